using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Brixel.Platform;

/// <summary>The platform's cached download of content bundles.</summary>
public interface IAssetBundleCache
{
    /// <summary>False until the cache can take requests.</summary>
    bool Ready { get; }

    /// <summary>
    /// Starts fetching the bundle at <paramref name="url"/> (http, https or file). A copy kept for the same address and
    /// <paramref name="version"/> is used without a new transfer. <paramref name="crc"/> is the CRC-32 of the whole
    /// file; 0 skips that check.
    /// </summary>
    IBundleRequest GetAssetBundle(string url, uint version, uint crc);
}

/// <summary>One bundle download. Read it on the main thread; dispose it when done with it.</summary>
public interface IBundleRequest : IDisposable
{
    bool IsDone { get; }
    /// <summary>0..1 of the transfer.</summary>
    float Progress { get; }
    /// <summary>The transfer or its content failed: no connection, a timeout, a size beyond the cap, a checksum mismatch, a bundle that is not valid.</summary>
    bool IsNetworkError { get; }
    /// <summary>The server answered with an error status.</summary>
    bool IsHttpError { get; }
    string? Error { get; }
    /// <summary>The loaded bundle once done without an error.</summary>
    AssetBundle? Bundle { get; }
    /// <summary>The bundle came from the kept copy, without a transfer.</summary>
    bool FromCache { get; }
}

public sealed record BundleCacheOptions
{
    /// <summary>For the whole transfer, from the request to the last byte.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
    public BundleLimits Limits { get; init; } = BundleLimits.Default;
    /// <summary>
    /// Runs on the transfer's worker after a bundle was read and checked, before the game can build it: the host
    /// may hand the reading's garbage back to the system there.
    /// </summary>
    public Action? AfterRead { get; init; }
    /// <summary>
    /// Runs on the transfer's worker after each template of a bundle was read: a template the schema leaves for later
    /// is garbage but for its root as soon as it is read, so the host may hand that back while the read goes on.
    /// </summary>
    public Action? AfterTemplate { get; init; }
    /// <summary>
    /// Runs on the main thread after a bundle was built into its templates: what it was read into (objects, decoded
    /// pictures) is garbage from then on.
    /// </summary>
    public Action? AfterBuild { get; init; }
}

/// <summary>
/// Downloads bundles on a worker thread into the user's cache folder: the file arrives under a temporary name, is
/// checked (size, CRC-32, a full read of the bundle) and only then renamed to the kept copy, so a partial or broken
/// download never becomes one. The templates are built on the main thread, when the game asks whether the request is done.
/// </summary>
public sealed class BundleCache : IAssetBundleCache, IDisposable
{
    readonly Engine engine;
    readonly string folder;
    readonly BundleSchema schema;
    readonly BundleCacheOptions options;
    readonly Lazy<Network> http = new(() => new Network(), LazyThreadSafetyMode.ExecutionAndPublication);

    public BundleCache(Engine engine, string folder, BundleSchema schema, BundleCacheOptions? options = null)
    {
        this.engine = engine;
        this.folder = Path.GetFullPath(folder);
        this.schema = schema;
        this.options = options ?? new BundleCacheOptions();
    }

    /// <summary>
    /// The HTTP client, made on the first download. It sits behind a type of its own because naming the client's
    /// type in a field of the cache loads the network library with the cache; a bundle read from a file (the one the
    /// game ships) never needs it.
    /// </summary>
    sealed class Network : IDisposable
    {
        public readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
        {
            // The request's own timer covers the whole transfer; this one would only cover the headers.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };

        public void Dispose() => Client.Dispose();
    }

    public bool Ready => true;

    volatile bool disposed;

    public void Dispose()
    {
        disposed = true;
        if (http.IsValueCreated) http.Value.Dispose();
    }

    /// <summary>Where the copy for an address and version is kept.</summary>
    public string CachedPath(string url, uint version) => Path.Combine(folder, $"{Key(url)}-v{version}.bundle");

    static string Key(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..24];

    readonly List<Task> transfers = new();

    public IBundleRequest GetAssetBundle(string url, uint version, uint crc)
    {
        var request = new Request(engine, options.AfterBuild);
        var task = request.Run(() => Fetch(request, url ?? "", version, crc), options.AfterRead);
        lock (transfers) transfers.Add(task);
        return request;
    }

    /// <summary>Blocks until every transfer started so far has ended (tests and tools, never the game loop).</summary>
    public bool WaitForTransfers(TimeSpan timeout)
    {
        Task[] all;
        lock (transfers) all = transfers.ToArray();
        return Task.WaitAll(all, timeout);
    }

    // ---------------- Worker ----------------

    void Fetch(Request r, string url, uint version, uint crc)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            r.FailNetwork($"the address '{url}' is not an http, https or file address");
            return;
        }
        Directory.CreateDirectory(folder);
        string kept = CachedPath(url, version);
        if (TryKept(r, kept, crc)) return;

        string temp = Path.Combine(folder, $"{Key(url)}-v{version}.{Guid.NewGuid():N}.part");
        try
        {
            if (uri.IsFile) CopyFile(r, uri.LocalPath, temp);
            else Download(r, uri, temp);
            if (r.HasFailed) return;

            var bytes = File.ReadAllBytes(temp);
            uint got = Crc32.HashToUInt32(bytes);
            if (crc != 0 && got != crc)
            {
                r.FailNetwork($"CRC mismatch: expected {crc:x8}, the file has {got:x8}");
                return;
            }
            var data = BundleReader.Read(bytes, schema, options.Limits, null, rootsOnlyForLater: true, options.AfterTemplate);
            File.Move(temp, kept, overwrite: true);
            foreach (var old in Directory.GetFiles(folder, $"{Key(url)}-v*.bundle"))
                if (!string.Equals(old, kept, StringComparison.Ordinal)) TryDelete(old);
            r.Succeed(data, Source(bytes), fromCache: false);
        }
        catch (BundleFormatException ex)
        {
            r.FailNetwork($"the bundle is not valid: {ex.Message}");
        }
        catch (OperationCanceledException) when (r.IsDisposed)
        {
            r.FailNetwork("the request was released before it finished");
        }
        catch (OperationCanceledException)
        {
            r.FailNetwork($"the transfer timed out after {options.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            r.FailNetwork(ex.Message);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Uses the kept copy when it is whole and still reads as a valid bundle; a damaged one is removed.</summary>
    bool TryKept(Request r, string kept, uint crc)
    {
        try
        {
            if (!File.Exists(kept)) return false;
            if (new FileInfo(kept).Length > options.Limits.MaxFileBytes) { TryDelete(kept); return false; }
            var bytes = File.ReadAllBytes(kept);
            if (crc != 0 && Crc32.HashToUInt32(bytes) != crc) { TryDelete(kept); return false; }
            r.Succeed(BundleReader.Read(bytes, schema, options.Limits, null, rootsOnlyForLater: true, options.AfterTemplate), Source(bytes), fromCache: true);
            return true;
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            TryDelete(kept);
            return false;
        }
    }

    // The file stays in memory only when the schema leaves templates for later, to build them from.
    BundleSource? Source(byte[] file) => schema.BuildOnFirstUse is null ? null : new BundleSource(file, schema, options.Limits);

    void CopyFile(Request r, string path, string temp)
    {
        using var src = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = src.Length;
        if (length > options.Limits.MaxFileBytes)
        {
            r.FailNetwork($"the bundle has {length} bytes, more than the {options.Limits.MaxFileBytes} allowed");
            return;
        }
        using var cts = r.Timer(options.Timeout);
        Copy(r, src, temp, length, cts.Token);
    }

    void Download(Request r, Uri uri, string temp)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var cts = r.Timer(options.Timeout);
        using var response = http.Value.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode)
        {
            r.FailHttp($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            return;
        }
        long? length = response.Content.Headers.ContentLength;
        if (length > options.Limits.MaxFileBytes)
        {
            r.FailNetwork($"the bundle has {length} bytes, more than the {options.Limits.MaxFileBytes} allowed");
            return;
        }
        using var body = response.Content.ReadAsStream(cts.Token);
        Copy(r, body, temp, length ?? -1, cts.Token);
    }

    void Copy(Request r, Stream src, string temp, long length, CancellationToken token)
    {
        using var dst = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        var buffer = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int n = src.ReadAsync(buffer, token).AsTask().GetAwaiter().GetResult();
            if (n == 0) break;
            total += n;
            if (total > options.Limits.MaxFileBytes)
            {
                r.FailNetwork($"the bundle is larger than the {options.Limits.MaxFileBytes} bytes allowed");
                return;
            }
            dst.Write(buffer, 0, n);
            if (length > 0) r.Progress = (float)Math.Min(1.0, (double)total / length);
        }
        if (length >= 0 && total != length)
        {
            r.FailNetwork($"the transfer ended after {total} of {length} bytes");
            return;
        }
        dst.Flush(flushToDisk: true);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // ---------------- Request ----------------

    sealed class Request(Engine engine, Action? afterBuild) : IBundleRequest
    {
        volatile bool finished;
        volatile bool disposed;
        volatile float progress;
        BundleData? data;
        BundleSource? source;
        string? error;
        bool httpError;
        bool fromCache;
        // Main-thread state: the outcome as the game sees it.
        bool delivered;
        AssetBundle? bundle;
        readonly CancellationTokenSource abort = new();

        public bool IsDisposed => disposed;
        public bool HasFailed => error is not null;

        // On a thread of its own, which ends with the request: the JSON reader rents its large arrays from the shared
        // pool, and what a thread hands back stays in that thread's slots, so a pooled worker would keep about a
        // megabyte of them for the rest of the process.
        public Task Run(Action work, Action? afterRead) => Task.Factory.StartNew(() =>
        {
            try
            {
                work();
                // Outside the fetch, whose locals held the file and its entries.
                if (data is not null) afterRead?.Invoke();
            }
            catch (Exception ex)
            {
                // Whatever escapes the worker still ends the request, with its text.
                if (!finished) FailNetwork(ex.Message);
            }
            finally
            {
                if (error is null && data is null) error = "the request ended without a result";
                finished = true;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        public CancellationTokenSource Timer(TimeSpan timeout)
        {
            var cts = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
            cts.CancelAfter(timeout);
            return cts;
        }

        public void FailNetwork(string text) => error ??= text;

        public void FailHttp(string text)
        {
            if (error is not null) return;
            httpError = true;
            error = text;
        }

        public void Succeed(BundleData d, BundleSource? from, bool fromCache)
        {
            data = d;
            source = from;
            this.fromCache = fromCache;
            progress = 1f;
        }

        public float Progress { get => progress; set => progress = value; }

        public bool IsDone
        {
            get
            {
                if (!finished) return false;
                if (!delivered) Deliver();
                return true;
            }
        }

        void Deliver()
        {
            delivered = true;
            if (disposed) error ??= "the request was released before it finished";
            if (error is not null || data is null) return;
            try
            {
                bundle = AssetBundle.Build(engine, data, source);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or KeyNotFoundException)
            {
                error = $"the bundle could not be built: {ex.Message}";
            }
            data = null;
            source = null;
            if (bundle is not null) afterBuild?.Invoke();
        }

        bool Outcome => IsDone;
        public bool IsNetworkError => Outcome && error is not null && !httpError;
        public bool IsHttpError => Outcome && httpError;
        public string? Error => Outcome ? error : null;
        public AssetBundle? Bundle => Outcome && error is null ? bundle : null;
        public bool FromCache => Outcome && fromCache;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            abort.Cancel();
        }
    }
}
