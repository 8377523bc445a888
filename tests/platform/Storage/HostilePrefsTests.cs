using System.Runtime.InteropServices;
using System.Text;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Storage;

/// <summary>
/// What a user, another program or a damaged disk may leave at the preference path: things that are not files, files
/// too large or unreadable, entries built to break a parser. Each load is bounded, so a store that would wait on a
/// pipe fails the test instead of hanging it.
/// </summary>
public sealed class HostilePrefsTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    const string GoodEntry = "\"Money\": { \"type\": \"int\", \"value\": 250 }";

    readonly TempFolder temp = new();
    readonly MemoryLog log = new();
    readonly FixedClock clock = new(new DateTime(2025, 3, 4, 5, 6, 7));

    string PrefsPath => temp["prefs.json"];

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
            foreach (var dir in Directory.GetDirectories(temp.Path, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        temp.Dispose();
    }

    FilePrefs OpenBounded(MemoryLog? into = null) => OpenBounded(PrefsPath, into);

    FilePrefs OpenBounded(string path, MemoryLog? into = null)
    {
        var load = Task.Run(() => new FilePrefs(path, into ?? log, clock));
        Assert.True(load.Wait(Bound), "opening the preferences did not return");
        return load.Result;
    }

    static string Document(string entries) => $"{{ \"version\": 1, \"entries\": {{ {entries} }} }}";

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public enum Thing { Folder, NamedPipe, DeviceLink, OversizedFile }

    [Theory]
    [InlineData(Thing.Folder)]
    [InlineData(Thing.NamedPipe)]
    [InlineData(Thing.DeviceLink)]
    [InlineData(Thing.OversizedFile)]
    public void Something_that_is_not_a_usable_file_is_moved_aside_with_one_warning_and_saving_works(Thing thing)
    {
        if (OperatingSystem.IsWindows() && thing is Thing.NamedPipe or Thing.DeviceLink) return;
        switch (thing)
        {
            case Thing.Folder: Directory.CreateDirectory(Path.Combine(PrefsPath, "inside")); break;
            case Thing.NamedPipe: Assert.Equal(0, MakeFifo(PrefsPath, Convert.ToUInt32("600", 8))); break;
            case Thing.DeviceLink: File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case Thing.OversizedFile:
                // Valid, even: the size alone says it is not the game's.
                File.WriteAllText(PrefsPath, Document(GoodEntry) + new string(' ', (int)FilePrefs.MaxFileBytes));
                break;
        }

        var prefs = OpenBounded();

        Assert.False(prefs.HasKey("Money"));
        string warning = Assert.Single(log.Warnings);
        Assert.Contains(PrefsPath, warning);
        Assert.Single(Directory.GetFileSystemEntries(temp.Path, "prefs.json.corrupt-*"));
        prefs.SetInt("Money", 40);
        Assert.Equal(40, OpenBounded(new MemoryLog()).GetInt("Money"));
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void A_folder_that_cannot_be_moved_aside_means_memory_only_with_one_warning()
    {
        // A folder of the kernel's own file system: no account can rename it.
        if (!OperatingSystem.IsLinux()) return;
        const string path = "/proc/self/task";

        var prefs = OpenBounded(path);
        prefs.SetInt("Money", 5);
        prefs.SetInt("Money", 6);

        Assert.Equal(6, prefs.GetInt("Money"));
        string warning = Assert.Single(log.Warnings);
        Assert.Contains("in memory", warning);
        Assert.True(Directory.Exists(path));
    }

    public enum Unreadable { NoReadPermission, ReadFails }

    [Theory]
    [InlineData(Unreadable.NoReadPermission)]
    [InlineData(Unreadable.ReadFails)]
    public void A_file_that_exists_but_cannot_be_read_is_left_untouched_and_never_overwritten(Unreadable kind)
    {
        if (OperatingSystem.IsWindows()) return;
        string realFile = temp["real.json"];
        File.WriteAllText(realFile, Document(GoodEntry));
        switch (kind)
        {
            case Unreadable.NoReadPermission:
                File.Copy(realFile, PrefsPath);
                File.SetUnixFileMode(PrefsPath, UnixFileMode.None);
                // A privileged account reads it anyway; then there is nothing to test.
                try { File.ReadAllBytes(PrefsPath); return; } catch (UnauthorizedAccessException) { }
                break;
            default:
                // A regular file whose reads fail with an I/O error, as a failing disk's would.
                if (!OperatingSystem.IsLinux()) return;
                File.CreateSymbolicLink(PrefsPath, "/proc/self/mem");
                break;
        }
        var before = new FileInfo(PrefsPath);
        string linkTarget = before.LinkTarget ?? "";
        UnixFileMode mode = File.GetUnixFileMode(PrefsPath);

        var prefs = OpenBounded();
        prefs.SetInt("Money", 1);
        prefs.SetString("City", "Unlocked");

        Assert.Equal(1, prefs.GetInt("Money"));
        string warning = Assert.Single(log.Warnings);
        Assert.Contains("left untouched", warning);
        Assert.Equal([PrefsPath], Directory.GetFileSystemEntries(temp.Path, "prefs.json*"));
        var after = new FileInfo(PrefsPath);
        Assert.Equal(linkTarget, after.LinkTarget ?? "");
        Assert.Equal(mode, File.GetUnixFileMode(PrefsPath));
        if (kind == Unreadable.NoReadPermission)
        {
            File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(File.ReadAllBytes(realFile), File.ReadAllBytes(PrefsPath));
            Assert.Equal(250, OpenBounded(new MemoryLog()).GetInt("Money"));
        }
    }

    [Fact]
    public void A_deeply_nested_entry_is_skipped_alone_and_kept_in_the_file()
    {
        string deep = new string('[', 100_000) + new string(']', 100_000);
        File.WriteAllText(PrefsPath, Document($"\"Deep\": {{ \"type\": \"int\", \"value\": {deep} }}, {GoodEntry}, \"City\": {{ \"type\": \"string\", \"value\": \"Unlocked\" }}"));

        var prefs = OpenBounded();

        Assert.Equal(250, prefs.GetInt("Money"));
        Assert.Equal("Unlocked", prefs.GetString("City"));
        Assert.False(prefs.HasKey("Deep"));
        Assert.Single(log.Warnings, w => w.Contains("'Deep'") && w.Contains("nested"));
        Assert.Single(log.Warnings);
        prefs.SetInt("Money", 300);
        Assert.Contains(deep, File.ReadAllText(PrefsPath));
        Assert.Equal(300, OpenBounded(new MemoryLog()).GetInt("Money"));
    }

    [Fact]
    public void Warnings_about_bad_entries_are_capped_with_a_count_of_the_rest()
    {
        var sb = new StringBuilder();
        const int bad = 5000;
        for (int i = 0; i < bad; i++) sb.Append($"\"Bad{i}\": {i}, ");
        sb.Append(GoodEntry);
        File.WriteAllText(PrefsPath, Document(sb.ToString()));

        var prefs = OpenBounded();

        Assert.Equal(250, prefs.GetInt("Money"));
        Assert.Equal(FilePrefs.MaxEntryWarnings + 1, log.Warnings.Count);
        Assert.Contains($"{bad - FilePrefs.MaxEntryWarnings} more", log.Warnings[^1]);
    }

    [Fact]
    public void Permission_bits_are_kept_across_saves_and_a_new_file_and_folder_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = temp["fresh/config"];
        string path = Path.Combine(folder, "prefs.json");

        var prefs = new FilePrefs(path, log, clock);
        prefs.SetInt("Money", 1);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        var shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead;
        File.SetUnixFileMode(path, shared);
        prefs.SetInt("Money", 2);
        new FilePrefs(path, log, clock).SetInt("Money", 3);

        Assert.Equal(shared, File.GetUnixFileMode(path));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_temporary_file_another_writer_holds_is_not_removed_at_start()
    {
        if (OperatingSystem.IsWindows()) return;
        string live = temp["prefs.json.0A1B2C3D.tmp"];
        using (var writer = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            writer.Write("{ \"version\": 1, \"en"u8);

            OpenBounded();

            Assert.True(File.Exists(live));
        }

        OpenBounded();

        Assert.False(File.Exists(live));
        Assert.Empty(log.Warnings);
    }
}
