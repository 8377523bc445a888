namespace Brixel.Platform;

/// <summary>
/// A loaded content bundle: its templates by asset name. The templates are made with the engine's own object and
/// component calls; they stay alive after the bundle is released for whoever holds them.
/// </summary>
public sealed class AssetBundle
{
    readonly Dictionary<string, GameObject> assets;
    readonly string[] names;

    public string Name { get; }
    public bool IsUnloaded { get; private set; }

    AssetBundle(string name, Dictionary<string, GameObject> assets, string[] names)
    {
        Name = name;
        this.assets = assets;
        this.names = names;
    }

    public string[] GetAllAssetNames() => IsUnloaded ? [] : (string[])names.Clone();

    /// <summary>The template of that asset name, or null when the bundle has none (or was released).</summary>
    public GameObject? LoadAsset(string name) => !IsUnloaded && assets.TryGetValue(name, out var t) ? t : null;

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> its templates go as well.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var t in assets.Values) t.Engine?.Destroy(t);
        assets.Clear();
    }

    /// <summary>Reads, checks and builds a bundle in one call (tools and tests; the download splits the steps).</summary>
    public static AssetBundle Load(Engine engine, ReadOnlyMemory<byte> file, BundleSchema schema, BundleLimits? limits = null) =>
        Build(engine, BundleReader.Read(file, schema, limits));

    /// <summary>Turns checked bundle data into templates. Runs on the main thread.</summary>
    internal static AssetBundle Build(Engine engine, BundleData data)
    {
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var t in data.Textures.Values)
        {
            var tex = new Texture(t.Name, t.Width, t.Height) { Repeat = t.Repeat, PointFilter = t.PointFilter };
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(t.Rgba.AsSpan(0, t.Width * t.Height * 4)).CopyTo(tex.Pixels);
            tex.MarkChanged();
            textures[t.Name] = tex;
        }
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var m in data.Materials.Values)
            materials[m.Name] = new Material(m.Name, m.Color)
            {
                EmissionColor = m.Emission,
                MainTexture = m.Texture is null ? null : textures[m.Texture],
                MainTextureOffset = m.Offset,
                MainTextureScale = m.Scale,
                Unlit = m.Unlit,
            };
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in data.Clips.Values)
        {
            var clip = new AnimationClip(c.Name, c.Length, c.Loop)
            {
                Tracks = c.Tracks.Select(t => new AnimationTrack { Path = t.Path, Property = t.Property, Keys = t.Keys }).ToArray(),
            };
            clips[c.Name] = clip;
        }

        // Every template first, so that references between templates resolve; then the field values.
        var roots = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        int components = 0;
        foreach (var (_, node) in data.Assets) components += CountComponents(node);
        var pending = new List<(GameObject root, Component component, ComponentData data)>(components);
        foreach (var (name, node) in data.Assets)
        {
            var root = engine.CreateTemplate(node.Name);
            Place(root, node);
            AddComponents(root, root, node, pending);
            Children(engine, root, root, node, pending);
            roots[name] = root;
        }
        foreach (var (root, component, cd) in pending)
        {
            foreach (var (field, value) in cd.Values)
                field.Set(component, Resolve(field, value, root, roots, materials, clips));
            component.Enabled = cd.Enabled;
        }
        return new AssetBundle(data.Name, roots, data.Assets.Select(a => a.Name).ToArray());
    }

    static int CountComponents(NodeData node)
    {
        int n = node.Components.Count;
        foreach (var ch in node.Children) n += CountComponents(ch);
        return n;
    }

    static void Children(Engine engine, GameObject root, GameObject parent, NodeData node, List<(GameObject, Component, ComponentData)> pending)
    {
        foreach (var ch in node.Children)
        {
            var o = engine.CreateObject(ch.Name, parent);
            Place(o, ch);
            AddComponents(root, o, ch, pending);
            Children(engine, root, o, ch, pending);
        }
    }

    static void Place(GameObject o, NodeData n)
    {
        o.Tag = n.Tag;
        o.Layer = n.Layer;
        o.LocalPosition = n.Position;
        o.LocalRotation = n.Rotation;
        o.LocalScale = n.Scale;
        if (!n.Active) o.SetActive(false);
    }

    static void AddComponents(GameObject root, GameObject o, NodeData n, List<(GameObject, Component, ComponentData)> pending)
    {
        foreach (var cd in n.Components) pending.Add((root, cd.Type.Add(o), cd));
    }

    // No lambdas here: this runs for every field value of every template, and a lambda that captured the arguments
    // would cost an allocation per call.
    static object? Resolve(BundleField field, object? value, GameObject root, Dictionary<string, GameObject> roots,
        Dictionary<string, Material> materials, Dictionary<string, AnimationClip> clips)
    {
        switch (value)
        {
            case ObjectRef r: return Obj(r, root, roots);
            case ObjectRef[] rs:
            {
                var objects = new GameObject[rs.Length];
                for (int i = 0; i < rs.Length; i++) objects[i] = Obj(rs[i], root, roots)!;
                return objects;
            }
            case ComponentRef cr:
            {
                var target = cr.Path.Length == 0 ? root : root.Find(cr.Path);
                return target is null ? null : cr.Type.FindOn(target);
            }
        }
        switch (field.Kind)
        {
            case BundleValueKind.Materials:
            {
                var names = (string[])value!;
                var list = new Material[names.Length];
                for (int i = 0; i < names.Length; i++) list[i] = materials[names[i]];
                return list;
            }
            case BundleValueKind.Clip:
                return value is string c ? clips[c] : null;
            case BundleValueKind.ClipStates:
            {
                var states = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
                foreach (var (state, clip) in (Dictionary<string, string>)value!) states.Add(state, clips[clip]);
                return states;
            }
            default:
                return value;
        }
    }

    static GameObject? Obj(ObjectRef r, GameObject root, Dictionary<string, GameObject> roots) =>
        r.Path is { } p ? (p.Length == 0 ? root : root.Find(p)) : roots[r.Asset!];

}
