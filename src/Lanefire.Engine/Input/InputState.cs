using System.Numerics;

namespace Lanefire.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key { A, D, Left, Right, C, Escape, Space, Enter, R }

/// <summary>One finger on the screen.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition);

/// <summary>
/// Input as the game reads it during one frame. A host (window, headless script, test) writes
/// the raw state through <see cref="Feed"/> methods before each frame; edges and the smoothed
/// "Horizontal" axis are derived here. The left mouse button held counts as the one touch, so a
/// mouse drag steers like a finger. Screen positions are in pixels, origin at the bottom left,
/// y up.
/// </summary>
public sealed class InputState
{
    /// <summary>Axis units per second toward a pressed direction.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Axis units per second back to rest when no key is held.</summary>
    public const float AxisGravity = 3f;

    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> heldLastFrame = new();
    private readonly List<Touch> touches = new();
    private Vector2 pointer;
    private Vector2 pointerLastFrame;
    private bool pointerHeld;
    private bool pointerHeldLastFrame;
    private bool hadPointerSample;
    private Vector2? rawTouch;
    private Vector2 rawTouchLast;
    private bool rawTouchWasDown;
    private float horizontal;

    // ----- feeding (hosts and tests) -----

    public void FeedKey(Key key, bool down)
    {
        if (down) held.Add(key); else held.Remove(key);
    }

    public void FeedPointer(Vector2 position, bool primaryHeld)
    {
        pointer = position;
        pointerHeld = primaryHeld;
    }

    /// <summary>A real touch screen's first finger; null when no finger is down.</summary>
    public void FeedTouch(Vector2? position) => rawTouch = position;

    public void ReleaseAll()
    {
        held.Clear();
        pointerHeld = false;
        rawTouch = null;
    }

    // ----- frame bookkeeping -----

    internal void BeginFrame(float frameTime)
    {
        if (!hadPointerSample)
        {
            pointerLastFrame = pointer;
            hadPointerSample = true;
        }
        touches.Clear();
        if (rawTouch is Vector2 t)
        {
            var delta = rawTouchWasDown ? t - rawTouchLast : Vector2.Zero;
            touches.Add(new Touch(0, t, delta));
        }
        else if (pointerHeld)
        {
            // A press that starts this frame has not moved yet.
            var delta = pointerHeldLastFrame ? pointer - pointerLastFrame : Vector2.Zero;
            touches.Add(new Touch(0, pointer, delta));
        }

        float target = 0f;
        if (held.Contains(Key.D) || held.Contains(Key.Right)) target += 1f;
        if (held.Contains(Key.A) || held.Contains(Key.Left)) target -= 1f;
        if (target == 0f)
            horizontal = MathUtil.MoveTowards(horizontal, 0f, AxisGravity * frameTime);
        else
        {
            // Reversing snaps through zero, as keyboard axes usually do.
            if (MathF.Sign(horizontal) == -MathF.Sign(target)) horizontal = 0f;
            horizontal = MathUtil.MoveTowards(horizontal, target, AxisSensitivity * frameTime);
        }
    }

    internal void EndFrame()
    {
        heldLastFrame.Clear();
        foreach (var k in held) heldLastFrame.Add(k);
        pointerLastFrame = pointer;
        pointerHeldLastFrame = pointerHeld;
        rawTouchWasDown = rawTouch.HasValue;
        if (rawTouch is Vector2 t) rawTouchLast = t;
    }

    // ----- reading (game code) -----

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>The "Horizontal" axis in [−1, 1]; other names are not defined.</summary>
    public float GetAxis(string name) => name == "Horizontal"
        ? horizontal
        : throw new ArgumentException($"Unknown input axis '{name}'.", nameof(name));

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => held.Contains(key) && !heldLastFrame.Contains(key);
    public bool GetKeyUp(Key key) => !held.Contains(key) && heldLastFrame.Contains(key);

    /// <summary>Pointer position in screen pixels (origin bottom left).</summary>
    public Vector2 PointerPosition => rawTouch ?? pointer;

    public bool PointerHeld => pointerHeld || rawTouch.HasValue;

    /// <summary>
    /// Any sign of a player this frame: a key held, the pointer pressed, held or let go, or the
    /// pointer moved since the last frame.
    /// </summary>
    public bool AnyInput => held.Count > 0 || PointerHeld || PointerUp || PointerPosition != (rawTouch.HasValue ? rawTouchLast : pointerLastFrame);
    public bool PointerDown => PointerHeld && !(pointerHeldLastFrame || rawTouchWasDown);
    public bool PointerUp => !PointerHeld && (pointerHeldLastFrame || rawTouchWasDown);
}
