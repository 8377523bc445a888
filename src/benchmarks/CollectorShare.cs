using System.Diagnostics;

namespace Brixel.Benchmarks;

/// <summary>
/// Fresh runs one after another in one process, as the frame benchmark makes them: for each, the time of its stepped
/// frames, and how much of it the collector took (pauses, collections by generation). Shows what a collection costs
/// once the process is warm, where a fresh process's first run would mostly show the compiler.
/// </summary>
public static class CollectorShare
{
    public static void Run(int police, Layout layout, int rounds)
    {
        var frame = new List<double>();
        var paused = new List<double>();
        var cpu = new List<double>();
        long bytes = 0;
        int g0 = 0, g1 = 0, g2 = 0;
        using var reasons = Environment.GetEnvironmentVariable("BRIXEL_GC_REASONS") is null ? null : new GcReasons();
        for (int i = 0; i < rounds; i++)
        {
            using var run = new PlayRun(police, layout);
            PlayRun.CollectAsTheBenchmarkDoes();
            var pause0 = GC.GetTotalPauseDuration();
            int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            double c0ms = ThreadCpuMs();
            run.Step(FrameBenchmarks.Frames);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double cpuMs = ThreadCpuMs() - c0ms;
            // The first half of the rounds warm the process up, as the benchmark's warm-up runs do.
            if (i < rounds / 2) continue;
            frame.Add(ms / FrameBenchmarks.Frames);
            cpu.Add(cpuMs / FrameBenchmarks.Frames);
            paused.Add((GC.GetTotalPauseDuration() - pause0).TotalMilliseconds / FrameBenchmarks.Frames);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            g0 += GC.CollectionCount(0) - c0;
            g1 += GC.CollectionCount(1) - c1;
            g2 += GC.CollectionCount(2) - c2;
        }
        int n = frame.Count;
        Console.WriteLine($"{police} police, {layout.ToString().ToLowerInvariant()}, {n} measured runs after {rounds - n} warm-up runs:");
        Console.WriteLine($"  frame {Median(frame):0.000} ms median ({Median(cpu):0.000} ms of this thread's processor time), of it collector pauses {paused.Average():0.000} ms on average ({paused.Sum() / frame.Sum():P1})");
        if (reasons is not null) lock (reasons.Counts) Console.WriteLine("  " + string.Join(" ", reasons.Counts.Select(p => $"{p.Key}={p.Value}")));
        Console.WriteLine($"  collections per run {g0 / (double)n:0.00} / {g1 / (double)n:0.00} / {g2 / (double)n:0.00} (gen 0 / 1 / 2, each counted in the lower ones too); {bytes / (double)n / FrameBenchmarks.Frames / 1024:0.0} KB a frame");
    }

    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>Processor time of the calling thread (the collector's pauses of its own allocations included), less swayed by a busy machine than the wall clock.</summary>
    internal static double ThreadCpuMs() => OperatingSystem.IsLinux() && ClockGetTime(3, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}

/// <summary>
/// Why each collection came (BRIXEL_GC_REASONS=1): the runtime's own events, listened to in process. The listener
/// allocates as well, which moves the collections about: compare counts only between runs that both listen.
/// </summary>
sealed class GcReasons : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, System.Diagnostics.Tracing.EventLevel.Informational, (System.Diagnostics.Tracing.EventKeywords)1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCStart_V2" || e.Payload is null) return;
        var key = $"gen{e.Payload[1]} reason{e.Payload[2]}";
        lock (Counts) Counts[key] = Counts.GetValueOrDefault(key) + 1;
    }
}
