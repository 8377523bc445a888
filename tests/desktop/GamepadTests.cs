/*
 * Plays from the menu into a run and through its pauses with pad input alone. Frame fills one raw
 * input frame, lets the feeder map it to engine input and steps the game once; the same feeder
 * serves the whole test, and the steps build on each other in order.
 */
using System.Numerics;
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

/// <summary>A pad through the host's input mapping, from the menu into a run (no device is attached here).</summary>
public sealed class GamepadTests : IDisposable
{
    readonly GameHarness g = new GameHarness().LoadPlay();
    readonly InputFeeder feeder = new();
    readonly HostInputFrame raw = new();
    BRXGameController Gc => g.Controller;

    public void Dispose() => g.Dispose();

    void Frame(Action<HostInputFrame>? set = null)
    {
        // The raw frame is reused, so keys set for the previous frame must be cleared or they
        // would stay down.
        raw.Clear();
        set?.Invoke(raw);
        feeder.Apply(raw, g.E.Input, 1f / 64f);
        g.Step();
    }

    void Tap(HostKey k)
    {
        Frame(f => { f.Pressed[(int)k] = true; f.Held[(int)k] = true; });
        // The empty frame releases the key, so a following Tap of the same key is a new press.
        Frame();
    }

    float Yaw => Gc.playerObject!.gameObject.EulerAngles.Y;

    [Fact]
    public void The_pad_starts_a_run_steers_with_stick_and_d_pad_and_start_pauses()
    {
        Tap(HostKey.PadA);                       // PLAY
        Assert.True(Gc.modesPanel!.ActiveSelf);
        Tap(HostKey.PadRight);                   // the mode panel opens on FREE ROAM; right has nowhere to go
        Tap(HostKey.PadA);
        Assert.True(Gc.gameStarted);
        g.StepGameSeconds(1.5);
        Assert.True(Gc.startDelay <= 0f);

        float before = Yaw;
        for (int i = 0; i < 20; i++) Frame(f => f.Stick = new Vector2(1f, 0f));
        float afterStick = Yaw;
        // DeltaAngle gives the signed shortest turn, so passing 360 degrees does not upset the
        // comparison; positive is right.
        Assert.True(MathUtil.DeltaAngle(before, afterStick) > 5f, $"the stick did not turn right: {before} -> {afterStick}");
        for (int i = 0; i < 40; i++) Frame(f => f.Held[(int)HostKey.PadLeft] = true);
        Assert.True(MathUtil.DeltaAngle(afterStick, Yaw) < -5f, "the d-pad did not turn left");

        Tap(HostKey.PadStart);
        Assert.True(Gc.isPaused);
        Assert.True(Gc.pauseCanvas!.ActiveSelf);
        Tap(HostKey.PadStart);
        Assert.False(Gc.isPaused);
        Tap(HostKey.PadB);
        Assert.True(Gc.isPaused);
        Tap(HostKey.PadA);                       // RESUME has the focus
        Assert.False(Gc.isPaused);
    }
}
