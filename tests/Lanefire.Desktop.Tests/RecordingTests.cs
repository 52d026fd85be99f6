/*
 * Runs the built program with --record or --screenshot and judges it by its exit code, its error
 * lines and the file it leaves. The first class plays headless through DesktopProgram.Run and
 * gives it targets that cannot or must not be written. The second starts real windows through
 * XSession, lets them record, then reads the replay back and plays it headless, so that the
 * recording must lead to the same frames or outcome as the live run. Tests share nothing but the
 * helpers of their class, as each instance has a temporary folder of its own.
 */
using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop.Tests;

/// <summary>--record and --screenshot against full disks, pipes and files already there, through the program.</summary>
public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so file names such as killed.rpl cannot clash
    /// between tests, and Dispose clears the folder after each one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-recording-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Empty entries are dropped so that the newline ending the output does not count as a line;
    /// Assert.Single on the result then proves exactly one message.
    /// </summary>
    private static string[] ErrLines(DesktopProgram.Result r) => r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void RecordingToAFullDiskSaysSoOnceNamingTheFileAndTheRunEndsWithItsStats()
    {
        // /dev/full opens normally and fails on writing, so the failure comes during the run and
        // not at the check of the arguments.
        var result = DesktopProgram.Run(["--headless", "--autoplay", "--seed", "3", "--frames", "200", "--record", "/dev/full", "--stats"], _dir);

        Assert.Equal(0, result.ExitCode);
        string line = Assert.Single(ErrLines(result));
        Assert.StartsWith("--record '/dev/full' could not be written", line);
        Assert.Contains("No space left on device", line);
        // All 200 frames were played, so losing the recording did not end the run early.
        Assert.Equal(200, (long)StatsLine.Last(result.Out)["frames"]!);
    }

    [Fact]
    public void AnExistingRecordingIsKeptUnlessForceIsGiven()
    {
        string file = Path.Combine(_dir, "run.rpl");
        File.WriteAllText(file, "an earlier run");
        // The refusal has to come before the file is opened for writing, or the earlier text would
        // already be gone.
        var refused = DesktopProgram.Run(["--headless", "--autoplay", "--frames", "60", "--record", file], _dir);
        Assert.Equal(2, refused.ExitCode);
        Assert.Equal($"--record '{file}' cannot be written (it already exists; --force replaces it)", Assert.Single(ErrLines(refused)));
        Assert.Equal("an earlier run", File.ReadAllText(file));

        var forced = DesktopProgram.Run(["--headless", "--autoplay", "--frames", "60", "--record", file, "--force"], _dir);
        Assert.True(forced.ExitCode == 0, forced.Err);
        // One step is recorded per frame, so 60 readable steps show that the old text was replaced
        // whole.
        Assert.Equal(60, ReplayFile.Read(file, ReplayFile.CurrentGameVersion()).Steps.Count);
    }

    [Theory]
    [InlineData("--record")]
    [InlineData("--screenshot")]
    public void APipeIsRefusedInOneLineWithoutWaitingForItsOtherEnd(string flag)
    {
        string fifo = Path.Combine(_dir, "pipe");
        // Nobody reads from this pipe, so a program that opened it for writing before looking at
        // its kind would hang here.
        System.Diagnostics.Process.Start("mkfifo", fifo).WaitForExit();
        string[] args = flag == "--record" ? ["--headless", "--autoplay", "--record", fifo] : ["--screenshot", fifo];

        // The --screenshot case is not headless, yet it runs without a display: the path must be
        // refused before a window is tried, or another error would appear.
        var result = DesktopProgram.Run(args, _dir, withoutDisplay: true);

        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"{flag} '{fifo}' cannot be written (it is a pipe, a socket or a disk device, not a regular file)", Assert.Single(ErrLines(result)));
    }
}

/// <summary>Recordings and unattended runs in real windows: killed mid-run, resized past the limit, several on one display.</summary>
[Collection(WindowLaneB.Name)]
public sealed class RecordingWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-recwindow-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Reads a recording that the game is still writing. Null means "not yet": the file is missing,
    /// or ReplayFile.Read refuses it, as it does before the first whole chunk is there. Callers can
    /// therefore poll it.
    /// </summary>
    private static Replay? ReadSoFar(string path)
    {
        try
        {
            return File.Exists(path) ? ReplayFile.Read(path, ReplayFile.CurrentGameVersion()) : null;
        }
        catch (ReplayException)
        {
            return null;
        }
    }

    [XSessionFact]
    public void ARecordingKilledMidRunReplaysToItsLastWholeChunkAndSaysSo()
    {
        string file = Path.Combine(_dir, "killed.rpl");
        using var x = XSession.Start();
        using (var game = x.StartGame(_dir, "--autoplay", "--seed", "2", "--mute", "--record", file))
        {
            // The kill waits until at least 60 steps can be read from the file, so there is
            // something left to replay.
            Assert.True(XSession.WaitUntil(() => ReadSoFar(file) is { Steps.Count: >= 60 }, timeoutSeconds: 60), "two chunks reached the file");
            game.Signal(9); // SIGKILL: no handler runs, nothing is closed
            game.WaitForExit();
        }
        // Read only after the game has exited, when the file can no longer grow; the step count
        // below is then fixed.
        var cut = ReplayFile.Read(file, ReplayFile.CurrentGameVersion());
        Assert.True(cut.Cut);

        var replayed = DesktopProgram.Run(["--headless", "--replay", file, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);
        // If 90 steps survived, the replay must report 90 frames and name step 90 in its message,
        // and still exit with 0.
        Assert.Equal(cut.Steps.Count, (long)StatsLine.Last(replayed.Out)["frames"]!);
        Assert.Equal($"replay '{file}' was cut after step {cut.Steps.Count}; played to there", replayed.Err.Trim());
    }

    [XSessionFact]
    public void AWindowResizedPastTheLimitIsHeldThereAndItsRecordingReplays()
    {
        string file = Path.Combine(_dir, "wide.rpl");
        using var x = XSession.Start();
        using var game = x.StartGame(_dir, "--seed", "4", "--mute", "--frames", "240", "--record", file, "--stats");
        string window = x.FindWindow();
        x.WaitUntilDrawn(window);
        x.Xdotool("windowsize", window, "9000", "600");
        // The resize reaches the window some time after the request, so its width is polled until
        // it has come down from 9000 to the limit.
        Assert.True(XSession.WaitUntil(() => x.Geometry(window).Width == ScreenLimit.MaxSide, timeoutSeconds: 20), $"{x.Geometry(window)}");
        Assert.Equal(0, game.WaitForExit());

        var read = ReplayFile.Read(file, ReplayFile.CurrentGameVersion());
        // Only the width is held back; the height stays at the 600 asked for. The next check makes
        // sure no step was recorded with a size past the limit in between.
        Assert.Contains(read.Steps, s => s.Width == ScreenLimit.MaxSide && s.Height == 600);
        Assert.All(read.Steps, s => Assert.True(ScreenLimit.Holds(s.Width, s.Height)));
        var replayed = DesktopProgram.Run(["--headless", "--replay", file, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);
        Assert.Equal(StatsLine.Outcome(game.Out), StatsLine.Outcome(replayed.Out));
    }

    [XSessionFact]
    public void ThreeScriptedWindowsOnOneDisplayAllPlayToTheirEndWhileTheyTakeTheFocusFromEachOther()
    {
        using var x = XSession.Start();
        // ToList starts all three games now. Left lazy, the query would start each one only when
        // the loop reached it, and they would never compete for the focus.
        var games = Enumerable.Range(1, 3).Select(seed => x.StartGame(_dir, "--autoplay", "--seed", seed.ToString(), "--mute", "--frames", "150", "--stats")).ToList();
        try
        {
            foreach (var game in games)
            {
                Assert.Equal(0, game.WaitForExit(90));
                Assert.Equal(150, (long)StatsLine.Last(game.Out)["frames"]!);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no game outlives the test, and it comes before
            // the display itself is disposed.
            foreach (var game in games) game.Dispose();
        }
    }
}
