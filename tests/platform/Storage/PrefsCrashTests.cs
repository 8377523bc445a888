using System.Diagnostics;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Storage;

/// <summary>
/// Kills a process that writes preferences as fast as it can and checks what a crash leaves on disk. The waits are
/// bounds against a hung child, not timings: each one fails the test with a message if it runs out.
/// </summary>
public sealed class PrefsCrashTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // Must match the tool's own text for each number.
    static string Label(int i) => i + ":" + new string((char)('a' + i % 26), 12000);

    [Fact]
    public void A_kill_at_any_point_leaves_a_whole_file_with_a_value_that_was_written()
    {
        int stored = 0;
        // Kill points, in numbers printed before the kill; 0 kills it while it may still be starting up.
        foreach (int killAfter in new[] { 1, 0, 3, 10, 40, 2, 150 })
        {
            var run = StressRun.Start(temp.Path);
            int lastPrinted;
            try
            {
                lastPrinted = killAfter == 0 ? 0 : run.WaitUntilPrinted(stored + killAfter, Bound);
            }
            finally
            {
                run.Kill(Bound);
            }
            lastPrinted = Math.Max(lastPrinted, run.LastPrinted);
            Assert.True(run.Errors.Count == 0, $"the tool logged: {string.Join(" | ", run.Errors)}");

            var log = new MemoryLog();
            var prefs = new FilePrefs(temp["prefs.json"], log);
            Assert.Empty(log.Warnings);
            Assert.Empty(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));

            int counter = prefs.GetInt("Counter", -1);
            // Every printed number had both its sets finished; the one in flight may or may not have landed.
            int floor = Math.Max(stored, lastPrinted);
            Assert.True(counter >= floor && counter <= floor + 1,
                $"after killing at {killAfter}: counter {counter}, last printed {lastPrinted}, stored before {stored}");
            if (counter > 0)
            {
                string label = prefs.GetString("Label", "absent");
                // The label is set after the counter, so it is the counter's own or the one before.
                bool matches = label == Label(counter) || counter > 1 && label == Label(counter - 1) || counter == 1 && label == "absent";
                Assert.True(matches, $"after killing at {killAfter}: counter {counter} with label '{label[..Math.Min(20, label.Length)]}...' of length {label.Length}");
            }
            stored = Math.Max(stored, counter);
        }
        Assert.True(stored >= 150, $"the runs wrote up to {stored}");
    }

    sealed class StressRun
    {
        readonly Process process;
        readonly object gate = new();
        readonly Task stdout;
        readonly Task stderr;

        public int LastPrinted { get { lock (gate) return lastPrinted; } }
        public List<string> Errors { get; } = new();
        int lastPrinted;

        StressRun(Process process)
        {
            this.process = process;
            stdout = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync() is { } line)
                {
                    lock (gate)
                    {
                        lastPrinted = int.Parse(line);
                        Monitor.PulseAll(gate);
                    }
                }
            });
            stderr = Task.Run(async () =>
            {
                while (await process.StandardError.ReadLineAsync() is { } line)
                    lock (gate) Errors.Add(line);
            });
        }

        public static StressRun Start(string folder)
        {
            string tool = Path.Combine(AppContext.BaseDirectory, "prefs-stress", "PrefsStress.dll");
            Assert.True(File.Exists(tool), $"the stress tool was not built next to the tests: {tool}");
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(tool);
            start.ArgumentList.Add(folder);
            start.ArgumentList.Add("100000");
            return new StressRun(Process.Start(start) ?? throw new InvalidOperationException("could not start the stress tool"));
        }

        /// <summary>Waits until the run has printed <paramref name="target"/>; returns the last number printed.</summary>
        public int WaitUntilPrinted(int target, TimeSpan bound)
        {
            var deadline = DateTime.UtcNow + bound;
            lock (gate)
            {
                while (lastPrinted < target)
                {
                    if (process.HasExited && stdout.IsCompleted) Assert.Fail($"the stress tool ended early: {string.Join(" | ", Errors)}");
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) Assert.Fail($"the stress tool printed up to {lastPrinted}, not {target}, within {bound}");
                    // Woken by each printed line; the cap only lets an early exit be noticed.
                    Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
                return lastPrinted;
            }
        }

        public void Kill(TimeSpan bound)
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            Assert.True(process.WaitForExit(bound), "the stress tool did not end after being killed");
            Assert.True(Task.WaitAll([stdout, stderr], bound), "the stress tool's output did not close");
            process.Dispose();
        }
    }
}
