/*
 * Hands argument lists straight to HostOptions.Parse and checks its two results together: the
 * options object it returns and the messages it adds to the caller's list. A bad argument is
 * expected to add a message and leave its option at the default, not to throw, so the tests go on
 * to read the options after an error. The expected defaults stand both in the first test and in
 * the theory on bad arguments, so a changed default has to be changed in both.
 */
using Brixel.Desktop;

namespace Brixel.Tests.Desktop;

public class HostOptionsTests
{
    [Fact]
    public void Defaults_are_a_720p_window_at_60_frames_on_the_games_first_scene()
    {
        var errors = new List<string>();
        var o = HostOptions.Parse([], errors);
        Assert.Empty(errors);
        Assert.Equal((1280, 720, 60), (o.Width, o.Height, o.Fps));
        Assert.False(o.Fullscreen || o.Mobile || o.Headless || o.Stats || o.Help);
        Assert.Null(o.Scene);
        Assert.True(o.Msaa);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var errors = new List<string>();
        var o = HostOptions.Parse(["--width", "800", "--height", "600", "--fullscreen", "--mobile", "--headless", "--seconds", "2.5",
            "--scene", "showcase", "--screenshot-dir", "out", "--script", "run.script", "--stats", "--fps", "0", "--no-msaa", "--mute", "--help", "--first-frame"], errors);
        Assert.Empty(errors);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen && o.Mobile && o.Headless && o.Stats && o.Help && o.Mute && o.FirstFrame);
        Assert.False(o.Msaa);
        Assert.Equal(2.5f, o.Seconds);
        Assert.Equal(("showcase", "out", "run.script"), (o.Scene, o.ScreenshotDir, o.Script));
        // Zero is a valid frame rate and comes back as given; a fraction such as 1.5 is refused
        // below.
        Assert.Equal(0, o.Fps);
    }

    [Theory]
    [InlineData("--width", "wide", "--width")]
    [InlineData("--width", "99999999", "--width")]
    [InlineData("--height", "-720", "--height")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--fps", "1.5", "--fps")]
    [InlineData("--bogus", null, "unknown option '--bogus'")]
    [InlineData("--scene", null, "--scene needs a value")]
    [InlineData("--content-crc", "xyz", "not a hexadecimal CRC-32")]
    [InlineData("--content-version", "-1", "not a whole number")]
    public void Bad_arguments_are_reported_and_leave_the_defaults(string option, string? value, string error)
    {
        var errors = new List<string>();
        // A null value leaves the option last on the line, which is how --scene comes to lack its
        // value.
        string[] args = value is null ? [option] : [option, value];
        var o = HostOptions.Parse(args, errors);
        Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal((1280, 720, 60, 5f), (o.Width, o.Height, o.Fps, o.Seconds));
        Assert.Null(o.Scene);
    }

    [Fact]
    public void A_value_that_looks_like_the_next_option_is_not_swallowed()
    {
        var errors = new List<string>();
        var o = HostOptions.Parse(["--scene", "--stats"], errors);
        // The one error is for --scene; --stats is still read as an option of its own.
        Assert.Single(errors);
        Assert.True(o.Stats);
        Assert.Null(o.Scene);
    }

    [Fact]
    public void The_content_options_point_the_loader_elsewhere()
    {
        var errors = new List<string>();
        var o = HostOptions.Parse(["--content-url", "http://127.0.0.1:8080/bundles/v2/content.bundle", "--content-version", "2", "--content-crc", "0x6700E300"], errors);
        Assert.Empty(errors);
        // The CRC is accepted with its 0x prefix.
        Assert.Equal(("http://127.0.0.1:8080/bundles/v2/content.bundle", 2u, 0x6700E300u), (o.ContentUrl, o.ContentVersion, o.ContentCrc));
        Assert.Null(HostOptions.Parse([], errors).ContentUrl);
    }
}
