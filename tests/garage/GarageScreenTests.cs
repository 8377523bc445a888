/*
 * Drives the play scene's garage the way a player reaches it. The constructor stores the money,
 * clicks GarageButton and steps a frame, so each test starts with the garage open on its first
 * car. xUnit makes a new instance per test and disposes it afterwards, so no purchase or input
 * carries over. The tests change the car, the input or the screen size, step frames, and read what
 * BRXShop and GarageDisplay then show.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel.Tests.Garage;

/// <summary>The garage screen of the play scene: badge, names, refused purchase, Escape, and a readable stats panel.</summary>
public sealed class GarageScreenTests : IDisposable
{
    readonly GameHarness g;
    readonly BRXShop shop;
    readonly GarageDisplay display;

    public GarageScreenTests()
    {
        var prefs = new MemoryPrefs();
        // 120 is below the 500 of the second car, which the refused purchase relies on.
        prefs.SetInt("Money", 120);
        g = new GameHarness(prefs).LoadPlay();
        g.ButtonNamed("GarageButton").Click();
        g.Step();
        shop = g.E.FindObjectOfType<BRXShop>()!;
        display = shop.GetComponent<GarageDisplay>()!;
        Assert.True(shop.IsActiveAndEnabled);
    }

    public void Dispose() => g.Dispose();

    [Fact]
    public void An_owned_car_shows_price_0_go_and_an_owned_badge_and_a_locked_one_its_price_and_buy()
    {
        Assert.Equal("0", shop.priceText!.Value);
        Assert.Equal("GO!", shop.buttonText!.Value);
        Assert.True(display.ownedBadge!.ActiveInHierarchy);
        Assert.Equal("ROOKIE", display.carName!.Value);

        shop.ChangeItem(1);
        // Texts and badge are read only after a frame, so the display has had its chance to follow
        // the new car.
        g.Step();
        Assert.Equal("500", shop.priceText.Value);
        Assert.Equal("buy", shop.buttonText.Value);
        Assert.False(display.ownedBadge.ActiveInHierarchy);
        Assert.Equal("CRUISER", display.carName.Value);
    }

    [Fact]
    public void Buying_without_enough_cash_shakes_and_reddens_the_price_and_changes_nothing()
    {
        shop.ChangeItem(1);
        g.Step();
        var panel = display.pricePanel!;
        // Position and colour are taken before the refusal, so the end of the test can demand
        // exactly these values back.
        var rest = panel.AnchoredPosition;
        var colour = display.priceText!.Color;

        shop.SelectItem();
        // Three frames land in the middle of the effect, while the panel is off its rest position
        // and the price is tinted.
        g.Step(3);
        Assert.True(display.Refusing);
        Assert.NotEqual(rest, panel.AnchoredPosition);
        Assert.True(display.priceText.Color.R > display.priceText.Color.G + 0.2f, "the price is not red");
        Assert.Equal(120, g.Prefs.GetInt("Money"));
        // The default of 0 lets a missing key pass as well as a stored 0; only a 1 would mean the
        // car was bought.
        Assert.NotEqual(1, g.Prefs.GetInt(BRXShop.OwnershipKey(shop.items[1].itemIcon!), 0));

        // Sixty more frames let the shake run out. The comparisons are exact, so any leftover
        // offset or tint fails.
        g.Step(60);
        Assert.False(display.Refusing);
        Assert.Equal(rest, panel.AnchoredPosition);
        Assert.Equal(colour, display.priceText.Color);
    }

    [Fact]
    public void Escape_leaves_the_garage_as_back_does_and_does_not_reach_the_menu_s_quit_shortcut()
    {
        var gc = g.Controller;
        // Escape is raised both as a key and as the Cancel button, so code listening to either one
        // sees the press.
        g.E.Input.SetKey(Key.Escape, true);
        g.E.Input.SetButton("Cancel", true);
        g.Step();
        Assert.False(shop.gameObject.ActiveSelf);
        Assert.True(gc.menuCanvas!.IsActiveAndEnabled);
        // Nothing releases the key, so the same press that closed the garage would open the quit
        // dialogue here if the menu acted on it.
        g.Step(10);                     // still held
        Assert.False(gc.quitDialogue!.ActiveSelf);
        Assert.Equal("PlayButton", g.E.Ui.Selected?.Name);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1440)]
    public void Stat_labels_bars_and_values_never_touch(int w, int h)
    {
        // The size changes after the garage is open, so a frame is needed before the rectangles
        // reflect it.
        g.E.Input.ScreenSize = new Vector2(w, h);
        g.Step();
        foreach (var stat in new[] { "Speed", "RotateSpeed", "Health", "Damage" })
        {
            var row = shop.gameObject.Find($"Base/Stats/{stat}")!;
            var label = g.E.Ui.RectOf(row.Find("Label")!)!.Value;
            var bar = g.E.Ui.RectOf(row.Find("Back")!)!.Value;
            var value = g.E.Ui.RectOf(row.Find("Text")!)!.Value;
            // The comparison is strict, so edges that just meet fail too: a label at 10 with width
            // 50 needs a bar starting beyond 60.
            Assert.True(label.X + label.W < bar.X, $"{stat}: the label runs into the bar");
            Assert.True(bar.X + bar.W < value.X, $"{stat}: the bar runs into the value");
        }
        var panel = shop.gameObject.Find("Base")!.GetComponent<Image>()!;
        Assert.True(panel.Color.A >= 0.9f);
    }
}
