using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Rendering;

/// <summary>
/// The particles a system shows, bit for bit, over a scripted run: where each one is, how fast it goes, its age, life,
/// size and colour, in the order they are drawn, at every frame someone looks. How the store keeps its particles may
/// change; what it shows, and the random draws it makes, may not. A system works its particles' velocities out when
/// someone looks: it must show what one that works them out at their birth shows. The fingerprints were taken from
/// the store that always did the latter, on a machine whose float maths gives the bits <see cref="MathsHere"/> checks.
/// </summary>
public class ParticleReplayTests
{
    public enum Script { Burst, Rate, Looping, SleepThenWake, PooledSecondLife, BurstsInBetween }

    /// <summary>Folds every bit of what is shown into one number (FNV-1a over the floats' bits).</summary>
    sealed class Fingerprint
    {
        public ulong Value = 14695981039346656037UL;
        public int Looks, Particles;

        public void Add(uint bits)
        {
            for (int i = 0; i < 4; i++)
            {
                Value ^= (bits >> (8 * i)) & 0xFF;
                Value *= 1099511628211UL;
            }
        }

        public void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

        public void Look(ParticleSystem p, int frame)
        {
            var live = p.Live;
            Looks++;
            Add((uint)frame);
            Add((uint)live.Length);
            foreach (ref readonly var q in live)
            {
                Particles++;
                Add(q.Position);
                Add(q.Velocity);
                Add(q.Age);
                Add(q.Life);
                Add(q.Size);
                var c = p.ColorAt(q);
                Add(c.R); Add(c.G); Add(c.B); Add(c.A);
            }
        }
    }

    /// <summary>Every float drawn, in turn, folded in too: the same draws in the same order.</summary>
    sealed class Recorded(IRandom inner, Fingerprint into) : IRandom
    {
        public float Range(float minInclusive, float maxInclusive)
        {
            float v = inner.Range(minInclusive, maxInclusive);
            into.Add(v);
            return v;
        }

        public int Range(int minInclusive, int maxExclusive) => inner.Range(minInclusive, maxExclusive);
    }

    static ParticleSystem Config(Script s) => s switch
    {
        Script.Burst => new ParticleSystem { Looping = false, Duration = 0.05f, EmissionRate = 0f, StartBurst = 14, MaxParticles = 14, StartLifetime = 0.35f, StartSpeed = 7f, StartSize = 0.18f, EndSize = 0.05f, SpreadAngle = 180f, Gravity = 6f, StartColor = new Color(1f, 0.8f, 0.3f), EndColor = new Color(1f, 0.3f, 0.1f, 0f) },
        Script.Rate => new ParticleSystem { Looping = false, Duration = 0.9f, EmissionRate = 40f, MaxParticles = 24, StartLifetime = 0.4f, StartSpeed = 3f, SpreadAngle = 60f, Gravity = 9f },
        Script.Looping => new ParticleSystem { Looping = true, EmissionRate = 12f, StartBurst = 10, MaxParticles = 64, StartLifetime = 2.6f, StartSpeed = 1.3f, StartSize = 1f, EndSize = 2.8f, SpreadAngle = 22f, Gravity = -1.4f },
        Script.SleepThenWake => new ParticleSystem { Looping = false, Duration = 0.2f, EmissionRate = 50f, StartBurst = 6, MaxParticles = 32, StartLifetime = 0.8f, StartSpeed = 4f, SpreadAngle = 100f, Gravity = 3f },
        Script.PooledSecondLife => new ParticleSystem { Looping = false, Duration = 0.05f, EmissionRate = 0f, StartBurst = 28, MaxParticles = 28, StartLifetime = 1.4f, StartSpeed = 10f, StartSize = 0.32f, EndSize = 0.25f, SpreadAngle = 65f, Gravity = 14f },
        _ => new ParticleSystem { Looping = true, EmissionRate = 30f, MaxParticles = 20, StartLifetime = 0.7f, StartSpeed = 5f, SpreadAngle = 0f, Gravity = 2f },
    };

    [Theory]
    // script, look at the particles every n frames, fingerprint of what was shown and drawn
    [InlineData(Script.Burst, 1, 12784774336058578010UL)]
    [InlineData(Script.Burst, 7, 6063648726683674994UL)]
    [InlineData(Script.Rate, 1, 18424745264416166783UL)]
    [InlineData(Script.Rate, 4, 11620100713153593584UL)]
    [InlineData(Script.Looping, 1, 11569552956431540911UL)]
    [InlineData(Script.Looping, 9, 9608945034890483028UL)]
    [InlineData(Script.SleepThenWake, 1, 16051439880404713618UL)]
    [InlineData(Script.SleepThenWake, 5, 15037223528644834331UL)]
    [InlineData(Script.PooledSecondLife, 1, 13759030498017377257UL)]
    [InlineData(Script.PooledSecondLife, 6, 9135521695791206412UL)]
    [InlineData(Script.BurstsInBetween, 1, 6265632546522634441UL)]
    [InlineData(Script.BurstsInBetween, 3, 14870301075509366263UL)]
    public void A_system_shows_the_same_particles_as_it_always_did(Script script, int lookEvery, ulong expected)
    {
        var late = Replay(script, lookEvery, resolveAtBirth: false);
        var early = Replay(script, lookEvery, resolveAtBirth: true);
        Assert.True(late.Particles > 0);
        Assert.True(early.Value == late.Value, $"{script} every {lookEvery}: {late.Value} worked out when looked at, {early.Value} at birth");
        // Elsewhere sines and fused products may round otherwise, and so would the store the prints were taken from.
        if (MathsHere()) Assert.True(expected == late.Value, $"{script} every {lookEvery}: fingerprint {late.Value}UL over {late.Looks} looks, {late.Particles} particles");
    }

    /// <summary>The float maths gives the bits it gave where the fingerprints were taken.</summary>
    static bool MathsHere()
    {
        var f = new Fingerprint();
        for (int i = 0; i < 64; i++)
        {
            float a = i * 0.1f;
            f.Add(MathF.Sin(a));
            f.Add(MathF.Cos(a));
            f.Add(MathF.Sqrt(a));
            f.Add(Vector3.Transform(new Vector3(0.3f, a, -0.7f), MathUtil.Euler(a * 9f, a * 31f, a * 5f)));
        }
        return f.Value == MathsPrint;
    }

    const ulong MathsPrint = 4077213036538504628UL;

    static Fingerprint Replay(Script script, int lookEvery, bool resolveAtBirth)
    {
        var print = new Fingerprint();
        using var host = TestServices.Host(TestServices.Create(random: new Recorded(new SystemRandom(17), print)));
        var e = host.Engine;
        var steps = new SystemRandom(3);
        var template = e.CreateTemplate("fx");
        template.Pooled = true;
        var config = Config(script);
        config.resolveAtBirth = resolveAtBirth;
        template.AddComponent(config);
        var o = e.Instantiate(template, new Vector3(2f, 1f, -3f), MathUtil.Euler(20f, 40f, 10f));
        var p = o.GetComponent<ParticleSystem>()!;
        for (int f = 0; f < 240; f++)
        {
            // Uneven frames, an emitter that moves and turns.
            float dt = steps.Range(0.004f, 0.05f);
            o.Position += new Vector3(3f * dt, 0.5f * dt, -2f * dt);
            o.Rotation = MathUtil.Euler(steps.Range(-30f, 30f), 5f * f, steps.Range(-10f, 10f));
            switch (script)
            {
                case Script.Burst when f % 60 == 59:
                    p.Play();
                    break;
                case Script.SleepThenWake when f == 90 || f == 150:
                    p.Play();
                    break;
                case Script.SleepThenWake when f == 120:
                    p.Emit(5);
                    break;
                case Script.PooledSecondLife when f == 100:
                    e.Destroy(o);
                    break;
                case Script.PooledSecondLife when f == 104:
                    // Swept out by now: the pool hands the same copy out again, made fresh.
                    var again = e.Instantiate(template, new Vector3(-4f, 2f, 5f), MathUtil.Euler(-10f, 200f, 0f));
                    Assert.Same(o, again);
                    p = again.GetComponent<ParticleSystem>()!;
                    break;
                case Script.BurstsInBetween when f % 4 == 1:
                    p.Emit(3);
                    break;
                case Script.BurstsInBetween when f % 50 == 49:
                    p.Clear();
                    break;
            }
            e.Step(dt);
            if (f % lookEvery == 0 && !o.IsDestroyed) print.Look(p, f);
        }
        return print;
    }
}
