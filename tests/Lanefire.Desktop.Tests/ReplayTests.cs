/*
 * Tests the replay file format in memory, then the recording and replaying of whole runs through
 * the program. In the first class Steps builds a fixed input sequence, Write turns it into bytes
 * through ReplayFile.Writer, and the tests read those bytes whole, cut short, or carrying a bad
 * header. FailingStream stands in for a full disk. The second class records a run with one start
 * of the program, replays the file with another, and compares the outcome parts of the two stats
 * lines.
 */
using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;

namespace Lanefire.Desktop.Tests;

/// <summary>The replay file on its own: what goes in comes out, and what is damaged is refused saying how.</summary>
public class ReplayFileTests
{
    internal const string Version = "1.2.3";
    /// <summary>
    /// The size matches the first 200 steps of Steps, and the step time also sets how many steps
    /// make a chunk, through ReplayFile.ChunkSteps.
    /// </summary>
    internal static readonly ReplayHeader Header = new(Version, 42, 1f / 30f, 540, 960, SceneChoice.Level);

    /// <summary>A few hundred steps of everything a step can see: keys held and tapped, mouse drags and clicks, a finger, a resize.</summary>
    internal static List<ReplayStep> Steps()
    {
        var steps = new List<ReplayStep>();
        // The fixed seed makes each call return the same list, so one test's expected steps can be
        // built apart from the bytes it reads.
        var random = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            // Each block of 50 steps drags for its first 20 and presses only on the first of them:
            // steps 0 to 19 hold the pointer, 20 to 49 release it at (100, 400), and step 50
            // presses again.
            bool drag = i % 50 < 20;
            // Each input has its own stretch so that presses, holds and releases are all covered.
            // Keys cycles through 0 to 3, 30 steps each, so step 100 has 100 / 30 % 4 = 3. The
            // stick runs from -0.95 at step 121 through 0 at 140 to 0.95 at 159. The finger goes
            // down at 301 and lifts after 349, while its position keeps changing.
            var input = new InputFeed(
                Keys: (uint)(i / 30 % 4), KeyPresses: i % 37 == 0 ? 1u << (int)Key.C : 0u,
                Pointer: drag ? new Vector2(100 + i * 1.5f, 400 - (float)random.NextDouble()) : new Vector2(100, 400),
                PointerHeld: drag, PointerPressed: i % 50 == 0,
                Touch: i > 300 ? new Vector2(i, 2 * i) : default, TouchDown: i > 300 && i < 350, TouchPressed: i == 301,
                Stick: i is > 120 and < 160 ? (i - 140) / 20f : 0f, Submit: i is > 170 and < 175, SubmitPressed: i == 171);
            steps.Add(new ReplayStep(input, i < 200 ? 540 : 360, i < 200 ? 960 : 640));
        }
        return steps;
    }

    /// <summary>
    /// Records the steps and returns the finished file. The writer is disposed before ToArray runs,
    /// so the last, partly filled chunk and the ending are in the bytes; without that the result
    /// would read as cut.
    /// </summary>
    internal static byte[] Write(IEnumerable<ReplayStep> steps, ReplayHeader? header = null)
    {
        var file = new MemoryStream();
        using (var writer = new ReplayFile.Writer(file, header ?? Header))
            foreach (var s in steps) writer.Add(s.Input, s.Width, s.Height);
        return file.ToArray();
    }

    [Fact]
    public void WhatIsRecordedComesBackStepForStepAndSmall()
    {
        // Both comparisons below are by value: the header as a record, the steps element by
        // element, so a single changed field in any step fails the test.
        var steps = Steps();
        byte[] bytes = Write(steps);
        var (header, read, cut) = ReplayFile.Read(bytes, Version);
        Assert.Equal(Header, header);
        Assert.Equal(steps, read);
        Assert.False(cut);
        // a chunk a second costs its own head, checksum and deflate block, some 30 bytes
        Assert.True(bytes.Length < 400 * 6, $"{bytes.Length} bytes for 400 steps");
    }

    [Fact]
    public void The_level_and_the_upgrade_levels_come_back_and_impossible_ones_are_refused()
    {
        // Mostly different numbers are used so that a level read back into the wrong field would
        // show.
        var setup = new Lanefire.Game.RunSetup(3, new Lanefire.Game.UpgradeLevels(2, 1, 0, Power: 4));
        var (header, _, _) = ReplayFile.Read(Write(Steps(), Header with { Setup = setup }), Version);
        Assert.Equal(setup, header.Run);
        // a start-gun level past the best gun's is no upgrade this game has
        byte[] bad = Write(Steps(), Header with { Setup = setup with { Upgrades = new Lanefire.Game.UpgradeLevels(0, 99, 0) } });
        var refusal = Assert.Throws<ReplayException>(() => ReplayFile.Read(bad, Version));
        Assert.StartsWith("is corrupt (its header does not hold together", refusal.Message);
        // Level 0 is refused too, even with no upgrades, so the level is checked separately from
        // the upgrade levels.
        bad = Write(Steps(), Header with { Setup = new Lanefire.Game.RunSetup(0, Lanefire.Game.UpgradeLevels.None) });
        Assert.StartsWith("is corrupt (its header does not hold together", Assert.Throws<ReplayException>(() => ReplayFile.Read(bad, Version)).Message);
    }

    [Fact]
    public void AWholeRecordingReadsAsWholeAndOneCutAnywhereAfterItsFirstChunkPlaysToItsLastWholeChunk()
    {
        var steps = Steps();
        byte[] bytes = Write(steps);
        Assert.False(ReplayFile.Read(bytes, Version).Cut);
        int chunk = ReplayFile.ChunkSteps(Header.Step);
        int firstWhole = -1;
        // Tries each proper prefix of the file, from empty to one byte short. Up to some length
        // they are refused; from the first one that reads, each longer one must read as well.
        for (int length = 0; length < bytes.Length; length++)
        {
            Replay read;
            try
            {
                read = ReplayFile.Read(bytes[..length], Version);
            }
            catch (ReplayException e)
            {
                // A refusal is allowed only while no shorter prefix has been readable. Once
                // firstWhole is set, refusing a longer one would lose steps that were already
                // recoverable.
                Assert.True(firstWhole < 0, $"cut at {length} refused ({e.Message}) after a whole chunk");
                Assert.StartsWith("is ", e.Message);
                continue;
            }
            if (firstWhole < 0) firstWhole = length;
            Assert.True(read.Cut);
            // A cut inside a chunk drops that whole chunk, so the count is a multiple of the chunk
            // size. The other case is a cut in the file's ending, where all 400 steps are there
            // but Cut is still true.
            Assert.True(read.Steps.Count % chunk == 0 || read.Steps.Count == steps.Count, $"{read.Steps.Count} steps");
            Assert.Equal(steps[..read.Steps.Count], read.Steps);
        }
        // Fails if no prefix could be read, which leaves -1, or if the empty file could, which
        // leaves 0.
        Assert.True(firstWhole > 0);
    }

    [Fact]
    public void EachChunkReachesTheFileAsItIsWrittenAndTheHeaderAtOnce()
    {
        // The writer stays open while the file is read, as if the program had stopped mid-run. The
        // five steps past the second chunk are still held in the writer, so exactly two chunks
        // come back and the replay counts as cut.
        var file = new MemoryStream();
        using var writer = new ReplayFile.Writer(file, Header);
        long headerOnly = file.Length;
        Assert.True(headerOnly > 0);
        int chunk = ReplayFile.ChunkSteps(Header.Step);
        var steps = Steps();
        for (int i = 0; i < chunk * 2 + 5; i++) writer.Add(steps[i].Input, steps[i].Width, steps[i].Height);
        var read = ReplayFile.Read(file.ToArray(), Version);
        Assert.True(read.Cut);
        Assert.Equal(steps[..(chunk * 2)], read.Steps);
    }

    [Fact]
    public void AResizePastTheLimitIsRecordedAtTheLimitSoItReplays()
    {
        var file = new MemoryStream();
        var input = new InputFeed(0, 0, new Vector2(10, 10), false, false, default, false, false);
        using (var writer = new ReplayFile.Writer(file, Header))
        {
            writer.Add(input, 540, 960);
            // Each side is limited on its own: 9000 becomes MaxSide while 600 stays as it is.
            writer.Add(input, 9000, 600);
            writer.Add(input, 32767, 32767);
        }
        var read = ReplayFile.Read(file.ToArray(), Version);
        Assert.Equal([(540, 960), (ScreenLimit.MaxSide, 600), (ScreenLimit.MaxSide, ScreenLimit.MaxSide)], read.Steps.Select(s => (s.Width, s.Height)));
    }

    [Fact]
    public void AWriteThatFailsIsToldOnceNamingTheFileAndTheRecordingStopsThere()
    {
        var lines = new List<string>();
        // 600 bytes must leave room for the header and at least one chunk, or the read at the end
        // would be refused instead of returning a cut replay.
        var full = new FailingStream(allow: 600);
        // The loop goes on adding steps after the failure, and the writer is then disposed.
        // Neither may throw or give a second notice, which Assert.Single checks.
        using (var writer = new ReplayFile.Writer(full, Header, "runs/full.rpl") { Notice = lines.Add })
            foreach (var s in Steps()) writer.Add(s.Input, s.Width, s.Height);
        string line = Assert.Single(lines);
        Assert.True(line.StartsWith("--record 'runs/full.rpl' could not be written after step ", StringComparison.Ordinal), line);
        Assert.Contains("No space left", line);
        Assert.DoesNotContain('\n', line);
        // what did reach the file is a recording cut short
        Assert.True(ReplayFile.Read(full.Written, Version).Cut);
    }

    /// <summary>Takes so many bytes, then fails as a full disk does.</summary>
    private sealed class FailingStream(int allow) : MemoryStream
    {
        /// <summary>
        /// ToArray still works on a MemoryStream that has been closed, so this can be read after
        /// the writer is disposed.
        /// </summary>
        public byte[] Written => ToArray();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that would pass the limit is refused whole, so the stream keeps only
            // complete earlier writes.
            if (Length + count > allow) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends span writes through the array overload, so they count against the same limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void TheGameVersionIsTheProgramsOwnWithoutBuildMetadata()
    {
        string version = ReplayFile.CurrentGameVersion();
        Assert.False(string.IsNullOrWhiteSpace(version));
        Assert.DoesNotContain('+', version);
        // The informational version may carry a suffix after a plus sign, so the game version only
        // has to be its beginning.
        var informational = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.StartsWith(version, informational);
    }
}

/// <summary>--record and --replay through the program, headless and in the window.</summary>
[Collection(WindowLaneA.Name)]
public sealed class ReplayProgramTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own directory,
    /// removed by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AScriptedRunRecordedHeadlessReplaysToTheSameEndWithoutTheScriptedPlayer()
    {
        // The runs directory does not exist yet, so recording has to create it.
        string file = Path.Combine(_dir, "runs", "seed4.rpl");
        var recorded = DesktopProgram.Run(["--headless", "--autoplay", "--seed", "4", "--record", file, "--stats"], _dir);
        Assert.True(recorded.ExitCode == 0, recorded.Err);
        // Neither the seed nor the scripted player is given here: the seed of 4 reported below can
        // only come from the recording.
        var replayed = DesktopProgram.Run(["--headless", "--replay", file, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);

        Assert.Equal(StatsLine.Outcome(recorded.Out), StatsLine.Outcome(replayed.Out));
        var report = StatsLine.Last(replayed.Out);
        Assert.Equal("completed", (string)report["outcome"]!);
        Assert.Equal(4, (int)report["seed"]!);
        // some 2,800 steps in chunks of a second, each with its head and checksum
        Assert.True(new FileInfo(file).Length < 8192, $"{new FileInfo(file).Length} bytes");
        Assert.Empty(recorded.Err + replayed.Err);
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenIsRefusedBeforeAnythingIsPlayed()
    {
        // An ordinary file stands where the path needs a directory, so the recording cannot be
        // created there. Exit code 2 with empty output, in spite of --stats, shows that no run
        // took place.
        string blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var result = DesktopProgram.Run(["--headless", "--autoplay", "--record", Path.Combine(blocker, "run.rpl"), "--stats"], _dir);
        Assert.Equal(2, result.ExitCode);
        Assert.Equal("", result.Out);
        Assert.StartsWith("--record '", Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [XSessionFact]
    public void ARunRecordedInTheWindowReplaysHeadlessAndAHeadlessOneReplaysInTheWindow()
    {
        string windowRun = Path.Combine(_dir, "window.rpl"), headlessRun = Path.Combine(_dir, "headless.rpl");
        var inWindow = XSession.Run(["--autoplay", "--seed", "6", "--frames", "450", "--lockstep", "--record", windowRun, "--stats"], _dir);
        // The size differs from the other recording's and is not repeated when this one is
        // replayed, so it has to come from the file.
        var headless = DesktopProgram.Run(["--headless", "--autoplay", "--seed", "7", "--frames", "450", "--size", "360x640", "--record", headlessRun, "--stats"], _dir);
        Assert.True(inWindow.ExitCode == 0 && headless.ExitCode == 0, inWindow.Err + headless.Err);

        var windowReplayedHeadless = DesktopProgram.Run(["--headless", "--replay", windowRun, "--stats"], _dir);
        var headlessReplayedInWindow = XSession.Run(["--replay", headlessRun, "--lockstep", "--stats"], _dir);

        Assert.Equal(StatsLine.Outcome(inWindow.Out), StatsLine.Outcome(windowReplayedHeadless.Out));
        Assert.Equal(StatsLine.Outcome(headless.Out), StatsLine.Outcome(headlessReplayedInWindow.Out));
        Assert.True((long)StatsLine.Last(headlessReplayedInWindow.Out)["drawnFrames"]! >= 450, "the replay was drawn");
    }
}
