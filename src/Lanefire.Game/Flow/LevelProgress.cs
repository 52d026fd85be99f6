using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The level progress bar under the cash counter: the runner's way from the start to the rock
/// wall, with a mark where the crafting table stands. It fills as the runner goes, is full at
/// the wall, and hides while the runner stands at the table.
/// </summary>
public sealed class LevelProgress : Component
{
    public PanelGroup group = null!;

    /// <summary>The part that grows from the left with the way gone.</summary>
    public UiImage fill = null!;

    /// <summary>The crafting table's mark on the bar; placed from <see cref="tableZ"/>.</summary>
    public UiRect? tableMark;

    /// <summary>World z of the runner's start, of the crafting table, and of the wall's front.</summary>
    public float startZ;
    public float tableZ;
    public float wallZ;

    /// <summary>Seconds to fade out at the table and back in after it.</summary>
    public float fadeTime = 0.25f;

    private PlayerMovement runner = null!;

    /// <summary>How much of the way is gone, 0 at the start and 1 at the wall.</summary>
    public float Progress => fill.FillAmount;

    /// <summary>Where <paramref name="z"/> lies on the way, clamped to [0, 1].</summary>
    public float At(float z) => wallZ > startZ ? MathUtil.Clamp01((z - startZ) / (wallZ - startZ)) : 1f;

    protected override void OnFirstFrame()
    {
        runner = PlayerMovement.instance;
        if (tableMark != null && tableMark.Transform.Parent?.GetComponent<UiRect>() is { } bar)
        {
            var p = tableMark.AnchoredPosition;
            p.X = bar.Size.X * At(tableZ);
            tableMark.AnchoredPosition = p;
        }
        fill.FillAmount = At(runner.Transform.Position.Z);
        group.Alpha = runner.IsCrafting ? 0f : 1f;
    }

    protected override void OnFrame()
    {
        if (!runner.Exists()) return;
        fill.FillAmount = MathF.Max(fill.FillAmount, At(runner.Transform.Position.Z)); // a knock-back does not undo the way
        float goal = runner.IsCrafting ? 0f : 1f;
        float step = fadeTime > 0f ? World.Clock.FrameTime / fadeTime : 1f;
        group.Alpha = MathUtil.MoveTowards(group.Alpha, goal, step);
    }
}
