using System.Numerics;

namespace Lanefire.Engine;

/// <summary>The one directional light of a scene (the first active one is used).</summary>
public sealed class Light : Component
{
    [Authored] private Color color = Color.White;
    [Authored] private float intensity = 1f;
    [Authored] private Color ambient = new(0.45f, 0.48f, 0.55f, 1f);

    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public Color Ambient { get => ambient; set => ambient = value; }

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void Register(World world) => world.Rendering.AddLight(this);

    internal override void Unregister(World world) => world.Rendering.RemoveLight(this);
}
