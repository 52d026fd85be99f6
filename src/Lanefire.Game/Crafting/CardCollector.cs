using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The trigger on the side lane where gliding cards stop and pile up for the crafting zone.</summary>
public sealed class CardCollector : Component
{
    public CraftingZone craftingZone = null!;

    private CardController? cardColl;

    protected override void OnTriggerEnter(Collider other)
    {
        cardColl = other.GameObject.GetComponent<CardController>();
        if (cardColl != null) craftingZone.CollectCard(cardColl);
    }
}
