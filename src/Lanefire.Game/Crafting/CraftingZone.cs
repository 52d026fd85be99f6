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
public sealed class CraftingZone : Component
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
    /// Seconds without a touch at the table after which the run goes on by itself, as if
    /// finish were pressed; 0 waits for ever. The last <see cref="AutoFinishWarning"/> seconds
    /// count down on <see cref="autoFinishTxt"/>.
    /// </summary>
    public float autoFinishTime;
    public TextLabel? autoFinishTxt;

    public const float AutoFinishWarning = 10f;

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
            gunOffset = gun.curGun.GetComponent<MeshRenderer>()!.WorldBounds.Extents.Z;
            StartRoutine(ExtensionMethod.MoveObject(gun.Transform, slotPoss[i] + new Vector3(0f, 0f, gunOffset), lying, 3f, true,
                curve, false, false, false));
        }

        for (int i = guns.Count; i < totalSlots; i++)
            allFreeSlots.Add(Instantiate(freeCards, slotPoss[i] + new Vector3(0f, 0f, -0.2f), Quaternion.Identity));

        var weapons = new List<CardController>();
        var accessories = new List<CardController>();
        foreach (var c in cardControllers)
            (c.card.cardData.isWeapon ? weapons : accessories).Add(c);

        for (int i = 0; i < weapons.Count; i++)
            yield return LayCard(weapons[i], cardInitPos + new Vector3(cardOffset * i, 0f, 0f));
        for (int j = 0; j < accessories.Count; j++)
            yield return LayCard(accessories[j], cardInitPos + new Vector3(cardOffset * j, 0f, 3f));

        // finished before the last card landed: the table stays off, as after any finish
        craftStarted = !finishStarted;
    }

    /// <summary>One card's flight from the collector to its place on the table (a zone-local point).</summary>
    private IEnumerator LayCard(CardController card, Vector3 localTarget)
    {
        var t = card.Transform;
        t.SetParent(Transform, keepWorldPose: true);
        t.LocalScale = new Vector3(1.5f);
        var curve = GameManager.instance.popCurve;
        return ExtensionMethod.MoveObjectXYZ(t, Transform.TransformPoint(localTarget), Rotation.Euler(90f, 0f, 0f), 2f, true,
            curve, curve, curve, new Vector3(0f, 5f, 0f), null);
    }

    protected override void OnFrame()
    {
        if (!craftStarted) return;
        var input = World.Input;
        if (autoFinishTime > 0f && CountDown(input)) return;
        if (selCard == null && input.PointerDown) PickCard();
        if (input.PointerHeld && selCard != null)
        {
            MoveCard();
            return;
        }
        if (selCard != null && input.PointerUp) ReleaseCard();
    }

    /// <summary>Runs the idle clock; true when it ran out and the finish has started.</summary>
    private bool CountDown(InputState input)
    {
        idleTime = input.PointerHeld || input.PointerDown || input.PointerUp ? 0f : idleTime + World.Clock.FrameTime;
        float left = autoFinishTime - idleTime;
        if (autoFinishTxt != null)
        {
            autoFinishRest ??= autoFinishTxt.Text;
            autoFinishTxt.Text = left <= AutoFinishWarning
                ? $"Moving on in {Math.Max(1, (int)MathF.Ceiling(left))}..."
                : autoFinishRest;
        }
        if (left > 0f) return false;
        if (autoFinishTxt != null) autoFinishTxt.Text = autoFinishRest!;
        OnClickFinishInter();
        return true;
    }

    private bool PointerRay(uint mask, out RaycastHit hit) =>
        World.Physics.RaycastFromScreen(World.Input.PointerPosition, RayLength, mask, out hit);

    private void PickCard()
    {
        if (!PointerRay(cardConLayer, out var hit)) return;
        var card = hit.GameObject.GetComponent<CardController>();
        if (card == null) return;
        selCard = card;
        lastCardPos = card.Transform.Position;
        World.Audio.Play(Sfx.Click);
        isSelCardWeapon = card.card.cardData.isWeapon;
    }

    private void MoveCard()
    {
        if (!PointerRay(floorLayer, out var hit)) return;
        tarCardPos = hit.Point + new Vector3(0f, HoverHeight, 0f);
        var t = selCard!.Transform;
        t.Position = MathUtil.MoveTowards(t.Position, tarCardPos, DragSpeed * World.Clock.FrameTime);
    }

    private void ReleaseCard()
    {
        var card = selCard!;
        var data = card.card.cardData;
        if (PointerRay(gunLayer, out var gunHit) && !isSelCardWeapon)
        {
            var gun = gunHit.Transform.Parent!.GameObject.GetComponent<GenericGun>()!;
            var accessory = playerMove.availableAccessories.First(a => a.cardType == data.cardType);
            if (gun.AddAccessory(accessory, data.curCardLvl))
            {
                DissolveFreeCard(gunHit, true);
                GameManager.instance.Stats.accessoriesFitted++;
                World.Audio.Play(Sfx.Snap);
                ParticleSpawner.instance.SpawnFX(ParticleTypes.UpgradeFX, gun.Transform.Position + new Vector3(0f, 0.5f, 0f));
            }
            // refused: the card stays where it was let go
        }
        else if (PointerRay(freeCardLayer, out var slotHit) && isSelCardWeapon)
        {
            var slot = slotHit.GameObject.Transform;
            PlayerMovement.instance.SpawnGenericGun(data, slot.Position + new Vector3(0f, 0f, gunOffset), Rotation.Euler(0f, 0f, 90f));
            ParticleSpawner.instance.SpawnFX(ParticleTypes.UpgradeFX, slot.Position + new Vector3(0f, 0.5f, 0f));
            DissolveFreeCard(slotHit, false);
            GameManager.instance.Stats.gunsCrafted++;
            World.Audio.Play(Sfx.Snap);
        }
        else
        {
            var t = card.Transform;
            StartRoutine(ExtensionMethod.MoveObject(t, lastCardPos, t.LocalRotation, 3f, true, GameManager.instance.popCurve,
                false, false, true));
        }
        selCard = null;
    }

    // The card flights below keep the card's turn as a local rotation: the tween starts its turn
    // from the local rotation, so a world target would swing a card laid out in a turned zone.

    /// <summary>The used card flies into its target and vanishes; a used marker goes at once.</summary>
    private void DissolveFreeCard(RaycastHit hit, bool skipFreeCard)
    {
        var target = hit.GameObject;
        var card = selCard!;
        // A used card can no longer be picked: caught in flight it could be used a second time.
        var body = card.GetComponent<Collider>();
        if (body != null) body.Enabled = false;
        var t = card.Transform;
        StartRoutine(ExtensionMethod.MoveObject(t, target.Transform.Position, t.LocalRotation, 4f, false, GameManager.instance.popCurve,
            false, false, true));
        if (!skipFreeCard) target.SetActive(false);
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
        selCard = null;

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
            var target = runner.Position + new Vector3(Lineup.Slot(i) * playerMove.gunDisX, 0f, 0f);
            var move = ExtensionMethod.MoveObject(guns[i].Transform, target, Quaternion.Identity, 3f, true, curve, false, false, false);
            if (i < guns.Count - 1) StartRoutine(move);
            else yield return move;
        }

        canvas.SetActive(false);
        playerMove.SwitchCrafting(false);
    }
}
