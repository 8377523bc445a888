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

        // The sounds are made in code; let that run while the window opens.
        _ = SoundBank.Prepare();
        ILog log = HostServices.CreateLog();
        InputScript? script = null;
        if (options.Script is { } scriptPath)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(scriptPath), log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"cannot read the script '{scriptPath}': {ex.Message}");
                return 2;
            }
        }

        using var engine = new Engine(HostServices.Create(log, options.Seed));
        GameSetup.Register(engine);
        Showcase.Register(engine);
        engine.Input.Platform = options.Mobile ? RuntimePlatform.MobileDevice : RuntimePlatform.Desktop;

        string scene = options.Scene ?? GameSetup.FirstScene;
        if (!engine.HasScene(scene))
        {
            log.Warn($"no scene named '{scene}'; starting '{GameSetup.FirstScene}'");
            scene = GameSetup.FirstScene;
        }

        return options.Headless
            ? HeadlessLoop.Run(engine, scene, options, script, log)
            : WindowLoop.Run(engine, scene, options, script, log);
    }
}
