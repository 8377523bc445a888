/*
 * Checks the audio settings and click sounds by loading the play scene on a harness and reading
 * the resulting volumes, labels and stored preferences. Music has its own source, which ignores
 * the listener volume, so the music toggle acts on that source while the sound toggle acts on the
 * listener. Preferences a test depends on go in through the callback of Load, which runs before
 * the scene loads. Tests that use the settings toggles call OpenSettings first, which clicks the
 * button and steps once.
 */
using Brixel.Platform;

namespace Brixel.Tests.Garage;

/// <summary>Music and sound toggles, pitched clicks, and the one music object across loads, in the real play scene.</summary>
public class AudioTests
{
    static GameHarness Load(Action<MemoryPrefs>? stored = null)
    {
        var prefs = new MemoryPrefs();
        stored?.Invoke(prefs);
        return new GameHarness(prefs).LoadPlay();
    }

    static BRXAudioControl Control(GameHarness g, string name) =>
        g.E.FindObjectsOfType<BRXAudioControl>().First(c => c.gameObject.Name == name);

    /// <summary>
    /// Walks down from the scene roots and includes inactive objects, so a label can be read while
    /// its menu is closed, as with the pause menu's sound toggle.
    /// </summary>
    static string Label(GameHarness g, string name)
    {
        var all = new List<Toggle>();
        foreach (var root in g.E.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        return all.First(t => t.gameObject.Name == name).gameObject.Find("Text")!.GetComponent<Text>()!.Value;
    }

    static AudioSource Music(GameHarness g) => g.E.FindWithTag("Music")!.GetComponent<AudioSource>()!;

    static void OpenSettings(GameHarness g)
    {
        g.ButtonNamed("SettingsButton").Click();
        g.Step();
    }

    [Fact]
    public void A_first_launch_has_both_volumes_on_and_the_labels_say_so()
    {
        using var g = Load();
        OpenSettings(g);
        Assert.Equal("MUSIC:ON", Label(g, "MusicToggle"));
        Assert.Equal("SOUND:ON", Label(g, "SoundToggle"));
        Assert.Equal(1f, Music(g).Volume);
        Assert.True(Music(g).IgnoreListenerVolume);
        Assert.Equal(1f, g.E.Audio.ListenerVolume);
    }

    [Fact]
    public void Music_off_silences_only_the_music_and_sound_off_everything_else_and_both_are_remembered()
    {
        using var g = Load();
        OpenSettings(g);
        var musicToggle = g.E.FindObjectsOfType<Toggle>().First(t => t.gameObject.Name == "MusicToggle");
        musicToggle.Click();
        Assert.Equal(0f, Music(g).EffectiveVolume);
        var click = g.E.FindWithTag("Sound")!.GetComponent<AudioSource>()!;
        Assert.True(click.EffectiveVolume > 0f);
        Assert.Equal("MUSIC:OFF", Label(g, "MusicToggle"));
        // The fallback of -1 is no volume used here, so reading 0 proves that the toggle stored
        // its value.
        Assert.Equal(0f, g.Prefs.GetFloat(BRXAudioControl.MusicKey, -1f));

        Control(g, "SoundToggle").ToggleSound();
        Assert.Equal(0f, click.EffectiveVolume);
        // Turning the music back on while the sound is still off shows that the music is heard
        // whatever the listener volume is.
        Control(g, "MusicToggle").ToggleMusic();
        Assert.True(Music(g).EffectiveVolume > 0f);
        Assert.Equal(0f, g.Prefs.GetFloat(BRXAudioControl.SoundKey, -1f));
        // The pause menu's toggle shows the new state too.
        Assert.Equal("SOUND:OFF", Label(g, "PauseSoundToggle"));

        // The next load (a restart) reads them back.
        g.Controller.MainMenu();
        g.Step(3);
        Assert.Equal(0f, g.E.Audio.ListenerVolume);
        Assert.Equal(1f, Music(g).Volume);
    }

    [Fact]
    public void A_stored_music_volume_of_half_shows_on_and_the_next_toggle_turns_it_full_on()
    {
        using var g = Load(p => p.SetFloat(BRXAudioControl.MusicKey, 0.5f));
        Assert.Equal(0.5f, Music(g).Volume);
        OpenSettings(g);
        Assert.Equal("MUSIC:ON", Label(g, "MusicToggle"));
        // From 0.5 the toggle goes up to 1, not down to 0, so the label reads ON both times.
        Control(g, "MusicToggle").ToggleMusic();
        Assert.Equal(1f, BRXAudioControl.currentMusicVolume);
        Assert.Equal("MUSIC:ON", Label(g, "MusicToggle"));
    }

    [Fact]
    public void A_stored_volume_that_is_not_a_volume_is_refused_with_a_log_line()
    {
        // NaN compares false with every number, so a plain range test can let it through. The
        // volume must fall back to 1 and the warning must name the key.
        using var g = Load(p => p.SetFloat(BRXAudioControl.SoundKey, float.NaN));
        Assert.Equal(1f, g.E.Audio.ListenerVolume);
        Assert.Contains(g.Log.Warnings, l => l.Contains(BRXAudioControl.SoundKey));
    }

    [Theory]
    [InlineData(1f, 1.1f)]
    [InlineData(0.5f, 0.55f)]
    [InlineData(0f, 0f)]
    public void A_click_is_pitched_by_the_random_draw_times_the_time_scale(float timeScale, float pitch)
    {
        using var g = Load();
        // Forces the draw to its upper bound, which the first row shows to be 1.1; at half speed
        // the pitch is then 1.1 * 0.5 = 0.55.
        g.Random.Floats = (min, max) => max;
        var player = g.E.CreateObject("Clicker").AddComponent<BRXPlaySound>();
        player.playOnStart = false;
        player.sound = Brixel.Scenes.MenuArt.ClickSound;
        g.Step();
        g.E.Time.TimeScale = timeScale;
        player.PlayCurrentSound();
        var source = g.E.FindWithTag("Sound")!.GetComponent<AudioSource>()!;
        Assert.Equal(pitch, source.Pitch, 4);
        // Frozen game time: the sound is not played at all (it would never advance).
        Assert.Equal(timeScale > 0f, g.E.Audio.OneShotsThisFrame.Any(s => s.Clip.Name == "Click"));
    }

    [Fact]
    public void Without_a_source_or_a_clip_nothing_plays()
    {
        using var g = Load();
        var own = g.E.CreateObject("Silent").AddComponent<BRXPlaySound>();
        own.playOnStart = false;
        own.soundSourceTag = "";
        own.sound = Brixel.Scenes.MenuArt.ClickSound;
        g.Step();
        // This call has a clip but no source to play it; the later one has a source tag but a null
        // clip.
        own.PlayCurrentSound();
        own.soundSourceTag = "Sound";
        own.PlaySound(null);
        Assert.Empty(g.E.Audio.OneShotsThisFrame);
    }

    [Fact]
    public void Loading_the_menu_again_keeps_the_one_music_object_playing()
    {
        using var g = Load();
        var first = Music(g);
        int plays = first.PlayCount;
        g.Controller.MainMenu();
        g.Step(3);
        var all = g.E.FindAllWithTag("Music");
        // The same object as before the load, and a single one with the tag, shows that the reload
        // neither replaced nor doubled it.
        Assert.Same(first.gameObject, Assert.Single(all));
        Assert.True(first.IsPlaying);
        Assert.True(first.PlayCount >= plays);
    }
}
