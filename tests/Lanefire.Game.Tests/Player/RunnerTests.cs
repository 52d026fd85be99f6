/*
 * Checks the runner from outside: a test builds a scene through RunnerFixture.Create, whose
 * callback sets the authored values, then steps the host and reads positions, gun levels, bullet
 * counts and bullet data. Fire rate and range are raised by one before the first frame, so those
 * tests step once before reading the raised value. Volleys are seen as growth in the number of
 * children under Bullets, and the touch axis as sideways distance per frame. Expected numbers rest
 * on 30 frames per second: a speed of 9 is 0.3 units a frame.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Player;

[Collection(SceneCollection.Name)]
public class RunnerTests
{
    /// <summary>Frames (1-based) in which a volley was fired, over the first <paramref name="frames"/> frames.</summary>
    private static List<long> VolleyFrames(RunnerFixture f, int frames)
    {
        var result = new List<long>();
        // The baseline is taken before the first step, so bullets already in the scene don't count
        // as a volley. It is read again after each frame, so bullets that have gone lower it and
        // don't hide the next rise.
        int made = f.Bullets.ChildCount;
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            if (f.Bullets.ChildCount > made) result.Add(f.World.Clock.FrameCount);
            made = f.Bullets.ChildCount;
        }
        return result;
    }

    [Theory]
    // authored rate (raised by 1 in play), frames between volleys at 30 frames per second
    [InlineData(3f, 8)]   // 4/s: 1/4 s is 7.5 frames, the 8th frame is the first beyond it
    [InlineData(7f, 4)]   // 8/s: 3.75 frames
    [InlineData(6f, 5)]   // 7/s
    public void Volleys_fall_on_the_first_whole_frame_beyond_the_interval(float authoredRate, int interval)
    {
        var f = RunnerFixture.Create(s => s.BulletData.curSpeed = authoredRate);
        // Whole multiples of the interval show that the timer starts afresh at each volley. At 7/s
        // the interval is 4.29 frames: carrying the leftover over would put the second volley on
        // frame 9 (8.57 rounded up), not 10.
        var frames = VolleyFrames(f, interval * 4);
        Assert.Equal(new long[] { interval, interval * 2, interval * 3, interval * 4 }, frames);
    }

    [Theory]
    [InlineData(3f, 1f, 10f, 4f)]
    [InlineData(10f, 1f, 10f, 10f)]
    [InlineData(9.5f, 1f, 10f, 10f)]
    public void Fire_rate_starts_one_higher_within_its_bounds(float authored, float min, float max, float expected)
    {
        // The bounds apply after the raise: 9.5 + 1 = 10.5 is cut to 10, and 10, already at the
        // maximum, stays there.
        var f = RunnerFixture.Create(s =>
        {
            s.BulletData.curSpeed = authored;
            s.BulletData.minSpeed = min;
            s.BulletData.maxSpeed = max;
        });
        Assert.Equal(authored, f.Runner.bulletData.curSpeed); // not yet: raised before the first frame
        f.Host.Step();
        Assert.Equal(expected, f.Runner.bulletData.curSpeed);
    }

    [Theory]
    [InlineData(20f, 5f, 30f, 21f)]
    [InlineData(30f, 5f, 30f, 30f)]
    public void Range_starts_one_higher_within_its_bounds(float authored, float min, float max, float expected)
    {
        // A range of 20 becomes 21, while 30 would become 31 and is held at its maximum of 30.
        var f = RunnerFixture.Create(s =>
        {
            s.BulletData.range = authored;
            s.BulletData.minRange = min;
            s.BulletData.maxRange = max;
        });
        f.Host.Step();
        Assert.Equal(expected, f.Runner.bulletData.range);
    }

    [Fact]
    public void Runner_advances_at_its_forward_speed_and_keeps_its_height()
    {
        var f = RunnerFixture.Create(s => s.VerSpeed = 10f);
        // Thirty frames are one second, so a speed of 10 gives z 10. With no input, x and y are
        // compared exactly: any drift fails.
        f.Host.Step(30);
        var p = f.Runner.Transform.Position;
        Assert.Equal(10f, p.Z, 3);
        Assert.Equal(1f, p.Y);
        Assert.Equal(0f, p.X);
    }

    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.Left, -1)]
    public void Keys_steer_and_the_runner_stays_within_the_half_width(Key key, int side)
    {
        var f = RunnerFixture.Create(s => s.BoundaryX = 3f);
        // The key is fed down once and never released, so it counts as held for all 150 frames.
        f.World.Input.FeedKey(key, true);
        float furthest = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Host.Step();
            float x = f.Runner.Transform.Position.X;
            Assert.InRange(x, -3f, 3f);
            // Keeps the extreme on the steered side. Its exact match with the bound below shows
            // that the runner reaches the edge, which the range check alone would not: a runner
            // that never moved would pass that.
            furthest = side > 0 ? MathF.Max(furthest, x) : MathF.Min(furthest, x);
        }
        Assert.Equal(3f * side, furthest);
    }

    [Fact]
    public void A_long_finger_slide_never_leaves_the_track()
    {
        // stroke after stroke across the whole screen to its left edge (where a finger stops)
        var f = RunnerFixture.Create(s => s.BoundaryX = 2.5f);
        float x = 540f;
        // One stroke is 13 touched frames (x 500, 460, down to 20), then a frame with no touch
        // when x falls below 0 and is set back to 540. That lifted frame keeps the jump back to
        // the right from being one continuous slide.
        f.Host.Script = (input, frame) =>
        {
            x -= 40f;
            if (x < 0f) x = 540f;
            input.FeedTouch(x >= 540f ? null : new Vector2(x, 300f));
        };
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step();
            Assert.InRange(f.Runner.Transform.Position.X, -2.5f, 2.5f);
        }
        Assert.Equal(-2.5f, f.Runner.Transform.Position.X);
    }

    /// <summary>
    /// With the sideways speed at 1 unit per frame the x step of each frame is the steering
    /// axis of that frame, so the touch axis can be read from the runner's path.
    /// </summary>
    private static List<float> AxisPerFrame(RunnerFixture f, Func<long, Vector2?> finger, int frames)
    {
        var axes = new List<float>();
        f.Host.Script = (input, frame) => input.FeedTouch(finger(frame));
        // Starts from where the runner is now, so a second call on the same fixture measures its
        // own first frame and not the path covered earlier.
        float last = f.Runner.Transform.Position.X;
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step();
            float x = f.Runner.Transform.Position.X;
            axes.Add(x - last);
            last = x;
        }
        return axes;
    }

    /// <summary>
    /// A sideways speed of 30 at 30 frames per second makes one unit per frame at full axis. The
    /// boundary of 1000 is far beyond what these tests cover, so clamping never shortens a step and
    /// spoils the reading.
    /// </summary>
    private static RunnerFixture WideRunner() => RunnerFixture.Create(s =>
    {
        s.HorSpeed = 30f;
        s.BoundaryX = 1000f;
        s.TouchDeltaX = 10f;
    });

    [Fact]
    public void Touch_axis_ramps_up_by_four_per_second_and_holds_at_one()
    {
        var f = WideRunner();
        // The finger goes down on frame 1 and slides 2 × touchDeltaX pixels every frame after.
        var axes = AxisPerFrame(f, frame => new Vector2(100f + 20f * (frame - 1), 400f), 12);
        const float step = 4f / 30f;
        // On frame 1 the finger has no earlier position to have moved from, so the axis is still
        // 0; index k holds frame k + 1.
        Assert.Equal(0f, axes[0], 4);
        // Seven steps of 4/30 reach 0.933; an eighth would give 1.067 and is held at 1.
        for (int k = 1; k <= 7; k++) Assert.Equal(k * step, axes[k], 3);
        for (int k = 8; k < 12; k++) Assert.Equal(1f, axes[k], 4);
    }

    [Theory]
    [InlineData(false)] // finger lifted
    [InlineData(true)]  // finger held still
    public void Touch_axis_falls_from_one_to_zero_in_a_quarter_second(bool holdStill)
    {
        var f = WideRunner();
        AxisPerFrame(f, frame => new Vector2(100f + 20f * (frame - 1), 400f), 12);
        // This is the finger's place on frame 12, the last of the ramp (x 320). Any other spot
        // would count as one more slide on the first frame of the hold.
        var still = new Vector2(100f + 20f * 11, 400f);
        var axes = AxisPerFrame(f, _ => holdStill ? still : null, 10);
        const float step = 4f / 30f;
        // The first frame already falls, to 0.867, and the seventh is at 0.067. The eighth would
        // be negative and stops at 0, where the tenth still is.
        for (int k = 0; k < 7; k++) Assert.Equal(1f - (k + 1) * step, axes[k], 3);
        Assert.Equal(0f, axes[7], 4);
        Assert.Equal(0f, axes[9], 4);
    }

    [Fact]
    public void Knock_back_hops_six_units_back_then_runs_on_from_there()
    {
        // The start is off centre and at an unusual height, so a hop that returned the runner to x
        // 0 or to the default height of 1 would be caught.
        var f = RunnerFixture.Create(s =>
        {
            s.VerSpeed = 9f;
            s.RunnerStart = new Vector3(1.5f, 1.2f, 0f);
        });
        f.Host.Step(30);
        var start = f.Runner.Transform.Position;
        f.Runner.StartRoutine(f.Runner.FallBack());
        // The flag is up as soon as the routine is started, before any frame has run.
        Assert.True(f.Runner.IsFallingBack);

        float highest = start.Y;
        int shotsBefore = f.Bullets.ChildCount;
        // The condition doubles as a sampler: it runs between frames, recording the peak and
        // checking that x doesn't change during the hop.
        Assert.True(f.Host.StepUntil(() =>
        {
            highest = MathF.Max(highest, f.Runner.Transform.Position.Y);
            Assert.Equal(start.X, f.Runner.Transform.Position.X);
            return !f.Runner.IsFallingBack;
        }, 30));
        // the rise is 4 × sin(πp) × p: it peaks near 2.3 units two thirds into the hop
        Assert.InRange(highest - start.Y, 2.25f, 2.33f);
        Assert.True(f.Bullets.ChildCount > shotsBefore, "the runner keeps firing during a hop");
        // Exactly 6 behind the start, although the forward speed is 9: normal running adds nothing
        // while the hop lasts.
        Assert.Equal(start.Z - 6f, f.Runner.Transform.Position.Z, 3);

        f.Host.Step();
        var after = f.Runner.Transform.Position;
        Assert.Equal(start.X, after.X);
        Assert.Equal(start.Y, after.Y);
        // The first frame after the hop adds one normal step of 0.3 to the landing place, so z is
        // 5.7 behind the start.
        Assert.Equal(start.Z - 6f + 9f / 30f, after.Z, 3);
    }

    /// <summary>Runner positions over the frames after one or two hops are asked for.</summary>
    private static List<Vector3> HopPath(int secondHopAfterFrames)
    {
        var f = RunnerFixture.Create(s => s.VerSpeed = 9f);
        var saw = f.World.CreateObject("Saw").AddComponent<BulletCatcher>();
        f.Host.Step(10);
        f.Runner.Damage();
        var path = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            // The second hop is started on another object's component, so the guard has to work
            // across routine owners. Index 0 starts it before the frame that follows Damage; -1
            // asks for none.
            if (secondHopAfterFrames >= 0 && i == secondHopAfterFrames) saw.StartRoutine(f.Runner.FallBack());
            f.Host.Step();
            path.Add(f.Runner.Transform.Position);
        }
        return path;
    }

    [Theory]
    [InlineData(0)] // a saw and a crate side by side: both contacts in one frame
    [InlineData(3)] // the second contact a few frames into the hop
    [InlineData(14)]
    public void A_hop_asked_for_while_one_runs_is_ignored(int secondHopAfterFrames)
    {
        // The path of a single hop is the reference. A second hop that took effect would bend the
        // curve or leave the runner further back.
        var single = HopPath(-1);
        var twice = HopPath(secondHopAfterFrames);
        for (int i = 0; i < single.Count; i++)
        {
            Assert.Equal(single[i].X, twice[i].X, 4);
            Assert.Equal(single[i].Y, twice[i].Y, 4);
            Assert.Equal(single[i].Z, twice[i].Z, 4);
        }
    }

    [Fact]
    public void After_a_hop_the_runner_moves_again_only_by_itself()
    {
        var f = RunnerFixture.Create(s => s.VerSpeed = 9f);
        var crate = f.World.CreateObject("Crate").AddComponent<BulletCatcher>();
        f.Host.Step(10);
        f.Runner.Damage();
        f.Host.Step(2);
        crate.StartRoutine(f.Runner.FallBack());
        f.Host.StepUntil(() => !f.Runner.IsFallingBack, 40);
        float z = f.Runner.Transform.Position.Z;
        for (int i = 0; i < 20; i++)
        {
            f.Host.Step();
            Assert.False(f.Runner.IsFallingBack);
            float nz = f.Runner.Transform.Position.Z;
            // A routine still running on the crate would pull z off the steady 0.3 per frame, even
            // with the flag already down.
            Assert.Equal(9f / 30f, nz - z, 3);
            z = nz;
        }
    }

    [Fact]
    public void Crafting_stops_moving_and_firing_and_resumes_from_the_new_place()
    {
        var f = RunnerFixture.Create();
        f.Host.Step(20);
        f.Runner.SwitchCrafting(true);
        var held = f.Runner.Transform.Position;
        int shots = f.Bullets.ChildCount;
        f.Host.Step(40);
        Assert.Equal(held, f.Runner.Transform.Position);
        Assert.Equal(shots, f.Bullets.ChildCount);

        // the zone puts the runner at its exit
        var exit = new Vector3(0.5f, held.Y, held.Z + 30f);
        // The runner is moved while it is held, far from where it stopped. Had it kept its own
        // copy of the old position, it would jump back on the next frame.
        f.Runner.Transform.Position = exit;
        f.Runner.SwitchCrafting(false);
        f.Host.Step();
        Assert.Equal(exit.X, f.Runner.Transform.Position.X);
        Assert.Equal(exit.Z + 10f / 30f, f.Runner.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(100f, 10f)]
    [InlineData(-100f, 1f)]
    [InlineData(2f, 6f)]
    public void SetSpeed_adds_within_the_bounds(float inc, float expected)
    {
        var f = RunnerFixture.Create(s => s.BulletData.curSpeed = 3f);
        f.Host.Step();
        // The rate is 4 by now (3 raised by one), so adding 2 gives 6; adding 100 or -100 stops at
        // 10 or 1.
        f.Runner.SetSpeed(inc);
        Assert.Equal(expected, f.Runner.bulletData.curSpeed);
    }

    [Theory]
    [InlineData(-1000f, 1f)]
    [InlineData(1000f, 500f)]
    [InlineData(-50f, 151f)]
    public void SetRange_adds_within_the_bounds(float inc, float expected)
    {
        var f = RunnerFixture.Create(s => s.BulletData.range = 200f);
        f.Host.Step();
        // The range is 201 after the first frame, hence 151 for -50.
        f.Runner.SetRange(inc);
        Assert.Equal(expected, f.Runner.bulletData.range);
    }

    [Fact]
    public void Damage_knocks_back_and_lowers_every_gun()
    {
        var f = RunnerFixture.Create();
        f.Host.Step();
        // The added gun comes from a level 2 card and the first gun is upgraded by 1 below, so
        // both have a level to lose. They end at 1 and 0, which shows that the loss isn't confined
        // to one gun.
        f.Runner.SpawnGenericGun(new CardData { cardType = CardType.UZI, isWeapon = true, curCardLvl = 2 }, Vector3.Zero, Quaternion.Identity);
        f.Runner.genericGuns[0].UpgradeGun(1);
        f.Runner.Damage();
        Assert.True(f.Runner.IsFallingBack);
        Assert.Equal(new[] { 0, 1 }, f.Runner.genericGuns.Select(g => g.GunLevel));
    }
}
