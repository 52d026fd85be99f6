namespace Lanefire.Engine;

/// <summary>A sprite or plain colour on the interface, with a fill amount in [0, 1].</summary>
public sealed class UiImage : Component
{
    [Authored] private Sprite? sprite;
    [Authored] private Color color = Color.White;
    [Authored] private float fillAmount = 1f;
    [Authored] private FillMethod fillMethod = FillMethod.Horizontal;
    [Authored] private bool raycastTarget = true;
    [Authored] private float cornerRadius;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public float FillAmount { get => fillAmount; set => fillAmount = MathUtil.Clamp01(value); }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>Rounded corners in reference pixels (plain colour images).</summary>
    public float CornerRadius { get => cornerRadius; set => cornerRadius = value; }

    internal override void Register(World world) => world.Rendering.AddUiElement(this);

    internal override void Unregister(World world) => world.Rendering.RemoveUiElement(this);
}
