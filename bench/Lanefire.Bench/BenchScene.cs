/*
 * Builds one fixed, repeatable scene in an engine world and draws it, so that the engine's frame
 * cost can be timed. The constructor registers Build as scene 0, loads it, hooks drawing onto the
 * world and takes a first step; after that each call to Frame is one step and one presented
 * picture. Box, Sphere and the renderer are created by initializers, which run before the
 * constructor body, so Build can use them. The window must already be open, because the
 * constructor itself draws.
 */
using System.Globalization;
using System.Numerics;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Raylib_cs;
using Color = Lanefire.Engine.Color;
using Mesh = Lanefire.Engine.Mesh;
using Material = Lanefire.Engine.Material;
using Transform = Lanefire.Engine.Transform;

namespace Lanefire.Bench;

/// <summary>
/// The measured scene as engine objects: 300 lit meshes (boxes and spheres, each with its own
/// material, every tenth flashing), 300 particles in three effects, 100 world labels and two
/// screen labels, seen by one camera. <see cref="Frame"/> steps the world, which draws it.
/// </summary>
public sealed class EngineScene : IDisposable
{
    public const int Meshes = 300, ParticleSystems = 3, ParticlesEach = 100, Labels = 100;

    private readonly SceneRenderer _renderer = new();

    public EngineScene()
    {
        World = new World(seed: 1);
        World.RegisterScene(0, Build);
        World.LoadSceneNow(0);
        // Wrapping the render in begin and end makes a step a whole frame, present included, so
        // timing Frame times the simulation step and the drawing together.
        World.Draw = w =>
        {
            Raylib.BeginDrawing();
            _renderer.Render(w);
            Raylib.EndDrawing();
        };
        // The first step emits the particles; from then on they stand still.
        World.Step(1f / 30f);
    }

    public World World { get; }
    public Mesh Box { get; } = MeshBuilder.CreateBox("Box", Vector3.One);
    public Mesh Sphere { get; } = MeshBuilder.CreateSphere("Sphere", 0.5f, 12, 18);
    /// <summary>
    /// Assigned by Build while the constructor loads the scene, hence the null-forgiving start
    /// value.
    /// </summary>
    public Engine.Camera Camera { get; private set; } = null!;

    /// <summary>
    /// The step is a fixed 1/30 s whatever the real time between calls, so frame speed does not
    /// change what is simulated.
    /// </summary>
    public void Frame() => World.Step(1f / 30f);

    private void Build(World world)
    {
        // The fixed seed repeats the same scene on each run. Order matters: a mesh takes six draws
        // (x, yaw, scale, red, green, blue) and a label three, so one added draw shifts everything
        // after it.
        var random = new Random(7);
        var cam = world.CreateObject("Camera");
        cam.Transform.SetPositionAndRotation(new Vector3(0, 5, -9), Rotation.Euler(20f, 0f, 0f));
        Camera = cam.AddComponent<Engine.Camera>();
        // The farthest mesh sits at z = 299 × 0.2 = 59.8, about 69 units ahead of the camera's z
        // of -9, well inside this distance.
        Camera.FarClip = 120f;
        Camera.ClearColor = new Color(170 / 255f, 200 / 255f, 225 / 255f);

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>();

        var shared = new Material("Lit", Color.White);
        for (int i = 0; i < Meshes; i++)
        {
            var go = world.CreateObject("Mesh " + i);
            go.Transform.SetPositionAndRotation(new Vector3(random.NextSingle() * 8f - 4f, 0.5f, i * 0.2f),
                Rotation.Euler(0f, random.NextSingle() * 360f, 0f));
            go.Transform.LocalScale = new Vector3(0.6f + random.NextSingle() * 0.5f);
            // Indices divisible by three become spheres: 100 spheres and 200 boxes.
            go.AddComponent<MeshFilter>().Mesh = i % 3 == 0 ? Sphere : Box;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            renderer.CastShadow = false; // the bare program draws no drop shadows
            var own = renderer.Material; // this renderer's own copy, as the game's flashing objects have
            own.Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle());
            if (i % 10 == 0) own.SetFloat(Material.FlashProperty, 0.5f);
        }

        for (int s = 0; s < ParticleSystems; s++)
        {
            var go = world.CreateObject("Effect " + s);
            go.Transform.Position = new Vector3(0f, 1.5f, 12f + s * 18f);
            var ps = go.AddComponent<ParticleSystem>();
            // At 1/30 s a step, a million seconds is 30 million frames, so no particle expires
            // during a run and the count stays at 100 per effect.
            ps.Duration = 1e6f;
            ps.Lifetime = new Vector2(1e6f, 1e6f);
            ps.Speed = Vector2.Zero;
            ps.ShapeRadius = 6f;
            ps.Size = new Vector2(0.4f, 0.4f);
            ps.EndSizeFactor = 1f;
            ps.FadeToEndColor = false;
            ps.ColorA = ps.ColorB = new Color(1f, 200 / 255f, 80 / 255f, 200 / 255f);
            ps.Bursts = [new ParticleBurst(0f, ParticlesEach)];
            ps.Play();
        }

        for (int i = 0; i < Labels; i++)
        {
            var go = world.CreateObject("Label " + i);
            go.Transform.Position = new Vector3(random.NextSingle() * 8f - 4f, 1.6f + random.NextSingle(), i * 0.6f);
            var label = go.AddComponent<TextLabel>();
            label.Text = random.Next(1, 5000).ToString(CultureInfo.InvariantCulture);
            label.FontSize = 0.5f;
            label.Outline = 0f;
        }

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        ScreenLabel(world, canvas.Transform, "12.5K", new Vector2(0.5f, 1f), new Vector2(0, -30), 48f);
        ScreenLabel(world, canvas.Transform, "Level 1", new Vector2(0f, 0f), new Vector2(20, 20), 30f);
    }

    private static void ScreenLabel(World world, Transform canvas, string text, Vector2 anchor, Vector2 position, float size)
    {
        var go = world.CreateObject(text, canvas);
        var rect = go.AddComponent<UiRect>();
        rect.Anchor = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.Size = new Vector2(300, size * 1.3f);
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Outline = 0f;
        // Only an anchor at exactly 0 aligns left; any other value is centred.
        label.Align = anchor.X == 0f ? TextAlign.Left : TextAlign.Center;
    }

    public void Dispose() => _renderer.Dispose();
}
