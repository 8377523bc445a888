using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brixel.Platform;

/// <summary>
/// The preference store kept in one JSON file. Every set rewrites the file atomically before it returns, so the
/// game never needs a save call and a crash keeps the last finished set. The store never throws into the game: a
/// file it cannot understand is kept aside and the game starts fresh, and a write that fails keeps the value in
/// memory and is retried, with everything else, by the next set.
/// </summary>
/// <remarks>
/// The file looks like
/// <code>
/// { "format": "brixel-pursuit-prefs", "version": 1,
///   "entries": { "Money": { "type": "int", "value": 250 }, "City": { "type": "string", "value": "Unlocked" } } }
/// </code>
/// Floats are written in their shortest exact form; NaN and the infinities, which JSON numbers cannot hold, as the
/// strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public sealed class FilePrefs : MemoryPrefs
{
    public const string FormatName = "brixel-pursuit-prefs";
    public const int FormatVersion = 1;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be read by people; JSON's own escaping is all a file needs.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        // A hand-edited file with a comment or a trailing comma still loads.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    readonly ILog log;
    readonly IWallClock clock;

    // Entries that could not be read are written back untouched until the game sets the key, so an odd entry
    // (a hand edit, a newer game's type) is never silently dropped.
    // Held as the exact bytes read: re-encoding could fail on the very text that made the entry unreadable.
    readonly Dictionary<string, byte[]> unreadable = new(StringComparer.Ordinal);

    // A bad file that could not be moved aside must not be overwritten.
    bool badFileInPlace;
    bool writeFailing;

    public string FilePath { get; }

    public FilePrefs(string filePath, ILog log, IWallClock? clock = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.log = log;
        this.clock = clock ?? new SystemClock();
        Load();
    }

    /// <summary>The player's store, in the game's config folder.</summary>
    public static FilePrefs ForUser(AppPaths paths, ILog log) => new(paths.PrefsFile, log);

    protected override void Put(string key, object value)
    {
        base.Put(key, value);
        unreadable.Remove(key);
        Save(key);
    }

    void Save(string key)
    {
        if (badFileInPlace)
        {
            if (!TrySetAside(out string? keptAs, out string? error))
            {
                WriteFailed(key, $"the unreadable file could not be moved aside ({error})");
                return;
            }
            if (keptAs != null) log.Info($"Kept the unreadable preferences file as '{keptAs}'.");
            badFileInPlace = false;
        }

        try
        {
            AtomicFile.Write(FilePath, Serialize());
        }
        catch (Exception e)
        {
            WriteFailed(key, e.Message);
            return;
        }

        if (writeFailing)
        {
            writeFailing = false;
            log.Info($"Preferences saved to '{FilePath}' again; nothing set meanwhile was lost.");
        }
    }

    void WriteFailed(string key, string reason)
    {
        // One line per run of failures: a read-only disk would otherwise add a line at every set.
        if (!writeFailing)
            log.Warn($"Could not save preferences to '{FilePath}' when setting '{key}' ({reason}); values are kept in memory and saved at the next set that succeeds.");
        writeFailing = true;
    }

    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WritePropertyName("entries");
            w.WriteStartObject();

            var keys = new List<string>(values.Keys);
            keys.AddRange(unreadable.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (string key in keys)
            {
                w.WritePropertyName(key);
                if (unreadable.TryGetValue(key, out var raw))
                {
                    // These bytes were one complete value of a document that parsed.
                    w.WriteRawValue(raw, skipInputValidation: true);
                    continue;
                }
                w.WriteStartObject();
                switch (values[key])
                {
                    case int i:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", i);
                        break;
                    case float f:
                        w.WriteString("type", "float");
                        if (float.IsFinite(f)) w.WriteNumber("value", f);
                        else w.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        w.WriteString("type", "string");
                        w.WriteString("value", s);
                        break;
                }
                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    void Load()
    {
        int leftovers = AtomicFile.RemoveLeftovers(FilePath);
        if (leftovers > 0) log.Info($"Removed {leftovers} unfinished preference write(s) next to '{FilePath}'.");

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            // FileNotFound can still happen if the file goes between the check and the read: a fresh start.
            if (e is FileNotFoundException) return;
            SetAsideBadFile("it cannot be read: " + e.Message);
            return;
        }

        try
        {
            ReadDocument(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            values.Clear();
            unreadable.Clear();
            SetAsideBadFile(e.Message);
        }
    }

    void ReadDocument(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Editors on some systems add a byte-order mark, which the JSON reader refuses.
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];

        using var doc = JsonDocument.Parse(json, ReaderOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not a JSON object");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v < 1)
            throw new FormatException("it has no valid \"version\"");
        // An older game must not rewrite, and so lose, what a newer one stored.
        if (v > FormatVersion) throw new FormatException($"it was written in format version {v}, newer than {FormatVersion}");
        if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("it has no \"entries\" object");

        foreach (var property in entries.EnumerateObject())
        {
            string key;
            try
            {
                key = property.Name;
            }
            catch (InvalidOperationException)
            {
                log.Warn($"Preferences file '{FilePath}': skipped an entry whose name is not valid text.");
                continue;
            }

            if (values.ContainsKey(key) || unreadable.ContainsKey(key))
            {
                log.Warn($"Preferences file '{FilePath}': '{key}' appears more than once; the last one is used.");
                values.Remove(key);
                unreadable.Remove(key);
            }

            object? value;
            string problem;
            try
            {
                if (!TryReadEntry(property.Value, out value, out problem)) value = null;
            }
            catch (InvalidOperationException)
            {
                value = null;
                problem = "its text is not valid";
            }

            if (value != null)
            {
                values[key] = value;
            }
            else
            {
                log.Warn($"Preferences file '{FilePath}': skipped entry '{key}' ({problem}); it reads as absent and is kept in the file until it is set again.");
                unreadable[key] = JsonMarshal.GetRawUtf8Value(property.Value).ToArray();
            }
        }
    }

    static bool TryReadEntry(JsonElement entry, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value, out string problem)
    {
        value = null;
        problem = "";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problem = "not an object";
            return false;
        }
        if (!entry.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            problem = "no \"type\"";
            return false;
        }
        if (!entry.TryGetProperty("value", out var v))
        {
            problem = "no \"value\"";
            return false;
        }

        string? type = typeElement.GetString();
        switch (type)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = i;
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                value = f;
                return true;
            case "float" when v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is float special:
                value = special;
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = v.GetString() ?? "";
                return true;
            case "int" or "float" or "string":
                problem = $"the value {Shorten(v.GetRawText())} is not a valid {type}";
                return false;
            default:
                problem = $"unknown type {Shorten(typeElement.GetRawText())}";
                return false;
        }
    }

    static float? NonFinite(string? text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    void SetAsideBadFile(string reason)
    {
        if (TrySetAside(out string? keptAs, out string? error))
        {
            string kept = keptAs != null ? $"kept it as '{keptAs}'" : "it has since gone";
            log.Warn($"Preferences file '{FilePath}' is unreadable ({reason}); {kept} and starting with empty preferences.");
        }
        else
        {
            badFileInPlace = true;
            log.Warn($"Preferences file '{FilePath}' is unreadable ({reason}) and could not be moved aside ({error}); starting with empty preferences and leaving the file untouched.");
        }
    }

    /// <summary>Renames the bad file to a name no earlier one has. Succeeds without a name when the file is no
    /// longer there.</summary>
    bool TrySetAside(out string? keptAs, out string? error)
    {
        keptAs = null;
        error = null;
        string stem = FilePath + ".corrupt-" + clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
        {
            if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return true;
            string target = n == 1 ? stem : stem + "-" + n;
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                // Without overwrite, so an earlier kept file can never be replaced.
                File.Move(FilePath, target, overwrite: false);
                keptAs = target;
                return true;
            }
            catch (Exception e)
            {
                if (File.Exists(target)) continue;
                error = e.Message;
                return false;
            }
        }
        error = "too many kept files with the same time";
        return false;
    }
}
