using Brixel.Platform;

namespace Brixel.Scenes;

/// <summary>
/// Textures and sounds made in code. They are immutable once made, so every scene load shares one set.
/// </summary>
public static class ProceduralArt
{
    const int Size = 128;

    static readonly Lazy<Texture[]> floorTextures = new(MakeFloorTextures);
    static readonly Lazy<Texture> cityFloor = new(MakeCityFloor);
    internal static readonly Music MenuTune = new(96, [57, 60, 64, 62], 0.55f);
    internal static readonly Music RunTune = new(140, [45, 45, 48, 43], 1f);
    internal static readonly GameOver GameOverTone = new();
    static readonly Lazy<AudioClip> menuMusic = new(() => Pcm16("MenuMusic", MenuTune));
    static readonly Lazy<AudioClip> runMusic = new(() => Pcm16("RunMusic", RunTune));
    static readonly Lazy<AudioClip> gameOverSound = new(() => Pcm16("GameOver", GameOverTone));

    /// <summary>Ten seamless free-mode floors: asphalt, grass, sand, snow, checker, dirt, cobbles, tiles, ice, meadow.</summary>
    public static Texture[] FloorTextures => floorTextures.Value;
    public static Texture CityFloor => cityFloor.Value;
    public static AudioClip MenuMusic => menuMusic.Value;
    public static AudioClip RunMusic => runMusic.Value;
    public static AudioClip GameOverSound => gameOverSound.Value;

    /// <summary>
    /// Makes the shared textures and sounds (the city's too) on worker threads, so a host can let it run while its
    /// window opens; a getter waits for one still being made. Each is painted from fixed seeds alone, so the result
    /// does not depend on the order.
    /// </summary>
    public static Task Prepare() => Task.Run(() => Parallel.Invoke(
        [() => _ = FloorTextures, () => _ = CityFloor, () => _ = MenuMusic, () => _ = RunMusic, () => _ = GameOverSound, .. CityTextures.PaintAhead]));

    // ---------------- Textures ----------------

    static Texture[] MakeFloorTextures() =>
    [
        Paint("Asphalt", (x, y) => Shade(Color.Rgb(62, 64, 70), Fbm(x, y, 1) * 0.35f + Speck(x, y, 2, 0.97f) * 0.25f)),
        Paint("Grass", (x, y) => Dim(Color.Lerp(Color.Rgb(70, 140, 55), Color.Rgb(110, 175, 70), Fbm(x, y, 3)), 0.9f + 0.2f * Speck(x, y, 4, 0.8f))),
        Paint("Sand", (x, y) => Color.Lerp(Color.Rgb(222, 196, 140), Color.Rgb(240, 218, 168), Ripple(x, y, 5))),
        // Sunlit snow washes out to plain white, so the base sits a little darker, with blue drifts and footprints.
        Paint("Snow", (x, y) => Dim(Color.Lerp(Color.Rgb(168, 186, 214), Color.Rgb(226, 234, 246), Fbm(x, y, 6)), 0.9f + 0.1f * Speck(x, y, 18, 0.92f))),
        Paint("Checker", (x, y) => Dim((x / 32 + y / 32) % 2 == 0 ? Color.Rgb(235, 235, 240) : Color.Rgb(40, 44, 56), 0.94f + 0.06f * Fbm(x, y, 7))),
        Paint("Dirt", (x, y) => Dim(Color.Lerp(Color.Rgb(110, 78, 50), Color.Rgb(150, 112, 74), Fbm(x, y, 8)), 0.85f + 0.3f * Speck(x, y, 9, 0.9f))),
        Paint("Cobbles", Cobbles),
        Paint("Tiles", (x, y) => (x % 32 < 2 || y % 32 < 2) ? Color.Rgb(150, 150, 160) : Color.Lerp(Color.Rgb(196, 92, 70), Color.Rgb(214, 118, 90), Fbm(x, y, 10))),
        Paint("Ice", (x, y) => Dim(Color.Lerp(Color.Rgb(150, 205, 235), Color.Rgb(215, 240, 252), Fbm(x, y, 11)), Crack(x, y, 12) ? 0.8f : 1f)),
        Paint("Meadow", Meadow),
    ];

    static Texture MakeCityFloor() => Paint("CityStreets", (x, y) =>
    {
        var c = Shade(Color.Rgb(48, 50, 56), Fbm(x, y, 13) * 0.3f);
        bool kerb = x % 64 < 3 || y % 64 < 3;
        bool dash = (x % 64 == 32 || x % 64 == 33) && (y / 8) % 2 == 0;
        return kerb ? Color.Rgb(170, 170, 175) : dash ? Color.Rgb(240, 210, 60) : c;
    });

    static Color Cobbles(int x, int y)
    {
        int cx = x / 16, cy = y / 16;
        float u = (x % 16) / 15f - 0.5f, v = (y % 16) / 15f - 0.5f;
        float edge = MathF.Max(MathF.Abs(u), MathF.Abs(v));
        float tint = Hash(cx, cy, 14);
        var stone = Color.Lerp(Color.Rgb(120, 116, 110), Color.Rgb(160, 152, 140), tint);
        return edge > 0.42f ? Color.Rgb(70, 66, 62) : Shade(stone, Fbm(x, y, 15) * 0.2f);
    }

    static Color Meadow(int x, int y)
    {
        var c = Color.Lerp(Color.Rgb(80, 150, 60), Color.Rgb(120, 185, 80), Fbm(x, y, 16));
        float h = Hash(x, y, 17);
        if (h > 0.995f) return Color.Rgb(250, 240, 90);
        if (h > 0.99f) return Color.Rgb(240, 120, 170);
        return c;
    }

    static Color Dim(Color c, float k) => new(c.R * k, c.G * k, c.B * k);

    static Color Shade(Color c, float k) => new(c.R * (0.85f + k), c.G * (0.85f + k), c.B * (0.85f + k));

    static Texture Paint(string name, Func<int, int, Color> pixel) => Paint(name, Size, pixel);

    internal static Texture Paint(string name, int size, Func<int, int, Color> pixel)
    {
        var t = new Texture(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, Color32.From(pixel(x, y)));
        t.MarkChanged();
        return t;
    }

    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Value noise on a lattice that wraps at the texture's edge, so the texture tiles without seams.</summary>
    static float Noise(int x, int y, int period, int seed)
    {
        int cells = Size / period;
        int cx = x / period, cy = y / period;
        float fx = (x % period) / (float)period, fy = (y % period) / (float)period;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(cx % cells, cy % cells, seed), b = Hash((cx + 1) % cells, cy % cells, seed);
        float c = Hash(cx % cells, (cy + 1) % cells, seed), d = Hash((cx + 1) % cells, (cy + 1) % cells, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float Fbm(int x, int y, int seed) =>
        Noise(x, y, 32, seed) * 0.5f + Noise(x, y, 16, seed + 1) * 0.25f + Noise(x, y, 8, seed + 2) * 0.15f + Noise(x, y, 4, seed + 3) * 0.1f;

    static float Speck(int x, int y, int seed, float threshold) => Hash(x, y, seed) > threshold ? 1f : 0f;

    static float Ripple(int x, int y, int seed) =>
        0.5f + 0.5f * MathF.Sin((y + Noise(x, y, 32, seed) * 24f) * MathF.Tau / 16f) * 0.6f + Fbm(x, y, seed + 4) * 0.2f;

    static bool Crack(int x, int y, int seed) => MathF.Abs(Noise(x, y, 32, seed) - 0.5f) < 0.015f;

    // ---------------- Sounds ----------------

    const int Rate = 22050;
    /// <summary>The music sits under the effects: its source plays at full volume when the music is on.</summary>
    const float MusicLevel = 0.45f;

    static readonly int[] Arpeggio = [0, 4, 7, 12];

    /// <summary>A sound made sample by sample, as floats in -1..1.</summary>
    internal interface ISound
    {
        int Length { get; }
        float Sample(int i);
    }

    /// <summary>
    /// Kept as 16-bit samples: the sound device gets 16-bit samples, and the music is the longest of the clips (as
    /// floats the three took 1.6 MB).
    /// </summary>
    static AudioClip Pcm16(string name, ISound sound)
    {
        var s = new short[sound.Length];
        for (int i = 0; i < s.Length; i++) s[i] = AudioClip.ToPcm16(sound.Sample(i));
        return new AudioClip(name, s, Rate);
    }

    /// <summary>The same sound kept as floats.</summary>
    internal static AudioClip Floats(string name, ISound sound)
    {
        var s = new float[sound.Length];
        for (int i = 0; i < s.Length; i++) s[i] = sound.Sample(i);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A four-bar loop: a soft bass on each beat and an arpeggio over the chord roots given as MIDI notes.</summary>
    internal sealed class Music(int bpm, int[] roots, float drive) : ISound
    {
        const int BeatsPerBar = 4;
        readonly float beat = 60f / bpm;

        public int Length => (int)(beat * BeatsPerBar * roots.Length * Rate);

        public float Sample(int i)
        {
            float t = i / (float)Rate;
            int beatIndex = (int)(t / beat);
            int bar = Math.Min(roots.Length - 1, beatIndex / BeatsPerBar);
            float inBeat = t - beatIndex * beat;
            float root = Midi(roots[bar]);
            float bass = Square(root / 2f, t) * MathF.Exp(-inBeat * 6f) * 0.22f * drive;
            int step = (int)(t / (beat / 4f));
            float note = root * MathF.Pow(2f, Arpeggio[step % 4] / 12f);
            float inStep = t - step * (beat / 4f);
            float lead = MathF.Sin(MathF.Tau * note * 2f * t) * MathF.Exp(-inStep * 10f) * 0.12f;
            float hat = drive > 0.8f && step % 2 == 1 ? (Hash(i, 0, 99) - 0.5f) * MathF.Exp(-inStep * 60f) * 0.08f : 0f;
            return (bass + lead + hat) * MusicLevel;
        }
    }

    internal sealed class GameOver : ISound
    {
        public int Length => (int)(1.2f * Rate);

        public float Sample(int i)
        {
            float t = i / (float)Rate;
            float f = 440f * MathF.Pow(0.5f, t / 0.8f);
            return Square(f, t) * 0.25f * MathF.Exp(-t * 1.5f);
        }
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static float Square(float f, float t) => MathF.Sin(MathF.Tau * f * t) > 0f ? 1f : -1f;
}
