using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>An RGBA8 texture uploaded from CPU pixels (rows top to bottom).</summary>
public sealed unsafe class GpuTexture : IDisposable
{
    private GpuTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; private set; }
    public uint Id => Texture.Id;

    /// <param name="repeat">Wrap around, so a texture offset scrolls it; otherwise clamp at the edges.</param>
    public static GpuTexture FromRgba(int width, int height, ReadOnlySpan<byte> rgba, bool repeat = true, bool smooth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes for {width} x {height} RGBA pixels.", nameof(rgba));
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"GL refused a {width} x {height} texture.");
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return new GpuTexture(texture);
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
