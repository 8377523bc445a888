using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.UI;

/// <summary>The radar's marks and the UI's canvases come from lists kept as components switch on and off, in scene order.</summary>
public class RegistryTests
{
    /// <summary>The dots, each named by the size it was given (its object's number).</summary>
    static List<float> Dots(MinimapSystem radar)
    {
        var blips = new List<MinimapBlip>();
        Assert.True(radar.Collect(blips));
        return blips.Select(b => b.Size).ToList();
    }

    [Fact]
    public void The_radar_shows_what_a_walk_of_the_scene_finds_in_the_same_order_through_random_changes()
    {
        using var w = new TestWorld();
        var e = w.E;
        var player = e.CreateObject("Player");
        player.Tag = "Player";
        var radar = e.CreateObject("Radar").AddComponent<MinimapSystem>();
        radar.Range = 1000f;
        // A tag no object carries: this one has to walk the scene, and finds the marks as the walk always did.
        var walker = e.CreateObject("Walker").AddComponent<MinimapSystem>();
        walker.Range = 1000f;
        walker.Tracks.Add(new MinimapTrack("nothing carries this", Color.White));

        var rng = new SystemRandom(11);
        var objects = new List<GameObject>();
        int made = 0, most = 0;
        GameObject Any() => objects[rng.Range(0, objects.Count)];
        for (int step = 0; step < 400; step++)
        {
            var live = objects.Where(o => o.Exists()).ToList();
            objects = live;
            int op = objects.Count < 6 ? 0 : rng.Range(0, 9);
            switch (op)
            {
                case 0:
                case 1:
                {
                    // A new object, as a root or under another, often marked (its dot's size names it).
                    var parent = objects.Count > 0 && rng.Range(0, 2) == 0 ? Any() : null;
                    var o = e.CreateObject("o" + made, parent);
                    o.Position = new Vector3(rng.Range(-50f, 50f), 0, rng.Range(-50f, 50f));
                    if (rng.Range(0, 3) > 0) o.AddComponent<MinimapMarker>().Size = made;
                    made++;
                    objects.Add(o);
                    break;
                }
                case 2:
                {
                    var o = Any();
                    var to = rng.Range(0, 3) == 0 ? null : Any();
                    if (to is null || !to.IsChildOf(o)) o.SetParent(to);
                    break;
                }
                case 3: { var o = Any(); o.SetActive(!o.ActiveSelf); break; }
                case 4: { if (Any().GetComponent<MinimapMarker>() is { } m) m.Enabled = !m.Enabled; break; }
                case 5: e.Destroy(Any()); break;
                case 6: { if (Any().GetComponent<MinimapMarker>() is { } m) e.Destroy(m); break; }
                case 7:
                {
                    // A second mark on an object: only the object's first one counts.
                    var o = Any();
                    o.AddComponent<MinimapMarker>().Size = 10_000 + made++;
                    break;
                }
                case 8:
                {
                    // A copy of a marked branch joins at the end of the roots, its marks switching on with it.
                    var copy = e.Instantiate(Any());
                    objects.Add(copy);
                    break;
                }
            }
            if (rng.Range(0, 2) == 0) w.Step();
            var dots = Dots(radar);
            Assert.Equal(Dots(walker), dots);
            most = Math.Max(most, dots.Count);
        }
        Assert.True(most > 10, $"at most {most} dots");
    }

    [Fact]
    public void Canvases_of_equal_order_are_laid_out_in_scene_order_and_follow_a_move()
    {
        using var w = new TestWorld();
        var e = w.E;
        List<string> Order()
        {
            e.Ui.Invalidate();
            return e.Ui.Layout().Where(n => n.Depth == 0).Select(n => n.Object.Name).ToList();
        }
        var holder = e.CreateObject("holder");
        var a = e.CreateObject("a", holder);
        a.AddComponent<Canvas>();
        var b = e.CreateObject("b");
        b.AddComponent<Canvas>();
        var top = e.CreateObject("top");
        top.AddComponent<Canvas>().SortOrder = 5;
        var c = e.CreateObject("c");
        c.AddComponent<Canvas>();
        // Inside another canvas: part of it, not laid out on its own.
        e.CreateObject("inner", c).AddComponent<Canvas>();
        Assert.Equal(["a", "b", "c", "top"], Order());

        // Switched on late: still where the scene has it.
        b.SetActive(false);
        Assert.Equal(["a", "c", "top"], Order());
        b.SetActive(true);
        Assert.Equal(["a", "b", "c", "top"], Order());

        // Moved to the end of the roots, and a holder ahead of everything gains one deep down.
        a.SetParent(null);
        e.CreateObject("late", holder).AddComponent<Canvas>();
        Assert.Equal(["late", "b", "c", "a", "top"], Order());

        c.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal(["late", "b", "a", "top"], Order());
    }
}
