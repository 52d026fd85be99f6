using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A trigger volume on a scene object. Contacts are reported when a pair begins to overlap; at
/// least one side must carry a rigid body (on its object or a parent), so static scenery never
/// tests against itself. Disabling the collider ends its contacts; enabling it again while it
/// overlaps reports them again.
/// </summary>
public abstract class Collider : Component
{
    [Authored] private Vector3 center;
    [Authored] private bool isTrigger = true;

    internal int Id = -1;
    internal int Generation; // bumped whenever the collider stops taking part in contacts
    internal Bounds PreviousBounds;
    internal bool HasPrevious;
    internal Bounds CurrentBounds;
    internal Bounds SweptBounds;
    internal Rigidbody? Body;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center { get => center; set => center = value; }

    /// <summary>Kept with the level content; every collider reports contacts, and none stops a falling body.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    public Bounds WorldBounds => ComputeWorldBounds();

    public abstract Bounds ComputeWorldBounds();

    /// <summary>Nearest hit distance of a ray against the exact shape, or null.</summary>
    public abstract float? Raycast(Vector3 origin, Vector3 direction, float maxDistance);

    /// <summary>Exact overlap test with another collider at the current poses.</summary>
    internal abstract bool Overlaps(Collider other);

    internal virtual Vector3 WorldCenter => Transform.TransformPoint(center);

    internal override void Register(World world) => world.Physics.Add(this);

    internal override void Unregister(World world) => world.Physics.Remove(this);

    protected internal override void OnEnabledChanged()
    {
        if (!Enabled) Forget();
    }

    /// <summary>Drop contact history: the next overlap counts as a new contact and no sweep spans the gap.</summary>
    internal void Forget()
    {
        Generation++;
        HasPrevious = false;
    }
}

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
        float tMin = 0f, tMax = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Component(o, axis), da = Component(d, axis);
            float lo = Component(min, axis), hi = Component(max, axis);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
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

/// <summary>A sphere given by centre and radius in the object's local space (radius scaled by the largest axis).</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float radius = 0.5f;

    public float Radius { get => radius; set => radius = value; }

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override Bounds ComputeWorldBounds() => new(WorldCenter, new Vector3(WorldRadius));

    public override float? Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var d = Vector3.Normalize(direction);
        var oc = origin - WorldCenter;
        float r = WorldRadius;
        float b = Vector3.Dot(oc, d);
        float c = oc.LengthSquared() - r * r;
        float disc = b * b - c;
        if (disc < 0f) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0f) t = -b + sq;
        if (t < 0f) return null;
        if (c < 0f) t = 0f; // origin inside
        return t <= maxDistance ? t : null;
    }

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => Vector3.DistanceSquared(WorldCenter, s.WorldCenter) <= Square(WorldRadius + s.WorldRadius),
        BoxCollider b => OverlapsBox(b),
        _ => CurrentBounds.Intersects(other.CurrentBounds),
    };

    internal bool OverlapsBox(BoxCollider box)
    {
        var c = WorldCenter;
        return Vector3.DistanceSquared(box.ClosestPoint(c), c) <= Square(WorldRadius);
    }

    private static float Square(float v) => v * v;
}
