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
        public long Key;
        public Collider A, B;
        public bool Trigger;
    }

    readonly Engine engine;
    readonly PhysicsWorld world;
    // The contacts of the last step in the order of their keys, as the pairs come: a step walks both lists side by
    // side instead of looking every pair up, and builds the next list as it goes.
    List<Contact> contacts = new(), next = new();
    readonly List<Contact> ended = new();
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

    /// <summary>
    /// Reports this step's contacts from its overlapping pairs (sorted by key, as the grid finds them). Contacts that
    /// ended (not found, or one side no longer taking part) report their exits after all the others, in key order.
    /// </summary>
    public void Report(List<ColliderPair> found)
    {
        int myEpoch = epoch;
        var last = contacts;
        next.Clear();
        ended.Clear();
        int j = 0;

        for (int i = 0; i < found.Count; i++)
        {
            var p = found[i];
            while (j < last.Count && last[j].Key < p.Key) ended.Add(last[j++]);
            bool known = j < last.Count && last[j].Key == p.Key;
            var was = known ? last[j++] : default;
            // An earlier callback of this step may have switched one of them off; the contact then ends below.
            if (!Counts(p.A) || !Counts(p.B))
            {
                if (known) ended.Add(was);
                continue;
            }
            bool trigger = p.A.IsTrigger || p.B.IsTrigger;
            // Kept before the callbacks: they may load a scene, which clears the contacts.
            next.Add(new Contact { Key = p.Key, A = p.A, B = p.B, Trigger = trigger });
            if (known)
            {
                if (was.Trigger == trigger)
                {
                    if (trigger) Send(callStay, p.A, p.B);
                    if (epoch != myEpoch) return;
                    continue;
                }
                // Switched between trigger and solid while touching: the old contact ends, a new one begins.
                if (was.Trigger) Send(callExit, p.A, p.B);
                if (epoch != myEpoch) return;
            }
            if (trigger)
            {
                Send(callEnter, p.A, p.B);
                if (epoch != myEpoch) return;
                Send(callStay, p.A, p.B);
            }
            else Send(callCollision, p.A, p.B);
            if (epoch != myEpoch) return;
        }

        while (j < last.Count) ended.Add(last[j++]);
        contacts = next;
        next = last;
        for (int i = 0; i < ended.Count; i++)
        {
            var c = ended[i];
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
        next.Clear();
        ended.Clear();
        epoch++;
    }
}
