/*
 * Schedules local reminders through the host's ILocalNotifications and shows in the game those the
 * service hands back as due. Awake keeps the first instance across scenes; if the saved flag says
 * an earlier quit left a reminder, it cancels them all and clears the flag. OnApplicationQuit
 * schedules the reminder and sets that flag again. With no service registered, scheduling and
 * polling do nothing.
 */
using Brixel.Platform;

/// <summary>
/// Local reminders that bring the player back: one scheduled for ten hours after the game quits (cancelled by the
/// next start), and one about the free-cash video. One instance for the life of the game.
/// </summary>
public sealed class NotificationManager : Component
{
    public static NotificationManager? Instance;

    public const string InAppChannel = "inApp_Id";
    public const string CashChannel = "cash_Id";
    const string NotificationKey = "notification";
    static readonly TimeSpan ReturnDelay = TimeSpan.FromHours(10);
    static readonly TimeSpan CashDelay = TimeSpan.FromSeconds(5);

    ILocalNotifications? service;

    /// <summary>
    /// An instance that was destroyed or belongs to another engine reads as absent, so callers need
    /// only a null test.
    /// </summary>
    public static NotificationManager? For(Engine e) => Instance.Exists() && ReferenceEquals(Instance.Engine, e) ? Instance : null;

    protected override void Awake()
    {
        Log.Info("Hello");
        if (For(E) is { } first && !ReferenceEquals(first, this)) Destroy(gameObject);
        else
        {
            Instance = this;
            E.KeepAcrossScenes(gameObject);
        }
        service = E.Services.Get<ILocalNotifications>();
        if (Prefs.GetInt(NotificationKey, 0) != 0)
        {
            service?.CancelAll();
            Prefs.SetInt(NotificationKey, 0);
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate turned away in Awake never took the field, so its destruction leaves the
        // kept instance reachable.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The engine's quit message: the window closed or the game quit.</summary>
    void OnApplicationQuit()
    {
        // Only the kept instance schedules, so a duplicate adds no second reminder.
        if (!ReferenceEquals(For(E), this)) return;
        CreateInAppBuyNotification();
        Prefs.SetInt(NotificationKey, 1);
    }

    protected override void Update()
    {
        if (service is null || !ReferenceEquals(For(E), this)) return;
        // What the desktop could not show itself appears in the game.
        foreach (var due in service.Poll(E.Clock.Now))
            NotificationToast.Current(E)?.Show(due.Notification.Title, due.Notification.Text);
    }

    public void CreateInAppBuyNotification() => Schedule(
        new NotificationChannel(InAppChannel, "InApp Channel", "Generic notifications", NotificationImportance.High),
        "Cars are Waiting Champ!", "Buy All Cars To Experience Chasing Action Fully :)", ReturnDelay, ReturnDelay);

    public void CreateFreeCashVideoNotification() => Schedule(
        new NotificationChannel(CashChannel, "Cash Channel", "Generic notifications", NotificationImportance.High),
        "Get Cash Reward!", "Hey video cash reward available grab it :)", CashDelay, TimeSpan.Zero);

    /// <summary>
    /// Registers the channel before sending to it, then acts on the status reported for the new id:
    /// a scheduled reminder is updated to now plus rescheduleDelay, a delivered one is cancelled,
    /// an unknown one is sent again. The quit reminder passes ten hours for both delays, so its
    /// update leaves it about ten hours away.
    /// </summary>
    void Schedule(NotificationChannel channel, string title, string text, TimeSpan delay, TimeSpan rescheduleDelay)
    {
        if (service is null) return;
        // The clock is read at each call, so an update or a resend counts its delay afresh.
        LocalNotification Build(TimeSpan after) => new(title, text, "icon_0", "icon_1", E.Clock.Now + after);
        service.RegisterChannel(channel);
        int id = service.Send(Build(delay), channel.Id);
        service.OnNotificationReceived(OnReceived);
        _ = service.GetLastNotificationIntent();
        switch (service.Status(id))
        {
            case NotificationStatus.Scheduled:
                service.Update(id, Build(rescheduleDelay), channel.Id);
                break;
            case NotificationStatus.Delivered:
                service.Cancel(id);
                break;
            case NotificationStatus.Unknown:
                service.Send(Build(delay), channel.Id);
                break;
        }
    }

    void OnReceived(ReceivedNotification n) =>
        Log.Info("Notification received : " + n.Id + "\n" + "\n Notification received: " + "\n .Title: " + n.Notification.Title
            + "\n .Body: " + n.Notification.Text + "\n .Channel: " + n.Channel);
}
