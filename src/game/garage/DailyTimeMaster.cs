using System.Globalization;
using Brixel.Platform;

/// <summary>
/// Keeps two wall-clock moments in the preference store, the last free-cash reward and the last review prompt, and
/// answers how long ago each was. A moment is stored as the decimal text of a 64-bit value: the top two bits give its
/// kind (10 local, 00 unspecified, 01 universal), the rest its ticks, universal ticks for a local moment.
/// </summary>
public sealed class DailyTimeMaster : Component
{
    /// <summary>The last created one; it belongs to its scene.</summary>
    public static DailyTimeMaster? instance;

    public DateTime currentDate;
    public string saveLocation = "";
    public string saveInAppLocation = "";

    /// <summary>What an absent key reads as: one tick after the calendar's start, so every wait counts as over.</summary>
    public const string Absent = "1";

    const long KindLocal = unchecked((long)0x8000000000000000UL);
    const long KindUtc = 0x4000000000000000L;
    const long TicksMask = 0x3FFFFFFFFFFFFFFFL;
    // A local moment near the calendar's start whose universal time fell before it wrapped round to the top.
    const long TicksCeiling = 0x4000000000000000L;

    protected override void Awake()
    {
        instance = this;
        saveLocation = "lastSavedDate2";
        saveInAppLocation = "lastSavedDate3";
    }

    /// <summary>Stores now as the moment of the last free-cash reward.</summary>
    public void SaveDate() => Save(saveLocation);

    /// <summary>Time since the last free-cash reward; negative when the clock was set back.</summary>
    public TimeSpan CheckDate() => Elapsed(saveLocation);

    /// <summary>Stores now as the moment of the last review prompt.</summary>
    public void SaveInAppDate() => Save(saveInAppLocation);

    public TimeSpan CheckInAppReviewDate() => Elapsed(saveInAppLocation);

    void Save(string key)
    {
        var now = LocalNow();
        Prefs.SetString(key, Encode(now, E.Clock.Zone).ToString(CultureInfo.InvariantCulture));
        Log.Info("Saving this date to player prefs: " + now.ToString(CultureInfo.InvariantCulture));
    }

    TimeSpan Elapsed(string key)
    {
        var text = Prefs.GetString(key, Absent);
        if (!TryDecode(text, E.Clock.Zone, out var then))
        {
            // Only this component writes the key, so this is a damaged store: count the wait as over.
            Log.Info($"stored date under '{key}' is not readable ('{text}'); treated as never saved");
            TryDecode(Absent, E.Clock.Zone, out then);
        }
        currentDate = LocalNow();
        return currentDate - then;
    }

    DateTime LocalNow()
    {
        var now = E.Clock.Now;
        return now.Kind == DateTimeKind.Local ? now : DateTime.SpecifyKind(now, DateTimeKind.Local);
    }

    /// <summary>A local moment as a local-kind value: its universal ticks with the top bit set.</summary>
    public static long Encode(DateTime local, TimeZoneInfo zone)
    {
        long ticks = local.Ticks - zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)).Ticks;
        if (ticks < 0) ticks += TicksCeiling;
        return ticks | KindLocal;
    }

    /// <summary>Reads a stored value; a local-kind value comes back in local time under the zone's rules of today.</summary>
    public static bool TryDecode(string? text, TimeZoneInfo zone, out DateTime moment)
    {
        moment = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return false;
        long ticks = value & TicksMask;
        if ((value & KindLocal) != 0)
        {
            if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
            var utc = new DateTime(ticks, DateTimeKind.Utc);
            long local = ticks + zone.GetUtcOffset(utc).Ticks;
            local = Math.Clamp(local, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            moment = new DateTime(local, DateTimeKind.Local);
            return true;
        }
        if (ticks > DateTime.MaxValue.Ticks) return false;
        moment = new DateTime(ticks, (value & KindUtc) != 0 ? DateTimeKind.Utc : DateTimeKind.Unspecified);
        return true;
    }
}
