/*
 * Checks PngRowWriter from the outside, by encoding made-up pictures in memory and examining the
 * bytes. Picture makes repeatable pixels, Encode feeds them to the writer row by row, and Chunks
 * walks the result's framing. The round trip is judged by StbImageSharp, so a mistake shared by
 * writer and reader cannot hide. Further tests bound the compressed size and pin down which calls
 * the writer refuses.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Brixel.Desktop;
using StbImageSharp;

namespace Brixel.Tests.Desktop;

/// <summary>Screenshots are written a row at a time; another decoder must read back exactly the pixels given.</summary>
public class PngRowWriterTests
{
    public enum Fill { Flat, Gradient, Noise, Extremes }

    static byte[] Picture(int w, int h, Fill fill)
    {
        var px = new byte[w * h * 4];
        uint seed = 12345;
        for (int i = 0; i < px.Length; i++)
        {
            // Splits the byte index into column, row and channel: with w = 3, i = 17 is x = 1, y =
            // 1, c = 1.
            int x = i / 4 % w, y = i / 4 / w, c = i % 4;
            // A fixed seed and wrapping uint arithmetic give the same noise in each run. The top
            // byte is used because the low bits of such a generator repeat quickly.
            seed = seed * 1664525 + 1013904223;
            px[i] = fill switch
            {
                Fill.Flat => (byte)(c == 3 ? 255 : 90 + c),
                Fill.Gradient => (byte)(x * 7 + y * 3 + c * 50),
                Fill.Noise => (byte)(seed >> 24),
                // 0 next to 128 and 255: differences of -128 and 127, the ends of a filtered byte's range.
                _ => (byte)((x + y + c) % 3 == 0 ? 0 : (x + c) % 2 == 0 ? 128 : 255),
            };
        }
        return px;
    }

    static byte[] Encode(int w, int h, byte[] px)
    {
        using var s = new MemoryStream();
        using (var png = new PngRowWriter(s, w, h))
        {
            for (int y = 0; y < h; y++) png.WriteRow(px.AsSpan(y * w * 4, w * 4));
            // Finish comes after the last row and before the writer is disposed; the bytes are
            // taken once both are done.
            png.Finish();
        }
        return s.ToArray();
    }

    /// <summary>The chunks in order, each checked against its CRC.</summary>
    static List<(string Type, int Length)> Chunks(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        var chunks = new List<(string, int)>();
        int pos = 8;
        while (pos < file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            // The checksum runs over the 4 type bytes and the body, leaving out the length.
            Assert.Equal(Crc32.HashToUInt32(file.AsSpan(pos + 4, 4 + len)), crc);
            chunks.Add((type, len));
            pos += 12 + len;
        }
        // The last chunk must end exactly at the end of the file, with nothing cut off or left
        // over.
        Assert.Equal(file.Length, pos);
        return chunks;
    }

    [Theory]
    [InlineData(1, 1, Fill.Flat)]
    [InlineData(3, 2, Fill.Extremes)]
    [InlineData(37, 19, Fill.Gradient)]
    [InlineData(64, 64, Fill.Extremes)]
    // Too noisy to compress: the data runs over several IDAT chunks.
    [InlineData(301, 257, Fill.Noise)]
    public void Another_decoder_reads_back_the_same_pixels(int w, int h, Fill fill)
    {
        var px = Picture(w, h, fill);
        var file = Encode(w, h, px);

        var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (image.Width, image.Height));
        // Four channels were asked for, so both arrays have the same layout and alpha is compared
        // too.
        Assert.Equal(px, image.Data);

        var chunks = Chunks(file);
        Assert.Equal(("IHDR", 13), chunks[0]);
        Assert.Equal(("IEND", 0), chunks[^1]);
        Assert.All(chunks[1..^1], c => Assert.Equal("IDAT", c.Type));
        Assert.All(chunks[1..^1], c => Assert.InRange(c.Length, 1, 64 * 1024));
        // The raw picture is 301 * 257 * 4 = 309,428 bytes. More than 4 chunks means at least
        // three IDATs between IHDR and IEND.
        if (fill == Fill.Noise) Assert.True(chunks.Count > 4, $"{chunks.Count} chunks");
    }

    [Fact]
    public void Filters_keep_a_smooth_picture_small()
    {
        // Unfiltered, a gradient repeats only every few rows; filtered, each row is nearly constant.
        const int w = 640, h = 360;
        var file = Encode(w, h, Picture(w, h, Fill.Gradient));
        // The limit is 640 * 360 / 50 = 4,608 bytes, against 921,600 of raw pixels.
        Assert.True(file.Length < w * h / 50, $"{file.Length} bytes");
    }

    [Fact]
    public void Rows_of_the_wrong_size_or_count_are_refused()
    {
        using var s = new MemoryStream();
        using var png = new PngRowWriter(s, 2, 2);
        // A row here is 2 * 4 = 8 bytes. The refused row must not count: two good rows still fit
        // afterwards.
        Assert.Throws<ArgumentException>(() => png.WriteRow(new byte[7]));
        png.WriteRow(new byte[8]);
        // Finishing one row short throws but leaves the writer usable, so the second row and a
        // later Finish succeed.
        Assert.Throws<InvalidOperationException>(() => png.Finish());
        png.WriteRow(new byte[8]);
        Assert.Throws<InvalidOperationException>(() => png.WriteRow(new byte[8]));
        png.Finish();
        Assert.Throws<InvalidOperationException>(() => png.WriteRow(new byte[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PngRowWriter(new MemoryStream(), 0, 5));
    }
}
