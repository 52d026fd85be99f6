using System.Numerics;

namespace Lanefire.Engine;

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
