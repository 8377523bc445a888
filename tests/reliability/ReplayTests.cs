/*
 * Checks that a recorded session can be played back exactly and that recording costs no memory per
 * frame. Record plays a seeded autopilot session into a file, and the first test reads that file
 * back, drives a second session from it and compares frames, results and cash. The other two tests
 * work lower down, on InputState and InputFrame: one measures allocations while frames are
 * captured and written, the other sends a frame through Restore and back. Files go into a temp
 * folder that is disposed after each test.
 */
using Brixel.Platform;
using Brixel.Tests.Platform.Storage;

namespace Brixel.Tests.Reliability;

public sealed class ReplayTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Feeds both the live clock and the replay header, so the playback can start from the same
    /// time.
    /// </summary>
    static readonly DateTime Start = new(2025, 6, 1, 18, 30, 0);

    /// <summary>Plays with the autopilot and records until <paramref name="runs"/> runs have ended.</summary>
    (List<RunResult> Results, int Frames, int Cash) Record(string path, int seed, int runs, MemoryLog log)
    {
        var prefs = new MemoryPrefs();
        // Must come before the Snapshot below, or the header would lack the starting cash and the
        // replayed total would differ.
        prefs.SetInt("Money", 4000);
        var clock = new FrameClock(Start);
        var header = new ReplayHeader { Seed = seed, ClockStartTicks = Start.Ticks, Scene = GameSetup.FirstScene, Prefs = prefs.Snapshot() };
        var session = new PlaySession { Pilot = new Autopilot(seed * 31 + 1) { MaxRunSeconds = 30f }, Recording = new ReplayWriter(path, header), Clock = clock };
        using var run = new SessionRun(TestServices.Create(prefs: prefs, random: new SystemRandom(seed), log: log, clock: clock), session);
        // The step cap stops a stuck autopilot from hanging the test; too few results then fail
        // the caller's count check.
        for (int i = 0; i < 200_000 && session.Watch.Results.Count < runs; i++) run.Step();
        // A few frames on the game-over card, so the recording also holds what follows the last result.
        for (int i = 0; i < 30; i++) run.Step();
        // Evaluated before the using disposes the session, while the caller reads the file only
        // after that disposal.
        return (session.Watch.Results.ToList(), session.Watch.Frame, prefs.GetInt("Money"));
    }

    [Fact]
    public void A_recorded_session_replays_with_the_same_death_frames_scores_and_cash()
    {
        string path = temp["session.replay"];
        var recordLog = new MemoryLog();
        var (recorded, frames, cash) = Record(path, seed: 11, runs: 3, recordLog);
        Assert.Equal(3, recorded.Count);
        Assert.Empty(recordLog.Warnings);

        var replay = ReplayReader.Read(path, out string problem);
        Assert.True(replay is not null, problem);
        Assert.Equal(frames, replay!.Frames.Length);
        Assert.Equal(recorded, replay.Results);

        var log = new MemoryLog();
        var services = PlaySession.ReplayServices(replay, log, out var clock);
        var session = new PlaySession { Replay = replay, Clock = clock };
        using (var run = new SessionRun(services, session))
        {
            while (!session.ReplayEnded) run.Step();
            // Compared inside the using block, while the session and its engine are still alive.
            Assert.Null(session.Difference());
            Assert.Equal(recorded, session.Watch.Results);
            Assert.Equal(cash, run.E.Prefs.GetInt("Money"));
        }
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var header = new ReplayHeader { Seed = 1, ClockStartTicks = Start.Ticks, Scene = "Play" };
        using var writer = new ReplayWriter(temp["alloc.replay"], header);
        var input = new InputState();
        var frame = new InputFrame();
        input.SetAxis("Horizontal", 0.5f);
        input.SetKey(Key.Left, true);
        input.TapButton("Submit");
        // Warm up: the first calls may fill caches.
        for (int i = 0; i < 100; i++) { input.Capture(ref frame); writer.Write(frame); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20_000; i++)
        {
            // Sweeps the axis from -1 up to 0.99 every 200 frames (i = 150 gives 0.5), so the
            // written frames vary.
            input.SetAxis("Horizontal", (i % 200) / 100f - 1f);
            input.Capture(ref frame);
            frame.Dt = 1f / 60f;
            writer.Write(frame);
        }
        // Taken before the assertion, whose own boxing would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Capture_and_restore_carry_every_input_the_host_writes()
    {
        var a = new InputState();
        a.SetAxis("Horizontal", -0.75f);
        a.SetAxis("Vertical", 1f);
        a.SetKey(Key.Escape, true);
        a.SetKey(Key.D, true);
        a.TapButton("Cancel");
        a.SetButton("Submit", true);
        a.SetPointer(true, new(321f, 45f));
        a.Acceleration = new(0.3f, -0.9f, 0f);
        a.ScreenSize = new(1600f, 900f);
        var f = new InputFrame();
        a.Capture(ref f);

        var b = new InputState();
        b.Restore(f);
        var g = new InputFrame();
        b.Capture(ref g);

        Assert.Equal(f, g);
        // A field that Capture skipped would be missing from f and g alike and still compare
        // equal, so b is also read directly; Key.A catches a restore that presses too much.
        Assert.True(b.GetKey(Key.Escape) && b.GetKey(Key.D) && !b.GetKey(Key.A));
        Assert.True(b.PointerHeld);
        Assert.Equal(new System.Numerics.Vector2(321f, 45f), b.PointerPosition);
    }
}
