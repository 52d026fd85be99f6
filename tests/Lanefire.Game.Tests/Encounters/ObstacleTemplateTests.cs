/*
 * Checks the obstacle designs a level hands out: one template per kind and level, standing on the
 * track, staying within its edges and carrying a trigger that covers the runner. Build maps a Kind
 * to its template, RenderBounds measures what is drawn, and Boundary reads how far sideways the
 * obstacle may go. The templates are made in the callback of ObstacleScene.Create, which runs
 * before Create returns, so the tests carry them out in captured locals and inspect them without
 * stepping the host.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>The obstacle templates as the track spawner finds them.</summary>
[Collection(SceneCollection.Name)]
public class ObstacleTemplateTests
{
    public enum Kind { Wall, Crate, Saw, Spikes, Enemy }

    /// <summary>
    /// The last arm is a catch-all: a Kind added to the enum without its own arm here would build a
    /// stick enemy.
    /// </summary>
    private static GameObject Build(ObstacleScene s, Kind kind) => kind switch
    {
        Kind.Wall => ObstacleContent.BrickWall(s.Level),
        Kind.Crate => CrateTests.Crate(s, CardType.M416),
        Kind.Saw => ObstacleContent.ChainSaw(s.Level),
        Kind.Spikes => ObstacleContent.Spikes(s.Level),
        _ => ObstacleContent.StickEnemy(s.Level),
    };

    /// <summary>
    /// Joins the world bounds of the renderers on the object and its descendants. The union starts
    /// from null rather than an empty box, so the origin does not slip into it; an object without a
    /// renderer makes the final Value throw.
    /// </summary>
    private static Bounds RenderBounds(GameObject go)
    {
        Bounds? all = null;
        void Walk(Transform t)
        {
            foreach (var r in t.GameObject.Components.OfType<Renderer>())
                all = all is { } b ? b.Encapsulate(r.WorldBounds) : r.WorldBounds;
            foreach (var c in t.Children) Walk(c);
        }
        Walk(go.Transform);
        return all!.Value;
    }

    /// <summary>
    /// The first of the four components found supplies the limit, and an object with none of them
    /// gives 0.
    /// </summary>
    private static float Boundary(GameObject go) =>
        go.GetComponent<ChainSaw>()?.boundaryX ?? go.GetComponent<Spikes>()?.boundaryX
        ?? go.GetComponent<StickEnemy>()?.boundaryX ?? go.GetComponent<CrateBox>()?.boundaryX ?? 0f;

    [Theory]
    [InlineData(Kind.Wall)]
    [InlineData(Kind.Crate)]
    [InlineData(Kind.Saw)]
    [InlineData(Kind.Spikes)]
    [InlineData(Kind.Enemy)]
    public void Each_template_is_built_once_per_level_and_stands_on_the_track(Kind kind)
    {
        GameObject first = null!, second = null!;
        Level level = null!;
        var scene = ObstacleScene.Create(s =>
        {
            first = Build(s, kind);
            second = Build(s, kind);
            level = s.Level;
        });
        Assert.Same(first, second);
        Assert.True(first.IsTemplate);
        // at the origin; a crate's origin stands where its card will, its box reaching down to the track
        float height = kind == Kind.Crate ? ObstacleScene.CardHeight : 0f;
        Assert.Equal(new Vector3(0f, height, 0f), first.Transform.Position);
        Assert.Equal(Layers.Obstacle, first.Layer);
        var trigger = first.GetComponent<Collider>()!;
        Assert.True(trigger.IsTrigger && trigger.Enabled);

        var bounds = RenderBounds(first);
        Assert.InRange(bounds.Min.Y, -0.01f, 0.05f); // on the surface, not floating nor sunk
        Assert.True(bounds.Max.Y > 0.5f);
        if (kind == Kind.Wall)
        {
            // a wall spans the track
            Assert.InRange(bounds.Min.X, -4.05f, -3.9f);
            Assert.InRange(bounds.Max.X, 3.9f, 4.05f);
        }
        else
        {
            // the rest occupy part of it and stay on it wherever they are drawn
            float half = MathF.Max(-bounds.Min.X, bounds.Max.X);
            // half is the reach from x 0 on the wider side, so a lopsided obstacle is judged by
            // its worse side.
            Assert.True(half < 2f, $"{kind} is {2 * half} wide");
            Assert.True(Boundary(first) > 1f);
            // The sideways limit plus that reach must stay within the track edge at 4, with 0.05
            // of tolerance: a half of 1 allows a limit of at most 3.05.
            Assert.True(Boundary(first) + half <= 4.05f, $"{kind} can stick out over the edge");
        }
        // the trigger covers the runner's line of fire and its body
        var box = trigger.ComputeWorldBounds();
        Assert.True(box.Min.Y <= 0.1f);
        // Spikes are let off the height check; the other kinds must reach 0.3 above the gun
        // height, so that bullets meet them.
        if (kind != Kind.Spikes) Assert.True(box.Max.Y >= RunnerContent.GunHeight + 0.3f);

        // a new level builds its own
        var other = ObstacleScene.Create(s => Assert.NotSame(first, Build(s, kind)));
        // The callback above asserts while the second scene is being built; this line confirms
        // that the two scenes really had different levels.
        Assert.NotSame(level, other.Level);
    }

    [Fact]
    public void A_wall_is_staggered_bricks_each_with_a_body_kept_still_until_hit()
    {
        GameObject wall = null!;
        ObstacleScene.Create(s => wall = ObstacleContent.BrickWall(s.Level));
        var bricks = wall.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(18, bricks.Count);
        Assert.All(bricks, b =>
        {
            var body = b.GetComponent<Rigidbody>()!;
            Assert.True(body.IsKinematic);
            Assert.False(body.UseGravity);
            Assert.NotNull(b.GetComponent<MeshRenderer>());
            Assert.False(b.GetComponent<Collider>()!.Enabled); // bricks never take part in contacts
        });
        // rows alternate 4 and 5 bricks, the offset rows ending in halves
        var rows = bricks.GroupBy(b => MathF.Round(b.Transform.LocalPosition.Y, 2)).OrderBy(g => g.Key).Select(g => g.Count()).ToList();
        // Rows are told apart by height, rounded to two decimals so that float noise cannot split
        // one, and counted from the bottom up. 4 + 5 + 4 + 5 gives the 18 bricks checked above.
        Assert.Equal(new[] { 4, 5, 4, 5 }, rows);
    }

    [Fact]
    public void The_enemy_figure_has_an_animator_a_skin_and_a_gun_in_hand()
    {
        GameObject enemy = null!;
        ObstacleScene.Create(s => enemy = ObstacleContent.StickEnemy(s.Level));
        Assert.NotNull(enemy.GetComponent<Animator>());
        var skin = enemy.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        Assert.NotNull(skin);
        var figure = enemy.GetComponent<StickFigure>()!;
        Assert.Same(skin, figure.skin);
        Assert.Equal(4, figure.flashParts.Length);
        var gun = enemy.GetComponent<StickEnemy>()!.gun;
        // As a child of armR the gun follows that limb through its movements.
        Assert.Same(figure.armR, gun.Transform.Parent);
        // the gun points at the runner (−z) from about chest height
        var forward = Rotation.Rotate(gun.Transform.Rotation, Vector3.UnitZ);
        // Local +z turned into world space: a z below -0.9 keeps the barrel within about 26
        // degrees of straight back along the track.
        Assert.True(forward.Z < -0.9f, $"gun points {forward}");
        Assert.InRange(gun.Transform.Position.Y, 1.2f, 1.8f);
    }
}
