using System.Globalization;
using Brixel;
using Brixel.Platform;
using UserProfileContainer;

/// <summary>
/// The menu card's score lines start from what this device holds; the cloud read replaces them when it brings a
/// value, so the card is never blank while the services are slow or away.
/// </summary>
public sealed class ProfileCard : Component
{
    protected override void Start()
    {
        var user = GetComponent<UserProfile>();
        if (user is null) return;
        var gc = E.FindObjectOfType<BRXGameController>();
        string moneyKey = gc.Exists() ? gc.moneyKey : "Money";
        int best = Prefs.GetInt(E.ActiveSceneName + "HighScore", 0);
        if (user.userHighScoreText.Exists() && user.userHighScoreText.Value.Length == 0)
            user.userHighScoreText.Value = "High Score: " + best.ToString(CultureInfo.InvariantCulture);
        if (user.userTotalMoneyText.Exists() && user.userTotalMoneyText.Value.Length == 0)
            user.userTotalMoneyText.Value = "Total Cash: " + Prefs.GetInt(moneyKey, 0).ToString(CultureInfo.InvariantCulture);
    }
}
