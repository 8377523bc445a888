using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brixel.Platform;

/// <summary>
/// A collider on the object's layer. Triggers report overlaps and are seen by ray casts; solids report collision begin.
/// It takes part in physics while it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    Vector3 center;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; Edited(); } }

    /// <summary>A field of the shape changed: the world re-reads it at its next query or step.</summary>
    private protected void Edited() => world?.NoteEdited(this);

    // Bookkeeping of the physics world. A clone copies fields wholesale, so OnCloned clears these.
    /// <summary>Stable key for contact pairs; 0 until first enabled.</summary>
    internal int physicsId;
    /// <summary>Index in the world's list while registered, otherwise -1.</summary>
    internal int slot = -1;
    /// <summary>The world it is registered with (null while it is not).</summary>
    internal PhysicsWorld? world;
    /// <summary>World shape as of the last sync.</summary>
    internal WorldShape shape;
    internal GridPlacement placement;
    internal int cellX0, cellZ0, cellX1, cellZ1;
    internal int queryStamp;
    internal bool warned;
    /// <summary>Listed among the colliders to re-read.</summary>
    internal bool edited;
    /// <summary>
    /// How many pair searches had run when its shape or placement last changed: a pair of two colliders that have not
    /// changed since the last search is the same pair, and is kept instead of tested again.
    /// </summary>
    internal int changedAt;
    /// <summary>The object's solid body as last looked up, for <see cref="bodyOf"/> at <see cref="bodyVersion"/> of its components.</summary>
    internal SolidBody? body;
    internal GameObject? bodyOf;
    internal int bodyVersion;
    /// <summary>The body as the separation of physics step <see cref="bodyStep"/> found it (null: none taking part).</summary>
    internal SolidBody? bodyNow;
    internal int bodyStep;
    /// <summary>The object's layer as a mask bit for queries; 0 until looked up, and again once the layer is set.</summary>
    internal int layerBit;
    /// <summary>Who on the object hears this collider's contacts.</summary>
    internal ContactReceivers receivers;
    // The last answer of Attached<T>: for which object, at which version of its components, for which type.
    Component? attached;
    GameObject? attachedOf;
    Type? attachedType;
    int attachedVersion;

    /// <summary>
    /// The first <typeparamref name="T"/> on the collider's object, as <see cref="GameObject.GetComponent{T}"/> finds it.
    /// The answer is kept until the object's components change: contact handlers ask it about the same colliders every
    /// physics step, and packed objects would otherwise have their component lists walked a dozen times a step.
    /// </summary>
    public T? Attached<T>() where T : class
    {
        var o = gameObject;
        var kept = attached;
        // A kept answer is one the list still gives: the components before it cannot come back, later ones do not
        // count, and one destroyed with its object no longer counts.
        if (ReferenceEquals(attachedOf, o) && attachedVersion == o.componentsVersion && attachedType == typeof(T)
            && (kept is null || !kept.destroyed))
            return kept is null ? null : Unsafe.As<T>(kept);
        var found = o.GetComponent<T>();
        // Whatever the list gives is one of its components.
        attached = found as Component;
        attachedOf = o;
        attachedType = typeof(T);
        attachedVersion = o.componentsVersion;
        return found;
    }

    protected internal sealed override void OnEnable() => Engine?.Physics.Add(this);
    protected internal sealed override void OnDisable() => world?.Remove(this);
    protected internal sealed override void OnDestroy() => world?.Remove(this);

    protected internal sealed override void OnCloned(CloneMap map)
    {
        physicsId = 0;
        slot = -1;
        world = null;
        shape = default;
        placement = GridPlacement.None;
        queryStamp = 0;
        warned = false;
        edited = false;
        changedAt = 0;
        body = null;
        bodyOf = null;
        bodyNow = null;
        bodyStep = 0;
        receivers = default;
        layerBit = 0;
        attached = null;
        attachedOf = null;
        attachedType = null;
        attachedVersion = 0;
    }

    /// <summary>The shape in world space, from the current transform and fields.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Half extents, centre and axes of an oriented box around the object's transform.</summary>
    private protected WorldShape Box(Vector3 size)
    {
        var o = gameObject;
        var rot = o.Rotation;
        var half = Vector3.Abs(size * 0.5f * o.LossyScale);
        var s = new WorldShape
        {
            IsSphere = false,
            Center = o.TransformPoint(Center),
            AxisX = Vector3.Transform(Vector3.UnitX, rot),
            AxisY = Vector3.Transform(Vector3.UnitY, rot),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rot),
            Half = half,
        };
        var ext = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = s.Center - ext;
        s.Max = s.Center + ext;
        return s;
    }

    private protected WorldShape Ball(float radius)
    {
        var o = gameObject;
        var sc = Vector3.Abs(o.LossyScale);
        float r = MathF.Abs(radius) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        var c = o.TransformPoint(Center);
        var s = new WorldShape { IsSphere = true, Center = c, Radius = r, Half = new Vector3(r) };
        s.Min = c - s.Half;
        s.Max = c + s.Half;
        return s;
    }
}

/// <summary>An oriented box that turns and scales with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { size = value; Edited(); } }

    internal override WorldShape ComputeShape() => Box(Size);
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; Edited(); } }

    internal override WorldShape ComputeShape() => Ball(Radius);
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
