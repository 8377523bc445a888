using Brixel.Platform;

namespace Brixel.Tests.Platform.Scene;

/// <summary>
/// Component look-ups keep their last answer per object; whatever happens to the object's components between two
/// look-ups (added, destroyed, the object destroyed, a pooled copy handed out again), the answer must be the first
/// live component of the type, as a walk of the list finds it.
/// </summary>
public class ComponentLookupTests
{
    abstract class Base : Component;
    class Alpha : Base;
    sealed class AlphaPlus : Alpha;
    sealed class Beta : Base;
    sealed class Gamma : Component;

    static T? Walk<T>(GameObject o) where T : class =>
        o.Components.FirstOrDefault(c => !c.IsDestroyed && c is T) as T;

    static readonly Action<GameObject>[] Asks =
    [
        o => Assert.Same(Walk<Base>(o), o.GetComponent<Base>()),
        o => Assert.Same(Walk<Alpha>(o), o.GetComponent<Alpha>()),
        o => Assert.Same(Walk<AlphaPlus>(o), o.GetComponent<AlphaPlus>()),
        o => Assert.Same(Walk<Beta>(o), o.GetComponent<Beta>()),
        o => Assert.Same(Walk<Gamma>(o), o.GetComponent<Gamma>()),
        o => Assert.Same(Walk<Component>(o), o.GetComponent<Component>()),
    ];

    /// <summary>A few look-ups in a random order, so the kept answer is sometimes of the type asked for next.</summary>
    static void Check(GameObject o, Random rng)
    {
        for (int k = 0; k < 4; k++) Asks[rng.Next(Asks.Length)](o);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Look_ups_after_any_sequence_of_changes_find_what_a_walk_of_the_components_finds(int seed)
    {
        using var host = TestServices.Host(TestServices.Create());
        var e = host.Engine;
        var rng = new Random(seed);
        var template = e.CreateTemplate("fx");
        template.Pooled = true;
        template.AddComponent<Beta>();
        template.AddComponent<Alpha>();
        template.AddComponent<Gamma>();
        var objects = new List<GameObject>();
        var handedOut = new HashSet<GameObject>();
        bool reused = false;
        for (int i = 0; i < 4; i++) objects.Add(e.CreateObject($"o{i}"));

        void AddTo(GameObject o)
        {
            switch (rng.Next(4))
            {
                case 0: o.AddComponent<Alpha>(); break;
                case 1: o.AddComponent<AlphaPlus>(); break;
                case 2: o.AddComponent<Beta>(); break;
                default: o.AddComponent<Gamma>(); break;
            }
        }

        for (int step = 0; step < 600; step++)
        {
            var o = objects[rng.Next(objects.Count)];
            switch (rng.Next(7))
            {
                case 0:
                case 1:
                    if (!o.IsDestroyed) AddTo(o);
                    break;
                case 2:
                    if (o.Components.Count > 0) e.Destroy(o.Components[rng.Next(o.Components.Count)]);
                    break;
                case 3:
                    if (rng.Next(3) == 0) e.Destroy(o);
                    break;
                case 4:
                {
                    var copy = e.Instantiate(template);
                    reused |= !handedOut.Add(copy);
                    if (!objects.Contains(copy)) objects.Add(copy);
                    break;
                }
                default:
                    host.Step();
                    break;
            }
            foreach (var x in objects) Check(x, rng);
        }
        // The pooled copies' later lives were looked at too.
        Assert.True(reused);
    }
}
