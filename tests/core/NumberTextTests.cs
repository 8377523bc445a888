/*
 * Feeds the same floats to NumberText.General, which returns a string, and NumberText.Show, which
 * writes to a text widget, and demands identical characters from both. Each value is tried with
 * the invariant culture and with one whose signs differ.
 */
using System.Globalization;
using Brixel.Platform;
using Brixel.Tests.Platform;

namespace Brixel.Tests.Core;

/// <summary>The player's numbers: shown on a text widget exactly as the string the game would otherwise write.</summary>
public class NumberTextTests
{
    static readonly CultureInfo Comma = CommaCulture();

    /// <summary>
    /// InvariantCulture is read-only, so its clone is changed instead. The odd "~" exposes a minus
    /// sign written by hand rather than taken from the culture.
    /// </summary>
    static CultureInfo CommaCulture()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NegativeSign = "~";
        return c;
    }

    /// <summary>
    /// Values round to at most four decimals and lose trailing zeros: 6.749995 becomes 6.7500, then
    /// 6.75. The float nearest 123456.7 is 123456.703125, hence the .7031. Negative infinity keeps
    /// its "-" in the comma culture because its symbol is a separate setting from NegativeSign.
    /// </summary>
    [Theory]
    [InlineData(10f, "10", "10")]
    [InlineData(6.749995f, "6.75", "6,75")]
    [InlineData(-0.5f, "-0.5", "~0,5")]
    // A tiny loss rounds away to a plain zero, never "-0".
    [InlineData(-0.00001f, "0", "0")]
    [InlineData(0.00006f, "0.0001", "0,0001")]
    [InlineData(123456.7f, "123456.7031", "123456,7031")]
    [InlineData(float.NaN, "NaN", "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity", "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity", "-Infinity")]
    public void Show_writes_what_General_returns_in_the_given_format(float value, string invariant, string comma)
    {
        using var w = new TestWorld();
        var t = w.E.CreateObject("Label").AddComponent<Text>();
        foreach (var (culture, expected) in new[] { (CultureInfo.InvariantCulture, invariant), (Comma, comma) })
        {
            Assert.Equal(expected, NumberText.General(value, culture));
            // Overwrites the last result, so a Show that wrote nothing cannot pass on leftover
            // text.
            t.Value = "before";
            NumberText.Show(t, value, culture);
            Assert.Equal(expected, t.Chars.ToString());
            Assert.Equal(expected, t.Value);
        }
    }
}
