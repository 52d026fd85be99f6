using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>
/// The end area: a stone plaza at the end of the track with a wall of numbered rocks across it,
/// a finish arch beyond the wall, the end camera and a confetti burst.
/// </summary>
public static class EndAreaContent
{
    /// <summary>World z where the end area stands once the track is fully laid.</summary>
    public const float StartZ = 720f;

    /// <summary>Rock layers in depth on the first level (<see cref="Tuning.WallLayers"/>).</summary>
    public static int WallDepth => Tuning.Level1.WallLayers;

    /// <summary>
    /// Strength of each rock of the first layer, and what each later layer adds (65 up to 149
    /// on the first level, <see cref="Tuning"/>). A runner with one gun breaks two or three
    /// layers; a crafted lineup kept to one column breaks through on most layouts and, when it
    /// fails, fails in the last layers. The soak's --balance prints the figures.
    /// </summary>
    public static int FirstStrength => Tuning.Level1.RockStrength;
    public static int StrengthStep => Tuning.Level1.RockStrengthStep;

    /// <summary>Wall spacing: across a layer (three rocks fill the track x −4..4) and between layers.</summary>
    public static readonly Vector3 RockSpacing = new(2.7f, 0f, 3f);

    /// <summary>
    /// Size of one rock's block; its collider spans the whole spacing. The block is narrower than
    /// its column by enough that a hit's swell keeps it inside, so a runner centred in the next
    /// column never seems to cut through it.
    /// </summary>
    public static readonly Vector3 RockSize = new(2.3f, 2.5f, 2.2f);

    /// <summary>How much a hit swells a rock (its pop), as a share of its size.</summary>
    public const float HitSwell = 0.1f;

    /// <summary>Where the note hides inside its rock.</summary>
    public static readonly Vector3 NoteHidingPlace = new(0f, 1.1f, 0f);

    /// <summary>Distance from the last layer to the break-through line.</summary>
    public const float ExitGap = 3.5f;

    /// <summary>The runner counts as arrived this far before the end area's origin.</summary>
    public const float ArrivalOffset = 30f;

    /// <summary>The level's end area, following the floor spawner so that it settles at <see cref="StartZ"/> once the floor is laid.</summary>
    public static EndArea Build(Level level) =>
        Build(level, level.PlatformSpawner, StartZ - TrackContent.LastFloorZ);

    /// <summary>
    /// Build the end area following <paramref name="platformSpawner"/>, standing
    /// <paramref name="platformOffsetZ"/> beyond the spawner's latest piece.
    /// </summary>
    public static EndArea Build(Level level, SpawnController platformSpawner, float platformOffsetZ)
    {
        var world = level.World;
        var root = Content.Node(world, "EndArea", null, new Vector3(0f, 0f, StartZ));
        var area = root.AddComponent<EndArea>();
        area.platformSpawner = platformSpawner;
        area.platformOffsetZ = platformOffsetZ;
        area.playerOffset = ArrivalOffset;
        area.chestboxCols = level.Tuning.WallLayers;
        area.rockDis = RockSpacing;
        area.chestInitPos = Vector3.Zero;
        area.initChestStrength = level.Tuning.RockStrength;
        area.strengthInc = level.Tuning.RockStrengthStep;
        area.cashScale = level.Tuning.CashScale;
        area.exitGap = ExitGap;
        area.successDelay = 1.5f;

        var wall = Content.Node(world, "Wall", root.Transform);
        area.rockContainer = wall.Transform;
        area.rockObj = RockTemplate(world, level.VertexLit);

        float exitZ = RockSpacing.Z * (level.Tuning.WallLayers - 1) + ExitGap;
        ColumnLane(world, area, wall.Transform, exitZ);
        area.wallExit = ExitTrigger(world, wall.Transform);
        Plaza(world, root.Transform, level.VertexLit, exitZ);
        FinishArch(world, root.Transform, level.VertexLit, exitZ);
        area.confettiFX = Confetti(world, root.Transform, new Vector3(0f, 0.5f, exitZ + 1.5f));
        area.endCam = EndCamera(world, root.Transform, exitZ);

        level.EndArea = area;
        return area;
    }

    /// <summary>The lane marking the runner's column: from a little before the first layer to the exit, a column wide.</summary>
    private static void ColumnLane(World world, EndArea area, Transform wall, float exitZ)
    {
        var holder = Content.Node(world, "ColumnMark", wall);
        const float before = 10f;
        float length = exitZ + before;
        var mesh = new MeshBuilder().Box(new Vector3(RockSpacing.X - 0.35f, 0.02f, length), new Vector3(0f, 0.03f, length * 0.5f - before - RockSize.Z * 0.5f))
            .Build("Column lane");
        var lane = Content.MeshNode(world, "Lane", holder.Transform, mesh, Materials.Transparent("Column lane", Palette.Gold.WithAlpha(0.28f)), castShadow: false);
        lane.SetActive(false);
        var mark = holder.AddComponent<ColumnMark>();
        mark.wall = area;
        mark.lane = lane;
    }

    /// <summary>A rock: a rough grey block with a dark plaque on the face toward the runner and its strength on it.</summary>
    public static GameObject RockTemplate(World world, Material material)
    {
        var go = world.CreateTemplate("Rock");
        go.Layer = Layers.Obstacle;
        var s = RockSize;
        var b = new MeshBuilder();
        b.Tinted(Palette.Rock).RoundedBox(s, new Vector3(0f, s.Y * 0.5f, 0f), 0.45f);
        // a few chunks and a lighter top so the block reads as stone, not a crate
        b.Tinted(Palette.RockLight).RoundedBox(new Vector3(s.X * 0.8f, 0.3f, s.Z * 0.8f), new Vector3(0.05f, s.Y - 0.02f, 0.05f), 0.14f);
        b.Tinted(Palette.RockDark).Box(new Vector3(0.7f, 0.5f, 0.5f), Turned(12f, 25f, 8f, new Vector3(-s.X * 0.28f, 0.3f, -s.Z * 0.42f)));
        b.Tinted(Palette.RockDark).Box(new Vector3(0.55f, 0.45f, 0.45f), Turned(-8f, -30f, 14f, new Vector3(s.X * 0.3f, s.Y * 0.78f, -s.Z * 0.4f)));
        b.Tinted(Palette.RockLight).Box(new Vector3(0.45f, 0.35f, 0.4f), Turned(20f, 10f, -12f, new Vector3(s.X * 0.33f, 0.25f, -s.Z * 0.38f)));
        // the plaque behind the number, slightly proud of the front face
        b.Tinted(Palette.RockPlaque).RoundedBox(new Vector3(1.9f, 1.25f, 0.08f), new Vector3(0f, s.Y * 0.52f, -s.Z * 0.5f - 0.03f), 0.25f);
        var mesh = b.Build("Rock");
        var body = Content.MeshNode(world, "Body", go.Transform, mesh, material);
        body.Layer = Layers.Obstacle;

        var box = go.AddComponent<BoxCollider>();
        // as wide as the spacing: the thin seams between blocks are solid, nothing slips through
        box.Center = new Vector3(0f, s.Y * 0.5f, 0f);
        box.Size = new Vector3(RockSpacing.X, s.Y, s.Z);
        box.IsTrigger = true;

        var number = Content.Node(world, "Number", go.Transform, new Vector3(0f, s.Y * 0.52f - 0.02f, -s.Z * 0.5f - 0.09f));
        var label = number.AddComponent<TextLabel>();
        label.Text = "0";
        label.FontSize = 1.05f;
        label.Color = Color.White;
        label.Align = TextAlign.Center;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.9f);
        label.Outline = 0.1f;

        var rock = go.AddComponent<Rock>();
        rock.rockTxt = label;
        rock.cashPos = NoteHidingPlace;
        rock.hitSwell = HitSwell;
        rock.cashNoteObj = CashNoteTemplate(world, material);
        return go;
    }

    /// <summary>A small fanned stack of green bank notes with a pale centre band and a gold seal.</summary>
    public static CashNote CashNoteTemplate(World world, Material material)
    {
        var go = world.CreateTemplate("CashNote");
        go.Layer = Layers.Pickup;
        var b = new MeshBuilder();
        var note = new Vector3(1.1f, 0.05f, 0.55f);
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(0f, 0.06f * i, 0f);
            float yaw = (i - 1) * 9f;
            b.Tinted(i == 1 ? Palette.NoteGreen : Palette.NoteDark).Box(note, Turned(0f, yaw, 0f, at));
            b.Tinted(Palette.CashLight).Box(new Vector3(0.5f, 0.056f, 0.4f), Turned(0f, yaw, 0f, at));
            b.Tinted(Palette.Gold).Cylinder(0.13f, 0.062f, 12, Turned(0f, yaw, 0f, at));
        }
        // a paper band round the stack
        b.Tinted(Palette.UiPanel).Box(new Vector3(0.16f, 0.2f, 0.6f), new Vector3(0f, 0.06f, 0f));
        var visual = Content.MeshNode(world, "Visual", go.Transform, b.Build("Cash note"), material);
        visual.Transform.LocalRotation = Rotation.Euler(-18f, 0f, 0f); // tipped toward the runner
        visual.Layer = Layers.Pickup;

        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 1.6f, 1.4f);
        box.IsTrigger = true;

        var cash = go.AddComponent<CashNote>();
        cash.visual = visual.Transform;
        cash.spinSpeed = 120f;
        return cash;
    }

    /// <summary>The break-through line: a trigger across the whole track only the runner meets.</summary>
    private static WallExit ExitTrigger(World world, Transform wall)
    {
        var go = Content.Node(world, "WallExit", wall);
        go.Layer = Layers.Pickup;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.5f, 0f);
        box.Size = new Vector3(10f, 3f, 0.6f);
        box.IsTrigger = true;
        return go.AddComponent<WallExit>();
    }

    /// <summary>Paving from before the wall to past the finish, so the end stands on solid ground however the track ends.</summary>
    private static void Plaza(World world, Transform root, Material material, float exitZ)
    {
        const float tile = 3f;
        float start = -8f, end = exitZ + 16f;
        float half = RunnerContent.BoundaryX + 1.1f;
        var b = new MeshBuilder();
        int n = 0;
        for (float z = start; z < end; z += tile, n++)
        {
            float zc = z + tile * 0.5f;
            b.Tinted((n & 1) == 0 ? Palette.Plaza : Palette.PlazaDark).Box(new Vector3(half * 2f, 0.24f, tile), new Vector3(0f, -0.1f, zc));
            b.Tinted(Palette.RockDark).Box(new Vector3(0.45f, 0.5f, tile), new Vector3(-half - 0.22f, 0.03f, zc));
            b.Tinted(Palette.RockDark).Box(new Vector3(0.45f, 0.5f, tile), new Vector3(half + 0.22f, 0.03f, zc));
        }
        Content.MeshNode(world, "Plaza", root, b.Build("Plaza"), material, castShadow: false);
    }

    /// <summary>Two posts and a banner reading "FINISH" just beyond the break-through line.</summary>
    private static void FinishArch(World world, Transform root, Material material, float exitZ)
    {
        float half = RunnerContent.BoundaryX + 1.4f;
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
        {
            b.Tinted(Palette.UiPanel).Cylinder(0.22f, 6.6f, 12, At(side * half, 3.3f, 0f));
            b.Tinted(Palette.TrackEdge).Cylinder(0.26f, 0.3f, 12, At(side * half, 1.2f, 0f));
            b.Tinted(Palette.TrackEdge).Cylinder(0.26f, 0.3f, 12, At(side * half, 3.0f, 0f));
        }
        b.Tinted(Palette.FinishBanner).RoundedBox(new Vector3(half * 2f + 0.6f, 1.2f, 0.2f), new Vector3(0f, 6.4f, 0f), 0.3f);
        // chequered strip under the banner
        for (int i = 0; i < 16; i++)
        {
            float x = -half + (i + 0.5f) * (half * 2f / 16f);
            b.Tinted((i & 1) == 0 ? Color.White : Palette.FinishBanner).Box(new Vector3(half * 2f / 16f, 0.25f, 0.22f), new Vector3(x, 5.7f, 0f));
        }
        var arch = Content.MeshNode(world, "FinishArch", root, b.Build("Finish arch"), material, new Vector3(0f, 0f, exitZ + 1f));
        var text = Content.Node(world, "FinishText", arch.Transform, new Vector3(0f, 6.4f, -0.13f));
        var label = text.AddComponent<TextLabel>();
        label.Text = "FINISH";
        label.FontSize = 0.8f;
        label.Color = Palette.Gold;
        label.Outline = 0.06f;
    }

    /// <summary>A burst of spinning paper bits in the five party colours, thrown up and drifting down.</summary>
    private static ParticleSystem Confetti(World world, Transform root, Vector3 local)
    {
        var go = Content.Node(world, "Confetti", root, local);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = 0.6f;
        ps.RateOverTime = 120f;
        ps.Bursts = new[] { new ParticleBurst(0f, 120) };
        ps.Lifetime = new Vector2(1.8f, 3f);
        ps.Speed = new Vector2(9f, 16f);
        ps.Size = new Vector2(0.8f, 1.2f);
        ps.ColorA = Color.White;
        ps.ColorB = Color.White;
        ps.FadeToEndColor = false;
        ps.EndSizeFactor = 0.8f;
        ps.Gravity = 0.35f;
        ps.Drag = 1.2f;
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 40f;
        ps.ShapeRadius = 3f;
        ps.SpinSpeed = 9f;
        ps.Look = ParticleLook.Mesh;
        // each particle is a small scatter of bits, one of every colour, so one system shows them all
        var b = new MeshBuilder();
        var bit = new Vector3(0.14f, 0.01f, 0.09f);
        for (int i = 0; i < Palette.Confetti.Length; i++)
        {
            float a = i * MathF.Tau / Palette.Confetti.Length;
            var at = new Vector3(MathF.Cos(a) * 0.28f, (i - 2) * 0.07f, MathF.Sin(a) * 0.28f);
            b.Tinted(Palette.Confetti[i]).Box(bit, Turned(i * 37f, i * 71f, i * 23f, at));
        }
        ps.ParticleMesh = b.Build("Confetti");
        var paper = Materials.Glow("Confetti", Color.White);
        paper.DoubleSided = true;
        ps.Material = paper;
        ps.Additive = false;
        return ps;
    }

    /// <summary>
    /// The end camera: in front of the runner where it stopped, looking back at it with the
    /// broken wall behind and the confetti around it; under the finish banner's line of sight.
    /// </summary>
    private static GameObject EndCamera(World world, Transform root, float exitZ)
    {
        var go = Content.Node(world, "EndCam", root, new Vector3(1.6f, 4.3f, exitZ + 6.5f));
        go.Transform.LocalRotation = Rotation.Euler(20f, 192f, 0f);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 200f;
        cam.ClearColor = Palette.Sky;
        go.AddComponent<EndCameraAim>();
        go.SetActive(false);
        return go;
    }
}
