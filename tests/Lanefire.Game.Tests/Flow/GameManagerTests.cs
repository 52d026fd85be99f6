/*
 * Exercises the game manager through a loaded runner fixture: cash total and its text, the
 * rotation of card templates, the bullet count by distance, and the MoveObject routine. Each test
 * creates its own fixture, sets public fields on the manager where needed, then calls it directly
 * or steps the host so that routines can advance. The manager keeps running state between calls
 * (cash sum, card turn, call counter), so the order of calls within a test matters.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

[Collection(SceneCollection.Name)]
public class GameManagerTests
{
    [Fact]
    public void At_creation_the_cash_reads_zero_and_thirty_frames_are_asked_for()
    {
        var f = RunnerFixture.Create();
        // Starts from a different rate, so the 30 read below can only have been set by the load.
        f.World.Clock.TargetFrameRate = 60;
        f.Host.Load(0);
        Assert.Equal("0", f.Manager.cashTxt.Text);
        Assert.Equal(30, f.World.Clock.TargetFrameRate);
        Assert.Equal(GameState.Playing, f.Manager.gameState);
    }

    /// <summary>
    /// Amounts are added one by one and only the final text is checked. 99989 + 10 gives 99999,
    /// which is 99.999K and rounds up to 100K.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 10, 10, 10 }, "30")]
    [InlineData(new double[] { 850 }, "850")]
    [InlineData(new double[] { 990, 10 }, "1K")]
    [InlineData(new double[] { 1000, 234 }, "1.2K")]
    [InlineData(new double[] { 12345 }, "12.3K")]
    [InlineData(new double[] { 99989, 10 }, "100K")]
    public void Cash_adds_up_and_shows_as_short_text(double[] amounts, string expected)
    {
        var f = RunnerFixture.Create();
        foreach (var a in amounts) f.Manager.UpdateCash(a);
        Assert.Equal(expected, f.Manager.cashTxt.Text);
        Assert.Equal(amounts.Sum(), f.Manager.CashValue);
    }

    [Fact]
    public void Card_templates_are_handed_out_in_turn()
    {
        var f = RunnerFixture.Create();
        var cards = Enumerable.Range(0, 3).Select(i => f.World.CreateTemplate("Card " + i).AddComponent<CardObject>()).ToArray();
        f.Manager.cardObjects = cards;
        // Seven calls over three templates wrap round twice, giving indexes 0, 1, 2, 0, 1, 2, 0.
        var got = Enumerable.Range(0, 7).Select(_ => f.Manager.GetCardObject()).ToArray();
        Assert.Equal(new[] { cards[0], cards[1], cards[2], cards[0], cards[1], cards[2], cards[0] }, got);

        f.Manager.cardObjects = new[] { cards[1] };
        f.Host.Load(0); // a fresh manager starts at the first entry again
        f.Manager.cardObjects = new[] { cards[1] };
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Same(cards[1], f.Manager.GetCardObject()));
    }

    [Theory]
    [InlineData(49.9f, 3)]
    [InlineData(50f, 3)]   // exactly at the start of the first skip zone: still the smaller count
    [InlineData(50.01f, 8)]
    public void Bullet_count_switches_beyond_the_first_skip_zone(float z, int expected)
    {
        var f = RunnerFixture.Create();
        f.Manager.skipStartZ = new[] { 50f, 300f };
        f.Manager.skipEndZ = new[] { 80f, 330f };
        f.Manager.minBulletCount = 3;
        f.Manager.maxBulletCount = 8;
        Assert.Equal(expected, f.Manager.GetTotalBullets(new Vector3(0f, 0f, z)));
        // The result is dropped; this second call is here only to bring the call counter to 2.
        f.Manager.GetTotalBullets(Vector3.Zero);
        Assert.Equal(2, f.Manager.BulletCountCalls);
    }

    private sealed class Mover : Component
    {
        public Vector3 velocity;

        /// <summary>
        /// Scales by the frame time, so the target drifts at 3 units a second while the card is in
        /// flight. A move that aimed at the starting position would miss it.
        /// </summary>
        protected override void OnFrame() => Transform.Position += velocity * World.Clock.FrameTime;
    }

    [Fact]
    public void MoveObject_arcs_to_a_moving_target_and_lands_on_it()
    {
        var f = RunnerFixture.Create();
        var obj = f.World.CreateObject("Card");
        var target = f.World.CreateObject("Slot");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        target.AddComponent<Mover>().velocity = new Vector3(0f, 0f, 3f);
        var turn = Rotation.Euler(0f, 90f, 0f);
        var move = f.Manager.StartRoutine(GameManager.MoveObject(obj.Transform, target.Transform, turn, 2f, false,
            Curve.Linear(0f, 0f, 1f, 1f), false, false, false));

        float highest = 0f;
        Assert.True(f.Host.StepUntil(() =>
        {
            // The wait condition doubles as the height sampler, since the arc's top is gone by the
            // time the move completes.
            highest = MathF.Max(highest, obj.Transform.Position.Y);
            return move.IsCompleted;
        }, 40));
        // The curve's true peak is about 2.896, at p near 0.646. The lower bound leaves room for
        // frames that fall on either side of it.
        Assert.InRange(highest, 2.8f, 2.9f); // up to 5 × sin(πp) × p, at p near two thirds
        Assert.Equal(target.Transform.Position, obj.Transform.Position);
        // The dot product of two unit quaternions nears 1 when they are the same turn, which
        // tolerates rounding where plain equality would not.
        Assert.True(Quaternion.Dot(turn, obj.Transform.Rotation) > 0.99999f);
        // With the last flags false the card is switched off on arrival but stays in the world;
        // the local-space test passes true and expects it destroyed.
        Assert.False(obj.ActiveSelf);
        Assert.True(obj.Exists());
    }

    [Fact]
    public void MoveObject_in_local_space_follows_local_poses_and_can_destroy()
    {
        var f = RunnerFixture.Create();
        var parent = f.World.CreateObject("Table");
        // The raised parent makes local and world poses differ: a world position written as a
        // local one would show up as a height of 5.
        parent.Transform.Position = new Vector3(0f, 5f, 0f);
        var obj = f.World.CreateObject("Card", parent.Transform);
        var final = f.World.CreateObject("Slot", parent.Transform);
        final.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        var move = f.Manager.StartRoutine(GameManager.MoveObject(obj.Transform, final.Transform, Quaternion.Identity, 4f, true,
            Curve.Linear(0f, 0f, 1f, 1f), true, true, true));
        f.Host.Step();
        Assert.Equal(0f, obj.Transform.LocalPosition.Y); // no arc in local mode
        Assert.True(f.Host.StepUntil(() => move.IsCompleted, 20));
        Assert.Equal(new Vector3(0f, 0f, 4f), obj.Transform.LocalPosition);
        // Destruction is checked one step after completion, not in the same frame.
        f.Host.Step();
        Assert.False(obj.Exists());
    }
}
