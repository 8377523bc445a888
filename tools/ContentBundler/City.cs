using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Content;

/// <summary>
/// The four city patches "Mynewcity0" to "Mynewcity3", tagged "Respawn": a crossroads with pavements, crossings and
/// street lamps, and four blocks around it. Downtown towers, a suburb of houses and trees, a park with a fountain, and
/// docks with warehouses, tanks and containers.
/// </summary>
public static class City
{
    public const float Size = 96f;
    const float RoadWidth = 14f;
    const float Walk = 3f;
    /// <summary>A patch lives this long before the spawner lays the next one (game time).</summary>
    const float PatchLifetime = 14f;

    public static List<GameObject> Patches(TemplateKit kit) =>
    [
        Patch(kit, 0, Downtown),
        Patch(kit, 1, Suburb),
        Patch(kit, 2, Park),
        Patch(kit, 3, Docks),
    ];

    sealed class Materials(TemplateKit kit)
    {
        public readonly Material Road = new("CityRoad", Color.White) { MainTexture = Art.Road, MainTextureScale = new(1f, 6f) };
        public readonly Material Crossing = new("CityCrossing", Color.White) { MainTexture = Art.Crosswalk };
        public readonly Material Paving = new("CityPaving", Color.White) { MainTexture = Art.Paving, MainTextureScale = new(8f, 8f) };
        public readonly Material Grass = new("CityGrass", Color.White) { MainTexture = Art.Grass, MainTextureScale = new(6f, 6f) };
        public readonly Material Brick = new("CityBrick", Color.White) { MainTexture = Art.Brick, MainTextureScale = new(3f, 3f) };
        public readonly Material[] Towers =
        [
            new("TowerBlue", Color.White) { MainTexture = Art.Windows("FacadeBlue", Color.Rgb(70, 90, 120), Color.Rgb(40, 60, 90), Color.Rgb(255, 230, 150), 1), MainTextureScale = new(2f, 5f) },
            new("TowerSand", Color.White) { MainTexture = Art.Windows("FacadeSand", Color.Rgb(200, 180, 140), Color.Rgb(60, 80, 100), Color.Rgb(255, 240, 180), 2), MainTextureScale = new(2f, 4f) },
            new("TowerGlass", Color.White) { MainTexture = Art.Windows("FacadeGlass", Color.Rgb(120, 160, 180), Color.Rgb(90, 140, 170), Color.Rgb(200, 240, 255), 3), MainTextureScale = new(3f, 6f) },
        ];
        public readonly Material Roof = TemplateKit.Emissive("CityRoof", Color.Rgb(90, 92, 100));
        public readonly Material RoofTile = TemplateKit.Emissive("RoofTile", Color.Rgb(170, 70, 50));
        public readonly Material Wall = TemplateKit.Emissive("HouseWall", Color.Rgb(235, 225, 200));
        public readonly Material Pole = TemplateKit.Emissive("Pole", Color.Rgb(60, 64, 70));
        public readonly Material Lamp = TemplateKit.Emissive("StreetLamp", Color.Rgb(255, 240, 200), new Color(1.6f, 1.4f, 1.0f), unlit: true);
        public readonly Material Leaf = TemplateKit.Emissive("Leaf", Color.Rgb(60, 140, 60));
        public readonly Material Trunk = TemplateKit.Emissive("Trunk", Color.Rgb(110, 80, 50));
        public readonly Material Water = TemplateKit.Emissive("Water", Color.Rgb(80, 170, 230), new Color(0.1f, 0.3f, 0.45f));
        public readonly Material Steel = TemplateKit.Emissive("Steel", Color.Rgb(170, 176, 184));
        public readonly Material[] Containers =
        [
            TemplateKit.Emissive("ContainerRed", Color.Rgb(190, 50, 40)),
            TemplateKit.Emissive("ContainerBlue", Color.Rgb(40, 90, 170)),
            TemplateKit.Emissive("ContainerGreen", Color.Rgb(40, 140, 80)),
            TemplateKit.Emissive("ContainerYellow", Color.Rgb(230, 180, 30)),
        ];
        public readonly Material Red = TemplateKit.Emissive("SignalRed", Color.Rgb(255, 40, 30), new Color(1.5f, 0.1f, 0.05f), unlit: true);
        public readonly Material Green = TemplateKit.Emissive("SignalGreen", Color.Rgb(40, 255, 90), new Color(0.1f, 1.5f, 0.3f), unlit: true);
        public readonly TemplateKit Kit = kit;
    }

    static Materials? mats;

    static GameObject Patch(TemplateKit kit, int index, Action<Materials, GameObject, Vector2, int> block)
    {
        var m = mats is { } known && ReferenceEquals(known.Kit, kit) ? known : mats = new Materials(kit);
        var e = kit.Engine;
        var root = e.CreateTemplate("Mynewcity" + index);
        root.Tag = "Respawn";
        root.AddComponent<BRXRemoveAfterTime>().removeAfterTime = PatchLifetime;

        // Crossroads: two roads, the crossings, pavements and lamps along the kerbs.
        var ground = e.CreateObject("Streets", root);
        kit.Box(ground, "RoadNS", new(0, 0.02f, 0), new(RoadWidth, 0.04f, Size), m.Road);
        kit.Box(ground, "RoadEW", new(0, 0.021f, 0), new(RoadWidth, 0.04f, Size), m.Road).LocalEulerAngles = new(0, 90, 0);
        foreach (var (x, z, yaw) in new[] { (0f, RoadWidth / 2 + 1.5f, 0f), (0f, -RoadWidth / 2 - 1.5f, 0f), (RoadWidth / 2 + 1.5f, 0f, 90f), (-RoadWidth / 2 - 1.5f, 0f, 90f) })
            kit.Box(ground, $"Crossing{(int)x}_{(int)z}", new(x, 0.045f, z), new(RoadWidth, 0.01f, 3f), m.Crossing).LocalEulerAngles = new(0, yaw, 0);

        float q = (Size / 2 + RoadWidth / 2) / 2; // centre of a block along each axis
        float blockSize = Size / 2 - RoadWidth / 2;
        int n = 0;
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                var b = e.CreateObject($"Block{n}", root);
                b.LocalPosition = new Vector3(sx * q, 0, sz * q);
                kit.Box(b, "Pavement", new(0, 0.08f, 0), new(blockSize, 0.16f, blockSize), m.Paving);
                // Lamps on the corner nearest the crossroads, facing the road.
                var lamp = e.CreateObject("Lamp", b);
                lamp.LocalPosition = new Vector3(-sx * (blockSize / 2 - 1f), 0, -sz * (blockSize / 2 - 1f));
                kit.Shape(lamp, "Post", PrimitiveMesh.Cylinder, new(0, 2.5f, 0), new(0.2f, 5f, 0.2f), m.Pole);
                kit.Box(lamp, "Arm", new(-sx * 0.7f, 4.9f, 0), new(1.4f, 0.12f, 0.12f), m.Pole);
                kit.Shape(lamp, "Light", PrimitiveMesh.Sphere, new(-sx * 1.3f, 4.75f, 0), new(0.5f, 0.3f, 0.5f), m.Lamp);
                var signal = e.CreateObject("Signal", b);
                signal.LocalPosition = new Vector3(-sx * (blockSize / 2 - 1f), 0, -sz * (blockSize / 2 - 3f));
                kit.Shape(signal, "Post", PrimitiveMesh.Cylinder, new(0, 1.6f, 0), new(0.15f, 3.2f, 0.15f), m.Pole);
                kit.Box(signal, "Head", new(0, 3.4f, 0), new(0.4f, 1.0f, 0.35f), m.Pole);
                kit.Shape(signal, "Red", PrimitiveMesh.Sphere, new(0, 3.7f, -sz * 0.18f), new(0.24f, 0.24f, 0.1f), m.Red);
                kit.Shape(signal, "Green", PrimitiveMesh.Sphere, new(0, 3.1f, -sz * 0.18f), new(0.24f, 0.24f, 0.1f), m.Green);
                block(m, b, new Vector2(sx, sz), n);
                n++;
            }
        return root;
    }

    // ---------------- Blocks ----------------

    static void Downtown(Materials m, GameObject b, Vector2 side, int n)
    {
        var kit = m.Kit;
        var spots = new[] { (-9f, -9f), (9f, -9f), (-9f, 9f), (9f, 9f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, z) = spots[i];
            float h = 14f + ((n * 5 + i * 7) % 5) * 6f;
            var tower = kit.Box(b, "Tower" + i, new(x, 0.16f + h / 2, z), new(12f, h, 12f), m.Towers[(n + i) % m.Towers.Length]);
            kit.Box(b, "TowerRoof" + i, new(x, 0.16f + h + 0.3f, z), new(12.4f, 0.6f, 12.4f), m.Roof);
            if (i % 2 == 0) kit.Box(b, "Antenna" + i, new(x + 3f, 0.16f + h + 3f, z - 3f), new(0.2f, 6f, 0.2f), m.Steel);
            _ = tower;
        }
    }

    static void Suburb(Materials m, GameObject b, Vector2 side, int n)
    {
        var kit = m.Kit;
        kit.Box(b, "Lawn", new(0, 0.17f, 0), new(32f, 0.02f, 32f), m.Grass);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -8f : 8f), z = (i < 2 ? -8f : 8f);
            var house = m.Kit.Engine.CreateObject("House" + i, b);
            house.LocalPosition = new Vector3(x, 0.16f, z);
            house.LocalEulerAngles = new Vector3(0, (n * 90 + i * 30) % 360, 0);
            kit.Box(house, "Walls", new(0, 2f, 0), new(8f, 4f, 7f), i % 2 == 0 ? m.Wall : m.Brick);
            var roof = kit.Shape(house, "Roof", PrimitiveMesh.Cone, new(0, 5.5f, 0), new(9.5f, 3f, 8.5f), m.RoofTile);
            _ = roof;
            kit.Box(house, "Door", new(0, 1.1f, 3.51f), new(1.2f, 2.2f, 0.05f), m.Trunk);
            kit.Box(house, "WindowL", new(-2.4f, 2.4f, 3.51f), new(1.4f, 1.2f, 0.05f), kit.Glass);
            kit.Box(house, "WindowR", new(2.4f, 2.4f, 3.51f), new(1.4f, 1.2f, 0.05f), kit.Glass);
            kit.Box(house, "Chimney", new(2.5f, 6f, -1f), new(0.8f, 2f, 0.8f), m.Brick);
        }
        Tree(m, b, "Tree0", new(0, 0.16f, 0), 1.2f);
        Tree(m, b, "Tree1", new(-14f, 0.16f, 0), 0.9f);
        Tree(m, b, "Tree2", new(0, 0.16f, 14f), 1.0f);
    }

    static void Park(Materials m, GameObject b, Vector2 side, int n)
    {
        var kit = m.Kit;
        kit.Box(b, "Lawn", new(0, 0.17f, 0), new(32f, 0.02f, 32f), m.Grass);
        if (n == 0)
        {
            kit.Shape(b, "Basin", PrimitiveMesh.Cylinder, new(0, 0.5f, 0), new(10f, 0.8f, 10f), m.Paving);
            kit.Shape(b, "Water", PrimitiveMesh.Cylinder, new(0, 0.92f, 0), new(9f, 0.05f, 9f), m.Water);
            kit.Shape(b, "Jet", PrimitiveMesh.Cone, new(0, 2.2f, 0), new(1.2f, 2.6f, 1.2f), m.Water);
        }
        for (int i = 0; i < 7; i++)
        {
            float a = (i * 51 + n * 23) * MathF.PI / 180f;
            float r = 9f + (i % 3) * 2.5f;
            Tree(m, b, "Tree" + i, new(MathF.Cos(a) * r, 0.16f, MathF.Sin(a) * r), 0.8f + (i % 3) * 0.25f);
        }
        kit.Box(b, "Bench", new(-side.X * 4f, 0.6f, -side.Y * 12f), new(3f, 0.2f, 0.8f), m.Trunk);
        kit.Box(b, "Path", new(0, 0.19f, 0), new(3f, 0.02f, 32f), m.Paving).LocalEulerAngles = new(0, 45f * side.X * side.Y, 0);
    }

    static void Docks(Materials m, GameObject b, Vector2 side, int n)
    {
        var kit = m.Kit;
        if (n % 2 == 0)
        {
            kit.Box(b, "Warehouse", new(0, 4.16f, -4f), new(28f, 8f, 18f), m.Brick);
            kit.Shape(b, "WarehouseRoof", PrimitiveMesh.Cylinder, new(0, 8.16f, -4f), new(18f, 28f, 4f), m.Steel).LocalEulerAngles = new(0, 0, 90);
            kit.Box(b, "Shutter", new(0, 2.5f, 5.01f), new(6f, 5f, 0.05f), m.Steel);
        }
        else
        {
            for (int i = 0; i < 2; i++)
            {
                kit.Shape(b, "Tank" + i, PrimitiveMesh.Cylinder, new(-7f + i * 14f, 5.16f, -6f), new(9f, 10f, 9f), m.Steel);
                kit.Shape(b, "TankTop" + i, PrimitiveMesh.Sphere, new(-7f + i * 14f, 10.16f, -6f), new(9f, 3f, 9f), m.Steel);
            }
        }
        for (int i = 0; i < 6; i++)
        {
            float x = -10f + (i % 3) * 10f, y = 1.46f + (i / 3) * 2.6f;
            kit.Box(b, "Container" + i, new(x, y, 10f), new(8f, 2.6f, 3f), m.Containers[(i + n) % m.Containers.Length]);
        }
    }

    static void Tree(Materials m, GameObject parent, string name, Vector3 at, float scale)
    {
        var kit = m.Kit;
        var t = kit.Engine.CreateObject(name, parent);
        t.LocalPosition = at;
        t.LocalScale = new Vector3(scale, scale, scale);
        kit.Shape(t, "Trunk", PrimitiveMesh.Cylinder, new(0, 1.5f, 0), new(0.5f, 3f, 0.5f), m.Trunk);
        kit.Shape(t, "Crown", PrimitiveMesh.Sphere, new(0, 4f, 0), new(3.5f, 3.5f, 3.5f), m.Leaf);
        kit.Shape(t, "Top", PrimitiveMesh.Sphere, new(0.4f, 5.3f, 0.2f), new(2.2f, 2.2f, 2.2f), m.Leaf);
    }
}
