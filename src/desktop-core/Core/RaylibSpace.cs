using System.Numerics;

namespace Brixel.Desktop;

/// <summary>
/// The one bridge from the engine's left-handed world (x right, y up, z forward) to Raylib's right-handed one:
/// z is negated. Positions and directions go through <see cref="Point"/>; transforms through <see cref="Model"/>,
/// which is the engine matrix conjugated by diag(1, 1, -1) and laid out the way Raylib reads its matrices.
/// Nothing else in the host flips an axis.
/// </summary>
internal static class RaylibSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>
    /// An engine local-to-world matrix (row vectors: world = local * M) as the model matrix Raylib expects
    /// for a mesh built in Raylib's frame.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 m)
    {
        // diag(1,1,-1) * M * diag(1,1,-1): every entry with exactly one z index changes sign.
        var c = m;
        c.M13 = -c.M13; c.M23 = -c.M23; c.M43 = -c.M43;
        c.M31 = -c.M31; c.M32 = -c.M32; c.M34 = -c.M34;
        // Raylib keeps column vectors in a layout that System.Numerics reads as the transpose.
        return Matrix4x4.Transpose(c);
    }
}
