using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>A bed of spikes at a random x: it knocks the runner back once.</summary>
public sealed class Spikes : Component
{
    /// <summary>The spikes' x is drawn in [−boundaryX, boundaryX].</summary>
    public float boundaryX;

    /// <summary>True: keep the authored position.</summary>
    public bool posSet;

    private Vector3 pos;

    protected override void OnFirstFrame()
    {
        pos = Transform.Position;
        if (!posSet)
        {
            pos.X = World.Random.Range(-boundaryX, boundaryX);
            posSet = true;
        }
        Transform.Position = pos;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        GetComponent<Collider>()!.Enabled = false;
        StartRoutine(PlayerMovement.instance.FallBack());
        PlayerMovement.instance.IncWeapon(1);
    }
}
