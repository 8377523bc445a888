using System.Numerics;
using Brixel.Platform;
using Raylib_cs;
using EngineCamera = Brixel.Platform.Camera;
using EngineColor = Brixel.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Brixel.Desktop;

/// <summary>
/// Draws the scene through the main camera: sky, every visible renderer, blob shadows, see-through things and
/// particles. Everything it needs from the scene comes from one <see cref="SceneCollector"/> walk.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    // Made before the first frame that shows the world or lets it get ready (see Prepare), not before the first frame.
    PrimitiveMeshes meshes = null!;
    WorldShader shader = null!;
    readonly TextureCache textures;
    Texture2D softDisc;
    Raylib_cs.Material material;
    Texture2D white;
    bool ready, waited;
    // The GPU texture of each item of the frame, found once before the frame (see Resolve).
    readonly List<Texture2D> opaqueTextures = new(256), transparentTextures = new(64);
    bool resolved;
    readonly ILog log;
    bool warnedShader;

    // A bright afternoon: the sun high behind the right shoulder of a camera that looks forward.
    static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    static readonly Vector3 SunColor = new(0.78f, 0.74f, 0.66f);
    static readonly Vector3 SkyAmbient = new(0.52f, 0.58f, 0.68f);
    static readonly Vector3 GroundAmbient = new(0.36f, 0.33f, 0.3f);

    public static readonly EngineColor DefaultSky = EngineColor.Rgb(135, 206, 235);

    public int DrawCalls { get; private set; }

    /// <summary>The world shader's GPU id (0 when it did not compile), so a recorded draw list can tell its meshes.</summary>
    public uint ShaderId => ready ? shader.Shader.Id : 0;

    public WorldRenderer(ILog log)
    {
        this.log = log;
        textures = new TextureCache(log);
    }

    void SetUp()
    {
        ready = true;
        meshes = new PrimitiveMeshes();
        shader = new WorldShader();
        material = Raylib.LoadMaterialDefault();
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (shader.Ready) material.Shader = shader.Shader;
        softDisc = MakeSoftDisc(64);
    }

    /// <summary>White in the middle fading smoothly to clear at the rim: shadows and particles tint it.</summary>
    static Texture2D MakeSoftDisc(int size)
    {
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) / 0.4f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        }
        Texture2D t;
        fixed (Color32* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    /// <summary>
    /// Gets the frame's GPU objects ready before the frame begins: the renderer's own set-up, and the textures the
    /// frame will draw with, uploaded or refreshed. A texture made in the middle of a frame makes every later draw with
    /// it wait on a threaded software GL (the render benchmark showed it: the menu's frame took a seventh longer than
    /// the same calls with textures made between frames). A frame whose UI hides the world (<paramref name="hidden"/>)
    /// gets the world ready a little at a time instead: nothing on the first such frame, so that it shows as soon as
    /// it can, then the set-up, then a few textures of what the camera sees per frame.
    /// </summary>
    public void Prepare(SceneCollector scene, bool hidden = false)
    {
        textures.BeginFrame();
        resolved = false;
        if (hidden)
        {
            if (!ready)
            {
                if (waited) SetUp();
                waited = true;
                return;
            }
            int left = textures.Prepare(scene.Opaque, HiddenUploads);
            textures.Prepare(scene.Transparent, left);
            return;
        }
        if (!ready) SetUp();
        Resolve(scene);
    }

    /// <summary>
    /// Finds (uploading or refreshing where needed) the GPU texture of every item to draw, see-through ones sorted
    /// far first beforehand, so that drawing looks up nothing.
    /// </summary>
    void Resolve(SceneCollector scene)
    {
        scene.SortTransparent();
        Resolve(scene.Opaque, opaqueTextures);
        Resolve(scene.Transparent, transparentTextures);
        resolved = true;
    }

    void Resolve(List<RenderItem> items, List<Texture2D> into)
    {
        into.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var tex = white;
            if (items[i].Renderer.SharedMaterials is { Length: > 0 } m && m[0]?.MainTexture is { } t && textures.Get(t) is { } gpu) tex = gpu;
            into.Add(tex);
        }
    }

    public void Draw(Engine engine, SceneCollector scene, EngineCamera? cam, Vector2 screen)
    {
        DrawCalls = 0;
        if (cam is null)
        {
            resolved = false;
            Gfx.ClearBackground(Colors.Rl(DefaultSky));
            return;
        }
        if (!ready) SetUp();
        // Not got ready before the frame: the textures are found (and made) now, in the frame.
        if (!resolved || opaqueTextures.Count != scene.Opaque.Count || transparentTextures.Count != scene.Transparent.Count) Resolve(scene);
        resolved = false;
        if (!shader.Ready && !warnedShader)
        {
            warnedShader = true;
            log.Warn("the world shader did not compile; drawing with Raylib's plain shader (no fog, no emission)");
        }
        var o = cam.gameObject;
        var eye = o.Position;
        var rot = o.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float near = CameraView.Near(cam), far = CameraView.Far(cam);
        float fov = Math.Clamp(float.IsFinite(cam.FieldOfView) ? cam.FieldOfView : 60f, 5f, 170f);

        DrawSky(cam, forward, fov, screen);

        var rlCam = new Camera3D
        {
            Position = RaylibSpace.Point(eye),
            Target = RaylibSpace.Point(eye + forward),
            Up = RaylibSpace.Point(up),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };
        Gfx.SetClipPlanes(near, far);
        Gfx.BeginMode3D(rlCam);

        float fogStart = float.IsFinite(cam.FogStart) ? Math.Clamp(cam.FogStart, 0f, far) : far;
        shader.SetFrame(RaylibSpace.Point(SunDirection), SunColor, SkyAmbient, GroundAmbient, RaylibSpace.Point(eye),
            Colors.Rgb(cam.FogColor), new Vector2(fogStart, far));

        var opaque = scene.Opaque;
        Gfx.BeginMeshes(material.Shader);
        for (int i = 0; i < opaque.Count; i++)
        {
            // The renderers and their material lists of the next items load while this one is drawn.
            if (i + 2 < opaque.Count) Fetch.Ahead(opaque[i + 2].Renderer);
            if (i + 1 < opaque.Count) Fetch.Ahead(opaque[i + 1].Renderer.SharedMaterials);
            DrawItem(opaque[i], opaqueTextures[i]);
        }
        Gfx.EndMeshes();

        DrawShadows(scene.Shadows);

        if (scene.Transparent.Count > 0)
        {
            Gfx.DrawRenderBatchActive();
            Gfx.DisableDepthMask();
            var tr = scene.Transparent;
            Gfx.BeginMeshes(material.Shader);
            for (int i = 0; i < tr.Count; i++) DrawItem(tr[i], transparentTextures[i]);
            Gfx.EndMeshes();
            Gfx.EnableDepthMask();
        }

        DrawParticles(scene.SeenParticles, rlCam);

        Gfx.EndMode3D();
    }

    /// <summary>
    /// A frame whose UI hides the whole world (a splash, a full-screen card) draws none of it; it got the world ready
    /// in <see cref="Prepare"/> instead, so the first frame comes sooner and the world shows without a stall once
    /// uncovered.
    /// </summary>
    public void Hidden()
    {
        DrawCalls = 0;
        resolved = false;
        Gfx.ClearBackground(Colors.Rl(DefaultSky));
    }

    const int HiddenUploads = 4;

    void DrawSky(EngineCamera cam, Vector3 forward, float fov, Vector2 screen)
    {
        var fog = Colors.Rl(cam.FogColor);
        Gfx.ClearBackground(fog);
        // Where the horizon crosses the screen: a level line seen from a camera pitched by asin(forward.y).
        float pitchDown = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        float horizon = screen.Y * 0.5f * (1f - MathF.Tan(pitchDown) / tanV);
        if (horizon <= 0f) return;
        int h = (int)MathF.Min(screen.Y, horizon + 1f);
        Gfx.DrawRectangleGradientV(0, 0, (int)screen.X + 1, h, Colors.Rl(cam.Background), fog);
    }

    void DrawItem(in RenderItem item, Texture2D tex)
    {
        var r = item.Renderer;
        var mats = r.SharedMaterials;
        if (mats.Length == 0) return;
        var m = mats[0];
        if (m is null) return;
        var off = m.MainTextureOffset;
        var scale = m.MainTextureScale;
        if (!float.IsFinite(off.X) || !float.IsFinite(off.Y)) off = Vector2.Zero;
        if (!float.IsFinite(scale.X) || !float.IsFinite(scale.Y)) scale = Vector2.One;
        // Keep the offset small: far-scrolled grounds would lose precision in the shader.
        off = new Vector2(off.X - MathF.Floor(off.X), off.Y - MathF.Floor(off.Y));
        var e = m.EmissionColor;
        shader.SetDraw(new Vector4(off, scale.X, scale.Y), new Vector4(e.R, e.G, e.B, 0f), m.Unlit);
        Gfx.DrawMeshInRun(meshes[r.Mesh], tex, Colors.Rl(m.Color), RaylibSpace.Model(item.World));
        DrawCalls++;
    }

    void DrawShadows(List<ShadowItem> shadows)
    {
        if (shadows.Count == 0) return;
        Gfx.DrawRenderBatchActive();
        Gfx.DisableDepthMask();
        Gfx.DisableBackfaceCulling();
        Gfx.SetTexture(softDisc);
        Gfx.Begin(DrawMode.Quads);
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            Gfx.Color4ub(16, 34, 24, 150);
            Vertex(s.A, 0, 0);
            Vertex(s.B, 1, 0);
            Vertex(s.C, 1, 1);
            Vertex(s.D, 0, 1);
        }
        Gfx.End();
        Gfx.SetTexture(default);
        Gfx.DrawRenderBatchActive();
        Gfx.EnableBackfaceCulling();
        Gfx.EnableDepthMask();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        var q = RaylibSpace.Point(p);
        Gfx.TexCoord2f(u, v);
        Gfx.Vertex3f(q.X, q.Y, q.Z);
    }

    void DrawParticles(List<ParticleSystem> systems, Camera3D cam)
    {
        if (systems.Count == 0) return;
        Gfx.DrawRenderBatchActive();
        Gfx.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            Gfx.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var live = ps.Live;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float size = p.Size;
                if (!(size > 0.001f) || !float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z)) continue;
                var c = ps.ColorAt(p);
                // The soft disc covers about half its square; double it so the visible puff has the particle's size.
                Gfx.DrawBillboard(cam, softDisc, RaylibSpace.Point(p.Position), size * 1.6f, Colors.Rl(c));
            }
            Gfx.EndBlendMode();
        }
        Gfx.DrawRenderBatchActive();
        Gfx.EnableDepthMask();
    }

    public void Dispose()
    {
        textures.Dispose();
        if (!ready) return;
        meshes.Dispose();
        Raylib.UnloadTexture(softDisc);
        shader.Dispose();
    }
}
