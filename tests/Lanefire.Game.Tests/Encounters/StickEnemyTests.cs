/*
 * Checks an enemy from its first wound to its fall: health lost per bullet, the flash and recoil
 * of a hit, and a death that pays once and lets later bullets through. The Scene helper places one
 * enemy ahead of a standing runner, sets the bullet power and steps one frame. The tests then wait
 * for the runner's own volleys or release bullets by hand. They wait with StepUntil on the enemy's
 * state, so the asserts that follow read the very frame in which the hit landed.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>
/// xUnit runs test classes that share a collection one after another, not in parallel.
/// </summary>
[Collection(SceneCollection.Name)]
public class StickEnemyTests
{
    /// <summary>
    /// The enemy is captured in the placing callback, which runs inside Create before scene is
    /// assigned. Place is left at its default keepPlace, so the enemy stays at x 0 in the line of
    /// fire.
    /// </summary>
    private static (ObstacleScene Scene, StickEnemy Enemy, StickFigure Figure) Scene(float power, float z = 10f)
    {
        StickEnemy enemy = null!;
        var scene = ObstacleScene.Create(s => enemy = s.Place(ObstacleContent.StickEnemy(s.Level), new Vector3(0f, 0f, z)).GetComponent<StickEnemy>()!,
            setup => setup.BulletData.bulletPower = power);
        scene.Host.Step();
        return (scene, enemy, enemy.GetComponent<StickFigure>()!);
    }

    /// <summary>How far the figure's upper body leans back, away from the runner (the z of its up axis).</summary>
    private static float Lean(Transform t) => Rotation.Rotate(t.Rotation, Vector3.UnitY).Z;

    /// <summary>
    /// Health starts at 30 and has to drop below zero: a power of 15 leaves 15, then 0, and kills
    /// on the third hit; 30 leaves exactly 0 and needs a second; 31 kills at once.
    /// </summary>
    [Theory]
    [InlineData(10f, 4)] // health 20, 10, 0: exactly 0 is still alive
    [InlineData(15f, 3)]
    [InlineData(30f, 2)]
    [InlineData(31f, 1)]
    public void An_enemy_flinches_on_each_hit_and_dies_when_its_health_drops_below_zero(float power, int deathHit)
    {
        var (scene, enemy, figure) = Scene(power);
        var cash = scene.Fx.Record(ParticleTypes.MoneyFX);
        Assert.Equal(30f, enemy.Health);
        Assert.InRange(Lean(figure.hips), -0.1f, 0.1f);
        var limbs = figure.flashParts;
        var gear = figure.hips.Children.Single(c => c.GameObject.Name == "Gear").GameObject.GetComponent<MeshRenderer>()!;

        for (int hit = 1; hit <= deathHit; hit++)
        {
            float before = enemy.Health;
            // The IsDead half is needed for the last hit: at power 10 the third hit leaves health
            // at 0 and the fatal fourth still reads 0, so waiting for a lower health alone would
            // time out.
            Assert.True(scene.Host.StepUntil(() => enemy.Health < before || enemy.IsDead, 60), $"hit {hit} never came");
            Assert.True(enemy.Skin.Material.Flash > 0f, $"hit {hit} flashes the skin");
            Assert.All(limbs, l => Assert.True(l.Material.Flash > 0f, "the limbs flash with the skin"));
            Assert.All(gear.DrawMaterials, m => Assert.Equal(0f, m.Flash)); // the gear keeps the face readable
            if (hit < deathHit)
            {
                Assert.Equal(30f - power * hit, enemy.Health, 4);
                Assert.False(enemy.IsDead);
                Assert.Equal(1f, figure.Recoil);
                // Lean is the sine of the tilt: 0.3 is about 17 degrees, well clear of the 0.1
                // allowed for the idle figure.
                Assert.True(Lean(figure.hips) > 0.3f, "the hurt figure rocks back");
                Assert.True(enemy.gun.ActiveSelf);
                Assert.Equal(0, scene.Fx.Manager.CashValue);
                Assert.Equal(0, cash.particleParent.ChildCount);
                Assert.False(enemy.GetComponent<Animator>()!.GetBool(StickEnemy.DieParam));
            }
            else
            {
                Assert.True(enemy.IsDead);
                // Health is held at zero on death: 30 - 31 reads 0, not -1.
                Assert.Equal(0f, enemy.Health);
                Assert.False(enemy.GetComponent<Collider>()!.Enabled);
                Assert.True(enemy.GetComponent<Animator>()!.GetBool(StickEnemy.DieParam));
                Assert.False(enemy.gun.ActiveSelf);
                Assert.Equal(10, scene.Fx.Manager.CashValue);
                Assert.Equal("10", scene.Fx.Manager.cashTxt.Text);
                var fx = Assert.Single(cash.particleParent.Children);
                Assert.InRange(fx.Position.Z, 9f, 10f);
                Assert.Equal(1f, fx.Position.Y, 3);
            }
        }

        // The flash fades, the figure falls onto its back and stays down; later bullets pass.
        scene.Host.Step(60);
        Assert.True(enemy.Skin.Material.Flash < 0.05f);
        Assert.Equal(1f, figure.Fall);
        var up = Rotation.Rotate(figure.figure.Rotation, Vector3.UnitY);
        // An up axis along +z, away from the runner, means the figure lies on its back; a fall
        // towards the runner would give a z near -1.
        Assert.True(up.Z > 0.95f && up.Y < 0.1f, $"the body lies on its back ({up})");
        Assert.True(enemy.GameObject.ActiveSelf);
        Assert.Equal(10, scene.Fx.Manager.CashValue);
        // z 12 is two units behind the body, which bullets can reach because its collider went off
        // at death.
        Assert.Contains(scene.Fx.FlyingBullets(), b => b.Transform.Position.Z > 12f);
    }

    [Fact]
    public void Several_bullets_landing_at_once_kill_once_and_pay_ten_once()
    {
        var (scene, enemy, _) = Scene(31f, z: 300f);
        var runner = scene.Runner;
        var look = runner.genericGuns[0].bulletAttribute;
        // The bullets start 0.01 apart and about two units short of the enemy, so they arrive
        // practically together, and at power 31 the first is already fatal.
        for (int i = 0; i < 4; i++) runner.ReleaseBullet(new Vector3(0f, 1f, 298f + 0.01f * i), look);
        Assert.True(scene.Host.StepUntil(() => enemy.IsDead, 10));
        scene.Host.Step(30);
        Assert.Equal(10, scene.Fx.Manager.CashValue);
        Assert.Equal(1, scene.Fx.Record(ParticleTypes.MoneyFX).particleParent.ChildCount);
        // one bullet ended on the enemy; the rest flew on
        Assert.Contains(scene.Fx.FlyingBullets(), b => b.Transform.Position.Z > 302f);
    }

    [Fact]
    public void Every_hit_restarts_the_recoil_which_then_settles()
    {
        // Power 1 keeps the enemy alive through the hits, 30 to 29 to 28, so the recoil can be
        // watched without a death cutting in.
        var (scene, enemy, figure) = Scene(1f);
        Assert.True(scene.Host.StepUntil(() => enemy.Health < 30f, 60));
        Assert.Equal(1f, figure.Recoil);
        scene.Host.Step(4);
        // Strictly between 0 and 1: the recoil is dying down gradually and no further bullet has
        // reset it yet.
        Assert.InRange(figure.Recoil, 0.01f, 0.99f);
        Assert.True(scene.Host.StepUntil(() => enemy.Health < 29f, 60));
        Assert.Equal(1f, figure.Recoil);

        // with the fire held the figure settles back to its idle sway
        scene.Runner.SwitchCrafting(true);
        scene.Host.Step(20);
        Assert.Equal(0f, figure.Recoil);
        Assert.InRange(Lean(figure.hips), -0.1f, 0.1f);
        Assert.Equal(0f, figure.Fall);
    }
}
