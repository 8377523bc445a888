/*
 * Checks rays, sphere overlaps and the set of live colliders by asking the physics world directly,
 * mostly without running a frame. Each test places shapes of known size through PhysicsFixture,
 * queries, and compares the collider and distance with a value worked out by hand. Because no step
 * runs between a change and the query after it, the tests also hold the world to showing moves,
 * layers, sizes and switching on or off at once. Only destruction has to wait for a frame.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

public class PhysicsQueryTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The box has side 1 and stands at z = 10, so its near face is at 9.5. Yawed by 45 degrees its
    /// corner comes sqrt(0.5) forward, to about 9.293, and at x = 0.6 the slanted side lies 0.107
    /// in front of the centre, at 9.893. Scale 4 along z makes the half depth 2 and the answer 8;
    /// scale -2 counts by its size, half depth 1, answer 9. A ray that starts inside or has no
    /// direction misses.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, float> BoxRays => new()
    {
        // case, box euler, box scale, ray origin, ray direction, max distance, expected distance (-1: miss)
        { "straight at the near face", V(0, 0, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, 1), float.PositiveInfinity, 9.5f },
        { "direction is normalised", V(0, 0, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, 7), float.PositiveInfinity, 9.5f },
        { "length just reaches", V(0, 0, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, 1), 9.5f, 9.5f },
        { "length falls short", V(0, 0, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, 1), 9.4f, -1f },
        { "pointing away", V(0, 0, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, -1), float.PositiveInfinity, -1f },
        { "passes beside", V(0, 0, 0), V(1, 1, 1), V(0.6f, 0, 0), V(0, 0, 1), float.PositiveInfinity, -1f },
        { "grazes inside the edge", V(0, 0, 0), V(1, 1, 1), V(0.45f, 0, 0), V(0, 0, 1), float.PositiveInfinity, 9.5f },
        { "yawed 45 degrees meets the corner", V(0, 45, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, 1), float.PositiveInfinity, 10f - MathF.Sqrt(0.5f) },
        { "yawed box is hit beside the plain one's face", V(0, 45, 0), V(1, 1, 1), V(0.6f, 0, 0), V(0, 0, 1), float.PositiveInfinity, 10f - (MathF.Sqrt(0.5f) - 0.6f) },
        { "long along z by scale", V(0, 0, 0), V(1, 1, 4), V(0, 0, 0), V(0, 0, 1), float.PositiveInfinity, 8f },
        { "yawed 90 turns the long axis across", V(0, 90, 0), V(1, 1, 4), V(0, 0, 0), V(0, 0, 1), float.PositiveInfinity, 9.5f },
        { "negative scale still a box", V(0, 0, 0), V(-2, 1, -2), V(0, 0, 0), V(0, 0, 1), float.PositiveInfinity, 9f },
        { "down onto the top", V(0, 0, 0), V(1, 1, 1), V(0, 100, 10), V(0, -1, 0), 200f, 99.5f },
        { "starts inside", V(0, 0, 0), V(1, 1, 1), V(0, 0, 10), V(0, 0, 1), float.PositiveInfinity, -1f },
        { "zero direction", V(0, 0, 0), V(1, 1, 1), V(0, 0, 0), V(0, 0, 0), float.PositiveInfinity, -1f },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void Ray_against_one_box_at_z_10(string name, Vector3 euler, Vector3 scale, Vector3 origin, Vector3 dir, float max, float expected)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", V(0, 0, 10), euler: euler, scale: scale);

        bool hit = f.Physics.Raycast(origin, dir, out var h, max);

        // The comparison with zero binds tighter than ==, so this reads as hit being equal to "a
        // hit is expected".
        Assert.True(hit == expected >= 0f, name);
        if (expected < 0f)
        {
            // A miss must leave the result empty, so that a caller who ignores the return value
            // does not find an old collider in it.
            Assert.Null(h.Collider);
            Assert.Equal(Vector3.Zero, h.Point);
            return;
        }
        Assert.Same(box, h.Collider);
        Assert.Same(box.gameObject, h.GameObject);
        Assert.Equal(expected, h.Distance, 3);
        // Distances are in world units whatever the length of the direction. With direction (0, 0,
        // 7) the point is at z = 9.5; without normalising here it would come out at 66.5.
        var point = origin + Vector3.Normalize(dir) * expected;
        Assert.True(Vector3.Distance(point, h.Point) < 1e-3f, $"{name}: point {h.Point}");
    }

    [Theory]
    [InlineData("child of a scaled parent", 2f, 0f, 9f)]
    [InlineData("centre offset scales with the object", 2f, -1f, 7f)]
    public void Box_under_a_scaled_parent_scales_and_offsets_its_centre(string name, float parentScale, float centerZ, float expected)
    {
        using var f = new PhysicsFixture();
        var parent = f.Engine.CreateObject("parent");
        // The parent's scale of 2 makes the box's half depth 1, so its face is at 10 - 1 = 9. A
        // centre offset of -1 is doubled too, which puts the centre at 8 and the face at 7.
        parent.LocalScale = new Vector3(parentScale);
        parent.LocalPosition = V(0, 0, 10);
        var box = f.Box("box", Vector3.Zero, parent: parent);
        box.Center = V(0, 0, centerZ);

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h), name);
        Assert.Equal(expected, h.Distance, 3);
    }

    /// <summary>
    /// Scale (1, 3, 2) makes the radius 0.5 * 3 = 1.5, so the hit is at 8.5. A ray 0.3 off centre
    /// meets the surface sqrt(0.25 - 0.09) = 0.4 before the centre, at 9.6, and one 0.6 off passes
    /// outside the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 9.5f)]
    [InlineData(1f, 3f, 2f, 0f, 8.5f)]   // radius grows with the largest axis of the scale
    [InlineData(1f, 1f, 1f, 0.3f, 10f - 0.4f)] // off-centre ray meets the curved surface later
    [InlineData(1f, 1f, 1f, 0.6f, -1f)]
    public void Ray_against_a_sphere(float sx, float sy, float sz, float offsetX, float expected)
    {
        using var f = new PhysicsFixture();
        var ball = f.Sphere("ball", V(0, 0, 10), scale: V(sx, sy, sz));

        bool hit = f.Physics.Raycast(V(offsetX, 0, 0), Vector3.UnitZ, out var h);

        Assert.Equal(expected >= 0f, hit);
        if (hit)
        {
            Assert.Same(ball, h.Collider);
            Assert.Equal(expected, h.Distance, 3);
        }
    }

    [Fact]
    public void Ray_starting_inside_one_collider_hits_the_next_one()
    {
        using var f = new PhysicsFixture();
        f.Sphere("own trigger", Vector3.Zero, radius: 2f, trigger: true);
        f.Box("own body", Vector3.Zero, size: V(2, 2, 4));
        var ahead = f.Box("ahead", V(0, 0, 6));

        // The origin lies inside both "own" shapes, and the ray must leave them without a hit,
        // trigger or solid. The next face ahead is at 6 - 0.5 = 5.5.
        Assert.True(f.Physics.Raycast(V(0, 0.2f, 0), Vector3.UnitZ, out var h, 10f));
        Assert.Same(ahead, h.Collider);
        Assert.Equal(5.5f, h.Distance, 4);
    }

    [Fact]
    public void Nearest_of_several_wins_and_masks_and_triggers_decide_what_counts()
    {
        using var f = new PhysicsFixture();
        // Made from farthest to nearest, so returning the first collider found would give the
        // wrong one. The surfaces are at 19.5, 11.5, 7.5 and 3.5.
        var far = f.Box("far", V(0, 0, 20), layer: 1);
        var middle = f.Sphere("middle", V(0, 0, 12), layer: 2);
        var near = f.Box("near", V(0, 0, 8), layer: 3);
        var trigger = f.Box("trigger", V(0, 0, 4), layer: 4, trigger: true);

        // Each call below takes the nearest remaining layer out of the mask, so the answer moves
        // one shape farther back. A trigger counts like a solid here, and a mask of 0 matches
        // nothing.
        Collider? Cast(int mask) => f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask) ? h.Collider : null;

        Assert.Same(trigger, Cast(Layers.All));
        Assert.Same(near, Cast(Layers.Mask(1, 2, 3)));
        Assert.Same(middle, Cast(Layers.Mask(1, 2)));
        Assert.Same(far, Cast(Layers.Mask(1)));
        Assert.Null(Cast(Layers.Mask(5)));
        Assert.Null(Cast(0));
    }

    [Fact]
    public void A_layer_set_after_queries_is_the_one_the_next_ray_and_overlap_use()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", V(0, 0, 10), layer: 1);
        var seen = new List<Collider>();
        // Ray and overlap are both checked after each change, because either could hold on to an
        // old layer.
        bool Ray(int layer) => f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, Layers.Mask(layer));
        int Overlap(int layer) => f.Physics.OverlapSphere(V(0, 0, 10), 1f, seen, Layers.Mask(layer));

        Assert.True(Ray(1));
        Assert.Equal(1, Overlap(1));
        // The queries above have already met the box on layer 1, and no frame runs in between, so
        // a remembered layer would show here.
        box.gameObject.Layer = 2;
        Assert.False(Ray(1));
        Assert.Equal(0, Overlap(1));
        Assert.True(Ray(2));
        Assert.Equal(1, Overlap(2));
        // A collider added after the layer was set, and one on a layer out of range (counted as 0).
        var second = box.gameObject.AddComponent<SphereCollider>();
        // The sphere's centre lands at z = 7, in front of the box's face at 9.5, so the ray can
        // only return it first if it took the object's layer 2 on being added.
        second.Center = V(0, 0, -3);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, Layers.Mask(2)));
        Assert.Same(second, h.Collider);
        // A mask is an int with 32 bits, so layer 40 has no bit of its own; the colliders answer
        // on layer 0 instead.
        box.gameObject.Layer = 40;
        Assert.False(Ray(2));
        Assert.True(Ray(0));
        // Once for each of the two colliders, however many queries meet them.
        Assert.True(Ray(0));
        Assert.Equal(2, f.Log.Warnings.Count(w => w.Contains("layer 40")));
    }

    [Fact]
    public void Moved_object_is_found_at_its_new_place_in_the_same_frame()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", V(0, 0, 10));
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // Far enough to leave every grid cell it was in.
        box.gameObject.Position = V(100, 0, 50);
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(f.Physics.Raycast(V(100, 0, 0), Vector3.UnitZ, out var h));
        Assert.Equal(49.5f, h.Distance, 3);

        // Moving a parent moves the collider below it.
        var parent = f.Engine.CreateObject("parent");
        // The parent stands at the origin, unturned and unscaled, so joining it leaves the box at
        // (100, 0, 50). Moving the parent by -100 then brings the box to (0, 0, 50), with its near
        // face at 49.5.
        box.gameObject.SetParent(parent);
        parent.Position = V(-100, 0, 0);
        Assert.True(f.Physics.Raycast(V(0, 0, 0), Vector3.UnitZ, out h, 100f));
        Assert.Equal(49.5f, h.Distance, 3);
    }

    [Fact]
    public void Size_set_right_after_adding_is_used_by_the_first_query()
    {
        using var f = new PhysicsFixture();
        var o = f.Engine.CreateObject("wide");
        o.Position = V(0, 0, 10);
        var box = o.AddComponent<BoxCollider>();
        // Set after the collider was added and with no query in between, so the first query must
        // use this size and not the one the component started with.
        box.Size = V(40, 1, 1);

        // 18 units to the side: outside a unit box and in another grid cell, inside the wide one.
        Assert.True(f.Physics.Raycast(V(18, 0, 0), Vector3.UnitZ, out var h));
        Assert.Same(box, h.Collider);
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_count()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", V(0, 0, 10));
        bool Hit() => f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _);

        box.Enabled = false;
        Assert.False(Hit());
        box.Enabled = true;
        Assert.True(Hit());

        var parent = f.Engine.CreateObject("parent");
        box.gameObject.SetParent(parent);
        // The box's own object is left as it is; being below an inactive parent is enough to take
        // its collider out.
        parent.SetActive(false);
        Assert.False(Hit());
        parent.SetActive(true);
        Assert.True(Hit());

        f.Engine.Destroy(box.gameObject);
        Assert.True(Hit()); // destruction waits for the end of the frame
        // The frame ends here, the destruction is carried out, and the collider leaves the world's
        // count as well as its answers.
        f.Host.Step();
        Assert.False(Hit());
        Assert.Equal(0, f.Physics.ColliderCount);
    }

    [Fact]
    public void A_collider_that_takes_the_place_of_one_switched_off_is_still_hit_where_it_stands()
    {
        using var f = new PhysicsFixture();
        // Boxes in one cell, enough for the ray to compare their bounds first; switching off the first moves the
        // last into its place among the world's colliders, and a new one far away takes the last place.
        var first = f.Box("first", V(0, 0, 1));
        f.Box("above", V(0, 5, 1));
        f.Box("beside", V(2, 0, 2));
        f.Box("further beside", V(3, 0, 1));
        var last = f.Box("last", V(0, 0, 3));
        // Brings all five boxes into the world before the change, so that switching one off really
        // takes it out of a filled set.
        f.Physics.SyncColliders();
        first.Enabled = false;
        f.Box("far", V(500, 0, 500));
        // Brings in the removal and the new box together, before the ray asks.
        f.Physics.SyncColliders();

        Assert.True(f.Physics.Raycast(V(0, 0, -2), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(last, hit.Collider);
        // The ray starts at z = -2, passes the place of the box that is off, and meets the last
        // one's near face at 2.5, a distance of 4.5. Had it been judged by the bounds of the far
        // box, it would be missed.
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Fact]
    public void Clones_have_their_own_colliders_and_templates_have_none()
    {
        using var f = new PhysicsFixture();
        var template = f.Engine.CreateTemplate("crate");
        // The template's box would lie across the ray below, which starts at z = -10 and runs
        // through the origin, so the miss shows that a template takes no part.
        template.AddComponent<BoxCollider>().Size = V(2, 2, 2);
        Assert.False(f.Physics.Raycast(V(0, 0, -10), Vector3.UnitZ, out _));

        var a = f.Engine.Instantiate(template, V(0, 0, 10), Quaternion.Identity);
        var b = f.Engine.Instantiate(template, V(0, 0, 20), Quaternion.Identity);
        // One for each clone and none for the template.
        Assert.Equal(2, f.Physics.ColliderCount);

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Same(a, h.GameObject);
        // The nearer clone is switched off, so the same ray goes on to the second one and the
        // count falls to 1.
        a.SetActive(false);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Same(b, h.GameObject);
        Assert.Equal(1, f.Physics.ColliderCount);
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_it()
    {
        using var f = new PhysicsFixture();
        var touching = f.Box("touching", V(2.4f, 0, 0));                    // face at 1.9
        var trigger = f.Sphere("trigger", V(0, 0, -2.5f), radius: 0.6f, trigger: true);
        f.Box("corner clear", V(2.1f, 0, 2.1f));                              // bounds touch, corner 2.26 away
        f.Box("face clear", V(0, 0, 2.6f));                                   // face 2.1 away
        var turned = f.Box("turned corner", V(0, 0, 2.6f), layer: 1, euler: V(0, 45, 0)); // corner 1.89 away
        f.Box("other layer", V(0, 0, 1), layer: 5);
        f.Box("far", V(30, 0, 0));
        var results = new List<Collider> { touching }; // cleared first

        // The mask takes in all layers but 5. The box on layer 5 lies well inside the sphere, so
        // only the mask can keep it out.
        int n = f.Physics.OverlapSphere(Vector3.Zero, 2f, results, ~Layers.Mask(5));

        // If the entry already in the list had not been cleared, the list would hold one more than
        // the number returned.
        Assert.Equal(n, results.Count);
        // Compared as sets, so the order of the results is left open.
        Assert.Equal(new HashSet<Collider> { touching, trigger, turned }, results.ToHashSet());
    }

    [Fact]
    public void Bad_queries_are_logged_and_miss()
    {
        using var f = new PhysicsFixture();
        f.Box("box", V(0, 0, 10));
        var results = new List<Collider>();

        // Each call below has one bad value: an origin, a direction, a length that is not a
        // number, a negative length and a radius. An infinite length is not among them; it is
        // valid and means no limit.
        Assert.False(f.Physics.Raycast(V(float.NaN, 0, 0), Vector3.UnitZ, out var h));
        Assert.Null(h.Collider);
        Assert.False(f.Physics.Raycast(Vector3.Zero, V(0, 0, float.PositiveInfinity), out _));
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.Equal(0, f.Physics.OverlapSphere(V(0, 0, 10), float.NaN, results));
        // Five refused queries of both kinds still give a single warning.
        Assert.Single(f.Log.Warnings); // once, not once per frame
        Assert.Contains("physics query ignored", f.Log.Warnings[0]);

        // The world still answers sound queries.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Bad_collider_values_are_logged_with_a_safe_fallback()
    {
        using var f = new PhysicsFixture();
        var wrongLayer = f.Box("wrong layer", V(0, 0, 10), layer: 40);
        var lost = f.Box("lost", V(0, 0, 5));
        // Stands nearer than the other box, so if the ray could hit it, it would win. A scale that
        // is not finite leaves it out of queries and contacts, with a warning.
        lost.gameObject.LocalScale = V(float.NaN, 1, 1);

        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, Layers.Mask(0)));
        Assert.Same(wrongLayer, h.Collider);
        Assert.Contains(f.Log.Warnings, w => w.Contains("'wrong layer'") && w.Contains("layer 40"));
        Assert.Contains(f.Log.Warnings, w => w.Contains("'lost'") && w.Contains("not finite"));
        f.Host.Step(4); // contact steps ignore it too
    }

    [Fact]
    public void Long_vertical_ray_looks_only_at_its_own_column()
    {
        using var f = new PhysicsFixture();
        // Its top is at y = 0, so a ray from y = 5 straight down must report 5. It is alone on
        // layer 8, so the crates, on layer 0, can never be the answer.
        var ground = f.Box("ground", V(0, -0.5f, 0), size: V(2000, 1, 2000), layer: 8);
        // A fixed seed gives the same layout on each run with the same runtime, which keeps the
        // number of tests steady.
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
            f.Box("crate" + i, V(rng.NextSingle() * 400 - 200, 0.5f, rng.NextSingle() * 400 - 200));
        // Done before the counter is read, so the count covers the ray and not the placing of 2001
        // colliders.
        f.Physics.SyncColliders();

        // The counter is a running total, so only the difference belongs to this ray.
        long before = f.Physics.NarrowTests;
        Assert.True(f.Physics.Raycast(V(37.3f, 5f, -81.1f), -Vector3.UnitY, out var h, 100f, Layers.Mask(8)));
        long tests = f.Physics.NarrowTests - before;

        Assert.Same(ground, h.Collider);
        Assert.Equal(5f, h.Distance, 3);
        // Going through the colliders one by one would take about 2000 tests. Spread over 400 by
        // 400 units there is one crate to 80 square units, so few can share the ray's column.
        Assert.True(tests < 20, $"a vertical ray tested {tests} colliders");
    }
}
