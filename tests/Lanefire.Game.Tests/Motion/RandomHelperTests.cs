/*
 * Runs the random helpers of ExtensionMethod on generators built from fixed seeds, so a failing
 * case repeats with the same draws. The list and shuffle tests sort the result to check its
 * contents and look at the order separately, over many seeds. The box test runs a second generator
 * with the same seed in step with the helper, which pins down both the values and the order of the
 * draws.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Motion;

public class RandomHelperTests
{
    /// <summary>
    /// Shared by the tests whose rule must hold for any seed; the list test also needs enough seeds
    /// for different orders to turn up.
    /// </summary>
    private static readonly int[] Seeds = Enumerable.Range(1, 40).ToArray();

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void GetRandomIntegerList_of_an_empty_range_is_empty(int min, int max)
    {
        // Covers both empty forms: min equal to max, and min above max, which must give an empty
        // list and not throw.
        Assert.Empty(ExtensionMethod.GetRandomIntegerList(new GameRandom(1), min, max));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-2, 5)]
    [InlineData(10, 11)]
    [InlineData(0, 30)]
    public void GetRandomIntegerList_holds_every_integer_of_the_range_once(int min, int max)
    {
        var range = Enumerable.Range(min, max - min).ToList();
        var orders = new HashSet<string>();
        foreach (int seed in Seeds)
        {
            var list = ExtensionMethod.GetRandomIntegerList(new GameRandom(seed), min, max);
            // Sorting first makes this catch missing, repeated and out-of-range values at once.
            // max is exclusive: (0, 4) must give 0, 1, 2, 3.
            Assert.Equal(range, list.Order());
            orders.Add(string.Join(",", list));
        }
        // Random order: more than one order turns up unless there is only one.
        Assert.Equal(max - min == 1, orders.Count == 1);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    public void Shuffle_always_leaves_a_single_cycle_through_all_elements(int count)
    {
        foreach (int seed in Seeds)
        {
            var list = Enumerable.Range(0, count).ToList();
            ExtensionMethod.Shuffle(new GameRandom(seed), list);

            // Must pass before the walk below: with a repeated value, as in [1, 2, 1], the walk
            // goes 0, 1, 2, 1, 2 and never returns to 0.
            Assert.Equal(Enumerable.Range(0, count), list.Order());
            // Follow element positions from 0: a single cycle comes back only after all of them.
            int steps = 0, at = 0;
            // [1, 2, 0] walks 0, 1, 2, 0 in three steps and passes. [1, 0, 2] is back after two
            // and fails, because element 2 stayed in place.
            do
            {
                at = list[at];
                steps++;
            } while (at != 0);
            Assert.Equal(count, steps);
        }
    }

    [Fact]
    public void Shuffle_reaches_every_single_cycle_of_four()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 300; seed++)
        {
            var list = new List<char> { 'a', 'b', 'c', 'd' };
            ExtensionMethod.Shuffle(new GameRandom(seed), list);
            seen.Add(new string(list.ToArray()));
        }
        // There are (4 − 1)! = 6 of them.
        Assert.Equal(6, seen.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_of_fewer_than_two_elements_changes_nothing(int count)
    {
        var list = Enumerable.Range(5, count).Select(i => $"item{i}").ToList();
        var before = list.ToList();
        ExtensionMethod.Shuffle(new GameRandom(3), list);
        Assert.Equal(before, list);
    }

    [Fact]
    public void RandomInsideCube_stays_in_the_box_and_draws_x_then_y_then_z()
    {
        var pos = new Vector3(10f, -5f, 2f);
        var half = new Vector3(1f, 2f, 0.5f);
        var random = new GameRandom(11);
        var replay = new GameRandom(11);
        // Starting from the opposite extremes lets the first point replace both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 2000; i++)
        {
            var p = ExtensionMethod.RandomInsideCube(random, pos, half);
            Assert.InRange(p.X, pos.X - half.X, pos.X + half.X);
            Assert.InRange(p.Y, pos.Y - half.Y, pos.Y + half.Y);
            Assert.InRange(p.Z, pos.Z - half.Z, pos.Z + half.Z);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);

            // The draws must stay in this order, one per axis and loop pass; swapping two would
            // pair the axes with other numbers and break the exact comparison.
            float x = replay.Range(-half.X, half.X);
            float y = replay.Range(-half.Y, half.Y);
            float z = replay.Range(-half.Z, half.Z);
            Assert.Equal(pos + new Vector3(x, y, z), p);
        }
        // It fills the whole box, not a corner of it.
        Assert.True(Vector3.Distance(pos - half, min) < 0.05f && Vector3.Distance(pos + half, max) < 0.05f, $"{min} .. {max}");
    }
}
