namespace Lanefire.Engine;

/// <summary>
/// A text label. Under a <see cref="Canvas"/> it is drawn on screen in its <see cref="UiRect"/>
/// (font size in reference pixels); elsewhere it is drawn in the world on the object's local
/// xy plane, facing −z, with the font size as the letter height in world units.
/// </summary>
public sealed class TextLabel : Component
{
    [Authored] private string text = "";
    [Authored] private float fontSize = 32f;
    [Authored] private Color color = Color.White;
    [Authored] private TextAlign align = TextAlign.Center;
    [Authored] private Color outlineColor = new(0, 0, 0, 0.85f);
    [Authored] private float outline = 0.08f;

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize { get => fontSize; set => fontSize = value; }
    public Color Color { get => color; set => color = value; }
    public TextAlign Align { get => align; set => align = value; }
    public Color OutlineColor { get => outlineColor; set => outlineColor = value; }

    /// <summary>Outline thickness as a fraction of the font size (0 for none).</summary>
    public float Outline { get => outline; set => outline = value; }

    public bool IsOnScreen => GameObject.GetComponentInParent<Canvas>() != null;

    internal override void Register(World world) => world.Rendering.AddUiElement(this);

    internal override void Unregister(World world) => world.Rendering.RemoveUiElement(this);
}
