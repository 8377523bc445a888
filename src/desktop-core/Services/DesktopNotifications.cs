/*
 * Offers a reminder to the desktop's notification service over D-Bus and tells the caller when it
 * has to show the reminder itself. The constructor does not wait for the bus: a background task
 * connects, checks that the service exists and only then sets connection and ready. TryShow reads
 * those two fields and gives false until both are set. Dispose closes the connection if one was
 * kept.
 */
using Brixel.Platform;
using Tmds.DBus.Protocol;

namespace Brixel.Desktop;

/// <summary>
/// Reminders through the session's notification service (org.freedesktop.Notifications over D-Bus). The bus is
/// asked once, in the background, at start; until it has answered, or when it never does, the game shows the
/// reminder itself.
/// </summary>
internal sealed class DesktopNotifications : INotificationPresenter, IDisposable
{
    const string Service = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    readonly ILog log;
    DBusConnection? connection;
    volatile bool ready;

    public DesktopNotifications(ILog log)
    {
        this.log = log;
        string? address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            log.Info("no session bus; reminders show inside the game");
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                var c = new DBusConnection(address);
                // One limit of three seconds for connecting and both listings together, not for
                // each.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                await c.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
                var services = await c.ListServicesAsync().WaitAsync(timeout.Token).ConfigureAwait(false);
                var activatable = await c.ListActivatableServicesAsync().WaitAsync(timeout.Token).ConfigureAwait(false);
                // A service that is not running still counts if the bus can start it on demand.
                if (!services.Contains(Service) && !activatable.Contains(Service))
                {
                    log.Info("the session bus has no notification service; reminders show inside the game");
                    c.Dispose();
                    return;
                }
                // Stored before the volatile flag, so a thread that sees ready as true can also
                // see the connection.
                connection = c;
                ready = true;
                log.Info("reminders go to the desktop's notification service");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.Info($"the session bus did not answer ({ex.GetType().Name}: {ex.Message}); reminders show inside the game");
            }
        });
    }

    /// <summary>
    /// True means the call was handed to the connection, not that the desktop showed the reminder;
    /// the reply comes later and a refusal is only logged.
    /// </summary>
    public bool TryShow(string title, string text)
    {
        var c = connection;
        if (!ready || c is null) return false;
        try
        {
            MessageBuffer message;
            using (var writer = c.GetMessageWriter())
            {
                // The writes below must follow this signature in order and type. The 0 replaces no
                // earlier notification, and the closing -1 leaves the time on screen to the
                // service.
                writer.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
                writer.WriteString("Brixel Pursuit");
                writer.WriteUInt32(0);
                writer.WriteString("");
                writer.WriteString(title);
                writer.WriteString(text);
                writer.WriteArray(Array.Empty<string>());
                writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
                writer.WriteInt32(-1);
                message = writer.CreateMessage();
            }
            _ = c.CallMethodAsync(message).ContinueWith(t =>
            {
                // A task wraps its failure in an AggregateException, so the useful message is the
                // inner one.
                if (t.Exception is { } ex) log.Info($"the desktop refused a reminder: {ex.InnerException?.Message}");
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Info($"a reminder could not go to the desktop ({ex.Message}); showing it in the game");
            return false;
        }
    }

    public void Dispose() => connection?.Dispose();
}
