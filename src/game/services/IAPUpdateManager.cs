using System.Collections;
using Brixel.Platform;

/// <summary>Asks the store once, as its scene starts, whether a newer version exists, and starts its immediate update.</summary>
public sealed class IAPUpdateManager : Component
{
    IAppStore? appUpdateManager;

    protected override void Start()
    {
        appUpdateManager = LocalAppStore.For(E);
        StartCoroutine(CheckForUpdate());
    }

    IEnumerator CheckForUpdate()
    {
        var request = appUpdateManager!.GetAppUpdateInfo();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != 0 || request.Result is null) yield break;
        StartCoroutine(StartImmediateUpdate(request.Result, new AppUpdateOptions(AllowAssetPackDeletion: false)));
    }

    IEnumerator StartImmediateUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        var start = appUpdateManager!.StartUpdate(info, options);
        yield return Wait.Until(() => start.IsDone);
    }
}
