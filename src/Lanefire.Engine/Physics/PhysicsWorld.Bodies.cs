using System.Numerics;

namespace Lanefire.Engine;

// The small integrator for dynamic bodies: gravity, drag, spin, and resting on the ground plane.
public sealed partial class PhysicsWorld
{
    private void Integrate(float dt)
    {
        if (dt <= 0f) return;
        if (!movingKnown)
        {
            // thousands of kinematic bullets are not walked every step to find the few that fall
            moving.Clear();
            for (int i = 0; i < bodies.Count; i++)
                if (!bodies[i].IsKinematic) moving.Add(bodies[i]);
            movingKnown = true;
        }
        for (int i = 0; i < moving.Count; i++)
        {
            var b = moving[i];
            if (b.IsKinematic || b.Destroyed || !b.GameObject.ActiveInHierarchy) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += Gravity * dt;
            v *= MathF.Max(0f, 1f - b.Drag * dt);
            var w = b.AngularVelocity * MathF.Max(0f, 1f - b.AngularDrag * dt);
            var t = b.Transform;
            var pos = t.Position + v * dt;
            float angle = w.Length() * dt;
            if (angle > 1e-6f)
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * t.Rotation);

            if (GroundHeight is float ground)
            {
                // Rest on the ground: lift the body so its lowest point sits on the plane.
                float bottom = LowestPoint(b, pos);
                if (bottom < ground)
                {
                    pos.Y += ground - bottom;
                    if (v.Y < 0f)
                    {
                        v.Y = -v.Y * 0.25f;
                        // A rebound that one step of gravity cancels again is no bounce: the body rests.
                        float settle = b.UseGravity ? -Gravity.Y * dt : 0f;
                        if (v.Y <= settle) v.Y = 0f;
                    }
                    v.X *= 0.8f;
                    v.Z *= 0.8f;
                    w *= 0.7f;
                }
            }
            t.Position = pos;
            b.Velocity = v;
            b.AngularVelocity = w;
        }
    }

    private static float LowestPoint(Rigidbody b, Vector3 newPos)
    {
        var col = b.GameObject.GetComponent<Collider>();
        if (col == null) return newPos.Y;
        var bounds = col.ComputeWorldBounds();
        return bounds.Min.Y + (newPos.Y - b.Transform.Position.Y);
    }
}
