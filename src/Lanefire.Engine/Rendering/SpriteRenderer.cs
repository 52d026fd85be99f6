using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A sprite drawn as a quad in the object's local xy plane, facing −z.</summary>
public sealed class SpriteRenderer : Renderer
{
    [Authored] private Sprite? sprite;
    [Authored] private Color color = Color.White;
    [Authored] private Vector2 size = Vector2.One;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }

    /// <summary>Size of the quad in local units.</summary>
    public Vector2 Size { get => size; set => size = value; }

    public override Bounds WorldBounds => new Bounds(Vector3.Zero, new Vector3(size.X * 0.5f, size.Y * 0.5f, 0.01f)).Transformed(Transform.LocalToWorld);
}
