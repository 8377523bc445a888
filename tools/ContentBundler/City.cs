/*
 * Takes the finished street patches from CityTemplates and adds scenery to every block in them.
 * Patches makes one set of materials, shared by all patches, renames each patch and passes its
 * blocks to Dress with a patch number and a block number. Those two numbers alone vary the result,
 * so each build comes out the same. Dress finds parked cars, lamps and roofs by the names of the
 * block's direct children, so a renamed part is passed over without an error.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Content;

/// <summary>
/// The bundle's four city patches "Mynewcity0" to "Mynewcity3": the scene's street plans and buildings (so the blocks
/// cars bounce off and the patch cycle stay as they are), dressed with what the scene's patches lack: traffic
/// signals that cycle red, green and amber, hydrants, benches, billboards, glowing lamp halos, and rooftop water tanks
/// and masts with blinking warning lights.
/// </summary>
public static class City
{
    public static List<GameObject> Patches(TemplateKit kit)
    {
        var m = new Materials();
        var patches = CityTemplates.Build(kit);
        var list = new List<GameObject>();
        for (int i = 0; i < patches.Length; i++)
        {
            var p = patches[i];
            p.Name = "Mynewcity" + i;
            // Counts blocks from 0 again in each patch; the patch number is what keeps equal block
            // numbers from looking the same.
            int n = 0;
            foreach (var block in p.Children.Where(c => c.Name.StartsWith("Block", StringComparison.Ordinal)).ToList())
                Dress(kit, m, block, i, n++);
            list.Add(p);
        }
        return list;
    }

    /// <summary>
    /// Made once per call of Patches, so blocks share these materials and a change to one shows on
    /// every part that uses it.
    /// </summary>
    sealed class Materials
    {
        public readonly Material Pole = TemplateKit.Emissive("SignalPole", Color.Rgb(46, 50, 56));
        public readonly Material Signal = TemplateKit.Emissive("SignalLamp", Color.Rgb(255, 40, 30), new Color(1.2f, 0.2f, 0.1f), unlit: true);
        public readonly Material Hydrant = TemplateKit.Emissive("Hydrant", Color.Rgb(220, 40, 36));
        public readonly Material Wood = TemplateKit.Emissive("BenchWood", Color.Rgb(150, 100, 60));
        public readonly Material Halo = TemplateKit.Emissive("LampHalo", Color.Rgb(255, 240, 190), new Color(0.9f, 0.8f, 0.5f), unlit: true);
        public readonly Material Tank = TemplateKit.Emissive("WaterTank", Color.Rgb(130, 96, 70));
        public readonly Material Mast = TemplateKit.Emissive("Mast", Color.Rgb(200, 204, 210));
        public readonly Material Warning = TemplateKit.Emissive("WarningLight", Color.Rgb(255, 30, 30), new Color(1.5f, 0.1f, 0.1f), unlit: true);
        public readonly Material Tyre = TemplateKit.Emissive("ParkedTyre", Color.Rgb(26, 26, 28));
        public readonly Material Head = TemplateKit.Emissive("ParkedHeadlight", Color.Rgb(255, 250, 220), new Color(0.9f, 0.85f, 0.6f));
        public readonly Material Tail = TemplateKit.Emissive("ParkedTaillight", Color.Rgb(200, 20, 20), new Color(0.7f, 0.05f, 0.05f));
        public readonly Material Planter = TemplateKit.Emissive("Planter", Color.Rgb(120, 110, 100));
        public readonly Material[] Flowers =
        [
            TemplateKit.Emissive("FlowersRed", Color.Rgb(230, 60, 80)),
            TemplateKit.Emissive("FlowersYellow", Color.Rgb(250, 210, 50)),
            TemplateKit.Emissive("FlowersViolet", Color.Rgb(170, 90, 220)),
        ];
        /// <summary>
        /// Reuses the car liveries and the police badge as posters, so repainting those in Art
        /// changes the billboards too.
        /// </summary>
        public readonly Material[] Boards =
        [
            new("BillboardChevrons", Color.Rgb(255, 200, 60)) { MainTexture = Art.Chevrons },
            new("BillboardRoundel", Color.White) { MainTexture = Art.Roundel },
            new("BillboardFlames", Color.White) { MainTexture = Art.Flames },
            new("BillboardBadge", Color.White) { MainTexture = Art.Badge },
        ];
    }

    /// <summary>
    /// Red and green are listed twice and amber once, so at an even pace through the list they show
    /// twice as long.
    /// </summary>
    static readonly Color[] SignalCycle = [Color.Rgb(255, 40, 30), Color.Rgb(255, 40, 30), Color.Rgb(40, 255, 90), Color.Rgb(40, 255, 90), Color.Rgb(255, 190, 30)];
    static readonly Color[] Blink = [Color.Rgb(255, 30, 30), Color.Rgb(40, 8, 8)];

    /// <summary>
    /// Added to the height of street-level things so that they stand on the kerb: the hydrant is
    /// 0.8 tall with its centre at Kerb + 0.4, which puts its foot at Kerb.
    /// </summary>
    const float Kerb = 0.22f;

    static void Dress(TemplateKit kit, Materials m, GameObject block, int patch, int n)
    {
        // One unit in from the block's side, measured from its centre. Kerb furniture is placed
        // from this, so it follows a change of block size.
        float edge = CityTemplates.BlockSize / 2f - 1.0f;

        // A signal on the corner the lamps leave free, its lamp stepping through the colours.
        var signal = kit.Engine.CreateObject("Signal", block);
        signal.LocalPosition = new Vector3(edge, Kerb, -edge);
        kit.Shape(signal, "Post", PrimitiveMesh.Cylinder, new(0, 1.8f, 0), new(0.18f, 3.6f, 0.18f), m.Pole);
        kit.Box(signal, "Head", new(0, 3.9f, 0), new(0.5f, 1.2f, 0.45f), m.Pole);
        // Hangs from the signal, not the block, so the search for "Lamp" among the block's
        // children further down does not give it a halo.
        var lamp = kit.Shape(signal, "Lamp", PrimitiveMesh.Sphere, new(0, 3.9f, -0.25f), new(0.34f, 0.34f, 0.12f), m.Signal);
        var cycle = lamp.AddComponent<BRXAnimateColors>();
        cycle.colorList = SignalCycle;
        // Gives 1.2 to 1.5 by block number, so neighbouring signals do not change in step; block 5
        // gets 1.3.
        cycle.changeTime = 1.2f + 0.1f * (n % 4);
        cycle.changeSpeed = 20f;

        // A hydrant and a bench along the kerb.
        var hydrant = kit.Shape(block, "Hydrant", PrimitiveMesh.Cylinder, new(edge - 0.5f, Kerb + 0.4f, 6.5f), new(0.35f, 0.8f, 0.35f), m.Hydrant);
        // Placed and sized in proportion to the hydrant it hangs from: 1.1 of a width of 0.35
        // makes the cap slightly wider than the body.
        kit.Shape(hydrant, "Cap", PrimitiveMesh.Sphere, new(0, 0.55f, 0), new(1.1f, 0.4f, 1.1f), m.Hydrant);
        kit.Box(block, "BenchSeat", new(edge - 0.4f, Kerb + 0.45f, edge * 0.2f), new(0.6f, 0.1f, 2.2f), m.Wood);
        kit.Box(block, "BenchBack", new(edge - 0.1f, Kerb + 0.8f, edge * 0.2f), new(0.1f, 0.6f, 2.2f), m.Wood);

        // Every third block a billboard on two legs, facing the street.
        if ((n + patch) % 3 == 0)
        {
            // The patch number shifts which blocks get one: blocks 0, 3, 6 in patch 0, but 2, 5, 8
            // in patch 1.
            var board = kit.Engine.CreateObject("Billboard", block);
            board.LocalPosition = new Vector3(-edge * 0.2f, Kerb, -edge + 0.3f);
            kit.Box(board, "LegL", new(-2.2f, 2.5f, 0), new(0.2f, 5f, 0.2f), m.Pole);
            kit.Box(board, "LegR", new(2.2f, 2.5f, 0), new(0.2f, 5f, 0.2f), m.Pole);
            // Billboards occur where the sum is 0, 3, 6, 9, and the remainder by four pictures is
            // then 0, 3, 2, 1, so each picture gets its turn.
            kit.Box(board, "Panel", new(0, 5.6f, -0.12f), new(6f, 3f, 0.12f), m.Boards[(n + patch) % m.Boards.Length]);
        }

        // Planters of flowers along the two kerbs that parked cars leave free.
        foreach (var along in new[] { -9f, -4.5f, 9f })
        {
            // The same distance is used along the +z side and along the +x side, which makes six
            // planters a block.
            foreach (var (x, z) in new[] { (along, edge - 0.2f), (edge - 0.2f, along) })
            {
                var planter = kit.Box(block, "Planter", new(x, Kerb + 0.3f, z), new(1.6f, 0.6f, 1.6f), m.Planter);
                // The cast drops the fraction, so -4.5 counts as -4, and Math.Abs keeps the index
                // from going negative. Block 0 gets red, yellow, red.
                kit.Shape(planter, "Flowers", PrimitiveMesh.Sphere, new(0, 0.7f, 0), new(0.9f, 0.8f, 0.9f), m.Flowers[Math.Abs(n + (int)along) % m.Flowers.Length]);
            }
        }

        // Parked cars get wheels and lights.
        foreach (var car in block.Children.Where(c => c.Name == "ParkedCar").ToList())
        {
            // The cylinder stands upright by itself, so a quarter turn about z lays it on its side
            // as a wheel 0.7 across and 0.25 wide. Its centre is one radius above the kerb.
            foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
                kit.Shape(car, "Wheel", PrimitiveMesh.Cylinder, new(x, Kerb + 0.35f, z), new(0.7f, 0.25f, 0.7f), m.Tyre).LocalEulerAngles = new(0, 0, 90);
            foreach (var x in new[] { -0.6f, 0.6f })
            {
                // The front of a parked car is its +z end, so headlights go there and taillights
                // on the opposite end.
                kit.Box(car, "Headlight", new(x, Kerb + 0.65f, 2.06f), new(0.4f, 0.15f, 0.04f), m.Head);
                kit.Box(car, "Taillight", new(x, Kerb + 0.65f, -2.06f), new(0.35f, 0.12f, 0.04f), m.Tail);
            }
        }

        // A soft halo under each lamp head.
        foreach (var post in block.Children.Where(c => c.Name == "Lamp").ToList())
            kit.Shape(post, "Halo", PrimitiveMesh.Sphere, new(0, 4.95f, 0.9f), new(0.9f, 0.25f, 1.6f), m.Halo);

        // Roofs: a water tank on some, a mast with a blinking light on the tall ones.
        int r = 0;
        // ToList takes a copy first, because the loop adds tanks and masts to the same block and
        // would otherwise change the children it is walking through. House roofs stay bare.
        foreach (var roof in block.Children.Where(c => c.Name.EndsWith("Roof", StringComparison.Ordinal) && !c.Name.StartsWith("House", StringComparison.Ordinal)).ToList())
        {
            // Base height for the rooftop parts, which hang from the block and so are placed in
            // its units, not the roof's.
            var top = roof.LocalPosition + new Vector3(0, 0.25f, 0);
            if ((n + r) % 2 == 0)
            {
                // The tank is 2.8 tall with its centre 1.4 up, so it stands on the base height;
                // the lid, 1 tall and centred at 3.3, starts at 2.8 where the tank ends.
                kit.Shape(block, roof.Name + "Tank", PrimitiveMesh.Cylinder, top + new Vector3(-2f, 1.4f, 2f), new(2.4f, 2.8f, 2.4f), m.Tank);
                kit.Shape(block, roof.Name + "TankLid", PrimitiveMesh.Cone, top + new Vector3(-2f, 3.3f, 2f), new(2.6f, 1f, 2.6f), m.Tank);
            }
            // Strictly above 20, so a roof placed at 19.75 gets no mast.
            if (top.Y > 20f)
            {
                kit.Box(block, roof.Name + "Mast", top + new Vector3(1.5f, 3f, -1.5f), new(0.25f, 6f, 0.25f), m.Mast);
                // The mast ends 6 above the base, and the light, 0.5 across at 6.2, overlaps its
                // tip so that no gap shows.
                var light = kit.Shape(block, roof.Name + "Beacon", PrimitiveMesh.Sphere, top + new Vector3(1.5f, 6.2f, -1.5f), new(0.5f, 0.5f, 0.5f), m.Warning);
                var blink = light.AddComponent<BRXAnimateColors>();
                blink.colorList = Blink;
                blink.changeTime = 0.7f;
                blink.changeSpeed = 30f;
            }
            // Counts only the roofs that passed the filter, so tanks alternate from roof to roof,
            // and odd blocks start without one.
            r++;
        }
    }
}
