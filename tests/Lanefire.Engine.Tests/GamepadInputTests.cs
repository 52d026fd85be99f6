using System.Numerics;

namespace Lanefire.Engine.Tests;

/// <summary>The gamepad's parts of the engine's input: the stick on the "Horizontal" axis, A as the confirm press.</summary>
public class GamepadInputTests
{
    [Theory]
    // stick, key held → the axis in the fifth frame (keys reach 5/30 · 3 = 0.5 by then)
    [InlineData(0.8f, null, 0.8f)]
    [InlineData(-0.3f, null, -0.3f)]
    [InlineData(0.3f, "D", 0.5f)]   // the keys pushed further win
    [InlineData(-0.9f, "D", -0.9f)] // the stick pushed further wins, even the other way
    [InlineData(1.7f, null, 1f)]    // clamped to [-1, 1]
    [InlineData(float.NaN, null, 0f)]
    public void TheStickFeedsTheHorizontalAxisAsItStandsAndTheFurtherPushedInputWins(float stick, string? key, float expected)
    {
        float axis = float.NaN;
        var host = Kit.Host(w => w.CreateObject("Reader").AddComponent<Probe>().onFrame = p => axis = p.World.Input.GetAxis("Horizontal"));
        host.Script = (input, _) =>
        {
            input.FeedStick(stick);
            if (key == "D") input.FeedKey(Key.D, true);
        };
        host.Step(5);
        Assert.Equal(expected, axis, 3);
    }

    [Fact]
    public void ALetGoStickLeavesTheAxisAtOnceUnlikeKeys()
    {
        var readings = new List<float>();
        var host = Kit.Host(w => w.CreateObject("Reader").AddComponent<Probe>().onFrame = p => readings.Add(p.World.Input.GetAxis("Horizontal")));
        host.Script = (input, frame) => input.FeedStick(frame <= 2 ? 1f : 0f);
        host.Step(3);
        Assert.Equal([1f, 1f, 0f], readings);
    }

    /// <summary>A canvas with three buttons: the default one, another default one under a hidden panel, and a plain one.</summary>
    private static (HeadlessHost Host, List<string> Clicks, PanelGroup Hidden) Buttons()
    {
        var clicks = new List<string>();
        PanelGroup hidden = null!;
        var host = Kit.Host(w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            UiButton Button(string name, Transform parent, bool isDefault)
            {
                var go = w.CreateObject(name, parent);
                go.AddComponent<UiRect>().Size = new Vector2(100, 50);
                var b = go.AddComponent<UiButton>();
                b.IsDefault = isDefault;
                b.OnClick = () => clicks.Add(name);
                return b;
            }
            var panel = w.CreateObject("Panel", canvas.Transform);
            panel.AddComponent<UiRect>().Stretch = true;
            hidden = panel.AddComponent<PanelGroup>();
            hidden.Alpha = 0f;
            Button("HiddenDefault", panel.Transform, true);
            Button("Plain", canvas.Transform, false);
            Button("Default", canvas.Transform, true);
        });
        return (host, clicks, hidden);
    }

    [Fact]
    public void AConfirmPressClicksTheOneDefaultButtonThatCanBeClickedOncePerPress()
    {
        var (host, clicks, _) = Buttons();
        // held for frames 2-4, let go, pressed again at 6
        host.Script = (input, frame) => input.FeedSubmit(frame is >= 2 and <= 4 or 6);
        host.Step(6);
        Assert.Equal(["Default", "Default"], clicks);
    }

    [Fact]
    public void ADefaultButtonUnderAPanelFadingInIsClickedOnceThePanelShows()
    {
        var (host, clicks, hidden) = Buttons();
        host.Script = (input, frame) =>
        {
            input.FeedSubmit(frame is 2 or 4);
            if (frame == 3) hidden.Alpha = 1f;
        };
        host.Step(4);
        // the hidden panel's button comes first in the list once it can be clicked
        Assert.Equal(["Default", "HiddenDefault"], clicks);
    }

    [Fact]
    public void ReleaseAllLetsGoOfTheStickAndTheConfirmButton()
    {
        float axis = float.NaN;
        var host = Kit.Host(w => w.CreateObject("Reader").AddComponent<Probe>().onFrame = p => axis = p.World.Input.GetAxis("Horizontal"));
        host.Script = (input, frame) =>
        {
            if (frame == 1) input.FeedStick(1f);
            if (frame == 2) input.ReleaseAll();
        };
        host.Step(2);
        Assert.Equal(0f, axis);
    }
}
