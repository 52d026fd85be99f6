using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The world with the level registered and loaded, the optional autoplay player and the frame
/// meter: what both hosts share. One <see cref="Step"/> is one frame.
/// </summary>
public sealed class GameSession
{
    private readonly IAutoplayer? _autoplayer;
    private int _attachedLoad = -1;

    /// <param name="startup">When given, the level's pictures and build are timed into it.</param>
    public GameSession(Options options, Action<string> notice, StartupTrace? startup = null)
    {
        Startup = startup;
        Options = options;
        World = new World(options.Seed);
        // The window host keeps this in step with the window; headless runs keep the asked size.
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
        World.LogSink = (level, line) => notice(level == LogLevel.Error ? "error: " + line : line);
        if (options.Scene == SceneChoice.Check) CheckScene.Register(World);
        else
        {
            var assets = new LevelAssets();
            Timed("icons", assets.PaintCardIcons);
            LevelBuilder.Register(World, assets: assets);
        }
        if (options.Autoplay) _autoplayer = Autoplay.Create();
        Timed("levelBuild", () => World.LoadSceneNow(0));
        // Measured from the first frame on: building the level is not part of the run.
        Meter = new FrameMeter();
    }

    private void Timed(string phase, Action work)
    {
        if (Startup is null) work();
        else Startup.Time(phase, work);
    }

    public Options Options { get; }

    /// <summary>The start-up trace of a window run, reported with --stats; null headless.</summary>
    public StartupTrace? Startup { get; }
    public World World { get; }
    public FrameMeter Meter { get; }

    /// <summary>True once the run has ended in failure or success.</summary>
    public bool RunEnded => GameManager.instance is { } m && m.Exists() && m.World == World
                            && m.gameState is GameState.Failed or GameState.Completed;

    /// <summary>Steps one frame; the world's draw callback, if any, runs inside and is left out of the measure.</summary>
    public void Step(float frameTime)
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
        World.Step(frameTime);
        Meter.EndFrame();
    }

    public string Report() => RunReport.Json(World, Meter, Options.Seed, Startup);
}
