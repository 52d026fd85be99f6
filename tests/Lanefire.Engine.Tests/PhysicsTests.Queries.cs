/*
 * Checks ray casts, box overlaps and screen rays against small scenes with known distances.
 * RayScene builds the row of colliders along z that the first two theories share, and AddCamera
 * places the cameras for the screen rays. No test here steps a frame, so the queries have to see
 * positions, scales and switched-off objects as they stand at the moment of the call.
 */
using System.Numerics;

namespace Lanefire.Engine.Tests;

// Ray casts, screen rays and box overlaps.
public partial class PhysicsTests
{
    /// <summary>
    /// Along z the live shapes span 4.5 to 5.5 (Near), 6.5 to 7.5 (Ball) and 9.5 to 10.5 (Far); the
    /// expected distances are their front faces.
    /// </summary>
    private static World RayScene()
    {
        var log = new EventLog();
        var w = Kit.EmptyHost().World;
        Box(w, log, "Far", Kit.V(0, 0, 10), Vector3.One, layer: 2); // made first: order must not matter
        Box(w, log, "Near", Kit.V(0, 0, 5), Vector3.One, layer: 1);
        // This box and the next lie in front of Near on the same layer, so a cast that failed to
        // skip them would report 2.5 or 3.5 instead of 4.5.
        Box(w, log, "Off", Kit.V(0, 0, 3), Vector3.One, layer: 1).SetActive(false);
        Box(w, log, "Disabled", Kit.V(0, 0, 4), Vector3.One, layer: 1).GetComponent<Collider>()!.Enabled = false;
        var ball = w.CreateObject("Ball");
        ball.Layer = 3;
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.Transform.Position = Kit.V(0, 0, 7);
        return w;
    }

    /// <summary>
    /// The lengths 4.4 and 4.6 lie on either side of Near's face at 4.5, and layer 0 holds nothing
    /// to hit.
    /// </summary>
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
        // The direction has length 2 on purpose: distance and length must still be in world units,
        // not in multiples of it, which would give 2.25 for Near.
        bool any = w.Physics.Raycast(Vector3.Zero, Kit.V(0, 0, 2), length, LayerMask.Of(layers), out var hit);

        Assert.Equal(expected != null, any);
        if (expected == null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Kit.Near(distance, hit.Distance);
        Kit.Near(Kit.V(0, 0, distance), hit.Point);
    }

    /// <summary>
    /// The range 5.6 to 9.4 fits between Near's back and Far's front and finds the ball alone; 5.4
    /// to 9.6 reaches 0.1 into both boxes.
    /// </summary>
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
        // Sorted by name, so the test does not depend on the order in which the colliders are
        // found.
        Assert.Equal(expected, string.Join(",", found.Select(c => c.GameObject.Name).OrderBy(x => x)));
    }

    [Fact]
    public void Ray_casts_hit_rotated_and_scaled_boxes_where_they_are()
    {
        var log = new EventLog();
        var w = Kit.EmptyHost().World;
        var box = Box(w, log, "Slab", Kit.V(0, 0, 10), Kit.V(1, 1, 1));
        // Scaled to 4 along its own z and then turned, the slab reaches from −2 to 2 in x and is 1
        // deep. Its front is therefore at 9.5; without the turn it would be at 8.
        box.Transform.LocalScale = Kit.V(1, 1, 4);
        box.Transform.Rotation = Rotation.Euler(0, 90, 0); // the long side now lies along x

        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, uint.MaxValue, out var hit));
        Kit.Near(9.5f, hit.Distance);
        // The casts at 1.8 and 2.2 fall on either side of the slab's end at x = 2. The mask has
        // all its bits set and so takes in each layer.
        Assert.True(w.Physics.Raycast(Kit.V(1.8f, 0, 0), Vector3.UnitZ, 100f, uint.MaxValue, out _));
        Assert.False(w.Physics.Raycast(Kit.V(2.2f, 0, 0), Vector3.UnitZ, 100f, uint.MaxValue, out _));
    }

    /// <summary>
    /// Adding the component makes the camera active, so with several cameras the order of these
    /// calls decides which one screen casts use.
    /// </summary>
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
        // Tilted and turned, so that a mix-up of world and camera axes would show.
        var cam = AddCamera(w, "Cam", Kit.V(0, 5, -10), Rotation.Euler(30, 20, 0));
        var t = cam.Transform;

        var (origin, dir) = cam.ScreenPointToRay(new Vector2(270, 480));
        Kit.Near(t.Position, origin);
        Kit.Near(t.Forward, dir);

        // Top centre: half the vertical field of view up from forward. Screen y grows upward.
        var (_, top) = cam.ScreenPointToRay(new Vector2(270, 960));
        // The dot product of two unit vectors is the cosine of their angle. It is the same above
        // and below, so the check against Up has to tell the two apart.
        Kit.Near(MathF.Cos(float.DegreesToRadians(cam.FieldOfView / 2)), Vector3.Dot(top, t.Forward));
        Assert.True(Vector3.Dot(top, t.Up) > 0.4f);
        var (_, bottom) = cam.ScreenPointToRay(new Vector2(270, 0));
        Assert.True(Vector3.Dot(bottom, t.Up) < -0.4f);

        // Right edge: to the camera's right, wider by the aspect ratio.
        var (_, right) = cam.ScreenPointToRay(new Vector2(540, 480));
        float tanHalf = MathF.Tan(float.DegreesToRadians(cam.FieldOfView / 2)) * 540f / 960f;
        // Dividing the sideways part by the forward part gives the tangent of the angle, whatever
        // the ray's length.
        Kit.Near(tanHalf, Vector3.Dot(right, t.Right) / Vector3.Dot(right, t.Forward));
        Kit.Near(0f, Vector3.Dot(right, t.Up));
    }

    [Fact]
    public void Screen_ray_casts_start_from_the_active_camera()
    {
        var log = new EventLog();
        var w = Kit.EmptyHost().World;
        var first = AddCamera(w, "First", Vector3.Zero, Quaternion.Identity);
        // The cameras stand 100 apart, each with its own box ahead, so the name of the hit tells
        // which one cast the ray.
        AddCamera(w, "Second", Kit.V(100, 0, 0), Quaternion.Identity);
        Box(w, log, "AheadOfFirst", Kit.V(0, 0, 10), Vector3.One);
        Box(w, log, "AheadOfSecond", Kit.V(100, 0, 20), Vector3.One);
        var centre = new Vector2(w.Screen.Width / 2f, w.Screen.Height / 2f);

        Assert.True(w.Physics.RaycastFromScreen(centre, 100f, uint.MaxValue, out var hit));
        Assert.Equal("AheadOfSecond", hit.GameObject.Name); // the one activated last

        // With the later camera off, the earlier one takes over again without being reactivated.
        w.Find("Second")!.SetActive(false);
        Assert.True(w.Physics.RaycastFromScreen(centre, 100f, uint.MaxValue, out hit));
        Assert.Equal("AheadOfFirst", hit.GameObject.Name);
        Assert.Same(first, w.Rendering.MainCamera);
    }
}
