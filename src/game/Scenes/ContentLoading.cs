using System.Numerics;
using Brixel.Platform;
using Brixel.Types;
using static Brixel.Platform.UiBuilder;
using static Brixel.Scenes.MenuStyle;

namespace Brixel.Scenes;

/// <summary>Where the content bundle comes from: an address, its version and the CRC-32 of the file.</summary>
public sealed record ContentAddress(string Url, uint Version, uint Crc)
{
    /// <summary>The bundle built by the content tool, shipped next to the game and fetched through the same cached download.</summary>
    public const string FileName = "brixel-content.bundle";
    public const uint BundleVersion = 1;
    /// <summary>CRC-32 of content/brixel-content.bundle; the content tool prints it (a test keeps the two in step).</summary>
    public const uint BundleCrc = 0xCDE82951u;

    public static ContentAddress Shipped => new(new Uri(Path.Combine(AppContext.BaseDirectory, "content", FileName)).AbsoluteUri, BundleVersion, BundleCrc);
}

/// <summary>The content loader of the play scene and its download bar.</summary>
public static class ContentLoading
{
    public static AssetsLoader Add(Engine e, BRXShop shop, BRXSpawnAroundObject spawner)
    {
        // A start option may point the game at another address (a server of ours).
        var address = e.Services.Get<ContentAddress>() ?? ContentAddress.Shipped;

        // Above the splash, so its real progress shows while the splash plays.
        var canvas = Canvas(e, null, "DownloadCanvas", 96);
        var strip = Panel(e, canvas, "Strip", Bottom, new(0, -14), new(420, 40), Card, 0.5f).gameObject;
        Label(e, strip, "Caption", Left, new(18, 0), new(110, 30), "NEW CARS", 18f, Gold, TextAlign.Left);
        Panel(e, strip, "BarBack", Left, new(130, 0), new(270, 14), Color.Rgb(12, 16, 30), 0.5f);
        var bar = Panel(e, strip, "Bar", Left, new(130, 0), new(270, 14), Go, 0.5f);
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        var loaderObj = e.CreateObject("AssetsLoader");
        var loader = loaderObj.AddComponent<AssetsLoader>();
        loader.BundleURL = address.Url;
        loader.version = address.Version;
        loader.CRC = address.Crc;
        loader.loadingbar = bar;
        loader.bRXShop = shop;
        loader.spawnAroundObject = spawner;

        var hider = canvas.AddComponent<DownloadBarHider>();
        hider.loader = loader;
        return loader;
    }
}

/// <summary>Takes the download bar away shortly after the loader has finished, whatever the outcome.</summary>
public sealed class DownloadBarHider : Component
{
    public AssetsLoader? loader;
    public float linger = 0.8f;
    float shownFor;

    protected override void Update()
    {
        if (loader.Exists() && loader.IsRunning) return;
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= linger) gameObject.SetActive(false);
    }
}
