/*
 * Plays whole seeded levels, with and without the auto player, and checks after each frame that at
 * most one more gate was passed. When the run ends, or the frame cap is reached, it checks that
 * the guns are back at the scale they had when the level was built.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>Whole seeded runs of the real level: gate sets and the guns' swells, frame by frame.</summary>
[Collection(SceneCollection.Name)]
public class GateRunTests
{
    /// <summary>
    /// Four minutes at 30 frames a second, 7200 frames, so a run that never ends cannot hang the
    /// test.
    /// </summary>
    private const int FrameCap = 30 * 240;

    public static TheoryData<int, bool> Runs()
    {
        var data = new TheoryData<int, bool>();
        for (int seed = 1; seed <= 5; seed++)
        {
            data.Add(seed, false);
            data.Add(seed, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void No_frame_passes_two_gates_and_every_gun_ends_at_its_authored_scale(int seed, bool autoplay)
    {
        var world = new World(seed: seed);
        // Filled by the scene callback, so it is null until the host loads the scene.
        Level level = null!;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        if (autoplay) host.Script = new AutoPlayer(world).Feed;
        // Recorded before the first step, while no swell has touched the scales. The card type is
        // the key, so two guns of one type would throw here.
        var authored = level.Runner.availableGuns.ToDictionary(g => g.gunData.cardType, g => g.Transform.LocalScale);

        int passed = 0;
        for (int frame = 0; frame < FrameCap && GameManager.instance.gameState == GameState.Playing; frame++)
        {
            host.Step();
            int now = GameManager.instance.Stats.gatesPassed;
            Assert.True(now - passed <= 1, $"{now - passed} gates passed in frame {frame}");
            passed = now;
        }
        // Keeps the per-frame check from passing emptily on a run that meets hardly any gates.
        Assert.True(passed >= 2, $"only {passed} gates passed");
        // every swell has had time to end
        host.Step(30);
        foreach (var gun in PlayerMovement.instance.genericGuns)
            Assert.Equal(authored[gun.gunData.cardType], gun.Transform.LocalScale);
    }
}
