/*
 * Builds the full level in a seeded world, stands one obstacle in the middle of the track and lets
 * the runner meet it under its own speed and gun. Load does the setting up and returns the host to
 * step, the obstacle to inspect and a list that gathers logged errors. The tests step frames, read
 * the runner and the cash through the static instances, and end by requiring that list to be empty
 * or check it along the way.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>The obstacle templates in the real level, in front of the real runner with its starting gun.</summary>
[Collection(SceneCollection.Name)]
public class LevelObstacleTests
{
    public enum Kind { Wall, Crate, Saw, Spikes, Enemy }

    /// <summary>
    /// The obstacle is created inside the scene callback, so the local is null until host.Load(0)
    /// has run. The error list is hooked to the world before that, so errors raised while the level
    /// is built are gathered too.
    /// </summary>
    private static (World World, HeadlessHost Host, GameObject Obstacle, List<string> Errors) Load(Kind kind, float z)
    {
        var world = new World(seed: 5);
        var errors = new List<string>();
        TestLog.FailOnErrors(world, errors);
        GameObject obstacle = null!;
        world.RegisterScene(0, w =>
        {
            var level = LevelBuilder.Build(w);
            var template = kind switch
            {
                Kind.Wall => ObstacleContent.BrickWall(level),
                Kind.Crate => ObstacleContent.Crate(level),
                Kind.Saw => ObstacleContent.ChainSaw(level),
                Kind.Spikes => ObstacleContent.Spikes(level),
                _ => ObstacleContent.StickEnemy(level),
            };
            // Keeps the height the template was authored at and sets only x and z.
            obstacle = w.Instantiate(template, new Vector3(0f, template.Transform.Position.Y, z), Quaternion.Identity);
            // Marking the place as set before the first step keeps the obstacle at x 0; a random x
            // could let the runner miss it.
            if (obstacle.GetComponent<CrateBox>() is { } crate) crate.posSet = true;
            if (obstacle.GetComponent<ChainSaw>() is { } saw) saw.posSet = true;
            if (obstacle.GetComponent<Spikes>() is { } spikes) spikes.posSet = true;
            if (obstacle.GetComponent<StickEnemy>() is { } enemy) enemy.posSet = true;
            // placed by hand, not by a spawner: keep it after the runner has passed, to look at it
            if (obstacle.GetComponent<AutoDestruct>() is { } auto) auto.destructionDis = 1000f;
        });
        var host = new HeadlessHost(world);
        host.Load(0);
        return (world, host, obstacle, errors);
    }

    [Theory]
    [InlineData(Kind.Wall)]
    [InlineData(Kind.Saw)]
    [InlineData(Kind.Spikes)]
    [InlineData(Kind.Enemy)]
    public void The_runner_meets_an_obstacle_on_the_level_track(Kind kind)
    {
        var (_, host, obstacle, errors) = Load(kind, 18f);
        var runner = PlayerMovement.instance;
        int hops = 0;
        bool was = false;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            // Counts only the frame on which a knock-back begins, so its length does not matter.
            if (runner.IsFallingBack && !was) hops++;
            was = runner.IsFallingBack;
        }

        Assert.Empty(errors);
        Assert.True(runner.Transform.Position.Z > 20f, "the runner goes on past the obstacle");
        switch (kind)
        {
            case Kind.Wall:
                var wall = obstacle.GetComponent<BricksObstacle>()!;
                Assert.True(wall.DamageCount > 3, "the starting gun's bullets reach the wall");
                // Two outcomes are valid: the bullets clear the wall and the runner passes without
                // a hop, or bricks remain and it is thrown back once.
                Assert.Equal(wall.completed ? 0 : 1, hops);
                break;
            case Kind.Saw:
            case Kind.Spikes:
                Assert.Equal(1, hops);
                Assert.False(obstacle.GetComponent<Collider>()!.Enabled);
                break;
            case Kind.Enemy:
                var enemy = obstacle.GetComponent<StickEnemy>()!;
                // the starting gun brings an enemy down before the runner gets there, for 10 cash
                Assert.Equal(0, hops);
                Assert.True(enemy.IsDead);
                Assert.Equal(10, GameManager.instance.CashValue);
                break;
        }
    }

    [Fact]
    public void A_crate_shot_open_leaves_an_upright_card_that_the_runner_sends_to_the_side_lane()
    {
        var (world, host, obstacle, errors) = Load(Kind.Crate, 26f);
        Assert.True(host.StepUntil(() => !obstacle.ActiveSelf, 90), "the starting gun breaks the crate before the runner gets there");
        Assert.False(PlayerMovement.instance.IsFallingBack);
        // The broken crate is deactivated, not destroyed, so its position can still be read.
        var at = obstacle.Transform.Position;
        Assert.Equal(CardContent.TrackHeight, at.Y);
        // AllObjects also lists inactive cards made ahead, so the card is picked by its place;
        // Single throws if none or several lie within 0.01 of the crate.
        var card = world.AllObjects().Select(o => o.GetComponent<CardController>()).OfType<CardController>()
            .Single(c => Vector3.Distance(c.Transform.Position, at) < 0.01f);
        Assert.Equal(card.card.cardData.cardType.ToString(), card.card.weaponTxt.Text);

        Assert.True(host.StepUntil(() => card.Released, 90), "the runner takes the card");
        Assert.Equal(CardController.SideLane.X, card.Transform.Position.X, 3);
        Assert.Empty(errors);
    }
}
