/*
 * Puts each tween in the Tweens table through the same life: created but not started, cut off by
 * its host, cut off by the loss of its object, and run at speed zero. A Fixture builds a fresh
 * scene per run, the table makes the enumerator, and the scene's starter object hosts it as a
 * routine while the tests step frames. Poses are compared as whole snapshots, and EndPose supplies
 * the undisturbed result that an interrupted tween must not reach.
 */
using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Motion;

/// <summary>What every tween shares: it waits to be started, and its host or its object can end it early.</summary>
public class TweenLifecycleTests
{
    /// <summary>
    /// Record equality compares each field exactly, so two equal poses mean that position,
    /// rotation, scale and active flag all have the same values.
    /// </summary>
    private sealed record Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Active)
    {
        public static Pose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale, t.GameObject.ActiveSelf);

        /// <summary>
        /// One NaN or infinity makes its whole sum non-finite, so a single test per group is
        /// enough.
        /// </summary>
        public bool IsFinite =>
            float.IsFinite(Position.X + Position.Y + Position.Z) &&
            float.IsFinite(Rotation.X + Rotation.Y + Rotation.Z + Rotation.W) &&
            float.IsFinite(Scale.X + Scale.Y + Scale.Z);
    }

    /// <summary>Scene with path nodes A and B; the target starts switched off.</summary>
    private sealed class Fixture
    {
        public readonly MotionScene Scene;
        public Transform A = null!, B = null!;

        public Fixture()
        {
            // The setup callback assigns A and B, which is why the fields can be declared with
            // null! above.
            Scene = new MotionScene(s =>
            {
                A = s.Node("A", Vector3.Zero, new Vector3(0f, 0f, -1f), new Vector3(1f, 0f, 2f));
                B = s.Node("B", new Vector3(0f, 0f, 6f), new Vector3(-1f, 0f, 4f), new Vector3(0f, 0f, 7f));
            });
            // Starting switched off makes a tween's switching the object on visible as a change of
            // pose.
            Scene.Target.GameObject.SetActive(false);
        }

        public Transform Target => Scene.Target;
    }

    /// <summary>
    /// An entry added here runs through all the tests below. At speed 1 it must still be running
    /// after ten frames, and its end pose must differ from both the starting pose and the pose at
    /// that point. Entries are functions because an enumerator plays only once and each test needs
    /// one bound to its own fixture.
    /// </summary>
    private static readonly Dictionary<string, Func<Fixture, float, IEnumerator>> Tweens = new()
    {
        ["MoveObject"] = (f, speed) => ExtensionMethod.MoveObject(f.Target, new Vector3(4f, 0f, 0f), Rotation.Euler(0f, 90f, 0f),
            speed, false, MotionScene.Linear01, false, false, false),
        ["MoveObjectXYZ"] = (f, speed) => ExtensionMethod.MoveObjectXYZ(f.Target, new Vector3(0f, 0f, 6f), Rotation.Euler(0f, 90f, 0f),
            speed, false, MotionScene.Linear01, MotionScene.Linear01, MotionScene.Linear01, new Vector3(0f, 2f, 0f), null),
        ["BlewUpScale"] = (f, speed) => ExtensionMethod.BlewUpScale(f.Target, new Vector3(2f, 2f, 2f), 0.5f, speed),
        ["Squeeze"] = (f, speed) => ExtensionMethod.Squeeze(f.Target, Vector3.One, new Vector3(1f, 0f, -1f), 0.2f, speed, 2),
        ["PopObj"] = (f, speed) => ExtensionMethod.PopObj(f.Target, MotionScene.Linear01, speed, 0.1f, 0.1f, true, false),
        ["Bounce"] = (f, speed) => ExtensionMethod.Bounce(f.Target, 2, speed, 0.3f),
        ["Shake"] = (f, speed) => ExtensionMethod.Shake(f.Target, 2, speed, 10f, new Vector3(0f, 0f, 1f)),
        ["Roll"] = (f, speed) => ExtensionMethod.Roll(f.Target, Quaternion.Identity, new Vector3(0f, 1f, 0f), speed, MotionScene.Linear01, false, false),
        ["MoveObjectOnCurveWithoutRotation"] = (f, speed) => ExtensionMethod.MoveObjectOnCurveWithoutRotation(f.Target, f.A, f.B, speed),
        ["MoveObjectOnCurveWithRotation"] = (f, speed) => ExtensionMethod.MoveObjectOnCurveWithRotation(f.Target, f.A, f.B, Vector3.UnitY, speed),
    };

    public static TheoryData<string> Names => new(Tweens.Keys);

    public static TheoryData<string, bool> NamesAndHostEnds()
    {
        // Pairs each name with both ways of ending the host: ten tweens give twenty cases.
        var data = new TheoryData<string, bool>();
        foreach (var name in Tweens.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>The pose a tween leaves when it runs to its end undisturbed.</summary>
    private static Pose EndPose(string name)
    {
        var f = new Fixture();
        f.Scene.StartNextFrame(() => Tweens[name](f, 1f));
        f.Scene.RunToEnd();
        Assert.True(f.Scene.Routine.IsCompleted);
        return Pose.Of(f.Target);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_tween_does_nothing_until_it_is_started(string name)
    {
        var f = new Fixture();
        var before = Pose.Of(f.Target);
        // Calling an iterator method only creates the enumerator; its body waits for the first
        // MoveNext, so even five frames must leave the pose alone.
        var tween = Tweens[name](f, 1f);
        f.Scene.Host.Step(5);
        Assert.Equal(before, Pose.Of(f.Target));

        // Starts that same enumerator, which shows that the unchanged pose above came from waiting
        // and not from a tween without effect.
        f.Scene.StartNextFrame(() => tween);
        f.Scene.RunToEnd();
        Assert.NotEqual(before, Pose.Of(f.Target));
    }

    [Theory]
    [MemberData(nameof(NamesAndHostEnds))]
    public void A_host_switched_off_or_destroyed_stops_the_tween_without_end_actions(string name, bool destroyHost)
    {
        var end = EndPose(name);
        var f = new Fixture();
        f.Scene.StartNextFrame(() => Tweens[name](f, 1f));
        f.Scene.Host.Step(10);
        // Guards the setup: had the tween already finished, the rest would prove nothing about
        // stopping it.
        Assert.True(f.Scene.Routine.IsRunning);

        // The routine belongs to the starter's object, not to the target it moves, so the target
        // itself survives here.
        var host = f.Scene.Starter.GameObject;
        if (destroyHost) f.Scene.World.Destroy(host);
        else host.SetActive(false);
        // A destroy lands at the end of the next frame, after that frame's last tween step.
        f.Scene.Host.Step();
        // Taken after the extra frame, since with a destroyed host the tween may still write
        // during it.
        var stopped = Pose.Of(f.Target);
        f.Scene.Host.Step(90);

        Assert.True(f.Scene.Routine.IsStopped);
        Assert.Equal(stopped, Pose.Of(f.Target));
        // Without this, a tween that had jumped to its end pose before the snapshot would pass as
        // stopped.
        Assert.NotEqual(end, stopped);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_tween_whose_object_is_destroyed_ends_at_its_next_step_without_end_actions(string name)
    {
        var end = EndPose(name);
        var f = new Fixture();
        f.Scene.StartNextFrame(() => Tweens[name](f, 1f));
        f.Scene.Host.Step(10);
        f.Scene.World.Destroy(f.Target.GameObject);
        f.Scene.Host.Step();
        // The destroy has landed by now, but the transform can still be read, so later writes
        // would show.
        var atDestroy = Pose.Of(f.Target);
        Assert.False(f.Target.Exists());

        f.Scene.Host.Step(2);
        // The host is still alive, so the tween has to finish by itself: completed here, where the
        // host tests expect stopped.
        Assert.True(f.Scene.Routine.IsCompleted);
        Assert.Equal(atDestroy, Pose.Of(f.Target));
        Assert.NotEqual(end, atDestroy);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_tween_with_speed_zero_runs_until_its_host_is_switched_off(string name)
    {
        var f = new Fixture();
        f.Scene.StartNextFrame(() => Tweens[name](f, 0f));
        for (int i = 0; i < 300; i++)
        {
            f.Scene.Host.Step();
            // Checked in each frame because dividing by a zero speed could yield NaN or infinity;
            // the message then names the first bad frame.
            var pose = Pose.Of(f.Target);
            Assert.True(pose.IsFinite, $"frame {i}: {pose}");
        }
        Assert.True(f.Scene.Routine.IsRunning);

        // At speed zero progress never reaches the end, so switching off the host is what ends the
        // routine.
        f.Scene.Starter.GameObject.SetActive(false);
        Assert.True(f.Scene.Routine.IsStopped);
    }
}
