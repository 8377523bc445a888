/*
 * Forwards drawing calls to Raylib, its lower-level Rlgl layer or MeshRun, and can log them as
 * they go. A method makes the real call first and then, while Recorder is set, adds one
 * RecordedCall: an op code plus the arguments packed into general slots (A and B for integers, P,
 * Q and R for vectors, C and D for colours, M for a matrix). Meshes, textures, fonts and strings
 * are handed to the recorder, which returns a number to store in their place. Begin and End calls
 * are logged as separate entries, so the list only makes sense read in order. What a slot means
 * depends on the op, so a changed layout here must be matched wherever that op is read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>
/// The Raylib calls the world and UI renderers draw with, under Raylib's own names. Each passes straight on; while a
/// <see cref="DrawRecorder"/> is installed it is also kept with its arguments, which is how the render benchmark
/// gets a frame's draw list to replay without the engine. Not installed, a call costs one null check more.
/// </summary>
internal static unsafe class Gfx
{
    /// <summary>
    /// Null means nothing is recorded. It is tested on each call, so setting it between a Begin and
    /// its End gives a list that holds the End alone.
    /// </summary>
    public static DrawRecorder? Recorder;

    /// <summary>
    /// Callers test Recorder before calling, so the vectors are not even built when nothing
    /// records, and the null-forgiving access here relies on that test. Slots that are not named
    /// stay zero.
    /// </summary>
    static void Keep(DrawOp op, int a = 0, int b = 0, Vector4 p = default, Vector4 q = default, Vector4 r = default,
        RlColor c = default, RlColor d = default) =>
        Recorder!.Add(new RecordedCall { Op = op, A = a, B = b, P = p, Q = q, R = r, C = c, D = d });

    /// <summary>
    /// Lane order is x, y, width, height; the entries for rectangles rely on it.
    /// </summary>
    static Vector4 V(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);
    /// <summary>
    /// The two spare lanes carry scalars that belong with the point, such as a radius or a
    /// rotation, which saves a further slot.
    /// </summary>
    static Vector4 V(Vector2 v, float z = 0f, float w = 0f) => new(v.X, v.Y, z, w);
    static Vector4 V(Vector3 v, float w = 0f) => new(v.X, v.Y, v.Z, w);

    public static void ClearBackground(RlColor c)
    {
        Raylib.ClearBackground(c);
        if (Recorder is not null) Keep(DrawOp.Clear, c: c);
    }

    public static void DrawRectangleGradientV(int x, int y, int w, int h, RlColor top, RlColor bottom)
    {
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
        if (Recorder is not null) Keep(DrawOp.GradientV, p: new(x, y, w, h), c: top, d: bottom);
    }

    public static void SetClipPlanes(double near, double far)
    {
        Rlgl.SetClipPlanes(near, far);
        // The engine gets the full doubles, while the entry narrows them to fit a float vector:
        // 0.01 is kept as about 0.0099999998.
        if (Recorder is not null) Keep(DrawOp.ClipPlanes, p: new((float)near, (float)far, 0f, 0f));
    }

    public static void BeginMode3D(Camera3D cam)
    {
        Raylib.BeginMode3D(cam);
        // Built directly because Keep has no matrix parameter, and the camera travels in M.
        if (Recorder is { } rec) rec.Add(new RecordedCall { Op = DrawOp.Begin3D, M = Camera(cam) });
    }

    public static void EndMode3D()
    {
        Raylib.EndMode3D();
        if (Recorder is not null) Keep(DrawOp.End3D);
    }

    /// <summary>
    /// The unmanaged constraint is what allows the address of value to be taken and its raw bytes
    /// to be read below.
    /// </summary>
    public static void SetShaderValue<T>(Shader shader, int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        Raylib.SetShaderValue(shader, location, value, type);
        if (Recorder is not null)
        {
            // Starts zeroed so that a value shorter than 16 bytes leaves the remaining lanes at
            // zero.
            Vector4 v = default;
            var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(&value, 1));
            // Copies bits and converts nothing, so a reader must go by the type kept in B: an int
            // 1 lands in X as the bit pattern of 1, not as 1.0f. A Vector2 fills 8 of the 16
            // bytes; of a 64-byte matrix only the first 16 are kept. Without the Min, slicing the
            // shorter value would throw.
            bytes[..Math.Min(bytes.Length, 16)].CopyTo(MemoryMarshal.AsBytes(new Span<Vector4>(ref v)));
            Keep(DrawOp.Uniform, a: location, b: (int)type, p: v);
        }
    }

    public static void DrawMesh(Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform)
    {
        Raylib.DrawMesh(mesh, material, transform);
        if (Recorder is { } rec)
        {
            // Of the material, only the albedo texture, its colour and whether the shader is the
            // world shader reach the entry. A and B are taken by the mesh and that flag, so the
            // texture number rides in P.X as a float, which is exact up to 16,777,216.
            var albedo = material.Maps[(int)MaterialMapIndex.Albedo];
            rec.Add(new RecordedCall
            {
                Op = DrawOp.Mesh,
                A = rec.Mesh(mesh),
                B = rec.IsWorldShader(material.Shader) ? 1 : 0,
                P = new Vector4(rec.Texture(albedo.Texture), 0f, 0f, 0f),
                C = albedo.Color,
                M = transform,
            });
        }
    }

    /// <summary>Starts a run of meshes drawn with <paramref name="shader"/> (see <see cref="MeshRun"/>).</summary>
    public static void BeginMeshes(Shader shader)
    {
        MeshRun.Begin(shader);
        // The shader flag is logged once here, in B as for DrawMesh, and the RunMesh entries that
        // follow leave it out.
        if (Recorder is { } rec) Keep(DrawOp.BeginMeshes, b: rec.IsWorldShader(shader) ? 1 : 0);
    }

    /// <summary>One mesh of the run: what <see cref="DrawMesh"/> draws with a material of this albedo map.</summary>
    public static void DrawMeshInRun(Mesh mesh, Texture2D tex, RlColor color, Matrix4x4 transform)
    {
        // Needs BeginMeshes first: outside a run MeshRun.Draw returns without drawing.
        MeshRun.Draw(mesh, tex, color, transform);
        if (Recorder is { } rec)
            rec.Add(new RecordedCall { Op = DrawOp.RunMesh, A = rec.Mesh(mesh), P = new Vector4(rec.Texture(tex), 0f, 0f, 0f), C = color, M = transform });
    }

    public static void EndMeshes()
    {
        // Unbinds what the run left bound. MeshRun ignores the call when no run is open.
        MeshRun.End();
        if (Recorder is not null) Keep(DrawOp.EndMeshes);
    }

    /// <summary>
    /// Rlgl gathers immediate-mode shapes and draws them later, under the GL state in force at that
    /// moment. A caller that changes the depth mask or culling between shapes needs this call
    /// first, or the shapes already queued take the new state.
    /// </summary>
    public static void DrawRenderBatchActive()
    {
        Rlgl.DrawRenderBatchActive();
        if (Recorder is not null) Keep(DrawOp.FlushBatch);
    }

    public static void DisableDepthMask()
    {
        Rlgl.DisableDepthMask();
        // Off and on share one op, told apart by A: 0 is off, 1 is on. Backface culling below
        // works the same way.
        if (Recorder is not null) Keep(DrawOp.DepthMask, a: 0);
    }

    public static void EnableDepthMask()
    {
        Rlgl.EnableDepthMask();
        if (Recorder is not null) Keep(DrawOp.DepthMask, a: 1);
    }

    public static void DisableBackfaceCulling()
    {
        Rlgl.DisableBackfaceCulling();
        if (Recorder is not null) Keep(DrawOp.BackfaceCulling, a: 0);
    }

    public static void EnableBackfaceCulling()
    {
        Rlgl.EnableBackfaceCulling();
        if (Recorder is not null) Keep(DrawOp.BackfaceCulling, a: 1);
    }

    /// <summary>Binds a texture for the immediate-mode calls that follow; <c>default</c> unbinds.</summary>
    public static void SetTexture(Texture2D t)
    {
        Rlgl.SetTexture(t.Id);
        if (Recorder is { } rec) Keep(DrawOp.SetTexture, a: rec.Texture(t));
    }

    /// <summary>
    /// Vertices belong between this and End, in the grouping the mode asks for: three to a
    /// triangle, four to a quad.
    /// </summary>
    public static void Begin(DrawMode mode)
    {
        Rlgl.Begin(mode);
        if (Recorder is not null) Keep(DrawOp.BeginPrimitive, a: (int)mode);
    }

    public static void End()
    {
        Rlgl.End();
        if (Recorder is not null) Keep(DrawOp.EndPrimitive);
    }

    /// <summary>
    /// Sets the colour for the vertices that follow, so it has to come before Vertex3f. Calls like
    /// this run per vertex, where inlining leaves little more than the null test on top of the
    /// engine's own cost.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        if (Recorder is not null) Keep(DrawOp.Color4, c: new RlColor(r, g, b, a));
    }

    /// <summary>
    /// Like the colour, this holds for later vertices until it is set again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void TexCoord2f(float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        if (Recorder is not null) Keep(DrawOp.TexCoord, p: new(u, v, 0f, 0f));
    }

    /// <summary>
    /// Emits a vertex with the colour and texture coordinate set last.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Vertex3f(float x, float y, float z)
    {
        Rlgl.Vertex3f(x, y, z);
        if (Recorder is not null) Keep(DrawOp.Vertex, p: new(x, y, z, 0f));
    }

    public static void BeginBlendMode(BlendMode mode)
    {
        Raylib.BeginBlendMode(mode);
        if (Recorder is not null) Keep(DrawOp.BlendMode, a: (int)mode);
    }

    public static void EndBlendMode()
    {
        Raylib.EndBlendMode();
        if (Recorder is not null) Keep(DrawOp.EndBlendMode);
    }

    /// <summary>
    /// Takes its own camera, so the entry stores one in M instead of leaning on the last Begin3D.
    /// The size sits in P.W beside the position.
    /// </summary>
    public static void DrawBillboard(Camera3D cam, Texture2D tex, Vector3 position, float size, RlColor c)
    {
        Raylib.DrawBillboard(cam, tex, position, size, c);
        if (Recorder is { } rec)
            rec.Add(new RecordedCall { Op = DrawOp.Billboard, A = rec.Texture(tex), P = V(position, size), C = c, M = Camera(cam) });
    }

    /// <summary>A camera in a matrix's rows: position and field of view, target, up, projection.</summary>
    static Matrix4x4 Camera(Camera3D cam) => new(
        cam.Position.X, cam.Position.Y, cam.Position.Z, cam.FovY,
        cam.Target.X, cam.Target.Y, cam.Target.Z, 0f,
        cam.Up.X, cam.Up.Y, cam.Up.Z, 0f,
        (int)cam.Projection, 0f, 0f, 0f);

    public static void DrawTexturePro(Texture2D tex, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RlColor c)
    {
        Raylib.DrawTexturePro(tex, source, dest, origin, rotation, c);
        // The one call here that fills all three vectors; the rotation goes in R.Z after the
        // origin.
        if (Recorder is { } rec) Keep(DrawOp.TexturePro, a: rec.Texture(tex), p: V(source), q: V(dest), r: V(origin, rotation), c: c);
    }

    public static void DrawRectangleRec(Rectangle r, RlColor c)
    {
        Raylib.DrawRectangleRec(r, c);
        if (Recorder is not null) Keep(DrawOp.Rect, p: V(r), c: c);
    }

    public static void DrawRectangleRounded(Rectangle r, float roundness, int segments, RlColor c)
    {
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
        if (Recorder is not null) Keep(DrawOp.RectRounded, a: segments, p: V(r), q: new(roundness, 0f, 0f, 0f), c: c);
    }

    public static void DrawRectangleRoundedLinesEx(Rectangle r, float roundness, int segments, float thick, RlColor c)
    {
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, c);
        if (Recorder is not null) Keep(DrawOp.RectRoundedLines, a: segments, p: V(r), q: new(roundness, thick, 0f, 0f), c: c);
    }

    public static void DrawRectanglePro(Rectangle r, Vector2 origin, float rotation, RlColor c)
    {
        Raylib.DrawRectanglePro(r, origin, rotation, c);
        if (Recorder is not null) Keep(DrawOp.RectPro, p: V(r), q: V(origin, rotation), c: c);
    }

    /// <summary>
    /// The angles are in degrees, and start and end share Q.
    /// </summary>
    public static void DrawCircleSector(Vector2 centre, float radius, float start, float end, int segments, RlColor c)
    {
        Raylib.DrawCircleSector(centre, radius, start, end, segments, c);
        if (Recorder is not null) Keep(DrawOp.CircleSector, a: segments, p: V(centre, radius), q: new(start, end, 0f, 0f), c: c);
    }

    public static void DrawCircleV(Vector2 centre, float radius, RlColor c)
    {
        Raylib.DrawCircleV(centre, radius, c);
        if (Recorder is not null) Keep(DrawOp.Circle, p: V(centre, radius), c: c);
    }

    public static void DrawRing(Vector2 centre, float inner, float outer, float start, float end, int segments, RlColor c)
    {
        Raylib.DrawRing(centre, inner, outer, start, end, segments, c);
        // Inner and outer radius take the two lanes after the centre, so P reads x, y, inner,
        // outer.
        if (Recorder is not null) Keep(DrawOp.Ring, a: segments, p: V(centre, inner, outer), q: new(start, end, 0f, 0f), c: c);
    }

    public static void DrawLineEx(Vector2 from, Vector2 to, float thick, RlColor c)
    {
        Raylib.DrawLineEx(from, to, thick, c);
        if (Recorder is not null) Keep(DrawOp.Line, p: new(from.X, from.Y, to.X, to.Y), q: new(thick, 0f, 0f, 0f), c: c);
    }

    /// <summary>
    /// Corners are passed on in the order given, and Raylib culls a triangle wound the wrong way. A
    /// caller unsure of its order has to sort it out first, as the Tri helper in Icons does.
    /// </summary>
    public static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        Raylib.DrawTriangle(a, b, c, col);
        if (Recorder is not null) Keep(DrawOp.Triangle, p: new(a.X, a.Y, b.X, b.Y), q: V(c), c: col);
    }

    public static void DrawPoly(Vector2 centre, int sides, float radius, float rotation, RlColor c)
    {
        Raylib.DrawPoly(centre, sides, radius, rotation, c);
        if (Recorder is not null) Keep(DrawOp.Poly, a: sides, p: V(centre, radius, rotation), c: c);
    }

    /// <summary>Text from a zero-terminated UTF-8 buffer.</summary>
    public static void DrawTextEx(Font font, sbyte* text, Vector2 position, float size, float spacing, RlColor c)
    {
        Raylib.DrawTextEx(font, text, position, size, spacing, c);
        // The pointer may be good only for the length of this call, so the text is decoded to a
        // managed string and stored by number. A null pointer decodes to null, which becomes an
        // empty string.
        if (Recorder is { } rec)
            Keep(DrawOp.Text, a: rec.Font(font), b: rec.Text(Marshal.PtrToStringUTF8((nint)text) ?? ""), p: V(position, size, spacing), c: c);
    }

    public static void BeginScissorMode(int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        if (Recorder is not null) Keep(DrawOp.Scissor, p: new(x, y, w, h));
    }

    public static void EndScissorMode()
    {
        Raylib.EndScissorMode();
        if (Recorder is not null) Keep(DrawOp.EndScissor);
    }

    /// <summary>
    /// Saves the current transform. Translatef and Rotatef change it until the matching PopMatrix,
    /// so the two must balance.
    /// </summary>
    public static void PushMatrix()
    {
        Rlgl.PushMatrix();
        if (Recorder is not null) Keep(DrawOp.PushMatrix);
    }

    public static void PopMatrix()
    {
        Rlgl.PopMatrix();
        if (Recorder is not null) Keep(DrawOp.PopMatrix);
    }

    public static void Translatef(float x, float y, float z)
    {
        Rlgl.Translatef(x, y, z);
        if (Recorder is not null) Keep(DrawOp.Translate, p: new(x, y, z, 0f));
    }

    public static void Rotatef(float angle, float x, float y, float z)
    {
        Rlgl.Rotatef(angle, x, y, z);
        // The angle, in degrees, comes first: P is angle, x, y, z, unlike Translate, which starts
        // with x.
        if (Recorder is not null) Keep(DrawOp.Rotate, p: new(angle, x, y, z));
    }
}
