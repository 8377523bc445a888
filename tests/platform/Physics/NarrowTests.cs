/*
 * Checks overlap, ray and penetration answers by building random shapes from a seeded generator
 * and asking both a reference method here and the platform code the same question. The reference
 * methods reach a shape's axes and half sizes by index through Axis and Half, so each test reads
 * as a loop. The random tests count both outcomes and fail when either is rare, and the smaller
 * tests pin hand-picked boundary cases to known numbers. Rays and pushes are compared bit by bit,
 * so even the order of additions in a reference matters: regrouping a sum can change its last bit.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>
/// The exact shape tests against plain loop forms of the same arithmetic: the pair search decides every contact with
/// them, the probes what a car sees and the parting where bodies go, so any different answer, even on a boundary or
/// in the last bit, would change the game.
/// </summary>
public class NarrowTests
{
    /// <summary>
    /// Added to each absolute rotation entry in ReferenceBoxBox, which widens the boxes very
    /// slightly. It decides the boundary cases of the face-to-face test, so changing it moves the
    /// gap at which two boxes stop touching.
    /// </summary>
    const float ParallelEpsilon = 1e-6f;

    static Vector3 Axis(in WorldShape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;
    static float Half(in WorldShape s, int i) => i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;

    /// <summary>
    /// Separating axis test: two boxes are apart as soon as one axis shows a gap between their
    /// shadows. It tries the three axes of a, the three of b, then the nine cross products of one
    /// from each, and reports a touch when none shows a gap.
    /// </summary>
    static bool ReferenceBoxBox(in WorldShape a, in WorldShape b)
    {
        var rot = new float[9];
        var abs = new float[9];
        var t = new float[3];
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            t[i] = Vector3.Dot(d, Axis(a, i));
            for (int j = 0; j < 3; j++)
            {
                rot[i * 3 + j] = Vector3.Dot(Axis(a, i), Axis(b, j));
                // Entry i * 3 + j pairs axis i of a with axis j of b. When two edges are parallel
                // their cross product is almost zero and both sides of its comparison shrink to
                // rounding noise; the epsilon keeps that noise from passing as a gap.
                abs[i * 3 + j] = MathF.Abs(rot[i * 3 + j]) + ParallelEpsilon;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            // The reach of b along axis i of a: its half sizes weighted by row i. The comparison
            // below is strict, so shapes that meet exactly still touch.
            float rb = Half(b, 0) * abs[i * 3] + Half(b, 1) * abs[i * 3 + 1] + Half(b, 2) * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > Half(a, i) + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            // The same the other way round: column j weighs the half sizes of a, and the offset t,
            // held in a's axes, is projected onto axis j of b.
            float ra = Half(a, 0) * abs[j] + Half(a, 1) * abs[3 + j] + Half(a, 2) * abs[6 + j];
            float dist = t[0] * rot[j] + t[1] * rot[3 + j] + t[2] * rot[6 + j];
            if (MathF.Abs(dist) > ra + Half(b, j)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The other two axes, wrapping round: i = 1 gives 2 and 0. The cross product has no
            // part along its own two source axes, so only these others add to the radii.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = Half(a, i1) * abs[i2 * 3 + j] + Half(a, i2) * abs[i1 * 3 + j];
                float rb = Half(b, j1) * abs[i * 3 + j2] + Half(b, j2) * abs[i * 3 + j1];
                float dist = t[i2] * rot[i1 * 3 + j] - t[i1] * rot[i2 * 3 + j];
                // The cross product is not normalised. Its length scales the distance and both
                // radii alike, so the comparison holds without a square root.
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Measures the squared distance from the sphere's centre to the nearest point of the box, one
    /// box axis at a time, and compares it with the squared radius. A centre inside the box gives
    /// zero and so touches at any radius.
    /// </summary>
    static bool ReferenceSphereBox(Vector3 c, float r, in WorldShape box)
    {
        var rel = c - box.Center;
        float d2 = 0f;
        for (int i = 0; i < 3; i++)
        {
            // How far the centre lies beyond the face on this axis. With a half size of 1 and an
            // offset of 1.5 it is 0.5 and adds 0.25; a negative value means within the slab and
            // adds nothing.
            float over = MathF.Abs(Vector3.Dot(rel, Axis(box, i))) - Half(box, i);
            if (over > 0f) d2 += over * over;
        }
        return d2 <= r * r;
    }

    /// <summary>
    /// Clips the ray against three pairs of parallel faces, keeping the latest entry and the
    /// earliest exit. Returns the entry distance in lengths of dir, or -1 for a miss.
    /// </summary>
    static float ReferenceRayBox(in WorldShape s, Vector3 origin, Vector3 dir)
    {
        var rel = origin - s.Center;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(s, i);
            float e = Half(s, i);
            float po = Vector3.Dot(rel, axis);
            float pd = Vector3.Dot(dir, axis);
            // A ray parallel to this pair of faces would divide by almost zero. It misses if it
            // starts outside the slab; otherwise this axis sets no limit. A start exactly on a
            // face counts as inside.
            if (MathF.Abs(pd) < 1e-12f)
            {
                if (po < -e || po > e) return -1f;
                continue;
            }
            float t1 = (-e - po) / pd, t2 = (e - po) / pd;
            // A ray running against the axis meets the far face first, so the two are put in order
            // before they narrow the range.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return -1f;
        }
        // A negative exit means the box lies behind; a negative entry alone means the ray starts
        // inside, which also counts as a miss.
        if (exit < 0f || enter < 0f) return -1f;
        return enter;
    }

    /// <summary>
    /// Works in the ground plane, so the Y of the normal holds world Z and height plays no part. It
    /// tries each axis in list order and keeps the one with the least overlap. The normal points
    /// from a towards b; after a false answer both outputs may hold leftovers.
    /// </summary>
    static bool ReferencePenetration(in WorldShape a, in WorldShape b, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.PositiveInfinity;
        var d = new Vector2(b.Center.X, b.Center.Z) - new Vector2(a.Center.X, a.Center.Z);
        var axes = new List<Vector2>();
        void Add(Vector3 axis3)
        {
            var v = new Vector2(axis3.X, axis3.Z);
            // An axis standing nearly upright leaves almost nothing on the ground plane, and
            // normalising that would give a direction made of rounding noise.
            if (v.LengthSquared() >= 1e-8f) axes.Add(Vector2.Normalize(v));
        }
        if (!a.IsSphere) { Add(a.AxisX); Add(a.AxisZ); }
        if (!b.IsSphere) { Add(b.AxisX); Add(b.AxisZ); }
        if (d.LengthSquared() > 1e-12f) axes.Add(Vector2.Normalize(d));
        else if (axes.Count == 0) axes.Add(Vector2.UnitX);
        // The list order settles ties: axes of a, axes of b, then the line between the centres.
        foreach (var axis in axes)
        {
            float dist = Vector2.Dot(d, axis);
            float overlap = ReferenceExtent(a, axis) + ReferenceExtent(b, axis) - MathF.Abs(dist);
            // Shapes that only just meet do not count as overlapping here, unlike in
            // ReferenceBoxBox, where an exact meeting is a touch.
            if (overlap <= 0f) return false;
            if (overlap < depth)
            {
                depth = overlap;
                // An axis may point either way, so it is flipped to follow the offset from a to b.
                // An offset of zero keeps it as it stands.
                normal = dist < 0f ? -axis : axis;
            }
        }
        return true;
    }

    /// <summary>
    /// Half the width of the shape's shadow along a ground axis. The box's own Y axis counts too,
    /// since a leaning box throws part of its height onto the ground.
    /// </summary>
    static float ReferenceExtent(in WorldShape s, Vector2 axis) => s.IsSphere
        ? s.Radius
        : s.Half.X * MathF.Abs(Vector2.Dot(new Vector2(s.AxisX.X, s.AxisX.Z), axis))
            + s.Half.Y * MathF.Abs(Vector2.Dot(new Vector2(s.AxisY.X, s.AxisY.Z), axis))
            + s.Half.Z * MathF.Abs(Vector2.Dot(new Vector2(s.AxisZ.X, s.AxisZ.Z), axis));

    /// <summary>
    /// Rotates the unit axes and leaves Min and Max unset, so these shapes suit tests that need no
    /// bounds.
    /// </summary>
    static WorldShape Box(Vector3 centre, Quaternion rot, Vector3 half) => new()
    {
        Center = centre,
        AxisX = Vector3.Transform(Vector3.UnitX, rot),
        AxisY = Vector3.Transform(Vector3.UnitY, rot),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rot),
        Half = half,
    };

    static WorldShape Sphere(Vector3 centre, float r) => new() { IsSphere = true, Center = centre, Radius = r, Half = new Vector3(r) };

    /// <summary>Turns of every kind the game makes: none, yaw only (cars, obstacles), a few degrees of lean, any.</summary>
    static Quaternion Turn(Random rng) => rng.Next(4) switch
    {
        0 => Quaternion.Identity,
        1 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.Tau),
        2 => Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * MathF.Tau, (rng.NextSingle() - 0.5f) * 0.2f, (rng.NextSingle() - 0.5f) * 0.2f),
        _ => Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)),
    };

    /// <summary>
    /// The 0.05 floor keeps every side above zero, so no flat boxes appear.
    /// </summary>
    static Vector3 Size(Random rng) => new(0.05f + rng.NextSingle() * 3f, 0.05f + rng.NextSingle() * 2f, 0.05f + rng.NextSingle() * 3f);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Boxes_and_spheres_touch_exactly_when_the_loop_form_of_the_test_says_so(int seed)
    {
        var rng = new Random(seed);
        int touching = 0, apart = 0;
        for (int n = 0; n < 40_000; n++)
        {
            var a = Box(Vector3.Zero, Turn(rng), Size(rng));
            // Near the surface most of the time, where a different rounding would flip the answer.
            float reach = rng.Next(3) == 0 ? 9f : 5f;
            // A reach of 5 puts the centre within 2.5 sideways and 1.25 up or down, and 9 within
            // 4.5 and 2.25. That is close to the sizes drawn, so both answers come up often.
            var centre = new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.5f, rng.NextSingle() - 0.5f) * reach;
            // The extra unturned boxes make exactly parallel axes common, where the epsilon
            // matters.
            var b = Box(centre, rng.Next(3) == 0 ? Quaternion.Identity : Turn(rng), Size(rng));
            bool expected = ReferenceBoxBox(a, b);
            Assert.True(expected == Narrow.Overlap(a, b), $"boxes, case {n}");
            if (expected) touching++; else apart++;

            var ball = Sphere(centre, 0.05f + rng.NextSingle() * 2f);
            bool ballExpected = ReferenceSphereBox(ball.Center, ball.Radius, a);
            Assert.True(ballExpected == Narrow.Overlap(ball, a), $"sphere and box, case {n}");
            Assert.True(ballExpected == Narrow.Overlap(a, ball), $"box and sphere, case {n}");
        }
        // Both answers well represented, so neither half of the test is idle.
        Assert.True(touching > 5_000 && apart > 5_000, $"{touching} touching, {apart} apart");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_ray_meets_a_box_at_the_very_distance_of_the_loop_form_of_the_slab_test(int seed)
    {
        var rng = new Random(seed);
        int hits = 0, misses = 0;
        for (int n = 0; n < 40_000; n++)
        {
            var box = Box(Vector3.Zero, Turn(rng), Size(rng));
            var origin = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 10f;
            // Rays along the axes too (a probe straight ahead of an unturned car, a ray straight down).
            var dir = rng.Next(4) == 0
                ? (rng.Next(3) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitY, _ => Vector3.UnitZ })
                : Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // Aims a third of the rays at a point within half a unit of the box's centre,
            // replacing the direction drawn above. Without them too few rays might hit.
            if (rng.Next(3) == 0) dir = Vector3.Normalize(-origin + new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f));
            float expected = ReferenceRayBox(box, origin, dir);
            float got = Narrow.Ray(box, origin, dir);
            // Comparing bits also tells 0 from -0, which an ordinary comparison treats as equal.
            Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(got), $"case {n}: {expected} against {got}");
            if (expected >= 0f) hits++; else misses++;
        }
        Assert.True(hits > 5_000 && misses > 5_000, $"{hits} hits, {misses} misses");
    }

    /// <summary>
    /// The box runs from -1 to 1 on each axis, so a start 5 away on one axis enters at distance 4.
    /// The second case lies just above the top face and misses, which pins the boundary as
    /// inclusive.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f, 0f, 1f, 0f, 0f, 4f)]     // along the top face: still inside its slab
    [InlineData(-5f, 1.000001f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 5f, -1f, 0f, -1f, 0f, 4f)]    // straight down an edge
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, -1f)]     // starting inside
    [InlineData(0f, 0f, 3f, 0f, 0f, 1f, -1f)]     // pointing away
    public void Rays_along_a_face_or_an_edge_of_a_box_hit_it(float ox, float oy, float oz, float dx, float dy, float dz, float distance)
    {
        var box = Box(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var o = new Vector3(ox, oy, oz);
        var d = new Vector3(dx, dy, dz);
        // Agreement with the reference alone would pass if both were wrong in the same way, so the
        // known distance is checked as well.
        Assert.Equal(ReferenceRayBox(box, o, d), Narrow.Ray(box, o, d));
        Assert.Equal(distance, Narrow.Ray(box, o, d));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_push_that_parts_two_shapes_is_the_one_of_the_loop_over_their_axes_to_the_bit(int seed)
    {
        var rng = new Random(seed);
        int parted = 0;
        for (int n = 0; n < 40_000; n++)
        {
            // Boxes of every turn (one standing on its end now and then: its long axis has no say), spheres, and
            // shapes on the very same spot.
            WorldShape Shape(Vector3 at) => rng.Next(4) == 0
                ? Sphere(at, 0.05f + rng.NextSingle() * 2f)
                : Box(at, rng.Next(8) == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Turn(rng), Size(rng));
            var a = Shape(Vector3.Zero);
            // One pair in ten shares a centre, which leaves no line between the centres to use as
            // an axis. The height stays zero because the reference ignores it.
            var at = rng.Next(10) == 0 ? Vector3.Zero : new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 6f;
            var b = Shape(at);
            bool expected = ReferencePenetration(a, b, out var en, out float ed);
            bool got = Separation.Penetration(a, b, out var gn, out float gd);
            Assert.True(expected == got, $"case {n}");
            // Normal and depth have meaning only for shapes that overlap.
            if (!expected) continue;
            parted++;
            Assert.True(Bits(en.X) == Bits(gn.X) && Bits(en.Y) == Bits(gn.Y) && Bits(ed) == Bits(gd), $"case {n}: {en} {ed} against {gn} {gd}");
        }
        Assert.True(parted > 5_000 && parted < 35_000, $"{parted} of 40,000 overlap");
    }

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void Of_axes_that_part_two_shapes_equally_the_first_wins()
    {
        // Overlaps of 1.5 along x and along z: the push goes along the first box's own x.
        var a = Box(Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Each box reaches 1 along x and z, so the overlap is 1 + 1 - 0.5 = 1.5 on both. Along the
        // diagonal it is about 2.83 - 0.71 = 2.12, too much to win.
        var b = Box(new Vector3(0.5f, 0f, 0.5f), Quaternion.Identity, Vector3.One);
        Assert.True(Separation.Penetration(a, b, out var normal, out float depth));
        Assert.Equal(Vector2.UnitX, normal);
        Assert.Equal(1.5f, depth);
        // A sphere against a turned box: the box's axes first, the line between the centres last.
        var turned = Box(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), Vector3.One);
        // The ball's centre lies along the turned box's own Z axis, so that axis and the line
        // between the centres both overlap by about 1.29. The order of axes and the rounding
        // decide the result, hence the comparison with the reference.
        var ball = Sphere(new Vector3(0.5f, 0f, 0.5f), 1f);
        Assert.Equal(ReferencePenetration(turned, ball, out var en, out float ed), Separation.Penetration(turned, ball, out var gn, out float gd));
        Assert.Equal((en, ed), (gn, gd));
    }

    /// <summary>
    /// The epsilon enters three times for unit boxes: 1 + 1e-6 + 1e-6 + 1e-6 for one and 1 for the
    /// other, so the limit is about 2.000003.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]          // faces meet exactly
    [InlineData(2.000002f, true)]   // within the parallel-edge allowance
    [InlineData(2.00001f, false)]   // just beyond it
    public void Boxes_meeting_face_to_face_touch_up_to_the_last_bit(float gap, bool touch)
    {
        var a = Box(Vector3.Zero, Quaternion.Identity, Vector3.One);
        var b = Box(new Vector3(gap, 0, 0), Quaternion.Identity, Vector3.One);
        Assert.Equal(ReferenceBoxBox(a, b), Narrow.Overlap(a, b));
        Assert.Equal(touch, Narrow.Overlap(a, b));
    }
}
