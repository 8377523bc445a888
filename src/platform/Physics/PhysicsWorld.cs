using System.Numerics;

namespace Brixel.Platform;

/// <summary>
/// Ray casts and contact reports over the scene's colliders, stepped at a fixed rate on game time.
/// Colliders sit in a uniform grid on the ground plane so a query only looks at its neighbourhood. Objects that move
/// are re-placed at the next query or step; collider fields edited in place (size, centre, radius) are picked up at
/// the next physics step or frame, or at once through <see cref="SyncColliders"/>. The exact tests always use the
/// current transforms.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Edge of a grid cell on x and z; a car is about one cell.</summary>
    internal const float CellSize = 4f;
    /// <summary>Colliders covering more cells than this (the ground, whole city blocks) are tested by every query instead.</summary>
    internal const int LargeCellLimit = 256;
    /// <summary>Bounds are padded so a point on a cell edge is found from either side.</summary>
    const float Pad = 0.01f;

    readonly Engine engine;
    float accumulator;

    readonly List<Collider> colliders = new();
    readonly List<Collider> pending = new();
    readonly List<GameObject> moved = new();
    readonly Dictionary<long, List<Collider>> cells = new();
    readonly Stack<List<Collider>> spareCells = new();
    readonly List<Collider> large = new();
    int nextId;
    int stamp;
    int syncedFrame = -1;
    bool hasBounds;
    int boundsX0, boundsZ0, boundsX1, boundsZ1;
    bool warnedQuery;

    // Contact bookkeeping, reused from step to step.
    readonly List<Pair> found = new();
    readonly Dictionary<long, Contact> contacts = new();
    readonly List<long> ended = new();
    int stepIndex;
    int epoch;
    Collider? dispatchOther;
    readonly Action<Component> callEnter, callStay, callExit, callCollision;

    /// <summary>Tests set this to check the grid against testing every collider.</summary>
    internal bool BruteForce;
    /// <summary>Colliders looked at by queries so far; tests read it to see how much a query had to consider.</summary>
    internal long NarrowTests;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        callEnter = c => c.OnTriggerEnter(dispatchOther!);
        callStay = c => c.OnTriggerStay(dispatchOther!);
        callExit = c => c.OnTriggerExit(dispatchOther!);
        callCollision = c => c.OnCollisionEnter(dispatchOther!);
    }

    /// <summary>Colliders taking part right now (enabled, on active objects).</summary>
    public int ColliderCount => colliders.Count;

    // ---------------- Registration ----------------

    internal void Add(Collider c)
    {
        if (c.slot >= 0 && c.world == this && c.slot < colliders.Count && ReferenceEquals(colliders[c.slot], c)) return;
        if (c.physicsId == 0) c.physicsId = ++nextId;
        c.world = this;
        c.slot = colliders.Count;
        c.placement = GridPlacement.None;
        colliders.Add(c);
        // Placed at the next query, so values set right after enabling (size, centre) are the ones used.
        pending.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.world != this || c.slot < 0) return;
        Unplace(c);
        int last = colliders.Count - 1;
        var tail = colliders[last];
        colliders[c.slot] = tail;
        tail.slot = c.slot;
        colliders.RemoveAt(last);
        c.slot = -1;
    }

    internal void NoteMoved(GameObject o) => moved.Add(o);

    // ---------------- Keeping the grid current ----------------

    /// <summary>Re-reads every collider's transform and fields now, for code that resizes colliders and queries at once.</summary>
    public void SyncColliders() => Sync(full: true);

    void Sync(bool full)
    {
        int frame = engine.Time.FrameCount;
        if (frame != syncedFrame) full = true;
        if (full)
        {
            syncedFrame = frame;
            for (int i = 0; i < colliders.Count; i++) Reposition(colliders[i]);
            RecomputeBounds();
        }
        else
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var c = pending[i];
                if (c.slot >= 0 && c.world == this && c.placement == GridPlacement.None) Reposition(c);
            }
            for (int i = 0; i < moved.Count; i++)
            {
                var o = moved[i];
                if (!o.destroyed) RepositionTree(o);
            }
        }
        pending.Clear();
        for (int i = 0; i < moved.Count; i++) moved[i].physicsMoved = false;
        moved.Clear();
    }

    void RepositionTree(GameObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.slot >= 0 && c.world == this) Reposition(c);
        var kids = o.children;
        for (int i = 0; i < kids.Count; i++) RepositionTree(kids[i]);
    }

    void Reposition(Collider c)
    {
        var s = c.ComputeShape();
        c.shape = s;
        if (!s.IsFinite)
        {
            Unplace(c);
            c.placement = GridPlacement.Invalid;
            WarnCollider(c, "has a transform that is not finite; it is left out of physics until it is");
            return;
        }
        if (HasNegativeSize(c)) WarnCollider(c, "has a negative size or radius; its absolute value is used");
        int x0 = Cell(s.Min.X - Pad), z0 = Cell(s.Min.Z - Pad), x1 = Cell(s.Max.X + Pad), z1 = Cell(s.Max.Z + Pad);
        bool big = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellLimit;
        var want = big ? GridPlacement.Large : GridPlacement.Cells;
        if (c.placement == want && (big || (c.cellX0 == x0 && c.cellZ0 == z0 && c.cellX1 == x1 && c.cellZ1 == z1))) return;
        Unplace(c);
        c.cellX0 = x0; c.cellZ0 = z0; c.cellX1 = x1; c.cellZ1 = z1;
        c.placement = want;
        if (big) { large.Add(c); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = spareCells.Count > 0 ? spareCells.Pop() : new List<Collider>(4);
                    cells.Add(key, list);
                }
                list.Add(c);
            }
        GrowBounds(x0, z0, x1, z1);
    }

    void Unplace(Collider c)
    {
        if (c.placement == GridPlacement.Cells)
        {
            for (int x = c.cellX0; x <= c.cellX1; x++)
                for (int z = c.cellZ0; z <= c.cellZ1; z++)
                {
                    long key = Key(x, z);
                    if (!cells.TryGetValue(key, out var list)) continue;
                    list.Remove(c);
                    if (list.Count == 0)
                    {
                        cells.Remove(key);
                        spareCells.Push(list);
                    }
                }
        }
        else if (c.placement == GridPlacement.Large) large.Remove(c);
        c.placement = GridPlacement.None;
    }

    void GrowBounds(int x0, int z0, int x1, int z1)
    {
        if (!hasBounds)
        {
            hasBounds = true;
            boundsX0 = x0; boundsZ0 = z0; boundsX1 = x1; boundsZ1 = z1;
            return;
        }
        boundsX0 = Math.Min(boundsX0, x0); boundsZ0 = Math.Min(boundsZ0, z0);
        boundsX1 = Math.Max(boundsX1, x1); boundsZ1 = Math.Max(boundsZ1, z1);
    }

    void RecomputeBounds()
    {
        hasBounds = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.placement == GridPlacement.Cells) GrowBounds(c.cellX0, c.cellZ0, c.cellX1, c.cellZ1);
        }
    }

    static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -(1 << 28), 1 << 28);
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    static bool HasNegativeSize(Collider c) => c switch
    {
        BoxCollider b => b.Size.X < 0f || b.Size.Y < 0f || b.Size.Z < 0f,
        SphereCollider s => s.Radius < 0f,
        _ => false,
    };

    int LayerBit(Collider c)
    {
        int layer = c.gameObject.Layer;
        if ((uint)layer > 31u)
        {
            WarnCollider(c, $"is on layer {layer}, outside 0..31; it counts as layer 0");
            layer = 0;
        }
        return 1 << layer;
    }

    void WarnCollider(Collider c, string what)
    {
        if (c.warned) return;
        c.warned = true;
        engine.Log.Warn($"{c.GetType().Name} on '{c.gameObjectField?.Name}' {what}");
    }

    bool BadQuery(string what)
    {
        if (!warnedQuery)
        {
            warnedQuery = true;
            engine.Log.Warn($"physics query ignored: {what} (reported once per scene)");
        }
        return false;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---------------- Ray casts ----------------

    // State of the cast in progress; queries never nest.
    Vector3 rayOrigin, rayDir;
    int rayMask;
    float bestDistance;
    Collider? bestCollider;

    /// <summary>
    /// Casts from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero) and reports the
    /// nearest collider within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>. Triggers are
    /// hit too; a collider the ray starts inside is not. On a miss the hit record is cleared.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All)
    {
        hit = default;
        if (!Finite(origin) || !Finite(direction)) return BadQuery($"ray from {origin} along {direction}");
        if (float.IsNaN(maxDistance)) return BadQuery("ray length is not a number");
        if (maxDistance < 0f) return false;
        // Scaled before normalising so very long or very short directions neither overflow nor vanish.
        float big = MathF.Max(MathF.Abs(direction.X), MathF.Max(MathF.Abs(direction.Y), MathF.Abs(direction.Z)));
        if (big == 0f) return false;
        var dir = direction / big;
        dir /= dir.Length();

        Sync(full: false);
        rayOrigin = origin;
        rayDir = dir;
        rayMask = layerMask;
        bestDistance = maxDistance;
        bestCollider = null;
        stamp++;

        if (BruteForce)
        {
            for (int i = 0; i < colliders.Count; i++) RayTest(colliders[i]);
        }
        else
        {
            for (int i = 0; i < large.Count; i++) RayTest(large[i]);
            RayThroughGrid(maxDistance);
        }

        var nearest = bestCollider;
        bestCollider = null;
        if (nearest is null) return false;
        hit.Collider = nearest;
        hit.Distance = bestDistance;
        hit.Point = origin + rayDir * bestDistance;
        return true;
    }

    void RayTest(Collider c)
    {
        NarrowTests++;
        if ((rayMask & LayerBit(c)) == 0) return;
        var s = c.ComputeShape();
        if (!s.IsFinite) return;
        float t = Narrow.Ray(s, rayOrigin, rayDir);
        if (t < 0f || t > bestDistance) return;
        // Equal distances go to the older collider, so the answer does not depend on the walk order.
        if (t == bestDistance && bestCollider is not null && bestCollider.physicsId < c.physicsId) return;
        bestDistance = t;
        bestCollider = c;
    }

    /// <summary>Walks the grid cells under the ray in order, stopping once the next cell lies beyond the best hit.</summary>
    void RayThroughGrid(float maxDistance)
    {
        if (!hasBounds) return;
        var o = rayOrigin;
        var d = rayDir;
        float t0 = 0f, t1 = maxDistance;
        if (!ClipSlab(o.X, d.X, boundsX0 * CellSize, (boundsX1 + 1) * CellSize, ref t0, ref t1)) return;
        if (!ClipSlab(o.Z, d.Z, boundsZ0 * CellSize, (boundsZ1 + 1) * CellSize, ref t0, ref t1)) return;

        var start = o + d * t0;
        int ix = Math.Clamp(Cell(start.X), boundsX0, boundsX1);
        int iz = Math.Clamp(Cell(start.Z), boundsZ0, boundsZ1);
        int endX = ix, endZ = iz;
        if (float.IsFinite(t1))
        {
            var end = o + d * t1;
            endX = Math.Clamp(Cell(end.X), boundsX0, boundsX1);
            endZ = Math.Clamp(Cell(end.Z), boundsZ0, boundsZ1);
        }
        long toVisit = (long)Math.Abs(endX - ix) + Math.Abs(endZ - iz) + 1;
        if (toVisit > colliders.Count + 16)
        {
            // A long ray over a sparse world: testing everything is cheaper than walking empty cells.
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].placement == GridPlacement.Cells) RayTest(colliders[i]);
            return;
        }

        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) / d.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Z);
        float cellEntry = t0;
        for (long n = 0; n < toVisit + 4; n++)
        {
            if (cellEntry > bestDistance) break;
            VisitCell(ix, iz);
            if (ix == endX && iz == endZ) break;
            if (nextX < nextZ) { cellEntry = nextX; ix += stepX; nextX += deltaX; }
            else { cellEntry = nextZ; iz += stepZ; nextZ += deltaZ; }
            if (cellEntry > t1 || ix < boundsX0 || ix > boundsX1 || iz < boundsZ0 || iz > boundsZ1) break;
        }
    }

    void VisitCell(int x, int z)
    {
        if (!cells.TryGetValue(Key(x, z), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.queryStamp == stamp) continue;
            c.queryStamp = stamp;
            RayTest(c);
        }
    }

    static bool ClipSlab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    // ---------------- Overlap queries ----------------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on a layer in <paramref name="layerMask"/>
    /// that touch the sphere, triggers included, in no particular order; returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.All)
    {
        results.Clear();
        if (!Finite(center) || !float.IsFinite(radius)) { BadQuery($"sphere at {center} with radius {radius}"); return 0; }
        if (radius < 0f) return 0;

        Sync(full: false);
        stamp++;
        var probe = new WorldShape { IsSphere = true, Center = center, Radius = radius, Half = new Vector3(radius) };
        probe.Min = center - probe.Half;
        probe.Max = center + probe.Half;

        int x0 = Cell(probe.Min.X), z0 = Cell(probe.Min.Z), x1 = Cell(probe.Max.X), z1 = Cell(probe.Max.Z);
        if (BruteForce || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > colliders.Count + 16)
        {
            for (int i = 0; i < colliders.Count; i++) OverlapTest(colliders[i], probe, layerMask, results);
            return results.Count;
        }
        for (int i = 0; i < large.Count; i++) OverlapTest(large[i], probe, layerMask, results);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                    OverlapTest(c, probe, layerMask, results);
                }
            }
        return results.Count;
    }

    void OverlapTest(Collider c, in WorldShape probe, int mask, List<Collider> results)
    {
        NarrowTests++;
        if ((mask & LayerBit(c)) == 0) return;
        var s = c.ComputeShape();
        if (!s.IsFinite || !Narrow.BoundsOverlap(probe, s) || !Narrow.Overlap(probe, s)) return;
        results.Add(c);
    }

    // ---------------- Contacts ----------------

    internal struct Pair : IComparable<Pair>
    {
        public long Key;
        public Collider A, B;
        public readonly int CompareTo(Pair other) => Key.CompareTo(other.Key);
    }

    struct Contact
    {
        public Collider A, B;
        public bool Trigger;
        public int LastStep;
    }

    /// <summary>Every overlapping pair of colliders on different objects, lower id first, sorted.</summary>
    internal void FindOverlaps(List<Pair> into)
    {
        into.Clear();
        if (BruteForce)
        {
            for (int i = 0; i < colliders.Count; i++)
                for (int j = i + 1; j < colliders.Count; j++) Consider(colliders[i], colliders[j], into);
        }
        else
        {
            foreach (var (key, list) in cells)
            {
                int cx = (int)(key >> 32), cz = (int)key;
                for (int i = 0; i < list.Count; i++)
                {
                    var a = list[i];
                    for (int j = i + 1; j < list.Count; j++)
                    {
                        var b = list[j];
                        // A pair sharing several cells is tested only in the first of them.
                        if (Math.Max(a.cellX0, b.cellX0) != cx || Math.Max(a.cellZ0, b.cellZ0) != cz) continue;
                        Consider(a, b, into);
                    }
                }
            }
            for (int i = 0; i < large.Count; i++)
            {
                var a = large[i];
                for (int j = i + 1; j < large.Count; j++) Consider(a, large[j], into);
                for (int j = 0; j < colliders.Count; j++)
                    if (colliders[j].placement == GridPlacement.Cells) Consider(a, colliders[j], into);
            }
        }
        into.Sort();
    }

    static void Consider(Collider a, Collider b, List<Pair> into)
    {
        if (a.placement is GridPlacement.Invalid or GridPlacement.None || b.placement is GridPlacement.Invalid or GridPlacement.None) return;
        if (ReferenceEquals(a.gameObjectField, b.gameObjectField)) return;
        if (!Narrow.BoundsOverlap(a.shape, b.shape) || !Narrow.Overlap(a.shape, b.shape)) return;
        if (a.physicsId > b.physicsId) (a, b) = (b, a);
        into.Add(new Pair { Key = ((long)a.physicsId << 32) | (uint)b.physicsId, A = a, B = b });
    }

    /// <summary>Test view of the overlapping pairs, as (lower id, higher id).</summary>
    internal List<(Collider, Collider)> OverlappingPairs()
    {
        Sync(full: true);
        var list = new List<Pair>();
        FindOverlaps(list);
        return list.ConvertAll(p => (p.A, p.B));
    }

    internal void Advance(float scaledDelta)
    {
        float step = engine.Time.FixedDeltaTime;
        accumulator += scaledDelta;
        int steps = 0;
        while (accumulator + 1e-6f >= step && steps < 8)
        {
            accumulator -= step;
            steps++;
            engine.RunFixedUpdates();
            Step();
        }
        if (steps == 8) accumulator = 0f;
    }

    /// <summary>
    /// One contact pass: a trigger pair gets enter (first step) and stay (every step) and exit once it no longer
    /// overlaps or one side is gone; two solids get collision begin on their first step.
    /// </summary>
    void Step()
    {
        stepIndex++;
        int myEpoch = epoch;
        Sync(full: true);
        FindOverlaps(found);

        for (int i = 0; i < found.Count; i++)
        {
            var p = found[i];
            // An earlier callback of this step may have switched one of them off; the contact then ends below.
            if (!Counts(p.A) || !Counts(p.B)) continue;
            bool trigger = p.A.IsTrigger || p.B.IsTrigger;
            if (contacts.TryGetValue(p.Key, out var known))
            {
                if (known.Trigger == trigger)
                {
                    known.LastStep = stepIndex;
                    contacts[p.Key] = known;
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
        found.Clear();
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

    bool Counts(Collider c) => c.slot >= 0 && c.world == this && c.Exists();

    /// <summary>A new scene starts with no contacts.</summary>
    internal void Reset()
    {
        accumulator = 0f;
        contacts.Clear();
        found.Clear();
        ended.Clear();
        warnedQuery = false;
        epoch++;
    }
}
