using System.Numerics;
using Brixel.Platform;
using Raylib_cs;

namespace Brixel.Desktop;

/// <summary>The game in a window: input in, a frame of the engine, sound, the world and the UI drawn, repeat.</summary>
internal static class WindowLoop
{
    /// <summary>
    /// Opens the window while <paramref name="starting"/> makes the game (see <see cref="GameStart"/>), then runs it.
    /// <paramref name="display"/>, the connection of the start's display check, is closed once the window is open.
    /// </summary>
    public static int Run(Task<GameStart> starting, HostOptions options, InputScript? script, ILog log, IDisposable? display = null)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The font's glyphs are rendered while the window opens, too.
        var font = Task.Run(() => TextRenderer.Prepare(log, options.Font));
        StartTrace.Mark("window opening");
        Raylib.InitWindow(options.Width, options.Height, "Brixel Pursuit");
        StartTrace.Mark("window open");
        display?.Dispose();
        if (!Raylib.IsWindowReady())
        {
            starting.GetAwaiter().GetResult();
            font.GetAwaiter().GetResult();
            log.Warn("could not open a window (is there a display? try --headless)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        SetIcon();
        Raylib.SetWindowMinSize(320, 240);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        string shotDir = options.ScreenshotDir ?? Path.Combine("artifacts", "screenshots");
        var stats = new FrameStats();
        var collector = new SceneCollector();
        var frame = new HostInputFrame();
        var feeder = new InputFeeder();
        var pacer = new FramePacer(options.Fps);
        int exitCode = 0;
        var reported = new HashSet<string>();
        var loading = LoadingEnd.ForProcess();
        var heapTrim = new HeapTrim(NativeHeap.Trim);
        bool worldShown = false;
        using (var world = new WorldRenderer(log))
        using (var ui = new UiRenderer(log, font.GetAwaiter().GetResult()))
        using (var audio = new AudioBackend(log, options.Mute))
        {
            // Nothing uses the engine until the worker has made it and built the scene.
            StartTrace.Mark("renderers made");
            var start = starting.GetAwaiter().GetResult();
            StartTrace.Mark("start awaited");
            var engine = start.Engine!;
            var session = start.Session;
            string scene = start.Scene;
            if (script is not null) script.TagPresent = t => engine.FindWithTag(t).Exists();
            var focus = new FocusBroadcast();
            focus.Update(engine, Raylib.IsWindowFocused());
            bool keyFocus = false;
            double nextReport = pacer.Now + 5;
            log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, scene '{scene}', font {ui.FontName}, sound {(audio.Ready ? "on" : "off")}");

            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                float dt = pacer.BeginFrame();
                // A scripted run steps a fixed 1/60 s per frame, so a script plays the same game on a slow machine.
                if (script is not null) dt = 1f / 60f;
                long allocStart = GC.GetAllocatedBytesForCurrentThread();
                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                engine.Input.ScreenSize = screen;

                DeviceInput.Read(frame);
                if (script is not null)
                {
                    script.Advance(dt, screen);
                    frame.Merge(script);
                    if (script.QuitRequested) break;
                    if (script.Resize is var (w, h)) Raylib.SetWindowSize(w, h);
                }
                if (frame.Pressed[(int)HostKey.F11] || (frame.Alt && frame.Pressed[(int)HostKey.Enter]))
                    Raylib.ToggleBorderlessWindowed();
                feeder.Apply(frame, engine.Input, dt);
                keyFocus = UpdateFocusLook(frame, keyFocus);
                ui.ShowFocus = keyFocus;

                focus.Update(engine, Raylib.IsWindowFocused());
                // The autopilot or a replay at the controls; a recording keeps what this frame got.
                session?.BeforeStep(engine, ref dt);

                long stepStart = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(dt);
                session?.AfterStep(engine);
                if (stats.TotalFrames == 0) StartTrace.Mark("frame 0 stepped");
                // The frame's final UI layout is the engine's work; the drawing below reuses it.
                engine.Ui.Layout();
                long stepBytes = GC.GetAllocatedBytesForCurrentThread() - stepStart;

                var cam = CameraView.MainCamera(engine);
                collector.Collect(engine, CameraView.ViewOf(cam, screen));
                audio.Update(engine, collector);
                // GPU objects are made before the frame begins (see WorldRenderer.Prepare).
                bool hidden = UiCover.HidesWorld(engine.Ui.Layout(), screen);
                loading.BeforeDraw(hidden);
                world.Prepare(collector, hidden);
                ui.Prepare(engine);

                if (stats.TotalFrames == 0) StartTrace.Mark("frame 0 prepared");
                Raylib.BeginDrawing();
                try
                {
                    if (hidden) world.Hidden();
                    else world.Draw(engine, collector, cam, screen);
                    ui.Draw(engine, collector, screen);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // Odd scene data must not take the game down: report it once and draw the next frame.
                    if (reported.Count < 32 && reported.Add(ex.GetType().Name + ex.Message))
                        log.Warn($"drawing failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
                    Rlgl.DrawRenderBatchActive();
                    Raylib.EndMode3D();
                }
                if (script?.Screenshot is { } name && !Capture(Path.Combine(shotDir, name), log)) exitCode = 3;
                if (script?.ExpectTag is { } tag && !engine.FindWithTag(tag).Exists())
                {
                    log.Warn($"script: expected an active object tagged '{tag}', found none");
                    exitCode = 4;
                }
                if (script?.WaitingFor is { } wanted && engine.Find(wanted).Exists()) script.Found();
                if (script?.TimedOut is { } missing)
                {
                    log.Warn($"script: waited in vain for an active object named '{missing}'");
                    exitCode = 4;
                }
                if (script?.GoneTimedOut is { } still)
                {
                    log.Warn($"script: an object tagged '{still}' was still there when the wait ran out");
                    exitCode = 4;
                }
                if (StartTrace.On && stats.TotalFrames < 2) StartTrace.Mark($"frame {stats.TotalFrames} drawn");
                Raylib.EndDrawing();
                if (StartTrace.On && stats.TotalFrames < 2) StartTrace.Mark($"frame {stats.TotalFrames} shown");
                if (StartTrace.On && !hidden && !worldShown)
                {
                    worldShown = true;
                    StartTrace.Mark($"frame {stats.TotalFrames} shown, the first with the world (the menu)");
                }

                if (stats.TotalFrames == 0)
                {
                    string first = $"first frame drawn {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start";
                    log.Info(first);
                    if (options.FirstFrame)
                    {
                        Console.WriteLine(first);
                        break;
                    }
                }
                // After the frame is shown, so no collection holds up the first one.
                loading.Update(hidden);
                heapTrim.AfterFrame(pacer.Now);
                float work = pacer.EndWork();
                pacer.Wait();
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                stats.Add(dt, work, frameBytes, frameBytes - stepBytes);
                if (options.Stats && pacer.Now >= nextReport)
                {
                    Console.WriteLine($"[stats] {stats.Report()}; {collector.Opaque.Count + collector.Transparent.Count} drawn, {collector.Culled} culled, {world.DrawCalls} meshes");
                    nextReport = pacer.Now + 5;
                }
                if (script is { Finished: true } || session is { ReplayEnded: true }) break;
            }
            // The window closed, the game asked to quit, or the script ended: the scene hears it while still whole.
            if (Raylib.WindowShouldClose()) log.Info("the window was closed: quitting");
            engine.SendQuitMessage();
        }
        if (options.Stats || script is not null) Console.WriteLine("[stats] " + stats.Report());
        Raylib.CloseWindow();
        return exitCode;
    }

    /// <summary>The focus ring shows once the keyboard or a pad moves through the menus, and hides on mouse use.</summary>
    static bool UpdateFocusLook(HostInputFrame f, bool was)
    {
        if (DeviceInput.MouseUsed) return false;
        for (int k = (int)HostKey.Left; k <= (int)HostKey.Down; k++) if (f.Pressed[k]) return true;
        for (int k = (int)HostKey.PadLeft; k <= (int)HostKey.PadDown; k++) if (f.Pressed[k]) return true;
        return was;
    }

    /// <summary>Gives the open window the icon drawn in code (the window library copies the pixels).</summary>
    static unsafe void SetIcon()
    {
        var px = WindowIcon.Pixels();
        fixed (byte* p = px)
        {
            var image = new Raylib_cs.Image { Data = p, Width = WindowIcon.Size, Height = WindowIcon.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Writes the frame drawn so far as a PNG.</summary>
    static bool Capture(string path, ILog log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"screenshot '{path}': {ex.Message}");
            return false;
        }
        bool ok = ScreenCapture.Write(path);
        if (ok) log.Info($"screenshot {path}");
        else log.Warn($"screenshot '{path}' could not be written");
        return ok;
    }
}
