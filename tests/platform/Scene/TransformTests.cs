/*
 * Checks how objects are placed and turned: Euler angles, world and local placement under a
 * parent, reparenting, moving, rotating and LookAt. Most tests set a transform on an object in a
 * fresh world and compare its axes or position with numbers worked out by hand, within a small
 * tolerance. Two tests call MathUtil directly and compare floats bit for bit, because there a
 * quicker way of computing must give the very same numbers as the full one.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class TransformTests
{
    /// <summary>
    /// Each row gives the angles, then the expected forward. For (30, 90, 0) the pitch tips forward
    /// to (0, -0.5, 0.866), and the yaw then swings its z part onto x, giving (0.866, -0.5, 0).
    /// Roll alone leaves forward where it was.
    /// </summary>
    [Theory]
    // Left-handed, y up: a positive yaw turns right, a positive pitch tips the nose down.
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    // z, then x, then y: the yaw is about world up even when pitched.
    [InlineData(30f, 90f, 0f, 0.8660254f, -0.5f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]
    public void Euler_angles_turn_forward_as_in_a_left_handed_y_up_world(float x, float y, float z, float fx, float fy, float fz)
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        o.EulerAngles = new Vector3(x, y, z);
        Vec.Near(new Vector3(fx, fy, fz), o.Forward);
    }

    /// <summary>
    /// Forward does not show a roll, so the side axes are checked here: a roll of 90 lifts right to
    /// world up and takes up to world -x.
    /// </summary>
    [Fact]
    public void Roll_and_yaw_move_the_side_axes()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        o.EulerAngles = new Vector3(0, 0, 90);
        Vec.Near(new Vector3(0, 1, 0), o.Right);
        Vec.Near(new Vector3(-1, 0, 0), o.Up);
        o.EulerAngles = new Vector3(0, 90, 0);
        Vec.Near(new Vector3(0, 0, -1), o.Right);
        Vec.Near(Vector3.UnitY, o.Up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f)]
    [InlineData(0f, 450f, 0f)]
    [InlineData(45f, 270f, 180f)]
    [InlineData(89.9f, 10f, 0f)]
    [InlineData(90f, 40f, 25f)] // gimbal lock: roll folds into yaw, the rotation stays the same
    [InlineData(-90f, 40f, 0f)]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        o.LocalEulerAngles = new Vector3(x, y, z);
        var back = o.LocalEulerAngles;
        foreach (var a in new[] { back.X, back.Y, back.Z })
            Assert.InRange(a, 0f, 359.9999f);
        // The angles themselves cannot be compared with the input, since many triples give one
        // rotation: a yaw of 450 is a yaw of 90, and at pitch 90 only yaw minus roll counts, 40 -
        // 25 = 15. So the rotation is rebuilt from the reading, and forward and up together pin it
        // down.
        var q = MathUtil.Euler(back);
        Vec.Near(o.Forward, Vector3.Transform(Vector3.UnitZ, q), 1e-3f);
        Vec.Near(o.Up, Vector3.Transform(Vector3.UnitY, q), 1e-3f);
    }

    [Fact]
    public void The_yaw_or_roll_read_alone_is_the_very_number_of_the_full_reading()
    {
        // Random turns, and turns at and near the pitch where roll folds into yaw, where the two readings branch.
        var rng = new Random(14);
        // The random quaternions are not normalised, so the readings must agree for those too. The
        // fixed seed makes a failure repeatable.
        var turns = new List<Quaternion>();
        for (int i = 0; i < 2000; i++)
            turns.Add(new Quaternion(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));
        foreach (float x in new[] { 90f, -90f, 89.99f, -89.99f, 89.8f, 0f })
            for (int i = 0; i < 50; i++)
                turns.Add(MathUtil.Euler(x, rng.NextSingle() * 720 - 360, rng.NextSingle() * 720 - 360));
        turns.Add(Quaternion.Identity);
        // The same rotation as identity, but with a negative zero and a negative w, to bring out
        // differences in sign.
        turns.Add(new Quaternion(0, -0f, 0, -1));
        foreach (var q in turns)
        {
            var full = MathUtil.ToEuler(q);
            // Bits are compared because float equality takes 0 and -0 as the same.
            Assert.Equal(BitConverter.SingleToInt32Bits(full.Y), BitConverter.SingleToInt32Bits(MathUtil.ToEulerY(q)));
            Assert.Equal(BitConverter.SingleToInt32Bits(full.Z), BitConverter.SingleToInt32Bits(MathUtil.ToEulerZ(q)));
        }
    }

    [Fact]
    public void Wrapping_into_0_to_360_gives_the_numbers_of_the_plain_remainder()
    {
        // The remainder taken every time, as angles were wrapped before the shortcut for small ones.
        static float Remainder(float a)
        {
            // The remainder keeps the sign of its left side, so -370 gives -10 here and 350 after
            // the next line.
            a %= 360f;
            if (a < 0f) a += 360f;
            // A tiny negative angle needs this: -1e-7 + 360 rounds to exactly 360 in a float,
            // which must become 0.
            if (a >= 360f) a -= 360f;
            return a;
        }
        // Signed zeros, the smallest floats, the neighbours of whole turns on both sides, huge
        // values and the non-finite ones: the places where a shortcut could part from the
        // remainder.
        var cases = new List<float>
        {
            0f, -0f, float.Epsilon, -float.Epsilon, -1e-7f, -1e-5f, 1e-7f, 359.99997f, -359.99997f, 360f, -360f,
            360.00003f, -360.00003f, 719.99994f, 720f, -720f, 180f, -180f, 1e30f, -1e30f, float.MaxValue, float.MinValue,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        };
        var rng = new Random(360);
        // Even entries stay within 400 degrees, near a single turn; odd ones reach 4000, several
        // turns away.
        for (int i = 0; i < 2000; i++) cases.Add((rng.NextSingle() * 2 - 1) * (i % 2 == 0 ? 400f : 4000f));
        foreach (float a in cases)
        {
            float got = MathUtil.Wrap360(a), want = Remainder(a);
            Assert.True(BitConverter.SingleToInt32Bits(got) == BitConverter.SingleToInt32Bits(want), $"Wrap360({a:R}) = {got:R}, not {want:R}");
            // 359.99997 is the largest float below 360. NaN and the infinities come out as NaN, so
            // they have only the bit comparison.
            if (float.IsFinite(a)) Assert.InRange(got, 0f, 359.99997f);
        }
    }

    [Fact]
    public void Ordinary_angles_read_back_exactly()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        o.LocalEulerAngles = new Vector3(-10, -20, -30);
        var e = o.LocalEulerAngles;
        // Negative angles come back one turn higher: -10 + 360 = 350, and likewise 340 and 330.
        Vec.Near(350f, e.X, 1e-2f);
        Vec.Near(340f, e.Y, 1e-2f);
        Vec.Near(330f, e.Z, 1e-2f);
    }

    [Fact]
    public void Child_world_placement_follows_parent_position_rotation_and_scale()
    {
        using var w = new TestWorld();
        var parent = w.E.CreateObject("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.E.CreateObject("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then turn, then shift: (0, 0, 1) doubles to (0, 0, 2), the yaw takes it to (2, 0,
        // 0), and the parent's position makes it 12.
        Vec.Near(new Vector3(12, 0, 0), child.Position);
        Vec.Near(new Vector3(1, 0, 0), child.Forward);
        Vec.Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(10, 4, 0);
        // The same steps backwards: the offset from the parent is (0, 4, 0), the yaw leaves y
        // alone, and halving gives 2.
        Vec.Near(new Vector3(0, 2, 0), child.LocalPosition);

        child.Rotation = Quaternion.Identity;
        // To face world forward under a parent turned by 90, the child must turn back by 90, which
        // reads as 270.
        Vec.SameAngle(270f, child.LocalEulerAngles.Y);
        Vec.Near(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_unless_told_not_to()
    {
        using var w = new TestWorld();
        var a = w.E.CreateObject("a");
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalEulerAngles = new Vector3(0, 90, 0);
        var b = w.E.CreateObject("b");
        b.LocalPosition = new Vector3(1, 2, 3);

        b.SetParent(a);
        // b keeps its world placement by default, although a is both shifted and turned.
        Vec.Near(new Vector3(1, 2, 3), b.Position);
        Vec.Near(Vector3.UnitZ, b.Forward);

        var c = w.E.CreateObject("c");
        c.LocalPosition = new Vector3(0, 0, 1);
        c.SetParent(a, worldPositionStays: false);
        Vec.Near(new Vector3(0, 0, 1), c.LocalPosition);
        // Here the local values stay and the world ones change: the yaw of a turns (0, 0, 1) into
        // (1, 0, 0), and its position adds 5.
        Vec.Near(new Vector3(6, 0, 0), c.Position);
    }

    [Fact]
    public void Translate_moves_along_own_axes_or_the_worlds()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        o.EulerAngles = new Vector3(0, 90, 0);
        o.Translate(new Vector3(0, 0, 2));
        // After a yaw of 90 the object's own z axis is world x. The world move below adds to this
        // one, hence (2, 0, 2).
        Vec.Near(new Vector3(2, 0, 0), o.Position);
        o.Translate(new Vector3(0, 0, 2), Space.World);
        Vec.Near(new Vector3(2, 0, 2), o.Position);
    }

    [Fact]
    public void Rotate_about_own_axes_differs_from_rotate_about_world_axes()
    {
        using var w = new TestWorld();
        var own = w.E.CreateObject("own");
        own.EulerAngles = new Vector3(0, 0, 90); // rolled onto its side: own up is world -x, own right is world up
        own.Rotate(new Vector3(0, 90, 0));
        Vec.Near(new Vector3(0, 1, 0), own.Forward); // a yaw about own up turns the nose to own right

        var world = w.E.CreateObject("world");
        world.EulerAngles = new Vector3(0, 0, 90);
        world.Rotate(new Vector3(0, 90, 0), Space.World);
        // About world up the roll plays no part, and the nose turns from z to x as it would on an
        // unrolled object.
        Vec.Near(new Vector3(1, 0, 0), world.Forward);

        var axis = w.E.CreateObject("axis");
        // Two turns of 45 must add up to 90; a Rotate that set the angle would stop halfway.
        axis.Rotate(Vector3.UnitY, 45f);
        axis.Rotate(Vector3.UnitY, 45f);
        Vec.Near(Vector3.UnitX, axis.Forward);
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 3f, 4f)]
    [InlineData(-2f, -1f, -2f)]
    [InlineData(0f, 0f, -5f)]
    public void LookAt_points_forward_at_the_target_with_up_toward_world_up(float x, float y, float z)
    {
        using var w = new TestWorld();
        // The parent is shifted and turned so that LookAt, which is given a world point, must
        // allow for it when it sets the child's rotation.
        var parent = w.E.CreateObject("parent");
        parent.LocalPosition = new Vector3(1, 1, 1);
        parent.LocalEulerAngles = new Vector3(0, 30, 0);
        var o = w.E.CreateObject("o", parent);
        var target = o.Position + new Vector3(x, y, z);
        o.LookAt(target);

        Vec.Near(Vector3.Normalize(new Vector3(x, y, z)), o.Forward);
        Vec.Near(0f, o.Right.Y, 1e-4f); // no roll
        // An upside-down object has a level right axis too, so the check above cannot rule it out
        // alone.
        Assert.True(o.Up.Y > 0f);
    }

    [Fact]
    public void LookAt_straight_up_or_at_itself_stays_a_valid_rotation()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        // World up lies along the line of sight here and cannot settle the roll, so only forward
        // and a right angle between the axes are asked for.
        o.LookAt(new Vector3(0, 10, 0));
        Vec.Near(Vector3.UnitY, o.Forward);
        Vec.Near(0f, Vector3.Dot(o.Up, o.Forward), 1e-4f);

        o.EulerAngles = new Vector3(0, 90, 0);
        // The direction has no length, so there is nothing to turn toward, and the earlier yaw of
        // 90 must remain.
        o.LookAt(o.Position);
        Vec.Near(Vector3.UnitX, o.Forward);
    }
}
