using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// What a start makes before the first frame besides the window: the services, the session the options ask for,
/// the engine with the game's scenes, and the scene to start with. Touches nothing of the window, so it may run
/// on a worker while the window opens.
/// </summary>
internal sealed class GameStart : IDisposable
{
    public Engine? Engine { get; private init; }
    public PlaySession? Session { get; private init; }
    public string Scene { get; private init; } = GameSetup.FirstScene;
    /// <summary>Non-zero when the options could not be carried out: the exit code.</summary>
    public int Failure { get; private init; }

    public static GameStart Prepare(HostOptions options, ILog log)
    {
        StartTrace.Mark("services begin");
        var services = HostServices.Create(log, options);
        StartTrace.Mark("services made");
        var session = SessionSetup.Create(options, log, ref services, out int failure);
        if (failure != 0) return new GameStart { Failure = failure };
        var engine = new Engine(services);
        HostServices.Attach(engine);
        HostServices.AddContent(engine, options);
        if (session is not null && engine.Services.Get<IAssetBundleCache>() is { } content)
            engine.Services.Add<IAssetBundleCache>(new SteadyBundleCache(content));
        GameSetup.Register(engine);
        Showcase.Register(engine);
        engine.Input.Platform = options.Mobile ? RuntimePlatform.MobileDevice : RuntimePlatform.Desktop;

        string scene = options.Scene ?? session?.Replay?.Header.Scene ?? GameSetup.FirstScene;
        if (!engine.HasScene(scene))
        {
            log.Warn($"no scene named '{scene}'; starting '{GameSetup.FirstScene}'");
            scene = GameSetup.FirstScene;
        }
        return new GameStart { Engine = engine, Session = session, Scene = scene };
    }

    /// <summary>Builds the first scene (not for a refused start).</summary>
    public GameStart BuildScene()
    {
        Engine?.LoadSceneNow(Scene);
        StartTrace.Mark("scene built");
        return this;
    }

    public void Dispose()
    {
        Engine?.Dispose();
        Session?.Dispose();
    }
}
