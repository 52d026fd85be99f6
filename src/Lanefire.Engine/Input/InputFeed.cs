using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// The raw input fed between two frames: keys held (one bit per <see cref="Key"/>) and pressed
/// since the frame before, the pointer and whether its button is held or was pressed, and a
/// touch-screen finger (where it was last seen, whether it is down or touched down), a gamepad's
/// stick and its confirm button (held, pressed). Replays record one per frame.
/// </summary>
public readonly record struct InputFeed(
    uint Keys, uint KeyPresses, Vector2 Pointer, bool PointerHeld, bool PointerPressed,
    Vector2 Touch, bool TouchDown, bool TouchPressed,
    float Stick = 0f, bool Submit = false, bool SubmitPressed = false);
