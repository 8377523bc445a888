using System.Numerics;
using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>Materials and textures of the city patches, painted in code and shared by the four patches.</summary>
public sealed class CityArt
{
    /// <summary>Window walls repeat every 16 units: four windows of 4 units each way.</summary>
    const float FacadeRepeat = 16f;

    readonly Dictionary<(string, float, float), Material> sized = new();

    public readonly Material Streets;
    public readonly Material Pavement;
    public readonly Material Grass;
    public readonly Material Roof = TemplateKit.Emissive("CityRoof", Color.Rgb(70, 72, 80));
    public readonly Material RoofUnit = TemplateKit.Emissive("CityRoofUnit", Color.Rgb(150, 155, 165));
    public readonly Material Metal = TemplateKit.Emissive("LampMetal", Color.Rgb(60, 64, 72));
    public readonly Material LampLight = TemplateKit.Emissive("LampLight", Color.Rgb(255, 236, 170), new Color(1.1f, 0.95f, 0.55f));
    public readonly Material Bark = TemplateKit.Emissive("CityBark", Color.Rgb(104, 70, 42));
    public readonly Material Leaves = TemplateKit.Emissive("CityLeaves", Color.Rgb(62, 150, 64));
    public readonly Material Stone = TemplateKit.Emissive("FountainStone", Color.Rgb(190, 186, 176));
    public readonly Material Water = TemplateKit.Emissive("FountainWater", Color.Rgb(90, 170, 230), new Color(0.1f, 0.25f, 0.4f));
    public readonly Material Shutter = TemplateKit.Emissive("Shutter", Color.Rgb(150, 156, 160));
    /// <summary>Unlit, so a sign shows its colour at full strength while it flashes.</summary>
    public readonly Material Sign = TemplateKit.Emissive("ShopSign", Color.Rgb(255, 80, 160), unlit: true);
    public readonly Material[] Tiles =
    [
        TemplateKit.Emissive("RoofTilesRed", Color.Rgb(178, 64, 48)),
        TemplateKit.Emissive("RoofTilesBrown", Color.Rgb(120, 78, 52)),
        TemplateKit.Emissive("RoofTilesSlate", Color.Rgb(72, 84, 104)),
    ];
    public readonly Material[] Awnings =
    [
        TemplateKit.Emissive("AwningRed", Color.Rgb(214, 52, 52)),
        TemplateKit.Emissive("AwningGreen", Color.Rgb(40, 160, 90)),
        TemplateKit.Emissive("AwningBlue", Color.Rgb(44, 110, 210)),
        TemplateKit.Emissive("AwningYellow", Color.Rgb(240, 190, 40)),
    ];
    public readonly Material[] CarPaints =
    [
        TemplateKit.Emissive("ParkedRed", Color.Rgb(200, 40, 40)),
        TemplateKit.Emissive("ParkedWhite", Color.Rgb(230, 230, 235)),
        TemplateKit.Emissive("ParkedBlue", Color.Rgb(40, 80, 180)),
        TemplateKit.Emissive("ParkedYellow", Color.Rgb(240, 196, 30)),
        TemplateKit.Emissive("ParkedGreen", Color.Rgb(50, 140, 80)),
    ];

    // Wall colour and window light of each facade palette: concrete, sandstone, brick, blue-grey; [4] warehouse.
    static readonly (Color Wall, Color Frame)[] Palettes =
    [
        (Color.Rgb(196, 196, 190), Color.Rgb(150, 150, 146)),
        (Color.Rgb(222, 200, 160), Color.Rgb(176, 150, 110)),
        (Color.Rgb(168, 84, 64), Color.Rgb(120, 60, 46)),
        (Color.Rgb(120, 136, 160), Color.Rgb(86, 98, 120)),
        (Color.Rgb(170, 176, 170), Color.Rgb(130, 136, 130)),
    ];
    static readonly Color[] HouseWalls = [Color.Rgb(240, 232, 214), Color.Rgb(214, 228, 236), Color.Rgb(236, 214, 196)];

    readonly Texture[] facades;
    readonly Texture glass;
    readonly Texture[] houseWalls;

    public CityArt(TemplateKit kit)
    {
        Streets = Textured("CityStreets", CityTextures.StreetCell, new Vector2(CityTemplates.BlocksPerSide, CityTemplates.BlocksPerSide));
        Pavement = Textured("CityPavement", CityTextures.Pavement, new Vector2(8, 8));
        Grass = Textured("CityGrass", CityTextures.Lawn, new Vector2(4, 4));
        facades = CityTextures.Facades(Palettes);
        glass = CityTextures.GlassWall;
        houseWalls = CityTextures.HouseWalls(HouseWalls);
    }

    static Material Textured(string name, Texture t, Vector2 scale)
    {
        var m = TemplateKit.Emissive(name, Color.White);
        m.MainTexture = t;
        m.MainTextureScale = scale;
        return m;
    }

    /// <summary>A window wall for a building of this width and height, its windows 4 units apart.</summary>
    public Material Facade(int palette, float w, float h) =>
        Sized("Facade" + palette, w, h, facades[Math.Clamp(palette, 0, facades.Length - 1)], FacadeRepeat);

    public Material Glass(float w, float h) => Sized("GlassTower", w, h, glass, FacadeRepeat);

    public Material HouseWall(int i, float w, float h) => Sized("HouseWall" + i, w, h, houseWalls[i % houseWalls.Length], 8f);

    Material Sized(string name, float w, float h, Texture t, float repeat)
    {
        if (!sized.TryGetValue((name, w, h), out var m))
            sized[(name, w, h)] = m = Textured($"{name}_{w}x{h}", t, new Vector2(w / repeat, h / repeat));
        return m;
    }

    /// <summary>Neon colours a shop sign flashes through.</summary>
    public static Color[] SignColours(int i) => (i % 4) switch
    {
        0 => [Color.Rgb(255, 60, 150), Color.Rgb(255, 230, 80), Color.Rgb(80, 230, 255)],
        1 => [Color.Rgb(255, 120, 30), Color.Rgb(255, 255, 255)],
        2 => [Color.Rgb(80, 255, 120), Color.Rgb(40, 120, 255), Color.Rgb(255, 80, 80)],
        _ => [Color.Rgb(255, 40, 40), Color.Rgb(40, 80, 255)],
    };
}

/// <summary>
/// The city's shared textures: painted ahead while the window opens, and shared by every scene load while a city
/// patch uses them. The content bundle's patches replace the painted ones, with textures of their own, and from then
/// on nothing holds these (the street cell alone is 1 MB), so they go with the painted patches; a later scene load
/// paints them again, the same to the pixel.
/// </summary>
public static class CityTextures
{
    static readonly SharedPainting streetCell = new(MakeStreetCell);
    static readonly SharedPainting pavement = new(() => Paint("Pavement", 64, (x, y) =>
        (x % 16 == 0 || y % 16 == 0) ? Color.Rgb(150, 150, 148) : Color.Lerp(Color.Rgb(186, 184, 178), Color.Rgb(200, 198, 192), Hash(x / 16, y / 16, 3))));
    static readonly SharedPainting lawn = new(() => Paint("Lawn", 64, (x, y) =>
        Color.Lerp(Color.Rgb(70, 150, 60), Color.Rgb(100, 176, 74), Hash(x / 2, y / 2, 5) * 0.6f + Hash(x / 8, y / 8, 6) * 0.4f)));
    static readonly SharedPainting glassWall = new(MakeGlass);

    public static Texture StreetCell => streetCell.Get();
    public static Texture Pavement => pavement.Get();
    public static Texture Lawn => lawn.Get();
    public static Texture GlassWall => glassWall.Get();

    /// <summary>Paints each shared texture that no one holds yet and keeps it for the next scene load (one a call).</summary>
    public static Action[] PaintAhead => [streetCell.PaintAhead, pavement.PaintAhead, lawn.PaintAhead, glassWall.PaintAhead];

    /// <summary>
    /// One 50-unit cell of the street grid, tiled over the patch: a street along each edge of the cell (half of it on
    /// each side), with a dashed centre line, white edge lines and a zebra crossing beside every crossing.
    /// </summary>
    static Texture MakeStreetCell()
    {
        const int size = 512;
        float unit = size / CityTemplates.Pitch;
        float half = CityTemplates.StreetWidth / 2f;
        return Paint("StreetCell", size, (x, y) =>
        {
            float u = (x + 0.5f) / unit, v = (y + 0.5f) / unit;
            float du = MathF.Min(u, CityTemplates.Pitch - u), dv = MathF.Min(v, CityTemplates.Pitch - v);
            var asphalt = Color.Lerp(Color.Rgb(58, 60, 66), Color.Rgb(72, 74, 80), Hash(x / 2, y / 2, 9) * 0.7f + Hash(x / 16, y / 16, 10) * 0.3f);
            bool alongV = du < half, alongU = dv < half;
            if (alongV && alongU) return asphalt;              // the crossing itself
            if (!alongV && !alongU) return Color.Rgb(186, 184, 178); // under a block
            float across = alongV ? du : dv, along = alongV ? dv : du;
            // Zebra stripes just before the crossing, across the whole street.
            if (along > half + 0.6f && along < half + 4f && (int)(across / 0.9f) % 2 == 0) return Color.Rgb(236, 236, 236);
            if (across < 0.16f && (int)(along / 2.5f) % 2 == 0) return Color.Rgb(246, 200, 40);
            if (across > half - 0.9f && across < half - 0.6f) return Color.Rgb(226, 226, 226);
            return asphalt;
        });
    }

    static Texture MakeGlass() => Paint("GlassWall", 128, (x, y) =>
    {
        // Blue glass in bands with thin mullions; some panes catch the sky.
        bool mullion = x % 32 < 2 || y % 32 < 3;
        if (mullion) return Color.Rgb(200, 206, 214);
        float sky = Hash(x / 32, y / 32, 12);
        return Color.Lerp(Color.Rgb(50, 90, 140), Color.Rgb(120, 170, 215), sky * 0.7f + (y % 32) / 32f * 0.3f);
    });

    /// <summary>Walls with four by four windows each, some lit warm, the rest showing dark glass.</summary>
    public static Texture[] Facades((Color Wall, Color Frame)[] palettes)
    {
        var list = new Texture[palettes.Length];
        for (int p = 0; p < palettes.Length; p++)
        {
            var (wall, frame) = palettes[p];
            int seed = 20 + p;
            bool warehouse = p == palettes.Length - 1;
            list[p] = Paint("Facade" + p, 128, (x, y) =>
            {
                int cx = x % 32, cy = y % 32;
                if (warehouse)
                {
                    // Corrugated panels with a strip of small high windows.
                    if (cy > 4 && cy < 10 && cx > 6 && cx < 26) return Color.Rgb(60, 80, 100);
                    return x % 4 < 2 ? wall : frame;
                }
                bool inWindow = cx >= 7 && cx < 25 && cy >= 6 && cy < 26;
                bool inFrame = cx >= 5 && cx < 27 && cy >= 4 && cy < 28;
                if (inWindow)
                {
                    bool lit = Hash(x / 32, y / 32, seed) > 0.62f;
                    var glass = lit ? Color.Rgb(255, 226, 150) : Color.Rgb(48, 66, 92);
                    return cx == 15 || cx == 16 ? frame : glass; // a mullion down the middle
                }
                if (inFrame) return frame;
                return Shade(wall, Hash(x / 4, y / 4, seed + 7) * 0.08f);
            });
        }
        return list;
    }

    /// <summary>Painted house walls with two windows and a door-height band, 8 units per repeat.</summary>
    public static Texture[] HouseWalls(Color[] walls)
    {
        var list = new Texture[walls.Length];
        for (int i = 0; i < walls.Length; i++)
        {
            var wall = walls[i];
            list[i] = Paint("HouseWall" + i, 64, (x, y) =>
            {
                int cx = x % 32, cy = y % 32;
                if (cx >= 8 && cx < 24 && cy >= 8 && cy < 22) return cx == 16 || cy == 15 ? Color.White : Color.Rgb(70, 100, 130);
                if (cx >= 6 && cx < 26 && cy >= 22 && cy < 24) return Color.Rgb(240, 240, 240);
                return wall;
            });
        }
        return list;
    }

    static Color Shade(Color c, float k) => new(c.R * (0.96f + k), c.G * (0.96f + k), c.B * (0.96f + k));

    static Texture Paint(string name, int size, Func<int, int, Color> pixel) => ProceduralArt.Paint(name, size, pixel);

    static float Hash(int x, int y, int seed) => ProceduralArt.Hash(x, y, seed);
}

/// <summary>
/// A texture painted on demand and shared while in use: one painted ahead is kept until a caller takes it; after that
/// only its users keep it, and once they are gone the next caller gets a fresh painting. Safe from any thread; a
/// caller waits for a painting under way.
/// </summary>
internal sealed class SharedPainting(Func<Texture> paint)
{
    readonly object gate = new();
    readonly WeakReference<Texture?> shared = new(null);
    Texture? ahead;

    public void PaintAhead()
    {
        lock (gate)
            if (ahead is null && !shared.TryGetTarget(out _)) ahead = paint();
    }

    public Texture Get()
    {
        lock (gate)
        {
            if (ahead is { } kept)
            {
                ahead = null;
                shared.SetTarget(kept);
                return kept;
            }
            if (shared.TryGetTarget(out var t)) return t;
            t = paint();
            shared.SetTarget(t);
            return t;
        }
    }
}
