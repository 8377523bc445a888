using System.Diagnostics;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Benchmarks;

/// <summary>
/// How long a city run's start takes with the content bundle: the play scene headless, the repository's bundle
/// fetched through the real cache into a scratch folder, the city unlocked; then the mode choice held up for a
/// third of a second (20 frames at a window's pace), as a quick player's, and the city run started. Prints, per
/// fresh engine, the work of the frame that starts the run, the worst of the next 60, and how long the bundle took
/// from the first frame until stored.
/// </summary>
public static class CityStart
{
    public static void Run(string bundle, int rounds)
    {
        var starts = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            string folder = Path.Combine(Path.GetTempPath(), $"brixel-citystart-{Environment.ProcessId}-{r}");
            var services = PlayRun.Services(1);
            var host = new HeadlessHost(services, PlayRun.FrameTime);
            var e = host.Engine;
            using var cache = new BundleCache(e, folder, ContentTypes.Create());
            e.Services.Add<IAssetBundleCache>(cache);
            e.Services.Add(new ContentAddress(new Uri(Path.GetFullPath(bundle)).AbsoluteUri, ContentAddress.BundleVersion, ContentAddress.BundleCrc));
            GameSetup.Register(e);
            services.Prefs.SetString("City", "Unlocked");
            services.Prefs.SetInt("tapInfo", 1);
            long t0 = Stopwatch.GetTimestamp();
            host.Load(GameSetup.FirstScene);
            host.Step();
            var loader = e.FindObjectOfType<AssetsLoader>()!;
            if (!cache.WaitForTransfers(TimeSpan.FromSeconds(60)) || !host.StepUntil(() => !loader.IsRunning, 600)) throw new InvalidOperationException("the bundle did not arrive");
            double loaded = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (e.FindObjectOfType<BRXSpawnAroundObject>()!.spawnGroups[3].spawnObjects[0]?.Name != "Mynewcity0") throw new InvalidOperationException("the bundle's city patches were not stored");
            host.Step(30);
            var gc = e.FindObjectOfType<BRXGameController>()!;
            gc.StartGame();
            // Headless frames come much faster than drawn ones: the choice stays up for 20 frames paced as a window's, a
            // third of a second of wall time.
            long shown = Stopwatch.GetTimestamp();
            for (int f = 1; f <= 20; f++)
            {
                host.Step();
                var left = TimeSpan.FromSeconds(f / 60.0) - Stopwatch.GetElapsedTime(shown);
                if (left > TimeSpan.Zero) Thread.Sleep(left);
            }
            long s = Stopwatch.GetTimestamp();
            gc.EnableCityMode();
            gc.StartGame();
            host.Step();
            double start = Stopwatch.GetElapsedTime(s).TotalMilliseconds;
            double worst = 0;
            for (int f = 0; f < 60; f++)
            {
                long t = Stopwatch.GetTimestamp();
                host.Step();
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            if (e.FindAllWithTag("Respawn").Count != 1) throw new InvalidOperationException("no city patch was placed");
            starts.Add(start);
            Console.WriteLine($"round {r}: start frame {start:0.0} ms, worst of the next 60 {worst:0.0} ms, bundle stored after {loaded:0} ms");
            e.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        starts.Sort();
        Console.WriteLine($"start frame median {starts[starts.Count / 2]:0.0} ms over {rounds} fresh engines");
    }
}
