using System.Numerics;

namespace Brixel.Platform;

/// <summary>
/// Angles and rotations of the world frame: left-handed, x right, y up, z forward, degrees.
/// Euler angles apply z, then x, then y, so a yaw is always about world up.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Euler angles in [0, 360) that <see cref="Euler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = EulerMatrix(q, out float sx);
        float x = MathF.Asin(sx);
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(YawOf(m, sx) * Rad2Deg), Wrap360(RollOf(m, sx) * Rad2Deg));
    }

    /// <summary>The yaw of <see cref="ToEuler"/>, the same number, without working out the other two angles.</summary>
    public static float ToEulerY(Quaternion q)
    {
        var m = EulerMatrix(q, out float sx);
        return Wrap360(YawOf(m, sx) * Rad2Deg);
    }

    /// <summary>The roll of <see cref="ToEuler"/>, the same number, without working out the other two angles.</summary>
    public static float ToEulerZ(Quaternion q)
    {
        var m = EulerMatrix(q, out float sx);
        return Wrap360(RollOf(m, sx) * Rad2Deg);
    }

    // Rotation matrix entries for row-vector convention (v' = v * M). With R = Ry * Rx * Rz (column form), the image
    // of z is (sin y cos x, -sin x, cos y cos x); sx is sin x.
    static Matrix4x4 EulerMatrix(Quaternion q, out float sx)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        sx = Math.Clamp(-m.M32, -1f, 1f);
        return m;
    }

    // Gimbal lock folds the roll into the yaw.
    static float YawOf(in Matrix4x4 m, float sx) =>
        MathF.Abs(sx) < 0.99999f ? MathF.Atan2(m.M31, m.M33) : MathF.Atan2(-m.M13, m.M11);

    static float RollOf(in Matrix4x4 m, float sx) => MathF.Abs(sx) < 0.99999f ? MathF.Atan2(m.M12, m.M22) : 0f;

    public static float Wrap360(float a)
    {
        // The remainder of a number smaller than 360 is that number: only larger ones pay for the division.
        if (!(a > -360f && a < 360f)) a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>Signed shortest difference b - a in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Moves angle a toward b by fraction t (clamped to 0..1) along the shorter arc.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);

    /// <summary>Unsigned angle between two vectors in degrees, 0..180.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f);
        return MathF.Acos(c) * Rad2Deg;
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight up or down: any right vector perpendicular to f will do.
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
