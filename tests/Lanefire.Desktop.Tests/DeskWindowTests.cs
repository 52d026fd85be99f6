using System.Diagnostics;
using System.Text.Json;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// Pause, fullscreen and quitting in the real window, driven with real keys on a virtual screen;
/// one at a time, since pictures taken a second apart must not wait on other windows' drawing.
/// </summary>
[Collection(WindowCollection.Name)]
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
        Thread.Sleep(300);
        var first = x.Screenshot(window, Shot("paused-1"));
        Thread.Sleep(1000);
        var second = x.Screenshot(window, Shot("paused-2"));
        Assert.False(game.HasExited, $"the game ended on Esc\n{game.Err}");
        Assert.Equal(0, Pictures.ChangedShare(first, second, tolerance: 2));
        // the menu: the three white buttons in the middle of a dimmed picture
        Assert.InRange(WhiteShare(first, 140, 380, 400, 720), 0.25, 0.9);
        Assert.True(Pictures.Brightness(first, 0, 760, 540, 960) < 450, "the picture under the menu is dimmed");

        x.Key("Escape");
        Thread.Sleep(300);
        var third = x.Screenshot(window, Shot("running-1"));
        Thread.Sleep(700);
        var fourth = x.Screenshot(window, Shot("running-2"));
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
        Thread.Sleep(800);
        Assert.Equal((0, 0, 1280, 1024), x.Geometry(window));
        x.Key("Escape");
        Thread.Sleep(400);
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
        Thread.Sleep(800);
        var (_, _, w, h) = x.Geometry(window);
        Assert.Equal((540, 960), (w, h));
        var back = x.Screenshot(window, Shot("windowed"));
        var colours = new HashSet<int>();
        for (int i = 0; i < back.Rgba.Length; i += 4) colours.Add(back.Rgba[i] << 16 | back.Rgba[i + 1] << 8 | back.Rgba[i + 2]);
        Assert.True(colours.Count > 200, "the picture came back in the window");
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
        Thread.Sleep(800);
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
        Thread.Sleep(300);
        Assert.False(game.HasExited);
        x.Key("p");
        Thread.Sleep(300);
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
        Thread.Sleep(400);
        x.Focus(window);
        Thread.Sleep(300);
        var first = x.Screenshot(window);
        Thread.Sleep(700);
        var second = x.Screenshot(window, Shot("after-focus"));
        Assert.Equal(0, Pictures.ChangedShare(first, second, tolerance: 2));
        Assert.InRange(WhiteShare(second, 140, 380, 400, 720), 0.25, 0.9);

        x.Key("Return"); // resumes
        Thread.Sleep(500);
        x.SetMinimized(window, true);
        Thread.Sleep(500);
        x.SetMinimized(window, false);
        Thread.Sleep(500);
        first = x.Screenshot(window);
        Thread.Sleep(700);
        second = x.Screenshot(window, Shot("after-minimise"));
        Assert.Equal(0, Pictures.ChangedShare(first, second, tolerance: 2));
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
        string dll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[dll, "--headless", "--scene", "check", "--frames", "100000000", "--stats"]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        await Task.Delay(1500);
        Assert.False(process.HasExited, "the run ended by itself");
        Assert.Equal(0, Kill(process.Id, GameProcess.SIGTERM));
        Assert.True(process.WaitForExit(20_000));
        Assert.Equal(0, process.ExitCode);
        var report = JsonDocument.Parse((await output).Trim().Split('\n')[^1]).RootElement;
        Assert.True(report.GetProperty("frames").GetInt64() > 30);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
