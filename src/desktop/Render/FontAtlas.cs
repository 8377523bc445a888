using Brixel.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Brixel.Desktop;

/// <summary>
/// The UI font's glyphs rendered into an atlas image, in main memory only: the slow part of loading a TrueType
/// font, and free of the window, so it runs on a worker while the window opens. <see cref="Upload"/> then makes the
/// font on the window's thread. The first usable face wins: the chosen file, the usual bold sans faces, any bold sans.
/// </summary>
internal sealed unsafe class FontAtlas
{
    // As the window library's own loader lays out TrueType glyphs.
    const int Padding = 4;

    GlyphInfo* glyphs;
    Rectangle* recs;
    Image atlas;
    readonly int count;

    public string Path { get; }

    FontAtlas(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        Path = path;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
        this.count = count;
    }

    /// <summary>The first font that loads (null for none: the built-in font is used).</summary>
    public static FontAtlas? Render(ILog log, string? chosenFont, IEnumerable<string> candidates, Func<string?> anyBoldSans, int size, int[] codepoints)
    {
        var tried = new List<string>();
        if (chosenFont is not null) tried.Add(chosenFont);
        foreach (var c in candidates) if (File.Exists(c)) tried.Add(c);
        if (anyBoldSans() is { } any) tried.Add(any);
        foreach (var path in tried.Distinct())
        {
            // Checked first and loaded from the checked bytes: a damaged file never reaches the native parser.
            byte[]? bytes = FontFile.Check(path, out string problem);
            if (bytes is null)
            {
                log.Warn($"font '{path}' not used: {problem}");
                continue;
            }
            GlyphInfo* g;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                g = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
            if (g is null)
            {
                log.Warn($"font '{path}' could not be loaded");
                continue;
            }
            Rectangle* r = null;
            var image = Raylib.GenImageFontAtlas(g, &r, codepoints.Length, size, Padding, 0);
            // Text is drawn from the atlas alone: the glyphs' own bitmaps would only sit in memory for the session.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(g[i].Image);
                g[i].Image = default;
            }
            return new FontAtlas(path, g, r, WithMipmaps(image), codepoints.Length);
        }
        log.Info("font: Raylib's built-in font (no usable TrueType font found)");
        return null;
    }

    /// <summary>
    /// The atlas with its whole chain of smaller copies (<see cref="MipChain"/>), made here rather than by the GPU
    /// driver, whose first mipmap pass costs a good part of the start-up. The window library's atlas is white with
    /// the glyphs' coverage as alpha; only the alpha is kept (one byte a texel instead of two, in main memory and in
    /// the driver's copy), and <see cref="Upload"/> has the GPU read it back as white with that alpha. Anything else
    /// is left as it is, for the driver.
    /// </summary>
    static Image WithMipmaps(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1 || image.Width <= 0 || image.Height <= 0) return image;
        int texels = image.Width * image.Height;
        var grayAlpha = new ReadOnlySpan<byte>(image.Data, texels * 2);
        int channels = AllWhite(grayAlpha) && GlCalls.CanSwizzle ? 1 : 2;
        long bytes = MipChain.Bytes(image.Width, image.Height, channels);
        var data = (byte*)Raylib.MemAlloc((uint)bytes);
        var chain = new Span<byte>(data, (int)bytes);
        if (channels == 1)
            for (int i = 0; i < texels; i++) chain[i] = grayAlpha[2 * i + 1];
        else grayAlpha.CopyTo(chain);
        MipChain.Fill(chain, image.Width, image.Height, channels);
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = MipChain.Levels(image.Width, image.Height);
        if (channels == 1) image.Format = PixelFormat.UncompressedGrayscale;
        return image;
    }

    static bool AllWhite(ReadOnlySpan<byte> grayAlpha)
    {
        for (int i = 0; i < grayAlpha.Length; i += 2)
            if (grayAlpha[i] != 255) return false;
        return true;
    }

    /// <summary>The font on the GPU (window thread only); it owns the glyphs from then on. Null when the upload fails.</summary>
    public Font? Upload(int size)
    {
        bool alphaOnly = atlas.Format == PixelFormat.UncompressedGrayscale;
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        if (texture.Id != 0 && alphaOnly && !GlCalls.ReadAsWhiteWithAlpha(texture.Id))
        {
            // Without the swizzle the glyphs would draw as opaque squares: none of this font, then.
            Raylib.UnloadTexture(texture);
            texture = default;
        }
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            glyphs = null;
            recs = null;
            return null;
        }
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        glyphs = null;
        recs = null;
        return font;
    }
}
