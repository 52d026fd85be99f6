using System.Runtime.InteropServices;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// Left-button presses the window's own button state cannot show: a click pressed and let go
/// between two polls leaves the button up at both. On X11 a connection of its own hears the
/// pointer's raw presses; a press heard while the window showed the button neither down, pressed
/// nor released, this frame or the next, is a click that came and went. Elsewhere, or where the
/// input extension is missing, it hears nothing and changes nothing.
/// </summary>
public sealed class QuickClicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiAllMasterDevices = 1;

    private IntPtr _display;
    private int _opcode;
    private int _heard;     // raw left presses read but not yet explained by the window's state
    private int _waited;    // frames those presses have waited

    private QuickClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Listens on X11 when it can; null otherwise.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return null;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = new byte[3];
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
            finally
            {
                handle.Free();
            }
            XFlush(display);
            return new QuickClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// After the window's own poll: true when a click came and went that the window's state did
    /// not show (<paramref name="seen"/>: the window showed the left button down, pressed or
    /// released this frame).
    /// </summary>
    public bool CameAndWent(bool seen, bool focused)
    {
        _heard += ReadPresses();
        if (seen || !focused)
        {
            // the window showed it (or another window had it): nothing came and went unseen
            _heard = 0;
            _waited = 0;
            return false;
        }
        if (_heard == 0) return false;
        // one frame of grace: the window's own connection may bring the press a poll later
        if (_waited++ == 0) return false;
        _heard = 0;
        _waited = 0;
        return true;
    }

    private int ReadPresses()
    {
        int presses = 0;
        var ev = new XEvent();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ref ev);
            if (ev.Type != GenericEvent || ev.Extension != _opcode || ev.EvType != XiRawButtonPress) continue;
            if (!XGetEventData(_display, ref ev)) continue;
            try
            {
                if (Marshal.ReadInt32(ev.Data, RawDetailOffset) == 1) presses++;
            }
            finally
            {
                XFreeEventData(_display, ref ev);
            }
        }
        return presses;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    // XIRawEvent: type, serial, send_event, display, extension, evtype, time, deviceid, sourceid, detail
    private static readonly int RawDetailOffset = 4 + 4 + 8 + 4 + 4 + IntPtr.Size + 4 + 4 + 8 + 4 + 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    /// <summary>An XEvent read as a generic event cookie, padded to the union's full size.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public uint Cookie;
        [FieldOffset(48)] public IntPtr Data;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, ref XEvent ev);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, ref XEvent ev);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, ref XEvent ev);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
