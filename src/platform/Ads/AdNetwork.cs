namespace Brixel.Platform;

/// <summary>What an advertising network says went wrong; only ever logged.</summary>
public readonly record struct AdError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>One showing of a full-screen ad; its reports carry it, so a repeated report can be told apart from a new one.</summary>
public readonly record struct AdShow(int Id);

public enum BannerSize
{
    /// <summary>The network's standard strip.</summary>
    Banner,
    /// <summary>The IAB medium rectangle, 300 × 250.</summary>
    IABMediumRectangle,
}

/// <summary>Placement flags, added together: 10 is top and horizontally centred, 33 bottom left.</summary>
public static class AdPosition
{
    public const int Left = 1, HorizontalCenter = 2, Right = 4, Top = 8, VerticalCenter = 16, Bottom = 32;

    /// <summary>The anchor (0..1 across, 0..1 down) that the flags name; centre where a direction is not given.</summary>
    public static System.Numerics.Vector2 Anchor(int flags)
    {
        float x = (flags & Left) != 0 ? 0f : (flags & Right) != 0 ? 1f : 0.5f;
        float y = (flags & Top) != 0 ? 0f : (flags & Bottom) != 0 ? 1f : 0.5f;
        return new(x, y);
    }
}

/// <summary>The colours of the network's own privacy dialog.</summary>
public sealed record AdPrivacyColors(Color TitleBackground, Color TitleText, Color ContentBackground, Color ContentText,
    Color ButtonBackground, Color ButtonText);

public sealed class AdConfiguration
{
    public bool PrivacyDialogEnabled;
    public AdPrivacyColors? PrivacyColors;
}

/// <summary>A banner placement. Show and hide take effect at once; a hidden loaded view can be shown again.</summary>
public interface IAdBannerView
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    event Action? Opened;
    event Action<AdError>? FailedToOpen;
    event Action? Closed;
    bool IsLoaded { get; }
    bool IsShown { get; }
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
}

public interface IAdNativeView
{
    event Action? Loaded;
    event Action<AdError>? FailedToLoad;
    void SetBackgroundColor(Color color);
    void LoadAd();
    void Destroy();
}

/// <summary>
/// An advertising mediation service as the game sees it. Every report arrives later, on the main thread, between
/// frames; nothing is returned as an error.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Put in front of the game's ad log lines.</summary>
    string LogTag { get; }

    event Action<bool, AdError?>? InitializationReport;
    void SetConfiguration(AdConfiguration configuration);
    void Initialize();

    IAdBannerView CreateBannerView(BannerSize size, int position);
    IAdNativeView CreateNativeAdView(int position, int offsetX, int offsetY, int width, int height);

    /// <summary>The single network-owned banner of the older banner form.</summary>
    void ShowGlobalBanner(int position);
    event Action? GlobalBannerOpened;
    event Action? GlobalBannerClosed;
    event Action<AdError>? GlobalBannerError;

    bool IsInterstitialLoaded { get; }
    void ShowInterstitial();
    event Action<AdShow>? InterstitialOpened;
    event Action<AdShow>? InterstitialClosed;
    event Action<AdShow, AdError>? InterstitialError;

    bool IsRewardedLoaded { get; }
    void ShowRewarded();
    event Action<AdShow>? RewardedOpened;
    event Action<AdShow>? RewardedReceived;
    event Action<AdShow>? RewardedClosed;
    event Action<AdShow, AdError>? RewardedError;
}

/// <summary>No advertising at all: initialisation fails at once, nothing is ever loaded.</summary>
public sealed class NullAdNetwork : IAdNetwork
{
    public string LogTag => "[Ads] ";
    public event Action<bool, AdError?>? InitializationReport;
    public void SetConfiguration(AdConfiguration configuration) { }
    public void Initialize() => InitializationReport?.Invoke(false, new AdError(0, "no advertising service on this device"));
    public IAdBannerView CreateBannerView(BannerSize size, int position) => new NullBanner();
    public IAdNativeView CreateNativeAdView(int position, int offsetX, int offsetY, int width, int height) => new NullNative();
    public void ShowGlobalBanner(int position) { }
    public bool IsInterstitialLoaded => false;
    public void ShowInterstitial() { }
    public bool IsRewardedLoaded => false;
    public void ShowRewarded() { }

#pragma warning disable CS0067 // never raised: nothing ever shows
    public event Action? GlobalBannerOpened, GlobalBannerClosed;
    public event Action<AdError>? GlobalBannerError;
    public event Action<AdShow>? InterstitialOpened, InterstitialClosed, RewardedOpened, RewardedReceived, RewardedClosed;
    public event Action<AdShow, AdError>? InterstitialError, RewardedError;

    sealed class NullBanner : IAdBannerView
    {
        public event Action? Loaded, Opened, Closed;
        public event Action<AdError>? FailedToLoad, FailedToOpen;
        public bool IsLoaded => false;
        public bool IsShown => false;
        public void LoadAd() { }
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
    }

    sealed class NullNative : IAdNativeView
    {
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public void SetBackgroundColor(Color color) { }
        public void LoadAd() { }
        public void Destroy() { }
    }
#pragma warning restore CS0067
}
