using Brixel.Platform;

namespace Brixel.Tests.Platform.Time;

/// <summary>
/// Delayed calls against a plain model of their rules, over seeded scripts: calls asked for, cancelled one by name or
/// all at once, from outside and from inside other calls; owners switched off and on, disabled, destroyed (alone or
/// with their parents), and pooled copies destroyed and handed out again. Each frame the calls made, in order, the
/// answers to "is it pending" and what each owner has listed must be what the model gives.
/// </summary>
public class DelayedCallModelTests
{
    sealed class Caller : Component
    {
        public Journal Calls = null!;
        public string Id = "";
        /// <summary>What a call does besides noting itself (the same for the model).</summary>
        public Action<Caller, string>? OnCall;

        void A() => Called("A");
        void B() => Called("B");

        void Called(string name)
        {
            Calls.Add($"{E.Time.FrameCount}:{Id}.{name}");
            OnCall?.Invoke(this, name);
        }
    }

    /// <summary>The rules, plainly: the pending calls in the order asked for, each read on every pass.</summary>
    sealed class Model
    {
        sealed class Entry(Caller owner, string name, double due, float rate)
        {
            public readonly Caller Owner = owner;
            public readonly string Name = name;
            public double Due = due;
            public readonly float Rate = rate;
            public bool Cancelled;
        }

        readonly List<Entry> entries = new();

        public void Invoke(Caller owner, string name, double now, float delay, float rate) =>
            entries.Add(new Entry(owner, name, now + Math.Max(0f, delay), rate));

        public void Cancel(Caller owner, string? name)
        {
            foreach (var e in entries)
                if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
        }

        public bool IsInvoking(Caller owner, string name) =>
            entries.Any(e => ReferenceEquals(e.Owner, owner) && !e.Cancelled && e.Name == name);

        public int Listed(Caller owner) => entries.Count(e => ReferenceEquals(e.Owner, owner));

        public void Run(double now, Func<Caller, bool> live, Action<Caller, string> called)
        {
            int n = entries.Count;
            for (int i = 0; i < n; i++)
            {
                var e = entries[i];
                if (e.Cancelled) continue;
                if (!live(e.Owner)) { e.Cancelled = true; continue; }
                if (now + 1e-6 < e.Due) continue;
                if (e.Rate < 0f) e.Cancelled = true;
                else e.Due += Math.Max(e.Rate, 1e-4f);
                called(e.Owner, e.Name);
            }
            entries.RemoveAll(e => e.Cancelled);
        }
    }

    /// <summary>
    /// On the pooled copies: a frame update, so destroying a copy counts towards a sweep of the frame-call lists, and
    /// copies come back soon after their destroy, while calls of their last life may still be listed.
    /// </summary>
    sealed class Beat : Component
    {
        protected internal override void Update() { }
    }

    /// <summary>Runs the script's operations in its update (first of the frame) and checks the pass in its late update.</summary>
    sealed class Driver : Component
    {
        public Action? Act, Check;
        protected internal override void Update() => Act?.Invoke();
        protected internal override void LateUpdate() => Check?.Invoke();
    }

    static bool Live(Caller c)
    {
        if (!c.Exists() || !c.gameObject.ActiveInHierarchy) return false;
        for (var p = c.gameObject; p is not null; p = p.Parent)
            if (p.destroyQueued) return false;
        return true;
    }

    /// <summary>The callers a switch-off or destroy of <paramref name="o"/> walks: its own, and those of children switched on.</summary>
    static IEnumerable<Caller> Walked(GameObject o)
    {
        foreach (var c in o.GetComponents<Caller>()) yield return c;
        foreach (var ch in o.Children)
            if (ch.ActiveSelf)
                foreach (var c in Walked(ch)) yield return c;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Calls_made_cancelled_and_dropped_follow_the_model(int seed)
    {
        using var w = new TestWorld();
        var e = w.E;
        var rng = new Random(seed);
        var real = new Journal();
        var expected = new List<string>();
        var model = new Model();
        var callers = new List<Caller>();
        var ids = new Dictionary<Caller, string>();
        var queuedDestroys = new List<GameObject>();
        var laterDestroys = new List<(GameObject Target, double Due, int Life)>();

        // What a call does: decided by who is called and when, so the model can do the same.
        Action<Caller, string> Effect(bool onModel) => (c, name) =>
        {
            int frame = e.Time.FrameCount;
            int h = (ids[c].GetHashCode() & 0xffff) * 31 + frame * 7 + name[0];
            if (h % 5 != 0 || callers.Count < 2) return;
            var target = callers[(h / 5) % callers.Count];
            switch ((h / 3) % 4)
            {
                case 0:
                    if (onModel) model.Cancel(target, null);
                    else target.CancelInvoke();
                    break;
                case 1:
                    if (onModel) model.Cancel(target, "A");
                    else target.CancelInvoke("A");
                    break;
                case 2:
                    if (onModel) model.Invoke(target, "B", e.Time.Time, 0f, -1f);
                    else target.Invoke("B", 0f);
                    break;
                default:
                    if (onModel) model.Invoke(target, "A", e.Time.Time, 0.05f, 0.03f);
                    else target.InvokeRepeating("A", 0.05f, 0.03f);
                    break;
            }
        };
        var onReal = Effect(onModel: false);
        var onModel = Effect(onModel: true);

        Caller Add(GameObject o, string id)
        {
            var c = o.AddComponent<Caller>();
            c.Calls = real;
            c.Id = id;
            c.OnCall = onReal;
            callers.Add(c);
            ids[c] = id;
            return c;
        }

        var template = e.CreateTemplate("Copy");
        template.Pooled = true;
        var tc = template.AddComponent<Caller>();
        tc.Calls = real;
        tc.OnCall = onReal;
        template.AddComponent<Beat>();

        var driverObject = e.CreateObject("Driver");
        var driver = driverObject.AddComponent<Driver>();
        var parents = new[] { e.CreateObject("P0"), e.CreateObject("P1") };
        for (int i = 0; i < 3; i++) Add(e.CreateObject($"R{i}"), $"r{i}");
        for (int i = 0; i < 4; i++) Add(e.CreateObject($"K{i}", parents[i % 2]), $"k{i}");
        Add(parents[0], "p0");

        int handedOutAgain = 0;
        void Spawn()
        {
            var copy = e.Instantiate(template).GetComponent<Caller>()!;
            if (ids.ContainsKey(copy)) handedOutAgain++;
            // A copy handed out again is the same component: it keeps its name in the log.
            if (!ids.TryGetValue(copy, out var id))
            {
                id = $"c{ids.Count}";
                ids[copy] = id;
                callers.Add(copy);
            }
            copy.Id = id;
        }

        void Ask(Caller c, string name)
        {
            expected.Add($"{e.Time.FrameCount}:{ids[c]} asks {name}={model.IsInvoking(c, name)}");
            real.Add($"{e.Time.FrameCount}:{ids[c]} asks {name}={c.IsInvoking(name)}");
        }

        driver.Act = () =>
        {
            for (int k = rng.Next(0, 5); k > 0; k--)
            {
                var c = callers[rng.Next(callers.Count)];
                var o = c.gameObject;
                string name = rng.Next(2) == 0 ? "A" : "B";
                switch (rng.Next(13))
                {
                    case 0:
                    case 1:
                    case 2:
                    {
                        float delay = rng.Next(4) * 0.02f;
                        c.Invoke(name, delay);
                        model.Invoke(c, name, e.Time.Time, delay, -1f);
                        break;
                    }
                    case 3:
                    {
                        float delay = rng.Next(3) * 0.03f, rate = rng.Next(3) * 0.04f;
                        c.InvokeRepeating(name, delay, rate);
                        model.Invoke(c, name, e.Time.Time, delay, rate);
                        break;
                    }
                    case 4:
                        c.CancelInvoke(name);
                        model.Cancel(c, name);
                        break;
                    case 5:
                        model.Cancel(c, null);
                        c.CancelInvoke();
                        Ask(c, name);
                        break;
                    case 6:
                        Ask(c, name);
                        break;
                    case 7:
                    {
                        // Its own object or its parent, switched off or on.
                        var target = o.Parent is { } p && rng.Next(2) == 0 ? p : o;
                        if (target.destroyed) break;
                        if (target.ActiveSelf && target.ActiveInHierarchy)
                            foreach (var x in Walked(target))
                                if (!x.destroyed) model.Cancel(x, null);
                        target.SetActive(!target.ActiveSelf);
                        Ask(c, name);
                        break;
                    }
                    case 8:
                        c.Enabled = !c.Enabled;
                        break;
                    case 9:
                        if (ids[c][0] == 'c' || rng.Next(4) == 0)
                        {
                            // Mostly with a call still to come, which the copy's next life must not get.
                            if (rng.Next(3) != 0)
                            {
                                c.Invoke(name, 0.1f);
                                model.Invoke(c, name, e.Time.Time, 0.1f, -1f);
                            }
                            var target = o.Parent is { } p && rng.Next(3) == 0 ? p : o;
                            if (rng.Next(2) == 0)
                            {
                                e.Destroy(target);
                                queuedDestroys.Add(target);
                            }
                            else
                            {
                                // Later, at the end of a frame: after the calls of that frame were looked at.
                                float delay = rng.Next(1, 4) * 0.02f;
                                e.Destroy(target, delay);
                                laterDestroys.Add((target, e.Time.Time + delay, target.life));
                            }
                        }
                        break;
                    case 10:
                        if (ids[c][0] != 'c' && rng.Next(3) == 0) e.Destroy(c);
                        break;
                    default:
                        Spawn();
                        break;
                }
            }
        };
        driver.Check = () =>
        {
            model.Run(e.Time.Time, Live, (c, name) =>
            {
                expected.Add($"{e.Time.FrameCount}:{ids[c]}.{name}");
                onModel(c, name);
            });
            // The destroys of the end of this frame switch off what they walk.
            double now = e.Time.Time + 1e-6;
            foreach (var d in laterDestroys)
                if (now >= d.Due && d.Target.life == d.Life) queuedDestroys.Add(d.Target);
            laterDestroys.RemoveAll(d => now >= d.Due);
            foreach (var o in queuedDestroys)
                if (!o.destroyed)
                    foreach (var x in Walked(o))
                        if (!x.destroyed) model.Cancel(x, null);
            queuedDestroys.Clear();
            foreach (var c in callers)
            {
                int listed = c.listedInvokes;
                int wanted = model.Listed(c);
                if (listed != wanted) real.Add($"{e.Time.FrameCount}:{ids[c]} lists {listed}, the model {wanted}");
            }
        };

        w.Step(150);
        Assert.Equal(expected, real);
        Assert.Contains(expected, l => l.Contains(".A"));
        Assert.Contains(expected, l => l.Contains(".B"));
        Assert.True(handedOutAgain > 0, "no pooled copy was handed out again");
    }
}
