using System.Globalization;
using System.Text;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The lines of a result panel that tell how the run went: the level, wall layers broken of all,
/// cash earned, rocks broken, gates passed, the bank, the lineup's guns with their levels, and the
/// level's seed in small print so a layout can be shared. Filled once, when the panel opens; then
/// the bank counts up from what it held before the run to what it holds with the run's cash.
/// </summary>
public sealed class RunSummary : Component
{
    /// <summary>"7 of 8"; a failed run's panel shows it first and largest.</summary>
    public TextLabel layersTxt = null!;
    public TextLabel cashTxt = null!;
    public TextLabel rocksTxt = null!;
    public TextLabel gatesTxt = null!;
    public TextLabel gunsTxt = null!;
    public TextLabel? seedTxt;
    public TextLabel? levelTxt;
    public TextLabel? bankTxt;

    /// <summary>Seconds the bank takes to count the run's cash in.</summary>
    public float countTime = 1.2f;

    private double bankFrom, bankTo;
    private float counted = -1f;

    /// <summary>The bank as the panel shows it now.</summary>
    public double ShownBank { get; private set; }

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Writes the run as it stands now into the panel's lines.</summary>
    public void Fill()
    {
        var manager = GameManager.instance;
        var stats = manager.Stats;
        var wall = Live(EndArea.instance);
        var runner = Live(PlayerMovement.instance);
        layersTxt.Text = Layers(wall?.LayersBroken ?? stats.wallLayersBroken, wall?.chestboxCols ?? 0);
        cashTxt.Text = NumToCash.DisplayFourDigitText(manager.CashValue, 2);
        rocksTxt.Text = stats.rocksBroken.ToString(Invariant);
        gatesTxt.Text = stats.gatesPassed.ToString(Invariant);
        gunsTxt.Text = runner == null ? "" : Guns(LeftToRight(runner));
        if (seedTxt != null) seedTxt.Text = Seed(World.LevelSeed);
        if (levelTxt != null) levelTxt.Text = Level(manager.levelNumber);
        bankTo = manager.career?.Bank ?? manager.CashValue;
        bankFrom = manager.BankBefore ?? Math.Max(0, bankTo - manager.CashValue);
        counted = 0f;
        ShowBank(bankFrom);
    }

    protected override void OnFrame()
    {
        if (counted < 0f || counted >= countTime) return;
        counted += World.Clock.FrameTime;
        float k = countTime > 0f ? MathUtil.Clamp01(counted / countTime) : 1f;
        // eased out, so the last coins tick in slowly
        double shown = k >= 1f ? bankTo : bankFrom + (bankTo - bankFrom) * (1 - (1 - k) * (1 - k));
        ShowBank(Math.Floor(shown));
    }

    private void ShowBank(double value)
    {
        ShownBank = value;
        if (bankTxt != null) bankTxt.Text = NumToCash.DisplayFourDigitText(value, 2);
    }

    /// <summary>"LEVEL 3".</summary>
    public static string Level(int number) => "LEVEL " + number.ToString(Invariant);

    /// <summary>Layers broken of the wall's layers: "7 of 8".</summary>
    public static string Layers(int broken, int all) => $"{broken.ToString(Invariant)} of {all.ToString(Invariant)}";

    /// <summary>The lineup left to right as the player knows it: "Revolver 4 · UZI 2" (levels counted from 1).</summary>
    public static string Guns(IReadOnlyList<GenericGun> guns)
    {
        var text = new StringBuilder();
        for (int i = 0; i < guns.Count; i++)
        {
            if (i > 0) text.Append("  ·  ");
            text.Append(guns[i].gunData.cardType.ToString()).Append(' ').Append((guns[i].GunLevel + 1).ToString(Invariant));
        }
        return text.ToString();
    }

    /// <summary>The small print: the seed that plays this layout again (<c>--seed S</c>).</summary>
    public static string Seed(int seed) => "Seed " + seed.ToString(Invariant);

    private static List<GenericGun> LeftToRight(PlayerMovement runner)
    {
        var order = new List<int>();
        for (int i = 0; i < runner.LineupGuns.Count; i++) order.Add(i);
        order.Sort((a, b) => runner.LineupPosition(a).X.CompareTo(runner.LineupPosition(b).X));
        return order.ConvertAll(i => runner.LineupGuns[i]);
    }

    // A singleton left from an earlier world (tests build many) does not describe this run.
    private T? Live<T>(T? component) where T : Component =>
        component != null && component.Exists() && component.World == World ? component : null;
}
