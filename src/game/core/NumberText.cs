using System.Globalization;
using Brixel.Platform;

namespace Brixel;

/// <summary>How the game writes a float for a player: a general number without the float's last-digit noise.</summary>
public static class NumberText
{
    /// <summary>
    /// 10 as "10", 7.5 as "7.5", 6.749995 (ten small hits) as "6.75": the value rounded to four decimals, then
    /// written in its shortest general form in the player's number format.
    /// </summary>
    public static string General(float value, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        if (!float.IsFinite(value)) return value.ToString(culture);
        double rounded = Math.Round((double)value, 4, MidpointRounding.AwayFromZero);
        // No "-0" when a tiny loss rounds away.
        if (rounded == 0) rounded = 0;
        return rounded.ToString("G", culture);
    }

    /// <summary>Shows <see cref="General"/>'s text of the value on a text widget, without making a string of it.</summary>
    public static void Show(Text text, float value, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        if (!float.IsFinite(value)) { text.Value = General(value, culture); return; }
        double rounded = Math.Round((double)value, 4, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0;
        text.SetNumber(rounded, "G", culture);
    }
}
