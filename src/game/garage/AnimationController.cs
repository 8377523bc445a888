using Brixel.Platform;

/// <summary>
/// On the splash's loading animation: its end (and the content loader, once done) ends the splash. A report that
/// comes before the splash has been up for <see cref="minimumShowTime"/> seconds of real time waits for it, so a
/// loader that finishes at once does not flash the splash by unseen.
/// </summary>
public class AnimationController : Component
{
    public float minimumShowTime = 1.5f;

    double shownAt;
    bool pending;

    protected override void Start() => shownAt = Time.RealTime;

    public void OnLoadingAnimComplete()
    {
        if (Time.RealTime - shownAt + 1e-6 < minimumShowTime)
        {
            pending = true;
            return;
        }
        EndSplash();
    }

    protected override void Update()
    {
        if (pending && Time.RealTime - shownAt + 1e-6 >= minimumShowTime) EndSplash();
    }

    /// <summary>Ends the splash now, whatever its time (a reload of the scene).</summary>
    public void EndSplash()
    {
        pending = false;
        var controller = Engine is { } e ? e.FindObjectOfType<Brixel.BRXGameController>() : null;
        if (controller is null)
        {
            Log.Info("loading animation ended, but the scene has no game controller");
            return;
        }
        controller.DeactiveSplashCanvas();
    }
}
