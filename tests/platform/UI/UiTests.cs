/*
 * Drives the UI through a TestWorld and checks layout, pointer handling and keyboard focus. The
 * helpers at the top build canvases, widgets and logging buttons, then feed raw input and step the
 * world, since a press, release or key is acted on only when a frame runs. Layout tests read
 * rectangles from RectOf or Layout; input tests compare the logged events, the control values or
 * the selected object. Rules that need no scene, such as scaling and clamping, are checked on
 * components created directly.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.UI;

public class UiTests
{
    // Reference resolution equals the default screen (1280×720), so reference units are pixels unless a test scales.
    static Canvas MakeCanvas(Engine e, string name, int order = 0)
    {
        var o = e.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = order;
        return c;
    }

    /// <summary>
    /// Zero anchors and pivot make x and y the widget's top-left corner measured from its parent's
    /// top-left, with y growing downwards. Tests that need another pivot set it afterwards, which
    /// shifts the box around the same point.
    /// </summary>
    static GameObject Widget(Engine e, GameObject parent, string name, float x, float y, float w = 100, float h = 40)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// Each event is logged as the button's name and the event's, such as "Play press", so a test
    /// can check both which button reacted and in what order. Tests that care only for clicks
    /// filter the log by its ending.
    /// </summary>
    static Button MakeButton(Engine e, GameObject parent, string name, float x, float y, List<string> log)
    {
        var o = Widget(e, parent, name, x, y);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(() => log.Add(name + " click"));
        b.OnPress.AddListener(() => log.Add(name + " press"));
        b.OnRelease.AddListener(() => log.Add(name + " release"));
        return b;
    }

    /// <summary>
    /// The step makes the UI see the pointer go down; without it a later release would fall into
    /// the same frame.
    /// </summary>
    static void Press(TestWorld w, Vector2 at)
    {
        w.E.Input.SetPointer(true, at);
        w.Step();
    }

    static void Release(TestWorld w, Vector2 at)
    {
        w.E.Input.SetPointer(false, at);
        w.Step();
    }

    static void Click(TestWorld w, Vector2 at)
    {
        Press(w, at);
        Release(w, at);
    }

    /// <summary>
    /// The key is let go and stepped again so that the next call counts as a new press. Because
    /// this method is named like the Key enum, tests in this class have to write
    /// Brixel.Platform.Key in full to reach the enum's values.
    /// </summary>
    static void Key(TestWorld w, Key k)
    {
        w.E.Input.SetKey(k, true);
        w.Step();
        w.E.Input.SetKey(k, false);
        w.Step();
    }

    /// <summary>
    /// Submit goes through the named button rather than a key, and one step is enough for the UI to
    /// act on it.
    /// </summary>
    static void Submit(TestWorld w)
    {
        w.E.Input.TapButton("Submit");
        w.Step();
    }

    // ---------------- Layout ----------------

    [Theory]
    // screen, match, expected scale
    [InlineData(1280f, 720f, 0.5f, 1f)]
    [InlineData(2560f, 1440f, 0.5f, 2f)]
    [InlineData(1280f, 1440f, 0.5f, 1.41421354f)]
    [InlineData(1280f, 1440f, 0f, 1f)]
    [InlineData(1280f, 1440f, 1f, 2f)]
    [InlineData(0f, 0f, 0.5f, 1f)] // a window with no size yet
    public void A_canvas_scales_from_its_reference_resolution(float sw, float sh, float match, float expected)
    {
        // At 1280×1440 the width ratio is 1 and the height ratio 2. Match 0 takes the width's,
        // match 1 the height's, and 0.5 their geometric mean, √2 ≈ 1.414, not the average 1.5. A
        // screen of zero size must give 1, so that nothing is scaled away.
        var c = new Canvas { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = match };
        Vec.Near(expected, c.ScaleFor(new Vector2(sw, sh)), 1e-5f);
    }

    [Fact]
    public void Rectangles_follow_anchors_pivot_size_and_the_canvas_scale()
    {
        using var w = new TestWorld();
        // Twice the reference size on both axes, so the scale is 2 and every offset and size set
        // below counts double in the results.
        w.E.Input.ScreenSize = new Vector2(2560, 1440);
        var canvas = MakeCanvas(w.E, "hud");
        var centred = w.E.CreateObject("centred", canvas.gameObject);
        var r = centred.AddComponent<UiRect>(); // centre anchors and pivot
        r.SizeDelta = new Vector2(100, 50);
        r.AnchoredPosition = new Vector2(10, 20);

        var strip = w.E.CreateObject("strip", canvas.gameObject);
        var s = strip.AddComponent<UiRect>();
        s.AnchorMin = new Vector2(0, 0);
        s.AnchorMax = new Vector2(1, 0);
        s.Pivot = new Vector2(0.5f, 0);
        s.SizeDelta = new Vector2(-40, 80); // 20 in from each side, 80 high, along the top

        // The inner widget fills the strip, so its rectangle must equal the strip's, whatever the
        // strip's own anchors made of it.
        var inner = w.E.CreateObject("inner", strip);
        UiRect.Stretch(inner.AddComponent<UiRect>());

        // The screen's centre (1280, 720) plus the doubled offset (20, 40) is (1300, 760). Taking
        // off half of the doubled size, 200×100, gives the corner (1200, 710).
        Assert.Equal(new RectF(1200, 710, 200, 100), w.E.Ui.RectOf(centred));
        // The width is 2560 - 2 × 40 = 2480, which leaves 40 pixels on each side; the height is 2
        // × 80.
        Assert.Equal(new RectF(40, 0, 2480, 160), w.E.Ui.RectOf(strip));
        Assert.Equal(w.E.Ui.RectOf(strip), w.E.Ui.RectOf(inner));
    }

    // A 200×100 panel centred on its pivot at (300, 200); a 40×20 child in its top-left corner, centred at (220, 160).
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 300f, 200f, 200f, 100f, 0f, 220f, 160f, 40f, 20f)]      // untouched
    [InlineData(30f, -10f, 1f, 0f, 330f, 190f, 200f, 100f, 0f, 250f, 150f, 40f, 20f)]   // moved: the child goes along
    [InlineData(0f, 0f, 1.5f, 0f, 300f, 200f, 300f, 150f, 0f, 180f, 140f, 60f, 30f)]    // popped about the pivot
    [InlineData(0f, 0f, 1f, 90f, 300f, 200f, 200f, 100f, -90f, 260f, 280f, 40f, 20f)]   // turned anticlockwise: the corner goes to the bottom left
    public void Local_position_scale_and_turn_move_an_object_and_its_children_about_its_pivot(
        float dx, float dy, float scale, float turn,
        float px, float py, float pw, float ph, float rotation, float cx, float cy, float cw, float ch)
    {
        using var world = new TestWorld();
        var canvas = MakeCanvas(world.E, "hud");
        var panel = Widget(world.E, canvas.gameObject, "panel", 300, 200, 200, 100);
        // Widget sets the pivot to the corner; moving it to the middle makes (300, 200) the
        // panel's centre and the point it grows and turns about.
        panel.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var child = Widget(world.E, panel, "child", 0, 0, 40, 20);
        panel.LocalPosition = new Vector3(dx, dy, 0f);
        // The child's centre lies (-80, -40) from the pivot. A scale of 1.5 makes that (-120,
        // -60), which puts it at (180, 140).
        panel.LocalScale = new Vector3(scale, scale, 1f);
        // A positive angle turns anticlockwise, while the laid-out node reports the same turn as
        // negative, so 90 here is expected as -90. The child's offset (-80, -40) becomes (-40,
        // 80), which gives (260, 280).
        panel.LocalEulerAngles = new Vector3(0f, 0f, turn);

        var nodes = world.E.Ui.Layout();
        var p = nodes.Single(n => n.Object == panel);
        var c = nodes.Single(n => n.Object == child);

        AssertPlaced(p, px, py, pw, ph, rotation, scale);
        AssertPlaced(c, cx, cy, cw, ch, rotation, scale);
    }

    /// <summary>
    /// Compares centres because a turned node keeps its unturned width and height: the panel is
    /// still 200×100 at 90 degrees, and only Rotation tells of the turn. The last argument of each
    /// check is the number of decimals compared, which absorbs rounding from the sine and cosine.
    /// </summary>
    static void AssertPlaced(UiNode n, float x, float y, float w, float h, float rotation, float scale)
    {
        Assert.Equal(x, n.Rect.Center.X, 2);
        Assert.Equal(y, n.Rect.Center.Y, 2);
        Assert.Equal(w, n.Rect.W, 2);
        Assert.Equal(h, n.Rect.H, 2);
        Assert.Equal(rotation, n.Rotation, 3);
        Assert.Equal(scale, n.Scale, 4); // text grows with the pop
    }

    [Fact]
    public void A_press_reaches_a_turned_button_only_on_its_turned_shape()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        var log = new List<string>();
        var bar = MakeButton(w.E, canvas.gameObject, "bar", 400, 300, log); // 100×40 from (400, 300)
        bar.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        bar.gameObject.LocalEulerAngles = new Vector3(0f, 0f, 90f); // now 40 wide and 100 high about (400, 300)

        // Unturned, the button would cover x from 350 to 450 and y from 280 to 320. Turned, it
        // covers 380 to 420 and 250 to 350. The first point is therefore inside only the turned
        // shape, and the second only the unturned one.
        Assert.Same(bar, w.E.Ui.HitTest(new Vector2(400, 340)));
        Assert.Null(w.E.Ui.HitTest(new Vector2(440, 300)));
    }

    [Fact]
    public void Layout_skips_switched_off_objects_and_disabled_canvases_and_draws_higher_orders_last()
    {
        using var w = new TestWorld();
        // The higher order is created first, so the expected result can't come from creation order
        // alone.
        var top = MakeCanvas(w.E, "top", order: 5);
        var bottom = MakeCanvas(w.E, "bottom", order: -1);
        var hidden = Widget(w.E, bottom.gameObject, "hidden", 0, 0);
        var off = MakeCanvas(w.E, "off");
        Widget(w.E, off.gameObject, "in off", 0, 0);
        off.Enabled = false;
        // Switching off takes a widget out of the layout, and disabling a canvas takes out its
        // children as well, so just the two canvases' own nodes remain.
        hidden.SetActive(false);

        var names = w.E.Ui.Layout().Select(n => n.Object.Name).ToList();
        Assert.Equal(["bottom", "top"], names);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_and_group_alpha_stay_within_0_and_1(float set, float expected)
    {
        // NaN needs a case of its own, since it fails every comparison and can slip through a
        // plain clamp; both properties must turn it into 0.
        var img = new Image { FillAmount = set };
        var group = new CanvasGroup { Alpha = set };
        Assert.Equal(expected, img.FillAmount);
        Assert.Equal(expected, group.Alpha);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        canvas.gameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = Widget(w.E, canvas.gameObject, "panel", 0, 0);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = Widget(w.E, panel, "label", 0, 0);
        // The label has no group itself and inherits 0.5 × 0.5 from the panel and the canvas.
        // These values are exact in binary, so no tolerance is needed.
        Assert.Equal(0.25f, w.E.Ui.Layout().Single(n => n.Object == label).Alpha);
    }

    // ---------------- Pointer ----------------

    [Fact]
    public void A_button_is_pressed_released_and_clicked_by_the_pointer()
    {
        var log = new List<string>();
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        var b = MakeButton(w.E, canvas.gameObject, "Play", 100, 100, log);

        // The button covers (100, 100) to (200, 140), so this is its centre. The press alone
        // already raises OnPress and selects the button; the click waits for the release.
        Press(w, new Vector2(150, 120));
        Assert.Equal(["Play press"], log);
        Assert.True(b.Pressed);
        Assert.Same(b.gameObject, w.E.Ui.Selected);
        Release(w, new Vector2(150, 120));
        Assert.Equal(["Play press", "Play release", "Play click"], log);

        log.Clear();
        Press(w, new Vector2(150, 120));
        // The release is still reported to the button that was pressed, so code that reacts to
        // holding can stop.
        Release(w, new Vector2(500, 500)); // dragged off: no click
        Assert.Equal(["Play press", "Play release"], log);

        log.Clear();
        w.E.Input.SetPointer(true, new Vector2(110, 110)); // a tap between two frames
        w.E.Input.SetPointer(false, new Vector2(110, 110));
        // The pointer is already up again when this frame runs, yet the short tap must give all
        // three events, in the usual order.
        w.Step();
        Assert.Equal(["Play press", "Play release", "Play click"], log);
    }

    [Fact]
    public void The_click_goes_to_the_top_most_widget_and_a_picture_on_top_blocks_it()
    {
        var log = new List<string>();
        using var w = new TestWorld();
        var high = MakeCanvas(w.E, "popup", order: 10); // made first, drawn on top
        var low = MakeCanvas(w.E, "hud");
        MakeButton(w.E, low.gameObject, "Under", 0, 0, log);
        MakeButton(w.E, low.gameObject, "Over", 50, 0, log);   // later sibling: on top of Under
        MakeButton(w.E, high.gameObject, "Popup", 300, 0, log);
        MakeButton(w.E, low.gameObject, "Hidden", 300, 0, log);
        MakeButton(w.E, low.gameObject, "Shaded", 600, 0, log);
        // An Image without a Button: it has nothing to click but still takes the pointer, so
        // Shaded below it stays silent.
        Widget(w.E, low.gameObject, "Shade", 600, 0).AddComponent<Image>();
        MakeButton(w.E, low.gameObject, "Labelled", 900, 0, log);
        Widget(w.E, low.gameObject, "Label", 900, 0).AddComponent<Text>().Value = "text does not take the pointer";

        // Over starts at x = 50 and Under ends at 100, so x = 75 lies on both and goes to the
        // later sibling, while x = 20 lies on Under alone.
        Click(w, new Vector2(75, 20));
        Click(w, new Vector2(20, 20));
        Click(w, new Vector2(350, 20));
        Click(w, new Vector2(650, 20));
        Click(w, new Vector2(950, 20));
        // Five clicks leave four entries, as the one at x = 650 is swallowed by the shade.
        Assert.Equal(["Over click", "Under click", "Popup click", "Labelled click"], log.Where(l => l.EndsWith("click")));
    }

    [Fact]
    public void Equal_draw_orders_keep_scene_order()
    {
        var log = new List<string>();
        using var w = new TestWorld();
        // An unstable sort can leave a handful of equal items in order by luck; twenty make that
        // far less likely.
        var canvases = Enumerable.Range(0, 20).Select(i => MakeCanvas(w.E, "c" + i)).ToList();
        foreach (var c in canvases) MakeButton(w.E, c.gameObject, c.gameObject.Name, 0, 0, log);
        Click(w, new Vector2(10, 10));
        // The last canvas in the scene is drawn last, so it lies on top and takes the click on the
        // stacked buttons.
        Assert.Equal(["c19 click"], log.Where(l => l.EndsWith("click")));
        // Depth 0 picks the canvases' own nodes and leaves out their buttons.
        Assert.Equal(canvases.Select(c => c.gameObject.Name), w.E.Ui.Layout().Where(n => n.Depth == 0).Select(n => n.Object.Name));
    }

    [Fact]
    public void Non_interactable_buttons_disabled_canvases_and_pass_through_groups_behave_as_players_expect()
    {
        var log = new List<string>();
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        var dead = MakeButton(w.E, canvas.gameObject, "Dead", 0, 0, log);
        dead.Interactable = false;

        var offCanvas = MakeCanvas(w.E, "off", order: 3);
        MakeButton(w.E, offCanvas.gameObject, "Off", 200, 0, log);
        MakeButton(w.E, canvas.gameObject, "Below off", 200, 0, log);
        // The disabled canvas has the higher order, so it would take the click at x = 210 if it
        // still counted.
        offCanvas.Enabled = false;

        // A faded, pass-through overlay lets presses reach what lies below it.
        MakeButton(w.E, canvas.gameObject, "Below overlay", 400, 0, log);
        var overlay = Widget(w.E, canvas.gameObject, "Overlay", 400, 0);
        overlay.AddComponent<Image>();
        // With BlocksRaycasts off, the overlay's Image no longer takes the pointer, unlike a plain
        // picture.
        overlay.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        // A panel that is shown but not yet usable still covers what lies below it.
        MakeButton(w.E, canvas.gameObject, "Below panel", 600, 0, log);
        var panel = Widget(w.E, canvas.gameObject, "Panel", 600, 0);
        panel.AddComponent<Image>();
        // Interactable and BlocksRaycasts are separate switches: turning off only the first leaves
        // the panel's picture catching the click at x = 610.
        panel.AddComponent<CanvasGroup>().Interactable = false;
        MakeButton(w.E, panel, "In panel", 600, 0, log);

        Click(w, new Vector2(10, 10));
        Click(w, new Vector2(210, 10));
        Click(w, new Vector2(410, 10));
        Click(w, new Vector2(610, 10));
        // A button that is not interactable ignores Click called from code just as it ignores the
        // pointer, so no "Dead click" may be logged.
        dead.Click(); // from code too
        Assert.Equal(["Below off click", "Below overlay click"], log.Where(l => l.EndsWith("click")));
        Assert.DoesNotContain("Dead press", log);
    }

    [Fact]
    public void A_slider_follows_the_pointer_while_held()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        var o = Widget(w.E, canvas.gameObject, "Volume", 100, 100, w: 200, h: 20);
        o.AddComponent<Image>();
        var s = o.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 10;
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);

        // The slider covers x from 100 to 300, so x = 150 is a quarter of the way: 2.5 on a range
        // of 0 to 10.
        Press(w, new Vector2(150, 110));
        // Only x counts during a drag: y = 300 is far off the slider, but x = 250 still gives 7.5.
        w.E.Input.SetPointer(true, new Vector2(250, 300)); // held, dragged off to the side
        w.Step();
        // Past the right end the value stops at the maximum, 10.
        w.E.Input.SetPointer(true, new Vector2(900, 300));
        w.Step();
        Release(w, new Vector2(900, 300));
        w.E.Input.SetPointer(false, new Vector2(100, 110)); // hovering does not drag
        w.Step();
        // Three values for all of this input: releasing where the pointer already was raises no
        // further event, and neither does moving with the pointer up.
        Assert.Equal([2.5f, 7.5f, 10f], values);
        Assert.Equal(1f, s.Normalized);
    }

    [Fact]
    public void A_slider_with_its_ends_swapped_does_not_fail()
    {
        // With the minimum above the maximum, Math.Clamp would throw; the slider must settle on
        // MinValue instead, for 3 as well as for NaN.
        var s = new Slider { MinValue = 5, MaxValue = 1 };
        s.Value = 3;
        Assert.Equal(5f, s.Value);
        s.Value = float.NaN;
        Assert.Equal(5f, s.Value);
    }

    /// <summary>
    /// The box covers (100, 100) to (300, 130). Once open, each option takes a row of the same
    /// height, 30, directly below it.
    /// </summary>
    static Dropdown MakeDropdown(TestWorld w, GameObject parent, List<int> changes)
    {
        var o = Widget(w.E, parent, "Quality", 100, 100, w: 200, h: 30);
        o.AddComponent<Image>();
        var d = o.AddComponent<Dropdown>();
        d.Options = ["Low", "Medium", "High"];
        d.OnValueChanged.AddListener(changes.Add);
        return d;
    }

    [Fact]
    public void A_dropdown_opens_on_a_click_and_a_click_on_an_option_selects_it()
    {
        var changes = new List<int>();
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        var d = MakeDropdown(w, canvas.gameObject, changes);

        Click(w, new Vector2(150, 115));
        Assert.True(d.Expanded);
        Assert.Same(d, w.E.Ui.OpenDropdown);
        // The rows start at y = 130, so the third covers 190 to 220 and y = 205 is its middle.
        Click(w, new Vector2(150, 100 + 30 * 3 + 15)); // third option, below the box
        Assert.False(d.Expanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("High", d.Caption);

        Click(w, new Vector2(150, 115));
        Click(w, new Vector2(900, 600)); // elsewhere: closes, keeps the choice
        Assert.Null(w.E.Ui.OpenDropdown);
        // Just one change is reported for both openings: closing without a choice raises nothing.
        Assert.Equal([2], changes);

        // The caption follows the new value at once, but listeners are not told, so the list of
        // changes stays as it was.
        d.SetValueWithoutNotify(0);
        Assert.Equal("Low", d.Caption);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void A_dropdown_is_worked_by_keys_and_keeps_its_value_among_its_options()
    {
        var changes = new List<int>();
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        var d = MakeDropdown(w, canvas.gameObject, changes);
        // Keys and Submit go to the selected object, so the dropdown has to be focused before
        // anything is sent.
        w.E.Ui.SetSelected(d.gameObject);
        Submit(w);
        Assert.True(d.Expanded);
        // While the list is open, each Down changes the value right away instead of moving the
        // focus. The first two report 1 and 2, the third changes nothing and reports nothing, and
        // Submit then only closes the list.
        Key(w, Brixel.Platform.Key.Down);
        Key(w, Brixel.Platform.Key.Down);
        Key(w, Brixel.Platform.Key.Down); // already at the last option
        Submit(w);
        Assert.False(d.Expanded);
        Assert.Equal([1, 2], changes);

        // Values are kept within the three options: 9 becomes the last index, 2, and -3 becomes 0.
        d.Value = 9;
        Assert.Equal(2, d.Value);
        d.Value = -3;
        Assert.Equal(0, d.Value);
    }

    // ---------------- Keyboard focus ----------------

    [Fact]
    public void Keys_move_the_focus_between_widgets_and_submit_clicks_the_focused_one()
    {
        var log = new List<string>();
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "menu");
        // Play, Garage, Locked and Quit form a column at x = 100; Shop stands to the right in
        // Garage's row, so Right and Left have one clear target each.
        var play = MakeButton(w.E, canvas.gameObject, "Play", 100, 100, log);
        var garage = MakeButton(w.E, canvas.gameObject, "Garage", 100, 200, log);
        var locked = MakeButton(w.E, canvas.gameObject, "Locked", 100, 300, log);
        locked.Interactable = false;
        var quit = MakeButton(w.E, canvas.gameObject, "Quit", 100, 400, log);
        var shop = MakeButton(w.E, canvas.gameObject, "Shop", 400, 200, log);

        Key(w, Brixel.Platform.Key.Down); // nothing focused: the top-left widget
        Assert.Same(play.gameObject, w.E.Ui.Selected);
        Key(w, Brixel.Platform.Key.Down);
        Assert.Same(garage.gameObject, w.E.Ui.Selected);
        Key(w, Brixel.Platform.Key.Right);
        Assert.Same(shop.gameObject, w.E.Ui.Selected);
        Key(w, Brixel.Platform.Key.Left);
        Key(w, Brixel.Platform.Key.Down); // skips the locked one
        Assert.Same(quit.gameObject, w.E.Ui.Selected);
        Key(w, Brixel.Platform.Key.Down); // nothing further: stays
        Assert.Same(quit.gameObject, w.E.Ui.Selected);
        Key(w, Brixel.Platform.Key.Up); // the nearest one straight above, past the locked one
        Submit(w);
        // The whole log is compared, so Submit may raise the click alone, with no press or
        // release.
        Assert.Equal(["Garage click"], log);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider()
    {
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "options");
        var o = Widget(w.E, canvas.gameObject, "Volume", 100, 100, w: 200, h: 20);
        o.AddComponent<Image>();
        var s = o.AddComponent<Slider>();
        // Each key press moves the value by 0.1, so one Right gives 0.6 and two Lefts then give
        // 0.4. The focus has to stay on the slider for the second Left to count.
        s.Value = 0.5f;
        w.E.Ui.SetSelected(o);
        Key(w, Brixel.Platform.Key.Right);
        Vec.Near(0.6f, s.Value, 1e-5f);
        Key(w, Brixel.Platform.Key.Left);
        Key(w, Brixel.Platform.Key.Left);
        Vec.Near(0.4f, s.Value, 1e-5f);
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_frame_goes_on()
    {
        var log = new List<string>();
        using var w = new TestWorld();
        var canvas = MakeCanvas(w.E, "hud");
        var b = MakeButton(w.E, canvas.gameObject, "Broken", 0, 0, log);
        // Listeners run in the order they were added, so this one throws between the logging one
        // from MakeButton and the "after" one. Each must be guarded separately for "after" to be
        // reached.
        b.OnClick.AddListener(() => throw new InvalidOperationException("no garage yet"));
        b.OnClick.AddListener(() => log.Add("after"));
        Click(w, new Vector2(10, 10));
        Assert.Contains("after", log);
        // The exception's own message has to appear in the warning, so the failure can be traced.
        Assert.Contains(w.Log.Warnings, l => l.Contains("no garage yet"));
    }
}
