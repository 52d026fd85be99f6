namespace Lanefire.Desktop.Hosting;

/// <summary>What a calm screen's frame draws.</summary>
public enum CalmFrame
{
    /// <summary>Nothing: the screen shows it already.</summary>
    None,

    /// <summary>The kept picture of the world, the interface and the desktop's layers drawn live over it.</summary>
    Over,

    /// <summary>The world drawn anew and kept (without the interface), the interface and the layers over it.</summary>
    World,
}

/// <summary>
/// Paces a calm screen (the result panel, the crafting table): the level behind goes on moving
/// (side lanes scroll, slot outlines march, decorations spin), but nothing there is what the
/// player acts on. The world is drawn again when what the player acts on in it changes (a card,
/// the pointer) and otherwise a few times a second, so the background moves in small steps; in
/// between, the interface (a count going up, the idle bar) is drawn live over the kept picture.
/// </summary>
public sealed class CalmPace
{
    /// <summary>How often the moving background of a calm screen is drawn again.</summary>
    public const double RefreshSeconds = 1.0 / 6;

    private bool _kept;
    private ulong _world;
    private ulong _over;
    private double _drawnAt;

    /// <param name="world">What the player acts on in the world (cards, the pointer, the window's size).</param>
    /// <param name="over">The interface and the desktop's layers.</param>
    /// <param name="now">Seconds on a steady clock.</param>
    public CalmFrame Next(ulong world, ulong over, double now)
    {
        if (!_kept || world != _world || now - _drawnAt >= RefreshSeconds)
        {
            _kept = true;
            _world = world;
            _over = over;
            _drawnAt = now;
            return CalmFrame.World;
        }
        if (over == _over) return CalmFrame.None;
        _over = over;
        return CalmFrame.Over;
    }

    /// <summary>Forgets the kept picture (the screen may have lost it, or the calm ended): the next calm frame draws the world.</summary>
    public void Reset() => _kept = false;
}
