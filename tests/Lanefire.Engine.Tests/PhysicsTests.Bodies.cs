/*
 * Checks how dynamic bodies react to explosions, gravity and the ground plane, and that kinematic
 * ones stay put. Brick makes the dynamic box that the tests start from. The explosion tests read
 * the velocity straight after the call, with no step between, while the falling tests step a host
 * and compare positions.
 */
using System.Numerics;

namespace Lanefire.Engine.Tests;

// Dynamic bodies: explosion forces, falling and resting on the ground plane.
public partial class PhysicsTests
{
    /// <summary>
    /// Sets IsKinematic itself but leaves gravity alone, so a test that needs a fall turns on
    /// UseGravity.
    /// </summary>
    private static Rigidbody Brick(World w, Vector3 pos, float mass = 1f)
    {
        var go = w.CreateObject("Brick");
        go.Transform.Position = pos;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.Mass = mass;
        go.AddComponent<BoxCollider>();
        return body;
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(4f, 1f)]
    [InlineData(5f, 0f)]
    [InlineData(6f, 0f)]
    public void An_explosion_pushes_away_from_its_centre_and_falls_off_linearly_to_its_radius(float distance, float expectedSpeed)
    {
        // force 10, radius 5, mass 2, as an instant push: speed = 10 · (1 − d / 5) / 2
        var w = Kit.EmptyHost().World;
        // The unit vector (0.6, 0.8, 0), so the body sits exactly at the given distance. At 2.5
        // the speed is 10 · 0.5 / 2 = 2.5; at 6 the formula would turn negative and pull inward,
        // so the push has to stop at 0.
        var dir = Vector3.Normalize(Kit.V(3, 4, 0));
        var body = Brick(w, dir * distance, mass: 2f);

        body.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);

        Kit.Near(dir * expectedSpeed, body.Velocity);
    }

    [Fact]
    public void An_explosion_force_over_a_step_points_the_same_way_and_kinematic_bodies_ignore_it()
    {
        var w = Kit.EmptyHost().World;
        var pushed = Brick(w, Kit.V(2, 0, 0));
        pushed.AddExplosionForce(100f, Vector3.Zero, 4f, 1f); // lifted centre: the push also goes up
        Assert.True(pushed.Velocity.Length() > 0f);
        // The push runs along the line from (0, −1, 0) to the body. Directions alone are compared,
        // as the speed from a force depends on the step length.
        Kit.Near(Vector3.Normalize(Kit.V(2, 1, 0)), Vector3.Normalize(pushed.Velocity));

        // Well inside the radius, so being kinematic is the one reason it gets no speed.
        var still = Brick(w, Kit.V(1, 0, 0));
        still.IsKinematic = true;
        still.AddExplosionForce(100f, Vector3.Zero, 4f, 0f, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, still.Velocity);
    }

    [Theory]
    [InlineData(1f / 30f, 2f)]
    [InlineData(1f / 10f, 0f)]
    [InlineData(1f / 3f, 0f)]
    public void A_falling_body_comes_to_rest_on_the_ground_plane(float frameTime, float sideways)
    {
        var host = Kit.EmptyHost(frameTime);
        var body = Brick(host.World, Kit.V(0, 5, 0));
        body.UseGravity = true;
        body.Velocity = Kit.V(sideways, 0, 0);
        var collider = body.GetComponent<Collider>()!;

        // Four seconds to land and settle, then one more to show that it neither sinks, bounces
        // nor slides on. The long frame times are the hard cases, since a body covers more ground
        // in each.
        host.StepSeconds(4f);
        var restAt = body.Transform.Position;
        Kit.Near(0f, collider.WorldBounds.Min.Y, 0.01f);

        host.StepSeconds(1f);
        Kit.Near(restAt, body.Transform.Position, 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
    }

    [Fact]
    public void Without_a_ground_plane_a_body_keeps_falling()
    {
        var host = Kit.EmptyHost();
        // Null removes the plane, so the body passes the height where it would have come to rest.
        host.World.Physics.GroundHeight = null;
        var body = Brick(host.World, Kit.V(0, 5, 0));
        body.UseGravity = true;
        host.StepSeconds(2f);
        Assert.True(body.Transform.Position.Y < -10f);
    }

    [Fact]
    public void A_body_falls_exactly_while_it_is_not_kinematic_whether_made_so_added_or_copied()
    {
        var host = Kit.EmptyHost();
        var w = host.World;
        Rigidbody Falling(Vector3 at)
        {
            var b = Brick(w, at);
            b.UseGravity = true;
            return b;
        }
        var falling = Falling(Kit.V(0, 10, 0));
        var stopped = Falling(Kit.V(2, 10, 0));
        var template = w.CreateTemplate("Falling brick");
        var body = template.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        body.UseGravity = true;
        template.AddComponent<BoxCollider>();
        host.Step(3);
        // Stopped in mid-fall: the speed it has gathered must not move it any more, hence the
        // exact comparison below.
        stopped.IsKinematic = true;
        var copy = w.Instantiate(template, Kit.V(4, 10, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        // Made kinematic before its first step, so it must stay at exactly 10 until switched back.
        var held = Falling(Kit.V(6, 10, 0));
        held.IsKinematic = true;
        float stoppedAt = stopped.Transform.Position.Y;
        host.Step(3);
        Assert.Equal(stoppedAt, stopped.Transform.Position.Y);
        Assert.Equal(10f, held.Transform.Position.Y);
        // Both fell alike for three frames, so being lower than the stopped one proves that this
        // one went on falling.
        Assert.True(falling.Transform.Position.Y < stoppedAt, "the dynamic body stopped falling");
        Assert.True(copy.Transform.Position.Y < 10f, "a dynamic body copied from a template does not fall");
        held.IsKinematic = false;
        host.Step(2);
        Assert.True(held.Transform.Position.Y < 10f, "a body made dynamic again does not fall");
    }
}
