using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A body the physics moves. Kinematic bodies are moved by code only and just take part in
/// contacts; dynamic ones integrate velocity, gravity and spin, and come to rest on the ground.
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored] private bool isKinematic = true;
    [Authored] private bool useGravity;
    [Authored] private float mass = 1f;
    [Authored] private float drag = 0.1f;
    [Authored] private float angularDrag = 0.5f;

    internal int Slot = -1;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Slot >= 0) World.Physics.BodyKindChanged();
        }
    }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public float Mass { get => mass; set => mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive."); }
    public float Drag { get => drag; set => drag = value; }
    public float AngularDrag { get => angularDrag; set => angularDrag = value; }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World spin in radians per second about each axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float dt = mode == ForceMode.Force ? PhysicsWorld.ForceStep : 1f;
        Velocity += force / mass * dt;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float dt = mode == ForceMode.Force ? PhysicsWorld.ForceStep : 1f;
        AngularVelocity += torque / mass * dt;
    }

    /// <summary>
    /// Push the body away from <paramref name="center"/>; the strength falls off linearly with the
    /// distance to zero at <paramref name="radius"/>. Bodies beyond the radius are not touched.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || radius <= 0f) return;
        var origin = center - new Vector3(0f, upwardsModifier, 0f);
        var toBody = Transform.Position - origin;
        float dist = Vector3.Distance(Transform.Position, center);
        if (dist > radius) return;
        float falloff = 1f - dist / radius;
        var dir = toBody.LengthSquared() > 1e-12f ? Vector3.Normalize(toBody) : Vector3.UnitY;
        AddForce(dir * force * falloff, mode);
    }

    internal override void Register(World world) => world.Physics.AddBody(this);

    internal override void Unregister(World world) => world.Physics.RemoveBody(this);
}
