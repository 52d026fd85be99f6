/*
 * Calls libX11 directly to ask a window to close, take the keyboard focus away, mark a window
 * minimised or restored, and read its 32-bit properties. The helpers work on a display the caller
 * has opened with XOpenDisplay, and leave closing it to the caller. Their requests may sit in
 * Xlib's buffer, so XSession.WithDisplay flushes after its action and before it closes the
 * display. Ids, atoms and times are ulong to match C's unsigned long on 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Lanefire.Desktop.Tests;

/// <summary>The few Xlib calls that xdotool has no command for.</summary>
internal static class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33, PropModeReplace = 0, RevertToPointerRoot = 1;
    private const long NoEventMask = 0;
    private const long IconicState = 3, NormalState = 1;

    [DllImport(Lib)] public static extern IntPtr XOpenDisplay(string name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessageEvent e);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [DllImport(Lib)] private static extern int XMapWindow(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XUnmapWindow(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);

    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
        ulong requestedType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    private const ulong XaCardinal = 6;

    /// <summary>A 32-bit format property's items (Xlib hands them over as longs); null when it is not there.</summary>
    public static long[]? GetCardinals(IntPtr display, ulong window, string name)
    {
        // Looks the atom up without creating it: 0 means the server knows no such name, so no
        // window can carry the property.
        ulong atom = XInternAtom(display, name, true);
        if (atom == 0) return null;
        // The length counts 32-bit units, so one call covers up to 64 MiB and the leftover byte
        // count is ignored. A result of 0 is Xlib's success.
        if (XGetWindowProperty(display, window, atom, 0, 1 << 24, false, XaCardinal, out _, out int format, out ulong count, out _, out IntPtr data) != 0
            || data == IntPtr.Zero) return null;
        try
        {
            if (format != 32) return null;
            var items = new long[count];
            Marshal.Copy(data, items, 0, (int)count);
            return items;
        }
        finally
        {
            // Xlib allocated this buffer, so it goes back through XFree, also on the early return
            // for another format.
            XFree(data);
        }
    }

    /// <summary>XClientMessageEvent inside the 24-long XEvent union, as laid out on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ClientMessageEvent
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public ulong Window;
        public ulong MessageType;
        public int Format;
        public long Data0, Data1, Data2, Data3, Data4;
        /// <summary>
        /// With alignment the seven fields before Data0 take 8 bytes each and the data five more
        /// longs: 12 in all. These 12 fill the union up to 24 longs, 192 bytes.
        /// </summary>
        public long Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9, Pad10, Pad11;
    }

    public static void SendDeleteWindow(IntPtr display, ulong window)
    {
        var e = new ClientMessageEvent
        {
            Type = ClientMessage,
            Window = window,
            MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
            Format = 32,
            Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
        };
        // With an empty mask and no propagation, the server delivers the event to the client that
        // created the window.
        XSendEvent(display, window, false, NoEventMask, ref e);
    }

    public static void FocusRoot(IntPtr display) => XSetInputFocus(display, XDefaultRootWindow(display), RevertToPointerRoot, 0);

    public static void SetIconic(IntPtr display, ulong window, bool iconic)
    {
        ulong wmState = XInternAtom(display, "WM_STATE", false);
        // WM_STATE is both the property's name and its type. Its two items are the state and the
        // icon window, 0 for none. It is written before the unmap or map, so a program reacting to
        // that already finds the new state.
        XChangeProperty(display, window, wmState, wmState, 32, PropModeReplace, [iconic ? IconicState : NormalState, 0], 2);
        if (iconic) XUnmapWindow(display, window);
        else XMapWindow(display, window);
    }
}
