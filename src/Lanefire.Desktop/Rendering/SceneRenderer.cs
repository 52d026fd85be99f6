using System.Numerics;
using System.Runtime.InteropServices;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Raylib_cs;
using Color = Lanefire.Engine.Color;
using EngineBlend = Lanefire.Engine.BlendMode;
using Material = Lanefire.Engine.Material;
using RlColor = Raylib_cs.Color;
using Transform = Lanefire.Engine.Transform;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// Draws a world each frame from its render registry: the main camera's view of meshes, sprites,
/// lines, trails, particles and world labels, lit by the scene's light, then the screen interface
/// on top, then the captures the game asked for. Opaque meshes go out grouped; blended ones back
/// to front; lines, trails, world text and billboards through Raylib's batch after them.
/// Needs an open window; call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LitRenderer _lit;
    private readonly UiFont _font;
    private readonly TextRenderer _text;
    private readonly GpuResources _gpu = new();
    private readonly GpuMesh _quad = GpuMesh.Upload(Shapes.Quad());
    private readonly GpuTexture _dot = SoftDot(32);
    private readonly InterfacePainter _interface;

    private readonly List<BlendedDraw> _blended = new();
    private readonly List<Renderer> _strips = new();
    private readonly List<TextLabel> _worldLabels = new();
    private readonly List<ParticleSystem> _billboards = new();
    private readonly List<string> _captures = new();
    private readonly List<(Transform Root, Bounds Bounds)> _casters = new();
    private readonly Dictionary<Transform, ShadowGroup> _shadowGroups = new(ReferenceEqualityComparer.Instance);

    private readonly Comparison<TextLabel> _farFirst;
    private Vector3 _eye;
    private Vector3 _camRight, _camUp;

    /// <param name="startup">When given, the shader's and the font's set-up are marked in it.</param>
    /// <param name="font">The interface font rasterised beforehand; loaded here when null.</param>
    public SceneRenderer(StartupTrace? startup = null, Task<UiFont.Prepared>? font = null)
    {
        _lit = new LitRenderer();
        startup?.EndPhase("shader");
        _font = font is null ? UiFont.Load() : UiFont.Load(font.GetAwaiter().GetResult());
        startup?.EndPhase("font");
        _text = new TextRenderer(_font);
        _interface = new InterfacePainter(_text, _gpu);
        _farFirst = (a, b) => Vector3.DistanceSquared(b.Transform.Position, _eye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, _eye));
    }

    /// <summary>Where captures with a relative name are saved.</summary>
    public string CaptureFolder { get; set; } = Path.Combine(Environment.CurrentDirectory, "screenshots");

    /// <summary>Meshes and textures on the GPU now.</summary>
    public GpuResources Resources => _gpu;

    public UiFont Font => _font;

    public TextRenderer Text => _text;

    /// <summary>Lit meshes drawn in the last frame, and the GL draw calls they took (copies of one mesh share a call).</summary>
    public int MeshesDrawn { get; private set; }

    public int MeshDrawCalls { get; private set; }

    /// <summary>When set, each frame's draws are written into it as well (benchmarks replay them without the engine).</summary>
    public DrawRecord? Recording
    {
        get => _recording;
        set
        {
            _recording = value;
            _interface.Recording = value;
        }
    }

    private DrawRecord? _recording;

    /// <summary>Poses before the last step, for drawing between two steps.</summary>
    public PoseHistory Poses { get; } = new();

    /// <summary>Draws the frame as the last step left it; the caller has begun drawing and ends it afterwards.</summary>
    public void Render(World world) => Render(world, 1f);

    /// <summary>
    /// Draws the frame <paramref name="alpha"/> of the way from the poses before the last step
    /// (see <see cref="Poses"/>) to the ones it left; the caller has begun drawing and ends it afterwards.
    /// </summary>
    public void Render(World world, float alpha)
    {
        Poses.Begin(world, alpha);
        var registry = world.Rendering;
        var camera = registry.MainCamera;
        _recording?.Clear();
        if (camera is null)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        }
        else
        {
            Raylib.ClearBackground(ToRl(camera.ClearColor));
            if (_recording is not null) _recording.ClearColor = ToRl(camera.ClearColor);
            DrawView(world, camera);
        }
        MeshesDrawn = _lit.MeshCount;
        MeshDrawCalls = _lit.DrawCallCount;
        _lit.ResetCounts();
        _interface.Draw(registry, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        SaveCaptures(registry);
        _gpu.EndFrame();
    }

    private void DrawView(World world, Engine.Camera camera)
    {
        var registry = world.Rendering;
        var (eye, rotation) = Poses.View(camera);
        _eye = eye;
        _camRight = Vector3.Transform(Vector3.UnitX, rotation);
        _camUp = Vector3.Transform(Vector3.UnitY, rotation);
        float aspect = Raylib.GetScreenHeight() == 0 ? 1f : Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight();
        var frustum = new Frustum(eye, rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

        _lit.Lighting = LightingFor(registry.MainLight, camera);
        var view = new CameraView(eye, rotation, camera.FieldOfView, camera.NearClip, camera.FarClip);
        _lit.Begin(view);
        if (_recording is not null)
        {
            _recording.Camera = view;
            _recording.Lighting = _lit.Lighting;
        }

        foreach (var renderer in registry.Renderers)
        {
            if (!renderer.IsActiveAndEnabled) continue;
            switch (renderer)
            {
                case MeshRenderer mesh:
                    QueueMesh(mesh, frustum);
                    if (mesh.CastShadow) CollectCaster(mesh, frustum);
                    break;
                case SpriteRenderer sprite:
                    QueueSprite(sprite, frustum);
                    break;
                case LineRenderer or TrailRenderer:
                    _strips.Add(renderer);
                    break;
            }
        }
        if (world.Physics.GroundHeight is float ground) QueueShadows(ground);
        _casters.Clear();
        foreach (var system in registry.ParticleSystems)
        {
            if (!system.IsActiveAndEnabled || system.AliveCount == 0) continue;
            if (system.Look == ParticleLook.Billboard || system.ParticleMesh is null) _billboards.Add(system);
            else if (system.ParticleMesh.TriangleCount > 0) QueueParticleMeshes(system);
        }
        foreach (var element in registry.UiElements)
        {
            if (!element.IsActiveAndEnabled) continue;
            if (element is TextLabel label)
            {
                if (label.Text.Length > 0 && !label.IsOnScreen) _worldLabels.Add(label);
            }
            else if (element is UiImage image && image.GameObject.GetComponentInParent<Canvas>() is null)
            {
                QueueWorldImage(image, frustum);
            }
        }

        // Back to front, so that nearer glass and glows cover what lies behind them.
        _blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var d in _blended)
        {
            _lit.Draw(d.Mesh, d.World, d.Surface);
            _recording?.Meshes.Add(new MeshDraw(d.Source, d.World, d.Surface));
        }
        _blended.Clear();
        _lit.Flush();

        // Strips, labels and billboards are flat: drawn from both sides, blended over the meshes.
        Rlgl.DisableBackfaceCulling();
        float now = world.Clock.GameTime - Poses.Lag;
        foreach (var strip in _strips)
        {
            if (strip is TrailRenderer trail) DrawTrail(trail, now);
            else DrawLine((LineRenderer)strip);
        }
        _strips.Clear();
        Rlgl.DrawRenderBatchActive();
        if (_worldLabels.Count > 0)
        {
            // Labels test depth but leave it alone: a label's outline then never fights the
            // surface it is written on, and far labels drawn first stay under near ones.
            _worldLabels.Sort(_farFirst);
            Rlgl.DisableDepthMask();
            foreach (var label in _worldLabels) DrawWorldLabel(label);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _worldLabels.Clear();
        }

        if (_billboards.Count > 0)
        {
            // Soft particles must not hide each other through their clear corners.
            Rlgl.DisableDepthMask();
            DrawBillboards(additive: false);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            DrawBillboards(additive: true);
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            _billboards.Clear();
        }
        Rlgl.EnableBackfaceCulling();
        _lit.End();
    }

    // ----- meshes -----

    private void QueueMesh(MeshRenderer renderer, in Frustum frustum)
    {
        var mesh = renderer.Mesh;
        var materials = renderer.DrawMaterials;
        if (mesh is null || mesh.TriangleCount == 0 || materials.Length == 0 || materials[0] is not { } material) return;
        Matrix4x4 world = Poses.Pose(renderer.Transform);
        var bounds = mesh.Bounds.Transformed(world);
        if (!frustum.Intersects(bounds.Center, bounds.Extents.Length())) return;
        bool mirrored = Determinant3(world) < 0f;
        var gpuMesh = _gpu.Mesh(mesh);
        // Each further material draws the whole mesh again over the first (a scrolling overlay, say).
        for (int i = 0; i < materials.Length; i++)
        {
            var surface = SurfaceOf(materials[i], Vector4.One);
            // A mirroring scale turns the faces over; showing both sides keeps such a mesh whole.
            if (mirrored) surface = surface with { DoubleSided = true };
            Queue(gpuMesh, mesh, world, surface, bounds.Center);
        }
    }

    private void QueueSprite(SpriteRenderer renderer, in Frustum frustum)
    {
        if (renderer.Sprite is not { } sprite) return;
        var size = renderer.Size;
        Matrix4x4 world = Matrix4x4.CreateScale(size.X, size.Y, 1f) * Poses.Pose(renderer.Transform);
        Vector3 center = world.Translation;
        if (!frustum.Intersects(center, 0.5f * (MathF.Abs(world.M11) + MathF.Abs(world.M12) + MathF.Abs(world.M13)
                                                + MathF.Abs(world.M21) + MathF.Abs(world.M22) + MathF.Abs(world.M23)))) return;
        var material = renderer.DrawMaterials.Length > 0 ? renderer.DrawMaterials[0] : null;
        Vector4 color = renderer.Color.ToVector4() * (material?.Color.ToVector4() ?? Vector4.One);
        var surface = new Surface(color, _gpu.TextureId(sprite.Texture), sprite.UvMin, material?.Flash ?? 0f, material?.Emission ?? 0f)
        {
            UvScale = sprite.UvMax - sprite.UvMin,
            Unlit = material is null || material.Unlit,
            Blend = material?.Blend == EngineBlend.Additive ? SurfaceBlend.Additive : SurfaceBlend.Alpha,
            DoubleSided = true,
        };
        _blended.Add(new BlendedDraw(Vector3.DistanceSquared(center, _eye), _quad, null, world, surface));
    }

    /// <summary>An interface image outside any canvas: a quad on the object's local xy plane, filled from the left.</summary>
    private void QueueWorldImage(UiImage image, in Frustum frustum)
    {
        var rect = image.GetComponent<UiRect>();
        Vector2 size = rect?.Size ?? Vector2.One;
        Vector2 pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        float fill = image.FillMethod == FillMethod.Horizontal ? image.FillAmount : 1f;
        if (fill <= 0f || size.X <= 0f || size.Y <= 0f) return;
        float alpha = PanelGroup.EffectiveAlpha(image.GameObject);
        Vector4 color = image.Color.ToVector4() * new Vector4(1f, 1f, 1f, alpha);
        if (color.W <= 0.002f) return;

        float left = -pivot.X * size.X, bottom = -pivot.Y * size.Y;
        var center = new Vector3(left + size.X * fill * 0.5f, bottom + size.Y * 0.5f, 0f);
        Matrix4x4 world = Matrix4x4.CreateScale(size.X * fill, size.Y, 1f) * Matrix4x4.CreateTranslation(center)
                          * Poses.Pose(image.Transform);
        if (!frustum.Intersects(world.Translation, 0.75f * (size.X + size.Y) * image.Transform.LossyScale.Length())) return;
        var sprite = image.Sprite;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvSpan = (sprite?.UvMax ?? Vector2.One) - uvMin;
        var surface = new Surface(color, _gpu.TextureId(sprite?.Texture), uvMin)
        {
            UvScale = new Vector2(uvSpan.X * fill, uvSpan.Y),
            Unlit = true,
            Blend = SurfaceBlend.Alpha,
            DoubleSided = true,
        };
        _blended.Add(new BlendedDraw(Vector3.DistanceSquared(world.Translation, _eye), _quad, null, world, surface));
    }

    private void QueueParticleMeshes(ParticleSystem system)
    {
        var gpu = _gpu.Mesh(system.ParticleMesh!);
        var material = system.Material;
        foreach (ref readonly var p in system.AliveParticles)
        {
            float size = system.SizeOf(p);
            Vector3 position = Poses.ParticlePosition(p);
            Matrix4x4 world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(position);
            Vector4 tint = system.ColorOf(p).ToVector4();
            var surface = material is null ? new Surface(tint) : SurfaceOf(material, tint);
            Queue(gpu, system.ParticleMesh, world, surface, position);
        }
    }

    private void Queue(GpuMesh mesh, Engine.Mesh? source, in Matrix4x4 world, in Surface surface, Vector3 center)
    {
        if (surface.IsOpaque)
        {
            _lit.Draw(mesh, world, surface);
            _recording?.Meshes.Add(new MeshDraw(source, world, surface));
        }
        else if (surface.Color.W > 0.002f || surface.Blend == SurfaceBlend.Additive)
            _blended.Add(new BlendedDraw(Vector3.DistanceSquared(center, _eye), mesh, source, world, surface));
    }

    private Surface SurfaceOf(Material material, Vector4 tint) =>
        new(material.Color.ToVector4() * tint, _gpu.TextureId(material.MainTexture), material.MainTextureOffset, material.Flash, material.Emission)
        {
            UvScale = material.MainTextureScale,
            Unlit = material.Unlit,
            Blend = material.Blend switch
            {
                EngineBlend.Additive => SurfaceBlend.Additive,
                EngineBlend.Transparent => SurfaceBlend.Alpha,
                _ => SurfaceBlend.Opaque,
            },
            DoubleSided = material.DoubleSided,
        };

    private static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private static Lighting LightingFor(Light? light, Engine.Camera camera)
    {
        var clear = camera.ClearColor;
        var lighting = new Lighting
        {
            // Far things fade into the clear colour instead of popping at the far plane.
            Fog = true,
            FogColor = new Vector3(clear.R, clear.G, clear.B),
            FogStart = camera.FarClip * 0.55f,
            FogEnd = camera.FarClip * 0.98f,
        };
        if (light is null) return lighting;
        var c = light.Color;
        var a = light.Ambient;
        return lighting with
        {
            Direction = light.Direction.LengthSquared() > 0f ? Vector3.Normalize(light.Direction) : lighting.Direction,
            LightColor = new Vector3(c.R, c.G, c.B) * light.Intensity,
            Ambient = new Vector3(a.R, a.G, a.B),
        };
    }

    // ----- drop shadows -----

    private void CollectCaster(MeshRenderer renderer, in Frustum frustum)
    {
        var mesh = renderer.Mesh;
        if (mesh is null || mesh.TriangleCount == 0 || renderer.DrawMaterials.Length == 0) return;
        var bounds = mesh.Bounds.Transformed(Poses.Pose(renderer.Transform));
        if (frustum.Intersects(bounds.Center, bounds.Extents.Length())) _casters.Add((renderer.Transform.Root, bounds));
    }

    /// <summary>
    /// The simple drop shadow: a soft dark patch on the ground under each object, one per object
    /// tree so that a figure made of many parts casts one shadow. A tree spread wider than
    /// <see cref="ShadowGroupSpan"/> is a container of separate things, whose parts cast their own.
    /// Flat things lying on the ground (floors, strips) cast none; higher things cast fainter ones.
    /// </summary>
    private void QueueShadows(float ground)
    {
        if (_casters.Count == 0) return;
        foreach (var (root, bounds) in _casters)
        {
            ref var group = ref CollectionsMarshal.GetValueRefOrAddDefault(_shadowGroups, root, out bool seen);
            group.Bounds = seen ? group.Bounds.Encapsulate(bounds) : bounds;
        }
        foreach (var (root, bounds) in _casters)
        {
            ref var group = ref CollectionsMarshal.GetValueRefOrNullRef(_shadowGroups, root);
            bool container = MathF.Max(group.Bounds.Extents.X, group.Bounds.Extents.Z) * 2f > ShadowGroupSpan;
            if (container) QueueShadow(bounds, ground);
            else if (!group.Drawn)
            {
                group.Drawn = true;
                QueueShadow(group.Bounds, ground);
            }
        }
        _shadowGroups.Clear();
    }

    private const float ShadowGroupSpan = 6f;

    private void QueueShadow(in Bounds b, float ground)
    {
        Vector3 e = b.Extents;
        float height = b.Min.Y - ground;
        if (b.Max.Y < ground + 0.05f) return;
        if (height < 0.1f && e.Y < 0.15f * MathF.Max(e.X, e.Z)) return;
        float strength = 0.3f * Math.Clamp(1f - MathF.Max(height, 0f) / 4f, 0f, 1f);
        if (strength <= 0.01f) return;
        var position = new Vector3(b.Center.X, ground + 0.02f, b.Center.Z);
        Matrix4x4 world = Matrix4x4.CreateScale(e.X * 2.3f + 0.2f, e.Z * 2.3f + 0.2f, 1f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                          * Matrix4x4.CreateTranslation(position);
        var surface = new Surface(new Vector4(0.05f, 0.07f, 0.12f, strength), _dot.Id)
        {
            Unlit = true,
            Blend = SurfaceBlend.Alpha,
            DoubleSided = true,
        };
        _blended.Add(new BlendedDraw(Vector3.DistanceSquared(position, _eye), _quad, null, world, surface));
    }

    // ----- batch: lines, trails, labels, billboards -----

    private void DrawLine(LineRenderer line)
    {
        int n = line.Positions.Count;
        if (n < 2) return;
        var material = line.DrawMaterials.Length > 0 ? line.DrawMaterials[0] : null;
        Color color = Multiply(line.Color, material?.Color ?? Color.White);
        BeginStrip(material);
        // the texture runs once along the whole line, moved and repeated by the material
        float uScale = material?.MainTextureScale.X ?? 1f, uOffset = material?.MainTextureOffset.X ?? 0f;
        int segments = line.Loop ? n : n - 1;
        float half = line.Width * 0.5f;
        var pose = line.UseWorldSpace ? Matrix4x4.Identity : Poses.Pose(line.Transform);
        Vector3 Point(int i) => line.UseWorldSpace ? line.Positions[i] : Vector3.Transform(line.Positions[i], pose);
        Vector3 previousSide = Side(Point(0), Point(1)) * half;
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = Point(i), b = Point((i + 1) % n);
            Vector3 next = i + 2 <= n - 1 || line.Loop ? Point((i + 2) % n) : b + (b - a);
            Vector3 side = (Side(a, b) + Side(b, next)) * (0.5f * half);
            EmitQuad(a, b, previousSide, side, color, color,
                uOffset + uScale * i / segments, uOffset + uScale * (i + 1) / segments);
            previousSide = side;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTrail(TrailRenderer trail, float now)
    {
        trail.Sample(now, Poses.Pose(trail.Transform).Translation);
        int n = trail.PointCount;
        if (n < 2) return;
        var material = trail.DrawMaterials.Length > 0 ? trail.DrawMaterials[0] : null;
        Color tint = material?.Color ?? Color.White;
        BeginStrip(material);
        // Point 0 is the oldest (the tail, t = 1); the newest is the head (t = 0).
        Vector3 prevSide = default;
        Color prevColor = default;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = trail.GetPoint(i);
            Vector3 towards = i < n - 1 ? trail.GetPoint(i + 1) : p + (p - trail.GetPoint(i - 1));
            Vector3 from = i > 0 ? trail.GetPoint(i - 1) : p - (towards - p);
            float t = 1f - i / (float)(n - 1);
            float width = trail.Width * (trail.WidthCurve?.Evaluate(t) ?? 1f);
            Vector3 side = Side(from, towards) * (width * 0.5f);
            Color color = Multiply(Color.Lerp(trail.StartColor, trail.EndColor, t), tint);
            if (i > 0) EmitQuad(trail.GetPoint(i - 1), p, prevSide, side, prevColor, color, 1f - (i - 1) / (float)(n - 1), t);
            prevSide = side;
            prevColor = color;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void BeginStrip(Material? material)
    {
        uint texture = _gpu.TextureId(material?.MainTexture);
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        _recording?.StripRun(texture);
    }

    /// <summary>Unit vector across a segment, in the plane facing the camera.</summary>
    private Vector3 Side(Vector3 a, Vector3 b)
    {
        Vector3 along = b - a;
        Vector3 side = Vector3.Cross(along, _eye - (a + b) * 0.5f);
        float len = side.Length();
        return len > 1e-6f ? side / len : _camRight;
    }

    private void EmitQuad(Vector3 a, Vector3 b, Vector3 sideA, Vector3 sideB, Color colorA, Color colorB, float ua, float ub)
    {
        Rlgl.CheckRenderBatchLimit(4);
        StripVertex(a - sideA, colorA, ua, 0f);
        StripVertex(a + sideA, colorA, ua, 1f);
        StripVertex(b + sideB, colorB, ub, 1f);
        StripVertex(b - sideB, colorB, ub, 0f);
    }

    private void StripVertex(Vector3 engine, Color color, float u, float v)
    {
        Vertex(engine, color, u, v);
        _recording?.StripVertex(engine, ToRl(color), u, v);
    }

    private static void Vertex(Vector3 engine, Color color, float u, float v)
    {
        RlglFast.Color4ub(GpuResources.ToByte(color.R), GpuResources.ToByte(color.G), GpuResources.ToByte(color.B), GpuResources.ToByte(color.A));
        RlglFast.TexCoord2f(u, v);
        RlglFast.Vertex3f(engine.X, engine.Y, -engine.Z);
    }

    private void DrawWorldLabel(TextLabel label)
    {
        float alpha = PanelGroup.EffectiveAlpha(label.GameObject);
        if (alpha <= 0.002f || label.Color.A <= 0.002f) return;
        var style = InterfacePainter.StyleOf(label, alpha);
        var pivot = new Vector2(InterfacePainter.AlignX(label.Align), 0.5f);
        var pose = Poses.Pose(label.Transform);
        _text.DrawWorld(label.Text, pose, label.FontSize, style, pivot);
        _recording?.WorldTexts.Add(new WorldText(label.Text, pose, label.FontSize, style, pivot));
    }

    private void DrawBillboards(bool additive)
    {
        foreach (var system in _billboards)
        {
            var material = system.Material;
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

    // ----- captures -----

    private void SaveCaptures(RenderRegistry registry)
    {
        if (registry.PendingCaptureCount == 0) return;
        _captures.AddRange(registry.TakeCaptureRequests());
        // one failed capture (say, a folder that cannot be made) is logged and play goes on;
        // the game hears how each went, to tell the player
        foreach (string name in _captures)
        {
            string path = CapturePath(CaptureFolder, name);
            bool saved = Screenshots.Save(path, Screenshots.Capture, out string? error);
            registry.ReportCapture(new CaptureResult(name, saved ? ShownPath(path) : null, saved ? null : Shorter(error ?? "not saved")));
        }
        _captures.Clear();
    }

    /// <summary>The saved path as a player reads it: relative to the working folder when under it.</summary>
    internal static string ShownPath(string path)
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return relative.StartsWith("..", StringComparison.Ordinal) ? path : relative.Replace('\\', '/');
    }

    /// <summary>A reason short enough for one line on screen: paths under the working folder lose that prefix.</summary>
    internal static string Shorter(string reason) =>
        reason.Replace(Environment.CurrentDirectory + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);

    /// <summary>A plain file name lands in the capture folder; a rooted path is kept.</summary>
    internal static string CapturePath(string folder, string name) => Path.IsPathRooted(name) ? name : Path.Combine(folder, name);

    // ----- helpers -----

    internal static RlColor ToRl(Color c) => new(GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A));

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static GpuTexture SoftDot(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = GpuResources.ToByte(MathF.Pow(a, 1.4f));
            }
        return GpuTexture.FromRgba(size, size, rgba, repeat: false);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _quad.Dispose();
        _dot.Dispose();
        _font.Dispose();
        _lit.Dispose();
    }

    private struct ShadowGroup
    {
        public Bounds Bounds;
        public bool Drawn;
    }

    private readonly record struct BlendedDraw(float Distance, GpuMesh Mesh, Engine.Mesh? Source, Matrix4x4 World, Surface Surface);
}
