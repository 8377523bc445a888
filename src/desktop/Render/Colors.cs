/*
 * Converts the engine's float colours to Raylib's byte colours, and does colour arithmetic that
 * stays in floats.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;
using EngineColor = Brixel.Platform.Color;

namespace Brixel.Desktop;

internal static class Colors
{
    public static RlColor Rl(EngineColor c, float alpha = 1f) => new(
        Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static RlColor Rl(float r, float g, float b, float a = 1f) => new(Byte(r), Byte(g), Byte(b), Byte(a));

    public static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 gives 128, 1.2 gives 255, -0.1 gives 0. NaN and
    /// infinities give 0.
    /// </summary>
    static byte Byte(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255) : (byte)0;

    public static EngineColor Mul(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
