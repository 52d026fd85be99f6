using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// The on-screen pause key in the top corner, for a mouse-only or touch player: a click asks the
/// host to pause (the game cannot stop its own clock). Shown while the run is played.
/// </summary>
public sealed class PauseButton : Component
{
    /// <summary>The drawn key; hidden once the run has ended (its panel has its own buttons).</summary>
    public GameObject face = null!;

    protected override void OnFrame()
    {
        bool show = GameManager.instance.gameState == GameState.Playing;
        if (face.ActiveSelf != show) face.SetActive(show);
    }
}
