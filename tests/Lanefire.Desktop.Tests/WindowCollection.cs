namespace Lanefire.Desktop.Tests;

/// <summary>
/// Tests that open windows on virtual screens run one at a time, after the others: virtual
/// screens started at the same moment can take the same display number, and a test that counts
/// drawn frames needs the machine's drawing to itself.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
