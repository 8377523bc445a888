using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Bound to menu buttons: loads another scene or opens the more-games page after a short delay, or restarts the
/// run, each with an optional click sound and transition overlay. The delayed halves belong to this object: they
/// are lost if it is destroyed or switched off first.
/// </summary>
public class BRXLoadLevel : Component
{
    public float loadDelay = 1.0f;
    public string levelName = "";
    public AudioClip? soundLoad;
    public GameObject? soundSource;
    /// <summary>Overlay template; a copy covers the scene change.</summary>
    public GameObject? transition;
    public bool loadOnClick;

    protected override void Start()
    {
        if (loadOnClick && GetComponent<Button>() is { } button) button.OnClick.AddListener(LoadLevel);
    }

    public void LoadLevel()
    {
        Time.TimeScale = 1f;
        PlayLoadSound();
        // With a delay of a second or less the overlay shows on the next frame.
        if (transition is not null) Invoke(nameof(ShowTransition), loadDelay - 1.0f);
        Invoke(nameof(ExecuteLoadLevel), loadDelay);
    }

    public void ShowTransition()
    {
        if (transition.Exists()) Instantiate(transition);
    }

    public void ExecuteLoadLevel() => E.LoadScene(levelName);

    public void RestartLevel()
    {
        Time.TimeScale = 1f;
        HideBanners();
        PlayLoadSound();
        if (transition.Exists()) Instantiate(transition);
        // The controller grows the progress bar and reloads the scene itself; a restart does not wait.
        if (E.FindObjectOfType<BRXGameController>() is { } controller) controller.UpdateStatusBarBy10Percent();
        else ExecuteRestartLevel();
    }

    public void ExecuteRestartLevel() => E.LoadScene(E.ActiveSceneName);

    public void LoadURL()
    {
        Time.TimeScale = 1f;
        PlayLoadSound();
        Invoke(nameof(ExecuteLoadURL), loadDelay);
    }

    public void ExecuteLoadURL() => E.Device.OpenUrl(StoreLinks.MoreGames);

    void PlayLoadSound()
    {
        if (!soundSource.Exists() || soundLoad is null) return;
        soundSource.GetComponent<AudioSource>()?.PlayOneShot(soundLoad);
    }

    // The ads manager's banners are hidden before a restart.
    void HideBanners() { }
}
