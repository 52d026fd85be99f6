using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>
/// The track as spawners lay it: floor pieces with scrolling edge strips, the side lane the
/// released cards glide along, spinning decor on both sides, gate sets and the mixed obstacle
/// sets, with the crafting zone kept free.
/// </summary>
public static class TrackContent
{
    /// <summary>The crafting zone's stretch, kept free of encounters and decor.</summary>
    public const float CraftStartZ = CraftingContent.SkipStartZ;
    public const float CraftEndZ = CraftingContent.SkipEndZ;

    /// <summary>Length of one floor piece.</summary>
    public const float PieceLength = 20f;

    /// <summary>Base z of the last floor piece; the floor reaches half a piece beyond it.</summary>
    public const float LastFloorZ = 820f;

    /// <summary>
    /// How far ahead of the runner new things appear: where the follow camera's fog is full
    /// (98 % of its far clip, 7 behind and 7 above the runner), so nothing pops into plain view.
    /// </summary>
    public const float PlaceAhead = 250f;

    /// <summary>How far ahead of the runner the floor is laid: a new piece's near end comes at <see cref="PlaceAhead"/>.</summary>
    public const float FloorLookAhead = PlaceAhead - PieceLength * 0.5f;

    /// <summary>Decor advances by its spacing, its own depth and up to 2 more: it comes in at <see cref="PlaceAhead"/> or further.</summary>
    private const float DecorLookAhead = PlaceAhead - 5f;

    public const float LanePieceLength = 10f;

    /// <summary>Where released cards glide: the side lane's centre line, its raised top under the cards.</summary>
    public const float LaneX = -6f;
    public const float LaneTopY = 0.3f;

    /// <summary>Encounters start here and stop before the end area (the first level's; see <see cref="Tuning"/>).</summary>
    public static float EncounterStartZ => Tuning.Level1.EncounterStartZ;
    public static float EncounterEndZ => Tuning.Level1.EncounterEndZ;

    /// <summary>Gate sets and obstacle sets interleave: each stream advances this much per set (the first level's).</summary>
    public static float SetPitch => Tuning.Level1.SetPitch;

    /// <summary>
    /// Slots of a mixed obstacle set, relative to its base: one row after another down the
    /// middle, since every encounter draws its own place across the track.
    /// </summary>
    public static readonly Vector3[] ObstacleSlots =
    {
        new(0f, 0f, 0f),
        new(0f, 0f, 7f),
        new(0f, 0f, 14f),
    };

    /// <summary>Obstacle sets before the crafting zone end before it; after it they stop short of the end area.</summary>
    public const float BeforeZoneEndZ = CraftStartZ;
    public static float AfterZoneStartZ => AfterZoneStart(Tuning.Level1);
    public static float AfterZoneEndZ => Tuning.Level1.AfterZoneEndZ;

    /// <summary>After the zone, obstacle sets start a little past it, one lag (<see cref="Tuning.ObstacleLag"/>) on.</summary>
    public static float AfterZoneStart(Tuning tuning) => CraftEndZ + 10f + tuning.ObstacleLag;

    /// <summary>Half width of the floor's surface (a little wider than where the runner may go).</summary>
    public static float TrackHalfWidth => RunnerContent.BoundaryX + 1.1f;

    public static void Build(Level level)
    {
        var world = level.World;
        var gm = level.GameManager;
        gm.skipZ = true;
        gm.skipStartZ = new[] { CraftStartZ };
        gm.skipEndZ = new[] { CraftEndZ };

        var track = Content.Node(world, "Track", null);
        var chevrons = ChevronTexture();

        var floor = ItemSpawner(level, "FloorSpawner", track.Transform, new[] { FloorPiece(level, chevrons) },
            initialOffset: Vector3.Zero, spacing: 0f, lookAhead: FloorLookAhead, end: LastFloorZ,
            initialCounts: FloorLookAhead / PieceLength + 1f);
        // The floor runs on under the crafting zone and the end area.
        floor.excludeSkip = true;
        // Spares (copies made ahead for an empty pool): a little over the most copies of one
        // template that autoplayed runs over levels 1 to 10 needed once the first sets were laid.
        floor.sparesPerTemplate = 2;
        level.PlatformSpawner = floor;

        var lanes = ItemSpawner(level, "LaneSpawner", track.Transform, new[] { LanePiece(level, chevrons) },
            initialOffset: new Vector3(LaneX, 0f, 0f), spacing: 0f, lookAhead: PlaceAhead - LanePieceLength * 0.5f, end: LastFloorZ,
            initialCounts: PlaceAhead / LanePieceLength + 1f);
        lanes.sparesPerTemplate = 8;

        var decor = DecorTemplates(level);
        var left = ItemSpawner(level, "DecorLeft", track.Transform, decor,
            initialOffset: new Vector3(-10.5f, 0f, 4f), spacing: 5f, lookAhead: DecorLookAhead, end: LastFloorZ, initialCounts: DecorLookAhead / 5f);
        left.randMax = new Vector3(1.2f, 0f, 2f);
        var right = ItemSpawner(level, "DecorRight", track.Transform, decor.Skip(2).Concat(decor.Take(2)).ToArray(),
            initialOffset: new Vector3(9f, 0f, 8f), spacing: 5f, lookAhead: DecorLookAhead, end: LastFloorZ, initialCounts: DecorLookAhead / 5f);
        right.randMax = new Vector3(1.2f, 0f, 2f);

        var tuning = level.Tuning;
        level.GateSpawner = ObstacleSpawner(level, "GateSpawner", track.Transform, new[] { Vector3.Zero },
            startZ: tuning.EncounterStartZ, endZ: tuning.EncounterEndZ, spacing: tuning.SetPitch, GateGroups(level));
        level.GateSpawner.sparesPerTemplate = 8;

        // Between the gate sets: mixed obstacle sets, with cards only before the crafting zone
        // (a card released after it would have no collector to glide to).
        float depth = ObstacleSlots.Max(p => p.Z);
        level.ObstacleSpawnerBefore = ObstacleSpawner(level, "ObstaclesBeforeZone", track.Transform, ObstacleSlots,
            startZ: tuning.EncounterStartZ + tuning.ObstacleLag, endZ: BeforeZoneEndZ, spacing: tuning.SetPitch - depth, GroupsBeforeZone(level));
        level.ObstacleSpawnerAfter = ObstacleSpawner(level, "ObstaclesAfterZone", track.Transform, ObstacleSlots,
            startZ: AfterZoneStart(tuning), endZ: tuning.AfterZoneEndZ, spacing: tuning.SetPitch - depth, GroupsAfterZone(level));
        level.ObstacleSpawnerAfter.initialCounts = 0f;
        level.ObstacleSpawnerBefore.sparesPerTemplate = 2;
        level.ObstacleSpawnerAfter.sparesPerTemplate = 12;
    }

    /// <summary>Before the zone: breakables with cards to collect, hazards, enemies; the three take turns.</summary>
    internal static List<GameObject[]> GroupsBeforeZone(Level level) => Groups(level, level.Tuning.GroupsBeforeZone);

    /// <summary>After the zone: walls, hazards and enemies, no cards.</summary>
    internal static List<GameObject[]> GroupsAfterZone(Level level) => Groups(level, level.Tuning.GroupsAfterZone);

    private static List<GameObject[]> Groups(Level level, IReadOnlyList<Encounter[]> groups) =>
        groups.Select(g => g.Select(e => Template(level, e)).ToArray()).ToList();

    /// <summary>The level's template for an encounter, made on first use (card templates before their crates).</summary>
    private static GameObject Template(Level level, Encounter encounter) => encounter switch
    {
        Encounter.BrickWall => Recycled(ObstacleContent.BrickWall(level)),
        Encounter.Crate => Recycled(ObstacleContent.Crate(level)),
        Encounter.ChainSaw => Recycled(ObstacleContent.ChainSaw(level)),
        Encounter.Spikes => Recycled(ObstacleContent.Spikes(level)),
        Encounter.StickEnemy => Recycled(ObstacleContent.StickEnemy(level)),
        Encounter.Card => Recycled(CardContent.Card(level)),
        _ => EmptySlot(level),
    };

    /// <summary>Whatever a spawner places goes back to its pool once left behind.</summary>
    private static GameObject Recycled(GameObject template)
    {
        if (template.GetComponent<AutoDestruct>() == null) template.AddComponent<AutoDestruct>();
        return template;
    }

    /// <summary>Gate groups: friendly gates with now and then a grow gate, then tougher ones; the two alternate.</summary>
    private static List<GameObject[]> GateGroups(Level level) => new()
    {
        new[] { MultiplierContent.Gate(level), MultiplierContent.Gate(level), MultiplierContent.GrowGate(level) },
        new[] { MultiplierContent.ToughGate(level), MultiplierContent.Gate(level) },
    };

    // ----- spawners -----

    internal static SpawnController ItemSpawner(Level level, string name, Transform parent, GameObject[] templates,
        Vector3 initialOffset, float spacing, float lookAhead, float end, float initialCounts)
    {
        var go = Content.Node(level.World, name, parent);
        var spawner = go.AddComponent<SpawnController>();
        spawner.isObstacle = false;
        spawner.spawnItem = templates;
        spawner.maxCount = 1;
        spawner.initialOffset = initialOffset;
        spawner.spacing = spacing;
        spawner.updateIntervalDis = lookAhead;
        spawner.maxSpawnDis = end;
        spawner.initialCounts = initialCounts;
        level.Spawners.Add(spawner);
        return spawner;
    }

    /// <summary>
    /// An obstacle-set spawner from <paramref name="startZ"/> on, one object per slot, groups
    /// used so that no group serves two sets in a row. Its sets advance by <paramref name="spacing"/>
    /// plus the layout's depth.
    /// </summary>
    internal static SpawnController ObstacleSpawner(Level level, string name, Transform parent, Vector3[] slots,
        float startZ, float endZ, float spacing, IReadOnlyList<GameObject[]> groups)
    {
        var world = level.World;
        var go = Content.Node(world, name, parent);
        var layout = Content.Node(world, name + "Layout", go.Transform);
        for (int i = 0; i < slots.Length; i++) Content.Node(world, "Slot" + i, layout.Transform, slots[i]);

        var spawner = go.AddComponent<SpawnController>();
        spawner.isObstacle = true;
        spawner.obsContainer = new[] { layout.Transform };
        for (int g = 0; g < groups.Count; g++)
        {
            var holder = Content.Node(world, $"{name}Group{g}", parent);
            spawner.obsList.Add(new ObstaclesList
            {
                obsList = groups[g].ToList(),
                obsWeightage = 1f,
                obsParents = holder.Transform,
            });
        }
        spawner.initialOffset = new Vector3(0f, 0f, startZ);
        spawner.spacing = spacing;
        // a set starts one spacing past the end of the last: it comes in where the fog hides it
        spawner.updateIntervalDis = PlaceAhead - spacing;
        spawner.maxSpawnDis = endZ;
        // laid as far as the look-ahead before the first frame, so none comes in nearer later,
        // but no further than the stream's end
        float pitch = spacing + slots.Max(p => p.Z);
        spawner.initialCounts = MathF.Min(PlaceAhead / spacing + 1f, MathF.Ceiling((endZ - startZ) / pitch));
        level.Spawners.Add(spawner);
        return spawner;
    }

    /// <summary>A slot left open on purpose: nothing to see, but it recycles like the rest.</summary>
    public static GameObject EmptySlot(Level level)
    {
        if (level.EmptySlotTemplate is { } cached) return cached;
        var go = level.World.CreateTemplate("Open");
        go.AddComponent<AutoDestruct>();
        return level.EmptySlotTemplate = go;
    }

    // ----- floor, lane and strips -----

    /// <summary>Soft white chevrons pointing along +v (forward on the strips) on a clear ground.</summary>
    private static Texture2D ChevronTexture() => Content.Paint("Chevrons", 32, 32, (u, v) =>
    {
        float d = v + MathF.Abs(u - 0.5f) * 0.9f;
        float band = d - MathF.Floor(d);
        bool on = band < 0.38f && MathF.Abs(u - 0.5f) < 0.42f;
        return on ? Palette.Chevron : new Color(1f, 1f, 1f, 0f);
    });

    /// <summary>A strip's top: its own colour underneath, chevrons scrolling over it.</summary>
    private static GameObject ScrollStrip(Level level, string name, Transform parent, Vector3 center, float width, float length,
        Color color, Texture2D chevrons, float speed)
    {
        var world = level.World;
        // a whole number of chevrons per piece, so the pattern runs on across the joints
        float repeats = MathF.Max(1f, MathF.Round(length / (width * 1.4f)));
        var mesh = new MeshBuilder().QuadXZ(new Vector2(width, length), null, new Vector2(1f, repeats)).Build(name);
        var go = Content.Node(world, name, parent, center);
        var filter = go.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        var top = Materials.Lit(name + " top", color);
        var marks = Materials.Transparent(name + " chevrons", Color.White);
        marks.MainTexture = chevrons;
        renderer.SharedMaterials = new[] { top, marks };
        renderer.CastShadow = false;
        go.AddComponent<SidePlatform>().speed = speed;
        return go;
    }

    private static GameObject FloorPiece(Level level, Texture2D chevrons)
    {
        var world = level.World;
        var go = world.CreateTemplate("FloorPiece");
        float half = TrackHalfWidth;
        const float tile = 5f;
        var b = new MeshBuilder();
        for (float z = 0f; z < PieceLength; z += tile)
        {
            bool dark = ((int)(z / tile) & 1) == 1;
            float zc = z + tile * 0.5f - PieceLength * 0.5f;
            b.Tinted(dark ? Palette.TrackDark : Palette.TrackLight).Box(new Vector3(half * 2f, 0.2f, tile), new Vector3(0f, -0.1f, zc));
            b.Tinted(Palette.TrackSide).Box(new Vector3(0.08f, 0.01f, tile * 0.45f), new Vector3(-half / 3f, 0.005f, zc));
            b.Tinted(Palette.TrackSide).Box(new Vector3(0.08f, 0.01f, tile * 0.45f), new Vector3(half / 3f, 0.005f, zc));
        }
        // raised edges; their tops are the scrolling strips
        b.Tinted(Palette.TrackEdge).Box(new Vector3(0.5f, 0.5f, PieceLength), new Vector3(-half - 0.25f, -0.2f, 0f));
        b.Tinted(Palette.TrackEdge).Box(new Vector3(0.5f, 0.5f, PieceLength), new Vector3(half + 0.25f, -0.2f, 0f));
        // grass on both sides, a little below the track, with darker bands
        for (int side = -1; side <= 1; side += 2)
        {
            b.Tinted(Palette.Grass).Box(new Vector3(40f, 0.2f, PieceLength), new Vector3(side * (half + 20.5f), -0.35f, 0f));
            b.Tinted(Palette.GrassDark).Box(new Vector3(40f, 0.01f, PieceLength * 0.25f), new Vector3(side * (half + 20.5f), -0.245f, 0f));
        }
        Content.Show(go, b.Build("Floor piece"), level.VertexLit, castShadow: false);
        for (int side = -1; side <= 1; side += 2)
            ScrollStrip(level, side < 0 ? "EdgeLeft" : "EdgeRight", go.Transform, new Vector3(side * (half + 0.25f), 0.06f, 0f),
                0.5f, PieceLength, Palette.TrackEdge, chevrons, 0.9f);
        go.AddComponent<AutoDestruct>();
        return go;
    }

    private static GameObject LanePiece(Level level, Texture2D chevrons)
    {
        var world = level.World;
        var go = world.CreateTemplate("LanePiece");
        const float length = LanePieceLength;
        const float width = 1.7f;
        var b = new MeshBuilder();
        float h = LaneTopY + 0.25f;
        b.Tinted(Palette.LaneBase).Box(new Vector3(width, h, length), new Vector3(0f, LaneTopY - h * 0.5f, 0f));
        b.Tinted(Palette.PostWhite).Box(new Vector3(0.12f, 0.14f, length), new Vector3(-width * 0.5f, LaneTopY + 0.05f, 0f));
        b.Tinted(Palette.PostWhite).Box(new Vector3(0.12f, 0.14f, length), new Vector3(width * 0.5f, LaneTopY + 0.05f, 0f));
        Content.Show(go, b.Build("Lane piece"), level.VertexLit, castShadow: false);
        ScrollStrip(level, "LaneTop", go.Transform, new Vector3(0f, LaneTopY + 0.01f, 0f), width - 0.14f, length,
            Palette.LaneTop, chevrons, 1.2f);
        go.AddComponent<AutoDestruct>();
        return go;
    }

    // ----- decor -----

    private static GameObject[] DecorTemplates(Level level) => new[]
    {
        Tree(level, "Tree", 1f),
        Pinwheel(level),
        Tree(level, "TallTree", 1.45f),
        GemPost(level),
        Bush(level),
    };

    private static GameObject Tree(Level level, string name, float scale)
    {
        var go = level.World.CreateTemplate(name);
        var b = new MeshBuilder();
        b.Tinted(Palette.TreeTrunk).Cylinder(0.18f * scale, 1.2f * scale, 8, At(0f, 0.6f * scale - 0.25f, 0f));
        b.Tinted(Palette.TreeLeaf).Cone(1.1f * scale, 1.6f * scale, 10, At(0f, 0.95f * scale, 0f));
        b.Tinted(Palette.TreeLeafLight).Cone(0.85f * scale, 1.3f * scale, 10, At(0f, 1.65f * scale, 0f));
        b.Tinted(Palette.TreeLeaf).Cone(0.55f * scale, 1.0f * scale, 10, At(0f, 2.3f * scale, 0f));
        Content.Show(go, b.Build(name), level.VertexLit);
        go.AddComponent<AutoDestruct>();
        return go;
    }

    private static GameObject Bush(Level level)
    {
        var go = level.World.CreateTemplate("Bush");
        var b = new MeshBuilder();
        b.Tinted(Palette.TreeLeaf).Sphere(0.7f, 6, 10, At(0f, 0.2f, 0f));
        b.Tinted(Palette.TreeLeafLight).Sphere(0.5f, 6, 10, At(0.6f, 0.1f, 0.2f));
        b.Tinted(Palette.Stone).Sphere(0.35f, 5, 8, At(-0.7f, -0.1f, -0.2f));
        Content.Show(go, b.Build("Bush"), level.VertexLit);
        go.AddComponent<AutoDestruct>();
        return go;
    }

    /// <summary>A post with a pinwheel turning to face the runner; the wheel spins about the post's forward axis.</summary>
    private static GameObject Pinwheel(Level level)
    {
        var world = level.World;
        var go = world.CreateTemplate("Pinwheel");
        var post = new MeshBuilder();
        post.Tinted(Palette.PostWhite).Cylinder(0.08f, 2.6f, 8, At(0f, 1.05f, 0f));
        post.Tinted(Palette.Stone).Cylinder(0.3f, 0.2f, 10, At(0f, -0.15f, 0f));
        Content.Show(go, post.Build("Pinwheel post"), level.VertexLit);

        // the hub's up axis points along −z, so spinning about it turns the wheel in the xy plane
        var hub = Content.Node(world, "Wheel", go.Transform, new Vector3(0f, 2.35f, -0.12f));
        hub.Transform.LocalRotation = Rotation.Euler(-90f, 0f, 0f);
        var wheel = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            var c = (i & 1) == 0 ? Palette.PinwheelA : Palette.PinwheelB;
            float a = i * 90f;
            wheel.Tinted(c).Box(new Vector3(0.9f, 0.04f, 0.34f), Turned(0f, a, 0f, Vector3.Transform(new Vector3(0.5f, 0f, 0.1f), Rotation.Euler(0f, a, 0f))));
        }
        wheel.Tinted(Palette.PostWhite).Cylinder(0.12f, 0.12f, 10);
        Content.Show(hub, wheel.Build("Pinwheel"), level.VertexLit);
        hub.AddComponent<Rotator>().rotSpeed = 220f;
        go.AddComponent<AutoDestruct>();
        return go;
    }

    /// <summary>A stone pedestal with a glowing gem turning slowly above it.</summary>
    private static GameObject GemPost(Level level)
    {
        var world = level.World;
        var go = world.CreateTemplate("GemPost");
        var stand = new MeshBuilder();
        stand.Tinted(Palette.Stone).Frustum(0.5f, 0.35f, 0.9f, 8, At(0f, 0.2f, 0f));
        stand.Tinted(Palette.PostWhite).Cylinder(0.42f, 0.08f, 8, At(0f, 0.68f, 0f));
        Content.Show(go, stand.Build("Gem stand"), level.VertexLit);

        var gem = Content.Node(world, "Gem", go.Transform, new Vector3(0f, 1.45f, 0f));
        var shape = new MeshBuilder().Tinted(Color.White)
            .Cone(0.42f, 0.45f, 6, At(0f, 0.22f, 0f))
            .Cone(0.42f, 0.6f, 6, Turned(180f, 0f, 0f, new Vector3(0f, -0.3f, 0f)))
            .Build("Gem");
        var glow = Materials.Lit("Gem", Palette.Gem);
        glow.SetFloat(Material.EmissionProperty, 0.45f);
        Content.Show(gem, shape, glow);
        gem.AddComponent<Rotator>().rotSpeed = 90f;
        go.AddComponent<AutoDestruct>();
        return go;
    }
}
