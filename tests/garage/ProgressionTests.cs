/*
 * Tests how a restart grows the stored progress and how the level-up reward is handed out. Scene
 * builds a GarageScene with a controller, gives it keys, texts and closed reward panels, seeds the
 * stored progress and loads. The tests call controller methods directly and read prefs, texts and
 * panels. Prefs outlive a reload but the controller does not: the scene's builder runs again and
 * puts a new one into g.Controller, so tests that look at the old one keep their own reference.
 */
using Brixel.Platform;
using Brixel.Types;

namespace Brixel.Tests.Garage;

/// <summary>The progress bar between runs and the level-up reward, on a scene with a controller and the garage.</summary>
public sealed class ProgressionTests
{
    const string BarKey = "StatusBar";
    const string RewardKey = "LevelUpReward";

    /// <summary>
    /// A null stored value leaves the progress key absent, and a null final score leaves the text
    /// as created. The caller's extra runs last, after the controller's fields are filled, so it
    /// can replace any of them.
    /// </summary>
    static GarageScene Scene(float? stored = null, string? finalScore = null, Action<GarageScene>? extra = null)
    {
        // This callback runs at each build of the scene, so a reloaded scene gets the same wiring
        // and the same final score text.
        var g = new GarageScene(withController: true, extra: s =>
        {
            var e = s.E;
            var gc = s.Controller!;
            gc.statusBarKey = BarKey;
            gc.rewardKey = RewardKey;
            gc.statusBar = e.CreateObject("Bar").AddComponent<Image>();
            gc.statusBarText = e.CreateObject("Percent").AddComponent<Text>();
            gc.currentScoreText = e.CreateObject("RunScore").AddComponent<Text>();
            if (finalScore is not null) gc.currentScoreText.Value = finalScore;
            gc.totalMoney = e.CreateObject("Total").AddComponent<Text>();
            gc.newCarPanel = e.CreateObject("NewCarPanel");
            gc.newCarPanel.SetActive(false);
            gc.freeCashPanel = e.CreateObject("FreeCashPanel");
            gc.freeCashPanel.SetActive(false);
            extra?.Invoke(s);
        });
        // Progress is written once, before the load and outside the callback; inside it, each
        // reload would overwrite the progress the test has just grown.
        if (stored is { } f) g.Prefs.SetFloat(BarKey, f);
        return g.Load();
    }

    /// <summary>
    /// The step depends on how many characters the score text has, not on its value: "99" has two
    /// and adds 0.02, "100" has three and adds 0.05.
    /// </summary>
    [Theory]
    [InlineData("99", 0.02f)]
    [InlineData("100", 0.05f)]
    [InlineData("-5", 0.02f)] // two characters, though negative
    [InlineData("", 0.02f)]
    public void A_restart_grows_the_bar_by_the_length_of_the_final_score(string finalScore, float step)
    {
        using var g = Scene(stored: 0.5f, finalScore: finalScore);

        g.Controller!.UpdateStatusBarBy10Percent();

        Assert.Equal(0.5f + step, g.Prefs.GetFloat(BarKey));
        // 0.5 plus either step stays below 1, so no reward key may appear.
        Assert.False(g.Prefs.HasKey(RewardKey));
    }

    [Fact]
    public void A_restart_reloads_the_scene()
    {
        using var g = Scene(stored: 0.1f, finalScore: "7");
        var before = g.Controller;

        before!.UpdateStatusBarBy10Percent();
        // The reload happens while frames are stepped, so the old controller is checked only after
        // these two.
        g.Host.Step(2);

        Assert.False(before.Exists());
        Assert.Equal("Play", g.E.ActiveSceneName);
        Assert.Equal("12%", g.Controller!.statusBarText!.Value); // the new scene shows the grown progress
    }

    [Fact]
    public void Passing_a_full_bar_stores_more_than_one_sets_the_reward_and_the_next_start_shows_it()
    {
        // "250" has three characters, so the step is 0.05 and the bar ends at 1.03.
        using var g = Scene(stored: 0.98f, finalScore: "250");

        g.Controller!.UpdateStatusBarBy10Percent();
        Assert.Equal(1, g.Prefs.GetInt(RewardKey));
        Assert.Equal(1.03f, g.Prefs.GetFloat(BarKey), 5);
        Assert.Contains(g.Log.Lines, l => l.StartsWith("1.03", StringComparison.Ordinal));

        g.Host.Step(2);
        // The bar's fill stops at 1, while the text goes on to show the stored 103%.
        Assert.Equal(1f, g.Controller!.statusBar!.FillAmount);
        Assert.Equal("103%", g.Controller.statusBarText!.Value);
    }

    [Fact]
    public void Reaching_exactly_a_full_bar_sets_the_reward()
    {
        using var g = Scene(stored: 0.98f, finalScore: "7"); // 0.98 + 0.02 is exactly 1 in floats

        g.Controller!.UpdateStatusBarBy10Percent();

        Assert.Equal(1f, g.Prefs.GetFloat(BarKey));
        // The limit is inclusive: a bar at exactly 1 already earns the reward.
        Assert.Equal(1, g.Prefs.GetInt(RewardKey));
    }

    [Fact]
    public void Progress_is_shown_truncated_not_rounded()
    {
        // 0.999 is 99.9 percent, which rounding would show as 100% before the bar is full.
        using var g = Scene(stored: 0.999f);

        Assert.Equal("99%", g.Controller!.statusBarText!.Value);
    }

    [Fact]
    public void A_restart_while_paused_only_reloads()
    {
        // With three characters the step would take 0.99 to 1.04, so a restart that ignored the
        // pause would change both keys checked below.
        using var g = Scene(stored: 0.99f, finalScore: "500");
        var before = g.Controller!;
        before.isPaused = true;

        before.UpdateStatusBarBy10Percent();
        g.Host.Step(2);

        Assert.Equal(0.99f, g.Prefs.GetFloat(BarKey));
        Assert.False(g.Prefs.HasKey(RewardKey));
        Assert.False(before.Exists());
    }

    /// <summary>
    /// A draw of 1 gives 100 in cash and a draw of 0 gives a car.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_level_up_reward_is_cash_or_a_car_by_an_even_draw(int draw, bool cash)
    {
        using var g = Scene();
        g.Prefs.SetInt("Money", 40);
        // The draw is queued after the load, so nothing drawn while the scene is built can use it
        // up.
        g.Random.Ints(draw);

        g.Controller!.OkLevelUp();

        // The upper end is exclusive, so the request (0, 2) yields 0 or 1 with even odds.
        Assert.Contains((0, 2), g.Random.IntRequests);
        Assert.Equal(cash ? 140 : 40, g.Prefs.GetInt("Money"));
        if (cash) Assert.Equal("140", g.Controller.totalMoney!.Value);
        Assert.Equal(cash, g.Controller.freeCashPanel!.ActiveSelf);
        Assert.Equal(!cash, g.Controller.newCarPanel!.ActiveSelf);
        // carA is owned from the start, which makes carB the first car left to give. Ownership is
        // stored under the name of the copy, hence "(Clone)".
        Assert.Equal(!cash, g.Prefs.GetInt("carB(Clone)") == 1);
    }

    [Fact]
    public void The_new_car_skips_cars_owned_in_the_store_and_shows_the_one_unlocked()
    {
        using var g = Scene();
        g.Prefs.SetInt("carB(Clone)", 1); // bought earlier, though its editor state still says locked

        g.Controller!.GiveNewCar();

        Assert.Equal(1, g.Prefs.GetInt("carC(Clone)"));
        Assert.Equal(1, g.Items[2].lockState);
        // Only the car handed out has its lock state changed; carB keeps its 0 although the store
        // counts it as owned.
        Assert.Equal(0, g.Items[1].lockState);
        Assert.Equal(2, g.Prefs.GetInt("CurrentCar"));
        Assert.True(g.Shop.gameObject.ActiveSelf);
        Assert.False(g.Shop.gameObject.GetChild(0).ActiveSelf); // the garage's controls hide behind the panel
        Assert.Equal("carC(Clone)", g.Shop.currentIcon!.Name);
        Assert.Equal("GO!", g.ButtonShown);
    }

    [Fact]
    public void With_every_car_owned_the_new_car_panel_shows_and_nothing_changes()
    {
        using var g = Scene();
        g.Prefs.SetInt("CurrentCar", 0);
        // No ownership keys are written here, so the lock state alone must be enough to count a
        // car as owned.
        foreach (var item in g.Items) item.lockState = 1;

        g.Controller!.GiveNewCar();

        Assert.True(g.Controller.newCarPanel!.ActiveSelf);
        Assert.True(g.Shop.gameObject.ActiveSelf);
        Assert.Equal(0, g.Prefs.GetInt("CurrentCar"));
        Assert.False(g.Prefs.HasKey("carB(Clone)"));
    }

    [Fact]
    public void A_car_still_downloading_is_passed_by_without_touching_any_key()
    {
        // Without an icon there is no name to form an ownership key from, so carB is passed over
        // and carC is the next candidate.
        using var g = Scene(extra: s => s.Items[1].itemIcon = null);

        g.Controller!.GiveNewCar();

        Assert.Equal(1, g.Prefs.GetInt("carC(Clone)"));
        Assert.Equal(0, g.Items[1].lockState);
    }

    [Fact]
    public void ShowNewUnlockCar_opens_the_garage_in_place_of_the_menu()
    {
        // The canvases are added while the scene is built, so they are in place when the
        // controller runs its first frame.
        using var g = Scene(extra: s =>
        {
            var menu = s.E.CreateObject("Menu");
            s.Controller!.menuCanvas = menu.AddComponent<Canvas>();
            s.Controller.statusCanvas = s.E.CreateObject("Status").AddComponent<Canvas>();
        });
        Assert.False(g.Shop.gameObject.ActiveSelf); // the first frame closed it

        g.Controller!.ShowNewUnlockCar();

        Assert.True(g.Shop.gameObject.ActiveSelf);
        Assert.False(g.Controller.menuCanvas!.gameObject.ActiveSelf);
        // The menu is hidden by switching off its object, the status display only by disabling its
        // canvas, so the two are checked differently.
        Assert.False(g.Controller.statusCanvas!.Enabled);

        // Going back must undo all three changes: garage closed, menu object active, status canvas
        // enabled.
        g.Shop.BackToMenu();
        Assert.False(g.Shop.gameObject.ActiveSelf);
        Assert.True(g.Controller.menuCanvas.gameObject.ActiveSelf);
        Assert.True(g.Controller.statusCanvas.Enabled);
    }
}
