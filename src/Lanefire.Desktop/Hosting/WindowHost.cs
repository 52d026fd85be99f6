using System.Diagnostics;
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Lanefire.Game;
using Raylib_cs;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The game in a resizable window: each frame reads Raylib's input into the world, steps it by
/// the real time that passed, and draws it. With --screenshot the frames step by a fixed 1/30 s
/// so that frame N always shows the same picture.
/// </summary>
public static class WindowHost
{
    /// <returns>0; 1 when the requested screenshot could not be saved; 130 or 143 after Ctrl+C or SIGTERM.</returns>
    public static int Run(Options options, TextWriter output, TextWriter errors)
    {
        if (!GameWindow.Open(options.Width, options.Height, "Lanefire", 30))
        {
            errors.WriteLine(GameWindow.NoDisplayHint);
            return 2;
        }
        using var signals = new QuitSignals();
        try
        {
            GameWindow.SetIcon(AppIcon.Paint());
            if (options.Fullscreen) GameWindow.ToggleFullscreen();
            using var renderer = new SceneRenderer();
            var session = new GameSession(options, errors.WriteLine);
            int code = Loop(session, renderer, options, output, signals);
            return signals.Requested ? signals.ExitCode : code;
        }
        finally
        {
            GameWindow.Close();
        }
    }

    private static int Loop(GameSession session, SceneRenderer renderer, Options options, TextWriter output, QuitSignals signals)
    {
        var world = session.World;
        var desk = new DeskHost(feedGame: !options.Autoplay);
        var painter = new DeskPainter(renderer.Text);
        float fixedStep = 1f / Math.Max(1, world.Clock.TargetFrameRate);
        var drill = options.Drill ? new WindowDrill(options.Width, options.Height) : null;
        long last = Stopwatch.GetTimestamp();
        while (!signals.Requested)
        {
            if (drill?.Act(world.Clock.FrameCount) == true) break;
            var action = desk.Apply(WindowInput.Poll(), session);
            if ((action & DeskAction.Quit) != 0) break;
            if ((action & DeskAction.ToggleFullscreen) != 0) GameWindow.ToggleFullscreen();
            if (GameWindow.IdleWhileMinimized())
            {
                last = Stopwatch.GetTimestamp(); // a minimised game waits rather than jumping ahead
                continue;
            }
            Raylib.SetTargetFPS(drill is null ? Math.Max(1, world.Clock.TargetFrameRate) : 0);
            world.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());

            long now = Stopwatch.GetTimestamp();
            float elapsed = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            if (!desk.Paused)
            {
                session.Step(options.ScreenshotPath is not null || drill is not null || world.Clock.FrameCount == 0 ? fixedStep : elapsed);
                desk.Overlay.RecordStep(desk.Now, session.Meter.LastSimMs);
            }

            bool? screenshotSaved = DrawFrame(session, renderer, desk, painter, options);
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

    /// <summary>Draws the scene as the last step left it, and the desktop's layers over it; whether the asked screenshot was saved, when it was this frame's.</summary>
    private static bool? DrawFrame(GameSession session, SceneRenderer renderer, DeskHost desk, DeskPainter painter, Options options)
    {
        var world = session.World;
        bool? screenshotSaved = null;
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Render(world);
        painter.DrawOver(desk, session, renderer, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        double drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        session.Meter.RecordDraw(drawMs);
        desk.Overlay.RecordDraw(desk.Now, drawMs);
        if (options.ScreenshotPath is { } path && world.Clock.FrameCount == options.ScreenshotFrame)
            screenshotSaved = Screenshots.Save(path);
        Raylib.EndDrawing();
        session.Meter.RecordFirstFrame();
        return screenshotSaved;
    }

    private static void Finish(GameSession session, Options options, TextWriter output)
    {
        if (options.Stats) output.WriteLine(session.Report());
    }

    /// <summary>Raylib's mouse (origin top left, y down) to the engine's pointer (origin bottom left, y up).</summary>
    public static Vector2 ToEnginePointer(Vector2 mouse, int screenHeight) => new(mouse.X, screenHeight - mouse.Y);
}
