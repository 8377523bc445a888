using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

public class UpdateListTests
{
    /// <summary>Shared by reference: a clone copies its components' lists, and copies must write here too.</summary>
    sealed class Calls
    {
        public readonly List<Tick> All = new();
    }

    sealed class Tick : Component
    {
        public Calls? Into;
        protected internal override void Update() => Into?.All.Add(this);
    }

    // Updaters come (plain objects and pooled copies, which join again at the end with every life), go, fall asleep
    // and wake, many at a time or a few, so the update list is swept in every way it can be: fully with the destroyed,
    // of sleepers only, or not at all for a while. Every frame must update exactly the living, awake ones, in the order
    // they joined.
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 30)]
    public void Each_frame_updates_the_living_awake_components_in_the_order_they_joined(int seed, int most)
    {
        using var w = new TestWorld();
        var rng = new SystemRandom(seed);
        var log = new Calls();
        var fx = w.E.CreateTemplate("Fx");
        fx.Pooled = true;
        fx.AddComponent<Tick>().Into = log;
        var joined = new List<Tick>();
        var asleep = new HashSet<Tick>();
        int reused = 0;
        var seen = new HashSet<Tick>();
        for (int frame = 0; frame < 300; frame++)
        {
            for (int k = rng.Range(0, most); k > 0; k--)
            {
                Tick t;
                if (rng.Range(0, 2) == 0)
                {
                    t = w.E.Instantiate(fx).GetComponent<Tick>()!;
                    if (!seen.Add(t)) reused++;
                }
                else
                {
                    t = w.E.CreateObject("plain").AddComponent<Tick>();
                    t.Into = log;
                }
                joined.Add(t);
            }
            var gone = new List<Tick>();
            for (int k = rng.Range(0, most); k > 0 && joined.Count > 0; k--)
            {
                var t = joined[rng.Range(0, joined.Count)];
                switch (rng.Range(0, 3))
                {
                    case 0:
                        // Gone at the end of the frame: it still updates in this one.
                        w.E.Destroy(t.gameObject);
                        gone.Add(t);
                        break;
                    case 1:
                        w.E.Lifecycle.Sleep(t);
                        asleep.Add(t);
                        break;
                    default:
                        w.E.Lifecycle.Resume(t);
                        asleep.Remove(t);
                        break;
                }
            }
            if (frame % 50 == 25)
            {
                // A crowd gone at once: enough for a full sweep.
                for (int i = 0; i < 60; i++) w.E.Destroy(w.E.CreateObject("crowd").AddComponent<Tick>().gameObject);
            }
            log.All.Clear();
            w.Step();
            Assert.Equal(joined.Where(t => !asleep.Contains(t)), log.All);
            foreach (var t in gone)
            {
                joined.Remove(t);
                asleep.Remove(t);
            }
        }
        Assert.True(reused > 20, $"{reused} copies reused");
    }
}
