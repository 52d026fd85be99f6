using System.Globalization;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Soak;

/// <summary>One run with a lineup of a set size: how it ended and whether its panel told the truth.</summary>
public sealed record LineupRun(int Seed, int Guns, bool AimFigure, GameState State, int PanelLayers, int PathLayers, int Layers);

/// <summary>
/// Win rates by lineup size. The scripted player builds exactly N guns at the table (from the
/// weapon cards it collected, topped up with dealt ones), and plays each seed twice: holding the
/// runner's x on a column's centre, and holding the drawn figure there as a person does. A lost
/// run's panel must read the depth of the runner's own path.
/// </summary>
public static class GunsBalance
{
    /// <summary>Dealt to top a lineup up when the run brought too few weapon cards.</summary>
    private static readonly CardType[] TopUp = { CardType.M416, CardType.UZI, CardType.Shotgun, CardType.Launcher };

    public static LineupRun Play(int seed, int guns, bool aimFigure, long frameCap)
    {
        var world = new World(seed: seed);
        world.LogSink = (level, line) => { if (level == LogLevel.Error) throw new InvalidOperationException(line); };
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world, SoakRun.FrameTime);
        host.Load(LevelBuilder.SceneIndex);
        var player = new AutoPlayer(world) { Guns = guns, AimFigure = aimFigure };
        host.Script = player.Feed;
        var runner = PlayerMovement.instance;
        var zone = world.Find("CraftingZone")!.GetComponent<CraftingZone>()!;
        bool dealt = false, toppedUp = false;
        long frames = 0;
        while (frames < frameCap && GameSurface.RunGoingOn(world))
        {
            if (!dealt && zone.IsActivated)
            {
                // the hand is in: top it up so that N guns can be built
                dealt = true;
                int weapons = zone.CollectedCards.Count(c => c.card.cardData.isWeapon);
                for (int k = 0; k < guns - 1 - weapons; k++) TableStart.Deal(world, zone, TopUp[k % TopUp.Length]);
            }
            if (dealt && !toppedUp && !runner.IsCrafting && zone.IsFinishing)
            {
                // past the table's slots: the rest join the lineup as the table ends
                toppedUp = true;
                for (int k = runner.LineupGuns.Count; k < guns; k++)
                    runner.SpawnGenericGun(new CardData { cardType = CardType.M416, isWeapon = true }, runner.LineupPosition(k, k + 1), System.Numerics.Quaternion.Identity);
            }
            host.Step();
            frames++;
        }
        int path = GameSurface.WallLayerStandingAt(world, runner.FigureX);
        // the panel opens a little after the run ends
        RunSummary? summary = null;
        host.StepUntil(() => (summary = OpenPanel(world)) != null, 300);
        int panel = summary != null && int.TryParse(summary.layersTxt.Text.Split(' ')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : -1;
        var run = GameSurface.Figures(world);
        return new LineupRun(seed, runner.LineupGuns.Count, aimFigure, run.State ?? GameState.Playing, panel, path, run.WallLayers);
    }

    private static RunSummary? OpenPanel(World world)
    {
        foreach (var go in world.AllObjects())
            if (go.ActiveInHierarchy && go.GetComponent<RunSummary>() is { } s) return s;
        return null;
    }

    public static void Report(int fromGuns, int toGuns, int first, int count, long frameCap, TextWriter output, bool verbose)
    {
        output.WriteLine($"balance by lineup: seeds {first}-{first + count - 1}; won holding the runner's x / the drawn figure on a column");
        int wrong = 0, lost = 0;
        for (int n = fromGuns; n <= toGuns; n++)
        {
            var won = new int[2];
            var built = new List<int>();
            for (int aim = 0; aim < 2; aim++)
            {
                for (int seed = first; seed < first + count; seed++)
                {
                    var run = Play(seed, n, aim == 1, frameCap);
                    built.Add(run.Guns);
                    if (run.State == GameState.Completed) won[aim]++;
                    else
                    {
                        lost++;
                        if (run.PanelLayers != run.PathLayers) wrong++;
                    }
                    if (verbose)
                        output.WriteLine($"  guns {n} seed {seed,3} {(aim == 1 ? "figure" : "runner")}: {run.State}, panel {run.PanelLayers} of {run.Layers}, path {run.PathLayers}, {run.Guns} guns built");
                }
            }
            string short_ = built.Any(g => g != n) ? $" ({built.Count(g => g != n)} runs built fewer)" : "";
            output.WriteLine($"guns {n}: {won[0]} of {count} won by the runner's x, {won[1]} of {count} by the figure{short_}");
        }
        output.WriteLine($"  lost runs whose panel reads their path's depth: {lost - wrong} of {lost}");
    }
}
