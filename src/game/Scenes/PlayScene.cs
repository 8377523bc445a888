using System.Numerics;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel.Scenes;

/// <summary>
/// The play scene: the whole game (menu, garage, mode choice, run and game over) in one scene. Everything a scene
/// editor would hold is set here: the world, the controller and spawner values, the screens and their buttons.
/// </summary>
public static partial class PlayScene
{
    public const string Name = "Play";
    public const int GroundLayerIndex = 8;

    public static void Build(Engine e)
    {
        var kit = new TemplateKit(e);

        // ---------------- Templates ----------------
        var policeCars = CarTemplates.PoliceCars.Select(d => CarTemplates.BuildPolice(kit, d)).ToArray();
        var world = PickupData.Build(kit);
        PickupData.MakeSelfRemoving(kit.HitSparks, kit.Explosion, kit.ReadyGo);
        CountdownBanner.AddTo(e, kit.ReadyGo);

        // ---------------- World ----------------
        var controllerObj = e.CreateObject("GameController");
        controllerObj.Tag = "GameController";
        var gameOverSource = controllerObj.AddComponent<AudioSource>();
        gameOverSource.Volume = 0.8f;

        var music = e.CreateObject("MusicSource");
        music.Tag = "Music";
        var musicSource = music.AddComponent<AudioSource>();
        musicSource.Loop = true;
        // The music toggle sets this volume to 0 or 1; the clips carry their own mix level.
        musicSource.Volume = 1f;
        music.AddComponent<BRXGlobalMusic>();

        var sound = e.CreateObject("SoundSource");
        sound.Tag = "Sound";
        sound.AddComponent<AudioSource>().Volume = 0.9f;

        // The rig follows the car without turning; the camera looks down at it from behind and above.
        var rig = e.CreateObject("CameraRig");
        var pivot = e.CreateObject("CameraPivot", rig);
        var shake = pivot.AddComponent<Animation>();
        shake.Clip = new AnimationClip("Shake", 0.3f).Track("", AnimatedProperty.LocalPosition,
            (0f, Vector3.Zero), (0.05f, new Vector3(0.35f, 0.2f, 0)), (0.1f, new Vector3(-0.3f, -0.15f, 0)),
            (0.16f, new Vector3(0.2f, 0.1f, 0)), (0.22f, new Vector3(-0.1f, 0, 0)), (0.3f, Vector3.Zero));
        shake.Clips.Add(WreckEffects.BoomClip());
        var cameraObj = e.CreateObject("Main Camera", pivot);
        cameraObj.Tag = "MainCamera";
        cameraObj.LocalPosition = new Vector3(0, 13f, -12f);
        cameraObj.LocalRotation = MathUtil.Euler(45f, 0, 0);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.Far = 260f;
        camera.FogStart = 70f;
        // A warm afternoon: pale sky, haze toward the horizon.
        camera.Background = Color.Rgb(150, 200, 240);
        camera.FogColor = Color.Rgb(200, 222, 240);

        var floorFree = TemplateKit.Emissive("FloorFree", Color.White);
        floorFree.MainTexture = ProceduralArt.FloorTextures[0];
        floorFree.MainTextureScale = new Vector2(GroundTiles, GroundTiles);
        var floorCity = TemplateKit.Emissive("FloorCity", Color.White);
        floorCity.MainTexture = ProceduralArt.CityFloor;
        floorCity.MainTextureScale = new Vector2(GroundTiles, GroundTiles);

        var ground = e.CreateObject("Ground");
        ground.Layer = GroundLayerIndex;
        ground.LocalScale = new Vector3(GroundSize, 1f, GroundSize);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = PrimitiveMesh.Plane;
        groundRenderer.SharedMaterials = [floorFree];
        groundRenderer.CastsShadow = false;
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(1f, 0.02f / 1f, 1f);
        groundBox.Center = new Vector3(0, -0.01f, 0);

        var empty = e.CreateObject("Empty");

        // The radar in the HUD corner, turned as the camera sees the road: police in red (pinned to the rim when far),
        // obstacles small grey squares, coins gold dots, repair kits green crosses. It sits over the HUD and under
        // the pause and game-over dimming.
        var minimap = e.CreateObject("Minimap");
        var minimapCanvas = minimap.AddComponent<MinimapCanvas>();
        minimapCanvas.SortOrder = 20;
        minimapCanvas.Margin = new Vector2(24f, 110f);   // clear of the pause button above it
        var minimapSystem = minimap.AddComponent<MinimapSystem>();
        minimapSystem.Range = 60f;
        minimapSystem.Heading = MinimapHeading.Camera;
        foreach (var cop in policeCars) Mark(cop, Color.Rgb(235, 60, 60), 1.2f, pinToEdge: true);
        foreach (var o in world.Obstacles) Mark(o, Color.Rgb(170, 170, 180), 0.7f, pinToEdge: false, MinimapShape.Square);
        foreach (var p in world.Pickups)
        {
            bool repair = p.Name == PickupData.RepairKitName;
            Mark(p, repair ? Color.Rgb(90, 230, 110) : Color.Rgb(255, 205, 40), 0.9f, pinToEdge: false,
                repair ? MinimapShape.Cross : MinimapShape.Dot);
        }

        // The road behind is never driven again: what the spawner placed there goes away after a while.
        foreach (var o in world.Obstacles.Concat(world.Pickups)) o.AddComponent<BRXRemoveAfterTime>().removeAfterTime = RoadsideLifetime;

        // ---------------- Garage ----------------
        var garageItems = GarageData.BuildCarItems(kit);
        var shop = GarageData.BuildGarage(e, garageItems);
        var garage = shop.gameObject;

        // ---------------- Controller and spawner ----------------
        var gc = controllerObj.AddComponent<BRXGameController>();
        var spawner = controllerObj.AddComponent<BRXSpawnAroundObject>();
        spawner.empty = empty;
        spawner.maxCops = 3;
        spawner.isCopSpeedLimiter = true;
        spawner.spawnGroups =
        [
            new() { spawnObjects = world.Obstacles, spawnRate = 2.5f, spawnObjectDistance = new Vector3(18, 32, 0) },
            new() { spawnObjects = policeCars, spawnRate = 5.5f, spawnObjectDistance = new Vector3(22, 32, 0) },
            new() { spawnObjects = world.Pickups, spawnRate = 5f, spawnObjectDistance = new Vector3(16, 30, 0) },
            // City patches: checked often, so the next one is in place a moment after the last removed itself.
            new() { spawnObjects = CityTemplates.Build(kit), spawnRate = CityPatchCheck, spawnObjectDistance = new Vector3(0, 0, 0) },
        ];

        gc.shopMenu = shop;
        gc.bRXShop = shop;
        gc.playerObject = garageItems[0].itemIcon!.GetComponent<BRXCar>();
        gc.startDelay = 1.0f;
        gc.scorePerSecond = 1;
        gc.readyGoEffect = kit.ReadyGo;
        gc.soundGameOver = ProceduralArt.GameOverSound;
        gc.menuMusic = ProceduralArt.MenuMusic;
        gc.gamePlayMusic = ProceduralArt.RunMusic;
        gc.cameraHolder = rig;
        gc.groundObject = ground;
        gc.floor = ground;
        gc.groundTextureSpeed = GroundTextureSpeed;
        gc.floors = [floorFree, floorCity];
        gc.floorTexturesArray = ProceduralArt.FloorTextures;
        gc.groundLayer = Layers.Mask(GroundLayerIndex);
        gc.navOverlayCanvas = minimapCanvas;
        gc.navOverlaySystem = minimapSystem;

        CityTemplates.Helicopter(kit);
        CityTemplates.Sweeper(e);

        ContentLoading.Add(e, shop, spawner);
        BuildScreens(e, gc, garage);
    }

    static void Mark(GameObject template, Color color, float size, bool pinToEdge, MinimapShape shape = MinimapShape.Dot)
    {
        var m = template.AddComponent<MinimapMarker>();
        m.Shape = shape;
        m.Color = color;
        m.Size = size;
        m.PinToEdge = pinToEdge;
    }

    const float RoadsideLifetime = 45f;
    const float CityPatchCheck = 0.5f;

    // The ground is one large plane that travels with the car; its texture repeats every 10 units and slides
    // against the travel (offset = position × speed), so the surface seems fixed in the world.
    const float GroundSize = 400f;
    const float GroundTiles = 40f;
    const float GroundTextureSpeed = -GroundTiles / GroundSize;
}
