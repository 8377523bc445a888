using System.Numerics;
using Brixel.Platform;
using UserProfileContainer;

namespace Brixel.Tests.Core;

/// <summary>Controller behaviour at the edges of the run states: the first frame's look-ups and the steering inputs.</summary>
public class ControllerReviewTests
{
    /// <summary>The play scene loaded but its first frame not yet run, so a test can add to it.</summary>
    static GameHarness LoadWithoutFirstFrame()
    {
        var g = new GameHarness();
        GameSetup.Register(g.E);
        g.Host.Load(GameSetup.FirstScene);
        return g;
    }

    [Fact]
    public void FirstFrame_FindsTheScenesUserProfile_UnlessOneIsSet()
    {
        using (var g = LoadWithoutFirstFrame())
        {
            var profile = g.E.CreateObject("Profile").AddComponent<UserProfile>();
            g.Step();
            Assert.Same(profile, g.Controller.userProfile);
        }

        using (var g = LoadWithoutFirstFrame())
        {
            var chosen = g.E.CreateObject("Chosen").AddComponent<UserProfile>();
            g.Controller.userProfile = chosen;
            g.E.CreateObject("Other").AddComponent<UserProfile>();
            g.Step();
            Assert.Same(chosen, g.Controller.userProfile);
        }

        // Without one in the scene nothing is found and the menu still opens.
        using var plain = new GameHarness().LoadPlay();
        Assert.Null(plain.Controller.userProfile);
        Assert.True(plain.Controller.menuCanvas!.gameObject.ActiveSelf);
    }

    /// <summary>A running mobile run steered by the keyboard scheme without a wheel: the screen halves steer.</summary>
    [Theory]
    [InlineData(true, 641f, 1f)]
    [InlineData(true, 640f, -1f)] // exactly the middle steers left
    [InlineData(true, 10f, -1f)]
    [InlineData(false, 1200f, 0f)]
    public void ScreenHalves_SteerOnAMobileDeviceWithoutAWheel(bool held, float x, float expected)
    {
        using var g = new GameHarness();
        g.E.Input.Platform = RuntimePlatform.MobileDevice;
        g.E.Input.ScreenSize = new Vector2(1280, 720);
        g.Prefs.SetInt("tapInfo", 1);
        g.LoadPlay();
        var gc = g.Controller;
        gc.StartGame();
        gc.modesPanel!.SetActive(false);
        gc.StartGame();
        g.StepGameSeconds(1.1);
        gc.ControlType = BRXGameController.ControllerType.keyboard;
        gc.steeringWheel = null;
        gc.playerDirection = 0.25f;

        g.E.Input.SetPointer(held, new Vector2(x, 700f));
        g.Step();
        Assert.Equal(expected, gc.playerDirection);
    }

    [Fact]
    public void PauseMenuDropdown_DecidesWhileThePauseMenuShows()
    {
        using var g = new GameHarness();
        g.E.Input.Platform = RuntimePlatform.MobileDevice;
        g.Prefs.SetInt("tapInfo", 1);
        g.LoadPlay();
        var gc = g.Controller;
        gc.StartGame();
        gc.modesPanel!.SetActive(false);
        gc.StartGame();
        g.StepGameSeconds(1.1);
        Assert.Equal(BRXGameController.ControllerType.button, gc.ControlType);

        gc.Pause(true);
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
