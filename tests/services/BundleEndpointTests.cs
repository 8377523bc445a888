/*
 * Asks a running services server for bundle files over HTTP and checks what it serves and what it
 * answers with not found. Serve() writes a small bundle into a temporary folder under version 3,
 * starts the server on that folder and hands back a plain HTTP client for relative paths. The last
 * test takes the game's route instead, loading the server's own bundle through BundleCache. Each
 * test disposes its server, and Dispose removes the temporary folder.
 */
using System.Net;
using System.Net.Http.Headers;
using Brixel.Platform;
using Brixel.Scenes;
using Brixel.Tests.Platform.Storage;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Services;

/// <summary>The services server's bundle files, on 127.0.0.1.</summary>
public sealed class BundleEndpointTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The caller owns the returned world and must dispose it; the body is returned so that answers
    /// can be compared byte for byte.
    /// </summary>
    async Task<(ServicesWorld world, HttpClient http, byte[] body)> Serve()
    {
        var body = Small();
        var world = await ServicesWorld.Start(ServiceKind.Server, "--bundles", BundleFolder(body));
        return (world, world.Raw(), body);
    }

    /// <summary>
    /// Lays out version folder, then file name, the same order as in the URL
    /// bundles/3/content.bundle.
    /// </summary>
    string BundleFolder(byte[] body)
    {
        var dir = folder["bundles"];
        Directory.CreateDirectory(Path.Combine(dir, "3"));
        File.WriteAllBytes(Path.Combine(dir, "3", "content.bundle"), body);
        // A marker file beside the version folders, whose text must not turn up in an answer.
        File.WriteAllBytes(Path.Combine(dir, "secret.txt"), Text("not for the game"));
        return dir;
    }

    [Fact]
    public async Task A_bundle_is_served_with_its_length_and_answers_a_repeated_ask_with_not_modified()
    {
        var (world, http, body) = await Serve();
        await using var _ = world;
        var r = await http.GetAsync("bundles/3/content.bundle");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(body.Length, r.Content.Headers.ContentLength);
        Assert.Equal(body, await r.Content.ReadAsByteArrayAsync());
        // Both validators come from the server's first answer and are sent back unchanged below,
        // as a caching client would do.
        var tag = r.Headers.ETag!;
        var modified = r.Content.Headers.LastModified!.Value;

        var byTag = new HttpRequestMessage(HttpMethod.Get, "bundles/3/content.bundle");
        byTag.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(byTag)).StatusCode);
        var byDate = new HttpRequestMessage(HttpMethod.Get, "bundles/3/content.bundle");
        byDate.Headers.IfModifiedSince = modified;
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(byDate)).StatusCode);
        var stale = new HttpRequestMessage(HttpMethod.Get, "bundles/3/content.bundle");
        // A tag that does not match must bring the full file again; otherwise a client holding an
        // old bundle would keep it.
        stale.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"other\""));
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(stale)).StatusCode);

        // HEAD must announce the same length as GET, so a client can learn the size without the
        // transfer.
        var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "bundles/3/content.bundle"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The cases cover a missing file, a version that has no folder, a folder name that is no
    /// number, encoded steps to a parent folder and a name starting with a dot.
    /// </summary>
    [Theory]
    [InlineData("bundles/3/missing.bundle")]
    [InlineData("bundles/4/content.bundle")]
    [InlineData("bundles/x/content.bundle")]
    [InlineData("bundles/3/..%2F..%2Fsecret.txt")]
    [InlineData("bundles/..%2F/secret.txt")]
    [InlineData("bundles/3/%2E%2E")]
    [InlineData("bundles/3/.hidden")]
    public async Task Anything_but_a_plain_file_of_the_folder_is_not_found(string path)
    {
        var (world, http, _) = await Serve();
        await using var _ = world;
        var r = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // The status alone would not show a leak in the error body, so the text is searched for
        // the marker too.
        Assert.DoesNotContain("not for the game", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_game_loads_the_shipped_bundle_from_the_server_through_its_cache()
    {
        // Without --bundles the server serves the bundle shipped with it.
        await using var world = await ServicesWorld.Start(ServiceKind.Server);
        using var engine = TestServices.Engine();
        // Declared after the engine it uses, so it is disposed before it.
        using var cache = new BundleCache(engine, world.Folder["cache"], ContentTypes.Create());
        // Version and file name come from ContentAddress, the same source as the version and
        // checksum passed below, so the address and the expected content cannot drift apart here.
        string url = new Uri(world.Address!, $"bundles/{ContentAddress.BundleVersion}/{ContentAddress.FileName}").AbsoluteUri;
        using var r = cache.GetAssetBundle(url, ContentAddress.BundleVersion, ContentAddress.BundleCrc);
        // The transfer runs in the background. The test gives it up to 20 s, and only then are the
        // result's fields read.
        Assert.True(cache.WaitForTransfers(TimeSpan.FromSeconds(20)));
        Assert.True(r.IsDone);
        Assert.Null(r.Error);
        Assert.NotNull(r.Bundle!.LoadAsset("cop7"));
    }
}
