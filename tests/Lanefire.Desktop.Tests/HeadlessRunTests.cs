using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The headless host on the real level, in this process.</summary>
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
        var session = new GameSession(new Options { Headless = true }, _ => { });
        HeadlessRunner.Play(session, frameLimit: 25);
        Assert.Equal(25, session.World.Clock.FrameCount);
        Assert.False(session.RunEnded);
    }
}
