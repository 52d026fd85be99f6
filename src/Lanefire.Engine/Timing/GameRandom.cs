namespace Lanefire.Engine;

/// <summary>
/// The one shared random generator. Integer ranges are [min, max) with equal bounds giving min;
/// float ranges are [min, max] with both ends possible. Its algorithm is our own
/// (<see cref="XorShift32"/> from a mixed seed), so a seed and a replay give the same run on any runtime.
/// </summary>
public sealed class GameRandom
{
    private const uint FloatSteps = 1u << 24;
    private XorShift32 bits;

    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Seeded from the system's generator; <see cref="Seed"/> still tells how, so the run can be repeated.</summary>
    public GameRandom() : this(Random.Shared.Next()) { }

    /// <summary>The seed given last (at construction or by <see cref="Reseed"/>).</summary>
    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        uint state = Mix((uint)seed);
        bits = new XorShift32(state == 0 ? 0x9E3779B9u : state); // seed 0 alone mixes to 0
    }

    /// <summary>Uniform integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) =>
        max <= min ? min : unchecked((int)((uint)min + bits.Below((uint)((long)max - min))));

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public float Value => bits.Below(FloatSteps + 1) / (float)FloatSteps;

    // Neighbouring seeds would start neighbouring states, and xorshift's first outputs would
    // follow them; a bijective mix (MurmurHash3's 32-bit finaliser) spreads them apart.
    private static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        x *= 0xC2B2AE35u;
        x ^= x >> 16;
        return x;
    }
}
