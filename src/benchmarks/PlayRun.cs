using System.Numerics;
using Brixel.Platform;

namespace Brixel.Benchmarks;

/// <summary>How the police cars of a benchmark run are laid out around the player's car.</summary>
public enum Layout
{
    /// <summary>Over a disc that grows with their number, so each car has about as much room at any count.</summary>
    Spread,
    /// <summary>All on the spawner's ring, 22 to 32 units out, as it places them.</summary>
    Packed,
}

/// <summary>
/// The real play scene headless with a run under way and <c>N</c> police cars chasing the player, with obstacles and
/// pickups in proportion (one obstacle and half a pickup per police car). A benchmark-only setup: the spawner is
/// stopped so the count holds, and the player's car is given health enough to outlast the measurement; every rule of
/// the game runs as it does in play.
/// </summary>
public sealed class PlayRun : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public HeadlessHost Host { get; }

    /// <summary>The services every benchmark run gets: prefs in memory, seeded draws, a fixed clock, no log.</summary>
    public static EngineServices Services(ulong seed) => new()
    {
        Prefs = new MemoryPrefs(),
        Random = new SeededRandom(seed),
        Log = new NullLog(),
        Clock = new FixedClock(new DateTime(2024, 5, 1, 12, 0, 0)),
    };
    public Engine Engine => Host.Engine;
    public GameObject Player { get; }
    public GameObject[] PoliceTemplates { get; }
    public GameObject HitSparks { get; }

    /// <param name="spawning">Leave the spawner running, as in a normal run, instead of holding the count.</param>
    public PlayRun(int police, Layout layout, ulong seed = 1, bool spawning = false)
    {
        Host = new HeadlessHost(Services(seed), FrameTime);
        var e = Engine;
        GameSetup.Register(e);
        Host.Load(GameSetup.FirstScene);
        Host.Step();
        var gc = e.FindObjectOfType<BRXGameController>()!;
        var spawner = e.FindObjectOfType<BRXSpawnAroundObject>()!;
        // The first press opens the mode choice, the second starts a free run.
        gc.StartGame();
        gc.StartGame();
        var car = gc.playerObject!;
        car.health = 1e9f;
        Player = car.gameObject;
        PoliceTemplates = spawner.spawnGroups[1].spawnObjects.OfType<GameObject>().ToArray();
        HitSparks = PoliceTemplates[0].GetComponent<BRXCar>()!.hitEffect!;
        Host.Step();
        spawner.isSpawning = spawning;

        var rng = new SeededRandom(seed * 7919 + (ulong)police);
        var centre = Player.Position;
        Place(rng, PoliceTemplates, police, layout, centre, 22f, 32f);
        Place(rng, spawner.spawnGroups[0].spawnObjects.OfType<GameObject>().ToArray(), police, layout, centre, 18f, 32f);
        Place(rng, spawner.spawnGroups[2].spawnObjects.OfType<GameObject>().ToArray(), police / 2, layout, centre, 16f, 30f);
        // Starts, first contacts and the first effects are over before anything is measured.
        Host.Step(10);
    }

    void Place(SeededRandom rng, GameObject[] templates, int count, Layout layout, Vector3 centre, float near, float far)
    {
        if (templates.Length == 0) return;
        // Spread: the same density as ten cars on the ring, whatever the count.
        float outer = layout == Layout.Packed ? far : MathF.Sqrt(near * near + (far * far - near * near) * MathF.Max(1f, count / 10f));
        for (int i = 0; i < count; i++)
        {
            var t = templates[i % templates.Length];
            var copy = Engine.Instantiate(t, t.Position, t.Rotation);
            float angle = rng.Range(0f, 360f);
            // Uniform over the ring's area.
            float r = MathF.Sqrt(rng.Range(near * near, outer * outer));
            var rot = MathUtil.Euler(0f, angle, 0f);
            copy.Position = new Vector3(centre.X, t.Position.Y, centre.Z) + Vector3.Transform(new Vector3(0, 0, r), rot);
            // Facing the centre, as the spawner turns them.
            copy.Rotation = MathUtil.Euler(0f, angle + 180f, 0f);
        }
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// The full collection BenchmarkDotNet makes between an iteration's set-up and its measurement; the tools that
    /// stand in for the benchmark make it too, or the set-up's garbage is collected inside the measured frames.
    /// </summary>
    public static void CollectAsTheBenchmarkDoes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public int PoliceLeft => Engine.FindObjectsOfType<BRXCar>().Count(c => c.isCop);

    public void Dispose() => Host.Dispose();
}

/// <summary>SplitMix64: the same draws for a seed on any runtime.</summary>
public sealed class SeededRandom(ulong seed) : IRandom
{
    ulong state = seed;

    double Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return ((z ^ (z >> 31)) >> 11) * (1.0 / (1UL << 53));
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive + (float)Next() * (maxInclusive - minInclusive);
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive > minInclusive ? minInclusive + (int)(Next() * (maxExclusive - minInclusive)) : minInclusive;
}

/// <summary>Drops every line: a kept log would grow, and allocate, with every frame measured.</summary>
public sealed class NullLog : ILog
{
    public void Info(string message) { }
    public void Warn(string message) { }
}
