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
    public static AssetBundle Load(Engine engine, ReadOnlyMemory<byte> file, BundleSchema schema, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        var data = BundleReader.Read(file, schema, limits, null, rootsOnlyForLater: true);
        // A copy of the caller's bytes: templates left for later are built from them after this returns.
        return Build(engine, data, schema.BuildOnFirstUse is null ? null : new BundleSource(file.ToArray(), schema, limits));
    }

    /// <summary>
    /// Turns checked bundle data into templates. Runs on the main thread. With a <paramref name="source"/> (the file
    /// the data was read from), the templates its schema leaves for later get only their root now, and the
    /// pictures and materials that only they use wait with them.
    /// </summary>
    internal static AssetBundle Build(Engine engine, BundleData data, BundleSource? source = null)
    {
        var later = source?.Schema.BuildOnFirstUse is { } wait ? new HashSet<string>(data.Assets.Where(a => wait(a.Name)).Select(a => a.Name), StringComparer.Ordinal) : null;
        if (later is { Count: 0 }) later = null;
        HashSet<string>? usedNow = null;
        if (later is not null)
        {
            usedNow = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, node) in data.Assets)
                if (!later.Contains(name)) MaterialsOf(node, usedNow);
        }
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        AddMaterials(data, usedNow, textures, materials);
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
        var shells = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        int components = 0;
        foreach (var (name, node) in data.Assets)
            if (later is null || !later.Contains(name)) components += CountComponents(node);
        var pending = new List<(GameObject root, Component component, ComponentData data)>(components);
        foreach (var (name, node) in data.Assets)
        {
            var root = engine.CreateTemplate(node.Name);
            Place(root, node);
            roots[name] = root;
            if (later is not null && later.Contains(name))
            {
                shells[name] = root;
                continue;
            }
            AddComponents(root, root, node, pending);
            Children(engine, root, root, node, pending);
        }
        SetValues(pending, roots, materials, clips);
        if (later is not null)
        {
            // Its own list of the roots: releasing the bundle empties the bundle's.
            var deferred = new DeferredTemplates(engine, source!, shells, new Dictionary<string, GameObject>(roots, StringComparer.Ordinal), textures, materials, clips);
            foreach (var shell in shells.Values) deferred.Hold(shell);
        }
        return new AssetBundle(data.Name, roots, data.Assets.Select(a => a.Name).ToArray());
    }

    /// <summary>
    /// The library's materials (only those named in <paramref name="only"/> when given) with their pictures, added
    /// to what is already made; a picture without pixels is one a scoped read passed over, and is never asked for.
    /// </summary>
    internal static void AddMaterials(BundleData data, HashSet<string>? only, Dictionary<string, Texture> textures, Dictionary<string, Material> materials)
    {
        foreach (var m in data.Materials.Values)
        {
            if (materials.ContainsKey(m.Name) || (only is not null && !only.Contains(m.Name))) continue;
            Texture? texture = null;
            if (m.Texture is { } tn && !textures.TryGetValue(tn, out texture))
            {
                texture = MakeTexture(data.Textures[tn]);
                textures[tn] = texture;
            }
            materials[m.Name] = new Material(m.Name, m.Color)
            {
                EmissionColor = m.Emission,
                MainTexture = texture,
                MainTextureOffset = m.Offset,
                MainTextureScale = m.Scale,
                Unlit = m.Unlit,
            };
        }
    }

    /// <summary>A texture of decoded pixels; plain data, so any thread may make it.</summary>
    internal static Texture MakeTexture(TextureData t)
    {
        var texture = new Texture(t.Name, t.Width, t.Height) { Repeat = t.Repeat, PointFilter = t.PointFilter };
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(t.Rgba.AsSpan(0, t.Width * t.Height * 4)).CopyTo(texture.Pixels);
        texture.MarkChanged();
        return texture;
    }

    static void MaterialsOf(NodeData node, HashSet<string> into)
    {
        foreach (var c in node.Components)
            foreach (var (field, value) in c.Values)
                if (field.Kind == BundleValueKind.Materials && value is string[] names) into.UnionWith(names);
        foreach (var ch in node.Children) MaterialsOf(ch, into);
    }

    /// <summary>The children and components of a template whose root is already made.</summary>
    internal static void Fill(Engine engine, GameObject root, NodeData node, List<(GameObject, Component, ComponentData)> pending)
    {
        AddComponents(root, root, node, pending);
        Children(engine, root, root, node, pending);
    }

    internal static void SetValues(List<(GameObject root, Component component, ComponentData data)> pending, Dictionary<string, GameObject> roots,
        Dictionary<string, Material> materials, Dictionary<string, AnimationClip> clips)
    {
        foreach (var (root, component, cd) in pending)
        {
            foreach (var (field, value) in cd.Values)
                field.Set(component, Resolve(field, value, root, roots, materials, clips));
            component.Enabled = cd.Enabled;
        }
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
