using System.Numerics;

namespace Brixel.Platform;

/// <summary>A collider on the object's layer. Triggers report overlaps and are seen by ray casts; solids report collision begin.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;
}

/// <summary>An oriented box that turns and scales with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public struct RaycastHit
{
    public Vector3 Point;
    public float Distance;
    public Collider? Collider;
    public readonly GameObject? GameObject => Collider?.gameObjectField;
}

public static class Layers
{
    public const int All = ~0;
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }
}
