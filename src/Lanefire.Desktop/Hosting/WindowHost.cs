using System.Diagnostics;
using System.Numerics;
using Lanefire.Desktop.Audio;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Rendering;
using Lanefire.Game;
using Raylib_cs;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The game in a resizable window. Every display frame it reads the devices (keys, mouse,
/// gamepad, focus) and lets the desktop's controls answer them (pause, fullscreen, overlay,
/// quit) before the game gets its input; runs the whole simulation steps that the real time since
/// the last frame covers (see <see cref="StepPacer"/>), none while paused; and draws, between the
/// last two steps, with the pause menu and the overlay over the picture. With --screenshot and
/// --drill it runs exactly one step per drawn frame instead, so that frame N always shows the
/// same picture.
/// </summary>
public static class WindowHost
{
    /// <summary>Drawn frames per second where the monitor does not say its rate.</summary>
    public const int FallbackDisplayRate = 60;

    /// <returns>0, or 1 when the requested screenshot could not be saved.</returns>
    /// <param name="stop">Ends the run as closing the window does (Ctrl+C, SIGTERM).</param>
    /// <param name="profile">Where the runs are banked and the settings kept; nothing is kept when null.</param>
    public static int Run(Options options, TextWriter output, TextWriter errors, Playback? playback = null, CancellationToken stop = default,
        PlayerProfile? profile = null)
    {
        options = playback?.Options ?? options;
        var startup = new StartupTrace();
        var sounds = options.Scene == SceneChoice.Level ? MadeSounds.Start() : null;
        // The level is built and the font rasterised on other threads while the window opens:
        // none of them needs another before the first frame, and each is handed over whole.
        var building = Task.Run(() => new GameSession(options, errors.WriteLine, playback, sounds, startup, profile?.Career));
        var font = Task.Run(() => startup.Time("fontRaster", () => UiFont.Prepare()));
        if (!GameWindow.Open(options.Width, options.Height, "Lanefire", 0))
        {
            errors.WriteLine(GameWindow.NoDisplayHint);
            return 2;
        }
        startup.EndPhase("window");
        try
        {
            GameWindow.SetIcon(AppIcon.Paint());
            if (options.Fullscreen) GameWindow.ToggleFullscreen();
            using var renderer = new SceneRenderer(startup, font);
            using var session = building.GetAwaiter().GetResult();
            startup.EndPhase("levelWait");
            using var audio = RaylibAudio.Open(session.World.Audio, errors.WriteLine);
            session.Stepped += _ => audio.Update();
            // A replay brings all of its input; the scripted player steers and drags, and the one
            // watching it may still take screenshots.
            var feed = session.IsReplay ? GameInput.None : options.Autoplay ? GameInput.ScreenshotKey : GameInput.Player;
            // pausing the session holds the sound device too (see GameSession.Paused)
            var desk = new DeskHost(session, feed, options.ShowsStartScreen);
            return Loop(session, desk, renderer, options, output, stop, audio, profile);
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

    private static int Loop(GameSession session, DeskHost desk, SceneRenderer renderer, Options options, TextWriter output, CancellationToken stop,
        RaylibAudio audio, PlayerProfile? profile)
    {
        var world = session.World;
        var painter = new DeskPainter(renderer.Text);
        var settings = new SettingsWatch(options.Width, options.Height);
        var drill = options.Drill ? new WindowDrill(options.Width, options.Height) : null;
        // A picture of frame N, and the drill's by-frame script, need one step per drawn frame.
        bool lockstep = options.ScreenshotPath is not null || drill is not null;
        Raylib.SetTargetFPS(drill is not null ? 0 : DisplayRate(options));
        var pacer = new StepPacer(session.StepTime);
        long frameLimit = options.Frames ?? long.MaxValue;
        long last = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            if (drill?.Act(world) == true) break;
            var action = desk.Apply(WindowInput.Poll());
            if ((action & DeskAction.Quit) != 0) break;
            if ((action & DeskAction.ToggleFullscreen) != 0) GameWindow.ToggleFullscreen();
            // no step runs behind the start screen: the sound (a purchase, the loop) is fed here
            if (desk.AtStart) audio.Update();
            if (profile is not null && settings.Changed(world.Audio.Volume, world.Audio.Muted, GameWindow.IsFullscreen,
                    Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
                profile.UpdateSettings(settings.Current);
            if (GameWindow.IdleWhileMinimized())
            {
                // a minimised game waits rather than catching up afterwards
                last = Stopwatch.GetTimestamp();
                pacer.Reset();
                continue;
            }
            desk.FollowScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            long now = Stopwatch.GetTimestamp();
            double elapsed = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            // Paused, real time is not saved up, and what the pacer holds stays as it was: the
            // picture stands where it stopped, between the same two steps, and goes on from there.
            int due = session.Paused ? 0 : session.Held ? session.HeldSteps : pacer.Take(elapsed);
            if (session.Held) pacer.Reset(); // the run starts from rest, not with the wait saved up
            // the first picture shows the first step, not the scene before its set-ups ran
            if (lockstep || world.Clock.FrameCount == 0) due = 1;
            due = (int)Math.Min(due, frameLimit - world.Clock.FrameCount);
            session.Advance(due, renderer.Poses.Capture);

            bool? screenshotSaved = DrawFrame(session, renderer, desk, painter, options, lockstep || session.Held ? 1f : pacer.Alpha);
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
    /// left things, and the desktop's layers over it; returns whether the asked screenshot was
    /// saved, when it was this frame's.
    /// </summary>
    private static bool? DrawFrame(GameSession session, SceneRenderer renderer, DeskHost desk, DeskPainter painter, Options options, float alpha)
    {
        var world = session.World;
        bool? screenshotSaved = null;
        long start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Render(world, alpha);
        painter.DrawOver(desk, renderer, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        double drawMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        session.Meter.RecordDraw(drawMs);
        desk.Overlay.RecordDraw(desk.Now, drawMs);
        if (options.ScreenshotPath is { } path && world.Clock.FrameCount == options.ScreenshotFrame)
            screenshotSaved = Screenshots.Save(path);
        Raylib.EndDrawing();
        if (session.Meter.FirstFrameMs is null) session.Startup?.EndPhase("firstFrame");
        session.Meter.RecordFirstFrame();
        return screenshotSaved;
    }

    private static void Finish(GameSession session, Options options, TextWriter output)
    {
        session.Dispose(); // fault counts before the report
        if (options.Stats) output.WriteLine(session.Report());
    }

    /// <summary>Raylib's mouse (origin top left, y down) to the engine's pointer (origin bottom left, y up).</summary>
    public static Vector2 ToEnginePointer(Vector2 mouse, int screenHeight) => new(mouse.X, screenHeight - mouse.Y);
}
