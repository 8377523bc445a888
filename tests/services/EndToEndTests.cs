/*
 * Plays the real scene against real service clients, with the embedded service and the server each
 * taking a turn as the backend. The theory runs three sessions in order over one ServicesWorld, so
 * what an earlier session uploads is all that a later one can get back. StepUntil drives every
 * wait, because answers reach the game only when a frame drains its queue.
 */
using Brixel.Platform;
using Brixel.ServicesClient;
using Brixel.ServicesCore;

namespace Brixel.Tests.Services;

/// <summary>The play scene over the real clients: the embedded service and the server on 127.0.0.1.</summary>
public class EndToEndTests
{
    [Fact]
    public async Task Reports_posted_from_another_thread_run_at_the_start_of_the_next_frame()
    {
        var main = new MainThreadQueue();
        using var host = TestServices.Host(TestServices.Create(mainThread: main));
        int ran = 0, frameSeen = -1;
        // Awaiting the task guarantees that the action is already queued at the next assertion, so
        // a count of 0 shows that Post did not run it inline.
        await Task.Run(() => main.Post(() => { ran++; frameSeen = host.Engine.Time.FrameCount; }));
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
        // A second frame shows that an action leaves the queue once it has run.
        host.Step();
        Assert.Equal(1, ran);
        Assert.True(frameSeen >= 0);
    }

    /// <summary>Steps the game until the condition holds, waiting on the queue (not sleeping) while the services work.</summary>
    static void StepUntil(GameHarness game, Func<bool> done)
    {
        var deadline = new Deadline(TimeSpan.FromSeconds(15));
        while (!done())
        {
            if (deadline.Passed) throw new TimeoutException("the game never got there");
            // The game steps whether or not a post came in, so conditions that need only more
            // frames still make progress.
            game.MainThread.WaitForPost(TimeSpan.FromMilliseconds(100));
            game.Step();
        }
    }

    [Theory, MemberData(nameof(ContractTests.Kinds), MemberType = typeof(ContractTests))]
    public async Task Cash_and_best_come_back_after_the_preferences_are_deleted_and_both_players_share_the_board(ServiceKind kind)
    {
        await using var world = await ServicesWorld.Start(kind);
        // The folder is chosen by player, so the two "ann" sessions share a token and are one
        // account, while "bob" gets another.
        GameHarness Play(string player, string name, MemoryPrefs prefs) => new GameHarness(prefs, addServices: (s, main) =>
            s.Add<IGameServices>(new GameServicesClient(world.Backend(), main, TokenStore.InFolder(world.Folder[player], world.Log), world.Log, name, world.Clock))).LoadPlay();

        var first = new MemoryPrefs();
        first.SetInt("Money", 1250);
        first.SetInt("PlayHighScore", 310);
        using (var game = Play("ann", "Ann", first))
            StepUntil(game, () => game.Log.Lines.Count(l => l.Contains("Data has been updated on cloud", StringComparison.Ordinal)) == 2
                && game.Log.Has("[GPG LeaderBoard] Score added successfully"));

        var second = new MemoryPrefs();
        second.SetInt("PlayHighScore", 90);
        using (var bob = Play("bob", "Bob", second))
            StepUntil(bob, () => bob.Log.Has("[GPG LeaderBoard] Score added successfully"));

        var fresh = new MemoryPrefs();   // prefs.json deleted; the token file is still there
        using (var again = Play("ann", "Ann", fresh))
        {
            StepUntil(again, () => again.Log.Lines.Count(l => l.Contains("Data retrieve Successfully", StringComparison.Ordinal)) == 2);
            Assert.Equal(1250, fresh.GetInt("Money", 0));
            Assert.Equal(310, again.Controller.highScore);
            var profile = again.E.FindObjectOfType<UserProfileContainer.UserProfile>()!;
            Assert.Equal(("Ann", "Total Cash: 1250", "High Score: 310"), (profile.userNameText!.Value, profile.userTotalMoneyText!.Value, profile.userHighScoreText!.Value));

            again.Controller.ShowLeaderBoardUI();
            var screen = LeaderboardScreen.Current(again.E)!;
            // The second row becomes active only when both players' scores have arrived, so the
            // rows are compared after that.
            StepUntil(again, () => screen.rows[1].root!.ActiveSelf);
            Assert.Equal(new[] { ("Ann", "310"), ("Bob", "90") }, screen.rows.Take(2).Select(r => (r.name!.Value, r.score!.Value)));
            Assert.Equal(screen.playerColor, screen.rows[0].background!.Color);
            StepUntil(again, () => screen.rows[1].avatar!.Texture is not null);
        }
    }
}
