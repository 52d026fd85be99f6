using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

public enum TextEffect
{
    None,
    /// <summary>One dark copy down and to the right.</summary>
    Shadow,
    /// <summary>Dark copies all around, for text over a busy scene.</summary>
    Outline,
}

/// <param name="EffectColor">Null for a translucent black.</param>
/// <param name="EffectSize">Outline width or shadow offset as a fraction of the text size.</param>
public readonly record struct TextStyle(Color Color, TextEffect Effect = TextEffect.Outline, Color? EffectColor = null, float EffectSize = 0.06f);

/// <summary>
/// Text as glyph quads from the font atlas, through Raylib's batch: on screen in pixels, or in the
/// world on a label's plane. All labels share one texture, so a hundred of them cost a few thousand
/// batched vertices and no extra draw calls. Multi-line text is aligned per line by the pivot's x.
/// </summary>
public sealed class TextRenderer(UiFont font)
{
    private const float LineGap = 0.2f;
    private static readonly Color DefaultEffectColor = new(0, 0, 0, 200);

    // A ring of copies at the full width and an inner ring at half: with only eight copies a
    // thick outline breaks up into separate ghost letters where the strokes are thinner than it.
    private static readonly Vector2[] OutlineOffsets = Ring(12, 1f).Concat(Ring(6, 0.5f)).ToArray();
    private static readonly Vector2[] ShadowOffsets = [new(0.7f, 0.9f)];

    private Quad[] _quads = new Quad[64];
    private float[] _lineWidths = new float[4];

    public UiFont Font { get; } = font;

    /// <summary>Width and height of the laid-out text at this size.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        MeasureLines(text, size, out float width, out int lines);
        return new Vector2(width, BlockHeight(size, lines));
    }

    /// <summary>Screen text; <paramref name="pivot"/> picks the point of the text box placed at the position ((0,0) top left, (0.5,0.5) centre).</summary>
    public void DrawScreen(ReadOnlySpan<char> text, Vector2 position, float size, in TextStyle style, Vector2 pivot = default)
    {
        int n = Layout(text, size, pivot);
        if (n == 0) return;
        var offsets = Offsets(style.Effect);
        Rlgl.CheckRenderBatchLimit(4 * n * (offsets.Length + 1));
        Rlgl.SetTexture(Font.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        float d = style.EffectSize * size;
        foreach (var o in offsets) EmitScreen(n, position + o * d, style.EffectColor ?? DefaultEffectColor);
        EmitScreen(n, position, style.Color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// World text on the label's local xy plane, read from its −z side (the label faces back
    /// along its forward axis, toward a camera looking forward at it). One line is
    /// <paramref name="height"/> local units tall. Must be drawn inside the 3D pass.
    /// </summary>
    public void DrawWorld(ReadOnlySpan<char> text, in Matrix4x4 world, float height, in TextStyle style, Vector2 pivot)
    {
        int n = Layout(text, height, pivot);
        if (n == 0) return;
        var right = new Vector3(world.M11, world.M12, world.M13);
        var up = new Vector3(world.M21, world.M22, world.M23);
        Vector3 origin = GlSpace.Point(world.Translation);
        Vector3 r = GlSpace.Point(right), u = GlSpace.Point(up);
        // The effect copies sit a hair behind the text so depth testing keeps the text on top.
        Vector3 away = Vector3.Cross(right, up);
        Vector3 behind = away.LengthSquared() > 0f
            ? GlSpace.Point(Vector3.Normalize(away)) * (0.02f * height * up.Length())
            : Vector3.Zero;

        var offsets = Offsets(style.Effect);
        Rlgl.CheckRenderBatchLimit(4 * n * (offsets.Length + 1));
        Rlgl.SetTexture(Font.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        float d = style.EffectSize * height;
        foreach (var o in offsets) EmitWorld(n, origin + behind + (o.X * d) * r - (o.Y * d) * u, r, u, style.EffectColor ?? DefaultEffectColor);
        EmitWorld(n, origin, r, u, style.Color);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static IEnumerable<Vector2> Ring(int count, float radius) =>
        Enumerable.Range(0, count).Select(i =>
        {
            float a = i * MathF.Tau / count;
            return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        });

    private static Vector2[] Offsets(TextEffect effect) => effect switch
    {
        TextEffect.Outline => OutlineOffsets,
        TextEffect.Shadow => ShadowOffsets,
        _ => [],
    };

    private void EmitScreen(int n, Vector2 at, Color color)
    {
        RlglFast.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            ref readonly Quad q = ref _quads[i];
            RlglFast.TexCoord2f(q.U0, q.V0); RlglFast.Vertex2f(at.X + q.X0, at.Y + q.Y0);
            RlglFast.TexCoord2f(q.U0, q.V1); RlglFast.Vertex2f(at.X + q.X0, at.Y + q.Y1);
            RlglFast.TexCoord2f(q.U1, q.V1); RlglFast.Vertex2f(at.X + q.X1, at.Y + q.Y1);
            RlglFast.TexCoord2f(q.U1, q.V0); RlglFast.Vertex2f(at.X + q.X1, at.Y + q.Y0);
        }
    }

    private void EmitWorld(int n, Vector3 origin, Vector3 r, Vector3 u, Color color)
    {
        RlglFast.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            ref readonly Quad q = ref _quads[i];
            // Layout y runs down, the label's up axis runs up.
            Vector3 tl = origin + q.X0 * r - q.Y0 * u;
            Vector3 dx = (q.X1 - q.X0) * r, dy = (q.Y0 - q.Y1) * u;
            Vector3 bl = tl + dy, br = bl + dx, tr = tl + dx;
            RlglFast.TexCoord2f(q.U0, q.V0); RlglFast.Vertex3f(tl.X, tl.Y, tl.Z);
            RlglFast.TexCoord2f(q.U0, q.V1); RlglFast.Vertex3f(bl.X, bl.Y, bl.Z);
            RlglFast.TexCoord2f(q.U1, q.V1); RlglFast.Vertex3f(br.X, br.Y, br.Z);
            RlglFast.TexCoord2f(q.U1, q.V0); RlglFast.Vertex3f(tr.X, tr.Y, tr.Z);
        }
    }

    private float Spacing(float size) => Font.IsFallback ? size / 10f : 0f;

    private static float BlockHeight(float size, int lines) => lines == 0 ? 0 : size * (lines + LineGap * (lines - 1));

    private void MeasureLines(ReadOnlySpan<char> text, float size, out float width, out int lines)
    {
        float scale = size / Font.BaseSize, spacing = Spacing(size);
        width = 0;
        lines = text.IsEmpty ? 0 : 1;
        float line = 0;
        int glyphs = 0;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                RecordLine(lines - 1, line, glyphs, spacing, ref width);
                lines++;
                line = 0;
                glyphs = 0;
                continue;
            }
            line += Font.Glyph(rune.Value).Advance * scale;
            glyphs++;
        }
        if (lines > 0) RecordLine(lines - 1, line, glyphs, spacing, ref width);
    }

    private void RecordLine(int index, float advance, int glyphs, float spacing, ref float width)
    {
        float w = advance + spacing * Math.Max(glyphs - 1, 0);
        if (index >= _lineWidths.Length) Array.Resize(ref _lineWidths, _lineWidths.Length * 2);
        _lineWidths[index] = w;
        width = MathF.Max(width, w);
    }

    /// <summary>Lays glyph quads out in pixels of the given size, y down, with the pivot at (0, 0).</summary>
    private int Layout(ReadOnlySpan<char> text, float size, Vector2 pivot)
    {
        MeasureLines(text, size, out float width, out int lines);
        if (lines == 0) return 0;
        float scale = size / Font.BaseSize, spacing = Spacing(size);
        float left = -pivot.X * width;
        float y = -pivot.Y * BlockHeight(size, lines);
        int line = 0, n = 0;
        float x = left + (width - _lineWidths[0]) * pivot.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                line++;
                x = left + (width - _lineWidths[line]) * pivot.X;
                y += size * (1 + LineGap);
                continue;
            }
            GlyphQuad g = Font.Glyph(rune.Value);
            if (g.Visible)
            {
                if (n == _quads.Length) Array.Resize(ref _quads, n * 2);
                float x0 = x + g.X * scale, y0 = y + g.Y * scale;
                _quads[n++] = new Quad(x0, y0, x0 + g.Width * scale, y0 + g.Height * scale, g.U0, g.V0, g.U1, g.V1);
            }
            x += g.Advance * scale + spacing;
        }
        return n;
    }

    private readonly record struct Quad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1);
}
