/*
 * Checks that the pause menu's buttons and title box share no area with the sound note or three of
 * the game's messages, in a portrait, a landscape and a small window. A headless session of the
 * same size supplies the messages' rectangles, which are turned into the menu's coordinates before
 * being compared box by box.
 */
using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

/// <summary>The pause menu against what may show under it or with it: the game's hints and tips, and the host's sound note.</summary>
[Collection(SessionCollection.Name)]
public sealed class OverlayLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so boxes that merely touch along an edge do not count as
    /// overlapping.
    /// </summary>
    private static bool Overlap(PauseMenu.Rect a, PauseMenu.Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(300, 500)]
    public void The_pause_menu_meets_no_hint_tip_or_sound_note(int width, int height)
    {
        using var session = new GameSession(new Options { Headless = true, Width = width, Height = height, Seed = 3 }, _ => { });
        session.Step();
        var world = session.World;
        PauseMenu.Rect Ui(string name)
        {
            var (min, size) = world.Find(name)!.GetComponent<UiRect>()!.ScreenRect;
            // Flips Y from bottom-up to top-down: in a 960 high window, a box at min.Y 100 and 50
            // high gets its top at 810.
            return new PauseMenu.Rect(min.X, height - min.Y - size.Y, size.X, size.Y);
        }
        var layout = new PauseMenu().LayoutFor(width, height);
        var menu = layout.Buttons.Append(PauseMenu.TitleBox(layout)).ToList();
        var note = Ui("SoundNote");
        var noteBox = PauseMenu.NoteBox(layout, width, new Vector2(note.Width, note.Height));
        menu.ForEach(m => Assert.False(Overlap(m, noteBox), $"{width}x{height}: the note {noteBox} over {m}"));
        Assert.True(noteBox.Y + noteBox.Height <= height, $"{width}x{height}: the note {noteBox} leaves the window");
        foreach (string name in new[] { "SteerHint", "GateTip", "WallTip" })
        {
            var box = Ui(name);
            menu.ForEach(m => Assert.False(Overlap(m, box), $"{width}x{height}: {name} {box} under the menu's {m}"));
        }
    }
}
