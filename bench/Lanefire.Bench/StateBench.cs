using System.Diagnostics;
using System.Numerics;
using Lanefire.Desktop;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Lanefire.Game;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Lanefire.Bench;

/// <summary>
/// The game's own window loop in each of its states (running the level, paused, an idle crafting
/// table, the result panel), timed for the CPU it takes, beside a bare Raylib loop that clears
/// the window every display frame; and the time from a real input event to a changed picture:
/// a key in the bare loop, a pointer move dragging a card at the table. All in one window, in one
/// run; the input comes through the X server as a player's would.
/// </summary>
public sealed class StateBench(int seed, double seconds = 3.0, int latencySamples = 25)
{
    public const int Rate = 60;
    private const double WarmSeconds = 1.0;

    public double BareCpu { get; private set; }
    public Dictionary<string, double> GameCpu { get; } = new();
    public List<double> BareLatencyMs { get; } = new();
    public List<double> DragLatencyMs { get; } = new();

    /// <summary>Set when a state could not be reached or timed (the figures it would give are missing).</summary>
    public string? Problem { get; private set; }

    public (SteerBench.Result Ahead, SteerBench.Result Blended) Steer { get; private set; }

    public void Run()
    {
        Steer = SteerBench.Run(seed);
        string? window = OperatingSystem.IsLinux() ? Program.WindowTitle : null;
        Raylib.SetTargetFPS(Rate);
        BareCpu = Timed(stop => BareLoop(stop, null));
        if (window is not null)
        {
            using var stop = new CancellationTokenSource();
            BareLoop(stop.Token, () =>
            {
                try
                {
                    KeyLatency(window);
                }
                finally
                {
                    stop.Cancel();
                }
            });
        }

        GameCpu["running"] = Timed(stop => PlayState(new Options { Seed = seed, Autoplay = true }, _ => { }, stop, null));
        GameCpu["paused"] = Timed(stop => PlayState(new Options { Seed = seed }, PauseAfterSteps, stop, desk => desk.Controls.Pause.Open()));
        GameCpu["table"] = Timed(stop => PlayState(new Options { Seed = seed, AtTable = true }, StepToTable, stop, null));
        GameCpu["result"] = Timed(stop => PlayState(new Options { Seed = seed }, StepToResult, stop, null));
        if (window is not null)
        {
            Vector2 card = default;
            using var stop = new CancellationTokenSource();
            var worker = new Thread(() =>
            {
                try
                {
                    Thread.Sleep(500);
                    DragLatency(window, card);
                }
                catch (Exception e)
                {
                    Problem = "drag: " + e.Message;
                }
                finally
                {
                    stop.Cancel();
                }
            });
            PlayState(new Options { Seed = seed, AtTable = true }, s => card = StepToTable(s), stop.Token, null, worker.Start);
            worker.Join();
        }
        Raylib.SetTargetFPS(0);
    }

    /// <summary>Percent of one core the process took over the timed part of <paramref name="run"/> (after a warm-up).</summary>
    private double Timed(Action<CancellationToken> run)
    {
        using var stop = new CancellationTokenSource();
        double cpu = 0;
        var clock = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds));
            var p = Process.GetCurrentProcess();
            p.Refresh();
            var c0 = p.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            cpu = 100.0 * (p.TotalProcessorTime - c0).TotalSeconds / Stopwatch.GetElapsedTime(t0).TotalSeconds;
            stop.Cancel();
        });
        clock.Start();
        run(stop.Token);
        clock.Join();
        return cpu;
    }

    /// <summary>Clears the window every display frame, flipping its colour on each key press; the probe runs beside it.</summary>
    private static void BareLoop(CancellationToken stop, Action? probe)
    {
        bool flipped = false;
        var worker = probe is null ? null : new Thread(() => probe());
        worker?.Start();
        while (!stop.IsCancellationRequested)
        {
            while (Raylib.GetKeyPressed() != 0) flipped = !flipped;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(flipped ? new Color(240, 80, 40, 255) : new Color(127, 212, 255, 255));
            Raylib.EndDrawing();
        }
        worker?.Join();
    }

    private void KeyLatency(string window)
    {
        using var x = new XProbe(window);
        x.MoveTo(270, 480);
        x.Focus();
        Thread.Sleep(200);
        var random = new Random(seed);
        for (int i = 0; i < latencySamples; i++)
        {
            ulong before = x.Settled(0, 0, 8, 8, quietMs: 40);
            long sent = Stopwatch.GetTimestamp();
            x.Key(0x20, true);
            double? ms = x.UntilChanged(before, 0, 0, 8, 8, sent);
            x.Key(0x20, false);
            if (ms is double m) BareLatencyMs.Add(m);
            Thread.Sleep(random.Next(20, 60));
        }
    }

    /// <summary>Holds a card at the table and moves it to and fro, timing each move to the first changed picture around it.</summary>
    private void DragLatency(string window, Vector2 card)
    {
        using var x = new XProbe(window);
        int w = Raylib.GetScreenWidth();
        x.MoveTo((int)card.X, (int)card.Y);
        x.Focus();
        Thread.Sleep(150);
        x.Button(true);
        Thread.Sleep(100);
        // onto the bare middle of the table, in small moves as a hand would
        var spot = new Vector2(w * 0.45f, card.Y);
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(card, spot, i / 10f);
            x.MoveTo((int)p.X, (int)p.Y);
            Thread.Sleep(16);
        }
        int rx = (int)spot.X - 110, ry = (int)spot.Y - 90;
        var random = new Random(seed);
        for (int i = 0; i < latencySamples; i++)
        {
            ulong before = x.Settled(rx, ry, 220, 180);
            int dx = i % 2 == 0 ? 24 : 0;
            long sent = Stopwatch.GetTimestamp();
            x.MoveTo((int)spot.X + dx, (int)spot.Y);
            double? ms = x.UntilChanged(before, rx, ry, 220, 180, sent);
            if (ms is double m) DragLatencyMs.Add(m);
            Thread.Sleep(random.Next(10, 40));
        }
        x.Button(false);
    }

    /// <summary>The game's window loop on a session set up headless beforehand, until <paramref name="stop"/>.</summary>
    private void PlayState(Options options, Func<GameSession, Vector2> setUp, CancellationToken stop, Action<DeskHost>? atStart, Action? started = null)
    {
        options = options with { Fps = Rate, Mute = true, Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        using var renderer = new SceneRenderer();
        using var session = new GameSession(options, _ => { });
        setUp(session);
        var desk = new DeskHost(session, options.Autoplay ? GameInput.ScreenshotKey : GameInput.Player);
        atStart?.Invoke(desk);
        started?.Invoke();
        WindowHost.Play(session, desk, renderer, options, TextWriter.Null, stop);
        Raylib.SetTargetFPS(Rate);
    }

    private void PlayState(Options options, Action<GameSession> setUp, CancellationToken stop, Action<DeskHost>? atStart) =>
        PlayState(options, s =>
        {
            setUp(s);
            return Vector2.Zero;
        }, stop, atStart);

    private static void PauseAfterSteps(GameSession session)
    {
        for (int i = 0; i < 90; i++) session.Step();
    }

    /// <summary>Steps until the table takes drags; returns the first weapon card's place in window pixels (y down).</summary>
    private Vector2 StepToTable(GameSession session)
    {
        var world = session.World;
        for (int i = 0; i < 900 && GameSurface.TableCard(world) is null; i++) session.Step();
        for (int i = 0; i < 30; i++) session.Step(); // the cards settle
        if (GameSurface.TableCard(world) is not { } card || world.Rendering.MainCamera is not { } camera)
        {
            Problem = "the table did not come up";
            return Vector2.Zero;
        }
        var p = camera.WorldToScreenPoint(card);
        return new Vector2(p.X, world.Screen.Height - p.Y);
    }

    private void StepToResult(GameSession session)
    {
        for (int i = 0; i < 20000 && !GameSurface.RunEnded(session.World); i++) session.Step();
        if (!GameSurface.RunEnded(session.World)) Problem = "the run did not end";
        for (int i = 0; i < 150; i++) session.Step(); // the panel fades in
    }
}
