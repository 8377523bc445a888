/*
 * Checks how raw input set between frames turns into per-frame state. Tests using TestWorld set
 * buttons, keys, pointer or axes first, then call Step, and only then read the edges, because a
 * frame's edges are worked out from what was set before it. The raw axis is the exception: it can
 * be read at once, so its range test uses a bare InputState with no world.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Input;

public class InputTests
{
    [Fact]
    public void A_held_button_goes_down_once_stays_held_and_goes_up_on_release()
    {
        using var w = new TestWorld();
        var input = w.E.Input;
        var seen = new List<(bool down, bool held, bool up)>();
        // Leaving out the argument steps a frame without touching the button, which shows what
        // persists by itself.
        void Frame(bool? set = null)
        {
            if (set is { } v) input.SetButton("Fire", v);
            w.Step();
            seen.Add((input.GetButtonDown("Fire"), input.GetButton("Fire"), input.GetButtonUp("Fire")));
        }
        Frame(true);
        Frame();
        Frame(false);
        Frame();
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void A_tap_between_two_frames_still_counts_as_down_and_up_in_the_next_frame()
    {
        using var w = new TestWorld();
        var input = w.E.Input;
        // TapButton needs no release call. "Fire" does the same by hand, and although it ends
        // released before the step, both of its edges must survive.
        input.TapButton("Submit");
        input.SetButton("Fire", true);
        input.SetButton("Fire", false);
        w.Step();
        Assert.True(input.GetButtonDown("Submit") && input.GetButtonUp("Submit"));
        Assert.False(input.GetButton("Submit"));
        Assert.True(input.GetButtonDown("Fire") && input.GetButtonUp("Fire"));
        // Edges last one frame, so a second step with no new input clears them.
        w.Step();
        Assert.False(input.GetButtonDown("Submit") || input.GetButtonUp("Submit"));
        Assert.False(input.GetButtonDown("Fire"));
    }

    [Fact]
    public void Keys_and_the_pointer_report_their_edges_like_buttons()
    {
        using var w = new TestWorld();
        var input = w.E.Input;
        input.SetKey(Key.Escape, true);
        input.SetPointer(true, new Vector2(10, 20));
        w.Step();
        Assert.True(input.GetKey(Key.Escape) && input.GetKeyDown(Key.Escape));
        Assert.True(input.PointerHeld && input.PointerDown);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.False(input.GetKey(Key.Enter));

        input.SetKey(Key.Escape, false);
        input.SetPointer(false, new Vector2(12, 22));
        w.Step();
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.True(input.PointerUp);
        Assert.False(input.PointerHeld);
    }

    [Fact]
    public void The_smoothed_axis_follows_the_raw_one_at_its_sensitivity_and_snaps_through_zero_on_a_reversal()
    {
        using var w = new TestWorld();
        var input = w.E.Input; // 3 units a second, 3/64 a frame
        input.SetAxis("Horizontal", 1f);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        w.Step(8);
        // Eight frames at 3/64 each give 24/64, or 0.375.
        Vec.Near(24f / 64f, input.GetAxis("Horizontal"), 1e-5f);
        w.Step(20);
        // After 28 frames the sum would be 84/64, so the axis has to stop at exactly 1.
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        input.SetAxis("Horizontal", -1f);
        w.Step();
        // The reversal drops the value from 1 to 0 and then takes one step down. Without the snap
        // it would read 61/64.
        Vec.Near(-3f / 64f, input.GetAxis("Horizontal"), 1e-5f);

        input.SetAxis("Horizontal", 0f);
        w.Step(30);
        // One step covers the 3/64 back to zero; the other 29 frames show that the value rests
        // there instead of swinging past it.
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Unknown axis"));
    }

    /// <summary>
    /// NaN needs its own case because it compares false with both limits, so an ordinary clamp
    /// would let it through; it must become 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Raw_axis_values_are_kept_between_minus_one_and_one(float set, float expected)
    {
        var input = new InputState();
        input.SetAxis("Horizontal", set);
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"));
    }
}
