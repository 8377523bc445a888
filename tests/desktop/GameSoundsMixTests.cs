using Brixel.Desktop;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Tests.Desktop;

/// <summary>
/// The game's music and its game-over sound are kept as 16-bit samples: what the mixer sends to the device stays
/// within one 16-bit step of the same sounds kept as floats, alone, resampled and under another sound.
/// </summary>
public sealed class GameSoundsMixTests : IDisposable
{
    readonly HeadlessHost host = TestServices.Host();
    AudioSource music = null!, effect = null!;

    public GameSoundsMixTests()
    {
        host.Engine.RegisterScene("s", e =>
        {
            music = e.CreateObject("Music").AddComponent<AudioSource>();
            effect = e.CreateObject("Effect").AddComponent<AudioSource>();
        });
        host.Load("s");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    static (AudioClip Kept, AudioClip Floats) Sound(string name) => name switch
    {
        "menu" => (ProceduralArt.MenuMusic, ProceduralArt.Floats("MenuMusic", ProceduralArt.MenuTune)),
        "run" => (ProceduralArt.RunMusic, ProceduralArt.Floats("RunMusic", ProceduralArt.RunTune)),
        _ => (ProceduralArt.GameOverSound, ProceduralArt.Floats("GameOver", ProceduralArt.GameOverTone)),
    };

    /// <summary>The device's stream of a mixer playing <paramref name="clip"/> (looping) and, from the start, <paramref name="over"/> once.</summary>
    short[] Device(AudioClip clip, float pitch, float volume, AudioClip? over, int samples)
    {
        var mixer = new SoundMixer();
        music.Clip = clip;
        music.Loop = true;
        music.Pitch = pitch;
        music.Volume = volume;
        music.Play();
        if (over is not null)
        {
            effect.Clip = over;
            effect.Play();
        }
        var output = new short[samples];
        var scratch = new float[1024];
        for (int at = 0; at < samples; at += 1024)
        {
            mixer.BeginSync();
            mixer.Track(music);
            if (over is not null) mixer.Track(effect);
            mixer.EndSync();
            mixer.Render(scratch, output.AsSpan(at, Math.Min(1024, samples - at)));
        }
        music.Stop();
        effect.Stop();
        return output;
    }

    public static TheoryData<string, float, float, string?> Mixes => new()
    {
        { "menu", 1f, 1f, null },
        { "run", 1f, 1f, null },
        { "run", 1.37f, 0.8f, null },
        { "menu", -1f, 1f, null },
        // Both at full volume, the sum near the soft clip's knee.
        { "run", 1f, 1f, "over" },
        { "over", 0.7f, 1f, null },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void The_device_hears_the_sixteen_bit_sounds_within_one_step(string name, float pitch, float volume, string? overName)
    {
        var (kept, floats) = Sound(name);
        Assert.NotNull(kept.Pcm16);
        Assert.Equal(floats.SampleCount, kept.SampleCount);
        var over = overName is null ? default : Sound(overName);
        // Longer than the loop at the menu's pace, so the join is heard too.
        int samples = 44100 * 12;
        var expected = Device(floats, pitch, volume, over.Floats, samples);
        var got = Device(kept, pitch, volume, over.Kept, samples);
        int worst = 0, loud = 0;
        for (int i = 0; i < samples; i++)
        {
            worst = Math.Max(worst, Math.Abs(got[i] - expected[i]));
            if (Math.Abs(expected[i]) > 1000) loud++;
        }
        Assert.True(worst <= 1, $"{name} at pitch {pitch}: {worst} steps apart");
        // Not a comparison of two silences.
        Assert.True(loud > samples / 10, $"{name}: only {loud} loud samples");
    }
}
