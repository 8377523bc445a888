using System.Numerics;
using Brixel.Platform;
using UserProfileContainer;
using static Brixel.Scenes.UiKit;

namespace Brixel.Scenes;

// The game services' part of the play scene: their manager, the profile card and leaderboard button of the menu,
// the leaderboard screen and the first-start leaderboard information.
public static partial class PlayScene
{
    const int LeaderboardRows = 8;

    static void BuildServiceScreens(Engine e, BRXGameController gc, GameObject menu)
    {
        // ---------------- Manager ----------------
        var gpg = e.CreateObject("PlayGameServices");
        gpg.AddComponent<PlayGameServices>().userDataContainer = UserDataContainer.For(e);

        // ---------------- Profile card: avatar, name, high score, total cash ----------------
        var card = Panel(e, menu, "UserProfile", BottomLeft, new(24, -24), new(360, 112), Card, 0.3f).gameObject;
        var profile = card.AddComponent<UserProfile>();
        card.AddComponent<ProfileCard>();
        Panel(e, card, "AvatarFrame", new(0f, 0.5f), new(14, 0), new(84, 84), CardEdge, 0.25f).gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        var avatar = Panel(e, card, "Avatar", new(0f, 0.5f), new(18, 0), new(76, 76), Color.White, 0.2f);
        avatar.gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        avatar.Icon = Icon.Car;
        profile.userAvatarImage = avatar;
        profile.userNameText = Label(e, card, "Name", "Not signed in", 28f, TopLeft, new(112, 10), new(236, 36), Color.White, TextAlign.Left, outline: true);
        profile.userHighScoreText = Label(e, card, "HighScore", "", 21f, TopLeft, new(112, 48), new(236, 26), Gold, TextAlign.Left);
        profile.userTotalMoneyText = Label(e, card, "TotalCash", "", 21f, TopLeft, new(112, 76), new(236, 26), TextSoft, TextAlign.Left);
        gc.userProfile = profile;

        MakeButton(e, menu, "LeaderBoardButton", "LEADERBOARD", BottomLeft, new(24, -148), new(360, 60), Police, gc.ShowLeaderBoardUI, Icon.Trophy, 26f);

        BuildLeaderboardScreen(e);
        BuildReminders(e);
        BuildStoreScreens(e);

        // ---------------- First-start information: what the leaderboard is, and a way to it ----------------
        if (gc.leaderBoardCanvas.Exists() && gc.leaderBoardCanvas.Find("Card") is { } info)
            Label(e, info, "Info", "Your best escape goes on a leaderboard shared with every driver. Open it from the menu and beat them all!",
                22f, Middle, new(0, -8), new(470, 96), Color.White);
    }

    /// <summary>The reminder manager, and the card that shows a reminder when the desktop cannot.</summary>
    static void BuildReminders(Engine e)
    {
        e.CreateObject("NotificationManager").AddComponent<NotificationManager>();
        var screen = Screen(e, "NotificationToast", 75);
        var toast = screen.AddComponent<NotificationToast>();
        var card = Panel(e, screen, "Card", Top, new(0, 96), new(620, 96), Card, 0.3f).gameObject;
        IconImage(e, card, "Icon", Icon.Car, new(0f, 0.5f), new(48, 0), 52f, Accent).gameObject.GetComponent<UiRect>()!.Pivot = Middle;
        toast.titleText = Label(e, card, "Title", "", 28f, TopLeft, new(92, 12), new(510, 36), Gold, TextAlign.Left, outline: true);
        toast.bodyText = Label(e, card, "Text", "", 21f, TopLeft, new(92, 52), new(510, 30), Color.White, TextAlign.Left);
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

        var review = Screen(e, "StoreReview", 80, dim: true);
        review.GetComponent<Canvas>()!.Modal = true;
        var card = Dialogue(e, review, "Card", new(600, 360), "ENJOYING THE CHASE?", Gold);
        Label(e, card, "Text", "Tap a star to rate Brixel Pursuit on the store.", 24f, Top, new(0, 96), new(560, 34), TextSoft);
        dialogs.stars = new Image[5];
        for (int i = 0; i < 5; i++)
        {
            int count = i + 1;
            var star = MakeButton(e, card, "Star" + count, "", Top, new(-160 + i * 80, 146), new(70, 70), Color.Rgb(84, 96, 132), () => dialogs.Choose(count), Icon.Star);
            dialogs.stars[i] = star.GetComponent<Image>()!;
        }
        MakeButton(e, card, "SubmitButton", "SUBMIT", Bottom, new(-120, -28), new(210, 62), Go, dialogs.Submit, Icon.Check, 26f);
        var later = MakeButton(e, card, "LaterButton", "NOT NOW", Bottom, new(120, -28), new(210, 62), Muted, dialogs.NotNow, Icon.Cross, 26f);
        review.AddComponent<FocusOnEnable>().target = later.gameObject;
        review.SetActive(false);
        dialogs.reviewPanel = review;

        // The immediate update covers everything and has no way back into the game.
        var update = Screen(e, "StoreUpdate", 90);
        update.GetComponent<Canvas>()!.Modal = true;
        update.AddComponent<Image>().Color = Color.Rgb(12, 16, 32);
        Label(e, update, "Title", "UPDATE REQUIRED", 64f, Middle, new(0, -120), new(1000, 80), Gold, outline: true);
        dialogs.updateText = Label(e, update, "Text", "", 28f, Middle, new(0, -10), new(1000, 90), Color.White);
        var quit = MakeButton(e, update, "QuitButton", "QUIT", Middle, new(0, 110), new(240, 70), Danger, dialogs.QuitForUpdate, Icon.Cross, 30f);
        update.AddComponent<FocusOnEnable>().target = quit.gameObject;
        update.SetActive(false);
        dialogs.updatePanel = update;
    }

    static void BuildLeaderboardScreen(Engine e)
    {
        var screen = Screen(e, "LeaderBoardScreen", 52);
        var lb = screen.AddComponent<LeaderboardScreen>();
        var panel = Stretch(e, screen, "Panel");
        panel.AddComponent<Image>().Color = Dim;
        lb.panel = panel;
        var card = Panel(e, panel, "Card", Middle, Vector2.Zero, new(780, 680), Card, 0.08f).gameObject;
        Label(e, card, "Title", "LEADERBOARD", 44f, Top, new(0, 18), new(700, 56), Gold, outline: true);

        var all = MakeButton(e, card, "AllTimeTab", "ALL TIME", Top, new(-115, 84), new(210, 48), Accent, lb.ShowAllTime, Icon.None, 24f);
        var week = MakeButton(e, card, "WeekTab", "THIS WEEK", Top, new(115, 84), new(210, 48), Muted, lb.ShowThisWeek, Icon.None, 24f);
        lb.allTimeTab = all.GetComponent<Image>();
        lb.weekTab = week.GetComponent<Image>();

        const float top = 150f, step = 52f;
        lb.rows = new LeaderboardScreen.Row[LeaderboardRows];
        for (int i = 0; i < LeaderboardRows; i++) lb.rows[i] = BuildRow(e, card, "Row" + i, top + i * step);
        lb.playerRow = BuildRow(e, card, "PlayerRow", top + LeaderboardRows * step + 8f);
        lb.statusText = Label(e, card, "Status", "", 26f, Top, new(0, 300), new(700, 40), TextSoft);

        var close = MakeButton(e, card, "CloseButton", "CLOSE", Bottom, new(0, -18), new(220, 56), Muted, lb.Close, Icon.Cross, 26f);
        panel.AddComponent<FocusOnEnable>().target = close.gameObject;
        panel.SetActive(false);
    }

    static LeaderboardScreen.Row BuildRow(Engine e, GameObject card, string name, float y)
    {
        var background = Panel(e, card, name, Top, new(0, y), new(720, 46), Color.White, 0.3f);
        var root = background.gameObject;
        var row = new LeaderboardScreen.Row { root = root, background = background };
        row.rank = Label(e, root, "Rank", "", 24f, new(0f, 0.5f), new(14, 0), new(70, 36), Gold, TextAlign.Left, outline: true);
        row.rank.gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        var avatar = Rect(e, root, "Avatar", new(0f, 0.5f), new(92, 0), new(38, 38), new(0f, 0.5f)).AddComponent<Image>();
        avatar.Color = Color.White;
        avatar.Roundness = 0.25f;
        row.avatar = avatar;
        row.name = Label(e, root, "Name", "", 24f, new(0f, 0.5f), new(146, 0), new(360, 36), Color.White, TextAlign.Left);
        row.name.gameObject.GetComponent<UiRect>()!.Pivot = new(0f, 0.5f);
        row.score = Label(e, root, "Score", "", 24f, new(1f, 0.5f), new(-16, 0), new(200, 36), Color.White, TextAlign.Right, outline: true);
        row.score.gameObject.GetComponent<UiRect>()!.Pivot = new(1f, 0.5f);
        root.SetActive(false);
        return row;
    }
}
