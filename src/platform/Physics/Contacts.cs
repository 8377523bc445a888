using System.Runtime.InteropServices;

namespace Brixel.Platform;

/// <summary>
/// Turns each physics step's overlapping pairs into contact reports: a trigger pair gets enter (first step) and stay
/// (every step) and exit once it no longer overlaps or one side is gone; two solids get collision begin on their
/// first step. Callbacks may switch colliders off, destroy objects or load a scene while the reports go out.
/// </summary>
internal sealed class Contacts
{
    readonly Engine engine;
    readonly PhysicsWorld world;
    // The contacts of the last step in the order of their keys, as the pairs come: a step walks both lists side by
    // side instead of looking every pair up. The step's pair list becomes the next contact list in place, with
    // whether each is a trigger contact alongside.
    List<ColliderPair> contacts = new();
    bool[] triggers = [], nextTriggers = [];
    readonly List<ColliderPair> ended = new();
    readonly List<bool> endedTriggers = new();
    /// <summary>Moves on when a scene load clears the contacts, so a report loop started before it stops.</summary>
    int epoch;
    /// <summary>
    /// Callbacks run so far, and how many had run when the pair being reported was last found taking part: until the
    /// next callback, nothing can switch either side off, so the check before each call need not be made again.
    /// </summary>
    int calls, checkedAt = -1;
    /// <summary>
    /// Offers every report to every component with any contact hook, walking the object's list each time, as a check
    /// for tests: the kept receivers must deliver the same calls in the same order.
    /// </summary>
    internal bool WalkEveryComponent;

    public Contacts(Engine engine, PhysicsWorld world)
    {
        this.engine = engine;
        this.world = world;
    }

    /// <summary>The last step's contacts, in the order of their keys; the step after reads them and leaves them be.</summary>
    public List<ColliderPair> Current => contacts;

    /// <summary>
    /// Reports this step's contacts from its overlapping pairs (sorted by key, as the grid finds them). Contacts that
    /// ended (not found, or one side no longer taking part) report their exits after all the others, in key order.
    /// <paramref name="found"/> becomes the contact list; the list handed back is free for the next step's pairs.
    /// </summary>
    public List<ColliderPair> Report(List<ColliderPair> found)
    {
        int myEpoch = epoch;
        var last = contacts;
        var lastTriggers = triggers;
        int n = found.Count;
        if (nextTriggers.Length < n) nextTriggers = new bool[Math.Max(n, nextTriggers.Length * 2)];
        var isTrigger = nextTriggers;
        var pairs = CollectionsMarshal.AsSpan(found);
        ended.Clear();
        endedTriggers.Clear();
        int j = 0, kept = 0;

        for (int i = 0; i < n; i++)
        {
            var p = pairs[i];
            while (j < last.Count && last[j].Key < p.Key) End(last, lastTriggers, j++);
            bool known = j < last.Count && last[j].Key == p.Key;
            bool wasTrigger = known && lastTriggers[j];
            // An earlier callback of this step may have switched one of them off; the contact then ends below.
            if (!Counts(p.A) || !Counts(p.B))
            {
                if (known) End(last, lastTriggers, j++);
                continue;
            }
            checkedAt = calls;
            if (known) j++;
            bool trigger = p.A.IsTrigger || p.B.IsTrigger;
            // Kept before the callbacks: they may load a scene, which clears the contacts.
            if (kept != i) pairs[kept] = p;
            isTrigger[kept++] = trigger;
            if (known)
            {
                if (wasTrigger == trigger)
                {
                    if (trigger) Send(HookMask.TriggerStay, p.A, p.B);
                    if (epoch != myEpoch) return found;
                    continue;
                }
                // Switched between trigger and solid while touching: the old contact ends, a new one begins.
                if (wasTrigger) Send(HookMask.TriggerExit, p.A, p.B);
                if (epoch != myEpoch) return found;
            }
            if (trigger)
            {
                Send(HookMask.TriggerEnter, p.A, p.B);
                if (epoch != myEpoch) return found;
                Send(HookMask.TriggerStay, p.A, p.B);
            }
            else Send(HookMask.CollisionEnter, p.A, p.B);
            if (epoch != myEpoch) return found;
        }

        while (j < last.Count) End(last, lastTriggers, j++);
        // Pairs that no longer count were left out: what is past the kept ones goes, and so do last step's contacts.
        if (kept < n) found.RemoveRange(kept, n - kept);
        contacts = found;
        (triggers, nextTriggers) = (isTrigger, lastTriggers);
        last.Clear();
        for (int i = 0; i < ended.Count; i++)
        {
            var c = ended[i];
            if (endedTriggers[i]) Send(HookMask.TriggerExit, c.A, c.B);
            if (epoch != myEpoch) break;
        }
        return last;
    }

    void End(List<ColliderPair> last, bool[] lastTriggers, int j)
    {
        ended.Add(last[j]);
        endedTriggers.Add(lastTriggers[j]);
    }

    void Send(HookMask kind, Collider a, Collider b)
    {
        int myEpoch = epoch;
        Deliver(kind, a, b);
        if (epoch == myEpoch) Deliver(kind, b, a);
    }

    /// <summary>
    /// Tells every enabled component on <paramref name="self"/>'s object that takes this kind of report about
    /// <paramref name="other"/>, in the order of the object's components. The others would only run an empty hook.
    /// </summary>
    void Deliver(HookMask kind, Collider self, Collider other)
    {
        var target = self.gameObjectField;
        if (target is null) return;
        if (WalkEveryComponent)
        {
            Walk(HookMask.Contacts, kind, self, other, target, 0, target.components.Count);
            return;
        }
        ref var r = ref self.receivers;
        if (!ReferenceEquals(r.Of, target) || r.Version != target.componentsVersion) r.Refresh(target);
        if ((r.Hooks & kind) == 0) return;
        int n = r.Count; // components added by a callback hear from the next step on
        if (r.More)
        {
            Walk(kind, kind, self, other, target, 0, n);
            return;
        }
        int version = r.Version;
        var second = (r.SecondHooks & kind) != 0 ? r.Second : null;
        if ((r.FirstHooks & kind) != 0)
        {
            int firstIndex = r.FirstIndex;
            if (!Call(kind, r.First!, self, other, target)) return;
            // The callback changed the object's components: the rest goes as a walk of the list would.
            if (target.componentsVersion != version)
            {
                Walk(kind, kind, self, other, target, firstIndex + 1, n);
                return;
            }
        }
        if (second is not null) Call(kind, second, self, other, target);
    }

    /// <summary>The components of <paramref name="target"/> from <paramref name="from"/> up to <paramref name="end"/>, as the list stands when each is reached.</summary>
    /// <param name="takes">Which components are offered the report: those with a hook of these kinds.</param>
    void Walk(HookMask takes, HookMask kind, Collider self, Collider other, GameObject target, int from, int end)
    {
        var comps = target.components;
        for (int i = from; i < end && i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.Hooks & takes) == 0) continue;
            if (!Call(kind, comp, self, other, target)) break;
        }
    }

    /// <summary>Calls one receiver; false once nothing more of this report may go out.</summary>
    bool Call(HookMask kind, Component comp, Collider self, Collider other, GameObject target)
    {
        if (!comp.Enabled || !comp.Exists()) return true;
        // Earlier callbacks may have switched things off or loaded a scene.
        if (!target.Exists() || !target.ActiveInHierarchy) return false;
        // The check for tests walks every component as before, and checks before every call.
        if (kind != HookMask.TriggerExit && (checkedAt != calls || WalkEveryComponent))
        {
            if (!Counts(self) || !Counts(other)) return false;
            checkedAt = calls;
        }
        calls++;
        engine.SafeContact(comp, kind, other);
        return true;
    }

    bool Counts(Collider c) => ReferenceEquals(c.world, world) && c.Exists();

    /// <summary>A new scene starts with no contacts.</summary>
    public void Reset()
    {
        contacts.Clear();
        ended.Clear();
        endedTriggers.Clear();
        epoch++;
    }
}
