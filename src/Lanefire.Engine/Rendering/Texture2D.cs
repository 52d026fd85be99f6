namespace Lanefire.Engine;

/// <summary>
/// A 2D image readable on the CPU. Pixels are stored row by row from the bottom. Edits become
/// visible to the renderer after <see cref="Apply"/>.
/// </summary>
public class Texture2D
{
    private Color[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32, bool mipChain = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width} × {height} must be positive.");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        pixels = new Color[width * height];
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public bool MipChain { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;

    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public Color[] GetPixels() => (Color[])pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.");
        pixels = (Color[])colors.Clone();
    }

    /// <summary>Direct access for painters that fill many pixels; call <see cref="Apply"/> after.</summary>
    public Span<Color> PixelSpan => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c;
    }

    /// <summary>The pixel at (x, y); coordinates outside follow the wrap rule.</summary>
    public Color GetPixel(int x, int y)
    {
        x = WrapIndex(x, Width);
        y = WrapIndex(y, Height);
        return pixels[y * Width + x];
    }

    private int WrapIndex(int i, int size) => Wrap == WrapMode.Clamp
        ? Math.Clamp(i, 0, size - 1)
        : ((i % size) + size) % size;

    /// <summary>Bilinear colour at normalised coordinates, pixel centres at (i + 0.5) / size.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    public void Apply() => Version++;

    public void Fill(Color c)
    {
        Array.Fill(pixels, c);
    }
}
