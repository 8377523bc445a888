using System.Globalization;
using System.Numerics;
using Brixel.Platform;
using static Brixel.Scenes.UiKit;

namespace Brixel.Scenes;

// The ads manager, the timers of the free-cash wait, and the screens of the rewards: the free-cash button with its
// countdown, the reward message, the no-internet panel, the loading-ad note and the level-up panels.
public static partial class PlayScene
{
    static void BuildRewardScreens(Engine e, BRXGameController gc, GameObject menu)
    {
        // ---------------- Managers ----------------
        var ads = e.CreateObject("MyYodo");
        ads.AddComponent<MyYodo>().isAvailable = true;
        var timers = e.CreateObject("Timers");
        timers.AddComponent<DailyTimeMaster>();
        var countdown = timers.AddComponent<TimeManager>();
        if (e.Services.Get<IAdNetwork>() is LocalAdNetwork local) local.HouseAds = HouseAds.Value;

        // ---------------- Free cash on the menu: the label while available, the countdown while waiting ----------------
        var cash = MakeButton(e, menu, "FreeCashButton", "", TopRight, new(-24, 100), new(250, 74), Accent, gc.Get50DollarCash);
        IconImage(e, cash.gameObject, "Video", Icon.Video, new(0f, 0.5f), new(36, 0), 40f).gameObject.GetComponent<UiRect>()!.Pivot = Middle;
        gc.cashRewardButton = cash;
        gc.freeAdText = Label(e, cash.gameObject, "FreeAdText", "FREE +250", 30f, Middle, new(22, 0), new(180, 50), Color.White, outline: true);
        var timerText = Label(e, cash.gameObject, "TimerText", "", 34f, Middle, new(22, 0), new(180, 50), Color.White, outline: true);
        timerText.gameObject.SetActive(false);
        countdown.timerText = timerText;

        // ---------------- Reward message: child 0 of the panel is the card ----------------
        var rewardRoot = Screen(e, "RewardCanvas", 48);
        gc.rewardCanvas = rewardRoot.GetComponent<Canvas>();
        gc.rewardCanvas!.Enabled = false;
        var rewardPanel = Stretch(e, rewardRoot, "RewardPanel");
        rewardPanel.AddComponent<Image>().Color = Dim;
        var rewardCard = Dialogue(e, rewardPanel, "Card", new(620, 300), "REWARD", Gold);
        gc.rewardText = Label(e, rewardCard, "RewardText", "", 30f, Middle, new(0, -10), new(580, 80), Color.White);
        var rewardOk = MakeButton(e, rewardCard, "OkButton", "OK", Bottom, new(0, -30), new(220, 64), Go, () =>
        {
            rewardPanel.SetActive(false);
            gc.rewardCanvas!.Enabled = false;
        }, Icon.Check, 30f);
        rewardCard.AddComponent<FocusOnEnable>().target = rewardOk.gameObject;
        rewardCard.SetActive(false);
        rewardPanel.SetActive(false);
        gc.rewardPanel = rewardPanel;

        // ---------------- No internet: a note along the bottom edge that leaves the screen above usable ----------------
        var internet = Screen(e, "InternetCanvas", 58);
        gc.internetCanvas = internet.GetComponent<Canvas>();
        gc.internetCanvas!.Enabled = false;
        var internetBase = Panel(e, internet, "Base", Bottom, new(0, -12), new(700, 96), Card, 0.2f).gameObject;
        Label(e, internetBase, "Title", "NO INTERNET", 32f, TopLeft, new(28, 12), new(520, 40), Danger, TextAlign.Left, outline: true);
        Label(e, internetBase, "Text", "Ads need a connection. Check it and try again.", 20f, TopLeft, new(28, 54), new(520, 28), TextSoft, TextAlign.Left);
        MakeButton(e, internetBase, "OkButton", "OK", new(1f, 0.5f), new(-20, 0), new(120, 52), Muted, gc.CloseInternetCanvas, Icon.None, 26f);
        // Fades in when shown (the controller's real-time fade).
        internetBase.AddComponent<CanvasGroup>().Alpha = 0f;
        internetBase.SetActive(false);
        gc.baseInternetObj = internetBase;

        // ---------------- Loading-ad note: the text sits on the first child of the first child ----------------
        var loading = Screen(e, "LoadingADCanvas", 55);
        gc.loadingADCanvas = loading.GetComponent<Canvas>();
        gc.loadingADCanvas!.Enabled = false;
        var loadingPanel = Panel(e, loading, "Panel", Bottom, new(0, -150), new(420, 64), Card, 0.4f).gameObject;
        Label(e, loadingPanel, "Text", "Loading ad...", 28f, Middle, Vector2.Zero, new(400, 50), Color.White);

        // ---------------- Banner frame: faded in and out by scene controls ----------------
        var bannerFrame = Screen(e, "BannerBars", 19);
        var bar = Panel(e, bannerFrame, "TopBar", Top, Vector2.Zero, new(1280, 84), Card, 0f).gameObject;
        bar.GetComponent<Image>()!.RaycastTarget = false;
        bar.AddComponent<CanvasGroup>().Alpha = 0f;
        gc.bannerBars = [bar];

        // ---------------- Level up: 100 cash, or a new car shown in the garage behind the panel ----------------
        var levelUp = Screen(e, "LevelUpCanvas", 47);
        gc.levelUpCanvas = levelUp.GetComponent<Canvas>();
        gc.levelUpCanvas!.Enabled = false;

        var freeCash = Stretch(e, levelUp, "FreeCashPanel");
        freeCash.AddComponent<Image>().Color = Dim;
        var cashCard = Dialogue(e, freeCash, "Card", new(560, 380), "LEVEL UP!", Gold);
        IconImage(e, cashCard, "Coin", Icon.Coin, Middle, new(-110, -20), 96f, Gold);
        Label(e, cashCard, "Amount", "+100", 72f, Middle, new(60, -20), new(240, 90), Color.White, outline: true);
        Label(e, cashCard, "Text", "cash for filling the bar", 24f, Middle, new(0, 48), new(500, 34), TextSoft);
        var collect = MakeButton(e, cashCard, "CollectButton", "COLLECT", Bottom, new(0, -30), new(260, 70), Go, gc.EarnedReward, Icon.Check, 32f);
        freeCash.AddComponent<FocusOnEnable>().target = collect.gameObject;
        freeCash.SetActive(false);
        gc.freeCashPanel = freeCash;

        var newCar = Stretch(e, levelUp, "NewCarPanel");
        var newCarTitle = Panel(e, newCar, "Banner", Top, new(0, 40), new(720, 120), Card, 0.2f).gameObject;
        Label(e, newCarTitle, "Title", "LEVEL UP!", 52f, Top, new(0, 8), new(680, 64), Gold, outline: true);
        Label(e, newCarTitle, "Text", "A new car is yours, free. It is waiting in the garage.", 24f, Top, new(0, 74), new(680, 34), Color.White);
        var drive = MakeButton(e, newCar, "GreatButton", "GREAT!", Bottom, new(0, -60), new(280, 80), Go, gc.EarnedReward, Icon.Check, 36f);
        newCar.AddComponent<FocusOnEnable>().target = drive.gameObject;
        newCar.AddComponent<HideWhileShown>().target = menu;
        newCar.SetActive(false);
        gc.newCarPanel = newCar;
    }

    // ---------------- House ads: the game's own cars, for the local ad network ----------------

    static readonly Lazy<HouseAd[]> HouseAds = new(() =>
    {
        var cars = GarageData.Cars;
        var ads = new HouseAd[cars.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var d = cars[i].Design;
            string price = cars[i].Price == 0 ? "Free in the garage" : cars[i].Price.ToString(CultureInfo.InvariantCulture) + " cash in the garage";
            ads[i] = new HouseAd(i < GarageData.CarNames.Length ? GarageData.CarNames[i] : d.Name, price, CarPicture(d), d.Paint);
        }
        // Start with the dearer cars: they make the better advert.
        return [.. ads.Skip(3), .. ads.Take(3)];
    });

    /// <summary>A side view of a car in its colours: body, cabin with windows, two wheels, on a clear background.</summary>
    static Texture CarPicture(CarDesign d)
    {
        const int W = 192, H = 96;
        var t = new Texture(d.Name + "Advert", W, H) { Repeat = false };
        var paint = Color32.From(d.Paint);
        var trim = Color32.From(d.Trim);
        var glass = new Color32(150, 200, 235);
        var tyre = new Color32(24, 24, 28);
        var hub = new Color32(180, 184, 190);
        float len = Math.Clamp(d.Length / 4.6f, 0.6f, 1f) * (W - 16);
        float x0 = (W - len) / 2f, x1 = x0 + len;
        float bodyTop = H * 0.45f, bodyBottom = H * 0.78f;
        float cabLen = Math.Clamp(d.CabinLength / d.Length, 0.2f, 0.7f) * len;
        float cabCentre = (x0 + x1) / 2f + d.CabinZ / d.Length * len;
        float cabTop = bodyTop - Math.Clamp(d.CabinHeight / 0.9f, 0.3f, 1f) * H * 0.3f;
        float wheelR = H * 0.16f;
        float[] wheels = [x0 + len * 0.2f, x1 - len * 0.2f];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var c = new Color32(0, 0, 0, 0);
                bool inBody = x >= x0 && x <= x1 && y >= bodyTop && y <= bodyBottom
                    && !(y < bodyTop + 6 && (x < x0 + 6 || x > x1 - 6));
                float cx0 = cabCentre - cabLen / 2f, cx1 = cabCentre + cabLen / 2f;
                // The cabin narrows toward its roof.
                float slope = (bodyTop - y) * 0.5f;
                bool inCabin = y >= cabTop && y < bodyTop && x >= cx0 + slope && x <= cx1 - slope;
                bool inWindow = inCabin && y > cabTop + 4 && x > cx0 + slope + 4 && x < cx1 - slope - 4 && Math.Abs(x - cabCentre) > 2;
                if (inCabin) c = trim;
                if (inWindow) c = glass;
                if (inBody) c = y < bodyTop + 4 ? trim : paint;
                foreach (var wx in wheels)
                {
                    float dx = x - wx, dy = y - bodyBottom;
                    float r2 = dx * dx + dy * dy;
                    if (r2 <= wheelR * wheelR) c = r2 <= wheelR * wheelR * 0.3f ? hub : tyre;
                }
                // Rows count up from the bottom, as texture coordinates do.
                t.SetPixel(x, H - 1 - y, c);
            }
        }
        t.MarkChanged();
        return t;
    }
}
