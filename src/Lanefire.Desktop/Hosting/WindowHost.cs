using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>Longest a still screen goes without being shown again.</summary>
    public const double StillRefreshSeconds = 0.5;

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
            Raylib.SetWindowMaxSize(ScreenLimit.MaxSide, ScreenLimit.MaxSide);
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
            return Play(session, desk, renderer, options, output, stop, audio, profile);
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

    /// <summary>
    /// Plays the session in the open window until it ends, QUIT or <paramref name="stop"/> (the
    /// window benchmark hands it sessions set up beforehand); reports with --stats at the end.
    /// </summary>
    /// <param name="audio">Fed while no step runs behind the start screen; none in the benchmark.</param>
    /// <param name="profile">Keeps the settings as they change; none in the benchmark.</param>
    public static int Play(GameSession session, DeskHost desk, SceneRenderer renderer, Options options, TextWriter output, CancellationToken stop,
        RaylibAudio? audio = null, PlayerProfile? profile = null)
    {
        var world = session.World;
        var painter = new DeskPainter(renderer.Text);
        var settings = new SettingsWatch(options.Width, options.Height);
        var drill = options.Drill ? new WindowDrill(options.Width, options.Height) : null;
        // A picture of frame N, and the drill's by-frame script, need one step per drawn frame.
        bool lockstep = options.Lockstep || options.ScreenshotPath is not null || drill is not null;
        int rate = DisplayRate(options);
        // the drill, and --lockstep without --fps, draw as fast as they can; the rest keep the
        // display rate themselves (see Pace), so Raylib waits for nothing at the end of a frame
        bool paced = !(drill is not null || (options.Lockstep && options.Fps is null));
        Raylib.SetTargetFPS(0);
        bool eagerAllowed = paced && !lockstep; // a frame picked to answer the player may come early (see Pace)
        var pacer = new StepPacer(session.StepTime);
        using var still = new StillPicture();
        var frames = new FrameChoice();
        var calm = new CalmPace();
        long frameLimit = options.Frames ?? long.MaxValue;
        long last = Stopwatch.GetTimestamp();
        HostFrame? carried = null; // read at the end of the last drawn frame, not yet acted on
        ulong posesBefore = 0;
        long lastDrawn = 0;
        double dragKeptAt = double.NegativeInfinity;
        while (!stop.IsCancellationRequested)
        {
            long frameStart = Stopwatch.GetTimestamp();
            // The devices are read now, just before this frame's choices. Ending the last drawn
            // frame read them too (EndDrawing polls); what that reading saw go by is carried in,
            // so no press made between the two is lost.
            Raylib.PollInputEvents();
            if (drill?.Act(world) == true) break;
            var input = WindowInput.Read();
            if (carried is { } earlier) input = input.After(earlier);
            input = WindowInput.WithQuickClicks(input);
            carried = null;
            var action = desk.Apply(input);
            if ((action & DeskAction.Quit) != 0) break;
            if ((action & DeskAction.ToggleFullscreen) != 0) GameWindow.ToggleFullscreen();
            // no step runs behind the start screen: the sound (a purchase, the loop) is fed here
            if (desk.AtStart) audio?.Update();
            if (profile is not null && settings.Changed(world.Audio.Volume, world.Audio.Muted, GameWindow.IsFullscreen,
                    Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
                profile.UpdateSettings(settings.Current);
            if (GameWindow.IdleWhileMinimized())
            {
                // a minimised game waits rather than catching up afterwards
                last = Stopwatch.GetTimestamp();
                pacer.Reset();
                carried = WindowInput.Read(); // the wait read the devices
                frames.Invalidate(); // what was on the screen may be gone
                calm.Reset();
                continue;
            }
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            // a window made larger than the limit anyway (no window manager to hold the hint) is given back its most
            if (width > ScreenLimit.MaxSide || height > ScreenLimit.MaxSide)
                Raylib.SetWindowSize(Math.Min(width, ScreenLimit.MaxSide), Math.Min(height, ScreenLimit.MaxSide));
            desk.FollowScreen(width, height);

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
            if (!lockstep) (renderer.Poses.Player, renderer.Poses.PlayerCamera) = desk.PlayerObjects();
            // a calm screen goes by its own keys: the whole scene is not fingerprinted for it
            var cards = lockstep || desk.Paused ? null : GameSurface.TableCards(world); // one walk of the level a frame
            bool calmBefore = !lockstep && !desk.Paused && (cards is not null || desk.ShowsResult);
            session.Advance(due, w =>
            {
                renderer.Poses.Capture(w);
                if (!calmBefore) SceneStamp.Of(w, out posesBefore);
            });

            // The result panel is drawn at each step as it stands, not blended between two: what still
            // moves behind it (the level's decorations) moves at the step rate, and the frames
            // between two steps are the same picture, not drawn again.
            float alpha = lockstep || desk.ShowsResult || session.Held ? 1f : pacer.Alpha;
            var (dragged, offset) = lockstep ? (null, default) : desk.DragShift();
            renderer.Poses.Shift(dragged, offset);
            // a still screen is shown again now and then, in case the desktop lost what was on it
            if (Stopwatch.GetElapsedTime(lastDrawn).TotalSeconds > StillRefreshSeconds) frames.Invalidate();
            FrameKind choice;
            // a calm screen keeps its own pace and picture (see CalmPace)
            CalmFrame? calmFrame = null;
            ulong calmKey = 0;
            DragFrame? dragFrame = null;
            if (!lockstep && dragged is not null && cards is not null && world.Rendering.PendingCaptureCount == 0)
            {
                // a card in the player's hand: the rest is kept as a picture and the card drawn over it alone
                var target = GameSurface.TableTarget(world)?.Transform;
                ulong behind = DragBackgroundKey(world, cards, dragged, target, width, height);
                double at = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                bool fresh = !still.Holds(behind, width, height) || at - dragKeptAt >= CalmPace.RefreshSeconds;
                if (fresh) dragKeptAt = at;
                dragFrame = new DragFrame(dragged, target, behind, fresh);
                choice = FrameKind.Live;
                frames.Invalidate();
                calm.Reset();
            }
            else if (!lockstep && world.Rendering.PendingCaptureCount == 0 && CalmKeys(desk, cards, dragged, width, height) is (ulong actedOn, ulong over))
            {
                calmKey = actedOn;
                calmFrame = calm.Next(actedOn, over, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
                if (calmFrame == CalmFrame.Over && !still.Holds(calmKey, width, height)) calmFrame = CalmFrame.World;
                choice = calmFrame == CalmFrame.None ? FrameKind.None : FrameKind.Live;
                frames.Invalidate(); // what it shows is the calm screen's: the first frame after it draws whatever the keys say
            }
            else
            {
                calm.Reset();
                ulong stampNow = SceneStamp.Of(world, out ulong posesNow);
                if (dragged is not null)
                {
                    stampNow = SceneStamp.With(stampNow, offset);
                    posesNow = SceneStamp.With(posesNow, offset);
                }
                // the steps ran calm, unstamped: nothing to compare with, so drawn
                if (calmBefore) frames.Invalidate();
                choice = lockstep || world.Rendering.PendingCaptureCount > 0
                    ? FrameKind.Live
                    : frames.Choose(calmBefore ? ~posesNow : posesBefore, stampNow, posesNow, alpha, DeskPainter.LookKey(desk, width, height), still, width, height);
            }
            // a frame that would change nothing on the screen draws nothing and just waits
            if (choice != FrameKind.None)
            {
                lastDrawn = Stopwatch.GetTimestamp();
                bool? screenshotSaved = DrawFrame(session, renderer, desk, painter, options, alpha, choice, still, frames.SceneKey, calmFrame, calmKey, dragFrame);
                carried = WindowInput.Read();
                if (screenshotSaved is bool saved)
                {
                    if (saved && !options.Stats) output.WriteLine($"saved {options.ScreenshotPath}");
                    Finish(session, options, output);
                    return saved ? 0 : 1;
                }
            }
            // A card in the player's hand follows the pointer at once. Nothing else draws early:
            // what steers the runner shows at its next step, and a still screen answers within a frame.
            bool eager = eagerAllowed && dragFrame is not null;
            if (paced) carried = Pace(frameStart, rate, eager, input, carried);
            // a scripted run ends at its result panel, as headless, unless --frames asks for more
            if (world.Clock.FrameCount >= frameLimit || session.ReplayEnded || (options.Autoplay && options.Frames is null && session.RunEnded)) break;
        }
        Finish(session, options, output);
        return 0;
    }

    /// <summary>
    /// The keys of a calm screen (see <see cref="CalmPace"/>): what the player acts on in the world
    /// and what is drawn over it; null where the screen is not calm. The result panel and an idle
    /// crafting table are calm; a drag, the pause menu and the overlay (layers that change every
    /// frame) are not.
    /// </summary>
    /// <param name="cards">The crafting table's cards, null unless it takes drags.</param>
    private static (ulong ActedOn, ulong Over)? CalmKeys(DeskHost desk, IReadOnlyList<CardController>? cards, Engine.Transform? dragged, int width, int height)
    {
        var world = desk.Session.World;
        if (dragged is not null || desk.Paused || cards is null && !desk.ShowsResult) return null;
        if (DeskPainter.LookKey(desk, width, height) is not ulong layers) return null;
        ulong actedOn = SceneStamp.With(SceneStamp.Poses(cards), new Vector3(world.Input.PointerPosition, world.Input.PointerHeld ? 1f : 0f));
        actedOn = SceneStamp.With(actedOn, new Vector3(width, height, world.SceneLoads));
        return (actedOn, (SceneStamp.Interface(world) ^ layers) * 0x100000001B3UL);
    }

    /// <summary>
    /// A frame while the player drags a card: the table behind it comes from the kept picture
    /// (drawn anew when <see cref="Fresh"/>), the card is drawn alone over it with the slot or gun
    /// lit under it (<see cref="Target"/>), then the interface.
    /// </summary>
    private readonly record struct DragFrame(Engine.Transform Card, Engine.Transform? Target, ulong Behind, bool Fresh);

    /// <summary>
    /// The key of the picture behind a dragged card: the other cards, what the card would land on
    /// (lit up), the window's size and the level. The level's own movement behind the table is
    /// drawn again a few times a second (see <see cref="CalmPace.RefreshSeconds"/>), as on a calm screen.
    /// </summary>
    private static ulong DragBackgroundKey(Engine.World world, IReadOnlyList<CardController> cards, Engine.Transform dragged, Engine.Transform? target,
        int width, int height)
    {
        ulong key = SceneStamp.Poses(cards, leaveOut: dragged);
        key = SceneStamp.With(key, new Vector3(width, height, world.SceneLoads));
        return SceneStamp.With(key, target is null ? 0 : RuntimeHelpers.GetHashCode(target));
    }

    /// <summary>
    /// Waits out the rest of one display frame begun at <paramref name="frameStart"/>. An
    /// <paramref name="eager"/> wait reads the devices every millisecond meanwhile and ends as soon
    /// as the pointer moves or a key or button goes down or up, so what the player does shows in
    /// the next frame drawn at once; but no frame starts sooner than half a display frame after
    /// the one before, so a stream of pointer moves at most doubles the rate. What the readings
    /// saw is returned, folded into what was <paramref name="carried"/> in, for the next frame.
    /// (A window whose swap waits for the display has used up its frame by now and waits no more.)
    /// </summary>
    private static HostFrame? Pace(long frameStart, int rate, bool eager, in HostFrame shown, HostFrame? carried)
    {
        double period = 1.0 / Math.Max(1, rate);
        if (!eager)
        {
            // Raylib's own wait: a sleep finished by a short spin, so frames keep the rate exactly
            double left = period - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left > 0) Raylib.WaitTime(left);
            return carried;
        }
        while (true)
        {
            // against what this frame was drawn from: a move the end of its drawing read counts too
            bool acted = carried is { } c && (c.Mouse != shown.Mouse || c.MouseHeld != shown.MouseHeld || c.MousePressed || c.MouseReleased
                                              || c.Pressed != HostKeys.None || c.GameKeyPresses != 0 || c.CloseRequested);
            if (acted && Stopwatch.GetElapsedTime(frameStart).TotalSeconds >= period * 0.5) return carried;
            double left = period - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0) return carried;
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(1.0, left * 1000.0)));
            Raylib.PollInputEvents();
            var now = WindowInput.Read();
            carried = carried is { } before ? now.After(before) : now;
        }
    }

    /// <summary>
    /// Draws the scene <paramref name="alpha"/> of the way from before the last step to where it
    /// left things (or shows the kept still picture of it), and the desktop's layers over it;
    /// returns whether the asked screenshot was saved, when it was this frame's.
    /// </summary>
    private static bool? DrawFrame(GameSession session, SceneRenderer renderer, DeskHost desk, DeskPainter painter, Options options, float alpha,
        FrameKind kind, StillPicture still, ulong sceneKey, CalmFrame? calm, ulong calmKey, DragFrame? drag)
    {
        var world = session.World;
        bool? screenshotSaved = null;
        long start = Stopwatch.GetTimestamp();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        if (drag is { } d)
        {
            if (d.Fresh)
            {
                renderer.Render(world, alpha, interfaceToo: false, leaveOut: d.Card);
                still.Keep(d.Behind, width, height);
            }
            else still.Show(width, height);
            renderer.RenderTree(world, alpha, d.Card, d.Target);
            renderer.DrawInterface(world);
        }
        else if (calm == CalmFrame.Over)
        {
            still.Show(width, height);
            renderer.DrawInterface(world);
        }
        else if (calm == CalmFrame.World)
        {
            renderer.Render(world, alpha, interfaceToo: false);
            still.Keep(calmKey, width, height);
            renderer.DrawInterface(world);
        }
        else if (kind == FrameKind.Still) still.Show(width, height);
        else renderer.Render(world, alpha);
        // the scene repeats under layers that change: its pixels are kept before the layers go on
        if (kind == FrameKind.Keep) still.Keep(sceneKey, width, height);
        painter.DrawOver(desk, renderer, width, height);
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
