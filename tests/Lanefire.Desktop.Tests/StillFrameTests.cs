/*
 * Checks two halves of deciding whether a frame needs new drawing: SceneStamp, which boils a world
 * down to a number, and FrameChoice, which compares such numbers from frame to frame. The stamp
 * tests build a small scene in a headless host, take the stamp, alter one thing and take it again.
 * The frame choice test uses no world: it feeds hand-picked numbers through one FrameChoice, whose
 * memory of earlier calls makes the order of its lines matter.
 */
using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;

namespace Lanefire.Desktop.Tests;

/// <summary>When a frame may show the kept picture, or nothing new at all (no window needed).</summary>
public class StillFrameTests
{
    public sealed class Scene
    {
        /// <summary>
        /// The scene callback in the constructor fills the fields below, so they hold null until
        /// scene 0 has been built; the tests read them only after the constructor returns.
        /// </summary>
        public readonly World World = new(1);
        public readonly HeadlessHost Host;
        public MeshRenderer Box = null!;
        public TextLabel Label = null!;
        public Transform Eye = null!;
        public ParticleSystem Sparks = null!;

        public Scene()
        {
            World.RegisterScene(0, w =>
            {
                var box = w.CreateObject("Box");
                box.AddComponent<MeshFilter>().Mesh = MeshBuilder.CreateBox("box", Vector3.One);
                Box = box.AddComponent<MeshRenderer>();
                Box.SharedMaterial = new Material("box", Color.White);
                // The eye is never moved from where it is created, so z = 10 lies in its view and
                // z = -50, used by the tests below, lies behind it.
                box.Transform.Position = new Vector3(0, 0, 10);
                var canvas = w.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                var label = w.CreateObject("Label", canvas.Transform);
                label.AddComponent<UiRect>();
                Label = label.AddComponent<TextLabel>();
                Label.Text = "12";
                var eye = w.CreateObject("Eye");
                eye.AddComponent<Camera>();
                Eye = eye.Transform;
                Sparks = w.CreateObject("Sparks").AddComponent<ParticleSystem>();
                // Five particles at time 0 that live for 5 outlast the few steps a test takes, so
                // a changed stamp comes from their motion and not from their end.
                Sparks.Bursts = [new ParticleBurst(0f, 5)];
                Sparks.Lifetime = new Vector2(5f, 5f);
            });
            Host = new HeadlessHost(World);
            Host.Load(0);
            Host.Step();
        }

        public ulong Stamp => SceneStamp.Of(World);
    }

    /// <summary>
    /// Each entry is applied to a fresh Scene, so changes never add up; the text only names the
    /// case when it fails.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "a box moves", s => s.Box.Transform.Position += new Vector3(0.01f, 0, 0) },
        { "a box turns", s => s.Box.Transform.Rotation = Rotation.Euler(0, 1, 0) },
        { "a material's colour", s => s.Box.SharedMaterial!.Color = new Color(1, 0, 0, 1) },
        { "a texture scrolls", s => s.Box.SharedMaterial!.MainTextureOffset = new Vector2(0, 0.1f) },
        { "a flash", s => s.Box.SharedMaterial!.SetFloat(Material.FlashProperty, 0.5f) },
        { "a box hides", s => s.Box.GameObject.SetActive(false) },
        { "a text", s => s.Label.Text = "13" },
        { "a text's colour", s => s.Label.Color = new Color(0, 1, 0, 1) },
        { "the camera", s => s.Eye.Position += new Vector3(0, 0.1f, 0) },
        { "the window's size", s => s.World.Screen.Width += 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheStampChangesWithAnythingTheRendererDraws(string what, Action<Scene> change)
    {
        var s = new Scene();
        ulong before = s.Stamp;
        // Two readings with nothing between them must agree, or the inequality below would pass
        // for any change at all.
        Assert.Equal(before, s.Stamp);
        change(s);
        Assert.True(before != s.Stamp, what);
    }

    [Fact]
    public void WhatTheCameraCannotSeeMovesWithoutChangingTheStamp()
    {
        var s = new Scene();
        s.Box.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        // Taken once the box is already out of sight, so only the move from one unseen place to
        // another is compared.
        ulong before = s.Stamp;
        s.Box.Transform.Position = new Vector3(3, 0, -50);
        Assert.Equal(before, s.Stamp);
    }

    [Fact]
    public void AWorldLabelTheCameraCannotSeeChangesWithoutChangingTheStamp()
    {
        var s = new Scene();
        var sign = s.World.CreateObject("Sign");
        // Unlike the scene's own label, this one has no canvas above it and no UiRect, so it
        // stands in the world.
        var text = sign.AddComponent<TextLabel>();
        text.Text = "+9";
        text.FontSize = 1f;
        sign.Transform.Position = new Vector3(0, 0, -50); // behind the camera
        ulong before = s.Stamp;
        text.Text = "+10";
        sign.Transform.Position = new Vector3(1, 0, -50);
        Assert.Equal(before, s.Stamp);
        // The counter-check: the same label does count once in view, so the equality above is not
        // owed to world labels being ignored.
        sign.Transform.Position = new Vector3(0, 0, 10); // now in sight
        Assert.NotEqual(before, s.Stamp);
    }

    [Fact]
    public void LiveParticlesChangeTheStampEveryStepAndStandStillWhenTimeDoes()
    {
        var s = new Scene();
        s.Sparks.Play();
        s.Host.Step();
        Assert.True(s.Sparks.AliveCount > 0);
        ulong a = s.Stamp;
        Assert.Equal(a, s.Stamp); // no step, no time: the same picture
        s.Host.Step();
        Assert.NotEqual(a, s.Stamp);
    }

    [Fact]
    public void AStillSceneIsKeptOnceUnderChangingLayersAndNotDrawnAgainUntilSomethingChanges()
    {
        var choice = new FrameChoice();
        // Plays the part of the store of kept pictures: the key of the last one kept, or null
        // while there is none.
        ulong? kept = null;
        // poses before the newest step, the stamp and the poses after it
        FrameKind Next(ulong posesBefore, ulong stamp, ulong poses, float alpha, ulong? layers)
        {
            var kind = choice.Choose(posesBefore, stamp, poses, alpha, layers, key => kept == key);
            // The key is read after Choose has returned Keep, so later calls asking for that key
            // find it.
            if (kind == FrameKind.Keep) kept = choice.SceneKey;
            return kind;
        }

        Assert.Equal(FrameKind.Live, Next(1, 20, 2, 0.5f, 10)); // moving
        Assert.Equal(FrameKind.Live, Next(1, 20, 2, 0.7f, 10)); // moving, further between the steps
        Assert.Equal(FrameKind.None, Next(1, 20, 2, 0.7f, 10)); // paused there: the screen shows it
        // Only the layers differ from the last call (10 to 11) and nothing is kept yet, hence
        // Keep; at 12 the key is found, hence Still.
        Assert.Equal(FrameKind.Keep, Next(1, 20, 2, 0.7f, 11)); // the menu lights a button
        Assert.Equal(FrameKind.Still, Next(1, 20, 2, 0.7f, 12));
        Assert.Equal(FrameKind.None, Next(1, 20, 2, 0.7f, 12));
        // Null layers never count as unchanged, so the repeated call gives Still again where equal
        // numbers gave None.
        Assert.Equal(FrameKind.Still, Next(1, 20, 2, 0.7f, null)); // the overlay: layers change every frame
        Assert.Equal(FrameKind.Still, Next(1, 20, 2, 0.7f, null));
        Assert.Equal(FrameKind.Live, Next(2, 30, 3, 0.1f, 12)); // going on
        // The poses before and after the step are both 3, so the blend has nothing to move: going
        // from 0.6 to 0.9 next gives None, whereas 0.5 to 0.7 above, between poses 1 and 2, gave
        // Live.
        Assert.Equal(FrameKind.Live, Next(3, 40, 3, 0.6f, 12)); // a step that moved nothing, only scrolled a texture
        Assert.Equal(FrameKind.None, Next(3, 40, 3, 0.9f, 12)); // the same picture whatever the blend
        choice.Invalidate();
        Assert.Equal(FrameKind.Live, Next(3, 40, 3, 0.9f, 12)); // shown again when the screen may have lost it
    }

    [Fact]
    public void TheStampOfPosesIgnoresLooksButNotMoves()
    {
        var s = new Scene();
        SceneStamp.Of(s.World, out ulong poses);
        s.Box.SharedMaterial!.MainTextureOffset = new Vector2(0, 0.3f);
        // Taken after the scroll, so the comparison of looks below sees the move alone.
        ulong look = SceneStamp.Of(s.World, out ulong posesAfterScroll);
        Assert.Equal(poses, posesAfterScroll);
        s.Box.Transform.Position += new Vector3(0, 0.01f, 0);
        Assert.NotEqual(look, SceneStamp.Of(s.World, out ulong posesAfterMove));
        Assert.NotEqual(poses, posesAfterMove);
    }
}
