using System.Diagnostics;

namespace Lanefire.Desktop.Tests;

// Waiting on what the screen shows, never for a fixed time: each wait polls its condition until
// it holds or its timeout passes, and hands back what it saw last for the test's own assertion.
public sealed partial class XSession
{
    /// <summary>Polls <paramref name="condition"/> every <paramref name="pollMs"/> until it holds; false past the timeout.</summary>
    public static bool WaitUntil(Func<bool> condition, double timeoutSeconds = 10, int pollMs = 30)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (until.Elapsed.TotalSeconds > timeoutSeconds) return false;
            Thread.Sleep(pollMs);
        }
    }

    /// <summary>
    /// Pictures of the window (of the screen without one) until one shows what
    /// <paramref name="shows"/> looks for; that picture, or the last one taken once the timeout has
    /// passed, saved to <paramref name="saveAs"/> when given.
    /// </summary>
    public Picture WaitForPicture(string? window, Func<Picture, bool> shows, double timeoutSeconds = 10, string? saveAs = null)
    {
        var until = Stopwatch.StartNew();
        while (true)
        {
            var picture = Screenshot(window, saveAs);
            if (shows(picture) || until.Elapsed.TotalSeconds > timeoutSeconds) return picture;
            Thread.Sleep(30);
        }
    }

    /// <summary>
    /// Pictures of the window (of the screen without one) until it stands still: the same picture
    /// for <paramref name="forMs"/> (pixels within <paramref name="tolerance"/>). The still picture,
    /// or the last one past the timeout. A level being played never stands still (its track
    /// scrolls, at the table too): this is for a paused game or a still screen.
    /// </summary>
    public Picture WaitUntilStill(string? window, int forMs = 400, double timeoutSeconds = 20, int tolerance = 2)
    {
        var until = Stopwatch.StartNew();
        var last = Screenshot(window);
        var stillSince = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds <= timeoutSeconds)
        {
            Thread.Sleep(30);
            var next = Screenshot(window);
            if (Pictures.ChangedShare(last, next, tolerance) > 0) stillSince.Restart();
            else if (stillSince.ElapsedMilliseconds >= forMs) return next;
            last = next;
        }
        return last;
    }

    /// <summary>Pictures of the window until one differs from the one before in more than <paramref name="share"/> of its pixels; that one.</summary>
    public Picture WaitUntilMoving(string window, double share = 0.02, double timeoutSeconds = 10)
    {
        var last = Screenshot(window);
        return WaitForPicture(window, p =>
        {
            bool moved = Pictures.ChangedShare(last, p) > share;
            last = p;
            return moved;
        }, timeoutSeconds);
    }

    /// <summary>Whether the window shows one and the same picture throughout the next <paramref name="forMs"/>.</summary>
    public bool StaysStill(string window, Picture from, int forMs = 400, int tolerance = 2)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < forMs)
        {
            Thread.Sleep(30);
            if (Pictures.ChangedShare(from, Screenshot(window), tolerance) > 0) return false;
        }
        return true;
    }
}
