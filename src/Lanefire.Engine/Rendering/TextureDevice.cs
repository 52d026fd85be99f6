namespace Lanefire.Engine;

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
