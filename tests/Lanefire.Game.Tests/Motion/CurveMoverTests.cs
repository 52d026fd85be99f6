/*
 * Runs the curve-moving routines in a stepped scene and checks where the target stands along the
 * way and at the end. Progress grows by speed × 1/30 per step and may pass 1, after which the
 * routine places the target on the end node and finishes. Each test starts a routine through
 * MotionScene, lets it run, and compares the trace with GetPoint, GetOrientation or plain numbers.
 * The later tests change the path during the move, by letting a node drift or by destroying one.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Tests.Motion.MotionAssert;

namespace Lanefire.Game.Tests.Motion;

public class CurveMoverTests
{
    /// <summary>A straight segment along x from 0 to 3 with evenly spaced handles: the point at p is (3p, 0, 0).</summary>
    private static (MotionScene Scene, Transform A, Transform B) StraightPath()
    {
        // Both nodes are assigned inside the setup callback, so the scene must have run it before
        // the tuple is returned.
        Transform a = null!, b = null!;
        var scene = new MotionScene(s =>
        {
            a = s.Node("A", Vector3.Zero, new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f));
            b = s.Node("B", new Vector3(3f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f));
        });
        return (scene, a, b);
    }

    [Fact]
    public void Moving_without_rotation_overshoots_for_a_step_then_stands_exactly_on_the_end_node()
    {
        var (scene, a, b) = StraightPath();
        scene.Target.Rotation = Rotation.Euler(10f, 20f, 30f);
        var turned = scene.Target.Rotation;
        Vector3 afterStep1 = default;
        // 9 × 1/30 = 0.3 per step: 0.3 and 0.6 in the first frame, then 0.9, 1.2 and the end.
        scene.StartNextFrame(() => ExtensionMethod.MoveObjectOnCurveWithoutRotation(scene.Target, a, b, 9f),
            () => afterStep1 = scene.Target.Position);
        // The first frame holds two steps, so the position after step one is captured separately;
        // RunToEnd supplies the remaining three. As x is 3p, progress 1.2 shows up as 3.6, past
        // the node at 3.
        var xs = new List<float> { afterStep1.X, scene.Target.Position.X };
        xs.AddRange(scene.RunToEnd(() => scene.Target.Position.X));

        Assert.Equal(5, xs.Count);
        Close(0.9f, xs[0]);
        Close(1.8f, xs[1]);
        Close(2.7f, xs[2]);
        Close(3.6f, xs[3]);
        Assert.Equal(new Vector3(3f, 0f, 0f), scene.Target.Position);
        Assert.Equal(turned, scene.Target.Rotation);
        Assert.True(scene.Target.GameObject.ActiveSelf);
    }

    [Fact]
    public void Moving_along_a_path_whose_end_node_drifts_lands_on_where_it_is_at_the_end()
    {
        var (scene, a, b) = StraightPath();
        b.GameObject.AddComponent<Drifter>().step = new Vector3(0f, 0.1f, 0f);
        scene.StartNextFrame(() => ExtensionMethod.MoveObjectOnCurveWithoutRotation(scene.Target, a, b, 2f));
        scene.RunToEnd();
        // Guards the next assertion: the node must really have moved, or an end position
        // remembered from the start would pass too.
        Assert.True(b.Position.Y > 1f);
        Assert.Equal(b.Position, scene.Target.Position);
    }

    [Fact]
    public void Moving_with_rotation_turns_along_the_path_and_keeps_the_last_turn_at_the_end()
    {
        Transform a = null!, b = null!;
        var scene = new MotionScene(s =>
        {
            // A quarter bend from +z into +x.
            a = s.Node("A", Vector3.Zero, new Vector3(0f, 0f, -1f), new Vector3(0f, 0f, 2f));
            b = s.Node("B", new Vector3(3f, 0f, 3f), new Vector3(1f, 0f, 3f), new Vector3(4f, 0f, 3f));
        });
        var up = Vector3.UnitY;
        scene.StartNextFrame(() => ExtensionMethod.MoveObjectOnCurveWithRotation(scene.Target, a, b, up, 9f));
        // Two steps of 0.3 have already run in the first frame, so the trace begins at 0.6.
        float p = 0.6f;
        var trace = new List<(float P, Vector3 Pos, Quaternion Rot)> { (p, scene.Target.Position, scene.Target.Rotation) };
        foreach (var (pos, rot) in scene.RunToEnd(() => (scene.Target.Position, scene.Target.Rotation)))
        {
            p += 0.3f;
            trace.Add((p, pos, rot));
        }

        // The last entry is left out because it is the placement on the end node; its counted
        // progress of 1.5 is not a point that was sampled.
        foreach (var (sp, pos, rot) in trace.Take(trace.Count - 1))
        {
            Close(ExtensionMethod.GetPoint(a, b, sp), pos, 1e-3f);
            SameRotation(ExtensionMethod.GetOrientation(a, b, sp, up), rot, 0.1f);
            // Upside down against the up reference on a flat path.
            Close(-up, Vector3.Transform(Vector3.UnitY, rot), 1e-4f);
        }
        Assert.Equal(b.Position, scene.Target.Position);
        // The end writes only the position: the turn of the overshooting step (p = 1.2) stays.
        Assert.Equal(trace[^2].Rot, scene.Target.Rotation);
        // Shows that the check above means something: the orientation at p = 1 differs clearly
        // from the one kept, so a final turn would be noticed.
        Assert.True(AngleBetween(ExtensionMethod.GetOrientation(a, b, 1f, up), scene.Target.Rotation) > 1f);
    }

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    public void Moving_stops_without_placing_when_a_path_node_is_destroyed(string destroyed)
    {
        var (scene, a, b) = StraightPath();
        scene.StartNextFrame(() => ExtensionMethod.MoveObjectOnCurveWithoutRotation(scene.Target, a, b, 1f));
        // At speed 1 a step adds only 1/30, so the target is still well short of the end when the
        // node goes.
        scene.Host.Step(5);
        scene.World.Destroy((destroyed == "A" ? a : b).GameObject);
        // One step lets the routine meet the missing node before the position is noted. The 60
        // that follow would be enough to finish the path if it were still running.
        scene.Host.Step();
        var at = scene.Target.Position;
        scene.Host.Step(60);

        Assert.True(scene.Routine.IsCompleted);
        Assert.Equal(at, scene.Target.Position);
        Assert.True(at.X < 2f, $"stopped at {at}");
    }
}
