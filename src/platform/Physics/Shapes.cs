using System.Numerics;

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
        var rel = origin - s.Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var axis = s.Axis(i);
            float e = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            float po = Vector3.Dot(rel, axis);
            float pd = Vector3.Dot(dir, axis);
            if (MathF.Abs(pd) < 1e-12f)
            {
                if (po < -e || po > e) return -1f;
                continue;
            }
            float t1 = (-e - po) / pd, t2 = (e - po) / pd;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return -1f;
        }
        if (exit < 0f || enter < 0f) return -1f; // behind, or starts inside
        return enter;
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
        float d2 = 0f;
        for (int i = 0; i < 3; i++)
        {
            float p = Vector3.Dot(rel, box.Axis(i));
            float e = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            float over = MathF.Abs(p) - e;
            if (over > 0f) d2 += over * over;
        }
        return d2 <= r * r;
    }

    /// <summary>Separating axis test: the three axes of each box and the nine cross products of their edges.</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> rot = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        Span<float> ea = stackalloc float[3];
        Span<float> eb = stackalloc float[3];
        Span<float> t = stackalloc float[3];
        ea[0] = a.Half.X; ea[1] = a.Half.Y; ea[2] = a.Half.Z;
        eb[0] = b.Half.X; eb[1] = b.Half.Y; eb[2] = b.Half.Z;
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            t[i] = Vector3.Dot(d, ai);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                rot[i * 3 + j] = v;
                // The epsilon keeps near-parallel edges from producing a bogus separating cross axis.
                abs[i * 3 + j] = MathF.Abs(v) + ParallelEpsilon;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * abs[i * 3] + eb[1] * abs[i * 3 + 1] + eb[2] * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * abs[j] + ea[1] * abs[3 + j] + ea[2] * abs[6 + j];
            float dist = t[0] * rot[j] + t[1] * rot[3 + j] + t[2] * rot[6 + j];
            if (MathF.Abs(dist) > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * abs[i2 * 3 + j] + ea[i2] * abs[i1 * 3 + j];
                float rb = eb[j1] * abs[i * 3 + j2] + eb[j2] * abs[i * 3 + j1];
                float dist = t[i2] * rot[i1 * 3 + j] - t[i1] * rot[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }

    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;
}
