/*
 * Runs the game's advertising from one object that outlives scene loads. Awake settles which copy
 * stays and starts the ad network; only a successful start report builds the banner views and
 * subscribes the interstitial and rewarded handlers. Public Show and Hide methods make the
 * requests, and the network answers through the event handlers, which keep isAvailable and
 * isReward up to date. For a rewarded video, the reward kind must be stored in the preferences
 * before the video pays out, because GiveReward reads it only then.
 */
using Brixel;
using Brixel.Platform;
using Brixel.Types;

/// <summary>
/// The one way the game shows advertising: a manager kept across scene loads over the advertising network. It owns the
/// top banner, the medium rectangle shown at game over and a native view, lets an interstitial show at most once per
/// <see cref="delayTime"/> seconds, and turns a watched rewarded video into the reward the player asked for.
/// </summary>
public sealed class MyYodo : Component
{
    /// <summary>The manager of the running game; later copies destroy themselves.</summary>
    public static MyYodo? Instance;

    bool isInternet;
    /// <summary>
    /// Whether the latest video has paid: cleared when a video is shown, set when its reward
    /// arrives, and read on closing to tell a skipped video from a watched one.
    /// </summary>
    bool isReward;
    Text? rewardText;
    GameObject? rewardPanel;
    Canvas? rewardCanvas;
    /// <summary>
    /// Continues granted through GiveReward. It lives on this object, so it carries over scene
    /// loads until SetContinueCounter changes it.
    /// </summary>
    int continueCounter;
    /// <summary>
    /// The kind read by the last GiveReward, kept so that it can be inspected afterwards.
    /// </summary>
    int rewardNumber;
    /// <summary>True while an interstitial may be shown.</summary>
    public bool isAvailable;
    /// <summary>
    /// In seconds, counted from the closing of an interstitial, not from its opening.
    /// </summary>
    float delayTime = 30f;
    /// <summary>
    /// Chooses between banner view objects (true) and the network's single global banner.
    /// InitializeBanner and ShowYodoBanner both branch on it, so it must not change between them.
    /// </summary>
    bool enableBannerApiV2 = true;
    IAdBannerView? bannerAdView;
    IAdBannerView? bannerAdView2;
    IAdBannerView? IABMediumRectAdView;
    IAdNativeView? nativeAdView;

    /// <summary>
    /// Never null: the do-nothing network stands in until Awake finds a real one, and stays if none
    /// is registered.
    /// </summary>
    IAdNetwork sdk = new NullAdNetwork();
    // A report that comes twice for one showing (or reaches handlers registered twice) is acted on once.
    readonly HashSet<int> paidShows = new();
    /// <summary>
    /// Kept apart by kind of report, so the reward and the close of one video, which may carry the
    /// same id, are each handled once.
    /// </summary>
    readonly HashSet<int> closedInterstitials = new();
    readonly HashSet<int> closedVideos = new();
    /// <summary>
    /// True once full-screen handlers are attached; a copy that never got that far has nothing to
    /// detach.
    /// </summary>
    bool subscribed;

    public const string Prefix = "[Yodo1 Mas] ";
    public const string RewardKey = "Reward";
    public const int FreeCash = 250;

    // ---------------- What tests and scene data look at ----------------

    internal IAdBannerView? TopBanner => bannerAdView;
    internal IAdBannerView? MediumRectangle => IABMediumRectAdView;
    internal IAdNativeView? NativeView => nativeAdView;
    internal bool RewardReceived => isReward;
    internal int PendingRewardRead => rewardNumber;
    internal bool IsInternet => isInternet;

    /// <summary>The live manager of this engine, or null (none yet, or one left over from an earlier game).</summary>
    public static MyYodo? For(Engine e) => Instance.Exists() && ReferenceEquals(Instance.Engine, e) ? Instance : null;

    string Tag => sdk.LogTag;

    /// <summary>
    /// Searched for on each use instead of being stored, since this object outlives scene loads and
    /// a kept reference could point to a destroyed controller. The result may be null.
    /// </summary>
    static BRXGameController? Controller(Engine e) => e.FindObjectOfType<BRXGameController>();
    BRXGameController? Controller() => Controller(E);

    // ---------------- Start-up ----------------

    protected override void Awake()
    {
        sdk = E.Services.Get<IAdNetwork>() ?? new NullAdNetwork();
        // With no controller in the scene the key is empty and the counting below is skipped.
        string key = Controller()?.isRateUsPanelKey ?? "";
        if (For(E) is { } first && !ReferenceEquals(first, this))
        {
            // A reload of the play scene brought a second copy: it goes at the end of the frame, but still counts.
            Destroy(gameObject);
            // Counts reloads of the play scene: the staying manager writes 0, the first later copy
            // makes it 1, the next 2.
            if (key.Length > 0) Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
        }
        else
        {
            // Set before InitializeSdk runs, because OnSdkInitializedEvent ignores reports to any
            // object that is not the current Instance, and a report might come during the call
            // itself.
            Instance = this;
            if (key.Length > 0) Prefs.SetInt(key, 0);
            E.KeepAcrossScenes(gameObject);
        }
        // A copy runs this too. It drops the start report itself, but if the network reports
        // again, the staying manager hears it and rebuilds its banners.
        InitializeSdk();
    }

    protected override void OnDestroy()
    {
        sdk.InitializationReport -= OnSdkInitializedEvent;
        UnsubscribeFullScreen();
        // Only the owner clears the field; otherwise a copy being destroyed would leave the game
        // without a manager.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    void InitializeSdk()
    {
        // Removing before adding leaves exactly one handler however often this runs. The handler
        // and the configuration both go in before Initialize, so an immediate report is not missed
        // and the privacy settings apply from the start.
        sdk.InitializationReport -= OnSdkInitializedEvent;
        sdk.InitializationReport += OnSdkInitializedEvent;
        var colors = new AdPrivacyColors(
            TitleBackground: new Color(0, 1, 0, 1), TitleText: new Color(0, 0, 1, 1),
            ContentBackground: new Color(0, 0, 0, 1), ContentText: new Color(1, 1, 1, 1),
            ButtonBackground: new Color(1, 0, 0, 1), ButtonText: new Color(0, 1, 0, 1));
        sdk.SetConfiguration(new AdConfiguration { PrivacyDialogEnabled = true, PrivacyColors = colors });
        sdk.Initialize();
    }

    void OnSdkInitializedEvent(bool success, AdError? error)
    {
        // A copy on its way out leaves the reports to the manager that stays.
        if (IsDestroyed || !ReferenceEquals(For(E), this)) return;
        Log.Info(Tag + "OnSdkInitializedEvent, success:" + (success ? "True" : "False") + ", error: " + error?.ToString());
        // After a failed start no banner view exists and no full-screen handler is attached, so
        // banner calls do nothing. A later successful report still sets everything up.
        if (!success) return;
        InitializeBanner();
        InitializeInterstitial();
        InitializeRewardedAds();
        InitializeIABanner();
    }

    // ---------------- Internet ----------------

    public bool IsInternetConnection()
    {
        // Asks the device afresh each time; the field only remembers the latest answer.
        isInternet = E.Device.InternetReachable;
        return isInternet;
    }

    /// <summary>
    /// Resuming sets the scale to 1 whatever it was before, so a slow-motion scale would be lost.
    /// </summary>
    public void SetApplicationPauseOnBackground(bool pause) => Time.TimeScale = pause ? 0f : 1f;

    // ---------------- Top banner ----------------

    void InitializeBanner()
    {
        if (!enableBannerApiV2)
        {
            sdk.GlobalBannerOpened -= OnGlobalBannerOpened;
            sdk.GlobalBannerOpened += OnGlobalBannerOpened;
            sdk.GlobalBannerClosed -= OnGlobalBannerClosed;
            sdk.GlobalBannerClosed += OnGlobalBannerClosed;
            sdk.GlobalBannerError -= OnGlobalBannerError;
            sdk.GlobalBannerError += OnGlobalBannerError;
            return;
        }
        // Start-up can be reported more than once, so the old view is destroyed first, or two
        // banners could exist together.
        bannerAdView?.Destroy();
        bannerAdView = null;
        bannerAdView = CreateBannerView(BannerSize.Banner, AdPosition.Top | AdPosition.HorizontalCenter);
        bannerAdView2?.Destroy();
        bannerAdView2 = null;
    }

    /// <summary>A banner view with its logging handlers, loaded and hidden until it is asked for.</summary>
    IAdBannerView CreateBannerView(BannerSize size, int position)
    {
        var view = sdk.CreateBannerView(size, position);
        // Handlers are attached before LoadAd, so a result that comes at once is still logged.
        view.Loaded += () => Log.Info(Tag + "BannerV2 ad loaded");
        view.FailedToLoad += e => Log.Info(Tag + "BannerV2 ad failed to load with error code: " + e);
        view.FailedToOpen += e => Log.Info(Tag + "BannerV2 ad failed to load with error code: " + e);
        view.Opened += () => Log.Info(Tag + "BannerV2 ad opened");
        view.Closed += () => Log.Info(Tag + "BannerV2 ad closed");
        view.LoadAd();
        // Loading goes on in the background, and the view stays out of sight until a Show method
        // is called.
        view.Hide();
        return view;
    }

    void OnGlobalBannerOpened() => Log.Info(Tag + "Banner ad opened");
    void OnGlobalBannerClosed() => Log.Info(Tag + "Banner ad closed");
    void OnGlobalBannerError(AdError e) => Log.Info(Tag + "Banner ad error - " + e);

    /// <summary>Banners need the network: without it the game shows its no-internet card instead.</summary>
    bool BannerCanShow()
    {
        // Written before the check, and for the medium rectangle too, so this log line does not
        // prove that a banner appeared.
        Log.Info(Prefix + "Showing Banner");
        if (IsInternetConnection()) return true;
        Controller()?.ActiveInternetCanvas();
        return false;
    }

    public void ShowYodoBanner()
    {
        if (!BannerCanShow()) return;
        if (!enableBannerApiV2)
        {
            sdk.ShowGlobalBanner(AdPosition.Top | AdPosition.HorizontalCenter);
            return;
        }
        // Still null until start-up has succeeded, and then the call does nothing.
        bannerAdView?.Show();
    }

    public void HideYodoBanner() => bannerAdView?.Hide();

    // ---------------- Medium rectangle ----------------

    void InitializeIABanner()
    {
        IABMediumRectAdView?.Destroy();
        IABMediumRectAdView = null;
        IABMediumRectAdView = CreateBannerView(BannerSize.IABMediumRectangle, AdPosition.Bottom | AdPosition.Left);
    }

    public void ShowYodoIABanner()
    {
        // Shares the internet check with the top banner, so being offline opens the no-internet
        // card here as well.
        if (BannerCanShow()) IABMediumRectAdView?.Show();
    }

    public void HideYodoIABanner() => IABMediumRectAdView?.Hide();

    // ---------------- Native ad ----------------

    public void InitializeNativeAds()
    {
        // Not part of start-up, so a caller has to ask for it. Calling again replaces the earlier
        // view, and unlike the banners this one is not hidden after loading.
        nativeAdView?.Destroy();
        nativeAdView = null;
        nativeAdView = sdk.CreateNativeAdView(AdPosition.Bottom | AdPosition.HorizontalCenter, 0, 0, 720, 600);
        nativeAdView.SetBackgroundColor(new Color(0.5f, 0.5f, 0.5f, 1f));
        nativeAdView.Loaded += () => Log.Info(Tag + "Native ad loaded");
        nativeAdView.FailedToLoad += e => Log.Info(Tag + "Native ad failed to load with error code: " + e);
        nativeAdView.LoadAd();
    }

    // ---------------- Interstitial ----------------

    void InitializeInterstitial()
    {
        // Detaching first keeps a repeated start report from attaching the handlers twice.
        UnsubscribeInterstitial();
        sdk.InterstitialOpened += OnInterstitialAdOpenedEvent;
        sdk.InterstitialClosed += OnInterstitialAdClosedEvent;
        sdk.InterstitialError += OnInterstitialAdErrorEvent;
        subscribed = true;
    }

    void UnsubscribeInterstitial()
    {
        sdk.InterstitialOpened -= OnInterstitialAdOpenedEvent;
        sdk.InterstitialClosed -= OnInterstitialAdClosedEvent;
        sdk.InterstitialError -= OnInterstitialAdErrorEvent;
    }

    public void ShowYodoInterstitialAds()
    {
        // Returns quietly when the waiting time is running or the device is offline, with no card
        // as for banners. isAvailable begins false, and in this class only ResetAd raises it.
        if (!isAvailable || !IsInternetConnection()) return;
        if (sdk.IsInterstitialLoaded) sdk.ShowInterstitial();
        else Log.Info(Tag + "Interstitial ad has not been cached.");
    }

    void OnInterstitialAdOpenedEvent(AdShow show)
    {
        Log.Info(Tag + "Interstitial ad opened");
        // Takes the top banner away while the interstitial covers the screen; the close handler
        // brings it back during a game.
        HideYodoBanner();
    }

    void OnInterstitialAdClosedEvent(AdShow show)
    {
        // Add returns false for an id already seen, so a repeated report neither restarts the
        // waiting time nor shows the banner again.
        if (!closedInterstitials.Add(show.Id)) return;
        Log.Info(Tag + "Interstitial ad closed");
        isAvailable = false;
        // An interstitial closed at second 100 allows the next from second 130. This happens
        // before the controller check, so the wait applies in scenes without one too.
        Invoker.InvokeDelayed(ResetAd, delayTime);
        var gc = Controller();
        if (gc is null) return;
        // The ad left the game as it was: a paused game stays paused.
        if (gc.isPaused) Time.TimeScale = 0f;
        // Goes through the internet check, so losing the connection during the ad brings up the
        // no-internet card here.
        if (gc.gameStarted) ShowYodoBanner();
    }

    void OnInterstitialAdErrorEvent(AdShow show, AdError error)
    {
        Log.Info(Tag + "Interstitial ad error - " + error);
        var gc = Controller();
        // Only a running game shows its loading canvas text. An error does not start the waiting
        // time, so another attempt can follow at once.
        if (gc is null || !gc.gameStarted) return;
        // The text sits two levels down, on the first child of the canvas's first child. Each step
        // is checked, so a canvas arranged differently is simply left alone.
        if (gc.loadingADCanvas.Exists() && gc.loadingADCanvas.gameObject is { ChildCount: > 0 } canvas
            && canvas.GetChild(0) is { ChildCount: > 0 } first && first.GetChild(0).GetComponent<Text>() is { } text)
            text.Value = "Ad Not Avaialble!";
    }

    /// <summary>Interstitials may show again.</summary>
    public void ResetAd() => isAvailable = true;

    // ---------------- Rewarded video ----------------

    void InitializeRewardedAds()
    {
        UnsubscribeRewarded();
        sdk.RewardedOpened += OnRewardedAdOpenedEvent;
        sdk.RewardedReceived += OnRewardedAdReceivedRewardEvent;
        sdk.RewardedClosed += OnRewardedAdClosedEvent;
        sdk.RewardedError += OnRewardedAdErorEvent;
        subscribed = true;
    }

    void UnsubscribeRewarded()
    {
        sdk.RewardedOpened -= OnRewardedAdOpenedEvent;
        sdk.RewardedReceived -= OnRewardedAdReceivedRewardEvent;
        sdk.RewardedClosed -= OnRewardedAdClosedEvent;
        sdk.RewardedError -= OnRewardedAdErorEvent;
    }

    void UnsubscribeFullScreen()
    {
        if (!subscribed) return;
        UnsubscribeInterstitial();
        UnsubscribeRewarded();
        subscribed = false;
    }

    public void ShowYodoRewardedAds()
    {
        // Neither the interstitial waiting time nor the internet check applies here. If no video
        // is loaded, only the log says so, and the player sees no message.
        if (sdk.IsRewardedLoaded)
        {
            // Each video earns its own reward; one watched earlier does not hide this one's skip.
            isReward = false;
            sdk.ShowRewarded();
        }
        else Log.Info(Tag + "Reward video ad has not been cached.");
    }

    void OnRewardedAdOpenedEvent(AdShow show) => Log.Info(Tag + "Rewarded ad opened");

    void OnRewardedAdReceivedRewardEvent(AdShow show)
    {
        // Recorded before the reward is given, so a second report for the same showing cannot pay
        // twice.
        if (!paidShows.Add(show.Id))
        {
            Log.Info(Tag + "Rewarded ad reward report repeated; already granted");
            return;
        }
        Log.Info(Tag + "Rewarded ad received reward");
        OnRewardEarned();
    }

    void OnRewardedAdClosedEvent(AdShow show)
    {
        if (!closedVideos.Add(show.Id)) return;
        Log.Info(Tag + "Rewarded ad closed");
        OnRewardClosed();
    }

    void OnRewardedAdErorEvent(AdShow show, AdError error)
    {
        Log.Info(Tag + "Rewarded ad error - " + error);
        OnRewardAdFailed();
    }

    public void OnRewardEarned()
    {
        // Each call grants a reward; repeated network reports are filtered earlier, in the
        // handler.
        Log.Info(Prefix + "Reward video ad reward, give rewards to the player.");
        // Set before granting, so the close report that follows does not call the video skipped.
        isReward = true;
        GiveReward();
    }

    public void OnRewardClosed()
    {
        // Relies on the reward report arriving before the close report. After a paid video nothing
        // is shown here, as GiveReward has already dealt with it.
        if (!isReward) ShowRewardMessage("Video   reward   skipped");
    }

    public void OnRewardAdFailed() => ShowRewardMessage("Video   reward   earned   failed");

    public void OnRewardNotAvailable() => Controller()?.ActiveInternetCanvas();

    void ShowRewardMessage(string message)
    {
        // Fetched again for each message, since the controller and its panel may have changed with
        // the scene.
        GetRewardsPanels();
        if (rewardCanvas.Exists()) rewardCanvas.Enabled = true;
        if (rewardText.Exists()) rewardText.Value = message;
        if (rewardPanel.Exists())
        {
            rewardPanel.SetActive(true);
            // Activating a parent does not activate a child that was switched off itself, so the
            // first child is turned on separately.
            if (rewardPanel.ChildCount > 0) rewardPanel.GetChild(0).SetActive(true);
        }
    }

    /// <summary>Takes the game controller's reward message panel, canvas and text.</summary>
    public void GetRewardsPanels()
    {
        var gc = Controller();
        // Without a controller the earlier references stay; ShowRewardMessage checks that each
        // still exists before using it.
        if (gc is null) return;
        rewardPanel = gc.rewardPanel;
        rewardCanvas = gc.rewardCanvas;
        rewardText = gc.rewardText;
    }

    public int GetContinueCounter() => continueCounter;

    public void SetContinueCounter(int val) => continueCounter = val;

    // ---------------- Granting ----------------

    /// <summary>Applies the reward kind stored under "Reward": 1 continue, 2 free cash, 3 city mode.</summary>
    public void GiveReward()
    {
        // A missing key gives 0, which falls to the default case and grants nothing. The value is
        // not cleared afterwards, so it stays until the next request overwrites it.
        rewardNumber = Prefs.GetInt(RewardKey, 0);
        Log.Info("In Give Reward");
        var gc = Controller();
        switch (rewardNumber)
        {
            case 3:
                // Unlocks the button on the open menu straight away: the first child is the city
                // button, and its first child carries the lock image.
                if (gc is not null && gc.modesPanel.Exists() && gc.modesPanel.ChildCount > 0)
                {
                    var cityButton = gc.modesPanel.GetChild(0);
                    if (cityButton.ChildCount > 0 && cityButton.GetChild(0).GetComponent<Image>() is { } lockImage) lockImage.Enabled = false;
                    if (cityButton.GetComponent<Button>() is { } button) button.Interactable = true;
                }
                // Saved even when the menu is absent, so the unlock lasts; HideWhenCityUnlocked
                // compares against this exact key and value.
                Prefs.SetString("City", "Unlocked");
                break;
            case 2:
            {
                Log.Info("In Give Money 250");
                string moneyKey = gc?.moneyKey ?? "Money";
                // Added as a long, because an int could overflow into a negative balance. A
                // balance of 2147483500 plus 250 is then held at 2147483647.
                long sum = (long)Prefs.GetInt(moneyKey, 0) + FreeCash;
                Prefs.SetInt(moneyKey, (int)Math.Min(sum, int.MaxValue));
                Log.Info("Set Money");
                // The new balance is stored before the displays are refreshed.
                gc?.UpdateCash();
                Log.Info("Update Money");
                foreach (var shop in E.FindObjectsOfType<BRXShop>())
                {
                    // Only the first active shop is refreshed, and then the loop ends.
                    if (!shop.IsActiveAndEnabled) continue;
                    shop.UpdateGarageMoneyText();
                    break;
                }
                Log.Info("Update Money Done");
                // Shows the success message half a second later, through a call by method name, so
                // OnRewardSuccess must stay callable without arguments.
                Invoke(nameof(OnRewardSuccess), 0.5f);
                Log.Info("Reward Money Done");
                gc?.RewardCashDone();
                break;
            }
            case 1:
                Log.Info("In Continue");
                // With no controller the continue itself is not given, but the counter below still
                // goes up.
                gc?.GiveUserContinueGameReward();
                continueCounter++;
                break;
            default:
                Log.Info("In Default");
                break;
        }
    }

    /// <summary>The free-cash success message on the controller's reward panel.</summary>
    public void OnRewardSuccess()
    {
        // Looked up again, as the scene may have changed in the half second since the grant. Each
        // part of the panel is optional, and the log lines are written either way.
        var gc = Controller();
        const string earned = "Video   reward   earned   successfully";
        if (gc is not null && gc.rewardText.Exists()) gc.rewardText.Value = earned;
        Log.Info(earned);
        if (gc is not null && gc.rewardCanvas.Exists()) gc.rewardCanvas.Enabled = true;
        Log.Info("Video   reward   canvas  enables");
        if (gc is not null && gc.rewardPanel.Exists()) gc.rewardPanel.SetActive(true);
        Log.Info("Video   reward   panel  true");
        if (gc is not null && gc.rewardPanel.Exists() && gc.rewardPanel.ChildCount > 0) gc.rewardPanel.GetChild(0).SetActive(true);
        Log.Info("Video   reward   panel child true");
        // Drops any other waiting call to this method, so two grants within half a second show the
        // message once.
        CancelInvoke(nameof(OnRewardSuccess));
    }
}
