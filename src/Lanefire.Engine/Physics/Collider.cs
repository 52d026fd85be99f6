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
    internal Rigidbody? Body;
    internal bool BodyKnown; // Body is up to date (see PhysicsWorld.BodiesChanged)
    internal Projectile? Carrier; // the projectile whose batch holds this collider's figures (ProjectileBatch.TryCarry)

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            if (Carrier is { Batch: { } batch } p && value != Vector3.Zero) batch.Uncarry(p.Slot, returnToList: true);
        }
    }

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
        if (Carrier is { Batch: { } batch } p) batch.SetColliderOn(p.Slot, Enabled);
    }

    /// <summary>Drop contact history: the next overlap counts as a new contact and no sweep spans the gap.</summary>
    internal void Forget()
    {
        Generation++;
        HasPrevious = false;
        if (Carrier is { Batch: { } batch } p) batch.ForgetPrevious(p.Slot);
    }
}
