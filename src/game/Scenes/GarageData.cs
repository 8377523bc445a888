/*
 * Builds the garage from a fixed table of car designs, in code alone. BuildCarItems turns the
 * table into shop items, calling each design's extra-parts method where it has one, and
 * BuildGarage takes such items, builds the stage, the widgets and the unlock effect, then hands
 * them all to a BRXShop and a GarageDisplay on the screen's root. The stage starts hidden and
 * carries a GarageCameraMount, which borrows the main camera while the stage is active and
 * restores it afterwards. Cars, CarNames and the items share one index order, so an entry added or
 * moved in one has to be added or moved in the others.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Types;
using static Brixel.Platform.UiBuilder;

namespace Brixel.Scenes;

/// <summary>
/// The garage as data: the eleven cars (templates "car0" to "car10", which a downloaded bundle may replace later),
/// the garage screen with its stat bars and buttons, the turntable stage its camera looks at, and the unlock effect.
/// </summary>
public static class GarageData
{
    // ---------------- The cars ----------------

    /// <summary>One garage car: its design (look and stats, built by the shared car-template builder) and its price.</summary>
    public sealed record GarageCar(CarDesign Design, int Price);

    /// <summary>
    /// From a free starter to an expensive top car; speed, turning, toughness and ramming trade off. Each body has
    /// its own proportions and parts. The names are the ones a downloaded bundle replaces.
    /// </summary>
    public static readonly GarageCar[] Cars =
    [
        //                name     paint                    trim                     width len  body cabL cabH cabZ   wheel speed turn  health dmg
        new(new CarDesign("car0",  Color.Rgb(231, 76, 60),  Color.Rgb(236, 240, 241), 1.6f, 3.2f, 0.5f, 1.6f, 0.5f, -0.3f, 0.34f, 10.0f, 180f,  8f, 1), 0),
        new(new CarDesign("car1",  Color.Rgb(52, 152, 219), Color.Rgb(189, 195, 199), 1.75f, 4.0f, 0.5f, 1.8f, 0.45f, -0.2f, 0.36f, 11.0f, 185f, 10f, 1)
            { Extras = TrunkLip }, 500),
        new(new CarDesign("car2",  Color.Rgb(39, 174, 96),  Color.Rgb(44, 62, 80),   1.85f, 4.4f, 0.65f, 1.4f, 0.6f, 0.7f, 0.44f, 11.5f, 170f, 14f, 2)
            { Extras = PickupBed }, 1000),
        new(new CarDesign("car3",  Color.Rgb(241, 196, 15), Color.Rgb(52, 73, 94),   1.9f, 4.2f, 0.7f, 3.0f, 0.9f, -0.4f, 0.4f, 11.0f, 160f, 18f, 2)
            { Extras = RoofRack }, 2000),
        new(new CarDesign("car4",  Color.Rgb(230, 126, 34), Color.Rgb(30, 30, 30),   1.5f, 2.9f, 0.3f, 1.0f, 0.4f, -0.3f, 0.48f, 13.0f, 230f,  8f, 1)
            { Extras = BuggyCage }, 3500),
        new(new CarDesign("car5",  Color.Rgb(142, 68, 173), Color.Rgb(240, 240, 240), 1.9f, 4.5f, 0.55f, 1.4f, 0.42f, -0.6f, 0.4f, 14.0f, 190f, 12f, 3)
            { Extras = MuscleParts }, 5000),
        new(new CarDesign("car6",  Color.Rgb(236, 240, 241), Color.Rgb(192, 57, 43), 1.9f, 4.2f, 0.38f, 1.4f, 0.35f, -0.3f, 0.36f, 15.5f, 220f, 10f, 2)
            { Extras = SportsWing }, 8000),
        new(new CarDesign("car7",  Color.Rgb(22, 160, 133), Color.Rgb(241, 196, 15), 1.75f, 3.7f, 0.55f, 1.9f, 0.5f, -0.35f, 0.38f, 15.0f, 250f, 12f, 2)
            { Extras = RallyKit }, 12000),
        new(new CarDesign("car8",  Color.Rgb(127, 140, 141), Color.Rgb(211, 84, 0),  2.0f, 4.2f, 0.7f, 1.8f, 0.6f, -0.2f, 0.75f, 13.0f, 165f, 24f, 5)
            { Extras = MonsterKit }, 18000),
        new(new CarDesign("car9",  Color.Rgb(192, 57, 43),  Color.Rgb(255, 255, 255), 1.6f, 4.4f, 0.3f, 0.9f, 0.3f, -0.2f, 0.36f, 18.0f, 260f,  9f, 2)
            { Extras = FormulaKit }, 25000),
        new(new CarDesign("car10", Color.Rgb(20, 20, 24),   Color.Rgb(0, 229, 255),  2.0f, 4.6f, 0.4f, 2.0f, 0.38f, -0.2f, 0.37f, 20.0f, 240f, 16f, 4)
            { Extras = HyperKit }, 40000),
    ];

    /// <summary>What the garage calls each car, in the order of <see cref="Cars"/>.</summary>
    public static readonly string[] CarNames =
        ["ROOKIE", "CRUISER", "RANCHER", "EXPLORER", "DUNE BUGGY", "MUSCLE", "SPORTSTER", "RALLY", "MONSTER", "FORMULA", "HYPERION"];

    /// <summary>The garage's items: one template per car ("car0" to "car10"); only the first is owned from the start.</summary>
    public static ShopItem[] BuildCarItems(TemplateKit kit)
    {
        // Items keep the index of their design in Cars: index 2 is car2, named RANCHER in CarNames
        // and priced 1000.
        var items = new ShopItem[Cars.Length];
        for (int i = 0; i < Cars.Length; i++)
            items[i] = new ShopItem { itemIcon = CarTemplates.BuildPlayer(kit, Cars[i].Design), lockState = i == 0 ? 1 : 0, price = Cars[i].Price };
        return items;
    }

    // ---------------- Body parts of each car, on its chassis ----------------

    static float Deck(CarDesign d) => d.WheelRadius * 0.8f + d.BodyHeight;
    /// <summary>
    /// The material is named after the car, such as "car3Trim", so two cars with different trim do
    /// not share a name.
    /// </summary>
    static Material Trim(TemplateKit kit, CarDesign d) => kit.Paint(d.Name + "Trim", d.Trim);
    static Material Paint(TemplateKit kit, CarDesign d) => kit.Paint(d.Name + "Paint", d.Paint);

    /// <summary>
    /// The extras place their parts from the deck, the top of the body: the body starts at 0.8 of
    /// the wheel radius and BodyHeight is added. For car1 that is 0.36 * 0.8 + 0.5 = 0.788. Front
    /// is +z, left is -x.
    /// </summary>
    static void TrunkLip(TemplateKit kit, GameObject c, CarDesign d)
    {
        // Raised by half its own height of 0.08, so its underside lies on the deck.
        kit.Box(c, "TrunkLip", new(0, Deck(d) + 0.04f, -d.Length / 2 + 0.15f), new(d.Width * 0.9f, 0.08f, 0.2f), Trim(kit, d));
        // Half the depth of 0.04 is added to the nose position, so the grille sits on the front
        // face instead of inside the body.
        kit.Box(c, "Grille", new(0, Deck(d) - 0.2f, d.Length / 2 + 0.02f), new(d.Width * 0.4f, 0.18f, 0.04f), kit.Rim);
    }

    static void PickupBed(TemplateKit kit, GameObject c, CarDesign d)
    {
        // For car2, 4.4 long, the walls are 4.4 / 2 - 0.3 = 1.9 long and centred at z = -1.2. They
        // run from -2.15 to -0.25: into the tailgate at the back, and just short of the cabin,
        // whose rear is at z = 0.
        float y = Deck(d), bed = d.Length / 2 - 0.3f;
        foreach (var side in new[] { -1f, 1f })
            kit.Box(c, side < 0 ? "BedWallL" : "BedWallR", new(side * (d.Width / 2 - 0.05f), y + 0.18f, -d.Length / 4 - 0.1f), new(0.1f, 0.36f, bed), Paint(kit, d));
        kit.Box(c, "Tailgate", new(0, y + 0.18f, -d.Length / 2 + 0.05f), new(d.Width, 0.36f, 0.1f), Trim(kit, d));
        kit.Box(c, "BullBar", new(0, y - 0.25f, d.Length / 2 + 0.15f), new(d.Width * 0.85f, 0.45f, 0.1f), kit.Rim);
    }

    static void RoofRack(TemplateKit kit, GameObject c, CarDesign d)
    {
        // The roof is the deck plus the cabin height, for car3 0.32 + 0.7 + 0.9 = 1.92.
        float roof = Deck(d) + d.CabinHeight;
        kit.Box(c, "RoofRack", new(0, roof + 0.06f, d.CabinZ), new(d.Width * 0.75f, 0.06f, d.CabinLength * 0.8f), Trim(kit, d));
        // Centre and height both follow deck and cabin, so the ladder keeps its fit if the design
        // changes. For car3 the deck is 1.02, which gives a centre of 0.96 and a height of 1.512,
        // so it reaches from about 0.2 to 1.72, a little under the roof.
        kit.Box(c, "Ladder", new(0, Deck(d) * 0.5f + d.CabinHeight * 0.5f, -d.Length / 2 - 0.06f), new(0.45f, d.CabinHeight + Deck(d) * 0.6f, 0.06f), kit.Rim);
    }

    static void BuggyCage(TemplateKit kit, GameObject c, CarDesign d)
    {
        // The height of the cage roof's middle; the posts are measured down from it, so raising it
        // lifts the whole cage.
        float top = Deck(d) + d.CabinHeight + 0.55f;
        // The signs of x and z pick the corner and also the name: (-1, 0.5) becomes "PostFL" and
        // (1, -0.9) becomes "PostRR".
        foreach (var (x, z) in new[] { (-1f, 0.5f), (1f, 0.5f), (-1f, -0.9f), (1f, -0.9f) })
            kit.Box(c, $"Post{(z > 0 ? "F" : "R")}{(x < 0 ? "L" : "R")}", new(x * d.Width * 0.4f, top - 0.4f, z), new(0.08f, 0.8f, 0.08f), Trim(kit, d));
        // Centred at z = -0.2 and 1.5 long, it runs from -0.95 to 0.55 and so covers the posts at
        // -0.9 and 0.5. Moving the posts means changing these numbers too.
        kit.Box(c, "CageRoof", new(0, top, -0.2f), new(d.Width * 0.85f, 0.06f, 1.5f), Trim(kit, d));
        kit.Shape(c, "Engine", PrimitiveMesh.Cylinder, new(0, Deck(d) + 0.25f, -d.Length / 2 + 0.3f), new(0.55f, 0.5f, 0.55f), kit.Rubber);
    }

    static void MuscleParts(TemplateKit kit, GameObject c, CarDesign d)
    {
        float y = Deck(d);
        kit.Box(c, "HoodScoop", new(0, y + 0.08f, d.Length / 4), new(0.6f, 0.16f, 1.0f), kit.Rubber);
        foreach (var side in new[] { -1f, 1f })
        {
            // The stripe is 0.02 thick and raised by 0.01, so it lies on the paint; level with the
            // deck, the two surfaces would flicker against each other.
            kit.Box(c, side < 0 ? "StripeL" : "StripeR", new(side * 0.25f, y + 0.01f, 0.3f), new(0.2f, 0.02f, d.Length * 0.8f), Trim(kit, d));
            // A cylinder stands upright by default, so the quarter turn about x lays the pipe
            // along the car, and its middle size, 0.25, becomes its length.
            kit.Shape(c, side < 0 ? "ExhaustL" : "ExhaustR", PrimitiveMesh.Cylinder, new(side * 0.5f, d.WheelRadius * 0.8f + 0.08f, -d.Length / 2 - 0.1f),
                new(0.15f, 0.25f, 0.15f), kit.Rim).LocalEulerAngles = new(90, 0, 0);
        }
        kit.Box(c, "Ducktail", new(0, y + 0.06f, -d.Length / 2 + 0.12f), new(d.Width * 0.95f, 0.1f, 0.25f), kit.Rubber);
    }

    static void SportsWing(TemplateKit kit, GameObject c, CarDesign d)
    {
        float y = Deck(d);
        // The posts reach 0.36 above the deck while the wing's underside is at 0.38 - 0.03 = 0.35,
        // so they overlap slightly and no gap shows.
        foreach (var side in new[] { -1f, 1f })
            kit.Box(c, side < 0 ? "WingPostL" : "WingPostR", new(side * 0.6f, y + 0.18f, -d.Length / 2 + 0.3f), new(0.08f, 0.36f, 0.1f), kit.Rubber);
        kit.Box(c, "Wing", new(0, y + 0.38f, -d.Length / 2 + 0.28f), new(d.Width, 0.06f, 0.45f), Trim(kit, d));
        kit.Box(c, "Splitter", new(0, d.WheelRadius * 0.8f, d.Length / 2 + 0.12f), new(d.Width, 0.04f, 0.25f), kit.Rubber);
    }

    static void RallyKit(TemplateKit kit, GameObject c, CarDesign d)
    {
        float roof = Deck(d) + d.CabinHeight;
        kit.Box(c, "LightBar", new(0, roof + 0.05f, d.CabinZ + d.CabinLength / 2 - 0.1f), new(d.Width * 0.8f, 0.08f, 0.1f), kit.Rubber);
        // Steps of 0.3 from -0.45 give x = -0.45, -0.15, 0.15 and 0.45, a row centred on the car.
        // A different count needs a different start to stay centred.
        for (int i = 0; i < 4; i++)
            kit.Shape(c, "Spot" + i, PrimitiveMesh.Sphere, new(-0.45f + i * 0.3f, roof + 0.15f, d.CabinZ + d.CabinLength / 2 - 0.05f), new(0.2f, 0.2f, 0.12f), kit.Headlight);
        kit.Box(c, "RoofScoop", new(0, roof + 0.08f, d.CabinZ - 0.2f), new(0.5f, 0.15f, 0.6f), Trim(kit, d));
        kit.Box(c, "Number", new(d.Width / 2 + 0.01f, Deck(d) - 0.2f, 0), new(0.02f, 0.4f, 0.8f), Trim(kit, d));
        kit.Box(c, "Wing", new(0, roof - 0.05f, d.CabinZ - d.CabinLength / 2 - 0.15f), new(d.Width * 0.9f, 0.06f, 0.35f), Trim(kit, d));
    }

    static void MonsterKit(TemplateKit kit, GameObject c, CarDesign d)
    {
        float y = Deck(d);
        // Centred 0.1 below the underside of the body and 0.25 high, the frame hangs beneath it
        // with its top just inside. For car8 it spans 0.375 to 0.625 with the body starting at
        // 0.6.
        kit.Box(c, "Frame", new(0, d.WheelRadius * 0.8f - 0.1f, 0), new(d.Width * 0.6f, 0.25f, d.Length * 0.9f), kit.Rubber);
        // Wider than the body by 0.02, so the colour also shows as a thin edge on both sides.
        kit.Box(c, "Flames", new(0, y + 0.01f, d.Length / 4), new(d.Width + 0.02f, 0.04f, d.Length * 0.4f), Trim(kit, d));
        kit.Box(c, "RollBar", new(0, y + d.CabinHeight + 0.15f, d.CabinZ - d.CabinLength / 2), new(d.Width * 0.85f, 0.1f, 0.1f), kit.Rim);
        foreach (var side in new[] { -1f, 1f })
            kit.Shape(c, side < 0 ? "ShockL" : "ShockR", PrimitiveMesh.Cylinder, new(side * d.Width * 0.4f, d.WheelRadius, d.Length / 2 - d.WheelRadius * 1.4f),
                new(0.15f, 0.7f, 0.15f), Trim(kit, d));
    }

    static void FormulaKit(TemplateKit kit, GameObject c, CarDesign d)
    {
        float y = Deck(d);
        // After the quarter turn about x the cone lies along the car: its size of 1.0 becomes the
        // length and the third size, 0.3, the height, which gives a flat nose.
        kit.Shape(c, "Nose", PrimitiveMesh.Cone, new(0, y - 0.1f, d.Length / 2 + 0.4f), new(0.5f, 1.0f, 0.3f), Paint(kit, d)).LocalEulerAngles = new(90, 0, 0);
        kit.Box(c, "FrontWing", new(0, d.WheelRadius * 0.5f, d.Length / 2 + 0.7f), new(d.Width * 1.15f, 0.05f, 0.35f), Trim(kit, d));
        kit.Box(c, "Airbox", new(0, y + 0.3f, -0.5f), new(0.3f, 0.5f, 0.8f), Paint(kit, d));
        kit.Box(c, "RearWing", new(0, y + 0.6f, -d.Length / 2), new(d.Width * 0.9f, 0.06f, 0.4f), Trim(kit, d));
        foreach (var side in new[] { -1f, 1f })
            kit.Box(c, side < 0 ? "WingPlateL" : "WingPlateR", new(side * d.Width * 0.45f, y + 0.4f, -d.Length / 2), new(0.05f, 0.45f, 0.45f), Trim(kit, d));
    }

    static void HyperKit(TemplateKit kit, GameObject c, CarDesign d)
    {
        float y = Deck(d);
        // One glowing material serves both light strips and the wing, so a change to it shows on
        // all three. The glow is the trim colour times 1.4, brighter than the trim itself.
        var glow = TemplateKit.Emissive(d.Name + "Glow", d.Trim, d.Trim * 1.4f);
        kit.Shape(c, "Canopy", PrimitiveMesh.Sphere, new(0, y + 0.15f, d.CabinZ), new(d.Width * 0.7f, 0.5f, d.CabinLength * 1.1f), kit.Glass);
        foreach (var side in new[] { -1f, 1f })
        {
            kit.Box(c, side < 0 ? "LightStripL" : "LightStripR", new(side * (d.Width / 2 + 0.01f), y - 0.1f, 0), new(0.02f, 0.05f, d.Length * 0.85f), glow);
            kit.Box(c, side < 0 ? "FinL" : "FinR", new(side * 0.6f, y + 0.25f, -d.Length / 2 + 0.4f), new(0.06f, 0.5f, 0.7f), Paint(kit, d));
        }
        kit.Box(c, "Wing", new(0, y + 0.5f, -d.Length / 2 + 0.35f), new(d.Width * 0.95f, 0.05f, 0.4f), glow);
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
        // Placed before the children are added, because the camera mount below aims at a point in
        // world space and needs its own final place by then.
        stage.Position = StagePosition;

        var floor = e.CreateObject("Floor", stage);
        // With meshes one unit high, the floor's top is at -0.6 + 0.5 = -0.1, where the
        // turntable's underside begins. The turntable's top then lies at 0, exactly at
        // StagePosition, where the shop is told to put the cars.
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

        // No mesh is set here, so the renderer keeps its default one. The wall stands 14 behind
        // the turntable and starts at y = -1, below the floor's top, so no gap shows under it.
        var wall = e.CreateObject("Backdrop", stage);
        wall.LocalPosition = new Vector3(0f, 6f, 14f);
        wall.LocalScale = new Vector3(60f, 14f, 1f);
        var wr = wall.AddComponent<MeshRenderer>();
        wr.SharedMaterial = new Material("garage wall", Color.Rgb(59, 66, 82));

        var mount = e.CreateObject("CameraMount", stage);
        mount.LocalPosition = new Vector3(0f, 2.4f, -7.5f);
        // LookAt takes a world point, hence StagePosition in the sum. From 2.4 up and 7.5 back,
        // aiming 0.7 above the turntable tilts the view down by about 13 degrees.
        mount.LookAt(StagePosition + new Vector3(0f, 0.7f, 0f));
        // Holds the lens, sky and fog settings that GarageCameraMount copies to the main camera;
        // changing the garage view means changing them here.
        var camera = mount.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.Background = Color.Rgb(36, 41, 51);
        // The farthest parts of the stage are under 40 away from the mount, so the car and the
        // wall stay clear of fog.
        camera.FogStart = 80f;
        camera.FogColor = Color.Rgb(36, 41, 51);
        mount.AddComponent<GarageCameraMount>();
        return stage;
    }

    // ---------------- The screen ----------------

    static readonly Color PanelColour = new(0.08f, 0.09f, 0.12f, 0.75f);
    static readonly Color StatsPanelColour = new(0.08f, 0.09f, 0.12f, 0.93f);
    static readonly Color AccentColour = Color.Rgb(255, 193, 7);
    static readonly Color BarBackColour = new(1f, 1f, 1f, 0.15f);
    static readonly Color ButtonColour = new(1f, 1f, 1f, 0.9f);
    static readonly Color CaptionColour = Color.Rgb(33, 33, 33);

    /// <summary>
    /// The garage screen under <paramref name="parent"/> (a canvas, or nothing for a canvas of its own), with its
    /// stage and unlock effect. Child 0 holds the controls, which the new-car reward hides; child 1 is "Base" with
    /// the stat bars at "Base/Stats/{Speed,RotateSpeed,Health,Damage}/{Full,Text}".
    /// </summary>
    public static BRXShop BuildGarage(Engine e, ShopItem[] items, GameObject? parent = null)
    {
        var stage = BuildStage(e);
        // Hidden straight away, so the main camera stays with the game until the stage is
        // activated.
        stage.SetActive(false);

        var root = Canvas(e, parent, "Garage", 10);

        // The garage places its widgets by their middles, whatever their anchors.
        var controls = Stretch(e, root, "Controls");
        // Positive y runs down the screen, so widgets at the top take positive offsets and those
        // at the bottom negative ones. This title is 70 high around y = 50, so it covers 15 to 85.
        Label(e, controls, "Title", Top, new(0f, 50f), new(500f, 70f), "GARAGE", 52f, outline: true, pivot: Middle);
        var back = CaptionButton(e, controls, "Back", TopLeft, new(100f, 50f), new(150f, 64f), "BACK", ButtonColour, 30f);

        var cash = Panel(e, controls, "Cash", TopRight, new(-150f, 50f), new(240f, 64f), PanelColour, 0.3f, raycast: false, pivot: Middle).gameObject;
        Picture(e, cash, "Coin", Left, new(36f, 0f), new(44f, 44f), Icon.Coin, AccentColour, pivot: Middle);
        // In the 240-wide panel the coin covers 14 to 58 and this label 59 to 229, so a long
        // amount stays clear of the coin while it fits the label.
        var cashText = Label(e, cash, "Amount", Middle, new(24f, 0f), new(170f, 56f), "0", 36f);

        var prev = Button(e, controls, "Prev", Left, new(90f, -20f), new(110f, 110f), ButtonColour, 0.4f, icon: Icon.ArrowLeft, navigable: false,
            pivot: Middle);
        var next = Button(e, controls, "Next", Right, new(-90f, -20f), new(110f, 110f), ButtonColour, 0.4f, icon: Icon.ArrowRight, navigable: false,
            pivot: Middle);

        var price = Panel(e, controls, "Price", Bottom, new(0f, -150f), new(260f, 60f), PanelColour, 0.3f, raycast: false, pivot: Middle).gameObject;
        Picture(e, price, "Coin", Left, new(36f, 0f), new(40f, 40f), Icon.Coin, AccentColour, pivot: Middle);
        var priceText = Label(e, price, "Amount", Middle, new(22f, 0f), new(190f, 52f), "", 34f);
        // Beside the price of a car the player has (the price itself reads "0").
        var owned = Panel(e, controls, "Owned", Bottom, new(206f, -150f), new(130f, 42f), Color.Rgb(67, 160, 71), 0.5f, raycast: false,
            pivot: Middle).gameObject;
        Label(e, owned, "Label", Middle, Vector2.Zero, new(130f, 42f), "OWNED", 24f, outline: true);
        // The badge starts hidden and is handed to GarageDisplay below as ownedBadge.
        owned.SetActive(false);

        var select = CaptionButton(e, controls, "Select", Bottom, new(0f, -70f), new(260f, 84f), BRXShop.OwnedLabel, AccentColour, 44f);
        // Depends on CaptionButton naming its text "Label". With another name the lookup gives
        // null and this line fails while the garage is being built.
        var selectText = select.gameObject.Find("Label")!.GetComponent<Text>()!;

        // Nearly opaque, so the stats read over the turning car behind them.
        var statsBase = Panel(e, root, "Base", BottomLeft, new(230f, -170f), new(400f, 276f), StatsPanelColour, 0.3f, raycast: false, pivot: Middle).gameObject;
        var carName = Label(e, statsBase, "CarName", Top, new(0f, 28f), new(370f, 44f), "", 32f, AccentColour, outline: true, pivot: Middle);
        // Fills the panel less 50 in height and is held at the bottom, which leaves the top strip
        // free for the car name. The rows get 276 - 50 = 226.
        var stats = Rect(e, statsBase, "Stats", UiAnchor.Fill, Vector2.Zero, new(0f, -50f), pivot: Bottom);
        (string Child, string Caption, Color Colour)[] rows =
        [
            ("Speed", "SPEED", Color.Rgb(41, 182, 246)),
            ("RotateSpeed", "HANDLING", Color.Rgb(102, 187, 106)),
            ("Health", "ARMOUR", Color.Rgb(239, 83, 80)),
            ("Damage", "RAM", Color.Rgb(255, 167, 38)),
        ];
        // Rows start 52 apart and are 44 high, leaving 8 between them; the last gets y = 30 + 3 *
        // 52 = 186. Another row would need a taller panel. The first string of each row is its
        // object name in the documented path, while the caption can be changed freely.
        for (int i = 0; i < rows.Length; i++) StatRow(e, stats, rows[i].Child, rows[i].Caption, rows[i].Colour, 30f + i * 52f);

        var effect = BuildUnlockEffect(e);

        var shop = root.AddComponent<BRXShop>();
        shop.moneyText = cashText.gameObject;
        shop.priceText = priceText;
        // The items come from the caller but the names below come from CarNames, so the items must
        // be in the order of Cars for each name to match its car.
        shop.items = items;
        shop.unlockEffect = effect;
        shop.buttonNextItem = next;
        shop.buttonPrevItem = prev;
        shop.buttonSelectItem = select;
        // The whole stage is passed, not just a camera: activating it shows the turntable and lets
        // its mount take the main camera.
        shop.shopCamera = stage;
        shop.itemIconPosition = StagePosition;
        shop.itemSpinSpeed = 40f;
        shop.buttonText = selectText;

        // Connected here rather than where the button is made, because the shop does not exist
        // until the widgets do.
        back.OnClick.AddListener(shop.BackToMenu);

        var display = root.AddComponent<GarageDisplay>();
        display.shop = shop;
        display.carName = carName;
        display.carNames = CarNames;
        display.ownedBadge = owned;
        display.pricePanel = price.GetComponent<UiRect>();
        // The same text object the shop holds as its priceText, so both components refer to one
        // label.
        display.priceText = priceText;
        return shop;
    }

    /// <summary>A burst of golden sparks where a car was just bought; it removes itself.</summary>
    public static GameObject BuildUnlockEffect(Engine e)
    {
        var effect = e.CreateTemplate("UnlockEffect");
        var sparks = effect.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 0.3f;
        // With no steady emission the sparks all come from the burst of 60, which fits under the
        // limit of 80.
        sparks.EmissionRate = 0f;
        sparks.StartBurst = 60;
        sparks.MaxParticles = 80;
        sparks.StartLifetime = 1.2f;
        sparks.StartSpeed = 6f;
        sparks.StartSize = 0.35f;
        sparks.EndSize = 0.05f;
        sparks.StartColor = Color.Rgb(255, 215, 64);
        // The last argument is the alpha, so the sparks fade out as they shrink instead of
        // vanishing at full strength.
        sparks.EndColor = Color.Rgb(255, 120, 0, 0);
        sparks.Gravity = 4f;
        sparks.SpreadAngle = 70f;
        sparks.Additive = true;
        // The last spark is gone by 0.3 + 1.2 = 1.5 seconds at the latest, so removal after 2 cuts
        // nothing off. Raise this along with the lifetime.
        effect.AddComponent<BRXRemoveAfterTime>().removeAfterTime = 2f;
        return effect;
    }

    /// <summary>
    /// A plain rounded box with a dark caption. The garage reads the arrow axis and "Submit" itself, so its buttons stay
    /// out of keyboard navigation (a focused button would act a second time).
    /// </summary>
    static Button CaptionButton(Engine e, GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string caption, Color color,
        float fontSize)
    {
        var button = Button(e, parent, name, anchor, pos, size, color, 0.4f, navigable: false, pivot: Middle);
        // As large as the button and centred, so the caption sits in its middle. BuildGarage finds
        // this child by its name.
        Label(e, button.gameObject, "Label", Middle, Vector2.Zero, size, caption, fontSize, CaptionColour);
        return button;
    }

    static void StatRow(Engine e, GameObject stats, string child, string caption, Color colour, float y)
    {
        // Label 16..134, bar 146..296, value 302..356 of the 370-wide row: nothing touches.
        var row = Rect(e, stats, child, UiAnchor.Span(TopLeft, TopRight), new(0f, y - 20f), new(-30f, 44f));
        Label(e, row, "Label", Left, new(75f, 0f), new(118f, 40f), caption, 21f, align: TextAlign.Left, pivot: Middle);
        Panel(e, row, "Back", Middle, new(36f, 0f), new(150f, 18f), BarBackColour, 1f, raycast: false);
        // Same place and size as "Back" and created after it, so the coloured part lies over the
        // pale track.
        var full = Panel(e, row, "Full", Middle, new(36f, 0f), new(150f, 18f), colour, 1f, raycast: false);
        // The bar is shown by filling, not by resizing: a FillAmount of 0.5 colours 75 of the 150
        // units. It starts at 0, so the bar is empty until a value is set.
        full.Filled = true;
        full.FillMethod = FillMethod.Horizontal;
        full.FillAmount = 0f;
        Label(e, row, "Text", Right, new(-41f, 0f), new(54f, 40f), "", 24f, align: TextAlign.Right, pivot: Middle);
    }
}

/// <summary>
/// Puts the main camera where this object is, with this object's lens and sky, while it is shown; gives the camera
/// its own place back when it is hidden. The window draws only through the main camera.
/// </summary>
public sealed class GarageCameraMount : Component
{
    /// <summary>
    /// The camera object being borrowed, or null when none is. The other fields hold what it had
    /// before and have meaning while this is set.
    /// </summary>
    GameObject? held;
    Vector3 heldPosition;
    System.Numerics.Quaternion heldRotation;
    float heldFieldOfView;
    Color heldBackground;
    float heldFogStart;
    Color heldFogColor;

    protected override void OnEnable() => Take();

    /// <summary>
    /// Saves the main camera's state, then moves it. It does nothing when there is no main camera
    /// or when that camera is already held; saving a second time would store the garage view as the
    /// place to go back to.
    /// </summary>
    void Take()
    {
        var main = E.MainCameraObject;
        if (!main.Exists() || ReferenceEquals(main, held)) return;
        held = main;
        // Local values, relative to the camera's parent: if the rig moves while the garage is
        // open, the camera still returns to its proper place on it.
        heldPosition = main.LocalPosition;
        heldRotation = main.LocalRotation;
        if (main.GetComponent<Camera>() is { } cam)
        {
            heldFieldOfView = cam.FieldOfView;
            heldBackground = cam.Background;
            heldFogStart = cam.FogStart;
            heldFogColor = cam.FogColor;
        }
        // Comes after the saving above, since it overwrites the very values just read.
        Apply();
    }

    // Every frame: the camera rig may have moved the camera's parent since.
    protected override void LateUpdate()
    {
        // Tries again when no main camera existed as the stage appeared, or when the held one has
        // since been destroyed.
        if (!held.Exists()) Take();
        Apply();
    }

    void Apply()
    {
        if (!held.Exists()) return;
        // World values here, unlike the saved ones, because the camera and this mount have
        // different parents.
        held.Position = gameObject.Position;
        held.Rotation = gameObject.Rotation;
        // Needs a Camera on both objects; without one the place is still copied but the lens is
        // left alone.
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
        // A camera destroyed in the meantime has nothing to restore, so just the reference is
        // dropped.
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
        // Must be cleared even though the camera still exists. Otherwise the next Take would see
        // the same object as held and skip saving, and closing the garage again would restore
        // outdated values.
        held = null;
    }
}
