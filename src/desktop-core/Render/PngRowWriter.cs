using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brixel.Desktop;

/// <summary>
/// An 8-bit RGBA PNG written a row at a time, top row first, straight to a stream: the picture is never held whole,
/// so a screenshot costs a few rows of memory instead of the screen several times over. Each row takes whichever
/// of the five filters leaves the smallest sum of magnitudes, the usual rule that keeps screenshots small.
/// </summary>
public sealed class PngRowWriter : IDisposable
{
    const int ChunkBytes = 64 * 1024;
    // zlib's level 4: a screenshot of the game in about a third of the time of the default level, a seventh larger.
    const int Deflate = 4;
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    readonly Stream output;
    readonly IdatStream idat;
    readonly ZLibStream zlib;
    readonly int width, height, stride;
    // The row above (zero above the top row), the filtered candidates and the best so far, each with its filter byte.
    readonly byte[] previous, candidate, best;
    int rows;
    bool finished, disposed;

    public PngRowWriter(Stream output, int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * 4 + 1 > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        this.output = output;
        this.width = width;
        this.height = height;
        stride = width * 4;
        previous = new byte[stride];
        candidate = new byte[stride + 1];
        best = new byte[stride + 1];

        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        header[10] = header[11] = header[12] = 0;   // deflate, adaptive filters, not interlaced
        WriteChunk(output, "IHDR"u8, header);
        idat = new IdatStream(output);
        zlib = new ZLibStream(idat, new ZLibCompressionOptions { CompressionLevel = Deflate }, leaveOpen: true);
    }

    /// <summary>The next row down: <c>width × 4</c> bytes of RGBA.</summary>
    public void WriteRow(ReadOnlySpan<byte> rgba)
    {
        if (finished) throw new InvalidOperationException("the picture is finished");
        if (rgba.Length != stride) throw new ArgumentException($"a row of {width} pixels is {stride} bytes, not {rgba.Length}", nameof(rgba));
        if (rows == height) throw new InvalidOperationException($"the picture has only {height} rows");
        long bestCost = long.MaxValue;
        for (byte filter = 0; filter <= 4; filter++)
        {
            long cost = Filter(filter, rgba, previous, candidate);
            if (cost < bestCost)
            {
                bestCost = cost;
                candidate.CopyTo(best, 0);
            }
        }
        zlib.Write(best);
        rgba.CopyTo(previous);
        rows++;
    }

    /// <summary>Ends the picture; every row must have been written.</summary>
    public void Finish()
    {
        if (finished) return;
        if (rows != height) throw new InvalidOperationException($"{rows} of {height} rows written");
        finished = true;
        zlib.Dispose();
        idat.Flush();
        WriteChunk(output, "IEND"u8, []);
        output.Flush();
    }

    /// <summary>Filters one row into <paramref name="into"/> (filter byte first) and gives its sum of magnitudes.</summary>
    static long Filter(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, Span<byte> into)
    {
        into[0] = filter;
        var o = into[1..];
        int n = row.Length, i = 4;
        // The first pixel has nothing to its left (a = c = 0); the rest works eight bytes at a time, then one by one.
        switch (filter)
        {
            case 0:
                row.CopyTo(o);
                break;
            case 1:
                row[..4].CopyTo(o);
                for (; i + 8 <= n; i += 8)
                    (Wide(row, i) - Wide(row, i - 4)).Narrow(o, i);
                for (; i < n; i++) o[i] = (byte)(row[i] - row[i - 4]);
                break;
            case 2:
                for (i = 0; i + 8 <= n; i += 8)
                    (Wide(row, i) - Wide(up, i)).Narrow(o, i);
                for (; i < n; i++) o[i] = (byte)(row[i] - up[i]);
                break;
            case 3:
                for (int k = 0; k < 4; k++) o[k] = (byte)(row[k] - (up[k] >> 1));
                for (; i + 8 <= n; i += 8)
                    (Wide(row, i) - ((Wide(row, i - 4) + Wide(up, i)) >>> 1)).Narrow(o, i);
                for (; i < n; i++) o[i] = (byte)(row[i] - ((row[i - 4] + up[i]) >> 1));
                break;
            default:
                for (int k = 0; k < 4; k++) o[k] = (byte)(row[k] - up[k]);
                for (; i + 8 <= n; i += 8)
                {
                    Vector128<short> a = Wide(row, i - 4), b = Wide(up, i), c = Wide(up, i - 4);
                    Vector128<short> pa = Vector128.Abs(b - c), pb = Vector128.Abs(a - c), pc = Vector128.Abs(a + b - c - c);
                    // a where pa <= pb and pa <= pc, else b where pb <= pc, else c.
                    var useA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
                    var useB = Vector128.LessThanOrEqual(pb, pc);
                    var predicted = Vector128.ConditionalSelect(useA, a, Vector128.ConditionalSelect(useB, b, c));
                    (Wide(row, i) - predicted).Narrow(o, i);
                }
                for (; i < n; i++) o[i] = (byte)(row[i] - Paeth(row[i - 4], up[i], up[i - 4]));
                break;
        }
        var total = Vector128<ushort>.Zero;
        long cost = 0;
        int j = 0;
        // Sixteen bytes at a time, the 16-bit sums (at most 256 a block) handed on every 128 blocks.
        for (int block = 0; j + 16 <= n; j += 16)
        {
            var v = Vector128.Abs(Vector128.Create<sbyte>(MemoryMarshal.Cast<byte, sbyte>(o.Slice(j, 16))));
            var (lo, hi) = Vector128.Widen(v.AsByte());
            total += lo + hi;
            if (++block == 128)
            {
                cost += Sum(total);
                total = Vector128<ushort>.Zero;
                block = 0;
            }
        }
        cost += Sum(total);
        for (; j < n; j++)
        {
            int signed = (sbyte)o[j];
            cost += signed < 0 ? -signed : signed;
        }
        return cost;
    }

    static long Sum(Vector128<ushort> v)
    {
        var (lo, hi) = Vector128.Widen(v);
        return Vector128.Sum(lo + hi);
    }

    static Vector128<short> Wide(ReadOnlySpan<byte> s, int at) =>
        Vector128.WidenLower(Vector128.Create(BinaryPrimitives.ReadUInt64LittleEndian(s[at..]), 0UL).AsByte()).AsInt16();

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        s.Write(word);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        zlib.Dispose();
    }

    /// <summary>The compressed rows, cut into IDAT chunks of a fixed size as they come.</summary>
    sealed class IdatStream(Stream output) : Stream
    {
        readonly byte[] buffer = new byte[ChunkBytes];
        int used;

        public override void Write(ReadOnlySpan<byte> data)
        {
            while (data.Length > 0)
            {
                int n = Math.Min(data.Length, buffer.Length - used);
                data[..n].CopyTo(buffer.AsSpan(used));
                used += n;
                data = data[n..];
                if (used == buffer.Length) Flush();
            }
        }

        public override void Write(byte[] data, int offset, int count) => Write(data.AsSpan(offset, count));

        public override void Flush()
        {
            if (used == 0) return;
            WriteChunk(output, "IDAT"u8, buffer.AsSpan(0, used));
            used = 0;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] data, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

internal static class Vector128Narrowing
{
    /// <summary>The low bytes of eight 16-bit lanes, written at <paramref name="at"/>.</summary>
    public static void Narrow(this Vector128<short> v, Span<byte> into, int at)
    {
        var bytes = Vector128.Narrow(v.AsUInt16() & Vector128.Create((ushort)0xFF), Vector128<ushort>.Zero);
        BinaryPrimitives.WriteUInt64LittleEndian(into[at..], bytes.AsUInt64().ToScalar());
    }
}
