using System.Text;
using System.Text.Json;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>The one JSON line --stats prints when the program ends.</summary>
public static class RunReport
{
    public static string Outcome(GameState state) => state switch
    {
        GameState.Failed => "failed",
        GameState.Completed => "completed",
        _ => "running",
    };

    public static string Json(World world, FrameMeter meter, int? seed, double? synthesisMs = null, StartupTrace? startup = null)
    {
        var run = GameSurface.Figures(world);
        var stats = run.Stats;

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("outcome", Outcome(run.State ?? GameState.Playing));
            w.WriteNumber("frames", world.Clock.FrameCount);
            w.WriteNumber("levelTime", Math.Round(world.Clock.LevelTime, 3));
            w.WriteNumber("cash", run.Cash);
            var career = GameSurface.Career(world);
            w.WriteNumber("level", career.Level);
            // the bank after this run's cash went in, once the run has ended
            w.WriteNumber("bank", career.Bank);
            w.WriteStartObject("upgrades");
            foreach (var u in UpgradeLevels.All) w.WriteNumber(UpgradeLevels.Key(u), career.Upgrades[u]);
            w.WriteEndObject();
            w.WriteNumber("guns", run.GunLevels.Count);
            w.WriteStartArray("gunLevels");
            // counted from 1, as the result panel and the table's tags count them ("Revolver 4", "LV 4")
            foreach (int level in run.GunLevels) w.WriteNumberValue(level + 1);
            w.WriteEndArray();
            w.WriteNumber("cardsCollected", stats.cardsCollected);
            w.WriteNumber("gunsCrafted", stats.gunsCrafted);
            w.WriteNumber("accessoriesFitted", stats.accessoriesFitted);
            w.WriteNumber("gatesPassed", stats.gatesPassed);
            w.WriteNumber("rocksBroken", stats.rocksBroken);
            w.WriteNumber("wallLayersBroken", stats.wallLayersBroken);
            w.WriteNumber("wallLayers", run.WallLayers);
            w.WriteNumber("fireRate", Math.Round(run.FireRate, 2));
            w.WriteNumber("bulletRange", Math.Round(run.BulletRange, 2));
            w.WriteNumber("simMsMedian", Math.Round(meter.SimMsMedian, 4));
            w.WriteNumber("simMsP99", Math.Round(meter.SimMsP99, 4));
            w.WriteNumber("allocatedBytesPerFrame", meter.AllocatedBytesMedian);
            w.WriteNumber("drawnFrames", meter.DrawnFrames);
            if (meter.DrawnFrames > 0)
            {
                w.WriteNumber("drawMsMedian", Math.Round(meter.DrawMsMedian, 3));
                w.WriteNumber("drawMsP95", Math.Round(meter.DrawMsP95, 3));
            }
            if (meter.FirstFrameMs is double first) w.WriteNumber("firstFrameMs", Math.Round(first, 1));
            if (startup is not null)
            {
                // milliseconds per start-up phase; those of other threads overlap the main thread's
                w.WriteStartObject("startupMs");
                foreach (var (name, ms) in startup.Phases) w.WriteNumber(name, Math.Round(ms, 1));
                w.WriteEndObject();
            }
            int[] gc = meter.Collections();
            w.WriteStartObject("gcCount");
            w.WriteNumber("gen0", gc[0]);
            w.WriteNumber("gen1", gc[1]);
            w.WriteNumber("gen2", gc[2]);
            w.WriteEndObject();
            // every sound by name with the number of times it started (limits and gaps applied)
            w.WriteStartObject("sounds");
            foreach (var clip in world.Audio.Clips) w.WriteNumber(clip.Name, clip.Played);
            w.WriteEndObject();
            if (synthesisMs is double synth) w.WriteNumber("soundSynthesisMs", Math.Round(synth, 2));
            // the seed of the layout being played, which --seed plays again: after NEXT a new one
            if (world.SceneLoads > 0) w.WriteNumber("seed", world.LevelSeed);
            else if (seed is int s) w.WriteNumber("seed", s);
            else w.WriteNull("seed");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
