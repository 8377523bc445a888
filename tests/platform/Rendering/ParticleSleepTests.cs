using System.Globalization;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Rendering;

/// <summary>
/// A particle system that is not playing leaves the frame updates and works its clock out when looked at. Whatever
/// is done to it, from before or after its place in the update order, between frames, switched off or at another time
/// scale, it must behave exactly as a system that is updated every frame: the same particles, the same random draws
/// in the same order.
/// </summary>
public class ParticleSleepTests
{
    /// <summary>Draws a number every frame (so the order of everyone's draws shows) and runs the script's steps.</summary>
    sealed class Director : Component
    {
        public Action<Director>? Act;
        public List<string> Seen = new();
        protected internal override void Update()
        {
            Seen.Add(Random.Range(0f, 1f).ToString("R", CultureInfo.InvariantCulture));
            Act?.Invoke(this);
        }
    }

    /// <summary>An updater that does nothing: a crowd of them destroyed at once makes the frame-call lists be swept.</summary>
    sealed class Ticker : Component
    {
        protected internal override void Update() { }
    }

    sealed class Run : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly Director Early, Late;
        public readonly ParticleSystem[] Systems;
        public readonly GameObject Group;

        public Run(bool neverSleeps)
        {
            Early = W.E.CreateObject("early").AddComponent<Director>();
            Group = W.E.CreateObject("group");
            Systems =
            [
                System(W.E.CreateObject("burst"), new ParticleSystem { Looping = false, Duration = 0.05f, EmissionRate = 0f, StartBurst = 10, StartLifetime = 0.4f, Gravity = 6f }),
                System(W.E.CreateObject("smoke", Group), new ParticleSystem { Looping = true, EmissionRate = 30f, StartLifetime = 0.5f, Gravity = -1.5f }),
                System(W.E.CreateObject("trail", Group), new ParticleSystem { Looping = false, Duration = 0.3f, EmissionRate = 40f, StartLifetime = 0.3f, Gravity = 9f }),
                System(W.E.CreateObject("idle"), new ParticleSystem { PlayOnAwake = false, Looping = false, Duration = 0.1f, EmissionRate = 50f, StartBurst = 4, StartLifetime = 0.6f, Gravity = 3f }),
            ];
            Late = W.E.CreateObject("late").AddComponent<Director>();
            foreach (var s in Systems) s.neverSleeps = neverSleeps;

            ParticleSystem System(GameObject o, ParticleSystem p)
            {
                p.MaxParticles = 24;
                p.SpreadAngle = 60f;
                p.StartSpeed = 4f;
                o.Position = new System.Numerics.Vector3(o.Name.Length, 0f, 0f);
                return (ParticleSystem)o.AddComponent(p);
            }
        }

        public void Dispose() => W.Dispose();
    }

    static void Apply(Run r, int action, int k, List<string> log)
    {
        var s = r.Systems[k];
        switch (action)
        {
            case 0: s.Play(); break;
            case 1: s.Stop(); break;
            case 2: s.Emit(3); break;
            case 3: s.Enabled = !s.Enabled; break;
            case 4: r.Group.SetActive(!r.Group.ActiveSelf); break;
            case 5: log.Add($"count {k}: {s.ParticleCount}"); break;
            case 6: s.Clear(); break;
            case 7:
                // Enough destroyed updaters for a full sweep of the lists, which also takes the sleeping systems out.
                for (int i = 0; i < 40; i++) r.W.E.Destroy(r.W.E.CreateObject("ticker").AddComponent<Ticker>().gameObject);
                break;
        }
    }

    static string State(Run r)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var s in r.Systems)
        {
            sb.Append(s.gameObject.Name).Append(s.IsPlaying ? " playing" : " stopped").Append(' ').Append(s.ParticleCount).Append(':');
            foreach (var p in s.Live)
                sb.Append(CultureInfo.InvariantCulture, $" ({p.Position.X:0.0000},{p.Position.Y:0.0000},{p.Position.Z:0.0000} {p.Age:0.0000}/{p.Life:0.0000} {p.Size:0.0000})");
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_system_out_of_the_frame_updates_behaves_as_one_updated_every_frame(int seed)
    {
        using var asleep = new Run(neverSleeps: false);
        using var awake = new Run(neverSleeps: true);
        var script = new Random(seed);
        float[] frames = [1f / 64f, 1f / 60f, 0.031f, 0.004f, 0.05f];
        for (int f = 0; f < 240; f++)
        {
            // Steps of this frame: from the director before the systems in the update order, from the one after them,
            // or between frames; now and then the time scale changes or the host looks at the particles.
            int where = script.Next(4), action = script.Next(10), k = script.Next(4);
            float dt = frames[script.Next(frames.Length)];
            float scale = script.Next(12) switch { 0 => 0f, 1 => 0.5f, 2 => 2f, _ => -1f };
            bool look = script.Next(3) == 0;
            foreach (var r in new[] { asleep, awake })
            {
                var log = r.Early.Seen;
                r.Early.Act = where == 0 ? d => Apply(r, action, k, d.Seen) : null;
                r.Late.Act = where == 1 ? d => Apply(r, action, k, d.Seen) : null;
                if (where == 2) Apply(r, action, k, log);
                if (scale >= 0f) r.W.E.Time.TimeScale = scale;
                r.W.E.Step(dt);
                if (look) _ = r.Systems[k].Live.Length;
            }
            // Looked at only now and then, so a sleeping system's clock also has several frames to make up.
            if (f % 8 == 7) Assert.Equal(State(awake), State(asleep));
        }
        Assert.Equal(awake.Early.Seen, asleep.Early.Seen);
        Assert.Equal(awake.Late.Seen, asleep.Late.Seen);
    }
}
