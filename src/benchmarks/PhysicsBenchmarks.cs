using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>
/// One ray cast and one overlap query among N colliders laid out like a run (boxes the size of cars and crates over a
/// ground plane), through the grid and by testing every collider; both must give the same answers.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PhysicsBenchmarks
{
    const int Queries = 256;

    [Params(100, 1000, 10000)]
    public int Colliders;

    HeadlessHost? host;
    PhysicsWorld physics = null!;
    readonly Vector3[] origins = new Vector3[Queries], directions = new Vector3[Queries];
    readonly float[] lengths = new float[Queries];
    readonly List<Collider> results = new(64);
    int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineServices { Log = new NullLog() });
        var e = host.Engine;
        var rng = new SeededRandom(42);
        // The same density at every count: about one collider per 40 square units.
        float half = MathF.Sqrt(Colliders * 40f) / 2f;
        var ground = e.CreateObject("ground");
        ground.Layer = 8;
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(half * 2 + 100, 1, half * 2 + 100);
        for (int i = 1; i < Colliders; i++)
        {
            var o = e.CreateObject("c" + i);
            o.LocalPosition = new Vector3(rng.Range(-half, half), 0.5f, rng.Range(-half, half));
            o.LocalEulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
            var b = o.AddComponent<BoxCollider>();
            b.Size = new Vector3(rng.Range(0.5f, 2f), 1f, rng.Range(0.5f, 4f));
            b.IsTrigger = i % 2 == 0;
        }
        for (int i = 0; i < Queries; i++)
        {
            origins[i] = new Vector3(rng.Range(-half, half), 0.7f, rng.Range(-half, half));
            // Mostly the cars' short probes ahead, some casts down to the ground.
            if (i % 4 == 0) { origins[i].Y = 10f; directions[i] = -Vector3.UnitY; lengths[i] = 20f; }
            else
            {
                float a = rng.Range(0f, MathF.Tau);
                directions[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                lengths[i] = i % 3 == 0 ? 30f : 3f;
            }
        }
        physics = e.Physics;
        physics.SyncColliders();
        Check();
    }

    /// <summary>The grid and the brute-force loop answer every query alike, or the figures mean nothing.</summary>
    void Check()
    {
        var a = new List<Collider>();
        var b = new List<Collider>();
        for (int i = 0; i < Queries; i++)
        {
            physics.BruteForce = true;
            bool hitAll = physics.Raycast(origins[i], directions[i], out var all, lengths[i]);
            physics.OverlapSphere(origins[i], 3f, b);
            physics.BruteForce = false;
            bool hitGrid = physics.Raycast(origins[i], directions[i], out var grid, lengths[i]);
            physics.OverlapSphere(origins[i], 3f, a);
            if (hitAll != hitGrid || !ReferenceEquals(all.Collider, grid.Collider) || all.Distance != grid.Distance
                || !a.ToHashSet().SetEquals(b))
                throw new InvalidOperationException($"query {i}: the grid and the brute-force loop disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    int Next() => next = (next + 1) & (Queries - 1);

    [Benchmark(Description = "ray cast, grid")]
    public bool RayGrid()
    {
        int i = Next();
        physics.BruteForce = false;
        return physics.Raycast(origins[i], directions[i], out _, lengths[i]);
    }

    [Benchmark(Description = "ray cast, every collider")]
    public bool RayBruteForce()
    {
        int i = Next();
        physics.BruteForce = true;
        return physics.Raycast(origins[i], directions[i], out _, lengths[i]);
    }

    [Benchmark(Description = "overlap sphere, grid")]
    public int OverlapGrid()
    {
        int i = Next();
        physics.BruteForce = false;
        return physics.OverlapSphere(origins[i], 3f, results);
    }

    [Benchmark(Description = "overlap sphere, every collider")]
    public int OverlapBruteForce()
    {
        int i = Next();
        physics.BruteForce = true;
        return physics.OverlapSphere(origins[i], 3f, results);
    }
}
