/*
 * Plays the crafting stop in the level that LevelBuilder registers, with pointer input fed in
 * screen pixels. The nested Run loads the level at a given window size and offers the moves the
 * tests combine: place the runner, wait for the table, drag, click. World points are projected
 * through whichever camera is current, so a drag on the table only makes sense after the runner
 * has entered the zone and the table camera has taken over. The runner and the game manager are
 * static instances, so the class shares an xUnit collection and does not run in parallel with its
 * other members.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

/// <summary>The crafting stop of the real level, played headless with a scripted pointer.</summary>
[Collection(SceneCollection.Name)]
public class CraftingLevelTests
{
    private sealed class Run
    {
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly List<string> Errors = new();

        public Run(int width, int height)
        {
            // A fixed seed keeps the level's random choices the same from run to run.
            World = new World(seed: 5);
            World.Screen.Width = width;
            World.Screen.Height = height;
            // Hooked up before the level is registered and loaded, so errors logged during the
            // build are covered too.
            TestLog.FailOnErrors(World, Errors);
            LevelBuilder.Register(World);
            Host = new HeadlessHost(World);
            Host.Load(LevelBuilder.SceneIndex);
            Host.Step();
        }

        public CraftingZone Zone => World.Find("CraftingZone")!.GetComponent<CraftingZone>()!;
        public PlayerMovement Runner => PlayerMovement.instance;
        /// <summary>
        /// Read afresh at each use, because entering the table and leaving it both change the main
        /// camera.
        /// </summary>
        public Camera MainCamera => World.Rendering.MainCamera!;

        /// <summary>
        /// Put the runner on the track at a z (and x), running on from there. It waits there,
        /// untouchable, while the track's spawners lay the floor ahead and move the end area on.
        /// </summary>
        public void PlaceRunner(float z, float x = 0f)
        {
            var body = Runner.GetComponent<Collider>()!;
            body.Enabled = false;
            Runner.SwitchCrafting(true);
            var p = Runner.Transform.Position;
            // Only x and z are chosen; the runner keeps its own height.
            Runner.Transform.Position = new Vector3(x, p.Y, z);
            Host.Step(40);
            // The collider has to be back before the runner moves on, since the zone notices the
            // runner by contact and would otherwise let it pass.
            body.Enabled = true;
            Runner.SwitchCrafting(false);
        }

        public void ReachTable()
        {
            // Starting 12 units short of the zone leaves the runner to reach it by running, so the
            // entry happens through the normal contact.
            PlaceRunner(CraftingContent.ZoneZ - 12f);
            Assert.True(Host.StepUntil(() => Zone.IsCrafting, 600), "the crafting table was never ready");
            Host.Step(15);
        }

        public Vector2 Screen(Vector3 world)
        {
            // The z of the projected point is its depth in front of the camera. A point behind it
            // would still give x and y, but meaningless ones, so the test stops here instead of
            // pressing somewhere wrong.
            var p = MainCamera.WorldToScreenPoint(world);
            Assert.True(p.Z > 0f, $"{world} is behind the camera");
            return new Vector2(p.X, p.Y);
        }

        public void Drag(Vector3 from, Vector3 to, int frames = 30)
        {
            // Both ends are projected once, before the press, so the pointer follows a straight
            // line on the screen.
            Vector2 a = Screen(from), b = Screen(to);
            World.Input.FeedPointer(a, true);
            Host.Step();
            for (int i = 1; i <= frames; i++)
            {
                // The cast avoids integer division, which would keep the pointer at the start
                // until the last frame. At i = frames the factor is exactly 1, so the pointer is
                // on the target before it is released.
                World.Input.FeedPointer(Vector2.Lerp(a, b, i / (float)frames), true);
                Host.Step();
            }
            World.Input.FeedPointer(b, false);
            Host.Step();
            // Gives whatever the drop sets off some frames to play out before the next drag
            // begins.
            Host.Step(15);
        }

        public UiButton Finish => World.Find("FinishButton")!.GetComponent<UiButton>()!;

        public (Vector2 Min, Vector2 Max) Rect(string name)
        {
            // ScreenRect holds a corner and a size; the tests compare edges, so the size is turned
            // into the opposite corner.
            var (min, size) = World.Find(name)!.GetComponent<UiRect>()!.ScreenRect;
            return (min, min + size);
        }

        public void Click(UiButton button)
        {
            var (min, size) = button.GetComponent<UiRect>()!.ScreenRect;
            var p = min + size * 0.5f;
            World.Input.FeedPointer(p, true);
            // Press and release need a frame each; fed together, the second state would replace
            // the first before the level saw it.
            Host.Step();
            World.Input.FeedPointer(p, false);
            Host.Step();
        }
    }

    [Fact]
    public void The_runner_stops_at_the_zone_inside_the_skip_zone_and_the_table_camera_takes_over()
    {
        var run = new Run(540, 960);
        var gm = GameManager.instance;
        Assert.True(gm.skipZ);
        Assert.InRange(CraftingContent.ZoneZ, gm.skipStartZ[0], gm.skipEndZ[0]);
        // Checked before entry, so that the camera check after the stop proves a real change.
        Assert.Same(gm.playerCam.GetComponent<Camera>(), run.MainCamera);

        run.PlaceRunner(280f, 2.5f);
        Assert.True(run.Host.StepUntil(() => run.Runner.IsCrafting, 120));
        var stop = run.Runner.Transform.Position;
        // The runner halts on contact with the zone's near side, so its z lies short of the zone's
        // own position.
        Assert.InRange(stop.Z, gm.skipStartZ[0], CraftingContent.ZoneZ);
        Assert.Same(run.Zone.craftCam.GetComponent<Camera>(), run.MainCamera);
        Assert.True(run.Zone.canvas.ActiveInHierarchy);
        run.Host.Step(30);
        // Exact equality is meant: a stopped runner must not drift at all in 30 frames.
        Assert.Equal(stop, run.Runner.Transform.Position);
        // the exit is further on, still in the skip zone and past the table
        var exit = run.Zone.Transform.TransformPoint(run.Zone.exitPos);
        Assert.InRange(exit.Z, CraftingContent.ZoneZ + CraftingContent.TableFar + 2f, gm.skipEndZ[0]);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_table_left_alone_counts_down_and_sends_the_runner_on()
    {
        var run = new Run(540, 960);
        run.ReachTable();
        var hint = run.Zone.autoFinishTxt!;
        string rest = hint.Text;
        float limit = run.Zone.autoFinishTime;
        // The count is shown only for the last stretch, so the limit has to be longer than the
        // warning for a quiet period to exist.
        Assert.True(limit > CraftingZone.AutoFinishWarning);

        // a touch restarts the idle clock
        run.Host.StepSeconds(limit - 5f);
        // The table had already been idle for some frames after it became ready, so waiting limit
        // - 5 seconds lands just inside the last five.
        Assert.StartsWith("Moving on in", hint.Text);
        var empty = new Vector2(8f, run.World.Screen.Height * 0.5f);
        run.World.Input.FeedPointer(empty, true);
        run.Host.Step();
        run.World.Input.FeedPointer(empty, false);
        run.Host.Step();
        // The resting text is back, which shows that the touch cleared the count and did not
        // merely pause it.
        Assert.Equal(rest, hint.Text);
        run.Host.StepSeconds(limit - 1f);
        Assert.False(run.Zone.IsFinishing);
        // About one second of the limit is left since the touch. Had the touch not restarted the
        // clock, the table would have ended several seconds earlier.
        Assert.Equal("Moving on in 1...", hint.Text);

        Assert.True(run.Host.StepUntil(() => run.Zone.IsFinishing, 60));
        // The countdown text must not stay behind once the table is finishing.
        Assert.Equal(rest, hint.Text);
        Assert.True(run.Host.StepUntil(() => !run.Runner.IsCrafting, 120), "the run goes on");
        Assert.Same(GameManager.instance.playerCam.GetComponent<Camera>(), run.MainCamera);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1600)]
    [InlineData(1080, 1920)]
    [InlineData(960, 960)]
    [InlineData(1280, 720)]
    public void The_table_fits_the_crafting_camera_clear_of_the_header_and_the_finish_button(int width, int height)
    {
        // The window size is set before the level loads, so camera and interface are fitted to it
        // from the start.
        var run = new Run(width, height);
        run.ReachTable();
        var zone = run.Zone;
        var t = zone.Transform;
        var (finishMin, finishMax) = run.Rect("Footer");
        var (headerMin, headerMax) = run.Rect("Header");

        var points = new List<(string What, Vector3 At)>();
        // a full column of each kind: corners of a laid card (its template at 1.5 times)
        float hw = CardContent.CardWidth * 0.75f, hl = CardContent.CardHeight * 0.75f;
        for (int i = 0; i < CraftingContent.CardsPerColumn; i++)
        for (int row = 0; row < 2; row++)
        {
            // Same rule as the layout: i steps along the zone's x and the second kind lies 3
            // further along its z. The card's place goes through the zone's transform, while the
            // corner offsets are added along the world's axes.
            var c = t.TransformPoint(zone.cardInitPos + new Vector3(zone.cardOffset * i, 0f, 3f * row));
            foreach (var d in new[] { new Vector3(-hw, 0f, -hl), new Vector3(hw, 0f, hl), new Vector3(-hw, 0f, hl), new Vector3(hw, 0f, -hl) })
                points.Add(($"card {i} row {row}", c + d));
        }
        foreach (var m in zone.FreeSlots)
        {
            var line = m.GetComponent<LineRenderer>()!;
            // The outline's own points are tested, in world space, and not just the marker's
            // centre.
            for (int i = 0; i < line.Positions.Count; i++) points.Add(("marker", line.WorldPoint(i)));
        }
        foreach (var gun in run.Runner.genericGuns)
        {
            var b = gun.curGun.GetComponent<MeshRenderer>()!.WorldBounds;
            points.Add(("gun min", b.Min));
            points.Add(("gun max", b.Max));
        }

        foreach (var (what, at) in points)
        {
            var s = run.Screen(at);
            Assert.True(s.X > 0f && s.X < width && s.Y > 0f && s.Y < height, $"{what} at {at} shows at {s} outside {width} × {height}");
            // Screen y grows upwards, so the footer fills the low values. A point counts as
            // covered only if it is below the footer's top edge and also between its sides; beside
            // the strip it may lie just as low.
            Assert.False(s.Y < finishMax.Y && s.X > finishMin.X && s.X < finishMax.X, $"{what} at {s} lies under the hint or the finish button");
            Assert.False(s.Y > headerMin.Y && s.X > headerMin.X && s.X < headerMax.X, $"{what} at {s} lies under the header");
        }

        // a card's caption (a line 0.3 of its template high) stays readable on the card furthest
        // away; a wide window leaves the table less height, so there it may be smaller
        var far = t.TransformPoint(zone.cardInitPos);
        // The template's 0.3 at 1.5 times is 0.45 in the world. The difference in screen y between
        // two points that far apart along z is the height the caption gets in pixels.
        float captionPixels = run.Screen(far).Y - run.Screen(far + new Vector3(0f, 0f, -0.45f)).Y;
        Assert.True(captionPixels >= (height > width ? 14f : 7f), $"a caption is only {captionPixels} px high");
        // the finish button reads clearly: a big target
        Assert.True(finishMax.Y - finishMin.Y > 0.07f * height || finishMax.Y - finishMin.Y > 60f);
    }

    /// <summary>A standing card of the level's own design on the track, its place already chosen.</summary>
    private static CardController TrackCard(World world, CardType type)
    {
        var go = world.CreateObject($"Test card {type}");
        go.Layer = Layers.Card;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The trigger is 0.1 wider and higher than the card.
        box.Size = new Vector3(CardContent.CardWidth + 0.1f, CardContent.CardHeight + 0.1f, 0.6f);
        Content.KinematicBody(go);
        var con = go.AddComponent<CardController>();
        con.posSet = true;
        con.sideTrackSpeed = 14f;
        // First throws if the game manager has no card of this type, so a wrong type fails here
        // and not later as a missing card.
        con.SpawnCard(GameManager.instance.cardObjects.First(c => c.cardData.cardType == type));
        return con;
    }

    [Theory]
    [InlineData(240f)]
    [InlineData(285f)]
    [InlineData(299f)]
    public void A_card_the_runner_touches_before_the_stop_ends_in_the_collector(float z)
    {
        var run = new Run(540, 960);
        // The card stands 20 units ahead of the runner and on its x, so the runner meets it
        // without steering.
        run.PlaceRunner(z - 20f);
        var card = TrackCard(run.World, CardType.Shotgun);
        card.Transform.Position = new Vector3(run.Runner.Transform.Position.X, CardContent.TrackHeight, z);
        Assert.True(run.Host.StepUntil(() => run.Zone.CollectedCards.Contains(card), 300), "the card was not collected");
        Assert.True(run.Host.StepUntil(() => run.Zone.IsCrafting, 600));
        run.Host.Step(30);
        // Being laid out is success for any of the three distances; only a card still at the
        // collector goes on to the checks below.
        if (card.Transform.Parent == run.Zone.Transform) return; // in time: laid out on the table
        // a late one stays at the collector: it came down inside it and does not glide on
        Assert.True(z > 290f, "an early card missed the table");
        var p = card.Transform.Position;
        Assert.Equal(CardController.SideLane.X, p.X, 3);
        Assert.InRange(p.Z, CraftingContent.CollectorFrontZ, CraftingContent.CollectorFrontZ + CraftingContent.CollectorLength);
    }

    [Fact]
    public void The_zone_plays_end_to_end_and_the_run_goes_on_with_the_new_lineup()
    {
        var run = new Run(540, 960);
        var world = run.World;
        run.PlaceRunner(250f);
        var runnerX = run.Runner.Transform.Position.X;
        // three cards on the runner's path: it shoots or touches each, and they glide to the collector
        var uzi = TrackCard(world, CardType.UZI);
        var scope = TrackCard(world, CardType.Scope);
        var rifle = TrackCard(world, CardType.M416);
        var cards = new[] { uzi, scope, rifle };
        // The cards stand at z 262, 270 and 278, ahead of the runner at 250 and before the zone.
        for (int i = 0; i < 3; i++)
            cards[i].Transform.Position = new Vector3(runnerX, CardContent.TrackHeight, 262f + 8f * i);

        Assert.True(run.Host.StepUntil(() => run.Zone.IsCrafting, 900), "the table was never ready");
        run.Host.Step(15);
        var zone = run.Zone;
        Assert.All(cards, c => Assert.Contains(c, zone.CollectedCards));
        Assert.All(cards, c => Assert.Same(zone.Transform, c.Transform.Parent));
        var guns = run.Runner.genericGuns;
        Assert.Single(guns);
        // The starting gun takes one slot and the others stay free.
        Assert.Equal(CraftingContent.TotalSlots - 1, zone.FreeSlots.Count);

        // UZI onto the first free slot, the scope onto the starting gun, the rifle onto the next slot
        var slots = zone.FreeSlots.ToArray();
        Vector3 SlotCentre(GameObject m) => m.GetComponent<BoxCollider>()!.WorldBounds.Center;
        run.Drag(uzi.Transform.Position, SlotCentre(slots[0]));
        var starting = guns[0];
        run.Drag(scope.Transform.Position, starting.curGun.GetComponent<MeshRenderer>()!.WorldBounds.Center);
        run.Drag(rifle.Transform.Position, SlotCentre(slots[1]));

        // Each weapon card appends a gun, so the lineup is the starting gun followed by the two
        // cards in the order they were dropped. The scope adds none.
        Assert.Equal(new[] { RunnerContent.WeaponOrder[0], CardType.UZI, CardType.M416 }, guns.Select(g => g.gunData.cardType));
        Assert.Equal(uzi.card.cardData.curCardLvl, guns[1].GunLevel);
        Assert.Equal(rifle.card.cardData.curCardLvl, guns[2].GunLevel);
        var fitted = Assert.Single(starting.CurrentAccessories);
        Assert.Equal(CardType.Scope, fitted.cardType);
        Assert.Equal(scope.card.cardData.curCardLvl, fitted.lvlInd);
        Assert.All(cards, c => Assert.False(c.GameObject.ActiveSelf));
        // A filled slot's marker is switched off, while the untouched third one stays on.
        Assert.False(slots[0].ActiveSelf);
        Assert.False(slots[1].ActiveSelf);
        Assert.True(slots[2].ActiveSelf);

        run.Click(run.Finish);
        Assert.True(run.Host.StepUntil(() => !run.Runner.IsCrafting, 30));
        // Taken in the frame in which the runner is released, because the lineup is checked
        // against this very position.
        var r = run.Runner.Transform.Position;
        // even about the drawn figure
        var xs = Enumerable.Range(0, 3).Select(i => run.Runner.LineupOffsetX(i, 3)).ToArray();
        // The three offsets must average to the figure's own offset, which means the guns spread
        // evenly to both sides of it and not of the runner's origin.
        Assert.Equal(RunnerContent.FigureOffsetX, xs.Average(), 4);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(r + new Vector3(xs[i], 0f, 0f), guns[i].Transform.Position) < 1e-3f);
            Assert.Same(run.Runner.Transform, guns[i].Transform.Parent);
        }
        Assert.False(zone.canvas.ActiveInHierarchy);
        Assert.Same(GameManager.instance.playerCam.GetComponent<Camera>(), run.MainCamera);

        // the run goes on past the stop and every gun fires
        run.Host.Step(45);
        var now = run.Runner.Transform.Position;
        Assert.True(now.Z > r.Z + 3f);
        // Keeps active bullets beyond the place where the runner was released and turns their x
        // into an offset from the runner, so it can be compared with the lineup offsets.
        var shots = run.Runner.bulletContainer.Children.Where(b => b.GameObject.ActiveSelf && b.Position.Z > r.Z)
            .Select(b => b.Position.X - now.X).ToList();
        // One bullet within 0.3 of a gun's offset proves that this gun fired; a silent gun leaves
        // its offset without a match.
        foreach (var x in xs) Assert.Contains(shots, s => MathF.Abs(s - x) < 0.3f);
        Assert.Empty(run.Errors);
    }
}
