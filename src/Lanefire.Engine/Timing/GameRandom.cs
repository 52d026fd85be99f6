namespace Lanefire.Engine;

/// <summary>
/// The one shared random generator. Integer ranges are [min, max) with equal bounds giving min;
/// float ranges are [min, max] with both ends possible.
/// </summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private Random rng;

    public GameRandom(int seed) => rng = new Random(seed);

    public GameRandom() => rng = new Random();

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>Uniform integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value => rng.Next(FloatSteps + 1) / (float)FloatSteps;
}
