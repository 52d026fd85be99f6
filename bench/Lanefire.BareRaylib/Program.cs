/*
 * Times a fixed list of drawing phases in one window and prints the results as a single JSON line.
 * Main reads the frame count, opens the window, builds one Scene and hands each phase's delegate
 * to Measure, which runs it inside a complete frame and reduces the samples to percentiles. Scene
 * owns the meshes, poses, labels and both renderers, and the phases share them, so they differ in
 * what they draw and not in its content. The window must be open before a Scene is made, because
 * its fields upload to the GPU, and must stay open until it is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Lanefire.Desktop.Graphics;
using Raylib_cs;

namespace Lanefire.BareRaylib;

/// <summary>
/// Frame times of a level-sized load at 540 × 960: lit meshes with the game's shader, particle
/// billboards and outlined world labels, each alone and all together, measured in one run.
/// Prints one JSON line; the top-level figures are those of the full frame.
/// </summary>
public static class Program
{
    private const int Meshes = 300, Billboards = 300, Labels = 100, Width = 540, Height = 960;

    public static int Main(string[] args)
    {
        int frames = 300;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed inside the condition by ++i, so `--frames 50` moves i past
            // both arguments. A missing, non-numeric, zero or negative count ends in the usage
            // message, which keeps Measure's arrays from being empty.
            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int f) && f > 0) frames = f;
            else
            {
                Console.Error.WriteLine("Use: [--frames N]");
                return 64;
            }
        }
        // A failure here returns before the try, so Close only runs for a window that did open.
        if (!GameWindow.HasDisplay() || !GameWindow.Open(Width, Height, "Lanefire bench", 0, TraceLogLevel.Warning))
        {
            Console.Error.WriteLine("No display: run under `xvfb-run -a -s \"-screen 0 1280x1024x24\"`.");
            return 2;
        }
        try
        {
            // Declared inside the try so that it is disposed before the finally closes the window:
            // unloading meshes and textures needs the GL context.
            using var scene = new Scene();
            // Phases run in the order listed. The meshes load comes back as meshes2 and meshes3,
            // which shows how far the figures move with their place in the run. The key starting
            // with old_ carries the value of OLD, so OLD=inst reports as old_inst; when unset it
            // is old_none and draws nothing.
            var phases = new Dictionary<string, Action>
            {
                ["clear"] = () => { },
                ["meshes"] = () => scene.DrawMeshes(instanced: false),
                ["boxes"] = () => scene.DrawBoxes(),
                ["labels2"] = scene.DrawLabels,
                ["old_" + (Environment.GetEnvironmentVariable("OLD") ?? "none")] = () => { if (Environment.GetEnvironmentVariable("OLD") == "inst") scene.OldMeshes(true); else if (Environment.GetEnvironmentVariable("OLD") == "single") scene.OldMeshes(false); else if (Environment.GetEnvironmentVariable("OLD") == "box") scene.OldBoxOnce(); else if (Environment.GetEnvironmentVariable("OLD") == "sphere") scene.OldSphereOnce(); },
                ["meshes2"] = () => scene.DrawMeshes(instanced: false),
                ["meshes3"] = () => scene.DrawMeshes(instanced: false),
                ["meshes_instanced"] = () => scene.DrawMeshes(instanced: true),
                ["billboards"] = scene.DrawBillboards,
                ["labels"] = scene.DrawLabels,
                ["all"] = () =>
                {
                    scene.DrawMeshes(instanced: false);
                    scene.DrawBillboards();
                    scene.DrawLabels();
                },
            };
            var results = new Dictionary<string, object>();
            foreach (var (name, draw) in phases)
                results[name] = Measure(scene, draw, frames, name == "all");

            // The top-level figures come from this entry, so the key must match the one in phases.
            // The values are stored as object, which makes the serializer write the properties of
            // their runtime type, under the record's own lower-case names.
            var all = (PhaseResult)results["all"];
            var line = new Dictionary<string, object>
            {
                ["bench"] = "bare-raylib",
                ["width"] = Width,
                ["height"] = Height,
                ["frames"] = frames,
                ["meshes"] = Meshes,
                ["billboards"] = Billboards,
                ["labels"] = Labels,
                ["median_ms"] = all.median_ms,
                ["p95_ms"] = all.p95_ms,
                ["phases"] = results,
            };
            Console.WriteLine(JsonSerializer.Serialize(line));
            return 0;
        }
        finally
        {
            GameWindow.Close();
        }
    }

    /// <param name="median_ms">Whole frame, BeginDrawing to after EndDrawing (present included).</param>
    /// <param name="submit_median_ms">BeginDrawing to just before EndDrawing: the CPU side of the draws.</param>
    private sealed record PhaseResult(double median_ms, double p95_ms, double submit_median_ms);

    /// <summary>
    /// Counts on across phases, so pictures are numbered by phase: clear gets 1, meshes 2, and all,
    /// the eleventh, gets 11.
    /// </summary>
    private static int _shots;
    private static PhaseResult Measure(Scene scene, Action draw, int frames, bool screenText)
    {
        var total = new double[frames];
        var submit = new double[frames];
        // The 20 negative frames are drawn in full but not stored, so 300 requested frames means
        // 320 drawn per phase.
        for (int f = -20; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(170, 200, 225, 255));
            // Both renderers open their pass in every phase, whichever one draws, so that cost is
            // part of each figure and the clear phase shows it alone. They close in reverse order
            // because the 3D modes nest.
            scene.Renderer.Begin(scene.Camera);
            scene.Old.Begin(scene.Camera);
            draw();
            scene.Old.End();
            scene.Renderer.End();
            // Screen text is laid out in pixels, so it waits until both 3D passes have ended.
            if (screenText) scene.DrawScreenText();
            long t1 = Stopwatch.GetTimestamp();
            // Falls between t1 and t2: with SHOT set, saving counts towards the last frame's total
            // but not its submit time.
            if (f == frames - 1 && Environment.GetEnvironmentVariable("SHOT") is string shot) Screenshots.Save(shot + "-" + (++_shots) + ".png");
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            if (f < 0) continue; // warm-up
            total[f] = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
            submit[f] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        }
        return new PhaseResult(Round(Percentile(total, 0.5)), Round(Percentile(total, 0.95)), Round(Percentile(submit, 0.5)));
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the result is a time that was really measured.
    /// With 300 values, p = 0.95 gives ceil(285) - 1 = index 284, and p = 0.5 gives index 149, the
    /// lower of the two middle values. At least one value is required.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static double Round(double ms) => Math.Round(ms, 3);

    private sealed class Scene : IDisposable
    {
        private readonly GpuMesh _box = GpuMesh.Upload(Shapes.Box(Vector3.One));
        /// <summary>
        /// RINGS and SEGS change the sphere's detail without a rebuild; text that is not a whole
        /// number makes int.Parse throw.
        /// </summary>
        private readonly GpuMesh _sphere = GpuMesh.Upload(Shapes.Sphere(0.5f, int.Parse(Environment.GetEnvironmentVariable("RINGS") ?? "12"), int.Parse(Environment.GetEnvironmentVariable("SEGS") ?? "18")));
        /// <summary>
        /// Shares its index with _surfaces: entry i of both describes mesh i.
        /// </summary>
        private readonly Matrix4x4[] _poses = new Matrix4x4[Meshes];
        private readonly Surface[] _surfaces = new Surface[Meshes];
        private readonly Instance[] _boxes, _spheres;
        private readonly Vector3[] _particles = new Vector3[Billboards];
        private readonly (string Text, Matrix4x4 Pose)[] _labels = new (string, Matrix4x4)[Labels];
        private readonly Texture2D _dot;
        private readonly UiFont _font = UiFont.Load();
        private readonly TextRenderer _text;

        public Scene()
        {
            // The fog colour equals the colour Measure clears to, so distant meshes fade into the
            // background.
            Renderer = new LitRenderer { Lighting = new Lighting { Fog = true, FogColor = new Vector3(170, 200, 225) / 255f } };
            _text = new TextRenderer(_font);
            // The fixed seed gives the same scene on every run. Each value depends on how many
            // were drawn before it, so adding or reordering a random call below changes everything
            // after it.
            var random = new Random(7);
            var boxes = new List<Instance>();
            var spheres = new List<Instance>();
            for (int i = 0; i < Meshes; i++)
            {
                var position = new Vector3(random.NextSingle() * 8f - 4f, 0.5f, i * 0.2f);
                // With row vectors the leftmost matrix applies first: scale, then turn, then move.
                // Another order would scale or swing the position as well.
                _poses[i] = Matrix4x4.CreateScale(0.6f + random.NextSingle() * 0.5f)
                    * Matrix4x4.CreateRotationY(random.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(position);
                var colour = new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f);
                // Every tenth mesh flashes. The Instance entries carry only pose and colour, so
                // the instanced phases lack this flash.
                _surfaces[i] = new Surface(colour, Flash: i % 10 == 0 ? 0.5f : 0f);
                (i % 3 == 0 ? spheres : boxes).Add(new Instance(_poses[i], colour));
            }
            _boxes = boxes.ToArray();
            _spheres = spheres.ToArray();
            for (int i = 0; i < Billboards; i++)
                _particles[i] = new Vector3(random.NextSingle() * 8f - 4f, 0.5f + random.NextSingle() * 2f, random.NextSingle() * 60f);
            for (int i = 0; i < Labels; i++)
                _labels[i] = ((random.Next(1, 5000)).ToString(CultureInfo.InvariantCulture),
                    Matrix4x4.CreateTranslation(random.NextSingle() * 8f - 4f, 1.6f + random.NextSingle(), i * 0.6f));

            Image dot = Raylib.GenImageGradientRadial(32, 32, 0.2f, Color.White, new Color(255, 255, 255, 0));
            _dot = Raylib.LoadTextureFromImage(dot);
            Raylib.UnloadImage(dot);
        }

        public LitRenderer Renderer { get; }
        /// <summary>
        /// The 20 degree turn about X takes +Z to about (0, -0.34, 0.94), so the view looks down
        /// along the row of meshes, which runs from z = 0 to 59.8.
        /// </summary>
        public CameraView Camera { get; } = new(new Vector3(0, 5, -9), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f));

        public void DrawMeshes(bool instanced)
        {
            if (instanced)
            {
                Renderer.DrawInstanced(_box, _boxes, Surface.White);
                Renderer.DrawInstanced(_sphere, _spheres, Surface.White);
                return;
            }
            // The i % 3 test must match the split in the constructor (100 spheres, 200 boxes), or
            // the single and instanced phases would draw different shapes.
            for (int i = 0; i < Meshes; i++)
                Renderer.Draw(i % 3 == 0 ? _sphere : _box, _poses[i], _surfaces[i]);
        }

        public OldLitRenderer Old = new();
        public void OldBoxOnce() => Old.Draw(_box, _poses[1], _surfaces[1]);
        public void OldSphereOnce() => Old.Draw(_sphere, _poses[0], _surfaces[0]);
        public void OldBoxes() { for (int i = 0; i < Meshes; i++) Old.Draw(_box, _poses[i], _surfaces[i]); }
        /// <summary>
        /// Same meshes, poses and split as DrawMeshes, through the other renderer, so the two
        /// phases can be compared.
        /// </summary>
        public void OldMeshes(bool instanced)
        {
            if (instanced) { Old.DrawInstanced(_box, _boxes, Surface.White); Old.DrawInstanced(_sphere, _spheres, Surface.White); return; }
            for (int i = 0; i < Meshes; i++) Old.Draw(i % 3 == 0 ? _sphere : _box, _poses[i], _surfaces[i]);
        }
        /// <summary>
        /// Uses the box for all 300 poses, the sphere ones included, so the mesh never changes
        /// between draws.
        /// </summary>
        public void DrawBoxes()
        {
            for (int i = 0; i < Meshes; i++)
                Renderer.Draw(_box, _poses[i], _surfaces[i]);
        }

        public void DrawBillboards()
        {
            for (int i = 0; i < Billboards; i++)
                Renderer.DrawBillboard(_dot, _particles[i], 0.4f, new Color(255, 200, 80, 200));
        }

        public void DrawLabels()
        {
            // FX selects the effect for world labels: none, shadow, or outline for any other value
            // and when unset.
            var style = new TextStyle(Color.White, Environment.GetEnvironmentVariable("FX") == "none" ? TextEffect.None : Environment.GetEnvironmentVariable("FX") == "shadow" ? TextEffect.Shadow : TextEffect.Outline);
            foreach (var (text, pose) in _labels)
                _text.DrawWorld(text, pose, 0.5f, style, new Vector2(0.5f, 0.5f));
        }

        public void DrawScreenText()
        {
            _text.DrawScreen("12.5K", new Vector2(Width / 2f, 30), 48, new TextStyle(Color.White), new Vector2(0.5f, 0));
            _text.DrawScreen("Level 1", new Vector2(20, Height - 20), 30, new TextStyle(Color.Gold, TextEffect.Shadow), new Vector2(0, 1));
        }

        public void Dispose()
        {
            _box.Dispose();
            _sphere.Dispose();
            _font.Dispose();
            Raylib.UnloadTexture(_dot);
            Renderer.Dispose();
        }
    }
}
