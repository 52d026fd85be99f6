using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Engine;
using Raylib_cs;
using EngineCamera = Lanefire.Engine.Camera;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Lanefire.Bench;

/// <summary>
/// The engine scene's geometry drawn the plain Raylib way, as a program without our renderer
/// would: one DrawMesh per mesh with its colour and its surface uniforms (flash, emission) set before
/// it through the bare shader (BareShader), one DrawBillboard per particle, one DrawTextEx per label at its projected point. Poses,
/// colours, particles and texts are read once from the engine scene, so both draw the same things.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    private readonly BareShader _shader = new();
    private readonly Lighting _lighting;
    private Material _material;
    private Mesh _box, _sphere;
    private readonly (Mesh Mesh, Matrix4x4 Transform, RlColor Color, float Flash, float Emission)[] _meshes;
    private readonly (Vector3 Position, float Size, RlColor Color)[] _particles;
    private readonly (string Text, Vector3 Position, float Height)[] _labels;
    private readonly Texture2D _dot;
    private readonly UiFont _font;
    private readonly Camera3D _camera;
    private readonly float _fieldOfView;

    public BareScene(EngineScene scene)
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;

        var world = scene.World;
        EngineCamera camera = scene.Camera;
        _fieldOfView = camera.FieldOfView;
        _camera = GlSpace.Camera(new CameraView(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip));

        var light = world.Rendering.MainLight!;
        // the scene's one light, without specular, rim or fog: plain diffuse and ambient
        _lighting = new Lighting
        {
            Direction = light.Direction,
            LightColor = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity,
            Ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B),
            Specular = 0f,
            Rim = 0f,
        };

        _box = Upload(scene.Box);
        _sphere = Upload(scene.Sphere);
        var meshes = new List<(Mesh, Matrix4x4, RlColor, float, float)>();
        foreach (var r in world.Rendering.Renderers)
        {
            if (r is not MeshRenderer mr || mr.Mesh is null) continue;
            var m = mr.DrawMaterials[0];
            meshes.Add((mr.Mesh == scene.Box ? _box : _sphere, GlSpace.ModelForRaylib(mr.Transform.LocalToWorld), ToRl(m.Color), m.Flash, m.Emission));
        }
        _meshes = meshes.ToArray();

        var particles = new List<(Vector3, float, RlColor)>();
        foreach (var ps in world.Rendering.ParticleSystems)
            foreach (ref readonly var p in ps.AliveParticles)
                particles.Add((GlSpace.Point(p.Position), ps.SizeOf(p), ToRl(ps.ColorOf(p))));
        _particles = particles.ToArray();

        var labels = new List<(string, Vector3, float)>();
        foreach (var element in world.Rendering.UiElements)
            if (element is TextLabel { IsOnScreen: false } label)
                labels.Add((label.Text, GlSpace.Point(label.Transform.Position), label.FontSize));
        _labels = labels.ToArray();

        Image dot = Raylib.GenImageGradientRadial(32, 32, 0.2f, RlColor.White, new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        _font = UiFont.Load();
    }

    public int MeshCount => _meshes.Length;
    public int ParticleCount => _particles.Length;
    public int LabelCount => _labels.Length;

    public void Frame() => Frame(null);

    /// <summary>One frame; with a path, its picture is saved there too.</summary>
    public void Frame(string? capture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(170, 200, 225, 255));
        Raylib.BeginMode3D(_camera);
        _shader.SetFrame(_lighting, _camera.Position);
        foreach (var (mesh, transform, color, flash, emission) in _meshes)
        {
            _shader.SetSurface(flash, emission, Vector2.Zero, Vector2.One, unlit: false);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(mesh, _material, transform);
        }
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.DisableDepthMask();
        foreach (var (position, size, color) in _particles) Raylib.DrawBillboard(_camera, _dot, position, size, color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndMode3D();

        // Labels at their projected points, sized for their distance.
        float pixelsPerUnitAtOne = Raylib.GetScreenHeight() / (2f * MathF.Tan(_fieldOfView * 0.5f * MathF.PI / 180f));
        Vector3 forward = Vector3.Normalize(_camera.Target - _camera.Position);
        foreach (var (text, position, height) in _labels)
        {
            float depth = Vector3.Dot(position - _camera.Position, forward);
            if (depth <= 0.3f) continue;
            float size = height * pixelsPerUnitAtOne / depth;
            Vector2 at = Raylib.GetWorldToScreen(position, _camera);
            Vector2 extent = Raylib.MeasureTextEx(_font.Font, text, size, 0f);
            Raylib.DrawTextEx(_font.Font, text, at - extent / 2f, size, 0f, RlColor.White);
        }
        Raylib.DrawTextEx(_font.Font, "12.5K", new Vector2(Raylib.GetScreenWidth() / 2f - 60, 30), 48, 0f, RlColor.White);
        Raylib.DrawTextEx(_font.Font, "Level 1", new Vector2(20, Raylib.GetScreenHeight() - 50), 30, 0f, RlColor.White);
        if (capture is not null) Screenshots.Save(capture);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// A Raylib mesh with the engine mesh's vertices, kept on the CPU too as Raylib's own meshes
    /// are (DrawMesh draws indexed only while the indices are there). The scene's meshes are small
    /// enough for one part.
    /// </summary>
    private static Mesh Upload(Engine.Mesh source) =>
        GpuMesh.UploadRaylibMeshes(source.Positions, source.Normals, source.Uvs, source.Indices,
            source.Colors is { } c ? c.Select(x => x.ToVector4()).ToArray() : default).Single();

    private static RlColor ToRl(Engine.Color c) => new((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));

    public void Dispose()
    {
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadTexture(_dot);
        _font.Dispose();
        _material.Shader = default;
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
    }
}
