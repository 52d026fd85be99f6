using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>An RGBA8 texture uploaded from CPU pixels (rows top to bottom).</summary>
public sealed unsafe class GpuTexture : IDisposable
{
    private GpuTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; private set; }
    public uint Id => Texture.Id;

    /// <param name="repeat">Wrap around, so a texture offset scrolls it; otherwise clamp at the edges.</param>
    /// <param name="mipmaps">
    /// Upload the smaller levels too, averaged on the CPU, and sample between them (as
    /// <see cref="GenerateMipmaps"/>, without asking the driver: a software GL spends tens of
    /// milliseconds setting up its first mipmap pass, which would land on the first frame).
    /// </param>
    public static GpuTexture FromRgba(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = true, bool smooth = true, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes for {width} x {height} RGBA pixels.", nameof(rgba));
        int levels = 1;
        byte[]? chain = null;
        if (mipmaps)
        {
            chain = MipChain(width, height, rgba, out levels);
            rgba = chain;
        }
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
        if (id == 0) throw new InvalidOperationException($"GL refused a {width} x {height} texture.");
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Raylib.SetTextureFilter(texture, !smooth ? TextureFilter.Point : levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return new GpuTexture(texture);
    }

    /// <summary>
    /// The pixels followed by every smaller level down to 1 × 1, each the 2 × 2 average of the one
    /// above (halved sizes rounded down, as GL counts them, so an odd last row or column is left
    /// out; a side already 1 pixel long is averaged along the other only), back to back as GL's
    /// texture upload reads them.
    /// </summary>
    public static byte[] MipChain(int width, int height, ReadOnlySpan<byte> rgba, out int levels)
    {
        levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * 4;
        var chain = new byte[total];
        rgba.CopyTo(chain);
        int src = 0, dst = width * height * 4, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    /// <summary>Builds the smaller levels and samples between them, so that far, small surfaces do not shimmer.</summary>
    public void GenerateMipmaps()
    {
        var texture = Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Texture = texture;
    }

    /// <summary>Replaces all pixels; the size stays.</summary>
    public void Update(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Texture.Width * Texture.Height * 4)
            throw new ArgumentException($"{rgba.Length} bytes for {Texture.Width} x {Texture.Height} RGBA pixels.", nameof(rgba));
        fixed (byte* p = rgba) Raylib.UpdateTexture(Texture, p);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
