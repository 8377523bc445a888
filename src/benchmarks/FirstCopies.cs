using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>
/// What the first copy of each pooled effect costs in bytes while the pool is still empty, as a crowded run's first
/// second makes them: the copy itself, then bringing it into the scene (waking its components, a burst's particles),
/// then its first frame.
/// </summary>
public static class FirstCopies
{
    public static void Run()
    {
        using var run = new PlayRun(0, Layout.Packed);
        // A frame's worth of first copies at a time, timed (the collector's share included).
        for (int round = 0; round < 2; round++)
        {
            var us = new List<double>();
            for (int k = 0; k < 15; k++)
            {
                var made = new List<GameObject>(2000);
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < 2000; i++) made.Add(run.Engine.Instantiate(run.HitSparks, default, System.Numerics.Quaternion.Identity));
                us.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 2000);
                run.Step();
                foreach (var m in made) run.Engine.Destroy(m);
                run.Step();
                // A fresh start for the next round: copies kept by the pool would be handed out instead.
                run.Engine.Pool.Clear();
            }
            us.Sort();
            if (round == 1) Console.WriteLine($"2000 first copies of a hit spark in a frame: {us[us.Count / 2]:0.00} µs each (median of {us.Count})");
        }
        var e = run.Engine;
        var car = run.PoliceTemplates[0].GetComponent<BRXCar>()!;
        var effects = new List<(string, GameObject)> { ("hit spark", run.HitSparks) };
        if (car.deathEffect is { } wreck) effects.Add(("wreck", wreck));
        // The processor's share alone: a batch of first copies inside a region the collector stays out of.
        foreach (var (name, template) in effects)
        {
            var us = new List<double>();
            var cpu = new List<double>();
            int batch = name == "wreck" ? 100 : 500;
            for (int k = 0; k < 31; k++)
            {
                var made = new List<GameObject>(batch);
                GC.Collect();
                bool quiet = GC.TryStartNoGCRegion(64L << 20);
                double c0 = CollectorShare.ThreadCpuMs();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < batch; i++) made.Add(e.Instantiate(template, default, System.Numerics.Quaternion.Identity));
                double t = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;
                cpu.Add((CollectorShare.ThreadCpuMs() - c0) * 1000 / batch);
                if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
                us.Add(t);
                foreach (var m in made) e.Destroy(m);
                run.Step(2);
                e.Pool.Clear();
            }
            us.Sort();
            cpu.Sort();
            Console.WriteLine($"first copy of a {name} without the collector: {us[us.Count / 2]:0.00} µs, {cpu[cpu.Count / 2]:0.00} µs of processor time (median of {us.Count}, {batch} a batch)");
        }
        // The pool's clone alone (not placed in the scene), in memory the collector keeps reusing (as a warm process does): what the copy's own work costs.
        foreach (var (name, template) in effects)
        {
            var us = new List<double>();
            var cpu = new List<double>();
            int batch = name == "wreck" ? 200 : 2000;
            for (int k = 0; k < 31; k++)
            {
                e.Pool.Clear();
                double c0 = CollectorShare.ThreadCpuMs();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < batch; i++) e.Pool.Instantiate(template, e);
                us.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch);
                cpu.Add((CollectorShare.ThreadCpuMs() - c0) * 1000 / batch);
            }
            us.Sort();
            cpu.Sort();
            Console.WriteLine($"pooled clone of a {name} alone, warm memory: {us[us.Count / 2]:0.000} µs, {cpu[cpu.Count / 2]:0.000} µs of processor time (median of {us.Count}, {batch} a batch)");
        }
        Console.WriteLine($"{"first copy of",-14} {"instantiate B",14} {"of it clone B",14} {"first frame B",14}");
        foreach (var (name, template) in effects)
        {
            const int copies = 200;
            long clone = 0, total = 0, frame = 0;
            var made = new List<GameObject>();
            for (int i = 0; i < copies; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                HierarchyCopy.Make(template, e);
                long b = GC.GetAllocatedBytesForCurrentThread();
                made.Add(e.Instantiate(template, default, System.Numerics.Quaternion.Identity));
                long c = GC.GetAllocatedBytesForCurrentThread();
                clone += b - a;
                total += c - b;
            }
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            frame = GC.GetAllocatedBytesForCurrentThread() - f0;
            foreach (var m in made) e.Destroy(m);
            run.Step(2);
            Console.WriteLine($"{name,-14} {total / copies,14} {clone / copies,14} {frame / copies,14}");
        }
    }
}
