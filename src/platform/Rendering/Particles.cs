using System.Numerics;

namespace Brixel.Platform;

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
}

/// <summary>
/// A simple particle effect: emits at a rate while playing and in bursts, particles fly, fade and shrink.
/// Simulated here on game time so headless runs see the same particles the window draws.
/// </summary>
public sealed class ParticleSystem : Component
{
    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>Seconds a non-looping effect emits for.</summary>
    public float Duration = 1f;
    public float EmissionRate = 10f;
    /// <summary>Particles emitted at once when the effect starts.</summary>
    public int StartBurst;
    public float StartLifetime = 1f;
    public float StartSpeed = 2f;
    public float StartSize = 0.3f;
    public float EndSize = 0.05f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Units per second squared, pulling down (negative lifts, as smoke does).</summary>
    public float Gravity;
    /// <summary>Half-angle of the emission cone around the object's up axis, degrees; 180 emits in all directions.</summary>
    public float SpreadAngle = 25f;
    public int MaxParticles = 64;
    /// <summary>Additive glow (sparks, fire) instead of plain alpha (smoke).</summary>
    public bool Additive;

    readonly ParticleStore store = new();
    float emitCarry;
    float playTime;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => store.Count;
    public ReadOnlySpan<Particle> Live => store.Items.AsSpan(0, store.Count);

    protected internal override void Awake()
    {
        store.Size(Math.Max(1, MaxParticles));
        if (PlayOnAwake) Play();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        store.Count = 0;
        IsPlaying = false;
    }

    public void Play()
    {
        if (store.Items.Length == 0) store.Size(Math.Max(1, MaxParticles));
        IsPlaying = true;
        playTime = 0f;
        emitCarry = 0f;
        if (StartBurst > 0) Emit(StartBurst);
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => store.Count = 0;

    public void Emit(int n)
    {
        if (store.Items.Length == 0) store.Size(Math.Max(1, MaxParticles));
        var particles = store.Items;
        ref int count = ref store.Count;
        var go = gameObject;
        var pos = go.Position;
        var rot = go.Rotation;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            var dir = RandomDirection(rot);
            particles[count++] = new Particle
            {
                Position = pos,
                Velocity = dir * StartSpeed * (0.6f + 0.4f * Random.Range(0f, 1f)),
                Age = 0f,
                Life = StartLifetime * (0.7f + 0.3f * Random.Range(0f, 1f)),
                Size = StartSize,
            };
        }
    }

    Vector3 RandomDirection(Quaternion rot)
    {
        float spread = Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad;
        float cosMin = MathF.Cos(spread);
        float z = cosMin + (1f - cosMin) * Random.Range(0f, 1f);
        float phi = Random.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        // Cone about the local up axis.
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        return Vector3.Transform(local, rot);
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (IsPlaying)
        {
            playTime += dt;
            if (!Looping && playTime >= Duration) IsPlaying = false;
            else
            {
                emitCarry += EmissionRate * dt;
                int n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0) Emit(n);
            }
        }
        int count = store.Count;
        if (count == 0) return;
        // The fields read once, outside the loop over what may be thousands of particles a frame; the same sums.
        var particles = store.Items.AsSpan(0, count);
        float fall = Gravity * dt, start = StartSize, grow = EndSize - StartSize;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p = particles[--count];
                continue;
            }
            p.Velocity.Y -= fall;
            p.Position += p.Velocity * dt;
            p.Size = start + grow * (p.Age / p.Life);
            i++;
        }
        store.Count = count;
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life > 0 ? p.Age / p.Life : 1f);
}

/// <summary>
/// The particles of one system. A copy starts without any; a pooled copy taken again keeps its buffer (emptied), so
/// an effect played again allocates nothing.
/// </summary>
internal sealed class ParticleStore : IInstantiateCopy
{
    public Particle[] Items = [];
    public int Count;

    /// <summary>A buffer of exactly <paramref name="n"/> particles, emptied.</summary>
    public void Size(int n)
    {
        if (Items.Length != n) Items = new Particle[n];
        Count = 0;
    }

    public object CopyFor(CloneMap map) => new ParticleStore();

    public object ReuseFor(object previous, CloneMap map)
    {
        if (previous is not ParticleStore kept) return CopyFor(map);
        kept.Count = 0;
        return kept;
    }
}
