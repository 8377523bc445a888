using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class RootListTests
{
    // Every root an updater, so the frame-call lists (and with them the roots) are not swept on every frame.
    sealed class Mark : Component
    {
        protected internal override void Update() { }
    }

    // Destroyed roots leave the list in batches now; every view of it must still be the scene order of the living,
    // with reused pooled copies at the end where they joined again, and none twice.
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Roots_stay_in_scene_order_without_the_destroyed_while_copies_come_and_go(int seed)
    {
        using var w = new TestWorld();
        var rng = new SystemRandom(seed);
        var fx = w.E.CreateTemplate("Fx");
        fx.Pooled = true;
        fx.AddComponent<Mark>();
        w.E.CreateObject("FxPart", fx);
        var expected = new List<GameObject>();
        for (int i = 0; i < 30; i++)
        {
            var o = w.E.CreateObject("r" + i);
            o.AddComponent<Mark>();
            expected.Add(o);
        }
        int reused = 0;
        var seen = new HashSet<GameObject>();
        for (int frame = 0; frame < 120; frame++)
        {
            var gone = new List<GameObject>();
            for (int k = rng.Range(0, 4); k > 0 && expected.Count > 0; k--)
            {
                var victim = expected[rng.Range(0, expected.Count)];
                if (gone.Contains(victim)) continue;
                w.E.Destroy(victim);
                gone.Add(victim);
            }
            for (int k = rng.Range(0, 4); k > 0; k--)
            {
                var copy = w.E.Instantiate(fx);
                if (!seen.Add(copy)) reused++;
                expected.Add(copy);
            }
            if (rng.Range(0, 3) == 0)
            {
                var plain = w.E.CreateObject("late" + frame);
                plain.AddComponent<Mark>();
                expected.Add(plain);
            }
            w.Step();
            expected.RemoveAll(gone.Contains);

            // The queries walk the list as it stands, destroyed roots perhaps still in it.
            Assert.Equal(expected, w.E.FindObjectsOfType<Mark>().Select(m => m.gameObject));
            if (frame % 5 == 4) Assert.Equal(expected, w.E.Roots);
        }
        Assert.True(reused > 20, $"{reused} copies reused");
    }

    // A root is found in the list by the stamp it joined with. One that went under another object and back joined
    // again at the end; one destroyed and hung under another object before the sweep still leaves; a destroyed
    // object taken back to the top joins nothing.
    [Fact]
    public void Roots_that_change_parents_around_a_destroy_leave_and_join_in_scene_order()
    {
        using var w = new TestWorld();
        var all = new List<GameObject>();
        for (int i = 0; i < 24; i++)
        {
            var o = w.E.CreateObject("r" + i);
            o.AddComponent<Mark>();
            all.Add(o);
        }
        w.Step();
        all[3].SetParent(all[5]);
        all[3].SetParent(null);
        var child = w.E.CreateObject("child", all[7]);
        w.E.Destroy(all[10]);
        w.E.Destroy(child);
        w.Step();
        // Too few destroyed for a sweep yet: the destroyed root is still listed, and walks pass over it.
        Assert.Contains(all[10], w.E.RootList);
        all[10].SetParent(all[11]);
        child.SetParent(null);
        w.E.Destroy(all[20]);
        w.Step();
        var expected = all.Where((o, i) => i != 3 && i != 10 && i != 20).Append(all[3]).ToList();
        Assert.Equal(expected, w.E.FindObjectsOfType<Mark>().Select(m => m.gameObject));
        Assert.Equal(expected, w.E.Roots);
        Assert.Equal(expected, w.E.RootList);

        var late = w.E.CreateObject("late");
        all[0].SetParent(late);
        Assert.Equal(expected.Skip(1).Append(late), w.E.Roots);
    }
}
