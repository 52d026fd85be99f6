/*
 * Plays whole or partial runs of GameSession without a window and checks when they stop, what
 * their JSON report says and which lines reach the notice callback. HeadlessRunner.Play carries a
 * session to its end or frame limit, while Step and Advance move it by hand. GameManager.instance
 * and PlayerMovement.instance are class-wide, so a test must create its session before using them
 * and may not overlap with another.
 */
using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The headless host on the real level, in this process.</summary>
[Collection(SessionCollection.Name)]
public class HeadlessRunTests
{
    /// <summary>Ends the run the way the runner's death does, at a given frame.</summary>
    private sealed class EndRunAt : Component
    {
        /// <summary>
        /// Must be set before the clock reaches it: the test below is for equality, so a frame
        /// already past would never end the run.
        /// </summary>
        public long frame;

        protected override void OnFrame()
        {
            if (World.Clock.FrameCount == frame) GameManager.instance.GameCompleted(false, 3f);
        }
    }

    [Fact]
    public void AHeadlessRunStopsWhenTheRunEndsAndReportsIt()
    {
        var notices = new List<string>();
        var session = new GameSession(new Options { Headless = true, Seed = 5, Width = 360, Height = 640 }, notices.Add);
        // Added before play starts, so it sees frame 40. The limit of 1000 lies far beyond that,
        // which shows that the run's end stopped the loop and not the limit.
        session.World.CreateObject("Ender").AddComponent<EndRunAt>().frame = 40;

        HeadlessRunner.Play(session, frameLimit: 1000, TestContext.Current.CancellationToken);

        Assert.Equal(40, session.World.Clock.FrameCount);
        Assert.True(session.RunEnded);
        Assert.Equal((360, 640), (session.World.Screen.Width, session.World.Screen.Height));
        using var json = JsonDocument.Parse(session.Report());
        Assert.Equal("failed", json.RootElement.GetProperty("outcome").GetString());
        Assert.Equal(40, json.RootElement.GetProperty("frames").GetInt64());
        // A step is 1/30 s, so 40 frames make about 1.33 s of level time.
        Assert.Equal(40 / 30.0, json.RootElement.GetProperty("levelTime").GetDouble(), 2);
        Assert.Equal(5, json.RootElement.GetProperty("seed").GetInt32());
        Assert.Empty(notices);
    }

    [Theory]
    [InlineData("still running", "running")]
    [InlineData("the runner dies", "failed")]
    [InlineData("the wall is broken through", "completed")]
    public void TheReportsOutcomeIsHowThePlayedRunWent(string how, string outcome)
    {
        var session = new GameSession(new Options { Headless = true, Seed = 2 }, _ => { });
        // Thirty steps are one second of play, so the run is under way before it is ended. The
        // "still running" row matches neither condition below and just plays on.
        for (int i = 0; i < 30; i++) session.Step();
        // the game's own ends of a run: the runner's death and the wall's break-through
        if (how == "the runner dies") GameManager.instance.GameCompleted(false, 3f);
        if (how == "the wall is broken through") GameManager.instance.GameCompleted(true, 0f);
        session.Step();
        using var json = JsonDocument.Parse(session.Report());
        Assert.Equal(outcome, json.RootElement.GetProperty("outcome").GetString());
        Assert.Equal(outcome != "running", session.RunEnded);
    }

    [Fact]
    public void WithoutAnEndTheFrameLimitStopsIt()
    {
        // An error line fails the test at once, while other notices are allowed through.
        var session = new GameSession(new Options { Headless = true }, line =>
        {
            if (line.StartsWith("error", StringComparison.Ordinal)) Assert.Fail(line);
        });
        HeadlessRunner.Play(session, frameLimit: 25, TestContext.Current.CancellationToken);
        Assert.Equal(25, session.World.Clock.FrameCount);
        Assert.False(session.RunEnded);
    }

    // Sessions share the game's class-wide instances: they stay in this class, which runs its tests one at a time.
    [Fact]
    public void APausedSessionRunsNoStepsAndTellsNothing()
    {
        var session = new GameSession(new Options { Headless = true, Seed = 1 }, line =>
        {
            if (line.StartsWith("error", StringComparison.Ordinal)) Assert.Fail(line);
        });
        int told = 0;
        session.Stepped += _ => told++;
        // Advance returns the number of steps it ran. The two steps before the pause prove the
        // counter works, so the unchanged totals below mean that the paused call added nothing.
        Assert.Equal(2, session.Advance(2));
        session.Paused = true;
        Assert.Equal(0, session.Advance(3));
        Assert.Equal((2L, 2), (session.World.Clock.FrameCount, told));
    }

    /// <summary>Throws from every per-frame step, as a broken component would.</summary>
    private sealed class Broken : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("broken every frame");
    }

    [Fact]
    public void AComponentThatThrowsEveryFrameInTheLevelStopsOnlyItselfAndTheRunEndsAsItWouldWithoutIt()
    {
        // Both plays use the same seed and differ only in the broken component, so any difference
        // in the outcome comes from it.
        static (string Report, List<string> Errors) Play(bool broken)
        {
            var errors = new List<string>();
            using var session = new GameSession(new Options { Headless = true, Autoplay = true, Seed = 3 }, line =>
            {
                if (line.StartsWith("error", StringComparison.Ordinal)) errors.Add(line);
            });
            if (broken) session.World.CreateObject("Saboteur").AddComponent<Broken>();
            HeadlessRunner.Play(session, frameLimit: 4000);
            // Closes the session before the report and errors are returned, so lines written at
            // the end are in the list. The using then disposes it a second time, so Dispose must
            // bear two calls, and Report must work after it.
            session.Dispose();
            return (StatsLine.Outcome(session.Report()), errors);
        }

        var clean = Play(broken: false);
        var faulty = Play(broken: true);

        Assert.Empty(clean.Errors);
        // Outcome drops the timing fields, which vary from run to run even with the same seed.
        Assert.Equal(clean.Report, faulty.Report);
        Assert.Contains("\"outcome\":\"completed\"", faulty.Report);
        Assert.StartsWith("error: OnFrame of Broken on 'Saboteur' threw InvalidOperationException: broken every frame", faulty.Errors[0]);
        // one line, then one count every ten seconds of play and the rest when the run ends
        long frames = System.Text.Json.Nodes.JsonNode.Parse(faulty.Report)!["frames"]!.GetValue<long>();
        // The first throw gets its own line and the other frames - 1 are counted in groups, the
        // last perhaps partial. With groups of 300, ten seconds at 30 steps a second, 1000 frames
        // give 1 + ceil(999 / 300) = 5 lines.
        Assert.Equal(1 + (int)Math.Ceiling((frames - 1) / (double)FaultLog.RepeatReportFrames), faulty.Errors.Count);
    }

    [Fact]
    public void AtTheCraftingExitTheRunnerJumpsFartherThanDrawingBlendsAndEverywhereElseItMovesLess()
    {
        using var session = new GameSession(new Options { Headless = true, Autoplay = true, Seed = 3 }, line =>
        {
            if (line.StartsWith("error", StringComparison.Ordinal)) Assert.Fail(line);
        });
        var steps = new List<(float Moved, bool CameraSwitched)>();
        // Runs before the runner is fetched and is not measured, so steps[0] is the session's
        // second step. That is why the message below adds 2 to the index.
        session.Step();
        var runner = PlayerMovement.instance;
        while (!session.RunEnded && session.World.Clock.FrameCount < 4000)
        {
            var before = runner.Transform.Position;
            // Taken before the step, so that a change of main camera is recorded with the very
            // step in which it happened.
            var camera = session.World.Rendering.MainCamera;
            session.Step();
            steps.Add((System.Numerics.Vector3.Distance(before, runner.Transform.Position), camera != session.World.Rendering.MainCamera));
        }
        // The loop also stops at 4000 frames, and a run cut off there might not have reached the
        // exit.
        Assert.True(session.RunEnded);
        var jumps = steps.Where(s => s.Moved > Rendering.PoseHistory.JumpDistance).ToList();
        var exit = Assert.Single(jumps);
        // the finish button puts the runner at the exit and hands the view back to the runner's camera
        Assert.True(exit.CameraSwitched, $"the one jump, {exit.Moved:F1} at step {steps.IndexOf(exit) + 2}, is the crafting zone's exit");
        // Ordinary steps must stay below a quarter of the threshold, which leaves room for faster
        // movement before blending would mistake it for a jump.
        Assert.True(steps.Where(s => s != exit).Max(s => s.Moved) < Rendering.PoseHistory.JumpDistance / 4);
    }
}
