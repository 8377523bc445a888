using System.Numerics;
using System.Runtime.InteropServices;

namespace Brixel.Platform;

/// <summary>
/// Ray casts, overlap queries and contact reports over the scene's colliders. The engine runs one <see cref="Step"/>
/// per fixed step; the colliders sit in a <see cref="ColliderGrid"/> so a query only looks at its neighbourhood, and
/// <see cref="Contacts"/> reports what touches. Only what changed is re-read: a collider whose object (or an ancestor)
/// moved, or whose size, centre or radius was set, is re-placed at the next query or step; the others stay where they
/// are. The exact tests always use the current transforms.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    readonly ColliderGrid grid = new();
    readonly Contacts contacts;

    readonly List<Collider> colliders = new();
    readonly List<Collider> pending = new();
    readonly List<GameObject> moved = new();
    readonly List<Collider> edited = new();
    List<ColliderPair> found = new();
    /// <summary>Pair searches run by the steps so far; a collider changed since the last one carries this count.</summary>
    int searches;
    /// <summary>
    /// Whether the last step's contacts are its pairs as the grid found them, to keep from. A pair left out of them
    /// had a side switched off or destroyed after the search, which counts as a change.
    /// </summary>
    bool previousValid;
    int nextId;
    int stamp;
    int steps;
    Separation.GroundAxes[] groundAxes = new Separation.GroundAxes[64];
    bool warnedQuery;

    /// <summary>
    /// Queries and contact finding test every collider instead of the grid. Public for the benchmarks, which time the
    /// two against each other and check that they agree; tests use it the same way. The game never sets it.
    /// </summary>
    public bool BruteForce;
    /// <summary>Contact reports offered to every component with a contact hook, as before the kept receivers; for tests.</summary>
    internal bool ContactsWalkEveryComponent { set => contacts.WalkEveryComponent = value; }
    /// <summary>Colliders looked at by queries so far; tests read it to see how much a query had to consider.</summary>
    internal long NarrowTests;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        contacts = new Contacts(engine, this);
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
        c.gameObject.CountColliders(+1);
    }

    internal void Remove(Collider c)
    {
        if (c.world != this || c.slot < 0) return;
        grid.Remove(c);
        c.changedAt = searches;
        int last = colliders.Count - 1;
        var tail = colliders[last];
        colliders[c.slot] = tail;
        tail.slot = c.slot;
        if (!ReferenceEquals(tail, c)) grid.Moved(tail, last);
        colliders.RemoveAt(last);
        c.slot = -1;
        // Only a registered collider names its world, so a contact report tells from that one field that it takes part.
        c.world = null;
        c.gameObjectField?.CountColliders(-1);
    }

    internal void NoteMoved(GameObject o) => moved.Add(o);

    internal void NoteEdited(Collider c)
    {
        if (c.edited || c.slot < 0) return;
        c.edited = true;
        edited.Add(c);
    }

    // ---------------- Keeping the grid current ----------------

    /// <summary>Re-reads every collider's transform and fields now.</summary>
    public void SyncColliders()
    {
        for (int i = 0; i < colliders.Count; i++) Reposition(colliders[i]);
        Sync();
        grid.RecomputeBounds();
    }

    /// <summary>Re-places what was enabled, moved or edited since the last query or step.</summary>
    void Sync()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.slot >= 0 && c.world == this && c.placement == GridPlacement.None) Reposition(c);
        }
        pending.Clear();
        for (int i = 0; i < moved.Count; i++)
        {
            var o = moved[i];
            o.physicsMoved = false;
            if (!o.destroyed) RepositionTree(o);
        }
        moved.Clear();
        for (int i = 0; i < edited.Count; i++)
        {
            var c = edited[i];
            c.edited = false;
            if (c.slot >= 0 && c.world == this) Reposition(c);
        }
        edited.Clear();
    }

    void RepositionTree(GameObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.slot >= 0 && c.world == this) Reposition(c);
        var kids = o.children;
        // Only branches that hold colliders: a car's wheels and body turn every frame and hold none.
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].collidersBelow > 0) RepositionTree(kids[i]);
    }

    void Reposition(Collider c)
    {
        var s = c.ComputeShape();
        // A collider set where it already was (to the bit) keeps its pairs: they depend on nothing else.
        if (c.placement is not (GridPlacement.Cells or GridPlacement.Large) || !WorldShape.SameBits(s, c.shape))
            c.changedAt = searches;
        c.shape = s;
        if (!s.IsFinite)
        {
            grid.Remove(c);
            c.placement = GridPlacement.Invalid;
            WarnCollider(c, "has a transform that is not finite; it is left out of physics until it is");
            return;
        }
        if (HasNegativeSize(c)) WarnCollider(c, "has a negative size or radius; its absolute value is used");
        grid.Place(c, s);
    }

    static bool HasNegativeSize(Collider c) => c switch
    {
        BoxCollider b => b.Size.X < 0f || b.Size.Y < 0f || b.Size.Z < 0f,
        SphereCollider s => s.Radius < 0f,
        _ => false,
    };

    /// <summary>The collider's layer as a mask bit, kept on it until its object's layer is set again.</summary>
    int LayerBit(Collider c)
    {
        int bit = c.layerBit;
        if (bit != 0) return bit;
        int layer = c.gameObject.Layer;
        if ((uint)layer > 31u)
        {
            WarnCollider(c, $"is on layer {layer}, outside 0..31; it counts as layer 0");
            layer = 0;
        }
        return c.layerBit = 1 << layer;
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

        Sync();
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
            var large = grid.Large;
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
        // The query has just re-placed whatever moved or changed, so the kept shape is the current one.
        ref readonly var s = ref c.shape;
        if (!s.IsFinite) return;
        float t = Narrow.Ray(s, rayOrigin, rayDir);
        if (t < 0f || t > bestDistance) return;
        // Equal distances go to the older collider, so the answer does not depend on the walk order.
        if (t == bestDistance && bestCollider is not null && bestCollider.physicsId < c.physicsId) return;
        bestDistance = t;
        bestCollider = c;
    }

    void RayThroughGrid(float maxDistance)
    {
        if (!grid.BeginRay(rayOrigin, rayDir, maxDistance, out var walk)) return;
        if (walk.CellCount > colliders.Count + 16)
        {
            // A long ray over a sparse world: testing everything is cheaper than walking empty cells.
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i].placement == GridPlacement.Cells) RayTest(colliders[i]);
            return;
        }
        var ray = new CellRay(rayOrigin, rayDir);
        if (walk.CellCount == 1)
        {
            // One cell (the cars' rays down to the ground): no collider can come twice, and none need be marked.
            if (walk.Next(bestDistance, out int x, out int z) && grid.Cell(x, z) is { } cell) RayThroughCell(cell, ray, false);
            return;
        }
        while (walk.Next(bestDistance, out int x, out int z))
            if (grid.Cell(x, z) is { } cell) RayThroughCell(cell, ray, true);
    }

    /// <summary>
    /// The exact test for the colliders of a cell whose bounds the ray meets within the best distance so far; the others
    /// miss, or lie beyond it. Those met in an earlier cell of the walk are <paramref name="marked"/> and not tested again.
    /// </summary>
    void RayThroughCell(GridCell cell, in CellRay ray, bool marked)
    {
        if (cell.Count < SmallCell)
        {
            // A few colliders are tested sooner than their bounds are gathered.
            foreach (var c in CollectionsMarshal.AsSpan(cell))
            {
                if (marked)
                {
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                }
                RayTest(c);
            }
            return;
        }
        var bounds = grid.AllBounds;
        if (!RayBounds.Gathers) rayBounds.Fill(cell, bounds);
        for (int from = 0; from < cell.Count; from += 8)
        {
            uint hits = rayBounds.Candidates(cell, bounds, from, ray, bestDistance);
            while (hits != 0)
            {
                var c = cell[from + BitOperations.TrailingZeroCount(hits)];
                hits &= hits - 1;
                if (marked)
                {
                    if (c.queryStamp == stamp) continue;
                    c.queryStamp = stamp;
                }
                RayTest(c);
            }
        }
    }

    readonly RayBounds rayBounds = new();
    /// <summary>Cells with fewer colliders than this test them all without comparing their bounds first.</summary>
    const int SmallCell = 4;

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

        Sync();
        stamp++;
        var probe = new WorldShape { IsSphere = true, Center = center, Radius = radius, Half = new Vector3(radius) };
        probe.Min = center - probe.Half;
        probe.Max = center + probe.Half;

        int x0 = ColliderGrid.CellOf(probe.Min.X), z0 = ColliderGrid.CellOf(probe.Min.Z);
        int x1 = ColliderGrid.CellOf(probe.Max.X), z1 = ColliderGrid.CellOf(probe.Max.Z);
        if (BruteForce || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > colliders.Count + 16)
        {
            for (int i = 0; i < colliders.Count; i++) OverlapTest(colliders[i], probe, layerMask, results);
            return results.Count;
        }
        var large = grid.Large;
        for (int i = 0; i < large.Count; i++) OverlapTest(large[i], probe, layerMask, results);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var list = grid.Cell(x, z);
                if (list is null) continue;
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
        ref readonly var s = ref c.shape;
        if (!s.IsFinite || !Narrow.BoundsOverlap(probe, s) || !Narrow.Overlap(probe, s)) return;
        results.Add(c);
    }

    // ---------------- The fixed step ----------------

    /// <summary>One physics step: what changed re-placed, the overlapping pairs found, solid bodies parted, contacts reported.</summary>
    internal void Step()
    {
        Sync();
        grid.RecomputeBounds();
        if (BruteForce)
        {
            ColliderGrid.FindOverlapsBruteForce(colliders, found);
            previousValid = false;
        }
        else
        {
            // Pairs of two colliders that have not changed since the last search are the last step's, kept. A few
            // hundred pairs are tested about as fast as they are sorted out, so small scenes test them all.
            bool keep = previousValid && contacts.Current.Count >= KeepPairsFrom && testAllFor == 0;
            if (testAllFor > 0) testAllFor--;
            grid.FindOverlaps(colliders, found, keep ? contacts.Current : null, searches);
            // Cars spread over the ground leave few pairs unchanged, and looking for them costs more than it saves.
            if (keep && KeepBackOff && grid.KeptPairs * 8 < found.Count) testAllFor = 15;
            previousValid = true;
        }
        searches++;
        PairsFound?.Invoke(colliders, found);
        // Solid bodies are parted before the reports go out; the reports still name every pair found touching.
        Separation.Resolve(found, ++steps, ref groundAxes);
        // The pairs become the contacts; the old contact list takes the next step's pairs.
        found = contacts.Report(found);
        found.Clear();
    }

    /// <summary>
    /// The last step's contacts from which a step keeps the unchanged pairs instead of testing every pair (about where
    /// the pair sort turns to its radix passes). Tests set it lower to keep pairs in small scenes.
    /// </summary>
    internal int KeepPairsFrom = 1024;
    /// <summary>
    /// Whether a step that kept fewer than an eighth of its pairs makes the next fifteen test them all instead; tests
    /// switch it off to keep pairs in every step.
    /// </summary>
    internal bool KeepBackOff = true;
    int testAllFor;
    /// <summary>Pairs the last grid search kept from the step before instead of testing them; for tests.</summary>
    internal int KeptPairs => grid.KeptPairs;
    /// <summary>Told every step's colliders and pairs right after the search, before anything can change them; for tests.</summary>
    internal Action<List<Collider>, List<ColliderPair>>? PairsFound;

    /// <summary>Test view of the overlapping pairs, as (lower id, higher id), all tested afresh.</summary>
    internal List<(Collider, Collider)> OverlappingPairs()
    {
        Sync();
        grid.RecomputeBounds();
        var list = new List<ColliderPair>();
        if (BruteForce) ColliderGrid.FindOverlapsBruteForce(colliders, list);
        else grid.FindOverlaps(colliders, list, null, searches);
        return list.ConvertAll(p => (p.A, p.B));
    }

    /// <summary>A new scene starts with no contacts.</summary>
    internal void Reset()
    {
        contacts.Reset();
        found.Clear();
        previousValid = false;
        testAllFor = 0;
        warnedQuery = false;
    }
}
