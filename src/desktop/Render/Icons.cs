/*
 * Paints an icon from a few filled shapes laid out in a unit box and scaled to the largest square
 * that fits the target rectangle. Draw works out the square's size and corner, then a switch on
 * the icon issues the shapes through Gfx, so a running recorder sees them too. Later shapes cover
 * earlier ones, which is how the darker details show up. Triangles pass through Tri, which settles
 * their winding, and Star is built from it. No state is kept between calls.
 */
using System.Numerics;
using Brixel.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>The UI's little pictures, drawn as vector shapes in a square centred in the image's rectangle.</summary>
internal static class Icons
{
    /// <summary>
    /// The switch has no default, so an icon without a case draws nothing.
    /// </summary>
    public static void Draw(Icon icon, RectF rect, RlColor c)
    {
        float s = MathF.Min(rect.W, rect.H);
        // Also stops zero and negative sizes.
        if (s <= 1f) return;
        // Centres the square along the longer side: a 40 by 24 rectangle gives s = 24 and an
        // offset of 8 across, 0 down.
        var o = new Vector2(rect.X + (rect.W - s) / 2, rect.Y + (rect.H - s) / 2);
        // Points in a 0..1 box.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // For lengths, which scale but must not take the offset that P adds.
        float L(float v) => v * s;
        switch (icon)
        {
            case Icon.ArrowLeft:
                Tri(P(0.1f, 0.5f), P(0.55f, 0.12f), P(0.55f, 0.88f), c);
                // The shaft starts at 0.5, inside the head whose base is at 0.55, so no seam shows
                // between them.
                Gfx.DrawRectangleRec(new Rectangle(P(0.5f, 0.36f), L(0.4f), L(0.28f)), c);
                break;
            case Icon.ArrowRight:
                Tri(P(0.9f, 0.5f), P(0.45f, 0.12f), P(0.45f, 0.88f), c);
                Gfx.DrawRectangleRec(new Rectangle(P(0.1f, 0.36f), L(0.4f), L(0.28f)), c);
                break;
            case Icon.Lock:
                // Angles are in degrees with y pointing down, so 180 to 360 is the upper half of
                // the ring.
                Gfx.DrawRing(P(0.5f, 0.42f), L(0.2f), L(0.3f), 180, 360, 24, c);
                // The legs continue the half ring: with its centre at 0.5 and radii 0.2 and 0.3,
                // its left band spans 0.2 to 0.3, just this rectangle's width. They run down to
                // 0.5, past the body's top edge at 0.46.
                Gfx.DrawRectangleRec(new Rectangle(P(0.2f, 0.4f), L(0.1f), L(0.1f)), c);
                Gfx.DrawRectangleRec(new Rectangle(P(0.7f, 0.4f), L(0.1f), L(0.1f)), c);
                Gfx.DrawRectangleRounded(new Rectangle(P(0.12f, 0.46f), L(0.76f), L(0.46f)), 0.25f, 6, c);
                break;
            case Icon.Pause:
                Gfx.DrawRectangleRounded(new Rectangle(P(0.22f, 0.15f), L(0.2f), L(0.7f)), 0.4f, 6, c);
                Gfx.DrawRectangleRounded(new Rectangle(P(0.58f, 0.15f), L(0.2f), L(0.7f)), 0.4f, 6, c);
                break;
            case Icon.Play:
                Tri(P(0.25f, 0.12f), P(0.25f, 0.88f), P(0.85f, 0.5f), c);
                break;
            case Icon.Wheel:
                Gfx.DrawRing(P(0.5f, 0.5f), L(0.36f), L(0.47f), 0, 360, 40, c);
                Gfx.DrawCircleV(P(0.5f, 0.5f), L(0.12f), c);
                Gfx.DrawLineEx(P(0.5f, 0.5f), P(0.14f, 0.45f), L(0.1f), c);
                Gfx.DrawLineEx(P(0.5f, 0.5f), P(0.86f, 0.45f), L(0.1f), c);
                Gfx.DrawLineEx(P(0.5f, 0.5f), P(0.5f, 0.88f), L(0.1f), c);
                break;
            case Icon.Star:
                // Centred below the middle because a star reaches less far down than up: the tip
                // is at 0.05 and the lower points near 0.92.
                Star(P(0.5f, 0.53f), L(0.48f), L(0.2f), c);
                break;
            case Icon.Coin:
                Gfx.DrawCircleV(P(0.5f, 0.5f), L(0.46f), c);
                Gfx.DrawRing(P(0.5f, 0.5f), L(0.3f), L(0.36f), 0, 360, 32, Darker(c));
                Gfx.DrawRectangleRounded(new Rectangle(P(0.44f, 0.3f), L(0.12f), L(0.4f)), 0.5f, 4, Darker(c));
                break;
            case Icon.Heart:
                Gfx.DrawCircleV(P(0.3f, 0.38f), L(0.22f), c);
                Gfx.DrawCircleV(P(0.7f, 0.38f), L(0.22f), c);
                Tri(P(0.1f, 0.46f), P(0.9f, 0.46f), P(0.5f, 0.9f), c);
                Gfx.DrawRectangleRec(new Rectangle(P(0.3f, 0.3f), L(0.4f), L(0.2f)), c);
                break;
            case Icon.Gear:
                // Eight teeth, 45 degrees apart; the ring drawn afterwards covers their inner
                // ends.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var at = P(0.5f, 0.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * L(0.37f);
                    // DrawRectanglePro puts the origin point at the rectangle's position and turns
                    // about it, so half the size centres the tooth there. The angle is converted
                    // from radians to degrees.
                    Gfx.DrawRectanglePro(new Rectangle(at, L(0.2f), L(0.2f)), new Vector2(L(0.1f), L(0.1f)), a * 180f / MathF.PI, c);
                }
                Gfx.DrawRing(P(0.5f, 0.5f), L(0.15f), L(0.38f), 0, 360, 32, c);
                break;
            case Icon.Trophy:
                Gfx.DrawRing(P(0.22f, 0.32f), L(0.1f), L(0.16f), 90, 270, 16, c);
                Gfx.DrawRing(P(0.78f, 0.32f), L(0.1f), L(0.16f), -90, 90, 16, c);
                // With y down, 0 to 180 is the lower half, the bowl under the rectangle that ends
                // at 0.3.
                Gfx.DrawCircleSector(P(0.5f, 0.3f), L(0.3f), 0, 180, 24, c);
                Gfx.DrawRectangleRec(new Rectangle(P(0.2f, 0.12f), L(0.6f), L(0.18f)), c);
                Gfx.DrawRectangleRec(new Rectangle(P(0.44f, 0.55f), L(0.12f), L(0.2f)), c);
                Gfx.DrawRectangleRounded(new Rectangle(P(0.25f, 0.75f), L(0.5f), L(0.13f)), 0.4f, 4, c);
                break;
            case Icon.Video:
                Gfx.DrawRectangleRounded(new Rectangle(P(0.06f, 0.25f), L(0.6f), L(0.5f)), 0.25f, 6, c);
                Tri(P(0.68f, 0.5f), P(0.94f, 0.28f), P(0.94f, 0.72f), c);
                break;
            case Icon.Car:
                Gfx.DrawRectangleRounded(new Rectangle(P(0.06f, 0.45f), L(0.88f), L(0.28f)), 0.4f, 6, c);
                Gfx.DrawRectangleRounded(new Rectangle(P(0.24f, 0.24f), L(0.5f), L(0.3f)), 0.45f, 6, c);
                Gfx.DrawCircleV(P(0.28f, 0.75f), L(0.12f), Darker(c));
                Gfx.DrawCircleV(P(0.72f, 0.75f), L(0.12f), Darker(c));
                break;
            case Icon.Check:
                Gfx.DrawLineEx(P(0.14f, 0.52f), P(0.4f, 0.78f), L(0.16f), c);
                // Starts a little before the first stroke's end, since lines have square ends and
                // would leave a notch at the corner.
                Gfx.DrawLineEx(P(0.35f, 0.8f), P(0.88f, 0.22f), L(0.16f), c);
                break;
            case Icon.Cross:
                Gfx.DrawLineEx(P(0.18f, 0.18f), P(0.82f, 0.82f), L(0.16f), c);
                Gfx.DrawLineEx(P(0.82f, 0.18f), P(0.18f, 0.82f), L(0.16f), c);
                break;
        }
    }

    /// <summary>A small open arrow head, for dropdowns.</summary>
    public static void Chevron(RectF r, bool up, RlColor c)
    {
        float s = MathF.Min(r.W, r.H);
        var m = r.Center;
        // The sign of h flips the arrow. In a 20 pixel square pointing down, w is 8 and h is 4.4,
        // so the arms start 4.4 above the centre and meet 4.4 below it.
        float w = s * 0.4f, h = s * 0.22f * (up ? -1f : 1f);
        Gfx.DrawLineEx(m + new Vector2(-w, -h), m + new Vector2(0, h), s * 0.14f, c);
        Gfx.DrawLineEx(m + new Vector2(0, h), m + new Vector2(w, -h), s * 0.14f, c);
    }

    static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        // Raylib wants one winding; take either.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a positive cross product means clockwise on screen, as for (0,0), (1,0),
        // (0,1), and Raylib draws the counter-clockwise side. Swapping two corners reverses the
        // order.
        if (cross > 0) Gfx.DrawTriangle(a, c, b, col);
        else Gfx.DrawTriangle(a, b, c, col);
    }

    static void Star(Vector2 centre, float outer, float inner, RlColor c)
    {
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which is straight up, and steps by 72.
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            // The inner corners lie 36 degrees to either side of the tip, so one arm's right
            // corner is the next arm's left and the arms meet without gaps.
            float a1 = a0 + MathF.PI / 5;
            float a2 = a0 - MathF.PI / 5;
            var tip = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var left = centre + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner;
            var right = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            Tri(tip, left, right, c);
            // Fills the core behind the arm. Tip and centre lie on opposite sides of the
            // left-right edge, so these two triangles wind opposite ways and depend on Tri to sort
            // them.
            Tri(centre, left, right, c);
        }
    }

    /// <summary>
    /// Scales the channels to 60 percent, dropping the fraction (101 becomes 60), and keeps alpha
    /// so the detail is as opaque as the rest.
    /// </summary>
    static RlColor Darker(RlColor c) => new((byte)(c.R * 0.6f), (byte)(c.G * 0.6f), (byte)(c.B * 0.6f), c.A);
}
