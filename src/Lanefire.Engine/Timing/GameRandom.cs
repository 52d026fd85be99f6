namespace Lanefire.Engine;

/// <summary>
/// The one shared random generator. Integer ranges are [min, max) with equal bounds giving min;
/// float ranges are [min, max] with both ends possible.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private Random rng = null!;

    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Seeded from the system's generator; <see cref="Seed"/> still tells how, so the run can be repeated.</summary>
    public GameRandom() : this(Random.Shared.Next()) { }

    /// <summary>The seed given last (at construction or by <see cref="Reseed"/>).</summary>
    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Uniform integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value => rng.Next(FloatSteps + 1) / (float)FloatSteps;
}
