using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.World;

/// <summary>
/// The road's obstacles of the play scene with the player's car driven into them: what stays on the road is solid
/// and keeps draining, what breaks is driven through; a car pressed against one steers free.
/// </summary>
public sealed class SolidObstaclesTests
{
    /// <summary>A run with nothing spawned, the player's car driving and the obstacle of that name set down ahead of it.</summary>
    static (GameHarness G, BRXCar Car, GameObject Obstacle) DriveAt(string name, float ahead = 5f, float aside = 0f)
    {
        var g = new GameHarness().LoadPlay();
        var gc = g.Controller;
        var template = g.Spawner.spawnGroups[0].spawnObjects.First(t => t!.Name == name)!;
        g.Spawner.spawnGroups = [];
        gc.StartGame();
        gc.StartGame();
        g.StepGameSeconds(gc.startDelay + 0.1);
        var car = gc.playerObject!;
        car.health = car.healthMax = 1000f;
        var self = car.gameObject;
        var at = self.Position + self.Forward * ahead + self.Right * aside;
        var obstacle = g.E.Instantiate(template, new Vector3(at.X, template.Position.Y, at.Z), self.Rotation);
        g.Step();
        // Square to the car's path, whatever yaw it drew at its start.
        obstacle.Rotation = self.Rotation;
        return (g, car, obstacle);
    }

    static float Depth(BRXCar car, GameObject obstacle)
    {
        var a = car.GetComponent<BoxCollider>()!.ComputeShape();
        var b = obstacle.GetComponent<BoxCollider>()!.ComputeShape();
        return Separation.Penetration(a, b, out _, out float depth) ? depth : 0f;
    }

    [Theory]
    [InlineData("Rock")]
    [InlineData("Barrier")]
    [InlineData("Pine")]
    [InlineData("Roadblock")]
    public void A_car_driven_into_an_obstacle_that_stays_stops_at_it_and_keeps_losing_health(string name)
    {
        var (g, car, obstacle) = DriveAt(name);
        using var _ = g;
        var obstacleAt = obstacle.Position;
        float deepest = 0f;
        g.StepGameSeconds(1);
        float before = car.health;
        for (int frame = 0; frame < 64 * 2; frame++)
        {
            g.Step();
            deepest = MathF.Max(deepest, Depth(car, obstacle));
        }

        // Seen after the frame's drive: at most two frames of driving past the slop (0.02 s physics steps, 1/64 s frames).
        Assert.True(deepest <= Separation.Slop + car.speed * 2f / 64f + 0.02f, $"the car sank {deepest:0.00} into the {name}");
        Assert.True(obstacle.Exists());
        Assert.Equal(obstacleAt, obstacle.Position);
        // Pressed against it, the car keeps touching it: one damage per physics step, every step of the two seconds.
        float steps = 2f / g.E.Time.FixedDeltaTime, damage = obstacle.GetComponent<BRXObstacle>()!.damage;
        Assert.InRange(before - car.health, damage * (steps - 2f), damage * (steps + 1f));
    }

    [Fact]
    public void A_cone_is_not_solid_the_car_drives_on_and_the_cone_breaks()
    {
        var (g, car, cone) = DriveAt("Cone", ahead: 3f);
        using var _ = g;
        var start = car.Position;
        g.StepGameSeconds(1);
        Assert.False(cone.Exists());
        Assert.True(Vector3.Distance(start, car.Position) > car.speed * 0.9f, "the car was held up by a cone");
    }

    [Fact]
    public void A_car_pressed_against_a_barrier_steers_along_it_and_drives_free()
    {
        var (g, car, barrier) = DriveAt("Barrier");
        using var _ = g;
        g.StepGameSeconds(1.5);
        Assert.True(Depth(car, barrier) > 0f, "the car is not pressed against the barrier");
        var pinnedAt = car.Position;

        g.E.Input.SetAxis("Horizontal", 1f);
        double freeAt = -1;
        for (int frame = 0; frame < 64 * 3 && freeAt < 0; frame++)
        {
            g.Step();
            if (Depth(car, barrier) == 0f) freeAt = frame / 64.0;
        }

        Assert.True(freeAt >= 0 && freeAt < 1.5, $"still against the barrier after steering (free at {freeAt})");
        // Free means away along the road, not pushed back through or under it.
        var moved = car.Position - pinnedAt;
        Assert.Equal(pinnedAt.Y, car.Position.Y, 4);
        Assert.True(Vector3.Dot(moved, barrier.Right) > 0.5f, $"the car moved {moved} from where it was pinned");
    }
}
