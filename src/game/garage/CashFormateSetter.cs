using Brixel.Platform;

/// <summary>Turns the decimal text of a cash amount into the short form shown on the menu, garage and game screens.</summary>
public sealed class CashFormateSetter : Component
{
    /// <summary>The last created formatter; it belongs to its scene, so callers test it with Exists().</summary>
    public static CashFormateSetter? Instance;

    /// <summary>Text length of amounts 10000 to 99999, shown as "12.3k".</summary>
    public int thousandsLength = 5;
    /// <summary>Text length of amounts 100000 to 999999, shown as "123.4k".</summary>
    public int millionsLength = 6;

    protected override void Awake() => Instance = this;

    // Used while the scene has no formatter, so cash never shows in another form.
    static readonly CashFormateSetter fallback = new();

    /// <summary>
    /// The scene's formatter applied to <paramref name="val"/>; with no formatter in the scene, the default lengths.
    /// </summary>
    public static string Format(string? val) => (Instance.Exists() ? Instance : fallback).GetCashFormate(val);

    /// <summary>
    /// The short form of <paramref name="val"/>. Digits past the one after the point are dropped, never rounded,
    /// so the shown amount never exceeds what the player has.
    /// </summary>
    public string GetCashFormate(string? val)
    {
        if (val is null)
        {
            Engine?.Log.Info("cash text to format is missing; showing nothing");
            return "";
        }
        // A length edited below the digits the short form needs leaves the text as it is.
        if (val.Length == thousandsLength && val.Length >= 3)
            return string.Concat(val.AsSpan(0, 2), ".", val.AsSpan(2, 1), "k");
        if (val.Length == millionsLength && val.Length >= 4)
            return string.Concat(val.AsSpan(0, 3), ".", val.AsSpan(3, 1), "k");
        return val;
    }
}
