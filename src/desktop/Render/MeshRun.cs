using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>
/// Draws a run of meshes with one shader the way Raylib's <c>DrawMesh</c> does, with the same uniforms computed by the
/// same functions, but binds the shader, the texture and the vertex array only when they change instead of binding and
/// unbinding all three around every mesh. A GL driver stores a fresh copy of the fragment stage's state for a draw
/// whenever anything of it was touched since the last draw; a software one (llvmpipe) keeps a 33 KB copy per draw
/// until the frame is rasterised, so rebinding around each of a few hundred meshes held tens of megabytes.
/// Per-mesh values belong in vertex-stage uniforms (see <see cref="WorldShader"/>): changing those leaves the fragment
/// state as it was.
/// </summary>
internal static unsafe class MeshRun
{
    static Shader shader;
    static bool open;
    static uint texture, vao;

    // A run that keeps the fragment state leaves a software driver nothing that fills its frame store, so it would
    // bin the whole run before its rasteriser threads start on any of it; handing the commands on every hundred draws
    // keeps binning and rasterising side by side (1,000 police cars: about 54 → 37 ms a frame on llvmpipe).
    const int FlushEvery = 100;
    static int drawn;
    static delegate* unmanaged<void> flush;
    static bool flushLookedUp;

    /// <summary>Starts a run: the shader is bound, its diffuse map is slot 0.</summary>
    public static void Begin(Shader s)
    {
        shader = s;
        open = true;
        if (!flushLookedUp)
        {
            flushLookedUp = true;
            flush = (delegate* unmanaged<void>)GlCalls.Function("glad_glFlush");
        }
        texture = 0;
        vao = 0;
        Rlgl.EnableShader(s.Id);
        Rlgl.ActiveTextureSlot(0);
        int slot = 0;
        Rlgl.SetUniform(s.Locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>One mesh, as <c>DrawMesh</c> with a material whose only texture is the albedo map.</summary>
    public static void Draw(Mesh mesh, Texture2D tex, RlColor color, Matrix4x4 transform)
    {
        if (!open) return;
        if (mesh.VaoId == 0)
        {
            // No vertex array to keep bound: Raylib's own call binds the buffers one by one.
            End();
            var m = Raylib.LoadMaterialDefault();
            m.Shader = shader;
            m.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            m.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(mesh, m, transform);
            Raylib.MemFree(m.Maps);
            Begin(shader);
            return;
        }
        int* locs = shader.Locs;
        int diffuse = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse != -1)
        {
            var c = new Vector4(color.R / 255.0f, color.G / 255.0f, color.B / 255.0f, color.A / 255.0f);
            Rlgl.SetUniform(diffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], transform);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        var modelView = Raymath.MatrixMultiply(model, view);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        if (tex.Id != texture)
        {
            texture = tex.Id;
            Rlgl.EnableTexture(tex.Id);
        }
        if (mesh.VaoId != vao)
        {
            vao = mesh.VaoId;
            Rlgl.EnableVertexArray(mesh.VaoId);
        }
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        if (++drawn == FlushEvery)
        {
            drawn = 0;
            if (flush != null) flush();
        }
    }

    /// <summary>Ends the run, leaving the GL state as <c>DrawMesh</c> leaves it.</summary>
    public static void End()
    {
        if (!open) return;
        open = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }
}
