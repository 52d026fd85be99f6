/*
 * Runs the interface effects in a headless scene and checks the state that each of their steps
 * leaves behind. The rig's constructor runs the build callback, so the captured locals are set
 * before Start is called. Start only schedules an effect for the next frame; RunToEnd or Host.Step
 * then drives it while the trace takes one sample per step. A step is not the same as a frame: the
 * panel fade takes two steps in its starting frame, the meter one. The last step is often checked
 * apart from the others, because that is where values snap and flags are set.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Motion;

// Interface effects: panel fades, the screen fade, meters, anchored moves and button presses.
public partial class EffectsTests
{
    /// <summary>
    /// Neither curve ends at 0 or 1, so a final alpha forced to either of those would be noticed.
    /// </summary>
    public static TheoryData<bool, float, float> PanelFades => new()
    {
        { true, 0.1f, 0.9f },  // fade in
        { false, 1f, 0.25f },  // fade out: a falling curve, ending inactive whatever the last alpha
    };

    /// <summary>
    /// The panel is switched on in the first step even when it fades out, and the visible flag is
    /// applied only at the end. In between, alpha is the curve's value at the progress so far,
    /// which grows by frame time × speed.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelFades))]
    public void OpenCanvasGroup_is_active_from_step_one_follows_the_curve_and_ends_with_the_visible_flag(bool visible, float from, float to)
    {
        PanelGroup panel = null!;
        var rig = new EffectRig(w =>
        {
            panel = EffectRig.UiElement<PanelGroup>(w, "Result", EffectRig.Canvas(w));
            // A starting state the effect has to replace: inactive, and with an alpha that is the
            // end value of neither curve.
            panel.Alpha = 0.5f;
            panel.GameObject.SetActive(false);
        });
        var curve = Curve.EaseInOut(0f, from, 1f, to);

        var trace = rig.Start(() => ExtensionMethod.OpenCanvasGroup(panel, 2f, visible, curve), () => (panel.GameObject.ActiveSelf, panel.Alpha));
        rig.RunToEnd(trace);

        // The end step is left out because it may already have switched the panel off.
        Assert.All(trace.Steps.SkipLast(1), s => Assert.True(s.Value.ActiveSelf));
        // Index 1 is the second advance: progress 2/30 × 2 = 0.133.
        Close(curve.Evaluate(2 * Frame * 2f), trace.Steps[1].Value.Alpha);
        // Half a second of frame time in the advancing steps (two of them in the first frame), then the end step.
        Close(0.5f, (trace.Steps.Count - 1) * Frame, Frame + 1e-4f);
        Assert.Equal(trace.Steps[^2].Frame + 1, trace.Steps[^1].Frame);
        Assert.Equal(curve.Evaluate(1f), panel.Alpha);
        Assert.Equal(visible, panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Alpha runs linearly between the two given values while red, green and blue stay put. Unlike
    /// the panel fade, this one leaves an inactive image inactive until the end step applies the
    /// flag.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FadeOutScreen_ramps_alpha_keeps_the_colour_and_sets_the_flag_at_the_end(bool isActive)
    {
        UiImage image = null!;
        var rig = new EffectRig(w =>
        {
            image = EffectRig.UiElement<UiImage>(w, "Fader", EffectRig.Canvas(w));
            // Alpha 1 lies outside the 0 to 0.8 ramp, so a fade that began from the image's own
            // alpha would fail at the second step.
            image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
            image.GameObject.SetActive(false);
        });

        var trace = rig.Start(() => ExtensionMethod.FadeOutScreen(image, 0f, 0.8f, 3f, isActive), () => (image.GameObject.ActiveSelf, image.Color));
        rig.RunToEnd(trace);

        Assert.All(trace.Steps.SkipLast(1), s => Assert.False(s.Value.ActiveSelf)); // not activated by the fade
        // Two advances of 1/30 × 3 give progress 0.2, and 0.2 × 0.8 is an alpha of 0.16.
        Close(new Color(0.2f, 0.4f, 0.6f, 0.8f * 2 * Frame * 3f), trace.Steps[1].Value.Color);
        Close(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.Color);
        Assert.Equal(isActive, image.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Equal start and final fills keep the meter still, so those rows test rounding alone: 12.5
    /// becomes 12 and 37.5 becomes 38. A full meter ends with its label hidden, a partly filled one
    /// with it shown.
    /// </summary>
    public static TheoryData<float, float, float, bool, string, bool> MeterEnds => new()
    {
        // init, final, allowedTime, with text, last text, text shown at the end
        { 0f, 1f, 2f, true, "100%", false },
        { 0f, 0.75f, 1f, true, "75%", true },
        { 0.125f, 0.125f, 0.5f, true, "12%", true }, // halves go to the even neighbour
        { 0.375f, 0.375f, 0.5f, true, "38%", true },
        { 0.2f, 1f, 0.5f, false, "", false },
    };

    /// <summary>
    /// The first step writes the start fill and shows the label, and later steps advance until the
    /// allowed time is reached. The label is optional: with null the meter must still fill, and the
    /// unused label must stay as it was.
    /// </summary>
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

        // Exact, because the first step has not advanced the fill yet.
        Assert.Equal(init, trace.Steps[0].Value.FillAmount);
        Assert.Equal(withText, trace.Steps[0].Value.ActiveSelf);
        Assert.Equal(final, meter.FillAmount);
        Assert.Equal(lastText, label.Text);
        Assert.Equal(textShown, label.GameObject.ActiveSelf);
        // One step per frame; it ends in the step that reaches the allowed time.
        Assert.All(trace.Steps.Skip(1).Zip(trace.Steps), pair => Assert.Equal(pair.Second.Frame + 1, pair.First.Frame));
        Close(allowedTime, trace.Steps[^1].GameTime - trace.StartTime, Frame + 1e-4f);
    }

    /// <summary>
    /// Separates the starting frame, whose single step leaves the text alone, from the later steps
    /// that write the percent.
    /// </summary>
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
            // A text that no percentage can produce, which tells an untouched label from a written
            // one.
            label.Text = "—";
        });
        var trace = rig.Start(() => ExtensionMethod.FillImageMeter(meter, 0f, 1f, 2f, label), () => meter.FillAmount);

        rig.Host.Step();
        Assert.Single(trace.Steps);
        Assert.Equal("—", label.Text);

        // Thirty frames are one second, half of the two allowed, so the fill is 0.5.
        rig.Host.Step(30);
        Close(0.5f, meter.FillAmount, 1e-4f);
        Assert.Equal("50%", label.Text);
    }

    /// <summary>
    /// Zero time does not fill the meter at once: it holds its start value and is still running 300
    /// frames later. Host.Step is used here because RunToEnd fails on an effect that does not
    /// finish.
    /// </summary>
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

    /// <summary>
    /// Progress along the path is held to at most 1 during the move, and the end step writes the
    /// goal whatever the curve says. The goal's Z of 7 has no counterpart in the two-dimensional
    /// anchor.
    /// </summary>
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
        // Unclamped, the key at 1.4 would put X at −100 + 300 × 1.4 = 320. The last key at 0.9
        // would leave it at 170, so ending on 200 shows the final placement.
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

    /// <summary>
    /// The button follows a point at depth sin(progress · π) × amplitude along negative Z, by at
    /// most 5/30 = 0.1667 per step. In the first row step 1 asks for sin(4π/30) × 0.2 = 0.0813 and
    /// gets it; in the second it asks for sin(π/30) × 2 = 0.209 and is cut to 1/6.
    /// </summary>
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

        // Prepending the start makes the first move count too; the final snap is left out because
        // the step limit does not bind it.
        var path = trace.Steps.SkipLast(1).Select(s => s.Value).Prepend(start).ToList();
        for (int i = 1; i < path.Count; i++)
        {
            Assert.True(Vector3.Distance(path[i - 1], path[i]) <= Frame * 5f + 1e-6f, $"step {i} moved {Vector3.Distance(path[i - 1], path[i])}");
            Assert.Equal(start.X, path[i].X);
            Assert.Equal(start.Y, path[i].Y);
        }
        Close(start.Z - firstDepth, path[1].Z, 1e-4f);
        // The steps need not hit the lowest point exactly, hence the wider tolerance.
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

    /// <summary>
    /// Here the limit applies to the distance from the given origin, not to the distance moved per
    /// step. The end step puts the button back where it stood, which in the last row is 3 units
    /// from that origin, so it is kept out of the distances.
    /// </summary>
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
}
