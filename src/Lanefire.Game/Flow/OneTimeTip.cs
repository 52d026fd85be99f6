using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A short tip in the style of the start hint, shown once per run the first time it matters:
/// it fades in when the runner passes <see cref="showZ"/> (once <see cref="waitWhile"/> has
/// gone) and out at <see cref="hideZ"/>, or as soon as the runner stops at the table or the run
/// ends, and then stays gone.
/// </summary>
public sealed class OneTimeTip : Component
{
    public PanelGroup group = null!;

    /// <summary>World z of the runner from which the tip shows, and from which it leaves.</summary>
    public float showZ;
    public float hideZ;

    public float fadeTime = 0.3f;

    /// <summary>A hint that has the floor first: while it is on screen the tip waits (one hint at a time).</summary>
    public GameObject? waitWhile;

    private enum Phase { Waiting, Showing, Gone }

    private Phase phase;
    private PlayerMovement runner = null!;

    public bool IsShowing => phase == Phase.Showing;
    public bool IsGone => phase == Phase.Gone;

    protected override void OnFirstFrame()
    {
        runner = PlayerMovement.instance;
        group.Alpha = 0f;
    }

    protected override void OnFrame()
    {
        if (!runner.Exists() || phase == Phase.Gone) return;
        float z = runner.Transform.Position.Z;
        bool over = GameManager.instance.gameState != GameState.Playing || runner.IsCrafting || z >= hideZ;
        float step = fadeTime > 0f ? World.Clock.FrameTime / fadeTime : 1f;
        if (phase == Phase.Waiting)
        {
            if (z < showZ) return;
            if (over) Leave(); // its moment passed unseen: it does not come later
            else if (!waitWhile.Exists() || !waitWhile!.ActiveInHierarchy) phase = Phase.Showing;
            return;
        }
        group.Alpha = MathUtil.MoveTowards(group.Alpha, over ? 0f : 1f, step);
        if (over && group.Alpha <= 0f) Leave();
    }

    private void Leave()
    {
        phase = Phase.Gone;
        group.Alpha = 0f;
        GameObject.SetActive(false);
    }
}
