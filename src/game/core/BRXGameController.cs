using System.Collections;
using System.Globalization;
using Brixel.Platform;
using Brixel.Types;
using UserProfileContainer;

namespace Brixel;

/// <summary>
/// The one controller of the play scene: menu, mode choice, countdown, run, pause, death, game over, continue and
/// reload. Steering, camera and modes, and score live in the other files of this class.
/// </summary>
public partial class BRXGameController : Component
{
    public enum ModeType { Free = 0, City = 1 }

    public enum ControllerType { button = 0, keyboard = 1, gyro = 2, steering = 3 }

    // ---------------- Run state (scene data where noted) ----------------

    /// <summary>Before a run the car template the run will clone; during a run the live player car.</summary>
    public BRXCar? playerObject;
    public float startDelay = 1.0f;
    public bool gameStarted;
    /// <summary>Effect template spawned at every run start and continue (optional).</summary>
    public GameObject? readyGoEffect;
    public int score;
    public int scorePerSecond = 1;
    public int myPlayerIndex;
    public int highScore;
    public BRXShop? shopMenu;
    public Slider? steeringWheel;
    public GameObject? gameCanvas;
    public GameObject? pauseCanvas;
    public GameObject? gameOverCanvas;
    public bool isGameOver;
    // The score of the current death is in the cash; cleared at each death, so a continued run banks again.
    bool runBanked;
    public AudioClip? soundGameOver;
    public string soundSourceTag = "GameController";
    public GameObject? soundSource;
    public string pauseButton = "Cancel";
    public bool isPaused;
    public ModeType modeType = ModeType.Free;
    public GameObject? tapInfo;
    public GameObject? modesPanel;
    public Canvas? steeringCanvas;
    public bool isDone;
    public ControllerType ControlType = ControllerType.button;
    public GameObject? buttonsObj;
    public Canvas? statusCanvas;
    public GameObject? quitDialogue;
    public GameObject? settingPanel;
    public GameObject? rateUsPanel;
    public Canvas? menuCanvas;
    public Text? currentScoreText;
    public Text? finalScoreText;
    public AudioClip? gamePlayMusic;
    public AudioClip? menuMusic;
    /// <summary>The player-profile holder that the cloud-save glue fills; found in the scene at the first frame if not set.</summary>
    public UserProfile? userProfile;

    /// <summary>The player's health display: child "Full" (filled image), child "Text", and a pop animation.</summary>
    public GameObject? healthCanvas;

    /// <summary>Preference key of the player's cash.</summary>
    public string moneyKey = "Money";

    const string TapInfoKey = "tapInfo";
    const string HighScoreSuffix = "HighScore";

    // ---------------- Creation and first frame ----------------

    protected override void Awake() => StartCoroutine(AwakeStuff());

    IEnumerator AwakeStuff()
    {
        Time.TimeScale = 1f;
        // Car templates may still arrive from downloaded content; the menu shows meanwhile.
        while (shopMenu.Exists() && ItemTemplate(shopMenu.currentItem) is null) yield return null;
        InvokeRepeating(nameof(DecreaseSpawnRate), 20f, 20f);
        DeactiveMinMaPCanvas();
        if (shopMenu.Exists())
        {
            shopMenu.currentItem = ValidCarIndex(Prefs.GetInt(shopMenu.currentKey, shopMenu.currentItem), shopMenu.currentItem);
            playerObject = ItemTemplate(shopMenu.currentItem)?.GetComponent<BRXCar>();
        }
    }

    protected override void Start()
    {
        MarkAdsAvailable();
        if (!userProfile.Exists()) userProfile = E.FindObjectOfType<UserProfile>();
        OnControllsUpdate();
        GetCurrentPlayerStats();
        GetRewardFlagSTatus();
        PlayMusic(menuMusic);
        ChangeScore(0);
        ActiveStatusCanvas();
        UpdateCash();
        SetActive(shopMenu?.gameObject, false);
        SetActive(gameOverCanvas, false);
        SetActive(pauseCanvas, false);
        SetActive(gameCanvas, false);
        CityUpdate();
        highScore = Prefs.GetInt(HighScoreKey, 0);
        var tagged = E.FindWithTag(soundSourceTag);
        if (tagged.Exists()) soundSource = tagged;
        if (steeringWheel.Exists()) steeringWheel.gameObject.SetActive(false);
        StartServicesSequences();
        ShowToggleStates();
    }

    string HighScoreKey => E.ActiveSceneName + HighScoreSuffix;

    // ---------------- From the menu to a run ----------------

    /// <summary>One stage per call: the mode choice, then the one-time hint, then the run itself.</summary>
    public void StartGame()
    {
        if (modesPanel.Exists() && !modesPanel.ActiveSelf && !isDone)
        {
            modesPanel.SetActive(true);
            SetActive(gameCanvas, true);
            isDone = true;
            ReadCityPatchesAhead();
            return;
        }
        if (!Prefs.HasKey(TapInfoKey) && ControlType == ControllerType.button)
        {
            SetActive(tapInfo, true);
            SetActive(gameCanvas, true);
            DeactiveStatusCanvas();
            Prefs.SetInt(TapInfoKey, 1);
            return;
        }

        SetFloorMaterial();
        GetCurrentCar();
        SetActive(buttonsObj?.Parent, true);
        if (steeringCanvas.Exists()) steeringCanvas.Enabled = true;
        OnControllsUpdate();
        DeactiveStatusCanvas();
        PlayMusic(gamePlayMusic);
        if (playerObject.Exists())
        {
            var template = playerObject.gameObject;
            var car = Instantiate(template, template.Position, template.Rotation);
            playerObject = car.GetComponent<BRXCar>();
            myPlayerIndex = Prefs.GetInt(CurrentCarKey, 0);
            car.Tag = "Player";
            SetMinMapCanvas();
            // The spawner sets its first copies down in this frame, before the follow step: the ground must be there.
            FollowPlayer();
        }
        else
        {
            Log.Info("no car template for the run; it starts without a player car");
        }
        if (GetComponent<BRXSpawnAroundObject>() is { } spawner) spawner.isSpawning = true;
        if (readyGoEffect.Exists()) Instantiate(readyGoEffect);
        gameStarted = true;
        if (playerObject.Exists()) playerObject.PlaySmoke();
        if (scorePerSecond >= 1) InvokeRepeating(nameof(ScorePerSecond), startDelay, startDelay);
    }

    /// <summary>Brings the run back after the continue reward: a new car, the same score, no new countdown.</summary>
    public void ContinueStartGame()
    {
        if (E.FindObjectOfType<BRXSpawnAroundObject>() is { } found) found.isSpawning = true;
        var index = ValidCarIndex(myPlayerIndex, 0);
        playerObject = ItemTemplate(index)?.GetComponent<BRXCar>();
        Time.TimeScale = 1f;
        isGameOver = false;
        SetActive(buttonsObj?.Parent, true);
        DeactiveStatusCanvas();
        PlayMusic(gamePlayMusic);
        if (playerObject.Exists())
        {
            var template = playerObject.gameObject;
            var at = modeType == ModeType.City ? template.Position + new System.Numerics.Vector3(5f, 0f, -5f) : template.Position;
            var car = Instantiate(template, at, template.Rotation);
            playerObject = car.GetComponent<BRXCar>();
            car.Tag = "Player";
            SetMinMapCanvas();
            FollowPlayer();
        }
        if (GetComponent<BRXSpawnAroundObject>() is { } spawner) spawner.isSpawning = true;
        SetActive(gameCanvas, true);
        if (readyGoEffect.Exists()) Instantiate(readyGoEffect);
        gameStarted = true;
        if (playerObject.Exists()) playerObject.PlaySmoke();
    }

    // ---------------- Every frame ----------------

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape) && menuCanvas.Exists() && menuCanvas.IsActiveAndEnabled
            && !(rateUsPanel.Exists() && rateUsPanel.ActiveInHierarchy)
            && !(settingPanel.Exists() && settingPanel.ActiveInHierarchy))
            WantToQuit();

        if (!gameStarted) return;
        if (startDelay > 0f)
        {
            // The countdown: no steering, no pause input.
            startDelay -= Time.DeltaTime;
            return;
        }
        if (isGameOver)
        {
            if (Input.GetButtonDown(pauseButton)) MainMenu();
            return;
        }
        if (playerObject.Exists()) playerObject.Rotate(SteeringDirection());
        if (Input.GetButtonDown(pauseButton))
        {
            if (isPaused) Unpause();
            else Pause(true);
        }
    }

    // ---------------- Pause ----------------

    public void Pause(bool showMenu)
    {
        isPaused = true;
        ShowFaceBookInterstitial();
        Time.TimeScale = 0f;
        if (showMenu)
        {
            SetActive(pauseCanvas, true);
            SetActive(gameCanvas, false);
        }
    }

    public void Unpause()
    {
        isPaused = false;
        Time.TimeScale = 1f;
        SetActive(pauseCanvas, false);
        SetActive(gameCanvas, true);
        if (PauseFadeGroup() is { } group) group.Alpha = 0f;
    }

    /// <summary>A window that loses focus mid-run pauses the game with its menu, so the player comes back to it.</summary>
    public void OnApplicationPause(bool paused)
    {
        // Deliberately not Pause(true): that is the player's pause, which also asks for an interstitial, and an ad
        // must not greet a player who only switched windows. Same pause state and menu, no ad request.
        if (paused && gameStarted && startDelay <= 0f && !isGameOver && !isPaused) PauseForFocusLoss();
    }

    void PauseForFocusLoss()
    {
        isPaused = true;
        Time.TimeScale = 0f;
        SetActive(pauseCanvas, true);
        SetActive(gameCanvas, false);
    }

    /// <summary>The canvas group on the pause menu's child 1's child 0, which fades in.</summary>
    CanvasGroup? PauseFadeGroup()
    {
        if (!pauseCanvas.Exists() || pauseCanvas.ChildCount < 2) return null;
        var panel = pauseCanvas.GetChild(1);
        return panel.ChildCount > 0 ? panel.GetChild(0).GetComponent<CanvasGroup>() : null;
    }

    protected override void LateUpdate()
    {
        FollowPlayer();
        MenuFades();
        // The pause menu fades in on real time, since game time stands still while it shows.
        if (pauseCanvas.Exists() && pauseCanvas.ActiveInHierarchy && PauseFadeGroup() is { } group)
            group.Alpha += 0.1f * 50f * Time.UnscaledDeltaTime;
    }

    // ---------------- Death and game over ----------------

    /// <summary>The game-over sequence; the dying player car starts it by message with a delay of 1.2 s.</summary>
    public IEnumerator GameOver(float delay)
    {
        if (isGameOver)
        {
            // A second lethal hit in the same frame must not bank the score twice.
            Log.Info("game over already under way; ignored");
            yield break;
        }
        SetActive(buttonsObj?.Parent, false);
        isGameOver = true;
        runBanked = false;
        if (E.FindObjectOfType<BRXSpawnAroundObject>() is { } spawner) spawner.isSpawning = false;
        DeactiveMinMaPCanvas();
        yield return Wait.Seconds(delay);

        UpdateRateUsCounter();
        playerDirection = 0f;
        isLeft = false;
        isRight = false;
        SetActive(pauseCanvas, false);
        SetActive(gameCanvas, false);
        BankRun();
        if (gameOverCanvas.Exists())
        {
            gameOverCanvas.SetActive(true);
            ShowFaceBookInterstitial();
            ShowYodoIABanner();
            if (currentScoreText.Exists()) currentScoreText.Value = score.ToString(CultureInfo.InvariantCulture);
            ShowRunReward(runWasBest);
            if (finalScoreText.Exists()) finalScoreText.Value = highScore.ToString(CultureInfo.InvariantCulture);
            if (soundSource.Exists() && soundGameOver is not null && soundSource.GetComponent<AudioSource>() is { } source)
            {
                source.Pitch = 1f;
                source.PlayOneShot(soundGameOver);
            }
        }
    }

    /// <summary>
    /// Adds the run's score to the cash and keeps a new best score (only with a game-over screen, which shows it), once
    /// per death: the game-over sequence does it after its delay, a reload during that delay does it first.
    /// </summary>
    void BankRun()
    {
        if (runBanked) return;
        runBanked = true;
        runWasBest = false;
        Prefs.SetInt(moneyKey, SaturatingAdd(Prefs.GetInt(moneyKey, 0), score));
        if (gameOverCanvas.Exists() && score > highScore)
        {
            highScore = score;
            runWasBest = true;
            Prefs.SetInt(HighScoreKey, highScore);
            AddScoreToLeaderBoard(highScore);
        }
    }

    bool runWasBest;

    /// <summary>The game-over card: what this run added to the cash, and a mark when it beat the best score.</summary>
    public Text? runCashText;
    public GameObject? newBestMark;

    void ShowRunReward(bool newBest)
    {
        if (runCashText.Exists()) runCashText.Value = "+" + CashFormateSetter.Format(score.ToString(CultureInfo.InvariantCulture));
        SetActive(newBestMark, newBest);
    }

    /// <summary>Cash never wraps round to a negative sum.</summary>
    static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Reloads the play scene, which opens on the menu.</summary>
    public void MainMenu() => ReloadScene();

    /// <summary>Every way out of the scene goes here, so a reload during the death delay still banks the run.</summary>
    void ReloadScene()
    {
        if (isGameOver) BankRun();
        E.LoadScene(E.ActiveSceneName);
    }

    public void WantToQuit() => SetActive(quitDialogue, true);

    public void QuitGame() => E.Quit();

    public void ActiveStatusCanvas()
    {
        if (statusCanvas.Exists()) statusCanvas.Enabled = true;
    }

    public void DeactiveStatusCanvas()
    {
        if (statusCanvas.Exists()) statusCanvas.Enabled = false;
    }

    public void GetCurrentCar() => myPlayerIndex = Prefs.GetInt(CurrentCarKey, 0);

    string CurrentCarKey => shopMenu.Exists() ? shopMenu.currentKey : "CurrentCar";

    // ---------------- Helpers ----------------

    /// <summary>The car template of a garage item, or null when the index or the template is missing.</summary>
    GameObject? ItemTemplate(int index)
    {
        if (!shopMenu.Exists() || shopMenu.items is null || index < 0 || index >= shopMenu.items.Length) return null;
        var icon = shopMenu.items[index]?.itemIcon;
        return icon.Exists() ? icon : null;
    }

    /// <summary>A stored car index outside the garage falls back, with a log line, so no run starts without a car.</summary>
    int ValidCarIndex(int index, int fallback)
    {
        int count = shopMenu.Exists() && shopMenu.items is not null ? shopMenu.items.Length : 0;
        if (index >= 0 && index < count) return index;
        Log.Info($"car index {index} is outside the garage (0..{count - 1}); using {fallback}");
        return fallback >= 0 && fallback < count ? fallback : 0;
    }

    void PlayMusic(AudioClip? clip)
    {
        var music = E.Find("MusicSource")?.GetComponent<AudioSource>();
        if (music is null) return;
        music.Clip = clip;
        music.Play();
    }

    static void SetActive(GameObject? o, bool active)
    {
        if (o.Exists()) o.SetActive(active);
    }
}
