/*
 * Turns a PNG file into a flat RGBA array and back, so that tests can look at single pixels. Read
 * walks the chunks, gathers the compressed IDAT bodies into one stream, inflates them, then undoes
 * each row's filter from the row above and the pixels to the left. Write goes the other way with
 * unfiltered rows and leaves framing and checksums to Chunk. Rgb relies on Width and Pixels
 * agreeing, which Read ensures by setting them together.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brixel.Tests.Desktop;

/// <summary>Just enough of PNG to read the host's screenshots (8-bit RGB or RGBA, not interlaced) and to write RGBA.</summary>
internal sealed class Png
{
    public int Width, Height;
    /// <summary>RGBA, row 0 at the top.</summary>
    public byte[] Pixels = [];

    public uint Rgb(int x, int y)
    {
        // Four bytes a pixel, row after row: with Width 10, the pixel (3, 2) starts at (2 * 10 +
        // 3) * 4 = 92.
        int i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, colorType = 0, width = 0, height = 0;
        // One compressed stream may be split over several IDAT chunks at any byte, so the bodies
        // are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                colorType = body[9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException($"colour type {colorType} not handled");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body a chunk has 4 bytes each of length, type and CRC: a 13-byte IHDR at
            // 8 puts the next chunk at 33.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by its filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var png = new Png { Width = width, Height = height, Pixels = new byte[width * height * 4] };
        // Starts as zeros, which is what PNG prescribes for the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left (a) and upper-left (c) are a whole pixel back, not a byte, and count as 0
                // in the first pixel. Going left to right matters: cur[i - bpp] must already be
                // restored.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                png.Pixels[o] = cur[x * bpp];
                png.Pixels[o + 1] = cur[x * bpp + 1];
                png.Pixels[o + 2] = cur[x * bpp + 2];
                png.Pixels[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return png;
    }

    /// <summary>Writes RGBA pixels (row 0 at the top) as an 8-bit RGBA PNG, unfiltered.</summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Disposing the compressor flushes its last block and checksum, so it must close before
        // raw is read; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is RGBA. The three bytes after it stay 0: deflate, the standard filter
        // set, no interlacing.
        header[9] = 6;
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    static void Chunk(Stream to, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        // The CRC covers the type and the body but not the length, so it starts at head[4].
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(body);
        to.Write(head);
        to.Write(body);
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        to.Write(tail);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 15, p is 15 and c wins with distance 0.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
