/*
 * Signs the player in, fills the profile card, and moves the high score and cash to and from cloud
 * saved games. The activated services sit in static fields tied to one engine, so the first Awake
 * activates them and logs in, while later ones only refresh the card. A cloud exchange is a chain
 * of callbacks: SaveUpdateDataToCloud opens the game named by UserProfile, SaveUpdatedData reads
 * or commits it, and a last handler ends the request. UserProfile's fields drive that chain and
 * are read again at each step, so they must stay unchanged while CloudRequestInFlight is true.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Brixel;
using Brixel.Platform;
using UserProfileContainer;

/// <summary>
/// The game's link to the game services: sign-in with the player's name and picture, the two cloud saved games,
/// the leaderboard and the friends queries. One instance for the life of the game; a copy made by a later load of
/// the play scene refreshes that scene's profile card from <see cref="UserDataContainer"/> and goes.
/// </summary>
public sealed class PlayGameServices : Component
{
    public static PlayGameServices? Instance;
    /// <summary>The activated services, once per run of the game (per engine, so tests each get their own).</summary>
    static IGameServices? platform;
    /// <summary>
    /// The engine that platform was activated for. Platform(e) compares against it, so services
    /// left by an earlier engine read as null and Awake activates new ones.
    /// </summary>
    static Engine? platformEngine;
    internal bool isPlayServicesReady;
    /// <summary>Not read or written by any step; kept for the scene data that sets it.</summary>
    public int playerScore;
    public UserDataContainer? userDataContainer;
    bool isRun;
    /// <summary>The leaderboard of the best escape scores.</summary>
    public static string leadBoardId = "BrixelBestEscape01";

    /// <summary>True from the start of a cloud request until its last handler has run.</summary>
    internal bool CloudRequestInFlight { get; private set; }

    const string Gpg = "[GPG] ";
    const string Cloud = "[GPG Cloud] ";
    const string Board = "[GPG LeaderBoard] ";
    public const string DescriptionPrefix = "High Score has been updated at ";

    /// <summary>The live instance of this engine, or null.</summary>
    public static PlayGameServices? For(Engine e) => Instance.Exists() && ReferenceEquals(Instance.Engine, e) ? Instance : null;

    static IGameServices? Platform(Engine e) => ReferenceEquals(platformEngine, e) ? platform : null;

    IGameServices? Services => Platform(E);

    bool Authenticated => Services?.IsAuthenticated == true;

    public bool IsPlayServicesInit() => isPlayServicesReady;

    // ---------------- Start-up ----------------

    protected override void Awake()
    {
        if (isRun) return;
        // Destroy does not leave the method: a duplicate still has to reach UpdatePlayerProfile
        // below, because the kept instance's Awake does not run again to fill the new scene's
        // card.
        if (For(E) is { } first && !ReferenceEquals(first, this)) Destroy(gameObject);
        else
        {
            Instance = this;
            E.KeepAcrossScenes(gameObject);
        }
        userDataContainer ??= UserDataContainer.For(E);
        if (Platform(E) is not null)
        {
            Log.Info("Already Init");
            UpdatePlayerProfile();
        }
        else
        {
            Log.Info("Init Services");
            InitPlayGameServices();
        }
        isRun = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    void InitPlayGameServices()
    {
        // When the host registered no services, the exception is caught and logged and the game
        // goes on without them: Services stays null, so Authenticated is false and the calls that
        // need a sign-in return early.
        try
        {
            // The services the host chose (a server, or the one embedded in the game); saved games are always on.
            var services = E.Services.Get<IGameServices>() ?? throw new InvalidOperationException("no game services are configured for this game");
            // Both fields must be set before the login call, which reaches the services through
            // them; with either one missing Services would be null and the login would return
            // without a word.
            platform = services;
            platformEngine = E;
            // Removing the handler before adding it keeps this instance subscribed once, even if
            // the set-up runs again; removing one that is not there does nothing.
            services.LeaderboardUIRequested -= OpenLeaderboardScreen;
            services.LeaderboardUIRequested += OpenLeaderboardScreen;
            LoginWithGooglePlayGamesID();
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
        }
    }

    void LoginWithGooglePlayGamesID()
    {
        var services = Services;
        if (services is null || services.IsAuthenticated) return;
        services.Authenticate(success =>
        {
            if (!success)
            {
                Log.Info(Gpg + "Login Failed..");
                return;
            }
            isPlayServicesReady = true;
            // The answer may come after this component was destroyed, when it can no longer host a
            // coroutine; the name is still stored.
            if (this.Exists()) StartCoroutine(GetUserAvatar());
            SetUserName();
            Log.Info(Gpg + "Logged In Success..");
        });
    }

    /// <summary>
    /// The picture may arrive later than the login, so this looks once a frame until there is one.
    /// It then goes to the current card, if a scene has one, and to the data container, from which
    /// the cards of later scenes are filled.
    /// </summary>
    IEnumerator GetUserAvatar()
    {
        yield return null;
        while (Services?.UserImage is null) yield return null;
        var texture = Services.UserImage;
        var sprite = Sprite.Create(texture);
        if (UserProfile.user.Exists() && UserProfile.user.userAvatarImage.Exists()) UserProfile.user.userAvatarImage.Texture = sprite.Texture;
        userDataContainer?.SetUserAvatarSprite(texture);
    }

    void SetUserName()
    {
        string name = Services?.UserName ?? "";
        if (UserProfile.user.Exists() && UserProfile.user.userNameText.Exists()) UserProfile.user.userNameText.Value = name;
        userDataContainer?.SetUserName(name);
    }

    void UpdatePlayerProfile()
    {
        // Does nothing unless the scene's profile has already run its Awake, which sets
        // UserProfile.user.
        if (!UserProfile.user.Exists() || userDataContainer is null) return;
        var user = UserProfile.user;
        // The asset may hold no picture yet (the services have not delivered it): the card keeps its placeholder.
        if (user.userAvatarImage.Exists() && userDataContainer.GetUserAvatarSprite is { } texture)
            user.userAvatarImage.Texture = Sprite.Create(texture).Texture;
        // An empty name means none has been stored yet, so the card keeps its text.
        if (user.userNameText.Exists() && userDataContainer.GetUserName.Length > 0) user.userNameText.Value = userDataContainer.GetUserName;
    }

    void OpenLeaderboardScreen()
    {
        if (E.IsShutDown) return;
        LeaderboardScreen.Current(E)?.Open();
    }

    // ---------------- Cloud save ----------------

    /// <summary>Starts the one request that the profile's handshake fields describe.</summary>
    public void SaveUpdateDataToCloud()
    {
        if (!Authenticated)
        {
            Log.Info(Cloud + "User not authenticated");
            return;
        }
        var user = UserProfile.user;
        if (!user.Exists())
        {
            Log.Info(Cloud + "no profile to take the request from");
            return;
        }
        // Set before the call: a handler that answers at once clears the flag, and setting it
        // afterwards would leave it true with no request running.
        CloudRequestInFlight = true;
        Services!.OpenSavedGame(user.userDataFileName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, SaveUpdatedData);
    }

    /// <summary>
    /// Second step of the exchange, called with the opened game. UserProfile.doRead is looked at
    /// only now, so it decides between reading and writing by its value at this moment, not at the
    /// start of the request.
    /// </summary>
    public void SaveUpdatedData(SavedGameRequestStatus status, SavedGameMetadata? metadata)
    {
        var services = Services;
        if (status != SavedGameRequestStatus.Success || metadata is null || services is null || !UserProfile.user.Exists())
        {
            // No further handler follows on this path, so the request ends here.
            CloudRequestInFlight = false;
            return;
        }
        if (UserProfile.doRead)
        {
            services.ReadSavedGame(metadata, ReadDataFromCloud);
            return;
        }
        // The text is taken from the profile at commit time. ASCII turns any character outside its
        // range into a question mark, which does not matter for the whole numbers that
        // ReadDataFromCloud accepts.
        byte[] data = Encoding.ASCII.GetBytes(UserProfile.user.userData);
        var update = new SavedGameMetadataUpdate.Builder()
            .WithUpdatedDescription(DescriptionPrefix + E.Clock.Now.ToString(CultureInfo.CurrentCulture))
            .Build();
        services.CommitSavedGame(metadata, update, data, FinalUpdateSavedSubmission);
    }

    public void FinalUpdateSavedSubmission(SavedGameRequestStatus status, SavedGameMetadata? metadata)
    {
        CloudRequestInFlight = false;
        if (status == SavedGameRequestStatus.Success) Log.Info(Cloud + "Data has been updated on cloud succesfully!!");
        else Log.Warn(Cloud + "Data update error!!");
    }

    /// <summary>
    /// Last step of a read. For the game "Money", the text "1250" stores 1250 in the preferences,
    /// shows "Total Cash: 1250" and has the controller update its cash; "12.5" or " 7" fails to
    /// parse, as only digits with an optional leading sign pass, and changes nothing.
    /// </summary>
    public void ReadDataFromCloud(SavedGameRequestStatus status, byte[] data)
    {
        CloudRequestInFlight = false;
        if (status != SavedGameRequestStatus.Success)
        {
            Log.Warn(Cloud + "Data read error!!");
            return;
        }
        Log.Info(Cloud + "Data retrieve Successfully!!");
        string text = Encoding.ASCII.GetString(data);
        var user = UserProfile.user;
        var controller = E.FindObjectOfType<BRXGameController>();
        if (!user.Exists()) return;
        // An empty (new) saved game, or anything that is not a whole number, changes nothing.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return;
        // The file name is read again to choose where the value goes, so it must still name the
        // game that was opened; any other name is ignored.
        if (user.userDataFileName == "HighScore")
        {
            if (controller.Exists()) controller.ApplyCloudHighScore(value);
            if (user.userHighScoreText.Exists()) user.userHighScoreText.Value = "High Score: " + text;
        }
        else if (user.userDataFileName == "Money")
        {
            // With no controller in the scene, the value goes under the literal key "Money".
            Prefs.SetInt(controller.Exists() ? controller.moneyKey : "Money", value);
            if (user.userTotalMoneyText.Exists()) user.userTotalMoneyText.Value = "Total Cash: " + text;
            if (controller.Exists()) controller.UpdateCash();
        }
    }

    // ---------------- Leaderboard and friends ----------------

    public void AddScoreToLeaderBoard(int score)
    {
        // A score reported without a sign-in is dropped, not kept for later.
        if (!Authenticated) return;
        Services!.ReportScore(score, leadBoardId, success =>
            Log.Info(success ? Board + "Score added successfully" : Board + "Error adding score"));
    }

    public void ShowLeaderBoardUI()
    {
        if (Authenticated) Services!.ShowLeaderboardUI();
        else Log.Info(Board + "No User Authenticated");
    }

    /// <summary>
    /// Asks only for activated services, not for a sign-in. The outcome is logged and the friends
    /// themselves are ignored.
    /// </summary>
    public void GetMyGoogleFriends()
    {
        var services = Services;
        if (services is null)
        {
            Log.Info("[GPG Friends] Friends List fetching process failed!!");
            return;
        }
        services.LoadFriends(10, true, (status, _) =>
            Log.Info(status == LoadFriendsStatus.Completed
                ? "[GPG Friends] Friends List has been fetched successfully!!"
                : "[GPG Friends] Friends List fetching process failed!!"));
    }

    public void ViewGoogleFriendProfile()
    {
        var services = Services;
        if (services is null) return;
        // The answer is only logged, except that ResolutionRequired also asks for the player's
        // stats.
        services.GetFriendsListVisibility(true, status =>
        {
            switch (status)
            {
                case FriendsListVisibilityStatus.Unknown:
                    Log.Info("[GPG Friend] An unknown error during player profile fetching process!!");
                    break;
                case FriendsListVisibilityStatus.Visible:
                    Log.Info("[GPG Friend] A friend profile is public and visible to other friends!!");
                    break;
                case FriendsListVisibilityStatus.ResolutionRequired:
                    Log.Info("[GPG Friend] A friend doees not allow this permission ask for permissions!!");
                    services.LoadPlayerStats((code, stats) =>
                    {
                        // A code above zero or missing stats logs nothing.
                        if (code <= 0 && stats is not null) Log.Info("[GPG Friend] It has been " + stats.DaysSinceLastPlayed + " days");
                    });
                    break;
            }
        });
    }

    public void AddGoogleFriend() { }

    public void RemoveGoogleFriend() { }

    /// <summary>For the leaderboard screen.</summary>
    internal IGameServices? Platform() => Services;
}
