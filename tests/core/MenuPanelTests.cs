/*
 * Checks the menu's side panels by loading the play scene with chosen stored preferences, then
 * stepping time or calling the controller's handlers directly. Preferences written before the load
 * shape what the scene shows at start-up, while those written afterwards are read by the handler
 * under test. Tests about the splash load it explicitly and step past its length. The others load
 * straight into the menu.
 */
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.Core;

/// <summary>The splash's end and what follows it, the star panel, the settings toggles, the overlay and the poster.</summary>
public class MenuPanelTests
{
    /// <summary>
    /// Runs the callback before the harness is built, so the scene finds those values when it
    /// loads. The caller owns the returned harness and disposes it.
    /// </summary>
    static GameHarness Fresh(Action<MemoryPrefs>? stored = null)
    {
        var prefs = new MemoryPrefs();
        stored?.Invoke(prefs);
        return new GameHarness(prefs).LoadPlay(withSplash: true);
    }

    [Fact]
    public void The_splash_covers_the_menu_until_its_loading_animation_ends_and_then_the_menu_has_the_focus()
    {
        // LeaderBoard alone would still let the poster come, as the content loader test shows.
        // With both values set nothing opens over the menu, so the focus can settle on PlayButton.
        using var g = Fresh(p => { p.SetInt("LeaderBoard", 1); p.SetInt("NewUpdate", 1); });
        var gc = g.Controller;
        Assert.True(gc.splashCanvas!.IsActiveAndEnabled);
        g.E.Input.TapButton("Submit");
        g.Step();
        Assert.False(gc.modesPanel!.ActiveSelf); // keys do nothing under the splash
        // The extra 0.1 s carries the clock past the animation's end rather than exactly onto it.
        g.StepGameSeconds(PlayScene.SplashLength + 0.1);
        Assert.False(gc.splashCanvas.Enabled);
        Assert.Equal("PlayButton", g.E.Ui.Selected!.Name);
    }

    [Fact]
    public void The_first_start_shows_the_leaderboard_information_and_the_poster_comes_once_at_a_later_start()
    {
        // One preference store passes through three harnesses and is their only link, so it stands
        // for three starts of the same installation: the leaderboard information at the first, the
        // poster at the second, no poster at the third.
        var prefs = new MemoryPrefs();
        using (var first = new GameHarness(prefs).LoadPlay(withSplash: true))
        {
            first.StepGameSeconds(PlayScene.SplashLength + 0.1);
            Assert.True(first.Controller.leaderBoardCanvas!.ActiveSelf);
            Assert.False(first.Controller.newUpdatePosterObj!.ActiveSelf);
        }
        using (var second = new GameHarness(prefs).LoadPlay(withSplash: true))
        {
            second.StepGameSeconds(PlayScene.SplashLength + 0.1);
            Assert.True(second.Controller.newUpdatePosterObj!.ActiveSelf);
            Assert.False(second.Controller.leaderBoardCanvas!.ActiveSelf);
        }
        using var third = new GameHarness(prefs).LoadPlay(withSplash: true);
        third.StepGameSeconds(PlayScene.SplashLength + 0.1);
        Assert.False(third.Controller.newUpdatePosterObj!.ActiveSelf);
    }

    [Fact]
    public void The_content_loaders_report_and_the_animations_end_run_the_after_splash_steps_once()
    {
        using var g = Fresh(p => p.SetInt("LeaderBoard", 1));
        // A count of seven makes the after-splash steps leave a trace: they reset it to 0 and log
        // one line.
        g.Prefs.SetInt(g.Controller.isRateUsPanelKey, 7);
        g.E.FindObjectOfType<AnimationController>()!.OnLoadingAnimComplete(); // the content loader is done at once
        g.Step();
        Assert.True(g.Controller.splashCanvas!.Enabled); // the splash stays up a moment to be seen
        g.StepGameSeconds(1.5);
        Assert.False(g.Controller.splashCanvas!.Enabled);
        Assert.True(g.Controller.newUpdatePosterObj!.ActiveSelf);
        g.Controller.newUpdatePosterObj.SetActive(false);
        // Filled up again so that a second pass would show: it would turn the 7 into 0 and log the
        // line twice.
        g.Prefs.SetInt(g.Controller.isRateUsPanelKey, 7);
        g.StepGameSeconds(PlayScene.SplashLength + 0.1); // then the animation ends
        Assert.Equal(7, g.Prefs.GetInt(g.Controller.isRateUsPanelKey));
        Assert.Equal(1, g.Log.Lines.Count(l => l == "[IAP Review] Give Rating Saved"));
    }

    /// <summary>
    /// AfterSplash only compares the count and does not raise it: 6 stays 6 with no prompt, 7
    /// triggers the prompt and drops to 0. The log line and the rate-us key appear only in the
    /// prompted case.
    /// </summary>
    [Theory]
    [InlineData(6, 6, false)]
    [InlineData(7, 0, true)]
    public void The_rate_us_prompt_comes_at_a_count_of_seven_and_resets_it(int count, int after, bool prompted)
    {
        using var g = new GameHarness().LoadPlay();
        g.Prefs.SetInt(g.Controller.isRateUsPanelKey, count);
        g.Controller.AfterSplash();
        Assert.Equal(after, g.Prefs.GetInt(g.Controller.isRateUsPanelKey));
        Assert.Equal(prompted, g.Log.Has("[IAP Review] Give Rating Saved"));
        Assert.Equal(prompted, g.Prefs.HasKey(g.Controller.rateUsKey));
    }

    [Fact]
    public void Every_game_over_counts_toward_the_prompt()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        // The first call is the mode choice and the second starts the run, so both are needed
        // before the car can be hurt.
        gc.StartGame();
        gc.StartGame();
        g.Step();
        gc.playerObject!.ChangeHealth(-1000f);
        // Two game seconds outlast the death delay of about 1.2 s, so the game over has run in
        // full.
        g.StepGameSeconds(2);
        Assert.True(gc.isGameOver);
        Assert.Equal(1, g.Prefs.GetInt(gc.isRateUsPanelKey));
    }

    /// <summary>
    /// Stars count from zero: choosing star 2 lights images 0, 1 and 2, hence three lit, and leaves
    /// two black. Choosing star 3 lights four, which is enough to open the store page.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, true)]
    public void Stars_light_up_to_the_one_chosen_and_four_or_more_open_the_store_page(int star, int lit, bool opensStore)
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        gc.rateUsPanel!.SetActive(true);
        // Lights all five first, so the next call must also darken the stars above the chosen one.
        gc.GiveStars(4);
        gc.GiveStars(star);
        Assert.Equal(lit, gc.starsImages.Count(s => s.Color == Color.White));
        Assert.Equal(5 - lit, gc.starsImages.Count(s => s.Color == Color.Black));
        Assert.Equal(star, gc.GetStarsValue());
        gc.On5StarClicked();
        Assert.False(gc.rateUsPanel.ActiveSelf);
        Assert.Equal(opensStore, ((NullDevice)g.E.Device).OpenedUrls.Contains(StoreLinks.StorePage));
        // The rating is marked as given whether or not the store page opened.
        Assert.Equal(1, g.Prefs.GetInt(gc.rateUsKey));
    }

    [Fact]
    public void Not_sure_closes_the_stars_and_marks_the_dismissal()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        gc.rateUsPanel!.SetActive(true);
        gc.OnNotSureClicked();
        Assert.False(gc.rateUsPanel.ActiveSelf);
        // A dismissal is kept under its own key, so it can be told apart from a given rating,
        // which writes rateUsKey.
        Assert.True(g.Prefs.HasKey(gc.displayRateUsKey));
        Assert.False(g.Prefs.HasKey(gc.rateUsKey));
    }

    /// <summary>
    /// The picture index equals the value before the click: stored 0 becomes 1 and shows
    /// toggles[0], stored 1 becomes 0 and shows toggles[1]. A stored 2 stays 2, and the -1 tells
    /// the test to expect the old picture.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 2, -1)]
    public void A_settings_toggle_flips_between_0_and_1_in_both_menus_and_ignores_other_values(int stored, int after, int picture)
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        g.Prefs.SetInt(gc.volumeKey, stored);
        // Taken before the click, because it is the expected picture when the stored value is
        // ignored.
        var before = gc.volumeToggleImage!.Texture;
        gc.OnVolumeClicked();
        Assert.Equal(after, g.Prefs.GetInt(gc.volumeKey));
        var expected = picture < 0 ? before : gc.toggles[picture];
        Assert.Same(expected, gc.volumeToggleImage.Texture);
        Assert.Same(expected, gc.pauseVolumeToggle!.Texture);
    }

    [Fact]
    public void The_toggle_pictures_show_the_stored_state_from_the_first_frame()
    {
        var prefs = new MemoryPrefs();
        // A stored 1 means off. The volume key is left unset, which must read as on, so one load
        // covers both pictures.
        prefs.SetInt("SoundToggle", 1);
        using var g = new GameHarness(prefs).LoadPlay();
        Assert.Same(MenuArt.ToggleOff, g.Controller.soundToggleImage!.Texture);
        Assert.Same(MenuArt.ToggleOn, g.Controller.volumeToggleImage!.Texture);
    }

    [Fact]
    public void The_no_internet_overlay_fades_in_on_real_time_even_while_paused()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        // With the scale at zero game time stands still, so a fade that ran on it would stay at
        // its starting alpha.
        g.E.Time.TimeScale = 0f;
        gc.ActiveInternetCanvas();
        Assert.True(gc.internetCanvas!.Enabled);
        var group = gc.baseInternetObj!.GetComponent<CanvasGroup>()!;
        // Eight frames of 1/64 s make 0.125 s and bring the alpha to about a half, so the whole
        // fade takes roughly 0.25 s. The 16 frames below bring the total to 0.375 s, past the end,
        // where the alpha must rest at exactly 1.
        g.Step(8); // an eighth of a second
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        g.Step(16);
        Assert.Equal(1f, group.Alpha);
    }
}
