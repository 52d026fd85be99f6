using Lanefire.Engine;
using Raylib_cs;

namespace Lanefire.Desktop.Hosting;

/// <summary>Reads Raylib's keyboard, mouse, first gamepad and window state into a <see cref="HostFrame"/>.</summary>
public static class WindowInput
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] GameKeys =
    [
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.C, Key.C), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.M, Key.M), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equal),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.R, Key.R),
    ];

    // Alt held at the last poll: a quick Alt+Enter can let go of Alt in the batch that brings Enter.
    private static bool _altLastPoll;

    // The clicks too quick for the button's state, heard once the window is open (see QuickClicks).
    private static QuickClicks? _quickClicks;
    private static bool _quickClicksTried;

    /// <summary>Reads the devices as the last poll left them, with the clicks too quick for the button's state.</summary>
    public static HostFrame Poll() => WithQuickClicks(Read());

    /// <summary>
    /// Reads the devices as the last poll left them. Each poll forgets what the one before saw
    /// go by (a press, the queue of keys), so a frame read over several polls folds each reading
    /// into the next (<see cref="HostFrame.After"/>) and adds the quick clicks once, at the end.
    /// </summary>
    public static HostFrame Read()
    {
        var frame = new HostFrame
        {
            Width = Math.Max(1, Raylib.GetScreenWidth()),
            Height = Math.Max(1, Raylib.GetScreenHeight()),
            Mouse = Raylib.GetMousePosition(),
            MouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            MousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            MouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Focused = Raylib.IsWindowFocused(),
            Minimized = Raylib.IsWindowMinimized(),
            CloseRequested = Raylib.WindowShouldClose(),
            Pad = Gamepad(0),
        };
        foreach (var (raylib, engine) in GameKeys) frame.Hold(engine, Raylib.IsKeyDown(raylib));

        bool altNow = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool alt = altNow || _altLastPoll;
        _altLastPoll = altNow;
        var pressed = HostKeys.None;
        // Raylib's queue of presses, rather than IsKeyPressed: a tap pressed and let go between
        // two frames is in the queue but never seen down.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true; // a quick Alt+Enter comes and goes in one batch
            foreach (var (raylib, engine) in GameKeys)
                if ((int)raylib == key) frame.GameKeyPresses |= 1u << (int)engine;
            pressed |= (KeyboardKey)key switch
            {
                KeyboardKey.Escape => HostKeys.Escape,
                KeyboardKey.P => HostKeys.P,
                KeyboardKey.Q => HostKeys.Q,
                KeyboardKey.F11 => HostKeys.F11,
                KeyboardKey.F3 => HostKeys.F3,
                KeyboardKey.Up => HostKeys.Up,
                KeyboardKey.Down => HostKeys.Down,
                KeyboardKey.Enter or KeyboardKey.KpEnter => alt ? HostKeys.AltEnter : HostKeys.Enter,
                _ => HostKeys.None,
            };
        }
        frame.Pressed = pressed;
        return frame;
    }

    /// <summary>A frame's reading with a press let go before its polls, as a key tap is kept: pressed and released in this frame.</summary>
    public static HostFrame WithQuickClicks(HostFrame frame)
    {
        if (!_quickClicksTried)
        {
            _quickClicksTried = true;
            _quickClicks = QuickClicks.Open();
        }
        bool seen = frame.MouseHeld || frame.MousePressed || frame.MouseReleased;
        bool inside = frame.Mouse.X >= 0f && frame.Mouse.Y >= 0f && frame.Mouse.X < frame.Width && frame.Mouse.Y < frame.Height;
        if (_quickClicks?.CameAndWent(seen, frame.Focused && inside) == true)
        {
            frame.MousePressed = true;
            frame.MouseReleased = true;
        }
        return frame;
    }

    private static GamepadState Gamepad(int index)
    {
        if (!Raylib.IsGamepadAvailable(index)) return GamepadState.None;
        return new GamepadState(
            Connected: true,
            LeftX: Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX),
            DpadLeft: Raylib.IsGamepadButtonDown(index, GamepadButton.LeftFaceLeft),
            DpadRight: Raylib.IsGamepadButtonDown(index, GamepadButton.LeftFaceRight),
            A: Raylib.IsGamepadButtonDown(index, GamepadButton.RightFaceDown),
            Start: Raylib.IsGamepadButtonDown(index, GamepadButton.MiddleRight),
            DpadUp: Raylib.IsGamepadButtonDown(index, GamepadButton.LeftFaceUp),
            DpadDown: Raylib.IsGamepadButtonDown(index, GamepadButton.LeftFaceDown));
    }
}
