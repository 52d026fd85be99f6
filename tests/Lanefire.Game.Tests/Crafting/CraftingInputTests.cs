/*
 * Plays the crafting table through a scripted pointer and checks which drops build a gun, fit an
 * accessory, send the card back or leave it lying. Table makes the cards, collects them and runs
 * until the zone accepts input; tests then use Drag for a whole gesture, or feed the pointer frame
 * by frame when they must look in the middle of one. Results are read from the runner's gun list,
 * the markers' active state and the cards' positions. A drop takes effect in the release frame but
 * the card's flight lasts longer, so tests step or settle before checking where it landed.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

/// <summary>Dragging cards over the table, the crafting rules and the finish, driven by a scripted pointer.</summary>
[Collection(SceneCollection.Name)]
public partial class CraftingInputTests
{
    private const float Tol = 1e-3f;

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. For unit
    /// quaternions, a dot product of 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_card_flies_back_and_into_a_marker_without_turning_even_in_a_turned_zone(float zoneYaw)
    {
        var (f, cards) = Table(s => s.ZoneYaw = zoneYaw, (CardType.M416, 0), (CardType.UZI, 0));
        // The cards are children of the zone, so the 90 degree case tells world rotation from
        // local rotation; with no yaw the two would look the same.
        Assert.All(cards, c => Assert.Same(f.Zone.Transform, c.Transform.Parent));
        var flat = Rotation.Euler(90f, 0f, 0f);
        var card = cards[0];
        var start = card.Transform.Position;
        var cam = f.World.Rendering.MainCamera!;
        // About 2.1 units from the start, which the card covers within the ten held frames at 0.5
        // a frame.
        var bare = start + new Vector3(1.5f, 0f, 1.5f);

        // let go over bare table: it flies back, lying flat every frame
        f.World.Input.FeedPointer(f.Screen(start), true);
        f.Host.Step(10);
        f.World.Input.FeedPointer(f.Screen(bare), true);
        f.Host.Step(10);
        f.World.Input.FeedPointer(f.Screen(bare), false);
        for (int i = 0; i < 15; i++)
        {
            f.Host.Step();
            SameRotation(flat, card.Transform.Rotation);
        }
        Near(start, card.Transform.Position);

        // used on a marker: flat all the way in
        f.Drag(card.Transform.Position, CraftingFixture.MarkerCentre(f.Markers[0]));
        // Stops as soon as the card is switched off, so rotation is checked only during the
        // flight; the assertion after the loop catches a card still active after ten frames.
        for (int i = 0; i < 10 && card.GameObject.ActiveSelf; i++)
        {
            SameRotation(flat, card.Transform.Rotation);
            f.Host.Step();
        }
        Assert.False(card.GameObject.ActiveSelf);
        Assert.Same(cam, f.World.Rendering.MainCamera);
    }

    /// <summary>A zone with the given cards collected, laid out and ready for input.</summary>
    private static (CraftingFixture F, CardController[] Cards) Table(Action<CraftingSetup>? configure, params (CardType Type, int Level)[] cards)
    {
        // The returned cards keep the order of the arguments, so cards[0] is the first one asked
        // for. One frame runs before delivery to let the cards set themselves up, then each card
        // gets its own frame in the collector. With no cards the layout still completes, around
        // the starting gun alone.
        var f = CraftingFixture.Create(configure);
        var made = cards.Select(c => f.MakeCard(c.Type, c.Level)).ToArray();
        f.Host.Step();
        foreach (var c in made) f.Deliver(c);
        f.RunToTable();
        return (f, made);
    }

    /// <summary>Active upgrade effects (pooled instances in use) and where they are.</summary>
    private static List<Vector3> UpgradeEffects(CraftingFixture f)
    {
        // Effects are pooled under one parent and switched off when idle, so the active children
        // are the ones playing now.
        var parent = f.Runner.Record(ParticleTypes.UpgradeFX).particleParent;
        return parent.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Position).ToList();
    }

    /// <summary>A point on the table away from every card, gun and marker.</summary>
    private static Vector3 Bare(CraftingFixture f) => f.Zone.Transform.TransformPoint(new Vector3(5f, 1f, 14f));

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_weapon_card_on_a_marker_builds_a_gun_of_its_type_and_level_there(int level)
    {
        var (f, cards) = Table(null, (CardType.Shotgun, level));
        var card = cards[0];
        var marker = f.Markers[0];
        // This is the marker's pivot, on the edge of its outline. The outline runs from local z 0
        // to 1.6, so its centre, where the drag is aimed, lies 0.8 further on. The gun, the effect
        // and the card are all placed from the pivot.
        var markerPos = marker.Transform.Position;
        var guns = f.Player.genericGuns;

        f.Drag(card.Transform.Position, CraftingFixture.MarkerCentre(marker));

        // The gun exists as soon as Drag returns, one frame after the last held one, while the
        // card is still on its way. Index 0 is the starting gun, so the new one is at index 1.
        Assert.Equal(2, guns.Count);
        var gun = guns[1];
        Assert.Equal(CardType.Shotgun, gun.gunData.cardType);
        Assert.Equal(level, gun.GunLevel);
        Assert.Same(f.Player.Transform, gun.Transform.Parent);
        Near(markerPos + new Vector3(0f, 0f, f.Zone.GunOffset), gun.Transform.Position);
        SameRotation(Rotation.Euler(0f, 0f, 90f), gun.Transform.Rotation);
        Assert.False(marker.ActiveSelf);
        Assert.Contains(UpgradeEffects(f), p => Vector3.Distance(p, markerPos + new Vector3(0f, 0.5f, 0f)) < Tol);

        // the card flies into the marker and vanishes
        f.Host.Step(10);
        Assert.False(card.GameObject.ActiveSelf);
        Near(markerPos, card.Transform.Position);
        // A used card is only switched off; it stays in the zone's collection.
        Assert.Contains(card, f.Zone.CollectedCards);
        Assert.Null(f.Zone.SelectedCard);
    }

    [Fact]
    public void A_weapon_card_over_a_gun_builds_at_the_marker_behind_it_and_flies_back_without_one()
    {
        var (f, cards) = Table(null, (CardType.M416, 1), (CardType.UZI, 0));
        var guns = f.Player.genericGuns;
        var marker = f.Markers[0];
        // a gun lies over the marker, nearer to the camera
        var first = guns[0];
        // The 0.8 along z puts the gun over the marker's centre instead of its pivot, and the 0.5
        // in height brings it between marker and camera.
        first.Transform.Position = marker.Transform.Position + new Vector3(0f, 0.5f, 0.8f);
        var over = GunCentreAbove(first, marker);
        // Proves the set-up: on this ray the gun is hit before the marker. The build that follows
        // therefore shows that the drop looks past the gun to find a free slot.
        Assert.True(f.World.Physics.RaycastFromScreen(f.Screen(over), 200f, LayerMask.Of(Layers.Gun, Layers.FreeCard), out var nearest));
        Assert.Equal(Layers.Gun, nearest.GameObject.Layer);

        f.Drag(cards[0].Transform.Position, over);
        Assert.Equal(2, guns.Count);
        Assert.Equal(CardType.M416, guns[1].gunData.cardType);
        Assert.False(marker.ActiveSelf);

        // the same gun with no marker behind it any more: the second card flies back
        var start = cards[1].Transform.Position;
        f.Drag(start, over);
        Assert.Equal(2, guns.Count);
        f.Settle(cards[1]);
        Near(start, cards[1].Transform.Position);
        Assert.True(cards[1].GameObject.ActiveSelf);
    }

    /// <summary>A point on the gun model's top face that also lies above the marker.</summary>
    private static Vector3 GunCentreAbove(GenericGun gun, GameObject marker)
    {
        var b = gun.curGun.GetComponent<MeshRenderer>()!.WorldBounds;
        var m = CraftingFixture.MarkerCentre(marker);
        // Guards the helper itself: if the gun's bounds did not reach the marker's centre along z,
        // the returned point would not lie on the gun.
        Assert.InRange(m.Z, b.Min.Z, b.Max.Z);
        return new Vector3(b.Center.X, b.Max.Y, m.Z);
    }

    /// <summary>
    /// Each value names a kind of card and the place where it is let go, in pairings that have no
    /// use.
    /// </summary>
    public enum Drop { WeaponOnGun, WeaponOnTable, AccessoryOnMarker, AccessoryOnTable, WeaponOffTable }

    [Theory]
    [InlineData(Drop.WeaponOnGun)]
    [InlineData(Drop.WeaponOnTable)]
    [InlineData(Drop.AccessoryOnMarker)]
    [InlineData(Drop.AccessoryOnTable)]
    [InlineData(Drop.WeaponOffTable)]
    public void A_card_with_no_use_where_it_is_let_go_flies_back_to_where_it_was_picked(Drop drop)
    {
        bool weapon = drop is Drop.WeaponOnGun or Drop.WeaponOnTable or Drop.WeaponOffTable;
        var (f, cards) = Table(null, (weapon ? CardType.UZI : CardType.Scope, 1));
        var card = cards[0];
        var start = card.Transform.Position;
        var rot = card.Transform.Rotation;
        var gun = f.Player.genericGuns[0];
        // The off-table point is at local z 30, while the table's collider is centred on 8 with a
        // depth of 16 and so ends at 16. The pointer's ray finds no floor there to hover over.
        Vector3 target = drop switch
        {
            Drop.WeaponOnGun => CraftingFixture.GunCentre(gun),
            Drop.AccessoryOnMarker => CraftingFixture.MarkerCentre(f.Markers[1]),
            Drop.WeaponOffTable => f.Zone.Transform.TransformPoint(new Vector3(0f, 1f, 30f)),
            _ => Bare(f),
        };

        var cam = f.World.Rendering.MainCamera!;
        f.Drag(start, target);
        if (drop == Drop.WeaponOffTable)
        {
            // off the table the card stops where the table ended; it still flies back
            Assert.NotEqual(start, card.Transform.Position);
        }
        // Checked before the card has landed, so a drop that wrongly built, fitted or used up a
        // marker shows here whatever the flight does later.
        Assert.Single(f.Player.genericGuns);
        Assert.Empty(gun.CurrentAccessories);
        Assert.All(f.Markers, m => Assert.True(m.ActiveSelf));
        Assert.Empty(UpgradeEffects(f));
        f.Settle(card);
        Near(start, card.Transform.Position);
        SameRotation(rot, card.Transform.Rotation);
        Assert.True(card.GameObject.ActiveSelf);
        Assert.Same(cam, f.World.Rendering.MainCamera);
    }

    [Theory]
    [InlineData(CardType.Scope, 0)]
    [InlineData(CardType.Mag, 2)]
    public void An_accessory_card_on_a_gun_fits_the_accessory_at_the_cards_level(CardType type, int level)
    {
        var (f, cards) = Table(null, (type, level));
        var card = cards[0];
        var gun = f.Player.genericGuns[0];
        // The card flies to the model's position, while the upgrade effect is placed from the
        // gun's own transform, so the two are compared with different points.
        var modelPos = gun.curGun.Transform.Position;

        f.Drag(card.Transform.Position, CraftingFixture.GunCentre(gun));

        var data = type == CardType.Mag ? f.Runner.Mag : f.Runner.Scope;
        Assert.Equal(new[] { data }, gun.accessoryDatas);
        var acc = Assert.Single(gun.CurrentAccessories);
        Assert.Equal(type, acc.cardType);
        Assert.Equal(level, acc.lvlInd);
        Assert.Contains(UpgradeEffects(f), p => Vector3.Distance(p, gun.Transform.Position + new Vector3(0f, 0.5f, 0f)) < Tol);
        f.Host.Step(10);
        Assert.False(card.GameObject.ActiveSelf);
        Near(modelPos, card.Transform.Position);
        Assert.True(gun.curGun.GameObject.ActiveSelf); // the gun model stays
    }

    [Fact]
    public void A_refused_accessory_stays_where_it_was_let_go_and_can_be_picked_again()
    {
        var (f, cards) = Table(null, (CardType.Mag, 0), (CardType.Mag, 1), (CardType.M416, 0));
        var gun = f.Player.genericGuns[0];
        f.Drag(cards[0].Transform.Position, CraftingFixture.GunCentre(gun));
        Assert.Single(gun.CurrentAccessories);
        // Waits for the first fitting's effect to end; otherwise the later check for no effects
        // could not tell an old one from one started by the refused card.
        f.Host.Step(20);
        Assert.Empty(UpgradeEffects(f));

        var second = cards[1];
        var start = second.Transform.Position;
        f.Drag(start, CraftingFixture.GunCentre(gun));
        f.Settle(second); // shaken where it was let go
        var letGo = second.Transform.Position;
        Assert.NotEqual(start, letGo);
        Assert.Single(gun.CurrentAccessories);
        // Level 0 is the first magazine's level, so the level 1 card has neither replaced nor
        // raised it.
        Assert.Equal(0, gun.CurrentAccessories[0].lvlInd);
        Assert.Empty(UpgradeEffects(f));
        // Twenty more frames show that the card has come to rest, and is not just waiting to fly
        // back.
        f.Host.Step(20);
        Near(letGo, second.Transform.Position);
        Assert.True(second.GameObject.ActiveSelf);

        // build a second gun and fit the magazine there, picking the card up where it lay
        f.Drag(cards[2].Transform.Position, CraftingFixture.MarkerCentre(f.Markers[0]));
        f.Host.Step(20);
        var newGun = f.Player.genericGuns[1];
        // The drag starts from where the card was dropped, so the fitting also proves that it can
        // be picked up there.
        f.Drag(letGo, CraftingFixture.GunCentre(newGun));
        var fitted = Assert.Single(newGun.CurrentAccessories);
        Assert.Equal(1, fitted.lvlInd);
    }

    [Fact]
    public void Two_weapon_cards_on_one_marker_build_one_gun_and_the_second_flies_back()
    {
        var (f, cards) = Table(null, (CardType.M416, 0), (CardType.Launcher, 0));
        var marker = f.Markers[0];
        var target = CraftingFixture.MarkerCentre(marker);
        f.Drag(cards[0].Transform.Position, target);
        // Lets the first card finish its flight, so that only the switched-off marker decides what
        // happens to the second.
        f.Host.Step(15);
        var start = cards[1].Transform.Position;
        f.Drag(start, target);
        f.Settle(cards[1]);
        Assert.Equal(2, f.Player.genericGuns.Count);
        Assert.Equal(CardType.M416, f.Player.genericGuns[1].gunData.cardType);
        Near(start, cards[1].Transform.Position);
        Assert.True(cards[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void Three_slots_and_one_gun_allow_two_new_guns_at_most()
    {
        var (f, cards) = Table(s => s.TotalSlots = 3, (CardType.M416, 0), (CardType.UZI, 0), (CardType.Shotgun, 0));
        // Markers fill the slots that the runner's guns leave open: 3 slots minus the starting gun
        // gives 2.
        Assert.Equal(2, f.Markers.Count);
        // The centres are computed now, so later drags can still aim at a place whose marker has
        // been used. The third card goes to places[0], which is already taken.
        var places = f.Markers.Select(CraftingFixture.MarkerCentre).ToArray();
        f.Drag(cards[0].Transform.Position, places[0]);
        f.Drag(cards[1].Transform.Position, places[1]);
        f.Host.Step(15);
        var start = cards[2].Transform.Position;
        f.Drag(start, places[0]);
        f.Settle(cards[2]);
        Assert.Equal(3, f.Player.genericGuns.Count);
        Near(start, cards[2].Transform.Position);
    }

    [Fact]
    public void A_press_on_empty_table_selects_nothing_and_the_drag_and_release_do_nothing()
    {
        var (f, cards) = Table(null, (CardType.M416, 0), (CardType.Scope, 0));
        var positions = cards.Select(c => c.Transform.Position).ToArray();
        var gun = f.Player.genericGuns[0];
        var gunPos = gun.Transform.Position;

        // press on bare table, drag over a card and on to a marker, release there
        var a = f.Screen(Bare(f));
        f.World.Input.FeedPointer(a, true);
        f.Host.Step();
        Assert.Null(f.Zone.SelectedCard);
        // The pointer is already down when it reaches the card, which shows that a card is picked
        // only where the press begins.
        f.World.Input.FeedPointer(f.Screen(positions[0]), true);
        f.Host.Step(5);
        Assert.Null(f.Zone.SelectedCard);
        f.World.Input.FeedPointer(f.Screen(CraftingFixture.MarkerCentre(f.Markers[0])), false);
        f.Host.Step(20);

        for (int i = 0; i < cards.Length; i++) Near(positions[i], cards[i].Transform.Position);
        Assert.Single(f.Player.genericGuns);
        Near(gunPos, gun.Transform.Position);
        Assert.All(f.Markers, m => Assert.True(m.ActiveSelf));
    }

    [Fact]
    public void A_dragged_card_hovers_two_units_over_the_table_under_the_pointer_and_follows_at_fifteen_units_a_second()
    {
        var (f, cards) = Table(null, (CardType.M416, 0));
        var card = cards[0].Transform;
        var start = card.Position;
        var pointer = f.Screen(start);
        f.World.Input.FeedPointer(pointer, true);
        f.Host.Step();
        Assert.Same(cards[0], f.Zone.SelectedCard);
        // the pick frame also moves: one step of 15 × 1/30 towards the hover point, which lies
        // two units over the table on the pointer's own ray, so the card is drawn under the pointer
        Assert.True(f.World.Physics.RaycastFromScreen(pointer, 200f, LayerMask.Of(Layers.Floor), out var hit));
        var (origin, direction) = f.World.Rendering.MainCamera!.ScreenPointToRay(pointer);
        float height = hit.Point.Y + 2f;
        // Solves the ray for the hover height. With the camera at y 30 and the table top at y 1,
        // the height is 3, and a ray pointing straight down gives (3 - 30) / -1 = 27 units along
        // it.
        var goal = origin + direction * ((height - origin.Y) / direction.Y);
        Near(start + Vector3.Normalize(goal - start) * 0.5f, card.Position);
        // Ten frames allow up to 5 units of travel, more than the rest of the way, so the card
        // must stop on the goal without overshooting.
        f.Host.Step(10);
        Near(goal, card.Position);
        Assert.True(Vector2.Distance(pointer, f.Screen(card.Position)) < 0.5f);

        // a far target is approached at most 0.5 a frame
        var far = Bare(f);
        f.World.Input.FeedPointer(f.Screen(far), true);
        var before = card.Position;
        f.Host.Step();
        Assert.Equal(0.5f, Vector3.Distance(before, card.Position), 3);
    }

    [Fact]
    public void A_used_card_cannot_be_caught_again_on_its_way_into_the_marker()
    {
        var (f, cards) = Table(null, (CardType.M416, 0));
        var card = cards[0];
        var marker = CraftingFixture.MarkerCentre(f.Markers[0]);
        // Drag returns one frame after the release, when the gun is built but the card has not yet
        // reached the marker. That gap is what the next press tries to use.
        f.Drag(card.Transform.Position, marker);
        Assert.Equal(2, f.Player.genericGuns.Count);
        // press on the card mid-flight and drop it on the next marker
        f.World.Input.FeedPointer(f.Screen(card.Transform.Position), true);
        f.Host.Step();
        Assert.Null(f.Zone.SelectedCard);
        f.World.Input.FeedPointer(f.Screen(CraftingFixture.MarkerCentre(f.Markers[1])), false);
        f.Host.Step(15);
        // A second pick would have built a third gun on the free marker, so both the gun count and
        // the marker are checked.
        Assert.Equal(2, f.Player.genericGuns.Count);
        Assert.True(f.Markers[1].ActiveSelf);
    }
}
