using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brixel.Platform;

internal enum GridPlacement : byte
{
    /// <summary>Not in the grid yet (just enabled, or removed).</summary>
    None,
    /// <summary>Listed in every grid cell its bounds touch.</summary>
    Cells,
    /// <summary>Too big for the grid; tested by every query.</summary>
    Large,
    /// <summary>Its transform is not finite; nothing can touch it.</summary>
    Invalid,
}

/// <summary>A collider's shape in world space: an oriented box, or a sphere, with its axis-aligned bounds.</summary>
internal struct WorldShape
{
    public bool IsSphere;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Box half extents; for a sphere, the radius on every axis.</summary>
    public Vector3 Half;
    public float Radius;
    public Vector3 Min, Max;

    public readonly bool IsFinite =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z)
        && float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    /// <summary>Whether every number of the two shapes is the same to the bit (so every test gives the same answer).</summary>
    public static bool SameBits(in WorldShape a, in WorldShape b) =>
        a.IsSphere == b.IsSphere && Same(a.Center, b.Center) && Same(a.AxisX, b.AxisX) && Same(a.AxisY, b.AxisY)
        && Same(a.AxisZ, b.AxisZ) && Same(a.Half, b.Half) && BitConverter.SingleToInt32Bits(a.Radius) == BitConverter.SingleToInt32Bits(b.Radius)
        && Same(a.Min, b.Min) && Same(a.Max, b.Max);

    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}

/// <summary>Exact tests between rays, boxes and spheres.</summary>
internal static class Narrow
{
    const float ParallelEpsilon = 1e-6f;

    /// <summary>Distance along a unit ray to the shape's surface; -1 when it misses or starts inside.</summary>
    public static float Ray(in WorldShape s, Vector3 origin, Vector3 dir) =>
        s.IsSphere ? RaySphere(s.Center, s.Radius, origin, dir) : RayBox(s, origin, dir);

    static float RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir)
    {
        var m = origin - c;
        float b = Vector3.Dot(m, dir);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f) return -1f; // starts inside
        if (b > 0f) return -1f;  // outside and pointing away
        float disc = b * b - cc;
        if (disc < 0f) return -1f;
        return MathF.Max(0f, -b - MathF.Sqrt(disc));
    }

    static float RayBox(in WorldShape s, Vector3 origin, Vector3 dir)
    {
        // The three slabs one after another, as a loop over the axes would take them (every car's probes test
        // dozens of boxes a frame in packed cells).
        var rel = origin - s.Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        if (!Slab(Vector3.Dot(rel, s.AxisX), Vector3.Dot(dir, s.AxisX), s.Half.X, ref enter, ref exit)) return -1f;
        if (!Slab(Vector3.Dot(rel, s.AxisY), Vector3.Dot(dir, s.AxisY), s.Half.Y, ref enter, ref exit)) return -1f;
        if (!Slab(Vector3.Dot(rel, s.AxisZ), Vector3.Dot(dir, s.AxisZ), s.Half.Z, ref enter, ref exit)) return -1f;
        if (exit < 0f || enter < 0f) return -1f; // behind, or starts inside
        return enter;
    }

    /// <summary>Narrows the ray's span to the slab of half-width <paramref name="e"/>; false once nothing is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float po, float pd, float e, ref float enter, ref float exit)
    {
        if (MathF.Abs(pd) < 1e-12f) return !(po < -e || po > e);
        float t1 = (-e - po) / pd, t2 = (e - po) / pd;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return !(enter > exit);
    }

    /// <summary>Whether two shapes overlap; touching counts.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsSphere) return SphereBox(a.Center, a.Radius, b);
        if (b.IsSphere) return SphereBox(b.Center, b.Radius, a);
        return BoxBox(a, b);
    }

    public static bool SphereBox(Vector3 c, float r, in WorldShape box)
    {
        var rel = c - box.Center;
        // Axis by axis, summed in that order.
        float d2 = 0f;
        float over = MathF.Abs(Vector3.Dot(rel, box.AxisX)) - box.Half.X;
        if (over > 0f) d2 += over * over;
        over = MathF.Abs(Vector3.Dot(rel, box.AxisY)) - box.Half.Y;
        if (over > 0f) d2 += over * over;
        over = MathF.Abs(Vector3.Dot(rel, box.AxisZ)) - box.Half.Z;
        if (over > 0f) d2 += over * over;
        return d2 <= r * r;
    }

    /// <summary>Separating axis test: the three axes of each box and the nine cross products of their edges.</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Written out axis by axis (the pair search runs it thousands of times a step); the sums are formed as a
        // loop over the axes would form them, term by term in the same order, so every answer is the same.
        var d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a.AxisX);
        float t1 = Vector3.Dot(d, a.AxisY);
        float t2 = Vector3.Dot(d, a.AxisZ);
        float r00 = Vector3.Dot(a.AxisX, b.AxisX);
        float r01 = Vector3.Dot(a.AxisX, b.AxisY);
        float r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX);
        float r11 = Vector3.Dot(a.AxisY, b.AxisY);
        float r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX);
        float r21 = Vector3.Dot(a.AxisZ, b.AxisY);
        float r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        // The epsilon keeps near-parallel edges from producing a bogus separating cross axis.
        float q00 = MathF.Abs(r00) + ParallelEpsilon;
        float q01 = MathF.Abs(r01) + ParallelEpsilon;
        float q02 = MathF.Abs(r02) + ParallelEpsilon;
        float q10 = MathF.Abs(r10) + ParallelEpsilon;
        float q11 = MathF.Abs(r11) + ParallelEpsilon;
        float q12 = MathF.Abs(r12) + ParallelEpsilon;
        float q20 = MathF.Abs(r20) + ParallelEpsilon;
        float q21 = MathF.Abs(r21) + ParallelEpsilon;
        float q22 = MathF.Abs(r22) + ParallelEpsilon;
        float ea0 = a.Half.X, ea1 = a.Half.Y, ea2 = a.Half.Z;
        float eb0 = b.Half.X, eb1 = b.Half.Y, eb2 = b.Half.Z;
        if (MathF.Abs(t0) > ea0 + (eb0 * q00 + eb1 * q01 + eb2 * q02)) return false;
        if (MathF.Abs(t1) > ea1 + (eb0 * q10 + eb1 * q11 + eb2 * q12)) return false;
        if (MathF.Abs(t2) > ea2 + (eb0 * q20 + eb1 * q21 + eb2 * q22)) return false;
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > (ea0 * q00 + ea1 * q10 + ea2 * q20) + eb0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > (ea0 * q01 + ea1 * q11 + ea2 * q21) + eb1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > (ea0 * q02 + ea1 * q12 + ea2 * q22) + eb2) return false;
        if (MathF.Abs(t2 * r10 - t1 * r20) > (ea1 * q20 + ea2 * q10) + (eb1 * q02 + eb2 * q01)) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > (ea1 * q21 + ea2 * q11) + (eb2 * q00 + eb0 * q02)) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > (ea1 * q22 + ea2 * q12) + (eb0 * q01 + eb1 * q00)) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > (ea2 * q00 + ea0 * q20) + (eb1 * q12 + eb2 * q11)) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > (ea2 * q01 + ea0 * q21) + (eb2 * q10 + eb0 * q12)) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > (ea2 * q02 + ea0 * q22) + (eb0 * q11 + eb1 * q10)) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > (ea0 * q10 + ea1 * q00) + (eb1 * q22 + eb2 * q21)) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > (ea0 * q11 + ea1 * q01) + (eb2 * q20 + eb0 * q22)) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > (ea0 * q12 + ea1 * q02) + (eb0 * q21 + eb1 * q20)) return false;
        return true;
    }

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;
}
