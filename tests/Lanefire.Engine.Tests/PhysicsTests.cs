using System.Numerics;

namespace Lanefire.Engine.Tests;

public class PhysicsTests
{
    private static GameObject Mover(World w, EventLog log, string name, Vector3 pos, int layer = 0)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.AddProbe(log);
        go.AddComponent<Rigidbody>(); // kinematic, as the runner's and the bullets' are
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        go.Transform.Position = pos;
        return go;
    }

    private static GameObject Box(World w, EventLog log, string name, Vector3 pos, Vector3 size, int layer = 0)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.AddProbe(log);
        go.AddComponent<BoxCollider>().Size = size;
        go.Transform.Position = pos;
        return go;
    }

    private static int Contacts(EventLog log, string receiver) => log.Lines.Count(l => l.Contains($":{receiver}.contact:"));

    [Fact]
    public void An_overlap_reports_once_until_the_pair_separates()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var mover = Mover(w, log, "Mover", Kit.V(0, 0, -5));
        Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        host.Step();
        Assert.Equal(0, Contacts(log, "Mover"));

        mover.Transform.Position = Vector3.Zero;
        host.Step(4);
        Assert.Equal(1, Contacts(log, "Mover"));
        Assert.Equal(1, Contacts(log, "Gate"));

        mover.Transform.Position = Kit.V(0, 0, -5);
        host.Step(2);
        mover.Transform.Position = Kit.V(0.5f, 0, 0.5f);
        host.Step(2);
        Assert.Equal(2, Contacts(log, "Mover"));
        Assert.Equal(2, Contacts(log, "Gate"));
    }

    [Theory]
    [InlineData("gate collider")]
    [InlineData("mover collider")]
    [InlineData("gate object")]
    [InlineData("mover object")]
    public void Switching_a_side_off_and_on_while_overlapping_reports_the_contact_again(string what)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var mover = Mover(w, log, "Mover", Vector3.Zero);
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        host.Step(2);
        Assert.Equal(1, Contacts(log, "Gate"));

        Action<bool> toggle = what switch
        {
            "gate collider" => on => gate.GetComponent<Collider>()!.Enabled = on,
            "mover collider" => on => mover.GetComponent<Collider>()!.Enabled = on,
            "gate object" => on => gate.SetActive(on),
            _ => on => mover.SetActive(on),
        };
        toggle(false);
        host.Step(2);
        Assert.Equal(1, Contacts(log, "Gate"));

        toggle(true);
        host.Step(2);
        Assert.Equal(2, Contacts(log, "Gate"));
        Assert.Equal(2, Contacts(log, "Mover"));
    }

    [Theory]
    [InlineData(false, false, false, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 1)]
    [InlineData(true, true, false, 1)]
    [InlineData(false, false, true, 1)] // a body on the parent counts for its child's collider
    public void A_pair_reports_only_when_one_side_carries_a_rigid_body(bool bodyOnA, bool bodyOnB, bool bodyOnParentOfA, int expected)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var parent = w.CreateObject("Parent");
        if (bodyOnParentOfA) parent.AddComponent<Rigidbody>();
        var a = w.CreateObject("A", parent.Transform);
        a.AddProbe(log);
        a.AddComponent<BoxCollider>();
        if (bodyOnA) a.AddComponent<Rigidbody>();
        var b = Box(w, log, "B", Kit.V(0.5f, 0, 0), Vector3.One);
        if (bodyOnB) b.AddComponent<Rigidbody>();

        host.Step(3);
        Assert.Equal(expected, Contacts(log, "A"));
        Assert.Equal(expected, Contacts(log, "B"));
    }

    [Fact]
    public void The_other_side_still_hears_of_a_contact_when_the_first_side_switches_its_own_collider_off()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        // The gate is made first, so it hears of the contact first.
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        gate.GetComponent<Probe>()!.onContact = (p, _) => p.GetComponent<Collider>()!.Enabled = false;
        Mover(w, log, "Runner", Kit.V(0, 0, 0.5f));

        host.Step(3);
        Assert.Equal(new[] { "1:Gate.contact:Runner", "1:Runner.contact:Gate" }, log.Lines.Where(l => l.Contains(".contact:")));
    }

    [Fact]
    public void A_side_switched_off_by_the_first_side_hears_nothing()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        gate.GetComponent<Probe>()!.onContact = (_, other) => other.GameObject.SetActive(false); // as a target ends a bullet
        Mover(w, log, "Bullet", Kit.V(0, 0, 0.5f));

        host.Step(3);
        Assert.Equal(new[] { "1:Gate.contact:Bullet" }, log.Lines.Where(l => l.Contains(".contact:")));
    }

    [Fact]
    public void A_disabled_component_still_hears_of_contacts()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var gate = Box(w, log, "Gate", Vector3.Zero, Kit.V(2, 2, 2));
        gate.GetComponent<Probe>()!.Enabled = false;
        Mover(w, log, "Runner", Kit.V(0, 0, 0.5f));

        host.Step(2);
        Assert.Equal(1, Contacts(log, "Gate"));
        Assert.DoesNotContain(log.Lines, l => l.EndsWith("Gate.frame"));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> SweepCases => new()
    {
        // name, from, to (one frame), box centre, box size, hit
        { "straight through a thin gate", Kit.V(0, 0, 0), Kit.V(0, 0, 10), Kit.V(0, 0, 5), Kit.V(2, 2, 0.05f), true },
        { "straight past beside it", Kit.V(3, 0, 0), Kit.V(3, 0, 10), Kit.V(0, 0, 5), Kit.V(2, 2, 0.05f), false },
        { "diagonal through it", Kit.V(-5, 0, 0), Kit.V(5, 0, 10), Kit.V(0, 0, 5), Kit.V(2, 2, 0.05f), true },
        { "diagonal past a corner of its span", Kit.V(-5, 0, 0), Kit.V(5, 0, 10), Kit.V(4, 0, 1), Kit.V(1, 1, 1), false },
        { "diagonal into a box it stops beyond", Kit.V(-5, 0, 0), Kit.V(5, 0, 10), Kit.V(3.5f, 0, 8.5f), Kit.V(1, 1, 1), true },
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void A_fast_mover_is_tested_along_the_path_it_moved(string name, Vector3 from, Vector3 to, Vector3 boxAt, Vector3 boxSize, bool hit)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        var bullet = Mover(w, log, "Bullet", from);
        Box(w, log, "Gate", boxAt, boxSize);
        host.Step();
        Assert.Equal(0, Contacts(log, "Gate"));

        bullet.Transform.Position = to;
        host.Step();
        Assert.True((hit ? 1 : 0) == Contacts(log, "Gate"), name);
    }

    [Fact]
    public void A_fast_trigger_moved_across_a_resting_body_hits_it()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        Mover(w, log, "Runner", Vector3.Zero);
        var wall = Box(w, log, "Wall", Kit.V(0, 0, -10), Kit.V(2, 2, 0.1f));
        host.Step();
        wall.Transform.Position = Kit.V(0, 0, 10);
        host.Step();
        Assert.Equal(1, Contacts(log, "Runner"));
    }

    [Theory]
    [InlineData(8, 9, true, 0)]
    [InlineData(8, 10, true, 1)]
    [InlineData(9, 8, true, 0)]
    [InlineData(8, 9, false, 1)]
    [InlineData(8, 8, true, 1)]
    public void The_layer_collision_matrix_filters_pairs(int moverLayer, int gateLayer, bool split, int expected)
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        if (split) w.Physics.SetLayerCollision(8, 9, false);
        Mover(w, log, "Mover", Vector3.Zero, moverLayer);
        Box(w, log, "Gate", Vector3.Zero, Vector3.One, gateLayer);
        Mover(w, log, "OtherBody", Kit.V(0.2f, 0, 0), gateLayer); // body against body, same rule

        host.Step(2);
        Assert.Equal(expected, log.Lines.Count(l => l.Contains("Gate.contact:Mover")));
        Assert.Equal(expected, log.Lines.Count(l => l.Contains("OtherBody.contact:Mover")));
    }

    [Fact]
    public void Switching_a_layer_pair_back_on_reports_overlaps_again()
    {
        var log = new EventLog();
        var host = Kit.EmptyHost();
        var w = host.World;
        w.Physics.SetLayerCollision(3, 4, false);
        Mover(w, log, "Mover", Vector3.Zero, 3);
        Box(w, log, "Gate", Vector3.Zero, Vector3.One, 4);
        host.Step(2);
        Assert.Equal(0, Contacts(log, "Gate"));

        w.Physics.SetLayerCollision(4, 3, true);
        host.Step();
        Assert.Equal(1, Contacts(log, "Gate"));
    }

    private static World RayScene()
    {
        var log = new EventLog();
        var w = Kit.EmptyHost().World;
        Box(w, log, "Far", Kit.V(0, 0, 10), Vector3.One, layer: 2); // made first: order must not matter
        Box(w, log, "Near", Kit.V(0, 0, 5), Vector3.One, layer: 1);
        Box(w, log, "Off", Kit.V(0, 0, 3), Vector3.One, layer: 1).SetActive(false);
        Box(w, log, "Disabled", Kit.V(0, 0, 4), Vector3.One, layer: 1).GetComponent<Collider>()!.Enabled = false;
        var ball = w.CreateObject("Ball");
        ball.Layer = 3;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.Transform.Position = Kit.V(0, 0, 7);
        return w;
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 100f, "Near", 4.5f)]
    [InlineData(new[] { 2 }, 100f, "Far", 9.5f)]
    [InlineData(new[] { 3 }, 100f, "Ball", 6.5f)]
    [InlineData(new[] { 2, 3 }, 100f, "Ball", 6.5f)]
    [InlineData(new[] { 1, 2, 3 }, 4.4f, null, 0f)]
    [InlineData(new[] { 1, 2, 3 }, 4.6f, "Near", 4.5f)]
    [InlineData(new[] { 2 }, 9f, null, 0f)]
    [InlineData(new[] { 0 }, 100f, null, 0f)]
    public void Ray_casts_give_the_nearest_hit_on_the_masked_layers_within_the_length(int[] layers, float length, string? expected, float distance)
    {
        var w = RayScene();
        bool any = w.Physics.Raycast(Vector3.Zero, Kit.V(0, 0, 2), length, LayerMask.Of(layers), out var hit);

        Assert.Equal(expected != null, any);
        if (expected == null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Kit.Near(distance, hit.Distance);
        Kit.Near(Kit.V(0, 0, distance), hit.Point);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 0f, 20f, "Ball,Far,Near")]
    [InlineData(new[] { 1 }, 0f, 20f, "Near")]
    [InlineData(new[] { 1, 2, 3 }, 5.6f, 9.4f, "Ball")]
    [InlineData(new[] { 1, 2, 3 }, 5.4f, 9.6f, "Ball,Far,Near")]
    [InlineData(new[] { 1, 2, 3 }, 11f, 20f, "")]
    public void Box_overlaps_find_live_colliders_on_the_masked_layers(int[] layers, float zFrom, float zTo, string expected)
    {
        var w = RayScene();
        var found = new List<Collider> { null! }; // stale entries must be cleared
        var box = Bounds.FromMinMax(Kit.V(-1, -1, zFrom), Kit.V(1, 1, zTo));
        int n = w.Physics.OverlapBox(box, LayerMask.Of(layers), found);
        Assert.Equal(n, found.Count);
        Assert.Equal(expected, string.Join(",", found.Select(c => c.GameObject.Name).OrderBy(x => x)));
    }

    [Fact]
    public void Ray_casts_hit_rotated_and_scaled_boxes_where_they_are()
    {
        var log = new EventLog();
        var w = Kit.EmptyHost().World;
        var box = Box(w, log, "Slab", Kit.V(0, 0, 10), Kit.V(1, 1, 1));
        box.Transform.LocalScale = Kit.V(1, 1, 4);
        box.Transform.Rotation = Rotation.Euler(0, 90, 0); // the long side now lies along x

        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, uint.MaxValue, out var hit));
        Kit.Near(9.5f, hit.Distance);
        Assert.True(w.Physics.Raycast(Kit.V(1.8f, 0, 0), Vector3.UnitZ, 100f, uint.MaxValue, out _));
        Assert.False(w.Physics.Raycast(Kit.V(2.2f, 0, 0), Vector3.UnitZ, 100f, uint.MaxValue, out _));
    }

    private static Camera AddCamera(World w, string name, Vector3 pos, Quaternion rot)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = pos;
        go.Transform.Rotation = rot;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_screen_ray_through_the_centre_runs_along_the_cameras_forward_and_edges_open_by_the_field_of_view()
    {
        var w = Kit.EmptyHost().World;
        w.Screen.Width = 540;
        w.Screen.Height = 960;
        var cam = AddCamera(w, "Cam", Kit.V(0, 5, -10), Rotation.Euler(30, 20, 0));
        var t = cam.Transform;

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(270, 480));
        Kit.Near(t.Position, origin);
        Kit.Near(t.Forward, dir);

        // Top centre: half the vertical field of view up from forward. Screen y grows upward.
        var (_, top) = cam.ScreenPointToRay(new Vector2(270, 960));
        Kit.Near(MathF.Cos(cam.FieldOfView / 2 * Rotation.DegToRad), Vector3.Dot(top, t.Forward));
        Assert.True(Vector3.Dot(top, t.Up) > 0.4f);
        var (_, bottom) = cam.ScreenPointToRay(new Vector2(270, 0));
        Assert.True(Vector3.Dot(bottom, t.Up) < -0.4f);

        // Right edge: to the camera's right, wider by the aspect ratio.
        var (_, right) = cam.ScreenPointToRay(new Vector2(540, 480));
        float tanHalf = MathF.Tan(cam.FieldOfView / 2 * Rotation.DegToRad) * 540f / 960f;
        Kit.Near(tanHalf, Vector3.Dot(right, t.Right) / Vector3.Dot(right, t.Forward));
        Kit.Near(0f, Vector3.Dot(right, t.Up));
    }

    [Fact]
    public void Screen_ray_casts_start_from_the_active_camera()
    {
        var log = new EventLog();
        var w = Kit.EmptyHost().World;
        var first = AddCamera(w, "First", Vector3.Zero, Quaternion.Identity);
        AddCamera(w, "Second", Kit.V(100, 0, 0), Quaternion.Identity);
        Box(w, log, "AheadOfFirst", Kit.V(0, 0, 10), Vector3.One);
        Box(w, log, "AheadOfSecond", Kit.V(100, 0, 20), Vector3.One);
        var centre = new Vector2(w.Screen.Width / 2f, w.Screen.Height / 2f);

        Assert.True(w.Physics.RaycastFromScreen(centre, 100f, uint.MaxValue, out var hit));
        Assert.Equal("AheadOfSecond", hit.GameObject.Name); // the one activated last

        w.Find("Second")!.SetActive(false);
        Assert.True(w.Physics.RaycastFromScreen(centre, 100f, uint.MaxValue, out hit));
        Assert.Equal("AheadOfFirst", hit.GameObject.Name);
        Assert.Same(first, w.Rendering.MainCamera);
    }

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
        Kit.Near(Vector3.Normalize(Kit.V(2, 1, 0)), Vector3.Normalize(pushed.Velocity));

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
        host.World.Physics.GroundHeight = null;
        var body = Brick(host.World, Kit.V(0, 5, 0));
        body.UseGravity = true;
        host.StepSeconds(2f);
        Assert.True(body.Transform.Position.Y < -10f);
    }
}
