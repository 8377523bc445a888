using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>The platform services the desktop game runs with, chosen in one place.</summary>
internal static class HostServices
{
    /// <summary>The user's folders (XDG on Linux): the preferences under config, the log under state.</summary>
    public static AppPaths Paths { get; } = AppPaths.ForUser();

    public static ILog CreateLog() => FileLog.ForUser(Paths);

    /// <summary>Stored preferences and the log for a desktop run.</summary>
    public static EngineServices Create(ILog log, int? seed = null) => new()
    {
        Prefs = FilePrefs.ForUser(Paths, log),
        Log = log,
        Random = new SystemRandom(seed ?? Environment.TickCount),
    };
}
