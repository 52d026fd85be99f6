/*
 * Checks how PoseHistory places transforms, cameras and particles when a frame falls between two
 * simulation steps. Each test builds a small headless Scene, moves things inside Scene.Step, calls
 * Begin with the fraction of the step that has passed, and asks for poses. Capture has to run
 * before the move, since it supplies the older end of the blend. The expected positions are worked
 * out by hand from that fraction, mostly 0.25 or 0.5.
 */
using System.Numerics;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;

namespace Lanefire.Desktop.Tests;

/// <summary>Drawing between two steps: where the renderer places things (no window needed).</summary>
public class PoseHistoryTests
{
    private sealed class Scene
    {
        public readonly World World = new(1);
        public readonly HeadlessHost Host;
        public readonly PoseHistory Poses = new();
        public Transform Box = null!, Eye = null!, OtherEye = null!;

        public Scene()
        {
            // An error the engine logs fails the test, rather than passing unnoticed.
            World.LogSink = (level, line) =>
            {
                if (level == LogLevel.Error) Assert.Fail("error line logged: " + line);
            };
            World.RegisterScene(0, w =>
            {
                var box = w.CreateObject("Box");
                box.AddComponent<MeshFilter>();
                box.AddComponent<MeshRenderer>();
                Box = box.Transform;
                Eye = w.CreateObject("Eye").AddComponent<Camera>().Transform;
                var other = w.CreateObject("Other eye");
                other.AddComponent<Camera>();
                // Kept inactive so that Eye is the main camera until the camera switch case swaps
                // the two.
                other.SetActive(false);
                OtherEye = other.Transform;
            });
            Host = new HeadlessHost(World);
            Host.Load(0);
            // One step before any Capture, so the tests start from a world that has already run.
            Host.Step();
        }

        /// <summary>Notes the poses, lets <paramref name="move"/> act as the step would, and steps.</summary>
        public void Step(Action move)
        {
            // The order matters: captured after the move, both ends of the blend would be the same
            // and nothing would appear to travel.
            Poses.Capture(World);
            move();
            Host.Step();
        }
    }

    [Fact]
    public void HalfWayIntoTheNextStepThingsAreDrawnHalfWayAlongTheirLastMove()
    {
        var s = new Scene();
        s.Box.Position = new Vector3(0, 0, 0);
        s.Box.LocalScale = Vector3.One;
        s.Eye.Position = new Vector3(0, 5, -10);
        s.Step(() =>
        {
            s.Box.Position = new Vector3(2, 0, 1);
            s.Box.Rotation = Rotation.Euler(0, 90, 0);
            s.Box.LocalScale = new Vector3(3, 3, 3);
            s.Eye.Position = new Vector3(0, 5, -8);
        });

        s.Poses.Begin(s.World, 0.5f);
        Assert.True(Matrix4x4.Decompose(s.Poses.Pose(s.Box), out var scale, out var rotation, out var position));
        // Half of the way from (0, 0, 0) to (2, 0, 1). The scale likewise goes from 1 to 3 and is
        // expected at 2.
        Assert.Equal(new Vector3(1, 0, 0.5f), position);
        Assert.Equal(2f, scale.X, 4);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0, 45, 0), rotation)) > 0.9999f, $"rotation {rotation}");
        Assert.Equal(new Vector3(0, 5, -9), s.Poses.View(s.World.Rendering.MainCamera!).Eye);
        // Lag is in seconds: at 30 steps a second, the half step still missing is 0.5 / 30.
        Assert.Equal(0.5f / 30f, s.Poses.Lag, 5);

        s.Poses.Begin(s.World, 1f);
        // At fraction 1 the pose has to equal the newest matrix exactly, with no rounding left
        // over from blending.
        Assert.Equal(s.Box.LocalToWorld, s.Poses.Pose(s.Box));
    }

    /// <summary>
    /// Each entry breaks the link between the captured pose and the newest one in its own way,
    /// except that under "camera switch" only the view breaks and the box still blends.
    /// </summary>
    public static TheoryData<string> Discontinuities => new() { "jump", "reload", "two steps", "appeared", "camera switch" };

    [Theory]
    [MemberData(nameof(Discontinuities))]
    public void WhatJumpsAppearsOrIsReloadedIsDrawnWhereItIsNotSweptAcross(string what)
    {
        var s = new Scene();
        s.Box.Position = Vector3.Zero;
        if (what == "appeared") s.Box.GameObject.SetActive(false);
        s.Step(() =>
        {
            s.Box.GameObject.SetActive(true);
            // The jump covers 28 units in one step and must not be blended; the plain move of 1
            // unit is short enough to blend, as the camera switch case shows.
            s.Box.Position = what == "jump" ? new Vector3(0, 0, 28) : new Vector3(0, 0, 1);
            if (what == "reload") s.World.LoadScene(0);
            if (what == "camera switch")
            {
                s.OtherEye.Position = new Vector3(0, 20, 0);
                s.OtherEye.GameObject.SetActive(true);
                s.Eye.GameObject.SetActive(false);
            }
        });
        // A second step with no Capture before it leaves the noted poses two steps old, so they no
        // longer mark the start of the latest step.
        if (what == "two steps") s.Host.Step();

        s.Poses.Begin(s.World, 0.25f);
        var box = what == "reload" ? s.World.Find("Box")!.Transform : s.Box;
        if (what == "camera switch")
        {
            Assert.Equal(new Vector3(0, 20, 0), s.Poses.View(s.World.Rendering.MainCamera!).Eye);
            Assert.Equal(new Vector3(0, 0, 0.25f), s.Poses.Pose(box).Translation); // the box itself moved smoothly
            return;
        }
        // Blending would put the box at a quarter of its move, for instance z = 7 for the jump;
        // the newest position is expected instead.
        Assert.Equal(box.Position, s.Poses.Pose(box).Translation);
    }

    [Fact]
    public void ParticlesAreDrawnBackAlongTheirVelocityButNotBeforeTheyWereBorn()
    {
        var s = new Scene();
        s.Step(() => { });
        s.Poses.Begin(s.World, 0.25f);
        var old = new ParticleSystem.Particle { Position = new Vector3(0, 0, 3), Velocity = new Vector3(0, 0, 30), Age = 1f };
        var born = old with { Age = 0.005f };
        // At fraction 0.25 the drawing lags 0.75 / 30 = 0.025 s, and 30 units a second over that
        // time is 0.75.
        Assert.Equal(new Vector3(0, 0, 3 - 0.75f), s.Poses.ParticlePosition(old));
        // This one is only 0.005 s old, so it goes back by its age and not by the full lag: 30 *
        // 0.005 = 0.15.
        Assert.Equal(new Vector3(0, 0, 3 - 0.15f), s.Poses.ParticlePosition(born));
    }

    [Fact]
    public void ThePlayersOwnTreeAndItsCameraAreDrawnAheadAlongTheirLastMoveWhileTheRestIsBlendedBehind()
    {
        var s = new Scene();
        var runner = s.World.CreateObject("Runner");
        runner.AddComponent<MeshFilter>();
        runner.AddComponent<MeshRenderer>();
        var gun = s.World.CreateObject("Gun", runner.Transform);
        gun.AddComponent<MeshFilter>();
        gun.AddComponent<MeshRenderer>();
        gun.Transform.LocalPosition = new Vector3(1, 0, 0);
        s.Host.Step();
        // Naming the runner covers its children too, while the camera is no child of it and is
        // named on its own.
        s.Poses.Player = runner.Transform;
        s.Poses.PlayerCamera = s.Eye;
        s.Eye.Position = new Vector3(0, 5, -10);
        s.Step(() =>
        {
            runner.Transform.Position = new Vector3(2, 0, 1);
            s.Eye.Position = new Vector3(0, 5, -9);
            s.Box.Position = new Vector3(0, 0, 2);
        });

        s.Poses.Begin(s.World, 0.25f);
        // Carried on past the newest pose by a quarter of the last move: 2 + 0.25 * 2 = 2.5 and 1
        // + 0.25 * 1 = 1.25. The gun adds its local offset of 1 in x.
        Assert.Equal(new Vector3(2.5f, 0, 1.25f), s.Poses.Pose(runner.Transform).Translation);
        Assert.Equal(new Vector3(3.5f, 0, 1.25f), s.Poses.Pose(gun.Transform).Translation);
        // The eye moved from -10 to -9, so it is drawn another 0.25 further, at -8.75.
        Assert.Equal(new Vector3(0, 5, -8.75f), s.Poses.View(s.World.Rendering.MainCamera!).Eye);
        Assert.Equal(new Vector3(0, 0, 0.5f), s.Poses.Pose(s.Box).Translation); // blended, a step behind

        // a pose drawn where it is (the screenshot's one step a frame) is not carried on
        s.Poses.Begin(s.World, 1f);
        Assert.Equal(runner.Transform.Position, s.Poses.Pose(runner.Transform).Translation);
    }

    [Fact]
    public void AShiftedTreeIsDrawnAtItsNewestPoseMovedByTheShift()
    {
        var s = new Scene();
        var card = s.World.CreateObject("Card");
        var face = s.World.CreateObject("Face", card.Transform);
        face.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        s.Step(() => card.Transform.Position = new Vector3(1, 2, 3));
        s.Poses.Shift(card.Transform, new Vector3(0.5f, 0, -1));
        s.Poses.Begin(s.World, 0.3f);
        // The newest (1, 2, 3) plus the shift (0.5, 0, -1). The fraction 0.3 plays no part, and
        // the child keeps its offset of 0.1 above the card.
        Assert.Equal(new Vector3(1.5f, 2, 2), s.Poses.Pose(card.Transform).Translation);
        Assert.Equal(new Vector3(1.5f, 2.1f, 2), s.Poses.Pose(face.Transform).Translation);
        // A null tree ends the shift, after which the card is no longer drawn at the shifted
        // place.
        s.Poses.Shift(null, default);
        Assert.NotEqual(new Vector3(1.5f, 2, 2), s.Poses.Pose(card.Transform).Translation);
    }
}
