using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A rectangle of a texture shown as an image (in normalised texture coordinates).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Vector2? uvMin = null, Vector2? uvMax = null, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        UvMin = uvMin ?? Vector2.Zero;
        UvMax = uvMax ?? Vector2.One;
        Name = name;
    }

    public Texture2D Texture { get; }
    public Vector2 UvMin { get; }
    public Vector2 UvMax { get; }
    public string Name { get; }

    /// <summary>Width over height of the shown rectangle, in pixels.</summary>
    public float Aspect => (UvMax.X - UvMin.X) * Texture.Width / MathF.Max(1e-6f, (UvMax.Y - UvMin.Y) * Texture.Height);
}
