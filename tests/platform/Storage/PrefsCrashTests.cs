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
    static string Label(int i, int chars = 12000) => i + ":" + new string((char)('a' + i % 26), chars);

    [Fact]
    public void A_kill_at_any_point_leaves_a_whole_file_with_a_value_that_was_written()
    {
        // Kill points, in numbers printed before the kill; 0 kills it while it may still be starting up.
        int stored = KillAndCheck([1, 0, 3, 10, 40, 2, 150], 12000);
        Assert.True(stored >= 150, $"the runs wrote up to {stored}");
    }

    [Fact]
    public void A_kill_during_the_save_of_a_large_file_leaves_the_old_or_the_new_file()
    {
        // About 3 MB a save, under the store's size cap: each write takes long enough to be caught in the middle.
        const int chars = 3_000_000;
        int stored = KillAndCheck([1, 0, 2, 1, 3, 1], chars);
        Assert.True(stored >= 8, $"the runs wrote up to {stored}");
    }

    [Fact]
    public void A_second_copy_is_refused_while_the_first_writes_and_a_killed_first_never_blocks_the_next()
    {
        var first = StressRun.Start(temp.Path, 100000, "--lock");
        int printed;
        try
        {
            printed = first.WaitUntilPrinted(20, Bound);
            var second = StressRun.Start(temp.Path, 100000, "--lock");
            int code = second.WaitForExit(Bound);
            Assert.Equal(3, code);
            Assert.Equal(0, second.LastPrinted);
            Assert.Contains("refused", second.Other);
            // The first went on writing while the second was turned away.
            first.WaitUntilPrinted(first.LastPrinted + 5, Bound);
        }
        finally
        {
            first.Kill(Bound);
        }
        printed = first.LastPrinted;
        Assert.True(File.Exists(temp[SaveFolderLock.FileName]), "the killed copy leaves its lock file behind");

        // The lock died with its process: the next copy takes it and carries on from what the first stored.
        var third = StressRun.Start(temp.Path, 5, "--lock");
        Assert.Equal(0, third.WaitForExit(Bound));
        // An unfinished write of the killed copy is removed with an information line; nothing may warn.
        Assert.DoesNotContain(third.Errors, l => l.Contains("[warn]"));
        var log = new MemoryLog();
        var prefs = new FilePrefs(temp["prefs.json"], log);
        int counter = prefs.GetInt("Counter");
        Assert.True(counter == printed + 5 || counter == printed + 6, $"first printed {printed}, the third ended at {counter}");
        Assert.Equal(Label(counter), prefs.GetString("Label"));
        Assert.Empty(log.Warnings);
    }

    /// <summary>Runs the writer and kills it at each point; returns the last counter stored.</summary>
    int KillAndCheck(int[] killPoints, int labelChars)
    {
        int stored = 0;
        foreach (int killAfter in killPoints)
        {
            var run = StressRun.Start(temp.Path, 100000, "--label-chars", labelChars.ToString());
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
                bool matches = label == Label(counter, labelChars) || counter > 1 && label == Label(counter - 1, labelChars) || counter == 1 && label == "absent";
                Assert.True(matches, $"after killing at {killAfter}: counter {counter} with label '{label[..Math.Min(20, label.Length)]}...' of length {label.Length}");
            }
            stored = Math.Max(stored, counter);
        }
        return stored;
    }

    sealed class StressRun
    {
        readonly Process process;
        readonly object gate = new();
        readonly Task stdout;
        readonly Task stderr;

        public int LastPrinted { get { lock (gate) return lastPrinted; } }
        public List<string> Errors { get; } = new();
        /// <summary>Lines of standard output that are not numbers.</summary>
        public List<string> Other { get; } = new();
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
                        if (int.TryParse(line, out int n)) lastPrinted = n;
                        else Other.Add(line);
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

        public static StressRun Start(string folder, int count, params string[] extra)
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
            start.ArgumentList.Add(count.ToString());
            foreach (string a in extra) start.ArgumentList.Add(a);
            return new StressRun(Process.Start(start) ?? throw new InvalidOperationException("could not start the stress tool"));
        }

        /// <summary>Waits until the run has printed <paramref name="target"/>; returns the last number printed.</summary>
        public int WaitUntilPrinted(int target, TimeSpan bound)
        {
            var deadline = new Deadline(bound);
            lock (gate)
            {
                while (lastPrinted < target)
                {
                    if (process.HasExited && stdout.IsCompleted) Assert.Fail($"the stress tool ended early: {string.Join(" | ", Errors)}");
                    var left = deadline.Left;
                    if (left <= TimeSpan.Zero) Assert.Fail($"the stress tool printed up to {lastPrinted}, not {target}, within {bound}");
                    // Woken by each printed line; the cap only lets an early exit be noticed.
                    Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
                }
                return lastPrinted;
            }
        }

        /// <summary>Waits for the run to end by itself; returns its exit code.</summary>
        public int WaitForExit(TimeSpan bound)
        {
            Assert.True(process.WaitForExit(bound), "the stress tool did not end");
            Assert.True(Task.WaitAll([stdout, stderr], bound), "the stress tool's output did not close");
            int code = process.ExitCode;
            process.Dispose();
            return code;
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
