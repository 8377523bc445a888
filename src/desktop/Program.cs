using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        NativeHeap.AtStart();
        StartTrace.Mark("main");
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
        // The checked connection stays open until the window has its own (see StartupChecks.HoldDisplay).
        string displayProblem = "";
        using var display = options.Headless ? null : StartupChecks.HoldDisplay(Environment.GetEnvironmentVariable, out displayProblem);
        if (!options.Headless && display is null)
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

        // The shared textures and sounds are made in code; let that run while the window opens. The synthesiser's
        // bank is the renderer showcase's alone: the game never plays it.
        var art = ProceduralArt.Prepare();
        if (StartTrace.On) art.ContinueWith(_ => StartTrace.Mark("shared art made"));
        if (options.Scene == Showcase.SceneName) _ = SoundBank.Prepare();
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

        // A window takes a good part of the start-up and needs nothing of the game, so a plain windowed start opens
        // it at once while a worker makes the services, the engine and the scene. A replay or a recording is set up
        // first instead, so a refused one ends the start before any window shows.
        bool overlap = !options.Headless && options.Replay is null && options.Record is null;
        var early = overlap ? null : GameStart.Prepare(options, log);
        if (early is { Failure: not 0 }) return early.Failure;
        var starting = options.Headless ? Task.FromResult(early!) : Task.Run(() => (early ?? GameStart.Prepare(options, log)).BuildScene());
        int code, replayCode;
        try
        {
            code = options.Headless
                ? HeadlessLoop.Run(early!.Engine!, early.Scene, options, script, log, early.Session)
                : WindowLoop.Run(starting, options, script, log, display);
            replayCode = SessionSetup.Report(starting.Result.Session, log);
        }
        finally
        {
            // The loops wait for the start in every case; a start that threw has nothing to let go.
            if (starting.IsCompletedSuccessfully) starting.Result.Dispose();
        }
        return code != 0 ? code : replayCode;
    }
}
