using System.Net;
using Brixel.Platform;
using Brixel.Server;
using Brixel.ServicesClient;
using Brixel.ServicesCore;
using Brixel.Tests.Platform.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Brixel.Tests.Services;

public enum ServiceKind { Embedded, Server }

/// <summary>A clock the tests set.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>A Wednesday noon, far from a week's edges.</summary>
    public static readonly DateTimeOffset MidWeek = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// One game-services world for a test: the embedded service on a temporary database, or the server on 127.0.0.1 at a
/// free port over the same kind of database. Clients made here share it, each with a config folder of its own.
/// </summary>
public sealed class ServicesWorld : IAsyncDisposable
{
    readonly TempFolder folder = new();
    readonly List<IDisposable> owned = new();
    WebApplication? server;
    GameServiceStore? embedded;

    public ServiceKind Kind { get; }
    /// <summary>The time of the store, the server and every client made here.</summary>
    public ManualClock Clock { get; } = new(ManualClock.MidWeek);
    public Uri? Address { get; private set; }
    public MemoryLog Log { get; } = new();
    public string DatabasePath => folder["services.db"];
    public TempFolder Folder => folder;

    ServicesWorld(ServiceKind kind) => Kind = kind;

    public static async Task<ServicesWorld> Start(ServiceKind kind, params string[] serverArgs)
    {
        var w = new ServicesWorld(kind);
        if (kind == ServiceKind.Server) await w.StartServer(serverArgs);
        else w.embedded = GameServiceStore.Open(w.DatabasePath, w.Clock);
        return w;
    }

    async Task StartServer(string[] extra)
    {
        server = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--db", DatabasePath, "--rate-limit", "1000", .. extra], Clock);
        await server.StartAsync();
        var addresses = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = new Uri(addresses.First() + "/");
    }

    /// <summary>The store behind the service, to look at what it keeps.</summary>
    public GameServiceStore Store => embedded ?? server!.Services.GetRequiredService<GameServiceStore>();

    public IServiceBackend Backend() => Kind == ServiceKind.Embedded
        ? new EmbeddedBackend(Store)
        : Own(new HttpBackend(Address!) { RetryDelays = [] });

    T Own<T>(T d) where T : IDisposable { owned.Add(d); return d; }

    public (GameServicesClient client, MainThreadQueue main) Client(string player, string name = "Ann")
    {
        var main = new MainThreadQueue();
        var tokens = TokenStore.InFolder(folder[player], Log);
        return (new GameServicesClient(Backend(), main, tokens, Log, name, Clock), main);
    }

    public string TokenFile(string player) => System.IO.Path.Combine(folder[player], TokenStore.FileName);

    public HttpClient Raw() => Own(new HttpClient { BaseAddress = Address });

    public async ValueTask DisposeAsync()
    {
        foreach (var d in owned) d.Dispose();
        if (server is not null) await server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }
}

public static class Pump
{
    /// <summary>
    /// Runs the reports of the main-thread queue, as the frame loop would, until <paramref name="done"/> holds. Waits
    /// on the queue between rounds (blocking on a signal, not sleeping); fails after ten seconds without progress.
    /// </summary>
    public static void Until(MainThreadQueue main, Func<bool> done, ILog? log = null)
    {
        log ??= new MemoryLog();
        var deadline = new Deadline(TimeSpan.FromSeconds(10));
        while (!done())
        {
            if (deadline.Passed) throw new TimeoutException("the services never answered");
            main.WaitForPost(TimeSpan.FromMilliseconds(200));
            main.Drain(log);
        }
    }

    /// <summary>Calls <paramref name="ask"/> with a handler and pumps until it was called; returns what it got.</summary>
    public static T Call<T>(MainThreadQueue main, Action<Action<T>> ask)
    {
        bool got = false;
        T value = default!;
        ask(v => { value = v; got = true; });
        Assert.False(got);   // never inside the call
        Until(main, () => got);
        return value;
    }

    public static (A, B) Call<A, B>(MainThreadQueue main, Action<Action<A, B>> ask)
    {
        var r = Call<(A, B)>(main, done => ask((a, b) => done((a, b))));
        return r;
    }
}
