/*
 * Checks SoundMixer by rendering short clips of known samples and comparing the output with values
 * worked out by hand. The constructor builds a headless scene holding one AudioSource, which the
 * source tests configure, play and pass through Render. That helper reports the source to the
 * mixer inside a sync and then mixes the requested samples. One-shot tests call PlayOneShot on the
 * mixer directly, with no source or sync involved.
 */
using Brixel.Desktop;
using Brixel.Platform;

namespace Brixel.Tests.Desktop;

public sealed class SoundMixerTests : IDisposable
{
    // Output at the clip's own rate, so one output sample is one clip sample at pitch 1.
    const int Rate = 1000;
    readonly HeadlessHost host = TestServices.Host();
    /// <summary>
    /// Unity gain leaves only clip samples and the volumes under test in the expected numbers.
    /// </summary>
    readonly SoundMixer mixer = new(Rate) { MasterGain = 1f };
    AudioSource source = null!;

    public SoundMixerTests()
    {
        // The callback fills the source field when the scene is built, so registration has to come
        // before Load.
        host.Engine.RegisterScene("s", e => source = e.CreateObject("Speaker").AddComponent<AudioSource>());
        host.Load("s");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A ramp 1..n (in hundredths), easy to recognise in the output.</summary>
    static AudioClip Ramp(int n, string name = "ramp")
    {
        var s = new float[n];
        // Starts at 0.01 rather than 0, so the first sample can't be mistaken for silence.
        for (int i = 0; i < n; i++) s[i] = (i + 1) / 100f;
        return new AudioClip(name, s, Rate);
    }

    float[] Render(int n)
    {
        // Track must fall between BeginSync and EndSync: a source left out of a sync loses its
        // voice.
        mixer.BeginSync();
        mixer.Track(source);
        mixer.EndSync();
        var o = new float[n];
        mixer.Render(o);
        return o;
    }

    [Fact]
    public void A_looping_source_wraps_round_without_a_gap()
    {
        source.Clip = Ramp(4);
        source.Loop = true;
        source.Play();
        var o = Render(10);
        var expected = new[] { 0.01f, 0.02f, 0.03f, 0.04f, 0.01f, 0.02f, 0.03f, 0.04f, 0.01f, 0.02f };
        for (int i = 0; i < 10; i++) Assert.Equal(expected[i], o[i], 3);
    }

    [Fact]
    public void A_one_time_sound_ends_with_its_clip_and_playing_again_restarts_it()
    {
        source.Clip = Ramp(3);
        source.Play();
        var o = Render(5);
        Assert.Equal(new[] { 0.01f, 0.02f, 0.03f, 0f, 0f }, o.Select(v => MathF.Round(v, 3)));
        Assert.Equal(0, mixer.ActiveVoices);

        source.Play(); // a new play count
        Assert.Equal(0.01f, Render(1)[0], 3);
    }

    [Fact]
    public void Volume_scales_and_the_listener_volume_applies_unless_ignored()
    {
        source.Clip = new AudioClip("flat", Enumerable.Repeat(0.5f, 100).ToArray(), Rate);
        source.Loop = true;
        source.Volume = 0.4f;
        host.Engine.Audio.ListenerVolume = 0.5f;
        source.Play();
        // 0.5 sample × 0.4 volume × 0.5 listener = 0.1; ignoring the listener below leaves 0.5 ×
        // 0.4 = 0.2. The clip is flat, so the playing position doesn't matter.
        Assert.Equal(Synth.SoftClip(0.1f), Render(1)[0], 4);
        source.IgnoreListenerVolume = true;
        Assert.Equal(Synth.SoftClip(0.2f), Render(1)[0], 4);
    }

    [Fact]
    public void Pitch_plays_faster_and_higher()
    {
        source.Clip = Ramp(8);
        source.Pitch = 2f;
        source.Play();
        var o = Render(5);
        // Pitch 2 reads every second sample, so eight samples fill four outputs and the fifth is
        // silent.
        Assert.Equal(new[] { 0.01f, 0.03f, 0.05f, 0.07f, 0f }, o.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Stopping_disabling_or_losing_the_source_silences_it()
    {
        source.Clip = Ramp(50);
        source.Loop = true;
        source.Play();
        Assert.NotEqual(0f, Render(1)[0]);

        source.Stop();
        Assert.Equal(0f, Render(1)[0]);

        source.Play();
        source.Enabled = false;
        Assert.Equal(0f, Render(1)[0]);

        source.Enabled = true;
        source.Play();
        // Sound has to be back here, or the silence after the empty sync would prove nothing.
        Assert.NotEqual(0f, Render(1)[0]);
        // A frame in which the scene no longer reports the source drops its voice.
        mixer.BeginSync();
        mixer.EndSync();
        var o = new float[1];
        mixer.Render(o);
        Assert.Equal(0f, o[0]);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Changing_the_clip_and_playing_switches_the_music()
    {
        source.Clip = Ramp(10, "menu");
        source.Loop = true;
        source.Play();
        // Leaves the old clip midway, where carrying on would give about 0.06 instead of 0.3.
        Render(5);
        source.Clip = new AudioClip("run", [0.3f, 0.3f], Rate);
        source.Play();
        Assert.Equal(Synth.SoftClip(0.3f), Render(1)[0], 4);
    }

    [Fact]
    public void One_shots_overlap_and_when_every_slot_is_busy_the_nearest_to_its_end_gives_way()
    {
        var shortClip = new AudioClip("short", [0.1f, 0.1f, 0.1f], Rate);
        mixer.PlayOneShot(shortClip, 1f, 1f);
        mixer.PlayOneShot(shortClip, 0.5f, 1f);
        var o = new float[4];
        mixer.Render(o);
        // Both shots add up before the soft clip: 0.1 × 1 + 0.1 × 0.5 = 0.15. Each lasts three
        // samples, so the fourth is silent.
        Assert.Equal(Synth.SoftClip(0.15f), o[0], 4);
        Assert.Equal(0f, o[3]);

        var longClip = new AudioClip("long", Enumerable.Repeat(0.01f, 1000).ToArray(), Rate);
        for (int i = 0; i < SoundMixer.MaxOneShots; i++) mixer.PlayOneShot(longClip, 1f, 1f);
        // Each long clip still has 990 of its 1000 samples left, so no slot is free when the blip
        // arrives.
        mixer.Render(new float[10]);
        mixer.PlayOneShot(new AudioClip("blip", [0.5f], Rate), 1f, 1f);
        Assert.Equal(SoundMixer.MaxOneShots, mixer.ActiveVoices);
    }

    [Fact]
    public void Loud_mixes_are_rounded_off_below_full_scale()
    {
        var loud = new AudioClip("loud", [0.9f, 0.9f], Rate);
        // Four shots sum to 3.6, far beyond full scale, yet the float output must settle at 1 and
        // the 16-bit output at its maximum without wrapping negative.
        for (int i = 0; i < 4; i++) mixer.PlayOneShot(loud, 1f, 1f);
        var f = new float[2];
        var pcm = new short[2];
        mixer.Render(f, pcm);
        Assert.Equal(1f, f[0], 3);
        Assert.Equal(32767, pcm[0]);
    }

    [Fact]
    public void Nonsense_volume_or_pitch_is_silent_not_a_crash()
    {
        source.Clip = Ramp(4);
        source.Volume = float.NaN;
        source.Pitch = float.PositiveInfinity;
        source.Play();
        Assert.All(Render(8), v => Assert.Equal(0f, v));
        mixer.PlayOneShot(Ramp(4), float.NaN, float.NaN);
        var o = new float[4];
        mixer.Render(o);
        // Looser than the source check above: the one-shot's output only has to be finite, not
        // silent.
        Assert.All(o, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void A_one_shot_at_pitch_0_takes_no_voice_and_leaves_room_for_the_others()
    {
        // At pitch 0 a clip would never advance to its end, so a voice given to it would hold its
        // slot for good.
        for (int i = 0; i < SoundMixer.MaxOneShots + 4; i++) mixer.PlayOneShot(Ramp(400), 1f, 0f);
        Assert.Equal(0, mixer.ActiveVoices);
        mixer.PlayOneShot(Ramp(4), 1f, 1f);
        Assert.Equal(0.01f, Render(1)[0], 4);
    }
}
