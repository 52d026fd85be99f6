using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>"LEVEL N" at the top of the screen during the run; it fades out while the runner stands at the crafting table, whose header takes its place.</summary>
public sealed class LevelBadge : Component
{
    public PanelGroup group = null!;

    public float fadeTime = 0.25f;

    protected override void OnFrame()
    {
        var runner = PlayerMovement.instance;
        if (!runner.Exists()) return;
        float step = fadeTime > 0f ? World.Clock.FrameTime / fadeTime : 1f;
        group.Alpha = MathUtil.MoveTowards(group.Alpha, runner.IsCrafting ? 0f : 1f, step);
    }
}
