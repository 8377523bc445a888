using System.Numerics;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel.Scenes;

/// <summary>
/// The garage as data: the eleven cars (templates "car0" to "car10", which a downloaded bundle may replace later),
/// the garage screen with its stat bars and buttons, the turntable stage its camera looks at, and the unlock effect.
/// </summary>
public static class GarageData
{
    // ---------------- The cars ----------------

    /// <summary>Body styles; each is a different set of primitives.</summary>
    public enum BodyShape { Hatch, Sedan, Pickup, Van, Buggy, Muscle, Sports, Rally, Monster, Formula, Hyper }

    /// <summary>One garage car: its look, its stats and its price. Only the first car starts owned.</summary>
    public sealed record CarSpec(BodyShape Shape, Color Paint, Color Trim, float Speed, float RotateSpeed, float Health, int Damage, int Price);

    /// <summary>From a free starter to an expensive top car; speed, turning, toughness and ramming trade off.</summary>
    public static readonly CarSpec[] Cars =
    [
        //     shape               paint                     trim                      speed  turn  health dmg  price
        new(BodyShape.Hatch,   Color.Rgb(231, 76, 60),   Color.Rgb(236, 240, 241), 10.0f, 180f,  8f,  1,      0),
        new(BodyShape.Sedan,   Color.Rgb(52, 152, 219),  Color.Rgb(189, 195, 199), 11.0f, 185f, 10f,  1,    500),
        new(BodyShape.Pickup,  Color.Rgb(39, 174, 96),   Color.Rgb(44, 62, 80),    11.5f, 170f, 14f,  2,   1000),
        new(BodyShape.Van,     Color.Rgb(241, 196, 15),  Color.Rgb(52, 73, 94),    11.0f, 160f, 18f,  2,   2000),
        new(BodyShape.Buggy,   Color.Rgb(230, 126, 34),  Color.Rgb(30, 30, 30),    13.0f, 230f,  8f,  1,   3500),
        new(BodyShape.Muscle,  Color.Rgb(142, 68, 173),  Color.Rgb(240, 240, 240), 14.0f, 190f, 12f,  3,   5000),
        new(BodyShape.Sports,  Color.Rgb(236, 240, 241), Color.Rgb(192, 57, 43),   15.5f, 220f, 10f,  2,   8000),
        new(BodyShape.Rally,   Color.Rgb(22, 160, 133),  Color.Rgb(241, 196, 15),  15.0f, 250f, 12f,  2,  12000),
        new(BodyShape.Monster, Color.Rgb(127, 140, 141), Color.Rgb(211, 84, 0),    13.0f, 165f, 24f,  5,  18000),
        new(BodyShape.Formula, Color.Rgb(192, 57, 43),   Color.Rgb(255, 255, 255), 18.0f, 260f,  9f,  2,  25000),
        new(BodyShape.Hyper,   Color.Rgb(20, 20, 24),    Color.Rgb(0, 229, 255),   20.0f, 240f, 16f,  4,  40000),
    ];

    /// <summary>The name under which a downloaded bundle replaces car <paramref name="index"/>.</summary>
    public static string TemplateName(int index) => "car" + index;

    /// <summary>The garage's items: one template per car, the first one owned in the editor's sense.</summary>
    public static ShopItem[] BuildCarItems(Engine e)
    {
        var items = new ShopItem[Cars.Length];
        for (int i = 0; i < Cars.Length; i++)
            items[i] = new ShopItem { itemIcon = BuildCarTemplate(e, TemplateName(i), Cars[i]), lockState = i == 0 ? 1 : 0, price = Cars[i].Price };
        return items;
    }

    enum Role { Paint, Trim, Glass, Dark, Lamp, Tail }

    readonly record struct Part(string Name, PrimitiveMesh Mesh, Vector3 Position, Vector3 Size, Role Role, Vector3 Euler = default);

    /// <summary>Wheel layout: tyre diameter and width, half track, front and rear axle positions.</summary>
    readonly record struct Wheels(float Diameter, float Width, float HalfTrack, float FrontZ, float RearZ);

    /// <summary>
    /// A car template as the car component expects it: the car component and a trigger box on the root; child 0
    /// "Base" (the body that drifts) holding the leaning "Chassis" and the four wheels, each with a spinning
    /// "WheelObject"; child 1 a point ahead of the car (the spawner places things there); the tyre smoke; an
    /// animator with the states "Skid" and "Move". The first renderer is the paint, which flashes when hurt.
    /// </summary>
    public static GameObject BuildCarTemplate(Engine e, string name, CarSpec spec)
    {
        var (parts, wheels, length) = Body(spec.Shape);
        var root = e.CreateTemplate(name);
        var body = e.CreateObject("Base", root);
        var chassis = e.CreateObject("Chassis", body);

        var paint = new Material(name + " paint", spec.Paint);
        var trim = new Material(name + " trim", spec.Trim);
        var glass = new Material(name + " glass", Color.Rgb(40, 60, 80));
        var dark = new Material(name + " dark", Color.Rgb(25, 25, 28));
        var lamp = new Material(name + " lamp", Color.Rgb(255, 250, 220)) { EmissionColor = new Color(0.6f, 0.6f, 0.5f) };
        var tail = new Material(name + " tail", Color.Rgb(200, 20, 20)) { EmissionColor = new Color(0.5f, 0f, 0f) };
        Material For(Role r) => r switch
        {
            Role.Paint => paint, Role.Trim => trim, Role.Glass => glass, Role.Dark => dark, Role.Lamp => lamp, _ => tail,
        };

        foreach (var p in parts)
        {
            var o = e.CreateObject(p.Name, chassis);
            o.LocalPosition = p.Position;
            o.LocalScale = p.Size;
            o.LocalEulerAngles = p.Euler;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = p.Mesh;
            r.SharedMaterial = For(p.Role);
        }

        string[] wheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        var wheelObjects = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -wheels.HalfTrack : wheels.HalfTrack;
            float z = i < 2 ? wheels.FrontZ : wheels.RearZ;
            var wheel = e.CreateObject(wheelNames[i], body);
            wheel.LocalPosition = new Vector3(x, wheels.Diameter / 2f, z);
            var spinner = e.CreateObject("WheelObject", wheel);
            var tyre = e.CreateObject("Tyre", spinner);
            tyre.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            tyre.LocalScale = new Vector3(wheels.Diameter, wheels.Width, wheels.Diameter);
            var tr = tyre.AddComponent<MeshRenderer>();
            tr.Mesh = PrimitiveMesh.Cylinder;
            tr.SharedMaterial = dark;
            var hub = e.CreateObject("Hub", spinner);
            hub.LocalPosition = new Vector3(x < 0 ? -wheels.Width / 2f : wheels.Width / 2f, 0f, 0f);
            hub.LocalScale = new Vector3(0.05f, wheels.Diameter * 0.5f, wheels.Diameter * 0.5f);
            var hr = hub.AddComponent<MeshRenderer>();
            hr.SharedMaterial = trim;
            wheelObjects[i] = wheel;
        }

        var front = e.CreateObject("FrontPoint", root);
        front.LocalPosition = new Vector3(0f, 0f, length / 2f + 2f);

        var smokeObject = e.CreateObject("TireSmoke", root);
        smokeObject.LocalPosition = new Vector3(0f, 0.1f, wheels.RearZ);
        var smoke = smokeObject.AddComponent<ParticleSystem>();
        smoke.PlayOnAwake = false;
        smoke.Looping = true;
        smoke.EmissionRate = 12f;
        smoke.StartLifetime = 0.8f;
        smoke.StartSpeed = 0.8f;
        smoke.StartSize = 0.35f;
        smoke.EndSize = 0.9f;
        smoke.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.6f);
        smoke.EndColor = new Color(0.85f, 0.85f, 0.85f, 0f);
        smoke.Gravity = -0.5f;
        smoke.SpreadAngle = 40f;

        var collider = root.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector3(wheels.HalfTrack * 2f + wheels.Width, 1.2f, length);
        collider.Center = new Vector3(0f, 0.6f, 0f);

        var animator = root.AddComponent<Animator>();
        animator.States["Move"] = new AnimationClip("Move", 0.5f, loop: true)
            .Track("Base/Chassis", AnimatedProperty.LocalPosition, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0.02f, 0f)), (0.5f, Vector3.Zero));
        animator.States["Skid"] = new AnimationClip("Skid", 0.5f, loop: true);
        animator.DefaultState = "Move";

        var car = root.AddComponent<BRXCar>();
        car.speed = spec.Speed;
        car.rotateSpeed = spec.RotateSpeed;
        car.health = spec.Health;
        car.damage = spec.Damage;
        car.chassis = chassis;
        car.wheels = wheelObjects;
        car.frontWheels = 2;
        car.tireSmoke = smoke;
        return root;
    }

    /// <summary>The parts of each body style, in the chassis's space (y up from the road, z forward).</summary>
    static (Part[] Parts, Wheels Wheels, float Length) Body(BodyShape shape)
    {
        const PrimitiveMesh Box = PrimitiveMesh.Box, Cyl = PrimitiveMesh.Cylinder, Sph = PrimitiveMesh.Sphere, Cone = PrimitiveMesh.Cone;
        static Vector3 V(float x, float y, float z) => new(x, y, z);
        static Part[] Lights(float y, float front, float rear, float halfWidth) =>
        [
            new("HeadlightL", Box, V(-halfWidth, y, front), V(0.35f, 0.15f, 0.05f), Role.Lamp),
            new("HeadlightR", Box, V(halfWidth, y, front), V(0.35f, 0.15f, 0.05f), Role.Lamp),
            new("TaillightL", Box, V(-halfWidth, y, rear), V(0.35f, 0.12f, 0.05f), Role.Tail),
            new("TaillightR", Box, V(halfWidth, y, rear), V(0.35f, 0.12f, 0.05f), Role.Tail),
        ];

        return shape switch
        {
            BodyShape.Hatch => (
            [
                new("Body", Box, V(0, 0.6f, 0), V(1.7f, 0.6f, 3.4f), Role.Paint),
                new("Cabin", Box, V(0, 1.15f, -0.35f), V(1.5f, 0.55f, 1.9f), Role.Paint),
                new("Windscreen", Box, V(0, 1.15f, 0.62f), V(1.4f, 0.45f, 0.05f), Role.Glass),
                new("Bumper", Box, V(0, 0.4f, 1.72f), V(1.7f, 0.2f, 0.1f), Role.Trim),
                .. Lights(0.7f, 1.71f, -1.71f, 0.6f),
            ], new Wheels(0.65f, 0.3f, 0.8f, 1.1f, -1.1f), 3.4f),

            BodyShape.Sedan => (
            [
                new("Body", Box, V(0, 0.58f, 0), V(1.8f, 0.55f, 4.2f), Role.Paint),
                new("Cabin", Box, V(0, 1.1f, -0.2f), V(1.6f, 0.5f, 2.0f), Role.Paint),
                new("Windscreen", Box, V(0, 1.1f, 0.82f), V(1.5f, 0.4f, 0.05f), Role.Glass),
                new("RearWindow", Box, V(0, 1.1f, -1.22f), V(1.5f, 0.4f, 0.05f), Role.Glass),
                new("Stripe", Box, V(0, 0.62f, 0), V(1.82f, 0.08f, 4.0f), Role.Trim),
                .. Lights(0.66f, 2.11f, -2.11f, 0.65f),
            ], new Wheels(0.7f, 0.3f, 0.85f, 1.35f, -1.35f), 4.2f),

            BodyShape.Pickup => (
            [
                new("Body", Box, V(0, 0.75f, 0), V(1.9f, 0.7f, 4.6f), Role.Paint),
                new("Cab", Box, V(0, 1.4f, 0.6f), V(1.7f, 0.65f, 1.6f), Role.Paint),
                new("Windscreen", Box, V(0, 1.42f, 1.41f), V(1.6f, 0.5f, 0.05f), Role.Glass),
                new("BedLeft", Box, V(-0.9f, 1.25f, -1.25f), V(0.1f, 0.35f, 2.0f), Role.Trim),
                new("BedRight", Box, V(0.9f, 1.25f, -1.25f), V(0.1f, 0.35f, 2.0f), Role.Trim),
                new("Tailgate", Box, V(0, 1.25f, -2.25f), V(1.9f, 0.35f, 0.1f), Role.Trim),
                new("BullBar", Box, V(0, 0.7f, 2.4f), V(1.6f, 0.5f, 0.12f), Role.Trim),
                .. Lights(0.85f, 2.31f, -2.31f, 0.7f),
            ], new Wheels(0.85f, 0.35f, 0.9f, 1.5f, -1.5f), 4.6f),

            BodyShape.Van => (
            [
                new("Body", Box, V(0, 1.15f, -0.2f), V(1.9f, 1.6f, 3.8f), Role.Paint),
                new("Nose", Box, V(0, 0.75f, 1.95f), V(1.9f, 0.8f, 0.5f), Role.Paint),
                new("Windscreen", Box, V(0, 1.45f, 1.71f), V(1.7f, 0.6f, 0.05f), Role.Glass),
                new("SideWindowL", Box, V(-0.96f, 1.5f, 0.6f), V(0.05f, 0.5f, 1.4f), Role.Glass),
                new("SideWindowR", Box, V(0.96f, 1.5f, 0.6f), V(0.05f, 0.5f, 1.4f), Role.Glass),
                new("RoofRack", Box, V(0, 2.0f, -0.3f), V(1.6f, 0.08f, 2.8f), Role.Trim),
                .. Lights(0.8f, 2.21f, -2.11f, 0.7f),
            ], new Wheels(0.75f, 0.32f, 0.88f, 1.5f, -1.4f), 4.4f),

            BodyShape.Buggy => (
            [
                new("Body", Box, V(0, 0.55f, 0), V(1.3f, 0.3f, 2.9f), Role.Paint),
                new("Seat", Box, V(0, 0.85f, -0.3f), V(0.8f, 0.4f, 0.6f), Role.Dark),
                new("PostFL", Box, V(-0.6f, 1.2f, 0.5f), V(0.08f, 1.0f, 0.08f), Role.Trim),
                new("PostFR", Box, V(0.6f, 1.2f, 0.5f), V(0.08f, 1.0f, 0.08f), Role.Trim),
                new("PostRL", Box, V(-0.6f, 1.2f, -0.9f), V(0.08f, 1.0f, 0.08f), Role.Trim),
                new("PostRR", Box, V(0.6f, 1.2f, -0.9f), V(0.08f, 1.0f, 0.08f), Role.Trim),
                new("Roof", Box, V(0, 1.72f, -0.2f), V(1.3f, 0.06f, 1.5f), Role.Trim),
                new("Engine", Cyl, V(0, 0.85f, -1.2f), V(0.5f, 0.5f, 0.5f), Role.Dark),
                new("HeadlightL", Sph, V(-0.4f, 0.75f, 1.45f), V(0.25f, 0.25f, 0.25f), Role.Lamp),
                new("HeadlightR", Sph, V(0.4f, 0.75f, 1.45f), V(0.25f, 0.25f, 0.25f), Role.Lamp),
            ], new Wheels(0.9f, 0.45f, 0.85f, 1.1f, -1.1f), 2.9f),

            BodyShape.Muscle => (
            [
                new("Body", Box, V(0, 0.6f, 0), V(1.9f, 0.6f, 4.6f), Role.Paint),
                new("Cabin", Box, V(0, 1.1f, -0.6f), V(1.6f, 0.45f, 1.6f), Role.Paint),
                new("Windscreen", Box, V(0, 1.1f, 0.21f), V(1.5f, 0.35f, 0.05f), Role.Glass),
                new("HoodScoop", Box, V(0, 0.98f, 1.2f), V(0.6f, 0.18f, 1.0f), Role.Dark),
                new("StripeL", Box, V(-0.25f, 0.91f, 0.5f), V(0.2f, 0.02f, 3.4f), Role.Trim),
                new("StripeR", Box, V(0.25f, 0.91f, 0.5f), V(0.2f, 0.02f, 3.4f), Role.Trim),
                new("Spoiler", Box, V(0, 1.0f, -2.2f), V(1.8f, 0.08f, 0.3f), Role.Dark),
                new("ExhaustL", Cyl, V(-0.5f, 0.4f, -2.35f), V(0.15f, 0.25f, 0.15f), Role.Trim, V(90, 0, 0)),
                new("ExhaustR", Cyl, V(0.5f, 0.4f, -2.35f), V(0.15f, 0.25f, 0.15f), Role.Trim, V(90, 0, 0)),
                .. Lights(0.68f, 2.31f, -2.31f, 0.7f),
            ], new Wheels(0.75f, 0.4f, 0.9f, 1.5f, -1.45f), 4.6f),

            BodyShape.Sports => (
            [
                new("Body", Box, V(0, 0.5f, 0), V(1.9f, 0.45f, 4.2f), Role.Paint),
                new("Nose", Box, V(0, 0.42f, 1.9f), V(1.8f, 0.25f, 0.8f), Role.Paint, V(8, 0, 0)),
                new("Cabin", Box, V(0, 0.9f, -0.3f), V(1.4f, 0.35f, 1.6f), Role.Glass),
                new("WingPostL", Box, V(-0.6f, 0.85f, -1.9f), V(0.08f, 0.35f, 0.1f), Role.Dark),
                new("WingPostR", Box, V(0.6f, 0.85f, -1.9f), V(0.08f, 0.35f, 0.1f), Role.Dark),
                new("Wing", Box, V(0, 1.05f, -1.95f), V(1.9f, 0.06f, 0.45f), Role.Trim),
                new("Stripe", Box, V(0, 0.73f, 0.4f), V(0.4f, 0.02f, 3.2f), Role.Trim),
                .. Lights(0.55f, 2.11f, -2.11f, 0.7f),
            ], new Wheels(0.68f, 0.4f, 0.9f, 1.35f, -1.35f), 4.2f),

            BodyShape.Rally => (
            [
                new("Body", Box, V(0, 0.65f, 0), V(1.8f, 0.6f, 3.8f), Role.Paint),
                new("Cabin", Box, V(0, 1.2f, -0.35f), V(1.6f, 0.55f, 2.0f), Role.Paint),
                new("Windscreen", Box, V(0, 1.2f, 0.66f), V(1.5f, 0.45f, 0.05f), Role.Glass),
                new("RoofScoop", Box, V(0, 1.55f, 0.1f), V(0.5f, 0.15f, 0.6f), Role.Trim),
                new("LightBar", Box, V(0, 1.5f, 0.55f), V(1.4f, 0.08f, 0.1f), Role.Dark),
                new("SpotL", Sph, V(-0.45f, 1.6f, 0.6f), V(0.2f, 0.2f, 0.12f), Role.Lamp),
                new("SpotML", Sph, V(-0.15f, 1.6f, 0.6f), V(0.2f, 0.2f, 0.12f), Role.Lamp),
                new("SpotMR", Sph, V(0.15f, 1.6f, 0.6f), V(0.2f, 0.2f, 0.12f), Role.Lamp),
                new("SpotR", Sph, V(0.45f, 1.6f, 0.6f), V(0.2f, 0.2f, 0.12f), Role.Lamp),
                new("Number", Box, V(0.91f, 0.7f, 0), V(0.02f, 0.45f, 0.8f), Role.Trim),
                new("Wing", Box, V(0, 1.5f, -1.4f), V(1.6f, 0.06f, 0.35f), Role.Trim),
                .. Lights(0.75f, 1.91f, -1.91f, 0.65f),
            ], new Wheels(0.72f, 0.35f, 0.85f, 1.25f, -1.25f), 3.8f),

            BodyShape.Monster => (
            [
                new("Frame", Box, V(0, 0.95f, 0), V(1.2f, 0.25f, 3.8f), Role.Dark),
                new("Body", Box, V(0, 1.55f, 0), V(2.0f, 0.7f, 4.2f), Role.Paint),
                new("Cab", Box, V(0, 2.2f, -0.2f), V(1.7f, 0.6f, 1.8f), Role.Paint),
                new("Windscreen", Box, V(0, 2.2f, 0.71f), V(1.6f, 0.45f, 0.05f), Role.Glass),
                new("Flames", Box, V(0, 1.9f, 1.2f), V(2.02f, 0.06f, 1.6f), Role.Trim),
                new("RollBar", Box, V(0, 2.6f, -0.9f), V(1.7f, 0.1f, 0.1f), Role.Trim),
                new("ShockFL", Cyl, V(-0.8f, 1.1f, 1.4f), V(0.15f, 0.6f, 0.15f), Role.Trim),
                new("ShockFR", Cyl, V(0.8f, 1.1f, 1.4f), V(0.15f, 0.6f, 0.15f), Role.Trim),
                .. Lights(1.65f, 2.11f, -2.11f, 0.75f),
            ], new Wheels(1.4f, 0.6f, 1.15f, 1.45f, -1.45f), 4.2f),

            BodyShape.Formula => (
            [
                new("Body", Box, V(0, 0.45f, -0.2f), V(0.8f, 0.4f, 3.0f), Role.Paint),
                new("Nose", Cone, V(0, 0.4f, 1.8f), V(0.5f, 1.2f, 0.35f), Role.Paint, V(90, 0, 0)),
                new("FrontWing", Box, V(0, 0.2f, 2.3f), V(1.9f, 0.05f, 0.35f), Role.Trim),
                new("SidepodL", Box, V(-0.6f, 0.4f, -0.3f), V(0.45f, 0.3f, 1.4f), Role.Paint),
                new("SidepodR", Box, V(0.6f, 0.4f, -0.3f), V(0.45f, 0.3f, 1.4f), Role.Paint),
                new("Cockpit", Sph, V(0, 0.7f, 0.1f), V(0.5f, 0.35f, 0.8f), Role.Dark),
                new("Airbox", Box, V(0, 0.85f, -0.6f), V(0.3f, 0.45f, 0.7f), Role.Paint),
                new("RearWing", Box, V(0, 1.0f, -1.8f), V(1.3f, 0.06f, 0.4f), Role.Trim),
                new("RearWingPlateL", Box, V(-0.65f, 0.8f, -1.8f), V(0.05f, 0.45f, 0.45f), Role.Trim),
                new("RearWingPlateR", Box, V(0.65f, 0.8f, -1.8f), V(0.05f, 0.45f, 0.45f), Role.Trim),
                new("RainLight", Box, V(0, 0.45f, -1.72f), V(0.2f, 0.12f, 0.05f), Role.Tail),
            ], new Wheels(0.7f, 0.5f, 0.95f, 1.4f, -1.3f), 4.6f),

            _ => (
            [
                new("Body", Box, V(0, 0.45f, 0), V(2.0f, 0.4f, 4.6f), Role.Paint),
                new("Canopy", Sph, V(0, 0.75f, -0.2f), V(1.4f, 0.55f, 2.4f), Role.Glass),
                new("Splitter", Box, V(0, 0.25f, 2.3f), V(2.0f, 0.05f, 0.3f), Role.Trim),
                new("LightStripL", Box, V(-1.01f, 0.5f, 0), V(0.02f, 0.05f, 4.0f), Role.Trim),
                new("LightStripR", Box, V(1.01f, 0.5f, 0), V(0.02f, 0.05f, 4.0f), Role.Trim),
                new("FinL", Box, V(-0.6f, 0.9f, -1.9f), V(0.06f, 0.5f, 0.7f), Role.Paint),
                new("FinR", Box, V(0.6f, 0.9f, -1.9f), V(0.06f, 0.5f, 0.7f), Role.Paint),
                new("Wing", Box, V(0, 1.15f, -2.05f), V(1.9f, 0.05f, 0.4f), Role.Trim),
                new("TailBar", Box, V(0, 0.55f, -2.31f), V(1.8f, 0.06f, 0.04f), Role.Tail),
                new("HeadlightL", Box, V(-0.75f, 0.5f, 2.31f), V(0.4f, 0.06f, 0.04f), Role.Lamp),
                new("HeadlightR", Box, V(0.75f, 0.5f, 2.31f), V(0.4f, 0.06f, 0.04f), Role.Lamp),
            ], new Wheels(0.72f, 0.45f, 0.95f, 1.5f, -1.5f), 4.6f),
        };
    }

    // ---------------- The stage ----------------

    /// <summary>Where the turntable stands: high above and away from the play area, so the menu never shows it.</summary>
    public static readonly Vector3 StagePosition = new(0f, 60f, 600f);

    /// <summary>
    /// The turntable stage and its camera mount, shown only while the garage is open. The window draws through the
    /// main camera, so the mount moves the main camera to its own place while it is shown (and back after).
    /// </summary>
    public static GameObject BuildStage(Engine e)
    {
        var stage = e.CreateObject("GarageStage");
        stage.Position = StagePosition;

        var floor = e.CreateObject("Floor", stage);
        floor.LocalPosition = new Vector3(0f, -0.6f, 0f);
        floor.LocalScale = new Vector3(40f, 1f, 40f);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = PrimitiveMesh.Cylinder;
        fr.SharedMaterial = new Material("garage floor", Color.Rgb(46, 52, 64));

        var table = e.CreateObject("Turntable", stage);
        table.LocalPosition = new Vector3(0f, -0.05f, 0f);
        table.LocalScale = new Vector3(7f, 0.1f, 7f);
        var tr = table.AddComponent<MeshRenderer>();
        tr.Mesh = PrimitiveMesh.Cylinder;
        tr.SharedMaterial = new Material("turntable", Color.Rgb(200, 205, 215));

        var wall = e.CreateObject("Backdrop", stage);
        wall.LocalPosition = new Vector3(0f, 6f, 14f);
        wall.LocalScale = new Vector3(60f, 14f, 1f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.SharedMaterial = new Material("garage wall", Color.Rgb(59, 66, 82));

        var mount = e.CreateObject("CameraMount", stage);
        mount.LocalPosition = new Vector3(0f, 2.4f, -7.5f);
        mount.LookAt(StagePosition + new Vector3(0f, 0.7f, 0f));
        var camera = mount.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.Background = Color.Rgb(36, 41, 51);
        camera.FogStart = 80f;
        camera.FogColor = Color.Rgb(36, 41, 51);
        mount.AddComponent<GarageCameraMount>();
        return stage;
    }

    // ---------------- The screen ----------------

    static readonly Color PanelColour = new(0.08f, 0.09f, 0.12f, 0.75f);
    static readonly Color AccentColour = Color.Rgb(255, 193, 7);
    static readonly Color BarBackColour = new(1f, 1f, 1f, 0.15f);

    /// <summary>
    /// The garage screen under <paramref name="parent"/> (a canvas, or nothing for a canvas of its own), with its
    /// stage and unlock effect. Child 0 holds the controls, which the new-car reward hides; child 1 is "Base" with
    /// the stat bars at "Base/Stats/{Speed,RotateSpeed,Health,Damage}/{Full,Text}".
    /// </summary>
    public static BRXShop BuildGarage(Engine e, ShopItem[] items, GameObject? parent = null)
    {
        var stage = BuildStage(e);
        stage.SetActive(false);

        var root = e.CreateObject("Garage", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        UiRect.Stretch(root.AddComponent<UiRect>());

        var controls = Rect(e, "Controls", root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        var title = Label(e, "Title", controls, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(500f, 70f), "GARAGE", 52f);
        title.Outline = true;

        var back = MakeButton(e, "Back", controls, new Vector2(0f, 0f), new Vector2(100f, 50f), new Vector2(150f, 64f), "BACK", Icon.ArrowLeft);

        var cash = Panel(e, "Cash", controls, new Vector2(1f, 0f), new Vector2(-150f, 50f), new Vector2(240f, 64f));
        Picture(e, "Coin", cash, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(44f, 44f), Icon.Coin, AccentColour);
        var cashText = Label(e, "Amount", cash, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(170f, 56f), "0", 36f);

        var prev = MakeButton(e, "Prev", controls, new Vector2(0f, 0.5f), new Vector2(90f, -20f), new Vector2(110f, 110f), "", Icon.ArrowLeft);
        var next = MakeButton(e, "Next", controls, new Vector2(1f, 0.5f), new Vector2(-90f, -20f), new Vector2(110f, 110f), "", Icon.ArrowRight);

        var price = Panel(e, "Price", controls, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(260f, 60f));
        Picture(e, "Coin", price, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(40f, 40f), Icon.Coin, AccentColour);
        var priceText = Label(e, "Amount", price, new Vector2(0.5f, 0.5f), new Vector2(22f, 0f), new Vector2(190f, 52f), "", 34f);

        var select = MakeButton(e, "Select", controls, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(260f, 84f), BRXShop.OwnedLabel, Icon.None);
        select.GetComponent<Image>()!.Color = AccentColour;
        var selectText = select.gameObject.Find("Label")!.GetComponent<Text>()!;
        selectText.FontSize = 44f;
        selectText.Color = Color.Rgb(33, 33, 33);

        var statsBase = Panel(e, "Base", root, new Vector2(0f, 1f), new Vector2(230f, -150f), new Vector2(400f, 230f));
        var stats = Rect(e, "Stats", statsBase, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        (string Child, string Caption, Color Colour)[] rows =
        [
            ("Speed", "SPEED", Color.Rgb(41, 182, 246)),
            ("RotateSpeed", "HANDLING", Color.Rgb(102, 187, 106)),
            ("Health", "ARMOUR", Color.Rgb(239, 83, 80)),
            ("Damage", "RAM", Color.Rgb(255, 167, 38)),
        ];
        for (int i = 0; i < rows.Length; i++) StatRow(e, stats, rows[i].Child, rows[i].Caption, rows[i].Colour, 30f + i * 52f);

        var effect = BuildUnlockEffect(e);

        var shop = root.AddComponent<BRXShop>();
        shop.moneyText = cashText.gameObject;
        shop.priceText = priceText;
        shop.items = items;
        shop.unlockEffect = effect;
        shop.buttonNextItem = next;
        shop.buttonPrevItem = prev;
        shop.buttonSelectItem = select;
        shop.shopCamera = stage;
        shop.itemIconPosition = StagePosition;
        shop.itemSpinSpeed = 40f;
        shop.buttonText = selectText;

        back.OnClick.AddListener(shop.BackToMenu);
        return shop;
    }

    /// <summary>A burst of golden sparks where a car was just bought; it removes itself.</summary>
    public static GameObject BuildUnlockEffect(Engine e)
    {
        var effect = e.CreateTemplate("UnlockEffect");
        var sparks = effect.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.3f;
        sparks.EmissionRate = 0f;
        sparks.StartBurst = 60;
        sparks.MaxParticles = 80;
        sparks.StartLifetime = 1.2f;
        sparks.StartSpeed = 6f;
        sparks.StartSize = 0.35f;
        sparks.EndSize = 0.05f;
        sparks.StartColor = Color.Rgb(255, 215, 64);
        sparks.EndColor = Color.Rgb(255, 120, 0, 0);
        sparks.Gravity = 4f;
        sparks.SpreadAngle = 70f;
        sparks.Additive = true;
        effect.AddComponent<BRXRemoveAfterTime>().removeAfterTime = 2f;
        return effect;
    }

    // ---------------- Widget helpers ----------------

    static GameObject Rect(Engine e, string name, GameObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    static GameObject At(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Rect(e, name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    static GameObject Panel(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = At(e, name, parent, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Color = PanelColour;
        image.Roundness = 0.3f;
        image.RaycastTarget = false;
        return o;
    }

    static Text Label(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize)
    {
        var text = At(e, name, parent, anchor, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        return text;
    }

    static void Picture(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Icon icon, Color colour)
    {
        var image = At(e, name, parent, anchor, position, size).AddComponent<Image>();
        image.Icon = icon;
        image.Color = colour;
        image.RaycastTarget = false;
    }

    static Button MakeButton(Engine e, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Icon icon)
    {
        var o = At(e, name, parent, anchor, position, size);
        var image = o.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.9f);
        image.Roundness = 0.4f;
        image.Icon = icon;
        var button = o.AddComponent<Button>();
        // The garage reads the arrow axis and "Submit" itself; a focused button would act a second time.
        button.Navigable = false;
        if (caption.Length > 0)
        {
            var text = Label(e, "Label", o, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, 30f);
            text.Color = Color.Rgb(33, 33, 33);
        }
        return button;
    }

    static void StatRow(Engine e, GameObject stats, string child, string caption, Color colour, float y)
    {
        var row = Rect(e, child, stats, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, y - 20f), new Vector2(-30f, 44f));
        var name = Label(e, "Label", row, new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(120f, 40f), caption, 22f);
        name.Align = TextAlign.Left;
        var backBar = At(e, "Back", row, new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(180f, 18f)).AddComponent<Image>();
        backBar.Color = BarBackColour;
        backBar.Roundness = 1f;
        backBar.RaycastTarget = false;
        var full = At(e, "Full", row, new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(180f, 18f)).AddComponent<Image>();
        full.Color = colour;
        full.Filled = true;
        full.FillMethod = FillMethod.Horizontal;
        full.FillAmount = 0f;
        full.Roundness = 1f;
        full.RaycastTarget = false;
        var value = Label(e, "Text", row, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(60f, 40f), "", 24f);
        value.Align = TextAlign.Right;
    }
}

/// <summary>
/// Puts the main camera where this object is, with this object's lens and sky, while it is shown; gives the camera
/// its own place back when it is hidden. The window draws only through the main camera.
/// </summary>
public sealed class GarageCameraMount : Component
{
    GameObject? held;
    Vector3 heldPosition;
    System.Numerics.Quaternion heldRotation;
    float heldFieldOfView;
    Color heldBackground;
    float heldFogStart;
    Color heldFogColor;

    protected override void OnEnable() => Take();

    void Take()
    {
        var main = E.MainCameraObject;
        if (!main.Exists() || ReferenceEquals(main, held)) return;
        held = main;
        heldPosition = main.LocalPosition;
        heldRotation = main.LocalRotation;
        if (main.GetComponent<Camera>() is { } cam)
        {
            heldFieldOfView = cam.FieldOfView;
            heldBackground = cam.Background;
            heldFogStart = cam.FogStart;
            heldFogColor = cam.FogColor;
        }
        Apply();
    }

    // Every frame: the camera rig may have moved the camera's parent since.
    protected override void LateUpdate()
    {
        if (!held.Exists()) Take();
        Apply();
    }

    void Apply()
    {
        if (!held.Exists()) return;
        held.Position = gameObject.Position;
        held.Rotation = gameObject.Rotation;
        if (held.GetComponent<Camera>() is { } cam && GetComponent<Camera>() is { } lens)
        {
            cam.FieldOfView = lens.FieldOfView;
            cam.Background = lens.Background;
            cam.FogStart = lens.FogStart;
            cam.FogColor = lens.FogColor;
        }
    }

    protected override void OnDisable()
    {
        if (held.Exists())
        {
            held.LocalPosition = heldPosition;
            held.LocalRotation = heldRotation;
            if (held.GetComponent<Camera>() is { } cam)
            {
                cam.FieldOfView = heldFieldOfView;
                cam.Background = heldBackground;
                cam.FogStart = heldFogStart;
                cam.FogColor = heldFogColor;
            }
        }
        held = null;
    }
}
