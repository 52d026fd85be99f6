/*
 * Checks how a rock wears down under bullets, breaks, and gives up the cash note it carries, and
 * what happens when it meets the runner. The scene tests build an EndFixture, step a frame, place
 * a rock with LoneRock and drive it with Shoot, which releases a bullet and steps the frames it
 * needs to land. Outcomes are read from the rock's health and label, the note's parent and
 * collider, effect counts and the manager's cash. Frames advance only when stepped by hand, so
 * changing a step count changes the moment an assertion sees.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Ending;

/// <summary>
/// The scene is reached through static instances such as EndArea.instance. xUnit runs the tests of
/// one collection one after another, so no other scene test in it can replace that instance midway.
/// </summary>
[Collection(SceneCollection.Name)]
public class RockTests
{
    /// <summary>
    /// Twenty units to the side, so the standing runner neither touches the rock nor hits it with
    /// its own forward fire; only bullets released by the test land on it.
    /// </summary>
    private static readonly Vector3 Aside = new(20f, 0f, 10f);

    /// <summary>
    /// With VerSpeed at 0 the runner stays put for the whole test, and each hit takes exactly the
    /// given power off a rock.
    /// </summary>
    private static EndFixture StandingRunner(float power) => EndFixture.Create(s => s.Runner = r =>
    {
        r.VerSpeed = 0f;
        r.BulletData.bulletPower = power;
    });

    [Theory]
    [InlineData(1f, new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1" })] // breaks on the 10th hit
    [InlineData(2.5f, new[] { "7.5", "5", "2.5" })]                          // on the 4th, never showing "0"
    [InlineData(3f, new[] { "7", "4", "1" })]                                // on the 4th, overshooting to −2
    public void Strength_ten_stands_through_its_readings_and_breaks_when_worn_to_zero(float power, string[] readings)
    {
        var f = StandingRunner(power);
        f.Host.Step();
        var rock = f.LoneRock(Aside, 10f);
        f.Host.Step();
        Assert.Equal("10", rock.rockTxt.Text);

        foreach (var reading in readings)
        {
            f.Shoot(rock);
            Assert.True(rock.GameObject.ActiveSelf);
            Assert.Equal(reading, rock.rockTxt.Text);
        }

        f.Shoot(rock);
        Assert.False(rock.GameObject.ActiveSelf);
        // Health stops at zero: at power 3 the last hit takes 1 to −2, yet 0 is read back.
        Assert.Equal(0f, rock.Health);
    }

    [Fact]
    public void A_hit_ends_the_bullet_with_its_hit_effect_and_pops_the_rock()
    {
        var f = StandingRunner(1f);
        f.Host.Step();
        var rock = f.LoneRock(Aside, 10f);
        f.Host.Step();
        int hitFx = f.Run.InstanceCount(ParticleTypes.HitFX);
        var scale = rock.Transform.LocalScale;

        // Released by hand instead of through Shoot, whose fixed four frames could run past the
        // moment of impact; StepUntil stops on the very frame the health drops, while the rock is
        // still swollen.
        var face = rock.Transform.Position + new Vector3(0f, 1.1f, -2.6f);
        f.Runner.ReleaseBullet(face, f.Runner.genericGuns[0].bulletAttribute);
        Assert.True(f.Host.StepUntil(() => rock.Health < 10f, 10));
        Assert.True(rock.Transform.LocalScale.X > scale.X); // swelling
        Assert.Equal(hitFx + 1, f.Run.InstanceCount(ParticleTypes.HitFX));
        // The runner's own bullets may be in flight near the track's middle, so only those beyond
        // x = 10, on the rock's side, are looked at.
        Assert.DoesNotContain(f.Run.FlyingBullets(), b => b.Transform.Position.X > 10f);

        f.Host.Step(15);
        // The pop must return to the exact starting scale, or repeated hits would make a rock
        // grow.
        Assert.Equal(scale, rock.Transform.LocalScale);
    }

    [Fact]
    public void A_broken_rock_bursts_into_chips_and_its_note_hops_out_on_its_own()
    {
        var f = StandingRunner(4f);
        f.Host.Step();
        var rock = f.LoneRock(Aside, 10f);
        f.Host.Step();
        var note = rock.cashNote;
        Assert.Same(rock.Transform, note.Transform.Parent);
        Assert.Equal(EndAreaContent.NoteHidingPlace, note.Transform.LocalPosition);
        int chips = f.Run.InstanceCount(ParticleTypes.RockFX);

        f.Shoot(rock);
        f.Shoot(rock);
        Assert.True(rock.GameObject.ActiveSelf); // 2 left
        f.Shoot(rock);
        Assert.False(rock.GameObject.ActiveSelf);
        Assert.Equal(chips + 1, f.Run.InstanceCount(ParticleTypes.RockFX));
        Assert.Equal(1, f.Manager.Stats.rocksBroken);
        Assert.Equal(0, f.Manager.Stats.wallLayersBroken); // a rock outside the wall opens no layer
        // The note has to leave its parent, because a child of the now inactive rock would be
        // inactive in the hierarchy too.
        Assert.Null(note.Transform.Parent);
        Assert.True(note.GameObject.ActiveInHierarchy);
        Assert.True(note.GetComponent<Collider>()!.Enabled);

        // it hops a unit up from where it hid inside the rock (the rock in mid-pop, a little larger)
        float hid = Aside.Y + EndAreaContent.NoteHidingPlace.Y;
        float highest = note.Transform.Position.Y;
        for (int i = 0; i < 12; i++)
        {
            f.Host.Step();
            highest = MathF.Max(highest, note.Transform.Position.Y);
            Assert.True(note.Transform.Position.Y >= hid - 1e-4f, $"the note sank to {note.Transform.Position.Y}");
        }
        var end = note.Transform.Position;
        Assert.Equal(new Vector2(Aside.X, Aside.Z), new Vector2(end.X, end.Z));
        // The upper bound lets the note start up to a tenth higher than it hid, since the rock's
        // swelling also scales the child's offset.
        Assert.InRange(end.Y, hid + 1f - 1e-4f, hid * 1.1f + 1f);
        // Ending at its highest point shows that the note stays up after the hop and does not drop
        // back.
        Assert.Equal(end.Y, highest, 4);
        Assert.True(note.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(10f, 2.5f)] // the 4th hit leaves exactly 0 and breaks it
    [InlineData(25f, 3f)]   // the last hit overshoots to −2
    [InlineData(25f, 1f)]   // and here to −1
    [InlineData(40f, 100f)] // one hit far past zero
    public void A_note_is_worth_its_rocks_starting_strength(float strength, float power)
    {
        var f = StandingRunner(power);
        f.Host.Step();
        var rock = f.LoneRock(Aside, strength);
        var note = rock.cashNote;
        // Checked before any frame or hit: the worth is fixed when the strength is set, and
        // wearing the rock down must not lower it.
        Assert.Equal((double)strength, note.cashVal);
        f.Host.Step();
        // The four cases need 4, 9, 25 and 1 shots. The cap of 40 keeps a rock that never breaks
        // from looping forever, and the next assertion then fails.
        for (int i = 0; i < 40 && rock.GameObject.ActiveSelf; i++) f.Shoot(rock);
        Assert.False(rock.GameObject.ActiveSelf);
        f.Host.Step(10);

        // The runner stands still far from the rock, so the freed note is brought to it; one frame
        // of overlap is enough to collect it.
        note.Transform.Position = f.Runner.Transform.Position;
        int money = f.Run.InstanceCount(ParticleTypes.MoneyFX);
        f.Host.Step();
        Assert.Equal((double)strength, f.Manager.CashValue);
        Assert.Equal(strength.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Manager.cashTxt.Text);
        Assert.False(note.GameObject.ActiveSelf);
        Assert.Equal(money + 1, f.Run.InstanceCount(ParticleTypes.MoneyFX));
    }

    [Fact]
    public void A_note_inside_a_standing_rock_cannot_be_taken()
    {
        var f = StandingRunner(1f);
        f.Host.Step();
        var rock = f.LoneRock(Aside, 10f);
        f.Host.Step();
        var note = rock.cashNote;
        Assert.False(note.GetComponent<Collider>()!.Enabled);

        // even pushed right onto the runner, a hidden note stays inert
        note.Transform.Position = f.Runner.Transform.Position;
        f.Host.Step(3);
        Assert.Equal(0d, f.Manager.CashValue);
        Assert.True(note.GameObject.ActiveSelf);
        Assert.Same(rock.Transform, note.Transform.Parent);
    }

    [Fact]
    public void A_rock_that_touches_the_runner_kills_it_and_stays()
    {
        var f = EndFixture.Create(s => s.Runner = r => r.VerSpeed = 10f);
        f.Host.Step();
        // Strength 1000 keeps the rock standing against the runner's own fire until the two meet.
        var rock = f.LoneRock(new Vector3(0f, 0f, 4f), 1000f);
        Assert.True(f.Host.StepUntil(() => f.Manager.gameState != GameState.Playing, 30));
        Assert.Equal(GameState.Failed, f.Manager.gameState);
        Assert.True(rock.GameObject.ActiveSelf);
        Assert.False(f.Runner.GetComponent<Collider>()!.Enabled);
        Assert.True(f.Runner.IsFallingBack);
    }

    [Fact]
    public void Bullets_pass_through_notes_and_only_the_runner_takes_them()
    {
        var f = StandingRunner(1f);
        f.Host.Step();
        // Strength 0 does not break a rock by itself; it stands until the first hit.
        var rock = f.LoneRock(Aside, 0f);
        f.Host.Step();
        var note = rock.cashNote;
        f.Shoot(rock); // 0 − 1 breaks it
        f.Host.Step(10);
        Assert.True(note.IsFree);

        // a stream of bullets through the resting note leaves it where it is
        for (int i = 0; i < 3; i++)
        {
            f.Runner.ReleaseBullet(note.Transform.Position - new Vector3(0f, 0f, 2f), f.Runner.genericGuns[0].bulletAttribute);
            f.Host.Step(3);
        }
        // A collected note goes inactive, so one that is still active was not taken by the
        // bullets.
        Assert.True(note.GameObject.ActiveSelf);
        Assert.Equal(0d, f.Manager.CashValue);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)] // the level's own power
    public void Hits_on_a_rock_allocate_nothing_once_the_first_have_landed(float power)
    {
        // the runner's own guns hold their fire, so only the shots below land, all on this rock
        var f = EndFixture.Create(s => s.Runner = r =>
        {
            r.VerSpeed = 0f;
            r.BulletData.bulletPower = power;
            r.BulletData.curSpeed = r.BulletData.minSpeed = 0.0001f;
            r.BulletData.maxSpeed = 0.0002f;
        });
        f.Host.Step();
        // Strong enough to outlast all 80 shots: at power 10 they take 800 and leave 3200.
        var rock = f.LoneRock(Aside, 4000f);
        f.Host.Step();
        for (int i = 0; i < 60; i++) f.Shoot(rock); // the bullet and hit-effect pools grow

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Every shot here shows a strength not displayed before (3939 down to 3920 at power 1), so
        // the label's text must also come without allocating.
        for (int i = 0; i < 20; i++) f.Shoot(rock);
        // Taken before the assertions, whose own allocations would otherwise be counted. The
        // counter covers this thread alone.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(4000f - 80 * power, rock.Health, 3);
        Assert.Equal(Rock.Format(rock.Health), rock.rockTxt.Text);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Losses carry the minus sign U+2212, not a hyphen, and a loss of zero carries it as well.
    /// </summary>
    [Theory]
    [InlineData(25f, "25", "\u221225")]
    [InlineData(0f, "0", "\u22120")]
    [InlineData(7.5f, "7.5", "\u22127.5")]
    [InlineData(4001f, "4001", "\u22124001")]
    public void Strengths_and_damages_read_the_same_from_the_table_as_written_out(float value, string strength, string damage)
    {
        Assert.Equal(strength, Rock.Format(value));
        Assert.Equal(damage, Rock.Loss(value));
    }
}
