using System.Diagnostics;
using System.Text.Json;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// Pause, fullscreen and quitting in the real window, driven with real keys on a virtual screen.
/// Each step waits until the window shows its outcome (or a timeout passes), never for a fixed time.
/// </summary>
[Collection(WindowLaneA.Name)]
public sealed class DeskWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-desk-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    private static JsonElement LastJson(GameProcess game)
    {
        string last = game.Out.Trim().Split('\n')[^1];
        return JsonDocument.Parse(last).RootElement;
    }

    /// <summary>Share of the middle band's pixels that are near white: the pause menu's buttons.</summary>
    private static double WhiteShare(Picture p, int x0, int y0, int x1, int y1)
    {
        int white = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p[x, y];
                if (c.R > 235 && c.G > 235 && c.B > 235) white++;
            }
        return white / (double)((x1 - x0) * (y1 - y0));
    }

    [XSessionFact]
    public void EscPausesThePictureStandsStillAndEscAgainRunsOn()
    {
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, "--play", "--seed", "3", "--stats");
        string window = x.DrawnAndFocusedWindow();

        x.Key("Escape");
        // running, the track scrolls on: a picture that stands still is the paused one
        var first = x.WaitUntilStill(window);
        x.Screenshot(window, Shot("paused-1"));
        Assert.True(x.StaysStill(window, first, forMs: 600), "the paused picture moved");
        Assert.False(game.HasExited, $"the game ended on Esc\n{game.Err}");
        // the menu: the three white buttons in the middle of a dimmed picture
        Assert.InRange(WhiteShare(first, 140, 380, 400, 720), 0.25, 0.9);
        Assert.True(Pictures.Brightness(first, 0, 760, 540, 960) < 450, "the picture under the menu is dimmed");

        x.Key("Escape");
        var third = x.WaitForPicture(window, p => Pictures.Brightness(p, 0, 760, 540, 960) > 550, saveAs: Shot("running-1"));
        var fourth = x.WaitForPicture(window, p => Pictures.ChangedShare(third, p) > 0.02, saveAs: Shot("running-2"));
        Assert.True(Pictures.ChangedShare(third, fourth) > 0.02, "the picture did not move on after Esc");
        double bottom = Pictures.Brightness(third, 0, 760, 540, 960);
        Assert.True(bottom > 550, $"the picture is no longer dimmed: brightness {bottom:F0}");

        x.CloseWindow(window);
        Assert.Equal(0, game.WaitForExit(20));
        Assert.Equal("running", LastJson(game).GetProperty("outcome").GetString());
    }

    [XSessionFact]
    public void F11FillsTheScreenAndEverythingRefitsThenGivesTheWindowBack()
    {
        using var x = XSession.Start(1280, 1024);
        using var game = x.StartGame(_dir, "--play", "--seed", "3");
        string window = x.DrawnAndFocusedWindow();

        x.Key("F11");
        XSession.WaitUntil(() => x.Geometry(window) == (0, 0, 1280, 1024));
        Assert.Equal((0, 0, 1280, 1024), x.Geometry(window));
        x.Key("Escape");
        // paused, the refitted picture stands still
        x.WaitUntilStill(null);
        var full = x.Screenshot(null, Shot("fullscreen-paused"));
        // the picture fills the screen: no unpainted black band at the edges
        foreach (var (cx, cy) in new[] { (20, 20), (1260, 20), (20, 1004), (1260, 1004), (640, 1004) })
        {
            var c = full[cx, cy];
            Assert.True(c.R + c.G + c.B > 60, $"({cx}, {cy}) is black: {c}");
        }
        // the menu refitted: its buttons in the middle of the big screen, scaled up
        Assert.InRange(WhiteShare(full, 500, 440, 780, 760), 0.25, 0.9);
        Assert.True(WhiteShare(full, 0, 0, 300, 1024) < 0.02, "nothing white far to the left");

        x.Key("Escape");
        x.Key("F11");
        XSession.WaitUntil(() => x.Geometry(window) is (_, _, 540, 960));
        var (_, _, w, h) = x.Geometry(window);
        Assert.Equal((540, 960), (w, h));
        var back = x.WaitForPicture(window, p => p.Width == 540 && Pictures.DistinctColours(p) > 200, saveAs: Shot("windowed"));
        Assert.True(Pictures.DistinctColours(back) > 200, "the picture came back in the window");
        Assert.False(game.HasExited, game.Err);
    }

    [XSessionFact]
    public void StartedFullscreenAltEnterGivesTheWindowBack()
    {
        using var x = XSession.Start(1280, 1024);
        using var game = x.StartGame(_dir, "--play", "--seed", "3", "--fullscreen");
        string window = x.FindWindow();
        x.WaitUntilDrawn(window);
        Assert.Equal((0, 0, 1280, 1024), x.Geometry(window));
        x.Focus(window);
        x.Key("alt+Return");
        XSession.WaitUntil(() => x.Geometry(window) is (_, _, 540, 960));
        var (_, _, w, h) = x.Geometry(window);
        Assert.Equal((540, 960), (w, h));
    }

    [XSessionFact]
    public void QAtThePauseQuitsWithExitCode0AndTheStats()
    {
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, "--play", "--seed", "3", "--stats");
        string window = x.DrawnAndFocusedWindow();
        x.Key("q"); // not paused: nothing
        x.Key("p");
        // the picture stands still once the game has paused, after it has read the q before the p
        x.WaitUntilStill(window);
        Assert.False(game.HasExited, "q quit a running game");
        x.Key("q");
        Assert.Equal(0, game.WaitForExit(20));
        Assert.True(LastJson(game).GetProperty("frames").GetInt64() > 5);
    }

    [XSessionFact]
    public void LosingFocusAndMinimisingPauseAndComingBackDoesNotResume()
    {
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, "--play", "--seed", "3", "--stats");
        string window = x.DrawnAndFocusedWindow();

        x.Unfocus();
        x.WaitUntilStill(window);
        x.Focus(window);
        var first = x.WaitUntilStill(window);
        Assert.True(x.StaysStill(window, first), "the game resumed when the focus came back");
        var second = x.Screenshot(window, Shot("after-focus"));
        Assert.InRange(WhiteShare(second, 140, 380, 400, 720), 0.25, 0.9);

        x.Key("Return"); // resumes
        x.WaitUntilMoving(window);
        x.SetMinimized(window, true);
        // the game sees itself minimised on its next frame; a frame at the slowest display rate is well inside this
        Thread.Sleep(300);
        x.SetMinimized(window, false);
        first = x.WaitUntilStill(window);
        Assert.True(x.StaysStill(window, first), "the game resumed when it was given back");
        second = x.Screenshot(window, Shot("after-minimise"));
        Assert.InRange(WhiteShare(second, 140, 380, 400, 720), 0.25, 0.9);

        x.CloseWindow(window);
        Assert.Equal(0, game.WaitForExit(20));
    }

    [XSessionFact]
    public void CtrlCAndSigtermEndTheWindowWithTheStats()
    {
        using var x = XSession.Start();
        foreach (var signal in new[] { GameProcess.SIGINT, GameProcess.SIGTERM })
        {
            using var game = x.StartGame(_dir, "--play", "--seed", "3", "--stats");
            x.WaitUntilDrawn(x.FindWindow());
            Assert.False(SignalIgnored(game.Id, signal), "the test process ignores the signal, so the game inherits that: run the tests in the foreground");
            game.Signal(signal);
            Assert.Equal(0, game.WaitForExit(20)); // as the close button
            Assert.True(LastJson(game).GetProperty("frames").GetInt64() > 5, game.Out);
        }
    }

    /// <summary>Whether a process ignores a signal (the SigIgn mask of /proc/PID/status).</summary>
    internal static bool SignalIgnored(int pid, int signal)
    {
        string? line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line is null) return false;
        ulong mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
        return (mask & (1UL << (signal - 1))) != 0;
    }
}

/// <summary>Signals to the headless program: the run ends where it is, with its stats.</summary>
public sealed class HeadlessSignalTests
{
    [Fact]
    public async Task SigtermEndsAHeadlessRunWithItsStats()
    {
        var start = DesktopProgram.StartInfo(["--headless", "--scene", "check", "--frames", "100000000", "--stats"], AppContext.BaseDirectory, null);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        // under way: past the runtime's start and the scene's load, the steps have used a second of the processor
        Assert.True(XSession.WaitUntil(() => CpuSeconds(process.Id) >= 1.0, timeoutSeconds: 60), "the run never got going");
        Assert.False(process.HasExited, "the run ended by itself");
        Assert.Equal(0, Kill(process.Id, GameProcess.SIGTERM));
        Assert.True(process.WaitForExit(20_000));
        Assert.Equal(0, process.ExitCode);
        var report = JsonDocument.Parse((await output).Trim().Split('\n')[^1]).RootElement;
        Assert.True(report.GetProperty("frames").GetInt64() > 30);
    }

    /// <summary>Processor time a process has used (user and system, from /proc/PID/stat), in seconds.</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // the fields after the command name (which is in parentheses and may hold spaces): utime and stime are the 12th and 13th
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) / 100.0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
