/*
 * Exercises Invoker, the static scheduler that runs callbacks after a delay in real time, on
 * headless hosts with a fixed frame length. The constructor loads an empty scene and steps a few
 * frames, so most tests start with a running clock; others make a second host to see a clock at
 * zero or a change of engine. Requests wait in the invokeList of a host object that lives in the
 * scene, so a scene load ends them. Each test makes its requests between frames or from inside
 * one, then counts frames to see when they run.
 */
using Brixel.Platform;

namespace Brixel.Tests.Garage;

public sealed class InvokerTests : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so summed frame times reach 0.25 or 0.5 without rounding and the
    /// tests can name the exact frame.
    /// </summary>
    const float Frame = 1f / 64f;
    readonly MemoryLog log = new();
    readonly HeadlessHost host;
    Engine E => host.Engine;

    public InvokerTests()
    {
        host = TestServices.Host(TestServices.Create(log: log), Frame);
        host.Engine.RegisterScene("Empty", static _ => { });
        host.Load("Empty");
        // These frames move the game clock off zero; while it reads zero, a delay counts from
        // program start instead of from the request.
        host.Step(4);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Delay_zero_runs_on_the_next_frame_not_during_the_request()
    {
        // -1 is no possible frame number, so it shows that the callback has not run yet.
        int ranAtFrame = -1;
        Invoker.InvokeDelayed(() => ranAtFrame = E.Time.FrameCount, 0f);
        Assert.Equal(-1, ranAtFrame);

        int requestFrame = E.Time.FrameCount;
        host.Step();
        Assert.Equal(requestFrame, ranAtFrame); // FrameCount counts finished frames, so this is the very next one
        Assert.NotNull(E.Find(Invoker.HostName));
    }

    [Fact]
    public void Due_callbacks_run_in_due_order_and_equal_delays_in_request_order()
    {
        var order = new List<string>();
        Invoker.InvokeDelayed(() => order.Add("late"), 0.5f);
        Invoker.InvokeDelayed(() => order.Add("first"), 0.25f);
        Invoker.InvokeDelayed(() => order.Add("second"), 0.25f);
        Invoker.InvokeDelayed(() => order.Add("third"), 0.25f);

        host.Step(17); // asked for between frames: due in the frame that starts 0.25 s later, the 17th
        Assert.Equal(["first", "second", "third"], order);

        // Another 16 frames make 33 in all. The 0.5 s callback needs 32 frames to pass and so runs
        // in the 33rd.
        host.StepSeconds(0.25f);
        Assert.Equal(["first", "second", "third", "late"], order);
    }

    [Fact]
    public void A_callback_that_schedules_another_sees_it_run_no_earlier_than_the_next_frame()
    {
        var frames = new List<int>();
        // The callback asks for itself again with no delay. A scheduler that kept draining its
        // list until it was empty would never leave the first frame.
        void Again()
        {
            frames.Add(E.Time.FrameCount);
            Invoker.InvokeDelayed(Again, 0f);
        }
        Invoker.InvokeDelayed(Again, 0f);

        host.Step(5);

        int start = frames[0];
        // Five steps must give five consecutive frame numbers, so neither a double run within a
        // frame nor a skipped frame passes.
        Assert.Equal([start, start + 1, start + 2, start + 3, start + 4], frames);
    }

    [Fact]
    public void Runs_on_real_time_while_the_game_is_paused()
    {
        E.Time.TimeScale = 0f;
        // One frame under the zero time scale comes first, so the game time noted next is already
        // standing still.
        host.Step();
        double gameTime = E.Time.Time;
        bool ran = false;
        Invoker.InvokeDelayed(() => ran = true, 2f);

        // 2 s are 128 frames, and a request made between frames falls due at the start of the
        // 129th.
        host.Step(128);
        Assert.False(ran);
        Assert.Equal(Frame, Invoker.Instance.RealDeltaTime());

        host.Step();
        Assert.True(ran);
        Assert.Equal(gameTime, E.Time.Time);
    }

    [Fact]
    public void A_scene_load_drops_the_schedule_and_the_next_request_makes_a_new_host()
    {
        bool lost = false;
        Invoker.InvokeDelayed(() => lost = true, 0.5f);
        var oldHost = Invoker.Instance;

        E.LoadScene("Empty");
        host.Step();
        // A full second goes well past the 0.5 s asked for, so silence means that the request died
        // with its scene and is not merely late.
        host.StepSeconds(1f);
        Assert.False(lost);
        Assert.False(oldHost.Exists());

        bool ran = false;
        Invoker.InvokeDelayed(() => ran = true, 0f);
        host.Step();
        Assert.True(ran);
        Assert.False(lost);
        Assert.NotSame(oldHost, Invoker.Instance);
    }

    [Fact]
    public void A_new_engine_gets_its_own_host()
    {
        var first = Invoker.Instance;
        using var other = TestServices.Host(frameTime: Frame);
        bool ran = false;
        // The first host is still alive here, yet the request must go to the engine created last.
        Invoker.InvokeDelayed(() => ran = true, 0f);

        other.Step();

        Assert.True(ran);
        Assert.NotSame(first, Invoker.Instance);
        Assert.Same(other.Engine, Invoker.Instance.Engine);
    }

    [Fact]
    public void While_the_game_clock_still_reads_zero_the_delay_counts_from_program_start()
    {
        using var paused = TestServices.Host(frameTime: Frame);
        paused.Engine.Time.TimeScale = 0f;
        paused.Step(64); // one real second, no game time
        bool early = false;
        Invoker.InvokeDelayed(() => early = true, 0.5f); // due at 0.5 s of real time, already past

        paused.Step();
        Assert.True(early);

        paused.Engine.Time.TimeScale = 1f;
        paused.Step();
        bool late = false;
        Invoker.InvokeDelayed(() => late = true, 0.5f); // the clock moved: half a second from now
        // 32 frames are exactly half a second, so the callback is still waiting after them and
        // runs in the 33rd.
        paused.Step(32);
        Assert.False(late);
        paused.Step();
        Assert.True(late);
    }

    /// <summary>
    /// Makes a single request from its first Update, while the clocks of a fresh engine still stand
    /// at their start. RanAt stays -1 until the callback stores the real time at which it ran.
    /// </summary>
    sealed class FirstFrameRequest : Component
    {
        public double RanAt = -1;
        bool asked;

        protected internal override void Update()
        {
            if (asked) return;
            asked = true;
            Invoker.InvokeDelayed(() => RanAt = Time.RealTime, 0.5f);
        }
    }

    [Fact]
    public void A_request_in_the_very_first_frame_runs_when_the_real_clock_reaches_its_delay()
    {
        using var fresh = TestServices.Host(frameTime: Frame);
        var asker = fresh.Engine.CreateObject("asker").AddComponent<FirstFrameRequest>();

        // 40 frames are 0.625 s, enough to cover the delay with some to spare.
        fresh.Step(40);

        // 32 frames of 1/64 s give exactly 0.5, so the comparison needs no tolerance.
        Assert.Equal(0.5, asker.RanAt);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_removed_once_and_the_rest_still_runs()
    {
        var ran = new List<string>();
        Invoker.InvokeDelayed(() => ran.Add("before"), 0.1f);
        // The throwing callback sits between two others with the same delay, so it fails in the
        // middle of one frame's batch; the 0.3 s request then shows that later frames still work.
        Invoker.InvokeDelayed(() => { ran.Add("broken"); throw new InvalidOperationException("boom"); }, 0.1f);
        Invoker.InvokeDelayed(() => ran.Add("after"), 0.1f);
        Invoker.InvokeDelayed(() => ran.Add("later"), 0.3f);

        host.StepSeconds(1f);

        Assert.Equal(["before", "broken", "after", "later"], ran);
        Assert.Single(log.Warnings, w => w.Contains("boom", StringComparison.Ordinal));
        Assert.Empty(Invoker.Instance.invokeList);
    }

    [Fact]
    public void An_empty_callback_is_skipped_and_a_delay_that_is_not_a_number_runs_next_frame()
    {
        bool ran = false;
        // The null request must neither throw nor stay in the list.
        Invoker.InvokeDelayed(null, 0f);
        // Ordinary comparisons with NaN are false, so a plain due check could leave this request
        // waiting forever; it is logged and run at once instead.
        Invoker.InvokeDelayed(() => ran = true, float.NaN);

        host.Step();

        Assert.True(ran);
        Assert.Single(log.Lines, l => l.Contains("not a number", StringComparison.Ordinal));
        Assert.Empty(Invoker.Instance.invokeList);
    }
}
