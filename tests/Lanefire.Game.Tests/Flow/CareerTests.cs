/*
 * Tests what carries over from run to run. The first tests drive a Career alone, through EndRun
 * and Buy. The others hand a Career to the level through Run, play or lose a run, and check the
 * bank, the level number, the badge, the result panel and the level tip. The same Career and World
 * live on through a scene reload while the scene's objects are replaced, so the tests look those
 * up again after a load.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>The career between runs: the bank, the level reached and the upgrades, and what the level and its panels make of them.</summary>
[Collection(SceneCollection.Name)]
public class CareerTests
{
    private sealed class Run
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly Career Career;

        public Run(int seed, Career career, bool autoplay = true)
        {
            World = new World(seed: seed);
            TestLog.FailOnErrors(World);
            Career = career;
            // The level works on this very Career object, so a test can read from its own
            // reference what the run banked.
            LevelBuilder.Register(World, career: career);
            Host = new HeadlessHost(World);
            Host.Load(LevelBuilder.SceneIndex);
            if (autoplay) Host.Script = new AutoPlayer(World).Feed;
        }

        public GameManager Manager => GameManager.instance;

        public void PlayToPanel()
        {
            Assert.True(Host.StepUntil(() => Manager.gameState != GameState.Playing, 30 * 240), "the run never ended");
            Assert.True(Host.StepUntil(() => UIManager.instance.successGroup.GameObject.ActiveSelf
                                             || UIManager.instance.failGroup.GameObject.ActiveSelf, 30 * 6), "no result panel");
        }

        /// <summary>The badge's words as read: "LEVEL 2".</summary>
        public string Badge()
        {
            var labels = new List<TextLabel>();
            World.Roots.First(r => r.Name == "Canvas").Transform.Find("LevelBadge")!.GameObject.GetComponentsInChildren(labels);
            return string.Join(" ", labels.Select(l => l.Text));
        }

        /// <summary>
        /// Leaves the result panel by the Enter key and checks that this loaded the scene exactly
        /// once. The script is off meanwhile so that it can't feed keys of its own, and a new
        /// AutoPlayer follows the load, so nothing the old one remembered reaches the new run. A
        /// test that wants an idle run must clear the script again.
        /// </summary>
        public void Next()
        {
            Host.Script = null;
            int loads = World.SceneLoads;
            World.Input.FeedKey(Key.Enter, true);
            Host.Step();
            World.Input.FeedKey(Key.Enter, false);
            Host.Step();
            Assert.Equal(loads + 1, World.SceneLoads);
            Host.Script = new AutoPlayer(World).Feed;
        }
    }

    [Fact]
    public void A_run_end_banks_its_cash_won_or_lost_and_only_a_win_moves_on_a_level()
    {
        int changes = 0;
        var career = new Career();
        // Counts the notifications: one ended run raises Changed once, whatever it alters.
        career.Changed += () => changes++;
        career.EndRun(1, won: false, cash: 300);
        Assert.Equal((1, 300.0, 1), (career.Level, career.Bank, changes));
        career.EndRun(1, won: true, cash: 500);
        // The loss's 300 and the win's 500 add up to 800 in the bank, while the best run is the
        // single highest, 500.
        Assert.Equal((2, 800.0, 2, 500.0), (career.Level, career.Bank, career.BestLevel, career.BestRunCash));
        career.EndRun(2, won: false, cash: double.NaN); // nothing to bank, nothing broken
        // NaN added to a sum makes the sum NaN for good, so the bank must leave such cash out and
        // still hold 800.
        Assert.Equal(800.0, career.Bank);
    }

    [Fact]
    public void A_purchase_takes_its_price_from_the_bank_and_the_next_level_costs_more()
    {
        var career = new Career(bank: 1000);
        // Read before buying, because the purchase raises the price of the next level.
        double price = career.Price(Upgrade.FireRate);
        Assert.True(career.Buy(Upgrade.FireRate));
        Assert.Equal(1000 - price, career.Bank);
        Assert.Equal(1, career.Upgrades.FireRate);
        Assert.True(career.Price(Upgrade.FireRate) > price);
        Assert.Equal(new RunSetup(1, new UpgradeLevels(1, 0, 0)), career.NextRun);

        // One short of the price is the closest miss: a refused purchase must leave the upgrades
        // as they were.
        var poor = new Career(bank: career.Price(Upgrade.StartGun) - 1);
        Assert.False(poor.CanBuy(Upgrade.StartGun));
        Assert.False(poor.Buy(Upgrade.StartGun));
        Assert.Equal(UpgradeLevels.None, poor.Upgrades);
        // With far more in the bank than needed, only the upgrade's top level can be the reason
        // for the refusal.
        var maxed = new Career(bank: 1e9, upgrades: new UpgradeLevels(0, UpgradeLevels.MaxLevel(Upgrade.StartGun), 0));
        Assert.False(maxed.Buy(Upgrade.StartGun));
    }

    [Fact]
    public void A_won_run_banks_its_cash_the_panel_counts_it_in_and_next_plays_the_next_level()
    {
        // Starting from 100 rather than 0 shows that the run's cash is added to the bank and
        // doesn't replace it.
        var run = new Run(seed: 1, new Career(bank: 100));
        Assert.Equal("LEVEL 1", run.Badge());
        run.PlayToPanel();
        Assert.Equal(GameState.Completed, run.Manager.gameState);
        // Kept now, since the next scene's manager starts its own count.
        double cash = run.Manager.CashValue;
        Assert.True(cash > 0);
        Assert.Equal(100 + cash, run.Career.Bank);
        Assert.Equal(2, run.Career.Level);

        var summary = UIManager.instance.successGroup.GetComponent<RunSummary>()!;
        // The career already stands at level 2 here, but the panel names the level that was just
        // played.
        Assert.Equal("LEVEL 1", summary.levelTxt!.Text);
        Assert.Null(UIManager.instance.successGroup.Transform.Find("Card/RetryButton")); // a win has no same layout to retry
        run.Host.Step(2);
        // Two steps in, the shown figure must still be at least 1 short of the total. After 60
        // more it must match exactly, with no rounding left over.
        Assert.InRange(summary.ShownBank, 100, 100 + cash - 1); // counting up
        run.Host.Step(30 * 2);
        Assert.Equal(100 + cash, summary.ShownBank);

        run.Next();
        run.Host.Step(2);
        Assert.Equal(2, run.Manager.levelNumber);
        Assert.Equal("LEVEL 2", run.Badge());
        // The new level number must reach the wall's tuning too, not just the badge.
        Assert.Equal(Tuning.ForLevel(2).RockStrength, EndArea.instance.initChestStrength);
    }

    [Fact]
    public void After_a_loss_next_plays_a_new_layout_of_the_same_level()
    {
        var run = new Run(seed: 2, new Career(level: 3), autoplay: false); // nobody at the controls: a loss
        run.PlayToPanel();
        Assert.Equal(GameState.Failed, run.Manager.gameState);
        Assert.Equal(3, run.Career.Level);
        // Noted before the reload, because the same World gets another seed for the next layout.
        int seed = run.World.LevelSeed;
        run.Next();
        // Next has put a scripted player back at the controls; this run is only looked at, so it
        // goes again.
        run.Host.Script = null;
        run.Host.Step(2);
        Assert.Equal(3, run.Manager.levelNumber);
        Assert.NotEqual(seed, run.World.LevelSeed);
    }

    [Fact]
    public void A_level_tip_shows_on_its_level_until_a_run_of_it_has_ended()
    {
        // Taken from the tuning, so the test follows if the level that brings the tip is moved.
        int level = Tuning.EnemiesInOpenSlotsFrom;
        var career = new Career(level: level);
        var run = new Run(seed: 4, career, autoplay: false);
        // Searches the current scene on each call, hidden objects included, so null means that the
        // tip was not built at all, not just that it is out of sight.
        OneTimeTip? Tip()
        {
            var tips = new List<OneTimeTip>();
            run.World.Roots.First(r => r.Name == "Canvas").GetComponentsInChildren(tips, includeInactive: true);
            return tips.FirstOrDefault(t => t.GameObject.Name == "LevelTip");
        }
        Assert.NotNull(Tip());
        run.Host.Step(20);
        Assert.True(Tip()!.IsShowing);
        // Ends the run at once; a loss is enough to mark the tip as seen.
        PlayerMovement.instance.Die();
        Assert.True(run.Host.StepUntil(() => UIManager.instance.failGroup.GameObject.ActiveSelf, 30 * 6));
        Assert.True(career.HasSeenTip("enemies"));
        // Loads on the spot, so the next line can look at the new scene without a step in between.
        run.World.LoadSceneNow(LevelBuilder.SceneIndex);
        Assert.Null(Tip());
    }
}
