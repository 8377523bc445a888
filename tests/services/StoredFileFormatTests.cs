/*
 * Pins the exact JSON of two files kept on the player's disk. Each test writes a literal file into
 * a temporary folder, loads it through the class that owns it, and checks the values read. The two
 * round-trip tests then save unchanged values and compare the text, so a change of field order,
 * naming, escaping or layout fails here.
 */
using Brixel.Platform;
using Brixel.ServicesClient;
using Brixel.Tests.Platform.Storage;

namespace Brixel.Tests.Services;

/// <summary>
/// The token file and the reminder schedule as earlier versions of the game wrote them: they still read, and a
/// rewrite gives the same bytes, so a player's sign-in and reminders survive an update.
/// </summary>
public class StoredFileFormatTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Compared as a whole string after a rewrite, so the compact layout and the field order are
    /// part of the format. Each key names the service that issued the token.
    /// </summary>
    const string TokenFile = """{"version":1,"services":{"embedded":{"playerId":4,"token":"secret"},"server http://127.0.0.1:5000/":{"playerId":12,"token":"other"}}}""";

    const string ScheduleFile = """
        {
          "nextId": 3,
          "notifications": [
            {
              "id": 2,
              "channel": "cash_Id",
              "title": "Get Cash Reward!",
              "text": "Watch a video \u0026 get \u0022cash\u0022",
              "smallIcon": "icon_0",
              "largeIcon": "icon_1",
              "fireTime": "2026-12-24T06:00:00.0000000",
              "delivered": false
            }
          ]
        }
        """;

    [Fact]
    public void A_kept_token_file_reads_and_a_rewrite_gives_the_same_bytes()
    {
        var tokens = TokenStore.InFolder(folder.Path, new MemoryLog());
        File.WriteAllText(tokens.FilePath, TokenFile);
        Assert.Equal(new TokenStore.Entry(4, "secret"), tokens.Get("embedded"));
        Assert.Equal(new TokenStore.Entry(12, "other"), tokens.Get("server http://127.0.0.1:5000/"));

        // Setting the value already stored forces a save without changing the content. The server
        // entry is not touched, so the match also shows that saving one entry keeps the others.
        tokens.Set("embedded", new TokenStore.Entry(4, "secret"));
        Assert.Equal(TokenFile, File.ReadAllText(tokens.FilePath));
    }

    [Theory]
    [InlineData("""{"Version":1,"Services":{"embedded":{"PlayerId":4,"Token":"secret"}}}""")]   // names in any case
    [InlineData("""{"version":1,"services":{"embedded":{"playerId":"4","token":"secret"}}}""")]  // a number written as text
    [InlineData("""{"services":{"embedded":{"token":"secret","playerId":4,"extra":[1,2]}},"later":true}""")]  // fields it does not know
    public void Token_files_written_by_hand_or_by_other_versions_read_as_before(string file)
    {
        var log = new MemoryLog();
        var tokens = TokenStore.InFolder(folder.Path, log);
        File.WriteAllText(tokens.FilePath, file);
        Assert.Equal(new TokenStore.Entry(4, "secret"), tokens.Get("embedded"));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Valid JSON is not enough: without services the file is treated as unreadable, not as an
    /// empty list. A missing version is accepted, as the last row of the test above shows.
    /// </summary>
    [Fact]
    public void A_token_file_without_its_services_is_refused_with_a_warning()
    {
        var log = new MemoryLog();
        var tokens = TokenStore.InFolder(folder.Path, log);
        File.WriteAllText(tokens.FilePath, """{"version":1}""");
        Assert.Null(tokens.Get("embedded"));
        Assert.Contains(log.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_schedule_reads_and_a_rewrite_gives_the_same_bytes()
    {
        string path = folder["notifications.json"];
        File.WriteAllText(path, ScheduleFile);
        var kept = new ScheduledNotifications(path, new MemoryLog());
        Assert.Equal(NotificationStatus.Scheduled, kept.Status(2));
        // One minute before the fire time nothing is due. The poll at exactly 06:00 below returns
        // the notification, so the limit is inclusive.
        Assert.Empty(kept.Poll(new DateTime(2026, 12, 24, 5, 59, 0)));

        // The file stores just the channel's id, so its name and importance are registered again
        // before the id is used.
        kept.RegisterChannel(new NotificationChannel("cash_Id", "Cash Channel", "Generic notifications", NotificationImportance.High));
        kept.Update(2, new LocalNotification("Get Cash Reward!", "Watch a video & get \"cash\"", "icon_0", "icon_1", new DateTime(2026, 12, 24, 6, 0, 0)), "cash_Id");
        // The literal takes its line endings from the source file, so both sides are normalized
        // first. The comparison comes before the 06:00 poll, while the notification is still
        // undelivered.
        Assert.Equal(ScheduleFile.ReplaceLineEndings("\n"), File.ReadAllText(path).ReplaceLineEndings("\n"));

        var due = Assert.Single(kept.Poll(new DateTime(2026, 12, 24, 6, 0, 0)));
        Assert.Equal(new ReceivedNotification(2, "cash_Id", new LocalNotification("Get Cash Reward!", "Watch a video & get \"cash\"", "icon_0", "icon_1", new DateTime(2026, 12, 24, 6, 0, 0))), due);
        // The new id matches the file's nextId of 3, so numbering carries on after a load and does
        // not reuse 2.
        Assert.Equal(3, kept.Send(new LocalNotification("a", "b", "", "", new DateTime(2026, 12, 25)), "cash_Id"));
    }
}
