/*
 * Compares the bundle file in the repository with the content definitions, with the checksum the
 * game expects, and with the scene's own cars and city patches. The file is read once into a
 * static array that the tests share. One test compares it entry by entry, another loads it into a
 * running play scene and inspects its assets, and the last checks the address under which the game
 * looks for it.
 */
using Brixel.Content;
using Brixel.Platform;
using Brixel.Scenes;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Garage;

/// <summary>The bundle committed under content/ is what the content tool makes, and the game expects its checksum.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Walks up from the test output folder until a folder holds Brixel.slnx and joins the relative
    /// path to it. The result is not checked for existence; only a missing root throws here.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brixel.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("the repository root is not above the test output");
    }

    /// <summary>
    /// This runs when the class is initialised, so a missing bundle fails all tests of the class
    /// and not just one.
    /// </summary>
    static readonly byte[] Committed = File.ReadAllBytes(RepoFile("content/" + ContentAddress.FileName));

    [Fact]
    public void The_committed_bundle_holds_what_the_content_definitions_make()
    {
        // Entry by entry, so a different zip compressor on another machine does not matter.
        var made = ContentSet.Entries();
        var committed = BundleWriter.ReadEntries(Committed);
        // Comparing the path lists first also proves equal counts. Zip stops at the shorter
        // sequence, so a missing entry at the end would otherwise go unnoticed.
        Assert.Equal(made.Select(x => x.Path), committed.Select(x => x.Path));
        foreach (var ((path, a), (_, b)) in made.Zip(committed))
            Assert.True(a.AsSpan().SequenceEqual(b), $"{path} differs: run dotnet run --project tools/ContentBundler");
        // The checksum covers the file as committed, compression included, so it can change even
        // when the entries stay the same.
        Assert.Equal(ContentAddress.BundleCrc, Crc(Committed));
    }

    [Fact]
    public void The_bundle_cars_have_every_part_the_car_component_drives_and_more_than_the_scene_own()
    {
        using var g = new GameHarness().LoadPlay();
        var bundle = AssetBundle.Load(g.E, Committed, ContentTypes.Create());
        // The scene's own cars serve as the yardstick, matched to the bundle's cars by index.
        var scene = g.Controller.bRXShop!.items.Select(i => i.itemIcon!).ToArray();
        for (int i = 0; i < 11; i++)
        {
            var t = bundle.LoadAsset("car" + i)!;
            var car = t.GetComponent<BRXCar>()!;
            Assert.False(car.isCop);
            Assert.Same(t.Find("Base/Chassis"), car.chassis);
            Assert.Equal(4, car.wheels.Length);
            // Each wheel must belong to this car's own template; a reference into another car
            // would turn the wrong wheels.
            Assert.All(car.wheels, w => Assert.True(w.IsChildOf(t)));
            Assert.NotNull(car.tireSmoke);
            Assert.NotNull(t.Find("HealthBar/Empty/Full")!.GetComponent<Image>());
            Assert.Equal("Front", t.GetChild(1).Name);
            Assert.True(t.GetComponent<Animator>()!.HasState("Skid"));
            Assert.NotNull(car.deathEffect!.GetComponent<BRXRemoveAfterTime>());
            // The same car to drive, with more to look at.
            var own = scene[i].GetComponent<BRXCar>()!;
            // Stats must match exactly, so that swapping in a bundle car changes its looks but not
            // how it drives.
            Assert.Equal((own.speed, own.rotateSpeed, own.health, own.damage), (car.speed, car.rotateSpeed, car.health, car.damage));
            Assert.True(Renderers(t) > Renderers(scene[i]) + 20, $"car{i} is not richer than the scene's own");
        }
        for (int i = 0; i < 10; i++)
        {
            var t = bundle.LoadAsset("cop" + i)!;
            Assert.True(t.GetComponent<BRXCar>()!.isCop);
            Assert.True(All<PoliceLightBar>(t).Count >= 3);
            Assert.NotNull(t.GetComponent<MinimapMarker>());
        }
        // The scene's city patches come from the fourth spawn group and are matched to the
        // bundle's Mynewcity patches by index.
        var ownPatches = g.Spawner.spawnGroups[3].spawnObjects;
        for (int i = 0; i < 4; i++)
        {
            var t = bundle.LoadAsset("Mynewcity" + i)!;
            Assert.Equal("Respawn", t.Tag);
            // Built on its first copy: the parts are looked at here without one.
            t.EnsureBuilt();
            Assert.NotNull(t.GetComponent<CityPosition>());
            // The number of city blocks must stay the same, while the renderer count has to exceed
            // the scene's own by more than 100.
            Assert.Equal(All<CityBlock>(ownPatches[i]!).Count, All<CityBlock>(t).Count);
            Assert.True(Renderers(t) > Renderers(ownPatches[i]!) + 100, $"Mynewcity{i} is not richer than the scene's own");
        }
    }

    /// <summary>
    /// Inactive children are included, so parts that start switched off count as well.
    /// </summary>
    static List<T> All<T>(GameObject t) where T : class
    {
        var list = new List<T>();
        t.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    static int Renderers(GameObject t) => All<MeshRenderer>(t).Count;

    [Fact]
    public void The_game_ships_the_bundle_next_to_itself_as_a_file_address()
    {
        var shipped = ContentAddress.Shipped;
        Assert.StartsWith("file://", shipped.Url);
        // The address must use forward slashes, also on Windows, where a plain file path would
        // have backslashes.
        Assert.EndsWith("/content/" + ContentAddress.FileName, shipped.Url);
        Assert.Equal(ContentAddress.BundleCrc, shipped.Crc);
    }
}
