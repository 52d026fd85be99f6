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

    private float baseY;
    private Vector3 smoothed;

    protected override void OnFirstFrame()
    {
        baseY = target.Position.Y;
        smoothed = Goal();
        Transform.SetPositionAndRotation(smoothed, Rotation.Euler(pitch, 0f, 0f));
    }

    protected override void OnFrame()
    {
        if (!target.GameObject.Exists()) return;
        var goal = Goal();
        float k = 1f - MathF.Exp(-sharpness * World.Clock.FrameTime);
        smoothed = new Vector3(smoothed.X + (goal.X - smoothed.X) * k, smoothed.Y + (goal.Y - smoothed.Y) * k, goal.Z);
        Transform.SetPositionAndRotation(smoothed, Rotation.Euler(pitch, 0f, 0f));
    }

    private Vector3 Goal()
    {
        var p = target.Position;
        return new Vector3(p.X * followX + offset.X, baseY + (p.Y - baseY) * followY + offset.Y, p.Z + offset.Z);
    }
}
