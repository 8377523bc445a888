using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Core;

/// <summary>Whole runs on the real play scene. Contacts are fed by hand, one per frame while the cars touch.</summary>
public class RunTests
{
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

    static BRXCar SpawnCop(GameHarness g, GameObject template, Vector3 at)
    {
        var cop = g.E.Instantiate(template, at, Quaternion.Identity).GetComponent<BRXCar>()!;
        g.Step();
        return cop;
    }

    /// <summary>The police car rams every frame; its hurt interval spaces the hits out.</summary>
    static void Ram(GameHarness g, BRXCar cop, BRXCar player, int frames)
    {
        var playerBox = player.GetComponent<BoxCollider>()!;
        for (int i = 0; i < frames && player.Exists(); i++)
        {
            if (cop.Exists()) cop.HandleContact(playerBox);
            g.Step();
        }
    }

    [Fact]
    public void RammedToDeath_SlowsTime_ThenGameOverBanksTheScore()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Money", 40);
        var (g, gc, copTemplate) = StartRun(prefs);
        using var _ = g;
        var player = gc.playerObject!;
        var cop = SpawnCop(g, copTemplate, player.Position + new Vector3(0, 0, 3));
        Assert.Equal(3, cop.damage);

        var healths = new List<float>();
        var playerBox = player.GetComponent<BoxCollider>()!;
        while (player.Exists())
        {
            float before = player.health;
            cop.HandleContact(playerBox);
            if (player.health != before) healths.Add(player.health);
            g.Step();
        }
        Assert.Equal([7f, 4f, 1f, -2f], healths);
        double deathTime = g.E.Time.Time;
        Assert.Equal(0.5f, g.E.Time.TimeScale);
        Assert.True(gc.isGameOver);
        Assert.False(g.Spawner.isSpawning);
        Assert.False(gc.buttonsObj!.Parent!.ActiveSelf);

        int score = gc.score;
        Assert.True(score > 0);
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

    [Theory]
    [InlineData(30, 29, 30)]
    [InlineData(30, 30, 30)]
    [InlineData(30, 31, 31)]
    public void HighScore_IsReplacedOnlyWhenStrictlyGreater(int stored, int runScore, int expected)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("PlayHighScore", stored);
        var (g, gc, copTemplate) = StartRun(prefs);
        using var _ = g;
        gc.CancelInvoke(); // the score is set by the test alone
        gc.score = runScore;
        var cop = SpawnCop(g, copTemplate, gc.playerObject!.Position);
        cop.damage = 1000;
        Ram(g, cop, gc.playerObject!, 1);
        g.StepGameSeconds(1.3);
        Assert.Equal(expected, g.Prefs.GetInt("PlayHighScore"));
        Assert.Equal(expected.ToString(), gc.finalScoreText!.Value);
        Assert.Equal(runScore, g.Prefs.GetInt("Money"));
    }

    [Fact]
    public void TwoLethalHitsInOneFrame_BankTheScoreOnce()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        gc.CancelInvoke();
        gc.score = 25;
        var a = SpawnCop(g, copTemplate, gc.playerObject!.Position);
        var b = SpawnCop(g, copTemplate, gc.playerObject!.Position);
        a.damage = b.damage = 1000;
        var box = gc.playerObject!.GetComponent<BoxCollider>()!;
        a.HandleContact(box);
        b.HandleContact(box);
        g.StepGameSeconds(1.5);
        Assert.Equal(25, g.Prefs.GetInt("Money"));
    }

    [Fact]
    public void ContinueInCityMode_OffsetsTheCar_KeepsTheScore_AndBanksItAgain()
    {
        var (g, gc, copTemplate) = StartRun(city: true);
        using var _ = g;
        var template = gc.shopMenu!.items[0].itemIcon!;
        var cop = SpawnCop(g, copTemplate, gc.playerObject!.Position);
        cop.damage = 1000;
        Ram(g, cop, gc.playerObject!, 1);
        g.StepGameSeconds(1.3);
        int firstScore = gc.score;
        Assert.Equal(firstScore, g.Prefs.GetInt("Money"));

        gc.gameOverCanvas!.SetActive(false);
        gc.ContinueStartGame();
        Assert.Equal(1f, g.E.Time.TimeScale);
        Assert.False(gc.isGameOver);
        Assert.True(g.Spawner.isSpawning);
        Assert.Equal(template.Position + new Vector3(5, 0, -5), gc.playerObject!.Position);
        Assert.Equal("Player", gc.playerObject.gameObject.Tag);
        Assert.Equal(firstScore, gc.score);

        g.StepGameSeconds(3.05);
        Assert.Equal(firstScore + 3, gc.score); // the first run's timer goes on
        int total = gc.score;
        var cop2 = SpawnCop(g, copTemplate, gc.playerObject.Position);
        cop2.damage = 1000;
        Ram(g, cop2, gc.playerObject, 1);
        g.StepGameSeconds(1.3);
        Assert.Equal(firstScore + total, g.Prefs.GetInt("Money"));
    }

    [Fact]
    public void ContinueInFreeMode_UsesTheTemplatePosition()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        var cop = SpawnCop(g, copTemplate, gc.playerObject!.Position);
        cop.damage = 1000;
        Ram(g, cop, gc.playerObject!, 1);
        g.StepGameSeconds(1.3);
        gc.ContinueStartGame();
        Assert.Equal(gc.shopMenu!.items[0].itemIcon!.Position, gc.playerObject!.Position);
    }

    [Fact]
    public void PoliceCar_SpinsOutWhileThePlayerLives_AndDiesAtOnceAfter()
    {
        var (g, gc, copTemplate) = StartRun();
        using var _ = g;
        g.Random.Floats = (min, max) => min == 0f && max == 0.8f ? 0.5f : null;
        g.Random.Ints = (min, max) => (min, max) switch { (100, 300) => 250, (100, 150) => 120, _ => null };
        var cop = SpawnCop(g, copTemplate, gc.playerObject!.Position + new Vector3(0, 0, 30));
        int copsBefore = g.Spawner.totalCops;
        cop.ChangeHealth(-100f);
        Assert.Equal(250f, cop.leanAngle);
        Assert.Equal(120f, cop.driftAngle);
        Assert.All(cop.wheels, w => Assert.Same(cop.chassis, w.Parent));
        g.StepGameSeconds(0.45);
        Assert.True(cop.Exists());
        Assert.False(cop.healthBar!.ActiveSelf);
        g.StepGameSeconds(0.1);
        Assert.False(cop.Exists());
        Assert.Equal(copsBefore - 1, g.Spawner.totalCops);

        // Once the player's car is gone a wrecked police car is removed at once.
        var late = SpawnCop(g, copTemplate, gc.playerObject!.Position + new Vector3(0, 0, 30));
        var killer = SpawnCop(g, copTemplate, gc.playerObject.Position);
        killer.damage = 1000;
        Ram(g, killer, gc.playerObject, 1);
        g.Step();
        late.ChangeHealth(-100f);
        g.Step();
        Assert.False(late.Exists());
    }

    [Fact]
    public void FullRun_FromMenuToGameOverAndBack()
    {
        using var g = new GameHarness().LoadPlay();
        Assert.Same(g.ButtonNamed("PlayButton").gameObject, g.E.Ui.Selected);
        g.E.Input.TapButton("Submit");
        g.Step();
        g.ButtonNamed("FreeButton").Click();
        var gc = g.Controller;
        Assert.True(gc.gameStarted);
        Assert.Contains("RunMusic", g.E.Audio.History);

        // Drive and steer a while with the police around.
        g.E.Input.SetAxis("Horizontal", 1f);
        g.StepGameSeconds(12);
        g.E.Input.SetAxis("Horizontal", 0f);
        Assert.True(gc.playerObject.Exists());
        Assert.True(gc.score >= 10);
        Assert.Contains(g.E.FindObjectsOfType<BRXCar>(), c => c.isCop);
        Assert.True(g.E.FindAllWithTag("obs").Count > 0);

        var copTemplate = g.Spawner.spawnGroups[1].spawnObjects[0]!;
        var cop = g.E.Instantiate(copTemplate, gc.playerObject!.Position, Quaternion.Identity).GetComponent<BRXCar>()!;
        g.Step();
        cop.damage = 1000;
        cop.HandleContact(gc.playerObject!.GetComponent<BoxCollider>()!);
        g.StepGameSeconds(1.3);
        Assert.True(gc.gameOverCanvas!.ActiveSelf);
        int banked = g.Prefs.GetInt("Money");
        Assert.Equal(gc.score, banked);

        g.ButtonNamed("RestartButton").Click();
        g.Step(2);
        var fresh = g.Controller;
        Assert.False(fresh.gameStarted);
        Assert.True(fresh.menuCanvas!.gameObject.ActiveSelf);
        Assert.Equal(banked.ToString(), fresh.totalMoney!.Value);
        Assert.Equal(1f, g.E.Time.TimeScale);
        Assert.Empty(g.Log.Warnings);
    }
}
