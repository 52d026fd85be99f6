using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Engine;
using EngineMesh = Lanefire.Engine.Mesh;
using EngineTexture = Lanefire.Engine.Texture2D;

namespace Lanefire.Desktop.Rendering;

/// <summary>GPU copies of the engine's meshes and textures, uploaded on first use and after edits.</summary>
public sealed class GpuResources : IDisposable
{
    public GpuResources(int idleFrames = 90)
    {
        Meshes = new ResourceCache<EngineMesh, GpuMesh>(Upload, m => m.Version, g => g.Dispose(), idleFrames);
        Textures = new ResourceCache<EngineTexture, GpuTexture>(Upload, t => t.Version, g => g.Dispose(), idleFrames, Refresh);
    }

    public ResourceCache<EngineMesh, GpuMesh> Meshes { get; }
    public ResourceCache<EngineTexture, GpuTexture> Textures { get; }

    public GpuMesh Mesh(EngineMesh mesh) => Meshes.Get(mesh);

    public uint TextureId(EngineTexture? texture) => texture is null ? 0 : Textures.Get(texture).Id;

    public void EndFrame()
    {
        Meshes.EndFrame();
        Textures.EndFrame();
    }

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();
    }

    private static GpuMesh Upload(EngineMesh mesh)
    {
        Vector4[]? colors = null;
        if (mesh.Colors is { } c)
        {
            colors = new Vector4[c.Length];
            for (int i = 0; i < c.Length; i++) colors[i] = c[i].ToVector4();
        }
        return GpuMesh.Upload(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices, colors, FrontFace.Clockwise);
    }

    /// <summary>
    /// Engine rows run from the bottom up; uploaded in that order, GL's t = 0 is the bottom row,
    /// which is what the engine's texture coordinates mean.
    /// </summary>
    private static GpuTexture Upload(EngineTexture texture)
    {
        bool smooth = texture.Filter == FilterMode.Bilinear;
        return GpuTexture.FromRgba(texture.Width, texture.Height, ToRgba(texture.PixelSpan),
            repeat: texture.Wrap == WrapMode.Repeat, smooth: smooth, mipmaps: smooth && texture.MipChain);
    }

    /// <summary>Painted textures change often: same size, same GL texture, new pixels.</summary>
    private static bool Refresh(EngineTexture texture, GpuTexture gpu)
    {
        // a texture with smaller levels is made again, so that they are averaged on the CPU too
        if (gpu.Texture.Width != texture.Width || gpu.Texture.Height != texture.Height || gpu.Texture.Mipmaps > 1) return false;
        gpu.Update(ToRgba(texture.PixelSpan));
        return true;
    }

    internal static byte[] ToRgba(ReadOnlySpan<Color> pixels)
    {
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = ToByte(p.R);
            rgba[i * 4 + 1] = ToByte(p.G);
            rgba[i * 4 + 2] = ToByte(p.B);
            rgba[i * 4 + 3] = ToByte(p.A);
        }
        return rgba;
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
