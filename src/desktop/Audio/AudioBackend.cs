using Brixel.Platform;
using Raylib_cs;

namespace Brixel.Desktop;

/// <summary>
/// Plays the engine's sound through one Raylib audio stream fed by the <see cref="SoundMixer"/>. Without a sound
/// device the game runs silent, with one log line.
/// </summary>
internal sealed unsafe class AudioBackend : IDisposable
{
    const int Rate = 44100;
    const int Chunk = 2048;   // frames per half-buffer: about 46 ms, enough to ride out a slow frame

    readonly SoundMixer mixer = new(Rate);
    readonly float[] scratch = new float[Chunk];
    readonly short[] pcm = new short[Chunk];
    AudioStream stream;
    readonly bool ready;

    public bool Ready => ready;

    public AudioBackend(ILog log, bool mute)
    {
        if (mute) { log.Info("sound: muted by the command line"); return; }
        // Without a sound device the native sound libraries complain on the terminal; the line below says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietNative.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("sound: no audio device; the game runs silent (--mute skips looking for one)");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        stream = Raylib.LoadAudioStream(Rate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Info("sound: the audio stream could not be opened; the game runs silent");
            Raylib.CloseAudioDevice();
            return;
        }
        ready = true;
        // Start with silence queued so the first frames do not stutter.
        Feed();
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>After a frame: follows the sources, starts this frame's one-shots, tops up the stream.</summary>
    public void Update(Engine engine, SceneCollector scene)
    {
        if (!ready) return;
        mixer.BeginSync();
        var sources = scene.AudioSources;
        for (int i = 0; i < sources.Count; i++) mixer.Track(sources[i]);
        mixer.EndSync();
        var shots = engine.Audio.OneShotsThisFrame;
        float listener = engine.Audio.ListenerVolume;
        for (int i = 0; i < shots.Count; i++)
        {
            var s = shots[i];
            float vol = s.Source.Exists() && s.Source.IgnoreListenerVolume ? s.Volume : s.Volume * listener;
            mixer.PlayOneShot(s.Clip, vol, s.Pitch);
        }
        Feed();
    }

    void Feed()
    {
        // Raylib double-buffers the stream; refill every half that has been played.
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            mixer.Render(scratch, pcm);
            fixed (short* p = pcm) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
