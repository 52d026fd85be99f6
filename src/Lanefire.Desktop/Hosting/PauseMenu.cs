using System.Numerics;

namespace Lanefire.Desktop.Hosting;

/// <summary>What the pause menu was asked for in a frame.</summary>
public enum PauseChoice { None, Resume, Restart, Quit }

/// <summary>
/// The pause menu: whether the game is paused, its three buttons laid out for the screen, and
/// what a frame's keys, mouse and gamepad ask of it. Painted by <see cref="PausePainter"/>;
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

    /// <summary>The button under the mouse, or −1.</summary>
    public int Hovered { get; private set; } = -1;

    /// <summary>The button the mouse went down on and still holds, or −1.</summary>
    public int Pressed { get; private set; } = -1;

    /// <summary>Raised with true when the game pauses and with false when it goes on.</summary>
    public event Action<bool>? PausedChanged;

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        Pressed = -1;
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
    /// One frame of input while open: Esc, P, Enter, a gamepad's A or Start resume, Q quits, a
    /// click (press and release on the same button) picks that button.
    /// </summary>
    public PauseChoice Update(in HostFrame frame, bool padADown, bool padStartDown)
    {
        if (!IsOpen) return PauseChoice.None;
        var layout = LayoutFor(frame.Width, frame.Height);
        Hovered = -1;
        for (int i = 0; i < layout.Buttons.Length; i++)
            if (layout.Buttons[i].Contains(frame.Mouse) && IsEnabled(i)) Hovered = i;
        if (frame.MousePressed) Pressed = Hovered;
        if (frame.MouseReleased)
        {
            int pressed = Pressed;
            Pressed = -1;
            if (pressed >= 0 && pressed == Hovered) return Choices[pressed];
        }
        if ((frame.Pressed & HostKeys.Q) != 0) return PauseChoice.Quit;
        if ((frame.Pressed & (HostKeys.Escape | HostKeys.P | HostKeys.Enter)) != 0 || padADown || padStartDown) return PauseChoice.Resume;
        return PauseChoice.None;
    }
}
