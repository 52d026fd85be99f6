/*
 * Builds a renderer test scene wholly in code and holds no state of its own: what it makes goes
 * into the World it is given. Register hands Build to the world as scene 0, and Build sets up the
 * camera and light, then the meshes, labels, line, particles, sprite, bar and trail, and ends with
 * Interface for the canvas. Show and WorldLabel place objects in the world, while Rect and Label
 * do the same for the canvas. Once built, the two small components at the end move the floor
 * texture and the comet, both computing their state directly from the game clock.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Desktop.Hosting;

/// <summary>
/// A small scene that exercises every kind of thing the renderer draws, with markers whose place
/// on screen shows that the left-handed world comes out the right way round: a red box at
/// x = +3 and a blue one at x = −3 in front of a camera looking along +z, a green sphere straight
/// ahead, and the light falling from above on the right. Shown with --scene check.
/// </summary>
public static class CheckScene
{
    /// <summary>
    /// Passes Build as a delegate instead of calling it, so the objects are created when the world
    /// runs scene 0.
    /// </summary>
    public static void Register(World world) => world.RegisterScene(0, Build);

    private static void Build(World world)
    {
        var cameraObject = world.CreateObject("Camera");
        // From 5 units up and pitched 20 degrees down, the centre of the view meets the floor 5 /
        // tan 20° ≈ 13.7 units ahead, near z = 4.7, in the middle of the objects.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0, 5, -9), Rotation.Euler(20f, 0f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 200f;
        camera.ClearColor = new Color(170 / 255f, 200 / 255f, 225 / 255f);

        var sun = world.CreateObject("Sun");
        // The vector is the way the light travels: left, down and away from the camera, so
        // surfaces facing up, right and towards the camera are the lit ones.
        sun.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.Ambient = new Color(0.42f, 0.45f, 0.52f);

        var checker = new Texture2D(64, 64) { Name = "Checker" };
        var pixels = checker.PixelSpan;
        // Integer division splits the texture into four 32-pixel squares, and the XOR is 0 on one
        // diagonal: (40, 40) gives 1 ^ 1 = 0, white, and (40, 10) gives 1 ^ 0 = 1, grey.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                pixels[y * 64 + x] = ((x / 32) ^ (y / 32)) == 0 ? Color.White : new Color(0.8f, 0.8f, 0.8f);
        checker.Apply();
        var ground = Show(world, "Ground", new MeshBuilder().QuadXZ(new Vector2(16, 60), uvMax: new Vector2(15, 15)).Build("Ground"),
            new Material("Ground", new Color(0.55f, 0.6f, 0.68f)) { MainTexture = checker }, new Vector3(0, 0, 20));
        ground.AddComponent<Scroller>();

        // One unit box serves five objects. Each is centred at half its scaled height (0.5, 0.75
        // for scale 1.5, 0.6 for 1.2, 1 for the glass), so it stands on the floor at y = 0; a
        // change of scale needs a matching change of y.
        var box = MeshBuilder.CreateBox("Box", Vector3.One);
        Show(world, "PlusX", box, new Material("Red", new Color(0.86f, 0.12f, 0.12f)), new Vector3(3, 0.5f, 0));
        Show(world, "MinusX", box, new Material("Blue", new Color(0.12f, 0.24f, 0.86f)), new Vector3(-3, 0.5f, 0));
        Show(world, "Ahead", MeshBuilder.CreateSphere("Sphere", 0.8f, 16, 24), new Material("Green", new Color(0.2f, 0.75f, 0.3f)), new Vector3(0, 0.8f, 3));

        var glowing = new Material("Glowing", new Color(0.95f, 0.55f, 0.15f));
        glowing.SetFloat(Material.EmissionProperty, 0.3f);
        Show(world, "Glowing", box, glowing, new Vector3(-1.8f, 0.75f, 8), Rotation.Euler(0, 30, 0), 1.5f);
        var flashing = new Material("Flashing", new Color(0.6f, 0.3f, 0.8f));
        flashing.SetFloat(Material.FlashProperty, 0.35f);
        Show(world, "Flashing", box, flashing, new Vector3(2f, 0.6f, 11), Rotation.Euler(0, -20, 0), 1.2f);
        var glass = Show(world, "Glass", box, new Material("Glass", new Color(0.3f, 0.85f, 0.95f, 0.45f)) { Blend = BlendMode.Transparent },
            new Vector3(0, 1f, 16));
        // Show takes only a uniform scale, so the slab's 4 × 2 × 0.2 shape is set afterwards,
        // replacing the scale of 1.
        glass.Transform.LocalScale = new Vector3(4f, 2f, 0.2f);

        WorldLabel(world, "x2", new Vector3(0, 2.6f, 15.8f), 1.2f);
        WorldLabel(world, "128", new Vector3(0, 2.1f, 2.9f), 0.7f);

        var line = world.CreateObject("Zigzag").AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Width = 0.12f;
        line.Color = new Color(1f, 0.95f, 0.4f);
        // With UseWorldSpace set these are world coordinates. A height of 0.1 keeps the line clear
        // of the floor plane, which lies at y = 0.
        line.Positions = [new(-2.5f, 0.1f, 5), new(-1.5f, 0.1f, 6), new(-0.5f, 0.1f, 5), new(0.5f, 0.1f, 6), new(1.5f, 0.1f, 5)];

        var sparks = world.CreateObject("Sparks");
        sparks.Transform.Position = new Vector3(0, 3f, 10);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.RateOverTime = 60f;
        ps.Bursts = [new ParticleBurst(0f, 40)];
        ps.Lifetime = new Vector2(0.8f, 1.4f);
        ps.Speed = new Vector2(1f, 2.5f);
        ps.Size = new Vector2(0.2f, 0.35f);
        ps.ColorA = new Color(1f, 0.85f, 0.3f);
        ps.ColorB = new Color(1f, 0.95f, 0.7f);
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 35f;
        ps.PlayOnActivate = true;

        // A sprite: a white diamond on a clear background, tinted, standing up on the left.
        var diamond = new Texture2D(32, 32) { Name = "Diamond", Wrap = WrapMode.Clamp };
        var dp = diamond.PixelSpan;
        // Keeps pixels whose horizontal plus vertical distance from the centre (15.5, 15.5) is
        // under 15. In row 15, x = 2 gives 13.5 + 0.5 = 14, white, but x = 1 gives exactly 15,
        // clear, so a clear border remains for the clamped edges.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                dp[y * 32 + x] = MathF.Abs(x - 15.5f) + MathF.Abs(y - 15.5f) < 15f ? Color.White : Color.Clear;
        diamond.Apply();
        var spriteObject = world.CreateObject("Sprite");
        spriteObject.Transform.Position = new Vector3(-3.2f, 2.2f, 6f);
        var sprite = spriteObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(diamond);
        sprite.Color = new Color(1f, 0.6f, 0.9f);
        sprite.Size = new Vector2(1.2f, 1.2f);

        // A bar in the world, half full, over the purple box.
        var barBack = world.CreateObject("WorldBar");
        barBack.Transform.Position = new Vector3(2f, 2.2f, 11f);
        var barRect = barBack.AddComponent<UiRect>();
        barRect.Size = new Vector2(2f, 0.3f);
        barBack.AddComponent<UiImage>().Color = new Color(0.1f, 0.1f, 0.15f, 0.7f);
        var barFill = world.CreateObject("Fill", barBack.Transform);
        // The camera looks along +z, so a slightly negative local z puts the fill just in front of
        // its backing instead of in the same plane.
        barFill.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        barFill.AddComponent<UiRect>().Size = new Vector2(2f, 0.3f);
        var fillImage = barFill.AddComponent<UiImage>();
        fillImage.Color = new Color(0.3f, 1f, 0.9f);
        fillImage.FillAmount = 0.5f;

        // A streak behind something circling over the track.
        var comet = world.CreateObject("Comet");
        // This is the centre of the circle; Circler overwrites the position whenever its OnFrame
        // runs.
        comet.Transform.Position = new Vector3(0f, 1.5f, 7f);
        var trail = comet.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.Width = 0.25f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.9f);
        trail.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        comet.AddComponent<Circler>();

        Interface(world);
    }

    /// <summary>
    /// Anchors and offsets count y upwards: the title hangs 30 below the top edge, and the panel
    /// sits 20 in from the bottom left corner. Cash and Bar are children of the panel, so their
    /// anchors refer to it.
    /// </summary>
    private static void Interface(World world)
    {
        var root = world.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var title = Rect(world, "Title", root.Transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(400, 70));
        Label(title, "Lanefire", 56f, TextAlign.Center);

        var panel = Rect(world, "Panel", root.Transform, new Vector2(0f, 0f), new Vector2(20, 20), new Vector2(230, 120));
        panel.AddComponent<PanelGroup>().Alpha = 0.85f;
        var back = panel.AddComponent<UiImage>();
        back.Color = new Color(0.12f, 0.14f, 0.2f, 0.8f);
        back.CornerRadius = 18f;
        var cash = Rect(world, "Cash", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(200, 50));
        Label(cash, "$ 1.25K", 34f, TextAlign.Left);
        var bar = Rect(world, "Bar", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(190, 22));
        var fill = bar.AddComponent<UiImage>();
        fill.Color = new Color(1f, 0.8f, 0.2f);
        // Half of the bar's height of 22, which makes its ends fully round.
        fill.CornerRadius = 11f;
        fill.FillAmount = 0.6f;
    }

    /// <summary>
    /// Using the anchor as the pivot too makes the position an inset from the matching edge or
    /// corner of the parent: anchor (0, 0) with position (20, 20) places the rectangle's own bottom
    /// left corner there.
    /// </summary>
    private static GameObject Rect(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        return go;
    }

    /// <summary>
    /// Expects an object that already has its UiRect, as those made by Rect do, because it adds
    /// only the text.
    /// </summary>
    private static void Label(GameObject go, string text, float size, TextAlign align)
    {
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Align = align;
        label.Color = new Color(1f, 0.97f, 0.85f);
    }

    /// <summary>
    /// Adds no UiRect and no canvas parent: the text is placed by its transform, and its size is on
    /// the scale of the world, about 1, not the tens used on the canvas.
    /// </summary>
    private static void WorldLabel(World world, string text, Vector3 position, float size)
    {
        var go = world.CreateObject("Label " + text);
        go.Transform.Position = position;
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
    }

    /// <summary>
    /// The rotation is nullable because Quaternion.Identity is not a compile-time constant and a
    /// default Quaternion is all zeros, which is no valid rotation; null therefore means unrotated.
    /// </summary>
    private static GameObject Show(World world, string name, Mesh mesh, Material material, Vector3 position,
        Quaternion? rotation = null, float scale = 1f)
    {
        var go = world.CreateObject(name);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>Goes round a circle above the track.</summary>
    private sealed class Circler : Component
    {
        /// <summary>
        /// The angle comes from the clock, not from adding steps, so the path is the same at any
        /// frame rate. A lap takes 2π / 3 ≈ 2.1 s, in which the height swings twice between 1.2 and
        /// 1.8; the 0.6 s trail spans 1.8 radians, a bit over a quarter of the circle.
        /// </summary>
        protected override void OnFrame()
        {
            float a = World.Clock.GameTime * 3f;
            Transform.Position = new Vector3(MathF.Cos(a) * 1.5f, 1.5f + MathF.Sin(a * 2f) * 0.3f, 7f + MathF.Sin(a) * 1.5f);
        }
    }

    /// <summary>Scrolls the object's own material copy, as moving floors do.</summary>
    private sealed class Scroller : Component
    {
        protected override void OnFrame()
        {
            // Needs a MeshRenderer on the same object, which holds for the ground because Show
            // adds one before Scroller is attached.
            var material = GetComponent<MeshRenderer>()!.Material;
            // At half a texture length per second, the pattern comes back to the same place every
            // 2 seconds.
            material.MainTextureOffset = new Vector2(0f, -World.Clock.GameTime * 0.5f);
        }
    }
}
