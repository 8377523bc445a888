using Brixel.Platform;

namespace Brixel.Tests;

/// <summary>
/// The one way tests make engines, so none runs on the wall clock, an unseeded random source, the console or a real
/// service by accident: a fixed clock, a seeded random source, memory prefs, a kept log, an offline device and no
/// platform services unless the test hands in its own. The test project's banned-API list refuses the engine's,
/// the host's and the services' constructors everywhere else.
/// </summary>
public static class TestServices
{
    /// <summary>The frame time of most headless tests: a power of two, so sums of frames stay exact.</summary>
    public const float Frame = 1f / 64f;

    /// <summary>What the fixed clock reads unless a test sets its own.</summary>
    public static readonly DateTime Now = new(2024, 5, 1, 12, 0, 0);

    public static EngineServices Create(IPrefs? prefs = null, IRandom? random = null, ILog? log = null,
        IWallClock? clock = null, IDevice? device = null, PlatformServices? services = null, MainThreadQueue? mainThread = null)
    {
#pragma warning disable RS0030 // the one place tests build engine services, with every default replaced
        return new EngineServices
        {
            Prefs = prefs ?? new MemoryPrefs(),
            Random = random ?? new SystemRandom(1),
            Log = log ?? new MemoryLog(),
            Clock = clock ?? new FixedClock(Now),
            Device = device ?? new NullDevice(),
            Services = services ?? new PlatformServices(),
            MainThread = mainThread ?? new MainThreadQueue(),
        };
#pragma warning restore RS0030
    }

    /// <summary>A headless host stepping <paramref name="frameTime"/> per frame over these services (the defaults above
    /// when none are given).</summary>
    public static HeadlessHost Host(EngineServices? services = null, float frameTime = Frame)
    {
#pragma warning disable RS0030 // the one place tests make a host
        return new HeadlessHost(services ?? Create(), frameTime);
#pragma warning restore RS0030
    }

    /// <summary>A bare engine, for tests that build and read objects without stepping frames.</summary>
    public static Engine Engine(EngineServices? services = null)
    {
#pragma warning disable RS0030 // the one place tests make a bare engine
        return new Engine(services ?? Create());
#pragma warning restore RS0030
    }
}
