using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>The grid must give exactly the answers of testing every collider.</summary>
public class PhysicsBroadphaseTests
{
    static float Range(Random rng, float min, float max) => min + rng.NextSingle() * (max - min);

    static Vector3 InBox(Random rng, float half, float halfY) =>
        new(Range(rng, -half, half), Range(rng, -halfY, halfY), Range(rng, -half, half));

    static void Scatter(PhysicsFixture f, Random rng, int count)
    {
        var turned = f.Engine.CreateObject("turned parent");
        turned.LocalEulerAngles = new Vector3(10, 30, 0);
        turned.LocalScale = new Vector3(1.5f, 0.7f, 2f);
        turned.LocalPosition = new Vector3(5, 0, -5);
        for (int i = 0; i < count; i++)
        {
            var parent = i % 7 == 0 ? turned : null;
            var o = f.Engine.CreateObject("c" + i, parent);
            o.Layer = rng.Next(0, 5);
            o.LocalPosition = InBox(rng, 60, 4);
            o.LocalEulerAngles = new Vector3(Range(rng, 0, 360), Range(rng, 0, 360), Range(rng, 0, 360));
            o.LocalScale = new Vector3(Range(rng, 0.3f, 3f), Range(rng, 0.3f, 3f), Range(rng, -3f, 3f));
            Collider c;
            double kind = rng.NextDouble();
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

    static Vector3 Direction(Random rng) => rng.Next(0, 6) switch
    {
        0 => -Vector3.UnitY,
        1 => Vector3.UnitX,
        2 => new Vector3(1e-4f, -1f, 0),
        _ => InBox(rng, 1, 1),
    };

    static readonly float[] Lengths = [float.PositiveInfinity, 3f, 20f, 100f, 500f];

    static int Compare(PhysicsFixture f, Random rng)
    {
        var world = f.Physics;
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var origin = InBox(rng, i % 4 == 0 ? 150 : 70, 10);
            var dir = Direction(rng);
            float max = Lengths[rng.Next(Lengths.Length)];
            int mask = rng.Next(0, 3) == 0 ? rng.Next(0, 32) : Layers.All;

            world.BruteForce = false;
            bool gridHit = world.Raycast(origin, dir, out var grid, max, mask);
            world.BruteForce = true;
            bool allHit = world.Raycast(origin, dir, out var all, max, mask);
            world.BruteForce = false;

            Assert.True(gridHit == allHit, $"ray {i} from {origin} along {dir}, {max} long");
            Assert.Same(all.Collider, grid.Collider);
            Assert.Equal(all.Distance, grid.Distance);
            if (gridHit) hits++;
        }

        var a = new List<Collider>();
        var b = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var center = InBox(rng, 70, 5);
            float radius = i % 10 == 0 ? 40f : Range(rng, 0.5f, 8f);
            int mask = rng.Next(0, 2) == 0 ? rng.Next(0, 32) : Layers.All;
            world.BruteForce = false;
            world.OverlapSphere(center, radius, a, mask);
            world.BruteForce = true;
            world.OverlapSphere(center, radius, b, mask);
            world.BruteForce = false;
            Assert.Equal(b.ToHashSet(), a.ToHashSet());
            Assert.Equal(a.Count, a.Distinct().Count());
        }

        world.BruteForce = true;
        var expected = world.OverlappingPairs();
        world.BruteForce = false;
        var actual = world.OverlappingPairs();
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
        Compare(f, rng);

        // And after frames with steps and some colliders switched off.
        foreach (var root in f.Engine.Roots.ToArray())
            if (rng.NextDouble() < 0.1) root.SetActive(false);
        f.Host.Step(3);
        Compare(f, rng);
    }
}

static class TestExtensions
{
    public static T Also<T>(this T value, Action<T> set)
    {
        set(value);
        return value;
    }
}
