using Lanefire.Desktop.Audio;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The world with the level registered and loaded, where each step's input comes from (the
/// player, the scripted player or a replay), the recording and the frame meter: what both hosts
/// share. The simulation only ever advances by whole steps of <see cref="StepTime"/>, whatever the
/// display does, so a seed and an input repeat a run.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>One simulation step: the engine's frame, at the game's 30 frames per second.</summary>
    public const float DefaultStepTime = 1f / 30f;

    private readonly IAutoplayer? _autoplayer;
    private readonly IReadOnlyList<ReplayStep>? _replay;
    private readonly Action<string> _notice;
    private ReplayFile.Writer? _recorder;
    private string? _cutNotice;
    private int _attachedLoad = -1;
    private bool _paused;

    /// <param name="playback">A replay to play instead of live input, a recording to write; its options are the ones the run goes by.</param>
    /// <param name="sounds">The sounds, if they are being made already (see <see cref="MadeSounds.Start"/>); made here otherwise.</param>
    /// <param name="startup">When given, the level's pictures and build are timed into it.</param>
    /// <param name="career">What carries between runs (see <see cref="PlayerProfile"/>); one kept nowhere, from the options' setup, when null.</param>
    public GameSession(Options options, Action<string> notice, Playback? playback = null, Task<MadeSounds>? sounds = null,
        StartupTrace? startup = null, Career? career = null)
    {
        Startup = startup;
        if (playback is not null)
        {
            options = playback.Options;
            _replay = playback.Steps;
            _recorder = playback.Recorder;
            _cutNotice = playback.CutNotice;
            StepTime = playback.StepTime;
        }
        _notice = notice;
        if (_recorder is not null) _recorder.Notice = notice;
        Options = options;
        // a replay plays with what it recorded, whatever the profile holds
        Career = playback?.Steps is not null || career is null
            ? new Career(options.Setup.Level, 0, options.Setup.Upgrades)
            : career;
        World = new World(options.Seed);
        // The window host keeps this in step with the window; headless runs keep the asked size.
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
        World.LogSink = (level, line) => notice(level == LogLevel.Error ? "error: " + line : line);
        World.Audio.Muted = options.Mute;
        World.Audio.Volume = options.Volume;
        if (options.Scene == SceneChoice.Level)
        {
            // the level's registration finds them there and makes none of its own
            var made = sounds?.Result ?? MadeSounds.Make();
            GameSounds.Register(World.Audio, made.Clips);
            SynthesisMs = made.Milliseconds;
        }
        if (options.Scene == SceneChoice.Check) CheckScene.Register(World);
        else
        {
            var assets = new LevelAssets();
            Timed("icons", assets.PaintCardIcons);
            LevelBuilder.Register(World, assets: assets, career: Career);
        }
        if (options.Autoplay && _replay is null) _autoplayer = Autoplay.Create();
        Timed("levelBuild", () => World.LoadSceneNow(0));
        if (options.AtTable) TableStart.Prepare(World, TableStart.DefaultHand);
        // Measured from the first frame on: building the level is not part of the run.
        Meter = new FrameMeter();
    }

    private void Timed(string phase, Action work)
    {
        if (Startup is null) work();
        else Startup.Time(phase, work);
    }

    public Options Options { get; }

    /// <summary>The level to play next, the bank and the upgrades; every run end is banked in it.</summary>
    public Career Career { get; }

    /// <summary>The start-up trace of a window run, reported with --stats; null headless.</summary>
    public StartupTrace? Startup { get; }
    public World World { get; }

    /// <summary>Seconds of game time per step.</summary>
    public float StepTime { get; } = DefaultStepTime;

    /// <summary>Plays a replay: its input replaces the window's and the scripted player's.</summary>
    public bool IsReplay => _replay is not null;

    /// <summary>True once every step of the replay has been played.</summary>
    public bool ReplayEnded => _replay is not null && World.Clock.FrameCount >= _replay.Count;

    public FrameMeter Meter { get; }

    /// <summary>Time taken to synthesize the game's sounds at start (none for the check scene).</summary>
    public double? SynthesisMs { get; }

    /// <summary>
    /// While true, <see cref="Advance"/> runs no steps: the window goes on drawing the scene as it
    /// stands and real time is not saved up for later.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            World.Audio.Paused = value; // and the sound device holds every sound
        }
    }

    /// <summary>
    /// While true the level waits, as behind the start screen: <see cref="Advance"/> runs only the
    /// steps of <see cref="HeldSteps"/> (the first step of a new load, so that the picture shows
    /// it set up), and the sound goes on.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Steps <see cref="Advance"/> may still run while <see cref="Held"/>.</summary>
    public int HeldSteps { get; set; }

    /// <summary>After every step, with the world as the step left it (a sound device hears here what the step played).</summary>
    public event Action<World>? Stepped;

    /// <summary>True once the run has ended in failure or success.</summary>
    public bool RunEnded => GameSurface.RunEnded(World);

    /// <summary>
    /// Runs <paramref name="steps"/> steps, none while paused; returns how many ran. The window
    /// notes the drawn poses in <paramref name="beforeLastStep"/>, to draw between the last two.
    /// </summary>
    public int Advance(int steps, Action<World>? beforeLastStep = null)
    {
        if (Paused || steps <= 0) return 0;
        if (Held)
        {
            steps = Math.Min(steps, HeldSteps);
            if (steps <= 0) return 0;
            HeldSteps -= steps;
        }
        for (int i = 0; i < steps; i++)
        {
            if (i == steps - 1) beforeLastStep?.Invoke(World);
            Step();
        }
        return steps;
    }

    /// <summary>
    /// One step of <see cref="StepTime"/>: the replay's or the scripted player's input is fed
    /// first, and what the step will see is recorded.
    /// </summary>
    public void Step()
    {
        if (_replay is not null)
        {
            if (ReplayEnded) return;
            var recorded = _replay[(int)World.Clock.FrameCount];
            World.Input.Feed(recorded.Input);
            World.Screen.Width = recorded.Width;
            World.Screen.Height = recorded.Height;
        }
        // a new size is framed before anything of the step (or the scripted player) looks through the camera
        GameSurface.FitScreen(World);
        if (_replay is null && _autoplayer is not null)
        {
            if (_attachedLoad != World.SceneLoads)
            {
                _attachedLoad = World.SceneLoads;
                _autoplayer.Attach(World);
            }
            _autoplayer.BeforeFrame(World, World.Input, World.Clock.FrameCount + 1);
        }
        _recorder?.Add(World.Input.PendingFeed, World.Screen.Width, World.Screen.Height);
        Meter.BeginFrame();
        World.Step(StepTime);
        Meter.EndFrame();
        Stepped?.Invoke(World);
        if (_cutNotice is { } cut && ReplayEnded)
        {
            _cutNotice = null;
            _notice(cut);
        }
    }

    /// <summary>
    /// A new level, as the result panels' NEXT gives: the scene is loaded again now, between
    /// steps. A recording ends here, since a replay only carries what the steps were fed: what
    /// follows is another run.
    /// </summary>
    public void Restart()
    {
        if (_recorder is not null)
        {
            _recorder.Dispose();
            _recorder = null;
            _notice($"the recording ends at the restart, {World.Clock.FrameCount} steps in");
        }
        World.LoadSceneNow(0);
    }

    /// <summary>The same layout built again (the level waiting behind the start screen, after a purchase): the run's setup is read afresh.</summary>
    public void Rebuild() => World.LoadSceneNow(0, World.LevelSeed);

    public string Report() => RunReport.Json(World, Meter, Options.Seed, SynthesisMs, Startup);

    /// <summary>The run is over: counts of repeated faults are written and the recording is closed.</summary>
    public void Dispose()
    {
        World.Faults.Flush();
        _recorder?.Dispose();
    }
}
