using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>Physics re-reads only what changed: every kind of change must still reach the next query.</summary>
public class PhysicsChangeTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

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
        Assert.Equal(14.5f, h.Distance, 3);

        // Taken out of the car, the bumper stays where it is when the car drives on.
        bumper.gameObject.SetParent(null);
        car.Position = V(-50, 0, 0);
        f.Host.Step();
        Assert.True(f.Physics.Raycast(V(50, 0, 0), Vector3.UnitZ, out h));
        Assert.Same(bumper, h.Collider);
        Assert.False(f.Physics.Raycast(V(-50, 0, 0), Vector3.UnitZ, out _));

        // And one moved under the car follows it again.
        bumper.gameObject.SetParent(body);
        Assert.True(f.Physics.Raycast(V(50, 0, 0), Vector3.UnitZ, out _));
        car.Position = V(-100, 0, 0);
        Assert.True(f.Physics.Raycast(V(0, 0, 0), Vector3.UnitZ, out h));
        Assert.Same(bumper, h.Collider);
        Assert.Equal(14.5f, h.Distance, 3);
    }
}
