using Brixel.Platform;

namespace Brixel;

/// <summary>
/// On the music and sound toggles of the menus: applies the stored volumes when it is created and flips one of them
/// when its button is pressed. Music plays on the source tagged "Music", which ignores the listener volume, so the
/// sound toggle (the listener volume) silences everything but the music.
/// </summary>
public class BRXAudioControl : Component
{
    public const string MusicKey = "MusicVolume";
    public const string SoundKey = "SoundVolume";
    public const string MusicTag = "Music";

    static float soundVolume = 1f, musicVolume = 1f;
    static Engine? volumesOf;

    /// <summary>Volume of every sound but the music, shared by every toggle for the life of the program.</summary>
    public static float currentSoundVolume { get => Volumes(ref soundVolume); set { Volumes(ref soundVolume); soundVolume = value; } }
    /// <summary>Volume of the music source, shared by every toggle for the life of the program.</summary>
    public static float currentMusicVolume { get => Volumes(ref musicVolume); set { Volumes(ref musicVolume); musicVolume = value; } }

    // The program's life is its engine's: a new engine (a test, a restarted host) starts with both volumes on.
    static float Volumes(ref float v)
    {
        var e = Engine.Current;
        if (!ReferenceEquals(volumesOf, e))
        {
            volumesOf = e;
            soundVolume = musicVolume = 1f;
        }
        return v;
    }

    protected override void Awake()
    {
        if (MusicSource() is { } music) music.IgnoreListenerVolume = true;
        currentMusicVolume = StoredVolume(MusicKey, currentMusicVolume);
        if (MusicSource() is { } m) m.Volume = currentMusicVolume;
        currentSoundVolume = StoredVolume(SoundKey, currentSoundVolume);
        E.Audio.ListenerVolume = currentSoundVolume;
        ShowState();
    }

    /// <summary>A stored volume that is not a number in 0..1 is refused with a log line; the current one stays.</summary>
    float StoredVolume(string key, float current)
    {
        float v = Prefs.GetFloat(key, current);
        if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
        Log.Warn($"stored {key} {v} is not a volume from 0 to 1; keeping {current}");
        return current;
    }

    public void ToggleMusic()
    {
        currentMusicVolume = currentMusicVolume == 1.0f ? 0f : 1f;
        SetLabel(currentMusicVolume > 0f ? "MUSIC:ON" : "MUSIC:OFF");
        if (MusicSource() is { } music) music.Volume = currentMusicVolume;
        Prefs.SetFloat(MusicKey, currentMusicVolume);
        RefreshOthers();
    }

    public void ToggleSound()
    {
        currentSoundVolume = currentSoundVolume == 1.0f ? 0f : 1f;
        SetLabel(currentSoundVolume > 0f ? "SOUND:ON" : "SOUND:OFF");
        E.Audio.ListenerVolume = currentSoundVolume;
        Prefs.SetFloat(SoundKey, currentSoundVolume);
        RefreshOthers();
    }

    /// <summary>The label tells which toggle this is: one naming MUSIC or SOUND shows that state; others stay.</summary>
    void ShowState()
    {
        if (Label() is not { } label) return;
        if (label.Value.Contains("MUSIC")) label.Value = currentMusicVolume > 0f ? "MUSIC:ON" : "MUSIC:OFF";
        else if (label.Value.Contains("SOUND")) label.Value = currentSoundVolume > 0f ? "SOUND:ON" : "SOUND:OFF";
    }

    // The same toggle also sits in the other menu (settings and pause): its label follows at once.
    void RefreshOthers()
    {
        var all = new List<BRXAudioControl>();
        foreach (var root in E.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var other in all)
            if (!ReferenceEquals(other, this)) other.ShowState();
    }

    void SetLabel(string text)
    {
        if (Label() is { } label) label.Value = text;
    }

    Text? Label() => gameObject.Find("Text")?.GetComponent<Text>();

    AudioSource? MusicSource() => E.FindWithTag(MusicTag)?.GetComponent<AudioSource>();
}
