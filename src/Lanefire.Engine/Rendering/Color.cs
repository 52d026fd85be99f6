/*
 * Colour arithmetic works on all four channels, alpha included, and never clamps, so results can
 * leave the [0, 1] range. Multiplying by a number therefore fades opacity along with brightness.
 */
using System.Numerics;

namespace Lanefire.Engine;

/// <summary>A colour as four floats in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Relies on unclamped subtraction, since b - a may be negative; t outside [0, 1] extrapolates.
    /// From 0.8 to 0.4 at t = 0.25 gives 0.7.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => a + (b - a) * t;

    /// <summary>From a 0xRRGGBB value.</summary>
    public static Color FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Vector4 ToVector4() => new(R, G, B, A);
}
