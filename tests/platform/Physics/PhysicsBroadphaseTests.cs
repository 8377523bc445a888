/*
 * Runs the same ray, sphere and pair queries twice in one physics world, with BruteForce on and
 * off, and demands equal answers. Scatter fills the world with varied colliders and Compare fires
 * the queries; the first test repeats Compare after moving objects and after switching some off.
 * The second test aims rays at the surfaces of known shapes. BruteForce is shared state on the
 * world, so it has to be set before each query, and Compare leaves it off when it returns.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>The grid must give exactly the answers of testing every collider.</summary>
public class PhysicsBroadphaseTests
{
    static float Range(Random rng, float min, float max) => min + rng.NextSingle() * (max - min);

    static Vector3 InBox(Random rng, float half, float halfY) =>
        new(Range(rng, -half, half), Range(rng, -halfY, halfY), Range(rng, -half, half));

    /// <summary>
    /// Fills the world with boxes and spheres of mixed size, turn, layer and trigger state, within
    /// 60 units sideways before any parent is applied.
    /// </summary>
    static void Scatter(PhysicsFixture f, Random rng, int count)
    {
        var turned = f.Engine.CreateObject("turned parent");
        turned.LocalEulerAngles = new Vector3(10, 30, 0);
        turned.LocalScale = new Vector3(1.5f, 0.7f, 2f);
        turned.LocalPosition = new Vector3(5, 0, -5);
        for (int i = 0; i < count; i++)
        {
            // Every seventh object hangs under a turned, unevenly scaled parent, so its world
            // shape depends on more than its own transform.
            var parent = i % 7 == 0 ? turned : null;
            var o = f.Engine.CreateObject("c" + i, parent);
            o.Layer = rng.Next(0, 5);
            o.LocalPosition = InBox(rng, 60, 4);
            o.LocalEulerAngles = new Vector3(Range(rng, 0, 360), Range(rng, 0, 360), Range(rng, 0, 360));
            // The z scale may be negative or close to zero, which covers mirrored and very thin
            // colliders.
            o.LocalScale = new Vector3(Range(rng, 0.3f, 3f), Range(rng, 0.3f, 3f), Range(rng, -3f, 3f));
            Collider c;
            double kind = rng.NextDouble();
            // About 3 in 100 are slabs 80 to 300 units wide before scaling, big enough to span
            // much of the layout.
            if (kind < 0.03)
                c = o.AddComponent<BoxCollider>().Also(b => b.Size = new Vector3(Range(rng, 80, 300), 1, Range(rng, 80, 300)));
            else if (kind < 0.7)
                c = o.AddComponent<BoxCollider>().Also(b => b.Size = new Vector3(Range(rng, 0.2f, 4f), Range(rng, 0.2f, 4f), Range(rng, 0.2f, 4f)));
            else
                c = o.AddComponent<SphereCollider>().Also(s => s.Radius = Range(rng, 0.2f, 3f));
            c.IsTrigger = rng.NextDouble() < 0.4;
            if (rng.NextDouble() < 0.2) c.Center = InBox(rng, 1, 1);
        }
    }

    /// <summary>
    /// Half the draws give set directions: straight down, along x, or a hair off vertical. The rest
    /// are random and not normalised, so ray queries also meet directions of other lengths.
    /// </summary>
    static Vector3 Direction(Random rng) => rng.Next(0, 6) switch
    {
        0 => -Vector3.UnitY,
        1 => Vector3.UnitX,
        2 => new Vector3(1e-4f, -1f, 0),
        _ => InBox(rng, 1, 1),
    };

    static readonly float[] Lengths = [float.PositiveInfinity, 3f, 20f, 100f, 500f];

    /// <summary>
    /// Returns how many of its 400 rays hit, so that the caller can tell whether the layout tested
    /// anything.
    /// </summary>
    static int Compare(PhysicsFixture f, Random rng)
    {
        var world = f.Physics;
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            // Every fourth ray may start as far out as 150, well beyond the scattered colliders.
            var origin = InBox(rng, i % 4 == 0 ? 150 : 70, 10);
            var dir = Direction(rng);
            float max = Lengths[rng.Next(Lengths.Length)];
            // Scatter uses layers 0 to 4, and 0 to 31 covers every combination of five bits,
            // including none.
            int mask = rng.Next(0, 3) == 0 ? rng.Next(0, 32) : Layers.All;

            world.BruteForce = false;
            bool gridHit = world.Raycast(origin, dir, out var grid, max, mask);
            world.BruteForce = true;
            bool allHit = world.Raycast(origin, dir, out var all, max, mask);
            world.BruteForce = false;

            Assert.True(gridHit == allHit, $"ray {i} from {origin} along {dir}, {max} long");
            // Checked on a miss too, so the outputs must agree even when nothing was hit.
            Assert.Same(all.Collider, grid.Collider);
            Assert.Equal(all.Distance, grid.Distance);
            if (gridHit) hits++;
        }

        var a = new List<Collider>();
        var b = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var center = InBox(rng, 70, 5);
            // A radius of 40 on every tenth sphere takes in a large part of the layout at once.
            float radius = i % 10 == 0 ? 40f : Range(rng, 0.5f, 8f);
            int mask = rng.Next(0, 2) == 0 ? rng.Next(0, 32) : Layers.All;
            world.BruteForce = false;
            world.OverlapSphere(center, radius, a, mask);
            world.BruteForce = true;
            world.OverlapSphere(center, radius, b, mask);
            world.BruteForce = false;
            // Sets ignore order, which may differ between the two ways of searching, but they also
            // hide repeats. The next check catches a collider reported twice.
            Assert.Equal(b.ToHashSet(), a.ToHashSet());
            Assert.Equal(a.Count, a.Distinct().Count());
        }

        world.BruteForce = true;
        var expected = world.OverlappingPairs();
        world.BruteForce = false;
        var actual = world.OverlappingPairs();
        // Two empty results would agree without proving anything.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, actual);
        return hits;
    }

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(1234)]
    public void Grid_answers_like_testing_every_collider(int seed)
    {
        using var f = new PhysicsFixture();
        var rng = new Random(seed);
        Scatter(f, rng, 400);

        int hits = Compare(f, rng);
        Assert.True(hits > 100, $"only {hits} of the rays hit anything; the layout tests too little");

        // Objects moved within the frame, without a physics step in between.
        foreach (var root in f.Engine.Roots.ToArray())
            if (rng.NextDouble() < 0.4) root.Position += InBox(rng, 20, 2);
        // No step has run since the moves, so stale positions in the grid would show up here.
        Compare(f, rng);

        // And after frames with steps and some colliders switched off.
        foreach (var root in f.Engine.Roots.ToArray())
            if (rng.NextDouble() < 0.1) root.SetActive(false);
        f.Host.Step(3);
        Compare(f, rng);
    }

    /// <summary>
    /// Rays that only just meet a collider: aimed at its corners, along its faces and edges, level with an axis or
    /// nearly so, ending exactly at the hit, near the world's origin and far from it. The grid compares rays with copies
    /// of the bounds before the exact test, and must let through everything the exact test can hit.
    /// </summary>
    [Theory]
    [InlineData(5, 0f)]
    [InlineData(6, 1_000f)]
    [InlineData(7, 30_000f)]
    [InlineData(8, 2_000_000f)]
    public void Rays_grazing_a_collider_hit_it_as_when_every_collider_is_tested(int seed, float offset)
    {
        using var f = new PhysicsFixture();
        var rng = new Random(seed);
        // Far out, floats grow coarse: near 30,000 neighbouring values are about 0.002 apart, and
        // near 2,000,000 they are 0.125 apart. Bounds that allow too little for rounding would
        // lose hits there.
        var at = new Vector3(offset, 0f, -offset);
        var shapes = new List<Collider>();
        for (int i = 0; i < 120; i++)
        {
            var p = at + InBox(rng, 12, 2);
            // Upright and unturned ones too: their faces lie exactly on the bounds.
            var euler = rng.Next(3) == 0 ? Vector3.Zero : new Vector3(Range(rng, 0, 360), Range(rng, 0, 360), Range(rng, 0, 360));
            // Box sides come out between 0.2 and 4.2, as the added 2.2 outweighs the lowest draw
            // of -2.
            shapes.Add(rng.Next(4) == 0
                ? f.Sphere("s" + i, p, Range(rng, 0.2f, 1.5f))
                : f.Box("b" + i, p, InBox(rng, 2, 2) + new Vector3(2.2f), euler: euler));
        }
        f.Physics.SyncColliders();
        var world = f.Physics;
        int hits = 0, cases = 0;
        foreach (var c in shapes)
        {
            var s = c.ComputeShape();
            for (int k = 0; k < 12; k++)
            {
                // A corner, the middle of an edge or of a face, or a point on the sphere.
                var target = s.IsSphere
                    ? s.Center + Vector3.Normalize(InBox(rng, 1, 1) + new Vector3(1e-3f)) * s.Radius
                    : s.Center + s.AxisX * s.Half.X * rng.Next(-1, 2) + s.AxisY * s.Half.Y * rng.Next(-1, 2) + s.AxisZ * s.Half.Z * rng.Next(-1, 2);
                // The slopes 1e-7 and 1e-13 are nearly level with x, one far smaller than the
                // other. A sphere has no box axis to follow, so a draw of 2 falls through to a
                // random direction.
                Vector3 dir = rng.Next(4) switch
                {
                    0 => new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY }[rng.Next(4)],
                    1 => Vector3.Normalize(new Vector3(1f, rng.Next(2) == 0 ? 1e-7f : 1e-13f, 0f)),
                    2 when !s.IsSphere => s.AxisX,
                    _ => Vector3.Normalize(InBox(rng, 1, 1) + new Vector3(1e-3f)),
                };
                // Backs off at most 9 units from the target, so the fixed length of 9.5 still
                // reaches it.
                var origin = target - dir * Range(rng, 0.5f, 9f);
                world.BruteForce = true;
                // Takes the distance of the first hit from the full search, which may belong to
                // another collider in front. A miss falls back to 9.5.
                float reach = world.Raycast(origin, dir, out var first) ? first.Distance : 9.5f;
                // Endless, a fixed length, and ending exactly at the hit (except thousands of kilometres out, where the
                // cell walk's own end rounds past such a hit, with or without the bounds).
                foreach (float max in offset < 100_000f ? [float.PositiveInfinity, 9.5f, reach] : new[] { float.PositiveInfinity, 9.5f })
                {
                    cases++;
                    world.BruteForce = true;
                    bool allHit = world.Raycast(origin, dir, out var all, max);
                    world.BruteForce = false;
                    bool gridHit = world.Raycast(origin, dir, out var grid, max);
                    Assert.True(allHit == gridHit, $"ray from {origin} along {dir}, {max} long");
                    Assert.Same(all.Collider, grid.Collider);
                    Assert.Equal(BitConverter.SingleToInt32Bits(all.Distance), BitConverter.SingleToInt32Bits(grid.Distance));
                    if (allHit) hits++;
                }
            }
        }
        // Aiming at edges and corners lets rounding turn some rays into misses, but fewer than
        // half may hit nothing, or the test would prove little.
        Assert.True(hits > cases / 2, $"{hits} of {cases} rays hit");
    }
}

static class TestExtensions
{
    /// <summary>
    /// Runs the action on the value and hands the value back, so a component can be added, set up
    /// and assigned in one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}
