/*
 * Checks starts in two ways: by direct calls into StartupChecks, FontFile and FatalErrors, and by
 * running the built host as a child dotnet process. StartHost launches that process with a private
 * home under the test's temporary folder and gathers both output streams in one builder; RunHost
 * adds the time limit and returns exit code and text. xUnit makes a new instance for each test
 * case, so cases share no folder, and Dispose removes it afterwards. The host must already be
 * built in the tests' own configuration, because HostDll only looks for it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

/// <summary>
/// How the host starts when something is wrong around it: no display, a second copy on the same save folder, a script
/// that is not a file, a damaged font, an error that ends the process. The process runs are bounded, so a start that
/// hangs fails instead of stalling the suite.
/// </summary>
public sealed class HostStartupTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    readonly string work = Directory.CreateTempSubdirectory("brixel-start-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData(null, "wayland-0", "Wayland")]
    [InlineData(":4321", null, "':4321' cannot be opened")]
    public void No_usable_display_is_found_before_the_window_library_is_touched(string? display, string? wayland, string expected)
    {
        // Returning early counts as a pass on other systems, not as a skip.
        if (!OperatingSystem.IsLinux()) return;
        // The check reads its variables through a delegate, so this dictionary replaces the real
        // environment and the machine's own display plays no part.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        Assert.Null(StartupChecks.HoldDisplay(n => env.GetValueOrDefault(n), out string problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_windowed_start_without_a_display_ends_with_a_message_and_code_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (string? display in new[] { null, ":4321" })
        {
            var (code, output) = RunHost(display, []);
            Assert.True(code == 1, $"DISPLAY={display}: exit {code}\n{output}");
            Assert.Contains("cannot open its window", output);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_script_that_is_a_pipe_or_too_large_is_refused_without_waiting()
    {
        if (!OperatingSystem.IsLinux()) return;
        string pipe = Path.Combine(work, "pipe.script");
        // C# has no octal literals, so the mode is converted from base 8: 600 becomes 384, read
        // and write for the owner.
        Assert.Equal(0, MakeFifo(pipe, Convert.ToUInt32("600", 8)));
        string large = Path.Combine(work, "large.script");
        // Each line is 7 bytes, so the rounded-down quotient plus ten lines ends 64 to 70 bytes
        // over the limit.
        File.WriteAllText(large, string.Concat(Enumerable.Repeat("wait 1\n", (int)(StartupChecks.MaxScriptBytes / 7) + 10)));

        // Nothing ever opens the pipe for writing, so a host that simply opened it to read would
        // block until the time limit.
        foreach (var (file, reason) in new[] { (pipe, "named pipe"), (large, "larger than") })
        {
            var (code, output) = RunHost(null, ["--headless", "--seconds", "0", "--script", file]);
            Assert.True(code == 2, $"{file}: exit {code}\n{output}");
            Assert.Contains(reason, output);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_save_folder_says_so_and_leaves_the_saved_game_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The long run keeps the first copy alive while the probes and the second copy work; the
        // outer finally ends it early.
        var first = StartHost(null, ["--headless", "--seconds", "120"]);
        try
        {
            string config = Path.Combine(work, "home", ".config", "brixel-pursuit");
            // The first copy holds the folder once its lock refuses us. Probing before it has even made its lock file
            // could take the lock first and turn the first copy away, so the probes wait for that file.
            var until = new Deadline(Bound);
            string lockFile = Path.Combine(config, SaveFolderLock.FileName);
            while (!File.Exists(lockFile) && !first.Process.HasExited && !until.Passed) Thread.Sleep(20);
            while (true)
            {
                // The using ends each probe before the next sleep, so a probe that got the lock
                // does not keep it while the first copy tries.
                using (var probe = SaveFolderLock.Acquire(config))
                    if (probe.Result == SaveFolderLock.Outcome.HeldByAnother) break;
                Assert.False(first.Process.HasExited, $"the first copy ended early:\n{first.Output}");
                Assert.False(until.Passed, "the first copy never took the save folder");
                Thread.Sleep(20);
            }
            // The first copy is stopped while the second runs, so whatever changes in the folder is the second's doing.
            Assert.Equal(0, Signal(first.Process.Id, SigStop));
            var before = Snapshot(config);
            int code;
            string output;
            try
            {
                (code, output) = RunHost(null, ["--headless", "--seconds", "1"]);
            }
            finally
            {
                // Resumes the first copy even when RunHost fails its own assertion.
                Signal(first.Process.Id, SigCont);
            }

            Assert.True(code == 1, $"exit {code}\n{output}");
            Assert.Contains("already running", output);
            // The message has to name the process that holds the folder, not the one that was
            // refused.
            Assert.Contains($"process {first.Process.Id}", output);
            Assert.Equal(before, Snapshot(config));
        }
        finally
        {
            if (!first.Process.HasExited) first.Process.Kill(entireProcessTree: true);
            // Waiting makes sure the process is gone before Dispose deletes the folder it writes
            // to.
            first.Process.WaitForExit();
            first.Process.Dispose();
        }
    }

    [Fact]
    public void An_autopilot_session_recorded_by_the_host_replays_the_same_and_leaves_the_saved_game_alone()
    {
        // Must match the XDG_CONFIG_HOME that StartHost sets; with another path the comparisons
        // would watch a file the host never opens.
        string config = Path.Combine(work, "home", ".config", "brixel-pursuit");
        Directory.CreateDirectory(config);
        string prefs = Path.Combine(config, "prefs.json");
        new FilePrefs(prefs, new MemoryLog()).SetInt("Money", 1234);
        // Read back at once, so SetInt must have put the file on disk by the time it returns.
        byte[] saved = File.ReadAllBytes(prefs);
        string replay = Path.Combine(work, "session.replay");

        var (code, output) = RunHost(null, ["--headless", "--offline", "--autopilot", "--record", replay, "--seconds", "4"]);
        Assert.True(code == 0, $"recording: exit {code}\n{output}");
        Assert.Equal(saved, File.ReadAllBytes(prefs));

        (code, output) = RunHost(null, ["--headless", "--offline", "--replay", replay]);
        Assert.True(code == 0, $"replay: exit {code}\n{output}");
        // The replay gets no --seconds: it has to end with the recording, or RunHost's limit fails
        // the test.
        Assert.Contains("ended as recorded", output);
        Assert.Equal(saved, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void A_replay_that_is_not_one_is_refused_with_its_reason()
    {
        string bad = Path.Combine(work, "bad.replay");
        File.WriteAllText(bad, "BRXR but not really");

        var (code, output) = RunHost(null, ["--headless", "--replay", bad]);

        // The same exit code as a refused script; a missing display or a held save folder gives 1.
        Assert.Equal(2, code);
        Assert.Contains("cannot replay", output);
    }

    /// <summary>
    /// Linux signal numbers: 19 suspends a process and cannot be caught, 18 lets it continue.
    /// </summary>
    const int SigStop = 19, SigCont = 18;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Signal(int pid, int signal);

    /// <summary>
    /// Sorted because GetFiles promises no order, and the arrays are compared element by element.
    /// Only names, write times and lengths of top-level files count, not their contents.
    /// </summary>
    static (string, DateTime, long)[] Snapshot(string folder) =>
        Directory.GetFiles(folder).Order().Select(f => (f, File.GetLastWriteTimeUtc(f), new FileInfo(f).Length)).ToArray();

    public static TheoryData<string, byte[]> Fonts()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "random bytes", Enumerable.Range(0, 4096).Select(i => (byte)(i * 131 + 7)).ToArray() },
            { "OpenType with CFF outlines", [0x4F, 0x54, 0x54, 0x4F, 0, 1, 0, 0, 0, 0, 0, 0] },
            { "no tables", [0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
            { "directory past the end", [0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0, 0, 0] },
            { "table outside the file", Font(("cmap", 12 + 16, 1_000_000)) },
            { "missing tables", Font(("cmap", 0, 0)) },
        };
        // This case exists only where the font is installed, so the number of cases differs
        // between machines.
        if (File.Exists(SystemFont))
        {
            byte[] real = File.ReadAllBytes(SystemFont);
            // The table directory at the front survives the cut, but tables it lists now run past
            // the end.
            data.Add("a real font cut short", real[..(real.Length / 3)]);
        }
        return data;
    }

    const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Builds only the front of a TrueType file, a 12-byte header and one 16-byte record per table,
    /// with no table data. One table gives 28 bytes, so an offset of 12 + 16 points exactly at the
    /// end of the file.
    /// </summary>
    static byte[] Font(params (string Tag, uint Offset, uint Length)[] tables)
    {
        var f = new byte[12 + tables.Length * 16];
        f[1] = 1;
        // The count is a big-endian 16-bit field; filling just its low byte is enough for up to
        // 255 tables.
        f[5] = (byte)tables.Length;
        for (int i = 0; i < tables.Length; i++)
        {
            // Within a record the tag is at 0, the checksum at 4 (left zero), the offset at 8 and
            // the length at 12.
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(f, 12 + i * 16);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + i * 16 + 8), tables[i].Offset);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + i * 16 + 12), tables[i].Length);
        }
        return f;
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_damaged_font_is_refused_before_the_native_parser_sees_it(string kind, byte[] bytes)
    {
        Assert.True(FontFile.Problem(bytes) is not null, kind);
    }

    [Fact]
    public void A_real_font_passes_the_check()
    {
        if (!File.Exists(SystemFont)) return;
        // Guards the other side: a check that refused every font would pass the theory above but
        // fail here.
        Assert.NotNull(FontFile.Check(SystemFont, out string problem));
        Assert.Equal("", problem);
    }

    [Fact]
    public void A_fatal_error_reaches_the_log_with_its_stack()
    {
        var log = new MemoryLog();
        // Report takes only the exception, so the log it writes to has to be installed first.
        FatalErrors.Install(log);
        Exception error;
        try
        {
            // Thrown, not just constructed, because an exception gets its stack trace on being
            // thrown, and the method name is looked for below.
            throw new InvalidOperationException("the frame loop broke", new IOException("disk gone"));
        }
        catch (InvalidOperationException e)
        {
            error = e;
        }

        FatalErrors.Report(error);

        string line = Assert.Single(log.Warnings);
        Assert.Contains("System.InvalidOperationException: the frame loop broke", line);
        Assert.Contains(nameof(A_fatal_error_reaches_the_log_with_its_stack), line);
        Assert.Contains("disk gone", line);
    }

    // ---------------- Running the built host ----------------

    sealed record Run(Process Process, StringBuilder Output);

    /// <summary>
    /// The caller owns the returned process and must end and dispose it; the output builder keeps
    /// filling while it runs.
    /// </summary>
    Run StartHost(string? display, string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A home of its own: nothing of the machine's user is read or written.
        var home = Path.Combine(work, "home");
        foreach (var (name, sub) in new[] { ("HOME", ""), ("XDG_CONFIG_HOME", ".config"), ("XDG_DATA_HOME", ".local/share"), ("XDG_CACHE_HOME", ".cache"), ("XDG_STATE_HOME", ".local/state") })
        {
            var dir = Path.Combine(home, sub);
            Directory.CreateDirectory(dir);
            psi.Environment[name] = dir;
        }
        // The child inherits the test runner's variables, so a null display has to be removed, not
        // merely left unset.
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var output = new StringBuilder();
        var p = new Process { StartInfo = psi };
        // Handlers run on other threads, one per stream, hence the lock; null data marks the end
        // of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        // Both streams are drained from the start, so the host cannot block on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Run(p, output);
    }

    (int Code, string Output) RunHost(string? display, string[] args)
    {
        var run = StartHost(display, args);
        using var p = run.Process;
        if (!p.WaitForExit(Bound))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the host did not finish within {Bound.TotalSeconds:0} s:\n{run.Output}");
        }
        // The timed wait can return before the last output lines are delivered; the wait without a
        // limit also waits for those.
        p.WaitForExit();
        lock (run.Output) return (p.ExitCode, run.Output.ToString());
    }

    static string HostDll()
    {
        // Climbs from the test's output folder to the one holding Brixel.slnx, and ends with null
        // at the root if there is none.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Brixel.slnx"))) d = d.Parent;
        Assert.True(d is not null, "the test is not running inside the repository");
        // The last folder is the target framework and its parent the configuration:
        // bin/Release/net10.0 gives Release.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Debug";
        var dll = Path.Combine(d!.FullName, "src", "desktop", "bin", config, "net10.0", "Brixel.Desktop.dll");
        Assert.True(File.Exists(dll), $"the desktop host is not built at {dll}");
        return dll;
    }
}
