using System.Diagnostics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>The frame loop without a window: real frame times at the frame cap, for a set number of seconds.</summary>
internal static class HeadlessLoop
{
    public static int Run(Engine engine, string scene, HostOptions options, InputScript? script, ILog log, PlaySession? session = null)
    {
        engine.LoadSceneNow(scene);
        var stats = new FrameStats();
        var collector = new SceneCollector();
        var frame = new HostInputFrame();
        var feeder = new InputFeeder();
        var pacer = new FramePacer(options.Fps);
        double nextReport = 5;
        while (pacer.Now < options.Seconds && !engine.QuitRequested)
        {
            float dt = pacer.BeginFrame();
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (script is not null)
            {
                script.Advance(dt, engine.Input.ScreenSize);
                frame.Clear();
                frame.Merge(script);
                feeder.Apply(frame, engine.Input, dt);
                if (script.Screenshot is { } shot) log.Info($"script: no window to take '{shot}' from");
                if (script.QuitRequested) break;
            }
            session?.BeforeStep(engine, ref dt);
            long stepStart = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(dt);
            session?.AfterStep(engine);
            long stepBytes = GC.GetAllocatedBytesForCurrentThread() - stepStart;
            if (script?.WaitingFor is { } wanted && engine.Find(wanted).Exists()) script.Found();
            // The same scene walk the window does, so the figures include it.
            collector.Collect(engine, CameraView.ViewOf(CameraView.MainCamera(engine), engine.Input.ScreenSize));
            float work = pacer.EndWork();
            pacer.Wait();
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            stats.Add(dt, work, frameBytes, frameBytes - stepBytes);
            if (options.Stats && pacer.Now >= nextReport)
            {
                Console.WriteLine("[stats] " + stats.Report());
                nextReport = pacer.Now + 5;
            }
            if (script is { Finished: true } || session is { ReplayEnded: true }) break;
        }
        engine.SendQuitMessage();
        Console.WriteLine("[stats] " + stats.Report());
        return 0;
    }
}

/// <summary>Measures frames and holds them to the frame cap.</summary>
internal sealed class FramePacer
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double period;
    double frameStart = -1;

    public FramePacer(int fps) => period = fps > 0 ? 1.0 / fps : 0;

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Starts a frame; returns the time since the last one began, the frame time to step by. A long stall is passed
    /// on whole: the engine's clock caps it.
    /// </summary>
    public float BeginFrame()
    {
        double now = Now;
        float dt = frameStart < 0 ? (float)(period > 0 ? period : 1.0 / 60) : (float)(now - frameStart);
        frameStart = now;
        return Math.Max(0f, dt);
    }

    /// <summary>Seconds of work so far this frame.</summary>
    public float EndWork() => (float)(Now - frameStart);

    /// <summary>Sleeps (then spins briefly) until the frame's slot is over.</summary>
    public void Wait()
    {
        if (period <= 0) return;
        double end = frameStart + period;
        double left = end - Now;
        if (left > 0.002) Thread.Sleep((int)((left - 0.0015) * 1000));
        while (Now < end) Thread.SpinWait(32);
    }
}
