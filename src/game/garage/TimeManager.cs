using System.Globalization;
using Brixel;
using Brixel.Platform;

/// <summary>
/// The minutes-and-seconds countdown the menu shows while the free-cash reward cools down. It ticks on game time, so a
/// paused game pauses it; when it reaches zero the free-cash button comes back.
/// </summary>
public sealed class TimeManager : Component
{
    /// <summary>The last created one; it belongs to its scene.</summary>
    public static TimeManager? Instance;

    public float missionTimer;
    public Text? timerText;
    public bool isStop = true;

    protected override void Awake() => Instance = this;

    /// <summary>Counts <paramref name="seconds"/> down, one tick a second; the text changes from the first tick on.</summary>
    public void StartMissionTimer(int seconds)
    {
        isStop = false;
        missionTimer = seconds;
        // One countdown at a time: a second start replaces the first instead of ticking twice as fast.
        CancelInvoke(nameof(CountDownTimer));
        InvokeRepeating(nameof(CountDownTimer), 1f, 1f);
    }

    public void CountDownTimer()
    {
        if (isStop) return;
        if (missionTimer > 0f)
        {
            missionTimer -= 1f;
            int minutes = (int)MathF.Floor(missionTimer / 60f);
            int seconds = (int)MathF.Floor(missionTimer % 60f);
            if (timerText.Exists())
                timerText.Value = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
            return;
        }
        if (timerText.Exists()) timerText.gameObject.SetActive(false);
        if (E.FindObjectOfType<BRXGameController>() is { } gc)
        {
            if (gc.freeAdText.Exists()) gc.freeAdText.gameObject.SetActive(true);
            if (gc.cashRewardButton.Exists()) gc.cashRewardButton.Interactable = true;
        }
        isStop = true;
        ResetTimer();
    }

    public void ResetTimer()
    {
        isStop = true;
        if (timerText.Exists())
        {
            timerText.Color = Color.White;
            timerText.Value = "";
        }
        CancelInvoke();
    }

    public void AddMoreTime(int moreTime) => missionTimer += moreTime;
}
