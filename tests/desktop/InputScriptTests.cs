/*
 * Parses short scripts and plays them with one Advance per frame, then reads what that frame
 * exposes: tapped and held keys, pointer, screenshot name and quit request. Steps run one after
 * another within a frame until one has to wait, so the number of Advance calls before each
 * assertion is part of what is tested. No host or engine is involved.
 */
using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

public class InputScriptTests
{
    /// <summary>
    /// Unequal sides show up a mixed-up axis: 50% 20% must become (500, 100).
    /// </summary>
    static readonly Vector2 Screen = new(1000, 500);

    static InputScript Parse(string text, MemoryLog? log = null) => InputScript.Parse(text, log ?? new MemoryLog());

    [Fact]
    public void Waits_hold_the_next_step_for_exactly_that_many_frames()
    {
        var s = Parse("wait 3\npress Enter");
        for (int frame = 1; frame <= 3; frame++)
        {
            s.Advance(1 / 60f, Screen);
            Assert.False(s.Tapped(HostKey.Enter), $"frame {frame}");
        }
        s.Advance(1 / 60f, Screen);
        Assert.True(s.Tapped(HostKey.Enter));
        Assert.True(s.Finished);
        // A press lasts one frame.
        s.Advance(1 / 60f, Screen);
        Assert.False(s.Tapped(HostKey.Enter));
    }

    [Fact]
    public void Timed_waits_count_real_seconds()
    {
        var s = Parse("wait 0.1s\npress Space");
        int frames = 0;
        // The cap of 100 frames ends the loop if the wait never does.
        do { s.Advance(0.03f, Screen); frames++; } while (!s.Tapped(HostKey.Space) && frames < 100);
        Assert.Equal(5, frames); // 0.03 × 4 reaches 0.1; the step runs on the frame after
    }

    [Fact]
    public void Held_keys_stay_down_until_released()
    {
        var s = Parse("hold Right\nwait 2\nrelease Right\nhold PadA");
        s.Advance(0.016f, Screen);
        Assert.True(s.Held(HostKey.Right));
        s.Advance(0.016f, Screen);
        Assert.True(s.Held(HostKey.Right));
        // The first two frames use up the wait; this one runs the release and the next hold
        // together.
        s.Advance(0.016f, Screen);
        Assert.False(s.Held(HostKey.Right));
        Assert.True(s.Held(HostKey.PadA));
    }

    [Fact]
    public void A_click_is_down_for_one_frame_then_up_and_percentages_follow_the_window()
    {
        var s = Parse("click 50% 20%\nscreenshot after.png");
        s.Advance(0.016f, Screen);
        Assert.True(s.PointerActive);
        Assert.True(s.PointerHeld);
        Assert.Equal(new Vector2(500, 100), s.PointerPosition);
        Assert.Null(s.Screenshot);
        s.Advance(0.016f, Screen);
        Assert.False(s.PointerHeld);
        Assert.Null(s.Screenshot);
        // The click takes a frame down and a frame up, so the screenshot is due only on the third.
        s.Advance(0.016f, Screen);
        Assert.Equal("after.png", s.Screenshot);
        Assert.True(s.Finished);
    }

    [Fact]
    public void Quit_ends_the_run_and_later_steps_do_not_run()
    {
        var s = Parse("move 10 20\nquit\npress Escape");
        s.Advance(0.016f, Screen);
        Assert.True(s.QuitRequested);
        Assert.Equal(new Vector2(10, 20), s.PointerPosition);
        Assert.False(s.Tapped(HostKey.Escape));
    }

    /// <summary>
    /// The number in "press 3" is a case of its own: Enum.TryParse alone would accept it as a key.
    /// </summary>
    [Theory]
    [InlineData("screenshot ../escape.png")]
    [InlineData("screenshot /tmp/abs.png")]
    [InlineData("screenshot shot.txt")]
    [InlineData("screenshot .hidden.png")]
    [InlineData("press Banana")]
    [InlineData("press 3")]
    [InlineData("wait forever")]
    [InlineData("wait -2")]
    [InlineData("click 10")]
    [InlineData("click 150% 10")]
    [InlineData("jump 1 2")]
    public void Lines_it_cannot_read_are_logged_and_skipped(string line)
    {
        var log = new MemoryLog();
        var s = Parse("# a comment\n\n" + line + "\npress D   # trailing comment", log);
        Assert.Single(log.Warnings);
        // The comment and the blank line count too, which makes the bad line the third.
        Assert.Contains("script line 3", log.Warnings[0]);
        Assert.Equal(1, s.StepCount);
        s.Advance(0.016f, Screen);
        Assert.True(s.Tapped(HostKey.D));
        Assert.Null(s.Screenshot);
    }
}
