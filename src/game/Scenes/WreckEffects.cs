using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>
/// What a car leaves when it is removed: a flash, a fireball, flying debris, a short camera shake, and the burnt-out
/// hull of the car (its own size) under smoke that lingers, which sinks away after a few seconds.
/// </summary>
public static class WreckEffects
{
    /// <summary>Seconds of game time the hull stays on the road.</summary>
    public const float WreckLifetime = 6f;
    /// <summary>Name of the camera pivot's explosion shake (the hit shake is its default clip).</summary>
    public const string BoomShake = "Boom";

    /// <summary>The death effect of one car design.</summary>
    public static GameObject Build(TemplateKit kit, CarDesign d)
    {
        var e = kit.Engine;
        var charred = kit.Paint("Charred", Color.Rgb(34, 30, 28));
        var ember = TemplateKit.Emissive("Ember", Color.Rgb(120, 40, 10), new Color(1.1f, 0.35f, 0.05f));
        var flash = TemplateKit.Emissive("Flash", Color.Rgb(255, 196, 80), unlit: true);

        var root = e.CreateTemplate(d.Name + "Wreck");
        // One for every car that goes up, gone after its lifetime: the engine keeps the copies for the next one.
        root.Pooled = true;

        // The hull: the car's own footprint, blackened, with embers glowing in the cabin.
        var hull = e.CreateObject("Hull", root);
        float ride = d.WheelRadius * 0.6f;
        kit.Box(hull, "Body", new(0, ride + d.BodyHeight / 2, 0), new(d.Width * 0.96f, d.BodyHeight, d.Length * 0.97f), charred);
        var cabin = kit.Box(hull, "Cabin", new(0, ride + d.BodyHeight + d.CabinHeight * 0.4f, d.CabinZ),
            new(d.Width * 0.8f, d.CabinHeight * 0.8f, d.CabinLength), charred);
        cabin.LocalEulerAngles = new Vector3(0f, 0f, 4f);   // the roof caved in a little
        kit.Box(hull, "Embers", new(0, ride + d.BodyHeight + 0.02f, d.CabinZ), new(d.Width * 0.6f, 0.06f, d.CabinLength * 0.8f), ember);
        float wx = d.Width / 2 - 0.05f, wz = d.Length / 2 - d.WheelRadius * 1.3f;
        foreach (var (x, z) in new[] { (-wx, wz), (wx, wz), (-wx, -wz), (wx, -wz) })
        {
            var w = kit.Shape(hull, "Rim", PrimitiveMesh.Cylinder, new(x, d.WheelRadius * 0.7f, z),
                new(d.WheelRadius * 1.5f, 0.2f, d.WheelRadius * 1.5f), kit.Rubber);
            w.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        }
        hull.AddComponent<WreckSink>().lifetime = WreckLifetime;

        // A white-hot ball that swells and is gone in a quarter of a second.
        var ball = kit.Shape(root, "Flash", PrimitiveMesh.Sphere, new(0, 1f, 0), Vector3.Zero, flash);
        var swell = ball.AddComponent<Animation>();
        float s = Math.Max(d.Width, d.Length) * 0.75f;
        swell.Clip = new AnimationClip("Flash", 0.22f).Track("", AnimatedProperty.LocalScale,
            (0f, new Vector3(0.4f)), (0.05f, new Vector3(s)), (0.14f, new Vector3(s * 0.55f)), (0.22f, Vector3.Zero));
        swell.PlayAutomatically = true;

        Particles(kit, root, "Fireball", count: 56, life: 0.8f, speed: 6.5f, size: 1.3f, end: 0.3f,
            Color.Rgb(255, 190, 60), Color.Rgb(200, 40, 0).WithAlpha(0f), spread: 100f, gravity: -3f, additive: true, y: 0.8f);
        Particles(kit, root, "Debris", count: 28, life: 1.4f, speed: 10f, size: 0.32f, end: 0.25f,
            d.Paint, Color.Rgb(30, 30, 30), spread: 65f, gravity: 14f, additive: false, y: 0.8f);
        Particles(kit, root, "Sparks", count: 30, life: 0.6f, speed: 12f, size: 0.15f, end: 0.05f,
            Color.Rgb(255, 230, 120), Color.Rgb(255, 120, 20).WithAlpha(0f), spread: 80f, gravity: 9f, additive: true, y: 0.8f);
        var smoke = Particles(kit, root, "Smoke", count: 10, life: 2.6f, speed: 1.3f, size: 1.0f, end: 2.8f,
            Color.Rgb(50, 48, 46).WithAlpha(0.75f), Color.Rgb(120, 118, 115).WithAlpha(0f), spread: 22f, gravity: -1.4f, additive: false, y: 1.0f);
        // The smoke goes on rising from the hull for most of its stay.
        smoke.EmissionRate = 12f;
        smoke.Duration = WreckLifetime - 2.2f;
        smoke.MaxParticles = 64;

        root.AddComponent<ShakeCameraOnStart>().clip = BoomShake;
        root.AddComponent<BRXRemoveAfterTime>().removeAfterTime = WreckLifetime;
        return root;
    }

    /// <summary>The explosion shake of the camera pivot: harder and longer than a hit.</summary>
    public static AnimationClip BoomClip() => new AnimationClip(BoomShake, 0.55f).Track("", AnimatedProperty.LocalPosition,
        (0f, Vector3.Zero), (0.04f, new Vector3(0.7f, 0.45f, 0)), (0.1f, new Vector3(-0.6f, -0.35f, 0)),
        (0.17f, new Vector3(0.45f, 0.3f, 0)), (0.25f, new Vector3(-0.3f, -0.15f, 0)), (0.34f, new Vector3(0.18f, 0.08f, 0)),
        (0.44f, new Vector3(-0.08f, 0, 0)), (0.55f, Vector3.Zero));

    static ParticleSystem Particles(TemplateKit kit, GameObject parent, string name, int count, float life, float speed, float size, float end,
        Color start, Color endColor, float spread, float gravity, bool additive, float y)
    {
        var o = kit.Engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(0, y, 0);
        return TemplateKit.AddBurst(o, count, life, speed, size, end, start, endColor, spread, gravity, additive);
    }
}

/// <summary>Lets a burnt-out hull sink into the ground over its last second, so it leaves without popping away.</summary>
public sealed class WreckSink : Component
{
    public float lifetime = 6f;
    public float sinkTime = 1f;
    public float depth = 1.6f;
    float age;
    Vector3 start;

    protected override void Start() => start = gameObject.LocalPosition;

    protected override void Update()
    {
        age += Time.DeltaTime;
        float t = (age - (lifetime - sinkTime)) / Math.Max(0.01f, sinkTime);
        if (t > 0f) gameObject.LocalPosition = start - new Vector3(0f, depth * Math.Min(1f, t), 0f);
    }
}

/// <summary>Shakes the main camera's rig with a named clip when it starts near enough to be felt.</summary>
public sealed class ShakeCameraOnStart : Component
{
    public string clip = WreckEffects.BoomShake;
    /// <summary>Distance from the camera's rig within which the shake plays.</summary>
    public float range = 28f;

    protected override void Start()
    {
        var cam = E.MainCameraObject;
        var pivot = cam?.Parent;
        if (pivot is null) return;
        var rig = pivot.Parent ?? pivot;
        var d = rig.Position - Position;
        d.Y = 0f;
        if (d.LengthSquared() > range * range) return;
        pivot.GetComponent<Animation>()?.Play(clip);
    }
}
