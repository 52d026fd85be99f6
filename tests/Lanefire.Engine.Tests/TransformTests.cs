/*
 * Checks how a Transform turns its local position, rotation and scale into a world pose and back,
 * and which order and handedness rotations follow. The hierarchy tests mostly take a parent and
 * child from Pair, write to one of them, and compare the outcome with hand-worked numbers or with
 * a second object moved another way. Kit's helpers compare approximately, while Assert.Equal on a
 * vector or matrix demands exactly equal numbers. Several tests read a world value before making a
 * further change, because only then can a stale stored value show up.
 */
using System.Numerics;

namespace Lanefire.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Builds a new world on each call, so two pairs in one test share no objects. The child's
    /// local pose is not set here; a test that needs one writes it afterwards.
    /// </summary>
    private static (World World, Transform Parent, Transform Child) Pair(Vector3 parentPos, Quaternion parentRot, Vector3 parentScale)
    {
        var world = Kit.EmptyHost().World;
        var parent = world.CreateObject("Parent").Transform;
        parent.LocalPosition = parentPos;
        parent.LocalRotation = parentRot;
        parent.LocalScale = parentScale;
        var child = world.CreateObject("Child", parent).Transform;
        return (world, parent, child);
    }

    /// <summary>
    /// Scale applies first, then rotation, then translation. In the second row (1,0,0) doubles to
    /// (2,0,0), the quarter turn about y makes that (0,0,−2), and adding (1,2,3) gives (1,2,1).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> LocalToWorldCases => new()
    {
        // parent position, parent Euler, parent scale, local point, expected world point
        { Kit.V(0, 0, 0), Kit.V(0, 0, 0), Kit.V(1, 1, 1), Kit.V(1, 2, 3), Kit.V(1, 2, 3) },
        { Kit.V(1, 2, 3), Kit.V(0, 90, 0), Kit.V(2, 2, 2), Kit.V(1, 0, 0), Kit.V(1, 2, 1) },  // +x turns to −z
        { Kit.V(1, 2, 3), Kit.V(0, 90, 0), Kit.V(2, 2, 2), Kit.V(0, 0, 1), Kit.V(3, 2, 3) },  // +z turns to +x
        { Kit.V(0, 0, 0), Kit.V(0, 0, 0), Kit.V(2, 1, 3), Kit.V(1, 1, 1), Kit.V(2, 1, 3) },  // non-uniform scale
        { Kit.V(0, 5, 0), Kit.V(90, 0, 0), Kit.V(1, 3, 1), Kit.V(0, 1, 0), Kit.V(0, 5, 3) }, // scaled y, then +y turns to +z
    };

    [Theory]
    [MemberData(nameof(LocalToWorldCases))]
    public void Points_convert_between_local_and_world_under_rotated_and_scaled_parents(
        Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale, Vector3 local, Vector3 expectedWorld)
    {
        var (_, parent, child) = Pair(parentPos, Rotation.Euler(parentEuler), parentScale);

        Kit.Near(expectedWorld, parent.TransformPoint(local));
        // The same pair of points must work backwards, which is possible because no scale in the
        // table is zero.
        Kit.Near(local, parent.InverseTransformPoint(expectedWorld));

        // A child's local position is a point in its parent's space, so its world position must
        // agree with TransformPoint.
        child.LocalPosition = local;
        Kit.Near(expectedWorld, child.Position);

        // Writing a world position under the parent writes the matching local one.
        child.LocalPosition = Vector3.Zero;
        child.Position = expectedWorld;
        // The local position was zeroed before the write, so a value left over from the first half
        // cannot satisfy this.
        Kit.Near(local, child.LocalPosition);
    }

    [Fact]
    public void World_rotation_is_the_parents_times_the_local_and_setting_it_writes_the_local()
    {
        var parentRot = Rotation.Euler(10, 70, -20);
        var (_, parent, child) = Pair(Kit.V(4, 0, 0), parentRot, Kit.V(1, 1, 1));
        var local = Rotation.Euler(-30, 15, 45);

        child.LocalRotation = local;
        Kit.SameRotation(Kit.Hamilton(parentRot, local), child.Rotation);

        var wanted = Rotation.Euler(0, -90, 0);
        child.Rotation = wanted;
        Kit.SameRotation(wanted, child.Rotation);
        // The setter has to solve parent × local = wanted for the local part, which puts the
        // inverse of the parent on the left.
        Kit.SameRotation(Kit.Hamilton(Quaternion.Inverse(parentRot), wanted), child.LocalRotation);
        Kit.Near(Vector3.Transform(Vector3.UnitZ, wanted), child.Forward);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        var (_, parent, child) = Pair(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var grandchild = child.GameObject.World.CreateObject("Grandchild", child).Transform;
        child.LocalPosition = Kit.V(0, 0, 1);
        grandchild.LocalPosition = Kit.V(0, 0, 1);
        Kit.Near(Kit.V(0, 0, 2), grandchild.Position); // caches the world pose

        parent.LocalPosition = Kit.V(5, 0, 0);
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        // The chain's (0,0,2) turns to (2,0,0) under the quarter turn, and the parent's offset of
        // 5 makes it 7. A grandchild still using the pose read earlier would answer (0,0,2).
        Kit.Near(Kit.V(7, 0, 0), grandchild.Position);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        var world = Kit.EmptyHost().World;
        var from = world.CreateObject("From").Transform;
        from.Position = Kit.V(1, 0, 0);
        var to = world.CreateObject("To").Transform;
        to.Position = Kit.V(0, 0, 10);
        to.Rotation = Rotation.Euler(0, 90, 0);
        to.LocalScale = Kit.V(2, 2, 2);

        var keepWorld = world.CreateObject("KeepWorld", from).Transform;
        keepWorld.LocalPosition = Kit.V(0, 1, 0);
        keepWorld.LocalRotation = Rotation.Euler(0, 0, 30);
        var worldPos = keepWorld.Position;
        var worldRot = keepWorld.Rotation;

        keepWorld.SetParent(to, keepWorldPose: true);
        Assert.Same(to, keepWorld.Parent);
        Kit.Near(worldPos, keepWorld.Position);
        Kit.SameRotation(worldRot, keepWorld.Rotation);
        // The world scale was 1 and the new parent doubles its children, so the local scale must
        // halve to keep the size.
        Kit.Near(Kit.V(0.5f, 0.5f, 0.5f), keepWorld.LocalScale);

        var keepLocal = world.CreateObject("KeepLocal", from).Transform;
        keepLocal.LocalPosition = Kit.V(0, 0, 1);
        keepLocal.SetParent(to, keepWorldPose: false);
        Kit.Near(Kit.V(0, 0, 1), keepLocal.LocalPosition);
        // The kept local (0,0,1) doubles to (0,0,2), turns to (2,0,0) and is then shifted by the
        // new parent's (0,0,10).
        Kit.Near(Kit.V(2, 0, 10), keepLocal.Position);

        // Back to the top of the scene.
        keepLocal.SetParent(null);
        Assert.Null(keepLocal.Parent);
        Assert.Contains(keepLocal.GameObject, world.Roots);
        // SetParent was called without keepWorldPose and the world position survived, so keeping
        // it is the default. Keeping the local pose would have given (0,0,1).
        Kit.Near(Kit.V(2, 0, 10), keepLocal.Position);
        // By now keepWorld is a child of this transform, so the call would close a loop in the
        // hierarchy and must be refused.
        Assert.Throws<InvalidOperationException>(() => to.SetParent(keepWorld));
    }

    /// <summary>
    /// The rows with two non-zero angles pin the order. For (90,90,0), x first takes +z to −y,
    /// which the y turn leaves alone; y first would take +z to +x, and the x turn would leave it
    /// there.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Euler angles, vector, expected image
        { Kit.V(0, 90, 0), Kit.V(0, 0, 1), Kit.V(1, 0, 0) },   // a positive turn about +y takes +z toward +x
        { Kit.V(0, 90, 0), Kit.V(1, 0, 0), Kit.V(0, 0, -1) },
        { Kit.V(90, 0, 0), Kit.V(0, 0, 1), Kit.V(0, -1, 0) },  // +z turns to −y
        { Kit.V(0, 0, 90), Kit.V(1, 0, 0), Kit.V(0, 1, 0) },
        { Kit.V(90, 90, 0), Kit.V(0, 0, 1), Kit.V(0, -1, 0) }, // x applies before y
        { Kit.V(90, 0, 90), Kit.V(1, 0, 0), Kit.V(0, 0, 1) },  // z applies before x
        { Kit.V(0, 90, 90), Kit.V(1, 0, 0), Kit.V(0, 1, 0) },  // z applies before y
        { Kit.V(0, 45, 0), Kit.V(0, 0, 1), Kit.V(0.70710677f, 0, 0.70710677f) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_turn_z_then_x_then_y_in_a_left_handed_reading(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Kit.Near(expected, Rotation.Rotate(Rotation.Euler(euler), v));
    }

    [Fact]
    public void Euler_is_the_hamilton_product_of_the_single_axis_turns_in_y_x_z_order()
    {
        var qx = Rotation.AngleAxis(25, Vector3.UnitX);
        var qy = Rotation.AngleAxis(-70, Vector3.UnitY);
        var qz = Rotation.AngleAxis(130, Vector3.UnitZ);
        // The right-hand factor of a product acts first, so y × x × z turns about z, then x, then
        // y. Three unequal angles make a swapped order show.
        Kit.SameRotation(Kit.Hamilton(Kit.Hamilton(qy, qx), qz), Rotation.Euler(25, -70, 130));

        // a × b applies b inside a's frame: rotating by the product equals b first, then a.
        var v = Kit.V(0.3f, -1.2f, 2f);
        Kit.Near(Rotation.Rotate(qy, Rotation.Rotate(qx, v)), Rotation.Rotate(Kit.Hamilton(qy, qx), v));
        Kit.SameRotation(Kit.Hamilton(qy, qx), qy * qx);
    }

    [Fact]
    public void Rotate_turns_about_a_local_axis()
    {
        var world = Kit.EmptyHost().World;
        var t = world.CreateObject("Turner").Transform;
        t.LocalRotation = Rotation.Euler(90, 0, 0); // forward now points down
        t.Rotate(Vector3.UnitY, 90);               // about its own up, which is world +z
        // Forward starts at −y, and a quarter turn about +z takes that to +x. Turning about the
        // world's up instead would have left it at −y.
        Kit.Near(Kit.V(1, 0, 0), t.Forward);
    }

    [Fact]
    public void A_move_and_turn_in_one_call_gives_the_very_numbers_of_the_two_calls()
    {
        var (_, _, a) = Pair(Kit.V(1, 2, 3), Rotation.Euler(10, 20, 30), Kit.V(2, 2, 2));
        var (_, _, b) = Pair(Kit.V(1, 2, 3), Rotation.Euler(10, 20, 30), Kit.V(2, 2, 2));
        // Twenty steps of 18 degrees make one full turn, and both objects carry their rounding
        // from step to step, so a small difference in arithmetic has room to surface.
        for (int step = 0; step < 20; step++)
        {
            a.Position += Kit.V(0, 0, 1.3f);
            a.Rotate(Vector3.UnitX, 18f);
            b.TranslateAndRotate(Kit.V(0, 0, 1.3f), Vector3.UnitX, 18f);
            // The matrices are compared exactly: the combined call must yield the same floats as
            // the two calls, not just a close pose.
            Assert.Equal(a.LocalToWorld, b.LocalToWorld);
        }
        var (_, _, c) = Pair(Kit.V(-4, 0, 1), Rotation.Euler(0, 45, 0), Vector3.One);
        var (_, _, d) = Pair(Kit.V(-4, 0, 1), Rotation.Euler(0, 45, 0), Vector3.One);
        c.Position = Kit.V(3, 1, 2);
        c.Rotation = Rotation.Euler(5, 6, 7);
        d.SetPositionAndRotation(Kit.V(3, 1, 2), Rotation.Euler(5, 6, 7));
        Assert.Equal(c.LocalToWorld, d.LocalToWorld);
    }

    [Fact]
    public void The_kept_inverse_follows_every_change_above_and_on_the_transform()
    {
        var (_, parent, child) = Pair(Kit.V(1, 0, 0), Quaternion.Identity, Vector3.One);
        child.LocalPosition = Kit.V(0, 1, 0);
        var world = Kit.V(5, 5, 5);
        // The child sits at world (1,1,0), so (5,5,5) becomes (4,4,5). Asking here, before the
        // parent moves, gives a kept inverse the chance to go stale.
        Assert.Equal(Kit.V(4, 4, 5), child.InverseTransformPoint(world));
        parent.Position = Kit.V(2, 0, 0);
        Assert.Equal(Kit.V(3, 4, 5), child.InverseTransformPoint(world));
        child.LocalScale = Kit.V(2, 2, 2);
        // The offset is removed before the scale is divided out: (3,4,5) halves to (1.5,2,2.5).
        Assert.Equal(Kit.V(1.5f, 2, 2.5f), child.InverseTransformPoint(world));
    }

    [Fact]
    public void A_moved_objects_position_read_before_its_matrix_is_rebuilt_is_where_the_matrix_puts_it()
    {
        var (_, parent, child) = Pair(Kit.V(1, 2, 3), Rotation.Euler(10, 20, 30), Kit.V(2, 0.5f, 3));
        child.LocalRotation = Rotation.Euler(40, 0, 15);
        child.LocalScale = Kit.V(1.5f, 1, 1);
        var turn = Rotation.AngleAxis(12f, Vector3.UnitX);
        for (int step = 0; step < 10; step++)
        {
            child.TranslateAndRotate(Kit.V(0.3f, 0, 1.1f), turn);
            var read = child.Position; // the world matrix is stale here: the move only marked it
            // Position has to be read before LocalToWorld, since asking for the matrix first would
            // bring it up to date and the stale case would go unchecked.
            Kit.Near(child.LocalToWorld.Translation, read, 1e-4f);
            if (step == 4) parent.Rotate(Vector3.UnitY, 30f); // and with the parent's matrix stale too
        }
    }

    [Fact]
    public void Under_a_container_at_the_origin_an_object_has_the_very_pose_of_a_root_and_follows_the_container_once_it_moves()
    {
        var w = new World();
        var root = w.CreateObject("Root").Transform;
        var container = w.CreateObject("Container").Transform;
        var child = w.CreateObject("Child").Transform;
        // Both objects keep untouched poses here, so the loop below can give root and child
        // identical local values.
        child.SetParent(container, keepWorldPose: false);
        foreach (var t in new[] { root, child })
        {
            t.LocalPosition = Kit.V(1, 2, 3);
            t.LocalRotation = Rotation.Euler(10, 20, 30);
            t.LocalScale = Kit.V(2, 1, 1);
        }
        var turn = Rotation.AngleAxis(15f, Vector3.UnitX);
        for (int step = 0; step < 5; step++)
        {
            root.TranslateAndRotate(Kit.V(0, 0, 1.5f), turn);
            child.TranslateAndRotate(Kit.V(0, 0, 1.5f), turn);
            // An unmoved container must add no rounding at all, hence exact equality for position
            // and matrix.
            Assert.Equal(root.Position, child.Position);
            Assert.Equal(root.LocalToWorld, child.LocalToWorld);
            Assert.True(Quaternion.Dot(root.Rotation, child.Rotation) > 0.99999f); // a child's world rotation is normalised, a root's is its own
        }
        container.Position = Kit.V(0, 5, 0);
        Kit.Near(root.Position + Kit.V(0, 5, 0), child.Position, 1e-4f);
        container.Rotation = Rotation.Euler(0, 90, 0);
        // With the container turned as well, the root's position serves as the child's local point
        // and goes through the container's matrix.
        Kit.Near(Vector3.Transform(root.Position, container.LocalToWorld), child.Position, 1e-4f);
    }
}
