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
        TestLog.FailOnErrors(world, errors);
        Level level = null!;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        return (world, host, level, errors);
    }

    /// <summary>The first level's wall, front to back: each layer's rock strength.</summary>
    private static readonly int[] WallStrengths = [65, 77, 89, 101, 113, 125, 137, 149];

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
        RunUpTo(host, PlayerMovement.instance, 600f);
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
        Assert.Equal(3 * WallStrengths.Length, area.Rocks.Count);

        for (int layer = 0; layer < WallStrengths.Length; layer++)
        {
            var boxes = Enumerable.Range(0, 3)
                .Select(r => area.Rocks[layer * 3 + r].GetComponent<BoxCollider>()!.ComputeWorldBounds()).ToArray();
            Assert.True(boxes[0].Min.X <= -4f && boxes[2].Max.X >= 4f, $"{boxes[0].Min} {boxes[2].Max}");
            Assert.True(boxes[0].Max.X >= boxes[1].Min.X && boxes[1].Max.X >= boxes[2].Min.X); // no gap to slip through
            // a runner shooting from gun height meets every rock
            Assert.All(boxes, b => Assert.InRange(RunnerContent.GunHeight, b.Min.Y, b.Max.Y));

            int strength = WallStrengths[layer];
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
        RunUpTo(host, runner, 700f);
        Assert.True(host.StepUntil(() => GameManager.instance.gameState != GameState.Playing, 30 * 20));

        Assert.Equal(GameState.Failed, GameManager.instance.gameState);
        Assert.True(area.EndStarted);
        Assert.True(area.LayersBroken <= 1, $"broke {area.LayersBroken} layers");
        Assert.True(runner.Transform.Position.Z > EndAreaContent.StartZ - 6f);
        Assert.True(host.StepUntil(() => UIManager.instance.failGroup.GameObject.ActiveSelf, 120));
        Assert.False(UIManager.instance.successGroup.GameObject.ActiveSelf);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Hops up the track short enough for the floor to follow, and over the crafting stop, which
    /// these tests leave aside.
    /// </summary>
    private static readonly float[] Hops = { 100f, 200f, 280f, 380f, 480f, 580f };

    /// <summary>Take the runner up the track in hops, then let it run on from <paramref name="lastZ"/>.</summary>
    private static void RunUpTo(HeadlessHost host, PlayerMovement runner, float lastZ)
    {
        foreach (var z in Hops.Where(h => h < lastZ))
        {
            Teleport(host, runner, z);
            host.Step(12);
        }
        Teleport(host, runner, lastZ);
        Assert.False(runner.IsCrafting);
    }

    [Fact]
    public void The_front_rocks_read_clearly_from_the_runners_camera()
    {
        var (world, host, level, _) = Load();
        var area = level.EndArea!;
        var runner = PlayerMovement.instance;
        host.Step(EndAreaContent.WallDepth + 1);
        RunUpTo(host, runner, EndAreaContent.StartZ - 25f);
        host.Step(2);
        var cam = world.Rendering.MainCamera!;
        Assert.Same(GameManager.instance.playerCam, cam.GameObject);
        for (int r = 0; r < 3; r++)
        {
            var label = area.Rocks[r].rockTxt;
            var foot = cam.WorldToScreenPoint(label.Transform.Position);
            var head = cam.WorldToScreenPoint(label.Transform.Position + Vector3.UnitY * label.FontSize);
            Assert.InRange(foot.X, 0f, world.Screen.Width);
            Assert.InRange(foot.Y, 0f, world.Screen.Height);
            Assert.True(head.Y - foot.Y >= 24f, $"rock {r} letters only {head.Y - foot.Y} px tall");
        }
    }

    [Fact]
    public void A_full_lineup_at_top_fire_breaks_through_and_the_end_camera_frames_the_winner()
    {
        var (world, host, level, errors) = Load();
        var area = level.EndArea!;
        var runner = PlayerMovement.instance;
        host.Step(EndAreaContent.WallDepth + 1);
        RunUpTo(host, runner, 650f);

        // the most guns a run can have: the starting gun and one on every free table slot
        for (int i = 1; i < CraftingContent.TotalSlots; i++)
            runner.SpawnGenericGun(new CardData { cardType = CardType.M416, isWeapon = true }, runner.LineupPosition(i), Quaternion.Identity);
        // the best a run can bring: fire rate and range at their tops, whatever gates remain
        host.Script = (_, _) =>
        {
            runner.bulletData.curSpeed = runner.bulletData.maxSpeed;
            runner.bulletData.range = runner.bulletData.maxRange;
        };
        Assert.True(host.StepUntil(() => GameManager.instance.gameState != GameState.Playing, 30 * 20));
        host.Script = null;

        Assert.Equal(GameState.Completed, GameManager.instance.gameState);
        Assert.Equal(EndAreaContent.WallDepth, area.LayersBroken);
        Assert.True(GameManager.instance.CashValue >= WallStrengths.Sum()); // the middle column's notes at least
        Assert.True(area.confettiFX.IsPlaying);

        var cam = world.Rendering.MainCamera!;
        Assert.Same(area.endCam, cam.GameObject);
        var seen = cam.WorldToScreenPoint(runner.Transform.Position);
        Assert.True(seen.Z > 0f);
        Assert.InRange(seen.X, 0.15f * world.Screen.Width, 0.85f * world.Screen.Width);
        Assert.InRange(seen.Y, 0.1f * world.Screen.Height, 0.9f * world.Screen.Height);
        var burst = cam.WorldToScreenPoint(area.confettiFX.Transform.Position);
        Assert.InRange(burst.X, 0f, world.Screen.Width);
        Assert.InRange(burst.Y, 0f, world.Screen.Height);

        Assert.True(host.StepUntil(() => UIManager.instance.successGroup.GameObject.ActiveSelf, 60));
        host.Step(120);
        Assert.False(UIManager.instance.failGroup.GameObject.ActiveSelf);
        Assert.Empty(errors);
    }
}
