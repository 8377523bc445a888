using System.Numerics;
using Brixel.Platform;
using static Brixel.Scenes.UiKit;

namespace Brixel.Scenes;

// The screens of the play scene and the wiring of their buttons.
public static partial class PlayScene
{
    static readonly List<string> ControlOptions = ["Buttons", "Steering wheel", "Tilt"];

    static void BuildScreens(Engine e, BRXGameController gc, GameObject garage)
    {
        // ---------------- Main menu ----------------
        var menu = Screen(e, "MenuCanvas", 10);
        gc.menuCanvas = menu.GetComponent<Canvas>();
        Label(e, menu, "Title", "BRIXEL PURSUIT", 80f, Top, new(0, 70), new(1000, 100), Gold, outline: true);
        Label(e, menu, "Tagline", "Outrun the law. Make the cops crash.", 28f, Top, new(0, 168), new(900, 40), TextSoft, outline: true);

        var cash = Panel(e, menu, "CashPanel", TopRight, new(-24, 24), new(250, 62), Card, 0.5f).gameObject;
        IconImage(e, cash, "Coin", Icon.Coin, new(0f, 0.5f), new(14, 0), 40f, Gold).gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        gc.totalMoney = Label(e, cash, "TotalMoney", "0", 34f, new(1f, 0.5f), new(-18, 0), new(180, 50), Color.White, TextAlign.Right);
        gc.totalMoney.gameObject.GetComponent<UiRect>()!.Pivot = new(1f, 0.5f);

        // The progress bar sits on its own canvas inside the menu: the menu shows it, a run hides it.
        var status = Rect(e, menu, "StatusCanvas", Top, new(0, 226), new(540, 58));
        gc.statusCanvas = status.AddComponent<Canvas>();
        var statusBack = status.AddComponent<Image>();
        statusBack.Color = Card;
        statusBack.Roundness = 0.5f;
        Label(e, status, "Caption", "LEVEL", 24f, new(0f, 0.5f), new(20, 0), new(90, 40), Gold, TextAlign.Left)
            .gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        Panel(e, status, "BarBack", new(0f, 0.5f), new(118, 0), new(300, 22), Color.Rgb(12, 16, 30), 0.5f)
            .gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        gc.statusBar = Panel(e, status, "Bar", new(0f, 0.5f), new(118, 0), new(300, 22), Accent, 0.5f);
        gc.statusBar.gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        gc.statusBar.Filled = true;
        gc.statusBar.FillMethod = FillMethod.Horizontal;
        gc.statusBarText = Label(e, status, "Percent", "0%", 26f, new(1f, 0.5f), new(-20, 0), new(100, 40), Color.White, TextAlign.Right);
        gc.statusBarText.gameObject.GetComponent<UiRect>()!.Pivot = new(1f, 0.5f);

        var play = MakeButton(e, menu, "PlayButton", "PLAY", Middle, new(0, 30), new(340, 100), Go, null, Icon.Play, 48f);
        play.OnClick.AddListener(() =>
        {
            menu.SetActive(false);
            gc.StartGame();
        });
        MakeButton(e, menu, "GarageButton", "GARAGE", Middle, new(-100, 148), new(190, 66), Police, () =>
        {
            menu.SetActive(false);
            garage.SetActive(true);
        }, Icon.Car, 26f);
        var settingsButton = MakeButton(e, menu, "SettingsButton", "SETTINGS", Middle, new(100, 148), new(190, 66), Muted, null, Icon.Gear, 26f);

        Label(e, menu, "ControlsCaption", "Touch steering", 22f, Bottom, new(-160, -40), new(200, 40), TextSoft, TextAlign.Right);
        gc.controllsdropDown = ControlsDropdown(e, menu, "ControlsDropdown", Bottom, new(90, -34), gc);
        Label(e, menu, "KeysHint", "Steer with \u2190 \u2192 or A / D  \u00b7  Esc pauses  \u00b7  Enter starts", 20f, Bottom, new(0, -96),
            new(900, 30), TextSoft, outline: true);
        menu.AddComponent<FocusOnEnable>().target = play.gameObject;

        // ---------------- Mode choice: child 0 the city button with its lock, child 1 the free button ----------------
        var modes = Screen(e, "ModesPanel", 25, dim: true);
        gc.modesPanel = modes;
        var city = MakeButton(e, modes, "CityButton", "", Middle, new(-180, 10), new(320, 230), Police, () =>
        {
            gc.EnableCityMode();
            modes.SetActive(false);
            gc.StartGame();
        });
        city.Interactable = false;
        IconImage(e, city.gameObject, "Lock", Icon.Lock, TopRight, new(-16, 16), 56f, Gold);
        Label(e, city.gameObject, "Label", "CITY", 46f, Middle, new(0, -20), new(280, 60), Color.White, outline: true);
        Label(e, city.gameObject, "Info", "Streets and blocks", 22f, Middle, new(0, 36), new(280, 30), TextSoft);
        var free = MakeButton(e, modes, "FreeButton", "", Middle, new(180, 10), new(320, 230), Go, () =>
        {
            gc.EnableFreeMode();
            modes.SetActive(false);
            gc.StartGame();
        });
        Label(e, free.gameObject, "Label", "FREE ROAM", 46f, Middle, new(0, -20), new(280, 60), Color.White, outline: true);
        Label(e, free.gameObject, "Info", "Open ground, no limits", 22f, Middle, new(0, 36), new(280, 30), TextSoft);
        // A video unlocks the city: the kind is stored first, then the video asked for.
        var unlockCity = MakeButton(e, modes, "UnlockCityButton", "UNLOCK CITY", Middle, new(-180, 166), new(320, 60), Accent, () =>
        {
            gc.UnlockCityMode();
            gc.ShowRewardedVideoAd();
        }, Icon.Video, 26f);
        unlockCity.gameObject.AddComponent<HideWhenCityUnlocked>();
        Label(e, modes, "Title", "CHOOSE A MODE", 56f, Middle, new(0, -170), new(800, 70), Gold, outline: true);
        modes.AddComponent<FocusOnEnable>().target = free.gameObject;
        modes.SetActive(false);

        // ---------------- One-time steering hint ----------------
        var hint = Screen(e, "TapInfo", 26, dim: true);
        gc.tapInfo = hint;
        var hintCard = Dialogue(e, hint, "Card", new(620, 360), "HOW TO DRIVE", Gold);
        IconImage(e, hintCard, "Left", Icon.ArrowLeft, Middle, new(-200, -20), 72f, Accent);
        IconImage(e, hintCard, "Right", Icon.ArrowRight, Middle, new(200, -20), 72f, Accent);
        Label(e, hintCard, "Text", "Hold the left or right button to steer.\nDodge obstacles and make the cops crash!", 26f, Middle, new(0, -20),
            new(340, 110), Color.White);
        var gotIt = MakeButton(e, hintCard, "GotItButton", "GOT IT!", Bottom, new(0, -28), new(260, 70), Go, () =>
        {
            hint.SetActive(false);
            gc.StartGame();
        }, Icon.Check, 32f);
        hint.AddComponent<FocusOnEnable>().target = gotIt.gameObject;
        hint.SetActive(false);

        // ---------------- In-run HUD ----------------
        var hud = Screen(e, "GameCanvas", 20);
        gc.gameCanvas = hud;
        // Below the top banner's slot (64 high), between the health display and the pause button.
        var scoreCard = Panel(e, hud, "ScoreCard", Top, new(0, 78), new(240, 76), Card, 0.5f).gameObject;
        var scoreText = Stretch(e, scoreCard, "ScoreText");
        var scoreLabel = scoreText.AddComponent<Text>();
        scoreLabel.Value = "0";
        scoreLabel.FontSize = 54f;
        scoreLabel.Color = Gold;
        scoreLabel.Outline = true;
        scoreText.AddComponent<Animation>().Clip = PopClip("ScorePop", 1.25f);
        gc.scoreText = scoreText;

        var health = Panel(e, hud, "HealthCanvas", TopLeft, new(20, 20), new(320, 60), Card, 0.5f).gameObject;
        health.AddComponent<Animation>().Clip = PopClip("HealthPop", 1.08f);
        Panel(e, health, "Back", new(0f, 0.5f), new(62, 0), new(240, 24), Color.Rgb(12, 16, 30), 0.5f)
            .gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        var fullBar = Panel(e, health, "Full", new(0f, 0.5f), new(62, 0), new(240, 24), Danger, 0.5f);
        fullBar.gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        fullBar.Filled = true;
        Label(e, health, "Text", "10", 26f, new(0f, 0.5f), new(62, 0), new(240, 40), Color.White, outline: true)
            .gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        IconImage(e, health, "Heart", Icon.Heart, new(0f, 0.5f), new(32, 0), 40f, Danger);
        gc.healthCanvas = health;

        var pause = MakeButton(e, hud, "PauseButton", "", TopRight, new(-20, 20), new(76, 76), Card, () => gc.Pause(true), Icon.Pause);
        pause.Navigable = false;
        hud.SetActive(false);

        // ---------------- In-run controls: the container shows during a run ----------------
        var steering = Screen(e, "SteeringCanvas", 15);
        gc.steeringCanvas = steering.GetComponent<Canvas>();
        gc.steeringCanvas!.Enabled = false;
        var controls = Stretch(e, steering, "Controls");
        var buttons = Stretch(e, controls, "TurnButtons");
        gc.buttonsObj = buttons;
        var left = MakeButton(e, buttons, "LeftButton", "", BottomLeft, new(30, -30), new(210, 210), Card.WithAlpha(0.7f), null, Icon.ArrowLeft);
        left.OnPress.AddListener(gc.TurnLeft);
        left.OnRelease.AddListener(gc.OnTurnLeftReleased);
        left.Navigable = false;
        var right = MakeButton(e, buttons, "RightButton", "", BottomRight, new(-30, -30), new(210, 210), Card.WithAlpha(0.7f), null, Icon.ArrowRight);
        right.OnPress.AddListener(gc.TurnRight);
        right.OnRelease.AddListener(gc.OnTurnRelease);
        right.Navigable = false;
        buttons.SetActive(false);
        // The steering-control object is the wheel slider itself: the first frame hides the wheel and only this object is shown again.
        var wheelObj = Rect(e, controls, "SteeringWheel", Bottom, new(0, -30), new(440, 170));
        var track = wheelObj.AddComponent<Image>();
        track.Color = Card.WithAlpha(0.6f);
        track.Roundness = 0.5f;
        var wheel = wheelObj.AddComponent<Slider>();
        wheel.MinValue = -1f;
        wheel.MaxValue = 1f;
        wheel.Navigable = false;
        IconImage(e, wheelObj, "Wheel", Icon.Wheel, Middle, Vector2.Zero, 150f, Color.White);
        gc.steeringWheel = wheel;
        gc.steerObj = wheelObj;
        wheelObj.SetActive(false);
        controls.SetActive(false);

        // ---------------- Pause menu: child 1's child 0 fades in ----------------
        var pauseCanvas = Screen(e, "PauseCanvas", 30);
        gc.pauseCanvas = pauseCanvas;
        Stretch(e, pauseCanvas, "Dim").AddComponent<Image>().Color = Dim;
        var pausePanel = Stretch(e, pauseCanvas, "Panel");
        var pauseContent = Stretch(e, pausePanel, "Content");
        pauseContent.AddComponent<CanvasGroup>().Alpha = 0f;
        var pauseCard = Dialogue(e, pauseContent, "Card", new(480, 540), "PAUSED", Gold);
        var resume = MakeButton(e, pauseCard, "ResumeButton", "RESUME", Top, new(0, 104), new(320, 70), Go, gc.Unpause, Icon.Play, 32f);
        MakeButton(e, pauseCard, "RestartButton", "RESTART", Top, new(0, 188), new(320, 62), Police, gc.UpdateStatusBarBy10Percent, Icon.ArrowLeft, 28f);
        MakeButton(e, pauseCard, "MenuButton", "MAIN MENU", Top, new(0, 264), new(320, 62), Muted, gc.MainMenu, Icon.Car, 28f);
        Label(e, pauseCard, "ControlsCaption", "Touch steering", 22f, Bottom, new(-158, -40), new(150, 40), TextSoft, TextAlign.Right);
        gc.pauseControllDropDown = ControlsDropdown(e, pauseCard, "PauseControlsDropdown", Bottom, new(100, -34), gc);
        pauseCanvas.AddComponent<FocusOnEnable>().target = resume.gameObject;
        pauseCanvas.SetActive(false);

        // ---------------- Game over ----------------
        var over = Screen(e, "GameOverCanvas", 40, dim: true);
        gc.gameOverCanvas = over;
        var overCard = Dialogue(e, over, "Card", new(560, 560), "WRECKED!", Danger);
        Label(e, overCard, "ScoreCaption", "SCORE", 26f, Top, new(-120, 104), new(200, 36), TextSoft);
        gc.currentScoreText = Label(e, overCard, "CurrentScore", "0", 64f, Top, new(-120, 140), new(220, 80), Gold, outline: true);
        Label(e, overCard, "BestCaption", "BEST", 26f, Top, new(120, 104), new(200, 36), TextSoft);
        gc.finalScoreText = Label(e, overCard, "BestScore", "0", 64f, Top, new(120, 140), new(220, 80), Color.White, outline: true);
        var newBest = Panel(e, overCard, "NewBest", Top, new(120, 220), new(170, 34), Gold, 0.5f).gameObject;
        Label(e, newBest, "Label", "NEW BEST!", 22f, Middle, Vector2.Zero, new(170, 34), Color.Rgb(40, 30, 0));
        newBest.AddComponent<Animation>().Clip = PopClip("NewBestPop", 1.2f);
        newBest.GetComponent<Animation>()!.PlayAutomatically = true;
        newBest.SetActive(false);
        gc.newBestMark = newBest;
        // The run's score is what it adds to the cash.
        var earned = Panel(e, overCard, "RunCash", Top, new(0, 268), new(300, 50), Color.Rgb(12, 16, 30), 0.5f).gameObject;
        IconImage(e, earned, "Coin", Icon.Coin, new(0f, 0.5f), new(34, 0), 34f, Gold).gameObject.GetComponent<UiRect>()!.Pivot = Middle;
        gc.runCashText = Label(e, earned, "Amount", "+0", 32f, new(0f, 0.5f), new(64, 0), new(220, 44), Gold, TextAlign.Left);
        gc.runCashText.gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        // A rewarded video brings the run back with the same score.
        MakeButton(e, overCard, "ContinueButton", "CONTINUE", Top, new(0, 340), new(360, 66), Accent, gc.ContinueGame, Icon.Video, 30f);
        var restart = MakeButton(e, overCard, "RestartButton", "RESTART", Top, new(-94, 424), new(172, 66), Go, gc.UpdateStatusBarBy10Percent, Icon.None, 28f);
        MakeButton(e, overCard, "MenuButton", "MENU", Top, new(94, 424), new(172, 66), Muted, gc.MainMenu, Icon.Car, 26f);
        over.AddComponent<FocusOnEnable>().target = restart.gameObject;
        over.SetActive(false);

        // ---------------- Quit dialogue ----------------
        var quit = Screen(e, "QuitDialogue", 60, dim: true);
        gc.quitDialogue = quit;
        var quitCard = Dialogue(e, quit, "Card", new(520, 280), "LEAVE THE GAME?", Color.White);
        MakeButton(e, quitCard, "QuitButton", "QUIT", Bottom, new(-110, -34), new(190, 66), Danger, gc.QuitGame, Icon.Cross, 28f);
        var stay = MakeButton(e, quitCard, "StayButton", "STAY", Bottom, new(110, -34), new(190, 66), Go, () => quit.SetActive(false), Icon.Check, 28f);
        quit.AddComponent<FocusOnEnable>().target = stay.gameObject;
        quit.SetActive(false);

        // ---------------- Panels the menu and leaderboard layers fill, and the reward screens ----------------
        BuildRewardScreens(e, gc, menu);
        BuildMenuPanels(e, gc, menu, play, settingsButton, pauseCard);
        gc.leaderBoardCanvas = Placeholder(e, "LeaderBoardCanvas", 51, "LEADERBOARD");
        BuildServiceScreens(e, gc, menu);

        // Enter starts the game from the first frame.
        e.Ui.SetSelected(play.gameObject);
    }

    static Dropdown ControlsDropdown(Engine e, GameObject parent, string name, Vector2 anchor, Vector2 pos, BRXGameController gc)
    {
        var o = Rect(e, parent, name, anchor, pos, new(260, 52));
        var img = o.AddComponent<Image>();
        img.Color = Card;
        img.Roundness = 0.4f;
        var d = o.AddComponent<Dropdown>();
        d.Options = [.. ControlOptions];
        d.SetValueWithoutNotify(0);
        d.OnValueChanged.AddListener(_ => gc.OnControllsUpdate());
        return d;
    }

    /// <summary>An inactive dialogue with a title and a close button, for a panel that a later layer fills.</summary>
    static GameObject Placeholder(Engine e, string name, int sortOrder, string title)
    {
        var screen = Screen(e, name, sortOrder, dim: true);
        var card = Dialogue(e, screen, "Card", new(520, 300), title, Gold);
        var close = MakeButton(e, card, "CloseButton", "CLOSE", Bottom, new(0, -30), new(220, 64), Muted, () => screen.SetActive(false), Icon.Cross, 28f);
        screen.AddComponent<FocusOnEnable>().target = close.gameObject;
        screen.SetActive(false);
        return screen;
    }
}
