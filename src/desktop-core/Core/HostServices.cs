using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Desktop;

/// <summary>The platform services the desktop game runs with, chosen in one place.</summary>
internal static class HostServices
{
    /// <summary>The user's folders (XDG on Linux): the preferences under config, the log under state.</summary>
    public static AppPaths Paths { get; } = AppPaths.ForUser();

    public static ILog CreateLog() => FileLog.ForUser(Paths);

    /// <summary>The cached bundle download, kept under the user's cache folder, and the address a start option gave.</summary>
    public static void AddContent(Engine engine, HostOptions options)
    {
        // A windowed start reads the bundle while it loads, and gives the reading's garbage back at once.
        var cacheOptions = options.Headless ? new BundleCacheOptions()
            : new BundleCacheOptions
            {
                AfterRead = LoadingEnd.AfterBundleRead,
                AfterTemplate = LoadingEnd.AfterBundleTemplate,
                AfterBuild = LoadingEnd.AfterBundleBuilt
            };
        engine.Services.Add<IAssetBundleCache>(new BundleCache(engine, Path.Combine(Paths.Cache, "bundles"), ContentTypes.Create(), cacheOptions));
        if (options.ContentUrl is null && options.ContentVersion is null && options.ContentCrc is null) return;
        var shipped = ContentAddress.Shipped;
        engine.Services.Add(new ContentAddress(options.ContentUrl ?? shipped.Url, options.ContentVersion ?? shipped.Version, options.ContentCrc ?? shipped.Crc));
    }

    /// <summary>The lock of the save folder (null when there is no folder to save in).</summary>
    public static SaveFolderLock? LockSaves(ILog log)
    {
        if (Paths.SavesUnavailable) return null;
        var held = SaveFolderLock.Acquire(Paths.Config);
        if (held.Result == SaveFolderLock.Outcome.Unavailable)
            log.Warn($"Could not create the lock file '{held.FilePath}' ({held.Detail}); going on without it.");
        return held;
    }

    static IPrefs OpenPrefs(ILog log)
    {
        if (!Paths.SavesUnavailable) return FilePrefs.ForUser(Paths, log);
        log.Warn("There is no home folder to keep the saved game in; progress is kept in memory this session and not saved (a shared temporary folder is no place for it).");
        return new MemoryPrefs();
    }

    /// <summary>Stored preferences, the log, the device and the local ad network for a desktop run.</summary>
    public static EngineServices Create(ILog log, HostOptions? options = null)
    {
        options ??= new HostOptions();
        var services = new PlatformServices();
        var adOptions = LocalAdOptions.Parse(options.Ads, new List<string>());
        // Without a home folder the privacy answer is kept for this run only, as the saved game is.
        adOptions.PrivacyChoiceFile = Paths.SavesUnavailable ? null : Path.Combine(Paths.Config, "ads-privacy");
        // Reminders are kept in the data folder, so one scheduled at quit is known at the next start. Reading them
        // and looking for the session bus runs beside the preferences and the game services.
        string? remindersFile = Paths.SavesUnavailable ? null : Path.Combine(Paths.Data, "notifications.json");
        var reminders = Task.Run(() => new ScheduledNotifications(remindersFile, log) { Presenter = new DesktopNotifications(log) });
        services.Add<IAdNetwork>(new LocalAdNetwork(adOptions, log));
        var prefs = OpenPrefs(log);
        var main = new MainThreadQueue();
        AddGameServices(services, prefs, options, main, log);
        services.Add<ILocalNotifications>(reminders.GetAwaiter().GetResult());
        return new EngineServices
        {
            MainThread = main,
            Prefs = prefs,
            Log = log,
            Random = new SystemRandom(options.Seed ?? Environment.TickCount),
            Device = new SystemDevice(log) { ForceOffline = options.Offline },
            Services = services,
        };
    }

    /// <summary>
    /// The game services: the server named by <c>--services-url</c> or the "ServicesUrl" setting, else the service
    /// embedded in the game on a database in the user's data folder.
    /// </summary>
    static void AddGameServices(PlatformServices services, IPrefs prefs, HostOptions options, MainThreadQueue main, ILog log)
    {
        if (Paths.SavesUnavailable)
        {
            // The token is a password: it does not go to a shared temporary folder.
            log.Warn("[GPG] no home folder for the player token; playing without game services this session");
            services.Add<IGameServices>(new OfflineGameServices(main));
            return;
        }
        string? url = options.ServicesUrl ?? (prefs.HasKey("ServicesUrl") ? prefs.GetString("ServicesUrl", "") : null);
        string name = options.PlayerName ?? Brixel.ServicesClient.ServicesSetup.DefaultPlayerName(Environment.UserName);
        var choice = Brixel.ServicesClient.ServicesSetup.Create(Paths, url, name, main, log);
        if (choice is null)
        {
            services.Add<IGameServices>(new OfflineGameServices(main));
            return;
        }
        log.Info($"[GPG] game services: {choice.Description}");
        services.Add<IGameServices>(choice.Client);
    }

    /// <summary>Ties the services that draw or run in the frame loop to the engine.</summary>
    public static void Attach(Engine engine)
    {
        if (engine.Services.Get<IAdNetwork>() is LocalAdNetwork ads) ads.Attach(engine);
    }
}
