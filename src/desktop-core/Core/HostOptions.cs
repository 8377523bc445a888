/*
 * Turns the command-line arguments into one object of settings that the start-up code and the
 * frame loops read. Field initialisers hold the defaults, and Parse walks the arguments once from
 * left to right, overwriting a field for each option it recognises. Options that take a value pull
 * it through local functions that share the loop's index, so a value is consumed together with its
 * option. Problems are collected as messages in the caller's list and parsing goes on, so one run
 * can report several mistakes.
 */
using System.Globalization;

namespace Brixel.Desktop;

/// <summary>The desktop host's command line.</summary>
internal sealed class HostOptions
{
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    /// <summary>
    /// GameStart picks the engine's input platform from this, and InputFeeder produces its
    /// simulated tilt only when the input state counts as a mobile device.
    /// </summary>
    public bool Mobile;
    public bool Headless;
    /// <summary>
    /// HeadlessLoop compares this with its own clock before each frame, so 0 runs no frames at all.
    /// A script, a finished replay or a quit request can end the run sooner.
    /// </summary>
    public float Seconds = 5f;
    /// <summary>
    /// Null means not given, which lets GameStart take the scene from a replay's header and only
    /// then the game's first scene. A name the engine does not have falls back to the first scene
    /// with a warning.
    /// </summary>
    public string? Scene;
    public string? ScreenshotDir;
    public string? Script;
    /// <summary>
    /// Governs the periodic reports; the headless loop prints its final report either way.
    /// </summary>
    public bool Stats;
    public bool Help;
    /// <summary>Exit once the first frame is drawn, printing how long after the process start that was.</summary>
    public bool FirstFrame;
    /// <summary>Frame cap; 0 runs as fast as the machine allows.</summary>
    public int Fps = 60;
    public bool Msaa = true;
    public bool Mute;
    /// <summary>Seed of the game's random draws; a scripted run with a seed plays the same road every time.</summary>
    public int? Seed;
    /// <summary>A TrueType font for the UI instead of the system's.</summary>
    public string? Font;
    public bool Autopilot;
    public string? Record;
    public string? Replay;
    /// <summary>The device reports no internet connection.</summary>
    public bool Offline;
    /// <summary>Failure switches of the local ad network.</summary>
    public string Ads = "none";
    /// <summary>Where the content bundle is fetched from, its version and CRC-32 (the shipped bundle's unless given).</summary>
    public string? ContentUrl;
    /// <summary>The game-services server; none means the service embedded in the game.</summary>
    public string? ServicesUrl;
    /// <summary>The name a first sign-in registers with.</summary>
    public string? PlayerName;
    public uint? ContentVersion;
    /// <summary>
    /// Nullable because 0 is itself a meaningful choice (skip the check) and must stay distinct
    /// from an option that was not given.
    /// </summary>
    public uint? ContentCrc;

    /// <summary>
    /// The defaults are repeated here as plain text, so changing a field's initialiser or adding a
    /// case to Parse means editing this too. The indentation of the closing quotes is stripped from
    /// each line, and text indented less than that does not compile.
    /// </summary>
    public const string Usage = """
        Brixel Pursuit

        usage: Brixel.Desktop [options]

          --width N            window width in pixels (default 1280)
          --height N           window height in pixels (default 720)
          --fullscreen         start in (borderless) full screen; F11 or Alt+Enter toggles it
          --mobile             behave as on a phone: tilt steering from the arrows or the stick
          --headless           run the frame loop without a window (no drawing, no sound)
          --seconds N          how long a headless run lasts (default 5)
          --scene NAME         start in this scene instead of the game's first one ("showcase" shows the renderer)
          --script FILE        play a script of timed input steps (wait, press, hold, release, click, screenshot, quit)
          --screenshot-dir DIR where the script's screenshots go (default artifacts/screenshots)
          --stats              print frame times every few seconds and at exit
          --first-frame        draw one frame, print how long after start it came, and exit
          --fps N              frame cap (default 60; 0 = uncapped)
          --no-msaa            no multisampling (faster on software GL)
          --mute               no sound device (also quiets the sound library on machines without one)
          --seed N             fixed seed for the game's random draws (repeatable scripted runs)
          --font FILE          UI font (a TrueType file; the built-in font when it cannot be used)
          --autopilot          let the computer play (on a copy of the saved game; nothing it earns is kept)
          --record FILE        record the session (seed, frame times, input) for --replay
          --replay FILE        play a recorded session back, frame for frame, and check it ends the same way
          --offline            behave as if there were no internet connection
          --ads LIST           failures of the local ad network, comma-separated: none (default),
                               fail-init, no-fill, errors, slow-fill
          --content-url URL    fetch the content bundle from this http, https or file address
          --services-url URL   sign in to this game-services server (https, or http on this machine) instead of
                               the service embedded in the game; also the "ServicesUrl" setting in prefs.json
          --player-name NAME   the name a first sign-in registers with (default: the system's user name)
          --content-version N  its version (a kept copy of the same address and version is used again)
          --content-crc HEX    its CRC-32 (0 skips the check)
          --help               this text
        """;

    /// <summary>Reads the arguments; a problem is reported in <paramref name="errors"/> and leaves the default in place.</summary>
    public static HostOptions Parse(string[] args, List<string> errors)
    {
        var o = new HostOptions();
        // The index is also advanced inside Value, so an option with a value moves two arguments
        // per pass. When an option is repeated, the later valid value replaces the earlier one.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                // An argument starting with two dashes is taken as the next option, not as a
                // value: "--scene --mute" reports that --scene needs a value and still mutes. A
                // single dash is let through, so "--seed -5" works.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                errors.Add($"{a} needs a value");
                return null;
            }
            int Int(int fallback, int min, int max)
            {
                var v = Value();
                if (v is null) return fallback;
                // Both bounds are inclusive, and text too large for an int fails like any other
                // bad number. With "--width 100" the minimum of 320 rejects it, an error is added
                // and the width keeps its fallback. The rejected text is already consumed, so it
                // is not reported again as an unknown option.
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                errors.Add($"{a}: '{v}' is not a whole number from {min} to {max}");
                return fallback;
            }
            switch (a)
            {
                case "--width": o.Width = Int(o.Width, 320, 16384); break;
                case "--height": o.Height = Int(o.Height, 240, 16384); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mobile": o.Mobile = true; break;
                case "--headless": o.Headless = true; break;
                case "--seconds":
                {
                    var v = Value();
                    if (v is null) break;
                    // The invariant culture makes "1.5" read the same on every system. The
                    // comparisons also turn away NaN and infinity, so the headless loop gets a
                    // finite limit of at most 86400 seconds, one day.
                    if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s >= 0f && s <= 86400f) o.Seconds = s;
                    else errors.Add($"--seconds: '{v}' is not a number of seconds");
                    break;
                }
                // With the value missing, Value has already added the error and the null keeps
                // what the field held before; the other text options work the same way.
                case "--scene": o.Scene = Value() ?? o.Scene; break;
                case "--script": o.Script = Value() ?? o.Script; break;
                case "--screenshot-dir": o.ScreenshotDir = Value() ?? o.ScreenshotDir; break;
                case "--stats": o.Stats = true; break;
                case "--first-frame": o.FirstFrame = true; break;
                case "--fps": o.Fps = Int(o.Fps, 0, 1000); break;
                case "--no-msaa": o.Msaa = false; break;
                case "--mute": o.Mute = true; break;
                case "--seed": o.Seed = Int(0, int.MinValue, int.MaxValue); break;
                case "--font": o.Font = Value() ?? o.Font; break;
                case "--autopilot": o.Autopilot = true; break;
                case "--record": o.Record = Value() ?? o.Record; break;
                case "--replay": o.Replay = Value() ?? o.Replay; break;
                case "--offline": o.Offline = true; break;
                case "--ads":
                {
                    var v = Value();
                    if (v is null) break;
                    // Called for the messages it can add to the error list; its result is not used
                    // here, and the list is kept as text.
                    Brixel.Platform.LocalAdOptions.Parse(v, errors);
                    o.Ads = v;
                    break;
                }
                case "--content-url": o.ContentUrl = Value() ?? o.ContentUrl; break;
                case "--services-url": o.ServicesUrl = Value() ?? o.ServicesUrl; break;
                case "--player-name": o.PlayerName = Value() ?? o.PlayerName; break;
                case "--content-version":
                {
                    var v = Value();
                    if (v is null) break;
                    // Digits only: a sign, a space or a number above 4294967295 is refused and the
                    // version stays unset.
                    if (uint.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out uint n)) o.ContentVersion = n;
                    else errors.Add($"--content-version: '{v}' is not a whole number");
                    break;
                }
                case "--content-crc":
                {
                    var v = Value();
                    if (v is null) break;
                    // The hexadecimal parser does not accept a "0x" prefix, so it is cut off
                    // first: "0x1F" becomes "1F" and is read as 31. Bare digits work as well.
                    string hex = v.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? v[2..] : v;
                    if (uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint n)) o.ContentCrc = n;
                    else errors.Add($"--content-crc: '{v}' is not a hexadecimal CRC-32");
                    break;
                }
                case "--help" or "-h" or "-?": o.Help = true; break;
                // Also catches a stray word after an option that takes no value: "--mute yes"
                // mutes and then reports "yes".
                default: errors.Add($"unknown option '{a}'"); break;
            }
        }
        return o;
    }
}
