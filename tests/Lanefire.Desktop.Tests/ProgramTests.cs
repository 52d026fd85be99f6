/*
 * Drives the program through DesktopProgram.Run with no display and judges it by exit code,
 * standard output and standard error. One group passes command lines that must be refused, each
 * with one line naming the culprit. The other runs a few headless frames and reads the JSON
 * statistics, or checks that nothing is printed when none were asked for.
 */
using System.Text.Json;

namespace Lanefire.Desktop.Tests;

/// <summary>The program's command line and its headless run, as separate processes.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-program-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name expected is not always the flag that was typed: --screenshot-frame alone is
    /// answered with --screenshot, the flag it needs. Other rows cover values that are missing,
    /// malformed, out of range or at odds with another flag, such as screenshot frame 9 in a run of
    /// 5 frames.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // arguments → what the one line must name
        { ["--bogus"], "--bogus" },
        { ["--frames", "0"], "--frames" },
        { ["--frames", "ten"], "--frames" },
        { ["--frames"], "--frames" },
        { ["--seed", "1.5"], "--seed" },
        { ["--size", "540"], "--size" },
        { ["--size", "20x960"], "--size" },
        { ["--screenshot-frame", "3"], "--screenshot" },
        { ["--screenshot"], "--screenshot" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot" },
        { ["--scene", "moon"], "--scene" },
        { ["--screenshot", "a.png", "--screenshot-frame", "9", "--frames", "5"], "--screenshot-frame" },
        { ["--headless", "--frames", "5", "extra"], "extra" },
        { ["--headless", "--seed"], "--seed" },
        { ["--headless", "--size", "9000x100"], "--size" },
        { ["--screenshot", "a.png", "--screenshot-frame", "0"], "--screenshot-frame" },
        { ["--headless", "--scene"], "--scene" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadFlagOrValueIsNamedInOneLineAndExits2(string[] args, string named)
    {
        var result = DesktopProgram.Run(args, _dir, withoutDisplay: true);

        Assert.Equal(2, result.ExitCode);
        // Assert.Single both demands exactly one non-empty line and returns it for the check on
        // the name.
        string line = Assert.Single(result.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line);
        // Lines of a .NET stack trace begin with this text, so its absence shows that the error
        // was reported and not thrown out of the program.
        Assert.DoesNotContain("   at ", result.Err);
        // Standard output stays empty on refusal, so a script reading the statistics never
        // receives an error message in their place.
        Assert.Equal("", result.Out);
    }

    [Fact]
    public void HeadlessStatsPrintOneJsonLineAboutTheRun()
    {
        var result = DesktopProgram.Run(["--headless", "--frames", "90", "--seed", "11", "--stats"], _dir, withoutDisplay: true);

        // Assert.True is used for the sake of its message, which shows the program's error text
        // when the run fails.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Err}");
        string line = Assert.Single(result.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        // The frame limit stops the run before the level is won or lost, so the outcome is still
        // "running".
        Assert.Equal("running", root.GetProperty("outcome").GetString());
        Assert.Equal(90, root.GetProperty("frames").GetInt64());
        // 90 frames at 30 steps a second make 3.0 seconds, compared to two decimals because the
        // time is a floating-point number.
        Assert.Equal(3.0, root.GetProperty("levelTime").GetDouble(), 2);
        Assert.Equal(0, root.GetProperty("cash").GetDouble());
        int guns = root.GetProperty("guns").GetInt32();
        Assert.True(guns >= 1, $"{guns} guns");
        var levels = root.GetProperty("gunLevels").EnumerateArray().Select(e => e.GetInt32()).ToList();
        // One level is listed for each gun, so the two figures must agree.
        Assert.Equal(guns, levels.Count);
        Assert.All(levels, l => Assert.InRange(l, 1, 4)); // counted from 1, as the panel counts
        foreach (string counter in (string[])["cardsCollected", "gunsCrafted", "accessoriesFitted", "gatesPassed", "rocksBroken", "wallLayersBroken"])
            Assert.True(root.GetProperty(counter).GetInt32() >= 0, counter);
        Assert.Equal(Lanefire.Game.EndAreaContent.WallDepth, root.GetProperty("wallLayers").GetInt32());
        double median = root.GetProperty("simMsMedian").GetDouble(), p99 = root.GetProperty("simMsP99").GetDouble();
        // Timings vary by machine, so only their relation is checked: some time was spent, and the
        // 99th percentile is no lower than the median.
        Assert.True(median > 0 && p99 >= median, $"median {median}, p99 {p99}");
        Assert.True(root.GetProperty("allocatedBytesPerFrame").GetInt64() >= 0);
        var gc = root.GetProperty("gcCount");
        foreach (string gen in (string[])["gen0", "gen1", "gen2"]) Assert.True(gc.GetProperty(gen).GetInt32() >= 0, gen);
        Assert.Equal(11, root.GetProperty("seed").GetInt32());
        // The property must be missing altogether; a zero or null value would fail here too.
        Assert.False(root.TryGetProperty("startupMs", out _), "a headless run has no window start-up to report");
    }

    [Fact]
    public void HeadlessWithoutStatsPrintsNothing()
    {
        var result = DesktopProgram.Run(["--headless", "--frames", "3"], _dir, withoutDisplay: true);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("", result.Out.Trim());
    }

    [Fact]
    public void AutoplayIsAcceptedInAHeadlessRun()
    {
        var result = DesktopProgram.Run(["--headless", "--frames", "3", "--autoplay", "--stats"], _dir, withoutDisplay: true);

        Assert.Equal(0, result.ExitCode);
        // Parsing the whole trimmed output, not its last line, also shows that autoplay prints
        // nothing besides the statistics.
        using var json = JsonDocument.Parse(result.Out.Trim());
        Assert.Equal(3, json.RootElement.GetProperty("frames").GetInt64());
    }
}
