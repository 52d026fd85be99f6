using System.Collections;

namespace Lanefire.Engine;

/// <summary>
/// The steps of a routine written out by hand, so that one object can run again and again: a
/// hit flash that every hit starts. Starting it again (<see cref="Component.StartRoutine"/>) first
/// stops its last run, if it is still going, exactly as stopping that routine by hand and
/// starting a new one would; the routine object of the last run is reused, so a restart
/// allocates nothing. Set up the steps (their targets and values) just before starting them.
/// One object runs on its own, never nested in another routine.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    // the routine the steps ran on last: reused when they start again on the same host
    internal Routine? LastRun;

    /// <summary>Steps whose routine object is made at their first start.</summary>
    protected RoutineSteps() { }

    /// <summary>
    /// Steps that will run on <paramref name="host"/>: their routine object, and the host's list
    /// of routines, are made now (a component makes its steps as it is made), so that even the
    /// first start allocates nothing.
    /// </summary>
    protected RoutineSteps(Component host)
    {
        ArgumentNullException.ThrowIfNull(host);
        LastRun = new Routine(this, host);
        LastRun.Stop(); // ready, not running
        host.ReserveRoutine();
    }

    /// <summary>What the step just taken waits for.</summary>
    public object? Current { get; protected set; }

    /// <summary>The stage a set-up starts the steps at, and the one they are at once over; stages between are the steps' own.</summary>
    protected const int First = 0, Over = -1;

    /// <summary>Where the steps are: <see cref="First"/> after a set-up, <see cref="Over"/> once they have ended.</summary>
    protected int Stage { get; set; } = Over;

    /// <summary>Waits for the end of the frame, then goes on at <paramref name="next"/>; true, for MoveNext to return.</summary>
    protected bool WaitForFrameEnd(int next)
    {
        Stage = next;
        Current = Wait.EndOfFrame;
        return true;
    }

    /// <summary>Ends the run; false, for MoveNext to return.</summary>
    protected bool End()
    {
        Stage = Over;
        Current = null;
        return false;
    }

    /// <summary>Takes the next step; false once the routine is over.</summary>
    public abstract bool MoveNext();

    void IEnumerator.Reset() => throw new NotSupportedException();
}
