/*
 * Makes bundle bytes for the content tests. Small builds a car in an engine of its own and passes
 * it through BundleWriter, Shipped gives the full content set, and Zip, Manifest and Text put
 * archives together entry by entry, valid or broken. Edit unpacks a bundle and packs it again with
 * one entry changed. The results are plain bytes, so no object of the building engine reaches the
 * engine that loads them.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Brixel.Content;
using Brixel.Platform;

namespace Brixel.Tests.Platform.Content;

/// <summary>Bundles for the tests: the shipped content set, a small one, and archives made by hand.</summary>
public static class BundleFixtures
{
    /// <summary>
    /// Written once, at first use, and then shared by the tests, so callers must not change the
    /// array.
    /// </summary>
    static readonly Lazy<byte[]> shipped = new(ContentSet.Write);

    /// <summary>The real content set, as the content tool writes it.</summary>
    public static byte[] Shipped => shipped.Value;

    public static uint Crc(byte[] b) => Crc32.HashToUInt32(b);

    /// <summary>A car with a chassis, two wheels, smoke, a textured body, an animator and an effect in a template of its own.</summary>
    public static byte[] Small()
    {
        using var e = TestServices.Engine();
        var tex = new Texture("Decal", 4, 2);
        // The eight pixels get red values from 0 to 210 in steps of 30, so each can be told apart
        // after loading; pixel 3 has red 90.
        for (int i = 0; i < tex.Pixels.Length; i++) tex.Pixels[i] = new Color32((byte)(i * 30), 10, 200, 255);
        var paint = new Material("Paint", Color.Rgb(200, 30, 30)) { MainTexture = tex, MainTextureScale = new Vector2(2, 3) };

        // Only the car is passed to the writer below. This template gets into the bundle because
        // the car's deathEffect refers to it.
        var boom = e.CreateTemplate("Boom");
        boom.AddComponent<ParticleSystem>().StartBurst = 12;

        var car = e.CreateTemplate("Racer");
        car.Tag = "Player";
        var chassis = e.CreateObject("Chassis", car);
        chassis.LocalPosition = new Vector3(0, 0.5f, 0);
        chassis.LocalRotation = MathUtil.Euler(0, 30, 0);
        var body = chassis.AddComponent<MeshRenderer>();
        body.SharedMaterials = [paint];
        var w1 = e.CreateObject("WheelL", chassis);
        var w2 = e.CreateObject("WheelR", chassis);
        // The odd scale tells the right wheel from the left one, which is otherwise the same.
        w2.LocalScale = new Vector3(2, 2, 2);
        var smoke = e.CreateObject("Smoke", car).AddComponent<ParticleSystem>();
        smoke.EmissionRate = 7f;
        var animator = car.AddComponent<Animator>();
        animator.States["Move"] = new AnimationClip("Move", 0.4f, loop: true).Track("Chassis", AnimatedProperty.LocalPosition, (0f, Vector3.Zero), (0.2f, Vector3.UnitY));
        animator.DefaultState = "Move";
        var box = car.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 1, 4);
        var c = car.AddComponent<BRXCar>();
        c.speed = 17f;
        c.chassis = chassis;
        c.wheels = [w1, w2];
        c.tireSmoke = smoke;
        c.deathEffect = boom;
        return BundleWriter.Write("small", [car], ContentTypes.Create(), Art.EncodePng);
    }

    public static byte[] Zip(params (string Path, byte[] Bytes)[] entries)
    {
        var ms = new MemoryStream();
        // The archive must be closed before the bytes are taken, because closing it writes the
        // directory at its end. Paths go in as given, which lets tests store ones the loader
        // refuses.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, bytes) in entries)
            {
                // Closed at the end of each round: an archive being created allows one open entry
                // at a time.
                using var s = zip.CreateEntry(path, CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }
        return ms.ToArray();
    }

    public static byte[] Zip(IEnumerable<(string Path, byte[] Bytes)> entries) => Zip(entries.ToArray());

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>The entries of a bundle with one entry's text changed.</summary>
    public static byte[] Edit(byte[] bundle, string path, Func<string, string> change) =>
        Zip(BundleWriter.ReadEntries(bundle).Select(x => x.Path == path ? (x.Path, Text(change(Encoding.UTF8.GetString(x.Bytes)))) : x));

    /// <summary>A minimal valid manifest naming one template entry.</summary>
    public static byte[] Manifest(string asset = "T", string entry = "templates/T.json") =>
        Text("{\"format\":1,\"name\":\"hand\",\"assets\":{\"" + asset + "\":\"" + entry + "\"}}");
}
