using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Desktop.Hosting;

/// <summary>Keys the host itself answers, rather than the game.</summary>
[Flags]
public enum HostKeys
{
    None = 0,
    Escape = 1,
    P = 2,
    Enter = 4,
    Q = 8,
    F11 = 16,
    AltEnter = 32,
    F3 = 64,
    Up = 128,
    Down = 256,
}

/// <summary>Gamepad buttons that went down this frame.</summary>
[Flags]
public enum PadPresses
{
    None = 0,
    A = 1,
    Start = 2,
    Up = 4,
    Down = 8,
}

/// <summary>One gamepad as read this frame: the left stick's x (raw, with its dead zone) and the buttons the game uses, held.</summary>
public readonly record struct GamepadState(bool Connected, float LeftX = 0f, bool DpadLeft = false, bool DpadRight = false, bool A = false, bool Start = false,
    bool DpadUp = false, bool DpadDown = false)
{
    /// <summary>Stick travel that counts as resting; the rest is stretched back to [0, 1].</summary>
    public const float DeadZone = 0.2f;

    public static readonly GamepadState None = new(false);

    /// <summary>The stick's x with the dead zone taken out.</summary>
    public float Stick
    {
        get
        {
            if (!Connected || !float.IsFinite(LeftX)) return 0f;
            float m = MathF.Abs(LeftX);
            return m <= DeadZone ? 0f : MathF.Sign(LeftX) * MathF.Min(1f, (m - DeadZone) / (1f - DeadZone));
        }
    }
}

/// <summary>
/// What the window's devices said in one real frame, in plain values, so that everything the
/// host decides from it is tested without a window.
/// </summary>
public struct HostFrame
{
    /// <summary>Screen size in pixels.</summary>
    public int Width, Height;

    /// <summary>Mouse in window pixels, origin top left, y down.</summary>
    public Vector2 Mouse;
    public bool MouseHeld, MousePressed, MouseReleased;

    /// <summary>Engine keys held, and pressed since the last frame (a tap can come and go in between), one bit per <see cref="Key"/>.</summary>
    public uint GameKeys, GameKeyPresses;

    /// <summary>Host keys that went down this frame.</summary>
    public HostKeys Pressed;

    public GamepadState Pad;
    public bool Focused, Minimized, CloseRequested;

    public static HostFrame Idle(int width = 540, int height = 960) => new() { Width = width, Height = height, Focused = true, Pad = GamepadState.None };

    public readonly bool Holds(Key key) => (GameKeys & (1u << (int)key)) != 0;

    public readonly bool PressedKey(Key key) => (GameKeyPresses & (1u << (int)key)) != 0;

    /// <summary>
    /// This frame's reading with what an <paramref name="earlier"/> reading of the same frame
    /// saw go by folded in: the states as they are now, every press and release either saw.
    /// </summary>
    public readonly HostFrame After(in HostFrame earlier)
    {
        var merged = this;
        merged.MousePressed |= earlier.MousePressed;
        merged.MouseReleased |= earlier.MouseReleased;
        merged.GameKeyPresses |= earlier.GameKeyPresses;
        merged.Pressed |= earlier.Pressed;
        merged.CloseRequested |= earlier.CloseRequested;
        return merged;
    }

    public void Hold(Key key, bool down = true)
    {
        if (down) GameKeys |= 1u << (int)key;
        else GameKeys &= ~(1u << (int)key);
    }
}
