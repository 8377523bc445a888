/*
 * Checks that a number given to a Text through SetNumber reads the same as the string .NET
 * formatting would make of it. Each test builds a label in its own TestWorld, sets strings or
 * numbers, and passes the expected string to Shows, which compares both Chars and Value.
 */
using System.Globalization;
using Brixel.Platform;

namespace Brixel.Tests.Platform.UI;

/// <summary>A text shows numbers written into its own buffer exactly as the string it would otherwise be given.</summary>
public class TextNumberTests
{
    static void Shows(string expected, Text t)
    {
        // Chars is compared before the first read of Value, so the number must already be there
        // without anyone asking for the string.
        Assert.Equal(expected, t.Chars.ToString());
        Assert.Equal(expected, t.Value);
        // Reading the string does not change what is drawn.
        Assert.Equal(expected, t.Chars.ToString());
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(7L)]
    [InlineData(-42L)]
    [InlineData(1_234_567L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_whole_number_shows_in_invariant_digits(long n)
    {
        using var w = new TestWorld();
        var t = w.E.CreateObject("Label").AddComponent<Text>();
        // The earlier string makes SetNumber replace something rather than fill an empty text.
        t.Value = "before";
        t.SetNumber(n);
        Shows(n.ToString(CultureInfo.InvariantCulture), t);
    }

    [Theory]
    [InlineData(7.5, "G")]
    [InlineData(-0.125, "G")]
    [InlineData(1e300, "G")]
    [InlineData(2.5, "F2")]
    // Longer than the text's own buffer: still the full text.
    [InlineData(1.5, "F40")]
    [InlineData(-1e300, "F0")]
    public void A_formatted_number_shows_as_its_string_would(double n, string format)
    {
        using var w = new TestWorld();
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The comma shows that the given provider is used: 7.5 must read "7,5".
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var t = w.E.CreateObject("Label").AddComponent<Text>();
        t.SetNumber(n, format, comma);
        Shows(n.ToString(format, comma), t);
    }

    [Fact]
    public void Strings_and_numbers_replace_each_other_and_a_copy_keeps_its_own_digits()
    {
        using var w = new TestWorld();
        var t = w.E.CreateObject("Label").AddComponent<Text>();
        t.SetNumber(123);
        t.Value = "text";
        Shows("text", t);
        t.SetNumber(45);
        Shows("45", t);
        // Going from two digits to one would reveal a leftover digit, "65" instead of "6".
        t.SetNumber(6);
        Shows("6", t);
        t.Value = null!;
        Shows("", t);

        t.SetNumber(999);
        var copy = w.E.Instantiate(t.gameObject).GetComponent<Text>()!;
        Shows("999", copy);
        copy.SetNumber(1);
        // If the copy shared its source's buffer, writing here would spoil the 999 checked next.
        Shows("1", copy);
        Shows("999", t);
    }
}
