/*
 * Overwrites a few bytes inside one entry of the shipped bundle, packs the entries again and
 * checks that a loader fills 25 destinations or none. Replaced does the loading: it turns the file
 * into a bundle or an error text, serves that through OneShot and Done as a finished download, and
 * counts the destinations that no longer hold the placeholder. The undamaged case anchors the
 * number.
 */
using Brixel.Platform;
using Brixel.Types;
using CsCheck;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Garage;

/// <summary>Damaged copies of the shipped bundle, handed to the loader: every destination is replaced, or none is.</summary>
public class AssetsLoaderFuzzTests
{
    static readonly List<(string Path, byte[] Bytes)> Entries = BundleWriter.ReadEntries(Shipped);

    /// <summary>
    /// Finished from the start: a null error means success, and any text counts as a network error,
    /// never an HTTP one.
    /// </summary>
    sealed class Done(AssetBundle? bundle, string? error) : IBundleRequest
    {
        public bool IsDone => true;
        public float Progress => 1f;
        public bool IsNetworkError => error is not null;
        public bool IsHttpError => false;
        public string? Error => error;
        public AssetBundle? Bundle => bundle;
        public bool FromCache => false;
        public void Dispose() { }
    }

    sealed class OneShot(IBundleRequest r) : IAssetBundleCache
    {
        public bool Ready => true;
        public IBundleRequest GetAssetBundle(string url, uint version, uint crc) => r;
    }

    /// <summary>Loads the file as the cache would (refusal is a network error), then lets a loader store it.</summary>
    static int Replaced(byte[] file)
    {
        using var host = TestServices.Host();
        var e = host.Engine;
        AssetBundle? bundle = null;
        string? error = null;
        // Catches the format refusal alone, so another exception type thrown by the load escapes
        // and fails the test.
        try { bundle = AssetBundle.Load(e, file, ContentTypes.Create()); }
        catch (BundleFormatException ex) { error = ex.Message; }
        e.Services.Add<IAssetBundleCache>(new OneShot(new Done(bundle, error)));

        // The destinations sit on an object that stays switched off: only the loader runs.
        var holder = e.CreateObject("Holder");
        holder.SetActive(false);
        var shop = holder.AddComponent<BRXShop>();
        var placeholder = e.CreateTemplate("placeholder");
        shop.items = Enumerable.Range(0, 11).Select(_ => new ShopItem { itemIcon = placeholder }).ToArray();
        var spawner = holder.AddComponent<BRXSpawnAroundObject>();
        spawner.spawnGroups = Enumerable.Range(0, 4).Select(_ => new BRXSpawnAroundObject.SpawnGroup { spawnObjects = Enumerable.Repeat<GameObject?>(placeholder, 10).ToArray() }).ToArray();
        var loader = e.CreateObject("Loader").AddComponent<AssetsLoader>();
        loader.bRXShop = shop;
        loader.spawnAroundObject = spawner;
        host.Step(3);
        Assert.False(loader.IsRunning);

        // Icons 11, group 1 with 10 and the first four slots of group 3 make 25; an untouched slot
        // still holds the same placeholder instance.
        int n = shop.items.Count(i => !ReferenceEquals(i.itemIcon, placeholder))
            + spawner.spawnGroups[1].spawnObjects.Count(o => !ReferenceEquals(o, placeholder))
            + spawner.spawnGroups[3].spawnObjects.Take(4).Count(o => !ReferenceEquals(o, placeholder));
        return n;
    }

    [Fact]
    public void The_undamaged_bundle_fills_all_twenty_five_destinations() => Assert.Equal(25, Replaced(Shipped));

    [Fact]
    public void A_damaged_bundle_fills_all_destinations_or_none()
    {
        Gen.Select(Gen.Int[0, Entries.Count - 1], Gen.Int[0, int.MaxValue], Gen.Int[1, 16], Gen.Byte)
            .Sample((entry, at, length, value) =>
            {
                var damaged = Entries.Select((x, i) =>
                {
                    // An empty entry stays as it is, since at % 0 would throw.
                    if (i != entry || x.Bytes.Length == 0) return x;
                    // Entries is shared by the sampling threads, so the bytes are copied before
                    // they are overwritten.
                    var b = (byte[])x.Bytes.Clone();
                    int p = at % b.Length;
                    // The run stops at the entry's end: with 10 bytes, at 28 and length 5, p is 8
                    // and two bytes change.
                    for (int k = 0; k < length && p + k < b.Length; k++) b[p + k] = (byte)(value + k);
                    return (x.Path, b);
                });
                int n = Replaced(Zip(damaged));
                Assert.True(n is 0 or 25, $"{n} of 25 destinations replaced");
            }, iter: 80, threads: 2);
    }
}
