/*
 * Feeds made-up pad states and key presses to a DeskRig one tick at a time, then checks what comes
 * out in the world's input, the runner's position, the pause state and the scene count. State put
 * in rig.Held stays for the ticks that follow, while a change passed to Tick applies to that tick.
 * The runner and GameManager.instance are reached through statics, so the rig must be built first
 * and the classes share one test collection.
 */
using System.Numerics;
using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

[Collection(SessionCollection.Name)]
public class GamepadTests
{
    [Theory]
    // stick x, d-pad → where the axis heads
    [InlineData(0.9f, "", 1)]
    [InlineData(-0.9f, "", -1)]
    [InlineData(0.15f, "", 0)] // inside the dead zone
    [InlineData(0f, "right", 1)]
    [InlineData(0f, "left", -1)]
    public void TheStickAndTheDpadSteerTheRunner(float stick, string dpad, int direction)
    {
        var rig = new DeskRig();
        rig.Ticks(5);
        // Read before the pad is set, so the difference measured later is only the sideways
        // movement made during the twenty steered ticks.
        float x0 = DeskRig.Runner.Transform.Position.X;
        rig.Held.Pad = new GamepadState(true, stick, DpadLeft: dpad == "left", DpadRight: dpad == "right");
        rig.Ticks(20);
        float axis = rig.World.Input.GetAxis("Horizontal");
        float moved = DeskRig.Runner.Transform.Position.X - x0;
        if (direction == 0)
        {
            Assert.Equal(0f, axis);
            Assert.Equal(0f, moved, 3);
        }
        else
        {
            // Multiplying by the direction lets one check serve both sides: a move of -0.5 with
            // direction -1 gives 0.5, while a move the wrong way turns negative and fails.
            Assert.Equal(direction, MathF.Sign(axis));
            Assert.True(moved * direction > 0.3f, $"moved {moved}");
        }
    }

    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest rescaled, since (0.6 - 0.2) / 0.8 = 0.5.
    /// Without the rescaling the stick would jump as it left the zone. The -1.4 row holds the
    /// result to -1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(-1.4f, -1f)]
    public void TheDeadZoneIsTakenOutAndTheRestStretchedBackToFull(float raw, float stick) =>
        Assert.Equal(stick, new GamepadState(true, raw).Stick, 4);

    [Fact]
    public void WithoutAConnectedPadItsStateIsIgnored()
    {
        var rig = new DeskRig();
        rig.Held.Pad = new GamepadState(false, 1f, DpadRight: true, A: true, Start: true);
        rig.Ticks(10);
        Assert.Equal(0f, rig.World.Input.GetAxis("Horizontal"));
        Assert.False(rig.Desk.Paused);
    }

    /// <summary>
    /// The second tick runs without the change, so A is up again and the next tap counts as a new
    /// press. The pad's other fields come from rig.Held, which must already hold a connected pad.
    /// </summary>
    private static void TapA(DeskRig rig)
    {
        rig.Tick(change: f => f with { Pad = f.Pad with { A = true } });
        rig.Tick();
    }

    [Fact]
    public void APressesFinishAtTheTableAndNextOnTheResultPanel()
    {
        var rig = new DeskRig(seed: 4);
        rig.Held.Pad = new GamepadState(true);
        rig.TickUntil(() => DeskRig.Runner.IsCrafting);
        rig.Ticks(45); // the table is laid out
        TapA(rig);
        rig.TickUntil(() => !DeskRig.Runner.IsCrafting, limit: 90);

        // Ends the run directly instead of playing it out. A rise in SceneLoads is then the proof
        // that Next was pressed.
        GameManager.instance.GameCompleted(false, 0f);
        int loads = rig.World.SceneLoads;
        TapA(rig); // before the panel shows there is nothing to press
        Assert.Equal(loads, rig.World.SceneLoads);
        rig.Ticks(20); // the panel fades in
        TapA(rig);
        Assert.Equal(loads + 1, rig.World.SceneLoads);
    }

    [Fact]
    public void TheAThatResumesDoesNotAlsoPressFinish()
    {
        var rig = new DeskRig(seed: 4);
        rig.Held.Pad = new GamepadState(true);
        rig.TickUntil(() => DeskRig.Runner.IsCrafting);
        rig.Ticks(45);
        rig.Tick(change: f => f with { Pad = f.Pad with { Start = true } });
        Assert.True(rig.Desk.Paused);
        // A stays down for all ten ticks: the first press resumes the game, and the runner must
        // still be crafting afterwards, so the held button may not count again for Finish.
        rig.Held.Pad = new GamepadState(true, A: true); // A pressed and held
        rig.Ticks(10);
        Assert.False(rig.Desk.Paused);
        Assert.True(DeskRig.Runner.IsCrafting);
        // A tick with A released has to come first, or the tap below would only continue the old
        // press.
        rig.Held.Pad = new GamepadState(true);
        rig.Tick();
        TapA(rig);
        rig.TickUntil(() => !DeskRig.Runner.IsCrafting, limit: 90);
    }
}

[Collection(SessionCollection.Name)]
public class HostKeysTests
{
    [Fact]
    public void F11AndAltEnterAskForFullscreenPausedOrNotAndF3TogglesTheOverlay()
    {
        var rig = new DeskRig();
        Assert.Equal(DeskAction.ToggleFullscreen, rig.Tick(HostKeys.F11));
        Assert.Equal(DeskAction.ToggleFullscreen, rig.Tick(HostKeys.AltEnter));
        Assert.False(rig.Desk.Paused); // Alt+Enter is not Enter
        rig.Tick(HostKeys.P);
        Assert.Equal(DeskAction.ToggleFullscreen, rig.Tick(HostKeys.F11));
        Assert.True(rig.Desk.Paused);

        Assert.False(rig.Desk.Controls.OverlayShown);
        rig.Tick(HostKeys.F3);
        Assert.True(rig.Desk.Controls.OverlayShown);
        rig.Tick(HostKeys.F3);
        Assert.False(rig.Desk.Controls.OverlayShown);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(100, 100)]
    [InlineData(1920, 1080)]
    [InlineData(2160, 3840)]
    public void ThePauseMenuFitsAnyWindow(int width, int height)
    {
        var layout = new PauseMenu().LayoutFor(width, height);
        var buttons = layout.Buttons;
        Assert.Equal(3, buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.Width <= width && b.Y + b.Height <= height, $"button {i} {b} outside {width}x{height}");
            Assert.Equal(width / 2f, b.Centre.X, 2);
            if (i > 0) Assert.True(b.Y > buttons[i - 1].Y + buttons[i - 1].Height, "buttons overlap");
        }
        Assert.True(layout.TitleCentre.Y < buttons[0].Y);
        // The tighter side decides the scale: 1920x1080 gives min(3.56, 1.125) = 1.125, and
        // 100x100 gives about 0.104.
        Assert.Equal(MathF.Min(width / 540f, height / 960f), layout.Scale, 4);
    }
}
