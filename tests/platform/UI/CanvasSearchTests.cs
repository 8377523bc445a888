using Brixel.Platform;

namespace Brixel.Tests.Platform.UI;

/// <summary>The layout looks for canvases only in branches known to hold one: every way a canvas comes and goes must count.</summary>
public class CanvasSearchTests
{
    static List<string> Laid(TestWorld w)
    {
        w.E.Ui.Invalidate();
        return w.E.Ui.Layout().Select(n => n.Object.Name).ToList();
    }

    [Fact]
    public void Canvases_are_found_wherever_they_are_built_moved_cloned_or_removed()
    {
        using var w = new TestWorld();
        var e = w.E;
        var car = e.CreateObject("car");
        var bar = e.CreateObject("bar", e.CreateObject("body", car));
        bar.AddComponent<Canvas>();
        Assert.Contains("bar", Laid(w));

        // Moved under another root: found there, and the old branch holds none.
        var hud = e.CreateObject("hud");
        bar.SetParent(hud);
        Assert.Contains("bar", Laid(w));
        e.Destroy(car);
        w.Step();
        Assert.Contains("bar", Laid(w));

        // A copy brings its own canvas; a destroyed canvas component is gone from the layout.
        var template = e.CreateTemplate("sign");
        e.CreateObject("plate", template).AddComponent<Canvas>();
        var copy = e.Instantiate(template);
        Assert.Contains("plate", Laid(w));
        e.Destroy(copy.GetChild(0).GetComponent<Canvas>());
        w.Step();
        Assert.DoesNotContain("plate", Laid(w));

        // A canvas added to an object already deep in the scene.
        var late = e.CreateObject("late", e.CreateObject("holder", hud));
        late.AddComponent<Canvas>();
        Assert.Contains("late", Laid(w));
        e.Destroy(hud);
        w.Step();
        Assert.Empty(Laid(w));
    }
}
