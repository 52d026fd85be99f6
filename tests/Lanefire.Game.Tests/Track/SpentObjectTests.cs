/*
 * Plays the real level headless, once without input and once with the auto player, and inspects
 * what each spawner has made on every tenth frame. A copy with an AutoDestruct must hold the very
 * pool list of its spawner, gate twins aside. Active copies too far ahead for bullets to have
 * reached must have their colliders on, since one that is off would mean a used object was laid
 * again.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Track;

/// <summary>Objects play has used up (gates passed, walls and hazards touched, enemies killed) are not placed again as new.</summary>
[Collection(SceneCollection.Name)]
public class SpentObjectTests
{
    /// <summary>
    /// Obstacle spawners keep their copies under one holder per group, the others directly under
    /// their own transform.
    /// </summary>
    private static IEnumerable<GameObject> Made(SpawnController s) =>
        (s.isObstacle ? s.obsList.Select(g => g.obsParents) : new[] { s.Transform })
        .SelectMany(h => h.Children).Select(c => c.GameObject).Where(g => !g.IsDestroyed);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_placed_ahead_of_the_runner_comes_with_its_collider_off_and_every_copy_returns_to_its_spawners_pool(bool autoplay)
    {
        var world = new World(seed: 2);
        TestLog.FailOnErrors(world);
        Level level = null!;
        // The callback assigns level while the scene loads, so level must not be read before
        // host.Load.
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        if (autoplay) host.Script = new AutoPlayer(world).Feed;
        var runner = level.Runner.Transform;
        int passed = 0;

        for (int frame = 0; frame < 130 * 30 && GameManager.instance.gameState == GameState.Playing; frame++)
        {
            host.Step();
            if (frame % 10 != 0) continue;
            float rz = runner.Position.Z;
            foreach (var spawner in level.Spawners)
            {
                // ToList copies just the outer list; the inner pools stay the same instances,
                // which the ReferenceEquals check below depends on.
                var pools = spawner.isObstacle ? spawner.obsList.Select(g => g.obsPooledList).ToList() : new List<List<Transform>> { spawner.pooledList };
                foreach (var go in Made(spawner))
                {
                    var auto = go.GetComponent<AutoDestruct>();
                    // a gate's twin has no pool: it goes when its gate goes back to the gate's pool
                    bool twin = auto is { poolList: null } && go.GetComponent<Multiplier>()?.Pair?.GetComponent<AutoDestruct>()?.poolList != null;
                    if (auto != null && !twin)
                        Assert.True(pools.Exists(p => ReferenceEquals(p, auto.poolList)), $"'{go.Name}' returns to a pool of its own");
                    // beyond the bullets' reach nothing can have touched it yet
                    if (!go.ActiveSelf || go.Transform.Position.Z < rz + level.Runner.bulletData.range + 5f) continue;
                    // A released card glides on along the lane, so its distance ahead does not
                    // show that it was newly placed.
                    if (go.GetComponent<CardController>() is { Released: true }) continue;
                    var list = new List<Collider>();
                    go.GetComponents(list);
                    Assert.True(list.TrueForAll(c => c.Enabled), $"'{go.Name}' placed {go.Transform.Position.Z - rz:F0} ahead, out of reach, with its collider off at frame {frame}");
                }
            }
            // Updated on inspected frames only, so gates passed in the last few frames may go
            // uncounted.
            passed = GameManager.instance.Stats.gatesPassed;
        }

        // Without a few gates used up, the checks above could pass with nothing spent to find.
        Assert.True(passed >= 3, $"only {passed} gates passed");
    }
}
