using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>The grid on its own: where colliders are listed, which cells a ray walks, which pairs it finds.</summary>
public class ColliderGridTests : IDisposable
{
    readonly Engine engine = TestServices.Engine();
    readonly ColliderGrid grid = new();
    const float Cell = ColliderGrid.CellSize;

    public void Dispose() => engine.Dispose();

    // Colliders on templates: never registered with the engine's own physics, so only this grid places them.
    BoxCollider Box(Vector3 position, Vector3 size)
    {
        var o = engine.CreateTemplate("box");
        o.LocalPosition = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    void Place(Collider c) => grid.Place(c, c.ComputeShape());

    /// <summary>Every cell of a window of the grid that lists <paramref name="c"/>.</summary>
    List<(int, int)> CellsOf(Collider c, int from = -20, int to = 20)
    {
        var found = new List<(int, int)>();
        for (int x = from; x <= to; x++)
            for (int z = from; z <= to; z++)
                if (grid.Cell(x, z) is { } list && list.Contains(c)) found.Add((x, z));
        return found;
    }

    [Fact]
    public void A_collider_is_listed_in_exactly_the_cells_its_bounds_touch_and_leaves_them_when_it_moves()
    {
        var b = Box(new Vector3(Cell, 0, 0.5f * Cell), new Vector3(1, 1, 1));
        Place(b);
        // On the line between cells 0 and 1 on x, inside cell 0 on z.
        Assert.Equal([(0, 0), (1, 0)], CellsOf(b));

        b.gameObject.LocalPosition = new Vector3(10.5f * Cell, 0, -3.5f * Cell);
        Place(b);
        Assert.Equal([(10, -4)], CellsOf(b));

        grid.Remove(b);
        Assert.Empty(CellsOf(b));
        Assert.Equal(GridPlacement.None, b.placement);
        Assert.Null(grid.Cell(10, -4)); // an emptied cell is given up
    }

    [Theory]
    [InlineData(15, false)]  // 5 x 5 cells
    [InlineData(60, false)]  // 16 x 16: right at the limit
    [InlineData(64, true)]   // 17 x 17
    public void Only_colliders_wider_than_the_limit_leave_the_cells_for_the_large_list(float edge, bool large)
    {
        var b = Box(new Vector3(0.5f, 0, 0.5f), new Vector3(edge, 1, edge));
        Place(b);
        int cells = CellsOf(b, -30, 30).Count;
        Assert.Equal(large, grid.Large.Contains(b));
        Assert.Equal(large, cells == 0);

        // Shrunk back, it returns to the cells and leaves the large list.
        b.Size = new Vector3(1, 1, 1);
        b.gameObject.LocalPosition = new Vector3(2, 0, 2);
        Place(b);
        Assert.DoesNotContain(b, grid.Large);
        Assert.Equal([(0, 0)], CellsOf(b));
    }

    static List<(int, int)> Walk(ColliderGrid grid, Vector3 origin, Vector3 dir, float max, float best = float.PositiveInfinity)
    {
        var cells = new List<(int, int)>();
        if (!grid.BeginRay(origin, Vector3.Normalize(dir), max, out var walk)) return cells;
        while (walk.Next(best, out int x, out int z)) cells.Add((x, z));
        return cells;
    }

    [Fact]
    public void A_ray_walks_the_cells_under_it_nearest_first_and_stops_at_the_best_hit()
    {
        // Two corners make the occupied area cells -5..5 on both axes.
        Place(Box(new Vector3(-5 * Cell + 2, 0, -5 * Cell + 2), Vector3.One));
        Place(Box(new Vector3(5 * Cell + 2, 0, 5 * Cell + 2), Vector3.One));

        var along = Walk(grid, new Vector3(0.5f, 0, 0.5f), Vector3.UnitX, 100f);
        Assert.Equal(Enumerable.Range(0, 6).Select(x => (x, 0)), along);

        // A diagonal steps one cell at a time, never skipping a corner it passes through.
        var diagonal = Walk(grid, new Vector3(0.3f, 0, 0.9f), new Vector3(1, 0, 0.7f), 18f);
        Assert.Equal((0, 0), diagonal[0]);
        for (int i = 1; i < diagonal.Count; i++)
        {
            var (px, pz) = diagonal[i - 1];
            var (x, z) = diagonal[i];
            Assert.Equal(1, x - px + (z - pz));
        }
        var end = new Vector3(0.3f, 0, 0.9f) + Vector3.Normalize(new Vector3(1, 0, 0.7f)) * 18f;
        Assert.Equal((ColliderGrid.CellOf(end.X), ColliderGrid.CellOf(end.Z)), diagonal[^1]);

        // Once a hit is known, cells that start beyond it are not walked.
        var cut = Walk(grid, new Vector3(0.5f, 0, 0.5f), Vector3.UnitX, 100f, best: 1.5f * Cell);
        Assert.Equal([(0, 0), (1, 0)], cut);

        // A ray that never enters the occupied area walks nothing; one from outside starts where it enters.
        Assert.Empty(Walk(grid, new Vector3(0, 0, 100), Vector3.UnitX, 1000f));
        Assert.Equal((-5, 2), Walk(grid, new Vector3(-100, 0, 2.5f * Cell), Vector3.UnitX, 1000f)[0]);
    }

    [Fact]
    public void Pairs_sharing_several_cells_are_found_once_and_large_colliders_meet_everything()
    {
        var a = Box(new Vector3(Cell, 0, Cell), new Vector3(3, 1, 3));        // spans four cells
        var b = Box(new Vector3(Cell + 1, 0, Cell + 1), new Vector3(3, 1, 3)); // shares all four
        var far = Box(new Vector3(9 * Cell, 0, 0), Vector3.One);
        var ground = Box(new Vector3(0, -0.5f, 0), new Vector3(1000, 1.2f, 1000));
        var all = new List<Collider> { a, b, far, ground };
        for (int i = 0; i < all.Count; i++) all[i].physicsId = i + 1;
        foreach (var c in all)
        {
            c.shape = c.ComputeShape();
            Place(c);
        }

        var pairs = new List<ColliderPair>();
        grid.FindOverlaps(all, pairs, null, 0);
        // Filled before, as the world's lists are from step to step.
        var expected = new List<ColliderPair>(pairs);
        ColliderGrid.FindOverlapsBruteForce(all, expected);

        Assert.Equal(new (Collider, Collider)[] { (a, b), (a, ground), (b, ground), (far, ground) }, pairs.Select(p => (p.A, p.B)));
        Assert.Equal(expected.Select(p => p.Key), pairs.Select(p => p.Key));
    }
    [Theory]
    [InlineData(1, 3, 40, 1)]             // a handful of pairs among few ids
    [InlineData(2, 5000, 3000, 1)]        // a packed step's worth
    [InlineData(5, 1023, 3000, 1)]        // either side of where the radix passes take over
    [InlineData(6, 1024, 3000, 1)]
    [InlineData(7, 3000, 40_000, 4000)]   // lower ids that share their low digits
    [InlineData(3, 2000, 2_000_000, 1)]   // ids past a digit of the sort, as a long session makes them
    [InlineData(4, 2000, int.MaxValue, 1)] // keys too wide to carry the places alongside
    [InlineData(8, 2000, 1 << 27, 1)]     // keys a bit too wide for that (2 × 27 bits and 11 for the places)
    [InlineData(9, 2000, 1 << 26, 1)]     // keys just narrow enough
    public void Pairs_come_out_in_the_order_of_their_keys(int seed, int count, int maxId, int idStep)
    {
        var rng = new Random(seed);
        var colliders = Enumerable.Range(0, 7).Select(i => (Collider)Box(new Vector3(i, 0, 0), Vector3.One)).ToArray();
        var keys = new HashSet<long>();
        var pairs = new List<ColliderPair>();
        while (pairs.Count < count)
        {
            int a = rng.Next(1, maxId) / idStep * idStep + 1, b = rng.Next(1, maxId);
            if (a == b) continue;
            if (a > b) (a, b) = (b, a);
            long key = ((long)a << 32) | (uint)b;
            // Each pair's colliders follow from its key, so one moved apart from its key shows.
            if (keys.Add(key)) pairs.Add(new ColliderPair { Key = key, A = colliders[key % 7], B = colliders[(key >> 32) % 7] });
        }
        var sorter = new PairSorter();
        for (int round = 0; round < 2; round++)
        {
            var expected = pairs.Select(p => p.Key).Order().ToList();
            // The order alone, the pairs left where they are; then the pairs sorted in place.
            var unsorted = pairs.ToArray();
            var order = sorter.Order(unsorted).ToArray();
            Assert.Equal(expected, order.Select(i => unsorted[i].Key).ToList());
            sorter.Sort(pairs);
            Assert.Equal(expected, pairs.Select(p => p.Key).ToList());
            Assert.All(pairs, p => Assert.True(ReferenceEquals(p.A, colliders[p.Key % 7]) && ReferenceEquals(p.B, colliders[(p.Key >> 32) % 7])));
            // A second, smaller sort with the same buffers.
            pairs.RemoveRange(pairs.Count / 2, pairs.Count - pairs.Count / 2);
            pairs.Reverse();
        }
    }
}
