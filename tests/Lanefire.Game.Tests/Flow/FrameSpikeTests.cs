using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>
/// Long frames: a steady 0.2 s, and 1 s stalls (which the clock caps at a third of a second).
/// Bullets and the runner then move several units per frame; they must still meet every trigger
/// they cross, and the runner must stay on the track.
/// </summary>
[Collection(SceneCollection.Name)]
public class FrameSpikeTests
{
    public static TheoryData<float> Spikes => new() { 0.2f, 1f };

    public enum Target { Gate, Wall, Rock }

    public static TheoryData<float, Target> SpikesAndTargets()
    {
        var data = new TheoryData<float, Target>();
        foreach (float f in new[] { 0.2f, 1f })
            foreach (var t in Enum.GetValues<Target>()) data.Add(f, t);
        return data;
    }

    private static (Level Level, HeadlessHost Host, List<string> Errors) Load(float frameTime, int seed = 9)
    {
        var world = new World(seed: seed);
        var errors = new List<string>();
        TestLog.FailOnErrors(world, errors);
        Level level = null!;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world, frameTime);
        host.Load(LevelBuilder.SceneIndex);
        return (level, host, errors);
    }

    [Fact]
    public void A_one_second_stall_is_capped_to_a_third_of_a_second()
    {
        var (level, host, _) = Load(1f);
        host.Step();
        Assert.Equal(1f / 3f, level.World.Clock.FrameTime, 5);
        float z = level.Runner.Transform.Position.Z;
        host.Step();
        Assert.Equal(level.Runner.verSpeed / 3f, level.Runner.Transform.Position.Z - z, 3);
    }

    [Theory]
    [MemberData(nameof(Spikes))]
    public void A_knock_back_in_long_frames_lands_on_the_track_six_units_back(float frameTime)
    {
        var (level, host, _) = Load(frameTime);
        var runner = level.Runner;
        host.Step();
        var start = runner.Transform.Position;
        runner.KnockBack();
        float lowest = float.MaxValue;
        Assert.True(host.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, runner.Transform.Position.Y);
            return !runner.IsFallingBack;
        }, 30));

        Assert.True(lowest >= start.Y - 1e-3f, $"the hop went down to y {lowest}, the track is at {start.Y}");
        Assert.Equal(start.Y, runner.Transform.Position.Y, 3);
        Assert.Equal(start.Z - 6f, runner.Transform.Position.Z, 3);
    }

    /// <summary>A copy of a real target straight ahead of the runner, in the middle of the track.</summary>
    private static GameObject Place(Level level, Target target, float z)
    {
        GameObject template = target switch
        {
            Target.Gate => level.GateTemplate!,
            Target.Wall => ObstacleContent.BrickWall(level),
            _ => level.EndArea!.rockObj,
        };
        var copy = level.World.Instantiate(template, new Vector3(0f, template.Transform.Position.Y, z), template.Transform.Rotation);
        if (copy.GetComponent<Multiplier>() is { } gate)
        {
            // a gate that stands still in the middle, so the shots and the runner both meet it
            gate.moveSpeed = 0f;
            gate.boundaryX = 0f;
            gate.twinned = false;
        }
        copy.GetComponent<Rock>()?.SetMaxHealth(1000f);
        return copy;
    }

    private static Bounds TriggerBounds(GameObject go)
    {
        var list = new List<Collider>();
        go.GetComponentsInChildren(list);
        return list.First(c => c.IsTrigger).WorldBounds;
    }

    /// <summary>After the runner's first frame (which steps the rate up once).</summary>
    private static void HoldFire(PlayerMovement runner)
    {
        runner.bulletData.minSpeed = 1e-4f;
        runner.bulletData.curSpeed = 1e-4f;
    }

    [Theory]
    [MemberData(nameof(SpikesAndTargets))]
    public void A_bullet_meets_a_target_it_crosses_in_one_long_frame(float frameTime, Target target)
    {
        var (level, host, errors) = Load(frameTime);
        var runner = level.Runner;
        runner.verSpeed = 0f;
        host.Step();
        HoldFire(runner);
        var obj = Place(level, target, runner.Transform.Position.Z + 20f);
        host.Step();
        var box = TriggerBounds(obj);
        // thinner than one frame of bullet flight, so only a swept contact can see it
        float perFrame = runner.bulletData.moveSpeed * level.World.Clock.FrameTime;
        Assert.True(box.Size.Z < perFrame, $"target {box.Size.Z} deep, bullets fly {perFrame} a frame");

        var gate = obj.GetComponent<Multiplier>();
        var wall = obj.GetComponent<BricksObstacle>();
        var rock = obj.GetComponent<Rock>();
        float rateBefore = gate?.curRate ?? 0f;
        float healthBefore = rock?.Health ?? 0f;
        // from a point between two frame ends, so the target lies inside one frame's step
        var from = new Vector3(box.Center.X, box.Center.Y, box.Min.Z - perFrame * 0.5f);
        runner.ReleaseBullet(from, runner.LineupGuns[0].bulletAttribute);
        host.Step(3);

        switch (target)
        {
            case Target.Gate: Assert.True(gate!.curRate > rateBefore, $"gate value {gate.curRate}, was {rateBefore}"); break;
            case Target.Wall: Assert.Equal(1, wall!.DamageCount); break;
            default: Assert.True(rock!.Health < healthBefore, $"rock health {rock.Health}, was {healthBefore}"); break;
        }
        Assert.DoesNotContain(level.BulletContainer.Children, b => b.GameObject.ActiveSelf);
        Assert.Empty(errors);
    }

    [Theory]
    [MemberData(nameof(SpikesAndTargets))]
    public void The_runner_meets_a_target_it_crosses_in_one_long_frame(float frameTime, Target target)
    {
        var (level, host, errors) = Load(frameTime);
        var runner = level.Runner;
        host.Step();
        HoldFire(runner);
        var obj = Place(level, target, runner.Transform.Position.Z + 12f);
        host.Step();
        var box = TriggerBounds(obj);
        int gatesBefore = level.GameManager.Stats.gatesPassed;
        bool knockedBack = false;
        float hitAt = float.NaN, farthest = float.MinValue;
        float step = runner.verSpeed * level.World.Clock.FrameTime;

        // on until well past the target, or the rock has ended the run
        for (int i = 0; i < 600 && runner.Transform.Position.Z < box.Max.Z + 8f; i++)
        {
            if (level.GameManager.gameState == GameState.Failed) break;
            host.Step();
            if (runner.IsFallingBack && !knockedBack)
            {
                knockedBack = true;
                hitAt = runner.Transform.Position.Z;
            }
            farthest = MathF.Max(farthest, runner.Transform.Position.Z);
        }

        switch (target)
        {
            case Target.Gate:
                Assert.Equal(gatesBefore + 1, level.GameManager.Stats.gatesPassed);
                break;
            case Target.Wall:
                // the wall lets the runner through once it has knocked it back
                Assert.True(knockedBack, "the wall did not knock the runner back");
                Assert.True(hitAt < box.Max.Z + step, $"knocked back at z {hitAt}, past the wall's end at {box.Max.Z}");
                break;
            default:
                Assert.Equal(GameState.Failed, level.GameManager.gameState);
                Assert.True(farthest < box.Max.Z + step, $"runner reached z {farthest}, the rock ends at {box.Max.Z}");
                break;
        }
        Assert.Empty(errors);
    }

    [Theory]
    [MemberData(nameof(Spikes))]
    public void In_a_whole_played_run_of_long_frames_the_runner_stays_on_the_track(float frameTime)
    {
        var (level, host, errors) = Load(frameTime, seed: 4);
        var auto = new AutoPlayer(level.World);
        host.Script = auto.Feed;
        var runner = level.Runner;
        var manager = level.GameManager;
        int gatesSeen = 0;
        var crossed = new HashSet<Multiplier>();
        float lastZ = runner.Transform.Position.Z;

        // capped frames move a third of a second each; the whole level is well inside this many
        for (int i = 0; i < 3000 && manager.gameState == GameState.Playing; i++)
        {
            host.Step();
            var at = runner.Transform.Position;
            Assert.True(MathF.Abs(at.X) <= runner.boundaryX + 1e-4f, $"frame {i}: runner x {at.X}");
            Assert.InRange(at.Y, 0.5f, 6f);
            Assert.True(FloorUnder(level, at), $"frame {i}: no floor under the runner at {at}");

            // every gate the runner's span crosses in this frame counts as passed
            foreach (var gate in ActiveGates(level))
            {
                var b = TriggerBounds(gate.GameObject);
                if (crossed.Contains(gate) || !(lastZ < b.Min.Z && at.Z >= b.Min.Z)) continue;
                if (at.X < b.Min.X || at.X > b.Max.X) continue;
                crossed.Add(gate);
                gatesSeen++;
            }
            lastZ = at.Z;
        }

        Assert.NotEqual(GameState.Playing, manager.gameState);
        Assert.True(gatesSeen > 0, "the run crossed no gate");
        // the runner's own count is at least what its path crossed (its collider is wider than a point)
        Assert.True(manager.Stats.gatesPassed >= gatesSeen, $"{manager.Stats.gatesPassed} gates passed, {gatesSeen} crossed");
        Assert.Empty(errors);
    }

    private static IEnumerable<Multiplier> ActiveGates(Level level) =>
        level.GateSpawner.obsList.SelectMany(g => g.obsParents.Children)
            .Select(t => t.GameObject)
            .Where(g => g.ActiveInHierarchy)
            .Select(g => g.GetComponent<Multiplier>())
            .OfType<Multiplier>();

    private static bool FloorUnder(Level level, Vector3 at)
    {
        foreach (var piece in level.PlatformSpawner.Transform.Children)
        {
            if (!piece.GameObject.ActiveInHierarchy || piece.GameObject.GetComponent<MeshRenderer>() is not { } r) continue;
            var b = r.WorldBounds;
            if (at.Z >= b.Min.Z && at.Z <= b.Max.Z && at.X >= b.Min.X && at.X <= b.Max.X) return true;
        }
        return false;
    }
}
