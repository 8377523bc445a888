using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brixel.Platform;

/// <summary>What reading a file from outside the game gave.</summary>
public enum OutsideReadStatus
{
    /// <summary>Nothing at the path.</summary>
    Missing,
    /// <summary>A regular file within the size cap; its bytes are in <see cref="OutsideRead.Bytes"/>.</summary>
    Read,
    /// <summary>A regular file larger than the cap; nothing of it was kept.</summary>
    TooLarge,
    /// <summary>A folder, pipe, device or socket: never opened for reading.</summary>
    NotAFile,
    /// <summary>There, but it cannot be read (permissions, an I/O error).</summary>
    Unreadable,
}

public readonly record struct OutsideRead(OutsideReadStatus Status, byte[]? Bytes, string Detail);

/// <summary>
/// Reads files the game does not control (preferences a user may have edited, replays, scripts) so that what sits at
/// the path cannot hang or swamp the game: only a regular file is read, never more than a cap, and a pipe or a device
/// is recognised without waiting on it.
/// </summary>
public static class OutsideFile
{
    public static OutsideRead Read(string path, long maxBytes)
    {
        try
        {
            return OperatingSystem.IsLinux() ? ReadLinux(path, maxBytes) : ReadPortable(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(OutsideReadStatus.Unreadable, null, e.Message);
        }
    }

    /// <summary>Text from <see cref="Read"/>: UTF-8, invalid sequences replaced.</summary>
    public static string Text(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);

    /// <summary>A short description of a <see cref="Read"/> that gave no bytes, for a log line.</summary>
    public static string Describe(OutsideRead r, long maxBytes) => r.Status switch
    {
        OutsideReadStatus.Missing => "there is no such file",
        OutsideReadStatus.TooLarge => $"it is larger than {maxBytes} bytes",
        OutsideReadStatus.NotAFile => $"it is {r.Detail}, not a regular file",
        OutsideReadStatus.Unreadable => $"it cannot be read ({r.Detail})",
        _ => "it was read",
    };

    static OutsideRead ReadPortable(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return new(OutsideReadStatus.NotAFile, null, "a folder");
        var info = new FileInfo(path);
        if (!info.Exists) return new(OutsideReadStatus.Missing, null, "");
        if (info.Length > maxBytes) return new(OutsideReadStatus.TooLarge, null, info.Length + " bytes");
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return ReadBounded(handle, maxBytes);
        }
        catch (FileNotFoundException)
        {
            return new(OutsideReadStatus.Missing, null, "");
        }
        catch (DirectoryNotFoundException)
        {
            return new(OutsideReadStatus.Missing, null, "");
        }
    }

    static OutsideRead ReadBounded(SafeFileHandle handle, long maxBytes)
    {
        // One byte past the cap tells a file that grew after its size was checked.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(1, RandomAccess.GetLength(handle) + 1))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) return new(OutsideReadStatus.TooLarge, null, "it grew while being read");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n <= 0) break;
            total += n;
        }
        if (total > maxBytes) return new(OutsideReadStatus.TooLarge, null, "it grew while being read");
        Array.Resize(ref buffer, total);
        return new(OutsideReadStatus.Read, buffer, "");
    }

    // ---------------- Linux: open without blocking, then ask the open file what it is ----------------

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 1, STATX_SIZE = 0x200;
    const int ENOENT = 2, ENXIO = 6, EACCES = 13, EPERM = 1, ENOTDIR = 20;

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    struct StatX
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatX buffer);

    static bool linuxCallsMissing;

    static OutsideRead ReadLinux(string path, long maxBytes)
    {
        if (linuxCallsMissing) return ReadPortable(path, maxBytes);
        int fd;
        try
        {
            // Non-blocking, so a named pipe with no writer opens at once instead of waiting for ever.
            fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            linuxCallsMissing = true;
            return ReadPortable(path, maxBytes);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                ENOENT or ENOTDIR => new(OutsideReadStatus.Missing, null, ""),
                ENXIO => new(OutsideReadStatus.NotAFile, null, "a socket or a device with nothing behind it"),
                EACCES or EPERM => new(OutsideReadStatus.Unreadable, null, "permission denied"),
                _ => new(OutsideReadStatus.Unreadable, null, Marshal.GetPInvokeErrorMessage(errno)),
            };
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        StatX st;
        try
        {
            if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, out st) != 0)
                return new(OutsideReadStatus.Unreadable, null, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than the call: the portable way, which cannot tell a pipe.
            linuxCallsMissing = true;
            handle.Dispose();
            return ReadPortable(path, maxBytes);
        }

        string? kind = (st.Mode & 0xF000) switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "an unknown kind of file",
        };
        if (kind != null) return new(OutsideReadStatus.NotAFile, null, kind);
        if ((long)st.Size > maxBytes) return new(OutsideReadStatus.TooLarge, null, st.Size + " bytes");
        return ReadBounded(handle, maxBytes);
    }
}
