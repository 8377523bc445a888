/*
 * Builds the service screens of the play scene and connects their controls to the components that
 * run them. BuildServiceScreens makes the services manager and the menu's profile card, then the
 * leaderboard, the reminder card and the store dialogs. Each builder creates its component, fills
 * in the labels, images and panels it will drive, and leaves the panel inactive until that
 * component shows it. The controller's leaderBoardCanvas has to be set before this runs, or the
 * first-start explanation is silently left out.
 */
using System.Numerics;
using Brixel.Platform;
using UserProfileContainer;
using static Brixel.Platform.UiBuilder;
using static Brixel.Scenes.MenuStyle;

namespace Brixel.Scenes;

// The game services' part of the play scene: their manager, the profile card and leaderboard button of the menu,
// the leaderboard screen and the first-start leaderboard information.
public static partial class PlayScene
{
    /// <summary>
    /// Counts the ranked rows only; the player's own row is built in addition. The player row's
    /// position is derived from this number, so each extra row pushes it 52 further down the card.
    /// </summary>
    const int LeaderboardRows = 8;

    static void BuildServiceScreens(Engine e, BRXGameController gc, GameObject menu)
    {
        // ---------------- Manager ----------------
        var gpg = e.CreateObject("PlayGameServices");
        gpg.AddComponent<PlayGameServices>().userDataContainer = UserDataContainer.For(e);

        // ---------------- Profile card: avatar, name, high score, total cash ----------------
        var card = Panel(e, menu, "UserProfile", BottomLeft, new(24, -24), new(360, 112), Card, 0.3f).gameObject;
        // The component is added before its labels exist, and its fields are assigned one by one
        // below. The controller receives it once they are set.
        var profile = card.AddComponent<UserProfile>();
        card.AddComponent<ProfileCard>();
        Panel(e, card, "AvatarFrame", Left, new(14, 0), new(84, 84), CardEdge, 0.25f);
        // Placed 4 further in than the frame and 8 smaller, which leaves an even 4-wide border. It
        // must be added after the frame to draw over it.
        var avatar = Panel(e, card, "Avatar", Left, new(18, 0), new(76, 76), Color.White, 0.2f);
        avatar.Icon = Icon.Car;
        profile.userAvatarImage = avatar;
        // This text stands until the profile writes a real name; the score and cash lines start
        // empty for the same reason.
        profile.userNameText = Label(e, card, "Name", TopLeft, new(112, 10), new(236, 36), "Not signed in", 28f, Color.White, TextAlign.Left, outline: true);
        profile.userHighScoreText = Label(e, card, "HighScore", TopLeft, new(112, 48), new(236, 26), "", 21f, Gold, TextAlign.Left);
        profile.userTotalMoneyText = Label(e, card, "TotalCash", TopLeft, new(112, 76), new(236, 26), "", 21f, TextSoft, TextAlign.Left);
        gc.userProfile = profile;

        MenuButton(e, menu, "LeaderBoardButton", BottomLeft, new(24, -148), new(360, 60), "LEADERBOARD", Police, gc.ShowLeaderBoardUI, Icon.Trophy, 26f);

        BuildLeaderboardScreen(e);
        BuildReminders(e);
        BuildStoreScreens(e);

        // ---------------- First-start information: what the leaderboard is, and a way to it ----------------
        if (gc.leaderBoardCanvas.Exists() && gc.leaderBoardCanvas.Find("Card") is { } info)
            Label(e, info, "Info", Middle, new(0, -8), new(470, 96),
                "Your best escape goes on a leaderboard shared with every driver. Open it from the menu and beat them all!", 22f,
                Color.White);
    }

    /// <summary>The reminder manager, and the card that shows a reminder when the desktop cannot.</summary>
    static void BuildReminders(Engine e)
    {
        e.CreateObject("NotificationManager").AddComponent<NotificationManager>();
        var screen = Canvas(e, null, "NotificationToast", 75);
        // The component sits on the screen object, which stays active, while the card alone is
        // switched off. Order 75 puts a reminder over the leaderboard and reward screens but under
        // the store dialogs.
        var toast = screen.AddComponent<NotificationToast>();
        var card = Panel(e, screen, "Card", Top, new(0, 96), new(620, 96), Card, 0.3f).gameObject;
        // The middle pivot makes 48 the icon's centre, so it spans 22 to 74 and clears the texts
        // starting at 92.
        Picture(e, card, "Icon", Left, new(48, 0), new(52, 52), Icon.Car, Accent, pivot: Middle);
        toast.titleText = Label(e, card, "Title", TopLeft, new(92, 12), new(510, 36), "", 28f, Gold, TextAlign.Left, outline: true);
        toast.bodyText = Label(e, card, "Text", TopLeft, new(92, 52), new(510, 30), "", 21f, Color.White, TextAlign.Left);
        toast.panel = card;
        card.SetActive(false);
    }

    /// <summary>The store's review and update managers, and the dialogs the local store draws for them.</summary>
    static void BuildStoreScreens(Engine e)
    {
        var managers = e.CreateObject("IAPManagers");
        managers.AddComponent<IAPReviewManager>();
        managers.AddComponent<IAPUpdateManager>();
        var dialogs = managers.AddComponent<StoreDialogs>();

        var review = Canvas(e, null, "StoreReview", 80, Dim, modal: true);
        var card = Dialogue(e, review, "Card", new(600, 360), "ENJOYING THE CHASE?", Gold);
        Label(e, card, "Text", Top, new(0, 96), new(560, 34), "Tap a star to rate Brixel Pursuit on the store.", 24f, TextSoft);
        // The array has to exist before the loop, which stores each star's image in it while the
        // buttons are built.
        dialogs.stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            // A fresh variable per pass, because the click handler captures the variable and not
            // its value. Capturing i would make each star report 5 once the loop has ended. The
            // stars report 1 to 5.
            int count = i + 1;
            var star = MenuButton(e, card, "Star" + count, Top, new(-160 + i * 80, 146), new(70, 70), "", Color.Rgb(84, 96, 132),
                () => dialogs.Choose(count), Icon.Star);
            // Index i holds the image of star i + 1, so a choice of 3 corresponds to indices 0 to
            // 2.
            dialogs.stars[i] = star.GetComponent<Image>()!;
        }
        MenuButton(e, card, "SubmitButton", Bottom, new(-120, -28), new(210, 62), "SUBMIT", Go, dialogs.Submit, Icon.Check, 26f);
        var later = MenuButton(e, card, "LaterButton", Bottom, new(120, -28), new(210, 62), "NOT NOW", Muted, dialogs.NotNow, Icon.Cross, 26f);
        // The first focus is on NOT NOW, so a confirm key pressed as the dialog opens declines
        // instead of submitting a rating.
        review.AddComponent<FocusOnEnable>().target = later.gameObject;
        review.SetActive(false);
        dialogs.reviewPanel = review;

        // The immediate update covers everything and has no way back into the game.
        var update = Canvas(e, null, "StoreUpdate", 90, Color.Rgb(12, 16, 32), modal: true);
        Label(e, update, "Title", Middle, new(0, -120), new(1000, 80), "UPDATE REQUIRED", 64f, Gold, outline: true);
        dialogs.updateText = Label(e, update, "Text", Middle, new(0, -10), new(1000, 90), "", 28f, Color.White);
        // QUIT is the sole control here, so it also has to take the focus for keyboard use. Order
        // 90 keeps this screen above the review dialog at 80.
        var quit = MenuButton(e, update, "QuitButton", Middle, new(0, 110), new(240, 70), "QUIT", Danger, dialogs.QuitForUpdate, Icon.Cross, 30f);
        update.AddComponent<FocusOnEnable>().target = quit.gameObject;
        update.SetActive(false);
        dialogs.updatePanel = update;
    }

    static void BuildLeaderboardScreen(Engine e)
    {
        var screen = Canvas(e, null, "LeaderBoardScreen", 52);
        var lb = screen.AddComponent<LeaderboardScreen>();
        var panel = Panel(e, screen, "Panel", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, Dim).gameObject;
        lb.panel = panel;
        var card = Panel(e, panel, "Card", Middle, Vector2.Zero, new(780, 680), Card, 0.08f).gameObject;
        Label(e, card, "Title", Top, new(0, 18), new(700, 56), "LEADERBOARD", 44f, Gold, outline: true);

        // The tab colours present ALL TIME as the selected one from the start. The images are kept
        // below so that the screen can recolour them on a switch.
        var all = MenuButton(e, card, "AllTimeTab", Top, new(-115, 84), new(210, 48), "ALL TIME", Accent, lb.ShowAllTime, Icon.None, 24f);
        var week = MenuButton(e, card, "WeekTab", Top, new(115, 84), new(210, 48), "THIS WEEK", Muted, lb.ShowThisWeek, Icon.None, 24f);
        lb.allTimeTab = all.GetComponent<Image>();
        lb.weekTab = week.GetComponent<Image>();

        const float top = 150f, step = 52f;
        lb.rows = new LeaderboardScreen.Row[LeaderboardRows];
        // Rows are 46 high at steps of 52, leaving gaps of 6: the first is at 150 and the eighth
        // at 514. The player row follows at 574, its extra 8 setting it apart.
        for (int i = 0; i < LeaderboardRows; i++) lb.rows[i] = BuildRow(e, card, "Row" + i, top + i * step);
        lb.playerRow = BuildRow(e, card, "PlayerRow", top + LeaderboardRows * step + 8f);
        // The status line shares its space with the fourth row, at 306, so it reads clearly only
        // while the rows are hidden.
        lb.statusText = Label(e, card, "Status", Top, new(0, 300), new(700, 40), "", 26f, TextSoft);

        var close = MenuButton(e, card, "CloseButton", Bottom, new(0, -18), new(220, 56), "CLOSE", Muted, lb.Close, Icon.Cross, 26f);
        // The focus helper goes on the panel because that is what gets activated; the canvas
        // around it is left on.
        panel.AddComponent<FocusOnEnable>().target = close.gameObject;
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds one line of the table at height y and returns the handles the screen needs to fill
    /// it. Ranked rows and the player's row share this layout.
    /// </summary>
    static LeaderboardScreen.Row BuildRow(Engine e, GameObject card, string name, float y)
    {
        var background = Panel(e, card, name, Top, new(0, y), new(720, 46), Color.White, 0.3f);
        var root = background.gameObject;
        var row = new LeaderboardScreen.Row { root = root, background = background };
        row.rank = Label(e, root, "Rank", Left, new(14, 0), new(70, 36), "", 24f, Gold, TextAlign.Left, outline: true);
        row.avatar = Panel(e, root, "Avatar", Left, new(92, 0), new(38, 38), Color.White, 0.25f);
        row.name = Label(e, root, "Name", Left, new(146, 0), new(360, 36), "", 24f, Color.White, TextAlign.Left);
        row.score = Label(e, root, "Score", Right, new(-16, 0), new(200, 36), "", 24f, Color.White, TextAlign.Right, outline: true);
        // A row starts hidden, so places without an entry show nothing; whoever fills one must
        // activate its root.
        root.SetActive(false);
        return row;
    }
}
