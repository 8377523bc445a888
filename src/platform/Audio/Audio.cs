namespace Brixel.Platform;

/// <summary>
/// Mono samples at a sample rate: as floats, or as 16-bit samples (half the memory, for long clips such as music,
/// which the sound device gets as 16-bit samples anyway).
/// </summary>
public sealed class AudioClip
{
    public string Name;
    /// <summary>The samples as floats, -1..1; empty for a clip of 16-bit samples (<see cref="Pcm16"/>).</summary>
    public readonly float[] Samples;
    /// <summary>The samples as 16-bit values, <see cref="Pcm16Scale"/> for 1; null for a clip of floats.</summary>
    public readonly short[]? Pcm16;
    public readonly int SampleRate;

    /// <summary>What 1 is as a 16-bit sample.</summary>
    public const float Pcm16Scale = 32767f;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public AudioClip(string name, short[] pcm16, int sampleRate)
    {
        Name = name;
        Samples = [];
        Pcm16 = pcm16;
        SampleRate = sampleRate;
    }

    /// <summary>The nearest 16-bit sample to <paramref name="x"/>, clipped to -1..1.</summary>
    public static short ToPcm16(float x) => (short)Math.Clamp(MathF.Round(x * Pcm16Scale), -Pcm16Scale, Pcm16Scale);

    public int SampleCount => Pcm16?.Length ?? Samples.Length;

    public float Length => SampleRate > 0 ? SampleCount / (float)SampleRate : 0f;
}

/// <summary>A sound played once on top of whatever else plays.</summary>
public readonly record struct OneShot(AudioSource Source, AudioClip Clip, float Volume, float Pitch);

/// <summary>The listener and the sounds started this frame; the host plays them.</summary>
public sealed class AudioSystem
{
    float listenerVolume = 1f;
    internal readonly List<OneShot> oneShots = new();

    /// <summary>The global volume, 0..1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>One-shot sounds started during the last frame.</summary>
    public IReadOnlyList<OneShot> OneShotsThisFrame => oneShots;

    /// <summary>Every clip name started since the engine began; tests read it.</summary>
    public List<string> History { get; } = new();

    internal void BeginFrame() => oneShots.Clear();

    internal void Record(string clip)
    {
        if (History.Count < 4096) History.Add(clip);
    }
}

/// <summary>Plays a clip: looping, once, or one-shot sounds that overlap earlier ones.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>Ignores the listener volume (music that has its own toggle).</summary>
    public bool IgnoreListenerVolume;

    float playTime;

    public bool IsPlaying { get; private set; }
    /// <summary>Bumped by every Play, so the host restarts its stream.</summary>
    public int PlayCount { get; private set; }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        playTime = 0f;
        PlayCount++;
        E.Audio.Record(Clip.Name);
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        // At pitch 0 (a sound started while game time stands still) the clip would never advance: it is not played.
        if (clip is null || Pitch == 0f || !float.IsFinite(Pitch)) return;
        E.Audio.oneShots.Add(new OneShot(this, clip, Volume * volumeScale, Pitch));
        E.Audio.Record(clip.Name);
    }

    /// <summary>The volume the host should play at, after the listener volume.</summary>
    public float EffectiveVolume => IgnoreListenerVolume ? Volume : Volume * E.Audio.ListenerVolume;

    protected internal override void Update()
    {
        if (!IsPlaying || Loop || Clip is null) return;
        // Sound runs on the wall, not on game time.
        playTime += Time.UnscaledDeltaTime * Math.Max(0.01f, Math.Abs(Pitch));
        if (playTime >= Clip.Length) IsPlaying = false;
    }
}
