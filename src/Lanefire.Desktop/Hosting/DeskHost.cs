using System.Diagnostics;
using System.Numerics;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>What of the devices' input the game gets.</summary>
public enum GameInput
{
    /// <summary>Everything: a player plays.</summary>
    Player,

    /// <summary>Only C: the scripted player plays, the one watching may take screenshots.</summary>
    ScreenshotKey,

    /// <summary>Nothing: a replay brings all of its input.</summary>
    None,
}

/// <summary>
/// The window host's desktop side, once per drawn frame and without the window itself: takes
/// what the devices said, answers pause, the overlay, quitting and restarting (and the sound keys
/// in frames the game does not read them), and hands the game its input. The window host polls
/// the devices into a <see cref="HostFrame"/>, toggles fullscreen when told, runs no simulation
/// steps while <see cref="Paused"/>, and paints the pause menu, the sound note and the overlay
/// over the picture.
/// </summary>
public sealed class DeskHost
{
    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly GameInput _feed;

    /// <param name="startScreen">Opens the start screen before every run (see <see cref="Options.ShowsStartScreen"/>).</param>
    public DeskHost(GameSession session, GameInput feed, bool startScreen = false)
    {
        Session = session;
        _feed = feed;
        Start = startScreen ? new StartScreen() : null;
        session.Stepped += _ => Overlay.RecordStep(Now, session.Meter.LastSimMs);
        // a replay goes by its recorded steps only: a new level in the middle is not among them
        Controls.Pause.RestartEnabled = !session.IsReplay;
        Controls.PausesWhenLeft = feed == GameInput.Player;
    }

    public GameSession Session { get; }

    public DeskControls Controls { get; } = new();

    /// <summary>The screen before each run, when this host shows one.</summary>
    public StartScreen? Start { get; }

    /// <summary>True while the start screen holds the level.</summary>
    public bool AtStart => Start?.IsOpen == true;

    /// <summary>Raised after a purchase on the start screen.</summary>
    public event Action<Upgrade>? Bought;

    private int _startLoad = -1;
    public DebugOverlay Overlay { get; } = new();

    /// <summary>The sound keys in frames the game does not read them, with their note.</summary>
    public HostSoundKeys SoundKeys { get; } = new();

    private SoundNoteParts? _gameNote;
    private int _gameNoteLoad = -1;

    /// <summary>The game's own sound note, whose place and look the host's note takes; null in a scene without one.</summary>
    public SoundNoteParts? GameSoundNote
    {
        get
        {
            var world = Session.World;
            if (_gameNoteLoad != world.SceneLoads)
            {
                _gameNoteLoad = world.SceneLoads;
                _gameNote = GameSurface.SoundNote(world);
            }
            return _gameNote is { } note && note.Group.Exists() && note.Label.Exists() ? note : null;
        }
    }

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
        _pointer = WindowHost.ToEnginePointer(frame.Mouse, frame.Height);
        bool wasPaused = Controls.Paused;
        // the game's on-screen pause key, clicked in the last step (a replay's or a scripted click is not the viewer's)
        bool asked = GameSurface.TakePauseAsk(Session.World) && _feed == GameInput.Player;
        var action = Controls.Update(frame, RunGoingOn(Session), asked);
        Session.Paused = Controls.Paused; // the sounds hold still with it
        OpenStartOnNewLoad();
        bool atStart = AtStart;
        if (atStart && !Controls.Paused && !wasPaused) AnswerStart(frame);
        if (atStart) GameSurface.ShowStartHint(Session.World, !AtStart); // the start screen says it instead
        // The game sees this frame's presses only when it is fed and neither paused nor just
        // resumed (see DeskControls.FeedGame); otherwise the sound keys are answered here.
        if (_feed != GameInput.Player || wasPaused || Controls.Paused || atStart) SoundKeys.Answer(frame, Session.World.Audio, Now);
        if ((action & DeskAction.Restart) != 0) Session.Restart();
        if (_feed == GameInput.Player && !atStart) Controls.FeedGame(Session.World.Input, frame);
        else if (_feed == GameInput.ScreenshotKey) Controls.FeedScreenshotKey(Session.World.Input, frame);
        return action & ~DeskAction.Restart;
    }

    /// <summary>
    /// Every new load of the level (the first, NEXT, RETRY, RESTART) waits behind the start
    /// screen, after its first step has set it up.
    /// </summary>
    private void OpenStartOnNewLoad()
    {
        if (Start is null || _startLoad == Session.World.SceneLoads) return;
        _startLoad = Session.World.SceneLoads;
        Start.Open(Now);
        Session.Held = true;
        Session.HeldSteps = 1;
    }

    private void AnswerStart(in HostFrame frame)
    {
        var start = Start!;
        switch (start.Update(frame, Controls.PadDown))
        {
            case StartChoice.Start:
                start.Close();
                Session.Held = false;
                Session.HeldSteps = 0;
                // the Enter or A that started belongs to the screen; a drag goes on steering
                Controls.Swallow(frame, pointer: false);
                break;
            case StartChoice.Buy:
                var upgrade = start.Chosen;
                var world = Session.World;
                if (!Session.Career.Buy(upgrade))
                {
                    world.Audio.Play(Sfx.Click, 0.5f, 0.6f); // a dull click: the bank cannot pay it
                    break;
                }
                world.Audio.Play(Sfx.Cash);
                world.Audio.Play(Sfx.Snap, 0.8f, 1.3f);
                start.Bought(Array.IndexOf(UpgradeLevels.All, upgrade), Now);
                // the same layout again, built with the new upgrade; it shows after its first step
                Session.Rebuild();
                _startLoad = world.SceneLoads;
                Session.HeldSteps = 1;
                Bought?.Invoke(upgrade);
                break;
        }
    }

    /// <summary>
    /// The window's size this frame: the game's screen takes it (a replay keeps the size it
    /// recorded), and what frames itself for the screen's shape refits at once, paused or not,
    /// so that the next picture and the next step both see the new framing.
    /// </summary>
    public void FollowScreen(int width, int height)
    {
        var world = Session.World;
        if (!Session.IsReplay)
        {
            world.Screen.Width = ScreenLimit.Clamp(width);
            world.Screen.Height = ScreenLimit.Clamp(height);
        }
        GameSurface.FitScreen(world);
    }

    private Vector2 _pointer;

    /// <summary>The runner's tree and the camera that follows it (null where there is none), drawn ahead of the steps.</summary>
    public (Transform? Player, Transform? Camera) PlayerObjects() => GameSurface.PlayerObjects(Session.World);

    /// <summary>
    /// The card being dragged and how far this frame's pointer has moved it since the last step:
    /// the picture shows it under the pointer as it is now, not as the step saw it. None unless
    /// the player's own pointer drags (the scripted player and replays move cards by their steps).
    /// </summary>
    public (Transform? Card, Vector3 Offset) DragShift()
    {
        if (_feed != GameInput.Player || Paused || GameSurface.CardDrag(Session.World, _pointer) is not { } drag) return (null, default);
        return drag;
    }

    /// <summary>The run is over and its result panel is up.</summary>
    public bool ShowsResult => GameSurface.ResultPanel(Session.World) is not null;

    /// <summary>The run is being played: neither over nor gone.</summary>
    public static bool RunGoingOn(GameSession session) =>
        GameSurface.RunGoingOn(session.World);
}
