/*
 * Makes the templates that a scene build copies from: particle bursts, and road obstacles put
 * together from primitive meshes. A TemplateKit is created first and builds its three bursts in
 * its constructor; WorldTemplates.Obstacles then takes that kit and uses its engine, materials and
 * Shape helper for each obstacle. Paints are shared through the kit's dictionary, so parts that
 * ask for the same name get the same material. Obstacle parts are placed relative to a root at
 * ground level, with y pointing up.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>Shared materials, clips and effect templates of one scene build, and the helpers that shape primitives.</summary>
public sealed class TemplateKit
{
    public readonly Engine Engine;
    /// <summary>
    /// Keyed by name alone and filled by Paint; it lives as long as the kit.
    /// </summary>
    readonly Dictionary<string, Material> paints = new();

    /// <summary>
    /// With no glow given, the emission is black, so this and the next two materials give off no
    /// light of their own.
    /// </summary>
    public readonly Material Glass = Emissive("Glass", Color.Rgb(40, 60, 80));
    public readonly Material Rubber = Emissive("Rubber", Color.Rgb(28, 28, 30));
    public readonly Material Rim = Emissive("Rim", Color.Rgb(190, 195, 200));
    public readonly Material Headlight = Emissive("Headlight", Color.Rgb(255, 250, 220), new Color(1.2f, 1.15f, 0.9f));
    public readonly Material Taillight = Emissive("Taillight", Color.Rgb(200, 20, 20), new Color(0.9f, 0.05f, 0.05f));
    /// <summary>
    /// The health bar materials are unlit, so their colours do not change with the scene's light.
    /// </summary>
    public readonly Material BarBack = Emissive("BarBack", Color.Rgb(20, 20, 24), unlit: true);
    public readonly Material BarPlayer = Emissive("BarPlayer", Color.Rgb(60, 220, 90), unlit: true);
    public readonly Material BarCop = Emissive("BarCop", Color.Rgb(240, 70, 60), unlit: true);

    /// <summary>The body bobs while driving straight and squats while skidding.</summary>
    public readonly AnimationClip MoveClip = new AnimationClip("Move", 0.4f, loop: true)
        .Track("Base/Chassis", AnimatedProperty.LocalPosition, (0f, Vector3.Zero), (0.2f, new Vector3(0, 0.02f, 0)), (0.4f, Vector3.Zero));
    /// <summary>
    /// Starts and ends at -0.03, so the loop has no jump, and dips to -0.05 halfway. Like MoveClip
    /// it finds its target by the path "Base/Chassis", so a car's hierarchy must keep those two
    /// names.
    /// </summary>
    public readonly AnimationClip SkidClip = new AnimationClip("Skid", 0.2f, loop: true)
        .Track("Base/Chassis", AnimatedProperty.LocalPosition, (0f, new Vector3(0, -0.03f, 0)), (0.1f, new Vector3(0, -0.05f, 0)), (0.2f, new Vector3(0, -0.03f, 0)));

    public GameObject HitSparks { get; }
    public GameObject Explosion { get; }
    public GameObject ReadyGo { get; }

    public TemplateKit(Engine engine)
    {
        // Must come before the bursts, since Burst creates its templates through this field.
        Engine = engine;
        HitSparks = Burst("HitSparks", 14, 0.35f, 7f, 0.18f, Color.Rgb(255, 200, 80), Color.Rgb(255, 80, 20).WithAlpha(0f), 180f, gravity: 6f, additive: true);
        // The negative gravity makes these particles drift upwards, while the sparks and the
        // ReadyGo burst fall.
        Explosion = Burst("Explosion", 40, 1.1f, 5f, 0.9f, Color.Rgb(255, 160, 50), Color.Rgb(60, 55, 50).WithAlpha(0f), 180f, gravity: -1.5f, additive: false);
        // A spread of 35 keeps this burst in a narrow cone, where the other two use 180.
        ReadyGo = Burst("ReadyGo", 36, 1.0f, 9f, 0.3f, Color.Rgb(255, 230, 60), Color.Rgb(255, 120, 200).WithAlpha(0f), 35f, gravity: 9f, additive: true);
    }

    public static Material Emissive(string name, Color color, Color? glow = null, bool unlit = false) =>
        new(name, color) { EmissionColor = glow ?? Color.Black, Unlit = unlit };

    /// <summary>One painted material per name within a build, so a car's parts share their paint.</summary>
    public Material Paint(string name, Color color)
    {
        // The colour counts only the first time a name is asked for; a later call with the same
        // name and another colour gets the first material back. Use a new name for a new colour.
        if (!paints.TryGetValue(name, out var m)) paints[name] = m = Emissive(name, color);
        return m;
    }

    public GameObject Box(GameObject parent, string name, Vector3 at, Vector3 size, Material material) =>
        Shape(parent, name, PrimitiveMesh.Box, at, size, material);

    /// <summary>
    /// Position and size are local to the parent, so a scaled parent would scale them too. The
    /// material is assigned as shared, not copied: changing it later changes each shape that uses
    /// it.
    /// </summary>
    public GameObject Shape(GameObject parent, string name, PrimitiveMesh mesh, Vector3 at, Vector3 size, Material material)
    {
        var o = Engine.CreateObject(name, parent);
        o.LocalPosition = at;
        o.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [material];
        return o;
    }

    /// <summary>A one-shot particle burst template.</summary>
    public GameObject Burst(string name, int count, float life, float speed, float size, Color start, Color end, float spread, float gravity, bool additive)
    {
        var t = Engine.CreateTemplate(name);
        // Spawned on contacts and pickups and gone a second later: the engine keeps the copies for the next one.
        t.Pooled = true;
        // Particles shrink to 0.3 of their starting size, so the 0.18 sparks end at 0.054. Call
        // AddBurst directly for another end size.
        AddBurst(t, count, life, speed, size, size * 0.3f, start, end, spread, gravity, additive);
        return t;
    }

    /// <summary>A particle system on <paramref name="o"/> that throws <paramref name="count"/> particles once, as it wakes.</summary>
    public static ParticleSystem AddBurst(GameObject o, int count, float life, float speed, float size, float endSize,
        Color start, Color end, float spread, float gravity, bool additive)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = true;
        p.Looping = false;
        p.Duration = 0.05f;
        // Nothing flows out over time; the whole count comes from StartBurst. MaxParticles is set
        // to the same count, so a caller that turns the emission rate up afterwards must raise
        // that limit as well.
        p.EmissionRate = 0f;
        p.StartBurst = count;
        p.MaxParticles = count;
        p.StartLifetime = life;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.EndSize = endSize;
        p.StartColor = start;
        p.EndColor = end;
        p.SpreadAngle = spread;
        p.Gravity = gravity;
        p.Additive = additive;
        return p;
    }
}

/// <summary>Obstacle templates for the road: barriers, cones, rocks, crates and barrels, tagged "obs" with a trigger box.</summary>
public static class WorldTemplates
{
    public const string ObstacleTag = "obs";

    /// <summary>
    /// Each call builds a new set of templates, so call it once per kit and keep the array. A new
    /// obstacle needs a builder of its own and an entry here.
    /// </summary>
    public static GameObject[] Obstacles(TemplateKit kit) =>
    [
        Cone(kit),
        Barrier(kit),
        Rock(kit),
        Crate(kit),
        Barrel(kit),
        Roadblock(kit),
        Pine(kit),
    ];

    /// <summary>
    /// The common root: parts are added to it by the builders and carry no collider from Shape, so
    /// this box is the only thing that touches.
    /// </summary>
    static GameObject Obstacle(TemplateKit kit, string name, Vector3 size)
    {
        var o = kit.Engine.CreateTemplate(name);
        o.Tag = ObstacleTag;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        // The box is centred on its middle, so raising it by half its height rests it on the
        // ground: the cone's 0.8 high box spans 0 to 0.8.
        box.Center = new Vector3(0, size.Y / 2, 0);
        return o;
    }

    static GameObject Cone(TemplateKit kit)
    {
        var o = Obstacle(kit, "Cone", new(0.6f, 0.8f, 0.6f));
        var orange = kit.Paint("ConeOrange", Color.Rgb(255, 120, 20));
        kit.Box(o, "Foot", new(0, 0.04f, 0), new(0.6f, 0.08f, 0.6f), orange);
        kit.Shape(o, "Body", PrimitiveMesh.Cone, new(0, 0.42f, 0), new(0.45f, 0.75f, 0.45f), orange);
        // The barrier asks for "White" as well and gets this same material.
        kit.Shape(o, "Stripe", PrimitiveMesh.Cylinder, new(0, 0.4f, 0), new(0.3f, 0.1f, 0.3f), kit.Paint("White", Color.White));
        return o;
    }

    static GameObject Barrier(TemplateKit kit)
    {
        var o = Obstacle(kit, "Barrier", new(3f, 1.1f, 0.4f));
        var white = kit.Paint("White", Color.White);
        var red = kit.Paint("BarrierRed", Color.Rgb(220, 40, 40));
        kit.Box(o, "Board", new(0, 0.8f, 0), new(3f, 0.35f, 0.12f), white);
        // Stripes stand at x -1, 0 and 1. They are slightly higher and thicker than the board
        // (0.36 against 0.35, 0.14 against 0.12), because faces lying in the same plane would
        // flicker.
        for (int i = 0; i < 3; i++) kit.Box(o, "Stripe" + i, new(-1f + i, 0.8f, 0), new(0.45f, 0.36f, 0.14f), red);
        // The legs reach from the ground to 0.64, just past the board's lower edge at 0.625, so no
        // gap shows.
        kit.Box(o, "LegL", new(-1.2f, 0.32f, 0), new(0.1f, 0.64f, 0.35f), kit.Rim);
        kit.Box(o, "LegR", new(1.2f, 0.32f, 0), new(0.1f, 0.64f, 0.35f), kit.Rim);
        // Made directly instead of through Paint, because Paint takes no glow colour.
        kit.Box(o, "Lamp", new(-1.3f, 1.05f, 0), new(0.14f, 0.14f, 0.14f), TemplateKit.Emissive("BarrierLamp", Color.Rgb(255, 190, 40), new Color(1.5f, 1f, 0.2f)));
        return o;
    }

    static GameObject Rock(TemplateKit kit)
    {
        var o = Obstacle(kit, "Rock", new(1.6f, 1.1f, 1.4f));
        var stone = kit.Paint("Stone", Color.Rgb(120, 115, 108));
        // The big sphere has the same measures as the trigger box; the small one is decoration at
        // its side and reaches a little beyond it.
        kit.Shape(o, "Big", PrimitiveMesh.Sphere, new(0, 0.5f, 0), new(1.6f, 1.1f, 1.4f), stone);
        kit.Shape(o, "Small", PrimitiveMesh.Sphere, new(0.6f, 0.25f, 0.5f), new(0.7f, 0.5f, 0.6f), kit.Paint("StoneDark", Color.Rgb(96, 92, 88)));
        return o;
    }

    static GameObject Crate(TemplateKit kit)
    {
        var o = Obstacle(kit, "Crate", new(1f, 1f, 1f));
        var wood = kit.Paint("Wood", Color.Rgb(170, 120, 60));
        var plank = kit.Paint("WoodDark", Color.Rgb(120, 80, 40));
        kit.Box(o, "Box", new(0, 0.5f, 0), new(1f, 1f, 1f), wood);
        // The bands are 1.02 wide on a crate of 1, so they stand out 0.01 on each side: BandA runs
        // round the middle, BandB over the top.
        kit.Box(o, "BandA", new(0, 0.5f, 0), new(1.02f, 0.15f, 1.02f), plank);
        kit.Box(o, "BandB", new(0, 0.5f, 0), new(0.15f, 1.02f, 1.02f), plank);
        return o;
    }

    static GameObject Barrel(TemplateKit kit)
    {
        var o = Obstacle(kit, "Barrel", new(0.8f, 1.1f, 0.8f));
        kit.Shape(o, "Drum", PrimitiveMesh.Cylinder, new(0, 0.55f, 0), new(0.75f, 1.1f, 0.75f), kit.Paint("BarrelBlue", Color.Rgb(40, 90, 200)));
        // Wider than the drum by 0.03, so the hoop shows on its surface.
        kit.Shape(o, "Hoop", PrimitiveMesh.Cylinder, new(0, 0.55f, 0), new(0.78f, 0.12f, 0.78f), kit.Rim);
        return o;
    }

    // A tall tree: seen from far off, it makes the open ground read as a landscape, and it is hard to drive through.
    static GameObject Pine(TemplateKit kit)
    {
        // The trigger is only 0.9 wide, about the trunk and not the 2.6 wide branches, so a car
        // can brush past the needles without a hit.
        var o = Obstacle(kit, "Pine", new(0.9f, 4.2f, 0.9f));
        kit.Shape(o, "Trunk", PrimitiveMesh.Cylinder, new(0, 0.6f, 0), new(0.45f, 1.2f, 0.45f), kit.Paint("Bark", Color.Rgb(110, 72, 40)));
        var needles = kit.Paint("Needles", Color.Rgb(46, 150, 70));
        var needlesDark = kit.Paint("NeedlesDark", Color.Rgb(34, 120, 58));
        // The three cones overlap so the tree has no gaps: 1.0 to 2.8, 2.1 to 3.7 and 3.15 to
        // 4.45. The trunk ends at 1.2, inside the lowest.
        kit.Shape(o, "Lower", PrimitiveMesh.Cone, new(0, 1.9f, 0), new(2.6f, 1.8f, 2.6f), needlesDark);
        kit.Shape(o, "Middle", PrimitiveMesh.Cone, new(0, 2.9f, 0), new(2.0f, 1.6f, 2.0f), needles);
        kit.Shape(o, "Top", PrimitiveMesh.Cone, new(0, 3.8f, 0), new(1.3f, 1.3f, 1.3f), needles);
        return o;
    }

    static GameObject Roadblock(TemplateKit kit)
    {
        var o = Obstacle(kit, "Roadblock", new(2.4f, 0.9f, 0.8f));
        var concrete = kit.Paint("Concrete", Color.Rgb(200, 198, 190));
        kit.Box(o, "Base", new(0, 0.2f, 0), new(2.4f, 0.4f, 0.8f), concrete);
        // Rests on the base, from 0.4 to 0.9, which is also the trigger's height.
        kit.Box(o, "Top", new(0, 0.65f, 0), new(2.4f, 0.5f, 0.35f), concrete);
        kit.Box(o, "Stripe", new(0, 0.65f, 0), new(2.42f, 0.14f, 0.37f), kit.Paint("SafetyYellow", Color.Rgb(250, 210, 30)));
        return o;
    }
}
