using System.Numerics;

namespace Lanefire.Engine;

public enum TextAlign { Left, Center, Right }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// The root of an on-screen interface. Its elements are laid out in reference pixels and scaled
/// to the screen, blending between matching the width (0) and the height (1).
/// </summary>
public sealed class Canvas : Component
{
    [Authored] private Vector2 referenceResolution = new(540, 960);
    [Authored] private float matchWidthOrHeight = 0.5f;
    [Authored] private int sortOrder;

    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = value; }
    public int SortOrder { get => sortOrder; set => sortOrder = value; }

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = World.Screen.Width, h = World.Screen.Height;
            float sw = w / referenceResolution.X, sh = h / referenceResolution.Y;
            // blend in log space so 2× wider and 2× taller balance out
            float t = MathUtil.Clamp01(matchWidthOrHeight);
            return MathF.Pow(2f, MathF.Log2(sw) * (1f - t) + MathF.Log2(sh) * t);
        }
    }

    internal override void Register(World world) => world.Rendering.AddCanvas(this);

    internal override void Unregister(World world) => world.Rendering.RemoveCanvas(this);
}

/// <summary>
/// Placement of an interface element: an anchor point in the parent's rectangle (0..1), a pivot
/// in its own rectangle, an offset from the anchor and a size, all in reference pixels
/// (y up). With <see cref="Stretch"/> the element fills its parent.
/// </summary>
public sealed class UiRect : Component
{
    [Authored] private Vector2 anchor = new(0.5f, 0.5f);
    [Authored] private Vector2 pivot = new(0.5f, 0.5f);
    [Authored] private Vector2 anchoredPosition;
    [Authored] private Vector2 size = new(100, 100);
    [Authored] private bool stretch;

    public Vector2 Anchor { get => anchor; set => anchor = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 Size { get => size; set => size = value; }
    public bool Stretch { get => stretch; set => stretch = value; }

    /// <summary>The element's rectangle in screen pixels (origin bottom left): min corner and size.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect
    {
        get
        {
            var canvas = GameObject.GetComponentInParent<Canvas>();
            float k = canvas?.ScaleFactor ?? 1f;
            var parentRect = Transform.Parent?.GameObject.GetComponent<UiRect>();
            (Vector2 pMin, Vector2 pSize) = parentRect != null
                ? parentRect.ScreenRect
                : (Vector2.Zero, new Vector2(World.Screen.Width, World.Screen.Height));
            if (stretch) return (pMin, pSize);
            var s = size * k * new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
            var anchorPoint = pMin + pSize * anchor + anchoredPosition * k;
            return (anchorPoint - s * pivot, s);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (min, sz) = ScreenRect;
        return screenPoint.X >= min.X && screenPoint.Y >= min.Y && screenPoint.X <= min.X + sz.X && screenPoint.Y <= min.Y + sz.Y;
    }
}

/// <summary>One alpha for a group of interface elements (itself and everything under it).</summary>
public sealed class PanelGroup : Component
{
    [Authored] private float alpha = 1f;
    [Authored] private bool interactable = true;
    [Authored] private bool blocksRaycasts = true;

    public float Alpha { get => alpha; set => alpha = value; }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }

    /// <summary>Product of the alphas of this element's groups up the hierarchy.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<PanelGroup>();
            if (g != null) a *= g.alpha;
        }
        return a;
    }

    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<PanelGroup>();
            if (g != null && (!g.interactable || !g.blocksRaycasts)) return false;
        }
        return true;
    }
}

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

/// <summary>A pressable interface element: a press and release over it calls <see cref="OnClick"/>.</summary>
public sealed class UiButton : Component
{
    [Authored] private bool interactable = true;

    private bool pressedHere;

    public Action? OnClick { get; set; }
    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>True while the pointer went down on this button and is still held.</summary>
    public bool IsPressed => pressedHere;

    internal void Pointer(bool down, bool up, bool over)
    {
        if (down) pressedHere = over;
        if (up)
        {
            bool click = pressedHere && over;
            pressedHere = false;
            if (!click || OnClick is not { } callback) return;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                World.Faults.Report(this, nameof(OnClick), e);
            }
        }
    }

    internal override void Register(World world) => world.Rendering.AddButton(this);

    internal override void Unregister(World world) => world.Rendering.RemoveButton(this);
}
