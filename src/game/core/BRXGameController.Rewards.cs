using System.Globalization;
using Brixel.Platform;

namespace Brixel;

// Ads and rewards as the controller sees them: the calls that forward to the ads manager, the reward buttons (continue,
// free cash, city), the free-cash wait with its countdown, the no-internet panel and the level-up reward's panels.
public partial class BRXGameController
{
    /// <summary>The menu's free-cash button; not interactable while the wait runs.</summary>
    public Button? cashRewardButton;
    /// <summary>The label shown while free cash is available.</summary>
    public Text? freeAdText;
    public Canvas? rewardCanvas;
    /// <summary>The reward message panel; its first child holds the message card.</summary>
    public GameObject? rewardPanel;
    public Text? rewardText;
    /// <summary>Carries a text widget on the first child of its first child.</summary>
    public Canvas? loadingADCanvas;
    /// <summary>Objects with a canvas group that frame the banner.</summary>
    public GameObject[] bannerBars = [];
    public bool isRewardTime;
    /// <summary>The no-internet overlay and its panel.</summary>
    public Canvas? internetCanvas;
    public GameObject? baseInternetObj;
    /// <summary>Preference key of the rate-us counter (int).</summary>
    public string isRateUsPanelKey = "RateUsCounter";

    const string PendingRewardKey = "Reward";
    const double FreeCashWaitMinutes = 5.0;
    const int FreeCashWaitSeconds = 300;

    MyYodo? Ads => MyYodo.For(E);

    // ---------------- Forwarding to the ads manager ----------------

    // Every start of a play scene lets an interstitial show again.
    void MarkAdsAvailable()
    {
        if (Ads is { } ads) ads.isAvailable = true;
    }

    public void ShowBanner() => Ads?.ShowYodoBanner();

    public void HideBanner() => Ads?.HideYodoBanner();

    public void ShowInterstitial() => Ads?.ShowYodoInterstitialAds();

    /// <summary>The interstitial asked for when the player pauses and at game over.</summary>
    public void ShowFaceBookInterstitial()
    {
        interstitialRequests++;
        Ads?.ShowYodoInterstitialAds();
    }

    // Counted, so the player's pause can be told apart from a pause for a lost focus.
    internal int interstitialRequests;

    public void DisplayInterstital() => ShowFaceBookInterstitial();

    // The medium rectangle at game over.
    void ShowYodoIABanner() => Ads?.ShowYodoIABanner();

    public void ActiveBannerBars() => SetBannerBarsAlpha(1f);

    public void DeactiveBannerBars() => SetBannerBarsAlpha(0f);

    void SetBannerBarsAlpha(float alpha)
    {
        foreach (var bar in bannerBars)
            if (bar.Exists() && bar.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }

    /// <summary>Shows the no-internet overlay.</summary>
    public void ActiveInternetCanvas()
    {
        if (internetCanvas.Exists()) internetCanvas.Enabled = true;
        SetActive(baseInternetObj, true);
    }

    public void CloseInternetCanvas()
    {
        if (internetCanvas.Exists()) internetCanvas.Enabled = false;
        SetActive(baseInternetObj, false);
    }

    // ---------------- Reward buttons ----------------

    /// <summary>A video for a second life in this run.</summary>
    public void ContinueGame()
    {
        Prefs.SetInt(PendingRewardKey, 1);
        ShowRewardedVideoAd();
    }

    /// <summary>A video for free cash (250, whatever the name says).</summary>
    public void Get50DollarCash()
    {
        Prefs.SetInt(PendingRewardKey, 2);
        ShowRewardedVideoAd();
    }

    public void ShowRewardedVideoAd() => Ads?.ShowYodoRewardedAds();

    /// <summary>The continue video was watched: the game-over screen and its banner go, the run comes back.</summary>
    public void GiveUserContinueGameReward()
    {
        SetActive(gameOverCanvas, false);
        Ads?.HideYodoIABanner();
        ContinueStartGame();
    }

    // ---------------- The free-cash wait ----------------

    static T? Live<T>(T? c, Engine e) where T : Component => c.Exists() && ReferenceEquals(c.Engine, e) ? c : null;

    /// <summary>Free cash may be offered again: strictly more than five minutes since the last grant.</summary>
    public bool CheckForRewardAgain()
    {
        var dates = Live(DailyTimeMaster.instance, E);
        if (dates is null) return true;
        return dates.CheckDate().TotalMinutes > FreeCashWaitMinutes;
    }

    /// <summary>A grant starts the wait.</summary>
    public void RewardCashDone()
    {
        Live(DailyTimeMaster.instance, E)?.SaveDate();
        GetRemainingRewardTimeInSec();
    }

    /// <summary>The button, the labels and the countdown for the wait as it stands.</summary>
    public void GetRemainingRewardTimeInSec()
    {
        var timer = Live(TimeManager.Instance, E);
        var countdown = timer?.timerText;
        if (CheckForRewardAgain())
        {
            if (cashRewardButton.Exists()) cashRewardButton.Interactable = true;
            if (countdown.Exists()) countdown.gameObject.SetActive(false);
            if (freeAdText.Exists()) freeAdText.gameObject.SetActive(true);
            return;
        }
        if (cashRewardButton.Exists()) cashRewardButton.Interactable = false;
        if (countdown.Exists()) countdown.gameObject.SetActive(true);
        if (freeAdText.Exists()) freeAdText.gameObject.SetActive(false);
        double elapsed = Live(DailyTimeMaster.instance, E)?.CheckDate().TotalSeconds ?? 0.0;
        long left = FreeCashWaitSeconds - (long)Math.Truncate(elapsed);
        timer?.StartMissionTimer((int)Math.Clamp(left, int.MinValue, int.MaxValue));
    }

    /// <summary>At every start of a play scene: the button is usable, or the countdown resumes for what is left.</summary>
    void GetRewardFlagSTatus()
    {
        if (CheckForRewardAgain())
        {
            if (cashRewardButton.Exists()) cashRewardButton.Interactable = true;
        }
        else GetRemainingRewardTimeInSec();
    }

    public void GetRewardStatus()
    {
        if (CheckForRewardAgain() && cashRewardButton.Exists()) cashRewardButton.Interactable = true;
    }

    // ---------------- Level-up reward ----------------

    /// <summary>Opens the level-up canvas and picks its reward.</summary>
    public void GivePlayerReward()
    {
        if (levelUpCanvas.Exists()) levelUpCanvas.Enabled = true;
        isRewardTime = true;
        OkLevelUp();
    }

    /// <summary>The level-up panel's confirm: closes the reward's panel and empties the bar.</summary>
    public void EarnedReward()
    {
        if (newCarPanel.Exists() && newCarPanel.ActiveInHierarchy)
        {
            SetActive(bRXShop?.gameObject, false);
            newCarPanel.SetActive(false);
            if (bRXShop.Exists() && bRXShop.gameObject.ChildCount > 0) bRXShop.gameObject.GetChild(0).SetActive(true);
        }
        else if (freeCashPanel.Exists() && freeCashPanel.ActiveInHierarchy)
        {
            freeCashPanel.SetActive(false);
        }
        if (levelUpCanvas.Exists()) levelUpCanvas.Enabled = false;
        Prefs.SetFloat(statusBarKey, 0f);
        float fill = Prefs.GetFloat(statusBarKey, 0f);
        if (statusBar.Exists()) statusBar.FillAmount = fill;
        if (statusBarText.Exists()) statusBarText.Value = (statusBar.Exists() ? statusBar.FillAmount : fill).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
