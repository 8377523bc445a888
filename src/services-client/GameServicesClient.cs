/*
 * Offers the game a callback-style services API on top of an asynchronous IServiceBackend. Run
 * does the work on the thread pool and posts either the result or a ServiceFailure to the
 * MainThreadQueue; Signed adds the sign-in check, the token and logging of failed requests.
 * Authenticate has to succeed before calls that go through Signed do anything but fail. The
 * session fields change in Authenticate and in posted callbacks without a lock, so public methods
 * belong on the thread that drains the queue.
 */
using System.Text;
using Brixel.Platform;
using Brixel.ServicesCore;
using StbImageSharp;

namespace Brixel.ServicesClient;

/// <summary>
/// The game-services contract over a backend (the server over HTTP, or the embedded service). Requests run off the
/// frame loop; every handler is posted to the main-thread queue, so it runs between frames and never inside the call.
/// Failures become the contract's failure codes.
/// </summary>
public sealed class GameServicesClient : IGameServices
{
    readonly IServiceBackend backend;
    readonly MainThreadQueue main;
    readonly TokenStore tokens;
    readonly ILog log;
    readonly TimeProvider clock;
    readonly string playerName;
    /// <summary>
    /// Baseline for counting playtime until a saved game has its first successful commit in this
    /// session.
    /// </summary>
    readonly DateTime sessionStartUtc;
    /// <summary>
    /// Keyed by saved-game name, because each save counts its playtime from its own last commit.
    /// </summary>
    readonly Dictionary<string, DateTime> lastCommitUtc = new();

    /// <summary>
    /// Null until sign-in succeeds; Signed copies it into the request, so background work does not
    /// read the field.
    /// </summary>
    string? token;
    long playerId;
    string userName = "";
    /// <summary>
    /// Arrives after sign-in through a separate request and stays null if that request fails.
    /// </summary>
    Texture? userImage;
    bool authenticated;
    /// <summary>
    /// Set while a sign-in is under way and cleared by both of its outcomes; it prevents two
    /// registrations from running side by side.
    /// </summary>
    bool signingIn;

    public GameServicesClient(IServiceBackend backend, MainThreadQueue main, TokenStore tokens, ILog log, string playerName, TimeProvider? clock = null)
    {
        this.backend = backend;
        this.main = main;
        this.tokens = tokens;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        // A name the limits reject would make registration fail later, so it is replaced here.
        this.playerName = Limits.IsValidName(playerName, out _) ? playerName : "Driver";
        sessionStartUtc = this.clock.GetUtcNow().UtcDateTime;
    }

    public bool IsAuthenticated => authenticated;
    public string UserName => userName;
    public Texture? UserImage => userImage;
    /// <summary>
    /// Empty until signed in, so the initial id of 0 is never shown as a player.
    /// </summary>
    public string PlayerId => authenticated ? playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    public IServiceBackend Backend => backend;

    public event Action? LeaderboardUIRequested;

    // ---------------- Plumbing ----------------

    /// <summary>Runs <paramref name="work"/> off the frame loop and posts exactly one of the two outcomes.</summary>
    void Run<T>(string what, Func<CancellationToken, Task<T>> work, Action<T> done, Action<ServiceFailure> failed)
    {
        // The task is deliberately not awaited: failures of the work are caught inside and handed
        // on as a posted callback.
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                // No cancellation is offered: a request that has been started runs until the
                // backend returns or throws.
                result = await work(CancellationToken.None).ConfigureAwait(false);
            }
            catch (ServiceFailure f)
            {
                main.Post(() => failed(f));
                return;
            }
            catch (Exception ex)
            {
                // Unexpected exceptions become Internal, with the operation and exception type in
                // the message, so callers have a single failure type to handle.
                var f = new ServiceFailure(FailureKind.Internal, $"{what}: {ex.GetType().Name}: {ex.Message}");
                main.Post(() => failed(f));
                return;
            }
            // Outside the try block, so done is not followed by failed for the same request.
            main.Post(() => done(result));
        });
    }

    /// <summary>A request that needs the player: refused at once (on the next frame) when nobody is signed in.</summary>
    void Signed<T>(string what, Func<string, CancellationToken, Task<T>> work, Action<T> done, Action<ServiceFailure> failed)
    {
        // Copied on the calling thread, so the request keeps the token that was valid when it was
        // made.
        var t = token;
        if (!authenticated || t is null)
        {
            // Posted rather than called directly, so the handler keeps its promise of never
            // running inside the call. This refusal skips the log line that failed requests get.
            var f = new ServiceFailure(FailureKind.Unauthorized, $"{what}: not signed in");
            main.Post(() => failed(f));
            return;
        }
        Run(what, ct => work(t, ct), done, f =>
        {
            log.Info($"[GPG] {what} failed: {f.Kind}: {f.Message}");
            failed(f);
        });
    }

    // ---------------- Sign-in ----------------

    public void Authenticate(Action<bool> handler)
    {
        // An existing session answers true without a new request. A call made while a sign-in is
        // still running gets false; it does not wait for that attempt, which goes on and reports
        // to its own handler.
        if (authenticated) { main.Post(() => handler(true)); return; }
        if (signingIn) { main.Post(() => handler(false)); return; }
        signingIn = true;
        string service = backend.Identity;
        Run("sign-in", async ct =>
        {
            // Looked up by service identity, so a token issued by another server or database is
            // not tried here.
            var stored = tokens.Get(service);
            if (stored is not null)
            {
                // Only Unauthorized falls through to registration. Offline, Timeout and the rest
                // leave the whole attempt as failures, so a passing network fault does not create
                // a second player and replace the stored token.
                try
                {
                    var profile = await backend.SignIn(stored.Token, ct).ConfigureAwait(false);
                    return (profile, stored.Token);
                }
                catch (ServiceFailure f) when (f.Kind == FailureKind.Unauthorized)
                {
                    // The service no longer knows the token (a new database): sign up afresh.
                    log.Info("[GPG] the stored player token was refused; registering again");
                }
            }
            var reg = await backend.Register(playerName, ct).ConfigureAwait(false);
            try
            {
                // Saved before the sign-in below: if that call fails, the next attempt finds this
                // token and does not register yet another player.
                tokens.Set(service, new TokenStore.Entry(reg.PlayerId, reg.Token));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Not fatal: the token in memory serves this session, but the next start finds
                // nothing new stored.
                log.Warn($"[GPG] the player token could not be saved ({ex.Message}); this session signs in without it");
            }
            // Registering alone does not record a sign-in, so the new token goes through the same
            // call as a stored one.
            var signedIn = await backend.SignIn(reg.Token, ct).ConfigureAwait(false);
            return (signedIn, reg.Token);
        }, r =>
        {
            // The whole session state is set before the handler runs, so the handler can already
            // read the profile and start signed-in requests. The avatar is requested last, which
            // means UserImage is still null inside the handler on a first sign-in.
            signingIn = false;
            token = r.Item2;
            playerId = r.Item1.PlayerId;
            userName = r.Item1.Name;
            authenticated = true;
            handler(true);
            LoadAvatar();
        }, f =>
        {
            // Cleared before the handler is told, so the handler may call Authenticate again at
            // once.
            signingIn = false;
            log.Info($"[GPG] sign-in failed: {f.Kind}: {f.Message}");
            handler(false);
        });
    }

    void LoadAvatar()
    {
        // Copied because the lambda runs on another thread. Decoding happens there too, and just
        // the assignment of the finished texture is posted back; on failure the picture stays
        // null.
        long id = playerId;
        Signed("avatar", async (t, ct) => Decode(await backend.Avatar(t, id, ct).ConfigureAwait(false), id), tex => userImage = tex, _ => { });
    }

    /// <summary>
    /// Runs on the thread pool as part of the avatar requests, so a damaged image throws there and
    /// ends up as an Internal failure.
    /// </summary>
    internal static Texture Decode(byte[] png, long id)
    {
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var tex = new Texture($"avatar-{id}", img.Width, img.Height) { Repeat = false };
        // The decoder was asked for four channels whatever the PNG holds, so pixel i starts at
        // byte i * 4: pixel 2 reads bytes 8 to 11 as red, green, blue and alpha.
        for (int i = 0; i < tex.Pixels.Length; i++)
            tex.Pixels[i] = new Color32(img.Data[i * 4], img.Data[i * 4 + 1], img.Data[i * 4 + 2], img.Data[i * 4 + 3]);
        // Comes after the loop, once all pixels hold their final values.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Any player's picture (the leaderboard screen shows them); null on failure.</summary>
    public void LoadPlayerImage(string otherPlayerId, Action<Texture?> handler)
    {
        // An id that is not a number is answered with null through the queue, without a request.
        if (!long.TryParse(otherPlayerId, out long id)) { main.Post(() => handler(null)); return; }
        Signed("avatar", async (t, ct) => Decode(await backend.Avatar(t, id, ct).ConfigureAwait(false), id), tex => handler(tex), _ => handler(null));
    }

    // ---------------- Leaderboards ----------------

    public void ReportScore(long score, string leaderboardId, Action<bool> handler) =>
        Signed("score post", (t, ct) => backend.PostScore(t, leaderboardId, score, ct), _ => handler(true), _ => handler(false));

    /// <summary>
    /// Weekly selects the weekly board and any other span the all-time one. The result repeats the
    /// requested span, on failure too, so a handler can tell which list it belongs to.
    /// </summary>
    public void LoadScores(string leaderboardId, LeaderboardSpan span, int count, Action<LeaderboardResult> handler) =>
        Signed("leaderboard", (t, ct) => backend.Scores(t, leaderboardId, span == LeaderboardSpan.Weekly, count, ct),
            r => handler(new LeaderboardResult(true, span, r.Top.Select(Entry).ToList(), r.Player is { } p ? Entry(p) : null)),
            _ => handler(LeaderboardResult.Failed(span)));

    /// <summary>
    /// Ids are numbers on the wire and strings in the contract; the invariant culture makes them
    /// match PlayerId whatever the system's language.
    /// </summary>
    static LeaderboardEntry Entry(ScoreEntryWire w) =>
        new(w.Rank, w.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Name, w.Score);

    /// <summary>
    /// Raises the event synchronously, inside the call, unlike the handlers that go through the
    /// queue; without a subscriber nothing happens.
    /// </summary>
    public void ShowLeaderboardUI() => LeaderboardUIRequested?.Invoke();

    // ---------------- Friends and statistics ----------------

    public void LoadFriends(int pageSize, bool forceReload, Action<LoadFriendsStatus, IReadOnlyList<PlayerSummary>> handler) =>
        Signed("friends", (t, ct) => backend.Friends(t, pageSize, 0, ct),
            r => handler(LoadFriendsStatus.Completed, r.Friends.Select(f => new PlayerSummary(f.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Name)).ToList()),
            f => handler(f.Kind switch
            {
                FailureKind.Offline or FailureKind.Timeout => LoadFriendsStatus.NetworkError,
                FailureKind.Unauthorized => LoadFriendsStatus.NotAuthorized,
                _ => LoadFriendsStatus.InternalError,
            }, Array.Empty<PlayerSummary>()));

    /// <summary>
    /// The statistics themselves are discarded: any successful answer means Visible.
    /// </summary>
    public void GetFriendsListVisibility(bool forceReload, Action<FriendsListVisibilityStatus> handler) =>
        // The services always show a player's friends to them; asking checks that they answer and know the player.
        Signed("friends visibility", (t, ct) => backend.Stats(t, ct), _ => handler(FriendsListVisibilityStatus.Visible),
            f => handler(f.Kind switch
            {
                FailureKind.Offline or FailureKind.Timeout => FriendsListVisibilityStatus.NetworkError,
                FailureKind.Unauthorized => FriendsListVisibilityStatus.NotAuthorized,
                _ => FriendsListVisibilityStatus.Unknown,
            }));

    public void AddFriend(string otherPlayerId, Action<bool> handler)
    {
        if (!long.TryParse(otherPlayerId, out long id)) { main.Post(() => handler(false)); return; }
        // The backend call has no result, so the lambda returns true to give Signed a value type
        // to work with; the handler's answer depends on whether the call threw.
        Signed("add friend", async (t, ct) => { await backend.AddFriend(t, id, ct).ConfigureAwait(false); return true; }, _ => handler(true), _ => handler(false));
    }

    public void RemoveFriend(string otherPlayerId, Action<bool> handler)
    {
        if (!long.TryParse(otherPlayerId, out long id)) { main.Post(() => handler(false)); return; }
        Signed("remove friend", async (t, ct) => { await backend.RemoveFriend(t, id, ct).ConfigureAwait(false); return true; }, _ => handler(true), _ => handler(false));
    }

    /// <summary>
    /// The handler gets null statistics with any code other than Success.
    /// </summary>
    public void LoadPlayerStats(Action<int, PlayerStats?> handler) =>
        Signed("player statistics", (t, ct) => backend.Stats(t, ct), r => handler(PlayerStatsCodes.Success, new PlayerStats(r.DaysSinceLastPlayed)),
            f => handler(f.Kind switch
            {
                FailureKind.Offline or FailureKind.Timeout => PlayerStatsCodes.NetworkError,
                FailureKind.Unauthorized => PlayerStatsCodes.NotAuthorized,
                _ => PlayerStatsCodes.InternalError,
            }, null));

    // ---------------- Saved games ----------------

    static SavedGameRequestStatus StatusOf(ServiceFailure f) => f.Kind switch
    {
        FailureKind.Offline => SavedGameRequestStatus.NetworkError,
        FailureKind.Timeout => SavedGameRequestStatus.TimeoutError,
        FailureKind.Unauthorized => SavedGameRequestStatus.AuthenticationError,
        FailureKind.BadInput or FailureKind.TooLarge or FailureKind.NotFound => SavedGameRequestStatus.BadInputError,
        _ => SavedGameRequestStatus.InternalError,
    };

    /// <summary>
    /// Name, version and modification time come from the service, while OpenedUtc is this machine's
    /// clock at the moment the reply is handled.
    /// </summary>
    SavedGameMetadata Meta(SavedGameWire w) =>
        new(w.Name, w.Version, w.Description, w.ModifiedUtc, TimeSpan.FromMilliseconds(w.PlaytimeMs)) { OpenedUtc = clock.GetUtcNow().UtcDateTime };

    /// <summary>
    /// The service keeps every version's playtime and, when two devices commit on top of the same version, keeps the
    /// longer one (the other becomes a conflict record there); other strategies are not offered and are treated alike.
    /// </summary>
    public void OpenSavedGame(string name, DataSource source, ConflictResolutionStrategy strategy, Action<SavedGameRequestStatus, SavedGameMetadata?> handler) =>
        Signed("saved-game open", (t, ct) => backend.OpenSavedGame(t, name, ct), w => handler(SavedGameRequestStatus.Success, Meta(w)), f => handler(StatusOf(f), null));

    /// <summary>
    /// The request names the save but not game.Version, so the bytes are those of the version the
    /// service holds when it answers.
    /// </summary>
    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> handler) =>
        Signed("saved-game read", (t, ct) => backend.ReadSavedGame(t, game.Name, ct), r =>
        {
            // Decoding runs in the posted callback, outside the error handling in Run, so bad
            // base64 has to be caught and reported here.
            byte[] bytes;
            try { bytes = Convert.FromBase64String(r.Data); }
            catch (FormatException)
            {
                handler(SavedGameRequestStatus.InternalError, Array.Empty<byte>());
                return;
            }
            handler(SavedGameRequestStatus.Success, bytes);
        }, f => handler(StatusOf(f), Array.Empty<byte>()));

    public void CommitSavedGame(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> handler)
    {
        // Playtime grows by the time played since this game last committed the saved game (or since it started).
        var now = clock.GetUtcNow().UtcDateTime;
        // An explicit PlayedTime replaces the whole sum. Otherwise, a save with 10 minutes last
        // committed 3 minutes ago goes out with 13. If the clock has been set back, nothing is
        // added rather than time being taken away.
        var since = lastCommitUtc.TryGetValue(game.Name, out var last) ? last : sessionStartUtc;
        var playtime = update.PlayedTime ?? game.TotalTimePlayed + (now > since ? now - since : TimeSpan.Zero);
        // game.Version tells the service which version this data builds on, which is how it
        // notices another device's commit. The bytes are encoded before the request starts, so the
        // caller may reuse the array afterwards.
        var body = new CommitRequest(game.Version, update.Description, (long)playtime.TotalMilliseconds, Convert.ToBase64String(data));
        Signed("saved-game commit", (t, ct) => backend.CommitSavedGame(t, game.Name, body, ct), r =>
        {
            // Updated on success only, so time from a failed commit is counted again by the next
            // one. It stores the moment of the call, not of the reply, so time spent waiting for
            // the service is not lost.
            lastCommitUtc[game.Name] = now;
            if (r.Resolution != nameof(CommitResolution.Committed))
                log.Info($"[GPG Cloud] '{game.Name}' was changed by another device meanwhile: {r.Resolution}, the longer playtime was kept and the other version stored as a conflict");
            handler(SavedGameRequestStatus.Success, Meta(r.Game));
        }, f => handler(StatusOf(f), null));
    }

    /// <summary>
    /// Uses Run rather than Signed, so it works before sign-in and logs its own failures. Success
    /// with null means the service names no newest version.
    /// </summary>
    public void GetLatestGameVersion(Action<bool, string?> handler) =>
        Run("version query", ct => backend.LatestVersion(ct), r => handler(true, r.Latest), f =>
        {
            log.Info($"[GPG] version query failed: {f.Kind}: {f.Message}");
            handler(false, null);
        });

    /// <summary>The ASCII text of bytes, for log lines.</summary>
    internal static string Ascii(byte[] b) => Encoding.ASCII.GetString(b);
}
