using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

// Read-back, resizing and pixel lookup of textures. The operations that use render targets
// take the texture device as a leading parameter: a static helper has no object to reach a
// world from.
public static partial class ExtensionMethod
{
    /// <summary>
    /// Reads <paramref name="renTex"/> back and resamples it on the CPU to the target size, one
    /// bilinear lookup per target pixel at the pixel's lower-left corner. Leaves
    /// <paramref name="renTex"/> as the active render target.
    /// </summary>
    public static Texture2D ScaleTexture(TextureDevice device, RenderTexture renTex, int targetWidth, int targetHeight)
    {
        int w = renTex.Width, h = renTex.Height;
        var src = new Texture2D(w, h);
        device.ActiveRenderTarget = renTex;
        device.ReadPixels(0, 0, w, h, src, 0, 0);
        src.Apply();

        var dst = new Texture2D(targetWidth, targetHeight, src.Format, mipChain: true);
        var colors = dst.GetPixels();
        float du = 1f / targetWidth, dv = 1f / targetHeight;
        for (int i = 0; i < colors.Length; i++)
        {
            // Integer remainder: the same column as a float one, and still exact past 2^24 pixels.
            float x = i % targetWidth;
            float y = i / targetWidth;
            colors[i] = src.GetPixelBilinear(du * x, dv * y);
        }
        dst.SetPixels(colors);
        dst.Apply();
        return dst;
    }

    /// <summary>
    /// Draws <paramref name="texture"/> into a new point-filtered render target of the given
    /// size and reads it back into a new point-filtered texture. The render target stays active.
    /// </summary>
    public static Texture2D TexResize(TextureDevice device, Texture2D texture, int sizeX, int sizeY)
    {
        var rt = new RenderTexture(sizeX, sizeY, 24) { Filter = FilterMode.Point };
        device.ActiveRenderTarget = rt;
        device.Blit(texture, rt);
        var result = new Texture2D(sizeX, sizeY) { Filter = FilterMode.Point };
        device.ReadPixels(0, 0, sizeX, sizeY, result, 0, 0);
        result.Apply();
        return result;
    }

    /// <summary>
    /// The pixel nearest to normalized coordinates, rounding halves to the even neighbour.
    /// Coordinates outside (u = 1 is one past the last column) follow the texture's wrap rule.
    /// </summary>
    public static Color GetPixelFromUV(Vector2 texCoord, Texture2D tex)
    {
        int x = MathUtil.RoundToInt(texCoord.X * tex.Width);
        int y = MathUtil.RoundToInt(texCoord.Y * tex.Height);
        return tex.GetPixel(x, y);
    }

    /// <summary>
    /// A readable 32-bit ARGB copy of <paramref name="mainTex"/> without mipmaps, made through a
    /// temporary render target. The previously active render target is active again afterwards.
    /// </summary>
    public static Texture2D toTexture2D(TextureDevice device, Texture2D mainTex)
    {
        var result = new Texture2D(mainTex.Width, mainTex.Height, TextureFormat.Argb32, mipChain: false);
        var previous = device.ActiveRenderTarget;
        var rt = new RenderTexture(mainTex.Width, mainTex.Height, 32);
        device.Blit(mainTex, rt);
        device.ActiveRenderTarget = rt;
        device.ReadPixels(0, 0, rt.Width, rt.Height, result, 0, 0);
        result.Apply();
        device.ActiveRenderTarget = previous;
        return result;
    }
}
