using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>Every kind of Raylib call the renderers draw with (see <see cref="Gfx"/>).</summary>
internal enum DrawOp : byte
{
    Clear, GradientV, ClipPlanes, Begin3D, End3D, Uniform, Mesh, FlushBatch, DepthMask, BackfaceCulling, SetTexture,
    BeginPrimitive, EndPrimitive, Color4, TexCoord, Vertex, BlendMode, EndBlendMode, Billboard, TexturePro, Rect,
    RectRounded, RectRoundedLines, RectPro, CircleSector, Circle, Ring, Line, Triangle, Poly, Text, Scissor, EndScissor,
    PushMatrix, PopMatrix, Translate, Rotate,
}

/// <summary>
/// One recorded call with its arguments. Numbers go in <see cref="P"/>..<see cref="R"/> in the order of the call's
/// parameters; <see cref="A"/> and <see cref="B"/> hold whole numbers and resource indices (-1 for none).
/// </summary>
internal struct RecordedCall
{
    public DrawOp Op;
    public int A, B;
    public Vector4 P, Q, R;
    public RlColor C, D;
    public Matrix4x4 M;
}

/// <summary>A texture the draw list uses: its pixels as read back at recording time and whether it was mipmapped.</summary>
internal sealed class DrawTexture
{
    public uint HostId;
    public int Width, Height, Mipmaps;
    public PixelFormat Format;
    public byte[] Pixels = [];
}

/// <summary>A mesh the draw list uses: its vertex data (positions, normals, texture coordinates).</summary>
internal sealed class DrawMesh
{
    public uint HostVao;
    public float[] Vertices = [], Normals = [], TexCoords = [];
}

/// <summary>A font the draw list uses: its atlas and its glyph table, enough for Raylib to draw text with it.</summary>
internal sealed class DrawFont
{
    public int Texture;
    public int BaseSize, GlyphPadding;
    public Rectangle[] Recs = [];
    public (int Value, int OffsetX, int OffsetY, int AdvanceX)[] Glyphs = [];
}

/// <summary>
/// The Raylib calls of one drawn frame with their arguments, and the textures, meshes, fonts and shader they use as
/// plain data, so that a program without the engine can make the same calls (the render benchmark's yardstick).
/// </summary>
internal sealed class DrawList
{
    public readonly List<RecordedCall> Calls = new(4096);
    public readonly List<DrawTexture> Textures = new();
    public readonly List<DrawMesh> Meshes = new();
    public readonly List<DrawFont> Fonts = new();
    public readonly List<string> Texts = new();
    /// <summary>The world shader's source; meshes drawn with <see cref="RecordedCall.B"/> = 1 use it, 0 Raylib's default.</summary>
    public string VertexShader = WorldShader.VertexSource, FragmentShader = WorldShader.FragmentSource;
}

/// <summary>
/// Keeps the calls that go through <see cref="Gfx"/> while it is installed. Resources are read back once per GPU
/// object and shared by every list this recorder makes.
/// </summary>
internal sealed unsafe class DrawRecorder
{
    readonly Dictionary<uint, int> textureIndex = new();
    readonly Dictionary<uint, int> meshIndex = new();
    readonly Dictionary<uint, int> fontIndex = new();
    readonly List<DrawTexture> textures = new();
    readonly List<DrawMesh> meshes = new();
    readonly List<DrawFont> fonts = new();
    DrawList list = new();
    uint worldShader;

    /// <summary>Starts a fresh list; <paramref name="worldShaderId"/> tells the world shader's meshes from plain ones.</summary>
    public void Begin(uint worldShaderId)
    {
        list = new DrawList();
        worldShader = worldShaderId;
    }

    /// <summary>The calls since <see cref="Begin"/>, with every resource known so far.</summary>
    public DrawList End()
    {
        list.Textures.AddRange(textures);
        list.Meshes.AddRange(meshes);
        list.Fonts.AddRange(fonts);
        return list;
    }

    public void Add(RecordedCall c) => list.Calls.Add(c);

    public int Text(string s)
    {
        list.Texts.Add(s);
        return list.Texts.Count - 1;
    }

    public bool IsWorldShader(Shader s) => s.Id == worldShader && s.Id != 0;

    public int Texture(Texture2D t)
    {
        if (t.Id == 0) return -1;
        if (textureIndex.TryGetValue(t.Id, out int i)) return i;
        var img = Raylib.LoadImageFromTexture(t);
        int bytes = img.Data == null ? 0 : Raylib.GetPixelDataSize(img.Width, img.Height, img.Format);
        var copy = new byte[bytes];
        if (bytes > 0) new ReadOnlySpan<byte>(img.Data, bytes).CopyTo(copy);
        textures.Add(new DrawTexture { HostId = t.Id, Width = img.Width, Height = img.Height, Mipmaps = t.Mipmaps, Format = img.Format, Pixels = copy });
        Raylib.UnloadImage(img);
        textureIndex[t.Id] = textures.Count - 1;
        return textures.Count - 1;
    }

    public int Mesh(Mesh m)
    {
        if (meshIndex.TryGetValue(m.VaoId, out int i)) return i;
        var d = new DrawMesh
        {
            HostVao = m.VaoId,
            Vertices = Copy(m.Vertices, m.VertexCount * 3),
            Normals = Copy(m.Normals, m.VertexCount * 3),
            TexCoords = Copy(m.TexCoords, m.VertexCount * 2),
        };
        meshes.Add(d);
        meshIndex[m.VaoId] = meshes.Count - 1;
        return meshes.Count - 1;
    }

    static float[] Copy(float* p, int n) => p == null || n <= 0 ? [] : new ReadOnlySpan<float>(p, n).ToArray();

    public int Font(Font f)
    {
        if (fontIndex.TryGetValue(f.Texture.Id, out int i)) return i;
        var d = new DrawFont
        {
            Texture = Texture(f.Texture),
            BaseSize = f.BaseSize,
            GlyphPadding = f.GlyphPadding,
            Recs = new Rectangle[f.GlyphCount],
            Glyphs = new (int, int, int, int)[f.GlyphCount],
        };
        for (int g = 0; g < f.GlyphCount; g++)
        {
            d.Recs[g] = f.Recs[g];
            var gi = f.Glyphs[g];
            d.Glyphs[g] = (gi.Value, gi.OffsetX, gi.OffsetY, gi.AdvanceX);
        }
        fonts.Add(d);
        fontIndex[f.Texture.Id] = fonts.Count - 1;
        return fonts.Count - 1;
    }
}
