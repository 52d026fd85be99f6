namespace Lanefire.Game;

/// <summary>The encounters a mixed obstacle set is drawn from, one per slot.</summary>
public enum Encounter { BrickWall, Crate, ChainSaw, Spikes, StickEnemy, Card, Open }

/// <summary>
/// Every balance number of the level, in one place: the runner's and its bullets' starting
/// values, the gates' value ranges and how often they slide, the obstacles' strengths, the
/// track's distances and groups, and the rock wall. <see cref="Level1"/> is the level as it was
/// designed; <see cref="ForLevel"/> gives any numbered level from it by one rule (see there).
/// </summary>
public sealed record Tuning
{
    /// <summary>The first level: the designed numbers, unchanged.</summary>
    public static readonly Tuning Level1 = new();

    // ----- runner and bullets -----

    /// <summary>Forward speed, units per second, and sideways speed at a full axis.</summary>
    public float RunSpeed { get; init; } = 10f;
    public float SteerSpeed { get; init; } = 11f;

    /// <summary>Shots a second before the run's own +1 at its start, and its bounds.</summary>
    public float FireRate { get; init; } = 3f;
    public float MinFireRate { get; init; } = 1f;
    public float MaxFireRate { get; init; } = 12f;

    /// <summary>Bullet range before the run's own +1 at its start, and its bounds.</summary>
    public float Range { get; init; } = 24f;
    public float MinRange { get; init; } = 10f;
    public float MaxRange { get; init; } = 60f;

    public float BulletPower { get; init; } = 10f;
    public float BulletSpeed { get; init; } = 40f;

    /// <summary>The starting gun's level, 0-based.</summary>
    public int StartGunLevel { get; init; }

    /// <summary>What every cash reward (an enemy, a rock's note) is multiplied by.</summary>
    public double CashScale { get; init; } = 1.0;

    // ----- gates -----

    /// <summary>Value ranges a gate draws from: the friendly gate, the tough one (mostly red), the grow gate's own.</summary>
    public float GateMin { get; init; } = -0.8f;
    public float GateMax { get; init; } = 1.6f;
    public float ToughGateMin { get; init; } = -1.6f;
    public float ToughGateMax { get; init; } = 0.4f;
    public float GrowGateMin { get; init; }
    public float GrowGateMax { get; init; } = 2f;
    public float GrowGateValue { get; init; } = 0.5f;

    /// <summary>Share of free gates that slide rather than stand as a twinned pair.</summary>
    public float SlidingShare { get; init; } = 0.5f;

    /// <summary>A sliding gate's sideways speed.</summary>
    public float GateSlideSpeed { get; init; } = 2.2f;

    // ----- obstacles -----

    /// <summary>The bullet hit on which a brick wall blows apart falls in [min, max].</summary>
    public int WallBreakHitMin { get; init; } = 7;
    public int WallBreakHitMax { get; init; } = 12;

    public float CrateHealth { get; init; } = 60f;
    public float EnemyHealth { get; init; } = 30f;
    public double EnemyReward { get; init; } = 10;

    // ----- track -----

    /// <summary>Encounters start here and stop before the end area.</summary>
    public float EncounterStartZ { get; init; } = 31f;
    public float EncounterEndZ { get; init; } = 700f;

    /// <summary>Gate sets and obstacle sets interleave: each stream advances this much per set.</summary>
    public float SetPitch { get; init; } = 54f;

    /// <summary>Obstacle sets start this far after each gate set.</summary>
    public float ObstacleLag { get; init; } = 18f;

    /// <summary>Obstacle sets after the crafting zone stop here, short of the end area.</summary>
    public float AfterZoneEndZ { get; init; } = 690f;

    /// <summary>
    /// The mixed obstacle groups before the crafting zone (breakables with cards, hazards,
    /// enemies; the three take turns) and after it (no cards).
    /// </summary>
    public IReadOnlyList<Encounter[]> GroupsBeforeZone { get; init; } = new[]
    {
        new[] { Encounter.BrickWall, Encounter.Crate, Encounter.Crate, Encounter.Card },
        new[] { Encounter.ChainSaw, Encounter.Spikes, Encounter.StickEnemy, Encounter.Card, Encounter.Open },
        new[] { Encounter.StickEnemy, Encounter.StickEnemy, Encounter.Card, Encounter.Crate },
    };

    public IReadOnlyList<Encounter[]> GroupsAfterZone { get; init; } = new[]
    {
        new[] { Encounter.BrickWall, Encounter.ChainSaw, Encounter.Spikes },
        new[] { Encounter.StickEnemy, Encounter.StickEnemy, Encounter.Spikes, Encounter.Open },
        new[] { Encounter.ChainSaw, Encounter.StickEnemy, Encounter.BrickWall, Encounter.Open },
    };

    // ----- rock wall -----

    /// <summary>Rock layers in depth.</summary>
    public int WallLayers { get; init; } = 8;

    /// <summary>Strength of each rock of the first layer, and what each later layer adds.</summary>
    public int RockStrength { get; init; } = 65;
    public int RockStrengthStep { get; init; } = 12;

    // ----- the rule -----

    /// <summary>The first level at which open slots in the groups hold a stick enemy.</summary>
    public const int EnemiesInOpenSlotsFrom = 6;

    /// <summary>The first level that is a whole step harder than the one before; the levels between 1 and it are half a step each.</summary>
    public const int SteepFrom = 7;

    /// <summary>
    /// Level <paramref name="number"/>'s numbers. The rule: each ramped number moves by a fixed
    /// amount per step of the ramp (<see cref="Steps"/>: half a step for each of levels 2 to
    /// <see cref="SteepFrom"/> − 1, a whole step for each level from it) and stops at its limit
    /// (whole numbers round down); the rest stay as <see cref="Level1"/> has them. Per step: rocks
    /// +6 strength and +1.1 per layer (about a tenth more wall), enemies +2 health and +1 reward,
    /// crates +4 health, brick walls break 0.3 of a hit later, gates draw a little lower (more red
    /// ones) and slide more often and faster, the sets come half a unit closer. From level
    /// <see cref="EnemiesInOpenSlotsFrom"/> the open slots hold an enemy. The gentle start lets a
    /// player who skips upgrades win most runs up to about level 7; the whole steps after it are
    /// what the upgrades are for. Level 1 (and anything below it) is <see cref="Level1"/> itself.
    /// </summary>
    public static Tuning ForLevel(int number)
    {
        if (number <= 1) return Level1;
        var b = Level1;
        float s = Steps(number);
        bool enemiesInOpen = number >= EnemiesInOpenSlotsFrom;
        return b with
        {
            RockStrength = Whole(b.RockStrength, 6f, s, 240),
            RockStrengthStep = Whole(b.RockStrengthStep, 1.1f, s, 40),
            EnemyHealth = Rise(b.EnemyHealth, 2f, s, 80f),
            EnemyReward = Rise((float)b.EnemyReward, 1f, s, 30f),
            CrateHealth = Rise(b.CrateHealth, 4f, s, 120f),
            WallBreakHitMin = Whole(b.WallBreakHitMin, 0.3f, s, 12),
            WallBreakHitMax = Whole(b.WallBreakHitMax, 0.3f, s, 16),
            GateMin = Fall(b.GateMin, 0.05f, s, -1.4f),
            GateMax = Fall(b.GateMax, 0.03f, s, 1.2f),
            ToughGateMin = Fall(b.ToughGateMin, 0.06f, s, -2.2f),
            ToughGateMax = Fall(b.ToughGateMax, 0.03f, s, 0f),
            SlidingShare = Rise(b.SlidingShare, 0.03f, s, 0.8f),
            GateSlideSpeed = Rise(b.GateSlideSpeed, 0.1f, s, 3.2f),
            SetPitch = Fall(b.SetPitch, 0.5f, s, 48f),
            GroupsBeforeZone = enemiesInOpen ? Filled(b.GroupsBeforeZone) : b.GroupsBeforeZone,
            GroupsAfterZone = enemiesInOpen ? Filled(b.GroupsAfterZone) : b.GroupsAfterZone,
        };
    }

    /// <summary>
    /// Steps of the ramp taken by level <paramref name="number"/>: 0 at level 1, half a step for
    /// each level below <see cref="SteepFrom"/>, a whole one for each level from it
    /// (2 → 0.5, 6 → 2.5, 7 → 3.5, 10 → 6.5).
    /// </summary>
    public static float Steps(int number)
    {
        int gentle = Math.Clamp(number, 1, SteepFrom - 1) - 1;
        int steep = Math.Max(0, number - SteepFrom + 1);
        return 0.5f * gentle + steep;
    }

    private static float Rise(float start, float perLevel, float steps, float limit) => MathF.Min(limit, start + perLevel * steps);
    private static float Fall(float start, float perLevel, float steps, float limit) => MathF.Max(limit, start - perLevel * steps);
    private static int Whole(int start, float perLevel, float steps, int limit) => Math.Min(limit, start + (int)MathF.Floor(perLevel * steps));

    private static Encounter[][] Filled(IReadOnlyList<Encounter[]> groups) =>
        groups.Select(g => g.Select(e => e == Encounter.Open ? Encounter.StickEnemy : e).ToArray()).ToArray();

    /// <summary>
    /// One-line tips for what level <paramref name="number"/> brings that the level before did
    /// not, each with a key that says whether it was shown already.
    /// </summary>
    public static IReadOnlyList<(string Key, string Text)> News(int number)
    {
        var news = new List<(string, string)>();
        if (number <= 1) return news;
        if (number == 2) news.Add(("rocks", "Tougher rocks every level: spend the bank on upgrades"));
        if (number == 3) news.Add(("sliding", "Gates slide more often and faster"));
        if (number == EnemiesInOpenSlotsFrom) news.Add(("enemies", "More enemies: every gap holds one"));
        if (number == SteepFrom) news.Add(("steeper", "From here every level climbs faster: keep upgrading"));
        return news;
    }
}
