/*
 * Checks a bullet's life from release to its return to the pool: reuse order, range limit, hit
 * effects, look and contacts. The tests build a scene through StillRunner, step the host once to
 * get the level running, then release bullets by hand and step on frame by frame. As a bullet
 * covers one unit a frame, a frame count reads directly as a distance. Results are read from the
 * runner's inactiveBullets, the active state of the bullet objects and the number of effect
 * instances. Targets, where needed, are BulletCatcher objects placed through the setup's Extra
 * hook.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Player;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the fixture
/// reaches the runner and managers through static instances, which a second scene would replace.
/// </summary>
[Collection(SceneCollection.Name)]
public class BulletTests
{
    private static readonly BulletAttribute Plain = new() { hitFXType = ParticleTypes.HitFX, bulletCol = new Color(1f, 0f, 0f, 1f) };

    /// <summary>A runner that stands still and never fires on its own (rate far below one a frame), bullets at 1 unit per frame.</summary>
    private static RunnerFixture StillRunner(Action<RunnerSetup>? more = null) => RunnerFixture.Create(s =>
    {
        // 1/32 and 32 are powers of two, so a frame moves a bullet exactly 1 unit with no
        // rounding, and positions can be compared without a tolerance.
        s.FrameTime = 1f / 32f;
        s.VerSpeed = 0f;
        s.BulletData.moveSpeed = 32f;
        s.BulletData.curSpeed = 0.001f;
        // Lowered together with curSpeed, since the default minimum of 1 would lie above the
        // wanted rate.
        s.BulletData.minSpeed = 0.001f;
        // Runs last, so a test can override the values set above.
        more?.Invoke(s);
    });

    [Fact]
    public void Pool_grows_to_the_most_in_flight_and_reuses_the_bullet_that_ended_first()
    {
        var f = StillRunner();
        f.Host.Step();
        // The starting gun fires from x 0 and this one from x 2, so a bullet's x tells which gun
        // released it.
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.M416, isWeapon = true }, new Vector3(2f, 1f, 0f), Quaternion.Identity);

        f.Runner.genericGuns.ForEach(g => g.Shoot());
        var first = f.AllBullets();
        Assert.Equal(2, first.Count);
        Assert.Empty(f.Runner.inactiveBullets);

        // the second gun's bullet ends first
        first[1].Deactivate(true);
        first[0].Deactivate(true);
        // The order is part of the check: the pool is a queue with the earliest ended bullet in
        // front, so the next shot must take first[1].
        Assert.Equal(new[] { first[1], first[0] }, f.Runner.inactiveBullets);

        f.Runner.genericGuns.ForEach(g => g.Shoot());
        Assert.Equal(2, f.AllBullets().Count);
        Assert.Empty(f.Runner.inactiveBullets);
        // gun 0 (at x 0) took the bullet that ended first
        Assert.Equal(0f, first[1].Transform.Position.X, 4);
        Assert.Equal(2f, first[0].Transform.Position.X, 4);

        // a third volley while both fly makes new ones
        f.Runner.genericGuns.ForEach(g => g.Shoot());
        Assert.Equal(4, f.AllBullets().Count);
    }

    [Fact]
    public void A_bullet_at_exactly_the_range_flies_on_and_ends_silently_one_frame_later()
    {
        var f = StillRunner(s =>
        {
            s.BulletData.range = 4f; // 5 in play
            s.BulletData.maxRange = 100f;
        });
        f.Host.Step();
        f.Runner.ReleaseBullet(new Vector3(0f, 1f, 10f), Plain);
        var bullet = f.AllBullets().Single();
        // From z 10 with a limit of 5, five frames bring the bullet to 15, exactly at the limit.
        // The limit itself still counts as in range; the sixth frame makes the distance 6 and ends
        // the flight.
        f.Host.Step(5);
        Assert.Equal(15f, bullet.Transform.Position.Z);
        Assert.True(bullet.GameObject.ActiveSelf);
        f.Host.Step();
        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.Equal(new[] { bullet }, f.Runner.inactiveBullets);
        // Running out of range must not spawn an effect of any type, unlike a hit.
        Assert.All(Enum.GetValues<ParticleTypes>(), t => Assert.Equal(0, f.InstanceCount(t)));
    }

    [Theory]
    [InlineData(ParticleTypes.HitFX)]
    [InlineData(ParticleTypes.SmokeFX)]
    public void A_hit_shows_the_releasing_guns_effect_where_the_bullet_was(ParticleTypes hitType)
    {
        // The catcher is 0.2 deep around z 8, so its faces are at 7.9 and 8.1, and a bullet moving
        // in whole units meets it near z 8.
        var f = StillRunner(s => s.Extra = (world, _) => BulletCatcher.Place(world, new Vector3(0f, 1f, 8f), new Vector3(2f, 2f, 0.2f)));
        f.Host.Step();
        var look = new BulletAttribute { hitFXType = hitType, bulletCol = Color.White };
        f.Runner.ReleaseBullet(new Vector3(0f, 1f, 0f), look);
        var bullet = f.AllBullets().Single();
        Assert.True(f.Host.StepUntil(() => !bullet.GameObject.ActiveSelf, 20));
        Assert.Equal(1, f.InstanceCount(hitType));
        Assert.Equal(0, f.InstanceCount(hitType == ParticleTypes.HitFX ? ParticleTypes.SmokeFX : ParticleTypes.HitFX));
        var fx = f.Record(hitType).particleParent.GetChild(0);
        // Compared with the bullet's own position, which stays where the flight ended because
        // deactivating does not move it.
        Assert.Equal(bullet.Transform.Position, fx.Position);
        Assert.InRange(fx.Position.Z, 7f, 9f);
    }

    [Theory]
    [InlineData(5f, 8)]   // raised: flies on to 13 units
    [InlineData(-3f, -1)] // lowered below where it is: ends on the next frame
    public void Range_changes_reach_bullets_in_flight(float change, int moreFrames)
    {
        var f = StillRunner(s =>
        {
            s.BulletData.range = 9f; // 10 in play
            s.BulletData.maxRange = 100f;
        });
        f.Host.Step();
        f.Runner.ReleaseBullet(new Vector3(0f, 1f, 0f), Plain);
        var bullet = f.AllBullets().Single();
        // Eight frames put the bullet at 8 of its 10 units. A change of -3 makes the limit 7,
        // already passed, so the next frame ends it; +5 makes it 15.
        f.Host.Step(8);
        f.Runner.SetRange(change);
        if (moreFrames < 0)
        {
            f.Host.Step();
            Assert.False(bullet.GameObject.ActiveSelf);
            return;
        }
        // Seven more frames reach 8 + 7 = 15, the new limit, where the bullet still flies. Two
        // further frames take it past the limit.
        f.Host.Step(moreFrames - 1);
        Assert.True(bullet.GameObject.ActiveSelf);
        f.Host.Step(2);
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void Bullets_fly_along_world_z_whatever_their_spin()
    {
        var f = StillRunner();
        f.Host.Step();
        f.Runner.ReleaseBullet(new Vector3(1f, 1f, 0f), Plain);
        var bullet = f.AllBullets().Single();
        // With a 70 degree yaw, movement along the bullet's own forward axis would drift in x; the
        // expected x stays 1.
        bullet.Transform.Rotation = Rotation.Euler(0f, 70f, 0f);
        f.Host.Step(4);
        Assert.Equal(new Vector3(1f, 1f, 4f), bullet.Transform.Position);
        // The template's rotSpeed keeps turning the bullet, so the rotation set above must have
        // changed too.
        Assert.NotEqual(Rotation.Euler(0f, 70f, 0f), bullet.Transform.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_bullet_takes_the_new_guns_look_with_a_fresh_trail(bool realistic)
    {
        var f = StillRunner(s => s.RealisticBullets = realistic);
        f.Host.Step();
        var gunA = new BulletAttribute { bulletCol = new Color(1f, 0f, 0f, 0.9f) };
        var gunB = new BulletAttribute
        {
            bulletCol = new Color(0f, 1f, 0f, 0.7f),
            bulletMesh = f.RealisticMesh,
            bulletTex = f.RealisticTexture,
            widthCurve = f.RealisticWidth,
        };
        f.Runner.ReleaseBullet(new Vector3(0f, 1f, 0f), gunA);
        var bullet = f.AllBullets().Single();
        var ownMesh = bullet.GetComponent<MeshFilter>()!.Mesh;
        var trail = bullet.GetComponent<TrailRenderer>()!;
        f.Host.Step(3);
        // The trail needs points before the bullet is pooled, or the zero count after reuse would
        // prove nothing.
        trail.Sample(f.World.Clock.GameTime);
        Assert.True(trail.PointCount > 0);
        bullet.Deactivate(false);

        f.Runner.ReleaseBullet(new Vector3(0f, 1f, 0f), gunB);
        Assert.Same(bullet, f.FlyingBullets().Single());
        var material = bullet.GetComponent<MeshRenderer>()!.Material;
        // Colouring the shared material would recolour the design and the other bullets, so the
        // bullet must hold its own copy.
        Assert.NotSame(f.Runner.bulletObj.GetComponent<MeshRenderer>()!.SharedMaterial, material);
        Assert.Equal(0, trail.PointCount);
        Assert.Equal(gunB.bulletCol, trail.StartColor);
        // The trail fades out by alpha alone: from (0, 1, 0, 0.7) to (0, 1, 0, 0).
        Assert.Equal(gunB.bulletCol.WithAlpha(0f), trail.EndColor);
        if (realistic)
        {
            // Realistic bullets get their look from the gun's texture, so the tint stays white.
            Assert.Equal(Color.White, material.Color);
            Assert.Same(f.RealisticTexture, material.MainTexture);
            Assert.Same(f.RealisticMesh, bullet.GetComponent<MeshFilter>()!.Mesh);
            Assert.Same(f.RealisticWidth, trail.WidthCurve);
        }
        else
        {
            Assert.Equal(gunB.bulletCol, material.Color);
            // Plain bullets take just the colour; the mesh and texture that gunB carries are
            // ignored.
            Assert.Same(ownMesh, bullet.GetComponent<MeshFilter>()!.Mesh);
            Assert.Null(material.MainTexture);
        }
        // the authored design is never changed by play
        Assert.Equal(Color.White, f.Runner.bulletObj.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Theory]
    [InlineData(false)] // two targets side by side reached in one physics step
    [InlineData(true)]  // one target whose object ends bullets from two components
    public void A_bullet_ended_twice_in_one_step_enters_the_pool_once(bool oneTargetTwoHandlers)
    {
        var f = StillRunner(s => s.Extra = (world, _) =>
        {
            if (oneTargetTwoHandlers)
                BulletCatcher.Place(world, new Vector3(0f, 1f, 6f), new Vector3(2f, 2f, 0.2f), handlers: 2);
            else
            {
                // The two boxes span x -0.25 to 0.05 and -0.05 to 0.25, so a bullet at x 0 meets
                // both at the same z and is ended by each.
                BulletCatcher.Place(world, new Vector3(-0.1f, 1f, 6f), new Vector3(0.3f, 2f, 0.2f));
                BulletCatcher.Place(world, new Vector3(0.1f, 1f, 6f), new Vector3(0.3f, 2f, 0.2f));
            }
        });
        f.Host.Step();
        f.Runner.ReleaseBullet(new Vector3(0f, 1f, 0f), Plain);
        var bullet = f.AllBullets().Single();
        Assert.True(f.Host.StepUntil(() => !bullet.GameObject.ActiveSelf, 20));
        f.Host.Step();
        Assert.Single(f.Runner.inactiveBullets);
        Assert.Equal(1, f.InstanceCount(ParticleTypes.HitFX));

        // two shots now take two different bullets
        f.Runner.ReleaseBullet(new Vector3(5f, 1f, 0f), Plain);
        // If the pool held the bullet twice, both shots would take the same object and the
        // distinct count would be 1.
        f.Runner.ReleaseBullet(new Vector3(-5f, 1f, 0f), Plain);
        Assert.Equal(2, f.FlyingBullets().Count);
        Assert.Equal(2, f.FlyingBullets().Distinct().Count());
    }

    [Fact]
    public void Bullets_do_not_touch_the_runner_or_each_other()
    {
        // Extra runs after the runner is made, so Find returns it here.
        var f = StillRunner(s => s.Extra = (world, _) => world.Find("Runner")!.AddComponent<ContactCounter>());
        f.Host.Step();
        // released inside the runner and on top of each other
        f.Runner.ReleaseBullet(f.Runner.Transform.Position, Plain);
        f.Runner.ReleaseBullet(f.Runner.Transform.Position, Plain);
        var counters = f.FlyingBullets().Select(b => b.GameObject.AddComponent<ContactCounter>()).ToList();
        counters.Add(f.Runner.GetComponent<ContactCounter>()!);
        f.Host.Step(3);
        Assert.All(counters, c => Assert.Equal(0, c.contacts));
        Assert.Equal(2, f.FlyingBullets().Count);
    }
}

/// <summary>Counts trigger contacts on its object (any collider on the object reports here).</summary>
internal sealed class ContactCounter : Component
{
    /// <summary>
    /// Counts contacts that begin, not frames spent touching.
    /// </summary>
    public int contacts;

    protected override void OnTriggerEnter(Collider other) => contacts++;
}
