using Lanefire.Desktop.Audio;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The world with the level registered and loaded, the optional autoplay player and the frame
/// meter: what both hosts share. The simulation only ever advances by whole steps of
/// <see cref="StepTime"/>, whatever the display does, so a seed and an input repeat a run.
/// </summary>
public sealed class GameSession
{
    /// <summary>One simulation step: the engine's frame, at the game's 30 frames per second.</summary>
    public const float StepTime = 1f / 30f;

    private readonly IAutoplayer? _autoplayer;
    private int _attachedLoad = -1;
    private bool _paused;

    /// <param name="sounds">The sounds, if they are being made already (see <see cref="MadeSounds.Start"/>); made here otherwise.</param>
    public GameSession(Options options, Action<string> notice, Task<MadeSounds>? sounds = null)
    {
        Options = options;
        World = new World(options.Seed);
        // The window host keeps this in step with the window; headless runs keep the asked size.
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
        World.LogSink = (level, line) => notice(level == LogLevel.Error ? "error: " + line : line);
        World.Audio.Muted = options.Mute;
        if (options.Scene == SceneChoice.Level)
        {
            // the level's registration finds them there and makes none of its own
            var made = sounds?.Result ?? MadeSounds.Make();
            GameSounds.Register(World.Audio, made.Clips);
            SynthesisMs = made.Milliseconds;
        }
        if (options.Scene == SceneChoice.Check) CheckScene.Register(World);
        else LevelBuilder.Register(World);
        if (options.Autoplay) _autoplayer = Autoplay.Create();
        World.LoadSceneNow(0);
        // Measured from the first frame on: building the level is not part of the run.
        Meter = new FrameMeter();
    }

    public Options Options { get; }
    public World World { get; }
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

    /// <summary>After every step, with the world as the step left it (a sound device hears here what the step played).</summary>
    public event Action<World>? Stepped;

    /// <summary>True once the run has ended in failure or success.</summary>
    public bool RunEnded => GameManager.instance is { } m && m.Exists() && m.World == World
                            && m.gameState is GameState.Failed or GameState.Completed;

    /// <summary>
    /// Runs <paramref name="steps"/> steps, none while paused; returns how many ran. The window
    /// notes the drawn poses in <paramref name="beforeLastStep"/>, to draw between the last two.
    /// </summary>
    public int Advance(int steps, Action<World>? beforeLastStep = null)
    {
        if (Paused || steps <= 0) return 0;
        for (int i = 0; i < steps; i++)
        {
            if (i == steps - 1) beforeLastStep?.Invoke(World);
            Step();
        }
        return steps;
    }

    /// <summary>One step of <see cref="StepTime"/>, with the scripted player's input fed first.</summary>
    public void Step()
    {
        if (_autoplayer is not null)
        {
            if (_attachedLoad != World.SceneLoads)
            {
                _attachedLoad = World.SceneLoads;
                _autoplayer.Attach(World);
            }
            _autoplayer.BeforeFrame(World, World.Input, World.Clock.FrameCount + 1);
        }
        Meter.BeginFrame();
        World.Step(StepTime);
        Meter.EndFrame();
        Stepped?.Invoke(World);
    }

    public string Report() => RunReport.Json(World, Meter, Options.Seed, SynthesisMs);
}
