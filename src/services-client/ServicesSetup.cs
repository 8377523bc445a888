using Brixel.Platform;
using Brixel.ServicesCore;
using Microsoft.Data.Sqlite;

namespace Brixel.ServicesClient;

/// <summary>Chooses the game's services at start: a server when an address is given, else the embedded service.</summary>
public static class ServicesSetup
{
    public const string DatabaseFileName = "services.db";

    public sealed record Choice(GameServicesClient Client, string Description, IDisposable? Owned);

    /// <summary>
    /// A server address that fails the checks falls back to the embedded service, with a log line, so the game
    /// always has a place to sign in to.
    /// </summary>
    public static Choice? Create(AppPaths paths, string? serverUrl, string playerName, MainThreadQueue main, ILog log, TimeProvider? clock = null)
    {
        var tokens = TokenStore.InFolder(paths.Config, log);
        if (!string.IsNullOrWhiteSpace(serverUrl))
        {
            if (HttpBackend.TryParseAddress(serverUrl, out var address, out string problem))
            {
                var http = new HttpBackend(address!);
                return new Choice(new GameServicesClient(http, main, tokens, log, playerName, clock), $"server {address}", http);
            }
            log.Warn($"[GPG] services address refused: {problem}; using the embedded service");
        }
        var store = OpenEmbedded(Path.Combine(paths.Data, DatabaseFileName), log, clock);
        if (store is null) return null;
        return new Choice(new GameServicesClient(new EmbeddedBackend(store), main, tokens, log, playerName, clock), $"embedded service at {store.DatabasePath}", store);
    }

    /// <summary>Opens the embedded database; one that cannot be opened is kept aside and a fresh one started.</summary>
    public static GameServiceStore? OpenEmbedded(string path, ILog log, TimeProvider? clock = null)
    {
        try
        {
            return GameServiceStore.Open(path, clock);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            log.Warn($"[GPG] the services database '{path}' cannot be opened ({ex.Message}); keeping it as '{aside}' and starting a new one");
            try
            {
                SqliteConnection.ClearAllPools();
                if (File.Exists(path)) File.Move(path, aside);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
                return GameServiceStore.Open(path, clock);
            }
            catch (Exception again) when (again is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                log.Warn($"[GPG] no services this session: {again.Message}");
                return null;
            }
        }
    }

    /// <summary>A display name for a new player from the system's user name, or "Driver".</summary>
    public static string DefaultPlayerName(string? systemUser)
    {
        if (string.IsNullOrWhiteSpace(systemUser)) return "Driver";
        var cleaned = new string(systemUser.Where(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.').Take(Limits.NameMaxLength).ToArray());
        if (cleaned.Length > 0) cleaned = char.ToUpperInvariant(cleaned[0]) + cleaned[1..];
        return Limits.IsValidName(cleaned, out _) ? cleaned : "Driver";
    }
}
