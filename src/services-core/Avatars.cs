using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;

namespace Brixel.ServicesCore;

/// <summary>
/// A player's picture made from the name: a mirrored 5 × 5 pattern in a colour of its own on a light tile, so two
/// players tell each other apart at a glance. The same name always gives the same picture.
/// </summary>
public static class Avatars
{
    public const int Size = 64;

    public static byte[] PngFor(string name)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        // A saturated colour from the first bytes; hue spread over the circle.
        float hue = hash[0] / 255f * 360f;
        var (r, g, b) = FromHsv(hue, 0.65f, 0.85f);
        byte[] rgba = new byte[Size * Size * 4];
        const int cells = 5, margin = 7;
        int cell = (Size - 2 * margin) / cells;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                int cx = (x - margin) / cell, cy = (y - margin) / cell;
                bool inside = x >= margin && y >= margin && cx < cells && cy < cells;
                bool on = false;
                if (inside)
                {
                    int col = cx < 3 ? cx : 4 - cx;          // mirrored about the middle column
                    on = (hash[1 + cy * 3 + col] & 1) == 1;
                }
                (rgba[i], rgba[i + 1], rgba[i + 2]) = on ? (r, g, b) : ((byte)240, (byte)240, (byte)244);
                rgba[i + 3] = 255;
            }
        return EncodePng(Size, Size, rgba);
    }

    static (byte, byte, byte) FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1 - MathF.Abs(h / 60f % 2 - 1)), m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    /// <summary>An 8-bit RGBA PNG, rows unfiltered, one zlib stream.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(data);
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        s.Write(sum);
    }
}
