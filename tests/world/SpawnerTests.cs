/*
 * Exercises the play scene's spawner in a bare headless host instead of the full scene. Each test
 * builds its own Fixture, which puts a tagged player car, a controller and a spawner with the
 * wanted number of groups into one engine, then sets fields on them before the first step. Time
 * moves only when a test steps the host, in frames of 1/64 s, so countdowns can be checked to the
 * frame. Results are read back from the spawner's fields and from the clones found among the
 * engine's root objects.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.World;

public class SpawnerTests
{
    /// <summary>
    /// Owns the host, so each test holds it in a using declaration and the engine goes with it.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly ScriptedRandom Random = new();
        public readonly HeadlessHost Host;
        public readonly BRXSpawnAroundObject Spawner;
        public readonly BRXGameController Controller;
        public readonly GameObject Player;

        public Fixture(int groups)
        {
            Host = TestServices.Host(TestServices.Create(random: Random), 1f / 64f);
            var e = Host.Engine;
            Player = e.CreateObject("Car");
            Player.Tag = "Player";
            Player.Position = new Vector3(100, 0, 50);
            e.CreateObject("Base", Player);
            // Created after "Base", so it is the car's child number 1, which one test relies on to
            // detach it. It lies 10 ahead of the car.
            e.CreateObject("Front", Player).LocalPosition = new Vector3(0, 0, 10);
            var o = e.CreateObject("GameController");
            Controller = o.AddComponent<BRXGameController>();
            Spawner = o.AddComponent<BRXSpawnAroundObject>();
            // Group i holds one template named "T" plus i, and that name is the only link by which
            // Copies finds a group's clones. Zero groups gives an empty array, enough for tests of
            // the cap timer alone.
            Spawner.spawnGroups = Enumerable.Range(0, groups)
                .Select(i => new BRXSpawnAroundObject.SpawnGroup { spawnObjects = [e.CreateTemplate("T" + i)] }).ToArray();
        }

        /// <summary>
        /// Looks at root objects only, and skips those that no longer exist.
        /// </summary>
        public List<GameObject> Copies(int group) =>
            Host.Engine.Roots.Where(r => r.Name == "T" + group + "(Clone)" && r.Exists()).ToList();

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(90, 10f, 10f)]
    [InlineData(0, 20f, 20f)]
    [InlineData(200, 15f, 15f)]
    public void Spawn_places_on_the_ring_around_the_car_facing_it(int yaw, float drawn, float distance)
    {
        using var f = new Fixture(1);
        // Answers only the draw with bounds 0 and 360 and leaves other draws unscripted, so the
        // test also pins the bounds the spawner asks for. The distance draw below works alike with
        // 10 and 20.
        f.Random.Ints = (min, max) => (min, max) == (0, 360) ? yaw : null;
        f.Random.Floats = (min, max) => (min, max) == (10f, 20f) ? drawn : null;
        f.Spawner.isSpawning = true;
        f.Host.Step();
        var copy = Assert.Single(f.Copies(0));
        var offset = copy.Position - f.Player.Position;
        Assert.Equal(distance, offset.Length(), 3);
        var toCar = Vector3.Normalize(-offset);
        // Both vectors have length 1, so a dot product near 1 means the copy looks straight at the
        // car; 0.9999 allows under one degree of error.
        Assert.True(Vector3.Dot(copy.Forward, toCar) > 0.9999f);
        Assert.Equal(0f, offset.Y, 4);
    }

    [Fact]
    public void Countdowns_hold_while_not_spawning_and_run_on_game_time()
    {
        using var f = new Fixture(1);
        var g = f.Spawner.spawnGroups[0];
        g.spawnRate = 0.5f;
        f.Spawner.isSpawning = true;
        f.Host.Step();
        Assert.Single(f.Copies(0));
        // Placing a copy sets the countdown back to the full rate in the same frame.
        Assert.Equal(0.5f, g.spawnRateCount);

        f.Spawner.isSpawning = false;
        // A whole second passes, twice the rate, so a countdown that kept running would show.
        f.Host.Step(64);
        Assert.Equal(0.5f, g.spawnRateCount);

        f.Spawner.isSpawning = true;
        f.Host.Engine.Time.TimeScale = 0.5f;
        f.Host.Step(16); // a quarter of a real second at half speed
        // 16 frames of 1/64 s at half speed are 0.125 s of game time, and 0.5 - 0.125 = 0.375.
        Assert.Equal(0.375f, g.spawnRateCount, 5);
        Assert.Single(f.Copies(0));
        // Each frame now takes off 1/128 s. 16 + 47 = 63 frames leave 1/128 s of the 0.5 s, so no
        // second copy is due yet.
        f.Host.Step(47);
        Assert.Single(f.Copies(0));
        f.Host.Step(2); // the countdown reaches 0, and the next frame places the next copy
        Assert.Equal(2, f.Copies(0).Count);
    }

    [Fact]
    public void A_car_without_a_front_point_is_spawned_around_itself()
    {
        using var f = new Fixture(1);
        f.Player.GetChild(1).SetParent(null, worldPositionStays: true); // the car keeps only its body
        f.Random.Ints = (min, max) => (min, max) == (0, 360) ? 90 : null;
        f.Spawner.isSpawning = true;

        f.Host.Step();

        var copy = Assert.Single(f.Copies(0));
        Assert.Null(f.Spawner.spawnAroundFrontObject);
        // With no front point the ring is centred on the car. The distance draw is not scripted
        // here, and 10 is the lower end of its range.
        Assert.Equal(10f, Vector3.Distance(f.Player.Position, copy.Position), 3);
    }

    [Fact]
    public void At_the_police_cap_the_frame_ends_at_group_one()
    {
        using var f = new Fixture(3);
        f.Spawner.maxCops = 2;
        // The count is set by hand to equal the cap, so group one is held although its countdown
        // is at 0.
        f.Spawner.totalCops = 2;
        f.Spawner.isSpawning = true;
        f.Host.Step(3);
        Assert.Single(f.Copies(0));
        Assert.Empty(f.Copies(1));
        Assert.Empty(f.Copies(2));
        // Group two is not even looked at: its countdown stays at 0 and is not restarted. Both
        // held groups are therefore due at once when a place comes free.
        Assert.Equal(0f, f.Spawner.spawnGroups[2].spawnRateCount);
        Assert.Equal(0f, f.Spawner.spawnGroups[1].spawnRateCount);

        f.Spawner.totalCops = 1;
        // One frame is enough for both groups, because 1 is below the cap of 2 and neither has a
        // countdown to wait out.
        f.Host.Step();
        Assert.Single(f.Copies(1));
        Assert.Single(f.Copies(2));
    }

    [Fact]
    public void Empty_slots_still_advance_the_index()
    {
        using var f = new Fixture(1);
        var g = f.Spawner.spawnGroups[0];
        // The empty slot comes first, so the first turn places nothing but must still use up a
        // countdown and move the index on.
        g.spawnObjects = [null, g.spawnObjects[0]];
        g.spawnRate = 0.1f;
        f.Spawner.isSpawning = true;
        f.Host.Step();
        Assert.Empty(f.Copies(0));
        Assert.Equal(1, g.spawnIndex);
        // 0.12 s covers one 0.1 s countdown but not two, so exactly one more slot is used, and the
        // index wraps from 1 to 0.
        f.Host.StepSeconds(0.12f);
        Assert.Single(f.Copies(0));
        Assert.Equal(0, g.spawnIndex);
    }

    [Fact]
    public void City_patches_are_only_placed_ahead_while_none_exists()
    {
        using var f = new Fixture(4);
        // Has the same name as the group's own template, so Copies(3) still finds its clones; the
        // tag is what sets it apart.
        var patch = f.Host.Engine.CreateTemplate("T3");
        patch.Tag = "Respawn";
        f.Spawner.spawnGroups[3].spawnObjects = [patch];
        f.Spawner.spawnGroups[3].spawnRate = 0.05f;
        // Keeps the police cap out of the way, since a frame that stops at group one would never
        // reach group three.
        f.Spawner.maxCops = 10;
        f.Spawner.isSpawning = true;
        f.Host.Step();
        var first = Assert.Single(f.Copies(3));
        Assert.Equal(f.Player.Find("Front")!.Position, first.Position);
        // About ten countdowns of 0.05 s run out here, so only the existing patch can be what
        // holds back another.
        f.Host.StepSeconds(0.5f);
        Assert.Single(f.Copies(3));
    }

    [Fact]
    public void The_cap_rises_every_50_seconds_up_to_9_and_the_speed_limit_ends_above_five()
    {
        using var f = new Fixture(0);
        f.Spawner.maxCops = 3;
        f.Spawner.isCopSpeedLimiter = true;
        f.Host.Step();
        f.Host.StepSeconds(60f);
        Assert.Equal(3, f.Spawner.maxCops); // the timer waits for spawning

        f.Spawner.isSpawning = true;
        f.Host.Step(); // the 50 s start from the frame that sees spawning on
        var caps = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            f.Host.StepSeconds(50f);
            caps.Add(f.Spawner.maxCops);
            if (f.Spawner.maxCops == 5) Assert.True(f.Spawner.isCopSpeedLimiter);
            if (f.Spawner.maxCops == 6)
            {
                Assert.False(f.Spawner.isCopSpeedLimiter);
                Assert.Equal(0.5f, f.Controller.startDelay, 2);
                Assert.True(f.Controller.IsInvoking(nameof(BRXGameController.ScorePerSecond)));
            }
        }
        // From 3, six rises reach 9 and the last two intervals add nothing.
        Assert.Equal([4, 5, 6, 7, 8, 9, 9, 9], caps);
    }

    [Fact]
    public void Without_the_speed_limit_passing_five_changes_nothing_else()
    {
        using var f = new Fixture(0);
        f.Spawner.maxCops = 5;
        f.Spawner.isSpawning = true;
        f.Host.Step();
        f.Host.StepSeconds(50.1f);
        Assert.Equal(6, f.Spawner.maxCops);
        // The limiter was off from the start, so going from 5 to 6 leaves the delay at 1 and
        // starts no scoring.
        Assert.Equal(1f, f.Controller.startDelay);
        Assert.False(f.Controller.IsInvoking(nameof(BRXGameController.ScorePerSecond)));
    }
    [Theory]
    [InlineData(-2f, true, -2f)]    // ground below: set down on it
    [InlineData(4f, true, 4f)]      // a rise up to 5 above the centre is still found
    [InlineData(-94f, true, -94f)]  // 99 below the cast origin: within reach
    [InlineData(-96f, true, 0f)]    // 101 below: out of reach, keeps the centre's height
    [InlineData(-2f, false, 0f)]    // not on the ground layer: ignored
    public void Spawn_sets_the_copy_down_on_the_ground_layer(float groundTop, bool onGroundLayer, float expectedY)
    {
        using var f = new Fixture(1);
        // The mask is set on the controller, not the spawner, and holds layer 8 alone, so a ground
        // on layer 0 is missed.
        f.Controller.groundLayer = Layers.Mask(8);
        var ground = f.Host.Engine.CreateObject("Ground");
        ground.Layer = onGroundLayer ? 8 : 0;
        // The box is 0.2 thick, so its centre lies 0.1 under the wanted top: a top of -2 puts the
        // centre at -2.1. It reaches 50 to each side of the car, wider than the largest ring of
        // 20.
        ground.Position = new Vector3(100, groundTop - 0.1f, 50);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 0.2f, 100f);
        f.Spawner.isSpawning = true;
        f.Host.Step();
        Assert.Equal(expectedY, Assert.Single(f.Copies(0)).Position.Y, 3);
    }
}
