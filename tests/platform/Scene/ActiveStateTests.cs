/*
 * Checks that ActiveInHierarchy, and the enable and disable calls that go with it, follow each
 * switch and move in an object tree. The first test makes random changes and compares the engine's
 * answer with Walk, which works it out afresh from the parents. The second takes a pooled object
 * through destroy and reuse and expects the template's flags back.
 */
using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class ActiveStateTests
{
    /// <summary>
    /// Holds the last of the two calls to arrive, so On should equal the object's active state in
    /// the hierarchy.
    /// </summary>
    sealed class Probe : Component
    {
        public bool On;
        protected internal override void OnEnable() => On = true;
        protected internal override void OnDisable() => On = false;
    }

    /// <summary>
    /// The reference answer: an object is active only if it and every parent above it are switched
    /// on. Nothing is kept between calls, so it cannot go stale.
    /// </summary>
    static bool Walk(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }

    // The answer is kept between changes: every kind of change has to reach every object below, whichever of them
    // were asked before (only some are asked after each step, so stale answers have a chance to survive).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Active_in_hierarchy_follows_every_switch_and_move(int seed)
    {
        using var w = new TestWorld();
        // The seed fixes the sequence, so a failing case can be run again.
        var rng = new SystemRandom(seed);
        var all = new List<GameObject>();
        for (int i = 0; i < 24; i++)
        {
            // The first object is a root; a later one gets a random earlier object as parent two
            // times out of three.
            var parent = all.Count > 0 && rng.Range(0, 3) > 0 ? all[rng.Range(0, all.Count)] : null;
            var o = w.E.CreateObject("o" + i, parent);
            o.AddComponent<Probe>();
            all.Add(o);
        }
        for (int step = 0; step < 600; step++)
        {
            var o = all[rng.Range(0, all.Count)];
            switch (rng.Range(0, 4))
            {
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    var to = all[rng.Range(0, all.Count)];
                    // A target below the object is skipped, since moving there would close the
                    // parent chain into a loop and Walk would not end.
                    if (!to.IsChildOf(o)) o.SetParent(to, worldPositionStays: rng.Range(0, 2) == 0);
                    break;
                default:
                    o.SetParent(null);
                    break;
            }
            for (int k = 0; k < 6; k++)
            {
                var asked = all[rng.Range(0, all.Count)];
                Assert.Equal(Walk(asked), asked.ActiveInHierarchy);
            }
            // Every fiftieth step looks at the whole tree, and at the probes too, so a missed
            // OnEnable or OnDisable shows as well.
            if (step % 50 == 49)
                foreach (var x in all)
                {
                    Assert.Equal(Walk(x), x.ActiveInHierarchy);
                    Assert.Equal(Walk(x), x.GetComponent<Probe>()!.On);
                }
        }
    }

    [Fact]
    public void A_copy_of_a_pooled_template_comes_back_with_the_templates_active_flags()
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Fx");
        t.Pooled = true;
        var inner = w.E.CreateObject("Inner", t);
        w.E.CreateObject("Leaf", inner).AddComponent<Probe>();

        var first = w.E.Instantiate(t);
        var leaf = first.Find("Inner/Leaf")!;
        Assert.True(leaf.ActiveInHierarchy);
        // The copy goes back with an inner object switched off, a change that reuse has to undo.
        first.Find("Inner")!.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        w.E.Destroy(first);
        // Gives the engine frames to carry out the destroy, so the objects are there to be reused.
        w.Step(12);

        var again = w.E.Instantiate(t);
        Assert.Same(first, again); // the same objects, made fresh
        // The leaf found in the first copy is still the right one to ask, because the same objects
        // came back.
        Assert.True(leaf.ActiveInHierarchy);
        Assert.True(leaf.GetComponent<Probe>()!.On);
    }
}
