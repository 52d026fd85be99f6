namespace Lanefire.Desktop.Tests;

/// <summary>
/// Tests that play the level in this process share the game's class-wide references
/// (<c>GameManager.instance</c> and the like), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
