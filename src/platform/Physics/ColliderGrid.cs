using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brixel.Platform;

/// <summary>
/// Where the colliders are: a uniform grid on the ground plane (x, z) that lists each collider in every cell its
/// bounds touch, so a query or the pair search only looks at a neighbourhood. Colliders too big for it (the ground,
/// whole city blocks) sit in a list of their own that every query tests. The grid keeps placements only; shapes are
/// computed by the colliders and kept on them.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>Edge of a grid cell on x and z; a car is about one cell.</summary>
    public const float CellSize = 4f;
    /// <summary>Colliders covering more cells than this are kept out of the cells and tested by every query.</summary>
    public const int LargeCellLimit = 256;
    /// <summary>Bounds are padded so a point on a cell edge is found from either side.</summary>
    const float Pad = 0.01f;

    // A cell's key holds x and z in its two halves; the default hash of a long xors them, so every cell with the same
    // x ^ z would share a chain and look-ups would slow down as the world grows.
    readonly Dictionary<long, GridCell> cells = new(CellKeyComparer.Instance);
    readonly Stack<GridCell> spareCells = new();
    readonly List<Collider> large = new();
    bool hasBounds;
    int boundsX0, boundsZ0, boundsX1, boundsZ1;

    /// <summary>Colliders too big for the cells.</summary>
    public List<Collider> Large => large;

    /// <summary>The colliders listed in a cell, or null for an empty one.</summary>
    public GridCell? Cell(int x, int z) => cells.TryGetValue(Key(x, z), out var list) ? list : null;

    public static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -(1 << 28), 1 << 28);
    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    // ---------------- Placing ----------------

    // A copy of every collider's bounds by its place among the world's colliders, which the cells name alongside
    // their colliders.
    ColliderBounds[] bounds = new ColliderBounds[64];

    /// <summary>The bounds of the collider at <paramref name="slot"/> among the world's colliders, as last placed.</summary>
    public ref readonly ColliderBounds Bounds(int slot) => ref bounds[slot];

    /// <summary>The copies of the bounds by place; a cell's colliders index it with <see cref="GridCell.Slot"/>.</summary>
    public ColliderBounds[] AllBounds => bounds;

    /// <summary>Lists <paramref name="c"/> where <paramref name="s"/> (finite) lies; nothing changes when it stays in its cells.</summary>
    public void Place(Collider c, in WorldShape s)
    {
        if (c.slot >= 0)
        {
            if (bounds.Length <= c.slot) Array.Resize(ref bounds, Math.Max(c.slot + 1, bounds.Length * 2));
            bounds[c.slot] = new ColliderBounds { Min = s.Min, Max = s.Max };
        }
        int x0 = CellOf(s.Min.X - Pad), z0 = CellOf(s.Min.Z - Pad), x1 = CellOf(s.Max.X + Pad), z1 = CellOf(s.Max.Z + Pad);
        bool big = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellLimit;
        var want = big ? GridPlacement.Large : GridPlacement.Cells;
        if (c.placement == want && (big || (c.cellX0 == x0 && c.cellZ0 == z0 && c.cellX1 == x1 && c.cellZ1 == z1))) return;
        Remove(c);
        c.cellX0 = x0; c.cellZ0 = z0; c.cellX1 = x1; c.cellZ1 = z1;
        c.placement = want;
        if (big) { large.Add(c); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = spareCells.Count > 0 ? spareCells.Pop() : new GridCell();
                    cells.Add(key, list);
                }
                list.Add(c, c.slot);
            }
        GrowBounds(x0, z0, x1, z1);
    }

    /// <summary>Takes <paramref name="c"/> out of the grid; it is left unplaced.</summary>
    public void Remove(Collider c)
    {
        if (c.placement == GridPlacement.Cells)
        {
            for (int x = c.cellX0; x <= c.cellX1; x++)
                for (int z = c.cellZ0; z <= c.cellZ1; z++)
                {
                    long key = Key(x, z);
                    if (!cells.TryGetValue(key, out var list)) continue;
                    // By reference, keeping the order: a packed cell holds dozens, and the list's own search asks
                    // each of them for equality through the default comparer.
                    var items = CollectionsMarshal.AsSpan(list);
                    for (int i = 0; i < items.Length; i++)
                        if (ReferenceEquals(items[i], c)) { list.Drop(i); break; }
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

    /// <summary>
    /// The world moved <paramref name="c"/> from its place <paramref name="from"/> among its colliders to
    /// <paramref name="c"/>'s slot: its copy of the bounds and its cells' note of the place follow.
    /// </summary>
    public void Moved(Collider c, int from)
    {
        bounds[c.slot] = bounds[from];
        if (c.placement != GridPlacement.Cells) return;
        for (int x = c.cellX0; x <= c.cellX1; x++)
            for (int z = c.cellZ0; z <= c.cellZ1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                var items = CollectionsMarshal.AsSpan(list);
                for (int i = 0; i < items.Length; i++)
                    if (ReferenceEquals(items[i], c)) { list.SetSlot(i, c.slot); break; }
            }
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

    /// <summary>
    /// Shrinks the occupied area back to the cells in use. It only grows as colliders move, which keeps placing cheap;
    /// a ray walk is clipped to it, so it is tightened once a physics step.
    /// </summary>
    public void RecomputeBounds()
    {
        hasBounds = false;
        foreach (var key in cells.Keys)
        {
            int x = (int)(key >> 32), z = (int)key;
            GrowBounds(x, z, x, z);
        }
    }

    // ---------------- Walking under a ray ----------------

    /// <summary>
    /// Starts a walk over the cells under a unit ray, nearest first, within the occupied area. Returns false when the
    /// ray never enters it.
    /// </summary>
    public bool BeginRay(Vector3 origin, Vector3 dir, float maxDistance, out RayWalk walk)
    {
        walk = default;
        if (!hasBounds) return false;
        float t0 = 0f, t1 = maxDistance;
        if (!ClipSlab(origin.X, dir.X, boundsX0 * CellSize, (boundsX1 + 1) * CellSize, ref t0, ref t1)) return false;
        if (!ClipSlab(origin.Z, dir.Z, boundsZ0 * CellSize, (boundsZ1 + 1) * CellSize, ref t0, ref t1)) return false;
        walk = new RayWalk(this, origin, dir, t0, t1);
        return true;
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

    /// <summary>The cells under a ray, one by one, stopping once the next cell lies beyond the best hit so far.</summary>
    public struct RayWalk
    {
        /// <summary>Cells between the ray's entry and its end: more than there are colliders means a sparse world.</summary>
        public readonly long CellCount;
        readonly int endX, endZ, stepX, stepZ, minX, minZ, maxX, maxZ;
        readonly float deltaX, deltaZ, t1;
        int ix, iz;
        float nextX, nextZ, cellEntry;
        long visited;
        bool done;

        internal RayWalk(ColliderGrid g, Vector3 o, Vector3 d, float t0, float t1)
        {
            minX = g.boundsX0; minZ = g.boundsZ0; maxX = g.boundsX1; maxZ = g.boundsZ1;
            this.t1 = t1;
            var start = o + d * t0;
            ix = Math.Clamp(CellOf(start.X), minX, maxX);
            iz = Math.Clamp(CellOf(start.Z), minZ, maxZ);
            endX = ix; endZ = iz;
            if (float.IsFinite(t1))
            {
                var end = o + d * t1;
                endX = Math.Clamp(CellOf(end.X), minX, maxX);
                endZ = Math.Clamp(CellOf(end.Z), minZ, maxZ);
            }
            CellCount = (long)Math.Abs(endX - ix) + Math.Abs(endZ - iz) + 1;
            stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
            stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
            nextX = stepX == 0 ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * CellSize - o.X) / d.X;
            nextZ = stepZ == 0 ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) * CellSize - o.Z) / d.Z;
            deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.X);
            deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(d.Z);
            cellEntry = t0;
            visited = 0;
            done = false;
        }

        /// <summary>The next cell under the ray, unless it starts beyond <paramref name="bestDistance"/>.</summary>
        public bool Next(float bestDistance, out int x, out int z)
        {
            x = ix; z = iz;
            // The walk is bounded even when rounding keeps it from landing on its end cell.
            if (done || visited >= CellCount + 4 || cellEntry > bestDistance) { done = true; return false; }
            visited++;
            if (ix == endX && iz == endZ) { done = true; return true; }
            if (nextX < nextZ) { cellEntry = nextX; ix += stepX; nextX += deltaX; }
            else { cellEntry = nextZ; iz += stepZ; nextZ += deltaZ; }
            if (cellEntry > t1 || ix < minX || ix > maxX || iz < minZ || iz > maxZ) done = true;
            return true;
        }
    }

    // ---------------- Pairs ----------------

    /// <summary>
    /// Every overlapping pair of placed colliders on different objects, lower id first, sorted by key.
    /// <paramref name="all"/> lists every collider in the world, for testing the large ones against the rest. Given the
    /// pairs of the search before (<paramref name="last"/>, as this method left them), only pairs with a collider
    /// changed since then (<see cref="Collider.changedAt"/> at least <paramref name="since"/>) are tested; the others
    /// are the same pairs as then and are taken from there. Without it every pair is tested.
    /// </summary>
    public void FindOverlaps(List<Collider> all, List<ColliderPair> into, List<ColliderPair>? last, int since)
    {
        into.Clear();
        KeptPairs = 0;
        bool every = last is null;
        var tested = every ? into : fresh;
        tested.Clear();
        foreach (var (key, list) in cells)
        {
            int n = list.Count;
            if (n < 2) continue;
            // A cell of colliders that all stayed put (obstacles and pickups between the cars) holds last step's pairs.
            if (!every && !AnyChanged(list, since)) continue;
            int cx = (int)(key >> 32), cz = (int)key;
            // Packed cells hold dozens: every two are compared from copies of their bounds side by side, eight at a
            // time, not by reading each collider again for every other one.
            near.Fill(list, n, every, since);
            for (int i = 0; i < n - 1; i++) near.Candidates(i, n, cx, cz, list, tested);
        }
        for (int i = 0; i < large.Count; i++)
        {
            var a = large[i];
            bool aChanged = every || a.changedAt >= since;
            for (int j = i + 1; j < large.Count; j++)
                if (aChanged || large[j].changedAt >= since) Consider(a, large[j], tested);
            for (int j = 0; j < all.Count; j++)
            {
                var b = all[j];
                if (b.placement == GridPlacement.Cells && (aChanged || b.changedAt >= since)) Consider(a, b, tested);
            }
        }
        if (every) sorter.Sort(into);
        else Merge(last!, tested, sorter.Order(CollectionsMarshal.AsSpan(tested)), into, since);
    }

    /// <summary>Pairs the last search took from the one before it instead of testing them.</summary>
    public int KeptPairs { get; private set; }

    static bool AnyChanged(List<Collider> list, int since)
    {
        // From the end: colliders that move from cell to cell (the cars) join a cell's list at its end.
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = items.Length - 1; i >= 0; i--)
            if (items[i].changedAt >= since) return true;
        return false;
    }

    /// <summary>The unchanged pairs of <paramref name="last"/> (in key order) and the tested ones, into one list in key order.</summary>
    /// <param name="order">The places of the tested pairs in key order: they are taken in that order, not moved first.</param>
    void Merge(List<ColliderPair> last, List<ColliderPair> tested, ReadOnlySpan<int> order, List<ColliderPair> into, int since)
    {
        var before = CollectionsMarshal.AsSpan(last);
        var now = CollectionsMarshal.AsSpan(tested);
        // A pair is either kept (neither side changed) or tested (one did), never both: the keys differ.
        CollectionsMarshal.SetCount(into, before.Length + now.Length);
        var output = CollectionsMarshal.AsSpan(into);
        int o = 0, j = 0;
        for (int i = 0; i < before.Length; i++)
        {
            ref readonly var p = ref before[i];
            if (p.A.changedAt >= since || p.B.changedAt >= since) continue;
            while (j < now.Length && now[order[j]].Key < p.Key) output[o++] = now[order[j++]];
            output[o++] = p;
        }
        KeptPairs = o - j;
        while (j < now.Length) output[o++] = now[order[j++]];
        CollectionsMarshal.SetCount(into, o);
        // The tested list holds colliders; it is refilled at the next search.
        tested.Clear();
    }

    readonly List<ColliderPair> fresh = new();
    readonly PairSorter sorter = new();
    readonly CellBounds near = new();

    /// <summary>The same pairs found by testing every two colliders: the answer the grid must match.</summary>
    public static void FindOverlapsBruteForce(List<Collider> all, List<ColliderPair> into)
    {
        into.Clear();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++) Consider(all[i], all[j], into);
        new PairSorter().Sort(into);
    }

    internal static void Consider(Collider a, Collider b, List<ColliderPair> into)
    {
        if (!Narrow.BoundsOverlap(a.shape, b.shape)) return;
        ConsiderTouchingBounds(a, b, into);
    }

    /// <summary>The rest of <see cref="Consider"/>, for two colliders whose bounds are known to touch.</summary>
    internal static void ConsiderTouchingBounds(Collider a, Collider b, List<ColliderPair> into)
    {
        if (a.placement is GridPlacement.Invalid or GridPlacement.None || b.placement is GridPlacement.Invalid or GridPlacement.None) return;
        if (ReferenceEquals(a.gameObjectField, b.gameObjectField)) return;
        if (!Narrow.Overlap(a.shape, b.shape)) return;
        if (a.physicsId > b.physicsId) (a, b) = (b, a);
        into.Add(new ColliderPair { Key = ((long)a.physicsId << 32) | (uint)b.physicsId, A = a, B = b });
    }
}

/// <summary>Two touching colliders, lower id first; the key orders pairs and names their contact.</summary>
internal struct ColliderPair : IComparable<ColliderPair>
{
    public long Key;
    public Collider A, B;
    public readonly int CompareTo(ColliderPair other) => Key.CompareTo(other.Key);
}

/// <summary>
/// Hashes a key made of two numbers, one in each half (a cell's x and z), with both halves mixed
/// in: the default hash of a long folds the halves together by xor, which makes many keys of nearby numbers collide.
/// </summary>
internal sealed class CellKeyComparer : IEqualityComparer<long>
{
    public static readonly CellKeyComparer Instance = new();
    public bool Equals(long a, long b) => a == b;
    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}

/// <summary>
/// The bounds and first cells of one grid cell's colliders, one array per number, so the pair search compares one
/// collider with eight others at once. Spare places past the end hold bounds that touch nothing.
/// </summary>
internal sealed class CellBounds
{
    const int Lanes = 8;
    float[] minX = [], maxX = [], minY = [], maxY = [], minZ = [], maxZ = [];
    int[] x0 = [], z0 = [];
    /// <summary>All bits set for a collider changed since the last search (or for all, when every pair is tested).</summary>
    int[] changed = [];

    public void Fill(List<Collider> list, int n, bool every, int since)
    {
        if (minX.Length < n + Lanes)
        {
            int size = Math.Max(n + Lanes, minX.Length * 2);
            minX = new float[size]; maxX = new float[size]; minY = new float[size]; maxY = new float[size];
            minZ = new float[size]; maxZ = new float[size];
            x0 = new int[size]; z0 = new int[size];
            changed = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            ref readonly var s = ref c.shape;
            minX[i] = s.Min.X; maxX[i] = s.Max.X;
            minY[i] = s.Min.Y; maxY[i] = s.Max.Y;
            minZ[i] = s.Min.Z; maxZ[i] = s.Max.Z;
            x0[i] = c.cellX0; z0[i] = c.cellZ0;
            changed[i] = every || c.changedAt >= since ? -1 : 0;
        }
        for (int i = n; i < n + Lanes; i++)
        {
            minX[i] = minY[i] = minZ[i] = float.PositiveInfinity;
            maxX[i] = maxY[i] = maxZ[i] = float.NegativeInfinity;
            x0[i] = z0[i] = int.MinValue;
            changed[i] = 0;
        }
    }

    /// <summary>
    /// Hands every later collider whose bounds touch collider <paramref name="i"/>'s to the exact test, unless neither
    /// of the two changed since the last search.
    /// </summary>
    public void Candidates(int i, int n, int cx, int cz, List<Collider> list, List<ColliderPair> into)
    {
        // Placed shapes are finite, so "not apart" on every axis is the bounds test's exact answer: the survivors
        // skip it.
        var aMinX = Vector256.Create(minX[i]); var aMaxX = Vector256.Create(maxX[i]);
        var aMinY = Vector256.Create(minY[i]); var aMaxY = Vector256.Create(maxY[i]);
        var aMinZ = Vector256.Create(minZ[i]); var aMaxZ = Vector256.Create(maxZ[i]);
        var ax0 = Vector256.Create(x0[i]); var az0 = Vector256.Create(z0[i]);
        var vcx = Vector256.Create(cx); var vcz = Vector256.Create(cz);
        var aChanged = Vector256.Create(changed[i]);
        var a = list[i];
        for (int j = i + 1; j < n; j += Lanes)
        {
            var touch = Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxX[j]), aMinX)
                & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minX[j]), aMaxX)
                & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxZ[j]), aMinZ)
                & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minZ[j]), aMaxZ)
                & Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref maxY[j]), aMinY)
                & Vector256.LessThanOrEqual(Vector256.LoadUnsafe(ref minY[j]), aMaxY);
            // A pair sharing several cells is tested only in the first of them.
            var first = Vector256.Equals(Vector256.Max(Vector256.LoadUnsafe(ref x0[j]), ax0), vcx)
                & Vector256.Equals(Vector256.Max(Vector256.LoadUnsafe(ref z0[j]), az0), vcz)
                & (Vector256.LoadUnsafe(ref changed[j]) | aChanged);
            uint hits = (touch.AsInt32() & first).ExtractMostSignificantBits();
            while (hits != 0)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(hits);
                hits &= hits - 1;
                // Lanes past the end touch nothing, so k stays within the list.
                ColliderGrid.ConsiderTouchingBounds(a, list[j + k], into);
            }
        }
    }
}
