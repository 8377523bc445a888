/*
 * Checks which lifecycle hooks the engine calls on components, in what order and how often, as
 * objects are built, switched, cloned and destroyed. Most tests create a TestWorld, attach Probe
 * components that write entries such as "a.Awake" to a shared Journal, step some frames and
 * compare the journal with an expected list. The journal is cleared between phases, so each
 * assertion sees only what happened since. The small nested components provoke the awkward cases
 * by failing or by changing the hierarchy from inside a hook.
 */
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class LifecycleTests
{
    /// <summary>Clones its template once, in its second frame update.</summary>
    sealed class Spawner : Probe
    {
        public GameObject? Template;
        public GameObject? Spawned;
        int frames;

        protected internal override void Update()
        {
            base.Update();
            // The counter keeps rising past 2, so the equality holds in one frame only and a
            // single clone is made.
            if (++frames == 2) Spawned = Instantiate(Template!);
        }
    }

    sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the total shows that the hook is called again after a
            // failure.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>Detaches its object's children when switched off, as a trail that outlives its car.</summary>
    sealed class Detacher : Component
    {
        /// <summary>
        /// Takes child 0 each time because every detach shortens the list; an index moving forward
        /// would skip children.
        /// </summary>
        protected internal override void OnDisable()
        {
            while (gameObject.ChildCount > 0) gameObject.GetChild(0).SetParent(null);
        }
    }

    /// <summary>
    /// Leaves its parent's child list while the parent's switch-off may still be going through that
    /// list.
    /// </summary>
    sealed class SelfDetacher : Component
    {
        protected internal override void OnDisable() => gameObject.SetParent(null);
    }

    /// <summary>
    /// Switches its object off in the middle of waking, before the children have had their turn.
    /// </summary>
    sealed class SelfHider : Component
    {
        protected internal override void Awake() => gameObject.SetActive(false);
    }

    /// <summary>
    /// Id and Calls are set before the component is attached, because attaching to a live object
    /// runs Awake and OnEnable at once; set afterwards, they would miss those entries.
    /// </summary>
    static Probe Add(GameObject o, string id, Journal calls) =>
        (Probe)o.AddComponent(new Probe { Id = id, Calls = calls });

    /// <summary>
    /// Physics steps come every 0.02 s and frames every 1/64 s, so some frames have no FixedUpdate.
    /// Dropping those entries keeps the expected lists independent of where a step falls.
    /// </summary>
    static IEnumerable<string> FrameCalls(Journal calls) => calls.Where(c => !c.EndsWith("FixedUpdate"));

    [Fact]
    public void A_scene_object_is_woken_then_started_before_its_first_update_then_updated_every_frame()
    {
        var calls = new Journal();
        using var w = new TestWorld(e =>
        {
            Add(e.CreateObject("a"), "a", calls);
            Add(e.CreateObject("b"), "b", calls);
        });
        // Waking is over by the time the constructor returns; no frame has been stepped yet.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], calls);
        calls.Clear();

        w.Step(); // 1/64 s: not yet a physics step of 0.02 s
        // Each phase runs over both objects before the next phase begins, so b has started before
        // a gets its first update.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], calls);
        calls.Clear();

        w.Step(); // 2/64 s: one physics step, before the frame updates
        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], calls);
    }

    [Fact]
    public void Every_object_of_a_scene_is_awake_before_any_is_started()
    {
        var calls = new Journal();
        using var w = new TestWorld(e =>
        {
            var parent = e.CreateObject("p");
            Add(parent, "p", calls);
            Add(e.CreateObject("c", parent), "c", calls);
        });
        w.Step();
        // The first six entries are the waking and starting ones; the updates of the same frame
        // follow and do not matter here.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.Start", "c.Start"], calls.Take(6));
    }

    [Fact]
    public void A_clone_made_during_an_update_wakes_at_once_and_starts_and_updates_next_frame()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var template = w.E.CreateTemplate("Cop");
        Add(template, "cop", calls);
        var spawner = (Spawner)w.E.CreateObject("spawner").AddComponent(new Spawner { Id = "s", Calls = calls, Template = template });
        Assert.Equal(["s.Awake", "s.OnEnable"], calls); // the template itself never wakes

        // Uses up the spawner's first update, so that the clone is made in the next step.
        w.Step();
        calls.Clear();
        w.Step();
        // The clone wakes inside Instantiate, which puts its entries between the spawner's two
        // updates. It gets no LateUpdate in the frame it was made.
        Assert.Equal(["s.Update", "cop.Awake", "cop.OnEnable", "s.LateUpdate"], FrameCalls(calls));
        calls.Clear();
        w.Step();
        Assert.Equal(["cop.Start", "s.Update", "cop.Update", "s.LateUpdate", "cop.LateUpdate"],
            FrameCalls(calls));
        Assert.Equal("Cop(Clone)", spawner.Spawned!.Name);
    }

    [Fact]
    public void An_object_that_starts_inactive_wakes_when_first_activated()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var parent = w.E.CreateObject("parent");
        // Only the parent is switched off; the child's own flag is left alone, and the inactive
        // parent is enough to keep it asleep.
        parent.SetActive(false);
        var child = w.E.CreateObject("child", parent);
        Add(child, "c", calls);
        w.Step(3);
        Assert.Empty(calls);

        parent.SetActive(true);
        // No step lies between SetActive and this check, so waking happens within the call; Start
        // still waits for the next frame.
        Assert.Equal(["c.Awake", "c.OnEnable"], calls);
        w.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], FrameCalls(calls));
    }

    [Fact]
    public void Switching_off_and_on_calls_disable_and_enable_but_never_wakes_or_starts_twice()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var parent = w.E.CreateObject("parent");
        var own = Add(parent, "p", calls);
        Add(w.E.CreateObject("child", parent), "c", calls);
        w.Step();
        calls.Clear();

        parent.SetActive(false);
        Assert.Equal(["p.OnDisable", "c.OnDisable"], calls);
        w.Step();
        parent.SetActive(true);
        // Turns off one component, not its object, so the child's probe goes on updating in the
        // next step.
        own.Enabled = false;
        w.Step();
        // Nothing stands between the OnDisable and OnEnable pairs, so the frame stepped while the
        // parent was off called no frame hook. No second Awake or Start appears either.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable", "p.OnDisable", "c.Update", "c.LateUpdate"], FrameCalls(calls));
        calls.Clear();
        own.Enabled = true;
        w.Step();
        Assert.Equal(["p.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], FrameCalls(calls));
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_enabled()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var p = Add(w.E.CreateObject("o"), "o", calls);
        p.Enabled = false;
        w.Step(2);
        // The unfiltered journal is compared on purpose: the second of these frames includes a
        // physics step, and a disabled component must not get FixedUpdate either.
        Assert.Equal(["o.Awake", "o.OnEnable", "o.OnDisable"], calls);
        p.Enabled = true;
        w.Step();
        // Start was only put off: it comes in the first frame after enabling, ahead of that
        // frame's Update.
        Assert.Equal(["o.Awake", "o.OnEnable", "o.OnDisable", "o.OnEnable", "o.Start", "o.Update", "o.LateUpdate"],
            FrameCalls(calls));
    }

    [Fact]
    public void A_component_added_to_a_live_object_wakes_at_once()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        w.Step();
        Add(o, "late", calls);
        Assert.Equal(["late.Awake", "late.OnEnable"], calls);
        w.Step();
        Assert.Contains("late.Start", calls);
    }

    /// <summary>Switches another object off from inside its own object's switch-off or destroy.</summary>
    sealed class Relay : Probe
    {
        public GameObject? Other;
        /// <summary>
        /// Chooses which of the two hooks switches Other off; the other hook then only records its
        /// call.
        /// </summary>
        public bool FromDestroy;
        protected internal override void OnDisable()
        {
            // Recorded before Other is switched off, so the relay's entry comes directly before
            // the entries it causes.
            base.OnDisable();
            if (!FromDestroy) Other?.SetActive(false);
        }
        protected internal override void OnDestroy()
        {
            base.OnDestroy();
            if (FromDestroy) Other?.SetActive(false);
        }
    }

    // The walks of a destroy copy each object's lists first; a walk started from a callback inside another must get
    // copies of its own, or the outer walk would go on over the inner one's objects.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroy_whose_callbacks_switch_other_objects_off_calls_every_object_once_in_order(bool fromDestroy)
    {
        var calls = new Journal();
        using var w = new TestWorld();
        // Builds a root with three children, each holding two probes and one grandchild with one
        // probe: 1 + 3 * 3 = 10 probes per tree.
        GameObject Tree(string name)
        {
            var root = w.E.CreateObject(name);
            Add(root, name, calls);
            for (int i = 0; i < 3; i++)
            {
                var child = w.E.CreateObject($"{name}{i}", root);
                Add(child, $"{name}{i}a", calls);
                Add(child, $"{name}{i}b", calls);
                Add(w.E.CreateObject($"{name}{i}x", child), $"{name}{i}x", calls);
            }
            return root;
        }
        var car = Tree("car");
        var trail = Tree("trail");
        // Added after the two probes of the first child, so its calls follow car0b in both walks.
        car.GetChild(0).AddComponent(new Relay { Id = "relay", Calls = calls, Other = trail, FromDestroy = fromDestroy });
        w.Step();
        calls.Clear();

        w.E.Destroy(car);
        w.Step();
        var off = FrameCalls(calls).Where(c => c.EndsWith("OnDisable") || c.EndsWith("OnDestroy")).ToList();
        // Switching off goes from parent to child, one branch at a time, while destroying goes
        // from child to parent: car0a comes before car0x here but after it in carGone.
        string[] carOff = ["car.OnDisable", "car0a.OnDisable", "car0b.OnDisable", "relay.OnDisable"];
        string[] trailOff = ["trail.OnDisable", "trail0a.OnDisable", "trail0b.OnDisable", "trail0x.OnDisable", "trail1a.OnDisable",
            "trail1b.OnDisable", "trail1x.OnDisable", "trail2a.OnDisable", "trail2b.OnDisable", "trail2x.OnDisable"];
        string[] carRest = ["car0x.OnDisable", "car1a.OnDisable", "car1b.OnDisable", "car1x.OnDisable", "car2a.OnDisable", "car2b.OnDisable", "car2x.OnDisable"];
        string[] carGone = ["car0x.OnDestroy", "car0a.OnDestroy", "car0b.OnDestroy", "relay.OnDestroy", "car1x.OnDestroy", "car1a.OnDestroy",
            "car1b.OnDestroy", "car2x.OnDestroy", "car2a.OnDestroy", "car2b.OnDestroy", "car.OnDestroy"];
        // The trail's ten entries must land right after the relay's own. When it acts from
        // OnDestroy, that is after all 11 of the car's OnDisable calls and the first four
        // OnDestroy calls, since the whole tree is switched off before any of it is destroyed.
        string[] expected = fromDestroy
            ? [.. carOff, .. carRest, .. carGone[..4], .. trailOff, .. carGone[4..]]
            : [.. carOff, .. trailOff, .. carRest, .. carGone];
        Assert.Equal(expected, off);
        Assert.False(car.Exists());
        Assert.True(trail.Exists());
        Assert.False(trail.ActiveSelf);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_children_first_and_reads_as_absent_afterwards()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var car = w.E.CreateObject("car");
        var probe = Add(car, "car", calls);
        var wheel = w.E.CreateObject("wheel", car);
        Add(wheel, "wheel", calls);
        w.Step();
        calls.Clear();

        w.E.Destroy(car);
        // The request only queues the car, which is why it still gets Update and LateUpdate in the
        // coming frame before its OnDisable.
        Assert.True(car.Exists());
        w.Step();
        Assert.Equal(["car.Update", "wheel.Update", "car.LateUpdate", "wheel.LateUpdate",
            "car.OnDisable", "wheel.OnDisable", "wheel.OnDestroy", "car.OnDestroy"], FrameCalls(calls));
        Assert.False(car.Exists());
        Assert.False(wheel.Exists());
        Assert.False(probe.Exists());
        Assert.DoesNotContain(car, w.E.Roots);
        calls.Clear();
        w.Step();
        Assert.Empty(calls);
        w.E.Destroy(car); // again: nothing happens
        w.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        var p = Add(o, "p", calls);
        w.Step();
        w.E.Destroy(p);
        w.Step();
        Assert.False(p.Exists());
        Assert.True(o.Exists());
        // The look-up must return null, not the destroyed instance.
        Assert.Null(o.GetComponent<Probe>());
        Assert.EndsWith("p.OnDestroy", calls[^1]);
    }

    /// <summary>
    /// At full speed 64 frames of 1/64 s make 1 s of game time; at half speed each frame adds 1/128
    /// s, so 128 are needed. The request is met in the following frame, the first to start at 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 64)]
    [InlineData(0.5f, 128)]
    public void Destroy_after_a_delay_counts_game_time(float timeScale, int frames)
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o");
        w.E.Time.TimeScale = timeScale;
        w.E.Destroy(o, 1f);
        w.Step(frames); // the frame that starts 1 s of game time later ends with it gone
        Assert.True(o.Exists());
        w.Step();
        Assert.False(o.Exists());
    }

    sealed class DestroyNote : Component
    {
        public Journal Calls = new();
        /// <summary>
        /// Records the object's name and the frame, for example "soon@4", so that one journal gives
        /// both the order and the time.
        /// </summary>
        protected internal override void OnDestroy() => Calls.Add($"{name}@{Time.FrameCount}");
    }

    [Fact]
    public void Delayed_destroys_asked_in_any_order_go_at_their_time_and_those_due_together_newest_first()
    {
        using var w = new TestWorld();
        var calls = new Journal();
        GameObject Make(string n)
        {
            var o = w.E.CreateObject(n);
            o.AddComponent<DestroyNote>().Calls = calls;
            return o;
        }
        // Frame numbers are compared relative to this one, so the count at which the world begins
        // does not matter.
        int start = w.E.Time.FrameCount;
        w.E.Destroy(Make("late"), 0.5f);
        w.E.Destroy(Make("first"), 0.1f);
        w.E.Destroy(Make("pairOld"), 0.25f);
        w.E.Destroy(Make("pairNew"), 0.25f);
        w.E.Destroy(Make("soon"), 0.05f);
        w.Step(40);
        var order = calls.Select(c => c.Split('@')[0]).ToList();
        Assert.Equal(["soon", "first", "pairNew", "pairOld", "late"], order);
        // Each at the first frame whose end has reached its time.
        var at = calls.ToDictionary(c => c.Split('@')[0], c => int.Parse(c.Split('@')[1]) - start);
        Assert.True(at["soon"] < at["first"] && at["first"] < at["pairOld"] && at["pairOld"] == at["pairNew"] && at["pairNew"] < at["late"]);
        // 0.5 s at 64 frames per second is 32 frames; the range allows one frame either side.
        Assert.InRange(at["late"], 31, 33);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var t = w.E.CreateObject("bad").AddComponent<Thrower>();
        Add(w.E.CreateObject("good"), "good", calls);
        w.Step(2);
        // Two calls in two frames: throwing does not switch the component off.
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, calls.Count(c => c == "good.Update"));
        Assert.Contains(w.Log.Warnings, l => l.Contains("Thrower") && l.Contains("boom"));
    }

    [Fact]
    public void Children_moved_out_while_their_parent_is_switched_off_or_destroyed_do_not_break_the_frame()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var car = w.E.CreateObject("car");
        car.AddComponent<Detacher>();
        var trail = w.E.CreateObject("trail", car);
        Add(trail, "trail", calls);
        Add(w.E.CreateObject("smoke", car), "smoke", calls);
        // A child that leaves by itself while its parent goes, with a sibling after it.
        var cop = w.E.CreateObject("cop");
        var sparks = w.E.CreateObject("sparks", cop);
        sparks.AddComponent<SelfDetacher>();
        Add(w.E.CreateObject("siren", cop), "siren", calls);
        w.Step();
        // Both trees go in the same step, so each case of children leaving has to work beside the
        // other.
        w.E.Destroy(cop);

        w.E.Destroy(car);
        w.Step();
        Assert.False(car.Exists());
        // The siren comes after the sparks in the child list, so it would be missed if the sparks'
        // departure shifted the list under the walk.
        Assert.Contains("siren.OnDestroy", calls);
        // Switching off comes before destroying, so a child detached in OnDisable is out of the
        // tree in time to survive, and is now an active root.
        Assert.True(trail.Exists());
        Assert.True(trail.ActiveInHierarchy);
        Assert.Contains(trail, w.E.Roots);
        calls.Clear();
        w.Step();
        Assert.Contains("trail.Update", calls);
        Assert.Contains("smoke.Update", calls);
        Assert.True(sparks.Exists());
        Assert.DoesNotContain("siren.Update", calls);
    }

    [Fact]
    public void An_object_that_hides_itself_while_waking_keeps_its_children_asleep()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        // The batch puts off waking until the child is attached. Without it the panel would hide
        // itself as soon as SelfHider was added, and the child would simply be created under an
        // inactive parent.
        w.E.Batch(() =>
        {
            var panel = w.E.CreateObject("panel");
            panel.AddComponent<SelfHider>();
            Add(w.E.CreateObject("child", panel), "child", calls);
        });
        w.Step();
        Assert.Empty(calls);
    }

    /// <summary>Has a helper that shares its name with a frame hook.</summary>
    sealed class Overloaded : Component
    {
        public float Moved;
        public void Update(float dt) => Moved += dt;
        /// <summary>
        /// Moved grows only if the engine calls this parameterless override, which passes the frame
        /// time on to the helper.
        /// </summary>
        protected internal override void Update() => Update(Time.DeltaTime);
    }

    [Fact]
    public void A_helper_named_like_a_hook_does_not_hide_the_hook()
    {
        using var w = new TestWorld();
        var o = w.E.CreateObject("o").AddComponent<Overloaded>();
        w.Step(4);
        // Exact equality is possible because 1/64 and its small multiples have exact float values:
        // four frames give 0.0625.
        Assert.Equal(4 * TestWorld.Frame, o.Moved);
    }

    [Fact]
    public void A_batch_wakes_everything_it_built_together_including_children_of_live_objects()
    {
        var calls = new Journal();
        using var w = new TestWorld();
        var live = w.E.CreateObject("live");
        Probe? second = null;
        w.E.Batch(() =>
        {
            var first = Add(w.E.CreateObject("first"), "first", calls);
            second = Add(w.E.CreateObject("second", live), "second", calls);
            Assert.Empty(calls); // nothing wakes before the whole batch is in place
        });
        // Waking follows the order of creation, even though the second object hangs under one that
        // was already live.
        Assert.Equal(["first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable"], calls);
        w.Step();
        // Exactly one call: the object is reachable both through the batch and through its live
        // parent, and must not be registered twice.
        Assert.Equal(1, calls.Count(c => c == "second.Update"));
    }
}
