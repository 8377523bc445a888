/*
 * Drives a LocalAdNetwork through a HeadlessHost, with no real waiting: time passes only as tests
 * step frames. Network attaches the ad network to the engine and turns its events into lines of
 * text in reports, so tests can compare their order and count. Tests of full-screen ads call
 * Initialize, step past the fill delay and only then show an ad, because reports come from later
 * frames and not from the call itself. Pages are ordinary scene objects, found by name and pressed
 * through their buttons or the pointer.
 */
using Brixel.Platform;
using Brixel.Tests.Platform.Storage;

namespace Brixel.Tests.Platform.Ads;

/// <summary>The local ad network: late reports in the frame loop, its pages drawn as UI, its failure switches.</summary>
public sealed class LocalAdNetworkTests : IDisposable
{
    /// <summary>
    /// At 60 frames a second, Step(30) is half a second and StepSeconds(2f) is about 120 frames.
    /// </summary>
    readonly HeadlessHost host = TestServices.Host(frameTime: 1f / 60f);
    readonly List<string> reports = new();
    LocalAdNetwork? ads;

    Engine E => host.Engine;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the network configured but not initialised, so a test can choose when the start
    /// happens. The handlers are added before the configuration is set, so no report can slip past
    /// them. The scene named Empty is registered here because
    /// Placements_and_reports_survive_a_scene_load loads it a second time.
    /// </summary>
    LocalAdNetwork Network(LocalAdOptions? options = null, bool privacy = false)
    {
        E.RegisterScene("Empty", _ => { });
        host.Load("Empty");
        ads = new LocalAdNetwork(options ?? new LocalAdOptions(), new MemoryLog());
        ads.Attach(E);
        ads.InitializationReport += (ok, error) => reports.Add(ok ? "init ok" : "init failed: " + error);
        ads.InterstitialOpened += s => reports.Add($"interstitial {s.Id} opened");
        ads.InterstitialClosed += s => reports.Add($"interstitial {s.Id} closed");
        ads.InterstitialError += (s, e) => reports.Add($"interstitial {s.Id} error");
        ads.RewardedOpened += s => reports.Add($"video {s.Id} opened");
        ads.RewardedReceived += s => reports.Add($"video {s.Id} reward");
        ads.RewardedClosed += s => reports.Add($"video {s.Id} closed");
        ads.RewardedError += (s, e) => reports.Add($"video {s.Id} error");
        ads.SetConfiguration(new AdConfiguration { PrivacyDialogEnabled = privacy });
        return ads;
    }

    GameObject? Find(string name) => E.Find(name);

    [Fact]
    public void Initialisation_reports_a_few_frames_later_then_both_full_screen_ads_fill()
    {
        var n = Network();
        n.Initialize();
        Assert.Empty(reports);
        // Three frames are enough for the start to be reported but not for an ad to fill; the 25
        // that follow, 28 in all or just under half a second, must bring both.
        host.Step(3);
        Assert.Equal(["init ok"], reports);
        Assert.False(n.IsInterstitialLoaded);
        host.Step(25);
        Assert.True(n.IsInterstitialLoaded && n.IsRewardedLoaded);
    }

    [Fact]
    public void The_interstitial_can_be_closed_only_after_two_seconds_and_fills_again_after()
    {
        var n = Network();
        n.Initialize();
        host.Step(30);
        n.ShowInterstitial();
        // Showing uses up the loaded ad at once, before its page has opened.
        Assert.False(n.IsInterstitialLoaded);
        host.Step(5);
        Assert.Equal("interstitial", n.ShowingPage);
        Assert.Contains("interstitial 1 opened", reports);
        Assert.False(Find("CloseButton").Exists());
        // The two-second lock binds callers in code too: ClosePage returns false and leaves the
        // page up while there is no close button.
        Assert.False(n.ClosePage());
        host.StepSeconds(2f);
        Assert.True(Find("CloseButton").Exists());
        Assert.Same(Find("CloseButton"), E.Ui.Selected);
        // A press with the pointer, as the player closes it; the game below reads no pointer meanwhile.
        var at = E.Ui.RectOf(Find("CloseButton")!)!.Value.Center;
        E.Input.SetPointer(true, at);
        host.Step();
        Assert.False(E.Input.PointerHeld);
        // Letting go over the same point completes the click, and the page and its report follow
        // within the next five frames.
        E.Input.SetPointer(false, at);
        host.Step(5);
        Assert.Null(n.ShowingPage);
        Assert.False(Find("Interstitial").Exists());
        Assert.Equal("interstitial 1 closed", reports[^1]);
        host.Step(25);
        Assert.True(n.IsInterstitialLoaded);
    }

    [Fact]
    public void A_watched_video_counts_down_five_seconds_then_reports_the_reward_before_the_close()
    {
        var n = Network();
        n.Initialize();
        host.Step(30);
        n.ShowRewarded();
        host.Step(5);
        var countdown = Find("Countdown")!.GetComponent<Text>()!;
        // The seconds left are rounded up: after 5 frames, about 0.08 s, some 4.9 s remain and
        // show as 5. After 2.1 s more, about 2.8 s remain and show as 3.
        Assert.Equal("Reward in 5 s", countdown.Value);
        host.StepSeconds(2.1f);
        Assert.Equal("Reward in 3 s", countdown.Value);
        Assert.DoesNotContain("video 1 reward", reports);
        // This takes the total to about 5.2 s, just past the countdown; the extra frames leave
        // room for the late reports.
        host.StepSeconds(3f);
        host.Step(5);
        Assert.Null(n.ShowingPage);
        // Comparing the whole list fixes the reward between opening and close and shows that
        // nothing was reported twice.
        Assert.Equal(["init ok", "video 1 opened", "video 1 reward", "video 1 closed"], reports);
    }

    [Fact]
    public void Skipping_a_video_closes_it_without_a_reward()
    {
        var n = Network();
        n.Initialize();
        host.Step(30);
        n.ShowRewarded();
        host.StepSeconds(1f);
        Find("SkipButton")!.GetComponent<Button>()!.Click();
        // Six seconds outlast the full countdown, so a reward timer left running after the skip
        // would show up here.
        host.StepSeconds(6f);
        Assert.Equal(["init ok", "video 1 opened", "video 1 closed"], reports);
    }

    [Theory]
    [InlineData("fail-init", "init failed", false)]
    [InlineData("no-fill", "init ok", false)]
    [InlineData("slow-fill", "init ok", false)]
    [InlineData("none", "init ok", true)]
    public void Start_switches_fail_the_start_or_keep_ads_from_filling(string switches, string firstReport, bool filledSoon)
    {
        var errors = new List<string>();
        var n = Network(LocalAdOptions.Parse(switches, errors));
        Assert.Empty(errors);
        n.Initialize();
        // One second is about twice what a normal fill takes in these tests, so slow-fill must
        // still be empty here while none has both ads ready.
        host.Step(60);
        // Only the beginning is compared, because a failed start adds its error text after the
        // colon.
        Assert.StartsWith(firstReport, reports[0]);
        Assert.Equal(filledSoon, n.IsInterstitialLoaded);
        Assert.Equal(filledSoon, n.IsRewardedLoaded);
    }

    [Fact]
    public void With_errors_switched_on_a_show_reports_an_error_and_banners_fail_to_load()
    {
        var n = Network(new LocalAdOptions { Errors = true });
        n.Initialize();
        host.Step(30);
        n.ShowRewarded();
        n.ShowInterstitial();
        var banner = n.CreateBannerView(BannerSize.Banner, 10);
        AdError? failed = null;
        banner.FailedToLoad += e => failed = e;
        banner.LoadAd();
        host.Step(30);
        Assert.Contains("video 1 error", reports);
        // Ids count up over both kinds of ad in the order they are shown, so the interstitial
        // after video 1 is number 2, even though the video failed.
        Assert.Contains("interstitial 2 error", reports);
        Assert.NotNull(failed);
        Assert.Null(n.ShowingPage);
    }

    [Fact]
    public void Unknown_switches_are_reported()
    {
        var errors = new List<string>();
        LocalAdOptions.Parse("no-fill,sometimes", errors);
        // The list is split at commas and no-fill is accepted, so sometimes alone makes an error.
        Assert.Single(errors);
        Assert.Contains("sometimes", errors[0]);
    }

    [Theory]
    [InlineData(BannerSize.Banner, 10, 0.5f, 0f, 400f, 64f)]
    [InlineData(BannerSize.IABMediumRectangle, 33, 0f, 1f, 300f, 250f)]
    public void Banners_show_a_house_ad_at_their_position_flags_and_hide_at_once(BannerSize size, int position, float ax, float ay, float w, float h)
    {
        var n = Network();
        n.HouseAds = [new HouseAd("Hyper", "40000 cash", null, Color.Red)];
        var view = n.CreateBannerView(size, position);
        // Show comes before LoadAd on purpose: the wish to be visible has to be kept until the
        // banner has loaded.
        view.Show();
        view.LoadAd();
        host.Step(25);
        Assert.True(view.IsLoaded && view.IsShown);
        var slot = Find("Slot")!;
        var rect = slot.GetComponent<UiRect>()!;
        // Position 10 anchors the slot at (0.5, 0) and 33 at (0, 1), while the size depends on the
        // banner size alone.
        Assert.Equal(new System.Numerics.Vector2(ax, ay), rect.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(w, h), rect.SizeDelta);
        Assert.Equal("Hyper", Find("Name")!.GetComponent<Text>()!.Value);
        Assert.NotNull(E.Ui.RectOf(slot));
        view.Hide();
        Assert.False(view.IsShown);
        // Makes the UI work out its layout anew, so that the missing rectangle reflects the hidden
        // state and not an earlier layout.
        E.Ui.Invalidate();
        Assert.Null(E.Ui.RectOf(slot));
        view.Show();
        Assert.True(view.IsShown);
        view.Destroy();
        // The objects are looked for one frame after Destroy, not in the same frame.
        host.Step();
        Assert.False(Find("Slot").Exists());
    }

    [Fact]
    public void The_privacy_dialog_comes_once_and_its_answer_is_kept_in_the_config_folder()
    {
        using var folder = new TempFolder();
        // The test does not make the config folder, so the network has to create it when it writes
        // the answer.
        var file = Path.Combine(folder.Path, "config", "ads-privacy");
        var n = Network(new LocalAdOptions { PrivacyChoiceFile = file }, privacy: true);
        n.Initialize();
        host.Step(10);
        Assert.Equal("privacy", n.ShowingPage);
        // The start waits for the answer: without the dialog three frames were enough for a
        // report, here ten bring none.
        Assert.Empty(reports);
        Find("DeclineButton")!.GetComponent<Button>()!.Click();
        host.Step(5);
        Assert.Equal(["init ok"], reports);
        // Declining is an answer and not a failure, so the start still reports ok.
        Assert.Equal(false, n.PrivacyChoice);
        Assert.Equal("decline", File.ReadAllText(file).Trim());

        // The next start of the game asks no more.
        var again = new LocalAdNetwork(new LocalAdOptions { PrivacyChoiceFile = file }, new MemoryLog());
        again.Attach(E);
        again.SetConfiguration(new AdConfiguration { PrivacyDialogEnabled = true });
        bool ok = false;
        again.InitializationReport += (s, _) => ok = s;
        again.Initialize();
        host.Step(10);
        // The second network shares only the file path with the first, so the saved answer alone
        // lets it start without a dialog.
        Assert.True(ok);
        Assert.Null(again.ShowingPage);
    }

    [Fact]
    public void Placements_and_reports_survive_a_scene_load()
    {
        var n = Network();
        n.Initialize();
        host.Step(30);
        n.ShowRewarded();
        host.Step(2);
        // The scene is replaced two frames into the video. Six seconds then cover the whole
        // countdown, so the reward arrives only if the page and its timer do not belong to the
        // scene.
        E.LoadScene("Empty");
        host.StepSeconds(6f);
        Assert.Contains("video 1 reward", reports);
    }
}
