using System.Numerics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>Drives a car forward and steers it: after a target, or by the player's axis with a gentle weave.</summary>
internal sealed class ShowcaseDriver : Component
{
    public float Speed = 12f;
    public float TurnRate = 70f;
    public GameObject? Target;
    public bool Weave;
    /// <summary>Held on-screen turn buttons: -1, 0 or +1.</summary>
    public float ButtonSteer;
    float t;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        t += dt;
        float steer;
        if (Target.Exists())
        {
            var to = Target.Position - Position;
            var fwd = gameObject.Forward;
            float want = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
            float have = MathF.Atan2(fwd.X, fwd.Z) * MathUtil.Rad2Deg;
            steer = Math.Clamp(MathUtil.DeltaAngle(have, want) / 30f, -1f, 1f);
            // Too far behind: come back in on the ring ahead, as the spawner would.
            if (to.LengthSquared() > 85f * 85f)
            {
                var tf = Target.Forward;
                float side = Random.Range(-1f, 1f);
                Position = Target.Position + tf * 50f + Target.Right * side * 30f;
                gameObject.LookAt(Target.Position);
            }
        }
        else
        {
            float input = Input.GetAxis("Horizontal") + ButtonSteer;
            steer = MathF.Abs(input) > 0.01f ? input : Weave ? 0.55f * MathF.Sin(t * 0.7f) - HeadingPull() : 0f;
        }
        gameObject.Rotate(Vector3.UnitY, Math.Clamp(steer, -1f, 1f) * TurnRate * dt, Space.World);
        // Chasers ease off right behind their target instead of driving through it.
        float ease = Target.Exists() && (Target.Position - Position).LengthSquared() < 7f * 7f ? 0.75f : 1f;
        Position += gameObject.Forward * Speed * ease * dt;
    }

    /// <summary>Keeps the weaving car heading roughly forward, so the fixed camera keeps it in view.</summary>
    float HeadingPull()
    {
        var f = gameObject.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        return Math.Clamp(yaw / 60f, -0.6f, 0.6f);
    }
}

/// <summary>The camera rig and the ground follow the player after every update; the ground texture slides back.</summary>
internal sealed class ShowcaseFollow : Component
{
    public GameObject? Player;
    public MeshRenderer? Ground;
    public float GroundTextureSpeed = -0.1f;

    protected override void LateUpdate()
    {
        if (!Player.Exists()) return;
        var p = Player.Position;
        Position = p;
        if (Ground.Exists())
        {
            Ground.gameObject.Position = new Vector3(p.X, 0f, p.Z);
            Ground.Material?.SetTextureOffset(Material.MainTex, new Vector2(p.X, p.Z) * GroundTextureSpeed);
        }
    }
}

/// <summary>Police light bar: red and blue glow in turn.</summary>
internal sealed class ShowcaseLightBar : Component
{
    public MeshRenderer? Red, Blue;
    public float Rate = 3.2f;
    float t;

    protected override void Start() => t = Random.Range(0f, 1f);

    protected override void Update()
    {
        t += Time.DeltaTime * Rate;
        bool redOn = (int)t % 2 == 0;
        if (Red.Exists() && Red.Material is { } r) r.EmissionColor = redOn ? new Color(1.4f, 0.15f, 0.15f) : new Color(0.15f, 0f, 0f);
        if (Blue.Exists() && Blue.Material is { } b) b.EmissionColor = redOn ? new Color(0f, 0.05f, 0.2f) : new Color(0.2f, 0.5f, 1.6f);
    }
}

/// <summary>Every few seconds the player is "hit": the body flashes red, sparks fly, health drops.</summary>
internal sealed class ShowcaseHurtFlash : Component
{
    public MeshRenderer? Body;
    public ParticleSystem? Sparks;
    public AudioClip? HitSound;
    public float Every = 3.5f;
    public float Health = 1f;
    float timer = 1.2f, flash;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timer -= dt;
        if (timer <= 0f)
        {
            timer = Every;
            flash = 0.4f;
            Health -= 0.14f;
            if (Health <= 0.05f) Health = 1f;
            if (Sparks.Exists())
            {
                Sparks.gameObject.Position = Position + gameObject.Right * 0.9f + Vector3.UnitY * 0.6f;
                Sparks.Emit(45);
            }
            GetComponent<AudioSource>()?.PlayOneShot(HitSound, 2f);
        }
        if (Body.Exists() && Body.Material is { } m)
        {
            flash = MathF.Max(0f, flash - dt);
            float k = flash / 0.4f;
            m.EmissionColor = new Color(1.2f * k, 0.3f * k, 0.25f * k);
        }
    }
}

internal sealed class ShowcaseSpinner : Component
{
    public float DegreesPerSecond = 140f;
    float bob;

    protected override void Update()
    {
        bob += Time.DeltaTime;
        gameObject.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
        gameObject.LocalPosition = new Vector3(0f, 1f + 0.15f * MathF.Sin(bob * 3f), 0f);
    }
}

/// <summary>Keeps scenery, obstacles and coins scattered round the player, moving what falls behind to ahead.</summary>
internal sealed class ShowcaseProps : Component
{
    public GameObject? Player;
    public AudioClip? PickupSound;
    public int Coins;
    readonly List<(GameObject Obj, int Kind)> props = new();
    AudioSource? voice;

    public void Add(GameObject o, int kind, IRandom rng)
    {
        props.Add((o, kind));
        // Start spread over the whole neighbourhood, not just ahead.
        o.Position = new Vector3(rng.Range(-70f, 70f), 0f, rng.Range(-20f, 110f));
        o.EulerAngles = new Vector3(0, rng.Range(0f, 360f), 0);
        if (kind == 2) o.Position = new Vector3(rng.Range(-12f, 12f), 0f, rng.Range(15f, 90f));
        // Scenery stays off the road the camera looks along.
        if (kind == 3 && MathF.Abs(o.Position.X) < 16f) o.Position += new Vector3(o.Position.X < 0 ? -18f : 18f, 0, 0);
    }

    protected override void Start() => voice = gameObject.AddComponent<AudioSource>();

    protected override void Update()
    {
        if (!Player.Exists()) return;
        var p = Player.Position;
        var f = Player.Forward;
        foreach (var (o, kind) in props)
        {
            if (!o.Exists()) continue;
            var d = o.Position - p;
            float ahead = Vector3.Dot(d, f);
            bool far = d.LengthSquared() > 120f * 120f || ahead < -30f;
            bool picked = kind == 2 && d.LengthSquared() < 3.2f * 3.2f;
            if (picked)
            {
                Coins++;
                voice?.PlayOneShot(PickupSound, 0.8f);
            }
            if (far || picked)
            {
                float spread = kind == 2 ? 8f : kind == 3 ? 90f : 40f;
                var right = Player.Right;
                var at = p + f * Random.Range(60f, 110f) + right * Random.Range(-spread, spread);
                // Keep scenery off the road the player is on.
                if (kind == 3 && MathF.Abs(Vector3.Dot(at - p, right)) < 16f) at += right * 32f * MathF.Sign(Random.Range(-1f, 1f));
                o.Position = new Vector3(at.X, 0f, at.Z);
            }
        }
    }
}
