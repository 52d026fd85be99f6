using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// Runs when a virtual X screen can be driven with real input: Xvfb, xdotool and ImageMagick's
/// import on the PATH (tools/install-system-packages.sh installs them); skipped with that hint otherwise.
/// </summary>
public sealed class XSessionFactAttribute : FactAttribute
{
    public XSessionFactAttribute()
    {
        if (XSession.Missing is { } missing) Skip = $"{missing} not installed: sudo bash tools/install-system-packages.sh";
    }
}

/// <summary>
/// A virtual X screen of its own (Xvfb on a free display number) on which tests start the game,
/// find its window and drive it with real input through xdotool, the way a player would: keys,
/// mouse moves, presses and drags. Pictures of the screen come from ImageMagick's import.
/// Dispose stops the game (if still running) and the screen.
/// </summary>
/// <example>
/// using var x = XSession.Start();
/// using var game = x.StartGame(dir, "--seed", "3");
/// string window = x.FindWindow();
/// x.WaitUntilDrawn(window);
/// x.Focus(window);
/// x.Key("Escape");
/// var picture = x.Screenshot(window);
/// </example>
public sealed class XSession : IDisposable
{
    private readonly Process _server;
    private readonly List<GameProcess> _games = new();

    private XSession(Process server, int number, int width, int height)
    {
        _server = server;
        Number = number;
        Width = width;
        Height = height;
    }

    /// <summary>The display name, such as ":42".</summary>
    public string Display => ":" + Number.ToString(CultureInfo.InvariantCulture);

    public int Number { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The first of the needed programs that is not on the PATH, or null when all are.</summary>
    public static string? Missing => new[] { "Xvfb", "xdotool", "import" }.FirstOrDefault(p => FindOnPath(p) is null);

    /// <summary>Starts Xvfb on a free display; throws when it does not come up within ten seconds.</summary>
    public static XSession Start(int width = 1280, int height = 1024)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int number = FreeDisplayNumber();
            var start = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            foreach (string a in (string[])[$":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"])
                start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var session = new XSession(server, number, width, height);
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(10) && !server.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}") && session.TryXdotool(out _, "getdisplaygeometry")) return session;
                Thread.Sleep(50);
            }
            session.Dispose(); // another test took the number first, or the server failed: try the next
        }
        throw new InvalidOperationException("Xvfb did not start on any free display.");
    }

    private static int FreeDisplayNumber()
    {
        // Start past the numbers xvfb-run -a and desktop sessions use, at a spot that differs per process.
        int first = 200 + Environment.ProcessId % 500;
        for (int n = first; n < first + 500; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("No free X display number.");
    }

    /// <summary>Starts the desktop program from the test's build output on this screen.</summary>
    public GameProcess StartGame(string workingDirectory, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Lanefire.Desktop.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        var game = new GameProcess(Process.Start(start)!);
        _games.Add(game);
        return game;
    }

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

    /// <summary>
    /// Taps keys (xdotool key names: "Escape", "p", "F11", "alt+Return"), one after another, each
    /// held down for <paramref name="holdMs"/> as a finger would.
    /// </summary>
    public void Key(string key, int holdMs = 80)
    {
        Xdotool("keydown", key);
        Thread.Sleep(holdMs);
        Xdotool("keyup", key);
        Thread.Sleep(40);
    }

    /// <summary>Taps each key as xdotool does, pressed and let go at once.</summary>
    public void Tap(params string[] keys) => Xdotool(["key", "--delay", "60", .. keys]);

    public void KeyDown(string key) => Xdotool("keydown", key);
    public void KeyUp(string key) => Xdotool("keyup", key);

    /// <summary>Moves the pointer to a point of the window (pixels from its top left).</summary>
    public void MouseMove(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public void MouseMoveRelative(int dx, int dy) =>
        Xdotool("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture));

    public void MouseDown(int button = 1) => Xdotool("mousedown", button.ToString(CultureInfo.InvariantCulture));
    public void MouseUp(int button = 1) => Xdotool("mouseup", button.ToString(CultureInfo.InvariantCulture));

    /// <summary>Clicks at a point of the window.</summary>
    public void Click(string window, int x, int y, int button = 1)
    {
        MouseMove(window, x, y);
        Thread.Sleep(100);
        MouseDown(button);
        Thread.Sleep(100);
        MouseUp(button);
    }

    /// <summary>
    /// Presses at one point of the window, moves to another in <paramref name="steps"/> moves
    /// <paramref name="stepMs"/> apart (so the game sees the pointer travel over several frames),
    /// and releases there.
    /// </summary>
    public void Drag(string window, (int X, int Y) from, (int X, int Y) to, int steps = 12, int stepMs = 40)
    {
        MouseMove(window, from.X, from.Y);
        Thread.Sleep(stepMs);
        MouseDown();
        Thread.Sleep(stepMs * 2);
        for (int i = 1; i <= steps; i++)
        {
            int x = from.X + (to.X - from.X) * i / steps, y = from.Y + (to.Y - from.Y) * i / steps;
            MouseMove(window, x, y);
            Thread.Sleep(stepMs);
        }
        Thread.Sleep(stepMs * 2);
        MouseUp();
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

    /// <summary>Runs xdotool on this screen and gives its output; throws when it fails.</summary>
    public string Xdotool(params string[] args)
    {
        if (!TryXdotool(out string output, args)) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {output}");
        return output;
    }

    private bool TryXdotool(out string output, params string[] args)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = Display };
        return Run("xdotool", args, out output, env, throwOnFailure: false);
    }

    private static bool Run(string program, string[] args, out string output, Dictionary<string, string>? env = null, bool throwOnFailure = true)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} hung.");
        }
        if (p.ExitCode != 0)
        {
            output += err.Result;
            if (throwOnFailure) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited {p.ExitCode}: {output}");
            return false;
        }
        return true;
    }

    private static string? FindOnPath(string program) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, program))
        .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        foreach (var game in _games) game.Dispose();
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _server.Dispose();
    }
}

/// <summary>The game started by <see cref="XSession.StartGame"/>: its output as it comes, signals, and its end.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();

    internal GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Out
    {
        get { lock (_out) return _out.ToString(); }
    }

    public string Err
    {
        get { lock (_err) return _err.ToString(); }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    public const int SIGINT = 2, SIGTERM = 15;

    /// <summary>Sends a signal (SIGINT for Ctrl+C, SIGTERM) to the game.</summary>
    public void Signal(int signal)
    {
        if (SysKill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the game to end by itself; its exit code, or throws when it runs on past the timeout.</summary>
    public int WaitForExit(double timeoutSeconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s\n{Out}\n{Err}");
        _process.WaitForExit(); // lets the output readers finish
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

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
        XSendEvent(display, window, false, NoEventMask, ref e);
    }

    public static void FocusRoot(IntPtr display) => XSetInputFocus(display, XDefaultRootWindow(display), RevertToPointerRoot, 0);

    public static void SetIconic(IntPtr display, ulong window, bool iconic)
    {
        ulong wmState = XInternAtom(display, "WM_STATE", false);
        XChangeProperty(display, window, wmState, wmState, 32, PropModeReplace, [iconic ? IconicState : NormalState, 0], 2);
        if (iconic) XUnmapWindow(display, window);
        else XMapWindow(display, window);
    }
}

/// <summary>Comparing pictures of the screen.</summary>
public static class Pictures
{
    /// <summary>Share of pixels whose colour differs by more than <paramref name="tolerance"/> in any channel.</summary>
    public static double ChangedShare(Picture a, Picture b, int tolerance = 8)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        int changed = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > tolerance || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > tolerance
                || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > tolerance) changed++;
        return changed / (double)(a.Width * a.Height);
    }

    /// <summary>Mean brightness (R + G + B, 0–765) of a rectangle.</summary>
    public static double Brightness(Picture p, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var c = p[x, y];
                sum += c.R + c.G + c.B;
            }
        return sum / Math.Max(1, (x1 - x0) * (y1 - y0));
    }
}
