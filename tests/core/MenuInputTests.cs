/*
 * Drives the play scene through a headless harness to pin down keyboard focus and presses that
 * outlive a scene reload. A test changes input state, steps frames so the controller sees it, then
 * asserts on panels and on the selected widget. xUnit builds a new instance per test, so the
 * harness field is fresh and Dispose ends it. The controller is looked up on use because a reload
 * replaces it.
 */
using Brixel.Platform;

namespace Brixel.Tests.Core;

/// <summary>What the keyboard does across a reload of the play scene and around its dialogues.</summary>
public sealed class MenuInputTests : IDisposable
{
    readonly GameHarness g = new GameHarness().LoadPlay();
    BRXGameController Gc => g.Controller;

    public void Dispose() => g.Dispose();

    /// <summary>
    /// Steps one frame after the change, since a press or release takes effect only once a frame
    /// has read it.
    /// </summary>
    void Hold(Key k, bool held)
    {
        g.E.Input.SetKey(k, held);
        g.Step();
    }

    [Fact]
    public void Escape_held_while_the_scene_reloads_does_not_open_the_quit_dialogue_but_a_fresh_press_does()
    {
        Hold(Brixel.Platform.Key.Escape, true);
        // The game-over screen's Escape reloads the scene while the key is still down.
        g.E.Ui.SetSelected(null);
        // From here Gc yields the reloaded scene's controller, so the assertions below look at the
        // new dialogue.
        Gc.MainMenu();
        g.Step(20);
        Assert.True(Gc.menuCanvas!.IsActiveAndEnabled);
        Assert.False(Gc.quitDialogue!.ActiveSelf);
        // The key was never released, yet it reads as up: the load drops held keys until they are
        // let go.
        Assert.False(g.E.Input.GetKey(Brixel.Platform.Key.Escape));

        Hold(Brixel.Platform.Key.Escape, false);
        Assert.False(Gc.quitDialogue!.ActiveSelf);
        Hold(Brixel.Platform.Key.Escape, true);
        Assert.True(Gc.quitDialogue!.ActiveSelf);
    }

    [Fact]
    public void A_button_held_across_the_load_goes_down_only_when_pressed_again()
    {
        g.E.Input.SetButton("Submit", true);
        g.Step();
        Gc.MainMenu();
        g.Step(3);
        Assert.False(g.E.Input.GetButton("Submit"));
        Assert.False(Gc.modesPanel!.ActiveSelf);

        g.E.Input.SetButton("Submit", false);
        g.Step();
        // The button already read as up after the load, so letting go of it reports no release
        // either.
        Assert.False(g.E.Input.GetButtonUp("Submit"));
        g.E.Input.SetButton("Submit", true);
        g.Step();
        Assert.True(g.E.Input.GetButtonDown("Submit"));
        Assert.True(Gc.modesPanel!.ActiveSelf);   // Enter on the focused PLAY
    }

    [Fact]
    public void Closing_the_quit_dialogue_gives_the_focus_back_to_play_so_enter_starts_the_game()
    {
        var play = g.ButtonNamed("PlayButton").gameObject;
        Assert.Same(play, g.E.Ui.Selected);
        Hold(Brixel.Platform.Key.Escape, true);
        Hold(Brixel.Platform.Key.Escape, false);
        Assert.True(Gc.quitDialogue!.ActiveSelf);
        Assert.Equal("StayButton", g.E.Ui.Selected!.Name);

        g.E.Input.TapButton("Submit");        // STAY
        g.Step();
        Assert.False(Gc.quitDialogue!.ActiveSelf);
        Assert.Same(play, g.E.Ui.Selected);

        g.E.Input.TapButton("Submit");
        g.Step();
        Assert.True(Gc.modesPanel!.ActiveSelf);
    }

    [Fact]
    public void A_panel_closed_over_the_menu_hands_the_focus_back_to_the_menu()
    {
        g.ButtonNamed("SettingsButton").Click();
        g.Step();
        Assert.True(Gc.settingPanel!.ActiveSelf);
        Assert.Equal("MusicToggle", g.E.Ui.Selected!.Name);
        g.ButtonNamed("OkButton").Click();
        g.Step();
        Assert.False(Gc.settingPanel!.ActiveSelf);
        // Focus lands on PlayButton, not on the SettingsButton that opened the panel.
        Assert.Equal("PlayButton", g.E.Ui.Selected!.Name);
    }
}
