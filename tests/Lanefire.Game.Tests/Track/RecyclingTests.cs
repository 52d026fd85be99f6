/*
 * Checks what becomes of track pieces as the runner leaves them behind, and how side strips and
 * rotators move with time. For recycling, Placed puts an AutoDestruct object at z 0 and runs the
 * runner away at one unit a frame, so the frame count is the distance. A piece left behind goes
 * inactive into its pool list, or is destroyed if it has no pool or has been used up. The motion
 * tests run a fixed length of time and check the total movement.
 */
using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Tests.Track.TrackFixture;

namespace Lanefire.Game.Tests.Track;

[Collection(SceneCollection.Name)]
public class RecyclingTests
{
    /// <summary>A pooled object at z 0 with the runner moving 1 unit a frame from z 0.</summary>
    private static (RunnerFixture F, AutoDestruct Auto, List<Transform> Pool) Placed(float destructionDis, bool withPool = true)
    {
        // Filled in by the callback, which Create runs before it returns; the tuple below needs it
        // set.
        AutoDestruct auto = null!;
        var pool = new List<Transform>();
        // A speed of 32 at one unit a frame means 32 frames per second. 1/32 is exact in binary,
        // so distances stay whole numbers and the strict comparison can be tested right on its
        // edge.
        var f = Create((world, _) =>
        {
            var go = world.CreateObject("Piece");
            auto = go.AddComponent<AutoDestruct>();
            auto.destructionDis = destructionDis;
            auto.poolList = withPool ? pool : null;
        }, runnerSpeed: 32f);
        return (f, auto, pool);
    }

    [Theory]
    [InlineData(0f, 20)]
    [InlineData(20f, 20)]
    [InlineData(5f, 5)]
    [InlineData(-3f, 0)]
    public void An_object_is_recycled_on_the_first_frame_it_is_more_than_its_distance_behind(float destructionDis, int framesKept)
    {
        var (f, auto, pool) = Placed(destructionDis);
        // At 5, five frames put the runner exactly 5 ahead, which isn't yet more than the
        // distance; the sixth recycles. At -3 the piece counts as passed from the start, so no
        // frame is allowed first.
        f.Host.Step(framesKept);
        Assert.True(auto.GameObject.ActiveSelf);
        Assert.Empty(pool);
        f.Host.Step();
        Assert.False(auto.GameObject.ActiveSelf);
        Assert.Equal(new[] { auto.Transform }, pool);
        // A distance of 0 stands for the default: the component replaces it with 20. Other values,
        // negative ones too, are kept.
        Assert.Equal(destructionDis == 0f ? 20f : destructionDis, auto.destructionDis);
    }

    [Theory]
    [InlineData(GameState.Failed)]
    [InlineData(GameState.Completed)]
    [InlineData(GameState.WarZone)]
    public void Nothing_is_recycled_once_the_run_is_not_playing(GameState state)
    {
        var (f, auto, pool) = Placed(0f);
        f.Host.Step(10);
        f.Manager.gameState = state;
        // Forty frames in all, well past the 21st, on which play would have recycled the piece.
        f.Host.Step(30);
        Assert.True(auto.GameObject.ActiveSelf);
        Assert.Empty(pool);
        Assert.Equal(0f, auto.Transform.Position.Z);
    }

    public enum Use { None, ColliderOff, Spent }

    /// <summary>
    /// A minimal ISpendable whose answer the test sets by hand.
    /// </summary>
    private sealed class Spendable : Component, ISpendable
    {
        public bool spent;
        public bool Spent => spent;
    }

    /// <summary>A used-up object is destroyed instead of pooled, so the spawner copies a fresh one.</summary>
    [Theory]
    [InlineData(Use.None, true)]
    [InlineData(Use.ColliderOff, false)]
    [InlineData(Use.Spent, false)]
    public void Only_an_object_play_has_not_used_up_goes_back_to_its_pool(Use use, bool pooled)
    {
        var (f, auto, pool) = Placed(0f);
        var go = auto.GameObject;
        var trigger = go.AddComponent<BoxCollider>();
        var mark = go.AddComponent<Spendable>();
        // The piece spends one frame unused, so it is used up during play and not from the start.
        // The 25 frames that follow carry it past the default distance of 20.
        f.Host.Step();
        switch (use)
        {
            case Use.ColliderOff: trigger.Enabled = false; break;
            case Use.Spent: mark.spent = true; break;
        }
        f.Host.Step(25);

        Assert.Equal(pooled, pool.Contains(auto.Transform));
        Assert.Equal(!pooled, go.IsDestroyed);
        Assert.True(go.IsDestroyed || !go.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_already_in_its_pool_is_neither_added_again_nor_deactivated_nor_destroyed(bool spent)
    {
        var (f, auto, pool) = Placed(0f);
        var trigger = auto.GameObject.AddComponent<BoxCollider>();
        f.Host.Step();
        // Puts the piece in the pool while it is still active. That tells the early exit apart
        // from a normal return, which would have deactivated it.
        pool.Add(auto.Transform);
        // returned twice, the second time used up: the pool still holds it for the spawner to hand out
        trigger.Enabled = !spent;
        // Called directly once, then again by distance in the frames below. The pool check has to
        // come before the used-up check: destroying the piece would leave a dead entry in the
        // list.
        auto.Deactivate();
        Assert.True(auto.GameObject.ActiveSelf);
        Assert.Single(pool);
        f.Host.Step(25);
        Assert.True(auto.GameObject.Exists());
        Assert.True(auto.GameObject.ActiveSelf);
        Assert.Single(pool);
    }

    [Fact]
    public void An_object_without_a_pool_is_destroyed_when_left_behind()
    {
        var (f, auto, _) = Placed(2f, withPool: false);
        // With a distance of 2, the third frame is the first on which the piece is more than 2
        // behind.
        f.Host.Step(3);
        Assert.False(auto.GameObject.Exists());
    }

    [Theory]
    [InlineData(0.5f, 1f / 30f)]
    [InlineData(0.5f, 1f / 60f)]
    [InlineData(0f, 1f / 30f)]
    public void A_side_strip_scrolls_its_own_second_material_down_in_v(float speed, float frameTime)
    {
        SidePlatform strip = null!;
        Material top = new("top", Color.White), marks = new("marks", Color.White);
        var f = Create((world, _) =>
        {
            var go = world.CreateObject("Strip");
            // The strip scrolls the second material, so it needs two; both are shared ones that
            // other objects could be using.
            Content.Show(go, MeshBuilder.CreateQuad("strip", Vector2.One), top).SharedMaterials = new[] { top, marks };
            strip = go.AddComponent<SidePlatform>();
            strip.speed = speed;
        });
        int frames = (int)MathF.Round(1f / frameTime);
        // The world is stepped directly to choose the frame time. Both lengths add up to one
        // second, so an equal offset shows that scrolling doesn't depend on the frame rate.
        for (int i = 0; i < frames; i++) f.World.Step(frameTime);
        var own = strip.ScrollMaterial;
        Assert.NotSame(marks, own);
        Assert.Equal("SidePlat", own.Name);
        Assert.Equal(0f, own.MainTextureOffset.X);
        Assert.Equal(-speed, own.MainTextureOffset.Y, 3);
        // The copy has to be the one that the renderer draws with, or the scroll would never be
        // seen.
        Assert.Same(own, strip.GetComponent<MeshRenderer>()!.Materials[1]);
        // the shared materials are untouched
        Assert.Equal(Vector2.Zero, marks.MainTextureOffset);
        Assert.Equal("marks", marks.Name);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 8f)]
    public void A_rotator_at_90_makes_a_quarter_turn_a_second_clockwise_from_above(float frameTime)
    {
        Rotator rotator = null!;
        var f = Create((world, _) =>
        {
            rotator = world.CreateObject("Spinner").AddComponent<Rotator>();
            rotator.rotSpeed = 90f;
        });
        int frames = (int)MathF.Round(1f / frameTime);
        // One second in all, for example 8 frames of 11.25 degrees. Forward goes from +z to +x, so
        // a turn the other way would give -1.
        for (int i = 0; i < frames; i++) f.World.Step(frameTime);
        var forward = rotator.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
        Assert.Equal(0f, forward.Y, 3);
    }

    [Fact]
    public void A_rotator_turns_about_its_own_up_axis()
    {
        Rotator rotator = null!;
        var f = Create((world, _) =>
        {
            var go = world.CreateObject("Wheel");
            // own up axis laid along world −z
            go.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
            rotator = go.AddComponent<Rotator>();
            rotator.rotSpeed = 45f;
        });
        var up = rotator.Transform.Up;
        for (int i = 0; i < 64; i++) f.Host.Step(); // two seconds: 90 degrees
        // Turning about the world's up axis would swing this direction round. Right starts along
        // x, and after a quarter turn about the object's own axis it has no x part left.
        Assert.True(Vector3.Distance(up, rotator.Transform.Up) < 1e-3f);
        Assert.True(MathF.Abs(Vector3.Dot(rotator.Transform.Right, Vector3.UnitX)) < 1e-3f);
    }
}
