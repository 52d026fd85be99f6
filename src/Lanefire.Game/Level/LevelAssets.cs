using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Pictures the level paints the same way on every load (card icons, star faces), painted on
/// first use and handed to every later build of the level, so a reload does not paint them
/// again and the renderer keeps its GPU copies. One set belongs to one registration of the level
/// (see <see cref="LevelBuilder.Register"/>); nothing in play writes to these textures.
/// </summary>
public sealed class LevelAssets
{
    private readonly Dictionary<(CardType Type, int Level), Sprite> icons = new();
    private Sprite? emptyStar, fullStar;

    /// <summary>The icon of a card type at a level (0-based).</summary>
    public Sprite CardIcon(CardType type, int level)
    {
        if (!icons.TryGetValue((type, level), out var sprite))
        {
            sprite = CardIcons.Icon(type, level);
            icons.Add((type, level), sprite);
        }
        return sprite;
    }

    public Sprite EmptyStar => emptyStar ??= CardIcons.EmptyStar();
    public Sprite FullStar => fullStar ??= CardIcons.FullStar();
}
