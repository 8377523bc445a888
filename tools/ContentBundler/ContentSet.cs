using System.IO.Hashing;
using Brixel.Platform;
using Brixel.Scenes;

namespace Brixel.Content;

/// <summary>The content bundle the game ships: its templates, and the file they make.</summary>
public static class ContentSet
{
    public const string BundleName = "brixel-content";

    /// <summary>Every template of the bundle, built headless: "car0".."car10", "cop0".."cop9", "Mynewcity0".."Mynewcity3".</summary>
    public static List<GameObject> Build(Engine engine)
    {
        Vehicles.Reset();
        var kit = new TemplateKit(engine);
        // The effects the cars leave behind remove themselves, as the scene's own do.
        PickupData.MakeSelfRemoving(kit.HitSparks, kit.Explosion);
        var all = new List<GameObject>();
        all.AddRange(Vehicles.Cars(kit));
        all.AddRange(Vehicles.Police(kit));
        all.AddRange(City.Patches(kit));
        return all;
    }

    /// <summary>The bundle file's entries (path and bytes), in writing order.</summary>
    public static List<(string Path, byte[] Bytes)> Entries()
    {
        using var engine = new Engine();
        return BundleWriter.Entries(BundleName, Build(engine), ContentTypes.Create(), Art.EncodePng);
    }

    public static byte[] Write()
    {
        using var engine = new Engine();
        return BundleWriter.Write(BundleName, Build(engine), ContentTypes.Create(), Art.EncodePng);
    }

    public static uint Crc(byte[] file) => Crc32.HashToUInt32(file);
}
