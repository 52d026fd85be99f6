using System.Diagnostics;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The window host's desktop side, once per drawn frame and without the window itself: takes
/// what the devices said, answers pause, the overlay, quitting and restarting, and hands the game
/// its input. The window host polls the devices into a <see cref="HostFrame"/>, toggles
/// fullscreen when told, runs no simulation steps while <see cref="Paused"/>, and paints the
/// pause menu and the overlay over the picture.
/// </summary>
public sealed class DeskHost
{
    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly bool _feedGame;

    public DeskHost(GameSession session, bool feedGame)
    {
        Session = session;
        _feedGame = feedGame;
        session.Stepped += _ => Overlay.RecordStep(Now, session.Meter.LastSimMs);
    }

    public GameSession Session { get; }

    public DeskControls Controls { get; } = new();
    public DebugOverlay Overlay { get; } = new();

    /// <summary>
    /// True while the game is paused, and so is the session's <see cref="GameSession.Paused"/>.
    /// Sound and anything else that must stand still with the game listen to <see cref="PauseMenu.PausedChanged"/>.
    /// </summary>
    public bool Paused => Controls.Paused;

    /// <summary>Seconds since the host started, the overlay's clock.</summary>
    public double Now => Stopwatch.GetElapsedTime(_started).TotalSeconds;

    /// <summary>
    /// One frame's devices: updates the controls, pauses or resumes the session, restarts the
    /// level when RESTART was picked, feeds the game (unless a scripted player plays), and
    /// returns what is left for the window host (quit, fullscreen).
    /// </summary>
    public DeskAction Apply(in HostFrame frame)
    {
        var action = Controls.Update(frame, RunGoingOn(Session));
        Session.Paused = Controls.Paused;
        Session.World.Audio.Paused = Controls.Paused; // plays asked for while paused reach no device
        if ((action & DeskAction.Restart) != 0) Session.Restart();
        if (_feedGame) Controls.FeedGame(Session.World.Input, frame);
        return action & ~DeskAction.Restart;
    }

    /// <summary>The run is being played: neither over nor gone.</summary>
    public static bool RunGoingOn(GameSession session) =>
        GameManager.instance is { } m && m.Exists() && m.World == session.World && m.gameState == GameState.Playing;
}
