using System.Diagnostics;
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Raylib_cs;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The game in a resizable window: each frame reads Raylib's input into the world, steps it by
/// the real time that passed, and draws it. With --screenshot the frames step by a fixed 1/30 s
/// so that frame N always shows the same picture.
/// </summary>
public static class WindowHost
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.C, Key.C), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
    ];

    /// <returns>0, or 1 when the requested screenshot could not be saved.</returns>
    public static int Run(Options options, TextWriter output, TextWriter errors)
    {
        var startup = new StartupTrace();
        // The level is built and the font rasterised on other threads while the window opens:
        // none of them needs another before the first frame, and each is handed over whole.
        var building = Task.Run(() => new GameSession(options, errors.WriteLine, startup));
        var font = Task.Run(() => startup.Time("fontRaster", () => UiFont.Prepare()));
        if (!GameWindow.Open(options.Width, options.Height, "Lanefire", 30))
        {
            errors.WriteLine(GameWindow.NoDisplayHint);
            return 2;
        }
        startup.EndPhase("window");
        try
        {
            using var renderer = new SceneRenderer(startup, font);
            var session = building.GetAwaiter().GetResult();
            startup.EndPhase("levelWait");
            return Loop(session, renderer, options, output);
        }
        finally
        {
            GameWindow.Close();
        }
    }

    private static int Loop(GameSession session, SceneRenderer renderer, Options options, TextWriter output)
    {
        var world = session.World;
        bool? screenshotSaved = null;
        world.Draw = w =>
        {
            session.Meter.BeginDraw();
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Render(w);
            session.Meter.RecordDraw(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (options.ScreenshotPath is { } path && w.Clock.FrameCount == options.ScreenshotFrame)
                screenshotSaved = Screenshots.Save(path);
            Raylib.EndDrawing();
            if (session.Meter.FirstFrameMs is null) session.Startup?.EndPhase("firstFrame");
            session.Meter.RecordFirstFrame();
            session.Meter.EndDraw();
        };

        float fixedStep = 1f / Math.Max(1, world.Clock.TargetFrameRate);
        var drill = options.Drill ? new WindowDrill(options.Width, options.Height) : null;
        long last = Stopwatch.GetTimestamp();
        while (!GameWindow.CloseRequested)
        {
            if (drill?.Act(world.Clock.FrameCount) == true) break;
            if (GameWindow.IdleWhileMinimized())
            {
                last = Stopwatch.GetTimestamp(); // a minimised game waits rather than jumping ahead
                continue;
            }
            Raylib.SetTargetFPS(drill is null ? Math.Max(1, world.Clock.TargetFrameRate) : 0);
            world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            FeedInput(world.Input, world.Screen.Height);

            long now = Stopwatch.GetTimestamp();
            float elapsed = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            session.Step(options.ScreenshotPath is not null || drill is not null || world.Clock.FrameCount == 0 ? fixedStep : elapsed);

            if (screenshotSaved is bool saved)
            {
                if (saved && !options.Stats) output.WriteLine($"saved {options.ScreenshotPath}");
                Finish(session, options, output);
                return saved ? 0 : 1;
            }
            if (options.Frames is long frames && world.Clock.FrameCount >= frames) break;
        }
        Finish(session, options, output);
        return 0;
    }

    private static void Finish(GameSession session, Options options, TextWriter output)
    {
        session.World.Draw = null;
        if (options.Stats) output.WriteLine(session.Report());
    }

    /// <summary>Mouse, keys: the left button held is the one touch; positions go bottom-up like the engine's.</summary>
    private static void FeedInput(InputState input, int screenHeight)
    {
        input.FeedPointer(ToEnginePointer(Raylib.GetMousePosition(), screenHeight), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (raylib, engine) in Keys) input.FeedKey(engine, Raylib.IsKeyDown(raylib));
    }

    /// <summary>Raylib's mouse (origin top left, y down) to the engine's pointer (origin bottom left, y up).</summary>
    public static Vector2 ToEnginePointer(Vector2 mouse, int screenHeight) => new(mouse.X, screenHeight - mouse.Y);
}
