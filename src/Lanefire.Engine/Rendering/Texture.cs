using System.Numerics;

namespace Lanefire.Engine;

public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }
public enum TextureFormat { Rgba32, Argb32 }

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

/// <summary>A texture that can be drawn into, with a depth buffer of a given bit depth.</summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height, int depthBits) : base(width, height, TextureFormat.Rgba32, mipChain: false)
    {
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth buffers have 0, 16, 24 or 32 bits.");
        DepthBits = depthBits;
    }

    public int DepthBits { get; }
}

/// <summary>
/// Texture operations that run on the CPU: render-target selection, blits and pixel read-back.
/// The window host keeps these in step with the screen when it draws.
/// </summary>
public sealed class TextureDevice
{
    /// <summary>The render target pixels are read from; null means the screen.</summary>
    public RenderTexture? ActiveRenderTarget { get; set; }

    /// <summary>The last picture drawn to the screen, when the host provides one.</summary>
    public Texture2D? ScreenImage { get; set; }

    /// <summary>Draw the source into the target so that it fills it (filtered by the target's filter mode).</summary>
    public void Blit(Texture2D source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        var dst = target.PixelSpan;
        for (int y = 0; y < target.Height; y++)
        for (int x = 0; x < target.Width; x++)
        {
            float u = (x + 0.5f) / target.Width, v = (y + 0.5f) / target.Height;
            dst[y * target.Width + x] = target.Filter == FilterMode.Point
                ? source.GetPixel((int)(u * source.Width), (int)(v * source.Height))
                : source.GetPixelBilinear(u, v);
        }
        target.Apply();
    }

    /// <summary>Copy a rectangle of the active render target (or the screen) into a texture at an offset.</summary>
    public void ReadPixels(int x, int y, int width, int height, Texture2D destination, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var src = (Texture2D?)ActiveRenderTarget ?? ScreenImage
            ?? throw new InvalidOperationException("No render target is active and no screen picture is available.");
        for (int j = 0; j < height; j++)
        for (int i = 0; i < width; i++)
        {
            int sx = x + i, sy = y + j;
            if ((uint)sx >= (uint)src.Width || (uint)sy >= (uint)src.Height) continue;
            destination.SetPixel(destX + i, destY + j, src.GetPixel(sx, sy));
        }
    }
}

/// <summary>A rectangle of a texture shown as an image (in normalised texture coordinates).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Vector2? uvMin = null, Vector2? uvMax = null, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        UvMin = uvMin ?? Vector2.Zero;
        UvMax = uvMax ?? Vector2.One;
        Name = name;
    }

    public Texture2D Texture { get; }
    public Vector2 UvMin { get; }
    public Vector2 UvMax { get; }
    public string Name { get; }

    /// <summary>Width over height of the shown rectangle, in pixels.</summary>
    public float Aspect => (UvMax.X - UvMin.X) * Texture.Width / MathF.Max(1e-6f, (UvMax.Y - UvMin.Y) * Texture.Height);
}
