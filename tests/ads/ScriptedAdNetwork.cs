/*
 * Replaces a live ad network with one that is driven by hand. The game's calls only count requests
 * and remember the latest show; the test then calls a report method, which raises the matching
 * events at once, before it returns. Reports of a watched, skipped or closed ad need an earlier
 * show and throw without one, while failure reports make up a show if there is none.
 */
using Brixel.Platform;

namespace Brixel.Tests.Ads;

/// <summary>
/// An ad network whose every report the test sends by hand, on the test's (the main) thread, when it chooses:
/// nothing is loaded or reported unless the test says so.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public string LogTag => "[Scripted] ";
    public int InitializeCalls;
    public AdConfiguration? Configuration;
    /// <summary>
    /// Both kinds start as loaded; a test sets the field to false to play a network with nothing to
    /// show.
    /// </summary>
    public bool InterstitialLoaded = true;
    public bool RewardedLoaded = true;
    public int InterstitialShows;
    public int RewardedShows;
    /// <summary>
    /// Destroyed banners stay in the list, so a test can still inspect them.
    /// </summary>
    public readonly List<ScriptedBanner> Banners = new();
    public readonly List<int> GlobalBannerShows = new();
    /// <summary>
    /// Interstitials and videos share this counter, so no two shows get the same number; the first
    /// is 1.
    /// </summary>
    int nextShow;
    AdShow? interstitial;
    /// <summary>
    /// Kept after the video closes, which is what lets its reports be repeated.
    /// </summary>
    AdShow? video;

    public event Action<bool, AdError?>? InitializationReport;
#pragma warning disable CS0067 // the game's banner is the banner view; the global one never reports here
    public event Action? GlobalBannerOpened;
    public event Action? GlobalBannerClosed;
    public event Action<AdError>? GlobalBannerError;
#pragma warning restore CS0067
    public event Action<AdShow>? InterstitialOpened;
    public event Action<AdShow>? InterstitialClosed;
    public event Action<AdShow, AdError>? InterstitialError;
    public event Action<AdShow>? RewardedOpened;
    public event Action<AdShow>? RewardedReceived;
    public event Action<AdShow>? RewardedClosed;
    public event Action<AdShow, AdError>? RewardedError;

    public void SetConfiguration(AdConfiguration configuration) => Configuration = configuration;
    /// <summary>
    /// Only counts the call; success or failure arrives when the test sends it.
    /// </summary>
    public void Initialize() => InitializeCalls++;

    public IAdBannerView CreateBannerView(BannerSize size, int position)
    {
        var b = new ScriptedBanner(size, position);
        Banners.Add(b);
        return b;
    }

    public IAdNativeView CreateNativeAdView(int position, int offsetX, int offsetY, int width, int height) => new ScriptedNative();

    public void ShowGlobalBanner(int position) => GlobalBannerShows.Add(position);

    public bool IsInterstitialLoaded => InterstitialLoaded;
    public bool IsRewardedLoaded => RewardedLoaded;

    public void ShowInterstitial()
    {
        // The loaded flag is not consulted, so a show requested without a loaded ad is counted
        // too.
        InterstitialShows++;
        interstitial = new AdShow(++nextShow);
    }

    public void ShowRewarded()
    {
        RewardedShows++;
        // Replaces the previous video, so later reports concern the newest one.
        video = new AdShow(++nextShow);
    }

    // ---------------- Reports the test sends ----------------

    public void ReportInitialization(bool success) =>
        InitializationReport?.Invoke(success, success ? null : new AdError(9, "scripted failure"));

    /// <summary>The live banner views of one size (the last created first).</summary>
    public ScriptedBanner? Banner(BannerSize size) => Banners.LastOrDefault(b => b.Size == size && !b.Destroyed);

    public void OpenAndCloseInterstitial()
    {
        var s = interstitial ?? throw new InvalidOperationException("no interstitial was shown");
        InterstitialOpened?.Invoke(s);
        InterstitialClosed?.Invoke(s);
    }

    /// <summary>
    /// With no earlier show the error carries a newly numbered one, so a failure can be sent at any
    /// time.
    /// </summary>
    public void FailInterstitial() => InterstitialError?.Invoke(interstitial ?? new AdShow(++nextShow), new AdError(7, "scripted error"));

    /// <summary>The video plays to its end: opened, reward, closed.</summary>
    public void WatchVideo()
    {
        // Held in a local so that all three reports carry the same show, even if a handler starts
        // another video meanwhile.
        var s = video ?? throw new InvalidOperationException("no rewarded video was shown");
        RewardedOpened?.Invoke(s);
        RewardedReceived?.Invoke(s);
        RewardedClosed?.Invoke(s);
    }

    /// <summary>The same video's reward and close reports once more, as a network that repeats itself would send them.</summary>
    public void RepeatLastVideoReports()
    {
        var s = video ?? throw new InvalidOperationException("no rewarded video was shown");
        RewardedReceived?.Invoke(s);
        RewardedClosed?.Invoke(s);
    }

    /// <summary>
    /// Opens and closes with no reward report between, as when the player leaves early.
    /// </summary>
    public void SkipVideo()
    {
        var s = video ?? throw new InvalidOperationException("no rewarded video was shown");
        RewardedOpened?.Invoke(s);
        RewardedClosed?.Invoke(s);
    }

    public void FailVideo() => RewardedError?.Invoke(video ?? new AdShow(++nextShow), new AdError(8, "scripted error"));

    /// <summary>
    /// An event without subscribers is null and counts as 0; a number that grows over reloads
    /// reveals handlers left attached.
    /// </summary>
    public int RewardedReceivedHandlers => RewardedReceived?.GetInvocationList().Length ?? 0;
}

public sealed class ScriptedBanner(BannerSize size, int position) : IAdBannerView
{
    public BannerSize Size => size;
    public int Position => position;
    public int Loads;
    public bool Destroyed;
    /// <summary>
    /// One load request is enough to count as loaded; there is no waiting state.
    /// </summary>
    public bool IsLoaded => Loads > 0;
    public bool IsShown { get; private set; }

#pragma warning disable CS0067 // the scripted banner reports nothing by itself
    public event Action? Loaded, Opened, Closed;
    public event Action<AdError>? FailedToLoad, FailedToOpen;
#pragma warning restore CS0067

    public void LoadAd() => Loads++;
    /// <summary>
    /// A destroyed banner stays hidden even if it is asked to show again.
    /// </summary>
    public void Show() => IsShown = !Destroyed;
    public void Hide() => IsShown = false;
    public void Destroy()
    {
        Destroyed = true;
        IsShown = false;
    }
}

/// <summary>
/// Accepts each call and does nothing, and its events are not raised, so a native ad stays without
/// a load result.
/// </summary>
sealed class ScriptedNative : IAdNativeView
{
#pragma warning disable CS0067
    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
#pragma warning restore CS0067
    public void SetBackgroundColor(Color color) { }
    public void LoadAd() { }
    public void Destroy() { }
}
