/*
 * Plays the two rotation tweens, Shake and Roll, in a MotionScene and checks the rotation frame by
 * frame. Each test starts the tween, keeps the pose of the starting frame, lets RunToEnd collect
 * the later ones and leaves the last sample out of the per-step checks. Rotations are compared
 * relative to the starting one, so the expected angles don't depend on how the object or its
 * parent is turned.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Tests.Motion.MotionAssert;

namespace Lanefire.Game.Tests.Motion;

public class RotationTweenTests
{
    [Fact]
    public void Shake_rocks_about_the_own_z_axis_with_shrinking_swings_and_leaves_the_last_angle()
    {
        var scene = new MotionScene();
        // With the parent turned, world and local rotation differ, so a tween working in the wrong
        // space shows up.
        scene.Parent.LocalRotation = Rotation.Euler(0f, 40f, 0f);
        scene.Target.LocalRotation = Rotation.Euler(20f, 0f, 0f);
        scene.Target.GameObject.SetActive(false);
        var orgRot = scene.Target.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, orgRot);

        scene.StartNextFrame(() => ExtensionMethod.Shake(scene.Target, 3, 2f, 10f, new Vector3(0f, 0f, 1f)));
        // RunToEnd only samples from here on, so the pose of the starting frame is taken by hand
        // and put in front.
        var first = (Elapsed: 0f, Rot: scene.Target.Rotation);
        var trace = scene.RunToEnd(() => (scene.Elapsed, Rot: scene.Target.Rotation));
        trace.Insert(0, first);
        var written = trace.Take(trace.Count - 1).ToList();
        // Started 0.02 s early: already turned in the starting frame.
        Assert.True(AngleBetween(orgRot, first.Rot) > 1f, "the first written step should already turn");

        var swing = new float[3];
        foreach (var (elapsed, rot) in written)
        {
            // A turn about the object's own z axis keeps its forward where it was.
            Close(forward, Vector3.Transform(Vector3.UnitZ, rot), 1e-4f);
            // Removing the starting rotation leaves the turn in the object's own frame. For 10°
            // about z, Z is sin 5° and W is cos 5°, so twice the arctangent gives 10° back.
            var rel = Quaternion.Inverse(orgRot) * rot;
            float angle = float.RadiansToDegrees(2f * MathF.Atan2(rel.Z, rel.W));
            // Elapsed 0.6 gives 0.62 / 0.5 = 1.24, so cycle 2 and slot 1. A step written after
            // 1.48 s would land in cycle 4 and overrun the array.
            int cycle = (int)MathF.Ceiling((elapsed + 0.02f) / 0.5f);
            swing[cycle - 1] = MathF.Max(swing[cycle - 1], MathF.Abs(angle));
        }
        // Cycle n swings by 10 / n degrees. The lower bound allows 3% because a frame may miss the
        // exact peak.
        Assert.InRange(swing[0], 10f * 0.97f, 10f + 1e-3f);
        Assert.InRange(swing[1], 5f * 0.97f, 5f + 1e-3f);
        Assert.InRange(swing[2], 10f / 3f * 0.97f, 10f / 3f + 1e-3f);

        Assert.InRange(scene.Elapsed, 1.48f, 1.5f + 0.01f);
        Assert.False(scene.Target.GameObject.ActiveSelf);
        Assert.Equal(written[^1].Rot, scene.Target.Rotation);
        Assert.True(AngleBetween(orgRot, scene.Target.Rotation) > 0.1f, "the last angle is left in place");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Roll_makes_one_full_turn_per_unit_of_curve_in_one_over_speed_seconds(bool isLocal)
    {
        var scene = new MotionScene();
        scene.Parent.LocalRotation = Rotation.Euler(0f, 0f, 50f);
        // Never read: the turn starts from the caller's initRot.
        scene.Target.LocalRotation = Rotation.Euler(5f, 70f, 0f);
        scene.Target.GameObject.SetActive(false);
        var initRot = Rotation.Euler(30f, 0f, 0f);
        // Reads the space the tween is asked to write; the parent's 50° turn keeps the two from
        // agreeing by chance.
        Quaternion Written() => isLocal ? scene.Target.LocalRotation : scene.Target.Rotation;

        bool activeAtStart = false;
        scene.StartNextFrame(
            () => ExtensionMethod.Roll(scene.Target, initRot, new Vector3(0f, 1f, 0f), 1f, MotionScene.Linear01, false, isLocal),
            () => activeAtStart = scene.Target.GameObject.ActiveSelf);
        Assert.True(activeAtStart);

        // After step k the turn is 360° × k·d about initRot's own y axis.
        int step = 2;
        var samples = new List<Quaternion> { Written() };
        samples.AddRange(scene.RunToEnd(Written));
        foreach (var rot in samples.Take(samples.Count - 1))
        {
            float p = MathF.Min(1f, step++ * scene.Dt);
            // A quarter turn, p = 0.25, must move forward from +z to (1, 0, 0). Comparing
            // directions also avoids the double sign of quaternions.
            var facing = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(initRot) * rot);
            Close(new Vector3(MathF.Sin(2f * MathF.PI * p), 0f, MathF.Cos(2f * MathF.PI * p)), facing, 2e-3f);
        }

        SameRotation(initRot, Written());
        Assert.False(scene.Target.GameObject.ActiveSelf);
        Assert.InRange(scene.Elapsed, 1f - 2f * scene.Dt, 1f + scene.Dt);
    }
}
