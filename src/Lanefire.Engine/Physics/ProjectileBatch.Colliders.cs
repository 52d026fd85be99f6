using System.Numerics;

namespace Lanefire.Engine;

// A projectile's sphere collider at its object's centre, on an object with a body of its own,
// carried by the batch: its figures for the contact pass (its boxes at the last two passes,
// body, enabled, layer) live in the slot, and
// the physics world's list of colliders leaves it out. The pass and the queries visit carried
// colliders and listed ones merged by id, which is the order they would have in the list.
internal sealed partial class ProjectileBatch
{
    // the carried collider's boxes (centre, half extent) at the last two passes, by the pass's parity
    internal Vector4[] boxes0 = new Vector4[64], boxes1 = new Vector4[64];
    internal SphereCollider?[] carried = new SphereCollider?[64];
    internal Rigidbody?[] bodies = new Rigidbody?[64];
    private float[] radii = new float[64];

    internal int CarriedCount { get; private set; }

    /// <summary>Takes the object's sphere collider into the slot, where it keeps the order by id.</summary>
    internal void TryCarry(int s)
    {
        if (carried[s] != null || members[s] is not { } p) return;
        var c = p.GameObject.GetComponent<SphereCollider>();
        if (c == null || c.Id < 0 || c.Destroyed || c.Carrier != null || c.Center != Vector3.Zero) return;
        // the body the collider would find first; components stay until their object goes
        var body = p.GameObject.GetComponent<Rigidbody>();
        if (body == null) return;
        for (int i = s - 1; i >= 0; i--)
        {
            if (moving[i].ColliderId < 0) continue;
            if (moving[i].ColliderId > c.Id) return;
            break;
        }
        for (int i = s + 1; i < count; i++)
        {
            if (moving[i].ColliderId < 0) continue;
            if (moving[i].ColliderId < c.Id) return;
            break;
        }
        physics.TakeOut(c);
        c.Carrier = p;
        carried[s] = c;
        radii[s] = c.Radius;
        moving[s].ColliderId = c.Id;
        RefreshExtent(s);
        var box = new Vector4(c.PreviousBounds.Center, c.PreviousBounds.Extents.X);
        if (physics.PassParity == 0) boxes0[s] = box;
        else boxes1[s] = box;
        ref var f = ref moving[s].Flags;
        f &= ~(Flag.HasPrevious | Flag.ColliderOn);
        if (c.HasPrevious) f |= Flag.HasPrevious;
        if (c.Enabled) f |= Flag.ColliderOn;
        bodies[s] = body;
        CarriedCount++;
    }

    /// <summary>The collider's figures go back to it; a live one goes back into the physics list.</summary>
    internal void Uncarry(int s, bool returnToList)
    {
        if (carried[s] is not { } c) return;
        var f = moving[s].Flags;
        var box = physics.PassParity == 0 ? boxes0[s] : boxes1[s];
        c.HasPrevious = (f & Flag.HasPrevious) != 0;
        c.PreviousBounds = new Bounds(new Vector3(box.X, box.Y, box.Z), new Vector3(box.W));
        c.BodyKnown = true;
        c.Body = bodies[s];
        c.Carrier = null;
        carried[s] = null;
        bodies[s] = null;
        moving[s].ColliderId = -1;
        CarriedCount--;
        if (returnToList && !c.Destroyed) physics.Reinsert(c);
    }

    internal void SetColliderOn(int s, bool on) => Set(ref moving[s].Flags, Flag.ColliderOn, on);
    internal void ForgetPrevious(int s) => moving[s].Flags &= ~Flag.HasPrevious;

    internal void SetRadius(int s, float radius)
    {
        radii[s] = radius;
        RefreshExtent(s);
    }

    /// <summary>SphereCollider.WorldRadius where the parent's scale is one (or there is no parent).</summary>
    private void RefreshExtent(int s)
    {
        if (carried[s] == null) return;
        var scale = scales[s];
        moving[s].UnitExtent = radii[s] * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }

    /// <summary>SphereCollider.WorldRadius under a parent of the given lossy scale.</summary>
    internal float ExtentUnder(int s, Vector3 parentScale)
    {
        var scale = parentScale * scales[s];
        return radii[s] * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }
}
