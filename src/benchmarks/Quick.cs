/*
 * Steps headless PlayRuns and prints a table of time and allocation per frame, then the cost per
 * car at 1000 police against 100. Run is the way in; after its table it calls SteadyState, Clones
 * and Collects, which print lines of their own from runs they make and dispose themselves.
 * Allocation is read from the current thread's counter, so work done on other threads is not in
 * those figures.
 */
using System.Diagnostics;
using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>
/// The headless figures without BenchmarkDotNet's harness, for a quick look while working: every case is run in
/// turn, round after round, and the median of the rounds is kept, so a busy machine slows every case alike.
/// </summary>
public static class Quick
{
    /// <summary>
    /// Needs at least one round: with none the sample lists stay empty and Median has no element to
    /// index.
    /// </summary>
    public static void Run(int rounds)
    {
        // The names are dictionary keys as well as labels. The ratio loop further down spells them
        // out again, such as "100 police, spread", so the two formats have to change together.
        var cases = new List<(string Name, int N, Layout L)>();
        foreach (var l in new[] { Layout.Spread, Layout.Packed })
            foreach (var n in new[] { 10, 100, 1000 })
                cases.Add(($"{n} police, {l.ToString().ToLowerInvariant()}", n, l));
        var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
        var bytes = cases.ToDictionary(c => c.Name, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
        {
            foreach (var c in cases)
            {
                // A new run per sample, built before the counters are read, so its set-up stays
                // out of the figures; it is disposed only after both have been stored.
                using var run = new PlayRun(c.N, c.L);
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                run.Step(FrameBenchmarks.Frames);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / FrameBenchmarks.Frames;
                times[c.Name].Add(ms);
                bytes[c.Name].Add((GC.GetAllocatedBytesForCurrentThread() - alloc) / (double)FrameBenchmarks.Frames);
            }
        }
        Console.WriteLine($"headless frame, median of {rounds} rounds of {FrameBenchmarks.Frames} frames each");
        Console.WriteLine($"{"case",-22} {"ms/frame",10} {"µs/police",10} {"bytes/frame",12}");
        var median = new Dictionary<string, double>();
        foreach (var c in cases)
        {
            double m = Median(times[c.Name]);
            median[c.Name] = m;
            // Milliseconds per frame become microseconds per car: 2 ms at 100 police is 2 * 1000 /
            // 100 = 20 µs.
            Console.WriteLine($"{c.Name,-22} {m,10:0.000} {m * 1000 / c.N,10:0.00} {Median(bytes[c.Name]),12:0}");
        }
        foreach (var l in new[] { "spread", "packed" })
        {
            // 1.00 means the cost grows in step with the count. With 2 ms at 100 and 25 ms at
            // 1000, that is 0.025 / 0.02 = 1.25.
            double per100 = median[$"100 police, {l}"] / 100, per1000 = median[$"1000 police, {l}"] / 1000;
            Console.WriteLine($"cost per police car at 1000 / at 100, {l}: {per1000 / per100:0.00}");
        }
        SteadyState();
        Clones(rounds);
        Collects(rounds);
    }

    /// <summary>Bytes a frame allocates once a normal run has settled: the game's own police cap, no new spawns.</summary>
    static void SteadyState()
    {
        using var run = new PlayRun(3, Layout.Spread);
        // These frames run before the counter is read, so what they allocate is left out of the
        // average over the next 120.
        run.Step(120);
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        run.Step(120);
        Console.WriteLine($"steady state (3 police): {(GC.GetAllocatedBytesForCurrentThread() - alloc) / 120.0:0} bytes/frame");
    }

    static void Clones(int rounds)
    {
        using var run = new PlayRun(0, Layout.Packed);
        foreach (var (name, template) in new[] { ("police car", run.PoliceTemplates[0]), ("hit spark", run.HitSparks) })
        {
            var us = new List<double>();
            long bytes = 0;
            for (int r = 0; r < rounds * 5; r++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                // One copy is too short to time well, so 200 are timed together and the total
                // divided.
                for (int i = 0; i < 200; i++) HierarchyCopy.Make(template, run.Engine);
                us.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 200);
                // Overwritten by every batch, so the last one is printed, in whole bytes, while
                // the time is a median.
                bytes = (GC.GetAllocatedBytesForCurrentThread() - a) / 200;
            }
            Console.WriteLine($"clone a {name}: {Median(us):0.0} µs, {bytes} bytes");
        }
    }

    /// <summary>The host's scene walk before drawing, for a normal run and one with 1000 police cars.</summary>
    static void Collects(int rounds)
    {
        foreach (int n in new[] { 3, 1000 })
        {
            using var run = new PlayRun(n, Layout.Spread);
            var collector = new Brixel.Desktop.SceneCollector();
            var view = CollectBenchmarks.ViewOf(run.Engine);
            var us = new List<double>();
            for (int r = 0; r < rounds * 5; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // The run is not stepped between walks and the view is taken once, so the samples
                // repeat the same work.
                for (int i = 0; i < 50; i++) collector.Collect(run.Engine, view);
                us.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 50);
            }
            Console.WriteLine($"collect the draw list, {n} police: {Median(us):0.0} µs ({collector.Opaque.Count + collector.Transparent.Count} drawn, {collector.Culled} culled)");
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in its order. An even count takes the mean of the
    /// middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
