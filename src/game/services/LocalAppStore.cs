using System.Runtime.CompilerServices;
using Brixel;
using Brixel.Platform;

/// <summary>
/// The desktop's stand-in for the app store: the rating dialog is drawn by the game (<see cref="StoreDialogs"/>),
/// and the newest version is what the game-services server names (the embedded service names none).
/// </summary>
public sealed class LocalAppStore(Engine engine) : IAppStore
{
    static readonly ConditionalWeakTable<Engine, LocalAppStore> stores = new();

    /// <summary>The store of a running game: the one the host registered, else a local one.</summary>
    public static IAppStore For(Engine e) => e.Services.Get<IAppStore>() ?? stores.GetValue(e, static en => new LocalAppStore(en));

    /// <summary>An error the review request ends with (0: none; 3: no store), for trying the failure paths.</summary>
    public int ReviewError { get; set; }

    public StoreOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new StoreOperation<ReviewInfo>();
        // Done on the next frame, as a store's answer would be.
        engine.MainThread.Post(() => op.Complete(ReviewError == 0 ? new ReviewInfo(engine.Clock.Now) : null, ReviewError));
        return op;
    }

    public StoreOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        var op = new StoreOperation<bool>();
        var dialogs = StoreDialogs.Current(engine);
        if (dialogs is null)
        {
            op.Complete(false);
            return op;
        }
        dialogs.ShowReview(stars =>
        {
            if (stars > 0) engine.Log.Info($"[IAP Review] the store received a rating of {stars} of 5");
            op.Complete(stars > 0);
        });
        return op;
    }

    public StoreOperation<AppUpdateInfo> GetAppUpdateInfo()
    {
        var op = new StoreOperation<AppUpdateInfo>();
        var services = engine.Services.Get<IGameServices>();
        if (services is null)
        {
            engine.MainThread.Post(() => op.Complete(null, 1));
            return op;
        }
        services.GetLatestGameVersion((ok, latest) =>
        {
            if (!ok) { op.Complete(null, 1); return; }
            op.Complete(new AppUpdateInfo(IsNewer(latest, GameSetup.Version, engine.Log), GameSetup.Version, latest));
        });
        return op;
    }

    /// <summary>True when <paramref name="latest"/> is a version above <paramref name="current"/>; unreadable versions are not.</summary>
    public static bool IsNewer(string? latest, string current, ILog log)
    {
        if (string.IsNullOrWhiteSpace(latest)) return false;
        if (!Version.TryParse(latest, out var l) || !Version.TryParse(current, out var c))
        {
            log.Info($"[IAP Update] the version '{latest}' cannot be read; no update");
            return false;
        }
        return l > c;
    }

    public StoreOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        var op = new StoreOperation<bool>();
        if (!info.Available)
        {
            op.Complete(false);
            return op;
        }
        // An immediate update blocks the game until it is installed; here the player can only leave to get it.
        StoreDialogs.Current(engine)?.ShowUpdate(info.CurrentVersion, info.LatestVersion ?? "");
        op.Complete(true);
        return op;
    }
}
