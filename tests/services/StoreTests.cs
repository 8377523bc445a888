/*
 * Checks the game service's rules by calling its store directly, with no server or HTTP client
 * between. xUnit builds a new instance for each test case, so the folder, clock and database made
 * here are not shared between tests. Time moves only when a test sets the clock, so the clock must
 * be set before the call whose time matters. The name, damaged-database and token-file tests use
 * the static checks, the embedded setup and the token store instead of the shared store.
 */
using Brixel.Platform;
using Brixel.ServicesClient;
using Brixel.ServicesCore;
using Brixel.Tests.Platform.Storage;

namespace Brixel.Tests.Services;

/// <summary>The service logic itself, on a clock the test sets.</summary>
public class StoreTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly ManualClock clock = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));   // a Wednesday
    readonly GameServiceStore store;

    /// <summary>
    /// Field initializers run before this body, so the folder and the clock exist by the time the
    /// store opens on them.
    /// </summary>
    public StoreTests() => store = GameServiceStore.Open(folder["s.db"], clock);

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open, and Windows refuses to delete
        // an open file, so the pools are emptied before the folder goes.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    long NewPlayer(string name) => store.Register(name).Value!.Player.Id;

    [Fact]
    public void This_week_counts_only_scores_since_monday_while_all_time_keeps_the_best()
    {
        // Ann's 100 is below her 900 of two minutes earlier, yet it must count for the new week. A
        // store that kept just one best per player would drop it and list Bob alone.
        long ann = NewPlayer("Ann"), bob = NewPlayer("Bob");
        clock.Now = new DateTimeOffset(2026, 12, 20, 23, 59, 0, TimeSpan.Zero);   // Sunday of the week before
        store.SubmitScore(ann, "best", 900);
        clock.Now = new DateTimeOffset(2026, 12, 21, 0, 1, 0, TimeSpan.Zero);     // Monday
        store.SubmitScore(ann, "best", 100);
        store.SubmitScore(bob, "best", 200);

        var week = store.TopScores("best", weekly: true, 10, ann).Value!;
        Assert.Equal(new[] { ("Bob", 200L, 1), ("Ann", 100L, 2) }, week.Top.Select(t => (t.Name, t.Score, t.Rank)));
        var all = store.TopScores("best", weekly: false, 10, ann).Value!;
        Assert.Equal(new[] { ("Ann", 900L, 1), ("Bob", 200L, 2) }, all.Top.Select(t => (t.Name, t.Score, t.Rank)));
    }

    [Fact]
    public void A_lower_score_never_replaces_a_best_and_ties_list_the_first_to_reach_it_first()
    {
        // Bob reaches 50 at 12:00 and Ann at 12:01, so they share rank 1 with Bob listed first.
        // Cid's 40 comes after two players and gets rank 3, not 2.
        long ann = NewPlayer("Ann"), bob = NewPlayer("Bob"), cid = NewPlayer("Cid");
        store.SubmitScore(bob, "best", 50);
        clock.Now += TimeSpan.FromMinutes(1);
        store.SubmitScore(ann, "best", 50);
        store.SubmitScore(cid, "best", 40);
        Assert.False(store.SubmitScore(bob, "best", 10).Value);
        var top = store.TopScores("best", weekly: false, 10, cid).Value!;
        Assert.Equal(new[] { ("Bob", 1), ("Ann", 1), ("Cid", 3) }, top.Top.Select(t => (t.Name, t.Rank)));
    }

    [Fact]
    public void A_commit_on_an_old_version_with_less_playtime_is_kept_as_a_conflict_and_the_current_stays()
    {
        long ann = NewPlayer("Ann");
        var v0 = store.OpenSavedGame(ann, "HighScore").Value!;
        Assert.Equal(CommitResolution.Committed, store.CommitSavedGame(ann, "HighScore", v0.Version, "900"u8.ToArray(), "a", 60_000).Value!.Resolution);
        // The first commit moved the game past v0.Version, so this one rests on a stale base. Its
        // 30,000 ms of playtime lose to the stored 60,000 ms, and its data goes to the conflicts
        // instead of being dropped.
        var late = store.CommitSavedGame(ann, "HighScore", v0.Version, "700"u8.ToArray(), "b", 30_000).Value!;
        Assert.Equal(CommitResolution.KeptOther, late.Resolution);
        Assert.Equal("900"u8.ToArray(), store.OpenSavedGame(ann, "HighScore").Value!.Data);
        Assert.Equal("700"u8.ToArray(), Assert.Single(store.Conflicts(ann, "HighScore")).Data);
    }

    [Fact]
    public void Days_since_last_played_counts_from_the_sign_in_before()
    {
        long ann = NewPlayer("Ann");
        store.RecordSignIn(ann);
        Assert.Equal(0, store.DaysSinceLastPlayed(ann));
        clock.Now += TimeSpan.FromDays(3.5);
        store.RecordSignIn(ann);
        // Wednesday noon plus 3.5 days is Sunday midnight: four calendar dates on, but three full
        // days elapsed, and 3 is expected. The count runs between the last two sign-ins; measured
        // from the latest one it would be 0.
        Assert.Equal(3, store.DaysSinceLastPlayed(ann));
    }

    [Fact]
    public void Tokens_are_kept_only_as_hashes()
    {
        var reg = store.Register("Ann").Value!;
        Assert.Equal(reg.Player.Id, store.Authenticate(reg.Token)!.Id);
        Assert.Null(store.Authenticate(reg.Token + "x"));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // In write-ahead mode SQLite may leave recent commits in the -wal file until a checkpoint,
        // so both files are read as one block of bytes. A missing -wal file adds nothing.
        byte[] file = File.ReadAllBytes(folder["s.db"]).Concat(File.Exists(folder["s.db-wal"]) ? File.ReadAllBytes(folder["s.db-wal"]) : []).ToArray();
        Assert.DoesNotContain(System.Text.Encoding.ASCII.GetString(file), reg.Token, StringComparison.Ordinal);
    }

    /// <summary>
    /// Inner single spaces, accented letters, digits and underscores pass. A lone letter, a leading
    /// space, a doubled space, a tab and SQL punctuation are refused.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee", true)]
    [InlineData("Zoë_99", true)]
    [InlineData("A", false)]
    [InlineData(" Ann", false)]
    [InlineData("Ann  Lee", false)]
    [InlineData("Ann\tLee", false)]
    [InlineData("'; DROP TABLE players;--", false)]
    public void Names_are_checked(string name, bool ok) => Assert.Equal(ok, Limits.IsValidName(name, out _));

    [Fact]
    public void A_damaged_embedded_database_is_kept_aside_and_a_new_one_opened()
    {
        string path = folder["broken.db"];
        File.WriteAllText(path, "this is not a database, just text that happens to be long enough to look like a header....");
        var log = new MemoryLog();
        // Opening must survive text that is no SQLite file: the bad file is moved to a name
        // starting with broken.db.corrupt-, and a usable database takes its place.
        using var fresh = ServicesSetup.OpenEmbedded(path, log);
        Assert.NotNull(fresh);
        Assert.True(fresh!.Register("Ann").Ok);
        Assert.Single(Directory.GetFiles(folder.Path, "broken.db.corrupt-*"));
        Assert.Contains(log.Warnings, w => w.Contains("cannot be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_token_file_signs_in_as_a_new_player_with_a_warning()
    {
        var log = new MemoryLog();
        var tokens = TokenStore.InFolder(folder.Path, log);
        // Written after the token store is made, so the damage is met by Get. It must give null
        // and a warning, not throw, and a later Set must still work.
        File.WriteAllText(tokens.FilePath, "{ not json");
        Assert.Null(tokens.Get("x"));
        Assert.Contains(log.Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));
        tokens.Set("x", new TokenStore.Entry(4, "secret"));
        Assert.Equal(4, tokens.Get("x")!.PlayerId);
    }
}
