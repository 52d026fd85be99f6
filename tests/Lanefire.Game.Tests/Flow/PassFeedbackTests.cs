/*
 * Plays one seeded run of the real level headlessly, with an AutoPlayer feeding the input, and
 * reads the floating texts, the runner's counters and the camera after each step. An event is
 * found by comparing a counter with the value kept from the step before, so a gate's text must
 * already be showing in the step that counts its pass. The tallies are compared only after the
 * loop, where causes and effects must match in number.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>What a pass, a hit and a knock-back show in the real level, played by the scripted player.</summary>
[Collection(SceneCollection.Name)]
public class PassFeedbackTests
{
    [Fact]
    public void Gate_passes_float_their_effect_knock_backs_shake_once_and_each_obstacle_knocks_once()
    {
        var world = new World(seed: 5);
        var errors = new List<string>();
        TestLog.FailOnErrors(world, errors);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        var auto = new AutoPlayer(world);
        host.Script = auto.Feed;
        var manager = GameManager.instance;
        var runner = PlayerMovement.instance;
        var floaters = manager.floaters!;
        var cam = manager.playerCam.GetComponent<FollowCamera>()!;
        int passes = 0, gatePops = 0, levelPops = 0, levelChanges = 0, rockPops = 0, shakesStarted = 0, knocks = 0;
        float lastShake = 0f;
        int lastGates = 0, lastKnocks = 0;
        var passSounds = world.Audio.Find(Sfx.Pass)!;
        for (int f = 0; f < 9000 && manager.gameState == GameState.Playing; f++)
        {
            // The sum is taken before the step, since a gate changes gun levels within it and the
            // comparison afterwards needs the old total.
            int levelsBefore = runner.LineupGuns.Sum(g => g.GunLevel);
            host.Step();
            var showing = floaters.Showing.ToList();
            if (manager.Stats.gatesPassed != lastGates)
            {
                lastGates = manager.Stats.gatesPassed;
                passes++;
                if (showing.Any(t => t.StartsWith("Rate ") || t.StartsWith("Range ") || t is "Grow" or "Shrink")) gatePops++;
                // a loss with every gun at its lowest changes nothing and says nothing of levels
                if (runner.LineupGuns.Sum(g => g.GunLevel) != levelsBefore)
                {
                    levelChanges++;
                    if (showing.Any(t => t is "+1 LV" or "\u22121 LV")) levelPops++;
                }
            }
            // The leading sign is U+2212, not a hyphen, and the " LV" ending leaves out level
            // losses. A text that stays up is counted in each step it shows, so only a total above
            // zero is asserted.
            if (showing.Any(t => t.StartsWith('\u2212') && !t.EndsWith(" LV"))) rockPops++;
            if (runner.KnockBacks != lastKnocks)
            {
                knocks += runner.KnockBacks - lastKnocks;
                lastKnocks = runner.KnockBacks;
            }
            // The remaining shake only rises when a shake starts, so the steps in which it runs
            // down are not counted.
            if (cam.ShakeLeft > lastShake) shakesStarted++;
            lastShake = cam.ShakeLeft;
        }
        Assert.True(passes >= 5, $"{passes} gates passed");
        Assert.Equal(passes, gatePops);
        Assert.True(levelChanges > 0);
        Assert.Equal(levelChanges, levelPops);
        Assert.True(rockPops > 0, "no rock showed its damage");
        Assert.Equal(knocks, shakesStarted);
        Assert.Equal(passes, passSounds.Played);
        Assert.Empty(errors);
    }
}
