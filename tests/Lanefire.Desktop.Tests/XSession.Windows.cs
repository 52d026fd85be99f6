using System.Diagnostics;
using System.Globalization;

namespace Lanefire.Desktop.Tests;

// Finding the game's window, waiting for its first picture, focus, closing, minimising, its
// properties, and pictures of it.
public sealed partial class XSession
{
    /// <summary>The id of the first visible window whose title contains <paramref name="name"/>; waits for it to show.</summary>
    public string FindWindow(string name = "Lanefire", double timeoutSeconds = 60)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (TryXdotool(out string found, "search", "--onlyvisible", "--name", name))
            {
                string? id = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (id is not null) return id.Trim();
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No visible window named '{name}' on {Display} within {timeoutSeconds} s.");
    }

    /// <summary>
    /// Waits until the window shows a picture (more than a few colours: the level has been built
    /// and drawn), then a little more so that the game is under way; throws past the timeout.
    /// </summary>
    public Picture WaitUntilDrawn(string window, double timeoutSeconds = 60, int settleMs = 500)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < timeoutSeconds)
        {
            var picture = Screenshot(window);
            var colours = new HashSet<int>();
            for (int i = 0; i < picture.Rgba.Length && colours.Count <= 100; i += 4 * 97)
                colours.Add(picture.Rgba[i] << 16 | picture.Rgba[i + 1] << 8 | picture.Rgba[i + 2]);
            if (colours.Count > 100)
            {
                Thread.Sleep(settleMs);
                return picture;
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"window {window} showed no picture within {timeoutSeconds} s.");
    }

    /// <summary>
    /// The game's window once it shows its first picture, with the keyboard focus: what a test
    /// does before it sends the game input.
    /// </summary>
    public string DrawnAndFocusedWindow()
    {
        string window = FindWindow();
        WaitUntilDrawn(window);
        Focus(window);
        return window;
    }

    /// <summary>Position and size of a window on the screen.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        string shell = Xdotool("getwindowgeometry", "--shell", window);
        var values = shell.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>
    /// Gives the window the keyboard focus. Without a window manager X sends keys to the window
    /// under the pointer, so the pointer is also moved into it.
    /// </summary>
    public void Focus(string window)
    {
        var (_, _, w, h) = Geometry(window);
        Xdotool("mousemove", "--window", window, (w / 2).ToString(CultureInfo.InvariantCulture), (h / 2).ToString(CultureInfo.InvariantCulture));
        Xdotool("windowfocus", "--sync", window);
    }

    /// <summary>Asks the window to close as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public void CloseWindow(string window) => WithDisplay(d => X11.SendDeleteWindow(d, ParseId(window)));

    /// <summary>
    /// Takes the keyboard focus from every window (focus to the root, pointer to the screen's
    /// corner), as clicking on another program would.
    /// </summary>
    public void Unfocus()
    {
        Xdotool("mousemove", (Width - 1).ToString(CultureInfo.InvariantCulture), (Height - 1).ToString(CultureInfo.InvariantCulture));
        WithDisplay(X11.FocusRoot);
    }

    /// <summary>
    /// Minimises the window the way a window manager does (unmapped, WM_STATE iconic), or gives it
    /// back (mapped, WM_STATE normal). There is no window manager on this screen to ask.
    /// </summary>
    public void SetMinimized(string window, bool minimized) => WithDisplay(d => X11.SetIconic(d, ParseId(window), minimized));

    /// <summary>
    /// A window property of 32-bit items (CARDINAL), such as the icon in _NET_WM_ICON (width,
    /// height, then one ARGB item per pixel); null when the window has none.
    /// </summary>
    public long[]? CardinalProperty(string window, string name)
    {
        long[]? items = null;
        WithDisplay(d => items = X11.GetCardinals(d, ParseId(window), name));
        return items;
    }

    private static ulong ParseId(string window) => ulong.Parse(window, CultureInfo.InvariantCulture);

    private void WithDisplay(Action<IntPtr> act)
    {
        IntPtr display = X11.XOpenDisplay(Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {Display}");
        try
        {
            act(display);
            X11.XFlush(display);
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A picture of one window (or of the whole screen without one), saved to
    /// <paramref name="saveAs"/> when given so that a failing test leaves it to look at.
    /// </summary>
    public Picture Screenshot(string? window = null, string? saveAs = null)
    {
        string path = saveAs ?? Path.Combine(Path.GetTempPath(), $"lanefire-x{Number}-{Guid.NewGuid():N}.png");
        try
        {
            Run("import", ["-display", Display, "-window", window ?? "root", "png32:" + path], out _);
            return Png.Decode(File.ReadAllBytes(path));
        }
        finally
        {
            if (saveAs is null) File.Delete(path);
        }
    }
}
