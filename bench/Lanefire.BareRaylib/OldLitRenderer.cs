using System.Numerics;
using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>
/// Draws uploaded meshes with the lit shader, straight through rlgl rather than Raylib's
/// DrawMesh: one uniform call per draw (model matrix, colour and material floats packed in one
/// vec4 array) instead of the six or more DrawMesh makes. Needs an open window.
///
/// Use between BeginDrawing and EndDrawing: <see cref="Begin"/>, any number of draws, <see cref="End"/>.
/// Mesh draws go to GL at once, while Raylib's own shapes, text and billboards wait in its batch
/// until it is flushed (at the latest in <see cref="End"/>); call <see cref="Flush"/> where that order matters.
/// </summary>
public sealed unsafe class OldLitRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int InstanceStride = 5 * 16; // four model columns and a colour
    private const int MaxInstancesPerBatch = 4096;

    private readonly Program _single;
    private readonly Program _instanced;
    private readonly int _instanceModelLoc;
    private readonly int _instanceColorLoc;
    private InstanceGpu[] _staging = new InstanceGpu[256];
    private Camera3D _camera;
    private bool _depthWrite = true;
    private bool _begun;

    public OldLitRenderer()
    {
        _single = Program.Load(OldShaderSource.Vertex(instanced: false), "single");
        _instanced = Program.Load(OldShaderSource.Vertex(instanced: true), "instanced");
        _instanceModelLoc = Raylib.GetShaderLocationAttrib(_instanced.Shader, "instanceModel");
        _instanceColorLoc = Raylib.GetShaderLocationAttrib(_instanced.Shader, "instanceColor");
        if (_instanceModelLoc < 0 || _instanceColorLoc < 0)
            throw new InvalidOperationException("The instanced lit shader lost its instance attributes.");
    }

    public Lighting Lighting { get; set; } = new();

    /// <summary>The Raylib camera of the current frame, in GL space.</summary>
    public Camera3D Camera => _camera;

    /// <summary>Starts the 3D pass: sets the camera (clip planes included) and the frame's light and fog.</summary>
    public void Begin(in CameraView view)
    {
        if (_begun) throw new InvalidOperationException("Begin was called twice without End.");
        _begun = true;
        _camera = GlSpace.Camera(view);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(_camera);
        Matrix4x4 viewProj = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();

        var l = Lighting;
        Span<Vector4> frame = stackalloc Vector4[OldShaderSource.FrameSlots];
        frame[0] = new Vector4(Vector3.Normalize(-GlSpace.Point(l.Direction)), 0f);
        frame[1] = new Vector4(l.LightColor, l.Specular);
        frame[2] = new Vector4(l.Ambient, l.Rim);
        frame[3] = new Vector4(_camera.Position, l.Fog ? 1f : 0f);
        frame[4] = new Vector4(l.FogColor, 1f);
        frame[5] = new Vector4(l.FogStart, 1f / MathF.Max(l.FogEnd - l.FogStart, 1e-3f), 0f, 0f);
        fixed (Vector4* f = frame)
        {
            foreach (var p in (ReadOnlySpan<Program>)[_single, _instanced])
            {
                Rlgl.EnableShader(p.Shader.Id);
                Rlgl.SetUniformMatrix(p.ViewProj, viewProj);
                Rlgl.SetUniform(p.Frame, f, (int)ShaderUniformDataType.Vec4, OldShaderSource.FrameSlots);
            }
        }
        Rlgl.DisableShader();
    }

    /// <summary>Sends Raylib's pending batch (shapes, text, billboards) to GL now.</summary>
    public void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>Draws one mesh with an engine-space world matrix.</summary>
    public void Draw(GpuMesh mesh, in Matrix4x4 world, in Surface surface)
    {
        Span<Vector4> draw = stackalloc Vector4[OldShaderSource.DrawSlots];
        GlSpace.ModelColumns(world, out draw[0], out draw[1], out draw[2], out draw[3]);
        draw[4] = surface.Color;
        draw[5] = new Vector4(surface.Flash, surface.Emission, surface.UvOffset.X, surface.UvOffset.Y);

        // Program and texture are bound every draw: a flush of Raylib's batch in between rebinds both.
        Rlgl.EnableShader(_single.Shader.Id);
        fixed (Vector4* d = draw) Rlgl.SetUniform(_single.Draw, d, (int)ShaderUniformDataType.Vec4, OldShaderSource.DrawSlots);
        BindSurface(surface);
        foreach (ref readonly var part in mesh.Parts)
        {
            if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws many copies of one mesh in a few instanced calls; each copy has its own world matrix and colour.</summary>
    public void DrawInstanced(GpuMesh mesh, ReadOnlySpan<Instance> instances, in Surface surface)
    {
        if (instances.IsEmpty) return;
        Span<Vector4> draw = stackalloc Vector4[OldShaderSource.DrawSlots];
        draw[4] = surface.Color;
        draw[5] = new Vector4(surface.Flash, surface.Emission, surface.UvOffset.X, surface.UvOffset.Y);
        Rlgl.EnableShader(_instanced.Shader.Id);
        fixed (Vector4* d = draw) Rlgl.SetUniform(_instanced.Draw, d, (int)ShaderUniformDataType.Vec4, OldShaderSource.DrawSlots);
        BindSurface(surface);

        for (int start = 0; start < instances.Length; start += MaxInstancesPerBatch)
        {
            var batch = instances.Slice(start, Math.Min(MaxInstancesPerBatch, instances.Length - start));
            if (_staging.Length < batch.Length) _staging = new InstanceGpu[Math.Max(batch.Length, _staging.Length * 2)];
            for (int i = 0; i < batch.Length; i++)
            {
                ref var s = ref _staging[i];
                GlSpace.ModelColumns(batch[i].World, out s.C0, out s.C1, out s.C2, out s.C3);
                s.Color = batch[i].Color;
            }

            // A fresh buffer per batch: rewriting one that a queued draw still reads makes Mesa wait for it.
            uint vbo;
            fixed (InstanceGpu* data = _staging)
                vbo = Rlgl.LoadVertexBuffer(data, batch.Length * InstanceStride, false);
            foreach (ref readonly var part in mesh.Parts)
            {
                if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
                Rlgl.EnableVertexBuffer(vbo);
                for (int c = 0; c < 5; c++)
                {
                    uint loc = (uint)(c < 4 ? _instanceModelLoc + c : _instanceColorLoc);
                    Rlgl.EnableVertexAttribute(loc);
                    Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceStride, c * 16);
                    Rlgl.SetVertexAttributeDivisor(loc, 1);
                }
                Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, batch.Length);
                for (int c = 0; c < 5; c++)
                    Rlgl.DisableVertexAttribute((uint)(c < 4 ? _instanceModelLoc + c : _instanceColorLoc));
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.UnloadVertexBuffer(vbo);
        }
    }

    /// <summary>A camera-facing quad at an engine-space position, through Raylib's batch.</summary>
    public void DrawBillboard(Texture2D texture, Vector3 position, float size, Color tint) =>
        Raylib.DrawBillboard(_camera, texture, GlSpace.Point(position), size, tint);

    /// <summary>Ends the 3D pass; Raylib's batch is flushed with the 3D camera still set.</summary>
    public void End()
    {
        if (!_begun) throw new InvalidOperationException("End without Begin.");
        _begun = false;
        Raylib.EndMode3D();
        SetDepthWrite(true);
        Rlgl.DisableShader();
    }

    private void BindSurface(in Surface surface)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(surface.TextureId != 0 ? surface.TextureId : Rlgl.GetTextureIdDefault());
        // Blended surfaces leave depth alone so that what lies behind them still draws.
        SetDepthWrite(surface.IsOpaque);
    }

    private void SetDepthWrite(bool on)
    {
        if (on == _depthWrite) return;
        _depthWrite = on;
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_single.Shader);
        Raylib.UnloadShader(_instanced.Shader);
    }

    private struct InstanceGpu
    {
        public Vector4 C0, C1, C2, C3, Color;
    }

    private readonly record struct Program(Shader Shader, int ViewProj, int Draw, int Frame)
    {
        public static Program Load(string vertex, string name)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, OldShaderSource.Fragment);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"The {name} lit shader did not compile or link; Raylib's log says why.");
            int viewProj = Raylib.GetShaderLocation(shader, "uViewProj");
            int draw = Raylib.GetShaderLocation(shader, "uDraw");
            int frame = Raylib.GetShaderLocation(shader, "uFrame");
            if (viewProj < 0 || draw < 0 || frame < 0)
                throw new InvalidOperationException($"The {name} lit shader lacks one of uViewProj, uDraw, uFrame.");
            return new Program(shader, viewProj, draw, frame);
        }
    }
}
