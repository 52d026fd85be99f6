using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Encounters;

/// <summary>
/// The small runner scene with obstacle templates from the level content placed in front of
/// the runner. By default the runner stands still at (0, 1, 0), firing straight along +z.
/// </summary>
internal sealed class ObstacleScene
{
    public readonly RunnerFixture Fx;
    public Level Level = null!;
    private World world = null!;

    private ObstacleScene(Action<RunnerSetup>? configure, Action<ObstacleScene> place)
    {
        Fx = RunnerFixture.Create(setup =>
        {
            setup.VerSpeed = 0f;
            configure?.Invoke(setup);
            setup.Extra = (w, _) =>
            {
                world = w;
                Level = new Level(w) { VertexLit = Materials.Lit("Vertex lit", Color.White) };
                place(this);
            };
        });
    }

    public static ObstacleScene Create(Action<ObstacleScene> place, Action<RunnerSetup>? configure = null) => new(configure, place);

    public World World => world;
    public HeadlessHost Host => Fx.Host;
    public PlayerMovement Runner => Fx.Runner;

    /// <summary>
    /// A copy of a template on the track point <paramref name="position"/>, raised by the template's
    /// own height as the track spawner does; with <paramref name="keepPlace"/> it stays exactly there.
    /// </summary>
    public GameObject Place(GameObject template, Vector3 position, bool keepPlace = true)
    {
        var go = World.Instantiate(template, position + new Vector3(0f, template.Transform.Position.Y, 0f), Quaternion.Identity);
        if (keepPlace)
        {
            if (go.GetComponent<ChainSaw>() is { } saw) saw.posSet = true;
            if (go.GetComponent<Spikes>() is { } spikes) spikes.posSet = true;
            if (go.GetComponent<StickEnemy>() is { } enemy) enemy.posSet = true;
            if (go.GetComponent<CrateBox>() is { } crate) crate.posSet = true;
        }
        return go;
    }

    /// <summary>A plain wall of <paramref name="count"/> bricks in one row, for break counts the level's wall cannot give.</summary>
    public GameObject CustomWall(int count)
    {
        var wall = World.CreateTemplate($"Wall of {count}");
        wall.Layer = Layers.Obstacle;
        var box = wall.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(8f, 2f, 0.5f);
        box.IsTrigger = true;
        wall.AddComponent<BricksObstacle>().brickCols = new[] { Color.White, Color.Black };
        var mesh = MeshBuilder.CreateBox("brick", new Vector3(0.3f, 0.3f, 0.3f));
        var material = new Material("brick", Color.White);
        for (int i = 0; i < count; i++)
        {
            var brick = Content.MeshNode(World, "Brick", wall.Transform, mesh, material, new Vector3(-3.5f + 7f * i / Math.Max(1, count - 1), 1f, 0f));
            Content.KinematicBody(brick);
        }
        return wall;
    }

    /// <summary>Height of the fixture's card design above the track, as the level's stands.</summary>
    public const float CardHeight = 1.2f;

    /// <summary>
    /// A card design for crates (a still card with a trigger box) and one card visual per type
    /// given, each with two levels, a star row, an icon and a caption.
    /// </summary>
    public (CardController Card, CardObject[] Contents) CardParts(params CardType[] types) => CardParts(true, types);

    /// <summary>The same; with <paramref name="inLineOfFire"/> false the card's trigger floats above the bullets.</summary>
    public (CardController Card, CardObject[] Contents) CardParts(bool inLineOfFire, params CardType[] types)
    {
        var con = World.CreateTemplate("Crate card");
        con.Layer = Layers.Card;
        con.Transform.LocalPosition = new Vector3(0f, CardHeight, 0f);
        con.Transform.LocalRotation = Rotation.Euler(0f, 0f, 10f);
        var box = con.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, inLineOfFire ? 0f : 3f, 0f);
        box.Size = new Vector3(1.5f, 2f, 0.2f);
        box.IsTrigger = true;
        var controller = con.AddComponent<CardController>();
        controller.boundaryX = 3f;
        controller.sideTrackSpeed = 5f;

        var icon = new Sprite(new Texture2D(2, 2) { Name = "icon" }, name: "icon");
        var contents = new CardObject[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            var visual = World.CreateTemplate($"{types[i]} card");
            var card = visual.AddComponent<CardObject>();
            card.cardData = new CardData
            {
                cardType = types[i],
                isWeapon = types[i] < CardType.Mag,
                maxCardLvl = 2,
                cardSpr = new[] { icon, icon },
            };
            var row = Content.Node(World, "Stars", visual.Transform);
            card.starObj = Content.Node(World, "Star", row.Transform);
            Content.Node(World, "Fill", card.starObj.Transform).AddComponent<UiImage>();
            card.itemIcon = Content.Node(World, "Icon", visual.Transform).AddComponent<SpriteRenderer>();
            card.weaponTxt = Content.Node(World, "Caption", visual.Transform).AddComponent<TextLabel>();
            contents[i] = card;
        }
        return (controller, contents);
    }

    /// <summary>Every card controller in play (the crates' cards made ahead wait inactive).</summary>
    public List<CardController> Cards() =>
        World.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<CardController>()).OfType<CardController>().ToList();

    /// <summary>The runner's fire reaches no further than 0.2 units: it can walk into what stands ahead.</summary>
    public static void ShortRange(RunnerSetup setup)
    {
        setup.BulletData.range = 0f;
        setup.BulletData.minRange = 0.1f;
        setup.BulletData.maxRange = 0.2f;
    }
}
