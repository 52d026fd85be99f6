using System.Globalization;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Soak;

/// <summary>One level's figures for one way of spending: runs won of those played, and the mean bank after them.</summary>
public sealed record LevelFigures(int Level, int Won, int Played, double MeanBank);

/// <summary>
/// The rise of difficulty against the upgrades: the scripted player plays the levels one after
/// another, once each, in as many careers as there are seeds, and banks every run's cash. One
/// player spends by a simple rule (after each run, the cheapest upgrade the bank can pay, again
/// while it can), the other never spends. Each level's line reads
/// <c>level N: W of S won, bank B</c> (B the mean bank after that level's run and purchases).
/// </summary>
public static class LevelBalance
{
    /// <summary>Seed of career <paramref name="career"/>'s run of <paramref name="level"/>: every run of the table its own layout.</summary>
    public static int SeedOf(int firstSeed, int career, int level) => firstSeed + career * 1009 + level * 7919;

    /// <summary>Plays one run of the career's next level with the scripted player; the career banks it.</summary>
    public static GameState Play(Career career, int seed, long frameCap)
    {
        var world = new World(seed: seed);
        world.LogSink = (level, line) => { if (level == LogLevel.Error) throw new InvalidOperationException(line); };
        LevelBuilder.Register(world, career: career);
        var host = new HeadlessHost(world, SoakRun.FrameTime);
        host.Load(LevelBuilder.SceneIndex);
        host.Script = new AutoPlayer(world).Feed;
        for (long frames = 0; frames < frameCap && GameSurface.RunGoingOn(world); frames++) host.Step();
        var run = GameSurface.Figures(world);
        if (run.State == GameState.Playing) career.EndRun(run.LevelNumber, won: false, run.Cash); // cut off: banked as a loss
        return run.State ?? GameState.Playing;
    }

    /// <summary>The spending rule: the cheapest upgrade the bank can pay, bought again and again while one can be paid.</summary>
    public static void Spend(Career career)
    {
        while (true)
        {
            var affordable = UpgradeLevels.All.Where(career.CanBuy).OrderBy(career.Price).ToList();
            if (affordable.Count == 0) return;
            career.Buy(affordable[0]);
        }
    }

    public static List<LevelFigures> Table(int firstLevel, int lastLevel, int careers, int firstSeed, bool upgrading, long frameCap,
        Action<string>? trace = null)
    {
        var won = new int[lastLevel + 1];
        var bank = new double[lastLevel + 1];
        var upgrades = new double[UpgradeLevels.All.Length];
        for (int c = 0; c < careers; c++)
        {
            var career = new Career(level: firstLevel);
            for (int level = firstLevel; level <= lastLevel; level++)
            {
                career.StartAt(level); // one run a level, won or lost
                var state = Play(career, SeedOf(firstSeed, c, level), frameCap);
                if (state == GameState.Completed) won[level]++;
                if (upgrading) Spend(career);
                bank[level] += career.Bank;
                trace?.Invoke($"{(upgrading ? "upgrading" : "saving")} career {c} level {level}: {state}, bank {career.Bank:0}, {career.Upgrades}");
            }
            for (int u = 0; u < upgrades.Length; u++) upgrades[u] += career.Upgrades[UpgradeLevels.All[u]];
        }
        return Enumerable.Range(firstLevel, lastLevel - firstLevel + 1)
            .Select(l => new LevelFigures(l, won[l], careers, bank[l] / careers)).ToList();
    }

    public static string Line(LevelFigures f) => string.Create(CultureInfo.InvariantCulture,
        $"level {f.Level}: {f.Won} of {f.Played} won, bank {Math.Round(f.MeanBank):0}");

    /// <summary>Both tables, the upgrading player's first.</summary>
    public static void Report(int firstLevel, int lastLevel, int careers, int firstSeed, long frameCap, TextWriter output, bool verbose)
    {
        Action<string>? trace = verbose ? output.WriteLine : null;
        output.WriteLine($"balance by level: levels {firstLevel}-{lastLevel}, {careers} careers from seed {firstSeed}, one run a level");
        output.WriteLine("upgrading (after each run, the cheapest upgrade the bank can pay, while it can):");
        foreach (var f in Table(firstLevel, lastLevel, careers, firstSeed, upgrading: true, frameCap, trace)) output.WriteLine(Line(f));
        output.WriteLine("without upgrades:");
        foreach (var f in Table(firstLevel, lastLevel, careers, firstSeed, upgrading: false, frameCap, trace)) output.WriteLine(Line(f));
    }

    /// <summary>Reads "A-B" (or "N"); null when it is not a range of levels from 1.</summary>
    public static (int First, int Last)? ParseRange(string? text)
    {
        if (text is null) return null;
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)) return null;
        int b = a;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out b)) return null;
        return a >= 1 && b >= a && b <= 1000 ? (a, b) : null;
    }
}
