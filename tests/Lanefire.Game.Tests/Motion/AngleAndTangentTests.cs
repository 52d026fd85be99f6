/*
 * Pins down the pure vector and angle helpers of ExtensionMethod: the tangent and normal of a
 * cubic Bezier curve, and two ways of limiting a value. Expected results are worked out by hand,
 * except in one test that compares the tangent with a slope measured on the local Bezier function.
 * No world is needed, and the tests share nothing but the tolerance and the vector comparison.
 */
using System.Numerics;
using Lanefire.Game;

namespace Lanefire.Game.Tests.Motion;

public class AngleAndTangentTests
{
    private const float Tolerance = 1e-5f;

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Written out separately from the tested helper, so the slope taken from it is an independent
    /// reference.
    /// </summary>
    private static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void GetTangent_of_an_evenly_spaced_line_is_its_direction(float t)
    {
        // With evenly spaced points the derivative is (3, 0, 0) for every t, so a unit result
        // shows that it is normalized. The row at 1.5 lies past the end and must still work.
        Vector3 tangent = ExtensionMethod.GetTangent(
            Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), t);
        AssertClose(Vector3.UnitX, tangent);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(1f, 0f, -1f)]
    public void GetTangent_follows_an_arch(float t, float x, float y)
    {
        // Up from the start, across at the top, down into the end.
        Vector3 tangent = ExtensionMethod.GetTangent(
            Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0), t);
        AssertClose(new Vector3(x, y, 0), tangent);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.8f)]
    public void GetTangent_points_along_the_curve(float t)
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(2, 3, -1);
        var p2 = new Vector3(-1, 4, 5);
        var p3 = new Vector3(6, -2, 3);
        const float h = 1e-3f;
        // The central difference over t ± 0.001 approximates the direction of travel. It is not
        // exact, hence a dot product above 0.9999 rather than equality.
        Vector3 chord = Vector3.Normalize(Bezier(p0, p1, p2, p3, t + h) - Bezier(p0, p1, p2, p3, t - h));

        Vector3 tangent = ExtensionMethod.GetTangent(p0, p1, p2, p3, t);

        Assert.Equal(1f, tangent.Length(), 4);
        Assert.True(Vector3.Dot(chord, tangent) > 0.9999f, $"chord {chord}, tangent {tangent}");
    }

    /// <summary>
    /// All differences between the points vanish, and plainly dividing by that zero length would
    /// give NaN; the helper has to return zero instead.
    /// </summary>
    [Fact]
    public void GetTangent_of_a_point_is_zero()
    {
        var p = new Vector3(4, 5, 6);
        Assert.Equal(Vector3.Zero, ExtensionMethod.GetTangent(p, p, p, p, 0.4f));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    // Only the part across the curve is kept.
    [InlineData(0f, 1f, 1f, 0f, -1f, 0f)]
    // Not normalized: the length follows the reference axis.
    [InlineData(0f, 2f, 0f, 0f, -2f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    public void GetNormal_is_the_reference_axis_across_the_curve_reversed(
        float upX, float upY, float upZ, float x, float y, float z)
    {
        // A straight segment along +z.
        Vector3 normal = ExtensionMethod.GetNormal(
            Vector3.Zero, new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 3), 0.5f,
            new Vector3(upX, upY, upZ));
        AssertClose(new Vector3(x, y, z), normal);
    }

    /// <summary>
    /// Limits are signed but results lie on the 0 to 360 scale: 200 counts as -160, is raised to
    /// -30 and comes back as 330.
    /// </summary>
    [Theory]
    [InlineData(-20f, -30f, 30f, 340f)]
    [InlineData(200f, -30f, 30f, 330f)]
    [InlineData(100f, -30f, 30f, 30f)]
    [InlineData(350f, -30f, 30f, 350f)]
    [InlineData(300f, -30f, 30f, 330f)]
    [InlineData(50f, -30f, 30f, 30f)]
    [InlineData(10f, -30f, 30f, 10f)]
    public void ClampAngle_limits_around_zero(float angle, float from, float to, float expected)
    {
        Assert.Equal(expected, ExtensionMethod.ClampAngle(angle, from, to));
    }

    /// <summary>
    /// Wrapping comes first: 725 leaves 5, which is inside 0 to 90, while 300 stays 300 and is cut
    /// to 90. The remainder is counted up from the low end of the range, so 5 in -180 to 180 gives
    /// -175.
    /// </summary>
    [Theory]
    [InlineData(370f, 0f, 360f, 0f, 360f, 10f)]
    [InlineData(-10f, 0f, 360f, 0f, 360f, 350f)]
    [InlineData(725f, 0f, 90f, 0f, 360f, 5f)]
    [InlineData(300f, 0f, 90f, 0f, 360f, 90f)]
    [InlineData(370f, 0f, 360f, 360f, 0f, 10f)]
    [InlineData(5f, -180f, 180f, -180f, 180f, -175f)]
    [InlineData(-400f, 20f, 360f, 0f, 360f, 320f)]
    [InlineData(10f, 20f, 360f, 0f, 360f, 20f)]
    public void ModularClamp_wraps_then_clamps(float val, float min, float max, float rangemin, float rangemax, float expected)
    {
        Assert.Equal(expected, ExtensionMethod.ModularClamp(val, min, max, rangemin, rangemax), 3);
    }

    [Fact]
    public void ModularClamp_with_an_empty_range_is_not_a_number()
    {
        // A range of 45 to 45 has width zero, and a floating-point remainder by zero is NaN, not
        // an exception.
        Assert.True(float.IsNaN(ExtensionMethod.ModularClamp(10f, 0f, 360f, 45f, 45f)));
    }
}
