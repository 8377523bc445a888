using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Brixel.Desktop;

/// <summary>
/// A small script of timed input steps, played by the host as if a person were at the keyboard:
/// <code>
/// wait 30          # frames
/// wait 1.5s        # seconds of real time
/// press Enter      # down and up within one frame
/// hold Right       # ... until release Right
/// release Right
/// click 640 360    # pointer down this frame, up the next; "50% 40%" is relative to the window
/// move 100 200
/// screenshot menu.png
/// size 800 600     # resize the window (layout checks at other sizes)
/// gone Player 3000 # wait until no active object has this tag, at most this many frames
/// expect Player   # fail the run unless an active object has this tag
/// waitfor GameOverCanvas 90s   # hold the script until an active object has this name; fail the run after the time
/// quit
/// </code>
/// Keys are the host's key names (Escape, Enter, Space, Left, Right, Up, Down, A, D, W, S, F11, PadA, PadB, PadStart,
/// PadBack, PadLeft, PadRight, PadUp, PadDown). The script ends
/// the run when it runs out of steps. A line it cannot read is logged and skipped.
/// </summary>
internal sealed partial class InputScript
{
    enum Op { WaitFrames, WaitSeconds, Press, Hold, Release, Click, Move, Screenshot, Expect, Size, WaitFor, Gone, Quit }

    readonly record struct Step(Op Op, int Line, float A = 0f, float B = 0f, bool RelA = false, bool RelB = false, HostKey Key = default, string? Name = null);

    readonly List<Step> steps = new();
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] tapped = new bool[KeyCount];
    int pc;
    int waitFrames;
    float waitSeconds;
    string? goneTag;
    int goneFrames;
    bool releasePointer;
    float waitForLeft;
    bool waitForFound;

    static readonly int KeyCount = HostInputFrame.KeyCount;

    public bool Finished => pc >= steps.Count && waitFrames <= 0 && waitSeconds <= 0f && !releasePointer && WaitingFor is null && goneTag is null;
    /// <summary>The name of the object the script waits for, or null; the host answers with <see cref="Found"/>.</summary>
    public string? WaitingFor { get; private set; }
    /// <summary>Set in the frame a wait for an object ran out; the host fails the run.</summary>
    public string? TimedOut { get; private set; }

    /// <summary>The object waited for is there: the script goes on next frame.</summary>
    public void Found() => waitForFound = true;

    /// <summary>How the host answers whether an active object carries a tag (for "gone").</summary>
    public Func<string, bool>? TagPresent { get; set; }

    /// <summary>A "gone" step that ran out of frames with its tag still present.</summary>
    public string? GoneTimedOut { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerActive { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    /// <summary>A screenshot the host should take of this frame (a bare file name), or null.</summary>
    public string? Screenshot { get; private set; }
    /// <summary>A tag that an active object must carry this frame, or null.</summary>
    public string? ExpectTag { get; private set; }
    /// <summary>A window size the host should switch to this frame, or null.</summary>
    public (int Width, int Height)? Resize { get; private set; }
    public int StepCount => steps.Count;

    public bool Held(HostKey k) => held[(int)k];
    public bool Tapped(HostKey k) => tapped[(int)k];

    public static InputScript Parse(string text, Brixel.Platform.ILog log)
    {
        var s = new InputScript();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var step = ParseStep(parts, i + 1, out var error);
            if (step is null) log.Warn($"script line {i + 1}: {error}; skipped");
            else s.steps.Add(step.Value);
        }
        return s;
    }

    static Step? ParseStep(string[] p, int line, out string error)
    {
        error = "";
        string cmd = p[0].ToLowerInvariant();
        int args = p.Length - 1;
        switch (cmd)
        {
            case "wait" when args == 1:
            {
                var v = p[1];
                bool secs = v.EndsWith('s');
                if (secs) v = v[..^1];
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n < 0f || n > 3600f || !float.IsFinite(n))
                {
                    error = $"'{p[1]}' is not a frame count or a time like 1.5s";
                    return null;
                }
                return secs ? new Step(Op.WaitSeconds, line, n) : new Step(Op.WaitFrames, line, MathF.Floor(n));
            }
            case "press" or "hold" or "release" when args == 1:
                if (!Enum.TryParse<HostKey>(p[1], ignoreCase: true, out var key) || !Enum.IsDefined(key) || int.TryParse(p[1], out _))
                {
                    error = $"no key named '{p[1]}'";
                    return null;
                }
                return new Step(cmd == "press" ? Op.Press : cmd == "hold" ? Op.Hold : Op.Release, line, Key: key);
            case "click" or "move" when args == 2:
                if (!Coordinate(p[1], out float x, out bool rx) || !Coordinate(p[2], out float y, out bool ry))
                {
                    error = $"'{p[1]} {p[2]}' is not a point (pixels, or percentages like 50%)";
                    return null;
                }
                return new Step(cmd == "click" ? Op.Click : Op.Move, line, x, y, rx, ry);
            case "screenshot" when args == 1:
                if (!SafeFileName().IsMatch(p[1]))
                {
                    // Only a plain name: the script must not write outside the screenshot folder.
                    error = $"'{p[1]}' is not a plain .png file name";
                    return null;
                }
                return new Step(Op.Screenshot, line, Name: p[1]);
            case "size" when args == 2:
                if (!int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w < 320 || h < 240 || w > 16384 || h > 16384)
                {
                    error = $"'{p[1]} {p[2]}' is not a window size (320x240 and up)";
                    return null;
                }
                return new Step(Op.Size, line, w, h);
            case "expect" when args == 1:
                return new Step(Op.Expect, line, Name: p[1]);
            case "waitfor" when args is 1 or 2:
            {
                float limit = 60f;
                if (args == 2 && !(p[2].EndsWith('s') && float.TryParse(p[2][..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out limit)
                    && limit > 0f && limit <= 3600f))
                {
                    error = $"'{p[2]}' is not a time like 30s";
                    return null;
                }
                return new Step(Op.WaitFor, line, limit, Name: p[1]);
            }
            case "gone" when args == 2:
                if (!int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int most) || most < 1 || most > 1_000_000)
                {
                    error = $"'{p[2]}' is not a frame count";
                    return null;
                }
                return new Step(Op.Gone, line, most, Name: p[1]);
            case "quit" when args == 0:
                return new Step(Op.Quit, line);
            default:
                error = $"cannot read '{string.Join(' ', p)}'";
                return null;
        }
    }

    static bool Coordinate(string s, out float v, out bool relative)
    {
        relative = s.EndsWith('%');
        if (relative) s = s[..^1];
        bool ok = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
        if (relative) v /= 100f;
        return ok && v >= 0f && (!relative || v <= 1f) && v <= 100000f;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_.\-]{0,100}\.png$")]
    private static partial Regex SafeFileName();

    /// <summary>Runs the steps due this frame; <paramref name="screen"/> resolves percentages.</summary>
    public void Advance(float dt, Vector2 screen)
    {
        Array.Clear(tapped);
        Screenshot = null;
        ExpectTag = null;
        Resize = null;
        TimedOut = null;
        if (releasePointer)
        {
            // The second frame of a click: the pointer goes up, and nothing else happens this frame.
            releasePointer = false;
            PointerHeld = false;
            return;
        }
        if (waitFrames > 0) { waitFrames--; return; }
        if (WaitingFor is not null)
        {
            if (!waitForFound)
            {
                waitForLeft -= dt;
                if (waitForLeft > 0f) return;
                TimedOut = WaitingFor;
            }
            WaitingFor = null;
            waitForFound = false;
        }
        if (goneTag is not null)
        {
            if (TagPresent?.Invoke(goneTag) == true)
            {
                if (--goneFrames > 0) return;
                GoneTimedOut = goneTag;
            }
            goneTag = null;
        }
        if (waitSeconds > 0f)
        {
            waitSeconds -= dt;
            if (waitSeconds > 0f) return;
            waitSeconds = 0f;
        }
        while (pc < steps.Count)
        {
            var s = steps[pc++];
            switch (s.Op)
            {
                case Op.WaitFrames:
                    // This frame counts as the first one waited.
                    waitFrames = (int)s.A - 1;
                    if (s.A >= 1f) return;
                    waitFrames = 0;
                    break;
                case Op.WaitSeconds:
                    waitSeconds = s.A;
                    if (s.A > 0f) return;
                    break;
                case Op.Press: tapped[(int)s.Key] = true; break;
                case Op.Hold: held[(int)s.Key] = true; break;
                case Op.Release: held[(int)s.Key] = false; break;
                case Op.Move:
                    PointerActive = true;
                    PointerPosition = Resolve(s, screen);
                    break;
                case Op.Click:
                    PointerActive = true;
                    PointerPosition = Resolve(s, screen);
                    PointerHeld = true;
                    releasePointer = true;
                    return;
                case Op.Screenshot:
                    // One per frame, so each picture shows a distinct frame.
                    Screenshot = s.Name;
                    return;
                case Op.Expect:
                    ExpectTag = s.Name;
                    return;
                case Op.Size:
                    Resize = ((int)s.A, (int)s.B);
                    return;
                case Op.WaitFor:
                    WaitingFor = s.Name;
                    waitForLeft = s.A;
                    waitForFound = false;
                    return;
                case Op.Gone:
                    goneTag = s.Name;
                    goneFrames = (int)s.A;
                    return;
                case Op.Quit:
                    QuitRequested = true;
                    return;
            }
        }
    }

    static Vector2 Resolve(in Step s, Vector2 screen) =>
        new(s.RelA ? s.A * screen.X : s.A, s.RelB ? s.B * screen.Y : s.B);
}
