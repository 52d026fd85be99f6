/*
 * Tests of the world clock and of scene loading, run on a headless host whose frame time the test
 * chooses. Each test gets its host from Kit, and most hang delegates on Probe components, step
 * whole frames and then compare clock values or the ordered event log. Frame hooks run only inside
 * Step, so the lists and counters they fill are read after it returns.
 */
using System.Collections;

namespace Lanefire.Engine.Tests;

public class ClockAndSceneTests
{
    [Theory]
    [InlineData(0.01f, 0.01f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(5f, 1f / 3f)]
    public void Frame_time_is_capped_so_a_stall_cannot_teleport_movers(float stepped, float expected)
    {
        var host = Kit.EmptyHost(frameTime: stepped);
        var seen = new List<float>();
        var probe = host.World.CreateObject("Reader").AddComponent<Probe>();
        probe.onFrame = p => seen.Add(p.World.Clock.FrameTime);

        host.Step(3);

        Assert.All(seen, ft => Assert.Equal(expected, ft));
        // Both clocks add up the capped value: three steps of 5 give 3 × 1/3 = 1, not 15.
        Kit.Near(3 * expected, host.World.Clock.GameTime);
        Kit.Near(3 * expected, host.World.Clock.LevelTime);
    }

    [Fact]
    public void Every_step_of_a_frame_sees_the_same_times()
    {
        var times = new List<(float, float, float)>();
        var host = Kit.Host(w =>
        {
            for (int i = 0; i < 3; i++)
            {
                bool first = i == 0;
                var p = w.CreateObject("Reader" + i).AddComponent<Probe>();
                p.onFrame = q =>
                {
                    var c = q.World.Clock;
                    times.Add((c.FrameTime, c.LevelTime, c.GameTime));
                    // Only the first probe starts the late routine, so one step records three
                    // entries from the frame hooks and one from the end of the frame, four in all.
                    if (first) q.StartRoutine(Late(q));
                };
            }
        }, frameTime: 0.05f);

        IEnumerator Late(Probe q)
        {
            yield return Wait.EndOfFrame;
            var c = q.World.Clock;
            times.Add((c.FrameTime, c.LevelTime, c.GameTime));
        }

        host.Step();
        Assert.Equal(4, times.Count);
        Assert.All(times, t => Assert.Equal(times[0], t));
    }

    [Fact]
    public void Reloading_the_scene_recreates_everything_restarts_level_time_and_keeps_game_time()
    {
        var log = new EventLog();
        int builds = 0;
        int oldTicks = 0;
        var host = Kit.Host(w =>
        {
            builds++;
            var a = w.CreateObject("A").AddProbe(log);
            var template = w.CreateTemplate("Spawned");
            a.onFrame = p =>
            {
                // Frame 1 leaves a spawned object and an endless routine behind, which the reload
                // must both remove. Frame numbers run on across the reload, so the second A, whose
                // first frame is 4, matches neither check.
                if (p.Frame == 1)
                {
                    p.Instantiate(template);
                    p.StartRoutine(Tick());
                }
                if (p.Frame == 3) p.World.LoadScene(0);
            };
            // This hook is set after AddProbe and still runs, because the create call comes later
            // than this line.
            a.onCreate = p => p.Note("level time " + p.World.Clock.LevelTime);
        }, frameTime: 0.25f);

        IEnumerator Tick()
        {
            while (true)
            {
                oldTicks++;
                yield return null;
            }
        }

        var clock = host.World.Clock;
        var firstA = host.World.Find("A")!;
        host.Step(2);
        Assert.NotNull(host.World.Find("Spawned"));

        host.Step(); // frame 3 asks for the reload, which happens at its end
        Assert.Equal(2, builds);
        Assert.Equal(0f, clock.LevelTime);
        Assert.Equal(0.75f, clock.GameTime);
        Assert.False(firstA.Exists());
        var secondA = host.World.Find("A")!;
        Assert.NotSame(firstA, secondA);
        Assert.Null(host.World.Find("Spawned"));
        // Read after the reload, so a routine that outlived its scene would raise the count in the
        // next step.
        int ticksAtReload = oldTicks;

        host.Step();
        Assert.Equal(0.25f, clock.LevelTime);
        Assert.Equal(1f, clock.GameTime);
        Assert.Equal(ticksAtReload, oldTicks);
        Assert.Equal(2, host.World.SceneLoads);
        // The number before each colon is the frame. In frame 3 the old A is destroyed before the
        // new one is created, and the new one is not set up until frame 4.
        Assert.Equal(new[]
        {
            "0:A.create", "0:A.level time 0",
            "1:A.setup", "1:A.frame", "2:A.frame", "3:A.frame",
            "3:A.destroyed", "3:A.create", "3:A.level time 0",
            "4:A.setup", "4:A.frame",
        }, log.Lines);
    }

    [Fact]
    public void Asking_for_a_scene_that_does_not_exist_fails()
    {
        var host = Kit.EmptyHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.LoadScene(3));
    }
}
