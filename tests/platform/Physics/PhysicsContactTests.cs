/*
 * Runs small scenes in a headless engine and compares the ordered log of contact reports with the
 * exact lines expected. Colliders are placed through PhysicsFixture, ContactRecorder components
 * append "kind:self>other" lines to one shared list, and a StepCounter tells when a fixed step has
 * really run, since a frame may hold none. Most tests place, listen, step and compare, then clear
 * the list, change one thing and step again. Where several pairs report in one step, the order in
 * which the colliders were made decides the expected order, so moving a line of set-up can break a
 * test.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

public class PhysicsContactTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the list starts empty.
    /// Recorders on different objects write to the same list, which makes the order between
    /// receivers visible.
    /// </summary>
    readonly List<string> events = new();

    /// <summary>
    /// Returns the recorder so that a test can hook OnEnter or switch it off.
    /// </summary>
    ContactRecorder Listen(Collider c)
    {
        var r = c.gameObject.AddComponent<ContactRecorder>();
        r.Sink = events;
        return r;
    }

    /// <summary>Steps frames until exactly one more fixed step has run.</summary>
    static void OneStep(PhysicsFixture f, StepCounter counter)
    {
        // The target is relative to the present count, so this works at any point of a test. A
        // frame of 1/64 s is shorter than a step of 0.02 s, so one frame holds at most one step
        // and the count cannot overshoot.
        int target = counter.Steps + 1;
        Assert.True(f.Host.StepUntil(() => counter.Steps >= target, 10));
    }

    /// <summary>
    /// The clock lives on an object without a collider, so it takes no part in contacts. A test
    /// that loads a scene and goes on using OneStep must keep this object across scenes, or the
    /// count stops.
    /// </summary>
    static StepCounter Counter(PhysicsFixture f) => f.Engine.CreateObject("clock").AddComponent<StepCounter>();

    [Fact]
    public void Trigger_overlap_enters_then_stays_every_step_then_exits_once()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        // Unit boxes reach 0.5 from their centres, so along one axis two of them touch while the
        // centres are at most 1 apart: 0.9 touches, 1.1 and 5 do not.
        var gate = f.Box("gate", Vector3.Zero, trigger: true);
        var car = f.Box("car", V(5, 0, 0));
        Listen(gate);
        Listen(car);
        f.Host.Step(10);
        Assert.Empty(events);

        car.gameObject.Position = V(0.9f, 0, 0);
        int before = clock.Steps;
        // 25 frames alone make only 19.5 steps. The 10 frames before ran 7 steps and left 0.01625
        // s over; all 35 frames make 0.546875 s, which is 27 steps, so 20 fall after the move.
        f.Host.Step(25); // 25 frames of 1/64 s hold 20 steps of 0.02 s
        int steps = clock.Steps - before;
        Assert.Equal(20, steps);

        var expected = new List<string> { "enter:gate>car", "enter:car>gate" };
        // The step that enters also reports a stay, so 20 steps give 20 stays for each side, not
        // 19.
        for (int i = 0; i < steps; i++) expected.AddRange(["stay:gate>car", "stay:car>gate"]);
        Assert.Equal(expected, events);

        events.Clear();
        car.gameObject.Position = V(1.1f, 0, 0);
        OneStep(f, clock);
        Assert.Equal(["exit:gate>car", "exit:car>gate"], events);
        // More steps while apart must add nothing: the exit is reported once and not repeated.
        f.Host.Step(20);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Contacts_ending_in_one_step_exit_in_pair_order_after_the_stays_whatever_order_they_began_in()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        // Made in this order, so the ids run a, b, c, car; they begin touching the car in the order c, a, b.
        var a = f.Box("a", V(20, 0, 0), trigger: true);
        var b = f.Box("b", V(40, 0, 0), trigger: true);
        var c = f.Box("c", V(60, 0, 0), trigger: true);
        // Three units wide, the car spans x from -1.5 to 1.5, so it holds a, b and c at its centre
        // and still touches "stay" at x = 1. The triggers overlap one another too, but only the
        // car listens.
        var car = f.Box("car", V(0, 0, 30), V(3, 1, 1));
        var stay = f.Box("stay", V(0, 0, 50), trigger: true);
        Listen(car);
        // One step for each move, so the three contacts begin in three different steps. If exits
        // followed the age of the contacts, c would come first below.
        foreach (var t in new[] { c, a, b })
        {
            t.gameObject.Position = V(0, 0, 30);
            OneStep(f, clock);
        }
        stay.gameObject.Position = V(1, 0, 30);
        OneStep(f, clock);
        events.Clear();

        // All three leave at once; the one that stays keeps reporting first.
        foreach (var t in new[] { a, b, c }) t.gameObject.Position = V(0, 0, -30);
        OneStep(f, clock);
        Assert.Equal(["stay:car>stay", "exit:car>a", "exit:car>b", "exit:car>c"], events);
    }

    [Fact]
    public void Solids_report_collision_begin_once_for_each_touch()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var wall = f.Box("wall", Vector3.Zero, size: V(1, 2, 10));
        // The wall's face is at x = 0.5 and the sphere's nearest point is 1 - 0.5 = 0.5, so the
        // gap is exactly zero.
        var car = f.Sphere("car", V(1, 0, 0), radius: 0.5f); // touching counts
        Listen(wall);
        Listen(car);

        f.Host.Step(30);
        Assert.Equal(["hit:wall>car", "hit:car>wall"], events);

        // A whole step must run while the two are apart, or the old contact would simply go on and
        // no second hit would come. The return is to z = 4, still within the wall's length of -5
        // to 5, so it is the same pair touching at another spot.
        car.gameObject.Position = V(3, 0, 0);
        OneStep(f, clock);
        car.gameObject.Position = V(0.8f, 0, 4);
        OneStep(f, clock);
        f.Host.Step(10);
        Assert.Equal(["hit:wall>car", "hit:car>wall", "hit:wall>car", "hit:car>wall"], events);
    }

    /// <summary>
    /// A unit box turned by 45 degrees reaches sqrt(0.5), about 0.707, along x. Against a plain box
    /// the limit is 0.5 + 0.707 = 1.207, so 1.1 touches and 1.3 does not. Two turned boxes at (1.2,
    /// 1.2) have overlapping bounds, since 1.2 is below 1.414, but their facing sides need the
    /// centres within 1 along the diagonal and they are 1.697 apart; at (0.6, 0.6) that distance is
    /// 0.849 and they touch.
    /// </summary>
    [Theory]
    [InlineData("faces overlap", 0f, 0f, 0.9f, 0f, 0f, true)]
    [InlineData("faces apart", 0f, 0f, 1.1f, 0f, 0f, false)]
    [InlineData("turned corner reaches", 45f, 0f, 1.1f, 0f, 0f, true)]
    [InlineData("turned corner falls short", 45f, 0f, 1.3f, 0f, 0f, false)]
    [InlineData("two diamonds side by side, bounds overlapping", 45f, 45f, 1.2f, 0f, 1.2f, false)]
    [InlineData("two diamonds closer", 45f, 45f, 0.6f, 0f, 0.6f, true)]
    public void Boxes_touch_only_where_their_shapes_do(string name, float yawA, float yawB, float x, float y, float z, bool touching)
    {
        using var f = new PhysicsFixture();
        f.Box("a", Vector3.Zero, euler: V(0, yawA, 0));
        f.Box("b", V(x, y, z), euler: V(0, yawB, 0));
        // Asks the world for its pairs directly, so no frame has to run. The case name is the
        // failure message.
        Assert.True(touching == (f.Physics.OverlappingPairs().Count == 1), name);
    }

    [Theory]
    [InlineData(-0.1f, true)]
    [InlineData(0.1f, false)]
    public void Crossed_edges_are_separated_only_by_the_axis_across_both(float gap, bool touching)
    {
        // A's top edge runs along z, B's bottom edge along x; no face of either box can tell them apart. The pair is
        // tilted as a whole so that their bounds overlap either way.
        using var f = new PhysicsFixture();
        var tilt = f.Engine.CreateObject("tilt");
        tilt.LocalEulerAngles = V(30, 40, 20);
        var a = f.Box("a", Vector3.Zero, size: V(2, 2, 2), euler: V(0, 0, 45), parent: tilt);
        // A box of side 2 turned by 45 degrees has its edge sqrt(2) from its centre, so the two
        // edges meet when the centres are 2 * sqrt(2) apart. The gap is added to that: -0.1 sinks
        // them into each other by 0.1 and 0.1 holds them apart.
        var b = f.Box("b", V(0, 2 * MathF.Sqrt(2) + gap, 0), size: V(2, 2, 2), euler: V(45, 0, 0), parent: tilt);
        // Guards the test itself. If the bounds were apart, the separated case would pass without
        // the edge axis ever being needed.
        Assert.True(Narrow.BoundsOverlap(a.ComputeShape(), b.ComputeShape()));
        Assert.Equal(touching, f.Physics.OverlappingPairs().Count == 1);
    }

    [Fact]
    public void No_contacts_while_time_is_stopped()
    {
        using var f = new PhysicsFixture();
        var pickup = f.Sphere("pickup", Vector3.Zero, trigger: true);
        Listen(pickup);
        // Set before the first frame, so the contact cannot have begun already when the clock is
        // stopped.
        f.Engine.Time.TimeScale = 0f;
        f.Box("car", V(0.5f, 0, 0));

        f.Host.Step(50);
        Assert.Empty(events);
        Assert.True(f.Physics.Raycast(V(-5, 0, 0), Vector3.UnitX, out _)); // queries still answer

        f.Engine.Time.TimeScale = 1f;
        // Two frames make 0.03125 s, enough for one step and not for two: one enter and one stay.
        f.Host.Step(2);
        Assert.Equal(["enter:pickup>car", "stay:pickup>car"], events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Callback_that_removes_the_other_object_ends_the_contact_cleanly(bool destroy)
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var mine = f.Box("mine", Vector3.Zero, trigger: true);
        var car = f.Box("car", V(0.5f, 0, 0));
        // The recorder notes the enter before it calls this hook, so "enter:mine>car" is in the
        // list whichever way the car is then removed.
        Listen(mine).OnEnter = (self, other) =>
        {
            if (destroy) self.Engine!.Destroy(other.gameObject);
            else other.gameObject.SetActive(false);
        };
        Listen(car);

        OneStep(f, clock);
        // Destruction waits for the end of the frame, so the car still hears this step; switched off, it hears nothing.
        Assert.Equal(destroy
            ? ["enter:mine>car", "enter:car>mine", "stay:mine>car", "stay:car>mine"]
            : ["enter:mine>car"], events);

        events.Clear();
        // The next step finds the car's collider gone and ends the contact. Only "mine" can hear
        // that, and the 10 frames after it show that the exit is not repeated.
        OneStep(f, clock);
        f.Host.Step(10);
        Assert.Equal(["exit:mine>car"], events);
        Assert.Empty(f.Log.Warnings);
        Assert.Equal(destroy, car.IsDestroyed);
    }

    [Fact]
    public void Clone_of_a_live_object_has_contacts_of_its_own()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        // The zone spans x from -5 to 5, so the car at -2 and the copy at 2 both lie in it without
        // touching each other.
        var zone = f.Box("zone", Vector3.Zero, size: V(10, 1, 10), trigger: true);
        Listen(zone);
        var car = f.Box("car", V(-2, 0, 0));
        OneStep(f, clock);
        events.Clear();

        // The car is already in contact when it is copied. Had the copy taken over that contact,
        // it would report a stay without an enter first.
        var copy = f.Engine.Instantiate(car.gameObject, V(2, 0, 0), Quaternion.Identity);
        OneStep(f, clock);
        Assert.Equal(["stay:zone>car", "enter:zone>car(Clone)", "stay:zone>car(Clone)"], events);

        events.Clear();
        f.Engine.Destroy(copy);
        OneStep(f, clock);
        OneStep(f, clock);
        // The copy is still there during the next step and gone at the end of that frame.
        Assert.Equal(["stay:zone>car", "stay:zone>car(Clone)", "stay:zone>car", "exit:zone>car(Clone)"], events);
    }

    [Fact]
    public void Throwing_receiver_is_logged_and_the_others_still_hear()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        // Added ahead of the recorder on the same object, so both are due the same reports and the
        // exception must not cost the recorder its share.
        zone.gameObject.AddComponent<ThrowingReceiver>();
        Listen(zone);
        var car = f.Box("car", V(0.5f, 0, 0));
        Listen(car);

        f.Host.Step(2);

        Assert.Equal(["enter:zone>car", "enter:car>zone", "stay:zone>car", "stay:car>zone"], events);
        // One step gives one enter and one stay, and the receiver throws on both, so two warnings.
        Assert.Equal(2, f.Log.Warnings.Count);
        Assert.All(f.Log.Warnings, w => Assert.Contains("ThrowingReceiver on 'zone' failed", w));
    }

    [Fact]
    public void Colliders_on_one_object_do_not_touch_each_other_but_a_child_does()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var body = f.Box("body", Vector3.Zero);
        // A trigger sphere around the same centre as the solid box. The two overlap fully, so only
        // their sharing one object keeps them from reporting.
        body.gameObject.AddComponent<SphereCollider>().IsTrigger = true;
        Listen(body);
        f.Host.Step(5);
        Assert.Empty(events);

        // Solid against solid gives the hit, solid against the trigger sphere gives the enter and
        // stay. The bumper has no recorder, so only the body's side is listed.
        f.Box("bumper", V(0, 0, 0.5f), parent: body.gameObject);
        OneStep(f, clock);
        // The bumper touches the body's box and its trigger sphere: one report of each kind.
        Assert.Equal(["hit:body>bumper", "enter:body>bumper", "stay:body>bumper"], events);
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_contacts_and_disabled_receivers_hear_nothing()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        var car = f.Box("car", V(0.5f, 0, 0));
        var deaf = Listen(zone);
        Listen(car);
        // Only the receiver is off; the zone's collider still takes part, so the contact begins
        // and the car hears it.
        deaf.Enabled = false;
        OneStep(f, clock);
        Assert.Equal(["enter:car>zone", "stay:car>zone"], events);

        events.Clear();
        // The recorder will now hear an exit for a contact whose enter it missed, because contacts
        // belong to the colliders and not to whoever was listening.
        deaf.Enabled = true;
        zone.Enabled = false; // the object stays active, so its other components hear the exit
        OneStep(f, clock);
        Assert.Equal(["exit:zone>car", "exit:car>zone"], events);

        events.Clear();
        // The earlier switching off ended the contact, so switching on begins a new one with an
        // enter, although nothing has moved.
        zone.Enabled = true;
        OneStep(f, clock);
        Assert.Equal(["enter:zone>car", "enter:car>zone", "stay:zone>car", "stay:car>zone"], events);

        events.Clear();
        zone.gameObject.SetActive(false); // switched off objects hear nothing
        OneStep(f, clock);
        Assert.Equal(["exit:car>zone"], events);
    }

    [Fact]
    public void Scene_load_starts_contacts_afresh()
    {
        using var f = new PhysicsFixture();
        f.Engine.RegisterScene("play", _ => { });
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        var car = f.Box("car", V(0.5f, 0, 0));
        // Overlaps the zone as well but is not kept, so the load destroys it. An old contact
        // carried past the load would show up as an exit from it.
        var doomed = f.Box("doomed", V(-0.5f, 0, 0));
        f.Engine.KeepAcrossScenes(zone.gameObject);
        f.Engine.KeepAcrossScenes(car.gameObject);
        Listen(zone);
        f.Host.Step(2);
        events.Clear();

        f.Engine.LoadSceneNow("play");
        // Neither the zone nor the car has moved, yet an enter is expected again and no exit
        // before it: the load drops the known contacts silently.
        f.Host.Step(2);

        Assert.True(doomed.IsDestroyed);
        Assert.Equal(["enter:zone>car", "stay:zone>car"], events);
    }

    [Fact]
    public void Turning_a_trigger_solid_while_touching_ends_its_contact_and_begins_a_collision_and_back()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        var car = f.Box("car", V(0.5f, 0, 0));
        Listen(zone);
        Listen(car);
        OneStep(f, clock);
        events.Clear();

        zone.IsTrigger = false;
        // The first step ends the trigger contact and then begins the collision, exits before
        // hits. The second shows that a lasting solid contact adds nothing.
        OneStep(f, clock);
        OneStep(f, clock);
        Assert.Equal(["exit:zone>car", "exit:car>zone", "hit:zone>car", "hit:car>zone"], events);

        events.Clear();
        // The way back reports no end for the collision; only the trigger's enters and stays
        // appear.
        zone.IsTrigger = true;
        OneStep(f, clock);
        Assert.Equal(["enter:zone>car", "enter:car>zone", "stay:zone>car", "stay:car>zone"], events);
    }

    [Fact]
    public void A_scene_load_from_a_contact_stops_that_steps_reports_and_the_next_step_starts_afresh()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        f.Engine.KeepAcrossScenes(clock.gameObject);
        f.Engine.RegisterScene("play", _ => { });
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        var car = f.Box("car", V(0.5f, 0, 0));
        var other = f.Box("other", V(0.4f, 0, 0.2f), trigger: true);
        foreach (var c in new Collider[] { zone, car, other }) f.Engine.KeepAcrossScenes(c.gameObject);
        // The hook runs again for the enters of the next step. Without this flag each of them
        // would load the scene once more and cut that step's reports short too.
        bool loaded = false;
        Listen(zone).OnEnter = (_, _) =>
        {
            if (loaded) return;
            loaded = true;
            f.Engine.LoadSceneNow("play");
        };
        Listen(car);
        Listen(other);
        OneStep(f, clock);
        // The load came in the first report: the car, the other trigger and the stays of that step never heard.
        Assert.Equal(["enter:zone>car"], events);

        events.Clear();
        OneStep(f, clock);
        var expected = new List<string>();
        // All three overlap one another, which gives three pairs in creation order. Each new pair
        // sends both enters and both stays before the next pair has its turn.
        foreach (var (a, b) in new[] { ("zone", "car"), ("zone", "other"), ("car", "other") })
            expected.AddRange([$"enter:{a}>{b}", $"enter:{b}>{a}", $"stay:{a}>{b}", $"stay:{b}>{a}"]);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void Every_trigger_contact_that_ends_in_a_step_hears_its_exit()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var zone = f.Box("zone", Vector3.Zero, size: V(4, 1, 4), trigger: true);
        // The zone reaches 2 from its centre, so both cars are inside, and they stand 2 apart, so
        // they do not touch each other. Both then leave in the same step.
        var cars = new[] { f.Box("car1", V(1, 0, 0)), f.Box("car2", V(-1, 0, 0)) };
        Listen(zone);
        OneStep(f, clock);
        events.Clear();
        foreach (var c in cars) c.gameObject.Position += V(0, 0, 10);
        OneStep(f, clock);
        Assert.Equal(["exit:zone>car1", "exit:zone>car2"], events);
    }

    /// <summary>Loads a scene on the first report of one kind.</summary>
    sealed class LoaderOn : Component
    {
        /// <summary>
        /// Must be one of the four words the handlers below pass. It is set after the component is
        /// added, so that has to happen before the next step runs.
        /// </summary>
        public string Kind = "";
        /// <summary>
        /// Set before the load, so the scene is loaded at most once even if further reports arrive.
        /// </summary>
        bool done;

        void Maybe(string kind)
        {
            if (done || kind != Kind) return;
            done = true;
            Engine!.LoadSceneNow("play");
        }

        protected internal override void OnTriggerEnter(Collider other) => Maybe("enter");
        protected internal override void OnTriggerStay(Collider other) => Maybe("stay");
        protected internal override void OnTriggerExit(Collider other) => Maybe("exit");
        protected internal override void OnCollisionEnter(Collider other) => Maybe("hit");
    }

    [Theory]
    [InlineData("hit", "hit:zone>car")]
    [InlineData("stay", "stay:zone>car")]
    [InlineData("exit", "exit:zone>car")]
    public void Nothing_more_of_a_step_is_reported_after_a_contact_loads_a_scene(string kind, string heard)
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        f.Engine.KeepAcrossScenes(clock.gameObject);
        f.Engine.RegisterScene("play", _ => { });
        // Only a pair of solids reports a hit, so the zone is solid in that case and a trigger in
        // the others.
        var zone = f.Box("zone", Vector3.Zero, trigger: kind != "hit");
        var car = f.Box("car", V(0.5f, 0, 0));
        // Touches both, in pairs that come after the zone and the car's.
        var other = f.Box("other", V(0, 0, -0.9f), trigger: true);
        foreach (var c in new Collider[] { zone, car, other })
        {
            f.Engine.KeepAcrossScenes(c.gameObject);
            Listen(c);
        }
        // A hit comes only on first touch, so that case must not run a step before the loader is
        // in place.
        if (kind != "hit")
        {
            // Touching already: the load comes on a stay or an exit of a known contact.
            OneStep(f, clock);
            events.Clear();
        }
        // Added after the zone's recorder, which therefore notes the report before the load
        // happens. It also has to come after the step above, or the "stay" case would load there,
        // on the first stay.
        zone.gameObject.AddComponent<LoaderOn>().Kind = kind;
        if (kind == "exit")
        {
            // The two leave in opposite directions, so every pair ends in this one step and
            // several exits are due. Only the first may be heard.
            car.gameObject.Position = V(10, 0, 0);
            other.gameObject.Position = V(-10, 0, 0);
        }
        OneStep(f, clock);
        Assert.Equal([heard], events);
    }

    [Fact]
    public void A_collider_switched_off_by_an_earlier_report_of_the_step_is_not_reported()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        var car = f.Box("car", V(0.5f, 0, 0));
        var other = f.Box("other", V(-0.5f, 0, 0));
        // The car was made before "other", so the zone's pair with the car reports first, and
        // "other" is off before its own pair has its turn.
        Listen(zone).OnEnter = (_, c) =>
        {
            if (c == car) other.Enabled = false;
        };
        Listen(other);
        OneStep(f, clock);
        Assert.DoesNotContain(events, e => e.Contains("other"));
        // The contact that was held back does not count as begun, so after switching on its enter
        // is still delivered.
        other.Enabled = true;
        OneStep(f, clock);
        Assert.Contains("enter:zone>other", events);
    }

    [Fact]
    public void An_engine_shut_down_by_a_contact_callback_sends_none_of_the_step_s_later_reports()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        f.Box("car", V(0.5f, 0, 0));
        var other = f.Box("other", V(-0.5f, 0, 0));
        Listen(zone).OnEnter = (self, _) => self.Engine!.Dispose();
        Listen(other);
        // The clock must count this step before the callback shuts the engine down, or OneStep
        // would fail for want of a step.
        OneStep(f, clock);
        // Nothing is switched off or destroyed, but nothing takes part in a shut-down engine.
        Assert.Equal(["enter:zone>car"], events);
    }

    [Fact]
    public void A_receiver_added_by_a_contact_callback_misses_the_report_that_added_it()
    {
        using var f = new PhysicsFixture();
        var clock = Counter(f);
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        f.Box("car", V(0.5f, 0, 0));
        var late = new List<string>();
        // The enter under way goes only to the receivers present when it began, but the stay of
        // the same step already reaches the new one. A list of its own keeps its lines apart from
        // the first recorder's.
        Listen(zone).OnEnter = (self, _) => self.gameObject.AddComponent<ContactRecorder>().Sink = late;
        OneStep(f, clock);
        Assert.Equal(["stay:zone>car"], late);
    }

    [Fact]
    public void Steps_and_queries_allocate_nothing_once_warm()
    {
        using var f = new PhysicsFixture();
        var movers = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            // Whole-number division gives the row: ten columns and six rows, 1.5 apart, so i = 23
            // stands at x = 4.5, z = 3. At rest unit boxes on this grid do not touch one another.
            var c = f.Box("b" + i, V(i % 10 * 1.5f, 0, i / 10 * 1.5f), trigger: i % 3 == 0);
            c.gameObject.AddComponent<ContactRecorder>(); // no sink: hears without writing
            if (i % 4 == 0) movers.Add(c.gameObject);
        }
        // The ground's top is at y = 0 and the boxes reach down to -0.5, so each of them stays in
        // contact with it throughout.
        f.Box("ground", V(0, -0.5f, 0), size: V(1000, 1, 1000));
        // Room for 64 is more than the 61 colliders here, so the list itself never has to grow.
        var results = new List<Collider>(64);

        void Round(int k)
        {
            // Even rounds shift the movers by 3, which is two columns and so onto places of the
            // grid, and odd rounds bring them back. Contacts therefore begin and end in the
            // measured rounds as well as last.
            foreach (var m in movers) m.Position += new Vector3(k % 2 == 0 ? 3f : -3f, 0, 0);
            for (int r = 0; r < 20; r++)
            {
                f.Physics.Raycast(V(r, 0.5f, -5), Vector3.UnitZ, out _, 50f);
                f.Physics.Raycast(V(r, 50, r), -Vector3.UnitY, out _, 100f);
            }
            f.Physics.OverlapSphere(V(5, 0, 5), 3f, results);
            // Steps the physics alone, so that what the rest of a frame may allocate is not
            // counted.
            f.Physics.Step();
        }

        // These rounds let buffers reach their full size and methods get compiled. The count is
        // even, so the measured rounds start from the same positions.
        for (int k = 0; k < 20; k++) Round(k);
        // Counts this thread only, so tests running on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++) Round(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);
}
