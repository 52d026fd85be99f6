using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Color = Raylib_cs.Color;
using Raylib_cs;

namespace Lanefire.Desktop.Rendering;

/// <summary>Draws the desktop's own layers over the game's picture: the start screen, the pause menu, the host's sound note and the F3 overlay.</summary>
public sealed class DeskPainter(TextRenderer text)
{
    private readonly StartScreenPainter _start = new(text);

    /// <summary>The desktop's layers for this frame, after the game's picture: the pause menu, the sound note, the overlay.</summary>
    public void DrawOver(DeskHost desk, SceneRenderer renderer, int width, int height)
    {
        if (desk.AtStart)
        {
            _start.Draw(desk.Start!, desk.Session.Career, Game.GameSurface.Career(desk.Session.World).Level, width, height, desk.Now);
        }
        // over a result panel the picture is dimmed almost away: one panel reads, never two
        if (desk.Paused) DrawPause(desk.Controls.Pause, width, height, overPanel: !DeskHost.RunGoingOn(desk.Session));
        DrawSoundNote(desk, width, height);
        if (desk.Controls.OverlayShown)
        {
            var facts = OverlayFacts.Read(desk.Session.World, renderer.MeshesDrawn, renderer.MeshDrawCalls, desk.Paused);
            DrawOverlay(desk.Overlay.Compose(desk.Now, facts), width, height);
        }
    }

    /// <summary>
    /// What the desktop's layers look like this frame, as a number: equal numbers paint the same
    /// layers. Null while the overlay is shown, whose figures change from frame to frame.
    /// </summary>
    public static ulong? LookKey(DeskHost desk, int width, int height)
    {
        // the overlay and the start screen change every frame (the start screen over a still scene)
        if (desk.Controls.OverlayShown || desk.AtStart) return null;
        ulong key = 1469598103934665603UL;
        void Add(ulong v) => key = (key ^ v) * 1099511628211UL;
        Add((ulong)(uint)width);
        Add((ulong)(uint)height);
        Add(desk.Paused ? 1UL : 2UL);
        if (desk.Paused)
            for (int i = 0; i < PauseMenu.Captions.Length; i++) Add((ulong)desk.Controls.Pause.Look(i) + 3UL);
        float note = desk.SoundKeys.NoteAlpha(desk.Now);
        if (note > 0f && desk.SoundKeys.NoteText is { } text)
        {
            Add(BitConverter.SingleToUInt32Bits(note));
            Add((ulong)(uint)text.GetHashCode());
        }
        return key;
    }

    private static readonly Color Dim = new(8, 12, 28, 165);
    private static readonly Color DimOverPanel = new(8, 12, 28, 238);
    private static readonly Color Face = new(255, 255, 255, 255);
    private static readonly Color FaceChosen = new(255, 226, 120, 255);
    private static readonly Color FacePressed = new(232, 196, 92, 255);
    private static readonly Color FaceDisabled = new(128, 134, 156, 255);
    private static readonly Color Ring = new(255, 255, 255, 255);
    private static readonly Color Base = new(40, 48, 92, 255);
    private static readonly Color Ink = new(34, 40, 78, 255);
    private static readonly Color Panel = new(0, 0, 0, 170);

    /// <summary>
    /// The picture under it dimmed, "PAUSED" and the three buttons, for the window's size. The
    /// chosen button (what Enter presses) is the one lit, ringed and pointed at from both sides;
    /// the others stay plain, wherever the mouse rests.
    /// </summary>
    public void DrawPause(PauseMenu menu, int width, int height, bool overPanel = false)
    {
        Raylib.DrawRectangle(0, 0, width, height, overPanel ? DimOverPanel : Dim);
        var layout = menu.LayoutFor(width, height);
        float k = layout.Scale;
        text.DrawScreen(PauseMenu.Title, layout.TitleCentre, PauseMenu.TitleSize * k,
            new TextStyle(Color.White, TextEffect.Outline, new Color(0, 0, 0, 200), 0.08f), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < layout.Buttons.Length; i++)
        {
            var b = layout.Buttons[i];
            var look = menu.Look(i);
            var face = look switch
            {
                ButtonLook.Chosen => FaceChosen,
                ButtonLook.Pressed => FacePressed,
                ButtonLook.Disabled => FaceDisabled,
                _ => Face,
            };
            float lift = look == ButtonLook.Pressed ? 2f * k : 6f * k;
            var top = new Rectangle(b.X, b.Y + 6f * k - lift, b.Width, b.Height);
            Raylib.DrawRectangleRounded(new Rectangle(b.X, b.Y + 6f * k, b.Width, b.Height), 0.5f, 12, Base);
            Raylib.DrawRectangleRounded(top, 0.5f, 12, face);
            if (look is ButtonLook.Chosen or ButtonLook.Pressed) DrawChosenMarks(top, k);
            var centre = b.Centre - new Vector2(0f, lift - 6f * k);
            text.DrawScreen(PauseMenu.Captions[i], centre, b.Height * 0.45f, new TextStyle(Ink, TextEffect.None), new Vector2(0.5f, 0.5f));
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A bold ring just outside the button and an arrowhead on each side pointing at it.</summary>
    private static void DrawChosenMarks(Rectangle face, float k)
    {
        float ring = 5f * k, gap = 3f * k;
        var outer = new Rectangle(face.X - gap - ring, face.Y - gap - ring, face.Width + 2f * (gap + ring), face.Height + 2f * (gap + ring));
        Raylib.DrawRectangleRoundedLinesEx(outer, 0.5f, 12, ring, Ring);
        float cy = face.Y + face.Height * 0.5f, half = face.Height * 0.24f, length = face.Height * 0.3f;
        float left = outer.X - 10f * k, right = outer.X + outer.Width + 10f * k;
        // counter-clockwise on the screen, as Raylib wants its triangles
        Raylib.DrawTriangle(new Vector2(left, cy), new Vector2(left - length, cy - half), new Vector2(left - length, cy + half), Ring);
        Raylib.DrawTriangle(new Vector2(right, cy), new Vector2(right + length, cy + half), new Vector2(right + length, cy - half), Ring);
    }

    /// <summary>
    /// The note the host's sound keys leave, where and as the game shows its own: the same pill,
    /// the same lettering, read off the game's note (which stands still while paused).
    /// </summary>
    private void DrawSoundNote(DeskHost desk, int width, int height)
    {
        float alpha = desk.SoundKeys.NoteAlpha(desk.Now);
        if (alpha <= 0f || desk.SoundKeys.NoteText is not { } note) return;
        if (desk.GameSoundNote is not { Group: var group, Label: var label } || group.GetComponent<UiRect>() is not { } rect) return;
        var screen = desk.Session.World.Screen;
        var (min, size) = rect.ScreenRect;
        var box = new Rectangle(min.X, screen.Height - (min.Y + size.Y), size.X, size.Y);
        float scale = group.GameObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        if (desk.Paused)
        {
            // under the pause menu's buttons, where it never meets "PAUSED" or a button
            var at = PauseMenu.NoteBox(desk.Controls.Pause.LayoutFor(width, height), width, new Vector2(box.Width, box.Height));
            box = new Rectangle(at.X, at.Y, at.Width, at.Height);
        }
        if (group.GetComponent<UiImage>() is { } pill)
        {
            // over a paused picture the game's own note may stand under it: the pill hides it
            var colour = pill.Color.WithAlpha(MathF.Max(pill.Color.A, desk.Paused ? 0.9f : 0f) * alpha);
            float shortSide = MathF.Max(1f, MathF.Min(box.Width, box.Height));
            Raylib.DrawRectangleRounded(box, MathF.Min(1f, 2f * pill.CornerRadius * scale / shortSide), 10, SceneRenderer.ToRl(colour));
        }
        text.DrawScreen(note, new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f), label.FontSize * scale,
            InterfacePainter.StyleOf(label, alpha), new Vector2(0.5f, 0.5f));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The overlay's lines in a dark box at the top left.</summary>
    public void DrawOverlay(ReadOnlySpan<char> lines, int width, int height)
    {
        float k = MathF.Max(0.6f, MathF.Min(width / 540f, height / 960f));
        float size = 17f * k, pad = 8f * k;
        var extent = text.Measure(lines, size);
        Raylib.DrawRectangleRounded(new Rectangle(pad * 0.5f, pad * 0.5f, extent.X + pad * 2f, extent.Y + pad * 2f), 0.08f, 6, Panel);
        text.DrawScreen(lines, new Vector2(pad * 1.5f, pad * 1.5f), size, new TextStyle(new Color(230, 255, 230, 255), TextEffect.None));
        Rlgl.DrawRenderBatchActive();
    }
}
