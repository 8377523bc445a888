using System.Diagnostics;
using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>
/// What a benchmark run holds and does, frame by frame: objects, frame calls, colliders, touching pairs, contacts,
/// effects and particles, and the frame time. Shows what grows faster than the number of cars. Roots and frame updates
/// are counted live (not destroyed, not asleep): the lists also hold entries waiting for a sweep, whose timing is the
/// engine's bookkeeping, not the game's.
/// </summary>
public static class Counts
{
    public static void Run(int police, Layout layout)
    {
        using var run = new PlayRun(police, layout);
        var e = run.Engine;
        Console.WriteLine($"{police} police, {layout}: frame  ms  roots  updaters  colliders  pairs  cars  particleSystems(playing)  particles");
        var pause0 = GC.GetTotalPauseDuration();
        int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
        long t00 = Stopwatch.GetTimestamp();
        for (int f = 0; f < FrameBenchmarks.Frames; f++)
        {
            int gcs = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long kb = (GC.GetAllocatedBytesForCurrentThread() - a0) / 1024;
            string gc = $"{GC.CollectionCount(0) - gcs}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}";
            if (Environment.GetEnvironmentVariable("BRIXEL_ROOTS") is not null && (f == 2 || f == 30))
            {
                var byName = e.RootList.Where(r => !r.IsDestroyed).GroupBy(r => r.Name).Select(g => $"{g.Key}={g.Count()}");
                Console.WriteLine("    roots: " + string.Join(" ", byName));
            }
            if (f % 5 != 4 && f > 3) continue;
            int systems = 0, playing = 0, particles = 0;
            foreach (var ps in e.FindObjectsOfType<ParticleSystem>())
            {
                systems++;
                if (ps.IsPlaying) playing++;
                particles += ps.ParticleCount;
            }
            int cars = e.FindObjectsOfType<BRXCar>().Count;
            if (f == FrameBenchmarks.Frames - 1)
                Console.WriteLine($"collector pauses over the second: {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0.0} ms of {Stopwatch.GetElapsedTime(t00).TotalMilliseconds:0} ms; collections {GC.CollectionCount(0) - c0}/{GC.CollectionCount(1) - c1}/{GC.CollectionCount(2) - c2}");
            Console.WriteLine($"  {f,3} {ms,7:0.00} {e.RootList.Count(r => !r.IsDestroyed),7} {e.Lifecycle.updaters.Count(c => !c.IsDestroyed && !c.sleeping),7} {e.Physics.ColliderCount,6} {e.Physics.OverlappingPairs().Count,6} {cars,5} {systems,7}({playing}) {particles,7} {kb,6}KB gc {gc}");
        }
    }
}
