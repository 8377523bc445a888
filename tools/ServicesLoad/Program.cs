/*
 * Puts a game-services server under load and then checks that nothing it acknowledged was lost.
 * Each simulated player registers, then loops until a shared deadline: post a higher score, open
 * the saved game, commit the score as its text. Requests pass through one timing helper that fills
 * shared latency and refusal tallies, while each player's last acknowledged values go into a
 * result bag. After all players finish, those values are compared with what the server holds, and
 * the exit code reports the outcome.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Brixel.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Brixel.ServicesCore;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

// usage: dotnet run -c Release --project tools/ServicesLoad -- [players] [seconds] [server-url | --crash]
// Without a server address it starts the server in this process on 127.0.0.1 at a free port, over a fresh database.
int players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
// An option in third place is not taken as an address, so "200 30 --crash" still starts the local
// server.
string? url = args.Length > 2 && !args[2].StartsWith("--", StringComparison.Ordinal) ? args[2] : null;
// --crash measures the server started with "--durability crash" (no disk sync per commit).
string durability = args.Contains("--crash") ? "crash" : "power";

string folder = Directory.CreateTempSubdirectory("brixel-load-").FullName;
WebApplication? app = null;
if (url is null)
{
    app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "load.db"),
        "--rate-limit", "100000", "--durability", durability, "--Logging:LogLevel:Default=Warning"]);
    await app.StartAsync();
    // Port 0 lets the system pick a port, so the real address can be read only after the server
    // has started.
    url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
}
// Relative paths replace whatever follows the base address's last slash, so a base path without a
// closing slash would lose its final segment.
var baseUri = new Uri(url.TrimEnd('/') + "/");
Console.WriteLine($"{players} players for {seconds} s against {baseUri}{(app is null ? "" : $" (durability {durability})")}");

// One connection per player keeps requests from queueing in the client, which would inflate the
// latencies.
using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = players };
using var http = new HttpClient(handler) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
var latencies = new ConcurrentBag<double>();
long errors = 0, refused = 0;

// The time covers sending and buffering the body, not parsing it. Error replies are timed too, and
// a 429 counts as refused before it throws.
async Task<T> Timed<T>(Func<Task<HttpResponseMessage>> send)
{
    var w = Stopwatch.StartNew();
    using var r = await send();
    latencies.Add(w.Elapsed.TotalMilliseconds);
    if ((int)r.StatusCode == 429) Interlocked.Increment(ref refused);
    r.EnsureSuccessStatusCode();
    return (await r.Content.ReadFromJsonAsync<T>())!;
}

// Builds a new message per call, because a request message can't be sent twice.
HttpRequestMessage Req(HttpMethod m, string path, string token, object? body = null)
{
    var q = new HttpRequestMessage(m, path) { Content = body is null ? null : JsonContent.Create(body) };
    q.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    return q;
}

var results = new ConcurrentBag<(long id, string token, long best, long commits, string last)>();
var stop = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
var total = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
{
    // Registration sits outside the try, so a failure here ends the run instead of adding to the
    // errors.
    var me = await Timed<RegisterResponse>(() => http.PostAsJsonAsync("players", new RegisterRequest($"Load {i}")));
    long best = -1, commits = 0, score = 0;
    string last = "";
    while (DateTime.UtcNow < stop)
    {
        try
        {
            // Adding at least 1 makes each posted score higher than the player's previous ones.
            score += Random.Shared.Next(1, 50);
            await Timed<ScoreResponse>(() => http.SendAsync(Req(HttpMethod.Post, "leaderboards/load/scores", me.Token, new ScoreRequest(score))));
            best = score;
            var game = await Timed<SavedGameWire>(() => http.SendAsync(Req(HttpMethod.Post, "savedgames/Money/open", me.Token)));
            string text = score.ToString(CultureInfo.InvariantCulture);
            var c = await Timed<CommitResponse>(() => http.SendAsync(Req(HttpMethod.Put, "savedgames/Money", me.Token,
                new CommitRequest(game.Version, "load", game.PlaytimeMs + 1000, Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(text))))));
            if (c.Resolution == "Committed") { commits++; last = text; }
            else Interlocked.Increment(ref errors);
        }
        catch (HttpRequestException)
        {
            Interlocked.Increment(ref errors);
        }
    }
    results.Add((me.PlayerId, me.Token, best, commits, last));
}));
total.Stop();

// Nothing lost: every player's best is on the board and the saved game holds the last commit at the right version.
int lost = 0;
var store = app?.Services.GetRequiredService<GameServiceStore>();
foreach (var r in results)
{
    var data = await http.SendAsync(Req(HttpMethod.Get, "savedgames/Money/data", r.token));
    var body = (await data.Content.ReadFromJsonAsync<SavedGameDataResponse>())!;
    // The version must equal the count of acknowledged commits: 12 commits need version 12 and the
    // twelfth text.
    bool saveOk = body.Version == r.commits && System.Text.Encoding.ASCII.GetString(Convert.FromBase64String(body.Data)) == r.last;
    // Scores are checked only against the in-process store; with a remote server this check
    // passes.
    bool scoreOk = store is null || store.TopScores("load", false, 100, r.id).Value!.Player?.Score == r.best;
    if (!saveOk || !scoreOk) lost++;
}

var sorted = latencies.OrderBy(x => x).ToArray();
// With 200 samples, P(0.50) reads index 100; the Min keeps q = 1 inside the array.
double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
Console.WriteLine($"requests {sorted.Length} in {total.Elapsed.TotalSeconds:0.0} s = {sorted.Length / total.Elapsed.TotalSeconds:0} req/s");
Console.WriteLine($"latency ms: p50 {P(0.50):0.0}  p95 {P(0.95):0.0}  p99 {P(0.99):0.0}  max {sorted[^1]:0.0}");
Console.WriteLine($"errors {errors}, refused by the rate limit {refused}, players whose score or saved game was lost {lost} of {results.Count}");
if (app is not null) await app.DisposeAsync();
// Pooled connections can keep the database file open, so they are closed after the server stops
// and before the folder is deleted.
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
try { Directory.Delete(folder, true); } catch (IOException) { }
// Refused requests also fail the run, since their exception is counted in errors.
return lost == 0 && errors == 0 ? 0 : 1;
