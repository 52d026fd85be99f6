/*
 * Follows a brick wall obstacle from its first hit to the removal of its loose bricks, with
 * bullets arriving as the host steps frames. Walls are placed in the callback of
 * ObstacleScene.Create, and one step is run before their bricks and drawn numbers are read.
 * RemainingBricks varies from wall to wall, so expectations are worked out from the wall's own
 * values. Tests that follow hits keep their own list of bricks, because the wall drops knocked-out
 * ones from Bricks.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

[Collection(SceneCollection.Name)]
public class BrickWallTests
{
    /// <summary>
    /// A standing brick is kinematic, so a loose or already removed one counts as flown. Exists
    /// comes first so that a removed brick is not asked for its Rigidbody.
    /// </summary>
    private static bool Flown(GameObject brick) => !brick.Exists() || !brick.GetComponent<Rigidbody>()!.IsKinematic;

    /// <summary>
    /// With 13 bricks and 8 held back, the break comes on hit 5: hits 1 to 4 take one brick each,
    /// and hit 5 blows the remaining 9.
    /// </summary>
    [Theory]
    [InlineData(0)]  // the level's wall
    [InlineData(13)]
    [InlineData(7)]  // 7 − (6 to 11) is 1 or less: the first hit blows it
    [InlineData(1)]
    public void Each_hit_before_the_break_knocks_out_one_brick_and_the_break_hit_blows_the_rest(int customBricks)
    {
        BricksObstacle wall = null!;
        var scene = ObstacleScene.Create(s =>
        {
            var template = customBricks == 0 ? ObstacleContent.BrickWall(s.Level) : s.CustomWall(customBricks);
            wall = s.Place(template, new Vector3(0f, 0f, 12f)).GetComponent<BricksObstacle>()!;
        });
        scene.Host.Step();
        var bricks = wall.Transform.Children.Select(c => c.GameObject).ToList();
        int total = wall.TotalBricks;
        Assert.Equal(customBricks == 0 ? ObstacleContent.WallBricks : customBricks, total);
        // The floor of 1 matters for small walls: 7 bricks with 11 held back would give −4, yet a
        // hit is still needed.
        Assert.Equal(Math.Max(1, total - wall.RemainingBricks), wall.BreakHit);
        var collider = wall.GetComponent<Collider>()!;

        for (int hit = 1; hit <= wall.BreakHit; hit++)
        {
            Assert.True(scene.Host.StepUntil(() => wall.DamageCount >= hit, 60), $"hit {hit} never came");
            // The wait accepts any count from hit upwards, so this catches two hits landing in one
            // frame, which would skip a stage.
            Assert.Equal(hit, wall.DamageCount);
            if (hit < wall.BreakHit)
            {
                Assert.Equal(total - hit, wall.Bricks.Count);
                Assert.Equal(hit, bricks.Count(Flown));
                Assert.True(collider.Enabled);
                Assert.False(wall.completed);
            }
            else
            {
                Assert.False(collider.Enabled);
                Assert.True(wall.completed);
                Assert.All(bricks, b => Assert.True(Flown(b)));
                // the blown bricks stay listed; the blast puffs smoke, single knock-outs throw chips
                Assert.Equal(total - (hit - 1), wall.Bricks.Count);
                Assert.Equal(1, scene.Fx.Record(ParticleTypes.SmokeFX).particleParent.ChildCount);
                // Chip instances are pooled, so their number depends on reuse. Only none or some
                // is compared: none if the first hit breaks the wall, at least one otherwise.
                Assert.Equal(Math.Min(hit - 1, 1), Math.Min(scene.Fx.Record(ParticleTypes.RockFX).particleParent.ChildCount, 1));
            }
        }

        // Later bullets pass where the wall stood.
        scene.Host.Step(45);
        // With the collider off, 45 more frames of bullets must add no damage.
        Assert.Equal(wall.BreakHit, wall.DamageCount);
        // The wall stood at z = 12, so a bullet beyond 14 has gone through.
        Assert.Contains(scene.Fx.FlyingBullets(), b => b.Transform.Position.Z > 14f);
    }

    [Fact]
    public void A_wall_keeps_six_to_eleven_bricks_back_for_the_blast()
    {
        var walls = new List<BricksObstacle>();
        ObstacleScene.Create(s =>
        {
            // Three bricks are fewer than the smallest reserve, which shows that RemainingBricks
            // keeps the drawn number and is not cut to the wall's size.
            var template = s.CustomWall(3);
            for (int i = 0; i < 80; i++)
                walls.Add(s.Place(template, new Vector3(0f, 0f, 600f + 2f * i)).GetComponent<BricksObstacle>()!);
        }).Host.Step();

        var drawn = walls.Select(w => w.RemainingBricks).ToList();
        Assert.All(drawn, n => Assert.InRange(n, 6, 11));
        // Range takes a start and a count, so this is 6 to 11. With 80 even draws, missing any of
        // the six values is a chance of about 3 in a million.
        Assert.Equal(Enumerable.Range(6, 6), drawn.Distinct().Order());
    }

    [Fact]
    public void Every_brick_takes_a_palette_colour_on_its_own_material()
    {
        BricksObstacle wall = null!;
        var scene = ObstacleScene.Create(s => wall = s.Place(ObstacleContent.BrickWall(s.Level), new Vector3(0f, 0f, 500f)).GetComponent<BricksObstacle>()!);
        scene.Host.Step();
        var shared = wall.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var colours = wall.Bricks.Select(b => b.GetComponent<MeshRenderer>()!.Material.Color).ToList();
        Assert.All(colours, c => Assert.Contains(c, wall.brickCols));
        Assert.True(colours.Distinct().Count() >= 3, "a wall in one or two colours reads as a block");
        // A tint written to the shared material would spread to other bricks using it, so it must
        // still be white.
        Assert.Equal(Color.White, shared.Color);
    }

    [Fact]
    public void A_knocked_out_brick_flies_off_tumbling_lands_and_is_removed_three_seconds_later()
    {
        BricksObstacle wall = null!;
        var scene = ObstacleScene.Create(s => wall = s.Place(ObstacleContent.BrickWall(s.Level), new Vector3(0f, 0f, 12f)).GetComponent<BricksObstacle>()!);
        scene.Host.Step();
        var bricks = wall.Transform.Children.Select(c => c.GameObject).ToList();
        // Poses are stored before the first hit, as the reference for both the flying brick and
        // those left standing.
        var start = bricks.ToDictionary(b => b, b => (b.Transform.Position, b.Transform.Rotation));
        var clock = scene.World.Clock;

        Assert.True(scene.Host.StepUntil(() => wall.DamageCount == 1, 60));
        float hitTime = clock.GameTime;
        // Single also checks that exactly one brick came loose.
        var brick = bricks.Single(Flown);
        var rock = scene.Fx.Record(ParticleTypes.RockFX);
        Assert.Equal(1, rock.particleParent.ChildCount);
        Assert.True(brick.GetComponent<MeshRenderer>()!.Material.Flash > 0f, "the brick flashes as it is knocked out");

        scene.Host.StepUntil(() => clock.GameTime - hitTime >= 0.5f, 60);
        var (p0, r0) = start[brick];
        var p = brick.Transform.Position;
        Assert.True(brick.Exists());
        Assert.Same(wall.Transform, brick.Transform.Parent);
        Assert.True(Vector3.Distance(p, p0) > 0.5f, "the brick flies");
        Assert.True(p.Z > p0.Z, "pushed away from behind the wall");
        // The absolute value is needed because q and −q are the same rotation. A dot product below
        // 0.99 means a turn of more than about 16 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(brick.Transform.Rotation, r0)) < 0.99f, "the brick tumbles");
        // the rest of the wall stands
        Assert.All(bricks.Where(b => b != brick && !Flown(b)), b => Assert.Equal(start[b].Position, b.Transform.Position));

        // it lands on the track and lies there, whole, until it is removed
        scene.Host.StepUntil(() => clock.GameTime - hitTime >= 2.5f, 90);
        Assert.True(brick.Exists());
        Assert.InRange(brick.Transform.Position.Y, 0.2f, 0.85f);
        Assert.True(brick.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f);

        Assert.True(scene.Host.StepUntil(() => !brick.Exists(), 200));
        float gone = clock.GameTime - hitTime;
        // Removal is only noticed after a full step, so it may appear up to one frame late; the
        // extra 1e-3 absorbs float rounding.
        Assert.InRange(gone, 3f - 1e-3f, 3f + scene.Host.FrameTime + 1e-3f);
    }
}
