using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>Gates made from the level's own gate design, in the small runner scene.</summary>
[Collection(SceneCollection.Name)]
public class MultiplierTests
{
    private const float FrameTime = 1f / 32f;

    private sealed class Scene
    {
        public RunnerFixture F = null!;
        public GameObject Template = null!;
        public Transform Holder = null!;
        public Level Level = null!;

        public Multiplier Place(Vector3 at, Action<Multiplier>? author = null)
        {
            var go = F.World.Instantiate(Template, Holder);
            go.Transform.Position = at;
            var gate = go.GetComponent<Multiplier>()!;
            author?.Invoke(gate);
            return gate;
        }

        /// <summary>A gate that skips the random set-up: it stands where it is put with the given type and value.</summary>
        public Multiplier Standing(Vector3 at, Multiplier.MulType type, float value, float maxRate = 2f) => Place(at, g =>
        {
            g.twinned = true;
            g.mulType = type;
            g.curRate = value;
            g.maxRate = maxRate;
        });

        public void Shoot(Vector3 from) =>
            F.Runner.ReleaseBullet(from, new BulletAttribute { hitFXType = ParticleTypes.HitFX, bulletCol = Color.White });

        public List<Multiplier> Gates() => Holder.Children.Select(c => c.GameObject.GetComponent<Multiplier>()!).ToList();
    }

    /// <summary>Runner at the origin standing still; fire rate as given (default: never on its own within a test).</summary>
    private static Scene Create(float bulletSpeed = 32f, float range = 30f, bool slowFire = true)
    {
        var scene = new Scene();
        scene.F = RunnerFixture.Create(s =>
        {
            s.FrameTime = FrameTime;
            s.VerSpeed = 0f;
            s.RunnerStart = new Vector3(0f, 1f, 0f);
            s.BulletData.moveSpeed = bulletSpeed;
            s.BulletData.range = range - 1f;
            if (slowFire)
            {
                s.BulletData.curSpeed = 0.0001f;
                s.BulletData.minSpeed = 0.0001f;
                s.BulletData.maxSpeed = 0.0002f;
            }
            s.Extra = (world, _) =>
            {
                var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
                scene.Level = new Level(world) { GameManager = gm, VertexLit = new Material("vertex", Color.White) };
                MultiplierContent.Build(scene.Level);
                scene.Template = MultiplierContent.Gate(scene.Level);
                scene.Holder = world.CreateObject("Gates").Transform;
            };
        });
        scene.F.Host.Step();
        return scene;
    }

    [Theory]
    [InlineData(1.25f, 1.2f, "+12")]
    [InlineData(0.35f, 0.4f, "+4")]
    [InlineData(0.25f, 0.2f, "+2")]
    [InlineData(1.5f, 1.5f, "+15")]
    [InlineData(-0.3f, -0.3f, "-3")]
    [InlineData(0f, 0f, "+0")]
    [InlineData(-0.04f, 0f, "+0")]
    [InlineData(-1.05f, -1f, "-10")]
    public void Values_round_halves_to_the_even_tenth_and_show_ten_times_larger(float drawn, float stored, string shown)
    {
        var s = Create();
        var gate = s.Standing(new Vector3(0f, 0f, 10f), Multiplier.MulType.Range, drawn);
        s.F.Host.Step();
        Assert.Equal(stored, gate.curRate);
        Assert.Equal(shown, gate.mulTxt.Text);
        Assert.Equal("Range", gate.headerTxt.Text);
    }

    [Theory]
    [InlineData(1.25f)] // rounds on the first frame, so the value differs from the one drawn
    [InlineData(0.5f)]
    public void A_gate_writes_its_texts_again_only_when_its_value_changes(float drawn)
    {
        var s = Create();
        var gate = s.Standing(new Vector3(0f, 0f, 10f), Multiplier.MulType.Rate, drawn);
        s.F.Host.Step();
        string shown = gate.mulTxt.Text, header = gate.headerTxt.Text;
        s.F.Host.Step(5);
        Assert.Same(shown, gate.mulTxt.Text);
        Assert.Same(header, gate.headerTxt.Text);

        // a value set from outside still shows on the next frame
        gate.curRate = -0.7f;
        s.F.Host.Step();
        Assert.Equal("-7", gate.mulTxt.Text);
        shown = gate.mulTxt.Text;
        s.F.Host.Step(3);
        Assert.Same(shown, gate.mulTxt.Text);
    }

    [Fact]
    public void Three_hits_on_a_gate_showing_plus_5_make_it_show_plus_11()
    {
        var s = Create();
        var gate = s.Standing(new Vector3(0f, 0f, 6f), Multiplier.MulType.Rate, 0.5f);
        s.F.Host.Step();
        for (int i = 0; i < 3; i++)
        {
            s.Shoot(new Vector3(0f, 1.6f, 1f));
            s.F.Host.Step(8);
        }
        Assert.Equal("+11", gate.mulTxt.Text);
        Assert.Equal(1.1f, gate.curRate);
        // one bullet, back in the pool after each hit and fired again
        Assert.Single(s.F.AllBullets());
        Assert.Single(s.F.Runner.inactiveBullets);
        Assert.True(gate.Shot);
    }

    [Fact]
    public void Boards_take_the_sign_colour_keeping_their_own_alpha_and_the_shared_materials_stay_as_authored()
    {
        var s = Create();
        var gate = s.Standing(new Vector3(0f, 0f, 6f), Multiplier.MulType.Rate, -0.4f);
        s.F.Host.Step();
        var header = gate.mulMesh[0].Material;
        var value = gate.mulMesh[1].Material;
        var neg = gate.mulCols[0];
        Assert.Equal("-4", gate.mulTxt.Text);
        Assert.Equal(new Color(neg.R, neg.G, neg.B, 1f), header.Color);
        Assert.Equal(new Color(neg.R, neg.G, neg.B, s.Level.GameManager.mulMat!.Color.A), value.Color);
        Assert.Same(s.Level.GameManager.mulHeaderMat, gate.mulMesh[0].SharedMaterial);
        Assert.Same(s.Level.GameManager.mulMat, gate.mulMesh[1].SharedMaterial);

        for (int i = 0; i < 2; i++)
        {
            s.Shoot(new Vector3(0f, 1.6f, 1f));
            s.F.Host.Step(8);
        }
        var pos = gate.mulCols[1];
        Assert.Equal("+0", gate.mulTxt.Text);
        Assert.Equal(new Color(pos.R, pos.G, pos.B, 1f), gate.mulMesh[0].Material.Color);
        Assert.Equal(new Color(pos.R, pos.G, pos.B, s.Level.GameManager.mulMat!.Color.A), gate.mulMesh[1].Material.Color);
        Assert.Equal(Color.White, s.Level.GameManager.mulHeaderMat!.Color);
        Assert.NotEqual(neg, pos);
    }

    [Theory]
    [InlineData(32f, 0.6f)]
    [InlineData(32f, 5f)]
    [InlineData(32f, 17.3f)]
    [InlineData(32f, 29.5f)]
    [InlineData(240f, 0.6f)]
    [InlineData(240f, 5f)]
    [InlineData(240f, 17.3f)]
    [InlineData(240f, 29.5f)]
    public void A_bullet_hits_the_thin_gate_once_from_any_distance_within_range(float bulletSpeed, float distance)
    {
        var s = Create(bulletSpeed, range: 30f);
        var gate = s.Standing(new Vector3(0.4f, 0f, 1f + distance), Multiplier.MulType.Rate, 0.5f);
        s.F.Host.Step();
        Assert.Equal(MultiplierContent.TriggerDepth, gate.GetComponent<BoxCollider>()!.Size.Z);
        s.Shoot(new Vector3(0f, 1.6f, 1f));
        s.F.Host.Step(40);
        Assert.Equal("+7", gate.mulTxt.Text);
        var bullet = Assert.Single(s.F.Runner.inactiveBullets);
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bullet_that_ends_before_the_gate_does_not_reach_it()
    {
        var s = Create(32f, range: 30f);
        var gate = s.Standing(new Vector3(0f, 0f, 33f), Multiplier.MulType.Rate, 0.5f);
        s.F.Host.Step();
        s.Shoot(new Vector3(0f, 1.6f, 1f));
        s.F.Host.Step(60);
        Assert.Equal("+5", gate.mulTxt.Text);
        Assert.False(gate.Shot);
    }

    [Theory]
    [InlineData(Multiplier.MulType.Rate, 0.5f, 2f, 0.5f, 0f, 1)]
    [InlineData(Multiplier.MulType.Range, 0.5f, 2f, 0f, 2f, 1)]
    [InlineData(Multiplier.MulType.Rate, 3f, 2f, 2f, 0f, 1)] // capped at maxRate
    [InlineData(Multiplier.MulType.Range, 3f, 1.5f, 0f, 6f, 1)]
    [InlineData(Multiplier.MulType.Grow, 1f, 2f, 0f, 0f, 1)]
    [InlineData(Multiplier.MulType.Rate, -0.4f, 2f, -0.4f, 0f, -1)]
    [InlineData(Multiplier.MulType.Range, -1f, 2f, 0f, -4f, -1)]
    [InlineData(Multiplier.MulType.Grow, -0.2f, 2f, 0f, 0f, -1)]
    [InlineData(Multiplier.MulType.Rate, 0f, 2f, 0f, 0f, 1)] // zero counts as positive
    public void Passing_a_gate_applies_its_capped_value_once_by_type(Multiplier.MulType type, float value, float maxRate,
        float speedDelta, float rangeDelta, int levelDelta)
    {
        var s = Create(slowFire: false);
        var runner = s.F.Runner;
        runner.bulletData.maxSpeed = 10f;
        runner.bulletData.curSpeed = 4f;
        runner.bulletData.range = 20f;
        foreach (var g in runner.genericGuns) g.UpgradeGun(1);
        int level = runner.genericGuns[0].GunLevel;
        float speed = runner.bulletData.curSpeed, range = runner.bulletData.range;

        // the gate appears around the runner: the contact comes with the next frame, before any volley
        var gate = s.Standing(new Vector3(0f, 0f, 0f), type, value, maxRate);
        s.F.Host.Step();
        Assert.Equal(level + levelDelta, runner.genericGuns[0].GunLevel);
        Assert.Equal(speed + speedDelta, runner.bulletData.curSpeed, 4);
        Assert.Equal(range + rangeDelta, runner.bulletData.range, 4);
        Assert.False(gate.GetComponent<BoxCollider>()!.Enabled);

        // spent: a second pass changes nothing
        gate.Transform.Position += new Vector3(0f, 0f, 0.1f);
        s.F.Host.Step(2);
        Assert.Equal(level + levelDelta, runner.genericGuns[0].GunLevel);
        Assert.Equal(speed + speedDelta, runner.bulletData.curSpeed, 4);
    }

    [Fact]
    public void Gate_changes_clamp_to_the_fire_values_bounds()
    {
        var s = Create(slowFire: false);
        var data = s.F.Runner.bulletData;
        data.curSpeed = 9.5f;
        data.maxSpeed = 10f;
        data.range = 3f;
        data.minRange = 2f;
        s.Standing(Vector3.Zero, Multiplier.MulType.Rate, 1.5f);
        s.Standing(new Vector3(0f, 0f, 0.2f), Multiplier.MulType.Range, -1f);
        s.F.Host.Step();
        Assert.Equal(10f, data.curSpeed);
        Assert.Equal(2f, data.range);
    }

    [Fact]
    public void A_sliding_gate_starts_at_a_fifth_of_its_x_and_turns_on_the_first_frame_past_the_boundary()
    {
        var s = Create();
        var gate = s.Place(new Vector3(5f, 0f, 20f), g =>
        {
            g.twinned = true;
            g.isMoveable = true;
            g.boundaryX = 2f;
            g.moveSpeed = 3.2f; // 0.1 a frame
        });
        s.F.Host.Step();
        int startDir = gate.dir;
        Assert.Equal(1f + 0.1f * startDir, gate.Transform.Position.X, 4);
        Assert.Equal(20f, gate.Transform.Position.Z);

        bool turnedRight = false, turnedLeft = false;
        float maxX = float.MinValue, minX = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            int before = gate.dir;
            s.F.Host.Step();
            float x = gate.Transform.Position.X;
            maxX = MathF.Max(maxX, x);
            minX = MathF.Min(minX, x);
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
            g.moveSpeed = 0f;
            g.maxZMove = 2f;
            g.moveSpeedZ = 3.2f; // 0.1 a frame
            g.curRate = 0.5f;
        });
        s.F.Host.Step(10);
        Assert.Equal(8f, gate.Transform.Position.Z);
        s.Shoot(new Vector3(0f, 1.6f, 1f));
        s.F.Host.StepUntil(() => gate.Shot, 30);
        const float hitZ = 8f;
        s.F.Host.Step(60);
        float moved = gate.Transform.Position.Z - hitZ;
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
        Assert.Equal(60f, gate.Transform.Position.Z);
    }

    [Fact]
    public void The_random_set_up_makes_sliding_gates_and_standing_twins_with_drawn_types_and_values()
    {
        var s = Create();
        const int count = 300;
        for (int i = 0; i < count; i++) s.Place(new Vector3(5f, 0f, 10f * i));
        var template = s.Template.GetComponent<Multiplier>()!;
        float step = template.moveSpeed * FrameTime;
        s.F.Host.Step();
        var gates = s.Gates();
        var standing = gates.Where(g => !g.isMoveable).ToList();
        var sliding = gates.Where(g => g.isMoveable).ToList();

        Assert.Equal(count + standing.Count / 2, gates.Count);
        Assert.InRange(sliding.Count, count * 0.35, count * 0.65);
        Assert.All(sliding, g =>
        {
            Assert.False(g.twinned);
            Assert.InRange(g.Transform.Position.X, 1f - step - 1e-4f, 1f + step + 1e-4f);
        });
        Assert.InRange(sliding.Count(g => g.isMoveZ), sliding.Count * 0.3, sliding.Count * 0.7);
        Assert.InRange(sliding.Count(g => g.dir == 1), sliding.Count * 0.4, sliding.Count * 0.7);

        // every standing gate at +boundaryX has its twin at -boundaryX at the same z
        Assert.All(standing, g => Assert.True(g.twinned));
        var right = standing.Where(g => g.Transform.Position.X == template.boundaryX).ToList();
        var left = standing.Where(g => g.Transform.Position.X == -template.boundaryX).ToList();
        Assert.Equal(right.Count, left.Count);
        Assert.Equal(standing.Count, right.Count + left.Count);
        Assert.Equal(right.Select(g => g.Transform.Position.Z).OrderBy(z => z), left.Select(g => g.Transform.Position.Z).OrderBy(z => z));
        Assert.All(left, g => Assert.Same(s.Holder, g.Transform.Parent));
        // twins draw their own values
        Assert.Contains(right, r => left.Single(l => l.Transform.Position.Z == r.Transform.Position.Z).curRate != r.curRate);

        Assert.DoesNotContain(gates, g => g.mulType == Multiplier.MulType.Grow);
        Assert.InRange(gates.Count(g => g.mulType == Multiplier.MulType.Range), gates.Count * 0.1, gates.Count * 0.3);
        Assert.All(gates, g =>
        {
            Assert.InRange(g.curRate, template.minRate - 0.05f, template.maxRate + 0.05f);
            Assert.Equal(Multiplier.RoundTenths(g.curRate), g.curRate);
            Assert.Equal(g.mulType.ToString(), g.headerTxt.Text);
        });
    }

    /// <summary>A standing set from the random set-up at z: the gate at +boundaryX and its twin.</summary>
    private static (Multiplier Gate, Multiplier Twin) StandingSet(Scene s, float z)
    {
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
        body.Size = RunnerContent.BodySize;
        body.Center = RunnerContent.BodyCenter;
        runner.SwitchCrafting(true);
        return runner;
    }

    [Fact]
    public void A_runner_crossing_a_standing_set_anywhere_across_the_track_passes_one_gate_at_most()
    {
        var passedBy = new Dictionary<float, int>();
        for (float x = -RunnerContent.BoundaryX; x <= RunnerContent.BoundaryX + 1e-3f; x += 0.2f)
        {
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
        gate.curRate = twin.curRate = 1f;
        Assert.Equal(0, runner.genericGuns[0].GunLevel);
        runner.Transform.Position = new Vector3(-3f, 1f, 3f);
        s.F.Host.Step();
        runner.Transform.Position = new Vector3(3f, 1f, 5f);
        s.F.Host.Step(2);
        Assert.Equal(1, GameManager.instance.Stats.gatesPassed);
        Assert.Equal(1, runner.genericGuns[0].GunLevel);
        Assert.False(gate.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(twin.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_gate_back_from_its_pool_is_set_up_afresh_where_it_is_laid_and_its_old_twin_is_gone()
    {
        var s = Create();
        var runner = HandledRunner(s);
        var pool = new List<Transform>();
        var (gate, twin) = StandingSet(s, 4f);
        gate.GetComponent<AutoDestruct>()!.poolList = pool;
        Assert.Null(twin.GetComponent<AutoDestruct>()!.poolList);

        // left behind untouched, between the two
        runner.Transform.Position = new Vector3(0f, 1f, 40f);
        s.F.Host.Step(2);
        Assert.Equal(new[] { gate.Transform }, pool);
        Assert.False(twin.GameObject.Exists());
        Assert.Equal(0, GameManager.instance.Stats.gatesPassed);

        // laid again, as its spawner lays any gate: at the slot, in the middle of the track
        bool sawStanding = false, sawSliding = false;
        for (int round = 0; round < 24 && !(sawStanding && sawSliding); round++)
        {
            float z = 60f + 30f * round;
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
                Assert.Equal(gate.boundaryX, gate.Transform.Position.X);
                var pair = gate.Pair!;
                Assert.Equal(new Vector3(-gate.boundaryX, 0f, z), pair.Transform.Position);
                Assert.Equal(pair.mulType.ToString(), pair.headerTxt.Text);
            }
            Assert.Equal(gate.mulType.ToString(), gate.headerTxt.Text);
            Assert.Equal(Multiplier.RoundTenths(gate.curRate), gate.curRate);
            // over the top, so that a sliding gate is not passed either
            runner.Transform.Position = new Vector3(0f, 20f, z + 40f);
            s.F.Host.Step(2);
            Assert.Equal(new[] { gate.Transform }, pool);
            Assert.False(gate.Pair is { } p && p.GameObject.Exists());
        }
        Assert.True(sawStanding && sawSliding);
    }
}
