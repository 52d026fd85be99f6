/*
 * Lays gates in a scene, runs frames and compares where they stand and what they drew. The first
 * step after a gate is laid or reactivated performs its set-up, so tests step before reading its
 * place, type, rate or Pair. Some tests fix the movement by hand, while others leave it to the
 * random draw and use StandingSet to repeat that draw until a pair stands. HandledRunner gives
 * them a runner whose position they write themselves, and the count of gates passed is read from
 * GameManager.instance.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

// How gates move and are set up: sliding and creeping, the random set-up, standing twins, and
// a gate taken again from its pool.
public partial class MultiplierTests
{
    [Fact]
    public void A_sliding_gate_starts_at_a_fifth_of_its_x_and_turns_on_the_first_frame_past_the_boundary()
    {
        var s = Create();
        var gate = s.Place(new Vector3(5f, 0f, 20f), g =>
        {
            // The test counts on a gate marked as twinned keeping the movement set here instead of
            // drawing its own.
            g.twinned = true;
            g.isMoveable = true;
            g.boundaryX = 2f;
            g.moveSpeed = 3.2f; // 0.1 a frame
        });
        s.F.Host.Step();
        int startDir = gate.dir;
        // The gate was laid at x 5, a fifth of which is 1; the first frame has already moved it by
        // 0.1, so it reads 1.1 or 0.9 depending on the drawn direction.
        Assert.Equal(1f + 0.1f * startDir, gate.Transform.Position.X, 4);
        Assert.Equal(20f, gate.Transform.Position.Z);

        bool turnedRight = false, turnedLeft = false;
        float maxX = float.MinValue, minX = float.MaxValue;
        // 200 frames at 0.1 cover 20 units, while one crossing from -2 to 2 takes 4, so both
        // boundaries are reached several times.
        for (int i = 0; i < 200; i++)
        {
            int before = gate.dir;
            s.F.Host.Step();
            float x = gate.Transform.Position.X;
            maxX = MathF.Max(maxX, x);
            minX = MathF.Min(minX, x);
            // The direction must have flipped within the same step that carried x past 2. The
            // earlier direction is checked so that only a real turn is recorded, not a frame still
            // spent outside.
            if (x > 2f) { Assert.Equal(-1, gate.dir); turnedRight |= before == 1; }
            else if (x < -2f) { Assert.Equal(1, gate.dir); turnedLeft |= before == -1; }
            else Assert.Equal(before, gate.dir);
        }
        Assert.True(turnedRight && turnedLeft);
        // one step of overshoot, not clamped
        Assert.True(maxX > 2f && maxX <= 2.1001f, $"max x {maxX}");
        Assert.True(minX < -2f && minX >= -2.1001f, $"min x {minX}");
    }

    [Fact]
    public void A_creeping_gate_moves_forward_once_shot_until_max_z_move_past_where_it_was_hit()
    {
        var s = Create();
        var gate = s.Place(new Vector3(0f, 0f, 8f), g =>
        {
            g.twinned = true;
            g.isMoveable = true;
            g.isMoveZ = true;
            // No sideways speed, so only the forward creep is at work.
            g.moveSpeed = 0f;
            g.maxZMove = 2f;
            g.moveSpeedZ = 3.2f; // 0.1 a frame
            g.curRate = 0.5f;
        });
        s.F.Host.Step(10);
        // Ten frames without a shot must leave it in place, which is why the hit position below
        // can be a constant 8.
        Assert.Equal(8f, gate.Transform.Position.Z);
        s.Shoot(new Vector3(0f, 1.6f, 1f));
        s.F.Host.StepUntil(() => gate.Shot, 30);
        const float hitZ = 8f;
        s.F.Host.Step(60);
        float moved = gate.Transform.Position.Z - hitZ;
        // 60 frames at 0.1 would allow 6 units, so the limit of 2 is what stops it, with at most
        // one step of overshoot.
        Assert.InRange(moved, 2f, 2.1001f);
        s.F.Host.Step(10);
        Assert.Equal(moved, gate.Transform.Position.Z - hitZ, 4);
    }

    [Fact]
    public void A_sliding_gate_put_at_a_new_place_by_its_spawner_stays_there()
    {
        var s = Create();
        var gate = s.Place(new Vector3(0f, 0f, 8f), g =>
        {
            g.twinned = true;
            g.isMoveable = true;
            g.moveSpeed = 1f;
        });
        s.F.Host.Step(5);
        // returned to a pool and laid again further on, as a spawner does
        gate.GameObject.SetActive(false);
        gate.Transform.Position = new Vector3(0f, 0f, 60f);
        gate.GameObject.SetActive(true);
        s.F.Host.Step(5);
        // A gate that held on to the z of its first laying would be back at 8 here.
        Assert.Equal(60f, gate.Transform.Position.Z);
    }

    [Fact]
    public void The_random_set_up_makes_sliding_gates_and_standing_twins_with_drawn_types_and_values()
    {
        var s = Create();
        const int count = 300;
        // No values are fixed here, so these gates go through the random set-up. Distinct z
        // values, 10 apart, let a gate be matched with its twin later.
        for (int i = 0; i < count; i++) s.Place(new Vector3(5f, 0f, 10f * i));
        var template = s.Template.GetComponent<Multiplier>()!;
        float step = template.moveSpeed * FrameTime;
        s.F.Host.Step();
        var gates = s.Gates();
        var standing = gates.Where(g => !g.isMoveable).ToList();
        var sliding = gates.Where(g => g.isMoveable).ToList();

        // Only one gate of a standing pair was laid by the loop, and the twin comes on top. If 150
        // slide and 150 stand, there are 300 standing gates and 450 in all, which is 300 + 300 /
        // 2.
        Assert.Equal(count + standing.Count / 2, gates.Count);
        Assert.InRange(sliding.Count, count * 0.35, count * 0.65);
        Assert.All(sliding, g =>
        {
            Assert.False(g.twinned);
            // x 5 becomes 1 at set-up, and the first frame adds one step to either side.
            Assert.InRange(g.Transform.Position.X, 1f - step - 1e-4f, 1f + step + 1e-4f);
        });
        Assert.InRange(sliding.Count(g => g.isMoveZ), sliding.Count * 0.3, sliding.Count * 0.7);
        Assert.InRange(sliding.Count(g => g.dir == 1), sliding.Count * 0.4, sliding.Count * 0.7);

        // every standing gate at +boundaryX has its twin at -boundaryX at the same z
        Assert.All(standing, g => Assert.True(g.twinned));
        var right = standing.Where(g => g.Transform.Position.X == template.boundaryX).ToList();
        var left = standing.Where(g => g.Transform.Position.X == -template.boundaryX).ToList();
        Assert.Equal(right.Count, left.Count);
        // Together with the equal counts, this leaves no standing gate anywhere but at the two
        // boundaries.
        Assert.Equal(standing.Count, right.Count + left.Count);
        Assert.Equal(right.Select(g => g.Transform.Position.Z).OrderBy(z => z), left.Select(g => g.Transform.Position.Z).OrderBy(z => z));
        Assert.All(left, g => Assert.Same(s.Holder, g.Transform.Parent));
        // twins draw their own values
        Assert.Contains(right, r => left.Single(l => l.Transform.Position.Z == r.Transform.Position.Z).curRate != r.curRate);

        Assert.DoesNotContain(gates, g => g.mulType == Multiplier.MulType.Grow);
        Assert.InRange(gates.Count(g => g.mulType == Multiplier.MulType.Range), gates.Count * 0.1, gates.Count * 0.3);
        Assert.All(gates, g =>
        {
            // Rounding to tenths can carry a rate at most 0.05 past the range it was drawn from.
            Assert.InRange(g.curRate, template.minRate - 0.05f, template.maxRate + 0.05f);
            // Rounding again changes nothing, so the stored rate itself is in tenths, not just its
            // label.
            Assert.Equal(Multiplier.RoundTenths(g.curRate), g.curRate);
            Assert.Equal(g.mulType.ToString(), g.headerTxt.Text);
        });
    }

    /// <summary>A standing set from the random set-up at z: the gate at +boundaryX and its twin.</summary>
    private static (Multiplier Gate, Multiplier Twin) StandingSet(Scene s, float z)
    {
        // The draw happens in the step after placing, and Pair is filled only then. A gate that
        // slides is destroyed and the scene stepped before the next try, so it cannot get in the
        // runner's way. With roughly half the draws standing, 64 tries are ample.
        for (int i = 0; i < 64; i++)
        {
            var gate = s.Place(new Vector3(0f, 0f, z));
            s.F.Host.Step();
            if (!gate.isMoveable) return (gate, gate.Pair!);
            s.F.World.Destroy(gate.GameObject);
            s.F.Host.Step();
        }
        throw new InvalidOperationException("no standing set drawn");
    }

    /// <summary>The scene's runner with the real runner's body, held still so a test can carry it by hand.</summary>
    private static PlayerMovement HandledRunner(Scene s)
    {
        var runner = s.F.Runner;
        var body = runner.GetComponent<BoxCollider>()!;
        // Which x values touch a gate depends on the width of the body, so the crossing tests need
        // the real size.
        body.Size = RunnerContent.BodySize;
        body.Center = RunnerContent.BodyCenter;
        runner.SwitchCrafting(true);
        return runner;
    }

    [Fact]
    public void A_runner_crossing_a_standing_set_anywhere_across_the_track_passes_one_gate_at_most()
    {
        var passedBy = new Dictionary<float, int>();
        // The small margin keeps the last x in the loop despite the rounding that adding 0.2
        // repeatedly brings.
        for (float x = -RunnerContent.BoundaryX; x <= RunnerContent.BoundaryX + 1e-3f; x += 0.2f)
        {
            // A new scene for each x starts the count of passed gates at zero and provides an
            // unused pair.
            var s = Create();
            var runner = HandledRunner(s);
            var (gate, twin) = StandingSet(s, 4f);
            Assert.Equal(gate.boundaryX, gate.Transform.Position.X);
            Assert.Equal(-gate.boundaryX, twin.Transform.Position.X);
            for (float z = 0f; z <= 8f; z += 0.5f)
            {
                runner.Transform.Position = new Vector3(x, 1f, z);
                s.F.Host.Step();
            }
            passedBy[x] = GameManager.instance.Stats.gatesPassed;
        }
        Assert.All(passedBy, p => Assert.True(p.Value <= 1, $"runner at x {p.Key:F1} passed {p.Value} gates"));
        // both edges lead through a gate, and the middle goes between them
        Assert.Equal(1, passedBy.First().Value);
        Assert.Equal(1, passedBy.Last().Value);
        Assert.Contains(passedBy, p => p.Value == 0 && MathF.Abs(p.Key) < 0.1f);
    }

    [Fact]
    public void A_dash_across_both_gates_of_a_set_in_one_frame_passes_one_and_uses_up_the_other()
    {
        var s = Create();
        var runner = HandledRunner(s);
        var (gate, twin) = StandingSet(s, 4f);
        // With equal rates the gun ends at the same level whichever gate takes the runner.
        gate.curRate = twin.curRate = 1f;
        Assert.Equal(0, runner.genericGuns[0].GunLevel);
        runner.Transform.Position = new Vector3(-3f, 1f, 3f);
        s.F.Host.Step();
        // A single frame carries the runner from z 3 to z 5, over the gates' z of 4, and from one
        // side of the track to the other.
        runner.Transform.Position = new Vector3(3f, 1f, 5f);
        s.F.Host.Step(2);
        Assert.Equal(1, GameManager.instance.Stats.gatesPassed);
        Assert.Equal(1, runner.genericGuns[0].GunLevel);
        // Both colliders must be off, including that of the gate not passed, or it could still be
        // taken later.
        Assert.False(gate.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(twin.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_gate_back_from_its_pool_is_set_up_afresh_where_it_is_laid_and_its_twin_is_put_away_to_stand_again()
    {
        var s = Create();
        var runner = HandledRunner(s);
        var pool = new List<Transform>();
        var (gate, twin) = StandingSet(s, 4f);
        // Only the gate gets a pool list. The twin has none and is put away through its gate, so
        // the pool must hold one entry, not two.
        gate.GetComponent<AutoDestruct>()!.poolList = pool;
        Assert.Null(twin.GetComponent<AutoDestruct>()!.poolList);

        // left behind untouched, between the two
        runner.Transform.Position = new Vector3(0f, 1f, 40f);
        s.F.Host.Step(2);
        Assert.Equal(new[] { gate.Transform }, pool);
        // put away with its gate, not copied again for the next standing set
        Assert.True(twin.GameObject.Exists());
        Assert.False(twin.GameObject.ActiveSelf);
        Assert.Null(gate.Pair);
        Assert.Equal(0, GameManager.instance.Stats.gatesPassed);
        int standings = 0;

        // laid again, as its spawner lays any gate: at the slot, in the middle of the track
        bool sawStanding = false, sawSliding = false;
        // Rounds go on until both a standing and a sliding set-up have been seen, 24 at most, each
        // laid 30 further along.
        for (int round = 0; round < 24 && !(sawStanding && sawSliding); round++)
        {
            float z = 60f + 30f * round;
            // The round ends by expecting exactly one entry, so the one left by the previous round
            // has to go.
            pool.Clear();
            gate.Transform.Position = new Vector3(0f, 0f, z);
            gate.GameObject.SetActive(true);
            s.F.Host.Step(2); // the gate's set-up, then a new twin's own
            Assert.Equal(z, gate.Transform.Position.Z, 3);
            if (gate.isMoveable)
            {
                sawSliding = true;
                Assert.Null(gate.Pair);
            }
            else
            {
                sawStanding = true;
                standings++;
                Assert.Equal(gate.boundaryX, gate.Transform.Position.X);
                var pair = gate.Pair!;
                // The twin from the first laying is reused, even when sliding rounds without a
                // pair came in between.
                Assert.Same(twin, pair);
                Assert.Same(gate, pair.Pair);
                Assert.True(pair.twinned && !pair.isMoveable && !pair.Shot);
                Assert.Equal(new Vector3(-gate.boundaryX, 0f, z), pair.Transform.Position);
                Assert.Equal(gate.Transform.Rotation, pair.Transform.Rotation);
                Assert.Equal(gate.Transform.LocalScale, pair.Transform.LocalScale);
                Assert.Same(gate.Transform.Parent, pair.Transform.Parent);
                Assert.Equal(pair.mulType.ToString(), pair.headerTxt.Text);
                Assert.Equal(Multiplier.RoundTenths(pair.curRate), pair.curRate);
                // The label shows the rate times ten with its sign: 0.5 reads +5, -0.3 reads -3
                // and 0 reads +0.
                Assert.Equal((pair.curRate >= 0f ? "+" : "") + MathUtil.RoundToInt(pair.curRate * 10f), pair.mulTxt.Text);
                Assert.True(pair.GetComponent<BoxCollider>()!.Enabled);
            }
            Assert.Equal(gate.mulType.ToString(), gate.headerTxt.Text);
            Assert.Equal(Multiplier.RoundTenths(gate.curRate), gate.curRate);
            // over the top, so that a sliding gate is not passed either
            runner.Transform.Position = new Vector3(0f, 20f, z + 40f);
            s.F.Host.Step(2);
            Assert.Equal(new[] { gate.Transform }, pool);
            Assert.Null(gate.Pair);
            // Holds after both kinds of round: the twin is put away again after standing, or was
            // left inactive while the gate slid.
            Assert.True(twin.GameObject.Exists() && !twin.GameObject.ActiveSelf);
        }
        Assert.True(sawStanding && sawSliding);
        Assert.True(standings >= 1);
    }
}
