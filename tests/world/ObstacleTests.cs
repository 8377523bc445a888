/*
 * Tests BRXObstacle and ObstacleDestroyer on a small road where contacts come from the engine's
 * physics steps. RoadFixture loads a scene with a controller and a player car, and also gives
 * tests the log, a queue of random values and a count of physics steps. A test places obstacles in
 * or beside a car's box, steps the host and reads health, effects and what still exists. Frames
 * last 1/64 s and physics steps 0.02 s, so the two counts differ and step-based results are
 * checked against Steps.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Tests.Garage;

namespace Brixel.Tests.World;

/// <summary>
/// A small road through real physics: a controller that has not started a run (so cars stand still), a player car,
/// and whatever the test puts on or beside it. Contacts come from the fixed physics steps.
/// </summary>
public sealed class RoadFixture : IDisposable
{
    /// <summary>
    /// Handed to the engine's services when the host is built, so a test can read messages and
    /// queue draws after the road is set up.
    /// </summary>
    public readonly MemoryLog Log = new();
    public readonly QueuedRandom Random = new();
    public readonly HeadlessHost Host;
    public Engine E => Host.Engine;
    /// <summary>
    /// Filled in by the scene callback while Host.Load runs, so it is set once the constructor
    /// returns.
    /// </summary>
    public BRXGameController Controller = null!;
    public BRXCar Player = null!;
    int steps;

    public int Steps => steps;

    public RoadFixture()
    {
        Host = TestServices.Host(TestServices.Create(log: Log, random: Random), 1f / 64f);
        E.RegisterScene("Road", e =>
        {
            var gc = e.CreateObject("GameController");
            gc.Tag = "GameController";
            Controller = gc.AddComponent<BRXGameController>();
            // Sits on the controller's object to receive FixedUpdate along with the scene's other
            // components.
            gc.AddComponent<StepCount>().Tick = () => steps++;
            Player = Car(e, "Player", new Vector3(0, 0, 0), health: 10f);
            Controller.playerObject = Player;
        });
        Host.Load("Road");
        Host.Step();
        // The step above ran the start-ups. Clearing the count here makes Steps cover only what
        // the test runs.
        steps = 0;
    }

    /// <summary>A car standing at <paramref name="at"/> with a trigger box of 2 × 1 × 4.</summary>
    public BRXCar Car(Engine e, string name, Vector3 at, float health, bool cop = false)
    {
        var o = e.CreateObject(name);
        o.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 1f, 4f);
        // Raises the box so that it stands on the road: x −1 to 1, y 0 to 1 and z −2 to 2 around a
        // car at the origin. Tests place things by these limits.
        box.Center = new Vector3(0f, 0.5f, 0f);
        var car = o.AddComponent<BRXCar>();
        // Set before start-up, which takes the maximum from it. A test that raises health later
        // has to raise healthMax as well.
        car.health = health;
        car.isCop = cop;
        return car;
    }

    /// <summary>
    /// Adds a car to the running road and starts it. The extra frame also moves everything already
    /// placed, so obstacles meant for this car are created afterwards.
    /// </summary>
    public BRXCar Car(string name, Vector3 at, float health, bool cop = false)
    {
        var car = Car(E, name, at, health, cop);
        Host.Step(); // its start-up sets its maximum health
        return car;
    }

    public static GameObject Effect(Engine e, string name) => e.CreateTemplate(name);

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the fixed physics steps.</summary>
public sealed class StepCount : Component
{
    public Action? Tick;
    protected internal override void FixedUpdate() => Tick?.Invoke();
}

public sealed class ObstacleTests
{
    /// <summary>
    /// Creates the obstacle without stepping, so its start-up runs in the test's next frame and
    /// fields such as randomRotation can still be set.
    /// </summary>
    static BRXObstacle Obstacle(Engine e, Vector3 at, float damage, bool removeOnHit, GameObject? hitEffect = null)
    {
        var o = e.CreateObject("Obstacle");
        o.Tag = "obs";
        o.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var obstacle = o.AddComponent<BRXObstacle>();
        obstacle.damage = damage;
        obstacle.removeOnHit = removeOnHit;
        obstacle.hitEffect = hitEffect;
        return obstacle;
    }

    [Fact]
    public void In_a_run_the_player_car_drives_ahead_unless_held_by_a_collision_which_does_not_hold_police_cars()
    {
        using var road = new RoadFixture();
        var cop = road.Car("Cop", new Vector3(30, 0, 0), health: 10f, cop: true);
        cop.avoidObstacles = false;
        road.Controller.gameStarted = true;
        // Set after start-up, so both cars have exactly this speed: 16 frames are 0.25 s, and 8 ×
        // 0.25 gives the 2 units checked below.
        road.Player.speed = 8f;
        cop.speed = 8f;
        var start = road.Player.gameObject.Position;

        road.Host.Step(16);
        Assert.Equal(start.Z + 2f, road.Player.gameObject.Position.Z, 3);

        road.Player.isColliding = true;
        cop.isColliding = true;
        var held = road.Player.gameObject.Position;
        var copAt = cop.gameObject.Position;
        road.Host.Step(16);
        Assert.Equal(held, road.Player.gameObject.Position);
        // Only the distance is checked, since a police car may steer while it drives. The margin
        // below 2 leaves room for a curved path.
        Assert.True(Vector3.Distance(copAt, cop.gameObject.Position) > 1.9f);

        road.Player.isColliding = false;
        // Reversing uses the same speed with the opposite sign: another 0.25 s takes the car 2
        // units back from where it was held.
        road.Player.isReversing = true;
        road.Host.Step(16);
        Assert.Equal(held.Z - 2f, road.Player.gameObject.Position.Z, 3);
    }

    [Fact]
    public void An_obstacle_that_stays_drains_a_resting_car_every_physics_step()
    {
        using var road = new RoadFixture();
        // Fifty steps at 0.25 cost 12.5, more than the usual 10, so the car would be wrecked
        // before the second is over. The maximum is raised together with the health.
        road.Player.health = road.Player.healthMax = 100f;
        var rock = Obstacle(road.E, new Vector3(0, 0.5f, 1f), damage: 0.25f, removeOnHit: false);

        road.Host.Step(64);

        Assert.True(road.Steps >= 49); // one second at 0.02 s per step, fewer steps than frames
        // Damage per frame would cost 64 × 0.25 = 16 instead of about 12.5. As 0.25 is exact in
        // binary, the repeated subtraction can be compared without a tolerance.
        Assert.Equal(100f - 0.25f * road.Steps, road.Player.health);
        Assert.True(rock.gameObject.Exists());
    }

    [Fact]
    public void A_police_car_is_hurt_like_the_player_and_a_breaking_obstacle_goes_with_the_first_hit()
    {
        using var road = new RoadFixture();
        var cop = road.Car("Cop", new Vector3(30, 0, 0), health: 10f, cop: true);
        var crate = Obstacle(road.E, new Vector3(30, 0.5f, 1f), damage: 3f, removeOnHit: true);

        // Eight frames hold about six physics steps, yet the health falls by 3 once, because the
        // crate is gone after the first hit. The player, 30 units away, keeps its 10.
        road.Host.Step(8);

        Assert.Equal(7f, cop.health);
        Assert.False(crate.gameObject.Exists());
        Assert.Equal(10f, road.Player.health);
    }

    [Fact]
    public void A_breaking_obstacle_hits_once_when_one_long_frame_runs_several_physics_steps()
    {
        using var road = new RoadFixture();
        var sparks = RoadFixture.Effect(road.E, "Sparks");
        var crate = Obstacle(road.E, new Vector3(0, 0.5f, 1f), damage: 3f, removeOnHit: true, hitEffect: sparks);

        road.Host.FrameTime = 0.07f; // three physics steps before the end of the frame removes it
        road.Host.Step();

        Assert.True(road.Steps >= 3);
        // A hit in each of the three steps would leave 10 − 9 = 1. Until the frame ends the crate
        // is still in the scene, so it has to remember its first hit.
        Assert.Equal(7f, road.Player.health);
        Assert.Single(road.E.Roots, r => r.Name == "Sparks(Clone)");
        Assert.False(crate.gameObject.Exists());
    }

    /// <summary>
    /// The check uses the health left after the hit and subtracts the damage once more: 10 − 4 − 4
    /// = 2 shows the effect, while 10 − 5 − 5 = 0 does not.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, false)] // 2 − 1 leaves 1, and 1 − 1 is not above 0
    [InlineData(3f, 1f, true)]
    [InlineData(10f, 4f, true)]
    [InlineData(10f, 5f, false)]
    public void The_cars_hit_effect_shows_only_when_a_second_hit_would_leave_it_alive(float health, float damage, bool carEffect)
    {
        using var road = new RoadFixture();
        road.Player.health = road.Player.healthMax = health;
        road.Player.hitEffect = RoadFixture.Effect(road.E, "CarSparks");
        Obstacle(road.E, new Vector3(0, 0.5f, 1f), damage, removeOnHit: true, hitEffect: RoadFixture.Effect(road.E, "Dust"));

        road.Host.Step(4);

        Assert.Equal(health - damage, road.Player.health);
        Assert.Equal(carEffect, road.E.Find("CarSparks(Clone)") is not null);
        Assert.NotNull(road.E.Find("Dust(Clone)")); // the obstacle's own effect, on every hit
    }

    [Fact]
    public void Objects_without_a_car_pass_untouched()
    {
        using var road = new RoadFixture();
        var wall = road.E.CreateObject("Wall");
        wall.Position = new Vector3(-30, 0, 0);
        wall.AddComponent<BoxCollider>().IsTrigger = true;
        // It overlaps the wall and would break on a hit, so its survival shows that touching
        // something without a BRXCar does not count as one.
        var barrel = Obstacle(road.E, new Vector3(-30, 0.2f, 0), damage: 1f, removeOnHit: true);

        road.Host.Step(8);

        Assert.True(barrel.gameObject.Exists());
    }

    [Fact]
    public void The_start_up_yaw_is_drawn_from_plus_minus_random_rotation()
    {
        using var road = new RoadFixture();
        road.Random.Floats(-45f);
        var cone = Obstacle(road.E, new Vector3(50, 0, 50), damage: 1f, removeOnHit: true);
        cone.randomRotation = 90f;
        // The draw is added to the yaw the object already has, 100 − 45 = 55, so a placed
        // direction is varied and not replaced.
        cone.gameObject.EulerAngles = new Vector3(0, 100f, 0);

        road.Host.Step();

        Assert.Equal(55f, cone.gameObject.EulerAngles.Y, 3);
    }

    [Fact]
    public void ResetColor_turns_the_obstacles_glow_black()
    {
        using var road = new RoadFixture();
        var barrel = Obstacle(road.E, new Vector3(50, 0, 50), damage: 1f, removeOnHit: false);
        var renderer = barrel.gameObject.AddComponent<MeshRenderer>();
        // Starts red, so black can only come from the call. The method is used directly, without a
        // step.
        renderer.SharedMaterial = new Material("Glow", Color.White) { EmissionColor = Color.Red };

        barrel.ResetColor();

        Assert.Equal(Color.Black, renderer.Material!.EmissionColor);
    }
}

/// <summary>
/// Covers both ways in which ObstacleDestroyer can meet something: a trigger sweeper at x 100 and a
/// solid one at x 200, far enough apart not to affect each other.
/// </summary>
public sealed class ObstacleDestroyerTests
{
    [Fact]
    public void Removes_what_is_tagged_obs_by_trigger_or_by_collision_and_leaves_the_rest()
    {
        using var road = new RoadFixture();
        var e = road.E;
        GameObject Thing(string name, string tag, Vector3 at, bool trigger)
        {
            var o = e.CreateObject(name);
            o.Tag = tag;
            o.Position = at;
            // Two solid boxes meet as a collision, while a trigger reports a trigger entry, so
            // this flag chooses which of the destroyer's callbacks is exercised.
            o.AddComponent<BoxCollider>().IsTrigger = trigger;
            return o;
        }
        var sweeper = Thing("Sweeper", "Untagged", new Vector3(100, 0, 0), trigger: true);
        sweeper.AddComponent<ObstacleDestroyer>();
        var solidSweeper = Thing("SolidSweeper", "Untagged", new Vector3(200, 0, 0), trigger: false);
        solidSweeper.AddComponent<ObstacleDestroyer>();

        var inTrigger = Thing("Rock", "obs", new Vector3(100, 0, 0.5f), trigger: true);
        // Overlaps the sweeper as deeply as the rock does, on the other side, and differs from it
        // in the tag. Its survival shows that the tag decides.
        var bystander = Thing("Sign", "Untagged", new Vector3(100, 0, -0.5f), trigger: true);
        var collided = Thing("Barrier", "obs", new Vector3(200, 0, 0.5f), trigger: false);

        road.Host.Step(4);

        Assert.False(inTrigger.Exists());
        Assert.False(collided.Exists());
        Assert.True(bystander.Exists());
        // The sweepers are "Untagged" themselves and must outlast what they remove.
        Assert.True(sweeper.Exists() && solidSweeper.Exists());
    }
}
