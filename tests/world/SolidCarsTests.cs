using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.World;

/// <summary>Cars of the play scene driven into each other: they end apart, and the hurt interval still spaces the hits.</summary>
public sealed class SolidCarsTests
{
    [Fact]
    public void Two_cars_driven_head_on_end_apart_and_their_hits_stay_a_hurt_interval_apart()
    {
        using var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        var copTemplate = g.Spawner.spawnGroups[1].spawnObjects.First(t => t!.Name == "CopHauler")!;
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(1.1);
        var player = gc.playerObject!;
        // Head on, a few metres apart; the police car's chase keeps it pushing into the player's car.
        var cop = g.E.Instantiate(copTemplate, player.Position + player.gameObject.Forward * 6f, player.gameObject.Rotation * MathUtil.Euler(0f, 180f, 0f))
            .GetComponent<BRXCar>()!;
        cop.health = 1000f;
        cop.healthMax = 1000f;
        player.health = player.healthMax = 1000f;

        var hits = new List<double>();
        float last = player.health, deepest = 0f;
        for (int frame = 0; frame < 64 * 8; frame++)
        {
            g.Step();
            if (player.health < last) hits.Add(g.E.Time.Time);
            last = player.health;
            var a = player.GetComponent<BoxCollider>()!.ComputeShape();
            var b = cop.GetComponent<BoxCollider>()!.ComputeShape();
            if (Separation.Penetration(a, b, out _, out float depth)) deepest = Math.Max(deepest, depth);
        }

        Assert.True(hits.Count >= 2, $"{hits.Count} hits");
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i] - hits[i - 1] >= cop.hurtDelay - 1e-3, $"hits {hits[i] - hits[i - 1]:0.000} s apart");
        // Seen after the frame's driving: at most the drive of both cars since the last physics step (0.02 s steps,
        // 1/64 s frames, so up to two frames), never sunk in.
        float frameDrive = (player.speed + cop.speed) * 2f / 64f;
        Assert.True(deepest <= Separation.Slop + frameDrive + 0.02f, $"the cars sank {deepest:0.00} into each other");
        var gap = cop.Position - player.Position;
        gap.Y = 0f;
        Assert.True(gap.Length() > 1.5f, $"the cars ended {gap.Length():0.00} apart");
    }
}
