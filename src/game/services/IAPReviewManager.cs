/*
 * Runs the store's two-step rating flow as a coroutine: it requests a ReviewInfo, polls until that
 * operation is done, then launches the dialog with it and polls again, so the game keeps running
 * while the store answers.
 */
using System.Collections;
using Brixel.Platform;

/// <summary>Asks the store for its rating dialog inside the game; the rate-us prompt decides when.</summary>
public sealed class IAPReviewManager : Component
{
    IAppStore? reviewManager;
    ReviewInfo? _playReviewInfo;
    public static IAPReviewManager? Instance;

    internal ReviewInfo? PendingReviewInfo => _playReviewInfo;

    protected override void Awake() => Instance = this;

    public void ShowInAppReview() => StartCoroutine(RequestReview());

    public void DisplayInAppReview() => StartCoroutine(RequestReview());

    IEnumerator RequestReview()
    {
        reviewManager = LocalAppStore.For(E);
        var request = reviewManager.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        // An error or a missing result ends the coroutine quietly, so no dialog is launched.
        if (request.Error != ReviewErrorCode.NoError || request.Result is null) yield break;
        _playReviewInfo = request.Result;
        var launch = reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return Wait.Until(() => launch.IsDone);
        _playReviewInfo = null;
    }
}
