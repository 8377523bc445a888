namespace Brixel.Platform;

/// <summary>The file a bundle was read from, with how it was read: what its templates left for later are built from.</summary>
internal sealed record BundleSource(ReadOnlyMemory<byte> File, BundleSchema Schema, BundleLimits Limits);

/// <summary>
/// The templates of one bundle that wait for their first use. The load has read and checked the whole file; these
/// get only their root then, so whatever holds one (a spawner's slot, another template's reference) holds the
/// built template later. Each is built at its own first copy, from another read of the same bytes (of the
/// templates asked for and of the pictures only they use): read ahead on a worker when asked, or at that copy. A
/// first copy has the others read on a worker at once, ready for their own first copies; a template built ahead
/// without a copy (the copies may never come) does not.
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

    /// <summary>Reads under way or done, not yet taken: which templates each covers.</summary>
    readonly List<(HashSet<string> Assets, Task<Read> Read)> reads = new();

    /// <summary>A read's templates, and the textures of the pictures it decoded, made on its worker.</summary>
    sealed record Read(BundleData Data, List<Texture> Textures);
    /// <summary>Templates read and taken, waiting for their first copy.</summary>
    readonly Dictionary<string, NodeData> nodes = new(StringComparer.Ordinal);
    int unbuilt = shells.Count;
    BundleSource? from = source;

    /// <summary>Starts reading this template on a worker, unless it is read or being read already.</summary>
    public void ReadAhead(GameObject shell)
    {
        string asset = AssetOf(shell);
        if (asset.Length == 0 || !shell.deferred || builtAhead.Contains(shell) || Covered(asset)) return;
        StartRead([asset]);
    }

    /// <summary>Lets go of reads that no first copy has taken (the moment they were made for has passed).</summary>
    public void DropReadAhead() => reads.Clear();

    /// <summary>Built without a copy: still marked, so that their first copy has the others read.</summary>
    readonly HashSet<GameObject> builtAhead = new(ReferenceEqualityComparer.Instance);

    public bool IsBuilt(GameObject shell) => builtAhead.Contains(shell);

    public bool BuildIfRead(GameObject shell)
    {
        if (builtAhead.Contains(shell)) return true;
        string asset = AssetOf(shell);
        if (!nodes.ContainsKey(asset) && !reads.Exists(r => r.Assets.Contains(asset) && r.Read.IsCompleted)) return false;
        Build(shell, copying: false);
        return true;
    }

    public void Build(GameObject shell, bool copying)
    {
        if (!shell.deferred || !ReferenceEquals(Of(shell), this)) return;
        if (builtAhead.Contains(shell))
        {
            if (!copying) return;
            builtAhead.Remove(shell);
            Release(shell);
            ReadRest();
            return;
        }
        if (copying) Release(shell);
        else builtAhead.Add(shell);
        unbuilt--;
        string asset = AssetOf(shell);
        if (!nodes.ContainsKey(asset))
        {
            int at = reads.FindIndex(r => r.Assets.Contains(asset));
            if (at < 0)
            {
                StartRead([asset]);
                at = reads.FindIndex(r => r.Assets.Contains(asset));
                if (at < 0) return;
            }
            var (_, read) = reads[at];
            reads.RemoveAt(at);
            if (!Take(read, asset)) return;
        }
        if (nodes.Remove(asset, out var node) && !shell.IsDestroyed)
        {
            var pending = new List<(GameObject, Component, ComponentData)>();
            AssetBundle.Fill(engine, shell, node, pending);
            AssetBundle.SetValues(pending, roots, materials, clips);
        }
        if (unbuilt == 0)
        {
            // All built: nothing more is read from the file.
            from = null;
            reads.Clear();
            nodes.Clear();
            return;
        }
        if (copying) ReadRest();
    }

    /// <summary>The templates not built yet are read now, on a worker, so that their first copies only build.</summary>
    void ReadRest()
    {
        var rest = new List<string>();
        foreach (var (name, s) in shells)
            if (s.deferred && !builtAhead.Contains(s) && !Covered(name)) rest.Add(name);
        if (rest.Count > 0) StartRead(rest);
    }

    bool Covered(string asset) => nodes.ContainsKey(asset) || reads.Exists(r => r.Assets.Contains(asset));

    bool Take(Task<Read> read, string building)
    {
        Read done;
        try
        {
            done = read.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            // The same bytes passed the full read at load, so this is not expected: the templates stay empty roots.
            engine.Log.Warn($"the content bundle's templates {string.Join(", ", shells.Keys)} could not be built: {ex.Message}");
            foreach (var s in shells.Values) Release(s);
            builtAhead.Clear();
            reads.Clear();
            unbuilt = 0;
            return false;
        }
        foreach (var t in done.Textures) textures.TryAdd(t.Name, t);
        var data = done.Data;
        AssetBundle.AddMaterials(data, null, textures, materials);
        foreach (var (name, node) in data.Assets)
            if (name == building || shells[name].deferred) nodes[name] = node;
        return true;
    }

    string AssetOf(GameObject shell)
    {
        foreach (var (name, s) in shells)
            if (ReferenceEquals(s, shell)) return name;
        return "";
    }

    // On a thread of its own, which ends with the read, as the load's own read: the JSON reader's pooled arrays go with
    // it. The pictures become textures there too: those large arrays are then not made by the frame that builds.
    void StartRead(List<string> assets)
    {
        if (from is not { } src) return;
        var made = new HashSet<string>(textures.Keys, StringComparer.Ordinal);
        var set = new HashSet<string>(assets, StringComparer.Ordinal);
        var scope = new ReadScope(set, name => !made.Contains(name));
        reads.Add((set, Task.Factory.StartNew(() =>
        {
            var data = BundleReader.Read(src.File, src.Schema, src.Limits, scope);
            var made = new List<Texture>();
            foreach (var t in data.Textures.Values)
                if (t.Width > 0) made.Add(AssetBundle.MakeTexture(t));
            return new Read(data, made);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
    }
}
