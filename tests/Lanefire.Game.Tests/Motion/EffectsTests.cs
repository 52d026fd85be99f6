using System.Collections;
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Game.Tests.Motion;

/// <summary>One value read after a step of an effect, with the frame it ran in.</summary>
internal readonly record struct StepSample<T>(long Frame, float GameTime, T Value);

/// <summary>The samples of one effect, taken after each of its steps (its last one included).</summary>
internal sealed class EffectTrace<T>
{
    public readonly List<StepSample<T>> Steps = new();
    public Routine? Routine;

    /// <summary>Game time of the frame that started the effect.</summary>
    public float StartTime;

    public bool Finished => Routine is { IsCompleted: true };
}

/// <summary>Starts scheduled effects from its per-frame step, as game components do.</summary>
internal sealed class EffectStarter : Component
{
    private readonly List<(long Frame, Action Start)> pending = new();

    public void Schedule(long frame, Action start) => pending.Add((frame, start));

    protected override void OnFrame()
    {
        long now = World.Clock.FrameCount;
        foreach (var (frame, start) in pending.ToArray())
        {
            if (frame != now) continue;
            pending.Remove((frame, start));
            start();
        }
    }
}

/// <summary>
/// A headless scene stepped at 1/30 s: an object whose starter component runs the effects, and
/// whatever targets the build callback makes.
/// </summary>
internal sealed class EffectRig
{
    public const float Frame = 1f / 30f;

    public readonly World World = new(seed: 3);
    public readonly HeadlessHost Host;
    private EffectStarter starter = null!;

    public EffectRig(Action<World>? build = null)
    {
        TestLog.FailOnErrors(World);
        World.RegisterScene(0, w =>
        {
            starter = w.CreateObject("Effects").AddComponent<EffectStarter>();
            build?.Invoke(w);
        });
        Host = new HeadlessHost(World, Frame);
        Host.Load(0);
    }

    /// <summary>Frame time as the routines read it.</summary>
    public float Dt => World.Clock.FrameTime;

    /// <summary>
    /// Start the effect in the per-frame step of the given frame (default: the next one),
    /// sampling <paramref name="probe"/> after each of its steps.
    /// </summary>
    public EffectTrace<T> Start<T>(Func<IEnumerator> effect, Func<T> probe, long? frame = null)
    {
        var trace = new EffectTrace<T>();
        starter.Schedule(frame ?? World.Clock.FrameCount + 1, () =>
        {
            trace.StartTime = World.Clock.GameTime;
            trace.Routine = starter.StartRoutine(Traced(effect(), () =>
                trace.Steps.Add(new StepSample<T>(World.Clock.FrameCount, World.Clock.GameTime, probe()))));
        });
        return trace;
    }

    /// <summary>Step until the effect has finished; fails if it is still running after the limit.</summary>
    public void RunToEnd<T>(EffectTrace<T> trace, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames && !trace.Finished; i++) Host.Step();
        Assert.True(trace.Finished, $"still running after {maxFrames} frames");
    }

    // Passes the effect's waits through unchanged, so its steps run exactly when they would alone.
    private static IEnumerator Traced(IEnumerator effect, Action afterStep)
    {
        while (true)
        {
            bool more = effect.MoveNext();
            afterStep();
            if (!more) yield break;
            yield return effect.Current;
        }
    }

    public static MeshRenderer MeshObject(World w, string name, Material material)
    {
        var go = w.CreateObject(name);
        go.AddComponent<MeshFilter>().Mesh = MeshBuilder.CreateBox("Box", Vector3.One);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public static Transform Canvas(World w) => w.CreateObject("Canvas").AddComponent<Canvas>().Transform;

    public static T UiElement<T>(World w, string name, Transform parent) where T : Component, new()
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<UiRect>();
        return go.AddComponent<T>();
    }
}

public class EffectsTests
{
    private const float Frame = EffectRig.Frame;

    private static void Close(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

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
        const float speed = 2f, maxFlash = 1f, sentinel = 0.7f;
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
        Material flashed() => passMaterial ? skin : renderer!.Material;

        var trace = rig.Start(() => ExtensionMethod.BlinKFlash(target, speed, maxFlash, delay, passMaterial ? skin : null),
            () => flashed().GetFloat(Material.FlashProperty));
        rig.RunToEnd(trace);

        int first = trace.Steps.FindIndex(s => s.Value != sentinel);
        Assert.True(first >= 0, "never flashed");
        Assert.All(trace.Steps.Take(first), s => Assert.True(s.GameTime - trace.StartTime < delay + 1e-4f));
        float firstElapsed = trace.Steps[first].GameTime - trace.StartTime;
        Assert.InRange(firstElapsed, delay - 1e-4f, delay + Frame + 1e-4f);
        // The step that ends the wait resets to 0 and advances once.
        Close(MathF.Sin(Frame * speed * MathF.PI) * maxFlash, trace.Steps[first].Value);
        Close(maxFlash, trace.Steps.Max(s => s.Value), 0.02f);
        // Ends at sin(π): within rounding of 0, about 1/speed after it began.
        Close(0f, trace.Steps[^1].Value, 1e-6f);
        Close(1f / speed, (trace.Steps.Count - 1 - first) * Frame, Frame);
        if (!passMaterial)
            Assert.Equal(sentinel, authored.GetFloat(Material.FlashProperty)); // only the renderer's own copy flashes
    }

    public static TheoryData<string> FlashKinds => new() { "BlinKFlash", "BlinkFlashModu" };

    private static IEnumerator Flash(string kind, Transform obj) => kind == "BlinKFlash"
        ? ExtensionMethod.BlinKFlash(obj, 2f, 1f, 0f, null)
        : ExtensionMethod.BlinkFlashModu(obj, 2f, 1f);

    [Theory]
    [MemberData(nameof(FlashKinds))]
    public void A_new_flash_during_one_in_progress_restarts_from_dark(string kind)
    {
        MeshRenderer renderer = null!;
        var rig = new EffectRig(w => renderer = EffectRig.MeshObject(w, "Enemy", new Material("Body", Color.White)));
        float flash() => renderer.Material.GetFloat(Material.FlashProperty);

        rig.Start(() => Flash(kind, renderer.Transform), flash);
        rig.Host.Step(8);
        float before = flash();
        Assert.True(before > 0.5f, $"first flash only at {before}");

        var second = rig.Start(() => Flash(kind, renderer.Transform), flash);
        rig.Host.Step();

        float oneAdvance = kind == "BlinKFlash" ? MathF.Sin(Frame * 2f * MathF.PI) : Frame * 2f;
        Close(oneAdvance, second.Steps[0].Value);
    }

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
        Close(0.25f, (peak + 1) * Frame, Frame);
        Close(0.5f, (trace.Steps.Count - 1) * Frame, Frame);
        Assert.Equal(1f, trace.Steps[^1].Value);
        Assert.Equal(1f, authored.GetFloat(Material.EmissionProperty));
    }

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

        Assert.Equal(trace.Steps[0].Frame, trace.Steps[1].Frame);
        Close(new Color(1f, 0.5f, 0.5f, 0.75f), trace.Steps[1].Value);
        Close(Color.White, trace.Steps[5].Value);
        Assert.Equal(startCol, trace.Steps[^1].Value);
    }

    [Theory]
    [InlineData(nameof(ExtensionMethod.BlinkFlashModu))]
    [InlineData(nameof(ExtensionMethod.BlinkEmission))]
    [InlineData(nameof(ExtensionMethod.BlinkTint))]
    [InlineData(nameof(ExtensionMethod.BlinKFlash))]
    public void A_material_effect_on_an_object_without_a_mesh_renderer_stops_at_its_first_step(string kind)
    {
        Transform bare = null!;
        var rig = new EffectRig(w => bare = w.CreateObject("Bare").Transform);
        Func<IEnumerator> effect = kind switch
        {
            nameof(ExtensionMethod.BlinkFlashModu) => () => ExtensionMethod.BlinkFlashModu(bare, 2f, 1f),
            nameof(ExtensionMethod.BlinkEmission) => () => ExtensionMethod.BlinkEmission(bare, 0.5f, 2f),
            nameof(ExtensionMethod.BlinkTint) => () => ExtensionMethod.BlinkTint(bare, Color.Black, 2f),
            _ => () => ExtensionMethod.BlinKFlash(bare, 2f, 1f, 0f, null),
        };
        var trace = rig.Start(effect, () => 0);

        rig.Host.Step();

        Assert.True(trace.Finished);
        Assert.Single(trace.Steps);
    }

    // ----- interface effects -----

    public static TheoryData<bool, float, float> PanelFades => new()
    {
        { true, 0.1f, 0.9f },  // fade in
        { false, 1f, 0.25f },  // fade out: a falling curve, ending inactive whatever the last alpha
    };

    [Theory]
    [MemberData(nameof(PanelFades))]
    public void OpenCanvasGroup_is_active_from_step_one_follows_the_curve_and_ends_with_the_visible_flag(bool visible, float from, float to)
    {
        PanelGroup panel = null!;
        var rig = new EffectRig(w =>
        {
            panel = EffectRig.UiElement<PanelGroup>(w, "Result", EffectRig.Canvas(w));
            panel.Alpha = 0.5f;
            panel.GameObject.SetActive(false);
        });
        var curve = Curve.EaseInOut(0f, from, 1f, to);

        var trace = rig.Start(() => ExtensionMethod.OpenCanvasGroup(panel, 2f, visible, curve), () => (panel.GameObject.ActiveSelf, panel.Alpha));
        rig.RunToEnd(trace);

        Assert.All(trace.Steps.SkipLast(1), s => Assert.True(s.Value.ActiveSelf));
        Close(curve.Evaluate(2 * Frame * 2f), trace.Steps[1].Value.Alpha);
        // Half a second of frame time in the advancing steps (two of them in the first frame), then the end step.
        Close(0.5f, (trace.Steps.Count - 1) * Frame, Frame + 1e-4f);
        Assert.Equal(trace.Steps[^2].Frame + 1, trace.Steps[^1].Frame);
        Assert.Equal(curve.Evaluate(1f), panel.Alpha);
        Assert.Equal(visible, panel.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FadeOutScreen_ramps_alpha_keeps_the_colour_and_sets_the_flag_at_the_end(bool isActive)
    {
        UiImage image = null!;
        var rig = new EffectRig(w =>
        {
            image = EffectRig.UiElement<UiImage>(w, "Fader", EffectRig.Canvas(w));
            image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
            image.GameObject.SetActive(false);
        });

        var trace = rig.Start(() => ExtensionMethod.FadeOutScreen(image, 0f, 0.8f, 3f, isActive), () => (image.GameObject.ActiveSelf, image.Color));
        rig.RunToEnd(trace);

        Assert.All(trace.Steps.SkipLast(1), s => Assert.False(s.Value.ActiveSelf)); // not activated by the fade
        Close(new Color(0.2f, 0.4f, 0.6f, 0.8f * 2 * Frame * 3f), trace.Steps[1].Value.Color);
        Close(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.Color);
        Assert.Equal(isActive, image.GameObject.ActiveSelf);
    }

    public static TheoryData<float, float, float, bool, string, bool> MeterEnds => new()
    {
        // init, final, allowedTime, with text, last text, text shown at the end
        { 0f, 1f, 2f, true, "100%", false },
        { 0f, 0.75f, 1f, true, "75%", true },
        { 0.125f, 0.125f, 0.5f, true, "12%", true }, // halves go to the even neighbour
        { 0.375f, 0.375f, 0.5f, true, "38%", true },
        { 0.2f, 1f, 0.5f, false, "", false },
    };

    [Theory]
    [MemberData(nameof(MeterEnds))]
    public void FillImageMeter_ends_on_the_final_fill_with_a_rounded_percent(
        float init, float final, float allowedTime, bool withText, string lastText, bool textShown)
    {
        UiImage meter = null!;
        TextLabel label = null!;
        var rig = new EffectRig(w =>
        {
            var canvas = EffectRig.Canvas(w);
            meter = EffectRig.UiElement<UiImage>(w, "Meter", canvas);
            label = EffectRig.UiElement<TextLabel>(w, "Percent", canvas);
            label.GameObject.SetActive(false);
        });

        var trace = rig.Start(() => ExtensionMethod.FillImageMeter(meter, init, final, allowedTime, withText ? label : null),
            () => (meter.FillAmount, label.Text, label.GameObject.ActiveSelf));
        rig.RunToEnd(trace);

        Assert.Equal(init, trace.Steps[0].Value.FillAmount);
        Assert.Equal(withText, trace.Steps[0].Value.ActiveSelf);
        Assert.Equal(final, meter.FillAmount);
        Assert.Equal(lastText, label.Text);
        Assert.Equal(textShown, label.GameObject.ActiveSelf);
        // One step per frame; it ends in the step that reaches the allowed time.
        Assert.All(trace.Steps.Skip(1).Zip(trace.Steps), pair => Assert.Equal(pair.Second.Frame + 1, pair.First.Frame));
        Close(allowedTime, trace.Steps[^1].GameTime - trace.StartTime, Frame + 1e-4f);
    }

    [Fact]
    public void FillImageMeter_waits_for_the_next_frame_and_shows_half_after_half_the_time()
    {
        UiImage meter = null!;
        TextLabel label = null!;
        var rig = new EffectRig(w =>
        {
            var canvas = EffectRig.Canvas(w);
            meter = EffectRig.UiElement<UiImage>(w, "Meter", canvas);
            label = EffectRig.UiElement<TextLabel>(w, "Percent", canvas);
            label.Text = "—";
        });
        var trace = rig.Start(() => ExtensionMethod.FillImageMeter(meter, 0f, 1f, 2f, label), () => meter.FillAmount);

        rig.Host.Step();
        Assert.Single(trace.Steps);
        Assert.Equal("—", label.Text);

        rig.Host.Step(30);
        Close(0.5f, meter.FillAmount, 1e-4f);
        Assert.Equal("50%", label.Text);
    }

    [Fact]
    public void FillImageMeter_with_no_time_allowed_stays_at_init_and_never_finishes()
    {
        UiImage meter = null!;
        TextLabel label = null!;
        var rig = new EffectRig(w =>
        {
            var canvas = EffectRig.Canvas(w);
            meter = EffectRig.UiElement<UiImage>(w, "Meter", canvas);
            label = EffectRig.UiElement<TextLabel>(w, "Percent", canvas);
        });
        var trace = rig.Start(() => ExtensionMethod.FillImageMeter(meter, 0.3f, 1f, 0f, label), () => meter.FillAmount);

        rig.Host.Step(300);

        Assert.True(trace.Routine!.IsRunning);
        Assert.All(trace.Steps, s => Assert.Equal(0.3f, s.Value));
        Assert.Equal(300, trace.Steps.Count);
        Assert.Equal("30%", label.Text);
        Assert.True(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void MoveAnchorPos_never_passes_the_goal_on_an_overshooting_curve_and_lands_on_it()
    {
        UiRect rect = null!;
        var rig = new EffectRig(w =>
        {
            rect = EffectRig.UiElement<UiRect>(w, "Banner", EffectRig.Canvas(w));
            rect.AnchoredPosition = new Vector2(-100f, 40f);
            rect.GameObject.SetActive(false);
        });
        var overshoot = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1.4f), new CurveKey(1f, 0.9f));

        var trace = rig.Start(() => ExtensionMethod.MoveAnchorPos(rect, new Vector3(200f, 40f, 7f), 3f, false, overshoot),
            () => (rect.GameObject.ActiveSelf, rect.AnchoredPosition));
        rig.RunToEnd(trace);

        Assert.All(trace.Steps.SkipLast(1), s =>
        {
            Assert.True(s.Value.ActiveSelf);
            Assert.InRange(s.Value.AnchoredPosition.X, -100f, 200f);
        });
        Assert.Contains(trace.Steps, s => s.Value.AnchoredPosition.X == 200f); // held at the goal while the curve is above 1
        Assert.Equal(new Vector2(200f, 40f), rect.AnchoredPosition);
        Assert.False(rect.GameObject.ActiveSelf);
    }

    [Theory]
    // amplitude, speed, depth after step 1, deepest
    [InlineData(0.2f, 4f, 0.081347f, 0.2f)]
    [InlineData(2f, 1f, 1f / 6f, 2f)] // the dip point runs ahead: the speed limit holds it back
    public void ButtonPressed_follows_the_dip_at_most_a_sixth_per_step_and_snaps_back(
        float amplitude, float speed, float firstDepth, float deepest)
    {
        var start = new Vector3(1f, 2f, 3f);
        Transform button = null!;
        var rig = new EffectRig(w => button = w.CreateObject("Button").Transform);
        button.LocalPosition = start;

        var trace = rig.Start(() => ExtensionMethod.ButtonPressed(button, amplitude, speed), () => button.LocalPosition);
        rig.RunToEnd(trace);

        var path = trace.Steps.SkipLast(1).Select(s => s.Value).Prepend(start).ToList();
        for (int i = 1; i < path.Count; i++)
        {
            Assert.True(Vector3.Distance(path[i - 1], path[i]) <= Frame * 5f + 1e-6f, $"step {i} moved {Vector3.Distance(path[i - 1], path[i])}");
            Assert.Equal(start.X, path[i].X);
            Assert.Equal(start.Y, path[i].Y);
        }
        Close(start.Z - firstDepth, path[1].Z, 1e-4f);
        Close(start.Z - deepest, path.Min(p => p.Z), 0.005f);
        Assert.Equal(start, button.LocalPosition);
    }

    public static TheoryData<Vector3, Vector3> PressOrigins => new()
    {
        // offset of orgLocalPos from the button's position, dip direction
        { Vector3.Zero, new Vector3(0f, 0f, 1f) },
        { Vector3.Zero, Vector3.Normalize(new Vector3(1f, -1f, 0f)) },
        { new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 1f) }, // placed from orgLocalPos, not from where it is
    };

    [Theory]
    [MemberData(nameof(PressOrigins))]
    public void ButtonPressedWithDirection_never_strays_more_than_a_sixth_from_its_origin(Vector3 originOffset, Vector3 dir)
    {
        var start = new Vector3(0f, 1f, -2f);
        var origin = start + originOffset;
        Transform button = null!;
        var rig = new EffectRig(w => button = w.CreateObject("Button").Transform);
        button.LocalPosition = start;

        var trace = rig.Start(() => ExtensionMethod.ButtonPressedWithDirection(button, origin, dir, 1f, 2f), () => button.LocalPosition);
        rig.RunToEnd(trace);

        var during = trace.Steps.SkipLast(1).Select(s => Vector3.Distance(origin, s.Value)).ToList();
        Assert.All(during, d => Assert.True(d <= Frame * 5f + 1e-6f, $"{d} from the origin"));
        Close(Frame * 5f, during.Max(), 1e-5f); // cut short at the limit
        Assert.Equal(start, button.LocalPosition);
    }

    // ----- queries -----

    [Theory]
    [InlineData(270f, 480f, true)]
    [InlineData(225f, 435f, true)]   // the image's corner
    [InlineData(224f, 480f, false)]
    [InlineData(10f, 10f, false)]
    public void IsPointerOverUIObject_looks_under_the_current_pointer(float x, float y, bool expected)
    {
        var rig = new EffectRig(w =>
        {
            var image = EffectRig.UiElement<UiImage>(w, "Button", EffectRig.Canvas(w));
            image.GetComponent<UiRect>()!.Size = new Vector2(90f, 90f);
        });
        rig.Host.Script = (input, _) => input.FeedPointer(new Vector2(x, y), false);

        rig.Host.Step();

        Assert.Equal(expected, ExtensionMethod.IsPointerOverUIObject(rig.World));
    }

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

        Close(540f * scale, scaled.X, 1e-3f);
        Close(960f * scale, scaled.Y, 1e-3f);
    }
}
