using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>A spinning saw at a random sideways offset: it damages the runner once; bullets pass through.</summary>
public sealed class ChainSaw : Component
{
    /// <summary>The spinning part.</summary>
    public Transform blade = null!;

    /// <summary>Blade turn per frame, degrees (not scaled by frame time).</summary>
    public float rotSpeed;

    /// <summary>Half width of the random sideways offset.</summary>
    public float boundaryX;

    /// <summary>True: keep the authored position.</summary>
    public bool posSet;

    protected override void OnFirstFrame()
    {
        if (posSet) return;
        posSet = true;
        float r = World.Random.Range(-boundaryX, boundaryX);
        Transform.Position += new Vector3(r, 0f, 0f);
    }

    protected override void OnFrame()
    {
        blade.Rotate(Vector3.UnitZ, rotSpeed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        PlayerMovement.instance.Damage();
        GetComponent<Collider>()!.Enabled = false;
    }
}
