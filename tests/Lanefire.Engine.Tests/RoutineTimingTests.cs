/*
 * Pins down when routines run within a frame and what stops them. HostWith builds a probe under a
 * parent and lets a test act from the probe's per-frame step in a chosen frame, usually to start a
 * routine, whose first step runs inside that call. Next-frame and timed waits resume after the
 * frame's component steps and before its draw, and end-of-frame waits resume after the draw. Most
 * tests compare the "frame:event" log or a counter with that order.
 */
using System.Collections;

namespace Lanefire.Engine.Tests;

public class RoutineTimingTests
{
    /// <summary>
    /// What the clock showed at one step, with the progress reached, so that steps in the same
    /// frame can be compared.
    /// </summary>
    private sealed record StepRecord(long Frame, float FrameTime, float GameTime, float Progress);

    /// <summary>A tween-like routine: advance by frame time × speed, record, wait for the end of frame.</summary>
    private static IEnumerator Progress(Component host, float speed, List<StepRecord> steps)
    {
        float p = 0f;
        while (true)
        {
            var clock = host.World.Clock;
            p += clock.FrameTime * speed;
            steps.Add(new StepRecord(clock.FrameCount, clock.FrameTime, clock.GameTime, p));
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>One probe on object "H" under "P" whose per-frame step runs the given action in the given frame.</summary>
    private static (HeadlessHost Host, Probe Probe) HostWith(EventLog log, long frame, Action<Probe> act, float frameTime = 1f / 30f)
    {
        Probe? probe = null;
        var host = Kit.Host(w =>
        {
            // The parent exists so that a test can switch the probe's object off through the
            // hierarchy.
            var parent = w.CreateObject("P");
            probe = w.CreateObject("H", parent.Transform).AddProbe(log);
            probe.onFrame = p =>
            {
                // OnFrame calls this hook after logging "frame", so whatever the action logs comes
                // after that line. It acts in one frame only.
                if (p.Frame == frame) act(p);
            };
        }, frameTime);
        // Puts the draw in the log, so that waits can be seen to resume before or after it.
        host.World.Draw = w => log.Add($"{w.Clock.FrameCount}:draw");
        return (host, probe!);
    }

    [Fact]
    public void A_routine_started_in_a_step_that_waits_for_end_of_frame_runs_twice_in_that_frame_with_its_times()
    {
        const float d = 1f / 30f, speed = 2f;
        var steps = new List<StepRecord>();
        var (host, _) = HostWith(new EventLog(), 3, p => p.StartRoutine(Progress(p, speed, steps)));

        // The routine starts in frame 3, so two frames must leave no record.
        host.Step(2);
        Assert.Empty(steps);

        host.Step();
        // One record comes from StartRoutine inside the frame step and the other from the end of
        // that same frame.
        Assert.Equal(2, steps.Count);
        Assert.All(steps, s => Assert.Equal(3, s.Frame));
        Assert.Equal(steps[0].FrameTime, steps[1].FrameTime);
        Assert.Equal(steps[0].GameTime, steps[1].GameTime);
        Kit.Near(d * speed, steps[0].Progress);
        // The frame time is added twice in frame 3: 1/30 × 2 gives about 0.067, then about 0.133.
        Kit.Near(2 * d * speed, steps[1].Progress);

        host.Step(3);
        // After its double start the routine runs once a frame: two records in frame 3 and one
        // each in 4, 5 and 6 make five.
        Assert.Equal(new long[] { 3, 3, 4, 5, 6 }, steps.Select(s => s.Frame));
        Kit.Near(5 * d * speed, steps[^1].Progress);
    }

    /// <summary>
    /// Yielding null and yielding Wait.NextFrame must give the same log.
    /// </summary>
    public static TheoryData<string, object?> NextFrameWaits => new()
    {
        { "null", null },
        { "NextFrame", Wait.NextFrame },
    };

    [Theory]
    [MemberData(nameof(NextFrameWaits))]
    public void A_next_frame_wait_resumes_after_the_next_frames_steps_and_before_its_draw(string name, object? wait)
    {
        var log = new EventLog();
        var (host, _) = HostWith(log, 1, p =>
        {
            p.StartRoutine(Run(p));

            IEnumerator Run(Probe h)
            {
                h.Say(name + ".step1");
                yield return wait;
                h.Say(name + ".step2");
                yield return wait;
                h.Say(name + ".step3");
            }
        });

        // step1 runs in frame 1 within the probe's own step; step2 and step3 each come one frame
        // later, after H.frame and before the draw.
        host.Step(3);
        Assert.Equal(new[]
        {
            "0:H.create", "1:H.setup", "1:H.frame", $"1:{name}.step1", "1:draw",
            "2:H.frame", $"2:{name}.step2", "2:draw",
            "3:H.frame", $"3:{name}.step3", "3:draw",
        }, log.Lines);
    }

    [Theory]
    [InlineData(0f, 3)]     // no earlier than the next frame
    [InlineData(0.01f, 3)]
    [InlineData(0.125f, 3)] // due exactly at the next frame's game time
    [InlineData(0.126f, 4)]
    [InlineData(0.5f, 6)]
    [InlineData(1f, 10)]
    public void A_seconds_wait_resumes_in_the_first_frame_whose_game_time_has_reached_it(float seconds, long expectedFrame)
    {
        // Frame k ends with game time 0.125 k; the wait starts in frame 2 at game time 0.25.
        long resumed = -1;
        // A frame time of 0.125 is exact in binary, so the "due exactly" case involves no
        // rounding. Waiting 0.126 from 0.25 is due at 0.376, just past frame 3 at 0.375, and so
        // falls to frame 4; waiting 0.5 is due at 0.75, which is frame 6.
        var (host, _) = HostWith(new EventLog(), 2, p => p.StartRoutine(Run(p)), frameTime: 0.125f);

        IEnumerator Run(Probe h)
        {
            yield return Wait.Seconds(seconds);
            resumed = h.Frame;
        }

        // Runs past frame 10, the latest one expected. A wait that never resumed would leave
        // resumed at -1.
        host.Step(12);
        Assert.Equal(expectedFrame, resumed);
    }

    [Fact]
    public void A_seconds_wait_counts_game_time_and_resumes_after_that_frames_steps()
    {
        var log = new EventLog();
        var (host, _) = HostWith(log, 1, p => p.StartRoutine(Run(p)), frameTime: 0.25f);

        IEnumerator Run(Probe h)
        {
            // Starts in frame 1 at game time 0.25 and is due at 0.75, which frame 3 reaches.
            yield return Wait.Seconds(0.5f);
            h.Say("timed");
        }

        host.Step(3);
        Assert.Equal(new[]
        {
            "0:H.create", "1:H.setup", "1:H.frame", "1:draw",
            "2:H.frame", "2:draw",
            "3:H.frame", "3:timed", "3:draw",
        }, log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_handed_back_as_a_wait_starts_at_once_and_its_waiter_resumes_when_it_finishes(bool startedSeparately)
    {
        var log = new EventLog();
        var (host, _) = HostWith(log, 1, p => p.StartRoutine(Outer(p)));

        IEnumerator Inner(Probe h)
        {
            h.Say("inner.1");
            yield return Wait.EndOfFrame;
            h.Say("inner.2");
            yield return Wait.EndOfFrame;
            h.Say("inner.3");
        }

        IEnumerator Outer(Probe h)
        {
            h.Say("outer.1");
            // A routine already started and a bare enumerator must give the same log; either way
            // the inner one has taken its first step before Outer is suspended.
            yield return startedSeparately ? h.StartRoutine(Inner(h)) : Inner(h);
            h.Say("outer.2");
            yield return null;
            h.Say("outer.3");
        }

        // inner.2 comes at the end of frame 1 and inner.3 at the end of frame 2. The inner routine
        // finishes there, so outer.2 follows at once, and its null wait then lasts until frame 3,
        // before the draw.
        host.Step(3);
        Assert.Equal(new[]
        {
            "0:H.create", "1:H.setup", "1:H.frame", "1:outer.1", "1:inner.1", "1:draw", "1:inner.2",
            "2:H.frame", "2:draw", "2:inner.3", "2:outer.2",
            "3:H.frame", "3:outer.3", "3:draw",
        }, log.Lines);
    }

    [Fact]
    public void A_waiter_whose_routine_finishes_in_its_first_step_goes_on_inside_the_same_call()
    {
        var log = new EventLog();
        var (host, _) = HostWith(log, 1, p =>
        {
            p.StartRoutine(Outer(p));
            // Logged after outer.2, which shows that StartRoutine had not returned while Quick
            // finished and Outer went on.
            p.Say("returned");
        });

        IEnumerator Quick(Probe h)
        {
            h.Say("quick");
            // Ends before any wait, so Outer has nothing to wait for.
            yield break;
        }

        IEnumerator Outer(Probe h)
        {
            h.Say("outer.1");
            yield return Quick(h);
            h.Say("outer.2");
        }

        host.Step();
        Assert.Equal(new[] { "0:H.create", "1:H.setup", "1:H.frame", "1:outer.1", "1:quick", "1:outer.2", "1:returned", "1:draw" }, log.Lines);
    }

    [Theory]
    [InlineData("H")]
    [InlineData("P")]
    public void Deactivating_the_host_or_a_parent_stops_every_routine_of_the_host_for_good(string switchedOff)
    {
        var counts = new Dictionary<string, int> { ["next"] = 0, ["eof"] = 0, ["timed"] = 0, ["inner"] = 0, ["outer"] = 0 };
        var routines = new List<Routine>();
        var (host, probe) = HostWith(new EventLog(), 1, p =>
        {
            routines.Add(p.StartRoutine(Loop("next", null)));
            routines.Add(p.StartRoutine(Loop("eof", Wait.EndOfFrame)));
            routines.Add(p.StartRoutine(Loop("timed", Wait.Seconds(0.05f))));
            // The inner loop never ends, so the "outer" count must stay at 0. The inner loop has
            // no entry in the routines list; its count alone shows whether it stopped.
            routines.Add(p.StartRoutine(Outer()));
        });

        IEnumerator Loop(string key, object? wait)
        {
            while (true)
            {
                counts[key]++;
                yield return wait;
            }
        }

        IEnumerator Outer()
        {
            yield return Loop("inner", null);
            counts["outer"]++;
        }

        // The timed loop is the slowest. It starts at 1/30 s and is due 0.05 s later, at about
        // 0.083, which frame 3 reaches at 0.1, so four frames are enough for every loop to run
        // twice.
        host.Step(4);
        Assert.All(counts.Where(c => c.Key != "outer"), c => Assert.True(c.Value >= 2, $"{c.Key} ran {c.Value} times"));

        var target = switchedOff == "H" ? probe.GameObject : probe.Transform.Parent!.GameObject;
        target.SetActive(false);
        // A copy is needed, as the loops write to counts itself.
        var frozen = new Dictionary<string, int>(counts);
        Assert.All(routines, r => Assert.True(r.IsStopped));

        // Frames are run both while the object is off and after it is on again, since switching it
        // back on must not revive a stopped routine.
        host.Step(3);
        target.SetActive(true);
        host.Step(3);
        Assert.Equal(frozen, counts);
        Assert.Equal(0, counts["outer"]);
    }

    [Fact]
    public void A_routine_that_switches_off_its_own_host_finishes_that_step_and_never_resumes()
    {
        var log = new EventLog();
        var (host, probe) = HostWith(log, 1, p => p.StartRoutine(Run(p)));

        IEnumerator Run(Probe h)
        {
            h.Say("before");
            yield return Wait.EndOfFrame;
            h.GameObject.SetActive(false);
            h.Say("after"); // the rest of the step still runs
            yield return null;
            h.Say("never");
        }

        host.Step(3);
        // The wait before it ends at the end of frame 1, so the rest of that step is still logged
        // in frame 1.
        Assert.Contains("1:after", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.EndsWith("never"));
        Assert.False(probe.GameObject.ActiveSelf);
    }

    [Fact]
    public void Deactivating_an_object_does_not_stop_routines_hosted_elsewhere_that_move_it()
    {
        int writes = 0;
        GameObject? moved = null;
        var (host, _) = HostWith(new EventLog(), 1, p => p.StartRoutine(Run()));
        // The routine uses this object, but it first runs in frame 1. HostWith only loads the
        // scene, so assigning it here is early enough.
        moved = host.World.CreateObject("Moved");

        IEnumerator Run()
        {
            while (true)
            {
                moved!.Transform.LocalPosition += Kit.V(0, 0, 1);
                writes++;
                yield return Wait.EndOfFrame;
            }
        }

        host.Step(2);
        moved.SetActive(false);
        int before = writes;
        host.Step(2);
        // Being switched off stops the routines an object hosts, not those that act on it. This
        // one is hosted on H, so it writes once in each of the two frames.
        Assert.Equal(before + 2, writes);
    }

    [Fact]
    public void Disabling_a_component_stops_its_per_frame_step_but_not_its_routines()
    {
        int ticks = 0;
        var log = new EventLog();
        var (host, probe) = HostWith(log, 1, p => p.StartRoutine(Run()));

        IEnumerator Run()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        host.Step(2);
        // Disables the component while its object stays active, which is what separates this case
        // from the deactivation tests.
        probe.Enabled = false;
        int frames = log.Lines.Count(l => l.EndsWith(".frame"));
        int before = ticks;

        host.Step(3);
        Assert.Equal(frames, log.Lines.Count(l => l.EndsWith(".frame")));
        // One tick a frame goes on, from 2 before to 5 after three frames, while the count of
        // ".frame" lines stands still.
        Assert.Equal(before + 3, ticks);
    }

    [Fact]
    public void A_routine_started_on_an_inactive_host_is_returned_stopped_without_running()
    {
        bool ran = false;
        var host = Kit.EmptyHost();
        var go = host.World.CreateObject("Off");
        var probe = go.AddComponent<Probe>();
        go.SetActive(false);

        var r = probe.StartRoutine(Run());
        // Two frames show that the routine was refused outright and not merely put off.
        host.Step(2);

        Assert.True(r.IsStopped);
        Assert.False(ran);

        IEnumerator Run()
        {
            ran = true;
            yield break;
        }
    }
}
