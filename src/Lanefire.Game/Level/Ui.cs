/*
 * Builds interface objects in code: each maker creates a world object or adds one component to a
 * given one, sets its fields and returns it for further changes. Rect and Fill make the objects,
 * Image and Label dress them, and Button combines all four. Nothing is kept here between calls;
 * the world and the parent transform come from the caller.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Interface makers: rectangles, images, labels, buttons and panels in reference pixels (540 × 960).</summary>
public static class Ui
{
    /// <summary>
    /// Fractions of a rectangle with y running upwards, so (0.5, 1) is the middle of the top edge;
    /// they serve as anchors and as pivots.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>
    /// Without a pivot the anchor doubles as one: TopRight alone gives pivot (1, 1), so the
    /// rectangle's own top right corner is what gets positioned.
    /// </summary>
    public static GameObject Rect(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        return go;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static GameObject Fill(World world, string name, Transform parent)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<UiRect>().Stretch = true;
        return go;
    }

    /// <summary>
    /// Images ignore the pointer unless asked, so decoration does not take presses meant for a
    /// button.
    /// </summary>
    public static UiImage Image(GameObject go, Color color, float cornerRadius = 0f, bool raycastTarget = false)
    {
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = raycastTarget;
        return img;
    }

    public static TextLabel Label(GameObject go, string text, float fontSize, Color color, TextAlign align = TextAlign.Center, float outline = 0.08f)
    {
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        label.Outline = outline;
        return label;
    }

    /// <summary>A rounded button with a caption; a press and release over it calls <paramref name="onClick"/>.</summary>
    public static UiButton Button(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        string caption, Color color, Action onClick)
    {
        // The pivot is the centre whatever the anchor, so position places the button's middle:
        // anchored at Bottom, one 80 high needs y = 40 to rest on the edge.
        var go = Rect(world, name, parent, anchor, position, size, Center);
        // a darker base under the face reads as a raised key
        var shadow = Rect(world, "Shadow", go.Transform, Center, new Vector2(0, -6), size, Center);
        // Half the height as radius makes the ends semicircles: 80 high gives 40. The face must
        // use the same radius to match.
        Image(shadow, Color.Lerp(color, Color.Black, 0.35f), size.Y * 0.5f);
        var face = Fill(world, "Face", go.Transform);
        // The face is the button's one raycast target; without it presses would find nothing to
        // hit.
        Image(face, color, size.Y * 0.5f, raycastTarget: true);
        var label = Fill(world, "Caption", go.Transform);
        // Text scales with height only (80 gives 36), so a long caption needs a wider size from
        // the caller.
        Label(label, caption, size.Y * 0.45f, Color.White, outline: 0.1f);
        var button = go.AddComponent<UiButton>();
        button.OnClick = onClick;
        return button;
    }
}
