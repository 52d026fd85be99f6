namespace Lanefire.Engine;

/// <summary>
/// Marsaglia's xorshift32 (shifts 13, 17, 5): a fixed algorithm, so a seed gives the same numbers
/// on every runtime. Period 2³² − 1; the state is never 0.
/// </summary>
public struct XorShift32
{
    private uint state;

    /// <summary>Starts from <paramref name="state"/> as given; 0, which would stay 0, starts from 1.</summary>
    public XorShift32(uint state) => this.state = state == 0 ? 1u : state;

    /// <summary>Next 32 random bits.</summary>
    public uint Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>
    /// Uniform in [0, <paramref name="count"/>), 0 when count is 0. Multiply-and-shift with
    /// rejection, so no value is favoured.
    /// </summary>
    public uint Below(uint count)
    {
        if (count == 0) return 0;
        ulong m = (ulong)Next() * count;
        uint low = (uint)m;
        if (low < count)
        {
            uint threshold = (0u - count) % count;
            while (low < threshold)
            {
                m = (ulong)Next() * count;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }
}
