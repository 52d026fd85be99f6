/*
 * Checks the static GameSurface, through which a host reads run state, figures, pools and the
 * result panel, and sends back next, pause and sound keys. Most tests load the real level into a
 * seeded world, step it, and compare what the surface reports with the game's own singletons.
 * Those singletons are static while each surface call takes a world or its audio, so one test asks
 * about a second, empty world while a level is alive in the first. The shared collection keeps
 * these scene tests from running beside each other and swapping the singletons.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>What a host reads of the game and asks of it, seen on the real level.</summary>
[Collection(SceneCollection.Name)]
public class GameSurfaceTests
{
    /// <summary>
    /// Registers the level before loading it by index, and hooks the error log first so that errors
    /// raised during the build are covered too.
    /// </summary>
    private static (World World, HeadlessHost Host) Level(int seed = 3)
    {
        var world = new World(seed: seed);
        TestLog.FailOnErrors(world, new List<string>());
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        return (world, host);
    }

    [Fact]
    public void A_run_reads_as_going_on_then_failed_shows_its_panel_and_next_starts_it_again()
    {
        var (world, host) = Level();
        host.Step(60);
        Assert.Equal(GameState.Playing, GameSurface.State(world));
        Assert.True(GameSurface.RunGoingOn(world));
        Assert.False(GameSurface.RunEnded(world));
        Assert.Null(GameSurface.ResultPanel(world));

        // The state turns to failed at once while the panel opens only after a delay, so the ended
        // state is checked first and the panel is waited for.
        PlayerMovement.instance.Die();
        Assert.Equal(GameState.Failed, GameSurface.State(world));
        Assert.True(GameSurface.RunEnded(world));
        Assert.False(GameSurface.RunGoingOn(world));
        Assert.True(host.StepUntil(() => GameSurface.ResultPanel(world) is not null, 30 * 5), "no result panel");
        Assert.Equal(GameState.Failed, GameSurface.ResultPanel(world));

        // Taken before the press, because a change in this counter is what shows that the level
        // was built again.
        int loads = world.SceneLoads;
        GameSurface.PressNext(world);
        Assert.True(host.StepUntil(() => world.SceneLoads != loads, 30 * 3), "next did not build the level again");
        host.Step();
        Assert.True(GameSurface.RunGoingOn(world));
        Assert.Null(GameSurface.ResultPanel(world));
    }

    [Fact]
    public void The_figures_and_pools_are_those_of_the_run()
    {
        var (world, host) = Level();
        // At 30 frames a second this is eight seconds of play.
        host.Step(30 * 8); // into the first encounters: shots fired, effects shown
        var run = GameSurface.Figures(world);
        var runner = PlayerMovement.instance;
        Assert.Equal(GameState.Playing, run.State);
        // Compares in lineup order, so the same levels in another order would fail.
        Assert.Equal(runner.LineupGuns.Select(g => g.GunLevel), run.GunLevels);
        Assert.Equal(EndArea.instance.chestboxCols, run.WallLayers);
        Assert.True(run.WallLayers > 0);
        Assert.Equal(runner.bulletData.curSpeed, run.FireRate);
        Assert.Equal(GameManager.instance.CashValue, run.Cash);
        Assert.Same(GameManager.instance.Stats, run.Stats);
        Assert.Equal(GameManager.instance.levelNumber, run.LevelNumber);

        var facts = GameSurface.Runner(world)!.Value;
        Assert.Equal(runner.Transform.Position, facts.Position);
        Assert.Equal(runner.LineupGuns.Count, facts.Guns);

        var (player, camera) = GameSurface.PlayerObjects(world);
        Assert.Same(runner.Transform, player);
        Assert.Same(world.Rendering.MainCamera!.Transform, camera);

        var bullets = GameSurface.Bullets(world);
        Assert.True(bullets.Made > 0, "the runner has fired");
        // Bullets are never lost: each one made is either in flight or waiting in the pool.
        Assert.Equal(bullets.Made, bullets.Live + bullets.Pooled);
        Assert.True(GameSurface.EffectPoolCount(world) > 0);
        var types = Enumerable.Range(0, GameSurface.EffectPoolCount(world)).Select(i => GameSurface.EffectPool(world, i).Type).ToList();
        // Equal counts with and without duplicates mean that no effect type has two pools.
        Assert.Equal(types.Distinct().Count(), types.Count);
    }

    [Fact]
    public void The_wall_layer_standing_across_a_point_is_read_off_the_rocks()
    {
        var (world, host) = Level();
        var wall = EndArea.instance;
        // the wall is built a layer a frame
        Assert.True(host.StepUntil(() => wall.LayersBuilt == wall.chestboxCols, 200), "the wall was never built");
        Assert.True(wall.LayersBuilt >= 2);
        // The answer is the index of the nearest layer still standing at that x, so an untouched
        // wall gives 0.
        Assert.Equal(0, GameSurface.WallLayerStandingAt(world, 0f));
        // the first layer's middle rock gone: across the middle the second layer stands first, at the sides still the first
        var middle = wall.Rocks[1];
        float side = wall.Rocks[0].GetComponent<Collider>()!.WorldBounds.Center.X;
        middle.GameObject.SetActive(false);
        float x = middle.GetComponent<Collider>()!.WorldBounds.Center.X;
        Assert.Equal(1, GameSurface.WallLayerStandingAt(world, x));
        Assert.Equal(0, GameSurface.WallLayerStandingAt(world, side));
        // Rocks are stored three to a layer, so the middle one of layer n sits at n * 3 + 1, for
        // example 7 for layer 2. With all the middle rocks off, the answer is the layer count, one
        // past the last index.
        for (int layer = 1; layer < wall.LayersBuilt; layer++) wall.Rocks[layer * 3 + 1].GameObject.SetActive(false);
        Assert.Equal(wall.LayersBuilt, GameSurface.WallLayerStandingAt(world, x));
    }

    [Fact]
    public void A_world_without_a_level_reads_as_no_run_though_another_world_holds_one()
    {
        var (level, host) = Level();
        host.Step(30);
        var other = new World(seed: 1);
        Assert.Null(GameSurface.State(other));
        Assert.False(GameSurface.RunGoingOn(other));
        Assert.False(GameSurface.RunEnded(other));
        Assert.Null(GameSurface.Runner(other));
        Assert.Equal((null, null), GameSurface.PlayerObjects(other));
        Assert.Equal(default, GameSurface.Bullets(other));
        Assert.Equal(0, GameSurface.EffectPoolCount(other));
        Assert.Null(GameSurface.ResultPanel(other));
        Assert.Null(GameSurface.SoundNote(other));
        var empty = GameSurface.Figures(other);
        Assert.Null(empty.State);
        Assert.Empty(empty.GunLevels);
        Assert.Equal(0, empty.WallLayers);
        Assert.Equal(0, empty.LevelNumber);
        Assert.False(GameSurface.TakePauseAsk(other));
        // Reads on an empty world give null, zero or empty values, but pressing next there throws,
        // as there is no level to restart.
        Assert.Throws<InvalidOperationException>(() => GameSurface.PressNext(other));
        Assert.NotNull(GameSurface.SoundNote(level));
        // the pause key's click is taken once, and only in its own world
        GameManager.instance.AskPause();
        // The empty world is asked first to show that its false answer leaves the request in place
        // for the level's world.
        Assert.False(GameSurface.TakePauseAsk(other));
        Assert.True(GameSurface.TakePauseAsk(level));
        Assert.False(GameSurface.TakePauseAsk(level));
    }

    /// <summary>
    /// M flips the mute and leaves the volume alone. Minus and Equal move the volume by 0.1 and
    /// also lift the mute, as the muted Minus row shows. Another key, such as A, gives a null note
    /// and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(Key.M, false, 0.5f, "Sound off", true, 0.5f)]
    [InlineData(Key.M, true, 0.5f, "Sound on", false, 0.5f)]
    [InlineData(Key.Minus, true, 0.5f, "Volume 40%", false, 0.4f)]
    [InlineData(Key.Equal, false, 0.5f, "Volume 60%", false, 0.6f)]
    [InlineData(Key.A, true, 0.5f, null, true, 0.5f)]
    public void Sound_keys_change_the_sound_and_name_the_note(Key key, bool muted, float volume, string? note, bool mutedAfter, float volumeAfter)
    {
        var audio = new World(seed: 1).Audio;
        audio.Muted = muted;
        audio.Volume = volume;
        Assert.Equal(note, GameSurface.AnswerSoundKey(key, audio));
        Assert.Equal(mutedAfter, audio.Muted);
        // Compared to three decimals because steps of 0.1 are not exact in single precision.
        Assert.Equal(volumeAfter, audio.Volume, 3);
    }
}
