using System.Globalization;
using System.Numerics;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>The showcase's canvases: a menu with a settings panel, and the in-run HUD.</summary>
internal sealed class ShowcaseUi
{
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

    public static ShowcaseUi Build(Engine e)
    {
        var ui = new ShowcaseUi();
        ui.BuildMenu(e);
        ui.BuildHud(e);
        return ui;
    }

    // ---------------- Small builders ----------------

    static GameObject Rect(Engine e, GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    static GameObject At(Engine e, GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) =>
        Rect(e, parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), pos, size);

    static Image Img(GameObject o, Color c, float roundness = 0f, Icon icon = Icon.None, bool raycast = true)
    {
        var i = o.AddComponent<Image>();
        i.Color = c;
        i.Roundness = roundness;
        i.Icon = icon;
        i.RaycastTarget = raycast;
        return i;
    }

    static Text Label(Engine e, GameObject parent, string name, string value, float size, Color c, TextAlign align, Vector2 anchor, Vector2 pos, Vector2 box, bool outline = false)
    {
        var o = At(e, parent, name, anchor, pos, box);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = c;
        t.Align = align;
        t.Outline = outline;
        return t;
    }

    static Button MenuButton(Engine e, GameObject parent, string name, string caption, Icon icon, Vector2 pos, Color fill, Color ink)
    {
        var o = At(e, parent, name, new Vector2(0.5f, 0f), pos, new Vector2(330, 66));
        Img(o, fill, 0.5f);
        var b = o.AddComponent<Button>();
        var glyph = At(e, o, "Icon", new Vector2(0f, 0.5f), new Vector2(48, 0), new Vector2(30, 30));
        Img(glyph, ink, icon: icon, raycast: false);
        var t = glyph.Parent!;
        var text = Rect(e, t, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(-70, 0)).AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 30;
        text.Color = ink;
        return b;
    }

    static Canvas NewCanvas(Engine e, string name, int order)
    {
        var o = e.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = order;
        return c;
    }

    // ---------------- Menu ----------------

    void BuildMenu(Engine e)
    {
        var canvas = NewCanvas(e, "MenuCanvas", 10);
        Menu = canvas.gameObject;
        MenuGroup = Menu.AddComponent<CanvasGroup>();

        var side = Rect(e, Menu, "Side", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(470, 0));
        Img(side, Navy.WithAlpha(0.72f));
        Label(e, side, "Title1", "BRIXEL", 84, Cream, TextAlign.Center, new Vector2(0.5f, 0f), new Vector2(0, 105), new Vector2(440, 96), outline: true);
        Label(e, side, "Title2", "PURSUIT", 64, Orange, TextAlign.Center, new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(440, 76), outline: true);
        Label(e, side, "Tagline", "Outrun the police. Grab the coins.", 22, Cream.WithAlpha(0.85f), TextAlign.Center, new Vector2(0.5f, 0f), new Vector2(0, 240), new Vector2(420, 30));

        Play = MenuButton(e, side, "Play", "PLAY", Icon.Play, new Vector2(0, 330), Orange, Ink);
        SettingsButton = MenuButton(e, side, "SettingsButton", "SETTINGS", Icon.Gear, new Vector2(0, 416), Cream, Ink);
        Quit = MenuButton(e, side, "Quit", "QUIT", Icon.Cross, new Vector2(0, 502), Cream.WithAlpha(0.85f), Ink);

        Label(e, side, "Keys", "Arrows or A/D steer  •  Enter selects  •  Esc goes back", 16, Cream.WithAlpha(0.7f), TextAlign.Center,
            new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(440, 24));

        // Cash, top right.
        var cash = Rect(e, Menu, "Cash", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 22), new Vector2(210, 54));
        Img(cash, Navy.WithAlpha(0.75f), 1f);
        Img(At(e, cash, "Coin", new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(34, 34)), Color.Rgb(255, 205, 50), icon: Icon.Coin);
        Label(e, cash, "Amount", "12,450", 28, Cream, TextAlign.Right, new Vector2(1, 0.5f), new Vector2(-78, 0), new Vector2(130, 40));

        BuildSettings(e);
    }

    void BuildSettings(Engine e)
    {
        Settings = Rect(e, Menu, "Settings", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, 30), new Vector2(440, 420));
        Img(Settings, Cream.WithAlpha(0.97f), 0.12f);
        Label(e, Settings, "Header", "SETTINGS", 32, Ink, TextAlign.Left, new Vector2(0, 0), new Vector2(150, 46), new Vector2(260, 44));
        var close = At(e, Settings, "Close", new Vector2(1, 0), new Vector2(-40, 42), new Vector2(44, 44));
        Img(close, Color.Rgb(230, 232, 240), 1f);
        CloseSettings = close.AddComponent<Button>();
        Img(At(e, close, "X", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20)), Ink, icon: Icon.Cross, raycast: false);

        Label(e, Settings, "VolumeLabel", "Music volume", 22, Ink.WithAlpha(0.8f), TextAlign.Left, new Vector2(0, 0), new Vector2(150, 110), new Vector2(260, 30));
        VolumeValue = Label(e, Settings, "VolumeValue", "70%", 22, Ink.WithAlpha(0.8f), TextAlign.Right, new Vector2(1, 0), new Vector2(-80, 110), new Vector2(100, 30));
        var slider = At(e, Settings, "Volume", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(380, 40));
        Img(slider, Ink.WithAlpha(0.18f), 1f);
        Volume = slider.AddComponent<Slider>();
        Volume.Value = 0.7f;

        Label(e, Settings, "SteerLabel", "Steering", 22, Ink.WithAlpha(0.8f), TextAlign.Left, new Vector2(0, 0), new Vector2(150, 205), new Vector2(260, 30));
        var dd = At(e, Settings, "Steering", new Vector2(0.5f, 0), new Vector2(0, 248), new Vector2(380, 52));
        Img(dd, Color.Rgb(236, 238, 245), 0.35f);
        Steering = dd.AddComponent<Dropdown>();
        Steering.Options = ["Turn buttons", "Steering wheel", "Tilt"];

        Label(e, Settings, "SoundLabel", "Sound effects", 22, Ink.WithAlpha(0.8f), TextAlign.Left, new Vector2(0, 0), new Vector2(150, 330), new Vector2(260, 30));
        var toggle = At(e, Settings, "SoundToggle", new Vector2(1, 0), new Vector2(-90, 330), new Vector2(120, 46));
        Img(toggle, Color.Rgb(70, 200, 120), 1f);
        SoundToggle = toggle.AddComponent<Button>();
        SoundToggleText = Rect(e, toggle, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        SoundToggleText.Value = "ON";
        SoundToggleText.FontSize = 24;
        SoundToggleText.Color = Color.White;
        Settings.SetActive(false);
    }

    // ---------------- HUD ----------------

    void BuildHud(Engine e)
    {
        var canvas = NewCanvas(e, "HudCanvas", 5);
        Hud = canvas.gameObject;

        var pause = At(e, Hud, "Pause", new Vector2(0, 0), new Vector2(58, 56), new Vector2(68, 68));
        Img(pause, Navy.WithAlpha(0.6f), 1f);
        Pause = pause.AddComponent<Button>();
        Img(At(e, pause, "Glyph", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30)), Cream, icon: Icon.Pause, raycast: false);

        // Health: heart, dark track, filled bar.
        var hp = Rect(e, Hud, "Health", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(110, 56), new Vector2(300, 40));
        Img(hp, Navy.WithAlpha(0.6f), 1f, raycast: false);
        Img(At(e, hp, "Heart", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(28, 28)), Color.Rgb(255, 80, 90), icon: Icon.Heart, raycast: false);
        var fill = Rect(e, hp, "Fill", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(-60, -16));
        Health = Img(fill, Color.Rgb(90, 220, 110), 1f, raycast: false);
        Health.Filled = true;
        Health.FillMethod = FillMethod.Horizontal;

        Label(e, Hud, "ScoreLabel", "SCORE", 20, Cream, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(200, 26), outline: true);
        Score = Label(e, Hud, "Score", "0", 56, Cream, TextAlign.Center, new Vector2(0.5f, 0), new Vector2(0, 74), new Vector2(360, 64), outline: true);
        var coins = Rect(e, Hud, "Coins", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 124), new Vector2(130, 40));
        Img(coins, Navy.WithAlpha(0.55f), 1f, raycast: false);
        Img(At(e, coins, "Coin", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(26, 26)), Color.Rgb(255, 205, 50), icon: Icon.Coin, raycast: false);
        Coins = Label(e, coins, "Count", "× 0", 22, Cream, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(70, 30));

        // Turn buttons and a radial boost gauge at the bottom.
        Left = TurnButton(e, "Left", Icon.ArrowLeft, new Vector2(0, 1), new Vector2(100, -100));
        Right = TurnButton(e, "Right", Icon.ArrowRight, new Vector2(1, 1), new Vector2(-100, -100));
        var gauge = At(e, Hud, "Boost", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(100, 100));
        Img(gauge, Navy.WithAlpha(0.55f), 1f, raycast: false);
        var ring = At(e, gauge, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        Boost = Img(ring, Orange, 1f, raycast: false);
        Boost.Filled = true;
        Boost.FillMethod = FillMethod.Radial360;
        var inner = At(e, gauge, "Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(66, 66));
        Img(inner, Navy, 1f, raycast: false);
        Label(e, gauge, "Text", "NITRO", 16, Cream, TextAlign.Center, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(66, 24));

        Hint = At(e, Hud, "Hint", new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(560, 56));
        HintGroup = Hint.AddComponent<CanvasGroup>();
        Img(Hint, Navy.WithAlpha(0.6f), 1f, raycast: false);
        Label(e, Hint, "Text", "Steer with ← → or A / D", 26, Cream, TextAlign.Center, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 40));

        Hud.SetActive(false);
    }

    Button TurnButton(Engine e, string name, Icon icon, Vector2 anchor, Vector2 pos)
    {
        var o = At(e, Hud, name, anchor, pos, new Vector2(124, 124));
        Img(o, Color.White.WithAlpha(0.28f), 1f);
        var b = o.AddComponent<Button>();
        b.Navigable = false;
        Img(At(e, o, "Glyph", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58)), Color.White.WithAlpha(0.95f), icon: icon, raycast: false);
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
    float fade = 1f, score, hint;
    int shownScore = -1, shownCoins = -1;
    ShowcaseProps? props;
    AudioSource? sfx;

    protected override void Start()
    {
        sfx = gameObject.AddComponent<AudioSource>();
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
        Ui.Volume.OnValueChanged.AddListener(v =>
        {
            if (Music.Exists()) Music.Volume = 0.6f * v;
            Ui.VolumeValue.Value = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        });
        Ui.SoundToggle.OnClick.AddListener(() =>
        {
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
        if (Player.Exists()) Player.ButtonSteer = d;
    }

    void StartRun()
    {
        Beep();
        running = true;
        hint = 4f;
        Ui.Menu.SetActive(false);
        Ui.Hud.SetActive(true);
        if (Minimap.Exists()) Minimap.Enabled = true;
        PlayMusic(RunMusic);
        E.Ui.SetSelected(null);
    }

    void ShowMenu()
    {
        Beep();
        running = false;
        fade = 0f;
        Ui.Menu.SetActive(true);
        Ui.Hud.SetActive(false);
        Ui.Settings.SetActive(false);
        if (Minimap.Exists()) Minimap.Enabled = false;
        PlayMusic(MenuMusic);
        Steer(0);
        E.Ui.SetSelected(Ui.Play.gameObject);
    }

    void PlayMusic(AudioClip? clip)
    {
        if (!Music.Exists() || ReferenceEquals(Music.Clip, clip)) return;
        Music.Clip = clip;
        Music.Play();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (running)
        {
            if (Input.GetButtonDown("Cancel")) { ShowMenu(); return; }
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
                Ui.Health.Color = Flash.Health > 0.5f ? Color.Rgb(90, 220, 110) : Flash.Health > 0.25f ? Color.Rgb(255, 190, 50) : Color.Rgb(255, 80, 70);
            }
            Ui.Boost.FillAmount = 0.5f + 0.5f * MathF.Sin((float)Time.RealTime * 0.8f);
            hint -= dt;
            Ui.HintGroup.Alpha = Math.Clamp(hint, 0f, 1f);
        }
        else
        {
            if (Input.GetButtonDown("Cancel") && Ui.Settings.ActiveSelf) { Beep(); Ui.Settings.SetActive(false); }
            fade = MathF.Min(1f, fade + dt * 2.5f);
            Ui.MenuGroup.Alpha = fade;
        }
    }
}
