using System.Numerics;
using Raylib_cs;

namespace Lanefire.Desktop.Graphics;

/// <summary>
/// Draws uploaded meshes with the lit shader. Draws are queued: each becomes one instance record
/// (model matrix, colour, flash, emission, uv offset) in a buffer uploaded once per flush, and
/// opaque draws of the same mesh and texture go out as one instanced call. No uniform changes
/// between draws, so a frame costs a few GL calls per distinct mesh rather than per object.
///
/// Use between BeginDrawing and EndDrawing: <see cref="Begin"/>, draws, <see cref="End"/>.
/// Opaque draws go out grouped, then blended ones in the order they were queued (the caller
/// sorts them back to front). Queued meshes reach GL at <see cref="Flush"/> or <see cref="End"/>,
/// ahead of whatever Raylib's own batch holds (text, billboards), which follows in End.
/// Needs an open window.
/// </summary>
public sealed unsafe class LitRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int AttributeVectors = 7; // model columns 0-3, colour, material, extra
    private const int InstanceStride = AttributeVectors * 16;

    private readonly Shader _shader;
    private readonly int _viewProjLoc;
    private readonly int _frameLoc;
    private readonly uint[] _attributeLocs = new uint[AttributeVectors];

    private readonly Dictionary<(GpuMesh Mesh, uint Texture, bool DoubleSided), Group> _opaqueByKey = new();
    private readonly List<Group> _opaque = new();
    private readonly Stack<Group> _freeGroups = new();
    private readonly List<Run> _blended = new();
    private InstanceGpu[] _blendedData = new InstanceGpu[64];
    private int _blendedCount;
    private InstanceGpu[] _upload = new InstanceGpu[256];

    private Camera3D _camera;
    private bool _begun;

    public LitRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile or link; Raylib's log says why.");
        _viewProjLoc = Raylib.GetShaderLocation(_shader, "uViewProj");
        _frameLoc = Raylib.GetShaderLocation(_shader, "uFrame");
        int model = Raylib.GetShaderLocationAttrib(_shader, "instanceModel");
        int color = Raylib.GetShaderLocationAttrib(_shader, "instanceColor");
        int material = Raylib.GetShaderLocationAttrib(_shader, "instanceMaterial");
        int extra = Raylib.GetShaderLocationAttrib(_shader, "instanceExtra");
        if (_viewProjLoc < 0 || _frameLoc < 0 || model < 0 || color < 0 || material < 0 || extra < 0)
            throw new InvalidOperationException("The lit shader lost one of its uniforms or instance attributes.");
        for (int c = 0; c < 4; c++) _attributeLocs[c] = (uint)(model + c);
        _attributeLocs[4] = (uint)color;
        _attributeLocs[5] = (uint)material;
        _attributeLocs[6] = (uint)extra;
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
        Span<Vector4> frame = stackalloc Vector4[LitShaderSource.FrameSlots];
        frame[0] = new Vector4(Vector3.Normalize(-GlSpace.Point(l.Direction)), 0f);
        frame[1] = new Vector4(l.LightColor, l.Specular);
        frame[2] = new Vector4(l.Ambient, l.Rim);
        frame[3] = new Vector4(_camera.Position, l.Fog ? 1f : 0f);
        frame[4] = new Vector4(l.FogColor, 1f);
        frame[5] = new Vector4(l.FogStart, 1f / MathF.Max(l.FogEnd - l.FogStart, 1e-3f), 0f, 0f);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjLoc, viewProj);
        fixed (Vector4* f = frame) Rlgl.SetUniform(_frameLoc, f, (int)ShaderUniformDataType.Vec4, LitShaderSource.FrameSlots);
        Rlgl.DisableShader();
    }

    /// <summary>Queues one mesh with an engine-space world matrix.</summary>
    public void Draw(GpuMesh mesh, in Matrix4x4 world, in Surface surface)
    {
        ref InstanceGpu slot = ref Reserve(mesh, surface);
        Fill(ref slot, world, surface.Color, surface);
    }

    /// <summary>Queues copies of one mesh; each copy's colour multiplies the surface colour.</summary>
    public void DrawInstanced(GpuMesh mesh, ReadOnlySpan<Instance> instances, in Surface surface)
    {
        foreach (ref readonly var instance in instances)
        {
            ref InstanceGpu slot = ref Reserve(mesh, surface);
            Fill(ref slot, instance.World, surface.Color * instance.Color, surface);
        }
    }

    /// <summary>A camera-facing quad at an engine-space position, through Raylib's batch.</summary>
    public void DrawBillboard(Texture2D texture, Vector3 position, float size, Color tint) =>
        Raylib.DrawBillboard(_camera, texture, GlSpace.Point(position), size, tint);

    /// <summary>Sends the queued meshes to GL now, then Raylib's pending batch.</summary>
    public void Flush()
    {
        int total = _blendedCount;
        foreach (var g in _opaque) total += g.Count;
        if (total > 0) DrawQueued(total);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws what is queued and ends the 3D pass.</summary>
    public void End()
    {
        if (!_begun) throw new InvalidOperationException("End without Begin.");
        _begun = false;
        Flush();
        Raylib.EndMode3D();
    }

    /// <summary>Meshes queued and GL draw calls made since <see cref="ResetCounts"/>.</summary>
    public int MeshCount { get; private set; }

    public int DrawCallCount { get; private set; }

    public void ResetCounts()
    {
        MeshCount = 0;
        DrawCallCount = 0;
    }

    private ref InstanceGpu Reserve(GpuMesh mesh, in Surface surface)
    {
        MeshCount++;
        if (surface.IsOpaque)
        {
            var key = (mesh, surface.TextureId, surface.DoubleSided);
            if (!_opaqueByKey.TryGetValue(key, out var group))
            {
                group = _freeGroups.Count > 0 ? _freeGroups.Pop() : new Group();
                group.Mesh = mesh;
                group.Texture = surface.TextureId;
                group.DoubleSided = surface.DoubleSided;
                _opaqueByKey.Add(key, group);
                _opaque.Add(group);
            }
            if (group.Count == group.Items.Length) Array.Resize(ref group.Items, group.Items.Length * 2);
            return ref group.Items[group.Count++];
        }

        // Blended draws keep their order; neighbours drawn the same way share a call.
        bool additive = surface.Blend == SurfaceBlend.Additive;
        if (_blended.Count > 0 && _blended[^1] is var last && last.Mesh == mesh && last.Texture == surface.TextureId
            && last.Additive == additive && last.DoubleSided == surface.DoubleSided)
            _blended[^1] = last with { Count = last.Count + 1 };
        else
            _blended.Add(new Run(mesh, surface.TextureId, _blendedCount, 1, additive, surface.DoubleSided));
        if (_blendedCount == _blendedData.Length) Array.Resize(ref _blendedData, _blendedCount * 2);
        return ref _blendedData[_blendedCount++];
    }

    private static void Fill(ref InstanceGpu slot, in Matrix4x4 world, Vector4 color, in Surface surface)
    {
        GlSpace.ModelColumns(world, out slot.C0, out slot.C1, out slot.C2, out slot.C3);
        slot.Color = color;
        slot.Material = new Vector4(surface.Flash, surface.Emission, surface.UvOffset.X, surface.UvOffset.Y);
        slot.Extra = new Vector4(surface.UvScale.X, surface.UvScale.Y, surface.Unlit ? 1f : 0f, 0f);
    }

    private void DrawQueued(int total)
    {
        if (_upload.Length < total) _upload = new InstanceGpu[Math.Max(total, _upload.Length * 2)];
        int at = 0;
        foreach (var g in _opaque)
        {
            g.Items.AsSpan(0, g.Count).CopyTo(_upload.AsSpan(at));
            at += g.Count;
        }
        int blendedBase = at;
        _blendedData.AsSpan(0, _blendedCount).CopyTo(_upload.AsSpan(at));

        // A fresh buffer per flush: rewriting one that queued draws still read makes Mesa wait for them.
        uint vbo;
        fixed (InstanceGpu* data = _upload) vbo = Rlgl.LoadVertexBuffer(data, total * InstanceStride, false);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.ActiveTextureSlot(0);

        at = 0;
        foreach (var g in _opaque)
        {
            if (g.DoubleSided) Rlgl.DisableBackfaceCulling();
            DrawRun(vbo, g.Mesh, g.Texture, at, g.Count);
            if (g.DoubleSided) Rlgl.EnableBackfaceCulling();
            at += g.Count;
            g.Count = 0;
            g.Mesh = null!;
            _freeGroups.Push(g);
        }
        _opaque.Clear();
        _opaqueByKey.Clear();

        if (_blended.Count > 0)
        {
            // Blended surfaces leave depth alone so that what lies behind them still draws.
            Rlgl.DisableDepthMask();
            foreach (var run in _blended)
            {
                if (run.Additive) SetBlend(BlendMode.Additive);
                if (run.DoubleSided) Rlgl.DisableBackfaceCulling();
                DrawRun(vbo, run.Mesh, run.Texture, blendedBase + run.Start, run.Count);
                if (run.DoubleSided) Rlgl.EnableBackfaceCulling();
                if (run.Additive) SetBlend(BlendMode.Alpha);
            }
            Rlgl.EnableDepthMask();
            _blended.Clear();
            _blendedCount = 0;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.DisableShader();
    }

    /// <summary>A blend change draws Raylib's pending batch, which leaves no shader bound: bind ours again.</summary>
    private void SetBlend(BlendMode mode)
    {
        Rlgl.SetBlendMode(mode);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawRun(uint vbo, GpuMesh mesh, uint texture, int first, int count)
    {
        Rlgl.EnableTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        foreach (ref readonly var part in mesh.Parts)
        {
            if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
            Rlgl.EnableVertexBuffer(vbo);
            for (int c = 0; c < AttributeVectors; c++)
            {
                uint loc = _attributeLocs[c];
                Rlgl.EnableVertexAttribute(loc);
                Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, InstanceStride, first * InstanceStride + c * 16);
                Rlgl.SetVertexAttributeDivisor(loc, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
            DrawCallCount++;
            // Leave the mesh's vertex array as it was, with no link to a buffer about to go.
            foreach (uint loc in _attributeLocs) Rlgl.DisableVertexAttribute(loc);
        }
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    private struct InstanceGpu
    {
        public Vector4 C0, C1, C2, C3, Color, Material, Extra;
    }

    private sealed class Group
    {
        public GpuMesh Mesh = null!;
        public uint Texture;
        public bool DoubleSided;
        public InstanceGpu[] Items = new InstanceGpu[16];
        public int Count;
    }

    private readonly record struct Run(GpuMesh Mesh, uint Texture, int Start, int Count, bool Additive, bool DoubleSided);
}
