/*
 * Keeps players, scores, friendships and saved games in one SQLite file and applies the rules for
 * changing them. Open is the way in: it builds the store and brings the schema up to date before
 * handing it out. Calls that take outside input check it against Limits first and return a refusal
 * as a Result, while database errors surface as exceptions. Reads open their own connection with
 * Connect; writes go through Writing, which also holds a lock shared by the stores on the same
 * path. Callers get a player id from Register or Authenticate and pass it to the rest, and a saved
 * game must be opened once before it can be committed.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Brixel.ServicesCore;

/// <summary>
/// None has to stay the zero value: Success and Ok are built on it.
/// </summary>
public enum ServiceError { None, BadInput, Unauthorized, NotFound, TooLarge, Internal }

/// <summary>An outcome: a value, or the reason there is none.</summary>
public readonly record struct Result<T>(T? Value, ServiceError Error, string Problem = "")
{
    /// <summary>
    /// Says that the call was carried out, not that it changed something: a Result&lt;bool&gt; can
    /// be Ok with Value false, as when a score is no new best. Make results through Success or
    /// Fail, since a default one also counts as Ok.
    /// </summary>
    public bool Ok => Error == ServiceError.None;
    public static Result<T> Success(T value) => new(value, ServiceError.None);
    public static Result<T> Fail(ServiceError error, string problem) => new(default, error, problem);
}

/// <summary>
/// The id identifies a player; the table lets two players have the same name.
/// </summary>
public sealed record Player(long Id, string Name, DateTime CreatedUtc);

/// <summary>
/// The one place where the token appears in plain form. The store keeps its hash, so a token lost
/// by the player cannot be given out again.
/// </summary>
public sealed record Registration(Player Player, string Token);

public sealed record ScoreRow(int Rank, long PlayerId, string Name, long Score);

/// <summary>
/// Player is null when no player was asked for or the player has no score on that board; it may
/// also repeat a row of Top.
/// </summary>
public sealed record ScorePage(IReadOnlyList<ScoreRow> Top, ScoreRow? Player);

/// <summary>
/// Version 0 with empty data is a game opened but not yet committed. PlaytimeMs decides which side
/// wins a conflict.
/// </summary>
public sealed record SavedGame(string Name, long Version, string Description, DateTime ModifiedUtc, long PlaytimeMs, byte[] Data);

/// <summary>
/// All three come inside a successful Result; a conflict is not an error.
/// </summary>
public enum CommitResolution
{
    /// <summary>Written on top of the version it was opened at.</summary>
    Committed,
    /// <summary>Another device had committed meanwhile with less playtime: this one won, the other is kept as a conflict record.</summary>
    ReplacedOther,
    /// <summary>Another device had committed meanwhile with at least this playtime: it stays, this one is kept as a conflict record.</summary>
    KeptOther,
}

/// <summary>
/// Current is what the store now holds. After KeptOther that is the other device's game, so the
/// caller has to take its data over from here.
/// </summary>
public sealed record CommitOutcome(SavedGame Current, CommitResolution Resolution);

/// <summary>
/// BaseVersion depends on who lost: for a commit that was turned down it is the version it started
/// from, for a stored game that was replaced it is the version that game had.
/// </summary>
public sealed record ConflictRecord(long Id, string Name, long BaseVersion, long PlaytimeMs, string Description, byte[] Data, DateTime RecordedUtc);

/// <summary>
/// The game services' logic and storage: players with hashed tokens, leaderboards, friendships, saved games with
/// versioned commits. One SQLite file in WAL mode; every statement is parameterised; each call opens a pooled
/// connection, so the store may be used from many threads at once.
/// </summary>
public sealed class GameServiceStore : IDisposable
{
    /// <summary>
    /// Compared with the file's user_version in Migrate. Raising it runs the script again on older
    /// files, but CREATE TABLE IF NOT EXISTS leaves a present table as it is, so a changed column
    /// needs its own statement there.
    /// </summary>
    const int SchemaVersion = 1;
    readonly string connectionString;
    /// <summary>
    /// Source of the stored times, of the current week and of the day count, so a clock passed to
    /// Open moves them all together.
    /// </summary>
    readonly TimeProvider clock;

    public string DatabasePath { get; }

    readonly string syncPragma;

    /// <summary>
    /// Private, so a store cannot be had without the Migrate call in Open. DatabasePath is set
    /// before the gate is looked up because it is the key.
    /// </summary>
    GameServiceStore(string path, TimeProvider clock, bool syncEveryCommit)
    {
        syncPragma = syncEveryCommit ? "FULL" : "NORMAL";
        DatabasePath = Path.GetFullPath(path);
        this.clock = clock;
        writeGate = writeGates.GetOrAdd(DatabasePath, static _ => new object());
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>Opens (and creates or upgrades) the database at <paramref name="path"/>.</summary>
    /// <param name="syncEveryCommit">
    /// True (the default): each commit reaches the disk before it is acknowledged, so it survives a power cut. False:
    /// commits survive a crash of the program but the last moments may be lost in a power cut; several times faster.
    /// </param>
    public static GameServiceStore Open(string path, TimeProvider? clock = null, bool syncEveryCommit = true)
    {
        // The full path is taken first, so a bare file name yields the current folder instead of
        // an empty one. SQLite creates a missing file but not a missing folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var store = new GameServiceStore(path, clock ?? TimeProvider.System, syncEveryCommit);
        store.Migrate();
        return store;
    }

    /// <summary>
    /// Pooled connections keep the file open after their use; clearing them lets the file be moved
    /// or deleted. The call empties the pools of the whole process, not just this database's, and
    /// connections in use close when they are returned.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearAllPools();

    /// <summary>
    /// Static and keyed by full path, so two stores opened on one file in this process take turns
    /// on the same object. Writers in another process are held off by SQLite's own lock, with the
    /// 30-second timeout of the connection string.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> writeGates = new();
    readonly object writeGate;

    /// <summary>
    /// A connection for a write. Writers of one database in this process take turns here instead of in SQLite's busy
    /// loop, which retries with sleeps and made many players at once wait far longer than the writes take.
    /// </summary>
    sealed class WriteScope(object gate, SqliteConnection connection) : IDisposable
    {
        /// <summary>
        /// The connection to run the write on; the scope owns it, so callers do not dispose it
        /// themselves.
        /// </summary>
        public SqliteConnection Connection { get; } = connection;
        public void Dispose()
        {
            // The connection goes back first and the gate opens last, so the next writer does not
            // start while this one still holds the database.
            Connection.Dispose();
            Monitor.Exit(gate);
        }
    }

    /// <summary>
    /// Use it with using, ahead of the transaction and command: they are then disposed before the
    /// gate opens. A Monitor belongs to the thread that entered it, so no await may stand between
    /// this call and the dispose.
    /// </summary>
    WriteScope Writing()
    {
        Monitor.Enter(writeGate);
        // If connecting fails there is no scope to release the gate, so it is released here;
        // otherwise later writers would wait forever.
        try { return new WriteScope(writeGate, Connect()); }
        catch { Monitor.Exit(writeGate); throw; }
    }

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool. Foreign keys and the sync
    /// level are settings of a connection, not of the file, so they are set at each opening.
    /// </summary>
    SqliteConnection Connect()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL keeps readers going while one writer commits; FULL sync makes every acknowledged commit survive a power cut.
        cmd.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = " + syncPragma + ";";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Brings the file to SchemaVersion; a new file reports user_version 0 and gets the whole
    /// script. It does not take the write gate: two stores opening a new file at once may both run
    /// the script, and the second finds the tables there.
    /// </summary>
    void Migrate()
    {
        using var c = Connect();
        // Outside the transaction below, since SQLite cannot switch to WAL inside one. The mode is
        // stored in the file and holds for later connections.
        Exec(c, "PRAGMA journal_mode = WAL;");
        int version = Convert.ToInt32(Scalar(c, "PRAGMA user_version;"));
        // Refused instead of opened, since this code does not know what a later schema changed.
        if (version > SchemaVersion)
            throw new InvalidOperationException($"the database '{DatabasePath}' was made by a newer server (schema {version})");
        if (version == SchemaVersion) return;
        using var tx = c.BeginTransaction();
        // Columns ending in _ms hold Unix milliseconds in UTC. The keys carry rules that the code
        // builds on: one row per player and board, one per player, board and week, and one per
        // player and saved-game name. The two rank indexes follow the order in which TopScores
        // lists.
        Exec(c, """
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                token_hash BLOB NOT NULL UNIQUE,
                created_ms INTEGER NOT NULL,
                last_seen_ms INTEGER,
                previous_seen_ms INTEGER
            );
            CREATE TABLE IF NOT EXISTS scores (
                board TEXT NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players(id),
                score INTEGER NOT NULL,
                posted_ms INTEGER NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX IF NOT EXISTS scores_rank ON scores(board, score DESC, posted_ms);
            CREATE TABLE IF NOT EXISTS weekly_scores (
                board TEXT NOT NULL,
                week INTEGER NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players(id),
                score INTEGER NOT NULL,
                posted_ms INTEGER NOT NULL,
                PRIMARY KEY (board, week, player_id)
            );
            CREATE INDEX IF NOT EXISTS weekly_rank ON weekly_scores(board, week, score DESC, posted_ms);
            CREATE TABLE IF NOT EXISTS friends (
                player_id INTEGER NOT NULL REFERENCES players(id),
                friend_id INTEGER NOT NULL REFERENCES players(id),
                since_ms INTEGER NOT NULL,
                PRIMARY KEY (player_id, friend_id)
            );
            CREATE TABLE IF NOT EXISTS saved_games (
                player_id INTEGER NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                version INTEGER NOT NULL,
                description TEXT NOT NULL,
                modified_ms INTEGER NOT NULL,
                playtime_ms INTEGER NOT NULL,
                data BLOB NOT NULL,
                PRIMARY KEY (player_id, name)
            );
            CREATE TABLE IF NOT EXISTS saved_game_conflicts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id INTEGER NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                base_version INTEGER NOT NULL,
                description TEXT NOT NULL,
                playtime_ms INTEGER NOT NULL,
                data BLOB NOT NULL,
                recorded_ms INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            """);
        // The version is part of the database and commits with the tables, so an interrupted
        // upgrade leaves the old number and runs again at the next opening.
        Exec(c, $"PRAGMA user_version = {SchemaVersion};");
        tx.Commit();
    }

    long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Weeks start on Monday, 00:00 UTC; the number counts weeks since 1970-01-05, a Monday.</summary>
    public long WeekOf(long unixMs) => Math.DivRem(unixMs - 4L * 86_400_000, 7L * 86_400_000, out long rem) - (rem < 0 ? 1 : 0);

    // ---------------- Players ----------------

    /// <summary>A new player with a fresh random token; only the token's hash is kept.</summary>
    public Result<Registration> Register(string? name)
    {
        // One composed form for names that look alike: "e" followed by a combining accent becomes
        // the single "é". It comes before the check, so the check sees the text that is stored.
        name = name?.Normalize(NormalizationForm.FormC);
        if (!Limits.IsValidName(name, out var problem)) return Result<Registration>.Fail(ServiceError.BadInput, problem);
        string token = NewToken();
        long now = NowMs;
        using var w = Writing();
        var c = w.Connection;
        using var cmd = c.CreateCommand();
        // RETURNING hands back the new id in the same statement, so no second query is needed.
        cmd.CommandText = "INSERT INTO players (name, token_hash, created_ms) VALUES ($name, $hash, $now) RETURNING id;";
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$hash", HashToken(token));
        cmd.Parameters.AddWithValue("$now", now);
        long id = Convert.ToInt64(cmd.ExecuteScalar());
        return Result<Registration>.Success(new Registration(new Player(id, name!, FromMs(now)), token));
    }

    /// <summary>The player holding this token, or null for a missing, malformed or unknown one.</summary>
    public Player? Authenticate(string? token)
    {
        // Tokens from NewToken have 43 characters. The limit of 128 spares hashing and looking up
        // a very long text that cannot match.
        if (string.IsNullOrEmpty(token) || token.Length > 128) return null;
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name, created_ms FROM players WHERE token_hash = $hash;";
        // The token is found by its hash, through the index that the UNIQUE on token_hash creates.
        cmd.Parameters.AddWithValue("$hash", HashToken(token));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Player(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2))) : null;
    }

    public Player? FindPlayer(long id)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name, created_ms FROM players WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Player(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2))) : null;
    }

    /// <summary>A sign-in: the time of the one before is kept for the player's statistics.</summary>
    public void RecordSignIn(long playerId)
    {
        using var w = Writing();
        var c = w.Connection;
        using var cmd = c.CreateCommand();
        // SQLite reads the right-hand sides from the row as it was, so previous_seen_ms gets the
        // old last_seen_ms. After sign-ins on Monday and Thursday it holds Monday. An unknown id
        // changes no row and raises nothing.
        cmd.CommandText = "UPDATE players SET previous_seen_ms = last_seen_ms, last_seen_ms = $now WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", playerId);
        cmd.Parameters.AddWithValue("$now", NowMs);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Whole days between the sign-in before the latest one and now; 0 for a first sign-in.</summary>
    public int DaysSinceLastPlayed(long playerId)
    {
        // Meant to be asked after RecordSignIn has noted the current sign-in, because it counts
        // from the one before.
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT previous_seen_ms FROM players WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", playerId);
        var v = cmd.ExecuteScalar();
        // Null means no such player, DBNull a player with fewer than two recorded sign-ins.
        if (v is null or DBNull) return 0;
        // Integer division drops the started day: 2.9 days, 250,560,000 ms, give 2. Max covers a
        // clock that was set back.
        return (int)Math.Max(0, (NowMs - Convert.ToInt64(v)) / 86_400_000);
    }

    /// <summary>
    /// 32 random bytes make 44 Base64 characters; without the "=" at the end 43 remain. Replacing
    /// "+" and "/" leaves characters that need no escaping in a header or URL.
    /// </summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The token is 256 random bits, so a plain SHA-256 cannot be searched back; no salt is needed.</summary>
    static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    // ---------------- Leaderboards ----------------

    /// <summary>Keeps the player's best score, for all time and for the current week. True when it is a new best of either.</summary>
    public Result<bool> SubmitScore(long playerId, string? board, long score)
    {
        if (!Limits.IsValidKey(board, Limits.LeaderboardIdMaxLength)) return Result<bool>.Fail(ServiceError.BadInput, "bad leaderboard id");
        if (!Limits.IsValidScore(score)) return Result<bool>.Fail(ServiceError.BadInput, $"a score is from {Limits.ScoreMin} to {Limits.ScoreMax}");
        // Read once, so posted_ms and the week number come from the same moment even around Monday
        // 00:00 UTC.
        long now = NowMs;
        using var w = Writing();
        var c = w.Connection;
        // Both tables change together or not at all. The command is created after this line, so
        // CreateCommand attaches the transaction to it, which Microsoft.Data.Sqlite requires.
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        // The strict ">" leaves an equal score alone with its first posted_ms, so a player who
        // repeats a best keeps the place among ties.
        cmd.CommandText = """
            INSERT INTO scores (board, player_id, score, posted_ms) VALUES ($board, $player, $score, $now)
              ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, posted_ms = excluded.posted_ms
              WHERE excluded.score > scores.score;
            """;
        cmd.Parameters.AddWithValue("$board", board);
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$score", score);
        cmd.Parameters.AddWithValue("$now", now);
        int changed = cmd.ExecuteNonQuery();
        cmd.CommandText = """
            INSERT INTO weekly_scores (board, week, player_id, score, posted_ms) VALUES ($board, $week, $player, $score, $now)
              ON CONFLICT (board, week, player_id) DO UPDATE SET score = excluded.score, posted_ms = excluded.posted_ms
              WHERE excluded.score > weekly_scores.score;
            """;
        // Week 0 starts at 345,600,000 ms, four days after the Unix epoch. The other parameters
        // stay on the command from the first statement.
        cmd.Parameters.AddWithValue("$week", WeekOf(now));
        changed += cmd.ExecuteNonQuery();
        tx.Commit();
        // Each statement counts 1 when it inserts or improves, else 0. With an all-time best of
        // 900, a 500 as the first score of a week gives 0 + 1 and so true; the same 500 again
        // gives 0 + 0 and so false.
        return Result<bool>.Success(changed > 0);
    }

    /// <summary>
    /// The best <paramref name="count"/> entries and the asking player's own. Equal scores share a rank ("1, 2, 2, 4"),
    /// listed by who reached the score first.
    /// </summary>
    public Result<ScorePage> TopScores(string? board, bool weekly, int count, long? playerId)
    {
        if (!Limits.IsValidKey(board, Limits.LeaderboardIdMaxLength)) return Result<ScorePage>.Fail(ServiceError.BadInput, "bad leaderboard id");
        if (!Limits.IsValidPageSize(count)) return Result<ScorePage>.Fail(ServiceError.BadInput, $"a page holds 1 to {Limits.PageSizeMax} entries");
        string table = weekly ? "weekly_scores" : "scores";
        string scope = weekly ? "s.board = $board AND s.week = $week" : "s.board = $board";
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.Parameters.AddWithValue("$board", board);
        // Bound for both tables; the all-time query does not mention $week, and a parameter the
        // SQL does not use does no harm. The weekly list is for the current week only.
        cmd.Parameters.AddWithValue("$week", WeekOf(NowMs));
        cmd.Parameters.AddWithValue("$count", count);
        // The table and scope strings are constants chosen above, never input.
        cmd.CommandText = $"""
            SELECT RANK() OVER (ORDER BY s.score DESC), s.player_id, p.name, s.score
            FROM {table} s JOIN players p ON p.id = s.player_id
            WHERE {scope}
            ORDER BY s.score DESC, s.posted_ms, s.player_id
            LIMIT $count;
            """;
        var top = new List<ScoreRow>();
        // The reader is closed at the end of this statement, because the command's text cannot be
        // changed while a reader is open on it.
        using (var r = cmd.ExecuteReader())
            while (r.Read()) top.Add(new ScoreRow(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3)));
        ScoreRow? mine = null;
        if (playerId is long id)
        {
            // A player on the page already has a rank there, which saves the second query.
            mine = top.FirstOrDefault(t => t.PlayerId == id);
            if (mine is null)
            {
                cmd.Parameters.AddWithValue("$player", id);
                // Counts the strictly better scores and adds one, which agrees with RANK above:
                // among 500, 300, 300, 100 both players with 300 have one better score and get
                // rank 2, and the 100 has three and gets 4.
                cmd.CommandText = $"""
                    SELECT (SELECT COUNT(*) FROM {table} s WHERE {scope} AND s.score > m.score) + 1, m.player_id, p.name, m.score
                    FROM {table} m JOIN players p ON p.id = m.player_id
                    WHERE m.board = $board AND m.player_id = $player {(weekly ? "AND m.week = $week" : "")};
                    """;
                using var r = cmd.ExecuteReader();
                // No row means no score on this board, or none this week, and leaves the player's
                // entry null.
                if (r.Read()) mine = new ScoreRow(r.GetInt32(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3));
            }
        }
        return Result<ScorePage>.Success(new ScorePage(top, mine));
    }

    // ---------------- Friends ----------------

    public Result<bool> AddFriend(long playerId, long friendId)
    {
        if (friendId == playerId) return Result<bool>.Fail(ServiceError.BadInput, "a player cannot befriend themselves");
        // Looked up before the write gate is taken. The foreign key would refuse an unknown friend
        // as well, but as an exception instead of NotFound.
        if (FindPlayer(friendId) is null) return Result<bool>.Fail(ServiceError.NotFound, "no such player");
        using var w = Writing();
        var c = w.Connection;
        using var cmd = c.CreateCommand();
        // A friendship goes one way: this row puts the friend on the player's list, not the
        // reverse. Adding the same friend again keeps the first since_ms and returns a successful
        // false.
        cmd.CommandText = "INSERT OR IGNORE INTO friends (player_id, friend_id, since_ms) VALUES ($p, $f, $now);";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$f", friendId);
        cmd.Parameters.AddWithValue("$now", NowMs);
        return Result<bool>.Success(cmd.ExecuteNonQuery() > 0);
    }

    /// <summary>
    /// Removes the player's own row and leaves one in the other direction. A friendship that is not
    /// there gives a successful false.
    /// </summary>
    public Result<bool> RemoveFriend(long playerId, long friendId)
    {
        using var w = Writing();
        var c = w.Connection;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DELETE FROM friends WHERE player_id = $p AND friend_id = $f;";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$f", friendId);
        return Result<bool>.Success(cmd.ExecuteNonQuery() > 0);
    }

    public Result<IReadOnlyList<Player>> Friends(long playerId, int pageSize, int offset = 0)
    {
        if (!Limits.IsValidPageSize(pageSize)) return Result<IReadOnlyList<Player>>.Fail(ServiceError.BadInput, $"a page holds 1 to {Limits.PageSizeMax} friends");
        if (offset < 0) return Result<IReadOnlyList<Player>>.Fail(ServiceError.BadInput, "a page starts at 0 or later");
        using var c = Connect();
        using var cmd = c.CreateCommand();
        // The id breaks ties in since_ms, so the order is fixed and pages neither overlap nor skip
        // while the list is unchanged: a size of 2 at offset 2 gives the third and fourth friend.
        // An offset past the end gives an empty list.
        cmd.CommandText = """
            SELECT p.id, p.name, p.created_ms FROM friends f JOIN players p ON p.id = f.friend_id
            WHERE f.player_id = $p ORDER BY f.since_ms, p.id LIMIT $n OFFSET $o;
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$n", pageSize);
        cmd.Parameters.AddWithValue("$o", offset);
        var list = new List<Player>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new Player(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2))));
        return Result<IReadOnlyList<Player>>.Success(list);
    }

    // ---------------- Saved games ----------------

    /// <summary>The player's saved game; a name never used before is created empty at version 0.</summary>
    public Result<SavedGame> OpenSavedGame(long playerId, string? name)
    {
        if (!Limits.IsValidKey(name, Limits.SavedGameNameMaxLength)) return Result<SavedGame>.Fail(ServiceError.BadInput, "bad saved-game name");
        // Almost every open finds the saved game there: a read, which never waits for the writers.
        using (var rc = Connect())
        using (var read = rc.CreateCommand())
        {
            read.CommandText = "SELECT name, version, description, modified_ms, playtime_ms, data FROM saved_games WHERE player_id = $p AND name = $n;";
            read.Parameters.AddWithValue("$p", playerId);
            read.Parameters.AddWithValue("$n", name);
            using var found = read.ExecuteReader();
            if (found.Read()) return Result<SavedGame>.Success(ReadGame(found));
        }
        // Between the read above and this gate another caller may have created the game, hence the
        // OR IGNORE and the second SELECT, which returns whichever row is there.
        using var w = Writing();
        var c = w.Connection;
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT OR IGNORE INTO saved_games (player_id, name, version, description, modified_ms, playtime_ms, data)
              VALUES ($p, $n, 0, '', $now, 0, x'');
            SELECT name, version, description, modified_ms, playtime_ms, data FROM saved_games WHERE player_id = $p AND name = $n;
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$now", NowMs);
        // The INSERT yields no rows, so the reader stands at the SELECT's result.
        using var r = cmd.ExecuteReader();
        return r.Read() ? Result<SavedGame>.Success(ReadGame(r)) : Result<SavedGame>.Fail(ServiceError.Internal, "saved game vanished");
    }

    /// <summary>
    /// Writes a new version. When another commit landed since <paramref name="baseVersion"/>, the one with the longer
    /// playtime becomes the current version and the other is kept as a conflict record, so no commit is lost silently.
    /// </summary>
    public Result<CommitOutcome> CommitSavedGame(long playerId, string? name, long baseVersion, byte[]? data, string? description, long playtimeMs)
    {
        // The checks run before the gate is taken, so a refused commit holds up no other writer.
        if (!Limits.IsValidKey(name, Limits.SavedGameNameMaxLength)) return Result<CommitOutcome>.Fail(ServiceError.BadInput, "bad saved-game name");
        if (data is null) return Result<CommitOutcome>.Fail(ServiceError.BadInput, "no data");
        if (data.Length > Limits.SavedGameMaxBytes) return Result<CommitOutcome>.Fail(ServiceError.TooLarge, $"a saved game holds at most {Limits.SavedGameMaxBytes} bytes");
        if (baseVersion < 0) return Result<CommitOutcome>.Fail(ServiceError.BadInput, "bad version");
        if (playtimeMs < 0 || playtimeMs > (long)Limits.PlaytimeMax.TotalMilliseconds) return Result<CommitOutcome>.Fail(ServiceError.BadInput, "bad playtime");
        // Cleaned once here, so the saved game and a conflict record get the same text.
        string text = Limits.CleanDescription(description);
        long now = NowMs;

        using var w = Writing();
        var c = w.Connection;
        using var tx = c.BeginTransaction();   // immediate: the read below and the write are one step
        using var cmd = c.CreateCommand();
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$n", name);
        cmd.CommandText = "SELECT name, version, description, modified_ms, playtime_ms, data FROM saved_games WHERE player_id = $p AND name = $n;";
        SavedGame? current = null;
        using (var r = cmd.ExecuteReader())
            if (r.Read()) current = ReadGame(r);
        // Returning without Commit rolls the transaction back when it is disposed; nothing has
        // been written yet. Creating the row is left to OpenSavedGame.
        if (current is null) return Result<CommitOutcome>.Fail(ServiceError.NotFound, "open the saved game first");
        if (baseVersion > current.Version) return Result<CommitOutcome>.Fail(ServiceError.BadInput, "that version does not exist yet");

        var resolution = CommitResolution.Committed;
        bool write = true;
        // Say two devices open version 3 and the first commits 60,000 ms of playtime as version 4.
        // The second commits from 3: with 90,000 ms it becomes version 5 and version 4 goes to the
        // conflicts; with 60,000 ms or less version 4 stays and the second goes there.
        if (baseVersion != current.Version)
        {
            // Someone committed since this device opened it.
            if (playtimeMs > current.PlaytimeMs)
            {
                resolution = CommitResolution.ReplacedOther;
                // Must come before the update below, which overwrites the only other copy of this
                // data.
                KeepConflict(cmd, current.Version, current.Description, current.PlaytimeMs, current.Data, now);
            }
            else
            {
                resolution = CommitResolution.KeptOther;
                write = false;
                KeepConflict(cmd, baseVersion, text, playtimeMs, data, now);
            }
        }
        if (write)
        {
            cmd.CommandText = """
                UPDATE saved_games SET version = version + 1, description = $d, modified_ms = $now, playtime_ms = $t, data = $data
                WHERE player_id = $p AND name = $n;
                """;
            cmd.Parameters.AddWithValue("$d", text);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.Parameters.AddWithValue("$t", playtimeMs);
            cmd.Parameters.AddWithValue("$data", data);
            cmd.ExecuteNonQuery();
            // Built from the values just written instead of read back. The number matches the row
            // because the transaction lets no other writer in between. The outcome holds the
            // caller's data array itself.
            current = new SavedGame(current.Name, current.Version + 1, text, FromMs(now), playtimeMs, data);
        }
        // Needed for KeptOther as well, where the conflict record is the only thing written.
        tx.Commit();
        return Result<CommitOutcome>.Success(new CommitOutcome(current, resolution));
    }

    /// <summary>
    /// Runs on the caller's command and so within its transaction, with $p and $n already bound
    /// there. The $c names keep its values apart from those of the update that may follow on the
    /// same command.
    /// </summary>
    static void KeepConflict(SqliteCommand cmd, long baseVersion, string description, long playtimeMs, byte[] data, long now)
    {
        cmd.CommandText = """
            INSERT INTO saved_game_conflicts (player_id, name, base_version, description, playtime_ms, data, recorded_ms)
            VALUES ($p, $n, $cb, $cd, $ct, $cdata, $cnow);
            """;
        cmd.Parameters.AddWithValue("$cb", baseVersion);
        cmd.Parameters.AddWithValue("$cd", description);
        cmd.Parameters.AddWithValue("$ct", playtimeMs);
        cmd.Parameters.AddWithValue("$cdata", data);
        cmd.Parameters.AddWithValue("$cnow", now);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Oldest record first, as the ids grow with each insert; an empty list when there was no
    /// conflict.
    /// </summary>
    public IReadOnlyList<ConflictRecord> Conflicts(long playerId, string name)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT id, name, base_version, playtime_ms, description, data, recorded_ms FROM saved_game_conflicts
            WHERE player_id = $p AND name = $n ORDER BY id;
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$n", name);
        var list = new List<ConflictRecord>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add(new ConflictRecord(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), (byte[])r.GetValue(5), FromMs(r.GetInt64(6))));
        return list;
    }

    /// <summary>
    /// Reads by position: a SELECT feeding it must list name, version, description, modified_ms,
    /// playtime_ms and data in this order, as those in OpenSavedGame and CommitSavedGame do.
    /// </summary>
    static SavedGame ReadGame(SqliteDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetString(2), FromMs(r.GetInt64(3)), r.GetInt64(4), (byte[])r.GetValue(5));

    // ---------------- Settings ----------------

    /// <summary>The newest version of the game, as the operator set it; null when none is named.</summary>
    public string? LatestGameVersion
    {
        get
        {
            using var c = Connect();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM settings WHERE key = 'latest_game_version';";
            // Without a row ExecuteScalar gives null, and so does the property.
            return cmd.ExecuteScalar() as string;
        }
        set
        {
            using var w = Writing();
            var c = w.Connection;
            using var cmd = c.CreateCommand();
            // Null removes the row instead of storing it, since the value column is NOT NULL.
            if (value is null) cmd.CommandText = "DELETE FROM settings WHERE key = 'latest_game_version';";
            else
            {
                cmd.CommandText = "INSERT INTO settings (key, value) VALUES ('latest_game_version', $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
                cmd.Parameters.AddWithValue("$v", value);
            }
            cmd.ExecuteNonQuery();
        }
    }

    // ---------------- Helpers ----------------

    static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// Takes a script of several statements and joins a transaction open on the connection. The SQL
    /// is run as it is given, without parameters, so pass constant text.
    /// </summary>
    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The first column of the first row, or null when there is no row.
    /// </summary>
    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
