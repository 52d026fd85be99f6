using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>
/// The crafting stop in the middle of the run: the zone's trigger across the track, a table with
/// slots and two card rows ahead of it, the crafting camera over the table, the collector where
/// the side lane ends and the crafting interface with its finish button.
/// </summary>
public static class CraftingContent
{
    /// <summary>The stretch of track kept free of spawned sets around the stop.</summary>
    public const float SkipStartZ = 300f;
    public const float SkipEndZ = 345f;

    /// <summary>World z of the zone's trigger (the runner stops there) and of its local origin.</summary>
    public const float ZoneZ = 304f;

    /// <summary>World z of the collector's centre on the side lane, ahead of the last cards and before the zone.</summary>
    public const float CollectorZ = 301.2f;

    /// <summary>Height of the table's top surface.</summary>
    public const float TableTop = 1f;

    public const int TotalSlots = 5;
    public const float SlotOffset = 1.75f;
    public const float CardOffset = 1.7f;

    // zone-local layout, near to far: weapon cards, accessory cards (3 further), gun slots
    public static readonly Vector3 CardInitPos = new(-3.4f, TableTop + 0.06f, 5.6f);
    public static readonly Vector3 SlotInitPos = new(0f, TableTop + 0.2f, 11.6f);
    public static readonly Vector3 ExitPos = new(0f, 0f, 24f);

    // the table, zone-local: x from −TableHalfWidth to +TableHalfWidth, z from TableNear to TableFar
    public const float TableHalfWidth = 5f;
    public const float TableNear = 3f;
    public const float TableFar = 17f;

    public static void Build(Level level)
    {
        var world = level.World;
        var gm = level.GameManager;
        gm.skipZ = true;
        gm.skipStartZ = new[] { SkipStartZ };
        gm.skipEndZ = new[] { SkipEndZ };

        var zoneObj = world.CreateObject("CraftingZone");
        zoneObj.Layer = Layers.Pickup;
        zoneObj.Transform.Position = new Vector3(0f, 0f, ZoneZ);
        var trigger = zoneObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        trigger.Size = new Vector3(2f * (RunnerContent.BoundaryX + 1.5f), 3f, 1f);

        BuildTable(level, zoneObj.Transform);
        var cam = BuildCamera(level, zoneObj.Transform);
        var ui = BuildInterface(level);

        var zone = zoneObj.AddComponent<CraftingZone>();
        zone.totalSlots = TotalSlots;
        zone.slotInitPos = SlotInitPos;
        zone.slotOffset = SlotOffset;
        zone.cardInitPos = CardInitPos;
        zone.cardOffset = CardOffset;
        zone.exitPos = ExitPos;
        zone.craftCam = cam;
        zone.canvas = ui.Root;
        zone.floorLayer = LayerMask.Of(Layers.Floor);
        zone.gunLayer = LayerMask.Of(Layers.Gun);
        zone.freeCardLayer = LayerMask.Of(Layers.FreeCard);
        zone.cardConLayer = LayerMask.Of(Layers.Card);
        zone.freeCards = MarkerTemplate(world);
        ui.Finish.OnClick = zone.OnClickFinishInter;

        BuildCollector(level, zone);
        level.CraftingZone = zone;
    }

    // ----- table -----

    private static void BuildTable(Level level, Transform zone)
    {
        var world = level.World;
        float depth = TableFar - TableNear;
        float midZ = 0.5f * (TableNear + TableFar);
        float w = 2f * TableHalfWidth;

        var b = new MeshBuilder();
        // legs and a frame under the top
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sz = -1; sz <= 1; sz += 2)
            b.Tinted(Palette.TableLeg).Box(new Vector3(0.35f, TableTop - 0.2f, 0.35f),
                new Vector3(sx * (TableHalfWidth - 0.5f), (TableTop - 0.2f) * 0.5f, midZ + sz * (depth * 0.5f - 0.5f)));
        b.Tinted(Palette.TableLeg).Box(new Vector3(w - 0.6f, 0.16f, depth - 0.6f), new Vector3(0f, TableTop - 0.28f, midZ));
        // the wooden top with a raised rim
        b.Tinted(Palette.TableWood).RoundedBox(new Vector3(w + 0.4f, 0.22f, depth + 0.4f), new Vector3(0f, TableTop - 0.11f, midZ), 0.1f);
        b.Tinted(Palette.TableRim).Box(new Vector3(w + 0.5f, 0.12f, 0.3f), new Vector3(0f, TableTop + 0.04f, TableNear - 0.05f));
        b.Tinted(Palette.TableRim).Box(new Vector3(w + 0.5f, 0.12f, 0.3f), new Vector3(0f, TableTop + 0.04f, TableFar + 0.05f));
        b.Tinted(Palette.TableRim).Box(new Vector3(0.3f, 0.12f, depth + 0.4f), new Vector3(-TableHalfWidth - 0.1f, TableTop + 0.04f, midZ));
        b.Tinted(Palette.TableRim).Box(new Vector3(0.3f, 0.12f, depth + 0.4f), new Vector3(TableHalfWidth + 0.1f, TableTop + 0.04f, midZ));
        // felt mats: one under the card rows, one under the gun slots
        float cardsNear = CardInitPos.Z - 1.6f, cardsFar = CardInitPos.Z + 3f + 1.4f;
        b.Tinted(Palette.TableFelt).Box(new Vector3(w - 0.6f, 0.02f, cardsFar - cardsNear), new Vector3(0f, TableTop + 0.01f, 0.5f * (cardsNear + cardsFar)));
        float slotsNear = SlotInitPos.Z - 0.7f, slotsFar = TableFar - 0.4f;
        b.Tinted(Palette.TableFeltGuns).Box(new Vector3(w - 0.6f, 0.02f, slotsFar - slotsNear), new Vector3(0f, TableTop + 0.01f, 0.5f * (slotsNear + slotsFar)));
        // a pad under every slot
        for (int i = 0; i < TotalSlots; i++)
        {
            float x = SlotInitPos.X + SlotOffset * Lineup.Slot(i);
            b.Tinted(Palette.SlotPad).Box(new Vector3(SlotOffset - 0.3f, 0.02f, 2.9f), new Vector3(x, TableTop + 0.025f, SlotInitPos.Z + 1.15f));
        }
        var table = Content.MeshNode(world, "Table", zone, b.Build("Crafting table"), level.VertexLit);
        table.Layer = Layers.Default;

        // the surface dragged cards hover over
        var top = Content.Node(world, "TableTop", zone, new Vector3(0f, TableTop - 0.05f, midZ));
        top.Layer = Layers.Floor;
        var box = top.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(w + 0.4f, 0.1f, depth + 0.4f);

        // row captions painted on the felt, read from the camera's side
        Caption(world, zone, "WEAPONS", new Vector3(-TableHalfWidth + 0.5f, TableTop + 0.03f, CardInitPos.Z - 1.35f));
        Caption(world, zone, "ACCESSORIES", new Vector3(-TableHalfWidth + 0.5f, TableTop + 0.03f, CardInitPos.Z + 3f - 1.35f));
        Caption(world, zone, "GUNS", new Vector3(-TableHalfWidth + 0.5f, TableTop + 0.03f, SlotInitPos.Z - 0.55f));
    }

    private static void Caption(World world, Transform zone, string text, Vector3 at)
    {
        var go = Content.Node(world, text + " caption", zone, at);
        go.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(0.01f);
        Ui.Label(go, text, 30f, Palette.TableCaption, TextAlign.Left, outline: 0f);
    }

    // ----- camera -----

    private static GameObject BuildCamera(Level level, Transform zone)
    {
        var world = level.World;
        var go = Content.Node(world, "CraftCam", zone);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 200f;
        cam.Depth = 1f; // over the runner's camera while both are on
        cam.ClearColor = Palette.Sky;
        var fit = go.AddComponent<TableCamera>();
        float midZ = 0.5f * (TableNear + TableFar);
        fit.areaCentre = zone.TransformPoint(new Vector3(0f, TableTop, midZ));
        fit.areaHalfSize = new Vector2(TableHalfWidth + 0.3f, 0.5f * (TableFar - TableNear) + 0.3f);
        fit.areaHeight = 0.6f;
        fit.pitch = 62f;
        fit.margin = 0.02f;
        fit.topBand = 0.1f;
        fit.bottomBand = 0.12f;
        fit.Fit();
        go.SetActive(false);
        return go;
    }

    // ----- interface -----

    private readonly record struct CraftUi(GameObject Root, UiButton Finish);

    private static CraftUi BuildInterface(Level level)
    {
        var world = level.World;
        var root = Ui.Fill(world, "CraftingUI", level.Canvas.Transform);

        var header = Ui.Rect(world, "Header", root.Transform, Ui.Top, new Vector2(0f, -90f), new Vector2(470f, 92f));
        Ui.Image(header, Palette.UiPill, 26f);
        var title = Ui.Rect(world, "Title", header.Transform, Ui.Top, new Vector2(0f, -6f), new Vector2(460f, 46f));
        Ui.Label(title, "CRAFT YOUR GUNS", 38f, Color.White, outline: 0.1f);
        var hint = Ui.Rect(world, "Hint", header.Transform, Ui.Bottom, new Vector2(0f, 8f), new Vector2(460f, 34f));
        Ui.Label(hint, "Drag weapons to free slots, gear onto guns", 22f, Palette.HintText, outline: 0f);

        var finish = Ui.Button(world, "FinishButton", root.Transform, Ui.Bottom, new Vector2(0f, 70f), new Vector2(300f, 96f),
            "FINISH", Palette.Success, () => { });
        root.SetActive(false);
        return new CraftUi(root, finish);
    }

    // ----- free-slot marker -----

    /// <summary>Dashes along the outline, repeated round it.</summary>
    private static readonly Texture2D DashTexture = Content.Paint("Slot dashes", 64, 4, (u, _) =>
    {
        float k = (u * 16f) % 1f;
        return k < 0.55f ? Color.White : new Color(1f, 1f, 1f, 0f);
    });

    private static GameObject MarkerTemplate(World world)
    {
        var go = world.CreateTemplate("FreeSlot");
        go.Layer = Layers.FreeCard;
        // the marker stands 0.2 before the slot at slot height; the outline lies on the table
        float y = TableTop + 0.04f - SlotInitPos.Y;
        const float halfX = 0.68f, near = 0.05f, far = 2.75f;
        var line = go.AddComponent<LineRenderer>();
        line.Loop = true;
        line.Width = 0.09f;
        line.Positions = new List<Vector3> { new(-halfX, y, near), new(halfX, y, near), new(halfX, y, far), new(-halfX, y, far) };
        line.Color = Palette.Upgrade;
        line.SharedMaterial = new Material("Free slot", Color.White) { Unlit = true, Blend = BlendMode.Transparent, MainTexture = DashTexture, DoubleSided = true };
        line.CastShadow = false;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, y, 0.5f * (near + far));
        box.Size = new Vector3(2f * halfX, 0.1f, far - near);
        go.AddComponent<FreeCard>().speed = 0.12f;

        // a soft plus in the middle says "something goes here"
        var plus = new MeshBuilder().Tinted(Palette.Upgrade)
            .Box(new Vector3(0.5f, 0.02f, 0.1f), new Vector3(0f, y + 0.01f, 0.5f * (near + far)))
            .Box(new Vector3(0.1f, 0.02f, 0.5f), new Vector3(0f, y + 0.01f, 0.5f * (near + far)))
            .Build("Slot plus");
        Content.MeshNode(world, "Plus", go.Transform, plus, Materials.Transparent("Slot plus", new Color(1f, 1f, 1f, 0.55f)), castShadow: false);
        return go;
    }

    // ----- collector -----

    private static void BuildCollector(Level level, CraftingZone zone)
    {
        var world = level.World;
        var lane = CardController.SideLane;
        var go = world.CreateObject("CardCollector");
        go.Layer = Layers.Pickup;
        go.Transform.Position = new Vector3(lane.X, lane.Y, CollectorZ);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 3f, 1.6f);
        // the cards carry no body of their own
        Content.KinematicBody(go);
        go.AddComponent<CardCollector>().craftingZone = zone;

        // a tray the cards stop in, with a back wall and a glowing lip
        var b = new MeshBuilder();
        float baseY = -lane.Y;
        b.Tinted(Palette.TrackSide).RoundedBox(new Vector3(2.6f, 0.5f, 3.4f), new Vector3(0f, baseY + 0.25f, 0.6f), 0.12f);
        b.Tinted(Palette.CollectorBack).RoundedBox(new Vector3(2.6f, 2.2f, 0.3f), new Vector3(0f, baseY + 1.1f, 2.3f), 0.12f);
        b.Tinted(Palette.Upgrade).Box(new Vector3(2.7f, 0.08f, 0.08f), new Vector3(0f, baseY + 0.52f, -1.1f));
        Content.MeshNode(world, "CollectorTray", go.Transform, b.Build("Collector tray"), level.VertexLit);
        var sign = Content.Node(world, "CollectorSign", go.Transform, new Vector3(0f, baseY + 1.5f, 2.14f));
        sign.Transform.LocalScale = new Vector3(0.012f);
        Ui.Label(sign, "CARDS", 40f, Color.White, outline: 0.12f);
    }
}
