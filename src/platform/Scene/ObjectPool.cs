using System.Collections;
using System.Reflection;
using System.Reflection.Emit;

namespace Brixel.Platform;

/// <summary>
/// A copy of a pooled template, with what it takes to make it a fresh copy again: the originals of its objects and
/// components, and the map from originals to copies that remaps references.
/// </summary>
internal sealed class PooledCopy
{
    public readonly GameObject Template;
    public readonly GameObject Root;
    /// <summary>Every object of the copy in the order the cloner made them, with its original and its parent's index.</summary>
    internal readonly (GameObject src, GameObject dst, int parent)[] objects;
    /// <summary>Every component, grouped by object in the same order.</summary>
    internal readonly (Component src, Component dst)[] pairs;
    internal readonly int[] childCounts;
    internal readonly int[] componentCounts;
    internal readonly CloneMap map;
    readonly int[] seen;
    internal string cloneName = "";
    string? nameOf;

    internal PooledCopy(GameObject template, (GameObject, GameObject, int)[] objects, (Component, Component)[] pairs, CloneMap map)
    {
        Template = template;
        this.objects = objects;
        this.pairs = pairs;
        this.map = map;
        Root = objects[0].Item2;
        childCounts = new int[objects.Length];
        componentCounts = new int[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            childCounts[i] = objects[i].Item2.children.Count;
            componentCounts[i] = objects[i].Item2.components.Count;
        }
        seen = new int[objects.Length];
        Root.pooledCopy = this;
    }

    /// <summary>The copy's name, as a fresh copy gets it; made again only when the template was renamed.</summary>
    internal string CloneName()
    {
        if (!ReferenceEquals(nameOf, Template.Name))
        {
            nameOf = Template.Name;
            cloneName = Template.Name + "(Clone)";
        }
        return cloneName;
    }

    /// <summary>
    /// Whether the copy can be made fresh in place: every object and component still where the cloner put it, on
    /// both sides. A life that moved, added or destroyed parts, or a template edited in shape since, rules it out.
    /// </summary>
    internal bool Intact()
    {
        if (!Root.destroyed || Root.Parent is not null || Template.destroyed) return false;
        Array.Clear(seen);
        int k = 0;
        for (int i = 0; i < objects.Length; i++)
        {
            var (src, dst, parent) = objects[i];
            if (src.destroyed || !dst.destroyed) return false;
            if (dst.children.Count != childCounts[i] || src.children.Count != childCounts[i]) return false;
            if (dst.components.Count != componentCounts[i] || src.components.Count != componentCounts[i]) return false;
            if (parent >= 0)
            {
                var owner = objects[parent];
                int at = seen[parent]++;
                if (!ReferenceEquals(dst.Parent, owner.dst) || !ReferenceEquals(owner.dst.children[at], dst)
                    || !ReferenceEquals(owner.src.children[at], src)) return false;
            }
            for (int j = 0; j < componentCounts[i]; j++, k++)
            {
                var (cs, cd) = pairs[k];
                if (!ReferenceEquals(dst.components[j], cd) || !ReferenceEquals(src.components[j], cs) || cs.destroyed) return false;
            }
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

    readonly Dictionary<GameObject, Stack<PooledCopy>> idle = new(ReferenceEqualityComparer.Instance);
    readonly List<PooledCopy> released = new();

    /// <summary>A copy made fresh again, or null when the template has none to give.</summary>
    public GameObject? Take(GameObject template, Engine engine)
    {
        if (!idle.TryGetValue(template, out var stack)) return null;
        while (stack.TryPop(out var p))
        {
            if (!p.Intact()) continue;
            Cloner.Reuse(p, engine);
            return p.Root;
        }
        return null;
    }

    /// <summary>A pooled copy was destroyed.</summary>
    public void Released(PooledCopy p) => released.Add(p);

    /// <summary>After the sweep of the frame-call lists: the copies destroyed this frame may be handed out again.</summary>
    public void EndOfFrame()
    {
        if (released.Count == 0) return;
        foreach (var p in released)
        {
            if (!idle.TryGetValue(p.Template, out var stack)) idle[p.Template] = stack = new Stack<PooledCopy>();
            if (stack.Count < Limit) stack.Push(p);
        }
        released.Clear();
    }

    /// <summary>A scene load: the old scene's templates are not cloned again.</summary>
    public void Clear()
    {
        idle.Clear();
        released.Clear();
    }

    internal int IdleCount(GameObject template) => idle.TryGetValue(template, out var s) ? s.Count : 0;
}

internal static partial class Cloner
{
    /// <summary>A fresh copy that remembers its originals, so the pool can make it fresh again later.</summary>
    public static PooledCopy ClonePooled(GameObject source, Engine engine)
    {
        var map = new CloneMap();
        var pairs = new List<(Component src, Component dst)>();
        var objects = new List<(GameObject src, GameObject dst, int parent)>();
        CopyTree(source, null, engine, map, pairs, objects);
        foreach (var (_, dst) in pairs) RemapperFor(dst.GetType())(dst, map);
        foreach (var (_, dst) in pairs) dst.OnCloned(map);
        NoteOwned(map);
        return new PooledCopy(source, objects.ToArray(), pairs.ToArray(), map);
    }

    /// <summary>
    /// Makes a destroyed pooled copy what <see cref="Clone"/> would make of its template now: objects' names, tags,
    /// layers, transforms and active flags, components' fields copied and remapped, the engine's state of each
    /// cleared, then every component's <see cref="Component.OnCloned"/> in the cloner's order.
    /// </summary>
    public static void Reuse(PooledCopy p, Engine engine)
    {
        var map = p.map;
        foreach (var (src, dst, _) in p.objects) dst.ResetFrom(src);
        foreach (var (src, dst) in p.pairs)
        {
            dst.ResetFrom(src, engine);
            ReuserFor(dst.GetType())(src, dst, map);
        }
        foreach (var (_, dst) in p.pairs) dst.OnCloned(map);
        NoteOwned(map);
    }

    static readonly Dictionary<Type, Action<Component, Component, CloneMap>> reusers = new();
    static readonly MethodInfo reuseValue = typeof(Cloner).GetMethod(nameof(ReuseValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// The in-place field copier of a component type, compiled on first use: plain fields are copied from the
    /// original, fields that may hold references get what the cloner would give them (values that can be
    /// restored in place keep the copy's own).
    /// </summary>
    static Action<Component, Component, CloneMap> ReuserFor(Type t)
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
            || map.owned is not { } owned || !owned.Contains(previous)) return CopyValue(original, map, 0);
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
    static void NoteOwned(CloneMap map)
    {
        var owned = map.owned ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        owned.Clear();
        foreach (var v in map.copies.Values) owned.Add(v);
        map.copies.Clear();
    }
}
