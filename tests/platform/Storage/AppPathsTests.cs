using Brixel.Platform;

namespace Brixel.Tests.Platform.Storage;

public sealed class AppPathsTests
{
    const string Home = "/home/pat";

    static AppPaths Resolve(AppPaths.Host host, string? env, string home = Home)
    {
        // "NAME=value,NAME=value"
        var vars = (env ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);
        string Folder(Environment.SpecialFolder f) => f switch
        {
            Environment.SpecialFolder.UserProfile => home,
            Environment.SpecialFolder.ApplicationData => "/win/Roaming",
            Environment.SpecialFolder.LocalApplicationData => "/win/Local",
            _ => "",
        };
        return AppPaths.Resolve(name => vars.GetValueOrDefault(name), host, Folder);
    }

    [Theory]
    [InlineData(null, "/home/pat/.config", "/home/pat/.local/share", "/home/pat/.cache", "/home/pat/.local/state")]
    [InlineData("XDG_CONFIG_HOME=/x/conf,XDG_DATA_HOME=/x/data,XDG_CACHE_HOME=/x/cache,XDG_STATE_HOME=/x/state", "/x/conf", "/x/data", "/x/cache", "/x/state")]
    [InlineData("XDG_CONFIG_HOME=/x/conf", "/x/conf", "/home/pat/.local/share", "/home/pat/.cache", "/home/pat/.local/state")]
    // Relative and empty values are invalid and ignored.
    [InlineData("XDG_CONFIG_HOME=conf,XDG_DATA_HOME=./data,XDG_CACHE_HOME=~/cache,XDG_STATE_HOME=", "/home/pat/.config", "/home/pat/.local/share", "/home/pat/.cache", "/home/pat/.local/state")]
    public void Linux_follows_the_xdg_rules(string? env, string config, string data, string cache, string state)
    {
        var paths = Resolve(AppPaths.Host.Linux, env);

        Assert.Equal(Path.Combine(config, "brixel-pursuit"), paths.Config);
        Assert.Equal(Path.Combine(data, "brixel-pursuit"), paths.Data);
        Assert.Equal(Path.Combine(cache, "brixel-pursuit"), paths.Cache);
        Assert.Equal(Path.Combine(state, "brixel-pursuit"), paths.State);
        Assert.Equal(Path.Combine(config, "brixel-pursuit", "prefs.json"), paths.PrefsFile);
        Assert.Equal(Path.Combine(state, "brixel-pursuit", "game.log"), paths.LogFile);
    }

    [Fact]
    public void Windows_uses_the_application_data_folders_unless_xdg_is_set()
    {
        var plain = Resolve(AppPaths.Host.Windows, null);
        Assert.Equal("/win/Roaming/brixel-pursuit", plain.Config);
        Assert.Equal("/win/Local/brixel-pursuit/data", plain.Data);
        Assert.Equal("/win/Local/brixel-pursuit/cache", plain.Cache);
        Assert.Equal("/win/Local/brixel-pursuit/state", plain.State);

        var xdg = Resolve(AppPaths.Host.Windows, "XDG_CONFIG_HOME=/x/conf,XDG_STATE_HOME=relative");
        Assert.Equal("/x/conf/brixel-pursuit", xdg.Config);
        Assert.Equal("/win/Local/brixel-pursuit/state", xdg.State);
    }

    [Fact]
    public void MacOS_uses_the_library_folders()
    {
        var paths = Resolve(AppPaths.Host.MacOS, null);

        Assert.Equal("/home/pat/Library/Application Support/brixel-pursuit", paths.Config);
        Assert.Equal("/home/pat/Library/Application Support/brixel-pursuit/data", paths.Data);
        Assert.Equal("/home/pat/Library/Caches/brixel-pursuit", paths.Cache);
        Assert.Equal("/home/pat/Library/Logs/brixel-pursuit", paths.State);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/home")]
    public void Without_a_usable_home_the_folders_go_under_the_temp_folder_and_nothing_is_saved_there(string home)
    {
        var paths = Resolve(AppPaths.Host.Linux, null, home);

        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), paths.Config);
        Assert.True(Path.IsPathFullyQualified(paths.State));
        Assert.True(paths.SavesUnavailable);
        Assert.False(Resolve(AppPaths.Host.Linux, null).SavesUnavailable);
        // A settings folder named by the user is theirs to choose.
        Assert.False(Resolve(AppPaths.Host.Linux, "XDG_CONFIG_HOME=/x/conf", home).SavesUnavailable);
    }

    [Fact]
    public void An_explicit_root_holds_all_four_folders()
    {
        var paths = new AppPaths("/r");

        Assert.Equal(["/r/config", "/r/data", "/r/cache", "/r/state"], new[] { paths.Config, paths.Data, paths.Cache, paths.State });
    }
}
