/*
 * Checks the UiBuilder helpers by building small screens in a TestWorld and asking the engine's UI
 * where widgets lie and what a pointer or key reaches. The layout tests go through LaidOut and
 * compare whole rectangles in pixels. The others set raw input, step the world so that the UI
 * handles it, and then look at the hit widget, the click log or the selection.
 */
using System.Numerics;
using Brixel.Platform;
using static Brixel.Platform.UiBuilder;

namespace Brixel.Tests.Platform.UI;

/// <summary>The screens' builders: where a widget lands for its anchor and pivot, and which ones take the pointer and the keys.</summary>
public class UiBuilderTests
{
    // The test screen is the canvases' reference size (1280×720), so reference units are pixels.
    static RectF LaidOut(Engine e, GameObject o)
    {
        // Invalidating first asks for a fresh layout that takes in widgets built a moment ago.
        // Single also fails the test if the object is missing from the layout or appears in it
        // twice.
        e.Ui.Invalidate();
        return e.Ui.Layout().Single(n => n.Object == o).Rect;
    }

    /// <summary>
    /// Each row holds anchor, offset, optional pivot and the expected top-left corner of a 100×40
    /// box. For "top right" with offset (-10, 10), x is 1280 - 10 - 100 = 1170. For "middle" the
    /// box is centred, so x is 640 - 50 = 590, while pivot (1, 1) puts its bottom-right corner
    /// there and gives 540.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2?, float, float> Places => new()
    {
        // Anchored at a corner or an edge, the widget's matching corner or edge sits there by default.
        { "top left", new(10, 10), null, 10, 10 },
        { "top right", new(-10, 10), null, 1170, 10 },
        { "bottom left", new(10, -10), null, 10, 670 },
        { "bottom right", new(-10, -10), null, 1170, 670 },
        { "middle", Vector2.Zero, null, 590, 340 },
        // A pivot given replaces the anchor's own.
        { "middle", Vector2.Zero, new Vector2(1, 1), 540, 320 },
        { "top right", Vector2.Zero, new Vector2(0, 0), 1280, 0 },
    };

    /// <summary>
    /// Any name without an arm of its own becomes Middle, so a new row in Places that uses another
    /// anchor needs an arm here too.
    /// </summary>
    static UiAnchor Anchor(string name) => name switch
    {
        "top left" => TopLeft,
        "top right" => TopRight,
        "bottom left" => BottomLeft,
        "bottom right" => BottomRight,
        _ => Middle,
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_widget_sits_at_its_anchor_by_its_pivot(string anchor, Vector2 pos, Vector2? pivot, float x, float y)
    {
        using var w = new TestWorld();
        var screen = Canvas(w.E, null, "Screen", 0);
        var o = Rect(w.E, screen, "Box", Anchor(anchor), pos, new Vector2(100, 40), pivot);
        Assert.Equal(new RectF(x, y, 100, 40), LaidOut(w.E, o));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void A_span_grows_with_its_parent_and_a_stretch_keeps_its_inset_from_every_edge(float inset)
    {
        using var w = new TestWorld();
        var screen = Canvas(w.E, null, "Screen", 0);
        var stretch = Stretch(w.E, screen, "Inner", inset);
        // With an inset of 12 this is (12, 12, 1256, 696): the inset is taken from both ends of
        // each axis.
        Assert.Equal(new RectF(inset, inset, 1280 - 2 * inset, 720 - 2 * inset), LaidOut(w.E, stretch));
        // Across the bottom: as wide as the screen less the margins, its lower edge on the screen's.
        var strip = Rect(w.E, screen, "Strip", UiAnchor.Span(BottomLeft, BottomRight), new Vector2(0, -inset), new Vector2(-20, 50));
        // The -20 in the size is added to the full 1280, giving 1260 with 10 free on each side.
        // The bottom edge is lifted by the inset, so an inset of 12 gives a top of 720 - 50 - 12 =
        // 658.
        Assert.Equal(new RectF(10, 670 - inset, 1260, 50), LaidOut(w.E, strip));
    }

    [Fact]
    public void Pictures_and_see_through_panels_let_a_press_reach_the_button_below_and_solid_panels_do_not()
    {
        using var w = new TestWorld();
        var clicks = new List<string>();
        var screen = Canvas(w.E, null, "Screen", 0);
        Button(w.E, screen, "Go", Middle, Vector2.Zero, new Vector2(200, 100), Color.Green, 0.2f, () => clicks.Add("go"));
        Picture(w.E, screen, "Coin", Middle, Vector2.Zero, new Vector2(60, 60), Icon.Coin);
        Panel(w.E, screen, "Glass", Middle, Vector2.Zero, new Vector2(80, 80), Color.White, raycast: false);
        // The wall spans x from 720 to 740, over the right end of the button, which spans 540 to
        // 740. At x = 730 the button is therefore covered and the hit test gives null.
        Panel(w.E, screen, "Wall", Middle, new Vector2(90, 0), new Vector2(20, 100), Color.Black);
        Assert.Equal("Go", w.E.Ui.HitTest(new Vector2(640, 360))?.gameObject.Name);
        Assert.Null(w.E.Ui.HitTest(new Vector2(730, 360)));

        // This point lies under both the coin and the glass, so the click proves that the whole
        // press and release pass through them.
        w.E.Input.SetPointer(true, new Vector2(640, 360));
        w.Step();
        w.E.Input.SetPointer(false, new Vector2(640, 360));
        w.Step();
        Assert.Equal(["go"], clicks);
    }

    [Fact]
    public void A_button_left_out_of_navigation_is_passed_by_the_keys()
    {
        using var w = new TestWorld();
        var screen = Canvas(w.E, null, "Screen", 0);
        var first = Button(w.E, screen, "First", TopLeft, new Vector2(100, 100), new Vector2(100, 40), Color.Gray, 0f);
        // It stands between the two others, so Down from First would land here if it could be
        // navigated to.
        Button(w.E, screen, "Driven", TopLeft, new Vector2(100, 200), new Vector2(100, 40), Color.Gray, 0f, navigable: false);
        var last = Button(w.E, screen, "Last", TopLeft, new Vector2(100, 300), new Vector2(100, 40), Color.Gray, 0f);
        // Nothing is selected at the start, so the first Down picks First, the second passes over
        // Driven, and the third finds nothing further and stays on Last.
        foreach (var expected in new[] { first, last, last })
        {
            w.E.Input.SetKey(Key.Down, true);
            w.Step();
            w.E.Input.SetKey(Key.Down, false);
            w.Step();
            Assert.Same(expected.gameObject, w.E.Ui.Selected);
        }
    }

    [Fact]
    public void A_canvas_backdrop_covers_the_screen_and_catches_presses()
    {
        using var w = new TestWorld();
        var clicks = new List<string>();
        var below = Canvas(w.E, null, "Below", 0);
        Button(w.E, below, "Go", TopLeft, new Vector2(10, 10), new Vector2(100, 40), Color.Green, 0f, () => clicks.Add("go"));
        // The button can be hit before the backdrop exists, so the null at the end is the
        // backdrop's doing.
        Assert.NotNull(w.E.Ui.HitTest(new Vector2(20, 20)));
        var dim = Canvas(w.E, null, "Dim", 5, new Color(0, 0, 0, 0.5f));
        Assert.Equal(new RectF(0, 0, 1280, 720), LaidOut(w.E, dim));
        Assert.Null(w.E.Ui.HitTest(new Vector2(20, 20)));
    }
}
