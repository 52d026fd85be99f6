using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The window played with real mouse and keys on a virtual screen, recorded and replayed.</summary>
[Collection(WindowLaneA.Name)]
public sealed class RealInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Starts the game in the window, plays <paramref name="input"/> once its first picture shows, and waits for it to end.</summary>
    private (int ExitCode, string Out, string Err) PlayInWindow(string[] args, Action<XSession, string, GameProcess> input)
    {
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, args);
        string window = x.FindWindow();
        x.WaitUntilDrawn(window, settleMs: 0);
        input(x, window, game);
        int exit = game.WaitForExit(120);
        Assert.True(exit == 0, $"exit {exit}: {game.Err}");
        return (exit, game.Out, game.Err);
    }

    [XSessionFact]
    public void ATapOfCAMouseDragAndAHeldKeyReachTheGameAndTheRecordedRunReplaysToTheSameEnd()
    {
        string replay = Path.Combine(_dir, "played.rpl");
        var played = PlayInWindow(["--seed", "5", "--frames", "330", "--fps", "60", "--record", replay, "--stats"], (x, window, _) =>
        {
            // the keyboard goes to the window under the pointer (there is no window manager)
            x.MouseMove(window, 270, 700);
            x.Tap("c");
            x.MouseDown();
            for (int i = 0; i < 12; i++)
            {
                x.MouseMoveRelative(9, 0);
                Thread.Sleep(40);
            }
            x.MouseUp();
            Thread.Sleep(300);
            x.KeyDown("d");
            Thread.Sleep(600);
            x.KeyUp("d");
        });
        Assert.DoesNotContain("error", played.Err);

        // The tap was shorter than a drawn frame, yet one step saw C pressed, and the game saved its screenshot.
        var steps = ReplayFile.Read(replay, ReplayFile.CurrentGameVersion()).Steps;
        Assert.Equal(330, steps.Count);
        Assert.Equal(1, steps.Count(s => (s.Input.KeyPresses & (1u << (int)Key.C)) != 0));
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "screenshots"), "*.png"));
        Assert.Equal(1, steps.Count(s => s.Input.PointerPressed));
        var dragged = steps.Where(s => s.Input.PointerHeld).Select(s => s.Input.Pointer.X).ToList();
        Assert.True(dragged.Count > 5 && dragged[^1] - dragged[0] > 80, $"drag of {dragged.Count} steps from x {dragged.FirstOrDefault()} to {dragged.LastOrDefault()}");
        Assert.True(steps.Count(s => (s.Input.Keys & (1u << (int)Key.D)) != 0) >= 10, "D held for some steps");

        var replayed = DesktopProgram.Run(["--headless", "--replay", replay, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);
        Assert.Equal(StatsLine.Outcome(played.Out), StatsLine.Outcome(replayed.Out));
    }

    [XSessionFact]
    public void AKilledRecordingStillEndsItsReplayAndPrintsItsStats()
    {
        string replay = Path.Combine(_dir, "killed.rpl");
        var played = PlayInWindow(["--seed", "5", "--record", replay, "--stats"], (_, _, game) => game.Signal(GameProcess.SIGTERM));
        long frames = (long)StatsLine.Last(played.Out)["frames"]!;
        Assert.True(frames > 0, played.Out);

        var replayed = DesktopProgram.Run(["--headless", "--replay", replay, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);
        Assert.Equal(StatsLine.Outcome(played.Out), StatsLine.Outcome(replayed.Out));
    }

    [XSessionFact]
    public void ADragATenthOfASecondAfterResumingSteers()
    {
        string replay = Path.Combine(_dir, "resumed.rpl");
        PlayInWindow(["--seed", "5", "--frames", "240", "--fps", "60", "--record", replay], (x, window, _) =>
        {
            x.MouseMove(window, 200, 760);
            x.Key("Escape");
            Thread.Sleep(400);
            x.KeyDown("Escape"); // resumes on the press
            x.KeyUp("Escape");
            Thread.Sleep(100); // the tenth of a second after resuming is what is tried here
            x.MouseDown();
            for (int i = 0; i < 12; i++)
            {
                x.MouseMoveRelative(12, 0);
                Thread.Sleep(30);
            }
            x.MouseUp();
        });
        var steps = ReplayFile.Read(replay, ReplayFile.CurrentGameVersion()).Steps;
        var dragged = steps.Where(s => s.Input.PointerHeld).Select(s => s.Input.Pointer.X).ToList();
        Assert.True(dragged.Count > 5 && dragged[^1] - dragged[0] > 80, $"drag of {dragged.Count} steps from x {dragged.FirstOrDefault()} to {dragged.LastOrDefault()}");
        Assert.Equal(1, steps.Count(s => s.Input.PointerPressed));

        // played back, the runner moved right with it
        using var playback = Playback.Open(new Options { Headless = true, ReplayPath = replay }, out string? refusal)!;
        Assert.Null(refusal);
        using var session = new GameSession(playback.Options, _ => { }, playback);
        // this session's own runner: other lanes may have levels of their own loaded in this process
        var runner = session.World.Find("Runner")!.Transform;
        float before = float.NaN;
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Input.PointerPressed) before = runner.Position.X;
            session.Step();
        }
        float after = runner.Position.X;
        Assert.True(after - before > 0.5f, $"the runner went from x {before:F2} to {after:F2}");
    }
}
