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
        session.World.CreateObject("Ender").AddComponent<EndRunAt>().frame = 40;

        HeadlessRunner.Play(session, frameLimit: 1000);

        Assert.Equal(40, session.World.Clock.FrameCount);
        Assert.True(session.RunEnded);
        Assert.Equal((360, 640), (session.World.Screen.Width, session.World.Screen.Height));
        using var json = JsonDocument.Parse(session.Report());
        Assert.Equal("failed", json.RootElement.GetProperty("outcome").GetString());
        Assert.Equal(40, json.RootElement.GetProperty("frames").GetInt64());
        Assert.Equal(40 / 30.0, json.RootElement.GetProperty("levelTime").GetDouble(), 2);
        Assert.Equal(5, json.RootElement.GetProperty("seed").GetInt32());
        Assert.Empty(notices);
    }

    [Fact]
    public void WithoutAnEndTheFrameLimitStopsIt()
    {
        var session = new GameSession(new Options { Headless = true }, line =>
        {
            if (line.StartsWith("error", StringComparison.Ordinal)) Assert.Fail(line);
        });
        HeadlessRunner.Play(session, frameLimit: 25);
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
        Assert.Equal(2, session.Advance(2));
        session.Paused = true;
        Assert.Equal(0, session.Advance(3));
        Assert.Equal((2L, 2), (session.World.Clock.FrameCount, told));
    }
}
