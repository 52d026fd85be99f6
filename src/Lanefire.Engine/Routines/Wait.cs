using System.Collections;

namespace Lanefire.Engine;

/// <summary>What a frame routine can wait for between steps.</summary>
public abstract class Wait
{
    /// <summary>Resume after the current frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume in the routine phase of the next frame (same as yielding null).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume once this many seconds of game time have passed (no earlier than the next frame).</summary>
    public static Wait Seconds(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "Wait time is not a number.");
        return new SecondsWait(seconds);
    }

    internal sealed class EndOfFrameWait : Wait;
    internal sealed class NextFrameWait : Wait;
    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }
}
