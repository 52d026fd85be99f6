using System.Globalization;
using System.Numerics;
using Lanefire.Desktop.Graphics;
using Raylib_cs;

namespace Lanefire.Desktop;

/// <summary>A small window demo of the renderer until the game's own host takes over.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? screenshot = null;
        int screenshotFrame = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--screenshot-frame" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) && frame >= 1:
                    screenshotFrame = frame;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'. Use: [--screenshot FILE.png [--screenshot-frame N]]");
                    return 64;
            }
        }

        if (!GameWindow.HasDisplay() || !GameWindow.Open(540, 960, "Lanefire", 30))
        {
            Console.Error.WriteLine(GameWindow.NoDisplayHint);
            return 2;
        }
        try
        {
            return Run(screenshot, screenshotFrame);
        }
        finally
        {
            GameWindow.Close();
        }
    }

    private static int Run(string? screenshot, int screenshotFrame)
    {
        using var renderer = new LitRenderer();
        using var font = UiFont.Load();
        var text = new TextRenderer(font);
        using var box = GpuMesh.Upload(Shapes.Box(Vector3.One));
        using var sphere = GpuMesh.Upload(Shapes.Sphere(0.5f, 16, 24));
        using var ground = GpuMesh.Upload(Shapes.Plane(16, 60, uvRepeat: 15));
        using var checker = CheckerTexture();

        var sky = new Color(170, 200, 225, 255);
        renderer.Lighting = new Lighting { Fog = true, FogColor = new Vector3(sky.R, sky.G, sky.B) / 255f, FogStart = 15f, FogEnd = 60f };
        // Behind and above the origin, looking forward (+z) and a little down.
        var camera = new CameraView(new Vector3(0, 5, -9), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f), 60f);

        for (int frame = 1; !GameWindow.CloseRequested; frame++)
        {
            if (GameWindow.IdleWhileMinimized()) continue;
            float t = (float)Raylib.GetTime();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            renderer.Begin(camera);

            renderer.Draw(ground, Matrix4x4.CreateTranslation(0, 0, 20),
                new Surface(new Vector4(0.55f, 0.6f, 0.68f, 1f), checker.Id, new Vector2(0, -t * 0.5f)));
            renderer.Draw(box, Pose(new Vector3(3, 0.5f, 0), 0), new Surface(new Vector4(0.86f, 0.12f, 0.12f, 1f)));
            renderer.Draw(box, Pose(new Vector3(-3, 0.5f, 0), 0), new Surface(new Vector4(0.12f, 0.24f, 0.86f, 1f)));
            renderer.Draw(sphere, Matrix4x4.CreateScale(1.6f) * Matrix4x4.CreateTranslation(0, 0.8f, 3), new Surface(new Vector4(0.2f, 0.75f, 0.3f, 1f)));
            renderer.Draw(box, Scale(1.5f) * Pose(new Vector3(-1.8f, 0.75f, 8), 30), new Surface(new Vector4(0.95f, 0.55f, 0.15f, 1f), Emission: 0.3f));
            renderer.Draw(box, Scale(1.2f) * Pose(new Vector3(2f, 0.6f, 11), -20), new Surface(new Vector4(0.6f, 0.3f, 0.8f, 1f), Flash: 0.35f));
            renderer.Draw(box, Matrix4x4.CreateScale(4f, 2f, 0.2f) * Matrix4x4.CreateTranslation(0, 1f, 16),
                new Surface(new Vector4(0.3f, 0.85f, 0.95f, 0.45f)));
            text.DrawWorld("x2", Matrix4x4.CreateTranslation(0, 2.6f, 15.8f), 1.2f, new TextStyle(Color.White), new Vector2(0.5f, 0.5f));
            text.DrawWorld("128", Matrix4x4.CreateTranslation(0, 2.1f, 2.9f), 0.7f, new TextStyle(Color.Yellow), new Vector2(0.5f, 0.5f));
            renderer.End();

            text.DrawScreen("Lanefire", new Vector2(GameWindow.Width / 2f, 40), 56, new TextStyle(Color.White), new Vector2(0.5f, 0));
            text.DrawScreen("$ 1.25K", new Vector2(20, GameWindow.Height - 20), 34, new TextStyle(Color.Gold, TextEffect.Shadow), new Vector2(0, 1));

            if (screenshot is not null && frame == screenshotFrame)
            {
                bool saved = Screenshots.Save(screenshot);
                Raylib.EndDrawing();
                if (saved) Console.WriteLine($"Saved {screenshot}");
                return saved ? 0 : 1;
            }
            Raylib.EndDrawing();
        }
        return 0;
    }

    private static Matrix4x4 Pose(Vector3 position, float yawDegrees) =>
        Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);

    private static Matrix4x4 Scale(float s) => Matrix4x4.CreateScale(s);

    private static GpuTexture CheckerTexture()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                byte v = ((x / 32) ^ (y / 32)) == 0 ? (byte)255 : (byte)205;
                pixels.AsSpan((y * size + x) * 4, 4).Fill(v);
            }
        return GpuTexture.FromRgba(size, size, pixels);
    }
}
