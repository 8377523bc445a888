/*
 * Damages a small valid bundle at random and checks that loading either succeeds in full or throws
 * BundleFormatException with a message. One test damages a single entry and zips the set again, so
 * the damage reaches the entry readers behind intact archive checksums; the other damages the
 * archive bytes themselves. Both draw their parameters from CsCheck, pass them through Mutate and
 * hand the result to LoadsOrRefuses, where another kind of exception escapes and fails the sample.
 * Mutate works on a copy, because the samples run on two threads and share the static bytes.
 */
using Brixel.Platform;
using CsCheck;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Platform.Content;

/// <summary>Random damage to a valid bundle either loads or is refused with a reason, never anything else.</summary>
public class BundleFuzzTests
{
    static readonly BundleSchema Schema = ContentTypes.Create();
    static readonly byte[] Good = Small();
    static readonly List<(string Path, byte[] Bytes)> GoodEntries = BundleWriter.ReadEntries(Good);
    static readonly byte[] Junk = Text("{}[],:\"0-9e.truefalsnul /\\..Mynewcity");

    static void LoadsOrRefuses(byte[] file)
    {
        using var e = TestServices.Engine();
        try
        {
            var bundle = AssetBundle.Load(e, file, Schema);
            // Whatever loaded is whole: every listed template is there.
            foreach (var name in bundle.GetAllAssetNames()) Assert.NotNull(bundle.LoadAsset(name));
        }
        catch (BundleFormatException ex)
        {
            Assert.False(string.IsNullOrWhiteSpace(ex.Message));
        }
    }

    static byte[] Mutate(byte[] data, int op, int at, int length, byte value)
    {
        // Empty data has no position to damage, and the modulo below would divide by zero.
        if (data.Length == 0) return [value];
        at %= data.Length;
        var list = data.ToList();
        switch (op)
        {
            case 0: list[at] = value; break;
            case 1: list.RemoveRange(at, Math.Min(length, list.Count - at)); break;
            case 2: list.InsertRange(at, Enumerable.Range(0, length).Select(i => Junk[(value + i) % Junk.Length])); break;
            default:
                // A slice of the same data copied over another place: plausible tokens in the wrong spot.
                int from = (at * 7 + value) % data.Length, n = Math.Min(length, Math.Min(data.Length - from, list.Count - at));
                // Reading from data instead of list keeps overlapping ranges copying original
                // bytes. With 100 bytes, at 10 and value 5, from is 75 and at most 25 bytes are
                // copied.
                for (int i = 0; i < n; i++) list[at + i] = data[from + i];
                break;
        }
        return list.ToArray();
    }

    [Fact]
    public void Damaged_entries_repacked_with_correct_checksums_never_crash_the_reader()
    {
        Gen.Select(Gen.Int[0, GoodEntries.Count - 1], Gen.Int[0, 3], Gen.Int[0, int.MaxValue], Gen.Int[1, 24], Gen.Byte)
            .Sample((entry, op, at, length, value) =>
            {
                var entries = GoodEntries.Select((x, i) => i == entry ? (x.Path, Mutate(x.Bytes, op, at, length, value)) : x);
                LoadsOrRefuses(Zip(entries));
            }, iter: 3000, threads: 2);
    }

    [Fact]
    public void Damaged_archive_bytes_never_crash_the_reader()
    {
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, int.MaxValue], Gen.Int[1, 64], Gen.Byte)
            .Sample((op, at, length, value) => LoadsOrRefuses(Mutate(Good, op, at, length, value)), iter: 1500, threads: 2);
    }
}
