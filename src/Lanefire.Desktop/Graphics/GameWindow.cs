using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>Opening and watching the one window.</summary>
public static class GameWindow
{
    public const string NoDisplayHint =
        "No display: play in a desktop session, under a virtual one with `xvfb-run -a dotnet run -c Release --project src/Lanefire.Desktop`, or without a window with --headless.";

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Whether the X display named in DISPLAY answers. Raylib's window set-up crashes the process
    /// when it does not, so the program asks first. True where there is nothing to ask (other
    /// systems, no X library, or a Wayland session without DISPLAY).
    /// </summary>
    public static unsafe bool CanReachDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close)) return true;
            IntPtr display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>Opens a resizable window; false when the platform refused (for example a display that cannot be reached).</summary>
    public static bool Open(int width, int height, string title, int targetFps, TraceLogLevel raylibLog = TraceLogLevel.Warning)
    {
        Raylib.SetTraceLogLevel(raylibLog);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetWindowMinSize(100, 100);
        Raylib.SetTargetFPS(targetFps);
        return true;
    }

    public static int Width => Raylib.GetScreenWidth();
    public static int Height => Raylib.GetScreenHeight();
    public static bool WasResized => Raylib.IsWindowResized();
    public static bool CloseRequested => Raylib.WindowShouldClose();
    public static bool IsMinimized => Raylib.IsWindowMinimized();

    public static void Minimize() => Raylib.MinimizeWindow();

    /// <summary>
    /// While minimised there is nothing to draw: keep events flowing and sleep a little instead.
    /// Returns true when the caller should skip drawing this frame.
    /// </summary>
    public static bool IdleWhileMinimized()
    {
        if (!Raylib.IsWindowMinimized()) return false;
        Raylib.PollInputEvents();
        Raylib.WaitTime(0.05);
        return true;
    }

    public static void Close() => Raylib.CloseWindow();
}
