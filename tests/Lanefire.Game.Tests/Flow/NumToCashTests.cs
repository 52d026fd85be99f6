/*
 * Pins the texts that NumToCash makes from numbers: the short cash form, the grouped long form,
 * the power form and the one-decimal trimming that short texts need. The tables hold ordinary
 * values first and then limits such as negatives, non-finite numbers and sizes past the last
 * suffix. A last test repeats a few of them under an altered culture, since the texts must be the
 * same on every machine.
 */
using System.Globalization;
using Lanefire.Game;

namespace Lanefire.Game.Tests.Flow;

public class NumToCashTests
{
    /// <summary>
    /// The index decides when the next suffix takes over: 123456 is 0.1M with index 2 but 123.4K
    /// with index 3. Below a thousand the fraction is cut, not rounded, so 999.9 gives 999.
    /// </summary>
    public static TheoryData<double, string, string> FourDigitRows => new()
    {
        // num, index 2, index 3
        { 0, "0", "0" },
        { 999.9, "999", "999" },
        { 1000, "1K", "1K" },
        { 1234, "1.2K", "1.2K" },
        { 1250, "1.2K", "1.2K" },
        { 1350, "1.4K", "1.4K" },
        { 9990, "10K", "10K" },
        { 12345, "12.3K", "12.3K" },
        { 99999, "100K", "100K" },
        { 123456, "0.1M", "123.4K" },
        { 999999, "1M", "1000K" },
        { 1234567, "1.2M", "1.2M" },
        { 12345678, "12.3M", "12.3M" },
        { 123456789, "1.2B", "123.4M" },
        { 1234567890, "12.3B", "1.2B" },
        { 1e15, "10Ab", "1Aa" },
        { 1.5e16, "1.5Ac", "15Aa" },
        // The 15-digit text rounds up before the fraction is cut: 99999.99999999999 is "100000".
        { 99999.99999999999, "0.1M", "100K" },
    };

    [Theory]
    [MemberData(nameof(FourDigitRows))]
    public void DisplayFourDigitText_matches_table(double num, string index2, string index3)
    {
        Assert.Equal(index2, NumToCash.DisplayFourDigitText(num, 2));
        Assert.Equal(index3, NumToCash.DisplayFourDigitText(num, 3));
    }

    /// <summary>
    /// Halves go to the even digit: 1.25 becomes 1.2, 1.35 becomes 1.4 and 0.05 becomes 0. A
    /// fraction of zero is dropped, so 9.99 gives 10 and not 10.0, and a missing leading zero is
    /// added.
    /// </summary>
    [Theory]
    [InlineData("1.23", "1.2")]
    [InlineData("12.34", "12.3")]
    [InlineData("1.25", "1.2")]
    [InlineData("1.35", "1.4")]
    [InlineData("9.99", "10")]
    [InlineData("99.99", "100")]
    [InlineData(".12", "0.1")]
    [InlineData("0.05", "0")]
    [InlineData("123.45", "123.4")]
    public void TrimFloat_rounds_to_one_decimal_in_single_precision(string cash, string expected)
    {
        Assert.Equal(expected, NumToCash.TrimFloat(cash));
    }

    /// <summary>
    /// Up to nine digits are written out in groups. Longer numbers lose three digits per suffix
    /// step and the rest is cut: 1234567890 becomes 1,234,567 K.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(999.9, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(123456, "123,456")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(123456789, "123,456,789")]
    [InlineData(1234567890, "1,234,567 K")]
    [InlineData(123456789012, "123,456,789 K")]
    [InlineData(1234567890123, "1,234,567 M")]
    [InlineData(1e15, "1,000,000 B")]
    [InlineData(12345678901234567890, "12,345,678 T")]
    // Just below 10^15, but its 15-digit text is already "1E+15".
    [InlineData(999999999999999.875, "1,000,000 B")]
    public void DisplayText_groups_leading_digits(double num, string expected)
    {
        Assert.Equal(expected, NumToCash.DisplayText(num));
    }

    /// <summary>
    /// Values under 100, negatives included, stay plain. From 100 the value is divided by 100 and
    /// rounded to one decimal with halves to even, so 105 gives 1, 115 gives 1.2 and 345 gives 3.4.
    /// From 1000 the unit is MW and the divisor 1000.
    /// </summary>
    [Theory]
    [InlineData(99, "99")]
    [InlineData(100, "1KW")]
    [InlineData(105, "1KW")]
    [InlineData(115, "1.2KW")]
    [InlineData(125, "1.2KW")]
    [InlineData(345, "3.4KW")]
    [InlineData(999, "10KW")]
    [InlineData(1000, "1MW")]
    [InlineData(1234, "1.2MW")]
    [InlineData(12345, "12.MW")]
    [InlineData(123456, "123MW")]
    [InlineData(-5, "-5")]
    public void DisplayPower_matches_examples(int val, string expected)
    {
        Assert.Equal(expected, NumToCash.DisplayPower(val));
    }

    // Inputs outside the cash counter's use: tiny magnitudes, numbers past the last suffix,
    // negatives, non-finite values and too-small steps all give a readable text.
    public static TheoryData<double, int, string> FourDigitOpenRows => new()
    {
        { 0.00001, 2, "0" },
        { 1e-300, 3, "0" },
        { 1e63, 2, "10Az" },
        { 1e64, 2, "1E+64" },
        { 1.5e70, 2, "1.5E+70" },
        { 1e92, 3, "100Az" },
        { 1e93, 3, "1E+93" },
        { double.MaxValue, 2, "1.8E+308" },
        { -1234, 2, "-1.2K" },
        { -12345, 2, "-12.3K" },
        { -123456, 2, "-0.1M" },
        { -123, 2, "-123" },
        { -0.5, 2, "0" },
        { -0.0, 2, "0" },
        { double.NaN, 2, "NaN" },
        { double.PositiveInfinity, 2, "Infinity" },
        { double.NegativeInfinity, 2, "-Infinity" },
        { 123456, 1, "0.1M" },
        { 1234, 0, "1.2K" },
        { 12345, -3, "12.3K" },
        { 1234567, int.MaxValue, "1234567" },
    };

    /// <summary>
    /// Past the last suffix the text turns to exponent form, from 1e64 with index 2 and from 1e93
    /// with index 3. An index below 2 acts like 2, and a huge one leaves the digits plain. A
    /// negative number mirrors the positive text, but one that cuts to zero loses its sign.
    /// </summary>
    [Theory]
    [MemberData(nameof(FourDigitOpenRows))]
    public void DisplayFourDigitText_handles_inputs_outside_the_table(double num, int index, string expected)
    {
        Assert.Equal(expected, NumToCash.DisplayFourDigitText(num, index));
    }

    /// <summary>
    /// The long form holds nine digits before the last suffix, so it reaches 1e98 and changes to
    /// exponent form at 1e99.
    /// </summary>
    public static TheoryData<double, string> TextOpenRows => new()
    {
        { 0.00001, "0" },
        { 1e98, "100,000,000 Az" },
        { 1e99, "1E+99" },
        { double.MaxValue, "1.8E+308" },
        { -123, "-123" },
        { -1234567, "-1,234,567" },
        { -0.5, "0" },
        { double.NaN, "NaN" },
    };

    [Theory]
    [MemberData(nameof(TextOpenRows))]
    public void DisplayText_handles_inputs_outside_the_table(double num, string expected)
    {
        Assert.Equal(expected, NumToCash.DisplayText(num));
    }

    [Fact]
    public void Texts_ignore_the_current_culture()
    {
        // The invariant culture is read-only, and a clone can be changed. Swapped separators and
        // an odd plus sign make any formatting or parsing that uses the current culture show up in
        // the text.
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        commaCulture.NumberFormat.NumberGroupSeparator = ".";
        commaCulture.NumberFormat.PositiveSign = "#";

        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = commaCulture;
        // The culture must be put back even when an assertion throws, or later code on this thread
        // would run under the altered one.
        try
        {
            Assert.Equal("1.2K", NumToCash.DisplayFourDigitText(1234, 2));
            Assert.Equal("0.1M", NumToCash.DisplayFourDigitText(123456, 2));
            Assert.Equal("1.5Ac", NumToCash.DisplayFourDigitText(1.5e16, 2));
            Assert.Equal("1,000,000 B", NumToCash.DisplayText(1e15));
            Assert.Equal("1,234,567", NumToCash.DisplayText(1234567.5));
            Assert.Equal("12.MW", NumToCash.DisplayPower(12345));
            // The exponent carries a plus sign, which would come out as # if the current culture
            // were used.
            Assert.Equal("1E+64", NumToCash.DisplayFourDigitText(1e64, 2));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
