using System.Collections;

namespace Lanefire.Engine;

/// <summary>Steps routines at the points of the frame where their waits end.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    // room for the waits of a busy level from the start, so they do not grow mid-run
    private const int Room = 256;

    private List<Queued> nextFrame = new(Room);
    private List<Queued> dueNextFrame = new(Room);
    private List<Queued> endOfFrame = new(Room);
    private List<Queued> runningEndOfFrame = new(Room);
    private readonly List<Queued> timed = new(Room);

    /// <summary>A routine's wait, for the run of the routine object that queued it.</summary>
    private readonly record struct Queued(Routine Routine, int Run)
    {
        /// <summary>False once the routine object has been started again: the wait is its last run's.</summary>
        public bool Current => Routine.Run == Run;
    }

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>Routines waiting at any point (for tests and diagnostics).</summary>
    public int WaitingCount => nextFrame.Count + dueNextFrame.Count + endOfFrame.Count + timed.Count;

    internal void Start(Routine routine) => Advance(routine);

    /// <summary>
    /// A step that throws stops its routine for good, with the routines it was nested in, and is
    /// logged as a fault; the frame goes on.
    /// </summary>
    private void Advance(Routine r)
    {
        try
        {
            Run(r);
        }
        catch (Exception e)
        {
            world.Faults.Report(r, e);
            for (var failed = r; failed is not null; failed = failed.Nested ? failed.Waiter : null) failed.Stop();
        }
    }

    private void Run(Routine r)
    {
        while (true)
        {
            if (!r.IsRunning) return;
            bool more = r.Steps.MoveNext();
            if (!r.IsRunning) return; // stopped during its own step
            if (!more)
            {
                Complete(r);
                return;
            }
            switch (r.Steps.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    nextFrame.Add(new Queued(r, r.Run));
                    return;
                case Wait.EndOfFrameWait:
                    endOfFrame.Add(new Queued(r, r.Run)); // during the end-of-frame phase this is already next frame's list
                    return;
                case Wait.SecondsWait s:
                    r.QueuedFrame = world.Clock.FrameCount;
                    r.ResumeAt = world.Clock.GameTime + s.Duration;
                    timed.Add(new Queued(r, r.Run));
                    return;
                case RoutineSteps:
                    throw new InvalidOperationException("A restartable routine runs on its own: start it rather than yield it.");
                case IEnumerator inner:
                {
                    var child = new Routine(inner, r.Host) { Nested = true };
                    r.Host.Adopt(child);
                    child.Waiter = r;
                    Advance(child);
                    if (!r.IsRunning) return; // the nested step failed, and this routine with it
                    if (child.IsCompleted) continue; // finished in its first step: go on at once
                    r.Parked = true;
                    return;
                }
                case Routine other:
                    if (other.IsCompleted) continue;
                    if (other.Waiter != null)
                        throw new InvalidOperationException("A routine can be awaited by only one other routine.");
                    other.Waiter = r;
                    r.Parked = true;
                    return;
                default:
                    throw new InvalidOperationException($"A routine yielded {r.Steps.Current.GetType().Name}; yield a Wait, another routine or null.");
            }
        }
    }

    private void Complete(Routine r)
    {
        r.MarkCompleted();
        var waiter = r.Waiter;
        r.Waiter = null;
        // A waiter whose child finished inside the waiter's own step is not parked: it goes on there.
        if (waiter is { Parked: true })
        {
            waiter.Parked = false;
            Advance(waiter);
        }
    }

    /// <summary>Frame start: routines that waited for the next frame during the last one become due.</summary>
    internal void BeginFrame()
    {
        (dueNextFrame, nextFrame) = (nextFrame, dueNextFrame);
    }

    /// <summary>The routine phase after the per-frame steps.</summary>
    internal void RunFramePhase()
    {
        var list = dueNextFrame;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Current) Advance(list[i].Routine);
        list.Clear();

        if (timed.Count == 0) return;
        float now = world.Clock.GameTime;
        long frame = world.Clock.FrameCount;
        // Snapshot count: routines queued while resuming wait for a later frame.
        int n = timed.Count;
        int w = 0;
        var resume = ResumeBuffer;
        resume.Clear();
        for (int i = 0; i < n; i++)
        {
            var q = timed[i];
            var r = q.Routine;
            if (!q.Current || !r.IsRunning) continue;
            if (r.QueuedFrame < frame && now >= r.ResumeAt) resume.Add(q);
            else timed[w++] = q;
        }
        timed.RemoveRange(w, n - w);
        // a routine resumed here may start another again, whose wait is further on in this list
        foreach (var q in resume)
            if (q.Current) Advance(q.Routine);
        resume.Clear();
    }

    private List<Queued> ResumeBuffer { get; } = new(Room);

    internal void RunEndOfFramePhase()
    {
        (runningEndOfFrame, endOfFrame) = (endOfFrame, runningEndOfFrame);
        var list = runningEndOfFrame;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Current) Advance(list[i].Routine);
        list.Clear();
    }

    internal void Clear()
    {
        nextFrame.Clear();
        dueNextFrame.Clear();
        endOfFrame.Clear();
        runningEndOfFrame.Clear();
        timed.Clear();
    }
}
