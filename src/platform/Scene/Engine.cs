using System.Numerics;
using System.Reflection;

namespace Brixel.Platform;

/// <summary>Everything the engine needs from outside, chosen once at start.</summary>
public sealed class EngineServices
{
    public IPrefs Prefs { get; init; } = new MemoryPrefs();
    public IRandom Random { get; init; } = new SystemRandom(1);
    public ILog Log { get; init; } = new ConsoleLog();
    public IWallClock Clock { get; init; } = new SystemClock();
    public IDevice Device { get; init; } = new NullDevice();
    public PlatformServices Services { get; init; } = new();
    /// <summary>Where the platform services post their reports for the frame loop.</summary>
    public MainThreadQueue MainThread { get; init; } = new();
}

/// <summary>
/// The scene engine: the loaded scene, its frame loop, time, physics, input, UI focus and audio listener.
/// One instance per running game; tests make their own.
/// </summary>
public sealed class Engine : IDisposable
{
    readonly SceneRoots roots = new();
    /// <summary>Destroys asked for later: a frame looks only at those due, however many effects wait.</summary>
    readonly DelayedDestroys delayedDestroys = new();
    readonly List<DelayedDestroys.Request> dueNow = new();
    long delayedOrder;
    readonly List<QueuedDestroy> destroyQueue = new();

    /// <summary>
    /// A destroy asked for this frame. In a struct, a list stores it as it is, where a list of engine objects checks
    /// each object's type on the way in: hundreds of effects a frame, each read from memory for that.
    /// </summary>
    readonly struct QueuedDestroy(EngineObject target)
    {
        public readonly EngineObject Target = target;
    }
    readonly Dictionary<string, Action<Engine>> scenes = new();
    string? pendingScene;
    int batchDepth;
    readonly List<GameObject> batchRoots = new();

    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    internal Lifecycle Lifecycle { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; } = new();
    public IPrefs Prefs { get; }
    public IRandom Random { get; }
    public ILog Log { get; }
    public IWallClock Clock { get; }
    public IDevice Device { get; }
    public PlatformServices Services { get; }
    public MainThreadQueue MainThread { get; }

    public string ActiveSceneName { get; private set; } = "";
    public bool IsShutDown { get; private set; }
    /// <summary>Set by a quit request; the host closes the window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The running engine, for class-wide single instances that make their own host object on first use.
    /// Everything else receives its engine through its component.
    /// </summary>
    public static Engine? Current { get; private set; }

    /// <summary>Copies of templates marked <see cref="GameObject.Pooled"/>, kept for the next instantiate.</summary>
    internal ObjectPool Pool { get; } = new();

    public Engine(EngineServices? services = null)
    {
        Current = this;
        services ??= new EngineServices();
        Prefs = services.Prefs;
        Random = services.Random;
        Log = services.Log;
        Clock = services.Clock;
        Device = services.Device;
        Services = services.Services;
        MainThread = services.MainThread;
        Scheduler = new Scheduler(this);
        Lifecycle = new Lifecycle(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
    }

    public void Dispose()
    {
        IsShutDown = true;
        Scheduler.Clear();
        if (ReferenceEquals(Current, this)) Current = null;
    }

    public void Quit() => QuitRequested = true;

    bool quitSent;

    /// <summary>
    /// Tells every object that the game is quitting ("OnApplicationQuit"), once: the hosts call it when the window
    /// closes or a quit was asked for, while the scene is still whole.
    /// </summary>
    public void SendQuitMessage()
    {
        if (quitSent || IsShutDown) return;
        quitSent = true;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            if (i >= roots.Count) continue;
            var r = roots[i];
            if (r.Exists()) r.SendMessage("OnApplicationQuit", null, requireReceiver: false);
        }
    }

    // ---------------- Objects ----------------

    /// <summary>The scene's top-level objects in scene order, none of them destroyed.</summary>
    public IReadOnlyList<GameObject> Roots
    {
        get
        {
            SweepDestroyedRoots();
            return roots;
        }
    }
    internal SceneRoots RootList => roots;

    /// <summary>A new object in the scene (or under <paramref name="parent"/>, which may be a template).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent is not null)
        {
            o.SetParent(parent, worldPositionStays: false);
            if (parent.Root.IsTemplate) { o.IsTemplate = true; return o; }
            if (parent.inScene)
            {
                if (batchDepth > 0) batchRoots.Add(o);
                else Lifecycle.Register(o);
            }
            return o;
        }
        roots.Add(o);
        o.listedAsRoot = true;
        if (batchDepth > 0) batchRoots.Add(o);
        else Lifecycle.Register(o);
        return o;
    }

    /// <summary>A template: kept out of the scene, only ever cloned.</summary>
    public GameObject CreateTemplate(string name) => new(this, name) { IsTemplate = true };

    /// <summary>
    /// Builds several objects as one step: their components wake only when the whole batch is in place,
    /// so references between them can be set first.
    /// </summary>
    public void Batch(Action build)
    {
        batchDepth++;
        try { build(); }
        finally
        {
            batchDepth--;
            if (batchDepth == 0)
            {
                var list = batchRoots.ToArray();
                batchRoots.Clear();
                // An object may have been moved under another one of the batch, which registered it already.
                foreach (var r in list) if (!r.destroyed && !r.inScene) Lifecycle.Register(r);
            }
        }
    }

    internal bool RemoveRoot(GameObject o)
    {
        // Most objects never were roots (children, fresh copies): no search for them.
        if (!o.listedAsRoot) return false;
        o.listedAsRoot = false;
        return roots.Remove(o);
    }

    /// <summary>
    /// A destroyed root leaves the list later, with many others in one sweep: removing each at once moves every root
    /// after it. Until then it stays listed (no longer counted as listed), every walk here skips destroyed objects, and
    /// <see cref="Roots"/> sweeps before it hands the list out.
    /// </summary>
    internal void DropDestroyedRoot(GameObject o)
    {
        if (!o.listedAsRoot) return;
        o.listedAsRoot = false;
        roots.NoteDestroyed(o);
    }

    /// <summary>Sweeps once the destroyed are an eighth of the roots: a sweep moves the roots after the first of them.</summary>
    void SweepDestroyedRootsIfMany()
    {
        if (roots.Leaving * 8 >= roots.Count) SweepDestroyedRoots();
    }

    /// <summary>
    /// Also with every sweep of the frame-call lists: a pooled copy is handed out again only after one of those, and
    /// it must have left the roots by then (it joins them again at the end).
    /// </summary>
    internal void SweepDestroyedRoots() => roots.SweepDestroyed();

    internal void AddRoot(GameObject o)
    {
        // A destroyed object joins nothing: the roots hold none once swept.
        if (o.listedAsRoot || o.destroyed) return;
        roots.Add(o);
        o.listedAsRoot = true;
    }

    public GameObject Instantiate(GameObject template) => Instantiate(template, template.Position, template.Rotation);

    /// <summary>
    /// Deep copy of a hierarchy with its components; references inside it point into the copy. A template marked
    /// <see cref="GameObject.Pooled"/> hands out a destroyed copy made fresh again when it has one; the copy's
    /// components get the same callbacks, in the same order, as a new copy's.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        template.BuildForCopy();
        GameObject copy;
        if (template.Pooled) copy = Pool.Instantiate(template, this);
        else
        {
            copy = Cloner.Clone(template, this);
            copy.Name = template.Name + "(Clone)";
        }
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        copy.LocalScale = template.LossyScale;
        if (copy.listedAsRoot) roots.Remove(copy); // not expected: a reused copy has been swept out already
        roots.Add(copy);
        copy.listedAsRoot = true;
        if (batchDepth > 0) batchRoots.Add(copy);
        else Lifecycle.Register(copy);
        return copy;
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        if (delay > 0f)
        {
            long order = delayedOrder++;
            delayedDestroys.Add(target, target.life, order, Time.Time + delay, delay);
            return;
        }
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(new QueuedDestroy(target));
    }

    /// <summary>Keeps a root object through scene loads.</summary>
    public void KeepAcrossScenes(GameObject o) => o.Root.SurvivesSceneLoad = true;

    // ---------------- Queries ----------------

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var r in roots)
        {
            if (r.destroyed) continue;
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots)
            if (!r.destroyed) r.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>First active object with the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindTagged(r, tag);
            if (f is not null) return f;
        }
        return null;
    }

    static GameObject? FindTagged(GameObject o, string tag)
    {
        if (o.destroyed || !o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.children)
        {
            var f = FindTagged(c, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        void Walk(GameObject o)
        {
            if (o.destroyed || !o.ActiveSelf) return;
            if (o.Tag == tag) list.Add(o);
            foreach (var c in o.children) Walk(c);
        }
        foreach (var r in roots) Walk(r);
        return list;
    }

    /// <summary>First active object with the name, anywhere in the scene.</summary>
    public GameObject? Find(string name)
    {
        GameObject? Walk(GameObject o)
        {
            if (o.destroyed || !o.ActiveSelf) return null;
            if (o.Name == name) return o;
            foreach (var c in o.children)
            {
                var f = Walk(c);
                if (f is not null) return f;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var f = Walk(r);
            if (f is not null) return f;
        }
        return null;
    }

    GameObject? mainCamera;

    /// <summary>The active camera object tagged "MainCamera". Cars ask every frame, so the last one found is kept while it qualifies.</summary>
    public GameObject? MainCameraObject
    {
        get
        {
            if (mainCamera.Exists() && mainCamera.Tag == "MainCamera" && mainCamera.ActiveInHierarchy && !mainCamera.IsTemplate) return mainCamera;
            return mainCamera = FindWithTag("MainCamera");
        }
    }

    // ---------------- Scenes ----------------

    public void RegisterScene(string name, Action<Engine> build) => scenes[name] = build;
    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Ends the current scene at the end of this frame; the new one starts on the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            Log.Warn($"no scene named '{name}'; staying in '{ActiveSceneName}'");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplySceneLoad();
    }

    void ApplySceneLoad()
    {
        if (pendingScene is null) return;
        var name = pendingScene;
        pendingScene = null;
        // Destroys already asked for happen first; kept objects may be among them.
        FlushDestroys();
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoad) Lifecycle.DestroyNow(r);
        SweepDestroyedRoots();
        DropDestroyedDelayed();
        Pool.Clear();
        fixedTimeOwed = 0f;
        Physics.Reset();
        Ui.Reset();
        Input.ForgetHeld();
        ActiveSceneName = name;
        BuildScene(name);
        // The load ends this frame, so what the new scene destroyed while waking (a second copy of a kept
        // single-instance manager) is gone before the scene's first frame.
        FlushDestroys();
        Lifecycle.Compact(force: true);
    }

    // Apart from the frame loop: the closure below would otherwise be allocated on every frame's check for a load.
    void BuildScene(string name)
    {
        var build = scenes[name];
        try
        {
            Batch(() => build(this));
        }
        catch (Exception ex)
        {
            Log.Warn($"building scene '{name}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        }
    }

    // ---------------- Frame loop ----------------

    /// <summary>
    /// One frame, in this order: the clock, starts, the fixed steps (fixed updates, then the physics step with its
    /// contact reports, as many as game time owes), starts of what those made, UI input, updates, delayed calls and
    /// timed sequences, after-updates, end-of-frame sequences, then the end of the frame (destroys, a scene load).
    /// A long stall is capped once, by <see cref="GameTime.MaximumDeltaTime"/> as the clock takes the frame time;
    /// everything after follows from the capped time, so the fixed steps need no cap of their own.
    /// </summary>
    public void Step(float realDelta)
    {
        if (IsShutDown) return;
        Time.BeginFrame(realDelta);
        // The clock has cleaned the frame time; a NaN must not reach the smoothed axes.
        Input.BeginFrame(Time.UnscaledDeltaTime);
        Scheduler.BeginFrame();
        Audio.BeginFrame();
        Lifecycle.RunStarts();
        // Service reports of the past frame arrive before anything of this one runs.
        MainThread.Drain(Log);

        // Game time is paid out to physics in whole fixed steps; what is left over waits for the next frame.
        float fixedStep = Time.FixedDeltaTime;
        fixedTimeOwed += Time.DeltaTime;
        while (fixedTimeOwed + 1e-6f >= fixedStep)
        {
            fixedTimeOwed -= fixedStep;
            Lifecycle.RunUpdates(Lifecycle.fixedUpdaters, static c => c.FixedUpdate());
            Physics.Step();
        }

        Lifecycle.RunStarts();
        Ui.ProcessInput();
        // A modal canvas had the keys; the game sees none of them this frame.
        Input.Muted = Ui.ModalShown;
        Lifecycle.RunFrameUpdates();
        Scheduler.RunInvokes();
        Scheduler.ResumeCoroutines(endOfFrame: false);
        Lifecycle.RunUpdates(Lifecycle.lateUpdaters, static c => c.LateUpdate());
        Scheduler.ResumeCoroutines(endOfFrame: true);
        EndOfFrame();
        Time.EndFrame();
    }

    void DropDestroyedDelayed() => delayedDestroys.DropDestroyed();

    /// <summary>Game time not yet run as fixed steps; a scene load clears it.</summary>
    float fixedTimeOwed;

    void EndOfFrame()
    {
        // Due ones go newest first, as they were asked for; one meant for an earlier life of a pooled copy is dropped.
        double now = Time.Time + 1e-6;
        delayedDestroys.TakeDue(now, dueNow);
        if (dueNow.Count > 1)
        {
            // Effects of one kind ask with one delay, so those due mostly come out oldest first already.
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(dueNow);
            bool ascending = true;
            for (int i = 1; i < all.Length && ascending; i++) ascending = all[i - 1].Order < all[i].Order;
            if (ascending) all.Reverse();
            else dueNow.Sort(static (a, b) => b.Order.CompareTo(a.Order));
        }
        // The lives are compared here rather than as the requests are taken, so the targets (thousands of effects
        // spread over the heap when a crowd's sparks die together) can be asked for from memory a few ahead.
        var due = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(dueNow);
        for (int i = 0; i < due.Length; i++)
        {
            // Each step reads one line of its target and does little else: asked for well ahead.
            if (i + 24 < due.Length) Fetch.Head(due[i + 24].Target);
            ref var d = ref due[i];
            if (d.Life == d.Target.life) Destroy(d.Target);
        }
        dueNow.Clear();
        FlushDestroys();
        Lifecycle.Compact(wanted: Pool.Waiting);
        Pool.EndOfFrame(Lifecycle.Compactions);
        ApplySceneLoad();
    }

    void FlushDestroys()
    {
        // By index: OnDestroy may ask for more.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            // Each destroy reads the object, its list of components and the components: asked for in stages ahead.
            int n = destroyQueue.Count;
            if (i + 16 < n) Fetch.Ahead(destroyQueue[i + 16].Target);
            if (i + 12 < n && destroyQueue[i + 12].Target is GameObject a) a.FetchComponentList();
            if (i + 8 < n && destroyQueue[i + 8].Target is GameObject b) b.FetchComponentArray();
            if (i + 4 < n && destroyQueue[i + 4].Target is GameObject d)
            {
                d.FetchComponents();
                // A pooled copy's slots are read as it is released (its shape stands last).
                Fetch.Ahead(d.poolSlots);
            }
            var t = destroyQueue[i].Target;
            t.destroyQueued = false;
            if (t is GameObject o) Lifecycle.DestroyNow(o);
            else if (t is Component c) Lifecycle.DestroyComponentNow(c);
        }
        destroyQueue.Clear();
        SweepDestroyedRootsIfMany();
    }

    // ---------------- Calling into components ----------------

    /// <summary>A component that throws is logged, and the frame goes on.</summary>
    internal void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { ReportFailure(c, ex); }
    }

    /// <summary>A contact hook of <paramref name="c"/> about <paramref name="other"/>, as <see cref="SafeCall"/> would call it.</summary>
    internal void SafeContact(Component c, HookMask kind, Collider other)
    {
        // Called for every touching pair every physics step: the hook is called directly, not through a delegate.
        try
        {
            switch (kind)
            {
                case HookMask.TriggerStay: c.OnTriggerStay(other); break;
                case HookMask.TriggerEnter: c.OnTriggerEnter(other); break;
                case HookMask.TriggerExit: c.OnTriggerExit(other); break;
                case HookMask.CollisionEnter: c.OnCollisionEnter(other); break;
            }
        }
        catch (Exception ex) { ReportFailure(c, ex); }
    }

    internal object? SafeInvoke(Component c, MethodInfo m, object?[]? args)
    {
        try { return m.Invoke(c, args); }
        catch (TargetInvocationException ex) { ReportFailure(c, ex.InnerException ?? ex); }
        catch (Exception ex) { ReportFailure(c, ex); }
        return null;
    }

    void ReportFailure(Component c, Exception ex) =>
        Log.Warn($"{c.GetType().Name} on '{c.gameObjectField?.Name}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
}
