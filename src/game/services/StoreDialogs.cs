/*
 * Each screen is a panel switched on and off, and a missing panel, star or text is skipped.
 * ShowReview keeps the caller's callback, Choose records and paints the stars, and Submit or
 * NotNow ends in CloseReview, which hands the rating back; 0 means none was given.
 */
using Brixel.Platform;

/// <summary>The store's screens as the game draws them: the five-star rating dialog and the blocking update screen.</summary>
public sealed class StoreDialogs : Component
{
    public GameObject? reviewPanel;
    public Image[] stars = [];
    public Color starOn = Color.Rgb(255, 206, 64);
    public Color starOff = Color.Rgb(84, 96, 132);
    public GameObject? updatePanel;
    public Text? updateText;

    Action<int>? reviewDone;
    int chosen;

    public static StoreDialogs? Current(Engine e) => e.FindObjectOfType<StoreDialogs>();

    public bool ReviewShown => reviewPanel.Exists() && reviewPanel.ActiveSelf;
    public bool UpdateShown => updatePanel.Exists() && updatePanel.ActiveSelf;

    public void ShowReview(Action<int> done)
    {
        // A second request while one shows closes the first without a rating.
        reviewDone?.Invoke(0);
        reviewDone = done;
        Choose(0);
        if (reviewPanel.Exists()) reviewPanel.SetActive(true);
    }

    public void Choose(int count)
    {
        // With five stars, Choose(7) keeps 5 and Choose(3) lights indexes 0 to 2.
        chosen = Math.Clamp(count, 0, stars.Length);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i].Exists()) stars[i].Color = i < chosen ? starOn : starOff;
    }

    public void Submit() => CloseReview(chosen);

    public void NotNow() => CloseReview(0);

    void CloseReview(int rating)
    {
        if (reviewPanel.Exists()) reviewPanel.SetActive(false);
        // The field is emptied before the call, so a callback that opens the dialog again keeps
        // its new callback and this one is not called twice.
        var done = reviewDone;
        reviewDone = null;
        done?.Invoke(rating);
    }

    public void ShowUpdate(string current, string latest)
    {
        if (updateText.Exists())
            updateText.Value = $"Version {latest} is out (you have {current}).\nInstall it to keep playing.";
        if (updatePanel.Exists()) updatePanel.SetActive(true);
    }

    public void QuitForUpdate() => E.Quit();
}
