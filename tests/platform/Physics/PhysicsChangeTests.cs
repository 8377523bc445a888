/*
 * Changes colliders and transforms between queries and checks that the next ray or sphere query
 * answers from the new state, often with no step in between. The first two tests use small scenes
 * with known distances: shapes edited in place, and a collider that leaves a hierarchy and rejoins
 * it. The last one applies random writes to three small trees and works out each expected answer
 * directly from ComputeShape. RandomWrite makes one change per round, and both queries follow it.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>Physics re-reads only what changed: every kind of change must still reach the next query.</summary>
public class PhysicsChangeTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Each edit brings one shape across the line x = 18 that the test's ray follows. A width of 40
    /// reaches from -20 to 20, for example, and a radius of 19 reaches just past 18.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider, SphereCollider>> Edits => new()
    {
        { "box widened", (b, _) => b.Size = V(40, 1, 1) },
        { "box centre moved", (b, _) => b.Center = V(18, 0, 0) },
        { "sphere grown", (_, s) => s.Radius = 19f },
        { "sphere centre moved", (_, s) => s.Center = V(18, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_shape_edited_in_place_is_seen_by_the_next_query_of_the_same_frame(string name, Action<BoxCollider, SphereCollider> edit)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", V(0, 0, 10));
        var ball = f.Sphere("ball", V(0, 0, 30));
        f.Host.Step(3);
        // The ray has to miss first, or the hit after the edit would prove nothing. The steps
        // before it let physics take in the old shapes.
        Assert.False(f.Physics.Raycast(V(18, 0, 0), Vector3.UnitZ, out _), name);

        edit(box, ball);
        Assert.True(f.Physics.Raycast(V(18, 0, 0), Vector3.UnitZ, out var h), name);
        Assert.True(h.Collider == box || h.Collider == ball, name);
    }

    [Fact]
    public void Colliders_deep_in_a_hierarchy_follow_every_ancestor_and_stop_following_one_they_leave()
    {
        using var f = new PhysicsFixture();
        var car = f.Engine.CreateObject("car");
        var body = f.Engine.CreateObject("body", car);
        var wheel = f.Engine.CreateObject("wheel", car); // a branch without colliders, turned every frame
        var bumper = f.Box("bumper", V(0, 0, 10), parent: body);
        f.Host.Step(2);

        car.Position = V(50, 0, 0);
        wheel.LocalEulerAngles = V(90, 0, 0);
        body.LocalPosition = V(0, 0, 5);
        Assert.True(f.Physics.Raycast(V(50, 0, 0), Vector3.UnitZ, out var h));
        Assert.Same(bumper, h.Collider);
        // The body's 5 and the bumper's 10 put its centre at z = 15, and half its depth of 1
        // brings the near face to 14.5.
        Assert.Equal(14.5f, h.Distance, 3);

        // Taken out of the car, the bumper stays where it is when the car drives on.
        bumper.gameObject.SetParent(null);
        car.Position = V(-50, 0, 0);
        f.Host.Step();
        Assert.True(f.Physics.Raycast(V(50, 0, 0), Vector3.UnitZ, out h));
        Assert.Same(bumper, h.Collider);
        // The car's new place must be empty, which shows that the bumper no longer follows it.
        Assert.False(f.Physics.Raycast(V(-50, 0, 0), Vector3.UnitZ, out _));

        // And one moved under the car follows it again.
        bumper.gameObject.SetParent(body);
        Assert.True(f.Physics.Raycast(V(50, 0, 0), Vector3.UnitZ, out _));
        // The bumper rejoined at x = 50 while the car stood at -50, so it keeps an offset of 100.
        // Moving the car to -100 therefore brings it to x = 0.
        car.Position = V(-100, 0, 0);
        Assert.True(f.Physics.Raycast(V(0, 0, 0), Vector3.UnitZ, out h));
        Assert.Same(bumper, h.Collider);
        Assert.Equal(14.5f, h.Distance, 3);
    }
    /// <summary>Every kind of transform write, on any object of a small forest that holds colliders at several depths.</summary>
    static void RandomWrite(Random rng, GameObject[] objects, Collider[] colliders)
    {
        // Picks one object and one of thirteen kinds of write. Positions are whole numbers and
        // angles are multiples of 15 degrees.
        var o = objects[rng.Next(objects.Length)];
        Vector3 P() => V(rng.Next(-12, 13), rng.Next(-2, 3), rng.Next(-12, 13));
        Vector3 E() => V(rng.Next(-2, 3) * 15f, rng.Next(0, 24) * 15f, rng.Next(-2, 3) * 15f);
        switch (rng.Next(13))
        {
            case 0: o.Position = P(); break;
            case 1: o.LocalPosition = P(); break;
            case 2: o.Rotation = MathUtil.Euler(E()); break;
            case 3: o.LocalRotation = MathUtil.Euler(E()); break;
            case 4: o.LocalEulerAngles = E(); break;
            // Scales run from 0.5 to 2 along x and z, so no collider collapses to nothing.
            case 5: o.LocalScale = V(0.5f + rng.Next(4) * 0.5f, 1f, 0.5f + rng.Next(4) * 0.5f); break;
            case 6: o.Translate(V(rng.Next(-3, 4), 0, rng.Next(-3, 4)), rng.Next(2) == 0 ? Space.Self : Space.World); break;
            case 7: o.Rotate(Vector3.UnitY, rng.Next(-90, 91), rng.Next(2) == 0 ? Space.Self : Space.World); break;
            case 8: o.LookAt(P()); break;
            case 9:
                var p = objects[rng.Next(objects.Length)];
                // Putting an object under one of its own descendants would close a loop in the
                // hierarchy, so such a draw is skipped.
                if (!p.IsChildOf(o)) o.SetParent(p, worldPositionStays: rng.Next(2) == 0);
                break;
            case 10: o.SetParent(null, worldPositionStays: rng.Next(2) == 0); break;
            case 11:
                var c = colliders[rng.Next(colliders.Length)];
                c.Center = V(rng.Next(-2, 3), 0, rng.Next(-2, 3));
                break;
            default:
                // The two branches draw separately: if the first pick is not a box, another
                // collider is picked and changed only if it is a sphere. Some calls therefore
                // change nothing.
                if (colliders[rng.Next(colliders.Length)] is BoxCollider b) b.Size = V(1 + rng.Next(4), 1, 1 + rng.Next(4));
                else if (colliders[rng.Next(colliders.Length)] is SphereCollider s) s.Radius = 0.5f + rng.Next(4);
                break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Queries_after_any_sequence_of_transform_writes_answer_from_where_the_colliders_are_now(int seed)
    {
        using var f = new PhysicsFixture();
        var rng = new Random(seed);
        var objects = new List<GameObject>();
        var colliders = new List<Collider>();
        for (int r = 0; r < 3; r++)
        {
            var root = f.Engine.CreateObject($"root{r}");
            root.Position = V(r * 6, 0, 0);
            objects.Add(root);
            var mid = f.Engine.CreateObject($"mid{r}", root);
            mid.LocalPosition = V(0, 0, 3);
            objects.Add(mid);
            // Colliders on the root, on a child and on a grandchild; the middle object holds none.
            colliders.Add(root.AddComponent<BoxCollider>());
            colliders.Add(f.Box($"leaf{r}", V(2, 0, 0), V(2, 1, 1), parent: mid));
            var ball = f.Engine.CreateObject($"ball{r}", root);
            ball.LocalPosition = V(-2, 0, 0);
            colliders.Add(ball.AddComponent<SphereCollider>());
            objects.Add(ball);
            // The ball was added last, so the second from the end is the leaf box. Its object
            // joins the list so that writes can hit it directly.
            objects.Add(colliders[^2].gameObject);
        }
        f.Host.Step();

        var found = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            RandomWrite(rng, objects.ToArray(), colliders.ToArray());
            // Steps run only on every seventh round, so most queries come straight after a write.
            if (i % 7 == 0) f.Host.Step();

            // The reference: every collider's shape worked out from its transform as it stands.
            var origin = V(rng.Next(-20, 21), 0, -30);
            // The ray starts at z = -30 and leans at most half a unit sideways for each unit
            // forward, so it crosses the area where the trees stand.
            var dir = Vector3.Normalize(V(rng.Next(-5, 6) * 0.1f, 0, 1));
            Collider? best = null;
            float bestT = float.PositiveInfinity;
            foreach (var c in colliders)
            {
                float t = Narrow.Ray(c.ComputeShape(), origin, dir);
                // A miss is -1 and is skipped. At equal distances the lower physicsId wins, which
                // makes the expected collider independent of list order; best is set by then,
                // because a hit's distance can equal bestT only after an earlier hit.
                if (t >= 0f && (t < bestT || (t == bestT && c.physicsId < best!.physicsId))) { bestT = t; best = c; }
            }
            bool hit = f.Physics.Raycast(origin, dir, out var h);
            Assert.True(hit == best is not null, $"step {i}: ray hit {hit}, expected {best?.gameObject.Name}");
            if (hit)
            {
                Assert.Same(best, h.Collider);
                // Distances are compared to four decimals here, not bit by bit.
                Assert.Equal(bestT, h.Distance, 4);
            }

            var centre = V(rng.Next(-12, 13), 0, rng.Next(-12, 13));
            // Min and Max are filled in by hand because the bounds check below needs them: a
            // radius of 3 gives a cube 6 wide around the centre.
            var probe = new WorldShape { IsSphere = true, Center = centre, Radius = 3f, Half = V(3, 3, 3), Min = centre - V(3, 3, 3), Max = centre + V(3, 3, 3) };
            var expected = colliders.Where(c => Narrow.BoundsOverlap(probe, c.ComputeShape()) && Narrow.Overlap(probe, c.ComputeShape()))
                .OrderBy(c => c.physicsId).ToList();
            f.Physics.OverlapSphere(centre, 3f, found);
            // Sorting both by physicsId removes the order of discovery from the comparison, while
            // a missing or repeated collider still fails it.
            Assert.Equal(expected, found.OrderBy(c => c.physicsId).ToList());
        }
    }
}
