using System.Numerics;

namespace Brixel.Platform;

/// <summary>The kinds of value a content bundle may give a component field.</summary>
public enum BundleValueKind
{
    Float, Int, Bool, String, Color, Vector2, Vector3, Enum,
    /// <summary>A list of colours.</summary>
    Colors,
    /// <summary>An object of the same template (by path) or another template of the bundle (by asset name).</summary>
    Object,
    Objects,
    /// <summary>A component of a fixed type on an object of the same template, by path.</summary>
    Component,
    /// <summary>Materials of the bundle's library, by name.</summary>
    Materials,
    /// <summary>An animation clip of the bundle's library, by name.</summary>
    Clip,
    /// <summary>Animator states: state name to clip name.</summary>
    ClipStates,
}

/// <summary>One field a bundle may set, with how to read it (for the writer) and write it (for the loader).</summary>
public sealed class BundleField
{
    public string Name { get; }
    public BundleValueKind Kind { get; }
    /// <summary>For <see cref="BundleValueKind.Component"/>: the schema name of the referenced component type.</summary>
    public string? ComponentType { get; }
    /// <summary>For <see cref="BundleValueKind.Enum"/>: the allowed names, in value order.</summary>
    public IReadOnlyList<string> EnumNames { get; }
    internal readonly Func<Component, object?> Get;
    internal readonly Action<Component, object?> Set;

    internal BundleField(string name, BundleValueKind kind, Func<Component, object?> get, Action<Component, object?> set,
        string? componentType = null, IReadOnlyList<string>? enumNames = null)
    {
        Name = name;
        Kind = kind;
        Get = get;
        Set = set;
        ComponentType = componentType;
        EnumNames = enumNames ?? [];
    }
}

/// <summary>A component type a bundle may name: how it is added to an object and which of its fields may be set.</summary>
public sealed class BundleComponentType
{
    public string Name { get; }
    public Type Type { get; }
    internal readonly Func<GameObject, Component> Add;
    readonly Dictionary<string, BundleField> fields = new(StringComparer.Ordinal);
    readonly List<BundleField> order = new();

    internal BundleComponentType(string name, Type type, Func<GameObject, Component> add)
    {
        Name = name;
        Type = type;
        Add = add;
    }

    public IReadOnlyList<BundleField> Fields => order;
    public BundleField? Field(string name) => fields.GetValueOrDefault(name);
    internal BundleField? Field(ReadOnlySpan<char> name) => fields.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var f) ? f : null;

    internal void AddField(BundleField f)
    {
        if (!fields.TryAdd(f.Name, f)) throw new InvalidOperationException($"{Name}.{f.Name} is registered twice");
        order.Add(f);
    }

    /// <summary>The first component of exactly this type on the object.</summary>
    internal Component? FindOn(GameObject o)
    {
        foreach (var c in o.Components)
            if (!c.IsDestroyed && c.GetType() == Type) return c;
        return null;
    }
}

/// <summary>
/// The allow-list of a content bundle: the only component types and fields a bundle can name. Each entry is
/// registered in code with typed accessors, so loading a bundle never looks a type or a member up by a name taken
/// from the file.
/// </summary>
public sealed class BundleSchema
{
    readonly Dictionary<string, BundleComponentType> byName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, BundleComponentType> byType = new();

    public BundleComponentType? Find(string name) => byName.GetValueOrDefault(name);
    internal BundleComponentType? Find(ReadOnlySpan<char> name) => byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var t) ? t : null;
    public BundleComponentType? Find(Type type) => byType.GetValueOrDefault(type);
    public IEnumerable<BundleComponentType> Types => byName.Values;

    /// <summary>
    /// Templates whose asset names this accepts are read and checked with the rest when a bundle loads, but built
    /// only when first copied (or <see cref="GameObject.EnsureBuilt"/>): until then each is a root with its name,
    /// tag and place and nothing below it, and the bundle's file is kept to build it from. For large templates
    /// that many sessions never use.
    /// </summary>
    public Func<string, bool>? BuildOnFirstUse { get; set; }

    /// <summary>Allows a component type under <paramref name="name"/>; its fields are added on the returned binder.</summary>
    public ComponentBinder<T> Register<T>(string name) where T : Component, new()
    {
        var t = new BundleComponentType(name, typeof(T), o => o.AddComponent(new T()));
        if (byType.ContainsKey(typeof(T)) || !byName.TryAdd(name, t))
            throw new InvalidOperationException($"component type '{name}' is registered twice");
        byType[typeof(T)] = t;
        return new ComponentBinder<T>(t, this);
    }

    /// <summary>The engine's own data components: renderers, colliders, particles, animation, health-bar images, radar marks.</summary>
    public static BundleSchema WithEngineTypes()
    {
        var s = new BundleSchema();
        s.Register<MeshRenderer>("MeshRenderer")
            .Enum("mesh", r => r.Mesh, (r, v) => r.Mesh = v)
            .Materials("materials", r => r.SharedMaterials, (r, v) => r.SharedMaterials = v)
            .Bool("castsShadow", r => r.CastsShadow, (r, v) => r.CastsShadow = v);
        s.Register<BoxCollider>("BoxCollider")
            .Bool("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Vector3("center", c => c.Center, (c, v) => c.Center = v)
            .Vector3("size", c => c.Size, (c, v) => c.Size = v);
        s.Register<SphereCollider>("SphereCollider")
            .Bool("isTrigger", c => c.IsTrigger, (c, v) => c.IsTrigger = v)
            .Vector3("center", c => c.Center, (c, v) => c.Center = v)
            .Float("radius", c => c.Radius, (c, v) => c.Radius = v);
        s.Register<ParticleSystem>("ParticleSystem")
            .Bool("playOnAwake", p => p.PlayOnAwake, (p, v) => p.PlayOnAwake = v)
            .Bool("looping", p => p.Looping, (p, v) => p.Looping = v)
            .Float("duration", p => p.Duration, (p, v) => p.Duration = v)
            .Float("emissionRate", p => p.EmissionRate, (p, v) => p.EmissionRate = v)
            .Int("startBurst", p => p.StartBurst, (p, v) => p.StartBurst = v)
            .Float("startLifetime", p => p.StartLifetime, (p, v) => p.StartLifetime = v)
            .Float("startSpeed", p => p.StartSpeed, (p, v) => p.StartSpeed = v)
            .Float("startSize", p => p.StartSize, (p, v) => p.StartSize = v)
            .Float("endSize", p => p.EndSize, (p, v) => p.EndSize = v)
            .Color("startColor", p => p.StartColor, (p, v) => p.StartColor = v)
            .Color("endColor", p => p.EndColor, (p, v) => p.EndColor = v)
            .Float("gravity", p => p.Gravity, (p, v) => p.Gravity = v)
            .Float("spreadAngle", p => p.SpreadAngle, (p, v) => p.SpreadAngle = v)
            // A bound keeps a hostile bundle from asking for a huge particle buffer.
            .Int("maxParticles", p => p.MaxParticles, (p, v) => p.MaxParticles = Math.Clamp(v, 0, 1024))
            .Bool("additive", p => p.Additive, (p, v) => p.Additive = v);
        s.Register<Animator>("Animator")
            .ClipStates("states", a => a.States, (a, v) => a.States = v)
            .String("defaultState", a => a.DefaultState, (a, v) => a.DefaultState = v);
        s.Register<Animation>("Animation")
            .Clip("clip", a => a.Clip, (a, v) => a.Clip = v)
            .Bool("playAutomatically", a => a.PlayAutomatically, (a, v) => a.PlayAutomatically = v)
            .Bool("unscaledTime", a => a.UnscaledTime, (a, v) => a.UnscaledTime = v);
        s.Register<Image>("Image")
            .Bool("filled", i => i.Filled, (i, v) => i.Filled = v)
            .Color("color", i => i.Color, (i, v) => i.Color = v);
        s.Register<MinimapMarker>("MinimapMarker")
            .Color("color", m => m.Color, (m, v) => m.Color = v)
            .Float("size", m => m.Size, (m, v) => m.Size = v)
            .Bool("pinToEdge", m => m.PinToEdge, (m, v) => m.PinToEdge = v);
        return s;
    }
}

/// <summary>Adds the fields of one allowed component type, each with a typed getter and setter.</summary>
public sealed class ComponentBinder<T> where T : Component
{
    readonly BundleComponentType type;
    readonly BundleSchema schema;

    internal ComponentBinder(BundleComponentType type, BundleSchema schema)
    {
        this.type = type;
        this.schema = schema;
    }

    ComponentBinder<T> Add(string name, BundleValueKind kind, Func<T, object?> get, Action<T, object?> set,
        string? componentType = null, IReadOnlyList<string>? enumNames = null)
    {
        type.AddField(new BundleField(name, kind, c => get((T)c), (c, v) => set((T)c, v), componentType, enumNames));
        return this;
    }

    public ComponentBinder<T> Float(string name, Func<T, float> get, Action<T, float> set) =>
        Add(name, BundleValueKind.Float, c => get(c), (c, v) => set(c, (float)v!));
    public ComponentBinder<T> Int(string name, Func<T, int> get, Action<T, int> set) =>
        Add(name, BundleValueKind.Int, c => get(c), (c, v) => set(c, (int)v!));
    public ComponentBinder<T> Bool(string name, Func<T, bool> get, Action<T, bool> set) =>
        Add(name, BundleValueKind.Bool, c => get(c), (c, v) => set(c, (bool)v!));
    public ComponentBinder<T> String(string name, Func<T, string?> get, Action<T, string?> set) =>
        Add(name, BundleValueKind.String, c => get(c), (c, v) => set(c, (string?)v));
    public ComponentBinder<T> Color(string name, Func<T, Color> get, Action<T, Color> set) =>
        Add(name, BundleValueKind.Color, c => get(c), (c, v) => set(c, (Color)v!));
    public ComponentBinder<T> Colors(string name, Func<T, Color[]> get, Action<T, Color[]> set) =>
        Add(name, BundleValueKind.Colors, c => get(c), (c, v) => set(c, (Color[])v!));
    public ComponentBinder<T> Vector2(string name, Func<T, Vector2> get, Action<T, Vector2> set) =>
        Add(name, BundleValueKind.Vector2, c => get(c), (c, v) => set(c, (Vector2)v!));
    public ComponentBinder<T> Vector3(string name, Func<T, Vector3> get, Action<T, Vector3> set) =>
        Add(name, BundleValueKind.Vector3, c => get(c), (c, v) => set(c, (Vector3)v!));

    /// <summary>An enum field, written by the names of its values.</summary>
    public ComponentBinder<T> Enum<TEnum>(string name, Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum =>
        Add(name, BundleValueKind.Enum, c => System.Enum.GetName(get(c)), (c, v) => set(c, System.Enum.Parse<TEnum>((string)v!)),
            enumNames: System.Enum.GetNames<TEnum>());

    public ComponentBinder<T> Object(string name, Func<T, GameObject?> get, Action<T, GameObject?> set) =>
        Add(name, BundleValueKind.Object, c => get(c), (c, v) => set(c, (GameObject?)v));
    public ComponentBinder<T> Objects(string name, Func<T, GameObject[]> get, Action<T, GameObject[]> set) =>
        Add(name, BundleValueKind.Objects, c => get(c), (c, v) => set(c, (GameObject[])v!));

    /// <summary>A reference to a component of an allowed type (registered before), on an object of the same template.</summary>
    public ComponentBinder<T> Component<TC>(string name, Func<T, TC?> get, Action<T, TC?> set) where TC : Component
    {
        string componentType = schema.Find(typeof(TC))?.Name
            ?? throw new InvalidOperationException($"field '{name}' refers to {typeof(TC).Name}, which is not registered yet");
        return Add(name, BundleValueKind.Component, c => get(c), (c, v) => set(c, (TC?)v), componentType);
    }

    public ComponentBinder<T> Materials(string name, Func<T, Material[]> get, Action<T, Material[]> set) =>
        Add(name, BundleValueKind.Materials, c => get(c), (c, v) => set(c, (Material[])v!));
    public ComponentBinder<T> Clip(string name, Func<T, AnimationClip?> get, Action<T, AnimationClip?> set) =>
        Add(name, BundleValueKind.Clip, c => get(c), (c, v) => set(c, (AnimationClip?)v));
    public ComponentBinder<T> ClipStates(string name, Func<T, Dictionary<string, AnimationClip>> get, Action<T, Dictionary<string, AnimationClip>> set) =>
        Add(name, BundleValueKind.ClipStates, c => get(c), (c, v) => set(c, (Dictionary<string, AnimationClip>)v!));
}
