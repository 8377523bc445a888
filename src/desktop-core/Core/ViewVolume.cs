using System.Numerics;

namespace Brixel.Desktop;

/// <summary>
/// The camera's view as planes in the engine's frame, for skipping objects that cannot be seen. A sphere test:
/// cheap, and conservative at the corners.
/// </summary>
public struct ViewVolume
{
    Vector3 eye, forward, right, up;
    float near, far, tanH, tanV, secH, secV;

    public void Set(Vector3 eyePosition, Quaternion rotation, float verticalFovDegrees, float aspect, float nearPlane, float farPlane)
    {
        eye = eyePosition;
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        near = nearPlane;
        far = farPlane;
        tanV = MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * 0.5f * MathF.PI / 180f);
        tanH = tanV * (aspect > 0f ? aspect : 1f);
        secV = MathF.Sqrt(1f + tanV * tanV);
        secH = MathF.Sqrt(1f + tanH * tanH);
    }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public readonly bool Sees(Vector3 centre, float radius)
    {
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z < near - radius || z > far + radius) return false;
        // Distance to a side plane through the eye: (|x| - z tan) / sec.
        float x = MathF.Abs(Vector3.Dot(d, right));
        if (x - z * tanH > radius * secH) return false;
        float y = MathF.Abs(Vector3.Dot(d, up));
        if (y - z * tanV > radius * secV) return false;
        return true;
    }

    public readonly float Distance(Vector3 p) => Vector3.Distance(p, eye);
}
