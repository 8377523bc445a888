/*
 * Plays a recorded DrawList back through Raylib, Rlgl and MeshRun. The constructor builds the
 * world shader from the first list's sources, Use swaps in the list to play, and Draw walks its
 * calls in order, reading the general-purpose fields of a RecordedCall according to its Op. Until
 * Use has been called there is nothing to play and Draw does nothing. Construction, Draw and
 * Dispose need the window's GL context to be open.
 */
using System.Numerics;
using System.Text;
using Brixel.Desktop;
using Raylib_cs;

namespace Brixel.Benchmarks;

/// <summary>
/// The bare Raylib program the host's drawing is measured against: no engine, no scene, no layout. It makes a recorded
/// draw list's Raylib calls with the recorded arguments, in order, once per frame. The textures, meshes and font are
/// the host's own GPU objects (the very arguments the host passed); the material and the world shader are its own.
/// </summary>
public sealed unsafe class RawReplay : IDisposable
{
    readonly Shader world;
    readonly Shader plain;
    /// <summary>
    /// Not readonly, because Draw sets its shader again for every Mesh call.
    /// </summary>
    Material material;

    // The list being replayed.
    RecordedCall[] calls = [];
    /// <summary>
    /// The calls refer to these four tables by index, so they must come from the same list as the
    /// calls; Use replaces them all together.
    /// </summary>
    Texture2D[] tex = [];
    Mesh[] mesh = [];
    Font[] font = [];
    byte[][] text = [];

    internal RawReplay(DrawList first)
    {
        // Later lists given to Use do not rebuild this shader. Their uniform locations are passed
        // to it unchanged, so they must come from a shader with the same sources.
        world = Raylib.LoadShaderFromMemory(first.VertexShader, first.FragmentShader);
        material = Raylib.LoadMaterialDefault();
        // Keeps the default shader at hand before Draw puts the world shader in the material.
        plain = material.Shader;
    }

    /// <summary>Makes <paramref name="list"/> the one replayed, its texts encoded once.</summary>
    internal void Use(DrawList list)
    {
        // Copies, so recording into the same list again cannot alter what is being replayed; an
        // array also lets Draw take its elements by reference.
        calls = list.Calls.ToArray();
        tex = list.Textures.ToArray();
        mesh = list.Meshes.ToArray();
        font = list.Fonts.ToArray();
        // Raylib reads a C string, hence the closing zero: "A" becomes the bytes 65, 0. Encoding
        // here keeps that work and its allocation out of the timed Draw.
        text = list.Texts.Select(t => Encoding.UTF8.GetBytes(t + "\0")).ToArray();
    }

    /// <summary>
    /// Unpacks a camera stored in a matrix's cells: the first row holds the position and, in M14,
    /// the field of view, the next two the target and the up vector, and M41 the projection as a
    /// number. It is no transform and must not be multiplied as one.
    /// </summary>
    static Camera3D Camera(in Matrix4x4 m) => new()
    {
        Position = new Vector3(m.M11, m.M12, m.M13),
        FovY = m.M14,
        Target = new Vector3(m.M21, m.M22, m.M23),
        Up = new Vector3(m.M31, m.M32, m.M33),
        Projection = (CameraProjection)(int)m.M41,
    };

    static Rectangle Rect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    static Vector2 XY(Vector4 v) => new(v.X, v.Y);
    static Vector3 XYZ(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>One frame's calls (between the caller's BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        var albedo = (int)MaterialMapIndex.Albedo;
        for (int i = 0; i < calls.Length; i++)
        {
            // By reference, since a call carries a matrix and several vectors that would otherwise
            // be copied on each pass.
            ref readonly var c = ref calls[i];
            // The order of the list matters: matrices, blending, scissor and depth settings stay
            // in force for the calls that follow. An Op without a case is passed over.
            switch (c.Op)
            {
                case DrawOp.Clear: Raylib.ClearBackground(c.C); break;
                case DrawOp.GradientV: Raylib.DrawRectangleGradientV((int)c.P.X, (int)c.P.Y, (int)c.P.Z, (int)c.P.W, c.C, c.D); break;
                case DrawOp.ClipPlanes: Rlgl.SetClipPlanes(c.P.X, c.P.Y); break;
                case DrawOp.Begin3D: Raylib.BeginMode3D(Camera(c.M)); break;
                case DrawOp.End3D: Raylib.EndMode3D(); break;
                case DrawOp.Uniform:
                    // B holds the uniform's type and A its location. The value sits in the leading
                    // components of P, and a type not named here is sent as a Vec4.
                    switch ((ShaderUniformDataType)c.B)
                    {
                        case ShaderUniformDataType.Float: Raylib.SetShaderValue(world, c.A, c.P.X, ShaderUniformDataType.Float); break;
                        case ShaderUniformDataType.Vec2: Raylib.SetShaderValue(world, c.A, XY(c.P), ShaderUniformDataType.Vec2); break;
                        case ShaderUniformDataType.Vec3: Raylib.SetShaderValue(world, c.A, XYZ(c.P), ShaderUniformDataType.Vec3); break;
                        default: Raylib.SetShaderValue(world, c.A, c.P, ShaderUniformDataType.Vec4); break;
                    }
                    break;
                case DrawOp.Mesh:
                    material.Shader = c.B == 1 ? world : plain;
                    // The texture's index travels as a float in P.X, as A already holds the mesh;
                    // the cast restores it, and floats are exact for whole numbers up to
                    // 16,777,216. Shader, texture and colour are all set anew, so nothing is left
                    // over from the previous mesh.
                    material.Maps[albedo].Texture = tex[(int)c.P.X];
                    material.Maps[albedo].Color = c.C;
                    Raylib.DrawMesh(mesh[c.A], material, c.M);
                    break;
                case DrawOp.BeginMeshes: MeshRun.Begin(c.B == 1 ? world : plain); break;
                case DrawOp.RunMesh: MeshRun.Draw(mesh[c.A], tex[(int)c.P.X], c.C, c.M); break;
                case DrawOp.EndMeshes: MeshRun.End(); break;
                // Rlgl gathers vertices and draws them later, while the depth and culling switches
                // below act on the GL at once. Flushing at the recorded place draws the waiting
                // vertices under the state they were recorded with.
                case DrawOp.FlushBatch: Rlgl.DrawRenderBatchActive(); break;
                case DrawOp.DepthMask: if (c.A == 1) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); break;
                case DrawOp.BackfaceCulling: if (c.A == 1) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); break;
                // A negative index stands for no texture and passes id 0; looking it up in tex
                // would throw.
                case DrawOp.SetTexture: Rlgl.SetTexture(c.A < 0 ? 0 : tex[c.A].Id); break;
                case DrawOp.BeginPrimitive: Rlgl.Begin((DrawMode)c.A); break;
                case DrawOp.EndPrimitive: Rlgl.End(); break;
                case DrawOp.Color4: Rlgl.Color4ub(c.C.R, c.C.G, c.C.B, c.C.A); break;
                case DrawOp.TexCoord: Rlgl.TexCoord2f(c.P.X, c.P.Y); break;
                case DrawOp.Vertex: Rlgl.Vertex3f(c.P.X, c.P.Y, c.P.Z); break;
                case DrawOp.BlendMode: Raylib.BeginBlendMode((BlendMode)c.A); break;
                case DrawOp.EndBlendMode: Raylib.EndBlendMode(); break;
                case DrawOp.Billboard: Raylib.DrawBillboard(Camera(c.M), tex[c.A], XYZ(c.P), c.P.W, c.C); break;
                // P is the source rectangle, Q the destination, and R holds the origin in X and Y
                // and the rotation in Z.
                case DrawOp.TexturePro: Raylib.DrawTexturePro(tex[c.A], Rect(c.P), Rect(c.Q), XY(c.R), c.R.Z, c.C); break;
                case DrawOp.Rect: Raylib.DrawRectangleRec(Rect(c.P), c.C); break;
                case DrawOp.RectRounded: Raylib.DrawRectangleRounded(Rect(c.P), c.Q.X, c.A, c.C); break;
                // Q.X is the roundness, A the number of segments and Q.Y the line's thickness.
                case DrawOp.RectRoundedLines: Raylib.DrawRectangleRoundedLinesEx(Rect(c.P), c.Q.X, c.A, c.Q.Y, c.C); break;
                case DrawOp.RectPro: Raylib.DrawRectanglePro(Rect(c.P), XY(c.Q), c.Q.Z, c.C); break;
                case DrawOp.CircleSector: Raylib.DrawCircleSector(XY(c.P), c.P.Z, c.Q.X, c.Q.Y, c.A, c.C); break;
                case DrawOp.Circle: Raylib.DrawCircleV(XY(c.P), c.P.Z, c.C); break;
                // P holds the centre, then the inner and outer radius; Q holds the start and end
                // angles.
                case DrawOp.Ring: Raylib.DrawRing(XY(c.P), c.P.Z, c.P.W, c.Q.X, c.Q.Y, c.A, c.C); break;
                case DrawOp.Line: Raylib.DrawLineEx(XY(c.P), new Vector2(c.P.Z, c.P.W), c.Q.X, c.C); break;
                // P packs two corners and Q the third: P = (0, 0, 5, 9) gives (0, 0) and (5, 9).
                // Raylib culls triangles wound the wrong way, so the corners keep their order.
                case DrawOp.Triangle: Raylib.DrawTriangle(XY(c.P), new Vector2(c.P.Z, c.P.W), XY(c.Q), c.C); break;
                case DrawOp.Poly: Raylib.DrawPoly(XY(c.P), c.A, c.P.Z, c.P.W, c.C); break;
                case DrawOp.Text:
                    // Pinned only for the call, so the collector cannot move the bytes while
                    // Raylib reads them. P.Z is the font size and P.W the spacing.
                    fixed (byte* s = text[c.B]) Raylib.DrawTextEx(font[c.A], (sbyte*)s, XY(c.P), c.P.Z, c.P.W, c.C);
                    break;
                case DrawOp.Scissor: Raylib.BeginScissorMode((int)c.P.X, (int)c.P.Y, (int)c.P.Z, (int)c.P.W); break;
                case DrawOp.EndScissor: Raylib.EndScissorMode(); break;
                case DrawOp.PushMatrix: Rlgl.PushMatrix(); break;
                case DrawOp.PopMatrix: Rlgl.PopMatrix(); break;
                case DrawOp.Translate: Rlgl.Translatef(c.P.X, c.P.Y, c.P.Z); break;
                case DrawOp.Rotate: Rlgl.Rotatef(c.P.X, c.P.Y, c.P.Z, c.P.W); break;
            }
        }
    }

    public void Dispose()
    {
        // Only the shader is unloaded; the textures, meshes and fonts were borrowed from the host,
        // which still draws with them.
        if (world.Id != 0) Raylib.UnloadShader(world);
    }
}
