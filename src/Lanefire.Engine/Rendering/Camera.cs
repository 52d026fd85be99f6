using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// A perspective view along the object's +z. The camera drawn is the active one with the highest
/// depth (the most recently activated wins a tie); that camera is also the main camera for
/// pointer rays.
/// </summary>
public sealed class Camera : Component
{
    [Authored] private float fieldOfView = 60f;
    [Authored] private float nearClip = 0.3f;
    [Authored] private float farClip = 400f;
    [Authored] private float depth;
    [Authored] private Color clearColor = new(0.55f, 0.75f, 0.95f, 1f);

    internal long ActivatedAt;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }
    public float NearClip { get => nearClip; set => nearClip = value; }
    public float FarClip { get => farClip; set => farClip = value; }
    public float Depth { get => depth; set => depth = value; }
    public Color ClearColor { get => clearColor; set => clearColor = value; }

    public float Aspect => World.Screen.Height == 0 ? 1f : World.Screen.Width / (float)World.Screen.Height;

    /// <summary>Ray through a screen point in pixels (origin bottom left): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        float w = Math.Max(1, World.Screen.Width), h = Math.Max(1, World.Screen.Height);
        float nx = pixel.X / w * 2f - 1f;
        float ny = pixel.Y / h * 2f - 1f;
        float tan = MathF.Tan(float.DegreesToRadians(fieldOfView * 0.5f));
        var t = Transform;
        var dir = t.Forward + t.Right * (nx * tan * Aspect) + t.Up * (ny * tan);
        return (t.Position, Vector3.Normalize(dir));
    }

    /// <summary>Screen pixel (origin bottom left) of a world point and its depth along the view; depth ≤ 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var s = Transform.LossyScale;
        local *= s; // undo the scale: the view works in world units
        float w = World.Screen.Width, h = World.Screen.Height;
        if (local.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float tan = MathF.Tan(float.DegreesToRadians(fieldOfView * 0.5f));
        float nx = local.X / (local.Z * tan * Aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, local.Z);
    }

    internal override void Register(World world) => world.Rendering.AddCamera(this);

    internal override void Unregister(World world) => world.Rendering.RemoveCamera(this);

    internal override void Activated() => ActivatedAt = World.Rendering.NextActivationStamp();
}
