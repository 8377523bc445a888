/*
 * Simulates an ad service inside the game. Calls queue a delayed report, and Tick, driven by
 * LocalAdPump, runs the reports that are due, then advances the open page and the two full-screen
 * slots. Attach, or the first use of Root, creates the object that carries the pump; reports
 * queued before that wait. The interstitial and rewarded slots start to fill after a successful
 * initialisation, while banner and native views fill on their own LoadAd. Views and pages go back
 * to LocalAdNetwork for timing, house ads and the UI layer, and LocalAdOptions picks the delays
 * and the failures to act out.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Brixel.Platform;

/// <summary>One house advertisement: something of the game's own, with a picture, a name and a price line.</summary>
public sealed record HouseAd(string Name, string PriceLine, Texture? Picture, Color Tint);

/// <summary>How the local network behaves; the host sets these from its start options, tests directly.</summary>
public sealed class LocalAdOptions
{
    /// <summary>
    /// Initialisation then reports failure and neither full-screen slot starts to fill, so both
    /// stay unloaded. Banner and native views do not look at this flag.
    /// </summary>
    public bool FailInitialization;
    /// <summary>Interstitials, rewarded videos and banners never fill.</summary>
    public bool NoFill;
    /// <summary>Every full-screen show and banner load reports an error.</summary>
    public bool Errors;
    /// <summary>Fills take <see cref="SlowFillFrames"/> instead of <see cref="FillFrames"/>.</summary>
    public bool SlowFill;
    /// <summary>Frames between a call and its report.</summary>
    public int ReportFrames = 3;
    /// <summary>
    /// Counted in ticks: a fill started at frame 100 is ready in the tick of frame 120.
    /// </summary>
    public int FillFrames = 20;
    public int SlowFillFrames = 900;
    /// <summary>Frames before a failed fill is tried again.</summary>
    public int RetryFrames = 300;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseAfter = 2f;
    /// <summary>Real seconds a rewarded video runs before it pays.</summary>
    public float RewardedSeconds = 5f;
    /// <summary>Where the privacy choice is kept; null keeps it for this run only.</summary>
    public string? PrivacyChoiceFile;

    /// <summary>Reads "fail-init,no-fill,errors,slow-fill" (any order, any subset, "none").</summary>
    public static LocalAdOptions Parse(string text, List<string> errors)
    {
        // Starts from the defaults and switches flags on, so an empty text changes nothing, a
        // repeated word is harmless and "none" does not undo the words around it. Case and spaces
        // are ignored: " No-Fill, errors" sets NoFill and Errors. An unknown word adds a message
        // to the caller's list and parsing goes on.
        var o = new LocalAdOptions();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (part.ToLowerInvariant())
            {
                case "none": break;
                case "fail-init": o.FailInitialization = true; break;
                case "no-fill": o.NoFill = true; break;
                case "errors": o.Errors = true; break;
                case "slow-fill": o.SlowFill = true; break;
                default: errors.Add($"--ads: '{part}' is not one of none, fail-init, no-fill, errors, slow-fill"); break;
            }
        }
        return o;
    }
}

/// <summary>
/// An advertising network that lives on this machine and behaves like a mediation service: it answers a few frames
/// later on the main thread, can fail, and draws its placements as UI above the game. Banners and the medium rectangle
/// are framed house ads, the interstitial a full-screen page that can be closed after two seconds, the rewarded video a
/// full-screen page with a countdown that pays at its end; skipping it closes it without a reward.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string Tag = "[LocalAds] ";
    /// <summary>
    /// Ranks the three layers: full-screen pages over banners, and the privacy dialog over both,
    /// since it can come up while a page is open.
    /// </summary>
    internal const int BannerSort = 900, PageSort = 1000, DialogSort = 1010;

    readonly LocalAdOptions options;
    readonly ILog log;
    /// <summary>
    /// Due is the value of frame at which the report runs. Entries stay in posting order, not
    /// sorted by Due.
    /// </summary>
    readonly List<(long Due, Action Report)> queue = new();
    /// <summary>
    /// Scratch list of the current tick. Due reports are moved here before any runs, so a handler
    /// may post new ones without disturbing the loop.
    /// </summary>
    readonly List<(long Due, Action Report)> due = new();
    readonly List<LocalBannerView> banners = new();
    Engine? engine;
    GameObject? root;
    long frame;
    AdConfiguration configuration = new();
    /// <summary>
    /// Starts true when the choice file already holds a valid answer, which keeps Initialize from
    /// asking again; otherwise Answer sets it.
    /// </summary>
    bool privacyAnswered;
    bool privacyShowing;
    Action<bool>? privacyReply;
    /// <summary>
    /// Initialize calls that still wait for their report. The count lets several calls made before
    /// the privacy answer each get one.
    /// </summary>
    int pendingInitReports;
    bool initialized;
    int houseAdCursor;
    int showCounter;
    /// <summary>
    /// Mutable structs, so they are changed in place or passed by ref; a change made to a local
    /// copy would be lost. Their default value is empty and not filling.
    /// </summary>
    FullScreenSlot interstitial, rewarded;
    FullScreenPage? page;
    LocalBannerView? globalBanner;

    public LocalAdNetwork(LocalAdOptions? options = null, ILog? log = null)
    {
        this.options = options ?? new LocalAdOptions();
        this.log = log ?? new ConsoleLog();
        // The file is read here for the question "was it answered"; sessionChoice stays null, as
        // PrivacyChoice takes the value from the file.
        privacyAnswered = ReadPrivacyChoice() is not null;
    }

    public string LogTag => Tag;
    public IReadOnlyList<HouseAd> HouseAds { get; set; } = [];
    /// <summary>The stored answer of the privacy dialog: true to allow personalised ads, null before it was answered.</summary>
    public bool? PrivacyChoice => ReadPrivacyChoice() ?? (privacyAnswered ? sessionChoice : null);
    /// <summary>
    /// The answer given during this run. PrivacyChoice falls back to it when no file is configured
    /// or the file cannot be read or written.
    /// </summary>
    bool? sessionChoice;

    /// <summary>The page shown now ("interstitial", "rewarded", "privacy") or null.</summary>
    public string? ShowingPage => privacyShowing ? "privacy" : page?.Kind;

    public event Action<bool, AdError?>? InitializationReport;
    public event Action? GlobalBannerOpened;
    public event Action? GlobalBannerClosed;
    public event Action<AdError>? GlobalBannerError;
    public event Action<AdShow>? InterstitialOpened;
    public event Action<AdShow>? InterstitialClosed;
    public event Action<AdShow, AdError>? InterstitialError;
    public event Action<AdShow>? RewardedOpened;
    public event Action<AdShow>? RewardedReceived;
    public event Action<AdShow>? RewardedClosed;
    public event Action<AdShow, AdError>? RewardedError;

    /// <summary>Ties the network to the running engine: its placements draw there and its reports run in that frame loop.</summary>
    public void Attach(Engine e)
    {
        // The engine is set first because Root compares its object's engine with this field. The
        // root must outlive scene changes: it carries the pump, and without the pump no report
        // would run and no page would advance.
        engine = e;
        root = e.CreateObject("_LocalAds");
        e.KeepAcrossScenes(root);
        root.AddComponent<LocalAdPump>().network = this;
    }

    Engine E => engine ?? Engine.Current ?? throw new InvalidOperationException("the local ad network is not attached to an engine");

    GameObject Root
    {
        get
        {
            // A root that was destroyed or belongs to another engine is not reused; Attach then
            // builds a new one with its own pump. E throws when there is neither an attached nor a
            // current engine.
            if (root.Exists() && ReferenceEquals(root.Engine, engine)) return root;
            Attach(E);
            return root!;
        }
    }

    // ---------------- Report queue: everything answers later, in the frame loop ----------------

    void Post(Action report, int frames) => queue.Add((frame + Math.Max(1, frames), report));

    internal void Tick()
    {
        // Advancing the frame first, together with the minimum of one frame in Post, means that a
        // report posted by a handler in this tick runs in the next one at the earliest. With a
        // delay of 3, a report posted at frame 10 runs at frame 13.
        frame++;
        due.Clear();
        // In posting order, so reports of one show keep their sequence; compacted in place, nothing allocated per frame.
        int kept = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].Due <= frame) due.Add(queue[i]);
            else queue[kept++] = queue[i];
        }
        // The entries kept were moved to the front, so the tail holds leftovers. Removing it
        // before the handlers run keeps their new posts at the end of a clean queue.
        if (kept < queue.Count) queue.RemoveRange(kept, queue.Count - kept);
        for (int i = 0; i < due.Count; i++)
        {
            // Each report has its own catch, so a throwing handler costs its own report and the
            // others of this tick still run.
            try { due[i].Report(); }
            catch (Exception ex) { log.Warn($"{Tag}a report handler failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
        // Runs after the reports and on real time, while the slots below count frames. A page that
        // ends here posts its closing reports for a later tick and restarts its slot's fill.
        page?.Update(this, (float)E.Time.RealTime);
        interstitial.Update(this, frame);
        rewarded.Update(this, frame);
    }

    int FillFrames => options.SlowFill ? options.SlowFillFrames : options.FillFrames;

    // ---------------- Initialisation and the privacy dialog ----------------

    public void SetConfiguration(AdConfiguration c) => configuration = c;

    public void Initialize()
    {
        // Counted before the branch, since both ways end in ReportInitialization, which takes one
        // off for each report.
        pendingInitReports++;
        if (configuration.PrivacyDialogEnabled && !privacyAnswered)
        {
            // The report follows the player's answer.
            if (!privacyShowing) Post(ShowPrivacyDialog, 1);
            return;
        }
        // No question is open, so the answer needs just the normal report delay.
        Post(ReportInitialization, options.ReportFrames);
    }

    void ReportInitialization()
    {
        // Answer posts one report for each pending call, even if one of them already has a report
        // queued. With two calls pending and one report queued, three reports come due; the third
        // finds zero here and stays silent.
        if (pendingInitReports == 0) return;
        pendingInitReports--;
        if (options.FailInitialization)
        {
            InitializationReport?.Invoke(false, new AdError(1, "initialisation switched off by the start options"));
            return;
        }
        // A repeated Initialize reports success again but must not restart the fills, because
        // StartFill would throw away an ad that is already loaded.
        if (!initialized)
        {
            initialized = true;
            interstitial.StartFill(this, frame);
            rewarded.StartFill(this, frame);
        }
        InitializationReport?.Invoke(true, null);
    }

    void ShowPrivacyDialog()
    {
        // Several Initialize calls in one frame each post this method; the first opens the dialog
        // and the rest stop here.
        if (privacyShowing || privacyAnswered) return;
        privacyShowing = true;
        privacyReply = PrivacyDialog.Show(this, Root, configuration.PrivacyColors ?? DefaultPrivacyColors);
    }

    static readonly AdPrivacyColors DefaultPrivacyColors = new(Color.Rgb(40, 40, 40), Color.White, Color.Rgb(250, 250, 250),
        Color.Rgb(30, 30, 30), Color.Rgb(30, 110, 230), Color.White);

    void Answer(bool allow)
    {
        // The dialog state is settled before anything is written or posted, so a later Initialize
        // goes straight to its report. The waiting calls are answered below, after the normal
        // delay, whichever choice was made.
        privacyShowing = false;
        privacyReply = null;
        privacyAnswered = true;
        sessionChoice = allow;
        WritePrivacyChoice(allow);
        log.Info($"{Tag}privacy choice: {(allow ? "personalised ads allowed" : "personalised ads declined")}");
        int n = pendingInitReports;
        for (int i = 0; i < n; i++) Post(ReportInitialization, options.ReportFrames);
    }

    bool? ReadPrivacyChoice()
    {
        // Returns null for no configured path, a missing file, unknown content or a read error,
        // all of which mean "not answered". Trim removes the line end that WritePrivacyChoice
        // adds.
        var file = options.PrivacyChoiceFile;
        if (file is null || !File.Exists(file)) return null;
        try
        {
            var text = File.ReadAllText(file).Trim();
            if (text == "allow") return true;
            if (text == "decline") return false;
            log.Warn($"{Tag}privacy choice file '{file}' holds '{text}'; the dialog will ask again");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{Tag}privacy choice file '{file}' cannot be read: {ex.Message}");
        }
        return null;
    }

    void WritePrivacyChoice(bool allow)
    {
        var file = options.PrivacyChoiceFile;
        if (file is null) return;
        try
        {
            // GetFullPath comes first because a bare file name such as "choice.txt" has an empty
            // directory part, which CreateDirectory rejects. A folder that already exists is left
            // alone.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            AtomicFile.Write(file, Encoding.UTF8.GetBytes(allow ? "allow\n" : "decline\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{Tag}privacy choice could not be kept in '{file}': {ex.Message}; asked again next start");
        }
    }

    // ---------------- Banners ----------------

    public IAdBannerView CreateBannerView(BannerSize size, int position)
    {
        var v = new LocalBannerView(this, size, position);
        banners.Add(v);
        return v;
    }

    public IAdNativeView CreateNativeAdView(int position, int offsetX, int offsetY, int width, int height) =>
        new LocalNativeView(this, position, new Vector2(offsetX, offsetY), new Vector2(width, height));

    public void ShowGlobalBanner(int position)
    {
        // The view is built on the first call, with that call's position, and its events are
        // passed on under the global names. The fill arrives in a later tick, so the Show below
        // just records the wish and the fill callback displays the banner.
        if (globalBanner is null)
        {
            globalBanner = new LocalBannerView(this, BannerSize.Banner, position);
            globalBanner.Opened += () => GlobalBannerOpened?.Invoke();
            globalBanner.Closed += () => GlobalBannerClosed?.Invoke();
            globalBanner.FailedToLoad += e => GlobalBannerError?.Invoke(e);
            globalBanner.LoadAd();
        }
        globalBanner.Show();
    }

    internal void Forget(LocalBannerView v) => banners.Remove(v);

    internal HouseAd NextHouseAd()
    {
        var ads = HouseAds;
        // An empty list gives a built-in ad and leaves the cursor alone. Otherwise the cursor
        // walks the list and wraps: three ads come in the order 0, 1, 2, 0. Banners, native views
        // and pages share it, so they take turns through the same list.
        if (ads.Count == 0) return new HouseAd("Brixel Pursuit", "Play again now!", null, Color.Rgb(255, 142, 36));
        return ads[houseAdCursor++ % ads.Count];
    }

    internal void PostFill(Action<bool> done, bool isBanner)
    {
        // The outcome is fixed when the fill is asked for and delivered after the fill delay; done
        // receives true for a filled ad. Errors counts here for banners alone, as full-screen
        // pages fail when shown instead.
        bool fails = options.NoFill || (isBanner && options.Errors);
        Post(() => done(!fails), FillFrames);
    }

    /// <summary>
    /// With both Errors and NoFill on, Errors decides the code, so the report carries 3 and not 2.
    /// </summary>
    internal AdError FillError => options.Errors
        ? new AdError(3, "the banner could not be drawn (switched on by the start options)")
        : new AdError(2, "no ad to show right now");

    internal GameObject LayerRoot => Root;
    internal Engine LayerEngine => E;
    internal void PostReport(Action report) => Post(report, options.ReportFrames);

    // ---------------- Interstitial and rewarded video ----------------

    public bool IsInterstitialLoaded => interstitial.Loaded;
    public bool IsRewardedLoaded => rewarded.Loaded;

    public void ShowInterstitial() => ShowFullScreen(ref interstitial, "interstitial");

    public void ShowRewarded() => ShowFullScreen(ref rewarded, "rewarded");

    void ShowFullScreen(ref FullScreenSlot slot, string kind)
    {
        // Every attempt gets a new number, starting at 1, even one that fails, so its error report
        // can be matched to it.
        var show = new AdShow(++showCounter);
        // An open page blocks the show without using up the slot's loaded ad. When both reasons
        // apply, the open page is the one reported.
        if (!slot.Loaded || page is not null)
        {
            var error = new AdError(4, page is not null ? "another ad is on screen" : "nothing loaded");
            PostReport(() => ReportError(kind, show, error));
            return;
        }
        // The ad is spent from here on, in the simulated failure as well, which is why that branch
        // starts a new fill.
        slot.Loaded = false;
        if (options.Errors)
        {
            var error = new AdError(5, "playback failed (switched on by the start options)");
            PostReport(() => ReportError(kind, show, error));
            slot.StartFill(this, frame);
            return;
        }
        // The page is on screen at once, but its opened report follows after the report delay.
        // With an unchanged delay, a close posted later cannot overtake it. The last argument is
        // the time to the reward for a video and the time to the close button for an interstitial.
        page = new FullScreenPage(this, kind, show, NextHouseAd(), (float)E.Time.RealTime,
            kind == "rewarded" ? options.RewardedSeconds : options.InterstitialCloseAfter);
        PostReport(() =>
        {
            if (kind == "rewarded") RewardedOpened?.Invoke(show);
            else InterstitialOpened?.Invoke(show);
        });
    }

    void ReportError(string kind, AdShow show, AdError error)
    {
        if (kind == "rewarded") RewardedError?.Invoke(show, error);
        else InterstitialError?.Invoke(show, error);
    }

    /// <summary>The page ended: a watched video reports its reward first, then every page its close; then the slot refills.</summary>
    internal void PageEnded(FullScreenPage p, bool rewardEarned)
    {
        // Only the page on record may end, so a late or repeated call cannot clear a newer page or
        // pay twice.
        if (!ReferenceEquals(page, p)) return;
        page = null;
        var show = p.Show;
        if (p.Kind == "rewarded")
        {
            // Posted before the close with the same delay; both come due in one tick and posting
            // order puts the reward first.
            if (rewardEarned) PostReport(() => RewardedReceived?.Invoke(show));
            PostReport(() => RewardedClosed?.Invoke(show));
            // Refilling starts now and not when the close is reported. With the default 3 and 20
            // frames, the game hears of the close 17 frames before the next ad is loaded.
            rewarded.StartFill(this, frame);
        }
        else
        {
            PostReport(() => InterstitialClosed?.Invoke(show));
            interstitial.StartFill(this, frame);
        }
    }

    /// <summary>Presses the page's close or skip button, as the player would.</summary>
    public bool ClosePage() => page?.Close(this) ?? false;

    /// <summary>Answers the privacy dialog, as the player would.</summary>
    public bool AnswerPrivacy(bool allow)
    {
        // Goes through the same reply as the buttons, so the dialog is removed and the focus
        // restored as well. Returns false when no dialog is open.
        if (!privacyShowing || privacyReply is null) return false;
        privacyReply(allow);
        return true;
    }

    internal void PrivacyAnswered(bool allow) => Answer(allow);

    /// <summary>An interstitial or rewarded slot: empty, filling until a frame, or loaded.</summary>
    struct FullScreenSlot
    {
        public bool Loaded;
        long fillDue;
        bool filling;

        public void StartFill(LocalAdNetwork n, long now)
        {
            // Drops whatever was loaded, so callers use it for a first fill or after the ad was
            // spent.
            Loaded = false;
            filling = true;
            fillDue = now + n.FillFrames;
        }

        public void Update(LocalAdNetwork n, long now)
        {
            if (!filling || now < fillDue) return;
            // Under NoFill the slot stays in the filling state and moves its due frame on by
            // RetryFrames, so Loaded remains false while the option is on.
            if (n.options.NoFill)
            {
                fillDue = now + n.options.RetryFrames;
                return;
            }
            filling = false;
            Loaded = true;
        }
    }
}

/// <summary>Runs the local network's reports and pages in the frame loop; kept across scene loads.</summary>
internal sealed class LocalAdPump : Component
{
    public LocalAdNetwork? network;

    protected internal override void Update() => network?.Tick();
}

/// <summary>The local network's own widgets: its buttons and the house-ad card, of the engine's UI builders.</summary>
internal static class AdUi
{
    public static Button MakeButton(Engine e, GameObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Color back, Color textColor, Action onClick)
    {
        // The label fills the button and its text height follows the button's: 64 high gives a
        // size of 28.8.
        var b = UiBuilder.Button(e, parent, name, anchor, pos, size, back, 0.35f, onClick);
        UiBuilder.Label(e, b.gameObject, "Label", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, label, size.Y * 0.45f, textColor);
        return b;
    }

    /// <summary>A house ad: a frame, the picture (or a car icon in its colour), the name and the price line.</summary>
    public static void HouseAdCard(Engine e, GameObject parent, HouseAd ad, Vector2 size, bool large)
    {
        var frame = UiBuilder.Panel(e, parent, "Frame", new(0.5f, 0.5f), Vector2.Zero, size, Color.Rgb(255, 206, 64), 0.12f).gameObject;
        // Eight units smaller than the frame in both directions, which leaves a border of four on
        // each side.
        var inner = UiBuilder.Panel(e, frame, "Inner", new(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8, 8), Color.Rgb(18, 22, 40), 0.12f).gameObject;
        // Chooses the layout by shape: the 400 × 64 banner is 6.25 times as wide as high and
        // becomes a strip, while 300 × 250 and the 860 × 520 page stay under 2.2 and are stacked.
        bool wide = size.X > size.Y * 2.2f;
        if (wide)
        {
            // A strip: picture on the left, name and price on the right.
            float h = size.Y - 16;
            // For the 64-high banner h is 48, so the picture takes 96 × 48 and the two labels get
            // 400 - 115.2 - 40 = 244.8 units of width.
            Picture(e, inner, ad, new(0f, 0.5f), new(10, 0), new(h * 2f, h));
            UiBuilder.Label(e, inner, "Name", new(1f, 0.5f), new(-12, -h * 0.2f), new(size.X - h * 2.4f - 40, h * 0.5f), ad.Name, h * 0.42f, Color.White,
                TextAlign.Left);
            UiBuilder.Label(e, inner, "Price", new(1f, 0.5f), new(-12, h * 0.25f), new(size.X - h * 2.4f - 40, h * 0.4f), ad.PriceLine, h * 0.3f,
                Color.Rgb(255, 206, 64), TextAlign.Left);
        }
        else
        {
            float pic = large ? size.Y * 0.5f : size.Y * 0.48f;
            Picture(e, inner, ad, new(0.5f, 0f), new(0, size.Y * 0.08f), new(pic * 2f, pic));
            UiBuilder.Label(e, inner, "Name", new(0.5f, 1f), new(0, -size.Y * 0.24f), new(size.X - 20, size.Y * 0.16f), ad.Name, large ? 64f : 30f,
                Color.White);
            UiBuilder.Label(e, inner, "Price", new(0.5f, 1f), new(0, -size.Y * 0.08f), new(size.X - 20, size.Y * 0.12f), ad.PriceLine,
                large ? 34f : 20f, Color.Rgb(255, 206, 64));
        }
        var badge = UiBuilder.Panel(e, inner, "Badge", new(0f, 0f), new(6, 6), new(large ? 60 : 34, large ? 30 : 18), Color.Rgb(255, 206, 64), 0.3f).gameObject;
        UiBuilder.Label(e, badge, "Text", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, "AD", large ? 22f : 13f, Color.Rgb(18, 22, 40));
    }

    static void Picture(Engine e, GameObject parent, HouseAd ad, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // Without a picture the car icon is drawn in the ad's Tint; with one, Tint is not used.
        if (ad.Picture is null)
        {
            UiBuilder.Picture(e, parent, "Picture", anchor, pos, size, Icon.Car, ad.Tint);
            return;
        }
        UiBuilder.Panel(e, parent, "Picture", anchor, pos, size, Color.White, raycast: false).Texture = ad.Picture;
    }
}

/// <summary>A banner placement of the local network: a framed house ad at its position flags.</summary>
internal sealed class LocalBannerView(LocalAdNetwork network, BannerSize size, int position) : IAdBannerView
{
    GameObject? canvas;
    /// <summary>
    /// Remembers the caller's wish apart from the loading state, so Show may come before the fill
    /// and Hide can still cancel it.
    /// </summary>
    bool wantShown;
    bool destroyed;
    bool loading;

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;
    public event Action? Opened;
    public event Action<AdError>? FailedToOpen;
    public event Action? Closed;

    public BannerSize Size => size;
    public int Position => position;
    public bool IsLoaded { get; private set; }
    public bool IsShown => IsLoaded && wantShown && canvas.Exists() && canvas.ActiveSelf;

    public Vector2 PixelSize => size == BannerSize.IABMediumRectangle ? new(300, 250) : new(400, 64);

    public void LoadAd()
    {
        // A second call while a fill is pending is ignored, so one request gives one report.
        if (destroyed || loading) return;
        loading = true;
        network.PostFill(ok =>
        {
            // Cleared before any event is raised, so a FailedToLoad handler can call LoadAd again
            // at once.
            loading = false;
            // The view may have been destroyed while the fill was on its way; it must then build
            // no canvas and raise no event.
            if (destroyed) return;
            if (!ok)
            {
                FailedToLoad?.Invoke(network.FillError);
                return;
            }
            Build(network.NextHouseAd());
            // Set before Loaded is raised so that a handler calling Show displays the banner
            // directly. The check after the event then finds the canvas active and Display does
            // nothing more, so Opened is posted once.
            IsLoaded = true;
            Loaded?.Invoke();
            if (wantShown) Display();
        }, isBanner: true);
    }

    void Build(HouseAd ad)
    {
        var e = network.LayerEngine;
        // A reload replaces the old canvas. The new one starts inactive, and Display turns it on
        // if the banner is still wanted.
        if (canvas.Exists()) e.Destroy(canvas);
        canvas = UiBuilder.Canvas(e, network.LayerRoot, size == BannerSize.IABMediumRectangle ? "MediumRectangle" : "Banner", LocalAdNetwork.BannerSort);
        var anchor = AdPosition.Anchor(position);
        var slot = UiBuilder.Rect(e, canvas, "Slot", anchor, Vector2.Zero, PixelSize);
        AdUi.HouseAdCard(e, slot, ad, PixelSize, large: false);
        canvas.SetActive(false);
    }

    public void Show()
    {
        if (destroyed) return;
        wantShown = true;
        if (IsLoaded) Display();
    }

    void Display()
    {
        if (!canvas.Exists())
        {
            network.PostReport(() => FailedToOpen?.Invoke(new AdError(6, "the banner's view is gone")));
            return;
        }
        // Already visible: returning here keeps repeated Show calls from reporting Opened again.
        if (canvas.ActiveSelf) return;
        canvas.SetActive(true);
        network.PostReport(() => Opened?.Invoke());
    }

    public void Hide()
    {
        // Read before wantShown changes, because IsShown depends on it. Closed is reported just
        // for a banner that was really visible, not for a Show that was still waiting for its
        // fill.
        bool was = IsShown;
        wantShown = false;
        if (canvas.Exists()) canvas.SetActive(false);
        if (was) network.PostReport(() => Closed?.Invoke());
    }

    public void Destroy()
    {
        if (destroyed) return;
        // From here on LoadAd, Show and a pending fill all return early. Destroying a visible
        // banner posts no Closed report.
        destroyed = true;
        wantShown = false;
        IsLoaded = false;
        if (canvas.Exists()) network.LayerEngine.Destroy(canvas);
        canvas = null;
        network.Forget(this);
    }
}

/// <summary>A native ad view: a plain house ad in a box of the given size.</summary>
internal sealed class LocalNativeView(LocalAdNetwork network, int position, Vector2 offset, Vector2 size) : IAdNativeView
{
    GameObject? canvas;
    /// <summary>
    /// Read when the fill builds the box, so a colour set after that shows with the next load.
    /// </summary>
    Color background = Color.Gray;
    bool destroyed;

    public event Action? Loaded;
    public event Action<AdError>? FailedToLoad;

    public void SetBackgroundColor(Color color) => background = color;

    public void LoadAd()
    {
        if (destroyed) return;
        network.PostFill(ok =>
        {
            // A fill that arrives after Destroy is dropped without a report.
            if (destroyed) return;
            if (!ok) { FailedToLoad?.Invoke(network.FillError); return; }
            var e = network.LayerEngine;
            if (canvas.Exists()) e.Destroy(canvas);
            canvas = UiBuilder.Canvas(e, network.LayerRoot, "NativeAd", LocalAdNetwork.BannerSort);
            // The placement's pixel size is a phone's; the canvas scales it down to the reference screen.
            var box = UiBuilder.Panel(e, canvas, "Box", AdPosition.Anchor(position), offset, size * 0.5f, background, 0.08f).gameObject;
            // Box and card share the halved size, with 24 taken off for a margin of 12 on each
            // side: 300 × 250 gives a 150 × 125 box and a 126 × 101 card.
            AdUi.HouseAdCard(e, box, network.NextHouseAd(), size * 0.5f - new Vector2(24, 24), large: false);
            Loaded?.Invoke();
        }, isBanner: true);
    }

    public void Destroy()
    {
        destroyed = true;
        if (canvas.Exists()) network.LayerEngine.Destroy(canvas);
    }
}

/// <summary>A full-screen interstitial or rewarded-video page.</summary>
internal sealed class FullScreenPage
{
    public readonly string Kind;
    public readonly AdShow Show;
    readonly GameObject canvas;
    readonly float opened;
    readonly float seconds;
    readonly Text? countdown;
    /// <summary>
    /// Null on a rewarded page, whose skip button works from the start. On an interstitial its
    /// active state also tells Close whether closing is allowed yet.
    /// </summary>
    readonly GameObject? closeButton;
    readonly GameObject? previousFocus;
    bool ended;

    public FullScreenPage(LocalAdNetwork n, string kind, AdShow show, HouseAd ad, float now, float seconds)
    {
        Kind = kind;
        Show = show;
        opened = now;
        this.seconds = seconds;
        var e = n.LayerEngine;
        // Taken before the page selects a button of its own, so End can give the focus back.
        previousFocus = e.Ui.Selected;
        // The page takes the whole screen and every press: the game waits behind it.
        canvas = UiBuilder.Canvas(e, n.LayerRoot, kind == "rewarded" ? "RewardedVideo" : "Interstitial", LocalAdNetwork.PageSort, Color.Rgb(8, 10, 22),
            modal: true);
        var stage = UiBuilder.Rect(e, canvas, "Stage", new(0.5f, 0.5f), new(0, 10), new(860, 520));
        AdUi.HouseAdCard(e, stage, ad, new(860, 520), large: true);
        UiBuilder.Label(e, canvas, "Caption", new(0.5f, 0f), new(0, 22), new(600, 34), kind == "rewarded" ? "REWARDED VIDEO" : "ADVERTISEMENT", 24f,
            Color.Rgb(170, 180, 210));
        if (kind == "rewarded")
        {
            countdown = UiBuilder.Label(e, canvas, "Countdown", new(0f, 0f), new(30, 20), new(420, 46), CountdownText(seconds), 34f, Color.White,
                TextAlign.Left);
            var skip = AdUi.MakeButton(e, canvas, "SkipButton", "SKIP", new(1f, 0f), new(-24, 18), new(150, 54), Color.Rgb(84, 96, 132), Color.White,
                () => Close(n));
            e.Ui.SetSelected(skip.gameObject);
        }
        else
        {
            closeButton = AdUi.MakeButton(e, canvas, "CloseButton", "X", new(1f, 0f), new(-24, 18), new(64, 64), Color.Rgb(84, 96, 132), Color.White,
                () => Close(n)).gameObject;
            closeButton.SetActive(false);
        }
    }

    static string CountdownText(float left) =>
        "Reward in " + ((int)MathF.Ceiling(Math.Max(0f, left))).ToString(CultureInfo.InvariantCulture) + " s";

    public void Update(LocalAdNetwork n, float now)
    {
        if (ended) return;
        float elapsed = now - opened;
        if (Kind == "rewarded")
        {
            if (countdown is not null) countdown.Value = CountdownText(seconds - elapsed);
            if (elapsed >= seconds) End(n, rewardEarned: true);
        }
        else if (closeButton is not null && !closeButton.ActiveSelf && elapsed >= seconds)
        {
            closeButton.SetActive(true);
            n.LayerEngine.Ui.SetSelected(closeButton);
        }
    }

    /// <summary>The close or skip button; the interstitial's only once it is shown.</summary>
    public bool Close(LocalAdNetwork n)
    {
        // Returns false when nothing was closed: the page has ended already, or the interstitial's
        // button is not shown yet. Closing this way earns no reward.
        if (ended) return false;
        if (closeButton is not null && !closeButton.ActiveSelf) return false;
        End(n, rewardEarned: false);
        return true;
    }

    void End(LocalAdNetwork n, bool rewardEarned)
    {
        // Set first, so a further Update or Close does nothing. The canvas goes before the focus
        // returns, and the old focus is used only if it still exists and is active. PageEnded
        // comes last and frees the network for the next page.
        ended = true;
        var e = n.LayerEngine;
        e.Destroy(canvas);
        if (previousFocus.Exists() && previousFocus.ActiveInHierarchy) e.Ui.SetSelected(previousFocus);
        n.PageEnded(this, rewardEarned);
    }
}

/// <summary>The network's own privacy dialog, in the colours the game asked for.</summary>
internal static class PrivacyDialog
{
    const string Name = "PrivacyDialog";

    /// <summary>Shows the dialog; the returned reply is what its buttons do.</summary>
    public static Action<bool> Show(LocalAdNetwork n, GameObject root, AdPrivacyColors c)
    {
        var e = n.LayerEngine;
        // Kept before the dialog selects its own button.
        var previousFocus = e.Ui.Selected;
        var canvas = UiBuilder.Canvas(e, root, Name, LocalAdNetwork.DialogSort, new Color(0f, 0f, 0f, 0.6f), modal: true);
        var card = UiBuilder.Panel(e, canvas, "Card", new(0.5f, 0.5f), Vector2.Zero, new(640, 380), c.ContentBackground, 0.06f).gameObject;
        var title = UiBuilder.Panel(e, card, "TitleBar", new(0.5f, 0f), Vector2.Zero, new(640, 70), c.TitleBackground, 0.2f).gameObject;
        UiBuilder.Label(e, title, "Text", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, "Your privacy", 36f, c.TitleText);
        UiBuilder.Label(e, card, "Content", new(0.5f, 0.5f), new(0, -10), new(600, 160),
            "This game shows ads to stay free.\nMay our ad partners use data about this device\nto show ads that suit you?", 24f, c.ContentText);
        bool answered = false;
        void Reply(bool allow)
        {
            // Both buttons and AnswerPrivacy share this reply. The flag lets the first answer
            // count, so the choice is stored once and the waiting reports are posted once.
            if (answered) return;
            answered = true;
            e.Destroy(canvas);
            // The game's own focus comes back, so its keys work at once.
            if (previousFocus.Exists() && previousFocus.ActiveInHierarchy) e.Ui.SetSelected(previousFocus);
            n.PrivacyAnswered(allow);
        }
        var allow = AdUi.MakeButton(e, card, "AllowButton", "ALLOW", new(0.5f, 1f), new(-130, -28), new(220, 64), c.ButtonBackground, c.ButtonText,
            () => Reply(true));
        AdUi.MakeButton(e, card, "DeclineButton", "DECLINE", new(0.5f, 1f), new(130, -28), new(220, 64), c.ButtonBackground, c.ButtonText,
            () => Reply(false));
        e.Ui.SetSelected(allow.gameObject);
        return Reply;
    }
}
