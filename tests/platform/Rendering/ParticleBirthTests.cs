using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Rendering;

/// <summary>
/// Particles born in one emission share where and when they were born. Emissions overlap, end out of order and leave
/// room for new ones: every particle must fly on from where the emitter stood when it was born, however the births
/// before and after it come and go.
/// </summary>
public class ParticleBirthTests
{
    [Theory]
    // emission rate, particle limit, extra bursts every n frames (0: none), clear every n frames (0: never)
    [InlineData(45f, 24, 0, 0)]     // a steady trail that fills its buffer
    [InlineData(200f, 16, 0, 0)]    // several particles a frame, most turned away for want of room
    [InlineData(12f, 64, 7, 0)]     // smoke with bursts thrown in between frames
    [InlineData(30f, 32, 5, 37)]    // bursts, and now and then everything cleared at once
    [InlineData(60f, 48, 2, 0)]     // many short births and longer bursts, ending out of order
    [InlineData(80f, 24, 2, 4)]     // a full buffer cleared often
    public void Every_particle_flies_from_where_the_emitter_stood_at_its_birth(float rate, int limit, int burstEvery, int clearEvery)
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("trail");
        const float gravity = 7f, speed = 3f;
        var p = (ParticleSystem)o.AddComponent(new ParticleSystem
        {
            EmissionRate = rate,
            MaxParticles = limit,
            StartLifetime = 0.5f,
            StartSpeed = speed,
            Gravity = gravity,
            SpreadAngle = 70f,
        });
        // Followed frame by frame as the frame loop once moved particles, from the moment each is first seen. Every
        // particle has a life of its own (a random draw), which tells them apart.
        var followed = new Dictionary<float, Particle>();
        var rng = new SystemRandom(11);
        for (int f = 0; f < 300; f++)
        {
            float dt = rng.Range(0.004f, 0.05f);
            foreach (var life in followed.Keys.ToArray())
            {
                var q = followed[life];
                q.Age += dt;
                q.Velocity.Y -= gravity * dt;
                q.Position += q.Velocity * dt;
                followed[life] = q;
            }
            // Far enough each frame that a particle placed at an earlier birth's spot is plainly off.
            o.Position += new Vector3(4f, 0f, (f % 3) - 1f);
            w.E.Step(dt);
            if (burstEvery > 0 && f % burstEvery == 0) p.Emit(3);
            if (clearEvery > 0 && f % clearEvery == clearEvery - 1) p.Clear();

            var live = p.Live.ToArray();
            Assert.Equal(live.Length, live.Select(q => q.Life).Distinct().Count());
            foreach (var life in followed.Keys.ToArray())
                if (!live.Any(q => q.Life == life)) followed.Remove(life);
            foreach (var q in live)
            {
                if (followed.TryGetValue(q.Life, out var expected))
                {
                    Vec.Near(expected.Position, q.Position, 1e-3f);
                    Vec.Near(expected.Age, q.Age, 1e-4f);
                    continue;
                }
                // New this frame: born where the emitter stands now, at most one frame's flight away.
                Assert.True(q.Age <= dt + 1e-5f, $"frame {f}: a particle of age {q.Age} was not seen before");
                float reach = speed * q.Age + gravity * q.Age * q.Age + 1e-4f;
                Assert.True(Vector3.Distance(q.Position, o.Position) <= reach, $"frame {f}: a new particle is {Vector3.Distance(q.Position, o.Position)} from the emitter");
                followed[q.Life] = q;
            }
            Assert.Equal(live.Length, followed.Count);
        }
    }
}
