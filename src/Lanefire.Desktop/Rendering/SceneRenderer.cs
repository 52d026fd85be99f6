using System.Numerics;
using Lanefire.Desktop.Graphics;
using Lanefire.Desktop.Hosting;
using Lanefire.Engine;
using Raylib_cs;
using Color = Lanefire.Engine.Color;
using RlColor = Raylib_cs.Color;
using Transform = Lanefire.Engine.Transform;

namespace Lanefire.Desktop.Rendering;

/// <summary>
/// Draws a world each frame from its render registry: the main camera's view of meshes, sprites,
/// lines, trails, particles and world labels, lit by the scene's light, then the screen interface
/// on top, then the captures the game asked for. Opaque meshes go out grouped; blended ones back
/// to front; lines, trails, world text and billboards through Raylib's batch after them.
/// Needs an open window; call between BeginDrawing and EndDrawing. Each kind of draw has its own
/// file beside this one (meshes, shadows, strips, labels, billboards, captures).
/// </summary>
public sealed partial class SceneRenderer : IDisposable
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

    /// <summary>Where captures with a relative name are saved: the player's pictures folder.</summary>
    public string CaptureFolder { get; set; } = PicturesFolder.ForThisUser();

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
    public void Render(World world, float alpha) => Render(world, alpha, interfaceToo: true);

    /// <summary>
    /// As <see cref="Render(World, float)"/>, the screen's interface left off unless
    /// <paramref name="interfaceToo"/>: a calm screen keeps the world's picture without it and
    /// draws the interface over it (see <see cref="DrawInterface"/>).
    /// </summary>
    public void Render(World world, float alpha, bool interfaceToo) => Render(world, alpha, interfaceToo, leaveOut: null);

    /// <summary>
    /// As <see cref="Render(World, float, bool)"/>, with one object tree left out of the picture:
    /// the card a player drags, kept apart so that the rest can be kept as a still picture and
    /// the card drawn over it alone each frame (see <see cref="RenderTree"/>).
    /// </summary>
    public void Render(World world, float alpha, bool interfaceToo, Transform? leaveOut)
    {
        _leaveOut = leaveOut;
        try
        {
            RenderScene(world, alpha, interfaceToo);
        }
        finally
        {
            _leaveOut = null;
        }
    }

    /// <summary>
    /// Draws one object tree alone over what the screen shows, as the full picture would draw it
    /// (lit, at this frame's poses) but hidden by nothing else: the dragged card, which is held up
    /// over the table, over the kept picture of the rest. It casts no drop shadow here.
    /// <paramref name="under"/>, when given, is drawn with it as in the full picture: the slot or
    /// gun lit under the card, whose outline shows through the card's see-through body.
    /// </summary>
    public void RenderTree(World world, float alpha, Transform tree, Transform? under = null)
    {
        if (world.Rendering.MainCamera is not { } camera) return;
        Poses.Begin(world, alpha);
        // the depth of the kept picture is gone: the tree starts from a clear depth, the colours stay
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        _only = tree;
        _onlyUnder = under;
        try
        {
            DrawView(world, camera);
        }
        finally
        {
            _only = _onlyUnder = null;
        }
        _lit.ResetCounts();
    }

    // a tree left out of the picture, or the only trees drawn (see RenderTree); not both
    private Transform? _leaveOut, _only, _onlyUnder;

    /// <summary>Whether a thing under <paramref name="t"/> is drawn in this pass.</summary>
    private bool Drawn(Transform t) =>
        _only is not null ? PoseHistory.IsUnder(t, _only) || _onlyUnder is not null && PoseHistory.IsUnder(t, _onlyUnder)
            : _leaveOut is null || !PoseHistory.IsUnder(t, _leaveOut);

    private void RenderScene(World world, float alpha, bool interfaceToo)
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
        if (interfaceToo) _interface.Draw(registry, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        SaveCaptures(registry);
        _gpu.EndFrame();
    }

    /// <summary>Draws the screen's interface alone, over whatever the screen shows.</summary>
    public void DrawInterface(World world) => _interface.Draw(world.Rendering, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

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
            if (!renderer.IsActiveAndEnabled || !Drawn(renderer.Transform)) continue;
            switch (renderer)
            {
                case MeshRenderer mesh:
                    QueueMesh(mesh, frustum);
                    if (mesh.CastShadow && _only is null) CollectCaster(mesh, frustum);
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
            if (!system.IsActiveAndEnabled || system.AliveCount == 0 || _only is not null) continue;
            if (system.Look == ParticleLook.Billboard || system.ParticleMesh is null) _billboards.Add(system);
            else if (system.ParticleMesh.TriangleCount > 0) QueueParticleMeshes(system);
        }
        foreach (var element in registry.UiElements)
        {
            if (!element.IsActiveAndEnabled || !Drawn(element.Transform)) continue;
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

        // Strips, billboards and labels are flat: drawn from both sides, blended over the meshes.
        // Labels come last: smoke and sparks write no depth, so a gate's or a rock's number
        // stays readable through a hit's cloud.
        Rlgl.DisableBackfaceCulling();
        DrawStrips(world.Clock.GameTime - Poses.Lag);
        DrawBillboards();
        DrawWorldLabels();
        Rlgl.EnableBackfaceCulling();
        _lit.End();
    }

    internal static RlColor ToRl(Color c) => new(GpuResources.ToByte(c.R), GpuResources.ToByte(c.G), GpuResources.ToByte(c.B), GpuResources.ToByte(c.A));

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public void Dispose()
    {
        _gpu.Dispose();
        _quad.Dispose();
        _dot.Dispose();
        _font.Dispose();
        _lit.Dispose();
    }
}
