using Brixel.Platform;

namespace Brixel;

// The menu side: the end of the splash and what follows it, the settings toggles, the rate-us prompt and its star
// panel, the no-internet overlay, the new-version poster and the overlay's fade.
public partial class BRXGameController
{
    public Canvas? splashCanvas;
    /// <summary>[0] the "off" picture of a toggle, [1] the "on" picture.</summary>
    public Texture[] toggles = [];
    public Image? volumeToggleImage;
    public Image? pauseVolumeToggle;
    public Image? soundToggleImage;
    public Image? pauseSoundToggle;
    public string volumeKey = "VolumeToggle";
    public string soundKey = "SoundToggle";
    public Image[] starsImages = [];
    public int starsValue;
    public string rateUsKey = "RateUs";
    public string displayRateUsKey = "DisplayRateUs";
    public GameObject? newUpdatePosterObj;
    /// <summary>The leaderboard information shown once, at the first start.</summary>
    public GameObject? leaderBoardCanvas;

    const string NewUpdateKey = "NewUpdate";
    const string LeaderBoardKey = "LeaderBoard";
    const int RateUsAfter = 7;
    const double ReviewPromptDays = 5.0;

    bool splashEnded;

    // ---------------- End of the splash ----------------

    /// <summary>
    /// Hides the splash and runs the after-splash steps. Both the loading animation and the content loader report
    /// the end; only the first report runs the steps, so a start never prompts or rewards twice.
    /// </summary>
    public void DeactiveSplashCanvas()
    {
        if (splashCanvas.Exists()) splashCanvas.Enabled = false;
        if (splashEnded) return;
        splashEnded = true;
        AfterSplash();
    }

    public void AfterSplash()
    {
        HavingFunRateUs();
        if (Prefs.GetInt(newCarKey, 0) != 0) ShowNewUnlockCar();
        else if (Prefs.GetInt(rewardKey, 0) != 0)
        {
            GivePlayerReward();
            Prefs.SetInt(rewardKey, 0);
        }
        if (Prefs.GetInt(rewardKey, 0) == 0) LoadFaceBookStartUpAds();
    }

    public void HavingFunRateUs()
    {
        if (Prefs.GetInt(isRateUsPanelKey, 0) < RateUsAfter) return;
        DisplayRateUsPanel();
        Prefs.SetInt(isRateUsPanelKey, 0);
    }

    /// <summary>The store's review prompt, at most once in five days once a rating has been given.</summary>
    public void DisplayRateUsPanel()
    {
        if (!(SinceLastReviewPrompt().TotalDays > ReviewPromptDays || !Prefs.HasKey(rateUsKey))) return;
        ShowInAppReview();
        SaveReviewPromptDate();
        Prefs.SetInt(rateUsKey, 1);
        Log.Info("[IAP Review] Give Rating Saved");
    }

    /// <summary>The first start shows the leaderboard information; every later one the new-version poster.</summary>
    public void LoadFaceBookStartUpAds()
    {
        if (Prefs.HasKey(LeaderBoardKey))
        {
            LoadNewUpdatePoster();
            return;
        }
        Prefs.SetInt(LeaderBoardKey, 1);
        SetActive(leaderBoardCanvas, true);
    }

    public void LoadNewUpdatePoster()
    {
        if (Prefs.HasKey(NewUpdateKey)) return;
        Prefs.SetInt(NewUpdateKey, 1);
        SetActive(newUpdatePosterObj, true);
    }

    // ---------------- Settings ----------------

    public void OnSettingClicked() => SetActive(settingPanel, true);

    public void OnSettingConfirm() => SetActive(settingPanel, false);

    public void OnVolumeClicked() => FlipToggle(volumeKey, volumeToggleImage, pauseVolumeToggle);

    public void OnSoundClicked() => FlipToggle(soundKey, soundToggleImage, pauseSoundToggle);

    /// <summary>Stored 0 turns to 1 and shows the "off" picture, 1 to 0 with the "on" one; any other value stays.</summary>
    void FlipToggle(string key, Image? settings, Image? pause)
    {
        int v = Prefs.GetInt(key, 0);
        if (v != 0 && v != 1) return;
        ShowToggle(v == 0 ? 0 : 1, settings, pause);
        Prefs.SetInt(key, v == 0 ? 1 : 0);
    }

    void ShowToggle(int picture, Image? settings, Image? pause)
    {
        if (picture >= toggles.Length) return;
        if (settings.Exists()) settings.Texture = toggles[picture];
        if (pause.Exists()) pause.Texture = toggles[picture];
    }

    /// <summary>The toggle pictures follow the stored states from the first frame, not only after a click.</summary>
    void ShowToggleStates()
    {
        ShowToggle(Prefs.GetInt(volumeKey, 0) == 1 ? 0 : 1, volumeToggleImage, pauseVolumeToggle);
        ShowToggle(Prefs.GetInt(soundKey, 0) == 1 ? 0 : 1, soundToggleImage, pauseSoundToggle);
    }

    // ---------------- Rate us ----------------

    public void OnRateUsClicked() => ShowInAppReview();

    public void GiveStars(int val)
    {
        ResetStars();
        for (int i = 0; i <= val && i < starsImages.Length; i++)
            if (starsImages[i].Exists()) starsImages[i].Color = Color.White;
        starsValue = val;
    }

    public void ResetStars()
    {
        foreach (var star in starsImages)
            if (star.Exists()) star.Color = Color.Black;
    }

    public int GetStarsValue() => starsValue;

    /// <summary>Four or five stars open the store page; any rating is remembered.</summary>
    public void On5StarClicked()
    {
        SetActive(rateUsPanel, false);
        if (starsValue >= 3) E.Device.OpenUrl(StoreLinks.StorePage);
        Prefs.SetInt(rateUsKey, 1);
    }

    public void OnNotSureClicked()
    {
        SetActive(rateUsPanel, false);
        Prefs.SetInt(displayRateUsKey, 0);
    }

    public void UpdateRateUsCounter() =>
        Prefs.SetInt(isRateUsPanelKey, (int)Math.Min((long)Prefs.GetInt(isRateUsPanelKey, 0) + 1, int.MaxValue));

    // ---------------- Fades ----------------

    /// <summary>The no-internet overlay fades in on real time, as the game may be paused under it.</summary>
    void MenuFades()
    {
        if (baseInternetObj.Exists() && baseInternetObj.ActiveInHierarchy && baseInternetObj.GetComponent<CanvasGroup>() is { } group)
            group.Alpha += 0.1f * 40f * Time.UnscaledDeltaTime;
    }

    // ---------------- Hooks for the layers that come later ----------------

    // The store's in-app review flow.
    void ShowInAppReview()
    {
        if (IAPReviewManager.Instance.Exists() && ReferenceEquals(IAPReviewManager.Instance.Engine, E)) IAPReviewManager.Instance.ShowInAppReview();
    }

    // The date keeper's time since the last review prompt; without one the wait counts as over, as with no date stored.
    TimeSpan SinceLastReviewPrompt() => Live(DailyTimeMaster.instance, E)?.CheckInAppReviewDate() ?? TimeSpan.MaxValue;

    void SaveReviewPromptDate() => Live(DailyTimeMaster.instance, E)?.SaveInAppDate();
}
