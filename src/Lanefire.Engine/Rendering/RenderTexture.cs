namespace Lanefire.Engine;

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
