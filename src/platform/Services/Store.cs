namespace Brixel.Platform;

/// <summary>A store request a timed sequence waits for: done once, with an error code or a result.</summary>
public sealed class StoreOperation<T>
{
    public bool IsDone { get; private set; }
    /// <summary>0 for none; see <see cref="ReviewErrorCode"/> for the review flow.</summary>
    public int Error { get; private set; }
    public T? Result { get; private set; }

    public void Complete(T? result, int error = 0)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
    }
}

public static class ReviewErrorCode
{
    public const int NoError = 0;
    public const int ErrorRequestingFlow = 1;
    public const int ErrorLaunchingFlow = 2;
    public const int PlayStoreNotFound = 3;
}

public sealed record ReviewInfo(DateTime RequestedAt);

/// <summary>What the store knows of a newer version; <see cref="Available"/> false when this is the newest.</summary>
public sealed record AppUpdateInfo(bool Available, string CurrentVersion, string? LatestVersion);

public sealed record AppUpdateOptions(bool AllowAssetPackDeletion);

/// <summary>The app store's in-app review and update flows.</summary>
public interface IAppStore
{
    StoreOperation<ReviewInfo> RequestReviewFlow();
    StoreOperation<bool> LaunchReviewFlow(ReviewInfo info);
    /// <summary>Error 0 and a result on success; any other error when the query failed.</summary>
    StoreOperation<AppUpdateInfo> GetAppUpdateInfo();
    StoreOperation<bool> StartUpdate(AppUpdateInfo info, AppUpdateOptions options);
}
