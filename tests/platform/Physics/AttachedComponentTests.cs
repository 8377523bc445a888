using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>A collider's kept look-up of a component on its object answers as the object's own look-up does.</summary>
public class AttachedComponentTests
{
    class Marker : Component { }
    sealed class SubMarker : Marker { }
    sealed class Other : Component { }

    static void Same(Collider c, int type, string when)
    {
        // The kept answer is for one type: asked for the same type as last time, it has to notice what changed since.
        bool same = type switch
        {
            0 => ReferenceEquals(c.gameObject.GetComponent<Marker>(), c.Attached<Marker>()),
            1 => ReferenceEquals(c.gameObject.GetComponent<SubMarker>(), c.Attached<SubMarker>()),
            _ => ReferenceEquals(c.gameObject.GetComponent<Other>(), c.Attached<Other>()),
        };
        Assert.True(same, $"type {type}, {when}");
    }

    static void Same(Collider c, string when)
    {
        for (int type = 0; type < 3; type++) Same(c, type, when);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Adding_and_destroying_components_in_any_order_never_leaves_a_stale_answer(int seed)
    {
        using var f = new PhysicsFixture();
        var rng = new Random(seed);
        var c = f.Box("car", Vector3.Zero);
        var o = c.gameObject;
        for (int step = 0; step < 300; step++)
        {
            switch (rng.Next(5))
            {
                case 0: o.AddComponent<Marker>(); break;
                case 1: o.AddComponent<SubMarker>(); break;
                case 2: o.AddComponent<Other>(); break;
                default:
                    var mine = o.Components.Where(x => x is not Collider).ToList();
                    // Now and then all of them, so "none" is an answer to keep again.
                    if (rng.Next(4) == 0) mine.ForEach(x => f.Engine.Destroy(x));
                    else if (mine.Count > 0) f.Engine.Destroy(mine[rng.Next(mine.Count)]);
                    break;
            }
            // Destroyed, but listed until the end of the frame, then gone.
            int type = rng.Next(3);
            Same(c, type, $"step {step}, before the frame ends");
            if (rng.Next(2) == 0) f.Host.Step();
            Same(c, type, $"step {step}");
        }
        o.AddComponent<Marker>();
        Assert.NotNull(c.Attached<Marker>());
        f.Engine.Destroy(o);
        f.Host.Step();
        // Its components are destroyed with it and no longer count, though they stay listed.
        Assert.Null(c.Attached<Marker>());
        Same(c, "object destroyed");
    }

    [Fact]
    public void A_pooled_copy_handed_out_again_answers_for_its_new_life()
    {
        using var f = new PhysicsFixture();
        var template = f.Engine.CreateTemplate("spark");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Marker>();
        template.Pooled = true;
        GameObject? last = null;
        for (int life = 0; life < 4; life++)
        {
            var copy = f.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            var c = copy.GetComponent<BoxCollider>()!;
            Same(c, 0, $"life {life}");
            Assert.NotNull(c.Attached<Marker>());
            if (life == 2) copy.AddComponent<Other>();
            Same(c, $"life {life}, grown");
            c.Attached<Marker>();
            f.Engine.Destroy(copy);
            f.Host.Step();
            Same(c, 0, $"life {life}, destroyed");
            if (last is not null && life != 3) Assert.True(ReferenceEquals(last, copy), $"life {life} is a new copy");
            last = copy;
        }
        Assert.NotNull(last);
    }
}
