using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brixel.Platform;

/// <summary>
/// Turns each physics step's overlapping pairs into contact reports: a trigger pair gets enter (first step) and stay
/// (every step) and exit once it no longer overlaps or one side is gone; two solids get collision begin on their
/// first step. Callbacks may switch colliders off, destroy objects or load a scene while the reports go out.
/// </summary>
internal sealed class Contacts
{
    struct Contact
    {
        public Collider A, B;
        public bool Trigger;
        public int LastStep;
    }

    readonly Engine engine;
    readonly PhysicsWorld world;
    readonly Dictionary<long, Contact> contacts = new(PairKeyComparer.Instance);
    readonly List<long> ended = new();
    int stepIndex;
    /// <summary>Moves on when a scene load clears the contacts, so a report loop started before it stops.</summary>
    int epoch;
    Collider? dispatchOther;
    readonly Action<Component> callEnter, callStay, callExit, callCollision;

    public Contacts(Engine engine, PhysicsWorld world)
    {
        this.engine = engine;
        this.world = world;
        callEnter = c => c.OnTriggerEnter(dispatchOther!);
        callStay = c => c.OnTriggerStay(dispatchOther!);
        callExit = c => c.OnTriggerExit(dispatchOther!);
        callCollision = c => c.OnCollisionEnter(dispatchOther!);
    }

    /// <summary>Reports this step's contacts from its overlapping pairs (sorted, as the grid finds them).</summary>
    public void Report(List<ColliderPair> found)
    {
        stepIndex++;
        int myEpoch = epoch;

        for (int i = 0; i < found.Count; i++)
        {
            var p = found[i];
            // An earlier callback of this step may have switched one of them off; the contact then ends below.
            if (!Counts(p.A) || !Counts(p.B)) continue;
            bool trigger = p.A.IsTrigger || p.B.IsTrigger;
            ref var slot = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, p.Key);
            if (!Unsafe.IsNullRef(ref slot))
            {
                var known = slot;
                if (known.Trigger == trigger)
                {
                    // Written before the callbacks: they may clear the contacts.
                    slot.LastStep = stepIndex;
                    if (trigger) Send(callStay, p.A, p.B);
                    if (epoch != myEpoch) return;
                    continue;
                }
                // Switched between trigger and solid while touching: the old contact ends, a new one begins.
                contacts.Remove(p.Key);
                if (known.Trigger) Send(callExit, p.A, p.B);
                if (epoch != myEpoch) return;
            }
            contacts[p.Key] = new Contact { A = p.A, B = p.B, Trigger = trigger, LastStep = stepIndex };
            if (trigger)
            {
                Send(callEnter, p.A, p.B);
                if (epoch != myEpoch) return;
                Send(callStay, p.A, p.B);
            }
            else Send(callCollision, p.A, p.B);
            if (epoch != myEpoch) return;
        }

        ended.Clear();
        foreach (var (key, c) in contacts)
            if (c.LastStep != stepIndex) ended.Add(key);
        for (int i = 0; i < ended.Count; i++)
        {
            if (!contacts.Remove(ended[i], out var c)) continue;
            if (c.Trigger) Send(callExit, c.A, c.B);
            if (epoch != myEpoch) return;
        }
    }

    void Send(Action<Component> call, Collider a, Collider b)
    {
        int myEpoch = epoch;
        Deliver(call, a, b);
        if (epoch == myEpoch) Deliver(call, b, a);
    }

    /// <summary>Tells every enabled component on <paramref name="self"/>'s object about <paramref name="other"/>.</summary>
    void Deliver(Action<Component> call, Collider self, Collider other)
    {
        var target = self.gameObjectField;
        if (target is null) return;
        bool exit = ReferenceEquals(call, callExit);
        var comps = target.components;
        int n = comps.Count; // components added by a callback hear from the next step on
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.Hooks & HookMask.Contacts) == 0 || !comp.Enabled || !comp.Exists()) continue;
            // Earlier callbacks may have switched things off or loaded a scene.
            if (!target.Exists() || !target.ActiveInHierarchy) return;
            if (!exit && (!Counts(self) || !Counts(other))) return;
            dispatchOther = other;
            engine.SafeCall(comp, call);
        }
        dispatchOther = null;
    }

    bool Counts(Collider c) => c.slot >= 0 && c.world == world && c.Exists();

    /// <summary>A new scene starts with no contacts.</summary>
    public void Reset()
    {
        contacts.Clear();
        ended.Clear();
        epoch++;
    }
}

/// <summary>
/// Hashes a key made of two numbers, one in each half (two collider ids, a cell's x and z), with both halves mixed
/// in: the default hash of a long folds the halves together by xor, which makes many keys of nearby numbers collide.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();
    public bool Equals(long a, long b) => a == b;
    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}
