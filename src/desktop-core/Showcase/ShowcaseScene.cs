/*
 * Builds the showcase scene in one pass and leaves the motion to the components it attaches.
 * Register hands Build to the engine under the scene's name. Build makes the ground, the player,
 * the police, the props, the camera, the minimap and the UI, and links them by setting references,
 * so an object must exist before the one that points at it; the flow object comes last because it
 * needs pieces of nearly everything. Car, Cone, Crate, Coin and Tree each return a root object
 * whose visible pieces come from Part, and they share the materials of a single Mats. The ground
 * and crate textures are computed pixel by pixel.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// A scene that shows what the host draws and plays, built only from engine data: an endless textured ground,
/// low-poly cars with glowing light bars, smoke and sparks, pickups, obstacles, a camera rig, the minimap, and a
/// menu and a HUD with every kind of widget. Start it with --scene showcase.
/// </summary>
internal static class Showcase
{
    public const string SceneName = "showcase";

    public static void Register(Engine engine) => engine.RegisterScene(SceneName, Build);

    // ---------------- Palette ----------------
    static readonly Color PlayerPaint = Color.Rgb(255, 96, 48);
    static readonly Color CopPaint = Color.Rgb(245, 247, 250);
    static readonly Color CopDark = Color.Rgb(38, 48, 72);
    static readonly Color Glass = Color.Rgb(60, 90, 130);
    static readonly Color Tyre = Color.Rgb(40, 40, 46);
    static readonly Color Sky = Color.Rgb(110, 190, 250);
    static readonly Color Haze = Color.Rgb(200, 228, 245);

    static void Build(Engine e)
    {
        var m = new Mats();

        // Ground: a big plane that follows the player, its texture scrolled against the motion so it seems to stay put.
        var ground = e.CreateObject("Ground");
        ground.LocalScale = new Vector3(800f, 1f, 800f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = PrimitiveMesh.Plane;
        groundRenderer.CastsShadow = false;
        groundRenderer.SharedMaterial = new Material("Ground", Color.White)
        {
            MainTexture = GroundTexture(),
            MainTextureScale = new Vector2(80f, 80f),
        };

        // The player's car.
        var player = Car(e, "PlayerCar", m.Player, m, cop: false);
        player.Tag = "Player";
        player.Position = new Vector3(0, 0, 0);
        var drive = player.AddComponent<ShowcaseDriver>();
        drive.Speed = 13f;
        // This driver gets no Target, so it obeys the player's axis and buttons. Only while their
        // sum is within 0.01 of zero does it weave, with a pull back towards +Z that keeps the car
        // in front of a camera that does not turn.
        drive.Weave = true;
        var flash = player.AddComponent<ShowcaseHurtFlash>();
        // Relies on Car naming its main box "Body"; rename the part there and this lookup must
        // change too.
        flash.Body = player.Find("Body")!.GetComponent<MeshRenderer>();
        var engineSound = player.AddComponent<AudioSource>();
        engineSound.Clip = SoundBank.Get("engine");
        engineSound.Loop = true;
        engineSound.Volume = 0.35f;
        engineSound.PlayOnAwake = true;

        // Police around it.
        for (int i = 0; i < 9; i++)
        {
            // Nine cars 40 degrees apart on a ring of radius 36 whose centre lies 12 ahead of the
            // player: car 0 starts at z = 48.
            float a = i / 9f * MathF.Tau;
            var cop = Car(e, "Cop" + i, m.Cop, m, cop: true);
            cop.Position = new Vector3(MathF.Sin(a) * 36f, 0, MathF.Cos(a) * 36f + 12f);
            // 57.3 turns radians into degrees, near enough for a starting pose; the added 180
            // makes each car face the ring's centre. Car 0 thus looks back along -Z, at the
            // player.
            cop.EulerAngles = new Vector3(0, a * 57.3f + 180f, 0);
            var chase = cop.AddComponent<ShowcaseDriver>();
            // Speeds run 11, 12, 13, 14 and repeat, against the player's 13, so some cars gain and
            // some drop back. ShowcaseDriver puts one that is more than 85 away back ahead of its
            // target.
            chase.Speed = 11f + i % 4;
            chase.Target = player;
            chase.TurnRate = 55f + i * 4f;
            var marker = cop.AddComponent<MinimapMarker>();
            marker.Color = Color.Rgb(255, 70, 70);
            marker.PinToEdge = true;
            if (i == 0)
            {
                var siren = cop.AddComponent<AudioSource>();
                siren.Clip = SoundBank.Get("siren");
                siren.Loop = true;
                siren.Volume = 0.12f;
                siren.PlayOnAwake = true;
            }
        }

        // Sparks: bursts where cars scrape.
        var sparks = e.CreateObject("Sparks");
        var sp = sparks.AddComponent<ParticleSystem>();
        sp.PlayOnAwake = false;
        sp.Additive = true;
        // Nothing flows by itself: ShowcaseHurtFlash moves this object to the player's side and
        // emits 45 particles at a hit. That fits under the limit of 96, and a lifetime of 0.6
        // seconds ends well before the next hit 3.5 seconds later.
        sp.EmissionRate = 0;
        sp.StartSpeed = 7f;
        sp.SpreadAngle = 75f;
        sp.Gravity = 14f;
        sp.StartLifetime = 0.6f;
        sp.StartSize = 0.28f;
        sp.EndSize = 0.04f;
        sp.StartColor = Color.Rgb(255, 230, 120);
        sp.EndColor = Color.Rgb(255, 90, 20, 0);
        sp.MaxParticles = 96;
        flash.Sparks = sp;
        flash.HitSound = SoundBank.Get("hit");

        // Things on the ground: cones, crates, coins and trees, kept around the player as it goes.
        var props = e.CreateObject("Props");
        var keeper = props.AddComponent<ShowcaseProps>();
        keeper.Player = player;
        keeper.PickupSound = SoundBank.Get("pickup");
        // All four loops draw their starting places from this one generator, so a changed count or
        // order also moves everything added afterwards. Later moves in ShowcaseProps use Random
        // instead.
        var rng = new SystemRandom(7);
        // The second argument is the kind ShowcaseProps tests by number: 2 can be picked up, 3 is
        // kept off the road, and 0 and 1 are treated alike. Keep the numbers in step with that
        // class.
        for (int i = 0; i < 14; i++) keeper.Add(Cone(e, m), 0, rng);
        for (int i = 0; i < 8; i++) keeper.Add(Crate(e, m), 1, rng);
        for (int i = 0; i < 10; i++) keeper.Add(Coin(e, m), 2, rng);
        for (int i = 0; i < 40; i++) keeper.Add(Tree(e, m, i), 3, rng);

        // Camera rig: follows the player without turning; the main camera looks down at it from behind.
        var rig = e.CreateObject("CameraRig");
        var cam = e.CreateObject("Main Camera", rig);
        cam.Tag = "MainCamera";
        // From 8.5 up and tilted down 24 degrees, the middle of the view meets the ground about 19
        // ahead of the camera, which is some 6 ahead of the player.
        cam.LocalPosition = new Vector3(0f, 8.5f, -13f);
        cam.LocalEulerAngles = new Vector3(24f, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 260f;
        // Props return 60 to 110 ahead of the player, and the camera sits 13 further back. When
        // the car drives along the view they therefore appear at 73 or more, already past the
        // start of the fog.
        camera.FogStart = 70f;
        camera.Background = Sky;
        camera.FogColor = Haze;
        var follow = rig.AddComponent<ShowcaseFollow>();
        follow.Player = player;
        follow.Ground = groundRenderer;
        // Tied to both scales: 80 repeats over 800 units is 0.1 repeat per unit, so a move of 10
        // slides the texture by one whole repeat. Change either scale alone and the ground seems
        // to drift under the cars.
        follow.GroundTextureSpeed = -0.1f; // texture scale 80 over a plane of 800

        var music = e.CreateObject("MusicSource");
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Clip = SoundBank.Get("music_menu");
        musicSource.Loop = true;
        musicSource.Volume = 0.45f;
        musicSource.IgnoreListenerVolume = true;
        musicSource.PlayOnAwake = true;

        // Minimap overlay: the system tracks; the canvas is the switch.
        var nav = e.CreateObject("Minimap");
        var navCanvas = nav.AddComponent<MinimapCanvas>();
        navCanvas.Enabled = false;
        var navSystem = nav.AddComponent<MinimapSystem>();
        navSystem.Range = 70f;
        // These names are the tags that Cone and Crate ("obs") and Coin ("pickup") set, so rename
        // them together. Police cars carry a MinimapMarker instead.
        navSystem.Tracks.Add(new MinimapTrack("obs", Color.Rgb(255, 170, 40), 0.7f));
        navSystem.Tracks.Add(new MinimapTrack("pickup", Color.Rgb(255, 230, 60), 0.8f));

        var ui = ShowcaseUi.Build(e);
        var flow = e.CreateObject("Flow").AddComponent<ShowcaseFlow>();
        flow.Ui = ui;
        flow.Music = musicSource;
        flow.MenuMusic = SoundBank.Get("music_menu");
        flow.RunMusic = SoundBank.Get("music_run");
        flow.Click = SoundBank.Get("click");
        flow.Minimap = navCanvas;
        flow.Player = drive;
        flow.Flash = flash;
    }

    /// <summary>The shared materials of the scene.</summary>
    sealed class Mats
    {
        public readonly Material Player = new("PlayerPaint", PlayerPaint);
        public readonly Material Cop = new("CopPaint", CopPaint);
        /// <summary>
        /// Showcase.CopDark needs its class name because the field of the same name here hides the
        /// outer colour; Glass and Tyre below are the same case.
        /// </summary>
        public readonly Material CopDark = new("CopDark", Showcase.CopDark);
        public readonly Material Glass = new("Glass", Showcase.Glass);
        public readonly Material Tyre = new("Tyre", Showcase.Tyre);
        public readonly Material Hub = new("Hub", Color.Rgb(200, 205, 215));
        public readonly Material Head = new("Headlight", Color.Rgb(255, 250, 220)) { EmissionColor = new Color(0.9f, 0.85f, 0.6f), Unlit = true };
        public readonly Material Tail = new("Taillight", Color.Rgb(200, 20, 30)) { EmissionColor = new Color(0.8f, 0.05f, 0.05f) };
        public readonly Material Cone = new("Cone", Color.Rgb(255, 120, 20));
        public readonly Material ConeStripe = new("ConeStripe", Color.Rgb(250, 250, 250));
        public readonly Material Crate = new("Crate", Color.White) { MainTexture = CrateTexture() };
        public readonly Material Coin = new("Coin", Color.Rgb(255, 200, 40)) { EmissionColor = new Color(0.45f, 0.32f, 0.02f) };
        public readonly Material Trunk = new("Trunk", Color.Rgb(140, 90, 55));
        public readonly Material[] Leaves =
        [
            new("Leaves", Color.Rgb(60, 170, 80)),
            new("Leaves2", Color.Rgb(90, 190, 70)),
            new("Leaves3", Color.Rgb(40, 140, 90)),
        ];
    }

    /// <summary>
    /// Adds one mesh as a child. Position, scale and angles are in the parent's space, so a scaled
    /// or turned parent scales and turns its parts as well. The position is the middle of the mesh:
    /// a box 1.4 high needs y = 0.7 to stand on the ground.
    /// </summary>
    static GameObject Part(Engine e, GameObject parent, string name, PrimitiveMesh mesh, Material mat, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var o = e.CreateObject(name, parent);
        o.LocalPosition = pos;
        o.LocalScale = scale;
        o.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
        return o;
    }

    /// <summary>A low-poly car: pivot on the ground, 1.9 wide and 3.8 long.</summary>
    static GameObject Car(Engine e, string name, Material paint, Mats m, bool cop)
    {
        var car = e.CreateObject(name);
        var col = car.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.7f, 0);
        col.Size = new Vector3(1.9f, 1.4f, 3.8f);
        Part(e, car, "Body", PrimitiveMesh.Box, paint, new(0, 0.62f, 0), new(1.85f, 0.58f, 3.7f));
        Part(e, car, "Hood", PrimitiveMesh.Box, cop ? m.CopDark : paint, new(0, 0.95f, 1.2f), new(1.7f, 0.12f, 1.1f));
        Part(e, car, "Cabin", PrimitiveMesh.Box, cop ? m.CopDark : paint, new(0, 1.18f, -0.35f), new(1.6f, 0.55f, 1.9f));
        Part(e, car, "Windshield", PrimitiveMesh.Box, m.Glass, new(0, 1.2f, 0.62f), new(1.45f, 0.42f, 0.08f), new(-20f, 0, 0));
        Part(e, car, "RearWindow", PrimitiveMesh.Box, m.Glass, new(0, 1.2f, -1.32f), new(1.45f, 0.4f, 0.08f), new(15f, 0, 0));
        // One box through the whole cabin: at 1.64 wide against 1.6 it stands out 0.02 on each
        // side and shows as glass on both. The police stripe does the same with 1.87 against 1.85.
        Part(e, car, "SideWindows", PrimitiveMesh.Box, m.Glass, new(0, 1.22f, -0.35f), new(1.64f, 0.34f, 1.5f));
        for (int i = 0; i < 4; i++)
        {
            // Even wheels are on the left and the first two in front: 0 front left, 1 front right,
            // 2 rear left, 3 rear right.
            float x = i % 2 == 0 ? -0.92f : 0.92f, z = i < 2 ? 1.2f : -1.15f;
            // The 90-degree turn lays the cylinder's axis across the car. Its height above the
            // ground, 0.38, is half the 0.76 diameter, so the tyre just touches.
            var w = Part(e, car, "Wheel" + i, PrimitiveMesh.Cylinder, m.Tyre, new(x, 0.38f, z), new(0.76f, 0.32f, 0.76f), new(0, 0, 90f));
            // Measured in the wheel's turned and scaled space, where +Y points to the car's left;
            // hence the negative offset for right wheels. 0.08 × 0.32 moves the hub about 0.026
            // outwards, enough to stand roughly 0.01 proud of the tyre.
            Part(e, w, "Hub", PrimitiveMesh.Cylinder, m.Hub, new(0, x > 0 ? -0.08f : 0.08f, 0), new(0.55f, 0.9f, 0.55f));
        }
        Part(e, car, "HeadL", PrimitiveMesh.Box, m.Head, new(-0.62f, 0.7f, 1.86f), new(0.4f, 0.16f, 0.05f));
        Part(e, car, "HeadR", PrimitiveMesh.Box, m.Head, new(0.62f, 0.7f, 1.86f), new(0.4f, 0.16f, 0.05f));
        Part(e, car, "TailL", PrimitiveMesh.Box, m.Tail, new(-0.65f, 0.72f, -1.86f), new(0.36f, 0.14f, 0.05f));
        Part(e, car, "TailR", PrimitiveMesh.Box, m.Tail, new(0.65f, 0.72f, -1.86f), new(0.36f, 0.14f, 0.05f));
        if (cop)
        {
            Part(e, car, "Stripe", PrimitiveMesh.Box, m.CopDark, new(0, 0.62f, 0), new(1.87f, 0.2f, 2.2f));
            // An unscaled holder, so the lamps keep the sizes given below.
            var bar = e.CreateObject("LightBar", car);
            bar.LocalPosition = new Vector3(0, 1.52f, -0.3f);
            Part(e, bar, "Base", PrimitiveMesh.Box, m.CopDark, new(0, 0, 0), new(1.2f, 0.08f, 0.32f));
            // Each lamp gets a material of its own, unlike the parts that take theirs from Mats,
            // because ShowcaseLightBar keeps changing its glow and the cars blink out of step.
            var red = Part(e, bar, "Red", PrimitiveMesh.Box, new Material("BarRed", Color.Rgb(255, 40, 50)), new(-0.3f, 0.1f, 0), new(0.5f, 0.16f, 0.28f));
            var blue = Part(e, bar, "Blue", PrimitiveMesh.Box, new Material("BarBlue", Color.Rgb(40, 110, 255)), new(0.3f, 0.1f, 0), new(0.5f, 0.16f, 0.28f));
            var blink = car.AddComponent<ShowcaseLightBar>();
            blink.Red = red.GetComponent<MeshRenderer>();
            blink.Blue = blue.GetComponent<MeshRenderer>();
        }
        var smoke = e.CreateObject("Smoke", car);
        smoke.LocalPosition = new Vector3(cop ? 0.55f : -0.55f, 0.3f, -2f);
        smoke.LocalEulerAngles = new Vector3(-70f, 0, 0);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.EmissionRate = cop ? 6f : 14f;
        ps.StartLifetime = 1.3f;
        ps.StartSpeed = 1.2f;
        ps.SpreadAngle = 30f;
        // Negative where the sparks have a positive value, so smoke rises instead of falling.
        ps.Gravity = -0.8f;
        ps.StartSize = 0.35f;
        ps.EndSize = 1.3f;
        ps.StartColor = new Color(0.92f, 0.92f, 0.95f, 0.55f);
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        // Room to spare: the player's 14 a second living 1.3 seconds make about 18 at once, a
        // police car's 6 make about 8.
        ps.MaxParticles = 48;
        return car;
    }

    static GameObject Cone(Engine e, Mats m)
    {
        var o = e.CreateObject("Cone");
        o.Tag = "obs";
        o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 0.8f);
        Part(e, o, "Base", PrimitiveMesh.Box, m.Cone, new(0, 0.05f, 0), new(0.9f, 0.1f, 0.9f));
        Part(e, o, "Cone", PrimitiveMesh.Cone, m.Cone, new(0, 0.6f, 0), new(0.7f, 1.0f, 0.7f));
        // At this height the cone is about 0.385 wide, so a band of 0.42 shows all round it.
        Part(e, o, "Stripe", PrimitiveMesh.Cylinder, m.ConeStripe, new(0, 0.55f, 0), new(0.42f, 0.14f, 0.42f));
        return o;
    }

    static GameObject Crate(Engine e, Mats m)
    {
        var o = e.CreateObject("Crate");
        o.Tag = "obs";
        o.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.4f, 1.4f);
        Part(e, o, "Box", PrimitiveMesh.Box, m.Crate, new(0, 0.7f, 0), new(1.4f, 1.4f, 1.4f));
        return o;
    }

    static GameObject Coin(Engine e, Mats m)
    {
        var o = e.CreateObject("Coin");
        o.Tag = "pickup";
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        // ShowcaseProps collects a coin by its distance from the player, under 3.2, and does not
        // consult this radius.
        c.Radius = 0.8f;
        // ShowcaseSpinner overwrites its object's local position at every update to make it bob.
        // On a child this leaves the root free for ShowcaseProps to place.
        var spin = e.CreateObject("Spin", o);
        spin.LocalPosition = new Vector3(0, 1f, 0);
        spin.AddComponent<ShowcaseSpinner>();
        Part(e, spin, "Disc", PrimitiveMesh.Cylinder, m.Coin, Vector3.Zero, new(1f, 0.14f, 1f), new(90f, 0, 0));
        return o;
    }

    static GameObject Tree(Engine e, Mats m, int i)
    {
        // Scenery; the collider gives it a blob shadow like everything else that stands on the ground.
        var o = e.CreateObject("Tree");
        // Heights of 1, 1.35 and 1.7 in turn. The leaf colours also go by i modulo 3, so there are
        // three distinct trees in all.
        float h = 1f + (i % 3) * 0.35f;
        Part(e, o, "Trunk", PrimitiveMesh.Cylinder, m.Trunk, new(0, 0.6f * h, 0), new(0.45f, 1.2f * h, 0.45f));
        Part(e, o, "Crown", PrimitiveMesh.Cone, m.Leaves[i % 3], new(0, 2.2f * h, 0), new(2.6f * h, 2.6f * h, 2.6f * h));
        Part(e, o, "Top", PrimitiveMesh.Cone, m.Leaves[(i + 1) % 3], new(0, 3.4f * h, 0), new(1.8f * h, 1.9f * h, 1.8f * h));
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 1f);
        return o;
    }

    /// <summary>Soft green checker with pale seams: enough pattern to feel the speed, calm enough to read the cars.</summary>
    static Texture GroundTexture()
    {
        const int n = 128;
        var t = new Texture("Ground", n, n);
        uint s = 12345;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // True where exactly one coordinate is in its first half, which makes a two-by-two
                // checker. A repeat covers 10 units of ground, so each square is 5 wide.
                bool dark = (x < n / 2) ^ (y < n / 2);
                // A linear congruential step that counts on uint overflow wrapping round; in a
                // checked context it would throw. The fixed start value gives the same grain every
                // time.
                s = s * 1664525u + 1013904223u;
                // Taken from the top eight bits, since the low bits of such a generator repeat
                // quickly. The result lies within ±0.025 and goes equally to all three channels,
                // so it varies brightness only.
                float noise = ((s >> 24) / 255f - 0.5f) * 0.05f;
                float r = dark ? 0.42f : 0.46f, g = dark ? 0.66f : 0.71f, b = dark ? 0.34f : 0.38f;
                bool seam = x % (n / 2) < 2 || y % (n / 2) < 2;
                if (seam) { r = 0.58f; g = 0.79f; b = 0.5f; }
                t.SetPixel(x, y, Color32.From(new Color(r + noise, g + noise, b + noise)));
            }
        }
        t.MarkChanged();
        return t;
    }

    static Texture CrateTexture()
    {
        const int n = 32;
        var t = new Texture("Crate", n, n);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool edge = x < 3 || y < 3 || x >= n - 3 || y >= n - 3;
                // Two crossing diagonals, each three pixels wide: a difference of -1, 0 or 1
                // passes.
                bool brace = Math.Abs(x - y) < 2 || Math.Abs(x - (n - 1 - y)) < 2;
                bool plank = y % 8 == 0;
                // Frame and braces win over the plank lines, so of rows 0, 8, 16 and 24 the first
                // is hidden by the frame.
                var c = edge || brace ? Color.Rgb(150, 95, 45) : plank ? Color.Rgb(185, 125, 65) : Color.Rgb(215, 160, 90);
                t.SetPixel(x, y, Color32.From(c));
            }
        }
        t.MarkChanged();
        return t;
    }
}
