/*
 * Plays reward scenes through the real controller: a test builds an AdsGame, calls a controller
 * method that stores a reward kind in the "Reward" preference, then has the scripted network
 * report the video as watched and reads the outcome from preferences and scene objects. The kind
 * must be stored before the reports arrive: 1 is a continue, 2 free cash, 3 the city. The level-up
 * test needs no video; it fills the progress bar and scripts the random draw. Preferences and
 * network outlive a reload but the controller does not, so a.Gc is read again after one.
 */
using Brixel.Platform;

namespace Brixel.Tests.Ads;

/// <summary>What a watched rewarded video pays, and the level-up reward of a full progress bar.</summary>
public sealed class RewardTests
{
    /// <summary>
    /// A fixed starting moment keeps the five-minute arithmetic exact; tests that need time to pass
    /// advance the clock themselves.
    /// </summary>
    static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0);

    // ---------------- Free cash ----------------

    [Fact]
    public void Free_cash_pays_250_once_then_waits_five_minutes_with_a_countdown()
    {
        using var a = new AdsGame(clock: new FixedClock(Noon));
        Assert.True(a.Gc.cashRewardButton!.Interactable);
        a.Gc.Get50DollarCash();
        // The kind is stored when the video is asked for, before anything is paid. The payout
        // below is 250, whatever the method's name says.
        Assert.Equal(2, a.Prefs.GetInt("Reward"));
        a.Ads.WatchVideo();

        Assert.Equal(250, a.Prefs.GetInt("Money"));
        Assert.Equal("250", a.Gc.totalMoney!.Value);
        Assert.False(a.Gc.cashRewardButton.Interactable);
        Assert.False(a.Gc.freeAdText!.gameObject.ActiveSelf);
        var timer = TimeManager.Instance!;
        Assert.True(timer.timerText!.gameObject.ActiveSelf);
        Assert.Equal(300f, timer.missionTimer);

        // The success message comes half a second of game time later, and only for free cash.
        a.G.StepGameSeconds(0.4);
        // 0.4 s is short of the half second and 0.4 + 0.2 = 0.6 s is past it, so the two checks
        // bracket the delay.
        Assert.False(a.Gc.rewardCanvas!.Enabled);
        a.G.StepGameSeconds(0.2);
        Assert.Equal("Video   reward   earned   successfully", a.Gc.rewardText!.Value);
        Assert.True(a.Gc.rewardCanvas.Enabled && a.Gc.rewardPanel!.ActiveSelf && a.Gc.rewardPanel.GetChild(0).ActiveSelf);
        Assert.True(a.Log.Has("Video   reward   canvas  enables"));
        a.G.StepGameSeconds(0.5);
        // 1.1 s of game time have passed since the grant, yet only one whole second is gone from
        // 05:00; the extra tenth does not take off another.
        Assert.Equal("04:59", timer.timerText.Value);
    }

    [Fact]
    public void The_garage_shown_during_a_free_cash_grant_shows_the_new_total()
    {
        using var a = new AdsGame();
        var shop = a.Gc.bRXShop!;
        shop.gameObject.SetActive(true);
        // A frame runs with the garage open, so the grant reaches a shop that is already on screen
        // and must refresh its own copy of the total.
        a.G.Step();
        a.Gc.Get50DollarCash();
        a.Ads.WatchVideo();
        Assert.Equal("250", shop.moneyText!.GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Each row is the time from the grant to the check. The 300.0001 row fails if the elapsed time
    /// is cut to whole seconds, since 300 is not above 300. A clock set back gives a negative
    /// elapsed time, which counts as still waiting.
    /// </summary>
    [Theory]
    [InlineData(300.0, false)]       // exactly five minutes is not enough
    [InlineData(300.0001, true)]
    [InlineData(301.0, true)]
    [InlineData(-3600.0, false)]     // the clock was set back an hour
    public void Free_cash_is_offered_again_strictly_after_five_minutes(double secondsLater, bool offered)
    {
        var clock = new FixedClock(Noon);
        using var a = new AdsGame(clock: clock);
        a.Gc.Get50DollarCash();
        a.Ads.WatchVideo();
        clock.Advance(TimeSpan.FromSeconds(secondsLater));
        Assert.Equal(offered, a.Gc.CheckForRewardAgain());
        // A new start of the play scene then shows the button usable at once, or resumes the countdown.
        a.Reload();
        Assert.Equal(offered, a.Gc.cashRewardButton!.Interactable);
    }

    [Fact]
    public void A_start_two_and_a_half_minutes_after_a_grant_counts_down_what_is_left()
    {
        var clock = new FixedClock(Noon);
        using var a = new AdsGame(clock: clock);
        a.Gc.Get50DollarCash();
        a.Ads.WatchVideo();
        clock.Advance(new TimeSpan(0, 0, 2, 30, 700));
        a.Reload();
        var timer = TimeManager.Instance!;
        // 150.7 s have passed, which leaves 149.3, but the timer holds 150: the part second is not
        // taken off the wait. The two frames run by the reload have not lowered it either.
        Assert.Equal(150f, timer.missionTimer);
        Assert.False(a.Gc.cashRewardButton!.Interactable);
        a.G.StepGameSeconds(1.0);
        Assert.Equal("02:29", timer.timerText!.Value);
    }

    [Fact]
    public void With_no_stored_grant_free_cash_is_available_at_the_first_start()
    {
        using var a = new AdsGame();
        // A missing grant time must read as "available", or a new player would start with a
        // countdown.
        Assert.True(a.Gc.CheckForRewardAgain());
        Assert.True(a.Gc.cashRewardButton!.Interactable);
        Assert.True(a.Gc.freeAdText!.gameObject.ActiveSelf);
    }

    // ---------------- Continue ----------------

    [Fact]
    public void Continue_keeps_the_score_resumes_the_run_and_the_next_game_over_banks_the_whole_score_again()
    {
        using var a = new AdsGame();
        a.StartRun();
        a.G.StepGameSeconds(5.0);
        a.Wreck();
        int first = a.Gc.score;
        // A score of zero would make the money comparisons below pass without proving anything.
        Assert.True(first > 0);
        Assert.Equal(first, a.Prefs.GetInt("Money"));
        Assert.True(a.Ads.Banner(BannerSize.IABMediumRectangle)!.IsShown);

        a.G.Host.StepSeconds(1f);
        a.Gc.ContinueGame();
        // Unlike the city unlock, this one call both stores the kind and asks for the video.
        Assert.Equal(1, a.Prefs.GetInt("Reward"));
        Assert.Equal(1, a.Ads.RewardedShows);
        a.Ads.WatchVideo();

        Assert.False(a.Gc.gameOverCanvas!.ActiveSelf);
        Assert.False(a.Ads.Banner(BannerSize.IABMediumRectangle)!.IsShown);
        Assert.False(a.Gc.isGameOver);
        Assert.True(a.Gc.playerObject.Exists());
        Assert.Equal(first, a.Gc.score);
        // The continue itself pays nothing; the money is still what the first game over banked.
        Assert.Equal(first, a.Prefs.GetInt("Money"));
        Assert.Equal(1, a.Manager.GetContinueCounter());
        // No success message for a continue.
        a.G.StepGameSeconds(1.0);
        Assert.False(a.Gc.rewardCanvas!.Enabled);

        a.G.StepGameSeconds(3.0);
        a.Wreck();
        int second = a.Gc.score;
        Assert.True(second > first);
        // The score is not reset by a continue, so its first part is banked twice: a first score
        // of 10 and a second of 25 give 35.
        Assert.Equal(first + second, a.Prefs.GetInt("Money"));
    }

    // ---------------- City mode ----------------

    [Fact]
    public void The_city_is_unlocked_by_a_video_and_stays_unlocked_after_a_reload()
    {
        using var a = new AdsGame();
        // The city button and its padlock are found by child position, so reordering the panel's
        // children breaks this test.
        var cityButton = a.Gc.modesPanel!.GetChild(0);
        var padlock = cityButton.GetChild(0).GetComponent<Image>()!;
        Assert.False(cityButton.GetComponent<Button>()!.Interactable);

        // Recording the kind alone plays no video and unlocks nothing.
        a.Gc.UnlockCityMode();
        Assert.Equal(3, a.Prefs.GetInt("Reward"));
        Assert.Equal(0, a.Ads.RewardedShows);

        // The mode panel's unlock control records the kind, then asks for the video.
        a.Gc.StartGame();
        a.G.ButtonNamed("UnlockCityButton").Click();
        Assert.Equal(1, a.Ads.RewardedShows);
        a.Ads.WatchVideo();
        Assert.Equal("Unlocked", a.Prefs.GetString("City"));
        Assert.True(cityButton.GetComponent<Button>()!.Interactable);
        Assert.False(padlock.Enabled);
        a.G.StepGameSeconds(1.0);
        Assert.False(a.Gc.rewardCanvas!.Enabled);

        a.Reload();
        // The earlier button belongs to the unloaded scene, so it is looked up again; its state
        // now comes from the stored "City" value.
        var reloaded = a.Gc.modesPanel!.GetChild(0);
        Assert.True(reloaded.GetComponent<Button>()!.Interactable);
        Assert.False(reloaded.GetChild(0).GetComponent<Image>()!.Enabled);
    }

    // ---------------- Level-up reward ----------------

    [Theory]
    [InlineData(0, false, true)]  // the draw picks the next locked car
    [InlineData(1, false, false)] // the draw picks 100 cash
    [InlineData(0, true, false)]  // the car's draw with every car owned pays the cash
    public void A_restart_that_fills_the_bar_pays_its_reward_at_the_next_start_and_the_confirm_empties_the_bar(int draw, bool allOwned, bool newCar)
    {
        var prefs = new MemoryPrefs();
        // Seeded before the scene loads. A score of 150 takes the bar from 0.98 to 1.03, past
        // full.
        prefs.SetFloat("StatusBar", 0.98f);
        if (allOwned)
            for (int i = 0; i < Brixel.Scenes.GarageData.Cars.Length; i++) prefs.SetInt(Brixel.Scenes.GarageData.Cars[i].Design.Name + "(Clone)", 1);
        using var a = new AdsGame(prefs: prefs);
        // Only a draw from 0 up to 2 is scripted; other ranges get null, so unrelated draws are
        // not forced.
        a.G.Random.Ints = (min, max) => min == 0 && max == 2 ? draw : null;
        a.Gc.currentScoreText!.Value = "150";
        a.Gc.UpdateStatusBarBy10Percent();
        a.G.Step(2);

        // Read after the two frames, because the restart has replaced the controller.
        var gc = a.Gc;
        Assert.True(gc.levelUpCanvas!.Enabled);
        Assert.True(gc.isRewardTime);
        // The pending mark is cleared when the reward is paid, not when the player confirms it.
        Assert.Equal(0, prefs.GetInt(gc.rewardKey));
        Assert.Equal("103%", gc.statusBarText!.Value);
        Assert.Equal(newCar, gc.newCarPanel!.ActiveSelf);
        Assert.Equal(!newCar, gc.freeCashPanel!.ActiveSelf);
        if (newCar)
        {
            Assert.Equal(1, prefs.GetInt("car1(Clone)"));
            // The won car is also selected, not just marked as owned.
            Assert.Equal(1, prefs.GetInt("CurrentCar"));
            Assert.True(gc.bRXShop!.gameObject.ActiveSelf);
            // The garage shows the new car without the menu over it.
            Assert.False(gc.menuCanvas!.gameObject.ActiveSelf);
        }
        else Assert.Equal(100, prefs.GetInt("Money"));

        gc.EarnedReward();
        Assert.False(gc.levelUpCanvas.Enabled);
        Assert.False(gc.newCarPanel.ActiveSelf || gc.freeCashPanel.ActiveSelf);
        Assert.False(gc.bRXShop!.gameObject.ActiveSelf);
        Assert.True(gc.bRXShop.gameObject.GetChild(0).ActiveSelf);
        // The surplus is not carried over: 1.03 becomes 0, not 0.03.
        Assert.Equal(0f, prefs.GetFloat("StatusBar"));
        Assert.Equal(0f, gc.statusBar!.FillAmount);
        Assert.Equal("0%", gc.statusBarText.Value);
        Assert.True(gc.menuCanvas!.gameObject.ActiveSelf);

        // Paid once: the next start grants nothing more.
        a.Reload();
        Assert.False(a.Gc.levelUpCanvas!.Enabled);
    }
}
