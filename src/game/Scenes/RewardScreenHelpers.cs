using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>The city's unlock button goes once the city has been won.</summary>
public sealed class HideWhenCityUnlocked : Component
{
    protected override void Update()
    {
        if (Prefs.GetString("City") == "Unlocked") gameObject.SetActive(false);
    }
}

/// <summary>Hides another screen while this one shows (the menu while the new car waits in the garage), and brings it back.</summary>
public sealed class HideWhileShown : Component
{
    public GameObject? target;
    bool hid;

    protected override void OnEnable()
    {
        if (!target.Exists() || !target.ActiveSelf) return;
        target.SetActive(false);
        hid = true;
    }

    protected override void OnDisable()
    {
        if (hid && target.Exists()) target.SetActive(true);
        hid = false;
    }
}
