using System.Diagnostics;
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Raylib_cs;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The game in a resizable window. Every display frame it reads Raylib's input into the world,
/// runs the whole simulation steps that the real time since the last frame covers (see
/// <see cref="StepPacer"/>), and draws. With --screenshot and --drill it runs exactly one step
/// per drawn frame instead, so that frame N always shows the same picture.
/// </summary>
public static class WindowHost
{
    /// <summary>Drawn frames per second where the monitor does not say its rate.</summary>
    public const int FallbackDisplayRate = 60;

    private static readonly (KeyboardKey Raylib, Key Engine)[] Keys =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.C, Key.C), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
    ];

    /// <returns>0, or 1 when the requested screenshot could not be saved.</returns>
    /// <param name="stop">Ends the run as closing the window does.</param>
    public static int Run(Options options, TextWriter output, TextWriter errors, Playback? playback = null, CancellationToken stop = default)
    {
        options = playback?.Options ?? options;
        if (!GameWindow.Open(options.Width, options.Height, "Lanefire", 0))
        {
            errors.WriteLine(GameWindow.NoDisplayHint);
            return 2;
        }
        try
        {
            using var renderer = new SceneRenderer();
            using var session = new GameSession(options, errors.WriteLine, playback);
            return Loop(session, renderer, options, output, stop);
        }
        finally
        {
            GameWindow.Close();
        }
    }

    /// <summary>The drawn frame rate: --fps, or the monitor's own.</summary>
    public static int DisplayRate(Options options)
    {
        if (options.Fps is int fps) return fps;
        int monitor = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return monitor > 0 ? monitor : FallbackDisplayRate;
    }

    private static int Loop(GameSession session, SceneRenderer renderer, Options options, TextWriter output, CancellationToken stop)
    {
        var world = session.World;
        var drill = options.Drill ? new WindowDrill(options.Width, options.Height) : null;
        // A picture of frame N, and the drill's by-frame script, need one step per drawn frame.
        bool lockstep = options.ScreenshotPath is not null || drill is not null;
        Raylib.SetTargetFPS(drill is not null ? 0 : DisplayRate(options));
        var pacer = new StepPacer(session.StepTime);
        long frameLimit = options.Frames ?? long.MaxValue;
        long last = Stopwatch.GetTimestamp();
        while (!GameWindow.CloseRequested && !stop.IsCancellationRequested)
        {
            if (drill?.Act(world.Clock.FrameCount) == true) break;
            if (GameWindow.IdleWhileMinimized())
            {
                // a minimised game waits rather than catching up afterwards
                last = Stopwatch.GetTimestamp();
                pacer.Reset();
                continue;
            }
            if (!session.IsReplay)
            {
                // A replay sets the screen size the run had, and all of its input.
                world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
                world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
                // The scripted player steers and drags; the player watching it may still take screenshots.
                if (options.Autoplay) FeedKeys(world.Input, onlyScreenshot: true);
                else FeedInput(world.Input, world.Screen.Height);
            }

            long now = Stopwatch.GetTimestamp();
            double elapsed = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            // Paused, real time is not saved up: the picture stays where it was between two steps.
            int due = session.Paused ? 0 : pacer.Take(elapsed);
            // the first picture shows the first step, not the scene before its set-ups ran
            if (lockstep || world.Clock.FrameCount == 0) due = 1;
            due = (int)Math.Min(due, frameLimit - world.Clock.FrameCount);
            session.Advance(due, renderer.Poses.Capture);

            bool? screenshotSaved = DrawFrame(session, renderer, options, lockstep ? 1f : pacer.Alpha);
            if (screenshotSaved is bool saved)
            {
                if (saved && !options.Stats) output.WriteLine($"saved {options.ScreenshotPath}");
                Finish(session, options, output);
                return saved ? 0 : 1;
            }
            if (world.Clock.FrameCount >= frameLimit || session.ReplayEnded) break;
        }
        Finish(session, options, output);
        return 0;
    }

    /// <summary>
    /// Draws the scene <paramref name="alpha"/> of the way from before the last step to where it
    /// left things; returns whether the asked screenshot was saved, when it was this frame's.
    /// </summary>
    private static bool? DrawFrame(GameSession session, SceneRenderer renderer, Options options, float alpha)
    {
        var world = session.World;
        bool? screenshotSaved = null;
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Render(world, alpha);
        session.Meter.RecordDraw(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (options.ScreenshotPath is { } path && world.Clock.FrameCount == options.ScreenshotFrame)
            screenshotSaved = Screenshots.Save(path);
        Raylib.EndDrawing();
        session.Meter.RecordFirstFrame();
        return screenshotSaved;
    }

    private static void Finish(GameSession session, Options options, TextWriter output)
    {
        session.Dispose(); // fault counts before the report
        if (options.Stats) output.WriteLine(session.Report());
    }

    /// <summary>Mouse, keys: the left button held is the one touch; positions go bottom-up like the engine's.</summary>
    private static void FeedInput(InputState input, int screenHeight)
    {
        var pointer = ToEnginePointer(Raylib.GetMousePosition(), screenHeight);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.FeedPointer(pointer, true);
        input.FeedPointer(pointer, Raylib.IsMouseButtonDown(MouseButton.Left));
        FeedKeys(input, onlyScreenshot: false);
    }

    private static void FeedKeys(InputState input, bool onlyScreenshot)
    {
        // Presses queued since the last drawn frame count even when already let go again: a tap
        // whose press and release came in one batch of window events.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            foreach (var (raylib, engine) in Keys)
                if ((int)raylib == code && (!onlyScreenshot || engine == Key.C)) input.FeedKey(engine, true);
        foreach (var (raylib, engine) in Keys)
            if (!onlyScreenshot || engine == Key.C) input.FeedKey(engine, Raylib.IsKeyDown(raylib));
    }

    /// <summary>Raylib's mouse (origin top left, y down) to the engine's pointer (origin bottom left, y up).</summary>
    public static Vector2 ToEnginePointer(Vector2 mouse, int screenHeight) => new(mouse.X, screenHeight - mouse.Y);
}
