/*
 * Turns strings into textured glyphs in two stages: Prepare renders a font atlas without needing a
 * window, then the constructor uploads it and so needs the graphics context. Draw has Layout
 * record line ranges in the breaks array, measures those lines, shrinks the block if needed and
 * sends them to DrawLine. Measure and DrawLine both pass through Encode, which overwrites one
 * shared byte buffer, so an instance must not be used from two threads at once. The breaks array
 * likewise holds the latest layout alone, and Line must be given the same text that Layout saw.
 */
using System.Numerics;
using System.Text;
using Brixel.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>
/// Text in a clear TrueType face found on the system (a bold sans), loaded large and mipmapped so it stays crisp
/// from small labels to titles; Raylib's built-in font when none is found. Strings are encoded into one reusable
/// buffer, so drawing allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>
    /// Used both to render the atlas and to upload it, so the two stages must agree on it.
    /// </summary>
    public const int BaseSize = 72;

    static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    readonly Font font;
    /// <summary>
    /// True when the font came from our own atlas. It decides the letter spacing and whether
    /// Dispose unloads the font.
    /// </summary>
    readonly bool own;
    /// <summary>
    /// Room for 8191 bytes of UTF-8 and the closing zero that the native calls need.
    /// </summary>
    readonly byte[] buffer = new byte[8192];
    /// <summary>
    /// Two ints a line, so 64 entries cap a text at 32 lines; Layout drops what lies beyond.
    /// </summary>
    readonly int[] breaks = new int[64];

    public string FontName { get; }

    public TextRenderer(ILog log, string? chosenFont = null) : this(log, Prepare(log, chosenFont)) { }

    /// <summary>The slow, window-free part of loading the font (see <see cref="FontAtlas"/>), for a worker.</summary>
    public static FontAtlas? Prepare(ILog log, string? chosenFont) =>
        FontAtlas.Render(log, chosenFont, Candidates, FindAnyBoldSans, BaseSize, Codepoints());

    public TextRenderer(ILog log, FontAtlas? prepared)
    {
        if (prepared?.Upload(BaseSize) is { } loaded)
        {
            font = loaded;
            own = true;
            // Trilinear filtering blends between mip levels, so they must exist before it is set;
            // an atlas that already has several keeps them.
            if (font.Texture.Mipmaps == 1) Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            FontName = System.IO.Path.GetFileName(prepared.Path);
            log.Info($"font '{prepared.Path}'");
            return;
        }
        // A null atlas goes to the built-in font without this warning; it is for an atlas that
        // exists but failed to upload.
        if (prepared is not null) log.Warn($"font '{prepared.Path}' could not be loaded");
        font = Raylib.GetFontDefault();
        FontName = "built-in";
    }

    /// <summary>
    /// Takes the first match in the order the file system lists them. A read error gives up on that
    /// directory and moves on to the next; null means nothing was found.
    /// </summary>
    static string? FindAnyBoldSans()
    {
        foreach (var dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*Sans*Bold*.ttf", SearchOption.AllDirectories))
                    if (!f.Contains("Oblique", StringComparison.OrdinalIgnoreCase) && !f.Contains("Italic", StringComparison.OrdinalIgnoreCase)) return f;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// Both upper bounds are exclusive: 32 to 126 and 160 to 383, which leaves out the control
    /// characters between them.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);   // Latin-1 and Latin Extended-A
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x00D7, 0x221E]);
        return list.ToArray();
    }

    /// <summary>
    /// Extra space between letters, in proportion to the size: at size 20 it is 0.2 for a loaded
    /// font and 2 for the built-in one.
    /// </summary>
    float Spacing(float size) => own ? size * 0.01f : size / 10f;

    /// <summary>
    /// Fills the buffer with zero-terminated UTF-8. The cheap worst-case bound settles short
    /// strings, and the exact count runs for long ones. A string that is too long is cut to 8191 /
    /// 4 = 2047 characters, which at three bytes or fewer per UTF-16 unit always fits.
    /// </summary>
    int Encode(ReadOnlySpan<char> s)
    {
        int max = buffer.Length - 1;
        if (Encoding.UTF8.GetMaxByteCount(s.Length) > max && Encoding.UTF8.GetByteCount(s) > max)
            s = s[..Math.Min(s.Length, max / 4)];
        int n = Encoding.UTF8.GetBytes(s, buffer);
        buffer[n] = 0;
        return n;
    }

    /// <summary>
    /// Uses the same font and spacing as DrawLine, so that wrapping and alignment match what is
    /// drawn.
    /// </summary>
    public float Measure(ReadOnlySpan<char> s, float size)
    {
        if (s.IsEmpty) return 0f;
        Encode(s);
        fixed (byte* p = buffer) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    public void DrawLine(ReadOnlySpan<char> s, Vector2 pos, float size, RlColor color)
    {
        if (s.IsEmpty) return;
        Encode(s);
        fixed (byte* p = buffer) Gfx.DrawTextEx(font, (sbyte*)p, pos, size, Spacing(size), color);
    }

    /// <summary>
    /// Text laid into a rectangle: explicit line breaks kept, long lines wrapped at spaces when the box is tall
    /// enough, then shrunk to fit; centred vertically, aligned horizontally.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, RectF rect, float size, TextAlign align, RlColor color, bool outline, RlColor outlineColor)
    {
        // Written as a negated comparison so that NaN is rejected too, along with sizes below 1.
        if (text.IsEmpty || !(size >= 1f) || !float.IsFinite(size)) return;
        size = MathF.Min(size, 400f);
        float lineH = size * 1.12f;
        // Lines are broken at the full size and not broken again after shrinking.
        int lines = Layout(text, rect.W, size, rect.H);
        // Still too wide or too tall: scale the whole block down (not below a third).
        float widest = 0f;
        for (int i = 0; i < lines; i++) widest = MathF.Max(widest, Measure(Line(text, i), size));
        float k = 1f;
        if (rect.W > 0 && widest > rect.W) k = rect.W / widest;
        // The block may overrun the height by 15% before it shrinks. Three lines at size 20 take
        // 67.2; in a height of 50 the limit is 57.5, so k is about 0.86.
        if (rect.H > 0 && lines * lineH * k > rect.H * 1.15f) k = MathF.Min(k, rect.H * 1.15f / (lines * lineH));
        k = MathF.Max(k, 0.33f);
        size *= k;
        lineH *= k;
        // Centres the block, then adds half of the gap between line height and text size so the
        // glyphs sit mid-line.
        float y = rect.Y + (rect.H - lines * lineH) * 0.5f + (lineH - size) * 0.5f;
        float o = MathF.Max(1f, size * 0.07f);
        for (int i = 0; i < lines; i++)
        {
            var line = Line(text, i);
            float w = Measure(line, size);
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.W - w,
                _ => rect.X + (rect.W - w) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline)
            {
                // Eight offset copies form the outline; the line itself is drawn over them
                // afterwards.
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) DrawLine(line, pos + new Vector2(dx * o, dy * o), size, outlineColor);
            }
            else if (color.A > 0)
            {
                // A soft drop shadow lifts text off busy backgrounds.
                DrawLine(line, pos + new Vector2(0, MathF.Max(1f, size * 0.05f)), size, new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.25f)));
            }
            DrawLine(line, pos, size, color);
            y += lineH;
        }
    }

    // breaks holds pairs (start, end) of each laid-out line.
    ReadOnlySpan<char> Line(ReadOnlySpan<char> text, int i) => text.Slice(breaks[i * 2], breaks[i * 2 + 1] - breaks[i * 2]);

    /// <summary>Where <paramref name="c"/> is next in <paramref name="count"/> characters from <paramref name="start"/>, or -1.</summary>
    static int IndexOf(ReadOnlySpan<char> s, char c, int start, int count)
    {
        int i = s.Slice(start, count).IndexOf(c);
        return i < 0 ? -1 : start + i;
    }

    /// <summary>
    /// Fills breaks and gives the number of lines. The loop admits start == text.Length, so a
    /// trailing newline yields an empty last line: "a\n" gives (0,1) and (2,2).
    /// </summary>
    int Layout(ReadOnlySpan<char> text, float width, float size, float height)
    {
        int lines = 0;
        int maxLines = breaks.Length / 2;
        // Wrapping needs room for about two lines: at size 20, a height of 42 or more.
        bool wrap = width > 0 && height >= size * 2.1f;
        int start = 0;
        while (start <= text.Length && lines < maxLines)
        {
            int nl = IndexOf(text, '\n', start, text.Length - start);
            int end = nl < 0 ? text.Length : nl;
            if (wrap && Measure(text.Slice(start, end - start), size) > width)
            {
                // Greedy word wrap of this paragraph.
                int ls = start;
                while (ls < end && lines < maxLines)
                {
                    int le = ls, lastSpace = -1;
                    while (le < end)
                    {
                        int next = IndexOf(text, ' ', le + 1, end - le - 1);
                        int candidate = next < 0 ? end : next;
                        // The first word of a line is accepted even when too wide, so the loop
                        // always advances; Draw shrinks it later. With "aa bb cc" and room for "aa
                        // bb", the third word breaks here and the line is (0,5).
                        if (Measure(text.Slice(ls, candidate - ls), size) > width && lastSpace >= 0) break;
                        lastSpace = candidate;
                        le = candidate;
                        if (next < 0) break;
                    }
                    if (lastSpace < 0) lastSpace = end;
                    breaks[lines * 2] = ls;
                    breaks[lines * 2 + 1] = lastSpace;
                    lines++;
                    // The spaces at the break are dropped, so the next line starts on a word.
                    ls = lastSpace;
                    while (ls < end && text[ls] == ' ') ls++;
                }
            }
            else
            {
                breaks[lines * 2] = start;
                breaks[lines * 2 + 1] = end;
                lines++;
            }
            if (nl < 0) break;
            start = nl + 1;
        }
        return Math.Max(lines, 1);
    }

    public void Dispose()
    {
        // The built-in font belongs to Raylib and must not be unloaded here.
        if (own) Raylib.UnloadFont(font);
    }
}
