using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// Runs when a virtual X screen can be driven with real input: Xvfb, xdotool and ImageMagick's
/// import on the PATH (tools/install-system-packages.sh installs them); skipped with that hint otherwise.
/// </summary>
public sealed partial class XSessionFactAttribute : FactAttribute
{
    public XSessionFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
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
/// using var game = x.StartGame(dir, "--play", "--seed", "3");
/// string window = x.FindWindow();
/// x.WaitUntilDrawn(window);
/// x.Focus(window);
/// x.Key("Escape");
/// var picture = x.Screenshot(window);
/// </example>
public sealed partial class XSession : IDisposable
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
                // up, and ours: two servers started on one number at once leave one holding the lock
                if (File.Exists($"/tmp/.X11-unix/X{number}") && LockHolder($"/tmp/.X{number}-lock") == server.Id
                    && session.TryXdotool(out _, "getdisplaygeometry")) return session;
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
        // a wide span as well: on a shared machine others' killed servers may have left locks behind
        for (int n = first; n < first + 4000; n++)
            if (!Taken(n)) return n;
        throw new InvalidOperationException("No free X display number.");
    }

    /// <summary>
    /// A number is taken while a live server holds its lock. A lock whose server is gone (killed
    /// before it could remove it) is free: the next server on that number removes it and its socket.
    /// </summary>
    private static bool Taken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        return LockHolder(lockFile) is not int pid || Directory.Exists($"/proc/{pid}");
    }

    private static int? LockHolder(string lockFile)
    {
        try { return int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Starts the desktop program from the test's build output on this screen.</summary>
    public GameProcess StartGame(string workingDirectory, params string[] args) => StartGame(workingDirectory, args, null);

    /// <summary>Starts the desktop program on this screen with <paramref name="environment"/> set for it.</summary>
    public GameProcess StartGame(string workingDirectory, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var start = DesktopProgram.StartInfo(args, workingDirectory, environment);
        start.Environment["DISPLAY"] = Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        // the game's profile lands beside the test's files, never in the player's own folder
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetFullPath(workingDirectory), "data");
        var game = new GameProcess(Process.Start(start)!);
        _games.Add(game);
        return game;
    }

    /// <summary>Runs the program in a window on this screen until it ends by itself (within two minutes).</summary>
    public DesktopProgram.Result RunGame(string workingDirectory, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var game = StartGame(workingDirectory, args, environment);
        int exit = game.WaitForExit(120);
        return new DesktopProgram.Result(exit, game.Out, game.Err);
    }

    /// <summary>Runs the program in a window on a screen of its own until it ends by itself.</summary>
    public static DesktopProgram.Result Run(IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var x = Start();
        return x.RunGame(workingDirectory, args, environment);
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
                // asked to end, the server removes its lock and socket; killed, it would leave them behind
                GameProcess.SendSignal(_server.Id, GameProcess.SIGTERM);
                if (!_server.WaitForExit(5000))
                {
                    _server.Kill();
                    _server.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        // a killed server leaves its lock and socket: remove them while they are still its own
        string lockFile = $"/tmp/.X{Number}-lock";
        if (LockHolder(lockFile) == _server.Id)
        {
            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{Number}");
        }
        _server.Dispose();
    }
}
