namespace Lanefire.Game;

/// <summary>
/// What happened during one run, for the report a host prints when the program ends. The
/// manager owns one per level load, so a reload starts from zero like everything else.
/// </summary>
public sealed class RunStats
{
    /// <summary>Cards that reached the crafting zone's collector.</summary>
    public int cardsCollected;

    /// <summary>Guns built from weapon cards.</summary>
    public int gunsCrafted;

    /// <summary>Magazines and scopes fitted from accessory cards.</summary>
    public int accessoriesFitted;

    /// <summary>Multiplier gates the runner ran through.</summary>
    public int gatesPassed;

    /// <summary>Rocks of the end wall worn down to nothing.</summary>
    public int rocksBroken;

    /// <summary>Volleys the lineup fired.</summary>
    public int volleys;

    /// <summary>Layers of the end wall, counted from the front, with at least one rock broken: how deep the runner broke in.</summary>
    public int wallLayersBroken;
}
