using Brixel.Platform;

namespace Brixel.Tests.Core;

/// <summary>The run's score on the real play scene: the score timer, its restart by the spawner and the display.</summary>
public sealed class ScoreTests
{
    /// <summary>A run with nothing spawned around the car, started and stepped to the moment the run starts.</summary>
    static GameHarness StartRun(int scorePerSecond = 1)
    {
        var g = new GameHarness().LoadPlay();
        g.Spawner.spawnGroups = [];
        g.Controller.scorePerSecond = scorePerSecond;
        g.Controller.StartGame(); // the mode choice
        g.Controller.StartGame(); // the run
        Assert.True(g.Controller.gameStarted);
        Assert.Equal("Player", g.Controller.playerObject!.gameObject.Tag);
        return g;
    }

    static Text ScoreLabel(GameHarness g) => g.Controller.scoreText!.GetComponent<Text>()!;

    static UiNode LaidOut(GameHarness g, GameObject? o) => g.E.Ui.Layout().Single(n => n.Object == o);

    [Fact]
    public void The_timer_ticks_every_start_delay_stops_while_paused_and_ticks_twice_as_fast_after_the_reset()
    {
        using var g = StartRun();
        var gc = g.Controller;

        g.StepGameSeconds(0.9);
        Assert.Equal(0, gc.score);
        g.StepGameSeconds(2.1); // ticks at 1, 2 and 3 s: the period stays 1 s though the countdown used startDelay up
        Assert.Equal(3, gc.score);
        Assert.Equal("3", ScoreLabel(g).Value);

        g.E.Time.TimeScale = 0f;
        g.Step(256);
        Assert.Equal(3, gc.score);
        g.E.Time.TimeScale = 1f;

        // What the spawner does once the police outrun the player.
        gc.startDelay = 0.5f;
        gc.ResetInvokeScores();
        g.StepGameSeconds(2.0 + 1.0 / 64); // the tick due at 2 s runs in the frame that starts then
        Assert.Equal(7, gc.score);
        Assert.Equal("7", ScoreLabel(g).Value);
    }

    [Fact]
    public void Without_a_per_tick_score_the_run_starts_no_timer_but_the_reset_starts_one()
    {
        using var g = StartRun(scorePerSecond: 0);
        var gc = g.Controller;
        gc.scorePerSecond = 2;

        g.StepGameSeconds(3.0);
        Assert.Equal(0, gc.score);

        gc.startDelay = 0.5f;
        gc.ResetInvokeScores();
        g.StepGameSeconds(1.0 + 1.0 / 64);
        Assert.Equal(4, gc.score);
    }

    [Fact]
    public void A_change_shows_and_pops_the_score_and_once_the_car_is_wrecked_changes_are_ignored()
    {
        using var g = StartRun();
        var gc = g.Controller;
        var pop = gc.scoreText!.GetComponent<Animation>()!;
        pop.Stop();
        var rest = LaidOut(g, gc.scoreText);

        gc.ChangeScore(-20);
        gc.ChangeScore(150);
        Assert.Equal(130, gc.score);
        Assert.Equal("130", ScoreLabel(g).Value);
        Assert.True(pop.IsPlaying);
        // The pop shows on screen: the label is drawn larger about its centre for a moment, then settles.
        g.Step(4);
        var popped = LaidOut(g, gc.scoreText);
        Assert.True(popped.Rect.W > rest.Rect.W * 1.15f && popped.Scale > rest.Scale * 1.15f, $"{popped.Rect} against {rest.Rect}");
        Assert.Equal(rest.Rect.Center, popped.Rect.Center);
        g.StepGameSeconds(0.3);
        Assert.Equal(rest.Rect, LaidOut(g, gc.scoreText).Rect);

        g.E.Destroy(gc.playerObject!.gameObject);
        g.Step();
        pop.Stop();
        gc.ChangeScore(100); // a late pickup
        g.StepGameSeconds(3.0); // the timer goes on, its ticks change nothing
        Assert.Equal(130, gc.score);
        Assert.Equal("130", ScoreLabel(g).Value);
        Assert.False(pop.IsPlaying);
    }
}
