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
