using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>
/// Contact reports go only to the components that take them, looked up once per change of an object's components.
/// On random scenes whose callbacks switch things on and off, add and destroy components and objects, turn triggers
/// solid and load scenes, the calls heard must be the ones of offering every report to every component.
/// </summary>
public class ContactDeliveryTests
{
    /// <summary>The shared state of one random run: the draws, what was heard, and what callbacks may act on.</summary>
    sealed class Script(int seed, Engine engine)
    {
        public readonly Random Rng = new(seed);
        public readonly List<string> Heard = new();
        public readonly List<GameObject> Objects = new();
        public readonly List<Component> Parts = new();
        public readonly Engine Engine = engine;
        int nextId;

        public Component Add(GameObject o, int kind)
        {
            Component c = kind switch
            {
                0 => o.AddComponent<HearsAll>(),
                1 => o.AddComponent<HearsStay>(),
                2 => o.AddComponent<HearsEnterExit>(),
                3 => o.AddComponent<HearsHit>(),
                _ => o.AddComponent<Quiet>(),
            };
            if (c is Ear ear)
            {
                ear.S = this;
                ear.Id = nextId++;
            }
            Parts.Add(c);
            return c;
        }

        public void Note(Ear self, string kind, Collider other)
        {
            Heard.Add($"{kind}:{self.gameObject.Name}#{self.Id}>{other.gameObjectField?.Name}");
            if (Rng.Next(100) < 12) Act(self);
        }

        T Pick<T>(List<T> list) => list[Rng.Next(list.Count)];

        void Act(Ear self)
        {
            switch (Rng.Next(10))
            {
                case 0: Pick(Parts).Enabled ^= true; break;
                case 1: { var o = Pick(Objects); if (o.Exists()) o.SetActive(!o.ActiveSelf); break; }
                case 2: if (Rng.Next(4) == 0) Engine.Destroy(Pick(Objects)); break;
                // On its own object too: the rest of this report must go as before.
                case 3: { var o = Rng.Next(2) == 0 ? self.gameObject : Pick(Objects); if (o.Exists()) Add(o, Rng.Next(5)); break; }
                case 4: { var o = Pick(Objects); if (o.Exists() && o.GetComponent<Collider>() is { } c) c.IsTrigger ^= true; break; }
                case 5: { var o = Pick(Objects); if (o.Exists() && o.GetComponent<Collider>() is { } c) c.Enabled ^= true; break; }
                case 6: Engine.Destroy(Pick(Parts)); break;
                case 7:
                    if (Rng.Next(4) != 0) break;
                    // A load ends the destroys asked for so far: the object's list can shrink under the report.
                    if (Rng.Next(2) == 0) Engine.Destroy(Pick(self.gameObject.Components.ToList()));
                    Engine.LoadSceneNow("again");
                    break;
                default: { var o = Pick(Objects); if (o.Exists()) o.Position = Spot(); break; } // leaves, or lands on something
            }
        }

        public Vector3 Spot() => new((float)Rng.NextDouble() * 6f, 0f, (float)Rng.NextDouble() * 6f);
    }

    abstract class Ear : Component
    {
        public Script? S;
        public int Id;
        protected void Note(string kind, Collider other) => S!.Note(this, kind, other);
    }

    sealed class HearsAll : Ear
    {
        protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
        protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
        protected internal override void OnTriggerExit(Collider other) => Note("exit", other);
        protected internal override void OnCollisionEnter(Collider other) => Note("hit", other);
    }

    sealed class HearsStay : Ear
    {
        protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
    }

    sealed class HearsEnterExit : Ear
    {
        protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
        protected internal override void OnTriggerExit(Collider other) => Note("exit", other);
    }

    sealed class HearsHit : Ear
    {
        protected internal override void OnCollisionEnter(Collider other) => Note("hit", other);
    }

    sealed class Quiet : Component;

    /// <summary>Moves a few objects every fixed step, so contacts begin and end.</summary>
    sealed class Mover : Component
    {
        public Script? S;

        protected internal override void FixedUpdate()
        {
            var s = S!;
            for (int k = 0; k < 3; k++)
            {
                var o = s.Objects[s.Rng.Next(s.Objects.Count)];
                if (o.Exists()) o.Position += new Vector3((float)s.Rng.NextDouble() - 0.5f, 0f, (float)s.Rng.NextDouble() - 0.5f);
            }
        }
    }

    static List<string> Run(int seed, bool walkEveryComponent)
    {
        using var f = new PhysicsFixture();
        f.Physics.ContactsWalkEveryComponent = walkEveryComponent;
        var s = new Script(seed, f.Engine);
        f.Engine.RegisterScene("again", _ => { });
        var mover = f.Engine.CreateObject("mover");
        f.Engine.KeepAcrossScenes(mover);
        mover.AddComponent<Mover>().S = s;
        for (int i = 0; i < 14; i++)
        {
            var p = s.Spot();
            Collider c = s.Rng.Next(3) == 0
                ? f.Sphere($"o{i}", p, 0.5f + (float)s.Rng.NextDouble(), trigger: s.Rng.Next(4) != 0)
                : f.Box($"o{i}", p, new Vector3(1f + (float)s.Rng.NextDouble() * 2f), trigger: s.Rng.Next(4) != 0);
            var o = c.gameObject;
            s.Objects.Add(o);
            // None, one, two or several receivers, with quiet components between them.
            int parts = s.Rng.Next(5);
            for (int k = 0; k < parts; k++) s.Add(o, s.Rng.Next(5));
            if (s.Rng.Next(3) != 0) f.Engine.KeepAcrossScenes(o);
        }
        f.Host.Step(240);
        return s.Heard;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Random_scenes_hear_the_same_calls_in_the_same_order_as_when_every_component_is_offered_every_report(int seed)
    {
        var offered = Run(seed, walkEveryComponent: true);
        var kept = Run(seed, walkEveryComponent: false);
        // The run must exercise every kind of report, or the comparison says little.
        foreach (var kind in new[] { "enter:", "stay:", "exit:", "hit:" }) Assert.Contains(offered, e => e.StartsWith(kind));
        Assert.Equal(offered, kept);
    }

    /// <summary>Runs an action on its first report.</summary>
    sealed class Once : Component
    {
        public List<string>? Sink;
        public Action? First;

        protected internal override void OnTriggerStay(Collider other)
        {
            Sink!.Add($"{gameObject.Name}:{Sink.Count}");
            var a = First;
            First = null;
            a?.Invoke();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_that_removes_an_earlier_component_mid_report_shifts_the_rest_as_the_list_walk_does(bool walkEveryComponent)
    {
        using var f = new PhysicsFixture();
        f.Physics.ContactsWalkEveryComponent = walkEveryComponent;
        f.Engine.RegisterScene("again", _ => { });
        var zone = f.Box("zone", Vector3.Zero, trigger: true);
        var car = f.Box("car", new Vector3(0.5f, 0f, 0f));
        f.Engine.KeepAcrossScenes(zone.gameObject);
        f.Engine.KeepAcrossScenes(car.gameObject);
        var clock = f.Engine.CreateObject("clock");
        f.Engine.KeepAcrossScenes(clock);
        var steps = clock.AddComponent<StepCounter>();
        var heard = new List<string>();
        var quiet = zone.gameObject.AddComponent<Quiet>();
        var first = zone.gameObject.AddComponent<Once>();
        var second = zone.gameObject.AddComponent<Once>();
        first.Sink = second.Sink = heard;
        first.First = () =>
        {
            f.Engine.Destroy(quiet);
            f.Engine.LoadSceneNow("again");
        };
        Assert.True(f.Host.StepUntil(() => steps.Steps == 1, 10));
        // The load took the quiet component out of the list: the walk's next place is past the second receiver.
        Assert.Equal(["zone:0"], heard);
        Assert.True(f.Host.StepUntil(() => steps.Steps == 2, 10));
        Assert.Equal(["zone:0", "zone:1", "zone:2"], heard);
    }
}
