/*
 * Checks how reminders are scheduled, cancelled and shown, both in the running scene and in the
 * JSON file behind them. xUnit makes a new instance for each test, so folder, preferences and
 * clock are shared only by the games within one test, and a second Start acts as the next launch
 * of the same install. Opening another ScheduledNotifications on the same file shows what was
 * really written to disk. The Presenter decides whether a due reminder goes to the desktop or to
 * the toast in the game.
 */
using Brixel.Platform;
using Brixel.Tests.Platform.Storage;

namespace Brixel.Tests.Services;

/// <summary>The return reminder around quit and start, and reminders that come due while the game runs.</summary>
public class NotificationTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly MemoryPrefs prefs = new();
    readonly FixedClock clock = new(new DateTime(2026, 12, 23, 20, 0, 0));
    string ScheduleFile => folder["notifications.json"];

    public void Dispose() => folder.Dispose();

    sealed class Presenter(bool answers) : INotificationPresenter
    {
        public readonly List<string> Shown = new();
        public bool TryShow(string title, string text)
        {
            // Only an accepted reminder is recorded. A false answer makes the game show its own
            // toast.
            if (answers) Shown.Add(title);
            return answers;
        }
    }

    GameHarness Start(INotificationPresenter? presenter = null) => new GameHarness(prefs, clock: clock, addServices: (s, _) =>
        s.Add<ILocalNotifications>(new ScheduledNotifications(ScheduleFile, new MemoryLog()) { Presenter = presenter })).LoadPlay();

    /// <summary>
    /// The cast holds because Start registers exactly this type.
    /// </summary>
    static ScheduledNotifications Layer(GameHarness g) => (ScheduledNotifications)g.E.Services.Get<ILocalNotifications>()!;

    [Fact]
    public void Quitting_schedules_the_return_reminder_ten_hours_ahead_and_a_start_before_then_cancels_it()
    {
        using (var first = Start())
        {
            first.Controller.QuitGame();
            Assert.True(first.E.QuitRequested);
            first.E.SendQuitMessage();   // what the host does as the window closes
            first.E.SendQuitMessage();   // once only
            // This flag tells the next start that a quit was recorded. That start sets it back to
            // 0.
            Assert.Equal(1, prefs.GetInt("notification", 0));
        }
        // The first game is disposed by now, so this status can only come from the file.
        var kept = new ScheduledNotifications(ScheduleFile, new MemoryLog());
        Assert.Equal(NotificationStatus.Scheduled, kept.Status(1));
        // The quit was at 20:00 and the reminder is due at 06:00. At 05:54 nothing may come out
        // yet.
        Assert.Empty(kept.Poll(clock.Now + TimeSpan.FromHours(9.9)));
        Assert.Equal(NotificationStatus.Unknown, kept.Status(2));   // re-scheduled in place, not sent twice

        clock.Now += TimeSpan.FromHours(2);
        using var second = Start();
        Assert.Equal(0, prefs.GetInt("notification", -1));
        // Now 14 hours have passed since the quit, four past the due time. Silence therefore means
        // the reminder was cancelled, not that it is still early.
        clock.Now += TimeSpan.FromHours(12);
        second.Step();
        Assert.False(NotificationToast.Current(second.E)!.Showing);
        Assert.Empty(new ScheduledNotifications(ScheduleFile, new MemoryLog()).Poll(clock.Now));
    }

    [Fact]
    public void A_start_without_a_recorded_quit_cancels_nothing()
    {
        // This reminder is written without a quit, so the preferences hold no flag and the start
        // has no reason to cancel it. It is due in an hour and the clock stands still, so it must
        // remain scheduled.
        var earlier = new ScheduledNotifications(ScheduleFile, new MemoryLog());
        earlier.RegisterChannel(new NotificationChannel("cash_Id", "Cash Channel", "Generic notifications", NotificationImportance.High));
        int id = earlier.Send(new LocalNotification("t", "x", "icon_0", "icon_1", clock.Now + TimeSpan.FromHours(1)), "cash_Id");
        using var game = Start();
        Assert.Equal(NotificationStatus.Scheduled, Layer(game).Status(id));
    }

    [Fact]
    public void The_free_cash_reminder_shows_at_once_in_the_game_without_a_desktop_service_and_is_logged()
    {
        using var game = Start(new Presenter(answers: false));
        NotificationManager.For(game.E)!.CreateFreeCashVideoNotification();
        game.Step();
        var toast = NotificationToast.Current(game.E)!;
        Assert.True(toast.Showing);
        Assert.Equal("Get Cash Reward!", toast.titleText!.Value);
        Assert.Equal("Hey video cash reward available grab it :)", toast.bodyText!.Value);
        Assert.Contains(game.Log.Lines, l => l == "Notification received : 1\n\n Notification received: \n .Title: Get Cash Reward!\n .Body: Hey video cash reward available grab it :)\n .Channel: cash_Id");
        // A toast inside the game counts as delivery too, although the desktop presenter refused.
        Assert.Equal(NotificationStatus.Delivered, Layer(game).Status(1));
        game.Host.StepSeconds(6f);
        Assert.False(toast.Showing);
        // Many frames have run since the toast appeared. One log line shows that later polls do
        // not deliver the reminder again.
        Assert.Single(game.Log.Lines, l => l.StartsWith("Notification received", StringComparison.Ordinal));
    }

    [Fact]
    public void A_desktop_service_that_answers_shows_the_reminder_instead_of_the_game()
    {
        var desktop = new Presenter(answers: true);
        using var game = Start(desktop);
        NotificationManager.For(game.E)!.CreateFreeCashVideoNotification();
        game.Step();
        Assert.Equal(new[] { "Get Cash Reward!" }, desktop.Shown);
        Assert.False(NotificationToast.Current(game.E)!.Showing);
    }

    [Fact]
    public void A_damaged_schedule_is_reported_and_starts_empty()
    {
        // The JSON breaks off inside an object, so it cannot be parsed.
        File.WriteAllText(ScheduleFile, "{\"notifications\": [ {\"id\": ");
        var log = new MemoryLog();
        var layer = new ScheduledNotifications(ScheduleFile, log);
        Assert.Contains(log.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Equal(NotificationStatus.Unknown, layer.Status(1));
        layer.RegisterChannel(new NotificationChannel("inApp_Id", "InApp Channel", "Generic notifications", NotificationImportance.High));
        // The layer stays usable after the damage, and numbering begins again at 1.
        Assert.Equal(1, layer.Send(new LocalNotification("a", "b", "", "", clock.Now), "inApp_Id"));
    }
}
