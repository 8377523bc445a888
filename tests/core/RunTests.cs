/*
 * Plays runs from start to wreck and checks what they leave behind: health, score, banked money,
 * best score and the reloaded menu. StartRun begins a run with an emptied spawner and hands back a
 * police car template, SpawnCop places a copy, and Wreck uses one to kill the player's car. After
 * a wreck the game runs at half speed and a delay of about 1.2 game seconds passes before the
 * score is banked, so tests step 1.3 s to be past it or less to act within it. Tests that need a
 * fixed score cancel the controller's timers first, and the preference store carries results
 * across reloads.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Core;

/// <summary>
/// Whole runs on the real play scene with real contacts. The spawner's groups are emptied, so only the police cars a
/// test places take part, and each test places them where contacts happen exactly when it wants them.
/// </summary>
public class RunTests
{
    /// <summary>
    /// Returns a started run with no spawned traffic. The template is picked before the groups are
    /// emptied, because it is reached through them, and city mode must be chosen before the first
    /// StartGame. The caller disposes the harness.
    /// </summary>
    static (GameHarness g, BRXGameController gc, GameObject copTemplate) StartRun(MemoryPrefs? prefs = null, bool city = false)
    {
        var g = new GameHarness(prefs).LoadPlay();
        var gc = g.Controller;
        var copTemplate = g.Spawner.spawnGroups[1].spawnObjects.First(t => t!.Name == "CopHauler")!;
        // Only the test's police car takes part.
        g.Spawner.spawnGroups = [];
        if (city) gc.EnableCityMode();
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);
        return (g, gc, copTemplate);
    }

    /// <summary>A police car from the template; <paramref name="damage"/> is set before its first contact can come.</summary>
    static BRXCar SpawnCop(GameHarness g, GameObject template, Vector3 at, int? damage = null)
    {
        // The frame stepped below may already bring a contact, so the damage has to be in place
        // before it. With null the template's own damage stays.
        var cop = g.E.Instantiate(template, at, Quaternion.Identity).GetComponent<BRXCar>()!;
        if (damage is int d) cop.damage = d;
        g.Step();
        return cop;
    }

    /// <summary>
    /// A police car that kills with one hit, placed on the player's car; steps until the car is gone, then takes the
    /// police car away so it cannot meet a car that comes later.
    /// </summary>
    static void Wreck(GameHarness g, GameObject copTemplate, BRXCar player)
    {
        // SpawnCop steps a frame itself, so the car may be gone before the loop starts. The loop's
        // limit keeps a missed contact from hanging the test and lets the assertion report it. The
        // death delay is still running on return, and callers step through it themselves.
        var killer = SpawnCop(g, copTemplate, player.Position, damage: 1000);
        for (int i = 0; i < 8 && player.Exists(); i++) g.Step();
        Assert.False(player.Exists());
        g.E.Destroy(killer.gameObject);
    }

    [Fact]
    public void Rammed_to_death_slows_time_then_game_over_banks_the_score()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Money", 40);
        var (g, gc, copTemplate) = StartRun(prefs);
        using var _ = g;
        var player = gc.playerObject!;
        // Both cars held in place, touching, so the contact lasts; the police car's hurt interval spaces the hits.
        player.isColliding = true;
        // Placed directly and not through SpawnCop, because the loop below must watch from the
        // first frame.
        var cop = g.E.Instantiate(copTemplate, player.Position + new Vector3(0, 0, 3), Quaternion.Identity).GetComponent<BRXCar>()!;
        var healths = new List<float>();
        var hitTimes = new List<double>();
        float last = player.health;
        // At 64 frames a second this allows ten seconds, enough for the wreck while still ending
        // if no hit comes.
        for (int i = 0; i < 64 * 10 && player.Exists(); i++)
        {
            g.Step();
            cop.speed = 0f; // after its start-up, which sets the police speed
            // Notes the new health and the game time at each change, so that both the size and the
            // spacing of the hits can be checked afterwards.
            if (player.health != last) { healths.Add(player.health); hitTimes.Add(g.E.Time.Time); }
            last = player.health;
        }
        Assert.Equal(3, cop.damage);
        // Three off per hit until the car is wrecked, whatever the starter car's health.
        float start = player.healthMax;
        var expected = new List<float>();
        // Adds the value before testing it, so the lethal one is included. A car of 10 health
        // gives 7, 4, 1 and -2: health is not held at zero.
        for (float h = start - 3f; ; h -= 3f) { expected.Add(h); if (h <= 0f) break; }
        Assert.Equal(expected, healths);
        // The hurt interval is 2 s, and the margin of 0.05 s allows about three frames for the
        // next contact to be noticed.
        for (int i = 1; i < hitTimes.Count; i++) Assert.InRange(hitTimes[i] - hitTimes[i - 1], 2.0, 2.05);
        // The player's car hit back once per its own hurt interval.
        Assert.Equal(cop.healthMax - player.damage * healths.Count, cop.health);
        double deathTime = g.E.Time.Time;
        Assert.Equal(0.5f, g.E.Time.TimeScale);
        Assert.True(gc.isGameOver);
        Assert.False(g.Spawner.isSpawning);
        Assert.False(gc.buttonsObj!.Parent!.ActiveSelf);

        // Read at the moment of death. The same number must be banked later, so the score may not
        // grow during the delay.
        int score = gc.score;
        Assert.True(score > 0);
        // Counted in game time, which runs at half speed here. At 1.1 s neither the card nor the
        // money has come, and the 0.15 s below brings the total to 1.25 s, inside the window of
        // 1.2 to 1.3.
        g.StepGameSeconds(1.1);
        Assert.False(gc.gameOverCanvas!.ActiveSelf);
        Assert.Equal(40, g.Prefs.GetInt("Money"));

        g.StepGameSeconds(0.15);
        Assert.InRange(g.E.Time.Time - deathTime, 1.2, 1.3);
        Assert.True(gc.gameOverCanvas.ActiveSelf);
        Assert.Equal(40 + score, g.Prefs.GetInt("Money"));
        Assert.Equal(score.ToString(), gc.currentScoreText!.Value);
        Assert.Equal(score, g.Prefs.GetInt("PlayHighScore"));
        Assert.Contains("GameOver", g.E.Audio.History);
        Assert.Equal(0.5f, g.E.Time.TimeScale);
    }

    /// <summary>
    /// The run's score is banked as money in all three cases, while the best changes only for 31
    /// against 30. A tie gives 30 whether or not it is written, so the test of a run that equals
    /// the best looks at whether the key exists.
    /// </summary>
    [Theory]
    [InlineData(30, 29, 30)]
    [InlineData(30, 30, 30)]
    [InlineData(30, 31, 31)]
    public void High_score_is_replaced_only_when_strictly_greater(int stored, int runScore, int expected)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("PlayHighScore", stored);
        var (g, gc, copTemplate) = StartRun(prefs);
        using var _ = g;
        gc.CancelInvoke(); // the score is set by the test alone
        gc.score = runScore;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(1.3);
        Assert.Equal(expected, g.Prefs.GetInt("PlayHighScore"));
        Assert.Equal(expected.ToString(), gc.finalScoreText!.Value);
        Assert.Equal(runScore, g.Prefs.GetInt("Money"));
    }

    [Fact]
    public void Without_a_game_over_canvas_the_cash_is_banked_but_no_best_is_kept_and_no_sound_plays()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        gc.CancelInvoke();
        gc.score = 25;
        // Removed after the run has started, so only the game-over step meets the missing canvas.
        // Banking the money must not depend on it, while the best score, the score text, the sound
        // and the interstitial are left out.
        gc.gameOverCanvas = null;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(1.3);

        Assert.Equal(25, g.Prefs.GetInt("Money"));
        Assert.False(g.Prefs.HasKey("PlayHighScore"));
        Assert.Equal(0, gc.highScore);
        Assert.Equal("0", gc.currentScoreText!.Value);
        Assert.DoesNotContain("GameOver", g.E.Audio.History);
        Assert.Equal(0, gc.interstitialRequests);
    }

    [Fact]
    public void A_run_that_equals_the_best_writes_no_best_even_at_zero_on_a_fresh_scene()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        gc.CancelInvoke();
        // With nothing stored the best reads as 0, and a score of 0 is not greater. The key must
        // therefore stay absent, which is a stricter check than comparing values.
        gc.score = 0;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(1.3);

        Assert.True(gc.gameOverCanvas!.ActiveSelf);
        Assert.False(g.Prefs.HasKey("PlayHighScore"));
        Assert.Equal("0", gc.finalScoreText!.Value);
    }

    [Fact]
    public void The_best_score_is_kept_per_scene()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("PlayHighScore", 500);
        prefs.SetInt("DesertHighScore", 7);
        using var g = new GameHarness(prefs);
        // The same scene content under another name, so only the name can make the difference. It
        // forms the key: "Desert" plus "HighScore".
        g.E.RegisterScene("Desert", Brixel.Scenes.PlayScene.Build);
        g.Host.Load("Desert");
        g.Step();
        var gc = g.Controller;
        Assert.Equal(7, gc.highScore);
        var copTemplate = g.Spawner.spawnGroups[1].spawnObjects[0]!;
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);
        gc.CancelInvoke();
        gc.score = 30;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(1.3);

        // 30 beats Desert's 7 and is written there, though it is far below the 500 kept for Play.
        Assert.Equal(30, g.Prefs.GetInt("DesertHighScore"));
        Assert.Equal(500, g.Prefs.GetInt("PlayHighScore"));
    }

    [Fact]
    public void The_health_shows_from_the_start_and_a_hit_on_the_player_shakes_the_camera_and_pops_it_but_one_on_a_police_car_does_not()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        var player = gc.playerObject!;
        var full = gc.healthCanvas!.Find("Full")!.GetComponent<Image>()!;
        var text = gc.healthCanvas.Find("Text")!.GetComponent<Text>()!;
        // The shake animation sits on the camera's parent, not on the camera itself.
        var shake = g.E.MainCameraObject!.Parent!.GetComponent<Animation>()!;
        var pop = gc.healthCanvas.GetComponent<Animation>()!;
        Assert.Equal(1f, full.FillAmount);
        Assert.Equal(NumberText.General(player.healthMax), text.Value);
        // Either animation may still be playing from the start of the run. Stopping both means
        // that IsPlaying below can only come from a hit.
        shake.Stop();
        pop.Stop();

        // Forty units away, so no contact can hurt the player while the police car's health is
        // changed.
        var cop = SpawnCop(g, copTemplate, player.Position + new Vector3(0, 0, 40));
        cop.ChangeHealth(-1f);
        Assert.False(shake.IsPlaying);
        Assert.False(pop.IsPlaying);
        Assert.Equal(1f, full.FillAmount);

        player.ChangeHealth(-2f);
        Assert.True(shake.IsPlaying);
        Assert.True(pop.IsPlaying);
        // A car of 10 health drops to 8, so the bar fills to 0.8 and the text reads "8".
        Assert.Equal((player.healthMax - 2f) / player.healthMax, full.FillAmount, 5);
        Assert.Equal(NumberText.General(player.healthMax - 2f), text.Value);
    }

    [Fact]
    public void The_wreck_explodes_where_it_stood_and_the_rig_and_ground_stay_there()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        var player = gc.playerObject!;
        // Fetched while the car still exists, since Wreck destroys it.
        var explosion = player.deathEffect!;
        int before = g.E.Roots.Count(r => r.Name == explosion.Name + "(Clone)");
        Wreck(g, copTemplate, player);
        var rig = gc.cameraHolder!.Position;
        var ground = gc.groundObject!.Position;
        Assert.Equal(before + 1, g.E.Roots.Count(r => r.Name == explosion.Name + "(Clone)"));
        // The rig follows the car, so its resting place marks where the car was wrecked, and the
        // explosion must be within half a unit of it.
        Assert.Contains(g.E.Roots, r => r.Name == explosion.Name + "(Clone)" && Vector3.Distance(r.Position, rig) < 0.5f);

        // A second into the death delay neither may have moved at all, hence the exact comparison.
        g.StepGameSeconds(1.0);
        Assert.Equal(rig, gc.cameraHolder.Position);
        Assert.Equal(ground, gc.groundObject.Position);
    }

    [Fact]
    public void With_draws_away_from_the_low_end_a_police_car_comes_from_the_drawn_bearing_and_distance_and_chases_at_the_drawn_angle()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        // Bearing 90° (to the right), the far edge of the police ring, the widest chase angle, the whole speed bonus.
        g.Random.Ints = (min, max) => (min, max) == (0, 360) ? 90 : null;
        // The upper end of any range, so expected distance, angle and speed can be read from the Y
        // bounds and the variation.
        g.Random.Floats = (min, max) => max;
        var copGroup = g.Spawner.spawnGroups[1];
        // The police group must stay at index 1, so an empty group fills index 0.
        g.Spawner.spawnGroups = [new BRXSpawnAroundObject.SpawnGroup { spawnObjects = [] }, copGroup];
        // The limiter is turned off so that the full drawn speed shows in the assertion.
        g.Spawner.isCopSpeedLimiter = false;
        gc.StartGame();
        gc.StartGame();
        var player = gc.playerObject!;
        var start = player.gameObject.Position;

        // The police car is created in this frame. Its position is compared with the player's
        // place from before the step, because the player moves too.
        g.Step();
        var cop = g.E.FindObjectsOfType<BRXCar>().Single(c => c.isCop);
        var template = copGroup.spawnObjects[0]!.GetComponent<BRXCar>()!;
        var offset = cop.gameObject.Position - start;
        Assert.Equal(copGroup.spawnObjectDistance.Y, new Vector2(offset.X, offset.Z).Length(), 1);
        // A bearing of 90 degrees points along positive X, so nearly the whole distance is in X
        // and almost none in Z.
        Assert.True(offset.X > 31f && MathF.Abs(offset.Z) < 1f, $"{offset}");
        Assert.True(Vector3.Dot(cop.gameObject.Forward, -Vector3.UnitX) > 0.999f); // facing the player

        // Chase angle and speed are set by the police car's own start-up, one frame after it was
        // spawned.
        g.Step();
        Assert.Equal(template.chaseAngleRange.Y, cop.chaseAngle);
        Assert.Equal(template.speed + template.speedVariation, cop.speed);
        // Guards the two equalities above: with a zero variation or angle they would hold even if
        // nothing had been drawn.
        Assert.True(template.speedVariation > 0f && template.chaseAngleRange.Y > 0f);
    }

    [Fact]
    public void Two_lethal_hits_in_one_frame_bank_the_score_once()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        gc.CancelInvoke();
        gc.score = 25;
        // Both police cars land on the player's car in the same frame, so both lethal hits come in one physics step.
        var player = gc.playerObject!;
        // No frame is stepped between the two copies, so both meet the player in the same physics
        // step.
        var cops = new[] { 0, 1 }.Select(_ => g.E.Instantiate(copTemplate, player.Position, Quaternion.Identity).GetComponent<BRXCar>()!).ToArray();
        foreach (var c in cops) c.damage = 1000;
        float health = player.health;
        while (player.Exists() && player.health == health) g.Step();
        // Exactly 2000 lost shows that both hits landed and the second was not swallowed by the
        // first. Money of 25 and not 50 then shows that only one of them led to a game over.
        Assert.Equal(health - 2000f, player.health);
        g.StepGameSeconds(1.5);
        Assert.Equal(25, g.Prefs.GetInt("Money"));
    }

    /// <summary>
    /// The run is left 0.5 s into the delay, before the usual banking, so leaving has to bank it.
    /// With 40 stored and a score of 25 the result is 65; losing the run would give 40 and banking
    /// twice 90. The best rises from 10 to 25.
    /// </summary>
    [Theory]
    [InlineData("cancel")]
    [InlineData("pause, then main menu")]
    [InlineData("pause, then restart")]
    public void Leaving_during_the_death_delay_banks_the_run_once(string how)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Money", 40);
        prefs.SetInt("PlayHighScore", 10);
        var (g, gc, copTemplate) = StartRun(prefs);
        using var _ = g;
        gc.CancelInvoke();
        gc.score = 25;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(0.5); // dying: the game-over screen has not banked anything yet
        Assert.Equal(40, g.Prefs.GetInt("Money"));

        switch (how)
        {
            case "cancel": g.E.Input.TapButton("Cancel"); break;
            // The frame between the pause and the click lets the pause screen come up before its
            // button is used.
            case "pause, then main menu": gc.Pause(true); g.Step(); g.ButtonNamed("MenuButton").Click(); break;
            case "pause, then restart": gc.Pause(true); g.Step(); g.ButtonNamed("RestartButton").Click(); break;
        }
        g.Step(3);

        Assert.NotSame(gc, g.Controller); // the scene was reloaded
        Assert.Equal(65, g.Prefs.GetInt("Money"));
        Assert.Equal(25, g.Prefs.GetInt("PlayHighScore"));
        // The new scene's own text shows 65, so the banking was done before that scene read the
        // money.
        Assert.Equal("65", g.Controller.totalMoney!.Value);
    }

    [Fact]
    public void Cancel_in_the_frame_of_the_crash_goes_to_the_menu_and_banks_the_run_once_without_a_game_over_card()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Money", 1656);
        var (g, gc, copTemplate) = StartRun(prefs);
        using var _ = g;
        gc.CancelInvoke();
        gc.score = 40;
        var player = gc.playerObject!;
        // Collects results from game-over cards and has to be shown the state after each step, or
        // it could miss one.
        var watch = new RunWatch();
        var killer = g.E.Instantiate(copTemplate, player.Position, Quaternion.Identity).GetComponent<BRXCar>()!;
        killer.damage = 1000;
        // Cancel each frame until the frame whose physics step wrecks the car: the controller then sees the press
        // during the death delay. A frame without a physics step only pauses; that pause is taken back.
        for (int i = 0; i < 8 && player.Exists(); i++)
        {
            // The frame of the crash is not known beforehand, so the press is repeated until the
            // car is gone.
            g.E.Input.TapButton("Cancel");
            g.Step();
            watch.AfterStep(g.E);
            // The press may already have reloaded the scene, so the pause is taken back only while
            // gc is still the current controller.
            if (ReferenceEquals(gc, g.Controller) && gc.isPaused) gc.Unpause();
        }
        g.Step(3);
        watch.AfterStep(g.E);

        Assert.NotSame(gc, g.Controller);
        // 1656 plus the run's 40, banked once even though the card was skipped.
        Assert.Equal(1696, g.Prefs.GetInt("Money"));
        // The card never showed, so a watch of game-over cards has no result for this run.
        Assert.Empty(watch.Results);
    }

    [Fact]
    public void Continue_in_city_mode_offsets_the_car_keeps_the_score_and_banks_it_again()
    {
        var (g, gc, copTemplate) = StartRun(city: true);
        using var _ = g;
        var template = gc.shopMenu!.items[0].itemIcon!;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(1.3);
        // Kept because the continue carries the score on, while the money from this first wreck is
        // already banked.
        int firstScore = gc.score;
        Assert.Equal(firstScore, g.Prefs.GetInt("Money"));

        gc.gameOverCanvas!.SetActive(false);
        gc.ContinueStartGame();
        Assert.Equal(1f, g.E.Time.TimeScale);
        Assert.False(gc.isGameOver);
        Assert.True(g.Spawner.isSpawning);
        // City mode shifts the continued car by 5 in X and -5 in Z from the shop template's
        // position. The free mode test below expects no shift.
        Assert.Equal(template.Position + new Vector3(5, 0, -5), gc.playerObject!.Position);
        Assert.Equal("Player", gc.playerObject.gameObject.Tag);
        Assert.Equal(firstScore, gc.score);

        g.StepGameSeconds(3.05);
        // A point comes per second of game time, so 3.05 s adds three.
        Assert.Equal(firstScore + 3, gc.score); // the first run's timer goes on
        int total = gc.score;
        Wreck(g, copTemplate, gc.playerObject);
        g.StepGameSeconds(1.3);
        // The second banking adds the whole carried score, not just the new points. For instance,
        // a first score of 2 and a total of 5 give 2 + 5 = 7.
        Assert.Equal(firstScore + total, g.Prefs.GetInt("Money"));
    }

    [Fact]
    public void Continue_in_free_mode_uses_the_template_position()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(1.3);
        // Called with the card still showing, since only the position matters here.
        gc.ContinueStartGame();
        Assert.Equal(gc.shopMenu!.items[0].itemIcon!.Position, gc.playerObject!.Position);
    }

    [Fact]
    public void Police_car_spins_out_while_the_player_lives_and_dies_at_once_after()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        // Fixes the draw between 0 and 0.8 at 0.5, which is how long the wreck spins before it is
        // removed. The checks at 0.45 s and 0.55 s sit on either side of it.
        g.Random.Floats = (min, max) => min == 0f && max == 0.8f ? 0.5f : null;
        // The two ranges differ in their upper bound, which is how the lean draw (250) is told
        // from the drift draw (120).
        g.Random.Ints = (min, max) => (min, max) switch { (100, 300) => 250, (100, 150) => 120, _ => null };
        var cop = SpawnCop(g, copTemplate, gc.playerObject!.Position + new Vector3(0, 0, 30));
        // Read once the police car is in place, so its removal must lower the count by one.
        int copsBefore = g.Spawner.totalCops;
        // Copied into a list before the wreck, because the wheels are then moved under the chassis
        // and must keep their world positions.
        var wheelsAt = cop.wheels.Select(w => w.Position).ToList();
        cop.ChangeHealth(-100f);
        Assert.Equal(250f, cop.leanAngle);
        Assert.Equal(120f, cop.driftAngle);
        Assert.All(cop.wheels, w => Assert.Same(cop.chassis, w.Parent));
        // The wheels go with the chassis where they stand.
        for (int i = 0; i < wheelsAt.Count; i++) Assert.True(Vector3.Distance(wheelsAt[i], cop.wheels[i].Position) < 1e-3f);
        g.StepGameSeconds(0.45);
        Assert.True(cop.Exists());
        Assert.False(cop.healthBar!.ActiveSelf);
        g.StepGameSeconds(0.1);
        Assert.False(cop.Exists());
        Assert.Equal(copsBefore - 1, g.Spawner.totalCops);

        // Once the player's car is gone a wrecked police car is removed at once.
        var late = SpawnCop(g, copTemplate, gc.playerObject!.Position + new Vector3(0, 0, 30));
        // The other police car was placed while the player still lived. What matters is that the
        // player is gone when it is wrecked, so no spin-out delay applies and one frame is enough.
        Wreck(g, copTemplate, gc.playerObject);
        late.ChangeHealth(-100f);
        g.Step();
        Assert.False(late.Exists());
    }

    [Fact]
    public void Full_run_from_menu_to_game_over_and_back()
    {
        using var g = new GameHarness().LoadPlay();
        Assert.Same(g.ButtonNamed("PlayButton").gameObject, g.E.Ui.Selected);
        // PLAY has the focus, so Submit opens the mode panel, and the click on FreeButton then
        // starts the run.
        g.E.Input.TapButton("Submit");
        g.Step();
        g.ButtonNamed("FreeButton").Click();
        var gc = g.Controller;
        Assert.True(gc.gameStarted);
        Assert.Contains("RunMusic", g.E.Audio.History);

        // Drive and steer a while with the police around; they ram, but a car of 10 health outlasts these 12 s.
        g.E.Input.SetAxis("Horizontal", 1f);
        g.StepGameSeconds(12);
        // Released before the wreck so that the steering does not carry on into the reloaded
        // scene.
        g.E.Input.SetAxis("Horizontal", 0f);
        Assert.True(gc.playerObject.Exists());
        Assert.True(gc.score >= 10);
        Assert.Contains(g.E.FindObjectsOfType<BRXCar>(), c => c.isCop);
        Assert.True(g.E.FindAllWithTag("obs").Count > 0);

        var copTemplate = g.Spawner.spawnGroups[1].spawnObjects[0]!;
        Wreck(g, copTemplate, gc.playerObject!);
        g.StepGameSeconds(1.3);
        Assert.True(gc.gameOverCanvas!.ActiveSelf);
        // Nothing was stored before this run, so the money equals its score alone.
        int banked = g.Prefs.GetInt("Money");
        Assert.Equal(gc.score, banked);

        // Restarting from the game-over screen grows the menu's progress by the step for the score's length.
        float step = gc.currentScoreText!.Value.Length > 2 ? 0.05f : 0.02f;
        // The step depends on the number of digits: a score of 12 gives 0.02 and one of 100 gives
        // 0.05. It was worked out before this click, while the old scene's score text was still
        // there to read.
        g.ButtonNamed("RestartButton").Click();
        g.Step(2);
        var fresh = g.Controller;
        // The stored progress began at nothing, so after one restart it equals a single step, and
        // the menu's bar must show the same.
        Assert.Equal(step, g.Prefs.GetFloat(fresh.statusBarKey), 4);
        Assert.Equal(step, fresh.statusBar!.FillAmount, 4);
        Assert.False(fresh.gameStarted);
        Assert.True(fresh.menuCanvas!.gameObject.ActiveSelf);
        Assert.Equal(banked.ToString(), fresh.totalMoney!.Value);
        // The wreck left time at half speed, and the reload has to bring it back to normal.
        Assert.Equal(1f, g.E.Time.TimeScale);
        Assert.Empty(g.Log.Warnings);
    }
}
