using System.Collections;
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Starts a fresh run a few steps before the crafting table with a hand of cards already at the
/// collector, so the table can be tried (and tested in a window) without playing the track first.
/// </summary>
public static class TableStart
{
    /// <summary>The hand <c>--at-table</c> brings: three weapons and both kinds of gear.</summary>
    public static readonly CardType[] DefaultHand = { CardType.UZI, CardType.M416, CardType.Shotgun, CardType.Mag, CardType.Scope };

    /// <summary>How far before the zone's trigger the runner starts.</summary>
    public const float RunUp = 12f;

    /// <summary>Call right after the level is loaded, before its first frame.</summary>
    public static void Prepare(World world, IReadOnlyList<CardType> hand)
    {
        var runner = PlayerMovement.instance;
        var zone = world.Find("CraftingZone")!.GetComponent<CraftingZone>()!;
        var body = runner.GetComponent<Collider>();
        if (body != null) body.Enabled = false;
        var p = runner.Transform.Position;
        runner.Transform.Position = new Vector3(0f, p.Y, zone.Transform.Position.Z - RunUp);
        runner.SwitchCrafting(true);
        runner.StartRoutine(Deal(world, runner, zone, body, hand));
    }

    /// <summary>
    /// Puts a card of <paramref name="type"/> at the card collector, in the zone's hand, as if it
    /// had slid there from the track. A balance run tops up a lineup this way.
    /// </summary>
    public static CardController Deal(World world, CraftingZone zone, CardType type)
    {
        var collector = world.Find("CardCollector")!.Transform.Position;
        var visuals = GameManager.instance.cardObjects;
        var go = world.CreateObject("Dealt card " + zone.CollectedCards.Count);
        go.Layer = Layers.Card;
        go.Transform.SetPositionAndRotation(collector, Rotation.Euler(90f, 0f, 0f));
        go.Transform.LocalScale = new Vector3(CardContent.TrackScale);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(CardContent.CardWidth + 0.1f, CardContent.CardHeight + 0.1f, 0.5f);
        Content.KinematicBody(go);
        var card = go.AddComponent<CardController>();
        card.posSet = true;
        card.SpawnCard(visuals.First(v => v.cardData.cardType == type));
        zone.CollectCard(card);
        return card;
    }

    private static IEnumerator Deal(World world, PlayerMovement runner, CraftingZone zone, Collider? body, IReadOnlyList<CardType> hand)
    {
        // after the first frame: the zone has set itself up and takes cards
        yield return Wait.NextFrame;
        for (int i = 0; i < hand.Count; i++) Deal(world, zone, hand[i]);
        // the spawners lay the floor up to the runner's new place while it waits
        for (int i = 0; i < 40; i++) yield return Wait.NextFrame;
        if (body != null) body.Enabled = true;
        runner.SwitchCrafting(false);
    }
}
