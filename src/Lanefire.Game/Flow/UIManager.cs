using System.Collections;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Owns the two result panels, opens the right one when the run ends, and restarts the level.</summary>
public sealed class UIManager : Component
{
    public static UIManager instance = null!;

    public PanelGroup successGroup = null!;
    public PanelGroup failGroup = null!;

    protected override void OnCreate()
    {
        instance = this;
    }

    /// <summary>Waits, then fades in the panel; the wait runs on the caller's host, the fade on this one.</summary>
    public IEnumerator ShowCompleted(bool success, float delay)
    {
        yield return Wait.Seconds(delay);
        var group = success ? successGroup : failGroup;
        StartRoutine(ExtensionMethod.OpenCanvasGroup(group, 2f, true, GameManager.instance.popCurve));
    }

    /// <summary>Bound to the panels' next button: reload the one level, so nothing carries over.</summary>
    public void Next()
    {
        World.LoadScene(0);
    }
}
