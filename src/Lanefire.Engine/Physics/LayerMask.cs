/*
 * Builds a mask with one bit per layer: Of(0, 3) gives 9.
 */
namespace Lanefire.Engine;

/// <summary>Helpers for layer masks.</summary>
public static class LayerMask
{
    public static uint Of(params int[] layers)
    {
        uint m = 0;
        foreach (var l in layers) m |= 1u << l;
        return m;
    }
}
