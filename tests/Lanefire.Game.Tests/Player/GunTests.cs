/*
 * Checks the runner's guns: level changes and their limits, fitted accessories, the swell
 * animation, the lineup and where bullets leave. Most tests start from
 * RunnerFixture.StandingStill, which is already one frame into the level and holds the starting
 * gun at index 0; SpawnGenericGun then adds guns from cards behind it. Levels change either on one
 * gun through UpgradeGun or on the whole lineup through UpgradeWeapon. Animations are checked by
 * stepping frames and keeping the largest value seen, then comparing the final value with the
 * authored one.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Player;

[Collection(SceneCollection.Name)]
public class GunTests
{
    /// <summary>
    /// Index 0 is the gun the run starts with; spawned guns follow in the order they were added.
    /// </summary>
    private static GenericGun Gun(RunnerFixture f, int index = 0) => f.Runner.genericGuns[index];

    /// <summary>
    /// Levels come in list order, which a test that replaces an accessory should not depend on.
    /// </summary>
    private static int[] AccessoryLevels(GenericGun gun) => gun.CurrentAccessories.Select(a => a.lvlInd).ToArray();

    [Fact]
    public void The_run_starts_with_the_first_available_gun_at_level_zero()
    {
        var f = RunnerFixture.StandingStill();
        var gun = Assert.Single(f.Runner.genericGuns);
        Assert.Same(f.Runner.Transform, gun.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), gun.Transform.LocalPosition);
        // The gun in play shares its gunData object with the template, unlike its bullet look,
        // which is copied.
        Assert.Same(f.Runner.availableGuns[0].gunData, gun.gunData);
        Assert.Equal(0, gun.GunLevel);
        Assert.Same(gun.Transform, gun.curGun.Transform.Parent);
    }

    [Theory]
    // start level, step, level after, reported change
    [InlineData(0, 1, 1, true)]
    [InlineData(2, 1, 2, false)]
    [InlineData(0, -1, 0, false)]
    [InlineData(1, 5, 2, true)]
    [InlineData(2, -5, 0, true)]
    public void Gun_levels_clamp_to_the_models_there_are(int start, int step, int expected, bool changed)
    {
        var f = RunnerFixture.StandingStill();
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.M416, isWeapon = true, curCardLvl = start }, Vector3.One, Quaternion.Identity);
        var gun = Gun(f, 1);
        // Kept so the model object can be told apart from its replacement after the change.
        var before = gun.curGun;
        Assert.Equal(changed, gun.UpgradeGun(step));
        Assert.Equal(expected, gun.GunLevel);
        // The old model's object is looked up after a full frame, when its removal has taken
        // effect.
        f.Host.Step();
        if (changed)
        {
            Assert.False(before.GameObject.Exists());
            Assert.Equal($"M416 L{expected}", gun.curGun.GameObject.Name);
        }
        else
        {
            Assert.Same(before, gun.curGun);
            Assert.True(before.GameObject.Exists());
        }
    }

    [Fact]
    public void A_gun_at_its_top_level_still_moves_its_accessories_up()
    {
        var f = RunnerFixture.StandingStill();
        var gun = Gun(f);
        // Takes the gun from 0 to 2, the top of its three models.
        gun.UpgradeGun(2);
        Assert.True(gun.AddAccessory(f.Mag, 0));
        Assert.True(gun.AddAccessory(f.Scope, 2));
        var oldMag = gun.CurrentAccessories[0];
        var model = gun.curGun;

        // The result speaks for the gun model alone: it is false here although the magazine goes
        // from 0 to 1.
        Assert.False(gun.UpgradeGun(1));
        Assert.Same(model, gun.curGun);
        // the magazine moved up and was replaced; the scope was already at its top
        Assert.Equal(new[] { 2, 1 }, AccessoryLevels(gun).OrderByDescending(l => l));
        var mag = gun.CurrentAccessories.Single(a => a.cardType == CardType.Mag);
        Assert.Equal(1, mag.lvlInd);
        Assert.NotSame(oldMag, mag);
        // The replaced magazine is hidden but stays a child of the gun, so counting children would
        // include it; CurrentAccessories lists those in use.
        Assert.False(oldMag.GameObject.ActiveSelf);
        Assert.Same(gun.Transform, oldMag.Transform.Parent);
        Assert.Equal(new Vector3(0f, -0.2f, 0.1f), mag.Transform.LocalPosition);
        // Long enough for the swell to end, so the scale is back at the authored magScale of 0.5.
        f.Host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(0.5f), mag.Transform.LocalScale);
    }

    [Fact]
    public void A_fitted_accessory_swells_and_glows_once()
    {
        var f = RunnerFixture.StandingStill();
        var gun = Gun(f);
        gun.AddAccessory(f.Scope, 1);
        var scope = gun.CurrentAccessories.Single();
        var material = scope.GetComponent<MeshRenderer>()!.Material;
        float biggest = 0f, brightest = 0f;
        // Twenty frames at 1/30 s cover about 0.67 s, enough for the whole animation.
        for (int i = 0; i < 20; i++)
        {
            f.Host.Step();
            biggest = MathF.Max(biggest, scope.Transform.LocalScale.X);
            brightest = MathF.Max(brightest, material.GetFloat(Material.EmissionProperty));
        }
        // The peak is 1.4 times the authored scale of 2, so 2.8. Frames may fall just beside the
        // peak, so 2.76 is accepted as well.
        Assert.InRange(biggest, 2f * 1.38f, 2f * 1.4f + 1e-4f);
        Assert.InRange(brightest, 0.48f, 0.5f + 1e-4f);
        Assert.Equal(new Vector3(2f), scope.Transform.LocalScale);
        // Both scale and emission must return to rest, or each later accessory change would build
        // on a leftover.
        Assert.Equal(0f, material.GetFloat(Material.EmissionProperty), 4);
    }

    [Fact]
    public void Only_guns_whose_level_changed_swell()
    {
        var f = RunnerFixture.StandingStill();
        // This gun starts at level 2, its top, so the step up leaves it unchanged while the
        // starting gun goes from 0 to 1.
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.UZI, isWeapon = true, curCardLvl = 2 }, Vector3.One, Quaternion.Identity);
        var low = Gun(f, 0);
        var top = Gun(f, 1);
        f.Runner.UpgradeWeapon(1);
        float lowMax = 0f, topMax = 0f;
        for (int i = 0; i < 20; i++)
        {
            f.Host.Step();
            lowMax = MathF.Max(lowMax, low.Transform.LocalScale.X);
            topMax = MathF.Max(topMax, top.Transform.LocalScale.X);
        }
        Assert.Equal(1, low.GunLevel);
        Assert.InRange(lowMax, 1.19f, 1.2f + 1e-4f);
        // Exact on purpose: a gun whose level did not change must not be scaled in any frame.
        Assert.Equal(1f, topMax);
        Assert.Equal(Vector3.One, low.Transform.LocalScale);
    }

    [Fact]
    public void Level_changes_that_overlap_swell_no_higher_and_settle_on_the_authored_scale()
    {
        var f = RunnerFixture.StandingStill();
        var rest = new Vector3(1.3f);
        // Set on the template before spawning, so the copy starts from a scale other than 1 and a
        // swell that assumes 1 would show.
        f.GunTemplates[CardType.UZI].Transform.LocalScale = rest;
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.UZI, isWeapon = true }, Vector3.One, Quaternion.Identity);
        var built = Gun(f, 1);
        Assert.Equal(rest, built.Transform.LocalScale);

        float max = 0f;
        f.Runner.UpgradeWeapon(1);
        f.Host.Step(4); // in mid-swell
        f.Runner.UpgradeWeapon(1);
        f.Host.Step(3);
        // The three changes take the gun through levels 1, 2 and back to 1, each starting before
        // the previous swell has ended.
        f.Runner.UpgradeWeapon(-1);
        for (int i = 0; i < 30; i++)
        {
            f.Host.Step();
            max = MathF.Max(max, built.Transform.LocalScale.X);
        }
        // The peak is 1.3 * 1.2 = 1.56. A swell that took the scale in mid-swell as its base would
        // rise above that and settle too large.
        Assert.InRange(max, rest.X * 1.19f, rest.X * 1.2f + 1e-4f);
        Assert.Equal(rest, built.Transform.LocalScale);
        Assert.Equal(Vector3.One, Gun(f, 0).Transform.LocalScale);
    }

    [Fact]
    public void Lowering_a_lineup_at_level_zero_changes_nothing()
    {
        var f = RunnerFixture.StandingStill();
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.UZI, isWeapon = true }, Vector3.One, Quaternion.Identity);
        Gun(f).AddAccessory(f.Mag, 0);
        var models = f.Runner.genericGuns.Select(g => g.curGun).ToArray();
        var accessory = Gun(f).CurrentAccessories.Single();
        f.Runner.UpgradeWeapon(-1);
        // The same model objects must remain; rebuilding an equal model at level 0 would fail
        // here.
        Assert.Equal(models, f.Runner.genericGuns.Select(g => g.curGun));
        Assert.Same(accessory, Gun(f).CurrentAccessories.Single());
        Assert.True(accessory.GameObject.ActiveSelf);
    }

    [Fact]
    public void One_accessory_per_type_per_gun()
    {
        var f = RunnerFixture.StandingStill();
        var gun = Gun(f);
        Assert.True(gun.AddAccessory(f.Mag, 1));
        // Refused by type, even though the level differs; the fitted one keeps its level 1.
        Assert.False(gun.AddAccessory(f.Mag, 2));
        Assert.Single(gun.CurrentAccessories);
        Assert.Equal(1, gun.CurrentAccessories[0].lvlInd);
        Assert.True(gun.AddAccessory(f.Scope, 0));
        var scope = gun.CurrentAccessories.Single(a => a.cardType == CardType.Scope);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), scope.Transform.LocalPosition);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(2f), scope.Transform.LocalScale);
        // The refused second magazine leaves no entry, so the list holds one record per fitted
        // type, in fitting order.
        Assert.Equal(new[] { f.Mag, f.Scope }, gun.accessoryDatas);
    }

    [Theory]
    [InlineData(CardType.Shotgun, 2)]
    [InlineData(CardType.Launcher, 0)]
    [InlineData(CardType.Revolver, 1)]
    public void A_gun_built_from_a_card_has_the_cards_type_level_and_place(CardType type, int level)
    {
        var f = RunnerFixture.StandingStill();
        var place = new Vector3(3f, 2f, 7f);
        var turn = Rotation.Euler(0f, 0f, 90f);
        f.Runner.SpawnGenericGun(new CardData { cardType = type, isWeapon = true, curCardLvl = level }, place, turn);
        var gun = Gun(f, 1);
        Assert.Same(f.GunTemplates[type].gunData, gun.gunData);
        Assert.Equal($"{type} L{level}", gun.curGun.GameObject.Name);
        Assert.Same(f.Runner.Transform, gun.Transform.Parent);
        Assert.True(Vector3.Distance(place, gun.Transform.Position) < 1e-4f);
        // A dot product near 1 means nearly equal rotations, which tolerates the rounding of
        // passing through the parent.
        Assert.True(Quaternion.Dot(turn, gun.Transform.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -0.25f, -1.75f })]
    [InlineData(3, new[] { -1f, -2.5f, 0.5f })]
    [InlineData(4, new[] { -0.25f, -1.75f, 1.25f, -3.25f })]
    [InlineData(5, new[] { -1f, -2.5f, 0.5f, -4f, 2f })]
    public void The_lineup_alternates_evenly_about_the_figure(int count, float[] expected)
    {
        // the figure drawn a unit left of the runner's origin; a lone gun stays in its hand
        var f = RunnerFixture.StandingStill(s => s.GunDisX = 1.5f);
        f.Runner.figureOffsetX = -1f;
        // Slots go 0, then alternately left and right, growing outward.
        Assert.Equal(new[] { 0, -1, 1, -2, 2, -3 }, Enumerable.Range(0, 6).Select(Lineup.Slot));
        var runner = f.Runner.Transform.Position;
        var offsets = Enumerable.Range(0, count).Select(i => f.Runner.LineupPosition(i, count) - runner).ToArray();
        // With spacing 1.5 and the figure at -1, an odd count puts gun i at -1 + slot * 1.5. An
        // even count shifts by half a spacing to stay centred: for 2 guns, -1 + 0.75 = -0.25 and
        // -0.25 - 1.5 = -1.75. A lone gun ignores the figure's offset.
        Assert.Equal(expected, offsets.Select(o => o.X));
        Assert.All(offsets, o => Assert.Equal(0f, o.Y + o.Z));
        if (count > 1) Assert.Equal(-1f, offsets.Average(o => o.X), 4);
    }

    [Fact]
    public void A_bullet_leaves_from_the_muzzle_of_the_model_in_use()
    {
        var f = RunnerFixture.StandingStill();
        var gun = Gun(f);
        gun.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f); // muzzle points along +x now
        gun.Shoot();
        var first = f.FlyingBullets().Single();
        // The gun sits 0.5 ahead of the runner and its level 0 muzzle is 0.5 along its own z,
        // which the turn maps to +x, giving (0.5, 0, 0.5).
        var muzzle0 = f.Runner.Transform.Position + new Vector3(0.5f, 0f, 0.5f);
        Assert.True(Vector3.Distance(muzzle0, first.Transform.Position) < 1e-4f);

        gun.UpgradeGun(2);
        gun.Shoot();
        var second = f.FlyingBullets().Single(b => b != first);
        // The level 2 muzzle lies at 0.5 + 2 * 0.25 = 1.0 along the turned axis.
        var muzzle2 = f.Runner.Transform.Position + new Vector3(1.0f, 0f, 0.5f);
        Assert.True(Vector3.Distance(muzzle2, second.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Every_gun_fires_once_per_volley_in_lineup_order()
    {
        var f = RunnerFixture.Create(s => s.VerSpeed = 0f);
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.UZI, isWeapon = true }, f.Runner.LineupPosition(1, 3), Quaternion.Identity);
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.Shotgun, isWeapon = true }, f.Runner.LineupPosition(2, 3), Quaternion.Identity);
        // Eight frames at the default rate hold one volley, so three guns give three bullets.
        f.Host.Step(8);
        var bullets = f.AllBullets();
        Assert.Equal(3, bullets.Count);
        // The bullets come in creation order, which makes this a check of firing order: slots 0,
        // -1 and 1 times 1.5.
        Assert.Equal(new[] { 0f, -1.5f, 1.5f }, bullets.Select(b => MathF.Round(b.Transform.Position.X, 3)));
        Assert.Equal(f.Runner.genericGuns.Select(g => g.bulletAttribute), bullets.Select(b => b.bulletAttribute));
    }

    [Fact]
    public void Each_gun_copy_owns_its_bullet_look()
    {
        var f = RunnerFixture.StandingStill();
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.Revolver, isWeapon = true }, Vector3.One, Quaternion.Identity);
        // Two guns of the same type must not share the object, or changing one gun's look would
        // change the other's.
        Assert.NotSame(Gun(f, 0).bulletAttribute, Gun(f, 1).bulletAttribute);
        Assert.NotSame(f.GunTemplates[CardType.Revolver].bulletAttribute, Gun(f, 0).bulletAttribute);
        Assert.Equal(f.GunTemplates[CardType.Revolver].bulletAttribute.bulletCol, Gun(f, 1).bulletAttribute.bulletCol);
    }
}
