/*
 * Steps small test worlds frame by frame and checks where the decorative animators end up. A frame
 * is 1/64 second, so the step counts below stand for exact times: 64 steps are one second. Tests
 * build objects, set their options, step the world and read colours, positions or angles back.
 * Some set the time scale to 0 to separate animators that follow game time from the intro, which
 * must keep running.
 */
using System.Numerics;
using Brixel.Platform;
using Brixel.Tests.Platform;

namespace Brixel.Tests.World;

/// <summary>The decorative animators: colour cycling, the real-time menu intro, rotors and turntables.</summary>
public class AnimatorTests
{
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// The options are set before the first step, so the animator's first frame already sees them.
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    static (TestWorld, BRXAnimateColors, Image) Colours(Action<BRXAnimateColors> set)
    {
        var w = new TestWorld();
        var o = w.E.CreateObject("sign");
        var img = o.AddComponent<Image>();
        var a = o.AddComponent<BRXAnimateColors>();
        a.colorList = [Red, Green, Blue];
        set(a);
        w.Step();
        return (w, a, img);
    }

    [Fact]
    public void Without_looping_the_colour_stops_stepping_at_the_last_entry_and_eases_onto_it()
    {
        var (w, a, img) = Colours(c => { c.isLooping = false; c.changeTime = 0.25f; c.changeSpeed = 4f; });
        using (w)
        {
            // Three seconds hold twelve change times of 0.25 s, far more than the two changes
            // needed to reach index 2. The rest gives the easing time to settle, and the check
            // allows 0.01 since easing only approaches its target.
            w.Step(64 * 3);
            Assert.Equal(2, a.colorIndex);
            Assert.True(img.Color.B > 0.99f && img.Color.R < 0.01f, $"colour {img.Color}");
        }
    }

    [Fact]
    public void Looping_goes_back_to_the_first_entry()
    {
        var (w, a, _) = Colours(c => c.changeTime = 0.25f);
        using (w)
        {
            // One second has room for four changes over three entries. The set must hold exactly
            // 0, 1 and 2, so an index past the end of the list fails as well.
            var seen = new HashSet<int>();
            for (int i = 0; i < 64; i++) { w.Step(); seen.Add(a.colorIndex); }
            Assert.Equal([0, 1, 2], seen.Order());
        }
    }

    [Fact]
    public void Paused_shows_the_first_entry_every_frame_or_a_random_one_with_random_colours()
    {
        var (w, a, img) = Colours(c => c.isPaused = true);
        using (w)
        {
            w.Step(10);
            Assert.Equal(Red, img.Color);
            a.randomColor = true;
            var seen = new HashSet<Color>();
            for (int i = 0; i < 60; i++) { w.Step(); seen.Add(img.Color); }
            Assert.True(seen.Count > 1);
            // Random colours are shown without moving the index, which stays on the first entry
            // while paused.
            Assert.Equal(0, a.colorIndex);
        }
    }

    /// <summary>
    /// The scale overshoots to 1.13 at 0.37 s before settling at 1. The end position is not zero,
    /// so a reset to the origin cannot pass for the final pose.
    /// </summary>
    static AnimationClip Intro() => new AnimationClip("Intro", 0.5f)
        .Track("", AnimatedProperty.LocalScale, (0f, new Vector3(0.2f, 0.2f, 1)), (0.37f, new Vector3(1.13f, 1.13f, 1)), (0.5f, new Vector3(1f, 1f, 1f)))
        .Track("", AnimatedProperty.LocalPosition, (0f, new Vector3(0, 40, 0)), (0.5f, new Vector3(3, 7, 0)));

    [Fact]
    public void The_intro_runs_to_its_exact_final_pose_while_the_game_is_paused_and_restarts_when_shown_again()
    {
        using var w = new TestWorld();
        w.E.Time.TimeScale = 0f;
        var panel = w.E.CreateObject("panel");
        var clip = Intro();
        panel.AddComponent<Animation>().Clip = clip;
        var ui = panel.AddComponent<BRXAnimateUI>();
        ui.introAnimation = clip;
        // Switching off and on after the clip is assigned makes the panel count as newly shown,
        // which is what starts the intro.
        panel.SetActive(false);
        panel.SetActive(true);
        w.Step(10);
        Assert.True(ui.IsAnimating);
        Assert.NotEqual(new Vector3(3, 7, 0), panel.LocalPosition);
        // Fifty steps in all are about 0.78 s, past the clip's 0.5 s. The pose is compared
        // exactly, so the last keys must be applied even though frames run beyond them.
        w.Step(40);
        Assert.False(ui.IsAnimating);
        Assert.Equal(new Vector3(3, 7, 0), panel.LocalPosition);
        Assert.Equal(new Vector3(1, 1, 1), panel.LocalScale);

        panel.SetActive(false);
        panel.SetActive(true);
        w.Step();
        Assert.True(ui.IsAnimating);
        // One frame into a fresh run Y is still near its start of 40, while a panel left in its
        // final pose would be at 7.
        Assert.True(panel.LocalPosition.Y > 30f, $"the intro did not start over: {panel.LocalPosition}");
    }

    [Fact]
    public void Rotors_spin_at_800_and_turntables_at_100_degrees_a_second_on_game_time()
    {
        using var w = new TestWorld();
        var rotor = w.E.CreateObject("rotor").AddComponent<ChopperWingsRotator>().gameObject;
        var coin = w.E.CreateObject("coin");
        coin.EulerAngles = new Vector3(90, 0, 0);
        coin.AddComponent<Rotate>();
        // Gives both components a first frame before the starting angles are read.
        w.Step();
        float rotor0 = rotor.EulerAngles.Y, coin0 = coin.EulerAngles.Y;
        w.Step(8); // 1/8 s
        // 800 degrees a second for 1/8 s is 100, and 100 a second gives 12.5. Both stay under 180,
        // so the shortest-way difference is the real turn even across 360.
        Assert.Equal(100f, MathUtil.DeltaAngle(rotor0, rotor.EulerAngles.Y), 1);
        Assert.Equal(12.5f, MathUtil.DeltaAngle(coin0, coin.EulerAngles.Y), 1);
        // The coin stands tilted by 90 degrees, and turning it must leave that tilt alone.
        Assert.Equal(90f, coin.EulerAngles.X, 1);
        w.E.Time.TimeScale = 0f;
        var held = coin.EulerAngles;
        w.Step(8);
        Assert.Equal(held, coin.EulerAngles);
    }
}
