using Brixel.Platform;

namespace Brixel.Tests.Ads;

/// <summary>The real play scene over a scripted ad network, with helpers to play a run to its game over.</summary>
public sealed class AdsGame : IDisposable
{
    public readonly GameHarness G;
    public readonly ScriptedAdNetwork Ads = new();

    public AdsGame(bool online = true, MemoryPrefs? prefs = null, FixedClock? clock = null, bool initialize = true)
    {
        G = new GameHarness(prefs, Ads, new NullDevice { InternetReachable = online }, clock);
        // No police and no obstacles: a run lasts until the test ends it.
        G.LoadPlay();
        if (initialize) Ads.ReportInitialization(true);
    }

    public BRXGameController Gc => G.Controller;
    public MyYodo Manager => MyYodo.For(G.E)!;
    public MemoryPrefs Prefs => G.Prefs;
    public MemoryLog Log => G.Log;

    /// <summary>From the menu to a running car, past the countdown.</summary>
    public void StartRun()
    {
        G.Spawner.spawnGroups = [];
        Gc.StartGame();
        Gc.StartGame();
        if (!Gc.gameStarted) Gc.StartGame();
        G.StepGameSeconds(1.1);
        Assert.True(Gc.playerObject.Exists() && Gc.playerObject.gameObject.Tag == "Player");
    }

    /// <summary>Wrecks the player's car and waits for the game-over screen.</summary>
    public void Wreck()
    {
        var car = Gc.playerObject!;
        car.ChangeHealth(-10_000f);
        G.Host.StepUntil(() => Gc.gameOverCanvas!.ActiveSelf, 64 * 10);
        Assert.True(Gc.gameOverCanvas!.ActiveSelf);
    }

    /// <summary>Reloads the play scene and runs its first frame; the network stays, as it does in the game.</summary>
    public void Reload()
    {
        G.E.LoadScene(G.E.ActiveSceneName);
        G.Step(2);
    }

    public void Dispose() => G.Dispose();
}
