/*
 * Paints a 64 × 64 RGBA icon from plain geometry. Pixels asks At for the colour of each pixel, and
 * At returns the first shape that holds the point, tested with Circle, InRounded or bare bounds.
 * The order of those tests is therefore the drawing order.
 */
namespace Brixel.Desktop;

/// <summary>The window's icon, drawn in code: a police-chased red car on a dark rounded badge.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA pixels of the icon, rows from the top.</summary>
    public static byte[] Pixels()
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Sampled once, at the pixel's centre, so edges are hard: alpha is 0 outside the
                // badge and 255 inside.
                var (r, g, b, a) = At(x + 0.5f, y + 0.5f);
                int i = (y * Size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    static (byte, byte, byte, byte) At(float x, float y)
    {
        if (!InRounded(x, y, 1f, 1f, Size - 1f, Size - 1f, 13f)) return (0, 0, 0, 0);
        // Wheels, body, windows, the light bar, a gold road line: front to back.
        if (Circle(x, y, 20f, 44f, 6.5f)) return Circle(x, y, 20f, 44f, 2.5f) ? ((byte)190, (byte)195, (byte)200, (byte)255) : ((byte)22, (byte)22, (byte)26, (byte)255);
        if (Circle(x, y, 44f, 44f, 6.5f)) return Circle(x, y, 44f, 44f, 2.5f) ? ((byte)190, (byte)195, (byte)200, (byte)255) : ((byte)22, (byte)22, (byte)26, (byte)255);
        if (InRounded(x, y, 20f, 23f, 44f, 33f, 3f)) return InRounded(x, y, 23f, 25f, 41f, 32f, 1.5f) ? ((byte)40, (byte)60, (byte)80, (byte)255) : ((byte)231, (byte)76, (byte)60, (byte)255);
        if (InRounded(x, y, 8f, 31f, 56f, 45f, 4f)) return ((byte)231, (byte)76, (byte)60, (byte)255);
        if (y >= 17f && y < 22f && x >= 25f && x < 32f) return ((byte)235, (byte)60, (byte)60, (byte)255);
        if (y >= 17f && y < 22f && x >= 32f && x < 39f) return ((byte)60, (byte)110, (byte)255, (byte)255);
        // Cutting x into steps of 8 and keeping the even ones gives dashes at x 16–23, 32–39 and
        // 48–53; step 1 (10–15) is odd and stays dark.
        if (y >= 53f && y < 56f && x >= 10f && x < 54f && ((int)x / 8) % 2 == 0) return ((byte)255, (byte)193, (byte)7, (byte)255);
        return ((byte)26, (byte)32, (byte)52, (byte)255);
    }

    static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    static bool InRounded(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x >= x1 || y < y0 || y >= y1) return false;
        // The nearest point of the box shrunk by r; only near a corner can it be further than r
        // away. Each side must be at least 2r long, or Clamp throws because its minimum exceeds
        // its maximum.
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return Circle(x, y, cx, cy, r);
    }
}
