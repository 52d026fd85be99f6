using System.Globalization;

namespace Lanefire.Game;

/// <summary>What the bank can buy between runs; each has levels from 0.</summary>
public enum Upgrade { Power, FireRate, StartGun, Cash }

/// <summary>
/// The upgrade levels a run is played with, one per <see cref="Upgrade"/>, and what each level
/// costs and does. A value: two with the same levels are equal.
/// </summary>
public readonly record struct UpgradeLevels(int FireRate, int StartGun, int Cash, int Power = 0)
{
    public static readonly UpgradeLevels None = default;

    public static readonly Upgrade[] All = Enum.GetValues<Upgrade>();

    /// <summary>The highest level of each: the starting gun stops at the best gun level.</summary>
    public static int MaxLevel(Upgrade upgrade) => upgrade switch
    {
        Upgrade.StartGun => GunModels.Levels - 1,
        _ => 20,
    };

    public int this[Upgrade upgrade] => upgrade switch
    {
        Upgrade.FireRate => FireRate,
        Upgrade.StartGun => StartGun,
        Upgrade.Cash => Cash,
        Upgrade.Power => Power,
        _ => throw new ArgumentOutOfRangeException(nameof(upgrade)),
    };

    public UpgradeLevels With(Upgrade upgrade, int level)
    {
        level = Math.Clamp(level, 0, MaxLevel(upgrade));
        return upgrade switch
        {
            Upgrade.FireRate => this with { FireRate = level },
            Upgrade.StartGun => this with { StartGun = level },
            Upgrade.Cash => this with { Cash = level },
            Upgrade.Power => this with { Power = level },
            _ => throw new ArgumentOutOfRangeException(nameof(upgrade)),
        };
    }

    /// <summary>Each level clamped to its range, for levels read from outside.</summary>
    public UpgradeLevels Clamped() => new(
        Math.Clamp(FireRate, 0, MaxLevel(Upgrade.FireRate)),
        Math.Clamp(StartGun, 0, MaxLevel(Upgrade.StartGun)),
        Math.Clamp(Cash, 0, MaxLevel(Upgrade.Cash)),
        Math.Clamp(Power, 0, MaxLevel(Upgrade.Power)));

    public int Total => FireRate + StartGun + Cash + Power;

    /// <summary>What each purchase multiplies the next one's price by.</summary>
    public const double GrowthPerPurchase = 1.45;

    /// <summary>What the next level of <paramref name="upgrade"/> costs from <paramref name="level"/>: a base price that grows by <see cref="GrowthPerPurchase"/> with each purchase.</summary>
    public static double Price(Upgrade upgrade, int level)
    {
        double basePrice = upgrade switch
        {
            Upgrade.Power => 300,
            Upgrade.FireRate => 250,
            Upgrade.StartGun => 400,
            _ => 200,
        };
        return Math.Round(basePrice * Math.Pow(GrowthPerPurchase, level) / 10) * 10;
    }

    public double PriceOfNext(Upgrade upgrade) => Price(upgrade, this[upgrade]);

    public bool IsMaxed(Upgrade upgrade) => this[upgrade] >= MaxLevel(upgrade);

    /// <summary>Shots a second added to the starting fire rate and to its ceiling per level.</summary>
    public const float FireRatePerLevel = 0.5f;

    /// <summary>Share added to the bullets' power per level.</summary>
    public const float PowerPerLevel = 0.1f;

    /// <summary>Share added to every cash reward per level.</summary>
    public const double CashPerLevel = 0.25;

    /// <summary>The level's numbers with these upgrades applied.</summary>
    public Tuning Apply(Tuning tuning) => tuning with
    {
        // the ceiling rises with the start, or a lineup the gates have raised to it gains nothing
        MaxFireRate = tuning.MaxFireRate + FireRatePerLevel * FireRate,
        FireRate = tuning.FireRate + FireRatePerLevel * FireRate,
        BulletPower = tuning.BulletPower * (1f + PowerPerLevel * Power),
        StartGunLevel = Math.Min(GunModels.Levels - 1, tuning.StartGunLevel + StartGun),
        CashScale = tuning.CashScale * (1 + CashPerLevel * Cash),
    };

    /// <summary>How a player reads it: "Power", "Fire rate", "Start gun", "Cash bonus".</summary>
    public static string Title(Upgrade upgrade) => upgrade switch
    {
        Upgrade.Power => "Power",
        Upgrade.FireRate => "Fire rate",
        Upgrade.StartGun => "Start gun",
        _ => "Cash bonus",
    };

    /// <summary>The name in files and --stats: "power", "fireRate", "startGun", "cash".</summary>
    public static string Key(Upgrade upgrade) => upgrade switch
    {
        Upgrade.Power => "power",
        Upgrade.FireRate => "fireRate",
        Upgrade.StartGun => "startGun",
        _ => "cash",
    };

    public override string ToString()
    {
        var self = this;
        return string.Join(", ", All.Select(u => Key(u) + " " + self[u].ToString(CultureInfo.InvariantCulture)));
    }
}

/// <summary>Which level a run plays and with which upgrades: all the level builder needs beyond the seed.</summary>
public sealed record RunSetup(int Level, UpgradeLevels Upgrades)
{
    /// <summary>Level 1 without upgrades: the level as designed.</summary>
    public static readonly RunSetup First = new(1, UpgradeLevels.None);

    /// <summary>The numbers the run is built from.</summary>
    public Tuning Tuning => Upgrades == UpgradeLevels.None ? Tuning.ForLevel(Level) : Upgrades.Apply(Tuning.ForLevel(Level));
}
