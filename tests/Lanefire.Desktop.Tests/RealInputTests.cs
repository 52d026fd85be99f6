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

    private (int ExitCode, string Out, string Err) PlayInWindow(string[] args, Action<XSession, string, GameProcess> input) =>
        WindowPlay.Play(_dir, args, input);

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
            Thread.Sleep(100); // held at the end a moment, as a finger is, so a busy machine's game still sees the last move held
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
    public void AClickShorterThanAFrameReachesTheGameOnce()
    {
        string replay = Path.Combine(_dir, "clicked.rpl");
        WindowPlay.Play(_dir, ["--seed", "5", "--frames", "150", "--fps", "60", "--record", replay], (x, window, _) =>
        {
            x.MouseMove(window, 270, 800);
            x.Xdotool("click", "1"); // pressed and let go at once, between two polls of the window
            Thread.Sleep(300);
            x.MouseDown();
            Thread.Sleep(120);
            x.MouseUp();
        });
        var steps = ReplayFile.Read(replay, ReplayFile.CurrentGameVersion()).Steps;
        // the quick click and the slower one, each once
        Assert.Equal(2, steps.Count(s => s.Input.PointerPressed));
    }
}
