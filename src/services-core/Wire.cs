/*
 * Declares the immutable records that requests and replies consist of, maps stored rows onto them,
 * and picks the folder for the services' database. Wire copies field by field, so a property added
 * to SavedGame or ScoreRow reaches clients only once its record and mapping here carry it too.
 * DataFolder stands apart from the records: it only computes a path and creates nothing on disk.
 */
namespace Brixel.ServicesCore;

// The JSON bodies of the services' HTTP interface, shared by the server and the game's client so the two cannot drift.

public sealed record RegisterRequest(string? Name);
public sealed record RegisterResponse(long PlayerId, string Name, string Token);
public sealed record ProfileResponse(long PlayerId, string Name);
public sealed record StatsResponse(int DaysSinceLastPlayed);
public sealed record ScoreRequest(long Score);
public sealed record ScoreResponse(bool NewBest);
public sealed record ScoreEntryWire(int Rank, long PlayerId, string Name, long Score);
public sealed record LeaderboardResponse(string Span, IReadOnlyList<ScoreEntryWire> Top, ScoreEntryWire? Player);
public sealed record FriendWire(long PlayerId, string Name);
public sealed record FriendsResponse(IReadOnlyList<FriendWire> Friends);
public sealed record VisibilityResponse(int Status);
public sealed record SavedGameWire(string Name, long Version, string Description, DateTime ModifiedUtc, long PlaytimeMs);
public sealed record SavedGameDataResponse(long Version, string Data);
/// <summary>
/// Description and Data are nullable because a client can leave them out of the JSON, so a handler
/// has to check them before use.
/// </summary>
public sealed record CommitRequest(long BaseVersion, string? Description, long PlaytimeMs, string? Data);
public sealed record CommitResponse(SavedGameWire Game, string Resolution);
public sealed record VersionResponse(string? Latest);
public sealed record ErrorResponse(string Error);

public static class Wire
{
    /// <summary>
    /// Arguments go by position, and Name and Description, like Version and PlaytimeMs, share a
    /// type, so a swapped pair would still compile.
    /// </summary>
    public static SavedGameWire Of(SavedGame g) => new(g.Name, g.Version, g.Description, g.ModifiedUtc, g.PlaytimeMs);
    public static ScoreEntryWire Of(ScoreRow r) => new(r.Rank, r.PlayerId, r.Name, r.Score);
}

/// <summary>Where the services keep their database when no path is given: the user's data folder (XDG on Linux).</summary>
public static class DataFolder
{
    public static string For(string appFolder)
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // Checked before the platform, so a set variable wins on Windows and macOS too. A relative
        // value is passed over, since it would move with the working directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, appFolder);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appFolder);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", appFolder);
    }
}
