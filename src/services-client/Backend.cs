/*
 * Defines how the game client reaches the services, and implements it in-process. IServiceBackend
 * is the asynchronous contract: results come back as wire records and failures as a ServiceFailure
 * whose FailureKind callers branch on. EmbeddedBackend fulfils it over a GameServiceStore: each
 * store operation runs on the thread pool, Who turns the token into a player, Unwrap turns a
 * refused result into an exception, and the value is reshaped into the same records the HTTP
 * endpoints return.
 */
using Brixel.ServicesCore;

namespace Brixel.ServicesClient;

/// <summary>
/// Offline and Timeout describe a service that could not be reached; EmbeddedBackend raises neither
/// itself. GameServicesClient maps these kinds to the status codes of its individual calls.
/// </summary>
public enum FailureKind { Offline, Timeout, Unauthorized, BadInput, NotFound, TooLarge, Internal }

/// <summary>A request the services did not answer with a result: why, in the terms the contract reports.</summary>
public sealed class ServiceFailure(FailureKind kind, string message) : Exception(message)
{
    public FailureKind Kind { get; } = kind;
}

/// <summary>
/// The services as the client reaches them: every call may run on any thread; a refusal or an unreachable service
/// throws <see cref="ServiceFailure"/>.
/// </summary>
public interface IServiceBackend
{
    /// <summary>Which service this is, so a token issued by one is never sent to another.</summary>
    string Identity { get; }
    /// <summary>
    /// Takes no token because it issues one; the caller must keep the returned token to act as this
    /// player again.
    /// </summary>
    Task<RegisterResponse> Register(string name, CancellationToken ct);
    Task<ProfileResponse> SignIn(string token, CancellationToken ct);
    Task<StatsResponse> Stats(string token, CancellationToken ct);
    Task<byte[]> Avatar(string token, long playerId, CancellationToken ct);
    Task<ScoreResponse> PostScore(string token, string board, long score, CancellationToken ct);
    Task<LeaderboardResponse> Scores(string token, string board, bool weekly, int count, CancellationToken ct);
    Task<FriendsResponse> Friends(string token, int pageSize, int offset, CancellationToken ct);
    Task AddFriend(string token, long playerId, CancellationToken ct);
    Task RemoveFriend(string token, long playerId, CancellationToken ct);
    Task<SavedGameWire> OpenSavedGame(string token, string name, CancellationToken ct);
    /// <summary>
    /// Data in the response is base64 text, as is Data in the CommitRequest below, so both backends
    /// exchange the same records.
    /// </summary>
    Task<SavedGameDataResponse> ReadSavedGame(string token, string name, CancellationToken ct);
    Task<CommitResponse> CommitSavedGame(string token, string name, CommitRequest body, CancellationToken ct);
    Task<VersionResponse> LatestVersion(CancellationToken ct);
}

/// <summary>The service running inside the game on a local SQLite file; the same logic the server runs.</summary>
public sealed class EmbeddedBackend(GameServiceStore store) : IServiceBackend
{
    /// <summary>
    /// Includes the database path, so tokens are stored separately for each database file.
    /// </summary>
    public string Identity => "embedded:" + store.DatabasePath;

    // Work goes to the thread pool, so the frame loop never waits for the disk.
    static Task<T> Run<T>(Func<T> work, CancellationToken ct) => Task.Run(work, ct);

    /// <summary>
    /// Stands in for the server's RequirePlayer filter. Called inside the work passed to Run, so
    /// the exception surfaces when the task is awaited, not at the call.
    /// </summary>
    Player Who(string token) => store.Authenticate(token) ?? throw new ServiceFailure(FailureKind.Unauthorized, "unknown player token");

    /// <summary>
    /// The mapping mirrors ServerApp.Problem with kinds instead of status codes, and an error
    /// without a case becomes Internal. The store's text is kept as the exception message.
    /// </summary>
    static T Unwrap<T>(Result<T> r) => r.Ok ? r.Value! : throw new ServiceFailure(r.Error switch
    {
        ServiceError.BadInput => FailureKind.BadInput,
        ServiceError.Unauthorized => FailureKind.Unauthorized,
        ServiceError.NotFound => FailureKind.NotFound,
        ServiceError.TooLarge => FailureKind.TooLarge,
        _ => FailureKind.Internal,
    }, r.Problem);

    public Task<RegisterResponse> Register(string name, CancellationToken ct) => Run(() =>
    {
        var r = Unwrap(store.Register(name));
        return new RegisterResponse(r.Player.Id, r.Player.Name, r.Token);
    }, ct);

    /// <summary>
    /// Who comes first, so an unknown token throws before any sign-in is recorded.
    /// </summary>
    public Task<ProfileResponse> SignIn(string token, CancellationToken ct) => Run(() =>
    {
        var p = Who(token);
        store.RecordSignIn(p.Id);
        return new ProfileResponse(p.Id, p.Name);
    }, ct);

    public Task<StatsResponse> Stats(string token, CancellationToken ct) => Run(() => new StatsResponse(store.DaysSinceLastPlayed(Who(token).Id)), ct);

    /// <summary>
    /// The player that Who returns is not needed, but the call is: it refuses an unknown token
    /// before any picture is made.
    /// </summary>
    public Task<byte[]> Avatar(string token, long playerId, CancellationToken ct) => Run(() =>
    {
        Who(token);
        var p = store.FindPlayer(playerId) ?? throw new ServiceFailure(FailureKind.NotFound, "no such player");
        return Avatars.PngFor(p.Name);
    }, ct);

    /// <summary>
    /// Who is evaluated as an argument, so authentication precedes the store call; the other
    /// one-line methods rely on the same order.
    /// </summary>
    public Task<ScoreResponse> PostScore(string token, string board, long score, CancellationToken ct) =>
        Run(() => new ScoreResponse(Unwrap(store.SubmitScore(Who(token).Id, board, score))), ct);

    public Task<LeaderboardResponse> Scores(string token, string board, bool weekly, int count, CancellationToken ct) => Run(() =>
    {
        // Who supplies the caller's id so that the page can include that player's own entry;
        // Player is null when the store returns none.
        var page = Unwrap(store.TopScores(board, weekly, count, Who(token).Id));
        return new LeaderboardResponse(weekly ? "week" : "all", page.Top.Select(Wire.Of).ToList(), page.Player is { } m ? Wire.Of(m) : null);
    }, ct);

    public Task<FriendsResponse> Friends(string token, int pageSize, int offset, CancellationToken ct) =>
        Run(() => new FriendsResponse(Unwrap(store.Friends(Who(token).Id, pageSize, offset)).Select(p => new FriendWire(p.Id, p.Name)).ToList()), ct);

    /// <summary>
    /// Returned as a plain Task, which drops the value but still carries a ServiceFailure to
    /// whoever awaits it.
    /// </summary>
    public Task AddFriend(string token, long playerId, CancellationToken ct) => Run(() => Unwrap(store.AddFriend(Who(token).Id, playerId)), ct);

    public Task RemoveFriend(string token, long playerId, CancellationToken ct) => Run(() => Unwrap(store.RemoveFriend(Who(token).Id, playerId)), ct);

    public Task<SavedGameWire> OpenSavedGame(string token, string name, CancellationToken ct) =>
        Run(() => Wire.Of(Unwrap(store.OpenSavedGame(Who(token).Id, name))), ct);

    /// <summary>
    /// Encodes the bytes although nothing crosses a network, because the shared record holds text;
    /// GameServicesClient decodes them again.
    /// </summary>
    public Task<SavedGameDataResponse> ReadSavedGame(string token, string name, CancellationToken ct) => Run(() =>
    {
        var g = Unwrap(store.OpenSavedGame(Who(token).Id, name));
        return new SavedGameDataResponse(g.Version, Convert.ToBase64String(g.Data));
    }, ct);

    public Task<CommitResponse> CommitSavedGame(string token, string name, CommitRequest body, CancellationToken ct) => Run(() =>
    {
        // Missing data counts as an empty save here, and malformed base64 becomes BadInput before
        // the token is looked up or the store is touched.
        byte[] data;
        try { data = Convert.FromBase64String(body.Data ?? ""); }
        catch (FormatException) { throw new ServiceFailure(FailureKind.BadInput, "data is not base64"); }
        var r = Unwrap(store.CommitSavedGame(Who(token).Id, name, body.BaseVersion, data, body.Description, body.PlaytimeMs));
        // The resolution is sent as the enum member's name, as the HTTP endpoint does, since the
        // client compares text.
        return new CommitResponse(Wire.Of(r.Current), r.Resolution.ToString());
    }, ct);

    /// <summary>A game that runs its own services is always the newest there is.</summary>
    public Task<VersionResponse> LatestVersion(CancellationToken ct) => Task.FromResult(new VersionResponse(null));
}
