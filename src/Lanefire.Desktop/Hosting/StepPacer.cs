namespace Lanefire.Desktop.Hosting;

/// <summary>
/// Turns real time into whole simulation steps: it holds the time that passed and hands out as
/// many steps as that covers, at most <see cref="MaxStepsPerFrame"/> per drawn frame. Time beyond
/// that is dropped, so a slow machine plays the game slower instead of falling ever further behind.
/// What it still holds, as a fraction of a step, is how far drawing is between the last two steps.
/// </summary>
public sealed class StepPacer(double stepSeconds)
{
    public const int MaxStepsPerFrame = 3;

    private double _held;

    public double StepSeconds { get; } = stepSeconds > 0 ? stepSeconds : throw new ArgumentOutOfRangeException(nameof(stepSeconds));

    /// <summary>Real time let go because it came faster than the steps could follow.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>Between 0 and 1: how much of the next step the held time already covers.</summary>
    public float Alpha => (float)Math.Clamp(_held / StepSeconds, 0, 1);

    /// <summary>Adds the real time since the last call; returns the steps to run now.</summary>
    public int Take(double elapsedSeconds)
    {
        if (double.IsFinite(elapsedSeconds) && elapsedSeconds > 0) _held += elapsedSeconds;
        // a hair of slack so that exactly one step's worth of time counts as one step
        int steps = (int)Math.Floor(_held / StepSeconds + 1e-6);
        _held = Math.Max(0, _held - steps * StepSeconds);
        if (steps > MaxStepsPerFrame)
        {
            DroppedSeconds += (steps - MaxStepsPerFrame) * StepSeconds;
            steps = MaxStepsPerFrame;
        }
        return steps;
    }

    /// <summary>Forgets the held time (after a wait that should not be caught up, such as a minimised window).</summary>
    public void Reset() => _held = 0;
}
