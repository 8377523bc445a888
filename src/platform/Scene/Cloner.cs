using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Brixel.Platform;

/// <summary>A value that needs its own copy when the object holding it is cloned (events, per-object data).</summary>
public interface IInstantiateCopy
{
    object CopyFor(CloneMap map);

    /// <summary>
    /// The value for a pooled copy taken again, given the one it held (its own, from its last use): by default a new
    /// copy; a value whose fresh state can be restored in place returns <paramref name="previous"/> restored.
    /// </summary>
    object ReuseFor(object previous, CloneMap map) => CopyFor(map);
}

/// <summary>Maps the originals of a clone to their copies.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    /// <summary>Collections and records already copied in this clone.</summary>
    internal readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);

    // A pooled copy made fresh again maps through its template's index into its own parts instead.
    internal Dictionary<EngineObject, int>? index;
    /// <summary>Of a pooled copy: its parts in the shape's slots, then the collections and records it holds as its own (which a reuse may refill).</summary>
    internal object[]? targets;
    internal int ownedFrom, ownedCount;

    internal bool TryMap(EngineObject o, out EngineObject copy)
    {
        if (index is null) return map.TryGetValue(o, out copy!);
        if (index.TryGetValue(o, out int i)) { copy = (EngineObject)targets![i]; return true; }
        copy = null!;
        return false;
    }

    internal bool Owns(object value)
    {
        for (int i = ownedFrom, end = ownedFrom + ownedCount; i < end; i++)
            if (ReferenceEquals(targets![i], value)) return true;
        return false;
    }

    /// <summary>The copy of an object inside the cloned hierarchy, or the object itself when it lies outside.</summary>
    public T Remap<T>(T o) where T : EngineObject => TryMap(o, out var c) ? (T)c : o;
}

/// <summary>
/// Deep copy of a hierarchy: objects, components and their field values. References to objects inside the hierarchy
/// are remapped to the copies; references outside it (assets, other scene objects) are kept. Arrays, lists, dictionaries
/// and [Serializable] records (classes and structs) are copied; other objects (materials, clips, textures) are shared.
/// </summary>
internal static partial class Cloner
{
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    // The bookkeeping of a clone, kept for the next one: a clone in progress (a copy hook that clones) takes new ones.
    [ThreadStatic] static CloneMap? spareMap;
    [ThreadStatic] static List<(Component src, Component dst)>? sparePairs;

    public static GameObject Clone(GameObject source, Engine engine)
    {
        var map = spareMap ?? new CloneMap();
        var pairs = sparePairs ?? new List<(Component src, Component dst)>();
        spareMap = null;
        sparePairs = null;
        var root = CopyTree(source, null, engine, map, pairs, null);
        foreach (var (_, dst) in pairs) RemapperFor(dst.GetType())(dst, map);
        foreach (var (_, dst) in pairs) dst.OnCloned(map);
        map.map.Clear();
        map.copies.Clear();
        pairs.Clear();
        spareMap = map;
        sparePairs = pairs;
        return root;
    }

    static readonly Dictionary<Type, Action<Component, CloneMap>> remappers = new();
    static readonly MethodInfo copyValue = typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// The field copier of a component type, compiled on first use: for every field that may hold a reference it
    /// reads the value, copies or remaps it, and stores it back, with no reflection left on each clone.
    /// </summary>
    internal static Action<Component, CloneMap> RemapperFor([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type t)
    {
        lock (remappers)
        {
            if (remappers.TryGetValue(t, out var r)) return r;
            var fields = Fields(t);
            if (fields.Length == 0) r = static (_, _) => { };
            else
            {
                // A dynamic method may store into read-only fields, which the copy's own lists and records are.
                var dm = new DynamicMethod("CopyFields_" + t.Name, null, [typeof(Component), typeof(CloneMap)], typeof(Cloner).Module, skipVisibility: true);
                var il = dm.GetILGenerator();
                var self = il.DeclareLocal(t);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, t);
                il.Emit(OpCodes.Stloc, self);
                foreach (var f in fields)
                {
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldloc, self);
                    il.Emit(OpCodes.Ldfld, f);
                    if (f.FieldType.IsValueType) il.Emit(OpCodes.Box, f.FieldType);
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Ldc_I4_0);
                    il.Emit(OpCodes.Call, copyValue);
                    il.Emit(f.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, f.FieldType);
                    il.Emit(OpCodes.Stfld, f);
                }
                il.Emit(OpCodes.Ret);
                r = dm.CreateDelegate<Action<Component, CloneMap>>();
            }
            remappers[t] = r;
            return r;
        }
    }

    /// <param name="objects">When given, every copied object in order, with the index of its parent in the list.</param>
    static GameObject CopyTree(GameObject src, GameObject? parent, Engine engine, CloneMap map, List<(Component, Component)> pairs,
        List<(GameObject src, GameObject dst, int parent)>? objects, int parentIndex = -1)
    {
        var o = NewObjectLike(src, engine);
        map.map[src] = o;
        parent?.AdoptFresh(o);
        int index = -1;
        if (objects is not null)
        {
            index = objects.Count;
            objects.Add((src, o, parentIndex));
        }
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var copy = NewComponentLike(c, o, engine, ShallowCopierFor(c.GetType()));
            map.map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in src.children)
            if (!ch.destroyed) CopyTree(ch, o, engine, map, pairs, objects, index);
        return o;
    }

    /// <summary>A fresh copy of one object, not yet in any hierarchy, with room for its original's children and components.</summary>
    static GameObject NewObjectLike(GameObject src, Engine engine)
    {
        var o = new GameObject(engine, src.Name, src.children.Count, src.components.Count)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) o.SetActive(false);
        return o;
    }

    /// <summary>A copy of a component with every field as its original's but the engine's own state, added to <paramref name="o"/>.</summary>
    static Component NewComponentLike(Component c, GameObject o, Engine engine, Func<Component, Component> shallow)
    {
        // Which hooks the type has is worked out once on the original, and every copy inherits it with the fields.
        _ = c.Hooks;
        var copy = shallow(c);
        copy.destroyed = false;
        copy.destroyQueued = false;
        copy.awoken = copy.started = copy.enableCalled = copy.startQueued = copy.tracked = false;
        copy.sleeping = copy.unlisted = false;
        copy.listedCoroutines = copy.listedInvokes = 0;
        copy.Engine = engine;
        copy.gameObjectField = o;
        o.components.Add(copy);
        return copy;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<Component, Component>> shallowCopiers = new();
    static readonly MethodInfo typeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;

    /// <summary>
    /// The field-for-field copier of a component type, compiled on first use: a new instance without its constructor,
    /// every field stored from the original's. What MemberwiseClone gives, at about half its cost, which goes through
    /// the runtime for each object.
    /// </summary>
    internal static Func<Component, Component> ShallowCopierFor([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type t) =>
        shallowCopiers.TryGetValue(t, out var f) ? f : shallowCopiers.GetOrAdd(t, CompileShallowCopier(t));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The walk lists the fields the type has; a field the trimmer removed is in no instance and nothing of it is to be copied.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The same walk over the type's base classes.")]
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = "No constructor runs: the new instance only needs the type, which a live component of it keeps.")]
    static Func<Component, Component> CompileShallowCopier([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type t)
    {
        var dm = new DynamicMethod("ShallowCopy_" + t.Name, typeof(Component), [typeof(Component)], typeof(Cloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(t);
        var dst = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldtoken, t);
        il.Emit(OpCodes.Call, typeFromHandle);
        il.Emit(OpCodes.Call, typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.GetUninitializedObject))!);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, dst);
        for (var ty = t; ty is not null && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ldloc, dst);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component, Component>>();
    }

    static FieldInfo[] Fields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields)] Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var ty = t; ty is not null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
            {
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                    if (f.FieldType.IsValueType && !ContainsReferences(f.FieldType)) continue;
                    if (f.IsInitOnly && !f.FieldType.IsValueType && !typeof(IInstantiateCopy).IsAssignableFrom(f.FieldType)
                        && !typeof(IList).IsAssignableFrom(f.FieldType) && !typeof(IDictionary).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }

    static readonly Dictionary<Type, bool> refCache = new();

    static bool ContainsReferences(Type t)
    {
        lock (refCache)
        {
            if (refCache.TryGetValue(t, out var b)) return b;
            b = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(t).Invoke(null, null)!;
            refCache[t] = b;
            return b;
        }
    }

    // Deep enough for any record chain a game builds, shallow enough for the stack.
    const int MaxDepth = 256;

    static object? CopyValue(object? v, CloneMap map, int depth)
    {
        if (v is null) return v;
        switch (v)
        {
            case EngineObject eo:
                return map.TryMap(eo, out var mapped) ? mapped : eo;
            case string:
            case Delegate:
                return v;
        }
        var t = v.GetType();
        // Each collection or record is copied once per clone, so shared ones stay shared and loops stay loops.
        if (!t.IsValueType && map.copies.TryGetValue(v, out var done)) return done;
        if (depth > MaxDepth) return v;
        switch (v)
        {
            case IInstantiateCopy ic:
            {
                var copy = ic.CopyFor(map);
                map.copies[v] = copy;
                return copy;
            }
            case Array arr:
            {
                // Nothing can be written into an empty array: the copy may share it.
                if (arr.Length == 0) return v;
                var et = t.GetElementType()!;
                var flat = t.IsSZArray ? ArrayCopierFor(t)(arr) : arr.Clone();
                map.copies[v] = flat;
                if (et.IsPrimitive || et.IsEnum || et == typeof(string) || (et.IsValueType && !ContainsReferences(et))) return flat;
                if (!et.IsValueType && flat is object?[] refs && arr.Rank == 1)
                {
                    // Arrays of references (objects, materials, records) are copied in place, without reflection.
                    for (int i = 0; i < refs.Length; i++) refs[i] = CopyValue(refs[i], map, depth + 1);
                    return flat;
                }
                var copy = (Array)flat;
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
                return copy;
            }
            case IList list when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)EmptyLike(t)(v);
                map.copies[v] = copy;
                foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
                return copy;
            }
            case IDictionary dict when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)EmptyLike(t)(v);
                map.copies[v] = copy;
                foreach (DictionaryEntry entry in dict)
                    copy[CopyValue(entry.Key, map, depth + 1)!] = CopyValue(entry.Value, map, depth + 1);
                return copy;
            }
        }
        if (!IsRecord(t)) return v;
        // A [Serializable] record belongs to the component that holds it.
        object rec;
        if (t.IsValueType)
        {
            if (!ContainsReferences(t)) return v;
            rec = RuntimeHelpers.GetObjectValue(v)!; // a box of our own to write into
        }
        else
        {
            rec = memberwiseClone.Invoke(v, null)!;
            map.copies[v] = rec;
        }
        foreach (var f in RecordFields(t))
        {
            var fv = f.GetValue(rec);
            var nfv = CopyValue(fv, map, depth + 1);
            if (!ReferenceEquals(fv, nfv)) f.SetValue(rec, nfv);
        }
        return rec;
    }

    static readonly Dictionary<Type, Func<object, object>> emptyMakers = new();

    /// <summary>
    /// For a List or Dictionary type: a maker of an empty one sized (and, for a dictionary, compared) like a given
    /// one. Compiled once per type, since every clone of a car copies several.
    /// </summary>
    static Func<object, object> EmptyLike(Type t)
    {
        lock (emptyMakers)
        {
            if (emptyMakers.TryGetValue(t, out var f)) return f;
            var args = t.GetGenericArguments();
            var name = args.Length == 1 ? nameof(EmptyList) : nameof(EmptyDictionary);
            f = typeof(Cloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args)
                .CreateDelegate<Func<object, object>>();
            emptyMakers[t] = f;
            return f;
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<Array, Array>> arrayCopiers = new();

    /// <summary>
    /// For a one-dimensional array type: a maker of a flat copy (a new array, the elements copied as they are). An
    /// array's Clone goes through the runtime for each copy; a typed new and copy do not, and a car has many arrays.
    /// </summary>
    static Func<Array, Array> ArrayCopierFor(Type t) =>
        arrayCopiers.TryGetValue(t, out var f) ? f : arrayCopiers.GetOrAdd(t, static t =>
            typeof(Cloner).GetMethod(nameof(FlatCopy), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t.GetElementType()!)
                .CreateDelegate<Func<Array, Array>>());

    static Array FlatCopy<T>(Array array)
    {
        var from = (T[])array;
        var copy = new T[from.Length];
        from.AsSpan().CopyTo(copy);
        return copy;
    }

    static object EmptyList<T>(object list) => new List<T>(((List<T>)list).Count);

    static object EmptyDictionary<K, V>(object dict) where K : notnull
    {
        var d = (Dictionary<K, V>)dict;
        return new Dictionary<K, V>(d.Count, d.Comparer);
    }

    static readonly Dictionary<Type, bool> recordCache = new();

    /// <summary>A [Serializable] class or struct: copied with its holder. Asked for every shared asset, so kept.</summary>
    static bool IsRecord(Type t)
    {
        lock (recordCache)
        {
            if (!recordCache.TryGetValue(t, out var b)) recordCache[t] = b = t.IsDefined(typeof(SerializableAttribute), false);
            return b;
        }
    }

    static readonly Dictionary<Type, FieldInfo[]> recordFieldCache = new();

    /// <summary>The fields of a record that may hold references, its base classes' included.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The walk lists the fields the record's type has. A field the trimmer removed is in no instance and no code reads or writes it: there is nothing of it to copy.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The same walk over the record's base classes.")]
    static FieldInfo[] RecordFields(Type t)
    {
        lock (recordFieldCache)
        {
            if (recordFieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var ty = t; ty is not null && ty != typeof(object) && ty != typeof(ValueType); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || (ft.IsValueType && !ContainsReferences(ft))) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            recordFieldCache[t] = fs;
            return fs;
        }
    }
}
