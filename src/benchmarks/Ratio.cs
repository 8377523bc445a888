using System.Diagnostics;

namespace Brixel.Benchmarks;

/// <summary>
/// The per-car cost at 1,000 police cars against 100, taken as pairs of runs side by side in one process. The frame
/// benchmark measures each count in its own process minutes apart, and this machine's speed drifts by a fifth over
/// minutes, which the ratio of two such means carries whole; within a pair both runs see the same machine. Each run
/// is a fresh one stepped for the benchmark's 60 frames after a full collection, as BenchmarkDotNet does; the order
/// within a pair alternates so neither count always runs on a warmer cache.
/// </summary>
public static class Ratio
{
    public static void Run(Layout layout, int pairs)
    {
        // A run of 100 cars needs many runs to bring its code to full speed (the frame benchmark warms up 20).
        for (int i = 0; i < 20; i++)
        {
            Measure(100, layout);
            if (i % 4 == 0) Measure(1000, layout);
        }
        var wall = new List<double>();
        var cpu = new List<double>();
        var wall100 = new List<double>();
        var wall1000 = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            (double Wall, double Cpu) small, large;
            if (i % 2 == 0)
            {
                small = Measure(100, layout);
                large = Measure(1000, layout);
            }
            else
            {
                large = Measure(1000, layout);
                small = Measure(100, layout);
            }
            wall100.Add(small.Wall);
            wall1000.Add(large.Wall);
            wall.Add(large.Wall / 1000 / (small.Wall / 100));
            cpu.Add(large.Cpu / 1000 / (small.Cpu / 100));
        }
        wall.Sort();
        cpu.Sort();
        string name = layout.ToString().ToLowerInvariant();
        Console.WriteLine($"{name}: {pairs} pairs of fresh runs (100 and 1,000 police, {FrameBenchmarks.Frames} frames each) after 20 warm-up runs");
        Console.WriteLine($"  frame: 100 {Median(wall100) * 1000:0} µs, 1,000 {Median(wall1000):0.000} ms (medians)");
        Console.WriteLine($"  cost per car at 1,000 / at 100, pair by pair: median {Median(wall):0.000} (middle half {Quantile(wall, 0.25):0.000}–{Quantile(wall, 0.75):0.000}); by this thread's processor time {Median(cpu):0.000} ({Quantile(cpu, 0.25):0.000}–{Quantile(cpu, 0.75):0.000})");
    }

    static (double Wall, double Cpu) Measure(int police, Layout layout)
    {
        using var run = new PlayRun(police, layout);
        PlayRun.CollectAsTheBenchmarkDoes();
        double c0 = CollectorShare.ThreadCpuMs();
        long t0 = Stopwatch.GetTimestamp();
        run.Step(FrameBenchmarks.Frames);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        double cpuMs = CollectorShare.ThreadCpuMs() - c0;
        return (ms / FrameBenchmarks.Frames, cpuMs / FrameBenchmarks.Frames);
    }

    static double Median(List<double> v) => Quantile(v.Order().ToList(), 0.5);

    /// <summary>Of sorted values, linear between the two nearest.</summary>
    static double Quantile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
