/*
 * Builds the game-services web server and holds the helpers its endpoints share. Build reads
 * ServerSettings from the configuration, registers the store and the rate limiter, opens the
 * database, then adds the middleware and routes. A request passes the logger, then the limiter,
 * then, on groups marked RequirePlayer, a filter that turns the bearer token into a Player kept in
 * HttpContext.Items for CurrentPlayer. Refusals by the store leave through Problem, which
 * translates a ServiceError into a status code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Brixel.ServicesCore;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;

namespace Brixel.Server;

/// <summary>The server's settings, read from the command line (<c>--db PATH</c>) or the environment (<c>BRIXEL_db</c>).</summary>
public sealed record ServerSettings(string DatabasePath, int RequestsPerSecond, int Burst, string? LatestGameVersion, bool SyncEveryCommit = true)
{
    public const string DefaultFolder = "brixel-pursuit-server";

    /// <summary>
    /// Bad values never stop the server: text that is not a number, zero or a negative number falls
    /// back to the default, and an empty string counts as not given.
    /// </summary>
    public static ServerSettings From(IConfiguration config)
    {
        string db = config["db"] is { Length: > 0 } path ? path : Path.Combine(DataFolder.For(DefaultFolder), "services.db");
        int rate = int.TryParse(config["rate-limit"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 20;
        // The default follows the rate already resolved above: --rate-limit 50 alone gives a burst
        // of 100, and no options at all give 20 and 40.
        int burst = int.TryParse(config["rate-burst"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) && b > 0 ? b : rate * 2;
        // Only "crash", in any case, turns syncing off; a missing or misspelt value keeps the
        // stricter mode.
        bool full = !string.Equals(config["durability"], "crash", StringComparison.OrdinalIgnoreCase);
        return new ServerSettings(db, rate, burst, config["latest-version"] is { Length: > 0 } v ? v : null, full);
    }
}

/// <summary>
/// The game-services server: a minimal API over <see cref="GameServiceStore"/>. Each resource maps its endpoints in a
/// group of its own (see the Map* methods), so a new resource is one more group.
/// </summary>
public static class ServerApp
{
    /// <summary>
    /// Key under which the RequirePlayer filter leaves the player and CurrentPlayer finds it.
    /// </summary>
    internal const string PlayerItem = "brixel.player";
    public const string Usage = """
        Brixel Pursuit game-services server

        usage: dotnet run --project src/server -- [options]

          --urls URL[;URL]       where to listen (default http://localhost:5000)
          --db PATH              the SQLite database (default: services.db in the user's data folder,
                                 $XDG_DATA_HOME/brixel-pursuit-server or ~/.local/share/brixel-pursuit-server)
          --rate-limit N         requests per second allowed per player token (default 20)
          --rate-burst N         requests a token may make at once before the rate applies (default twice the rate)
          --latest-version V     the newest game version, offered to clients as an update (default none)
          --durability MODE      "power" (default): every commit is on disk before it is answered;
                                 "crash": commits survive a crash of the server, not a power cut (several times faster)
          --bundles DIR          content bundles served as /bundles/{version}/{name} from DIR/{version}/{name}
                                 (default: the shipped bundle, /bundles/1/brixel-content.bundle)
          --help                 this text
        """;

    /// <summary>The server over these arguments; <paramref name="clock"/> (the system clock unless given) dates players, scores and commits.</summary>
    public static WebApplication Build(string[] args, TimeProvider? clock = null)
    {
        // The environment is fixed in code, so the framework's developer exception page is not
        // added.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, EnvironmentName = Environments.Production });
        // The prefix is stripped from the names, so BRIXEL_db arrives under the same key "db" as
        // --db does. This must come before ServerSettings.From reads the configuration.
        builder.Configuration.AddEnvironmentVariables("BRIXEL_");
        var settings = ServerSettings.From(builder.Configuration);
        // The cap counts the body as sent. Saved-game data travels as base64 inside JSON, so 3
        // bytes of data take 4 characters of this allowance.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Limits.RequestBodyMaxBytes);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // The framework's own per-request lines repeat ours; its warnings and errors still show.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.Configure<JsonOptions>(o => o.SerializerOptions.PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase);
        builder.Services.AddSingleton(settings);
        // One store serves all requests. The factory runs when the store is first resolved, which
        // Build does itself further down.
        builder.Services.AddSingleton(_ => GameServiceStore.Open(settings.DatabasePath, clock, settings.SyncEveryCommit));
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each key gets a token bucket. With the defaults a caller that has been idle can send
            // 40 requests at once and then about 20 a second; QueueLimit 0 refuses the excess
            // immediately with 429 instead of holding it back.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(PartitionKey(ctx), _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = settings.Burst,
                    TokensPerPeriod = settings.RequestsPerSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });

        var app = builder.Build();
        // Resolving the store here opens the database during Build, so a file that cannot be
        // opened stops startup rather than failing the first request.
        var store = app.Services.GetRequiredService<GameServiceStore>();
        // Without the setting, whatever the store already holds is left as it is.
        if (settings.LatestGameVersion is not null) store.LatestGameVersion = settings.LatestGameVersion;
        app.Logger.LogInformation("database {Path}", store.DatabasePath);

        // The logger comes before the limiter so that requests refused with 429 are logged too.
        app.Use(LogRequests);
        app.UseRateLimiter();
        // Exempt from the limiter, so frequent health probes neither use up a caller's allowance
        // nor get a 429.
        app.MapGet("/health", () => Results.Ok(new { status = "ok" })).DisableRateLimiting();
        PlayerEndpoints.Map(app);
        LeaderboardEndpoints.Map(app);
        FriendEndpoints.Map(app);
        SavedGameEndpoints.Map(app);
        BundleEndpoints.Map(app, BundleEndpoints.Folder(builder.Configuration));
        // Needs no token, since a client may ask for the newest version before it has signed in.
        app.MapGet("/game/version", (GameServiceStore s) => Results.Ok(new VersionResponse(s.LatestGameVersion)));
        return app;
    }

    /// <summary>A bearer token's limit is its own (by a hash, so the token is not kept as a key); without one, the caller's address.</summary>
    static string PartitionKey(HttpContext ctx)
    {
        // The "t:" and "a:" prefixes keep token keys and address keys apart. The first 12 hash
        // bytes make a key of 24 hex digits, and requests without a known address share the key
        // "a:?".
        string? token = BearerToken(ctx);
        if (token is not null) return "t:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)), 0, 12);
        return "a:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "?");
    }

    /// <summary>
    /// Used by both the limiter and the RequirePlayer filter, so the two agree on what the token
    /// is.
    /// </summary>
    internal static string? BearerToken(HttpContext ctx)
    {
        // A missing header becomes an empty string and so yields null, as does the bare scheme.
        // The scheme is matched in any case: "bearer abc" gives "abc".
        string header = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) && header.Length > scheme.Length ? header[scheme.Length..].Trim() : null;
    }

    /// <summary>One structured line per request: method, path (never the headers, which carry the token), status and time.</summary>
    static async Task LogRequests(HttpContext ctx, RequestDelegate next)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(ctx);
        }
        finally
        {
            // Being in the finally block, the line is also written when a later step throws; the
            // exception then carries on up.
            var log = ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Brixel.Server.Requests");
            log.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0} ms", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode, watch.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>Endpoints behind this need a known token; the player is then in the request's items.</summary>
    internal static RouteGroupBuilder RequirePlayer(this RouteGroupBuilder group) =>
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var store = http.RequestServices.GetRequiredService<GameServiceStore>();
            // A missing token arrives as null and an unknown one finds no player; both end in the
            // same 401, and the endpoint's handler does not run.
            var player = store.Authenticate(BearerToken(http));
            if (player is null)
                return Results.Json(new ErrorResponse("a valid player token is needed"), statusCode: StatusCodes.Status401Unauthorized);
            // Must be set before next, because the handlers cast this item without checking it.
            http.Items[PlayerItem] = player;
            return await next(context);
        });

    /// <summary>
    /// Valid only in endpoints behind RequirePlayer; elsewhere the item has not been set.
    /// </summary>
    internal static Player CurrentPlayer(this HttpContext http) => (Player)http.Items[PlayerItem]!;

    /// <summary>
    /// The body carries the store's own text, and errors not listed become 500.
    /// EmbeddedBackend.Unwrap holds the matching table for in-process use, so a new ServiceError
    /// needs a case in both.
    /// </summary>
    internal static IResult Problem(ServiceError error, string problem) => Results.Json(new ErrorResponse(problem), statusCode: error switch
    {
        ServiceError.BadInput => StatusCodes.Status400BadRequest,
        ServiceError.Unauthorized => StatusCodes.Status401Unauthorized,
        ServiceError.NotFound => StatusCodes.Status404NotFound,
        ServiceError.TooLarge => StatusCodes.Status413PayloadTooLarge,
        _ => StatusCodes.Status500InternalServerError,
    });
}
