using Lanefire.Engine;

namespace Lanefire.Game.Tests.Track;

/// <summary>
/// The track's and the runner's copies made ahead at the start: taking one plays exactly as
/// copying the template at that moment did, down to every object's place in the scene.
/// </summary>
[Collection(SceneCollection.Name)]
public class SpareCopyTests
{
    private sealed record Outcome(List<string> Objects, string Stats, int SparesUsed, int BulletSparesUsed);

    private static Outcome Play(int seed, bool spares)
    {
        var world = new World(seed: seed);
        var errors = new List<string>();
        TestLog.FailOnErrors(world, errors);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        var spawners = world.AllObjects().Select(o => o.GetComponent<SpawnController>()).OfType<SpawnController>().ToList();
        if (!spares)
        {
            foreach (var s in spawners) s.sparesPerTemplate = 0;
            PlayerMovement.instance.spareBulletsAtStart = 0;
        }
        host.Script = new AutoPlayer(world).Feed;
        host.Step();
        int sparesMade = spawners.Sum(s => s.SparesLeft), bulletSparesMade = PlayerMovement.instance.SpareBullets;
        host.Step(30 * 70); // past the crafting zone and on among the later sets

        var gm = GameManager.instance;
        var st = gm.Stats;
        string stats = $"{gm.gameState} cash={gm.CashValue} cards={st.cardsCollected} gates={st.gatesPassed} crafted={st.gunsCrafted} " +
                       $"x={PlayerMovement.instance.Transform.Position.X:F5} z={PlayerMovement.instance.Transform.Position.Z:F5}";
        // names without the copy time a copied object's name ends in (a copy made ahead has none)
        var objects = world.AllObjects().Select(o => $"{o.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '.')} {o.ActiveSelf} {o.Transform.Position.X:F4} {o.Transform.Position.Y:F4} {o.Transform.Position.Z:F4}").ToList();
        Assert.Empty(errors);
        return new Outcome(objects, stats, sparesMade - spawners.Sum(s => s.SparesLeft), bulletSparesMade - PlayerMovement.instance.SpareBullets);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_run_from_copies_made_ahead_plays_as_one_that_copies_when_a_pool_is_empty(int seed)
    {
        var copying = Play(seed, spares: false);
        var ahead = Play(seed, spares: true);

        Assert.Equal(0, copying.SparesUsed);
        Assert.True(ahead.SparesUsed > 10, $"the track took {ahead.SparesUsed} copies made ahead");
        Assert.True(ahead.BulletSparesUsed > 5, $"the guns took {ahead.BulletSparesUsed} bullets made ahead");
        Assert.Equal(copying.Stats, ahead.Stats);
        Assert.Equal(copying.Objects, ahead.Objects);
    }
}
