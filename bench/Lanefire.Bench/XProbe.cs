using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lanefire.Bench;

/// <summary>
/// A second connection to the X display, for timing input to picture from outside the drawing
/// thread: it sends real key and pointer events through the XTest extension and reads small
/// pieces of the window's picture back until they change. Linux under X only.
/// </summary>
public sealed unsafe class XProbe : IDisposable
{
    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    private const int ZPixmap = 2, RevertToParent = 2;
    private const ulong AllPlanes = ~0UL;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(IntPtr display, ulong src, ulong dst, int x, int y, out int dx, out int dy, out ulong child);
    [DllImport(X11)] private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    private readonly IntPtr _display;
    private readonly ulong _window;

    /// <summary>Opens the display and finds the window with this title (the one that draws).</summary>
    public XProbe(string title)
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display does not answer");
        _window = Find(XDefaultRootWindow(_display), title);
        if (_window == 0)
        {
            XCloseDisplay(_display);
            throw new InvalidOperationException($"no window named '{title}'");
        }
    }

    private ulong Find(ulong window, string title)
    {
        if (XFetchName(_display, window, out IntPtr name) != 0 && name != IntPtr.Zero)
        {
            bool match = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (match) return window;
        }
        if (XQueryTree(_display, window, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong found = Find((ulong)Marshal.ReadInt64(children, i * 8), title);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>The window's top left corner on the screen.</summary>
    public (int X, int Y) Origin
    {
        get
        {
            XTranslateCoordinates(_display, _window, XDefaultRootWindow(_display), 0, 0, out int x, out int y, out _);
            return (x, y);
        }
    }

    public void Focus()
    {
        XSetInputFocus(_display, _window, RevertToParent, 0);
        XSync(_display, false);
    }

    /// <summary>Moves the pointer to window pixel (x, y), y down.</summary>
    public void MoveTo(int x, int y)
    {
        var (ox, oy) = Origin;
        XTestFakeMotionEvent(_display, -1, ox + x, oy + y, 0);
        XFlush(_display);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down, 0);
        XFlush(_display);
    }

    /// <summary>Presses or lets go of the key with this X keysym (0x20 is the space bar).</summary>
    public void Key(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down, 0);
        XFlush(_display);
    }

    /// <summary>A fingerprint of the window's pixels in the rectangle (x, y down).</summary>
    public ulong Picture(int x, int y, int width, int height)
    {
        IntPtr image = XGetImage(_display, _window, x, y, (uint)width, (uint)height, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero) return 0;
        try
        {
            // XImage: width, height, xoffset, format (ints), then the data pointer; bytes_per_line at 44
            byte* data = *(byte**)((byte*)image + 16);
            int stride = *(int*)((byte*)image + 44);
            ulong h = 14695981039346656037UL;
            var bytes = new ReadOnlySpan<byte>(data, stride * height);
            for (int i = 0; i + 8 <= bytes.Length; i += 8) h = (h ^ MemoryMarshal.Read<ulong>(bytes[i..])) * 1099511628211UL;
            return h;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    /// <summary>Milliseconds until the rectangle's picture differs from <paramref name="before"/>; null past the timeout.</summary>
    public double? UntilChanged(ulong before, int x, int y, int width, int height, long sentAt, double timeoutMs = 1000)
    {
        while (true)
        {
            double ms = Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds;
            if (Picture(x, y, width, height) != before) return ms;
            if (ms > timeoutMs) return null;
        }
    }

    /// <summary>Waits until the rectangle's picture holds still for <paramref name="quietMs"/>; returns it.</summary>
    public ulong Settled(int x, int y, int width, int height, double quietMs = 80, double timeoutMs = 2000)
    {
        long start = Stopwatch.GetTimestamp();
        ulong last = Picture(x, y, width, height);
        long since = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < timeoutMs)
        {
            Thread.Sleep(2);
            ulong now = Picture(x, y, width, height);
            if (now != last)
            {
                last = now;
                since = Stopwatch.GetTimestamp();
            }
            else if (Stopwatch.GetElapsedTime(since).TotalMilliseconds >= quietMs) break;
        }
        return last;
    }

    public void Dispose() => XCloseDisplay(_display);
}
