/*
 * Plays the host's part in the frame loop and reads the outcome from the engine's InputState.
 * Nearly all tests go through Frame: it clears the raw frame, lets the test set keys, stick or
 * pointer, has the feeder apply them and steps the host. Because the raw frame is cleared, a held
 * key must be set again for every frame, while the feeder and the input state carry over from one
 * frame to the next. The last test leaves the feeder out and merges a script into the raw frame.
 */
using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

public sealed class InputFeederTests : IDisposable
{
    /// <summary>
    /// Must agree with the frame time that Frame passes to the feeder.
    /// </summary>
    readonly HeadlessHost host = TestServices.Host(frameTime: 1f / 64f);
    readonly InputFeeder feeder = new();
    readonly HostInputFrame raw = new();
    InputState Input => host.Engine.Input;

    public InputFeederTests()
    {
        host.Engine.RegisterScene("empty", _ => { });
        host.Load("empty");
    }

    public void Dispose() => host.Dispose();

    /// <summary>One frame: the devices' state goes in, the engine latches it.</summary>
    void Frame(Action<HostInputFrame>? set = null)
    {
        raw.Clear();
        set?.Invoke(raw);
        feeder.Apply(raw, Input, 1f / 64f);
        host.Step();
    }

    [Theory]
    [InlineData(HostKey.Enter, "Submit", Key.Enter)]
    [InlineData(HostKey.Space, "Submit", Key.Space)]
    [InlineData(HostKey.Escape, "Cancel", Key.Escape)]
    public void A_key_tapped_between_frames_still_goes_down_once(HostKey k, string button, Key key)
    {
        // Pressed without Held is a tap that was over before the frame was read: it goes down but
        // is not held.
        Frame(f => f.Pressed[(int)k] = true);
        Assert.True(Input.GetButtonDown(button));
        Assert.True(Input.GetKeyDown(key));
        Assert.False(Input.GetButton(button));
        Frame();
        Assert.False(Input.GetButtonDown(button));
        Assert.False(Input.GetKeyDown(key));
    }

    [Theory]
    [InlineData(HostKey.PadA, "Submit")]
    [InlineData(HostKey.PadStart, "Cancel")]
    [InlineData(HostKey.PadB, "Cancel")]
    [InlineData(HostKey.PadBack, "Cancel")]
    public void Pad_buttons_reach_submit_and_cancel(HostKey k, string button)
    {
        Frame(f => { f.Pressed[(int)k] = true; f.Held[(int)k] = true; });
        Assert.True(Input.GetButtonDown(button));
        // Held without Pressed is the same press going on, so the button must not go down a second
        // time.
        Frame(f => f.Held[(int)k] = true);
        Assert.True(Input.GetButton(button));
        Assert.False(Input.GetButtonDown(button));
    }

    [Fact]
    public void A_key_let_go_and_pressed_again_between_frames_goes_down_again()
    {
        Frame(f => { f.Pressed[(int)HostKey.Left] = true; f.Held[(int)HostKey.Left] = true; });
        Assert.True(Input.GetKeyDown(Key.Left));
        // Held is set in both frames, so Pressed alone tells that the key was let go in between.
        Frame(f => { f.Pressed[(int)HostKey.Left] = true; f.Held[(int)HostKey.Left] = true; });
        Assert.True(Input.GetKeyDown(Key.Left));
        Assert.True(Input.GetKey(Key.Left));
    }

    [Fact]
    public void Alt_Enter_is_the_full_screen_switch_not_a_submit()
    {
        Frame(f => { f.Alt = true; f.Pressed[(int)HostKey.Enter] = true; f.Held[(int)HostKey.Enter] = true; });
        Assert.False(Input.GetButtonDown("Submit"));
        Assert.False(Input.GetKeyDown(Key.Enter));
    }

    /// <summary>
    /// Opposite keys cancel to 0. A stick at 0.6 gives 0.5 while -1 stays -1, so travel past the
    /// dead zone is rescaled, not passed on as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { HostKey.D }, 0f, 1f)]
    [InlineData(new[] { HostKey.Left }, 0f, -1f)]
    [InlineData(new[] { HostKey.PadRight }, 0f, 1f)]
    [InlineData(new[] { HostKey.A, HostKey.Right }, 0f, 0f)]
    [InlineData(new HostKey[0], 0.1f, 0f)]     // inside the stick's dead zone
    [InlineData(new HostKey[0], 0.6f, 0.5f)]
    [InlineData(new HostKey[0], -1f, -1f)]
    [InlineData(new[] { HostKey.D }, 1f, 1f)]  // key and stick together stay within one
    public void Keys_pad_and_stick_make_the_horizontal_axis(HostKey[] keys, float stick, float expected)
    {
        Frame(f =>
        {
            foreach (var k in keys) f.Held[(int)k] = true;
            f.Stick = new Vector2(stick, 0f);
        });
        Assert.Equal(expected, Input.GetAxisRaw("Horizontal"), 4);
    }

    [Fact]
    public void Pad_directions_are_the_arrow_keys()
    {
        Frame(f => { f.Held[(int)HostKey.PadUp] = true; f.Pressed[(int)HostKey.PadUp] = true; });
        Assert.True(Input.GetKeyDown(Key.Up));
    }

    [Fact]
    public void On_a_phone_the_steering_keys_tilt_the_device_smoothly()
    {
        Input.Platform = RuntimePlatform.MobileDevice;
        Frame(f => f.Held[(int)HostKey.Right] = true);
        float first = Input.Acceleration.X;
        // One frame must move the tilt a little, not all the way; 41 frames, about 0.64 s, must
        // bring it to exactly 1.
        Assert.InRange(first, 0.01f, 0.2f);
        for (int i = 0; i < 40; i++) Frame(f => f.Held[(int)HostKey.Right] = true);
        Assert.Equal(1f, Input.Acceleration.X, 4);
        Frame();
        // Letting go also eases back, so one frame later the tilt is below 1 but far from 0.
        Assert.InRange(Input.Acceleration.X, 0.8f, 0.99f);
    }

    [Fact]
    public void On_the_desktop_tilt_is_left_alone()
    {
        for (int i = 0; i < 10; i++) Frame(f => f.Held[(int)HostKey.Right] = true);
        Assert.Equal(Vector3.Zero, Input.Acceleration);
    }

    [Fact]
    public void A_click_between_frames_reaches_the_pointer()
    {
        Frame(f => { f.PointerPressed = true; f.PointerPosition = new Vector2(30, 40); });
        // A click without Held begins and ends in the same frame, so down and up are both
        // reported.
        Assert.True(Input.PointerDown);
        Assert.True(Input.PointerUp);
        Assert.Equal(new Vector2(30, 40), Input.PointerPosition);
    }

    [Fact]
    public void The_script_adds_its_keys_and_pointer_to_the_devices()
    {
        var script = InputScript.Parse("hold Right\nclick 5 6", new MemoryLog());
        raw.Clear();
        raw.Held[(int)HostKey.Space] = true;
        // Advance comes before Merge, which takes over the script's state for the current frame;
        // both script lines run in this one step.
        script.Advance(0.016f, new Vector2(100, 100));
        raw.Merge(script);
        Assert.True(raw.Held[(int)HostKey.Right]);
        // Space was set by the devices, so merging must add to the raw frame and not replace it.
        Assert.True(raw.Held[(int)HostKey.Space]);
        Assert.True(raw.PointerHeld && raw.PointerPressed);
        Assert.Equal(new Vector2(5, 6), raw.PointerPosition);
    }
}
