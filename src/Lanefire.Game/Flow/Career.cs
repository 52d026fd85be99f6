namespace Lanefire.Game;

/// <summary>
/// What carries from run to run: the level to play next, the bank, the upgrades bought, the
/// best level reached and best run's cash, and the level tips already shown. The game changes it
/// at the end of every run and on every purchase and says so through <see cref="Changed"/>; a
/// host keeps it in a profile. Nothing in it depends on the world, so a replay or a balance run
/// can make its own.
/// </summary>
public sealed class Career
{
    private readonly HashSet<string> tipsSeen = new(StringComparer.Ordinal);

    public Career(int level = 1, double bank = 0, UpgradeLevels upgrades = default, int bestLevel = 1, double bestRunCash = 0,
        IEnumerable<string>? tipsSeen = null)
    {
        Level = Math.Max(1, level);
        Bank = double.IsFinite(bank) ? Math.Max(0, bank) : 0;
        Upgrades = upgrades.Clamped();
        BestLevel = Math.Max(Level, bestLevel);
        BestRunCash = double.IsFinite(bestRunCash) ? Math.Max(0, bestRunCash) : 0;
        if (tipsSeen != null) this.tipsSeen.UnionWith(tipsSeen);
    }

    /// <summary>The level the next run plays: 1 at the start, one more after each win.</summary>
    public int Level { get; private set; }

    /// <summary>Cash kept from every run, won or lost, less what upgrades cost.</summary>
    public double Bank { get; private set; }

    public UpgradeLevels Upgrades { get; private set; }

    /// <summary>The highest level reached, and the most cash one run earned.</summary>
    public int BestLevel { get; private set; }
    public double BestRunCash { get; private set; }

    /// <summary>Keys of the level tips (<see cref="Tuning.News"/>) already shown.</summary>
    public IReadOnlyCollection<string> TipsSeen => tipsSeen;

    /// <summary>After each change: a run's end, a purchase, a new starting level.</summary>
    public event Action? Changed;

    /// <summary>What the next run is built with.</summary>
    public RunSetup NextRun => new(Level, Upgrades);

    public bool HasSeenTip(string key) => tipsSeen.Contains(key);

    /// <summary>Starts from <paramref name="level"/> (--level); the best level follows it up.</summary>
    public void StartAt(int level)
    {
        Level = Math.Max(1, level);
        BestLevel = Math.Max(BestLevel, Level);
        Changed?.Invoke();
    }

    /// <summary>
    /// A run of level <paramref name="level"/> ended: its <paramref name="cash"/> goes into the
    /// bank, won or lost; a win makes the next run the level after it, and the level's tips count
    /// as shown.
    /// </summary>
    public void EndRun(int level, bool won, double cash)
    {
        if (double.IsFinite(cash) && cash > 0) Bank += cash;
        if (won) Level = level + 1;
        BestLevel = Math.Max(BestLevel, Level);
        if (double.IsFinite(cash)) BestRunCash = Math.Max(BestRunCash, cash);
        foreach (var (key, _) in Tuning.News(level)) tipsSeen.Add(key);
        Changed?.Invoke();
    }

    public double Price(Upgrade upgrade) => Upgrades.PriceOfNext(upgrade);

    /// <summary>The bank holds the price and the upgrade has a level left.</summary>
    public bool CanBuy(Upgrade upgrade) => !Upgrades.IsMaxed(upgrade) && Bank >= Price(upgrade);

    /// <summary>Buys the next level of <paramref name="upgrade"/> when the bank holds its price; false, changing nothing, otherwise.</summary>
    public bool Buy(Upgrade upgrade)
    {
        if (!CanBuy(upgrade)) return false;
        Bank -= Price(upgrade);
        Upgrades = Upgrades.With(upgrade, Upgrades[upgrade] + 1);
        Changed?.Invoke();
        return true;
    }
}
