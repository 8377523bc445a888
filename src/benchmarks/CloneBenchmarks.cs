using BenchmarkDotNet.Attributes;
using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>Copying the templates a run clones most: a police car, and the hit spark made on every contact.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CloneBenchmarks
{
    PlayRun? run;

    [GlobalSetup]
    public void Setup() => run = new PlayRun(0, Layout.Packed);

    [GlobalCleanup]
    public void Cleanup() => run?.Dispose();

    [Benchmark(Description = "clone a police car")]
    public GameObject PoliceCar() => HierarchyCopy.Make(run!.PoliceTemplates[0], run.Engine);

    [Benchmark(Description = "clone a hit spark")]
    public GameObject HitSpark() => HierarchyCopy.Make(run!.HitSparks, run.Engine);
}
