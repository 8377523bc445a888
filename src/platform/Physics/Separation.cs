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
    /// <param name="axes">The world's boxes' axes by their places among its colliders, as found in this step or an earlier one.</param>
    public static void Resolve(List<ColliderPair> pairs, int step, ref GroundAxes[] axes)
    {
        WorldShape movedA = default, movedB = default;
        GroundAxes spareA = default, spareB = default;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            // Many touching pairs have a side without a body (pickups, the ground): the second look-up waits.
            var a = Body(p.A, step);
            if (a is null) continue;
            var b = Body(p.B, step);
            if (b is null || ReferenceEquals(a, b) || (a.IsStatic && b.IsStatic)) continue;
            // The shapes are read where they are kept, not copied, unless a push has moved them.
            scoped ref readonly var sa = ref p.A.shape;
            if (MovedHere(p.A)) { movedA = p.A.ComputeShape(); sa = ref movedA; }
            scoped ref readonly var sb = ref p.B.shape;
            if (MovedHere(p.B)) { movedB = p.B.ComputeShape(); sb = ref movedB; }
            if (!sa.IsFinite || !sb.IsFinite) continue;
            ref readonly var ga = ref Ground(p.A, sa, step, ref axes, ref spareA);
            ref readonly var gb = ref Ground(p.B, sb, step, ref axes, ref spareB);
            if (!Penetration(sa, ga, sb, gb, out var normal, out float depth) || depth <= Slop) continue;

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
    /// Whether a push earlier in this pass moved the collider's object or one above it, so its shape is no longer the one
    /// the pair search used (the step re-placed everything that had moved before it, so only pushes mark objects here).
    /// </summary>
    static bool MovedHere(Collider c)
    {
        for (var o = c.gameObjectField; o is not null; o = o.Parent)
            if (o.physicsMoved) return true;
        return false;
    }

    /// <summary>
    /// A box's two ground-plane axes, each with the box's own half width along it, as <see cref="Penetration"/> finds
    /// them. They follow from its turn, scale and size alone, which a push leaves as they were.
    /// </summary>
    internal struct GroundAxes
    {
        public Vector2 X, Z;
        public float ExtentX, ExtentZ;
        /// <summary>Whether the axis lies on the ground plane; one standing upright has no say there.</summary>
        public bool HasX, HasZ;
        /// <summary>The step these were found for (by the collider's place among the world's colliders).</summary>
        public int Step;

        public static GroundAxes Of(in WorldShape s)
        {
            var g = default(GroundAxes);
            if (s.IsSphere) return g;
            g.HasX = Flat(s.AxisX, out g.X);
            if (g.HasX) g.ExtentX = Extent(s, g.X);
            g.HasZ = Flat(s.AxisZ, out g.Z);
            if (g.HasZ) g.ExtentZ = Extent(s, g.Z);
            return g;
        }
    }

    // A packed car is in a dozen pairs a step: its axes are found at the first of them.
    // Handed back where they are kept, not copied: the pair reads a few of them. A collider without a place (which a
    // step's pairs never hold) has them found into the spare.
    static ref readonly GroundAxes Ground(Collider c, in WorldShape s, int step, ref GroundAxes[] axes, ref GroundAxes spare)
    {
        int slot = c.slot;
        if (slot < 0)
        {
            spare = GroundAxes.Of(s);
            return ref spare;
        }
        if (axes.Length <= slot) Array.Resize(ref axes, Math.Max(slot + 1, axes.Length * 2));
        ref var g = ref axes[slot];
        if (g.Step != step)
        {
            g = GroundAxes.Of(s);
            g.Step = step;
        }
        return ref g;
    }

    /// <summary>
    /// Overlap of two shapes seen from above: the smallest push that parts them and its direction (unit, from
    /// <paramref name="a"/> to <paramref name="b"/>, on x and z). False when they do not overlap on the ground plane.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector2 normal, out float depth) =>
        Penetration(a, GroundAxes.Of(a), b, GroundAxes.Of(b), out normal, out depth);

    static bool Penetration(in WorldShape a, in GroundAxes ga, in WorldShape b, in GroundAxes gb, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        var ca = new Vector2(a.Center.X, a.Center.Z);
        var cb = new Vector2(b.Center.X, b.Center.Z);
        var d = cb - ca;

        // The boxes' ground-plane axes in turn, then (between round shapes, and as a fallback) the line between the
        // centres; the first axis of least overlap wins. A box's own half width along its axis is known already.
        bool any = false;
        if (!a.IsSphere)
        {
            if (ga.HasX && !Test(ga.ExtentX, b, ga.X, d, ref any, ref normal, ref depth)) return false;
            if (ga.HasZ && !Test(ga.ExtentZ, b, ga.Z, d, ref any, ref normal, ref depth)) return false;
        }
        if (!b.IsSphere)
        {
            if (gb.HasX && !Test(a, gb.ExtentX, gb.X, d, ref any, ref normal, ref depth)) return false;
            if (gb.HasZ && !Test(a, gb.ExtentZ, gb.Z, d, ref any, ref normal, ref depth)) return false;
        }
        if (d.LengthSquared() > 1e-12f) return Test(a, b, Vector2.Normalize(d), d, ref normal, ref depth);
        if (!any) return Test(a, b, Vector2.UnitX, d, ref normal, ref depth);
        return true;
    }

    /// <summary>The axis as it lies on the ground plane, unit length; false for one standing upright.</summary>
    static bool Flat(Vector3 axis3, out Vector2 axis)
    {
        var v = new Vector2(axis3.X, axis3.Z);
        axis = default;
        if (v.LengthSquared() < 1e-8f) return false;
        axis = Vector2.Normalize(v);
        return true;
    }

    /// <summary>An axis of <paramref name="b"/>'s box, along which its half width is <paramref name="extentB"/>.</summary>
    static bool Test(in WorldShape a, float extentB, Vector2 axis, Vector2 d, ref bool any, ref Vector2 normal, ref float depth)
    {
        any = true;
        return Overlap(Extent(a, axis) + extentB, axis, d, ref normal, ref depth);
    }

    /// <summary>An axis of <paramref name="a"/>'s box, along which its half width is <paramref name="extentA"/>.</summary>
    static bool Test(float extentA, in WorldShape b, Vector2 axis, Vector2 d, ref bool any, ref Vector2 normal, ref float depth)
    {
        any = true;
        return Overlap(extentA + Extent(b, axis), axis, d, ref normal, ref depth);
    }

    /// <summary>The overlap along one axis; false when the shapes are apart on it.</summary>
    static bool Test(in WorldShape a, in WorldShape b, Vector2 axis, Vector2 d, ref Vector2 normal, ref float depth) =>
        Overlap(Extent(a, axis) + Extent(b, axis), axis, d, ref normal, ref depth);

    /// <summary>The overlap along one axis of two shapes whose half widths along it add up to <paramref name="extents"/>.</summary>
    static bool Overlap(float extents, Vector2 axis, Vector2 d, ref Vector2 normal, ref float depth)
    {
        float dist = Vector2.Dot(d, axis);
        float overlap = extents - MathF.Abs(dist);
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
