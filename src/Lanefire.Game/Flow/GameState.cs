namespace Lanefire.Game;

/// <summary>The state of the run; it leaves <see cref="Playing"/> only when the run ends.</summary>
public enum GameState
{
    Playing = 0,
    Completed = 1,
    Failed = 2,
    WarZone = 3,
}
