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
        Assert.Empty(collector.SeenParticles); // its puffs stay behind the camera: nothing to draw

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

    [Fact]
    public void Particles_flying_into_view_from_a_system_out_of_view_are_drawn()
    {
        // Behind the camera and close, shooting its sparks fast up the road.
        var gun = E.CreateObject("gun");
        gun.Position = new Vector3(0, 5, -14);
        gun.Rotation = MathUtil.Euler(90, 0, 0); // its up axis points ahead
        var sparks = gun.AddComponent<ParticleSystem>();
        sparks.EmissionRate = 30;
        sparks.StartSpeed = 40;
        sparks.StartLifetime = 1f;
        sparks.SpreadAngle = 5;
        world.Step(30);
        Collect();
        Assert.Same(sparks, Assert.Single(collector.SeenParticles));
    }

    /// <summary>What a collector gathers wherever it is: its sounds, particles and minimap, as names in order.</summary>
    static List<string> Gathered(SceneCollector c) =>
        c.AudioSources.Select(a => "audio " + a.gameObject.Name)
            .Concat(c.Particles.Select(p => "particles " + p.gameObject.Name))
            .Concat(c.SeenParticles.Select(p => "seen " + p.gameObject.Name))
            .Append("canvas " + c.MinimapCanvas?.gameObject.Name)
            .Append("system " + c.MinimapSystem?.gameObject.Name)
            .ToList();

    [Fact]
    public void Branches_out_of_view_gather_what_a_first_walk_finds_through_random_changes()
    {
        var view = SceneCollectorTests.LookingForward();
        var rng = new SystemRandom(3);
        var objects = new List<GameObject>();
        int made = 0;
        GameObject Any() => objects[rng.Range(0, objects.Count)];
        // Mostly behind the camera, where branches are passed over by what they held when last walked.
        Vector3 Somewhere() => new(rng.Range(-20f, 20f), 0f, rng.Range(0, 5) == 0 ? rng.Range(10f, 60f) : rng.Range(-90f, -40f));
        var pooled = E.CreateTemplate("pooledFx");
        pooled.Pooled = true;
        pooled.AddComponent<ParticleSystem>().EmissionRate = 40;
        E.CreateObject("hum", pooled).AddComponent<AudioSource>();
        for (int step = 0; step < 500; step++)
        {
            objects = objects.Where(o => o.Exists()).ToList();
            int op = objects.Count < 8 ? 0 : rng.Range(0, 11);
            switch (op)
            {
                case 0:
                case 1:
                {
                    var parent = objects.Count > 0 && rng.Range(0, 3) > 0 ? Any() : null;
                    var o = E.CreateObject("o" + made++, parent);
                    if (parent is null) o.Position = Somewhere();
                    else o.LocalPosition = new Vector3(0, 0.5f, 1);
                    objects.Add(o);
                    break;
                }
                case 2:
                {
                    // Something gathered, or a renderer, joins an object.
                    var o = Any();
                    switch (rng.Range(0, 4))
                    {
                        case 0: o.AddComponent<AudioSource>(); break;
                        case 1: o.AddComponent<ParticleSystem>().EmissionRate = 30; break;
                        case 2: o.AddComponent<MinimapCanvas>(); break;
                        default:
                            var r = o.AddComponent<MeshRenderer>();
                            r.SharedMaterial = new Material("m", Color.White);
                            break;
                    }
                    break;
                }
                case 3: { var o = Any(); o.SetActive(!o.ActiveSelf); break; }
                case 4:
                {
                    var comps = Any().Components;
                    if (comps.Count > 0) comps[rng.Range(0, comps.Count)].Enabled ^= true;
                    break;
                }
                case 5:
                {
                    var comps = Any().Components;
                    if (comps.Count > 0) E.Destroy(comps[rng.Range(0, comps.Count)]);
                    break;
                }
                case 6: E.Destroy(Any()); break;
                case 7:
                {
                    var o = Any();
                    var to = rng.Range(0, 3) == 0 ? null : Any();
                    if (to is null || !to.IsChildOf(o)) o.SetParent(to);
                    break;
                }
                case 8: objects.Add(E.Instantiate(Any().Root)); break;
                case 9:
                {
                    // Pooled effects come back as the very objects that went.
                    var fx = E.Instantiate(pooled, Somewhere(), Quaternion.Identity);
                    E.Destroy(fx, rng.Range(0.05f, 0.5f));
                    break;
                }
                default: { var o = Any(); o.Position = Somewhere(); break; }
            }
            world.Step(rng.Range(0, 3));
            collector.Collect(E, view);
            var fresh = new SceneCollector();
            fresh.Collect(E, view);
            Assert.Equal(Gathered(fresh), Gathered(collector));
        }
    }
}
