using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brixel.Benchmarks;

/// <summary>
/// Frames of a run of the real play scene headless with N police cars. Each iteration starts from a fresh run, so every
/// figure covers the same stretch of play (the first second after the cars were placed).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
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
