using System.Buffers.Binary;
using Brixel.Platform;

namespace Brixel.Desktop;

/// <summary>
/// A check of a TrueType/OpenType file before the window library parses it. That parser trusts the file's table
/// directory, and a damaged font on the system took the start down in native code; so the file must be a regular
/// file of sane size whose tables the parser needs are all there and lie inside it.
/// </summary>
internal static class FontFile
{
    public const long MaxBytes = 64L * 1024 * 1024;

    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>The file's bytes when they pass; null with the reason otherwise.</summary>
    public static byte[]? Check(string path, out string problem)
    {
        var read = OutsideFile.Read(path, MaxBytes);
        if (read.Status != OutsideReadStatus.Read)
        {
            problem = OutsideFile.Describe(read, MaxBytes);
            return null;
        }
        problem = Problem(read.Bytes!) ?? "";
        return problem.Length == 0 ? read.Bytes : null;
    }

    /// <summary>What is wrong with the font's header and table directory, or null.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "it is too short for a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(f);
        // TrueType outlines (1.0 or Apple's 'true'); CFF ('OTTO') and collections are not what the loader takes.
        if (version != 0x00010000 && version != 0x74727565) return "it is not a TrueType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        if (tables == 0 || tables > 512) return $"its table count {tables} is not plausible";
        if (12 + tables * 16 > f.Length) return "its table directory runs past the end of the file";

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var entry = f.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)f.Length) return $"its '{tag}' table lies outside the file";
            found.Add(tag);
        }
        foreach (var tag in Required) if (!found.Contains(tag)) return $"it has no '{tag}' table";
        if (!found.Contains("glyf") || !found.Contains("loca")) return "it has no TrueType outlines";
        return null;
    }
}
