using System.Globalization;
using System.Text;

namespace Brixel.Platform;

/// <summary>
/// Timestamped information and warning lines to standard error and to the end of a log file. The file is rotated at
/// start once it passes <see cref="RotateBytes"/>, keeping one previous file as "&lt;name&gt;.1". When the file cannot be
/// opened or written, logging goes on to standard error alone.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long RotateBytes = 1024 * 1024;

    readonly object gate = new();
    readonly TextWriter console;
    readonly IWallClock clock;
    StreamWriter? file;

    public string FilePath { get; }

    /// <summary>Whether lines still reach the file.</summary>
    public bool WritesToFile
    {
        get { lock (gate) return file != null; }
    }

    public FileLog(string filePath, TextWriter? console = null, IWallClock? clock = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.console = console ?? ConsoleLog.StandardError;
        this.clock = clock ?? new SystemClock();
        file = Open();
    }

    /// <summary>The log of a real run: the game's state folder.</summary>
    public static FileLog ForUser(AppPaths paths) => new(paths.LogFile);

    public static FileLog ForUser() => ForUser(AppPaths.ForUser());

    public void Info(string message) => Write("info", message);
    public void Warn(string message) => Write("warn", message);

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    StreamWriter? Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            Rotate();
            // Shared, so a second copy of the game or a viewer following the file does not stop this one.
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            WriteConsole(Line("warn", $"Could not open the log file '{FilePath}' ({e.Message}); logging to standard error only."));
            return null;
        }
    }

    void Rotate()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length <= RotateBytes) return;
        try
        {
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that keeps growing is better than no log.
            WriteConsole(Line("warn", $"Could not rotate the log file '{FilePath}' ({e.Message}); appending to it."));
        }
    }

    void Write(string level, string message)
    {
        string line = Line(level, message);
        lock (gate)
        {
            WriteConsole(line);
            if (file == null) return;
            try
            {
                file.WriteLine(line);
            }
            catch (Exception e)
            {
                WriteConsole(Line("warn", $"Could not write to the log file '{FilePath}' ({e.Message}); logging to standard error only."));
                try { file.Dispose(); } catch (Exception) { /* already failing; the stream is dropped either way */ }
                file = null;
            }
        }
    }

    void WriteConsole(string line)
    {
        try
        {
            console.WriteLine(line);
        }
        catch (Exception)
        {
            // A closed standard error must not take the game down.
        }
    }

    string Line(string level, string message) =>
        clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " [" + level + "] " + OneLine(message ?? "");

    /// <summary>Control characters escaped, so a message (an exception text, a key read from a damaged file) stays
    /// on its own line and cannot pass for another entry.</summary>
    public static string OneLine(string message)
    {
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;

        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => (c < ' ' && c != '\t') || c == '\u007f' || c == '\u2028' || c == '\u2029' || c == '\u0085';
}
