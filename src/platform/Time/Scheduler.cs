using System.Collections;
using System.Reflection;

namespace Brixel.Platform;

/// <summary>
/// Timed sequences and delayed/repeating calls by name, resumed by the frame loop between frames.
/// Game-time waits read the scaled clock, so they stop at time scale 0.
/// </summary>
public sealed class Scheduler
{
    // A due time counts as reached within this margin, so sums of frame times like 60 × 1/60 meet 1.0.
    const double Epsilon = 1e-6;

    readonly Engine engine;
    readonly List<Coroutine> coroutines = new();
    /// <summary>
    /// Pending delayed calls in the order they were asked for, side by side in one array: every frame reads each of
    /// them, and a crowd of police cars spinning out keeps hundreds pending, which as objects of their own were each
    /// a wait on memory. Finished and cancelled ones leave at the end of the pass; the array keeps its size.
    /// </summary>
    InvokeEntry[] invokes = new InvokeEntry[16];
    int invokeCount;
    long frame;

    struct InvokeEntry
    {
        public Component Owner;
        public string Name;
        public MethodInfo Method;
        public double Due;
        public float Rate;
        /// <summary>The owner's <see cref="Component.invokeCancels"/> when asked for: cancelling all its calls moves that on.</summary>
        public int Cancels;
        public bool Cancelled;
    }

    internal Scheduler(Engine engine) => this.engine = engine;

    public int RunningCoroutines => coroutines.Count;

    /// <summary>Called as each frame begins.</summary>
    internal void BeginFrame() => frame++;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        c.Stack.Push(routine);
        if (!owner.Exists()) { c.Done = true; return c; }
        if (owner.gameObjectField is not { } o || !o.ActiveInHierarchy)
        {
            // A switched-off object has its sequences stopped, so one started there would never be stopped.
            engine.Log.Warn($"timed sequence of {owner.GetType().Name} not started: '{SafeName(owner)}' is switched off");
            c.Done = true;
            return c;
        }
        // Listed before it runs, so switching the owner off during its first steps stops it.
        coroutines.Add(c);
        owner.listedCoroutines++;
        // Like a call, the sequence runs at once up to its first wait.
        Advance(c);
        if (c.Done && ReferenceEquals(coroutines[^1], c))
        {
            coroutines.RemoveAt(coroutines.Count - 1);
            owner.listedCoroutines--;
        }
        return c;
    }

    internal void Stop(Coroutine c)
    {
        c.Done = true;
        c.Stack.Clear();
    }

    internal void StopAll(Component owner)
    {
        if (owner.listedCoroutines == 0) return;
        foreach (var c in coroutines)
            if (ReferenceEquals(c.Owner, owner)) Stop(c);
    }

    /// <summary>Steps the sequence until it waits or ends.</summary>
    void Advance(Coroutine c)
    {
        while (!c.Done)
        {
            if (c.Stack.Count == 0) { c.Done = true; return; }
            var top = c.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                engine.Log.Warn($"timed sequence of {c.Owner.GetType().Name} on '{SafeName(c.Owner)}' failed: {ex.Message}");
                Stop(c);
                return;
            }
            if (!more)
            {
                c.Stack.Pop();
                continue;
            }
            var y = top.Current;
            c.WaitFrame = frame;
            switch (y)
            {
                case null:
                    c.Waiting = null;
                    return;
                case WaitSeconds ws:
                    c.Waiting = ws;
                    c.ResumeOnReal = ws.Real;
                    c.ResumeAt = (ws.Real ? engine.Time.RealTime : engine.Time.Time) + ws.Duration;
                    return;
                case WaitUntil wu:
                    c.Waiting = wu;
                    if (Check(c, wu)) continue;
                    return;
                case WaitEndOfFrame:
                    c.Waiting = y;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.Done) continue;
                    c.Waiting = other;
                    return;
                default:
                    c.Waiting = null; // anything else waits a frame
                    return;
            }
        }
    }

    bool Check(Coroutine c, WaitUntil wu)
    {
        try { return wu.Condition(); }
        catch (Exception ex)
        {
            engine.Log.Warn($"wait condition of {c.Owner.GetType().Name} failed: {ex.Message}");
            Stop(c);
            return false;
        }
    }

    static string SafeName(Component c) => c.gameObjectField?.Name ?? "?";

    /// <summary>Resumes the sequences whose wait is over; runs after the frame updates, or at the end of the frame.</summary>
    internal void ResumeCoroutines(bool endOfFrame)
    {
        int n = coroutines.Count; // sequences started during this pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var c = coroutines[i];
            if (c.Done) continue;
            if (!c.Owner.Exists()) { Stop(c); continue; }
            // A wait that began this frame (in an update, in Start, or in this very pass) ends on a later one.
            if (!endOfFrame && c.WaitFrame == frame) continue;
            bool ready;
            switch (c.Waiting)
            {
                case WaitEndOfFrame: ready = endOfFrame; break;
                case WaitSeconds:
                    ready = !endOfFrame && (c.ResumeOnReal ? engine.Time.RealTime : engine.Time.Time) + Epsilon >= c.ResumeAt;
                    break;
                case WaitUntil wu: ready = !endOfFrame && Check(c, wu); break;
                case Coroutine other: ready = !endOfFrame && other.Done; break;
                default: ready = !endOfFrame; break;
            }
            if (ready) Advance(c);
        }
        coroutines.RemoveAll(static c =>
        {
            if (!c.Done) return false;
            c.Owner.listedCoroutines--;
            return true;
        });
    }

    // ---------------- Delayed and repeating calls ----------------

    internal void Invoke(Component owner, string name, float delay, float rate)
    {
        var m = FindOperation(owner.GetType(), name);
        if (m is null)
        {
            engine.Log.Warn($"{owner.GetType().Name} has no operation '{name}' to call");
            return;
        }
        if (invokeCount == invokes.Length) Array.Resize(ref invokes, invokeCount * 2);
        invokes[invokeCount++] = new InvokeEntry
        {
            Owner = owner,
            Name = name,
            Method = m,
            Due = engine.Time.Time + Math.Max(0f, delay),
            Rate = rate,
            Cancels = owner.invokeCancels,
        };
        owner.listedInvokes++;
    }

    /// <summary>Whether a pending call was cancelled, one by one or with all of its owner's.</summary>
    static bool IsCancelled(in InvokeEntry e) => e.Cancelled || e.Cancels != e.Owner.invokeCancels;

    internal void CancelInvoke(Component owner, string? name)
    {
        // Every component switched off or destroyed asks; most never had a delayed call.
        if (owner.listedInvokes == 0) return;
        if (name is null)
        {
            // All of them: a destroyed car with its calls spread among hundreds is not looked for.
            owner.invokeCancels++;
            return;
        }
        var all = invokes.AsSpan(0, invokeCount);
        for (int i = 0; i < all.Length; i++)
        {
            ref var e = ref all[i];
            if (ReferenceEquals(e.Owner, owner) && e.Name == name) e.Cancelled = true;
        }
    }

    internal bool IsInvoking(Component owner, string name)
    {
        if (owner.listedInvokes == 0) return false;
        var all = invokes.AsSpan(0, invokeCount);
        for (int i = 0; i < all.Length; i++)
        {
            ref var e = ref all[i];
            if (ReferenceEquals(e.Owner, owner) && !IsCancelled(e) && e.Name == name) return true;
        }
        return false;
    }

    internal void RunInvokes()
    {
        int n = invokeCount;
        for (int i = 0; i < n; i++)
        {
            // The owners (and their objects) are spread over the heap: asked for from memory a few ahead.
            if (i + 8 < n) Fetch.Ahead(invokes[i + 8].Owner);
            if (i + 4 < n) Fetch.Ahead(invokes[i + 4].Owner.gameObjectField);
            // By index, not by reference: a call may ask for more, which can move the array.
            ref var e = ref invokes[i];
            if (e.Cancelled) continue;
            var owner = e.Owner;
            // A call belongs to its object: one destroyed or switched off (or about to be destroyed) loses it.
            if (e.Cancels != owner.invokeCancels || !Live(owner)) { e.Cancelled = true; continue; }
            if (engine.Time.Time + Epsilon < e.Due) continue;
            if (e.Rate < 0f) e.Cancelled = true;
            else e.Due += Math.Max(e.Rate, 1e-4f);
            engine.SafeInvoke(owner, e.Method, null);
        }
        var all = invokes.AsSpan(0, invokeCount);
        int kept = 0;
        for (int i = 0; i < all.Length; i++)
        {
            ref var e = ref all[i];
            if (!IsCancelled(e))
            {
                if (kept != i) all[kept] = e;
                kept++;
                continue;
            }
            e.Owner.listedInvokes--;
        }
        all[kept..].Clear();
        invokeCount = kept;
    }

    static bool Live(Component c)
    {
        if (!c.Exists() || c.gameObjectField is not { } o || !o.ActiveInHierarchy) return false;
        for (var p = o; p is not null; p = p.Parent)
            if (p.destroyQueued) return false;
        return true;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> operations = new();

    internal static MethodInfo? FindOperation([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)] Type t, string name)
    {
        lock (operations)
        {
            if (operations.TryGetValue((t, name), out var m)) return m;
            // Walk the base classes too: reflection does not list their private operations otherwise.
            for (var ty = t; ty is not null && m is null; ty = ty.BaseType)
                m = ty.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
            operations[(t, name)] = m;
            return m;
        }
    }

    internal void Clear()
    {
        foreach (var c in coroutines) c.Owner.listedCoroutines = 0;
        coroutines.Clear();
        foreach (ref var e in invokes.AsSpan(0, invokeCount)) e.Owner.listedInvokes = 0;
        invokes.AsSpan(0, invokeCount).Clear();
        invokeCount = 0;
    }
}
