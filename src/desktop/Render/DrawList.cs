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
    PushMatrix, PopMatrix, Translate, Rotate, BeginMeshes, RunMesh, EndMeshes,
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

/// <summary>
/// The Raylib calls of one drawn frame with their arguments, so that a program without the engine can make the same
/// calls (the render benchmark's yardstick). Textures, meshes and fonts are the host's own GPU objects, named by
/// index, so the replay draws with the very same arguments; the world shader comes as its source.
/// </summary>
internal sealed class DrawList
{
    public readonly List<RecordedCall> Calls = new(4096);
    public readonly List<Texture2D> Textures = new();
    public readonly List<Mesh> Meshes = new();
    public readonly List<Font> Fonts = new();
    public readonly List<string> Texts = new();
    /// <summary>The world shader's source; meshes drawn with <see cref="RecordedCall.B"/> = 1 use it, 0 Raylib's default.</summary>
    public string VertexShader = WorldShader.VertexSource, FragmentShader = WorldShader.FragmentSource;
}

/// <summary>Keeps the calls that go through <see cref="Gfx"/> while it is installed.</summary>
internal sealed class DrawRecorder
{
    readonly Dictionary<uint, int> textureIndex = new();
    readonly Dictionary<uint, int> meshIndex = new();
    readonly Dictionary<uint, int> fontIndex = new();
    DrawList list = new();
    uint worldShader;

    /// <summary>Starts a fresh list; <paramref name="worldShaderId"/> tells the world shader's meshes from plain ones.</summary>
    public void Begin(uint worldShaderId)
    {
        list = new DrawList();
        textureIndex.Clear();
        meshIndex.Clear();
        fontIndex.Clear();
        worldShader = worldShaderId;
    }

    /// <summary>The calls since <see cref="Begin"/>.</summary>
    public DrawList End() => list;

    public void Add(RecordedCall c) => list.Calls.Add(c);

    public int Text(string s)
    {
        list.Texts.Add(s);
        return list.Texts.Count - 1;
    }

    public bool IsWorldShader(Shader s) => s.Id == worldShader && s.Id != 0;

    public int Texture(Texture2D t) => Index(textureIndex, list.Textures, t.Id, t);

    public int Mesh(Mesh m) => Index(meshIndex, list.Meshes, m.VaoId, m);

    public int Font(Font f) => Index(fontIndex, list.Fonts, f.Texture.Id, f);

    static int Index<T>(Dictionary<uint, int> index, List<T> items, uint id, T item)
    {
        if (index.TryGetValue(id, out int i)) return i;
        items.Add(item);
        return index[id] = items.Count - 1;
    }
}
