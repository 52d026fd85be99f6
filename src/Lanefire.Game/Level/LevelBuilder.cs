using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Builds the one level, scene build index 0, in code.</summary>
public static class LevelBuilder
{
    public const int SceneIndex = 0;

    /// <summary>
    /// Register the level as scene 0. <paramref name="realisticBullets"/> picks the bullets' look:
    /// false for glowing bolts tinted per gun, true for shells with the guns' mesh and texture.
    /// </summary>
    /// <param name="assets">Pictures made beforehand (see <see cref="LevelAssets.PaintCardIcons"/>); a new set when null.</param>
    /// <param name="career">What carries between runs: every load builds its next run and every run end is banked in it; level 1 without upgrades, kept nowhere, when null.</param>
    public static void Register(World world, bool realisticBullets = false, LevelAssets? assets = null, Career? career = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Painted once for this world: every reload of the level builds with the same pictures.
        assets ??= new LevelAssets();
        GameSounds.Register(world.Audio);
        world.RegisterScene(SceneIndex, w => Build(w, realisticBullets, assets, career?.NextRun, career));
    }

    /// <summary>The steps, in order. Creation calls wait until every step has run.</summary>
    public static Level Build(World world, bool realisticBullets = false, LevelAssets? assets = null, RunSetup? setup = null,
        Career? career = null)
    {
        var level = new Level(world, assets, setup) { Career = career };
        Layers.Configure(world.Physics);
        FlowContent.Build(level);
        SceneryContent.Build(level);
        EffectsContent.Build(level);
        InterfaceContent.Build(level);
        SoundContent.Build(level);
        RunnerContent.Build(level, realisticBullets);
        CameraContent.Build(level);
        CardContent.Build(level);
        MultiplierContent.Build(level);
        TrackContent.Build(level);
        CraftingContent.Build(level);
        EndAreaContent.Build(level);
        LevelCheck.Run(level);
        return level;
    }
}
