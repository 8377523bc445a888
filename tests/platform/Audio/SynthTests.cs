/*
 * Checks the generated sounds and the parts that shape them. The names in SoundBank.Names go
 * through general checks of level and repeatability, while loops and one-shots have checks of
 * their own for how they begin and end. Envelope and SynthTrack are tested directly, with small
 * numbers that can be worked out by hand.
 */
using Brixel.Platform;

namespace Brixel.Tests.Platform.Audio;

public class SynthTests
{
    /// <summary>
    /// Taken from the bank itself, so a new sound gets the general checks without a change here.
    /// The loop and one-shot lists below are written by hand and need the new name added.
    /// </summary>
    public static TheoryData<string> Names => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_finite_and_within_full_scale(string name)
    {
        var clip = SoundBank.Make(name)!;
        Assert.Equal(name, clip.Name);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        double sum = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            Assert.InRange(s, -1f, 1f);
            sum += s * s;
        }
        // The level is averaged over the whole clip, so silence pulls it down: a quarter of the
        // clip at 0.1 and the rest silent gives 0.1 × √0.25 = 0.05, which still passes.
        double rms = Math.Sqrt(sum / clip.Samples.Length);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
    }

    /// <summary>
    /// The samples are compared one by one, so a sound that drew on an unseeded random source would
    /// fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void The_same_sound_comes_out_identical_every_time(string name) =>
        Assert.Equal(SoundBank.Make(name)!.Samples, SoundBank.Make(name)!.Samples);

    [Theory]
    [InlineData("engine", 0.5f, 3f)]
    [InlineData("siren", 1f, 4f)]
    [InlineData("music_menu", 4f, 12f)]
    [InlineData("music_run", 4f, 12f)]
    public void Loops_have_no_seam(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundBank.Make(name)!;
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // The step from the last sample back to the first is no bigger than the steps inside the loop.
        var s = clip.Samples;
        float largestInside = 0f;
        for (int i = 1; i < s.Length; i++) largestInside = MathF.Max(largestInside, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestInside, $"{name} jumps at the loop point");
    }

    [Theory]
    [InlineData("crash")]
    [InlineData("hit")]
    [InlineData("pickup")]
    [InlineData("click")]
    [InlineData("gameover")]
    public void One_shots_are_short_and_start_and_end_in_silence(string name)
    {
        var s = SoundBank.Make(name)!.Samples;
        Assert.InRange(s.Length / (float)Synth.SampleRate, 0.03f, 2.5f);
        // Three decimals are compared, so a tiny remainder that rounds to 0.000 still counts as
        // silence.
        Assert.Equal(0f, s[0], 3);
        Assert.Equal(0f, s[^1], 3);
    }

    [Fact]
    public void Unknown_names_give_no_clip_and_known_ones_are_made_once()
    {
        Assert.Null(SoundBank.Get("kazoo"));
        Assert.Same(SoundBank.Get("click"), SoundBank.Get("click"));
    }

    [Fact]
    public void Envelope_rises_holds_and_releases_to_silence()
    {
        // Level takes the time since the note began and how long it was held. Held for 1 s, the
        // level at 0.05 s is halfway up the attack, 0.5; at 0.15 s halfway down the decay from 1
        // to 0.5, 0.75; and at 1.1 s halfway through the release, 0.25.
        var env = new Envelope(Attack: 0.1f, Decay: 0.1f, Sustain: 0.5f, Release: 0.2f);
        Assert.Equal(0f, env.Level(0f, 1f), 4);
        Assert.Equal(0.5f, env.Level(0.05f, 1f), 4);
        Assert.Equal(1f, env.Level(0.1f, 1f), 4);
        Assert.Equal(0.75f, env.Level(0.15f, 1f), 4);
        Assert.Equal(0.5f, env.Level(0.6f, 1f), 4);
        Assert.Equal(0.25f, env.Level(1.1f, 1f), 4);
        Assert.Equal(0f, env.Level(1.2f, 1f), 4);
        // Let go during the attack: the release starts from where the note had got to.
        Assert.Equal(0.25f, env.Level(0.15f, 0.05f), 4);
        Assert.Equal(0f, env.Level(-1f, 1f));
    }

    [Fact]
    public void A_looped_track_wraps_a_tail_that_runs_past_its_end_to_its_start()
    {
        var looped = new SynthTrack(1f, loop: true, sampleRate: 1000);
        var once = new SynthTrack(1f, loop: false, sampleRate: 1000);
        var held = new Envelope(0f, 0f, 1f, 0f);
        // The note runs from 0.9 s to 1.1 s in a track of 1 s. At 1000 samples a second its last
        // 100 samples fall past the end and wrap to 0 to 99, so sample 50 lies inside the tail.
        looped.Note(0.9f, 0.2f, 50f, Waveform.Square, held, 1f);
        once.Note(0.9f, 0.2f, 50f, Waveform.Square, held, 1f);
        Assert.NotEqual(0f, looped.Samples[50]);
        Assert.Equal(0f, once.Samples[50]);
    }
}
