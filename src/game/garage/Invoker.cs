using Brixel.Platform;

/// <summary>A parameterless callback for <see cref="Invoker"/>.</summary>
public delegate void Invokable();

/// <summary>
/// Runs callbacks after a delay in real seconds, so they still fire while the game is paused (time scale 0).
/// Its host object is made on first use and belongs to the scene: a scene load drops everything scheduled.
/// </summary>
public sealed class Invoker : Component
{
    public const string HostName = "_TamselInvoker";

    /// <summary>One scheduled call: the callback and the real time at which it becomes due.</summary>
    public readonly record struct InvokableItem(Invokable? func, float executeAtTime);

    static Invoker? _instance;

    public float fRealTimeLastFrame;
    public float fRealDeltaTime;
    public readonly List<InvokableItem> invokeList = new();
    // Requests land here so that nothing, not even a running callback, changes invokeList while it is walked.
    public readonly List<InvokableItem> invokeListPendingAddition = new();
    public readonly List<InvokableItem> invokeListExecuted = new();

    /// <summary>The single invoker; a host left behind by an earlier scene (or an earlier engine) reads as absent.</summary>
    public static Invoker Instance
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("no running engine to host the invoker");
            if (_instance.Exists() && ReferenceEquals(_instance.Engine, engine)) return _instance;
            _instance = engine.CreateObject(HostName).AddComponent<Invoker>();
            return _instance;
        }
    }

    /// <summary>Schedules <paramref name="func"/> to run <paramref name="delay"/> real seconds from now, at the earliest on the next frame.</summary>
    public static void InvokeDelayed(Invokable? func, float delay)
    {
        var engine = Engine.Current;
        if (engine is null || engine.IsShutDown)
        {
            EngineLog.Current.Warn("delayed call dropped: no running engine");
            return;
        }
        var invoker = Instance;
        if (float.IsNaN(delay))
        {
            engine.Log.Info("delayed call asked for a delay that is not a number; running it next frame");
            delay = 0f;
        }
        var time = engine.Time;
        // While the game clock has not moved yet, the delay counts from program start.
        float due = time.Time == 0.0 ? delay : (float)time.RealTime + delay;
        invoker.invokeListPendingAddition.Add(new InvokableItem(func, due));
    }

    public float RealDeltaTime() => fRealDeltaTime;

    protected override void Awake() => fRealTimeLastFrame = (float)Time.RealTime;

    protected override void Update()
    {
        float now = (float)Time.RealTime;
        fRealDeltaTime = now - fRealTimeLastFrame;
        fRealTimeLastFrame = now;

        invokeList.AddRange(invokeListPendingAddition);
        invokeListPendingAddition.Clear();

        foreach (var item in invokeList)
        {
            if ((float)Time.RealTime < item.executeAtTime) continue;
            try { item.func?.Invoke(); }
            catch (Exception ex)
            {
                // A failing callback must not keep the rest of the schedule from running, nor run again. A thrown
                // exception is a fault, so it is a warning, as the engine reports a component that throws.
                Log.Warn($"delayed call {item.func?.Method.Name} failed: {ex.GetType().Name}: {ex.Message}");
            }
            invokeListExecuted.Add(item);
        }

        foreach (var done in invokeListExecuted) invokeList.Remove(done);
        invokeListExecuted.Clear();
    }
}
