/*
 * Exercises the log against a real temporary folder, with a StringWriter for the console and a
 * clock that stands still. xUnit makes a new instance of the class for each test, so the folder,
 * console text and clock start fresh, and Dispose removes the folder's owner afterwards. The tests
 * cover line format, escaping, rotation by size, the fallback when the file can't be opened, and
 * the path chosen for a user.
 */
using Brixel.Platform;
using Brixel.Tests.Platform.Storage;

namespace Brixel.Tests.Platform.Diagnostics;

public sealed class FileLogTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly StringWriter console = new();
    /// <summary>
    /// A fixed time lets the tests compare whole lines; the 89 milliseconds must print padded, as
    /// .089.
    /// </summary>
    readonly FixedClock clock = new(new DateTime(2025, 3, 4, 5, 6, 7, 89));

    string LogPath => temp["state/game.log"];

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Splitting on \n and trimming \r gives the same lines whichever newline the platform writes.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void Lines_carry_time_and_level_and_go_to_the_console_and_the_end_of_the_file()
    {
        File.AppendAllText(Directory.CreateDirectory(temp["state"]).FullName + "/game.log", "from an earlier run\n");

        using (var log = new FileLog(LogPath, console, clock))
        {
            log.Info("started");
            log.Warn("no sound device");
        }

        string[] expected = ["2025-03-04 05:06:07.089 [info] started", "2025-03-04 05:06:07.089 [warn] no sound device"];
        Assert.Equal(expected, Lines(console.ToString()));
        Assert.Equal(["from an earlier run", .. expected], Lines(File.ReadAllText(LogPath)));
    }

    [Fact]
    public void A_message_stays_on_one_line()
    {
        using var log = new FileLog(LogPath, console, clock);

        // The text after the line break imitates a genuine entry. Unescaped, it would read as a
        // second line and Assert.Single would fail.
        log.Warn("key 'a\n2025-01-01 00:00:00.000 [info] forged'\r\u0007");

        // The log is still open here, so the line must have reached the file without waiting for
        // Dispose.
        string line = Assert.Single(Lines(File.ReadAllText(LogPath)));
        Assert.EndsWith("[warn] key 'a\\n2025-01-01 00:00:00.000 [info] forged'\\r\\u0007", line);
    }

    /// <summary>
    /// Pins the boundary: a file of exactly RotateBytes is kept and appended to, and one byte more
    /// rotates it.
    /// </summary>
    [Theory]
    [InlineData(FileLog.RotateBytes + 1, true)]
    [InlineData(FileLog.RotateBytes, false)]
    public void A_big_log_is_rotated_at_start_keeping_one_previous_file(long size, bool rotates)
    {
        Directory.CreateDirectory(temp["state"]);
        File.WriteAllText(LogPath + ".1", "oldest");
        File.WriteAllBytes(LogPath, Enumerable.Repeat((byte)'x', (int)size).ToArray());

        using (var log = new FileLog(LogPath, console, clock)) log.Info("new run");

        if (rotates)
        {
            // The old log's exact size under the .1 name shows that it replaced "oldest".
            Assert.Equal(size, new FileInfo(LogPath + ".1").Length);
            Assert.Equal(["2025-03-04 05:06:07.089 [info] new run"], Lines(File.ReadAllText(LogPath)));
        }
        else
        {
            Assert.Equal("oldest", File.ReadAllText(LogPath + ".1"));
            Assert.EndsWith("[info] new run", File.ReadAllText(LogPath).TrimEnd());
        }
        // Holds in both cases, so rotation must leave no further numbered files behind.
        Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(temp["state"]).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_console_logging_and_says_so_once()
    {
        // A plain file occupying the folder's name keeps the log's folder from being created.
        File.WriteAllText(temp["state"], "a file where the folder should be");

        using var log = new FileLog(LogPath, console, clock);
        log.Info("one");
        log.Warn("two");

        Assert.False(log.WritesToFile);
        string[] lines = Lines(console.ToString());
        // One notice plus two messages: the failure is reported when the log opens and not again
        // for each write.
        Assert.Equal(3, lines.Length);
        Assert.Contains(LogPath, lines[0]);
        Assert.Contains("standard error only", lines[0]);
        Assert.EndsWith("[info] one", lines[1]);
        Assert.EndsWith("[warn] two", lines[2]);
    }

    [Fact]
    public void For_user_writes_into_the_state_folder()
    {
        using (var log = FileLog.ForUser(new AppPaths(temp.Path))) log.Info("hello");

        Assert.EndsWith("[info] hello", File.ReadAllText(temp["state/game.log"]).TrimEnd());
    }
}
