/*
 * Follows the play scene through its stages and checks which canvases, effects, sounds and
 * controls are on after each one. Runs begin with two StartGame calls, the mode choice and then
 * the start, and the spawner's groups are emptied where stray police cars could disturb the
 * result. A shared helper plays a run with the second car up to its game-over screen, from which
 * the game-over and continue tests go on. Wrecks need about 1.2 s of game time before that screen
 * appears, so the tests step 1.3 s.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.Core;

/// <summary>What each stage of a run switches on and off, on the real play scene: first frame, run start, continue, game over.</summary>
public sealed class RunStagesTests
{
    /// <summary>
    /// Instantiated copies carry the template's name plus "(Clone)". Only root objects are
    /// searched, and destroyed ones are left out.
    /// </summary>
    static int CloneCount(GameHarness g, GameObject template) =>
        g.E.Roots.Count(r => r.Name == template.Name + "(Clone)" && r.Exists());

    [Fact]
    public void The_first_frame_puts_the_scene_in_menu_state_whatever_the_scene_left_on()
    {
        using var g = new GameHarness();
        // Builds the normal play scene and then sets the switches the wrong way round, so a
        // passing assertion shows that the controller changed them and not that the scene happened
        // to start that way.
        g.E.RegisterScene("Untidy", e =>
        {
            PlayScene.Build(e);
            var gc = e.FindObjectOfType<BRXGameController>()!;
            gc.gameOverCanvas!.SetActive(true);
            gc.pauseCanvas!.SetActive(true);
            gc.gameCanvas!.SetActive(true);
            gc.steeringWheel!.gameObject.SetActive(true);
            gc.statusCanvas!.Enabled = false;
            gc.navOverlayCanvas!.Enabled = true;
            gc.scoreText!.GetComponent<Text>()!.Value = "99";
        });
        g.Host.Load("Untidy");
        // One frame is all the controller gets to put the scene in order.
        g.Step();
        var c = g.Controller;

        Assert.False(c.gameOverCanvas!.ActiveSelf);
        Assert.False(c.pauseCanvas!.ActiveSelf);
        Assert.False(c.gameCanvas!.ActiveSelf);
        Assert.False(c.steeringWheel!.gameObject.ActiveSelf);
        Assert.True(c.statusCanvas!.Enabled);
        Assert.False(c.navOverlayCanvas!.Enabled);
        Assert.Equal("0", c.scoreText!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_mode_choice_shows_the_hud_and_the_run_start_switches_the_run_on()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        gc.StartGame();
        Assert.True(gc.gameCanvas!.ActiveSelf);
        // After the mode choice the HUD and the menu's status canvas are on together. Only the
        // second StartGame below turns the status canvas off.
        Assert.True(gc.statusCanvas!.Enabled);

        gc.StartGame();
        g.Step();

        Assert.False(gc.statusCanvas.Enabled);
        Assert.True(gc.navOverlayCanvas!.Enabled);
        Assert.True(gc.navOverlaySystem!.gameObject.ActiveSelf);
        Assert.Equal(1, CloneCount(g, gc.readyGoEffect!));
        Assert.True(gc.playerObject!.tireSmoke!.IsPlaying);
        Assert.Equal(gc.gamePlayMusic!.Name, g.E.Audio.History[^1]);
    }

    /// <summary>A run with the garage's second car, wrecked and on its game-over screen.</summary>
    static (GameHarness g, BRXGameController gc) WreckedWithTheSecondCar()
    {
        // The first load serves only to find the second shop item, whose object yields the
        // ownership key. The preferences are then written and the scene is loaded again, so that
        // the new controller starts with that car owned and chosen.
        var prefs = new MemoryPrefs();
        var g = new GameHarness(prefs);
        GameSetup.Register(g.E);
        g.Host.Load(GameSetup.FirstScene);
        var second = g.E.FindObjectOfType<BRXGameController>()!.shopMenu!.items[1].itemIcon!;
        prefs.SetInt(Brixel.Types.BRXShop.OwnershipKey(second), 1);
        prefs.SetInt("CurrentCar", 1);
        g.E.LoadSceneNow(GameSetup.FirstScene);
        g.Step();
        var gc = g.Controller;
        // Taken before the groups are emptied in the next step, since the template is reached
        // through them.
        var cop = g.Spawner.spawnGroups[1].spawnObjects[0]!;
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);
        // Makes sure the run really uses the second car. With the starter car the continue test
        // would prove nothing about which car comes back.
        Assert.Equal(second.Name + "(Clone)", gc.playerObject!.name);
        var killer = g.E.Instantiate(cop, gc.playerObject.gameObject.Position, Quaternion.Identity).GetComponent<BRXCar>()!;
        // Set before the next frame, so the very first contact is lethal.
        killer.damage = 1000;
        for (int i = 0; i < 10 && gc.playerObject.Exists(); i++) g.Step();
        // Removed so it cannot ram the car that a later continue brings. The harness is returned
        // undisposed, and the caller must dispose it.
        g.E.Destroy(killer.gameObject);
        g.StepGameSeconds(1.3);
        Assert.True(gc.gameOverCanvas!.ActiveSelf);
        return (g, gc);
    }

    [Fact]
    public void Game_over_switches_the_run_off_and_asks_for_one_interstitial()
    {
        var (g, gc) = WreckedWithTheSecondCar();
        using var _ = g;

        Assert.False(gc.gameCanvas!.ActiveSelf);
        Assert.False(gc.buttonsObj!.Parent!.ActiveSelf);
        Assert.False(gc.navOverlayCanvas!.Enabled);
        // Steering flags and direction must be cleared too, or input held at the crash would carry
        // over into a continued run.
        Assert.False(gc.isLeft || gc.isRight);
        Assert.Equal(0f, gc.playerDirection);
        Assert.Equal(1, gc.interstitialRequests);
    }

    [Fact]
    public void A_continue_brings_back_this_runs_car_and_switches_the_run_on_again()
    {
        var (g, gc) = WreckedWithTheSecondCar();
        using var _ = g;
        var second = gc.shopMenu!.items[1].itemIcon!;
        // Clones from the first start may still exist, so the test counts them now and later
        // expects exactly one more.
        int effects = CloneCount(g, gc.readyGoEffect!);
        // Puts the game-over card away and the status canvas back on by hand, so that the later
        // check on the status canvas shows ContinueStartGame switching it off.
        gc.gameOverCanvas!.SetActive(false);
        gc.statusCanvas!.Enabled = true;

        gc.ContinueStartGame();
        g.Step();

        Assert.Equal(second.Name + "(Clone)", gc.playerObject!.name);
        Assert.True(gc.buttonsObj!.Parent!.ActiveSelf);
        Assert.True(gc.gameCanvas!.ActiveSelf);
        Assert.False(gc.statusCanvas.Enabled);
        Assert.True(gc.navOverlayCanvas!.Enabled);
        Assert.Equal(effects + 1, CloneCount(g, gc.readyGoEffect!));
        Assert.True(gc.playerObject.tireSmoke!.IsPlaying);
        Assert.Equal(gc.gamePlayMusic!.Name, g.E.Audio.History[^1]);
    }

    [Fact]
    public void Without_a_game_over_sound_the_source_is_left_alone()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        var source = gc.soundSource!.GetComponent<AudioSource>()!;
        gc.soundGameOver = null;
        // A marker value: any code that prepared the source for the missing sound by setting its
        // pitch would change it.
        source.Pitch = 0.7f;
        var cop = g.Spawner.spawnGroups[1].spawnObjects[0]!;
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);
        // Kills by a direct health change, so no police car or contact is needed.
        gc.playerObject!.ChangeHealth(-1000f);
        g.StepGameSeconds(1.3);

        Assert.True(gc.gameOverCanvas!.ActiveSelf);
        Assert.Equal(0.7f, source.Pitch);
        Assert.Empty(g.Log.Warnings);
    }

    [Fact]
    public void Cancel_on_the_game_over_screen_reloads_without_pausing()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);
        gc.playerObject!.ChangeHealth(-1000f);
        g.StepGameSeconds(1.3);
        // The game over may already have asked for an interstitial, so the count is compared with
        // this value and not with zero.
        int requests = gc.interstitialRequests;

        g.E.Input.TapButton("Cancel");
        g.Step();

        // gc is still the old controller here, which shows that the press did not pause the run it
        // belonged to. The last assertion shows that a new controller has taken its place.
        Assert.False(gc.isPaused);
        Assert.Equal(requests, gc.interstitialRequests);
        Assert.NotSame(gc, g.Controller);
    }

    [Fact]
    public void The_countdown_ends_the_frame_it_reaches_zero_so_the_next_frame_steers()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);
        // 0.5 and 1/64 are exact in binary, so the countdown reaches 0 with no rounding error.
        // After 31 frames 1/64 s is left and the steering is still dead, frame 32 uses it up, and
        // frame 33 steers.
        gc.startDelay = 0.5f; // what the spawner does: 32 frames of 1/64 s bring it to exactly 0
        // Held from the start of the countdown, so only the delay can be what keeps the direction
        // at 0.
        g.E.Input.SetAxis("Horizontal", 1f);
        g.Step(31);
        Assert.Equal(0f, gc.playerDirection);
        g.Step();
        Assert.Equal(0f, gc.startDelay);
        g.Step();
        Assert.True(gc.playerDirection > 0f);
    }
}
