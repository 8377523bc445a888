/*
 * Runs the loader inside the play scene and compares the car, police car and city slots before and
 * after it finishes. Play wires the real cache to a server's address, waits out the transfer and
 * the loader, and returns a snapshot taken before the scene's first step. Scripted puts a
 * hand-driven request in the cache's place, so a test can step through a download frame by frame.
 * Games and caches made by Play go through Own and are released by Dispose, while Scripted leaves
 * its game to the caller.
 */
using Brixel.Platform;
using Brixel.Scenes;
using Brixel.Tests.Platform.Content;
using Brixel.Tests.Platform.Storage;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Garage;

/// <summary>The content loader in the real play scene, fetching from a server on 127.0.0.1 through the real cache.</summary>
public sealed class AssetsLoaderTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        // The folder goes last because the caches in owned keep their files in it.
        foreach (var d in owned) d.Dispose();
        folder.Dispose();
    }

    T Own<T>(T d) where T : IDisposable
    {
        // Inserted at the front so that disposal runs newest first: Play's cache is released
        // before the game whose engine it was given.
        owned.Insert(0, d);
        return d;
    }

    /// <summary>What the scene held before the bundle could arrive.</summary>
    sealed record Before(GameObject?[] Cars, GameObject?[] Cops, GameObject?[] Cities);

    /// <summary>
    /// Copies the slots, not the objects in them: a loader writing into the same arrays leaves an
    /// earlier snapshot unchanged, and its references can still be compared with the new ones.
    /// </summary>
    static Before Snapshot(GameHarness g) => new(
        g.Controller.bRXShop!.items.Select(i => i.itemIcon).ToArray(),
        (GameObject?[])g.Spawner.spawnGroups[1].spawnObjects.Clone(),
        (GameObject?[])g.Spawner.spawnGroups[3].spawnObjects.Clone());

    static void NothingReplaced(GameHarness g, Before before)
    {
        var now = Snapshot(g);
        Assert.Equal(before.Cars, now.Cars);
        Assert.Equal(before.Cops, now.Cops);
        Assert.Equal(before.Cities, now.Cities);
    }

    /// <summary>The play scene with the real cache pointed at <paramref name="url"/>; the transfer is over when it returns.</summary>
    (GameHarness g, Before before, AssetsLoader loader) Play(string url, uint crc, Action<GameHarness>? beforeLoad = null, int cacheRoot = 0)
    {
        var g = Own(new GameHarness());
        // The one-second timeout lets the stalled-server test end well inside the twenty seconds
        // allowed for transfers below. cacheRoot picks the folder, so two games with the same
        // number share kept files.
        var cache = Own(new BundleCache(g.E, folder[$"cache{cacheRoot}"], ContentTypes.Create(), new BundleCacheOptions { Timeout = TimeSpan.FromSeconds(1) }));
        // The cache and the address are registered before the scene loads, so the loader finds
        // them when it starts.
        g.E.Services.Add<IAssetBundleCache>(cache);
        g.E.Services.Add(new ContentAddress(url, 1, crc));
        GameSetup.Register(g.E);
        g.Host.Load(GameSetup.FirstScene);
        // Runs before the snapshot, so what a test changes here counts as the scene's earlier
        // state.
        beforeLoad?.Invoke(g);
        var before = Snapshot(g);
        // One frame lets the loader ask for its bundle; without a request under way there would be
        // no transfer to wait for.
        g.Step();
        Assert.True(cache.WaitForTransfers(TimeSpan.FromSeconds(20)));
        var loader = g.E.FindObjectOfType<AssetsLoader>()!;
        // The transfer ending is not enough: the loader's routine needs further frames to store or
        // refuse the bundle.
        Assert.True(g.Host.StepUntil(() => !loader.IsRunning, 10));
        return (g, before, loader);
    }

    /// <summary>
    /// The loader's own "Error :" lines do not match either text, so tests of refused downloads can
    /// use this check too.
    /// </summary>
    static void NoFailures(GameHarness g) =>
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains("failed:") || l.Contains("Exception"));

    [Fact]
    public void A_good_bundle_replaces_every_car_police_car_and_city_patch_and_the_police_spawn_from_it()
    {
        var bundle = Shipped;
        using var server = LoopbackServer.Serving(bundle);
        var (g, before, loader) = Play(server.BaseUrl + "bundles/1/brixel-content.bundle", Crc(bundle));

        var now = Snapshot(g);
        for (int i = 0; i < 11; i++)
        {
            Assert.Equal("car" + i, now.Cars[i]!.Name);
            Assert.NotSame(before.Cars[i], now.Cars[i]);
            // The HoodLivery node tells a bundle car from the scene's own, as the open-garage test
            // near the end shows.
            Assert.NotNull(now.Cars[i]!.Find("Base/Chassis/HoodLivery"));
        }
        for (int i = 0; i < 10; i++) Assert.Equal("cop" + i, now.Cops[i]!.Name);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal("Mynewcity" + i, now.Cities[i]!.Name);
            Assert.Equal("Respawn", now.Cities[i]!.Tag);
        }
        Assert.Equal(1f, loader.loadingbar!.FillAmount);
        // The controller drives the bundle's car, not the one it took before the bundle arrived.
        Assert.Same(now.Cars[0], g.Controller.playerObject!.gameObject);

        // The order of the log: bundle name, its assets, then what was stored.
        var lines = g.Log.Lines;
        // The first car0 after the bundle's name opens its asset list. Searching on from at + 2
        // skips it and lands on the second car0, where the 25 stored names run in order: 11 cars,
        // 10 police cars, 4 patches.
        int at = lines.IndexOf("brixel-content");
        Assert.True(at >= 0);
        Assert.Equal("car0", lines[at + 1]);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => "car" + i).Concat(Enumerable.Range(0, 10).Select(i => "cop" + i))
            .Concat(Enumerable.Range(0, 4).Select(i => "Mynewcity" + i)), lines.Skip(lines.IndexOf("car0", at + 2)).Take(25));

        // A run: the spawner's police cars are copies of the bundle's.
        g.Spawner.spawnGroups[0].spawnObjects = [];
        g.Spawner.spawnGroups[2].spawnObjects = [];
        g.Controller.StartGame();
        g.Controller.StartGame();
        g.StepGameSeconds(8);
        var cops = g.E.FindObjectsOfType<BRXCar>().Where(c => c.isCop).ToList();
        Assert.NotEmpty(cops);
        Assert.All(cops, c => Assert.Matches(@"^cop\d\(Clone\)$", c.gameObject.Name));
        Assert.All(cops, c => Assert.NotNull(c.gameObject.Find("Base/Chassis/PushRailLow")));
        Assert.Equal("car0(Clone)", g.E.FindWithTag("Player")!.Name);
        NoFailures(g);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bundle_city_patches_are_built_by_a_city_run_one_at_its_first_copy_and_never_by_a_free_run(bool city)
    {
        var bundle = Shipped;
        using var server = LoopbackServer.Serving(bundle);
        var (g, _, _) = Play(server.BaseUrl + "bundles/1/brixel-content.bundle", Crc(bundle), g =>
        {
            // City mode is unlocked in both cases, so the free run differs from the city run by
            // EnableCityMode alone.
            g.Prefs.SetString("City", "Unlocked");
            g.Prefs.SetInt("tapInfo", 1);
        });
        var patches = Snapshot(g).Cities;
        Assert.All(patches, p => Assert.True(p!.IsDeferred));

        if (city) g.Controller.EnableCityMode();
        g.Controller.StartGame();
        g.Controller.StartGame();
        g.StepGameSeconds(3);
        if (!city)
        {
            Assert.All(patches, p => Assert.True(p!.IsDeferred));
            // The templates carry the Respawn tag too, yet the tag search finds none of them, so
            // what it returns in the other branch is placed copies.
            Assert.Empty(g.E.FindAllWithTag("Respawn"));
        }
        else
        {
            var placed = Assert.Single(g.E.FindAllWithTag("Respawn"));
            Assert.Equal("Mynewcity0(Clone)", placed.Name);
            Assert.NotNull(placed.GetComponent<CityPosition>());
            var renderers = new List<MeshRenderer>();
            placed.GetComponentsInChildren(renderers, includeInactive: true);
            Assert.True(renderers.Count > 100, $"{renderers.Count} renderers in the placed patch");
            Assert.False(patches[0]!.IsDeferred);
            // The others wait for their own turn, and the next one built then is the whole patch too.
            Assert.All(patches.Skip(1), p => Assert.True(p!.IsDeferred));
            var car = g.Controller.playerObject!;
            // Switched off first, so that the car's own component does not move it while the test
            // places it 131 units further along z than the patch.
            car.Enabled = false;
            car.gameObject.Position = placed.Position + new System.Numerics.Vector3(0, 0, 131);
            // The group takes its templates in turn, counting the turns it found a patch in place.
            Assert.True(g.Host.StepUntil(() => g.E.FindAllWithTag("Respawn").Exists(p => p.Name != "Mynewcity0(Clone)"), 3600));
            var next = g.E.FindAllWithTag("Respawn").Single(p => p.Name != "Mynewcity0(Clone)");
            Assert.NotNull(next.GetComponent<CityPosition>());
            // The digit follows the nine letters of Mynewcity: Mynewcity2(Clone) gives '2' - '0' =
            // 2.
            int index = next.Name["Mynewcity".Length] - '0';
            Assert.False(patches[index]!.IsDeferred);
            // One street material for all the patches, whichever read made it.
            Assert.Same(patches[0]!.Find("Streets")!.GetComponent<MeshRenderer>()!.SharedMaterials[0], next.Find("Streets")!.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
        }
        NoFailures(g);
    }

    [Fact]
    public void While_the_mode_choice_is_up_the_first_city_patch_is_built_and_the_others_wait()
    {
        var bundle = Shipped;
        using var server = LoopbackServer.Serving(bundle);
        var (g, _, _) = Play(server.BaseUrl + "bundles/1/brixel-content.bundle", Crc(bundle), g => g.Prefs.SetString("City", "Unlocked"));
        var patches = Snapshot(g).Cities;
        g.Controller.StartGame();
        // The read runs on a worker: frames go on until it is in (bounded, as the transfer above).
        Assert.True(SpinWait.SpinUntil(() =>
        {
            g.Step();
            return !patches[0]!.IsDeferred;
        }, TimeSpan.FromSeconds(20)));
        Assert.True(patches[0]!.ChildCount > 0);
        Assert.All(patches.Skip(1), p => Assert.True(p!.IsDeferred));
        Assert.Empty(g.E.FindAllWithTag("Respawn"));
        NoFailures(g);
    }

    [Theory]
    [InlineData(404, "404 Not Found")]
    [InlineData(500, "500 Internal Server Error")]
    public void An_http_error_logs_its_text_and_replaces_nothing(int status, string text)
    {
        using var server = LoopbackServer.Serving(Text("gone"), status);
        var (g, before, loader) = Play(server.BaseUrl + "b", 0);
        NothingReplaced(g, before);
        var error = Assert.Single(g.Log.Lines, l => l.Contains("Error :"));
        Assert.Contains(text, error);
        Assert.True(loader.loadingbar!.FillAmount < 1f);
        NoFailures(g);
    }

    /// <summary>
    /// Each row has a builder, run inside the test, for the body and the CRC it is announced with.
    /// Except in the first row, which flips one bit, the CRC is computed from the very body sent,
    /// so the checksum matches and the refusal must come from a later check. The zip bomb holds an
    /// entry of 20 &lt;&lt; 20 = 20,971,520 zero bytes.
    /// </summary>
    public static TheoryData<string, Func<(byte[] Body, uint Crc)>, string> Broken() => new()
    {
        { "a wrong CRC", () => (Shipped, Crc(Shipped) ^ 0x10), "Error : CRC mismatch" },
        { "a truncated file", () => { var b = Shipped[..(Shipped.Length / 3)]; return (b, Crc(b)); }, "Error : the bundle is not valid" },
        { "random bytes", () => { var b = new byte[5000]; new Random(3).NextBytes(b); return (b, Crc(b)); }, "Error : the bundle is not valid" },
        { "a zip bomb", () => { var b = Zip(("manifest.json", Manifest()), ("templates/T.json", new byte[20 << 20])); return (b, Crc(b)); }, "unpacks" },
        { "an entry path with ..", () => { var b = Zip(("manifest.json", Manifest()), ("../../home/x", Text("{}"))); return (b, Crc(b)); }, "leaves its folder" },
        { "an unknown component type", () => { var b = Edit(Shipped, "templates/cop3.json", s => s.Replace("\"BRXCar\"", "\"System.IO.File\"")); return (b, Crc(b)); },
            "'System.IO.File' is not allowed" },
        { "a missing cop7", () =>
            {
                // Both the manifest line and the template file go; removing just one would leave a
                // manifest that disagrees with the files, a different fault.
                var b = Zip(BundleWriter.ReadEntries(Edit(Shipped, "manifest.json", s => s.Replace("\"cop7\": \"templates/cop7.json\",", "")))
                    .Where(x => x.Path != "templates/cop7.json"));
                return (b, Crc(b));
            }, "lacks cop7" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_bundle_ends_with_one_clear_line_and_leaves_the_scene_as_it_was(string what, Func<(byte[] Body, uint Crc)> make, string line)
    {
        var (body, crc) = make();
        using var server = LoopbackServer.Serving(body);
        var (g, before, _) = Play(server.BaseUrl + "b", crc);
        NothingReplaced(g, before);
        Assert.Single(g.Log.Lines, l => l.Contains(line));
        // The expected text stands in exactly one line, and the game logs one refusal in total,
        // worded either as a failed download or as a bundle not used.
        Assert.Single(g.Log.Lines, l => l.Contains("Error :") || l.Contains("not used:"));
        // A refused download leaves no file in the cache folder. The row without cop7 is exempt,
        // as its manifest and files agree with each other.
        Assert.False(Directory.Exists(folder["cache0"]) && Directory.GetFiles(folder["cache0"]).Length > 0 && !what.Contains("cop7"));
        NoFailures(g);
    }

    [Fact]
    public void A_garage_with_ten_cars_takes_nothing_and_says_why()
    {
        using var server = LoopbackServer.Serving(Shipped);
        var (g, before, _) = Play(server.BaseUrl + "b", Crc(Shipped), g =>
        {
            var shop = g.Controller.bRXShop!;
            shop.items = shop.items[..10];
        });
        NothingReplaced(g, before);
        Assert.Single(g.Log.Lines, l => l.Contains("the garage has 10 cars, 11 are needed"));
        NoFailures(g);
    }

    [Fact]
    public void The_stored_bundle_ends_the_splash_before_its_animation_does_and_a_failure_leaves_that_to_the_animation()
    {
        using var good = LoopbackServer.Serving(Shipped);
        var (g, _, _) = Play(good.BaseUrl + "b", Crc(Shipped));
        // One flipped CRC bit makes this download fail. It gets cache folder 1, since folder 0
        // already holds the good copy under the same address and version.
        var (failed, _, _) = Play(good.BaseUrl + "b", Crc(Shipped) ^ 1, cacheRoot: 1);
        // Past the splash's shortest showing, before the end of its loading animation.
        double at = AnimationControllerMinimum + 0.1;
        g.Host.StepUntil(() => g.E.Time.RealTime >= at);
        failed.Host.StepUntil(() => failed.E.Time.RealTime >= at);
        Assert.False(g.Controller.splashCanvas!.Enabled);
        Assert.True(failed.Controller.splashCanvas!.Enabled);
        failed.Host.StepUntil(() => failed.E.Time.RealTime >= PlayScene.SplashLength + 0.1);
        Assert.False(failed.Controller.splashCanvas!.Enabled);
    }

    static readonly double AnimationControllerMinimum = new AnimationController().minimumShowTime;

    [Fact]
    public void A_second_start_with_the_same_version_uses_the_kept_copy()
    {
        using var server = LoopbackServer.Serving(Shipped);
        string url = server.BaseUrl + "bundles/1/brixel-content.bundle";
        var (first, _, _) = Play(url, Crc(Shipped));
        Assert.Equal("car3", Snapshot(first).Cars[3]!.Name);
        // The same cache folder, 0 by default, serves this second game, so the server's count
        // stays at one request.
        var (second, _, _) = Play(url, Crc(Shipped));
        Assert.Equal("car3", Snapshot(second).Cars[3]!.Name);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_stalled_server_ends_in_the_timeout_and_the_error_path()
    {
        // Never answers: the handler waits until its token is cancelled, and the one-second
        // timeout set in Play has to end the transfer.
        using var server = new LoopbackServer(async (ctx, token) => await Task.Delay(Timeout.Infinite, token));
        var (g, before, _) = Play(server.BaseUrl + "b", 0);
        NothingReplaced(g, before);
        Assert.Single(g.Log.Lines, l => l.Contains("Error : the transfer timed out"));
    }

    // ---------------- The routine's steps, with a scripted download ----------------

    sealed class ScriptedRequest : IBundleRequest
    {
        public bool IsDone { get; set; }
        public float Progress { get; set; }
        public bool IsNetworkError { get; set; }
        public bool IsHttpError { get; set; }
        public string? Error { get; set; }
        public AssetBundle? Bundle { get; set; }
        public bool FromCache => false;
        public int Disposed;
        public void Dispose() => Disposed++;
    }

    /// <summary>
    /// Records what the loader asked for and hands out the same request whatever the arguments, so
    /// a test can change its fields between frames.
    /// </summary>
    sealed class ScriptedCache : IAssetBundleCache
    {
        public bool Ready { get; set; } = true;
        public readonly ScriptedRequest Request = new();
        public readonly List<(string, uint, uint)> Calls = new();

        public IBundleRequest GetAssetBundle(string url, uint version, uint crc)
        {
            Calls.Add((url, version, crc));
            return Request;
        }
    }

    static (GameHarness g, ScriptedCache cache, AssetsLoader loader) Scripted()
    {
        var g = new GameHarness();
        // Starts not ready, so the loader waits until a test says otherwise. The address is
        // recorded by the scripted cache and never contacted.
        var cache = new ScriptedCache { Ready = false };
        g.E.Services.Add<IAssetBundleCache>(cache);
        g.E.Services.Add(new ContentAddress("http://127.0.0.1:9/b", 7, 0xABCu));
        g.LoadPlay();
        return (g, cache, g.E.FindObjectOfType<AssetsLoader>()!);
    }

    [Fact]
    public void The_bar_shows_the_progress_over_ninety_percent_and_the_routine_waits_for_the_cache()
    {
        var (g, cache, loader) = Scripted();
        using var _ = g;
        g.Step(5);
        Assert.Empty(cache.Calls);
        cache.Ready = true;
        g.Step();
        Assert.Equal([("http://127.0.0.1:9/b", 7u, 0xABCu)], cache.Calls);

        // The fill is progress / 0.9, capped at 1: 0.45 gives 0.5, 0.9 gives 1, and 1 would give
        // 1.11 but stays at 1. The last row shows the bar may also fall back to 0.
        foreach (var (progress, fill) in new[] { (0.45f, 0.5f), (0.9f, 1f), (1f, 1f), (0f, 0f) })
        {
            cache.Request.Progress = progress;
            g.Step();
            Assert.Equal(fill, loader.loadingbar!.FillAmount, 5);
        }
        Assert.Contains("0.5", g.Log.Lines);
        Assert.Equal(0, cache.Request.Disposed);

        // Lifts the bar from 0 to 0.5 again, so the later check can tell a bar left alone from one
        // reset or filled.
        cache.Request.Progress = 0.45f;
        g.Step();
        cache.Request.IsDone = true;
        cache.Request.IsNetworkError = true;
        cache.Request.Error = "Connection refused";
        g.Step(3);
        Assert.Single(g.Log.Lines, l => l == "Error : Connection refused");
        // The bar stays where it was; the request is released once.
        Assert.Equal(0.5f, loader.loadingbar!.FillAmount, 5);
        Assert.Equal(1, cache.Request.Disposed);
        Assert.False(loader.IsRunning);
    }

    [Fact]
    public void A_download_that_ends_with_neither_error_nor_bundle_is_an_error_not_a_crash()
    {
        var (g, cache, loader) = Scripted();
        using var _ = g;
        cache.Ready = true;
        // Done at once with Error and Bundle both null: neither error flag is set, so the missing
        // bundle itself must be noticed.
        cache.Request.IsDone = true;
        g.Step(3);
        Assert.Single(g.Log.Lines, l => l == "Error : the download ended without a bundle");
        Assert.False(loader.IsRunning);
        Assert.Equal(1, cache.Request.Disposed);
        NoFailures(g);
    }

    [Fact]
    public void An_open_garage_shows_the_bundle_car_once_it_arrives()
    {
        var (g, cache, _) = Scripted();
        using var _ = g;
        cache.Ready = true;
        var shop = g.Controller.bRXShop!;
        shop.gameObject.SetActive(true);
        g.Step(2);
        Assert.Null(shop.currentIcon!.Find("Base/Chassis/HoodLivery"));
        // Loaded into the same engine as the scene, and set before IsDone, because the routine
        // takes the bundle once the request is done.
        cache.Request.Bundle = AssetBundle.Load(g.E, Shipped, ContentTypes.Create());
        cache.Request.IsDone = true;
        g.Step(2);
        Assert.NotNull(shop.currentIcon!.Find("Base/Chassis/HoodLivery"));
    }

    [Fact]
    public void A_scene_load_during_the_download_releases_the_request()
    {
        var (g, cache, _) = Scripted();
        using var _ = g;
        cache.Ready = true;
        // Two frames let the loader make its request; a scene load before that would have nothing
        // to release.
        g.Step(2);
        g.E.LoadScene(GameSetup.FirstScene);
        g.Step(2);
        Assert.True(cache.Request.Disposed >= 1);
    }
}
