using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Builds the one level, scene build index 0, in code.</summary>
public static class LevelBuilder
{
    public const int SceneIndex = 0;

    /// <summary>Look of the bullets: false for glowing bolts tinted per gun, true for shells.</summary>
    public static bool RealisticBullets { get; set; }

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RegisterScene(SceneIndex, w => Build(w));
    }

    /// <summary>The steps, in order. Creation calls wait until every step has run.</summary>
    public static Level Build(World world)
    {
        var level = new Level(world);
        Layers.Configure(world.Physics);
        FlowContent.Build(level);
        SceneryContent.Build(level);
        EffectsContent.Build(level);
        InterfaceContent.Build(level);
        RunnerContent.Build(level, RealisticBullets);
        CameraContent.Build(level);
        SceneryContent.BuildTemporaryFloor(level);
        return level;
    }
}
