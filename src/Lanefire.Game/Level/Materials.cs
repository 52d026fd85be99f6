using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Material makers for level content.</summary>
public static class Materials
{
    /// <summary>Lit, opaque; meshes tinted by vertex colour usually take white here.</summary>
    public static Material Lit(string name, Color color) => new(name, color);

    /// <summary>Unlit, for glowing things (bullets, trails, markers).</summary>
    public static Material Glow(string name, Color color) => new(name, color) { Unlit = true };

    /// <summary>Unlit and added onto what is behind (sparks, sparkles).</summary>
    public static Material Additive(string name, Color color) =>
        new(name, color) { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true };

    /// <summary>Unlit with alpha (smoke, shadows).</summary>
    public static Material Transparent(string name, Color color, bool lit = false) =>
        new(name, color) { Unlit = !lit, Blend = BlendMode.Transparent, DoubleSided = true };
}
