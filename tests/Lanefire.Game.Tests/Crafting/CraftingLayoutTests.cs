/*
 * Drives a crafting zone in a small scene built by CraftingFixture and checks where it puts cards,
 * guns and free-slot markers. A test sets the scene up, delivers cards to the collector if it
 * needs them, then steps the host until the runner's contact activates the zone. From there the
 * guns are laid on slots, the collected cards fly to the table one after another, and IsCrafting
 * turns true once that layout is over. Some expectations read static singletons such as
 * GameManager.instance, so the class belongs to a shared xUnit collection, whose tests do not run
 * in parallel.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

/// <summary>Collecting cards at the side lane, the runner's entry and the table layout.</summary>
[Collection(SceneCollection.Name)]
public class CraftingLayoutTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the total error and not the
    /// error of a single axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value of the
    /// dot product. The limit 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Slots_alternate_around_the_centre_in_the_zones_space(float zoneYaw)
    {
        var origin = new Vector3(3f, 0f, 500f); // far away: only the set-up matters here
        var f = CraftingFixture.Create(s =>
        {
            s.TotalSlots = 5;
            s.SlotOffset = 2f;
            s.ZonePosition = origin;
            s.ZoneYaw = zoneYaw;
        });
        var slots = f.Zone.SlotPositions;
        Assert.Equal(5, slots.Count);
        // Odd slots go to the negative side and even ones to the positive, a step further out
        // after each pair: with an offset of 2, slot 3 lies at -4 and slot 4 at +4.
        var offsets = new[] { 0f, -2f, 2f, -4f, 4f };
        for (int i = 0; i < 5; i++)
        {
            var local = f.Setup.SlotInitPos + new Vector3(offsets[i], 0f, 0f);
            // a quarter turn about y takes the zone's +z to the world's +x and its +x to −z
            var expected = zoneYaw == 0f ? origin + local : origin + new Vector3(local.Z, local.Y, -local.X);
            // Near z = 500 neighbouring floats are about 0.00003 apart, so the default tolerance
            // would leave only a few rounding steps. The wider one absorbs the error of the
            // rotation as well.
            Near(expected, slots[i], 1e-3f);
        }
    }

    [Fact]
    public void Cards_pile_up_at_the_collector_and_a_second_contact_changes_nothing()
    {
        var f = CraftingFixture.Create();
        var cards = new[] { f.MakeCard(CardType.M416), f.MakeCard(CardType.Scope), f.MakeCard(CardType.UZI) };
        f.Host.Step();
        var at = CraftingFixture.CollectorPosition;
        for (int i = 0; i < 3; i++)
        {
            f.Deliver(cards[i]);
            // The pile grows by 0.1 for each card already there, which puts the third card at
            // height 0.2.
            Near(at + new Vector3(0f, 0.1f * i, 0f), cards[i].Transform.Position);
            Assert.False(cards[i].Enabled);
        }
        Assert.Equal(cards, f.Zone.CollectedCards);

        // the third card leaves the collector and touches it again
        var third = cards[2].Transform;
        third.Position = at + new Vector3(0f, 0f, 10f);
        // This step lets the contact end while the card is away; without it the return would not
        // count as a new touch.
        f.Host.Step();
        third.Position = at + new Vector3(0f, 0.2f, 0f);
        f.Host.Step();
        // Collecting it again would stack it as a fourth card at height 0.3 and lengthen the list.
        Near(at + new Vector3(0f, 0.2f, 0f), third.Position);
        Assert.Equal(3, f.Zone.CollectedCards.Count);

        // a contact with something that is not a card is ignored
        var other = f.World.CreateObject("Stone");
        other.Transform.Position = at;
        other.AddComponent<BoxCollider>().IsTrigger = true;
        Content.KinematicBody(other);
        f.Host.Step();
        Assert.Equal(3, f.Zone.CollectedCards.Count);
    }

    [Fact]
    public void Entry_with_one_gun_and_four_slots_lays_the_gun_in_slot_0_and_marks_the_rest()
    {
        var f = CraftingFixture.Create(s => s.TotalSlots = 4);
        var gun = f.Player.genericGuns[0];
        // Measured before entry. The gun is later rolled about z, which leaves its extent along z
        // unchanged, so the value still holds on the table.
        float half = gun.curGun.GetComponent<MeshRenderer>()!.WorldBounds.Extents.Z;
        var playerCam = GameManager.instance.playerCam;

        Assert.True(f.Host.StepUntil(() => f.Zone.IsActivated, 120));
        Assert.True(f.Player.IsCrafting);
        Assert.True(f.Canvas.ActiveSelf);
        Assert.False(playerCam.ActiveSelf);
        Assert.Same(f.CraftCamera, f.World.Rendering.MainCamera);
        var stop = f.Player.Transform.Position;

        f.RunToTable();
        Near(stop, f.Player.Transform.Position); // the runner stands still
        // The gun's origin is pushed half its length along z from the slot position, and GunOffset
        // keeps that same half length.
        Near(f.Zone.SlotPositions[0] + new Vector3(0f, 0f, half), gun.Transform.Position);
        SameRotation(Rotation.Euler(0f, 0f, 90f), gun.Transform.Rotation);
        Assert.Equal(half, f.Zone.GunOffset, 4);

        // Four slots less one gun leave three markers, so marker i belongs to slot i + 1.
        Assert.Equal(3, f.Markers.Count);
        for (int i = 0; i < 3; i++)
        {
            var m = f.Markers[i];
            Near(f.Zone.SlotPositions[i + 1] + new Vector3(0f, 0f, -0.2f), m.Transform.Position);
            SameRotation(Quaternion.Identity, m.Transform.Rotation);
            Assert.Null(m.Transform.Parent);
            Assert.True(m.ActiveSelf);
        }
        // no bullets while crafting
        int flying = f.Runner.FlyingBullets().Count;
        f.Host.Step(30);
        // Bullets already in the air may disappear during these frames, so the count may fall but
        // must not rise.
        Assert.True(f.Runner.FlyingBullets().Count <= flying);
    }

    [Fact]
    public void Entry_with_more_guns_than_slots_leaves_the_extra_guns_and_makes_no_marker()
    {
        var f = CraftingFixture.Create(s =>
        {
            s.TotalSlots = 3;
            s.ExtraGuns = new[] { CardType.M416, CardType.UZI, CardType.Shotgun };
        });
        var guns = f.Player.genericGuns;
        Assert.Equal(4, guns.Count);
        Assert.True(f.Host.StepUntil(() => f.Zone.IsActivated, 120));
        // Taken after activation, when the runner has stopped, so that a later change could only
        // come from the layout.
        var fourth = guns[3].Transform.Position;
        float lastHalf = guns[2].curGun.GetComponent<MeshRenderer>()!.WorldBounds.Extents.Z;
        f.RunToTable();
        for (int i = 0; i < 3; i++)
        {
            float half = guns[i].curGun.GetComponent<MeshRenderer>()!.WorldBounds.Extents.Z;
            Near(f.Zone.SlotPositions[i] + new Vector3(0f, 0f, half), guns[i].Transform.Position);
        }
        Near(fourth, guns[3].Transform.Position);
        Assert.Empty(f.Markers);
        // GunOffset follows the last gun that received a slot, here index 2, and not the fourth
        // gun, which got none.
        Assert.Equal(lastHalf, f.Zone.GunOffset, 4);
    }

    [Fact]
    public void Weapon_cards_take_the_first_row_and_accessories_the_second_in_order_W1_W2_A1()
    {
        var f = CraftingFixture.Create();
        var w1 = f.MakeCard(CardType.M416);
        var a1 = f.MakeCard(CardType.Scope);
        var w2 = f.MakeCard(CardType.UZI);
        f.Host.Step();
        // Delivered as weapon, accessory, weapon, so an implementation that kept the arrival order
        // would fail the landing check below.
        foreach (var c in new[] { w1, a1, w2 }) f.Deliver(c);

        var zone = f.Zone.Transform;
        var p = f.Setup.CardInitPos;
        float o = f.Setup.CardOffset;
        var targets = new Dictionary<CardController, Vector3>
        {
            [w1] = zone.TransformPoint(p),
            [w2] = zone.TransformPoint(p + new Vector3(o, 0f, 0f)),
            [a1] = zone.TransformPoint(p + new Vector3(0f, 0f, 3f)),
        };
        var landed = new List<CardController>();
        Assert.True(f.Host.StepUntil(() =>
        {
            // The wait condition doubles as a recorder: a card is noted the first time it is seen
            // within tolerance of its target, which yields the landing order.
            foreach (var (card, target) in targets)
                if (!landed.Contains(card) && Vector3.Distance(card.Transform.Position, target) < Tol) landed.Add(card);
            return f.Zone.IsCrafting;
        }, 600));
        Assert.Equal(new[] { w1, w2, a1 }, landed);
        foreach (var (card, target) in targets)
        {
            Near(target, card.Transform.Position);
            Assert.Same(zone, card.Transform.Parent);
            Near(new Vector3(1.5f), card.Transform.LocalScale);
            SameRotation(Rotation.Euler(90f, 0f, 0f), card.Transform.Rotation);
            Assert.True(card.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Cards_fly_one_at_a_time_and_input_starts_when_the_last_has_landed()
    {
        var f = CraftingFixture.Create();
        var cards = new[] { f.MakeCard(CardType.M416), f.MakeCard(CardType.Mag) };
        f.Host.Step();
        foreach (var c in cards) f.Deliver(c);
        var start = cards[1].Transform.Position;
        Assert.True(f.Host.StepUntil(() => f.Zone.IsActivated, 120));
        // The frame count starts at entry, so it covers the layout alone. Two half-second flights
        // at 30 frames a second make 30 frames, inside the accepted 28 to 34.
        long entered = f.World.Clock.FrameCount;
        // while the first card flies, the second waits at the collector
        f.Host.Step(10);
        // Ten frames are a third of a second, less than the half second the first flight takes, so
        // the second card must not have moved.
        Near(start, cards[1].Transform.Position);
        Assert.False(f.Zone.IsCrafting);
        Assert.True(f.Host.StepUntil(() => f.Zone.IsCrafting, 120));
        // two flights at speed 2: about half a second each
        Assert.InRange(f.World.Clock.FrameCount - entered, 28, 34);
    }

    [Fact]
    public void With_no_cards_the_layout_ends_in_the_frame_of_entry()
    {
        var f = CraftingFixture.Create();
        Assert.True(f.Host.StepUntil(() => f.Zone.IsActivated, 120));
        // No step runs between the two checks, so activation and the end of an empty layout must
        // fall in the same frame.
        Assert.True(f.Zone.IsCrafting);
    }

    [Fact]
    public void A_card_arriving_after_entry_stays_at_the_collector_and_a_second_entry_starts_nothing()
    {
        var f = CraftingFixture.Create();
        Assert.True(f.Host.StepUntil(() => f.Zone.IsActivated, 120));
        f.RunToTable();
        var late = f.MakeCard(CardType.Shotgun);
        f.Host.Step();
        f.Deliver(late);
        Assert.Contains(late, f.Zone.CollectedCards);
        // Counted before the runner touches the trigger again, because a second layout would show
        // up as additional markers.
        int markers = f.Markers.Count;

        // the runner leaves the trigger and touches it again
        var runner = f.Player.Transform;
        var stop = runner.Position;
        runner.Position = stop + new Vector3(0f, 0f, -10f);
        f.Host.Step();
        runner.Position = stop;
        f.Host.Step(40);
        // The 40 frames outlast a half-second flight, so a card that had been sent to the table
        // would be gone from here by now.
        Near(CraftingFixture.CollectorPosition, late.Transform.Position);
        Assert.Null(late.Transform.Parent);
        Assert.Equal(markers, f.Markers.Count);
    }

    [Fact]
    public void A_free_slot_outline_crawls_along_its_line()
    {
        var f = CraftingFixture.Create();
        Assert.True(f.Host.StepUntil(() => f.Zone.IsActivated, 120));
        var marker = f.Markers[0];
        var line = marker.GetComponent<LineRenderer>()!;
        f.Host.Step();
        var before = line.Material.MainTextureOffset;
        f.Host.Step(3);
        var after = line.Material.MainTextureOffset;
        // The outline scrolls 0.5 a second: three frames of 1/30 second add 0.05 to X.
        Assert.Equal(before.X + 3 * 0.5f / 30f, after.X, 4);
        Assert.Equal(before.Y, after.Y);
        // the authored material does not move
        Assert.Equal(Vector2.Zero, line.SharedMaterial!.MainTextureOffset);
    }
}
