/*
 * Checks the material effects and the two screen queries of ExtensionMethod against values worked
 * out from a 1/30 s frame. The effect tests start a routine through EffectRig and probe the
 * material after each step, so an index into the trace counts steps and not frames. They start
 * from a marked or non-zero value where it matters whether the effect adds to, replaces or
 * restores it. The queries are plain calls: the pointer test needs one frame to feed its input,
 * the scaling test only a world with a screen size.
 */
using System.Collections;
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Game.Tests.Motion;

public partial class EffectsTests
{
    private const float Frame = EffectRig.Frame;

    private static void Close(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the four channels as one distance, so small errors in several of them add up
    /// against a single tolerance.
    /// </summary>
    private static void Close(Color expected, Color actual, float tolerance = 1e-5f) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= tolerance, $"expected {expected}, got {actual}");

    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // ----- material effects -----

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.5f, true)]
    public void BlinKFlash_keeps_still_for_its_delay_then_flashes_and_fades(float delay, bool passMaterial)
    {
        // The sentinel is a value the flash has not written yet, so the first sample that differs
        // from it marks the end of the delay.
        const float speed = 2f, maxFlash = 1f, sentinel = 0.7f;
        // The first material is reached through the renderer, the second is handed to the effect.
        // Both carry the sentinel, so the same checks serve both routes.
        var authored = new Material("Skin", Color.White);
        authored.SetFloat(Material.FlashProperty, sentinel);
        var skin = new Material("Skin", Color.White);
        skin.SetFloat(Material.FlashProperty, sentinel);
        Transform target = null!;
        MeshRenderer? renderer = null;
        var rig = new EffectRig(w =>
        {
            if (passMaterial)
            {
                target = w.CreateObject("Enemy").Transform; // drawn by something other than a mesh renderer
            }
            else
            {
                renderer = EffectRig.MeshObject(w, "Enemy", authored);
                target = renderer.Transform;
            }
        });
        // Reads the material the effect should write to: the one passed in, or else the renderer's
        // own copy and not the shared one.
        Material flashed() => passMaterial ? skin : renderer!.Material;

        var trace = rig.Start(() => ExtensionMethod.BlinKFlash(target, speed, maxFlash, delay, passMaterial ? skin : null),
            () => flashed().GetFloat(Material.FlashProperty));
        rig.RunToEnd(trace);

        int first = trace.Steps.FindIndex(s => s.Value != sentinel);
        Assert.True(first >= 0, "never flashed");
        // With no delay the very first sample already differs, so this range is empty and the
        // check holds trivially.
        Assert.All(trace.Steps.Take(first), s => Assert.True(s.GameTime - trace.StartTime < delay + 1e-4f));
        float firstElapsed = trace.Steps[first].GameTime - trace.StartTime;
        Assert.InRange(firstElapsed, delay - 1e-4f, delay + Frame + 1e-4f);
        // The step that ends the wait resets to 0 and advances once.
        Close(MathF.Sin(Frame * speed * MathF.PI) * maxFlash, trace.Steps[first].Value);
        // Progress moves by 1/15 per step and no sample falls on the peak: the nearest give
        // sin(7π/15) = 0.9945, which is why 0.02 of slack is needed.
        Close(maxFlash, trace.Steps.Max(s => s.Value), 0.02f);
        // Ends at sin(π): within rounding of 0, about 1/speed after it began.
        Close(0f, trace.Steps[^1].Value, 1e-6f);
        // Counts the advances after the first flashing step: half a second is 15 steps, give or
        // take one.
        Close(1f / speed, (trace.Steps.Count - 1 - first) * Frame, Frame);
        if (!passMaterial)
            Assert.Equal(sentinel, authored.GetFloat(Material.FlashProperty)); // only the renderer's own copy flashes
    }

    public static TheoryData<string> FlashKinds => new() { "BlinKFlash", "BlinkFlashModu" };

    /// <summary>
    /// Gives both kinds the same speed and strength. BlinKFlash gets no delay and no material, so
    /// it too has to go through the renderer.
    /// </summary>
    private static IEnumerator Flash(string kind, Transform obj) => kind == "BlinKFlash"
        ? ExtensionMethod.BlinKFlash(obj, 2f, 1f, 0f, null)
        : ExtensionMethod.BlinkFlashModu(obj, 2f, 1f);

    /// <summary>
    /// Both flashes write the same property. If the second one began from the value it finds there,
    /// it would start bright; it has to count from 0 again.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlashKinds))]
    public void A_new_flash_during_one_in_progress_restarts_from_dark(string kind)
    {
        MeshRenderer renderer = null!;
        var rig = new EffectRig(w => renderer = EffectRig.MeshObject(w, "Enemy", new Material("Body", Color.White)));
        float flash() => renderer.Material.GetFloat(Material.FlashProperty);

        rig.Start(() => Flash(kind, renderer.Transform), flash);
        // Eight frames bring the progress to at least 8/15 = 0.53, past half strength but short of
        // the end, so the first flash is still in progress.
        rig.Host.Step(8);
        float before = flash();
        Assert.True(before > 0.5f, $"first flash only at {before}");

        var second = rig.Start(() => Flash(kind, renderer.Transform), flash);
        rig.Host.Step();

        // One advance from dark is sin(π/15) = 0.208 on the sine shape and 1/15 = 0.067 on the
        // linear one. The sample is read right after the new flash's first step.
        float oneAdvance = kind == "BlinKFlash" ? MathF.Sin(Frame * 2f * MathF.PI) : Frame * 2f;
        Close(oneAdvance, second.Steps[0].Value);
    }

    /// <summary>
    /// Strength is progress × 0.8 with no easing: the second step gives 2/30 × 2 × 0.8 = 0.107. The
    /// closing step then drops from full strength to exactly 0.
    /// </summary>
    [Fact]
    public void BlinkFlashModu_ramps_linearly_and_snaps_back_to_zero()
    {
        MeshRenderer renderer = null!;
        var rig = new EffectRig(w => renderer = EffectRig.MeshObject(w, "Crate", new Material("Wood", Color.White)));
        var trace = rig.Start(() => ExtensionMethod.BlinkFlashModu(renderer.Transform, 2f, 0.8f),
            () => renderer.Material.GetFloat(Material.FlashProperty));
        rig.RunToEnd(trace);

        Close(2 * Frame * 2f * 0.8f, trace.Steps[1].Value);
        Close(0.8f, trace.Steps[^2].Value); // the step at the bound writes the full flash
        Assert.Equal(0f, trace.Steps[^1].Value);
    }

    /// <summary>
    /// An emission of 1 at the start tells adding from replacing: the peak is 1 + 0.5 = 1.5, where
    /// a replaced value would reach only 0.5. The authored material must keep its 1, since the glow
    /// belongs to the renderer's copy.
    /// </summary>
    [Fact]
    public void BlinkEmission_glows_on_top_of_the_current_emission_and_returns_to_it_exactly()
    {
        var authored = new Material("Accessory", Color.White);
        authored.SetFloat(Material.EmissionProperty, 1f);
        MeshRenderer renderer = null!;
        var rig = new EffectRig(w => renderer = EffectRig.MeshObject(w, "Scope", authored));

        var trace = rig.Start(() => ExtensionMethod.BlinkEmission(renderer.Transform, 0.5f, 2f),
            () => renderer.Material.GetFloat(Material.EmissionProperty));
        rig.RunToEnd(trace);

        // Every step but the last advances by one frame time.
        int peak = trace.Steps.FindIndex(s => s.Value == trace.Steps.Max(t => t.Value));
        Assert.InRange(trace.Steps[peak].Value, 1.49f, 1.5f);
        // Index plus one is the number of advances so far, and the peak lies half way through the
        // half second.
        Close(0.25f, (peak + 1) * Frame, Frame);
        Close(0.5f, (trace.Steps.Count - 1) * Frame, Frame);
        Assert.Equal(1f, trace.Steps[^1].Value);
        Assert.Equal(1f, authored.GetFloat(Material.EmissionProperty));
    }

    /// <summary>
    /// The tint blends from the given start colour toward white by sin(progress · π), so it is
    /// white at half progress and back at the end. The last sample is compared exactly, which
    /// leaves no room for the rounding of sin(π).
    /// </summary>
    [Fact]
    public void BlinkTint_passes_through_white_and_ends_exactly_on_the_start_colour()
    {
        var startCol = new Color(1f, 0f, 0f, 0.5f);
        MeshRenderer renderer = null!;
        // The material's own colour is not where the tint starts from.
        var rig = new EffectRig(w => renderer = EffectRig.MeshObject(w, "Gate", new Material("Glass", new Color(0f, 1f, 0f, 1f))));

        // Progress 1/12 per step: 1/6 after step 2, 1/2 after step 6.
        var trace = rig.Start(() => ExtensionMethod.BlinkTint(renderer.Transform, startCol, 2.5f), () => renderer.Material.Color);
        rig.RunToEnd(trace);

        // The first two steps share the starting frame, so index 1 already holds two advances.
        Assert.Equal(trace.Steps[0].Frame, trace.Steps[1].Frame);
        // sin(π/6) = 0.5 is half way to white: green and blue go from 0 to 0.5 and alpha from 0.5
        // to 0.75. The material's own green does not enter into it.
        Close(new Color(1f, 0.5f, 0.5f, 0.75f), trace.Steps[1].Value);
        Close(Color.White, trace.Steps[5].Value);
        Assert.Equal(startCol, trace.Steps[^1].Value);
    }

    /// <summary>
    /// Without a mesh renderer there is no material to write, and the routine has to complete at
    /// once rather than wait or run out its time.
    /// </summary>
    [Theory]
    [InlineData(nameof(ExtensionMethod.BlinkFlashModu))]
    [InlineData(nameof(ExtensionMethod.BlinkEmission))]
    [InlineData(nameof(ExtensionMethod.BlinkTint))]
    [InlineData(nameof(ExtensionMethod.BlinKFlash))]
    public void A_material_effect_on_an_object_without_a_mesh_renderer_stops_at_its_first_step(string kind)
    {
        Transform bare = null!;
        var rig = new EffectRig(w => bare = w.CreateObject("Bare").Transform);
        // The last arm takes BlinKFlash and passes null as its material; given a material, it runs
        // without a mesh renderer.
        Func<IEnumerator> effect = kind switch
        {
            nameof(ExtensionMethod.BlinkFlashModu) => () => ExtensionMethod.BlinkFlashModu(bare, 2f, 1f),
            nameof(ExtensionMethod.BlinkEmission) => () => ExtensionMethod.BlinkEmission(bare, 0.5f, 2f),
            nameof(ExtensionMethod.BlinkTint) => () => ExtensionMethod.BlinkTint(bare, Color.Black, 2f),
            _ => () => ExtensionMethod.BlinKFlash(bare, 2f, 1f, 0f, null),
        };
        // The probe is a constant because there is no material to read; only the number of steps
        // matters.
        var trace = rig.Start(effect, () => 0);

        rig.Host.Step();

        Assert.True(trace.Finished);
        Assert.Single(trace.Steps);
    }

    // ----- queries -----

    [Theory]
    [InlineData(270f, 480f, true)]
    [InlineData(225f, 435f, true)]   // the image's corner
    [InlineData(224f, 480f, false)]
    [InlineData(10f, 10f, false)]
    public void IsPointerOverUIObject_looks_under_the_current_pointer(float x, float y, bool expected)
    {
        // The 90 × 90 image is centred on (270, 480), so its corner is at 270 − 45 = 225 and 480 −
        // 45 = 435. The edge itself counts as inside; one unit further out, at 224, does not.
        var rig = new EffectRig(w =>
        {
            var image = EffectRig.UiElement<UiImage>(w, "Button", EffectRig.Canvas(w));
            image.GetComponent<UiRect>()!.Size = new Vector2(90f, 90f);
        });
        // The position is fed while the frame runs, so the step has to come before the query.
        rig.Host.Script = (input, _) => input.FeedPointer(new Vector2(x, y), false);

        rig.Host.Step();

        Assert.Equal(expected, ExtensionMethod.IsPointerOverUIObject(rig.World));
    }

    /// <summary>
    /// The scale blends linearly from the width ratio at 0 to the height ratio at 1. At 1080 × 1920
    /// both are 2/3 and the blend changes nothing. At 1080 × 2400 they are 0.667 and 0.533; a blend
    /// of 0.5 gives 0.6, which puts the point at (324, 576).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720f, 1280f, 0f, 2f / 3f)]
    [InlineData(1080, 1920, 720f, 1280f, 0.5f, 2f / 3f)]
    [InlineData(1080, 2400, 720f, 1280f, 1f, 1280f / 2400f)]
    [InlineData(1080, 2400, 720f, 1280f, 0.5f, (720f / 1080f + 1280f / 2400f) / 2f)]
    [InlineData(1080, 2400, 720f, 1280f, 3f, 1280f / 2400f)] // the blend is clamped
    [InlineData(1080, 2400, 720f, 1280f, -1f, 720f / 1080f)]
    public void ScaledScreenPos_scales_to_the_reference_resolution(int width, int height, float refX, float refY, float aspectRat, float scale)
    {
        var world = new World();
        TestLog.FailOnErrors(world);
        world.Screen.Width = width;
        world.Screen.Height = height;

        var scaled = ExtensionMethod.ScaledScreenPos(world, new Vector3(540f, 960f, 123f), new Vector2(refX, refY), aspectRat);

        // Results are in the hundreds, where neighbouring floats lie about 3e-5 apart, so the
        // default tolerance would be too tight.
        Close(540f * scale, scaled.X, 1e-3f);
        Close(960f * scale, scaled.Y, 1e-3f);
    }
}
