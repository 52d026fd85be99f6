using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Track;

/// <summary>The real level's track, played headless with no input.</summary>
[Collection(SceneCollection.Name)]
public class TrackLevelTests
{
    private static (Level Level, HeadlessHost Host, List<string> Errors) Load()
    {
        var world = new World(seed: 23);
        var errors = new List<string>();
        TestLog.FailOnErrors(world, errors);
        Level level = null!;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        return (level, host, errors);
    }

    private static IEnumerable<Transform> Pools(SpawnController s) =>
        s.isObstacle ? s.obsList.SelectMany(g => g.obsPooledList) : s.pooledList;

    private static IEnumerable<GameObject> Made(SpawnController s) =>
        (s.isObstacle ? s.obsList.Select(g => g.obsParents) : new[] { s.Transform })
        .SelectMany(h => h.Children).Select(c => c.GameObject).Where(g => !g.IsDestroyed);

    [Fact]
    public void Sixty_seconds_with_no_input_lay_sets_recycle_and_reuse_and_leave_nothing_active_behind()
    {
        var (level, host, errors) = Load();
        var runner = level.Runner.Transform;
        var everPooled = new HashSet<GameObject>();
        var reused = new HashSet<GameObject>();
        var gateBases = new HashSet<float>();
        float skipStart = TrackContent.CraftStartZ, skipEnd = TrackContent.CraftEndZ;

        float? stoppedAt = null;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            host.Step();
            float rz = runner.Position.Z;
            if (PlayerMovement.instance.IsCrafting) stoppedAt ??= rz;
            foreach (var spawner in level.Spawners)
            {
                foreach (var t in Pools(spawner)) everPooled.Add(t.GameObject);
                foreach (var go in Made(spawner))
                {
                    if (!go.ActiveSelf) continue;
                    if (everPooled.Contains(go)) reused.Add(go);
                    var auto = go.GetComponent<AutoDestruct>()!;
                    float behind = rz - go.Transform.Position.Z;
                    Assert.True(behind <= auto.destructionDis,
                        $"{go.Name} active {behind} behind the runner at frame {frame} (limit {auto.destructionDis})");
                }
            }

            // floor under the runner all the way
            Assert.Contains(Made(level.PlatformSpawner), p => p.ActiveSelf && MathF.Abs(p.Transform.Position.Z - rz) <= TrackContent.PieceLength * 0.5f);
            foreach (var g in Made(level.GateSpawner))
            {
                if (!g.ActiveSelf) continue;
                float z = g.Transform.Position.Z;
                Assert.False(z > skipStart - 10f && z < skipEnd + 10f, $"gate at {z} in the crafting zone");
            }
            if (frame % 30 == 0) gateBases.Add(level.GateSpawner.nextPos.Z);
        }

        Assert.Empty(errors);
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);
        // with no input the runner stops at the crafting zone, waits there, and goes on by itself
        Assert.NotNull(stoppedAt);
        Assert.InRange(stoppedAt!.Value, CraftingContent.ZoneZ - 2f, CraftingContent.ZoneZ + 1f);
        Assert.False(PlayerMovement.instance.IsCrafting);
        Assert.True(runner.Position.Z > TrackContent.CraftEndZ);

        // every spawner placed its stream; gate sets went past the crafting zone
        Assert.All(level.Spawners, s => Assert.NotEmpty(Made(s)));
        Assert.Contains(gateBases, z => z > TrackContent.CraftEndZ);
        Assert.True(level.GateSpawner.obsList.All(g => g.obsParents.ChildCount > 0), "both gate groups were used");

        // pools filled and handed objects back out: floor, lane and decor
        Assert.Contains(Made(level.PlatformSpawner), reused.Contains);
        // gates the runner went through are used up: destroyed once left behind, never handed out again
        Assert.True(GameManager.instance.Stats.gatesPassed > 0);
        // (one passed just now may still stand behind the runner until it is left far enough behind)
        Assert.DoesNotContain(reused, g => !g.IsDestroyed && g.GetComponent<Multiplier>() != null && g.GetComponent<Collider>() is { Enabled: false } && g.ActiveSelf
                                           && g.Transform.Position.Z > runner.Position.Z + 1f);
        Assert.True(reused.Count > 40, $"{reused.Count} objects reused");

        // the floor is laid well ahead; the lane leaves the crafting zone free
        Assert.True(level.PlatformSpawner.nextPos.Z >= runner.Position.Z + TrackContent.FloorLookAhead - TrackContent.PieceLength);
        var lane = level.Spawners.Single(s => s.GameObject.Name == "LaneSpawner");
        Assert.DoesNotContain(Made(lane), p => p.Transform.Position.Z > skipStart && p.Transform.Position.Z < skipEnd);
    }

    [Fact]
    public void A_played_run_goes_on_past_the_crafting_zone_to_the_end_area_over_the_laid_floor()
    {
        var (level, host, errors) = Load();
        var player = new AutoPlayer(level.World);
        host.Script = (input, frame) => player.Feed(input, frame);
        var runner = level.Runner.Transform;
        bool crafted = false;
        for (int frame = 0; frame < 150 * 30 && GameManager.instance.gameState == GameState.Playing; frame++)
        {
            host.Step();
            crafted |= PlayerMovement.instance.IsCrafting;
            float rz = runner.Position.Z;
            foreach (var spawner in level.Spawners)
            foreach (var go in Made(spawner).Where(g => g.ActiveSelf))
                Assert.True(rz - go.Transform.Position.Z <= go.GetComponent<AutoDestruct>()!.destructionDis, $"{go.Name} left behind");
            if (rz > level.EndArea!.Transform.Position.Z - 5f) break;
        }

        Assert.Empty(errors);
        Assert.True(crafted);
        Assert.True(runner.Position.Z > TrackContent.AfterZoneEndZ, $"runner at {runner.Position.Z}, end area at {level.EndArea!.Transform.Position.Z}, state {GameManager.instance.gameState}");
        // the floor is laid to its end, and the end area stands over it
        Assert.Equal(TrackContent.LastFloorZ, level.PlatformSpawner.nextPos.Z);
        Assert.Equal(EndAreaContent.StartZ, level.EndArea!.Transform.Position.Z, 3);
        Assert.True(TrackContent.LastFloorZ + TrackContent.PieceLength * 0.5f > EndAreaContent.StartZ + 40f);
        // every obstacle stream ran to its end bound
        foreach (var s in new[] { level.GateSpawner, level.ObstacleSpawnerBefore, level.ObstacleSpawnerAfter })
            Assert.True(s.LastPos.Z + s.spacing >= s.maxSpawnDis, $"{s.GameObject.Name} stopped at {s.LastPos.Z}");
        Assert.True(level.ObstacleSpawnerBefore.LastPos.Z < TrackContent.CraftStartZ - 10f);
        Assert.True(level.ObstacleSpawnerAfter.LastPos.Z < EndAreaContent.StartZ - 10f);
    }

    [Fact]
    public void The_track_is_ready_before_the_first_frame_with_gates_tinted_and_readable()
    {
        var (level, host, errors) = Load();
        host.Step(2);
        var gm = GameManager.instance;
        Assert.True(gm.skipZ);
        Assert.Equal(new[] { TrackContent.CraftStartZ }, gm.skipStartZ);
        Assert.Equal(new[] { TrackContent.CraftEndZ }, gm.skipEndZ);
        Assert.NotNull(gm.mulMat);
        Assert.NotNull(gm.mulHeaderMat);

        // floor ahead as far as the look-ahead, from under the camera on
        var floor = Made(level.PlatformSpawner).Select(p => p.Transform.Position.Z).OrderBy(z => z).ToList();
        Assert.Equal(0f, floor[0]);
        Assert.True(floor[^1] >= TrackContent.FloorLookAhead);

        var gates = level.GateSpawner.obsList.SelectMany(g => g.obsParents.Children)
            .Select(c => c.GameObject.GetComponent<Multiplier>()!).Where(g => g.GameObject.ActiveSelf)
            // the two sets laid before the first frame (later ones, far off in the fog, set up a frame after they are laid)
            .Where(g => g.Transform.Position.Z < TrackContent.EncounterStartZ + 2f * TrackContent.SetPitch).ToList();
        Assert.NotEmpty(gates);
        Assert.All(gates, g =>
        {
            Assert.Matches(@"^(\+|-)\d+$", g.mulTxt.Text);
            Assert.Contains(g.headerTxt.Text, new[] { "Rate", "Range", "Grow" });
            var c = g.mulMesh[1].Material.Color;
            var expected = g.curRate < 0f ? Palette.GateNegative : Palette.GatePositive;
            Assert.Equal((expected.R, expected.G, expected.B), (c.R, c.G, c.B));
            Assert.True(g.mulTxt.FontSize >= 1f, "value readable from the runner's camera");
            Assert.Equal(Layers.Obstacle, g.GameObject.Layer);
            Assert.InRange(MathF.Abs(g.Transform.Position.X), 0f, RunnerContent.BoundaryX);
        });
        // the side lane under the cards' glide line, raised above the grass
        var lane = level.Spawners.Single(sp => sp.GameObject.Name == "LaneSpawner");
        Assert.All(Made(lane), p => Assert.Equal(TrackContent.LaneX, p.Transform.Position.X));
        Assert.Equal(TrackContent.LaneX, CardController.SideLane.X);
        Assert.InRange(TrackContent.LaneTopY, 0f, CardController.SideLane.Y);

        // the scrolling strips run
        var strips = Made(level.PlatformSpawner).SelectMany(p => p.Transform.Children)
            .Select(c => c.GameObject.GetComponent<SidePlatform>()).OfType<SidePlatform>().ToList();
        Assert.NotEmpty(strips);
        Assert.All(strips, s => Assert.True(s.ScrollMaterial.MainTextureOffset.Y < 0f));
        Assert.Empty(errors);
    }

    [Fact]
    public void Everything_laid_after_the_start_comes_in_where_the_follow_cameras_fog_is_full()
    {
        var (level, host, errors) = Load();
        var runner = level.Runner.Transform;
        var cam = level.PlayerCamera.GetComponent<Camera>()!;
        host.Step();
        // the nearest point that appears, seen from the camera behind and above the runner, lies in full fog
        var eye = cam.Transform.Position - runner.Position;
        float seen = Vector3.Distance(eye, new Vector3(0f, 0f, TrackContent.PlaceAhead));
        Assert.True(seen >= 0.98f * cam.FarClip, $"new things appear {seen:F1} from the camera, inside its clear view");

        var shown = new HashSet<GameObject>();
        foreach (var spawner in level.Spawners)
        foreach (var go in Made(spawner))
            if (go.ActiveInHierarchy) shown.Add(go);
        int checkedCount = 0;
        for (int frame = 0; frame < 45 * 30; frame++)
        {
            host.Step();
            float rz = runner.Position.Z;
            foreach (var spawner in level.Spawners)
            {
                float nearEnd = spawner.isObstacle ? 0f : spawner.spawnItem[0].GetComponent<MeshRenderer>()!.WorldBounds.Extents.Z;
                foreach (var go in Made(spawner))
                {
                    bool active = go.ActiveInHierarchy;
                    if (!active) { shown.Remove(go); continue; }
                    if (!shown.Add(go)) continue;
                    // a released card glides on along the lane: it was laid long before
                    if (go.GetComponent<CardController>() is { Released: true }) continue;
                    float ahead = go.Transform.Position.Z - nearEnd - rz;
                    Assert.True(ahead >= TrackContent.PlaceAhead - 1f, $"'{go.Name}' came in {ahead:F1} ahead of the runner at frame {frame}");
                    checkedCount++;
                }
            }
        }
        Assert.True(checkedCount > 50, $"only {checkedCount} objects came in");
        Assert.Empty(errors);
    }

    [Fact]
    public void The_chevron_strips_scroll_as_one_across_joints_and_reused_pieces()
    {
        var (level, host, _) = Load();
        host.Step(40 * 30);
        foreach (var spawner in level.Spawners.Where(sp => !sp.isObstacle))
        {
            var strips = Made(spawner).Where(p => p.ActiveSelf).SelectMany(p => p.Transform.Children)
                .Select(c => c.GameObject.GetComponent<SidePlatform>()).OfType<SidePlatform>().ToList();
            if (strips.Count == 0) continue;
            Assert.True(strips.Count > 4, $"{spawner.GameObject.Name}: only {strips.Count} strips");
            foreach (var strip in strips)
            {
                // the same phase on every piece, laid early, late or out of a pool
                Assert.Equal(strips[0].ScrollMaterial.MainTextureOffset.Y, strip.ScrollMaterial.MainTextureOffset.Y, 5);
                // and a whole number of repeats along a piece, so the pattern runs on at the joints
                var uvs = strip.GetComponent<MeshFilter>()!.Mesh!.Uvs;
                float span = uvs.Max(u => u.Y) - uvs.Min(u => u.Y);
                Assert.Equal(MathF.Round(span), span, 4);
            }
        }
    }
}
