using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;

namespace Lanefire.Desktop.Tests;

/// <summary>The replay file on its own: what goes in comes out, and what is damaged is refused saying how.</summary>
public class ReplayFileTests
{
    private const string Version = "1.2.3";
    private static readonly ReplayHeader Header = new(Version, 42, 1f / 30f, 540, 960, SceneChoice.Level);

    /// <summary>A few hundred steps of everything a step can see: keys held and tapped, mouse drags and clicks, a finger, a resize.</summary>
    private static List<ReplayStep> Steps()
    {
        var steps = new List<ReplayStep>();
        var random = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            bool drag = i % 50 < 20;
            var input = new InputFeed(
                Keys: (uint)(i / 30 % 4), KeyPresses: i % 37 == 0 ? 1u << (int)Key.C : 0u,
                Pointer: drag ? new Vector2(100 + i * 1.5f, 400 - (float)random.NextDouble()) : new Vector2(100, 400),
                PointerHeld: drag, PointerPressed: i % 50 == 0,
                Touch: i > 300 ? new Vector2(i, 2 * i) : default, TouchDown: i > 300 && i < 350, TouchPressed: i == 301);
            steps.Add(new ReplayStep(input, i < 200 ? 540 : 360, i < 200 ? 960 : 640));
        }
        return steps;
    }

    private static byte[] Write(IEnumerable<ReplayStep> steps, ReplayHeader? header = null)
    {
        var file = new MemoryStream();
        using (var writer = new ReplayFile.Writer(file, header ?? Header))
            foreach (var s in steps) writer.Add(s.Input, s.Width, s.Height);
        return file.ToArray();
    }

    [Fact]
    public void WhatIsRecordedComesBackStepForStepAndSmall()
    {
        var steps = Steps();
        byte[] bytes = Write(steps);
        var (header, read) = ReplayFile.Read(bytes, Version);
        Assert.Equal(Header, header);
        Assert.Equal(steps, read);
        // the steps' own share, past the header and the end that an empty replay has too
        int stepBytes = bytes.Length - Write([]).Length;
        Assert.True(stepBytes < 400 * 4, $"{stepBytes} bytes for 400 steps");
    }

    [Fact]
    public void The_level_and_the_upgrade_levels_come_back_and_impossible_ones_are_refused()
    {
        var setup = new Lanefire.Game.RunSetup(3, new Lanefire.Game.UpgradeLevels(2, 1, 0));
        var (header, _) = ReplayFile.Read(Write(Steps(), Header with { Setup = setup }), Version);
        Assert.Equal(setup, header.Run);
        // a start-gun level past the best gun's is no upgrade this game has
        byte[] bad = Write([], Header with { Setup = setup with { Upgrades = new Lanefire.Game.UpgradeLevels(0, 0, 0) } });
        int at = 8 + 2 + 1 + Version.Length + 1 + 4 + 4 + 4 + 4 + 1 + 4 + 4; // magic, format, version, seed, step, size, scene, level, fire rate
        bad[at] = 99;
        var refusal = Assert.Throws<ReplayException>(() => ReplayFile.Read(bad, Version));
        Assert.StartsWith("is corrupt (its header", refusal.Message);
    }

    public static TheoryData<string, string> Damage => new()
    {
        // what is done to a good file, how the refusal begins
        { "empty", "is not a replay" },
        { "not a replay", "is not a replay" },
        { "cut in the header", "is truncated" },
        { "cut after the header", "is truncated" },
        { "cut in the steps", "is truncated" },
        { "cut before the checksum", "is truncated" },
        { "a byte changed in the steps", "is corrupt" },
        { "a byte changed in the seed", "is corrupt" },
        { "another format version", "is of replay format version 1; this game plays version 2" },
        { "another game version", "was recorded by game version 1.2.4; this is version 1.2.3" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrForeignReplayIsRefusedSayingWhatIsWrong(string damage, string refusal)
    {
        byte[] good = Write(Steps());
        int headerLength = Write([]).Length - 16 - 4; // an empty replay: its header, a few deflated bytes, checksum and end word
        byte[] bad = damage switch
        {
            "empty" => [],
            "not a replay" => "a plain text file\n"u8.ToArray(),
            "cut in the header" => good[..20],
            "cut after the header" => good[..headerLength],
            "cut in the steps" => good[..(good.Length / 2)],
            "cut before the checksum" => good[..^3],
            "a byte changed in the steps" => Flip(good, good.Length / 2),
            "a byte changed in the seed" => Flip(good, 8 + 2 + 1 + Version.Length + 1),
            "another format version" => Flip(good, 8, 3),
            "another game version" => Write(Steps(), Header with { GameVersion = "1.2.4" }),
            _ => throw new ArgumentException(damage),
        };
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Read(bad, Version));
        Assert.StartsWith(refusal, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    private static byte[] Flip(byte[] bytes, int at, byte with = 0x5A)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= with;
        return copy;
    }

    [Fact]
    public void TheGameVersionIsTheProgramsOwnWithoutBuildMetadata()
    {
        string version = ReplayFile.CurrentGameVersion();
        Assert.False(string.IsNullOrWhiteSpace(version));
        Assert.DoesNotContain('+', version);
        var informational = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        Assert.StartsWith(version, informational);
    }
}

/// <summary>--record and --replay through the program, headless and in the window.</summary>
[Collection(WindowLaneB.Name)]
public sealed class ReplayProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AScriptedRunRecordedHeadlessReplaysToTheSameEndWithoutTheScriptedPlayer()
    {
        string file = Path.Combine(_dir, "runs", "seed4.rpl");
        var recorded = DesktopProgram.Run(["--headless", "--autoplay", "--seed", "4", "--record", file, "--stats"], _dir);
        Assert.True(recorded.ExitCode == 0, recorded.Err);
        var replayed = DesktopProgram.Run(["--headless", "--replay", file, "--stats"], _dir);
        Assert.True(replayed.ExitCode == 0, replayed.Err);

        Assert.Equal(StatsLine.Outcome(recorded.Out), StatsLine.Outcome(replayed.Out));
        var report = StatsLine.Last(replayed.Out);
        Assert.Equal("completed", (string)report["outcome"]!);
        Assert.Equal(4, (int)report["seed"]!);
        Assert.True(new FileInfo(file).Length < 4096, $"{new FileInfo(file).Length} bytes");
        Assert.Empty(recorded.Err + replayed.Err);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "missing", "does not exist" },
        { "a folder", "cannot be read" },
        { "corrupt", "is corrupt" },
        { "truncated", "is truncated" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadReplayIsRefusedInOneLineWithExitCode2AndNothingPlayedOrWritten(string what, string said)
    {
        string good = Path.Combine(_dir, "good.rpl");
        Assert.Equal(0, DesktopProgram.Run(["--headless", "--autoplay", "--seed", "2", "--frames", "90", "--record", good], _dir).ExitCode);
        string file = Path.Combine(_dir, "bad.rpl");
        byte[] bytes = File.ReadAllBytes(good);
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(file); break;
            case "corrupt": bytes[bytes.Length / 2] ^= 0x55; File.WriteAllBytes(file, bytes); break;
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length - 6)]); break;
        }
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray();

        var result = DesktopProgram.Run(["--headless", "--replay", file, "--stats"], _dir);

        Assert.Equal(2, result.ExitCode);
        Assert.Equal("", result.Out);
        string line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"replay '{file}' {said}", line[..($"replay '{file}' ".Length + said.Length)]);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void ARecordingThatCannotBeWrittenIsRefusedBeforeAnythingIsPlayed()
    {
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
        var headless = DesktopProgram.Run(["--headless", "--autoplay", "--seed", "7", "--frames", "450", "--size", "360x640", "--record", headlessRun, "--stats"], _dir);
        Assert.True(inWindow.ExitCode == 0 && headless.ExitCode == 0, inWindow.Err + headless.Err);

        var windowReplayedHeadless = DesktopProgram.Run(["--headless", "--replay", windowRun, "--stats"], _dir);
        var headlessReplayedInWindow = XSession.Run(["--replay", headlessRun, "--lockstep", "--stats"], _dir);

        Assert.Equal(StatsLine.Outcome(inWindow.Out), StatsLine.Outcome(windowReplayedHeadless.Out));
        Assert.Equal(StatsLine.Outcome(headless.Out), StatsLine.Outcome(headlessReplayedInWindow.Out));
        Assert.True((long)StatsLine.Last(headlessReplayedInWindow.Out)["drawnFrames"]! >= 450, "the replay was drawn");
    }
}
