/*
 * Builds a showcase's menu, settings panel and in-run HUD, then drives them frame by frame.
 * ShowcaseUi.Build creates the widget trees and returns their handles in public fields;
 * ShowcaseFlow needs that object in Ui before Start, where it subscribes to the widgets' events.
 * From then on the running flag decides what Update does: refresh the HUD during a run, or fade in
 * the menu and listen for Cancel outside one. StartRun and ShowMenu flip the flag and swap
 * canvases, music and minimap together, so a change to one usually needs its mirror in the other.
 */
using System.Globalization;
using System.Numerics;
using Brixel.Platform;
using static Brixel.Platform.UiBuilder;

namespace Brixel.Desktop;

/// <summary>The showcase's canvases: a menu with a settings panel, and the in-run HUD.</summary>
internal sealed class ShowcaseUi
{
    /// <summary>
    /// These handles stay null until the build methods assign them, so take an instance from Build
    /// rather than from the constructor.
    /// </summary>
    public GameObject Menu = null!, Settings = null!, Hud = null!, Hint = null!;
    public CanvasGroup MenuGroup = null!, HintGroup = null!;
    public Button Play = null!, SettingsButton = null!, Quit = null!, CloseSettings = null!, Pause = null!, Left = null!, Right = null!, SoundToggle = null!;
    public Text Score = null!, Coins = null!, SoundToggleText = null!, VolumeValue = null!;
    public Image Health = null!, Boost = null!;
    public Slider Volume = null!;
    public Dropdown Steering = null!;

    static readonly Color Navy = Color.Rgb(18, 28, 52);
    static readonly Color Orange = Color.Rgb(255, 150, 40);
    static readonly Color Cream = Color.Rgb(255, 248, 235);
    static readonly Color Ink = Color.Rgb(28, 34, 52);

    /// <summary>
    /// Returns with the menu active and the HUD inactive, which matches ShowcaseFlow starting with
    /// running set to false.
    /// </summary>
    public static ShowcaseUi Build(Engine e)
    {
        var ui = new ShowcaseUi();
        ui.BuildMenu(e);
        ui.BuildHud(e);
        return ui;
    }

    /// <summary>
    /// Offsets grow downward from the top edge, so callers stack buttons by raising pos.Y: 330, 416
    /// and 502 are 86 apart, which leaves 20 between buttons 66 high.
    /// </summary>
    static Button MenuButton(Engine e, GameObject parent, string name, Vector2 pos, string caption, Icon icon, Color fill, Color ink)
    {
        var b = Button(e, parent, name, new Vector2(0.5f, 0f), pos, new Vector2(330, 66), fill, 0.5f, pivot: Middle);
        Picture(e, b.gameObject, "Icon", new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(30, 30), icon, ink, pivot: Middle);
        // With the Fill anchor the size is added to the parent's, so -70 gives a caption 260 wide
        // in the 330 button; the shift of 18 moves it away from the icon.
        Label(e, b.gameObject, "Text", UiAnchor.Fill, new Vector2(18, 0), new Vector2(-70, 0), caption, 30, ink);
        return b;
    }

    // ---------------- Menu ----------------

    void BuildMenu(Engine e)
    {
        Menu = Canvas(e, null, "MenuCanvas", 10, scale: CanvasScaleMode.MatchWidthOrHeight);
        MenuGroup = Menu.AddComponent<CanvasGroup>();

        // The anchors span the left edge from top to bottom, so a height of 0 means the full
        // canvas height, while 470 is the real width.
        var side = Panel(e, Menu, "Side", UiAnchor.Span(new(0, 0), new(0, 1)), Vector2.Zero, new Vector2(470, 0), Navy.WithAlpha(0.72f)).gameObject;
        Label(e, side, "Title1", new Vector2(0.5f, 0f), new Vector2(0, 105), new Vector2(440, 96), "BRIXEL", 84, Cream, outline: true, pivot: Middle);
        Label(e, side, "Title2", new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(440, 76), "PURSUIT", 64, Orange, outline: true, pivot: Middle);
        Label(e, side, "Tagline", new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(420, 30), "Outrun the police. Grab the coins.", 22,
            Cream.WithAlpha(0.85f), pivot: Middle);

        Play = MenuButton(e, side, "Play", new Vector2(0, 330), "PLAY", Icon.Play, Orange, Ink);
        SettingsButton = MenuButton(e, side, "SettingsButton", new Vector2(0, 416), "SETTINGS", Icon.Gear, Cream, Ink);
        Quit = MenuButton(e, side, "Quit", new Vector2(0, 502), "QUIT", Icon.Cross, Cream.WithAlpha(0.85f), Ink);

        Label(e, side, "Keys", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(440, 24), "Arrows or A/D steer  •  Enter selects  •  Esc goes back", 16,
            Cream.WithAlpha(0.7f), pivot: Middle);

        // Cash, top right.
        var cash = Panel(e, Menu, "Cash", new Vector2(1, 0), new Vector2(-24, 22), new Vector2(210, 54), Navy.WithAlpha(0.75f), 1f).gameObject;
        Picture(e, cash, "Coin", new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(34, 34), Icon.Coin, Color.Rgb(255, 205, 50), pivot: Middle);
        Label(e, cash, "Amount", new Vector2(1, 0.5f), new Vector2(-78, 0), new Vector2(130, 40), "12,450", 28, Cream, TextAlign.Right, pivot: Middle);

        BuildSettings(e);
    }

    /// <summary>
    /// Needs Menu to exist, because the panel is its child. It therefore hides with the menu and
    /// fades with MenuGroup.
    /// </summary>
    void BuildSettings(Engine e)
    {
        var label = Ink.WithAlpha(0.8f);
        Settings = Panel(e, Menu, "Settings", new Vector2(1, 0.5f), new Vector2(-70, 30), new Vector2(440, 420), Cream.WithAlpha(0.97f), 0.12f).gameObject;
        Label(e, Settings, "Header", new Vector2(0, 0), new Vector2(150, 46), new Vector2(260, 44), "SETTINGS", 32, Ink, TextAlign.Left, pivot: Middle);
        CloseSettings = Button(e, Settings, "Close", new Vector2(1, 0), new Vector2(-40, 42), new Vector2(44, 44), Color.Rgb(230, 232, 240), 1f, pivot: Middle);
        Picture(e, CloseSettings.gameObject, "X", Middle, Vector2.Zero, new Vector2(20, 20), Icon.Cross, Ink);

        Label(e, Settings, "VolumeLabel", new Vector2(0, 0), new Vector2(150, 110), new Vector2(260, 30), "Music volume", 22, label, TextAlign.Left,
            pivot: Middle);
        // This text has to agree with the slider's starting value of 0.7 below: the listener that
        // rewrites it is attached later, in ShowcaseFlow.Start.
        VolumeValue = Label(e, Settings, "VolumeValue", new Vector2(1, 0), new Vector2(-80, 110), new Vector2(100, 30), "70%", 22, label,
            TextAlign.Right, pivot: Middle);
        Volume = Panel(e, Settings, "Volume", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(380, 40), Ink.WithAlpha(0.18f), 1f, pivot: Middle)
            .gameObject.AddComponent<Slider>();
        Volume.Value = 0.7f;

        Label(e, Settings, "SteerLabel", new Vector2(0, 0), new Vector2(150, 205), new Vector2(260, 30), "Steering", 22, label, TextAlign.Left, pivot: Middle);
        Steering = Panel(e, Settings, "Steering", new Vector2(0.5f, 0), new Vector2(0, 248), new Vector2(380, 52), Color.Rgb(236, 238, 245), 0.35f,
            pivot: Middle)
            .gameObject.AddComponent<Dropdown>();
        Steering.Options = ["Turn buttons", "Steering wheel", "Tilt"];

        Label(e, Settings, "SoundLabel", new Vector2(0, 0), new Vector2(150, 330), new Vector2(260, 30), "Sound effects", 22, label, TextAlign.Left,
            pivot: Middle);
        // The same green is repeated for the on state in ShowcaseFlow's toggle handler, so change
        // both together.
        SoundToggle = Button(e, Settings, "SoundToggle", new Vector2(1, 0), new Vector2(-90, 330), new Vector2(120, 46), Color.Rgb(70, 200, 120), 1f,
            pivot: Middle);
        SoundToggleText = Label(e, SoundToggle.gameObject, "Text", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, "ON", 24, Color.White);
        Settings.SetActive(false);
    }

    // ---------------- HUD ----------------

    void BuildHud(Engine e)
    {
        Hud = Canvas(e, null, "HudCanvas", 5, scale: CanvasScaleMode.MatchWidthOrHeight);

        Pause = Button(e, Hud, "Pause", new Vector2(0, 0), new Vector2(58, 56), new Vector2(68, 68), Navy.WithAlpha(0.6f), 1f, pivot: Middle);
        Picture(e, Pause.gameObject, "Glyph", Middle, Vector2.Zero, new Vector2(30, 30), Icon.Pause, Cream);

        // Health: heart, dark track, filled bar.
        var hp = Panel(e, Hud, "Health", new Vector2(0, 0), new Vector2(110, 56), new Vector2(300, 40), Navy.WithAlpha(0.6f), 1f, raycast: false,
            pivot: new Vector2(0, 0.5f)).gameObject;
        Picture(e, hp, "Heart", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(28, 28), Icon.Heart, Color.Rgb(255, 80, 90), pivot: Middle);
        // The size is relative to the 300 by 40 track, giving a bar of 240 by 24. The offset of 46
        // leaves room for the heart, and the left pivot keeps the bar starting there.
        Health = Panel(e, hp, "Fill", UiAnchor.Fill, new Vector2(46, 0), new Vector2(-60, -16), Color.Rgb(90, 220, 110), 1f, raycast: false,
            pivot: new Vector2(0, 0.5f));
        Health.Filled = true;
        Health.FillMethod = FillMethod.Horizontal;

        Label(e, Hud, "ScoreLabel", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 26), "SCORE", 20, Cream, outline: true, pivot: Middle);
        Score = Label(e, Hud, "Score", new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(360, 64), "0", 56, Cream, outline: true, pivot: Middle);
        var coins = Panel(e, Hud, "Coins", new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(130, 40), Navy.WithAlpha(0.55f), 1f, raycast: false,
            pivot: Middle).gameObject;
        Picture(e, coins, "Coin", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(26, 26), Icon.Coin, Color.Rgb(255, 205, 50), pivot: Middle);
        Coins = Label(e, coins, "Count", new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(70, 30), "× 0", 22, Cream, TextAlign.Left, pivot: Middle);

        // Turn buttons and a radial boost gauge at the bottom.
        Left = TurnButton(e, "Left", Icon.ArrowLeft, new Vector2(0, 1), new Vector2(100, -100));
        Right = TurnButton(e, "Right", Icon.ArrowRight, new Vector2(1, 1), new Vector2(-100, -100));
        var gauge = Panel(e, Hud, "Boost", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(100, 100), Navy.WithAlpha(0.55f), 1f, raycast: false,
            pivot: Middle).gameObject;
        // The gauge is two stacked discs: the 66 wide Inner covers the middle of this 84 wide one,
        // leaving a visible band 9 wide. Inner has to be added after it, and the caption after
        // both.
        Boost = Panel(e, gauge, "Ring", Middle, Vector2.Zero, new Vector2(84, 84), Orange, 1f, raycast: false);
        Boost.Filled = true;
        Boost.FillMethod = FillMethod.Radial360;
        Panel(e, gauge, "Inner", Middle, Vector2.Zero, new Vector2(66, 66), Navy, 1f, raycast: false);
        Label(e, gauge, "Text", Middle, Vector2.Zero, new Vector2(66, 24), "NITRO", 16, Cream);

        Hint = Panel(e, Hud, "Hint", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(560, 56), Navy.WithAlpha(0.6f), 1f, raycast: false, pivot: Middle)
            .gameObject;
        // One group over panel and text lets ShowcaseFlow fade the whole hint through a single
        // alpha.
        HintGroup = Hint.AddComponent<CanvasGroup>();
        Label(e, Hint, "Text", Middle, Vector2.Zero, new Vector2(520, 40), "Steer with ← → or A / D", 26, Cream);

        Hud.SetActive(false);
    }

    /// <summary>
    /// Parents the button to Hud, so call it after the HUD canvas is created. Steering listens to
    /// press and release instead of click, since a turn lasts as long as the button is held.
    /// </summary>
    Button TurnButton(Engine e, string name, Icon icon, Vector2 anchor, Vector2 pos)
    {
        var b = Button(e, Hud, name, anchor, pos, new Vector2(124, 124), Color.White.WithAlpha(0.28f), 1f, navigable: false, pivot: Middle);
        Picture(e, b.gameObject, "Glyph", Middle, Vector2.Zero, new Vector2(58, 58), icon, Color.White.WithAlpha(0.95f));
        return b;
    }
}

/// <summary>Menu and run for the showcase: buttons, Escape, music, the minimap switch, the HUD's numbers.</summary>
internal sealed class ShowcaseFlow : Component
{
    public ShowcaseUi Ui = null!;
    public AudioSource? Music;
    public AudioClip? MenuMusic, RunMusic, Click;
    public MinimapCanvas? Minimap;
    public ShowcaseDriver? Player;
    public ShowcaseHurtFlash? Flash;

    bool running;
    /// <summary>
    /// Starting fade at 1 shows the first menu fully opaque; ShowMenu sets it to 0 to get a
    /// fade-in. Neither ShowMenu nor StartRun touches score, so counting resumes from where it
    /// stood.
    /// </summary>
    float fade = 1f, score, hint;
    /// <summary>
    /// The last values written to the HUD, kept so that the strings are rebuilt only on a change.
    /// The score never reaches -1, so its first running frame writes the text.
    /// </summary>
    int shownScore = -1, shownCoins = -1;
    ShowcaseProps? props;
    AudioSource? sfx;

    protected override void Start()
    {
        sfx = gameObject.AddComponent<AudioSource>();
        // May find nothing; Update then shows 0 coins.
        props = E.FindObjectOfType<ShowcaseProps>();
        Ui.Play.OnClick.AddListener(StartRun);
        Ui.SettingsButton.OnClick.AddListener(() => { Beep(); Ui.Settings.SetActive(!Ui.Settings.ActiveSelf); });
        Ui.CloseSettings.OnClick.AddListener(() => { Beep(); Ui.Settings.SetActive(false); });
        Ui.Quit.OnClick.AddListener(() => { Beep(); E.Quit(); });
        Ui.Pause.OnClick.AddListener(ShowMenu);
        Ui.Left.OnPress.AddListener(() => Steer(-1));
        Ui.Left.OnRelease.AddListener(() => Steer(0));
        Ui.Right.OnPress.AddListener(() => Steer(1));
        Ui.Right.OnRelease.AddListener(() => Steer(0));
        // Slider values are scaled by 0.6 for the music but shown unscaled: 0.7 sets a volume of
        // 0.42 and the text "70%".
        Ui.Volume.OnValueChanged.AddListener(v =>
        {
            if (Music.Exists()) Music.Volume = 0.6f * v;
            Ui.VolumeValue.Value = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        });
        Ui.SoundToggle.OnClick.AddListener(() =>
        {
            // The state is read back from the listener volume instead of a separate flag: below
            // 0.5 counts as off, so this click turns sound on.
            bool on = E.Audio.ListenerVolume < 0.5f;
            E.Audio.ListenerVolume = on ? 1f : 0f;
            Ui.SoundToggleText.Value = on ? "ON" : "OFF";
            Ui.SoundToggle.GetComponent<Image>()!.Color = on ? Color.Rgb(70, 200, 120) : Color.Rgb(170, 175, 190);
            Beep();
        });
        Ui.Steering.OnValueChanged.AddListener(_ => Beep());
        E.Ui.SetSelected(Ui.Play.gameObject);
    }

    void Beep() => sfx?.PlayOneShot(Click, 0.8f);

    void Steer(float d)
    {
        // Stores a held direction, -1 for left, 1 for right and 0 for none; without a player the
        // press is ignored.
        if (Player.Exists()) Player.ButtonSteer = d;
    }

    void StartRun()
    {
        Beep();
        running = true;
        // Seconds left for the hint. Its alpha is this number clamped to 0..1, so it stays opaque
        // for three seconds and fades out over the fourth.
        hint = 4f;
        Ui.Menu.SetActive(false);
        Ui.Hud.SetActive(true);
        if (Minimap.Exists()) Minimap.Enabled = true;
        PlayMusic(RunMusic);
        // Play was selected at the menu and is now hidden, so the selection is cleared; ShowMenu
        // gives it back.
        E.Ui.SetSelected(null);
    }

    void ShowMenu()
    {
        Beep();
        running = false;
        fade = 0f;
        Ui.Menu.SetActive(true);
        Ui.Hud.SetActive(false);
        // Closes the panel so that the menu comes back without it, even if it was open when Play
        // was pressed.
        Ui.Settings.SetActive(false);
        if (Minimap.Exists()) Minimap.Enabled = false;
        PlayMusic(MenuMusic);
        // Hiding the HUD can cut off a held turn button, so the direction is reset here instead of
        // relying on its release event.
        Steer(0);
        E.Ui.SetSelected(Ui.Play.gameObject);
    }

    void PlayMusic(AudioClip? clip)
    {
        // Asking for the clip already set leaves it playing rather than restarting it.
        if (!Music.Exists() || ReferenceEquals(Music.Clip, clip)) return;
        Music.Clip = clip;
        Music.Play();
    }

    protected override void Update()
    {
        // Unscaled time drives the hint and the menu fade, so they keep moving if game time is
        // slowed or stopped; the score uses scaled time.
        float dt = Time.UnscaledDeltaTime;
        if (running)
        {
            // Returns at once because ShowMenu has just hidden the HUD that the rest of this
            // branch updates.
            if (Input.GetButtonDown("Cancel")) { ShowMenu(); return; }
            // Ten points per second of game time; the fraction is kept here and cut off only for
            // display.
            score += Time.DeltaTime * 10f;
            int s = (int)score;
            if (s != shownScore)
            {
                shownScore = s;
                Ui.Score.Value = s.ToString("N0", CultureInfo.InvariantCulture);
            }
            int c = props?.Coins ?? 0;
            if (c != shownCoins)
            {
                shownCoins = c;
                Ui.Coins.Value = "× " + c.ToString(CultureInfo.InvariantCulture);
            }
            if (Flash.Exists())
            {
                Ui.Health.FillAmount = Flash.Health;
                // Both comparisons are strict: exactly 0.5 is already amber and exactly 0.25
                // already red.
                Ui.Health.Color = Flash.Health > 0.5f ? Color.Rgb(90, 220, 110) : Flash.Health > 0.25f ? Color.Rgb(255, 190, 50) : Color.Rgb(255, 80, 70);
            }
            // The sine is mapped from -1..1 to 0..1, so the gauge swings between empty and full
            // about every 7.9 seconds.
            Ui.Boost.FillAmount = 0.5f + 0.5f * MathF.Sin((float)Time.RealTime * 0.8f);
            hint -= dt;
            Ui.HintGroup.Alpha = Math.Clamp(hint, 0f, 1f);
        }
        else
        {
            // Outside a run, Cancel closes the settings panel and does nothing when it is already
            // closed.
            if (Input.GetButtonDown("Cancel") && Ui.Settings.ActiveSelf) { Beep(); Ui.Settings.SetActive(false); }
            // A rate of 2.5 per second takes the menu from clear to opaque in 0.4 seconds, and the
            // minimum holds it at 1 afterwards.
            fade = MathF.Min(1f, fade + dt * 2.5f);
            Ui.MenuGroup.Alpha = fade;
        }
    }
}
