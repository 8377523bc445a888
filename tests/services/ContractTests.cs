/*
 * Runs each test twice, once against the embedded service and once against the server over HTTP,
 * so the two must answer alike. A test starts a ServicesWorld of the given kind and takes clients
 * from it, each paired with its own main-thread queue. Answers arrive as callbacks through that
 * queue, so Pump.Call makes a request and pumps until the callback has fired, while Pump.Until
 * pumps until a condition holds. Except where its absence is the point, sign-in comes first,
 * because other requests are refused without it.
 */
using System.Text;
using Brixel.Platform;
using Brixel.ServicesCore;

namespace Brixel.Tests.Services;

/// <summary>The same behaviour from the embedded service and from the server over HTTP.</summary>
public class ContractTests
{
    /// <summary>
    /// A kind added to this list is run through all the tests below.
    /// </summary>
    public static TheoryData<ServiceKind> Kinds => new() { ServiceKind.Embedded, ServiceKind.Server };

    /// <summary>
    /// Waits for the sign-in callback and returns its result; the queue must be the one that came
    /// with this client.
    /// </summary>
    static bool SignIn(Brixel.ServicesClient.GameServicesClient c, MainThreadQueue main) => Pump.Call<bool>(main, c.Authenticate);

    [Theory, MemberData(nameof(Kinds))]
    public async Task Sign_in_registers_once_keeps_the_token_owner_only_and_delivers_the_picture_later(ServiceKind kind)
    {
        await using var world = await ServicesWorld.Start(kind);
        var (client, main) = world.Client("p1", "Ann Lee");

        Assert.True(SignIn(client, main));
        Assert.True(client.IsAuthenticated);
        Assert.Equal("Ann Lee", client.UserName);
        // This has to be checked before the queue is pumped again, since the next pumping may
        // deliver the picture.
        Assert.Null(client.UserImage);   // the picture comes in a later report
        Pump.Until(main, () => client.UserImage is not null);
        Assert.Equal(Avatars.Size, client.UserImage!.Width);

        Assert.True(File.Exists(world.TokenFile("p1")));
        // Unix file modes do not exist on Windows, so the owner-only check is made on other
        // systems only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(world.TokenFile("p1")));
        // Looks for just the last 20 characters of the token file, so a log line showing only the
        // token's tail is caught as well.
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains(File.ReadAllText(world.TokenFile("p1"))[^20..], StringComparison.Ordinal));

        // A second start with the same config folder is the same player, not a new one.
        var (again, main2) = world.Client("p1", "Someone Else");
        // The stored token decides who signs in, not the name given: "Someone Else" gets Ann's
        // player id and her name.
        Assert.True(SignIn(again, main2));
        Assert.Equal(client.PlayerId, again.PlayerId);
        Assert.Equal("Ann Lee", again.UserName);
    }

    /// <summary>
    /// Each kind of request reports the missing sign-in in its own way: false for a score, a status
    /// or a code for the others. All must still call back, or the pump would wait in vain.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task Requests_before_sign_in_fail_with_the_contract_codes(ServiceKind kind)
    {
        await using var world = await ServicesWorld.Start(kind);
        var (client, main) = world.Client("p1");
        Assert.False(Pump.Call<bool>(main, h => client.ReportScore(5, "best", h)));
        Assert.Equal(SavedGameRequestStatus.AuthenticationError,
            Pump.Call<SavedGameRequestStatus, SavedGameMetadata?>(main, h => client.OpenSavedGame("Money", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, h)).Item1);
        Assert.Equal(FriendsListVisibilityStatus.NotAuthorized, Pump.Call<FriendsListVisibilityStatus>(main, h => client.GetFriendsListVisibility(true, h)));
        Assert.Equal(PlayerStatsCodes.NotAuthorized, Pump.Call<int, PlayerStats?>(main, client.LoadPlayerStats).Item1);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Leaderboard_ranks_all_players_with_shared_ranks_for_ties_and_keeps_each_best(ServiceKind kind)
    {
        await using var world = await ServicesWorld.Start(kind);
        // Ann's better score comes second and Cid's first, so keeping the latest score or the
        // first one would both give a wrong table.
        var scores = new (string who, long[] posts)[] { ("Ann", [50, 120]), ("Bob", [300]), ("Cid", [120, 80]), ("Dee", [10]) };
        var clients = new Dictionary<string, (Brixel.ServicesClient.GameServicesClient c, MainThreadQueue m)>();
        foreach (var (who, posts) in scores)
        {
            var pair = world.Client(who, who);
            Assert.True(SignIn(pair.client, pair.main));
            foreach (var s in posts) Assert.True(Pump.Call<bool>(pair.main, h => pair.client.ReportScore(s, "best", h)));
            clients[who] = pair;
        }
        var (ann, annMain) = clients["Ann"];
        var all = Pump.Call<LeaderboardResult>(annMain, h => ann.LoadScores("best", LeaderboardSpan.AllTime, 3, h));
        Assert.True(all.Success);
        // Equal scores share a rank: Bob's 300 is rank 1, and the two 120s are both rank 2. The
        // order of the tied names is part of the check.
        Assert.Equal(new[] { (1, "Bob", 300L), (2, "Ann", 120L), (2, "Cid", 120L) }, all.Top.Select(e => (e.Rank, e.Name, e.Score)));
        Assert.Equal((2, "Ann"), (all.Player!.Rank, all.Player.Name));

        var (dee, deeMain) = clients["Dee"];
        var fromDee = Pump.Call<LeaderboardResult>(deeMain, h => dee.LoadScores("best", LeaderboardSpan.Weekly, 3, h));
        Assert.Equal(3, fromDee.Top.Count);
        // Three players stand above Dee's 10, so her rank is 4 although only three entries were
        // asked for. The tie at rank 2 does not move her up to 3.
        Assert.Equal((4, 10L), (fromDee.Player!.Rank, fromDee.Player.Score));   // outside the top, still ranked
    }

    /// <summary>
    /// Follows one save from first opening, where it reads as no bytes, through a commit to a
    /// second opening that must return the committed bytes.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task Saved_game_keeps_exactly_the_bytes_committed_and_starts_empty(ServiceKind kind)
    {
        await using var world = await ServicesWorld.Start(kind);
        var (client, main) = world.Client("p1");
        Assert.True(SignIn(client, main));
        var (status, game) = Pump.Call<SavedGameRequestStatus, SavedGameMetadata?>(main, h => client.OpenSavedGame("Money", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, h));
        Assert.Equal(SavedGameRequestStatus.Success, status);
        Assert.Empty(Pump.Call<SavedGameRequestStatus, byte[]>(main, h => client.ReadSavedGame(game!, h)).Item2);

        var update = new SavedGameMetadataUpdate.Builder().WithUpdatedDescription("High Score has been updated at now").Build();
        var (commitStatus, after) = Pump.Call<SavedGameRequestStatus, SavedGameMetadata?>(main, h => client.CommitSavedGame(game!, update, Encoding.ASCII.GetBytes("1250"), h));
        Assert.Equal(SavedGameRequestStatus.Success, commitStatus);
        // A commit raises the version by one, and the metadata it returns carries the new number;
        // the object passed in keeps the old one.
        Assert.Equal(game!.Version + 1, after!.Version);
        Assert.Equal("High Score has been updated at now", after.Description);

        // Opened afresh, so the bytes are read through what the service now holds and not through
        // the metadata the commit returned.
        var (_, reopened) = Pump.Call<SavedGameRequestStatus, SavedGameMetadata?>(main, h => client.OpenSavedGame("Money", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, h));
        Assert.Equal("1250"u8.ToArray(), Pump.Call<SavedGameRequestStatus, byte[]>(main, h => client.ReadSavedGame(reopened!, h)).Item2);
    }

    /// <summary>
    /// Two commits made from one version conflict. The longer playtime must win whichever arrives
    /// first, and the losing data must stay in the store's conflicts.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task Two_devices_committing_on_the_same_version_keep_the_longest_playtime_and_lose_nothing(ServiceKind kind)
    {
        await using var world = await ServicesWorld.Start(kind);
        var (a, am) = world.Client("device", "Ann");
        Assert.True(SignIn(a, am));
        // The same config name leads to the same token file, so this client is the same player.
        // Ann has to sign in first, or there would be no token to share.
        var (b, bm) = world.Client("device");   // the same player's token, another device
        Assert.True(SignIn(b, bm));
        Assert.Equal(a.PlayerId, b.PlayerId);

        SavedGameMetadata Open(Brixel.ServicesClient.GameServicesClient c, MainThreadQueue m) =>
            Pump.Call<SavedGameRequestStatus, SavedGameMetadata?>(m, h => c.OpenSavedGame("Money", DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, h)).Item2!;
        // Both are opened before either commits, so both commits start from the same version;
        // opening the second one later would remove the conflict.
        var ga = Open(a, am);
        var gb = Open(b, bm);
        // Both in flight at once.
        SavedGameRequestStatus? sa = null, sb = null;
        // Called directly and not through Pump.Call, which would wait for the first commit to
        // finish before the second was sent.
        a.CommitSavedGame(ga, new SavedGameMetadataUpdate("a", TimeSpan.FromMinutes(30)), "300"u8.ToArray(), (s, _) => sa = s);
        b.CommitSavedGame(gb, new SavedGameMetadataUpdate("b", TimeSpan.FromMinutes(10)), "100"u8.ToArray(), (s, _) => sb = s);
        Pump.Until(am, () => sa is not null);
        Pump.Until(bm, () => sb is not null);
        Assert.Equal(SavedGameRequestStatus.Success, sa);
        // The losing device is told success too: the conflict is settled by the service and is not
        // reported as a failure.
        Assert.Equal(SavedGameRequestStatus.Success, sb);

        var now = Open(a, am);
        Assert.Equal("300"u8.ToArray(), Pump.Call<SavedGameRequestStatus, byte[]>(am, h => a.ReadSavedGame(now, h)).Item2);
        // 30 minutes beat 10, so the save holds "300" with its playtime, and "100" is the one
        // entry among the conflicts.
        Assert.Equal(TimeSpan.FromMinutes(30), now.TotalTimePlayed);
        var conflicts = world.Store.Conflicts(long.Parse(a.PlayerId), "Money");
        var loser = Assert.Single(conflicts);
        Assert.Equal("100"u8.ToArray(), loser.Data);
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Friends_are_the_players_own_and_statistics_answer(ServiceKind kind)
    {
        await using var world = await ServicesWorld.Start(kind);
        var (ann, am) = world.Client("ann", "Ann");
        var (bob, bm) = world.Client("bob", "Bob");
        Assert.True(SignIn(ann, am));
        Assert.True(SignIn(bob, bm));
        Assert.True(Pump.Call<bool>(am, h => ann.AddFriend(bob.PlayerId, h)));
        // Adding oneself is refused, and so is an id that belongs to no player, as the next line
        // checks.
        Assert.False(Pump.Call<bool>(am, h => ann.AddFriend(ann.PlayerId, h)));
        Assert.False(Pump.Call<bool>(am, h => ann.AddFriend("999999", h)));

        var (status, list) = Pump.Call<LoadFriendsStatus, IReadOnlyList<PlayerSummary>>(am, h => ann.LoadFriends(10, true, h));
        Assert.Equal(LoadFriendsStatus.Completed, status);
        Assert.Equal("Bob", Assert.Single(list).Name);
        // Friendship goes one way: Ann added Bob, which leaves Bob's own list empty.
        Assert.Empty(Pump.Call<LoadFriendsStatus, IReadOnlyList<PlayerSummary>>(bm, h => bob.LoadFriends(10, true, h)).Item2);

        Assert.True(Pump.Call<bool>(am, h => ann.RemoveFriend(bob.PlayerId, h)));
        Assert.Empty(Pump.Call<LoadFriendsStatus, IReadOnlyList<PlayerSummary>>(am, h => ann.LoadFriends(10, true, h)).Item2);
        Assert.Equal(FriendsListVisibilityStatus.Visible, Pump.Call<FriendsListVisibilityStatus>(am, h => ann.GetFriendsListVisibility(true, h)));
        var (code, stats) = Pump.Call<int, PlayerStats?>(am, ann.LoadPlayerStats);
        Assert.Equal(PlayerStatsCodes.Success, code);
        // Ann signed in moments ago, so the days since she last played come to 0.
        Assert.Equal(0, stats!.DaysSinceLastPlayed);
    }
}
