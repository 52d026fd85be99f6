namespace Lanefire.Desktop.Tests;

/// <summary>
/// Tests that run a game session in this process share the game's class-wide references
/// (the game's <c>instance</c> singletons), so they run one at a time; so do the table's window
/// tests, which measure their layout with a level in this process. No test outside this
/// collection loads a level in this process, so it runs beside the window lanes.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SessionCollection
{
    public const string Name = "Session";
}
