namespace Lanefire.Game.Tests;

/// <summary>
/// Tests that build scenes share the game's class-wide references (<c>GameManager.instance</c>
/// and the like), so they run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Scene";
}
