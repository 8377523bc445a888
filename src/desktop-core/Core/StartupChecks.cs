using System.Runtime.InteropServices;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// What the host checks before it opens a window or reads the saved game: a display to open, one game per save folder,
/// outside files (scripts, replays) that are what they claim. Nothing here touches the window library, so a check
/// that fails ends the start cleanly instead of inside native code.
/// </summary>
internal static partial class StartupChecks
{
    /// <summary>A script is a few hundred short lines; anything this large is not one.</summary>
    public const long MaxScriptBytes = 1024 * 1024;

    /// <summary>
    /// Whether a window can be opened: the open connection to the display, or null with the problem. On Linux the
    /// window library needs an X display (Wayland through XWayland), and without one it ends the process in native
    /// code without a word; so the display is opened here first. The connection is kept until the window has its
    /// own (dispose it then): an X server with no other client resets itself when its last client leaves, and a
    /// window opened just after that waits for the reset.
    /// </summary>
    public static DisplayHold? HoldDisplay(Func<string, string?> env, out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayHold(IntPtr.Zero);
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "there is no display to open a window on (DISPLAY is not set)"
                : "only a Wayland display is set; the game's window needs X11 or XWayland (DISPLAY is not set)";
            return null;
        }
        try
        {
            IntPtr handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                problem = $"the display '{display}' cannot be opened";
                return null;
            }
            return new DisplayHold(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
    }

    /// <summary>The connection <see cref="HoldDisplay"/> opened; closing it twice is harmless.</summary>
    internal sealed class DisplayHold(IntPtr handle) : IDisposable
    {
        IntPtr handle = handle;

        public void Dispose()
        {
            if (handle == IntPtr.Zero) return;
            XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    public static string NoDisplayMessage(string problem) =>
        $"Brixel Pursuit cannot open its window: {problem}. Start it from a desktop session, or use --headless to run without a window.";

    // Generated marshalling: the precompiled build then holds the whole call, and the main thread compiles no
    // marshalling stub on its way to the window.
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Reads a script file as outside input: a regular file within the cap, or null with the reason.</summary>
    public static InputScript? ReadScript(string path, ILog log, out string? error)
    {
        var read = OutsideFile.Read(path, MaxScriptBytes);
        if (read.Status != OutsideReadStatus.Read)
        {
            error = $"cannot read the script '{path}': {OutsideFile.Describe(read, MaxScriptBytes)}";
            return null;
        }
        error = null;
        return InputScript.Parse(OutsideFile.Text(read.Bytes!), log);
    }
}

/// <summary>Every error that ends the process reaches the game's log with its stack, not only the terminal.</summary>
internal static class FatalErrors
{
    static ILog? log;

    public static void Install(ILog into)
    {
        if (log is null) AppDomain.CurrentDomain.UnhandledException += (_, e) => Report(e.ExceptionObject);
        log = into;
    }

    public static void Report(object error)
    {
        string text = error is Exception ex ? $"{ex.GetType().FullName}: {ex.Message}\n{ex.StackTrace}{Inner(ex)}" : error?.ToString() ?? "unknown error";
        try
        {
            (log ?? new ConsoleLog()).Warn("fatal error, the game ends: " + text);
        }
        catch (Exception)
        {
            // Nothing more to do on the way down.
        }
    }

    static string Inner(Exception ex) =>
        ex.InnerException is { } inner ? $"\n-- caused by {inner.GetType().FullName}: {inner.Message}\n{inner.StackTrace}" : "";
}
