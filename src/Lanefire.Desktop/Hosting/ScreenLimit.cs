namespace Lanefire.Desktop.Hosting;

/// <summary>
/// The largest screen the game runs at, on either side: what --size accepts, what the window
/// may grow to, what a recording stores and what a replay may hold. One limit for all, so that
/// whatever is recorded can be played back. Larger windows need more memory than the drawing
/// buffers are worth, and past this some GL drivers fail outright.
/// </summary>
public static class ScreenLimit
{
    public const int MaxSide = 8192;

    /// <summary>The smallest side --size accepts (a window can still be dragged smaller).</summary>
    public const int MinAskedSide = 100;

    public static bool Holds(int width, int height) => width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide;

    public static int Clamp(int side) => Math.Clamp(side, 1, MaxSide);
}
