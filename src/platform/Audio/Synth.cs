namespace Brixel.Platform;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>Attack, decay, sustain level and release, in seconds; the note holds for its length, then releases.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.005f, 0.15f, 0.25f, 0.12f);
    public static readonly Envelope Pad = new(0.25f, 0.4f, 0.7f, 0.5f);
    public static readonly Envelope Hit = new(0.001f, 0.08f, 0f, 0.05f);

    /// <summary>Level 0..1 at time t of a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t <= held) return Held(t);
        // Release from wherever the note had got to when it was let go.
        float r = (t - held) / MathF.Max(Release, 1e-5f);
        return r >= 1f ? 0f : Held(held) * (1f - r);
    }

    /// <summary>The level while the note is held: attack, decay, then sustain.</summary>
    internal float Held(float t) =>
        t < Attack ? t / MathF.Max(Attack, 1e-5f)
        : t < Attack + Decay ? 1f - (1f - Sustain) * (t - Attack) / MathF.Max(Decay, 1e-5f)
        : Sustain;

    public float Length(float held) => held + Release;
}

/// <summary>
/// A mono buffer that notes, drums and noise are added to, then turned into a clip. Everything is computed from
/// the arguments and a fixed noise seed, so the same calls give the same samples on every machine.
/// In a loop, tails that run past the end wrap round to the start, so the loop has no seam.
/// </summary>
public sealed class SynthTrack
{
    public readonly int SampleRate;
    public readonly float[] Samples;
    public readonly bool Loop;
    uint noise;

    public SynthTrack(float seconds, bool loop = false, int sampleRate = Synth.SampleRate, uint seed = 0x2545F491)
    {
        SampleRate = sampleRate;
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
        Loop = loop;
        noise = seed == 0 ? 1u : seed;
    }

    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>White noise in -1..1 from a fixed-seed generator.</summary>
    public float NextNoise()
    {
        // xorshift32: fast and the same everywhere.
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    void Add(int index, float v)
    {
        if (index < 0 || index >= Samples.Length)
        {
            if (!Loop) return;
            index %= Samples.Length;
            if (index < 0) index += Samples.Length;
        }
        Samples[index] += v;
    }

    /// <summary>
    /// A note from <paramref name="start"/> seconds, held <paramref name="held"/> seconds, gliding from
    /// <paramref name="freq"/> to <paramref name="freqEnd"/> (0 keeps it), through a one-pole low-pass when
    /// <paramref name="lowpassHz"/> is above 0. A <paramref name="preroll"/> runs the oscillator and filter that long
    /// before the note is heard, so a tone that fills a loop starts already settled.
    /// </summary>
    public SynthTrack Note(float start, float held, float freq, Waveform wave, Envelope env, float gain,
        float freqEnd = 0f, float lowpassHz = 0f, float vibratoHz = 0f, float vibratoDepth = 0f, float preroll = 0f)
    {
        int s0 = (int)MathF.Round(start * SampleRate);
        int n = (int)(env.Length(held) * SampleRate);
        float lp = 0f, a = lowpassHz > 0f ? Synth.LowpassCoefficient(lowpassHz, SampleRate) : 1f;
        float total = MathF.Max(env.Length(held), 1e-5f);
        float dt = 1f / SampleRate;
        float atRelease = env.Held(held), invRelease = 1f / MathF.Max(env.Release, 1e-5f);
        bool glide = freqEnd > 0f, vibrato = vibratoDepth > 0f;
        float phase = 0f;
        for (int i = -(int)(preroll * SampleRate); i < n; i++)
        {
            float t = i * dt;
            float f = glide ? freq + (freqEnd - freq) * MathF.Min(1f, t / total) : freq;
            if (vibrato) f *= 1f + vibratoDepth * MathF.Sin(MathF.Tau * vibratoHz * t);
            // Phase in cycles, kept in 0..1 so single precision stays exact enough over long notes.
            phase += f * dt;
            phase -= MathF.Floor(phase);
            float v = wave == Waveform.Noise ? NextNoise() : Synth.Oscillator(wave, phase);
            lp += a * (v - lp);
            if (i < 0) continue;
            float level = t <= held ? env.Held(t) : MathF.Max(0f, atRelease * (1f - (t - held) * invRelease));
            Add(s0 + i, lp * level * gain);
        }
        return this;
    }

    /// <summary>Several notes at once, all with the same settings.</summary>
    public SynthTrack Chord(float start, float held, float[] freqs, Waveform wave, Envelope env, float gain, float lowpassHz = 0f)
    {
        foreach (var f in freqs) Note(start, held, f, wave, env, gain / MathF.Sqrt(freqs.Length), lowpassHz: lowpassHz);
        return this;
    }

    /// <summary>Filtered noise: a low-pass (0 = none) and a high-pass (0 = none), shaped by the envelope.</summary>
    public SynthTrack Noise(float start, float held, Envelope env, float gain, float lowpassHz = 0f, float highpassHz = 0f)
    {
        int s0 = (int)MathF.Round(start * SampleRate);
        int n = (int)(env.Length(held) * SampleRate);
        float a = lowpassHz > 0f ? Synth.LowpassCoefficient(lowpassHz, SampleRate) : 1f;
        float h = highpassHz > 0f ? Synth.LowpassCoefficient(highpassHz, SampleRate) : 0f;
        float lp = 0f, hpBase = 0f, dt = 1f / SampleRate;
        for (int i = 0; i < n; i++)
        {
            float v = NextNoise();
            lp += a * (v - lp);
            hpBase += h * (lp - hpBase);
            float outV = highpassHz > 0f ? lp - hpBase : lp;
            Add(s0 + i, outV * env.Level(i * dt, held) * gain);
        }
        return this;
    }

    /// <summary>A bass drum: a sine that drops quickly in pitch.</summary>
    public SynthTrack Kick(float start, float gain) =>
        Note(start, 0.02f, 150f, Waveform.Sine, new Envelope(0.001f, 0.2f, 0f, 0.05f), gain, freqEnd: 42f);

    public SynthTrack Snare(float start, float gain)
    {
        Note(start, 0.01f, 190f, Waveform.Triangle, new Envelope(0.001f, 0.08f, 0f, 0.03f), gain * 0.6f, freqEnd: 140f);
        return Noise(start, 0.01f, new Envelope(0.001f, 0.14f, 0f, 0.04f), gain, lowpassHz: 6000f, highpassHz: 900f);
    }

    public SynthTrack HiHat(float start, float gain, bool open = false) =>
        Noise(start, 0.005f, new Envelope(0.001f, open ? 0.18f : 0.04f, 0f, 0.02f), gain, highpassHz: 6000f);

    /// <summary>Multiplies the whole buffer by a slow tremolo of <paramref name="hz"/> (whole cycles keep a loop seamless).</summary>
    public SynthTrack Tremolo(float hz, float depth)
    {
        for (int i = 0; i < Samples.Length; i++)
            Samples[i] *= 1f - depth * 0.5f * (1f + MathF.Sin(MathF.Tau * hz * i / SampleRate));
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>, then rounds off the last peaks gently.</summary>
    public SynthTrack Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var v in Samples) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return this;
        float k = peak / max;
        for (int i = 0; i < Samples.Length; i++) Samples[i] = Synth.SoftClip(Samples[i] * k);
        return this;
    }

    /// <summary>Short fades at both ends so a one-shot sound never clicks.</summary>
    public SynthTrack FadeEdges(float seconds = 0.004f)
    {
        int n = Math.Min(Samples.Length / 2, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            Samples[i] *= k;
            Samples[^(i + 1)] *= k;
        }
        return this;
    }

    public AudioClip ToClip(string name) => new(name, Samples, SampleRate);
}

/// <summary>Oscillators, filters and the little bits of music theory the sound bank uses.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    /// <summary>One sample of a waveform at a phase given in cycles.</summary>
    public static float Oscillator(Waveform wave, double phase) => Oscillator(wave, (float)(phase - Math.Floor(phase)));

    /// <summary>One sample of a waveform at a phase in 0..1.</summary>
    public static float Oscillator(Waveform wave, float p)
    {
        return wave switch
        {
            Waveform.Sine => MathF.Sin(MathF.Tau * p),
            Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            Waveform.Square => p < 0.5f ? 0.7f : -0.7f,
            Waveform.Saw => 2f * p - 1f,
            _ => 0f,
        };
    }

    /// <summary>Coefficient of a one-pole low-pass at a cut-off frequency.</summary>
    public static float LowpassCoefficient(float hz, int sampleRate) =>
        1f - MathF.Exp(-MathF.Tau * MathF.Min(hz, sampleRate * 0.45f) / sampleRate);

    /// <summary>Keeps the mix under 1 without the harsh edge of a hard clip.</summary>
    public static float SoftClip(float x) => x <= -1.5f ? -1f : x >= 1.5f ? 1f : x - x * x * x * (4f / 27f);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds <paramref name="from"/> into <paramref name="into"/> at a gain (the shorter length wins).</summary>
    public static void Mix(float[] into, float[] from, float gain)
    {
        int n = Math.Min(into.Length, from.Length);
        for (int i = 0; i < n; i++) into[i] += from[i] * gain;
    }
}

/// <summary>
/// The game's sounds, made in code on first use: "engine" and "siren" (loops), "crash", "hit", "pickup", "click",
/// "gameover", and the music loops "music_menu" and "music_run".
/// </summary>
public static class SoundBank
{
    public static readonly string[] Names = ["engine", "siren", "crash", "hit", "pickup", "click", "gameover", "music_menu", "music_run"];

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip?>> clips = new();

    /// <summary>The named clip, or null for a name the bank does not make. Made on first use (or by <see cref="Prepare"/>).</summary>
    public static AudioClip? Get(string name) =>
        clips.GetOrAdd(name, static n => new Lazy<AudioClip?>(() => Make(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Makes every clip on worker threads, so a host can let it run while its window opens; <see cref="Get"/> waits
    /// for a clip still being made. Each clip has its own fixed noise seed, so the result does not depend on the order.
    /// </summary>
    public static Task Prepare() => Task.Run(() => Parallel.ForEach(Names, static n => Get(n)));

    /// <summary>A clip that is not cached (tests compare two makes).</summary>
    public static AudioClip? Make(string name) => name switch
    {
        "engine" => Engine(),
        "siren" => Siren(),
        "crash" => Crash(),
        "hit" => Hit(),
        "pickup" => Pickup(),
        "click" => Click(),
        "gameover" => GameOver(),
        "music_menu" => MenuMusic(),
        "music_run" => RunMusic(),
        _ => null,
    };

    static AudioClip Engine()
    {
        // One second; 55 Hz and the 12 Hz firing pulse both fit whole cycles, so the loop has no seam.
        var t = new SynthTrack(1f, loop: true, seed: 11);
        var held = new Envelope(0f, 0f, 1f, 0f);
        t.Note(0, 1f, 55f, Waveform.Saw, held, 0.6f, lowpassHz: 420f, preroll: 0.5f);
        t.Note(0, 1f, 110f, Waveform.Square, held, 0.25f, lowpassHz: 300f, preroll: 0.5f);
        t.Note(0, 1f, 27f, Waveform.Sine, held, 0.5f, preroll: 0.5f);
        t.Tremolo(12f, 0.35f);
        return t.Normalize(0.7f).ToClip("engine");
    }

    static AudioClip Siren()
    {
        // A wail between 650 and 950 Hz over two seconds; the sweep integrates to whole cycles over the loop.
        var t = new SynthTrack(2f, loop: true, seed: 12);
        int n = t.Samples.Length;
        double phase = 0;
        float lp = 0f, a = Synth.LowpassCoefficient(2500f, t.SampleRate);
        // Two laps, keeping the second, so the filter has settled where the loop joins.
        for (int i = -n; i < n; i++)
        {
            float u = i / (float)t.SampleRate;
            float f = 800f - 150f * MathF.Cos(MathF.PI * u);
            phase += f / t.SampleRate;
            float v = 0.6f * Synth.Oscillator(Waveform.Square, phase) + 0.4f * Synth.Oscillator(Waveform.Triangle, phase);
            lp += a * (v - lp);
            if (i >= 0) t.Samples[i] = lp;
        }
        return t.Normalize(0.6f).ToClip("siren");
    }

    static AudioClip Crash()
    {
        var t = new SynthTrack(1.1f, seed: 13);
        t.Note(0, 0.02f, 90f, Waveform.Sine, new Envelope(0.001f, 0.35f, 0f, 0.1f), 1f, freqEnd: 35f);
        t.Noise(0, 0.05f, new Envelope(0.001f, 0.6f, 0.1f, 0.4f), 0.9f, lowpassHz: 3500f);
        t.Noise(0.04f, 0.02f, new Envelope(0.001f, 0.3f, 0f, 0.1f), 0.5f, highpassHz: 4000f);
        // Bent metal: a few inharmonic partials ringing down.
        foreach (var (f, g) in new[] { (413f, 0.25f), (1127f, 0.18f), (2391f, 0.12f), (3313f, 0.08f) })
            t.Note(0.01f, 0.02f, f, Waveform.Sine, new Envelope(0.001f, 0.7f, 0f, 0.2f), g, freqEnd: f * 0.93f);
        return t.Normalize().FadeEdges().ToClip("crash");
    }

    static AudioClip Hit()
    {
        var t = new SynthTrack(0.3f, seed: 14);
        t.Note(0, 0.01f, 160f, Waveform.Sine, new Envelope(0.001f, 0.15f, 0f, 0.05f), 1f, freqEnd: 60f);
        t.Noise(0, 0.01f, new Envelope(0.001f, 0.09f, 0f, 0.03f), 0.6f, lowpassHz: 2500f);
        return t.Normalize(0.85f).FadeEdges().ToClip("hit");
    }

    static AudioClip Pickup()
    {
        var t = new SynthTrack(0.45f, seed: 15);
        int[] notes = [76, 79, 84, 88]; // E5 G5 C6 E6
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.Midi(notes[i]);
            t.Note(i * 0.055f, 0.05f, f, Waveform.Square, new Envelope(0.002f, 0.06f, 0.5f, 0.12f), 0.35f, lowpassHz: 5000f);
            t.Note(i * 0.055f, 0.05f, f * 2f, Waveform.Sine, new Envelope(0.002f, 0.08f, 0.3f, 0.15f), 0.2f);
        }
        return t.Normalize(0.8f).FadeEdges().ToClip("pickup");
    }

    static AudioClip Click()
    {
        var t = new SynthTrack(0.06f, seed: 16);
        t.Note(0, 0.005f, 1400f, Waveform.Sine, new Envelope(0.0005f, 0.03f, 0f, 0.01f), 0.8f, freqEnd: 900f);
        t.Noise(0, 0.002f, new Envelope(0.0005f, 0.01f, 0f, 0.005f), 0.3f, highpassHz: 3000f);
        return t.Normalize(0.7f).FadeEdges(0.002f).ToClip("click");
    }

    static AudioClip GameOver()
    {
        var t = new SynthTrack(2.2f, seed: 17);
        int[] fall = [67, 64, 60]; // G4 E4 C4, falling
        for (int i = 0; i < fall.Length; i++)
            t.Note(i * 0.22f, 0.18f, Synth.Midi(fall[i]), Waveform.Square, new Envelope(0.005f, 0.1f, 0.6f, 0.12f), 0.4f, lowpassHz: 2500f);
        // A low minor chord that hangs, with a slow wobble.
        float[] chord = [Synth.Midi(48), Synth.Midi(51), Synth.Midi(55)];
        foreach (var f in chord)
            t.Note(0.7f, 0.8f, f, Waveform.Saw, new Envelope(0.02f, 0.3f, 0.6f, 0.6f), 0.3f, lowpassHz: 1200f, vibratoHz: 5f, vibratoDepth: 0.006f);
        t.Note(0.7f, 0.8f, Synth.Midi(36), Waveform.Triangle, new Envelope(0.01f, 0.3f, 0.7f, 0.6f), 0.5f);
        return t.Normalize().FadeEdges().ToClip("gameover");
    }

    // Chords as MIDI notes: root position triads around middle C.
    static readonly int[][] MenuChords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]]; // C G Am F
    static readonly int[][] RunChords = [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62]];  // Am F C G

    static float[] Freqs(int[] midi)
    {
        var f = new float[midi.Length];
        for (int i = 0; i < midi.Length; i++) f[i] = Synth.Midi(midi[i]);
        return f;
    }

    static AudioClip MenuMusic()
    {
        // 4 bars at 112 beats a minute: soft pads, a walking bass, a light beat and a little arpeggio.
        const float beat = 60f / 112f;
        var t = new SynthTrack(16 * beat, loop: true, seed: 18);
        for (int bar = 0; bar < 4; bar++)
        {
            float b0 = bar * 4 * beat;
            var chord = MenuChords[bar];
            t.Chord(b0, 4 * beat - 0.3f, Freqs(chord), Waveform.Triangle, Envelope.Pad, 0.35f, lowpassHz: 1800f);
            float root = Synth.Midi(chord[0] - 24);
            for (int q = 0; q < 4; q++)
                t.Note(b0 + q * beat, beat * 0.6f, q == 2 ? root * 1.5f : root, Waveform.Triangle, Envelope.Pluck, 0.5f);
            for (int e = 0; e < 8; e++)
            {
                int note = chord[e % 3] + 12 + (e >= 6 ? 12 : 0);
                t.Note(b0 + e * beat / 2, beat * 0.25f, Synth.Midi(note), Waveform.Sine, Envelope.Pluck, 0.16f);
            }
            t.Kick(b0, 0.5f).Kick(b0 + 2 * beat, 0.4f);
            t.Snare(b0 + beat, 0.12f).Snare(b0 + 3 * beat, 0.12f);
            for (int e = 0; e < 8; e++) t.HiHat(b0 + e * beat / 2, e % 2 == 0 ? 0.06f : 0.035f);
        }
        return t.Normalize(0.8f).ToClip("music_menu");
    }

    static AudioClip RunMusic()
    {
        // 4 bars at 140: driving eighth-note bass, four-on-the-floor, sixteenth hats, a square lead.
        const float beat = 60f / 140f;
        var t = new SynthTrack(16 * beat, loop: true, seed: 19);
        int[] lead = [0, 2, 1, 2, 0, 2, 1, 0];
        for (int bar = 0; bar < 4; bar++)
        {
            float b0 = bar * 4 * beat;
            var chord = RunChords[bar];
            t.Chord(b0, 4 * beat - 0.2f, Freqs(chord), Waveform.Saw, new Envelope(0.05f, 0.3f, 0.5f, 0.3f), 0.16f, lowpassHz: 1400f);
            float root = Synth.Midi(chord[0] - 24);
            for (int e = 0; e < 8; e++)
                t.Note(b0 + e * beat / 2, beat * 0.35f, e % 2 == 1 ? root * 2f : root, Waveform.Saw, Envelope.Pluck, 0.45f, lowpassHz: 900f);
            for (int e = 0; e < 8; e++)
                t.Note(b0 + e * beat / 2, beat * 0.3f, Synth.Midi(chord[lead[e]] + 12), Waveform.Square, Envelope.Pluck, 0.14f, lowpassHz: 3500f);
            for (int q = 0; q < 4; q++) t.Kick(b0 + q * beat, 0.6f);
            t.Snare(b0 + beat, 0.3f).Snare(b0 + 3 * beat, 0.3f);
            for (int s = 0; s < 16; s++) t.HiHat(b0 + s * beat / 4, s % 4 == 2 ? 0.07f : 0.035f, open: s % 8 == 6);
        }
        return t.Normalize(0.85f).ToClip("music_run");
    }
}
