/*
 * Steps the play scene frame by frame and checks the controller from the menu through countdown,
 * run, pause and return to the menu. StartGame is called repeatedly: the first call opens the mode
 * panel, a later one may show the steering hint, and the last starts the run, whose countdown must
 * end before pausing works. Stored preferences and the platform are set before the scene loads,
 * because the controller starts from them. Step counts frames, which pass even while game time is
 * stopped, whereas StepGameSeconds waits for game time.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Core;

public class GameControllerTests
{
    /// <summary>
    /// Holds the button for one frame and releases it for another, so that a following call counts
    /// as a new press.
    /// </summary>
    static void Press(GameHarness g, string button)
    {
        g.E.Input.SetButton(button, true);
        g.Step();
        g.E.Input.SetButton(button, false);
        g.Step();
    }

    [Fact]
    public void Start_game_shows_modes_then_hint_once_then_starts_the_run()
    {
        using var g = new GameHarness();
        // Set before loading, so the controller comes up with on-screen buttons, the scheme that
        // has a hint.
        g.E.Input.Platform = RuntimePlatform.MobileDevice;
        g.LoadPlay();
        var gc = g.Controller;
        Assert.Equal(BRXGameController.ControllerType.button, gc.ControlType);

        gc.StartGame();
        Assert.True(gc.modesPanel!.ActiveSelf);
        // The first call gets no further than the mode panel; no car is running yet.
        Assert.True(gc.isDone);
        Assert.False(gc.gameStarted);

        gc.modesPanel.SetActive(false);
        gc.StartGame();
        Assert.True(gc.tapInfo!.ActiveSelf);
        // The hint is remembered in preferences, which is why later sessions skip it.
        Assert.Equal(1, g.Prefs.GetInt("tapInfo"));
        Assert.False(gc.statusCanvas!.Enabled);
        Assert.False(gc.gameStarted);

        gc.StartGame();
        Assert.True(gc.gameStarted);
        Assert.True(gc.playerObject.Exists());
        Assert.Equal("Player", gc.playerObject.gameObject.Tag);
        // The run drives a spawned car, not the garage template that stands in the menu.
        Assert.False(gc.playerObject.gameObject.IsTemplate);
        Assert.True(g.Spawner.isSpawning);
        // Checks the parents as well: the buttons must really be visible, not just switched on
        // under a hidden canvas.
        Assert.True(gc.buttonsObj!.ActiveInHierarchy);
    }

    [Fact]
    public void Hint_is_skipped_once_shown_and_never_shown_for_other_schemes()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("tapInfo", 1);
        using (var g = new GameHarness(prefs))
        {
            g.E.Input.Platform = RuntimePlatform.MobileDevice;
            g.LoadPlay();
            g.Controller.StartGame();
            g.Controller.modesPanel!.SetActive(false);
            g.Controller.StartGame();
            // Two calls are enough here, where the test above needed three, because the hint step
            // drops out.
            Assert.True(g.Controller.gameStarted);
            Assert.False(g.Controller.tapInfo!.ActiveSelf);
        }

        // The desktop always steers by keyboard: no hint, and the key is not written.
        using var d = new GameHarness().LoadPlay();
        Assert.Equal(BRXGameController.ControllerType.keyboard, d.Controller.ControlType);
        d.Controller.StartGame();
        d.Controller.modesPanel!.SetActive(false);
        d.Controller.StartGame();
        Assert.True(d.Controller.gameStarted);
        Assert.False(d.Prefs.HasKey("tapInfo"));
    }

    [Fact]
    public void Countdown_ignores_pause_input_then_pause_toggles()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        // A short countdown: the first press falls inside its 0.5 s, and the second comes after
        // 0.6 s.
        gc.startDelay = 0.5f;
        gc.StartGame();
        gc.StartGame();
        Press(g, "Cancel");
        Assert.False(gc.isPaused);
        Assert.Equal(1f, g.E.Time.TimeScale);

        g.StepGameSeconds(0.6);
        Assert.True(gc.startDelay <= 0f);
        Press(g, "Cancel");
        Assert.True(gc.isPaused);
        Assert.Equal(0f, g.E.Time.TimeScale);
        Assert.True(gc.pauseCanvas!.ActiveSelf);
        Assert.False(gc.gameCanvas!.ActiveSelf);

        // The pause menu fades in on real time although game time stands still.
        var fade = gc.pauseCanvas.GetChild(1).GetChild(0).GetComponent<CanvasGroup>()!;
        // Counted in frames, since game time does not advance at a time scale of zero.
        g.Step(20);
        Assert.Equal(1f, fade.Alpha);

        Press(g, "Cancel");
        Assert.False(gc.isPaused);
        Assert.Equal(1f, g.E.Time.TimeScale);
        // Resuming resets the fade at once, so the next pause fades in from nothing again.
        Assert.Equal(0f, fade.Alpha);
        Assert.True(gc.gameCanvas.ActiveSelf);
    }

    [Fact]
    public void Losing_focus_pauses_only_a_running_run()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        // In the menu there is no run to pause, so the call must change nothing.
        gc.OnApplicationPause(true);
        Assert.False(gc.isPaused);

        gc.StartGame();
        gc.StartGame();
        gc.OnApplicationPause(true);
        Assert.False(gc.isPaused); // still counting down

        g.StepGameSeconds(1.1);
        // The argument false means the game is returning to the front, which must not pause it.
        gc.OnApplicationPause(false);
        Assert.False(gc.isPaused);
        gc.OnApplicationPause(true);
        Assert.True(gc.isPaused);
        Assert.Equal(0f, g.E.Time.TimeScale);
        Assert.True(gc.pauseCanvas!.ActiveSelf);
        Assert.False(gc.gameCanvas!.ActiveSelf);
        // Not the player's pause: no interstitial is asked for; the player's own pause asks for one.
        Assert.Equal(0, gc.interstitialRequests);

        Press(g, "Cancel");
        Assert.False(gc.isPaused);
        // The first press ended the pause caused by losing focus; this one is the player's own, so
        // the count goes from 0 to 1.
        Press(g, "Cancel");
        Assert.True(gc.isPaused);
        Assert.Equal(1, gc.interstitialRequests);
    }

    [Fact]
    public void Main_menu_reloads_onto_the_menu()
    {
        using var g = new GameHarness().LoadPlay();
        var first = g.Controller;
        first.StartGame();
        first.StartGame();
        g.StepGameSeconds(2);
        first.MainMenu();
        // The reload takes effect over the next frames, and the new controller has to be fetched
        // after them.
        g.Step(2);

        var gc = g.Controller;
        Assert.NotSame(first, gc);
        Assert.False(gc.gameStarted);
        Assert.True(gc.menuCanvas!.gameObject.ActiveSelf);
        Assert.False(gc.gameCanvas!.ActiveSelf);
        // A time scale left over from the run would carry into the menu, so it must be back at 1.
        Assert.Equal(1f, g.E.Time.TimeScale);
        // In the menu the player object is the first car's garage template itself, not a copy.
        Assert.Same(gc.shopMenu!.items[0].itemIcon, gc.playerObject!.gameObject);
        // The camera rig and the ground wait at the template's position.
        Assert.Equal(gc.playerObject.gameObject.Position, gc.cameraHolder!.Position);
    }

    [Fact]
    public void Escape_in_the_menu_opens_the_quit_dialogue_unless_settings_are_open()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        gc.settingPanel!.SetActive(true);
        // The key stays down through both frames, so closing the settings is the only thing that
        // changes between the two checks.
        g.E.Input.SetKey(Key.Escape, true);
        g.Step();
        Assert.False(gc.quitDialogue!.ActiveSelf);

        gc.settingPanel.SetActive(false);
        g.Step();
        Assert.True(gc.quitDialogue.ActiveSelf);
        g.E.Input.SetKey(Key.Escape, false);

        g.ButtonNamed("QuitButton").Click();
        Assert.True(g.E.QuitRequested);
    }

    [Fact]
    public void Stored_car_index_outside_the_garage_falls_back_to_the_first_car()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("CurrentCar", 42);
        using var g = new GameHarness(prefs).LoadPlay();
        Assert.Same(g.Controller.shopMenu!.items[0].itemIcon, g.Controller.playerObject!.gameObject);
        // The fallback is not silent: the log names the rejected index.
        Assert.True(g.Log.Has("42"));
    }

    [Fact]
    public void Free_run_places_the_placeholder_in_the_city_group_and_draws_a_floor_texture()
    {
        using var g = new GameHarness().LoadPlay();
        g.Random.Ints = (min, max) => min == 0 && max == 10 ? 7 : null;
        var gc = g.Controller;
        var city = g.Spawner.spawnGroups[3];
        // Copied before the run starts, because starting it overwrites the first entry in place.
        var patches = city.spawnObjects.ToArray();
        // With a single patch the comparison of the remaining ones would be empty and prove
        // nothing.
        Assert.True(patches.Length > 1);
        var floorRenderer = gc.floor!.GetComponent<MeshRenderer>()!;
        floorRenderer.SetMaterial(gc.floors[1]); // as a city run would have left it
        gc.StartGame();
        gc.StartGame();
        Assert.Same(g.Spawner.empty, city.spawnObjects[0]);
        Assert.Equal(patches[1..], city.spawnObjects[1..]); // only the first patch is replaced
        // Compared by name, so a renderer that holds its own copy of the material passes too.
        Assert.Equal(gc.floors[0].Name, floorRenderer.Material!.Name);
        Assert.Equal(30000f, city.spawnRate);
        var floor = gc.floor!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(gc.floorTexturesArray[7], floor.MainTexture);
    }

    [Fact]
    public void City_unlock_needs_exactly_unlocked()
    {
        // The comparison is exact and case-sensitive: "unlocked" leaves the city closed, just as
        // an unrelated word does.
        foreach (var (value, unlocked) in new[] { ("Unlocked", true), ("unlocked", false), ("Yes", false) })
        {
            var prefs = new MemoryPrefs();
            prefs.SetString("City", value);
            using var g = new GameHarness(prefs).LoadPlay();
            var cityButton = g.Controller.modesPanel!.GetChild(0);
            Assert.Equal(unlocked, cityButton.GetComponent<Button>()!.Interactable);
            // The padlock is the button's opposite: shown exactly while the button cannot be used.
            Assert.Equal(!unlocked, cityButton.GetChild(0).GetComponent<Image>()!.Enabled);
        }
    }

    [Fact]
    public void Follow_step_holds_the_city_ground_at_its_height_and_slides_the_texture()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        gc.EnableCityMode();
        gc.StartGame();
        gc.StartGame();
        var car = gc.playerObject!.gameObject;
        // A height of 2 tells a ground held at -0.15 from one that follows the car, and unequal X
        // and Z expose swapped axes.
        car.Position = new Vector3(8f, 2f, 20f);
        g.Step();
        // Read after the frame, because the car may have moved during it.
        var p = car.Position;
        Assert.Equal(p, gc.cameraHolder!.Position);
        Assert.Equal(new Vector3(p.X, -0.15f, p.Z), gc.groundObject!.Position);
        var offset = gc.groundObject.GetComponent<MeshRenderer>()!.Material!.MainTextureOffset;
        // The texture's second axis follows the world's Z, so the pattern appears to stay put
        // while the ground travels with the car.
        Assert.Equal(new Vector2(p.X, p.Z) * gc.groundTextureSpeed, offset);
    }

    [Fact]
    public void City_run_the_first_spawns_and_the_spawns_after_a_continue_are_set_down_on_the_lowered_ground()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        gc.EnableCityMode();
        gc.StartGame();
        gc.StartGame();
        Assert.Equal(gc.floors[1].Name, gc.floor!.GetComponent<MeshRenderer>()!.Material!.Name);
        // The spawner places its first police car and obstacle in the run's first frame, before the follow step.
        g.Step();
        // Picks out spawned copies only: obstacles by their tag, police by the flag on their car
        // component.
        var spawned = g.E.Roots.Where(r => r.Name.EndsWith("(Clone)") && (r.Tag == "obs" || r.GetComponent<BRXCar>() is { isCop: true })).ToList();
        Assert.Equal(2, spawned.Count);
        Assert.All(spawned, o => Assert.Equal(-0.15f, o.Position.Y, 4));

        // Wrecked far from where the next car appears: the ground is under the new car before the next spawns.
        gc.playerObject!.gameObject.Position = new Vector3(600f, 0f, 900f);
        g.Step();
        gc.playerObject.ChangeHealth(-1000f);
        g.StepGameSeconds(1.3);
        // The old spawns are removed, and the frame after lets that take effect before the run
        // continues.
        foreach (var o in spawned) g.E.Destroy(o);
        g.Step();
        gc.ContinueStartGame();
        var at = gc.playerObject!.gameObject.Position;
        // No frame has run since the continue, so the ground and camera must be moved within that
        // call itself.
        Assert.Equal(new Vector3(at.X, -0.15f, at.Z), gc.groundObject!.Position);
        Assert.Equal(at, gc.cameraHolder!.Position);
    }

    [Fact]
    public void Police_come_a_second_sooner_every_20_seconds_of_game_time_from_the_scene_start()
    {
        using var g = new GameHarness().LoadPlay();
        var cops = g.Spawner.spawnGroups[1];
        cops.spawnRate = 9f;
        // 19.9 s is just short of the first step and 20.1 s just past it.
        g.StepGameSeconds(19.9);
        Assert.Equal(9f, cops.spawnRate);
        g.StepGameSeconds(0.2);
        Assert.Equal(8f, cops.spawnRate);

        g.E.Time.TimeScale = 0f;
        // Many frames pass with game time stopped; a timer on real time would lower the rate here.
        g.Step(64 * 30);
        Assert.Equal(8f, cops.spawnRate);
        g.E.Time.TimeScale = 1f;
        // Game time resumes from 20.1 s: 19.8 more makes 39.9, still short of 40, and the last 0.2
        // crosses it.
        g.StepGameSeconds(19.8);
        Assert.Equal(8f, cops.spawnRate);
        g.StepGameSeconds(0.2);
        Assert.Equal(7f, cops.spawnRate);
    }

    [Fact]
    public void Change_spawn_rate_stops_at_two_or_less()
    {
        using var g = new GameHarness().LoadPlay();
        var cops = g.Spawner.spawnGroups[1];
        // The limit is tested before the second is taken off, so 2.5 still drops to 1.5, while
        // exactly 2.0 stays. A rate can therefore end below two, but not at one or less if it
        // started above two.
        foreach (var (start, after) in new[] { (5.5f, 4.5f), (2.5f, 1.5f), (2.0f, 2.0f), (1.5f, 1.5f) })
        {
            cops.spawnRate = start;
            g.Controller.DecreaseSpawnRate();
            Assert.Equal(after, cops.spawnRate);
        }
    }

    [Fact]
    public void Get_current_player_stats_truncates_the_percentage()
    {
        // 0.999 gives 99.9 and is cut to 99, not rounded to 100. 0.29f lies slightly under 0.29:
        // times 100 in single precision it rounds to 29, while in double precision it would be cut
        // to 28. Above full, the text shows the true 103% but the fill stops at 1.
        foreach (var (stored, text, fill) in new[] { (0.999f, "99%", 0.999f), (1.03f, "103%", 1f), (0.29f, "29%", 0.29f), (0f, "0%", 0f) })
        {
            var prefs = new MemoryPrefs();
            prefs.SetFloat("StatusBar", stored);
            using var g = new GameHarness(prefs).LoadPlay();
            Assert.Equal(text, g.Controller.statusBarText!.Value);
            Assert.Equal(fill, g.Controller.statusBar!.FillAmount);
        }
    }
}
