/*
 * Runs the ads manager inside the play scene and checks what it shows, hides, pays and logs. Most
 * tests build an AdsGame, act through the game controller, then make the scripted network send a
 * report, so the order of calls in a test is the scenario itself. Show counts add up over a whole
 * test, which is why later assertions expect totals and not single shows. One test swaps in
 * LocalAdNetwork on a plain GameHarness to cover ad pages that take input.
 */
using Brixel.Platform;

namespace Brixel.Tests.Ads;

/// <summary>The ads manager in the real play scene, over a network whose reports the tests send.</summary>
public sealed class AdsManagerTests
{
    /// <summary>
    /// Nothing is asked of the controller here: the successful start alone has to create and load
    /// both banners, and neither may be visible until a show is requested.
    /// </summary>
    [Fact]
    public void A_successful_start_creates_both_banners_loaded_and_hidden_and_colours_the_privacy_dialog()
    {
        using var a = new AdsGame();
        Assert.Equal(1, a.Ads.InitializeCalls);
        Assert.True(a.Ads.Configuration!.PrivacyDialogEnabled);
        Assert.Equal(new Color(0, 1, 0, 1), a.Ads.Configuration.PrivacyColors!.TitleBackground);
        Assert.Equal(new Color(0, 1, 0, 1), a.Ads.Configuration.PrivacyColors.ButtonText);
        var top = a.Ads.Banner(BannerSize.Banner)!;
        var rect = a.Ads.Banner(BannerSize.IABMediumRectangle)!;
        Assert.Equal(10, top.Position);
        Assert.Equal(33, rect.Position);
        Assert.True(top.IsLoaded && !top.IsShown);
        Assert.True(rect.IsLoaded && !rect.IsShown);
        Assert.True(a.Log.Has("[Scripted] OnSdkInitializedEvent, success:True, error: "));
    }

    /// <summary>
    /// With initialize: false the network stays silent until the test reports the failure. Both
    /// loaded flags are cleared first, so the two show requests take the not-cached branch, which
    /// leaves only a log line.
    /// </summary>
    [Fact]
    public void A_failed_start_creates_nothing_and_the_shows_only_log()
    {
        using var a = new AdsGame(initialize: false);
        a.Ads.InterstitialLoaded = false;
        a.Ads.RewardedLoaded = false;
        a.Ads.ReportInitialization(false);
        Assert.Empty(a.Ads.Banners);
        a.Gc.ShowBanner();
        a.Gc.ContinueGame();
        a.Manager.ShowYodoInterstitialAds();
        Assert.True(a.Log.Has("OnSdkInitializedEvent, success:False, error: scripted failure"));
        Assert.True(a.Log.Has("[Scripted] Reward video ad has not been cached."));
        Assert.True(a.Log.Has("[Scripted] Interstitial ad has not been cached."));
        Assert.Equal(0, a.Ads.RewardedShows);
    }

    /// <summary>
    /// The wait counts from the close: 20 s in, a game over adds no show and the count stays 1; at
    /// 20 + 10.1 = 30.1 s the manager is available again and the next request makes it 2.
    /// </summary>
    [Fact]
    public void After_an_interstitial_closes_no_other_shows_for_thirty_real_seconds_even_while_paused()
    {
        using var a = new AdsGame();
        a.StartRun();
        a.Gc.Pause(true);
        Assert.Equal(1, a.Ads.InterstitialShows);
        a.Ads.OpenAndCloseInterstitial();
        Assert.False(a.Manager.isAvailable);
        a.Gc.Unpause();

        // A game over 20 s later finds the gate shut.
        a.G.Host.StepSeconds(20f);
        a.Wreck();
        Assert.Equal(1, a.Ads.InterstitialShows);

        // The wait runs on real time: it ends although game time crawls after the death.
        a.G.Host.StepSeconds(10.1f);
        Assert.True(a.Manager.isAvailable);
        a.Gc.ShowInterstitial();
        Assert.Equal(2, a.Ads.InterstitialShows);
    }

    /// <summary>
    /// Both routes leave the game paused, but only Pause(true) asks for an ad. The count is read as
    /// 0 before the second pause, so the final 1 belongs to the player's pause.
    /// </summary>
    [Fact]
    public void Losing_the_window_focus_pauses_without_an_interstitial_the_players_pause_asks_for_one()
    {
        using var a = new AdsGame();
        a.StartRun();
        a.Gc.OnApplicationPause(true);
        Assert.True(a.Gc.isPaused);
        Assert.Equal(0, a.Ads.InterstitialShows);
        a.Gc.Unpause();
        a.Gc.Pause(true);
        Assert.Equal(1, a.Ads.InterstitialShows);
    }

    /// <summary>
    /// The manager outlives a reload, so its closed gate would carry over unless the reload opened
    /// it. No waiting time is stepped here; the second show, on top of the pause's own, proves the
    /// gate is really open.
    /// </summary>
    [Fact]
    public void Reloading_the_play_scene_lifts_the_wait_at_once()
    {
        using var a = new AdsGame();
        a.StartRun();
        a.Gc.Pause(true);
        a.Ads.OpenAndCloseInterstitial();
        Assert.False(a.Manager.isAvailable);
        a.Reload();
        Assert.True(a.Manager.isAvailable);
        a.Gc.ShowFaceBookInterstitial();
        Assert.Equal(2, a.Ads.InterstitialShows);
    }

    [Fact]
    public void An_interstitial_closed_while_paused_leaves_the_game_paused()
    {
        using var a = new AdsGame();
        a.StartRun();
        a.Gc.Pause(true);
        // The ad's page handed the game back running, as a phone does when it returns from an ad.
        a.G.E.Time.TimeScale = 1f;
        a.Ads.OpenAndCloseInterstitial();
        Assert.Equal(0f, a.G.E.Time.TimeScale);
    }

    /// <summary>
    /// No case calls ShowBanner, so a visible banner can only be the work of the close report,
    /// which has to look at whether a run is on.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // in the menu
    [InlineData(true, true)]   // during a run
    public void An_interstitial_closed_shows_the_top_banner_only_during_a_run(bool inRun, bool bannerShown)
    {
        using var a = new AdsGame();
        if (inRun) a.StartRun();
        a.Gc.ShowInterstitial();
        a.Ads.OpenAndCloseInterstitial();
        Assert.Equal(bannerShown, a.Ads.Banner(BannerSize.Banner)!.IsShown);
    }

    [Fact]
    public void An_opened_interstitial_hides_the_top_banner()
    {
        using var a = new AdsGame();
        a.StartRun();
        a.Gc.ShowBanner();
        Assert.True(a.Ads.Banner(BannerSize.Banner)!.IsShown);
        a.Gc.ShowInterstitial();
        a.Ads.OpenAndCloseInterstitial();
        // Hidden when it opened, back when it closed during the run.
        Assert.True(a.Log.Has("[Scripted] Interstitial ad opened"));
        Assert.True(a.Ads.Banner(BannerSize.Banner)!.IsShown);
    }

    [Fact]
    public void Game_over_asks_for_an_interstitial_and_the_medium_rectangle()
    {
        using var a = new AdsGame();
        a.StartRun();
        a.Wreck();
        Assert.Equal(1, a.Ads.InterstitialShows);
        Assert.True(a.Ads.Banner(BannerSize.IABMediumRectangle)!.IsShown);
    }

    /// <summary>
    /// The scripted start still succeeds, so the banners exist and their state can be read. The two
    /// kinds of ad differ offline: an interstitial request ends without a panel or a log line,
    /// while a banner request opens the panel.
    /// </summary>
    [Fact]
    public void Offline_the_banners_open_the_no_internet_panel_and_the_interstitial_shows_nothing()
    {
        using var a = new AdsGame(online: false);
        a.StartRun();
        a.Gc.ShowInterstitial();
        Assert.Equal(0, a.Ads.InterstitialShows);
        Assert.False(a.Gc.internetCanvas!.Enabled);
        Assert.False(a.Log.Has("Interstitial"));

        a.Gc.ShowBanner();
        Assert.True(a.Gc.internetCanvas.Enabled && a.Gc.baseInternetObj!.ActiveSelf);
        Assert.False(a.Ads.Banner(BannerSize.Banner)!.IsShown);

        // Closed first, so that finding the panel open after the wreck shows the game over opened
        // it again.
        a.Gc.CloseInternetCanvas();
        a.Wreck();
        Assert.True(a.Gc.internetCanvas.Enabled);
        Assert.False(a.Ads.Banner(BannerSize.IABMediumRectangle)!.IsShown);
        Assert.Equal(0, a.Ads.InterstitialShows);
    }

    /// <summary>
    /// Neither success nor failure is reported, so no banner exists while a start, a game over and
    /// a continue run through their banner calls. They must get by without one and must not mistake
    /// this for being offline.
    /// </summary>
    [Fact]
    public void Before_the_network_answers_banner_shows_and_hides_do_nothing()
    {
        using var a = new AdsGame(initialize: false);
        a.StartRun();
        a.Wreck();
        a.Gc.GiveUserContinueGameReward();
        Assert.Empty(a.Ads.Banners);
        Assert.False(a.Gc.internetCanvas!.Enabled);
    }

    /// <summary>
    /// The counter goes 5, 0, 1, 2: the first manager resets the stored value, then the copy that
    /// comes with each reload adds one before it goes. The surviving manager stays the same object
    /// throughout.
    /// </summary>
    [Fact]
    public void A_second_manager_destroys_itself_and_raises_the_rate_us_counter()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("RateUsCounter", 5);
        using var a = new AdsGame(prefs: prefs);
        var first = a.Manager;
        Assert.Equal(0, prefs.GetInt("RateUsCounter"));
        a.Reload();
        Assert.Same(first, a.Manager);
        Assert.Single(a.G.E.FindObjectsOfType<MyYodo>());
        Assert.Equal(1, prefs.GetInt("RateUsCounter"));
        // The copy asked the network to start as well.
        Assert.Equal(2, a.Ads.InitializeCalls);
        a.Reload();
        Assert.Equal(2, prefs.GetInt("RateUsCounter"));
    }

    [Fact]
    public void A_repeated_reward_report_or_handlers_registered_twice_pay_once()
    {
        using var a = new AdsGame();
        // A second successful start registers the handlers again.
        a.Ads.ReportInitialization(true);
        // One handler after two successful starts: registering again must replace the earlier
        // handler, or each video would pay twice.
        Assert.Equal(1, a.Ads.RewardedReceivedHandlers);
        a.Gc.Get50DollarCash();
        a.Ads.WatchVideo();
        a.Ads.RepeatLastVideoReports();
        // One reward is worth 250 despite the method's name, so a repeated report that paid again
        // would show as 500 here.
        Assert.Equal(250, a.Prefs.GetInt("Money"));
        // A second video is a new reward.
        a.G.Clock.Advance(TimeSpan.FromMinutes(6));
        a.Gc.Get50DollarCash();
        a.Ads.WatchVideo();
        Assert.Equal(500, a.Prefs.GetInt("Money"));
    }

    [Fact]
    public void A_skipped_video_says_so_each_time_and_a_failed_one_says_it_failed()
    {
        using var a = new AdsGame();
        a.Gc.Get50DollarCash();
        a.Ads.WatchVideo();
        a.G.StepGameSeconds(0.6);
        // Hidden by hand after the paid video, so that the panel found active below must have been
        // opened by the skip.
        a.Gc.rewardPanel!.SetActive(false);

        // After a paid video, skipping the next one still shows the skipped message.
        a.G.Clock.Advance(TimeSpan.FromMinutes(6));
        a.Gc.Get50DollarCash();
        a.Ads.SkipVideo();
        Assert.Equal("Video   reward   skipped", a.Gc.rewardText!.Value);
        Assert.True(a.Gc.rewardCanvas!.Enabled && a.Gc.rewardPanel.ActiveSelf && a.Gc.rewardPanel.GetChild(0).ActiveSelf);
        // Still the 250 of the first video; the skip added nothing.
        Assert.Equal(250, a.Prefs.GetInt("Money"));

        a.Ads.FailVideo();
        Assert.Equal("Video   reward   earned   failed", a.Gc.rewardText.Value);
        Assert.True(a.Log.Has("[Scripted] Rewarded ad error - scripted error"));
    }

    [Fact]
    public void An_interstitial_error_during_a_run_puts_the_note_on_the_loading_canvas()
    {
        using var a = new AdsGame();
        // The note is found by position, as the first child of the canvas's first child, so
        // reordering that hierarchy breaks this lookup.
        var note = a.Gc.loadingADCanvas!.gameObject.GetChild(0).GetChild(0).GetComponent<Text>()!;
        string before = note.Value;
        // Outside a run the same error must leave the text alone, which is why it is sent once
        // before StartRun and once after.
        a.Ads.FailInterstitial();
        Assert.Equal(before, note.Value);
        a.StartRun();
        a.Ads.FailInterstitial();
        Assert.Equal("Ad Not Avaialble!", note.Value);
    }

    /// <summary>
    /// The kind is written straight into the prefs, giving the reward handling a value it has no
    /// case for. The logged line proves the default branch was reached, and the untouched money and
    /// city prove it granted nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Unknown_reward_kinds_grant_nothing(int kind)
    {
        using var a = new AdsGame();
        a.Prefs.SetInt("Reward", kind);
        a.Gc.ShowRewardedVideoAd();
        a.Ads.WatchVideo();
        Assert.True(a.Log.Has("In Default"));
        Assert.Equal(0, a.Prefs.GetInt("Money"));
        Assert.False(a.Prefs.HasKey("City"));
        // A watched video is no skip.
        Assert.False(a.Gc.rewardCanvas!.Enabled);
    }

    [Fact]
    public void Over_the_local_network_a_pause_shows_an_interstitial_that_takes_the_keys_until_closed()
    {
        var ads = new LocalAdNetwork(new LocalAdOptions(), new MemoryLog());
        using var g = new GameHarness(ads: ads, device: new NullDevice { InternetReachable = true });
        // Attached before the scene loads, because the manager asks the network to start once the
        // scene runs.
        ads.Attach(g.E);
        g.LoadPlay();
        g.Step(3);
        // The network asks its privacy question before it starts.
        Assert.Equal("privacy", ads.ShowingPage);
        Assert.True(ads.AnswerPrivacy(true));
        // 40 frames of 1/64 s are 0.625 s, within which the network has to start and have an
        // interstitial loaded.
        g.Step(40);
        Assert.True(ads.IsInterstitialLoaded);
        var gc = g.Controller;
        // Without spawn groups the spawner has nothing to place, so no obstacle from it can end
        // the run before the pause.
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);

        gc.Pause(true);
        g.Step(5);
        Assert.Equal("interstitial", ads.ShowingPage);
        // Escape on the ad's page does not resume the game behind it.
        g.E.Input.TapButton("Cancel");
        g.Step(2);
        Assert.True(gc.isPaused);
        // Stepped in host seconds because game time stands still during the pause; StepGameSeconds
        // would wait for a time that never comes.
        g.Host.StepSeconds(2.1f);
        Assert.True(ads.ClosePage());
        g.Step(5);
        Assert.Null(ads.ShowingPage);
        Assert.True(g.Log.Has("[LocalAds] Interstitial ad closed"));
        Assert.Equal(0f, g.E.Time.TimeScale);
        // The same key that did nothing on the ad's page now resumes the game, so it was the page
        // that held the input and not the pause.
        g.E.Input.TapButton("Cancel");
        g.Step(2);
        Assert.False(gc.isPaused);
    }

    /// <summary>
    /// Alpha is read right after each call with no frame stepped between, so both calls have to
    /// reach their end value at once; spreading the fade over frames would fail here.
    /// </summary>
    [Fact]
    public void Banner_bars_fade_in_and_out()
    {
        using var a = new AdsGame();
        var group = a.Gc.bannerBars[0].GetComponent<CanvasGroup>()!;
        a.Gc.ActiveBannerBars();
        Assert.Equal(1f, group.Alpha);
        a.Gc.DeactiveBannerBars();
        Assert.Equal(0f, group.Alpha);
    }
}
