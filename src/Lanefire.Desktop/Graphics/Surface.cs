using System.Numerics;

namespace Lanefire.Desktop.Graphics;

/// <summary>How a surface meets what is already drawn.</summary>
public enum SurfaceBlend
{
    /// <summary>Writes depth; blends only when the colour's alpha is below 1.</summary>
    Opaque,
    /// <summary>Mixed over what lies behind by its alpha.</summary>
    Alpha,
    /// <summary>Added onto what lies behind (glows, sparks).</summary>
    Additive,
}

/// <summary>What a material sets for one draw: colour (rgba 0..1; alpha below 1 blends), main texture
/// and its offset, "_Flash" (mix toward white) and "_Emission" (adds the base colour, unlit).</summary>
/// <param name="TextureId">GL texture id; 0 draws with a white texture.</param>
public readonly record struct Surface(Vector4 Color, uint TextureId = 0, Vector2 UvOffset = default, float Flash = 0f, float Emission = 0f)
{
    public static readonly Surface White = new(Vector4.One);

    /// <summary>Texture coordinates are scaled by this before the offset is added.</summary>
    public Vector2 UvScale { get; init; } = Vector2.One;

    /// <summary>Shown at its base colour without light (glows, labels, sprites).</summary>
    public bool Unlit { get; init; }

    public SurfaceBlend Blend { get; init; }

    /// <summary>Both sides drawn (flat cards, sprites, effects).</summary>
    public bool DoubleSided { get; init; }

    /// <summary>Opaque surfaces write depth and are grouped; the rest keep their queued order.</summary>
    public bool IsOpaque => Blend == SurfaceBlend.Opaque && Color.W >= 0.999f;
}

/// <summary>One copy in an instanced draw: engine world matrix and a colour multiplied into the surface colour.</summary>
public struct Instance(Matrix4x4 world, Vector4 color)
{
    public Matrix4x4 World = world;
    public Vector4 Color = color;
}

/// <summary>Light and fog for a frame. Directions are in engine space.</summary>
public readonly record struct Lighting()
{
    /// <summary>The way the light travels (from the light toward the scene).</summary>
    public Vector3 Direction { get; init; } = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f));
    public Vector3 LightColor { get; init; } = new(1.0f, 0.97f, 0.92f);
    public Vector3 Ambient { get; init; } = new(0.42f, 0.45f, 0.52f);
    public float Specular { get; init; } = 0.25f;
    public float Rim { get; init; } = 0.18f;
    public bool Fog { get; init; }
    /// <summary>Usually the clear colour, so far things fade into the background.</summary>
    public Vector3 FogColor { get; init; } = new(0.7f, 0.8f, 0.9f);
    public float FogStart { get; init; } = 30f;
    public float FogEnd { get; init; } = 120f;
}
