using Brixel.Platform;
using Raylib_cs;
using EngineTexture = Brixel.Platform.Texture;

namespace Brixel.Desktop;

/// <summary>
/// GPU copies of the engine's textures: uploaded on first use and again whenever the texture's version changes;
/// ones not drawn for a while are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> stale = new();
    readonly ILog log;
    long frame;
    const long KeepFrames = 600;

    public TextureCache(ILog log) => this.log = log;

    public int Count => entries.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        stale.Clear();
        foreach (var (t, e) in entries)
            if (frame - e.LastUsed > KeepFrames) stale.Add(t);
        foreach (var t in stale)
        {
            Raylib.UnloadTexture(entries[t].Gpu);
            entries.Remove(t);
        }
        stale.Clear();
    }

    /// <summary>The GPU texture for an engine texture; a texture that cannot be uploaded gives null (drawn untextured).</summary>
    public Texture2D? Get(EngineTexture t)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            var gpu = Upload(t);
            if (gpu is null) return null;
            e = new Entry { Gpu = gpu.Value, Version = t.Version };
            entries[t] = e;
        }
        else if (e.Version != t.Version)
        {
            fixed (Color32* p = t.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            if (!t.PointFilter) Raylib.GenTextureMipmaps(ref e.Gpu);
            e.Version = t.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>
    /// Uploads the textures of up to <paramref name="budget"/> renderers not yet on the GPU (and keeps those already
    /// there); gives the budget left.
    /// </summary>
    internal int Prepare(List<RenderItem> items, int budget)
    {
        for (int i = 0; i < items.Count && budget > 0; i++)
        {
            var mats = items[i].Renderer.SharedMaterials;
            if (mats.Length == 0 || mats[0]?.MainTexture is not { } t) continue;
            if (!entries.ContainsKey(t)) budget--;
            Get(t);
        }
        return budget;
    }

    Texture2D? Upload(EngineTexture t)
    {
        if (t.Pixels.Length != t.Width * t.Height)
        {
            log.Warn($"texture '{t.Name}' has {t.Pixels.Length} pixels for {t.Width}x{t.Height}; drawn without it");
            return null;
        }
        Texture2D gpu;
        fixed (Color32* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        if (gpu.Id == 0)
        {
            log.Warn($"texture '{t.Name}' could not be uploaded; drawn without it");
            return null;
        }
        if (t.PointFilter) Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        else
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
