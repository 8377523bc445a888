using System.Globalization;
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
    /// <summary>A larger file is not the game's (the real one holds a few dozen short entries).</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>An entry nested deeper than this is skipped (a real one is two levels deep).</summary>
    public const int MaxEntryDepth = 16;
    /// <summary>Warnings about single bad entries per start; the rest are counted in one line.</summary>
    public const int MaxEntryWarnings = 20;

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
    // Set at load when the file must not be written this session: one the user cannot read (overwriting it would
    // lose what it holds) or something that is not a file and cannot be moved. Values then live in memory only.
    bool memoryOnly;
    int entryWarnings;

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
        if (memoryOnly) return;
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

        var read = OutsideFile.Read(FilePath, MaxFileBytes);
        switch (read.Status)
        {
            case OutsideReadStatus.Missing:
                return;
            case OutsideReadStatus.Unreadable:
                // Most likely permissions: the content may well be fine, so it is neither moved nor overwritten.
                memoryOnly = true;
                log.Warn($"Preferences file '{FilePath}' is there but {OutsideFile.Describe(read, MaxFileBytes)}; it is left untouched and nothing is saved this session. Starting with empty preferences.");
                return;
            case OutsideReadStatus.TooLarge:
                SetAsideBadFile(OutsideFile.Describe(read, MaxFileBytes));
                return;
            case OutsideReadStatus.NotAFile:
                SetAsideBadFile(OutsideFile.Describe(read, MaxFileBytes), memoryOnlyIfStuck: true);
                return;
        }

        try
        {
            ReadDocument(read.Bytes!);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            values.Clear();
            unreadable.Clear();
            SetAsideBadFile(e.Message);
        }
        if (entryWarnings > MaxEntryWarnings)
            log.Warn($"Preferences file '{FilePath}': {entryWarnings - MaxEntryWarnings} more bad entries were skipped the same way (not listed).");
    }

    static readonly JsonReaderOptions ScanOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // The scan keeps no stack of its own, so depth costs nothing; single entries are limited below.
        MaxDepth = (int)MaxFileBytes,
    };

    void ReadDocument(byte[] bytes)
    {
        ReadOnlySpan<byte> json = bytes;
        // Editors on some systems add a byte-order mark, which the JSON reader refuses.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];

        // First the document as a whole: valid JSON, an object, a version we understand, an entries object.
        var reader = new Utf8JsonReader(json, ScanOptions);
        if (!reader.Read()) throw new FormatException("the file is empty");
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException("the document is not a JSON object");
        int version = 0;
        bool entriesFound = false;
        int entriesStart = 0, entriesEnd = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isVersion = reader.ValueTextEquals("version"u8);
            bool isEntries = reader.ValueTextEquals("entries"u8);
            reader.Read();
            if (isVersion) version = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : 0;
            if (isEntries)
            {
                entriesFound = reader.TokenType == JsonTokenType.StartObject;
                entriesStart = (int)reader.TokenStartIndex;
            }
            reader.Skip();
            if (isEntries) entriesEnd = (int)reader.BytesConsumed;
        }
        // Anything after the root object is an error the reader reports here.
        while (reader.Read()) { }
        if (version < 1) throw new FormatException("it has no valid \"version\"");
        // An older game must not rewrite, and so lose, what a newer one stored.
        if (version > FormatVersion) throw new FormatException($"it was written in format version {version}, newer than {FormatVersion}");
        if (!entriesFound) throw new FormatException("it has no \"entries\" object");

        // Then entry by entry, so one odd entry costs only itself.
        var entries = json[entriesStart..entriesEnd];
        reader = new Utf8JsonReader(entries, ScanOptions);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key;
            try
            {
                key = reader.GetString();
            }
            catch (InvalidOperationException)
            {
                key = null;
            }
            reader.Read();
            int start = (int)reader.TokenStartIndex;
            int depth = 0;
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                int baseDepth = reader.CurrentDepth;
                do
                {
                    reader.Read();
                    depth = Math.Max(depth, reader.CurrentDepth - baseDepth);
                } while (reader.CurrentDepth > baseDepth);
            }
            byte[] raw = entries[start..(int)reader.BytesConsumed].ToArray();

            if (key == null)
            {
                EntryWarning($"Preferences file '{FilePath}': skipped an entry whose name is not valid text.");
                continue;
            }
            if (values.ContainsKey(key) || unreadable.ContainsKey(key))
            {
                EntryWarning($"Preferences file '{FilePath}': '{key}' appears more than once; the last one is used.");
                values.Remove(key);
                unreadable.Remove(key);
            }

            object? value = null;
            string problem;
            if (depth > MaxEntryDepth)
            {
                problem = $"nested deeper than {MaxEntryDepth} levels";
            }
            else
            {
                try
                {
                    using var doc = JsonDocument.Parse(raw, ReaderOptions);
                    if (!TryReadEntry(doc.RootElement, out value, out problem)) value = null;
                }
                catch (InvalidOperationException)
                {
                    value = null;
                    problem = "its text is not valid";
                }
            }

            if (value != null)
            {
                values[key] = value;
            }
            else
            {
                EntryWarning($"Preferences file '{FilePath}': skipped entry '{Shorten(key)}' ({problem}); it reads as absent and is kept in the file until it is set again.");
                unreadable[key] = raw;
            }
        }
    }

    // A file of thousands of bad entries must not flood the log at every start.
    void EntryWarning(string message)
    {
        if (++entryWarnings <= MaxEntryWarnings) log.Warn(message);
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

    void SetAsideBadFile(string reason, bool memoryOnlyIfStuck = false)
    {
        if (TrySetAside(out string? keptAs, out string? error))
        {
            string kept = keptAs != null ? $"kept it as '{keptAs}'" : "it has since gone";
            log.Warn($"Preferences file '{FilePath}' is unreadable ({reason}); {kept} and starting with empty preferences.");
        }
        else if (memoryOnlyIfStuck)
        {
            // Nothing could be written over it anyway; saying so once beats a warning at every set.
            memoryOnly = true;
            log.Warn($"Preferences file '{FilePath}' is unreadable ({reason}) and could not be moved aside ({error}); the game runs on preferences in memory this session and saves nothing.");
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
                if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
                else File.Move(FilePath, target, overwrite: false);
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
