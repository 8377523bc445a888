using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>The platform services the desktop game runs with, chosen in one place.</summary>
internal static class HostServices
{
    /// <summary>
    /// Preferences and log for a desktop run. The stored preferences and the log file belong here once the platform
    /// has them; until then preferences live for the session only.
    /// </summary>
    public static EngineServices Create(ILog log) => new()
    {
        Prefs = new MemoryPrefs(),
        Log = log,
        Random = new SystemRandom(Environment.TickCount),
    };
}
