using System.Numerics;

namespace Lanefire.Game;

public static partial class ExtensionMethod
{
    /// <summary>
    /// Unit tangent of the cubic Bezier p0..p3 at <paramref name="t1"/>; the zero vector where
    /// the curve does not move (all points equal at that t).
    /// </summary>
    public static Vector3 GetTangent(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t1)
    {
        float u = 1f - t1;
        // The derivative divided by 3; the factor does not matter once normalized.
        Vector3 v = p3 * (t1 * t1)
                  + p2 * (2f * t1 - 3f * t1 * t1)
                  + p1 * (3f * u * u - 2f * u)
                  - p0 * (u * u);
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>
    /// T × (T × up) for the tangent T at <paramref name="t"/>: the part of
    /// <paramref name="upAxisRef"/> across the curve, pointing away from it. Not normalized.
    /// </summary>
    public static Vector3 GetNormal(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t, Vector3 upAxisRef)
    {
        Vector3 tangent = GetTangent(p0, p1, p2, p3, t);
        Vector3 binormal = Vector3.Cross(tangent, upAxisRef);
        return Vector3.Cross(tangent, binormal);
    }

    /// <summary>
    /// Limits an Euler angle in degrees (as read back, in [0, 360)) to [from, to] around 0,
    /// with <paramref name="from"/> negative and <paramref name="to"/> positive.
    /// </summary>
    public static float ClampAngle(float angle, float from, float to)
    {
        if (angle < 0f)
            angle += 360f;
        if (angle > 180f)
            return MathF.Max(angle, from + 360f);
        return MathF.Min(angle, to);
    }

    /// <summary>
    /// Wraps <paramref name="val"/> into the range [rangemin, rangemax) and clamps the result to
    /// [min, max]. A zero-width range gives NaN.
    /// </summary>
    public static float ModularClamp(float val, float min, float max, float rangemin, float rangemax)
    {
        float width = MathF.Abs(rangemax - rangemin);
        float m = val % width;
        if (m < 0f)
            m += width;
        float r = MathF.Min(rangemin, rangemax) + m;
        if (r < min)
            return min;
        if (r > max)
            return max;
        return r;
    }
}
