/*
 * Drives the engine's clocks through TestWorld in frames of 1/64 s and checks what components see
 * in their updates. Game time is scaled and capped, real time is neither, and physics steps follow
 * game time. The two setter tests need no engine and use a bare GameTime.
 */
using Brixel.Platform;

namespace Brixel.Tests.Platform.Time;

public class GameTimeTests
{
    sealed class Counter : Component
    {
        public int Fixed;
        protected internal override void FixedUpdate() => Fixed++;
    }

    sealed class ClockReader : Component
    {
        public readonly List<(double Time, double Real, float Delta)> Seen = new();
        protected internal override void Update() => Seen.Add((Time.Time, Time.RealTime, Time.DeltaTime));
    }

    [Fact]
    public void The_clocks_read_the_start_of_the_current_frame_and_zero_in_the_first()
    {
        using var w = new TestWorld();
        var reader = w.E.CreateObject("reader").AddComponent<ClockReader>();
        w.E.Time.TimeScale = 0.5f;

        w.Step(3);

        const double f = TestWorld.Frame;
        // At half scale, game time advances 1/128 s a frame and real time 1/64 s. These are powers
        // of two, so exact equality holds.
        Assert.Equal([(0.0, 0.0, 0.5f * TestWorld.Frame), (0.5 * f, f, 0.5f * TestWorld.Frame), (f, 2 * f, 0.5f * TestWorld.Frame)], reader.Seen);
        Assert.Equal(1.5 * f, w.E.Time.Time); // between frames: the start of the next one
        Assert.Equal(3 * f, w.E.Time.RealTime);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Physics_steps_follow_game_time(float scale, int steps)
    {
        using var w = new TestWorld();
        var c = w.E.CreateObject("c").AddComponent<Counter>();
        w.Step();
        // Drops the steps of the first frame, which ran before the scale was set.
        c.Fixed = 0;
        w.E.Time.TimeScale = scale;
        w.Step(64); // one second
        // At scale 0.5, one real second gives 0.5 s of game time and 25 steps; one fewer is
        // allowed for a remainder just short of a step.
        Assert.InRange(c.Fixed, steps - 1, steps);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(2f, 2f)]
    public void Time_scale_takes_only_sensible_values(float set, float expected)
    {
        var t = new GameTime { TimeScale = set };
        Assert.Equal(expected, t.TimeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void A_physics_step_that_is_not_a_positive_time_is_ignored(float bad)
    {
        var t = new GameTime { FixedDeltaTime = 0.01f };
        // Starting from 0.01 shows that a bad value keeps the previous step.
        t.FixedDeltaTime = bad;
        Assert.Equal(0.01f, t.FixedDeltaTime);
    }

    [Fact]
    public void A_broken_or_huge_frame_time_does_not_break_the_clocks()
    {
        using var w = new TestWorld();
        w.E.Input.SetAxis("Horizontal", 1f);
        // NaN and negative times act as zero-length frames: the clocks and the axis stay at 0, yet
        // both frames are counted below.
        w.E.Step(float.NaN);
        w.E.Step(-1f);
        Assert.Equal(0.0, w.E.Time.Time);
        Assert.Equal(0f, w.E.Input.GetAxis("Horizontal"));
        w.E.Step(10f); // a stall: game time moves by the cap, real time by all of it
        Assert.Equal(1f / 3f, w.E.Time.DeltaTime);
        Assert.Equal(10.0, w.E.Time.RealTime);
        Assert.Equal(1f, w.E.Input.GetAxis("Horizontal"));
        Assert.Equal(3, w.E.Time.FrameCount);
    }
}
