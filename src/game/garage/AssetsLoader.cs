using System.Collections;
using System.Globalization;
using Brixel;
using Brixel.Platform;
using Brixel.Types;

/// <summary>
/// Fetches the content bundle when the play scene starts and puts its cars into the garage and its police cars and
/// city patches into the spawner, in place of the scene's own templates. A loading bar shows the transfer. A failed
/// download, or a bundle that lacks a template or finds too few slots, replaces nothing.
/// </summary>
public class AssetsLoader : Component
{
    public string BundleURL = "";
    public Image? loadingbar;
    public uint version;
    public uint CRC;
    public BRXShop? bRXShop;
    public BRXSpawnAroundObject? spawnAroundObject;

    public const int CarCount = 11;
    public const int CopCount = 10;
    public const int CityCount = 4;
    /// <summary>The city patches' asset names: this stem and the index.</summary>
    public const string CityStem = "Mynewcity";
    const int CopGroup = 1;
    const int CityGroup = 3;

    IBundleRequest? request;

    /// <summary>From the start of the routine until it has stored the bundle or given up.</summary>
    public bool IsRunning { get; private set; }

    protected override void Start()
    {
        IsRunning = true;
        StartCoroutine(DownloadAndCache());
    }

    // A scene load ends the routine without running its last steps; the request is released here then.
    protected override void OnDestroy() => Release();

    void Release()
    {
        request?.Dispose();
        request = null;
    }

    public IEnumerator DownloadAndCache()
    {
        IAssetBundleCache? cache;
        while ((cache = E.Services.Get<IAssetBundleCache>()) is null || !cache.Ready) yield return null;

        request = cache.GetAssetBundle(BundleURL, version, CRC);
        var r = request;
        try
        {
            while (!r.IsDone)
            {
                float fill = Math.Clamp(r.Progress / 0.9f, 0f, 1f);
                if (loadingbar.Exists()) loadingbar.FillAmount = fill;
                Log.Info(fill.ToString(CultureInfo.InvariantCulture));
                yield return null;
            }
            // A request that ends with neither an error nor a bundle is a failure too, not a crash.
            if (r.IsNetworkError || r.IsHttpError || r.Bundle is null)
            {
                Log.Info("Error : " + (r.Error ?? "the download ended without a bundle"));
                yield break;
            }
            var bundle = r.Bundle;
            Log.Info(bundle.Name);
            if (loadingbar.Exists()) loadingbar.FillAmount = 1f;
            foreach (var asset in bundle.GetAllAssetNames()) Log.Info(asset);

            // All or nothing: a garage and a spawner half from the bundle and half from the scene would mix two sets.
            var problem = WhyNotStorable(bundle);
            if (problem is not null)
            {
                Log.Info($"content bundle '{bundle.Name}' not used: {problem}; the scene's own cars, police cars and city patches stay");
                bundle.Unload(true);
                yield break;
            }
            StoreLoadedCars(bundle);
            StoreLoadedCops(bundle);
            StoreLoadedCityPatches(bundle);
            bundle.Unload(false);
        }
        finally
        {
            if (ReferenceEquals(request, r)) Release();
            else r.Dispose();
            IsRunning = false;
        }
    }

    /// <summary>What keeps the bundle from filling every destination, or null when it can.</summary>
    string? WhyNotStorable(AssetBundle bundle)
    {
        var missing = new List<string>();
        void Need(string stem, int count)
        {
            for (int i = 0; i < count; i++)
                if (!bundle.LoadAsset(stem + i).Exists()) missing.Add(stem + i);
        }
        Need("car", CarCount);
        Need("cop", CopCount);
        Need(CityStem, CityCount);
        if (missing.Count > 0) return "it lacks " + string.Join(", ", missing);
        int items = bRXShop.Exists() ? bRXShop.items?.Length ?? 0 : 0;
        if (items < CarCount) return $"the garage has {items} cars, {CarCount} are needed";
        int cops = Slots(CopGroup), cities = Slots(CityGroup);
        if (cops < CopCount) return $"spawn group {CopGroup} has {cops} slots, {CopCount} are needed";
        if (cities < CityCount) return $"spawn group {CityGroup} has {cities} slots, {CityCount} are needed";
        return null;
    }

    int Slots(int group) =>
        spawnAroundObject.Exists() && spawnAroundObject.spawnGroups is { } groups && group < groups.Length && groups[group] is { } g
            ? g.spawnObjects?.Length ?? 0 : 0;

    public void StoreLoadedCars(AssetBundle bundle)
    {
        var items = bRXShop.Exists() ? bRXShop.items ?? [] : [];
        var controller = E.FindObjectOfType<BRXGameController>();
        for (int i = 0; i < CarCount && i < items.Length; i++)
        {
            var car = bundle.LoadAsset("car" + i);
            if (!car.Exists()) continue;
            var old = (items[i] ??= new ShopItem()).itemIcon;
            items[i].itemIcon = car.Root;
            Log.Info(car.Root.Name);
            // The controller took the garage's car before the bundle arrived: it drives the new one instead.
            if (controller.Exists() && old.Exists() && controller.playerObject.Exists() && ReferenceEquals(controller.playerObject.gameObject, old))
                controller.playerObject = car.Root.GetComponent<BRXCar>();
        }
        // An open garage shows the new look of the car on its turntable at once.
        if (bRXShop.Exists() && bRXShop.IsActiveAndEnabled) bRXShop.ChangeItem(0);
    }

    public void StoreLoadedCops(AssetBundle bundle) => StoreInGroup(bundle, "cop", CopCount, CopGroup);

    public void StoreLoadedCityPatches(AssetBundle bundle)
    {
        StoreInGroup(bundle, CityStem, CityCount, CityGroup);
        EndLoadingScreen();
    }

    void StoreInGroup(AssetBundle bundle, string stem, int count, int group)
    {
        var slots = spawnAroundObject.Exists() && spawnAroundObject.spawnGroups is { } groups && group < groups.Length ? groups[group]?.spawnObjects : null;
        if (slots is null) return;
        for (int i = 0; i < count && i < slots.Length; i++)
        {
            var t = bundle.LoadAsset(stem + i);
            if (!t.Exists()) continue;
            slots[i] = t.Root;
            Log.Info(t.Root.Name);
        }
    }

    /// <summary>Tells the splash that loading is over (the splash's own animation does the same when nothing arrives).</summary>
    void EndLoadingScreen()
    {
        var splash = E.FindObjectOfType<AnimationController>();
        if (splash.Exists()) splash.OnLoadingAnimComplete();
    }
}
