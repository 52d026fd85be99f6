/*
 * Carries card state as plain public fields with no callbacks of its own, so values change only
 * when other code assigns them.
 */
using Lanefire.Engine;

namespace Lanefire.Game;

// Stand-in until the cards branch lands; removed at that merge.
public sealed class CardObject : Component
{
    public CardData cardData = new();
    public GameObject starObj = null!;
    public SpriteRenderer itemIcon = null!;
    public TextLabel weaponTxt = null!;
    public bool inited;
    /// <summary>
    /// Starts empty rather than null, so looping over it before it is filled does nothing.
    /// </summary>
    public UiImage[] starImg = Array.Empty<UiImage>();
}

public sealed class CardController : Component
{
    public bool posSet;
    public bool isMoveable;
    public float boundaryX;
    public float moveSpeed;
    public float sideTrackSpeed;
    public bool isMoveZ;
    public float maxZMove;
    public float moveSpeedZ;
    public int dir;
    /// <summary>
    /// Null until assigned, despite the non-nullable type.
    /// </summary>
    public CardObject card = null!;
}
