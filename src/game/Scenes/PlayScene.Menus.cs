using System.Numerics;
using Brixel.Platform;
using static Brixel.Platform.UiBuilder;
using static Brixel.Scenes.MenuStyle;

namespace Brixel.Scenes;

// The splash, the settings and rate-us panels, the sound toggles of the pause menu, the new-version poster, and the
// small animations and click sounds of the menus.
public static partial class PlayScene
{
    public const float SplashLength = 2.4f;

    static void BuildMenuPanels(Engine e, BRXGameController gc, GameObject menu, Button play, Button settingsButton, GameObject pauseCard)
    {
        gc.toggles = [MenuArt.ToggleOff, MenuArt.ToggleOn];
        gc.volumeKey = "VolumeToggle";
        gc.soundKey = "SoundToggle";
        gc.rateUsKey = "RateUs";
        gc.displayRateUsKey = "DisplayRateUs";

        // The menu's PLAY pulses, and its buttons click.
        var pulse = play.gameObject.AddComponent<BRXAnimateColors>();
        pulse.colorList = [Go, Color.Rgb(120, 236, 150)];
        pulse.changeTime = 0.6f;
        pulse.changeSpeed = 3f;
        foreach (var b in new[] { play, settingsButton }) Click(b.gameObject);
        // Applies the stored volumes at the start, before any toggle is shown.
        settingsButton.gameObject.AddComponent<BRXAudioControl>();
        settingsButton.OnClick.AddListener(gc.OnSettingClicked);
        var rate = MenuButton(e, menu, "RateButton", TopLeft, new(24, 24), new(210, 62), "RATE US", Accent, null, Icon.Star, 26f);
        Click(rate.gameObject);

        BuildSettings(e, gc);
        rate.OnClick.AddListener(() => gc.rateUsPanel?.SetActive(true));
        BuildRateUs(e, gc);
        BuildPauseToggles(e, gc, pauseCard);
        BuildPoster(e, gc);
        BuildSplash(e, gc, play.gameObject);
    }

    static void Click(GameObject button)
    {
        var s = button.AddComponent<BRXPlaySound>();
        s.sound = MenuArt.ClickSound;
        s.playOnStart = false;
        s.playOnClick = true;
    }

    /// <summary>A menu card that pops in on real time when shown, paused game or not.</summary>
    static void PopIn(GameObject card)
    {
        var clip = new AnimationClip("CardIntro", 0.28f)
            .Track("", AnimatedProperty.LocalScale, (0f, new Vector3(0.6f, 0.6f, 1f)), (0.18f, new Vector3(1.06f, 1.06f, 1f)), (0.28f, Vector3.One));
        card.AddComponent<Animation>().Clip = clip;
        card.AddComponent<BRXAnimateUI>().introAnimation = clip;
    }

    // ---------------- Settings ----------------

    static void BuildSettings(Engine e, BRXGameController gc)
    {
        var panel = Canvas(e, null, "SettingPanel", 45, Dim);
        gc.settingPanel = panel;
        var card = Dialogue(e, panel, "Card", new(560, 460), "SETTINGS", Gold);
        PopIn(card);
        var music = SoundToggle(e, card, "MusicToggle", "MUSIC:ON", new(0, 110), SettingsRow, out var musicPicture);
        music.OnClick.AddListener(gc.OnVolumeClicked);
        music.OnClick.AddListener(music.gameObject.GetComponent<BRXAudioControl>()!.ToggleMusic);
        gc.volumeToggleImage = musicPicture;
        var sound = SoundToggle(e, card, "SoundToggle", "SOUND:ON", new(0, 190), SettingsRow, out var soundPicture);
        sound.OnClick.AddListener(gc.OnSoundClicked);
        sound.OnClick.AddListener(sound.gameObject.GetComponent<BRXAudioControl>()!.ToggleSound);
        gc.soundToggleImage = soundPicture;

        var review = MenuButton(e, card, "ReviewButton", Top, new(-110, 280), new(200, 60), "REVIEW", Accent, gc.OnRateUsClicked, Icon.Star, 24f);
        Click(review.gameObject);
        var more = MenuButton(e, card, "MoreGamesButton", Top, new(110, 280), new(200, 60), "MORE GAMES", Police, null, Icon.Play, 22f);
        var link = more.gameObject.AddComponent<BRXLoadLevel>();
        link.loadDelay = 0.3f;
        link.soundLoad = MenuArt.ClickSound;
        link.soundSource = e.FindWithTag("Sound");
        more.OnClick.AddListener(link.LoadURL);
        var ok = MenuButton(e, card, "OkButton", Bottom, new(0, -28), new(220, 64), "OK", Go, gc.OnSettingConfirm, Icon.Check, 28f);
        Click(ok.gameObject);
        // The focus goes back where it was when the panel closes; the panel's own first control takes it meanwhile.
        panel.AddComponent<FocusOnEnable>();
        panel.AddComponent<BRXSelectButton>().selectedButton = music.gameObject;
        panel.SetActive(false);
    }

    /// <summary>The sizes of a toggle row: the settings' full-width rows, and the pause menu's pair side by side.</summary>
    readonly record struct ToggleRow(float Width, Vector2 TextPos, Vector2 TextSize, float FontSize, Vector2 SwitchPos, Vector2 SwitchSize);

    static readonly ToggleRow SettingsRow = new(420f, new(24, 0), new(280, 50), 28f, new(-16, 0), new(96, 48));
    static readonly ToggleRow PauseRow = new(200f, new(14, 0), new(110, 44), 20f, new(-10, 0), new(64, 32));

    /// <summary>A toggle row: its label (child "Text") names the toggle for the audio control; the switch picture beside it.</summary>
    static Toggle SoundToggle(Engine e, GameObject parent, string name, string label, Vector2 pos, ToggleRow row, out Image picture)
    {
        var o = Panel(e, parent, name, Top, pos, new(row.Width, 64), Color.Rgb(12, 16, 30), 0.5f).gameObject;
        var toggle = o.AddComponent<Toggle>();
        Label(e, o, "Text", Left, row.TextPos, row.TextSize, label, row.FontSize, align: TextAlign.Left, outline: true);
        picture = Panel(e, o, "Switch", Right, row.SwitchPos, row.SwitchSize, Color.White, raycast: false);
        picture.Texture = MenuArt.ToggleOn;
        o.AddComponent<BRXAudioControl>();
        Click(o);
        return toggle;
    }

    static void BuildPauseToggles(Engine e, BRXGameController gc, GameObject pauseCard)
    {
        var music = SoundToggle(e, pauseCard, "PauseMusicToggle", "MUSIC:ON", new(-104, 344), PauseRow, out var musicPicture);
        music.OnClick.AddListener(gc.OnVolumeClicked);
        music.OnClick.AddListener(music.gameObject.GetComponent<BRXAudioControl>()!.ToggleMusic);
        gc.pauseVolumeToggle = musicPicture;
        var sound = SoundToggle(e, pauseCard, "PauseSoundToggle", "SOUND:ON", new(104, 344), PauseRow, out var soundPicture);
        sound.OnClick.AddListener(gc.OnSoundClicked);
        sound.OnClick.AddListener(sound.gameObject.GetComponent<BRXAudioControl>()!.ToggleSound);
        gc.pauseSoundToggle = soundPicture;
        PopIn(pauseCard);
    }

    // ---------------- Rate us ----------------

    static void BuildRateUs(Engine e, BRXGameController gc)
    {
        var panel = Canvas(e, null, "RateUsPanel", 46, Dim);
        gc.rateUsPanel = panel;
        var card = Dialogue(e, panel, "Card", new(600, 400), "ENJOYING THE CHASE?", Gold);
        PopIn(card);
        Label(e, card, "Ask", Top, new(0, 96), new(540, 36), "Tap the stars to rate Brixel Pursuit", 26f, TextSoft);
        var stars = new Image[5];
        Button? first = null;
        for (int i = 0; i < 5; i++)
        {
            int val = i;
            var star = Button(e, card, "Star" + i, Top, new(-200 + 100 * i, 150), new(88, 88), Color.Rgb(12, 16, 30), 0.5f, () => gc.GiveStars(val));
            stars[i] = Picture(e, star.gameObject, "Picture", Middle, Vector2.Zero, new(64, 64), Icon.Star, Color.Black);
            Click(star.gameObject);
            first ??= star;
        }
        gc.starsImages = stars;
        var submit = MenuButton(e, card, "SubmitButton", Bottom, new(-120, -30), new(210, 64), "SUBMIT", Go, gc.On5StarClicked, Icon.Check, 26f);
        Click(submit.gameObject);
        var later = MenuButton(e, card, "NotSureButton", Bottom, new(120, -30), new(210, 64), "NOT SURE", Muted, gc.OnNotSureClicked, Icon.Cross, 24f);
        Click(later.gameObject);
        // The focus goes back where it was when the panel closes; the panel's own first control takes it meanwhile.
        panel.AddComponent<FocusOnEnable>();
        panel.AddComponent<BRXSelectButton>().selectedButton = first!.gameObject;
        panel.SetActive(false);
    }

    // ---------------- The new version ----------------

    static void BuildPoster(Engine e, BRXGameController gc)
    {
        var poster = Canvas(e, null, "NewUpdatePoster", 52, Dim);
        gc.newUpdatePosterObj = poster;
        var card = Dialogue(e, poster, "Card", new(620, 380), "NEW VERSION!", Gold);
        PopIn(card);
        Picture(e, card, "Car", Top, new(0, 92), new(72, 72), Icon.Car, Accent);
        Label(e, card, "Text", Top, new(0, 176), new(560, 80), "New cars, new streets, faster police.\nGet the latest Brixel Pursuit.", 26f, Color.White);
        var update = MenuButton(e, card, "UpdateButton", Bottom, new(-120, -30), new(210, 64), "UPDATE", Go, () =>
        {
            e.Device.OpenUrl(StoreLinks.StorePage);
            poster.SetActive(false);
        }, Icon.Play, 26f);
        MenuButton(e, card, "LaterButton", Bottom, new(120, -30), new(210, 64), "LATER", Muted, () => poster.SetActive(false), Icon.Cross, 26f);
        poster.AddComponent<FocusOnEnable>().target = update.gameObject;
        poster.SetActive(false);
    }

    // ---------------- Splash ----------------

    static void BuildSplash(Engine e, BRXGameController gc, GameObject firstFocus)
    {
        var splash = Canvas(e, null, "SplashCanvas", 95);
        gc.splashCanvas = splash.GetComponent<Canvas>();
        Panel(e, splash, "Back", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, Color.Rgb(14, 18, 38));
        Label(e, splash, "Title", Middle, new(0, -120), new(1100, 120), "BRIXEL PURSUIT", 96f, Gold, outline: true);
        Label(e, splash, "Tagline", Middle, new(0, -40), new(800, 44), "Outrun the law.", 32f, TextSoft);
        var wheel = Picture(e, splash, "Wheel", Middle, new(0, 70), new(96, 96), Icon.Wheel, Color.White).gameObject;
        var bar = Panel(e, splash, "Bar", Middle, new(0, 170), new(520, 20), Color.Rgb(40, 48, 80), 0.5f).gameObject;
        Panel(e, bar, "Fill", Left, Vector2.Zero, new(520, 20), Accent, 0.5f);
        Label(e, splash, "Loading", Middle, new(0, 212), new(400, 36), "LOADING\u2026", 24f, TextSoft);

        // The loading animation: the bar fills, the wheel turns; its end reports to the splash's controller.
        var clip = new AnimationClip("Loading", SplashLength) { EndEvent = nameof(AnimationController.OnLoadingAnimComplete) }
            .Track("Bar/Fill", AnimatedProperty.LocalScale, (0f, new Vector3(0.02f, 1f, 1f)), (SplashLength * 0.8f, new Vector3(0.9f, 1f, 1f)), (SplashLength, Vector3.One))
            .Track("Wheel", AnimatedProperty.LocalEuler, (0f, Vector3.Zero), (SplashLength, new Vector3(0, 0, 720f)));
        var anim = splash.AddComponent<Animation>();
        anim.Clip = clip;
        anim.PlayAutomatically = true;
        anim.UnscaledTime = true;
        splash.AddComponent<AnimationController>();
        splash.AddComponent<SplashFocus>().after = firstFocus;
        _ = wheel;
    }
}

/// <summary>
/// While the splash shows, no menu button has the focus, so keys do nothing under it; then the menu gets it. The
/// loading animation plays at the program's first load only: a reload (restart, back to the menu) ends the splash
/// at its first frame, so its after-splash steps still run at every load.
/// </summary>
public sealed class SplashFocus : Component
{
    public GameObject? after;
    static Engine? shownIn;

    protected override void Start()
    {
        if (ReferenceEquals(shownIn, E)) GetComponent<AnimationController>()?.EndSplash();
        shownIn = E;
    }

    protected override void Update()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            // A dialog drawn above the splash (the ad network's privacy question) keeps its focus.
            if (!Above(E.Ui.Selected, canvas.SortOrder)) E.Ui.SetSelected(null);
            return;
        }
        // A screen opened at the splash's end keeps the focus it took.
        if (E.Ui.Selected is null && after.Exists()) E.Ui.SetSelected(after);
        Enabled = false;
    }

    static bool Above(GameObject? o, int order)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c.SortOrder > order;
        return false;
    }
}

/// <summary>Pictures and sounds of the menus, made in code once.</summary>
public static class MenuArt
{
    static readonly Lazy<Texture> toggleOn = new(() => Switch("ToggleOn", on: true));
    static readonly Lazy<Texture> toggleOff = new(() => Switch("ToggleOff", on: false));
    static readonly Lazy<AudioClip> click = new(MakeClick);

    public static Texture ToggleOn => toggleOn.Value;
    public static Texture ToggleOff => toggleOff.Value;
    public static AudioClip ClickSound => click.Value;

    /// <summary>A pill-shaped switch: green with the knob right when on, grey with the knob left when off.</summary>
    static Texture Switch(string name, bool on)
    {
        const int w = 96, h = 48;
        var t = new Texture(name, w, h);
        var track = on ? Color.Rgb(46, 196, 102) : Color.Rgb(96, 104, 128);
        float r = h / 2f;
        float knobX = on ? w - r : r;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, r, w - r);
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r));
                float inside = Math.Clamp(r - d, 0f, 1f);
                float kd = MathF.Sqrt((px - knobX) * (px - knobX) + (py - r) * (py - r));
                float knob = Math.Clamp(r - 5f - kd, 0f, 1f);
                var c = Color.Lerp(track, Color.White, knob);
                t.SetPixel(x, y, Color32.From(new Color(c.R, c.G, c.B, inside)));
            }
        }
        t.MarkChanged();
        return t;
    }

    static AudioClip MakeClick()
    {
        const int rate = 22050;
        int n = rate / 20;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            s[i] = MathF.Sin(MathF.Tau * (1400f - 9000f * t) * t) * MathF.Exp(-t * 70f) * 0.35f;
        }
        return new AudioClip("Click", s, rate);
    }
}
