using System.Diagnostics;
using Raylib_cs;

namespace Brixel.Benchmarks;

/// <summary>
/// A bare Raylib program, no engine: the yardstick the desktop host's start-up is measured against. It opens the
/// same window the host opens and draws one frame.
/// </summary>
public static class RawRaylib
{
    public static int FirstFrame(int width, int height)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "raw");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("raw", 10, 10, 20, Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine($"first frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start");
        Raylib.CloseWindow();
        return 0;
    }
}
