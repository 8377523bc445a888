/*
 * Checks how the radar projects points, which objects it shows, whom it centres on and where it
 * sits on the screen. ToRadar is tested alone: it turns a world offset so that the heading points
 * up and divides it by the range, which puts the rim at length 1. The scene tests set up tagged
 * and marked objects, then read the list that Collect fills or the player that FindPlayer returns.
 * Place is checked against plain screen sizes.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.UI;

public class MinimapTests
{
    /// <summary>
    /// World distance that reaches the rim: 25 units at this range become 0.5 on the radar.
    /// </summary>
    const float Range = 50f;

    // Heading as a yaw in degrees (0 = +z, 90 = +x), a world offset from the centre, the expected radar point.
    [Theory]
    [InlineData(0f, 0f, 25f, 0f, 0.5f)]      // straight ahead is up
    [InlineData(0f, 25f, 0f, 0.5f, 0f)]      // to the right is right
    [InlineData(0f, 0f, -50f, 0f, -1f)]      // right on the rim behind
    [InlineData(90f, 25f, 0f, 0f, 0.5f)]     // facing +x: +x is ahead
    [InlineData(90f, 0f, 25f, -0.5f, 0f)]    // facing +x: +z is on the left
    [InlineData(180f, 0f, 25f, 0f, -0.5f)]   // facing back: +z is behind
    [InlineData(45f, 10f, 10f, 0f, 0.2828427f)]
    public void World_points_turn_with_the_heading(float yaw, float dx, float dz, float rx, float ry)
    {
        var centre = new Vector3(100f, 3f, -40f);
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
        // The point lies 7 units above the centre, yet the expected values take no account of it:
        // height must not move a dot.
        bool shown = MinimapSystem.ToRadar(centre, forward, centre + new Vector3(dx, 7f, dz), Range, false, out var p, out var pinned);
        Assert.True(shown);
        Assert.False(pinned);
        // Rotating by an angle is inexact in floating point, so the comparison stops at four
        // decimals.
        Assert.Equal(rx, p.X, 4);
        Assert.Equal(ry, p.Y, 4);
    }

    [Fact]
    public void Out_of_range_points_vanish_unless_pinned_then_sit_on_the_rim_in_their_direction()
    {
        var fwd = Vector3.UnitZ;
        Assert.False(MinimapSystem.ToRadar(Vector3.Zero, fwd, new Vector3(300f, 0, 400f), Range, false, out _, out _));

        // The offset is 500 long, ten times the range. Pinned, it keeps its direction and shrinks
        // to length 1: 300/500 = 0.6 and 400/500 = 0.8.
        Assert.True(MinimapSystem.ToRadar(Vector3.Zero, fwd, new Vector3(300f, 0, 400f), Range, true, out var p, out var pinned));
        Assert.True(pinned);
        Assert.Equal(1f, p.Length(), 4);
        Assert.Equal(0.6f, p.X, 4);
        Assert.Equal(0.8f, p.Y, 4);
    }

    /// <summary>
    /// Pinning is on, so distance cannot be what hides the point. NaN needs its own case because
    /// ordering comparisons with it are false, so a check for range &lt;= 0 alone would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_range_that_is_not_a_positive_distance_shows_nothing(float range) =>
        Assert.False(MinimapSystem.ToRadar(Vector3.Zero, Vector3.UnitZ, Vector3.UnitZ, range, true, out _, out _));

    [Fact]
    public void A_heading_straight_up_or_down_counts_as_forward()
    {
        // A vertical heading has no direction on the ground, and normalising a zero vector gives
        // NaN. With +z in its place, 10 units ahead becomes 10/50 = 0.2.
        Assert.True(MinimapSystem.ToRadar(Vector3.Zero, Vector3.UnitY, new Vector3(0, 0, 10f), Range, false, out var p, out _));
        Assert.Equal(new Vector2(0f, 0.2f), p);
    }

    [Fact]
    public void Collect_places_markers_and_tracked_tags_around_the_player_and_skips_the_rest()
    {
        using var host = TestServices.Host();
        var e = host.Engine;
        MinimapSystem system = null!;
        e.RegisterScene("s", eng =>
        {
            var player = eng.CreateObject("Player");
            player.Tag = "Player";
            player.Position = new Vector3(10, 0, 10);
            player.AddComponent<MinimapMarker>(); // the player's own marker is not a dot

            var cop = eng.CreateObject("Cop");
            // 20 units ahead of the player, so 20/50 = 0.4 up the radar.
            cop.Position = new Vector3(10, 0, 30);
            var m = cop.AddComponent<MinimapMarker>();
            m.Color = Color.Red;
            m.Size = 1.5f;

            var far = eng.CreateObject("FarCop");
            // 990 units ahead, far outside the range, so pinning puts it on the rim at (0, 1).
            far.Position = new Vector3(10, 0, 1000);
            far.AddComponent<MinimapMarker>().PinToEdge = true;

            var quiet = eng.CreateObject("Hidden");
            quiet.Position = new Vector3(12, 0, 10);
            quiet.AddComponent<MinimapMarker>().Enabled = false;
            quiet.Tag = "obs"; // a disabled marker is not replaced by the tag's track

            var rock = eng.CreateObject("Rock");
            rock.Tag = "obs";
            rock.Position = new Vector3(20, 0, 10);

            var parked = eng.CreateObject("Parked");
            parked.Tag = "obs";
            parked.Position = new Vector3(0, 0, 10);
            // It is in range and has a tracked tag, so only being switched off keeps it out.
            parked.SetActive(false);

            var holder = eng.CreateObject("Holder");
            var child = eng.CreateObject("Coin", holder);
            child.Tag = "pickup";
            // With its holder at the origin, the coin is at (10, 0, 0) in the world, 10 units
            // behind the player: -10/50 = -0.2.
            child.LocalPosition = new Vector3(10, 0, 0);

            system = eng.CreateObject("Minimap").AddComponent<MinimapSystem>();
            system.Range = Range;
            system.Tracks.Add(new MinimapTrack("obs", Color.Yellow, 0.5f));
            system.Tracks.Add(new MinimapTrack("pickup", Color.Green));
        });
        host.Load("s");

        // Collect must replace what the list holds; if this entry stayed, the count would be 5.
        var blips = new List<MinimapBlip> { new(Vector2.One, Color.White, 9f, false) };
        Assert.True(system.Collect(blips));

        Assert.Equal(4, blips.Count);
        Assert.Contains(new MinimapBlip(new Vector2(0f, 0.4f), Color.Red, 1.5f, false), blips);
        // Colour and size were not set on this marker, so these are its defaults.
        Assert.Contains(new MinimapBlip(new Vector2(0f, 1f), Color.Red, 1f, true), blips);
        Assert.Contains(new MinimapBlip(new Vector2(0.2f, 0f), Color.Yellow, 0.5f, false), blips);
        Assert.Contains(new MinimapBlip(new Vector2(0f, -0.2f), Color.Green, 1f, false), blips);
    }

    [Fact]
    public void Without_a_player_there_is_nothing_to_show()
    {
        using var host = TestServices.Host();
        MinimapSystem system = null!;
        host.Engine.RegisterScene("s", eng =>
        {
            eng.CreateObject("Cop").AddComponent<MinimapMarker>();
            system = eng.CreateObject("Minimap").AddComponent<MinimapSystem>();
        });
        host.Load("s");
        // The old entry must go even when Collect returns false, or a caller that reuses the list
        // would draw stale dots.
        var blips = new List<MinimapBlip> { default };
        Assert.False(system.Collect(blips));
        Assert.Empty(blips);
    }

    [Theory]
    [InlineData("tag changed")]
    [InlineData("switched off")]
    [InlineData("parent switched off")]
    [InlineData("destroyed")]
    public void The_centre_moves_to_the_next_player_once_the_last_one_no_longer_qualifies(string change)
    {
        using var w = new TestWorld();
        GameObject Player(string name, float x)
        {
            // Each player gets its own parent, so one case can switch off the parent while the
            // player itself stays switched on.
            var holder = w.E.CreateObject(name + " holder");
            var o = w.E.CreateObject(name, holder);
            o.Tag = "Player";
            o.Position = new Vector3(x, 0, 0);
            return o;
        }
        var radar = w.E.CreateObject("Radar").AddComponent<MinimapSystem>();
        var first = Player("first", 0f);
        Assert.Same(first, radar.FindPlayer());
        var second = Player("second", 30f);
        // Kept while it qualifies, though the search would find it too.
        Assert.Same(first, radar.FindPlayer());
        switch (change)
        {
            case "tag changed": first.Tag = "Untagged"; break;
            case "switched off": first.SetActive(false); break;
            case "parent switched off": first.Parent!.SetActive(false); break;
            // The step is needed because the object stays until the end of the frame.
            case "destroyed": w.E.Destroy(first); w.Step(); break;
        }
        Assert.Same(second, radar.FindPlayer());
        // A mark beside the new player sits at the centre.
        w.E.CreateObject("Cop").AddComponent<MinimapMarker>().gameObject.Position = second.Position;
        var blips = new List<MinimapBlip>();
        Assert.True(radar.Collect(blips));
        Assert.Equal(Vector2.Zero, Assert.Single(blips).Position);
    }

    [Theory]
    [InlineData(MinimapCorner.TopLeft, 112f, 184f)]
    [InlineData(MinimapCorner.TopRight, 1168f, 184f)]
    [InlineData(MinimapCorner.BottomLeft, 112f, 536f)]
    [InlineData(MinimapCorner.BottomRight, 1168f, 536f)]
    public void The_radar_sits_in_its_corner_inside_the_margins(MinimapCorner corner, float x, float y)
    {
        // The radius is half the size, 88, and the centre lies margin plus radius from its edges:
        // 24 + 88 = 112 and 96 + 88 = 184, or 1280 - 112 = 1168 and 720 - 184 = 536 on the far
        // sides.
        var c = new MinimapCanvas { Corner = corner, Size = 176f, Margin = new Vector2(24f, 96f) };
        var (centre, radius) = c.Place(new Vector2(1280, 720));
        Assert.Equal(88f, radius, 3);
        Assert.Equal(x, centre.X, 3);
        Assert.Equal(y, centre.Y, 3);

        // On a smaller screen it scales with the height.
        var (_, half) = c.Place(new Vector2(640, 360));
        // Half the height of the first screen halves the radius, from 88 to 44.
        Assert.Equal(44f, half, 3);
    }
}
