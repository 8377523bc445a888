using System.Globalization;
using Brixel.Platform;
using Brixel.Types;

namespace Brixel;

// The menu's progress bar between runs and the level-up reward it leads to: 100 cash or the next locked car.
public partial class BRXGameController
{
    /// <summary>Preference key of the level-up-reward-pending flag (int).</summary>
    public string rewardKey = "LevelUpReward";
    /// <summary>Preference key read at the end of the splash; non-zero opens the garage. Nothing writes it.</summary>
    public string newCarKey = "NewCarUnlocked";
    public Canvas? levelUpCanvas;
    public GameObject? newCarPanel;
    public GameObject? freeCashPanel;
    /// <summary>The garage; normally the same one as <see cref="shopMenu"/>.</summary>
    public BRXShop? bRXShop;

    const float SmallStep = 0.02f;
    const float LargeStep = 0.05f;
    const int LevelUpCash = 100;

    /// <summary>
    /// The restart after a run: grows the progress (more for a final score of three characters or more) and reloads
    /// the scene. A restart from the pause menu only reloads.
    /// </summary>
    public void UpdateStatusBarBy10Percent()
    {
        if (!isPaused)
        {
            float step = currentScoreText.Exists() && currentScoreText.Value.Length > 2 ? LargeStep : SmallStep;
            // The bar holds at most 1, so progress past a full bar restarts from 1.
            float current = statusBar.Exists() ? statusBar.FillAmount : Math.Clamp(Prefs.GetFloat(statusBarKey, 0f), 0f, 1f);
            float f = current + step;
            if (statusBar.Exists()) statusBar.FillAmount = f;
            if (f >= 1f) Prefs.SetInt(rewardKey, 1);
            Log.Info(f.ToString(CultureInfo.InvariantCulture));
            if (statusBarText.Exists()) statusBarText.Value = PercentText(f);
            Prefs.SetFloat(statusBarKey, f);
        }
        ReloadScene();
    }

    /// <summary>
    /// Picks the level-up reward: 100 cash or the next locked car, with even chances. With no car left to give, the
    /// car's draw pays the cash, so a full bar never pays nothing.
    /// </summary>
    public void OkLevelUp()
    {
        if (Random.Range(0, 2) == 1) Give100DollarCash();
        else if (!AnyCarToGive())
        {
            Log.Info("every car is owned already; the level-up pays cash instead");
            Give100DollarCash();
        }
        else GiveNewCar();
    }

    bool AnyCarToGive()
    {
        if (!bRXShop.Exists()) return false;
        foreach (var item in bRXShop.items ?? [])
            if (item is not null && item.lockState == 0 && item.itemIcon.Exists() && Prefs.GetInt(BRXShop.OwnershipKey(item.itemIcon), 0) == 0)
                return true;
        return false;
    }

    /// <summary>The cash side of the level-up reward: its panel, 100 more cash, and the menu's total.</summary>
    public void Give100DollarCash()
    {
        SetActive(freeCashPanel, true);
        Prefs.SetInt(moneyKey, SaturatingAdd(Prefs.GetInt(moneyKey, 0), LevelUpCash));
        UpdateCash();
    }

    /// <summary>Unlocks the first car that is neither owned in memory nor in the store, and shows it in the garage.</summary>
    public void GiveNewCar()
    {
        SetActive(newCarPanel, true);
        if (!bRXShop.Exists())
        {
            Log.Info("no garage for the new-car reward; nothing unlocked");
            return;
        }
        if (bRXShop.gameObject.ChildCount > 0) bRXShop.gameObject.GetChild(0).SetActive(false);
        bRXShop.gameObject.SetActive(true);

        var items = bRXShop.items ?? [];
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item is null || item.lockState != 0) continue;
            if (!item.itemIcon.Exists())
            {
                // Its ownership key needs the template's name; the car stays for a later reward.
                Log.Info($"garage car {i} is still loading; the new-car reward passes it by");
                continue;
            }
            string key = BRXShop.OwnershipKey(item.itemIcon);
            if (Prefs.GetInt(key, 0) != 0) continue;
            item.lockState = 1;
            Log.Info(key);
            Prefs.SetInt(key, 1);
            Prefs.SetInt(bRXShop.currentKey, i);
            // The garage opened on the car selected before; show the car just won.
            if (bRXShop.IsActiveAndEnabled)
            {
                bRXShop.currentItem = i;
                bRXShop.ChangeItem(0);
            }
            return;
        }
        Log.Info("every car is owned already; the new-car reward unlocks nothing");
    }

    /// <summary>Opens the garage from the menu at start.</summary>
    public void ShowNewUnlockCar()
    {
        if (statusCanvas.Exists()) statusCanvas.Enabled = false;
        if (menuCanvas.Exists()) menuCanvas.gameObject.SetActive(false);
        if (bRXShop.Exists()) bRXShop.gameObject.SetActive(true);
        if (shopMenu.Exists()) shopMenu.gameObject.SetActive(true);
        DeactiveStatusCanvas();
    }
}
