/*
 * Pins the JSON that HttpBackend exchanges with the server, without opening a connection. Each
 * test fills a table of canned answers, hands it to a Recorder as the backend's message handler,
 * and calls the backend as the game would. The Recorder notes each request and then looks up its
 * answer, so one test compares the recorded requests while the others check the values or failures
 * made from the answers. The address given to the backend is never contacted.
 */
using System.Net;
using System.Text;
using Brixel.ServicesClient;
using Brixel.ServicesCore;

namespace Brixel.Tests.Services;

/// <summary>
/// The HTTP client's bodies as bytes on the wire: what it sends, and the spellings of answers it accepts, against a
/// handler that records the requests and answers from a table. The server reads names in any case, so only these
/// tests see a request written in the wrong case.
/// </summary>
public sealed class WireFormatTests
{
    /// <summary>
    /// Answers are keyed by method, path and query, such as "GET /game/version". A request that
    /// differs in any of these gets a 404 with a JSON error, so a wrong address shows up as a
    /// ServiceFailure in the test.
    /// </summary>
    sealed class Recorder(Dictionary<string, (HttpStatusCode Code, string Json)> answers) : HttpMessageHandler
    {
        public readonly List<(string Line, string? ContentType, string? Body)> Requests = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // PathAndQuery keeps the percent-encoding, so the board "high score" is recorded as
            // high%20score and its key must be spelled that way.
            string line = request.Method + " " + request.RequestUri!.PathAndQuery;
            // Read during the send, because the content may be disposed once the call ends. A
            // request without content is recorded as null, which differs from an empty body.
            string? body = request.Content is null ? null : await request.Content.ReadAsStringAsync(ct);
            Requests.Add((line, request.Content?.Headers.ContentType?.ToString(), body));
            var (code, json) = answers.TryGetValue(line, out var a) ? a : (HttpStatusCode.NotFound, """{"error":"no such thing"}""");
            return new HttpResponseMessage(code) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        }
    }

    static readonly CancellationToken None = CancellationToken.None;

    [Fact]
    public async Task Requests_are_written_in_camel_case_with_nulls_kept()
    {
        var net = new Recorder(new()
        {
            ["POST /players"] = (HttpStatusCode.OK, """{"playerId":1,"name":"Ann","token":"t"}"""),
            ["POST /leaderboards/high%20score/scores"] = (HttpStatusCode.OK, """{"newBest":true}"""),
            ["PUT /savedgames/Money"] = (HttpStatusCode.OK,
                """{"game":{"name":"Money","version":4,"description":"d","modifiedUtc":"2026-12-23T12:00:00Z","playtimeMs":5},"resolution":"applied"}"""),
        });
        using var backend = new HttpBackend(new Uri("http://127.0.0.1:9/"), handler: net) { RetryDelays = [] };

        await backend.Register("Ann", None);
        await backend.PostScore("t", "high score", 1234, None);
        await backend.CommitSavedGame("t", "Money", new CommitRequest(3, "d", 5, "x"), None);
        // Same call with null description and data: both fields must still be written as null, not
        // left out.
        await backend.CommitSavedGame("t", "Money", new CommitRequest(3, null, 5, null), None);
        // The table has no entry for this request, so it gets the 404 and throws. It was recorded
        // before the lookup, so it still appears in the list below.
        await Assert.ThrowsAsync<ServiceFailure>(() => backend.SignIn("t", None)); // no body; the answer does not matter here

        (string, string?, string?)[] expected =
        [
            ("POST /players", "application/json; charset=utf-8", """{"name":"Ann"}"""),
            ("POST /leaderboards/high%20score/scores", "application/json; charset=utf-8", """{"score":1234}"""),
            ("PUT /savedgames/Money", "application/json; charset=utf-8", """{"baseVersion":3,"description":"d","playtimeMs":5,"data":"x"}"""),
            ("PUT /savedgames/Money", "application/json; charset=utf-8", """{"baseVersion":3,"description":null,"playtimeMs":5,"data":null}"""),
            ("POST /players/me/sign-in", null, null),
        ];
        // Compares order, content type and exact body text. With no retry delays set, five calls
        // must give exactly five requests.
        Assert.Equal(expected, net.Requests);
    }

    /// <summary>
    /// The canned answers mix casings, write some numbers as strings and add unknown fields. The
    /// keys check the requests too: weekly with 2 entries must become span=week&amp;count=2, and 5
    /// friends from 0 must become pageSize=5&amp;offset=0.
    /// </summary>
    [Fact]
    public async Task Answers_are_read_in_any_case_with_numbers_as_text_and_unknown_fields_ignored()
    {
        var net = new Recorder(new()
        {
            ["POST /players/me/sign-in"] = (HttpStatusCode.OK, """{"PLAYERID":"7","Name":"Ann","extra":[1,2]}"""),
            ["GET /players/me/stats"] = (HttpStatusCode.OK, """{"daysSinceLastPlayed":"3"}"""),
            ["GET /leaderboards/best?span=week&count=2"] = (HttpStatusCode.OK,
                """{"span":"week","top":[{"rank":1,"playerId":7,"name":"Ann","score":"900"},{"Rank":2,"PlayerId":8,"Name":"Bob","Score":800}],"player":null}"""),
            ["GET /friends?pageSize=5&offset=0"] = (HttpStatusCode.OK, """{"friends":[{"playerId":8,"name":"Bob"}]}"""),
            ["POST /savedgames/Money/open"] = (HttpStatusCode.OK,
                """{"Name":"Money","Version":2,"Description":"","ModifiedUtc":"2026-12-23T12:00:00Z","PlaytimeMs":60000}"""),
            ["GET /savedgames/Money/data"] = (HttpStatusCode.OK, """{"version":2,"data":"eyJ9"}"""),
            ["GET /game/version"] = (HttpStatusCode.OK, """{"latest":"1.4.0"}"""),
        });
        using var backend = new HttpBackend(new Uri("http://127.0.0.1:9/"), handler: net) { RetryDelays = [] };

        Assert.Equal(new ProfileResponse(7, "Ann"), await backend.SignIn("t", None));
        Assert.Equal(new StatsResponse(3), await backend.Stats("t", None));
        var board = await backend.Scores("t", "best", weekly: true, 2, None);
        // Top is compared apart from these two because a list inside a record compares by
        // reference. Assert.Equal on the lists themselves goes entry by entry.
        Assert.Equal(("week", (ScoreEntryWire?)null), (board.Span, board.Player));
        Assert.Equal([new ScoreEntryWire(1, 7, "Ann", 900), new ScoreEntryWire(2, 8, "Bob", 800)], board.Top);
        Assert.Equal([new FriendWire(8, "Bob")], (await backend.Friends("t", 5, 0, None)).Friends);
        var opened = await backend.OpenSavedGame("t", "Money", None);
        Assert.Equal(new SavedGameWire("Money", 2, "", new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc), 60000), opened);
        // DateTime equality ignores Kind, so the comparison above would also pass for a local or
        // unspecified time with the same clock reading.
        Assert.Equal(DateTimeKind.Utc, opened.ModifiedUtc.Kind);
        Assert.Equal(new SavedGameDataResponse(2, "eyJ9"), await backend.ReadSavedGame("t", "Money", None));
        Assert.Equal(new VersionResponse("1.4.0"), await backend.LatestVersion(None));
    }

    /// <summary>
    /// For an error status the kind follows the code, and the message holds the code and the
    /// server's error text. A body that is not JSON leaves that text empty, hence "404 ". With
    /// status 200 the body decides: the cut-off object cannot be parsed, while the literal null
    /// parses but yields no object, so the two have separate messages.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.BadRequest, """{"error":"name too long"}""", FailureKind.BadInput, "400 name too long")]
    [InlineData(HttpStatusCode.Unauthorized, """{"Error":"unknown token"}""", FailureKind.Unauthorized, "401 unknown token")]
    [InlineData(HttpStatusCode.NotFound, "not json at all", FailureKind.NotFound, "404 ")]
    [InlineData(HttpStatusCode.OK, "{\"playerId\":1,\"name\":\"Ann\"", FailureKind.Internal, "unreadable reply")]
    [InlineData(HttpStatusCode.OK, "null", FailureKind.Internal, "empty reply")]
    public async Task Refusals_carry_the_servers_words_and_broken_answers_are_failures(HttpStatusCode code, string json, FailureKind kind, string message)
    {
        var net = new Recorder(new() { ["POST /players"] = (code, json) });
        using var backend = new HttpBackend(new Uri("http://127.0.0.1:9/"), handler: net) { RetryDelays = [] };
        var failure = await Assert.ThrowsAsync<ServiceFailure>(() => backend.Register("Ann", None));
        Assert.Equal(kind, failure.Kind);
        // Looks for a part of the message, so wording around it may change without breaking the
        // test.
        Assert.Contains(message, failure.Message);
    }
}
