using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The game manager and its shared content.</summary>
public static class FlowContent
{
    /// <summary>The shared ease: from 0 to 1, starting fast and settling softly on 1.</summary>
    public static Curve PopCurve() => new(
        new CurveKey(0f, 0f, 0f, 2f),
        new CurveKey(1f, 1f, 0f, 0f));

    public static void Build(Level level)
    {
        var go = level.World.CreateObject("GameManager");
        var manager = go.AddComponent<GameManager>();
        go.AddComponent<CapScreenShot>();
        manager.popCurve = PopCurve();
        manager.gameState = GameState.Playing;
        manager.levelNumber = level.Setup.Level;
        manager.upgrades = level.Setup.Upgrades;
        manager.career = level.Career;
        level.GameManager = manager;
        // cashTxt and playerCam are filled in by the interface and camera steps.
    }
}
