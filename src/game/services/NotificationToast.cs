using Brixel.Platform;

/// <summary>A reminder shown inside the game when the desktop has no notification service: a card that slides away.</summary>
public sealed class NotificationToast : Component
{
    public GameObject? panel;
    public Text? titleText;
    public Text? bodyText;
    /// <summary>Seconds of real time a reminder stays.</summary>
    public float showFor = 5f;
    double hideAt;

    public static NotificationToast? Current(Engine e) => e.FindObjectOfType<NotificationToast>();

    public bool Showing => panel.Exists() && panel.ActiveSelf;

    public void Show(string title, string text)
    {
        if (titleText.Exists()) titleText.Value = title;
        if (bodyText.Exists()) bodyText.Value = text;
        if (panel.Exists()) panel.SetActive(true);
        hideAt = Time.RealTime + showFor;
    }

    protected override void Update()
    {
        if (Showing && Time.RealTime >= hideAt) panel!.SetActive(false);
    }
}
