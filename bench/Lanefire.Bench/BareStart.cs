using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;
using Raylib_cs;

namespace Lanefire.Bench;

/// <summary>
/// The start-up floor: a bare Raylib program that opens the game's 540 × 960 window the same
/// way, clears and presents one frame and exits. Run as a fresh process by the benchmark
/// (<c>--bare-start</c>); it prints one JSON line in the game's own terms (firstFrameMs and the
/// phases), measured from the process start the same way.
/// </summary>
public static class BareStart
{
    public const string Flag = "--bare-start";

    public static int Run(int width, int height)
    {
        var startup = new StartupTrace();
        if (!GameWindow.Open(width, height, "Lanefire", 30)) return 2;
        startup.EndPhase("window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(127, 212, 255, 255));
        Raylib.EndDrawing();
        startup.EndPhase("firstFrame");
        double first = startup.ElapsedMs;
        GameWindow.Close();
        var phases = string.Join(",", startup.Phases.Select(p => $"\"{p.Name}\":{Math.Round(p.Ms, 1).ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        Console.WriteLine($"{{\"firstFrameMs\":{Math.Round(first, 1).ToString(System.Globalization.CultureInfo.InvariantCulture)},\"startupMs\":{{{phases}}}}}");
        return 0;
    }
}
