using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>A trigger beyond the rock wall: the runner reaching it has broken through.</summary>
public sealed class WallExit : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        EndArea.instance.BreakThrough();
    }
}
