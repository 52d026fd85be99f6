using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Input as the game reads it during one frame. A host (window, headless script, test, replay)
/// writes the raw state through the Feed methods, as often as it likes between frames; each frame
/// takes what was fed since the last one, and edges and the smoothed "Horizontal" axis are derived
/// here. A press fed and released again between two frames still counts: that frame sees it down
/// (and held), the next one sees it up, so a short tap is never lost. Movement adds up between
/// frames. The left mouse button held counts as the one touch, so a mouse drag steers like a
/// finger. Screen positions are in pixels, origin at the bottom left, y up.
/// </summary>
public sealed class InputState
{
    /// <summary>Axis units per second toward a pressed direction.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Axis units per second back to rest when no key is held.</summary>
    public const float AxisGravity = 3f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    // fed: the latest raw state, and presses seen since the last frame began
    private uint fedKeys;
    private uint fedKeyPresses;
    private Vector2 fedPointer;
    private bool fedPointerHeld;
    private bool fedPointerPressed;
    private Vector2 fedTouch;
    private bool fedTouchDown;
    private bool fedTouchPressed;
    private float fedStick;
    private bool fedSubmit;
    private bool fedSubmitPressed;

    // the frame's view, fixed when the frame begins
    private uint keys;
    private uint keysLastFrame;
    private uint keyPresses;
    private readonly List<Touch> touches = new();
    private Vector2 pointer;
    private Vector2 pointerLastFrame;
    private bool pointerHeld;
    private bool pointerHeldLastFrame;
    private bool pointerPressed;
    private bool hadPointerSample;
    private Vector2? touch;
    private Vector2 touchLast;
    private bool touchWasDown;
    private bool touchPressed;
    private float horizontal;
    private float stick;
    private bool submitPressed;

    // ----- feeding (hosts and tests) -----

    public void FeedKey(Key key, bool down)
    {
        uint bit = 1u << (int)key;
        if (down && (fedKeys & bit) == 0) fedKeyPresses |= bit;
        if (down) fedKeys |= bit; else fedKeys &= ~bit;
    }

    public void FeedPointer(Vector2 position, bool primaryHeld)
    {
        if (primaryHeld && !fedPointerHeld) fedPointerPressed = true;
        fedPointer = position;
        fedPointerHeld = primaryHeld;
    }

    /// <summary>A real touch screen's first finger; null when no finger is down.</summary>
    public void FeedTouch(Vector2? position)
    {
        if (position.HasValue && !fedTouchDown) fedTouchPressed = true;
        fedTouchDown = position.HasValue;
        if (position is Vector2 p) fedTouch = p; // a lifted finger stays where it was last seen
    }

    /// <summary>
    /// A gamepad stick's sideways position in [−1, 1], its dead zone already taken out by the
    /// host. It feeds the "Horizontal" axis as it stands, unsmoothed, like an analogue axis.
    /// </summary>
    public void FeedStick(float x) => fedStick = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;

    /// <summary>The confirm button (a gamepad's A): its press clicks the default button on screen.</summary>
    public void FeedSubmit(bool down)
    {
        if (down && !fedSubmit) fedSubmitPressed = true;
        fedSubmit = down;
    }

    public void ReleaseAll()
    {
        fedKeys = 0;
        fedPointerHeld = false;
        fedTouchDown = false;
        fedStick = 0f;
        fedSubmit = false;
    }

    /// <summary>What was fed since the last frame began: the input the next frame will see.</summary>
    public InputFeed PendingFeed => new(fedKeys, fedKeyPresses, fedPointer, fedPointerHeld, fedPointerPressed, fedTouch, fedTouchDown, fedTouchPressed,
        fedStick, fedSubmit, fedSubmitPressed);

    /// <summary>Replaces whatever was fed since the last frame began (replays feed recorded frames this way).</summary>
    public void Feed(in InputFeed feed)
    {
        fedKeys = feed.Keys;
        fedKeyPresses = feed.KeyPresses;
        fedPointer = feed.Pointer;
        fedPointerHeld = feed.PointerHeld;
        fedPointerPressed = feed.PointerPressed;
        fedTouch = feed.Touch;
        fedTouchDown = feed.TouchDown;
        fedTouchPressed = feed.TouchPressed;
        fedStick = feed.Stick;
        fedSubmit = feed.Submit;
        fedSubmitPressed = feed.SubmitPressed;
    }

    // ----- frame bookkeeping -----

    internal void BeginFrame(float frameTime) => BeginFrame(frameTime, int.MaxValue, int.MaxValue);

    /// <summary>
    /// Fixes the frame's view. Positions come from outside (a window, a replay, a test): one that
    /// is not a finite number is dropped (the last good one stands), any other is held to the
    /// screen, so the game never meets a position off it.
    /// </summary>
    internal void BeginFrame(float frameTime, int screenWidth, int screenHeight)
    {
        var screen = new Vector2(Math.Max(0, screenWidth), Math.Max(0, screenHeight));
        fedPointer = OnScreen(fedPointer, pointer, screen);
        if (fedTouchDown || fedTouchPressed)
        {
            if (IsFinite(fedTouch)) fedTouch = Vector2.Clamp(fedTouch, Vector2.Zero, screen);
            else if (touchWasDown) fedTouch = touchLast;
            else fedTouchDown = fedTouchPressed = false; // a new finger nowhere: no finger
        }

        // A press released again before this frame is held for this one frame.
        keys = fedKeys | fedKeyPresses;
        keyPresses = fedKeyPresses;
        pointer = fedPointer;
        pointerPressed = fedPointerPressed;
        pointerHeld = fedPointerHeld || fedPointerPressed;
        touchPressed = fedTouchPressed;
        touch = fedTouchDown || fedTouchPressed ? fedTouch : null;
        stick = float.IsFinite(fedStick) ? Math.Clamp(fedStick, -1f, 1f) : 0f;
        submitPressed = fedSubmitPressed;
        fedKeyPresses = 0;
        fedPointerPressed = false;
        fedTouchPressed = false;
        fedSubmitPressed = false;

        if (!hadPointerSample)
        {
            pointerLastFrame = pointer;
            hadPointerSample = true;
        }
        touches.Clear();
        if (touch is Vector2 t)
        {
            var delta = touchWasDown && !touchPressed ? t - touchLast : Vector2.Zero;
            touches.Add(new Touch(0, t, delta));
        }
        else if (pointerHeld)
        {
            // A press that starts this frame has not moved yet.
            var delta = pointerHeldLastFrame && !pointerPressed ? pointer - pointerLastFrame : Vector2.Zero;
            touches.Add(new Touch(0, pointer, delta));
        }

        float target = 0f;
        if (GetKey(Key.D) || GetKey(Key.Right)) target += 1f;
        if (GetKey(Key.A) || GetKey(Key.Left)) target -= 1f;
        if (target == 0f)
            horizontal = MathUtil.MoveTowards(horizontal, 0f, AxisGravity * frameTime);
        else
        {
            // Reversing snaps through zero, as keyboard axes usually do.
            if (MathF.Sign(horizontal) == -MathF.Sign(target)) horizontal = 0f;
            horizontal = MathUtil.MoveTowards(horizontal, target, AxisSensitivity * frameTime);
        }
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static Vector2 OnScreen(Vector2 fed, Vector2 last, Vector2 screen) =>
        IsFinite(fed) ? Vector2.Clamp(fed, Vector2.Zero, screen) : last;

    internal void EndFrame()
    {
        keysLastFrame = keys;
        pointerLastFrame = pointer;
        pointerHeldLastFrame = pointerHeld;
        touchWasDown = touch.HasValue;
        if (touch is Vector2 t) touchLast = t;
    }

    // ----- reading (game code) -----

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>
    /// The "Horizontal" axis in [−1, 1]: the smoothed keys or the stick, whichever is pushed
    /// further; other names are not defined.
    /// </summary>
    public float GetAxis(string name) => name == "Horizontal"
        ? (MathF.Abs(stick) > MathF.Abs(horizontal) ? stick : horizontal)
        : throw new ArgumentException($"Unknown input axis '{name}'.", nameof(name));

    /// <summary>True in the frame after the confirm button went down (a tap between two frames counts).</summary>
    public bool SubmitDown => submitPressed;

    public bool GetKey(Key key) => (keys & Bit(key)) != 0;

    /// <summary>Pressed since the last frame (a release and a new press in between count as a new press).</summary>
    public bool GetKeyDown(Key key) => (keyPresses & Bit(key)) != 0;

    public bool GetKeyUp(Key key) => (keysLastFrame & Bit(key)) != 0 && !GetKey(key);

    /// <summary>Pointer position in screen pixels (origin bottom left).</summary>
    public Vector2 PointerPosition => touch ?? pointer;

    public bool PointerHeld => pointerHeld || touch.HasValue;
    public bool PointerDown => pointerPressed || touchPressed;
    public bool PointerUp => !PointerHeld && (pointerHeldLastFrame || touchWasDown);

    /// <summary>
    /// Any sign of a player this frame: a key held or tapped, the pointer pressed, held or let go,
    /// the pointer moved since the last frame, the stick pushed or the confirm button pressed.
    /// </summary>
    public bool AnyInput => keys != 0 || PointerHeld || PointerUp || stick != 0f || submitPressed
                            || PointerPosition != (touch.HasValue ? touchLast : pointerLastFrame);

    private static uint Bit(Key key) => (uint)(int)key < (uint)KeyCount ? 1u << (int)key : 0u;
}
