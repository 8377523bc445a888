using System.Collections;
using System.Numerics;

namespace Brixel.Platform;

/// <summary>
/// Base of every component. Behaviour components override the lifecycle hooks; data components
/// (renderers, colliders, widgets) just hold values.
/// </summary>
// The engine copies a component's fields when it clones one, and finds its hooks, messages and delayed calls by name:
// a trimmed build keeps those members on every component type, private ones and those of its base classes included.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllFields | DynamicallyAccessedMemberTypes.AllMethods)]
public abstract class Component : EngineObject
{
    internal GameObject? gameObjectField;
    bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableCalled;
    internal bool startQueued;
    /// <summary>In the engine's frame-call lists.</summary>
    internal bool tracked;
    /// <summary>Where the component stands in the frame updates: they go in this order.</summary>
    internal long updateOrder;
    /// <summary>Stepped out of the frame updates until woken (<see cref="Lifecycle.Sleep"/>).</summary>
    internal bool sleeping;
    /// <summary>Asleep and swept out of the update list; waking puts it back in its place.</summary>
    internal bool unlisted;
    /// <summary>Timed sequences of this component in the scheduler's list, so stopping them all can skip the search.</summary>
    internal int listedCoroutines;
    /// <summary>Delayed calls of this component in the scheduler's list, likewise.</summary>
    internal int listedInvokes;
    /// <summary>Moves on each time all of this component's delayed calls are cancelled: those asked for before are off.</summary>
    internal int invokeCancels;

    public GameObject gameObject => gameObjectField ?? throw new InvalidOperationException("component is not attached");

    /// <summary>A disabled component gets no frame calls; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            gameObjectField?.BranchChanged();
            if (gameObjectField is { inScene: true } && Engine is not null && !destroyed)
                Engine.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && gameObjectField is { } g && g.ActiveInHierarchy;

    // Shortcuts to the engine's services, so component code reads naturally.
    protected Engine E => Engine ?? throw new InvalidOperationException("component is not in an engine");
    protected GameTime Time => E.Time;
    protected InputState Input => E.Input;
    protected PhysicsWorld Physics => E.Physics;
    protected IPrefs Prefs => E.Prefs;
    protected IRandom Random => E.Random;
    protected ILog Log => E.Log;

    // The object's transform, as most components use it.
    public string name => gameObject.Name;
    public string tag => gameObject.Tag;
    public Vector3 Position { get => gameObject.Position; set => gameObject.Position = value; }
    public Quaternion Rotation { get => gameObject.Rotation; set => gameObject.Rotation = value; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---------------- Lifecycle hooks ----------------

    /// <summary>When the object is created (or first activated, if it starts inactive).</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the component's first frame.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Every fixed physics step, before contacts are reported.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame after all frame updates.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>
    /// Called as the frame update before this component's starts: asks for the objects that this component's update
    /// will read (<see cref="Fetch.Ahead"/>), so they are on their way from memory by the time it runs. It only asks,
    /// it reads and changes nothing, and it may be called for a component that then gets no update.
    /// </summary>
    protected internal virtual void FetchAhead() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every physics step while a collider overlaps a trigger (the first step included).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>After a clone has copied and remapped the fields; for state that must not be shared with the original.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    /// <summary>
    /// The engine's own state of a pooled copy's component made as a fresh copy's. The counts of listed sequences
    /// and calls stay: stopped ones of the last life still sit in the scheduler's lists and are counted off there.
    /// </summary>
    internal void ResetFrom(Component src, Engine engine)
    {
        enabled = src.enabled;
        awoken = started = enableCalled = startQueued = tracked = false;
        sleeping = unlisted = false;
        destroyed = destroyQueued = false;
        Engine = engine;
        life++;
    }

    HookMask hooks;
    bool hooksKnown;

    /// <summary>
    /// Which hooks a type overrides, so the loop only calls what is there. Asked for every contact, so kept on the
    /// component; a copy inherits it from its original.
    /// </summary>
    internal HookMask Hooks
    {
        get
        {
            if (!hooksKnown)
            {
                hooks = HookCache.For(GetType());
                hooksKnown = true;
            }
            return hooks;
        }
    }

    // ---------------- Scheduling ----------------

    public Coroutine StartCoroutine(IEnumerator routine) => E.Scheduler.Start(this, routine);
    public void StopCoroutine(Coroutine c) => E.Scheduler.Stop(c);
    public void StopAllCoroutines() => E.Scheduler.StopAll(this);

    /// <summary>Calls the named operation after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => E.Scheduler.Invoke(this, operation, delay, -1f);
    /// <summary>Calls the named operation after <paramref name="delay"/> and then every <paramref name="rate"/> seconds of game time.</summary>
    public void InvokeRepeating(string operation, float delay, float rate) => E.Scheduler.Invoke(this, operation, delay, rate);
    public void CancelInvoke(string operation) => E.Scheduler.CancelInvoke(this, operation);
    public void CancelInvoke() => E.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string operation) => E.Scheduler.IsInvoking(this, operation);

    // ---------------- Objects ----------------

    public GameObject Instantiate(GameObject template) => E.Instantiate(template);
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation) => E.Instantiate(template, position, rotation);
    public void Destroy(EngineObject o, float delay = 0f) => E.Destroy(o, delay);
}

// A byte: it sits in every component, beside the engine's own flags.
[Flags]
internal enum HookMask : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    CollisionEnter = 64,
    Contacts = TriggerEnter | TriggerStay | TriggerExit | CollisionEnter,
}

internal static class HookCache
{
    // Asked for every first copy of every component: read without a lock. A type seen for the first time replaces the
    // table whole, so a table once handed out never changes.
    static volatile Dictionary<Type, HookMask> cache = new();
    static readonly object gate = new();

    public static HookMask For([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)] Type t)
    {
        if (cache.TryGetValue(t, out var m)) return m;
        lock (gate)
        {
            if (cache.TryGetValue(t, out m)) return m;
            m = HookMask.None;
            if (Overrides(t, nameof(Component.Update))) m |= HookMask.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) m |= HookMask.LateUpdate;
            if (Overrides(t, nameof(Component.FixedUpdate))) m |= HookMask.FixedUpdate;
            if (Overrides(t, nameof(Component.OnTriggerEnter))) m |= HookMask.TriggerEnter;
            if (Overrides(t, nameof(Component.OnTriggerStay))) m |= HookMask.TriggerStay;
            if (Overrides(t, nameof(Component.OnTriggerExit))) m |= HookMask.TriggerExit;
            if (Overrides(t, nameof(Component.OnCollisionEnter))) m |= HookMask.CollisionEnter;
            cache = new Dictionary<Type, HookMask>(cache) { [t] = m };
            return m;
        }
    }

    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)] Type t, string method)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        // Match the hook's own parameters: a helper such as Update(float) must not hide or confuse it.
        var hook = typeof(Component).GetMethod(method, flags)!;
        var parameters = Array.ConvertAll(hook.GetParameters(), static p => p.ParameterType);
        var mi = t.GetMethod(method, flags, parameters);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }
}
