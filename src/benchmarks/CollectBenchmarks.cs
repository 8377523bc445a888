using BenchmarkDotNet.Attributes;
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>
/// The desktop host's walk of the scene before drawing (what is visible, blob shadows, sounds, particles), through
/// the main camera at 1280×720: the part of a drawn frame that grows with the scene.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CollectBenchmarks
{
    [Params(3, 1000)]
    public int Police;

    PlayRun? run;
    readonly SceneCollector collector = new();
    ViewVolume view;

    [GlobalSetup]
    public void Setup()
    {
        run = new PlayRun(Police, Layout.Spread);
        view = ViewOf(run.Engine);
    }

    internal static ViewVolume ViewOf(Engine e)
    {
        var cam = e.MainCameraObject!;
        var c = cam.GetComponent<Camera>()!;
        var v = new ViewVolume();
        v.Set(cam.Position, cam.Rotation, c.FieldOfView, 1280f / 720f, c.Near, c.Far);
        return v;
    }

    [GlobalCleanup]
    public void Cleanup() => run?.Dispose();

    [Benchmark(Description = "collect a frame's draw list")]
    public int Collect()
    {
        collector.Collect(run!.Engine, view);
        return collector.Opaque.Count;
    }
}
