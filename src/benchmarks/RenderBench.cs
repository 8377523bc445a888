using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;
using Raylib_cs;

namespace Brixel.Benchmarks;

/// <summary>
/// The desktop host's drawn frame against <see cref="RawReplay"/>, in one 1280×720 window: the host's frame (input,
/// the engine's step, the scene walk, sound, the world and the UI drawn) and a bare Raylib frame making the same calls
/// with the same arguments, one after the other, frame by frame. The raw frame replays a draw list recorded from one
/// of the host's frames, taken afresh before every block so it follows the scene. No frame cap and no vsync: every
/// frame runs as fast as the machine allows. Needs a display (Xvfb).
/// </summary>
public static class RenderBench
{
    const int Width = 1280, Height = 720;

    sealed class Case(string name, Func<IDisposable> create, Func<IDisposable, Engine> engine)
    {
        public readonly string Name = name;
        public IDisposable Create() => create();
        public Engine EngineOf(IDisposable d) => engine(d);
    }

    /// <summary>The menu as a returning player sees it once the splash is over.</summary>
    sealed class MenuRun : IDisposable
    {
        public readonly HeadlessHost Host = new(PlayRun.Services(1), PlayRun.FrameTime);

        public MenuRun()
        {
            Returning(Host.Engine);
            GameSetup.Register(Host.Engine);
            Host.Load(GameSetup.FirstScene);
            Host.Step(60 * 4);
        }

        public void Dispose() => Host.Dispose();
    }

    static readonly Case[] Cases =
    [
        new("menu", () => new MenuRun(), d => ((MenuRun)d).Host.Engine),
        new("normal run", () => Shown(new PlayRun(0, Layout.Spread, spawning: true)), d => ((PlayRun)d).Engine),
        new("1000 police", () => Shown(new PlayRun(1000, Layout.Spread)), d => ((PlayRun)d).Engine),
    ];

    /// <summary>A returning player has seen the first start's leaderboard note and the new-version poster.</summary>
    static void Returning(Engine e)
    {
        e.Prefs.SetInt("LeaderBoard", 1);
        e.Prefs.SetInt("NewUpdate", 1);
    }

    /// <summary>
    /// A benchmark run starts the game straight from code; on screen the menu's buttons also put the menu, the mode
    /// choice and the first start's note away, as they are here.
    /// </summary>
    static PlayRun Shown(PlayRun run)
    {
        var e = run.Engine;
        Returning(e);
        e.Find("MenuCanvas")?.SetActive(false);
        e.Find("ModesPanel")?.SetActive(false);
        e.FindObjectOfType<BRXGameController>()?.CancelLeaderBoardInfo();
        return run;
    }

    /// <summary>
    /// The host's frame as <c>WindowLoop</c> runs it, without the frame pacing, the script and the reading of the
    /// keys and pads (nobody is at them): a fixed 1/60 s step.
    /// </summary>
    /// <param name="lazyTextures">
    /// Leave the textures to be made when first drawn, in the middle of the frame, as the host did before it made
    /// them ahead of the frame: the "before" of that change, measured beside the host of today.
    /// </param>
    sealed class HostFrame(Engine engine, WorldRenderer world, UiRenderer ui, AudioBackend audio, bool lazyTextures = false)
    {
        readonly SceneCollector collector = new();
        public long StepTicks, WalkTicks, WorldTicks, UiTicks;

        public void Run()
        {
            const float dt = 1f / 60f;
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Input.ScreenSize = screen;
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(dt);
            engine.Ui.Layout();
            long t1 = Stopwatch.GetTimestamp();
            var cam = engine.MainCameraObject?.GetComponent<Camera>();
            collector.Collect(engine, cam is null ? null : CollectBenchmarks.ViewOf(engine));
            audio.Update(engine, collector);
            if (!lazyTextures)
            {
                world.Prepare(collector);
                ui.Prepare(engine);
            }
            WalkTicks = Stopwatch.GetTimestamp() - t1;
            StepTicks = t1 - t0;
            Raylib.BeginDrawing();
            long t2 = Stopwatch.GetTimestamp();
            world.Draw(engine, collector, cam, screen);
            long t3 = Stopwatch.GetTimestamp();
            ui.Draw(engine, collector, screen);
            UiTicks = Stopwatch.GetTimestamp() - t3;
            WorldTicks = t3 - t2;
        }
    }

    /// <param name="args">[frames per case] [--shots DIR] [--only NAME] [--no-msaa]</param>
    public static int Run(string[] args)
    {
        int frames = 400;
        string? shots = null, only = null;
        bool msaa = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--no-msaa") msaa = false;
            else if (int.TryParse(args[i], out int n) && n > 0) frames = n;
        }
        // The host's window flags, less vsync: the frames are not held to the display.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Brixel Pursuit: render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (is DISPLAY set? run it under Xvfb)");
            return 1;
        }
        var log = new ConsoleWarnings();
        var rows = new List<string>();
        using (var world = new WorldRenderer(log))
        using (var ui = new UiRenderer(log))
        using (var oldWorld = new WorldRenderer(log))
        using (var oldUi = new UiRenderer(log))
        using (var audio = new AudioBackend(log, mute: true))
        {
            foreach (var c in Cases)
            {
                if (only is not null && !c.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
                using var scene = c.Create();
                var engine = c.EngineOf(scene);
                rows.Add(Measure(c.Name, new HostFrame(engine, world, ui, audio), new HostFrame(engine, oldWorld, oldUi, audio, lazyTextures: true),
                    world, frames, shots));
            }
        }
        Raylib.CloseWindow();
        Console.WriteLine();
        Console.WriteLine($"render benchmark, {Width}x{Height}{(msaa ? ", 4x MSAA" : "")}, {frames} frames of each per case, interleaved; ms");
        Console.WriteLine("host: the desktop host's frame; raw: the bare program making the same calls; lazy: the host with textures made");
        Console.WriteLine("mid-frame when first drawn (as before); step: the engine's step and UI layout; walk: scene walk and sound");
        Console.WriteLine($"{"case",-12} {"host med",9} {"host p95",9} {"raw med",9} {"raw p95",9} {"ratio",6} {"lazy med",9} {"ratio",6} {"step",6} {"walk",6} {"calls",6} {"host fps",8}");
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }

    static string Measure(string name, HostFrame host, HostFrame before, WorldRenderer world, int frames, string? shots)
    {
        // Warm-up: the JIT, texture uploads, the first effects.
        for (int i = 0; i < 120; i++)
        {
            (i % 2 == 0 ? host : before).Run();
            Raylib.EndDrawing();
        }
        var recorder = new DrawRecorder();
        RawReplay? raw = null;
        var hostMs = new List<double>();
        var beforeMs = new List<double>();
        var rawMs = new List<double>();
        var stepMs = new List<double>();
        var walkMs = new List<double>();
        var worldMs = new List<double>();
        var uiMs = new List<double>();
        var replayMs = new List<double>();
        int calls = 0;
        const int Block = 18;
        while (hostMs.Count < frames)
        {
            // A fresh list for the block (this frame is not timed).
            Gfx.Recorder = recorder;
            recorder.Begin(world.ShaderId);
            host.Run();
            Gfx.Recorder = null;
            Raylib.EndDrawing();
            var list = recorder.End();
            calls = list.Calls.Count;
            raw ??= new RawReplay(list);
            raw.Use(list);
            for (int k = 0; k < Block && hostMs.Count < frames; k++)
            {
                // Turn about who goes first, so none always follows the same other.
                switch (k % 6)
                {
                    case 0: HostOnce(); BeforeOnce(); RawOnce(raw); break;
                    case 1: RawOnce(raw); HostOnce(); BeforeOnce(); break;
                    case 2: BeforeOnce(); RawOnce(raw); HostOnce(); break;
                    case 3: HostOnce(); RawOnce(raw); BeforeOnce(); break;
                    case 4: RawOnce(raw); BeforeOnce(); HostOnce(); break;
                    default: BeforeOnce(); HostOnce(); RawOnce(raw); break;
                }
            }
        }

        void HostOnce()
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Run();
            Raylib.EndDrawing();
            GlFinish();
            hostMs.Add(Ms(Stopwatch.GetTimestamp() - t0));
            worldMs.Add(Ms(host.WorldTicks));
            uiMs.Add(Ms(host.UiTicks));
            stepMs.Add(Ms(host.StepTicks));
            walkMs.Add(Ms(host.WalkTicks));
        }

        void BeforeOnce()
        {
            long t0 = Stopwatch.GetTimestamp();
            before.Run();
            Raylib.EndDrawing();
            GlFinish();
            beforeMs.Add(Ms(Stopwatch.GetTimestamp() - t0));
        }

        void RawOnce(RawReplay r)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            long r0 = Stopwatch.GetTimestamp();
            r.Draw();
            replayMs.Add(Ms(Stopwatch.GetTimestamp() - r0));
            Raylib.EndDrawing();
            GlFinish();
            rawMs.Add(Ms(Stopwatch.GetTimestamp() - t0));
        }

        if (shots is not null && raw is not null) Shots(name, host, raw, world.ShaderId, shots);
        raw?.Dispose();
        double hm = Median(hostMs), rm = Median(rawMs), bm = Median(beforeMs);
        Console.WriteLine($"{name}: host {hm:0.00} ms, raw {rm:0.00} ms, ratio {hm / rm:0.00}; textures made in the frame {bm:0.00} ms, ratio {bm / rm:0.00}; " +
            $"calls made: host world {Median(worldMs):0.00} + ui {Median(uiMs):0.00} ms, raw {Median(replayMs):0.00} ms");
        return string.Format(CultureInfo.InvariantCulture, "{0,-12} {1,9:0.00} {2,9:0.00} {3,9:0.00} {4,9:0.00} {5,6:0.00} {6,9:0.00} {7,6:0.00} {8,6:0.00} {9,6:0.00} {10,6} {11,8:0}",
            name, hm, P95(hostMs), rm, P95(rawMs), hm / rm, bm, bm / rm, Median(stepMs), Median(walkMs), calls, 1000 / hm);
    }

    /// <summary>The host's frame and the raw replay of that very frame, as PNGs, with how many pixels differ.</summary>
    static unsafe void Shots(string name, HostFrame host, RawReplay raw, uint shader, string dir)
    {
        Directory.CreateDirectory(dir);
        string file = name.Replace(' ', '-');
        var recorder = new DrawRecorder();
        Gfx.Recorder = recorder;
        recorder.Begin(shader);
        host.Run();
        Gfx.Recorder = null;
        Rlgl.DrawRenderBatchActive();
        var a = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        raw.Use(recorder.End());
        Raylib.BeginDrawing();
        raw.Draw();
        Rlgl.DrawRenderBatchActive();
        var b = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ExportImage(a, Path.Combine(dir, $"render-{file}-host.png"));
        Raylib.ExportImage(b, Path.Combine(dir, $"render-{file}-raw.png"));
        int n = a.Width * a.Height, differ = 0;
        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        for (int i = 0; i < n * 4; i += 4)
            if (Math.Abs(pa[i] - pb[i]) > 2 || Math.Abs(pa[i + 1] - pb[i + 1]) > 2 || Math.Abs(pa[i + 2] - pb[i + 2]) > 2) differ++;
        Console.WriteLine($"{name}: screenshots in {dir}, {differ} of {n} pixels differ between host and raw");
        Raylib.UnloadImage(a);
        Raylib.UnloadImage(b);
    }

    /// <summary>
    /// Waits until the GL has drawn everything it was given, so a frame's time holds all of its own drawing and none
    /// of the frame before it (the host's and the raw frames take turns).
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    /// <summary>
    /// Compares the PNGs of two screenshot folders (a scripted run before and after a renderer change): how many
    /// pixels of each differ by more than a step of rounding. Returns 1 when any picture differs or is missing.
    /// </summary>
    public static unsafe int Compare(string before, string after)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        int changed = 0;
        foreach (var path in Directory.GetFiles(before, "*.png").Order())
        {
            string name = Path.GetFileName(path), other = Path.Combine(after, name);
            if (!File.Exists(other))
            {
                Console.WriteLine($"{name}: missing in {after}");
                changed++;
                continue;
            }
            var a = Raylib.LoadImage(path);
            var b = Raylib.LoadImage(other);
            Raylib.ImageFormat(ref a, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref b, PixelFormat.UncompressedR8G8B8A8);
            if (a.Width != b.Width || a.Height != b.Height)
            {
                Console.WriteLine($"{name}: {a.Width}x{a.Height} against {b.Width}x{b.Height}");
                changed++;
            }
            else
            {
                int differ = 0;
                var pa = (byte*)a.Data;
                var pb = (byte*)b.Data;
                for (int i = 0; i < a.Width * a.Height * 4; i += 4)
                    if (Math.Abs(pa[i] - pb[i]) > 2 || Math.Abs(pa[i + 1] - pb[i + 1]) > 2 || Math.Abs(pa[i + 2] - pb[i + 2]) > 2) differ++;
                Console.WriteLine($"{name}: {differ} of {a.Width * a.Height} pixels differ");
                if (differ > 0) changed++;
            }
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
        return changed == 0 ? 0 : 1;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static double P95(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * 0.95) - 1)];
    }

    /// <summary>The renderers' warnings, shown; their information lines are not.</summary>
    sealed class ConsoleWarnings : ILog
    {
        public void Info(string message) { }
        public void Warn(string message) => Console.Error.WriteLine("warn: " + message);
    }
}
