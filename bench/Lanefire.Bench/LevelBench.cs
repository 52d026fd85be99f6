using System.Diagnostics;
using Lanefire.Desktop;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Game;
using Raylib_cs;

namespace Lanefire.Bench;

/// <summary>
/// The whole level in the window, played by the scripted player, drawn at a 60 Hz display rate:
/// two drawn frames per 1/30 s step, the second halfway between the last two steps, as the game's
/// window loop draws them (the steps come on a fixed schedule rather than from the clock, so that
/// every run draws the same frames). Each drawn frame (its steps, if any, and the interpolated
/// draw; its draws recorded) is followed by bare Raylib drawing that same recorded frame, so the
/// two take turns frame by frame over the very same scenes. The time spent noting and blending
/// poses for the interpolation is measured on its own.
/// </summary>
public sealed class LevelBench(int seed, int maxFrames, string? pictures = null)
{
    /// <summary>Drawn frames per simulation step at 60 Hz.</summary>
    public const int DrawsPerStep = 2;

    private const int WarmUp = 30;

    /// <summary>Steps whose pictures --pictures saves, both ways: the run's start, a busy stretch, the crafting table, the wall.</summary>
    private static readonly int[] PictureFrames = [40, 400, 1000, 2100];

    public List<double> EngineMs { get; } = new();
    public List<double> BareMs { get; } = new();
    public List<double> InterpolationMs { get; } = new();
    public List<int> MeshDraws { get; } = new();
    public List<int> Labels { get; } = new();
    public List<int> Billboards { get; } = new();
    public string Outcome { get; private set; } = "running";

    /// <summary>Simulation steps run.</summary>
    public int Frames { get; private set; }

    public int DrawnFrames { get; private set; }

    public void Run()
    {
        using var renderer = new SceneRenderer();
        using var bare = new BareReplay();
        using var session = new GameSession(new Options { Autoplay = true, Seed = seed }, Console.Error.WriteLine);
        var record = new DrawRecord();
        renderer.Recording = record;
        renderer.Poses.Timed = true;
        for (int drawn = 0; Frames < maxFrames && !session.RunEnded; drawn++)
        {
            int phase = drawn % DrawsPerStep;
            string? barePicture = null;
            if (pictures is not null && phase == 0 && PictureFrames.Contains(Frames + 1))
            {
                session.World.Rendering.RequestScreenCapture(Path.GetFullPath(Path.Combine(pictures, $"engine-{Frames + 1}.png")));
                barePicture = Path.GetFullPath(Path.Combine(pictures, $"bare-{Frames + 1}.png"));
            }
            long t0 = Stopwatch.GetTimestamp();
            if (phase == 0) Frames += session.Advance(1, renderer.Poses.Capture);
            Raylib.BeginDrawing();
            renderer.Render(session.World, phase / (float)DrawsPerStep);
            Raylib.EndDrawing();
            double engine = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double interpolation = renderer.Poses.TakeSpentMs();
            long t1 = Stopwatch.GetTimestamp();
            bare.Frame(record, barePicture);
            double plain = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            DrawnFrames++;
            if (drawn < WarmUp) continue;
            EngineMs.Add(engine);
            BareMs.Add(plain);
            InterpolationMs.Add(interpolation);
            MeshDraws.Add(record.Meshes.Count);
            Labels.Add(record.WorldTexts.Count + CountTexts(record));
            Billboards.Add(record.Billboards.Count);
        }
        Outcome = RunReport.Outcome(GameSurface.State(session.World) ?? GameState.Playing);
    }

    private static int CountTexts(DrawRecord record)
    {
        int n = 0;
        foreach (var item in record.Screen) if (item.Text is not null) n++;
        return n;
    }
}
