using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Rendering;

/// <summary>A particle system's sphere for skipping it out of view: it must hold every particle as drawn.</summary>
public class ParticleBoundsTests
{
    /// <summary>Every live particle, its drawn square included, lies inside the sphere.</summary>
    static void AssertHolds(ParticleSystem p)
    {
        // Asked first, as the host asks before it draws.
        bool any = p.Bounds(out var centre, out float radius);
        var live = p.Live.ToArray();
        Assert.True(any == live.Length > 0, $"{live.Length} particles, bounds {radius}");
        foreach (var q in live)
        {
            // Drawn as a square of 1.6 times its size about its place: the corners are 0.8·√2 of it away.
            float reach = Vector3.Distance(q.Position, centre) + 0.8f * MathF.Sqrt(2f) * MathF.Abs(q.Size);
            Assert.True(reach <= radius, $"a particle reaches {reach} from the centre, the sphere {radius}");
        }
    }

    [Theory]
    // gravity, speed, lifetime, spread, emitter speed
    [InlineData(0f, 2f, 1f, 25f, 0f)]
    [InlineData(9.8f, 6f, 0.6f, 180f, 0f)]
    [InlineData(-0.6f, 1.2f, 0.9f, 50f, 30f)]   // smoke behind a moving car
    [InlineData(20f, 12f, 2.5f, 90f, 45f)]
    public void The_sphere_holds_every_particle_of_a_moving_emitter_over_uneven_frames(float gravity, float speed, float life, float spread, float emitterSpeed)
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("fx");
        var p = (ParticleSystem)o.AddComponent(new ParticleSystem
        {
            EmissionRate = 40f,
            StartBurst = 10,
            MaxParticles = 64,
            StartLifetime = life,
            StartSpeed = speed,
            Gravity = gravity,
            SpreadAngle = spread,
            StartSize = 0.3f,
            EndSize = 1.1f,
        });
        var rng = new SystemRandom(5);
        float maxRadius = 0f;
        for (int f = 0; f < 400; f++)
        {
            float dt = rng.Range(0.002f, 0.09f);
            o.Position += new Vector3(emitterSpeed * dt, 0f, emitterSpeed * 0.5f * dt);
            o.Rotation = MathUtil.Euler(rng.Range(-40f, 40f), rng.Range(0f, 360f), 0f);
            w.E.Step(dt);
            AssertHolds(p);
            if (f > 100 && p.Bounds(out _, out float r)) maxRadius = MathF.Max(maxRadius, r);
        }
        // The sphere follows the emitter instead of growing along its whole path (400 frames cover about 18 s).
        float travelled = emitterSpeed * life * 1.2f;
        float flight = speed * life + MathF.Abs(gravity) * life * life;
        Assert.True(maxRadius < 2f * travelled + flight + 3f, $"the sphere grew to {maxRadius}");
    }

    [Fact]
    public void A_system_without_live_particles_has_no_sphere_and_a_new_burst_gets_a_fresh_one()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("boom");
        var p = (ParticleSystem)o.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.1f,
            EmissionRate = 0f,
            StartBurst = 8,
            StartLifetime = 0.5f,
        });
        w.Step();
        Assert.False(p.Bounds(out _, out _));
        p.Play();
        w.Step();
        AssertHolds(p);
        w.Step(64); // a second: all have run their life
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.Bounds(out _, out _));

        // Far away, the next burst's sphere is where it is, not stretched back to the first.
        o.Position = new Vector3(500f, 0f, 0f);
        p.Play();
        w.Step();
        AssertHolds(p);
        Assert.True(p.Bounds(out var centre, out float radius));
        Assert.True(radius < 10f, $"radius {radius}");
        Assert.True(Vector3.Distance(centre, o.Position) < radius);
    }

    [Fact]
    public void A_stopped_system_is_bounded_where_its_last_particles_are_now()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("exhaust");
        var p = (ParticleSystem)o.AddComponent(new ParticleSystem
        {
            EmissionRate = 60f,
            StartLifetime = 2f,
            StartSpeed = 3f,
            Gravity = -4f,
            SpreadAngle = 10f,
        });
        w.Step(30);
        p.Stop(); // no longer updated every frame: its clock is worked out when looked at
        for (int f = 0; f < 8; f++)
        {
            w.Step(8);
            AssertHolds(p);
        }
    }

    [Fact]
    public void Sizes_that_cannot_be_bounded_give_a_sphere_round_everything()
    {
        using var w = new TestWorld();
        var p = (ParticleSystem)w.E.CreateObject("odd").AddComponent(new ParticleSystem { StartBurst = 4, StartSize = float.NaN });
        w.Step();
        Assert.True(p.Bounds(out _, out float radius));
        Assert.Equal(float.PositiveInfinity, radius);
    }

    /// <summary>Hands out the fractions it is given, in turn, for every draw of a float.</summary>
    sealed class Draws(params float[] fractions) : IRandom
    {
        int next;
        public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * fractions[next++ % fractions.Length];
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
    }

    [Theory]
    // the draws of the first particle (speed, life), then those of the rest: the largest may come first or last
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]   // all at the slowest share of the start speed
    public void A_bursts_sphere_reaches_as_far_as_its_fastest_and_longest_lived_particles_go(float speed1, float life1, float speed, float life)
    {
        // Straight up, no fall, hardly any size: the sphere has little to spare beyond the flight itself.
        using var host = TestServices.Host(TestServices.Create(random: new Draws(0f, 0f, speed1, life1, 0f, 0f, speed, life, 0f, 0f, speed, life)));
        var e = host.Engine;
        var p = (ParticleSystem)e.CreateObject("burst").AddComponent(new ParticleSystem
        {
            Looping = false,
            Duration = 0.05f,
            EmissionRate = 0f,
            StartBurst = 3,
            MaxParticles = 3,
            StartLifetime = 2f,
            StartSpeed = 10f,
            SpreadAngle = 0f,
            StartSize = 0.001f,
            EndSize = 0.001f,
        });
        for (int f = 0; f < 130; f++)
        {
            host.Step();
            AssertHolds(p);
        }
    }
}
