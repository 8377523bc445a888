using System.Runtime.InteropServices;

namespace Brixel.Desktop;

/// <summary>
/// Runs a call with the process's native error stream sent to /dev/null: the sound libraries under Raylib print their
/// own complaints ("ALSA lib ... cannot find card") straight to it on a machine without a sound device, and the
/// game says what matters in its own log line. Elsewhere than Linux the call just runs.
/// </summary>
internal static partial class QuietNative
{
    const int StderrFd = 2;
    const int WriteOnly = 1;

    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int from, int to);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);

    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux())
        {
            call();
            return;
        }
        int saved = -1, sink = -1;
        try
        {
            saved = Dup(StderrFd);
            sink = Open("/dev/null", WriteOnly);
            if (saved >= 0 && sink >= 0) Dup2(sink, StderrFd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to talk to: the noise stays, the call still runs.
        }
        try
        {
            call();
        }
        finally
        {
            if (saved >= 0 && sink >= 0) Dup2(saved, StderrFd);
            if (sink >= 0) Close(sink);
            if (saved >= 0) Close(saved);
        }
    }
}
