using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Rotation helpers for the engine's left-handed frame (+x right, +y up, +z forward).
/// The quaternion algebra is the ordinary one; only the reading of the axes differs from
/// a right-handed engine, so a positive turn about +y takes +z toward +x.
/// </summary>
public static class Rotation
{
    /// <summary>Euler angles in degrees: z about the z axis, then x about x, then y about y (fixed axes).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, float.DegreesToRadians(x));
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(y));
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.DegreesToRadians(z));
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), float.DegreesToRadians(degrees));

    /// <summary>Spherical interpolation with t clamped to [0, 1] first, along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)));

    /// <summary>
    /// The rotation whose local +z points along <paramref name="forward"/> and whose local +y
    /// leans toward <paramref name="up"/>; identity for a zero forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // up parallel to forward: pick any perpendicular
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // Rows are the images of the basis vectors (row-vector convention).
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
