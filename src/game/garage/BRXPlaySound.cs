using System.Numerics;
using Brixel.Platform;

namespace Brixel;

/// <summary>
/// Plays a short clip at a slightly random pitch on the shared sound source (tagged "Sound"), before its first
/// frame or on every click. The pitch follows the game's time scale: a sound started while paused is not heard.
/// </summary>
public class BRXPlaySound : Component
{
    public AudioClip? sound;
    public string soundSourceTag = "Sound";
    public bool playOnStart = true;
    public bool playOnClick;
    /// <summary>Least and greatest pitch, both included.</summary>
    public Vector2 pitchRange = new(0.9f, 1.1f);

    protected override void Start()
    {
        if (playOnStart) PlayCurrentSound();
        if (!playOnClick) return;
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(PlayCurrentSound);
        else if (GetComponent<Toggle>() is { } toggle) toggle.OnClick.AddListener(PlayCurrentSound);
    }

    public void PlayCurrentSound() => PlaySound(sound);

    public void PlaySound(AudioClip? clip)
    {
        AudioSource? source = soundSourceTag.Length > 0 && clip is not null
            ? E.FindWithTag(soundSourceTag)?.GetComponent<AudioSource>()
            : GetComponent<AudioSource>();
        if (source is null) return;
        source.Pitch = Random.Range(pitchRange.X, pitchRange.Y) * Time.TimeScale;
        source.PlayOneShot(clip);
    }
}
