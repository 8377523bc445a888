using System.Globalization;
using Brixel.Platform;

namespace Brixel;

// Score of the run, the cash shown in the menu and the progress bar.
public partial class BRXGameController
{
    /// <summary>In-run score display: a text widget and optionally a pop animation.</summary>
    public GameObject? scoreText;
    public Text? totalMoney;
    public Image? statusBar;
    public Text? statusBarText;
    /// <summary>Preference key of the menu's progress (float).</summary>
    public string statusBarKey = "StatusBar";

    /// <summary>Adds to the run's score and shows it; ignored while there is no player car.</summary>
    public void ChangeScore(int changeValue)
    {
        if (!playerObject.Exists()) return;
        score += changeValue;
        if (!scoreText.Exists()) return;
        if (scoreText.GetComponent<Text>() is { } text) text.SetNumber(score);
        scoreText.GetComponent<Animation>()?.Play();
    }

    /// <summary>The score timer's tick.</summary>
    public void ScorePerSecond() => ChangeScore(scorePerSecond);

    /// <summary>Restarts the score timer with the current <see cref="startDelay"/> as first delay and period.</summary>
    public void ResetInvokeScores()
    {
        CancelInvoke(nameof(ScorePerSecond));
        InvokeRepeating(nameof(ScorePerSecond), startDelay, startDelay);
    }

    /// <summary>Forwards a health change to the player car, if there is one.</summary>
    public void ChangeHealth(float changeValue)
    {
        if (playerObject.Exists()) playerObject.ChangeHealth(changeValue);
    }

    /// <summary>Shows the stored cash in the menu.</summary>
    public void UpdateCash()
    {
        if (totalMoney.Exists())
            totalMoney.Value = FormatCash(Prefs.GetInt(moneyKey, 0).ToString(CultureInfo.InvariantCulture));
    }

    // The cash formatter of the presentation layer takes over here; until then the plain decimal text shows.
    static string FormatCash(string decimalText) => CashFormateSetter.Format(decimalText);

    /// <summary>Shows the stored progress: the bar (limited to full) and the truncated percentage.</summary>
    public void GetCurrentPlayerStats()
    {
        float f = Prefs.GetFloat(statusBarKey, 0f);
        if (statusBar.Exists()) statusBar.FillAmount = f;
        if (statusBarText.Exists()) statusBarText.Value = PercentText(f);
    }

    static string PercentText(float f)
    {
        // Float arithmetic, so a stored 0.29 reads 29%, not 28%.
        float percent = MathF.Truncate(f * 100f);
        if (!float.IsFinite(percent)) percent = 0f;
        return ((long)Math.Clamp(percent, long.MinValue, long.MaxValue)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
