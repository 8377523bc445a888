/*
 * Compares the copies a pool makes while it has none to reuse with a plain HierarchyCopy.Make of
 * the same template. Build makes a template of a given shape, PoolCopies draws copies straight
 * from the engine's pool, and Describe turns a hierarchy into text that is equal for equal copies.
 * Instances collects what the template holds, which Describe needs to tell a shared object from an
 * owned one and which also shows whether two copies share anything. The last test compares the two
 * ways by the bytes they allocate.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

/// <summary>
/// A pooled template's later first copies are built from what the pool learnt of its shape with the first; each must
/// be exactly what the general clone makes of the template as it is now.
/// </summary>
public class PooledFirstCopyTests
{
    /// <summary>Made its own copy by every clone, and told which copy it went to.</summary>
    sealed class Tally : IInstantiateCopy
    {
        /// <summary>
        /// Goes up by one with each CopyFor, so a copy made straight from the template's 0 shows 1,
        /// and one copied twice on the way shows 2.
        /// </summary>
        public int Copies;
        public GameObject? Owner;

        public object CopyFor(CloneMap map) => new Tally { Copies = Copies + 1, Owner = Owner is null ? null : map.Remap(Owner) };
    }

    [Serializable]
    sealed class Seat
    {
        public string Label = "";
        public GameObject? Occupant;
        /// <summary>
        /// Lets seats form a ring, which a clone can only finish by remembering what it has already
        /// copied.
        /// </summary>
        public Seat? Next;
    }

    [Serializable]
    struct Beam
    {
        /// <summary>
        /// A reference inside a struct has to be remapped in place, within the field of the
        /// component that holds it.
        /// </summary>
        public Component? Source;
        public float Power;
    }

    sealed class Part : Component
    {
        public int Number;
        public float Weight = 1.5f;
        public string Label = "part";
        public GameObject? Link;
        public Component? Peer;
        public Part? Self;
        public GameObject? Elsewhere;
        /// <summary>
        /// Parts and SameParts, like Driver and SameDriver, can hold one and the same instance. A
        /// copy must then have one new instance in both fields, not two equal ones.
        /// </summary>
        public List<GameObject> Parts = new();
        public List<GameObject> SameParts = new();
        public Component[] Peers = [];
        public float[] Numbers = [];
        public Dictionary<string, GameObject> Named = new();
        public Seat Driver = new();
        public Seat? SameDriver;
        public Beam Ray;
        public (GameObject? Target, int Hits) Mark;
        public Tally? Counted;
        public Action? Callback;
        /// <summary>
        /// Described along with the other fields, so a copy whose OnCloned was skipped or called
        /// twice differs from the plain clone.
        /// </summary>
        public int Cloned;

        protected internal override void OnCloned(CloneMap map) => Cloned++;
    }

    sealed class Empty : Component { }

    /// <summary>Templates of every shape a pool is handed; each builder returns the template.</summary>
    public static TheoryData<string> Shapes => new() { "leaf", "nested", "inactive parts", "collections", "references out", "engine parts" };

    /// <summary>
    /// Each shape must be one of the strings in Shapes. The switch has no default, so a misspelt
    /// one quietly builds the same template as "leaf".
    /// </summary>
    static GameObject Build(string shape, Engine e, GameObject outside, GameObject otherTemplate)
    {
        var t = e.CreateTemplate("Fx");
        t.Pooled = true;
        t.Tag = "fx";
        t.Layer = 5;
        t.LocalPosition = new Vector3(1, 2, 3);
        var root = t.AddComponent<Part>();
        root.Number = 4;
        switch (shape)
        {
            case "leaf":
                break;
            case "nested":
            {
                var a = e.CreateObject("A", t);
                var b = e.CreateObject("B", a);
                var c = e.CreateObject("C", a);
                b.LocalScale = new Vector3(2, 2, 2);
                c.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
                var pb = b.AddComponent<Part>();
                var pc = c.AddComponent<Part>();
                c.AddComponent<Empty>();
                e.CreateObject("D", t).AddComponent<Empty>();
                // The references below run in several directions: down to a grandchild, from a
                // component to itself, up to the root and across to a sibling. Some targets
                // therefore come later in the walk than the field that names them, so remapping
                // can't rely on the target having been copied already.
                root.Link = b;
                root.Peer = pc;
                root.Self = root;
                pb.Link = t;
                pb.Peer = root;
                pc.Link = c;
                pc.Self = pb;
                break;
            }
            case "inactive parts":
            {
                var off = e.CreateObject("Off", t);
                // Off is inactive, so Deep and its disabled Part are reached only by a walk that
                // doesn't stop at inactive objects.
                off.SetActive(false);
                var deep = e.CreateObject("Deep", off);
                var p = deep.AddComponent<Part>();
                p.Enabled = false;
                p.Link = off;
                root.Peer = p;
                break;
            }
            case "collections":
            {
                var a = e.CreateObject("A", t);
                var b = e.CreateObject("B", t);
                var pa = a.AddComponent<Part>();
                // Mixes children with an object outside the template: the first two must become
                // the copy's own children, while outside must stay the same object.
                root.Parts.AddRange([a, b, outside]);
                root.SameParts = root.Parts;
                root.Peers = [pa, root];
                root.Numbers = [1f, 2f, 3f];
                root.Named["a"] = a;
                root.Named["out"] = outside;
                root.Driver = new Seat { Label = "front", Occupant = b };
                // Closes a ring: front leads to back, and back leads to front again.
                root.Driver.Next = new Seat { Label = "back", Occupant = outside, Next = root.Driver };
                root.SameDriver = root.Driver;
                root.Ray = new Beam { Source = pa, Power = 3f };
                root.Mark = (a, 2);
                root.Counted = new Tally { Copies = 0, Owner = a };
                // Shares the list and the Tally between components on different objects, so the
                // memory of what was copied must span the whole hierarchy, not one component.
                pa.Parts = root.Parts;
                pa.Counted = root.Counted;
                break;
            }
            case "references out":
                // Everything here but Self lies outside the template and must be passed on as it
                // is, even otherTemplate, which is itself a template.
                root.Elsewhere = outside;
                root.Link = otherTemplate;
                root.Peer = otherTemplate.GetComponent<Empty>();
                root.Self = root;
                root.Callback = () => { };
                break;
            case "engine parts":
            {
                var ps = t.AddComponent<ParticleSystem>();
                ps.Looping = false;
                ps.StartBurst = 6;
                ps.MaxParticles = 6;
                var flash = e.CreateObject("Flash", t);
                var anim = flash.AddComponent<Animation>();
                anim.Clip = new AnimationClip("Flash", 0.2f).Track("", AnimatedProperty.LocalScale, (0f, Vector3.Zero), (0.2f, Vector3.One));
                anim.PlayAutomatically = true;
                var trail = e.CreateObject("Trail", flash).AddComponent<ParticleSystem>();
                trail.EmissionRate = 30f;
                break;
            }
        }
        return t;
    }

    /// <summary>
    /// The copies a pool hands out while none has come back: the first made by the general walk, the later ones from
    /// the shape it learnt.
    /// </summary>
    static GameObject[] PoolCopies(Engine e, GameObject t, int count) =>
        Enumerable.Range(0, count).Select(_ => e.Pool.Instantiate(t, e)).ToArray();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_later_first_copy_is_what_the_general_clone_makes(string shape)
    {
        using var w = new TestWorld();
        var outside = w.E.CreateObject("Outside");
        var other = w.E.CreateTemplate("Other");
        other.AddComponent<Empty>();
        var t = Build(shape, w.E, outside, other);
        var copies = PoolCopies(w.E, t, 3);
        var plain = HierarchyCopy.Make(t, w.E);
        // The pool's copies carry this name, while the general copy has to be given it before the
        // descriptions can be equal.
        plain.Name = t.Name + "(Clone)";
        var template = Instances(t);
        string expected = Describe(plain, template);
        Assert.All(copies, c => Assert.Equal(expected, Describe(c, template)));
        // Each copy owns its parts and its collections: nothing is shared between two copies.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Only instances that the template doesn't hold are checked, so something a copy shares
        // with its template is left to the comparison of descriptions.
        foreach (var c in copies)
            foreach (var v in Instances(c))
                if (!template.Contains(v)) Assert.True(seen.Add(v), $"{v} is held by two copies");
    }

    [Theory]
    [InlineData("values")]
    [InlineData("active flags")]
    [InlineData("collections")]
    [InlineData("component added")]
    [InlineData("child destroyed")]
    public void A_first_copy_after_the_template_was_edited_is_of_the_template_as_it_is_now(string edit)
    {
        using var w = new TestWorld();
        var outside = w.E.CreateObject("Outside");
        var other = w.E.CreateTemplate("Other");
        other.AddComponent<Empty>();
        var t = Build("collections", w.E, outside, other);
        // The pool must have learnt the shape before the edit. These copies stay alive, so the
        // ones drawn after the edit have to be built and can't be reused.
        PoolCopies(w.E, t, 2);
        var root = t.GetComponent<Part>()!;
        var a = t.Find("A")!;
        switch (edit)
        {
            case "values":
                t.Name = "Renamed";
                t.Tag = "other";
                t.LocalPosition = new Vector3(9, 9, 9);
                root.Number = 11;
                root.Label = "edited";
                root.Link = a;
                root.Elsewhere = other;
                break;
            case "active flags":
                a.SetActive(false);
                root.Enabled = false;
                break;
            case "collections":
                // Root's SameParts and A's Parts are this same list, so the edit shows in three
                // fields. Adding t makes the template refer to itself, which must become the
                // copy's own root.
                root.Parts.Clear();
                root.Parts.Add(t);
                root.Numbers = [7f];
                root.Named.Remove("a");
                root.Driver.Occupant = null;
                break;
            case "component added":
                a.AddComponent<Empty>();
                break;
            case "child destroyed":
                w.E.Destroy(t.Find("B"));
                // The child leaves the template only when the pending destroy is carried out, so
                // the copies must wait for this step.
                w.Step();
                break;
        }
        var copies = PoolCopies(w.E, t, 2);
        var plain = HierarchyCopy.Make(t, w.E);
        plain.Name = t.Name + "(Clone)";
        var template = Instances(t);
        string expected = Describe(plain, template);
        Assert.All(copies, c => Assert.Equal(expected, Describe(c, template)));
    }

    [Fact]
    public void A_later_first_copy_takes_the_bytes_of_one_made_by_the_general_walk()
    {
        using var w = new TestWorld();
        var outside = w.E.CreateObject("Outside");
        var other = w.E.CreateTemplate("Other");
        other.AddComponent<Empty>();
        var t = Build("collections", w.E, outside, other);
        PoolShape? shape = null;
        // Runs both ways a few times first, so that what they allocate only on early use is not
        // counted. ClonePooled keeps its shape in the local variable, apart from the engine's
        // pool.
        for (int i = 0; i < 3; i++)
        {
            Cloner.ClonePooled(t, w.E, ref shape);
            w.E.Pool.Instantiate(t, w.E);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cloner.ClonePooled(t, w.E, ref shape);
        long general = GC.GetAllocatedBytesForCurrentThread() - before;
        // Starts a new measurement, so that the general clone's bytes are not counted for the pool
        // as well.
        before = GC.GetAllocatedBytesForCurrentThread();
        w.E.Pool.Instantiate(t, w.E);
        long known = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(general, known);
    }

    // ---------------- Describing a copy ----------------

    /// <summary>Every object, component, collection and record a hierarchy holds, the hierarchy's own included.</summary>
    static HashSet<object> Instances(GameObject root)
    {
        var found = new HashSet<object>(ReferenceEqualityComparer.Instance);
        bool Inside(Component c) => c.gameObject is { } g && ReferenceEquals(g.Root, root);
        void Walk(object? v)
        {
            if (v is null || v is string || v.GetType().IsPrimitive || v.GetType().IsEnum) return;
            switch (v)
            {
                case GameObject g:
                    // Stops at objects under another root, so nothing outside the hierarchy is
                    // collected. A failed Add means the object was met before, which is what ends
                    // the walk on rings.
                    if (!ReferenceEquals(g.Root, root) || !found.Add(g)) return;
                    foreach (var c in g.components) Walk(c);
                    foreach (var ch in g.Children) Walk(ch);
                    return;
                case Component c:
                    if (!Inside(c) || !found.Add(c)) return;
                    break;
                case EngineObject or Engine or Delegate:
                    return;
                case IEnumerable seq:
                    // Follows the items and not the collection's private fields. A Dictionary
                    // yields key and value pairs, which are structs and reach the default case,
                    // where their fields give the key and the value.
                    if (found.Add(v))
                        foreach (var item in seq) Walk(item);
                    return;
                default:
                    // Structs are not collected, because each read through reflection boxes a new
                    // object that would never match another. Their fields are still walked, which
                    // is how a Beam's Source is reached.
                    if (!v.GetType().IsValueType && !found.Add(v)) return;
                    break;
            }
            foreach (var f in AllFields(v.GetType())) Walk(f.GetValue(v));
        }
        Walk(root);
        return found;
    }

    /// <summary>
    /// The copy in lines: each object's place, name, tag, layer, transform and flags, each component's every field.
    /// Parts of the copy are named by their path, things outside it by a number they keep in every description,
    /// collections and records the copy owns by the order they are first met (so sharing inside a copy shows).
    /// </summary>
    static string Describe(GameObject root, HashSet<object> template)
    {
        var lines = new List<string>();
        var own = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        // The sibling index tells children of one name apart and shows their order. The root's
        // name is left out here and compared in its own line instead.
        string PathOf(GameObject g) => g.Parent is null ? "/" : PathOf(g.Parent) + g.Name + "[" + g.SiblingIndex + "]/";
        string Value(object? v, int depth)
        {
            if (v is null) return "null";
            var type = v.GetType();
            if (v is string s) return "\"" + s + "\"";
            if (type.IsPrimitive || type.IsEnum) return v is float f ? f.ToString("R") : v.ToString()!;
            if (v is GameObject g) return ReferenceEquals(g.Root, root) ? "in:" + PathOf(g) : "out:" + Outside(g);
            if (v is Component c)
                return c.gameObject is { } cg && ReferenceEquals(cg.Root, root)
                    ? $"in:{PathOf(cg)}#{cg.components.IndexOf(c)}" : "out:" + Outside(c);
            // Comes before the numbering below, so an instance the template also holds reads as
            // shared, and a copy that kept the template's list differs from one with a list of its
            // own.
            if (v is Engine || v is Delegate || template.Contains(v)) return "shared:" + Outside(v);
            // Cuts off deep nesting, so differences further down than this are not compared.
            if (depth > 6) return "...";
            if (!type.IsValueType)
            {
                // The number is given before the contents are written out, and a second meeting
                // prints the number alone. So a Driver ring ends as own#n, and SameParts reads as
                // the number of Parts, where two equal but separate lists would get two numbers.
                if (own.TryGetValue(v, out int id)) return "own#" + id;
                own[v] = own.Count;
            }
            string head = (type.IsValueType ? "" : "own#" + own[v] + " ") + type.Name;
            // Sorted by key, so the order in which entries were added or copied makes no
            // difference.
            if (v is IDictionary d)
                return head + "{" + string.Join(",", d.Keys.Cast<object>().OrderBy(k => k.ToString())
                    .Select(k => Value(k, depth + 1) + "=" + Value(d[k], depth + 1))) + "}";
            if (v is IEnumerable seq)
                return head + "[" + string.Join(",", seq.Cast<object?>().Select(x => Value(x, depth + 1))) + "]";
            return head + "(" + string.Join(",", AllFields(type).Select(f => f.Name + "=" + Value(f.GetValue(v), depth + 1))) + ")";
        }
        void Walk(GameObject g)
        {
            lines.Add($"{PathOf(g)} name={g.Name} tag={g.Tag} layer={g.Layer} at={g.LocalPosition} rot={g.LocalRotation} "
                + $"scale={g.LocalScale} active={g.ActiveSelf} template={g.IsTemplate} keep={g.SurvivesSceneLoad} "
                + $"destroyed={g.destroyed} inScene={g.inScene} pooled={g.Pooled} children={g.ChildCount} parts={g.components.Count}");
            foreach (var c in g.components)
                lines.Add("  " + c.GetType().Name + " " + string.Join(" ", AllFields(c.GetType()).Select(f => f.Name + "=" + Value(f.GetValue(c), 0))));
            foreach (var ch in g.Children) Walk(ch);
        }
        Walk(root);
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Gives each outside object one number for the whole run, so it reads the same in the
    /// description of each copy. Entries go by reference, and the table does not keep its keys
    /// alive.
    /// </summary>
    static readonly ConditionalWeakTable<object, object> outsideIds = new();
    static int nextOutside;

    static string Outside(object v) => v.GetType().Name + "@" + outsideIds.GetValue(v, _ => Interlocked.Increment(ref nextOutside));

    static IEnumerable<FieldInfo> AllFields(Type t)
    {
        // Climbs the base types one by one, because GetFields on a derived type leaves out the
        // private fields of its bases. DeclaredOnly keeps inherited fields from being returned a
        // second time.
        for (var ty = t; ty is not null && ty != typeof(object) && ty != typeof(ValueType); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }
}
