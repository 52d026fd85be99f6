using System.Text.Json.Nodes;
using Lanefire.Desktop.Hosting;

namespace Lanefire.Desktop.Tests;

/// <summary>The --stats line, and the part of it that a repeated simulation must repeat.</summary>
internal static class StatsLine
{
    private static readonly string[] TimingFields =
        ["simMsMedian", "simMsP99", "allocatedBytesPerFrame", "gcCount", "drawnFrames", "drawMsMedian", "drawMsP95", "firstFrameMs", "soundSynthesisMs", "startupMs"];

    public static JsonObject Last(string output) => JsonNode.Parse(output.Trim().Split('\n')[^1])!.AsObject();

    /// <summary>The report without the fields that measure the machine rather than the run.</summary>
    public static string Outcome(string output)
    {
        var report = Last(output);
        foreach (string field in TimingFields) report.Remove(field);
        return report.ToJsonString();
    }
}

[Collection(SessionCollection.Name)]
public class StepPacerTests
{
    public static TheoryData<double[], int[], double> Cases => new()
    {
        // real seconds per drawn frame, steps run after each, time dropped in the end
        { [1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 60.0], [0, 1, 0, 1], 0 },            // 60 Hz: a step every other frame
        { [1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0], [0, 0, 0, 0, 1], 0 },
        { [1 / 30.0, 1 / 30.0], [1, 1], 0 },                                         // exactly one step's time is one step
        { [0.05, 0.05, 0.05], [1, 2, 1], 0 },                                        // the remainder carries over
        { [0.2, 1 / 30.0], [3, 1], 3 / 30.0 },                                       // a stall: three steps, the rest dropped
        { [-1, double.NaN, 0], [0, 0, 0], 0 },                                       // no time, no steps
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RealTimeBecomesWholeStepsAtMostThreeAFrame(double[] frames, int[] expected, double dropped)
    {
        var pacer = new StepPacer(1 / 30.0);
        var steps = frames.Select(pacer.Take).ToArray();
        Assert.Equal(expected, steps);
        Assert.Equal(dropped, pacer.DroppedSeconds, 6);
        Assert.InRange(pacer.Alpha, 0f, 1f);
    }

    [Fact]
    public void WhatIsHeldIsHowFarDrawingIsIntoTheNextStep()
    {
        var pacer = new StepPacer(1 / 30.0);
        pacer.Take(1 / 120.0);
        Assert.Equal(0.25f, pacer.Alpha, 3);
        pacer.Take(1 / 40.0);
        Assert.Equal(0f, pacer.Alpha, 3);
        pacer.Take(1 / 60.0);
        pacer.Reset();
        Assert.Equal(0f, pacer.Alpha);
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowStepTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-steps-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XSessionFact]
    public void ASeededScriptedRunIsTheSameSimulationInTheWindowAsHeadlessAndIsDrawnAtTheDisplayRate()
    {
        string[] run = ["--autoplay", "--seed", "3", "--frames", "600", "--stats"];
        var headless = DesktopProgram.Run([.. run, "--headless"], _dir);
        var window = XSession.Run([.. run, "--fps", "60"], _dir);
        Assert.True(headless.ExitCode == 0, headless.Err);
        Assert.True(window.ExitCode == 0, window.Err);

        Assert.Equal(StatsLine.Outcome(headless.Out), StatsLine.Outcome(window.Out));
        var report = StatsLine.Last(window.Out);
        Assert.Equal(600, (long)report["frames"]!);
        Assert.True((long)report["gatesPassed"]! > 0, "the run got some way: " + report);
        long drawn = (long)report["drawnFrames"]!;
        Assert.True(drawn >= 900, $"{drawn} frames drawn for 600 steps at 60 fps");
        Assert.Equal(0, (long)StatsLine.Last(headless.Out)["drawnFrames"]!);
    }

    [XSessionFact]
    public void AtTenFramesASecondEachDrawnFrameRunsThreeStepsAndTheSimulationIsStillTheSame()
    {
        string[] run = ["--autoplay", "--seed", "8", "--frames", "300", "--stats"];
        var headless = DesktopProgram.Run([.. run, "--headless"], _dir);
        var window = XSession.Run([.. run, "--fps", "10"], _dir);
        Assert.True(headless.ExitCode == 0 && window.ExitCode == 0, headless.Err + window.Err);

        Assert.Equal(StatsLine.Outcome(headless.Out), StatsLine.Outcome(window.Out));
        long drawn = (long)StatsLine.Last(window.Out)["drawnFrames"]!;
        // 300 steps at three a frame; a late frame drops time instead of running more steps
        Assert.InRange(drawn, 100, 140);
    }
}
