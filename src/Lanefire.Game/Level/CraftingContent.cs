using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.Shapes;

namespace Lanefire.Game;

/// <summary>
/// The crafting stop in the middle of the run: the zone's trigger across the track, a table ahead
/// of it, the crafting camera over the table, the collector where the side lane ends and the
/// crafting interface with its finish button.
/// The zone is turned a quarter to the right, so its card rows and its slot row run along the
/// track: on a tall phone screen the table shows as three long columns — weapon cards on the
/// left, accessory cards beside them, gun slots on the right — and large cards still fit across.
/// </summary>
public static class CraftingContent
{
    /// <summary>The stretch of track kept free of spawned sets around the stop.</summary>
    public const float SkipStartZ = 300f;
    public const float SkipEndZ = 345f;

    /// <summary>Seconds without a touch at the table before the run goes on by itself.</summary>
    public const float AutoFinishSeconds = 20f;

    /// <summary>World z of the zone's trigger (the runner stops there) and of its origin.</summary>
    public const float ZoneZ = 304f;

    /// <summary>The zone's turn about y: its +x runs along the world's −z, its +z along the world's +x.</summary>
    public const float ZoneYaw = 90f;

    /// <summary>
    /// The collector on the side lane: its front at z 299.8, past the last obstacle set, so every
    /// card gliding up the lane stops there; it reaches on to z 308, so that the last set's cards,
    /// which land 8 further on than where they are released, come down inside it.
    /// </summary>
    public const float CollectorFrontZ = 299.8f;
    public const float CollectorLength = 8.2f;

    /// <summary>Height of the table's top surface: under the bullets' path, so the runner's shots fly over it.</summary>
    public const float TableTop = 0.72f;

    public const int TotalSlots = 4;

    /// <summary>Guns lying on the table are drawn this much larger, so a fitted magazine or scope reads.</summary>
    public const float TableGunScale = 1.7f;

    /// <summary>Cards of one kind in a column; with more, each kind is laid in two narrower columns.</summary>
    public const int CardsPerColumn = 4;

    /// <summary>Card and slot pitches along the track: a laid card is 1.5 × its template, 3.3 long.</summary>
    public const float CardOffset = 3.45f;
    public const float SlotOffset = 3.5f;

    // The layout in the world's axes, relative to the zone's origin (x across, z along the track).
    public const float WeaponColumnX = -2.9f; // the accessory column is 3 further (the zone's row step)
    public const float SlotColumnX = 3.4f;
    public const float FirstCardZ = 15.4f;     // the first card lies furthest; the next ones come nearer
    public const float CentreSlotZ = 8f;
    public const float ExitZ = 28f;

    // the table's top, relative to the zone's origin
    public const float TableHalfWidth = 4.9f;
    public const float TableNear = 2.95f;
    public const float TableFar = 19.4f;

    /// <summary>A point given in the world's axes relative to the zone's origin, in the zone's own space.</summary>
    public static Vector3 ZoneLocal(Vector3 p) => new(-p.Z, p.Y, p.X);

    public static readonly Vector3 CardInitPos = ZoneLocal(new Vector3(WeaponColumnX, TableTop + 0.06f, FirstCardZ));
    public static readonly Vector3 SlotInitPos = ZoneLocal(new Vector3(SlotColumnX, TableTop + 0.2f, CentreSlotZ));
    public static readonly Vector3 ExitPos = ZoneLocal(new Vector3(0f, 0f, ExitZ));

    public static void Build(Level level)
    {
        var world = level.World;
        var origin = new Vector3(0f, 0f, ZoneZ);
        var zoneObj = world.CreateObject("CraftingZone");
        zoneObj.Layer = Layers.Pickup;
        zoneObj.Transform.SetPositionAndRotation(origin, Rotation.Euler(0f, ZoneYaw, 0f));
        var trigger = zoneObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 1.5f, 0f);
        // across the track in the world: along the zone's own z
        trigger.Size = new Vector3(1f, 3f, 2f * (RunnerContent.BoundaryX + 1.5f));

        var captions = BuildTable(level, origin);
        var ui = BuildInterface(level, captions);
        var cam = BuildCamera(level, origin, ui);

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
        zone.freeCards = MarkerTemplate(level);
        ui.Finish.OnClick = zone.OnClickFinishInter;
        // a table left alone does not hold the run for ever
        zone.autoFinishTime = AutoFinishSeconds;
        zone.autoFinishTxt = ui.Hint;
        zone.autoFinishBar = ui.IdleBar;
        zone.cardsPerColumn = CardsPerColumn;
        zone.kindStep = 3f;
        zone.cardScale = 1.5f;
        zone.cardWidth = CardContent.CardWidth;
        zone.weaponsCaption = captions.Weapons;
        zone.gearCaption = captions.Gear;
        zone.levelTag = LevelTagTemplate(level);
        zone.tableGunScale = TableGunScale;
        // a lying gun keeps to its own slot pad, past its level tag at the near end
        zone.gunRoom = new Vector2(0.75f, 2.5f);
        // on the near end of the gun's slot pad, in front of the gun lying there
        zone.levelTagOffset = new Vector3(0f, TableTop + 0.07f - SlotInitPos.Y, 0.35f);

        BuildCollector(level, zone);
        level.CraftingZone = zone;
    }

    /// <summary>World z of slot <paramref name="i"/>, relative to the zone's origin.</summary>
    public static float SlotZ(int i) => CentreSlotZ - SlotOffset * Lineup.Slot(i);

    /// <summary>World z of card <paramref name="i"/> of a column, relative to the zone's origin.</summary>
    public static float CardZ(int i) => FirstCardZ - CardOffset * i;

    // ----- table -----

    private static (Transform Weapons, Transform Gear, Transform Guns) BuildTable(Level level, Vector3 origin)
    {
        var world = level.World;
        float depth = TableFar - TableNear;
        float midZ = 0.5f * (TableNear + TableFar);
        float w = 2f * TableHalfWidth;

        var b = new MeshBuilder();
        // legs and a frame under the top
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sz = -1; sz <= 1; sz += 2)
            b.Tinted(Palette.TableLeg).Box(new Vector3(0.4f, TableTop - 0.2f, 0.4f),
                new Vector3(sx * (TableHalfWidth - 0.5f), (TableTop - 0.2f) * 0.5f, midZ + sz * (depth * 0.5f - 0.6f)));
        b.Tinted(Palette.TableLeg).Box(new Vector3(w - 0.6f, 0.16f, depth - 0.6f), new Vector3(0f, TableTop - 0.28f, midZ));
        // the wooden top with a raised rim
        b.Tinted(Palette.TableWood).RoundedBox(new Vector3(w + 0.4f, 0.22f, depth + 0.4f), new Vector3(0f, TableTop - 0.11f, midZ), 0.1f);
        b.Tinted(Palette.TableRim).Box(new Vector3(w + 0.5f, 0.12f, 0.3f), new Vector3(0f, TableTop + 0.04f, TableNear - 0.05f));
        b.Tinted(Palette.TableRim).Box(new Vector3(w + 0.5f, 0.12f, 0.3f), new Vector3(0f, TableTop + 0.04f, TableFar + 0.05f));
        b.Tinted(Palette.TableRim).Box(new Vector3(0.3f, 0.12f, depth + 0.4f), new Vector3(-TableHalfWidth - 0.1f, TableTop + 0.04f, midZ));
        b.Tinted(Palette.TableRim).Box(new Vector3(0.3f, 0.12f, depth + 0.4f), new Vector3(TableHalfWidth + 0.1f, TableTop + 0.04f, midZ));
        // felt mats: one under the two card columns, one under the gun slots
        float matNear = TableNear + 0.35f, matFar = TableFar - 0.35f, matDepth = matFar - matNear, matZ = 0.5f * (matNear + matFar);
        float cardsLeft = WeaponColumnX - 1.35f, cardsRight = WeaponColumnX + 3f + 1.35f;
        b.Tinted(Palette.TableFelt).Box(new Vector3(cardsRight - cardsLeft, 0.02f, matDepth), new Vector3(0.5f * (cardsLeft + cardsRight), TableTop + 0.01f, matZ));
        float slotsLeft = SlotColumnX - 0.95f, slotsRight = SlotColumnX + 0.95f;
        b.Tinted(Palette.TableFeltGuns).Box(new Vector3(slotsRight - slotsLeft, 0.02f, matDepth), new Vector3(0.5f * (slotsLeft + slotsRight), TableTop + 0.01f, matZ));
        // a pad under every slot
        for (int i = 0; i < TotalSlots; i++)
            b.Tinted(Palette.SlotPad).Box(new Vector3(1.6f, 0.02f, SlotOffset - 0.5f), new Vector3(SlotColumnX, TableTop + 0.025f, SlotZ(i) + 1.3f));
        var table = Content.MeshNode(world, "Table", level.Scenery, b.Build("Crafting table"), level.VertexLit, origin);
        table.Layer = Layers.Default;

        // the surface dragged cards hover over
        var top = Content.Node(world, "TableTop", level.Scenery, origin + new Vector3(0f, TableTop - 0.05f, midZ));
        top.Layer = Layers.Floor;
        var box = top.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(w + 0.4f, 0.1f, depth + 0.4f);

        // column captions on the felt at the far end, clear of the rim, tilted up toward the camera
        float captionZ = TableFar - 1.05f;
        var weapons = Caption(world, level.Scenery, "WEAPONS", origin + new Vector3(WeaponColumnX, TableTop + 0.03f, captionZ));
        var gear = Caption(world, level.Scenery, "GEAR", origin + new Vector3(WeaponColumnX + 3f, TableTop + 0.03f, captionZ));
        var guns = Caption(world, level.Scenery, "GUNS", origin + new Vector3(SlotColumnX, TableTop + 0.03f, captionZ));
        return (weapons, gear, guns);
    }

    /// <summary>The point on the felt a column's header stands over (the header itself is on the interface).</summary>
    private static Transform Caption(World world, Transform parent, string text, Vector3 at) =>
        Content.Node(world, text + " caption", parent, at).Transform;

    /// <summary>Height of the column headers, reference pixels.</summary>
    public const float CaptionFontSize = 26f;

    /// <summary>A gun's level, painted on the table beside it.</summary>
    private static GameObject LevelTagTemplate(Level level)
    {
        var go = level.World.CreateTemplate("LevelTag");
        go.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(0.01f);
        var label = Ui.Label(go, "LV 1", 40f, Color.White, outline: 0.12f);
        label.OutlineColor = new Color(0.1f, 0.08f, 0.05f, 0.95f);
        return go;
    }

    // ----- camera -----

    private static GameObject BuildCamera(Level level, Vector3 origin, CraftUi ui)
    {
        var world = level.World;
        var go = Content.Node(world, "CraftCam", level.Scenery);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClip = 200f;
        cam.Depth = 1f; // over the runner's camera while both are on
        cam.ClearColor = Palette.Sky;
        var fit = go.AddComponent<TableCamera>();
        // frame what is used: both card columns, the slots and the captions, not the table's rim
        // the whole top with its rim, so the hint below stays clear of it
        // and a card dragged over the slots, hovering at its height, stays whole too
        float left = WeaponColumnX - 1.3f, right = SlotColumnX + CardContent.CardWidth * 0.75f + 0.05f;
        float near = TableNear - 0.35f, far = TableFar;
        fit.areaCentre = origin + new Vector3(0.5f * (left + right), TableTop, 0.5f * (near + far));
        fit.areaHalfSize = new Vector2(0.5f * (right - left), 0.5f * (far - near));
        fit.areaHeight = CraftingZone.HoverHeight + 0.25f;
        fit.minPitch = 45f;
        fit.maxPitch = 68f;
        fit.margin = 0.025f;
        fit.topBlock = ui.Header.GetComponent<UiRect>();
        fit.bottomBlock = ui.Footer.GetComponent<UiRect>();
        fit.captions = ui.Captions;
        fit.Fit();
        go.SetActive(false);
        return go;
    }

    // ----- interface -----

    private readonly record struct CraftUi(GameObject Root, GameObject Header, GameObject Footer, UiButton Finish, TextLabel Hint, TableCaption[] Captions, UiImage IdleBar);

    private static CraftUi BuildInterface(Level level, (Transform Weapons, Transform Gear, Transform Guns) captions)
    {
        var world = level.World;
        var root = Ui.Fill(world, "CraftingUI", level.Canvas.Transform);

        var columnCaptions = new List<TableCaption>();
        // the column headers, over the far end of each column
        // (the leftmost, longest word may reach out over the rim; it ends short of its column's right
        // edge, so that a clear gap parts it from GEAR)
        foreach (var (text, anchor, width, left) in new[] { ("WEAPONS", captions.Weapons, 1.9f, 2.9f), ("GEAR", captions.Gear, 2.6f, 0f), ("GUNS", captions.Guns, 1.9f, 0f) })
        {
            var box = Ui.Rect(world, text + "Header", root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(120f, CaptionFontSize * 1.3f));
            var label = Ui.Label(box, text, CaptionFontSize, Color.White, left > 0f ? TextAlign.Right : TextAlign.Center, outline: 0.16f);
            label.OutlineColor = Palette.TableCaptionDark;
            var caption = box.AddComponent<TableCaption>();
            caption.anchor = anchor;
            caption.columnWidth = width;
            caption.extendLeft = left;
            columnCaptions.Add(caption);
        }

        // a title in the top row, left of the cash counter, so the table keeps the screen's height
        // right of the pause key, short of the cash counter
        var header = Ui.Rect(world, "Header", root.Transform, Ui.TopLeft, new Vector2(InterfaceContent.PauseKeySize + 22f, -12f), new Vector2(282f, 48f));
        Ui.Image(header, Palette.UiPill, 24f);
        var title = Ui.Fill(world, "Title", header.Transform);
        Ui.Label(title, "CRAFT YOUR GUNS", 27f, Color.White, outline: 0.1f);

        // the hint and the finish button share the bottom strip
        var footer = Ui.Rect(world, "Footer", root.Transform, Ui.Bottom, Vector2.Zero, new Vector2(540f, 140f));
        var hint = Ui.Rect(world, "Hint", footer.Transform, Ui.Top, new Vector2(0f, -4f), new Vector2(520f, 32f));
        var hintText = Ui.Label(hint, "Drag weapons to free slots, gear onto guns", 22f, Palette.HintText, outline: 0.12f);
        var finish = Ui.Button(world, "FinishButton", footer.Transform, Ui.Bottom, new Vector2(0f, 64f), new Vector2(280f, 88f),
            "FINISH", Palette.Success, () => { });
        finish.IsDefault = true; // a gamepad's A presses it
        // under the button: the time left before the table finishes by itself, full at the start
        var idle = Ui.Rect(world, "IdleBar", footer.Transform, Ui.Bottom, new Vector2(0f, 3f), new Vector2(240f, 8f));
        Ui.Image(idle, Palette.BarTrack, 3.5f);
        var idleFill = Ui.Rect(world, "Fill", idle.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(240f, 8f), new Vector2(0f, 0.5f));
        var idleBar = Ui.Image(idleFill, Palette.BarFill, 3.5f);
        root.SetActive(false);
        return new CraftUi(root, header, footer, finish, hintText, columnCaptions.ToArray(), idleBar);
    }

    // ----- free-slot marker -----

    private static GameObject MarkerTemplate(Level level)
    {
        var world = level.World;
        var go = world.CreateTemplate("FreeSlot");
        go.Layer = Layers.FreeCard;
        // the marker stands 0.2 before the slot at slot height; the outline lies on the table
        float y = TableTop + 0.04f - SlotInitPos.Y;
        const float halfX = 0.68f, near = 0.05f, far = 2.75f;
        // the collider also covers the marker's origin, the point a scripted player aims at
        var line = go.AddComponent<LineRenderer>();
        line.Loop = true;
        line.Width = 0.09f;
        line.Positions = new List<Vector3> { new(-halfX, y, near), new(halfX, y, near), new(halfX, y, far), new(-halfX, y, far) };
        line.Color = Palette.Upgrade;
        line.SharedMaterial = new Material("Free slot", Color.White) { Unlit = true, Blend = BlendMode.Transparent, MainTexture = level.Assets.SlotDashes, DoubleSided = true };
        line.CastShadow = false;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, y, 0.5f * (far - 0.2f));
        box.Size = new Vector3(2f * halfX, 0.1f, far + 0.2f);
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
        go.Transform.Position = new Vector3(lane.X, lane.Y, CollectorFrontZ + 0.5f * CollectorLength);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2.4f, 3f, CollectorLength);
        // the cards carry no body of their own
        Content.KinematicBody(go);
        go.AddComponent<CardCollector>().craftingZone = zone;

        // a tray the cards stop in, with a back wall and a glowing lip
        var b = new MeshBuilder();
        float baseY = -lane.Y;
        float front = -0.5f * CollectorLength, back = 0.5f * CollectorLength + 0.3f;
        b.Tinted(Palette.TrackSide).RoundedBox(new Vector3(2.6f, 0.5f, back - front), new Vector3(0f, baseY + 0.25f, 0.5f * (front + back)), 0.12f);
        b.Tinted(Palette.CollectorBack).RoundedBox(new Vector3(2.6f, 2.2f, 0.3f), new Vector3(0f, baseY + 1.1f, back), 0.12f);
        b.Tinted(Palette.Upgrade).Box(new Vector3(2.7f, 0.08f, 0.08f), new Vector3(0f, baseY + 0.52f, front + 0.1f));
        Content.MeshNode(world, "CollectorTray", go.Transform, b.Build("Collector tray"), level.VertexLit);
        var sign = Content.Node(world, "CollectorSign", go.Transform, new Vector3(0f, baseY + 1.5f, back - 0.16f));
        sign.Transform.LocalScale = new Vector3(0.012f);
        Ui.Label(sign, "CARDS", 40f, Color.White, outline: 0.12f);
    }
}
