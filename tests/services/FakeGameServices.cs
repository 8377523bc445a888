/*
 * Answers game-service calls from memory, with public fields that choose each outcome and lists
 * that record each request. Handlers run inside actions posted to the MainThreadQueue, so status
 * fields are read when the queue is drained, not when the call is made, except for the commit's
 * write to Cloud. A cloud request counts as in flight from OpenSavedGame until its read or commit
 * answers, so a successful open must be followed by exactly one of the two.
 */
using Brixel.Platform;

namespace Brixel.Tests.Services;

/// <summary>
/// Game services decided by the test: every answer is posted to the engine's queue, so it arrives at the start of
/// the next frame, as the real clients' answers do. Counts what was asked and how many cloud requests overlapped.
/// </summary>
public sealed class FakeGameServices(MainThreadQueue main) : IGameServices
{
    public bool SignInSucceeds = true;
    public string Name = "Ann Lee";
    /// <summary>Set by the test when the "services" have loaded the picture.</summary>
    public Texture? Image;
    /// <summary>
    /// Keyed by saved-game name. A name that is missing here still reads with the status in
    /// ReadStatus, but with empty data.
    /// </summary>
    public readonly Dictionary<string, byte[]> Cloud = new();
    public SavedGameRequestStatus OpenStatus = SavedGameRequestStatus.Success;
    public SavedGameRequestStatus ReadStatus = SavedGameRequestStatus.Success;
    public SavedGameRequestStatus CommitStatus = SavedGameRequestStatus.Success;
    public FriendsListVisibilityStatus Visibility = FriendsListVisibilityStatus.Visible;
    public int DaysSinceLastPlayed = 4;
    public List<LeaderboardEntry> Board = new();

    public int AuthenticateCalls;
    public readonly List<long> PostedScores = new();
    public readonly List<(string name, byte[] data, string description)> Commits = new();
    public readonly List<string> Reads = new();
    /// <summary>
    /// MaxInFlight only grows. A value of 1 after several cloud requests proves that they ran one
    /// after another.
    /// </summary>
    public int InFlight, MaxInFlight;
    public int LeaderboardShown;
    bool authenticated;

    public bool IsAuthenticated => authenticated;
    public string UserName => authenticated ? Name : "";
    public Texture? UserImage => authenticated ? Image : null;
    public string PlayerId => authenticated ? "7" : "";
    public event Action? LeaderboardUIRequested;

    public void Authenticate(Action<bool> handler)
    {
        AuthenticateCalls++;
        main.Post(() =>
        {
            // Set before the handler runs, so the handler can already read the name and player id.
            // Until then the identity properties stay empty.
            authenticated = SignInSucceeds;
            handler(SignInSucceeds);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> handler)
    {
        // Recorded at the call and without checking sign-in, so a test can catch a score that
        // should have been held back.
        PostedScores.Add(score);
        main.Post(() => handler(true));
    }

    /// <summary>
    /// The player's own entry is searched for in the whole board, not in the part that was taken.
    /// With 13 entries, a count of 10 and the player last, the answer holds ten rows plus entry 13.
    /// </summary>
    public void LoadScores(string leaderboardId, LeaderboardSpan span, int count, Action<LeaderboardResult> handler) =>
        main.Post(() => handler(new LeaderboardResult(true, span, Board.Take(count).ToList(), Board.FirstOrDefault(b => b.PlayerId == PlayerId))));

    public void ShowLeaderboardUI()
    {
        LeaderboardShown++;
        LeaderboardUIRequested?.Invoke();
    }

    public void LoadPlayerImage(string playerId, Action<Texture?> handler) => main.Post(() => handler(new Texture("p" + playerId, 2, 2)));

    public void LoadFriends(int pageSize, bool forceReload, Action<LoadFriendsStatus, IReadOnlyList<PlayerSummary>> handler) =>
        main.Post(() => handler(LoadFriendsStatus.Completed, Array.Empty<PlayerSummary>()));

    public void GetFriendsListVisibility(bool forceReload, Action<FriendsListVisibilityStatus> handler) => main.Post(() => handler(Visibility));
    public void AddFriend(string playerId, Action<bool> handler) => main.Post(() => handler(true));
    public void RemoveFriend(string playerId, Action<bool> handler) => main.Post(() => handler(true));
    public void LoadPlayerStats(Action<int, PlayerStats?> handler) => main.Post(() => handler(PlayerStatsCodes.Success, new PlayerStats(DaysSinceLastPlayed)));

    public void OpenSavedGame(string name, DataSource source, ConflictResolutionStrategy strategy, Action<SavedGameRequestStatus, SavedGameMetadata?> handler)
    {
        InFlight++;
        MaxInFlight = Math.Max(MaxInFlight, InFlight);
        main.Post(() =>
        {
            // No read or commit follows a failed open, so the request ends here. Lowering the
            // count before the handler matters, because a handler that opens the next game at once
            // would otherwise push the maximum to 2.
            if (OpenStatus != SavedGameRequestStatus.Success) InFlight--;
            handler(OpenStatus, OpenStatus == SavedGameRequestStatus.Success ? new SavedGameMetadata(name, 1, "", TestServices.Now, TimeSpan.Zero) : null);
        });
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> handler)
    {
        Reads.Add(game.Name);
        main.Post(() =>
        {
            InFlight--;
            handler(ReadStatus, ReadStatus == SavedGameRequestStatus.Success && Cloud.TryGetValue(game.Name, out var b) ? b : Array.Empty<byte>());
        });
    }

    public void CommitSavedGame(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> handler)
    {
        Commits.Add((game.Name, data, update.Description));
        // The bytes are stored at the call, one frame before the answer. A failing status leaves
        // the old bytes in place, though the attempt is still listed in Commits.
        if (CommitStatus == SavedGameRequestStatus.Success) Cloud[game.Name] = data;
        main.Post(() =>
        {
            InFlight--;
            handler(CommitStatus, game);
        });
    }

    public void GetLatestGameVersion(Action<bool, string?> handler) => main.Post(() => handler(true, null));
}
