using System.Numerics;
using Lanefire.Game;

namespace Lanefire.Desktop.Hosting;

/// <summary>What the start screen was asked for in a frame.</summary>
public enum StartChoice { None, Start, Buy }

/// <summary>
/// The screen before each run: the level number, the bank, "Drag to start" and one button per
/// upgrade along the bottom with its level and price. The level stands behind it with no step
/// running until the player drags on the track, or presses Enter or a gamepad's A. A click on a
/// button the bank can pay buys it. Knows no window: painted by
/// <see cref="Rendering.StartScreenPainter"/>, driven by plain <see cref="HostFrame"/>s.
/// </summary>
public sealed class StartScreen
{
    public const string Prompt = "Drag to start";

    /// <summary>Sizes at a scale of 1 (the game's 540 × 960 reference screen).</summary>
    public const float ButtonWidth = 124f, ButtonHeight = 178f, ButtonGap = 8f, BottomMargin = 26f;

    /// <summary>Where the game's top row of the interface ends, in its reference pixels from the top.</summary>
    public const float HudBottom = 70f;

    /// <summary>How far the mouse must move with the button held for a press on the track to count as a drag.</summary>
    public const float DragDistance = 6f;

    public bool IsOpen { get; private set; }

    /// <summary>The upgrade button under the mouse, the one it went down on, or −1.</summary>
    public int Hovered { get; private set; } = -1;
    public int Pressed { get; private set; } = -1;

    /// <summary>The upgrade the last <see cref="StartChoice.Buy"/> asked for.</summary>
    public Upgrade Chosen { get; private set; }

    /// <summary>The last purchase and when it was made (host seconds), for its flash and burst.</summary>
    public int LastBought { get; private set; } = -1;
    public double BoughtAt { get; private set; } = double.NegativeInfinity;

    /// <summary>When the screen opened (host seconds), for its entrance.</summary>
    public double OpenedAt { get; private set; }

    private Vector2? _trackPress;

    public void Open(double now)
    {
        IsOpen = true;
        Hovered = Pressed = -1;
        _trackPress = null;
        OpenedAt = now;
    }

    public void Close()
    {
        IsOpen = false;
        Hovered = Pressed = -1;
        _trackPress = null;
    }

    /// <summary>Notes a purchase made, for its effect.</summary>
    public void Bought(int button, double now)
    {
        LastBought = button;
        BoughtAt = now;
    }

    /// <summary>Where everything goes on a screen of this size (pixels, origin top left).</summary>
    public readonly record struct Layout(float Scale, Vector2 Title, Vector2 Bank, Vector2 Prompt, PauseMenu.Rect[] Buttons);

    private readonly PauseMenu.Rect[] _rects = new PauseMenu.Rect[UpgradeLevels.All.Length];

    public Layout LayoutFor(int width, int height)
    {
        float k = MathF.Min(width / 540f, height / 960f);
        int n = _rects.Length;
        float w = ButtonWidth * k, h = ButtonHeight * k, gap = ButtonGap * k;
        float left = (width - (n * w + (n - 1) * gap)) * 0.5f;
        float top = height - BottomMargin * k - h;
        for (int i = 0; i < n; i++) _rects[i] = new PauseMenu.Rect(left + i * (w + gap), top, w, h);
        // the title stays under the game's top row (cash, level, progress bar), which its
        // interface scales by the mean of the two ways (a wide window makes it larger)
        float hud = MathF.Sqrt(width / 540f * (height / 960f));
        float titleY = MathF.Max(height * 0.2f, HudBottom * hud + 50f * k);
        return new Layout(k, new Vector2(width * 0.5f, titleY), new Vector2(width * 0.5f, titleY + 86f * k),
            new Vector2(width * 0.5f, MathF.Max(height * 0.47f, titleY + 190f * k)), _rects);
    }

    /// <summary>
    /// One frame while open: Enter or a gamepad's A start the run, and so does a drag that began
    /// on the track (off the buttons); a click (press and release on the same button) on an
    /// upgrade asks to buy it (<see cref="Chosen"/>), whether or not the bank holds its price.
    /// </summary>
    public StartChoice Update(in HostFrame frame, PadPresses pad)
    {
        if (!IsOpen) return StartChoice.None;
        var layout = LayoutFor(frame.Width, frame.Height);
        Hovered = -1;
        for (int i = 0; i < layout.Buttons.Length; i++)
            if (layout.Buttons[i].Contains(frame.Mouse)) Hovered = i;
        if ((frame.Pressed & HostKeys.Enter) != 0 || (pad & PadPresses.A) != 0) return StartChoice.Start;
        if (frame.MousePressed)
        {
            Pressed = Hovered;
            // the top row (the pause key, the level, the cash) is not the track
            float hud = MathF.Sqrt(frame.Width / 540f * (frame.Height / 960f));
            _trackPress = Hovered < 0 && frame.Mouse.Y > HudBottom * hud ? frame.Mouse : null;
        }
        if (_trackPress is { } from && frame.MouseHeld && Vector2.Distance(from, frame.Mouse) >= DragDistance * MathF.Max(0.5f, layout.Scale))
            return StartChoice.Start;
        if (frame.MouseReleased || !frame.MouseHeld)
        {
            int pressed = Pressed;
            bool onTrack = _trackPress is not null;
            Pressed = -1;
            _trackPress = null;
            if (frame.MouseReleased && onTrack) return StartChoice.Start; // a tap on the track starts too
            if (frame.MouseReleased && pressed >= 0 && pressed == Hovered)
            {
                Chosen = UpgradeLevels.All[pressed];
                return StartChoice.Buy;
            }
        }
        return StartChoice.None;
    }
}
