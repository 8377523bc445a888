using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Content;

/// <summary>
/// The bundle's cars: the garage's eleven bodies and stats and the ten police designs, each dressed with the parts the
/// scene's own cars lack: mirrors, door seams and handles, number plates, hood and side liveries, fog lights, an
/// underglow, hubcaps, exhausts and a third brake light; the police get push bars, door badges, grille and rear
/// flashers and a spotlight.
/// </summary>
public static class Vehicles
{
    /// <summary>Livery of one garage car: a texture on the hood and doors and the colour it is tinted with.</summary>
    sealed record Livery(Texture Pattern, Color Tint, Color Glow);

    static readonly Livery[] CarLiveries =
    [
        new(Art.Stripes, Color.Rgb(236, 240, 241), Color.Rgb(255, 90, 70)),
        new(Art.Chevrons, Color.Rgb(200, 230, 255), Color.Rgb(60, 170, 255)),
        new(Art.Checker, Color.White, Color.Rgb(120, 255, 120)),
        new(Art.Stripes, Color.Rgb(40, 60, 90), Color.Rgb(255, 220, 60)),
        new(Art.Flames, Color.White, Color.Rgb(255, 140, 30)),
        new(Art.Stripes, Color.White, Color.Rgb(200, 90, 255)),
        new(Art.Roundel, Color.White, Color.Rgb(255, 60, 60)),
        new(Art.Roundel, Color.Rgb(255, 240, 160), Color.Rgb(40, 255, 200)),
        new(Art.Flames, Color.White, Color.Rgb(255, 120, 0)),
        new(Art.Checker, Color.White, Color.Rgb(255, 255, 255)),
        new(Art.Chevrons, Color.Rgb(0, 229, 255), Color.Rgb(0, 229, 255)),
    ];

    public static List<GameObject> Cars(TemplateKit kit)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < GarageData.Cars.Length; i++)
        {
            var d = GarageData.Cars[i].Design with { Name = "car" + i };
            var root = CarTemplates.BuildPlayer(kit, d);
            Dress(kit, root, d, CarLiveries[i % CarLiveries.Length], police: false);
            list.Add(root);
        }
        return list;
    }

    public static List<GameObject> Police(TemplateKit kit)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < CarTemplates.PoliceCars.Length; i++)
        {
            var d = CarTemplates.PoliceCars[i] with { Name = "cop" + i };
            var root = CarTemplates.BuildPolice(kit, d);
            var pattern = i % 3 == 1 ? Art.Battenburg : Art.Checker;
            Dress(kit, root, d, new Livery(pattern, Color.White, Color.Rgb(60, 110, 255)), police: true);
            PoliceKit(kit, root, d, i);
            // The radar shows police in red, pinned to its rim when far.
            var mark = root.AddComponent<MinimapMarker>();
            mark.Color = Color.Rgb(235, 60, 60);
            mark.Size = 1.2f;
            mark.PinToEdge = true;
            list.Add(root);
        }
        return list;
    }

    // Materials that every car shares are made once per build, so the bundle holds one of each.
    static readonly Dictionary<string, Material> shared = new();

    static Material Shared(string name, Func<Material> make) => shared.TryGetValue(name, out var m) ? m : shared[name] = make();

    static Material Textured(string name, Texture t, Color tint, Vector2? scale = null) =>
        new(name, tint) { MainTexture = t, MainTextureScale = scale ?? Vector2.One };

    /// <summary>Forgets the shared materials of an earlier build.</summary>
    public static void Reset() => shared.Clear();

    static void Dress(TemplateKit kit, GameObject root, CarDesign d, Livery lv, bool police)
    {
        var chassis = root.Find("Base/Chassis")!;
        float ride = d.WheelRadius * 0.8f, deck = ride + d.BodyHeight, roof = deck + d.CabinHeight;
        float halfW = d.Width / 2, halfL = d.Length / 2;
        var paint = kit.Paint(d.Name + "Paint", d.Paint);
        var livery = Textured(d.Name + "Livery", lv.Pattern, lv.Tint);
        var glow = TemplateKit.Emissive(d.Name + "Underglow", lv.Glow, lv.Glow * 1.6f, unlit: true);
        var plate = Shared("Plate", () => Textured("Plate", Art.Plate, Color.White));
        var fog = Shared("FogLight", () => TemplateKit.Emissive("FogLight", Color.Rgb(255, 240, 190), new Color(1.3f, 1.2f, 0.8f)));
        var brake = Shared("BrakeLight", () => TemplateKit.Emissive("BrakeLight", Color.Rgb(255, 40, 40), new Color(1.4f, 0.1f, 0.1f)));

        // Hood and door liveries, just proud of the paint.
        kit.Box(chassis, "HoodLivery", new(0, deck + 0.006f, halfL * 0.5f), new(d.Width * 0.62f, 0.012f, d.Length * 0.36f), livery);
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            kit.Box(chassis, "DoorLivery" + s, new(side * (halfW + 0.006f), ride + d.BodyHeight * 0.5f, 0),
                new(0.012f, d.BodyHeight * 0.42f, d.Length * 0.56f), livery);
            kit.Box(chassis, "Mirror" + s, new(side * (halfW + 0.1f), deck + 0.08f, d.CabinZ + d.CabinLength / 2 - 0.15f), new(0.16f, 0.11f, 0.09f), paint);
            kit.Box(chassis, "MirrorGlass" + s, new(side * (halfW + 0.1f), deck + 0.08f, d.CabinZ + d.CabinLength / 2 - 0.2f), new(0.13f, 0.08f, 0.01f), kit.Glass);
            foreach (var z in new[] { d.CabinZ - d.CabinLength * 0.05f, d.CabinZ + d.CabinLength * 0.45f })
                kit.Box(chassis, $"Seam{s}{(z > d.CabinZ ? "F" : "R")}", new(side * (halfW + 0.008f), ride + d.BodyHeight * 0.55f, z),
                    new(0.012f, d.BodyHeight * 0.8f, 0.025f), kit.Rubber);
            kit.Box(chassis, "Handle" + s, new(side * (halfW + 0.015f), ride + d.BodyHeight * 0.78f, d.CabinZ + d.CabinLength * 0.2f),
                new(0.02f, 0.04f, 0.16f), kit.Rim);
            kit.Shape(chassis, "Fog" + s, PrimitiveMesh.Sphere, new(side * halfW * 0.62f, ride + 0.14f, halfL + 0.05f), new(0.14f, 0.14f, 0.08f), fog);
            kit.Shape(chassis, "Exhaust" + s, PrimitiveMesh.Cylinder, new(side * halfW * 0.45f, ride + 0.02f, -halfL - 0.08f),
                new(0.1f, 0.2f, 0.1f), kit.Rim).LocalEulerAngles = new(90, 0, 0);
            kit.Box(chassis, "Underglow" + s, new(side * (halfW - 0.1f), ride - 0.05f, 0), new(0.05f, 0.03f, d.Length * 0.8f), glow);
        }
        kit.Box(chassis, "PlateFront", new(0, ride + 0.2f, halfL + 0.1f), new(0.5f, 0.13f, 0.02f), plate);
        kit.Box(chassis, "PlateRear", new(0, ride + 0.24f, -halfL - 0.1f), new(0.5f, 0.13f, 0.02f), plate)
            .LocalEulerAngles = new(0, 180, 0);
        kit.Box(chassis, "ThirdBrake", new(0, roof - 0.04f, d.CabinZ - d.CabinLength / 2 - 0.03f), new(d.Width * 0.3f, 0.04f, 0.03f), brake);
        kit.Shape(chassis, "Antenna", PrimitiveMesh.Cylinder, new(halfW * 0.5f, roof + 0.3f, d.CabinZ - d.CabinLength * 0.35f),
            new(0.025f, 0.6f, 0.025f), kit.Rubber);

        // A hubcap on the outer face of every wheel; it spins with the wheel.
        var hub = Shared("Hubcap", () => Textured("Hubcap", Art.Hubcap, Color.White));
        foreach (var wheel in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
        {
            var spin = root.Find($"Base/{wheel}/WheelObject");
            if (spin is null) continue;
            float side = wheel.EndsWith('L') ? -1f : 1f;
            kit.Shape(spin, "Hubcap", PrimitiveMesh.Cylinder, new(side * 0.16f, 0, 0), new(d.WheelRadius * 1.3f, 0.02f, d.WheelRadius * 1.3f), hub)
                .LocalEulerAngles = new(0, 0, 90);
        }
        if (police) return;
        // Garage cars: a roof livery strip too.
        kit.Box(chassis, "RoofLivery", new(0, roof + 0.006f, d.CabinZ), new(d.Width * 0.5f, 0.012f, d.CabinLength * 0.7f), livery);
    }

    static void PoliceKit(TemplateKit kit, GameObject root, CarDesign d, int index)
    {
        var chassis = root.Find("Base/Chassis")!;
        float ride = d.WheelRadius * 0.8f, deck = ride + d.BodyHeight, roof = deck + d.CabinHeight;
        float halfW = d.Width / 2, halfL = d.Length / 2;
        var badge = Shared("PoliceBadge", () => Textured("PoliceBadge", Art.Badge, Color.White));

        // Push bar: two uprights and two rails ahead of the bumper.
        foreach (var side in new[] { -1f, 1f })
            kit.Box(chassis, side < 0 ? "PushPostL" : "PushPostR", new(side * halfW * 0.45f, ride + 0.25f, halfL + 0.2f), new(0.08f, 0.5f, 0.08f), kit.Rubber);
        kit.Box(chassis, "PushRailLow", new(0, ride + 0.12f, halfL + 0.22f), new(d.Width * 0.7f, 0.07f, 0.07f), kit.Rubber);
        kit.Box(chassis, "PushRailHigh", new(0, ride + 0.42f, halfL + 0.22f), new(d.Width * 0.7f, 0.07f, 0.07f), kit.Rubber);

        // Badges on both front doors.
        foreach (var side in new[] { -1f, 1f })
            kit.Box(chassis, side < 0 ? "BadgeL" : "BadgeR", new(side * (halfW + 0.014f), ride + d.BodyHeight * 0.55f, d.CabinZ + d.CabinLength * 0.25f),
                new(0.01f, Math.Min(0.42f, d.BodyHeight * 0.7f), Math.Min(0.42f, d.BodyHeight * 0.7f)), badge);

        // Grille flashers and a rear deck bar, each on its own beat, besides the roof bar.
        Flasher(kit, chassis, "GrilleLights", new(0, ride + d.BodyHeight * 0.45f, halfL + 0.03f), d.Width * 0.18f, 0.13f);
        Flasher(kit, chassis, "RearLights", new(0, roof - 0.08f, d.CabinZ - d.CabinLength / 2 + 0.1f), d.Width * 0.25f, 0.27f);

        // A spotlight on the driver's pillar and a unit number on the roof.
        var spot = kit.Shape(chassis, "Spotlight", PrimitiveMesh.Cylinder, new(-halfW * 0.9f, deck + d.CabinHeight * 0.6f, d.CabinZ + d.CabinLength / 2 - 0.05f),
            new(0.14f, 0.16f, 0.14f), kit.Rim);
        spot.LocalEulerAngles = new(90, 0, 0);
        kit.Shape(spot, "Lens", PrimitiveMesh.Sphere, new(0, 0.5f, 0), new(0.8f, 0.2f, 0.8f), kit.Headlight);
        kit.Box(chassis, "UnitNumber", new(0, roof + 0.01f, d.CabinZ - d.CabinLength * 0.3f), new(0.5f, 0.012f, 0.3f),
            index % 2 == 0 ? kit.Rubber : kit.Paint(d.Name + "Trim", d.Trim));
    }

    static void Flasher(TemplateKit kit, GameObject parent, string name, Vector3 at, float spread, float period)
    {
        var bar = kit.Engine.CreateObject(name, parent);
        bar.LocalPosition = at;
        var red = kit.Box(bar, "Red", new(-spread, 0, 0), new(0.18f, 0.07f, 0.04f), kit.Paint("LightRed", Color.Rgb(200, 30, 30)));
        var blue = kit.Box(bar, "Blue", new(spread, 0, 0), new(0.18f, 0.07f, 0.04f), kit.Paint("LightBlue", Color.Rgb(30, 60, 220)));
        var flasher = bar.AddComponent<PoliceLightBar>();
        flasher.red = red.GetComponent<MeshRenderer>();
        flasher.blue = blue.GetComponent<MeshRenderer>();
        flasher.period = period;
    }
}
