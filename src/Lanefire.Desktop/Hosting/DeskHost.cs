using System.Diagnostics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The window host's desktop side, once per drawn frame: reads the devices, answers pause,
/// fullscreen, the overlay, quitting and restarting, hands the game its input, and draws the
/// pause menu and the overlay over the game's picture.
/// </summary>
public sealed class DeskHost
{
    private readonly DeskPainter _painter;
    private readonly bool _feedGame;
    private readonly long _started = Stopwatch.GetTimestamp();

    public DeskHost(SceneRenderer renderer, bool feedGame)
    {
        _painter = new DeskPainter(renderer.Text);
        _feedGame = feedGame;
    }

    public DeskControls Controls { get; } = new();
    public DebugOverlay Overlay { get; } = new();

    public bool Paused => Controls.Paused;

    /// <summary>Seconds since the host started, the overlay's clock.</summary>
    public double Now => Stopwatch.GetElapsedTime(_started).TotalSeconds;

    /// <summary>Reads this frame's devices; toggles fullscreen itself and returns what the loop must do (restart, quit).</summary>
    public DeskAction BeginFrame(GameSession session)
    {
        var frame = WindowInput.Poll();
        var action = Controls.Update(frame, RunGoingOn(session));
        if ((action & DeskAction.ToggleFullscreen) != 0) GameWindow.ToggleFullscreen();
        if (_feedGame) Controls.FeedGame(session.World.Input, frame);
        return action;
    }

    /// <summary>The run is being played: neither over nor gone.</summary>
    public static bool RunGoingOn(GameSession session) =>
        GameManager.instance is { } m && m.Exists() && m.World == session.World && m.gameState == GameState.Playing;

    /// <summary>Draws the desktop's layers; inside the frame's drawing, after the game's picture.</summary>
    public void DrawOver(GameSession session, SceneRenderer renderer, int width, int height)
    {
        if (Controls.Paused) _painter.DrawPause(Controls.Pause, width, height);
        if (Controls.OverlayShown)
        {
            var facts = OverlayFacts.Read(session.World, renderer.MeshesDrawn, renderer.MeshDrawCalls, Controls.Paused);
            _painter.DrawOverlay(Overlay.Compose(Now, facts), width, height);
        }
    }
}
