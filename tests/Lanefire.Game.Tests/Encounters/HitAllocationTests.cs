/*
 * Measures the managed memory allocated while the runner's bullets strike a crate, the card from a
 * broken crate and a brick wall. The tests share one order: build the scene, step it until the
 * pools are warm, read the thread's allocation counter, step again and read it once more. Only
 * Step may stand between the two readings, because the assertions build message strings that would
 * be counted. The counter covers the calling thread alone, so work done on another thread would
 * not show.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>
/// Hits on what stands in the runner's fire allocate nothing once the pools are warm: each hit
/// starts the object's own swell, squash or flash again instead of a new routine.
/// </summary>
[Collection(SceneCollection.Name)]
public class HitAllocationTests
{
    [Fact]
    public void Hits_on_a_crate_allocate_nothing_once_the_first_have_landed()
    {
        CrateBox crate = null!;
        var scene = ObstacleScene.Create(s =>
        {
            crate = s.Place(CrateTests.Crate(s, CardType.UZI), new Vector3(0f, 0f, 8f)).GetComponent<CrateBox>()!;
            crate.maxHealth = 1e9f;
        }, setup =>
        {
            setup.BulletData.curSpeed = 9f;
            setup.BulletData.bulletPower = 1f;
        });
        scene.Host.Step(150); // the bullet and hit-effect pools grow to what the fire needs
        float health = crate.Health;

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(90);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(crate.Health <= health - 15f, $"the crate kept being hit ({health - crate.Health} hits)");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_broken_crates_card_takes_its_hits_without_allocating()
    {
        CrateBox crate = null!;
        var scene = ObstacleScene.Create(s =>
        {
            crate = s.Place(CrateTests.Crate(s, CardType.Mag), new Vector3(0f, 0f, 8f)).GetComponent<CrateBox>()!;
            crate.maxHealth = 1f;
        }, setup => setup.BulletData.curSpeed = 3f);
        Assert.True(scene.Host.StepUntil(() => !crate.GameObject.ActiveSelf, 30));
        var card = Assert.Single(scene.Cards());
        // Warm-up for the card itself, whose first hits may still allocate.
        scene.Host.Step(60);
        float fill = card.card.FillValue;
        int level = card.card.cardData.curCardLvl;

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(45);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A released card has left for the side lane, so it must still be in place for the
        // measured frames to contain hits.
        Assert.False(card.Released);
        // Either sign counts as progress, so a fill that reads lower after a level-up does not
        // fail the test.
        Assert.True(card.card.cardData.curCardLvl > level || card.card.FillValue > fill + 0.2f, "the card kept filling");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Knocking_bricks_out_of_a_wall_allocates_nothing_once_the_first_have_flown()
    {
        BricksObstacle wall = null!;
        var scene = ObstacleScene.Create(s =>
        {
            wall = s.Place(s.CustomWall(200), new Vector3(0f, 0f, 8f)).GetComponent<BricksObstacle>()!;
        }, setup => setup.BulletData.curSpeed = 6f);
        scene.Host.Step(150); // the first bricks fly, land and go; the pools grow
        // Taken after the warm-up, so the ten or more bricks asked for below fell within the
        // measured frames.
        int knocked = wall.DamageCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(90);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(wall.DamageCount >= knocked + 10, $"bricks kept flying ({wall.DamageCount - knocked})");
        Assert.False(wall.completed);
        Assert.Equal(0, allocated);
    }
}
