using Lanefire.Engine;

namespace Lanefire.Desktop.Hosting;

/// <summary>What the window host must do after a frame's input.</summary>
[Flags]
public enum DeskAction
{
    None = 0,
    ToggleFullscreen = 1,
    Restart = 2,
    Quit = 4,
}

/// <summary>
/// The desktop's own controls, between the window's devices and the game: pause (Esc, P, a
/// gamepad's Start, focus lost or minimised while the run goes on) with its menu, fullscreen,
/// the debug overlay and quitting; and what the game gets to see: keys, mouse, the gamepad's
/// stick and d-pad on the "Horizontal" axis and its A as the confirm press. Knows no window, so
/// that tests drive it with plain <see cref="HostFrame"/>s.
/// </summary>
public sealed class DeskControls
{
    private static readonly Key[] GameKeyList = Enum.GetValues<Key>();

    // A window can open without the focus (a desktop that keeps new windows from taking it): only
    // losing a focus it had pauses.
    private bool _wasFocused, _wasMinimized;
    private PadPresses _padHeld;

    // Input held when the game goes on again belongs to the pause menu (the Enter or A or click
    // that resumed): the game sees it only once it has been let go. Presses in the frame that
    // resumed are the menu's too.
    private uint _swallowedKeys;
    private bool _swallowPointer, _swallowSubmit, _justResumed;

    public PauseMenu Pause { get; } = new();

    /// <summary>
    /// Whether the window losing the focus or being minimised pauses the run: for a player, yes;
    /// a scripted run or a replay has nobody to come back and resume it (Esc still pauses it).
    /// </summary>
    public bool PausesWhenLeft { get; set; } = true;

    /// <summary>True while the game is paused: the host runs no simulation steps.</summary>
    public bool Paused => Pause.IsOpen;

    public bool OverlayShown { get; private set; }

    /// <summary>
    /// Reads one real frame. <paramref name="runGoingOn"/>: the run is being played (not over,
    /// no result panel), which is when losing focus or minimising pauses. <paramref name="pauseAsked"/>:
    /// the game's on-screen pause key was clicked.
    /// </summary>
    public DeskAction Update(in HostFrame frame, bool runGoingOn, bool pauseAsked = false)
    {
        var action = DeskAction.None;
        var padHeld = PadPresses.None;
        if (frame.Pad.Connected)
        {
            if (frame.Pad.A) padHeld |= PadPresses.A;
            if (frame.Pad.Start) padHeld |= PadPresses.Start;
            if (frame.Pad.DpadUp) padHeld |= PadPresses.Up;
            if (frame.Pad.DpadDown) padHeld |= PadPresses.Down;
        }
        var padDown = padHeld & ~_padHeld;
        _padHeld = padHeld;
        PadDown = padDown;

        if (frame.CloseRequested) action |= DeskAction.Quit;
        if ((frame.Pressed & (HostKeys.F11 | HostKeys.AltEnter)) != 0) action |= DeskAction.ToggleFullscreen;
        if ((frame.Pressed & HostKeys.F3) != 0) OverlayShown = !OverlayShown;

        bool lostFocus = _wasFocused && !frame.Focused, minimised = !_wasMinimized && frame.Minimized;
        _wasFocused = frame.Focused;
        _wasMinimized = frame.Minimized;

        if (Pause.IsOpen)
        {
            switch (Pause.Update(frame, padDown))
            {
                case PauseChoice.Resume:
                    Resume(frame);
                    break;
                case PauseChoice.Restart:
                    Resume(frame);
                    action |= DeskAction.Restart;
                    break;
                case PauseChoice.Quit:
                    action |= DeskAction.Quit;
                    break;
            }
        }
        else if ((frame.Pressed & (HostKeys.Escape | HostKeys.P)) != 0 || (padDown & PadPresses.Start) != 0
                 || (runGoingOn && (pauseAsked || (PausesWhenLeft && (lostFocus || minimised)))))
        {
            Pause.Open();
        }
        return action;
    }

    private void Resume(in HostFrame frame)
    {
        Pause.Close();
        Swallow(frame, pointer: true);
    }

    /// <summary>The gamepad buttons that went down in the last frame <see cref="Update"/> read.</summary>
    public PadPresses PadDown { get; private set; }

    /// <summary>
    /// What is held now belongs to the screen that was just left (the press that resumed or
    /// started): the game sees it only once let go. <paramref name="pointer"/>: the mouse too.
    /// </summary>
    public void Swallow(in HostFrame frame, bool pointer)
    {
        _swallowedKeys = frame.GameKeys | frame.GameKeyPresses;
        _swallowPointer = pointer && (frame.MouseHeld || frame.MousePressed);
        _swallowSubmit = frame.Pad.Connected && frame.Pad.A;
        _justResumed = true;
    }

    /// <summary>Only the screenshot key, for a game the scripted player plays.</summary>
    public void FeedScreenshotKey(InputState input, in HostFrame frame)
    {
        if (Paused) return;
        bool resumed = _justResumed;
        _justResumed = false;
        if (frame.PressedKey(Key.C) && !resumed) input.FeedKey(Key.C, true);
        input.FeedKey(Key.C, frame.Holds(Key.C));
    }

    /// <summary>
    /// Writes what the game sees this frame into its input: the keys (the d-pad counts as the
    /// arrow keys), the left mouse button as the one touch, the stick, and A as the confirm press.
    /// </summary>
    public void FeedGame(InputState input, in HostFrame frame)
    {
        // Paused, the game is fed nothing: a press on the menu must not wait for the next step.
        if (Paused) return;
        bool resumed = _justResumed;
        _justResumed = false;
        foreach (var key in GameKeyList)
        {
            uint bit = 1u << (int)key;
            bool down = frame.Holds(key)
                        || (key == Key.Left && frame.Pad.Connected && frame.Pad.DpadLeft)
                        || (key == Key.Right && frame.Pad.Connected && frame.Pad.DpadRight);
            // a press since the last frame is a new one, even if it was let go again already
            bool pressed = frame.PressedKey(key) && !resumed;
            if (!down || pressed) _swallowedKeys &= ~bit;
            if ((_swallowedKeys & bit) != 0) continue;
            if (pressed) input.FeedKey(key, true);
            input.FeedKey(key, down);
        }

        if (!frame.MouseHeld || (frame.MousePressed && !resumed)) _swallowPointer = false;
        var pointer = WindowHost.ToEnginePointer(frame.Mouse, frame.Height);
        if (!_swallowPointer)
        {
            if (frame.MousePressed && !resumed) input.FeedPointer(pointer, true);
            input.FeedPointer(pointer, frame.MouseHeld);
        }

        input.FeedStick(frame.Pad.Stick);
        bool a = frame.Pad.Connected && frame.Pad.A;
        if (!a) _swallowSubmit = false;
        input.FeedSubmit(a && !_swallowSubmit);
    }
}
