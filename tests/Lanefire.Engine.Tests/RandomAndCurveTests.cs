/*
 * Pins the random generator and the curve evaluator to known results. The generator tests check
 * range limits, fixed draws for given seeds, and how a World seeds its shared generator on scene
 * loads; since each draw advances the generator, the number and order of draws matter in them. The
 * curve tests check interpolation between keys, the choice of segment, and the wrapping outside
 * the keys. Exact draws are compared for equality, curve values with a tolerance.
 */
namespace Lanefire.Engine.Tests;

public class RandomAndCurveTests
{
    /// <summary>
    /// The seed is fixed, so 2000 draws over at most four values give the same outcome on every
    /// run.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void Integer_ranges_exclude_the_maximum_and_reach_every_other_value(int min, int max)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Enumerable.Range takes a count, not an end: -2 to 2 gives four values, -2 to 1. For 10
        // to 11 the only value is 10.
        Assert.Equal(Enumerable.Range(min, max - min), seen.OrderBy(v => v));
    }

    /// <summary>
    /// A half-open range with equal bounds holds no value, yet the call must return the bound
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(-3, -3)]
    public void Equal_integer_bounds_give_the_minimum(int min, int max)
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 20; i++) Assert.Equal(min, random.Range(min, max));
    }

    [Theory]
    [InlineData(2f, 3f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void Float_ranges_stay_within_both_ends_and_cover_the_span(float min, float max)
    {
        var random = new GameRandom(11);
        // Both start at the opposite extreme, so the first draw replaces each of them.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 5000; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, min, max);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        float span = max - min;
        // For 2 to 3 the lowest draw must be at most 2.01 and the highest at least 2.99. With
        // equal bounds the span is 0 and both must be the bound itself.
        Assert.True(lo <= min + 0.01f * span && hi >= max - 0.01f * span, $"drawn from {lo} to {hi}");
    }

    // Worked out apart from the code, from the algorithm's definition: a change here changes every
    // seeded layout and every recorded replay.
    [Theory]
    [InlineData(0, new[] { 316, 875, 483, 5, 899, 974, 727, 988 })]
    [InlineData(1, new[] { 122, 669, 554, 620, 905, 457, 362, 187 })]
    [InlineData(42, new[] { 794, 987, 620, 121, 478, 58, 19, 864 })]
    [InlineData(-7, new[] { 920, 411, 841, 95, 449, 337, 692, 49 })]
    public void A_seed_gives_its_fixed_first_draws(int seed, int[] draws)
    {
        var random = new GameRandom(seed);
        // The expected array serves here only to set the number of draws; its values are ignored
        // by the lambda.
        Assert.Equal(draws, draws.Select(_ => random.Range(0, 1000)));
    }

    [Fact]
    public void Floats_and_the_widest_integer_span_come_from_the_same_fixed_stream()
    {
        var floats = new GameRandom(2024);
        // Each expected value is a whole number of 1/2^24 steps, which a float holds exactly, so
        // plain equality works: 13242315 / 16777216 is about 0.789.
        Assert.Equal(new[] { 13242315, 5798768, 16282952, 4371650 }.Select(n => n / (float)(1 << 24)),
            Enumerable.Range(0, 4).Select(_ => floats.Value));

        // The span from int.MinValue to int.MaxValue is 4294967295, too large for an int, so a
        // width worked out in int arithmetic would overflow.
        var wide = new GameRandom(5);
        Assert.Equal(new[] { 686611990, -689252481, 255909932, 2078554222 },
            Enumerable.Range(0, 4).Select(_ => wide.Range(int.MinValue, int.MaxValue)));
    }

    [Fact]
    public void The_bit_source_is_plain_xorshift32_and_never_sticks_at_zero()
    {
        var bits = new XorShift32(1);
        // From 1: xor with itself shifted left 13 gives 8193, shifting right 17 adds nothing, and
        // xor with itself shifted left 5 gives 270369.
        Assert.Equal(new uint[] { 270369, 67634689, 2647435461, 307599695 }, Enumerable.Range(0, 4).Select(_ => bits.Next()));

        // Zero stays zero under shifts and xors, so a zero seed must be replaced; it starts the
        // same stream as seed 1.
        var fromZero = new XorShift32(0);
        Assert.Equal(270369u, fromZero.Next());
    }

    [Fact]
    public void Seeded_generators_reproduce_their_runs()
    {
        // Takes an integer, a ranged float and a plain value in turn, so a mismatch in any of the
        // three kinds of draw shows up.
        static List<float> Run(GameRandom r) =>
            Enumerable.Range(0, 50).Select(i => i % 3 == 0 ? r.Range(0, 100) : i % 3 == 1 ? r.Range(-5f, 5f) : r.Value).ToList();

        Assert.Equal(Run(new GameRandom(42)), Run(new GameRandom(42)));
        Assert.NotEqual(Run(new GameRandom(42)), Run(new GameRandom(43)));

        // One draw moves the state on first, so Reseed has to discard it and not merely store the
        // new seed.
        var reseeded = new GameRandom(1);
        reseeded.Range(0, 10);
        reseeded.Reseed(42);
        Assert.Equal(Run(new GameRandom(42)), Run(reseeded));

        // The world's shared generator is the seeded one.
        Assert.Equal(Run(new GameRandom(42)), Run(new World(42).Random));
    }

    [Fact]
    public void Every_scene_load_starts_the_generator_from_a_seed_it_tells()
    {
        var draws = new List<List<int>>();
        var world = new World(42);
        // Each run of the scene adds one list, so draws[n] belongs to the nth load, counted from
        // 0. The second world below adds to the same list.
        world.RegisterScene(0, w => draws.Add(Enumerable.Range(0, 8).Select(_ => w.Random.Range(0, 1000)).ToList()));
        world.Random.Range(0, 10); // draws before the first load do not shift it

        world.LoadSceneNow(0);
        Assert.Equal(42, world.LevelSeed);
        var fresh = new GameRandom(42);
        Assert.Equal(Enumerable.Range(0, 8).Select(_ => fresh.Range(0, 1000)).ToList(), draws[0]);

        // a load asked with the level's seed repeats its draws
        world.LoadScene(0, world.LevelSeed);
        // A step stands between LoadScene and the checks on its result, whereas LoadSceneNow is
        // checked straight away.
        world.Step(1f / 30f);
        Assert.Equal(42, world.LevelSeed);
        Assert.Equal(draws[0], draws[1]);

        // a load without one draws a new seed, and that seed alone repeats the level
        world.LoadScene(0);
        world.Step(1f / 30f);
        int next = world.LevelSeed;
        Assert.NotEqual(42, next);
        Assert.NotEqual(draws[0], draws[2]);
        // This world shares nothing with the first but the seed number, so equal draws show that
        // no earlier state leaked into the level.
        var other = new World(next);
        other.RegisterScene(0, w => draws.Add(Enumerable.Range(0, 8).Select(_ => w.Random.Range(0, 1000)).ToList()));
        other.LoadSceneNow(0);
        Assert.Equal(draws[2], draws[3]);

        // and an unseeded world still knows its seed
        var unseeded = new World();
        unseeded.RegisterScene(0, _ => { });
        unseeded.LoadSceneNow(0);
        Assert.Equal(unseeded.Random.Seed, unseeded.LevelSeed);
    }

    [Theory]
    // keys (0, 0, out 1) and (2, 1, in 0): s = 0.5 gives 0.125·2·1 + 0.5·1 = 0.75
    [InlineData(0f, 0f, 1f, 2f, 1f, 0f, 1f, 0.75f)]
    // flat tangents: smooth step, symmetric around the middle
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0.25f, 0.15625f)]
    // matching slopes give a straight line
    [InlineData(1f, 10f, 10f, 3f, 30f, 10f, 2.5f, 25f)]
    // an overshooting ease: out tangent 3 on a unit span, s = 0.5: 0.125·3 + 0.5 = 0.875; at 0.25: 0.140625·3 + 0.15625
    [InlineData(0f, 0f, 3f, 1f, 1f, 0f, 0.25f, 0.578125f)]
    public void Curves_join_keys_with_hermite_segments_that_honour_the_tangents(
        float t0, float v0, float out0, float t1, float v1, float in1, float at, float expected)
    {
        // A key takes time, value, in tangent and out tangent. The two outer tangents are 0
        // because they play no part between the keys.
        var curve = new Curve(new CurveKey(t0, v0, 0f, out0), new CurveKey(t1, v1, in1, 0f));
        Kit.Near(expected, curve.Evaluate(at));
        // Whatever the tangents, the curve must go through both keys: at s = 0 and s = 1 the
        // tangent terms vanish.
        Kit.Near(v0, curve.Evaluate(t0));
        Kit.Near(v1, curve.Evaluate(t1));
    }

    [Fact]
    public void A_curve_passes_through_every_key_and_picks_the_right_segment()
    {
        var curve = new Curve(new CurveKey(2, 5), new CurveKey(0, 0), new CurveKey(1, 3)); // given out of order
        Kit.Near(0f, curve.Evaluate(0));
        // The middle key ends one segment and starts the next, and both must give 3 there.
        Kit.Near(3f, curve.Evaluate(1));
        Kit.Near(5f, curve.Evaluate(2));
        Kit.Near(1.5f, curve.Evaluate(0.5f)); // flat tangents: the middle of a segment is the mean
        Kit.Near(4f, curve.Evaluate(1.5f));
    }

    /// <summary>
    /// The keys span 2, so Loop repeats every 2 and PingPong every 4. Loop takes 0.5 to 2.5, giving
    /// 25, while PingPong mirrors it around 1 to 1.5, giving 15. PingPong at 6.5 lies 5.5 past the
    /// first key, which leaves 1.5 after a full period, so it reads t = 2.5 and gives 25.
    /// </summary>
    [Theory]
    // linear keys from (1, 10) to (3, 30): inside the keys the value is 10 t
    [InlineData(CurveWrap.Clamp, 0f, 10f)]
    [InlineData(CurveWrap.Clamp, -5f, 10f)]
    [InlineData(CurveWrap.Clamp, 3.5f, 30f)]
    [InlineData(CurveWrap.Clamp, 100f, 30f)]
    [InlineData(CurveWrap.Loop, 0.5f, 25f)]
    [InlineData(CurveWrap.Loop, -2f, 20f)]
    [InlineData(CurveWrap.Loop, 3.5f, 15f)]
    [InlineData(CurveWrap.Loop, 6.5f, 25f)]
    [InlineData(CurveWrap.PingPong, 0.5f, 15f)]
    [InlineData(CurveWrap.PingPong, -2f, 20f)]
    [InlineData(CurveWrap.PingPong, -2.5f, 15f)]
    [InlineData(CurveWrap.PingPong, 3.5f, 25f)]
    [InlineData(CurveWrap.PingPong, 5.5f, 15f)]
    [InlineData(CurveWrap.PingPong, 6.5f, 25f)]
    public void Wrap_settings_apply_before_the_first_and_after_the_last_key(CurveWrap wrap, float t, float expected)
    {
        var before = new Curve(new[] { new CurveKey(1, 10, 10, 10), new CurveKey(3, 30, 10, 10) }, preWrap: wrap);
        var after = new Curve(new[] { new CurveKey(1, 10, 10, 10), new CurveKey(3, 30, 10, 10) }, postWrap: wrap);
        // Each case lies outside the keys, so t < 1 is enough to tell which side is being tested.
        var curve = t < 1 ? before : after;
        Kit.Near(expected, curve.Evaluate(t), 1e-3f);

        // The other side keeps its own (default, clamping) setting.
        var other = t < 1 ? after : before;
        Kit.Near(t < 1 ? 10f : 30f, other.Evaluate(t));
    }
}
