using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Keeps the runner's camera behind and above the runner. Forward distance is held rigidly (the
/// runner's speed is steady); sideways and height are smoothed so steering and hops feel soft.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform target = null!;

    /// <summary>Camera position relative to the target.</summary>
    public Vector3 offset = new(0f, 8f, -9f);

    /// <summary>How much of the target's sideways position the camera follows (0 none, 1 all).</summary>
    public float followX = 0.5f;

    /// <summary>How much of the target's height change the camera follows.</summary>
    public float followY = 0.35f;

    /// <summary>Catch-up rate of the smoothed axes, per second.</summary>
    public float sharpness = 6f;

    /// <summary>Pitch down toward the track, degrees.</summary>
    public float pitch = 30f;

    /// <summary>
    /// Runner z where the camera starts to lift and pull back for the wall, and where it is all
    /// the way there; equal values (the default) keep the camera where it is.
    /// </summary>
    public float liftStartZ;
    public float liftEndZ;

    /// <summary>Offset and pitch once lifted, so the layers ahead of the runner stay in view.</summary>
    public Vector3 liftOffset = new(0f, 10f, -10f);
    public float liftPitch = 34f;

    /// <summary>A knock-back's shake: how far the camera swings (units) and for how long (seconds).</summary>
    public float shakeSize = 0.28f;
    public float shakeTime = 0.32f;

    private float baseY;
    private PlayerMovement? runner;
    private int knockBacksSeen;
    private float shakeLeft;

    /// <summary>Seconds of shake left (for tests).</summary>
    public float ShakeLeft => shakeLeft;
    private Vector3 smoothed;

    protected override void OnFirstFrame()
    {
        baseY = target.Position.Y;
        runner = target.GameObject.GetComponent<PlayerMovement>();
        knockBacksSeen = runner?.KnockBacks ?? 0;
        smoothed = Goal();
        Transform.SetPositionAndRotation(smoothed, Rotation.Euler(Pitch(), 0f, 0f));
    }

    protected override void OnFrame()
    {
        if (!target.GameObject.Exists()) return;
        var goal = Goal();
        float k = 1f - MathF.Exp(-sharpness * World.Clock.FrameTime);
        smoothed = new Vector3(smoothed.X + (goal.X - smoothed.X) * k, smoothed.Y + (goal.Y - smoothed.Y) * k, goal.Z);
        Transform.SetPositionAndRotation(smoothed + Shake(), Rotation.Euler(Pitch(), 0f, 0f));
    }

    /// <summary>How far the wall lift has gone at the runner's z: 0 on the track, 1 at the wall, eased.</summary>
    public float Lift()
    {
        if (liftEndZ <= liftStartZ) return 0f;
        float t = MathUtil.Clamp01((target.Position.Z - liftStartZ) / (liftEndZ - liftStartZ));
        return t * t * (3f - 2f * t);
    }

    /// <summary>A short, fading, fixed swing for each knock-back begun: the same every time, so a seeded run repeats.</summary>
    private Vector3 Shake()
    {
        if (runner != null && runner.KnockBacks != knockBacksSeen)
        {
            knockBacksSeen = runner.KnockBacks;
            shakeLeft = shakeTime;
        }
        if (shakeLeft <= 0f) return Vector3.Zero;
        shakeLeft = MathF.Max(0f, shakeLeft - World.Clock.FrameTime);
        float t = 1f - shakeLeft / shakeTime, fade = 1f - t;
        return new Vector3(MathF.Sin(t * 38f), MathF.Sin(t * 29f + 1.3f) * 0.6f, 0f) * (shakeSize * fade);
    }

    private float Pitch() => pitch + (liftPitch - pitch) * Lift();

    private Vector3 Goal()
    {
        var p = target.Position;
        var o = Vector3.Lerp(offset, liftOffset, Lift());
        return new Vector3(p.X * followX + o.X, baseY + (p.Y - baseY) * followY + o.Y, p.Z + o.Z);
    }
}
