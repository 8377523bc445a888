/*
 * Drives the garage through its public calls and simulated input, then compares what it shows with
 * what is stored in the preferences. ChangeItem shows another car and, if that car is owned,
 * stores it as the current one; SelectItem buys a locked car or starts a run with an owned one.
 * Preferences meant to affect the opening are set before Load, and later changes imitate other
 * code writing while the garage is open. A host step after an action lets input, spawned effects
 * and removed objects take effect before they are checked. Tests that start a run or return to the
 * menu also ask for the game controller.
 */
using System.Globalization;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel.Tests.Garage;

public sealed class BRXShopTests
{
    /// <summary>
    /// Works on three cars, indices 0 to 2. The last row tells this rule from a modulo: 1 - 4 = -3
    /// must show car 2, while a true modulo 3 would give 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]   // forward from the last car shows the first
    [InlineData(0, -1, 2)]  // back from the first shows the last
    [InlineData(1, 1, 2)]
    [InlineData(1, 5, 0)]   // no modulo: any index past the end is the first car
    [InlineData(1, -4, 2)]  // and any negative one the last
    public void Stepping_wraps_to_the_other_end(int from, int change, int shown)
    {
        using var g = new GarageScene().Load();
        g.Shop.currentItem = from;

        g.Shop.ChangeItem(change);

        Assert.Equal(shown, g.Shop.currentItem);
        Assert.Equal(g.Items[shown].itemIcon!.Name + "(Clone)", g.Shop.currentIcon!.Name);
    }

    /// <summary>
    /// The stored index follows the same rule as stepping: 3 and 99 are past the end and open on 0,
    /// and -1 opens on 2.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(99, 0)]
    [InlineData(-1, 2)]
    public void A_stored_car_index_outside_the_garage_opens_on_the_first_or_last_car(int stored, int shown)
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("CurrentCar", stored);
        g.Load();

        Assert.Equal(shown, g.Shop.currentItem);
        Assert.True(g.Shop.currentIcon.Exists());
    }

    [Fact]
    public void Showing_an_owned_car_selects_it_and_moving_onto_a_locked_one_keeps_that_choice()
    {
        using var g = new GarageScene().Load();
        // The fallback of -7 is no car index, so reading 0 proves that opening the garage wrote
        // the key.
        Assert.Equal(0, g.Prefs.GetInt("CurrentCar", -7));
        Assert.Equal("GO!", g.ButtonShown);
        Assert.Equal("0", g.PriceShown);

        g.Shop.ChangeItem(1);

        Assert.Equal("buy", g.ButtonShown);
        Assert.Equal("500", g.PriceShown);
        Assert.Equal(0, g.Prefs.GetInt("CurrentCar", -7));
    }

    [Theory]
    [InlineData(2, "buy")] // only 1 means owned
    [InlineData(-1, "buy")]
    [InlineData(1, "GO!")]
    public void The_stored_ownership_value_decides_the_label(int stored, string label)
    {
        using var g = new GarageScene();
        // Ownership is stored under the name of the showroom copy, including its "(Clone)" suffix,
        // so renaming a template would lose the purchase.
        g.Prefs.SetInt("carB(Clone)", stored);
        g.Load();

        g.Shop.ChangeItem(1);

        Assert.Equal(label, g.ButtonShown);
        Assert.Equal(stored, g.Items[1].lockState);
        // A car that is not owned leaves the selection on car 0, which was stored when the garage
        // opened.
        Assert.Equal(stored == 1 ? 1 : 0, g.Prefs.GetInt("CurrentCar"));
    }

    /// <summary>
    /// carB costs 500. With 500 the purchase leaves 0, stores ownership, selects the car and spawns
    /// the effect; with 499 none of this may happen and the cash stays at 499.
    /// </summary>
    [Theory]
    [InlineData(500, true)]  // exactly the price
    [InlineData(499, false)]
    public void Buying_needs_the_price_and_shows_the_car_as_owned_without_starting(int cash, bool bought)
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("Money", cash);
        g.Load();
        g.Shop.ChangeItem(1);

        g.Shop.SelectItem();
        g.Host.Step();

        Assert.Equal(bought ? 0 : cash, g.Prefs.GetInt("Money"));
        Assert.Equal(bought ? "0" : cash.ToString(CultureInfo.InvariantCulture), g.MoneyShown);
        Assert.Equal(bought, g.Prefs.GetInt("carB(Clone)") == 1);
        Assert.Equal(bought ? "GO!" : "buy", g.ButtonShown);
        Assert.Equal(bought ? "0" : "500", g.PriceShown);
        Assert.Equal(bought ? 1 : 0, g.Prefs.GetInt("CurrentCar"));
        Assert.Equal(bought, g.E.Find("UnlockEffect(Clone)") is not null);
        Assert.True(g.Shop.gameObject.ActiveSelf); // the player presses select again to drive
    }

    [Fact]
    public void Cash_shows_in_short_form()
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("Money", 12399);
        g.Load();

        Assert.Equal("12.3k", g.MoneyShown);
    }

    [Fact]
    public void Free_cash_while_the_garage_is_open_shows_at_once_and_pays_the_next_purchase()
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("Money", 300);
        g.Load();
        g.Shop.ChangeItem(1);
        g.Shop.SelectItem();
        Assert.Equal(300, g.Prefs.GetInt("Money")); // not enough yet

        // Writing the preference does not by itself refresh the display, so UpdateGarageMoneyText
        // is called. The purchase then leaves 550 - 500 = 50.
        g.Prefs.SetInt("Money", 300 + 250);
        g.Shop.UpdateGarageMoneyText();
        Assert.Equal("550", g.MoneyShown);

        g.Shop.SelectItem();
        Assert.Equal(50, g.Prefs.GetInt("Money"));
        Assert.Equal("50", g.MoneyShown);
    }

    [Fact]
    public void A_purchase_pays_from_the_stored_cash_even_when_it_changed_behind_the_garage()
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("Money", 1000);
        g.Load();
        g.Shop.ChangeItem(1);

        g.Prefs.SetInt("Money", 2000); // a cloud download, say, without a garage refresh
        // The price must come off the stored 2000, giving 1500. Subtracting from the 1000 read at
        // opening would store 500 and lose the added cash.
        g.Shop.SelectItem();

        Assert.Equal(1500, g.Prefs.GetInt("Money"));
    }

    [Fact]
    public void Bars_are_full_for_the_best_car_and_proportional_for_the_others()
    {
        using var g = new GarageScene().Load();

        // Each bar is the car's value divided by the highest value in the garage. carA has speed
        // 10 against carC's 20, so 0.5, and health 8 against 30.
        Assert.Equal(0.5f, g.Bar("Speed").FillAmount);
        Assert.Equal(0.5f, g.Bar("RotateSpeed").FillAmount);
        Assert.Equal(8f / 30f, g.Bar("Health").FillAmount, 5);
        Assert.Equal(0.25f, g.Bar("Damage").FillAmount);

        g.Shop.ChangeItem(1);
        // The expected text is formatted with the current culture, since the decimal separator of
        // 12.5 depends on it.
        Assert.Equal(12.5f.ToString(CultureInfo.CurrentCulture), g.StatText("Speed"));
        Assert.Equal("200", g.StatText("RotateSpeed"));
        Assert.Equal("2", g.StatText("Damage"));

        g.Shop.ChangeItem(1);
        foreach (var stat in new[] { "Speed", "RotateSpeed", "Health", "Damage" }) Assert.Equal(1f, g.Bar(stat).FillAmount);
        Assert.Equal("30", g.StatText("Health"));
    }

    [Fact]
    public void The_maxima_are_taken_once_and_include_locked_cars()
    {
        using var g = new GarageScene().Load();
        Assert.Equal(20f, g.Shop.speedMax); // carC is locked and still counts

        // A downloaded, faster template does not raise the scale; its bar is simply full.
        g.Items[1].itemIcon = CarFixture.Template(g.E, "carB", speed: 40f);
        // Switching the garage off and on must not take the maxima again. carB's new speed of 40
        // against 20 would give 2, and the bar stops at 1.
        g.Shop.gameObject.SetActive(false);
        g.Shop.gameObject.SetActive(true);
        g.Shop.ChangeItem(1);

        Assert.Equal(20f, g.Shop.speedMax);
        Assert.Equal(1f, g.Bar("Speed").FillAmount);
    }

    [Fact]
    public void A_car_still_downloading_shows_loading_and_touches_no_key()
    {
        using var g = new GarageScene(items: e =>
        {
            var items = CarFixture.ThreeCars(e);
            // A null template stands for a car whose download has not finished.
            items[1].itemIcon = null;
            return items;
        });
        g.Prefs.SetInt("Money", 5000);
        g.Load();
        // Kept to show later that neither stepping onto the unfinished car nor pressing select
        // changes the stored choice.
        int selected = g.Prefs.GetInt("CurrentCar");

        g.Shop.ChangeItem(1);
        g.Host.Step();

        Assert.Equal("loading", g.ButtonShown);
        Assert.Equal("", g.PriceShown);
        Assert.False(g.Shop.currentIcon.Exists());
        // The previous car's copy must be gone too, or carA would stand there under the loading
        // label.
        Assert.Null(g.E.Find("carA(Clone)"));
        foreach (var stat in new[] { "Speed", "RotateSpeed", "Health", "Damage" })
        {
            Assert.Equal(0f, g.Bar(stat).FillAmount);
            Assert.Equal("", g.StatText(stat));
        }

        g.Shop.SelectItem();
        Assert.Equal(5000, g.Prefs.GetInt("Money"));
        Assert.Equal(selected, g.Prefs.GetInt("CurrentCar"));
        Assert.True(g.Shop.gameObject.ActiveSelf);

        // The template arrives: the garage shows the car at once.
        g.Items[1].itemIcon = CarFixture.Template(g.E, "carB", speed: 12.5f);
        // No call to ChangeItem is made here: a plain step has to notice the template and build
        // the copy.
        g.Host.Step();
        Assert.Equal("buy", g.ButtonShown);
        Assert.Equal("500", g.PriceShown);
        Assert.Equal("carB(Clone)", g.Shop.currentIcon!.Name);
    }

    [Fact]
    public void An_empty_garage_is_inert()
    {
        using var g = new GarageScene(items: _ => []).Load();

        g.Shop.ChangeItem(1);
        g.Shop.SelectItem();
        g.E.Input.SetAxis("Horizontal", 1f);
        g.Host.Step(3);

        Assert.False(g.Shop.currentIcon.Exists());
        // With no cars the next button gets no listener, and the calls and axis input above must
        // neither throw nor store a selection.
        Assert.Equal(0, g.Shop.buttonNextItem!.OnClick.Count);
        Assert.False(g.Prefs.HasKey("CurrentCar"));
    }

    [Fact]
    public void Holding_the_axis_moves_one_car_until_it_returns_to_zero()
    {
        using var g = new GarageScene().Load();

        // Ten steps with the axis held give one move, from 0 to 1. The axis has to be seen at zero
        // for a step before it can move the selection again.
        g.E.Input.SetAxis("Horizontal", 1f);
        g.Host.Step(10);
        Assert.Equal(1, g.Shop.currentItem);

        g.E.Input.SetAxis("Horizontal", 0f);
        g.Host.Step();
        // A partial deflection of -0.4 is enough for a move back, again once in five steps.
        g.E.Input.SetAxis("Horizontal", -0.4f);
        g.Host.Step(5);
        Assert.Equal(0, g.Shop.currentItem);
    }

    [Fact]
    public void Submit_acts_like_the_select_button_once_per_press()
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("Money", 5000);
        g.Load();
        g.Shop.ChangeItem(1);

        g.E.Input.SetButton("Submit", true);
        // The button stays down for five steps. If each step counted as a press, the first would
        // buy carB and the next would start a run with it.
        g.Host.Step(5);

        Assert.Equal(4500, g.Prefs.GetInt("Money"));
        Assert.Equal("GO!", g.ButtonShown); // held: bought, not yet driven
    }

    [Fact]
    public void The_showroom_copy_plays_its_animation_and_hides_its_road_health_bar()
    {
        using var g = new GarageScene(items: e =>
        {
            var items = CarFixture.ThreeCars(e);
            var t = items[0].itemIcon!;
            // The child is added to the template before loading, so the copy gets a bar of its own
            // that the garage has to switch off.
            e.CreateObject("HealthBar", t);
            t.AddComponent<Animation>().Clip = new AnimationClip("Idle", 1f, loop: true);
            return items;
        }).Load();

        var copy = g.Shop.currentIcon!;
        Assert.Equal("carA(Clone)", copy.Name);
        Assert.True(copy.GetComponent<Animation>()!.IsPlaying);
        Assert.False(copy.Find("HealthBar")!.ActiveSelf);
    }

    [Fact]
    public void Driving_an_owned_car_costs_nothing_even_with_cash_for_its_price()
    {
        using var g = new GarageScene(withController: true);
        g.Prefs.SetInt("Money", 5000);
        // carB is already owned and the cash would cover its price of 500, so a purchase made by
        // mistake would show as 4500.
        g.Prefs.SetInt("carB(Clone)", 1);
        g.Prefs.SetInt("tapInfo", 1);
        g.Load();
        g.Controller!.ShowNewUnlockCar();
        g.Shop.ChangeItem(1);

        g.Shop.SelectItem();
        g.Host.Step();

        Assert.True(g.Controller.gameStarted);
        Assert.Equal(5000, g.Prefs.GetInt("Money"));
    }

    [Fact]
    public void A_refused_purchase_shows_the_stored_cash_and_a_bought_car_sparkles_on_its_stand()
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("Money", 5000);
        g.Load();
        g.Shop.ChangeItem(2); // carC, 1200
        // The garage opened with 5000, enough for carC, but the purchase must be judged by the
        // stored 700. The refusal also corrects the display to 700.
        g.Prefs.SetInt("Money", 700); // spent behind the garage

        g.Shop.SelectItem();
        Assert.Equal("700", g.MoneyShown);
        Assert.Equal(0, g.Prefs.GetInt("carC(Clone)"));

        g.Shop.ChangeItem(-1); // carB, 500
        g.Shop.SelectItem();
        g.Host.Step();
        // The 700 left covers carB at 500, and the effect must appear where the car stands.
        Assert.Equal(g.Shop.itemIconPosition, g.E.Find("UnlockEffect(Clone)")!.Position);
    }

    [Fact]
    public void Closing_the_garage_while_a_run_is_on_leaves_the_live_car_to_the_controller()
    {
        using var g = new GarageScene(withController: true);
        g.Prefs.SetInt("tapInfo", 1);
        g.Load();
        g.Controller!.StartGame();
        var live = g.Controller.playerObject;
        Assert.EndsWith("(Clone)", live!.gameObject.Name);

        // Opening and closing the garage makes and removes a showroom copy; the controller must
        // still hold the very car the run started with.
        g.Shop.gameObject.SetActive(true);
        g.Shop.gameObject.SetActive(false);

        Assert.Same(live, g.Controller.playerObject);
    }

    [Fact]
    public void Back_removes_the_showroom_copy_and_turns_the_menu_back_on()
    {
        using var g = new GarageScene(withController: true, extra: s =>
        {
            s.Controller!.menuCanvas = s.E.CreateObject("Menu").AddComponent<Canvas>();
        });
        g.Load();
        g.Controller!.ShowNewUnlockCar();
        // Puts the menu in a hidden state first, so the checks below prove that BackToMenu enables
        // the canvas again.
        g.Controller.menuCanvas!.Enabled = false;
        var copy = g.Shop.currentIcon;
        Assert.True(copy.Exists());

        g.Shop.BackToMenu();
        g.Host.Step();

        Assert.False(copy.Exists());
        Assert.True(g.Controller.menuCanvas.gameObject.ActiveSelf);
        Assert.True(g.Controller.menuCanvas.Enabled);
    }

    [Fact]
    public void The_arrow_keys_give_no_garage_button_the_focus_so_one_submit_buys_once()
    {
        using var g = new GarageScene();
        g.Prefs.SetInt("Money", 5000);
        g.Load();
        g.Shop.ChangeItem(1);
        var garageButtons = new List<Button>();
        g.Shop.gameObject.GetComponentsInChildren(garageButtons);
        Assert.NotEmpty(garageButtons);

        // A focused button could be clicked by Submit in addition to the garage's own handling of
        // it. One press would then act twice, for example buying and then driving, or buying and
        // stepping to another car.
        foreach (var key in new[] { Key.Down, Key.Up, Key.Down })
        {
            g.E.Input.SetKey(key, true);
            g.Host.Step();
            g.E.Input.SetKey(key, false);
            g.Host.Step();
            Assert.DoesNotContain(garageButtons, b => ReferenceEquals(b.gameObject, g.E.Ui.Selected));
        }
        g.E.Input.TapButton("Submit");
        g.Host.Step();

        Assert.Equal(4500, g.Prefs.GetInt("Money"));
        Assert.Equal(1, g.Shop.currentItem);
    }

    [Fact]
    public void Selecting_an_owned_car_hands_its_template_to_the_controller_and_closes_the_garage()
    {
        using var g = new GarageScene(withController: true).Load();
        g.Controller!.ShowNewUnlockCar(); // opens the garage as the menu would
        g.Host.Step();
        Assert.True(g.Shop.shopCamera!.ActiveSelf);
        var copy = g.Shop.currentIcon;

        g.Shop.SelectItem();
        g.Host.Step();

        // The run cloned the template (not the showroom copy, which is gone) and tagged it as the player.
        Assert.True(g.Controller.gameStarted);
        // The copy and the player's car are both named "carA(Clone)", so the name alone cannot
        // tell them apart; the copy being gone can.
        Assert.False(copy.Exists());
        var player = g.Controller.playerObject!;
        Assert.Equal("carA(Clone)", player.name);
        Assert.Equal("Player", player.tag);
        Assert.True(player.Enabled);
        Assert.False(g.Shop.gameObject.ActiveSelf);
        Assert.False(g.Shop.shopCamera.ActiveSelf);
    }

    [Fact]
    public void Leaving_by_back_after_showing_another_owned_car_makes_the_next_run_drive_that_car()
    {
        using var g = new GarageScene(withController: true).Load();
        // Ownership is written after loading, so it has to be read when the garage is opened or
        // the car is shown, not once at load.
        g.Prefs.SetInt("carB(Clone)", 1);
        g.Prefs.SetInt("tapInfo", 1);
        g.Controller!.ShowNewUnlockCar();
        g.Host.Step();

        g.Shop.ChangeItem(1); // carB, owned: it becomes the stored selection
        g.Shop.BackToMenu();
        g.Controller.StartGame();
        g.Host.Step();

        Assert.Equal(1, g.Prefs.GetInt("CurrentCar"));
        Assert.Equal("carB(Clone)", g.Controller.playerObject!.name);
        Assert.Equal(1, g.Controller.myPlayerIndex);
    }

    [Fact]
    public void The_copy_spins_on_game_time_and_the_next_car_faces_the_same_way()
    {
        using var g = new GarageScene().Load();
        g.Shop.itemSpinSpeed = 64f;
        float start = g.Shop.currentIcon!.EulerAngles.Y;

        // 32 steps of 1/64 second are half a second, which at 64 degrees per second turns the copy
        // by 32 degrees. Wrap360 keeps the expected angle right if the start is close to a full
        // turn.
        g.Host.Step(32);
        Assert.Equal(MathUtil.Wrap360(start + 32f), g.Shop.currentIcon.EulerAngles.Y, 2);

        g.E.Time.TimeScale = 0f;
        g.Host.Step(32);
        Assert.Equal(MathUtil.Wrap360(start + 32f), g.Shop.currentIcon.EulerAngles.Y, 2);

        // The new copy takes over the angle of the old one, so flipping through cars does not make
        // the display jump.
        g.Shop.ChangeItem(1);
        Assert.Equal(MathUtil.Wrap360(start + 32f), g.Shop.currentIcon.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_showroom_copy_does_not_behave_as_a_car()
    {
        using var g = new GarageScene().Load();
        var at = g.Shop.currentIcon!.Position;

        // An enabled car component could move the copy off its stand during these steps.
        g.Host.Step(20);

        Assert.False(g.Shop.currentIcon.GetComponent<BRXCar>()!.Enabled);
        Assert.Equal(at, g.Shop.currentIcon.Position);
    }
}
