/*
 * Feeds generated and randomly damaged data to FilePrefs, ReplayReader and InputScript and checks
 * how each copes. The generators make preference entries together with the value expected of them,
 * Document joins these into a file, and Damage alters its bytes or those of a valid replay.
 * CsCheck's Sample runs each test body many times on two threads, so every case builds its own
 * folder, log and store. An exception that escapes from a reader fails the case.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brixel.Desktop;
using Brixel.Platform;
using Brixel.Tests.Platform.Storage;
using CsCheck;

namespace Brixel.Tests.Reliability;

/// <summary>
/// Random damage to the files the game reads from outside: the preference file, replays and input scripts. Each case
/// must end in a clear log line and a safe fallback, never an exception, and never change what could still be read.
/// </summary>
public sealed class HostileInputFuzzTests
{
    /// <summary>
    /// A fixed time for the store's clock and the replay header, so that no result depends on when
    /// the tests run.
    /// </summary>
    static readonly DateTime Moment = new(2025, 3, 4, 5, 6, 7);

    // ---------------- Preference file ----------------

    /// <summary>One entry of a generated file and what the store must make of it.</summary>
    sealed record Entry(string Key, string Json, object? Expected);

    static readonly string[] OddText =
    [
        "🚗💨", "\u202Eevil", "a\u0000b", "e\u0301\u0301", "\uFEFFbom", "line\u2028sep", "日本語", "tab\tand\\slash\"quote", "",
    ];

    /// <summary>
    /// The key stays blank here because Entries fills it in. Infinity and NaN are left out, as JSON
    /// has no number for them. The "R" format lets each float be read back to the same bits, and
    /// the invariant culture keeps the decimal point a dot.
    /// </summary>
    static readonly Gen<Entry> Good = Gen.OneOf(
        Gen.Int.Select(i => new Entry("", $"{{ \"type\": \"int\", \"value\": {i.ToString(CultureInfo.InvariantCulture)} }}", (object?)i)),
        Gen.Float.Where(float.IsFinite).Select(f => new Entry("", $"{{ \"type\": \"float\", \"value\": {f.ToString("R", CultureInfo.InvariantCulture)} }}", (object?)f)),
        Gen.Int[0, OddText.Length - 1].Select(i => new Entry("", $"{{ \"type\": \"string\", \"value\": {Quote(OddText[i])} }}", (object?)OddText[i])));

    /// <summary>
    /// Every item is well-formed JSON, so the document as a whole still parses and only the entry
    /// can be refused: for a value of the wrong kind, a missing or unknown type, or a number out of
    /// range, such as 1e39 for a float.
    /// </summary>
    static readonly string[] BadValues =
    [
        "{ \"type\": \"int\", \"value\": \"12\" }",
        "{ \"type\": \"int\", \"value\": 1e400 }",
        "{ \"type\": \"int\", \"value\": 99999999999999999999 }",
        "{ \"type\": \"int\", \"value\": 2.5 }",
        "{ \"type\": \"float\", \"value\": 1e39 }",
        "{ \"type\": \"float\", \"value\": true }",
        "{ \"type\": \"string\", \"value\": 5 }",
        "{ \"type\": \"string\", \"value\": \"\\ud800\" }",
        "{ \"type\": \"long\", \"value\": 1 }",
        "{ \"value\": 1 }",
        "[1, 2, 3]",
        "null",
    ];

    static readonly Gen<Entry> Bad = Gen.OneOf(
        Gen.Int[0, BadValues.Length - 1].Select(i => new Entry("", BadValues[i], (object?)null)),
        // Nested deep enough to be refused alone, while the rest of the file loads.
        Gen.Int[FilePrefs.MaxEntryDepth + 1, 400].Select(d => new Entry("", $"{{ \"type\": \"int\", \"value\": {new string('[', d)}{new string(']', d)} }}", (object?)null)));

    /// <summary>
    /// The serializer escapes quotes, control characters and the like, so odd text can't break the
    /// document around it.
    /// </summary>
    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// About one entry in five is bad. The index at the end, as in "Key#0", keeps keys unique
    /// within a file; with duplicates, one entry could hide another and the expected values would
    /// no longer hold.
    /// </summary>
    static readonly Gen<List<Entry>> Entries =
        Gen.Select(Gen.Frequency((4, Good), (1, Bad)), Gen.Int[0, OddText.Length - 1], Gen.Bool)
            .Select((e, odd, useOdd) => (e, odd, useOdd))
            .List[1, 12]
            .Select(list => list.Select((x, i) => x.e with { Key = (x.useOdd ? OddText[x.odd] : "Key") + "#" + i }).ToList());

    static string Document(List<Entry> entries) =>
        "{ \"format\": \"brixel-pursuit-prefs\", \"version\": 1, \"entries\": {\n" +
        string.Join(",\n", entries.Select(e => Quote(e.Key) + ": " + e.Json)) + "\n} }";

    [Fact]
    public void Odd_entries_are_skipped_one_by_one_and_the_rest_loads_and_survives_a_save()
    {
        // The file is damaged only inside single entries, so it must be loaded and never set
        // aside.
        Entries.Sample(entries =>
        {
            // Cases run in parallel and use the same file name, so each needs a folder of its own.
            using var temp = new TempFolder();
            string path = temp["prefs.json"];
            File.WriteAllText(path, Document(entries));
            var log = new MemoryLog();

            var prefs = new FilePrefs(path, log, new FixedClock(Moment));

            foreach (var e in entries) Check(prefs, e);
            int bad = entries.Count(e => e.Expected is null);
            // One warning for each bad entry, up to the cap.
            Assert.Equal(Math.Min(bad, FilePrefs.MaxEntryWarnings), log.Warnings.Count);
            Assert.Empty(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));

            // A save keeps everything: what loaded, and the skipped entries as they were.
            prefs.SetInt("Probe", 1);
            var again = new MemoryLog();
            var reopened = new FilePrefs(path, again, new FixedClock(Moment));
            foreach (var e in entries) Check(reopened, e);
            Assert.Equal(1, reopened.GetInt("Probe"));
            // The same number of warnings on reopening shows that the skipped entries were written
            // back; had the save dropped them, the second load would have nothing to warn about.
            Assert.Equal(log.Warnings.Count, again.Warnings.Count);
        }, iter: 300, threads: 2);
    }

    /// <summary>
    /// Each read passes a default that differs from the expected value, so a missing key can't pass
    /// by accident: i ^ 1 flips the lowest bit, turning 4 into 5. Floats are compared by their
    /// bits, which also tells -0 from 0. An entry without an expected value must read as absent.
    /// </summary>
    static void Check(IPrefs prefs, Entry e)
    {
        switch (e.Expected)
        {
            case null: Assert.False(prefs.HasKey(e.Key), $"'{e.Key}' = {e.Json} should read as absent"); break;
            case int i: Assert.Equal(i, prefs.GetInt(e.Key, i ^ 1)); break;
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(prefs.GetFloat(e.Key, float.NaN))); break;
            case string s: Assert.Equal(s, prefs.GetString(e.Key, s + "x")); break;
        }
    }

    /// <summary>
    /// Returns a changed copy and leaves the input alone, which matters because GoodReplay is
    /// shared by all cases. The remainder brings any position into range. Operations 0 to 3
    /// overwrite a byte, cut a piece out, truncate, or insert a repeated byte; 4 inserts up to 64 ×
    /// 20 = 1280 opening brackets to force deep nesting. Overwriting may write the byte that was
    /// already there, so the result is not necessarily damaged.
    /// </summary>
    static byte[] Damage(byte[] data, int op, int at, int length, byte value)
    {
        if (data.Length == 0) return [value];
        at %= data.Length;
        var list = data.ToList();
        switch (op)
        {
            case 0: list[at] = value; break;
            case 1: list.RemoveRange(at, Math.Min(length, list.Count - at)); break;
            case 2: list.RemoveRange(at, list.Count - at); break;   // truncated
            case 3: list.InsertRange(at, Enumerable.Repeat(value, length)); break;
            default: list.InsertRange(at, Encoding.UTF8.GetBytes(new string('[', length * 20))); break;
        }
        return list.ToArray();
    }

    [Fact]
    public void A_damaged_preference_file_either_loads_what_is_whole_or_is_kept_aside_whole()
    {
        Gen.Select(Entries, Gen.Int[0, 4], Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.Byte).Sample((entries, op, at, length, value) =>
        {
            using var temp = new TempFolder();
            string path = temp["prefs.json"];
            byte[] damaged = Damage(Encoding.UTF8.GetBytes(Document(entries)), op, at, length, value);
            File.WriteAllBytes(path, damaged);
            var log = new MemoryLog();

            var prefs = new FilePrefs(path, log, new FixedClock(Moment));

            // The presence of a set-aside file tells which outcome to check, as the damage may or
            // may not leave the document readable.
            var kept = Directory.GetFiles(temp.Path, "prefs.json.corrupt-*");
            if (kept.Length > 0)
            {
                // Refused as a whole: nothing of it is used, and it is kept byte for byte.
                Assert.Single(kept);
                Assert.Equal(damaged, File.ReadAllBytes(kept[0]));
                Assert.Single(log.Warnings);
                // Entries the damage didn't touch must be absent too, so a refused file is never
                // half used.
                Assert.DoesNotContain(entries, e => prefs.HasKey(e.Key));
            }
            else
            {
                // Loaded: every warning names the file, and there are never more than the cap and its summary.
                Assert.True(log.Warnings.Count <= FilePrefs.MaxEntryWarnings + 1);
                Assert.All(log.Warnings, w => Assert.Contains(path, w));
                Assert.True(File.Exists(path));
            }
            // Whichever way the load went, the store must still be able to save to the same path
            // and read it back.
            prefs.SetInt("Probe", 7);
            Assert.Equal(7, new FilePrefs(path, new MemoryLog(), new FixedClock(Moment)).GetInt("Probe"));
        }, iter: 600, threads: 2);
    }

    // ---------------- Replay files ----------------

    static byte[] ValidReplay(int frames)
    {
        using var temp = new TempFolder();
        string path = temp["r.replay"];
        var header = new ReplayHeader { Seed = 42, ClockStartTicks = Moment.Ticks, Scene = "Play", Prefs = [new("Money", 250), new("City", "Unlocked"), new("StatusBar", 0.25f)] };
        // The writer is closed at the end of this block, before the bytes are read back; the
        // temporary folder lasts until the method returns.
        using (var w = new ReplayWriter(path, header))
        {
            var input = new InputState();
            var f = new InputFrame();
            for (int i = 0; i < frames; i++)
            {
                // The sine keeps the axis within -1 and 1, and the remainders below keep the
                // pointer on a 1280×720 screen, so each undamaged frame is within the limits the
                // test checks.
                input.SetAxis("Horizontal", MathF.Sin(i / 7f));
                input.SetPointer(i % 9 == 0, new Vector2(i * 3 % 1280, i * 5 % 720));
                input.Capture(ref f);
                f.Dt = 1f / 60f;
                w.Write(f);
            }
            w.Finish([new RunResult(frames / 2, 31, 281)]);
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Static fields are set in the order they are written, and ValidReplay reads Moment, so this
    /// has to stay below it.
    /// </summary>
    static readonly byte[] GoodReplay = ValidReplay(120);

    [Fact]
    public void A_damaged_replay_is_read_or_refused_with_a_reason_and_never_yields_an_impossible_frame()
    {
        // The undamaged file must be read first; otherwise every damaged case could be refused and
        // the test would still pass.
        var good = ReplayReader.Parse(GoodReplay, out string okProblem);
        Assert.True(good is not null, okProblem);
        Assert.Equal(120, good!.Frames.Length);

        Gen.Select(Gen.Int[0, 4], Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.Byte).Sample((op, at, length, value) =>
        {
            byte[] damaged = Damage(GoodReplay, op, at, length, value);
            var data = ReplayReader.Parse(damaged, out string problem);
            if (data is null)
            {
                // Refusal is a fair outcome, but it must come with a reason.
                Assert.False(string.IsNullOrWhiteSpace(problem));
                return;
            }
            // Damage that goes unnoticed may change a frame's values, so they are checked for
            // being usable, not for being the same.
            foreach (var f in data.Frames)
            {
                Assert.InRange(f.Dt, 0f, ReplayReader.MaxFrameTime);
                Assert.InRange(f.Horizontal, -1f, 1f);
                Assert.True(float.IsFinite(f.Pointer.X) && float.IsFinite(f.Pointer.Y) && f.Screen.X >= 1f && f.Screen.Y >= 1f);
            }
            Assert.True(data.Header.Prefs.Count <= ReplayReader.MaxPrefs);
        }, iter: 3000, threads: 2);
    }

    [Fact]
    public void A_replay_cut_short_by_a_crash_plays_up_to_its_last_whole_frame()
    {
        // Everything but the results and the half frame at the end.
        int headerEnd = GoodReplay.Length - (1 + 2 + 12) - 120 * (1 + InputFrame.Size);
        // Counting back from the end, the results take 15 bytes and each of the 120 frames one
        // byte more than InputFrame.Size; what remains is the header. The cut keeps 50 whole
        // frames and 20 bytes of the next, which must be fewer than a whole frame takes. The 120
        // has to match the count GoodReplay was made with.
        byte[] cut = GoodReplay[..(headerEnd + 50 * (1 + InputFrame.Size) + 20)];

        var data = ReplayReader.Parse(cut, out string problem);

        Assert.True(data is not null, problem);
        Assert.Equal(50, data!.Frames.Length);
        // Missing results show that the recording never reached its end, though its frames are
        // usable.
        Assert.Null(data.Results);
    }

    // ---------------- Input scripts ----------------

    static readonly string[] ScriptWords =
    [
        "wait", "press", "hold", "release", "click", "move", "screenshot", "expect", "quit", "Enter", "Left", "PadA", "30", "1.5s",
        "-4", "1e9", "NaN", "50%", "101%", "x.png", "../up.png", "/etc/passwd.png", "a b", "#", "🚗", "\u0000", "wait 2", "\t",
    ];

    [Fact]
    public void Any_script_text_parses_to_steps_with_a_warning_per_bad_line_and_plays_without_failing()
    {
        // Up to five words in any order, so most lines make no sense, a few are valid commands,
        // and some are blank.
        var line = Gen.Int[0, ScriptWords.Length - 1].Array[0, 5].Select(ws => string.Join(' ', ws.Select(w => ScriptWords[w])));
        // The noise adds random characters that the word list would never produce.
        Gen.Select(line.Array[0, 30], Gen.String[0, 40]).Sample((lines, noise) =>
        {
            string text = string.Join('\n', lines) + "\n" + noise;
            var log = new MemoryLog();

            var script = InputScript.Parse(text, log);

            Assert.All(log.Warnings, w => Assert.StartsWith("script line ", w));
            // The limit of 400 frames, about 6.7 seconds of play, stops scripts with long waits; a
            // script that hasn't finished by then is no failure.
            for (int i = 0; i < 400 && !script.Finished; i++)
            {
                script.Advance(1f / 60f, new Vector2(1280, 720));
                // A screenshot must be a bare file name: for "../up.png" GetFileName gives
                // "up.png", which differs, so such a name may never come out of the script. Names
                // that start with a dot are ruled out too.
                if (script.Screenshot is { } shot) Assert.True(Path.GetFileName(shot) == shot && !shot.StartsWith('.'), shot);
            }
        }, iter: 2000, threads: 2);
    }
}
