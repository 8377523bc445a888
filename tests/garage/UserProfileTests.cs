/*
 * Checks that the static UserProfile.user follows the scene and names the profile created last,
 * while a UserDataContainer keeps its name and avatar when the scene is loaded again. A null name
 * reads back as an empty string.
 */
using Brixel.Platform;
using UserProfileContainer;

namespace Brixel.Tests.Garage;

public sealed class UserProfileTests
{
    [Fact]
    public void User_is_the_last_created_profile_and_the_data_asset_outlives_the_scene()
    {
        using var host = TestServices.Host();
        var data = new UserDataContainer();
        var avatar = new Texture("avatar", 2, 2);
        host.Engine.RegisterScene("Menu", e =>
        {
            e.CreateObject("Old profile").AddComponent<UserProfile>();
            var p = e.CreateObject("Profile").AddComponent<UserProfile>();
            p.userNameText = e.CreateObject("Name").AddComponent<Text>();
        });
        host.Load("Menu");
        data.SetUserName("Racer");
        data.SetUserAvatarSprite(avatar);
        var first = UserProfile.user;
        Assert.Equal("Profile", first?.name);

        // Loading the scene again destroys the objects of the first load, so the reference in
        // first must go dead while the static one moves to a new profile.
        host.Load("Menu");

        Assert.False(first.Exists());
        Assert.True(UserProfile.user.Exists());
        Assert.Equal("Racer", data.GetUserName);
        Assert.Same(avatar, data.GetUserAvatarSprite);
    }

    [Fact]
    public void A_missing_name_reads_as_empty()
    {
        var data = new UserDataContainer();
        data.SetUserName(null);
        Assert.Equal("", data.GetUserName);
    }
}
