/*
 * Shows one message in a window of its own and blocks the caller until it is dismissed or its time
 * runs out. Show wraps the message once, then redraws it at up to 30 frames a second and closes
 * the window on leaving the loop. During the first frame it can have Capture save a screenshot.
 */
using Brixel.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>A small window with one message, for a start that cannot go on (the game already running).</summary>
internal static class NoticeWindow
{
    /// <summary>Shows <paramref name="message"/> until a key, a click, the close button or <paramref name="seconds"/>;
    /// with a screenshot folder, the first frame is saved there as <paramref name="shotName"/>.</summary>
    public static void Show(string title, string message, float seconds, string? screenshotDir, string shotName, ILog log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(760, 240, title);
        // With no window there is nothing to draw or close; Program has logged the message before
        // calling.
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        var lines = Wrap(message, 60);
        double until = Raylib.GetTime() + seconds;
        bool first = true;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 28, 40, 255));
            Raylib.DrawText(title, 30, 24, 30, new Color(255, 200, 60, 255));
            for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 30, 76 + i * 28, 20, Color.RayWhite);
            Raylib.DrawText("press any key to close", 30, 240 - 34, 16, Color.Gray);
            // Taken before EndDrawing swaps the buffers, while the frame just drawn can still be
            // read.
            if (first && screenshotDir is not null) Capture(screenshotDir, shotName, log);
            Raylib.EndDrawing();
            first = false;
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
        }
        Raylib.CloseWindow();
    }

    static void Capture(string dir, string name, ILog log)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made costs only the picture; the notice stays up.
            log.Warn($"screenshot '{name}': {e.Message}");
            return;
        }
        string path = Path.Combine(Path.GetFullPath(dir), name);
        if (ScreenCapture.Write(path)) log.Info($"screenshot {path}");
    }

    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space: 50 characters and a word of 9 make 60 and stay together,
            // a word of 10 starts a new line. A word longer than the width gets a line of its own,
            // uncut.
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
