namespace Brixel.Desktop;

/// <summary>
/// A texture's chain of smaller copies down to 1×1, laid one after the other as the GPU upload takes them: each
/// texel the mean of the 2×2 below it (the last row or column repeated where a side is odd or 1), rounded along
/// the row first and then across, as the GPU driver's own mipmap pass rounds, so the result is the same to the bit.
/// </summary>
internal static class MipChain
{
    public static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Bytes of the whole chain for <paramref name="channels"/> bytes per texel.</summary>
    public static long Bytes(int width, int height, int channels)
    {
        long total = 0;
        for (int l = 0, w = width, h = height; l < Levels(width, height); l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)channels * w * h;
        return total;
    }

    /// <summary>Fills every level after the first, which <paramref name="chain"/> holds at its start.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        int at = 0;
        for (int l = 1, sw = width, sh = height; l < Levels(width, height); l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            var src = chain.Slice(at, sw * sh * channels);
            var dst = chain.Slice(at + src.Length, dw * dh * channels);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1) * sw, y1 = Math.Min(2 * y + 1, sh - 1) * sw;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < channels; c++)
                    {
                        int top = (src[(y0 + x0) * channels + c] + src[(y0 + x1) * channels + c] + 1) >> 1;
                        int bottom = (src[(y1 + x0) * channels + c] + src[(y1 + x1) * channels + c] + 1) >> 1;
                        dst[(y * dw + x) * channels + c] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            at += src.Length;
            sw = dw;
            sh = dh;
        }
    }
}
