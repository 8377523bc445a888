using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brixel.Platform;

/// <summary>Everything the host writes into the input for one frame, with the frame's time: a replay's unit.</summary>
public struct InputFrame
{
    public float Dt;
    public float Horizontal, Vertical;
    /// <summary>One bit per <see cref="Key"/>: held, and went down this frame.</summary>
    public ushort KeysHeld, KeysPressed;
    public byte Flags;
    public Vector2 Pointer;
    public Vector3 Acceleration;
    public Vector2 Screen;

    public const byte SubmitHeld = 1, SubmitPressed = 2, CancelHeld = 4, CancelPressed = 8, PointerHeld = 16, PointerPressed = 32;
    public const int Size = 45;
}

public sealed partial class InputState
{
    static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The raw state the host wrote for the coming frame (before the engine latches it).</summary>
    public void Capture(ref InputFrame f)
    {
        f.Horizontal = axes.TryGetValue("Horizontal", out var h) ? h.Raw : 0f;
        f.Vertical = axes.TryGetValue("Vertical", out var v) ? v.Raw : 0f;
        ushort held = 0, pressed = 0;
        foreach (var k in AllKeys)
        {
            if (!keys.TryGetValue(k, out var b)) continue;
            if (b.Held) held |= (ushort)(1 << (int)k);
            if (b.Pressed) pressed |= (ushort)(1 << (int)k);
        }
        f.KeysHeld = held;
        f.KeysPressed = pressed;
        byte flags = 0;
        if (buttons.TryGetValue("Submit", out var s)) flags |= (byte)((s.Held ? InputFrame.SubmitHeld : 0) | (s.Pressed ? InputFrame.SubmitPressed : 0));
        if (buttons.TryGetValue("Cancel", out var c)) flags |= (byte)((c.Held ? InputFrame.CancelHeld : 0) | (c.Pressed ? InputFrame.CancelPressed : 0));
        if (pointer.Held) flags |= InputFrame.PointerHeld;
        if (pointer.Pressed) flags |= InputFrame.PointerPressed;
        f.Flags = flags;
        f.Pointer = PointerPosition;
        f.Acceleration = Acceleration;
        f.Screen = ScreenSize;
    }

    /// <summary>Writes a captured frame back, exactly, in place of the devices.</summary>
    public void Restore(in InputFrame f)
    {
        AxisOf("Horizontal").Raw = f.Horizontal;
        AxisOf("Vertical").Raw = f.Vertical;
        foreach (var k in AllKeys)
        {
            var b = ButtonOf(keys, k);
            b.Held = (f.KeysHeld & (1 << (int)k)) != 0;
            b.Pressed = (f.KeysPressed & (1 << (int)k)) != 0;
        }
        var s = ButtonOf(buttons, "Submit");
        s.Held = (f.Flags & InputFrame.SubmitHeld) != 0;
        s.Pressed = (f.Flags & InputFrame.SubmitPressed) != 0;
        var c = ButtonOf(buttons, "Cancel");
        c.Held = (f.Flags & InputFrame.CancelHeld) != 0;
        c.Pressed = (f.Flags & InputFrame.CancelPressed) != 0;
        pointer.Held = (f.Flags & InputFrame.PointerHeld) != 0;
        pointer.Pressed = (f.Flags & InputFrame.PointerPressed) != 0;
        PointerPosition = f.Pointer;
        Acceleration = f.Acceleration;
        ScreenSize = f.Screen;
    }
}

/// <summary>What a run ended with: the frame the player's car was wrecked, the score and the cash after it was banked.</summary>
public readonly record struct RunResult(int DeathFrame, int Score, int Cash);

/// <summary>The start of a recorded session: everything besides the input that decides how it plays.</summary>
public sealed class ReplayHeader
{
    public int Seed;
    /// <summary>The wall clock at the first frame; the session's clock advances with the frame times from it.</summary>
    public long ClockStartTicks;
    public string Scene = "";
    /// <summary>The stored preferences the session started from (int, float or string values).</summary>
    public List<KeyValuePair<string, object>> Prefs = new();
}

/// <summary>
/// A replay file:
/// <code>
/// "BRXR" u16 version | i32 seed | i64 clock start | str scene | u16 count, (str key, u8 type, value)* |
/// ('F' frame)* | 'E' u16 runs, (i32 death frame, i32 score, i32 cash)*
/// </code>
/// little-endian; strings are a u16 byte count and UTF-8. Frames go to the file as they come, so a session that ends
/// in a crash still replays up to there.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    public const ushort Version = 1;
    static ReadOnlySpan<byte> Magic => "BRXR"u8;

    readonly FileStream stream;
    public int Frames { get; private set; }

    public ReplayWriter(string path, ReplayHeader header)
    {
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        var head = new MemoryStream();
        var w = new BinaryWriter(head, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write(header.Seed);
        w.Write(header.ClockStartTicks);
        WriteString(w, header.Scene);
        w.Write((ushort)header.Prefs.Count);
        foreach (var (key, value) in header.Prefs)
        {
            WriteString(w, key);
            switch (value)
            {
                case int i: w.Write((byte)'i'); w.Write(i); break;
                case float f: w.Write((byte)'f'); w.Write(f); break;
                default: w.Write((byte)'s'); WriteString(w, value as string ?? ""); break;
            }
        }
        w.Flush();
        stream.Write(head.GetBuffer(), 0, (int)head.Length);
    }

    static void WriteString(BinaryWriter w, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ReplayReader.MaxString) bytes = bytes[..ReplayReader.MaxString];
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Adds one frame; allocates nothing.</summary>
    public void Write(in InputFrame f)
    {
        Span<byte> b = stackalloc byte[1 + InputFrame.Size];
        b[0] = (byte)'F';
        Encode(f, b[1..]);
        stream.Write(b);
        Frames++;
    }

    internal static void Encode(in InputFrame f, Span<byte> b)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b, f.Dt);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], f.Horizontal);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], f.Vertical);
        BinaryPrimitives.WriteUInt16LittleEndian(b[12..], f.KeysHeld);
        BinaryPrimitives.WriteUInt16LittleEndian(b[14..], f.KeysPressed);
        b[16] = f.Flags;
        BinaryPrimitives.WriteSingleLittleEndian(b[17..], f.Pointer.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[21..], f.Pointer.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[25..], f.Acceleration.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[29..], f.Acceleration.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[33..], f.Acceleration.Z);
        BinaryPrimitives.WriteSingleLittleEndian(b[37..], f.Screen.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[41..], f.Screen.Y);
    }

    /// <summary>Ends the file with the runs' results, for the replay to compare against.</summary>
    public void Finish(IReadOnlyList<RunResult> runs)
    {
        Span<byte> b = stackalloc byte[12];
        stream.WriteByte((byte)'E');
        Span<byte> count = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)Math.Min(runs.Count, ReplayReader.MaxRuns));
        stream.Write(count);
        for (int i = 0; i < Math.Min(runs.Count, ReplayReader.MaxRuns); i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b, runs[i].DeathFrame);
            BinaryPrimitives.WriteInt32LittleEndian(b[4..], runs[i].Score);
            BinaryPrimitives.WriteInt32LittleEndian(b[8..], runs[i].Cash);
            stream.Write(b);
        }
        stream.Flush(flushToDisk: true);
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>A replay file read back and checked like any file from outside.</summary>
public sealed class ReplayData
{
    public required ReplayHeader Header { get; init; }
    public required InputFrame[] Frames { get; init; }
    /// <summary>The results the recording ended with; null when it did not end cleanly (a crash).</summary>
    public RunResult[]? Results { get; init; }
}

public static class ReplayReader
{
    public const long MaxBytes = 64L * 1024 * 1024;
    public const int MaxString = 4096;
    public const int MaxPrefs = 4096;
    public const int MaxRuns = 60000;
    /// <summary>A stalled frame (a window drag, a debugger) may be long, but not this long.</summary>
    public const float MaxFrameTime = 60f;

    /// <summary>The replay in <paramref name="path"/>, or null with the reason.</summary>
    public static ReplayData? Read(string path, out string problem)
    {
        var read = OutsideFile.Read(path, MaxBytes);
        if (read.Status != OutsideReadStatus.Read)
        {
            problem = OutsideFile.Describe(read, MaxBytes);
            return null;
        }
        return Parse(read.Bytes!, out problem);
    }

    public static ReplayData? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        try
        {
            var data = ParseOrThrow(bytes);
            problem = "";
            return data;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    ref struct Cursor(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> data = data;
        public int At;
        public readonly bool AtEnd => At >= data.Length;

        public ReadOnlySpan<byte> Take(int n, string what)
        {
            if (n < 0 || data.Length - At < n) throw new FormatException($"the file ends inside {what} (byte {At})");
            var s = data.Slice(At, n);
            At += n;
            return s;
        }

        public byte Byte(string what) => Take(1, what)[0];
        public ushort U16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
        public long I64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));
        public float F32(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

        public string Str(string what)
        {
            int n = U16(what);
            if (n > MaxString) throw new FormatException($"{what} is {n} bytes long, more than {MaxString}");
            var raw = Take(n, what);
            try
            {
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(raw);
            }
            catch (ArgumentException)
            {
                throw new FormatException($"{what} is not valid text");
            }
        }
    }

    static ReplayData ParseOrThrow(ReadOnlySpan<byte> bytes)
    {
        var c = new Cursor(bytes);
        if (!c.Take(4, "the header").SequenceEqual("BRXR"u8)) throw new FormatException("it is not a replay file");
        ushort version = c.U16("the header");
        if (version != ReplayWriter.Version) throw new FormatException($"it is a replay of format {version}; this game reads {ReplayWriter.Version}");
        var header = new ReplayHeader
        {
            Seed = c.I32("the header"),
            ClockStartTicks = c.I64("the header"),
        };
        if (header.ClockStartTicks < DateTime.MinValue.Ticks || header.ClockStartTicks > DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay * 3650)
            throw new FormatException("its start time is not a valid date");
        header.Scene = c.Str("the scene name");
        int prefs = c.U16("the stored values");
        if (prefs > MaxPrefs) throw new FormatException($"it holds {prefs} stored values, more than {MaxPrefs}");
        for (int i = 0; i < prefs; i++)
        {
            string key = c.Str("a stored key");
            object value = c.Byte("a stored value") switch
            {
                (byte)'i' => c.I32("a stored value"),
                (byte)'f' => c.F32("a stored value"),
                (byte)'s' => c.Str("a stored value"),
                var t => throw new FormatException($"stored value '{key}' has an unknown type {t}"),
            };
            header.Prefs.Add(new(key, value));
        }

        var frames = new List<InputFrame>();
        RunResult[]? results = null;
        while (!c.AtEnd)
        {
            byte tag = c.Byte("a frame");
            if (tag == (byte)'F')
            {
                if (bytes.Length - c.At < InputFrame.Size) break;   // a crash cut the last frame short: replay up to it
                frames.Add(Decode(c.Take(InputFrame.Size, "a frame"), frames.Count));
                continue;
            }
            if (tag != (byte)'E') throw new FormatException($"unknown record {tag} at byte {c.At - 1}");
            int runs = c.U16("the results");
            results = new RunResult[runs];
            for (int i = 0; i < runs; i++) results[i] = new RunResult(c.I32("the results"), c.I32("the results"), c.I32("the results"));
            if (!c.AtEnd) throw new FormatException("there is data after the results");
        }
        return new ReplayData { Header = header, Frames = frames.ToArray(), Results = results };
    }

    static InputFrame Decode(ReadOnlySpan<byte> b, int index)
    {
        var f = new InputFrame
        {
            Dt = BinaryPrimitives.ReadSingleLittleEndian(b),
            Horizontal = BinaryPrimitives.ReadSingleLittleEndian(b[4..]),
            Vertical = BinaryPrimitives.ReadSingleLittleEndian(b[8..]),
            KeysHeld = BinaryPrimitives.ReadUInt16LittleEndian(b[12..]),
            KeysPressed = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]),
            Flags = b[16],
            Pointer = new(BinaryPrimitives.ReadSingleLittleEndian(b[17..]), BinaryPrimitives.ReadSingleLittleEndian(b[21..])),
            Acceleration = new(BinaryPrimitives.ReadSingleLittleEndian(b[25..]), BinaryPrimitives.ReadSingleLittleEndian(b[29..]), BinaryPrimitives.ReadSingleLittleEndian(b[33..])),
            Screen = new(BinaryPrimitives.ReadSingleLittleEndian(b[37..]), BinaryPrimitives.ReadSingleLittleEndian(b[41..])),
        };
        string? bad = null;
        if (!(f.Dt >= 0f && f.Dt <= MaxFrameTime)) bad = $"a frame time of {f.Dt} s";
        else if (!InRange(f.Horizontal, 1f) || !InRange(f.Vertical, 1f)) bad = "an axis outside -1..1";
        else if ((f.KeysHeld | f.KeysPressed) >> KeyCount != 0 || f.Flags >> 6 != 0) bad = "unknown keys or buttons";
        else if (!InRange(f.Pointer.X, 1e5f) || !InRange(f.Pointer.Y, 1e5f)) bad = "a pointer off any screen";
        else if (!InRange(f.Acceleration.X, 16f) || !InRange(f.Acceleration.Y, 16f) || !InRange(f.Acceleration.Z, 16f)) bad = "an impossible tilt";
        else if (!(f.Screen.X >= 1f && f.Screen.X <= 1e5f && f.Screen.Y >= 1f && f.Screen.Y <= 1e5f)) bad = "an impossible screen size";
        if (bad != null) throw new FormatException($"frame {index} has {bad}");
        return f;
    }

    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    static bool InRange(float v, float limit) => v >= -limit && v <= limit;
}

/// <summary>A wall clock that moves with the frames from a fixed start, so a recorded session and its replay read the
/// same dates.</summary>
public sealed class FrameClock(DateTime start) : IWallClock
{
    public DateTime Now { get; private set; } = start;

    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) Now = Now.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }
}
