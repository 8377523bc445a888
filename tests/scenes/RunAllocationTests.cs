using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Scenes;

/// <summary>What a run of the real play scene allocates once its first effects were made: nothing.</summary>
public class RunAllocationTests
{
    [Fact]
    public void A_run_with_its_score_ticking_and_a_police_car_ramming_the_player_allocates_nothing_once_warm()
    {
        using var g = new GameHarness();
        g.LoadPlay();
        var gc = g.Controller;
        gc.StartGame();
        gc.StartGame();
        g.Host.Step();
        g.Spawner.isSpawning = false;
        var player = gc.playerObject!;
        player.health = player.healthMax = 1e6f;
        // One police car on the player's bumper: it rams every hurt interval, each hit a spark and a new health text.
        var template = g.Spawner.spawnGroups[1].spawnObjects.OfType<GameObject>().First();
        var cop = g.E.Instantiate(template, player.Position + player.gameObject.Forward * 3f, player.Rotation).GetComponent<BRXCar>()!;
        cop.health = cop.healthMax = 1e6f;
        void Frames(int n)
        {
            // Kept against the player's side, so it is in contact whenever its hurt interval allows a hit.
            for (int i = 0; i < n; i++)
            {
                cop.Position = player.Position + player.gameObject.Right * 1.2f;
                g.Host.Step();
            }
        }
        // Past the runtime's own cache of small numbers' texts.
        gc.score = 12_000;
        Frames(64 * 6);
        // The harness's random source keeps every draw; room for them is made beforehand.
        g.Random.FloatCalls.Capacity = g.Random.FloatCalls.Count + 100_000;
        int scoreBefore = gc.score;
        float healthBefore = player.health;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(64 * 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(gc.score >= scoreBefore + 9, $"score {scoreBefore} -> {gc.score}");
        Assert.True(player.health <= healthBefore - 3 * cop.damage, $"health {healthBefore} -> {player.health}: the police car hardly hit");
        Assert.Equal(0, allocated);
        Assert.Equal(gc.score.ToString(System.Globalization.CultureInfo.InvariantCulture), gc.scoreText!.GetComponent<Text>()!.Value);
    }
}
