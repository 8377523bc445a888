using System.Numerics;
using Brixel.Platform;
using Xunit.Abstractions;

namespace Brixel.Tests.Scenes;

/// <summary>
/// Whole runs of the real play scene with real physics and seeded draws, played until the police wreck the player's
/// car: what every part does alone has its own tests; these watch the parts meet.
/// </summary>
public class LongRunTests(ITestOutputHelper output)
{
    /// <summary>SplitMix64: a fixed sequence per seed, whatever the runtime.</summary>
    sealed class Draws(ulong seed)
    {
        ulong state = seed;

        double Next()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return ((z ^ (z >> 31)) >> 11) * (1.0 / (1UL << 53));
        }

        public float Float(float min, float max) => min + (float)Next() * (max - min);
        public int Int(int min, int maxExclusive) => maxExclusive > min ? min + (int)(Next() * (maxExclusive - min)) : min;
    }

    sealed class CarLog
    {
        public double Born, Wrecked = -1;
        public float Y, Health, HurtCount, Lost;
        public double LastDeal = double.NegativeInfinity;
        public double MinDealGap = double.PositiveInfinity;
        public int Deals;
    }

    [Theory]
    [InlineData(false, 0f, 1UL)]   // straight ahead: the police come from behind and the sides
    [InlineData(false, 1f, 2UL)]   // weaving
    [InlineData(true, 0.6f, 3UL)]  // city mode, its ground held lower
    public void The_police_hunt_the_player_down_and_the_run_ends_in_game_over(bool city, float weave, ulong seed)
    {
        using var g = new GameHarness();
        var draws = new Draws(seed);
        g.Random.Floats = (min, max) => draws.Float(min, max);
        g.Random.Ints = (min, max) => draws.Int(min, max);
        g.LoadPlay();
        var gc = g.Controller;
        if (city) gc.EnableCityMode();
        gc.StartGame();
        gc.StartGame();
        var player = gc.playerObject!;
        float playerY = player.Position.Y;
        float groundTop = city ? -0.15f : playerY;

        var cars = new Dictionary<BRXCar, CarLog>();
        int copsSpawned = 0, hitsOnPlayer = 0;
        double gameOverAt = -1;
        for (int frame = 0; frame < 64 * 180 && !(gameOverAt >= 0 && g.E.Time.Time > gameOverAt + 1.5); frame++)
        {
            g.E.Input.SetAxis("Horizontal", weave * MathF.Sin(frame / 90f));
            g.Step();
            double now = g.E.Time.Time;
            foreach (var car in g.E.FindObjectsOfType<BRXCar>())
            {
                if (!cars.TryGetValue(car, out var log))
                {
                    cars[car] = log = new CarLog { Born = now, Y = car.Position.Y, Health = car.health };
                    if (car.isCop)
                    {
                        copsSpawned++;
                        // On the ring around the player's car, facing it, set down on the ground.
                        var offset = player.Position - car.Position;
                        offset.Y = 0f;
                        Assert.InRange(offset.Length(), 20f, 34f);
                        Assert.True(Vector3.Dot(car.gameObject.Forward, Vector3.Normalize(offset)) > 0.99f);
                        Assert.True(MathF.Abs(groundTop - car.Position.Y) < 1e-3f, $"cop {copsSpawned} at {now}: y {car.Position.Y}, ground {g.E.Find("Ground")!.Position.Y}");
                    }
                }
                // Nothing sinks or flies: with the ground object on, every car keeps its height.
                Assert.Equal(log.Y, car.Position.Y, 4);
                if (car.hurtDelayCount > log.HurtCount + 0.5f)
                {
                    log.Deals++;
                    log.MinDealGap = Math.Min(log.MinDealGap, now - log.LastDeal);
                    log.LastDeal = now;
                }
                log.HurtCount = car.hurtDelayCount;
                if (!car.isCop && car.health < log.Health)
                {
                    hitsOnPlayer++;
                    log.Lost += log.Health - car.health;
                }
                if (car.health <= 0f && log.Wrecked < 0) log.Wrecked = now;
                log.Health = car.health;
            }
            foreach (var (car, log) in cars)
                if (car.isCop && log.Wrecked >= 0 && car.Exists())
                    Assert.True(now - log.Wrecked <= 0.8 + 0.05, "a wrecked police car is removed within 0.8 s");
            Assert.True(g.Spawner.totalCops <= g.Spawner.maxCops);
            if (gc.isGameOver && gameOverAt < 0) gameOverAt = now;
        }

        // The figures of the run, for comparing builds: how long it lasted and how fast the car lost its health.
        float lost = cars.Where(c => !c.Key.isCop).Sum(c => c.Value.Lost);
        output.WriteLine($"run {(city ? "city" : "free")} weave {weave} seed {seed}: game over at {gameOverAt:0.0} s, " +
            $"{hitsOnPlayer} hits on the player, {lost / (gameOverAt / 60.0):0.0} health lost per minute, {copsSpawned} police cars");
        Assert.True(gameOverAt > 5, $"game over at {gameOverAt}");
        Assert.False(player.Exists());
        Assert.True(gc.gameOverCanvas!.ActiveSelf);
        Assert.Equal(gc.score, g.Prefs.GetInt("Money"));

        var cops = cars.Where(c => c.Key.isCop).Select(c => c.Value).ToList();
        Assert.True(copsSpawned >= 3);
        Assert.True(hitsOnPlayer >= 3);
        // Police cars wreck in crashes, never right where they appear.
        Assert.Contains(cops, c => c.Wrecked >= 0);
        Assert.All(cops.Where(c => c.Wrecked >= 0), c => Assert.True(c.Wrecked - c.Born > 1.0));
        // No car deals two hits within one hurt interval.
        Assert.All(cars.Values, c => Assert.True(c.MinDealGap >= 2.0 - 1e-3, $"hits {c.MinDealGap} s apart"));
        Assert.Contains(cars.Values, c => c.Deals >= 2);
        Assert.Empty(g.Log.Warnings);
    }
}
