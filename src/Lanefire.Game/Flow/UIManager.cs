using System.Collections;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Owns the two result panels, opens the right one when the run ends, and restarts the level:
/// NEXT (or Enter) plays a new layout (of the next level after a win, of the same level after a
/// loss), RETRY (or R, on the failure panel) the same layout again.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager instance = null!;

    public PanelGroup successGroup = null!;
    public PanelGroup failGroup = null!;

    private bool leaving;

    protected override void OnCreate()
    {
        instance = this;
    }

    protected override void OnFrame()
    {
        if (leaving || !(successGroup.GameObject.ActiveInHierarchy || failGroup.GameObject.ActiveInHierarchy)) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Enter)) Next();
        else if (input.GetKeyDown(Key.R) && failGroup.GameObject.ActiveInHierarchy) Retry();
    }

    /// <summary>Waits, then fades in the panel; the wait runs on the caller's host, the fade on this one.</summary>
    public IEnumerator ShowCompleted(bool success, float delay)
    {
        yield return Wait.Seconds(delay);
        var group = success ? successGroup : failGroup;
        group.GetComponent<RunSummary>()?.Fill();
        StartRoutine(ExtensionMethod.OpenCanvasGroup(group, 2f, true, GameManager.instance.popCurve));
    }

    /// <summary>
    /// Bound to the panels' next button: reload the level with a new layout, so nothing of the
    /// run carries over; the builder asks the career which level (the next one after a win).
    /// </summary>
    public void Next()
    {
        leaving = true;
        World.LoadScene(0);
    }

    /// <summary>Bound to the retry button: reload the level from this level's seed, so the layout and every draw repeat.</summary>
    public void Retry()
    {
        leaving = true;
        World.LoadScene(0, World.LevelSeed);
    }
}
