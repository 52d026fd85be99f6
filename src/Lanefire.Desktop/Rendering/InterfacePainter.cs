/*
 * Draws one frame of the interface in a single call to Draw. It gathers the enabled canvases and
 * their elements into two reused lists, sorts the canvases, then hands each element to DrawImage
 * or DrawLabel. Both turn the element's box into Raylib coordinates through ToRaylib, which
 * depends on the screen height Draw stores first. Images then go to a radial sweep, a textured
 * quad or a plain rectangle, depending on fill and sprite. While Recording is set, each drawn
 * label or image is also appended to it, in drawing order.
 */
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Engine;
using Raylib_cs;
using Color = Lanefire.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// Draws the screen interface: every canvas in sort order, its images and labels in the order
/// they were made, each faded by the panel groups above it. Screen rectangles come from the
/// engine (origin bottom left, y up) and are turned into Raylib's (origin top left, y down) here.
/// </summary>
public sealed class InterfacePainter(TextRenderer text, GpuResources gpu)
{
    /// <summary>
    /// Triangles in a full turn; a partial sweep takes its share, so a fill of 0.25 uses 12.
    /// </summary>
    private const int RadialSteps = 48;

    /// <summary>
    /// Working lists, filled and emptied within one Draw; as fields they keep their storage from
    /// frame to frame.
    /// </summary>
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Canvas Canvas, Component Element)> _elements = new();
    private int _screenHeight;

    /// <summary>When set, what is drawn is written into it as well.</summary>
    public DrawRecord? Recording { get; set; }

    public void Draw(RenderRegistry registry, int screenWidth, int screenHeight)
    {
        _screenHeight = screenHeight;
        foreach (var canvas in registry.Canvases)
            if (canvas.IsActiveAndEnabled) _canvases.Add(canvas);
        // Leaving here is fine for the next frame: neither list has received anything yet.
        if (_canvases.Count == 0) return;
        // Insertion sort keeps equal orders in creation order and allocates nothing.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }

        foreach (var element in registry.UiElements)
        {
            if (!element.IsActiveAndEnabled) continue;
            var canvas = element.GameObject.GetComponentInParent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled) _elements.Add((canvas, element));
        }
        // Flat and seen from the front by construction; no winding to get wrong.
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in _canvases)
        {
            float scale = canvas.ScaleFactor;
            // Each canvas walks the whole list, so elements keep their registry order within a
            // canvas while canvases stay strictly layered.
            foreach (var (owner, element) in _elements)
            {
                if (owner != canvas) continue;
                if (element is UiImage image) DrawImage(image, scale);
                else if (element is TextLabel label) DrawLabel(label, scale);
            }
        }
        _canvases.Clear();
        _elements.Clear();
        // Rlgl queues vertices and applies the cull state when the batch is drawn, so the queue
        // must be flushed before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Pivot x that lines text up the way the label asks.</summary>
    public static float AlignX(TextAlign align) => align switch
    {
        TextAlign.Left => 0f,
        TextAlign.Right => 1f,
        _ => 0.5f,
    };

    /// <summary>
    /// The group alpha multiplies the text and outline alphas alike, so both fade together: 0.8
    /// under a group at 0.5 becomes 0.4. An outline without width or opacity selects the plain
    /// effect.
    /// </summary>
    public static TextStyle StyleOf(TextLabel label, float alpha)
    {
        var color = SceneRenderer.ToRl(label.Color.WithAlpha(label.Color.A * alpha));
        if (label.Outline <= 0f || label.OutlineColor.A <= 0f) return new TextStyle(color, TextEffect.None);
        var outline = SceneRenderer.ToRl(label.OutlineColor.WithAlpha(label.OutlineColor.A * alpha));
        return new TextStyle(color, TextEffect.Outline, outline, label.Outline);
    }

    /// <summary>
    /// The box's top edge in engine space is min.Y + size.Y, and its distance from the screen's top
    /// is Raylib's y. On a 720 high screen, a box at y 100 with height 50 starts at 570.
    /// </summary>
    private Rectangle ToRaylib(Vector2 min, Vector2 size) => new(min.X, _screenHeight - (min.Y + size.Y), size.X, size.Y);

    private void DrawLabel(TextLabel label, float scale)
    {
        if (label.Text.Length == 0 || label.GetComponent<UiRect>() is not { } rect) return;
        float alpha = PanelGroup.EffectiveAlpha(label.GameObject);
        if (alpha <= 0.002f || label.Color.A <= 0.002f) return;
        var (min, size) = rect.ScreenRect;
        var r = ToRaylib(min, size);
        // The absolute value keeps a mirrored label's size positive. Font size 24 at canvas scale
        // 1.5 and transform scale 0.5 gives 18 pixels.
        float px = label.FontSize * scale * MathF.Abs(label.Transform.LossyScale.Y);
        if (px < 1f) return;
        // Text wider than its box shrinks to fit rather than spilling over its neighbours.
        float width = text.Measure(label.Text, px).X;
        // Text 300 wide in a box 200 wide goes from 30 pixels to 20. A box without width skips the
        // shrinking.
        if (r.Width > 0f && width > r.Width) px *= r.Width / width;
        float pivotX = AlignX(label.Align);
        // The same pivot picks the point in the box and the point of the text placed on it: with
        // 1, the text's right edge meets the box's right edge.
        var at = new Vector2(r.X + r.Width * pivotX, r.Y + r.Height * 0.5f);
        var style = StyleOf(label, alpha);
        text.DrawScreen(label.Text, at, px, style, new Vector2(pivotX, 0.5f));
        Recording?.Screen.Add(new ScreenItem(label.Text, new Rectangle(at.X, at.Y, 0f, 0f), px, style, new Vector2(pivotX, 0.5f), 0f, 0, default));
    }

    private void DrawImage(UiImage image, float scale)
    {
        if (image.GetComponent<UiRect>() is not { } rect) return;
        float alpha = PanelGroup.EffectiveAlpha(image.GameObject) * image.Color.A;
        float fill = image.FillAmount;
        if (alpha <= 0.002f || fill <= 0f) return;
        var (min, size) = rect.ScreenRect;
        // Corner divides by the width and height, so an empty box must not get past this point.
        if (size.X <= 0f || size.Y <= 0f) return;
        var color = SceneRenderer.ToRl(image.Color.WithAlpha(alpha));
        var r = ToRaylib(min, size);
        var sprite = image.Sprite;

        // Recording after the early returns keeps undrawn images out of the record. The rectangle
        // is a struct passed by value, so trimming it there leaves the one drawn below whole.
        if (Recording is not null) RecordImage(image, r, color, scale);
        if (fill < 1f && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(r, fill, color, sprite);
            return;
        }
        if (sprite is not null)
        {
            // A null method means the whole sprite; a partial radial fill has already returned
            // above.
            DrawSprite(r, sprite, color, fill < 1f ? image.FillMethod : null, fill);
            return;
        }

        float radius = image.CornerRadius * scale;
        if (fill >= 1f)
        {
            DrawPlain(r, radius, color);
            return;
        }
        // A partly filled rounded bar keeps its full shape, cut by a scissor.
        var cut = image.FillMethod == FillMethod.Vertical
            ? new Rectangle(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill)
            : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
        // The scissor takes whole pixels, hence the rounding. With y pointing down, a vertical bar
        // 40 high at fill 0.25 is cut to the 10 pixels starting 30 below its top, so it fills from
        // the bottom.
        Raylib.BeginScissorMode((int)MathF.Floor(cut.X), (int)MathF.Floor(cut.Y), (int)MathF.Ceiling(cut.Width), (int)MathF.Ceiling(cut.Height));
        DrawPlain(r, radius, color);
        Raylib.EndScissorMode();
    }

    /// <summary>As a rectangle of the filled part (a radial fill as its whole box).</summary>
    private void RecordImage(UiImage image, Rectangle r, RlColor color, float scale)
    {
        float fill = image.FillAmount;
        if (fill < 1f && image.FillMethod == FillMethod.Horizontal) r.Width *= fill;
        else if (fill < 1f && image.FillMethod == FillMethod.Vertical)
        {
            r.Y += r.Height * (1f - fill);
            r.Height *= fill;
        }
        uint texture = image.Sprite is { } sprite ? gpu.TextureId(sprite.Texture) : 0;
        // The corner radius is kept only for untextured items, as sprites are drawn with square
        // corners.
        Recording!.Screen.Add(new ScreenItem(null, r, 0f, default, default, texture == 0 ? image.CornerRadius * scale : 0f, texture, color));
    }

    private static void DrawPlain(Rectangle r, float radius, RlColor color)
    {
        // Raylib wants roundness as a share of half the short side: radius 10 on a 100 by 40 box
        // gives 0.5, and anything from 20 up is capped at 1. The plain branch also keeps a zero
        // side out of the division.
        float shortSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shortSide <= 1f) Raylib.DrawRectangleRec(r, color);
        else Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / shortSide), 10, color);
    }

    /// <summary>Sprite texture rows run bottom up (see <see cref="GpuResources"/>), so the top edge takes the sprite's upper v.</summary>
    private void DrawSprite(Rectangle r, Sprite sprite, RlColor color, FillMethod? partial, float fill)
    {
        float x0 = r.X, x1 = r.X + r.Width, yTop = r.Y, yBottom = r.Y + r.Height;
        float u0 = sprite.UvMin.X, u1 = sprite.UvMax.X, v0 = sprite.UvMin.Y, v1 = sprite.UvMax.Y;
        if (partial == FillMethod.Horizontal)
        {
            // Edge and texture coordinate shrink together, so the sprite is uncovered rather than
            // squeezed: u from 0.5 to 1 at fill 0.25 ends at 0.625.
            x1 = x0 + r.Width * fill;
            u1 = u0 + (u1 - u0) * fill;
        }
        else if (partial == FillMethod.Vertical)
        {
            // The bottom edge stays put and the top comes down, with the upper v lowered to match.
            yTop = yBottom - r.Height * fill;
            v1 = v0 + (v1 - v0) * fill;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(gpu.TextureId(sprite.Texture));
        Rlgl.Begin(DrawMode.Quads);
        RlglFast.Color4ub(color.R, color.G, color.B, color.A);
        RlglFast.TexCoord2f(u0, v1); RlglFast.Vertex2f(x0, yTop);
        RlglFast.TexCoord2f(u0, v0); RlglFast.Vertex2f(x0, yBottom);
        RlglFast.TexCoord2f(u1, v0); RlglFast.Vertex2f(x1, yBottom);
        RlglFast.TexCoord2f(u1, v1); RlglFast.Vertex2f(x1, yTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A clock-wise sweep from twelve o'clock covering <paramref name="fill"/> of a full turn.</summary>
    private void DrawRadial(Rectangle r, float fill, RlColor color, Sprite? sprite)
    {
        // Rlgl's default texture is a single white pixel, so a fill without a sprite shows its
        // plain color through the same textured triangles.
        uint texture = sprite is null ? Rlgl.GetTextureIdDefault() : gpu.TextureId(sprite.Texture);
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        int steps = Math.Max(1, (int)MathF.Ceiling(RadialSteps * fill));
        Rlgl.CheckRenderBatchLimit(3 * steps);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        RlglFast.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 previous = EdgePoint(r, center, 0f);
        for (int i = 1; i <= steps; i++)
        {
            // The last step lands exactly on the fill angle; half a turn ends at the bottom
            // centre.
            Vector2 next = EdgePoint(r, center, fill * MathF.Tau * i / steps);
            Corner(center, r, uvMin, uvMax);
            Corner(next, r, uvMin, uvMax);
            Corner(previous, r, uvMin, uvMax);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 EdgePoint(Rectangle r, Vector2 center, float angle)
    {
        // Angle zero points up because y grows downwards. The ray leaves the box at the nearer of
        // its two side distances; one parallel to a pair of sides gets a huge distance instead of
        // a division by zero.
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float tx = MathF.Abs(dir.X) > 1e-6f ? hx / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? hy / MathF.Abs(dir.Y) : float.MaxValue;
        return center + dir * MathF.Min(tx, ty);
    }

    private static void Corner(Vector2 p, Rectangle r, Vector2 uvMin, Vector2 uvMax)
    {
        float u = uvMin.X + (uvMax.X - uvMin.X) * ((p.X - r.X) / r.Width);
        // v runs against y: the top edge gets uvMax.Y and the bottom edge uvMin.Y.
        float v = uvMax.Y - (uvMax.Y - uvMin.Y) * ((p.Y - r.Y) / r.Height);
        RlglFast.TexCoord2f(u, v);
        RlglFast.Vertex2f(p.X, p.Y);
    }
}
