using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lanefire.Desktop.Graphics;
using Raylib_cs;

namespace Lanefire.Bench;

/// <summary>
/// Frame times at 540 × 960 of the engine (World.Step with the scene renderer) against bare
/// Raylib drawing the same scene, in one run and one window. The two take turns in rounds so
/// that drift on a shared machine falls on both alike. Prints one JSON line; exit code 0 when the
/// engine's median stays within 1.25 times the bare one, 1 when it does not.
/// </summary>
public static class Program
{
    public const double Limit = 1.25;
    private const int Width = 540, Height = 960;

    public static int Main(string[] args)
    {
        int frames = 100, rounds = 6;
        string? pictures = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0;
            switch (args[i])
            {
                case "--frames" when ok: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when ok: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pictures" when i + 1 < args.Length: pictures = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}' (usage: [--frames N] [--rounds N] [--pictures FOLDER])");
                    return 2;
            }
        }
        if (!GameWindow.HasDisplay() || !GameWindow.CanReachDisplay() || !GameWindow.Open(Width, Height, "Lanefire bench", 0))
        {
            Console.Error.WriteLine("No display: run under `xvfb-run -a -s \"-screen 0 1280x1024x24\"` or in a desktop session.");
            return 2;
        }
        try
        {
            Raylib.SetTargetFPS(0);
            using var engine = new EngineScene();
            using var bare = new BareScene(engine);
            var clear = new List<double>();
            var engineTimes = new List<double>();
            var bareTimes = new List<double>();
            Action clearFrame = () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(170, 200, 225, 255));
                Raylib.EndDrawing();
            };
            // Warm up: shaders, uploads, font atlas, driver caches.
            Measure(engine.Frame, 30, null);
            Measure(bare.Frame, 30, null);
            for (int r = 0; r < rounds; r++)
            {
                Measure(clearFrame, frames / 4, clear);
                Measure(engine.Frame, frames, engineTimes);
                Measure(bare.Frame, frames, bareTimes);
            }

            if (pictures is not null)
            {
                // One picture of each, to see that both draw the same scene.
                engine.World.Rendering.RequestScreenCapture(Path.GetFullPath(Path.Combine(pictures, "engine.png")));
                engine.Frame();
                bare.Frame(Path.GetFullPath(Path.Combine(pictures, "bare.png")));
            }

            double engineMedian = Percentile(engineTimes, 0.5), bareMedian = Percentile(bareTimes, 0.5);
            double ratio = engineMedian / bareMedian;
            var line = new Dictionary<string, object>
            {
                ["width"] = Width,
                ["height"] = Height,
                ["meshes"] = bare.MeshCount,
                ["particles"] = bare.ParticleCount,
                ["labels"] = bare.LabelCount,
                ["framesEach"] = frames * rounds,
                ["engineMedianMs"] = Round(engineMedian),
                ["engineP95Ms"] = Round(Percentile(engineTimes, 0.95)),
                ["bareMedianMs"] = Round(bareMedian),
                ["bareP95Ms"] = Round(Percentile(bareTimes, 0.95)),
                ["clearMedianMs"] = Round(Percentile(clear, 0.5)),
                ["ratio"] = Math.Round(ratio, 3),
                ["limit"] = Limit,
                ["withinLimit"] = ratio <= Limit,
            };
            Console.WriteLine(JsonSerializer.Serialize(line));
            return ratio <= Limit ? 0 : 1;
        }
        finally
        {
            GameWindow.Close();
        }
    }

    /// <summary>Whole frames, from the start of drawing to after the present.</summary>
    private static void Measure(Action frame, int count, List<double>? into)
    {
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            into?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static double Round(double ms) => Math.Round(ms, 3);
}
