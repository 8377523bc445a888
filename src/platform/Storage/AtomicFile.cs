using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Brixel.Platform;

/// <summary>
/// Replaces a file so that a reader (or the next start after a crash or power cut) sees either the old content or the
/// new one, never a mix: the new bytes go to a temporary file in the same folder, reach the disk, and are renamed over
/// the old file in one step.
/// </summary>
public static class AtomicFile
{
    const string TempSuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> as the new content of <paramref name="path"/>; throws on failure,
    /// leaving the old file as it was.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{full}' has no folder.");
        SaveFolderLock.CreateOwnerOnlyFolder(folder);

        string? temp = Path.Combine(folder, Path.GetFileName(full) + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)) + TempSuffix);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        UnixFileMode mode = default;
        if (!OperatingSystem.IsWindows())
        {
            // The new file keeps the old one's permission bits (a user who opened them up meant it); a first file
            // is the owner's alone.
            mode = ExistingMode(full) ?? (UnixFileMode.UserRead | UnixFileMode.UserWrite);
            options.UnixCreateMode = mode;
        }
        try
        {
            // Without sharing: on Unix an exclusive lock on the temporary file, which tells a sweep of leftovers
            // (in this process or another) that the file is being written.
            var stream = new FileStream(temp, options);
            try
            {
                // The creation mode passed the umask; set the bits exactly.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, mode);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                if (!OperatingSystem.IsWindows())
                {
                    // Renamed while still open and locked, so it is never an unlocked leftover in between.
                    File.Move(temp, full, overwrite: true);
                    temp = null;
                }
            }
            finally
            {
                stream.Dispose();
            }
            if (temp != null)
            {
                File.Move(temp, full, overwrite: true);
                temp = null;
            }
            // The rename itself only survives a power cut once the folder's entry is on disk.
            SyncFolder(folder);
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    static UnixFileMode? ExistingMode(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            return File.Exists(path) ? File.GetUnixFileMode(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Deletes temporary files a crashed <see cref="Write"/> left next to <paramref name="path"/>;
    /// returns how many went.</summary>
    public static int RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, Path.GetFileName(full) + ".*" + TempSuffix))
            {
                if (IsTempName(Path.GetFileName(file), Path.GetFileName(full)) && TryDeleteUnlocked(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are only clutter; they are never read.
        }
        return removed;
    }

    // Exactly "<name>.<8 hex digits>.tmp", so no other file that happens to match the pattern is touched.
    static bool IsTempName(string candidate, string name)
    {
        if (candidate.Length != name.Length + 1 + 8 + TempSuffix.Length) return false;
        if (!candidate.StartsWith(name + ".", StringComparison.Ordinal) || !candidate.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        foreach (char c in candidate.AsSpan(name.Length + 1, 8))
        {
            if (!char.IsAsciiHexDigitUpper(c) && !char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    /// <summary>Deletes a leftover only when no writer holds it: a live write in another process keeps its
    /// temporary file locked until it is renamed.</summary>
    static bool TryDeleteUnlocked(string file)
    {
        if (OperatingSystem.IsWindows()) return TryDelete(file);
        try
        {
            using var probe = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            // Deleted while our own lock is held, so a writer cannot take it back in between.
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool folderSyncUnavailable;

    static void SyncFolder(string folder)
    {
        if (folderSyncUnavailable || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            folderSyncUnavailable = true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
