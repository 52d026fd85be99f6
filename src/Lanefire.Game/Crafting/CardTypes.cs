using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>What a card, gun or accessory stands for. The names double as card captions.</summary>
public enum CardType
{
    Shotgun = 0,
    M416 = 1,
    UZI = 2,
    Revolver = 3,
    Launcher = 4,
    Mag = 5,
    Scope = 6,
}

/// <summary>The card's own record; every card copy owns one.</summary>
[CopiedByValue]
public class CardData
{
    public CardType cardType;

    /// <summary>True: the card builds a gun. False: it fits an accessory.</summary>
    public bool isWeapon;

    /// <summary>Current level, 0-based; 0 in every new card.</summary>
    public int curCardLvl;

    /// <summary>The icon for each level.</summary>
    public Sprite[] cardSpr = Array.Empty<Sprite>();

    /// <summary>Number of levels.</summary>
    public int maxCardLvl;
}

public static class CardTypeNames
{
    // the names in value order (the values run from 0 without gaps), read without boxing
    private static readonly string[] Names = Enum.GetNames<CardType>();

    /// <summary>The type's name, the card's caption, without the garbage of a ToString.</summary>
    public static string Name(this CardType type) => (uint)type < (uint)Names.Length ? Names[(int)type] : type.ToString();
}
