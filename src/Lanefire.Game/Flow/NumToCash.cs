using System.Globalization;

namespace Lanefire.Game;

/// <summary>
/// Short display texts for cash and other large numbers. The operations work on the
/// decimal text of a number (cutting digits and inserting a point), not on its value,
/// and round once at the end.
/// </summary>
public static class NumToCash
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private static readonly string[] suffixes =
    {
        "M", "B", "T", "Aa", "Ab", "Ac", "Ad", "Ae", "Af", "Ag",
        "Ah", "Ai", "Aj", "Ak", "Al", "Am", "An", "Ao", "Ap", "Aq",
        "Ar", "As", "At", "Au", "Av", "Aw", "Ax", "Ay", "Az",
    };

    /// <summary>
    /// Cash text: plain digits up to 3 digits, then one-decimal "K", then one-decimal values
    /// with a suffix, each suffix step adding <paramref name="index"/> digits.
    /// </summary>
    public static string DisplayFourDigitText(double num, int index)
    {
        if (!double.IsFinite(num))
            return num.ToString(Invariant);
        if (double.IsNegative(num))
            return Negate(DisplayFourDigitText(-num, index));

        // Below 2 the suffix steps overlap the thousands form; 2 is the smallest step that works.
        if (index < 2)
            index = 2;

        string d = DigitString(num);
        int len = d.Length;
        if (len <= 3)
            return d;

        if (len - 3 > index)
        {
            int a = (len - 7) / index;
            // Past the last suffix there is no name left: fall back to exponent form.
            if (a >= suffixes.Length)
                return ExponentText(num);
            string c = d.Substring(0, len - a * index - 4);
            if (c.Length >= 2)
                c = c.Insert(c.Length - 2, ".");
            return TrimFloat(c) + suffixes[a];
        }

        if (len <= index)
            return d;

        string k = d.Substring(0, len - 1);
        k = k.Insert(k.Length - 2, ".");
        return TrimFloat(k) + "K";
    }

    /// <summary>
    /// The leading digits (at most 9) in groups of three; dropped digits are named by
    /// " K", " M", " B", ... each 1000 times the one before.
    /// </summary>
    public static string DisplayText(double num)
    {
        if (!double.IsFinite(num))
            return num.ToString(Invariant);
        if (double.IsNegative(num))
            return Negate(DisplayText(-num));

        string d = DigitString(num);
        int len = d.Length;

        if (len >= 13)
        {
            int k = (len - 13) / 3;
            // Past the last suffix there is no name left: fall back to exponent form.
            if (k >= suffixes.Length)
                return ExponentText(num);
            string c = d.Substring(0, len - 3 * k - 6);
            c = c.Insert(c.Length - 3, ",");
            c = c.Insert(c.Length - 7, ",");
            return c + " " + suffixes[k];
        }

        if (len >= 10)
        {
            string c = d.Substring(0, len - 3) + " K";
            c = c.Insert(c.Length - 5, ",");
            c = c.Insert(c.Length - 9, ",");
            return c;
        }

        if (len >= 7)
        {
            string c = d.Insert(len - 6, ",");
            return c.Insert(c.Length - 3, ",");
        }

        if (len >= 4)
            return d.Insert(len - 3, ",");

        return d;
    }

    /// <summary>Power text: below 100 plain, then "KW" (per 100) and "MW" (per 1000), cut to 3 characters.</summary>
    public static string DisplayPower(int val)
    {
        float f;
        string suffix;
        if (val >= 100 && val <= 999)
        {
            float r = MathF.Round(val / 10f, MidpointRounding.ToEven);
            f = r * 0.1f;
            suffix = "KW";
        }
        else if (val < 100)
        {
            return val.ToString(Invariant);
        }
        else
        {
            float r = MathF.Round(val / 100f, MidpointRounding.ToEven);
            f = r * 0.1f;
            suffix = "MW";
        }

        string t = FloatText(f);
        return t.Substring(0, Math.Min(3, t.Length)) + suffix;
    }

    /// <summary>Rounds a decimal text to one decimal place, in single precision, halves to even.</summary>
    internal static string TrimFloat(string cash)
    {
        float f = float.Parse(cash, NumberStyles.Float, Invariant);
        float scaled = f * 10f;
        float r = MathF.Round(scaled, MidpointRounding.ToEven);
        return FloatText(r / 10f);
    }

    /// <summary>
    /// The integer part of a non-negative number as digits, taken from its 15-digit text:
    /// the fraction is cut off, and exponent forms are padded with zeros to their full width.
    /// </summary>
    private static string DigitString(double num)
    {
        string t = num.ToString("G15", Invariant);
        int e = t.IndexOf('E');
        if (e >= 0)
        {
            int exponent = int.Parse(t.AsSpan(e + 1), NumberStyles.AllowLeadingSign, Invariant);
            // A negative exponent means a magnitude below 0.0001, whose integer part is 0.
            if (exponent < 0)
                return "0";
            string m = t.Substring(0, e).Replace(".", "");
            return m.PadRight(exponent + 1, '0');
        }

        int point = t.IndexOf('.');
        return point >= 0 ? t.Substring(0, point) : t;
    }

    private static string Negate(string magnitudeText) =>
        magnitudeText == "0" ? magnitudeText : "-" + magnitudeText;

    private static string ExponentText(double num) => num.ToString("0.#E+00", Invariant);

    private static string FloatText(float f) => f.ToString("G7", Invariant);
}
