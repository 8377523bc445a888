/*
 * Wrecks the player's car in the loaded play scene and follows what is left behind, from the blast
 * frame to the wreck's removal. One harness serves the test and is disposed after it; spawning is
 * switched off first so that no other car interferes.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.World;

/// <summary>What a wrecked car leaves on the road in the play scene.</summary>
public sealed class WreckTests : IDisposable
{
    readonly GameHarness g = new GameHarness().LoadPlay();
    BRXGameController Gc => g.Controller;

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_player_s_wreck_explodes_shakes_the_camera_and_its_hull_stays_a_few_seconds_then_goes()
    {
        g.Spawner.spawnGroups = [];
        Gc.StartGame();
        Gc.StartGame();
        g.StepGameSeconds(1.1);
        var car = Gc.playerObject!;
        // Taken before the damage, because the car is gone one frame later and the wreck must
        // stand where it was.
        var at = car.Position;
        var pivot = g.E.MainCameraObject!.Parent!.GetComponent<Animation>()!;

        car.ChangeHealth(-1000f);
        g.Step();
        Assert.False(car.Exists());
        // The wreck's name comes from the car's: "X(Clone)" leaves "XWreck(Clone)".
        var wreck = g.E.Find(car.gameObject.Name.Replace("(Clone)", "") + "Wreck(Clone)");
        Assert.NotNull(wreck);
        Assert.Equal(at, wreck!.Position);
        Assert.Equal(WreckEffects.BoomShake, pivot.Current?.Name);
        Assert.True(wreck.Find("Fireball")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.True(wreck.Find("Debris")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);

        // Smoke still rises from the hull seconds later (game time runs at half speed after the death).
        g.StepGameSeconds(3.0);
        Assert.True(wreck.Exists());
        Assert.True(wreck.Find("Smoke")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.True(wreck.Find("Hull")!.ActiveInHierarchy);

        // With the 3 seconds already stepped, this ends 0.1 s past the wreck's lifetime.
        g.StepGameSeconds(WreckEffects.WreckLifetime - 3.0 + 0.1);
        Assert.False(wreck.Exists());
    }
}
