using Brixel.Content;
using Brixel.Platform;

// Builds the content bundle from the definitions in this project and prints its CRC-32, which the game's
// ContentAddress.BundleCrc must carry. Usage: dotnet run --project tools/ContentBundler [-- --out FILE] [--check]
string? outPath = null;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outPath = args[++i]; break;
        case "--check": check = true; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; usage: [--out FILE] [--check]");
            return 2;
    }
}
outPath ??= Path.Combine(RepoRoot(), "content", "brixel-content.bundle");

var bytes = ContentSet.Write();
uint crc = ContentSet.Crc(bytes);
// Read back with the game's own allow-list, as the game will.
using (var engine = new Engine())
{
    var bundle = AssetBundle.Load(engine, bytes, Brixel.ContentTypes.Create());
    Console.WriteLine($"{bundle.Name}: {bundle.GetAllAssetNames().Length} templates, {bytes.Length} bytes");
}
if (check)
{
    bool same = File.Exists(outPath) && File.ReadAllBytes(outPath).AsSpan().SequenceEqual(bytes);
    Console.WriteLine(same ? $"{outPath} is up to date" : $"{outPath} differs from the definitions");
    Console.WriteLine($"CRC-32 {crc:x8}");
    return same ? 0 : 1;
}
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(outPath))!);
File.WriteAllBytes(outPath, bytes);
Console.WriteLine($"wrote {outPath}");
Console.WriteLine($"CRC-32 {crc:x8} (0x{crc:X8}u)");
return 0;

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Brixel.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}
