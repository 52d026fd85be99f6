/*
 * Drives a ParticleSpawner inside a stepped scene and checks how it grows, hands out and takes
 * back pooled effect instances. Each test builds a fresh RunnerFixture, requests effects through
 * SpawnFX and then reads the matching record: the children of particleParent are the instances,
 * active or idle, while collectionFX lists the idle ones waiting for reuse. A spawn shows in these
 * counts at once, but playing starts on the next frame, so the tests step the host before they
 * check IsPlaying. Instances come back by themselves when their effect ends, which is why
 * StepUntil is used with a frame limit.
 */
using System.Numerics;
using System.Reflection;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Effects;

[Collection(SceneCollection.Name)]
public class ParticleSpawnerTests
{
    /// <summary>
    /// Compares the idle instances with an exact number, so pass the count expected once all of
    /// them are back, not the number of spawns still running.
    /// </summary>
    private static bool Pooled(RunnerFixture f, ParticleTypes type, int count) => f.Record(type).collectionFX.Count == count;

    [Fact]
    public void Set_up_makes_one_named_holder_and_an_empty_pool_per_record()
    {
        var f = RunnerFixture.StandingStill();
        Assert.All(f.Spawner.parContainer, r =>
        {
            Assert.Equal(r.parType.ToString(), r.particleParent.GameObject.Name);
            Assert.Same(r.mainContainer, r.particleParent.Parent);
            // Nothing is copied ahead of time, so the first spawn of a type finds a dry pool.
            Assert.Empty(r.collectionFX);
        });
    }

    [Fact]
    public void A_finished_instance_is_reused_instead_of_copying_again()
    {
        var f = RunnerFixture.StandingStill();
        f.Spawner.SpawnFX(ParticleTypes.RockFX, new Vector3(1f, 2f, 3f));
        Assert.Equal(1, f.InstanceCount(ParticleTypes.RockFX));
        var first = f.Record(ParticleTypes.RockFX).particleParent.GetChild(0);
        Assert.Equal(new Vector3(1f, 2f, 3f), first.Position);
        Assert.True(first.GameObject.ActiveSelf);
        // The instance is active straight after the spawn, but it needs one frame before it plays.
        f.Host.Step();
        Assert.True(first.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);

        Assert.True(f.Host.StepUntil(() => Pooled(f, ParticleTypes.RockFX, 1), 60));
        Assert.False(first.GameObject.ActiveSelf);

        // A different position from the first spawn shows that reuse moves the instance as well as
        // waking it.
        f.Spawner.SpawnFX(ParticleTypes.RockFX, new Vector3(-4f, 0f, 9f));
        Assert.Equal(1, f.InstanceCount(ParticleTypes.RockFX));
        // Taking an instance also removes it from the idle list; if it stayed there, a second
        // request could grab an effect still in use.
        Assert.Empty(f.Record(ParticleTypes.RockFX).collectionFX);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(-4f, 0f, 9f), first.Position);
        f.Host.Step();
        Assert.True(first.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void A_dry_pool_grows_by_as_many_as_it_has_the_spares_waiting_switched_off()
    {
        var f = RunnerFixture.StandingStill();
        var record = f.Record(ParticleTypes.HitFX);
        f.Spawner.SpawnFX(ParticleTypes.HitFX, Vector3.Zero);
        f.Spawner.SpawnFX(ParticleTypes.HitFX, Vector3.One);
        // Growth adds as many instances as exist, with a minimum of one: the first request goes
        // from 0 to 1, and the second finds that one busy and goes from 1 to 2.
        Assert.Equal(2, f.InstanceCount(ParticleTypes.HitFX));
        Assert.True(f.Host.StepUntil(() => Pooled(f, ParticleTypes.HitFX, 2), 60));

        // a third request in one frame finds the pool dry and doubles it: one used, one spare
        for (int i = 0; i < 3; i++) f.Spawner.SpawnFX(ParticleTypes.HitFX, new Vector3(i, 0f, 0f));
        Assert.Equal(4, f.InstanceCount(ParticleTypes.HitFX));
        // Held in a variable now, because the next request takes it out of the list.
        var spare = Assert.Single(record.collectionFX);
        Assert.False(spare.GameObject.ActiveSelf);
        Assert.Equal(3, record.particleParent.Children.Count(c => c.GameObject.ActiveSelf));

        // the spare serves the next request without growing
        f.Spawner.SpawnFX(ParticleTypes.HitFX, Vector3.UnitZ);
        Assert.Equal(4, f.InstanceCount(ParticleTypes.HitFX));
        Assert.True(spare.GameObject.ActiveSelf);
        Assert.Equal(Vector3.UnitZ, spare.Transform.Position);
        f.Host.Step();
        Assert.True(spare.IsPlaying);
    }

    [Fact]
    public void A_grown_effect_is_what_the_engines_copy_of_its_template_would_be()
    {
        var f = RunnerFixture.StandingStill();
        var record = f.Record(ParticleTypes.MoneyFX);
        var template = record.parFX;
        var source = template.GetComponent<ParticleSystem>()!;
        // These settings are changed before the first spawn, so the grown instance has to pick
        // them up from the template.
        source.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.1f, 3) };
        template.Tag = "Effect";
        template.Layer = 7;
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The comparison is about templates that IsPlainEffect accepts, so that precondition is
        // checked after the edits and before the spawn.
        Assert.True(ParticleSpawner.IsPlainEffect(template));

        f.Spawner.SpawnFX(ParticleTypes.MoneyFX, Vector3.Zero);
        var grown = record.particleParent.GetChild(0).GetComponent<ParticleSystem>()!;
        // The reference copy is made directly through the world under the same parent, so local
        // scale and rotation can be compared like for like.
        var copied = f.World.Instantiate(template, record.particleParent).GetComponent<ParticleSystem>()!;

        Assert.Equal(copied.GameObject.Name, grown.GameObject.Name);
        Assert.Equal(copied.GameObject.Tag, grown.GameObject.Tag);
        Assert.Equal(copied.GameObject.Layer, grown.GameObject.Layer);
        Assert.Equal(copied.Transform.LocalScale, grown.Transform.LocalScale);
        Assert.Equal(copied.Transform.LocalRotation, grown.Transform.LocalRotation);
        // every authored setting, found the way the engine's copy finds them, so a new one cannot be missed
        var authored = typeof(ParticleSystem).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(x => x.IsDefined(typeof(AuthoredAttribute), false)).ToArray();
        // Guards against an empty pass: if reflection found no marked fields, the loop below would
        // check nothing and still succeed.
        Assert.True(authored.Length > 20);
        foreach (var field in authored)
        {
            object? a = field.GetValue(copied), b = field.GetValue(grown);
            // Equals on two arrays compares references, so the bursts need their own branch that
            // compares them element by element.
            if (a is ParticleBurst[] ca)
            {
                var cb = Assert.IsType<ParticleBurst[]>(b);
                Assert.Equal(ca, cb);
                Assert.NotSame(source.Bursts, cb); // its own container, as a copy gets
            }
            else Assert.True(Equals(a, b), $"{field.Name}: copied {a}, grown {b}");
        }
        Assert.NotNull(grown.GetComponent<AutoDestructParticle>());

        // and it runs as one: plays on the next frame, returns to its pool when done
        Assert.True(grown.GameObject.ActiveSelf);
        f.Host.Step();
        Assert.True(grown.IsPlaying);
        // The burst of 5 at time 0 should put live particles on screen within three frames.
        Assert.True(f.Host.StepUntil(() => grown.AliveCount > 0, 3));
        // Looks for this very instance rather than a count, since the engine's copy is in the same
        // scene.
        Assert.True(f.Host.StepUntil(() => record.collectionFX.Contains(grown), 120));
        Assert.False(grown.GameObject.ActiveSelf);
    }

    [Fact]
    public void Idle_instances_are_reused_oldest_returned_first()
    {
        var f = RunnerFixture.StandingStill();
        f.Spawner.SpawnFX(ParticleTypes.WoodFX, Vector3.Zero);
        var a = f.Record(ParticleTypes.WoodFX).particleParent.GetChild(0).GetComponent<ParticleSystem>()!;
        f.Host.Step(2);
        // The first instance is still running, so the pool is dry and grows from 1 to 2, which
        // makes the new one child 1.
        f.Spawner.SpawnFX(ParticleTypes.WoodFX, Vector3.Zero);
        var b = f.Record(ParticleTypes.WoodFX).particleParent.GetChild(1).GetComponent<ParticleSystem>()!;
        // b runs longer, so a comes back first
        b.Duration = 1f;
        Assert.True(f.Host.StepUntil(() => Pooled(f, ParticleTypes.WoodFX, 2), 90));
        // The comparison is sensitive to order: the list must read a, then b, as they returned.
        Assert.Equal(new[] { a, b }, f.Record(ParticleTypes.WoodFX).collectionFX);

        f.Spawner.SpawnFX(ParticleTypes.WoodFX, Vector3.UnitX);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(new[] { b }, f.Record(ParticleTypes.WoodFX).collectionFX);
    }

    [Fact]
    public void Only_the_first_record_of_a_type_is_used()
    {
        var f = RunnerFixture.StandingStill(s => s.EffectTypes = new[] { ParticleTypes.HitFX, ParticleTypes.MoneyFX, ParticleTypes.HitFX });
        f.Spawner.SpawnFX(ParticleTypes.HitFX, Vector3.Zero);
        f.Spawner.SpawnFX(ParticleTypes.HitFX, Vector3.Zero);
        // Both requests land in record 0, which grows from 0 to 1 to 2. The records are reached by
        // index because a lookup by type could not tell the two HitFX entries apart.
        Assert.Equal(2, f.Spawner.parContainer[0].particleParent.ChildCount);
        Assert.Equal(0, f.Spawner.parContainer[2].particleParent.ChildCount);
    }

    [Fact]
    public void A_type_without_a_record_logs_each_time_and_changes_nothing()
    {
        var f = RunnerFixture.StandingStill(s =>
        {
            s.EffectTypes = new[] { ParticleTypes.HitFX };
            s.ErrorsExpected = true;
        });
        // Counts the whole world rather than one pool, so a stray holder or instance created
        // anywhere would show.
        int objects = f.World.AllObjects().Count();
        f.Spawner.SpawnFX(ParticleTypes.UpgradeFX, Vector3.Zero);
        // The counted overload must report the missing record too, giving two identical entries
        // for two calls.
        f.Spawner.SpawnFX(ParticleTypes.UpgradeFX, Vector3.Zero, 3);
        Assert.Equal(new[] { "Particle not initialized in inspector", "Particle not initialized in inspector" }, f.Errors);
        Assert.Equal(objects, f.World.AllObjects().Count());
        Assert.Equal(0, f.InstanceCount(ParticleTypes.HitFX));
    }

    [Fact]
    public void The_counted_form_scales_the_templates_rate_without_compounding()
    {
        var f = RunnerFixture.StandingStill(); // every template's rate multiplier is 10
        var record = f.Record(ParticleTypes.MoneyFX);
        // 10 from the template times 3 gives 30.
        f.Spawner.SpawnFX(ParticleTypes.MoneyFX, Vector3.Zero, 3);
        var fx = record.particleParent.GetChild(0).GetComponent<ParticleSystem>()!;
        Assert.Equal(30f, fx.RateOverTimeMultiplier);

        // Wait for the return before the next spawn; otherwise the pool would grow and fx would
        // not be the instance being set.
        Assert.True(f.Host.StepUntil(() => record.collectionFX.Count == 1, 60));
        // The telling case: scaling the instance's current rate would leave 30 × 1 = 30, while
        // scaling the template's gives 10.
        f.Spawner.SpawnFX(ParticleTypes.MoneyFX, Vector3.Zero, 1);
        Assert.Equal(10f, fx.RateOverTimeMultiplier);

        Assert.True(f.Host.StepUntil(() => record.collectionFX.Count == 1, 60));
        f.Spawner.SpawnFX(ParticleTypes.MoneyFX, Vector3.Zero, 4);
        Assert.True(f.Host.StepUntil(() => record.collectionFX.Count == 1, 60));
        f.Spawner.SpawnFX(ParticleTypes.MoneyFX, Vector3.Zero);
        Assert.Equal(40f, fx.RateOverTimeMultiplier); // the plain form leaves the last setting
        // The template has to keep its 10, because later counted spawns multiply from it.
        Assert.Equal(10f, record.parFX.GetComponent<ParticleSystem>()!.RateOverTimeMultiplier);
    }

    /// <summary>
    /// Returns how many times the condition was polled before the instance was pooled. Each call
    /// uses its own scene, so the two results can be compared directly.
    /// </summary>
    private static int FramesUntilPooled(bool playsByItself)
    {
        var f = RunnerFixture.StandingStill(s => s.EffectDuration = 0.3f);
        var record = f.Record(ParticleTypes.SmokeFX);
        // Set on the template before the spawn, so that the instance made from it carries the
        // flag.
        record.parFX.GetComponent<ParticleSystem>()!.PlayOnActivate = playsByItself;
        f.Spawner.SpawnFX(ParticleTypes.SmokeFX, Vector3.Zero);
        var auto = record.particleParent.GetChild(0).GetComponent<AutoDestructParticle>()!;
        int frames = 0;
        Assert.True(f.Host.StepUntil(() =>
        {
            frames++;
            return record.collectionFX.Count == 1;
        }, 120));
        Assert.False(auto.playPar);
        return frames;
    }

    [Fact]
    public void An_instance_that_plays_by_itself_is_started_once_more_before_it_returns()
    {
        int once = FramesUntilPooled(false);
        int selfStarted = FramesUntilPooled(true);
        Assert.InRange(once, 9, 13);
        // The self-started instance runs its duration a second time, so it takes about twice as
        // long. If once is 10, the accepted range is 17 to 21 frames.
        Assert.InRange(selfStarted, 2 * once - 3, 2 * once + 1);
    }

    [Fact]
    public void An_instance_returns_to_its_pool_once_even_if_told_twice()
    {
        var f = RunnerFixture.StandingStill();
        f.Spawner.SpawnFX(ParticleTypes.UpgradeFX, Vector3.Zero);
        var record = f.Record(ParticleTypes.UpgradeFX);
        var auto = record.particleParent.GetChild(0).GetComponent<AutoDestructParticle>()!;
        f.Host.Step();
        // Called by hand instead of waiting for the effect to end. The second call must leave the
        // list alone, or the same instance would be queued twice.
        auto.DeActivate();
        auto.DeActivate();
        Assert.Single(record.collectionFX);

        // two spawns now make one reuse and one new instance, never the same one twice
        f.Spawner.SpawnFX(ParticleTypes.UpgradeFX, Vector3.Zero);
        f.Spawner.SpawnFX(ParticleTypes.UpgradeFX, Vector3.One);
        // One reuse plus growth by one gives 2. Had the instance been listed twice, both requests
        // would have taken it and the count would still be 1.
        Assert.Equal(2, record.particleParent.ChildCount);
        Assert.All(record.particleParent.Children, c => Assert.True(c.GameObject.ActiveSelf));
    }
}
