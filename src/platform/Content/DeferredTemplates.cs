namespace Brixel.Platform;

/// <summary>The file a bundle was read from, with how it was read: what its templates left for later are built from.</summary>
internal sealed record BundleSource(ReadOnlyMemory<byte> File, BundleSchema Schema, BundleLimits Limits);

/// <summary>
/// The templates of one bundle that wait for their first use. The load has read and checked the whole file; these
/// get only their root then, so whatever holds one (a spawner's slot, another template's reference) holds the
/// built template later. One more read of the same bytes, of these templates and of the pictures only they use,
/// serves them all: on a worker when asked ahead, or at the first copy that needs it. Each template is built at its
/// own first copy, so no one frame builds them all.
/// </summary>
internal sealed class DeferredTemplates(Engine engine, BundleSource source, Dictionary<string, GameObject> shells, Dictionary<string, GameObject> roots,
    Dictionary<string, Texture> textures, Dictionary<string, Material> materials, Dictionary<string, AnimationClip> clips)
{
    // Weak on the templates: a scene's templates go with it, and with them what they would be built from.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, DeferredTemplates> waiting = new();

    public static DeferredTemplates? Of(GameObject shell) => waiting.TryGetValue(shell, out var d) ? d : null;

    public void Hold(GameObject shell)
    {
        waiting.AddOrUpdate(shell, this);
        shell.deferred = true;
    }

    static void Release(GameObject shell)
    {
        shell.deferred = false;
        waiting.Remove(shell);
    }

    BundleSource? from = source;
    Task<BundleData>? reading;
    Dictionary<string, NodeData>? nodes;
    int unbuilt = shells.Count;

    /// <summary>Starts the read on a worker, once.</summary>
    public void ReadAhead()
    {
        if (from is { } src && reading is null) reading = Read(src);
    }

    public void DropReadAhead()
    {
        // Once a template has been built from the read, the others wait in it for their own first copies.
        if (nodes is null) reading = null;
    }

    public void Build(GameObject shell)
    {
        if (!shell.deferred || !ReferenceEquals(Of(shell), this)) return;
        Release(shell);
        --unbuilt;
        if (nodes is null && from is { } src) Take(reading ?? Read(src));
        if (nodes is not null && nodes.Remove(AssetOf(shell), out var node) && !shell.IsDestroyed)
        {
            var pending = new List<(GameObject, Component, ComponentData)>();
            AssetBundle.Fill(engine, shell, node, pending);
            AssetBundle.SetValues(pending, roots, materials, clips);
        }
        if (unbuilt == 0) nodes = null;
    }

    void Take(Task<BundleData> read)
    {
        from = null;
        reading = null;
        BundleData data;
        try
        {
            data = read.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // The same bytes passed the full read at load, so this is not expected: the templates stay empty roots.
            engine.Log.Warn($"the content bundle's templates {string.Join(", ", shells.Keys)} could not be built: {ex.Message}");
            foreach (var s in shells.Values) Release(s);
            unbuilt = 0;
            return;
        }
        AssetBundle.AddMaterials(data, null, textures, materials);
        nodes = new Dictionary<string, NodeData>(StringComparer.Ordinal);
        foreach (var (name, node) in data.Assets)
            if (shells.ContainsKey(name)) nodes[name] = node;
    }

    string AssetOf(GameObject shell)
    {
        foreach (var (name, s) in shells)
            if (ReferenceEquals(s, shell)) return name;
        return "";
    }

    // On a thread of its own, which ends with the read, as the load's own read: the JSON reader's pooled arrays go with it.
    Task<BundleData> Read(BundleSource src)
    {
        var made = new HashSet<string>(textures.Keys, StringComparer.Ordinal);
        var scope = new ReadScope(new HashSet<string>(shells.Keys, StringComparer.Ordinal), name => !made.Contains(name));
        return Task.Factory.StartNew(() => BundleReader.Read(src.File, src.Schema, src.Limits, scope),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }
}
