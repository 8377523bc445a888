/*
 * Checks what SceneCollector gathers from a small world for one frame: opaque and see-through
 * items, blob shadows, particles, sounds and the minimap. Each test builds objects in the engine,
 * steps the world if something must run first, calls Collect, then reads the collector's lists.
 * Passing a ViewVolume brings in culling; passing null leaves the camera out. LookingForward
 * supplies the shared camera, which the culling tests use as well.
 */
using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;
using Brixel.Tests.Platform;

namespace Brixel.Tests.Desktop;

public sealed class SceneCollectorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the world and collector start fresh and Dispose
    /// ends that test's world.
    /// </summary>
    readonly TestWorld world = new();
    readonly SceneCollector collector = new();
    Engine E => world.E;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// An alpha below 1 sends the item to Transparent instead of Opaque. The material is named
    /// after the object.
    /// </summary>
    MeshRenderer Renderer(GameObject o, PrimitiveMesh mesh = PrimitiveMesh.Box, float alpha = 1f)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(o.Name, new Color(1, 1, 1, alpha));
        return r;
    }

    /// <summary>A camera 10 m behind and 5 m above the origin, looking down the road.</summary>
    internal static ViewVolume LookingForward()
    {
        var v = new ViewVolume();
        // Unrotated, the camera looks along +z, so things below z = -10 are behind it.
        v.Set(new Vector3(0, 5, -10), Quaternion.Identity, 60f, 16f / 9f, 0.3f, 200f);
        return v;
    }

    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_drawn_with_their_full_world_matrix()
    {
        var root = E.CreateObject("Root");
        root.Position = new Vector3(1, 0, 20);
        root.EulerAngles = new Vector3(0, 40, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var mid = E.CreateObject("Mid", root);
        mid.LocalPosition = new Vector3(0, 1, 1);
        mid.LocalEulerAngles = new Vector3(10, 0, 30);
        var leaf = E.CreateObject("Leaf", mid);
        leaf.LocalScale = new Vector3(1, 3, 1);
        var drawn = Renderer(leaf);
        // Each of these must be left out for its own reason: an inactive object, a disabled
        // component, an active object under an inactive parent, and a renderer given no material.
        Renderer(E.CreateObject("Hidden", mid)).gameObject.SetActive(false);
        Renderer(E.CreateObject("Off", root)).Enabled = false;
        var inactiveParent = E.CreateObject("Parked");
        inactiveParent.SetActive(false);
        Renderer(E.CreateObject("UnderParked", inactiveParent));
        E.CreateObject("NoMaterials").AddComponent<MeshRenderer>();

        collector.Collect(E, null);

        var item = Assert.Single(collector.Opaque);
        Assert.Same(drawn, item.Renderer);
        // Turned parents under a scaled root make the result depend on the whole chain, so a
        // matrix built from the leaf alone would fail.
        var expected = leaf.LocalToWorld;
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.Equal(expected[i, j], item.World[i, j], 4);
    }

    [Fact]
    public void What_the_camera_cannot_see_is_culled_and_see_through_things_are_drawn_far_first()
    {
        Renderer(E.CreateObject("Ahead")).gameObject.Position = new Vector3(0, 0, 30);
        Renderer(E.CreateObject("Behind")).gameObject.Position = new Vector3(0, 0, -40);
        // The near pane is created first, so creation order is the reverse of the far-first order
        // expected below.
        var near = Renderer(E.CreateObject("NearGlass"), alpha: 0.5f);
        near.gameObject.Position = new Vector3(0, 0, 10);
        var far = Renderer(E.CreateObject("FarGlass"), alpha: 0.5f);
        far.gameObject.Position = new Vector3(0, 0, 80);

        collector.Collect(E, LookingForward());
        // Sorting is a separate step after Collect. Along z the panes are 20 and 90 from the
        // camera.
        collector.SortTransparent();

        Assert.Equal("Ahead", Assert.Single(collector.Opaque).Renderer.gameObject.Name);
        Assert.Equal(1, collector.Culled);
        Assert.Equal(new[] { far, near }, collector.Transparent.Select(t => t.Renderer));
    }

    [Fact]
    public void Blob_shadows_go_under_roots_with_a_collider_or_the_player_at_their_lowest_point()
    {
        // A car: collider on the root, a body lifted off the ground, wheels reaching down to y = 0.
        var car = E.CreateObject("Car");
        car.AddComponent<BoxCollider>();
        car.Position = new Vector3(5, 0, 20);
        var body = E.CreateObject("Body", car);
        body.LocalPosition = new Vector3(0, 0.8f, 0);
        body.LocalScale = new Vector3(2, 0.6f, 4);
        Renderer(body);
        var wheel = E.CreateObject("Wheel", car);
        wheel.LocalPosition = new Vector3(1, 0.35f, 1.2f);
        // The wheel's bottom is at 0.35 - 0.7 / 2 = 0, while the body's is at 0.8 - 0.6 / 2 = 0.5.
        wheel.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        Renderer(wheel, PrimitiveMesh.Cylinder);

        var player = E.CreateObject("PlayerCar");
        player.Tag = "Player";
        player.Position = new Vector3(-5, 2, 20);
        Renderer(player, PrimitiveMesh.Sphere);

        var scenery = E.CreateObject("Scenery");     // no collider, not the player
        Renderer(scenery).gameObject.Position = new Vector3(0, 0, 20);

        var ground = E.CreateObject("Ground");       // a collider, but only a flat plane
        ground.AddComponent<BoxCollider>();
        ground.LocalScale = new Vector3(100, 1, 100);
        Renderer(ground, PrimitiveMesh.Plane);

        var flat = E.CreateObject("NoShadow");
        flat.AddComponent<BoxCollider>();
        // The root has a collider, but its one renderer casts no shadow, so there is nothing to
        // put a blob under.
        Renderer(flat).CastsShadow = false;

        collector.Collect(E, LookingForward());

        // The car and the player; scenery, ground and the non-casting box add none.
        Assert.Equal(2, collector.Shadows.Count);
        var carShadow = collector.Shadows.Single(s => s.Centre.X > 0);
        Assert.Equal(SceneCollector.ShadowLift, carShadow.A.Y, 4);   // the wheels' bottom, not the body's
        Assert.Equal(carShadow.A.Y, carShadow.C.Y);
        // Covers the body's footprint (4 long) with a margin.
        float length = MathF.Abs(carShadow.C.Z - carShadow.A.Z);
        // The body spans z 18 to 22 and the wheel lies within that, so a length of at least 4.5
        // proves the margin.
        Assert.InRange(length, 4.5f, 6f);
        // The body covers x 4 to 6 and the wheel reaches 6.35, which puts the middle at 5.175.
        Assert.InRange(carShadow.Centre.X, 5f, 5.3f);   // the wheels stick out on one side

        var playerShadow = collector.Shadows.Single(s => s.Centre.X < 0);
        // The sphere has radius 0.5 around y = 2, so its lowest point is 1.5. The shadow follows
        // the object's bottom and is not pinned to y = 0.
        Assert.Equal(1.5f + SceneCollector.ShadowLift, playerShadow.A.Y, 4);
    }

    [Fact]
    public void Particles_with_live_particles_and_every_audio_source_and_the_minimap_are_gathered()
    {
        var fx = E.CreateObject("Fx");
        var smoke = fx.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 60;
        var idle = E.CreateObject("Idle").AddComponent<ParticleSystem>();
        // Never started, it has no live particles and must be missing from the list although its
        // object is active.
        idle.PlayOnAwake = false;
        var speaker = E.CreateObject("Speaker").AddComponent<AudioSource>();
        var nav = E.CreateObject("Nav");
        var canvas = nav.AddComponent<MinimapCanvas>();
        canvas.Enabled = false; // a switched-off overlay is not collected, so not drawn
        var system = nav.AddComponent<MinimapSystem>();
        // Smoke needs time to emit; collected before any step, it would have no live particles to
        // be listed for.
        world.Step(4);

        collector.Collect(E, null);

        Assert.Same(smoke, Assert.Single(collector.Particles));
        Assert.Same(speaker, Assert.Single(collector.AudioSources));
        Assert.Null(collector.MinimapCanvas);
        // Its neighbour on the same object is switched off, so this shows that components are
        // judged one by one.
        Assert.Same(system, collector.MinimapSystem);
    }

    [Fact]
    public void Bounding_radius_covers_the_corners_of_a_scaled_rotated_unit_box()
    {
        // Scale comes first, then rotation, which keeps lengths: each corner is sqrt(4 + 1 + 16) /
        // 2, about 2.29, from the centre.
        var m = Matrix4x4.CreateScale(2, 1, 4) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, 33, 0));
        float r = SceneCollector.BoundingRadius(m);
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the sides: i = 5 gives (0.5, -0.5, 0.5).
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            Assert.True(Vector3.Transform(corner, m).Length() <= r + 1e-4f);
        }
    }
}
