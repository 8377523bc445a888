/*
 * Checks that Instantiate makes an independent copy of an object tree. BuildCar makes a template
 * whose Car component holds references of many shapes, and the tests compare a clone of it with
 * the template. The rule they check is that references to something inside the copied tree move to
 * the matching object in the copy, while references to anything outside stay as they are. The last
 * two tests cover button listeners and templates that are switched off.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class CloneTests
{
    sealed class Wheel : Component
    {
        public float Radius;
    }

    /// <summary>
    /// A class, so two fields can refer to the same seat and seats can form a loop; a copy has to
    /// keep both.
    /// </summary>
    [Serializable]
    sealed class Seat
    {
        public string Label = "";
        public GameObject? Occupant;
        public Seat? Next;
    }

    /// <summary>
    /// A struct, so the reference inside it has to be replaced within the array element and not in
    /// a temporary copy.
    /// </summary>
    [Serializable]
    struct Light
    {
        public GameObject? Bulb;
        public float Intensity;
    }

    /// <summary>
    /// Its fields hold references directly, in an array, a list, a dictionary, nested classes and
    /// structs, so each shape is tried in one clone.
    /// </summary>
    sealed class Car : Component
    {
        public int Speed;
        public GameObject? Body;
        public Wheel[] wheels = [];
        public List<GameObject> Parts = new();
        public Seat Driver = new();
        public Seat? SameDriver;
        public Light[] Lights = [];
        public Dictionary<string, GameObject> Named = new();
        public GameObject? Target;   // outside the hierarchy: kept
        public GameObject? Template; // another template to spawn from: kept
        public GameObject? Self;     // the template's own root: becomes the clone
        public Wheel? WheelSeenInAwake;
        public int ClonedCalls;

        /// <summary>
        /// Notes the first wheel as it stands when Awake runs, which shows whether the references
        /// were already moved by then.
        /// </summary>
        protected internal override void Awake() => WheelSeenInAwake = wheels.Length > 0 ? wheels[0] : null;
        protected internal override void OnCloned(CloneMap map) => ClonedCalls++;
    }

    /// <summary>
    /// Builds the template with its references filled in; the target is made by the caller and
    /// stays outside the tree.
    /// </summary>
    static (GameObject template, Car car) BuildCar(Engine e, GameObject target)
    {
        var t = e.CreateTemplate("Police");
        t.Tag = "Police";
        t.Layer = 9;
        t.LocalPosition = new Vector3(1, 2, 3);
        var body = e.CreateObject("Body", t);
        body.LocalScale = new Vector3(2, 1, 4);
        var w1 = e.CreateObject("WheelFL", body).AddComponent<Wheel>();
        w1.Radius = 0.4f;
        var w2 = e.CreateObject("WheelFR", body).AddComponent<Wheel>();
        var siren = e.CreateObject("Siren", t);
        // Switched off so that the test can see an inactive child stay inactive in the copy and
        // still be referred to.
        siren.SetActive(false);
        var car = t.AddComponent<Car>();
        car.Speed = 42;
        car.Body = body;
        car.wheels = [w1, w2];
        // Mixes two objects inside the tree with one outside it, so a single list needs both
        // treatments.
        car.Parts = [body, siren, target];
        car.Driver = new Seat { Label = "front", Occupant = body };
        car.Driver.Next = new Seat { Label = "back", Occupant = siren, Next = car.Driver }; // a loop
        car.SameDriver = car.Driver;
        car.Lights = [new Light { Bulb = siren, Intensity = 2 }];
        car.Named["siren"] = siren;
        car.Target = target;
        car.Template = e.CreateTemplate("Bullet");
        car.Self = t;
        return (t, car);
    }

    [Fact]
    public void A_clone_copies_the_hierarchy_with_its_values_and_points_its_references_into_the_copy()
    {
        using var w = new TestWorld();
        var target = w.E.CreateObject("Player");
        var (template, original) = BuildCar(w.E, target);

        var clone = w.E.Instantiate(template);
        var car = clone.GetComponent<Car>()!;
        var body = clone.Find("Body")!;
        var siren = clone.Find("Siren")!;

        Assert.Equal("Police(Clone)", clone.Name);
        Assert.Equal("Body", body.Name);
        Assert.Equal(("Police", 9), (clone.Tag, clone.Layer));
        Assert.Equal(new Vector3(1, 2, 3), clone.Position);
        Assert.Equal(new Vector3(2, 1, 4), body.LocalScale);
        Assert.False(siren.ActiveSelf);
        Assert.Equal(42, car.Speed);

        Assert.Same(body, car.Body);
        // The array has to hold the wheels of the clone's own body, in the template's order.
        Assert.Equal([body.Find("WheelFL")!.GetComponent<Wheel>()!, body.Find("WheelFR")!.GetComponent<Wheel>()!], car.wheels);
        Assert.Equal(0.4f, car.wheels[0].Radius);
        Assert.Equal([body, siren, target], car.Parts);
        Assert.Same(body, car.Driver.Occupant);
        Assert.Same(siren, car.Driver.Next!.Occupant);
        Assert.Same(car.Driver, car.Driver.Next.Next); // the loop is kept, in the copy
        Assert.Same(car.Driver, car.SameDriver);       // so is the sharing
        Assert.Same(siren, car.Lights[0].Bulb);
        Assert.Equal(2f, car.Lights[0].Intensity);
        Assert.Same(siren, car.Named["siren"]);
        Assert.Same(target, car.Target);
        Assert.Same(original.Template, car.Template);
        Assert.Same(clone, car.Self);
        Assert.Same(car.wheels[0], car.WheelSeenInAwake); // references are in place before Awake
        Assert.Equal(1, car.ClonedCalls);

        // The template keeps its own values and references.
        Assert.NotSame(original.Driver, car.Driver);
        Assert.Same(template.Find("Body"), original.Driver.Occupant);
        Assert.Same(template.Find("Siren"), original.Lights[0].Bulb);
        Assert.Same(template.Find("Siren"), original.Named["siren"]);
        Assert.Null(original.WheelSeenInAwake); // templates never wake
        // Emptying the clone's collections must leave the template's full, so they cannot be the
        // same objects.
        car.Parts.Clear();
        car.Named.Clear();
        Assert.Equal(3, original.Parts.Count);
        Assert.Single(original.Named);
    }

    [Fact]
    public void A_clone_goes_where_it_is_told_and_each_clone_is_its_own()
    {
        using var w = new TestWorld();
        var (template, _) = BuildCar(w.E, w.E.CreateObject("Player"));
        // A turn of 90 degrees about y takes the forward direction to +X, which is checked below.
        var rot = MathUtil.Euler(0, 90, 0);
        var a = w.E.Instantiate(template, new Vector3(10, 0, 0), rot);
        var b = w.E.Instantiate(template, new Vector3(-10, 0, 0), Quaternion.Identity);

        Assert.Equal(new Vector3(10, 0, 0), a.Position);
        Vec.Near(Vector3.UnitX, a.Forward);
        Assert.NotSame(a.GetComponent<Car>()!.Body, b.GetComponent<Car>()!.Body);
        Assert.Same(a.Find("Body"), a.GetComponent<Car>()!.Body);
        Assert.Contains(a, w.E.Roots);
        // The clones are placed in the scene, but the template is not among its roots.
        Assert.DoesNotContain(template, w.E.Roots);
        // The template carries the tag too, yet the search finds only the two clones.
        Assert.Equal(2, w.E.FindAllWithTag("Police").Count);
    }

    [Fact]
    public void A_clone_of_a_clone_points_into_itself()
    {
        using var w = new TestWorld();
        var (template, _) = BuildCar(w.E, w.E.CreateObject("Player"));
        var first = w.E.Instantiate(template);
        w.Step();
        // The source is now a live object and not a template; its references already point into
        // itself, so they have to be moved a second time.
        var second = w.E.Instantiate(first);
        Assert.Equal("Police(Clone)(Clone)", second.Name);
        Assert.Same(second.Find("Body"), second.GetComponent<Car>()!.Body);
    }

    [Fact]
    public void Button_listeners_are_copied_not_shared()
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Row");
        var button = t.AddComponent<Button>();
        t.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var copy = w.E.Instantiate(t).GetComponent<Button>()!;
        // Added to the copy alone: its click runs the copied listener and this one, 1 + 10 = 11,
        // while the template's button still counts one.
        copy.OnClick.AddListener(() => clicks += 10);
        Assert.Equal(1, button.OnClick.Count);
        copy.Click();
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_clone_that_wakes_when_switched_on()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Pickup");
        // The clone's probe writes to this same journal, so an empty journal means that neither
        // the template nor the clone has woken.
        t.AddComponent(new Probe { Id = "p", Calls = calls });
        t.SetActive(false);
        var clone = w.E.Instantiate(t);
        w.Step();
        Assert.Empty(calls);
        // Switching on makes both calls at once, Awake before OnEnable, without waiting for a
        // frame.
        clone.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], calls);
    }
}
