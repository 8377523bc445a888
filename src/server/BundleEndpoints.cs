using Microsoft.Net.Http.Headers;

namespace Brixel.Server;

/// <summary>
/// /bundles/{version}/{name}: the game's content bundles, as plain files from the bundle folder's
/// "{version}/{name}". The length is the file's, and an ETag and Last-Modified let a client ask again cheaply
/// (If-None-Match, If-Modified-Since answer 304). Only plain names inside the folder are served.
/// </summary>
static class BundleEndpoints
{
    /// <summary>The folder next to the server that holds the shipped bundle (see Server.csproj).</summary>
    public const string DefaultFolder = "bundles";

    public static string Folder(IConfiguration config) =>
        Path.GetFullPath(config["bundles"] is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, DefaultFolder));

    public static void Map(IEndpointRouteBuilder app, string folder)
    {
        app.MapMethods("/bundles/{version}/{name}", [HttpMethods.Get, HttpMethods.Head], (string version, string name) =>
        {
            if (!IsVersion(version) || !IsPlainName(name)) return Results.NotFound();
            string path = Path.GetFullPath(Path.Combine(folder, version, name));
            // Belt and braces: the checked names cannot leave the folder, and neither may what they resolve to.
            if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return Results.NotFound();
            var file = new FileInfo(path);
            if (!file.Exists) return Results.NotFound();
            var modified = new DateTimeOffset(file.LastWriteTimeUtc);
            var tag = new EntityTagHeaderValue($"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\"");
            return Results.File(path, "application/octet-stream", lastModified: modified, entityTag: tag);
        });
    }

    static bool IsVersion(string v) => v.Length is > 0 and <= 10 && v.All(char.IsAsciiDigit) && uint.TryParse(v, out _);

    static bool IsPlainName(string n) =>
        n.Length is > 0 and <= 100 && n[0] != '.' && n.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && !n.Contains("..");
}
