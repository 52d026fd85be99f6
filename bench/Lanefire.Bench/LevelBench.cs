using System.Diagnostics;
using Lanefire.Desktop;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Game;
using Raylib_cs;

namespace Lanefire.Bench;

/// <summary>
/// The whole level in the window, played by the scripted player with a fixed 1/30 s frame time.
/// Every frame the engine steps and draws (its draws recorded), then bare Raylib draws that same
/// recorded frame, so the two take turns frame by frame over the very same scenes.
/// </summary>
public sealed class LevelBench(int seed, int maxFrames, string? pictures = null)
{
    public const float FrameTime = 1f / 30f;
    private const int WarmUp = 30;

    /// <summary>Frames whose pictures --pictures saves, both ways: the run's start, a busy stretch, the crafting table, the wall.</summary>
    private static readonly int[] PictureFrames = [40, 400, 1000, 2100];

    public List<double> EngineMs { get; } = new();
    public List<double> BareMs { get; } = new();
    public List<int> MeshDraws { get; } = new();
    public List<int> Labels { get; } = new();
    public List<int> Billboards { get; } = new();
    public string Outcome { get; private set; } = "running";
    public int Frames { get; private set; }

    public void Run()
    {
        using var renderer = new SceneRenderer();
        using var bare = new BareReplay();
        var session = new GameSession(new Options { Autoplay = true, Seed = seed }, Console.Error.WriteLine);
        var record = new DrawRecord();
        renderer.Recording = record;
        session.World.Draw = w =>
        {
            Raylib.BeginDrawing();
            renderer.Render(w);
            Raylib.EndDrawing();
        };
        for (int frame = 0; frame < maxFrames && !session.RunEnded; frame++)
        {
            string? barePicture = null;
            if (pictures is not null && PictureFrames.Contains(frame))
            {
                session.World.Rendering.RequestScreenCapture(Path.GetFullPath(Path.Combine(pictures, $"engine-{frame}.png")));
                barePicture = Path.GetFullPath(Path.Combine(pictures, $"bare-{frame}.png"));
            }
            long t0 = Stopwatch.GetTimestamp();
            session.Step();
            double engine = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long t1 = Stopwatch.GetTimestamp();
            bare.Frame(record, barePicture);
            double plain = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            Frames++;
            if (frame < WarmUp) continue;
            EngineMs.Add(engine);
            BareMs.Add(plain);
            MeshDraws.Add(record.Meshes.Count);
            Labels.Add(record.WorldTexts.Count + CountTexts(record));
            Billboards.Add(record.Billboards.Count);
        }
        Outcome = RunReport.Outcome(GameManager.instance.gameState);
        session.World.Draw = null;
    }

    private static int CountTexts(DrawRecord record)
    {
        int n = 0;
        foreach (var item in record.Screen) if (item.Text is not null) n++;
        return n;
    }
}
