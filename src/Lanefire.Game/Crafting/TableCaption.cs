using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A column header of the crafting table, drawn on the interface where a point of the table
/// shows on the screen: its letters keep their interface size at any window shape instead of
/// shrinking with the table, and it goes when the table's interface goes. Its box is as wide as
/// the column shows, so a long word shrinks to fit rather than run into the next column.
/// </summary>
public sealed class TableCaption : Component
{
    /// <summary>The point of the table the caption stands over.</summary>
    public Transform anchor = null!;

    /// <summary>The column's width on the table, world units, across the view.</summary>
    public float columnWidth = 2f;

    /// <summary>Room the box may take beyond the column's left edge, world units: for the leftmost, longest word.</summary>
    public float extendLeft;

    protected override void OnFrame() => Place();

    public void Place()
    {
        var rect = GetComponent<UiRect>()!;
        var cam = World.Rendering.MainCamera;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (cam == null || canvas == null) return;
        var at = anchor.Position;
        var centre = cam.WorldToScreenPoint(at);
        if (centre.Z <= 0f) return;
        var across = cam.Transform.Right;
        var a = cam.WorldToScreenPoint(at - across * (0.5f * columnWidth + extendLeft));
        var b = cam.WorldToScreenPoint(at + across * (0.5f * columnWidth));
        float k = canvas.ScaleFactor;
        var (parentMin, _) = Transform.Parent!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        rect.Anchor = Vector2.Zero;
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = (new Vector2(a.X, centre.Y) - parentMin) / k;
        rect.Size = new Vector2(MathF.Abs(b.X - a.X) / k, rect.Size.Y);
    }
}
