using System.Diagnostics;

namespace Lanefire.Desktop.Tests;

/// <summary>The desktop program as a separate process without a window, the way a player starts it; <see cref="XSession.RunGame"/> runs it in one.</summary>
public static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Out, string Err);

    /// <param name="withoutDisplay">Runs it with no DISPLAY (or with <paramref name="display"/> named instead).</param>
    /// <param name="environment">Variables to set for the program (HOME for its sound settings, say).</param>
    public static Result Run(IEnumerable<string> args, string workingDirectory, bool withoutDisplay = false, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = StartInfo(args, workingDirectory, environment);
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) start.Environment["DISPLAY"] = display;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', start.ArgumentList)} did not exit within two minutes.");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How the program from the test's build output starts: its arguments, folder and <paramref name="environment"/>, its output read back.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string workingDirectory, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lanefire.Desktop.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return start;
    }
}
