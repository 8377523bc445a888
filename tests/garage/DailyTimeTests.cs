/*
 * Checks how reward and review dates are packed into text, how the time since them is measured,
 * and how the menu countdown runs. DailyTimeMaster stores and reads the dates, the game controller
 * decides from them whether the reward is due, and TimeManager gives the reward button back when
 * its countdown ends. The Timers fixture puts all three in one scene with a clock set by hand.
 * Dates follow that clock, while the countdown follows host steps and the time scale, so tests
 * move each one separately.
 */
using Brixel.Platform;

namespace Brixel.Tests.Garage;

/// <summary>The stored moments of the free-cash reward and the review prompt, and the menu's countdown.</summary>
public sealed class DailyTimeTests
{
    static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    /// <summary>A scene with the date keeper and the countdown on a controller that has the free-cash widgets.</summary>
    sealed class Timers : IDisposable
    {
        public readonly FixedClock Clock;
        public readonly MemoryLog Log = new();
        public readonly MemoryPrefs Prefs = new();
        public readonly HeadlessHost Host;
        public readonly DailyTimeMaster Dates;
        public readonly TimeManager Countdown;
        public readonly BRXGameController Gc;

        public Timers(DateTime now, TimeZoneInfo? zone = null)
        {
            Clock = new FixedClock(now, zone);
            // A step of 1/64 second is exact in binary, so 64 steps make one second without
            // rounding drift.
            Host = TestServices.Host(TestServices.Create(prefs: Prefs, log: Log, clock: Clock), 1f / 64f);
            var e = Host.Engine;
            e.RegisterScene("T", en =>
            {
                var o = en.CreateObject("Timers");
                o.AddComponent<DailyTimeMaster>();
                var tm = o.AddComponent<TimeManager>();
                tm.timerText = en.CreateObject("TimerText").AddComponent<Text>();
                var gc = en.CreateObject("GC").AddComponent<BRXGameController>();
                gc.cashRewardButton = en.CreateObject("Cash").AddComponent<Button>();
                gc.freeAdText = en.CreateObject("Free").AddComponent<Text>();
            });
            Host.Load("T");
            // The step lets the components start before the shared instances are read and a test
            // begins.
            Host.Step();
            Dates = DailyTimeMaster.instance!;
            Countdown = TimeManager.Instance!;
            Gc = e.FindObjectOfType<BRXGameController>()!;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_local_moment_is_stored_as_its_universal_ticks_with_the_local_kind_bits()
    {
        var local = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        // Noon at UTC+2 is 10:00 UTC. With bit 63 set the number is negative as a signed long:
        // 638501544000000000 - 9223372036854775808 = -8584870492854775808.
        long packed = DailyTimeMaster.Encode(local, PlusTwo);
        // 10:00 UTC on that day is 638501544000000000 ticks; bit 63 set, bit 62 clear.
        Assert.Equal(unchecked((long)(638501544000000000UL | 0x8000000000000000UL)), packed);
        Assert.Equal("-8584870492854775808", packed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(DailyTimeMaster.TryDecode("-8584870492854775808", PlusTwo, out var back));
        Assert.Equal(local, back);
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    /// <summary>
    /// The top two bits hold the kind and the rest the ticks. In the last row 5250187562427387904 -
    /// 4611686018427387904 (bit 62) leaves 638501544000000000. The zone is applied to neither of
    /// these kinds.
    /// </summary>
    [Theory]
    [InlineData("1", 1L, DateTimeKind.Unspecified)]                      // the default of an absent key
    [InlineData("638501544000000000", 638501544000000000L, DateTimeKind.Unspecified)]
    [InlineData("5250187562427387904", 638501544000000000L, DateTimeKind.Utc)] // kind bits 01
    public void Unspecified_and_universal_kinds_are_read_with_their_own_ticks(string text, long ticks, DateTimeKind kind)
    {
        Assert.True(DailyTimeMaster.TryDecode(text, PlusTwo, out var m));
        Assert.Equal(ticks, m.Ticks);
        Assert.Equal(kind, m.Kind);
    }

    /// <summary>
    /// The first three are not whole numbers and the fourth does not fit in a long. The last
    /// parses, but its ticks exceed the largest DateTime, so the range must be checked before one
    /// is built.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999")]
    [InlineData("4611686018427387903")] // unspecified kind, ticks past the calendar's end
    public void Text_that_is_no_stored_moment_is_refused(string text) =>
        Assert.False(DailyTimeMaster.TryDecode(text, PlusTwo, out _));

    [Fact]
    public void Save_then_check_measures_wall_clock_time_and_goes_negative_when_the_clock_is_set_back()
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 12, 0, 0), PlusTwo);
        t.Dates.SaveDate();
        Assert.Equal("-8584870492854775808", t.Prefs.GetString("lastSavedDate2"));
        Assert.True(t.Log.Has("Saving this date to player prefs: "));
        t.Clock.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(TimeSpan.FromSeconds(90), t.Dates.CheckDate());
        Assert.Equal(new DateTime(2024, 5, 1, 12, 1, 30), t.Dates.currentDate);
        // The difference is not held at zero: an hour back gives minus one hour.
        t.Clock.Now = new DateTime(2024, 5, 1, 11, 0, 0);
        Assert.Equal(TimeSpan.FromHours(-1), t.Dates.CheckDate());
    }

    [Fact]
    public void With_nothing_stored_both_waits_count_as_long_over()
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 12, 0, 0));
        // An absent date reads as one tick after the start of year 1, about 739,000 days before
        // this clock.
        Assert.True(t.Dates.CheckDate().TotalDays > 700_000);
        Assert.True(t.Dates.CheckInAppReviewDate().TotalDays > 5.0);
        Assert.True(t.Gc.CheckForRewardAgain());
    }

    [Fact]
    public void A_damaged_stored_moment_is_logged_and_read_as_never_saved()
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 12, 0, 0));
        t.Prefs.SetString("lastSavedDate2", "not a date");
        Assert.True(t.Dates.CheckDate().TotalDays > 700_000);
        Assert.True(t.Log.Has("stored date under 'lastSavedDate2' is not readable ('not a date')"));
    }

    /// <summary>
    /// The wait has to be longer than five minutes, so exactly 12:05:00 is still refused and
    /// 12:05:01 is accepted.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(5, 1, true)]
    public void A_reward_at_noon_is_offered_again_from_five_past_and_one_second(int minutes, int seconds, bool offered)
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 12, 0, 0), PlusTwo);
        t.Dates.SaveDate();
        t.Clock.Now = new DateTime(2024, 5, 1, 12, minutes, seconds);
        Assert.Equal(offered, t.Gc.CheckForRewardAgain());
    }

    [Fact]
    public void The_review_prompt_date_is_kept_apart_and_waits_more_than_five_days()
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 10, 0, 0));
        t.Dates.SaveInAppDate();
        Assert.False(t.Prefs.HasKey("lastSavedDate2"));
        t.Clock.Now = new DateTime(2024, 5, 6, 10, 0, 0);
        // Exactly five days is not yet more than five, so the prompt becomes due one second later.
        Assert.Equal(5.0, t.Dates.CheckInAppReviewDate().TotalDays);
        t.Clock.Now = new DateTime(2024, 5, 6, 10, 0, 1);
        Assert.True(t.Dates.CheckInAppReviewDate().TotalDays > 5.0);
    }

    [Fact]
    public void A_countdown_of_300_shows_04_59_after_a_second_and_gives_the_button_back_at_301()
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 12, 0, 0));
        t.Gc.cashRewardButton!.Interactable = false;
        t.Gc.freeAdText!.gameObject.SetActive(false);
        var text = t.Countdown.timerText!;
        text.Value = "--";
        t.Countdown.StartMissionTimer(300);
        // 60 steps are less than a second, so no tick has come and the text is untouched. The next
        // 8 pass the first tick, with 4 steps to spare.
        t.Host.Step(60);
        Assert.Equal("--", text.Value);
        t.Host.Step(8);
        Assert.Equal("04:59", text.Value);
        // Brings the total to just over 300 seconds. The text is at zero, but the button comes
        // back one tick later, at 301.
        t.Host.Step(64 * 299);
        Assert.Equal("00:00", text.Value);
        Assert.False(t.Gc.cashRewardButton.Interactable);
        t.Host.Step(64);
        Assert.True(t.Gc.cashRewardButton.Interactable);
        Assert.True(t.Gc.freeAdText.gameObject.ActiveSelf);
        Assert.False(text.gameObject.ActiveSelf);
        Assert.True(t.Countdown.isStop);
        Assert.Equal("", text.Value);
    }

    [Fact]
    public void More_time_during_a_countdown_shows_at_the_next_tick_and_a_paused_game_holds_it()
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 12, 0, 0));
        var text = t.Countdown.timerText!;
        t.Countdown.StartMissionTimer(31);
        t.Host.Step(68);
        Assert.Equal("00:30", text.Value);
        // 30 seconds are left, so adding 60 makes 90 and the next tick shows 89, which is 01:29.
        t.Countdown.AddMoreTime(60);
        t.Host.Step(64);
        Assert.Equal("01:29", text.Value);
        t.Host.Engine.Time.TimeScale = 0f;
        // Five seconds' worth of steps at time scale 0 bring no tick.
        t.Host.Step(64 * 5);
        Assert.Equal("01:29", text.Value);
    }

    [Fact]
    public void Long_countdowns_show_their_minutes_in_full()
    {
        using var t = new Timers(new DateTime(2024, 5, 1, 12, 0, 0));
        // One tick takes 7501 seconds to 7500, which must read as 125 minutes, not as hours or cut
        // to two digits.
        t.Countdown.StartMissionTimer(125 * 60 + 1);
        t.Host.Step(68);
        Assert.Equal("125:00", t.Countdown.timerText!.Value);
    }
}
