/*
 * Draws the particle systems waiting in _billboards and then empties that list. One pass per blend
 * mode walks the same list, and each system lands in exactly one of them. The quads are spanned by
 * _camRight and _camUp, which must already hold this frame's camera axes, and are placed by Poses.
 * SoftDot builds a round white texture that fades towards its rim.
 */
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Engine;
using Raylib_cs;
using Color = Lanefire.Engine.Color;
using EngineBlend = Lanefire.Engine.BlendMode;

namespace Lanefire.Desktop.Rendering;

// Billboard particles: camera-facing quads, blended ones first, then the additive ones.
public sealed partial class SceneRenderer
{
    private void DrawBillboards()
    {
        if (_billboards.Count == 0) return;
        // Soft particles must not hide each other through their clear corners.
        Rlgl.DisableDepthMask();
        DrawBillboards(additive: false);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        DrawBillboards(additive: true);
        Raylib.EndBlendMode();
        // Ending the blend mode flushes the queued additive quads, so depth writes may return only
        // after it.
        Rlgl.EnableDepthMask();
        _billboards.Clear();
    }

    private void DrawBillboards(bool additive)
    {
        foreach (var system in _billboards)
        {
            var material = system.Material;
            // The system's own flag decides when there is no material; otherwise an additive
            // material wins, and the flag counts unless the material is Transparent.
            bool isAdditive = material is null ? system.Additive : material.Blend == EngineBlend.Additive || (system.Additive && material.Blend != EngineBlend.Transparent);
            if (isAdditive != additive) continue;
            uint texture = _gpu.TextureId(material?.MainTexture);
            Rlgl.SetTexture(texture != 0 ? texture : _dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            Color tint = material?.Color ?? Color.White;
            foreach (ref readonly var p in system.AliveParticles)
            {
                float half = system.SizeOf(p) * 0.5f;
                Color c = Multiply(system.ColorOf(p), tint);
                Vector3 at = Poses.ParticlePosition(p);
                _recording?.Billboards.Add(new Billboard(at, half * 2f, ToRl(c), texture != 0 ? texture : _dot.Id, additive));
                Vector3 r = _camRight * half, u = _camUp * half;
                // Checked per quad, since a system can outgrow the batch; after a flush Rlgl
                // carries on with the same mode and texture.
                Rlgl.CheckRenderBatchLimit(4);
                Vertex(at - r + u, c, 0f, 1f);
                Vertex(at - r - u, c, 0f, 0f);
                Vertex(at + r - u, c, 1f, 0f);
                Vertex(at + r + u, c, 1f, 1f);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static GpuTexture SoftDot(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres map to -1..1: with size 4, the first column lies at -0.75 and the
                // last at 0.75. Corners lie more than 1 from the middle and clamp to clear.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                // The power steepens the fade: halfway out, 0.5 becomes about 0.38, stored as 97.
                rgba[i + 3] = GpuResources.ToByte(MathF.Pow(a, 1.4f));
            }
        return GpuTexture.FromRgba(size, size, rgba, repeat: false);
    }
}
