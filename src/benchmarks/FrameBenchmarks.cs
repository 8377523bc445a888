using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brixel.Benchmarks;

/// <summary>
/// Frames of a run of the real play scene headless with N police cars. Each iteration starts from a fresh run, so every
/// figure covers the same stretch of play (the first second after the cars were placed). Twenty warm-up runs: a run
/// of 100 cars holds too little work for three to bring its code to full speed, and its means kept falling over the
/// measured runs (about 600 down to 330 µs packed) while the 1,000-car runs were already warm.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 15, invocationCount: 1)]
public class FrameBenchmarks
{
    public const int Frames = 60;

    [Params(10, 100, 1000)]
    public int Police;

    [Params(Layout.Spread, Layout.Packed)]
    public Layout Layout;

    PlayRun? run;

    [IterationSetup]
    public void Setup() => run = new PlayRun(Police, Layout);

    [IterationCleanup]
    public void Cleanup() => run?.Dispose();

    [Benchmark(OperationsPerInvoke = Frames, Description = "one frame")]
    public void Frame() => run!.Step(Frames);
}
