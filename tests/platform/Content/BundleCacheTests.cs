/*
 * Exercises BundleCache against a loopback HTTP server and against files, with a temporary folder
 * as its store. A request is transferred and read on a worker thread, and its bundle is built on
 * the main thread when IsDone is asked after that; Finish waits for the first step and sets off
 * the second. Only a file that passed its checks is kept, under a path that depends on address and
 * version. A refusal does not throw: the request finishes with an error and no bundle, and
 * KeptFiles shows what stayed on disk.
 */
using Brixel.Platform;
using Brixel.Tests.Platform.Storage;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Platform.Content;

public sealed class BundleCacheTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Engine engine = TestServices.Engine();

    /// <summary>
    /// Tests hold their caches in local variables and release them before this runs, so the engine
    /// they build into and the folder they write to go last.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Caches made in the same test share the folder but no memory, which lets a second one stand
    /// for a later start of the game.
    /// </summary>
    BundleCache Cache(BundleCacheOptions? options = null) => new(engine, folder["cache"], ContentTypes.Create(), options);

    /// <summary>
    /// Waits for the worker, then asks IsDone, which is more than a read: it builds the bundle on
    /// the calling thread. Call it from the test's own thread. The 20-second bound turns a hang
    /// into a failed test.
    /// </summary>
    static IBundleRequest Finish(BundleCache cache, IBundleRequest r)
    {
        Assert.True(cache.WaitForTransfers(TimeSpan.FromSeconds(20)), "the transfer never ended");
        Assert.True(r.IsDone);
        return r;
    }

    /// <summary>
    /// A missing folder counts as empty, since a cache that kept nothing may not have created it.
    /// </summary>
    string[] KeptFiles() => Directory.Exists(folder["cache"]) ? Directory.GetFiles(folder["cache"]) : [];

    [Fact]
    public void A_good_download_is_checked_kept_and_reused_without_a_second_transfer()
    {
        var bundle = Small();
        using var server = LoopbackServer.Serving(bundle);
        string url = server.BaseUrl + "bundles/v1/content.bundle";
        using var cache = Cache();

        var first = Finish(cache, cache.GetAssetBundle(url, 3, Crc(bundle)));
        Assert.False(first.IsNetworkError || first.IsHttpError, first.Error);
        Assert.Equal(1f, first.Progress);
        Assert.False(first.FromCache);
        Assert.NotNull(first.Bundle!.LoadAsset("Racer"));
        Assert.Equal(bundle, File.ReadAllBytes(cache.CachedPath(url, 3)));
        first.Dispose();

        // A new cache object has nothing in memory, so this hit has to come from the file on disk.
        // The server's count staying at one confirms that nothing was transferred again.
        using var again = Cache();
        var second = Finish(again, again.GetAssetBundle(url, 3, Crc(bundle)));
        Assert.True(second.FromCache);
        Assert.NotNull(second.Bundle!.LoadAsset("Racer"));
        Assert.Equal(1, server.Requests);

        // A new version is a new transfer, and the older copy goes.
        var third = Finish(again, again.GetAssetBundle(url, 4, Crc(bundle)));
        Assert.False(third.FromCache);
        Assert.Equal(2, server.Requests);
        // The list holds version 4 alone, so storing it also removed the version 3 file of the
        // same address.
        Assert.Equal([again.CachedPath(url, 4)], KeptFiles());
    }

    [Theory]
    [InlineData(404, "404 Not Found")]
    [InlineData(500, "500 Internal Server Error")]
    public void An_error_status_is_an_http_error_with_its_text_and_keeps_nothing(int status, string text)
    {
        using var server = LoopbackServer.Serving(Text("nope"), status);
        using var cache = Cache();
        var r = Finish(cache, cache.GetAssetBundle(server.BaseUrl + "b", 1, 0));
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Contains(text, r.Error);
        Assert.Null(r.Bundle);
        Assert.Empty(KeptFiles());
    }

    /// <summary>
    /// Each row holds a label, the body, a function that gives the checksum to ask for, the length
    /// the server states and the text expected in the error. Flipping one bit with ^ 1 gives a
    /// checksum that cannot match. The text that is no bundle has a correct checksum, so it gets
    /// past that check and fails on reading. An empty expected text accepts whatever error comes.
    /// </summary>
    public static TheoryData<string, byte[], Func<byte[], uint>, long?, string> Broken() => new()
    {
        { "a wrong checksum", Small(), b => Crc(b) ^ 1, null, "CRC mismatch" },
        { "a body shorter than its length", Small(), b => 0, 999_999, "" },
        { "a file that is not a bundle", Text("hello, world"), b => Crc(b), null, "not valid" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_transfer_is_a_network_error_and_never_becomes_the_kept_copy(string what, byte[] body, Func<byte[], uint> crc, long? length, string text)
    {
        using var server = LoopbackServer.Serving(body, contentLength: length);
        using var cache = Cache();
        var r = Finish(cache, cache.GetAssetBundle(server.BaseUrl + "b", 1, crc(body)));
        Assert.True(r.IsNetworkError, what);
        Assert.Contains(text, r.Error);
        Assert.Null(r.Bundle);
        Assert.Empty(KeptFiles());
    }

    [Fact]
    public void A_stalled_server_ends_in_the_timeout()
    {
        // The handler never answers; its delay ends only when the token is cancelled.
        using var server = new LoopbackServer(async (ctx, token) => await Task.Delay(Timeout.Infinite, token));
        using var cache = Cache(new BundleCacheOptions { Timeout = TimeSpan.FromMilliseconds(300) });
        var r = cache.GetAssetBundle(server.BaseUrl + "b", 1, 0);
        // The call must return at once with the request still open, well before the 300 ms are up.
        Assert.False(r.IsDone);
        Finish(cache, r);
        Assert.True(r.IsNetworkError);
        Assert.Contains("timed out", r.Error);
        Assert.Empty(KeptFiles());
    }

    [Fact]
    public void A_request_released_mid_transfer_stops_it_and_keeps_nothing()
    {
        using var server = new LoopbackServer(async (ctx, token) => await Task.Delay(Timeout.Infinite, token));
        // The timeout is longer than the 20 seconds Finish waits, so only the release can end the
        // transfer in time.
        using var cache = Cache(new BundleCacheOptions { Timeout = TimeSpan.FromSeconds(30) });
        var r = cache.GetAssetBundle(server.BaseUrl + "b", 1, 0);
        r.Dispose();
        // A released request still reaches its end, with an error that says why.
        Finish(cache, r);
        Assert.True(r.IsNetworkError);
        Assert.Contains("released", r.Error);
        Assert.Null(r.Bundle);
        Assert.Empty(KeptFiles());
    }

    [Fact]
    public void A_file_beyond_the_size_cap_is_refused_by_its_length()
    {
        var body = Small();
        using var server = LoopbackServer.Serving(body);
        // The cap is one byte below the size of the body, the smallest excess there can be.
        using var cache = Cache(new BundleCacheOptions { Limits = new BundleLimits { MaxFileBytes = body.Length - 1 } });
        var r = Finish(cache, cache.GetAssetBundle(server.BaseUrl + "b", 1, 0));
        Assert.True(r.IsNetworkError);
        Assert.Contains("more than", r.Error);
    }

    [Fact]
    public void A_file_address_goes_through_the_same_checks_and_cache()
    {
        var body = Small();
        File.WriteAllBytes(folder["src.bundle"], body);
        using var cache = Cache();
        string url = new Uri(folder["src.bundle"]).AbsoluteUri;
        var r = Finish(cache, cache.GetAssetBundle(url, 1, Crc(body)));
        Assert.NotNull(r.Bundle);
        Assert.True(File.Exists(cache.CachedPath(url, 1)));
        // Version 2 has no kept copy, so the source is read again and its checksum compared; the
        // copy of version 1 cannot answer for it.
        var wrong = Finish(cache, cache.GetAssetBundle(url, 2, Crc(body) + 1));
        Assert.Contains("CRC mismatch", wrong.Error);
        var missing = Finish(cache, cache.GetAssetBundle(url + ".gone", 1, 0));
        Assert.True(missing.IsNetworkError);
    }

    [Fact]
    public void What_a_read_hands_back_to_the_shared_array_pool_does_not_outlive_the_transfer()
    {
        // The JSON reader rents its large arrays from the shared pool; one handed back on the transfer's thread
        // stands for them. A pooled worker would keep it for the rest of the process.
        var body = Small();
        File.WriteAllBytes(folder["src.bundle"], body);
        // A weak reference does not keep the array alive, so it can show whether anything else
        // still does.
        WeakReference? handedBack = null;
        using var cache = Cache(new BundleCacheOptions
        {
            AfterRead = () =>
            {
                // The shared pool first keeps a returned array in a slot that belongs to the
                // returning thread. It can be collected once that thread has ended, but would stay
                // with a pooled thread that lives on.
                var array = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
                System.Buffers.ArrayPool<byte>.Shared.Return(array);
                handedBack = new WeakReference(array);
            },
        });
        Assert.NotNull(Finish(cache, cache.GetAssetBundle(new Uri(folder["src.bundle"]).AbsoluteUri, 1, Crc(body))).Bundle);
        Assert.NotNull(handedBack);
        // The thread ends just after its task; collect until it has.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // A single collection could come before the worker thread is gone, so each round
            // collects again, for ten seconds at most.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return !handedBack.IsAlive;
        }, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void The_after_read_hook_runs_once_per_good_read_before_the_request_is_done()
    {
        var body = Small();
        File.WriteAllBytes(folder["src.bundle"], body);
        string url = new Uri(folder["src.bundle"]).AbsoluteUri;
        int reads = 0;
        var seen = new List<bool>();
        // Written by the test and read by the hook on the worker thread, hence the volatile reads
        // there.
        IBundleRequest? current = null;
        using var cache = Cache(new BundleCacheOptions
        {
            AfterRead = () =>
            {
                reads++;
                // The worker may get here before the request is handed back: wait for this read's own request.
                SpinWait.SpinUntil(() => Volatile.Read(ref current) is not null, TimeSpan.FromSeconds(10));
                // If the request never turned up, true is recorded, so the last check fails
                // instead of passing unseen.
                seen.Add(Volatile.Read(ref current)?.IsDone ?? true);
            },
        });

        current = cache.GetAssetBundle(url, 1, Crc(body));
        Finish(cache, current);
        Assert.Equal(1, reads);
        // Cleared before the next call, or the hook would find the first request, which is already
        // done, and record true for the wrong one.
        current = null;
        current = cache.GetAssetBundle(url, 1, Crc(body));
        Assert.True(Finish(cache, current).FromCache);
        Assert.Equal(2, reads);
        // Refused reads have nothing to hand back.
        Assert.True(Finish(cache, cache.GetAssetBundle(url, 2, Crc(body) + 1)).IsNetworkError);
        // The source is cut to 100 bytes and asked for as version 3, which has no kept copy, so
        // the damaged file must be read.
        File.WriteAllBytes(folder["src.bundle"], body[..100]);
        Assert.True(Finish(cache, cache.GetAssetBundle(url, 3, 0)).IsNetworkError);
        Assert.Equal(2, reads);
        Assert.DoesNotContain(true, seen);
    }

    [Fact]
    public void The_after_template_hook_runs_on_the_worker_after_each_template_of_a_read()
    {
        // The full content set is used because it holds more than 20 templates, so a hook that ran
        // once per bundle could not pass for one that runs per template.
        var body = Shipped;
        File.WriteAllBytes(folder["src.bundle"], body);
        string url = new Uri(folder["src.bundle"]).AbsoluteUri;
        int templates = 0, onMain = 0;
        // The test's own thread, which the hook must not run on.
        int main = Environment.CurrentManagedThreadId;
        IBundleRequest? current = null;
        bool doneSeen = false;
        using var cache = Cache(new BundleCacheOptions
        {
            AfterTemplate = () =>
            {
                // No lock is needed: the reads come one after the other, and the test looks at the
                // counts only after Finish.
                templates++;
                if (Environment.CurrentManagedThreadId == main) onMain++;
                // This does not wait for the request as the after-read test does. A call that
                // comes before current is set is simply not checked.
                if (Volatile.Read(ref current) is { IsDone: true }) doneSeen = true;
            },
        });
        current = cache.GetAssetBundle(url, 1, Crc(body));
        int count = Finish(cache, current).Bundle!.GetAllAssetNames().Length;
        Assert.True(count > 20, $"{count} templates");
        Assert.Equal(count, templates);
        // The kept copy is read the same way.
        current = null;
        // With current cleared first, the finished request from the first read cannot set
        // doneSeen.
        current = cache.GetAssetBundle(url, 1, Crc(body));
        Assert.True(Finish(cache, current).FromCache);
        Assert.Equal(2 * count, templates);
        Assert.Equal(0, onMain);
        Assert.False(doneSeen);
    }

    [Fact]
    public void The_after_build_hook_runs_on_the_main_thread_once_a_bundle_is_built()
    {
        var body = Small();
        File.WriteAllBytes(folder["src.bundle"], body);
        string url = new Uri(folder["src.bundle"]).AbsoluteUri;
        var built = new List<int>();
        using var cache = Cache(new BundleCacheOptions { AfterBuild = () => built.Add(Environment.CurrentManagedThreadId) });
        var request = cache.GetAssetBundle(url, 1, Crc(body));
        // Waits directly and not through Finish, whose question to IsDone would already build the
        // bundle.
        Assert.True(cache.WaitForTransfers(TimeSpan.FromSeconds(20)));
        // Read, not yet built: the game has not asked.
        Assert.Empty(built);
        // The build happens inside this call, on the thread that makes it.
        Assert.True(request.IsDone);
        Assert.NotNull(request.Bundle);
        // Asking again must not build again: the list still holds one entry, and that entry is
        // this thread's id.
        _ = request.IsDone;
        Assert.Equal([Environment.CurrentManagedThreadId], built);
        // A refused bundle builds nothing.
        File.WriteAllBytes(folder["src.bundle"], body[..100]);
        Assert.True(Finish(cache, cache.GetAssetBundle(url, 2, 0)).IsNetworkError);
        Assert.Single(built);
    }

    [Fact]
    public void A_released_cache_refuses_a_download_with_an_error()
    {
        var body = Small();
        using var server = LoopbackServer.Serving(body);
        var cache = Cache();
        cache.Dispose();
        // A cache that was disposed still hands back a request that finishes with an error, so
        // callers need no special case, and the server is never contacted.
        var r = Finish(cache, cache.GetAssetBundle(server.BaseUrl + "b", 1, 0));
        Assert.True(r.IsNetworkError);
        Assert.Null(r.Bundle);
        Assert.Equal(0, server.Requests);
    }

    /// <summary>
    /// The rows are a scheme the cache does not take, text that is no address and an empty string.
    /// All three give the same reason.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/b")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Other_addresses_are_refused_with_their_reason(string url)
    {
        using var cache = Cache();
        var r = Finish(cache, cache.GetAssetBundle(url, 1, 0));
        Assert.True(r.IsNetworkError);
        Assert.Contains("not an http, https or file address", r.Error);
    }

    [Fact]
    public void A_damaged_kept_copy_is_dropped_and_fetched_again()
    {
        var body = Small();
        using var server = LoopbackServer.Serving(body);
        string url = server.BaseUrl + "b";
        using var cache = Cache();
        // The cache has not stored anything yet, so the folder is made by hand and a copy cut to
        // 100 bytes is put exactly where version 1 belongs.
        Directory.CreateDirectory(folder["cache"]);
        File.WriteAllBytes(cache.CachedPath(url, 1), body[..100]);
        var r = Finish(cache, cache.GetAssetBundle(url, 1, Crc(body)));
        Assert.False(r.FromCache);
        Assert.NotNull(r.Bundle);
        // The good download has replaced the damaged file, so the next start can use it.
        Assert.Equal(body, File.ReadAllBytes(cache.CachedPath(url, 1)));
    }
}
