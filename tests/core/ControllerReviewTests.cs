using Brixel.Platform;
using UserProfileContainer;

namespace Brixel.Tests.Core;

/// <summary>Controller behaviour at the edges of the run states: the first frame's look-ups.</summary>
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
}
