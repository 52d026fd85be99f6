using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Cash hidden inside a rock: inert (collider off) until its rock breaks, then it hops out and
/// waits to be run through, adding its value to the cash counter.
/// </summary>
public sealed class CashNote : Component
{
    /// <summary>Cash added when the runner takes the note.</summary>
    public double cashVal;

    /// <summary>The note's look; it turns slowly once the note is free (the root's pose belongs to the hop).</summary>
    public Transform? visual;

    /// <summary>Turn of <see cref="visual"/> about y, degrees per second, while free.</summary>
    public float spinSpeed;

    private bool freed;

    /// <summary>True once the note has left its rock and can be taken.</summary>
    public bool IsFree => freed;

    /// <summary>Free the note: it can be taken from now on and hops to <paramref name="target"/>.</summary>
    internal void FallDown(Vector3 target)
    {
        freed = true;
        GetComponent<Collider>()!.Enabled = true;
        StartRoutine(ExtensionMethod.MoveObject(Transform, target, Transform.Rotation, 4f, true,
            GameManager.instance.popCurve, false, false, false));
    }

    /// <summary>A short pop of the note's size.</summary>
    internal void BlewScale()
    {
        StartRoutine(ExtensionMethod.BlewUpScale(Transform, Transform.LocalScale, 0.5f, 2f));
    }

    protected override void OnFrame()
    {
        if (freed && visual != null && spinSpeed != 0f)
            visual.Rotate(Vector3.UnitY, spinSpeed * World.Clock.FrameTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player")) return;
        ParticleSpawner.instance.SpawnFX(ParticleTypes.MoneyFX, Transform.Position);
        World.Audio.Play(Sfx.Cash);
        GameManager.instance.UpdateCash(cashVal);
        GameObject.SetActive(false);
    }
}
