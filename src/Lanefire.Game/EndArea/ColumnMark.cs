using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// A faint lane on the floor through the wall, under the column the runner's figure is in, shown
/// once the guns have closed up in front of it: "pick a column" can be seen, and so can which one.
/// </summary>
public sealed class ColumnMark : Component
{
    public EndArea wall = null!;

    /// <summary>The lane itself, a child of this object.</summary>
    public GameObject lane = null!;

    protected override void OnFrame()
    {
        var runner = PlayerMovement.instance;
        bool show = runner != null && runner.Exists() && runner.World == World && runner.InWallFormation
                    && GameManager.instance.gameState == GameState.Playing;
        if (lane.ActiveSelf != show) lane.SetActive(show);
        if (!show) return;
        var p = Transform.Position;
        float x = wall.ColumnX(wall.ColumnOf(runner!.FigureX));
        if (p.X != x) Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
