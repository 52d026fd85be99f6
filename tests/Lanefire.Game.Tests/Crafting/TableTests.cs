/*
 * Checks play at the level's crafting table: dragging cards, the highlight under them, refused
 * drops, the idle countdown, and how guns, cards and texts fit the window. The nested Table loads
 * the level, deals a known hand through TableStart and returns once the zone accepts input. Carry
 * presses on a card and leaves the pointer down, so a test can look at the highlight before it
 * calls Release; a card that goes home can be awaited with Settle. The runner and the main camera
 * come from shared state that changes when the table ends, which is why they are looked up at each
 * use.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

/// <summary>The real level's crafting table, reached through the table start with a known hand.</summary>
[Collection(SceneCollection.Name)]
public class TableTests
{
    private sealed class Table
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly List<string> Errors = new();

        /// <summary>
        /// The hand decides which cards lie on the table, and the tests index Cards in the same
        /// order. The default window is an upright one.
        /// </summary>
        public Table(CardType[] hand, int width = 540, int height = 960)
        {
            World = new World(seed: 4);
            World.Screen.Width = width;
            World.Screen.Height = height;
            // Collects error lines only and does not fail by itself; a test that cares has to
            // assert that the list is empty.
            World.LogSink = (level, line) => { if (level == LogLevel.Error) Errors.Add(line); };
            LevelBuilder.Register(World);
            Host = new HeadlessHost(World);
            Host.Load(LevelBuilder.SceneIndex);
            // The hand is dealt after the scene is loaded and before the first wait, so the zone
            // finds these cards when the runner arrives.
            TableStart.Prepare(World, hand);
            Assert.True(Host.StepUntil(() => Zone.IsCrafting, 900), "the table was never ready");
            Host.Step(15);
        }

        public CraftingZone Zone => World.Find("CraftingZone")!.GetComponent<CraftingZone>()!;
        public PlayerMovement Runner => PlayerMovement.instance;
        public InputState Input => World.Input;
        /// <summary>
        /// The zone's own list in order of collection, so index 0 is the first card of the hand.
        /// </summary>
        public IReadOnlyList<CardController> Cards => Zone.CollectedCards;

        public Vector2 Screen(Vector3 at)
        {
            // Uses the camera that is current at the moment of the call. A negative depth would
            // yield a misleading pixel, so it fails the test at once.
            var p = World.Rendering.MainCamera!.WorldToScreenPoint(at);
            Assert.True(p.Z > 0f, $"{at} is behind the camera");
            return new Vector2(p.X, p.Y);
        }

        /// <summary>A point of bare felt near the table's near end, between the two card columns.</summary>
        public Vector3 Bare => Zone.Transform.Position + new Vector3(CraftingContent.WeaponColumnX + 1.5f, CraftingContent.TableTop, CraftingContent.TableNear + 1.2f);

        /// <summary>
        /// The middle of the marker's collider, in world space, is well inside the area in which a
        /// drop counts for that slot.
        /// </summary>
        public static Vector3 MarkerCentre(GameObject marker) => marker.GetComponent<BoxCollider>()!.WorldBounds.Center;

        public static Vector3 GunCentre(GenericGun gun) => gun.curGun.GetComponent<MeshRenderer>()!.WorldBounds.Center;

        /// <summary>Press on a card and carry it to a point of the table, holding on there a while.</summary>
        public void Carry(CardController card, Vector3 to, int frames = 30)
        {
            Vector2 a = Screen(card.Transform.Position), b = Screen(to);
            Input.FeedPointer(a, true);
            Host.Step();
            // Fails right here if the press missed the card or hit another one lying over it,
            // before the drag could give a puzzling result.
            Assert.Same(card, Zone.SelectedCard);
            for (int i = 1; i <= frames; i++)
            {
                Input.FeedPointer(Vector2.Lerp(a, b, i / (float)frames), true);
                Host.Step();
            }
            // The drawn card trails the pointer, so these frames at rest let it catch up. The
            // pointer is still down when the method returns.
            Host.Step(10);
        }

        public void Release(Vector3 at)
        {
            // The given point may differ from the place where the card is held, which lets a test
            // move the pointer and let go in a single frame.
            Input.FeedPointer(Screen(at), false);
            Host.Step();
        }

        /// <summary>
        /// A card in flight cannot be picked, so a test has to wait here before it uses the same
        /// card again.
        /// </summary>
        public void Settle(CardController card) => Assert.True(Host.StepUntil(() => !Zone.IsInFlight(card), 120), "the card never landed");

        /// <summary>A named element of the table's interface.</summary>
        public GameObject Ui(string name)
        {
            // A depth-first search below the zone's canvas, so equal names elsewhere in the scene
            // do not match. Children are pushed in order and popped from the end, which means that
            // of two siblings with the same name the later one is found.
            var stack = new Stack<Transform>();
            stack.Push(Zone.canvas.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                if (t.GameObject.Name == name) return t.GameObject;
                foreach (var c in t.Children) stack.Push(c);
            }
            throw new InvalidOperationException($"no '{name}' on the table's interface");
        }

        public (Vector2 Min, Vector2 Max) Rect(string name)
        {
            var (min, size) = Ui(name).GetComponent<UiRect>()!.ScreenRect;
            return (min, min + size);
        }
    }

    [Fact]
    public void A_card_lands_where_it_is_drawn_and_the_slot_under_it_lights_up()
    {
        var t = new Table([CardType.UZI]);
        var card = t.Cards[0];
        var marker = t.Zone.FreeSlots[0];
        var line = marker.GetComponent<LineRenderer>()!;
        // The marker's resting looks are noted before the drag, to prove later that the highlight
        // puts them back exactly.
        var restColor = line.Color;
        float restWidth = line.Width;

        var body = card.GetComponentInChildren<MeshRenderer>()!.Material;
        // The alpha at rest is the reference for both checks: below 70 percent of it while held,
        // equal to it after the drop.
        float alpha = body.Color.A;
        t.Carry(card, Table.MarkerCentre(marker));
        // drawn over the slot, under the pointer, see-through so the lit slot shows beneath it
        Assert.True(Vector2.Distance(t.Screen(card.Transform.Position), t.Input.PointerPosition) < 1f);
        Assert.True(body.Color.A < 0.7f * alpha);
        Assert.Same(marker, t.Zone.Target);
        Assert.Equal(CraftingZone.TargetTint, line.Color);
        Assert.True(line.Width > restWidth);

        // over bare felt the light goes out
        var bare = t.Bare;
        for (int i = 0; i < 30; i++)
        {
            // The point is projected again in each frame and held for 30 frames, so that the
            // trailing card really arrives and the target is judged at its new place.
            t.Input.FeedPointer(t.Screen(bare), true);
            t.Host.Step();
        }
        Assert.Null(t.Zone.Target);
        Assert.Equal(restColor, line.Color);
        Assert.Equal(restWidth, line.Width);

        // back over the slot, then let go with the pointer jumped away in the same frame: the
        // card, still drawn over the slot, lands there
        for (int i = 0; i < 30; i++)
        {
            t.Input.FeedPointer(t.Screen(Table.MarkerCentre(marker)), true);
            t.Host.Step();
        }
        Assert.Same(marker, t.Zone.Target);
        // The pointer is let go over bare felt while the card is still drawn over the slot. A zone
        // that went by the pointer would send the card home, and the gun count below would stay at
        // one.
        t.Release(bare);
        Assert.Equal(alpha, body.Color.A);
        Assert.Equal(2, t.Runner.genericGuns.Count);
        Assert.Equal(CardType.UZI, t.Runner.genericGuns[1].gunData.cardType);
        Assert.False(marker.ActiveSelf);
        // Once the card is placed there must be no target left, or a later drag would start with a
        // stale highlight.
        Assert.Null(t.Zone.Target);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_refused_drop_shakes_red_then_flies_home_and_cannot_be_picked_on_the_way()
    {
        var t = new Table([CardType.UZI, CardType.M416]);
        var card = t.Cards[0];
        var home = card.Transform.Position;
        var body = card.GetComponentInChildren<MeshRenderer>()!.Material;
        var rest = body.Color;
        var gun = t.Runner.genericGuns[0];

        // a weapon card on a gun: refused
        t.Carry(card, Table.GunCentre(gun));
        // A target is shown only where a drop would be accepted, so a weapon card over a gun
        // lights nothing.
        Assert.Null(t.Zone.Target);
        // The place of release is the point from which the shake is measured.
        var letGo = card.Transform.Position;
        t.Release(Table.GunCentre(gun));
        Assert.Single(t.Runner.genericGuns);
        Assert.True(t.Zone.IsInFlight(card));

        float minX = float.MaxValue, maxX = float.MinValue;
        bool red = false;
        // Only the first six frames are sampled, while the card is still shaking and not yet well
        // on its way home.
        for (int i = 0; i < 6; i++)
        {
            t.Host.Step();
            // Measures the shift along the camera's right axis, so what counts is the movement a
            // player sees as sideways, whichever way the table lies in the world.
            var across = Vector3.Dot(card.Transform.Position - letGo, t.World.Rendering.MainCamera!.Transform.Right);
            minX = MathF.Min(minX, across);
            maxX = MathF.Max(maxX, across);
            // Red means a strong red channel with green well below it: a colour of red 1 and green
            // 0.5 passes, white does not. The flag gathers over the frames, since the flash need
            // not show in all of them.
            red |= body.Color.R > 0.9f && body.Color.G < 0.6f * body.Color.R;
        }
        Assert.True(maxX - minX > 0.1f, $"no shake: {minX:F2}..{maxX:F2}");
        Assert.True(red, "no red flash");

        // a press on it while it is on its way picks nothing
        t.Input.FeedPointer(t.Screen(card.Transform.Position), true);
        t.Host.Step();
        // The press lands on the card itself, so only its being in flight can explain that nothing
        // is selected.
        Assert.Null(t.Zone.SelectedCard);
        t.Input.FeedPointer(t.Screen(card.Transform.Position), false);
        t.Host.Step();

        t.Settle(card);
        // The card returns to the place it had before the drag, not to the point of release.
        Assert.True(Vector3.Distance(home, card.Transform.Position) < 1e-3f);
        Assert.Equal(rest, body.Color);
        // landed, it can be picked again
        t.Carry(card, t.Bare, frames: 5);
        // Carry does not release, so the card is still selected at this point.
        Assert.Same(card, t.Zone.SelectedCard);
    }

    [Fact]
    public void Gear_lights_the_gun_that_would_take_it_and_not_one_that_has_it()
    {
        var t = new Table([CardType.Mag, CardType.Mag]);
        var gun = t.Runner.genericGuns[0];
        var model = gun.curGun.GameObject;
        var material = model.GetComponent<MeshRenderer>()!.Material;
        // The gun's emission before the drag, which it must return to after the drop.
        float rest = material.GetFloat(Material.EmissionProperty);

        t.Carry(t.Cards[0], Table.GunCentre(gun));
        // For gear the target is the gun's model object; for a weapon card it is a slot marker.
        Assert.Same(model, t.Zone.Target);
        Assert.Equal(CraftingZone.TargetGlow, material.GetFloat(Material.EmissionProperty));
        t.Release(Table.GunCentre(gun));
        // The magazine is now fitted, which is what makes the second one unacceptable below.
        Assert.Single(gun.CurrentAccessories);
        Assert.Equal(rest, material.GetFloat(Material.EmissionProperty));
        t.Host.Step(20);

        // the second magazine would be refused: nothing lights up
        t.Carry(t.Cards[1], Table.GunCentre(gun));
        // The same gun and the same aim as before, so the fitted magazine alone explains the
        // missing highlight.
        Assert.Null(t.Zone.Target);
        Assert.Equal(rest, material.GetFloat(Material.EmissionProperty));
    }

    [Fact]
    public void The_idle_clock_counts_only_without_input_and_shows_only_its_last_five_seconds()
    {
        var t = new Table([CardType.UZI]);
        var zone = t.Zone;
        var hint = zone.autoFinishTxt!;
        string rest = hint.Text;
        float limit = zone.autoFinishTime;
        var card = t.Cards[0];

        // holding a card still for longer than the limit is play, not idling
        t.Input.FeedPointer(t.Screen(card.Transform.Position), true);
        // The pointer is held without moving for three seconds more than the limit, so the pressed
        // state by itself has to keep the clock from running.
        t.Host.StepSeconds(limit + 3f);
        Assert.False(zone.IsFinishing);
        Assert.Equal(rest, hint.Text);
        t.Input.FeedPointer(t.Input.PointerPosition, false);
        t.Host.Step();
        // The released card flies home first. The idle clock may already run during that flight,
        // which is why the bar is compared loosely afterwards.
        t.Settle(card);

        // no count until its last five seconds; the bar drains from its start
        var bar = zone.autoFinishBar!;
        Assert.True(bar.FillAmount > 0.95f, $"bar at {bar.FillAmount}");
        t.Host.StepSeconds(limit - CraftingZone.AutoFinishWarning - 0.5f);
        Assert.Equal(rest, hint.Text);
        // The bar shows the share of the limit that is left, here the warning time and half a
        // second. One decimal is enough, since the flight home has used up a few frames.
        Assert.Equal((CraftingZone.AutoFinishWarning + 0.5f) / limit, bar.FillAmount, 1);
        t.Host.StepSeconds(1f);
        // Around 4.5 seconds are left and the text says 5, so the seconds are rounded up.
        Assert.Equal("Moving on in 5...", hint.Text);

        // a pointer move alone restarts it, and so does a key
        t.Input.FeedPointer(t.Input.PointerPosition + new Vector2(3f, 0f), false);
        t.Host.Step();
        Assert.Equal(rest, hint.Text);
        Assert.True(zone.IdleTime < 0.1f);
        Assert.True(bar.FillAmount > 0.95f);
        t.Host.StepSeconds(limit - 2f);
        t.Input.FeedKey(Key.Space, true);
        // The key press needs a frame of its own to be seen; feeding the release in the same frame
        // would hide it.
        t.Host.Step();
        t.Input.FeedKey(Key.Space, false);
        Assert.Equal(rest, hint.Text);
        t.Host.StepSeconds(limit - 2f);
        // The two waits of limit - 2 seconds together exceed the limit, so the table would have
        // ended by now if the key had not restarted the clock.
        Assert.False(zone.IsFinishing);

        // left alone, it ends the table
        Assert.True(t.Host.StepUntil(() => zone.IsFinishing, 3 * 30));
        Assert.Equal(rest, hint.Text);
    }

    [Fact]
    public void A_drag_held_when_the_table_ends_goes_home_and_never_steers_the_runner()
    {
        var t = new Table([CardType.UZI]);
        var card = t.Cards[0];
        var home = card.Transform.Position;
        t.Carry(card, t.Bare);
        // The last pointer position is the starting point of the later moves, so the pointer does
        // not jump when they begin.
        var held = t.Input.PointerPosition;

        // the table ends under the held drag (as the finish button or the idle clock would)
        t.Zone.OnClickFinishInter();
        Assert.False(t.Zone.canvas.ActiveInHierarchy); // its texts go with it
        // Waiting for the runner to be released matters: while it is still crafting it stands
        // still in any case, and the check below would prove nothing.
        Assert.True(t.Host.StepUntil(() => !t.Runner.IsCrafting, 60));
        float x = t.Runner.Transform.Position.X;
        for (int i = 1; i <= 30; i++)
        {
            // The press from the table is never let go here and travels 360 pixels in total, which
            // would clearly steer a runner that accepted it.
            t.Input.FeedPointer(held + new Vector2(12f * i, 0f), true);
            t.Host.Step();
        }
        Assert.Equal(x, t.Runner.Transform.Position.X, 3);
        // The card was not dropped anywhere, so ending the table has to bring it back to its place
        // even with the canvas already hidden.
        Assert.True(Vector3.Distance(home, card.Transform.Position) < 1e-3f, $"the card stayed at {card.Transform.Position}");

        // a new press steers
        t.Input.FeedPointer(held, false);
        t.Host.Step();
        // The release above and this press need separate frames, because the runner takes up
        // steering only with a press that begins after the table.
        t.Input.FeedPointer(held, true);
        t.Host.Step();
        for (int i = 1; i <= 15; i++)
        {
            t.Input.FeedPointer(held + new Vector2(12f * i, 0f), true);
            t.Host.Step();
        }
        // The new press travels 180 pixels to the right, half of what the old one did, and yet it
        // must move the runner.
        Assert.True(t.Runner.Transform.Position.X > x + 0.5f, $"runner at {t.Runner.Transform.Position.X}");
    }

    [Fact]
    public void Each_gun_on_the_table_shows_its_level_beside_it_and_lies_larger_there()
    {
        var t = new Table([CardType.M416]);
        var card = t.Cards[0];
        // The tag shows the stored level plus one, so the starting gun at level 0 reads LV 1.
        Assert.Equal("LV 1", t.Zone.LevelTags[0].Text);
        // Set before the card is dropped, since the new gun takes its level from the card. A
        // stored 2 gives the text LV 3.
        card.card.cardData.curCardLvl = 2;
        t.Carry(card, Table.MarkerCentre(t.Zone.FreeSlots[0]));
        t.Release(Table.MarkerCentre(t.Zone.FreeSlots[0]));
        // One more frame lets the tag for the new gun appear.
        t.Host.Step();
        var guns = t.Runner.genericGuns;
        Assert.Equal(2, t.Zone.LevelTags.Count);
        Assert.Equal("LV 3", t.Zone.LevelTags[1].Text);
        for (int i = 0; i < guns.Count; i++)
        {
            var tag = t.Zone.LevelTags[i].Transform.Position;
            var gun = guns[i].Transform.Position;
            Assert.True(MathF.Abs(tag.X - gun.X) < 0.5f && MathF.Abs(tag.Z - gun.Z) < 2f, $"tag {i} at {tag}, gun at {gun}");
            Assert.True(tag.Y > CraftingContent.TableTop);
        }
        // drawn larger on the table, so fitted gear shows, also after a level swell (as from a
        // gate just before the stop) has run its course; back to their own size with the runner
        // (no larger than the table's enlargement; a gun too long for its slot less)
        Assert.All(guns, g => Assert.Equal(t.Zone.TableScale(g), g.Transform.LocalScale));
        // TableScale may be smaller than the full enlargement but not larger; the small extra
        // covers rounding.
        Assert.All(guns, g => Assert.True(g.Transform.LocalScale.Z <= g.RestScale.Z * CraftingContent.TableGunScale + 1e-5f));
        t.Runner.UpgradeWeapon(1);
        t.Host.Step(30);
        // The upgrade makes the guns swell for a moment. After 30 frames they must be back at the
        // table's scale, not at the resting one.
        Assert.All(guns, g => Assert.Equal(t.Zone.TableScale(g), g.Transform.LocalScale));
        t.Zone.OnClickFinishInter();
        t.Host.Step();
        Assert.All(t.Zone.LevelTags, l => Assert.False(l.GameObject.ActiveInHierarchy));
        // Checked one step after the finish, so the guns must be back to their own size as soon as
        // the runner has them again.
        Assert.All(guns, g => Assert.Equal(g.RestScale, g.Transform.LocalScale));
    }

    [Fact]
    public void Every_gun_lies_inside_its_own_slot_with_its_tag_clear_of_it()
    {
        var t = new Table([CardType.UZI, CardType.M416, CardType.Shotgun]);
        var slots = t.Zone.SlotPositions;
        // Copied before the loop, so that placing cards cannot disturb the enumeration.
        foreach (var card in t.Cards.ToArray())
        {
            // Filled slots can still be in the list with their markers switched off, so the first
            // active marker is the next free place.
            var marker = t.Zone.FreeSlots.First(m => m.ActiveSelf);
            t.Carry(card, Table.MarkerCentre(marker));
            t.Release(Table.MarkerCentre(marker));
        }
        t.Host.Step(40);
        var guns = t.Runner.genericGuns;
        Assert.Equal(4, guns.Count);
        // The slots of this level follow one another along the world's z, and the distance between
        // two neighbouring positions is the length available to one gun.
        var pitch = MathF.Abs(slots[1].Z - slots[0].Z);
        for (int i = 0; i < guns.Count; i++)
        {
            var b = guns[i].curGun.GetComponent<MeshRenderer>()!.WorldBounds;
            // the slot it lies on: the nearest whose pad (its position on, short of the next) holds the gun's middle
            var slot = slots.OrderBy(s => MathF.Abs(s.Z + 1.2f - b.Center.Z)).First();
            Assert.InRange(b.Min.Z, slot.Z - 0.2f, slot.Z + pitch);
            // The gun has to end at least 0.9 before the next slot's position, which leaves the
            // near end of that slot free for its own tag.
            Assert.InRange(b.Max.Z, slot.Z, slot.Z + pitch - 0.9f);
            var tag = t.Zone.LevelTags[i].Transform.Position;
            // The tag lies on the low-z side of the gun with a gap of more than 0.1, so the gun
            // does not cover its text.
            Assert.True(tag.Z < b.Min.Z - 0.1f, $"gun {i}: tag at z {tag.Z:F2}, under the gun from {b.Min.Z:F2}");
            Assert.True(tag.Z > slot.Z - 0.3f);
        }
    }

    [Theory]
    [InlineData(0.3f)]  // the tag's end of the slot
    [InlineData(1.6f)]  // on the gun
    [InlineData(2.4f)]  // the slot's far end
    public void Gear_let_go_anywhere_over_a_gun_or_its_slot_fits_that_gun(float alongSlot)
    {
        var t = new Table([CardType.Mag]);
        var gun = t.Runner.genericGuns[0];
        var slot = t.Zone.SlotPositions[0];
        // beside the thin gun, where the slot's felt shows
        var at = new Vector3(slot.X + 0.45f, CraftingContent.TableTop, slot.Z + alongSlot);
        t.Carry(t.Cards[0], at);
        // Although the pointer is over felt, the target is the gun's model and not the slot.
        Assert.Same(gun.curGun.GameObject, t.Zone.Target);
        t.Release(at);
        t.Host.Step(20);
        Assert.Single(gun.CurrentAccessories);
    }

    /// <summary>Eight weapon and eight gear cards, the most of each a run brings to the table.</summary>
    private static readonly CardType[] FullHand =
    [
        CardType.Shotgun, CardType.M416, CardType.UZI, CardType.Revolver, CardType.Launcher, CardType.Shotgun, CardType.M416, CardType.UZI,
        CardType.Mag, CardType.Scope, CardType.Mag, CardType.Scope, CardType.Mag, CardType.Scope, CardType.Mag, CardType.Scope,
    ];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 500)]
    [InlineData(800, 500)]
    [InlineData(1920, 1080)]
    public void Eight_weapon_and_eight_gear_cards_all_lie_apart_on_the_table_inside_the_frame(int width, int height)
    {
        var t = new Table(FullHand, width, height);
        var (footerMin, footerMax) = t.Rect("Footer");
        var (headerMin, headerMax) = t.Rect("Header");
        var rects = new List<(float MinX, float MaxX, float MinZ, float MaxZ)>();
        foreach (var card in t.Cards)
        {
            Assert.Same(t.Zone.Transform, card.Transform.Parent);
            var b = card.GetComponentInChildren<MeshRenderer>()!.WorldBounds;
            // Only x and z are kept, because cards lying on the table can cover one another only
            // in that plane.
            rects.Add((b.Min.X, b.Max.X, b.Min.Z, b.Max.Z));
            foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Max.Z), new Vector3(b.Max.X, b.Max.Y, b.Min.Z) })
            {
                var s = t.Screen(corner);
                // The corners are checked as pixels, since perspective makes near cards larger and
                // could push an edge out of the window even if the centre is inside.
                Assert.True(s.X > 0f && s.X < width && s.Y > 0f && s.Y < height, $"card corner {corner} at {s} outside {width} × {height}");
                Assert.False(s.Y < footerMax.Y && s.X > footerMin.X && s.X < footerMax.X, $"card corner at {s} under the finish strip");
                Assert.False(s.Y > headerMin.Y && s.X > headerMin.X && s.X < headerMax.X, $"card corner at {s} under the title");
            }
        }
        // they read in order, row by row: two to a row of each kind, the first row furthest away
        var z = t.Cards.Select(c => c.Transform.Position.Z).ToArray();
        // Cards 0 to 7 are the weapons and 8 to 15 the gear. Cards 0 and 1 share a row, card 2
        // starts the next one at least 1 nearer, and card 8, the first gear card, is level with
        // card 0.
        Assert.Equal(z[0], z[1], 3);
        Assert.True(z[2] < z[0] - 1f && z[6] < z[4] - 1f);
        Assert.Equal(z[0], z[8], 3);
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Two rectangles overlap only if their ranges overlap on both axes. The
                // comparisons are strict, so cards that merely share an edge count as apart.
                bool overlap = a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinZ < b.MaxZ && b.MinZ < a.MaxZ;
                Assert.False(overlap, $"cards {i} and {j} overlap");
            }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 500)]
    [InlineData(800, 500)]
    [InlineData(1920, 1080)]
    public void The_tables_texts_are_whole_readable_and_clear_of_the_table(int width, int height)
    {
        var t = new Table([CardType.UZI, CardType.Mag], width, height);
        foreach (var name in new[] { "Title", "Hint", "FinishButton", "WEAPONSHeader", "GEARHeader", "GUNSHeader" })
        {
            var go = t.Ui(name);
            Assert.True(go.ActiveInHierarchy, name);
            var (min, max) = t.Rect(name);
            Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= width && max.Y <= height, $"{name} [{min}..{max}] leaves the {width} × {height} window");
            var label = go.GetComponentInChildren<TextLabel>()!;
            // Font sizes are in canvas units. Multiplied by the canvas's scale factor they become
            // pixels, which is what legibility depends on in a small window.
            float k = t.Zone.canvas.GetComponentInParent<Canvas>()!.ScaleFactor;
            Assert.True(label.FontSize * k >= 10f, $"{name} is only {label.FontSize * k:F1} px high");
        }
        // the headers sit over their columns, each one apart from the next
        var headers = new[] { "WEAPONSHeader", "GEARHeader", "GUNSHeader" }.Select(t.Rect).ToArray();
        // The names are listed from left to right, so comparing neighbours is enough. One pixel is
        // allowed for rounding.
        for (int i = 0; i + 1 < headers.Length; i++) Assert.True(headers[i].Max.X <= headers[i + 1].Min.X + 1f, "headers overlap");

        // the table's near rim, with a card dragged over the nearest slot, stays above the hint
        var zone = t.Zone.Transform.Position;
        var (hintMin, hintMax) = t.Rect("Hint");
        foreach (float x in new[] { -CraftingContent.TableHalfWidth - 0.3f, CraftingContent.TableHalfWidth + 0.3f })
        {
            // Both ends of the near edge are tested, taken 0.3 further out on each side and
            // towards the player, so the rim is included and not just the table's surface.
            var rim = t.Screen(zone + new Vector3(x, CraftingContent.TableTop + 0.1f, CraftingContent.TableNear - 0.3f));
            Assert.True(rim.Y > hintMax.Y, $"the table's near rim at {rim} touches the hint (top {hintMax.Y})");
        }
        var slots = t.Zone.SlotPositions;
        // Half of a card's width and height at its table scale of 1.5, hence the factor 0.75.
        float hw = CardContent.CardWidth * 0.75f, hl = CardContent.CardHeight * 0.75f;
        foreach (var slot in slots)
        foreach (var d in new[] { new Vector3(-hw, 0f, -hl), new Vector3(hw, 0f, hl), new Vector3(-hw, 0f, hl), new Vector3(hw, 0f, -hl) })
        {
            // The card is placed at the height it has while being dragged, 1.3 along z from the
            // slot's position. Being higher, it is closer to the camera and shows larger than a
            // card at rest, so this is a harder test of the window's edges.
            var s = t.Screen(slot + new Vector3(0f, CraftingZone.HoverHeight, 1.3f) + d);
            Assert.True(s.X > 0f && s.X < width && s.Y > 0f && s.Y < height, $"a card over slot {slot} shows at {s}, cut by the {width} × {height} window");
        }
    }
}
