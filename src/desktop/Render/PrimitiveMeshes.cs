/*
 * Builds five basic shapes as triangle lists and uploads them to the GPU for the renderer to fetch
 * by kind. The constructor runs a generator per shape; the generators feed a Builder, whose Tri
 * converts the axes and settles the winding, and Upload copies the result into Raylib's memory.
 * Corners are not shared between triangles, so a facet can have its own normals and no index
 * buffer is needed. Construction and Dispose both need a live GL context, so the window must be
 * open for each.
 */
using System.Numerics;
using Brixel.Platform;
using Raylib_cs;

namespace Brixel.Desktop;

/// <summary>
/// The engine's unit primitives as Raylib meshes, made once: box 1×1×1 centred, cylinder height 1 radius 0.5
/// centred, sphere diameter 1, plane 1×1 in x–z facing up, cone height 1 radius 0.5 centred. Faces are flat-shaded
/// for the low-poly look. Geometry is written in the engine's frame and handed over through <see cref="RaylibSpace"/>.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    /// <summary>
    /// Indexed by the numeric value of PrimitiveMesh, so a new kind needs a larger array as well as
    /// an entry in the constructor.
    /// </summary>
    readonly Mesh[] meshes = new Mesh[5];

    public PrimitiveMeshes()
    {
        meshes[(int)PrimitiveMesh.Box] = Upload(Box());
        meshes[(int)PrimitiveMesh.Cylinder] = Upload(Cylinder(20, cone: false));
        // 16 slices by 10 stacks give 288 triangles: 18 per slice, since the rows at the two poles
        // hold one triangle per slice instead of two.
        meshes[(int)PrimitiveMesh.Sphere] = Upload(Sphere(16, 10));
        meshes[(int)PrimitiveMesh.Plane] = Upload(Plane());
        meshes[(int)PrimitiveMesh.Cone] = Upload(Cylinder(16, cone: true));
    }

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so one comparison rejects both
    /// ends, and anything out of range gets slot 0. The struct returned shares its buffers with the
    /// one kept here, so callers must not unload it.
    /// </summary>
    public Mesh this[PrimitiveMesh m] => (uint)m < (uint)meshes.Length ? meshes[(int)m] : meshes[0];

    /// <summary>Triangles with a normal and texture coordinates per corner, in the engine's frame.</summary>
    sealed class Builder
    {
        /// <summary>
        /// The three lists run in parallel: entry i of each describes the same corner, and three
        /// entries in a row make a triangle.
        /// </summary>
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();

        /// <summary>One triangle facing <paramref name="outward"/>; its winding is fixed after the axis flip.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, Vector3 outward,
            Vector3? na = null, Vector3? nb = null, Vector3? nc = null)
        {
            var ra = RaylibSpace.Point(a); var rb = RaylibSpace.Point(b); var rc = RaylibSpace.Point(c);
            var ro = RaylibSpace.Point(outward);
            // A corner without its own normal takes outward, which gives flat shading. Directions
            // go through the same mapping as positions, which works only while that mapping adds
            // no offset.
            var n0 = RaylibSpace.Point(na ?? outward); var n1 = RaylibSpace.Point(nb ?? outward); var n2 = RaylibSpace.Point(nc ?? outward);
            // A negative dot product means the corners run clockwise seen from outside, and the
            // face would be culled. Texture coordinates and normals swap along with the corners,
            // or they would end up on the wrong ones. Only the sign counts, so outward need not be
            // exact, but it must not be zero.
            if (Vector3.Dot(Vector3.Cross(rb - ra, rc - ra), ro) < 0f)
            {
                (rb, rc) = (rc, rb);
                (tb, tc) = (tc, tb);
                (n1, n2) = (n2, n1);
            }
            P.Add(ra); P.Add(rb); P.Add(rc);
            N.Add(Vector3.Normalize(n0)); N.Add(Vector3.Normalize(n1)); N.Add(Vector3.Normalize(n2));
            T.Add(ta); T.Add(tb); T.Add(tc);
        }

        /// <summary>
        /// Corners must follow the outline, in either direction, because the quad is split along a
        /// to c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Tri(a, b, c, new(0, 0), new(1, 0), new(1, 1), outward);
            Tri(a, c, d, new(0, 0), new(1, 1), new(0, 1), outward);
        }
    }

    static Builder Box()
    {
        var b = new Builder();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Vector3.Zero;
                // For axis 1 and s = 1 the normal is (0, 1, 0), u runs along z, v along x, and the
                // face centre is (0, 0.5, 0).
                n[axis] = s;
                // Two directions across the face.
                var u = Vector3.Zero; u[(axis + 1) % 3] = 1;
                var v = Vector3.Zero; v[(axis + 2) % 3] = 1;
                var c = n * h;
                b.Quad(c - u * h - v * h, c + u * h - v * h, c + u * h + v * h, c - u * h + v * h, n);
            }
        }
        return b;
    }

    static Builder Plane()
    {
        // Texture u runs toward -x and v toward -z, as the plane the game's ground scrolling was written for.
        var b = new Builder();
        Vector3 p00 = new(-0.5f, 0, -0.5f), p10 = new(0.5f, 0, -0.5f), p11 = new(0.5f, 0, 0.5f), p01 = new(-0.5f, 0, 0.5f);
        // The corner at (-0.5, -0.5) gets (1, 1) and the one at (0.5, 0.5) gets (0, 0).
        static Vector2 Uv(Vector3 p) => new(0.5f - p.X, 0.5f - p.Z);
        b.Tri(p00, p10, p11, Uv(p00), Uv(p10), Uv(p11), Vector3.UnitY);
        b.Tri(p00, p11, p01, Uv(p00), Uv(p11), Uv(p01), Vector3.UnitY);
        return b;
    }

    static Builder Cylinder(int slices, bool cone)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        // A zero top radius brings t0 and t1 together at the apex. The second side triangle and
        // the top cap would then have no area, so both are skipped for a cone.
        float topR = cone ? 0f : r;
        for (int i = 0; i < slices; i++)
        {
            float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var b0 = d0 * r - Vector3.UnitY * h; var b1 = d1 * r - Vector3.UnitY * h;
            var t0 = d0 * topR + Vector3.UnitY * h; var t1 = d1 * topR + Vector3.UnitY * h;
            float u0 = i / (float)slices, u1 = (i + 1) / (float)slices;
            // Side: flat facets; a cone's lean its normal up.
            var side = cone ? Vector3.Normalize(mid + Vector3.UnitY * (r / (2 * h))) : mid;
            // The cone's normal rises 0.5 for each 1 outward, at right angles to a side that
            // climbs 1 while moving in 0.5.
            b.Tri(b0, b1, t1, new(u0, 0), new(u1, 0), new(u1, 1), side);
            if (!cone) b.Tri(b0, t1, t0, new(u0, 0), new(u1, 1), new(u0, 1), side);
            // Caps.
            var cb = -Vector3.UnitY * h;
            // The caps are fans around a centre point, one triangle per slice.
            b.Tri(cb, b0, b1, new(0.5f, 0.5f), Cap(d0), Cap(d1), -Vector3.UnitY);
            if (!cone)
            {
                var ct = Vector3.UnitY * h;
                b.Tri(ct, t0, t1, new(0.5f, 0.5f), Cap(d0), Cap(d1), Vector3.UnitY);
            }
        }
        return b;
    }

    /// <summary>
    /// Maps a unit direction to the circle that just fits the texture: (1, 0, 0) gives (1, 0.5).
    /// </summary>
    static Vector2 Cap(Vector3 d) => new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f);

    static Builder Sphere(int slices, int stacks)
    {
        var b = new Builder();
        const float r = 0.5f;
        Vector3 At(int i, int j)
        {
            float theta = MathF.PI * j / stacks;          // from the top
            float phi = MathF.Tau * i / slices;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * r;
        }
        for (int j = 0; j < stacks; j++)
        {
            for (int i = 0; i < slices; i++)
            {
                // The cell's corners in outline order: a and c on the upper ring, d and e below
                // them.
                var a = At(i, j); var c = At(i + 1, j); var d = At(i + 1, j + 1); var e = At(i, j + 1);
                var ta = new Vector2(i / (float)slices, 1f - j / (float)stacks);
                var tc = new Vector2((i + 1) / (float)slices, ta.Y);
                var td = new Vector2(tc.X, 1f - (j + 1) / (float)stacks);
                var te = new Vector2(ta.X, td.Y);
                // The sphere is centred on the origin, so the sum of the corners points outward
                // and serves as the flat normal.
                var face = Vector3.Normalize(a + c + d + e);
                // In the top row a and c are both the pole, so this triangle would be empty; in
                // the bottom row the same holds for d and e in the next one.
                if (j > 0) b.Tri(a, c, d, ta, tc, td, face);
                if (j < stacks - 1) b.Tri(a, d, e, ta, td, te, face);
            }
        }
        return b;
    }

    /// <summary>
    /// The arrays come from Raylib's allocator because UnloadMesh later frees them with it.
    /// </summary>
    static Mesh Upload(Builder b)
    {
        int n = b.P.Count;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = n / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
        };
        for (int i = 0; i < n; i++)
        {
            // Vertex 2, for example, has its position at indices 6 to 8 and its texture
            // coordinates at 4 and 5.
            mesh.Vertices[i * 3] = b.P[i].X; mesh.Vertices[i * 3 + 1] = b.P[i].Y; mesh.Vertices[i * 3 + 2] = b.P[i].Z;
            mesh.Normals[i * 3] = b.N[i].X; mesh.Normals[i * 3 + 1] = b.N[i].Y; mesh.Normals[i * 3 + 2] = b.N[i].Z;
            mesh.TexCoords[i * 2] = b.T[i].X; mesh.TexCoords[i * 2 + 1] = b.T[i].Y;
        }
        // Passed by reference because the upload writes the GL ids into the struct; false asks for
        // static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Frees the GL buffers and the arrays behind them, so copies handed out by the indexer must
    /// not be drawn afterwards.
    /// </summary>
    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++)
            if (meshes[i].VaoId != 0) Raylib.UnloadMesh(meshes[i]);
    }
}
