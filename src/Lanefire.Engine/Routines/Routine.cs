using System.Collections;

namespace Lanefire.Engine;

/// <summary>
/// A running frame routine: a C# iterator stepped by the world. It stops for good when its host
/// component's object is deactivated or destroyed.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Steps;
    internal Routine? Waiter;
    internal bool Parked; // waiting for another routine to complete
    internal bool Nested; // runs a step of its waiter's, not a routine started on its own
    internal float ResumeAt;
    internal long QueuedFrame;

    // Which start of this routine object a queued wait belongs to: a restartable routine's object
    // is started again (see RoutineSteps), and what its last run still has queued must not step it.
    internal int Run;

    internal Routine(IEnumerator steps, Component host)
    {
        Steps = steps;
        Host = host;
    }

    public Component Host { get; }

    /// <summary>Ran to its end.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Stopped before its end (host deactivated or destroyed, or stopped by hand).</summary>
    public bool IsStopped { get; private set; }

    public bool IsRunning => !IsCompleted && !IsStopped;

    public void Stop()
    {
        if (!IsRunning) return;
        IsStopped = true;
        Host.Forget(this);
    }

    internal void MarkCompleted()
    {
        IsCompleted = true;
        Host.Forget(this);
    }

    /// <summary>Ready to run its steps again from the start, as a routine that has just been made.</summary>
    internal void Rewind()
    {
        IsCompleted = IsStopped = false;
        Waiter = null;
        Parked = false;
        Run++;
    }
}
