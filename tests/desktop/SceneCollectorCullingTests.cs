using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;
using Brixel.Tests.Platform;

namespace Brixel.Tests.Desktop;

/// <summary>Whole subtrees out of view are passed over by their last measured reach; nothing the host needs is lost.</summary>
public sealed class SceneCollectorCullingTests : IDisposable
{
    readonly TestWorld world = new();
    readonly SceneCollector collector = new();
    Engine E => world.E;

    public void Dispose() => world.Dispose();

    GameObject Car(string name, Vector3 at)
    {
        var car = E.CreateObject(name);
        car.Position = at;
        car.AddComponent<BoxCollider>();
        foreach (var part in new[] { "body", "wheel" })
        {
            var o = E.CreateObject(part, car);
            o.LocalPosition = new Vector3(0, 0.5f, 1);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Box;
            r.SharedMaterial = new Material(part, Color.White);
        }
        return car;
    }

    void Collect(int frames = 1)
    {
        var view = SceneCollectorTests.LookingForward();
        for (int i = 0; i < frames; i++) collector.Collect(E, view);
    }

    [Fact]
    public void A_subtree_out_of_view_is_culled_whole_but_still_gives_its_sounds_and_particles()
    {
        var behind = Car("behind", new Vector3(0, 0, -60));
        var siren = E.CreateObject("siren", behind).AddComponent<AudioSource>();
        var smoke = E.CreateObject("smoke", behind).AddComponent<ParticleSystem>();
        smoke.EmissionRate = 60;
        Car("ahead", new Vector3(0, 0, 30));
        world.Step(4);

        Collect(3);
        Assert.Equal(2, collector.Opaque.Count);
        Assert.Equal(2, collector.Culled);
        Assert.Single(collector.Shadows); // only the car ahead casts one worth drawing
        Assert.Same(siren, Assert.Single(collector.AudioSources));
        Assert.Same(smoke, Assert.Single(collector.Particles));

        // Driven into view, it is drawn in that very frame.
        behind.Position = new Vector3(3, 0, 40);
        Collect();
        Assert.Equal(4, collector.Opaque.Count);
        Assert.Equal(2, collector.Shadows.Count);
    }

    [Fact]
    public void A_part_that_left_its_root_out_of_view_is_drawn_again_once_the_subtree_is_measured_anew()
    {
        var car = Car("car", new Vector3(0, 0, -60));
        Collect(2);
        Assert.Empty(collector.Opaque);

        // The body flies far ahead of its car, into view, while the car stays behind the camera.
        car.GetChild(0).LocalPosition = new Vector3(0, 0.5f, 100);
        int frames = 0;
        do { Collect(); frames++; } while (collector.Opaque.Count == 0 && frames < 100);
        Assert.Single(collector.Opaque);
        Assert.True(frames <= 40, $"the moved part took {frames} frames to show");
    }

    [Fact]
    public void A_root_that_moves_up_the_root_list_keeps_its_own_reach()
    {
        // A small car out of view, then a long one parked behind the camera with its trailer reaching into view.
        var small = Car("small", new Vector3(0, 0, -60));
        var tractor = Car("tractor", new Vector3(0, 0, -40));
        tractor.GetChild(0).LocalPosition = new Vector3(0, 0.5f, 70);
        Collect(2);
        Assert.Single(collector.Opaque);

        // The small car goes: the long one takes its place in the list, and must not be judged by the small one's reach.
        E.Destroy(small);
        world.Step(1);
        Collect();
        Assert.Same(tractor.GetChild(0), Assert.Single(collector.Opaque).Renderer.gameObject);
    }
}
