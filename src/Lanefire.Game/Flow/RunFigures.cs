namespace Lanefire.Game;

/// <summary>A run's figures at one moment, as a host reports them.</summary>
/// <param name="State">The run's state; null where no run is loaded.</param>
/// <param name="Cash">The cash banked so far.</param>
/// <param name="GunLevels">The level of each gun in the lineup, front to back.</param>
/// <param name="Stats">The run's counts (cards, crafts, gates, rocks...).</param>
/// <param name="WallLayers">Layers the end wall is built of.</param>
/// <param name="WallLayersBroken">Layers of it broken so far.</param>
/// <param name="FireRate">The runner's shots a second.</param>
/// <param name="BulletRange">How far its bullets fly.</param>
/// <param name="LevelNumber">The level being played (0 where no run is loaded).</param>
public sealed record RunFigures(
    GameState? State,
    double Cash,
    IReadOnlyList<int> GunLevels,
    RunStats Stats,
    int WallLayers,
    int WallLayersBroken,
    float FireRate,
    float BulletRange,
    int LevelNumber);
