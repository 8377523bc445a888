using System.Numerics;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel;

/// <summary>
/// The garage screen's own feedback around the shop: the shown car's name, an "OWNED" badge beside the price of a
/// car the player has, a shake and a red flash of the price when the cash is too little, and Escape (or the pad's
/// back button) leaving the garage as BACK does.
/// </summary>
public sealed class GarageDisplay : Component
{
    public BRXShop? shop;
    public Text? carName;
    public string[] carNames = [];
    public GameObject? ownedBadge;
    public UiRect? pricePanel;
    public Text? priceText;
    public Color refusedColor = Color.Rgb(255, 70, 60);
    /// <summary>Seconds of the shake and flash, real time (the garage may be open while game time is stopped).</summary>
    public float refusedTime = 0.5f;
    public float shakeDistance = 14f;

    float refused;
    Vector2 restPosition;
    Color restColor;
    bool started;

    protected override void Start()
    {
        if (pricePanel.Exists()) restPosition = pricePanel.AnchoredPosition;
        if (priceText.Exists()) restColor = priceText.Color;
        shop?.notEnoughCash.AddListener(() => refused = refusedTime);
        started = true;
    }

    protected override void OnDisable()
    {
        refused = 0f;
        Settle();
    }

    protected override void Update()
    {
        if (!shop.Exists() || !shop.IsActiveAndEnabled) return;
        if (Input.GetButtonDown("Cancel"))
        {
            shop.BackToMenu();
            // The Escape that left belongs to the garage: the menu must not read it as its quit shortcut.
            Input.ForgetHeld();
            return;
        }

        var items = shop.items ?? [];
        int i = shop.currentItem;
        var item = i >= 0 && i < items.Length ? items[i] : null;
        bool ready = item?.itemIcon.Exists() == true;
        if (carName.Exists()) carName.Value = ready && i < carNames.Length ? carNames[i] : "";
        if (ownedBadge.Exists())
        {
            bool owned = ready && item!.lockState == 1;
            if (ownedBadge.ActiveSelf != owned) ownedBadge.SetActive(owned);
        }

        if (refused > 0f)
        {
            refused -= Time.UnscaledDeltaTime;
            if (refused <= 0f) Settle();
            else
            {
                float t = 1f - refused / refusedTime;
                // A quick left-right shake that dies away, and red that fades back.
                float dx = MathF.Sin(t * MathF.PI * 8f) * shakeDistance * (1f - t);
                if (pricePanel.Exists()) pricePanel.AnchoredPosition = restPosition + new Vector2(dx, 0f);
                if (priceText.Exists()) priceText.Color = Color.Lerp(refusedColor, restColor, t * t);
            }
        }
    }

    /// <summary>True while the refused-purchase shake runs.</summary>
    public bool Refusing => refused > 0f;

    void Settle()
    {
        if (!started) return;
        if (pricePanel.Exists()) pricePanel.AnchoredPosition = restPosition;
        if (priceText.Exists()) priceText.Color = restColor;
    }
}
