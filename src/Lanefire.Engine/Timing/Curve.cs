namespace Lanefire.Engine;

/// <summary>
/// A timing curve of keyed values joined by cubic Hermite segments. Outside its keys the wrap
/// settings apply. Keys are kept sorted by time.
/// </summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;

    public Curve(IEnumerable<CurveKey> keys, CurveWrap preWrap = CurveWrap.Clamp, CurveWrap postWrap = CurveWrap.Clamp)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        for (int i = 0; i < this.keys.Length; i++)
        {
            var k = this.keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("Curve keys need finite times and values.", nameof(keys));
        }
        PreWrap = preWrap;
        PostWrap = postWrap;
    }

    public Curve(params CurveKey[] keys) : this((IEnumerable<CurveKey>)keys) { }

    public CurveWrap PreWrap { get; }
    public CurveWrap PostWrap { get; }
    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A smooth ease in and out between (t0, v0) and (t1, v1), flat at both ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].Value;
        float first = keys[0].Time, last = keys[^1].Time;
        float span = last - first;
        if (float.IsNaN(t)) return keys[0].Value;
        if (t < first) t = Wrap(t, first, span, PreWrap);
        else if (t > last) t = Wrap(t, first, span, PostWrap);

        if (t <= first) return keys[0].Value;
        if (t >= last) return keys[^1].Value;

        int hi = 1;
        while (keys[hi].Time < t) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float t, float first, float span, CurveWrap wrap)
    {
        if (span <= 0f || wrap == CurveWrap.Clamp || float.IsInfinity(t)) return t;
        float u = (t - first) % span;
        if (u < 0) u += span;
        if (wrap == CurveWrap.Loop) return first + u;
        // PingPong: even passes forward, odd passes backward.
        long pass = (long)MathF.Floor((t - first) / span);
        return (pass & 1) == 0 ? first + u : first + span - u;
    }
}
