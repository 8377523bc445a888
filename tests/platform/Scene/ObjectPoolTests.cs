/*
 * Checks that a template marked Pooled gives copies that can't be told from fresh clones, even
 * though the same objects are handed out again after Destroy. Each test builds a template in a new
 * TestWorld, spawns from it and changes or destroys the copies. It then steps the world, because a
 * destroyed copy comes back only through a later step. Spawning again shows by reference whether a
 * copy was reused, and by its fields whether it was refilled. Effect builds the template for the
 * callback, shape and sweep tests, and its probes write into one Journal; the small components
 * further down carry the fields or behaviour that single tests need.
 */
using System.Collections;
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class ObjectPoolTests
{
    /// <summary>An effect with state of every kind a life changes: fields, lists, references, sequences, calls.</summary>
    sealed class Spark : Probe
    {
        public int Hits;
        public List<int> Seen = new();
        public GameObject? Tail;
        public GameObject? Outside;
        public float Lifetime = 1f;
        public int Ticks;

        /// <summary>
        /// Logs the fields as Awake sees them, so the fresh and the pooled log agree only if the
        /// refill is done before Awake runs again. A late refill would log hits=7 seen=1 here
        /// instead of hits=0 seen=0.
        /// </summary>
        protected internal override void Awake()
        {
            base.Awake();
            Calls.Add($"{Id}.Awake hits={Hits} seen={Seen.Count} tail={Tail?.Name} active={Tail?.ActiveSelf}");
        }

        /// <summary>
        /// Leaves three things pending in the engine: a destroy, a delayed call and an endless
        /// coroutine. Script ends the first life before the first two are due, so all three must
        /// end with that life and begin again at the next Start.
        /// </summary>
        protected internal override void Start()
        {
            base.Start();
            // Lifetime is read once, here. If the 99 that Script sets in the first life were still
            // there in the second, that copy would outlive the last check at 1.31 s.
            Destroy(gameObject, Lifetime);
            Invoke(nameof(Tick), 0.5f);
            StartCoroutine(Count());
        }

        protected internal override void OnCloned(CloneMap map) => Calls.Add($"{Id}.OnCloned tail={map.Remap(Tail!).Name}");

        /// <summary>
        /// Adds 100 against the coroutine's 1, so one total tells them apart: 143 is one delayed
        /// call and 43 coroutine steps, while a call left over from the first life would make it
        /// 243.
        /// </summary>
        void Tick() => Ticks += 100;

        IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Builds a template with a part for each state a reuse has to restore: an active child, an
    /// inactive child, a disabled component and a particle system. The Ids become the first word of
    /// the log lines, and ReplaceProbe looks for the Id "quiet", so the two must change together.
    /// </summary>
    static GameObject Effect(Engine e, Journal calls, GameObject outside, bool pooled)
    {
        var t = e.CreateTemplate("Spark");
        t.Pooled = pooled;
        t.Tag = "fx";
        var s = t.AddComponent<Spark>();
        s.Calls = calls;
        s.Id = "root";
        s.Outside = outside;
        var tail = e.CreateObject("Tail", t);
        tail.LocalPosition = new Vector3(0, 1, 0);
        s.Tail = tail;
        var p = tail.AddComponent<Probe>();
        p.Calls = calls;
        p.Id = "tail";
        var off = e.CreateObject("Off", t);
        off.SetActive(false);
        var q = off.AddComponent<Probe>();
        q.Calls = calls;
        q.Id = "off";
        var quiet = t.AddComponent<Probe>();
        quiet.Calls = calls;
        quiet.Id = "quiet";
        quiet.Enabled = false;
        var ps = t.AddComponent<ParticleSystem>();
        ps.Looping = false;
        // Five in one burst, under the limit of 8, leaves room for particles of an earlier life to
        // show as more than 5 in Script's count.
        ps.StartBurst = 5;
        ps.MaxParticles = 8;
        return t;
    }

    /// <summary>Spawns, lets the copy live and changes everything it can, destroys it early, spawns again.</summary>
    static List<string> Script(bool pooled, out GameObject first, out GameObject second)
    {
        // The same steps run for both values of pooled, so the two logs can be compared line by
        // line. Whether the object was reused is told only through the out parameters, never in
        // the log, where it would make the runs differ.
        using var w = new TestWorld();
        var calls = new Journal();
        var outside = w.E.CreateObject("Outside");
        var t = Effect(w.E, calls, outside, pooled);
        first = w.E.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity);
        // Long enough for Start and some coroutine steps, but short of the call due 0.5 s after
        // Start, which is therefore still pending when the copy is destroyed.
        w.Step(10);
        var s = first.GetComponent<Spark>()!;
        s.Hits = 7;
        s.Seen.Add(3);
        s.Tail!.SetActive(false);
        // The child is switched off before the reference to it is dropped, so both the child's own
        // flag and this field need restoring.
        s.Tail = null;
        s.Outside = first;
        s.Lifetime = 99f;
        s.Enabled = false;
        first.Position = new Vector3(40, 0, 0);
        first.Name = "renamed";
        w.E.Destroy(first);
        w.Step();
        calls.Add("-- again");
        second = w.E.Instantiate(t, new Vector3(6, 0, 0), Quaternion.Identity);
        w.Step(3);
        var s2 = second.GetComponent<Spark>()!;
        // The template's tail has the same name as the copy's, so the name alone proves nothing;
        // comparing its parent with the copy does.
        calls.Add($"state hits={s2.Hits} seen={s2.Seen.Count} tail={s2.Tail?.Name}:{ReferenceEquals(s2.Tail?.Parent, second)} "
            + $"outside={ReferenceEquals(s2.Outside, outside)} enabled={s2.Enabled} name={second.Name} tag={second.Tag} "
            + $"at={second.Position} tail at={second.Find("Tail")!.Position} off={second.Find("Off")!.ActiveSelf} "
            + $"particles={second.GetComponent<ParticleSystem>()!.ParticleCount} list shared={ReferenceEquals(s2.Seen, t.GetComponent<Spark>()!.Seen)}");
        // The first life's delayed destroy (due at 1.02 s) and its delayed call are not this life's; this life's are.
        w.Step(40);
        // The labels are world time at 1/64 s a step: 10 + 1 + 3 + 40 = 54 steps make 0.84 s. The
        // second life starts in step 12, at 0.19 s, so its delayed call is due near 0.69 s and its
        // destroy near 1.19 s. The check at step 70 (1.09 s) thus falls after the first life's due
        // time but before this one's, and the one at step 84 (1.31 s) after both.
        calls.Add($"at 0.84s alive={second.Exists()} ticks={s2.Ticks}");
        w.Step(16);
        calls.Add($"at 1.09s alive={second.Exists()}");
        w.Step(14);
        calls.Add($"at 1.31s alive={second.Exists()}");
        return calls.ToList();
    }

    [Fact]
    public void A_reused_copy_gets_the_callbacks_and_state_of_a_fresh_clone()
    {
        var fresh = Script(pooled: false, out var freshFirst, out var freshSecond);
        var pooled = Script(pooled: true, out var pooledFirst, out var pooledSecond);
        // Comparing whole logs covers the order of callbacks too. The literal lines below keep the
        // test from passing when both runs go wrong in the same way.
        Assert.Equal(fresh, pooled);
        Assert.NotSame(freshFirst, freshSecond);
        // Reused, not cloned again.
        Assert.Same(pooledFirst, pooledSecond);
        // The tail's <6, 1, 0> is the second spawn point plus its local (0, 1, 0), with nothing
        // left of the first life's move to x = 40.
        Assert.Contains("state hits=0 seen=0 tail=Tail:True outside=True enabled=True name=Spark(Clone) tag=fx at=<6, 0, 0> "
            + "tail at=<6, 1, 0> off=False particles=5 list shared=False", pooled);
        Assert.Contains("at 0.84s alive=True ticks=143", pooled);
        Assert.Contains("at 1.09s alive=True", pooled);
        Assert.Contains("at 1.31s alive=False", pooled);
    }

    /// <summary>
    /// Each string must match a case of the switch, or the scene check after it. One that matches
    /// nothing changes nothing, so the copy would be reused and NotSame would fail.
    /// </summary>
    [Theory]
    [InlineData("child destroyed")]
    [InlineData("child moved out")]
    [InlineData("child added")]
    [InlineData("children reordered")]
    [InlineData("component added")]
    [InlineData("component replaced")]
    [InlineData("template changed")]
    [InlineData("template children reordered")]
    [InlineData("template component replaced")]
    [InlineData("template changed and copied since")]
    [InlineData("destroyed while under another object")]
    [InlineData("scene loaded")]
    public void A_copy_whose_shape_changed_is_not_handed_out_again(string change)
    {
        using var w = new TestWorld();
        var t = Effect(w.E, new Journal(), w.E.CreateObject("Outside"), pooled: true);
        var first = w.E.Instantiate(t);
        w.Step();
        switch (change)
        {
            case "child destroyed": w.E.Destroy(first.Find("Tail")); break;
            case "child moved out": first.Find("Tail")!.SetParent(null); break;
            case "child added": w.E.CreateObject("Extra", first); break;
            // Neither the number nor the kinds of children change here, only their order, so
            // comparing counts would not notice it.
            case "children reordered": MoveToEnd(first.Find("Tail")!); break;
            case "component added": first.AddComponent<Probe>(); break;
            case "component replaced": ReplaceProbe(w.E, first); break;
            case "template changed": w.E.CreateObject("Extra", t); break;
            case "template children reordered": MoveToEnd(t.Find("Tail")!); break;
            case "template component replaced": ReplaceProbe(w.E, t); break;
            case "template changed and copied since":
                // The pool has the new shape when the old copy comes back: that copy is of the old one.
                w.E.CreateObject("Extra", t);
                w.E.Instantiate(t);
                break;
            case "destroyed while under another object":
                // It keeps that parent: handed out again, it would not be a root.
                first.SetParent(w.E.CreateObject("Holder"));
                break;
        }
        // Destroys of a child or component are still pending after the switch. This step carries
        // them out, so the copy already has its changed shape when it is destroyed itself.
        w.Step();
        w.E.Destroy(first);
        w.Step();
        // The load comes after the copy's destroy has been carried out, so this case is about a
        // copy that is already back, not one refused on its return.
        if (change == "scene loaded") w.E.LoadSceneNow("Test");
        var second = w.E.Instantiate(t);
        // A different object is not enough: it must also be a root and have the template's present
        // parts in order, which catches a new copy built from an outdated shape.
        Assert.NotSame(first, second);
        Assert.Null(second.Parent);
        Assert.Equal(Parts(t), Parts(second));
    }

    /// <summary>Takes a child out and puts it back: same parent, now the last child.</summary>
    static void MoveToEnd(GameObject child)
    {
        // Read first, because the SetParent(null) below clears it.
        var parent = child.Parent!;
        child.SetParent(null);
        child.SetParent(parent);
    }

    /// <summary>As many components as before, one of them new.</summary>
    static void ReplaceProbe(Engine e, GameObject o)
    {
        // Picked by Id because Spark is a Probe as well. The destroy is still pending on return,
        // so the caller has to step before the number of components is back to what it was.
        e.Destroy(o.Components.First(c => c is Probe { Id: "quiet" }));
        o.AddComponent<SphereCollider>();
    }

    /// <summary>Every object below the root by path, in order, with its components' types.</summary>
    static List<string> Parts(GameObject root)
    {
        // Paths leave out the root's own name, so a template and its copy, whose name ends in
        // (Clone), give equal lists.
        var parts = new List<string>();
        void Walk(GameObject o, string path)
        {
            parts.Add(path + ": " + string.Join(", ", o.Components.Select(c => c.GetType().Name)));
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), path + "/" + o.GetChild(i).Name);
        }
        Walk(root, "");
        return parts;
    }

    /// <summary>Spawns a copy of its template while it is being destroyed.</summary>
    sealed class SpawnOnDestroy : Component
    {
        public GameObject? Template;
        public GameObject? Spawned;
        protected internal override void OnDestroy() => Spawned = Instantiate(Template!);
    }

    [Fact]
    public void A_copy_destroyed_this_frame_is_handed_out_only_from_the_next()
    {
        using var w = new TestWorld();
        var calls = new Journal();
        var t = Effect(w.E, calls, w.E.CreateObject("Outside"), pooled: true);
        var first = w.E.Instantiate(t);
        var spawner = w.E.CreateObject("Spawner").AddComponent<SpawnOnDestroy>();
        spawner.Template = t;
        w.Step();
        w.E.Destroy(first);
        // Both destroys are carried out by the one step below, so OnDestroy asks for a copy in the
        // same pass that takes first away.
        w.E.Destroy(spawner.gameObject);
        w.Step();
        // Asked for in the same pass of destroys: the first copy's components may still be listed for frame calls.
        Assert.NotSame(first, spawner.Spawned);
        var third = w.E.Instantiate(t);
        Assert.Same(first, third);
        // Gets third's first frame over with, so that after the Clear only one ordinary frame is
        // counted. With spawner.Spawned and third alive, a component listed twice would give 3
        // calls instead of 2.
        w.Step();
        calls.Clear();
        w.Step();
        // Two copies alive, each called once.
        foreach (var hook in new[] { "root.Update", "tail.Update", "root.LateUpdate", "tail.LateUpdate" })
            Assert.Equal(2, calls.Count(c => c == hook));
    }

    [Fact]
    public void A_copy_destroyed_in_the_first_frame_after_a_scene_load_also_waits_for_a_sweep()
    {
        using var w = new TestWorld();
        w.E.CreateObject("Old");
        w.E.LoadSceneNow("Test"); // the old scene's objects are swept out here
        var calls = new Journal();
        var t = Effect(w.E, calls, w.E.CreateObject("Outside"), pooled: true);
        // Enough live updaters that one destroyed copy does not call for a sweep of the frame-call lists.
        for (int i = 0; i < 40; i++) w.E.CreateObject("busy " + i).AddComponent<Probe>();
        var first = w.E.Instantiate(t);
        w.E.Destroy(first);
        w.Step();
        var second = w.E.Instantiate(t);
        Assert.NotSame(first, second);
        w.Step();
        calls.Clear();
        w.Step();
        // Only second is alive, so a count of 2 would mean that first's components are still
        // called after its destroy.
        foreach (var hook in new[] { "root.Update", "tail.Update", "root.LateUpdate", "tail.LateUpdate" })
            Assert.Equal(1, calls.Count(c => c == hook));

        // Once a sweep has passed, the copy that waited comes back too.
        w.E.Destroy(second);
        w.Step(10);
        // Compared as sets, since the order in which the two come back does not matter here.
        Assert.Equal(new[] { first, second }.ToHashSet(), new[] { w.E.Instantiate(t), w.E.Instantiate(t) }.ToHashSet());
    }

    /// <summary>Holds its parts in every kind of field a reuse refills in place.</summary>
    sealed class Rig : Component
    {
        public List<GameObject> Parts = new();
        public float[] Weights = [1f, 2f];
        public GameObject?[] Wheels = [];
        public (GameObject? Target, int Hits) Mark;
        /// <summary>
        /// Private and changed only through Lose, so getting 3 back after a life that ended at 2
        /// shows that the refill reaches private fields too.
        /// </summary>
        int lives = 3;
        public int Lives => lives;
        public void Lose() => lives--;
    }

    [Fact]
    public void Copies_handed_out_again_hold_their_own_parts_in_lists_arrays_and_records_and_leave_others_alone()
    {
        using var w = new TestWorld();
        var outside = w.E.CreateObject("Outside");
        var t = w.E.CreateTemplate("Rig");
        t.Pooled = true;
        var wheel = w.E.CreateObject("Wheel", t);
        var rig = t.AddComponent<Rig>();
        rig.Parts.Add(wheel);
        rig.Wheels = [wheel];
        rig.Mark = (wheel, 0);
        var first = new[] { w.E.Instantiate(t), w.E.Instantiate(t) };
        Assert.NotSame(first[0].GetComponent<Rig>()!.Parts, first[1].GetComponent<Rig>()!.Parts);
        w.Step();
        // Someone else's list, handed to one copy during its life.
        var foreign = new List<GameObject> { outside };
        foreach (var o in first)
        {
            var r = o.GetComponent<Rig>()!;
            r.Parts.Add(outside);
            r.Weights[0] = 9f;
            r.Wheels[0] = outside;
            r.Mark = (outside, 5);
            r.Lose();
        }
        // This copy now holds a list that is not its own. A refill that cleared and filled
        // whatever list it found in the field would wipe foreign, which the check for [outside] at
        // the end would catch.
        first[1].GetComponent<Rig>()!.Parts = foreign;
        foreach (var o in first) w.E.Destroy(o);
        w.Step();

        var again = new[] { w.E.Instantiate(t), w.E.Instantiate(t) };
        // Reuse is established first: on newly cloned copies the checks below would pass without
        // any refill.
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
        var rigs = again.Select(o => o.GetComponent<Rig>()!).ToArray();
        foreach (var (o, r) in again.Zip(rigs))
        {
            var own = o.Find("Wheel")!;
            Assert.Equal([own], r.Parts);
            Assert.Equal([1f, 2f], r.Weights);
            Assert.NotSame(rig.Weights, r.Weights);
            Assert.Equal([own], r.Wheels);
            Assert.Equal((own, 0), r.Mark);
            Assert.Equal(3, r.Lives);
        }
        Assert.NotSame(rigs[0].Parts, rigs[1].Parts);
        Assert.Equal([outside], foreign);
        Assert.Equal([wheel], rig.Parts);
    }

    sealed class Bag : Component
    {
        public float[]? Items;
    }

    [Fact]
    public void A_copy_whose_template_gained_a_collection_keeps_the_copy_it_gets_as_its_own_in_later_lives()
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Bag");
        t.Pooled = true;
        var bag = t.AddComponent<Bag>();
        var copy = w.E.Instantiate(t);
        Assert.Null(copy.GetComponent<Bag>()!.Items);
        w.E.Destroy(copy);
        w.Step();

        // A value edit, not one of shape: the same copy comes back, now owning one value more than its first life.
        bag.Items = [1f, 2f];
        Assert.Same(copy, w.E.Instantiate(t));
        var own = copy.GetComponent<Bag>()!.Items!;
        Assert.NotSame(bag.Items, own);
        // Spoils the copy's array so that the next life must write the template's 1 back into this
        // same instance.
        own[0] = 9f;
        w.E.Destroy(copy);
        w.Step();

        // The first round refills the array the copy was given in its last life, the second one
        // that has already been refilled, so ownership has to last beyond a single reuse.
        for (int life = 0; life < 2; life++)
        {
            Assert.Same(copy, w.E.Instantiate(t));
            Assert.Same(own, copy.GetComponent<Bag>()!.Items);
            Assert.Equal([1f, 2f], own);
            own[1] = 7f;
            w.E.Destroy(copy);
            w.Step();
        }
        Assert.Equal([1f, 2f], bag.Items);
    }

    /// <summary>Spawns its effect on every physics step of contact, as the cars' hit sparks do.</summary>
    sealed class Sparker : Component
    {
        public GameObject? Effect;
        protected internal override void OnTriggerStay(Collider other) => Instantiate(Effect!, Position, Rotation);
    }

    [Fact]
    public void Contacts_that_spawn_a_pooled_effect_allocate_nothing_once_warm()
    {
        using var w = new TestWorld();
        var fx = w.E.CreateTemplate("HitSparks");
        fx.Pooled = true;
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Looping = false;
        // Emission ends at 0.05 s and the shrinking at 0.2 s, both before Remover destroys the
        // effect at 0.3 s.
        ps.Duration = 0.05f;
        ps.EmissionRate = 0f;
        ps.StartBurst = 14;
        ps.MaxParticles = 14;
        var spin = fx.AddComponent<Animation>();
        spin.Clip = new AnimationClip("Spin", 0.2f).Track("", AnimatedProperty.LocalScale, (0f, Vector3.One), (0.2f, Vector3.Zero));
        spin.PlayAutomatically = true;
        fx.AddComponent<Remover>().After = 0.3f;
        // The pairs stand 10 apart to keep them separate, and the 0.5 between the two spheres of a
        // pair keeps them in contact, so each car spawns without pause.
        for (int i = 0; i < 10; i++)
        {
            var a = w.E.CreateObject("Car " + i);
            a.Position = new Vector3(i * 10, 0, 0);
            a.AddComponent<SphereCollider>().IsTrigger = true;
            a.AddComponent<Sparker>().Effect = fx;
            var b = w.E.CreateObject("Other " + i);
            b.Position = new Vector3(i * 10 + 0.5f, 0, 0);
            b.AddComponent<SphereCollider>();
        }
        // Warms up for about ten effect lifetimes, so that returns balance spawns and the pool
        // needs no new copies while the second run is measured.
        w.Step(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(200);
        // Taken before the asserts, because counting the roots and formatting the message allocate
        // on this thread too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a run that allocates nothing because it spawns nothing. At ten spawns a
        // physics step, over 100 alive means that effects of more than ten steps overlap.
        int live = w.E.Roots.Count(r => r.Name == "HitSparks(Clone)" && r.Exists());
        Assert.True(live > 100, $"{live} sparks alive");
    }

    [Fact]
    public void A_pooled_copy_that_names_another_template_keeps_that_template_not_a_copy_made_before()
    {
        using var w = new TestWorld();
        var sparks = w.E.CreateTemplate("Sparks");
        sparks.Pooled = true;
        var car = w.E.CreateTemplate("Car");
        car.Pooled = true;
        car.AddComponent<Sparker>().Effect = sparks;
        // Makes a copy of sparks first, so that a table from templates to copies kept over from
        // this clone would have a wrong answer ready for the car's Effect.
        w.E.Instantiate(sparks);
        var copy = w.E.Instantiate(car);
        Assert.Same(sparks, copy.GetComponent<Sparker>()!.Effect);
    }

    sealed class Mark : Component
    {
    }

    sealed class Holder : Component
    {
        public Mark? OnRoot;
        public Mark? OnChild;
    }

    [Fact]
    public void A_copy_handed_out_again_points_at_its_own_components_not_the_templates_or_another_copys()
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Rig");
        t.Pooled = true;
        var holder = t.AddComponent<Holder>();
        holder.OnRoot = t.AddComponent<Mark>();
        holder.OnChild = w.E.CreateObject("Part", t).AddComponent<Mark>();
        var first = new[] { w.E.Instantiate(t), w.E.Instantiate(t) };
        w.Step();
        // Each life points its references elsewhere, so only the refill can set them back.
        foreach (var o in first)
        {
            // The assignment below reads both values before it writes, so OnRoot ends up at the
            // child's Mark and OnChild at null: one wrong reference and one missing one to
            // restore.
            var h = o.GetComponent<Holder>()!;
            (h.OnRoot, h.OnChild) = (h.OnChild, null);
            w.E.Destroy(o);
        }
        w.Step();

        var again = new[] { w.E.Instantiate(t), w.E.Instantiate(t) };
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
        foreach (var o in again)
        {
            var h = o.GetComponent<Holder>()!;
            Assert.Same(o.GetComponent<Mark>(), h.OnRoot);
            Assert.Same(o.Find("Part")!.GetComponent<Mark>(), h.OnChild);
        }
        Assert.Same(t.GetComponent<Mark>(), holder.OnRoot);
    }

    [Fact]
    public void Copies_of_several_templates_destroyed_together_go_back_each_to_its_own_template()
    {
        using var w = new TestWorld();
        var kinds = new[] { "Spark", "Smoke", "Wreck" }.Select(name =>
        {
            var t = w.E.CreateTemplate(name);
            t.Pooled = true;
            // Spark has no child and the other two have one, so a copy that went back to the wrong
            // template can show in ChildCount as well as in its name.
            if (name != "Spark") w.E.CreateObject("Part", t);
            t.AddComponent<Probe>();
            return t;
        }).ToArray();
        // Destroyed mixed, and in runs of one kind, in the same frame.
        int[] order = [0, 1, 0, 0, 2, 1, 1, 0, 2, 2];
        var first = order.Select(k => w.E.Instantiate(kinds[k])).ToList();
        w.Step();
        foreach (var o in first) w.E.Destroy(o);
        w.Step();

        var again = new List<GameObject>();
        // Takes as many of each kind as were destroyed: 4 Spark, 3 Smoke and 3 Wreck. The set
        // comparison at the end then holds only if all ten are the old objects, with none cloned
        // anew.
        for (int k = 0; k < kinds.Length; k++)
            for (int n = order.Count(x => x == k); n > 0; n--)
            {
                var o = w.E.Instantiate(kinds[k]);
                Assert.Equal(kinds[k].Name + "(Clone)", o.Name);
                Assert.Equal(kinds[k].ChildCount, o.ChildCount);
                again.Add(o);
            }
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
    }

    sealed class Remover : Component
    {
        public float After = 1f;
        /// <summary>
        /// The countdown begins in Start, so a reused copy goes away again only if Start runs in
        /// each life.
        /// </summary>
        protected internal override void Start() => Destroy(gameObject, After);
    }
}
