using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Crafting;

/// <summary>What a crafting test can change before its scene is built.</summary>
internal sealed class CraftingSetup
{
    public int TotalSlots = 4;
    public float SlotOffset = 2f;
    public float CardOffset = 2f;
    public Vector3 ZonePosition = new(0f, 0f, 5f);
    public float ZoneYaw;
    public Vector3 SlotInitPos = new(0f, 1.2f, 10f);
    public Vector3 CardInitPos = new(-2f, 1.05f, 3f);
    public Vector3 ExitPos = new(1f, 0f, 20f);
    public float GunDisX = 1.5f;

    /// <summary>Guns the runner carries besides its starting gun, made before it reaches the zone.</summary>
    public CardType[] ExtraGuns = Array.Empty<CardType>();
}

/// <summary>
/// A runner scene with a crafting zone ahead of it: a table with a floor collider, a collector on
/// the side lane, a free-slot marker design, a crafting camera looking straight down over the
/// table and a finish button. Cards are made by the test and driven into the collector.
/// </summary>
internal sealed class CraftingFixture
{
    public static readonly Vector3 CollectorPosition = new(-6f, 0.83f, 0f);

    public readonly RunnerFixture Runner;
    public readonly CraftingSetup Setup;
    public CraftingZone Zone = null!;
    public CardCollector Collector = null!;
    public Camera CraftCamera = null!;
    public UiButton Finish = null!;
    public GameObject Canvas = null!;
    public GameObject Table = null!;
    private int cardCount;

    private CraftingFixture(CraftingSetup setup)
    {
        Setup = setup;
        Runner = RunnerFixture.Create(s =>
        {
            s.GunDisX = setup.GunDisX;
            s.Extra = (world, runner) =>
            {
                // ray targets on every gun model, as the level has them
                foreach (var gun in runner.GunTemplates.Values)
                    foreach (var model in gun.gunData.allGunItems)
                        Content.BoxAround(model.GameObject, model.GetComponent<MeshFilter>()!.Mesh!);
                Build(world);
            };
        });
        // set-ups run in the first frame; the runner is still far from the zone
        Host.Step();
        foreach (var type in setup.ExtraGuns)
            PlayerMovement.instance.SpawnGenericGun(new CardData { cardType = type, isWeapon = true }, PlayerMovement.instance.Transform.Position,
                Quaternion.Identity);
    }

    public static CraftingFixture Create(Action<CraftingSetup>? configure = null)
    {
        var setup = new CraftingSetup();
        configure?.Invoke(setup);
        return new CraftingFixture(setup);
    }

    public World World => Runner.World;
    public HeadlessHost Host => Runner.Host;
    public PlayerMovement Player => PlayerMovement.instance;
    public IReadOnlyList<GameObject> Markers => Zone.FreeSlots;

    private void Build(World world)
    {
        var zoneObj = world.CreateObject("CraftingZone");
        zoneObj.Layer = Layers.Pickup;
        zoneObj.Transform.SetPositionAndRotation(Setup.ZonePosition, Rotation.Euler(0f, Setup.ZoneYaw, 0f));
        var trigger = zoneObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // across the runner's way whichever way the zone is turned
        trigger.Size = MathF.Abs(MathF.Sin(Setup.ZoneYaw * MathF.PI / 180f)) > 0.5f ? new Vector3(1f, 4f, 12f) : new Vector3(12f, 4f, 1f);
        trigger.Center = new Vector3(0f, 1f, 0f);

        Table = Content.Node(world, "Table", zoneObj.Transform, new Vector3(0f, 0.95f, 8f));
        Table.Layer = Layers.Floor;
        var top = Table.AddComponent<BoxCollider>();
        top.IsTrigger = true;
        top.Size = new Vector3(14f, 0.1f, 16f);

        var camObj = Content.Node(world, "CraftCam", zoneObj.Transform, new Vector3(0f, 30f, 8f));
        camObj.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        CraftCamera = camObj.AddComponent<Camera>();
        CraftCamera.Depth = 1f;
        CraftCamera.FieldOfView = 50f;
        camObj.SetActive(false);

        var canvasObj = world.CreateObject("CraftCanvas");
        canvasObj.AddComponent<Canvas>();
        Canvas = canvasObj;

        var zone = zoneObj.AddComponent<CraftingZone>();
        zone.totalSlots = Setup.TotalSlots;
        zone.slotInitPos = Setup.SlotInitPos;
        zone.slotOffset = Setup.SlotOffset;
        zone.cardInitPos = Setup.CardInitPos;
        zone.cardOffset = Setup.CardOffset;
        zone.exitPos = Setup.ExitPos;
        zone.craftCam = camObj;
        zone.canvas = canvasObj;
        zone.floorLayer = LayerMask.Of(Layers.Floor);
        zone.gunLayer = LayerMask.Of(Layers.Gun);
        zone.freeCardLayer = LayerMask.Of(Layers.FreeCard);
        zone.cardConLayer = LayerMask.Of(Layers.Card);
        zone.freeCards = MarkerTemplate(world);
        Finish = Ui.Button(world, "Finish", canvasObj.Transform, Ui.Bottom, new Vector2(0f, 80f), new Vector2(240f, 80f), "FINISH",
            Color.White, zone.OnClickFinishInter);
        canvasObj.SetActive(false);
        Zone = zone;

        var collectorObj = world.CreateObject("Collector");
        collectorObj.Layer = Layers.Pickup;
        collectorObj.Transform.Position = CollectorPosition;
        var box = collectorObj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 2f, 1f);
        Content.KinematicBody(collectorObj);
        Collector = collectorObj.AddComponent<CardCollector>();
        Collector.craftingZone = zone;
    }

    private static GameObject MarkerTemplate(World world)
    {
        var go = world.CreateTemplate("FreeSlot");
        go.Layer = Layers.FreeCard;
        var line = go.AddComponent<LineRenderer>();
        line.Loop = true;
        line.Positions = new List<Vector3> { new(-0.6f, 0f, 0f), new(0.6f, 0f, 0f), new(0.6f, 0f, 1.6f), new(-0.6f, 0f, 1.6f) };
        line.SharedMaterial = new Material("marker", Color.White) { MainTexture = new Texture2D(4, 1) { Name = "dash" } };
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0f, 0.8f);
        box.Size = new Vector3(1.2f, 0.1f, 1.6f);
        go.AddComponent<FreeCard>().speed = 0.5f;
        return go;
    }

    /// <summary>A card of a type and level, lying in the scene far from everything; no frame is stepped.</summary>
    public CardController MakeCard(CardType type, int level = 0, bool? isWeapon = null)
    {
        var n = cardCount++;
        var card = BuildCard(World, type, level, isWeapon);
        card.Transform.SetPositionAndRotation(new Vector3(-30f - 3f * n, 0.83f, -50f), Rotation.Euler(90f, 0f, 0f));
        return card;
    }

    /// <summary>A standing card (controller, trigger on the card layer, visual with its data) at the origin.</summary>
    public static CardController BuildCard(World world, CardType type, int level, bool? isWeapon = null, float sideTrackSpeed = 0f)
    {
        var go = world.CreateObject($"Card {type}");
        go.Layer = Layers.Card;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 1.4f, 0.1f);
        var controller = go.AddComponent<CardController>();
        controller.posSet = true;
        controller.sideTrackSpeed = sideTrackSpeed;

        var visual = Content.Node(world, "Visual", go.Transform);
        var star = Content.Node(world, "Star", visual.Transform);
        var fill = Content.Node(world, "Fill", star.Transform);
        var icon = visual.AddComponent<SpriteRenderer>();
        var caption = Content.Node(world, "Caption", visual.Transform).AddComponent<TextLabel>();
        var card = visual.AddComponent<CardObject>();
        var sprite = new Sprite(new Texture2D(2, 2) { Name = "icon" });
        card.cardData = new CardData
        {
            cardType = type,
            isWeapon = isWeapon ?? type < CardType.Mag,
            curCardLvl = level,
            maxCardLvl = 3,
            cardSpr = new[] { sprite, sprite, sprite },
        };
        card.starObj = star;
        card.itemIcon = icon;
        card.weaponTxt = caption;
        card.inited = true;
        card.starImg = new[] { fill.AddComponent<UiImage>() };
        controller.card = card;
        return controller;
    }

    /// <summary>Put a card into the collector's volume and run one frame (as if it glided in).</summary>
    public void Deliver(CardController card)
    {
        card.Transform.Position = CollectorPosition;
        Host.Step();
    }

    /// <summary>Run until the layout is complete (the runner has entered and all cards have landed).</summary>
    public void RunToTable(int maxFrames = 600)
    {
        Assert.True(Host.StepUntil(() => Zone.IsCrafting, maxFrames), "the table was never laid out");
        Host.Step(12); // let the guns settle in their slots
    }

    public Vector2 Screen(Vector3 world)
    {
        var cam = World.Rendering.MainCamera!;
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Press on one world point, drag to another while holding, release there.</summary>
    public void Drag(Vector3 from, Vector3 to, int holdFrames = 30)
    {
        var a = Screen(from);
        var b = Screen(to);
        World.Input.FeedPointer(a, true);
        Host.Step();
        for (int i = 1; i <= holdFrames; i++)
        {
            World.Input.FeedPointer(Vector2.Lerp(a, b, i / (float)holdFrames), true);
            Host.Step();
        }
        World.Input.FeedPointer(b, false);
        Host.Step();
    }

    /// <summary>Run until a card flying back (or shaken first) has landed and can be picked again.</summary>
    public void Settle(CardController card) =>
        Assert.True(Host.StepUntil(() => !Zone.IsInFlight(card), 120), "the card never landed");

    /// <summary>Press and release the finish button.</summary>
    public void PressFinish()
    {
        var (min, size) = Finish.GetComponent<UiRect>()!.ScreenRect;
        var p = min + size * 0.5f;
        World.Input.FeedPointer(p, true);
        Host.Step();
        World.Input.FeedPointer(p, false);
        Host.Step();
    }

    /// <summary>The world point at the centre of a gun's model (where a press lands on it).</summary>
    public static Vector3 GunCentre(GenericGun gun) => gun.curGun.GetComponent<MeshRenderer>()!.WorldBounds.Center;

    /// <summary>The middle of a marker's outline.</summary>
    public static Vector3 MarkerCentre(GameObject marker) => marker.Transform.TransformPoint(new Vector3(0f, 0f, 0.8f));
}
