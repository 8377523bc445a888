/*
 * Paints each picture from a small function that maps a pixel's x and y to a colour, with Paint
 * running it over the whole image. Most pictures are static fields, painted once when the class is
 * initialised, while Windows paints a new facade on each call. The patterns use only fixed
 * arithmetic and no random draws, so the same code gives the same pixels again. EncodePng turns a
 * finished texture into the bytes to store.
 */
using Brixel.Platform;
using StbImageWriteSharp;

namespace Brixel.Content;

/// <summary>The bundle's pictures, painted in code: liveries, plates, badges, hubcaps and city surfaces.</summary>
public static class Art
{
    /// <summary>
    /// Calls the function once for each pixel, row by row from y = 0. Patterns meant to tile keep
    /// the default repeat; single pictures such as the plate turn it off.
    /// </summary>
    static Texture Paint(string name, int w, int h, Func<int, int, Color> pixel, bool repeat = true)
    {
        var t = new Texture(name, w, h) { Repeat = repeat };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, Color32.From(pixel(x, y)));
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Must stay above the textures that use it: static fields are set in the order they are
    /// written, and Paint runs the functions at once, so a later Ink would still be unset.
    /// </summary>
    static readonly Color Ink = Color.Rgb(18, 18, 22);

    /// <summary>Two racing stripes on carbon black; tinted by the material.</summary>
    public static readonly Texture Stripes = Paint("LiveryStripes", 64, 64, (x, y) =>
        (x is >= 14 and < 27 or >= 37 and < 50) ? Color.White : ((x + y) % 4 < 2 ? Color.Rgb(40, 40, 44) : Color.Rgb(28, 28, 32)));

    /// <summary>
    /// Eight squares of 8 pixels fit each way, an even number, so the pattern carries on unbroken
    /// where the texture repeats.
    /// </summary>
    public static readonly Texture Checker = Paint("LiveryChecker", 64, 64, (x, y) => ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : Ink);

    /// <summary>Flames licking back from the front edge.</summary>
    public static readonly Texture Flames = Paint("LiveryFlames", 64, 64, (x, y) =>
    {
        // The flame's edge stays between 20 and 60, as the two sines add at most 14 + 6 to 40. It
        // is never 0, so the division below is sound, and u runs from 0 at y = 0 to 1 at the edge.
        float wave = 40f + 14f * MathF.Sin(x * 0.45f) + 6f * MathF.Sin(x * 1.3f);
        if (y > wave) return Ink;
        float u = y / wave;
        return Color.Lerp(Color.Rgb(255, 236, 80), Color.Rgb(230, 60, 20), u);
    });

    /// <summary>Chevrons pointing forward.</summary>
    public static readonly Texture Chevrons = Paint("LiveryChevrons", 64, 64, (x, y) =>
        ((y + Math.Abs(x - 32)) / 10) % 2 == 0 ? Color.White : Ink);

    /// <summary>A big racing number "7" in a white roundel.</summary>
    public static readonly Texture Roundel = Paint("LiveryRoundel", 64, 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f;
        if (dx * dx + dy * dy > 30 * 30) return Ink;
        // A top bar, then a stem 8 wide that moves one pixel left every two rows: x 40 to 47 at y
        // = 22, x 26 to 33 at y = 51.
        bool seven = (y is >= 14 and < 22 && x is >= 20 and < 44) || (y >= 22 && y < 52 && x >= 40 - (y - 22) / 2 && x < 48 - (y - 22) / 2);
        return seven ? Ink : Color.White;
    });

    /// <summary>A number plate: dark characters on pale yellow with a border.</summary>
    public static readonly Texture Plate = Paint("Plate", 64, 16, (x, y) =>
    {
        if (x < 2 || x >= 62 || y < 2 || y >= 14) return Ink;
        int cell = (x - 5) / 8, cx = (x - 5) % 8;
        // The left column and top row of a character are solid, and elsewhere every fifth pixel on
        // a diagonal is left out. The cell number shifts the gaps so that neighbours differ: in
        // cell 1, cx = 2 and y = 5 give 10, a gap.
        bool glyph = cell is >= 0 and < 7 && cx < 5 && y is >= 4 and < 12 && ((cx + y + cell * 3) % 5 != 0 || cx == 0 || y == 4);
        return glyph ? Ink : Color.Rgb(250, 236, 150);
    }, repeat: false);

    /// <summary>Five spokes, so a turning wheel shows it turns.</summary>
    public static readonly Texture Hubcap = Paint("Hubcap", 32, 32, (x, y) =>
    {
        float dx = x - 15.5f, dy = y - 15.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx);
        if (r < 4) return Color.Rgb(90, 90, 96);
        // The cosine of five times the angle peaks five times a turn, 72 degrees apart; the
        // threshold makes each spoke about 23 degrees wide.
        bool spoke = MathF.Cos(a * 5f) > 0.55f;
        return r > 14 ? Color.Rgb(60, 60, 64) : spoke ? Color.Rgb(235, 238, 242) : Color.Rgb(120, 124, 130);
    }, repeat: false);

    /// <summary>A gold star on a blue shield, for police doors.</summary>
    public static readonly Texture Badge = Paint("PoliceBadge", 64, 64, (x, y) =>
    {
        float dx = x - 31.5f, dy = y - 31.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx) + MathF.PI / 2f;
        // The star's radius swings between 4 and 22, inside the shield's 27. The quarter turn
        // added to the angle puts one tip towards y = 0.
        float star = 13f + 9f * MathF.Cos(a * 5f);
        if (r < star) return Color.Rgb(255, 206, 64);
        if (r < 27) return Color.Rgb(26, 54, 140);
        if (r < 30) return Color.Rgb(255, 206, 64);
        return Color.White;
    }, repeat: false);

    /// <summary>Blue and yellow blocks of a highway-patrol livery.</summary>
    public static readonly Texture Battenburg = Paint("Battenburg", 64, 32, (x, y) =>
        ((x / 16) + (y / 16)) % 2 == 0 ? Color.Rgb(30, 70, 200) : Color.Rgb(250, 220, 40));

    // ---------------- City ----------------

    /// <summary>A facade of windows, some lit.</summary>
    public static Texture Windows(string name, Color wall, Color glass, Color lit, int seed) => Paint(name, 64, 64, (x, y) =>
    {
        int cx = x % 16, cy = y % 16;
        if (cx < 3 || cx > 12 || cy < 3 || cy > 11) return wall;
        // One value per window, not per pixel, so a window is wholly lit or dark. With seed 0 the
        // first window gives 0 and is lit, the next along x gives 73 % 7 = 3 and is dark.
        int hash = ((x / 16) * 73 + (y / 16) * 151 + seed * 31) % 7;
        return hash < 2 ? lit : glass;
    });

    /// <summary>Asphalt with a dashed centre line along the texture's length.</summary>
    public static readonly Texture Road = Paint("Road", 32, 64, (x, y) =>
    {
        // Tested first so that the dash covers the asphalt. Dashes and gaps are 8 long, and the
        // last 8 rows are a gap, so repeats join evenly.
        if (x is >= 15 and < 17 && (y / 8) % 2 == 0) return Color.Rgb(245, 245, 235);
        if (x < 1 || x >= 31) return Color.Rgb(220, 220, 220);
        int n = (x * 37 + y * 91) % 11;
        return n < 3 ? Color.Rgb(58, 60, 66) : Color.Rgb(70, 72, 78);
    });

    public static readonly Texture Crosswalk = Paint("Crosswalk", 64, 16, (x, y) =>
        (x / 6) % 2 == 0 ? Color.Rgb(240, 240, 236) : Color.Rgb(66, 68, 74));

    /// <summary>
    /// Joints are drawn on one side of each slab only, so they do not double up where the texture
    /// repeats.
    /// </summary>
    public static readonly Texture Paving = Paint("Paving", 32, 32, (x, y) =>
        x % 8 == 0 || y % 8 == 0 ? Color.Rgb(150, 150, 146) : Color.Rgb(196, 194, 186));

    public static readonly Texture Grass = Paint("Grass", 32, 32, (x, y) =>
        ((x * 13 + y * 29) % 9) < 3 ? Color.Rgb(70, 150, 60) : Color.Rgb(86, 170, 72));

    public static readonly Texture Brick = Paint("Brick", 32, 32, (x, y) =>
    {
        // Odd rows shift by 6, half a brick: joints fall at x = 0, 12, 24 in even rows and at 6,
        // 18, 30 in odd ones.
        int row = y / 6, off = row % 2 == 0 ? 0 : 6;
        bool mortar = y % 6 == 0 || (x + off) % 12 == 0;
        return mortar ? Color.Rgb(200, 190, 175) : Color.Rgb(160, 70, 50);
    });

    /// <summary>PNG bytes of a texture, as the bundle stores them.</summary>
    public static byte[] EncodePng(Texture t)
    {
        var rgba = new byte[t.Width * t.Height * 4];
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            var p = t.Pixels[i];
            // Four bytes a pixel in the order the writer is told below; pixel 2 fills bytes 8 to
            // 11. Rows keep the texture's own order.
            rgba[i * 4] = p.R;
            rgba[i * 4 + 1] = p.G;
            rgba[i * 4 + 2] = p.B;
            rgba[i * 4 + 3] = p.A;
        }
        var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, t.Width, t.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
