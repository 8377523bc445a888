/*
 * Builds the city scenery out of primitive shapes and returns it as engine objects. Build makes
 * one CityArt and hands it to four Patch calls, each of which lays a grid of blocks and lets the
 * patch's style choose the builder that fills them: Towers, Houses, Park, MidRise or Shops.
 * StreetFurniture then dresses every block. One seeded random generator per patch is passed down
 * through these calls, so the order of the draws decides the layout. Helicopter and Sweeper stand
 * apart from the patches and create ordinary objects, not templates.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>
/// The four city patches of city mode, each a square of city blocks around a crossing, tagged "Respawn": solid
/// blocks of buildings with roofs and windows, streets with lane lines and zebra crossings, parked cars, lamp posts
/// and trees. A patch is removed when the car is 130 units from its centre, so it reaches 150 units each way and
/// the car never drives off its edge. The centre is always a crossing: the next patch is placed just ahead of the car.
/// </summary>
public static class CityTemplates
{
    public const string PatchTag = "Respawn";
    /// <summary>Distance between street centres.</summary>
    public const float Pitch = 50f;
    /// <summary>
    /// Kerb to kerb, so a street reaches 9 units either side of its centre line. The painted street
    /// cell reads this and Pitch too, so the road markings follow a change here.
    /// </summary>
    public const float StreetWidth = 18f;
    /// <summary>
    /// What is left of a cell between two streets: 50 - 18 = 32 units. Positions inside a block are
    /// relative to its centre, so its edges lie at -16 and +16.
    /// </summary>
    public const float BlockSize = Pitch - StreetWidth;
    /// <summary>Blocks per side of a patch; streets run through the centre.</summary>
    public const int BlocksPerSide = 6;
    /// <summary>
    /// 50 * 6 / 2 = 150 units from the centre to an edge. An even number of blocks per side keeps a
    /// crossing, not a block, at the centre.
    /// </summary>
    public const float HalfSize = Pitch * BlocksPerSide / 2f;

    enum Style { Downtown, Residential, Parkside, Market }

    /// <summary>
    /// The fixed seeds give each patch its own sequence of draws. Changing a seed rearranges that
    /// patch alone.
    /// </summary>
    public static GameObject[] Build(TemplateKit kit)
    {
        // One instance for all four patches, because its cache of sized wall materials then serves
        // equal buildings across patches.
        var art = new CityArt(kit);
        return
        [
            Patch(kit, art, "CityDowntown", Style.Downtown, 11),
            Patch(kit, art, "CityResidential", Style.Residential, 23),
            Patch(kit, art, "CityParkside", Style.Parkside, 37),
            Patch(kit, art, "CityMarket", Style.Market, 51),
        ];
    }

    /// <summary>
    /// Assembles one patch from the root down: the trigger volume, a single street plane, then 36
    /// blocks with their contents. Everything hangs under the returned root.
    /// </summary>
    static GameObject Patch(TemplateKit kit, CityArt art, string name, Style style, int seed)
    {
        var e = kit.Engine;
        var root = e.CreateTemplate(name);
        root.Tag = PatchTag;
        root.AddComponent<CityPosition>();
        // The patch's own volume, below the street where no car or probe reaches it: what a destroyer touches.
        var volume = root.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        // Covers the full 300 by 300 units but is only 1 unit thick; centred at y = -2 it spans
        // -2.5 to -1.5, the same level as the box in Sweeper, so the two overlap.
        volume.Size = new Vector3(HalfSize * 2f, 1f, HalfSize * 2f);
        volume.Center = new Vector3(0f, -2f, 0f);

        // One plane carries all the streets: its texture repeats six times each way, one repeat
        // per 50-unit cell, which puts the painted streets between the blocks. It is raised 0.02
        // above y = 0.
        var streets = Flat(kit, root, "Streets", PrimitiveMesh.Plane, new Vector3(0, 0.02f, 0), new Vector3(HalfSize * 2f, 1f, HalfSize * 2f), art.Streets);
        streets.GetComponent<MeshRenderer>()!.CastsShadow = false;

        // Shared by all blocks of the patch and drawn from in loop order. Adding, removing or
        // reordering a draw anywhere below changes everything that is drawn after it in the patch.
        var rng = new SystemRandom(seed);
        for (int i = 0; i < BlocksPerSide; i++)
        {
            for (int j = 0; j < BlocksPerSide; j++)
            {
                // Centres of the cells: -125, -75, -25, 25, 75 and 125. The block at -25 covers
                // -41 to -9, which leaves the central street from -9 to 9 free.
                float cx = -HalfSize + Pitch * (i + 0.5f), cz = -HalfSize + Pitch * (j + 0.5f);
                var block = Block(kit, root, $"Block{i}{j}", new Vector3(cx, 0, cz));
                // Every third diagonal of the grid is a park, 12 of the 36 blocks; for example i =
                // 1, j = 2 is a park and i = 1, j = 3 is not.
                bool park = style == Style.Parkside && (i + j) % 3 == 0;
                // A slab 0.22 high centred at 0.11, so it rests on y = 0 and its top is at Kerb,
                // where the buildings start. Change the two heights together with Kerb.
                Flat(kit, block, "Pavement", PrimitiveMesh.Box, new Vector3(0, 0.11f, 0), new Vector3(BlockSize, 0.22f, BlockSize),
                    park ? art.Grass : art.Pavement);
                switch (style)
                {
                    case Style.Downtown: Towers(kit, art, block, rng); break;
                    case Style.Residential: Houses(kit, art, block, rng); break;
                    case Style.Parkside:
                        if (park) Park(kit, art, block, rng);
                        else MidRise(kit, art, block, rng);
                        break;
                    case Style.Market: Shops(kit, art, block, rng); break;
                }
                // Only Downtown makes the draw for trees, since the || stops early for the other
                // styles. There about half the blocks get trees.
                StreetFurniture(kit, art, block, rng, trees: style != Style.Downtown || rng.Range(0, 2) == 0);
            }
        }
        return root;
    }

    /// <summary>A block: one solid box over its whole footprint, which cars bounce off.</summary>
    static GameObject Block(TemplateKit kit, GameObject patch, string name, Vector3 at)
    {
        // The block is a child of the patch, and its parts are placed relative to it. The collider
        // spans y = 0 to 3 however tall the buildings are.
        var block = kit.Engine.CreateObject(name, patch);
        block.LocalPosition = at;
        var box = block.AddComponent<BoxCollider>();
        box.Size = new Vector3(BlockSize, 3f, BlockSize);
        box.Center = new Vector3(0, 1.5f, 0);
        block.AddComponent<Brixel.CityBlock>();
        return block;
    }

    /// <summary>
    /// Height of the pavement's top above the block's origin. Anything standing on the pavement
    /// adds it to its y.
    /// </summary>
    const float Kerb = 0.22f;

    /// <summary>
    /// Adds a part with its shadow switched off. Callers turn the shadow back on for the few large
    /// bodies that should cast one, which keeps small parts out of the shadow work.
    /// </summary>
    static GameObject Flat(TemplateKit kit, GameObject parent, string name, PrimitiveMesh mesh, Vector3 at, Vector3 size, Material m)
    {
        var o = kit.Shape(parent, name, mesh, at, size, m);
        o.GetComponent<MeshRenderer>()!.CastsShadow = false;
        return o;
    }

    /// <summary>A building with window walls, a roof slab and a roof unit; square footprints keep the windows square.</summary>
    static void Building(TemplateKit kit, CityArt art, GameObject block, string name, Vector2 at, float w, float d, float h, int palette, bool glass = false)
    {
        // A box is placed by its centre, hence h / 2 above the kerb. The wall material is tiled by
        // w and h only, so d has no influence on the window spacing.
        var body = Flat(kit, block, name, PrimitiveMesh.Box, new Vector3(at.X, Kerb + h / 2f, at.Y), new Vector3(w, h, d),
            glass ? art.Glass(w, h) : art.Facade(palette, w, h));
        body.GetComponent<MeshRenderer>()!.CastsShadow = true;
        // The slab is 0.5 thick and centred 0.25 above the walls, so it sits exactly on them and
        // overhangs by 0.25 on each side.
        Flat(kit, block, name + "Roof", PrimitiveMesh.Box, new Vector3(at.X, Kerb + h + 0.25f, at.Y), new Vector3(w + 0.5f, 0.5f, d + 0.5f), art.Roof);
        // The unit is 1.4 high, so its underside is at 1.2 - 0.7 = 0.5 above the walls, the top of
        // the slab. Narrow buildings go without.
        if (w >= 8f)
            Flat(kit, block, name + "Unit", PrimitiveMesh.Box, new Vector3(at.X + w * 0.18f, Kerb + h + 1.2f, at.Y - d * 0.15f),
                new Vector3(w * 0.28f, 1.4f, d * 0.3f), art.RoofUnit);
    }

    /// <summary>
    /// Picks one of three layouts: a single tower, a pair, or four small ones. Heights move in
    /// steps of 4 or 8, which gives whole rows of 4-unit windows and lets equal sizes share a
    /// cached material.
    /// </summary>
    static void Towers(TemplateKit kit, CityArt art, GameObject block, SystemRandom rng)
    {
        switch (rng.Range(0, 3))
        {
            case 0:
                // Heights are 32, 40 or 48. The palette is drawn even when the tower turns out to
                // be glass and ignores it, so the number of draws stays the same.
                Building(kit, art, block, "Tower", Vector2.Zero, 22f, 22f, 32f + 8f * rng.Range(0, 3), rng.Range(0, 4), glass: rng.Range(0, 2) == 0);
                break;
            case 1:
                Building(kit, art, block, "TowerA", new Vector2(-6.5f, 0), 11f, 22f, 24f + 4f * rng.Range(0, 4), rng.Range(0, 4), glass: true);
                Building(kit, art, block, "TowerB", new Vector2(6.5f, 0), 11f, 22f, 16f + 4f * rng.Range(0, 4), rng.Range(0, 4));
                break;
            default:
                for (int k = 0; k < 4; k++)
                {
                    // Counts through the four corners: the lowest bit of k picks the x side and k
                    // < 2 the z side. At 11 wide and 6.5 off centre, the towers leave a 2-unit gap
                    // between them.
                    var at = new Vector2(k % 2 == 0 ? -6.5f : 6.5f, k < 2 ? -6.5f : 6.5f);
                    Building(kit, art, block, "Tower" + k, at, 11f, 11f, 12f + 4f * rng.Range(0, 6), rng.Range(0, 4), glass: rng.Range(0, 3) == 0);
                }
                break;
        }
    }

    static void MidRise(TemplateKit kit, CityArt art, GameObject block, SystemRandom rng)
    {
        // The flats end at x = 0 and the office starts at x = 1.5, so the two stay apart whatever
        // heights are drawn.
        Building(kit, art, block, "Flats", new Vector2(-6f, -4f), 12f, 12f, 12f + 4f * rng.Range(0, 3), rng.Range(0, 4));
        Building(kit, art, block, "Office", new Vector2(6.5f, 6f), 10f, 10f, 16f + 4f * rng.Range(0, 3), rng.Range(0, 4), glass: rng.Range(0, 2) == 0);
    }

    static void Houses(TemplateKit kit, CityArt art, GameObject block, SystemRandom rng)
    {
        for (int k = 0; k < 4; k++)
        {
            var at = new Vector2(k % 2 == 0 ? -7f : 7f, k < 2 ? -7f : 7f);
            float w = 9f, h = 6f + 2f * rng.Range(0, 2);
            var house = Flat(kit, block, "House" + k, PrimitiveMesh.Box, new Vector3(at.X, Kerb + h / 2f, at.Y), new Vector3(w, h, w), art.HouseWall(rng.Range(0, 3), w, h));
            house.GetComponent<MeshRenderer>()!.CastsShadow = true;
            // A gable: a box turned 45 degrees, half sunk into the walls.
            float side = w * 0.74f;
            var roof = Flat(kit, block, "House" + k + "Roof", PrimitiveMesh.Box, new Vector3(at.X, Kerb + h, at.Y), new Vector3(side, side, w + 0.8f),
                art.Tiles[rng.Range(0, art.Tiles.Length)]);
            // The 45 degrees about z make the ridge; the yaw of 0 or 90 turns neighbouring houses'
            // ridges across each other.
            roof.LocalRotation = MathUtil.Euler(0f, k % 2 == 0 ? 0f : 90f, 45f);
        }
        // Fits the 5-unit gap between the houses: the crown is 2.8 * 1.3 = 3.64 wide.
        Tree(kit, art, block, new Vector2(0, 0), 1.3f);
    }

    static void Park(TemplateKit kit, CityArt art, GameObject block, SystemRandom rng)
    {
        Flat(kit, block, "FountainBasin", PrimitiveMesh.Cylinder, new Vector3(0, Kerb + 0.4f, 0), new Vector3(7f, 0.8f, 7f), art.Stone);
        Flat(kit, block, "FountainWater", PrimitiveMesh.Cylinder, new Vector3(0, Kerb + 0.82f, 0), new Vector3(6.2f, 0.06f, 6.2f), art.Water);
        Flat(kit, block, "FountainJet", PrimitiveMesh.Sphere, new Vector3(0, Kerb + 1.6f, 0), new Vector3(1.2f, 2.2f, 1.2f), art.Water);
        for (int k = 0; k < 6; k++)
        {
            // Six trees 60 degrees apart on a circle of radius 10, turned by 0.3 radians so that
            // none stands exactly on a block axis.
            float a = k * MathF.Tau / 6f + 0.3f;
            Tree(kit, art, block, new Vector2(MathF.Cos(a) * 10f, MathF.Sin(a) * 10f), 1f + 0.3f * rng.Range(0, 3));
        }
    }

    static void Shops(TemplateKit kit, CityArt art, GameObject block, SystemRandom rng)
    {
        if (rng.Range(0, 3) == 0)
        {
            // A warehouse with a loading door.
            Building(kit, art, block, "Warehouse", new Vector2(0, -2f), 24f, 16f, 9f, 4);
            // The warehouse front is at z = -2 + 8 = 6. The door spans 5.95 to 6.15, so it is sunk
            // into the wall and shows 0.15 in front, with no coplanar faces.
            Flat(kit, block, "Door", PrimitiveMesh.Box, new Vector3(0, Kerb + 2.5f, 6.05f), new Vector3(8f, 5f, 0.2f), art.Shutter);
            return;
        }
        for (int k = 0; k < 2; k++)
        {
            float x = k == 0 ? -6.5f : 6.5f;
            float h = 8f + 4f * rng.Range(0, 2);
            Building(kit, art, block, "Shop" + k, new Vector2(x, 0), 11f, 20f, h, rng.Range(0, 4));
            // Awning and a sign that flashes through its colours, facing the street on the block's +z side.
            Flat(kit, block, "Awning" + k, PrimitiveMesh.Box, new Vector3(x, Kerb + 3.2f, 10.6f), new Vector3(10f, 0.3f, 1.6f), art.Awnings[rng.Range(0, art.Awnings.Length)]);
            // The shop front is at z = 10 and the sign's back at 10.05, just clear of the wall. It
            // hangs above the awning and below the roof of even the lowest shop, 8 units high.
            var sign = Flat(kit, block, "Sign" + k, PrimitiveMesh.Box, new Vector3(x, Kerb + 4.6f, 10.2f), new Vector3(7f, 1.4f, 0.3f), art.Sign);
            var flash = sign.AddComponent<Brixel.BRXAnimateColors>();
            flash.colorList = CityArt.SignColours(rng.Range(0, 4));
            flash.changeTime = 0.5f;
            flash.changeSpeed = 8f;
        }
    }

    /// <summary>Lamp posts on two corners, trees along the edge, a car parked at the kerb.</summary>
    static void StreetFurniture(TemplateKit kit, CityArt art, GameObject block, SystemRandom rng, bool trees)
    {
        // 16 - 1.2 = 14.8, which keeps lamps and trees on the pavement, outside the buildings.
        float edge = BlockSize / 2f - 1.2f;
        Lamp(kit, art, block, new Vector2(edge, edge), 225f);
        Lamp(kit, art, block, new Vector2(-edge, -edge), 45f);
        if (trees)
        {
            Tree(kit, art, block, new Vector2(-edge, edge * 0.3f), 1f);
            Tree(kit, art, block, new Vector2(edge, -edge * 0.3f), 1f);
        }
        // Two blocks in three get a car. Its centre lies between z = -8 and 8, away from the
        // corner lamps.
        if (rng.Range(0, 3) > 0)
        {
            // Parked on the block's -x side, nose along the street.
            float z = -8f + 16f * (float)rng.NextDouble();
            ParkedCar(kit, art, block, new Vector2(-BlockSize / 2f + 1.6f, z), rng.Range(0, art.CarPaints.Length));
        }
    }

    static void Lamp(TemplateKit kit, CityArt art, GameObject block, Vector2 at, float yaw)
    {
        var lamp = kit.Engine.CreateObject("Lamp", block);
        lamp.LocalPosition = new Vector3(at.X, Kerb, at.Y);
        lamp.LocalRotation = MathUtil.Euler(0, yaw, 0);
        // The pole's centre is at half its height, so its foot is at the lamp's origin. The head
        // reaches out along local +z, and the yaw decides where that points.
        Flat(kit, lamp, "Pole", PrimitiveMesh.Cylinder, new Vector3(0, 2.6f, 0), new Vector3(0.22f, 5.2f, 0.22f), art.Metal);
        Flat(kit, lamp, "Head", PrimitiveMesh.Box, new Vector3(0, 5.2f, 0.9f), new Vector3(0.5f, 0.25f, 2f), art.LampLight);
    }

    static void Tree(TemplateKit kit, CityArt art, GameObject block, Vector2 at, float scale)
    {
        var tree = kit.Engine.CreateObject("Tree", block);
        tree.LocalPosition = new Vector3(at.X, Kerb, at.Y);
        // The parts are placed from the foot of the trunk upwards, so scaling the parent grows the
        // tree without lifting it off the pavement.
        tree.LocalScale = new Vector3(scale, scale, scale);
        Flat(kit, tree, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(0.35f, 1.8f, 0.35f), art.Bark);
        Flat(kit, tree, "Crown", PrimitiveMesh.Sphere, new Vector3(0, 2.9f, 0), new Vector3(2.8f, 2.6f, 2.8f), art.Leaves);
    }

    static void ParkedCar(TemplateKit kit, CityArt art, GameObject block, Vector2 at, int paint)
    {
        var car = kit.Engine.CreateObject("ParkedCar", block);
        // The origin stays at y = 0 here, unlike for lamps and trees, because the parts below add
        // Kerb themselves.
        car.LocalPosition = new Vector3(at.X, 0f, at.Y);
        var body = Flat(kit, car, "Body", PrimitiveMesh.Box, new Vector3(0, Kerb + 0.55f, 0), new Vector3(1.9f, 0.7f, 4.1f), art.CarPaints[paint]);
        body.GetComponent<MeshRenderer>()!.CastsShadow = true;
        Flat(kit, car, "Cabin", PrimitiveMesh.Box, new Vector3(0, Kerb + 1.15f, -0.2f), new Vector3(1.7f, 0.6f, 2.2f), kit.Glass);
    }

    /// <summary>The police helicopter that hovers over a city run; its model (child 0) shows only then.</summary>
    public static GameObject Helicopter(TemplateKit kit)
    {
        var e = kit.Engine;
        var heli = e.CreateObject("PoliceHelicopter");
        heli.AddComponent<Brixel.ChopperFollow>();
        var model = e.CreateObject("Model", heli);
        var navy = kit.Paint("ChopperNavy", Color.Rgb(28, 42, 92));
        var white = kit.Paint("White", Color.White);
        kit.Shape(model, "Cabin", PrimitiveMesh.Sphere, new Vector3(0, 0, 0.3f), new Vector3(2.2f, 1.9f, 3.6f), navy);
        kit.Shape(model, "Stripe", PrimitiveMesh.Box, new Vector3(0, -0.1f, 0.1f), new Vector3(2.24f, 0.35f, 2.6f), white);
        kit.Shape(model, "Windscreen", PrimitiveMesh.Sphere, new Vector3(0, 0.2f, 1.4f), new Vector3(1.5f, 1.1f, 1.3f), kit.Glass);
        kit.Shape(model, "Tail", PrimitiveMesh.Box, new Vector3(0, 0.25f, -2.8f), new Vector3(0.35f, 0.4f, 3.6f), navy);
        kit.Shape(model, "Fin", PrimitiveMesh.Box, new Vector3(0, 0.8f, -4.4f), new Vector3(0.12f, 1.1f, 0.7f), navy);
        kit.Shape(model, "SkidL", PrimitiveMesh.Box, new Vector3(-0.9f, -1.15f, 0.3f), new Vector3(0.12f, 0.12f, 3.2f), kit.Rim);
        kit.Shape(model, "SkidR", PrimitiveMesh.Box, new Vector3(0.9f, -1.15f, 0.3f), new Vector3(0.12f, 0.12f, 3.2f), kit.Rim);
        kit.Shape(model, "Mast", PrimitiveMesh.Cylinder, new Vector3(0, 1.1f, 0.2f), new Vector3(0.25f, 0.5f, 0.25f), kit.Rim);
        var rotor = e.CreateObject("Rotor", model);
        rotor.LocalPosition = new Vector3(0, 1.4f, 0.2f);
        rotor.AddComponent<ChopperWingsRotator>();
        var blade = kit.Paint("RotorBlade", Color.Rgb(30, 30, 34));
        kit.Box(rotor, "BladeA", Vector3.Zero, new Vector3(7f, 0.06f, 0.35f), blade);
        kit.Box(rotor, "BladeB", Vector3.Zero, new Vector3(0.35f, 0.06f, 7f), blade);
        var tailRotor = e.CreateObject("TailRotor", model);
        tailRotor.LocalPosition = new Vector3(0.25f, 0.8f, -4.5f);
        // Turned about z, the blade's long side stands upright and its thin side faces sideways,
        // beside the fin.
        tailRotor.LocalRotation = MathUtil.Euler(0, 0, 90f);
        tailRotor.AddComponent<ChopperWingsRotator>();
        kit.Box(tailRotor, "Blade", Vector3.Zero, new Vector3(1.6f, 0.05f, 0.18f), blade);
        // Red and blue flash on the nose, as on the police cars.
        var light = kit.Shape(model, "Beacon", PrimitiveMesh.Box, new Vector3(0, 1.0f, 1.0f), new Vector3(0.8f, 0.2f, 0.3f),
            TemplateKit.Emissive("ChopperBeacon", Color.Rgb(255, 40, 40), unlit: true));
        var flash = light.AddComponent<Brixel.BRXAnimateColors>();
        flash.colorList = [Color.Rgb(255, 40, 40), Color.Rgb(40, 90, 255)];
        flash.changeTime = 0.25f;
        flash.changeSpeed = 20f;
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        // Only the part named exactly "Cabin" casts a shadow, so renaming it drops the
        // helicopter's shadow. This has to run after all parts are added, or later ones keep their
        // default.
        foreach (var r in renderers) r.CastsShadow = r.gameObject.Name == "Cabin";
        model.SetActive(false);
        return heli;
    }

    /// <summary>The volume that clears stale patches when a continue brings a new car, below the street everywhere.</summary>
    public static GameObject Sweeper(Engine e)
    {
        var o = e.CreateObject("CitySweeper");
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Reaches 50000 units each way around its origin, at the same height as the patch volumes,
        // so it meets them wherever they stand within that range.
        box.Size = new Vector3(100000f, 1f, 100000f);
        box.Center = new Vector3(0f, -2f, 0f);
        o.AddComponent<CityDestroyer>();
        o.AddComponent<Brixel.CitySweeper>();
        return o;
    }
}
