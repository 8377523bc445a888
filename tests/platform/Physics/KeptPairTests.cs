using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Physics;

/// <summary>
/// A physics step keeps the pairs of two colliders that have not changed since the step before instead of testing
/// them again. Whatever changed in between (moved, turned, scaled, resized, switched off, destroyed, re-parented, a
/// pooled copy's next life, a scene load), every step's pairs must be the ones testing every two colliders gives.
/// </summary>
public class KeptPairTests
{
    static void AssertPairsAsTestingEveryTwo(List<Collider> all, List<ColliderPair> found)
    {
        var expected = new List<ColliderPair>();
        ColliderGrid.FindOverlapsBruteForce(all, expected);
        Assert.Equal(expected.Select(p => (p.Key, p.A, p.B)), found.Select(p => (p.Key, p.A, p.B)));
    }

    /// <summary>One random run: its draws, what was heard, and what the changes act on.</summary>
    sealed class Run(int seed, PhysicsFixture f)
    {
        public readonly Random Rng = new(seed);
        public readonly List<string> Heard = new();
        public readonly List<GameObject> Objects = new();
        public readonly List<GameObject> Copies = new();
        public GameObject? Crate, Ground, Block;
        public long Kept, Pairs, Steps;
        int made;

        public Vector3 Spot() => new((float)Rng.NextDouble() * 14f, (float)Rng.NextDouble() * 0.5f, (float)Rng.NextDouble() * 14f);

        public void Make()
        {
            // Big enough that most touch several others, in one neighbourhood of cells.
            Collider c = Rng.Next(3) == 0
                ? f.Sphere($"s{made++}", Spot(), 0.6f + (float)Rng.NextDouble(), trigger: Rng.Next(5) != 0)
                : f.Box($"b{made++}", Spot(), new Vector3(1f + (float)Rng.NextDouble() * 3f, 1f, 1f + (float)Rng.NextDouble() * 2f),
                    trigger: Rng.Next(5) != 0, euler: new Vector3(0, (float)Rng.NextDouble() * 90f, 0));
            Objects.Add(c.gameObject);
            c.gameObject.AddComponent<Ear>().R = this;
            if (Rng.Next(3) != 0) f.Engine.KeepAcrossScenes(c.gameObject);
        }

        T Pick<T>(List<T> list) => list[Rng.Next(list.Count)];

        /// <summary>One change to one of the colliders, or none of them: what the game or a callback might do.</summary>
        public void Change()
        {
            // Now and then the ground under them all or a city block, both too big for the grid's cells, nudged or
            // set where they are.
            if (Rng.Next(10) == 0)
            {
                var big = Rng.Next(2) == 0 ? Ground! : Block!;
                big.Position += Rng.Next(2) == 0 ? Vector3.Zero : new Vector3((float)Rng.NextDouble() - 0.5f, 0f, 0f);
                return;
            }
            var o = Pick(Objects);
            if (!o.Exists())
            {
                Objects.Remove(o);
                Make();
                return;
            }
            var c = o.GetComponent<Collider>();
            switch (Rng.Next(16))
            {
                case 0: o.Position += new Vector3((float)Rng.NextDouble() - 0.5f, 0f, (float)Rng.NextDouble() - 0.5f); break;
                // Set to where it is: its pairs are the same.
                case 1: o.Position = o.Position; o.Rotation = o.Rotation; break;
                case 2: o.Rotate(new Vector3(0, 25, 0)); break;
                case 3: o.LocalScale = o.LocalScale * (Rng.Next(2) == 0 ? 1.4f : 0.7f); break;
                case 4:
                    if (c is BoxCollider b) b.Size = Rng.Next(3) == 0 ? b.Size : b.Size * 0.6f;
                    else if (c is SphereCollider s) s.Radius *= 1.5f;
                    break;
                case 5: if (c is not null) c.Center = new Vector3((float)Rng.NextDouble() * 2f, 0f, 0f); break;
                case 6: if (c is not null) c.Enabled ^= true; break;
                case 7: o.SetActive(!o.ActiveSelf); break;
                case 8: f.Engine.Destroy(Rng.Next(2) == 0 ? o : c); break;
                // Under another object (which may then move, carrying it) or back to the top, placement kept or not.
                case 9:
                {
                    var to = Rng.Next(3) == 0 ? null : Pick(Objects);
                    if (to is null || (to.Exists() && !to.IsChildOf(o))) o.SetParent(to, Rng.Next(2) == 0);
                    break;
                }
                case 10: o.Layer = Rng.Next(8); break;
                case 11: if (c is not null) c.IsTrigger ^= true; break;
                case 12: o.Position = Rng.Next(2) == 0 ? new Vector3(float.NaN, 0, 0) : Spot(); break;
                case 13:
                    if (Copies.Count > 0 && Rng.Next(2) == 0)
                    {
                        // Destroyed and, as often as not, handed out again at once: the same collider in a new life.
                        var copy = Pick(Copies);
                        Copies.Remove(copy);
                        f.Engine.Destroy(copy);
                    }
                    else Copies.Add(f.Engine.Instantiate(Crate!, Spot(), Quaternion.Identity));
                    break;
                case 14: if (Rng.Next(8) == 0) f.Engine.LoadSceneNow("again"); break;
                default: o.Position = Spot(); break;
            }
        }

        public void Note(Ear self, string kind, Collider other)
        {
            Heard.Add($"{kind}:{self.gameObject.Name}>{other.gameObjectField?.Name}");
            // Changes made by callbacks come after this step's search, and count for the next one.
            if (Rng.Next(100) < 3) Change();
        }
    }

    sealed class Ear : Component
    {
        public Run? R;
        protected internal override void OnTriggerEnter(Collider other) => R!.Note(this, "enter", other);
        protected internal override void OnTriggerStay(Collider other) => R!.Note(this, "stay", other);
        protected internal override void OnTriggerExit(Collider other) => R!.Note(this, "exit", other);
        protected internal override void OnCollisionEnter(Collider other) => R!.Note(this, "hit", other);
    }

    /// <summary>Changes a few things every fixed step, before the physics step.</summary>
    sealed class Changer : Component
    {
        public Run? R;

        protected internal override void FixedUpdate()
        {
            int n = R!.Rng.Next(4);
            for (int k = 0; k < n; k++) R.Change();
        }
    }

    static Run Play(int seed, bool bruteForce)
    {
        using var f = new PhysicsFixture();
        f.Physics.BruteForce = bruteForce;
        var r = new Run(seed, f);
        f.Engine.RegisterScene("again", _ => { });
        var crate = f.Engine.CreateTemplate("crate");
        crate.Pooled = true;
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        crate.AddComponent<Ear>().R = r;
        r.Crate = crate;
        var changer = f.Engine.CreateObject("changer");
        f.Engine.KeepAcrossScenes(changer);
        changer.AddComponent<Changer>().R = r;
        r.Ground = f.Box("ground", new Vector3(7f, -1f, 7f), new Vector3(300f, 1.2f, 300f)).gameObject;
        f.Engine.KeepAcrossScenes(r.Ground);
        r.Block = f.Box("block", new Vector3(-30f, 0f, 0f), new Vector3(80f, 3f, 80f), trigger: true).gameObject;
        for (int i = 0; i < 60; i++) r.Make();
        f.Physics.PairsFound = (all, found) =>
        {
            AssertPairsAsTestingEveryTwo(all, found);
            r.Kept += f.Physics.KeptPairs;
            r.Pairs += found.Count;
            r.Steps++;
        };
        f.Host.Step(300);
        return r;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_step_has_the_pairs_and_reports_of_testing_every_two_colliders_whatever_changed(int seed)
    {
        var kept = Play(seed, bruteForce: false);
        var tested = Play(seed, bruteForce: true);
        // Most of the pairs must have been kept, or the run says little about keeping them.
        Assert.True(kept.Steps > 200 && kept.Kept > kept.Pairs / 2, $"{kept.Kept} of {kept.Pairs} pairs kept over {kept.Steps} steps");
        Assert.Equal(tested.Heard, kept.Heard);
    }

    public static TheoryData<string> Changes() => new()
    {
        "moved away", "moved within its cells", "turned", "scaled", "resized", "centre moved", "switched off",
        "object switched off", "destroyed", "collider destroyed", "re-parented under a moved parent",
        "parent moved", "layer changed", "made solid", "set where it was", "pooled copy's next life elsewhere",
        "pooled copy's next life in the same place", "left out with a transform that is not finite",
    };

    /// <summary>
    /// Two still colliders touch, with a third moving in the cell where their pair is tested, so the cell is searched
    /// every step; then one change to the first of them, from outside the step or from inside one of its reports.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_pair_follows_a_change_to_one_of_its_colliders(string change)
    {
        foreach (bool fromReport in new[] { false, true })
        {
            using var f = new PhysicsFixture();
            var crate = f.Engine.CreateTemplate("crate");
            crate.Pooled = true;
            crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
            var parent = f.Engine.CreateObject("parent");
            var a = change.StartsWith("pooled")
                ? f.Engine.Instantiate(crate, new Vector3(1f, 0f, 1f), Quaternion.Identity).GetComponent<Collider>()!
                : f.Box("a", new Vector3(1f, 0f, 1f), new Vector3(2f, 1f, 2f), trigger: true);
            var b = f.Box("b", new Vector3(2.5f, 0f, 1f), new Vector3(2f, 1f, 2f), trigger: true);
            var mover = f.Box("mover", new Vector3(3f, 0f, -2f), new Vector3(0.5f));
            var pairs = new List<(Collider, Collider)>();
            var wait = new List<Action>();
            void Act()
            {
                var o = a.gameObject;
                switch (change)
                {
                    case "moved away": o.Position = new Vector3(9f, 0f, 9f); break;
                    case "moved within its cells": o.Position = new Vector3(0.2f, 0f, 1f); break;
                    case "turned": o.Rotate(new Vector3(0, 45, 0)); break;
                    case "scaled": o.LocalScale = new Vector3(0.2f); break;
                    case "resized": ((BoxCollider)a).Size = new Vector3(0.5f); break;
                    case "centre moved": a.Center = new Vector3(-1.5f, 0f, 0f); break;
                    case "switched off": a.Enabled = false; break;
                    case "object switched off": o.SetActive(false); break;
                    case "destroyed": f.Engine.Destroy(o); break;
                    case "collider destroyed": f.Engine.Destroy(a); break;
                    case "re-parented under a moved parent":
                        parent.Position = new Vector3(20f, 0f, 0f);
                        o.SetParent(parent, worldPositionStays: false);
                        break;
                    case "parent moved":
                        o.SetParent(parent);
                        // Carried along by its parent, which has no collider of its own.
                        wait.Add(() => parent.Position = new Vector3(-10f, 0f, 0f));
                        break;
                    case "layer changed": o.Layer = 5; break;
                    case "made solid": a.IsTrigger = false; break;
                    case "set where it was": o.Position = o.Position; break;
                    case "pooled copy's next life elsewhere":
                    case "pooled copy's next life in the same place":
                        f.Engine.Destroy(o);
                        // Handed out again once the destroy has gone through, at the end of the frame.
                        wait.Add(() =>
                        {
                            var again = f.Engine.Instantiate(crate, change.EndsWith("elsewhere") ? new Vector3(9f, 0f, 9f) : new Vector3(1f, 0f, 1f), Quaternion.Identity);
                            Assert.Same(o, again);
                        });
                        break;
                    case "left out with a transform that is not finite": o.Position = new Vector3(float.NaN, 0f, 1f); break;
                }
            }
            var trigger = b.gameObject.AddComponent<OnStay>();
            f.Physics.PairsFound = (all, found) =>
            {
                AssertPairsAsTestingEveryTwo(all, found);
                pairs.Clear();
                pairs.AddRange(found.Select(p => (p.A, p.B)));
                mover.gameObject.Position += new Vector3(0.01f, 0f, 0f);
            };
            f.Host.Step(3);
            Assert.Contains((a, b), pairs);
            Assert.True(f.Physics.KeptPairs > 0, change);
            if (fromReport) trigger.Once = Act;
            else Act();
            for (int i = 0; i < 4; i++)
            {
                f.Host.Step(1);
                foreach (var w in wait) w();
                wait.Clear();
            }
            f.Host.Step(2);
            bool shouldTouch = change is "turned" or "layer changed" or "made solid" or "set where it was"
                or "pooled copy's next life in the same place";
            Assert.True(shouldTouch == pairs.Any(p => p.Item1 == a || p.Item2 == a), $"{change}, from a report: {fromReport}");
        }
    }

    sealed class OnStay : Component
    {
        public Action? Once;
        protected internal override void OnTriggerStay(Collider other)
        {
            var a = Once;
            Once = null;
            a?.Invoke();
        }
    }
}
