/*
 * Builds the reward side of the play scene in code and leaves references to it on the game
 * controller, which shows the screens later. BuildRewardScreens creates the manager objects first,
 * because the free-cash button needs the TimeManager, and then calls one builder per screen. The
 * screens start hidden through a disabled canvas, an inactive panel or a zero alpha, and whoever
 * shows one has to undo the same switches. The canvas numbers set which screen draws over which,
 * from the banner frame at 19 up to the no-internet note at 58. The adverts for the local ad
 * network are drawn pixel by pixel on first use and then kept.
 */
using System.Globalization;
using System.Numerics;
using Brixel.Platform;
using static Brixel.Platform.UiBuilder;
using static Brixel.Scenes.MenuStyle;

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
        // HouseAds is lazy, so the car pictures are drawn only when the registered network is the
        // local one, and a later build of the scene gets the same array back.
        if (e.Services.Get<IAdNetwork>() is LocalAdNetwork local) local.HouseAds = HouseAds.Value;

        BuildFreeCashButton(e, gc, menu, countdown);
        BuildRewardMessage(e, gc);
        BuildNoInternetNote(e, gc);
        BuildLoadingAdNote(e, gc);
        BuildBannerFrame(e, gc);
        BuildLevelUp(e, gc, menu);
    }

    /// <summary>Free cash on the menu: the label while available, the countdown while waiting.</summary>
    static void BuildFreeCashButton(Engine e, BRXGameController gc, GameObject menu, TimeManager countdown)
    {
        // The caption is empty because the two labels added below serve as the button's text, one
        // at a time.
        var cash = MenuButton(e, menu, "FreeCashButton", TopRight, new(-24, 100), new(250, 74), "", Accent, gc.Get50DollarCash);
        Picture(e, cash.gameObject, "Video", Left, new(36, 0), new(40, 40), Icon.Video, pivot: Middle);
        gc.cashRewardButton = cash;
        gc.freeAdText = Label(e, cash.gameObject, "FreeAdText", Middle, new(22, 0), new(180, 50), "FREE +250", 30f, Color.White, outline: true);
        var timerText = Label(e, cash.gameObject, "TimerText", Middle, new(22, 0), new(180, 50), "", 34f, Color.White, outline: true);
        // Both labels occupy the same spot, so just one may be active. The timer starts hidden and
        // "FREE +250" is what shows first.
        timerText.gameObject.SetActive(false);
        countdown.timerText = timerText;
    }

    /// <summary>The reward message: child 0 of its panel is the card.</summary>
    static void BuildRewardMessage(Engine e, BRXGameController gc)
    {
        var rewardRoot = Canvas(e, null, "RewardCanvas", 48);
        gc.rewardCanvas = rewardRoot.GetComponent<Canvas>();
        // Three switches keep the message hidden: this canvas, the panel and the card. Showing it
        // takes all three, plus a text in gc.rewardText, which starts empty.
        gc.rewardCanvas!.Enabled = false;
        var rewardPanel = Panel(e, rewardRoot, "RewardPanel", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, Dim).gameObject;
        var rewardCard = Dialogue(e, rewardPanel, "Card", new(620, 300), "REWARD", Gold);
        gc.rewardText = Label(e, rewardCard, "RewardText", Middle, new(0, -10), new(580, 80), "", 30f, Color.White);
        var rewardOk = MenuButton(e, rewardCard, "OkButton", Bottom, new(0, -30), new(220, 64), "OK", Go, () =>
        {
            // Closing turns off the panel and the canvas together, so no enabled canvas is left
            // lying over the menu at order 48.
            rewardPanel.SetActive(false);
            gc.rewardCanvas!.Enabled = false;
        }, Icon.Check, 30f);
        rewardCard.AddComponent<FocusOnEnable>().target = rewardOk.gameObject;
        rewardCard.SetActive(false);
        rewardPanel.SetActive(false);
        gc.rewardPanel = rewardPanel;
    }

    /// <summary>No internet: a note along the bottom edge that leaves the screen above usable.</summary>
    static void BuildNoInternetNote(Engine e, BRXGameController gc)
    {
        var internet = Canvas(e, null, "InternetCanvas", 58);
        gc.internetCanvas = internet.GetComponent<Canvas>();
        gc.internetCanvas!.Enabled = false;
        var internetBase = Panel(e, internet, "Base", Bottom, new(0, -12), new(700, 96), Card, 0.2f).gameObject;
        Label(e, internetBase, "Title", TopLeft, new(28, 12), new(520, 40), "NO INTERNET", 32f, Danger, TextAlign.Left, outline: true);
        Label(e, internetBase, "Text", TopLeft, new(28, 54), new(520, 28), "Ads need a connection. Check it and try again.", 20f, TextSoft, TextAlign.Left);
        MenuButton(e, internetBase, "OkButton", Right, new(-20, 0), new(120, 52), "OK", Muted, gc.CloseInternetCanvas, Icon.None, 26f);
        // Fades in when shown (the controller's real-time fade).
        internetBase.AddComponent<CanvasGroup>().Alpha = 0f;
        // The note is hidden by canvas, active flag and alpha at once. Enabling the canvas and the
        // object alone would leave it invisible until a fade raises the alpha from 0.
        internetBase.SetActive(false);
        gc.baseInternetObj = internetBase;
    }

    /// <summary>The loading-ad note: its text sits on the first child of the first child.</summary>
    static void BuildLoadingAdNote(Engine e, BRXGameController gc)
    {
        var loading = Canvas(e, null, "LoadingADCanvas", 55);
        gc.loadingADCanvas = loading.GetComponent<Canvas>();
        gc.loadingADCanvas!.Enabled = false;
        // This panel stays active, so the canvas's Enabled flag alone shows or hides the note.
        // Keep the panel first in the canvas and the text first in the panel, since they are found
        // by position.
        var loadingPanel = Panel(e, loading, "Panel", Bottom, new(0, -150), new(420, 64), Card, 0.4f).gameObject;
        Label(e, loadingPanel, "Text", Middle, Vector2.Zero, new(400, 50), "Loading ad...", 28f, Color.White);
    }

    /// <summary>The frame behind the top banner, faded in and out by scene controls.</summary>
    static void BuildBannerFrame(Engine e, BRXGameController gc)
    {
        var bannerFrame = Canvas(e, null, "BannerBars", 19);
        // With raycast off, the bar takes no clicks meant for what lies under it. Its canvas is
        // left enabled, so the zero alpha is what hides it at the start.
        var bar = Panel(e, bannerFrame, "TopBar", Top, Vector2.Zero, new(1280, 84), Card, raycast: false).gameObject;
        bar.AddComponent<CanvasGroup>().Alpha = 0f;
        gc.bannerBars = [bar];
    }

    /// <summary>Level up: 100 cash, or a new car shown in the garage behind the panel.</summary>
    static void BuildLevelUp(Engine e, BRXGameController gc, GameObject menu)
    {
        var levelUp = Canvas(e, null, "LevelUpCanvas", 47);
        gc.levelUpCanvas = levelUp.GetComponent<Canvas>();
        // The canvas holds two alternative panels, both inactive. A level-up needs the canvas
        // enabled and one of the two activated.
        gc.levelUpCanvas!.Enabled = false;

        var freeCash = Panel(e, levelUp, "FreeCashPanel", UiAnchor.Fill, Vector2.Zero, Vector2.Zero, Dim).gameObject;
        var cashCard = Dialogue(e, freeCash, "Card", new(560, 380), "LEVEL UP!", Gold);
        Picture(e, cashCard, "Coin", Middle, new(-110, -20), new(96, 96), Icon.Coin, Gold);
        Label(e, cashCard, "Amount", Middle, new(60, -20), new(240, 90), "+100", 72f, Color.White, outline: true);
        Label(e, cashCard, "Text", Middle, new(0, 48), new(500, 34), "cash for filling the bar", 24f, TextSoft);
        // Both panels finish through the same EarnedReward handler, so a change there affects the
        // cash reward and the new car alike.
        var collect = MenuButton(e, cashCard, "CollectButton", Bottom, new(0, -30), new(260, 70), "COLLECT", Go, gc.EarnedReward, Icon.Check, 32f);
        freeCash.AddComponent<FocusOnEnable>().target = collect.gameObject;
        freeCash.SetActive(false);
        gc.freeCashPanel = freeCash;

        // A plain stretched object without the Dim backing of the cash panel, so the garage stays
        // visible between the banner and the button.
        var newCar = Stretch(e, levelUp, "NewCarPanel");
        var newCarTitle = Panel(e, newCar, "Banner", Top, new(0, 40), new(720, 120), Card, 0.2f).gameObject;
        Label(e, newCarTitle, "Title", Top, new(0, 8), new(680, 64), "LEVEL UP!", 52f, Gold, outline: true);
        Label(e, newCarTitle, "Text", Top, new(0, 74), new(680, 34), "A new car is yours, free. It is waiting in the garage.", 24f, Color.White);
        var drive = MenuButton(e, newCar, "GreatButton", Bottom, new(0, -60), new(280, 80), "GREAT!", Go, gc.EarnedReward, Icon.Check, 36f);
        newCar.AddComponent<FocusOnEnable>().target = drive.gameObject;
        // The menu is named as the object to hide while this panel is up, since its buttons would
        // otherwise cover the car on show.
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
            // A price of 0 gives "Free in the garage", and 1500 gives "1500 cash in the garage"
            // under whatever locale the machine uses.
            string price = cars[i].Price == 0 ? "Free in the garage" : cars[i].Price.ToString(CultureInfo.InvariantCulture) + " cash in the garage";
            // The name list may be shorter than the car list; a car past its end is advertised
            // under its design's own name.
            ads[i] = new HouseAd(i < GarageData.CarNames.Length ? GarageData.CarNames[i] : d.Name, price, CarPicture(d), d.Paint);
        }
        // Start with the dearer cars: they make the better advert.
        return [.. ads.Skip(3), .. ads.Take(3)];
    });

    /// <summary>A side view of a car in its colours: body, cabin with windows, two wheels, on a clear background.</summary>
    static Texture CarPicture(CarDesign d)
    {
        // The shapes are worked out in pixels with y running down from the top, and each pixel is
        // then tested against them. Length divides other measures below, so a design needs one
        // above zero.
        const int W = 192, H = 96;
        var t = new Texture(d.Name + "Advert", W, H) { Repeat = false };
        var paint = Color32.From(d.Paint);
        var trim = Color32.From(d.Trim);
        var glass = new Color32(150, 200, 235);
        var tyre = new Color32(24, 24, 28);
        var hub = new Color32(180, 184, 190);
        // A length of 4.6 or more fills 176 pixels, leaving 8 free on each side. A length of 3.68
        // gives 0.8 of that, about 141, and the shortest cars stop at 0.6.
        float len = Math.Clamp(d.Length / 4.6f, 0.6f, 1f) * (W - 16);
        float x0 = (W - len) / 2f, x1 = x0 + len;
        float bodyTop = H * 0.45f, bodyBottom = H * 0.78f;
        float cabLen = Math.Clamp(d.CabinLength / d.Length, 0.2f, 0.7f) * len;
        // The cabin's offset is scaled like the body, so a positive CabinZ shifts it to the right
        // of the middle.
        float cabCentre = (x0 + x1) / 2f + d.CabinZ / d.Length * len;
        // A cabin height of 0.9 or more rises 28.8 pixels above the body, to y 14.4. The clamp
        // keeps low cabins at least 8.6 pixels tall.
        float cabTop = bodyTop - Math.Clamp(d.CabinHeight / 0.9f, 0.3f, 1f) * H * 0.3f;
        // The radius is 15.36 and the wheels are centred on the body's lower edge at 74.88, so
        // they reach about 90 and stay inside the 96 rows.
        float wheelR = H * 0.16f;
        float[] wheels = [x0 + len * 0.2f, x1 - len * 0.2f];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var c = new Color32(0, 0, 0, 0);
                // The second condition cuts a small notch of about 6 by 6 pixels out of both upper
                // corners of the body.
                bool inBody = x >= x0 && x <= x1 && y >= bodyTop && y <= bodyBottom
                    && !(y < bodyTop + 6 && (x < x0 + 6 || x > x1 - 6));
                float cx0 = cabCentre - cabLen / 2f, cx1 = cabCentre + cabLen / 2f;
                // The cabin narrows toward its roof.
                float slope = (bodyTop - y) * 0.5f;
                // Each side moves in half a pixel per row, so 20 rows above the body the cabin is
                // 20 pixels narrower in total.
                bool inCabin = y >= cabTop && y < bodyTop && x >= cx0 + slope && x <= cx1 - slope;
                // The glass keeps a 4-pixel border of trim, and the strip within 2 pixels of the
                // centre stays trim as a pillar between two windows.
                bool inWindow = inCabin && y > cabTop + 4 && x > cx0 + slope + 4 && x < cx1 - slope - 4 && Math.Abs(x - cabCentre) > 2;
                // Later assignments win: glass replaces cabin trim, and the wheels, tested last,
                // cover the lower edge of the body.
                if (inCabin) c = trim;
                if (inWindow) c = glass;
                if (inBody) c = y < bodyTop + 4 ? trim : paint;
                foreach (var wx in wheels)
                {
                    float dx = x - wx, dy = y - bodyBottom;
                    float r2 = dx * dx + dy * dy;
                    // Squared distances are compared, which spares a root per pixel. The factor
                    // 0.3 on the square makes the hub about 0.55 of the wheel's radius, some 8
                    // pixels.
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
