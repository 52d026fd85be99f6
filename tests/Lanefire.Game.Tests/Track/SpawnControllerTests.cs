/*
 * Checks where and when SpawnController places track pieces, and how it reuses them. Tests build
 * item or obstacle spawners through TrackFixture with a runner that stands still, so the
 * look-ahead distance alone decides how far placing goes. The spawner adds at most one set per
 * frame while its last position is short of both the look-ahead and the end bound. Raising
 * updateIntervalDis just past the last position therefore releases one more set, which the pool
 * tests use to go step by step. Pieces return through AutoDestruct.Deactivate and are handed out
 * again before a new copy is made.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Tests.Track.TrackFixture;

namespace Lanefire.Game.Tests.Track;

[Collection(SceneCollection.Name)]
public class SpawnControllerTests
{
    [Theory]
    [InlineData(1f, 1)]
    [InlineData(2.5f, 3)]
    [InlineData(2f, 2)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void Sets_placed_before_the_first_frame_follow_the_float_counter(float initialCounts, int expected)
    {
        SpawnController spawner = null!;
        // The count is compared as a float, so 2.5 gives three sets (0, 1 and 2 are below it), 2
        // gives two, and zero or less gives none.
        var f = Create((world, _) => spawner = ItemSpawner(world, new[] { Item(world, "A", 2f) }, 3f, lookAhead: -1f, end: 1000f, initialCounts));
        f.Host.Step();
        Assert.Equal(expected, Placed(spawner.Transform).Count);
        // look-ahead -1: the frames place nothing more
        f.Host.Step(5);
        Assert.Equal(expected, Placed(spawner.Transform).Count);
    }

    [Fact]
    public void With_no_initial_sets_the_first_frame_places_the_first_at_the_initial_offset()
    {
        SpawnController spawner = null!;
        var f = Create((world, _) => spawner = ItemSpawner(world, new[] { Item(world, "A", 2f) }, 3f, lookAhead: 100f, end: 1000f,
            initialCounts: 0f, initialOffset: new Vector3(1.5f, 0.5f, 12f)));
        f.Host.Step();
        var only = Assert.Single(Placed(spawner.Transform));
        Assert.Equal(new Vector3(1.5f, 0.5f, 12f), only.Transform.Position);
        Assert.True(only.ActiveSelf);
        // The position has not moved on: the advance belongs to the next item placed, so the first
        // one stands at the offset itself.
        Assert.Equal(spawner.initialOffset, spawner.nextPos);
    }

    [Fact]
    public void An_item_set_places_max_count_items_in_one_frame_with_templates_in_turn_and_own_offsets()
    {
        SpawnController spawner = null!;
        var f = Create((world, _) =>
        {
            var t = new[] { Item(world, "A", 1f), Item(world, "B", 2f), Item(world, "C", 3f) };
            // A look-ahead of 1000 never limits the two frames run here, so maxCount alone sets
            // the size of each set.
            spawner = ItemSpawner(world, t, spacing: 1f, lookAhead: 1000f, end: 1000f, initialCounts: 0f, maxCount: 3,
                randMax: new Vector3(2f, 0.5f, 0.25f));
        });
        f.Host.Step();
        var first = Placed(spawner.Transform);
        Assert.Equal(3, first.Count);
        f.Host.Step();
        var all = Placed(spawner.Transform);
        Assert.Equal(6, all.Count);
        // The turn carries on from one set to the next and doesn't start over with each frame.
        Assert.Equal(new[] { "A", "B", "C", "A", "B", "C" }, all.Select(g => g.Name[..1]));
        // the first at the offset, then each advance is spacing + the template's depth + randMax.z
        Assert.Equal(new[] { 0f, 3.25f, 7.5f, 9.75f, 13f, 17.25f }, all.Select(g => MathF.Round(g.Transform.Position.Z, 4)));
        Assert.All(all, g =>
        {
            Assert.InRange(g.Transform.Position.X, -2f, 2f);
            Assert.InRange(g.Transform.Position.Y, -0.5f, 0.5f);
        });
        // Six different x values: the sideways offset is drawn per item, not once per set.
        Assert.Equal(6, all.Select(g => g.Transform.Position.X).Distinct().Count());
    }

    [Theory]
    [InlineData(10f, 1000f, 10f)] // stops once lastPos.z is the look-ahead ahead of the still runner
    [InlineData(10.5f, 1000f, 15f)]
    [InlineData(1000f, 13f, 10f)] // lastPos.z + spacing equal to the end bound stops
    [InlineData(1000f, 13.01f, 15f)]
    public void Look_ahead_and_end_bound_are_strict(float lookAhead, float end, float lastZ)
    {
        SpawnController spawner = null!;
        // items at 0, 5, 10, 15, ... (spacing 3 + depth 2)
        var f = Create((world, _) => spawner = ItemSpawner(world, new[] { Item(world, "A", 2f) }, 3f, lookAhead, end, initialCounts: 1f));
        // Twenty frames are far more than the four items need, so the last z is where the spawner
        // stopped by itself. With a look-ahead of 10.5, 10 is still short of it, so 15 is placed.
        // With an end of 13.01, 10 + 3 is below it, so 15 is placed although it lies beyond the
        // end.
        f.Host.Step(20);
        Assert.Equal(lastZ, Placed(spawner.Transform).Max(g => g.Transform.Position.Z), 4);
        Assert.Equal(lastZ, spawner.LastPos.Z, 4);
    }

    [Fact]
    public void At_most_one_set_is_placed_per_frame()
    {
        SpawnController spawner = null!;
        var f = Create((world, _) => spawner = ItemSpawner(world, new[] { Item(world, "A", 2f) }, 3f, 1000f, 1000f, initialCounts: 0f, maxCount: 2));
        for (int frame = 1; frame <= 4; frame++)
        {
            f.Host.Step();
            // The look-ahead has room for many more sets, so the steady growth by 2 comes from the
            // limit per frame.
            Assert.Equal(2 * frame, Placed(spawner.Transform).Count);
        }
    }

    [Fact]
    public void Pools_are_shared_by_templates_and_hand_out_the_object_returned_first()
    {
        SpawnController spawner = null!;
        var turnB = Rotation.Euler(0f, 0f, 90f); // a roll keeps the depth along z
        var f = Create((world, _) =>
        {
            var t = new[] { Item(world, "A", 2f), Item(world, "B", 4f, rotation: turnB) };
            spawner = ItemSpawner(world, t, spacing: 1f, lookAhead: 10f, end: 1000f, initialCounts: 0f);
        });
        f.Host.Step(10);
        var made = Placed(spawner.Transform);
        // A at 0, B at 5, A at 8, B at 13, then the look-ahead stops it
        Assert.Equal(new[] { 0f, 5f, 8f, 13f }, made.Select(g => MathF.Round(g.Transform.Position.Z, 4)));
        var (a0, b0) = (made[0], made[1]);

        // B's object is returned before A's, the reverse of the order in which they were made, so
        // reuse in order of return can be told from reuse in order of making.
        b0.GetComponent<AutoDestruct>()!.Deactivate();
        a0.GetComponent<AutoDestruct>()!.Deactivate();
        Assert.Equal(new[] { b0.Transform, a0.Transform }, spawner.pooledList);
        // The piece holds the spawner's own list, not a copy; that is how a returned piece becomes
        // available to it.
        Assert.Same(spawner.pooledList, a0.GetComponent<AutoDestruct>()!.poolList);

        // next request is for A: served by B's object, placed and turned as A, advancing by A's depth
        spawner.updateIntervalDis = 14f;
        f.Host.Step();
        Assert.True(b0.ActiveSelf);
        Assert.Equal(16f, b0.Transform.Position.Z, 4);
        Assert.Equal(Quaternion.Identity, b0.Transform.Rotation);
        Assert.Equal(new[] { a0.Transform }, spawner.pooledList);

        // then B: served by A's object, turned as B, advancing by B's depth
        spawner.updateIntervalDis = 17f;
        f.Host.Step();
        Assert.True(a0.ActiveSelf);
        Assert.Equal(21f, a0.Transform.Position.Z, 4);
        Assert.True(Quaternion.Dot(turnB, a0.Transform.Rotation) > 0.9999f);
        Assert.Empty(spawner.pooledList);

        // an empty pool makes a new copy, named after the template and the game time
        spawner.updateIntervalDis = 22f;
        f.Host.Step();
        var all = Placed(spawner.Transform);
        Assert.Equal(5, all.Count);
        var fresh = all.Single(g => !made.Contains(g));
        Assert.StartsWith("A", fresh.Name);
        // The clock is read after the same frame that made the copy, so the times agree. The
        // invariant culture keeps the decimal sign the same on any machine.
        Assert.Equal("A" + f.World.Clock.GameTime.ToString(System.Globalization.CultureInfo.InvariantCulture), fresh.Name);
        Assert.Equal(24f, fresh.Transform.Position.Z, 4);
    }

    [Fact]
    public void Obstacle_sets_fill_every_slot_lift_by_the_requested_templates_height_and_reuse_group_pools()
    {
        SpawnController spawner = null!;
        GameObject low = null!, high = null!;
        var f = Create((world, _) =>
        {
            low = Item(world, "Low", 1f, rootY: 0.5f);
            high = Item(world, "High", 1f, rootY: 2f);
            var slots = new[] { new Vector3(-2f, 0f, 0f), new Vector3(2f, 0.25f, 4f), new Vector3(0f, 0f, -1f) };
            spawner = ObstacleSpawner(world, slots, spacing: 10f, lookAhead: 15f, end: 1000f, initialCounts: 1f,
                new[] { low }, new[] { high });
            // Set while the scene is still being built, before the initial set is placed, so the
            // whole first set starts from z 20.
            spawner.initialOffset = new Vector3(0f, 0f, 20f);
        });
        f.Host.Step();
        var g0 = spawner.obsList[0].obsParents;
        var g1 = spawner.obsList[1].obsParents;
        var first = Placed(g0);
        Assert.Equal(3, first.Count);
        // Each piece stands at base + slot, lifted by Low's root height of 0.5: the second slot
        // gives y 0.25 + 0.5 and z 20 + 4.
        Assert.Equal(new[] { new Vector3(-2f, 0.5f, 20f), new Vector3(2f, 0.75f, 24f), new Vector3(0f, 0.5f, 19f) },
            first.Select(g => g.Transform.Position));
        // the set advances by spacing plus the deepest slot; the look-ahead (15 from z 0) is then met
        Assert.Equal(24f, spawner.LastPos.Z);
        Assert.Empty(Placed(g1));

        // return two of group 0 to its pool and raise the look-ahead: group 1 is next and has its own (empty) pool
        first[1].GetComponent<AutoDestruct>()!.Deactivate();
        first[0].GetComponent<AutoDestruct>()!.Deactivate();
        // The last position is 24, so 30 lets in a single set, with its base at 24 + 10 = 34 and
        // its end at 34 + 4 = 38.
        spawner.updateIntervalDis = 30f;
        f.Host.Step();
        Assert.Equal(3, Placed(g1).Count);
        // Group 1 is lifted by High's root height of 2, and the slot at x 2 adds its own 0.25.
        Assert.All(Placed(g1), g => Assert.Equal(2f + (g.Transform.Position.X == 2f ? 0.25f : 0f), g.Transform.Position.Y, 4));
        // Group 1 had to make new copies: the two returned pieces still wait in group 0's pool.
        Assert.Equal(new[] { first[1].Transform, first[0].Transform }, spawner.obsList[0].obsPooledList);

        // group 0 again (base 48): the returned objects come back first, in the order they were returned
        spawner.updateIntervalDis = 45f;
        f.Host.Step();
        // Two of the three slots take returned pieces, so one new copy joins the three already
        // there. The piece returned first fills the first slot, so the two have changed places.
        Assert.Equal(4, Placed(g0).Count);
        Assert.Equal(new Vector3(-2f, 0.5f, 48f), first[1].Transform.Position);
        Assert.Equal(new Vector3(2f, 0.75f, 52f), first[0].Transform.Position);
        Assert.True(first[0].ActiveSelf && first[1].ActiveSelf);
    }

    [Fact]
    public void A_pooled_object_made_for_one_obstacle_template_takes_the_height_of_the_template_it_serves()
    {
        SpawnController spawner = null!;
        var f = Create((world, _) =>
        {
            // one group of two templates; the template draw picks per slot
            spawner = ObstacleSpawner(world, new[] { Vector3.Zero }, spacing: 10f, lookAhead: 1000f, end: 1000f, initialCounts: 0f,
                new[] { Item(world, "Low", 1f, rootY: 0.5f), Item(world, "High", 1f, rootY: 2f) }, new[] { Item(world, "Other", 1f) });
        });
        // place sets until a group-0 object made from one template is reused for the other
        var seen = new Dictionary<GameObject, string>();
        bool crossed = false;
        // The template is drawn at random, so the loop waits for a mismatch; the cap makes the
        // test fail if none comes.
        for (int i = 0; i < 200 && !crossed; i++)
        {
            f.Host.Step();
            foreach (var go in Placed(spawner.obsList[0].obsParents).Where(g => g.ActiveSelf))
            {
                // The height tells which template the piece is serving now, while its name still
                // begins with the template it was copied from. If pieces kept their first height,
                // the two would always agree and crossed would stay false.
                string servedAs = go.Transform.Position.Y == 2f ? "High" : "Low";
                if (seen.TryGetValue(go, out var madeAs) && !go.Name.StartsWith(servedAs)) crossed = true;
                seen.TryAdd(go, servedAs);
                // Returned at once, so the next set of this group finds a piece to reuse and
                // doesn't need a copy.
                go.GetComponent<AutoDestruct>()!.Deactivate();
            }
        }
        Assert.True(crossed);
    }

    [Theory]
    [InlineData(false, 50f, new[] { 50f, 100f, 200f, 250f })]
    [InlineData(true, 80f, new[] { 80f, 85f, 90f, 210f, 215f })]
    public void Skip_zones_remove_what_starts_inside_them_with_the_modes_margin_and_leave_the_gap(bool obstacle, float start, float[] kept)
    {
        SpawnController spawner = null!;
        var f = Create((world, gm) =>
        {
            gm.skipZ = true;
            // The second zone lies past the end bound of both cases, so only the first can remove
            // anything.
            gm.skipStartZ = new[] { 100f, 500f };
            gm.skipEndZ = new[] { 200f, 600f };
            if (obstacle)
            {
                spawner = ObstacleSpawner(world, new[] { Vector3.Zero }, 5f, 1000f, 220f, 0f, new[] { Item(world, "A", 1f) }, new[] { Item(world, "B", 1f) });
            }
            else
            {
                // depth 10 + spacing 40: items every 50
                spawner = ItemSpawner(world, new[] { Item(world, "A", 10f) }, 40f, 1000f, 260f, 0f);
            }
            spawner.initialOffset = new Vector3(0f, 0f, start);
        });
        // Sixty frames are enough for the longer case, 28 sets from 80 to 215.
        f.Host.Step(60);
        var placed = obstacle
            ? spawner.obsList.SelectMany(g => Placed(g.obsParents)).ToList()
            : Placed(spawner.Transform);
        // An item is removed only strictly inside the zone: of 50 to 250, just 150 goes, and 100
        // and 200 stay. Obstacles have a margin: 95 and 205 go although they lie outside, while 90
        // and 210 stay. Positions after the zone are the ones they would have had anyway, so a
        // removed set still moves the spawner on.
        Assert.Equal(kept, placed.Select(g => g.Transform.Position.Z).OrderBy(z => z));
        Assert.All(placed, g => Assert.True(g.ActiveSelf));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Without_skip_zones_or_with_the_spawner_excluded_nothing_is_removed(bool skipZ, bool excludeSkip)
    {
        SpawnController spawner = null!;
        var f = Create((world, gm) =>
        {
            gm.skipZ = skipZ;
            gm.skipStartZ = new[] { 100f };
            gm.skipEndZ = new[] { 200f };
            spawner = ItemSpawner(world, new[] { Item(world, "A", 10f) }, 40f, 1000f, 260f, 0f, initialOffset: new Vector3(0f, 0f, 50f));
            spawner.excludeSkip = excludeSkip;
        });
        f.Host.Step(10);
        // The item at 150, inside the zone, is still there, whether the zones are switched off or
        // this spawner ignores them.
        Assert.Equal(new[] { 50f, 100f, 150f, 200f, 250f }, Placed(spawner.Transform).Select(g => g.Transform.Position.Z));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Groups_start_with_the_first_and_never_serve_two_sets_in_a_row(int groupCount)
    {
        SpawnController spawner = null!;
        var f = Create((world, _) =>
        {
            var groups = Enumerable.Range(0, groupCount).Select(g => new[] { Item(world, "G" + g, 1f) }).ToArray();
            // A set advances by 2, so 120 frames cover about 240 units, far short of both limits,
            // and each frame places one set.
            spawner = ObstacleSpawner(world, new[] { Vector3.Zero }, 2f, 10000f, 10000f, 0f, groups);
        });
        var sequence = new List<int>();
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            sequence.Add(spawner.LastObsType);
        }
        Assert.Equal(0, sequence[0]);
        for (int i = 1; i < sequence.Count; i++) Assert.NotEqual(sequence[i - 1], sequence[i]);
        // With two groups, barring a repeat leaves only the other one, so they alternate strictly.
        // With more, the order is left open, and it is enough that all of them turn up.
        if (groupCount == 2) Assert.Equal(Enumerable.Range(0, 120).Select(i => i % 2), sequence);
        else Assert.Equal(groupCount, sequence.Distinct().Count());
        // each set's objects went to its group's parent
        for (int g = 0; g < groupCount; g++)
            Assert.Equal(sequence.Count(s => s == g), Placed(spawner.obsList[g].obsParents).Count);
    }
}
