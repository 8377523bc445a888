using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;
using Brixel.Tests.Platform;

namespace Brixel.Tests.Desktop;

/// <summary>
/// The host skips the world, and the UI under it, only where a panel hides them for certain: any panel that lets a
/// pixel through must not count, or the screen would show stale or missing pixels.
/// </summary>
public class UiCoverTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>A menu canvas under a full-screen panel on a canvas above it, changed by <paramref name="edit"/>.</summary>
    static (TestWorld World, int Cover) Build(Action<Image, GameObject> edit)
    {
        var w = new TestWorld();
        var e = w.E;
        e.Input.ScreenSize = Screen;
        var menu = e.CreateObject("Menu");
        menu.AddComponent<Canvas>().SortOrder = 1;
        var button = e.CreateObject("Play", menu);
        button.AddComponent<UiRect>().SizeDelta = new Vector2(200, 60);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var splash = e.CreateObject("Splash");
        splash.AddComponent<Canvas>().SortOrder = 95;
        var back = e.CreateObject("Back", splash);
        UiRect.Stretch(back.AddComponent<UiRect>());
        var image = back.AddComponent<Image>();
        image.Color = Color.Rgb(14, 18, 38);
        edit(image, back);
        e.Ui.Invalidate();
        var nodes = e.Ui.Layout();
        int cover = UiCover.LastCover(nodes, Screen);
        int panel = nodes.ToList().FindIndex(n => n.Object.Name == "Back");
        return (w, cover == panel ? 1 : cover);
    }

    public static TheoryData<string, Action<Image, GameObject>, bool> Cases => new()
    {
        { "plain opaque panel", (_, _) => { }, true },
        { "nearly opaque colour", (i, _) => i.Color = new Color(0.1f, 0.1f, 0.2f, 0.99f), false },
        { "faded by its canvas group", (_, o) => o.Parent!.AddComponent<CanvasGroup>().Alpha = 0.98f, false },
        { "round corners", (i, _) => i.Roundness = 0.2f, false },
        { "a texture (may hold clear pixels)", (i, _) => i.Texture = new Texture("t", 2, 2), false },
        { "an icon", (i, _) => i.Icon = Icon.Wheel, false },
        { "a fill bar", (i, _) => i.Filled = true, false },
        { "switched off", (i, _) => i.Enabled = false, false },
        { "a button (tinted when pressed)", (_, o) => o.AddComponent<Button>(), false },
        { "short of the right edge", (_, o) => o.GetComponent<UiRect>()!.SizeDelta = new Vector2(-2, 0), false },
        { "turned", (_, o) => o.LocalEulerAngles = new Vector3(0, 0, 1f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_plain_opaque_full_screen_panel_hides_what_is_under_it(string name, Action<Image, GameObject> edit, bool hides)
    {
        var (w, cover) = Build(edit);
        using (w)
        {
            // When it hides, the splash's panel is the cover (1 stands for it); otherwise nothing is.
            Assert.True(hides ? cover == 1 : cover == -1, $"{name}: cover {cover}");
        }
    }
}
