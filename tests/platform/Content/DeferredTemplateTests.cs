/*
 * Checks that templates left for their first use end up the same as templates built during the
 * load. Fixture writes one bundle into the static File, and the tests load it with Schema(later:
 * false) for the expected result and Schema(later: true) for the deferred one. Dump turns a copy
 * into text so that two separate object trees can be compared by value, while Assert.Same checks
 * the references and materials that must be shared. The remaining tests cover faults in a deferred
 * template and changes to the caller's bytes after loading.
 */
using System.Numerics;
using System.Text;
using Brixel.Content;
using Brixel.Platform;
using static Brixel.Tests.Platform.Content.BundleFixtures;

namespace Brixel.Tests.Platform.Content;

/// <summary>Templates a bundle's schema leaves for their first use: checked at load, built from the same file later, the same as if built at once.</summary>
public class DeferredTemplateTests
{
    /// <summary>
    /// The prefix matches both "Patch" and "Patch2", so those two are deferred while "Racer" and
    /// "Boom" are built during the load. A null predicate defers nothing.
    /// </summary>
    static BundleSchema Schema(bool later)
    {
        var s = ContentTypes.Create();
        s.BuildOnFirstUse = later ? name => name.StartsWith("Patch", StringComparison.Ordinal) : null;
        return s;
    }

    /// <summary>
    /// A large template "Patch" (left for later) with a picture only it uses and a material it shares with "Racer",
    /// which is built at once and refers to the patch; the patch refers back to a third template, "Boom". "Patch2",
    /// left for later too, shares the picture and refers to the first patch.
    /// </summary>
    static byte[] Fixture()
    {
        using var e = TestServices.Engine();
        var brick = new Texture("Brick", 3, 2);
        // The picture has 3 x 2 = 6 pixels, so i runs from 0 to 5: red climbs from 0 to 200 and
        // blue falls from 250 to 100. Both stay within a byte and every pixel differs, so a
        // swapped or lost pixel shows up in Dump.
        for (int i = 0; i < brick.Pixels.Length; i++) brick.Pixels[i] = new Color32((byte)(40 * i), 90, (byte)(250 - 30 * i), 255);
        var wall = new Material("Wall", Color.Rgb(180, 120, 90)) { MainTexture = brick, MainTextureScale = new Vector2(4, 1) };
        var shared = new Material("Shared", Color.Rgb(20, 200, 40));

        var boom = e.CreateTemplate("Boom");
        boom.AddComponent<ParticleSystem>().StartBurst = 5;

        var patch = e.CreateTemplate("Patch");
        patch.Tag = "Respawn";
        patch.Layer = 3;
        patch.LocalPosition = new Vector3(1, 2, 3);
        patch.LocalRotation = MathUtil.Euler(0, 90, 0);
        var block = e.CreateObject("Block", patch);
        block.LocalPosition = new Vector3(0, 0, 7);
        block.AddComponent<MeshRenderer>().SharedMaterials = [wall, shared];
        var lamp = e.CreateObject("Lamp", block);
        lamp.LocalScale = new Vector3(1, 3, 1);
        lamp.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3, 0.5f);
        lamp.SetActive(false);
        var pc = patch.AddComponent<BRXCar>();
        pc.chassis = block;
        pc.deathEffect = boom;

        var racer = e.CreateTemplate("Racer");
        racer.AddComponent<MeshRenderer>().SharedMaterials = [shared];
        racer.AddComponent<BRXCar>().hitEffect = patch;

        var patch2 = e.CreateTemplate("Patch2");
        patch2.Tag = "Respawn";
        var kerb = e.CreateObject("Kerb", patch2);
        kerb.AddComponent<MeshRenderer>().SharedMaterials = [wall];
        patch2.AddComponent<BRXCar>().hitEffect = patch;
        // "Boom" is not in this list; the patch's deathEffect is what refers to it. The racer
        // comes before the patch it refers to.
        return BundleWriter.Write("deferred", [racer, patch, patch2], ContentTypes.Create(), Art.EncodePng);
    }

    static readonly byte[] File = Fixture();

    /// <summary>Everything a copy is made of, in words: names, places, components and what their fields point at.</summary>
    static string Dump(GameObject o)
    {
        var sb = new StringBuilder();
        // Walks parents before children and indents by depth, so a child attached to the wrong
        // parent changes the text even when its own values are right.
        void Walk(GameObject n, int depth)
        {
            sb.Append(' ', depth * 2).Append($"{n.Name} tag={n.Tag} layer={n.Layer} active={n.ActiveSelf} at={n.LocalPosition} rot={n.LocalRotation} scale={n.LocalScale}\n");
            foreach (var c in n.GetComponents<Component>())
            {
                sb.Append(' ', depth * 2 + 1).Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled);
                switch (c)
                {
                    case MeshRenderer r:
                        foreach (var m in r.SharedMaterials)
                            sb.Append($" [{m.Name} {m.Color} scale={m.MainTextureScale} tex={m.MainTexture?.Name}:{(m.MainTexture is { } t ? string.Join(",", t.Pixels) : "")}]");
                        break;
                    case BoxCollider b: sb.Append($" size={b.Size}"); break;
                    case ParticleSystem p: sb.Append($" burst={p.StartBurst}"); break;
                    // Object references are reduced to names because the two copies being compared
                    // come from separate loads and can't share objects. A null reference prints as
                    // nothing.
                    case BRXCar car: sb.Append($" chassis={car.chassis?.Name} death={car.deathEffect?.Name} hit={car.hitEffect?.Name}"); break;
                }
                sb.Append('\n');
            }
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i), depth + 1);
        }
        Walk(o, 0);
        return sb.ToString();
    }

    /// <summary>
    /// The test picks its steps by matching words in these strings, so rewording one can silently
    /// drop a step. "read ahead and let go, then the first copy" runs both BuildAhead and
    /// DropReadAhead; "first copy" runs neither and leaves the building to Instantiate.
    /// </summary>
    public static TheoryData<string> Ways => new() { "first copy", "read ahead, then the first copy", "read ahead and let go, then the first copy", "built on request, then copied" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_template_left_for_later_is_a_bare_root_until_its_first_use_and_then_copies_as_one_built_at_once(string way)
    {
        using var e = TestServices.Engine();
        // The same file loaded without deferral supplies the expected text, so nothing about the
        // template is written out by hand here.
        var expected = Dump(e.Instantiate(AssetBundle.Load(e, File, Schema(later: false)).LoadAsset("Patch")!));

        var bundle = AssetBundle.Load(e, File, Schema(later: true));
        var patch = bundle.LoadAsset("Patch")!;
        Assert.True(patch.IsDeferred);
        // The root carries its name, tag, layer and position straight after the load; children and
        // components are what wait for the first use.
        Assert.Equal(("Patch", "Respawn", 3, new Vector3(1, 2, 3)), (patch.Name, patch.Tag, patch.Layer, patch.LocalPosition));
        Assert.Equal(0, patch.ChildCount);
        Assert.Empty(patch.GetComponents<Component>());
        Assert.False(bundle.LoadAsset("Racer")!.IsDeferred);
        // Unloading before the first use makes the later build prove that it does not need the
        // bundle to stay loaded.
        bundle.Unload(false);

        if (way.StartsWith("read ahead")) patch.BuildAhead();
        if (way.Contains("let go")) patch.DropReadAhead();
        if (way.StartsWith("built on request")) patch.EnsureBuilt();
        var copy = e.Instantiate(patch);
        // Whichever way was taken, the template itself is built by now, not just the copy made
        // from it.
        Assert.False(patch.IsDeferred);
        Assert.Equal(expected, Dump(copy));
        // Later copies are of the same built template.
        Assert.Equal(expected, Dump(e.Instantiate(patch)));
        // Follows Patch, Block, Lamp in the template; 3 is the lamp's height scale set in Fixture.
        Assert.Equal(3, patch.GetChild(0).GetChild(0).LocalScale.Y);
    }

    [Fact]
    public void References_and_materials_between_templates_built_at_once_and_later_are_the_same_objects()
    {
        using var e = TestServices.Engine();
        var bundle = AssetBundle.Load(e, File, Schema(later: true));
        var racer = bundle.LoadAsset("Racer")!;
        var patch = bundle.LoadAsset("Patch")!;
        // The racer's reference is the patch's root, made at load and built in place.
        Assert.Same(patch, racer.GetComponent<BRXCar>()!.hitEffect);
        e.Instantiate(patch);
        var materials = patch.Find("Block")!.GetComponent<MeshRenderer>()!.SharedMaterials;
        // Block lists its materials as wall, then shared, so index 1 must be the very object the
        // racer holds at index 0.
        Assert.Same(racer.GetComponent<MeshRenderer>()!.SharedMaterials[0], materials[1]);
        Assert.Equal("Brick", materials[0].MainTexture!.Name);
        Assert.Same(bundle.LoadAsset("Boom"), patch.GetComponent<BRXCar>()!.deathEffect);
        Assert.Same(patch.Find("Block"), patch.GetComponent<BRXCar>()!.chassis);
    }

    [Fact]
    public void The_first_built_has_the_others_read_for_their_own_first_copies_which_share_its_picture_and_refer_to_it()
    {
        using var e = TestServices.Engine();
        var expected = Dump(e.Instantiate(AssetBundle.Load(e, File, Schema(later: false)).LoadAsset("Patch2")!));
        var bundle = AssetBundle.Load(e, File, Schema(later: true));
        var patch = bundle.LoadAsset("Patch")!;
        var patch2 = bundle.LoadAsset("Patch2")!;
        patch.BuildAhead();
        // The read may still be running when BuildAhead returns, so BuildIfRead is polled until it
        // reports true. The 20 seconds only bound a failing run.
        Assert.True(SpinWait.SpinUntil(patch.BuildIfRead, TimeSpan.FromSeconds(20)));
        Assert.False(patch.IsDeferred);
        // Children exist before any Instantiate call, so it was BuildIfRead that built the tree.
        Assert.True(patch.ChildCount > 0);
        e.Instantiate(patch);
        // Building and copying the first patch must not build the second, even though the second
        // refers to it.
        Assert.True(patch2.IsDeferred);
        // Letting go of the reads loses nothing: the first copy reads again.
        patch.DropReadAhead();
        // After this drop the copy below has to produce the full template without relying on an
        // earlier read.
        patch2.DropReadAhead();
        var copy = e.Instantiate(patch2);
        Assert.Equal(expected, Dump(copy));
        // The reference must lead to the patch already built, not to a second instance of it; the
        // next check asks the same of the wall material, at index 0 in both renderers.
        Assert.Same(patch, patch2.GetComponent<BRXCar>()!.hitEffect);
        Assert.Same(patch.Find("Block")!.GetComponent<MeshRenderer>()!.SharedMaterials[0], patch2.Find("Kerb")!.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
    }

    /// <summary>
    /// Each change edits the text of the patch's JSON entry. The replaced names include their
    /// quotes, and must match what the writer produced: a replacement that finds nothing leaves a
    /// valid bundle, and the expected exception never comes.
    /// </summary>
    public static TheoryData<string, Func<string, string>> FaultsInTheLaterTemplate => new()
    {
        { "a component type outside the list", j => j.Replace("\"BoxCollider\"", "\"Shell\"") },
        { "a material the library lacks", j => j.Replace("\"Wall\"", "\"Nowhere\"") },
        { "malformed JSON", j => j[..^3] },
    };

    [Theory]
    [MemberData(nameof(FaultsInTheLaterTemplate))]
    public void A_fault_in_a_template_left_for_later_refuses_the_bundle_at_load_with_the_same_words(string what, Func<string, string> change)
    {
        var broken = Edit(File, "templates/Patch.json", change);
        using var e = TestServices.Engine();
        // The immediate load sets the wording; the deferred load must throw the same message from
        // Load itself, before anyone uses the template.
        var now = Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, broken, Schema(later: false)));
        var later = Assert.Throws<BundleFormatException>(() => AssetBundle.Load(e, broken, Schema(later: true)));
        Assert.True(now.Message == later.Message, $"{what}: '{now.Message}' at once, '{later.Message}' with the template left for later");
    }

    [Fact]
    public void The_caller_changing_its_bytes_after_the_load_does_not_change_what_is_built_later()
    {
        using var e = TestServices.Engine();
        var expected = Dump(e.Instantiate(AssetBundle.Load(e, File, Schema(later: false)).LoadAsset("Patch")!));
        // The static File is shared with the other tests, so the bytes wiped below have to be a
        // private clone.
        var mine = (byte[])File.Clone();
        var patch = AssetBundle.Load(e, mine, Schema(later: true)).LoadAsset("Patch")!;
        // Zeroes the array between the load and the first copy, the one moment when a build still
        // reading from it would give a different result.
        Array.Clear(mine);
        Assert.Equal(expected, Dump(e.Instantiate(patch)));
    }
}
