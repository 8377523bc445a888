/*
 * Checks when coroutines and calls delayed by name run, and what ends them. Make attaches a Runner
 * to a new object; the Runner starts the sequence it was given from Start or Update, and Note
 * records each point reached with its frame number. A step is 1/64 s, so at normal time scale
 * frame n starts at n/64 s, and after n steps in all the next frame has index n. The expected
 * frame numbers follow from that. LateUpdate adds a note of its own, which Without filters out
 * where it is not wanted.
 */
using System.Collections;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Time;

public class SchedulerTests
{
    /// <summary>Runs a sequence from a hook and notes, as "frame:what", where it got to.</summary>
    sealed class Runner : Component
    {
        public readonly Journal Notes = new();
        public Func<Runner, IEnumerator>? OnStart;
        public Func<Runner, IEnumerator>? OnFirstUpdate;
        public Coroutine? Running;
        /// <summary>
        /// Stays true once set, so switching the object off and on cannot start a second sequence
        /// and add notes the tests would misread.
        /// </summary>
        bool updated;

        public void Note(string what) => Notes.Add($"{E.Time.FrameCount}:{what}");

        protected internal override void Start()
        {
            if (OnStart is not null) Running = StartCoroutine(OnStart(this));
        }

        protected internal override void Update()
        {
            if (updated) return;
            updated = true;
            if (OnFirstUpdate is not null) Running = StartCoroutine(OnFirstUpdate(this));
        }

        protected internal override void LateUpdate() => Note("late");

        public int Ticks;
        /// <summary>
        /// Reached by name only, so a rename must also change the strings passed to Invoke and its
        /// relatives.
        /// </summary>
        void Tick() { Ticks++; Note("tick"); }
        void Other() => Note("other");
    }

    /// <summary>
    /// The Runner is built before it is attached, so both delegates are set by the time Start or
    /// Update reads them.
    /// </summary>
    static Runner Make(TestWorld w, Func<Runner, IEnumerator>? onStart = null, Func<Runner, IEnumerator>? onUpdate = null) =>
        (Runner)w.E.CreateObject("runner").AddComponent(new Runner { OnStart = onStart, OnFirstUpdate = onUpdate });

    /// <summary>
    /// The colon makes the match cover all the text after the frame number: leaving out "end" keeps
    /// a note such as "0:week end".
    /// </summary>
    static IEnumerable<string> Without(Journal notes, string what) => notes.Where(n => !n.EndsWith(":" + what));

    static IEnumerator Frames(Runner r)
    {
        r.Note("a");
        yield return null;
        r.Note("b");
        yield return null;
        r.Note("c");
    }

    [Fact]
    public void Waiting_a_frame_resumes_once_on_each_following_frame()
    {
        using var w = new TestWorld();
        var fromUpdate = Make(w, onUpdate: Frames);
        var fromStart = Make(w, onStart: Frames);
        // Runs frames 0 to 3. A sequence begun in Update of frame 0 must not resume within that
        // frame, and frame 3 would show any resumption after "c".
        w.Step(4);
        Assert.Equal(["0:a", "1:b", "2:c"], Without(fromUpdate.Notes, "late"));
        Assert.Equal(["0:a", "1:b", "2:c"], Without(fromStart.Notes, "late"));
    }

    [Fact]
    public void A_sequence_resumes_after_the_frame_updates_and_before_the_late_updates()
    {
        using var w = new TestWorld();
        var r = Make(w, onStart: Frames);
        w.Step(2);
        Assert.Equal(["0:a", "0:late", "1:b", "1:late"], r.Notes);
    }

    static IEnumerator EndOfFrame(Runner r)
    {
        yield return Wait.EndOfFrame;
        r.Note("end");
        // Reached at the end of frame 0, so it must wait for the end of frame 1 and not be
        // satisfied by the one in progress.
        yield return Wait.EndOfFrame;
        r.Note("end again");
    }

    [Fact]
    public void Waiting_for_the_end_of_the_frame_resumes_after_the_late_updates_of_the_same_frame()
    {
        using var w = new TestWorld();
        var r = Make(w, onUpdate: EndOfFrame);
        w.Step(2);
        Assert.Equal(["0:late", "0:end", "1:late", "1:end again"], r.Notes);
    }

    static IEnumerator Seconds(Runner r)
    {
        yield return Wait.Seconds(0.5f);
        r.Note("half");
        yield return Wait.Seconds(0.25f);
        r.Note("three quarters");
    }

    /// <summary>
    /// At half speed a frame adds 1/128 s of game time: 0.5 s takes 64 frames and the further 0.25
    /// s another 32, which gives 96.
    /// </summary>
    [Theory]
    [InlineData(1f, 32, 48)]   // started in the first frame, at 0 s: the frame that starts 0.5 s later is index 32
    [InlineData(0.5f, 64, 96)] // half speed: twice the frames
    public void Waiting_game_seconds_follows_the_time_scale(float scale, int halfFrame, int threeQuarterFrame)
    {
        using var w = new TestWorld();
        w.E.Time.TimeScale = scale;
        var r = Make(w, onUpdate: Seconds);
        w.Step(200);
        Assert.Equal([$"{halfFrame}:half", $"{threeQuarterFrame}:three quarters"], Without(r.Notes, "late"));
    }

    static IEnumerator RealSeconds(Runner r)
    {
        yield return Wait.RealSeconds(0.5f);
        r.Note("real");
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        using var w = new TestWorld();
        var game = Make(w, onUpdate: Seconds);
        var real = Make(w, onUpdate: RealSeconds);
        // Frame 0 runs at normal speed, so both waits begin at 0 s and the game clock stands at
        // 1/64 s when it is frozen.
        w.Step();
        w.E.Time.TimeScale = 0f;
        w.Step(100);
        Assert.Empty(Without(game.Notes, "late"));
        Assert.Equal(["32:real"], Without(real.Notes, "late"));
        Assert.Equal(TestWorld.Frame, w.E.Time.Time);
        Assert.Equal(0f, w.E.Time.DeltaTime);
        Assert.Equal(TestWorld.Frame, w.E.Time.UnscaledDeltaTime);
        Assert.Equal(101 * TestWorld.Frame, w.E.Time.RealTime);

        w.E.Time.TimeScale = 1f;
        // Frames 1 to 100 added no game time, so frame 101 still starts at 1/64 s and frame 132 at
        // 32/64 s, when the wait ends. The second wait would end in frame 148, beyond these 40
        // steps.
        w.Step(40);
        Assert.Equal(["132:half"], Without(game.Notes, "late"));
    }

    [Fact]
    public void Waiting_until_a_condition_resumes_on_the_first_frame_it_holds()
    {
        using var w = new TestWorld();
        bool open = false;
        IEnumerator Gate(Runner r)
        {
            yield return Wait.Until(() => open);
            r.Note("open");
        }
        var r = Make(w, onUpdate: Gate);
        w.Step(5);
        // Frames 0 to 4 ran with the condition false, so frame 5 is the first that can see the
        // change.
        open = true;
        w.Step(2);
        Assert.Equal(["5:open"], Without(r.Notes, "late"));
    }

    [Fact]
    public void Nested_sequences_run_inside_their_caller_and_a_started_one_can_be_waited_for()
    {
        using var w = new TestWorld();
        IEnumerator Inner(Runner r, string tag)
        {
            r.Note(tag + " in");
            yield return null;
            r.Note(tag + " out");
        }
        IEnumerator Outer(Runner r)
        {
            // Yielding an IEnumerator runs it as part of this sequence: its first section runs in
            // the same frame, and this method goes on in the very frame the inner one ends.
            yield return Inner(r, "nested");
            r.Note("after nested");
            // StartCoroutine runs Inner up to its first yield before it returns, hence "started
            // in" in frame 1. Inner ends in frame 2, but the sequence waiting for it goes on only
            // in frame 3.
            yield return r.StartCoroutine(Inner(r, "started"));
            r.Note("after started");
        }
        var r = Make(w, onUpdate: Outer);
        w.Step(5);
        Assert.Equal(["0:nested in", "1:nested out", "1:after nested", "1:started in", "2:started out", "3:after started"],
            Without(r.Notes, "late"));
    }

    static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Note("beat");
            yield return null;
        }
    }

    [Fact]
    public void Stopping_switching_off_or_destroying_the_owner_ends_its_sequences()
    {
        using var w = new TestWorld();
        var stopped = Make(w, onUpdate: Forever);
        var all = Make(w, onUpdate: Forever);
        var hidden = Make(w, onUpdate: Forever);
        var destroyed = Make(w, onUpdate: Forever);
        w.Step(2);
        stopped.StopCoroutine(stopped.Running!);
        all.StopAllCoroutines();
        hidden.gameObject.SetActive(false);
        // The destroy is carried out at the end of the next frame, so this one beats in frames 0,
        // 1 and 2, while the other three stop at two beats.
        w.E.Destroy(destroyed.gameObject);
        w.Step();
        hidden.gameObject.SetActive(true); // switching back on does not resume it
        w.Step(3);
        foreach (var r in new[] { stopped, all, hidden })
            Assert.Equal(["0:beat", "1:beat"], r.Notes.Where(n => n.EndsWith("beat")));
        Assert.Equal(3, destroyed.Notes.Count(n => n.EndsWith("beat"))); // it still ran in its last frame
        Assert.True(stopped.Running!.IsDone);
        Assert.Equal(0, w.E.Scheduler.RunningCoroutines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_is_not_started_on_a_switched_off_object_or_by_a_destroyed_component(bool destroyed)
    {
        using var w = new TestWorld();
        var r = Make(w);
        w.Step();
        if (destroyed)
        {
            w.E.Destroy(r);
            w.Step();
        }
        else r.gameObject.SetActive(false);
        // The body of an iterator does not run until it is first advanced, so a refused start
        // leaves no beat. The caller still gets a handle, one that is already done.
        var c = r.StartCoroutine(Forever(r));
        w.Step(2);
        Assert.True(c.IsDone);
        Assert.DoesNotContain(r.Notes, n => n.EndsWith("beat"));
        Assert.Equal(0, w.E.Scheduler.RunningCoroutines);
        if (!destroyed) Assert.Contains(w.Log.Warnings, l => l.Contains("runner"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_sequence_or_wait_condition_is_logged_once_and_ended_in_the_frame_it_failed(bool inCondition)
    {
        using var w = new TestWorld();
        // Counts evaluations, since a condition that threw must not be asked again in later
        // frames.
        int asked = 0;
        bool Broken()
        {
            asked++;
            throw new InvalidOperationException("wheel fell off");
        }
        IEnumerator Fails(Runner r)
        {
            yield return null;
            if (inCondition) yield return Wait.Until(Broken);
            else throw new InvalidOperationException("wheel fell off");
            r.Note("went on");
        }
        var r = Make(w, onUpdate: Fails);
        w.Step(2); // started in frame 0, fails in frame 1
        Assert.True(r.Running!.IsDone);
        // Three more frames would reveal a second warning or a sequence still being advanced.
        w.Step(3);
        Assert.Single(w.Log.Warnings, l => l.Contains("wheel fell off"));
        Assert.DoesNotContain(r.Notes, n => n.EndsWith("went on"));
        Assert.Equal(inCondition ? 1 : 0, asked);
        Assert.Equal(0, w.E.Scheduler.RunningCoroutines);
    }

    [Fact]
    public void A_sequence_that_ends_at_once_is_not_kept_and_stopping_all_still_stops_the_next()
    {
        using var w = new TestWorld();
        var r = Make(w);
        IEnumerator Instant(Runner r)
        {
            r.Note("instant");
            yield break;
        }
        // Called before the first step, yet the sequence runs to its end inside StartCoroutine, so
        // nothing is left to schedule.
        var done = r.StartCoroutine(Instant(r));
        Assert.True(done.IsDone);
        Assert.Equal(0, w.E.Scheduler.RunningCoroutines);
        var running = r.StartCoroutine(Forever(r));
        w.Step(2);
        r.StopAllCoroutines();
        Assert.True(running.IsDone);
        // Compared with a later count and not with a fixed number: only the absence of further
        // beats matters.
        int beats = r.Notes.Count(n => n.EndsWith("beat"));
        w.Step(2);
        Assert.Equal(beats, r.Notes.Count(n => n.EndsWith("beat")));
        Assert.Equal(0, w.E.Scheduler.RunningCoroutines);
    }

    [Fact]
    public void A_sequence_that_switches_its_own_object_off_while_starting_stops_there()
    {
        using var w = new TestWorld();
        IEnumerator HideSelf(Runner r)
        {
            // Runs while StartCoroutine is still advancing the sequence for the first time, so the
            // switch-off comes before any wait is reached and must end it all the same.
            r.gameObject.SetActive(false);
            yield return null;
            r.Note("still running");
        }
        var r = Make(w, onUpdate: HideSelf);
        w.Step(3);
        Assert.DoesNotContain(r.Notes, n => n.EndsWith("still running"));
    }

    [Fact]
    public void Delayed_calls_by_name_run_on_game_time_once_or_repeating()
    {
        using var w = new TestWorld();
        var r = Make(w);
        r.Invoke("Other", 0.25f);
        r.InvokeRepeating("Tick", 0.5f, 0.25f);
        Assert.True(r.IsInvoking("Tick"));
        w.Step(65); // asked for at 0 s: Other in the frame that starts at 0.25 s, Tick at 0.5, 0.75 and 1.0 s
        Assert.Equal(["16:other", "32:tick", "48:tick", "64:tick"], Without(r.Notes, "late"));
        Assert.False(r.IsInvoking("Other"));

        w.E.Time.TimeScale = 0f;
        w.Step(64);
        Assert.Equal(3, r.Ticks);
        w.E.Time.TimeScale = 1f;
        // The clock was frozen at 65/64 s with the next Tick due at 80/64 s. The first of these 16
        // steps still starts at 65/64 s, so the last one is the frame that is due.
        w.Step(16);
        Assert.Equal(4, r.Ticks);
    }

    // Calls of many objects come and go while others wait: cancelling, or switching off, one object's calls reaches
    // exactly its own, however many calls before it in the list have run and left.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void Cancelling_one_objects_calls_leaves_every_other_objects_calls_after_others_have_run(int cancelled)
    {
        using var w = new TestWorld();
        var rs = Enumerable.Range(0, 8).Select(_ => Make(w)).ToArray();
        // The first three run early and leave the list; the rest wait.
        for (int i = 0; i < rs.Length; i++) rs[i].Invoke("Tick", i < 3 ? 0.1f : 0.5f);
        // Runs frames 0 to 15. A delay of 0.1 s ends between frames 6 and 7, so those calls run in
        // frame 7; 0.5 s is frame 32, which only the second Step reaches.
        w.Step(16);
        Assert.Equal([1, 1, 1, 0, 0, 0, 0, 0], rs.Select(r => r.Ticks));
        // The arithmetic picks only among the five still waiting: 0 cancels object 3 and switches
        // off 7, 2 hits object 5 both ways, and 5 cancels 3 and switches off 5.
        rs[3 + cancelled % 5].CancelInvoke("Tick");
        // Off and on with no frame between: the waiting call is lost at the switch-off and does
        // not come back.
        rs[7 - cancelled % 3].gameObject.SetActive(false);
        rs[7 - cancelled % 3].gameObject.SetActive(true);
        w.Step(32);
        var expected = rs.Select((r, i) => i < 3 ? 1 : i == 3 + cancelled % 5 || i == 7 - cancelled % 3 ? 0 : 1);
        Assert.Equal(expected, rs.Select(r => r.Ticks));
    }

    [Fact]
    public void Cancelling_by_name_leaves_the_other_calls_and_cancelling_all_ends_them()
    {
        using var w = new TestWorld();
        var r = Make(w);
        r.InvokeRepeating("Tick", 0.25f, 0.25f);
        r.Invoke("Other", 0.5f);
        r.CancelInvoke("Tick");
        Assert.False(r.IsInvoking("Tick"));
        w.Step(64);
        Assert.Equal(["32:other"], Without(r.Notes, "late"));

        r.InvokeRepeating("Tick", 0.25f, 0.25f);
        r.Invoke("Other", 0.25f);
        r.CancelInvoke();
        w.Step(64);
        Assert.Equal(0, r.Ticks);
        // The single note is the "32:other" of the first half.
        Assert.Single(Without(r.Notes, "late"));

        // Cancelled when it is already due.
        r.Invoke("Tick", 0f);
        // A zero delay does not run the call inside Invoke but in the next frame, which leaves
        // room to cancel it.
        r.CancelInvoke("Tick");
        w.Step();
        Assert.Equal(0, r.Ticks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_due_in_the_frame_its_object_is_to_be_destroyed_is_dropped(bool parentDestroyed)
    {
        using var w = new TestWorld();
        var holder = w.E.CreateObject("holder");
        var r = Make(w);
        r.gameObject.SetParent(holder);
        w.Step();
        // Due in the very frame at whose end the object goes. A coroutine still runs in its
        // owner's last frame, but a delayed call must not, whether the object itself or its parent
        // is being destroyed.
        r.Invoke("Tick", 0f);
        // Destroyed at the end of the next frame: until then the object is still there.
        w.E.Destroy(parentDestroyed ? holder : r.gameObject);
        w.Step(3);
        Assert.Equal(0, r.Ticks);
        Assert.True(r.IsDestroyed);
    }

    [Theory]
    [InlineData("cancelled")]
    [InlineData("ran")]
    [InlineData("owner destroyed")]
    public void A_call_asked_for_after_others_ended_runs_as_asked_and_only_for_its_own_owner(string howTheyEnded)
    {
        using var w = new TestWorld();
        var old = Make(w);
        old.InvokeRepeating("Tick", 0.25f, 0.25f);
        old.Invoke("Other", 0.1f);
        switch (howTheyEnded)
        {
            case "cancelled": old.CancelInvoke(); break;
            // Leaves only Other, which is due at 0.1 s and so leaves by running, in frame 7.
            case "ran": old.CancelInvoke("Tick"); break;
            case "owner destroyed": w.E.Destroy(old.gameObject); break;
        }
        // Runs frames 0 to 15, so the old Tick, first due in frame 16, has not run in any of the
        // three cases.
        w.Step(16);
        old.Notes.Clear();
        int oldTicks = old.Ticks;

        var r = Make(w);
        r.InvokeRepeating("Tick", 0.5f, 0.5f);
        r.Invoke("Other", 0.25f);
        Assert.True(r.IsInvoking("Tick"));
        Assert.False(old.IsInvoking("Tick"));
        // Runs frames 16 to 95. Other is due at 0.5 s, frame 32; Tick at 0.75 s and 1.25 s, frames
        // 48 and 80, and its next turn would be frame 112.
        w.Step(80); // asked for in the frame that starts at 0.25 s
        Assert.Equal(["32:other", "48:tick", "80:tick"], Without(r.Notes, "late"));
        Assert.Empty(Without(old.Notes, "late"));
        Assert.Equal(oldTicks, old.Ticks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pooled_copy_handed_out_again_at_once_gets_none_of_the_calls_of_its_last_life(bool cancelledBefore)
    {
        using var w = new TestWorld();
        var t = w.E.CreateTemplate("Copy");
        t.Pooled = true;
        t.AddComponent<Runner>();
        var first = w.E.Instantiate(t).GetComponent<Runner>()!;
        w.Step();
        // In this case the calls below follow one that was already withdrawn in the same life.
        if (cancelledBefore)
        {
            first.Invoke("Other", 0.5f);
            first.CancelInvoke();
        }
        // Asked for at 1/64 s. Had they survived into the next life, Other would first run in
        // frame 8 and Tick in frame 17, both within the later steps.
        first.Invoke("Tick", 0.25f);
        first.InvokeRepeating("Other", 0.1f, 0.1f);
        // Destroyed at the end of a frame, after that frame's calls were looked at, as an effect that removes
        // itself after a while is.
        w.E.Destroy(first.gameObject, 0.01f);
        // The destroy falls due 0.01 s after 1/64 s, and frame 2, at 2/64 s, is the first to start
        // later than that.
        w.Step(2);
        Assert.True(first.IsDestroyed);

        // The copy's destroy was the frame lists' sweep: it comes back in the very next frame.
        var again = w.E.Instantiate(t).GetComponent<Runner>()!;
        Assert.Same(first, again);
        Assert.False(again.IsInvoking("Tick"));
        Assert.False(again.IsInvoking("Other"));
        // Asked for at 3/64 s, so due at 35/64 s, in frame 35.
        again.Invoke("Tick", 0.5f);
        Assert.True(again.IsInvoking("Tick"));
        w.Step(64);
        Assert.Equal(1, again.Ticks);
        Assert.Equal(["35:tick"], again.Notes.Where(n => n.EndsWith("tick")));
        Assert.DoesNotContain(again.Notes, n => n.EndsWith("other"));
    }

    [Fact]
    public void Delayed_calls_stop_with_their_owner_and_an_unknown_name_is_logged()
    {
        using var w = new TestWorld();
        var r = Make(w);
        r.InvokeRepeating("Tick", 0.25f, 0.25f);
        r.Invoke("NoSuchThing", 0.1f);
        // The name is checked when the call is asked for, and an unknown one is not queued.
        Assert.Contains(w.Log.Warnings, l => l.Contains("NoSuchThing"));
        Assert.False(r.IsInvoking("NoSuchThing"));
        w.Step(17); // the frame that starts at 0.25 s
        Assert.Equal(1, r.Ticks);
        Assert.Single(w.Log.Warnings); // nothing went wrong when it would have been due
        w.E.Destroy(r.gameObject);
        // The next Tick would have come in frame 32, well inside these steps.
        w.Step(64);
        Assert.Equal(1, r.Ticks);
    }

    /// <summary>The operation lives, private, on a base class, as game components share helpers.</summary>
    class BaseCar : Component
    {
        public int Honks;
        void Honk() => Honks++;
    }

    sealed class PoliceCar : BaseCar { }

    [Fact]
    public void A_delayed_call_reaches_a_private_operation_of_a_base_class()
    {
        using var w = new TestWorld();
        var car = w.E.CreateObject("cop").AddComponent<PoliceCar>();
        // Honk is private to BaseCar, and .NET reflection on PoliceCar does not list private
        // methods of a base class, so a search by name has to visit the base types too.
        car.Invoke("Honk", 0f);
        w.Step();
        Assert.Equal(1, car.Honks);
    }
}
