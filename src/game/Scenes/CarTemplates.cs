/*
 * Turns a table of car measurements, paints and stats into ready-made game objects, for police
 * cars and player cars alike. Both public entry points run one shared builder, which measures the
 * ride and roof heights first and places the parts from them. It then adds the design's optional
 * extras, the wheels, health bar, collider and animator, and last fills in the BRXCar component
 * with references to the parts it has just made. The extras are plain static methods carried in
 * the design as delegates, and they work out the body height again from the design rather than
 * receiving it.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>The look and the stats of one car template.</summary>
public sealed record CarDesign(
    string Name, Color Paint, Color Trim,
    float Width, float Length, float BodyHeight,
    float CabinLength, float CabinHeight, float CabinZ,
    float WheelRadius,
    float Speed, float RotateSpeed, float Health, int Damage)
{
    /// <summary>Extra parts on the chassis: spoilers, cargo boxes, bull bars.</summary>
    public Action<TemplateKit, GameObject, CarDesign>? Extras { get; init; }
    /// <summary>Police livery: a white band along the doors.</summary>
    public bool Band { get; init; }
}

/// <summary>
/// The car builders: player cars (their designs are the garage's, see GarageData) and the police cars, each with the parts the car component drives: "Base" (the body,
/// its first renderer flashes), a leaning chassis, four wheels with a spinning "WheelObject", "HealthBar/Empty/Full",
/// an animator with "Skid" and "Move", a trigger box, and on player cars a front point (child 1) and tyre smoke.
/// </summary>
public static class CarTemplates
{
    /// <summary>
    /// Stats and shape share a row, so changing a size also moves whatever is derived from it:
    /// wheels, lamps, trigger box and probe spacing. The extras assume certain proportions:
    /// CargoBed and CargoBox need a positive cabinZ that leaves the rear of the body free.
    /// </summary>
    public static readonly CarDesign[] PoliceCars =
    [
        //  name              paint                     trim                      width  len   body   cabL  cabH   cabZ   wheel  speed  turn  health dmg
        new("CopCruiser",     Color.Rgb(25, 28, 36),    Color.White,              1.7f,  3.8f, 0.55f, 1.7f, 0.5f,  -0.2f, 0.36f, 10f,   140f, 4f,    1) { Band = true },
        new("CopInterceptor", Color.Rgb(20, 40, 110),   Color.Rgb(230, 230, 240), 1.75f, 4.0f, 0.45f, 1.4f, 0.42f, -0.5f, 0.38f, 11.5f, 160f, 3f,    1)
            { Extras = Spoiler, Band = true },
        new("CopRanger",      Color.Rgb(240, 240, 245), Color.Rgb(30, 60, 160),   1.85f, 4.0f, 0.75f, 2.2f, 0.6f,  -0.3f, 0.44f, 10f,   130f, 6f,    2) { Band = true },
        new("CopTransit",     Color.Rgb(245, 245, 250), Color.Rgb(30, 80, 200),   1.9f,  4.4f, 0.8f,  3.2f, 0.9f,  -0.4f, 0.4f,  9.5f,  110f, 7f,    2) { Band = true },
        new("CopHauler",      Color.Rgb(40, 45, 60),    Color.Rgb(250, 210, 40),  2.0f,  5.0f, 0.8f,  1.4f, 0.9f,  1.4f,  0.5f,  9f,    100f, 8f,    3)
            { Extras = CargoBox },
        new("CopCompact",     Color.Rgb(250, 250, 250), Color.Rgb(20, 120, 70),   1.55f, 3.0f, 0.5f,  1.5f, 0.55f, -0.1f, 0.32f, 10.5f, 170f, 2f,    1) { Band = true },
        new("CopPursuit",     Color.Rgb(15, 15, 18),    Color.Rgb(200, 30, 40),   1.7f,  3.7f, 0.4f,  1.3f, 0.4f,  -0.4f, 0.38f, 12f,   170f, 3f,    1)
            { Extras = Spoiler },
        new("CopPatrol",      Color.Rgb(30, 70, 140),   Color.White,              1.8f,  4.2f, 0.6f,  1.4f, 0.6f,  0.6f,  0.42f, 10f,   130f, 5f,    2) { Extras = CargoBed },
        new("CopJeep",        Color.Rgb(70, 90, 60),    Color.Rgb(230, 230, 200), 1.75f, 3.4f, 0.7f,  1.6f, 0.55f, -0.4f, 0.48f, 10.5f, 150f, 5f,    2)
            { Extras = BullBar },
        new("CopHeavy",       Color.Rgb(55, 58, 66),    Color.Rgb(20, 20, 24),    2.0f,  4.6f, 0.9f,  2.6f, 0.7f,  -0.3f, 0.52f, 9f,    100f, 9f,    3)
            { Extras = BullBar },
    ];

    /// <summary>
    /// With isCop false the car gets the Front point and tyre smoke but no light bar, and
    /// driftAngle stays at the component's own default.
    /// </summary>
    public static GameObject BuildPlayer(TemplateKit kit, CarDesign d) => Build(kit, d, isCop: false);

    public static GameObject BuildPolice(TemplateKit kit, CarDesign d) => Build(kit, d, isCop: true);

    /// <summary>
    /// Builds the whole hierarchy under one root. The order in which the root's children are
    /// created matters, because some are found by index: Base has to come first and, on a player
    /// car, Front second. On a police car the health bar takes index 1 instead.
    /// </summary>
    static GameObject Build(TemplateKit kit, CarDesign d, bool isCop)
    {
        var e = kit.Engine;
        var root = e.CreateTemplate(d.Name);
        // Underside of the body, a little below the wheel tops so that the two overlap.
        // CopCruiser: 0.36 * 0.8 = 0.288, while its wheels reach up to 0.72.
        float ride = d.WheelRadius * 0.8f;
        // Top of the cabin above the ground, CopCruiser 0.288 + 0.55 + 0.5 = 1.338. Extras are not
        // counted, so a tall cargo box raises neither the trigger box nor the health bar.
        float roof = ride + d.BodyHeight + d.CabinHeight;

        // Child 0: the body. Its first renderer is the painted shell, which flashes when hurt.
        var baseObj = e.CreateObject("Base", root);
        // Holds everything that leans. The wheels hang from Base instead, so they stay level when
        // the chassis tilts.
        var chassis = e.CreateObject("Chassis", baseObj);
        var paint = kit.Paint(d.Name + "Paint", d.Paint);
        var trim = kit.Paint(d.Name + "Trim", d.Trim);
        // Positions are box centres and sizes are full extents, hence the half height here. A box
        // created under Base before this one would become the part that flashes.
        kit.Box(chassis, "Body", new(0, ride + d.BodyHeight / 2, 0), new(d.Width, d.BodyHeight, d.Length), paint);
        kit.Box(chassis, "Cabin", new(0, ride + d.BodyHeight + d.CabinHeight / 2, d.CabinZ), new(d.Width * 0.86f, d.CabinHeight, d.CabinLength), d.Band ? trim : paint);
        // The pane's centre lies 0.01 beyond the cabin face and it is 0.04 thick, so 0.03 of it
        // stands out and does not flicker against the cabin.
        kit.Box(chassis, "Windshield", new(0, ride + d.BodyHeight + d.CabinHeight * 0.48f, d.CabinZ + d.CabinLength / 2 + 0.01f),
            new(d.Width * 0.8f, d.CabinHeight * 0.8f, 0.04f), kit.Glass);
        kit.Box(chassis, "RearWindow", new(0, ride + d.BodyHeight + d.CabinHeight * 0.48f, d.CabinZ - d.CabinLength / 2 - 0.01f),
            new(d.Width * 0.8f, d.CabinHeight * 0.7f, 0.04f), kit.Glass);
        // One box serves both sides: at 0.87 of the width against the cabin's 0.86 it shows
        // through each side, by 0.0085 on a car 1.7 wide.
        kit.Box(chassis, "SideWindows", new(0, ride + d.BodyHeight + d.CabinHeight * 0.5f, d.CabinZ),
            new(d.Width * 0.87f, d.CabinHeight * 0.55f, d.CabinLength * 0.8f), kit.Glass);
        if (d.Band)
            kit.Box(chassis, "Band", new(0, ride + d.BodyHeight * 0.55f, 0), new(d.Width + 0.02f, d.BodyHeight * 0.35f, d.Length * 0.5f), trim);
        // The sign mirrors x, with left at negative x; the front of the car is at positive z.
        foreach (var side in new[] { -1f, 1f })
        {
            kit.Box(chassis, side < 0 ? "HeadlightL" : "HeadlightR", new(side * d.Width * 0.33f, ride + d.BodyHeight * 0.65f, d.Length / 2 + 0.01f),
                new(d.Width * 0.22f, 0.14f, 0.05f), kit.Headlight);
            kit.Box(chassis, side < 0 ? "TailL" : "TailR", new(side * d.Width * 0.35f, ride + d.BodyHeight * 0.7f, -d.Length / 2 - 0.01f),
                new(d.Width * 0.2f, 0.12f, 0.05f), kit.Taillight);
        }
        kit.Box(chassis, "Bumper", new(0, ride + 0.08f, d.Length / 2 + 0.03f), new(d.Width * 1.02f, 0.16f, 0.12f), kit.Rubber);
        kit.Box(chassis, "RearBumper", new(0, ride + 0.08f, -d.Length / 2 - 0.03f), new(d.Width * 1.02f, 0.16f, 0.12f), kit.Rubber);
        // Extras receive the chassis, so their parts lean with the body. A design without any
        // leaves this null.
        d.Extras?.Invoke(kit, chassis, d);
        if (isCop) LightBar(kit, chassis, roof, d);

        // Four wheels on the body; the front two steer, every "WheelObject" spins about x.
        float wx = d.Width / 2 - 0.05f, wz = d.Length / 2 - d.WheelRadius * 1.4f;
        // The front pair comes first, to match the frontWheels count of 2 set below. Each pivot
        // sits one radius up, which rests the tyre on y = 0.
        var wheels = new[]
        {
            Wheel(kit, baseObj, "WheelFL", new(-wx, d.WheelRadius, wz), d.WheelRadius),
            Wheel(kit, baseObj, "WheelFR", new(wx, d.WheelRadius, wz), d.WheelRadius),
            Wheel(kit, baseObj, "WheelRL", new(-wx, d.WheelRadius, -wz), d.WheelRadius),
            Wheel(kit, baseObj, "WheelRR", new(wx, d.WheelRadius, -wz), d.WheelRadius),
        };

        // Child 1 of a player car: the point ahead where city patches are placed.
        if (!isCop) e.CreateObject("Front", root).LocalPosition = new Vector3(0, 0, 10);

        // Hangs from the root rather than the chassis, so it does not tilt with the body.
        var bar = e.CreateObject("HealthBar", root);
        bar.LocalPosition = new Vector3(0, roof + 0.9f, 0);
        var empty = kit.Box(bar, "Empty", Vector3.Zero, new(1.6f, 0.2f, 0.06f), kit.BarBack);
        // Turned so that the bar empties toward the right as the camera sees it.
        empty.LocalRotation = MathUtil.Euler(0, 180, 0);
        // Sized relative to its parent Empty, not in world units: full width, 0.7 of the height,
        // and 1.6 times the depth so that it stands out on both faces.
        var full = kit.Box(empty, "Full", Vector3.Zero, new(1f, 0.7f, 1.6f), isCop ? kit.BarCop : kit.BarPlayer);
        full.AddComponent<Image>().Filled = true;
        full.AddComponent<HealthBarScaler>();

        // Stays null for police cars and is handed to tireSmoke that way.
        ParticleSystem? smoke = null;
        if (!isCop)
        {
            var s = e.CreateObject("Smoke", root);
            s.LocalPosition = new Vector3(0, 0.15f, -d.Length / 2);
            smoke = s.AddComponent<ParticleSystem>();
            smoke.PlayOnAwake = false;
            smoke.EmissionRate = 14f;
            smoke.StartLifetime = 0.9f;
            smoke.StartSpeed = 1.2f;
            smoke.StartSize = 0.35f;
            smoke.EndSize = 0.9f;
            smoke.StartColor = new Color(0.85f, 0.85f, 0.88f, 0.55f);
            smoke.EndColor = new Color(0.85f, 0.85f, 0.88f, 0f);
            smoke.Gravity = -0.6f;
            smoke.SpreadAngle = 50f;
            // Room to spare: 14 a second living 0.9 seconds keeps about 13 puffs alive.
            smoke.MaxParticles = 48;
        }

        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Narrower than the probe spacing, so a police car's probes start outside its own box.
        trigger.Size = new Vector3(d.Width, roof, d.Length);
        // Half the height, so the box stands on the ground and ends at the roof.
        trigger.Center = new Vector3(0, roof / 2, 0);
        // Cars push each other apart instead of sinking in; heavier ones give less.
        root.AddComponent<SolidBody>().Mass = d.Health;

        var animator = root.AddComponent<Animator>();
        animator.States["Move"] = kit.MoveClip;
        animator.States["Skid"] = kit.SkidClip;
        // Has to match one of the state names registered just above.
        animator.DefaultState = "Move";

        var car = root.AddComponent<BRXCar>();
        car.isCop = isCop;
        car.speed = d.Speed;
        car.rotateSpeed = d.RotateSpeed;
        // Health doubles as the SolidBody mass, so a tougher car is also harder to push aside.
        car.health = d.Health;
        car.damage = d.Damage;
        car.chassis = chassis;
        car.wheels = wheels;
        car.frontWheels = 2;
        car.tireSmoke = smoke;
        // Despite its name this is a length based on the car's width, 2.0 for a car 1.7 wide. Keep
        // it larger than the trigger's width, which the probes must start outside of.
        car.detectAngle = d.Width + 0.3f;
        car.detectDistance = 3.5f;
        car.hurtFlashColor = isCop ? new Color(0.6f, 0.6f, 0.6f) : new Color(1f, 0.35f, 0.3f);
        car.hitEffect = kit.HitSparks;
        car.deathEffect = WreckEffects.Build(kit, d);
        if (isCop) car.driftAngle = 40f;
        return root;
    }

    /// <summary>
    /// Uses two nested objects so that steering and spinning do not mix: the returned pivot holds
    /// the position and can turn, while its child WheelObject rolls.
    /// </summary>
    static GameObject Wheel(TemplateKit kit, GameObject parent, string name, Vector3 at, float r)
    {
        var e = kit.Engine;
        var pivot = e.CreateObject(name, parent);
        pivot.LocalPosition = at;
        var spin = e.CreateObject("WheelObject", pivot);
        var tyre = kit.Shape(spin, "Tyre", PrimitiveMesh.Cylinder, Vector3.Zero, new(r * 2, 0.3f, r * 2), kit.Rubber);
        // Lays the cylinder's axis along x, the axle, so its 0.3 becomes the tyre's width. The
        // spoke's 0.32 then shows on both faces.
        tyre.LocalRotation = MathUtil.Euler(0, 0, 90);
        // A spoke across the rim, so the spin shows.
        kit.Box(spin, "Spoke", Vector3.Zero, new(0.32f, r * 1.3f, r * 0.3f), kit.Rim);
        return pivot;
    }

    static void LightBar(TemplateKit kit, GameObject chassis, float roof, CarDesign d)
    {
        var bar = kit.Engine.CreateObject("LightBar", chassis);
        bar.LocalPosition = new Vector3(0, roof + 0.08f, d.CabinZ);
        kit.Box(bar, "Mount", Vector3.Zero, new(d.Width * 0.7f, 0.06f, 0.25f), kit.Rubber);
        // Red spans -0.35 to -0.05 of the width and blue mirrors it, so both end flush with the
        // mount and leave a gap in the middle.
        var red = kit.Box(bar, "Red", new(-d.Width * 0.2f, 0.08f, 0), new(d.Width * 0.3f, 0.12f, 0.22f), kit.Paint("LightRed", Color.Rgb(200, 30, 30)));
        var blue = kit.Box(bar, "Blue", new(d.Width * 0.2f, 0.08f, 0), new(d.Width * 0.3f, 0.12f, 0.22f), kit.Paint("LightBlue", Color.Rgb(30, 60, 220)));
        var flasher = bar.AddComponent<PoliceLightBar>();
        flasher.red = red.GetComponent<MeshRenderer>();
        flasher.blue = blue.GetComponent<MeshRenderer>();
    }

    // ---------------- Extras ----------------

    static void Spoiler(TemplateKit kit, GameObject chassis, CarDesign d)
    {
        // Top of the body, repeating the ride height formula in Build; change the two together,
        // here and in the other extras.
        float y = d.WheelRadius * 0.8f + d.BodyHeight;
        kit.Box(chassis, "Spoiler", new(0, y + 0.25f, -d.Length / 2 + 0.2f), new(d.Width * 0.9f, 0.06f, 0.35f), kit.Paint(d.Name + "Trim", d.Trim));
        // The posts rise to 0.24 above the body and the wing's underside is at 0.22, so they meet
        // without a gap.
        kit.Box(chassis, "SpoilerPostL", new(-d.Width * 0.3f, y + 0.12f, -d.Length / 2 + 0.2f), new(0.06f, 0.24f, 0.1f), kit.Rubber);
        kit.Box(chassis, "SpoilerPostR", new(d.Width * 0.3f, y + 0.12f, -d.Length / 2 + 0.2f), new(0.06f, 0.24f, 0.1f), kit.Rubber);
    }

    static void CargoBed(TemplateKit kit, GameObject chassis, CarDesign d)
    {
        float y = d.WheelRadius * 0.8f + d.BodyHeight;
        // Leaves room behind the cabin. CopPatrol, 4.2 long, gets walls of 1.8 from z = -2.05 to
        // -0.25, clear of its cabin's rear at -0.1.
        float bedLength = d.Length / 2 - 0.3f;
        foreach (var side in new[] { -1f, 1f })
            kit.Box(chassis, side < 0 ? "BedWallL" : "BedWallR", new(side * (d.Width / 2 - 0.05f), y + 0.15f, -d.Length / 4 - 0.1f),
                new(0.1f, 0.3f, bedLength), kit.Paint(d.Name + "Paint", d.Paint));
        kit.Box(chassis, "Tailgate", new(0, y + 0.15f, -d.Length / 2 + 0.05f), new(d.Width, 0.3f, 0.1f), kit.Paint(d.Name + "Trim", d.Trim));
    }

    static void BullBar(TemplateKit kit, GameObject chassis, CarDesign d)
    {
        // Here y is the underside of the body, not its top as in the other extras.
        float y = d.WheelRadius * 0.8f;
        // Its rear face is 0.10 ahead of the body, just past the bumper, which reaches 0.09.
        kit.Box(chassis, "BullBar", new(0, y + d.BodyHeight * 0.5f, d.Length / 2 + 0.15f), new(d.Width * 0.9f, d.BodyHeight * 0.8f, 0.1f), kit.Rim);
        kit.Box(chassis, "SpareWheel", new(0, y + d.BodyHeight * 0.6f, -d.Length / 2 - 0.12f), new(0.7f, 0.7f, 0.2f), kit.Rubber);
    }

    static void CargoBox(TemplateKit kit, GameObject chassis, CarDesign d)
    {
        float y = d.WheelRadius * 0.8f + d.BodyHeight;
        // Stands on the body and rises 1.4, above the cabin. On CopHauler it runs from z = -2.25
        // to 0.85, meeting the cabin that starts at 0.7.
        kit.Box(chassis, "Cargo", new(0, y + 0.7f, -0.7f), new(d.Width * 1.02f, 1.4f, d.Length * 0.62f), kit.Paint(d.Name + "Cargo", Color.Rgb(220, 222, 228)));
        // Slightly wider than the box but equally long, so the stripe shows only along the sides.
        kit.Box(chassis, "CargoStripe", new(0, y + 0.7f, -0.7f), new(d.Width * 1.04f, 0.25f, d.Length * 0.62f), kit.Paint(d.Name + "Trim", d.Trim));
    }
}
