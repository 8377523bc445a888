using Raylib_cs;

namespace Brixel.Desktop;

/// <summary>
/// Writes the frame drawn so far as a PNG, reading the screen a band of rows at a time into one kept buffer and
/// streaming the rows out. The window library's own screenshot holds the screen twice (read, then flipped) and its
/// PNG whole in memory, and the driver resolves the multisampled screen into a full-size copy for the read; a band
/// costs a few hundred kilobytes instead. The pixels are the same: RGBA with alpha set opaque, top row first.
/// </summary>
internal static unsafe class ScreenCapture
{
    const int BandRows = 16;
    const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    static byte[]? band;
    static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> readPixels;

    /// <summary>Writes the screen to <paramref name="path"/>; false (and nothing left behind) when it cannot.</summary>
    public static bool Write(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var read = ReadPixels();
        if (read == null)
        {
            // No way to the GL function the window library uses: its own screenshot instead.
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            return ok;
        }
        var scale = Raylib.GetWindowScaleDPI();
        int width = (int)(Raylib.GetScreenWidth() * scale.X), height = (int)(Raylib.GetScreenHeight() * scale.Y);
        if (width <= 0 || height <= 0) return false;
        int stride = width * 4;
        if (band is null || band.Length < stride * BandRows) band = new byte[stride * BandRows];
        try
        {
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            using (var png = new PngRowWriter(file, width, height))
            {
                // GL counts rows from the bottom: read the bands from the top down and hand their rows out upside down.
                for (int top = 0; top < height; top += BandRows)
                {
                    int rows = Math.Min(BandRows, height - top);
                    fixed (byte* p = band) read(0, height - top - rows, width, rows, GlRgba, GlUnsignedByte, p);
                    for (int r = rows - 1; r >= 0; r--)
                    {
                        var row = band.AsSpan(r * stride, stride);
                        for (int i = 3; i < stride; i += 4) row[i] = 255;
                        png.WriteRow(row);
                    }
                }
                png.Finish();
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels()
    {
        if (readPixels == null) readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlCalls.Function("glad_glReadPixels");
        return readPixels;
    }
}
