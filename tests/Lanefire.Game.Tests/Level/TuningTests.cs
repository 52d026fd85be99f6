/*
 * Checks how a level number becomes a tuning record, how purchased upgrades change that record,
 * and how the finished numbers reach the objects of a built level. Most tests call Tuning.ForLevel
 * directly and compare records, without a world. Only the last one goes through Build, which loads
 * a real scene and hands back the Level made inside it. The unramped first level serves as the
 * baseline that later levels and upgrades are measured against.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.LevelContent;

/// <summary>The tuning record: the rule that gives each level its numbers, upgrades on top, and the level built from them.</summary>
[Collection(SceneCollection.Name)]
public class TuningTests
{
    /// <summary>
    /// The level is made inside the scene callback and captured by the lambda, so LoadSceneNow has
    /// to run that callback before it returns; otherwise the null placeholder would go back to the
    /// caller. The log check is attached before loading so that it covers the build itself.
    /// </summary>
    private static Level Build(RunSetup setup)
    {
        var world = new World(seed: 3);
        TestLog.FailOnErrors(world);
        Level level = null!;
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w, setup: setup));
        world.LoadSceneNow(LevelBuilder.SceneIndex);
        return level;
    }

    /// <summary>Each ramped number, read so that a larger value is a harder level.</summary>
    public static TheoryData<string> Ramped => new()
    {
        nameof(Tuning.RockStrength), nameof(Tuning.RockStrengthStep), nameof(Tuning.EnemyHealth),
        nameof(Tuning.CrateHealth), nameof(Tuning.WallBreakHitMin), nameof(Tuning.WallBreakHitMax), nameof(Tuning.GateMin),
        nameof(Tuning.GateMax), nameof(Tuning.ToughGateMin), nameof(Tuning.ToughGateMax), nameof(Tuning.SlidingShare),
        nameof(Tuning.GateSlideSpeed), nameof(Tuning.SetPitch),
    };

    /// <summary>
    /// Numbers that make a level harder by shrinking, such as the gate rates and the set pitch, are
    /// negated, so one "not smaller than before" test fits them all. A name listed in Ramped but
    /// missing here throws instead of passing unnoticed.
    /// </summary>
    private static double Hardness(Tuning t, string name) => name switch
    {
        nameof(Tuning.RockStrength) => t.RockStrength,
        nameof(Tuning.RockStrengthStep) => t.RockStrengthStep,
        nameof(Tuning.EnemyHealth) => t.EnemyHealth,
        nameof(Tuning.CrateHealth) => t.CrateHealth,
        nameof(Tuning.WallBreakHitMin) => t.WallBreakHitMin,
        nameof(Tuning.WallBreakHitMax) => t.WallBreakHitMax,
        nameof(Tuning.GateMin) => -t.GateMin,
        nameof(Tuning.GateMax) => -t.GateMax,
        nameof(Tuning.ToughGateMin) => -t.ToughGateMin,
        nameof(Tuning.ToughGateMax) => -t.ToughGateMax,
        nameof(Tuning.SlidingShare) => t.SlidingShare,
        nameof(Tuning.GateSlideSpeed) => t.GateSlideSpeed,
        nameof(Tuning.SetPitch) => -t.SetPitch,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Equal neighbours are allowed, because rounded numbers stay put for some levels and capped
    /// ones stop moving; the rose flag then rules out a number that is flat throughout. Matching
    /// levels 60 and 200 shows that the limit is reached by level 60.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ramped))]
    public void Every_ramped_number_gets_harder_from_level_to_level_and_stops_at_its_limit(string name)
    {
        double previous = Hardness(Tuning.ForLevel(1), name);
        bool rose = false;
        for (int n = 2; n <= 60; n++)
        {
            double now = Hardness(Tuning.ForLevel(n), name);
            Assert.True(now >= previous, $"{name} got easier from level {n - 1} to {n}: {previous} → {now}");
            rose |= now > previous;
            previous = now;
        }
        Assert.True(rose, $"{name} never rises");
        Assert.Equal(Hardness(Tuning.ForLevel(60), name), Hardness(Tuning.ForLevel(200), name)); // at its limit
    }

    /// <summary>A few levels worked out by hand from the rule: half steps up to level 6, whole ones from 7.</summary>
    [Theory]
    [InlineData(2, 0.5f, 68, 12, 31f, 62f, 7, -0.825f, 53.75f, false)]
    [InlineData(6, 2.5f, 80, 14, 35f, 70f, 7, -0.925f, 52.75f, true)]
    [InlineData(7, 3.5f, 86, 15, 37f, 74f, 8, -0.975f, 52.25f, true)]
    [InlineData(10, 6.5f, 104, 19, 43f, 86f, 8, -1.125f, 50.75f, true)]
    public void A_level_has_the_numbers_the_rule_gives_it(int number, float steps, int rock, int rockStep, float enemyHealth,
        float crateHealth, int breakHitMin, float gateMin, float setPitch, bool enemiesInOpen)
    {
        // Level 6 is five half steps, 2.5, and level 7 adds a whole one, 3.5. The rows fit a base
        // plus a fixed amount per step: rock strength 65 + 6 × 2.5 = 80 at level 6 and 65 + 6 ×
        // 3.5 = 86 at level 7, set pitch 54 - 0.5 × 2.5 = 52.75.
        var t = Tuning.ForLevel(number);
        Assert.Equal(steps, Tuning.Steps(number));
        Assert.Equal((rock, rockStep), (t.RockStrength, t.RockStrengthStep));
        Assert.Equal(enemyHealth, t.EnemyHealth, 4);
        Assert.Equal(crateHealth, t.CrateHealth, 4);
        Assert.Equal(breakHitMin, t.WallBreakHitMin);
        Assert.Equal(gateMin, t.GateMin, 4);
        Assert.Equal(setPitch, t.SetPitch, 4);
        // True only when no group before the zone still has an open slot, so a single leftover
        // makes it false.
        Assert.Equal(enemiesInOpen, t.GroupsBeforeZone.All(g => !g.Contains(Encounter.Open)));
        Assert.Equal((Tuning.Level1.WallLayers, Tuning.Level1.RunSpeed, Tuning.Level1.FireRate), (t.WallLayers, t.RunSpeed, t.FireRate)); // not ramped
    }

    [Fact]
    public void Level_one_is_the_record_as_designed_and_below_it_nothing_changes()
    {
        // Same compares references, so an equal copy would fail: level 1, level 0 and the first
        // run must all share the one Level1 instance.
        Assert.Same(Tuning.Level1, Tuning.ForLevel(1));
        Assert.Same(Tuning.Level1, Tuning.ForLevel(0));
        Assert.Same(Tuning.Level1, RunSetup.First.Tuning);
    }

    [Fact]
    public void Open_slots_hold_enemies_from_their_level_on_and_a_tip_says_so_once()
    {
        // Both counters span the groups on either side of the zone, so an encounter moved across
        // it would not change the totals.
        static int Open(Tuning t) => t.GroupsBeforeZone.Concat(t.GroupsAfterZone).Sum(g => g.Count(e => e == Encounter.Open));
        static int Enemies(Tuning t) => t.GroupsBeforeZone.Concat(t.GroupsAfterZone).Sum(g => g.Count(e => e == Encounter.StickEnemy));
        var before = Tuning.ForLevel(Tuning.EnemiesInOpenSlotsFrom - 1);
        var from = Tuning.ForLevel(Tuning.EnemiesInOpenSlotsFrom);
        Assert.True(Open(before) > 0);
        Assert.Equal(0, Open(from));
        // Each open slot must turn into exactly one enemy. Without this sum, slots that were
        // merely removed would also bring the open count to zero.
        Assert.Equal(Enemies(before) + Open(before), Enemies(from));
        // News is gathered over levels 1 to 20 to prove that the tip occurs once; the last
        // assertion then pins it to the level where the slots change.
        var tips = Enumerable.Range(1, 20).SelectMany(Tuning.News).Where(t => t.Key == "enemies").ToList();
        Assert.Single(tips);
        Assert.Contains(Tuning.News(Tuning.EnemiesInOpenSlotsFrom), t => t.Key == "enemies");
    }

    [Fact]
    public void Upgrades_raise_the_starting_values_and_their_prices_rise_with_each_purchase()
    {
        // Level 4 is used so that ramped numbers already differ from level 1. Fire rate and bullet
        // power are still compared with Level1, which holds only while the ramp leaves them alone.
        // Fire rate grows by addition, and its maximum by the same amount, while power grows by a
        // factor.
        var upgrades = new UpgradeLevels(FireRate: 2, StartGun: 1, Cash: 3, Power: 2);
        var t = upgrades.Apply(Tuning.ForLevel(4));
        Assert.Equal(Tuning.Level1.FireRate + 2 * UpgradeLevels.FireRatePerLevel, t.FireRate, 4);
        Assert.Equal(Tuning.Level1.MaxFireRate + 2 * UpgradeLevels.FireRatePerLevel, t.MaxFireRate, 4);
        Assert.Equal(Tuning.Level1.BulletPower * (1 + 2 * UpgradeLevels.PowerPerLevel), t.BulletPower, 4);
        Assert.Equal(1, t.StartGunLevel);
        Assert.Equal(1 + 3 * UpgradeLevels.CashPerLevel, t.CashScale, 6);
        Assert.Equal(Tuning.ForLevel(4).RockStrength, t.RockStrength); // the level's own numbers stay
        // Asking for level 99 must be cut to the last valid gun index, one below the number of gun
        // levels.
        Assert.Equal(GunModels.Levels - 1, UpgradeLevels.None.With(Upgrade.StartGun, 99).StartGun);
        // Prices must rise strictly from each level to the next, compared in pairs from 0 and 1 up
        // to 5 and 6.
        foreach (var u in UpgradeLevels.All)
            for (int lvl = 0; lvl < 6; lvl++)
                Assert.True(UpgradeLevels.Price(u, lvl + 1) > UpgradeLevels.Price(u, lvl), $"{u} at {lvl}");
    }

    [Theory]
    [InlineData(1, 0, 0, 0, 0)]
    [InlineData(6, 2, 1, 3, 2)]
    public void The_built_level_carries_the_numbers_of_its_setup(int number, int fire, int gun, int cash, int power)
    {
        // The expected values come from the setup's own tuning, so this test covers only the
        // hand-over to the scene. The second row uses a ramped level with every upgrade bought, so
        // a builder that read Level1 instead would be caught.
        var setup = new RunSetup(number, new UpgradeLevels(fire, gun, cash, power));
        var t = setup.Tuning;
        var level = Build(setup);
        var runner = level.Runner;
        Assert.Equal((t.FireRate, t.MaxFireRate, t.BulletPower), (runner.bulletData.curSpeed, runner.bulletData.maxSpeed, runner.bulletData.bulletPower));
        Assert.Equal(t.StartGunLevel, runner.LineupGuns[0].GunLevel);
        var area = level.EndArea!;
        Assert.Equal(t.WallLayers, area.chestboxCols);
        Assert.Equal(t.RockStrength, area.initChestStrength);
        Assert.Equal(t.RockStrengthStep, area.strengthInc);
        Assert.Equal(t.CashScale, area.cashScale, 6);
        var templates = level.ObstacleSpawnerBefore.obsList.SelectMany(g => g.obsList).ToList();
        // The templates are a mixed list, and those without the wanted component yield null, so
        // the first match is taken. First throws if the level has no such template.
        var enemy = templates.Select(g => g.GetComponent<StickEnemy>()).First(e => e != null)!;
        Assert.Equal(t.EnemyHealth, enemy.maxHealth);
        Assert.Equal(t.EnemyReward * t.CashScale, enemy.reward, 6);
        Assert.Equal(t.CrateHealth, templates.Select(g => g.GetComponent<CrateBox>()).First(c => c != null)!.maxHealth);
        var wall = templates.Select(g => g.GetComponent<BricksObstacle>()).First(c => c != null)!;
        // The wall stores what must stay standing, not what may break: the brick total less the
        // largest hit.
        Assert.Equal(ObstacleContent.WallBricks - t.WallBreakHitMax, wall.minRemaining);
        var gate = level.GateSpawner.obsList[0].obsList[0].GetComponent<Multiplier>()!;
        Assert.Equal((t.GateMin, t.GateMax, t.SlidingShare, t.GateSlideSpeed), (gate.minRate, gate.maxRate, gate.slideShare, gate.moveSpeed));
        Assert.Equal(t.SetPitch, level.GateSpawner.spacing);
    }
}
