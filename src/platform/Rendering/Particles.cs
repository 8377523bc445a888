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

    // Not playing, the update only moves the clock on: the system leaves the frame updates and reads the clock of
    // the update passes when someone looks, as if it had been updated all along. Disabled meanwhile, its clock stops.
    bool asleep;
    bool clockStopped;
    double passClockAt, passFallAt;
    /// <summary>Tests compare against a system that is updated every frame.</summary>
    internal bool neverSleeps;
    /// <summary>Tests compare against a system that works out its particles' velocities as they are born.</summary>
    internal bool resolveAtBirth;

    public bool IsPlaying { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount
    {
        get
        {
            CatchUp();
            store.DropExpired();
            return store.Count;
        }
    }

    /// <summary>The particles alive now, where they are now.</summary>
    public ReadOnlySpan<Particle> Live
    {
        get
        {
            CatchUp();
            store.Pose(Gravity, StartSize, EndSize);
            return store.Items.AsSpan(0, store.Count);
        }
    }

    /// <summary>While asleep: the clock moved on by the update passes it has missed, as its own updates would have.</summary>
    void CatchUp()
    {
        if (!asleep || clockStopped || Engine is not { } e) return;
        var (clock, fall) = e.Lifecycle.UpdateClock(this);
        if (clock == passClockAt) return;
        // Over the missed frames its clock ran as the passes' did, from where it stood: Σ dt_k·(own clock at frame k).
        store.Fall += (store.Clock - passClockAt) * (clock - passClockAt) + (fall - passFallAt);
        store.Clock += clock - passClockAt;
        passClockAt = clock;
        passFallAt = fall;
        if (store.Count > 0) store.Posed = false;
    }

    void Sleep()
    {
        if (neverSleeps || Engine is not { } e) return;
        (passClockAt, passFallAt) = e.Lifecycle.UpdateClock(this);
        asleep = true;
        clockStopped = false;
        e.Lifecycle.Sleep(this);
    }

    void WakeUp()
    {
        if (!asleep) return;
        CatchUp();
        asleep = false;
        Engine?.Lifecycle.Resume(this);
    }

    protected internal override void OnDisable()
    {
        if (!asleep) return;
        CatchUp();
        clockStopped = true;
    }

    protected internal override void OnEnable()
    {
        if (!asleep || !clockStopped || Engine is not { } e) return;
        // Updated again from here on: from this frame if the pass has yet to reach it.
        (passClockAt, passFallAt) = e.Lifecycle.UpdateClock(this);
        clockStopped = false;
    }

    protected internal override void Awake()
    {
        store.Size(Math.Max(1, MaxParticles));
        if (PlayOnAwake) Play();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        store.Empty();
        IsPlaying = false;
        asleep = clockStopped = false;
    }

    public void Play()
    {
        WakeUp();
        if (store.Capacity == 0) store.Size(Math.Max(1, MaxParticles));
        IsPlaying = true;
        playTime = 0f;
        emitCarry = 0f;
        if (StartBurst > 0) Emit(StartBurst);
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => store.Empty();

    public void Emit(int n)
    {
        CatchUp();
        if (store.Capacity == 0) store.Size(Math.Max(1, MaxParticles));
        // Room is what the particles that have run their life leave.
        store.DropExpired();
        var seeds = store.Seeds;
        ref int count = ref store.Count;
        var go = gameObject;
        var pos = go.Position;
        var rot = go.Rotation;
        float cosMin = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad);
        float speed = StartSpeed;
        // No particle goes faster than its share of the start speed, give or take what a rotation that is not quite
        // of unit length adds, and rounding.
        float turned = 1f + 2f * MathF.Abs(rot.LengthSquared() - 1f);
        float reach = speed * speed * turned * turned * 1.0001f;
        var random = Random;
        // The particles of one call are born together, at one place and one reading of the clock, turned alike.
        int batch = -1;
        bool later = false;
        for (int i = 0; i < n && count < seeds.Length; i++)
        {
            bool again = batch >= 0;
            if (!again)
            {
                batch = store.NewBatch(pos);
                // The draws are made now, in their order; the direction they give is worked out when someone looks,
                // for the births the store keeps the emitter's turn of (a burst's, mostly).
                later = !resolveAtBirth && store.Defer(batch, rot, speed);
            }
            float z = cosMin + (1f - cosMin) * random.Range(0f, 1f);
            float phi = random.Range(0f, MathF.Tau);
            float share = 0.6f + 0.4f * random.Range(0f, 1f);
            // A height off the cone is past any bound only with a source that draws out of its range.
            float far = MathF.Max(1f, z * z);
            ref var s = ref seeds[count];
            s.Velocity = later ? new Vector3(z, phi, share) : ParticleStore.Velocity(z, phi, share, rot, speed);
            s.Life = StartLifetime * (0.7f + 0.3f * random.Range(0f, 1f));
            store.NoteBorn(count++, s.Life, far * share * share * reach, batch, again);
        }
        store.Posed = false;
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
        // The particles fly on a closed-form path from where and when they were born: working out where they are
        // waits until someone looks (the host, every frame it draws), so a headless frame costs nothing per particle.
        store.Advance(dt);
        if (!IsPlaying) Sleep();
    }

    /// <summary>
    /// A sphere that holds every live particle as drawn (its size included), worked out without placing them: for
    /// skipping the ones out of view. False when there are none; an endless radius when nothing sure can be said.
    /// </summary>
    public bool Bounds(out Vector3 centre, out float radius)
    {
        CatchUp();
        store.DropExpired();
        float size = MathF.Max(MathF.Abs(StartSize), MathF.Abs(EndSize));
        // A drawn particle is a square of 1.6 times its size about its place.
        return store.Bounds(Gravity, 1.2f * size, out centre, out radius);
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life > 0 ? p.Age / p.Life : 1f);
}

/// <summary>How a particle started: how fast and for how long. Where and when is its batch's (<see cref="ParticleStore.BatchOf"/>).</summary>
internal struct ParticleSeed
{
    /// <summary>
    /// Of a birth whose velocities wait to be worked out, the draws they are made of: the height on the emission cone,
    /// the angle round it and the share of the start speed.
    /// </summary>
    public Vector3 Velocity;
    public float Life;
}

/// <summary>
/// Where and when the particles of one emission were born: the emitter's place and the clock's readings. A burst is
/// one batch, so its particles need not carry these each.
/// </summary>
internal struct ParticleBatch
{
    public Vector3 Position;
    /// <summary>Particles of the batch still kept; none left, the slot is free.</summary>
    public int Live;
    public double BornClock, BornFall;
}

/// <summary>
/// The particles of one system, each kept as it started. A copy starts without any; a pooled copy taken again keeps
/// its buffers (emptied), so an effect played again allocates nothing. The particles as they are now
/// (<see cref="Items"/>) are only made for whoever looks at them, so an effect nobody draws never needs that buffer.
/// </summary>
/// <remarks>
/// Each frame of time dt moves a particle as the step v.y -= g·dt, p += v·dt does. Over the frames since its birth
/// that is p0 + v0·age - g·Σ dt_k·(time from its birth to the end of frame k), which the clock's running sums give at
/// once: <see cref="Clock"/> = Σ dt and <see cref="Fall"/> = Σ dt_k·Clock_k.
/// </remarks>
internal sealed class ParticleStore : IInstantiateCopy
{
    public ParticleSeed[] Seeds = [];
    // The births the kept particles belong to: the first slot kept here (a burst is all most effects ever emit, so
    // they need no table), the others in a table grown as emissions overlap, never past one slot per particle.
    ParticleBatch firstBatch;
    ParticleBatch[] moreBatches = [];
    // The batch of each particle in Seeds, once there is more than the first slot; until then they are all its.
    int[] seedBatch = [];
    int liveBatches, nextBatch;
    // The first slot's particles hold their draws, not yet their velocities, which the emitter's turn and speed at
    // their birth make.
    bool unresolved;
    Quaternion firstTurn;
    float firstSpeed;
    /// <summary>The particles alive as of the last <see cref="Pose"/>, in the order of <see cref="Seeds"/>.</summary>
    public Particle[] Items = [];
    public int Count;
    public double Clock, Fall;
    /// <summary><see cref="Items"/> show the particles as of now.</summary>
    public bool Posed = true;

    public int Capacity => Seeds.Length;

    int BatchSlots => 1 + moreBatches.Length;

    /// <summary>The batch in slot <paramref name="i"/>.</summary>
    public ref ParticleBatch Batch(int i) => ref i == 0 ? ref firstBatch : ref moreBatches[i - 1];

    /// <summary>The batch slot of the particle at <paramref name="i"/> in <see cref="Seeds"/>.</summary>
    public int BatchOf(int i) => seedBatch.Length == 0 ? 0 : seedBatch[i];

    /// <summary>
    /// Where, how fast and for how long particles were born, over two spans of births: the older span is let go once
    /// all of its particles have run their life, so the box follows a moving emitter instead of growing for ever.
    /// </summary>
    /// <remarks>Whether a span holds any births is kept beside it (<see cref="olderAny"/>, <see cref="newerAny"/>), where it takes no room of its own.</remarks>
    struct Births
    {
        public Vector3 Lo, Hi;
        public float SpeedSquared, Life;
        public double First, Last;

        public void Add(bool any, float life, float speedSquared, in ParticleBatch b)
        {
            if (!any)
            {
                Lo = Hi = b.Position;
                SpeedSquared = speedSquared;
                Life = life;
                First = Last = b.BornClock;
                return;
            }
            Lo = Vector3.Min(Lo, b.Position);
            Hi = Vector3.Max(Hi, b.Position);
            SpeedSquared = MathF.Max(SpeedSquared, speedSquared);
            Life = MathF.Max(Life, life);
            First = Math.Min(First, b.BornClock);
            Last = Math.Max(Last, b.BornClock);
        }

        /// <summary>Every particle of a span that holds births is past its life, as <see cref="DropExpired"/> judges it.</summary>
        public readonly bool Over(double clock) => (float)(clock - Last) >= Life;
    }

    // The older span is only ever needed by a system that goes on emitting (a burst's births are all one span): it is
    // kept aside, made the first time two spans are open, and kept for the system's later lives. Its value counts only
    // while olderAny says it holds births.
    sealed class OlderSpan
    {
        public Births Value;
    }

    OlderSpan? olderSpan;
    Births newer;
    bool olderAny, newerAny;

    ref Births older => ref olderSpan!.Value;

    /// <summary>
    /// A batch born now at <paramref name="position"/>, for the particles about to be emitted. Slots are looked for
    /// from the last one taken on: batches mostly end in the order they began, so the next slot is usually free.
    /// </summary>
    public int NewBatch(Vector3 position)
    {
        int slots = BatchSlots;
        if (liveBatches == slots)
        {
            // Every batch holds a particle, so there are never more than particles; two at once are common (smoke).
            var grown = new ParticleBatch[Math.Min(Math.Max(1, Seeds.Length), slots * 2) - 1];
            moreBatches.AsSpan().CopyTo(grown);
            nextBatch = slots;
            moreBatches = grown;
            // Every particle kept so far is the first slot's.
            if (grown.Length > 0 && seedBatch.Length == 0) seedBatch = new int[Seeds.Length];
            slots = BatchSlots;
        }
        int b = nextBatch;
        while (Batch(b).Live != 0) b = b + 1 == slots ? 0 : b + 1;
        nextBatch = b + 1 == slots ? 0 : b + 1;
        liveBatches++;
        Batch(b) = new ParticleBatch { Position = position, BornClock = Clock, BornFall = Fall };
        if (b == 0) unresolved = false;
        return b;
    }

    /// <summary>
    /// A particle just written into <see cref="Seeds"/> at <paramref name="at"/>: counted in its batch and in the spans
    /// of births, with its life and a bound on its squared speed. <paramref name="again"/>: born in the same batch as
    /// the one noted just before, at the same reading of the clock.
    /// </summary>
    public void NoteBorn(int at, float life, float speedSquared, int batch, bool again)
    {
        if (seedBatch.Length != 0) seedBatch[at] = batch;
        ref var b = ref Batch(batch);
        b.Live++;
        // Then nothing can end or move between spans (the newest span's life runs from this very clock reading), and
        // the place and clock are already in: only the largest speed and life may grow.
        if (again && newer.Life > 0f)
        {
            newer.SpeedSquared = MathF.Max(newer.SpeedSquared, speedSquared);
            newer.Life = MathF.Max(newer.Life, life);
            return;
        }
        Retire();
        if (!olderAny && newerAny && Clock - newer.First >= 0.5 * newer.Life)
        {
            (olderSpan ??= new()).Value = newer;
            olderAny = true;
            (newer, newerAny) = (default, false);
        }
        newer.Add(newerAny, life, speedSquared, b);
        newerAny = true;
    }

    /// <summary>
    /// A particle's velocity from its draws: a direction in the cone about the local up axis, turned as the emitter
    /// was, at its share of the start speed.
    /// </summary>
    public static Vector3 Velocity(float z, float phi, float share, Quaternion rotation, float speed)
    {
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        return Vector3.Transform(local, rotation) * speed * share;
    }

    /// <summary>
    /// Whether the particles about to be born in <paramref name="batch"/> may keep their draws until someone looks:
    /// the first slot's birth can (a burst is all most effects ever emit), with the emitter's turn and speed kept here.
    /// </summary>
    public bool Defer(int batch, Quaternion rotation, float speed)
    {
        if (batch != 0) return false;
        firstTurn = rotation;
        firstSpeed = speed;
        unresolved = true;
        return true;
    }

    /// <summary>Every kept particle holds its velocity: worked out from its draws where that has yet to be done.</summary>
    public void Resolve()
    {
        if (!unresolved) return;
        for (int i = 0; i < Count; i++)
        {
            if (BatchOf(i) != 0) continue;
            ref var s = ref Seeds[i];
            var d = s.Velocity;
            s.Velocity = Velocity(d.X, d.Y, d.Z, firstTurn, firstSpeed);
        }
        unresolved = false;
    }

    void Retire()
    {
        if (olderAny && older.Over(Clock))
        {
            if (newerAny) older = newer;
            olderAny = newerAny;
            (newer, newerAny) = (default, false);
        }
        if (newerAny && newer.Over(Clock)) (newer, newerAny) = (default, false);
        if (olderAny && older.Over(Clock)) olderAny = false;
    }

    public bool Bounds(float gravity, float pad, out Vector3 centre, out float radius)
    {
        centre = default;
        radius = 0f;
        if (Count == 0)
        {
            newer = default;
            olderAny = newerAny = false;
            return false;
        }
        Retire();
        if (!olderAny && !newerAny) return false;
        var lo = !olderAny ? newer.Lo : !newerAny ? older.Lo : Vector3.Min(older.Lo, newer.Lo);
        var hi = !olderAny ? newer.Hi : !newerAny ? older.Hi : Vector3.Max(older.Hi, newer.Hi);
        float life = MathF.Max(olderAny ? older.Life : 0f, newerAny ? newer.Life : 0f);
        float speed = MathF.Sqrt(MathF.Max(olderAny ? older.SpeedSquared : 0f, newerAny ? newer.SpeedSquared : 0f));
        // A particle of age a has flown at most |v|·a and fallen at most |g|·a² (the frames' sum of dt·age stays
        // under a²) from where it was born; a little more for rounding.
        float travel = speed * life + MathF.Abs(gravity) * life * life;
        centre = (lo + hi) * 0.5f;
        radius = (Vector3.Distance(lo, hi) * 0.5f + travel + pad) * 1.01f + 0.01f;
        if (!float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z))
        {
            // Nothing sure can be said: a sphere round everything.
            centre = default;
            radius = float.PositiveInfinity;
        }
        return true;
    }

    /// <summary>A buffer of exactly <paramref name="n"/> particles, emptied.</summary>
    public void Size(int n)
    {
        if (Seeds.Length != n)
        {
            Seeds = new ParticleSeed[n];
            Items = [];
            if (BatchSlots > n) moreBatches = [];
            seedBatch = moreBatches.Length == 0 ? [] : new int[n];
        }
        Empty();
    }

    public void Empty()
    {
        Count = 0;
        unresolved = false;
        Posed = true;
        newer = default;
        olderAny = newerAny = false;
        if (liveBatches > 0)
        {
            firstBatch = default;
            Array.Clear(moreBatches);
        }
        liveBatches = nextBatch = 0;
    }

    public void Advance(float dt)
    {
        Clock += dt;
        Fall += dt * Clock;
        if (Count > 0) Posed = false;
    }

    /// <summary>Takes out the particles that have run their life, as the frame loop always did.</summary>
    public void DropExpired()
    {
        for (int i = 0; i < Count;)
        {
            ref var s = ref Seeds[i];
            ref var b = ref Batch(BatchOf(i));
            if ((float)(Clock - b.BornClock) < s.Life) { i++; continue; }
            if (--b.Live == 0) liveBatches--;
            s = Seeds[--Count];
            if (seedBatch.Length != 0) seedBatch[i] = seedBatch[Count];
        }
    }

    /// <summary>Puts the particles alive now where they are now.</summary>
    public void Pose(float gravity, float startSize, float endSize)
    {
        if (Posed && Items.Length == Seeds.Length) return;
        DropExpired();
        Resolve();
        if (Items.Length != Seeds.Length) Items = new Particle[Seeds.Length];
        float grow = endSize - startSize;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var s = ref Seeds[i];
            ref readonly var b = ref Batch(BatchOf(i));
            float age = (float)(Clock - b.BornClock);
            float drop = (float)(Fall - b.BornFall - b.BornClock * (Clock - b.BornClock));
            var v0 = s.Velocity;
            Items[i] = new Particle
            {
                Position = b.Position + v0 * age - new Vector3(0f, gravity * drop, 0f),
                Velocity = new Vector3(v0.X, v0.Y - gravity * age, v0.Z),
                Age = age,
                Life = s.Life,
                Size = startSize + grow * (age / s.Life),
            };
        }
        Posed = true;
    }

    public object CopyFor(CloneMap map) => new ParticleStore();

    public object ReuseFor(object previous, CloneMap map)
    {
        if (previous is not ParticleStore kept) return CopyFor(map);
        kept.Empty();
        return kept;
    }
}
