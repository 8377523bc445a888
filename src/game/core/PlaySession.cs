using Brixel.Platform;

namespace Brixel;

/// <summary>Notes how each run of the play scene ends: the frame the player's car was wrecked, the score, the cash.</summary>
public sealed class RunWatch
{
    public readonly List<RunResult> Results = new();
    /// <summary>Frames stepped so far.</summary>
    public int Frame { get; private set; }

    BRXGameController? controller;
    bool wasOver;
    bool overShown;
    int deathFrame;

    public void AfterStep(Engine e)
    {
        Frame++;
        if (!controller.Exists())
        {
            controller = e.FindObjectOfType<BRXGameController>();
            wasOver = overShown = false;
            if (controller is null) return;
        }
        var gc = controller;
        if (gc.isGameOver && !wasOver) deathFrame = Frame;
        wasOver = gc.isGameOver;
        // The score is banked as the game-over card appears.
        bool shown = gc.isGameOver && gc.gameOverCanvas.Exists() && gc.gameOverCanvas.ActiveSelf;
        if (shown && !overShown) Results.Add(new RunResult(deathFrame, gc.score, e.Prefs.GetInt(gc.moneyKey)));
        overShown = shown;
    }
}

/// <summary>
/// Who plays a session besides the devices, and what is kept of it: the autopilot or a replay writes the input before
/// each frame; a recording keeps every frame's time and input; the watch notes how runs end. The host calls
/// <see cref="BeforeStep"/> after reading its devices and <see cref="AfterStep"/> after the engine's step.
/// </summary>
public sealed class PlaySession : IDisposable
{
    public Autopilot? Pilot { get; init; }
    public ReplayData? Replay { get; init; }
    public ReplayWriter? Recording { get; init; }
    /// <summary>The session's wall clock when recording or replaying (dates follow the frames).</summary>
    public FrameClock? Clock { get; init; }
    public RunWatch Watch { get; } = new();

    int replayAt;
    InputFrame frame;

    public bool ReplayEnded => Replay is not null && replayAt >= Replay.Frames.Length;

    /// <summary>Writes the input of the coming frame; a replay also sets its frame time.</summary>
    public void BeforeStep(Engine e, ref float dt)
    {
        if (Replay is not null)
        {
            if (ReplayEnded) return;
            ref readonly var f = ref Replay.Frames[replayAt++];
            e.Input.Restore(f);
            dt = f.Dt;
        }
        else
        {
            Pilot?.Apply(e, dt);
        }
        if (Recording is not null)
        {
            e.Input.Capture(ref frame);
            frame.Dt = dt;
            Recording.Write(frame);
        }
        Clock?.Advance(dt);
    }

    public void AfterStep(Engine e) => Watch.AfterStep(e);

    /// <summary>For a replay: null when every run ended as recorded, else what differed.</summary>
    public string? Difference()
    {
        if (Replay?.Results is not { } expected) return Replay is null ? null : "the recording did not end cleanly, so it has no results to compare";
        var got = Watch.Results;
        for (int i = 0; i < Math.Max(expected.Length, got.Count); i++)
        {
            if (i >= expected.Length) return $"the replay ended run {i + 1} ({got[i]}), which the recording did not";
            if (i >= got.Count) return $"run {i + 1} ({expected[i]}) did not end in the replay";
            if (expected[i] != got[i]) return $"run {i + 1}: recorded {expected[i]}, replayed {got[i]}";
        }
        return null;
    }

    /// <summary>Ends a recording with the runs' results.</summary>
    public void Dispose()
    {
        if (Recording is null) return;
        try
        {
            Recording.Finish(Watch.Results);
        }
        finally
        {
            Recording.Dispose();
        }
    }

    /// <summary>The services of a session replaying <paramref name="replay"/>: its seed, its stored values in memory
    /// (the player's own saved game is never touched), and a clock from its start.</summary>
    public static EngineServices ReplayServices(ReplayData replay, ILog log, out FrameClock clock)
    {
        var prefs = new MemoryPrefs();
        foreach (var (key, value) in replay.Header.Prefs)
        {
            switch (value)
            {
                case int i: prefs.SetInt(key, i); break;
                case float f: prefs.SetFloat(key, f); break;
                case string s: prefs.SetString(key, s); break;
            }
        }
        clock = new FrameClock(new DateTime(replay.Header.ClockStartTicks));
        return new EngineServices { Prefs = prefs, Random = new SystemRandom(replay.Header.Seed), Log = log, Clock = clock };
    }
}
