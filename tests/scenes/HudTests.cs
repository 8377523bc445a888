/*
 * Tests what the play scene shows the player: health text, radar, panel layout, the steering
 * dropdown and the game-over card. Every test gets a fresh harness with the scene loaded, and
 * those that need a car on the road call StartRun first. Layout tests set a window size, step a
 * frame and then compare the rectangles the UI reports, using Overlap to find collisions. The rest
 * set state on the controller, car or scene objects and read the resulting text, blips or active
 * flags.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Scenes;

/// <summary>The in-run HUD of the play scene: the health text, the radar, the layout at many window sizes, the game-over card.</summary>
public sealed class HudTests : IDisposable
{
    readonly GameHarness g = new GameHarness().LoadPlay();
    BRXGameController Gc => g.Controller;

    public void Dispose() => g.Dispose();

    void StartRun()
    {
        // Emptied before the run starts, so no spawned object disturbs the radar or layout checks.
        // A test that needs the groups must read them without calling StartRun.
        g.Spawner.spawnGroups = [];
        Gc.StartGame();
        Gc.StartGame();
        g.StepGameSeconds(1.1);
        Assert.True(Gc.playerObject.Exists());
    }

    [Theory]
    [InlineData(10f, "10")]
    [InlineData(7.5f, "7.5")]
    [InlineData(6.749995f, "6.75")]
    [InlineData(0.20000172f, "0.2")]
    [InlineData(0.125f, "0.125")]    // a value with a general number keeps it
    [InlineData(-0.5f, "-0.5")]
    public void The_health_display_writes_the_value_without_float_noise(float health, string expected)
    {
        StartRun();
        var car = Gc.playerObject!;
        // Above every tested value, so the maximum does not come into play.
        car.healthMax = 20f;
        car.health = health;
        // A change of zero refreshes the text through the normal path and leaves the value as set.
        car.ChangeHealth(0f);
        Assert.Equal(expected, Gc.healthCanvas!.Find("Text")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_radar_keeps_the_camera_s_view_up_when_the_car_turns()
    {
        StartRun();
        var player = Gc.playerObject!.gameObject;
        player.Rotation = MathUtil.Euler(0f, 90f, 0f);   // the car faces +x; the camera still looks along +z
        var system = g.E.FindObjectOfType<MinimapSystem>()!;
        Assert.Equal(MinimapHeading.Camera, system.Heading);
        // A police car ahead-left of the car: ahead is +x, its left is +z.
        var cop = g.E.CreateObject("Cop");
        cop.Position = player.Position + new Vector3(20f, 0f, 10f);
        // Red is how the blip is found below; Assert.Single also fails if a second red one
        // appears.
        cop.AddComponent<MinimapMarker>().Color = Color.Red;

        var blips = new List<MinimapBlip>();
        Assert.True(system.Collect(blips));
        var b = Assert.Single(blips, x => x.Color == Color.Red);
        // On screen: right of centre (+x) and up (+z, the camera's ahead).
        Assert.Equal(20f / system.Range, b.Position.X, 3);
        Assert.Equal(10f / system.Range, b.Position.Y, 3);
        // The car's own arrow points right.
        Assert.Equal(1f, system.PlayerDirection.X, 3);
        Assert.Equal(0f, system.PlayerDirection.Y, 3);
    }

    [Fact]
    public void Coins_and_repair_kits_differ_on_the_radar_in_shape_and_colour()
    {
        // Read from the scene as loaded, since StartRun would clear these groups.
        var pickups = g.Spawner.spawnGroups[2].spawnObjects;
        var coin = pickups.First(p => p!.Name == "Coin")!.GetComponent<MinimapMarker>()!;
        var kit = pickups.First(p => p!.Name == "RepairKit")!.GetComponent<MinimapMarker>()!;
        Assert.NotEqual(coin.Shape, kit.Shape);
        Assert.NotEqual(coin.Color, kit.Color);
    }

    [Fact]
    public void The_radar_draws_under_the_pause_and_game_over_dimming()
    {
        int radar = g.E.FindObjectOfType<MinimapCanvas>()!.SortOrder;
        Assert.True(radar >= Gc.gameCanvas!.GetComponent<Canvas>()!.SortOrder);
        // Strictly below here, because an equal order would not guarantee that the dimming covers
        // the radar.
        Assert.True(radar < Gc.pauseCanvas!.GetComponent<Canvas>()!.SortOrder);
        Assert.True(radar < Gc.gameOverCanvas!.GetComponent<Canvas>()!.SortOrder);
    }

    public static TheoryData<int, int, bool> Windows => new()
    {
        { 800, 600, false },
        { 1920, 1080, false },
        { 2560, 1440, false },
        { 3440, 1080, false },   // wide
        { 720, 1280, false },    // tall
        { 800, 600, true },      // with the on-screen turn buttons
        { 720, 1280, true },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Hud_panels_stay_inside_the_window_and_apart(int w, int h, bool mobile)
    {
        // Platform and pref are set before StartRun so the run begins with them; the window size
        // follows, with a step and an Invalidate so that the rectangles are worked out for the new
        // size.
        if (mobile) g.E.Input.Platform = RuntimePlatform.MobileDevice;
        g.E.Prefs.SetInt("tapInfo", 1);
        StartRun();
        var screen = new Vector2(w, h);
        g.E.Input.ScreenSize = screen;
        g.Step();
        g.E.Ui.Invalidate();

        var rects = new List<(string Name, RectF Rect)>();
        foreach (var child in Gc.gameCanvas!.Children)
            if (child.ActiveSelf && g.E.Ui.RectOf(child) is { } r) rects.Add((child.Name, r));
        if (mobile)
            foreach (var name in new[] { "LeftButton", "RightButton" })
                rects.Add((name, g.E.Ui.RectOf(g.ButtonNamed(name).gameObject)!.Value));
        // Where the ads layer shows its top banner (400x64 at the top centre, scaled as the screens are).
        float k = new Canvas { ScaleMode = CanvasScaleMode.Expand }.ScaleFor(screen);
        // Centred on the window: with k = 1 and w = 800 it spans x from 200 to 600.
        rects.Add(("TopBanner", new RectF(w / 2f - 200f * k, 0f, 400f * k, 64f * k)));
        var (centre, radius) = g.E.FindObjectOfType<MinimapCanvas>()!.Place(screen);
        // The square around the circle, so a panel that only touches a corner of it also counts as
        // overlapping.
        rects.Add(("Radar", new RectF(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius)));
        // Guards against passing on an almost empty list: banner and radar make two, the turn
        // buttons two more on mobile, so at least two HUD panels must have been found.
        Assert.True(rects.Count >= (mobile ? 6 : 4), string.Join(", ", rects.Select(r => r.Name)));

        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w + 0.01f && r.Y + r.H <= h + 0.01f, $"{name} {r} leaves the {w}x{h} window");
        // Starting j after i checks each pair once and never a panel against itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect} at {w}x{h}");
    }

    /// <summary>
    /// Strict comparisons let panels share an edge: spans 0 to 10 and 10 to 20 do not overlap.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_steering_dropdown_at_the_foot_of_the_menu_opens_inside_the_window(int w, int h)
    {
        // Checked in the menu, so no run is started; the step lets a frame pass at the new size
        // before the box is measured.
        g.E.Input.ScreenSize = new Vector2(w, h);
        g.Step();
        var d = Gc.controllsdropDown!;
        var box = g.E.Ui.RectOf(d.gameObject)!.Value;
        for (int i = 0; i < d.Options.Count; i++)
        {
            var o = g.E.Ui.OptionRect(d, box, i);
            Assert.True(o.Y >= 0 && o.Y + o.H <= h + 0.01f, $"option {i} at {o} is outside the {w}x{h} window");
            Assert.False(Overlap(o, box), $"option {i} covers the box");
            // Compares with the option before it, so the first has nothing to check.
            if (i > 0) Assert.True(o.Y > g.E.Ui.OptionRect(d, box, i - 1).Y, "options are listed top to bottom");
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1_000_000, false)]
    public void The_game_over_card_shows_the_run_s_cash_and_marks_a_new_best(int storedBest, bool best)
    {
        g.E.Prefs.SetInt("PlayHighScore", storedBest);
        // The scene was loaded before the pref was written, so the controller's own copy is set to
        // match.
        Gc.highScore = storedBest;
        StartRun();
        // 340 beats a stored 0 but not 1,000,000, which gives the two expected outcomes.
        Gc.score = 340;
        Gc.playerObject!.ChangeHealth(-1000f);
        // The card appears only after a delay following the wreck, so game time has to pass first.
        g.StepGameSeconds(1.3);
        Assert.True(Gc.gameOverCanvas!.ActiveSelf);
        Assert.Equal("+340", Gc.runCashText!.Value);
        // ActiveInHierarchy also requires active parents, so a mark switched on under a hidden
        // parent would not pass as shown.
        Assert.Equal(best, Gc.newBestMark!.ActiveInHierarchy);
    }
}
