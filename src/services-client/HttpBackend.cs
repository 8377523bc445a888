/*
 * Turns the service calls of IServiceBackend into HTTP requests against one base address, and the
 * replies into typed answers or a ServiceFailure. The public calls pick the method, path, token
 * and body; those that expect JSON go through Send, which reads the answer, and the rest go
 * straight to SendRaw, which sends, retries and sorts failures into kinds. They share one
 * HttpClient, so the backend must outlive the calls running on it. An address typed by a user goes
 * through TryParseAddress first, which also adds the trailing slash that the relative paths rely
 * on.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Brixel.ServicesCore;

namespace Brixel.ServicesClient;

/// <summary>
/// The services over HTTP. Each request has a time limit; only requests that change nothing, or change nothing more
/// when repeated, are tried again after a network failure.
/// </summary>
public sealed partial class HttpBackend : IServiceBackend, IDisposable
{
    // The bodies are read and written by serializers made at build time, with the web defaults the server uses
    // (camelCase names, any case and numbers as text accepted on reading): no reflection over the wire types, which a
    // trimmed build could not do.
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
    [JsonSerializable(typeof(RegisterRequest))]
    [JsonSerializable(typeof(ScoreRequest))]
    [JsonSerializable(typeof(CommitRequest))]
    [JsonSerializable(typeof(RegisterResponse))]
    [JsonSerializable(typeof(ProfileResponse))]
    [JsonSerializable(typeof(StatsResponse))]
    [JsonSerializable(typeof(ScoreResponse))]
    [JsonSerializable(typeof(LeaderboardResponse))]
    [JsonSerializable(typeof(FriendsResponse))]
    [JsonSerializable(typeof(SavedGameWire))]
    [JsonSerializable(typeof(SavedGameDataResponse))]
    [JsonSerializable(typeof(CommitResponse))]
    [JsonSerializable(typeof(VersionResponse))]
    [JsonSerializable(typeof(ErrorResponse))]
    internal sealed partial class WireJson : JsonSerializerContext;

    static WireJson Json => WireJson.Default;

    /// <summary>A request's body with the serializer that writes it.</summary>
    readonly record struct Body(object Value, JsonTypeInfo Type)
    {
        /// <summary>
        /// The type parameter ties a value to its own serializer: a ScoreRequest with
        /// Json.CommitRequest does not compile. The record keeps the value as object, so SendRaw
        /// needs no type parameter for the body.
        /// </summary>
        public static Body Of<TBody>(TBody value, JsonTypeInfo<TBody> type) where TBody : notnull => new(value, type);
    }

    /// <summary>
    /// One client for the backend's whole life, so connections are reused between calls.
    /// </summary>
    readonly HttpClient http;

    /// <summary>Pauses before the second and third try of a repeatable request.</summary>
    public TimeSpan[] RetryDelays { get; init; } = [TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(1000)];

    /// <summary>
    /// Should end in a slash, as TryParseAddress leaves it: with a base path of "/game" the
    /// relative path "players" would resolve to "/players", with "/game/" to "/game/players".
    /// </summary>
    public Uri BaseAddress { get; }
    /// <summary>
    /// Holds the path too, so two base paths on one host differ. The "http:" in front is a fixed
    /// label and stands before an https address as well.
    /// </summary>
    public string Identity => "http:" + BaseAddress.AbsoluteUri;

    /// <summary>
    /// A handler passed in belongs to the backend from here on, since HttpClient disposes its
    /// handler along with itself.
    /// </summary>
    public HttpBackend(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        BaseAddress = baseAddress;
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = baseAddress;
        http.Timeout = timeout ?? TimeSpan.FromSeconds(8);
    }

    public void Dispose() => http.Dispose();

    /// <summary>
    /// Checks a server address. Plain http is allowed only to this machine, since the player token travels in every
    /// request; anything else must be https.
    /// </summary>
    public static bool TryParseAddress(string? text, out Uri? address, out string problem)
    {
        // Set before the checks, so a refusal leaves a null address with a problem text, and
        // success an empty text.
        address = null;
        problem = "";
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            problem = $"'{text}' is not an absolute http(s) address";
            return false;
        }
        // A host typed without a scheme ends here: "localhost:5000" parses as an absolute URI
        // whose scheme is "localhost".
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"'{text}' is not an http(s) address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            problem = $"'{text}' would send the player token unencrypted; use https, or http only to this machine";
            return false;
        }
        // The slash added below would land inside a query or fragment instead of ending the path.
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            problem = $"'{text}' should be a plain server address, without a user, query or fragment";
            return false;
        }
        // A trailing slash, so relative paths land under a base path.
        address = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        return true;
    }

    /// <summary>
    /// Reads the answer with the given serializer. SendRaw has already turned refusals and network
    /// failures into exceptions, so what is left to fail here is the body, reported as Internal.
    /// </summary>
    async Task<T> Send<T>(HttpMethod method, string path, string? token, Body? body, JsonTypeInfo<T> answer, bool repeatable, CancellationToken ct)
    {
        using var response = await SendRaw(method, path, token, body, repeatable, ct).ConfigureAwait(false);
        try
        {
            // The ?? covers a body that is the JSON literal null; a body of no bytes raises
            // JsonException and becomes "unreadable reply".
            return await response.Content.ReadFromJsonAsync(answer, ct).ConfigureAwait(false)
                ?? throw new ServiceFailure(FailureKind.Internal, $"{path}: empty reply");
        }
        catch (JsonException ex)
        {
            throw new ServiceFailure(FailureKind.Internal, $"{path}: unreadable reply ({ex.Message})");
        }
    }

    /// <summary>
    /// Returns a success response, which the caller must dispose, or throws. Cancelling ct ends it
    /// with the cancellation exception, not a ServiceFailure, also during a pause.
    /// </summary>
    async Task<HttpResponseMessage> SendRaw(HttpMethod method, string path, string? token, Body? body, bool repeatable, CancellationToken ct)
    {
        // With the two default pauses a repeatable request gets three tries: attempt 0 fails and
        // waits 250 ms, attempt 1 fails and waits 1000 ms, attempt 2 fails and throws. An empty
        // RetryDelays means a single try.
        int tries = repeatable ? RetryDelays.Length + 1 : 1;
        for (int attempt = 0; ; attempt++)
        {
            // Made anew for each try, because HttpClient refuses to send the same request message
            // twice.
            using var request = new HttpRequestMessage(method, path);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is { } b) request.Content = JsonContent.Create(b.Value, b.Type);
            ServiceFailure failure;
            try
            {
                // SendAsync returns after the whole body is buffered, so the time limit covers the
                // body too. The limit starts afresh with each try: three timeouts at 8 s plus the
                // pauses take about 25 s.
                var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) return response;
                // The error text is read from the body, so this has to come before the Dispose
                // below.
                failure = new ServiceFailure(KindOf(response.StatusCode), $"{method} {path}: {(int)response.StatusCode} {await ErrorText(response, ct).ConfigureAwait(false)}");
                response.Dispose();
                // A refusal is an answer; only an overloaded or failing server is worth asking again.
                bool transient = response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.BadGateway
                    or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout;
                if (!transient || attempt + 1 >= tries) throw failure;
            }
            catch (HttpRequestException ex)
            {
                failure = new ServiceFailure(FailureKind.Offline, $"{method} {path}: {ex.Message}");
                if (attempt + 1 >= tries) throw failure;
            }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested)
            {
                // HttpClient reports its own time limit as a TaskCanceledException. The filter
                // above tells it from the caller's cancellation, which passes through.
                failure = new ServiceFailure(FailureKind.Timeout, $"{method} {path}: no answer within {http.Timeout.TotalSeconds:0.#} s");
                if (attempt + 1 >= tries) throw failure;
            }
            // Reached only with a try left, so attempt is below RetryDelays.Length and the index
            // is in range.
            await Task.Delay(RetryDelays[attempt], ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The server's own words for the failure, or "" when the body is not the expected JSON: a
    /// proxy's HTML page must not hide the status code being reported.
    /// </summary>
    static async Task<string> ErrorText(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            var e = await response.Content.ReadFromJsonAsync(Json.ErrorResponse, ct).ConfigureAwait(false);
            return e?.Error ?? "";
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or HttpRequestException)
        {
            return "";
        }
    }

    /// <summary>
    /// Independent of the retry choice in SendRaw: a 502 is tried again there yet ends as Internal
    /// here, while 429, 503 and 504 end as Timeout.
    /// </summary>
    static FailureKind KindOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => FailureKind.Unauthorized,
        HttpStatusCode.BadRequest or HttpStatusCode.UnprocessableEntity => FailureKind.BadInput,
        HttpStatusCode.NotFound => FailureKind.NotFound,
        HttpStatusCode.RequestEntityTooLarge => FailureKind.TooLarge,
        HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout => FailureKind.Timeout,
        _ => FailureKind.Internal,
    };

    /// <summary>
    /// Keeps a name within one path segment: "a/b" becomes "a%2Fb" instead of adding a level to the
    /// path.
    /// </summary>
    static string Segment(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// One try: GameServiceStore.Register makes a new player on each call, even for a name already
    /// taken, so a repeat after a lost reply could leave two.
    /// </summary>
    public Task<RegisterResponse> Register(string name, CancellationToken ct) =>
        Send(HttpMethod.Post, "players", null, Body.Of(new RegisterRequest(name), Json.RegisterRequest), Json.RegisterResponse, repeatable: false, ct);

    /// <summary>
    /// One try: a sign-in recorded twice would move the latest time into previous_seen_ms, and the
    /// days since the last play would count from a moment ago.
    /// </summary>
    public Task<ProfileResponse> SignIn(string token, CancellationToken ct) =>
        Send(HttpMethod.Post, "players/me/sign-in", token, null, Json.ProfileResponse, repeatable: false, ct);

    public Task<StatsResponse> Stats(string token, CancellationToken ct) =>
        Send(HttpMethod.Get, "players/me/stats", token, null, Json.StatsResponse, repeatable: true, ct);

    /// <summary>
    /// The picture comes as raw bytes, not JSON, so it bypasses Send and disposes the response
    /// itself once they are read.
    /// </summary>
    public async Task<byte[]> Avatar(string token, long playerId, CancellationToken ct)
    {
        using var r = await SendRaw(HttpMethod.Get, $"players/{playerId}/avatar.png", token, null, repeatable: true, ct).ConfigureAwait(false);
        return await r.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
    }

    // Keeping the best score makes a repeated post harmless.
    public Task<ScoreResponse> PostScore(string token, string board, long score, CancellationToken ct) =>
        Send(HttpMethod.Post, $"leaderboards/{Segment(board)}/scores", token, Body.Of(new ScoreRequest(score), Json.ScoreRequest), Json.ScoreResponse, repeatable: true, ct);

    public Task<LeaderboardResponse> Scores(string token, string board, bool weekly, int count, CancellationToken ct) =>
        Send(HttpMethod.Get, $"leaderboards/{Segment(board)}?span={(weekly ? "week" : "all")}&count={count}", token, null, Json.LeaderboardResponse, repeatable: true, ct);

    public Task<FriendsResponse> Friends(string token, int pageSize, int offset, CancellationToken ct) =>
        Send(HttpMethod.Get, $"friends?pageSize={pageSize}&offset={offset}", token, null, Json.FriendsResponse, repeatable: true, ct);

    /// <summary>
    /// The reply's body is not read; a return without an exception means success. In
    /// GameServiceStore a repeated add is ignored, so a retry changes nothing.
    /// </summary>
    public async Task AddFriend(string token, long playerId, CancellationToken ct) =>
        (await SendRaw(HttpMethod.Put, $"friends/{playerId}", token, null, repeatable: true, ct).ConfigureAwait(false)).Dispose();

    /// <summary>
    /// Repeatable for the same reason: deleting a friendship that is already gone touches no row in
    /// the store.
    /// </summary>
    public async Task RemoveFriend(string token, long playerId, CancellationToken ct) =>
        (await SendRaw(HttpMethod.Delete, $"friends/{playerId}", token, null, repeatable: true, ct).ConfigureAwait(false)).Dispose();

    // Opening creates an empty saved game only when there is none, so it may be repeated.
    public Task<SavedGameWire> OpenSavedGame(string token, string name, CancellationToken ct) =>
        Send(HttpMethod.Post, $"savedgames/{Segment(name)}/open", token, null, Json.SavedGameWire, repeatable: true, ct);

    public Task<SavedGameDataResponse> ReadSavedGame(string token, string name, CancellationToken ct) =>
        Send(HttpMethod.Get, $"savedgames/{Segment(name)}/data", token, null, Json.SavedGameDataResponse, repeatable: true, ct);

    // A commit that reached the server before the connection broke would come back as a conflict with itself: never repeated.
    public Task<CommitResponse> CommitSavedGame(string token, string name, CommitRequest body, CancellationToken ct) =>
        Send(HttpMethod.Put, $"savedgames/{Segment(name)}", token, Body.Of(body, Json.CommitRequest), Json.CommitResponse, repeatable: false, ct);

    /// <summary>
    /// Sends no token, so it can be asked before the player has signed in.
    /// </summary>
    public Task<VersionResponse> LatestVersion(CancellationToken ct) =>
        Send(HttpMethod.Get, "game/version", null, null, Json.VersionResponse, repeatable: true, ct);
}
