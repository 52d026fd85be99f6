/*
 * Places one kind of obstacle in a small scene and steps it frame by frame to check knock-back,
 * gun level loss, passing bullets, the turning blade and the random x. Template supplies the
 * obstacle, and the tests place it inside the callback that builds the scene, so it stands there
 * before the first step. The outcome is then read from the runner, the obstacle's components or a
 * BulletCatcher.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>What each obstacle does to a runner who meets it.</summary>
[Collection(SceneCollection.Name)]
public class ContactTests
{
    public enum Kind { Wall, Crate, Saw, Spikes, Enemy }

    /// <summary>
    /// Call it while the scene is being built, as the content comes from that scene's level. The
    /// last arm takes Enemy, and would also take a kind added to the enum without its own arm.
    /// </summary>
    internal static GameObject Template(ObstacleScene s, Kind kind) => kind switch
    {
        Kind.Wall => ObstacleContent.BrickWall(s.Level),
        Kind.Crate => CrateTests.Crate(s, CardType.M416),
        Kind.Saw => ObstacleContent.ChainSaw(s.Level),
        Kind.Spikes => ObstacleContent.Spikes(s.Level),
        _ => ObstacleContent.StickEnemy(s.Level),
    };

    [Theory]
    [InlineData(Kind.Wall, true, 0)]
    [InlineData(Kind.Spikes, true, 0)]
    [InlineData(Kind.Saw, true, 1)]
    [InlineData(Kind.Crate, true, 1)]
    [InlineData(Kind.Enemy, false, 0)]
    public void Running_into_an_obstacle_acts_once(Kind kind, bool knocksBack, int levelsLost)
    {
        GameObject obstacle = null!;
        var scene = ObstacleScene.Create(s => obstacle = s.Place(Template(s, kind), new Vector3(0f, 0f, 8f)), setup =>
        {
            setup.VerSpeed = 10f;
            ObstacleScene.ShortRange(setup);
        });
        var runner = scene.Runner;
        // Starting at level 2 makes a loss of one level visible as 1.
        runner.UpgradeWeapon(2);
        var gun = runner.genericGuns[0];
        Assert.Equal(2, gun.GunLevel);

        int hops = 0;
        bool wasHopping = false;
        float furthestBack = float.MaxValue;
        for (int frame = 0; frame < 90; frame++)
        {
            scene.Host.Step();
            // Counts the frames on which falling back begins, not those it lasts, so one long
            // knock-back is one hop and a second contact would make two.
            if (runner.IsFallingBack && !wasHopping) hops++;
            wasHopping = runner.IsFallingBack;
            // Lowest z since the first hop; a throw from the obstacle at 8 must bring it below 4.
            if (hops > 0) furthestBack = MathF.Min(furthestBack, runner.Transform.Position.Z);
        }

        Assert.Equal(knocksBack ? 1 : 0, hops);
        Assert.Equal(2 - levelsLost, gun.GunLevel);
        var collider = obstacle.GetComponent<Collider>()!;
        // The kinds that knock back end with their collider off, which lets the runner through
        // afterwards; the enemy keeps its collider on.
        Assert.Equal(!knocksBack, collider.Enabled);
        // the obstacle stays where it stood, whole
        Assert.True(obstacle.ActiveSelf);
        Assert.Equal(8f, obstacle.Transform.Position.Z);
        if (kind == Kind.Wall)
        {
            var wall = obstacle.GetComponent<BricksObstacle>()!;
            Assert.False(wall.completed);
            Assert.Equal(wall.TotalBricks, wall.Bricks.Count);
        }
        if (knocksBack) Assert.True(furthestBack < 8f - 4f, "the runner is thrown back");
        // afterwards the runner goes on through
        Assert.True(runner.Transform.Position.Z > 10f);
        Assert.Equal(0, scene.Fx.Manager.CashValue);
    }

    [Theory]
    [InlineData(Kind.Saw)]
    [InlineData(Kind.Spikes)]
    public void Bullets_pass_through_saws_and_spikes(Kind kind)
    {
        // Builds a new scene on each call, so the two counts differ only by the obstacle at z 6,
        // between the runner and the catcher at z 15.
        int Reaching(bool withObstacle)
        {
            GameObject? obstacle = null;
            GameObject catcher = null!;
            var scene = ObstacleScene.Create(s =>
            {
                if (withObstacle)
                {
                    obstacle = s.Place(Template(s, kind), new Vector3(0f, 0f, 6f));
                    // lift the spikes into the line of fire, so only their own rule lets bullets by
                    if (kind == Kind.Spikes) obstacle.Transform.Position = new Vector3(0f, 0.6f, 6f);
                }
                catcher = BulletCatcher.Place(s.World, new Vector3(0f, 1f, 15f), new Vector3(4f, 4f, 0.5f));
            });
            scene.Host.Step(90);
            // A disabled collider would let the bullets by too and prove nothing about the
            // obstacle.
            if (obstacle != null) Assert.True(obstacle.GetComponent<Collider>()!.Enabled);
            return catcher.GetComponent<BulletCatcher>()!.hits;
        }

        int open = Reaching(false);
        // Without this floor, two scenes that no bullet crossed would compare as equal.
        Assert.True(open >= 8);
        Assert.Equal(open, Reaching(true));
    }

    /// <summary>
    /// The turn goes by frames and is not scaled by frame time: 12 degrees over 7 frames is 84,
    /// over 15 frames 180.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 1, 12f)]
    [InlineData(1f / 30f, 15, 180f)]
    [InlineData(1f / 30f, 30, 360f)] // one turn a second at 30 frames a second
    [InlineData(1f / 60f, 30, 360f)] // twice as fast at 60
    [InlineData(1f / 60f, 7, 84f)]
    public void A_saw_blade_turns_by_its_speed_every_frame(float frameTime, int frames, float degrees)
    {
        ChainSaw saw = null!;
        var scene = ObstacleScene.Create(s =>
        {
            saw = s.Place(ObstacleContent.ChainSaw(s.Level), new Vector3(0f, 0f, 300f)).GetComponent<ChainSaw>()!;
            saw.rotSpeed = 12f;
        }, setup => setup.FrameTime = frameTime);
        var rest = saw.blade.LocalRotation;
        Assert.Equal(Quaternion.Identity, rest);
        scene.Host.Step(frames);
        // Turning a vector avoids comparing quaternions, where q and -q are the same rotation.
        var x = Rotation.Rotate(saw.blade.LocalRotation, Vector3.UnitX);
        float a = degrees * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(a), x.X, 3);
        Assert.Equal(MathF.Sin(a), x.Y, 3); // +x turns toward +y
        Assert.Equal(0f, x.Z, 4);
    }

    [Theory]
    [InlineData(Kind.Saw, -1f, 3f)]     // an offset from the authored x = 1
    [InlineData(Kind.Spikes, -2f, 2f)]  // an absolute x
    [InlineData(Kind.Enemy, -2f, 2f)]
    [InlineData(Kind.Crate, -1f, 3f)]
    public void Random_placement_and_kept_placement(Kind kind, float min, float max)
    {
        var free = new List<GameObject>();
        var kept = new List<GameObject>();
        var scene = ObstacleScene.Create(s =>
        {
            var template = Template(s, kind);
            for (int i = 0; i < 60; i++)
            {
                // The first 50 draw their x and the last 10 keep x = 1. With a boundary of 2, set
                // before the first step draws, an offset gives 1 - 2 to 1 + 2 and an absolute x
                // gives -2 to 2.
                var go = s.Place(template, new Vector3(1f, 0f, 600f + 3f * i), keepPlace: i >= 50);
                SetBoundary(go, 2f);
                (i >= 50 ? kept : free).Add(go);
            }
        });
        scene.Host.Step();
        var xs = free.Select(g => g.Transform.Position.X).ToList();
        Assert.All(xs, x => Assert.InRange(x, min, max));
        Assert.True(xs.Max() - xs.Min() > 3f, "placements spread over the range");
        Assert.All(kept, g => Assert.Equal(1f, g.Transform.Position.X));
        Assert.All(free.Concat(kept), g => Assert.True(PosSet(g)));

        // placement happens once: nothing moves later
        var before = free.Select(g => g.Transform.Position).ToList();
        scene.Host.Step(5);
        Assert.Equal(before, free.Select(g => g.Transform.Position));
    }

    private static void SetBoundary(GameObject go, float b)
    {
        if (go.GetComponent<ChainSaw>() is { } saw) saw.boundaryX = b;
        if (go.GetComponent<Spikes>() is { } spikes) spikes.boundaryX = b;
        if (go.GetComponent<StickEnemy>() is { } enemy) enemy.boundaryX = b;
        if (go.GetComponent<CrateBox>() is { } crate) crate.boundaryX = b;
    }

    /// <summary>
    /// The chain moves on only when a component is missing; a posSet of false is a value and ends
    /// it. An object with none of the four throws.
    /// </summary>
    private static bool PosSet(GameObject go) =>
        go.GetComponent<ChainSaw>()?.posSet ?? go.GetComponent<Spikes>()?.posSet ?? go.GetComponent<StickEnemy>()?.posSet ?? go.GetComponent<CrateBox>()!.posSet;
}
