using System.Numerics;
using System.Text.Json;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>
/// The crafting table in the real window with real mouse drags. Where the cards, slots and texts
/// show is worked out by the same game run headless at the window's size (the layout does not
/// depend on timing), then the window is driven there and its pictures are checked. (In the session
/// collection: no other test loads a level in this process meanwhile.)
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class TableWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lanefire-table-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A box in window pixels (origin top left).</summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1)
    {
        public (int X, int Y) Centre => ((X0 + X1) / 2, (Y0 + Y1) / 2);
        public bool Inside(int w, int h) => X0 >= 0 && Y0 >= 0 && X1 <= w && Y1 <= h;
        public bool Overlaps(Box o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public override string ToString() => $"[{X0},{Y0}..{X1},{Y1}]";
    }

    private sealed record Layout(int Width, int Height, Box[] Cards, Box[] Markers, Box StartingGun, Box Table, Dictionary<string, Box> Texts);

    /// <summary>The table as <c>--at-table</c> lays it out in a window of this size.</summary>
    private static Layout Measure(int width, int height)
    {
        var session = new GameSession(new Options { Headless = true, Width = width, Height = height, AtTable = true }, _ => { });
        var world = session.World;
        var zone = world.Find("CraftingZone")!.GetComponent<CraftingZone>()!;
        for (int i = 0; i < 30 * 20 && !zone.IsCrafting; i++) session.Step();
        Assert.True(zone.IsCrafting, "the table was never ready");
        for (int i = 0; i < 15; i++) session.Step();

        var cam = world.Rendering.MainCamera!;
        Box Project(Bounds b)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int c = 0; c < 8; c++)
            {
                var p = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = cam.WorldToScreenPoint(p);
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, height - s.Y); y1 = MathF.Max(y1, height - s.Y);
            }
            return new Box((int)x0, (int)y0, (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
        }
        Box Ui(GameObject go)
        {
            var (min, size) = go.GetComponent<UiRect>()!.ScreenRect;
            return new Box((int)min.X, (int)(height - min.Y - size.Y), (int)MathF.Ceiling(min.X + size.X), (int)MathF.Ceiling(height - min.Y));
        }
        var cards = zone.CollectedCards.Select(c => Project(c.GetComponentInChildren<MeshRenderer>()!.WorldBounds)).ToArray();
        var markers = zone.FreeSlots.Select(m => Project(m.GetComponent<BoxCollider>()!.WorldBounds)).ToArray();
        var gun = Project(PlayerMovement.instance.LineupGuns[0].GetComponentInChildren<MeshRenderer>()!.WorldBounds);
        var top = world.Find("TableTop")!.GetComponent<BoxCollider>()!.WorldBounds;
        var texts = new Dictionary<string, Box>();
        var stack = new Stack<Transform>([zone.canvas.Transform]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            foreach (var c in t.Children) stack.Push(c);
            if (t.GameObject.GetComponent<TextLabel>() is { } label && label.Text.Length > 0 && t.GameObject.GetComponent<UiRect>() != null)
                texts[t.GameObject.Name] = Ui(t.GameObject);
        }
        return new Layout(width, height, cards, markers, gun, Project(top), texts);
    }

    private static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 80 && p.G < 170 && p.B < 90;
    // a lit target's outline (CraftingZone.TargetTint), pale yellow
    private static bool Lit((byte R, byte G, byte B, byte A) p) => p.R > 225 && p.G > 210 && p.B > 90 && p.B < 200;
    private static bool Reddish((byte R, byte G, byte B, byte A) p) => p.R > 110 && p.R > 2 * p.G && p.R > 2 * p.B;

    private static int Count(Picture picture, Box box, Func<(byte R, byte G, byte B, byte A), bool> pick)
    {
        int n = 0;
        for (int y = Math.Max(0, box.Y0); y < Math.Min(picture.Height, box.Y1); y++)
            for (int x = Math.Max(0, box.X0); x < Math.Min(picture.Width, box.X1); x++)
                if (pick(picture[x, y])) n++;
        return n;
    }

    private static double Changed(Picture a, Picture b, Box box)
    {
        int n = 0, changed = 0;
        for (int y = Math.Max(0, box.Y0); y < Math.Min(a.Height, box.Y1); y++)
            for (int x = Math.Max(0, box.X0); x < Math.Min(a.Width, box.X1); x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                n++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) changed++;
            }
        return n == 0 ? 0 : changed / (double)n;
    }

    private static JsonElement Stats(GameProcess game)
    {
        string last = game.Out.Trim().Split('\n')[^1];
        return JsonDocument.Parse(last).RootElement.Clone();
    }

    /// <summary>A card's frame: orange for a weapon, violet for gear.</summary>
    private static bool Framed((byte R, byte G, byte B, byte A) p) => Orange(p) || (p.B > 200 && p.R > 140 && p.G < 140);

    /// <summary>
    /// Starts the game at the table and waits until its cards have landed: the run-up, then five
    /// cards flying in one after another, until each card's frame shows at its place and stays
    /// there from one picture to the next. (The track beside the table scrolls on.)
    /// </summary>
    private static string OpenAtTable(XSession x, string dir, Layout layout, out GameProcess game, params string[] more)
    {
        game = x.StartGame(dir, ["--at-table", "--size", $"{layout.Width}x{layout.Height}", .. more]);
        string window = x.DrawnAndFocusedWindow();
        Picture? last = null;
        x.WaitForPicture(window, p =>
        {
            bool landed = last is not null && layout.Cards.All(c => Count(p, c, Framed) > 100 && Changed(last, p, c) == 0);
            last = p;
            return landed;
        }, timeoutSeconds: 30);
        return window;
    }

    /// <summary>
    /// Presses on a card and carries it over a place in fifteen moves, then holds it there until
    /// the card has caught up with the pointer (its own place bare, its orange frame around the
    /// place); that picture.
    /// </summary>
    private static Picture PickUpAndHoldOver(XSession x, string window, Picture before, Box card, Box place, string saveAs)
    {
        x.MouseMove(window, card.Centre.X, card.Centre.Y);
        Thread.Sleep(100);
        x.MouseDown();
        for (int i = 1; i <= 15; i++)
        {
            x.MouseMove(window, card.Centre.X + (place.Centre.X - card.Centre.X) * i / 15, card.Centre.Y + (place.Centre.Y - card.Centre.Y) * i / 15);
            Thread.Sleep(40);
        }
        var around = new Box(place.X0 - 30, place.Y0 - 30, place.X1 + 30, place.Y1 + 30);
        int atHome = Count(before, card, Orange);
        // three looks in a row: the card has come to rest there, not just passing over
        int inARow = 0;
        return x.WaitForPicture(window, p =>
        {
            bool there = Count(p, card, Orange) < atHome / 4 && Count(p, around, Orange) > 300;
            inARow = there ? inARow + 1 : 0;
            return inARow >= 3;
        }, saveAs: saveAs);
    }

    [XSessionFact]
    public void A_weapon_card_dragged_so_its_picture_covers_a_free_slot_builds_a_gun_and_a_refused_one_shakes_red()
    {
        var layout = Measure(540, 960);
        using var x = XSession.Start();
        string window = OpenAtTable(x, _dir, layout, out var game, "--stats");
        using var _ = game;
        var before = x.Screenshot(window, Path.Combine(_dir, "0-table.png"));
        var card = layout.Cards[0];
        var slot = layout.Markers[0];
        Assert.True(Count(before, card, Orange) > 200, "the first weapon card is not where the table lays it");

        // carry the card over the first free slot and hold it there
        var holding = PickUpAndHoldOver(x, window, before, card, slot, Path.Combine(_dir, "1-holding.png"));
        // the card's picture now covers the slot (its orange frame around it), and its own place is bare
        var around = new Box(slot.X0 - 30, slot.Y0 - 30, slot.X1 + 30, slot.Y1 + 30);
        Assert.True(Count(holding, around, Orange) > 300, $"no card drawn over the slot {slot}");
        Assert.True(Changed(before, holding, slot) > 0.5, "the slot still shows as before");
        Assert.True(Count(holding, card, Orange) < Count(before, card, Orange) / 4, "the card still lies at its place");
        // the slot it would land on is lit, its outline showing through the card held over it
        Assert.True(Count(holding, slot, Lit) > 40, $"the slot under the card is not lit: {Count(holding, slot, Lit)} lit pixels");
        Assert.True(Count(before, slot, Lit) < 10, "the slot is lit before any card is over it");
        x.MouseUp();
        var built = x.WaitForPicture(window, p => Count(p, around, Orange) < 100 && Changed(before, p, slot) > 0.05, saveAs: Path.Combine(_dir, "2-built.png"));
        Assert.True(Count(built, around, Orange) < 100, "the card did not go into the slot");
        Assert.True(Changed(before, built, slot) > 0.05, "nothing new lies on the slot");

        // the second weapon card onto the starting gun: refused, shaken red, home again
        var second = layout.Cards[1];
        var gun = layout.StartingGun;
        var over = PickUpAndHoldOver(x, window, before, second, gun, Path.Combine(_dir, "3-over-gun.png"));
        var near = new Box(gun.Centre.X - 90, gun.Centre.Y - 110, gun.Centre.X + 90, gun.Centre.Y + 110);
        int redBefore = Count(over, near, Reddish);
        x.MouseUp();
        // the flash lasts a third of a second: look as often as pictures come for a little longer
        int redAfter = 0;
        var looking = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 4 || looking.ElapsedMilliseconds < 700; i++)
        {
            var refused = x.Screenshot(window, Path.Combine(_dir, $"4-refused-{i}.png"));
            redAfter = Math.Max(redAfter, Count(refused, near, Reddish));
        }
        Assert.True(redAfter > redBefore + 400, $"no red flash: {redBefore} red pixels before the drop, {redAfter} after");
        var home = x.WaitForPicture(window, p => Count(p, second, Orange) > Count(before, second, Orange) * 3 / 4, saveAs: Path.Combine(_dir, "5-home.png"));
        Assert.True(Count(home, second, Orange) > Count(before, second, Orange) * 3 / 4, "the refused card did not fly home");

        x.CloseWindow(window);
        Assert.Equal(0, game.WaitForExit(20));
        var stats = Stats(game);
        Assert.Equal(1, stats.GetProperty("gunsCrafted").GetInt32());
        Assert.Equal(2, stats.GetProperty("guns").GetInt32());
    }

    [XSessionFact]
    public void The_tables_texts_are_whole_and_drawn_clear_of_the_table_at_800x500_300x500_and_1920x1080()
    {
        using var x = XSession.Start(2000, 1200);
        foreach (var (w, h) in new[] { (800, 500), (300, 500), (1920, 1080) })
        {
            var layout = Measure(w, h);
            // only pictures at rest are looked at: the run-up may go as fast as the window draws
            string window = OpenAtTable(x, _dir, layout, out var game, "--stats", "--lockstep");
            using (game)
            {
                var picture = x.Screenshot(window, Path.Combine(_dir, $"texts-{w}x{h}.png"));
                Assert.Equal((w, h), (picture.Width, picture.Height));
                // "Caption" is the finish button's
                foreach (string name in new[] { "Title", "Hint", "Caption", "WEAPONSHeader", "GEARHeader", "GUNSHeader" })
                {
                    var box = layout.Texts[name];
                    Assert.True(box.Inside(w, h), $"{w}x{h}: {name} {box} leaves the window");
                    // letters: white strokes with their dark outline inside the box
                    int light = Count(picture, box, p => p.R > 225 && p.G > 225 && p.B > 225);
                    int dark = Count(picture, box, p => p.R + p.G + p.B < 200);
                    Assert.True(light > 15 && dark > 15, $"{w}x{h}: no text drawn in {name} {box} ({light} light, {dark} dark pixels)");
                }
                Assert.False(layout.Texts["Hint"].Overlaps(layout.Table), $"{w}x{h}: the hint {layout.Texts["Hint"]} touches the table {layout.Table}");
                foreach (string header in new[] { "WEAPONSHeader", "GEARHeader", "GUNSHeader" })
                    Assert.False(layout.Texts["Title"].Overlaps(layout.Texts[header]), $"{w}x{h}: {header} under the title");
                x.CloseWindow(window);
                Assert.Equal(0, game.WaitForExit(20));
            }
        }
    }

    [XSessionFact]
    public void A_tap_of_C_shows_where_the_picture_was_saved_or_why_it_was_not()
    {
        // the line's box: under the top row (and the table's title), across the middle (540 × 960 at the interface's own scale)
        var line = new Box(10, (int)InterfaceContent.TopBand + 16, 530, (int)InterfaceContent.TopBand + 46);
        var layout = Measure(540, 960);
        using var x = XSession.Start();
        foreach (bool writable in new[] { true, false })
        {
            string dir = Path.Combine(_dir, writable ? "ok" : "blocked");
            Directory.CreateDirectory(dir);
            // a file where the folder should go: the picture cannot be written
            if (!writable) File.WriteAllText(Path.Combine(dir, "screenshots"), "");
            // at the table the picture stands still behind the line
            string window = OpenAtTable(x, dir, layout, out var game, "--lockstep");
            using var _ = game;
            // the line's letters have a near-black outline, which the sky and the track never show
            static bool Outline((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B < 110;
            var before = x.Screenshot(window);
            Assert.True(Count(before, line, Outline) < 15, "a line shows before C was pressed");

            x.Key("c");
            var after = x.WaitForPicture(window, p => Count(p, line, Outline) > 60, saveAs: Path.Combine(dir, "after-c.png"));
            int dark = Count(after, line, Outline);
            Assert.True(dark > 60, $"no line after C ({dark} outline pixels)");
            if (writable)
                Assert.Single(Directory.GetFiles(Path.Combine(dir, "screenshots"), "*.png"));
            else
            {
                XSession.WaitUntil(() => game.Err.Contains("not saved"), timeoutSeconds: 5);
                Assert.Contains("not saved", game.Err);
            }

            // it goes after a few seconds
            var later = x.WaitForPicture(window, p => Count(p, line, Outline) < dark / 4, saveAs: Path.Combine(dir, "later.png"));
            Assert.True(Count(later, line, Outline) < dark / 4, "the line stays");
            x.CloseWindow(window);
            game.WaitForExit(20);
        }
    }
}
