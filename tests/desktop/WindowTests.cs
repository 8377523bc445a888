using System.Diagnostics;
using System.Text;

namespace Brixel.Tests.Desktop;

/// <summary>
/// The real desktop host in a real window: a private virtual X display, the built host started as its own process
/// with a script of input steps, and the screenshots it writes checked for a drawn picture.
/// </summary>
public sealed partial class WindowTests : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("brixel-window-").FullName;
    readonly List<Process> started = new();

    public void Dispose()
    {
        foreach (var p in started)
        {
            // Asked to stop first, so the X server removes its lock and socket; a hard kill would leave them behind.
            try
            {
                if (!p.HasExited && FindOnPath("kill") is { } kill)
                {
                    using var term = Process.Start(new ProcessStartInfo(kill, ["-TERM", p.Id.ToString()]) { UseShellExecute = false })!;
                    term.WaitForExit(2000);
                    p.WaitForExit(2000);
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_host_draws_the_showcase_and_answers_a_scripted_run()
    {
        var display = StartDisplay();
        var shots = Path.Combine(RepoRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        foreach (var old in new[] { "menu.png", "settings.png", "run.png", "back.png" }) File.Delete(Path.Combine(shots, old));

        var script = Path.Combine(AppContext.BaseDirectory, "desktop", "showcase.script");
        var (code, output) = RunHost(display, ["--scene", "showcase", "--script", script, "--screenshot-dir", shots, "--mute"], TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        Assert.Contains("[stats] frames", output);
        var menu = Picture(Path.Combine(shots, "menu.png"));
        var settings = Picture(Path.Combine(shots, "settings.png"));
        var run = Picture(Path.Combine(shots, "run.png"));
        Picture(Path.Combine(shots, "back.png"));

        // The clicks and keys got through: opening the settings and starting the run changed the picture.
        Assert.True(Difference(menu, settings) > 0.05, "opening the settings left the menu unchanged");
        Assert.True(Difference(menu, run) > 0.2, "starting the run left the menu on screen");
    }

    [Fact]
    public void The_game_opens_on_its_menu_and_a_scripted_player_reaches_a_run()
    {
        var display = StartDisplay();
        var shots = Path.Combine(RepoRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        string[] names = ["game_menu.png", "game_modes.png", "game_run.png", "game_pause.png", "game_hud_800x600.png", "game_hud_1920x1080.png",
            "game_wreck.png", "game_wreck_smoke.png"];
        foreach (var old in names) File.Delete(Path.Combine(shots, old));

        var script = Path.Combine(AppContext.BaseDirectory, "desktop", "play.script");
        // A fixed seed: the same road, so the police wreck the car at the same moment every time.
        var (code, output) = RunHost(display, ["--script", script, "--screenshot-dir", shots, "--mute", "--seed", "7", "--fps", "0"], TimeSpan.FromSeconds(240));

        // The script's "expect Player" steps fail the host unless the player's car is on the road.
        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        // The run's floor is one of several textures, some of few colours, so the colour floor is lower here.
        var menu = Picture(Path.Combine(shots, "game_menu.png"), minColours: 100);
        var modes = Picture(Path.Combine(shots, "game_modes.png"), minColours: 100);
        var run = Picture(Path.Combine(shots, "game_run.png"), minColours: 100);
        var pause = Picture(Path.Combine(shots, "game_pause.png"), minColours: 100);
        Assert.True(Difference(menu, modes) > 0.05, "Enter on the menu did not open the mode choice");
        Assert.True(Difference(menu, run) > 0.2, "the run never replaced the menu");
        Assert.True(Difference(run, pause) > 0.05, "Escape did not show the pause menu");

        // The HUD at other window sizes, and the wreck (its pictures are looked at by people; here: drawn, and sized).
        Picture(Path.Combine(shots, "game_hud_800x600.png"), minColours: 100, size: (800, 600));
        Picture(Path.Combine(shots, "game_hud_1920x1080.png"), minColours: 100, size: (1920, 1080));
        var wreck = Picture(Path.Combine(shots, "game_wreck.png"), minColours: 100, size: (800, 600));
        var smoke = Picture(Path.Combine(shots, "game_wreck_smoke.png"), minColours: 100, size: (800, 600));
        Assert.True(Difference(wreck, smoke) > 0.01, "the wreck's fire and smoke did not move");
    }

    [Fact]
    public void A_scripted_player_watches_a_rewarded_video_to_continue_a_wrecked_run()
    {
        var display = StartDisplay();
        var shots = Path.Combine(RepoRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        string[] names = ["ads_privacy.png", "ads_menu.png", "ads_interstitial.png", "ads_gameover.png", "ads_video.png", "ads_continued.png"];
        foreach (var old in names) File.Delete(Path.Combine(shots, old));

        var script = Path.Combine(AppContext.BaseDirectory, "desktop", "ads.script");
        // A fixed seed: the same road, and a wreck in well under a minute of game time.
        var (code, output) = RunHost(display, ["--script", script, "--screenshot-dir", shots, "--mute", "--seed", "1"], TimeSpan.FromSeconds(240));

        // "expect Player" after the video fails the host unless the run came back.
        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        var privacy = Picture(Path.Combine(shots, "ads_privacy.png"), minColours: 100);
        var menu = Picture(Path.Combine(shots, "ads_menu.png"), minColours: 100);
        var over = Picture(Path.Combine(shots, "ads_gameover.png"), minColours: 100);
        var video = Png.Read(Path.Combine(shots, "ads_video.png"));
        var continued = Picture(Path.Combine(shots, "ads_continued.png"), minColours: 100);
        Assert.True(Difference(privacy, menu) > 0.05, "answering the privacy dialog left it on screen");
        // The video page covers the game: its dark backdrop in the corners, the house ad's gold frame on the left.
        foreach (var (x, y) in new[] { (20, 700), (1260, 700), (100, 360) }) Assert.True(Luma(video.Rgb(x, y)) < 40, $"no video page at {x},{y}");
        uint frame = video.Rgb(212, 360);
        Assert.True((frame >> 16) > 200 && ((frame >> 8) & 255) > 150 && (frame & 255) < 120, $"no house ad frame on the video page ({frame:x6})");
        Assert.True(Difference(over, video) > 0.3, "CONTINUE did not start the video");
        Assert.True(Difference(video, continued) > 0.3, "the run did not come back after the video");
        Assert.Equal(1, Count(output, "Rewarded ad received reward"));
        Assert.Contains("In Continue", output);
    }

    static double Luma(uint c) => 0.3 * (c >> 16) + 0.59 * ((c >> 8) & 255) + 0.11 * (c & 255);

    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void A_returning_player_sees_the_splash_the_menu_the_settings_toggles_and_a_city_run()
    {
        var display = StartDisplay();
        var shots = Path.Combine(RepoRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        string[] names = ["tour_splash.png", "tour_menu.png", "tour_settings.png", "tour_settings_off.png", "tour_modes.png", "tour_city.png", "tour_city2.png"];
        foreach (var old in names) File.Delete(Path.Combine(shots, old));
        // A player who has started the game before and unlocked the city.
        var prefs = Path.Combine(work, "home", ".config", "brixel-pursuit", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, """
            { "format": "brixel-pursuit-prefs", "version": 1, "entries": {
              "City": { "type": "string", "value": "Unlocked" }, "tapInfo": { "type": "int", "value": 1 },
              "LeaderBoard": { "type": "int", "value": 1 }, "NewUpdate": { "type": "int", "value": 1 } } }
            """);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(prefs)!, "ads-privacy"), "allow");

        var script = Path.Combine(AppContext.BaseDirectory, "desktop", "tour.script");
        var (code, output) = RunHost(display, ["--script", script, "--screenshot-dir", shots, "--mute"], TimeSpan.FromSeconds(90));

        Assert.True(code == 0, $"the host exited with {code}:\n{output}");
        var splash = Picture(Path.Combine(shots, "tour_splash.png"), minColours: 20);
        var menu = Picture(Path.Combine(shots, "tour_menu.png"), minColours: 100);
        var settings = Picture(Path.Combine(shots, "tour_settings.png"), minColours: 100);
        var off = Picture(Path.Combine(shots, "tour_settings_off.png"), minColours: 100);
        var city = Picture(Path.Combine(shots, "tour_city.png"), minColours: 100);
        Picture(Path.Combine(shots, "tour_city2.png"), minColours: 100);
        Assert.True(Difference(splash, menu) > 0.3, "the splash never gave way to the menu");
        Assert.True(Difference(menu, settings) > 0.05, "SETTINGS did not open the settings panel");
        Assert.True(Difference(settings, off) > 0.002, "the toggles did not change their pictures");
        Assert.True(Difference(menu, city) > 0.3, "the city run never replaced the menu");
        // The clicks reached the toggles and were stored: music back on, sound off.
        var stored = File.ReadAllText(prefs);
        Assert.Matches("\"SoundVolume\":\\s*\\{\\s*\"type\":\\s*\"float\",\\s*\"value\":\\s*0\\b", stored);
        Assert.Matches("\"MusicVolume\":\\s*\\{\\s*\"type\":\\s*\"float\",\\s*\"value\":\\s*1\\b", stored);
    }

    [Fact]
    public void Headless_runs_the_loop_without_a_display_and_reports_frame_times()
    {
        var (code, output) = RunHost(display: null, ["--headless", "--seconds", "1", "--scene", "showcase"], TimeSpan.FromSeconds(30));
        Assert.True(code == 0, output);
        Assert.Matches(@"\[stats\] frames \d+: frame avg", output);
    }

    [Fact]
    public void Bad_command_lines_are_refused_with_a_hint()
    {
        var (code, output) = RunHost(display: null, ["--width", "huge"], TimeSpan.FromSeconds(30));
        Assert.Equal(2, code);
        Assert.Contains("--width", output);
        Assert.Contains("--help", output);
    }

    /// <summary>Loads a screenshot and checks that it shows a drawn scene, not an empty or one-colour frame.</summary>
    static Png Picture(string path, int minColours = 500, (int, int)? size = null)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var png = Png.Read(path);
        Assert.Equal(size ?? (1280, 720), (png.Width, png.Height));
        var colours = new HashSet<uint>();
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                uint c = png.Rgb(x, y);
                colours.Add(c);
                double lum = 0.3 * (c >> 16) + 0.59 * ((c >> 8) & 255) + 0.11 * (c & 255);
                sum += lum;
                sumSq += lum * lum;
                n++;
            }
        }
        double sd = Math.Sqrt(Math.Max(0, sumSq / n - (sum / n) * (sum / n)));
        Assert.True(colours.Count > minColours, $"{Path.GetFileName(path)} has only {colours.Count} colours");
        Assert.True(sd > 12, $"{Path.GetFileName(path)} is nearly flat (brightness spread {sd:0.0})");
        return png;
    }

    /// <summary>Share of sampled pixels that changed noticeably.</summary>
    static double Difference(Png a, Png b)
    {
        int changed = 0, n = 0;
        for (int y = 0; y < a.Height; y += 4)
        {
            for (int x = 0; x < a.Width; x += 4)
            {
                uint p = a.Rgb(x, y), q = b.Rgb(x, y);
                int d = Math.Abs((int)(p >> 16) - (int)(q >> 16)) + Math.Abs((int)((p >> 8) & 255) - (int)((q >> 8) & 255)) + Math.Abs((int)(p & 255) - (int)(q & 255));
                if (d > 40) changed++;
                n++;
            }
        }
        return changed / (double)n;
    }

    (int Code, string Output) RunHost(int? display, string[] args, TimeSpan limit, string? executable = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var host = StartHost(display, args, executable, environment);
        if (!host.WaitForExit(limit)) Assert.Fail($"the host did not finish within {limit.TotalSeconds:0} s:\n{host.Output}");
        return (host.ExitCode, host.Output);
    }

    /// <summary>
    /// Starts the built host (or the given published one) as its own process, with a home of its own and its output
    /// collected.
    /// </summary>
    HostProcess StartHost(int? display, string[] args, string? executable = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(executable ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (executable is null) psi.ArgumentList.Add(HostDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A home of its own: nothing of the machine's user is read or written.
        var home = Path.Combine(work, "home");
        foreach (var (name, sub) in new[] { ("HOME", ""), ("XDG_CONFIG_HOME", ".config"), ("XDG_DATA_HOME", ".local/share"), ("XDG_CACHE_HOME", ".cache"), ("XDG_STATE_HOME", ".local/state") })
        {
            var dir = Path.Combine(home, sub);
            Directory.CreateDirectory(dir);
            psi.Environment[name] = dir;
        }
        if (display is { } d) psi.Environment["DISPLAY"] = $":{d}";
        else psi.Environment.Remove("DISPLAY");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        return new HostProcess(psi);
    }

    /// <summary>A running host: its output as it comes, a wait for a line of it, and a wait for its end.</summary>
    sealed class HostProcess : IDisposable
    {
        readonly Process p;
        readonly StringBuilder output = new();

        public HostProcess(ProcessStartInfo psi)
        {
            p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => Add(e.Data);
            p.ErrorDataReceived += (_, e) => Add(e.Data);
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public string Output { get { lock (output) return output.ToString(); } }
        public int ExitCode => p.ExitCode;

        void Add(string? line)
        {
            if (line is null) return;
            lock (output)
            {
                output.AppendLine(line);
                Monitor.PulseAll(output);
            }
        }

        /// <summary>Waits until the output holds <paramref name="text"/>; false if the host ended or the time ran out first.</summary>
        public bool WaitForOutput(string text, TimeSpan limit)
        {
            var until = new Deadline(limit);
            lock (output)
            {
                while (!output.ToString().Contains(text, StringComparison.Ordinal))
                {
                    if (until.Passed || p.HasExited) return false;
                    // Woken by each new line; the short bound notices the host's end.
                    Monitor.Wait(output, TimeSpan.FromMilliseconds(Math.Min(200, Math.Max(1, until.Left.TotalMilliseconds))));
                }
                return true;
            }
        }

        public bool WaitForExit(TimeSpan limit)
        {
            if (!p.WaitForExit(limit)) return false;
            p.WaitForExit(); // drains the output readers
            return true;
        }

        public void Dispose()
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    /// <summary>Starts Xvfb on a display number nobody uses and waits until it accepts clients.</summary>
    int StartDisplay()
    {
        var xvfb = FindOnPath("Xvfb");
        Assert.True(xvfb is not null, "Xvfb is not installed; the window test needs it (Debian: apt-get install xvfb, as .ci/run does)");
        for (int n = 90 + Environment.ProcessId % 200, tries = 0; tries < 20; n++, tries++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo(xvfb!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            started.Add(p);
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = new Deadline(TimeSpan.FromSeconds(10));
            while (!until.Passed && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") && Answers(n)) return n;
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
        }
        Assert.Fail("could not start a virtual X display");
        return -1;
    }

    /// <summary>A display whose lock names a running process; a lock left by a killed server is free (Xvfb clears it).</summary>
    static bool InUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    static bool Answers(int display)
    {
        var xdpyinfo = FindOnPath("xdpyinfo");
        if (xdpyinfo is null) return true;
        var psi = new ProcessStartInfo(xdpyinfo) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-display");
        psi.ArgumentList.Add($":{display}");
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(5000)) { p.Kill(); return false; }
        return p.ExitCode == 0;
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brixel.slnx"))) return d.FullName;
        throw new InvalidOperationException("the test is not running inside the repository");
    }

    /// <summary>The desktop host built alongside the tests, in the same configuration when there is a choice.</summary>
    static string HostDll()
    {
        var bin = Path.Combine(RepoRoot(), "src", "desktop", "bin");
        // The tests run from tests/bin/<configuration>/<framework>/.
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent?.Name ?? "Debug";
        var preferred = Path.Combine(bin, config, "net10.0", "Brixel.Desktop.dll");
        if (File.Exists(preferred)) return preferred;
        var any = Directory.Exists(bin) ? Directory.GetFiles(bin, "Brixel.Desktop.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault() : null;
        Assert.True(any is not null, $"the desktop host is not built under {bin}");
        return any!;
    }
}
