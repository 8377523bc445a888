namespace Brixel.Platform;

/// <summary>
/// The game services the game signs in to: the player, leaderboards, friends, statistics and saved games. Every
/// handler is called exactly once, on the frame loop's thread, at the earliest at the start of the next frame; never
/// inside the call that asked.
/// </summary>
public interface IGameServices
{
    /// <summary>True once <see cref="Authenticate"/> succeeded.</summary>
    bool IsAuthenticated { get; }
    /// <summary>The signed-in player's display name ("" before sign-in).</summary>
    string UserName { get; }
    /// <summary>The player's picture; null until the services have loaded it, which happens after sign-in.</summary>
    Texture? UserImage { get; }
    /// <summary>The signed-in player's id at the services ("" before sign-in).</summary>
    string PlayerId { get; }

    void Authenticate(Action<bool> handler);

    /// <summary>Posts a score; the handler gets a success flag.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> handler);
    /// <summary>The best entries and the player's own rank, for all time or this week.</summary>
    void LoadScores(string leaderboardId, LeaderboardSpan span, int count, Action<LeaderboardResult> handler);
    /// <summary>The services' request to show their leaderboard screen; the game draws it.</summary>
    void ShowLeaderboardUI();
    event Action? LeaderboardUIRequested;
    /// <summary>Any player's picture, for the leaderboard screen; null when it cannot be had.</summary>
    void LoadPlayerImage(string playerId, Action<Texture?> handler);

    void LoadFriends(int pageSize, bool forceReload, Action<LoadFriendsStatus, IReadOnlyList<PlayerSummary>> handler);
    void GetFriendsListVisibility(bool forceReload, Action<FriendsListVisibilityStatus> handler);
    void AddFriend(string playerId, Action<bool> handler);
    void RemoveFriend(string playerId, Action<bool> handler);
    /// <summary>Status 0 success, −1 success from the cache, positive codes failures (<see cref="PlayerStatsCodes"/>).</summary>
    void LoadPlayerStats(Action<int, PlayerStats?> handler);

    void OpenSavedGame(string name, DataSource source, ConflictResolutionStrategy strategy, Action<SavedGameRequestStatus, SavedGameMetadata?> handler);
    void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> handler);
    void CommitSavedGame(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> handler);

    /// <summary>The newest game version the services know of, or null for none (or on failure).</summary>
    void GetLatestGameVersion(Action<bool, string?> handler);
}

public enum LeaderboardSpan { AllTime = 0, Weekly = 1 }

public enum DataSource { ReadCacheOrNetwork = 1, ReadNetworkOnly = 2 }

public enum ConflictResolutionStrategy { UseLongestPlaytime = 1, UseMostRecentlySaved = 2 }

public enum SavedGameRequestStatus
{
    Success = 1,
    TimeoutError = -1,
    InternalError = -2,
    AuthenticationError = -3,
    BadInputError = -4,
    NetworkError = -5,
}

public enum LoadFriendsStatus { Unknown = 0, Completed = 1, NoMore = 2, InternalError = -2, NotAuthorized = -3, NetworkError = -4 }

public enum FriendsListVisibilityStatus
{
    Unknown = 0,
    Visible = 1,
    ResolutionRequired = 2,
    Unavailable = 3,
    NetworkError = -4,
    NotAuthorized = -5,
}

public static class PlayerStatsCodes
{
    public const int Success = 0;
    public const int SuccessFromCache = -1;
    public const int InternalError = 1;
    public const int NotAuthorized = 2;
    public const int NetworkError = 3;
}

public sealed record PlayerSummary(string PlayerId, string Name);

public sealed record PlayerStats(int DaysSinceLastPlayed);

public sealed record LeaderboardEntry(int Rank, string PlayerId, string Name, long Score);

public sealed record LeaderboardResult(bool Success, LeaderboardSpan Span, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Player)
{
    public static LeaderboardResult Failed(LeaderboardSpan span) => new(false, span, Array.Empty<LeaderboardEntry>(), null);
}

/// <summary>An opened saved game: its name, the version it was opened at, and what was stored with it.</summary>
public sealed record SavedGameMetadata(string Name, long Version, string Description, DateTime LastModifiedUtc, TimeSpan TotalTimePlayed)
{
    /// <summary>The local moment the game opened it, so a commit can add the time played since.</summary>
    public DateTime OpenedUtc { get; init; }
}

/// <summary>What a commit changes besides the bytes.</summary>
public sealed record SavedGameMetadataUpdate(string Description, TimeSpan? PlayedTime = null)
{
    public sealed class Builder
    {
        string description = "";
        TimeSpan? playedTime;
        public Builder WithUpdatedDescription(string text) { description = text; return this; }
        public Builder WithUpdatedPlayedTime(TimeSpan time) { playedTime = time; return this; }
        public SavedGameMetadataUpdate Build() => new(description, playedTime);
    }
}

/// <summary>Services that are not there: every request fails, on the next frame.</summary>
public sealed class OfflineGameServices(MainThreadQueue main) : IGameServices
{
    public bool IsAuthenticated => false;
    public string UserName => "";
    public Texture? UserImage => null;
    public string PlayerId => "";
    public event Action? LeaderboardUIRequested { add { } remove { } }

    public void Authenticate(Action<bool> handler) => main.Post(() => handler(false));
    public void ReportScore(long score, string leaderboardId, Action<bool> handler) => main.Post(() => handler(false));
    public void LoadScores(string leaderboardId, LeaderboardSpan span, int count, Action<LeaderboardResult> handler) => main.Post(() => handler(LeaderboardResult.Failed(span)));
    public void ShowLeaderboardUI() { }
    public void LoadPlayerImage(string playerId, Action<Texture?> handler) => main.Post(() => handler(null));
    public void LoadFriends(int pageSize, bool forceReload, Action<LoadFriendsStatus, IReadOnlyList<PlayerSummary>> handler) => main.Post(() => handler(LoadFriendsStatus.NotAuthorized, Array.Empty<PlayerSummary>()));
    public void GetFriendsListVisibility(bool forceReload, Action<FriendsListVisibilityStatus> handler) => main.Post(() => handler(FriendsListVisibilityStatus.NotAuthorized));
    public void AddFriend(string playerId, Action<bool> handler) => main.Post(() => handler(false));
    public void RemoveFriend(string playerId, Action<bool> handler) => main.Post(() => handler(false));
    public void LoadPlayerStats(Action<int, PlayerStats?> handler) => main.Post(() => handler(PlayerStatsCodes.NotAuthorized, null));
    public void OpenSavedGame(string name, DataSource source, ConflictResolutionStrategy strategy, Action<SavedGameRequestStatus, SavedGameMetadata?> handler) => main.Post(() => handler(SavedGameRequestStatus.AuthenticationError, null));
    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> handler) => main.Post(() => handler(SavedGameRequestStatus.AuthenticationError, Array.Empty<byte>()));
    public void CommitSavedGame(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> handler) => main.Post(() => handler(SavedGameRequestStatus.AuthenticationError, null));
    public void GetLatestGameVersion(Action<bool, string?> handler) => main.Post(() => handler(false, null));
}
