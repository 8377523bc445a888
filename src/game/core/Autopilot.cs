using System.Numerics;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel;

/// <summary>
/// Plays the game through its input, as a person at the keyboard and mouse would: clicks through the menus, steers
/// away from police cars and obstacles ahead and toward pickups, otherwise weaves. Its choices (restart or menu after
/// a run, a pause now and then, a car bought when cash allows) come from its own seeded draws, never from the game's,
/// so the game plays exactly as it would for a person. It writes only the input, before each frame.
/// </summary>
public sealed class Autopilot
{
    /// <summary>A run that lasts this long (game time) is paused and restarted, so a lucky run cannot go on for ever.</summary>
    public float MaxRunSeconds = float.PositiveInfinity;
    /// <summary>Chance per run of a pause part-way through.</summary>
    public float PauseChance = 0.25f;
    /// <summary>Whether the garage is visited to buy a car when the cash allows one.</summary>
    public bool BuysCars = true;
    /// <summary>Whether city mode is chosen (half the time) once it is unlocked.</summary>
    public bool PlaysCity = true;

    /// <summary>Share of the time it watches the road; in the rest it only weaves, as a tired player would.</summary>
    public float Attention = 1f;

    /// <summary>Chances of asking for a rewarded video: a continue at game over, free cash on the menu, the city unlock.</summary>
    public float ContinueChance = 0.3f, FreeCashChance = 0.25f, UnlockCityChance = 0.5f;
    /// <summary>Chance of skipping a rewarded video, which must then pay nothing.</summary>
    public float SkipVideoChance = 0.1f;

    /// <summary>What the autopilot did, for a soak's figures.</summary>
    public int Runs, Clicks, Purchases, Pauses, MenuReturns, Continues, FreeCashAsks, CityUnlockAsks, SkippedVideos;

    ulong rng;
    float clickCooldown;
    bool releasePointer;
    Vector2 pointerAt;
    float runTime;
    float pauseAt = -1f;
    int pauseThen;          // 0 resume, 1 restart, 2 menu
    bool runCounted;
    float weavePhase;
    int garageSteps;
    float attentionLeft;
    bool attentive = true;

    bool videoDecided, skipVideo;

    /// <summary>Buttons that only close a panel or confirm a reward.</summary>
    // Never the buttons that open a store page or a browser (rate, review, update, more games).
    static readonly string[] PanelButtons = ["CloseButton", "OkButton", "CollectButton", "GreatButton", "GotItButton", "LaterButton", "NotSureButton"];

    readonly List<BRXCar> cars = new();
    readonly List<Button> buttons = new();
    readonly List<BRXItem> items = new();
    readonly List<GameObject> obstacles = new();
    BRXGameController? controller;

    public Autopilot(int seed) => rng = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed;

    double Next()
    {
        ulong z = rng += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return ((z ^ (z >> 31)) >> 11) * (1.0 / (1UL << 53));
    }

    float Range(float a, float b) => a + (float)Next() * (b - a);

    /// <summary>Writes this frame's input. <paramref name="dt"/> is the real time of the coming frame.</summary>
    public void Apply(Engine e, float dt)
    {
        var input = e.Input;
        if (releasePointer)
        {
            // The second frame of a click: the pointer comes up over the button.
            input.SetPointer(false, pointerAt);
            releasePointer = false;
            return;
        }
        clickCooldown -= dt;
        if (!controller.Exists()) controller = e.FindObjectOfType<BRXGameController>();
        var gc = controller;
        if (gc is null)
        {
            input.SetAxis("Horizontal", 0f);
            return;
        }

        bool running = gc.gameStarted && !gc.isGameOver && !gc.isPaused && gc.playerObject.Exists() && gc.playerObject!.gameObject.Tag == "Player";
        if (running)
        {
            if (!runCounted)
            {
                runCounted = true;
                Runs++;
                runTime = 0f;
                pauseAt = Next() < PauseChance ? Range(2f, 20f) : -1f;
                pauseThen = (int)(Next() * 3);
                weavePhase = Range(0f, 6.28f);
            }
            runTime += dt * e.Time.TimeScale;
            if (gc.startDelay <= 0f && (pauseAt >= 0f && runTime >= pauseAt || runTime >= MaxRunSeconds))
            {
                if (runTime >= MaxRunSeconds) pauseThen = 1;
                pauseAt = -1f;
                runTime = float.NegativeInfinity;
                Pauses++;
                input.SetAxis("Horizontal", 0f);
                input.TapButton("Cancel");
                clickCooldown = Range(0.3f, 0.8f);
                return;
            }
            input.SetAxis("Horizontal", Steer(e, gc.playerObject!));
            return;
        }

        input.SetAxis("Horizontal", 0f);
        if (clickCooldown > 0f) return;
        if (ChooseButton(e, gc) is { } button && e.Ui.RectOf(button.gameObject) is { } rect)
        {
            pointerAt = rect.Center;
            input.SetPointer(true, pointerAt);
            releasePointer = true;
            Clicks++;
            // A person takes a moment to read each screen.
            clickCooldown = Range(0.25f, 0.7f);
        }
    }

    Button? ChooseButton(Engine e, BRXGameController gc)
    {
        buttons.Clear();
        foreach (var r in e.Roots) r.GetComponentsInChildren(buttons);
        Button? Visible(string name)
        {
            foreach (var b in buttons)
                if (b.gameObject.Name == name && b.IsActiveAndEnabled && b.Interactable && e.Ui.RectOf(b.gameObject) is { } r && r.W > 0 && ReferenceEquals(e.Ui.HitTest(r.Center), b))
                    return b;
            return null;
        }

        // Never quit the game; close whatever panel asks; share nothing.
        if (Visible("StayButton") is { } stay) return stay;
        if (Visible("DeclineButton") is { } decline) return decline;
        if (Visible("SkipButton") is { } skip)
        {
            // A rewarded video: watched to its end, now and then skipped.
            if (!videoDecided)
            {
                videoDecided = true;
                skipVideo = Next() < SkipVideoChance;
            }
            if (!skipVideo) return null;
            SkippedVideos++;
            return skip;
        }
        videoDecided = false;
        foreach (var name in PanelButtons)
            if (Visible(name) is { } close) return close;

        if (gc.isPaused)
        {
            var pick = pauseThen switch { 0 => Visible("ResumeButton"), 1 => Visible("RestartButton"), _ => Visible("MenuButton") };
            if (pauseThen == 2 && pick is not null) MenuReturns++;
            runCounted = pauseThen == 0 && runCounted;
            return pick ?? Visible("ResumeButton");
        }
        if (gc.isGameOver)
        {
            if (gc.gameOverCanvas is null || !gc.gameOverCanvas.ActiveInHierarchy) return null;
            runCounted = false;
            if (Visible("ContinueButton") is { } again && Next() < ContinueChance)
            {
                Continues++;
                return again;
            }
            if (Next() < 0.6) return Visible("RestartButton");
            MenuReturns++;
            return Visible("MenuButton");
        }

        if (gc.shopMenu.Exists() && gc.shopMenu.gameObject.ActiveInHierarchy) return GarageButton(e, gc.shopMenu, Visible);

        if (Visible("FreeButton") is { } free)
        {
            if (PlaysCity && Visible("UnlockCityButton") is { } unlock && Next() < UnlockCityChance)
            {
                CityUnlockAsks++;
                return unlock;
            }
            return PlaysCity && Visible("CityButton") is { } city && Next() < 0.5 ? city : free;
        }
        if (Visible("PlayButton") is { } play)
        {
            if (Visible("FreeCashButton") is { } cash && Next() < FreeCashChance)
            {
                FreeCashAsks++;
                return cash;
            }
            if (BuysCars && AffordableCar(e, gc.shopMenu) && Visible("GarageButton") is { } garage)
            {
                garageSteps = 0;
                return garage;
            }
            return play;
        }
        return null;
    }

    static bool AffordableCar(Engine e, BRXShop? shop)
    {
        if (!shop.Exists()) return false;
        int cash = e.Prefs.GetInt(shop.moneyKey);
        foreach (var item in shop.items)
            if (item is not null && item.lockState != 1 && item.price <= cash && item.itemIcon.Exists()) return true;
        return false;
    }

    Button? GarageButton(Engine e, BRXShop shop, Func<string, Button?> visible)
    {
        var items = shop.items;
        int i = shop.currentItem;
        var shown = i >= 0 && i < items.Length ? items[i] : null;
        int cash = e.Prefs.GetInt(shop.moneyKey);
        if (shown is not null && shown.lockState != 1 && shown.price <= cash)
        {
            Purchases++;
            return visible("Select");
        }
        // Drive an owned car once nothing more is affordable (or after looking through the whole garage).
        if (!AffordableCar(e, shop) || garageSteps > items.Length * 2)
        {
            if (shown is not null && shown.lockState == 1) return visible("Select");
            garageSteps++;
            return visible("Next") ?? visible("Back");
        }
        garageSteps++;
        return visible("Next");
    }

    /// <summary>Away from police cars and obstacles ahead, toward pickups, else a slow weave; −1 full left, +1 full right.</summary>
    float Steer(Engine e, BRXCar player)
    {
        var me = player.gameObject;
        Vector3 at = me.Position;
        Vector3 forward = me.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-6f) return 0f;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);

        attentionLeft -= e.Time.DeltaTime;
        if (attentionLeft <= 0f)
        {
            attentionLeft = Range(1f, 3f);
            attentive = Next() < Attention;
        }
        if (!attentive) return 0.5f * MathF.Sin(runTime * 0.9f + weavePhase);

        float push = 0f, pull = 0f;
        cars.Clear();
        items.Clear();
        obstacles.Clear();
        foreach (var r in e.Roots)
        {
            r.GetComponentsInChildren(cars);
            r.GetComponentsInChildren(items);
            if (r.ActiveSelf && r.Tag == ObstacleDestroyer.ObstacleTag) obstacles.Add(r);
        }
        foreach (var car in cars)
            if (car.isCop && car.health > 0f) push += Threat(car.gameObject.Position - at, forward, right, 22f, 7f) * 1.3f;
        foreach (var o in obstacles) push += Threat(o.Position - at, forward, right, 16f, 4f);
        foreach (var item in items)
        {
            if (!item.IsActiveAndEnabled) continue;
            var d = item.gameObject.Position - at;
            float z = Vector3.Dot(d, forward), x = Vector3.Dot(d, right);
            if (z > 2f && z < 20f && MathF.Abs(x) < 10f) pull += MathF.Sign(x) * (1f - z / 20f) * 0.6f;
        }
        float steer = push * 2.5f + pull;
        if (MathF.Abs(push) < 0.05f && MathF.Abs(pull) < 0.05f) steer = 0.5f * MathF.Sin(runTime * 0.9f + weavePhase);
        return Math.Clamp(steer, -1f, 1f);
    }

    /// <summary>How hard to turn from something at <paramref name="d"/>: 0 when not ahead, stronger when near and centred,
    /// signed away from it.</summary>
    static float Threat(Vector3 d, Vector3 forward, Vector3 right, float range, float width)
    {
        float z = Vector3.Dot(d, forward), x = Vector3.Dot(d, right);
        if (z < -1f || z > range || MathF.Abs(x) > width) return 0f;
        float w = (1f - MathF.Max(z, 0f) / range) * (1f - MathF.Abs(x) / width);
        return (x >= 0f ? -1f : 1f) * w;
    }
}
