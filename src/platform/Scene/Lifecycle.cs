using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brixel.Platform;

/// <summary>
/// Calls the lifecycle hooks in the usual order: created (Awake), enabled, once before the first frame (Start),
/// every frame, after all updates, disabled, destroyed. Objects created mid-frame get their Start before their first
/// frame update, which is the next frame.
/// </summary>
internal sealed class Lifecycle
{
    readonly Engine engine;
    internal readonly List<Component> updaters = new();
    /// <summary>
    /// The update orders of <see cref="updaters"/>, side by side: the list is in that order, so a component is found in
    /// it by a search of these, without reading the components passed over.
    /// </summary>
    readonly List<long> updateOrders = new();
    /// <summary>Update orders of destroyed components still in the update list.</summary>
    readonly List<long> leavingUpdaters = new();
    /// <summary>Components that went to sleep since the update list was last swept of sleepers.</summary>
    readonly List<Component> fellAsleep = new();
    readonly List<long> sweptOrders = new();
    internal readonly List<Component> lateUpdaters = new();
    internal readonly List<Component> fixedUpdaters = new();
    readonly List<Component> startQueue = new();
    bool needsCompact;
    /// <summary>Destroyed components still in the frame-call lists; the lists are swept once they are a good share.</summary>
    int destroyedListed;
    /// <summary>Sleeping components still in the update list, swept out with the destroyed.</summary>
    int sleepingListed;
    int framesUnswept;
    long nextUpdateOrder;

    // The update pass as it runs: where it stands, so a component woken meanwhile is called this frame exactly when
    // its place is still ahead, and the clock of the passes (Σ dt and Σ dt·clock, as a frame-by-frame clock would
    // sum them) before and after this frame's.
    bool inUpdatePass;
    int passIndex, passEnd;
    long passOrder;
    double passClock, passFall, clockBefore, fallBefore;

    /// <summary>Counts the sweeps of the frame-call lists: a pooled copy may come back once one has passed since its destroy.</summary>
    public int Compactions { get; private set; }

    public Lifecycle(Engine engine) => this.engine = engine;

    /// <summary>Brings a freshly built subtree into the scene: registers every component, then wakes the active ones.</summary>
    public void Register(GameObject root)
    {
        RegisterTree(root);
        if (root.ActiveInHierarchy) Activate(root);
    }

    void RegisterTree(GameObject o)
    {
        o.inScene = true;
        o.IsTemplate = false;
        o.Engine = engine;
        foreach (var c in o.components) Track(c);
        foreach (var ch in o.children) RegisterTree(ch);
    }

    void Track(Component c)
    {
        c.Engine = engine;
        if (c.tracked) return;
        c.tracked = true;
        var h = c.Hooks;
        if ((h & HookMask.Update) != 0)
        {
            c.updateOrder = ++nextUpdateOrder;
            updaters.Add(c);
            updateOrders.Add(c.updateOrder);
        }
        if ((h & HookMask.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((h & HookMask.FixedUpdate) != 0) fixedUpdaters.Add(c);
    }

    public void ComponentAdded(Component c)
    {
        Track(c);
        var o = c.gameObject;
        if (!o.ActiveInHierarchy) return;
        Wake(c);
        EnableIfNeeded(c);
    }

    /// <summary>The object (or an ancestor) changed its active flag.</summary>
    public void ActiveChanged(GameObject o, bool wasActive)
    {
        bool now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(o);
        else Deactivate(o);
    }

    void Activate(GameObject o)
    {
        // An Awake or OnEnable above may have switched an ancestor off again.
        if (o.destroyed || !o.ActiveInHierarchy) return;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) Wake(comps[i]);
        for (int i = 0; i < comps.Count; i++) EnableIfNeeded(comps[i]);
        for (int i = 0; i < o.children.Count; i++) Activate(o.children[i]);
    }

    void Deactivate(GameObject o)
    {
        if (o.destroyed) return;
        // OnDisable may move children or components about, so walk copies of the lists; a few components are copied
        // on the stack (most objects have one to three).
        int nc = o.components.Count;
        if (nc <= FewComponents.Size)
        {
            var few = new FewComponents();
            Span<Component?> comps = few;
            for (int i = 0; i < nc; i++) comps[i] = o.components[i];
            for (int i = 0; i < nc; i++) Disable(comps[i]!);
        }
        else
        {
            var comps = componentCopies.Take(o.components.AsSpan(), out nc);
            for (int i = 0; i < nc; i++) Disable(comps[i]);
            componentCopies.Give(comps, nc);
        }
        if (o.children.Count == 0) return;
        var kids = childCopies.Take(o.children, out int nk);
        for (int i = 0; i < nk; i++)
        {
            var ch = kids[i];
            if (ReferenceEquals(ch.Parent, o) && ch.ActiveSelf) Deactivate(ch);
        }
        childCopies.Give(kids, nk);
    }

    void Disable(Component c)
    {
        if (c.enableCalled)
        {
            c.enableCalled = false;
            engine.SafeCall(c, static x => x.OnDisable());
        }
        // Like the engine we imitate, an object switched off stops its timed sequences and loses its delayed calls.
        // Most components have neither: no call for them.
        if (c.listedCoroutines != 0) engine.Scheduler.StopAll(c);
        if (c.listedInvokes != 0) engine.Scheduler.CancelInvoke(c, null);
    }

    [InlineArray(Size)]
    struct FewComponents
    {
        public const int Size = 4;
        Component? first;
    }

    // Copies of the lists walked while callbacks may change them, one level per nested walk: destroying thousands
    // of effects a frame, the shared array pool's look-ups were a good part of the work.
    readonly ListCopies<Component> componentCopies = new();
    readonly ListCopies<GameObject> childCopies = new();

    sealed class ListCopies<T> where T : class
    {
        T[][] levels = new T[8][];
        int depth;

        public T[] Take(List<T> list, out int n) => Take(CollectionsMarshal.AsSpan(list), out n);

        public T[] Take(ReadOnlySpan<T> list, out int n)
        {
            n = list.Length;
            if (depth == levels.Length) Array.Resize(ref levels, depth * 2);
            var a = levels[depth];
            if (a is null || a.Length < n) levels[depth] = a = new T[Math.Max(4, n)];
            list.CopyTo(a);
            depth++;
            return a;
        }

        /// <summary>Hands back the latest copy taken, letting go of what it held.</summary>
        public void Give(T[] a, int n)
        {
            Array.Clear(a, 0, n);
            depth--;
        }
    }

    void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        engine.SafeCall(c, static x => x.Awake());
    }

    void EnableIfNeeded(Component c)
    {
        if (c.destroyed || !c.Enabled || c.enableCalled || !c.gameObject.ActiveInHierarchy) return;
        c.enableCalled = true;
        engine.SafeCall(c, static x => x.OnEnable());
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    public void EnabledChanged(Component c)
    {
        if (!c.gameObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            Wake(c);
            EnableIfNeeded(c);
        }
        else if (c.enableCalled)
        {
            c.enableCalled = false;
            engine.SafeCall(c, static x => x.OnDisable());
        }
    }

    public void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            // Each start reads the component and its object, made a while ago when effects spawn in crowds: asked for
            // from memory a few ahead.
            int n = startQueue.Count;
            if (i + 4 < n) Fetch.Ahead(startQueue[i + 4]);
            if (i + 2 < n) Fetch.Ahead(startQueue[i + 2].gameObjectField);
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || c.destroyed || !c.IsActiveAndEnabled) continue;
            c.started = true;
            engine.SafeCall(c, static x => x.Start());
        }
        startQueue.Clear();
    }

    /// <summary>The frame updates, in the order the components joined them; see <see cref="RunUpdates"/>.</summary>
    public void RunFrameUpdates()
    {
        float dt = engine.Time.DeltaTime;
        clockBefore = passClock;
        fallBefore = passFall;
        passClock += dt;
        passFall += dt * passClock;
        inUpdatePass = true;
        passEnd = updaters.Count; // components created during the pass wait for the next frame
        try
        {
            // The list only shrinks when a scene is loaded at once from inside the pass.
            for (passIndex = 0; passIndex < passEnd && passIndex < updaters.Count; passIndex++)
            {
                var c = updaters[passIndex];
                // The loads of the next components overlap this one's update instead of waiting in line: with tens of
                // thousands of effects alive, few of them are still in the caches, and a sleeping or finished one
                // passes in a moment, so the components are asked for eight ahead and their objects four.
                int ahead = Math.Min(passEnd, updaters.Count);
                if (passIndex + 8 < ahead) Fetch.Ahead(updaters[passIndex + 8]);
                if (passIndex + 4 < ahead) Fetch.Ahead(updaters[passIndex + 4].gameObjectField);
                if (passIndex + 1 < ahead) updaters[passIndex + 1].FetchAhead();
                if (c.sleeping) continue;
                if (c.destroyed) { needsCompact = true; continue; }
                if (!c.started || !c.IsActiveAndEnabled) continue;
                passOrder = c.updateOrder;
                engine.SafeCall(c, static x => x.Update());
            }
        }
        finally { inUpdatePass = false; }
    }

    /// <summary>
    /// Takes <paramref name="c"/> out of the frame updates until <see cref="Resume"/>: for a component whose update has
    /// nothing to do for a while (a finished burst whose particles fly on by themselves). It keeps its place.
    /// </summary>
    public void Sleep(Component c)
    {
        if (c.sleeping || !c.tracked || (c.Hooks & HookMask.Update) == 0) return;
        c.sleeping = true;
        sleepingListed++;
        fellAsleep.Add(c);
        needsCompact = true;
    }

    /// <summary>Puts a sleeping component back into the frame updates where it stood; this frame's pass calls it if its place is still ahead.</summary>
    public void Resume(Component c)
    {
        if (!c.sleeping) return;
        c.sleeping = false;
        if (!c.unlisted)
        {
            if (sleepingListed > 0) sleepingListed--;
            return;
        }
        c.unlisted = false;
        if (c.destroyed) return;
        int lo = updateOrders.BinarySearch(c.updateOrder);
        if (lo < 0) lo = ~lo;
        updaters.Insert(lo, c);
        updateOrders.Insert(lo, c.updateOrder);
        if (!inUpdatePass) return;
        if (lo <= passIndex) passIndex++;
        passEnd++;
    }

    /// <summary>
    /// The clock of the update passes (Σ dt, Σ dt·clock) as <paramref name="c"/> has lived them so far: during the
    /// pass, this frame counts once the pass has gone past the component's place.
    /// </summary>
    public (double Clock, double Fall) UpdateClock(Component c) =>
        inUpdatePass && c.updateOrder > passOrder ? (clockBefore, fallBefore) : (passClock, passFall);

    public void RunUpdates(List<Component> list, Action<Component> call)
    {
        int n = list.Count; // components created during the pass wait for the next frame
        // The list only shrinks when a scene is loaded at once from inside the pass.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            int ahead = Math.Min(n, list.Count);
            if (i + 8 < ahead) Fetch.Ahead(list[i + 8]);
            if (i + 4 < ahead) Fetch.Ahead(list[i + 4].gameObjectField);
            if (c.destroyed) { needsCompact = true; continue; }
            if (!c.started || !c.IsActiveAndEnabled) continue;
            engine.SafeCall(c, call);
        }
    }

    /// <summary>Destroys a subtree now: disabled, destroyed, detached.</summary>
    public void DestroyNow(GameObject o)
    {
        if (o.destroyed) return;
        if (o.inScene) Deactivate(o);
        MarkDestroyed(o);
        if (o.Parent is { } p)
        {
            p.children.Remove(o);
            p.BranchChanged();
        }
        else engine.DropDestroyedRoot(o);
        needsCompact = true;
        if (o.pooledCopy is { } copy) engine.Pool.Released(copy, Compactions);
    }

    void MarkDestroyed(GameObject o)
    {
        // OnDestroy may move children out; those that left live on.
        if (o.children.Count > 0)
        {
            var kids = childCopies.Take(o.children, out int nk);
            for (int i = 0; i < nk; i++)
                if (ReferenceEquals(kids[i].Parent, o)) MarkDestroyed(kids[i]);
            childCopies.Give(kids, nk);
        }
        int nc = o.components.Count;
        if (nc <= FewComponents.Size)
        {
            var few = new FewComponents();
            Span<Component?> comps = few;
            for (int i = 0; i < nc; i++) comps[i] = o.components[i];
            for (int i = 0; i < nc; i++) DestroyComponentState(comps[i]!);
        }
        else
        {
            var comps = componentCopies.Take(o.components.AsSpan(), out nc);
            for (int i = 0; i < nc; i++) DestroyComponentState(comps[i]);
            componentCopies.Give(comps, nc);
        }
        o.destroyed = true;
    }

    void DestroyComponentState(Component c)
    {
        if (c.destroyed) return;
        if (c.awoken) engine.SafeCall(c, static x => x.OnDestroy());
        c.destroyed = true;
        if (!c.tracked) return;
        var h = c.Hooks;
        if ((h & (HookMask.Update | HookMask.LateUpdate | HookMask.FixedUpdate)) != 0) destroyedListed++;
        if ((h & HookMask.Update) != 0 && !c.unlisted) leavingUpdaters.Add(c.updateOrder);
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enableCalled)
        {
            c.enableCalled = false;
            engine.SafeCall(c, static x => x.OnDisable());
        }
        DestroyComponentState(c);
        if (c.gameObjectField is { } o)
        {
            o.components.Remove(c);
            o.componentsVersion++;
            o.BranchChanged();
        }
        needsCompact = true;
    }

    /// <summary>
    /// Sweeps destroyed components out of the frame-call lists once they are an eighth of them, when
    /// <paramref name="force"/>d, or when <paramref name="wanted"/> for eight frames: a sweep walks every list, and
    /// with effects dying every frame a sweep a frame would cost more the more there is. The frame loop passes over
    /// destroyed ones meanwhile. Sleeping components leave the update list with them, or on their own once they are
    /// an eighth of it (that sweep leaves the rest alone, so it does not count as one for the pool).
    /// </summary>
    /// <param name="wanted">Something waits for a sweep (pooled copies to hand out again): it comes within a few frames.</param>
    public void Compact(bool force = false, bool wanted = false)
    {
        if (!needsCompact) return;
        framesUnswept++;
        if (!force && destroyedListed * 8 < updaters.Count + lateUpdaters.Count + fixedUpdaters.Count
            && !(wanted && framesUnswept >= 8))
        {
            if (sleepingListed * 8 >= updaters.Count) SweepSleepers();
            return;
        }
        needsCompact = false;
        framesUnswept = 0;
        destroyedListed = 0;
        sleepingListed = 0;
        Compactions++;
        engine.SweepDestroyedRoots();
        SweepUpdaters(destroyedToo: true);
        Sweep(lateUpdaters);
        Sweep(fixedUpdaters);
    }

    /// <summary>Takes the destroyed out of a frame-call list, keeping the order.</summary>
    static void Sweep(List<Component> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            if (i + 8 < span.Length) Fetch.Head(span[i + 8]);
            var c = span[i];
            if (!c.destroyed) span[kept++] = c;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Only the sleeping out of the update list; the destroyed wait for a full sweep, as they are counted.</summary>
    void SweepSleepers()
    {
        sleepingListed = 0;
        SweepUpdaters(destroyedToo: false);
    }

    /// <summary>
    /// Takes the sleeping (marked as unlisted) and, when asked, the destroyed out of the update list, keeping the
    /// order. Both were noted as they went, so the sweep looks only at them: with tens of thousands of effects
    /// listed and hundreds leaving a frame, a walk of the whole list cost more the more there was.
    /// </summary>
    void SweepUpdaters(bool destroyedToo)
    {
        var gone = sweptOrders;
        if (destroyedToo)
        {
            gone.AddRange(leavingUpdaters);
            leavingUpdaters.Clear();
        }
        for (int i = 0; i < fellAsleep.Count; i++)
        {
            var c = fellAsleep[i];
            // Woken again, destroyed (it leaves as such), or already out.
            if (!c.sleeping || c.destroyed || c.unlisted) continue;
            c.unlisted = true;
            gone.Add(c.updateOrder);
        }
        fellAsleep.Clear();
        if (gone.Count == 0) return;
        var orders = CollectionsMarshal.AsSpan(gone);
        bool sorted = true;
        for (int i = 1; i < orders.Length && sorted; i++) sorted = orders[i - 1] < orders[i];
        if (!sorted) orders.Sort();
        var items = CollectionsMarshal.AsSpan(updaters);
        var keys = CollectionsMarshal.AsSpan(updateOrders);
        int write = 0, read = 0, from = 0;
        foreach (long s in orders)
        {
            int at = Find(keys, s, from);
            if (at < 0) continue;
            from = at + 1;
            if (write != read)
            {
                items[read..at].CopyTo(items[write..]);
                keys[read..at].CopyTo(keys[write..]);
            }
            write += at - read;
            read = at + 1;
        }
        int n = items.Length;
        if (write != read)
        {
            items[read..n].CopyTo(items[write..]);
            keys[read..n].CopyTo(keys[write..]);
        }
        write += n - read;
        updaters.RemoveRange(write, n - write);
        updateOrders.RemoveRange(write, n - write);
        gone.Clear();
    }

    /// <summary>
    /// Where <paramref name="key"/> stands in the sorted <paramref name="keys"/> at or after <paramref name="from"/>,
    /// or -1. What leaves together mostly joined together, so the next one is near the last: steps that double from
    /// there, then halves, stay in memory just read.
    /// </summary>
    internal static int Find(ReadOnlySpan<long> keys, long key, int from)
    {
        int lo = from, hi = from, step = 1;
        while (hi < keys.Length && keys[hi] < key)
        {
            lo = hi + 1;
            hi += step;
            step <<= 1;
        }
        hi = Math.Min(hi, keys.Length - 1);
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long m = keys[mid];
            if (m == key) return mid;
            if (m < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }
}
