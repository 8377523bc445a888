using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// Mixes the engine's sounds in software into one output stream: a voice per playing audio source (looping or
/// not, restarted when the source plays again) and a pool of overlapping one-shot voices. Volume and pitch are read
/// from the sources every frame; pitch resamples. Knows nothing of the sound device, so it runs in tests.
/// </summary>
internal sealed class SoundMixer
{
    sealed class Voice
    {
        public AudioClip? Clip;
        public double Position;
        public bool Playing;
        public bool Loop;
        public float Volume;
        public float Pitch = 1f;
        public int PlayCount;
        public int SeenFrame;
    }

    public readonly int OutputRate;
    public const int MaxOneShots = 24;

    readonly Dictionary<AudioSource, Voice> sourceVoices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> sweep = new();
    readonly Voice[] oneShots = new Voice[MaxOneShots];
    int frame;

    /// <summary>Overall gain applied before the soft clip.</summary>
    public float MasterGain = 0.8f;

    public SoundMixer(int outputRate = 44100)
    {
        OutputRate = outputRate;
        for (int i = 0; i < oneShots.Length; i++) oneShots[i] = new Voice();
    }

    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in sourceVoices.Values) if (v.Playing) n++;
            foreach (var v in oneShots) if (v.Playing) n++;
            return n;
        }
    }

    /// <summary>Start of a frame's sync: sources not reported before <see cref="EndSync"/> fall silent.</summary>
    public void BeginSync() => frame++;

    /// <summary>A source of the scene, active or not.</summary>
    public void Track(AudioSource s)
    {
        if (!sourceVoices.TryGetValue(s, out var v))
        {
            v = new Voice { PlayCount = s.PlayCount };
            sourceVoices[s] = v;
            // A source that was already playing when first seen (played before the host looked) starts now.
            if (s.IsPlaying && s.Clip is not null) Restart(v, s);
        }
        v.SeenFrame = frame;
        bool live = s.IsActiveAndEnabled;
        if (s.PlayCount != v.PlayCount)
        {
            v.PlayCount = s.PlayCount;
            if (live && s.Clip is not null) Restart(v, s);
        }
        if (!live || !s.IsPlaying || s.Clip is null) v.Playing = false;
        if (!v.Playing) return;
        if (!ReferenceEquals(v.Clip, s.Clip)) Restart(v, s);
        v.Loop = s.Loop;
        v.Volume = Sanitize(s.EffectiveVolume, 0f, 4f);
        v.Pitch = Sanitize(s.Pitch, -8f, 8f);
    }

    static void Restart(Voice v, AudioSource s)
    {
        v.Clip = s.Clip;
        v.Position = s.Pitch < 0f && s.Clip is not null ? s.Clip.SampleCount - 1 : 0;
        v.Playing = true;
    }

    static float Sanitize(float x, float min, float max) => float.IsFinite(x) ? Math.Clamp(x, min, max) : 0f;

    /// <summary>Drops voices of sources that were not reported this frame (destroyed, or left with their scene).</summary>
    public void EndSync()
    {
        sweep.Clear();
        foreach (var (s, v) in sourceVoices)
            if (v.SeenFrame != frame) sweep.Add(s);
        for (int i = 0; i < sweep.Count; i++) sourceVoices.Remove(sweep[i]);
        sweep.Clear();
    }

    /// <summary>A one-shot sound; when every slot is busy the one nearest its end gives way.</summary>
    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        // A voice at pitch 0 never reaches its end: it would hold its slot for ever and play nothing.
        if (clip.SampleCount == 0 || Sanitize(pitch, -8f, 8f) == 0f) return;
        Voice? slot = null;
        double bestLeft = double.MaxValue;
        foreach (var v in oneShots)
        {
            if (!v.Playing) { slot = v; break; }
            double left = v.Clip is null ? 0 : (v.Clip.SampleCount - v.Position) / Math.Max(0.01, Math.Abs(v.Pitch));
            if (left < bestLeft) { bestLeft = left; slot = v; }
        }
        slot!.Clip = clip;
        slot.Pitch = Sanitize(pitch, -8f, 8f);
        slot.Position = slot.Pitch < 0f ? clip.SampleCount - 1 : 0;
        slot.Volume = Sanitize(volume, 0f, 4f);
        slot.Loop = false;
        slot.Playing = true;
    }

    public void StopAll()
    {
        foreach (var v in sourceVoices.Values) v.Playing = false;
        foreach (var v in oneShots) v.Playing = false;
    }

    /// <summary>Renders the next stretch of sound: mono, -1..1.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        foreach (var v in sourceVoices.Values) Mix(v, output);
        foreach (var v in oneShots) Mix(v, output);
        for (int i = 0; i < output.Length; i++) output[i] = Synth.SoftClip(output[i] * MasterGain);
    }

    /// <summary>As <see cref="Render(Span{float})"/>, as 16-bit samples for the device.</summary>
    public void Render(Span<float> scratch, Span<short> output)
    {
        var f = scratch[..output.Length];
        Render(f);
        for (int i = 0; i < output.Length; i++) output[i] = (short)Math.Clamp((int)(f[i] * 32767f), -32767, 32767);
    }

    void Mix(Voice v, Span<float> output)
    {
        if (!v.Playing || v.Clip is null) return;
        int n = v.Clip.SampleCount;
        if (n == 0 || v.Pitch == 0f) { if (n == 0) v.Playing = false; return; }
        if (v.Clip.Pcm16 is { } pcm) Mix(v, output, pcm, 1f / AudioClip.Pcm16Scale);
        else Mix(v, output, v.Clip.Samples, 1f);
    }

    /// <summary>One loop for both kinds of samples: the JIT makes a copy for each.</summary>
    void Mix<T>(Voice v, Span<float> output, T[] data, float scale) where T : struct, System.Numerics.INumberBase<T>
    {
        int n = data.Length;
        double step = v.Pitch * v.Clip!.SampleRate / (double)OutputRate;
        double pos = v.Position;
        float vol = v.Volume * scale;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= n || pos < 0)
            {
                if (!v.Loop) { v.Playing = false; break; }
                pos %= n;
                if (pos < 0) pos += n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 >= n ? (v.Loop ? 0 : i0) : i0 + 1;
            float frac = (float)(pos - i0);
            float a = float.CreateTruncating(data[i0]), b = float.CreateTruncating(data[i1]);
            output[i] += (a + (b - a) * frac) * vol;
            pos += step;
        }
        v.Position = pos;
    }
}
