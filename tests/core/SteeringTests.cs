/*
 * Checks how steering input becomes playerDirection in the real play scene on a mobile platform,
 * and which on-screen controls each scheme shows. Tests get a run already past its countdown from
 * MobileRun, then set engine input or call the controller, step frames and read the controller
 * back. Input reaches playerDirection only during a step, so a step precedes each check of it. The
 * caller owns the returned harness and disposes it through a using declaration.
 */
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Tests.Core;

public class SteeringTests
{
    /// <summary>
    /// Platform and the tapInfo preference are set before LoadPlay so that the scene loads with
    /// them in place. The first StartGame is the mode choice and the second begins the run; 1.1
    /// game seconds then outlast the countdown, so steering is live on return.
    /// </summary>
    static (GameHarness, BRXGameController) MobileRun(int option)
    {
        var g = new GameHarness();
        g.E.Input.Platform = RuntimePlatform.MobileDevice;
        g.Prefs.SetInt("tapInfo", 1);
        g.LoadPlay();
        var gc = g.Controller;
        // Set without raising the change event, so the scheme has to be picked up on the way into
        // the run.
        gc.controllsdropDown!.SetValueWithoutNotify(option);
        gc.StartGame();
        gc.modesPanel!.SetActive(false);
        gc.StartGame();
        g.StepGameSeconds(1.1);
        return (g, gc);
    }

    [Theory]
    [InlineData(0, BRXGameController.ControllerType.button, true, false)]
    [InlineData(1, BRXGameController.ControllerType.steering, false, true)]
    [InlineData(2, BRXGameController.ControllerType.gyro, false, false)]
    public void Dropdown_picks_the_scheme_and_shows_its_controls(int option, BRXGameController.ControllerType scheme, bool buttons, bool wheel)
    {
        var (g, gc) = MobileRun(option);
        using var _ = g;
        Assert.Equal(scheme, gc.ControlType);
        Assert.Equal(buttons, gc.buttonsObj!.ActiveSelf);
        Assert.Equal(wheel, gc.steerObj!.ActiveSelf);

        // An option past the three schemes leaves everything as it was.
        gc.controllsdropDown!.Options.Add("Other");
        gc.controllsdropDown.SetValueWithoutNotify(3);
        gc.OnControllsUpdate();
        Assert.Equal(scheme, gc.ControlType);
        Assert.Equal(buttons, gc.buttonsObj.ActiveSelf);

        // Coming from another scheme, the choice hides what that one showed.
        foreach (var from in new[] { 0, 1 })
        {
            // No event fires here either, so OnControllsUpdate is called by hand. With from 0 and
            // option 1 the buttons appear first and must be gone again once the wheel shows.
            gc.controllsdropDown.SetValueWithoutNotify(from);
            gc.OnControllsUpdate();
            gc.controllsdropDown.SetValueWithoutNotify(option);
            gc.OnControllsUpdate();
            Assert.Equal(buttons, gc.buttonsObj.ActiveSelf);
            Assert.Equal(wheel, gc.steerObj.ActiveSelf);
        }
    }

    [Fact]
    public void Wheel_steers_while_held_and_springs_back_on_release()
    {
        var (g, gc) = MobileRun(1);
        using var _ = g;
        var wheel = gc.steeringWheel!;
        var rect = g.E.Ui.RectOf(wheel.gameObject)!.Value;
        // Three quarters across the wheel is halfway from its centre to the right edge: (0.75 -
        // 0.5) / 0.5 gives the expected 0.5.
        g.E.Input.SetPointer(true, new Vector2(rect.X + rect.W * 0.75f, rect.Center.Y));
        g.Step(2);
        Assert.Equal(0.5f, gc.playerDirection, 3);
        // DeltaAngle folds a reading of 310 degrees to -50, so the check does not depend on how
        // the engine wraps angles. A turn to the right is negative about Z.
        Assert.Equal(-50f, MathUtil.DeltaAngle(0, wheel.gameObject.Find("Wheel")!.LocalEulerAngles.Z), 2);
        g.E.Input.SetPointer(false, rect.Center);
        g.Step();
        Assert.Equal(0f, gc.playerDirection);
        Assert.Equal(0f, wheel.Value);
    }

    [Fact]
    public void Tilt_steers_with_the_acceleration_along_x()
    {
        var (g, gc) = MobileRun(2);
        using var _ = g;
        g.E.Input.Acceleration = new Vector3(-0.3f, 0, 0);
        g.Step();
        Assert.Equal(-0.3f, gc.playerDirection, 5);
    }

    [Fact]
    public void While_paused_the_steering_still_reaches_the_car_which_does_not_turn()
    {
        var (g, gc) = MobileRun(0);
        using var _ = g;
        var car = gc.playerObject!;
        var animator = car.GetComponentInChildren<Animator>(includeInactive: true)!;
        gc.Pause(true);
        g.Step();
        // Taken after the pause and one step, so only turning done while paused could change it.
        var heading = car.gameObject.Rotation;

        gc.TurnRight();
        g.Step(4);

        Assert.Equal(1f, gc.playerDirection);
        Assert.Equal("Skid", animator.CurrentState);
        Assert.Equal(heading, car.gameObject.Rotation);
        gc.OnTurnRelease();
        g.Step();
        Assert.Equal("Move", animator.CurrentState);
    }

    [Fact]
    public void Both_turn_buttons_steer_left_and_nothing_is_steered_during_the_countdown()
    {
        var (g, gc) = MobileRun(0);
        using var _ = g;
        gc.TurnLeft();
        gc.TurnRight();
        g.Step();
        Assert.Equal(-1f, gc.playerDirection);

        // A positive delay puts the run back into its countdown. Releasing left leaves only right
        // held, which would otherwise change the direction from -1.
        gc.startDelay = 0.5f;
        gc.OnTurnLeftReleased();
        g.Step();
        Assert.Equal(-1f, gc.playerDirection); // not recomputed in the countdown
    }

    /// <summary>A running mobile run steered by the keyboard scheme without a wheel: the screen halves steer.</summary>
    [Theory]
    [InlineData(true, 641f, 1f)]
    [InlineData(true, 640f, -1f)] // exactly the middle steers left
    [InlineData(true, 10f, -1f)]
    [InlineData(false, 1200f, 0f)]
    public void Screen_halves_steer_on_a_mobile_device_without_a_wheel(bool held, float x, float expected)
    {
        var (g, gc) = MobileRun(0);
        using var _ = g;
        Assert.Equal(new Vector2(1280, 720), g.E.Input.ScreenSize);
        gc.ControlType = BRXGameController.ControllerType.keyboard;
        gc.steeringWheel = null;
        // A value that no case expects proves that the step writes the direction; starting from 0,
        // the case with no touch would pass even if nothing ran.
        gc.playerDirection = 0.25f;

        g.E.Input.SetPointer(held, new Vector2(x, 700f));
        g.Step();
        Assert.Equal(expected, gc.playerDirection);
    }

    [Fact]
    public void Pause_menu_dropdown_decides_while_the_pause_menu_shows()
    {
        var (g, gc) = MobileRun(0);
        using var _ = g;
        Assert.Equal(BRXGameController.ControllerType.button, gc.ControlType);

        gc.Pause(true);
        // The two dropdowns disagree on purpose: 2 here and 1 in the pause menu. Steering while
        // paused shows that the pause menu's value wins, and gyro after Unpause shows that this
        // one counts again.
        gc.controllsdropDown!.SetValueWithoutNotify(2);
        gc.pauseControllDropDown!.Value = 1; // its change event reads the scheme again
        Assert.Equal(BRXGameController.ControllerType.steering, gc.ControlType);
        Assert.True(gc.steerObj!.ActiveSelf);
        Assert.False(gc.buttonsObj!.ActiveSelf);

        gc.Unpause();
        gc.OnControllsUpdate();
        Assert.Equal(BRXGameController.ControllerType.gyro, gc.ControlType);
    }
}
