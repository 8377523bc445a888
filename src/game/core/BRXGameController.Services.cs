using System.Collections;
using System.Globalization;
using Brixel.Platform;
using UserProfileContainer;

namespace Brixel;

// The game-services side of the controller: the first leaderboard post, the two cloud-save sync sequences, and the
// leaderboard controls of the menu.
public partial class BRXGameController
{
    const string FirstLeaderKey = "firstLeader";

    PlayGameServices? Gpg => PlayGameServices.For(E);

    bool ServicesReady => Gpg is { isPlayServicesReady: true };

    /// <summary>Once per install: the stored high score is posted as soon as the player is first signed in.</summary>
    public IEnumerator CheckForMaidenLeaderBoard()
    {
        while (!ServicesReady) yield return null;
        if (Prefs.HasKey(FirstLeaderKey)) yield break;
        Prefs.SetInt(FirstLeaderKey, 1);
        AddScoreToLeaderBoard(highScore);
    }

    void AddScoreToLeaderBoard(int value) => Gpg?.AddScoreToLeaderBoard(value);

    /// <summary>Mirrors the cash to the "Money" saved game, or takes it from there on a device that has none.</summary>
    public IEnumerator CheckForUpdateCash()
    {
        while (!ServicesReady) yield return null;
        if (!UserProfile.user.Exists()) yield break;
        if (Prefs.HasKey(moneyKey))
        {
            UserProfile.doRead = false;
            UserProfile.user.userDataFileName = "Money";
            UserProfile.user.userData = Prefs.GetInt(moneyKey, 0).ToString(CultureInfo.InvariantCulture);
            Gpg!.SaveUpdateDataToCloud();
        }
        else
        {
            UserProfile.doRead = true;
            UserProfile.user.userDataFileName = "Money";
            Gpg!.SaveUpdateDataToCloud();
            Prefs.SetInt(moneyKey, Prefs.GetInt(moneyKey, 0));
        }
    }

    /// <summary>Mirrors the best score to the "HighScore" saved game, or takes it from there on a device that has none.</summary>
    public IEnumerator CheckForUpdateHighScore()
    {
        while (!ServicesReady) yield return null;
        if (!UserProfile.user.Exists()) yield break;
        if (Prefs.HasKey(HighScoreKey))
        {
            UserProfile.doRead = false;
            UserProfile.user.userDataFileName = "HighScore";
            UserProfile.user.userData = Prefs.GetInt(HighScoreKey, 0).ToString(CultureInfo.InvariantCulture);
            Gpg!.SaveUpdateDataToCloud();
        }
        else
        {
            UserProfile.doRead = true;
            UserProfile.user.userDataFileName = "HighScore";
            Gpg!.SaveUpdateDataToCloud();
            Prefs.SetInt(HighScoreKey, highScore);
        }
    }

    /// <summary>
    /// Both syncs, one after the other: the handshake fields describe one request, so the second starts only once
    /// the first one's last handler has run.
    /// </summary>
    IEnumerator SyncCloudSaves()
    {
        yield return StartCoroutine(CheckForUpdateCash());
        while (Gpg is { CloudRequestInFlight: true }) yield return null;
        yield return StartCoroutine(CheckForUpdateHighScore());
    }

    /// <summary>
    /// The high score read from the cloud becomes the best in memory. It is also stored when it beats the stored
    /// one: otherwise the next start would upload the smaller local value over it and the best would be lost.
    /// </summary>
    internal void ApplyCloudHighScore(int value)
    {
        highScore = value;
        if (value > Prefs.GetInt(HighScoreKey, 0)) Prefs.SetInt(HighScoreKey, value);
    }

    public void ShowLeaderBoardUI()
    {
        if (Gpg is { } gpg) gpg.ShowLeaderBoardUI();
        else Log.Info("[GPG LeaderBoard] No User Authenticated");
    }

    public void CancelLeaderBoardInfo() => SetActive(leaderBoardCanvas, false);

    void StartServicesSequences()
    {
        StartCoroutine(CheckForMaidenLeaderBoard());
        StartCoroutine(SyncCloudSaves());
    }
}
