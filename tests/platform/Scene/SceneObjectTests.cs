/*
 * Checks the object tree of a scene: lookup by name, path, tag and component type, the order of
 * children and components, active state, and moves between parents. Each test builds its own
 * world, and several share the small tree made by Bar. Creation, activation and parenting show in
 * queries at once, so most tests never step the world; only the removal of destroyed components
 * needs a step.
 */
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class SceneObjectTests
{
    /// <summary>
    /// Two empty types, so that a lookup for one can be seen to pass over the other.
    /// </summary>
    sealed class Marker : Component { }
    sealed class Other : Component { }

    /// <summary>
    /// Builds HealthBar with the children Empty and Label, in that order, and Full under Empty.
    /// Full sits two levels down, which is what the path and deep searches rely on.
    /// </summary>
    static GameObject Bar(Engine e)
    {
        var bar = e.CreateObject("HealthBar");
        var empty = e.CreateObject("Empty", bar);
        e.CreateObject("Full", empty);
        e.CreateObject("Label", bar);
        return bar;
    }

    [Theory]
    [InlineData("Empty", "Empty")]
    [InlineData("Empty/Full", "Full")]
    [InlineData("Label", "Label")]
    [InlineData("Full", null)] // only direct children by a plain name
    [InlineData("Empty/Nope", null)]
    [InlineData("Nope/Full", null)]
    public void Find_by_name_or_path(string path, string? expected)
    {
        using var w = new TestWorld();
        var bar = Bar(w.E);
        // A miss gives null, and the ?. carries it through to be compared with the expected null.
        Assert.Equal(expected, bar.Find(path)?.Name);
    }

    /// <summary>Adds a component to its own object as it wakes.</summary>
    sealed class Grower : Component
    {
        protected internal override void Awake() => gameObject.AddComponent<Other>();
    }

    [Fact]
    public void Components_keep_their_order_through_growth_and_removal_and_a_kept_view_sees_the_changes()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("O");
        // Taken while the object has no added components, so the later checks prove that it
        // follows the object and is no snapshot.
        var view = o.Components;
        // Markers land at 0, 3 and 6, Others in between. ToList matters: a lazy query would add
        // nine more components each time it was read.
        var added = Enumerable.Range(0, 9).Select(i => i % 3 == 0 ? o.AddComponent<Marker>() : (Component)o.AddComponent<Other>()).ToList();
        Assert.Equal(added, view);
        Assert.Equal(9, view.Count);

        w.E.Destroy(added[1]);
        w.E.Destroy(added[4]);
        w.Step();
        // The higher index goes first; removing 1 first would shift the component meant by 4 down
        // to 3.
        added.RemoveAt(4);
        added.RemoveAt(1);
        Assert.Equal(added, o.Components);
        Assert.Equal(added, view);
        Assert.Equal(added.IndexOf(added[5]), view.IndexOf(added[5]));
        // Seven are left, so the last valid index is 6. The bound must follow the present count,
        // not the nine there once were.
        Assert.Throws<ArgumentOutOfRangeException>(() => view[7]);

        // A component added by another as it wakes joins the same view, after it.
        var g = o.AddComponent<Grower>();
        Assert.Same(g, view[7]);
        Assert.IsType<Other>(view[8]);
        Assert.Equal(9, view.Count);
    }

    [Fact]
    public void Children_by_index_keep_creation_order()
    {
        using var w = new TestWorld();
        var bar = Bar(w.E);
        Assert.Equal(2, bar.ChildCount);
        Assert.Equal("Empty", bar.GetChild(0).Name);
        Assert.Equal("Label", bar.GetChild(1).Name);
        Assert.Same(bar, bar.GetChild(0).Parent);
        Assert.Same(bar, bar.Find("Empty/Full")!.Root);
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active()
    {
        using var w = new TestWorld();
        var bar = Bar(w.E);
        var full = bar.Find("Empty/Full")!;
        bar.SetActive(false);
        // Switching off an ancestor leaves the object's own flag alone, which is why the object
        // comes back with its ancestor below.
        Assert.True(full.ActiveSelf);
        Assert.False(full.ActiveInHierarchy);
        bar.SetActive(true);
        Assert.True(full.ActiveInHierarchy);
    }

    [Fact]
    public void Components_are_found_on_the_object_below_and_above_it()
    {
        using var w = new TestWorld();
        var bar = Bar(w.E);
        var full = bar.Find("Empty/Full")!;
        var deep = full.AddComponent<Marker>();
        var top = bar.AddComponent<Other>();

        Assert.Same(deep, bar.GetComponentInChildren<Marker>());
        Assert.Same(top, full.GetComponentInParent<Other>());
        // GetComponent looks at the object alone, though its ancestor has an Other.
        Assert.Null(full.GetComponent<Other>());
        Assert.True(bar.TryGetComponent<Other>(out var got) && ReferenceEquals(got, top));

        bar.Find("Empty")!.SetActive(false);
        // Full's own flag is still on; its inactive parent is enough to hide it from the search.
        Assert.Null(bar.GetComponentInChildren<Marker>());
        Assert.Same(deep, bar.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void Scene_queries_see_only_active_objects()
    {
        using var w = new TestWorld();
        var a = w.E.CreateObject("Cop");
        a.Tag = "Police";
        a.AddComponent<Marker>();
        var b = w.E.CreateObject("Cop");
        b.Tag = "Police";
        var m = b.AddComponent<Marker>();
        var hidden = w.E.CreateObject("Hidden", b);
        hidden.Tag = "Police";
        hidden.AddComponent<Marker>();
        // Same name, tag and component as the scene objects, yet a template must not be counted:
        // the three found are a, b and hidden.
        var template = w.E.CreateTemplate("Cop");
        template.Tag = "Police";
        template.AddComponent<Marker>();

        Assert.Equal(3, w.E.FindAllWithTag("Police").Count);
        Assert.Equal(3, w.E.FindObjectsOfType<Marker>().Count);

        a.SetActive(false);
        b.SetActive(false);
        // The hidden object was never switched off itself; it drops out because its parent b is
        // off.
        Assert.Null(w.E.FindWithTag("Police"));
        Assert.Null(w.E.Find("Hidden"));
        Assert.Null(w.E.FindObjectOfType<Marker>());
        Assert.Empty(w.E.FindObjectsOfType<Marker>());

        // Only b comes back. The first Cop, made earlier with the same tag, is still off and must
        // be passed over.
        b.SetActive(true);
        Assert.Same(b, w.E.FindWithTag("Police"));
        Assert.Same(m, w.E.FindObjectOfType<Marker>());
        Assert.Same(hidden, w.E.Find("Hidden"));
    }

    [Fact]
    public void A_root_moved_under_another_object_and_back_is_found_once_and_still_belongs_to_the_scene()
    {
        using var w = new TestWorld();
        var car = w.E.CreateObject("Car");
        var wheel = w.E.CreateObject("Wheel");
        wheel.AddComponent<Marker>();

        wheel.SetParent(car);
        // A wheel still listed as a root would be reached twice, once by itself and once through
        // the car.
        Assert.Single(w.E.FindObjectsOfType<Marker>());
        Assert.DoesNotContain(wheel, w.E.Roots);

        wheel.SetParent(null);
        Assert.Contains(wheel, w.E.Roots);
        Assert.Same(wheel, w.E.Find("Wheel"));

        // A scene load clears it with everything else.
        w.E.RegisterScene("Next", _ => { });
        w.E.LoadSceneNow("Next");
        Assert.False(wheel.Exists());
    }

    [Fact]
    public void The_main_camera_is_the_object_tagged_MainCamera()
    {
        using var w = new TestWorld();
        // A Camera component without the tag must not win, and the object that does win has no
        // Camera at all: the tag alone decides.
        w.E.CreateObject("Not it").AddComponent<Camera>();
        var cam = w.E.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        Assert.Same(cam, w.E.MainCameraObject);
    }
}
