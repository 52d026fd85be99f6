/*
 * Checks how a card fills, pops, sweeps, retreats and finally travels to the side lane.
 * CardFixture supplies a still runner, cards and bullets with round per-frame speeds, so positions
 * can be worked out by hand. A test places a card, steps the host once so that it starts, and then
 * drives it through Fill, bullets or a touching object. Released marks the end of the arc: until
 * then a test steps the host and waits, and afterwards it checks the lane position.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

[Collection(SceneCollection.Name)]
public class CardTests
{
    /// <summary>
    /// Far from the fixture's runner, which stands still at z −500, so only what a test releases or
    /// moves here reaches the card.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 1.25f, 40f);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The columns are the star count, the calls to Fill, the expected level index, the expected
    /// fills, and the first call that answers true, with 0 for never. With 3 levels, call 10 fills
    /// star 0 and raises the level to 1; call 30 fills the last star, and the level stays at 2, the
    /// highest index.
    /// </summary>
    [Theory]
    [InlineData(1, 9, 0, new[] { 0.9f }, 0)]
    [InlineData(1, 10, 0, new[] { 1f }, 10)]
    [InlineData(3, 10, 1, new[] { 1f, 0f, 0f }, 0)]
    [InlineData(3, 25, 2, new[] { 1f, 1f, 0.5f }, 0)]
    [InlineData(3, 29, 2, new[] { 1f, 1f, 0.9f }, 0)]
    [InlineData(3, 30, 2, new[] { 1f, 1f, 1f }, 30)]
    [InlineData(2, 24, 1, new[] { 1f, 1f }, 20)] // once full it stays full and keeps answering true
    public void Each_tenth_of_a_level_fills_the_star_and_the_last_full_level_answers_true(
        int levels, int calls, int level, float[] fills, int firstTrue)
    {
        var c = CardFixture.Create(levels);
        var con = c.PlacedCard(Ahead);
        c.Host.Step();
        var card = con.card;

        for (int i = 1; i <= calls; i++)
            Assert.Equal(firstTrue > 0 && i >= firstTrue, card.Fill(0.1f));

        Assert.Equal(level, card.cardData.curCardLvl);
        // Adding 0.1f repeatedly gathers rounding error, so the fills are compared with a
        // tolerance.
        Assert.Equal(fills, CardFixture.Fills(card), new FloatComparer(1e-4f));
        Assert.Same(card.cardData.cardSpr[level], card.itemIcon.Sprite);
        Assert.Equal(firstTrue > 0, card.isFilled);
    }

    [Fact]
    public void Before_its_first_frame_a_card_builds_one_empty_star_per_level_in_a_row_and_shows_caption_and_first_icon()
    {
        var c = CardFixture.Create(4, CardType.Scope);
        var con = c.PlacedCard(Ahead);
        c.Host.Step();
        var card = con.card;

        Assert.True(card.inited);
        Assert.Equal(4, card.starImg.Length);
        var row = card.starObj.Transform.Parent!;
        Assert.Equal(4, row.ChildCount);
        for (int j = 0; j < 4; j++)
        {
            Assert.Same(row.GetChild(j).GetChild(0).GameObject.GetComponent<UiImage>(), card.starImg[j]);
            Assert.Equal(0f, card.starImg[j].FillAmount);
            // The row is centred: four stars 0.5 apart sit at −0.75, −0.25, 0.25 and 0.75.
            Assert.Equal(-0.75f + 0.5f * j, row.GetChild(j).LocalPosition.X, 4);
        }
        // The authored star becomes the first of the row, so only three more are added to reach
        // four.
        Assert.Same(card.starObj, row.GetChild(0).GameObject);
        Assert.Equal("Scope", card.weaponTxt.Text);
        Assert.Same(card.cardData.cardSpr[0], card.itemIcon.Sprite);

        // the template is left as it was
        var template = c.Visuals[0];
        Assert.False(template.inited);
        Assert.Single(template.starObj.Transform.Parent!.Children);
        // The authored half fill is still there, which shows that clearing the stars touched the
        // placed card alone.
        Assert.Equal(0.5f, template.starObj.Transform.GetChild(0).GameObject.GetComponent<UiImage>()!.FillAmount);
    }

    [Fact]
    public void A_template_authored_with_its_stars_keeps_them()
    {
        var c = CardFixture.Create(1);
        var template = c.Visuals[0];
        // Marking the template as inited, with its star array already set, makes the card skip
        // building and clearing stars.
        template.inited = true;
        template.starImg = new[] { template.starObj.Transform.GetChild(0).GameObject.GetComponent<UiImage>()! };
        var con = c.PlacedCard(Ahead);
        c.Host.Step();

        Assert.Single(con.card.starImg);
        // The array must point at the placed card's own star image, not the template's, or fills
        // would show on the wrong object.
        Assert.Same(con.card.starObj.Transform.GetChild(0).GameObject.GetComponent<UiImage>(), con.card.starImg[0]);
        Assert.Equal(0.5f, con.card.starImg[0].FillAmount); // not reset
        Assert.Single(con.card.starObj.Transform.Parent!.Children);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Bullets_pop_the_card_and_the_tenth_hit_of_the_last_level_sends_it_to_the_side_lane(int levels)
    {
        var c = CardFixture.Create(levels);
        var con = c.PlacedCard(Ahead);
        c.Host.Step();
        var collider = con.GetComponent<BoxCollider>()!;

        float biggest = 0f;
        // Stops one hit short of full: 9 hits for one level, 29 for three.
        for (int i = 0; i < 10 * levels - 1; i++)
        {
            var b = c.Shoot(con);
            Assert.True(c.Host.StepUntil(() =>
            {
                // The pop is brief, so the scale is sampled on each frame while the bullet flies;
                // looking only after the hit could miss the peak.
                biggest = MathF.Max(biggest, con.Transform.LocalScale.X);
                return !b.GameObject.ActiveSelf;
            }, 4));
            Assert.Contains(b, c.F.Runner.inactiveBullets);
        }
        Assert.InRange(biggest, 1.01f, 1.1f);
        Assert.True(collider.Enabled);
        Assert.False(con.Released);
        Assert.Equal(levels - 1, con.card.cardData.curCardLvl);
        Assert.Equal(0.9f, con.card.starImg[levels - 1].FillAmount, 4);
        AssertNear(Ahead, con.Transform.Position);

        c.Hit(con, 1);
        // The collider goes off with the filling hit itself, well before the card is released.
        Assert.False(collider.Enabled);
        Assert.True(con.card.isFilled);
        Assert.True(c.Host.StepUntil(() => con.Released, 40));

        // landed 8 further along, on the lane, lying flat, collider back on
        AssertNear(new Vector3(-6f, 0.83f, Ahead.Z + 8f), con.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(90f, 0f, 0f), con.Transform.Rotation)) > 0.9999f);
        Assert.True(collider.Enabled);
        Assert.Equal(Vector3.One, con.Transform.LocalScale);

        // then it glides forward at the lane speed (0.5 a frame)
        c.Host.Step(4);
        // Four frames at 0.5 add 2 to the 8 covered by the arc.
        AssertNear(new Vector3(-6f, 0.83f, Ahead.Z + 10f), con.Transform.Position);
        Assert.Equal(levels - 1, con.card.cardData.curCardLvl);
    }

    [Fact]
    public void The_runner_touching_a_card_takes_it_at_the_level_it_has()
    {
        var c = CardFixture.Create(3);
        var con = c.PlacedCard(Ahead);
        c.Host.Step();
        c.Hit(con, 7);
        // Starts 3 units short of the card and clear of it, so the overlap begins only when the
        // test moves it in.
        var toucher = c.Toucher(Ahead - new Vector3(0f, 0f, 3f));
        c.Host.Step();
        toucher.Transform.Position = Ahead;
        c.Host.Step();
        Assert.False(con.GetComponent<BoxCollider>()!.Enabled);

        Assert.True(c.Host.StepUntil(() => con.Released, 40));
        // Seven hits leave the first star at 0.7 and the level at 0. The touch sends the card off
        // without rounding that up or marking it filled.
        Assert.Equal(0, con.card.cardData.curCardLvl);
        Assert.Equal(0.7f, con.card.starImg[0].FillAmount, 4);
        Assert.False(con.card.isFilled);
        AssertNear(new Vector3(-6f, 0.83f, Ahead.Z + 8f), con.Transform.Position);
    }

    [Fact]
    public void Bullets_pass_through_a_card_in_its_arc_and_nothing_touches_it_on_the_lane()
    {
        var c = CardFixture.Create(1);
        var con = c.PlacedCard(Ahead);
        c.Host.Step();
        c.Hit(con, 10);
        c.Host.Step(4);
        // Guards the setup: the bullet below proves nothing unless the card is still in its arc.
        Assert.False(con.Released);
        var passing = c.Shoot(con);
        c.Host.Step(3);
        Assert.True(passing.GameObject.ActiveSelf); // not stopped by the card in the air

        Assert.True(c.Host.StepUntil(() => con.Released, 40));
        var scale = con.Transform.LocalScale;
        // The bullet starts 1.2 behind and gains 0.5 a frame on the gliding card. After the four
        // frames below it is 0.8 past the card's centre, and it must still be flying.
        var onLane = c.Shoot(con);
        var toucher = c.Toucher(con.Transform.Position - new Vector3(0f, 0f, 4f));
        c.Host.Step();
        toucher.Transform.Position = con.Transform.Position;
        float z = con.Transform.Position.Z;
        c.Host.Step(3);

        Assert.True(onLane.GameObject.ActiveSelf);
        Assert.Equal(scale, con.Transform.LocalScale);
        Assert.Equal(1f, con.card.starImg[0].FillAmount);
        Assert.True(con.Released);
        // Three frames at 0.5 since z was read: the contact neither stops nor slows the glide.
        Assert.Equal(z + 1.5f, con.Transform.Position.Z, 3);
        Assert.Equal(-6f, con.Transform.Position.X, 4);
    }

    [Fact]
    public void Track_cards_take_the_visuals_in_turn_and_draw_their_own_placement()
    {
        var c = CardFixture.Create(2, CardType.M416, CardType.Mag, CardType.Launcher);
        var cards = Enumerable.Range(0, 12).Select(i => c.TrackCard(new Vector3(2f, 1.25f, 10f + 3f * i))).ToList();
        c.Host.Step();

        // Twelve cards over three visuals run through the list four times, so card i takes visual
        // i % 3.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => c.Visuals[i % 3].cardData.cardType),
            cards.Select(k => k.card.cardData.cardType));
        Assert.All(cards, k =>
        {
            Assert.True(k.posSet);
            Assert.Same(k.Transform, k.card.Transform.Parent);
            Assert.Equal(Vector3.Zero, k.card.Transform.LocalPosition);
            Assert.Equal(1.25f, k.Transform.Position.Y);
        });

        var sweeping = cards.Where(k => k.isMoveable).ToList();
        var still = cards.Where(k => !k.isMoveable).ToList();
        // Assert.All passes on an empty list, so both kinds must have been drawn or the checks
        // below would test nothing.
        Assert.NotEmpty(sweeping);
        Assert.NotEmpty(still);
        // a sweeping card starts at a fifth of its x and has made one step of 0.15
        Assert.All(sweeping, k =>
        {
            Assert.Contains(k.dir, new[] { -1, 1 });
            // Spawned at x 2, a sweeping card starts from 0.4 and stands at 0.25 or 0.55 after one
            // step.
            Assert.Equal(0.4f + 0.15f * k.dir, k.Transform.Position.X, 4);
        });
        Assert.All(still, k =>
        {
            Assert.False(k.isMoveZ);
            Assert.InRange(k.Transform.Position.X, -3f, 3f);
        });
        Assert.True(still.Select(k => k.Transform.Position.X).Distinct().Count() > 1);
    }

    [Fact]
    public void A_crate_card_keeps_its_position_and_visual()
    {
        var c = CardFixture.Create(2, CardType.M416, CardType.Scope);
        var at = new Vector3(1.7f, 0.6f, 30f);
        var con = c.PlacedCard(at, visual: 1);
        c.Host.Step(5);
        // Five frames pass without drift, because PlacedCard set posSet before the card started
        // and left it unmoveable.
        Assert.Equal(at, con.Transform.Position);
        Assert.Equal(CardType.Scope, con.card.cardData.cardType);
        Assert.False(con.card.cardData.isWeapon);
        Assert.False(con.isMoveable);
    }

    [Fact]
    public void A_sweeping_card_overshoots_its_bound_by_one_step_and_turns_on_that_frame()
    {
        var c = CardFixture.Create(1);
        var con = c.PlacedCard(new Vector3(14.5f, 1.25f, 30f), moveable: true); // starts at a fifth: 2.9
        var xs = new List<float>();
        // A crossing takes about 41 frames, so 200 frames reach both bounds whichever way the card
        // first goes.
        for (int i = 0; i < 200; i++)
        {
            c.Host.Step();
            xs.Add(con.Transform.Position.X);
        }

        Assert.Equal(2.9f + 0.15f * Math.Sign(xs[0] - 2.9f), xs[0], 4);
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(0.15f, MathF.Abs(p.Second - p.First), 3));
        // From 2.9, 39 steps of 0.15 reach −2.95, still inside the bound of −3; the fortieth lands
        // on −3.1 and turns the card. On the right a single step from 2.9 gives 3.05.
        Assert.InRange(xs.Min(), -3.1f - 1e-3f, -3f);
        Assert.InRange(xs.Max(), 3f, 3.05f + 1e-3f);
        int right = xs.FindIndex(x => x > 3f);
        Assert.Equal(3.05f, xs[right], 3);
        Assert.Equal(2.9f, xs[right + 1], 3);
        Assert.Equal(30f, con.Transform.Position.Z); // no retreat without isMoveZ
    }

    [Fact]
    public void A_retreating_card_moves_forward_once_shot_until_it_is_maxZMove_past_its_first_hit_and_keeps_sweeping()
    {
        var c = CardFixture.Create(3);
        var con = c.PlacedCard(new Vector3(0f, 1.25f, 100f), moveable: true);
        con.isMoveZ = true;
        c.Host.Step(6);
        // Six frames without a hit leave z alone, so the forward move waits for the first bullet.
        Assert.Equal(100f, con.Transform.Position.Z);

        c.Hit(con, 1);
        var zs = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            c.Host.Step();
            zs.Add(con.Transform.Position.Z);
        }
        // 1.5 a frame from 100: the last step is the first to reach 105 or more
        Assert.Equal(106f, zs[^1], 3);
        Assert.All(zs, z => Assert.InRange(z, 100f, 106.001f));
        float x = con.Transform.Position.X;
        c.Host.Step();
        Assert.NotEqual(x, con.Transform.Position.X);
        Assert.Equal(106f, con.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_sweeping_card_placed_again_out_of_its_pool_stays_where_it_is_placed()
    {
        var c = CardFixture.Create(3);
        var con = c.PlacedCard(Ahead, moveable: true);
        c.Host.Step(10);
        con.GameObject.SetActive(false);
        // Moved while inactive, as a pool would do it. On waking, the card must take this as its
        // place and not return to the z of its first start.
        con.Transform.Position = Ahead + new Vector3(0f, 0f, 120f);
        con.GameObject.SetActive(true);
        c.Host.Step(10);

        Assert.Equal(Ahead.Z + 120f, con.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_card_placed_again_out_of_its_pool_and_touched_lands_on_the_lane_ahead_of_its_new_place(bool moveable)
    {
        var c = CardFixture.Create(3);
        var con = c.PlacedCard(Ahead, moveable: moveable);
        c.Host.Step(5);
        con.GameObject.SetActive(false);
        var again = Ahead + new Vector3(0f, 0f, 120f);
        con.Transform.Position = again;
        con.GameObject.SetActive(true);
        c.Host.Step();
        // Placed relative to where the card is now, since a sweeping card has left the x it was
        // given.
        var toucher = c.Toucher(con.Transform.Position - new Vector3(0f, 0f, 3f));
        c.Host.Step();
        toucher.Transform.Position = con.Transform.Position;

        Assert.True(c.Host.StepUntil(() => con.Released, 40));
        // The wide tolerance of 0.5 still tells the new place from the old one, which lies 120
        // units back.
        AssertNear(new Vector3(-6f, 0.83f, again.Z + 8f), con.Transform.Position, 0.5f);
    }

    [Fact]
    public void Two_cards_from_one_template_fill_on_their_own()
    {
        var c = CardFixture.Create(3);
        var a = c.PlacedCard(Ahead);
        var b = c.PlacedCard(Ahead + new Vector3(0f, 0f, 20f));
        c.Host.Step();
        c.Hit(a, 12);

        Assert.Equal(1, a.card.cardData.curCardLvl);
        // Twelve hits fill the first star with ten and put the other two into the second.
        Assert.Equal(new[] { 1f, 0.2f, 0f }, CardFixture.Fills(a.card), new FloatComparer(1e-4f));
        Assert.Equal(0, b.card.cardData.curCardLvl);
        Assert.All(CardFixture.Fills(b.card), v => Assert.Equal(0f, v));
        // Level and fill progress live per card; a shared CardData would raise the second card and
        // the template along with the first.
        Assert.NotSame(a.card.cardData, b.card.cardData);
        Assert.Equal(0, c.Visuals[0].cardData.curCardLvl);
    }
}

/// <summary>
/// Lets Assert.Equal compare float sequences element by element within a tolerance; a gap of
/// exactly the tolerance still counts as equal.
/// </summary>
internal sealed class FloatComparer : IEqualityComparer<float>
{
    private readonly float tolerance;

    public FloatComparer(float tolerance) => this.tolerance = tolerance;

    public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

    /// <summary>
    /// Values that compare equal must hash alike, and with a tolerance no finer hash can promise
    /// that, so all floats share one.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}
