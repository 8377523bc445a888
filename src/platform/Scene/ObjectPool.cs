using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Brixel.Platform;

/// <summary>
/// What every pooled copy of one template shares: the template's objects and components in the cloner's order, their
/// places in the hierarchy, and an index from each to its slot, by which a copy finds its own part for each original.
/// </summary>
internal sealed class PoolShape
{
    public readonly GameObject Template;
    internal readonly GameObject[] objects;
    internal readonly int[] parents;
    internal readonly int[] childCounts;
    internal readonly int[] componentCounts;
    internal readonly Component[] components;
    /// <summary>Objects take slots 0 to n-1, components the slots after them.</summary>
    internal readonly Dictionary<EngineObject, int> index = new(ReferenceEqualityComparer.Instance);
    internal readonly int[] seen;
    /// <summary>Values the first copy held as its own: the room a later first copy leaves for them in its slots.</summary>
    internal int ownedHint;
    // Each component's copiers, looked up once for every later first copy.
    Func<Component, Component>[]? shallow;
    Action<Component, CloneMap>[]? remap;
    string? nameOf;
    string cloneName = "";

    internal PoolShape(GameObject template, List<(GameObject src, GameObject dst, int parent)> objs, List<(Component src, Component dst)> pairs)
    {
        Template = template;
        int n = objs.Count;
        objects = new GameObject[n];
        parents = new int[n];
        childCounts = new int[n];
        componentCounts = new int[n];
        components = new Component[pairs.Count];
        for (int i = 0; i < n; i++)
        {
            var (src, dst, parent) = objs[i];
            objects[i] = src;
            parents[i] = parent;
            childCounts[i] = dst.children.Count;
            componentCounts[i] = dst.components.Count;
            index[src] = i;
        }
        for (int k = 0; k < pairs.Count; k++)
        {
            components[k] = pairs[k].src;
            index[pairs[k].src] = n + k;
        }
        seen = new int[n];
    }

    internal Func<Component, Component>[] Shallow => shallow ??= Array.ConvertAll(components, c => Cloner.ShallowCopierFor(c.GetType()));

    internal Action<Component, CloneMap>[] Remap => remap ??= Array.ConvertAll(components, c => Cloner.RemapperFor(c.GetType()));

    /// <summary>The copies' name, as a fresh copy gets it; made again only when the template was renamed.</summary>
    internal string CloneName()
    {
        if (!ReferenceEquals(nameOf, Template.Name))
        {
            nameOf = Template.Name;
            cloneName = Template.Name + "(Clone)";
        }
        return cloneName;
    }

    /// <summary>The template still has the shape its copies were made in: no object or component added, moved or destroyed.</summary>
    internal bool TemplateIntact()
    {
        if (Template.destroyed) return false;
        Array.Clear(seen);
        int k = 0;
        for (int i = 0; i < objects.Length; i++)
        {
            var src = objects[i];
            if (src.destroyed || src.children.Count != childCounts[i] || src.components.Count != componentCounts[i]) return false;
            int parent = parents[i];
            if (parent >= 0 && !ReferenceEquals(objects[parent].children[seen[parent]++], src)) return false;
            for (int j = 0; j < componentCounts[i]; j++, k++)
                if (!ReferenceEquals(src.components[j], components[k]) || components[k].destroyed) return false;
        }
        return true;
    }
}

/// <summary>
/// A copy of a pooled template, kept in one array that its root holds: its own part for each of the template's in
/// the shape's slots, then the values it holds as its own, then the shape in the last slot. No object of its own:
/// a first copy costs one allocation less.
/// </summary>
internal readonly struct PooledCopy
{
    internal readonly object[] targets;

    internal PooledCopy(object[] targets) => this.targets = targets;

    /// <summary>Makes <paramref name="slots"/> (its parts filled in, room left for the owned values and the shape) the slots of a pooled copy.</summary>
    internal static PooledCopy Make(PoolShape shape, object[] slots)
    {
        slots[^1] = shape;
        ((GameObject)slots[0]).poolSlots = slots;
        return new PooledCopy(slots);
    }

    public PoolShape Shape => (PoolShape)targets[^1];

    /// <summary>The copy's root, in the first slot.</summary>
    public GameObject Root => (GameObject)targets[0];

    /// <summary>Where the owned values start: after the objects' and the components' slots.</summary>
    internal int OwnedFrom => Shape.objects.Length + Shape.components.Length;

    /// <summary>The owned values stand together from <see cref="OwnedFrom"/>; the slots after them up to the shape are empty.</summary>
    internal int OwnedCount
    {
        get
        {
            int from = OwnedFrom, i = from, end = targets.Length - 1;
            while (i < end && targets[i] is not null) i++;
            return i - from;
        }
    }

    /// <summary>
    /// Whether the copy can be made fresh in place: destroyed whole, and every object and component still where the
    /// cloner put it. A life that moved, added or destroyed parts rules it out.
    /// </summary>
    internal bool Intact()
    {
        var shape = Shape;
        if (!Root.destroyed || Root.Parent is not null) return false;
        Array.Clear(shape.seen);
        int n = shape.objects.Length, k = n;
        for (int i = 0; i < n; i++)
        {
            var dst = (GameObject)targets[i];
            if (!dst.destroyed || dst.children.Count != shape.childCounts[i] || dst.components.Count != shape.componentCounts[i]) return false;
            int parent = shape.parents[i];
            if (parent >= 0)
            {
                var owner = (GameObject)targets[parent];
                if (!ReferenceEquals(dst.Parent, owner) || !ReferenceEquals(owner.children[shape.seen[parent]++], dst)) return false;
            }
            for (int j = 0; j < shape.componentCounts[i]; j++, k++)
                if (!ReferenceEquals(dst.components[j], targets[k])) return false;
        }
        return true;
    }
}

/// <summary>
/// The engine's pool of copies of templates marked <see cref="GameObject.Pooled"/>. A destroyed copy goes through
/// the same callbacks as any other; it becomes available again only after the frame's sweep has taken its
/// components out of the frame-call lists, and it is then handed out made as a fresh copy would be.
/// </summary>
internal sealed class ObjectPool
{
    /// <summary>Copies kept per template; more than were ever alive at once are not needed again soon.</summary>
    internal const int Limit = 512;

    sealed class Entry
    {
        public PoolShape? Shape;
        public readonly Stack<PooledCopy> Idle = new();
    }

    readonly Dictionary<GameObject, Entry> entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Destroyed copies, with their shape (read as they are destroyed, so the sweep that hands them back reads none of
    /// them) and the count of list sweeps when they were destroyed.
    /// </summary>
    readonly List<(PooledCopy copy, PoolShape shape, int sweeps)> released = new();
    int sweeps;

    /// <summary>A copy of the template: an idle one made fresh again, else a new one.</summary>
    public GameObject Instantiate(GameObject template, Engine engine)
    {
        if (!entries.TryGetValue(template, out var entry)) entries[template] = entry = new Entry();
        if (entry.Shape is { } shape && !shape.TemplateIntact())
        {
            // Edited in shape since: its copies are of the old shape.
            entry.Shape = null;
            entry.Idle.Clear();
        }
        while (entry.Idle.TryPop(out var p))
        {
            if (!p.Intact()) continue;
            Cloner.Reuse(p, engine);
            p.Root.Name = p.Shape.CloneName();
            return p.Root;
        }
        var copy = entry.Shape is { } known ? Cloner.CloneKnownShape(known, engine) : Cloner.ClonePooled(template, engine, ref entry.Shape);
        copy.Root.Name = copy.Shape.CloneName();
        return copy.Root;
    }

    /// <summary>Destroyed copies wait for the next sweep of the frame-call lists.</summary>
    public bool Waiting => released.Count > 0;

    /// <summary>
    /// A pooled copy was destroyed, given the count of sweeps so far: a scene load sweeps between two ends of frames,
    /// so the count kept here may be behind.
    /// </summary>
    public void Released(PooledCopy p, int sweepsSoFar) => released.Add((p, p.Shape, sweepsSoFar));

    /// <summary>
    /// At the end of a frame, given the count of sweeps of the frame-call lists so far: the copies destroyed before
    /// the latest sweep are out of those lists and may be handed out again.
    /// </summary>
    public void EndOfFrame(int sweepsSoFar)
    {
        if (sweepsSoFar == sweeps) return;
        sweeps = sweepsSoFar;
        int kept = 0;
        // Copies of one kind die together: the template's entry is looked up again only when the shape changes, and
        // the shapes were noted as the copies were destroyed, so none of the copies is read here.
        PoolShape? lastShape = null;
        Entry? lastEntry = null;
        for (int i = 0; i < released.Count; i++)
        {
            var (p, shape, at) = released[i];
            if (at == sweeps) { released[kept++] = released[i]; continue; }
            if (!ReferenceEquals(shape, lastShape))
            {
                lastShape = shape;
                lastEntry = entries.TryGetValue(shape.Template, out var e) && ReferenceEquals(e.Shape, shape) ? e : null;
            }
            if (lastEntry is { } entry && entry.Idle.Count < Limit) entry.Idle.Push(p);
        }
        released.RemoveRange(kept, released.Count - kept);
    }

    /// <summary>A scene load: the old scene's templates are not cloned again.</summary>
    public void Clear()
    {
        entries.Clear();
        released.Clear();
    }
}

internal static partial class Cloner
{
    [ThreadStatic] static List<(GameObject src, GameObject dst, int parent)>? spareObjects;
    [ThreadStatic] static CloneMap? spareReuseMap;
    [ThreadStatic] static object[]? spareSlots;

    /// <summary>A fresh copy that can be made fresh again later; the template's shape is worked out with the first.</summary>
    public static PooledCopy ClonePooled(GameObject source, Engine engine, ref PoolShape? shape)
    {
        var map = spareMap ?? new CloneMap();
        var pairs = sparePairs ?? new List<(Component src, Component dst)>();
        var objects = spareObjects ?? new List<(GameObject src, GameObject dst, int parent)>();
        spareMap = null;
        sparePairs = null;
        spareObjects = null;
        CopyTree(source, null, engine, map, pairs, objects);
        foreach (var (_, dst) in pairs) RemapperFor(dst.GetType())(dst, map);
        foreach (var (_, dst) in pairs) dst.OnCloned(map);
        if (shape is null) shape = new PoolShape(source, objects, pairs) { ownedHint = map.copies.Count };
        var targets = new object[objects.Count + pairs.Count + map.copies.Count + 1];
        for (int i = 0; i < objects.Count; i++) targets[i] = objects[i].dst;
        for (int k = 0; k < pairs.Count; k++) targets[objects.Count + k] = pairs[k].dst;
        var copy = NoteOwned(map, PooledCopy.Make(shape, targets));
        map.map.Clear();
        pairs.Clear();
        objects.Clear();
        spareMap = map;
        sparePairs = pairs;
        spareObjects = objects;
        return copy;
    }

    /// <summary>
    /// A fresh copy of a template whose shape is known and intact, as <see cref="ClonePooled"/> makes it: the same
    /// objects and components built in the same order, straight into the copy's slots from the shape's lists, and the
    /// references mapped through the shape's index, so no map of the tree is filled or cleared.
    /// </summary>
    public static PooledCopy CloneKnownShape(PoolShape shape, Engine engine)
    {
        // A copy hook that instantiates while this runs takes a map of its own.
        var map = spareReuseMap ?? new CloneMap();
        spareReuseMap = null;
        var objects = shape.objects;
        var comps = shape.components;
        var shallow = shape.Shallow;
        var remap = shape.Remap;
        int n = objects.Length, parts = n + comps.Length;
        // Built in a scratch array first: the copy's own array of slots comes after its parts in memory, as the
        // general walk leaves it, which the walks over dying copies read in order.
        var targets = spareSlots is { } spare && spare.Length >= parts ? spare : new object[Math.Max(parts, 16)];
        spareSlots = null;
        for (int i = 0, k = 0; i < n; i++)
        {
            var src = objects[i];
            var o = NewObjectLike(src, engine);
            int parent = shape.parents[i];
            if (parent >= 0) ((GameObject)targets[parent]).AdoptFresh(o);
            targets[i] = o;
            for (int j = shape.componentCounts[i]; j > 0; j--, k++) targets[n + k] = NewComponentLike(comps[k], o, engine, shallow[k]);
        }
        map.index = shape.index;
        map.targets = targets;
        for (int k = 0; k < comps.Length; k++) remap[k]((Component)targets[n + k], map);
        for (int k = 0; k < comps.Length; k++) ((Component)targets[n + k]).OnCloned(map);
        var slots = new object[parts + shape.ownedHint + 1];
        Array.Copy(targets, slots, parts);
        Array.Clear(targets, 0, parts);
        spareSlots = targets;
        var copy = NoteOwned(map, PooledCopy.Make(shape, slots));
        map.index = null;
        map.targets = null;
        spareReuseMap = map;
        return copy;
    }

    /// <summary>
    /// Makes a destroyed pooled copy what <see cref="Clone"/> would make of its template now: objects' names, tags,
    /// layers, transforms and active flags, components' fields copied and remapped, the engine's state of each
    /// cleared, then every component's <see cref="Component.OnCloned"/> in the cloner's order.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "dst is a Component, whose fields the trimmer keeps on every component type; the analysis loses the static type of a value read from an array.")]
    public static void Reuse(PooledCopy p, Engine engine)
    {
        var shape = p.Shape;
        // A copy hook that instantiates while this runs takes a map of its own.
        var map = spareReuseMap ?? new CloneMap();
        spareReuseMap = null;
        map.index = shape.index;
        map.targets = p.targets;
        map.ownedFrom = p.OwnedFrom;
        map.ownedCount = p.OwnedCount;
        int n = shape.objects.Length;
        for (int i = 0; i < n; i++) ((GameObject)p.targets[i]).ResetFrom(shape.objects[i]);
        var comps = shape.components;
        for (int k = 0; k < comps.Length; k++)
        {
            var dst = (Component)p.targets[n + k];
            dst.ResetFrom(comps[k], engine);
            ReuserFor(dst.GetType())(comps[k], dst, map);
        }
        for (int k = 0; k < comps.Length; k++) ((Component)p.targets[n + k]).OnCloned(map);
        NoteOwned(map, p);
        map.index = null;
        map.targets = null;
        map.ownedFrom = map.ownedCount = 0;
        spareReuseMap = map;
    }

    static readonly Dictionary<Type, Action<Component, Component, CloneMap>> reusers = new();
    static readonly MethodInfo reuseValue = typeof(Cloner).GetMethod(nameof(ReuseValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// The in-place field copier of a component type, compiled on first use: plain fields are copied from the
    /// original, fields that may hold references get what the cloner would give them (values that can be
    /// restored in place keep the copy's own).
    /// </summary>
    static Action<Component, Component, CloneMap> ReuserFor([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type t)
    {
        lock (reusers)
        {
            if (reusers.TryGetValue(t, out var r)) return r;
            var copied = new HashSet<FieldInfo>(Fields(t));
            var dm = new DynamicMethod("ReuseFields_" + t.Name, null, [typeof(Component), typeof(Component), typeof(CloneMap)], typeof(Cloner).Module, skipVisibility: true);
            var il = dm.GetILGenerator();
            var src = il.DeclareLocal(t);
            var dst = il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Stloc, src);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Stloc, dst);
            for (var ty = t; ty is not null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
            {
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    il.Emit(OpCodes.Ldloc, dst);
                    il.Emit(OpCodes.Ldloc, src);
                    il.Emit(OpCodes.Ldfld, f);
                    if (copied.Contains(f))
                    {
                        if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
                        il.Emit(OpCodes.Ldloc, dst);
                        il.Emit(OpCodes.Ldfld, f);
                        if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
                        il.Emit(OpCodes.Ldarg_2);
                        il.Emit(OpCodes.Call, reuseValue);
                        il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
                    }
                    il.Emit(OpCodes.Stfld, f);
                }
            }
            il.Emit(OpCodes.Ret);
            r = dm.CreateDelegate<Action<Component, Component, CloneMap>>();
            reusers[t] = r;
            return r;
        }
    }

    static object? ReuseValue(object? original, object? previous, CloneMap map)
    {
        if (original is null || previous is null || ReferenceEquals(original, previous) || previous.GetType() != original.GetType()
            || !map.Owns(previous)) return CopyValue(original, map, 0);
        if (map.copies.TryGetValue(original, out var done)) return done;
        // The copy's own value from its last life (no one else holds it): refilled in place where that is plain.
        object? kept = null;
        switch (original)
        {
            case IInstantiateCopy ic:
                kept = ic.ReuseFor(previous, map);
                break;
            case Array arr when arr.Rank == 1 && ((Array)previous).Length == arr.Length:
            {
                var et = arr.GetType().GetElementType()!;
                if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !ContainsReferences(et)))
                {
                    Array.Copy(arr, (Array)previous, arr.Length);
                    kept = previous;
                }
                else if (!et.IsValueType)
                {
                    var from = (object?[])arr;
                    var into = (object?[])previous;
                    for (int i = 0; i < from.Length; i++) into[i] = CopyValue(from[i], map, 1);
                    kept = previous;
                }
                break;
            }
            case IList list when IsListOfReferences(list.GetType()):
            {
                var into = (IList)previous;
                into.Clear();
                for (int i = 0; i < list.Count; i++) into.Add(CopyValue(list[i], map, 1));
                kept = previous;
                break;
            }
        }
        if (kept is null) return CopyValue(original, map, 0);
        map.copies[original] = kept;
        return kept;
    }

    static readonly Dictionary<Type, bool> listCache = new();

    /// <summary>A List of a reference type, refilled without boxing. Asked on every reuse, so kept.</summary>
    static bool IsListOfReferences(Type t)
    {
        lock (listCache)
        {
            if (!listCache.TryGetValue(t, out var b))
                listCache[t] = b = t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && !t.GetGenericArguments()[0].IsValueType;
            return b;
        }
    }

    /// <summary>The values the copy now holds as its own, for the next reuse to refill.</summary>
    static PooledCopy NoteOwned(CloneMap map, PooledCopy p)
    {
        int n = map.copies.Count;
        var shape = p.Shape;
        int from = p.OwnedFrom;
        var targets = p.targets;
        if (targets.Length < from + n + 1)
        {
            // More than a life before it held: the copy moves into a larger array, the shape again last.
            Array.Resize(ref targets, from + n + 1);
            p = PooledCopy.Make(shape, targets);
        }
        // What the last life owned and this one does not is let go.
        Array.Clear(targets, from, targets.Length - 1 - from);
        int i = from;
        foreach (var v in map.copies.Values) targets[i++] = v;
        map.copies.Clear();
        return p;
    }
}
