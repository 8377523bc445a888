using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class DelayedDestroyTests
{
    /// <summary>Shared by reference: a clone copies its components' lists, and copies must write here too.</summary>
    sealed class Destroys
    {
        public readonly List<(GameObject, int)> All = new();
    }

    sealed class Gone : Component
    {
        public Destroys? Seen;
        protected internal override void OnDestroy() => Seen?.All.Add((gameObject, Time.FrameCount));
    }

    sealed record Ask(GameObject Target, int Life, double Due, long Order);

    // Many objects, plain and pooled copies, asked to go after delays that repeat (effects of one kind) and delays
    // that do not (more kinds than the engine keeps in order by themselves), some also destroyed at once, copies
    // handed out again with requests of their earlier lives still waiting, game time stopped or slowed for a while.
    // The rule: at the end of the first frame that starts at or after its time, those due together newest first, a
    // request for an earlier life of a copy dropped; what is asked at once goes before any of them.
    [Theory]
    [InlineData(1, 8, 6)]
    [InlineData(2, 8, 6)]
    [InlineData(3, 20, 6)]
    [InlineData(4, 3, 6)]
    [InlineData(5, 2, 40)] // hundreds waiting with one delay
    public void Requests_go_at_their_frame_newest_first_and_never_reach_a_later_life(int seed, int kinds, int most)
    {
        using var w = new TestWorld();
        var rng = new SystemRandom(seed);
        var log = new Destroys();
        var seen = log.All;
        var fx = w.E.CreateTemplate("Fx");
        fx.Pooled = true;
        fx.AddComponent<Gone>().Seen = log;
        float[] delays = [0.05f, 0.6f, 0.25f, 1f, 0.1f, 0.45f, 0.3f, 0.75f, 0.2f, 1.3f, 0.9f, 0.15f, 0.5f, 0.35f, 0.05f, 0.6f];
        var life = new Dictionary<GameObject, int>();
        var alive = new List<GameObject>();
        var asks = new List<Ask>();
        var expected = new List<(GameObject, int)>();
        long order = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            w.E.Time.TimeScale = frame is >= 60 and < 70 ? 0f : frame is >= 100 and < 130 ? 0.5f : 1f;
            double t = w.E.Time.Time;
            for (int k = rng.Range(0, most); k > 0; k--)
            {
                GameObject o;
                if (rng.Range(0, 2) == 0)
                {
                    o = w.E.Instantiate(fx);
                    life[o] = life.TryGetValue(o, out int l) ? l + 1 : 0;
                }
                else
                {
                    o = w.E.CreateObject("plain");
                    o.AddComponent<Gone>().Seen = log;
                    life[o] = 0;
                }
                alive.Add(o);
                for (int n = rng.Range(1, 3); n > 0; n--)
                {
                    float d = delays[rng.Range(0, Math.Min(kinds, delays.Length))];
                    w.E.Destroy(o, d);
                    asks.Add(new Ask(o, life[o], t + d, order++));
                }
            }
            var now = new List<GameObject>();
            if (alive.Count > 0 && rng.Range(0, 4) == 0)
            {
                var o = alive[rng.Range(0, alive.Count)];
                w.E.Destroy(o);
                now.Add(o);
            }
            w.Step();

            int f = w.E.Time.FrameCount - 1;
            foreach (var o in now)
            {
                expected.Add((o, f));
                alive.Remove(o);
            }
            var due = asks.Where(a => t + 1e-6 >= a.Due).OrderByDescending(a => a.Order).ToList();
            asks.RemoveAll(due.Contains);
            foreach (var a in due)
            {
                if (life[a.Target] != a.Life || !alive.Contains(a.Target)) continue;
                expected.Add((a.Target, f));
                alive.Remove(a.Target);
            }
            Assert.Equal(expected, seen);
        }
        Assert.True(seen.Count > 300, $"{seen.Count} destroyed");
        Assert.True(life.Values.Count(l => l > 0) > 20, "copies were reused");
    }

    // A scene load drops the requests of what it destroys and keeps those of what it keeps, in their order.
    [Fact]
    public void Requests_of_objects_kept_across_a_scene_load_still_go_in_order()
    {
        using var w = new TestWorld();
        w.E.RegisterScene("Next", _ => { });
        var log = new Destroys();
        var seen = log.All;
        GameObject Make(string n, bool keep)
        {
            var o = w.E.CreateObject(n);
            o.AddComponent<Gone>().Seen = log;
            if (keep) w.E.KeepAcrossScenes(o);
            return o;
        }
        var a = Make("a", keep: true);
        var b = Make("b", keep: false);
        var c = Make("c", keep: true);
        var d = Make("d", keep: true);
        w.E.Destroy(a, 0.5f);
        w.E.Destroy(b, 0.5f);
        w.E.Destroy(c, 0.5f);
        w.E.Destroy(d, 0.2f);
        w.Step(4);
        w.E.LoadScene("Next");
        w.Step();
        Assert.Equal([b], seen.Select(s => s.Item1));
        var after = w.E.CreateObject("after");
        after.AddComponent<Gone>().Seen = log;
        w.E.Destroy(after, 0.5f - 5 * TestWorld.Frame);
        seen.Clear();
        w.Step(40);
        Assert.Equal([d, after, c, a], seen.Select(s => s.Item1));
        Assert.Equal(seen[1].Item2, seen[2].Item2);
    }
}
