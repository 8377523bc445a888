/*
 * Pins down how RaylibSpace carries the engine's transforms into Raylib's frame, where z is
 * negated. Points are converted with RaylibSpace.Point and matrices with RaylibSpace.Model, and
 * the tests require the two to agree. ApplyAsRaylib stands in for the drawing side by multiplying
 * as Raylib does, so no window is needed.
 */
using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

public class RaylibSpaceTests
{
    // Raylib's matrices act on column vectors and arrive in System.Numerics as the transpose.
    static Vector3 ApplyAsRaylib(in Matrix4x4 m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f, 1f, 1f, 1f, 3f, 0f, 5f)]
    [InlineData(20f, -35f, 10f, 2f, 0.5f, 3f, -4f, 1.5f, 12f)]
    [InlineData(0f, 180f, 90f, 1f, 2f, 1f, 100f, -2f, -300f)]
    public void A_mesh_point_lands_where_the_engine_puts_it_with_z_flipped(float rx, float ry, float rz, float sx, float sy, float sz, float px, float py, float pz)
    {
        using var host = TestServices.Host();
        var parent = host.Engine.CreateObject("Parent");
        // A moved and turned parent makes LocalToWorld differ from the child's local matrix, so
        // the whole chain is tested.
        parent.Position = new Vector3(1f, 2f, 3f);
        parent.EulerAngles = new Vector3(0f, 30f, 0f);
        var o = host.Engine.CreateObject("Child", parent);
        o.LocalEulerAngles = new Vector3(rx, ry, rz);
        o.LocalScale = new Vector3(sx, sy, sz);
        o.LocalPosition = new Vector3(px, py, pz);

        var model = RaylibSpace.Model(o.LocalToWorld);
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.5f, -0.5f, 0.25f) })
        {
            // Two routes to one place: transform in the engine and then flip, or flip the mesh
            // point and then apply the converted matrix.
            var expected = RaylibSpace.Point(o.TransformPoint(local));
            var actual = ApplyAsRaylib(model, RaylibSpace.Point(local));
            Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{local}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void The_flip_keeps_handedness_so_faces_keep_their_winding()
    {
        // Rotation and translation alone have determinant 1. Flipping z on both the input and
        // output side multiplies it by -1 twice; a single flip would give -1 and turn faces inside
        // out.
        var m = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(15f, 70f, -20f)) * Matrix4x4.CreateTranslation(3, 4, 5);
        Assert.Equal(1f, RaylibSpace.Model(m).GetDeterminant(), 3);
        Assert.Equal(new Vector3(1f, 2f, -3f), RaylibSpace.Point(new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void Turning_right_in_the_engine_still_looks_like_turning_right()
    {
        // A positive yaw turns the forward axis toward +x; after the flip, seen from above in Raylib's frame
        // (x right, -z ahead), the heading still moves toward the right.
        var fwd = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, 30f, 0f));
        // At 30 degrees the forward axis is about (0.5, 0, 0.87), which flips to (0.5, 0, -0.87).
        var r = RaylibSpace.Point(fwd);
        Assert.True(r.X > 0f && r.Z < 0f);
    }
}
