using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A small vector painter for icons: shapes given by signed distance (normalised units, y up),
/// drawn with smooth edges. Items are drawn as stickers: a light rim, a dark outline, then
/// the parts shaded light at the top.
/// </summary>
public sealed class IconPainter
{
    /// <summary>One part of an item: its distance function, conservative bounds and colour.</summary>
    public readonly record struct Part(Func<Vector2, float> Distance, Vector2 Min, Vector2 Max, Color Color, bool Shaded = true);

    private readonly int size;
    private readonly Color[] px;

    public IconPainter(int size)
    {
        this.size = size;
        px = new Color[size * size];
    }

    public int Size => size;

    // ----- shapes -----

    /// <summary>A rounded box turned by <paramref name="degrees"/> (counter-clockwise) about its centre.</summary>
    public static Part Box(Vector2 center, Vector2 half, Color color, float radius = 0f, float degrees = 0f)
    {
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        float a = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var reach = new Vector2(MathF.Abs(cos) * half.X + MathF.Abs(sin) * half.Y, MathF.Abs(sin) * half.X + MathF.Abs(cos) * half.Y);
        return new Part(p =>
        {
            var d = p - center;
            var q = new Vector2(MathF.Abs(d.X * cos - d.Y * sin), MathF.Abs(d.X * sin + d.Y * cos)) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, center - reach, center + reach, color);
    }

    public static Part Circle(Vector2 center, float radius, Color color) =>
        new(p => Vector2.Distance(p, center) - radius, center - new Vector2(radius), center + new Vector2(radius), color);

    /// <summary>A ring: the band between two radii.</summary>
    public static Part Ring(Vector2 center, float radius, float width, Color color) =>
        new(p => MathF.Abs(Vector2.Distance(p, center) - radius) - width * 0.5f,
            center - new Vector2(radius + width), center + new Vector2(radius + width), color);

    /// <summary>A stroke of round ends from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Part Capsule(Vector2 a, Vector2 b, float radius, Color color) =>
        new(p =>
        {
            var pa = p - a;
            var ba = b - a;
            float h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, ba.LengthSquared()));
            return (pa - ba * h).Length() - radius;
        }, Vector2.Min(a, b) - new Vector2(radius), Vector2.Max(a, b) + new Vector2(radius), color);

    /// <summary>A convex polygon, corners counter-clockwise.</summary>
    public static Part Polygon(Color color, params Vector2[] corners)
    {
        var min = corners.Aggregate(Vector2.Min);
        var max = corners.Aggregate(Vector2.Max);
        return new Part(p =>
        {
            float d = float.NegativeInfinity;
            for (int i = 0; i < corners.Length; i++)
            {
                var a = corners[i];
                var e = corners[(i + 1) % corners.Length] - a;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X)); // outward for counter-clockwise corners
                d = MathF.Max(d, Vector2.Dot(p - a, n));
            }
            return d;
        }, min, max, color);
    }

    /// <summary>A five-pointed star, point up; <paramref name="sharpness"/> runs from 2 (a pentagon) to 5 (thin points).</summary>
    public static Part Star(Vector2 center, float radius, float sharpness, Color color)
    {
        // fold the plane into one point's wedge and measure to its edge
        float an = MathF.PI / 5f;
        float en = MathF.PI / sharpness;
        var acs = new Vector2(MathF.Cos(an), MathF.Sin(an));
        var ecs = new Vector2(MathF.Cos(en), MathF.Sin(en));
        return new Part(q =>
        {
            var p = q - center;
            float bn = Mod(MathF.Atan2(p.X, p.Y), 2f * an) - an;
            p = p.Length() * new Vector2(MathF.Cos(bn), MathF.Abs(MathF.Sin(bn)));
            p -= radius * acs;
            p += ecs * Math.Clamp(-Vector2.Dot(p, ecs), 0f, radius * acs.Y / ecs.Y);
            return p.Length() * MathF.Sign(p.X);
        }, center - new Vector2(radius), center + new Vector2(radius), color);
    }

    private static float Mod(float x, float y) => x - y * MathF.Floor(x / y);

    // ----- painting -----

    /// <summary>Fills every pixel with a painter function of the normalised pixel centre.</summary>
    public void Background(Func<Vector2, Color> painter)
    {
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            Blend(x, y, painter(new Vector2((x + 0.5f) / size, (y + 0.5f) / size)), 1f);
    }

    /// <summary>Draws one shape, grown by <paramref name="grow"/> and moved by <paramref name="offset"/>, in one colour.</summary>
    public void Shape(Part part, Color color, float grow = 0f, Vector2 offset = default)
    {
        Cover(part.Min + offset - new Vector2(grow), part.Max + offset + new Vector2(grow), p => part.Distance(p - offset) - grow, _ => color);
    }

    /// <summary>
    /// Draws an item as a sticker: a soft drop shadow, a light rim, a dark outline, then the
    /// parts in order, each lit from above.
    /// </summary>
    public void Sticker(IReadOnlyList<Part> parts, Color rim, Color outline, float rimWidth = 0.035f, float outlineWidth = 0.018f)
    {
        var min = parts.Select(p => p.Min).Aggregate(Vector2.Min);
        var max = parts.Select(p => p.Max).Aggregate(Vector2.Max);
        float Union(Vector2 p)
        {
            float d = float.PositiveInfinity;
            foreach (var part in parts)
            {
                if (p.X < part.Min.X - 0.1f || p.Y < part.Min.Y - 0.1f || p.X > part.Max.X + 0.1f || p.Y > part.Max.Y + 0.1f) continue;
                d = MathF.Min(d, part.Distance(p));
            }
            return d;
        }

        float outer = rimWidth + outlineWidth;
        float reach = outer + 0.03f;
        // the union's distance, in pixels, measured once and shared by the shadow, rim and outline
        int x0 = Math.Max(0, (int)MathF.Floor((min.X - reach) * size)), x1 = Math.Min(size - 1, (int)MathF.Ceiling((max.X + reach) * size));
        int y0 = Math.Max(0, (int)MathF.Floor((min.Y - reach) * size)), y1 = Math.Min(size - 1, (int)MathF.Ceiling((max.Y + reach) * size));
        var dist = new float[size * size];
        Array.Fill(dist, float.PositiveInfinity);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
            dist[y * size + x] = Union(new Vector2((x + 0.5f) / size, (y + 0.5f) / size)) * size;

        int sx = (int)MathF.Round(0.018f * size), sy = (int)MathF.Round(-0.026f * size);
        float shadowGrow = (outer + 0.012f) * size, rimGrow = outer * size, outlineGrow = outlineWidth * size;
        var shadow = new Color(0f, 0f, 0f, 0.32f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int ux = x - sx, uy = y - sy;
            if (ux < 0 || uy < 0 || ux >= size || uy >= size) continue;
            // a softer edge for the shadow
            float a = MathUtil.Clamp01(0.5f - (dist[uy * size + ux] - shadowGrow) / 3f);
            if (a > 0f) Blend(x, y, shadow, a);
        }
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = dist[y * size + x];
            float a = MathUtil.Clamp01(0.5f - (d - rimGrow));
            if (a > 0f) Blend(x, y, rim, a);
            a = MathUtil.Clamp01(0.5f - (d - outlineGrow));
            if (a > 0f) Blend(x, y, outline, a);
        }
        foreach (var part in parts)
        {
            if (part.Shaded) Shaded(part);
            else Shape(part, part.Color);
        }
    }

    /// <summary>Draws a part in its colour, lit from above: a brighter top, a slightly darker foot.</summary>
    public void Shaded(Part part)
    {
        float lo = part.Min.Y, hi = part.Max.Y;
        var c = part.Color;
        Cover(part.Min, part.Max, part.Distance, p =>
        {
            float t = (p.Y - lo) / MathF.Max(1e-4f, hi - lo);
            float k = 0.82f + 0.36f * t;
            return new Color(MathF.Min(1f, c.R * k + 0.06f * t), MathF.Min(1f, c.G * k + 0.06f * t), MathF.Min(1f, c.B * k + 0.06f * t), c.A);
        });
    }

    private void Cover(Vector2 min, Vector2 max, Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * size) - 2), x1 = Math.Min(size - 1, (int)MathF.Ceiling(max.X * size) + 2);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y * size) - 2), y1 = Math.Min(size - 1, (int)MathF.Ceiling(max.Y * size) + 2);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            float d = distance(p) * size;
            float a = MathUtil.Clamp01(0.5f - d);
            if (a <= 0f) continue;
            Blend(x, y, color(p), a);
        }
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        ref var dst = ref px[y * size + x];
        float a = c.A * coverage;
        float outA = a + dst.A * (1f - a);
        if (outA <= 0f)
        {
            dst = Color.Clear;
            return;
        }
        dst = new Color(
            (c.R * a + dst.R * dst.A * (1f - a)) / outA,
            (c.G * a + dst.G * dst.A * (1f - a)) / outA,
            (c.B * a + dst.B * dst.A * (1f - a)) / outA,
            outA);
    }

    /// <summary>The picture as a texture (row 0 at the bottom), clamped at its edges.</summary>
    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(size, size) { Name = name, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        px.CopyTo(tex.PixelSpan);
        tex.Apply();
        return tex;
    }
}
