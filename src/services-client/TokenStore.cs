using System.Text.Json;
using System.Text.Json.Serialization;
using Brixel.Platform;

namespace Brixel.ServicesClient;

/// <summary>
/// The player tokens the services issued, one per service, in a file of the user's config folder that only the
/// owner may read or write. A token is a password: it is never logged.
/// </summary>
public sealed partial class TokenStore(string path, ILog log)
{
    public const string FileName = "services-tokens.json";
    public string FilePath { get; } = Path.GetFullPath(path);

    public sealed record Entry(long PlayerId, string Token);

    sealed record FileBody(int Version, Dictionary<string, Entry> Services);

    // Written at build time: reading and writing the file needs no reflection over these types (and none of the
    // memory that would keep), with the same web defaults as before, so files written before still read.
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
    [JsonSerializable(typeof(FileBody))]
    sealed partial class FileJson : JsonSerializerContext;
    readonly object gate = new();

    public static TokenStore InFolder(string configFolder, ILog log) => new(Path.Combine(configFolder, FileName), log);

    public Entry? Get(string service)
    {
        lock (gate) return Read().TryGetValue(service, out var e) ? e : null;
    }

    public void Set(string service, Entry entry)
    {
        lock (gate)
        {
            var all = Read();
            all[service] = entry;
            Write(all);
        }
    }

    public void Remove(string service)
    {
        lock (gate)
        {
            var all = Read();
            if (all.Remove(service)) Write(all);
        }
    }

    Dictionary<string, Entry> Read()
    {
        if (!File.Exists(FilePath)) return new();
        try
        {
            if (new FileInfo(FilePath).Length > 64 * 1024) throw new InvalidDataException("the file is far larger than a token file can be");
            var body = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), FileJson.Default.FileBody);
            if (body?.Services is null) throw new InvalidDataException("no services in it");
            return body.Services.Where(kv => kv.Value is { Token.Length: > 0 }).ToDictionary(kv => kv.Key, kv => kv.Value);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            // Without a readable token the player signs up again; the old player's scores stay on the service.
            log.Warn($"[GPG] the token file '{FilePath}' cannot be read ({ex.Message}); signing in as a new player");
            return new();
        }
    }

    void Write(Dictionary<string, Entry> all)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new FileBody(1, all), FileJson.Default.FileBody);
        AtomicFile.Write(FilePath, bytes);
        // The replacement keeps an old file's bits; a token file is the owner's alone, whatever it was before.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
