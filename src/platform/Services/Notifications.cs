using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brixel.Platform;

public enum NotificationStatus { Unavailable = -1, Unknown = 0, Scheduled = 1, Delivered = 2 }

public enum NotificationImportance { None = 0, Min = 1, Low = 2, Default = 3, High = 4 }

public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>A reminder: its texts, the app's icon names and when it fires (local time).</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);

public sealed record ReceivedNotification(int Id, string Channel, LocalNotification Notification);

/// <summary>The desktop's own notification service; false when none answers, so the game shows the reminder itself.</summary>
public interface INotificationPresenter
{
    bool TryShow(string title, string text);
}

/// <summary>The device's local reminders: scheduled, shown when due, cancelled.</summary>
public interface ILocalNotifications
{
    /// <summary>Registering a channel again is harmless.</summary>
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules it on the channel; the id identifies it from now on (−1 when it cannot be kept).</summary>
    int Send(LocalNotification notification, string channelId);
    NotificationStatus Status(int id);
    void Update(int id, LocalNotification notification, string channelId);
    void Cancel(int id);
    void CancelAll();
    /// <summary>Called when a reminder comes due while the game runs; registering the same handler again adds nothing.</summary>
    void OnNotificationReceived(Action<ReceivedNotification> handler);
    /// <summary>The reminder the player opened the game from, if any (a desktop game is never opened from one).</summary>
    ReceivedNotification? GetLastNotificationIntent();
    /// <summary>Shows what came due by <paramref name="now"/>; returns those the desktop could not show itself.</summary>
    IReadOnlyList<ReceivedNotification> Poll(DateTime now);
}

/// <summary>
/// Reminders kept in a file of the user's data folder, so one scheduled as the game quits is still known at the next
/// start. A reminder is shown while the game runs, through the desktop's notification service when there is one.
/// </summary>
public sealed partial class ScheduledNotifications : ILocalNotifications
{
    sealed class Entry
    {
        public int Id { get; set; }
        public string Channel { get; set; } = "";
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public string SmallIcon { get; set; } = "";
        public string LargeIcon { get; set; } = "";
        public string FireTime { get; set; } = "";
        public bool Delivered { get; set; }
    }

    sealed class FileBody
    {
        public int NextId { get; set; } = 1;
        public List<Entry> Notifications { get; set; } = new();
    }

    // Written at build time, so the schedule is read and written without reflection over these types.
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = true)]
    [JsonSerializable(typeof(FileBody))]
    sealed partial class FileJson : JsonSerializerContext;

    readonly string? path;
    readonly ILog log;
    readonly Dictionary<string, NotificationChannel> channels = new();
    readonly List<Action<ReceivedNotification>> handlers = new();
    FileBody body;

    public INotificationPresenter? Presenter { get; set; }

    /// <param name="path">The schedule file; null keeps the schedule in memory only.</param>
    public ScheduledNotifications(string? path, ILog log)
    {
        this.path = path is null ? null : Path.GetFullPath(path);
        this.log = log;
        body = Load();
    }

    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values;

    FileBody Load()
    {
        if (path is null || !File.Exists(path)) return new FileBody();
        try
        {
            if (new FileInfo(path).Length > 256 * 1024) throw new InvalidDataException("far larger than a schedule can be");
            var b = JsonSerializer.Deserialize(File.ReadAllBytes(path), FileJson.Default.FileBody) ?? throw new InvalidDataException("empty");
            b.Notifications = b.Notifications.Where(n => n is not null && TryTime(n.FireTime, out _)).ToList();
            b.NextId = Math.Max(b.NextId, b.Notifications.Count == 0 ? 1 : b.Notifications.Max(n => n.Id) + 1);
            return b;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            log.Warn($"the reminder schedule '{path}' cannot be read ({ex.Message}); starting with none");
            return new FileBody();
        }
    }

    void Save()
    {
        if (path is null) return;
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(body, FileJson.Default.FileBody));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"the reminder schedule '{path}' could not be written ({ex.Message}); reminders last this session only");
        }
    }

    static string Time(DateTime t) => t.ToString("o", CultureInfo.InvariantCulture);

    static bool TryTime(string text, out DateTime t) =>
        DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out t);

    static LocalNotification Of(Entry e) =>
        new(e.Title, e.Text, e.SmallIcon, e.LargeIcon, TryTime(e.FireTime, out var t) ? t : DateTime.MaxValue);

    Entry? Find(int id) => body.Notifications.Find(n => n.Id == id);

    public void RegisterChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public int Send(LocalNotification notification, string channelId)
    {
        if (!channels.ContainsKey(channelId))
        {
            log.Warn($"reminder on the unknown channel '{channelId}' not scheduled");
            return -1;
        }
        var e = new Entry { Id = body.NextId++, Channel = channelId };
        Fill(e, notification);
        body.Notifications.Add(e);
        Save();
        return e.Id;
    }

    static void Fill(Entry e, LocalNotification n)
    {
        e.Title = n.Title;
        e.Text = n.Text;
        e.SmallIcon = n.SmallIcon;
        e.LargeIcon = n.LargeIcon;
        e.FireTime = Time(n.FireTime);
        e.Delivered = false;
    }

    public NotificationStatus Status(int id) => Find(id) is not { } e ? NotificationStatus.Unknown
        : e.Delivered ? NotificationStatus.Delivered : NotificationStatus.Scheduled;

    public void Update(int id, LocalNotification notification, string channelId)
    {
        if (Find(id) is not { } e) return;
        e.Channel = channelId;
        Fill(e, notification);
        Save();
    }

    public void Cancel(int id)
    {
        if (body.Notifications.RemoveAll(n => n.Id == id) > 0) Save();
    }

    public void CancelAll()
    {
        if (body.Notifications.Count == 0) return;
        body.Notifications.Clear();
        Save();
    }

    public void OnNotificationReceived(Action<ReceivedNotification> handler)
    {
        if (!handlers.Contains(handler)) handlers.Add(handler);
    }

    public ReceivedNotification? GetLastNotificationIntent() => null;

    public IReadOnlyList<ReceivedNotification> Poll(DateTime now)
    {
        List<ReceivedNotification>? inGame = null;
        bool changed = false;
        foreach (var e in body.Notifications)
        {
            if (e.Delivered || !TryTime(e.FireTime, out var due) || due > now) continue;
            e.Delivered = true;
            changed = true;
            var received = new ReceivedNotification(e.Id, e.Channel, Of(e));
            if (Presenter?.TryShow(e.Title, e.Text) != true) (inGame ??= new()).Add(received);
            foreach (var h in handlers.ToArray()) h(received);
        }
        if (changed) Save();
        return inGame ?? (IReadOnlyList<ReceivedNotification>)Array.Empty<ReceivedNotification>();
    }
}
