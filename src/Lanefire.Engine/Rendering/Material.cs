using System.Numerics;

namespace Lanefire.Engine;

/// <summary>
/// How a surface is drawn: the lit shader's colour ("_Color"), main texture with offset and
/// scale, and named float and colour properties ("_Flash", "_Emission", …). Renderers hand out
/// their own copies on first access, so an authored material is never changed by play.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string FlashProperty = "_Flash";
    public const string EmissionProperty = "_Emission";

    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Color> colors = new();

    public Material(string name, Color color)
    {
        Name = name;
        colors[ColorProperty] = color;
        floats[FlashProperty] = 0f;
        floats[EmissionProperty] = 0f;
    }

    /// <summary>A copy with its own property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        Blend = source.Blend;
        Unlit = source.Unlit;
        DoubleSided = source.DoubleSided;
        Source = source.Source ?? source;
    }

    public string Name { get; set; }

    /// <summary>The authored material this one was copied from, if any.</summary>
    public Material? Source { get; }

    public Color Color
    {
        get => colors[ColorProperty];
        set => colors[ColorProperty] = value;
    }

    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public BlendMode Blend { get; set; }

    /// <summary>Drawn without lighting (labels, glows, trails).</summary>
    public bool Unlit { get; set; }

    public bool DoubleSided { get; set; }

    private Dictionary<Color, Material>? tints;

    /// <summary>
    /// A copy of this material in another colour, made the first time that colour is asked for and
    /// shared from then on: for many objects that differ only in their tint, which would otherwise
    /// each make their own copy.
    /// </summary>
    public Material Tinted(Color color)
    {
        tints ??= new Dictionary<Color, Material>();
        if (!tints.TryGetValue(color, out var tinted))
        {
            tinted = new Material(this) { Color = color };
            tints.Add(color, tinted);
        }
        return tinted;
    }

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name);

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => floats[name] = value;

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetColor(string name, Color value) => colors[name] = value;

    // Fast paths for the renderer.
    public float Flash => floats[FlashProperty];
    public float Emission => floats[EmissionProperty];

    public override string ToString() => $"Material {Name}";
}
