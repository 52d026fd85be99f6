using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The crafting stop. Collects the cards that glide in along the side lane; when the runner
/// enters, lays its guns on a table of slots, marks the free slots and lays the cards out in two
/// rows (weapons, then accessories). The user then drags weapon cards onto free slots to build
/// guns and accessory cards onto guns to fit them; the finish button sends the runner on.
/// </summary>
public sealed partial class CraftingZone : Component
{
    /// <summary>Longest pointer ray, in world units.</summary>
    public const float RayLength = 200f;

    /// <summary>Height at which a dragged card hovers over the table.</summary>
    public const float HoverHeight = 2f;

    /// <summary>Fastest a dragged card follows the pointer, units per second.</summary>
    public const float DragSpeed = 15f;

    public int totalSlots;

    /// <summary>The centre slot, in the zone's local space.</summary>
    public Vector3 slotInitPos;

    /// <summary>The first weapon card's place, in the zone's local space.</summary>
    public Vector3 cardInitPos;

    public float slotOffset;
    public float cardOffset;

    /// <summary>Free-slot marker template (a <see cref="FreeCard"/>, a line renderer and a collider on the free-slot layer).</summary>
    public GameObject freeCards = null!;

    public GameObject craftCam = null!;
    public uint floorLayer;
    public uint gunLayer;
    public uint freeCardLayer;
    public uint cardConLayer;

    /// <summary>Where the runner resumes, in the zone's local space.</summary>
    public Vector3 exitPos;

    /// <summary>The crafting interface with the finish button.</summary>
    public GameObject canvas = null!;

    /// <summary>
    /// Seconds without any input at the table after which the run goes on by itself, as if
    /// finish were pressed; 0 waits for ever. The last <see cref="AutoFinishWarning"/> seconds
    /// count down on <see cref="autoFinishTxt"/>.
    /// </summary>
    public float autoFinishTime;
    public TextLabel? autoFinishTxt;

    /// <summary>A bar that drains from full as the idle clock runs, from the table's start, so the auto-finish is seen coming.</summary>
    public UiImage? autoFinishBar;

    public const float AutoFinishWarning = 5f;

    /// <summary>Cards of one kind in a column; more of a kind are laid in narrower columns side by side. 0: one column.</summary>
    public int cardsPerColumn;

    /// <summary>Zone-local z from the weapon column to the gear column.</summary>
    public float kindStep = 3f;

    /// <summary>A laid card's scale while one column per kind is enough.</summary>
    public float cardScale = 1.5f;

    /// <summary>A laid card's width at scale 1, for narrowing the cards when columns are doubled.</summary>
    public float cardWidth = 1.6f;

    /// <summary>Captions over the weapon and gear columns, moved over their cards when columns are doubled.</summary>
    public Transform? weaponsCaption;
    public Transform? gearCaption;

    /// <summary>A world label copied beside each gun on the table, telling its level.</summary>
    public GameObject? levelTag;

    /// <summary>Guns lie on the table this much larger than they ride with the runner, so their fitted gear shows.</summary>
    public float tableGunScale = 1f;

    /// <summary>Where a level tag stands from its gun, world space.</summary>
    public Vector3 levelTagOffset;

    private bool isSelCardWeapon;
    private List<CardController> cardControllers = new();
    private List<GameObject> allFreeSlots = new();
    private PlayerMovement playerMove = null!;
    private Vector3[] slotPoss = Array.Empty<Vector3>();
    private bool craftStarted;
    private CardController? selCard;
    private Vector3 lastCardPos;
    private Vector3 tarCardPos;
    private float gunOffset;
    private bool craftActivated;
    private bool finishStarted;
    private float idleTime;
    private string? autoFinishRest;
    private readonly List<TextLabel> levelTags = new();
    private readonly List<int> levelTagLevels = new(); // the level each tag shows

    /// <summary>Cards collected so far, in order of arrival.</summary>
    public IReadOnlyList<CardController> CollectedCards => cardControllers;

    /// <summary>The free-slot markers made at entry (used ones stay, switched off).</summary>
    public IReadOnlyList<GameObject> FreeSlots => allFreeSlots;

    /// <summary>World position of each table slot.</summary>
    public IReadOnlyList<Vector3> SlotPositions => slotPoss;

    /// <summary>The runner has entered; the crafting phase has begun.</summary>
    public bool IsActivated => craftActivated;

    /// <summary>The table is laid out and takes drags.</summary>
    public bool IsCrafting => craftStarted;

    /// <summary>The finish button has been pressed.</summary>
    public bool IsFinishing => finishStarted;

    /// <summary>The card being dragged, if any.</summary>
    public CardController? SelectedCard => selCard;

    /// <summary>Half depth of the guns on the table; new guns are placed that far ahead of their marker.</summary>
    public float GunOffset => gunOffset;

    protected override void OnFirstFrame()
    {
        cardControllers = new List<CardController>();
        allFreeSlots = new List<GameObject>();
        playerMove = PlayerMovement.instance;
        slotPoss = new Vector3[totalSlots];
        for (int i = 0; i < totalSlots; i++)
            slotPoss[i] = Transform.TransformPoint(slotInitPos + new Vector3(slotOffset * Lineup.Slot(i), 0f, 0f));
    }

    /// <summary>Take one card in: it stops at the collector, raised above the cards before it.</summary>
    public void CollectCard(CardController card)
    {
        if (cardControllers.Contains(card)) return;
        card.Transform.Position += Vector3.UnitY * (0.1f * cardControllers.Count);
        cardControllers.Add(card);
        card.Enabled = false;
        GameManager.instance.Stats.cardsCollected++;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player") || craftActivated) return;
        craftActivated = true;
        StartRoutine(PlayerEntered());
    }

    private IEnumerator PlayerEntered()
    {
        canvas.SetActive(true);
        playerMove.SwitchCrafting(true);
        GameManager.instance.playerCam.SetActive(false);
        craftCam.SetActive(true);

        var guns = playerMove.genericGuns;
        var curve = GameManager.instance.popCurve;
        var lying = Rotation.Euler(0f, 0f, 90f);
        for (int i = 0; i < guns.Count && i < totalSlots; i++)
        {
            var gun = guns[i];
            gunOffset = gun.curGun.GetComponent<MeshRenderer>()!.WorldBounds.Extents.Z * tableGunScale;
            gun.Transform.LocalScale = TableScale(gun);
            StartRoutine(ExtensionMethod.MoveObject(gun.Transform, slotPoss[i] + new Vector3(0f, 0f, TableOffset(gun)), lying, 3f, true,
                curve, false, false, false));
        }

        for (int i = guns.Count; i < totalSlots; i++)
            allFreeSlots.Add(Instantiate(freeCards, slotPoss[i] + new Vector3(0f, 0f, -0.2f), Quaternion.Identity));

        var weapons = new List<CardController>();
        var accessories = new List<CardController>();
        foreach (var c in cardControllers)
            (c.card.cardData.isWeapon ? weapons : accessories).Add(c);

        int columns = ColumnsPerKind(Math.Max(weapons.Count, accessories.Count));
        float scale = LaidScale(columns);
        PlaceCaption(weaponsCaption, 0, columns);
        PlaceCaption(gearCaption, 1, columns);
        ShowLevelTags();

        for (int i = 0; i < weapons.Count; i++)
            yield return LayCard(weapons[i], CardPlace(0, i, columns), scale);
        for (int j = 0; j < accessories.Count; j++)
            yield return LayCard(accessories[j], CardPlace(1, j, columns), scale);

        // finished before the last card landed: the table stays off, as after any finish
        craftStarted = !finishStarted;
    }

    /// <summary>Columns each kind takes so that no column holds more than <see cref="cardsPerColumn"/> cards.</summary>
    internal int ColumnsPerKind(int most) => cardsPerColumn <= 0 ? 1 : Math.Max(1, (most + cardsPerColumn - 1) / cardsPerColumn);

    /// <summary>
    /// Zone-local place of card <paramref name="index"/> of a kind (0 weapons, 1 gear): across the
    /// kind's columns first, then down by <see cref="cardOffset"/>, so cards read in order row by
    /// row; a kind's columns share the <see cref="kindStep"/> one column had.
    /// </summary>
    internal Vector3 CardPlace(int kind, int index, int columns)
    {
        int row = index / columns;
        int column = index % columns;
        float pitch = kindStep / columns;
        return cardInitPos + new Vector3(cardOffset * row, 0f, kind * kindStep + column * pitch);
    }

    /// <summary>The laid cards' scale: narrowed to fit when a kind takes more than one column.</summary>
    internal float LaidScale(int columns)
    {
        if (columns <= 1) return cardScale;
        float room = kindStep / columns - 0.1f;
        return MathF.Min(cardScale, room / cardWidth);
    }

    private void PlaceCaption(Transform? caption, int kind, int columns)
    {
        if (caption == null) return;
        var middle = Transform.TransformPoint(cardInitPos + new Vector3(0f, 0f, kind * kindStep + 0.5f * (columns - 1) * kindStep / columns));
        var p = caption.Position;
        // across the track the caption follows its kind's columns; it keeps its own height and depth
        var across = Transform.TransformDirection(Vector3.UnitZ);
        caption.Position = p + across * Vector3.Dot(middle - p, across);
    }

    /// <summary>One card's flight from the collector to its place on the table (a zone-local point).</summary>
    private IEnumerator LayCard(CardController card, Vector3 localTarget, float scale)
    {
        var t = card.Transform;
        t.SetParent(Transform, keepWorldPose: true);
        t.LocalScale = new Vector3(scale);
        var curve = GameManager.instance.popCurve;
        return ExtensionMethod.MoveObjectXYZ(t, Transform.TransformPoint(localTarget), Rotation.Euler(90f, 0f, 0f), 2f, true,
            curve, curve, curve, new Vector3(0f, 5f, 0f), null);
    }

    /// <summary>Bound to the finish button. Works once: a second press would move the exit point again.</summary>
    public void OnClickFinishInter()
    {
        if (finishStarted) return;
        finishStarted = true;
        World.Audio.Play(Sfx.Finish);
        StartRoutine(FinishInteraction());
    }

    private IEnumerator FinishInteraction()
    {
        // Input ends with the table: the runner's camera would otherwise pick cards off the track.
        craftStarted = false;
        // A card still held goes back to its place, and the held press never steers the runner.
        Unghost();
        if (selCard != null) ReturnCard(selCard, refused: false);
        selCard = null;
        ClearHighlight();
        playerMove.IgnoreTouchUntilLifted();
        // the table's texts go with the table
        canvas.SetActive(false);
        HideLevelTags();

        var runner = playerMove.Transform;
        exitPos = Transform.TransformPoint(exitPos);
        exitPos.Y = runner.Position.Y;
        runner.Position = exitPos;

        craftCam.SetActive(false);
        GameManager.instance.playerCam.SetActive(true);

        var guns = playerMove.genericGuns;
        var curve = GameManager.instance.popCurve;
        for (int i = 0; i < guns.Count; i++)
        {
            guns[i].Transform.LocalScale = guns[i].RestScale;
            var target = playerMove.LineupPosition(i);
            var move = ExtensionMethod.MoveObject(guns[i].Transform, target, Quaternion.Identity, 3f, true, curve, false, false, false);
            if (i < guns.Count - 1) StartRoutine(move);
            else yield return move;
        }

        playerMove.SwitchCrafting(false);
    }
}
