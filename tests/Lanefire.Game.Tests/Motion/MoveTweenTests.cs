/*
 * Pins down the timing and placement rules of MoveObject and MoveObjectXYZ at a fixed 1/30 s
 * frame. StartNextFrame starts a tween inside a component's per-frame step and finishes that
 * frame, so two steps have already run when it returns: one in the start call and one later in the
 * same frame. After that there is one step per frame until progress reaches 1, and then an end
 * step that places the object, sets its active flag and, if asked, destroys it. RunToEnd samples
 * after each later frame, so its last sample shows the result of the end step.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Tests.Motion.MotionAssert;

namespace Lanefire.Game.Tests.Motion;

public class MoveTweenTests
{
    /// <summary>
    /// Only X changes from a target at the origin, so X / 10 reads directly as the share of the way
    /// covered.
    /// </summary>
    private static readonly Vector3 Goal = new(10f, 0f, 0f);

    /// <summary>
    /// The callback runs between the first and the second step and is the only place to see step 1
    /// alone. The highest speed, 6, reaches 3 × 6/30 = 0.6 in the third step, so no row comes near
    /// the end of its move.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(6f)]
    public void MoveObject_runs_its_first_two_steps_in_the_frame_that_starts_it(float speed)
    {
        var scene = new MotionScene();
        Vector3 afterStep1 = default;
        scene.StartNextFrame(
            () => ExtensionMethod.MoveObject(scene.Target, Goal, Quaternion.Identity, speed, true, MotionScene.Linear01, false, false, false),
            () => afterStep1 = scene.Target.Position);

        float d = scene.Dt;
        Close(Goal * (d * speed), afterStep1);
        Close(Goal * (2f * d * speed), scene.Target.Position);
        scene.Host.Step();
        Close(Goal * (3f * d * speed), scene.Target.Position);
    }

    /// <summary>
    /// Making the tween runs none of its body; the start position is read in the first step. Moving
    /// the target between making and starting must therefore change the path.
    /// </summary>
    [Fact]
    public void MoveObject_captures_its_start_when_started_not_when_made()
    {
        var scene = new MotionScene();
        var tween = ExtensionMethod.MoveObject(scene.Target, Goal, Quaternion.Identity, 1f, true, MotionScene.Linear01, false, false, false);
        scene.Host.Step(3);
        Assert.Equal(Vector3.Zero, scene.Target.Position);

        scene.Target.Position = new Vector3(0f, 4f, 0f);
        // Hands over the enumerator made earlier instead of making a new one.
        scene.StartNextFrame(() => tween);
        // Two steps at speed 1 are 2/30 of the way, from (0, 4, 0) to about (0.667, 3.733, 0).
        float k = 2f * scene.Dt;
        Close(new Vector3(0f, 4f, 0f) + (Goal - new Vector3(0f, 4f, 0f)) * k, scene.Target.Position);
    }

    [Fact]
    public void MoveObject_ends_one_step_after_the_progress_reaches_its_bound()
    {
        // A curve that stops at half way: the last moving step leaves the object half way,
        // and the end, a frame later, puts it on the goal.
        var half = Curve.Linear(0f, 0f, 1f, 0.5f);
        var scene = new MotionScene();
        scene.StartNextFrame(() => ExtensionMethod.MoveObject(scene.Target, Goal, Quaternion.Identity, 7f, true, half, false, false, false));
        // The samples begin with the frame after the start: the last one is the end step and the
        // one before it the last moving step.
        var xs = scene.RunToEnd(() => scene.Target.Position.X);

        Assert.Equal(10f, xs[^1]);
        Close(5f, xs[^2]);
        // A jump to the goal any earlier than the end step would show up here as an X above 5.
        Assert.All(xs.Take(xs.Count - 1), x => Assert.True(x <= 5f + 1e-4f, $"x {x}"));
        // About 1/speed seconds of frame time, plus the end step.
        Assert.InRange(scene.Elapsed, 1f / 7f - scene.Dt, 1f / 7f + 2f * scene.Dt);
    }

    /// <summary>
    /// Two scenes run in lockstep, differing only in the curve. The curve shapes the position,
    /// where its value is capped at 1, while the turn follows plain progress and must match frame
    /// by frame.
    /// </summary>
    [Fact]
    public void MoveObject_clamps_an_overshooting_curve_and_turns_on_the_same_schedule_whatever_the_curve()
    {
        var overshoot = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1.5f), new CurveKey(1f, 1f));
        var finalRot = Rotation.Euler(0f, 120f, 0f);
        var plain = new MotionScene();
        var wild = new MotionScene();
        plain.StartNextFrame(() => ExtensionMethod.MoveObject(plain.Target, Goal, finalRot, 1.5f, true, MotionScene.Linear01, false, false, false));
        wild.StartNextFrame(() => ExtensionMethod.MoveObject(wild.Target, Goal, finalRot, 1.5f, true, overshoot, false, false, false));

        bool reachedGoalEarly = false;
        while (plain.Routine.IsRunning)
        {
            plain.Host.Step();
            wild.Host.Step();
            Assert.True(wild.Target.Position.X <= 10f, $"moved past the goal: {wild.Target.Position}");
            // Counts only while the tween is still running, because the end step puts the object
            // on the goal anyway. An exact 10 before that comes from the cap.
            if (plain.Routine.IsRunning && wild.Target.Position.X == 10f) reachedGoalEarly = true;
            SameRotation(plain.Target.Rotation, wild.Target.Rotation, 1e-3f);
        }
        Assert.True(reachedGoalEarly, "the overshooting curve should hold the goal in the middle of the move");
        // Both must end in the same frame: the curve has no say in how long the move takes.
        Assert.False(wild.Routine.IsRunning);
        SameRotation(finalRot, wild.Target.Rotation, 1e-3f);
    }

    /// <summary>
    /// A parent's yaw makes local and world rotation differ while the object already faces its
    /// final direction. An unturned parent gives no jump; any other yaw shows one at the first
    /// step, and the turn still ends on the world rotation asked for.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-45f)]
    public void MoveObject_in_world_rotation_starts_its_turn_from_the_local_rotation(float parentYaw)
    {
        // The object faces world yaw 90 whatever its parent's yaw, and is asked to face yaw 90.
        var scene = new MotionScene();
        scene.Parent.LocalRotation = Rotation.Euler(0f, parentYaw, 0f);
        // Both turns are about the same axis, so the yaws add up: parentYaw + (90 − parentYaw) =
        // 90.
        scene.Target.LocalRotation = Rotation.Euler(0f, 90f - parentYaw, 0f);
        var start = scene.Target.Rotation;
        var finalRot = Rotation.Euler(0f, 90f, 0f);
        SameRotation(finalRot, start);

        Quaternion firstWorld = default;
        scene.StartNextFrame(
            () => ExtensionMethod.MoveObject(scene.Target, Goal, finalRot, 1f, true, MotionScene.Linear01, false, false, false),
            () => firstWorld = scene.Target.Rotation);

        // The slerp runs from the local yaw (90 − parentYaw) toward world yaw 90: the first write
        // jumps by parentYaw × (1 − p) from where the object actually faced.
        float p = scene.Dt;
        // For a parent yaw of 90 the turn runs from 0 to 90 and stands at 90 × 1/30 = 3 after step
        // 1, which is 87 degrees away from the 90 the object faced.
        Close(MathF.Abs(parentYaw) * (1f - p), AngleBetween(start, firstWorld), 0.05f);
        scene.RunToEnd();
        SameRotation(finalRot, scene.Target.Rotation);
    }

    /// <summary>
    /// Covers the end step for world and local goals, both flag values and destruction. No row
    /// combines destroying with local goals, because without a parent the two spaces could not be
    /// told apart.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void MoveObject_places_then_sets_the_active_flag_then_destroys(bool isActive, bool destroy, bool isLocal)
    {
        var scene = new MotionScene();
        if (!destroy)
        {
            // A moved, turned parent tells local from world; a destroyed object loses its parent.
            scene.Parent.Position = new Vector3(0f, 0f, 5f);
            scene.Parent.LocalRotation = Rotation.Euler(0f, 30f, 0f);
        }
        var finalRot = Rotation.Euler(10f, 20f, 30f);
        scene.StartNextFrame(() => ExtensionMethod.MoveObject(scene.Target, Goal, finalRot, 4f, isActive, MotionScene.Linear01, destroy, isLocal, isLocal));
        scene.RunToEnd();

        Assert.True(scene.Routine.IsCompleted);
        // The pose can still be read from a destroyed target, which shows that the placement came
        // before the destruction.
        Close(Goal, isLocal ? scene.Target.LocalPosition : scene.Target.Position);
        SameRotation(finalRot, isLocal ? scene.Target.LocalRotation : scene.Target.Rotation);
        // In the destroy rows too the flag has the requested value, so it was set before the
        // object went.
        Assert.Equal(isActive, scene.Target.GameObject.ActiveSelf);
        Assert.Equal(!destroy, scene.Target.GameObject.Exists());
    }

    /// <summary>
    /// The routine runs on the very object it switches off and then destroys. Both have to happen
    /// within the end step: a wait between them would leave the destruction to a routine whose host
    /// is already inactive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveObject_on_its_own_host_still_destroys_after_switching_it_off(bool destroy)
    {
        var scene = new MotionScene();
        var self = scene.Starter.Transform;
        scene.StartNextFrame(() => ExtensionMethod.MoveObject(self, Goal, Quaternion.Identity, 4f, false, MotionScene.Linear01, destroy, false, false));
        scene.RunToEnd();

        Assert.Equal(Goal, self.Position);
        Assert.False(self.GameObject.ActiveSelf);
        Assert.Equal(!destroy, self.GameObject.Exists());
    }

    /// <summary>
    /// With an end object the goal is read afresh in each moving step and the argument goal is
    /// ignored. The rows cover no end object, one that drifts to the end, and one that is destroyed
    /// on the way.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 5)]
    public void MoveObjectXYZ_lands_where_its_end_object_was_at_the_step_before_the_end(bool withEndObj, int destroyEndObjAfter)
    {
        Transform? endObj = null;
        var scene = new MotionScene(s =>
        {
            if (!withEndObj) return;
            endObj = s.World.CreateObject("EndObj").Transform;
            endObj.Position = new Vector3(0f, 0f, 20f);
            // Drifting 0.5 per frame makes neighbouring frames tell apart, so the landing point
            // reveals which frame was read last.
            endObj.GameObject.AddComponent<Drifter>().step = new Vector3(0.5f, 0f, 0f);
        });
        var argumentGoal = new Vector3(3f, 0f, 0f);
        var finalRot = Rotation.Euler(0f, 45f, 0f);
        scene.StartNextFrame(() => ExtensionMethod.MoveObjectXYZ(scene.Target, argumentGoal, finalRot, 2f, false,
            MotionScene.Linear01, MotionScene.Linear01, MotionScene.Linear01, Vector3.Zero, endObj));

        // Where the end object stood when the routine stepped in each frame (it drifts earlier in the frame).
        var trail = new List<Vector3>();
        // StartNextFrame has already run the starting frame, so that frame's position goes in
        // before the loop.
        if (endObj != null) trail.Add(endObj.Position);
        while (scene.Routine.IsRunning)
        {
            // The trail's length counts the frames run so far. At speed 2 the move needs 15
            // advances, so a removal after five frames falls well inside it.
            if (destroyEndObjAfter > 0 && trail.Count == destroyEndObjAfter) scene.World.Destroy(endObj!.GameObject);
            scene.Host.Step();
            if (endObj != null) trail.Add(endObj.Position);
        }

        if (!withEndObj)
        {
            Assert.Equal(argumentGoal, scene.Target.Position);
        }
        else if (destroyEndObjAfter > 0)
        {
            // Gone half-way: the last position read stays the goal.
            Assert.False(endObj.Exists());
            // The end object's position no longer changes once it is gone, so the last entry is
            // also the last one the tween read.
            Close(trail[^1], scene.Target.Position);
            Assert.NotEqual(argumentGoal, scene.Target.Position);
        }
        else
        {
            // The end step does not read the end object, which drifted once more in that frame.
            Close(trail[^2], scene.Target.Position);
            // The gap is one frame's drift, so landing on the current position would mean that the
            // end step had read the object again.
            Assert.NotEqual(endObj!.Position, scene.Target.Position);
        }
        SameRotation(finalRot, scene.Target.Rotation);
        Assert.False(scene.Target.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Progress is tracked by hand alongside the tween, so each recorded position can be compared
    /// with the formula. Start and goal share the same Y, which leaves the arc as the only source
    /// of height.
    /// </summary>
    [Fact]
    public void MoveObjectXYZ_arcs_above_the_straight_line_and_lands_on_its_goal()
    {
        var start = new Vector3(1f, 2f, 3f);
        var goal = new Vector3(4f, 2f, -3f);
        var scene = new MotionScene();
        scene.Target.Position = start;
        var trace = new List<(float V, Vector3 Pos)>();
        float v = 0f;
        scene.StartNextFrame(() => ExtensionMethod.MoveObjectXYZ(scene.Target, goal, Quaternion.Identity, 0.25f, true,
            MotionScene.Linear01, MotionScene.Linear01, MotionScene.Linear01, new Vector3(0f, 5f, 0f), null));
        // Two steps have run by now: 2/30 × 0.25 = 1/60. Each later frame adds 1/120.
        v = 2f * scene.Dt * 0.25f;
        trace.Add((v, scene.Target.Position));
        var samples = scene.RunToEnd(() => scene.Target.Position);
        // The last sample is the end step, which places the object without advancing, so it has no
        // progress value to go with it.
        for (int i = 0; i < samples.Count - 1; i++)
        {
            v += scene.Dt * 0.25f;
            trace.Add((v, samples[i]));
        }

        // Horizontally on the straight line; the rise is sin(v·π)·v·height.
        foreach (var (pv, pos) in trace.Where(e => e.V <= 1f))
        {
            var onLine = start + (goal - start) * pv;
            Close(onLine.X, pos.X, 1e-3f);
            Close(onLine.Z, pos.Z, 1e-3f);
        }
        var mid = trace.MinBy(e => MathF.Abs(e.V - 0.5f));
        Assert.InRange(mid.V, 0.49f, 0.51f);
        // At half progress the rise is 5 × sin(π/2) × 0.5 = 2.5, which gives a height of 4.5.
        Close(2f + 5f * MathF.Sin(mid.V * MathF.PI) * mid.V, mid.Pos.Y, 1e-3f);
        Close(4.5f, mid.Pos.Y, 0.05f);
        var top = trace.MaxBy(e => e.Pos.Y);
        // The extra factor v pushes the top past the middle: sin(v·π)·v is largest near v = 0.646,
        // at about 0.579, and 5 × 0.579 = 2.895.
        Assert.InRange(top.Pos.Y - 2f, 2.88f, 2.90f);
        Assert.InRange(top.V, 0.6f, 0.7f);
        Assert.Equal(goal, scene.Target.Position);
    }

    /// <summary>
    /// One axis moves evenly, one stays at its start and one is at its goal from the first step, so
    /// a swapped or shared curve would put the object elsewhere.
    /// </summary>
    [Fact]
    public void MoveObjectXYZ_drives_each_axis_by_its_own_curve()
    {
        // A curve that is 0 throughout; the next one is 1 throughout.
        var atStart = Curve.Linear(0f, 0f, 1f, 0f);
        var atEnd = Curve.Linear(0f, 1f, 1f, 1f);
        var scene = new MotionScene();
        var goal = new Vector3(6f, 6f, 6f);
        scene.StartNextFrame(() => ExtensionMethod.MoveObjectXYZ(scene.Target, goal, Quaternion.Identity, 1f, true,
            MotionScene.Linear01, atStart, atEnd, Vector3.Zero, null));

        // Two steps at speed 1 give 2/30, so X is 0.4 while Y is still 0 and Z is already 6.
        float v = 2f * scene.Dt;
        Close(new Vector3(6f * v, 0f, 6f), scene.Target.Position);
        scene.RunToEnd();
        // Y arrives too, although its curve never leaves 0: the end step writes the goal without
        // asking the curves.
        Assert.Equal(goal, scene.Target.Position);
    }
}
