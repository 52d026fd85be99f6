using System.Diagnostics;
using Lanefire.Desktop;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Game;
using Raylib_cs;

namespace Lanefire.Bench;

/// <summary>
/// The level reloaded again and again in one window, as the result panel's next button does:
/// time from Next to the new level's first drawn frame, and what stays held afterwards —
/// managed memory after a full collection, and the renderer's GPU meshes and textures — once
/// the renderer has had time to let the old level's copies go. The game's random generator is
/// seeded the same before every reload, so every reload plays the same frames.
/// </summary>
public sealed class ReloadBench(int seed, int reloads)
{
    /// <summary>
    /// Frames played after each reload: past the renderer's idle release of unused copies, and
    /// with the two reload frames a multiple of its sweep interval, so every cycle ends at the same
    /// point of the sweep.
    /// </summary>
    public const int FramesBetween = 126;

    public List<double> ReloadMs { get; } = new();
    public List<double> LoadStepMs { get; } = new();
    public long MemoryAfterFirst { get; private set; }
    public long MemoryAfterLast { get; private set; }
    public (int Meshes, int Textures) HeldAfterFirst { get; private set; }
    public (int Meshes, int Textures) HeldAfterLast { get; private set; }

    public void Run()
    {
        using var renderer = new SceneRenderer();
        var session = new GameSession(new Options { Autoplay = true, Seed = seed }, Console.Error.WriteLine);
        session.World.Draw = w =>
        {
            Raylib.BeginDrawing();
            renderer.Render(w);
            Raylib.EndDrawing();
        };
        Play(session, FramesBetween);
        for (int i = 0; i < reloads; i++)
        {
            int loads = session.World.SceneLoads;
            // the same draws every time: each reload plays the very same frames, so what it
            // leaves held can be compared between the first and the last
            session.World.Random.Reseed(seed);
            long t0 = Stopwatch.GetTimestamp();
            GameSurface.PressNext(session.World);
            // the frame the button was pressed in ends by building the level again...
            while (session.World.SceneLoads == loads) session.Step();
            LoadStepMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // ...and the next one is the new level's first picture
            session.Step();
            ReloadMs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            Play(session, FramesBetween);
            if (i == 0 || i == reloads - 1)
            {
                long memory = FullCollect();
                var held = (renderer.Resources.Meshes.Count, renderer.Resources.Textures.Count);
                if (i == 0)
                {
                    MemoryAfterFirst = memory;
                    HeldAfterFirst = held;
                }
                if (i == reloads - 1)
                {
                    MemoryAfterLast = memory;
                    HeldAfterLast = held;
                }
            }
        }
        session.World.Draw = null;
    }

    private static void Play(GameSession session, int frames)
    {
        for (int f = 0; f < frames; f++) session.Step();
    }

    private static long FullCollect()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
