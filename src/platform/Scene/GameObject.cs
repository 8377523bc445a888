using System.Numerics;

namespace Brixel.Platform;

public enum Space { Self, World }

/// <summary>
/// A scene object: name, tag, layer, active flag, place in the hierarchy, transform and components.
/// Templates are scene objects that are not in any scene; they are only ever cloned.
/// </summary>
public sealed class GameObject : EngineObject
{
    public string Name;
    public string Tag = "Untagged";
    /// <summary>The physics layer, 0 to 31; queries pick layers by mask.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            layer = value;
            // Queries keep each collider's layer bit; they read it again after a change.
            foreach (var c in components)
                if (c is Collider col) col.layerBit = 0;
        }
    }
    int layer;

    bool activeSelf = true;
    /// <summary>Whether active in the hierarchy, as last worked out: 0 not known, 1 active, 2 inactive.</summary>
    byte activeKnown;
    GameObject? parent;
    /// <summary>Most objects are leaves: they share one empty list until their first child comes.</summary>
    internal List<GameObject> children;
    static readonly List<GameObject> noChildren = new(0);
    /// <summary>The components, the first <see cref="componentCount"/> of these (see <see cref="ComponentList"/>).</summary>
    internal Component[] componentItems;
    internal int componentCount;
    internal ComponentList components => new(this);

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    /// <summary>Not part of a scene: never updated, only cloned.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>
    /// Built on its first copy (see <see cref="BundleSchema.BuildOnFirstUse"/>); what from is kept aside, so that
    /// every other object stays as small as it was.
    /// </summary>
    internal bool deferred;

    /// <summary>A template whose children and components are built when it is first copied.</summary>
    public bool IsDeferred => deferred && !(DeferredTemplates.Of(this)?.IsBuilt(this) ?? true);

    /// <summary>Builds a deferred template now (nothing for any other object).</summary>
    public void EnsureBuilt()
    {
        if (deferred) DeferredTemplates.Of(this)?.Build(this, copying: false);
    }

    /// <summary>Before a copy: builds a deferred template, and has the others left for later with it read ahead.</summary>
    internal void BuildForCopy()
    {
        if (deferred) DeferredTemplates.Of(this)?.Build(this, copying: true);
    }

    /// <summary>
    /// For a deferred template: starts reading, on a worker, what it needs, so that its first copy only builds.
    /// Nothing for any other object.
    /// </summary>
    public void BuildAhead()
    {
        if (deferred) DeferredTemplates.Of(this)?.ReadAhead(this);
    }

    /// <summary>
    /// Lets go of what <see cref="BuildAhead"/> read when no copy has needed it yet (the moment for it has passed):
    /// the templates stay deferred, and a first copy reads again.
    /// </summary>
    /// <summary>
    /// Builds a deferred template now if what it needs has been read ahead, without waiting for a read under way:
    /// true once it is built (and for any object that is not deferred).
    /// </summary>
    public bool BuildIfRead() => !deferred || (DeferredTemplates.Of(this)?.BuildIfRead(this) ?? true);

    public void DropReadAhead()
    {
        if (deferred) DeferredTemplates.Of(this)?.DropReadAhead();
    }

    /// <summary>Kept alive across scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Registered with the engine: lifecycle calls reach its components.</summary>
    internal bool inScene;
    /// <summary>In the engine's list of roots.</summary>
    internal bool listedAsRoot;

    /// <summary>
    /// Copies of this template are kept by the engine when destroyed and handed out again, made as a fresh copy
    /// would be, by the next <see cref="Engine.Instantiate(GameObject)"/>: for effects spawned on every contact.
    /// Only for fire-and-forget objects: a reference kept to a destroyed copy may see it come back.
    /// </summary>
    public bool Pooled;
    /// <summary>On the root of a pooled copy: the slots of what it takes to make it fresh again.</summary>
    internal object[]? poolSlots;
    internal PooledCopy? pooledCopy => poolSlots is null ? null : new PooledCopy(poolSlots);

    internal GameObject(Engine? engine, string name) : this(engine, name, 0, 0) { }

    /// <summary>An object with room for its children and components (a copy knows how many it gets).</summary>
    internal GameObject(Engine? engine, string name, int childCapacity, int componentCapacity)
    {
        Engine = engine;
        Name = name;
        children = childCapacity == 0 ? noChildren : new List<GameObject>(childCapacity);
        componentItems = componentCapacity == 0 ? [] : new Component[componentCapacity];
    }

    public override string ToString() => Name;

    // For a walk about to read this object's components (a destroy): asked for from memory in stages, each once the
    // stage before has had time to arrive (see Fetch). Reading the list and its array here is what those stages asked for.
    internal void FetchComponentList() => Fetch.Head(componentItems);

    // The components' array is the object's own now, with no list before it: the first stage already asked for it.
    internal void FetchComponentArray() => Fetch.Head(componentItems);

    internal void FetchComponents()
    {
        var span = components.AsSpan();
        for (int i = 0; i < span.Length && i < 3; i++) Fetch.Ahead(span[i]);
    }

    // ---------------- Hierarchy ----------------

    public GameObject? Parent => parent;
    public int ChildCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    public IReadOnlyList<GameObject> Children => children;
    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.parent is not null) o = o.parent;
            return o;
        }
    }

    /// <summary>Child by name, or by a path of names such as "HealthBar/Empty/Full".</summary>
    public GameObject? Find(string path)
    {
        // Walks the path in place: animations look their targets up every frame.
        GameObject cur = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            GameObject? next = null;
            foreach (var c in cur.children)
            {
                if (!c.destroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>A pooled copy's object made as its original's fresh copy would be (its place in the hierarchy aside).</summary>
    internal void ResetFrom(GameObject src)
    {
        Name = src.Name;
        Tag = src.Tag;
        Layer = src.Layer;
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        activeSelf = src.activeSelf;
        ForgetActive();
        destroyed = destroyQueued = false;
        physicsMoved = false;
        inScene = false;
        IsTemplate = false;
        SurvivesSceneLoad = false;
        branchVersion++;
        life++;
    }

    /// <summary>Hangs a copy being built under this object: nothing about it is registered anywhere yet.</summary>
    internal void AdoptFresh(GameObject child)
    {
        child.parent = this;
        child.ForgetActive();
        AddChild(child);
        child.StampSibling();
    }

    void AddChild(GameObject child)
    {
        if (ReferenceEquals(children, noChildren)) children = new List<GameObject>();
        children.Add(child);
    }

    // ---------------- Scene order ----------------

    static long lastStamp;
    /// <summary>
    /// When the object last joined its parent's children or the engine's roots. Those lists only ever append and
    /// remove, so siblings stand in them in the order of their stamps: registries sort by it instead of walking.
    /// </summary>
    internal long siblingStamp;
    internal void StampSibling() => siblingStamp = Interlocked.Increment(ref lastStamp);

    /// <summary>
    /// Counts changes of parent of objects with registered components at or below them (the only moves that change
    /// the order of a registry kept in scene order), so such a registry knows when to sort again.
    /// </summary>
    internal static int RegisteredOrderVersion;

    /// <summary>
    /// Changes whenever what a walk of this object's branch meets may have changed: a child joined or left, a
    /// component was added or removed, an active or enabled flag changed below it. Moves do not count. Lets a host
    /// keep what it found in a branch instead of walking it every frame.
    /// </summary>
    public int BranchVersion => branchVersion;
    int branchVersion;

    internal void BranchChanged()
    {
        for (var o = this; o is not null; o = o.parent) o.branchVersion++;
    }

    /// <summary>Components kept in scene registries on this object and below it.</summary>
    internal int registeredBelow;

    internal void CountRegistered(int change)
    {
        for (var o = this; o is not null; o = o.parent) o.registeredBelow += change;
    }

    /// <summary>Scene order, as a depth-first walk from the roots meets objects: an object before those below it.</summary>
    internal static int CompareSceneOrder(GameObject a, GameObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = 0, db = 0;
        for (var o = a.parent; o is not null; o = o.parent) da++;
        for (var o = b.parent; o is not null; o = o.parent) db++;
        GameObject x = a, y = b;
        for (int i = da; i > db; i--) x = x.parent!;
        for (int i = db; i > da; i--) y = y.parent!;
        if (ReferenceEquals(x, y)) return da > db ? 1 : -1;
        while (!ReferenceEquals(x.parent, y.parent))
        {
            x = x.parent!;
            y = y.parent!;
        }
        return x.siblingStamp.CompareTo(y.siblingStamp);
    }

    public bool IsChildOf(GameObject other)
    {
        for (var o = this; o is not null; o = o.parent)
            if (ReferenceEquals(o, other)) return true;
        return false;
    }

    /// <summary>Re-parents the object; by default its world placement stays as it was.</summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{newParent.Name}' is below '{Name}'; the hierarchy cannot loop.");
        bool wasActive = ActiveInHierarchy;
        // The world placement is only worked out when it is to be kept: it walks every ancestor.
        var pos = worldPositionStays ? Position : default;
        var rot = worldPositionStays ? Rotation : default;
        var scale = worldPositionStays ? LossyScale : default;
        // Scene queries, layout and scene loads walk the roots, so a scene object that gains or loses its parent
        // leaves or joins them.
        bool wasRoot = parent is null && Engine is not null && Engine.RemoveRoot(this);
        BranchChanged();
        parent?.children.Remove(this);
        int carried = collidersBelow, registered = registeredBelow;
        parent?.CountColliders(-carried);
        parent?.CountRegistered(-registered);
        parent = newParent;
        ForgetActive();
        newParent?.CountColliders(carried);
        newParent?.CountRegistered(registered);
        newParent?.AddChild(this);
        newParent?.BranchChanged();
        StampSibling();
        if (registered > 0) Interlocked.Increment(ref RegisteredOrderVersion);
        if (newParent is null && (wasRoot || inScene)) Engine?.AddRoot(this);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Moved();
        if (inScene && Engine is not null) Engine.Lifecycle.ActiveChanged(this, wasActive);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // ---------------- Active flag ----------------

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Asked for every component on every update call and contact report, so it is kept: an object's answer is known
    /// only while its parent's is, and a change of an active flag or a parent forgets the answers below it.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (activeKnown != 0) return activeKnown == 1;
            // The parent's answer first, even when this one is off: a known answer needs known ancestors.
            bool up = parent is null || parent.ActiveInHierarchy;
            bool active = up && activeSelf;
            activeKnown = active ? (byte)1 : (byte)2;
            return active;
        }
    }

    void ForgetActive()
    {
        if (activeKnown == 0) return; // nothing below is known either
        activeKnown = 0;
        for (int i = 0; i < children.Count; i++) children[i].ForgetActive();
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        ForgetActive();
        BranchChanged();
        if (inScene && Engine is not null && !destroyed) Engine.Lifecycle.ActiveChanged(this, was);
    }

    // ---------------- Transform ----------------

    /// <summary>Set while the physics world has yet to see this object's latest placement.</summary>
    internal bool physicsMoved;
    /// <summary>Colliders taking part in physics on this object and below it; a move of a branch without any is no news to physics.</summary>
    internal int collidersBelow;

    internal void CountColliders(int change)
    {
        for (var o = this; o is not null; o = o.parent) o.collidersBelow += change;
    }

    // Every transform write goes through here, so ray casts in the same frame see objects where they now are.
    void Moved()
    {
        if (physicsMoved || collidersBelow == 0 || Engine is null) return;
        physicsMoved = true;
        Engine.Physics.NoteMoved(this);
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Moved(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Moved(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Moved(); } }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set { localRotation = MathUtil.Euler(value); Moved(); }
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? m : m * parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent is null) localPosition = value;
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
            Moved();
        }
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set
        {
            localRotation = parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            Moved();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Moves the object; by default along its own axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Rotates by Euler angles about its own axes (default) or the world's.</summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = MathUtil.Euler(euler);
        if (space == Space.Self) { localRotation = Quaternion.Normalize(localRotation * q); Moved(); }
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self) => Rotate(MathUtil.AngleAxis(degrees, axis), space);

    /// <summary>Rotates by <paramref name="q"/> about its own axes (default) or the world's: one turn for many objects.</summary>
    public void Rotate(in Quaternion q, Space space = Space.Self)
    {
        if (space == Space.Self) { localRotation = Quaternion.Normalize(localRotation * q); Moved(); }
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Faces a world point: forward at it, up as close to world up as possible.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    // ---------------- Components ----------------

    public ComponentList Components => components;

    /// <summary>Moves on whenever a component is added or destroyed, so a lookup kept elsewhere knows to look again.</summary>
    internal int componentsVersion;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.gameObjectField is not null) throw new InvalidOperationException("component already belongs to an object");
        c.gameObjectField = this;
        c.Engine = Engine;
        components.Add(c);
        componentsVersion++;
        BranchChanged();
        if (inScene && Engine is not null) Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of the type on this object or below it, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            if (child.destroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        GetComponents(into);
        foreach (var child in children) child.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---------------- Messages ----------------

    /// <summary>
    /// Calls the named operation on every component of this object that has it. A message nobody takes is logged,
    /// unless <paramref name="requireReceiver"/> is false (broadcasts that most objects ignore).
    /// </summary>
    public void SendMessage(string operation, object? argument = null, bool requireReceiver = true) =>
        Messaging.Send(this, operation, argument, requireReceiver);
}
