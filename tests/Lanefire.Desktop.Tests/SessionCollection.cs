namespace Lanefire.Desktop.Tests;

/// <summary>
/// Tests that run a game session in this process share the game's class-wide references
/// (<c>GameManager.instance</c> and the like), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionCollection
{
    public const string Name = "Session";
}
