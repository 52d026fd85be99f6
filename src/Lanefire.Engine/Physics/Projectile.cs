using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Moves its object each frame by its group's step and turns it about a local axis, for as long
/// as the object is active and the projectile enabled; a projectile further from its
/// <see cref="Origin"/> than the group's range after a step is handed to the group. All the
/// projectiles of a world are stepped together, after the per-frame steps, from dense arrays
/// (in the order they joined the scene), and a sphere collider at the object's centre is fed to
/// the contact pass straight from them. The transform reads and writes as usual; it takes the
/// projectile's newest pose whenever anything asks for it.
/// </summary>
public sealed class Projectile : Component
{
    [Authored] private ProjectileGroup? group;
    [Authored] private float spinSpeed;
    [Authored] private Vector3 spinAxis = Vector3.UnitX;
    [Authored] private Vector3 origin;

    internal ProjectileBatch? Batch;
    internal int Slot = -1;

    /// <summary>What moves it and how far it may go; none: it stays where it is.</summary>
    public ProjectileGroup? Group
    {
        get => group;
        set { group = value; Batch?.SetGroup(Slot, value); }
    }

    /// <summary>Turn about <see cref="SpinAxis"/>, degrees per second.</summary>
    public float SpinSpeed
    {
        get => spinSpeed;
        set { spinSpeed = value; Batch?.SetSpin(Slot, value, spinAxis); }
    }

    /// <summary>The axis it turns about, in its own space.</summary>
    public Vector3 SpinAxis
    {
        get => spinAxis;
        set { spinAxis = value; Batch?.SetSpin(Slot, spinSpeed, value); }
    }

    /// <summary>The world point its range is measured from.</summary>
    public Vector3 Origin
    {
        get => origin;
        set { origin = value; Batch?.SetOrigin(Slot, value); }
    }

    internal override void Register(World world) => world.Physics.Projectiles.Join(this);

    internal override void Unregister(World world) => world.Physics.Projectiles.Leave(this);

    protected internal override void OnFirstFrame() => Batch?.SetReady(Slot);

    protected internal override void OnEnabledChanged() => Batch?.SetEnabled(Slot, Enabled);
}

/// <summary>
/// What a set of projectiles shares: the move of one step and the range. Asked once a frame,
/// before its projectiles move, so values changed during the frame reach those in flight.
/// </summary>
public abstract class ProjectileGroup
{
    /// <summary>The world move of one step of <paramref name="frameTime"/> seconds.</summary>
    protected internal abstract Vector3 StepMove(float frameTime);

    /// <summary>How far from its origin a projectile may get; beyond it, <see cref="OnBeyondRange"/>.</summary>
    protected internal virtual float Range => float.PositiveInfinity;

    /// <summary>The projectile went beyond the range in this frame's step.</summary>
    protected internal virtual void OnBeyondRange(Projectile projectile) { }
}
