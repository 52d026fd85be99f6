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

    public GameSession(Options options, Action<string> notice)
    {
        Options = options;
        World = new World(options.Seed);
        // The window host keeps this in step with the window; headless runs keep the asked size.
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
        World.LogSink = (level, line) => notice(level == LogLevel.Error ? "error: " + line : line);
        if (options.Scene == SceneChoice.Check) CheckScene.Register(World);
        else LevelBuilder.Register(World);
        if (options.Autoplay) _autoplayer = Autoplay.Create();
        World.LoadSceneNow(0);
        if (options.AtTable) TableStart.Prepare(World, TableStart.DefaultHand);
        // Measured from the first frame on: building the level is not part of the run.
        Meter = new FrameMeter();
    }

    public Options Options { get; }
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

    public string Report() => RunReport.Json(World, Meter, Options.Seed);
}
