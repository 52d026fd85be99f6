using System.Globalization;

namespace Lanefire.Desktop.Tests;

// Real input through xdotool: keys, pointer moves, presses, clicks and drags.
public sealed partial class XSession
{
    /// <summary>
    /// Taps keys (xdotool key names: "Escape", "p", "F11", "alt+Return"), one after another, each
    /// held down for <paramref name="holdMs"/> as a finger would.
    /// </summary>
    public void Key(string key, int holdMs = 80)
    {
        Xdotool("keydown", key);
        Thread.Sleep(holdMs);
        Xdotool("keyup", key);
        Thread.Sleep(40);
    }

    /// <summary>Taps each key as xdotool does, pressed and let go at once.</summary>
    public void Tap(params string[] keys) => Xdotool(["key", "--delay", "60", .. keys]);

    public void KeyDown(string key) => Xdotool("keydown", key);
    public void KeyUp(string key) => Xdotool("keyup", key);

    /// <summary>Moves the pointer to a point of the window (pixels from its top left).</summary>
    public void MouseMove(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public void MouseMoveRelative(int dx, int dy) =>
        Xdotool("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture));

    public void MouseDown(int button = 1) => Xdotool("mousedown", button.ToString(CultureInfo.InvariantCulture));
    public void MouseUp(int button = 1) => Xdotool("mouseup", button.ToString(CultureInfo.InvariantCulture));

    /// <summary>Clicks at a point of the window.</summary>
    public void Click(string window, int x, int y, int button = 1)
    {
        MouseMove(window, x, y);
        Thread.Sleep(100);
        MouseDown(button);
        Thread.Sleep(100);
        MouseUp(button);
    }

    /// <summary>
    /// Presses at one point of the window, moves to another in <paramref name="steps"/> moves
    /// <paramref name="stepMs"/> apart (so the game sees the pointer travel over several frames),
    /// and releases there.
    /// </summary>
    public void Drag(string window, (int X, int Y) from, (int X, int Y) to, int steps = 12, int stepMs = 40)
    {
        MouseMove(window, from.X, from.Y);
        Thread.Sleep(stepMs);
        MouseDown();
        Thread.Sleep(stepMs * 2);
        for (int i = 1; i <= steps; i++)
        {
            int x = from.X + (to.X - from.X) * i / steps, y = from.Y + (to.Y - from.Y) * i / steps;
            MouseMove(window, x, y);
            Thread.Sleep(stepMs);
        }
        Thread.Sleep(stepMs * 2);
        MouseUp();
    }
}
