/*
 * Checks how sign-in, cloud values, scores and friends' data travel between the services, the
 * preferences and the profile on screen. Each test starts a game over a FakeGameServices, steps
 * enough frames for the posted answers to arrive, and then compares labels, preferences, log lines
 * and recorded calls. The local key decides the direction of a cloud sync: without a stored value
 * the cloud is read, and with one the local value is committed. Both syncs wait for a successful
 * sign-in.
 */
using System.Text;
using Brixel.Platform;
using UserProfileContainer;

namespace Brixel.Tests.Services;

/// <summary>Sign-in, profile, cloud sync and leaderboard glue of the play scene, over services the test decides.</summary>
public class PlayGameServicesTests
{
    const string HighScoreKey = "PlayHighScore";

    /// <summary>
    /// The fake needs the game's own queue, so it is built inside the callback. The setup runs
    /// before the scene loads, so outcomes chosen there already apply to the sign-in. The caller
    /// must dispose the returned game.
    /// </summary>
    static (GameHarness game, FakeGameServices gpg) Game(MemoryPrefs? prefs = null, Action<FakeGameServices>? setup = null)
    {
        FakeGameServices? fake = null;
        var game = new GameHarness(prefs, addServices: (s, main) =>
        {
            fake = new FakeGameServices(main);
            setup?.Invoke(fake);
            s.Add<IGameServices>(fake);
        });
        game.LoadPlay();
        return (game, fake!);
    }

    static UserProfile Profile(GameHarness g) => g.E.FindObjectOfType<UserProfile>()!;

    [Fact]
    public void Sign_in_shows_the_name_at_once_and_the_picture_a_frame_or_more_later_and_a_reload_refills_from_the_asset()
    {
        var (game, gpg) = Game();
        using var _ = game;
        var profile = Profile(game);
        // No extra step is needed here, because the sign-in answer is delivered during LoadPlay.
        Assert.Equal("Ann Lee", profile.userNameText!.Value);
        Assert.True(game.Log.Has("[GPG] Logged In Success.."));
        Assert.Null(profile.userAvatarImage!.Texture);

        game.Step(3);
        Assert.Null(profile.userAvatarImage.Texture);   // the services have not loaded it yet
        // The picture turns up long after the sign-in answer and no event announces it. One frame
        // is enough to show it only if the game keeps looking at UserImage.
        gpg.Image = new Texture("me", 4, 4);
        game.Step();
        Assert.Same(gpg.Image, profile.userAvatarImage.Texture);
        Assert.Same(gpg.Image, UserDataContainer.For(game.E).GetUserAvatarSprite);

        // The reload replaces the profile object, but the signed-in service object has to survive
        // it. The new profile is therefore filled from UserDataContainer, without a second
        // sign-in.
        game.E.LoadScene(game.E.ActiveSceneName);
        game.Step(2);
        // The reloaded scene must not leave a second service object beside the surviving one.
        Assert.Single(game.E.FindObjectsOfType<PlayGameServices>());
        var again = Profile(game);
        Assert.NotSame(profile, again);
        Assert.Equal("Ann Lee", again.userNameText!.Value);
        Assert.Same(gpg.Image, again.userAvatarImage!.Texture);
        Assert.Equal(1, gpg.AuthenticateCalls);
        Assert.True(game.Log.Has("Already Init"));
    }

    [Fact]
    public void A_failed_sign_in_only_logs_and_the_syncs_and_first_post_keep_waiting()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Money", 40);
        var (game, gpg) = Game(prefs, f => f.SignInSucceeds = false);
        using var _ = game;
        // Thirty frames give anything that waits for sign-in plenty of chances to start wrongly.
        game.Step(30);
        Assert.True(game.Log.Has("[GPG] Login Failed.."));
        Assert.Equal("Not signed in", Profile(game).userNameText!.Value);
        Assert.Empty(gpg.Commits);
        Assert.Empty(gpg.Reads);
        Assert.Empty(gpg.PostedScores);
        // The missing key means that the first score post is still owed.
        Assert.False(prefs.HasKey("firstLeader"));
    }

    [Fact]
    public void A_fresh_install_writes_zero_at_once_then_takes_the_cloud_values()
    {
        var prefs = new MemoryPrefs();
        var (game, gpg) = Game(prefs, f =>
        {
            f.Cloud["Money"] = "1250"u8.ToArray();
            f.Cloud["HighScore"] = "300"u8.ToArray();
        });
        using var _ = game;
        // The sign-in report came in the first frame; the cash request started then, and the key is already there.
        Assert.Equal(0, prefs.GetInt("Money", -1));
        game.Step(10);
        Assert.Equal(1250, prefs.GetInt("Money", 0));
        Assert.Equal("Total Cash: 1250", Profile(game).userTotalMoneyText!.Value);
        Assert.Equal(300, game.Controller.highScore);
        Assert.Equal("High Score: 300", Profile(game).userHighScoreText!.Value);
        // Kept, so the next start does not upload a smaller best over it.
        Assert.Equal(300, prefs.GetInt(HighScoreKey, 0));
        // Cash is read before the best score, and the maximum of 1 below shows that the second
        // request waits for the first to finish.
        Assert.Equal(new[] { "Money", "HighScore" }, gpg.Reads);
        Assert.Equal(1, gpg.MaxInFlight);
        // The 0 written at the start must not be uploaded, or it would replace the 1250 in the
        // cloud.
        Assert.Empty(gpg.Commits);
    }

    [Fact]
    public void A_later_start_uploads_exactly_the_local_digits_even_over_a_larger_cloud_value()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Money", 1250);
        prefs.SetInt(HighScoreKey, 77);
        var clock = new FixedClock(new DateTime(2026, 12, 23, 14, 5, 0));
        FakeGameServices? fake = null;
        // Built by hand instead of through Game, because the commit description contains the time
        // and needs a fixed clock.
        using var game = new GameHarness(prefs, clock: clock, addServices: (s, main) =>
        {
            fake = new FakeGameServices(main);
            fake.Cloud["Money"] = "99999"u8.ToArray();
            s.Add<IGameServices>(fake);
        });
        game.LoadPlay();
        game.Step(10);
        Assert.Equal(new[] { "Money", "HighScore" }, fake!.Commits.Select(c => c.name));
        // The saved game is plain ASCII digits, so 1250 is exactly four bytes, with no separator,
        // sign or byte order mark.
        Assert.Equal(Encoding.ASCII.GetBytes("1250"), fake.Commits[0].data);
        Assert.Equal(Encoding.ASCII.GetBytes("77"), fake.Commits[1].data);
        // The expected text uses the current culture as well, so the comparison holds whatever
        // date format the machine uses.
        Assert.All(fake.Commits, c => Assert.Equal(PlayGameServices.DescriptionPrefix + clock.Now.ToString(System.Globalization.CultureInfo.CurrentCulture), c.description));
        // The 99999 in the cloud was never taken over, because a stored local value wins even when
        // it is smaller.
        Assert.Equal(1250, prefs.GetInt("Money", 0));
        Assert.Equal(1, fake.MaxInFlight);
        Assert.True(game.Log.Has("[GPG Cloud] Data has been updated on cloud succesfully!!"));
    }

    /// <summary>
    /// Each text fails as a whole: the first has no digits, "12ab" must not be read as 12, and
    /// 99999999999 is above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]          // a saved game nobody wrote yet
    [InlineData("12ab")]
    [InlineData("99999999999")]
    public void Cloud_text_that_is_not_a_whole_number_changes_nothing(string cloud)
    {
        var prefs = new MemoryPrefs();
        var (game, _) = Game(prefs, f => f.Cloud["Money"] = Encoding.ASCII.GetBytes(cloud));
        using var __ = game;
        game.Step(10);
        // This is the 0 that a fresh install writes for itself, so the bad text left it untouched.
        Assert.Equal(0, prefs.GetInt("Money", -1));
        Assert.Equal("Total Cash: 0", Profile(game).userTotalMoneyText!.Value);
    }

    [Fact]
    public void A_failed_read_warns_and_keeps_local_values_and_a_failed_commit_warns()
    {
        var prefs = new MemoryPrefs();
        // Empty preferences lead to a read, which is the request that has to fail here.
        var (game, _) = Game(prefs, f => f.ReadStatus = SavedGameRequestStatus.NetworkError);
        using (game)
        {
            game.Step(10);
            Assert.Contains("[GPG Cloud] Data read error!!", game.Log.Warnings);
            Assert.Equal(0, prefs.GetInt("Money", -1));
        }

        var stored = new MemoryPrefs();
        // A stored amount switches the sync from reading to committing, so the second half reaches
        // the other warning.
        stored.SetInt("Money", 5);
        var (again, _) = Game(stored, f => f.CommitStatus = SavedGameRequestStatus.TimeoutError);
        using (again)
        {
            again.Step(10);
            Assert.Contains("[GPG Cloud] Data update error!!", again.Log.Warnings);
        }
    }

    [Fact]
    public void The_stored_best_is_posted_once_per_install_and_scores_only_while_signed_in()
    {
        var prefs = new MemoryPrefs();
        // A stored best of 0 is still posted, so the post must not depend on the score being
        // positive.
        prefs.SetInt(HighScoreKey, 0);
        var (game, gpg) = Game(prefs);
        using var _ = game;
        game.Step(5);
        Assert.Equal(new long[] { 0 }, gpg.PostedScores);
        Assert.Equal(1, prefs.GetInt("firstLeader", 0));
        Assert.True(game.Log.Has("[GPG LeaderBoard] Score added successfully"));
        // The reload runs the start-up code again with the flag already at 1, so no second post
        // may appear.
        game.E.LoadScene(game.E.ActiveSceneName);
        game.Step(5);
        Assert.Single(gpg.PostedScores);

        var (offline, off) = Game(setup: f => f.SignInSucceeds = false);
        using (offline)
        {
            offline.Step(3);
            // Signed out, the score is dropped with a log line rather than kept for later, and the
            // leaderboard screen stays closed.
            PlayGameServices.For(offline.E)!.AddScoreToLeaderBoard(500);
            offline.Controller.ShowLeaderBoardUI();
            offline.Step(3);
            Assert.Empty(off.PostedScores);
            Assert.True(offline.Log.Has("[GPG LeaderBoard] No User Authenticated"));
            Assert.False(LeaderboardScreen.Current(offline.E)!.IsOpen);
        }
    }

    /// <summary>
    /// A null line means that the status must log nothing. The 4 days come from the fake's
    /// DaysSinceLastPlayed.
    /// </summary>
    [Theory]
    [InlineData(FriendsListVisibilityStatus.Unknown, "[GPG Friend] An unknown error during player profile fetching process!!")]
    [InlineData(FriendsListVisibilityStatus.Visible, "[GPG Friend] A friend profile is public and visible to other friends!!")]
    [InlineData(FriendsListVisibilityStatus.ResolutionRequired, "[GPG Friend] It has been 4 days")]
    [InlineData(FriendsListVisibilityStatus.Unavailable, null)]
    [InlineData(FriendsListVisibilityStatus.NetworkError, null)]
    public void Friend_visibility_is_only_logged(FriendsListVisibilityStatus status, string? line)
    {
        var (game, _) = Game(setup: f => f.Visibility = status);
        using var __ = game;
        game.Step(2);
        // Start-up may already have logged friend lines. They are counted here and skipped below,
        // so only lines caused by the call are judged.
        int before = game.Log.Lines.Count(l => l.StartsWith("[GPG Friend]", StringComparison.Ordinal));
        PlayGameServices.For(game.E)!.ViewGoogleFriendProfile();
        // The line with the days needs the player stats after the visibility answer, and each
        // answer costs a frame.
        game.Step(3);
        var friendLines = game.Log.Lines.Where(l => l.StartsWith("[GPG Friend]", StringComparison.Ordinal)).Skip(before).ToList();
        if (line is null) Assert.Empty(friendLines);
        else Assert.Contains(line, friendLines);
    }

    [Fact]
    public void The_leaderboard_screen_lists_the_top_and_highlights_the_player_also_below_the_list()
    {
        var (game, gpg) = Game(setup: f =>
        {
            // Twelve others score from 1000 down to 989 under ids 100 to 111, so none shares the
            // player's id "7". The player comes 13th with 5, below the visible list.
            f.Board = Enumerable.Range(0, 12).Select(i => new LeaderboardEntry(i + 1, (100 + i).ToString(), "P" + i, 1000 - i)).ToList();
            f.Board.Add(new LeaderboardEntry(13, "7", "Ann Lee", 5));
        });
        using var _ = game;
        game.Step(2);
        game.Controller.ShowLeaderBoardUI();
        var screen = LeaderboardScreen.Current(game.E)!;
        Assert.True(screen.IsOpen);
        // Pictures can be requested only once the scores have named the players, so they arrive a
        // frame after the scores.
        game.Step(2);
        Assert.All(screen.rows, r => Assert.True(r.root!.ActiveSelf));
        // The score is shown with a thousands separator, so 1000 becomes "1,000".
        Assert.Equal(("#1", "P0", "1,000"), (screen.rows[0].rank!.Value, screen.rows[0].name!.Value, screen.rows[0].score!.Value));
        Assert.True(screen.playerRow!.root!.ActiveSelf);
        Assert.Equal(("#13", "Ann Lee"), (screen.playerRow.rank!.Value, screen.playerRow.name!.Value));
        Assert.Equal(screen.playerColor, screen.playerRow.background!.Color);
        // The highlight follows the player's id, not the position, so the leader keeps the
        // ordinary colour.
        Assert.Equal(screen.rowColor, screen.rows[0].background!.Color);
        Assert.NotNull(screen.rows[0].avatar!.Texture);

        screen.ShowThisWeek();
        // The span changes at the call itself, before any frame has delivered weekly scores.
        Assert.Equal(LeaderboardSpan.Weekly, screen.Span);
        screen.Close();
        Assert.False(screen.IsOpen);
    }
}
