/*
 * Builds the play scene's screens in code and hands their parts to the BRXGameController.
 * PlayScene.Build calls BuildScreens as its last step, when the controller, shop and garage exist,
 * and BuildScreens runs the builders in turn. They make a canvas, store it and its changing labels
 * in controller fields, and bind buttons to controller methods or short lambdas. The menu starts
 * visible; the other screens built here start hidden. Sort orders decide what covers what: menu
 * 10, steering 15, HUD 20, modes 25, hint 26, pause 30, game over 40, leaderboard 51, quit 60.
 * Offsets grow right and down, so bottom-anchored items use negative y.
 */
using System.Numerics;
using Brixel.Platform;
using static Brixel.Platform.UiBuilder;
using static Brixel.Scenes.MenuStyle;

namespace Brixel.Scenes;

// The screens of the play scene and the wiring of their buttons.
public static partial class PlayScene
{
    /// <summary>
    /// The position in this list is the dropdown's value: 0 is Buttons, 1 Steering wheel, 2 Tilt.
    /// Reordering the entries changes the value a choice gives.
    /// </summary>
    static readonly List<string> ControlOptions = ["Buttons", "Steering wheel", "Tilt"];

    /// <summary>
    /// Runs once per scene build. The order matters where a later builder takes objects an earlier
    /// one returned, and the controller fields are filled as the calls go, so nothing here may
    /// start a run before the end.
    /// </summary>
    static void BuildScreens(Engine e, BRXGameController gc, GameObject garage)
    {
        // The menu comes first because its object, play button and settings button are passed on
        // to the panel builders below.
        var (menu, play, settingsButton) = BuildMainMenu(e, gc, garage);
        BuildModeChoice(e, gc);
        BuildSteeringHint(e, gc);
        BuildHud(e, gc);
        BuildSteeringControls(e, gc);
        var pauseCard = BuildPauseMenu(e, gc);
        BuildGameOver(e, gc);
        BuildQuitDialogue(e, gc);

        // Panels the menu and leaderboard layers fill, and the reward screens.
        BuildRewardScreens(e, gc, menu);
        // Needs results of both the main menu and the pause menu, so it has to stay after those
        // two calls.
        BuildMenuPanels(e, gc, menu, play, settingsButton, pauseCard);
        // Order 51 puts the leaderboard over the game-over screen (40) and under the quit dialogue
        // (60).
        gc.leaderBoardCanvas = Placeholder(e, "LeaderBoardCanvas", 51, "LEADERBOARD");
        BuildServiceScreens(e, gc, menu);

        // Enter starts the game from the first frame.
        e.Ui.SetSelected(play.gameObject);
    }

    /// <summary>
    /// Returns the menu, its play button and its settings button for the builders that come later.
    /// The garage is passed in ready-made, because the garage button only swaps which of the two
    /// objects is active.
    /// </summary>
    static (GameObject Menu, Button Play, Button Settings) BuildMainMenu(Engine e, BRXGameController gc, GameObject garage)
    {
        var menu = Canvas(e, null, "MenuCanvas", 10);
        gc.menuCanvas = menu.GetComponent<Canvas>();
        Label(e, menu, "Title", Top, new(0, 70), new(1000, 100), "BRIXEL PURSUIT", 80f, Gold, outline: true);
        Label(e, menu, "Tagline", Top, new(0, 168), new(900, 40), "Outrun the law. Make the cops crash.", 28f, TextSoft, outline: true);

        var cash = Panel(e, menu, "CashPanel", TopRight, new(-24, 24), new(250, 62), Card, 0.5f).gameObject;
        Picture(e, cash, "Coin", Left, new(14, 0), new(40, 40), Icon.Coin, Gold);
        // The "0" is only the starting text; the controller keeps the label so that it can write
        // the player's cash into it.
        gc.totalMoney = Label(e, cash, "TotalMoney", Right, new(-18, 0), new(180, 50), "0", 34f, Color.White, TextAlign.Right);

        // The progress bar sits on its own canvas inside the menu: the menu shows it, a run hides it.
        var status = Rect(e, menu, "StatusCanvas", Top, new(0, 226), new(540, 58));
        gc.statusCanvas = status.AddComponent<Canvas>();
        var statusBack = status.AddComponent<Image>();
        statusBack.Color = Card;
        statusBack.Roundness = 0.5f;
        Label(e, status, "Caption", Left, new(20, 0), new(90, 40), "LEVEL", 24f, Gold, TextAlign.Left);
        Panel(e, status, "BarBack", Left, new(118, 0), new(300, 22), Color.Rgb(12, 16, 30), 0.5f);
        // Has the same position and size as BarBack and is created after it, so it covers the dark
        // track. The bar is never resized: with horizontal filling, a fill of 0.4 shows 120 of its
        // 300 units and leaves the track visible for the rest.
        gc.statusBar = Panel(e, status, "Bar", Left, new(118, 0), new(300, 22), Accent, 0.5f);
        gc.statusBar.Filled = true;
        gc.statusBar.FillMethod = FillMethod.Horizontal;
        gc.statusBarText = Label(e, status, "Percent", Right, new(-20, 0), new(100, 40), "0%", 26f, Color.White, TextAlign.Right);

        // The menu is hidden before StartGame runs, so whatever screen the start leads to is not
        // left with the menu behind it. StartGame is also called from the mode buttons and the
        // driving hint, so it must cope with being reached from any of them.
        var play = MenuButton(e, menu, "PlayButton", Middle, new(0, 30), new(340, 100), "PLAY", Go, () =>
        {
            menu.SetActive(false);
            gc.StartGame();
        }, Icon.Play, 48f);
        MenuButton(e, menu, "GarageButton", Middle, new(-100, 148), new(190, 66), "GARAGE", Police, () =>
        {
            menu.SetActive(false);
            garage.SetActive(true);
        }, Icon.Car, 26f);
        // Has no click action here. The button is returned so that BuildMenuPanels can receive it
        // along with the menu.
        var settings = MenuButton(e, menu, "SettingsButton", Middle, new(100, 148), new(190, 66), "SETTINGS", Muted, null, Icon.Gear, 26f);

        Label(e, menu, "ControlsCaption", Bottom, new(-160, -40), new(200, 40), "Touch steering", 22f, TextSoft, TextAlign.Right);
        // One of two dropdowns for the same setting; the other is on the pause card. The
        // controller holds both, so a change to the choices or their handling concerns the two
        // together.
        gc.controllsdropDown = ControlsDropdown(e, menu, "ControlsDropdown", Bottom, new(90, -34), gc);
        Label(e, menu, "KeysHint", Bottom, new(0, -96), new(900, 30), "Steer with \u2190 \u2192 or A / D  \u00b7  Esc pauses  \u00b7  Enter starts", 20f,
            TextSoft, outline: true);
        // Puts keyboard focus back on PLAY when the menu is shown again, for example after a run.
        menu.AddComponent<FocusOnEnable>().target = play.gameObject;
        return (menu, play, settings);
    }

    /// <summary>Child 0 is the city button with its lock, child 1 the free button.</summary>
    static void BuildModeChoice(Engine e, BRXGameController gc)
    {
        // The city and free buttons are created first, and in this order, to keep child positions
        // 0 and 1. Anything new on this canvas belongs after them.
        var modes = Canvas(e, null, "ModesPanel", 25, Dim);
        gc.modesPanel = modes;
        var city = MenuButton(e, modes, "CityButton", Middle, new(-180, 10), new(320, 230), "", Police, () =>
        {
            // StartGame takes no mode, so the choice has to be stored on the controller before the
            // call.
            gc.EnableCityMode();
            modes.SetActive(false);
            gc.StartGame();
        });
        // The city starts locked: the button cannot be pressed until other code makes it
        // interactable.
        city.Interactable = false;
        // Created before the two labels, which keeps the lock ahead of them in the button's child
        // order.
        Picture(e, city.gameObject, "Lock", TopRight, new(-16, 16), new(56, 56), Icon.Lock, Gold);
        Label(e, city.gameObject, "Label", Middle, new(0, -20), new(280, 60), "CITY", 46f, Color.White, outline: true);
        Label(e, city.gameObject, "Info", Middle, new(0, 36), new(280, 30), "Streets and blocks", 22f, TextSoft);
        var free = MenuButton(e, modes, "FreeButton", Middle, new(180, 10), new(320, 230), "", Go, () =>
        {
            gc.EnableFreeMode();
            modes.SetActive(false);
            gc.StartGame();
        });
        Label(e, free.gameObject, "Label", Middle, new(0, -20), new(280, 60), "FREE ROAM", 46f, Color.White, outline: true);
        Label(e, free.gameObject, "Info", Middle, new(0, 36), new(280, 30), "Open ground, no limits", 22f, TextSoft);
        // A video unlocks the city: the kind is stored first, then the video asked for.
        var unlockCity = MenuButton(e, modes, "UnlockCityButton", Middle, new(-180, 166), new(320, 60), "UNLOCK CITY", Accent, () =>
        {
            gc.UnlockCityMode();
            gc.ShowRewardedVideoAd();
        }, Icon.Video, 26f);
        // The city button stays in place when unlocked; this component takes away just the unlock
        // button beneath it.
        unlockCity.gameObject.AddComponent<HideWhenCityUnlocked>();
        Label(e, modes, "Title", Middle, new(0, -170), new(800, 70), "CHOOSE A MODE", 56f, Gold, outline: true);
        // Focus goes to free roam because the city button may be locked and unable to respond.
        modes.AddComponent<FocusOnEnable>().target = free.gameObject;
        modes.SetActive(false);
    }

    /// <summary>Shown once, before the first run.</summary>
    static void BuildSteeringHint(Engine e, BRXGameController gc)
    {
        var hint = Canvas(e, null, "TapInfo", 26, Dim);
        gc.tapInfo = hint;
        var card = Dialogue(e, hint, "Card", new(620, 360), "HOW TO DRIVE", Gold);
        Picture(e, card, "Left", Middle, new(-200, -20), new(72, 72), Icon.ArrowLeft, Accent);
        Picture(e, card, "Right", Middle, new(200, -20), new(72, 72), Icon.ArrowRight, Accent);
        Label(e, card, "Text", Middle, new(0, -20), new(340, 110), "Hold the left or right button to steer.\nDodge obstacles and make the cops crash!", 26f,
            Color.White);
        // The hint interrupts a start, so closing it calls StartGame again to carry on to the run.
        // Without that call the player would be left with no screen leading on.
        var gotIt = MenuButton(e, card, "GotItButton", Bottom, new(0, -28), new(260, 70), "GOT IT!", Go, () =>
        {
            hint.SetActive(false);
            gc.StartGame();
        }, Icon.Check, 32f);
        hint.AddComponent<FocusOnEnable>().target = gotIt.gameObject;
        hint.SetActive(false);
    }

    /// <summary>
    /// Builds the score, health and pause button shown during a run. The score and health objects
    /// carry their own pop animations, so the controller can reach the display and its animation
    /// through one reference.
    /// </summary>
    static void BuildHud(Engine e, BRXGameController gc)
    {
        var hud = Canvas(e, null, "GameCanvas", 20);
        gc.gameCanvas = hud;
        // Below the top banner's slot (64 high), between the health display and the pause button.
        var scoreCard = Panel(e, hud, "ScoreCard", Top, new(0, 78), new(240, 76), Card, 0.5f).gameObject;
        var scoreText = Label(e, scoreCard, "ScoreText", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, "0", 54f, Gold, outline: true).gameObject;
        scoreText.AddComponent<Animation>().Clip = PopClip("ScorePop", 1.25f);
        // The field takes the label's GameObject, not the label, since the pop animation sits on
        // the same object.
        gc.scoreText = scoreText;

        // Despite its name this is a panel inside the HUD, with no Canvas of its own added here,
        // so hiding the HUD hides it too.
        var health = Panel(e, hud, "HealthCanvas", TopLeft, new(20, 20), new(320, 60), Card, 0.5f).gameObject;
        health.AddComponent<Animation>().Clip = PopClip("HealthPop", 1.08f);
        Panel(e, health, "Back", Left, new(62, 0), new(240, 24), Color.Rgb(12, 16, 30), 0.5f);
        // Drawn over Back and under the number, because children are created in that order. Health
        // is shown by the filled share: half health would show 120 of the 240 units.
        Panel(e, health, "Full", Left, new(62, 0), new(240, 24), Danger, 0.5f).Filled = true;
        Label(e, health, "Text", Left, new(62, 0), new(240, 40), "10", 26f, Color.White, outline: true);
        Picture(e, health, "Heart", Left, new(32, 0), new(40, 40), Icon.Heart, Danger);
        gc.healthCanvas = health;

        var pause = MenuButton(e, hud, "PauseButton", TopRight, new(-20, 20), new(76, 76), "", Card, () => gc.Pause(true), Icon.Pause);
        // Arrow keys steer during a run, so the button is kept out of keyboard navigation; Esc is
        // the keyboard's way to pause.
        pause.Navigable = false;
        hud.SetActive(false);
    }

    /// <summary>The turn buttons and the steering wheel; the container shows during a run.</summary>
    static void BuildSteeringControls(Engine e, BRXGameController gc)
    {
        var steering = Canvas(e, null, "SteeringCanvas", 15);
        gc.steeringCanvas = steering.GetComponent<Canvas>();
        // Visibility has several switches: this Canvas component, the Controls container, and then
        // the turn buttons or the wheel. They all start off, and a control appears only when its
        // whole chain is on.
        gc.steeringCanvas!.Enabled = false;
        var controls = Stretch(e, steering, "Controls");
        var buttons = Stretch(e, controls, "TurnButtons");
        gc.buttonsObj = buttons;
        // The click action is null because steering depends on holding: OnPress begins the turn
        // and OnRelease ends it. Each side has its own release handler, so keep the pairs together
        // when rewiring.
        var left = MenuButton(e, buttons, "LeftButton", BottomLeft, new(30, -30), new(210, 210), "", Card.WithAlpha(0.7f), null, Icon.ArrowLeft);
        left.OnPress.AddListener(gc.TurnLeft);
        left.OnRelease.AddListener(gc.OnTurnLeftReleased);
        left.Navigable = false;
        var right = MenuButton(e, buttons, "RightButton", BottomRight, new(-30, -30), new(210, 210), "", Card.WithAlpha(0.7f), null, Icon.ArrowRight);
        right.OnPress.AddListener(gc.TurnRight);
        right.OnRelease.AddListener(gc.OnTurnRelease);
        right.Navigable = false;
        buttons.SetActive(false);
        // The steering-control object is the wheel slider itself: the first frame hides the wheel and only this object is shown again.
        var wheelObj = Panel(e, controls, "SteeringWheel", Bottom, new(0, -30), new(440, 170), Card.WithAlpha(0.6f), 0.5f).gameObject;
        var wheel = wheelObj.AddComponent<Slider>();
        // The range is symmetric, so the middle of the slider is 0, the left end -1 and the right
        // end 1.
        wheel.MinValue = -1f;
        wheel.MaxValue = 1f;
        wheel.Navigable = false;
        Picture(e, wheelObj, "Wheel", Middle, Vector2.Zero, new(150, 150), Icon.Wheel, Color.White);
        gc.steeringWheel = wheel;
        gc.steerObj = wheelObj;
        wheelObj.SetActive(false);
        controls.SetActive(false);
    }

    /// <summary>Child 1's child 0 fades in. Returns the card, which the sound toggles join later.</summary>
    static GameObject BuildPauseMenu(Engine e, BRXGameController gc)
    {
        var pauseCanvas = Canvas(e, null, "PauseCanvas", 30);
        gc.pauseCanvas = pauseCanvas;
        // Must be created before Panel: it takes child position 0, which leaves Panel at 1, where
        // the fade looks for its content.
        Panel(e, pauseCanvas, "Dim", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, Dim);
        var panel = Stretch(e, pauseCanvas, "Panel");
        var content = Stretch(e, panel, "Content");
        // Starts fully transparent. Activating the canvas alone shows the dimming but no card
        // until the alpha is raised.
        content.AddComponent<CanvasGroup>().Alpha = 0f;
        var card = Dialogue(e, content, "Card", new(480, 540), "PAUSED", Gold);
        var resume = MenuButton(e, card, "ResumeButton", Top, new(0, 104), new(320, 70), "RESUME", Go, gc.Unpause, Icon.Play, 32f);
        // Restarting goes through UpdateStatusBarBy10Percent, as on the game-over card, so a
        // change to that method affects both buttons.
        MenuButton(e, card, "RestartButton", Top, new(0, 188), new(320, 62), "RESTART", Police, gc.UpdateStatusBarBy10Percent, Icon.ArrowLeft, 28f);
        MenuButton(e, card, "MenuButton", Top, new(0, 264), new(320, 62), "MAIN MENU", Muted, gc.MainMenu, Icon.Car, 28f);
        Label(e, card, "ControlsCaption", Bottom, new(-158, -40), new(150, 40), "Touch steering", 22f, TextSoft, TextAlign.Right);
        gc.pauseControllDropDown = ControlsDropdown(e, card, "PauseControlsDropdown", Bottom, new(100, -34), gc);
        pauseCanvas.AddComponent<FocusOnEnable>().target = resume.gameObject;
        pauseCanvas.SetActive(false);
        return card;
    }

    /// <summary>
    /// Builds the end-of-run card. The controller gets the score, best and cash labels plus the
    /// new-best mark, and fills them in when a run ends.
    /// </summary>
    static void BuildGameOver(Engine e, BRXGameController gc)
    {
        var over = Canvas(e, null, "GameOverCanvas", 40, Dim);
        gc.gameOverCanvas = over;
        var card = Dialogue(e, over, "Card", new(560, 560), "WRECKED!", Danger);
        Label(e, card, "ScoreCaption", Top, new(-120, 104), new(200, 36), "SCORE", 26f, TextSoft);
        gc.currentScoreText = Label(e, card, "CurrentScore", Top, new(-120, 140), new(220, 80), "0", 64f, Gold, outline: true);
        Label(e, card, "BestCaption", Top, new(120, 104), new(200, 36), "BEST", 26f, TextSoft);
        gc.finalScoreText = Label(e, card, "BestScore", Top, new(120, 140), new(220, 80), "0", 64f, Color.White, outline: true);
        var newBest = Panel(e, card, "NewBest", Top, new(120, 220), new(170, 34), Gold, 0.5f).gameObject;
        Label(e, newBest, "Label", Middle, Vector2.Zero, new(170, 34), "NEW BEST!", 22f, Color.Rgb(40, 30, 0));
        var pop = newBest.AddComponent<Animation>();
        pop.Clip = PopClip("NewBestPop", 1.2f);
        // The mark is inactive until a record is set, so the animation is left to start by itself
        // when the mark appears.
        pop.PlayAutomatically = true;
        newBest.SetActive(false);
        gc.newBestMark = newBest;
        // The run's score is what it adds to the cash.
        var earned = Panel(e, card, "RunCash", Top, new(0, 268), new(300, 50), Color.Rgb(12, 16, 30), 0.5f).gameObject;
        // The middle pivot makes 34 the coin's centre: it covers 17 to 51 and stays clear of the
        // amount starting at 64.
        Picture(e, earned, "Coin", Left, new(34, 0), new(34, 34), Icon.Coin, Gold, pivot: Middle);
        gc.runCashText = Label(e, earned, "Amount", Left, new(64, 0), new(220, 44), "+0", 32f, Gold, TextAlign.Left);
        // A rewarded video brings the run back with the same score.
        MenuButton(e, card, "ContinueButton", Top, new(0, 340), new(360, 66), "CONTINUE", Accent, gc.ContinueGame, Icon.Video, 30f);
        // The two lower buttons line up with CONTINUE: 172 wide at -94 and 94, they span -180 to
        // 180, the same 360 units, with a gap of 16.
        var restart = MenuButton(e, card, "RestartButton", Top, new(-94, 424), new(172, 66), "RESTART", Go, gc.UpdateStatusBarBy10Percent, Icon.None, 28f);
        MenuButton(e, card, "MenuButton", Top, new(94, 424), new(172, 66), "MENU", Muted, gc.MainMenu, Icon.Car, 26f);
        over.AddComponent<FocusOnEnable>().target = restart.gameObject;
        over.SetActive(false);
    }

    /// <summary>
    /// Asks before leaving. Its order of 60 is the highest used here, so it can open over any of
    /// these screens.
    /// </summary>
    static void BuildQuitDialogue(Engine e, BRXGameController gc)
    {
        var quit = Canvas(e, null, "QuitDialogue", 60, Dim);
        gc.quitDialogue = quit;
        var card = Dialogue(e, quit, "Card", new(520, 280), "LEAVE THE GAME?", Color.White);
        MenuButton(e, card, "QuitButton", Bottom, new(-110, -34), new(190, 66), "QUIT", Danger, gc.QuitGame, Icon.Cross, 28f);
        var stay = MenuButton(e, card, "StayButton", Bottom, new(110, -34), new(190, 66), "STAY", Go, () => quit.SetActive(false), Icon.Check, 28f);
        // STAY has the focus, so pressing Enter as the dialogue opens does not quit.
        quit.AddComponent<FocusOnEnable>().target = stay.gameObject;
        quit.SetActive(false);
    }

    /// <summary>
    /// Makes a touch-steering dropdown for the menu or the pause card. The caller must store the
    /// result on the controller, because the change handler passes on no value.
    /// </summary>
    static Dropdown ControlsDropdown(Engine e, GameObject parent, string name, Vector2 anchor, Vector2 pos, BRXGameController gc)
    {
        var d = Panel(e, parent, name, anchor, pos, new(260, 52), Card, 0.4f).gameObject.AddComponent<Dropdown>();
        // Copies the options, so that the two dropdowns do not share one list.
        d.Options = [.. ControlOptions];
        // Selects Buttons silently. The menu's dropdown is made before the steering controls
        // exist, so running the update at this point would be too early.
        d.SetValueWithoutNotify(0);
        d.OnValueChanged.AddListener(_ => gc.OnControllsUpdate());
        return d;
    }

    /// <summary>An inactive dialogue with a title and a close button, for a panel that a later layer fills.</summary>
    static GameObject Placeholder(Engine e, string name, int sortOrder, string title)
    {
        var screen = Canvas(e, null, name, sortOrder, Dim);
        var card = Dialogue(e, screen, "Card", new(520, 300), title, Gold);
        var close = MenuButton(e, card, "CloseButton", Bottom, new(0, -30), new(220, 64), "CLOSE", Muted, () => screen.SetActive(false), Icon.Cross, 28f);
        // The close button is the one control here, so it takes the focus and the dialogue can be
        // dismissed from the keyboard.
        screen.AddComponent<FocusOnEnable>().target = close.gameObject;
        screen.SetActive(false);
        return screen;
    }
}
