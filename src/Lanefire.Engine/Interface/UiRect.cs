using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// Placement of an interface element: an anchor point in the parent's rectangle (0..1), a pivot
/// in its own rectangle, an offset from the anchor and a size, all in reference pixels
/// (y up). With <see cref="Stretch"/> the element fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    [Authored] private Vector2 anchor = new(0.5f, 0.5f);
    [Authored] private Vector2 pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 anchoredPosition;
    [Authored] private Vector2 size = new(100, 100);
    [Authored] private bool stretch;

    public Vector2 Anchor { get => anchor; set => anchor = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 Size { get => size; set => size = value; }
    public bool Stretch { get => stretch; set => stretch = value; }

    /// <summary>The element's rectangle in screen pixels (origin bottom left): min corner and size.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect
    {
        get
        {
            var canvas = GameObject.GetComponentInParent<Canvas>();
            float k = canvas?.ScaleFactor ?? 1f;
            var parentRect = Transform.Parent?.GameObject.GetComponent<UiRect>();
            (Vector2 pMin, Vector2 pSize) = parentRect != null
                ? parentRect.ScreenRect
                : (Vector2.Zero, new Vector2(World.Screen.Width, World.Screen.Height));
            if (stretch) return (pMin, pSize);
            var s = size * k * new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
            var anchorPoint = pMin + pSize * anchor + anchoredPosition * k;
            return (anchorPoint - s * pivot, s);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (min, sz) = ScreenRect;
        return screenPoint.X >= min.X && screenPoint.Y >= min.Y && screenPoint.X <= min.X + sz.X && screenPoint.Y <= min.Y + sz.Y;
    }
}
