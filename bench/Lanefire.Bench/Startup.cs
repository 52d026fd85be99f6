using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Lanefire.Bench;

/// <summary>
/// Starts a program afresh for one frame and reads, from its JSON line, the time from its process
/// start to the end of its first drawn frame, its start-up phases and the time its sounds took to
/// synthesize (each program measures
/// these itself, from the operating system's start time of its process).
/// </summary>
public static class Startup
{
    public sealed record Sample(double FirstFrameMs, IReadOnlyDictionary<string, double> PhasesMs, double SoundSynthesisMs);

    /// <summary>The game, started from <paramref name="executable"/> for one autoplayed frame.</summary>
    public static Sample? Game(string executable, int seed) =>
        Start(executable, ["--frames", "1", "--autoplay", "--stats", "--seed", seed.ToString(CultureInfo.InvariantCulture)]);

    /// <summary>The bare Raylib floor: this benchmark's own program in its bare start-up mode.</summary>
    public static Sample? Bare()
    {
        string self = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Lanefire.Bench.dll"), BareStart.Flag])
            : Start(self, [BareStart.Flag]);
    }

    /// <summary>
    /// The game build to time: the published linux build under dist/ when there is one (searched
    /// upward from the benchmark's folder), else the program built next to the benchmark.
    /// </summary>
    public static string DefaultGame()
    {
        string exe = OperatingSystem.IsWindows() ? "Lanefire.exe" : "Lanefire";
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string published = Path.Combine(dir.FullName, "dist", rid, exe);
            if (File.Exists(published)) return published;
        }
        return Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Lanefire.Desktop.exe" : "Lanefire.Desktop");
    }

    private static Sample? Start(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        foreach (string line in output.Split('\n'))
        {
            if (!line.StartsWith('{')) continue;
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (!root.TryGetProperty("firstFrameMs", out var ms)) continue;
            var phases = new Dictionary<string, double>();
            if (root.TryGetProperty("startupMs", out var p))
                foreach (var phase in p.EnumerateObject()) phases[phase.Name] = phase.Value.GetDouble();
            double synth = root.TryGetProperty("soundSynthesisMs", out var sound) ? sound.GetDouble() : double.NaN;
            return new Sample(ms.GetDouble(), phases, synth);
        }
        Console.Error.WriteLine($"{program} did not report its first frame (exit {process.ExitCode}): {errors.Result.Trim()}");
        return null;
    }
}
