namespace Brixel.Desktop;

/// <summary>
/// The memory a covered start (the splash) uses and leaves. The collector's own budget lets a burst of start-up
/// garbage pile up by tens of megabytes before it looks, and the loading barely collects on its own; so after each
/// drawn frame under the cover that followed another <see cref="CollectEvery"/> bytes of allocation (the first such
/// frame takes the whole start: services, engine, scene, font), and once more just before the first frame that
/// shows the world is drawn, the collector compacts and hands what is free back to the system. Frames under the
/// cover show nothing that moves, so the pauses go unseen; from the world's first frame on, the collector runs as
/// it likes.
/// </summary>
internal sealed class LoadingEnd
{
    /// <summary>
    /// Less than the loading allocates in one of its steps (reading the bundle, about 10 MB; building its templates,
    /// about 6 MB), so the garbage of each step goes before the next.
    /// </summary>
    public const long CollectEvery = 4L << 20;

    readonly Func<long> allocated;
    readonly Action collect;
    readonly Action? ended;
    readonly Func<bool>? letGo;
    bool covered, done;
    long collectedAt;

    /// <param name="allocated">Bytes allocated by the process so far.</param>
    /// <param name="collect">A full, compacting collection that gives free memory back.</param>
    /// <param name="ended">Runs once, on the first frame that shows the world.</param>
    /// <param name="letGo">True once after the loading let go of a large part of what it had made (the frame's collection is due then).</param>
    public LoadingEnd(Func<long> allocated, Action collect, Action? ended = null, Func<bool>? letGo = null)
    {
        this.allocated = allocated;
        this.collect = collect;
        this.ended = ended;
        this.letGo = letGo;
    }

    static volatile bool processLoaded;
    static int bundleBuilt;

    /// <summary>The loading of this process: its collections are the collector's own, and they end its <see cref="AfterBundleRead"/> ones.</summary>
    public static LoadingEnd ForProcess(Action? ended = null) => new(() => GC.GetTotalAllocatedBytes(), CollectProcess, () =>
    {
        processLoaded = true;
        ended?.Invoke();
    }, () => Interlocked.Exchange(ref bundleBuilt, 0) == 1);

    /// <summary>
    /// After the content bundle was built into its templates (on the main thread): what it was read into, about
    /// 5 MB, is garbage then, and goes after the frame while the loading is still covered.
    /// </summary>
    public static void AfterBundleBuilt()
    {
        if (!processLoaded) Volatile.Write(ref bundleBuilt, 1);
    }

    /// <summary>
    /// After the content bundle was read (on its worker): the reading allocates about three times what it keeps,
    /// most of it while the start is still under way, so that garbage goes at once while the process loads.
    /// </summary>
    public static void AfterBundleRead()
    {
        if (!processLoaded) CollectProcess();
    }

    /// <summary>
    /// Less than what reading one of the bundle's city patches leaves behind, and a fraction of the whole read
    /// (about 10 MB), which otherwise piles up while the window's first frame is made.
    /// </summary>
    public const long CollectEveryWhileReading = 2L << 20;

    /// <summary>
    /// Between the templates of a bundle read (on its worker), while the process loads: a collection after every
    /// further <see cref="CollectEveryWhileReading"/> bytes of allocation, so the read's garbage goes as it is made.
    /// </summary>
    public static Action WhileReading(Func<long> allocated, Action collect, Func<bool> loaded)
    {
        long collectedAt = allocated();
        return () =>
        {
            if (loaded() || allocated() - collectedAt < CollectEveryWhileReading) return;
            collect();
            collectedAt = allocated();
        };
    }

    /// <summary>
    /// The process's <see cref="WhileReading"/>, counted from the first template of the read on this thread (each
    /// read has a thread of its own).
    /// </summary>
    public static void AfterBundleTemplate() => (processReading ??= WhileReading(() => GC.GetTotalAllocatedBytes(), CollectProcess, () => processLoaded))();

    [ThreadStatic] static Action? processReading;

    static void CollectProcess() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    public bool Done => done;

    /// <summary>
    /// Before a frame is drawn; <paramref name="hidden"/>: the frame's UI covers the whole world. The first frame with
    /// the world uploads its textures and meshes and builds the driver's state for them: the loading's garbage goes
    /// before that, not on top of it.
    /// </summary>
    public void BeforeDraw(bool hidden)
    {
        if (!done && !hidden) End();
    }

    /// <summary>After each drawn frame; <paramref name="hidden"/>: the frame's UI covered the whole world.</summary>
    public void Update(bool hidden)
    {
        if (done) return;
        if (hidden)
        {
            covered = true;
            // Both are asked, so a let-go is not left over for a later frame.
            bool freed = letGo?.Invoke() ?? false;
            if (freed || allocated() - collectedAt >= CollectEvery) Collect();
            return;
        }
        End();
    }

    void End()
    {
        done = true;
        if (covered) Collect();
        ended?.Invoke();
    }

    void Collect()
    {
        collect();
        // Counted from after the collection: what it allocated itself is no part of the next step.
        collectedAt = allocated();
    }
}
