/*
 * Drives the real level headlessly to its end and checks what the result panels show and what
 * their buttons and keys do. Run owns one world and host, brings the level to an open failure
 * panel, and then clicks or presses keys through the world's input. Layout turns the placed
 * objects into sorted text, so that two loads can be compared as strings. A reload replaces the
 * managers behind the static instances, so the tests read those again after each RETRY or NEXT.
 */
using System.Globalization;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>The result panels on the real level: the run's summary, RETRY and NEXT, and their keys.</summary>
[Collection(SceneCollection.Name)]
public class ResultPanelTests
{
    private sealed class Run
    {
        public readonly World World;
        public readonly HeadlessHost Host;

        public Run(int seed, Career? career = null)
        {
            World = new World(seed: seed);
            // An error line throws where it is logged, so a test stops at the first one instead of
            // failing later on its consequences.
            World.LogSink = (level, line) => { if (level == LogLevel.Error) throw new InvalidOperationException(line); };
            LevelBuilder.Register(World, career: career);
            Host = new HeadlessHost(World);
            Host.Load(LevelBuilder.SceneIndex);
        }

        /// <summary>
        /// Looked up on each use, so that after a reload it gives the panel of the current
        /// UIManager and not one kept from the level before.
        /// </summary>
        public PanelGroup Fail => UIManager.instance.failGroup;

        /// <summary>Plays with nobody at the controls until the failure panel is fully open.</summary>
        public void IdleToPanel()
        {
            // The limit is 7200 steps, or 240 seconds at 30 steps a second, so a run that never
            // ends fails here instead of hanging.
            Assert.True(Host.StepUntil(() => GameManager.instance.gameState != GameState.Playing, 30 * 240), "the run never ended");
            Assert.Equal(GameState.Failed, GameManager.instance.gameState);
            Assert.True(Host.StepUntil(() => Fail.GameObject.ActiveSelf, 30 * 5), "no failure panel");
            // The panel becomes active before it has faded in; twenty steps outlast the
            // half-second fade, which takes about fifteen.
            Host.Step(20);
        }

        /// <summary>Dies a few frames in: the quickest way to a panel.</summary>
        public void DieToPanel()
        {
            Host.Step(10);
            PlayerMovement.instance.Die();
            Assert.True(Host.StepUntil(() => Fail.GameObject.ActiveSelf, 30 * 5));
            Host.Step(20);
        }

        /// <summary>Presses and releases a button of the open panel; the level is reloaded when this returns.</summary>
        public void Click(string button)
        {
            var buttons = new List<UiButton>();
            // The success panel is taken only if it is active; otherwise the failure panel is
            // searched, so a panel must be open before this is called.
            var open = UIManager.instance.successGroup.GameObject.ActiveSelf ? UIManager.instance.successGroup : Fail;
            open.GameObject.GetComponentsInChildren(buttons);
            var (min, size) = buttons.Single(b => b.GameObject.Name == button).GetComponent<UiRect>()!.ScreenRect;
            // The count is taken before the press, so the check at the end proves that this click
            // caused exactly one load.
            int loads = World.SceneLoads;
            // The pointer goes to the button's centre: with a minimum of (100, 40) and a size of
            // (80, 20) that is (140, 50). Press and release each get a step of their own, so the
            // interface sees both states.
            World.Input.FeedPointer(min + size * 0.5f, true);
            Host.Step();
            World.Input.FeedPointer(min + size * 0.5f, false);
            Host.Step();
            Assert.Equal(loads + 1, World.SceneLoads);
        }

        /// <summary>
        /// Holds the key for one step and then runs three more with it released. Unlike Click it
        /// does not require a reload, because it is also used to show that the keys do nothing
        /// while no panel is open.
        /// </summary>
        public void Press(Key key)
        {
            World.Input.FeedKey(key, true);
            Host.Step();
            World.Input.FeedKey(key, false);
            Host.Step(3);
        }

        /// <summary>
        /// What the level laid out ahead of the runner a few frames into the run: every gate with its
        /// type and value, and every encounter in order along the track.
        /// </summary>
        public string Layout()
        {
            // Z is kept as a number beside the text because sorting the text alone would put
            // 100.00 before 20.00.
            var lines = new List<(float Z, string Line)>();
            foreach (var go in World.AllObjects())
            {
                if (!go.ActiveInHierarchy) continue;
                var p = go.Transform.Position;
                string at = string.Create(CultureInfo.InvariantCulture, $"{p.X:F2},{p.Z:F2}");
                // The gate test comes first, so an object yields one line at most, and objects
                // that are neither gate nor known kind are left out.
                if (go.GetComponent<Multiplier>() is { } gate)
                    lines.Add((p.Z, $"gate {gate.mulType} {gate.curRate.ToString(CultureInfo.InvariantCulture)} at {at}"));
                else if (Kind(go) is { } kind)
                    lines.Add((p.Z, $"{kind} at {at}"));
            }
            // Without this, two layouts with no gates in them could compare equal and prove
            // nothing.
            Assert.Contains(lines, l => l.Line.StartsWith("gate", StringComparison.Ordinal));
            // Lines at the same Z are ordered by their text, so the result does not depend on the
            // order in which the world lists its objects.
            return string.Join("\n", lines.OrderBy(l => l.Z).ThenBy(l => l.Line, StringComparer.Ordinal).Select(l => l.Line));
        }
    }

    /// <summary>
    /// The first matching component decides the word, and null means the object is no encounter.
    /// Cards also carry their type, so a layout with the same positions but other cards reads
    /// differently.
    /// </summary>
    private static string? Kind(GameObject go) =>
        go.GetComponent<CrateBox>() != null ? "crate"
        : go.GetComponent<ChainSaw>() != null ? "saw"
        : go.GetComponent<Spikes>() != null ? "spikes"
        : go.GetComponent<StickEnemy>() != null ? "enemy"
        : go.GetComponent<BricksObstacle>() != null ? "wall"
        : go.GetComponent<CardController>() is { } card ? "card " + card.card?.cardData.cardType
        : null;

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void After_a_failed_run_the_panel_leads_with_the_layers_broken_of_the_wall_and_shows_the_run(int seed)
    {
        var run = new Run(seed);
        run.IdleToPanel();
        var gm = GameManager.instance;
        var summary = run.Fail.GetComponent<RunSummary>()!;
        int layers = EndArea.instance.LayersBroken;
        Assert.Equal(gm.Stats.wallLayersBroken, layers);
        // The idle run must reach the wall and break something, yet stop short of the last layer,
        // as a failed run does.
        Assert.InRange(layers, 1, EndAreaContent.WallDepth - 1);
        Assert.Equal($"{layers} of {EndAreaContent.WallDepth}", summary.layersTxt.Text);
        Assert.Equal(NumToCash.DisplayFourDigitText(gm.CashValue, 2), summary.cashTxt.Text);
        Assert.True(gm.CashValue > 0);
        Assert.Equal(gm.Stats.rocksBroken.ToString(CultureInfo.InvariantCulture), summary.rocksTxt.Text);
        Assert.Equal(gm.Stats.gatesPassed.ToString(CultureInfo.InvariantCulture), summary.gatesTxt.Text);
        var gun = PlayerMovement.instance.LineupGuns.Single(); // nobody crafted
        // GunLevel counts from zero while the panel counts from one, so a gun at level 0 is shown
        // as 1. Single also fails if the line-up holds more than one gun.
        Assert.Equal($"{gun.gunData.cardType} {gun.GunLevel + 1}", summary.gunsTxt.Text);
        Assert.Equal($"Seed {seed}", summary.seedTxt!.Text);

        // the layers line comes first on the card, above the other lines
        float Top(TextLabel l) => l.GetComponent<UiRect>()!.ScreenRect.Min.Y + l.GetComponent<UiRect>()!.ScreenRect.Size.Y;
        // Top is the rectangle's minimum Y plus its height, and a greater value lies higher on the
        // screen.
        Assert.All(new[] { summary.cashTxt, summary.rocksTxt, summary.gatesTxt, summary.gunsTxt }, l => Assert.True(Top(summary.layersTxt) > Top(l)));
        Assert.True(summary.layersTxt.FontSize > summary.cashTxt.FontSize);
    }

    [Fact]
    public void Retry_plays_the_same_layout_again_and_next_a_new_one()
    {
        var run = new Run(seed: 7);
        // Each layout is read after the same two steps from its load, so anything that moves has
        // had equal time to do so.
        run.Host.Step(2);
        string first = run.Layout();
        run.DieToPanel();

        run.Click("RetryButton"); // the level reloads at the end of the frame the button is released in
        run.Host.Step(2);
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);
        Assert.Equal(7, run.World.LevelSeed);
        Assert.Equal(first, run.Layout());

        run.DieToPanel();
        run.Click("NextButton");
        run.Host.Step(2);
        Assert.NotEqual(7, run.World.LevelSeed);
        string next = run.Layout();
        Assert.NotEqual(first, next);

        // and the new layout's own seed plays it again from the start, as --seed does
        var shared = new Run(run.World.LevelSeed);
        shared.Host.Step(2);
        Assert.Equal(next, shared.Layout());
    }

    /// <summary>
    /// Plays the same level twice with a scripted player and compares one line of figures: end
    /// state, level time, cash, counters and gun levels. Any difference in timing or chance between
    /// the two runs would show up in that line.
    /// </summary>
    [Fact]
    public void A_retried_run_played_the_same_way_ends_the_same_way()
    {
        // a level far up the ramp, which the scripted player loses without upgrades: only the failure panel offers RETRY
        var run = new Run(seed: 2, new Career(level: 20));
        run.Host.Script = new AutoPlayer(run.World).Feed;
        string Play()
        {
            Assert.True(run.Host.StepUntil(() => GameManager.instance.gameState != GameState.Playing, 30 * 240));
            var gm = GameManager.instance;
            string line = $"{gm.gameState} frames {run.World.Clock.LevelTime:F3} cash {gm.CashValue} rocks {gm.Stats.rocksBroken} "
                          + $"gates {gm.Stats.gatesPassed} cards {gm.Stats.cardsCollected} guns {string.Join(",", PlayerMovement.instance.LineupGuns.Select(g => g.GunLevel))}";
            Assert.True(run.Host.StepUntil(() => UIManager.instance.failGroup.GameObject.ActiveSelf || UIManager.instance.successGroup.GameObject.ActiveSelf, 30 * 5));
            // The line is already built, so these steps only let the panel finish opening for the
            // click that may follow.
            run.Host.Step(20);
            return line;
        }

        string first = Play();
        Assert.StartsWith(nameof(GameState.Failed), first);
        // The script is taken off for the click, and a new AutoPlayer is made after the reload, so
        // nothing the first one remembered can alter the second run.
        run.Host.Script = null;
        run.Click("RetryButton");
        run.Host.Script = new AutoPlayer(run.World).Feed;
        Assert.Equal(first, Play());
    }

    [Fact]
    public void A_person_watching_the_scripted_player_can_press_retry()
    {
        var run = new Run(seed: 6);
        run.Host.Script = new AutoPlayer(run.World).Feed; // it feeds the pointer before every frame
        run.DieToPanel();
        // The script stays in place here, so the click must get through although the scripted
        // player also feeds the pointer before each frame.
        run.Click("RetryButton");
        Assert.Equal(6, run.World.LevelSeed);
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);
    }

    [Fact]
    public void Enter_presses_next_and_R_presses_retry_once_a_panel_is_open()
    {
        var run = new Run(seed: 3);
        run.Host.Step(5);
        // A reload makes a new GameManager, so the same instance means no reload took place and a
        // different one means it did.
        var before = GameManager.instance;
        run.Press(Key.R); // no panel yet: the keys do nothing
        run.Press(Key.Enter);
        Assert.Same(before, GameManager.instance);

        run.DieToPanel();
        run.Press(Key.R);
        Assert.NotSame(before, GameManager.instance);
        Assert.Equal(3, run.World.LevelSeed);
        Assert.Equal(GameState.Playing, GameManager.instance.gameState);

        // The reference is taken again after RETRY, since comparing NEXT with the first manager
        // would pass even if Enter did nothing.
        var retried = GameManager.instance;
        run.DieToPanel();
        run.Press(Key.Enter);
        Assert.NotSame(retried, GameManager.instance);
        Assert.NotEqual(3, run.World.LevelSeed);
    }
}
