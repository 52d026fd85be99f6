using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Ending;

/// <summary>The end area of the real level.</summary>
[Collection(SceneCollection.Name)]
public class LevelEndTests
{
    private static (World World, HeadlessHost Host, Level Level, List<string> Errors) Load()
    {
        var world = new World(seed: 5);
        var errors = new List<string>();
        world.LogSink = (lvl, line) => { if (lvl == LogLevel.Error) errors.Add(line); };
        Level level = null!;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        return (world, host, level, errors);
    }

    /// <summary>
    /// Put the runner at <paramref name="z"/> without sweeping its collider along the way (a
    /// collider that was off has no previous place to sweep from).
    /// </summary>
    private static void Teleport(HeadlessHost host, PlayerMovement runner, float z)
    {
        // A knock-back hop is hosted by the obstacle that gave it; jumping far ahead mid-hop would
        // leave that obstacle behind to be recycled, ending the hop half done.
        host.StepUntil(() => !runner.IsFallingBack, 30);
        var body = runner.GetComponent<Collider>()!;
        body.Enabled = false;
        var p = runner.Transform.Position;
        runner.Transform.Position = new Vector3(p.X, p.Y, z);
        runner.SwitchCrafting(false); // the runner takes up its movement from where it now stands
        host.Step();
        body.Enabled = true;
    }

    [Fact]
    public void The_end_area_runs_ahead_with_the_floor_and_settles_at_the_floors_end()
    {
        var (_, host, level, errors) = Load();
        var area = level.EndArea!;
        var floor = level.PlatformSpawner;
        host.Step();
        Assert.Equal(floor.nextPos.Z + EndAreaContent.StartZ - TrackContent.LastFloorZ, area.Transform.Position.Z);
        // far beyond the longest bullet range, so the wall is only reached once it has settled
        float ahead = area.Transform.Position.Z - PlayerMovement.instance.Transform.Position.Z;
        Assert.True(ahead > PlayerMovement.instance.bulletData.maxRange + 20f, $"wall only {ahead} ahead");

        host.Step(EndAreaContent.WallDepth);
        Assert.Equal(3 * EndAreaContent.WallDepth, area.Rocks.Count);

        // in hops the floor can follow, so the wall never jumps back past the runner
        for (float z = 100f; z <= 600f; z += 100f)
        {
            Teleport(host, PlayerMovement.instance, z);
            host.Step(12);
        }
        Assert.True(host.StepUntil(() => floor.nextPos.Z >= TrackContent.LastFloorZ, 60));
        host.Step();
        Assert.Equal(EndAreaContent.StartZ, area.Transform.Position.Z);
        host.Step(30);
        Assert.Equal(EndAreaContent.StartZ, area.Transform.Position.Z);

        // the floor runs on past the finish, where the winner comes to rest
        float exitZ = area.wallExit!.Transform.Position.Z;
        Assert.True(TrackContent.LastFloorZ + TrackContent.PieceLength * 0.5f > exitZ + 20f);
        Assert.Empty(errors);
    }

    [Fact]
    public void The_wall_closes_the_track_and_every_rock_shows_its_strength_toward_the_runner()
    {
        var (_, host, level, _) = Load();
        var area = level.EndArea!;
        host.Step(EndAreaContent.WallDepth + 1);
        Assert.True(EndAreaContent.FirstStrength > 0 && EndAreaContent.StrengthStep > 0);

        for (int layer = 0; layer < EndAreaContent.WallDepth; layer++)
        {
            var boxes = Enumerable.Range(0, 3)
                .Select(r => area.Rocks[layer * 3 + r].GetComponent<BoxCollider>()!.ComputeWorldBounds()).ToArray();
            Assert.True(boxes[0].Min.X <= -4f && boxes[2].Max.X >= 4f, $"{boxes[0].Min} {boxes[2].Max}");
            Assert.True(boxes[0].Max.X >= boxes[1].Min.X && boxes[1].Max.X >= boxes[2].Min.X); // no gap to slip through
            // a runner shooting from gun height meets every rock
            Assert.All(boxes, b => Assert.InRange(RunnerContent.GunHeight, b.Min.Y, b.Max.Y));

            int strength = EndAreaContent.FirstStrength + layer * EndAreaContent.StrengthStep;
            for (int r = 0; r < 3; r++)
            {
                var rock = area.Rocks[layer * 3 + r];
                var label = rock.rockTxt;
                Assert.Equal(strength.ToString(), label.Text);
                Assert.False(label.IsOnScreen);
                Assert.True(label.FontSize >= 0.8f);
                Assert.Equal(Quaternion.Identity, label.Transform.Rotation); // faces −z, toward the runner
                Assert.True(label.Transform.Position.Z < boxes[r].Min.Z);
                Assert.InRange(label.Transform.Position.Y, boxes[r].Min.Y + 0.5f, boxes[r].Max.Y - 0.5f);
                Assert.InRange(label.Transform.Position.X, boxes[r].Min.X + 0.8f, boxes[r].Max.X - 0.8f);
            }
        }

        Assert.False(area.endCam.ActiveSelf);
        Assert.NotSame(area.endCam, GameManager.instance.playerCam);
    }

    [Fact]
    public void A_lone_starting_gun_dies_at_the_front_of_the_wall()
    {
        var (_, host, level, errors) = Load();
        var area = level.EndArea!;
        var runner = PlayerMovement.instance;
        host.Step(EndAreaContent.WallDepth + 1);
        for (float z = 100f; z <= 700f; z += 100f)
        {
            Teleport(host, runner, z);
            host.Step(12);
        }
        Assert.True(host.StepUntil(() => GameManager.instance.gameState != GameState.Playing, 30 * 20));

        Assert.Equal(GameState.Failed, GameManager.instance.gameState);
        Assert.True(area.EndStarted);
        Assert.True(area.LayersBroken <= 1, $"broke {area.LayersBroken} layers");
        Assert.True(runner.Transform.Position.Z > EndAreaContent.StartZ - 6f);
        Assert.True(host.StepUntil(() => UIManager.instance.failGroup.GameObject.ActiveSelf, 120));
        Assert.False(UIManager.instance.successGroup.GameObject.ActiveSelf);
        Assert.Empty(errors);
    }
}
