/*
 * Checks the gates a runner shoots at and walks through: how a gate's value is rounded and shown,
 * how hits raise it, what passing one does to the fire values and gun levels, and that steady fire
 * allocates nothing. Each test calls Create, which builds a standing runner, a level and a gate
 * template, then puts gates down with Standing and advances the host frame by frame. Create has to
 * come first, because it fills the Scene fields that Standing and Shoot read. A gate settles its
 * value, text and colours during the step after it is placed, so the tests step before they read
 * them.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>Gates made from the level's own gate design, in the small runner scene.</summary>
[Collection(SceneCollection.Name)]
public partial class MultiplierTests
{
    /// <summary>
    /// One thirty-second is exact in binary, so a bullet at 32 units a second moves exactly one
    /// unit a frame and frame counts can be read as distances.
    /// </summary>
    private const float FrameTime = 1f / 32f;

    private sealed class Scene
    {
        /// <summary>
        /// F is assigned when RunnerFixture.Create returns, while the other three are set by the
        /// Extra callback inside that call, so Place and Shoot work only after both.
        /// </summary>
        public RunnerFixture F = null!;
        public GameObject Template = null!;
        public Transform Holder = null!;
        public Level Level = null!;

        /// <summary>
        /// The author callback runs right after the copy is made and before the host steps again,
        /// so the gate's first step already sees the fields it sets.
        /// </summary>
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

        /// <summary>
        /// Releases the bullet straight from the runner, past the guns and their fire rate. It does
        /// not step, so the caller must advance the host for the bullet to fly.
        /// </summary>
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
            // A range of 30 is stored as 29; with that the tests expect a hit at 29.5 units from
            // the muzzle and none at 32.
            s.BulletData.range = range - 1f;
            if (slowFire)
            {
                // The rate and both its bounds go down together, so the tiny rate still lies
                // between them. Tests that walk through a Rate gate pass slowFire: false, since a
                // maximum of 0.0002 would swallow the gain.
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

    /// <summary>
    /// Halves go to the even neighbour: 1.25 lies between 1.2 and 1.3 and becomes 1.2, 0.25 becomes
    /// 0.2, and 0.35 goes up to 0.4. The text is the stored value times ten with its sign; -0.04
    /// rounds to zero, which counts as positive and reads +0.
    /// </summary>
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
        // Same compares references, so a text built again with equal characters would fail here.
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

    /// <summary>
    /// A hit adds 0.2, shown as 2: the value goes from 0.5 to 0.7, 0.9 and 1.1.
    /// </summary>
    [Fact]
    public void Three_hits_on_a_gate_showing_plus_5_make_it_show_plus_11()
    {
        var s = Create();
        var gate = s.Standing(new Vector3(0f, 0f, 6f), Multiplier.MulType.Rate, 0.5f);
        s.F.Host.Step();
        for (int i = 0; i < 3; i++)
        {
            s.Shoot(new Vector3(0f, 1.6f, 1f));
            // From z 1 to the gate at z 6 the bullet needs about five frames. Eight let it land
            // and return to the pool before the next shot, which the single-bullet check below
            // depends on.
            s.F.Host.Step(8);
        }
        Assert.Equal("+11", gate.mulTxt.Text);
        // An exact comparison: the three additions must leave no float drift behind.
        Assert.Equal(1.1f, gate.curRate);
        // one bullet, back in the pool after each hit and fired again
        Assert.Single(s.F.AllBullets());
        Assert.Single(s.F.Runner.inactiveBullets);
        Assert.True(gate.Shot);
    }

    /// <summary>
    /// The gate starts at -0.4 in mulCols[0]; two hits of 0.2 bring it to 0, which takes the
    /// positive colour mulCols[1]. The sign decides red, green and blue alone: the header keeps
    /// alpha 1 and the value board keeps the alpha of mulMat.
    /// </summary>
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
        // Source leads from the tinted material back to the authored one, so the board wears a
        // tint derived from the shared material, not the shared material itself.
        Assert.Same(s.Level.GameManager.mulHeaderMat, gate.mulMesh[0].SharedMaterial!.Source);
        Assert.Same(s.Level.GameManager.mulMat, gate.mulMesh[1].SharedMaterial!.Source);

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
        // Guards the checks above: if both signs had the same colour, they would pass without any
        // change of tint.
        Assert.NotEqual(neg, pos);

        // a second gate of that sign shares the tint rather than making its own copy
        var other = s.Standing(new Vector3(0f, 0f, 30f), Multiplier.MulType.Rate, 0.4f);
        s.F.Host.Step();
        Assert.Same(gate.mulMesh[1].SharedMaterial, other.mulMesh[1].SharedMaterial);
    }

    /// <summary>
    /// At 240 units a second a bullet covers 7.5 units in one frame, so it can be before the thin
    /// trigger in one frame and behind it in the next. One hit turns +5 into +7; a second would
    /// show +9.
    /// </summary>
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
        // Forty frames cover the slowest case, 29.5 units at one unit a frame.
        s.F.Host.Step(40);
        Assert.Equal("+7", gate.mulTxt.Text);
        var bullet = Assert.Single(s.F.Runner.inactiveBullets);
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bullet_that_ends_before_the_gate_does_not_reach_it()
    {
        var s = Create(32f, range: 30f);
        // The gate is 32 units ahead of the muzzle. The sixty frames below would carry the bullet
        // well past it if its range did not end the flight.
        var gate = s.Standing(new Vector3(0f, 0f, 33f), Multiplier.MulType.Rate, 0.5f);
        s.F.Host.Step();
        s.Shoot(new Vector3(0f, 1.6f, 1f));
        s.F.Host.Step(60);
        Assert.Equal("+5", gate.mulTxt.Text);
        Assert.False(gate.Shot);
    }

    /// <summary>
    /// The value is limited to maxRate and then used by type: Rate adds it to curSpeed, Range adds
    /// four times as much to range (3 capped at 1.5 gives 6), and Grow changes neither. With any of
    /// the three types the gun level goes up one for a value of zero or more and down one below
    /// zero.
    /// </summary>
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
        // Leaves headroom: the highest rate expected is 4 + 2 = 6, so the clamp at the maximum
        // cannot distort a result.
        runner.bulletData.maxSpeed = 10f;
        runner.bulletData.curSpeed = 4f;
        runner.bulletData.range = 20f;
        // One upgrade first, so that the negative gates have a level to take away.
        foreach (var g in runner.genericGuns) g.UpgradeGun(1);
        int level = runner.genericGuns[0].GunLevel;
        float speed = runner.bulletData.curSpeed, range = runner.bulletData.range;

        // the gate appears around the runner: the contact comes with the next frame, before any volley
        var gate = s.Standing(new Vector3(0f, 0f, 0f), type, value, maxRate);
        s.F.Host.Step();
        Assert.Equal(level + levelDelta, runner.genericGuns[0].GunLevel);
        Assert.Equal(speed + speedDelta, runner.bulletData.curSpeed, 4);
        Assert.Equal(range + rangeDelta, runner.bulletData.range, 4);
        // With its collider off the gate can start no further contact, which is why the second
        // pass below changes nothing.
        Assert.False(gate.GetComponent<BoxCollider>()!.Enabled);

        // spent: a second pass changes nothing
        gate.Transform.Position += new Vector3(0f, 0f, 0.1f);
        s.F.Host.Step(2);
        Assert.Equal(level + levelDelta, runner.genericGuns[0].GunLevel);
        Assert.Equal(speed + speedDelta, runner.bulletData.curSpeed, 4);
    }

    /// <summary>
    /// Both changes overshoot in the same step: 9.5 + 1.5 would be 11 and stops at maxSpeed 10,
    /// while 3 - 4 would be -1 and stops at minRange 2.
    /// </summary>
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
    public void Hits_on_a_gate_allocate_nothing_once_the_first_have_landed()
    {
        var s = Create(slowFire: false);
        var gate = s.Standing(new Vector3(0f, 0f, 8f), Multiplier.MulType.Rate, 0f, maxRate: 1000f);
        s.F.Host.Step(150); // the bullet and hit-effect pools grow to what the fire needs
        float value = gate.curRate;

        long before = GC.GetAllocatedBytesForCurrentThread();
        s.F.Host.Step(90);
        // The counter covers the current thread alone. The difference is taken before the asserts,
        // because building their message and expected text may allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A gain of 2 means at least ten hits in the measured frames; without them, zero bytes
        // would prove nothing.
        Assert.True(gate.curRate >= value + 2f, $"the gate kept being hit ({value} to {gate.curRate})");
        Assert.Equal(Multiplier.ValueText(gate.curRate), gate.mulTxt.Text);
        Assert.Equal(0, allocated);
    }
}
