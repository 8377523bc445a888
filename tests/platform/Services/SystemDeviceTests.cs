using Brixel.Platform;

namespace Brixel.Tests.Platform.Services;

/// <summary>The desktop device: what it reports about the network and how it opens addresses.</summary>
public sealed class SystemDeviceTests
{
    sealed class RecordingLauncher : IProcessLauncher
    {
        public readonly List<(string Program, string[] Args)> Started = new();
        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            Started.Add((program, arguments.ToArray()));
            return true;
        }
    }

    [Theory]
    [InlineData("https://example.com/store?id=brixel", "https://example.com/store?id=brixel")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/a b;rm -rf ~", "https://example.com/a%20b;rm%20-rf%20~")]
    public void Web_addresses_go_to_the_opener_as_one_argument(string url, string passed)
    {
        var launcher = new RecordingLauncher();
        new SystemDevice(new MemoryLog(), launcher).OpenUrl(url);
        var (program, args) = Assert.Single(launcher.Started);
        Assert.Equal(SystemDevice.BrowserCommand(passed).Program, program);
        Assert.Equal(passed, args[^1]);
        Assert.DoesNotContain(program, new[] { "sh", "bash", "cmd.exe", "/bin/sh" });
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=brixel")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData("https://user:secret@example.com/")]
    public void Anything_but_an_http_or_https_address_is_refused_with_a_log_line(string url)
    {
        var launcher = new RecordingLauncher();
        var log = new MemoryLog();
        new SystemDevice(log, launcher).OpenUrl(url);
        Assert.Empty(launcher.Started);
        Assert.True(log.Has("only http and https addresses are opened"));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]  // forced offline by the start option
    public void Reachability_follows_the_network_unless_forced_offline(bool networkUp, bool forceOffline, bool reachable)
    {
        var device = new SystemDevice(new MemoryLog(), new RecordingLauncher(), () => networkUp) { ForceOffline = forceOffline };
        Assert.Equal(reachable, device.InternetReachable);
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        var log = new MemoryLog();
        new SystemDevice(log, new ThrowingLauncher()).OpenUrl("https://example.com/");
        Assert.True(log.Has("could not open 'https://example.com/'"));
    }

    sealed class ThrowingLauncher : IProcessLauncher
    {
        public bool Start(string program, IReadOnlyList<string> arguments) => throw new System.ComponentModel.Win32Exception(2, "no such program");
    }

    [Fact]
    public void Test_clocks_hand_out_local_times()
    {
        var clock = new FixedClock(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);
        clock.Now = new DateTime(2024, 5, 2);
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);
        Assert.Equal(TimeZoneInfo.Utc, clock.Zone);
#pragma warning disable RS0030 // the real clock itself is what this line checks
        Assert.Equal(DateTimeKind.Local, new SystemClock().Now.Kind);
#pragma warning restore RS0030
    }
}
