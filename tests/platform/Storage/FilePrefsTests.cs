using System.Globalization;
using System.Text;
using System.Text.Json;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Storage;

public sealed class FilePrefsTests : IDisposable
{
    static readonly DateTime Moment = new(2025, 3, 4, 5, 6, 7);

    readonly TempFolder temp = new();
    readonly MemoryLog log = new();
    readonly FixedClock clock = new(Moment);

    string PrefsPath => temp["prefs.json"];

    FilePrefs Open(MemoryLog? into = null) => new(PrefsPath, into ?? log, clock);

    public void Dispose() => temp.Dispose();

    // Writes: "i:Key=5;f:Key=0.5;s:Key=text", applied in order. Read: "type:Key?default".
    [Theory]
    [InlineData("", "i:Money?0", "0", false)]
    [InlineData("", "i:Money?7", "7", false)]
    [InlineData("", "f:MusicVolume?1", "1", false)]
    [InlineData("", "s:lastSavedDate2?1", "1", false)]
    [InlineData("", "s:City?", "", false)]
    [InlineData("i:Money=250", "i:Money?0", "250", true)]
    [InlineData("i:Money=-5;i:Money=12", "i:Money?0", "12", true)]
    [InlineData("f:MusicVolume=0", "f:MusicVolume?1", "0", true)]
    [InlineData("s:City=Unlocked", "s:City?", "Unlocked", true)]
    [InlineData("s:City=", "s:City?x", "", true)]
    // Read with another type than written: the default, while the key still counts as present.
    [InlineData("i:Money=250", "f:Money?3", "3", true)]
    [InlineData("i:Money=250", "s:Money?d", "d", true)]
    [InlineData("f:SoundVolume=1", "i:SoundVolume?-1", "-1", true)]
    [InlineData("s:City=Unlocked", "i:City?0", "0", true)]
    // A later set with another type replaces the value and its type.
    [InlineData("i:Reward=2;s:Reward=two", "i:Reward?9", "9", true)]
    [InlineData("i:Reward=2;s:Reward=two", "s:Reward?", "two", true)]
    [InlineData("s:Reward=two;f:Reward=0.25", "f:Reward?0", "0.25", true)]
    // Keys are exact: case and spacing matter.
    [InlineData("i:Money=250", "i:money?0", "0", false)]
    [InlineData("i:Money=250", "i:Money ?0", "0", false)]
    public void Contract_holds_in_memory_on_file_and_after_reopening(string writes, string read, string expected, bool hasKey)
    {
        var memory = new MemoryPrefs();
        var file = Open();
        foreach (string write in writes.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            Apply(memory, write);
            Apply(file, write);
        }

        foreach (var (name, prefs) in new (string, IPrefs)[] { ("memory", memory), ("file", file), ("reopened", Open()) })
        {
            Assert.True(expected == Read(prefs, read), $"{name}: {read} after '{writes}' gave '{Read(prefs, read)}'");
            Assert.True(hasKey == prefs.HasKey(KeyOf(read)), $"{name}: HasKey after '{writes}'");
        }
        Assert.Empty(log.Warnings);
    }

    static void Apply(IPrefs prefs, string write)
    {
        string type = write[..1];
        string[] kv = write[2..].Split('=', 2);
        switch (type)
        {
            case "i": prefs.SetInt(kv[0], int.Parse(kv[1], CultureInfo.InvariantCulture)); break;
            case "f": prefs.SetFloat(kv[0], float.Parse(kv[1], CultureInfo.InvariantCulture)); break;
            default: prefs.SetString(kv[0], kv[1]); break;
        }
    }

    static string KeyOf(string read) => read[2..].Split('?', 2)[0];

    static string Read(IPrefs prefs, string read)
    {
        string key = KeyOf(read);
        string def = read[2..].Split('?', 2)[1];
        return read[0] switch
        {
            'i' => prefs.GetInt(key, int.Parse(def, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
            'f' => prefs.GetFloat(key, float.Parse(def, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture),
            _ => prefs.GetString(key, def),
        };
    }

    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 1f, 0.1f, 1f / 3f, 0.02f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1.17549435E-38f, 16777216f, 123456.79f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit(float value)
    {
        Open().SetFloat("f", value);

        float back = Open().GetFloat("f", 42f);

        if (float.IsNaN(value)) Assert.True(float.IsNaN(back));
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Ints_strings_and_odd_keys_survive_a_reopen()
    {
        var keys = new[] { "", " ", "Money", "money", "Car(Clone)", "PlayHighScore", "quote\"back\\slash", "line\nbreak", "ünï©ødé 🚗", "<tag>&" };
        var prefs = Open();
        for (int i = 0; i < keys.Length; i++) prefs.SetString(keys[i], "v:" + keys[i]);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);

        var back = Open();

        foreach (string key in keys) Assert.Equal("v:" + key, back.GetString(key, "absent"));
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(int.MaxValue, back.GetInt("max"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_file_is_readable_versioned_json()
    {
        var prefs = Open();
        prefs.SetInt("Money", 250);
        prefs.SetFloat("MusicVolume", 0f);
        prefs.SetString("City", "Unlocked");

        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal(FilePrefs.FormatVersion, root.GetProperty("version").GetInt32());
        var money = root.GetProperty("entries").GetProperty("Money");
        Assert.Equal("int", money.GetProperty("type").GetString());
        Assert.Equal(250, money.GetProperty("value").GetInt32());
        Assert.Equal("float", root.GetProperty("entries").GetProperty("MusicVolume").GetProperty("type").GetString());
        Assert.Equal("Unlocked", root.GetProperty("entries").GetProperty("City").GetProperty("value").GetString());
    }

    [Fact]
    public void A_missing_folder_and_file_mean_an_empty_store_that_creates_them_on_the_first_set()
    {
        string path = temp["deep/er/prefs.json"];
        var prefs = new FilePrefs(path, log, clock);
        Assert.False(prefs.HasKey("Money"));
        Assert.False(File.Exists(path));

        prefs.SetInt("Money", 5);

        Assert.Equal(5, new FilePrefs(path, log, clock).GetInt("Money"));
        Assert.Empty(log.Lines);
    }

    static readonly string ValidDocument =
        "{ \"format\": \"brixel-pursuit-prefs\", \"version\": 1, \"entries\": { \"Money\": { \"type\": \"int\", \"value\": 250 }, \"City\": { \"type\": \"string\", \"value\": \"Unlocked\" } } }";

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "binary garbage", [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x0A] },
        { "empty", [] },
        { "only spaces", Encoding.UTF8.GetBytes("   \n") },
        { "truncated", Encoding.UTF8.GetBytes(ValidDocument[..(ValidDocument.Length / 2)]) },
        { "truncated by one", Encoding.UTF8.GetBytes(ValidDocument[..^1]) },
        { "array root", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "null root", Encoding.UTF8.GetBytes("null") },
        { "no version", Encoding.UTF8.GetBytes("{\"entries\":{}}") },
        { "version as text", Encoding.UTF8.GetBytes("{\"version\":\"1\",\"entries\":{}}") },
        { "newer version", Encoding.UTF8.GetBytes("{\"version\":2,\"entries\":{\"Money\":{\"type\":\"int\",\"value\":9}}}") },
        { "no entries", Encoding.UTF8.GetBytes("{\"version\":1}") },
        { "entries as array", Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":[{\"Money\":1}]}") },
        { "a plain key-value map", Encoding.UTF8.GetBytes("{\"Money\":250}") },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_bad_file_is_kept_aside_and_the_game_starts_empty_and_saves_again(string kind, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var prefs = Open();

        Assert.False(prefs.HasKey("Money"), kind);
        string warning = Assert.Single(log.Warnings);
        Assert.Contains(PrefsPath, warning);
        string kept = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Contains(kept, warning);
        Assert.False(File.Exists(PrefsPath));

        prefs.SetInt("Money", 30);
        var reopened = Open(new MemoryLog());
        Assert.Equal(30, reopened.GetInt("Money"));
        Assert.Equal(content, File.ReadAllBytes(kept));
    }

    [Fact]
    public void An_earlier_kept_file_is_never_overwritten()
    {
        File.WriteAllText(PrefsPath, "first bad");
        Open();
        File.WriteAllText(PrefsPath, "second bad");
        Open();
        File.WriteAllText(PrefsPath, "third bad");
        Open();

        var kept = Directory.GetFiles(temp.Path, "prefs.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first bad", "second bad", "third bad"], kept);
    }

    [Fact]
    public void A_bom_comments_and_trailing_commas_from_a_hand_edit_are_accepted()
    {
        File.WriteAllText(PrefsPath, "{ // edited\n \"version\": 1, \"entries\": { \"Money\": { \"type\": \"int\", \"value\": 99, }, }, }", new UTF8Encoding(true));

        Assert.Equal(99, Open().GetInt("Money"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Malformed_entries_are_skipped_one_by_one_and_kept_in_the_file_until_set()
    {
        string text = """
            { "version": 1, "entries": {
              "Money": { "type": "int", "value": 250 },
              "MusicVolume": { "type": "float", "value": 0.5 },
              "City": { "type": "string", "value": "Unlocked" },
              "AsText": { "type": "int", "value": "250" },
              "TooBig": { "type": "int", "value": 3000000000 },
              "Fraction": { "type": "int", "value": 1.5 },
              "FloatOverflow": { "type": "float", "value": 1e39 },
              "NoType": { "value": 1 },
              "NoValue": { "type": "int" },
              "OddType": { "type": "long", "value": 1 },
              "Bare": 7,
              "LoneSurrogate": { "type": "string", "value": "\ud800" },
              "NotUtf8": { "type": "string", "value": "BAD" }
            } }
            """;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        int bad = text.IndexOf("BAD", StringComparison.Ordinal);
        bytes[bad] = 0xC3;
        bytes[bad + 1] = 0x28;
        File.WriteAllBytes(PrefsPath, bytes);

        var prefs = Open();

        Assert.Equal(250, prefs.GetInt("Money"));
        Assert.Equal(0.5f, prefs.GetFloat("MusicVolume"));
        Assert.Equal("Unlocked", prefs.GetString("City"));
        string[] skipped = ["AsText", "TooBig", "Fraction", "FloatOverflow", "NoType", "NoValue", "OddType", "Bare", "LoneSurrogate", "NotUtf8"];
        foreach (string key in skipped)
        {
            Assert.False(prefs.HasKey(key), key);
            Assert.Single(log.Warnings, w => w.Contains($"'{key}'") && w.Contains(PrefsPath));
        }
        Assert.Equal(skipped.Length, log.Warnings.Count);
        Assert.Empty(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));

        // A later save keeps what it could not read, until the game sets that key itself.
        prefs.SetInt("Money", 300);
        prefs.SetInt("OddType", 4);
        var second = new MemoryLog();
        var reopened = Open(second);
        Assert.Equal(300, reopened.GetInt("Money"));
        Assert.Equal(4, reopened.GetInt("OddType"));
        Assert.False(reopened.HasKey("Bare"));
        Assert.Equal(skipped.Length - 1, second.Warnings.Count);
        Assert.Contains("\"Bare\": 7", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_key_stored_twice_uses_the_last_with_a_warning()
    {
        File.WriteAllText(PrefsPath, """{ "version": 1, "entries": { "Money": { "type": "int", "value": 1 }, "Money": { "type": "int", "value": 2 } } }""");

        Assert.Equal(2, Open().GetInt("Money"));
        Assert.Single(log.Warnings, w => w.Contains("'Money'"));
    }

    [Fact]
    public void Unfinished_writes_of_a_crash_are_ignored_and_removed()
    {
        var prefs = Open();
        prefs.SetInt("Money", 250);
        File.WriteAllText(temp["prefs.json.0A1B2C3D.tmp"], "{ \"version\": 1, \"entr");
        File.WriteAllText(temp["prefs.json.notes.tmp"], "not ours");

        var reopened = Open();

        Assert.Equal(250, reopened.GetInt("Money"));
        Assert.False(File.Exists(temp["prefs.json.0A1B2C3D.tmp"]));
        Assert.True(File.Exists(temp["prefs.json.notes.tmp"]));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Sets_leave_no_temporary_files_behind()
    {
        var prefs = Open();
        for (int i = 0; i < 20; i++) prefs.SetInt("Money", i);

        Assert.Equal(["prefs.json"], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    public enum Blocker { FileWhereTheFolderGoes, FolderWhereTheFileGoes, ReadOnlyFolder }

    [Theory]
    [InlineData(Blocker.FileWhereTheFolderGoes)]
    [InlineData(Blocker.FolderWhereTheFileGoes)]
    [InlineData(Blocker.ReadOnlyFolder)]
    public void A_failing_write_warns_once_keeps_values_in_memory_and_a_later_set_saves_them_all(Blocker blocker)
    {
        string folder = temp["config"];
        string path = Path.Combine(folder, "prefs.json");
        Directory.CreateDirectory(folder);
        new FilePrefs(path, log, clock).SetInt("Money", 10);
        // Opened before the blocker appears: something already at the path at start is a different case, below.
        var prefs = new FilePrefs(path, log, clock);
        Action unblock;
        switch (blocker)
        {
            case Blocker.FileWhereTheFolderGoes:
                Directory.Delete(folder, recursive: true);
                File.WriteAllText(folder, "");
                unblock = () => File.Delete(folder);
                break;
            case Blocker.FolderWhereTheFileGoes:
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                unblock = () => Directory.Delete(path, recursive: true);
                break;
            default:
                if (OperatingSystem.IsWindows()) return;
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                unblock = () => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                // A privileged account writes into read-only folders anyway; there is nothing to block then.
                if (CanCreateFileIn(folder))
                {
                    unblock();
                    return;
                }
                break;
        }

        prefs.SetInt("Money", 20);
        prefs.SetString("City", "Unlocked");

        Assert.Equal(20, prefs.GetInt("Money"));
        Assert.Equal("Unlocked", prefs.GetString("City"));
        string warning = Assert.Single(log.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains("'Money'", warning);

        unblock();
        Directory.CreateDirectory(folder);
        prefs.SetFloat("MusicVolume", 0f);

        Assert.True(log.Has("again"));
        var reopened = new FilePrefs(path, new MemoryLog(), clock);
        Assert.Equal(20, reopened.GetInt("Money"));
        Assert.Equal("Unlocked", reopened.GetString("City"));
        Assert.Equal(0f, reopened.GetFloat("MusicVolume", 1f));
    }

    static bool CanCreateFileIn(string folder)
    {
        string probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Fact]
    public void For_user_keeps_the_store_in_the_config_folder()
    {
        var paths = new AppPaths(temp.Path);

        FilePrefs.ForUser(paths, log).SetInt("Money", 1);

        Assert.True(File.Exists(Path.Combine(temp.Path, "config", "prefs.json")));
    }
}
