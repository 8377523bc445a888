namespace Brixel.Platform;

/// <summary>
/// The game's own folders: settings (config), saved data, cache and state (logs). On every system an absolute
/// XDG base-directory variable wins; otherwise Linux uses the XDG defaults under the home folder, Windows and macOS
/// their usual application-data folders. Nothing is created here; the writers create what they need.
/// </summary>
public sealed class AppPaths
{
    public const string AppFolderName = "brixel-pursuit";

    public string Config { get; }
    public string Data { get; }
    public string Cache { get; }
    public string State { get; }

    /// <summary>
    /// True when there was no home folder and the settings folder would sit in the shared temp folder, where anyone
    /// could plant or read files: the game then keeps its progress in memory instead of saving it there.
    /// </summary>
    public bool SavesUnavailable { get; private init; }

    public string PrefsFile => Path.Combine(Config, "prefs.json");
    public string LogFile => Path.Combine(State, "game.log");

    /// <summary>All four folders under one root (tests, portable installs).</summary>
    public AppPaths(string root)
        : this(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "state"))
    {
    }

    public AppPaths(string config, string data, string cache, string state)
    {
        Config = Path.GetFullPath(config);
        Data = Path.GetFullPath(data);
        Cache = Path.GetFullPath(cache);
        State = Path.GetFullPath(state);
    }

    /// <summary>The folders of the user running the game.</summary>
    public static AppPaths ForUser() => Resolve(Environment.GetEnvironmentVariable, CurrentHost(), Environment.GetFolderPath);

    public enum Host { Linux, Windows, MacOS }

    static Host CurrentHost() =>
        OperatingSystem.IsWindows() ? Host.Windows : OperatingSystem.IsMacOS() ? Host.MacOS : Host.Linux;

    /// <summary>The folders for a given environment, system and set of system folders.</summary>
    public static AppPaths Resolve(Func<string, string?> env, Host host, Func<Environment.SpecialFolder, string> systemFolder)
    {
        var paths = ResolveFolders(env, host, systemFolder, out bool homeMissing);
        string temp = Path.GetFullPath(Path.GetTempPath());
        if (!homeMissing || !paths.Config.StartsWith(temp, StringComparison.Ordinal)) return paths;
        return new AppPaths(paths.Config, paths.Data, paths.Cache, paths.State) { SavesUnavailable = true };
    }

    static AppPaths ResolveFolders(Func<string, string?> env, Host host, Func<Environment.SpecialFolder, string> systemFolder, out bool homeMissing)
    {
        string Usable(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : "";

        // Without a home folder there is nowhere sensible; the temp folder keeps the log and cache going, while the
        // saves stay in memory (see SavesUnavailable).
        string home = Usable(systemFolder(Environment.SpecialFolder.UserProfile));
        homeMissing = home.Length == 0;
        if (homeMissing) home = Path.GetTempPath();

        string Base(string variable, Func<string> fallback)
        {
            // A relative or empty value is invalid by the XDG rules and is ignored.
            string fromEnv = Usable(env(variable));
            return Path.Combine(fromEnv.Length > 0 ? fromEnv : fallback(), AppFolderName);
        }

        switch (host)
        {
            case Host.Windows:
            {
                string roaming = Usable(systemFolder(Environment.SpecialFolder.ApplicationData));
                string local = Usable(systemFolder(Environment.SpecialFolder.LocalApplicationData));
                if (roaming.Length == 0) roaming = home;
                if (local.Length == 0) local = roaming;
                return new AppPaths(
                    Base("XDG_CONFIG_HOME", () => roaming),
                    PlatformOrXdg(env, "XDG_DATA_HOME", local, "data"),
                    PlatformOrXdg(env, "XDG_CACHE_HOME", local, "cache"),
                    PlatformOrXdg(env, "XDG_STATE_HOME", local, "state"));
            }
            case Host.MacOS:
            {
                string library = Path.Combine(home, "Library");
                string support = Path.Combine(library, "Application Support");
                return new AppPaths(
                    Base("XDG_CONFIG_HOME", () => support),
                    PlatformOrXdg(env, "XDG_DATA_HOME", support, "data"),
                    Base("XDG_CACHE_HOME", () => Path.Combine(library, "Caches")),
                    Base("XDG_STATE_HOME", () => Path.Combine(library, "Logs")));
            }
            default:
                return new AppPaths(
                    Base("XDG_CONFIG_HOME", () => Path.Combine(home, ".config")),
                    Base("XDG_DATA_HOME", () => Path.Combine(home, ".local", "share")),
                    Base("XDG_CACHE_HOME", () => Path.Combine(home, ".cache")),
                    Base("XDG_STATE_HOME", () => Path.Combine(home, ".local", "state")));
        }

        // Where one platform folder holds several of ours, each gets a subfolder so they stay apart.
        static string PlatformOrXdg(Func<string, string?> env, string variable, string platformFolder, string sub)
        {
            string? fromEnv = env(variable);
            return !string.IsNullOrEmpty(fromEnv) && Path.IsPathFullyQualified(fromEnv)
                ? Path.Combine(fromEnv, AppFolderName)
                : Path.Combine(platformFolder, AppFolderName, sub);
        }
    }
}
