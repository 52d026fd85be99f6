using System.Diagnostics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;

namespace Lanefire.Desktop.Tests;

/// <summary>Runs when xvfb-run and xdotool are installed (tools/install-system-packages.sh installs both).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public static readonly bool Available = XvfbFactAttribute.Available && (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));

    public XdotoolFactAttribute()
    {
        if (!Available) Skip = "xvfb-run or xdotool is not installed: apt-get install -y xvfb xauth xdotool";
    }
}

/// <summary>The window played with real mouse and keys on a virtual screen, recorded and replayed.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Starts the game in the window, plays <paramref name="input"/> (xdotool commands, $W the window) and waits for it to end.</summary>
    private (int ExitCode, string Out, string Err) PlayInWindow(string[] args, string input)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Desktop.dll");
        string script = $$"""
            dotnet "{{dll}}" {{string.Join(' ', args.Select(a => $"'{a}'"))}} > game.out 2> game.err &
            game=$!
            W=
            # the keyboard goes to the window under the pointer (there is no window manager)
            for i in $(seq 1 200); do W=$(xdotool search --onlyvisible --name Lanefire 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.05; done
            [ -n "$W" ] || { echo "no window" >&2; kill $game; exit 3; }
            sleep 1
            {{input}}
            wait $game
            """;
        File.WriteAllText(Path.Combine(_dir, "play.sh"), script);
        var start = new ProcessStartInfo("xvfb-run") { WorkingDirectory = _dir, RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_dir, "data"); // the profile stays with the test's files
        foreach (string a in (string[])["-a", "-s", "-screen 0 1280x1024x24", "bash", "play.sh"]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string err = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the window run did not end within two minutes");
        }
        Assert.True(process.ExitCode == 0, $"script exit {process.ExitCode}: {err}");
        return (0, File.ReadAllText(Path.Combine(_dir, "game.out")), File.ReadAllText(Path.Combine(_dir, "game.err")));
    }

    [XdotoolFact]
    public void ATapOfCAMouseDragAndAHeldKeyReachTheGameAndTheRecordedRunReplaysToTheSameEnd()
    {
        string replay = Path.Combine(_dir, "played.rpl");
        var played = PlayInWindow(["--seed", "5", "--frames", "330", "--fps", "60", "--record", replay, "--stats"], """
            xdotool mousemove --window $W 270 700
            xdotool key c
            xdotool mousedown 1
            for i in $(seq 1 12); do xdotool mousemove_relative -- 9 0; sleep 0.04; done
            xdotool mouseup 1
            sleep 0.3
            xdotool keydown d; sleep 0.6; xdotool keyup d
            """);
        Assert.DoesNotContain("error", played.Err);

        // The tap was shorter than a drawn frame, yet one step saw C pressed, and the game saved its screenshot.
        var (_, steps) = ReplayFile.Read(replay, ReplayFile.CurrentGameVersion());
        Assert.Equal(330, steps.Count);
        Assert.Equal(1, steps.Count(s => (s.Input.KeyPresses & (1u << (int)Key.C)) != 0));
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "screenshots"), "*.png"));
        Assert.Equal(1, steps.Count(s => s.Input.PointerPressed));
        var dragged = steps.Where(s => s.Input.PointerHeld).Select(s => s.Input.Pointer.X).ToList();
        Assert.True(dragged.Count > 5 && dragged[^1] - dragged[0] > 80, $"drag of {dragged.Count} steps from x {dragged.FirstOrDefault()} to {dragged.LastOrDefault()}");
        Assert.True(steps.Count(s => (s.Input.Keys & (1u << (int)Key.D)) != 0) >= 10, "D held for some steps");

        var replayed = DesktopProgram.Run(virtualScreen: false, ["--headless", "--replay", replay, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);
        Assert.Equal(StatsLine.Outcome(played.Out), StatsLine.Outcome(replayed.Out));
    }

    [XdotoolFact]
    public void AKilledRecordingStillEndsItsReplayAndPrintsItsStats()
    {
        string replay = Path.Combine(_dir, "killed.rpl");
        var played = PlayInWindow(["--seed", "5", "--record", replay, "--stats"], "kill -TERM $game");
        long frames = (long)StatsLine.Last(played.Out)["frames"]!;
        Assert.True(frames > 0, played.Out);

        var replayed = DesktopProgram.Run(virtualScreen: false, ["--headless", "--replay", replay, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);
        Assert.Equal(StatsLine.Outcome(played.Out), StatsLine.Outcome(replayed.Out));
    }
}
