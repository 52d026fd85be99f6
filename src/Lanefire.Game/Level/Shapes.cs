using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Placement matrices and small mesh recipes shared by the content files.</summary>
public static class Shapes
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    /// <summary>Turned by Euler degrees (z, then x, then y), then moved.</summary>
    public static Matrix4x4 Turned(float ex, float ey, float ez, Vector3 at) =>
        Matrix4x4.CreateFromQuaternion(Rotation.Euler(ex, ey, ez)) * Matrix4x4.CreateTranslation(at);

    /// <summary>A round part's local y axis laid along +z (barrels, bullets), centred at <paramref name="at"/>.</summary>
    public static Matrix4x4 AlongZ(Vector3 at) => Turned(90f, 0f, 0f, at);

    /// <summary>A round part's local y axis laid along x (axles, rollers).</summary>
    public static Matrix4x4 AlongX(Vector3 at) => Turned(0f, 0f, 90f, at);

    public static MeshBuilder Tinted(this MeshBuilder b, Color c)
    {
        b.Tint = c;
        return b;
    }

    /// <summary>A rounded slab: a box with a cylinder along each long edge, giving a soft toy look.</summary>
    public static MeshBuilder RoundedBox(this MeshBuilder b, Vector3 size, Vector3 center, float radius)
    {
        float r = MathF.Min(radius, MathF.Min(size.X, size.Y) * 0.5f);
        b.Box(new Vector3(size.X - 2 * r, size.Y, size.Z), center);
        b.Box(new Vector3(size.X, size.Y - 2 * r, size.Z), center);
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        {
            var c = center + new Vector3(sx * (size.X * 0.5f - r), sy * (size.Y * 0.5f - r), 0f);
            b.Cylinder(r, size.Z, 10, AlongZ(c));
        }
        return b;
    }
}
