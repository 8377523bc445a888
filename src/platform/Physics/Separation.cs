using System.Numerics;

namespace Brixel.Platform;

/// <summary>
/// Positional separation of overlapping solid bodies, once per physics step: each pair is pushed apart on the ground
/// plane along the axis of least overlap (the contact normal), not a rigid-body simulation. A small overlap is left,
/// as physics engines leave a contact slop, so touching bodies keep touching and their contacts go on.
/// </summary>
internal static class Separation
{
    /// <summary>Overlap left in place, world units.</summary>
    public const float Slop = 0.04f;

    /// <param name="step">Numbers the physics step: a collider's body is checked once a step, not once per pair.</param>
    public static void Resolve(List<ColliderPair> pairs, int step)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            // Many touching pairs have a side without a body (pickups, the ground): the second look-up waits.
            var a = Body(p.A, step);
            if (a is null) continue;
            var b = Body(p.B, step);
            if (b is null || ReferenceEquals(a, b) || (a.IsStatic && b.IsStatic)) continue;
            var sa = Current(p.A);
            var sb = Current(p.B);
            if (!sa.IsFinite || !sb.IsFinite) continue;
            if (!Penetration(sa, sb, out var normal, out float depth) || depth <= Slop) continue;

            float ia = a.IsStatic ? 0f : 1f / MathF.Max(1e-3f, a.Mass);
            float ib = b.IsStatic ? 0f : 1f / MathF.Max(1e-3f, b.Mass);
            float push = depth - Slop;
            var n = new Vector3(normal.X, 0f, normal.Y);
            if (ia > 0f) a.gameObject.Position -= n * (push * ia / (ia + ib));
            if (ib > 0f) b.gameObject.Position += n * (push * ib / (ia + ib));
        }
    }

    static SolidBody? Body(Collider c, int step)
    {
        // Nothing here runs a callback, so what a collider's body was at its first pair of the step holds for the
        // rest: packed cars are in a dozen pairs each, and the object and body need not be read for every one.
        if (c.bodyStep == step) return c.bodyNow;
        var now = Body(c);
        c.bodyNow = now;
        c.bodyStep = step;
        return now;
    }

    static SolidBody? Body(Collider c)
    {
        var o = c.gameObjectField;
        if (o is null || !c.Exists()) return null;
        // Asked for both sides of every pair on every step: looked up again only when the object's components change.
        if (!ReferenceEquals(c.bodyOf, o) || c.bodyVersion != o.componentsVersion)
        {
            c.body = o.GetComponent<SolidBody>();
            c.bodyOf = o;
            c.bodyVersion = o.componentsVersion;
        }
        var body = c.body;
        return body is { Enabled: true } && body.Exists() ? body : null;
    }

    /// <summary>
    /// The shape as it is now: the one the pair search used, unless a push earlier in this pass moved the object or
    /// one above it (the step re-placed everything that had moved before it, so only pushes mark objects here).
    /// </summary>
    static WorldShape Current(Collider c)
    {
        for (var o = c.gameObjectField; o is not null; o = o.Parent)
            if (o.physicsMoved) return c.ComputeShape();
        return c.shape;
    }

    /// <summary>
    /// Overlap of two shapes seen from above: the smallest push that parts them and its direction (unit, from
    /// <paramref name="a"/> to <paramref name="b"/>, on x and z). False when they do not overlap on the ground plane.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        var ca = new Vector2(a.Center.X, a.Center.Z);
        var cb = new Vector2(b.Center.X, b.Center.Z);
        var d = cb - ca;

        // The boxes' ground-plane axes in turn, then (between round shapes, and as a fallback) the line between the
        // centres; the first axis of least overlap wins.
        bool any = false;
        if (!a.IsSphere)
        {
            if (!Try(a, b, a.AxisX, d, ref any, ref normal, ref depth)) return false;
            if (!Try(a, b, a.AxisZ, d, ref any, ref normal, ref depth)) return false;
        }
        if (!b.IsSphere)
        {
            if (!Try(a, b, b.AxisX, d, ref any, ref normal, ref depth)) return false;
            if (!Try(a, b, b.AxisZ, d, ref any, ref normal, ref depth)) return false;
        }
        if (d.LengthSquared() > 1e-12f) return Test(a, b, Vector2.Normalize(d), d, ref normal, ref depth);
        if (!any) return Test(a, b, Vector2.UnitX, d, ref normal, ref depth);
        return true;
    }

    /// <summary>One box axis: an axis standing upright has no say on the ground plane.</summary>
    static bool Try(in WorldShape a, in WorldShape b, Vector3 axis3, Vector2 d, ref bool any, ref Vector2 normal, ref float depth)
    {
        var v = new Vector2(axis3.X, axis3.Z);
        if (v.LengthSquared() < 1e-8f) return true;
        any = true;
        return Test(a, b, Vector2.Normalize(v), d, ref normal, ref depth);
    }

    /// <summary>The overlap along one axis; false when the shapes are apart on it.</summary>
    static bool Test(in WorldShape a, in WorldShape b, Vector2 axis, Vector2 d, ref Vector2 normal, ref float depth)
    {
        float dist = Vector2.Dot(d, axis);
        float overlap = Extent(a, axis) + Extent(b, axis) - MathF.Abs(dist);
        if (overlap <= 0f) return false;
        if (overlap < depth)
        {
            depth = overlap;
            normal = dist < 0f ? -axis : axis;
        }
        return true;
    }

    /// <summary>Half the shape's width along a ground-plane axis.</summary>
    static float Extent(in WorldShape s, Vector2 axis)
    {
        if (s.IsSphere) return s.Radius;
        return s.Half.X * MathF.Abs(Vector2.Dot(new Vector2(s.AxisX.X, s.AxisX.Z), axis))
            + s.Half.Y * MathF.Abs(Vector2.Dot(new Vector2(s.AxisY.X, s.AxisY.Z), axis))
            + s.Half.Z * MathF.Abs(Vector2.Dot(new Vector2(s.AxisZ.X, s.AxisZ.Z), axis));
    }
}
