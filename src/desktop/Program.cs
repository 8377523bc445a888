using Brixel.Platform;

namespace Brixel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var errors = new List<string>();
        var options = HostOptions.Parse(args, errors);
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine("try --help");
            return 2;
        }

        ILog log = HostServices.CreateLog();
        FatalErrors.Install(log);
        if (!options.Headless && !StartupChecks.DisplayAvailable(Environment.GetEnvironmentVariable, out string displayProblem))
        {
            string message = StartupChecks.NoDisplayMessage(displayProblem);
            log.Warn(message);
            return 1;
        }
        // One game per save folder, before anything of the saved game is read.
        using var saves = HostServices.LockSaves(log);
        if (saves is { Result: SaveFolderLock.Outcome.HeldByAnother })
        {
            log.Warn(saves.RefusalMessage);
            if (!options.Headless) NoticeWindow.Show("Already running", saves.RefusalMessage, 15f, options.ScreenshotDir, "already-running.png", log);
            return 1;
        }

        // The sounds are made in code; let that run while the window opens.
        _ = SoundBank.Prepare();
        InputScript? script = null;
        if (options.Script is { } scriptPath)
        {
            script = StartupChecks.ReadScript(scriptPath, log, out string? scriptError);
            if (script is null)
            {
                Console.Error.WriteLine(scriptError);
                return 2;
            }
        }

        var services = HostServices.Create(log, options);
        using var session = SessionSetup.Create(options, log, ref services, out int sessionFailure);
        if (sessionFailure != 0) return sessionFailure;
        using var engine = new Engine(services);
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

        int code = options.Headless
            ? HeadlessLoop.Run(engine, scene, options, script, log, session)
            : WindowLoop.Run(engine, scene, options, script, log, session);
        int replayCode = SessionSetup.Report(session, log);
        return code != 0 ? code : replayCode;
    }
}
