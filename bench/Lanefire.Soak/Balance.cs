using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Soak;

/// <summary>How one balance run ended.</summary>
public sealed record BalanceRun(int Seed, bool Autoplay, GameState State, int LayersBroken, int Layers, int RocksBroken,
    double Cash, int GatesPassed, long Frames);

/// <summary>
/// The level's balance figures: the same seeds played by the scripted player and by nobody at
/// all, to the end of the run. It tells how often good play wins, where lost runs end in the
/// wall, and how far a run with no input gets. Runs are the same as
/// <c>--headless [--autoplay] --seed S</c> of the game.
/// </summary>
public static class Balance
{
    public static BalanceRun Play(int seed, bool autoplay, long frameCap)
    {
        var world = new World(seed: seed);
        world.LogSink = (level, line) => { if (level == LogLevel.Error) throw new InvalidOperationException(line); };
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world, SoakRun.FrameTime);
        host.Load(LevelBuilder.SceneIndex);
        if (autoplay) host.Script = new AutoPlayer(world).Feed;
        long frames = 0;
        while (frames < frameCap && GameSurface.RunGoingOn(world))
        {
            host.Step();
            frames++;
        }
        var run = GameSurface.Figures(world);
        return new BalanceRun(seed, autoplay, run.State ?? GameState.Playing, run.WallLayersBroken, run.WallLayers, run.Stats.rocksBroken,
            run.Cash, run.Stats.gatesPassed, frames);
    }

    /// <summary>Plays seeds first..first+count−1 both ways and writes the figures; returns the runs.</summary>
    public static List<BalanceRun> Report(int first, int count, long frameCap, TextWriter output, bool verbose)
    {
        var runs = new List<BalanceRun>();
        foreach (bool autoplay in new[] { true, false })
        {
            for (int seed = first; seed < first + count; seed++)
            {
                var run = Play(seed, autoplay, frameCap);
                runs.Add(run);
                if (verbose)
                    output.WriteLine($"{(autoplay ? "autoplay" : "idle"),-8} seed {seed,3}: {Outcome(run.State),-9} {run.LayersBroken} of {run.Layers} layers, "
                                     + $"{run.RocksBroken} rocks, cash {run.Cash}, {run.GatesPassed} gates, {run.Frames} frames");
            }
        }

        int layers = runs[0].Layers;
        output.WriteLine($"balance: seeds {first}-{first + count - 1}, a wall of {layers} layers");
        var played = runs.Where(r => r.Autoplay).ToList();
        var lost = played.Where(r => r.State != GameState.Completed).ToList();
        output.WriteLine($"  autoplay: {played.Count(r => r.State == GameState.Completed)} of {played.Count} won");
        output.WriteLine($"  lost runs end with layers broken: {Histogram(lost, layers)}"
                         + (lost.Count > 0 ? $"; {lost.Count(r => r.LayersBroken * 2 > r.Layers)} of {lost.Count} in the second half" : ""));
        var idle = runs.Where(r => !r.Autoplay).ToList();
        output.WriteLine($"  idle: {idle.Count(r => r.State == GameState.Failed)} of {idle.Count} failed; layers broken: {Histogram(idle, layers)}; "
                         + $"{idle.Count(r => r.State == GameState.Failed && r.LayersBroken * 2 <= r.Layers)} failed in the first half");
        return runs;
    }

    private static string Histogram(List<BalanceRun> runs, int layers)
    {
        if (runs.Count == 0) return "none";
        var parts = new List<string>();
        for (int n = 0; n <= layers; n++)
        {
            int k = runs.Count(r => r.LayersBroken == n);
            if (k > 0) parts.Add($"{n}: {k}");
        }
        int stuck = runs.Count(r => r.State == GameState.Playing);
        return string.Join(", ", parts) + (stuck > 0 ? $" ({stuck} still running at the frame cap)" : "");
    }

    private static string Outcome(GameState state) => state switch
    {
        GameState.Completed => "completed",
        GameState.Failed => "failed",
        _ => "running",
    };
}
