/*
 * Answers ray casts and overlap tests for a sphere. Each query derives the world centre and radius
 * afresh from the transform, so moving or scaling the object needs no extra call. Pairs with a
 * sphere or box get a distance test; other collider types are compared by bounds only.
 */
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A sphere given by centre and radius in the object's local space (radius scaled by the largest axis).</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            if (Carrier is { Batch: { } batch } p) batch.SetRadius(p.Slot, value);
        }
    }

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            // A sphere can't stretch, so the largest absolute axis wins: radius 0.5 at scale (1,
            // -3, 2) gives 1.5.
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
        // Nearer root of t² + 2bt + c = 0. From 5 units away, aimed at the centre of a unit
        // sphere: b = -5, c = 24, disc = 1, t = 4.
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
