using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>
/// Templates of the track's obstacles: brick wall, crate, chain saw, spikes and stick enemy.
/// Each is built once per level on first use and kept on the <see cref="Level"/>; each stands at
/// its local origin on the track surface (y 0), facing the runner (−z), for the track's x −4..4.
/// </summary>
public static class ObstacleContent
{
    public const float WallWidth = 8f;
    public const int WallRows = 4;
    public const float BrickHeight = 0.62f;
    public const float BrickDepth = 0.5f;
    public const int BricksPerRow = 4;

    /// <summary>
    /// Bricks in the level's wall. On the first level it falls on hit 7 to 12 (<see cref="Tuning"/>),
    /// so the starting gun, with the ten or so shots it lands while the runner closes in, breaks
    /// most walls but not all.
    /// </summary>
    public const int WallBricks = WallRows / 2 * (2 * BricksPerRow + 1);

    public const float CrateSize = 1.6f;

    // ----- brick wall -----

    /// <summary>A wall across the whole track: staggered rows of bricks.</summary>
    public static GameObject BrickWall(Level level)
    {
        if (level.BrickWallTemplate != null) return level.BrickWallTemplate;
        var world = level.World;
        var wall = world.CreateTemplate("Brick wall");
        wall.Layer = Layers.Obstacle;
        float height = WallRows * BrickHeight;
        var box = wall.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, height * 0.5f, 0f);
        box.Size = new Vector3(WallWidth, height, BrickDepth + 0.1f);
        box.IsTrigger = true;
        var obstacle = wall.AddComponent<BricksObstacle>();
        obstacle.brickCols = (Color[])Palette.Bricks.Clone();
        obstacle.minRemaining = WallBricks - level.Tuning.WallBreakHitMax;
        obstacle.maxRemaining = WallBricks - level.Tuning.WallBreakHitMin + 1;

        float full = WallWidth / BricksPerRow;
        var fullMesh = BrickMesh("Brick", full);
        var halfMesh = BrickMesh("Half brick", full * 0.5f);
        var material = Materials.Lit("Brick", Color.White);
        for (int row = 0; row < WallRows; row++)
        {
            float y = BrickHeight * (row + 0.5f);
            if ((row & 1) == 0)
            {
                for (int i = 0; i < BricksPerRow; i++)
                    Brick(world, wall, fullMesh, material, new Vector3(-WallWidth * 0.5f + full * (i + 0.5f), y, 0f));
            }
            else
            {
                // offset rows start and end with a half brick
                Brick(world, wall, halfMesh, material, new Vector3(-WallWidth * 0.5f + full * 0.25f, y, 0f));
                for (int i = 0; i < BricksPerRow - 1; i++)
                    Brick(world, wall, fullMesh, material, new Vector3(-WallWidth * 0.5f + full * (i + 1f), y, 0f));
                Brick(world, wall, halfMesh, material, new Vector3(WallWidth * 0.5f - full * 0.25f, y, 0f));
            }
        }
        level.BrickWallTemplate = wall;
        return wall;
    }

    private static Mesh BrickMesh(string name, float width)
    {
        const float gap = 0.05f;
        var size = new Vector3(width - gap, BrickHeight - gap, BrickDepth);
        var b = new MeshBuilder();
        // the body a shade darker than the faces, so the colour reads as a soft bevel
        b.Tinted(new Color(0.82f, 0.82f, 0.82f)).RoundedBox(size, Vector3.Zero, 0.07f);
        b.Tinted(Color.White).Box(new Vector3(size.X - 0.16f, size.Y - 0.16f, 0.02f), new Vector3(0f, 0f, -size.Z * 0.5f - 0.005f));
        b.Tinted(Color.White).Box(new Vector3(size.X - 0.16f, size.Y - 0.16f, 0.02f), new Vector3(0f, 0f, size.Z * 0.5f + 0.005f));
        return b.Build(name);
    }

    private static void Brick(World world, GameObject wall, Mesh mesh, Material material, Vector3 at)
    {
        var brick = Content.MeshNode(world, "Brick", wall.Transform, mesh, material, at);
        brick.Layer = Layers.Obstacle;
        var body = brick.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.AngularDrag = 0.4f;
        // The shape a flying brick lands with; switched off so bricks take part in no contacts.
        var shape = brick.AddComponent<BoxCollider>();
        shape.Size = mesh.Bounds.Size;
        shape.Center = mesh.Bounds.Center;
        shape.IsTrigger = true;
        shape.Enabled = false;
    }

    // ----- crate -----

    /// <summary>The level's crate: it holds the track card design and any card type.</summary>
    public static GameObject Crate(Level level) =>
        Crate(level, CardContent.Card(level).GetComponent<CardController>()!,
            Enum.GetValues<CardType>().Select(t => CardContent.Visual(level, t)).ToArray());

    /// <summary>
    /// A wooden crate that breaks into a card: <paramref name="cardCon"/> is the card design
    /// copied at the crate's place, <paramref name="cardObject"/> the contents drawn from.
    /// The crate's origin stands at the card design's height, its box below reaching down to
    /// the track, so a released card stands where track cards do.
    /// </summary>
    public static GameObject Crate(Level level, CardController cardCon, CardObject[] cardObject)
    {
        if (level.CrateTemplate != null) return level.CrateTemplate;
        var world = level.World;
        var go = world.CreateTemplate("Crate");
        go.Layer = Layers.Obstacle;
        float rootY = cardCon.Transform.Position.Y;
        go.Transform.LocalPosition = new Vector3(0f, rootY, 0f);
        Content.Show(go, CrateMesh(-rootY), level.VertexLit);

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, CrateSize * 0.5f - rootY, 0f);
        box.Size = new Vector3(CrateSize + 0.1f);
        box.IsTrigger = true;

        var crate = go.AddComponent<CrateBox>();
        crate.maxHealth = level.Tuning.CrateHealth;
        crate.boundaryX = 2.6f;
        crate.cardCon = cardCon;
        crate.cardObject = (CardObject[])cardObject.Clone();
        // the cards crates break into, made now rather than in the frame of the break
        var stock = world.CreateObject("Crate cards").AddComponent<CrateCards>();
        stock.Stock(cardCon, cardObject.Distinct().ToArray());
        crate.cardStock = stock;
        level.CrateTemplate = go;
        return go;
    }

    /// <summary>Planked sides inside a darker frame, with a diagonal brace on each side face.</summary>
    private static Mesh CrateMesh(float floorY)
    {
        const float s = CrateSize, beam = 0.16f, h = s * 0.5f;
        var c = new Vector3(0f, floorY + h, 0f);
        var b = new MeshBuilder();
        b.Tinted(Palette.CrateWood).Box(new Vector3(s - 0.04f), c);
        // plank grooves on the four sides
        for (int i = 1; i < 4; i++)
        {
            float y = floorY + s * i / 4f;
            b.Tinted(Palette.CrateFrame).Box(new Vector3(s - 0.02f, 0.03f, s - 0.02f), new Vector3(0f, y, 0f));
        }
        // the frame: twelve edge beams
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        {
            b.Tinted(Palette.CrateFrame).Box(new Vector3(s, beam, beam), c + new Vector3(0f, sy * (h - beam * 0.5f), sx * (h - beam * 0.5f)));
            b.Tinted(Palette.CrateFrame).Box(new Vector3(beam, s, beam), c + new Vector3(sx * (h - beam * 0.5f), 0f, sy * (h - beam * 0.5f)));
            b.Tinted(Palette.CrateFrame).Box(new Vector3(beam, beam, s), c + new Vector3(sx * (h - beam * 0.5f), sy * (h - beam * 0.5f), 0f));
        }
        // diagonal braces on the front, back and sides
        float diag = (s - beam) * MathF.Sqrt(2f);
        for (int side = -1; side <= 1; side += 2)
        {
            b.Tinted(Palette.CrateFrame).Box(new Vector3(beam, diag, 0.05f), Turned(0f, 0f, 45f, c + new Vector3(0f, 0f, side * (h + 0.01f))));
            b.Tinted(Palette.CrateFrame).Box(new Vector3(0.05f, diag, beam), Turned(45f, 0f, 0f, c + new Vector3(side * (h + 0.01f), 0f, 0f)));
        }
        // nail heads at the frame corners of the front face
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
            b.Tinted(Palette.CrateNail).Sphere(0.035f, 4, 8, At(sx * (h - beam * 0.5f), c.Y + sy * (h - beam * 0.5f), -h - 0.01f));
        return b.Build("Crate");
    }

    // ----- chain saw -----

    public static GameObject ChainSaw(Level level)
    {
        if (level.ChainSawTemplate != null) return level.ChainSawTemplate;
        var world = level.World;
        var go = world.CreateTemplate("Chain saw");
        go.Layer = Layers.Obstacle;
        const float radius = 1.05f;
        const float hubY = 1.3f;  // the lowest teeth just inside the plate

        var housing = new MeshBuilder();
        // a floor plate with a slot the blade rises out of, striped like a warning sign
        housing.Tinted(Palette.HazardBlack).RoundedBox(new Vector3(2.7f, 0.3f, 0.8f), new Vector3(0f, 0.15f, 0f), 0.1f);
        for (int i = 0; i < 7; i++)
        {
            float x = -1.2f + 0.4f * i;
            housing.Tinted(Palette.HazardYellow).Box(new Vector3(0.18f, 0.24f, 0.82f), Turned(0f, 0f, 30f, new Vector3(x, 0.16f, 0f)));
        }
        housing.Tinted(Palette.GunMetal).Box(new Vector3(0.5f, 0.45f, 0.5f), new Vector3(0f, 0.3f, 0.3f)); // motor
        Content.Show(go, housing.Build("Saw housing"), level.VertexLit);

        var blade = new MeshBuilder();
        blade.Tinted(Palette.BladeSteel).Cylinder(radius, 0.08f, 32, AlongZ(Vector3.Zero));
        const int teeth = 18;
        for (int i = 0; i < teeth; i++)
        {
            float a = 360f * i / teeth;
            var dir = Rotation.Rotate(Rotation.Euler(0f, 0f, a), Vector3.UnitY);
            // each tooth a small wedge leaning in the turning direction
            blade.Tinted(Palette.BladeEdge).Cone(0.12f, 0.26f, 4,
                Matrix4x4.CreateScale(1f, 1f, 0.35f) * Turned(0f, 0f, a - 18f, dir * (radius + 0.06f)));
        }
        // dark spokes and a red hub, so the spin is easy to see
        for (int i = 0; i < 3; i++)
            blade.Tinted(Palette.GunMetal).Box(new Vector3(0.16f, radius * 1.5f, 0.1f), Turned(0f, 0f, 60f * i, Vector3.Zero));
        blade.Tinted(Palette.SpikeTip).Cylinder(0.26f, 0.16f, 16, AlongZ(Vector3.Zero));
        blade.Tinted(Palette.GunSteel).Cylinder(0.09f, 0.2f, 10, AlongZ(Vector3.Zero));
        var bladeObj = Content.MeshNode(world, "Blade", go.Transform, blade.Build("Saw blade"), level.VertexLit, new Vector3(0f, hubY, 0f));

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, (hubY + radius + 0.2f) * 0.5f, 0f);
        box.Size = new Vector3(radius * 2f + 0.2f, hubY + radius + 0.2f, 0.5f);
        box.IsTrigger = true;

        var saw = go.AddComponent<ChainSaw>();
        saw.blade = bladeObj.Transform;
        saw.rotSpeed = 15f;
        saw.boundaryX = 2.4f;
        level.ChainSawTemplate = go;
        return go;
    }

    // ----- spikes -----

    public static GameObject Spikes(Level level)
    {
        if (level.SpikesTemplate != null) return level.SpikesTemplate;
        var world = level.World;
        var go = world.CreateTemplate("Spikes");
        go.Layer = Layers.Obstacle;
        const float width = 3f, depth = 1.6f;

        var b = new MeshBuilder();
        b.Tinted(Palette.HazardBlack).RoundedBox(new Vector3(width, 0.14f, depth), new Vector3(0f, 0.07f, 0f), 0.06f);
        for (int side = -1; side <= 1; side += 2)
        for (int i = 0; i < 8; i++)
        {
            var c = i % 2 == 0 ? Palette.HazardYellow : Palette.HazardBlack;
            float x = -width * 0.5f + width / 8f * (i + 0.5f);
            b.Tinted(c).Box(new Vector3(width / 8f, 0.16f, 0.14f), new Vector3(x, 0.08f, side * (depth * 0.5f - 0.07f)));
        }
        const int cols = 6, rows = 3;
        for (int r = 0; r < rows; r++)
        for (int i = 0; i < cols; i++)
        {
            float x = -width * 0.5f + width / cols * (i + 0.5f) + (r % 2 == 1 ? width / cols * 0.25f : -width / cols * 0.25f);
            float z = -depth * 0.5f + 0.25f + (depth - 0.5f) / (rows - 1) * r;
            b.Tinted(Palette.BladeSteel).Cone(0.17f, 0.42f, 8, At(x, 0.14f + 0.21f, z));
            b.Tinted(Palette.SpikeTip).Cone(0.06f, 0.14f, 8, At(x, 0.14f + 0.42f - 0.04f, z));
        }
        Content.Show(go, b.Build("Spikes"), level.VertexLit);

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(width, 0.7f, depth);
        box.IsTrigger = true;

        var spikes = go.AddComponent<Spikes>();
        spikes.boundaryX = 2.3f;
        level.SpikesTemplate = go;
        return go;
    }

    // ----- stick enemy -----

    public static GameObject StickEnemy(Level level)
    {
        if (level.StickEnemyTemplate != null) return level.StickEnemyTemplate;
        var world = level.World;
        var material = level.VertexLit;
        var go = world.CreateTemplate("Stick enemy");
        go.Layer = Layers.Obstacle;
        var anim = go.AddComponent<Animator>();

        var figure = Content.Node(world, "Figure", go.Transform);
        var hips = Content.Node(world, "Hips", figure.Transform, new Vector3(0f, 1.0f, 0f));

        // torso and head: the skin that flashes (the figure faces −z, toward the runner)
        var torso = new MeshBuilder();
        torso.Tinted(Palette.EnemyBody).Cylinder(0.14f, 0.62f, 12, At(0f, 0.33f, 0f));
        torso.Tinted(Palette.EnemyBody).Sphere(0.14f, 6, 12, At(0f, 0.64f, 0f));
        torso.Tinted(Palette.EnemyBody).Sphere(0.15f, 6, 12, At(0f, 0.02f, 0f));
        torso.Tinted(Palette.EnemyBody).Cylinder(0.07f, 0.14f, 8, At(0f, 0.76f, 0f));       // neck
        torso.Tinted(Palette.EnemyBody).Sphere(0.27f, 12, 18, At(0f, 1.02f, 0f));           // head
        var skinObj = Content.Node(world, "Torso", hips.Transform);
        skinObj.AddComponent<MeshFilter>().Mesh = torso.Build("Enemy torso");
        var skin = skinObj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = material;

        // dark gear that never flashes, so a figure glowing white under fire keeps its face and shape
        var gear = new MeshBuilder();
        gear.Tinted(Palette.EnemyDark).Cylinder(0.16f, 0.1f, 12, At(0f, 0.04f, 0f));         // belt
        gear.Tinted(Palette.EnemyDark).Cylinder(0.275f, 0.09f, 18, At(0f, 1.14f, 0f));       // head band
        gear.Tinted(Palette.EnemyDark).Box(new Vector3(0.07f, 0.2f, 0.05f), Turned(-25f, 0f, 0f, new Vector3(0.08f, 1.1f, 0.3f))); // band tails
        gear.Tinted(Palette.EnemyDark).Box(new Vector3(0.07f, 0.18f, 0.05f), Turned(-35f, 0f, 0f, new Vector3(-0.06f, 1.09f, 0.3f)));
        for (int side = -1; side <= 1; side += 2)
        {
            gear.Tinted(Palette.EnemyEye).Sphere(0.06f, 6, 10, At(side * 0.1f, 1.03f, -0.23f));
            gear.Tinted(Palette.HazardBlack).Sphere(0.03f, 5, 8, At(side * 0.1f, 1.03f, -0.285f));
            // angry brows, slanting down toward the middle
            gear.Tinted(Palette.HazardBlack).Box(new Vector3(0.12f, 0.035f, 0.03f), Turned(0f, 0f, side * -20f, new Vector3(side * 0.1f, 1.11f, -0.25f)));
        }
        Content.MeshNode(world, "Gear", hips.Transform, gear.Build("Enemy gear"), material);

        MeshRenderer Limb(string name, Transform parent, Vector3 joint, float length, float radius, bool foot, out Transform t)
        {
            var b = new MeshBuilder();
            b.Tinted(Palette.EnemyBody).Cylinder(radius, length, 10, At(0f, -length * 0.5f, 0f));
            b.Tinted(Palette.EnemyBody).Sphere(radius, 6, 10, At(0f, 0f, 0f));
            if (foot) b.Tinted(Palette.EnemyDark).RoundedBox(new Vector3(radius * 2.4f, 0.1f, 0.3f), new Vector3(0f, -length + 0.06f, -0.06f), 0.04f);
            else b.Tinted(Palette.EnemyDark).Sphere(radius * 1.3f, 6, 10, At(0f, -length, 0f));
            var node = Content.MeshNode(world, name, parent, b.Build(name), material, joint);
            t = node.Transform;
            return node.GetComponent<MeshRenderer>()!;
        }

        var parts = new[]
        {
            Limb("ArmL", hips.Transform, new Vector3(-0.2f, 0.6f, 0f), 0.6f, 0.07f, false, out var armL),
            Limb("ArmR", hips.Transform, new Vector3(0.2f, 0.6f, 0f), 0.6f, 0.07f, false, out var armR),
            Limb("LegL", figure.Transform, new Vector3(-0.12f, 1.0f, 0f), 0.98f, 0.085f, true, out var legL),
            Limb("LegR", figure.Transform, new Vector3(0.12f, 1.0f, 0f), 0.98f, 0.085f, true, out var legR),
        };

        // the gun in the right hand, its barrel along the arm (the arm aims it at the runner)
        var gun = Content.MeshNode(world, "Gun", armR, GunModels.Gun(CardType.M416, 0, out _), material, new Vector3(0f, -0.62f, 0f));
        gun.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        gun.Transform.LocalScale = new Vector3(1.3f);

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.15f, 0f);
        box.Size = new Vector3(1.0f, 2.3f, 0.8f);
        box.IsTrigger = true;

        // the rest pose, so the template already stands as its copies will
        armR.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        armL.LocalRotation = Rotation.Euler(20f, 0f, -25f);
        legL.LocalRotation = Rotation.Euler(0f, 0f, -6f);
        legR.LocalRotation = Rotation.Euler(0f, 0f, 6f);

        var driver = go.AddComponent<StickFigure>();
        driver.anim = anim;
        driver.figure = figure.Transform;
        driver.hips = hips.Transform;
        driver.armL = armL;
        driver.armR = armR;
        driver.legL = legL;
        driver.legR = legR;
        driver.skin = skin;
        driver.flashParts = parts;

        var enemy = go.AddComponent<StickEnemy>();
        enemy.boundaryX = 3.1f;
        enemy.maxHealth = level.Tuning.EnemyHealth;
        enemy.reward = level.Tuning.EnemyReward * level.Tuning.CashScale;
        enemy.gun = gun;
        level.StickEnemyTemplate = go;
        return go;
    }
}
