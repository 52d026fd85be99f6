/*
 * Plays the real level frame by frame without a display and checks how whole runs turn out. A Run
 * builds a seeded World, registers and loads the level, and lets an AutoPlayer feed the input, or
 * leaves the controls alone. PlayToPanel steps until the game state leaves Playing and then until
 * a result panel is active. The tests read the outcome through the static GameManager,
 * PlayerMovement, UIManager and EndArea instances, which belong to the scene loaded last, so one
 * run's results must be read before another run is built.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>Whole runs of the real level, played by the scripted player or by nobody.</summary>
[Collection(SceneCollection.Name)]
public class AutoPlayTests
{
    /// <summary>
    /// 30 * 240 = 7200 steps, the bound on the loop in PlayToPanel, so a run that gets stuck fails
    /// on an assertion instead of hanging the tests.
    /// </summary>
    private const int FrameCap = 30 * 240;

    private sealed class Run
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly List<string> Errors = new();
        public bool Crafted;

        /// <summary>
        /// The scene has to be registered before Load can build it, and the player is attached
        /// after Load, when the level it plays exists. Without autoplay no script is set and no
        /// input is fed.
        /// </summary>
        public Run(int seed, bool autoplay)
        {
            World = new World(seed: seed);
            TestLog.FailOnErrors(World, Errors);
            LevelBuilder.Register(World);
            Host = new HeadlessHost(World);
            Host.Load(LevelBuilder.SceneIndex);
            if (autoplay) Host.Script = new AutoPlayer(World).Feed;
        }

        /// <summary>
        /// Goes through the static instance on each read, so after a reload this answers for the
        /// new scene's manager, not for the one the run began with.
        /// </summary>
        public bool Ended => GameManager.instance.gameState != GameState.Playing;

        /// <summary>Plays to the end of the run and on until a result panel shows.</summary>
        public void PlayToPanel()
        {
            // Stepped by hand rather than with StepUntil, because the crafting state has to be
            // sampled after each frame.
            for (int i = 0; i < FrameCap && !Ended; i++)
            {
                Host.Step();
                // The |= keeps the flag set once the runner has been seen crafting, since
                // IsCrafting is false again by the time the run ends.
                Crafted |= PlayerMovement.instance.IsCrafting;
            }
            Assert.True(Ended, "the run never ended");
            // The panel may show some frames after the state changes, so up to 150 more steps are
            // allowed for either one to turn active.
            Assert.True(Host.StepUntil(() => UIManager.instance.successGroup.GameObject.ActiveSelf
                                             || UIManager.instance.failGroup.GameObject.ActiveSelf, 30 * 5), "no result panel");
        }

        /// <summary>
        /// A fingerprint of the run, used as a failure message and to compare two runs. Time is
        /// rounded to three decimals and x to four, so smaller differences don't show.
        /// </summary>
        public string Summary()
        {
            var gm = GameManager.instance;
            var s = gm.Stats;
            var guns = string.Join(",", PlayerMovement.instance.LineupGuns.Select(g => g.GunLevel));
            return $"{gm.gameState} t={World.Clock.LevelTime:F3} cash={gm.CashValue} guns={guns} cards={s.cardsCollected} " +
                   $"crafted={s.gunsCrafted} fitted={s.accessoriesFitted} gates={s.gatesPassed} rocks={s.rocksBroken} " +
                   $"layers={s.wallLayersBroken} x={PlayerMovement.instance.Transform.Position.X:F4}";
        }
    }

    [Fact]
    public void The_scripted_player_crafts_breaks_rocks_collects_cash_ends_at_a_panel_and_next_starts_afresh()
    {
        var run = new Run(seed: 1, autoplay: true);
        run.PlayToPanel();

        // Held on to from before the reload, so that the end of the test can tell the new manager
        // from this one.
        var gm = GameManager.instance;
        var stats = gm.Stats;
        Assert.True(run.Crafted, "the run reached the crafting zone");
        Assert.True(stats.gunsCrafted >= 1, run.Summary());
        Assert.True(PlayerMovement.instance.LineupGuns.Count >= 2, run.Summary());
        Assert.True(stats.rocksBroken >= 3, run.Summary());
        Assert.True(gm.CashValue > 0, run.Summary());
        Assert.Equal(NumToCash.DisplayFourDigitText(gm.CashValue, 2), gm.cashTxt.Text);
        Assert.Empty(run.Errors);

        // next: a fresh run, cash and lineup included
        var panel = gm.gameState == GameState.Completed ? UIManager.instance.successGroup : UIManager.instance.failGroup;
        // Only the panel that matches the outcome is active, so its button is the one a person
        // could press.
        var button = panel.GameObject.GetComponentInChildren<UiButton>()!;
        var (min, size) = button.GetComponent<UiRect>()!.ScreenRect;
        // The scripted player must stop first, or its own input would mix with the click fed here.
        run.Host.Script = null;
        // A click takes a press in one frame and a release in a later one, at the button's centre:
        // its rect's minimum corner plus half its size. The three steps after the release leave
        // time for the scene to load again.
        run.World.Input.FeedPointer(min + size * 0.5f, true);
        run.Host.Step();
        run.World.Input.FeedPointer(min + size * 0.5f, false);
        run.Host.Step(3);

        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);
        Assert.Equal(0, GameManager.instance.CashValue);
        Assert.Equal("0", GameManager.instance.cashTxt.Text);
        Assert.Single(PlayerMovement.instance.LineupGuns);
        Assert.Equal(0, GameManager.instance.Stats.rocksBroken);
        // A runner close to z 0 shows that it was put back at the start instead of running on from
        // where the last run ended.
        Assert.True(PlayerMovement.instance.Transform.Position.Z < 5f);
        Assert.False(UIManager.instance.failGroup.GameObject.ActiveSelf);
        Assert.False(UIManager.instance.successGroup.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Nobody_playing_leaves_the_table_by_itself_and_dies_at_the_wall_with_one_gun(int seed)
    {
        // With no script, what the runner does at the table and the wall comes from the level
        // alone. Three seeds check that this doesn't hang on one layout.
        var run = new Run(seed, autoplay: false);
        run.PlayToPanel();
        Assert.True(run.Crafted);
        Assert.Equal(GameState.Failed, GameManager.instance.gameState);
        Assert.Single(PlayerMovement.instance.LineupGuns);
        Assert.Equal(0, GameManager.instance.Stats.gunsCrafted);
        // the gates in the middle of the track lift even an idle runner a little; it still dies in the
        // first half of the wall (as the balance figures count it)
        Assert.True(GameManager.instance.Stats.wallLayersBroken * 2 <= EndAreaContent.WallDepth, run.Summary());
        Assert.True(UIManager.instance.failGroup.GameObject.ActiveSelf);
        Assert.Empty(run.Errors);
    }

    // the scripted player wins most seeds, not all: these are two the balance figures show won
    [Theory]
    [InlineData(9)]
    [InlineData(11)]
    public void Good_play_breaks_through_the_wall(int seed)
    {
        var run = new Run(seed, autoplay: true);
        run.PlayToPanel();
        Assert.Equal(GameState.Completed, GameManager.instance.gameState);
        Assert.True(UIManager.instance.successGroup.GameObject.ActiveSelf);
        Assert.False(UIManager.instance.failGroup.GameObject.ActiveSelf);
        Assert.Equal(EndAreaContent.WallDepth, GameManager.instance.Stats.wallLayersBroken);
        // Winning also hands the view over: the main camera is now the end area's own camera, not
        // the one that followed the runner.
        Assert.Same(EndArea.instance.endCam.GetComponent<Camera>(), run.World.Rendering.MainCamera);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_same_seed_plays_the_same_run(int seed)
    {
        var first = new Run(seed, autoplay: true);
        first.PlayToPanel();
        // Has to be taken before the second run is built, because loading that run replaces the
        // static instances Summary reads.
        string a = first.Summary();
        var second = new Run(seed, autoplay: true);
        second.PlayToPanel();
        Assert.Equal(a, second.Summary());
    }

    [Theory]
    [InlineData(2.6f)]
    [InlineData(-2.6f)]
    public void The_scripted_player_steers_into_a_good_gate_to_one_side(float gateX)
    {
        var world = new World(seed: 9);
        TestLog.FailOnErrors(world);
        Level level = null!;
        // Builds the level directly instead of through Register, to catch the Level that GrowGate
        // needs. The variable stays null until Load runs this callback.
        world.RegisterScene(LevelBuilder.SceneIndex, w => level = LevelBuilder.Build(w));
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        var runner = PlayerMovement.instance;
        // 18 units ahead gives the player room to see the gate and steer to it from the middle.
        float z = runner.Transform.Position.Z + 18f;
        world.Instantiate(MultiplierContent.GrowGate(level), new Vector3(gateX, 0f, z), Quaternion.Identity);
        host.Script = new AutoPlayer(world).Feed;

        Assert.True(host.StepUntil(() => runner.Transform.Position.Z >= z - 0.5f, 90));
        // Checked half a unit short of the gate. For a gate at 2.6, x 1.5 passes, while 0.5 has
        // steered too little and -1.5 has gone to the wrong side.
        Assert.True(MathF.Sign(runner.Transform.Position.X) == MathF.Sign(gateX) && MathF.Abs(runner.Transform.Position.X) > 1f,
            $"runner at x {runner.Transform.Position.X} for a gate at {gateX}");
        Assert.True(host.StepUntil(() => GameManager.instance.Stats.gatesPassed == 1, 10));
    }
}
