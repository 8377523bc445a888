/*
 * Runs BRXLoadLevel inside the play scene and BRXSelectButton beside it. WithLoader registers a
 * second scene called Other, puts a loader on an object of its own and steps a frame; the tests
 * then call the loader's methods and step on. Results are read from the active scene, the root
 * objects, the stored prefs and the addresses that the NullDevice recorded.
 */
using Brixel.Platform;

namespace Brixel.Tests.Garage;

/// <summary>Delayed scene loads and links, restarts, menu focus and the splash's end report.</summary>
public class LoadLevelTests
{
    /// <summary>
    /// The callback sets the loader's fields before its first frame. The harness goes back to the
    /// caller, who must dispose it.
    /// </summary>
    static (GameHarness, BRXLoadLevel) WithLoader(Action<BRXLoadLevel> set)
    {
        var g = new GameHarness().LoadPlay();
        g.E.RegisterScene("Other", e => e.CreateObject("OtherMarker"));
        var loader = g.E.CreateObject("LoadButton").AddComponent<BRXLoadLevel>();
        set(loader);
        g.Step();
        return (g, loader);
    }

    /// <summary>
    /// Copies of a template carry its name plus "(Clone)". Only root objects are counted, so a copy
    /// placed under a parent would be missed.
    /// </summary>
    static int Copies(GameHarness g, string name) => g.E.Roots.Count(r => r.Name == name + "(Clone)");

    /// <summary>
    /// The overlay is due one second before the load but not before the request: 2.5 - 1 gives 1.5,
    /// while 0.5 - 1 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1.5f)]
    [InlineData(0.5f, 0f)]
    public void A_load_shows_the_overlay_a_second_before_and_loads_after_the_delay_even_from_a_paused_game(float delay, float overlayAt)
    {
        var overlay = default(GameObject);
        var (g, loader) = WithLoader(l =>
        {
            l.levelName = "Other";
            l.loadDelay = delay;
        });
        using (g)
        {
            overlay = g.E.CreateTemplate("Fade");
            loader.transition = overlay;
            // The delay is measured in game time, which stands still at scale 0, so LoadLevel has
            // to set the scale back to 1 or the load would never come.
            g.E.Time.TimeScale = 0f;
            loader.LoadLevel();
            Assert.Equal(1f, g.E.Time.TimeScale);
            double start = g.E.Time.Time;
            double? shown = null, loaded = null;
            // The limit of 256 frames is 4 s, beyond the longest delay, so a load that never
            // happens fails the test instead of hanging it.
            for (int i = 0; i < 64 * 4 && loaded is null; i++)
            {
                g.Step();
                if (shown is null && Copies(g, "Fade") > 0) shown = g.E.Time.Time - start;
                if (g.E.ActiveSceneName == "Other") loaded = g.E.Time.Time - start;
            }
            Assert.NotNull(shown);
            // Within the frame the due time falls in (the clock reads the start of each frame).
            const double frame = 1.0 / 64;
            // For 1.5 the upper limit is one frame later, about 1.516. For 0 it is two frames,
            // about 0.031, because the overlay can appear in the first frame at the earliest.
            Assert.InRange(shown!.Value, overlayAt, Math.Max(overlayAt, frame) + frame + 1e-6);
            Assert.InRange(loaded!.Value, delay, delay + 2 * frame + 1e-6);
        }
    }

    [Fact]
    public void A_load_is_lost_when_its_button_goes_away_first()
    {
        var (g, loader) = WithLoader(l => { l.levelName = "Other"; l.loadDelay = 1f; });
        using (g)
        {
            loader.LoadLevel();
            g.Step(10);
            // About 0.16 s of the 1 s delay have passed, so the load is still pending when its
            // object is switched off.
            loader.gameObject.SetActive(false);
            g.StepGameSeconds(2);
            Assert.Equal(Brixel.Scenes.PlayScene.Name, g.E.ActiveSceneName);
        }
    }

    [Fact]
    public void A_restart_without_an_overlay_or_sound_advances_the_progress_bar_once_and_reloads()
    {
        var (g, loader) = WithLoader(_ => { });
        using (g)
        {
            float before = g.Prefs.GetFloat(g.Controller.statusBarKey, 0f);
            loader.RestartLevel();
            g.Step(3);
            // One step is 0.02; a restart that counted twice would add 0.04.
            Assert.Equal(before + 0.02f, g.Prefs.GetFloat(g.Controller.statusBarKey, 0f), 4);
            // LoadButton was created by the test and not by the scene's builder, so its absence
            // shows that the scene was really rebuilt.
            Assert.DoesNotContain(g.E.Roots, r => r.Name == "LoadButton");
        }
    }

    [Fact]
    public void The_more_games_link_opens_after_the_delay_with_its_click()
    {
        var (g, loader) = WithLoader(l => l.loadDelay = 0.5f);
        using (g)
        {
            var device = (NullDevice)g.E.Device;
            loader.soundSource = g.E.FindWithTag("Sound");
            loader.soundLoad = Brixel.Scenes.MenuArt.ClickSound;
            loader.LoadURL();
            // The click must sound with the request itself, so it is checked before any frame is
            // stepped.
            Assert.Contains(g.E.Audio.OneShotsThisFrame, s => s.Clip.Name == "Click");
            g.StepGameSeconds(0.4);
            Assert.Empty(device.OpenedUrls);
            // The two waits end at 0.4 s and 0.6 s, on either side of the 0.5 s delay.
            g.StepGameSeconds(0.2);
            Assert.Equal([StoreLinks.MoreGames], device.OpenedUrls);
        }
    }

    [Fact]
    public void Load_on_click_listens_to_its_own_button()
    {
        using var g = new GameHarness().LoadPlay();
        g.E.RegisterScene("Other", _ => { });
        var o = g.E.CreateObject("Button");
        var button = o.AddComponent<Button>();
        var loader = o.AddComponent<BRXLoadLevel>();
        loader.loadOnClick = true;
        loader.levelName = "Other";
        loader.loadDelay = 0.25f;
        // loadOnClick is set after the component was added, so the loader gets a frame to attach
        // itself to the button before the click.
        g.Step();
        button.Click();
        g.StepGameSeconds(0.5);
        Assert.Equal("Other", g.E.ActiveSceneName);
    }

    [Fact]
    public void Select_button_focuses_its_button_when_shown_and_without_one_changes_nothing()
    {
        using var g = new GameHarness().LoadPlay();
        var before = g.E.Ui.Selected;
        var empty = g.E.CreateObject("Menu");
        // The object is inactive while the component is added, so switching it on is the moment of
        // being shown, with the fields already set.
        empty.SetActive(false);
        empty.AddComponent<BRXSelectButton>();
        empty.SetActive(true);
        Assert.Same(before, g.E.Ui.Selected);
        var target = g.E.CreateObject("First");
        var menu = g.E.CreateObject("Menu2");
        menu.SetActive(false);
        menu.AddComponent<BRXSelectButton>().selectedButton = target;
        menu.SetActive(true);
        Assert.Same(target, g.E.Ui.Selected);
    }
}
