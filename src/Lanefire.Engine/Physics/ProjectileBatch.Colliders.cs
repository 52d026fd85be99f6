using System.Numerics;

namespace Lanefire.Engine;

// A projectile's sphere collider at its object's centre, carried by the batch: its figures for
// the contact pass (box at the last pass, body, enabled, layer) live in the slot, and the physics
// world's list of colliders leaves it out. The pass and the queries visit carried colliders and
// listed ones merged by id, which is the order they would have in the list.
internal sealed partial class ProjectileBatch
{
    internal int CarriedCount { get; private set; }

    /// <summary>Takes the object's sphere collider into the slot, where it keeps the order by id.</summary>
    internal void TryCarry(int s)
    {
        if (carried[s] != null || members[s] is not { } p) return;
        var c = p.GameObject.GetComponent<SphereCollider>();
        if (c == null || c.Id < 0 || c.Destroyed || c.Carrier != null || c.Center != Vector3.Zero) return;
        for (int i = s - 1; i >= 0; i--)
        {
            if (hot[i].ColliderId < 0) continue;
            if (hot[i].ColliderId > c.Id) return;
            break;
        }
        for (int i = s + 1; i < count; i++)
        {
            if (hot[i].ColliderId < 0) continue;
            if (hot[i].ColliderId < c.Id) return;
            break;
        }
        physics.TakeOut(c);
        c.Carrier = p;
        carried[s] = c;
        ref var h = ref hot[s];
        h.ColliderId = c.Id;
        h.Radius = c.Radius;
        var f = h.Flags & ~(Flag.HasPrevious | Flag.ColliderOn | Flag.BodyKnown | Flag.HasBody);
        if (c.HasPrevious) f |= Flag.HasPrevious;
        if (c.Enabled) f |= Flag.ColliderOn;
        if (c.BodyKnown) f |= Flag.BodyKnown | (c.Body != null ? Flag.HasBody : 0);
        h.Flags = f;
        h.Previous = new Vector4(c.PreviousBounds.Center, c.PreviousBounds.Extents.X);
        bodies[s] = c.Body;
        CarriedCount++;
    }

    /// <summary>The collider's figures go back to it; a live one goes back into the physics list.</summary>
    internal void Uncarry(int s, bool returnToList)
    {
        if (carried[s] is not { } c) return;
        ref var h = ref hot[s];
        c.HasPrevious = (h.Flags & Flag.HasPrevious) != 0;
        c.PreviousBounds = new Bounds(new Vector3(h.Previous.X, h.Previous.Y, h.Previous.Z), new Vector3(h.Previous.W));
        c.BodyKnown = (h.Flags & Flag.BodyKnown) != 0;
        c.Body = bodies[s];
        c.Carrier = null;
        carried[s] = null;
        bodies[s] = null;
        h.ColliderId = -1;
        CarriedCount--;
        if (returnToList && !c.Destroyed) physics.Reinsert(c);
    }

    internal void SetColliderOn(int s, bool on) => Set(ref hot[s].Flags, Flag.ColliderOn, on);
    internal void ForgetPrevious(int s) => hot[s].Flags &= ~Flag.HasPrevious;
    internal void BodyUnknown(int s) => hot[s].Flags &= ~(Flag.BodyKnown | Flag.HasBody);
    internal void SetRadius(int s, float radius) => hot[s].Radius = radius;
}
