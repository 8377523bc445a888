/*
 * Checks how a cash amount, given as text, is shortened for display, and how the shared formatter
 * instance follows scene loads. Amounts of five and six digits lose their last two digits and show
 * one decimal and a "k"; other lengths come back unchanged.
 */
using Brixel.Platform;

namespace Brixel.Tests.Garage;

public sealed class CashFormateSetterTests
{
    [Theory]
    [InlineData("0", "0")]
    [InlineData("7", "7")]
    [InlineData("42", "42")]
    [InlineData("999", "999")]
    [InlineData("9999", "9999")]
    [InlineData("10000", "10.0k")]
    [InlineData("10099", "10.0k")] // dropped, never rounded up to 10.1k
    [InlineData("12399", "12.3k")]
    [InlineData("99999", "99.9k")]
    [InlineData("100000", "100.0k")]
    [InlineData("123456", "123.4k")]
    [InlineData("999999", "999.9k")]
    [InlineData("1000000", "1000000")]
    [InlineData("25000000", "25000000")]
    [InlineData("", "")]
    public void Shortens_five_and_six_digit_amounts_by_truncation(string amount, string shown)
    {
        // A bare instance is enough because this formatting uses nothing from the engine.
        Assert.Equal(shown, new CashFormateSetter().GetCashFormate(amount));
    }

    /// <summary>
    /// The short form takes three digits as the part after the point, so 12 or 123 would leave
    /// nothing in front of it.
    /// </summary>
    [Fact]
    public void Lengths_edited_too_short_for_the_short_form_leave_the_text_alone()
    {
        var formatter = new CashFormateSetter { thousandsLength = 2, millionsLength = 3 };
        Assert.Equal("12", formatter.GetCashFormate("12"));
        Assert.Equal("123", formatter.GetCashFormate("123"));
    }

    [Fact]
    public void Missing_text_is_logged_and_shows_nothing()
    {
        var log = new MemoryLog();
        // Null text is logged, so this case needs a component on a host that carries the log.
        using var host = TestServices.Host(TestServices.Create(log: log));
        var formatter = host.Engine.CreateObject("Cash").AddComponent<CashFormateSetter>();

        Assert.Equal("", formatter.GetCashFormate(null));
        Assert.Single(log.Lines, l => l.Contains("missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Instance_is_the_last_created_and_goes_with_its_scene()
    {
        using var host = TestServices.Host();
        host.Engine.RegisterScene("Menu", static e =>
        {
            e.CreateObject("Cash A").AddComponent<CashFormateSetter>();
            e.CreateObject("Cash B").AddComponent<CashFormateSetter>();
        });
        host.Load("Menu");
        var first = CashFormateSetter.Instance;
        Assert.Equal("Cash B", first?.name);

        // Loading the scene again destroys the first pair, and Instance must then point to a live
        // object, not the destroyed one.
        host.Load("Menu");

        Assert.False(first.Exists());
        Assert.True(CashFormateSetter.Instance.Exists());
        Assert.NotSame(first, CashFormateSetter.Instance);
    }
}
