using Brixel.Platform;

namespace Brixel.Tests;

/// <summary>Random draws decided by the test: a rule per call, by the range asked for; the low end otherwise.</summary>
public sealed class ScriptedRandom : IRandom
{
    public Func<float, float, float?> Floats = (_, _) => null;
    public Func<int, int, int?> Ints = (_, _) => null;
    public List<(float, float)> FloatCalls { get; } = new();

    public float Range(float minInclusive, float maxInclusive)
    {
        FloatCalls.Add((minInclusive, maxInclusive));
        return Floats(minInclusive, maxInclusive) ?? minInclusive;
    }

    public int Range(int minInclusive, int maxExclusive) => Ints(minInclusive, maxExclusive) ?? minInclusive;
}

/// <summary>The game headless: fixed 1/64 s frames, memory prefs, scripted random, kept log, a fixed wall clock.</summary>
public sealed class GameHarness : IDisposable
{
    public readonly MemoryPrefs Prefs;
    public readonly ScriptedRandom Random = new();
    public readonly MemoryLog Log = new();
    public readonly HeadlessHost Host;
    public Engine E => Host.Engine;

    public readonly FixedClock Clock;
    public readonly NullDevice Device;
    /// <summary>Where the platform services' reports wait for the next frame.</summary>
    public readonly MainThreadQueue MainThread = new();

    /// <summary>The game with an optional ad network (none: ads stay off) and device (none: offline).</summary>
    public GameHarness(MemoryPrefs? prefs = null, IAdNetwork? ads = null, NullDevice? device = null, FixedClock? clock = null,
        Action<PlatformServices, MainThreadQueue>? addServices = null)
    {
        Prefs = prefs ?? new MemoryPrefs();
        Clock = clock ?? new FixedClock(TestServices.Now);
        Device = device ?? new NullDevice();
        var services = new PlatformServices();
        if (ads is not null) services.Add(ads);
        addServices?.Invoke(services, MainThread);
        Host = TestServices.Host(TestServices.Create(prefs: Prefs, random: Random, log: Log, clock: Clock, device: Device,
            services: services, mainThread: MainThread), 1f / 64f);
    }

    /// <summary>
    /// Loads the real play scene and runs its first frame. Unless <paramref name="withSplash"/>, the player has
    /// started the game before (no first-start screens) and the splash is over, so the menu takes input at once.
    /// </summary>
    public GameHarness LoadPlay(bool withSplash = false)
    {
        if (!withSplash)
        {
            foreach (var key in new[] { "LeaderBoard", "NewUpdate" })
                if (!Prefs.HasKey(key)) Prefs.SetInt(key, 1);
        }
        GameSetup.Register(E);
        Host.Load(GameSetup.FirstScene);
        Host.Step();
        if (!withSplash)
        {
            E.FindObjectOfType<BRXGameController>()?.DeactiveSplashCanvas();
            Host.Step();
        }
        return this;
    }

    public BRXGameController Controller => E.FindObjectOfType<BRXGameController>()!;
    public BRXSpawnAroundObject Spawner => E.FindObjectOfType<BRXSpawnAroundObject>()!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps for this much game time at the current time scale.</summary>
    public void StepGameSeconds(double seconds)
    {
        double until = E.Time.Time + seconds;
        Host.StepUntil(() => E.Time.Time + 1e-9 >= until);
    }

    public Button ButtonNamed(string name) =>
        E.FindObjectsOfType<Button>().First(b => b.gameObject.Name == name && b.IsActiveAndEnabled);

    public void Dispose() => Host.Dispose();
}
