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
    public void First_frame_finds_the_scenes_user_profile_unless_one_is_set()
    {
        using (var g = LoadWithoutFirstFrame())
        {
            // The menu's card is the scene's profile; with the reference cleared the first frame finds it.
            var card = g.E.FindObjectOfType<UserProfile>();
            Assert.NotNull(card);
            g.Controller.userProfile = null;
            g.Step();
            Assert.Same(card, g.Controller.userProfile);
        }

        using (var g = LoadWithoutFirstFrame())
        {
            var chosen = g.E.CreateObject("Chosen").AddComponent<UserProfile>();
            g.Controller.userProfile = chosen;
            g.E.CreateObject("Other").AddComponent<UserProfile>();
            g.Step();
            Assert.Same(chosen, g.Controller.userProfile);
        }

        // The scene's own card is set in the scene data, and the menu opens with it.
        using var plain = new GameHarness().LoadPlay();
        Assert.Same(plain.E.FindObjectOfType<UserProfile>(), plain.Controller.userProfile);
        Assert.True(plain.Controller.menuCanvas!.gameObject.ActiveSelf);
    }
}
