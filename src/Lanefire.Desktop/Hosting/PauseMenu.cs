using System.Numerics;

namespace Lanefire.Desktop.Hosting;

/// <summary>What the pause menu was asked for in a frame.</summary>
public enum PauseChoice { None, Resume, Restart, Quit }

/// <summary>How a pause button is drawn. Only the chosen one (or, while held, the pressed one) stands out.</summary>
public enum ButtonLook { Plain, Chosen, Pressed, Disabled }

/// <summary>
/// The pause menu: whether the game is paused, its three buttons laid out for the screen, and
/// what a frame's keys, mouse and gamepad ask of it. Painted by <see cref="Rendering.DeskPainter"/>;
/// anything that must stand still with the game (sound) listens to <see cref="PausedChanged"/>.
/// </summary>
public sealed class PauseMenu
{
    public const string Title = "PAUSED";

    public static readonly string[] Captions = ["RESUME", "RESTART", "QUIT"];

    private static readonly PauseChoice[] Choices = [PauseChoice.Resume, PauseChoice.Restart, PauseChoice.Quit];

    /// <summary>The layout's size at a scale of 1 (the game's 540 × 960 reference screen).</summary>
    public const float ButtonWidth = 300f, ButtonHeight = 84f, ButtonGap = 26f, TitleSize = 84f;

    public bool IsOpen { get; private set; }

    /// <summary>Whether RESTART can be picked (not in a replay); otherwise it is drawn greyed and clicks on it do nothing.</summary>
    public bool RestartEnabled { get; set; } = true;

    public bool IsEnabled(int button) => button != 1 || RestartEnabled;

    /// <summary>The button under the mouse, or −1. It is not drawn apart: moving onto it makes it the <see cref="Selected"/> one.</summary>
    public int Hovered { get; private set; } = -1;

    /// <summary>
    /// The button Enter and a gamepad's A press, the one drawn marked: RESUME when the menu
    /// opens, moved with ↑/↓ or the d-pad, and to the button the mouse moves onto or presses.
    /// </summary>
    public int Selected { get; private set; }

    /// <summary>
    /// How button <paramref name="button"/> is drawn this frame: only the selected one stands
    /// out, pushed in while the mouse holds it down.
    /// </summary>
    public ButtonLook Look(int button) =>
        !IsEnabled(button) ? ButtonLook.Disabled
        : Selected != button ? ButtonLook.Plain
        : Pressed == button && Hovered == button ? ButtonLook.Pressed
        : ButtonLook.Chosen;

    private Vector2 _lastMouse = new(float.NaN);
    private (int Width, int Height) _lastSize;

    /// <summary>The button the mouse went down on and still holds, or −1.</summary>
    public int Pressed { get; private set; } = -1;

    /// <summary>Raised with true when the game pauses and with false when it goes on.</summary>
    public event Action<bool>? PausedChanged;

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        Pressed = -1;
        Selected = 0;
        _lastMouse = new Vector2(float.NaN);
        PausedChanged?.Invoke(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Pressed = -1;
        Hovered = -1;
        PausedChanged?.Invoke(false);
    }

    /// <summary>Where the title and the buttons go on a screen of this size (pixels, origin top left).</summary>
    public readonly record struct Layout(float Scale, Vector2 TitleCentre, Rect[] Buttons);

    /// <summary>A rectangle in screen pixels, origin top left.</summary>
    public readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
        public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);
    }

    private readonly Rect[] _rects = new Rect[3];

    /// <summary>Where the host's sound note stands while paused: under the last button, centred, never over the title or a button.</summary>
    public static Rect NoteBox(Layout layout, int width, Vector2 size)
    {
        var last = layout.Buttons[^1];
        return new Rect((width - size.X) * 0.5f, last.Y + last.Height + 22f * layout.Scale, size.X, size.Y);
    }

    /// <summary>The band the title takes: the buttons' width, the title's height.</summary>
    public static Rect TitleBox(Layout layout)
    {
        float h = TitleSize * layout.Scale, w = layout.Buttons[0].Width;
        return new Rect(layout.TitleCentre.X - w * 0.5f, layout.TitleCentre.Y - h * 0.5f, w, h);
    }

    /// <summary>The layout for a screen, scaled like the game's interface so that it fits any window.</summary>
    public Layout LayoutFor(int width, int height)
    {
        float k = MathF.Min(width / 540f, height / 960f);
        float w = ButtonWidth * k, h = ButtonHeight * k, gap = ButtonGap * k;
        float total = TitleSize * k * 1.6f + 3 * h + 2 * gap;
        float top = (height - total) * 0.5f;
        var title = new Vector2(width * 0.5f, top + TitleSize * k * 0.5f);
        float y = top + TitleSize * k * 1.6f;
        for (int i = 0; i < _rects.Length; i++)
        {
            _rects[i] = new Rect((width - w) * 0.5f, y, w, h);
            y += h + gap;
        }
        return new Layout(k, title, _rects);
    }

    /// <summary>
    /// One frame of input while open: Esc, P or a gamepad's Start resume, Q quits, Enter or A
    /// press the selected button (RESUME unless moved with ↑/↓ or the d-pad), a click (press and
    /// release on the same button) picks that button.
    /// </summary>
    public PauseChoice Update(in HostFrame frame, PadPresses pad)
    {
        if (!IsOpen) return PauseChoice.None;
        var layout = LayoutFor(frame.Width, frame.Height);
        Hovered = -1;
        for (int i = 0; i < layout.Buttons.Length; i++)
            if (layout.Buttons[i].Contains(frame.Mouse) && IsEnabled(i)) Hovered = i;
        // The mouse selects only when it moves, so that it does not fight the keys; a window
        // that changed size (fullscreen) moves it under a pointer that stood still.
        bool resized = frame.Width != _lastSize.Width || frame.Height != _lastSize.Height;
        _lastSize = (frame.Width, frame.Height);
        if (Hovered >= 0 && frame.Mouse != _lastMouse && !float.IsNaN(_lastMouse.X) && !resized) Selected = Hovered;
        _lastMouse = frame.Mouse;
        if ((frame.Pressed & HostKeys.Up) != 0 || (pad & PadPresses.Up) != 0) Move(-1);
        if ((frame.Pressed & HostKeys.Down) != 0 || (pad & PadPresses.Down) != 0) Move(+1);
        if (frame.MousePressed)
        {
            Pressed = Hovered;
            if (Hovered >= 0) Selected = Hovered;
        }
        if (frame.MouseReleased)
        {
            int pressed = Pressed;
            Pressed = -1;
            if (pressed >= 0 && pressed == Hovered) return Choices[pressed];
        }
        if ((frame.Pressed & HostKeys.Q) != 0) return PauseChoice.Quit;
        if ((frame.Pressed & (HostKeys.Escape | HostKeys.P)) != 0 || (pad & PadPresses.Start) != 0) return PauseChoice.Resume;
        if ((frame.Pressed & HostKeys.Enter) != 0 || (pad & PadPresses.A) != 0) return Choices[Selected];
        return PauseChoice.None;
    }

    /// <summary>Moves the selection up or down, over buttons that cannot be picked, stopping at the ends.</summary>
    private void Move(int by)
    {
        for (int i = Selected + by; i >= 0 && i < Choices.Length; i += by)
        {
            if (!IsEnabled(i)) continue;
            Selected = i;
            return;
        }
    }
}
