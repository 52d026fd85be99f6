/*
 * Gives a box its world bounds, ray hits and overlap tests. Raycast and ClosestPoint take their
 * input into local space, where even a rotated box is axis-aligned, and convert the result back to
 * world space. Overlaps hands spheres to SphereCollider, which calls ClosestPoint in turn.
 */
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A box given by centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set => size = value; }

    public override Bounds ComputeWorldBounds() => new Bounds(Center, size * 0.5f).Transformed(Transform.LocalToWorld);

    public override float? Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        var min = Center - size * 0.5f;
        var max = Center + size * 0.5f;
        // Starting tMin at 0 makes a ray from inside hit at distance 0 and rejects boxes behind
        // the origin.
        float tMin = 0f, tMax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Component(o, axis), da = Component(d, axis);
            float lo = Component(min, axis), hi = Component(max, axis);
            // A ray parallel to these faces has no usable quotient; it misses unless its origin
            // lies between them.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            // An unscaled unit box at the origin, hit from z = -3 along +z, gives 2.5 and 3.5.
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // t is in local-ray units; measure the world distance of the hit point.
        var hitWorld = Transform.TransformPoint(o + d * tMin);
        float dist = Vector3.Distance(origin, hitWorld);
        return dist <= maxDistance ? dist : null;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Pairs without a sphere compare the stored CurrentBounds, which must be up to date
    /// beforehand.
    /// </summary>
    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => s.OverlapsBox(this),
        _ => CurrentBounds.Intersects(other.CurrentBounds),
    };

    /// <summary>Closest point of this (possibly rotated) box to a world point.</summary>
    internal Vector3 ClosestPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var min = Center - size * 0.5f;
        var max = Center + size * 0.5f;
        return Transform.TransformPoint(Vector3.Clamp(local, min, max));
    }
}
