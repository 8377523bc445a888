/*
 * Checks the loaded play scene against what the game needs from it: tags, child paths and order,
 * template parts, object lifetimes and screen layout. Each test builds its own GameHarness and
 * loads the play scene into it, so no state passes from one test to another. Some tests read the
 * objects as they stand after loading; the lifetime and steering tests also step the game, because
 * their results only show once frames have run. Many checks go by name, tag or child index, so
 * renaming or reordering scene objects can fail them without any change to game logic.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.Scenes;

public class PlaySceneTests
{
    [Fact]
    public void Scene_holds_the_tagged_objects_and_paths_the_game_relies_on()
    {
        // StartGame is not called here, so what is checked is the scene as loading leaves it,
        // including the menu music already in the audio history.
        using var g = new GameHarness().LoadPlay();
        var e = g.E;
        var gc = g.Controller;
        Assert.Same(gc.gameObject, e.FindWithTag("GameController"));
        Assert.NotNull(gc.GetComponent<BRXSpawnAroundObject>());
        Assert.NotNull(e.Find("MusicSource")!.GetComponent<AudioSource>());
        Assert.Equal("Music", e.Find("MusicSource")!.Tag);
        Assert.NotNull(e.FindWithTag("Sound")!.GetComponent<AudioSource>());
        Assert.NotNull(e.MainCameraObject!.Parent!.GetComponent<Animation>()!.Clip);
        Assert.Same(gc.gameObject, gc.soundSource);
        Assert.Contains("MenuMusic", e.Audio.History);
        // The object's layer is turned into a mask before the comparison, since groundLayer holds
        // a mask and not a layer number.
        Assert.Equal(Layers.Mask(gc.groundObject!.Layer), gc.groundLayer);
        // Counting distinct entries means a texture listed twice adds nothing: ten slots with one
        // repeat would give 9 and fail.
        Assert.Equal(10, gc.floorTexturesArray.Distinct().Count());
        Assert.NotNull(gc.healthCanvas!.Find("Full")!.GetComponent<Image>());
        Assert.NotNull(gc.healthCanvas.Find("Text")!.GetComponent<Text>());
        // This path goes by position, second child and then its first child, so a new sibling
        // placed ahead of either one breaks it.
        Assert.NotNull(gc.pauseCanvas!.GetChild(1).GetChild(0).GetComponent<CanvasGroup>());
        Assert.Equal(-1f, gc.steeringWheel!.MinValue);
        Assert.NotNull(gc.steeringWheel.gameObject.Find("Wheel"));
        Assert.Equal(["Buttons", "Steering wheel", "Tilt"], gc.controllsdropDown!.Options);
        Assert.False(gc.shopMenu!.gameObject.ActiveSelf);
        // The order of the groups matters to the other tests here: index 0 holds the obstacles, 1
        // the police cars, and 0 and 2 together the objects that expire.
        Assert.Equal(4, g.Spawner.spawnGroups.Length);
        Assert.Equal(10, g.Spawner.spawnGroups[1].spawnObjects.Length);
        Assert.All(g.Spawner.spawnGroups[0].spawnObjects, o => Assert.Equal("obs", o!.Tag));
    }

    [Fact]
    public void Roadside_obstacles_and_pickups_go_away_45_seconds_of_game_time_after_they_are_placed()
    {
        using var g = new GameHarness().LoadPlay();
        // Group 1 is left out because it holds the police cars, which this rule does not cover.
        var templates = g.Spawner.spawnGroups[0].spawnObjects.Concat(g.Spawner.spawnGroups[2].spawnObjects).Select(t => t!).ToList();
        Assert.NotEmpty(templates);
        var placed = templates.Select(t => g.E.Instantiate(t, new Vector3(0, 0, 500), System.Numerics.Quaternion.Identity)).ToList();
        g.Step();

        // The two waits add up to 45.1 s, so removal has to fall within the last 0.2 s: going
        // before 44.9 s fails the first check, and still being there at 45.1 s fails the second.
        g.StepGameSeconds(44.9);
        Assert.All(placed, o => Assert.True(o.Exists(), o.Name));
        g.StepGameSeconds(0.2);
        Assert.All(placed, o => Assert.False(o.Exists(), o.Name));
    }

    [Fact]
    public void Car_templates_have_the_parts_the_car_drives()
    {
        using var g = new GameHarness().LoadPlay();
        // The garage's car templates are reached through the shop items' itemIcon, so a car added
        // to the shop is checked here without changing the test.
        var players = g.Controller.shopMenu!.items.Select(i => i.itemIcon!).ToList();
        var cops = g.Spawner.spawnGroups[1].spawnObjects.Select(o => o!).ToList();
        Assert.True(players.Count >= 3);
        foreach (var t in players.Concat(cops))
        {
            // Player and police templates go through the same checks in this loop; what only one
            // kind needs is checked after it.
            var car = t.GetComponent<BRXCar>()!;
            Assert.Equal("Base", t.GetChild(0).Name);
            // The first renderer found is the painted body, the one that flashes.
            var first = t.GetComponentInChildren<MeshRenderer>(true)!.gameObject;
            // The search takes the first match, so a renderer placed ahead of the body in the
            // hierarchy would be found instead and fail here.
            Assert.Equal("Body", first.Name);
            Assert.True(first.IsChildOf(t.GetChild(0)));
            Assert.True(t.GetComponent<Animator>()!.HasState("Skid") && t.GetComponent<Animator>()!.HasState("Move"));
            Assert.True(t.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal(4, car.wheels.Length);
            Assert.All(car.wheels, w => Assert.NotNull(w.Find("WheelObject")));
            Assert.NotNull(t.Find("HealthBar/Empty/Full")!.GetComponent<Image>());
            // The probes start outside the car's own box.
            Assert.True(car.detectAngle / 2 > t.GetComponent<BoxCollider>()!.Size.X / 2);
        }
        Assert.All(players, t => Assert.NotNull(t.GetComponent<BRXCar>()!.tireSmoke));
        // Together with the check of child 0 above, this fixes the order of a player car's first
        // two children: Base, then Front.
        Assert.All(players, t => Assert.Equal("Front", t.GetChild(1).Name));
        Assert.All(cops, t => Assert.True(t.GetComponent<BRXCar>()!.isCop));
        Assert.All(cops, t => Assert.NotNull(t.GetComponentInChildren<PoliceLightBar>(true)));
        // Every garage car drives differently.
        Assert.Equal(players.Count, players.Select(t => t.GetComponent<BRXCar>()!)
            .Select(c => (c.speed, c.rotateSpeed, c.health, c.damage)).Distinct().Count());
    }

    /// <summary>
    /// Lays out all the listed screens at once, in a wide and a 4:3 window, and checks that nothing
    /// the player reads or presses is cut off.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Screens_fit_the_window(int w, int h)
    {
        using var g = new GameHarness().LoadPlay();
        var e = g.E;
        e.Input.ScreenSize = new Vector2(w, h);
        var screens = new[] { "MenuCanvas", "ModesPanel", "TapInfo", "GameCanvas", "SteeringCanvas", "PauseCanvas", "GameOverCanvas", "QuitDialogue" };
        var roots = screens.Select(n => e.Roots.First(r => r.Name == n)).ToList();
        // Screens, canvases and the steering controls are all switched on by hand, so that those
        // hidden at this point are laid out and measured too.
        foreach (var r in roots) r.SetActive(true);
        foreach (var c in e.FindObjectsOfType<Canvas>()) c.Enabled = true;
        foreach (var o in new[] { g.Controller.buttonsObj!.Parent!, g.Controller.buttonsObj!, g.Controller.steerObj! }) o.SetActive(true);
        // Size and visibility have just changed, so the layout is invalidated before it is asked
        // for again.
        e.Ui.Invalidate();
        var nodes = e.Ui.Layout();
        // Only selectable controls and texts must fit; backgrounds and other decoration may reach
        // past the edges.
        foreach (var n in nodes.Where(n => n.Object.GetComponent<Selectable>() is not null || n.Object.GetComponent<Text>() is not null))
        {
            // Half a unit of slack absorbs rounding: in a 1280 wide window a right edge at 1280.4
            // passes and one at 1280.6 fails.
            Assert.True(n.Rect.X >= -0.5f && n.Rect.Y >= -0.5f && n.Rect.X + n.Rect.W <= w + 0.5f && n.Rect.Y + n.Rect.H <= h + 0.5f,
                $"{n.Object.Name} at {n.Rect} leaves the {w}x{h} window");
        }
    }

    [Fact]
    public void Turn_buttons_steer_through_the_pointer_on_a_mobile_device()
    {
        using var g = new GameHarness();
        // The platform is set before LoadPlay, so the scene already starts as on a mobile device.
        g.E.Input.Platform = RuntimePlatform.MobileDevice;
        g.LoadPlay();
        var gc = g.Controller;
        g.Prefs.SetInt("tapInfo", 1);
        gc.StartGame();
        // The run takes two StartGame calls here, with the modes panel hidden by hand between them
        // in place of a player's choice.
        gc.modesPanel!.SetActive(false);
        gc.StartGame();
        g.StepGameSeconds(1.1);
        var right = g.ButtonNamed("RightButton");
        var rect = g.E.Ui.RectOf(right.gameObject)!.Value;
        // The press goes through the pointer at the button's laid-out centre, not by calling its
        // handler, so layout and hit testing are covered as well.
        g.E.Input.SetPointer(true, rect.Center);
        g.Step();
        Assert.True(gc.isRight);
        Assert.Contains("Right", g.Log.Lines);
        g.Step();
        // The flag is checked after the first step and the direction after a second one, which
        // leaves the controller a frame to turn isRight into a direction.
        Assert.Equal(1f, gc.playerDirection);
        g.E.Input.SetPointer(false, rect.Center);
        g.Step(2);
        Assert.False(gc.isRight);
        Assert.Equal(0f, gc.playerDirection);
    }
}
