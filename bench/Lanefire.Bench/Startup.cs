using System.Diagnostics;
using System.Text.Json;

namespace Lanefire.Bench;

/// <summary>
/// Starts the game afresh for one frame and reads, from its --stats line, the time from its
/// process start to the end of its first drawn frame (the game measures it itself, from the
/// operating system's start time of the process), and the time its sounds took to synthesize.
/// </summary>
public static class Startup
{
    public sealed record Figures(double FirstFrameMs, double SoundSynthesisMs);

    public static Figures? Measure(int seed)
    {
        string folder = AppContext.BaseDirectory;
        string apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Lanefire.Desktop.exe" : "Lanefire.Desktop");
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Lanefire.Desktop.dll") } };
        foreach (string a in new[] { "--frames", "1", "--autoplay", "--stats", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.WorkingDirectory = Path.GetTempPath();
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        foreach (string line in output.Split('\n'))
        {
            if (!line.StartsWith('{')) continue;
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("firstFrameMs", out var ms))
                return new Figures(ms.GetDouble(), doc.RootElement.TryGetProperty("soundSynthesisMs", out var synth) ? synth.GetDouble() : double.NaN);
        }
        Console.Error.WriteLine($"the game did not report its first frame (exit {process.ExitCode}): {errors.Trim()}");
        return null;
    }
}
