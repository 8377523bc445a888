using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Brixel.Tests.Desktop;

public sealed partial class WindowTests
{
    /// <summary>
    /// The build players get: published self-contained, its framework trimmed of what the game does not reach. What
    /// the trimmer took away and the game still needs fails only in this build, so it plays the whole scripted run
    /// here: sign-in, the leaderboard and the cloud save on the embedded service, the bundle, the ads, the wreck.
    /// Publishing costs about 40 s (a Release build of the host and its libraries, the trimmer, the precompiler), in
    /// a folder of the test's own, so the worktree's build output is left alone.
    /// </summary>
    [Fact]
    public void The_published_build_plays_the_scripted_run_on_its_own_trimmed_framework()
    {
        var display = StartDisplay();
        string published = Publish(TimeSpan.FromMinutes(6));

        // Its own runtime, and no more of the framework than the game uses.
        Assert.True(File.Exists(Path.Combine(published, "libcoreclr.so")), "the published build carries no runtime of its own");
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(published, "Brixel.Desktop.runtimeconfig.json")));
        string shared = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        int sharedCount = Directory.GetFiles(shared, "System.*.dll").Length;
        int publishedCount = Directory.GetFiles(published, "System.*.dll").Length;
        Assert.True(publishedCount < sharedCount / 2, $"{publishedCount} framework libraries published of {sharedCount}: the framework is not trimmed");

        var shots = Path.Combine(work, "published-shots");
        Directory.CreateDirectory(shots);
        var script = Path.Combine(AppContext.BaseDirectory, "desktop", "play.script");
        var (code, output) = RunHost(display, ["--script", script, "--screenshot-dir", shots, "--mute", "--seed", "7", "--fps", "0"],
            TimeSpan.FromSeconds(240), executable: Path.Combine(published, "Brixel.Desktop"));

        Assert.True(code == 0, $"the published host exited with {code}:\n{output}");
        Assert.Contains("[stats] frames", output);
        foreach (var line in new[]
        {
            "[GPG] game services: embedded service at",
            "[GPG] Logged In Success..",
            "[GPG LeaderBoard] Score added successfully",
            "[GPG Cloud] Data retrieve Successfully!!",
            "[LocalAds] OnSdkInitializedEvent, success:True",
            "[LocalAds] BannerV2 ad loaded",
            "HitSparks",
        })
            Assert.True(output.Contains(line, StringComparison.Ordinal), $"no '{line}' in the published host's log:\n{output}");
        Assert.DoesNotContain("[error]", output);
        Assert.DoesNotContain("Exception", output);

        var menu = Picture(Path.Combine(shots, "game_menu.png"), minColours: 100);
        var run = Picture(Path.Combine(shots, "game_run.png"), minColours: 100);
        Assert.True(Difference(menu, run) > 0.2, "the run never replaced the menu");
        Picture(Path.Combine(shots, "game_wreck.png"), minColours: 100, size: (800, 600));

        // Its code precompiled in one image with the framework's, and with the runtime pack's start-up profile: the
        // window thread compiles a handful of methods before the first frame, not the hundred or so of a build
        // without them (about 60 before the game's first line without the profile, about 70 by the first frame
        // drawn without the single image).
        (code, output) = RunHost(display, ["--first-frame", "--mute"], TimeSpan.FromSeconds(60),
            executable: Path.Combine(published, "Brixel.Desktop"), environment: new Dictionary<string, string> { ["BRIXEL_TRACE_START"] = "1" });
        Assert.True(code == 0, $"the published host's first frame ended with {code}:\n{output}");
        Assert.True(JitMethods(output, "main") <= 15, $"the runtime compiled methods before the game started; its profile was not used:\n{output}");
        Assert.True(JitMethods(output, "frame 0 drawn") <= 40, $"the first frame compiled methods that the single image holds:\n{output}");
    }

    /// <summary>How many methods the thread of the start-up mark had compiled by then (see StartTrace).</summary>
    static long JitMethods(string output, string mark)
    {
        var line = output.Split('\n').Select(l => l.TrimEnd()).FirstOrDefault(l => l.StartsWith("[start]", StringComparison.Ordinal) && l.EndsWith("  " + mark, StringComparison.Ordinal));
        Assert.True(line is not null, $"no start-up mark '{mark}':\n{output}");
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return long.Parse(words[^(mark.Split(' ').Length + 1)], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The host as the README publishes it, into the test's folder; fails with the publish's output.</summary>
    string Publish(TimeSpan limit)
    {
        string output = Path.Combine(work, "published");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "publish", Path.Combine(RepoRoot(), "src", "desktop", "Desktop.csproj"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
            "--artifacts-path", Path.Combine(work, "artifacts"), "-o", output, "-nologo", "-nodeReuse:false",
        })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        using var p = new Process { StartInfo = psi };
        var log = new StringBuilder();
        p.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"publishing took more than {limit.TotalMinutes:0} minutes:\n{log}");
        }
        p.WaitForExit();
        string text;
        lock (log) text = log.ToString();
        Assert.True(p.ExitCode == 0, $"publishing failed ({p.ExitCode}):\n{text}");
        return output;
    }
}
