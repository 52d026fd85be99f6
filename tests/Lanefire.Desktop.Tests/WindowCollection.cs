namespace Lanefire.Desktop.Tests;

/// <summary>
/// Tests that count the frames a window draws in real time run one at a time, after the others:
/// they need the machine's drawing to themselves.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>
/// The other window tests, each on a virtual screen of its own, in lanes that run beside each
/// other and beside the session collection (whose table tests open windows too): at most three
/// windows draw at once, and each lane's tests one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowLaneA
{
    public const string Name = "Window lane A";
}

/// <inheritdoc cref="WindowLaneA"/>
[CollectionDefinition(Name)]
public sealed class WindowLaneB
{
    public const string Name = "Window lane B";
}
