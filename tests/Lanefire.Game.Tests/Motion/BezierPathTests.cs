/*
 * Tests the path helpers that read a Bezier segment from two node transforms: point, length,
 * orientation and the sampling of a whole path. A segment runs from the first node through its
 * child 1 and the second node's child 0 to the second node, so most tests place nodes and handles
 * and compare with values worked out by hand. GetPoint is checked first and then serves as the
 * reference for the length and sampling tests. Each test builds its own scene, whose log also
 * shows which calls report missing handles.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Tests.Motion.MotionAssert;

namespace Lanefire.Game.Tests.Motion;

public class BezierPathTests
{
    private static MotionScene Empty() => new();

    /// <summary>A node with the given number of handle children (child 0 in, child 1 out).</summary>
    private static Transform NodeWithHandles(World world, string name, Vector3 position, int handles)
    {
        // Handles sit one unit either side of the node along x. Nodes at 0 and 3 therefore get
        // inner handles at 1 and 2, an evenly spaced line whose midpoint is 1.5.
        var node = world.CreateObject(name).Transform;
        node.Position = position;
        for (int i = 0; i < handles; i++)
            world.CreateObject($"{name}.{i}", node).Transform.Position = position + new Vector3(i == 0 ? -1f : 1f, 0f, 0f);
        return node;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void GetPoint_runs_from_node_through_its_out_handle_and_the_next_in_handle(float t)
    {
        var scene = Empty();
        // Under a moved, turned parent: the path is made of world positions.
        var parent = scene.World.CreateObject("Path").Transform;
        parent.Position = new Vector3(3f, 1f, -2f);
        parent.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        var p0 = new Vector3(0f, 0f, 0f);
        var p1 = new Vector3(1f, 2f, 0f);
        var p2 = new Vector3(4f, -1f, 3f);
        var p3 = new Vector3(5f, 0f, 6f);
        // The handles that must not be used point far away.
        var a = scene.Node("A", p0, new Vector3(-50f, 0f, 0f), p1, parent);
        var b = scene.Node("B", p3, p2, new Vector3(90f, 9f, 9f), parent);

        // At one half the cubic weights are 1/8, 3/8, 3/8 and 1/8, which gives the sum divided by
        // 8. Both ends must land on the nodes themselves.
        var expected = t switch
        {
            0f => p0,
            1f => p3,
            _ => (p0 + 3f * p1 + 3f * p2 + p3) / 8f,
        };
        Close(expected, ExtensionMethod.GetPoint(a, b, t), 1e-4f);
        Assert.Empty(scene.Log);
    }

    /// <summary>
    /// The points are evenly spaced from 0 to 3, so x is 3t. Clamping t would give 0 or 3 here;
    /// CurveMoverTests relies on the overshoot.
    /// </summary>
    [Theory]
    [InlineData(-1f, -3f)]
    [InlineData(1.2f, 3.6f)]
    [InlineData(2f, 6f)]
    public void GetPoint_outside_zero_to_one_runs_on_past_the_ends(float t, float x)
    {
        var scene = Empty();
        var a = scene.Node("A", Vector3.Zero, new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f));
        var b = scene.Node("B", new Vector3(3f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f));
        Close(new Vector3(x, 0f, 0f), ExtensionMethod.GetPoint(a, b, t), 1e-4f);
    }

    [Fact]
    public void GetPoint_reads_the_nodes_afresh_at_each_call()
    {
        var scene = Empty();
        var a = scene.Node("A", Vector3.Zero, new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f));
        var b = scene.Node("B", new Vector3(3f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f));
        Close(new Vector3(1.5f, 0f, 0f), ExtensionMethod.GetPoint(a, b, 0.5f));
        // The out handle weighs 3/8 at the midpoint, so raising it by 8 lifts the point by 3. A
        // cached handle position would leave y at 0.
        a.GetChild(1).Position = new Vector3(1f, 8f, 0f);
        Close(new Vector3(1.5f, 3f, 0f), ExtensionMethod.GetPoint(a, b, 0.5f));
    }

    /// <summary>
    /// Logging and failing are separate: a node with fewer than two handles is logged, but the call
    /// throws only if the handle this segment needs is absent. A needs child 1 and B only child 0,
    /// so B with one handle is logged and still works.
    /// </summary>
    [Theory]
    [InlineData(2, 2, new string[0], false)]
    [InlineData(2, 1, new[] { "B" }, false)]
    [InlineData(1, 2, new[] { "A" }, true)]
    [InlineData(2, 0, new[] { "B" }, true)]
    [InlineData(1, 1, new[] { "A", "B" }, true)]
    public void GetPoint_logs_each_node_that_lacks_a_handle(int handlesA, int handlesB, string[] logged, bool fails)
    {
        var scene = Empty();
        var a = NodeWithHandles(scene.World, "A", Vector3.Zero, handlesA);
        var b = NodeWithHandles(scene.World, "B", new Vector3(3f, 0f, 0f), handlesB);

        if (fails)
        {
            var ex = Assert.Throws<InvalidOperationException>(() => ExtensionMethod.GetPoint(a, b, 0.5f));
            // When both nodes are short, both are logged, yet the exception names A, the first
            // node.
            Assert.Contains(handlesA < 2 ? "'A'" : "'B'", ex.Message);
        }
        else
        {
            // B's missing out handle is not needed for this segment.
            Close(new Vector3(1.5f, 0f, 0f), ExtensionMethod.GetPoint(a, b, 0.5f));
        }
        Assert.Equal(logged, scene.Log);
    }

    [Fact]
    public void Distance_and_orientation_write_no_log_line()
    {
        var scene = Empty();
        var a = NodeWithHandles(scene.World, "A", Vector3.Zero, 2);
        // B has one handle, which makes GetPoint write a log line, so an empty log shows that
        // these two calls do not report it.
        var b = NodeWithHandles(scene.World, "B", new Vector3(3f, 0f, 0f), 1);
        ExtensionMethod.GetBezierDistance(a, b);
        ExtensionMethod.GetOrientation(a, b, 0.5f, Vector3.UnitY);
        Assert.Empty(scene.Log);
    }

    /// <summary>
    /// Handles at thirds make the position equal to t, so a length of 0.95 means the measuring ends
    /// at t = 0.95 and leaves out the stretch up to the end node.
    /// </summary>
    [Fact]
    public void GetBezierDistance_of_a_straight_unit_segment_leaves_out_its_last_twentieth()
    {
        var scene = Empty();
        var a = scene.Node("A", Vector3.Zero, new Vector3(-1f / 3f, 0f, 0f), new Vector3(1f / 3f, 0f, 0f));
        var b = scene.Node("B", new Vector3(1f, 0f, 0f), new Vector3(2f / 3f, 0f, 0f), new Vector3(4f / 3f, 0f, 0f));
        Close(0.95f, ExtensionMethod.GetBezierDistance(a, b), 1e-4f);
    }

    [Fact]
    public void GetBezierDistance_follows_a_bent_segment()
    {
        var scene = Empty();
        var p0 = Vector3.Zero;
        var p1 = new Vector3(0f, 0f, 4f);
        var p2 = new Vector3(4f, 0f, 4f);
        var p3 = new Vector3(4f, 0f, 0f);
        var a = scene.Node("A", p0, new Vector3(0f, 0f, -1f), p1);
        var b = scene.Node("B", p3, p2, new Vector3(4f, 0f, -1f));

        // A fine measure of the same stretch, t from 0 to 0.95.
        float fine = 0f;
        Vector3 prev = p0;
        for (int i = 1; i <= 950; i++)
        {
            var next = ExtensionMethod.GetPoint(a, b, i / 1000f);
            fine += Vector3.Distance(prev, next);
            prev = next;
        }
        float measured = ExtensionMethod.GetBezierDistance(a, b);
        // Straight pieces cut corners, so a coarser measure cannot exceed the fine one beyond
        // rounding; 0.02 is the shortfall allowed.
        Assert.InRange(measured, fine - 0.02f, fine);
        Assert.True(measured > Vector3.Distance(p0, p3) + 1f, "the bend is measured, not the chord");
    }

    /// <summary>
    /// Local +z follows the segment, local +y is the negated reference, and local +x is y cross z.
    /// In the first row that is -Y × Z = -X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Orientations => new()
    {
        // direction of the segment, up reference, then where local +x, +y and +z end up
        { Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ },
        { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitX },
        { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX },
        { Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void GetOrientation_faces_along_the_path_with_its_up_turned_away_from_the_reference(
        Vector3 direction, Vector3 up, Vector3 localX, Vector3 localY, Vector3 localZ)
    {
        var scene = Empty();
        var a = scene.Node("A", Vector3.Zero, -direction, direction);
        // The handles are evenly spaced along the direction, so the tangent is the same everywhere
        // and the choice of 0.4 does not matter.
        var b = scene.Node("B", 3f * direction, 2f * direction, 4f * direction);
        var q = ExtensionMethod.GetOrientation(a, b, 0.4f, up);
        Close(localX, Vector3.Transform(Vector3.UnitX, q), 1e-4f);
        Close(localY, Vector3.Transform(Vector3.UnitY, q), 1e-4f);
        Close(localZ, Vector3.Transform(Vector3.UnitZ, q), 1e-4f);
    }

    /// <summary>
    /// With all points in one place there is no direction to face, so the result must be the
    /// identity and not a quaternion of NaN.
    /// </summary>
    [Fact]
    public void GetOrientation_of_a_segment_that_does_not_move_is_no_turn()
    {
        var scene = Empty();
        var p = new Vector3(1f, 2f, 3f);
        var a = scene.Node("A", p, p, p);
        var b = scene.Node("B", p, p, p);
        Assert.Equal(Quaternion.Identity, ExtensionMethod.GetOrientation(a, b, 0.5f, Vector3.UnitY));
    }

    /// <summary>
    /// Each segment restarts its count, and a shared node appears once, as the end of the earlier
    /// segment. With a step of 0.3 the samples go 0.9 and then 1, not 1.2; a step of 2.5 leaves
    /// only the ends, and a lone node gives just its own position.
    /// </summary>
    [Theory]
    [InlineData(3, 0.25f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(2, 0.3f, new[] { 0f, 0.3f, 0.6f, 0.9f, 1f })]
    [InlineData(2, 1f, new[] { 0f, 1f })]
    [InlineData(2, 2.5f, new[] { 0f, 1f })]
    [InlineData(1, 0.5f, new[] { 0f })]
    public void GetPointsFromCurve_samples_every_segment_and_ends_each_on_its_node(int nodes, float increment, float[] ts)
    {
        var scene = Empty();
        var path = new Transform[nodes];
        for (int i = 0; i < nodes; i++)
        {
            var at = new Vector3(2f * i, i % 2, 0f);
            path[i] = scene.Node($"N{i}", at, at + new Vector3(-0.5f, 1f, 0f), at + new Vector3(0.5f, -1f, 1f));
        }
        var points = ExtensionMethod.GetPointsFromCurve(path, increment);

        Assert.Equal(ts.Length, points.Count);
        Assert.Equal(path[0].Position, points[0]);
        int segment = 0;
        for (int i = 1; i < ts.Length; i++)
        {
            var expected = ExtensionMethod.GetPoint(path[segment], path[segment + 1], ts[i]);
            Close(expected, points[i], 1e-5f);
            // A t of exactly 1 marks the end of a segment, so the expected points move on to the
            // next pair of nodes. The added check demands the node's exact position, where the one
            // above allows a tolerance.
            if (ts[i] == 1f)
            {
                segment++;
                Assert.Equal(path[segment].Position, points[i]);
            }
        }
    }

    /// <summary>
    /// Zero stays where it is, a negative step moves away from 1, and NaN makes every ordered
    /// comparison false, so the increment must be refused before sampling starts.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void GetPointsFromCurve_refuses_a_step_that_never_reaches_the_end(float increment)
    {
        var scene = Empty();
        var a = scene.Node("A", Vector3.Zero, Vector3.Zero, Vector3.UnitX);
        var b = scene.Node("B", 3f * Vector3.UnitX, 2f * Vector3.UnitX, 4f * Vector3.UnitX);
        Assert.Throws<ArgumentOutOfRangeException>(() => ExtensionMethod.GetPointsFromCurve([a, b], increment));
    }
}
