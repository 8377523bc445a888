/*
 * Drives the in-game review and update flows through a whole loaded game, with the store behind
 * them under the test's control. Most tests use CountingStore, which answers requests and update
 * queries at once but leaves a review launch open, so a test decides when it ends. Game()
 * registers that store, loads the play scene and runs three steps, within which the startup update
 * check has already happened. The last test leaves the store registration alone and works through
 * the dialogs the game itself draws.
 */
using Brixel.Platform;

namespace Brixel.Tests.Services;

/// <summary>The in-game review and update flows over the local store.</summary>
public class AppStoreTests
{
    /// <summary>
    /// Counts what the game asks of the store. Operations are completed before they are returned,
    /// except the launch.
    /// </summary>
    sealed class CountingStore : IAppStore
    {
        /// <summary>
        /// Zero means success. Any other value is passed on as the error code, and the review info
        /// is then null.
        /// </summary>
        public int ReviewError;
        public int Launches, UpdatesStarted;
        /// <summary>
        /// The launch still under way, kept so that a test can complete it with an outcome of its
        /// choice.
        /// </summary>
        public StoreOperation<bool>? LastLaunch;
        public bool UpdateQueryFails;

        public StoreOperation<ReviewInfo> RequestReviewFlow()
        {
            var op = new StoreOperation<ReviewInfo>();
            op.Complete(ReviewError == 0 ? new ReviewInfo(DateTime.UnixEpoch) : null, ReviewError);
            return op;
        }

        public StoreOperation<bool> LaunchReviewFlow(ReviewInfo info)
        {
            Launches++;
            return LastLaunch = new StoreOperation<bool>();
        }

        public StoreOperation<AppUpdateInfo> GetAppUpdateInfo()
        {
            var op = new StoreOperation<AppUpdateInfo>();
            op.Complete(UpdateQueryFails ? null : new AppUpdateInfo(true, "1.0.0", "2.0.0"), UpdateQueryFails ? 1 : 0);
            return op;
        }

        public StoreOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options)
        {
            UpdatesStarted++;
            // This runs inside the game's own call, so an update started with asset pack deletion
            // allowed fails at this point.
            Assert.False(options.AllowAssetPackDeletion);
            var op = new StoreOperation<bool>();
            op.Complete(true);
            return op;
        }
    }

    /// <summary>
    /// Setup runs before the game is built, because the update query is made during the first
    /// steps; changing the store afterwards would be too late for it.
    /// </summary>
    static (GameHarness, CountingStore) Game(Action<CountingStore>? setup = null)
    {
        var store = new CountingStore();
        setup?.Invoke(store);
        var game = new GameHarness(addServices: (s, _) => s.Add<IAppStore>(store)).LoadPlay();
        game.Step(3);
        return (game, store);
    }

    [Theory]
    [InlineData(ReviewErrorCode.ErrorRequestingFlow)]
    [InlineData(ReviewErrorCode.PlayStoreNotFound)]
    public void A_review_request_that_fails_launches_nothing(int error)
    {
        var (game, store) = Game(s => s.ReviewError = error);
        using var _ = game;
        IAPReviewManager.Instance!.ShowInAppReview();
        game.Step(3);
        Assert.Equal(0, store.Launches);
        Assert.Null(IAPReviewManager.Instance.PendingReviewInfo);
    }

    /// <summary>
    /// Between the two checks the launch is completed with false, which shows that clearing the
    /// info does not depend on success.
    /// </summary>
    [Fact]
    public void The_review_info_is_kept_during_the_launch_and_cleared_after_it_whatever_the_outcome()
    {
        var (game, store) = Game();
        using var _ = game;
        IAPReviewManager.Instance!.DisplayInAppReview();
        game.Step(2);
        Assert.Equal(1, store.Launches);
        Assert.NotNull(IAPReviewManager.Instance.PendingReviewInfo);
        store.LastLaunch!.Complete(false);
        game.Step(2);
        Assert.Null(IAPReviewManager.Instance.PendingReviewInfo);
    }

    [Fact]
    public void A_failed_update_query_starts_no_update_and_a_good_one_starts_the_immediate_update()
    {
        var (failing, none) = Game(s => s.UpdateQueryFails = true);
        // Nothing more has to be called: the startup check ran inside Game(), so the counter is
        // already final for this test.
        using (failing) Assert.Equal(0, none.UpdatesStarted);
        var (game, store) = Game();
        using (game) Assert.Equal(1, store.UpdatesStarted);
    }

    [Fact]
    public void The_local_store_draws_the_rating_dialog_and_the_blocking_update_screen_only_for_a_newer_version()
    {
        // The fake is created inside the callback because it needs the harness's main queue, which
        // does not exist before then.
        FakeGameServices? services = null;
        using var game = new GameHarness(addServices: (s, main) => s.Add<IGameServices>(services = new FakeGameServices(main))).LoadPlay();
        game.Step(3);
        var dialogs = StoreDialogs.Current(game.E)!;
        Assert.False(dialogs.UpdateShown);   // the services name no newer version

        game.Controller.OnRateUsClicked();
        game.Step(2);
        Assert.True(dialogs.ReviewShown);
        // The rating chosen here is the 4 that the log line below must report.
        dialogs.Choose(4);
        dialogs.Submit();
        game.Step(2);
        Assert.False(dialogs.ReviewShown);
        Assert.True(game.Log.Has("[IAP Review] the store received a rating of 4 of 5"));
        Assert.Null(IAPReviewManager.Instance!.PendingReviewInfo);

        var log = new MemoryLog();
        // The first version is the offered one and the second the installed one: 1.2.0 over 1.0.0
        // is newer, while an equal version is not.
        Assert.True(LocalAppStore.IsNewer("1.2.0", "1.0.0", log));
        Assert.False(LocalAppStore.IsNewer("1.0.0", "1.0.0", log));
        Assert.False(LocalAppStore.IsNewer(null, "1.0.0", log));
        // Text that is no version number counts as not newer and leaves a log line, so a bad
        // answer never brings up the blocking screen.
        Assert.False(LocalAppStore.IsNewer("latest; rm -rf /", "1.0.0", log));
        Assert.True(log.Has("cannot be read"));

        dialogs.ShowUpdate("1.0.0", "1.2.0");
        Assert.True(dialogs.UpdateShown);
        Assert.True(dialogs.updatePanel!.GetComponent<Canvas>()!.Modal);
    }
}
