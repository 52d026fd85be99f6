using System.Globalization;
using System.Text;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The lines of a result panel that tell how the run went: wall layers broken of all, cash
/// earned, rocks broken, gates passed, the lineup's guns with their levels, and the level's seed
/// in small print so a layout can be shared. Filled once, when the panel opens.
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
    }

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
