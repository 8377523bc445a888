using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>Solid bodies are pushed apart on the ground plane in the physics step; their contacts are still reported.</summary>
public sealed class SeparationTests : IDisposable
{
    readonly PhysicsFixture f = new();
    readonly StepCounter clock;

    public SeparationTests() => clock = f.Engine.CreateObject("clock").AddComponent<StepCounter>();

    public void Dispose() => f.Dispose();

    /// <summary>Frames until one more fixed step has run.</summary>
    void OneStep()
    {
        int target = clock.Steps + 1;
        Assert.True(f.Host.StepUntil(() => clock.Steps >= target, 10));
    }

    sealed class StayCounter : Component
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    BoxCollider Body(string name, Vector3 at, Vector3 size, float yaw = 0f, bool isStatic = false, float mass = 1f)
    {
        var box = f.Box(name, at, size, trigger: true, euler: new Vector3(0f, yaw, 0f));
        var body = box.gameObject.AddComponent<SolidBody>();
        body.IsStatic = isStatic;
        body.Mass = mass;
        return box;
    }

    // (second body's x, z, yaw, size x, size z) → the push expected on the first body along x (negative: to the left).
    [Theory]
    [InlineData(1.5f, 0f, 0f, 2f, 4f, -0.25f)]      // side by side, 0.5 deep: half each, less the slop
    [InlineData(0f, 3.5f, 0f, 2f, 4f, 0f)]          // nose to tail: apart along z only
    [InlineData(1.5f, 0f, 90f, 4f, 2f, -0.25f)]     // turned a quarter: the same box
    public void Overlapping_boxes_part_along_the_axis_of_least_overlap(float bx, float bz, float yaw, float sx, float sz, float expectX)
    {
        var a = Body("A", Vector3.Zero, new Vector3(2f, 1f, 4f));
        var b = Body("B", new Vector3(bx, 0f, bz), new Vector3(sx, 1f, sz), yaw);
        OneStep();
        float slopShare = expectX == 0f ? 0f : 0.02f;
        Assert.Equal(expectX + slopShare, a.gameObject.Position.X, 3);
        Assert.Equal(-a.gameObject.Position.X, b.gameObject.Position.X - bx, 3);
        if (bz != 0f)
        {
            Assert.True(b.gameObject.Position.Z - a.gameObject.Position.Z >= 4f - 0.04f - 1e-3f);
            Assert.Equal(0f, a.gameObject.Position.X, 4);
        }
        Assert.Equal(0f, a.gameObject.Position.Y);   // only on the ground plane
    }

    [Fact]
    public void A_static_body_never_moves_and_the_lighter_body_gives_more()
    {
        var rock = Body("Rock", Vector3.Zero, new Vector3(2f, 1f, 2f), isStatic: true);
        var car = Body("Car", new Vector3(1.5f, 0f, 0f), new Vector3(2f, 1f, 2f));
        var heavy = Body("Heavy", new Vector3(0f, 0f, 10f), new Vector3(2f, 1f, 2f), mass: 3f);
        var light = Body("Light", new Vector3(1f, 0f, 10f), new Vector3(2f, 1f, 2f), mass: 1f);
        OneStep();
        Assert.Equal(Vector3.Zero, rock.gameObject.Position);
        Assert.Equal(2f - 0.04f, car.gameObject.Position.X, 3);
        float heavyMoved = -heavy.gameObject.Position.X, lightMoved = light.gameObject.Position.X - 1f;
        Assert.Equal(3f * heavyMoved, lightMoved, 3);
        Assert.Equal(1f - 0.04f, heavyMoved + lightMoved, 3);
    }

    [Fact]
    public void Bodies_without_a_solid_body_or_apart_on_the_ground_are_left_alone_and_contacts_go_on()
    {
        var a = Body("A", Vector3.Zero, new Vector3(2f, 1f, 2f));
        var ghost = f.Box("Ghost", new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        var counter = a.gameObject.AddComponent<StayCounter>();
        var b = Body("B", new Vector3(1.9f, 0f, 0f), new Vector3(2f, 1f, 2f));
        for (int i = 0; i < 12; i++) OneStep();
        Assert.Equal(new Vector3(1f, 0f, 0f), ghost.gameObject.Position);
        // A and B stay within the slop of each other, so they keep touching and keep reporting.
        float gap = b.gameObject.Position.X - a.gameObject.Position.X;
        Assert.InRange(gap, 2f - 0.04f - 1e-3f, 2f);
        Assert.True(counter.Stays >= 10, $"only {counter.Stays} stays");
    }
    [Fact]
    public void A_body_turned_between_steps_is_parted_along_its_new_axes()
    {
        // Long along z, then turned a quarter to lie long along x: B, 2.5 m to the side, only meets it turned.
        var rock = Body("Rock", Vector3.Zero, new Vector3(2f, 1f, 4f), isStatic: true);
        var b = Body("B", new Vector3(0f, 0f, 2.5f), new Vector3(2f, 1f, 2f));
        OneStep();
        Assert.Equal(3f - 0.04f, b.gameObject.Position.Z, 3);

        rock.gameObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        b.gameObject.Position = new Vector3(2.5f, 0f, 0f);
        OneStep();
        Assert.Equal(3f - 0.04f, b.gameObject.Position.X, 3);
        Assert.Equal(0f, b.gameObject.Position.Z, 3);
    }

    [Fact]
    public void A_body_pushed_by_one_pair_meets_the_next_pair_where_the_push_left_it()
    {
        // Pairs go in id order: A against the wall first, then A against B with A already pushed towards B.
        var a = Body("A", Vector3.Zero, new Vector3(1f, 1f, 1f));
        Body("Wall", new Vector3(0.9f, 0f, 0f), new Vector3(1f, 1f, 1f), isStatic: true);
        var b = Body("B", new Vector3(-0.95f, 0f, 0f), new Vector3(1f, 1f, 1f));
        OneStep();
        // A: 0.1 into the wall, pushed 0.06 left, which makes it 0.11 into B; that 0.07 beyond the slop is shared.
        Assert.Equal(-0.06f + 0.035f, a.gameObject.Position.X, 4);
        Assert.Equal(-0.95f - 0.035f, b.gameObject.Position.X, 4);
    }

    [Fact]
    public void A_solid_body_counts_from_when_it_is_added_until_it_is_destroyed_or_disabled_and_a_copy_is_solid_too()
    {
        var a = f.Box("A", Vector3.Zero, new Vector3(2f, 1f, 2f), trigger: true);
        var b = f.Box("B", new Vector3(1f, 0f, 0f), new Vector3(2f, 1f, 2f), trigger: true);
        OneStep();
        Assert.Equal(1f, b.gameObject.Position.X);

        var bodyA = a.gameObject.AddComponent<SolidBody>();
        b.gameObject.AddComponent<SolidBody>();
        OneStep();
        Assert.Equal(2f - 0.04f, b.gameObject.Position.X - a.gameObject.Position.X, 3);

        // A copy of a solid scene object is solid on its own account, not through the original's body.
        var copy = f.Engine.Instantiate(b.gameObject, new Vector3(0f, 0f, 20f), Quaternion.Identity);
        var partner = Body("Partner", new Vector3(1f, 0f, 20f), new Vector3(2f, 1f, 2f));
        OneStep();
        Assert.Equal(2f - 0.04f, partner.gameObject.Position.X - copy.Position.X, 3);

        bodyA.Enabled = false;
        b.gameObject.Position = new Vector3(a.gameObject.Position.X + 1f, 0f, 0f);
        OneStep();
        Assert.Equal(1f, b.gameObject.Position.X - a.gameObject.Position.X, 4);

        bodyA.Enabled = true;
        f.Engine.Destroy(bodyA);
        f.Host.Step(); // gone at the end of the frame
        b.gameObject.Position = new Vector3(a.gameObject.Position.X + 1f, 0f, 0f);
        OneStep();
        Assert.Equal(1f, b.gameObject.Position.X - a.gameObject.Position.X, 4);
    }

    [Fact]
    public void Bodies_on_the_same_spot_part_along_x()
    {
        var a = f.Sphere("A", Vector3.Zero, trigger: true);
        a.gameObject.AddComponent<SolidBody>();
        var b = f.Sphere("B", Vector3.Zero, trigger: true);
        b.gameObject.AddComponent<SolidBody>();
        OneStep();
        Assert.Equal(1f - 0.04f, b.gameObject.Position.X - a.gameObject.Position.X, 3);
        Assert.Equal(0f, a.gameObject.Position.Z);
    }

    [Fact]
    public void A_body_on_its_side_is_as_wide_as_it_is_tall()
    {
        // Rolled a quarter turn: its 4 m of height lie along x.
        var a = f.Box("A", Vector3.Zero, new Vector3(1f, 4f, 1f), trigger: true, euler: new Vector3(0f, 0f, 90f));
        a.gameObject.AddComponent<SolidBody>();
        var b = Body("B", new Vector3(2.2f, 0f, 0f), Vector3.One);
        OneStep();
        Assert.Equal(2.5f - 0.04f, b.gameObject.Position.X - a.gameObject.Position.X, 3);
    }

    // B (box 2 x 4 or sphere of radius 0.5) at (bx, bz) against the same shape at the origin → where each ends up.
    [Theory]
    [InlineData("box", -1.5f, 0f, 1f, 0.23f, 0f, -1.73f, 0f)]        // on the left: pushed to the left
    [InlineData("box", 1.5f, 0f, 3f, -0.345f, 0f, 1.615f, 0f)]       // the second body heavier: it gives less
    [InlineData("box", 1.98f, 0f, 1f, 0f, 0f, 1.98f, 0f)]            // overlap within the slop: left alone
    [InlineData("sphere", 0.5f, 0.5f, 1f, -0.0894f, -0.0894f, 0.5894f, 0.5894f)] // round: along the line between centres
    public void Bodies_part_along_the_push_that_parts_them_least(string shape, float bx, float bz, float massB,
        float ax, float az, float expectBx, float expectBz)
    {
        Collider Make(string name, Vector3 at, float mass)
        {
            Collider c = shape == "box"
                ? f.Box(name, at, new Vector3(2f, 1f, 4f), trigger: true)
                : f.Sphere(name, at, 0.5f, trigger: true);
            c.gameObject.AddComponent<SolidBody>().Mass = mass;
            return c;
        }
        var a = Make("A", Vector3.Zero, 1f);
        var b = Make("B", new Vector3(bx, 0f, bz), massB);
        OneStep();
        Assert.Equal(ax, a.gameObject.Position.X, 3);
        Assert.Equal(az, a.gameObject.Position.Z, 3);
        Assert.Equal(expectBx, b.gameObject.Position.X, 3);
        Assert.Equal(expectBz, b.gameObject.Position.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turned_box_against_a_straight_one_parts_across_the_straight_ones_side(bool turnedFirst)
    {
        // The turned box reaches 1.866 along x, so the two overlap by 0.666 there, less than along any other side.
        BoxCollider Straight() => Body("Straight", Vector3.Zero, new Vector3(2f, 1f, 4f));
        BoxCollider Turned() => Body("Turned", new Vector3(2.2f, 0f, 0.5f), new Vector3(2f, 1f, 4f), yaw: 30f);
        var turned = turnedFirst ? Turned() : null;
        var straight = Straight();
        turned ??= Turned();
        OneStep();
        float share = (1f + 1.8660254f - 2.2f - 0.04f) / 2f;
        Assert.Equal(-share, straight.gameObject.Position.X, 3);
        Assert.Equal(2.2f + share, turned.gameObject.Position.X, 3);
        Assert.Equal(0f, straight.gameObject.Position.Z, 4);
        Assert.Equal(0.5f, turned.gameObject.Position.Z, 4);
    }
}
