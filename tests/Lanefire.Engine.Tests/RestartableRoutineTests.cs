/*
 * Checks that one RoutineSteps object can be started over and over. Counter keeps its position in
 * a field and Begin resets it, so each test passes steps.Begin() to StartRoutine, which runs the
 * first step before it returns. Rig supplies a host whose probe has been through its first frame.
 * The tests then read the logged steps to see which run they belong to, in what order they came
 * and whether a restart allocates.
 */
namespace Lanefire.Engine.Tests;

public class RestartableRoutineTests
{
    /// <summary>Counts to <see cref="length"/> steps, saying each one, with a chosen wait between them.</summary>
    private sealed class Counter(Probe host, string name, object? wait, int length) : RoutineSteps
    {
        /// <summary>
        /// The number of the last step said. It lives on the object, so it outlasts a run until
        /// Begin clears it.
        /// </summary>
        private int n;

        /// <summary>
        /// Must be called for each new run: a finished counter started without it would end at
        /// once, as n still equals length. Returns itself so the call can be passed straight to
        /// StartRoutine.
        /// </summary>
        public Counter Begin()
        {
            n = 0;
            return this;
        }

        public override bool MoveNext()
        {
            // The end comes one call after the last step, so a length of 4 takes five calls.
            if (n == length) return false;
            n++;
            // The log is tested before the text is built, because name + n allocates and the
            // allocation test must see none.
            if (host.log != null) host.Say(name + n);
            Current = wait;
            return true;
        }
    }

    private static (HeadlessHost Host, Probe Probe, EventLog Log) Rig()
    {
        var log = new EventLog();
        Probe? probe = null;
        var host = Kit.Host(w => probe = w.CreateObject("H").AddProbe(log));
        host.Step();
        return (host, probe!, log);
    }

    /// <summary>
    /// The 0.01 s wait is shorter than a frame of 1/30 s, so it too is due by the next frame and
    /// the same expected steps serve all the cases.
    /// </summary>
    public static TheoryData<string, object?> Waits => new()
    {
        { "end of frame", Wait.EndOfFrame },
        { "next frame", Wait.NextFrame },
        { "seconds", Wait.Seconds(0.01f) },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Starting_it_again_mid_run_stops_the_last_run_and_begins_anew_on_the_same_routine(string name, object? wait)
    {
        var (host, probe, log) = Rig();
        var steps = new Counter(probe, "c", wait, 4);
        var first = probe.StartRoutine(steps.Begin());
        host.Step();
        var second = probe.StartRoutine(steps.Begin());
        // The host hands back the same Routine object, so a reference kept from the first start
        // also follows the second run.
        Assert.Same(first, second);
        Assert.True(second.IsRunning);
        // The restart has already said c1. The next three frames say c2, c3 and c4, the fourth
        // ends the run, and two are spare to catch stray steps.
        for (int f = 0; f < 6; f++) host.Step();

        // the second start's steps, one per frame, and no step left over from the first run
        var said = log.Lines.Where(l => l.Contains(":c")).Select(l => l[(l.IndexOf(':') + 1)..]).ToList();
        Assert.Equal(["c1", "c2", "c1", "c2", "c3", "c4"], said);
        Assert.True(second.IsCompleted, name);
        // Neither the replaced run nor the finished one may leave a wait queued.
        Assert.Equal(0, host.World.Routines.WaitingCount);
    }

    [Fact]
    public void After_its_host_was_deactivated_it_starts_again_and_steps_once_a_frame()
    {
        var (host, probe, log) = Rig();
        var steps = new Counter(probe, "c", Wait.EndOfFrame, 3);
        probe.StartRoutine(steps.Begin());
        probe.GameObject.SetActive(false);
        probe.GameObject.SetActive(true); // the stopped run's wait is still queued for this frame's end
        var again = probe.StartRoutine(steps.Begin());
        // c2 and c3 take two frames, the end takes a third, and one is spare.
        host.Step(4);

        // Keeps only the counter's lines and cuts the frame number off, so "3:c2" becomes "c2".
        var said = log.Lines.Where(l => l.Contains(":c")).Select(l => l[(l.IndexOf(':') + 1)..]).ToList();
        Assert.Equal(["c1", "c1", "c2", "c3"], said);
        Assert.True(again.IsCompleted);
    }

    [Fact]
    public void A_restarted_routine_steps_after_routines_started_before_it_as_a_new_one_would()
    {
        var (host, probe, log) = Rig();
        var a = new Counter(probe, "a", Wait.EndOfFrame, 10);
        var b = new Counter(probe, "b", Wait.EndOfFrame, 10);
        probe.StartRoutine(a.Begin());
        probe.StartRoutine(b.Begin());
        // Restarting a moves it behind b, though a was started first. Its count is reset as well,
        // so the next frame gives b2 and then a2.
        probe.StartRoutine(a.Begin());
        int mark = log.Lines.Count;
        host.Step();

        var said = log.Since(mark).Where(l => l.Contains(":a") || l.Contains(":b")).Select(l => l[(l.IndexOf(':') + 1)..]).ToList();
        Assert.Equal(["b2", "a2"], said);
    }

    [Fact]
    public void Starting_it_again_allocates_nothing()
    {
        var (host, probe, _) = Rig();
        var steps = new Counter(probe, "c", Wait.EndOfFrame, 5);
        probe.log = null;
        // the first start makes the routine and the host's list of them
        probe.StartRoutine(steps.Begin());
        // Eight frames are enough to finish five steps. The restart and two frames that follow use
        // the restart path once before measuring begins.
        host.Step(8);
        probe.StartRoutine(steps.Begin());
        host.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            probe.StartRoutine(steps.Begin()); // mid-run, and after the end every tenth time
            // Eight frames carry the run to its end, so the next start finds it finished; a single
            // frame leaves it partway through.
            host.Step(i % 10 == 0 ? 8 : 1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Yielding_it_inside_another_routine_is_a_fault()
    {
        var (host, probe, _) = Rig();
        var errors = new List<string>();
        // Replaces the kit's sink, which throws on an error line, so that the fault can be
        // collected and examined.
        host.World.LogSink = (level, line) => errors.Add(line);
        var steps = new Counter(probe, "c", Wait.EndOfFrame, 2);
        var outer = probe.StartRoutine(Outer());
        // No frame has been stepped, so the fault must stop the outer routine within StartRoutine
        // itself.
        Assert.True(outer.IsStopped);
        Assert.Contains("start it rather than yield it", Assert.Single(errors));

        System.Collections.IEnumerator Outer()
        {
            yield return steps.Begin();
        }
    }

    [Fact]
    public void On_another_host_it_stops_the_run_on_the_first()
    {
        var (host, probe, log) = Rig();
        var other = probe.GameObject.World.CreateObject("O").AddProbe(log);
        host.Step();
        var steps = new Counter(probe, "c", Wait.EndOfFrame, 4);
        var first = probe.StartRoutine(steps.Begin());
        var second = other.StartRoutine(steps.Begin());
        // Unlike a restart on the same host, the two starts give separate Routine objects: one
        // stopped, one running.
        Assert.True(first.IsStopped);
        Assert.True(second.IsRunning);
        Assert.Same(other, second.Host);
    }
}
