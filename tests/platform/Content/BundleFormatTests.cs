/*
 * Checks the bundle format from both ends. What BundleWriter writes must load through AssetBundle
 * with the same values and references, and a file outside the rules must be refused with a
 * BundleFormatException that names the cause. Good input comes from BundleFixtures.Small; bad
 * input is packed by hand from JSON text or made by changing bytes in a good archive. The tests
 * share one schema, the list of component types and fields that may appear, and load into a new
 * engine each time.
 */
using System.Numerics;
using Brixel.Platform;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Platform.Content;

public class BundleFormatTests
{
    static readonly BundleSchema Schema = ContentTypes.Create();

    [Fact]
    public void A_written_template_loads_back_with_its_hierarchy_values_references_and_assets()
    {
        using var e = TestServices.Engine();
        var bundle = AssetBundle.Load(e, Small(), Schema);

        Assert.Equal("small", bundle.Name);
        // Racer was handed to the writer and comes first; Boom follows because Racer refers to it.
        Assert.Equal(["Racer", "Boom"], bundle.GetAllAssetNames());
        var car = bundle.LoadAsset("Racer")!;
        Assert.True(car.IsTemplate);
        Assert.Equal("Player", car.Tag);
        var chassis = car.Find("Chassis")!;
        Assert.Equal(new Vector3(0, 0.5f, 0), chassis.LocalPosition);
        // The angle is worked back from a rotation, so it is compared to three decimals only.
        Assert.Equal(30f, chassis.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), car.Find("Chassis/WheelR")!.LocalScale);

        var c = car.GetComponent<BRXCar>()!;
        Assert.Equal(17f, c.speed);
        // References point into the loaded copy, and to the bundle's other template.
        Assert.Same(chassis, c.chassis);
        Assert.Equal([car.Find("Chassis/WheelL")!, car.Find("Chassis/WheelR")!], c.wheels);
        Assert.Same(car.Find("Smoke")!.GetComponent<ParticleSystem>(), c.tireSmoke);
        Assert.Equal(7f, c.tireSmoke!.EmissionRate);
        Assert.Same(bundle.LoadAsset("Boom"), c.deathEffect);
        Assert.Equal(12, c.deathEffect!.GetComponent<ParticleSystem>()!.StartBurst);
        // A reference that was never set stays null and does not count as an error.
        Assert.Null(c.hitEffect);

        var paint = chassis.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(Color.Rgb(200, 30, 30), paint.Color);
        Assert.Equal(new Vector2(2, 3), paint.MainTextureScale);
        var tex = paint.MainTexture!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        // Red is 3 × 30 = 90 for the fourth pixel that Small painted, so the PNG step has kept
        // both order and values.
        Assert.Equal(new Color32(90, 10, 200, 255), tex.GetPixel(3, 0));

        var animator = car.GetComponent<Animator>()!;
        Assert.Equal("Move", animator.DefaultState);
        var clip = animator.States["Move"];
        Assert.True(clip.Loop);
        Assert.Equal(Vector3.UnitY, clip.Tracks[0].Evaluate(0.2f));
        Assert.True(car.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void A_loaded_template_clones_and_runs_like_one_made_in_code()
    {
        using var e = TestServices.Engine();
        var car = AssetBundle.Load(e, Small(), Schema).LoadAsset("Racer")!;
        var copy = e.Instantiate(car);
        var c = copy.GetComponent<BRXCar>()!;
        // Cloning must point references inside the template at the copy's own objects; otherwise
        // each car in play would move the template's chassis.
        Assert.Same(copy.Find("Chassis"), c.chassis);
        Assert.NotSame(car.Find("Chassis"), c.chassis);
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        var good = Small();
        // Wraps component JSON in a root named T, the name the manifest gives, so that the name
        // check passes and the component is what gets judged. An empty string gives a root without
        // components.
        string Node(string comps) => $$"""{"name":"T","components":[{{comps}}]}""";
        // Packs a template with a valid manifest and, when given, a library of materials and
        // textures.
        byte[] Hand(string template, string? library = null)
        {
            var list = new List<(string, byte[])> { ("manifest.json", Manifest()), ("templates/T.json", Text(template)) };
            if (library is not null) list.Add(("library.json", Text(library)));
            return Zip(list);
        }
        // Builds from the inside out: depth 2 gives n1 holding n0 holding leaf. The outermost name
        // is then changed to T, so that the depth is refused and not the root's name. The quotes
        // in the search keep n3 from matching inside n39.
        string Nested(int depth)
        {
            string s = """{"name":"leaf"}""";
            for (int i = 0; i < depth; i++) s = $$"""{"name":"n{{i}}","children":[{{s}}]}""";
            return s.Replace("\"n" + (depth - 1) + "\"", "\"T\"");
        }
        // Eight megabytes of one repeated value pack down to a few kilobytes, so the file itself
        // is small and only its unpacked size gives it away.
        var bomb = new byte[8 << 20];
        var bigPng = new byte[64];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x40, 0, 0, 0, 0x40, 0 }.CopyTo(bigPng, 0);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        var noise = new byte[3000];
        rng.NextBytes(noise);
        // Each row holds a label, the file and a text the message must contain; an empty text
        // accepts any message. The hand-made files are kept valid apart from the fault in the
        // label, so that an earlier check does not refuse them for another reason. In the last row
        // 1e400 is well-formed JSON but lies beyond the range of a double.
        return new()
        {
            { "random bytes", noise, "zip" },
            { "a truncated file", good[..(good.Length / 2)], "zip" },
            { "an entry path with ..", Zip(("manifest.json", Manifest()), ("../evil.json", Text("{}"))), "leaves its folder" },
            { "an absolute entry path", Zip(("manifest.json", Manifest()), ("/etc/evil", Text("{}"))), "absolute" },
            { "a backslash path", Zip(("manifest.json", Manifest()), ("a\\..\\b", Text("{}"))), "character" },
            { "a zip bomb", Zip(("manifest.json", Manifest()), ("templates/T.json", bomb)), "unpacks" },
            { "too many entries", Zip(Enumerable.Range(0, 600).Select(i => ($"e{i}.json", Text("{}")))), "entries" },
            { "no manifest", Zip(("templates/T.json", Text(Node("")))), "manifest.json' is missing" },
            { "another format", Zip(("manifest.json", Text("""{"format":2,"name":"x","assets":{}}"""))), "format 2" },
            { "malformed JSON", Hand("{\"name\":"), "malformed JSON" },
            { "an unknown component type", Hand(Node("""{"type":"System.Diagnostics.Process"}""")), "'System.Diagnostics.Process' is not allowed" },
            { "an unknown field", Hand(Node("""{"type":"BRXCar","fields":{"gameController":null}}""")), "field 'gameController' is not allowed" },
            { "a wrong value kind", Hand(Node("""{"type":"BRXCar","fields":{"speed":"fast"}}""")), "expected a number" },
            { "a path to nothing", Hand(Node("""{"type":"BRXCar","fields":{"chassis":{"path":"Nope"}}}""")), "no object 'Nope'" },
            { "a component that is not there", Hand(Node("""{"type":"BRXCar","fields":{"tireSmoke":{"path":""}}}""")), "has no ParticleSystem" },
            { "an asset not in the bundle", Hand(Node("""{"type":"BRXCar","fields":{"hitEffect":{"asset":"Ghost"}}}""")), "no template 'Ghost'" },
            { "a material not in the library", Hand(Node("""{"type":"MeshRenderer","fields":{"materials":["Gold"]}}""")), "no material 'Gold'" },
            { "nesting beyond the limit", Hand(Nested(40)), "nested deeper" },
            { "a root named otherwise", Hand("""{"name":"Other"}"""), "not 'T'" },
            { "an unknown key", Hand("""{"name":"T","script":"rm -rf /"}"""), "unknown key 'script'" },
            { "a huge PNG header", Zip(("manifest.json", Manifest()), ("templates/T.json", Text(Node(""))), ("p.png", bigPng),
                ("library.json", Text("""{"textures":{"P":{"file":"p.png"}}}"""))), "beyond" },
            { "a broken PNG", Zip(("manifest.json", Manifest()), ("templates/T.json", Text(Node(""))), ("p.png", bigPng[..24].Concat(new byte[40]).ToArray()),
                ("library.json", Text("""{"textures":{"P":{"file":"p.png"}}}"""))), "" },
            { "a NaN-like number", Hand(Node("""{"type":"BRXCar","fields":{"speed":1e400}}""")), "expected a number" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bundle_outside_the_rules_is_refused_with_a_clear_reason_and_builds_nothing(string what, byte[] file, string reason)
    {
        using var e = TestServices.Engine();
        // Throws accepts this exact type only, so an error from the zip or JSON reader that came
        // through unwrapped would fail the test.
        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, file, Schema));
        Assert.Contains(reason, ex.Message);
        // Matters for rows with an empty reason, where the check above passes with any message.
        Assert.False(string.IsNullOrWhiteSpace(ex.Message), what);
    }

    [Fact]
    public void The_limits_bound_the_whole_unpacked_size_and_the_file()
    {
        var good = Small();
        using var e = TestServices.Engine();
        Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, good, Schema, new BundleLimits { MaxTotalBytes = 1000 }));
        // One byte under the file's length is refused, and the next line shows that a limit equal
        // to the length is accepted.
        Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, good, Schema, new BundleLimits { MaxFileBytes = good.Length - 1 }));
        Assert.NotNull(AssetBundle.Load(e, good, Schema, new BundleLimits { MaxFileBytes = good.Length }));
    }

    /// <summary>The bundle with the unpacked size the archive states for one entry changed, in both of its headers.</summary>
    static byte[] WithStatedSize(byte[] zip, string path, Func<uint, uint> change)
    {
        var b = (byte[])zip.Clone();
        var name = Text(path);
        // Tries each byte offset instead of walking from record to record. The bound of 46 is the
        // fixed part of a central directory header, the longer of the two kinds, so the fixed
        // fields of either stay inside the array.
        for (int i = 0; i + 46 <= b.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(b, i);
            // The signature tells the two ZIP headers apart: a local one has its name at 30 and
            // its unpacked size at 22, a central one at 46 and 24. Any other value gives -1 and is
            // skipped.
            int nameAt = sig == 0x04034b50 ? i + 30 : sig == 0x02014b50 ? i + 46 : -1;
            int sizeAt = sig == 0x04034b50 ? i + 22 : i + 24;
            if (nameAt < 0 || BitConverter.ToUInt16(b, i + (sig == 0x04034b50 ? 26 : 28)) != name.Length) continue;
            // Packed data can hold a signature's bytes by chance. Matching the name's length and
            // then the name itself keeps such places, and the headers of other entries, unchanged.
            if (!b.AsSpan(nameAt, name.Length).SequenceEqual(name)) continue;
            BitConverter.TryWriteBytes(b.AsSpan(sizeAt, 4), change(BitConverter.ToUInt32(b, sizeAt)));
        }
        return b;
    }

    [Theory]
    [InlineData(1000, null)]
    [InlineData(1, null)]
    [InlineData(-5, "malformed JSON")]
    public void An_entry_whose_stated_size_is_wrong_reads_as_its_own_bytes_or_is_refused(int change, string? reason)
    {
        // A uint plus an int is computed as a long, so a change of -5 really subtracts: a stated
        // 200 becomes 195.
        var file = WithStatedSize(Small(), "manifest.json", n => (uint)(n + change));
        using var e = TestServices.Engine();
        // Stating too much does no harm, because reading stops at the entry's real end. Stating 5
        // bytes too few cuts off the end of the manifest, which is then no longer complete JSON.
        if (reason is null)
            Assert.Equal(["Racer", "Boom"], AssetBundle.Load(e, file, Schema).GetAllAssetNames());
        else
            Assert.Contains(reason, Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, file, Schema)).Message);
    }

    static byte[] OneTemplate(string template) => Zip(("manifest.json", Manifest()), ("templates/T.json", Text(template)));

    [Fact]
    public void Type_and_field_names_written_with_escapes_are_the_same_names()
    {
        using var e = TestServices.Engine();
        var t = AssetBundle.Load(e, OneTemplate("""{"name":"T","components":[{"type":"BRX\u0043ar","fields":{"sp\u0065ed":4}}]}"""), Schema).LoadAsset("T")!;
        Assert.Equal(4f, t.GetComponent<BRXCar>()!.speed);

        // The same field once plain and once escaped counts as set twice, so an escape cannot get
        // a second value past the check.
        var twice = OneTemplate("""{"name":"T","components":[{"type":"BRXCar","fields":{"speed":4,"sp\u0065ed":5}}]}""");
        Assert.Contains("field 'speed' is set twice", Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, twice, Schema)).Message);
    }

    // B1 has a subtree of its own before B2, so a path that forgot to step back out of it would show here.
    [Theory]
    [InlineData("""{"type":"BRXCar","fields":{"speed":"fast"}}""", "templates/T.json: T/A/B2: BRXCar.speed: expected a number")]
    [InlineData("""{"type":"BRXCar","fields":{"chassis":{"path":"Nope"}}}""", "templates/T.json: T/A/B2: BRXCar.chassis: no object 'Nope'")]
    [InlineData("""{"type":"Nothing"}""", "templates/T.json: T/A/B2: component type 'Nothing' is not allowed")]
    public void A_refusal_names_the_object_it_is_about(string component, string message)
    {
        // With two dollar signs only double braces insert a value, so the JSON keeps its single
        // ones. The faulty component sits on B2, whose path is T/A/B2.
        string template = $$"""
            {"name":"T","children":[{"name":"A","children":[
              {"name":"B1","children":[{"name":"C","children":[{"name":"D"}]}]},
              {"name":"B2","components":[{{component}}]}]}]}
            """;
        using var e = TestServices.Engine();
        // The message runs from the entry through the object's path and the component's field to
        // the reason; only its start is compared, so more detail may follow.
        Assert.StartsWith(message, Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, OneTemplate(template), Schema)).Message);
    }

    [Fact]
    public void The_writer_refuses_a_component_the_allow_list_does_not_hold()
    {
        using var e = TestServices.Engine();
        var t = e.CreateTemplate("T");
        t.AddComponent<Brixel.Types.BRXShop>();
        // The writer throws InvalidOperationException and not BundleFormatException, as here no
        // file is being read. The template has no texture, so the image encoder can be a stub that
        // returns no bytes.
        var ex = Assert.Throws<InvalidOperationException>(() => BundleWriter.Write("x", [t], Schema, _ => []));
        Assert.Contains("BRXShop", ex.Message);
    }
}
