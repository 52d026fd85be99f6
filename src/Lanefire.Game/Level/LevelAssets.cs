using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Pictures and shapes the level makes the same way on every load (card icons, star faces, the
/// shell bullet, the free-slot dashes), made on first use and handed to every later build of the
/// level, so a reload does not make them again and the renderer keeps its GPU copies. One set belongs to one registration of the level
/// (see <see cref="LevelBuilder.Register"/>); nothing in play writes to these textures.
/// </summary>
public sealed class LevelAssets
{
    private readonly Dictionary<(CardType Type, int Level), Sprite> icons = new();
    private Sprite? emptyStar, fullStar;
    private Mesh? shellMesh;
    private Texture2D? shellTexture, slotDashes;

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

    /// <summary>
    /// Paints every card icon and both star faces at once, spread over a few threads:
    /// each picture is painted on its own and nothing else is touched until all are done. A
    /// host calls this before the level's first build so that start-up does not wait for the
    /// pictures one after another; icons asked for without it are painted on first use.
    /// </summary>
    public void PaintCardIcons()
    {
        var wanted = new List<(CardType Type, int Level)>();
        foreach (var type in Enum.GetValues<CardType>())
            for (int lvl = 0; lvl < GunModels.Levels; lvl++)
                if (!icons.ContainsKey((type, lvl))) wanted.Add((type, lvl));
        var painted = new Sprite[wanted.Count];
        Sprite? empty = null, full = null;
        // A few threads are enough to finish while the window opens; more only take cores from
        // the window's own set-up, which is what start-up waits for.
        var threads = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 2, 4) };
        Parallel.For(0, wanted.Count + 2, threads, i =>
        {
            if (i == wanted.Count) empty = emptyStar ?? CardIcons.EmptyStar();
            else if (i == wanted.Count + 1) full = fullStar ?? CardIcons.FullStar();
            else painted[i] = CardIcons.Icon(wanted[i].Type, wanted[i].Level);
        });
        for (int i = 0; i < wanted.Count; i++) icons.Add(wanted[i], painted[i]);
        emptyStar = empty;
        fullStar = full;
    }

    public Sprite EmptyStar => emptyStar ??= CardIcons.EmptyStar();
    public Sprite FullStar => fullStar ??= CardIcons.FullStar();

    /// <summary>The realistic bullet: a brass shell.</summary>
    public Mesh ShellMesh => shellMesh ??= RunnerContent.BuildShell();

    /// <summary>Bright metal with two darker grooves near the base.</summary>
    public Texture2D ShellTexture => shellTexture ??= Content.Paint("Shell", 16, 32, (u, v) =>
    {
        float groove = (v > 0.12f && v < 0.16f) || (v > 0.22f && v < 0.25f) ? 0.7f : 1f;
        float shine = 0.85f + 0.15f * MathF.Cos(u * MathF.Tau * 2f);
        float k = groove * shine;
        return new Color(k, k, k, 1f);
    });

    /// <summary>Dashes along a free slot's outline, repeated round it.</summary>
    public Texture2D SlotDashes => slotDashes ??= Content.Paint("Slot dashes", 64, 4, (u, _) =>
    {
        float k = (u * 16f) % 1f;
        return k < 0.55f ? Color.White : new Color(1f, 1f, 1f, 0f);
    });
}
