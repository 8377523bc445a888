using System.Text;

namespace Brixel.Platform;

/// <summary>
/// One game per save folder. Two copies writing the same preferences would each overwrite the other's cash, so the
/// first copy holds an exclusive lock on a file in the folder for as long as it runs. The lock belongs to the open
/// file, not to the file's existence: the system drops it when the process ends however it ends, so a lock file left
/// by a crash never blocks the next start.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    public enum Outcome
    {
        /// <summary>This process holds the folder.</summary>
        Held,
        /// <summary>Another running copy holds it.</summary>
        HeldByAnother,
        /// <summary>The lock file could not be made (a read-only folder, a folder at its path); the game goes on
        /// without it, as nothing can be saved there either.</summary>
        Unavailable,
    }

    FileStream? stream;

    public string FilePath { get; }
    public Outcome Result { get; }
    /// <summary>Why the lock is not held, or who holds it, for the message.</summary>
    public string Detail { get; }

    SaveFolderLock(string path, Outcome result, string detail, FileStream? stream)
    {
        FilePath = path;
        Result = result;
        Detail = detail;
        this.stream = stream;
    }

    /// <summary>Takes the lock of <paramref name="folder"/> without waiting, creating the folder if needed.</summary>
    public static SaveFolderLock Acquire(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            CreateOwnerOnlyFolder(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                // No sharing: on Unix that is an exclusive advisory lock, on Windows a share lock; both end with the process.
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var stream = new FileStream(path, options);
            try
            {
                // Who holds it, for a person looking at the folder; the lock itself is what counts.
                byte[] note = Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
                stream.SetLength(0);
                stream.Write(note);
                stream.Flush();
            }
            catch (IOException)
            {
                // The note is a courtesy.
            }
            return new SaveFolderLock(path, Outcome.Held, "", stream);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            return new SaveFolderLock(path, Outcome.HeldByAnother, HolderNote(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new SaveFolderLock(path, Outcome.Unavailable, e.Message, null);
        }
    }

    /// <summary>The message a second copy shows before it ends.</summary>
    public string RefusalMessage =>
        $"Brixel Pursuit is already running with the saved game in '{Path.GetDirectoryName(FilePath)}'{Detail}. " +
        "Close the other copy first; this one ends without touching the saved game.";

    // The failed open means another process holds the lock (EWOULDBLOCK on Linux and macOS; a sharing or lock
    // violation on Windows).
    static bool IsLockConflict(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33);

    static string HolderNote(string path)
    {
        // Read without a lock of our own (the holder's exclusive lock refuses a normal open); Linux only.
        var read = OutsideFile.Read(path, 64);
        if (read.Status != OutsideReadStatus.Read) return "";
        string text = Encoding.UTF8.GetString(read.Bytes!).Trim();
        return int.TryParse(text, out int pid) && pid > 0 ? $" (process {pid})" : "";
    }

    /// <summary>Creates a missing folder readable by its owner only (an existing one is left as it is).</summary>
    public static void CreateOwnerOnlyFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else
        {
            // Parents made on the way get the same; the user's own folders above normally exist already.
            string? parent = Path.GetDirectoryName(folder);
            if (parent != null && !Directory.Exists(parent)) CreateOwnerOnlyFolder(parent);
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    /// <summary>Whether the lock is still held by this object (for tests).</summary>
    internal bool IsHeld => stream != null;
}
