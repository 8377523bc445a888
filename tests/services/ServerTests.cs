/*
 * Tests both ends of the HTTP connection over loopback. The server tests start a ServicesWorld,
 * obtain tokens through Register and send hand-made requests, so that no check in the game client
 * can stand in for one on the server. The other tests turn to the client side: a closed port and a
 * handler that refuses everything show the offline results and the number of attempts, and a table
 * of texts shows which server addresses are accepted.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using Brixel.Platform;
using Brixel.ServicesClient;
using Brixel.ServicesCore;

namespace Brixel.Tests.Services;

/// <summary>The server's checks on what reaches it, seen from a plain HTTP client on 127.0.0.1.</summary>
public class ServerTests
{
    /// <summary>
    /// Each call creates its own HttpClient and leaves the new token on it as a default header.
    /// Whatever that client sends afterwards acts as this player, so tests keep one client per
    /// player.
    /// </summary>
    static async Task<(HttpClient http, RegisterResponse me)> Register(ServicesWorld world, string name)
    {
        var http = world.Raw();
        var r = await http.PostAsJsonAsync("players", new RegisterRequest(name));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var me = (await r.Content.ReadFromJsonAsync<RegisterResponse>())!;
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", me.Token);
        return (http, me);
    }

    /// <summary>
    /// The base version is the one the caller last saw: 0 before the first commit and 1 after it.
    /// </summary>
    static Task<HttpResponseMessage> Commit(HttpClient http, string name, long baseVersion, byte[] data) =>
        http.PutAsJsonAsync($"savedgames/{name}", new CommitRequest(baseVersion, "d", 1000, Convert.ToBase64String(data)));

    [Fact]
    public async Task A_token_reaches_only_its_own_saved_games_and_a_missing_or_wrong_token_is_refused()
    {
        await using var world = await ServicesWorld.Start(ServiceKind.Server);
        var (ann, _) = await Register(world, "Ann");
        var (bob, _) = await Register(world, "Bob");
        (await ann.PostAsync("savedgames/Money/open", null)).EnsureSuccessStatusCode();
        (await Commit(ann, "Money", 0, "5000"u8.ToArray())).EnsureSuccessStatusCode();

        // Bob asking for "Money" gets his own, empty one; his commit lands in his own.
        var bobs = await bob.GetFromJsonAsync<SavedGameDataResponse>("savedgames/Money/data");
        // Bob uses the same name as Ann and still finds nothing, so saved games are kept by player
        // as well as by name.
        Assert.Equal("", bobs!.Data);
        (await Commit(bob, "Money", 0, "1"u8.ToArray())).EnsureSuccessStatusCode();
        // Read again after Bob's commit to "Money", which must not have replaced Ann's bytes.
        var anns = await ann.GetFromJsonAsync<SavedGameDataResponse>("savedgames/Money/data");
        Assert.Equal(Convert.ToBase64String("5000"u8.ToArray()), anns!.Data);

        var anonymous = world.Raw();
        // Three ways to fail: no header at all, a bearer token nobody was given, and a scheme
        // other than Bearer.
        foreach (var auth in new AuthenticationHeaderValue?[] { null, new("Bearer", "not-a-token"), new("Basic", "YW5uOng=") })
        {
            anonymous.DefaultRequestHeaders.Authorization = auth;
            Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.GetAsync("savedgames/Money/data")).StatusCode);
            // Base version 1 is the current one of Ann's save, so a stale version cannot be the
            // reason for the refusal.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Commit(anonymous, "Money", 1, "9"u8.ToArray())).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsJsonAsync("leaderboards/best/scores", new ScoreRequest(1))).StatusCode);
        }
        // The status alone does not prove that nothing was written, so the save is read once more.
        anns = await ann.GetFromJsonAsync<SavedGameDataResponse>("savedgames/Money/data");
        Assert.Equal(Convert.ToBase64String("5000"u8.ToArray()), anns!.Data);
    }

    [Fact]
    public async Task Bad_input_is_refused_with_4xx_and_changes_nothing()
    {
        await using var world = await ServicesWorld.Start(ServiceKind.Server);
        // The starting state is one save at version 1 holding 42, and a best score of 70. The end
        // of the test expects exactly this again.
        var (ann, me) = await Register(world, "Ann");
        (await ann.PostAsync("savedgames/Money/open", null)).EnsureSuccessStatusCode();
        (await Commit(ann, "Money", 0, "42"u8.ToArray())).EnsureSuccessStatusCode();
        (await ann.PostAsJsonAsync("leaderboards/best/scores", new ScoreRequest(70))).EnsureSuccessStatusCode();

        var raw = world.Raw();
        // The requests are delegates, so each is sent in the loop and not while the array is
        // built. Most saved-game cases use the current version 1, which leaves the size or the
        // data as the only fault. Base64 turns 3 bytes into 4 characters, so data as long as the
        // body limit makes a body above it. The slash in the path case stays encoded as %2F, so it
        // reaches the server as part of the name.
        var cases = new (string what, Func<Task<HttpResponseMessage>> send, HttpStatusCode expected)[]
        {
            ("oversized body", () => Commit(ann, "Money", 1, new byte[Limits.RequestBodyMaxBytes]), HttpStatusCode.RequestEntityTooLarge),
            ("oversized saved game", () => Commit(ann, "Money", 1, new byte[Limits.SavedGameMaxBytes + 1]), HttpStatusCode.RequestEntityTooLarge),
            ("data not base64", () => ann.PutAsJsonAsync("savedgames/Money", new CommitRequest(1, "d", 1, "%%%")), HttpStatusCode.BadRequest),
            ("version from the future", () => Commit(ann, "Money", 7, "1"u8.ToArray()), HttpStatusCode.BadRequest),
            ("saved-game name with a path", () => ann.PostAsync("savedgames/..%2Fx/open", null), HttpStatusCode.BadRequest),
            ("negative page size", () => ann.GetAsync("friends?pageSize=-1"), HttpStatusCode.BadRequest),
            ("huge page size", () => ann.GetAsync("leaderboards/best?count=100000"), HttpStatusCode.BadRequest),
            ("unknown span", () => ann.GetAsync("leaderboards/best?span=year"), HttpStatusCode.BadRequest),
            ("negative score", () => ann.PostAsJsonAsync("leaderboards/best/scores", new ScoreRequest(-5)), HttpStatusCode.BadRequest),
            ("score out of range", () => ann.PostAsJsonAsync("leaderboards/best/scores", new ScoreRequest(long.MaxValue)), HttpStatusCode.BadRequest),
            ("malformed JSON", () => ann.PutAsync("savedgames/Money", new StringContent("{", System.Text.Encoding.UTF8, "application/json")), HttpStatusCode.BadRequest),
            ("empty name", () => raw.PostAsJsonAsync("players", new RegisterRequest("")), HttpStatusCode.BadRequest),
            ("name with markup", () => raw.PostAsJsonAsync("players", new RegisterRequest("<b>x</b>")), HttpStatusCode.BadRequest),
            ("name too long", () => raw.PostAsJsonAsync("players", new RegisterRequest(new string('a', Limits.NameMaxLength + 1))), HttpStatusCode.BadRequest),
            ("name with a newline", () => raw.PostAsJsonAsync("players", new RegisterRequest("Ann\nAdmin")), HttpStatusCode.BadRequest),
        };
        foreach (var (what, send, expected) in cases)
        {
            using var r = await send();
            // The message names the case, because a bare comparison of codes would not show which
            // entry failed.
            Assert.True(r.StatusCode == expected, $"{what}: {(int)r.StatusCode}, expected {(int)expected}");
        }

        var data = await ann.GetFromJsonAsync<SavedGameDataResponse>("savedgames/Money/data");
        // A version of 1 shows that no refused commit was counted, not even one with the same
        // content.
        Assert.Equal((1L, Convert.ToBase64String("42"u8.ToArray())), (data!.Version, data.Data));
        // The store is read directly, so the result does not depend on the leaderboard endpoint.
        // Single also fails if a refused request had added another entry.
        var board = world.Store.TopScores("best", weekly: false, 10, null).Value!;
        Assert.Equal((me.PlayerId, 70L), (board.Top.Single().PlayerId, board.Top.Single().Score));
    }

    [Fact]
    public async Task Requests_above_the_rate_of_a_token_are_refused_with_429_and_other_tokens_go_on()
    {
        // A burst of 3 is small enough for six requests in a row to run into the limit.
        await using var world = await ServicesWorld.Start(ServiceKind.Server, "--rate-limit", "1", "--rate-burst", "3");
        var (ann, _) = await Register(world, "Ann");
        var (bob, _) = await Register(world, "Bob");
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) codes.Add((await ann.GetAsync("players/me")).StatusCode);
        // Which request is refused first depends on how fast the loop runs, so only the presence
        // of a 429 is checked.
        Assert.Contains(HttpStatusCode.TooManyRequests, codes);
        Assert.Equal(HttpStatusCode.OK, codes[0]);
        // Bob's request passes while Ann is limited, so the allowance belongs to the token and not
        // to the address they share.
        Assert.Equal(HttpStatusCode.OK, (await bob.GetAsync("players/me")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await world.Raw().GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task An_unreachable_server_gives_the_offline_codes_and_no_sign_in()
    {
        // A port that was free a moment ago and has nothing listening now.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, and the real number is known only after
        // Start. Stop then closes it, so connections to it are refused.
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var folder = new Brixel.Tests.Platform.Storage.TempFolder();
        var log = new MemoryLog();
        var main = new MainThreadQueue();
        // A delay of zero keeps the retry but removes the waiting.
        using var backend = new HttpBackend(new Uri($"http://127.0.0.1:{port}/")) { RetryDelays = [TimeSpan.Zero] };
        var client = new GameServicesClient(backend, main, TokenStore.InFolder(folder.Path, log), log, "Ann", new ManualClock(ManualClock.MidWeek));

        // The answer comes through the queue, so the helper is given the queue along with the
        // call.
        Assert.False(Pump.Call<bool>(main, client.Authenticate));
        Assert.False(client.IsAuthenticated);
        // A file here would hold a token that no server had issued.
        Assert.False(File.Exists(System.IO.Path.Combine(folder.Path, TokenStore.FileName)));
        var (ok, latest) = Pump.Call<bool, string?>(main, client.GetLatestGameVersion);
        // False means that the question could not be asked. An answer that names no version is
        // true with null, as the embedded service gives it in the next test.
        Assert.False(ok);
        Assert.Null(latest);
    }

    [Fact]
    public async Task The_newest_game_version_comes_from_the_server_option_and_the_embedded_service_names_none()
    {
        await using var server = await ServicesWorld.Start(ServiceKind.Server, "--latest-version", "1.4.0");
        var (client, main) = server.Client("p");
        Assert.Equal((true, "1.4.0"), Pump.Call<bool, string?>(main, client.GetLatestGameVersion));
        await using var embedded = await ServicesWorld.Start(ServiceKind.Embedded);
        var (local, lmain) = embedded.Client("p");
        Assert.Equal((true, (string?)null), Pump.Call<bool, string?>(lmain, local.GetLatestGameVersion));
    }

    /// <summary>Refuses every connection, counting the attempts per request line.</summary>
    sealed class DeadNetwork : HttpMessageHandler
    {
        public readonly Dictionary<string, int> Attempts = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string key = request.Method + " " + request.RequestUri!.AbsolutePath;
            // Counted before the throw, so failed attempts are included. The key leaves out the
            // host, as in "GET /savedgames/Money/data".
            Attempts[key] = Attempts.GetValueOrDefault(key) + 1;
            // HttpClient reports a refused connection with this same exception type, so the
            // backend takes its normal path for network errors.
            throw new HttpRequestException("connection refused");
        }
    }

    [Fact]
    public async Task Only_requests_that_may_be_repeated_are_tried_again_after_a_network_failure()
    {
        var net = new DeadNetwork();
        // Two delays allow two retries, which makes three attempts at most.
        using var backend = new HttpBackend(new Uri("http://127.0.0.1:9/"), handler: net) { RetryDelays = [TimeSpan.Zero, TimeSpan.Zero] };
        // Also fails when the call succeeds or throws another type, so each line below proves that
        // a ServiceFailure came out.
        async Task<FailureKind> Fails(Func<Task> call) => (await Assert.ThrowsAsync<ServiceFailure>(call)).Kind;
        var ct = CancellationToken.None;
        Assert.Equal(FailureKind.Offline, await Fails(() => backend.ReadSavedGame("t", "Money", ct)));
        Assert.Equal(FailureKind.Offline, await Fails(() => backend.OpenSavedGame("t", "Money", ct)));
        Assert.Equal(FailureKind.Offline, await Fails(() => backend.CommitSavedGame("t", "Money", new CommitRequest(0, "d", 1, ""), ct)));
        Assert.Equal(FailureKind.Offline, await Fails(() => backend.Register("Ann", ct)));
        Assert.Equal(FailureKind.Offline, await Fails(() => backend.SignIn("t", ct)));
        // Reading and opening can be repeated without changing the result, so both use all three
        // attempts.
        Assert.Equal(3, net.Attempts["GET /savedgames/Money/data"]);
        Assert.Equal(3, net.Attempts["POST /savedgames/Money/open"]);
        // After a network failure the client cannot know whether the server already acted. A
        // repeated commit could clash with its own first try and a repeated registration could
        // create a second player, so these are sent once, and so is the sign-in.
        Assert.Equal(1, net.Attempts["PUT /savedgames/Money"]);
        Assert.Equal(1, net.Attempts["POST /players"]);
        Assert.Equal(1, net.Attempts["POST /players/me/sign-in"]);
    }

    /// <summary>
    /// Plain http passes only for the local machine, while https passes for other hosts. Another
    /// scheme, a user name and password in the address, a missing scheme and an empty text are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost:5000/", true)]
    [InlineData("https://games.example.org/brixel", true)]
    [InlineData("http://games.example.org", false)]   // the token would travel in the clear
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("https://user:pw@games.example.org", false)]
    [InlineData("games.example.org", false)]
    [InlineData("", false)]
    public void Server_addresses_are_checked(string text, bool accepted)
    {
        Assert.Equal(accepted, HttpBackend.TryParseAddress(text, out var uri, out string problem));
        // The closing slash matters when relative paths are resolved: from "/brixel" the path
        // "players" gives "/players", but from "/brixel/" it gives "/brixel/players".
        if (accepted) Assert.EndsWith("/", uri!.AbsoluteUri);
        else Assert.NotEqual("", problem);
    }
}
