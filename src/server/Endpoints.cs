/*
 * Maps HTTP routes onto GameServiceStore calls, resource by resource. ServerApp.Build calls the
 * Map methods once at startup; the handlers they register run later, per request, with the store
 * injected. Groups marked RequirePlayer first pass through its filter, which puts the player in
 * the request's items, where the handlers read it back with CurrentPlayer. The store answers with
 * a result object: when it is Ok, its value is reshaped into a response record, otherwise its
 * error and text go to ServerApp.Problem, which picks the status code.
 */
using Brixel.ServicesCore;

namespace Brixel.Server;

/// <summary>/players: registration, the signed-in profile, statistics and avatars.</summary>
static class PlayerEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // Registration stays outside RequirePlayer because a new player has no token yet; the
        // response hands out the one the later calls need.
        var open = app.MapGroup("/players");
        open.MapPost("", (RegisterRequest body, GameServiceStore store) =>
        {
            var r = store.Register(body.Name);
            // Value is read on the Ok branch alone, which is what makes the null-forgiving
            // operator valid here.
            return r.Ok
                ? Results.Json(new RegisterResponse(r.Value!.Player.Id, r.Value.Player.Name, r.Value.Token), statusCode: StatusCodes.Status201Created)
                : ServerApp.Problem(r.Error, r.Problem);
        });

        // A second group on the same prefix, so the filter covers these routes and leaves the
        // registration route alone.
        var me = app.MapGroup("/players").RequirePlayer();
        me.MapGet("/me", (HttpContext http) => Results.Ok(new ProfileResponse(http.CurrentPlayer().Id, http.CurrentPlayer().Name)));
        // Unlike GET /me, which merely reads the profile, this records the sign-in in the store
        // before answering with the same shape.
        me.MapPost("/me/sign-in", (HttpContext http, GameServiceStore store) =>
        {
            var p = http.CurrentPlayer();
            store.RecordSignIn(p.Id);
            return Results.Ok(new ProfileResponse(p.Id, p.Name));
        });
        me.MapGet("/me/stats", (HttpContext http, GameServiceStore store) => Results.Ok(new StatsResponse(store.DaysSinceLastPlayed(http.CurrentPlayer().Id))));
        // The picture is produced from the player's name, so any signed-in caller can fetch
        // another player's by id. The long constraint keeps a non-numeric id from matching this
        // route at all.
        me.MapGet("/{id:long}/avatar.png", (long id, GameServiceStore store) =>
            store.FindPlayer(id) is { } p ? Results.File(Avatars.PngFor(p.Name), "image/png") : ServerApp.Problem(ServiceError.NotFound, "no such player"));
    }
}

/// <summary>/leaderboards/{board}: posting a score, reading the ranks.</summary>
static class LeaderboardEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var boards = app.MapGroup("/leaderboards/{board}").RequirePlayer();
        boards.MapPost("/scores", (string board, ScoreRequest body, HttpContext http, GameServiceStore store) =>
        {
            var r = store.SubmitScore(http.CurrentPlayer().Id, board, body.Score);
            return r.Ok ? Results.Ok(new ScoreResponse(r.Value)) : ServerApp.Problem(r.Error, r.Problem);
        });
        boards.MapGet("", (string board, string? span, int? count, HttpContext http, GameServiceStore store) =>
        {
            // The match is exact and case-sensitive: a missing or empty span means "all", while
            // "Week" is refused with 400 before the store is asked.
            if (span is not (null or "" or "all" or "week")) return ServerApp.Problem(ServiceError.BadInput, "span is 'all' or 'week'");
            bool weekly = span == "week";
            // The caller's id goes along so the store can return that player's own entry next to
            // the top list; without such an entry Player is null in the response.
            var r = store.TopScores(board, weekly, count ?? 10, http.CurrentPlayer().Id);
            if (!r.Ok) return ServerApp.Problem(r.Error, r.Problem);
            return Results.Ok(new LeaderboardResponse(weekly ? "week" : "all", r.Value!.Top.Select(Wire.Of).ToList(), r.Value.Player is { } mine ? Wire.Of(mine) : null));
        });
    }
}

/// <summary>/friends: the signed-in player's own friendships only.</summary>
static class FriendEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var friends = app.MapGroup("/friends").RequirePlayer();
        friends.MapGet("", (int? pageSize, int? offset, HttpContext http, GameServiceStore store) =>
        {
            // Defaults give the first ten friends; values from the query are passed on as they
            // are, and a refusal by the store comes back through r.
            var r = store.Friends(http.CurrentPlayer().Id, pageSize ?? 10, offset ?? 0);
            return r.Ok ? Results.Ok(new FriendsResponse(r.Value!.Select(p => new FriendWire(p.Id, p.Name)).ToList())) : ServerApp.Problem(r.Error, r.Problem);
        });
        // Every player's friends list is visible to their friends on this server.
        friends.MapGet("/visibility", () => Results.Ok(new VisibilityResponse(1)));
        friends.MapPut("/{id:long}", (long id, HttpContext http, GameServiceStore store) =>
        {
            // The caller's id comes from the token and only the other player's from the route, so
            // a request can name whom to befriend but not on whose behalf.
            var r = store.AddFriend(http.CurrentPlayer().Id, id);
            return r.Ok ? Results.NoContent() : ServerApp.Problem(r.Error, r.Problem);
        });
        friends.MapDelete("/{id:long}", (long id, HttpContext http, GameServiceStore store) =>
        {
            var r = store.RemoveFriend(http.CurrentPlayer().Id, id);
            return r.Ok ? Results.NoContent() : ServerApp.Problem(r.Error, r.Problem);
        });
    }
}

/// <summary>/savedgames/{name}: the signed-in player's own saved games; a player id is never taken from the request.</summary>
static class SavedGameEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var games = app.MapGroup("/savedgames/{name}").RequirePlayer();
        games.MapPost("/open", (string name, HttpContext http, GameServiceStore store) =>
        {
            var r = store.OpenSavedGame(http.CurrentPlayer().Id, name);
            return r.Ok ? Results.Ok(Wire.Of(r.Value!)) : ServerApp.Problem(r.Error, r.Problem);
        });
        // Goes through the same store call as /open but returns the version with the bytes,
        // base64-encoded to fit in JSON.
        games.MapGet("/data", (string name, HttpContext http, GameServiceStore store) =>
        {
            var r = store.OpenSavedGame(http.CurrentPlayer().Id, name);
            return r.Ok ? Results.Ok(new SavedGameDataResponse(r.Value!.Version, Convert.ToBase64String(r.Value.Data))) : ServerApp.Problem(r.Error, r.Problem);
        });
        games.MapPut("", (string name, CommitRequest body, HttpContext http, GameServiceStore store) =>
        {
            // Absent data stays null and reaches the store as null, whereas text that is not
            // base64 ends here with 400, before anything is committed.
            byte[]? data;
            try { data = body.Data is null ? null : Convert.FromBase64String(body.Data); }
            catch (FormatException) { return ServerApp.Problem(ServiceError.BadInput, "data is not base64"); }
            var r = store.CommitSavedGame(http.CurrentPlayer().Id, name, body.BaseVersion, data, body.Description, body.PlaytimeMs);
            // The resolution travels as the enum member's name, and GameServicesClient compares
            // that text with nameof(CommitResolution.Committed), so renaming a member changes the
            // protocol.
            return r.Ok ? Results.Ok(new CommitResponse(Wire.Of(r.Value!.Current), r.Value.Resolution.ToString())) : ServerApp.Problem(r.Error, r.Problem);
        });
    }
}
