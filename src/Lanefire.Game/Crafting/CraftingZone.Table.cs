using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The table's input: picking, dragging and dropping cards, the target a dragged card would land
/// on lit up, a refused drop shaken red, the idle clock and the guns' level tags.
/// </summary>
public sealed partial class CraftingZone
{
    /// <summary>How long a refused card shakes before it flies back, seconds.</summary>
    public const float RefuseSeconds = 0.35f;

    public static readonly Color RefuseTint = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color TargetTint = new(1f, 0.97f, 0.55f, 1f);

    /// <summary>Emission a gun's model shows while a dragged accessory would fit it.</summary>
    public const float TargetGlow = 0.55f;

    /// <summary>A dragged card's body is see-through this much, so the slot or gun lit under it shows.</summary>
    public const float DragAlpha = 0.55f;

    private Material? ghost;
    private Color ghostColor;
    private BlendMode ghostBlend;

    // Cards flying back (or shaking first): they cannot be picked until they have landed.
    private readonly HashSet<CardController> cardsInFlight = new();

    private GameObject? lit;
    private Color litColor;
    private float litWidth;
    private float litEmission;

    /// <summary>What a dragged card would land on if let go now: a free-slot marker or a gun's model.</summary>
    public GameObject? Target => lit;

    /// <summary>True while the card flies back to its place and cannot be picked.</summary>
    public bool IsInFlight(CardController card) => cardsInFlight.Contains(card);

    /// <summary>The level tags beside the guns on the table, in lineup order.</summary>
    public IReadOnlyList<TextLabel> LevelTags => levelTags;

    protected override void OnFrame()
    {
        if (craftActivated && !finishStarted) UpdateLevelTags();
        if (!craftStarted) return;
        var input = World.Input;
        if (autoFinishTime > 0f && CountDown(input)) return;
        if (selCard == null && input.PointerDown) PickCard();
        if (input.PointerHeld && selCard != null)
        {
            MoveCard();
            return;
        }
        // also when the release itself was never seen (the window lost the button)
        if (selCard != null) ReleaseCard();
    }

    /// <summary>
    /// Runs the idle clock: any key, press, hold, release or pointer move restarts it. Counts in
    /// game time, so it stands still whenever the game does. True when it ran out and the finish
    /// has started.
    /// </summary>
    private bool CountDown(InputState input)
    {
        idleTime = input.AnyInput ? 0f : idleTime + World.Clock.FrameTime;
        float left = autoFinishTime - idleTime;
        if (autoFinishBar != null) autoFinishBar.FillAmount = left / autoFinishTime;
        if (autoFinishTxt != null)
        {
            autoFinishRest ??= autoFinishTxt.Text;
            string text = left <= AutoFinishWarning
                ? $"Moving on in {Math.Max(1, (int)MathF.Ceiling(left))}..."
                : autoFinishRest;
            if (autoFinishTxt.Text != text) autoFinishTxt.Text = text;
        }
        if (left > 0f) return false;
        if (autoFinishTxt != null) autoFinishTxt.Text = autoFinishRest!;
        OnClickFinishInter();
        return true;
    }

    /// <summary>Seconds of idling so far.</summary>
    public float IdleTime => idleTime;

    private bool PointerRay(uint mask, out RaycastHit hit) =>
        World.Physics.RaycastFromScreen(World.Input.PointerPosition, RayLength, mask, out hit);

    /// <summary>A ray through where the card is drawn: what the player sees it cover is where it lands.</summary>
    private bool CardRay(CardController card, uint mask, out RaycastHit hit)
    {
        hit = default;
        var cam = World.Rendering.MainCamera;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(card.Transform.Position);
        if (p.Z <= 0f) return false;
        return World.Physics.RaycastFromScreen(new Vector2(p.X, p.Y), RayLength, mask, out hit);
    }

    private void PickCard()
    {
        if (!PointerRay(cardConLayer, out var hit)) return;
        var card = hit.GameObject.GetComponent<CardController>();
        if (card == null || cardsInFlight.Contains(card)) return;
        selCard = card;
        lastCardPos = card.Transform.Position;
        World.Audio.Play(Sfx.Click);
        isSelCardWeapon = card.card.cardData.isWeapon;
        Ghost(card);
    }

    private void Ghost(CardController card)
    {
        var material = card.GetComponentInChildren<MeshRenderer>()?.Material;
        if (material == null) return;
        ghost = material;
        ghostColor = material.Color;
        ghostBlend = material.Blend;
        material.Blend = BlendMode.Transparent;
        material.Color = new Color(ghostColor.R, ghostColor.G, ghostColor.B, ghostColor.A * DragAlpha);
    }

    private void Unghost()
    {
        if (ghost == null) return;
        ghost.Color = ghostColor;
        ghost.Blend = ghostBlend;
        ghost = null;
    }

    /// <summary>
    /// Where a card dragged under the pointer at <paramref name="pointer"/> (pixels) heads for:
    /// two units over the table, on the pointer's own ray, so that it is drawn under the pointer.
    /// False off the table.
    /// </summary>
    public bool DragPoint(Vector2 pointer, out Vector3 point)
    {
        point = default;
        if (!World.Physics.RaycastFromScreen(pointer, RayLength, floorLayer, out var hit)) return false;
        float height = hit.Point.Y + HoverHeight;
        point = hit.Point + new Vector3(0f, HoverHeight, 0f);
        if (World.Rendering.MainCamera is { } cam)
        {
            var (origin, direction) = cam.ScreenPointToRay(pointer);
            if (direction.Y < -1e-4f && origin.Y > height) point = origin + direction * ((height - origin.Y) / direction.Y);
        }
        return true;
    }

    private void MoveCard()
    {
        if (!DragPoint(World.Input.PointerPosition, out var target)) return;
        tarCardPos = target;
        var t = selCard!.Transform;
        t.Position = MathUtil.MoveTowards(t.Position, tarCardPos, DragSpeed * World.Clock.FrameTime);
        LightTarget(selCard);
    }

    private void ReleaseCard()
    {
        var card = selCard!;
        var data = card.card.cardData;
        ClearHighlight();
        Unghost();
        if (!PointerRay(floorLayer, out _))
        {
            // let go off the table: thrown back, whatever it was last drawn over
            ReturnCard(card, refused: false);
        }
        else if (!isSelCardWeapon && GunUnderCard(card) is { } gun)
        {
            var accessory = playerMove.availableAccessories.First(a => a.cardType == data.cardType);
            if (gun.AddAccessory(accessory, data.curCardLvl))
            {
                DissolveFreeCard(gun.curGun.GameObject, true);
                GameManager.instance.Stats.accessoriesFitted++;
                World.Audio.Play(Sfx.Snap);
                ParticleSpawner.instance.SpawnFX(ParticleTypes.UpgradeFX, gun.Transform.Position + new Vector3(0f, 0.5f, 0f));
            }
            else
            {
                // refused: shaken red, then it stays where it was let go
                cardsInFlight.Add(card);
                StartRoutine(Refused(card, home: null));
            }
        }
        else if (isSelCardWeapon && CardRay(card, freeCardLayer, out var slotHit))
        {
            var slot = slotHit.GameObject.Transform;
            PlayerMovement.instance.SpawnGenericGun(data, slot.Position + new Vector3(0f, 0f, gunOffset), Rotation.Euler(0f, 0f, 90f));
            var built = playerMove.genericGuns[^1];
            built.Transform.LocalScale = TableScale(built);
            built.Transform.Position = slot.Position + new Vector3(0f, 0f, TableOffset(built));
            ParticleSpawner.instance.SpawnFX(ParticleTypes.UpgradeFX, slot.Position + new Vector3(0f, 0.5f, 0f));
            DissolveFreeCard(slotHit.GameObject, false);
            GameManager.instance.Stats.gunsCrafted++;
            World.Audio.Play(Sfx.Snap);
        }
        else
        {
            // over a gun or a marker that cannot take it: refused; over bare table: just put back
            bool refused = CardRay(card, gunLayer | freeCardLayer, out _);
            ReturnCard(card, refused);
        }
        selCard = null;
    }

    /// <summary>The card flies back to where it was picked, shaken red first when its drop was refused.</summary>
    private void ReturnCard(CardController card, bool refused)
    {
        cardsInFlight.Add(card);
        StartRoutine(Refused(card, lastCardPos, shake: refused));
    }

    private IEnumerator Refused(CardController card, Vector3? home, bool shake = true)
    {
        var t = card.Transform;
        if (shake) yield return Shake(card);
        if (home is Vector3 place)
            yield return ExtensionMethod.MoveObject(t, place, t.LocalRotation, 3f, true, GameManager.instance.popCurve,
                false, false, true);
        cardsInFlight.Remove(card);
    }

    /// <summary>A short shake across the view with a red flash on the card's body.</summary>
    private IEnumerator Shake(CardController card)
    {
        var t = card.Transform;
        var body = card.GetComponentInChildren<MeshRenderer>();
        var material = body?.Material;
        var rest = material?.Color ?? Color.White;
        var start = t.Position;
        var across = World.Rendering.MainCamera?.Transform.Right ?? Vector3.UnitX;
        float time = 0f;
        while (time < RefuseSeconds)
        {
            time = MathF.Min(time + World.Clock.FrameTime, RefuseSeconds);
            float left = 1f - time / RefuseSeconds;
            t.Position = start + across * (0.22f * left * MathF.Sin(time * 2f * MathF.PI * 9f));
            if (material != null) material.Color = Color.Lerp(rest, RefuseTint, MathF.Min(1f, 2f * left));
            yield return Wait.EndOfFrame;
        }
        t.Position = start;
        if (material != null) material.Color = rest;
    }

    // The card flights below keep the card's turn as a local rotation: the tween starts its turn
    // from the local rotation, so a world target would swing a card laid out in a turned zone.

    /// <summary>The used card flies into its target and vanishes; a used marker goes at once.</summary>
    private void DissolveFreeCard(GameObject target, bool skipFreeCard)
    {
        var card = selCard!;
        // A used card can no longer be picked: caught in flight it could be used a second time.
        var body = card.GetComponent<Collider>();
        if (body != null) body.Enabled = false;
        var t = card.Transform;
        StartRoutine(ExtensionMethod.MoveObject(t, target.Transform.Position, t.LocalRotation, 4f, false, GameManager.instance.popCurve,
            false, false, true));
        if (!skipFreeCard) target.SetActive(false);
    }

    // ----- the target a dragged card would land on -----

    private void LightTarget(CardController card)
    {
        GameObject? target = null;
        if (isSelCardWeapon)
        {
            if (CardRay(card, freeCardLayer, out var slot)) target = slot.GameObject;
        }
        else if (GunUnderCard(card) is { } gun && WouldFit(gun, card.card.cardData.cardType))
        {
            target = gun.curGun.GameObject;
        }
        if (target == lit) return;
        ClearHighlight();
        if (target == null) return;
        lit = target;
        if (target.GetComponent<LineRenderer>() is { } line)
        {
            litColor = line.Color;
            litWidth = line.Width;
            line.Color = TargetTint;
            line.Width = litWidth * 1.8f;
        }
        else if (target.GetComponent<MeshRenderer>() is { } mesh)
        {
            litEmission = mesh.Material.GetFloat(Material.EmissionProperty);
            mesh.Material.SetFloat(Material.EmissionProperty, TargetGlow);
        }
    }

    private bool WouldFit(GenericGun gun, CardType type)
    {
        var accessory = playerMove.availableAccessories.FirstOrDefault(a => a.cardType == type);
        return accessory != null && !gun.accessoryDatas.Contains(accessory);
    }

    private void ClearHighlight()
    {
        if (lit == null) return;
        if (lit.Exists())
        {
            if (lit.GetComponent<LineRenderer>() is { } line)
            {
                line.Color = litColor;
                line.Width = litWidth;
            }
            else if (lit.GetComponent<MeshRenderer>() is { } mesh)
            {
                mesh.Material.SetFloat(Material.EmissionProperty, litEmission);
            }
        }
        lit = null;
    }

    // ----- level tags -----

    private void ShowLevelTags()
    {
        if (levelTag == null) return;
        UpdateLevelTags();
    }

    /// <summary>Each gun on the table shows its level beside it ("LV 1" for the first model).</summary>
    private void UpdateLevelTags()
    {
        if (levelTag == null) return;
        var guns = playerMove.genericGuns;
        for (int i = 0; i < guns.Count; i++)
        {
            if (i >= levelTags.Count)
            {
                // no parent: the tag keeps the template's flat turn whatever the zone's own turn
                var copy = Instantiate(levelTag);
                levelTags.Add(copy.GetComponent<TextLabel>() ?? copy.GetComponentInChildren<TextLabel>()!);
            }
            var tag = levelTags[i];
            var gun = guns[i];
            // a level swell from a gate just before the stop ends on the gun's own size: back to the table's
            if (i < totalSlots) gun.Transform.LocalScale = TableScale(gun);
            tag.GameObject.SetActive(true);
            tag.Transform.Position = gun.Transform.Position + levelTagOffset - new Vector3(0f, 0f, i < totalSlots ? TableOffset(gun) : gunOffset);
            // formatted only when the level changes: this runs every frame at the table
            if (levelTagLevels.Count <= i) levelTagLevels.Add(int.MinValue);
            if (levelTagLevels[i] != gun.GunLevel)
            {
                levelTagLevels[i] = gun.GunLevel;
                tag.Text = "LV " + (gun.GunLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    private void HideLevelTags()
    {
        for (int i = 0; i < levelTags.Count; i++) levelTags[i].GameObject.SetActive(false);
    }
}
