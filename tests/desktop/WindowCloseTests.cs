using System.Text.Json;
using Brixel.Desktop;

namespace Brixel.Tests.Desktop;

/// <summary>
/// The window as a window manager sees it: the close button's request (WM_DELETE_WINDOW) ends the game at once on
/// every kind of screen, through its ordinary quit, and the window carries the game's icon.
/// </summary>
public sealed partial class WindowTests
{
    // A returning player (privacy answered, the first-start screens seen, the city still locked) after the splash.
    const string OnTheMenu = """
        wait 180               # the splash ends
        expect GameController
        """;

    const string InARun = OnTheMenu + """

        press Enter            # PLAY
        wait 20
        press Enter            # FREE ROAM
        wait 90                # the countdown, then the police
        expect Player
        """;

    /// <summary>Screens where a loop of their own, a modal wait or a paused clock could swallow the request: the script
    /// that reaches each one, and the host's extra options.</summary>
    static readonly Dictionary<string, (string Steps, string[] Options)> CloseScreens = new()
    {
        ["menu"] = (OnTheMenu, []),
        ["quit_dialogue"] = (OnTheMenu + "\nhold Escape\nwait 2\nrelease Escape\nwaitfor QuitDialogue 5s", []),
        ["run"] = (InARun, []),
        // No ad fills, so the pause menu itself is on top rather than the interstitial a pause brings.
        ["pause"] = (InARun + "\npress Escape\nwaitfor PauseCanvas 5s\nwait 30", ["--ads", "no-fill"]),
        ["interstitial"] = (InARun + "\npress Escape\nwaitfor Interstitial 10s", []),
        ["rewarded_video"] = (OnTheMenu + "\npress Enter\nwait 20\nclick 36% 73%   # UNLOCK CITY\nwaitfor RewardedVideo 10s", []),
    };

    public static TheoryData<string> CloseStates => [.. CloseScreens.Keys];

    [Theory]
    [MemberData(nameof(CloseStates))]
    public void A_close_request_ends_the_game_at_once_through_its_quit(string state)
    {
        var display = StartDisplay();
        var shots = Path.Combine(RepoRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(shots);
        string shot = $"close_{state}.png";
        File.Delete(Path.Combine(shots, shot));
        var prefs = ReturningPlayer();
        var script = Path.Combine(work, "close.script");
        var (steps, extra) = CloseScreens[state];
        // Nothing after the screenshot ends the run but the close request.
        File.WriteAllText(script, $"{steps}\nscreenshot {shot}\nwait 3600s\n");

        // A small window: every frame is drawn in software here, and only the request's answer matters.
        using var host = StartHost(display, ["--script", script, "--screenshot-dir", shots, "--mute", "--seed", "1", "--fps", "0",
            "--width", "640", "--height", "360", .. extra]);
        Assert.True(host.WaitForOutput($"screenshot {Path.Combine(shots, shot)}", TimeSpan.FromSeconds(120)),
            $"the game did not reach the {state} screen:\n{host.Output}");

        using var x = X11Client.Open(display);
        var window = Assert.Single(x.WindowsTitled("Brixel Pursuit"));
        CheckIcon(x, window, Path.Combine(shots, "window_icon.png"));

        x.RequestClose(window);
        // Generous for a loaded machine; a request that is ignored never ends the process at all.
        Assert.True(host.WaitForExit(TimeSpan.FromSeconds(30)), $"the game ignored the close request on the {state} screen:\n{host.Output}");
        Assert.True(host.ExitCode == 0, $"the host exited with {host.ExitCode} after the close request:\n{host.Output}");
        Assert.Contains("the window was closed: quitting", host.Output);
        // The quit message reached the scene (it sets the return reminder), and the player's settings are all still there.
        var entries = JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("entries");
        Assert.Equal(1, entries.GetProperty("notification").GetProperty("value").GetInt32());
        foreach (var key in new[] { "tapInfo", "LeaderBoard", "NewUpdate" }) Assert.Equal(1, entries.GetProperty(key).GetProperty("value").GetInt32());
    }

    /// <summary>The icon the window offers a window manager (_NET_WM_ICON: width, height, then ARGB rows) is the
    /// game's own drawing; it is also written as a PNG for a person to look at.</summary>
    static void CheckIcon(X11Client x, nuint window, string pngPath)
    {
        var icon = x.Cardinals(window, "_NET_WM_ICON");
        Assert.True(icon is { Length: > 2 }, "the window has no icon (_NET_WM_ICON)");
        int w = (int)icon![0], h = (int)icon[1];
        Assert.Equal((WindowIcon.Size, WindowIcon.Size), (w, h));
        Assert.Equal(2 + w * h, icon.Length);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            uint argb = icon[2 + i];
            rgba[i * 4] = (byte)(argb >> 16);
            rgba[i * 4 + 1] = (byte)(argb >> 8);
            rgba[i * 4 + 2] = (byte)argb;
            rgba[i * 4 + 3] = (byte)(argb >> 24);
        }
        Png.Write(pngPath, w, h, rgba);
        Assert.Equal(WindowIcon.Pixels(), rgba);
    }

    /// <summary>Preferences of a player who has started the game before; returns the file's path.</summary>
    string ReturningPlayer()
    {
        var prefs = Path.Combine(work, "home", ".config", "brixel-pursuit", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(prefs)!);
        File.WriteAllText(prefs, """
            { "format": "brixel-pursuit-prefs", "version": 1, "entries": {
              "tapInfo": { "type": "int", "value": 1 }, "LeaderBoard": { "type": "int", "value": 1 },
              "NewUpdate": { "type": "int", "value": 1 } } }
            """);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(prefs)!, "ads-privacy"), "allow");
        return prefs;
    }
}
