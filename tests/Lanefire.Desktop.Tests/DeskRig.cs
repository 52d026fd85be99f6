using System.Numerics;
using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// The window host's desktop side on the real level, without a window: each tick is one drawn
/// frame whose devices are given as a <see cref="HostFrame"/> (its size is the window's); the
/// level steps 1/30 s per tick unless paused, as the window host does.
/// </summary>
internal sealed class DeskRig
{
    public const float Step = 1f / 30f;

    public DeskRig(int? seed = 3, bool autoplay = false) : this(new Options { Seed = seed, Autoplay = autoplay }, null)
    {
    }

    /// <param name="career">What the runs bank into; one kept nowhere when null.</param>
    public DeskRig(Options options, Playback? playback, bool startScreen = false, Career? career = null)
    {
        Session = new GameSession(options, Notices.Add, playback, career: career);
        var feed = Session.IsReplay ? GameInput.None : options.Autoplay ? GameInput.ScreenshotKey : GameInput.Player;
        Desk = new DeskHost(Session, feed, startScreen);
        Desk.Controls.Pause.PausedChanged += paused => PauseEvents.Add(paused);
    }

    public GameSession Session { get; }
    public DeskHost Desk { get; }
    public World World => Session.World;
    public List<string> Notices { get; } = new();
    public List<bool> PauseEvents { get; } = new();

    /// <summary>What the devices hold from tick to tick; edges (presses, clicks) are given per tick.</summary>
    public HostFrame Held = HostFrame.Idle();

    public DeskAction Tick(HostKeys pressed = HostKeys.None, Func<HostFrame, HostFrame>? change = null)
    {
        var frame = Held;
        frame.Pressed = pressed;
        if (change is not null) frame = change(frame);
        var action = Desk.Apply(frame);
        Desk.FollowScreen(frame.Width, frame.Height);
        Session.Advance(1); // none while paused, only the first of a load behind the start screen
        return action;
    }

    public void Ticks(int n)
    {
        for (int i = 0; i < n; i++) Tick();
    }

    /// <summary>Ticks until the condition holds; fails past the limit.</summary>
    public void TickUntil(Func<bool> condition, int limit = 6000)
    {
        for (int i = 0; i < limit && !condition(); i++) Tick();
        Assert.True(condition(), $"not reached within {limit} ticks (frame {World.Clock.FrameCount})");
    }

    /// <summary>A press and release of the left button on a point of the window (top-left pixels), in one tick.</summary>
    public DeskAction Click(Vector2 at) => Tick(change: f => f with { Mouse = at, MousePressed = true, MouseReleased = true });

    public Vector2 ButtonCentre(int index) => Desk.Controls.Pause.LayoutFor(Held.Width, Held.Height).Buttons[index].Centre;

    public static PlayerMovement Runner => PlayerMovement.instance;
}
